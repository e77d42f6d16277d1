/*
 * Checks the event shops in two settings: full games on the shipped content, and a bare window
 * host where the versus status bar reads scripted values. A game test starts from StartWithEvents
 * or StartShipped, opens a window through Open, and compares what it lists with the slots held by
 * the shop manager's events. Many calls are wrapped in services.Enter(), which puts that game's
 * services in force for statics such as UIManager.Instance. The status bar tests put their values
 * in the host's scope before opening the bar, then change them and either step a frame or dispatch
 * a message, depending on how the bar picks up that value.
 */
using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shop;

/// <summary>The event shops in a game started on the shipped content with the design's sale event and the first timed event (and its shop) running.</summary>
public sealed class EventShopWindowTests
{
    /// <summary>
    /// Only the service scope ends when this returns; the game itself stays alive and belongs to
    /// the caller, which disposes it with its own using. The assertion stops a test early if the
    /// events did not start.
    /// </summary>
    static TestGame StartWithEvents()
    {
        var h = MergeShopWindowTests.StartShipped();
        using var _ = h.services.Enter();
        Assert.True(EventShopDebug.StartDesignEvents());
        return h;
    }

    /// <summary>
    /// Opens the window and steps until it is open and the manager is no longer busy, so taps and
    /// reads that follow meet a settled window. The condition enters the services itself, because
    /// it runs during the stepping, after the scope that opened the window has been left. The final
    /// cast fails if the resource belongs to another window class.
    /// </summary>
    static T Open<T>(TestGame h, UIResource res) where T : UIBase
    {
        using (h.services.Enter()) res.Open();
        h.StepUntil(() => { using (h.services.Enter()) return UIManager.Instance.IsOpen(res) && !UIManager.Instance.isBusy; }, what: $"an open, settled {res}");
        using (h.services.Enter()) return (T)UIManager.Instance.TryGetUI(res)!;
    }

    /// <summary>
    /// Looked up through h.game on every call, so after a restart it gives the shops of the game
    /// then running.
    /// </summary>
    static EventShops Events(TestGame h) => h.game!.GetManager<ShopMan>()!.events;

    /// <summary>
    /// The default of 60 frames is one second of game time.
    /// </summary>
    static void Step(TestGame h, int frames = 60)
    {
        for (int i = 0; i < frames; i++) h.host.Step();
    }

    [Fact]
    public void The_sale_shop_lists_the_sale_then_gems_and_coins_and_marks_the_sale_seen_except_free_items_in_stock()
    {
        using var h = StartWithEvents();
        var sale = Events(h).seasonSale!;
        Assert.All(sale.slots, s => Assert.False(s.isRead));
        var w = Open<UISeasonEventShop>(h, EventShopWindows.seasonShop);
        // Distinct keeps the order of first appearance and folds several groups of one section
        // into one entry, so this checks the order of the sections and not how many groups each
        // has.
        Assert.Equal([ShopSection.SeasonEventSale, ShopSection.Gem, ShopSection.Coin], w.groups.Select(g => g.section).Distinct());
        var saleGroup = w.groups.First();
        Assert.Equal(sale.id, saleGroup.providerId);
        Assert.Equal(sale.slots.Count, saleGroup.Node.Find("Items")!.ChildCount);
        // The expected flags are worked out slot by slot. A free item with stock 1 stays unread,
        // while a free item with stock 0 and anything with a price become read.
        Assert.Equal(sale.slots.Select(s => !(s.Free && s.stockLeft > 0)), sale.slots.Select(s => s.isRead));
    }

