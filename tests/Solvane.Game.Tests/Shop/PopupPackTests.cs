using Config;
using EL;
using SolvaneMerge.Platform;
using SolvaneMerge.Tests.MainBoard;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shop;

/// <summary>The pop-up pack's window bought through the test store, as a player buys it.</summary>
public sealed class PopupPackWindowTests : IDisposable
{
    readonly IAPGame f = new(new UITestStoreCashier());
    public void Dispose() => f.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) f.g.host.Step();
    }

    PopupEvent ev => ActivityManagers.Of(f.g.game!)!.Lookup<PopupEvent>(ActivityType.PopupPack)!;

    [Fact]
    public void The_pack_shows_its_rewards_count_and_price_and_each_purchase_brings_it_until_the_last_closes_the_window()
    {
        using (f.g.services.Enter()) Assert.True(OfferEvents.DebugStart(f.g.game!, ActivityType.PopupPack));
        UIPopupEvent.Res.Open();
        f.g.StepUntilOpen(UIPopupEvent.Res);
        var w = (UIPopupEvent)UIManager.Instance.TryGetUI(UIPopupEvent.Res)!;
        Assert.Equal("Bought 0 of 3", w.countText);
        Assert.Equal("$2.99", w.price);
        Assert.False(w.waitingForPrice);
        Assert.Equal(3, w.rewardsShown);
        Assert.True(w.hasSubheading);
        Assert.Equal("3d 0h", w.countDownText);
        // The row's title colour rings the title's letters.
        Assert.True(StarterPackShopMan.TryParseHtml(ev.Detail!.ColorsTitle[0], out var ring));
        Assert.Equal(ring, w.titleOutline);

        for (int bought = 1; bought <= 3; bought++)
        {
            int gems = f.gems;
            f.g.Tap(w.buyButton!);
            SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIConfig.UIMessageBoxTop));
            var box = (UIMessageBox)UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxTop)!;
            f.g.Tap(box.Node.Find("Content/Panel/Button/BtnConfirm")!);
            Wait.Until(() => f.Seconds(1), () => f.gems != gems, 10, "the purchase's gems");
            f.Landed();
            Assert.Equal(gems + 250, f.gems);
            Assert.Equal(bought, ev.CountBought);
            if (bought < 3) Assert.Equal($"Bought {bought} of 3", w.countText);
        }
        Assert.False(UIManager.Instance.IsOpen(UIPopupEvent.Res));
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool));
    }

    [Fact]
    public void The_packs_rewards_are_item_cells_that_write_each_count_as_its_kind_does_and_the_price_is_the_shops_price()
    {
        using (f.g.services.Enter()) Assert.True(OfferEvents.DebugStart(f.g.game!, ActivityType.PopupPack));
        // A pack with an hour of unlimited energy beside its gems, coins and energy.
        ev.Detail!.RewardId.Add($"{Constant.kMergeInfinateEnergyObjId}:3600");
        UIPopupEvent.Res.Open();
        f.g.StepUntilOpen(UIPopupEvent.Res);
        var w = (UIPopupEvent)UIManager.Instance.TryGetUI(UIPopupEvent.Res)!;
        Assert.Equal(["250", "2000", "100", "1h"], w.rewardCounts);
        // The price stands in the shop's price widget on the buy button.
        var widget = w.buyButton!.Find("Price")!.GetComponent<MBShopPrice>();
        Assert.NotNull(widget);
        Assert.Equal("$2.99", widget.priceText);
    }
}

