/*
 * Checks how the activity manager passes things that happen in the game, such as spent energy,
 * merges, tokens and purchases, to the event concerned, and how it answers questions about its
 * events. Most tests start events with Running, call one manager method, and read the calls list
 * of the recording event or the fixture's shared routed list. Purchase tests step the coroutine by
 * hand and settle the store's pending answer themselves. Many routes depend on f.level against the
 * row's unlock level, so the level is set just before the call under test.
 */
using Config;
using EL;
using GameNet;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

public sealed class ActivityServicesTests : IDisposable
{
    readonly ActivityFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Adds a row and builds the list at once, so events from earlier calls stay and the new one
    /// joins them. IsType also fails on null, so a row that made no event stops the test here and
    /// not at a later assertion.
    /// </summary>
    RecordingEvent Running(int id, ActivityType type, int unlock = 1)
    {
        f.Row(id, type, unlock: unlock);
        f.man.SyncCheckLocal();
        return Assert.IsType<RecordingEvent>(f.man.Lookup(type));
    }

    /// <summary>
    /// Only a negative amount counts as spending, and it is handed on with its sign. A gain of 5 is
    /// ignored, and so is spending at level 1, because the row unlocks at level 5.
    /// </summary>
    [Theory]
    [InlineData(-5, 10, new[] { "energy -5" })]
    [InlineData(5, 10, new string[0])]
    [InlineData(-5, 1, new string[0])]
    public void Energy_spent_reaches_the_energy_event_only_while_the_player_may_enter_it(int amount, int level, string[] calls)
    {
        var e = Running(4001, ActivityType.EnergyEvent, unlock: 5);
        f.level = level;
        f.man.OnEnergyChange(amount);
        Assert.Equal(calls, e.calls);
    }

    [Fact]
    public void Merges_reach_the_merge_event_and_merge_orders_the_piggy_bank()
    {
        var merge = Running(7001, ActivityType.MergeEvent);
        var piggy = Running(2101, ActivityType.PiggyBankEvent);
        f.man.OnItemMerge(null, 1);
        // Two orders are finished, but the piggy bank notes one: a daily task does not count as a
        // merge order for it.
        f.man.OnMergeOrderFinish(new Merge.MergeOrder { type = Merge.MergeOrderType.DailyTask });
        f.man.OnMergeOrderFinish(new Merge.MergeOrder { type = Merge.MergeOrderType.Order });
        Assert.Equal(["merge 1"], merge.calls);
        Assert.Equal(["order"], piggy.calls);
    }

    [Fact]
    public void Entering_the_map_tells_the_running_shop_kinds_in_their_order()
    {
        // The kinds are started in another order than the one expected below, so the order must
        // come from the manager and not from when the events were made.
        foreach (var (id, type) in new[] { (2701, ActivityType.MarketIapgift), (2601, ActivityType.PopupPack), (2101, ActivityType.PiggyBankEvent), (2301, ActivityType.EndlessPkgEvent) })
            Running(id, type);
        // Level 0 is below the unlock level of 1 that the rows get by default, so none of the
        // running events hears of the map.
        f.level = 0;
        f.man.OnEnterGameSchoolState();
        Assert.Empty(f.routed);

        f.level = 10;
        f.man.OnEnterGameSchoolState();
        Assert.Equal(["map PiggyBankEvent", "map EndlessPkgEvent", "map PopupPack", "map MarketIapgift"], f.routed);
    }

    [Fact]
    public void A_token_reaches_the_event_of_its_rows_kind_and_one_for_no_event_is_dropped_with_a_warning()
    {
        var season = Running(1001, ActivityType.SeasonEvent);
        // The token row's Type, read as an activity kind, picks the event; the reward's own id and
        // count are passed on unchanged.
        f.man.CommitToken(new RewardCommitData { rewardId = 90, rewardCount = 3 }, new ObjTokenConfig { Id = 90, Type = (int)ActivityType.SeasonEvent });
        Assert.Equal(["token 90x3"], season.calls);
        f.man.CommitToken(new RewardCommitData { rewardId = 91, rewardCount = 1 }, new ObjTokenConfig { Id = 91, Type = (int)ActivityType.BpEvent });
        // The message gives the reward as id and count, 91 and 1, and the kind by its number,
        // which is 11 for BpEvent. No battle pass is running, so the token has nowhere to go.
        Assert.True(f.Logged(LogLevel.Warning, "Trying to commit token (91|1) for non-exist activity 11"));
    }

