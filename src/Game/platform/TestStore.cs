using System.Net.Http.Headers;
using System.Security.Cryptography;
using EL;
using Google.Protobuf;

namespace SolvaneMerge.Platform;

/// <summary>What the player (or a test) answers when the test store asks to confirm a purchase.</summary>
public enum TestStoreAnswer
{
    /// <summary>Paid: the store tells the server, then reports success.</summary>
    Pay = 0,
    Cancel = 1,
    /// <summary>Declined by the store: nothing paid.</summary>
    Fail = 2,
    /// <summary>Paid, but the store reports a cancel (some stores do).</summary>
    PayReportedAsCancel = 3,
    /// <summary>Paid, but the store reports a failure.</summary>
    PayReportedAsFailed = 4,
}

/// <summary>Asks whoever decides a test purchase: the desktop's confirmation window, or a test's script.</summary>
public interface ITestStoreCashier
{
    ResultedAsyncTask<TestStoreAnswer> Ask(PaymentDetail detail);
}

/// <summary>The test store's side channel to the game server: it names a paid order.</summary>
public interface ITestStoreLedger
{
    AsyncTaskBase NotifyPaid(GameNet.TestStorePaidNotice notice);
}

/// <summary>
/// A store with no money in it, for this machine: it knows a price per product, asks a cashier to confirm
/// each purchase, and on payment tells the game server which order was paid (the server checks the
/// store's signature). It keeps one purchase at a time, as platform stores do.
/// </summary>
public sealed class TestStore(Func<string, string?> priceOf, ITestStoreCashier cashier, ITestStoreLedger ledger,
    PaymentChannelFlag flag = PaymentChannelFlag.None) : IPaymentPlatform
{
    public const string kChannel = "teststore";
    public const long kDeclinedCode = 2;
    SimpleResultedAsyncTask<List<PaymentProductInfo>>? mInit;
    SimpleResultedAsyncTask<string>? mPurchase;
    int mTidCounter;

    /// <summary>Purchases asked of the store, in order (product ids).</summary>
    public List<string> asked { get; } = [];
    public List<(UpdateUserInfoType type, string? tid)> reports { get; } = [];

    public ResultedAsyncTask<List<PaymentProductInfo>> InitializeIAP(string[] productIds)
    {
        if (mInit is { isFailOrCancel: false }) return mInit;
        mInit = new SimpleResultedAsyncTask<List<PaymentProductInfo>>();
        var list = new List<PaymentProductInfo>();
        foreach (var id in productIds)
            if (priceOf(id) is { } price) list.Add(new PaymentProductInfo(id, price));
        mInit.Success(list);
        return mInit;
    }

    public ResultedAsyncTask<string> Purchase(PaymentDetail detail)
    {
        var task = new SimpleResultedAsyncTask<string>();
        if (mPurchase is { keepWaiting: true })
        {
            task.Fail("duplicated", (long)GameErrorCode.Duplicated);
            return task;
        }
        mPurchase = task;
        asked.Add(detail.productId);
        if (priceOf(detail.productId) == null)
        {
            task.Fail("unknown product " + detail.productId, kDeclinedCode, ErrorCodeType.SDKError);
            return task;
        }
        var answer = cashier.Ask(detail);
        answer.OnFinish(_ =>
        {
            var a = answer.isSuccess ? answer.result : TestStoreAnswer.Cancel;
            switch (a)
            {
                case TestStoreAnswer.Cancel: task.ResolveTaskCancel(); return;
                case TestStoreAnswer.Fail: task.Fail("the test store declined the payment", kDeclinedCode, ErrorCodeType.SDKError); return;
            }
            string tid = $"test-{Environment.ProcessId}-{Guid.NewGuid():N}-{++mTidCounter}";
            var paid = ledger.NotifyPaid(new GameNet.TestStorePaidNotice { ThroughCargo = detail.throughCargo, ProductId = detail.productId, Tid = tid });
            paid.OnFinish(_ =>
            {
                if (!paid.isSuccess) task.Fail("the store could not reach the game server: " + paid.error, kDeclinedCode, ErrorCodeType.SDKError);
                else if (a == TestStoreAnswer.PayReportedAsCancel) task.ResolveTaskCancel();
                else if (a == TestStoreAnswer.PayReportedAsFailed) task.Fail("the test store reported a failure", kDeclinedCode, ErrorCodeType.SDKError);
                else task.Success(tid);
            });
        });
        return task;
    }

    public string GetIAPChannel() => kChannel;
    public string? GetBiSessionId() => null;
    public PaymentChannelFlag GetPaymentChannelFlag() => flag;
    public void UpdateGameUserInfo(UpdateUserInfoType type) => reports.Add((type, null));
    public void InstallTrackPurchase(string tid, string paymentType, string currency, ulong amountCent) => reports.Add((UpdateUserInfoType.EXIST, tid));

    /// <summary>The signature of a notice body.</summary>
    public static string Sign(byte[] key, byte[] body) => Convert.ToHexString(HMACSHA256.HashData(key, body)).ToLowerInvariant();
}

/// <summary>
/// Posts each paid notice to the game server's store route, signed with the store's key; the answer
/// comes back on the game's main thread.
/// </summary>
public sealed class HttpTestStoreLedger(string serverUrl, byte[] key, ThreadDispatcher dispatcher, HttpConnections http) : ITestStoreLedger, IDisposable
{
    public const string kRoute = "/store/test/paid";
    public const string kSignHeader = "x-store-sign";
    readonly HttpClient mHttp = http.CreateClient(TimeSpan.FromSeconds(20));

    public AsyncTaskBase NotifyPaid(GameNet.TestStorePaidNotice notice)
    {
        var task = new SimpleAsyncTask();
        byte[] body = notice.ToByteArray();
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        content.Headers.Add(kSignHeader, TestStore.Sign(key, body));
        _ = Send(content, task);
        return task;
    }

    async Task Send(HttpContent content, SimpleAsyncTask task)
    {
        string? error = null;
        try
        {
            using var resp = await mHttp.PostAsync(serverUrl.TrimEnd('/') + kRoute, content).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode) error = $"HTTP {(int)resp.StatusCode}";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            error = e.Message;
        }
        dispatcher.Dispatch(() =>
        {
            if (error == null) task.ResolveTaskSuccess();
            else task.ResolveTaskFail((long)GameErrorCode.NoConnection, error);
        });
    }

    public void Dispose() => mHttp.Dispose();
}