/// <summary>The pop-up pack's daily pop-up on entering the map, with the stock bought out.</summary>
public sealed class PopupPackMapTests : IDisposable
{
    readonly IAPGame f = new(new UITestStoreCashier(), () => new GameSchoolState());
    public void Dispose() => f.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) f.g.host.Step();
    }

    PopupEvent ev => ActivityManagers.Of(f.g.game!)!.Lookup<PopupEvent>(ActivityType.PopupPack)!;

    [Fact]
    public void A_bought_out_pack_still_pops_up_once_a_day_on_entering_the_map_closes_itself_and_sells_nothing_more()
    {
        using var rec = new Solvane.Game.Tests.Analytics.AnalyticsRecorder(f.g.host.Engine);
        using (f.g.services.Enter()) Assert.True(OfferEvents.DebugStart(f.g.game!, ActivityType.PopupPack));
        var e = ev;
        using (f.g.services.Enter()) SeasonOpenings.RaiseLevel(e.ActiveConfig!.UnlockLevel);
        for (int i = 0; i < e.CountLimit; i++)
            Assert.True(e.ProcessIAP(new GameNet.Delivery { PayContext = new GameNet.PayContext { OrderId = (ulong)e.Detail!.Id } }));
        f.Landed();
        Assert.False(e.BoughtValid);

        void EnterMap()
        {
            using (f.g.services.Enter()) f.g.game!.GetManager<MiscMan>().OnEnterGameSchoolState(false);
        }
        EnterMap();
        SessionHarness.StepUntil(f.g, () => rec.Names("popuppack_popupshow").Count > 0);
        Frames(5); // five frames after it showed: the window's state check closes it at once, nothing is left to buy
        Assert.False(UIManager.Instance.IsOpen(UIPopupEvent.Res));
        long cst = global::Game.GetCstTimestampSeconds();
        Assert.Equal(cst / 86_400 * 86_400 + 86_400, e.lastPopupTs);
        // A second entry the same day pops nothing.
        EnterMap();
        Frames(10); // a sixth of a second in which no second pop-up may show
        Assert.Single(rec.Names("popuppack_popupshow"));
        // The bought-out stock is not sold again: no store purchase starts.
        using (f.g.services.Enter()) e.IAPPurchase(default);
        Frames(10); // a sixth of a second in which no store purchase may start
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIMessageBoxTop));
        Assert.Equal(e.CountLimit, e.CountBought);
    }

    [Fact]
    public void Entering_the_map_opens_the_pack_at_once_over_a_window_already_up_and_uses_the_day()
    {
        using (f.g.services.Enter()) Assert.True(OfferEvents.DebugStart(f.g.game!, ActivityType.PopupPack));
        var e = ev;
        using (f.g.services.Enter()) SeasonOpenings.RaiseLevel(e.ActiveConfig!.UnlockLevel);
        UIMarliskVip.Res.Open();
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIMarliskVip.Res), maxFrames: 120);

        using (f.g.services.Enter()) f.g.game!.GetManager<MiscMan>().OnEnterGameSchoolState(false);
        // Not held back behind the open window until the screen is idle: it comes up on entering.
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIPopupEvent.Res), maxFrames: 30);
        Assert.True(UIManager.Instance.IsOpen(UIPopupEvent.Res));
        Assert.True(UIManager.Instance.IsOpen(UIMarliskVip.Res));
        long cst = global::Game.GetCstTimestampSeconds();
        Assert.Equal(cst / 86_400 * 86_400 + 86_400, e.lastPopupTs);
    }
}