    /// <summary>
    /// Starts from the game without events, because the notice lists have to be read once while
    /// they are still empty. StartWithEvents would start the sale before that first look.
    /// </summary>
    [Fact]
    public void A_sale_that_starts_after_the_dots_first_looked_is_marked_seen_when_its_shop_opens()
    {
        using var h = MergeShopWindowTests.StartShipped();
        using (h.services.Enter())
        {
            // The dots look at the event lists before any event runs: no event shop yet.
            Assert.Equal(0, NoticeUtility.seasonEventBoardProviders[0]);
            Assert.Equal(0, NoticeUtility.eventBoardProviders[0]);
            Assert.True(EventShopDebug.StartDesignEvents());
        }
        var sale = Events(h).seasonSale!;
        using (h.services.Enter())
        {
            // The same lists are read again after the start. If the 0 from the first look were
            // kept, these lines would fail, since they expect the ids of the shops now running.
            Assert.Equal(sale.id, NoticeUtility.seasonEventBoardProviders[0]);
            Assert.Equal(Events(h).timedShopProviderId, NoticeUtility.eventBoardProviders[0]);
        }
        Assert.All(sale.slots, s => Assert.False(s.isRead));
        Open<UISeasonEventShop>(h, EventShopWindows.seasonShop);
        Assert.Equal(sale.slots.Select(s => !(s.Free && s.stockLeft > 0)), sale.slots.Select(s => s.isRead));
    }

    [Fact]
    public void The_sale_shops_counts_are_written_as_each_kind_writes_them_and_a_single_item_shows_none()
    {
        using var h = StartWithEvents();
        var w = Open<UISeasonEventShop>(h, EventShopWindows.seasonShop);
        var items = w.groups.First().Node.Find("Items")!;
        // Cells whose goods have no item, or that carry no goods, are left out, since there is no
        // item count to compare theirs with. The NotEmpty check keeps the loop below from passing
        // on an empty list.
        var cells = Enumerable.Range(0, items.ChildCount).Select(i => items.GetChild(i))
            .Where(n => n.GetComponent<UIMergeShopItemNormal>()?.data?.GetItem(0) != null).ToList();
        Assert.NotEmpty(cells);
        foreach (var n in cells)
        {
            var item = n.GetComponent<UIMergeShopItemNormal>()!.data!.GetItem(0)!;
            // The count node is on for any number but 1: two items show it, a single one hides it.
            Assert.Equal(item.count != 1, n.Find("Count")!.ActiveSelf);
        }
        // The design's sale has one goods of two items: its count is the plain number, as item cells write it.
        var two = Assert.Single(cells, n => n.GetComponent<UIMergeShopItemNormal>()!.data!.GetItem(0)!.count == 2);
        Assert.Equal("2", two.FindComponent<Text>("Count/Text").Value);
    }

    [Fact]
    public void A_stock_return_due_when_the_sale_shop_opens_refills_the_sold_goods_and_marks_them_unread()
    {
        using var h = StartWithEvents();
        var sale = Events(h).seasonSale!;
        var coins = h.game!.coinMan!;
        // A slot with a gem price is chosen so that the gems added next can pay for it, and so
        // that the purchase takes one from a stock that can later be refilled.
        var slot = sale.slots.First(s => !s.Free && s.priceType == CoinType.Gem);
        coins.AddCoin(CoinType.Gem, 1_000, GameAction.Cheat);
        int stock = slot.stockLeft;
        using (h.services.Enter()) Assert.True(sale.Purchase(slot).isSuccess);
        Assert.Equal(stock - 1, slot.stockLeft);

        long due = sale.TSRefresh - Game.GetTimestampSeconds();
        // Moves the clock exactly to the refresh time without stepping a frame, so the refill is
        // already due when the window opens.
        h.time.Advance(TimeSpan.FromSeconds(due));
        var w = Open<UISeasonEventShop>(h, EventShopWindows.seasonShop);
        // The slot object taken before the purchase is read again, so the refill must restore the
        // stock in that same slot. Replacing it with a new one would leave this count one short.
        Assert.Equal(stock, slot.stockLeft);
        // The refill must also set the next refresh in the future; otherwise it would still be
        // due.
        Assert.True(sale.TSRefresh > Game.GetTimestampSeconds());
        Assert.Contains(sale.slots, s => !s.isRead);
        Assert.True(w.isOpen);
    }

