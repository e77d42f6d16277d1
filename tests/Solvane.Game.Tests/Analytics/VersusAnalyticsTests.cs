/*
 * Plays the versus race on a simulated clock and checks the events sent when its board opens,
 * points are won, energy is spent or bought, its entry is handed out and its end notice is left.
 * Typically a test starts on the map, reaches the season's unlock level, looks up the PvpEvent
 * and, where the board is needed, places the gate before calling OpenBoard. Where the recorder is
 * created or cleared decides which events a test can see, so moving it changes what Single and
 * Names assert. The shop test feeds its own goods into the sale through a small ISaleEventHost.
 */
using Config;
using Solvane.Game.Tests.Events;
using SolvaneMerge;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The shipped versus race: its board opened through the gate and points won on it.</summary>
public sealed class VersusAnalyticsTests
{
    [Fact]
    public void Opening_the_race_board_and_winning_points_report_the_opening_then_the_points_under_the_race()
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        // The unlock routine runs to its end first, because the lookup below must return a
        // PvpEvent; a null would fail IsType.
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var race = Assert.IsType<PvpEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.PvpEvent));
        var rec = new AnalyticsRecorder(g.host.Engine);
        VersusOpenings.PlaceGate(race);
        Assert.True(race.OpenBoard());
        // The change of state alone is not enough: the state must be ready, the scene settled and
        // the window open before the opening report is checked.
        SeasonPlayTests.StepUntil(g, () => g.game!.state is GamePvpEventMergeState s && s.IsReady() && SceneReady.settled && UIManager.Instance.IsOpen(UIConfig.UIPvpEventMerge), 1200);
        Assert.Equal(race.Id, rec.Single("pvp_event_open").Int("event_id"));

        Assert.True(race.TryRewardToken(12000102));
        var points = rec.Single("pvp_points");
        // The token's score travels as item_num, so that field holds points here rather than a
        // count of tokens.
        Assert.Equal((race.Id, race.TokenId, race.TokenScore), (points.Int("event_id"), points.Int("item_id"), points.Int("item_num")));
        Assert.Equal(["pvp_event_open", "pvp_points"], rec.Names("pvp_event_open", "pvp_points"));
    }

    [Fact]
    public void A_generator_tapped_on_the_race_board_reports_the_race_energy_it_spent_and_the_balance_left()
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var race = Assert.IsType<PvpEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.PvpEvent));
        VersusOpenings.PlaceGate(race);
        Assert.True(race.OpenBoard());
        SeasonPlayTests.StepUntil(g, () => g.game!.state is GamePvpEventMergeState s && s.IsReady() && SceneReady.settled && UIManager.Instance.IsOpen(UIConfig.UIPvpEventMerge), 1200);
        // Created once the board is open, so the opening and whatever the setup reported are left
        // out and the tap's events stand alone.
        var rec = new AnalyticsRecorder(g.host.Engine);
        Merge.Item? gen = null;
        race.World!.World!.activeBoard.WalkAllItem(i =>
        {
            // Takes the first charged source with an energy cost above zero, as a free one would
            // have no spending to report. The null check keeps that first match while the walk
            // goes on over the remaining items.
            if (gen == null && i.GetItemComponent<Merge.ItemClickSourceComponent>() is { hasCharge: true, config.EnergyCost: > 0 }) gen = i;
        });
        Assert.NotNull(gen);
        // Read before the generator is used, so the expected amount does not depend on what the
        // tap does to the item.
        int cost = gen!.GetItemComponent<Merge.ItemClickSourceComponent>()!.config.EnergyCost;
        Merge.ItemUtility.UseItem(gen);
        SeasonPlayTests.StepUntil(g, () => rec.All("pvp_energy_change").Count > 0);
        var change = rec.Single("pvp_energy_change");
        // This report carries ActId as its event_id, where the opening and points reports carry
        // Id. is_add is false because the energy is spent.
        Assert.Equal((race.ActId, false, (long)cost), (change.Int("event_id"), change.Bool("is_add"), change.GetProperty("amount").GetInt64()));
        Assert.True(change.GetProperty("energy").GetInt64() >= 0);
        // The energy is reported before the item it paid for spawns.
        Assert.Equal(["pvp_energy_change", "board_spawn"], rec.Names("pvp_energy_change", "board_spawn"));
    }

    [Fact]
    public void The_races_claim_in_the_task_list_hands_out_its_entry_and_reports_the_start_once_with_the_entry_item()
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var man = ActivityManagers.Of(g.game!)!;
        man.Season!.TryFixStarted();
        var race = Assert.IsType<PvpEvent>(man.Lookup(ActivityType.PvpEvent));
        // Must be false at the outset, or the wait after the click would pass at once and prove
        // nothing.
        Assert.False(race.EntryClaimed);
        var rec = new AnalyticsRecorder(g.host.Engine);
        var listRes = UIConfig.Get("UITaskList");
        // Opens the task list and steps until an active panel shows a PvpEvent, searching afresh
        // on each step because the window may not be there yet. It is called again for the second
        // click, since the list is closed in between and a panel kept from before might no longer
        // be the one shown.
        MBEventPVP RacePanel()
        {
            UIManager.Instance.OpenWindow(listRes);
            MBEventPVP? panel = null;
            SeasonPlayTests.StepUntil(g, () =>
            {
                var found = new List<MBEventPVP>();
                UIManager.Instance.TryGetUI(listRes)?.Node.GetComponentsInChildren(found);
                panel = found.FirstOrDefault(p => p.Node.ActiveInHierarchy && p.shownEvent is EventTaskListView { activity: PvpEvent });
                return panel != null;
            });
            return panel!;
        }
        RacePanel().btnEntry!.Click();
        SeasonPlayTests.StepUntil(g, () => race.EntryClaimed);
        // One more second gives a duplicate start report time to appear before Single counts them.
        g.host.StepSeconds(1f);
        var start = rec.Single("pvp_event_start");
        Assert.Equal((race.Id, race.EntryId), (start.Int("event_id"), start.Int("item_id")));

        // The entry is out: the next Go leads on without handing out or reporting another.
        if (UIManager.Instance.IsOpen(listRes)) UIManager.Instance.CloseWindow(listRes);
        g.host.StepSeconds(0.5f);
        RacePanel().btnConfirm!.Click();
        g.host.StepSeconds(1f);
        Assert.Single(rec.All("pvp_event_start"));
    }

    [Fact]
    public void Tapping_main_board_generators_during_the_race_reports_the_output_that_carries_race_energy()
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        // Created before the race is started and the generators are tapped, so the drop reported
        // inside CoOpen is caught.
        var rec = new AnalyticsRecorder(g.host.Engine);
        // The race started and its gate placed, then the main board's generators tapped until an output carries race energy.
        g.RunToEnd(VersusOpenings.CoOpen(VersusOpenings.kDrop), what: "a main-board tap whose output carries race energy");
        var race = Assert.IsType<PvpEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.PvpEvent));
        var carriers = new List<Merge.Item>();
        g.game!.GetManager<MainMergeMan>()!.world!.activeBoard.WalkAllItem(i =>
        {
            // Carriers are found by their state on the board, not from the events, so the
            // runtime_id check below compares two separate sources.
            if (i.GetItemComponent<Merge.ItemActivityComponent>() is { activityEnergy: > 0 }) carriers.Add(i);
        });
        var carrier = Assert.Single(carriers);
        // One drop, for the one output carrying race energy: the bonus chosen, reported beside that output's spawn.
        var drop = rec.Single("pvp_item_drop");
        Assert.True(drop.Int("item_id") > 0);
        Assert.True(drop.Int("drop_interval") >= 0);
        // Only spawns and drops are kept, in order, so neighbours in this list may have had other
        // events between them. With the drop at index 3, a spawn at 2 or 4 counts, and one of them
        // must have the carrier's id; which side it falls on is left open.
        var events = rec.events.Where(e => e.name is "board_spawn" or "pvp_item_drop").ToList();
        int at = events.FindIndex(e => e.name == "pvp_item_drop");
        Assert.Contains(events.Where((e, i) => Math.Abs(i - at) == 1 && e.name == "board_spawn"), e => e.data.Int("runtime_id") == carrier.id);
    }

    [Fact]
    public void The_race_s_end_notice_shown_once_its_time_ran_out_reports_the_end_once_when_the_player_leaves_it()
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        var rec = new AnalyticsRecorder(g.host.Engine);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var race = Assert.IsType<PvpEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.PvpEvent));
        if (!race.UserStarted) race.NoticePVP.ConfirmStart();
        // Moves the clock one second past the extended end: with the end at 1000 and the time at
        // 400, it advances 601 seconds to 1001.
        g.time.Advance(TimeSpan.FromSeconds(race.TimestampEndExtended - global::Game.GetTimestampSeconds() + 1));
        var res = UIConfig.Get(ActivityNoticePVP.EndWindow);
        // The map's check shows the end notice by itself; the player puts the other notices away (the season's too).
        var ui = UIManager.Instance;
        // A wait that plays the player's part: once a second the back key puts away whatever else shows; the assert
        // after it names what stayed open.
        for (int i = 0; i < 3000 && ui.TryGetUI(res) is not UINoticeEndPVP { isOpen: true }; i++)
        {
            g.host.Step();
            // The key goes out on every sixtieth pass (i = 59, 119 and so on), and only while
            // nothing is loading and a window besides the top bar and the map menu is open.
            if (i % 60 == 59 && ui.loadingCount == 0 && ui.OpenWindowNames().Any(n => n is not ("UITopBar" or "UIGameMenu")))
                g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        }
        Assert.True(ui.TryGetUI(res) is UINoticeEndPVP { isOpen: true }, $"open [{string.Join(",", ui.OpenWindowNames())}]");
        var w = (UINoticeEndPVP)UIManager.Instance.TryGetUI(res)!;
        // Waiting for claimEnabled first makes the empty check below cover a notice that is ready
        // for the player, not one still opening.
        SeasonPlayTests.StepUntil(g, () => w.claimEnabled);
        Assert.Empty(rec.All("sevent_end"));

        w.OnNavBack();
        SeasonPlayTests.StepUntil(g, () => !w.isOpen);
        // Two further seconds, so that a repeated end report would be there for Single to fail on.
        g.host.StepSeconds(2f);
        var end = rec.Single("sevent_end");
        Assert.Equal(race.Id, end.Int("event_id"));
    }
}