/// <summary>The VIP window: a weekly card bought through the test store, its rewards claimed once a day.</summary>
public sealed class VipWindowTests : IDisposable
{
    readonly IAPGame f = new(new UITestStoreCashier());
    public void Dispose() => f.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) f.g.host.Step();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_opening_counts_a_visit_and_with_the_cards_locked_the_window_closes_at_once_uncounted(bool locked)
    {
        var rec = new Solvane.Game.Tests.Analytics.AnalyticsRecorder(f.g.host.Engine);
        if (locked) f.g.game!.GetManager<FeatureUnlockMan>()!.SetFeatureUnlockHandler(FeatureEntry.FeatureVipCard, _ => false);
        for (int visit = 1; visit <= 2; visit++)
        {
            UIMarliskVip.Res.Open();
            if (locked) Frames(30); // half a second in which the locked card's window may not open
            else f.g.StepUntilOpen(UIMarliskVip.Res);
            Assert.Equal(!locked, UIManager.Instance.IsOpen(UIMarliskVip.Res));
            if (!locked)
            {
                UIManager.Instance.CloseWindow(UIMarliskVip.Res);
                f.g.StepUntil(() => !UIManager.Instance.IsOpen(UIMarliskVip.Res), what: "the card's window closed");
            }
        }
        var visits = rec.All("member_active").Select(e => Solvane.Game.Tests.Analytics.AnalyticsJson.Int(e, "active_times"));
        Assert.Equal(locked ? [] : [1, 2], visits);
    }

    [Fact]
    public void A_bought_weekly_card_is_claimed_once_a_day()
    {
        UIMarliskVip.Res.Open();
        f.g.StepUntilOpen(UIMarliskVip.Res);
        var w = (UIMarliskVip)UIManager.Instance.TryGetUI(UIMarliskVip.Res)!;
        var week = w.weekVipModule;
        Assert.Equal(RewardVipMan.MarliskVipState.UnPurchase, week.state);
        Assert.True(week.showsBuy);
        Assert.Equal("$4.99", week.price);
        // Seven days of the day's pack: the left group shows the total.
        Assert.Equal(["X70", "X2100"], week.left.counts);
        var row = f.g.game!.objectMan!.GetRewardVipConfig(RewardVipMan.kMarliskVipWeekCardId)!;
        Assert.True(week.showsDiscount);
        Assert.Equal($"{row.HypeValue}%", week.discount);

        // A window opened over it hides it whole; back on top it shows again.
        ServiceWindows.UIRate.Open();
        f.g.StepUntilOpen(ServiceWindows.UIRate);
        Assert.True(UIManager.Instance.IsOpen(ServiceWindows.UIRate));
        Assert.False(w.Node.ActiveSelf);
        UIManager.Instance.CloseWindow(ServiceWindows.UIRate);
        f.g.StepUntil(() => !UIManager.Instance.IsOpen(ServiceWindows.UIRate), what: "the rating window closed");
        Assert.True(w.Node.ActiveSelf);

        f.g.Tap(week.buyButton!);
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIConfig.UIMessageBoxTop));
        var box = (UIMessageBox)UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxTop)!;
        f.g.Tap(box.Node.Find("Content/Panel/Button/BtnConfirm")!);
        Wait.Until(() => f.Seconds(1), () => week.state != RewardVipMan.MarliskVipState.UnPurchase, 10, "the weekly card's purchase");
        f.g.StepUntil(() => week.showsClaim, what: "the bought card's claim");
        Assert.Equal(RewardVipMan.MarliskVipState.UnActivation, week.state);
        Assert.True(week.showsClaim);

        int gems = f.gems;
        f.g.Tap(week.claimButton!);
        f.Landed();
        // The instant 50 gems and day 0's 10.
        Assert.Equal(gems + 60, f.gems);
        Assert.Equal(RewardVipMan.MarliskVipState.Received, week.state);
        Assert.True(week.showsClaimed);
        Assert.False(week.showsClaim);
        Assert.NotEqual("", week.nextClaimText);

        // The next day turns up while the window is open: the claim comes back once.
        f.g.time.Advance(TimeSpan.FromDays(1));
        f.Seconds(2);
        f.g.StepUntil(() => week.showsClaim, what: "the next day's claim");
        Assert.Equal(RewardVipMan.MarliskVipState.UnReceive, week.state);
        gems = f.gems;
        f.g.Tap(week.claimButton!);
        f.Landed();
        Assert.Equal(gems + 10, f.gems);
        Assert.False(week.showsClaim);
        Assert.False(f.g.game!.GetManager<RewardVipMan>()!.ClaimReward(RewardVipMan.kMarliskVipWeekCardId, 1, []));
    }
}

/// <summary>The starter pack's window: its pack's content and price, bought through the test store, then closed.</summary>
public sealed class StarterPackWindowTests : IDisposable
{
    readonly IAPGame f = new(new UITestStoreCashier());
    public void Dispose() => f.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) f.g.host.Step();
    }

    [Fact]
    public void The_current_pack_is_shown_and_bought_and_the_window_closes_when_it_is_gone()
    {
        var man = f.g.game!.GetManager<StarterPackShopMan>()!;
        Assert.True(man.TryActivate());
        UIStarterPackShop.Res.Open();
        f.g.StepUntilOpen(UIStarterPackShop.Res);
        var w = (UIStarterPackShop)UIManager.Instance.TryGetUI(UIStarterPackShop.Res)!;
        Assert.True(w.showsContent);
        Assert.Equal(I18N.Text(man.curPackConfig!.Title), w.title);
        Assert.Equal(man.curPackConfig.Goods.Count, w.rewardsShown);
        // The goods stand in item cells, counted as an item cell counts them.
        Assert.Equal(["1:120", "5:800"], man.curPackConfig.Goods);
        Assert.Equal(["120", "800"], NewUserFlashSaleWindowTests.Counts(w, "Rewards"));
        Assert.Equal(IAPGame.kPrices[f.iap.GetProductById(man.iapId)!.productId], w.price);
        Assert.Null(w.originPrice);                                    // the starter pack's price has no crossed-out line
        // The row's colours edge the title, the description and the reward counts.
        var row = man.curPackConfig;
        Assert.Equal((StarterPackShopMan.GetColorByType(row, StarterPackShopMan.ColorType.PanelTitle),
            StarterPackShopMan.GetColorByType(row, StarterPackShopMan.ColorType.PanelTipEff),
            StarterPackShopMan.GetColorByType(row, StarterPackShopMan.ColorType.PanelItemNum)), w.shadowColors);
        Assert.NotEqual(Solvane.Engine.Color.White, w.shadowColors.title);

        int gems = f.gems;
        f.g.Tap(w.buyButton!);
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIConfig.UIMessageBoxTop));
        var box = (UIMessageBox)UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxTop)!;
        f.g.Tap(box.Node.Find("Content/Panel/Button/BtnConfirm")!);
        Wait.Until(() => f.Seconds(1), () => f.gems != gems, 10, "the purchase's gems");
        f.Seconds(2);
        f.Landed();
        Assert.True(f.gems > gems);
        // A paying player gets no further starter pack: the window closes.
        Assert.Equal(0, man.curPackId);
        Assert.False(UIManager.Instance.IsOpen(UIStarterPackShop.Res));
    }
}