    /// <summary>
    /// Builds a delivery as the store would report it. The instance goes into the payment context
    /// as well as into ProcessIAP, and the order number lets a test recognise a delivery that is
    /// passed on whole.
    /// </summary>
    static Delivery Bought(string product, int instance, ulong order = 0) => new()
    {
        PayContext = new PayContext { ProductId = product, PayStoreType = PaymentType.Activity, PayStoreId = instance, OrderId = order },
    };

    [Fact]
    public void A_delivery_reaches_the_event_of_its_instance_by_product_row_or_whole_for_the_pack_kinds()
    {
        f.store.products[31] = "com.pack.31";
        var piggy = Running(2101, ActivityType.PiggyBankEvent);
        var popup = Running(2601, ActivityType.PopupPack);
        Assert.True(f.man.ProcessIAP(2101, Bought("com.pack.31", 2101)));
        Assert.True(f.man.ProcessIAP(2601, Bought("com.pack.31", 2601, order: 2)));
        // The piggy bank gets only row 31, which the manager finds by looking up the product name
        // among the store's products. The popup pack gets the delivery itself, seen here by its
        // order number 2.
        Assert.Equal(["product 31"], piggy.calls);
        Assert.Equal(["delivery 2"], popup.calls);

        Assert.False(f.man.ProcessIAP(9999, Bought("com.pack.31", 9999)));
        // A product the store does not sell names no row: not handled.
        Assert.False(f.man.ProcessIAP(2101, Bought("com.unknown", 2101)));
        // The event was found and asked, but it declined, and the manager must report that answer
        // instead of claiming success merely because the event exists.
        piggy.handlesIAP = false;
        Assert.False(f.man.ProcessIAP(2101, Bought("com.pack.31", 2101)));
    }

