using Config;
using GameNet;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Startup;

/// <summary>
/// A game in step with the local server that goes to the background and comes back: the light reload after a long
/// absence (the account's load data, the purchase check unless the player was paying), the device's time zone read
/// afresh, and the idle pop-ups a sync registers (today's push-shop offers on later syncs, not on the first).
/// </summary>
public sealed class ReturnToGameTests : IDisposable
{
    readonly SessionHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>Counts what the game asks the push shop; it never has an offer, so no window opens.</summary>
    sealed class RecordingPushShop : IPushShopPopups
    {
        readonly object mGate = new();
        readonly List<PushShopType> mAsked = [];

        public IReadOnlyList<PushShopType> asked { get { lock (mGate) return mAsked.ToArray(); } }

        public bool TryDailyPopupPushShop(PushShopType type)
        {
            lock (mGate) mAsked.Add(type);
            return false;
        }

        public bool HasGoods(PushShopType type) => false;
        public bool IsAutoPopup(int goodsId) => false;
    }

    TestGame StartOnMap(RecordingPushShop shop)
    {
        var g = h.StartInSync(services: s =>
        {
            GuideManagers.SkipTutorial(s);
            s.Add<IPushShopPopups>(shop, owned: false);
        }, firstState: () => new GameSchoolState());
        SessionHarness.StepUntil(g, () => g.game is { isStateReady: true } && SceneReady.settled && UIManager.Instance.idleActionCount == 0);
        return g;
    }

    /// <summary>Away for <paramref name="seconds"/> for <paramref name="why"/>, then back until the session is in step again.</summary>
    void Away(TestGame g, float seconds, AppHideContextType why)
    {
        g.hall.SetAppHideContext(why);
        g.host.Engine.App.NotifyPause(true);
        g.host.Step();
        h.time.Advance(TimeSpan.FromSeconds(seconds));
        g.host.Engine.App.NotifyPause(false);
        g.host.Step();
        SessionHarness.StepUntil(g, () => SessionHarness.Net(g).isInSync);
        SessionHarness.SettleRequests(g);
    }

    static void UntilIdle(TestGame g) => SessionHarness.StepUntil(g, () => UIManager.Instance.idleActionCount == 0);

    int purchaseChecks;

    void CountPurchaseChecks(TestGame g)
    {
        var before = g.game!.onInitIAP;
        g.game.onInitIAP = () =>
        {
            before?.Invoke();
            purchaseChecks++;
        };
    }

    [Theory]
    [InlineData(AppHideContextType.None, 1)]
    [InlineData(AppHideContextType.Ads, 1)]
    [InlineData(AppHideContextType.Payment, 0)]
    public void A_long_absence_reloads_the_accounts_load_data_and_checks_purchases_unless_the_player_was_paying(AppHideContextType why, int checks)
    {
        var g = StartOnMap(new RecordingPushShop());
        g.game!.globalConfig!.LightLoadingInterval = 60;
        CountPurchaseChecks(g);
        var account = g.game.GetManager<AccountMan>()!;
        int loads = h.Calls("msg.LoadReq").Count();
        Assert.NotNull(account.lastLoadData); // the first sync's light loading

        Away(g, 30, why);
        Assert.Equal(loads, h.Calls("msg.LoadReq").Count()); // a short absence reloads nothing
        Assert.Equal(0, purchaseChecks);

        Away(g, 600, why);
        Assert.Equal(loads + 1, h.Calls("msg.LoadReq").Count());
        Assert.Equal(checks, purchaseChecks);
    }

    [Fact]
    public void The_first_entry_offers_todays_push_shop_pop_ups_once_and_only_later_syncs_offer_them_again()
    {
        var shop = new RecordingPushShop();
        var g = StartOnMap(shop);
        // The first entry registered them; the first sync added none of its own.
        Assert.Equal([PushShopType.IceBreaking, PushShopType.TimeLimited], shop.asked);

        Away(g, 5, AppHideContextType.None);
        UntilIdle(g);
        Assert.Equal([PushShopType.IceBreaking, PushShopType.TimeLimited, PushShopType.IceBreaking, PushShopType.TimeLimited], shop.asked);
    }

    [Fact]
    public void Coming_back_reads_the_devices_time_zone_afresh()
    {
        var tokyo = TimeZoneInfo.CreateCustomTimeZone("Test/Plus9", TimeSpan.FromHours(9), "Plus9", "Plus9");
        var lisbon = TimeZoneInfo.CreateCustomTimeZone("Test/Plus0", TimeSpan.Zero, "Plus0", "Plus0");
        h.time.SetLocalTimeZone(tokyo);
        var g = StartOnMap(new RecordingPushShop());
        using var entered = g.services.Enter();
        Assert.Equal("Test/Plus9", TimeUtility.GetTimeZone());

        h.time.SetLocalTimeZone(lisbon); // the player travelled while the game was in the background
        Assert.Equal("Test/Plus9", TimeUtility.GetTimeZone()); // kept until the game comes back
        Away(g, 5, AppHideContextType.None);
        Assert.Equal("Test/Plus0", TimeUtility.GetTimeZone());
    }
}