/// <summary>The new player's sale window: its price with the pre-discount price crossed out above it.</summary>
public sealed class NewUserFlashSaleWindowTests : IDisposable
{
    readonly IAPGame f = new(new UITestStoreCashier());
    public void Dispose() => f.Dispose();

    [Fact]
    public void The_sale_shows_the_store_price_and_the_price_before_its_discount()
    {
        var sale = f.g.game!.GetManager<NewUserFlashSaleMan>()!;
        var energy = f.g.game!.GetManager<MergeEnergyMan>()!;
        using (f.g.services.Enter()) Assert.True(energy.UseEnergy(energy.energyAfterFly, GameAction.MergeSource));
        Assert.True(sale.PackValid);
        UINewUserFlashSale.Res.Open();
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UINewUserFlashSale.Res) && !UIManager.Instance.isBusy);
        var w = (UINewUserFlashSale)UIManager.Instance.TryGetUI(UINewUserFlashSale.Res)!;
        var row = sale.curPackConfig!;
        string price = IAPGame.kPrices[f.iap.GetProductById(row.Price)!.productId];
        Assert.Equal(price, w.price);
        // The discount is the earlier price in per cent of this one: 500 on $1.99 reads $9.95.
        Assert.Equal(500, row.Discount);
        Assert.Equal("$9.95", w.originPrice);
        // Each group's goods stand in item cells, counted as an item cell counts them.
        Assert.Equal(["150"], Counts(w, "Left"));
        Assert.Equal(["1200", "50"], Counts(w, "Right"));
    }

    /// <summary>The count texts of a pack window's shown item cells under one group, in order.</summary>
    internal static string[] Counts(UIOfferPackBase w, string group)
    {
        var root = w.Node.Find("Content/Panel/Root/" + group)!;
        return Enumerable.Range(0, root.ChildCount).Select(root.GetChild).Where(c => c.ActiveSelf)
            .Select(c => c.FindComponent<Solvane.Engine.UI.Text>("Text")!.Value).ToArray();
    }
}

/// <summary>The test store's confirmation names the product the player is buying, whichever window sells it.</summary>
public sealed class PurchaseConfirmationTests : IDisposable
{
    /// <summary>The test store's box, keeping what each purchase handed the store.</summary>
    sealed class RecordingCashier : ITestStoreCashier
    {
        readonly UITestStoreCashier inner = new();
        public PaymentDetail? last;
        public ResultedAsyncTask<TestStoreAnswer> Ask(PaymentDetail detail)
        {
            last = detail;
            return inner.Ask(detail);
        }
    }

    readonly RecordingCashier cashier = new();
    readonly IAPGame f;
    public PurchaseConfirmationTests() => f = new(cashier);
    public void Dispose() => f.Dispose();

    public static TheoryData<string, string, string> Kinds => new()
    {
        // An event's pack (bought through its event instance) and the starter pack.
        { "popup", "Treasure Pack", "$2.99" },
        { "starter", "Starter pack", "$1.99" },
    };

