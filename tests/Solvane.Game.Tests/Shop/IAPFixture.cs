using EL;
using GameNet;
using Solvane.Server;
using SolvaneMerge.Platform;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shop;

/// <summary>Answers the test store's confirmations from a script (pay when the script is empty); a held answer waits for the test.</summary>
public sealed class ScriptedCashier : ITestStoreCashier
{
    public readonly Queue<TestStoreAnswer> answers = new();
    public SimpleResultedAsyncTask<TestStoreAnswer>? held;
    public bool hold;

    public ResultedAsyncTask<TestStoreAnswer> Ask(PaymentDetail detail)
    {
        var t = new SimpleResultedAsyncTask<TestStoreAnswer>();
        if (hold) { held = t; return t; }
        t.Success(answers.Count > 0 ? answers.Dequeue() : TestStoreAnswer.Pay);
        return t;
    }
}

/// <summary>The store's notices go straight to the in-process server; held ones reach it when the test releases them (a delayed payment).</summary>
public sealed class DirectLedger(Func<GameServer> server) : ITestStoreLedger
{
    public bool holdNotices;
    public readonly List<TestStorePaidNotice> held = [];
    public readonly List<PaymentService.NoticeResult> results = [];

    public AsyncTaskBase NotifyPaid(TestStorePaidNotice notice)
    {
        if (holdNotices) held.Add(notice);
        else results.Add(server().payments.NotifyPaid(notice));
        return SimpleAsyncTask.AlwaysSuccess;
    }

    public void Release()
    {
        foreach (var n in held) results.Add(server().payments.NotifyPaid(n));
        held.Clear();
    }
}

public sealed class RecordingIAPAnalytics : IIAPAnalytics
{
    public int firstPurchaseEvents;
    public readonly List<(string product, Config.PaymentType type, int error)> deliveries = [];
    public void TrackFirstPurchaseInstallEvent() => firstPurchaseEvents++;
    public void TrackPaymentDelivery(string productId, int storeId, Config.PaymentType type, int error) => deliveries.Add((productId, type, error));
    public readonly List<(string currency, ulong amountCent)> purchases = [];
    public void Purchase(string contentType, string contentName, string contentId, string channel, string currency, ulong amountCent) => purchases.Add((currency, amountCent));
}

/// <summary>A store that fails to start until the test lets it through (no network, or a store app not ready yet).</summary>
public sealed class LateStore(IPaymentPlatform inner) : IPaymentPlatform
{
    public bool ready, asked;
    public ResultedAsyncTask<List<PaymentProductInfo>> InitializeIAP(string[] productIds)
    {
        asked = true;
        if (ready) return inner.InitializeIAP(productIds);
        var t = new SimpleResultedAsyncTask<List<PaymentProductInfo>>();
        t.Fail("store not ready", 1);
        return t;
    }
    public ResultedAsyncTask<string> Purchase(PaymentDetail detail) => inner.Purchase(detail);
    public string GetIAPChannel() => inner.GetIAPChannel();
    public string? GetBiSessionId() => inner.GetBiSessionId();
    public PaymentChannelFlag GetPaymentChannelFlag() => inner.GetPaymentChannelFlag();
}

/// <summary>A game in step with the local server, buying through a test store the test scripts.</summary>
public sealed class IAPGame : IDisposable
{
    public static readonly Dictionary<string, string> kPrices = new()
    {
        ["com.solvane.gems.small"] = "$0.99", ["com.solvane.gems.medium"] = "$4.99", ["com.solvane.gems.large"] = "$9.99",
        ["com.solvane.coins.small"] = "$0.99", ["com.solvane.coins.large"] = "$4.99",
        ["com.solvane.starter.first"] = "$1.99", ["com.solvane.starter.second"] = "$2.99", ["com.solvane.vip"] = "$3.99",
        ["com.solvane.popup.pack"] = "$2.99", ["com.solvane.vip.week"] = "$4.99", ["com.solvane.vip.month"] = "$14.99",
        ["com.solvane.icebreak.pack"] = "$1.99", ["com.solvane.customgift.small"] = "$0.99", ["com.solvane.customgift.large"] = "$4.99",
        ["com.solvane.icebreak.card"] = "$0.99", ["com.solvane.bp.plus"] = "$4.99", ["com.solvane.bp.plusx"] = "$9.99",
        ["com.solvane.piggy.small"] = "$1.99", ["com.solvane.piggy.large"] = "$4.99", ["com.solvane.oneplusone"] = "$1.99",
        ["com.solvane.surprise.small"] = "$0.99", ["com.solvane.surprise.medium"] = "$4.99", ["com.solvane.surprise.large"] = "$9.99",
        ["com.solvane.endless.small"] = "$1.99", ["com.solvane.endless.medium"] = "$4.99", ["com.solvane.endless.large"] = "$9.99",
        ["com.solvane.gemspecial.low"] = "$0.99", ["com.solvane.gemspecial.middle"] = "$4.99", ["com.solvane.gemspecial.high"] = "$9.99",
        ["com.solvane.seasonpack.gems"] = "$2.99", ["com.solvane.seasonpack.grand"] = "$9.99",
        ["com.solvane.packsale.starter"] = "$1.99", ["com.solvane.packsale.big"] = "$4.99",
        ["com.solvane.season.extend"] = "$1.99", ["com.solvane.newuser.sale"] = "$1.99",
    };