    [Fact]
    public void A_delivery_for_an_event_past_its_disappear_time_is_not_handled()
    {
        Running(2101, ActivityType.PiggyBankEvent);
        f.store.products[31] = "com.pack.31";
        // This is the end at 2,000,000 plus the 3,600 seconds the event is kept, and that second
        // is already too late. No check or build runs after the clock moves, so the delivery must
        // be refused even though nothing has refreshed the list.
        f.now = 2_003_600;
        Assert.False(f.man.ProcessIAP(2101, Bought("com.pack.31", 2101)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_purchase_runs_behind_the_modal_window_and_reports_the_stores_answer(bool success)
    {
        f.store.products[12] = "com.ext";
        bool? result = null;
        var routine = f.man.TryPurchase(3001, 12, ok => result = ok);
        Assert.Same(routine, Assert.Single(f.modal));
        // The first step places the order with the store, and the next one only waits. The
        // callback must stay silent until the store's answer is in, and then the third step
        // delivers it and ends the routine.
        Assert.True(routine.MoveNext());
        Assert.Equal(("com.ext", 3001), Assert.Single(f.store.bought));
        Assert.True(routine.MoveNext());
        Assert.Null(result);
        if (success) f.store.pending!.ResolveTaskSuccess();
        else f.store.pending!.ResolveTaskFail(1, "declined");
        Assert.False(routine.MoveNext());
        Assert.Equal(success, result);
    }

    [Fact]
    public void A_purchase_of_a_product_the_store_lacks_fails_at_once()
    {
        bool? result = null;
        var routine = f.man.TryPurchaseAsync(3001, 404, ok => result = ok);
        // The routine ends on its first step and has already reported false, so a caller is not
        // left waiting for an answer that will never come.
        Assert.False(routine.MoveNext());
        Assert.False(result);
        Assert.Empty(f.store.bought);
    }

    [Fact]
    public void The_season_kind_to_show_prefers_a_visible_one_and_two_visible_are_a_logged_conflict()
    {
        Assert.Null(f.man.SeasonEventAny);
        var season = Running(1001, ActivityType.SeasonEvent);
        Assert.Same(season, f.man.SeasonEventAny);
        // Both kinds are visible now. The revival event wins although the season event was there
        // first, and the conflict is logged with the winner's id in front.
        var revival = Running(1401, ActivityType.RevivalEvent);
        Assert.Same(revival, f.man.SeasonEventAny);
        Assert.True(f.Logged(LogLevel.Error, "SE activity conflict 1401 1001 "));

        // None visible (all locked): the first present in the order of preference.
        f.level = 0;
        Assert.Same(revival, f.man.SeasonEventAny);
    }

    /// <summary>
    /// Kinds share bundles by family, and a kind outside the season, generic and battle pass
    /// families falls back to the shared "other" bundle, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(ActivityType.SeprogressEvent, "event_season", "bundle_season")]
    [InlineData(ActivityType.NugenericEvent, "event_generic", "bundle_generic")]
    [InlineData(ActivityType.BpEvent, "event_bp", "bundle_bp")]
    [InlineData(ActivityType.AccumulateRechargeEvent, "event_other", "bundle_other")]
    public void Each_kind_names_its_asset_bundle(ActivityType type, string bundle, string dir)
    {
        Assert.Equal(bundle, ActivityMan.Bundle(type));
        Assert.Equal(dir, ActivityMan.BundleDir(type));
    }

    [Fact]
    public void The_menu_entries_see_the_managers_events_by_their_kind()
    {
        f.Row(1801, ActivityType.GemSpecial);
        var gem = f.Dispatched<SolvaneMerge.ActivityEvent>(ActivityType.GemSpecial);
        // The source is given a function rather than the manager, so it can ask for the manager at
        // each lookup. It also has to match the menu's ActivityKind to the manager's ActivityType,
        // which are separate enums.
        var source = new ActivityEntrySource(() => f.man);
        Assert.Same(gem, source.Get(ActivityKind.GemSpecial));
        Assert.Equal(ActivityKind.GemSpecial, source.Get(ActivityKind.GemSpecial)!.kind);
        Assert.Null(source.Get(ActivityKind.Season));
    }

    /// <summary>A kind whose orders record each re-check; it offers one order for items 11 and 12.</summary>
    sealed class OrderedEvent : SolvaneMerge.ActivityEvent
    {
        public int checks;
        protected override ActivityTask? CreateTask() => new Orders(this);

        /// <summary>
        /// Does just enough to be asked: PrepareTask supplies one unfinished order, and CheckTask
        /// counts on the owning event, where the test can read it. Nothing is saved and no order
        /// can be finished.
        /// </summary>
        sealed class Orders(SolvaneMerge.ActivityEvent e) : ActivityTask(e)
        {
            public override void Serialize(GameNet.ActivityEvent record) { }
            public override void Deserialize(GameNet.ActivityEvent record) { }
            public override void Clear() => ActiveTask.Clear();
            public override void PrepareTask() => ActiveTask.Add(new Merge.MergeOrder { id = 1, itemIds = [11, 12], itemCounts = [1, 1] });
            public override bool TryFinishTask(MergeWorldTracer? tracer, Merge.MergeOrder order, List<RewardCommitData> rewards) => false;
            public override void CheckTask() => ((OrderedEvent)activity).checks++;
            public override int FillActiveTask(ICollection<Merge.MergeOrder>? container) => ActiveTask.Count;
            public override int FillFinishedTask(ICollection<int>? container) => 0;
            public override bool IsTaskItem(int itemId) => false;
            public override bool IsTaskDone(int taskId) => false;
        }
    }

    /// <summary>
    /// Level 10 passes the unlock level of 5, and level 1 does not. The lock stops the re-check
    /// only; the items of the order are still reported as needed, which keeps both expected lists
    /// the same.
    /// </summary>
    [Theory]
    [InlineData(10, 1)]
    [InlineData(1, 0)]
    public void Orders_are_checked_again_only_while_the_player_may_enter_but_their_items_always_count_as_needed(int level, int checks)
    {
        f.man.RegisterKind("EnergyEvent", () => new OrderedEvent());
        f.Row(4001, ActivityType.EnergyEvent, unlock: 5);
        var e = Assert.IsType<OrderedEvent>(f.Dispatched<SolvaneMerge.ActivityEvent>(ActivityType.EnergyEvent));
        f.level = level;

        f.man.CheckTask();
        var needed = new HashSet<int>();
        f.man.FillActivityTaskNeedItem(needed);

        Assert.Equal(checks, e.checks);
        // Items are sorted before the comparison because a HashSet promises no order.
        Assert.Equal([11, 12], needed.Order());
    }

    [Fact]
    public void A_rank_query_without_an_event_without_a_cache_or_with_another_events_cache_is_logged_and_answers_rank_0()
    {
        var first = Running(1001, ActivityType.SeasonEvent);
        var list = new List<int> { 99 };
        Assert.Equal((true, 0), f.man.QueryRankReward(null, list, RankingType.RankingGroup));
        Assert.True(f.Logged(LogLevel.Warning, "will not find ranking data for empty activity"));

        // No cache has been set up yet, so even the manager's own running event finds no ranking
        // data. The call order matters: SetupRankingCache below changes which error the next query
        // gives.
        Assert.Equal((true, 0), f.man.QueryRankReward(first, list, RankingType.RankingGroup));
        Assert.True(f.Logged(LogLevel.Error, "ranking data not found for SeasonEvent|1001"));

        f.man.SetupRankingCache(first);
        Assert.True(f.Logged(LogLevel.Information, "setup ranking cache for SeasonEvent|1001"));
        // Another instance of the type asks while the cache still belongs to the first.
        f.tables.basics.Remove(1001);
        f.Row(1002, ActivityType.SeasonEvent);
        var m2 = f.NewManager();
        m2.SyncCheckLocal();
        var other = m2.Lookup(ActivityType.SeasonEvent)!;
        Assert.Equal((true, 0), f.man.QueryRankReward(other, list, RankingType.RankingGroup));
        Assert.True(f.Logged(LogLevel.Error, "ranking data mismatch for SeasonEvent|1002 SeasonEvent|1001"));
        // The list still holds just the 99 it came with: none of the refused queries may add to it
        // or clear it.
        Assert.Equal([99], list);
    }

    /// <summary>Records the roles and decorations granted, and ends each presentation at once.</summary>
    sealed class RecordingGoods : IExchangeGoods
    {
        public readonly List<string> granted = new();
        public IEnumerable<ObjDecoRewardConfig> DecoRows() => [];
        public ObjBasicConfig? Basic(int id) => null;
        public bool OwnedOnMap(int decoId) => false;
        public void RewardDeco(int decoId, GameAction reason, Action? onEnd) { granted.Add($"deco {decoId} {reason}"); onEnd?.Invoke(); }
        public void RewardRole(int roleId, IReadOnlyList<int>? plots, GameAction reason, Action? onEnd)
        {
            // A null plot list is written as "own" and is kept apart from an empty list, which
            // would leave nothing after "plots".
            granted.Add($"role {roleId} {reason} plots {(plots == null ? "own" : string.Join(",", plots))}");
            onEnd?.Invoke();
        }
        public void Toast(string key) { }
        public bool CanPay(CoinType coin, int amount) => false;
        public bool Pay(CoinType coin, int amount, GameAction reason) => false;
        public void ShowMoneyShort(CoinType coin, int amount) { }
        public void Confirm(string key, Action onConfirm) { }
    }

    /// <summary>
    /// A bar row with plots passes them on. A row with none must arrive as null, not as an empty
    /// list, because null is what makes the role play its own dialogs.
    /// </summary>
    [Theory]
    [InlineData(new[] { 41, 42 }, "role 71002 GenericEvent plots 41,42")]
    [InlineData(new int[0], "role 71002 GenericEvent plots own")]
    public void A_role_reward_plays_the_bar_rows_dialogs_or_else_the_roles_own(int[] rowPlots, string granted)
    {
        var goods = new RecordingGoods();
        // The goods are set before NewManager so that the manager under test is built with this
        // recorder.
        f.goods = goods;
        var man = f.NewManager();
        var row = new SEBarReward { Id = 9 };
        row.PlotId.AddRange(rowPlots);
        bool ended = false;
        man.RewardRole(71002, row, GameAction.GenericEvent, () => ended = true);
        // A decoration reward is granted without a callback, so the end of its presentation must
        // cope with null.
        man.RewardDeco(61001, GameAction.SeasonEvent, null);
        Assert.Equal([granted, "deco 61001 SeasonEvent"], goods.granted);
        Assert.True(ended);
    }
}