    [Fact]
    public void Buying_in_the_sale_shop_pays_lowers_the_stock_and_raises_the_price()
    {
        using var h = StartWithEvents();
        var coins = h.game!.coinMan!;
        coins.AddCoin(CoinType.Gem, 500, GameAction.Cheat);
        var w = Open<UISeasonEventShop>(h, EventShopWindows.seasonShop);
        var items = w.groups.First().Node.Find("Items")!;
        var cell = Enumerable.Range(0, items.ChildCount).Select(i => items.GetChild(i).GetComponent<UIMergeShopItemNormal>()!)
            .First(c => c.data is { price: > 0, priceType: CoinType.Gem, stockLeft: > 0 });
        var goods = cell.data!;
        // Copied before the click, because goods is the live slot: the purchase lowers its stock
        // and raises its price, and the charge must match the price shown before.
        int price = goods.price, stock = goods.stockLeft;
        var before = coins.GetCoin(CoinType.Gem);
        using (h.services.Enter()) cell.buyButton!.GetComponent<Button>()!.Click();
        h.StepUntil(() => goods.stockLeft == stock - 1, what: "the bought item's stock taken");
        // The difference is taken from the old price, so charging the raised one would fail here.
        Assert.Equal((double)(before - price), (double)coins.GetCoin(CoinType.Gem));
        Assert.Equal(stock - 1, goods.stockLeft);
        Assert.True(goods.price > price);
    }

    [Fact]
    public void A_fresh_game_lists_the_timed_events_shop_right_after_the_built_ins_and_the_event_fills_it_there()
    {
        using var h = MergeShopWindowTests.StartShipped();
        var man = h.game!.GetManager<ShopMan>()!;
        var timed = TimedEventManagers.Of(h.game)!;
        // No event is active yet, while the checks below already find the provider under its id.
        // The shop is registered ahead of the event, and only its goods come later.
        Assert.Null(timed.activeRow);
        Assert.Equal(8, timed.shopProviderId);
        Assert.IsType<ShopProviderEventsShop>(man._GetProvider(8));
        Assert.Equal(ShopProviderType.ShopProviderDustyBox, man.GetProviderType(8));
        Assert.Equal(typeof(TimedEventsMan), man.GetProviderMetadata(8)?.ownerType);
        // A box shop by type, but never one of the shop's own boxes.
        var boxes = new List<int>();
        man.FillProvidersByTypeMask(boxes, (ulong)ShopProviderType.ShopProviderDustyBoxMask);
        Assert.Equal([4], boxes);
        var goods = new List<IShopGoods>();
        man.FillGoods(8, goods);
        Assert.Empty(goods);
        Assert.Null(Events(h).timedShop);

        using (h.services.Enter()) Assert.True(EventShopDebug.StartDesignEvents());
        Assert.NotNull(timed.activeRow);
        Assert.Equal(8, Events(h).timedShop!.id);
        // The list was empty after the first fill, so the goods in it now come from this call, and
        // the last check ties them all to provider 8.
        man.FillGoods(8, goods);
        Assert.NotEmpty(goods);
        Assert.All(goods, g => Assert.Equal(8, g.providerId));
    }

    [Fact]
    public void The_timed_event_shop_counts_down_to_the_events_end_and_opening_it_marks_its_goods_seen()
    {
        using var h = StartWithEvents();
        // The shop is the real timed event's: started with the event, open until the event ends.
        var timed = TimedEventManagers.Of(h.game)!;
        Assert.NotNull(timed.activeRow);
        var shop = Events(h).timedShop!;
        // A box shop of the timed events' manager.
        var man = h.game!.GetManager<ShopMan>()!;
        Assert.Equal(ShopProviderType.ShopProviderDustyBox, man.GetProviderType(shop.id));
        Assert.Equal(typeof(TimedEventsMan), man.GetProviderMetadata(shop.id)?.ownerType);
        // The end time is read both from the manager and through the interface the shop uses for
        // its host. They must agree, or the shop would count down to another moment than the
        // event's end.
        Assert.Equal(timed.GetActiveEventEndTime(), ((ITimedEventShopHost)timed).activeEventEndTime);
        // Read before the window opens, to show that the opening itself clears the flag checked at
        // the end.
        Assert.True(shop.hasUnread);
        var w = Open<UIEventShop>(h, EventShopWindows.timedShop);
        var group = w.groups.First();
        Assert.Equal((ShopSection.EventSale, shop.id), (group.section, group.providerId));
        Assert.Equal(I18N.Text("#EventShopEndTime"), group.Node.FindComponent<Text>("Header/Countdown/Tip").Value);
        Assert.True(group.Node.Find("Header/Countdown")!.ActiveSelf);
        Assert.False(shop.hasUnread);
    }