/// <summary>The race board's shop: goods paid with energy report the versus energy they bring.</summary>
public sealed class VersusShopAnalyticsTests
{
    /// <summary>
    /// Sku ids of the rows this test adds to the sale; each is used again to find its cell in the
    /// shop window.
    /// </summary>
    const int kPriced = 2291, kFree = 2292, kTooDear = 2293;

    [Fact]
    public void Energy_goods_bought_in_the_race_boards_shop_report_the_energy_priced_then_free_and_nothing_when_energy_is_short()
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var race = Assert.IsType<PvpEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.PvpEvent));
        var energy = g.game!.GetManager<MergeEnergyMan>()!;
        // The race's sale with three goods paid with energy besides its own.
        SEItemShopConfig Goods(int sku, int price, int num) => new()
        {
            ActId = race.ActId, SkuId = sku, GoodId = 12000802, Num = num, Price = price, PriceType = CoinType.EnergyCoin, Stock = 5,
        };
        // The added goods bring 3 energy for 5, 1 for nothing, and 2 at a price 1000 above the
        // balance at this moment, which the player cannot afford.
        var rows = g.game.configMan.GetSEItemShopConfigs().Append(Goods(kPriced, 5, 3)).Append(Goods(kFree, 0, 1))
            .Append(Goods(kTooDear, energy.energyAfterFly + 1000, 2)).ToList();
        // Resumed before the board and its shop open, so the window finds these rows when it is
        // filled.
        g.game.GetManager<ShopMan>()!.events.ResumePvpSale(new Rows(rows), race.ActId, null);

        var rec = new AnalyticsRecorder(g.host.Engine);
        VersusOpenings.PlaceGate(race);
        Assert.True(race.OpenBoard());
        SeasonPlayTests.StepUntil(g, () => g.game!.state is GamePvpEventMergeState s && s.IsReady() && SceneReady.settled && UIManager.Instance.IsOpen(UIConfig.UIPvpEventMerge), 1200);
        g.host.Click(UIManager.Instance.TryGetUI(UIConfig.UIPvpEventMerge)!.Node.Find(EventBoardView.kBtnShop)!);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.IsOpen(EventShopWindows.pvpShop) && UIManager.Instance.loadingCount == 0);
        // half a second for the shop's show animation
        g.host.Step(30);
        var shop = UIManager.Instance.TryGetUI(EventShopWindows.pvpShop)!.Node;
        // Searches the active cells on each call. Single fails when the sku is missing or shown
        // twice, and cells without data are passed over.
        UIMergeShopItemNormal Cell(int sku)
        {
            var cells = new List<UIMergeShopItemNormal>();
            shop.GetComponentsInChildren(cells);
            return cells.Single(c => c.Node.ActiveInHierarchy && c.data?.skuId == sku);
        }
        rec.Clear();

        int before = energy.energyAfterFly;
        g.host.Click(Cell(kPriced).buyButton!);
        // The free good is tapped only after the 5 energy has been paid, which fixes the order of
        // the reports compared below.
        g.StepUntil(() => energy.energyAfterFly == before - 5, what: "the energy paid");
        Assert.Equal(before - 5, energy.energyAfterFly);
        g.Tap(Cell(kFree).buyButton!);
        g.StepUntil(() => rec.All("pvp_energyfrom").Count >= 2, what: "the free energy reported");
        var from = rec.All("pvp_energyfrom");
        // item_num is the energy brought, 3 and then 1, not the price of 5 or 0. The from field
        // tells the paid good from the free one.
        Assert.Equal([(race.ActId, 3, "shopmainenergy"), (race.ActId, 1, "shopfree")],
            from.Select(e => (e.Int("event_id"), e.Int("item_num"), e.Str("from"))));
        // Each report comes before its purchase.
        Assert.Equal(["pvp_energyfrom", "mergeshop_buy", "pvp_energyfrom", "mergeshop_buy"], rec.Names("pvp_energyfrom", "mergeshop_buy"));

        rec.Clear();
        g.Tap(Cell(kTooDear).buyButton!);
        // The message box shows that the tap was handled, so the missing report is not just one
        // that has yet to come.
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.UIMessageBox));
        Assert.DoesNotContain("pvp_energyfrom", rec.Names());
    }

    /// <summary>
    /// Presents a fixed set of rows as a sale that exists for the whole test.
    /// </summary>
    sealed class Rows(IEnumerable<SEItemShopConfig> rows) : ISaleEventHost
    {
        public bool exists => true;
        public int shopRefreshTime => 14400;
        public string name => "";
        public IEnumerable<SEItemShopConfig> saleRows => rows;
    }
}