    /// <summary>Starts the offer of a kind and opens its window: the event's pack or the starter pack.</summary>
    UIResource OpenOffer(string kind)
    {
        var game = f.g.game!;
        switch (kind)
        {
            case "popup":
                using (f.g.services.Enter()) Assert.True(OfferEvents.DebugStart(game, ActivityType.PopupPack));
                UIPopupEvent.Res.Open();
                return UIPopupEvent.Res;
            default:
                Assert.True(game.GetManager<StarterPackShopMan>()!.TryActivate());
                UIStarterPackShop.Res.Open();
                return UIStarterPackShop.Res;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_confirmation_names_the_product_and_its_price(string kind, string name, string price)
    {
        var res = OpenOffer(kind);
        // The window's opening and the late offers of the start settle in these frames; a wait for the window alone
        // leaves a pop-up still coming that takes the purchase's tap.
        for (int i = 0; i < 30; i++) f.g.host.Step();
        var window = UIManager.Instance.TryGetUI(res)!;
        var buy = window is UIPopupEvent popup ? popup.buyButton : ((UIOfferPackBase)window).buyButton;
        f.g.Tap(buy!);
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIConfig.UIMessageBoxTop));
        var box = (UIMessageBox)UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxTop)!;
        Assert.StartsWith($"Test purchase: {name} for {price}.", box.content);
        // The store's own page describes it in the game's words too.
        Assert.Equal($"Buy {name}", cashier.last!.goodsDesc);
    }

    [Fact]
    public void The_new_player_sale_is_confirmed_under_its_own_name()
    {
        // The sale switches on only for its player group; its purchase is asked the same way once it runs.
        var sale = f.g.game!.GetManager<NewUserFlashSaleMan>()!;
        f.iap.PurchaseNewUserFlashSale("com.solvane.newuser.sale", sale.curPackConfig!.Id);
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIConfig.UIMessageBoxTop));
        var box = (UIMessageBox)UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxTop)!;
        Assert.StartsWith("Test purchase: New player sale for $1.99.", box.content);
    }
}

/// <summary>The shipped pop-up pack met as a player meets it: on coming back to the map from the board.</summary>
public sealed class PopupPackMapEntryTests
{
    /// <summary>The board by the menu's Board button, then the map again: true when the pack's window opened on that entry.</summary>
    static bool BoardAndBack(TestGame g)
    {
        // What comes up by itself on the map (the start's notices and offers, a lucky box) is closed first, until the
        // map has stood bare for the quiet moment such a window waits for.
        for (int bare = 0; bare < 3;)
        {
            var up = UIManager.Instance.OpenWindowNames().Except(["UITopBar", "UIGameMenu"]).ToList();
            foreach (var name in up) UIManager.Instance.TryGetUI(UIConfig.Get(name))?.Close();
            bare = up.Count == 0 ? bare + 1 : 0;
            g.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds);
        }
        g.host.Click(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/BR/BtnBoard")!);
        g.StepUntil(() => g.game is { state: GameMainMergeState } && UIManager.Instance.IsOpen(UIConfig.UIMainMerge), what: "the board");
        g.host.StepSeconds(1f);
        g.game!.LoadAndTransit(new GameSchoolState());
        g.StepUntil(() => g.game is { state: GameSchoolState, isLoading: false } && UIManager.Instance.IsOpen(UIConfig.UIGameMenu), what: "the map again");
        // The pack comes with the entry itself: a few frames, far less than the quiet moment an idle pop-up waits for.
        for (int i = 0; i < 10 && !UIManager.Instance.IsOpen(UIPopupEvent.Res); i++) g.host.Step();
        bool opened = UIManager.Instance.IsOpen(UIPopupEvent.Res);
        if (opened)
        {
            UIPopupEvent.Res.Close();
            g.StepUntil(() => !UIManager.Instance.IsOpen(UIPopupEvent.Res), what: "the pack closed");
        }
        return opened;
    }

    [Fact]
    public void Coming_back_to_the_map_opens_the_pack_at_once_the_first_time_of_each_utc8_day()
    {
        using var g = Events.ShippedCalendar.OnMap();
        // A player of the pack's level (the calendar lists it from there on), as the first sync with the server finds it.
        SeasonOpenings.RaiseLevel(3);
        var events = ActivityManagers.Of(g.game!)!;
        events.SyncCheck();
        var pack = events.Lookup<PopupEvent>(ActivityType.PopupPack);
        Assert.True(pack is { EntryAllowed: true }, "no pop-up pack runs for the player");

        Assert.True(BoardAndBack(g), "the pack did not open on coming back to the map");
        Assert.False(BoardAndBack(g), "the pack opened twice in one UTC+8 day");
        // Past the next midnight at UTC+8 the first entry opens it again.
        long cst = global::Game.GetCstTimestampSeconds();
        g.time.Advance(TimeSpan.FromSeconds(cst / 86_400 * 86_400 + 86_400 - cst + 60));
        Assert.True(BoardAndBack(g), "the pack did not open on the next day's first entry");
    }
}