    [Fact]
    public void The_versus_shop_takes_the_top_bars_place_with_its_own_bar_and_gives_it_back_on_closing()
    {
        using var h = StartWithEvents();
        using (h.services.Enter())
            Events(h).StartSaleEvent(new DesignSaleEvent(h.game!.configMan.GetSEItemShopConfigs(), [], 1), 1, pvp: true);
        // Records the top bar's messages in the order they arrive, so a second push or a pop that
        // comes too early shows up as a different list. Both subscriptions start before the window
        // opens and end with the test.
        var states = new List<string>();
        using var push = MessageCenter.Get<MSG.UI_TOP_BAR_PUSH_STATE>().Subscribe(s => states.Add("push " + s));
        using var pop = MessageCenter.Get<MSG.UI_TOP_BAR_POP_STATE>().Subscribe(() => states.Add("pop"));
        var w = Open<UIPvpEventShop>(h, EventShopWindows.pvpShop);
        UIManager manager;
        // Taken once inside the services' scope and kept, so the later checks can ask it about
        // windows without entering the scope again.
        using (h.services.Enter()) manager = UIManager.Instance;
        Assert.True(manager.IsOpen(EventShopWindows.statusBar));
        Assert.Equal(["push Hide"], states);
        Assert.Equal(1, w.rankingPanel!.opened);
        // The versus groups come from pools of their own, not the main shop's.
        Assert.All(w.groups, g => Assert.IsType<UIMergeShopPvpGroup>(g));
        Assert.Equal(Events(h).pvpSaleProviderId, w.groups.First().providerId);

        using (h.services.Enter()) w.Close();
        // Gives the closing a second of frames before the status bar is checked and the pop is
        // expected.
        Step(h);
        Assert.False(manager.IsOpen(EventShopWindows.statusBar));
        Assert.Equal(["push Hide", "pop"], states);
    }

    [Fact]
    public void A_new_sale_event_starts_from_its_own_rows_and_an_ended_one_leaves_the_shop_without_a_sale()
    {
        using var h = StartWithEvents();
        using var _ = h.services.Enter();
        var shops = Events(h);
        var sale = shops.seasonSale!;
        // Kept to show that a new event reuses the running sale's provider: StartSaleEvent must
        // return this same id, and the same sale object then holds the new goods.
        int id = sale.id;
        // A live event's sale is a flash sale of that event's class (a task counting flash-sale purchases skips it).
        var shop = h.game!.GetManager<ShopMan>()!;
        Assert.Equal(ShopProviderType.ShopProviderFlashSale, shop.GetProviderType(id));
        Assert.NotNull(shop.GetProviderMetadata(id)?.ownerType);
        // The new event's table still holds the rows of the one before it.
        var rows = h.game!.configMan.GetSEItemShopConfigs().ToList();
        // ToList made a copy, so the added row does not reach the game's own table. The other rows
        // stay in the list, and only the one whose ActId matches the new event's 7 may become a
        // slot, hence the single sku 701.
        rows.Add(new() { ActId = 7, GoodId = 12000101, SkuId = 701, Num = 1, Price = 3, PriceType = CoinType.Gem, Stock = 1 });
        Assert.Equal(id, shops.StartSaleEvent(new DesignSaleEvent(rows, [], 7), 7));
        Assert.Equal([701], sale.slots.Select(s => s.skuId));
        shops.EndSaleEvent();
        Assert.Null(shops.seasonSale);
        Assert.Equal(0, shops.seasonSaleProviderId);
        // The sale object held since the start is emptied as well, so a holder of the old
        // reference finds no goods of the ended event.
        Assert.Empty(sale.slots);
    }