    public readonly SessionHarness h = new();
    public readonly ScriptedCashier cashier = new();
    readonly ITestStoreCashier mStoreCashier;
    public readonly DirectLedger ledger;
    public readonly RecordingIAPAnalytics analytics = new();
    public PaymentChannelFlag flag = PaymentChannelFlag.None;
    public TestStore store;
    public TestGame g;
    readonly List<string> mPurchased = [];
    IDisposable? mSub;

    readonly Func<GameState>? mFirstState;

    /// <param name="storeCashier">Who confirms purchases; the test's script by default.</param>
    /// <param name="firstState">Where the game opens (the map for a player's walk); the harness's default otherwise.</param>
    public IAPGame(ITestStoreCashier? storeCashier = null, Func<GameState>? firstState = null)
    {
        mFirstState = firstState;
        mStoreCashier = storeCashier ?? cashier;
        ledger = new DirectLedger(() => h.server);
        store = new TestStore(kPrices.GetValueOrDefault, mStoreCashier, ledger, flag);
        g = Start();
    }

    public TestGame Start()
    {
        store = new TestStore(kPrices.GetValueOrDefault, mStoreCashier, ledger, flag);
        g = h.StartInSync(services: scope =>
        {
            scope.Add<IPaymentPlatform>(store, owned: false);
            scope.Add<IIAPAnalytics>(analytics, owned: false);
        }, firstState: mFirstState);
        mSub?.Dispose();
        using (g.services.Enter()) mSub = MessageCenter.Get<MSG.IAP_PURCHASED>().Subscribe(p => mPurchased.Add(p));
        // The store starts and the start's recovery passes have asked the server.
        SessionHarness.StepUntil(g, () => iap.isInitialized);
        for (int i = 0; i < 3; i++) Settle();
        return g;
    }

    public IReadOnlyList<string> purchased => mPurchased;
    public IAPShopMan iap => g.game!.GetManager<IAPShopMan>()!;
    public ShopMan shop => g.game!.GetManager<ShopMan>()!;
    public CoinMan coins => g.game!.coinMan!;
    public int gems => (int)coins.GetCoin(Config.CoinType.Gem).value;
    public int gold => (int)coins.GetCoin(Config.CoinType.MergeCoin).value;

    public void Settle() => SessionHarness.SettleRequests(g);

    /// <summary>
    /// Steps until every reward flight has landed (a flight commits what it carries when it lands) and no window
    /// template is loading, then lets the requests this started finish: balances read after it are final.
    /// </summary>
    public void Landed()
    {
        SessionHarness.StepUntil(g, () => UIFlyManager.Instance.flyingCount == 0 && UIManager.Instance.loadingCount == 0);
        Settle();
    }

    /// <summary>Moves device time and frames on one second at a time.</summary>
    public void Seconds(int n)
    {
        for (int i = 0; i < n; i++) h.Run(g, 1);
    }

    /// <summary>At <paramref name="at"/> (in a season), the player raised to the star pass's level and the pass started.</summary>
    public BPEvent StartPass(DateTimeOffset at)
    {
        h.time.SetUtcNow(at);
        Seconds(2);
        using (g.services.Enter())
        {
            var reach = SeasonOpenings.CoReachSeason();
            Wait.UntilEnd(reach, what: "the season's unlock level");
        }
        Settle();
        var pass = Assert.IsType<BPEvent>(ActivityManagers.Of(g.game!)!.Lookup(Config.ActivityType.BpEvent));
        using (g.services.Enter()) pass.TryFixStarted();
        Assert.True(pass.UserStarted);
        return pass;
    }

    public List<string> CallsSince(int from) => h.server.requests.Skip(from).Select(r => r.path[(r.path.LastIndexOf('/') + 1)..]).ToList();

    public List<IShopGoods> Gems()
    {
        var list = new List<IShopGoods>();
        shop.FillGoods(6, list);
        return list;
    }

    /// <summary>Runs <paramref name="task"/> with the clock moving a second at a time until it ends (at most a minute).</summary>
    public void Finish(AsyncTaskBase task)
    {
        Settle();
        for (int i = 0; i < 60 && task.keepWaiting; i++) Seconds(1);
        Assert.False(task.keepWaiting, "the purchase did not end");
    }

    public void Dispose()
    {
        mSub?.Dispose();
        h.Dispose();
    }
}
