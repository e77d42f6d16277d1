using EL;

namespace SolvaneMerge.Platform;

/// <summary>
/// The store: initialised once (a running or succeeded initialisation answers again, a failed one is tried
/// again), one purchase at a time. The adapter reports back through <see cref="OnPurchaseSuccess"/>,
/// <see cref="OnPurchaseError"/> (a player's cancel is an error with code 8); either report ends the running purchase,
/// whatever product it names: the success with the running request's own product id.
/// </summary>
public sealed partial class PlatformSDK
{
    public const string kDuplicatedPurchase = "duplicated";
    public const string kPurchaseErrorFormat = "ErrorCode = {0}";

    SimpleResultedAsyncTask<List<PaymentProductInfo>>? mInitIAPTask;
    PaymentAsyncTask? mPaymentTask;
    readonly List<PaymentProductInfo> mProducts = [];
    FacadePayments? mPayments;

    /// <summary>One purchase: its result is the product id it asked for.</summary>
    public sealed class PaymentAsyncTask(PaymentDetail detail) : SimpleResultedAsyncTask<string>
    {
        public readonly PaymentDetail detail = detail;
        public string productId => detail.productId;
    }

    /// <summary>The products the store's last successful initialisation reported, each once.</summary>
    public IReadOnlyList<PaymentProductInfo> products => mProducts;

    public ResultedAsyncTask<List<PaymentProductInfo>> InitializeIAP(string[] productIds)
    {
        if (mInitIAPTask is { isFailOrCancel: false }) return mInitIAPTask;
        var task = new SimpleResultedAsyncTask<List<PaymentProductInfo>>();
        mInitIAPTask = task;
        task.OnFinish(_ =>
        {
            if (!task.isSuccess) return;
            // Each report replaces the list: a store initialised again must not list its products twice.
            mProducts.Clear();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in task.result ?? [])
                if (seen.Add(p.productId)) mProducts.Add(p);
        });
        Run(_adapter.CoInitializeIAP(productIds, task));
        return task;
    }

    /// <summary>Starts one purchase; while one runs another fails at once with "duplicated" (10).</summary>
    public ResultedAsyncTask<string> Purchase(PaymentDetail detail)
    {
        var task = new PaymentAsyncTask(detail);
        if (mPaymentTask != null)
        {
            PlatformLog.SDK.FormatWarning("PlatformSDK.Purchase ----> purchase {0} fail because a purchase in in progress", detail.productId);
            task.Fail(kDuplicatedPurchase, (long)GameErrorCode.Duplicated);
            return task;
        }
        // The slot frees where the store's report ends the purchase, not in a finish callback: a task keeps one
        // callback, and the caller's own would replace it.
        mPaymentTask = task;
        _adapter.Purchase(detail);
        return task;
    }

    /// <summary>The running purchase, or none.</summary>
    public PaymentAsyncTask? currentPurchase => mPaymentTask;

    PaymentAsyncTask? _PurchaseFor(string productId, string report)
    {
        var task = mPaymentTask;
        if (task == null)
        {
            PlatformLog.SDK.FormatWarning("PlatformSDK.{0} but no task for {1}, current task is for {2}", report, productId, null);
            return null;
        }
        return task;
    }

    /// <summary>Frees the slot of the purchase a report ends, so that the next one can start from its callbacks on.</summary>
    PaymentAsyncTask? _Ending(PaymentAsyncTask? task)
    {
        if (task != null && mPaymentTask == task) mPaymentTask = null;
        return task;
    }

    /// <summary>The store took the payment; the purchase succeeds with its own request's product id.</summary>
    public void OnPurchaseSuccess(string productId)
    {
        PlatformLog.SDK.Info("PlatformSDK.OnPurchaseSuccess");
        if (_Ending(_PurchaseFor(productId, nameof(OnPurchaseSuccess))) is not { } task) return;
        mStorePaid[task.productId] = mStorePaid.GetValueOrDefault(task.productId) + 1;
        task.Success(task.productId);
    }

    /// <summary>Products this store's own reports ended as paid whose delivery the find game has not reported yet.</summary>
    readonly Dictionary<string, int> mStorePaid = new(StringComparer.Ordinal);

    /// <summary>
    /// The find game delivered a purchase. One that this store paid (the find game's account provider pays its
    /// orders here) was ended by the store's own report, so its delivery is the same purchase heard a second time;
    /// any other delivery is the find game's own store's report and ends the running purchase as a report does.
    /// </summary>
    public void OnFindGameDelivered(string productId)
    {
        if (mStorePaid.TryGetValue(productId, out int paid))
        {
            if (paid > 1) mStorePaid[productId] = paid - 1;
            else mStorePaid.Remove(productId);
            PlatformLog.SDK.FormatDebug("PlatformSDK: the find game delivered {0}, paid here", productId);
            return;
        }
        OnPurchaseSuccess(productId);
    }

    /// <summary>
    /// A failure, as a game error code (the adapters and the find game report common codes: 8 cancelled, 11 a text to
    /// show as it stands); it fails the running purchase, whatever product it names (the find game reports none).
    /// </summary>
    public void OnPurchaseError(string productId, long code, string? msg)
    {
        PlatformLog.SDK.FormatWarning("PlatformSDK.OnPurchaseError ----> {0}, {1}", msg, code);
        if (string.IsNullOrEmpty(msg)) msg = string.Format(System.Globalization.CultureInfo.InvariantCulture, kPurchaseErrorFormat, code);
        if (mPaymentTask is not { } running)
        {
            PlatformLog.SDK.FormatWarning("PlatformSDK.OnPurchaseError but no task for {0}, current task is for {1}", "no id", null);
            return;
        }
        _Ending(running)?.Fail(msg, code, ErrorCodeType.GameError);
    }

    public string GetIAPChannel() => _adapter.GetIAPChannel();
    public PaymentChannelFlag GetPaymentChannelFlag() => _adapter.GetPaymentChannelFlag();
    public string? GetBiSessionId() => _adapter.GetBiSessionId() is { Length: > 0 } s ? s : null;

    /// <summary>The store as the shop's purchase pipeline sees it: every call goes through this facade.</summary>
    public IPaymentPlatform payments => mPayments ??= new FacadePayments(this);

    sealed class FacadePayments(PlatformSDK sdk) : IPaymentPlatform
    {
        public ResultedAsyncTask<List<PaymentProductInfo>> InitializeIAP(string[] productIds) => sdk.InitializeIAP(productIds);
        public ResultedAsyncTask<string> Purchase(PaymentDetail detail) => sdk.Purchase(detail);
        public string GetIAPChannel() => sdk.GetIAPChannel();
        public string? GetBiSessionId() => sdk.GetBiSessionId();
        public PaymentChannelFlag GetPaymentChannelFlag() => sdk.GetPaymentChannelFlag();
        public void InstallTrackPurchase(string tid, string paymentType, string currency, ulong amountCent)
        {
            sdk._adapter.InstallTrackPurchase(tid, paymentType, currency, amountCent);
            sdk.InstallTrackPurchase(tid, paymentType, currency, amountCent / 100f);
        }
        public void UpdateGameUserInfo(UpdateUserInfoType type) => sdk.UpdateGameUserInfo(type);
    }
}