    [Fact]
    public void Energy_goods_short_of_energy_lead_to_the_energy_shop_and_under_infinite_energy_their_lock_opens_its_tip()
    {
        using var h = StartWithEvents();
        var row = new SEItemShopConfig { ActId = 77, GoodId = 12000303, SkuId = 7701, Num = 1, Price = 30, PriceType = CoinType.EnergyCoin, Stock = 2 };
        using (h.services.Enter()) Events(h).StartSaleEvent(new DesignSaleEvent([row], [], 77), 77);
        var energy = h.game!.GetManager<MergeEnergyMan>()!;
        using (h.services.Enter())
        {
            // Brings the energy to exactly 12 from either side: with 5 held it adds 7, with 100
            // held it spends 88. The message checked below depends on it, as 30 wanted less 12
            // held gives the 18 it names.
            if (energy.energyAfterFly < 12) energy.AddEnergy(12 - energy.energyAfterFly, GameAction.Cheat);
            else energy.UseEnergy(energy.energyAfterFly - 12, GameAction.Cheat);
        }
        // Finds the cell by the sku of the test's own row. Single fails if the row is missing or
        // listed twice, and cells without goods are passed over.
        UIMergeShopItemNormal Cell(UISeasonEventShop w)
        {
            var items = w.groups.First().Node.Find("Items")!;
            return Enumerable.Range(0, items.ChildCount).Select(i => items.GetChild(i).GetComponent<UIMergeShopItemNormal>()!).Single(c => c.data?.skuId == 7701);
        }

        // 30 energy wanted, 12 held: the box names the 18 missing and its confirm opens the energy shop.
        var w = Open<UISeasonEventShop>(h, EventShopWindows.seasonShop);
        using (h.services.Enter()) Cell(w).buyButton!.GetComponent<Button>()!.Click();
        h.StepUntil(() => { using (h.services.Enter()) return UIManager.Instance.IsOpen(UIConfig.UIMessageBox) && !UIManager.Instance.isBusy; }, what: "the energy message");
        UIMessageBox box;
        string energyName;
        using (h.services.Enter())
        {
            box = (UIMessageBox)UIManager.Instance.TryGetUI(UIConfig.UIMessageBox)!;
            energyName = I18N.Text(h.game!.GetManager<ObjectMan>()!.GetBasicConfig(ShopProviderEnergy.kEnergyObjectId)!.Name);
            Assert.Equal(I18N.FormatText("#PvpSaleTip2", "18" + energyName), box.content);
            Assert.True(box.hasCancel);
        }
        h.host.Click(box.Node.Find("Content/Panel/Button/BtnConfirm")!);
        h.StepUntil(() => { using (h.services.Enter()) return UIManager.Instance.IsOpen(UIConfig.UIEnergyShop); }, what: "the energy shop");
        // Being led to the energy shop must cost nothing: the 12 energy are still there.
        Assert.Equal(12, energy.energyAfterFly);
        using (h.services.Enter())
        {
            UIManager.Instance.TryGetUI(UIConfig.UIEnergyShop)!.Close();
            w.Close();
            // Both windows are closed before infinite energy begins, so the shop opened next is
            // built with it already in force.
            energy.AddInfinateEnergy(3600);
        }
        Step(h);

        // Infinite energy: the goods show a lock and no price; a tap says why instead of buying.
        w = Open<UISeasonEventShop>(h, EventShopWindows.seasonShop);
        var cell = Cell(w);
        Assert.Equal("", cell.priceText);
        Assert.True(cell.buyButton!.Find("Lock")!.ActiveSelf);
        using (h.services.Enter()) cell.buyButton!.GetComponent<Button>()!.Click();
        h.StepUntil(() => { using (h.services.Enter()) return UIManager.Instance.IsOpen(UIConfig.Get(nameof(UIEnergyShopForActivityTip))); }, what: "the infinite energy tip");
        using (h.services.Enter()) Assert.False(UIManager.Instance.IsOpen(UIConfig.UIEnergyShop));
        // The stock is still the 2 of the test's row, so neither the refused purchase earlier nor
        // this tap took one.
        Assert.Equal(2, cell.data!.stockLeft);
    }

    [Fact]
    public void The_eventshop_opening_starts_the_sale_event_once_the_map_settles_and_opens_its_shop_where_a_free_item_can_be_claimed()
    {
        using var g = new SolvaneMerge.Tests.Features.FeatureGame();
        var h = g.t;
        using (h.services.Enter()) EventShopDebug.OpenWhenGameReady(h.hall, EventShopDebug.kOpenSale);
        // Three conditions have to hold together: the game is in its GameSchoolState, the scene
        // has settled, and the state reports itself ready. The request above was made before that
        // and has to wait for them.
        h.StepUntil(() => h.game is { state: GameSchoolState s } && SceneReady.settled && s.IsReady(), 600);
        h.host.StepSeconds(1f);
        var shop = (UISeasonEventShop)UIManager.Instance.TryGetUI(EventShopWindows.seasonShop)!;
        Assert.True(shop.isOpen);
        var sale = Events(h).seasonSale!;
        var items = shop.groups.First().Node.Find("Items")!;
        Assert.Equal(sale.slots.Count, items.ChildCount);

        // The pattern picks the first goods with a price of 0 and also skips cells without data.
        var free = Enumerable.Range(0, items.ChildCount).Select(i => items.GetChild(i).GetComponent<UIMergeShopItemNormal>()!).First(c => c.data is { price: 0 });
        int gems = g.gems;
        h.host.Click(free.buyButton!);
        h.host.StepSeconds(4f);
        // The free item is used up by one claim, and the unchanged gem count below shows that
        // nothing was paid for it.
        Assert.Equal(0, free.data!.stockLeft);
        Assert.Equal(gems, g.gems);
    }

    [Fact]
    public void After_a_restart_the_started_sale_belongs_to_the_new_games_shop_and_its_window_lists_its_goods()
    {
        using var h = StartWithEvents();
        h.hall.RestartGame(GameEntryType.None);
        h.host.Step();
        h.StepUntil(() => h.game is { isStartupDone: true, isStateReady: true } && !h.hall.isSwitching, 600);
        using (h.services.Enter()) Assert.True(EventShopDebug.StartDesignEvents());

        // Fetched after the restart, through the new h.game. The window must list this game's
        // sale, so a provider id or slot list left over from the game before would not match.
        var shops = Events(h);
        var sale = shops.seasonSale!;
        var w = Open<UISeasonEventShop>(h, EventShopWindows.seasonShop);
        var saleGroup = w.groups.First();
        Assert.Equal(sale.id, saleGroup.providerId);
        Assert.Equal(sale.slots.Count, saleGroup.Node.Find("Items")!.ChildCount);
    }

    /// <summary>
    /// A board that belongs to no event opens the main merge shop, while the other three kinds lead
    /// to their own windows.
    /// </summary>
    [Theory]
    [InlineData(EventShopKind.None, "UIMergeShop")]
    [InlineData(EventShopKind.TimedEvent, "UIEventShop")]
    [InlineData(EventShopKind.Season, "UISeasonEventShop")]
    [InlineData(EventShopKind.Pvp, "UIPvpEventShop")]
    public void Each_board_kind_opens_its_own_shop_window(EventShopKind kind, string window) =>
        Assert.Equal(UIConfig.Get(window), EventShops.ResOf(kind));
}

/// <summary>The versus shop's status bar on the headless window manager, over scripted top-bar values.</summary>
public sealed class PvpStatusBarTests : IDisposable
{
    /// <summary>
    /// The bar's values, held in plain properties that a test sets at will. The defaults describe a
    /// player with 40 of 100 energy, no infinite energy and no buff. A coin missing from the
    /// dictionary counts as 0, and the displayed and the real balance are the same number.
    /// </summary>
    sealed class Values : ITopBarValues
    {
        public int displayLevel => 1;
        public int exp => 0;
        public int? nextLevelExp => 10;
        public bool canLevelup => false;
        public int energy { get; set; } = 40;
        public int energyRefillCap { get; set; } = 100;
        public int energyNextRefillMilli { get; set; } = 425_000;
        public bool isInfiniteEnergy { get; set; }
        public long infiniteEnergyMilliLeft { get; set; }
        public bool hasEnergyLimitBuff { get; set; }
        public readonly Dictionary<CoinType, int> coins = new() { [CoinType.Gem] = 20, [CoinType.MergeCoin] = 50 };
        public BigNumber DisplayCoin(CoinType type) => coins.GetValueOrDefault(type);
        public BigNumber Coin(CoinType type) => coins.GetValueOrDefault(type);
        public bool isMergeShopUnlocked => true;
        public int HeldByRewards(CoinType type) => 0;
        public void LandFlying(CoinType type, int amount) => coins[type] = coins.GetValueOrDefault(type) + amount;
    }

    readonly Solvane.Game.Tests.UI.UIHost mHost = new();
    readonly Values mValues = new();

    /// <summary>
    /// The values go into the host's scope and the templates are registered before any window
    /// opens, since the bar needs both when it is built.
    /// </summary>
    public PvpStatusBarTests()
    {
        mHost.Scope.Use<ITopBarValues>(mValues);
        EventShopWindows.RegisterTemplates();
    }

    public void Dispose() => mHost.Dispose();

    UIPvpEventShopStatusBar Open()
    {
        EventShopWindows.statusBar.Open();
        mHost.Settle();
        return mHost.Window<UIPvpEventShopStatusBar>(EventShopWindows.statusBar);
    }

    /// <summary>
    /// The time is given in milliseconds. 3,725,000 are 3725 seconds, written as 62 minutes and 5
    /// seconds, with the minutes running past 60. Under a minute only the seconds are shown, and a
    /// time already past reads 0.
    /// </summary>
    [Theory]
    [InlineData(3_725_000L, "62:05")]
    [InlineData(45_000L, "45")]
    [InlineData(-5_000L, "0")]
    public void Infinite_energy_shows_its_remaining_time_in_place_of_the_energy(long milliLeft, string shown)
    {
        mValues.isInfiniteEnergy = true;
        mValues.infiniteEnergyMilliLeft = milliLeft;
        var bar = Open();
        Assert.Equal((true, false), (bar.infinityShown, bar.normalShown));
        Assert.Equal(shown, bar.infinityCountdown);
    }

    [Fact]
    public void Infinite_energy_and_a_raised_energy_cap_are_drawn_as_pictures_not_as_signs_on_plain_squares()
    {
        mValues.isInfiniteEnergy = true;
        mValues.infiniteEnergyMilliLeft = 600_000;
        mValues.hasEnergyLimitBuff = true;
        var bar = Open();
        Assert.True(bar.infinityShown && bar.buffShown);
        Assert.Empty(SolvaneMerge.Tests.UI.ShownMarks.Scan(bar.Node));
        var energy = bar.Node.Find("Content/Root/Energy")!;
        // The marker for a raised cap is looked up twice below, once directly under the energy
        // node and once under Normal, because the tree holds one in each place and both must carry
        // the same picture.
        Assert.Equal(("ui_common", UIPvpEventShopStatusBar.kInfiniteIcon), Picture(energy.Find("Infinity/Icon")!));
        Assert.Equal((MapMenuEdges.kIconGroup, UIMarks.kBuff), Picture(energy.Find("Buff")!));
        Assert.Equal((MapMenuEdges.kIconGroup, UIMarks.kBuff), Picture(energy.Find("Normal/Buff")!));

        // A node without an image component yields a pair of nulls, so the comparison fails with a
        // readable difference.
        static (string?, string?) Picture(Node n) => n.GetComponent<UIImageRes>() is { } r ? (r.group, r.asset) : (null, null);
    }

    [Fact]
    public void The_refill_count_down_shows_only_below_the_automatic_maximum_and_follows_the_clock()
    {
        var bar = Open();
        // 425,000 milliseconds are 425 seconds, which is 7 minutes and 5 seconds.
        Assert.Equal(("40", true, "07:05"), (bar.energyText, bar.energyCountdownShown, bar.energyCountdown));
        // 64,999 milliseconds are cut down to 64 whole seconds, so 01:04 and not 01:05. No message
        // is sent: one frame is enough for the bar to pick up the new time.
        mValues.energyNextRefillMilli = 64_999;
        mHost.Step();
        Assert.Equal("01:04", bar.energyCountdown);
        // Energy equal to the cap already hides the count-down; it does not have to exceed it.
        mValues.energy = 100;
        mHost.Step();
        Assert.False(bar.energyCountdownShown);
    }

    [Fact]
    public void Coin_changes_redraw_only_gems_and_merge_coins_and_the_buff_marker_follows_the_buffs()
    {
        var bar = Open();
        Assert.Equal(("50", "20", false), (bar.coinText, bar.gemText, bar.buffShown));
        // Both balances change in silence, so the texts stay old until a message names their coin.
        // The DecoCoin message must refresh neither, and the Gem message only the gems. No frame
        // is stepped in between, so each redraw happens within the dispatch.
        mValues.coins[CoinType.Gem] = 25;
        mValues.coins[CoinType.MergeCoin] = 70;
        MessageCenter.Get<MSG.GAME_COIN_CHANGE>().Dispatch(CoinType.DecoCoin);
        Assert.Equal(("50", "20"), (bar.coinText, bar.gemText));
        MessageCenter.Get<MSG.GAME_COIN_CHANGE>().Dispatch(CoinType.Gem);
        Assert.Equal(("50", "25"), (bar.coinText, bar.gemText));
        MessageCenter.Get<MSG.GAME_COIN_CHANGE>().Dispatch(CoinType.MergeCoin);
        Assert.Equal("70", bar.coinText);
        mValues.hasEnergyLimitBuff = true;
        MessageCenter.Get<MSG.GAME_BUFF_UPDATE>().Dispatch();
        Assert.True(bar.buffShown);
    }

    sealed class RaceEnergy : IEventEnergyPort
    {
        public int energy { get; set; } = 12;
        public int refillCap => 30;
        public int nextRefillMilli => 60_000;
    }

    [Fact]
    public void The_versus_energy_counter_reads_the_race_energy_on_each_change_and_stops_listening_when_closed()
    {
        var race = new RaceEnergy();
        mHost.Scope.Use<IEventEnergyPort>(race);
        var changes = MessageCenter.Get<MSG.GAME_MERGE_PVP_ENERGY_CHANGE>();
        // Counted before the bar opens, so the later checks measure only the bar's own listener:
        // one more while it is open, and back to this number once closed.
        int listenersBefore = changes.listenerCount;
        var bar = Open();
        Assert.Equal("12", bar.pvpEnergyText);
        // The message's own numbers are not what is shown: the count in force is.
        race.energy = 9;
        // The -100 deliberately disagrees with the real change from 12 to 9. A bar that did sums
        // with the message would not show 9.
        changes.Dispatch(-100, GameAction.MergeSource);
        Assert.Equal("9", bar.pvpEnergyText);
        Assert.Equal(listenersBefore + 1, changes.listenerCount);

        EventShopWindows.statusBar.Close();
        mHost.Settle();
        Assert.Equal(listenersBefore, changes.listenerCount);
        // Changed while the bar is closed and without a message, so the 4 can only come from a
        // fresh read when the bar opens again.
        race.energy = 4;
        Assert.Equal("4", Open().pvpEnergyText);
    }
}
