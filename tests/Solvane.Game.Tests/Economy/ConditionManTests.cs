/*
 * Exercises the manager that decides whether numbered condition rows pass in the current game
 * state. A test writes rows with Row, calls Load to build the manager over the tables, the coins
 * and mState, then changes mState and asks again. An answer is cached at its first check, so a
 * changed state shows only after Update or a game event that rechecks. Four listeners write their
 * names into mTold, which shows who was told of a change and in which order. Time moves only by
 * hand, through Update(1) or the now field.
 */
using Config;
using SolvaneMerge;

namespace Solvane.Game.Tests.Economy;

public sealed class ConditionManTests
{
    /// <summary>A game state whose every answer a test sets.</summary>
    sealed class State : IConditionGameState
    {
        /// <summary>
        /// The interface members below read these fields on each call, so a new value counts from
        /// the manager's next evaluation on. The level starts at 1, so a level condition of 3 fails
        /// until a test raises it.
        /// </summary>
        public int level = 1, days, continueDays, energyShown, energyStored, price, progress;
        public bool idleInMenu, mainMergeOpen;
        public readonly Dictionary<int, int> needed = new(), worldCounts = new(), boardCounts = new(), groups = new();
        public (IReadOnlyList<int>, IReadOnlyList<int>)? daily;
        public readonly HashSet<int> bought = new(), showed = new();
        public ulong cents;
        public long now = 10_000;
        public global::Merge.MergeWorld? mainWorldRef;
        public readonly List<IReadOnlyList<int>> tasks = new();
        public readonly Dictionary<int, int> categoryOf = new();
        public readonly Dictionary<int, int[]> chains = new();

        public int mergeLevel => level;
        public int playDay => days;
        public int continuePlayDay => continueDays;
        /// <summary>
        /// The ignoreGuide argument has no effect here; both values get the same answer.
        /// </summary>
        public bool IsIdleInMainMenu(bool ignoreGuide) => idleInMenu;
        /// <summary>
        /// Only the main merge window can be reported open; any other resource counts as closed,
        /// whatever mainMergeOpen says.
        /// </summary>
        public bool IsWindowOpen(UIResource ui) => mainMergeOpen && ReferenceEquals(ui, UIConfig.UIMainMerge);
        public int energy => energyShown;
        public int energyAfterFly => energyStored;
        public int energyPurchasePrice => price;
        public IReadOnlyDictionary<int, int> itemNeededInTotal => needed;
        public (IReadOnlyList<int> itemIds, IReadOnlyList<int> itemCounts)? currentDailyOrder => daily;
        public bool IsGoodsPurchased(int goodsId) => bought.Contains(goodsId);
        public bool IsGoodsShowed(int goodsId) => showed.Contains(goodsId);
        public int totalTaskProgress => progress;
        public IReadOnlyDictionary<int, int> mainWorldActiveItemCount => worldCounts;
        public IReadOnlyDictionary<int, int> mainBoardActiveItemCount => boardCounts;
        public IEnumerable<IReadOnlyList<int>> activeTaskItemIds => tasks;
        public int GetGroup(int groupId) => groups.GetValueOrDefault(groupId);
        public ulong totalIAPCent => cents;
        /// <summary>
        /// An item without an entry gets category 0, and a category without a chain gives null
        /// below, so a test must fill both dictionaries to describe a chain.
        /// </summary>
        public int GetItemCategoryId(int tid) => categoryOf.GetValueOrDefault(tid);
        public IReadOnlyList<int>? GetCategoryProgress(int categoryId) => chains.GetValueOrDefault(categoryId);
        public long nowSeconds => now;
        public global::Merge.MergeWorld? mainWorld => mainWorldRef;
    }

    /// <summary>
    /// The four listeners share one list, so its order is the order of notification and its length
    /// is four for each round of telling.
    /// </summary>
    sealed class Listener(string name, List<string> log) : IConditionChangeListener
    {
        public void OnConditionChanged() => log.Add(name);
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the state, tables and log
    /// start fresh and nothing leaks between cases.
    /// </summary>
    readonly State mState = new();
    readonly TestTables mTables = new();
    readonly Economy mEconomy;
    readonly List<string> mTold = new();
    ConditionMan mConditions = null!;

    /// <summary>
    /// The economy gets the same tables object that the rows are written to, so coins and
    /// conditions work from one set of tables.
    /// </summary>
    public ConditionManTests() => mEconomy = new Economy(mTables);

    /// <summary>
    /// Builds a new manager on each call, with no cached answers. The listeners are set before
    /// OnConfigLoaded, and tests write their rows before calling this.
    /// </summary>
    ConditionMan Load()
    {
        mConditions = new ConditionMan(mTables, mEconomy.coins, mState)
        {
            pushShop = new Listener("push", mTold), shop = new Listener("shop", mTold),
            activity = new Listener("activity", mTold), survey = new Listener("survey", mTold),
        };
        mConditions.OnConfigLoaded();
        return mConditions;
    }

    /// <summary>
    /// A second row with the same id replaces the first. With no p the row has an empty parameter
    /// list, which some cases rely on.
    /// </summary>
    void Row(int id, ConditionType kind, params int[] p)
    {
        var row = new ConditionConfig { Id = id, Cond = kind };
        row.Params.Add(p);
        mTables.conditions[id] = row;
    }

    /// <summary>
    /// The cases sit on the borders of the state from Apply. Gem limits are strict: with 40 gems,
    /// neither below 40 nor above 40 passes. An order need adds both sources: 4 needed plus 3 in
    /// the daily order makes 7, so 7 passes and 8 fails. An item count may equal its limit: 2
    /// passes at 2 and fails at 1. A missing or -1 upper bound means no limit. Kind 99 passes,
    /// while a known kind that lacks a needed parameter fails.
    /// </summary>
    public static TheoryData<string, int, int[], bool> Kinds() => new()
    {
        // name, kind, parameters, expected result against the state set up in Apply.
        { "level reached", 7, [5], true },
        { "level not reached", 7, [6], false },
        { "play days within", 8, [2, 4], true },
        { "play days above the last", 8, [1, 2], false },
        { "play days without an upper bound", 8, [3], true },
        { "gems below equal", 9, [40], false },
        { "gems below", 9, [41], true },
        { "gems above equal", 10, [40], false },
        { "gems above", 10, [39], true },
        { "consecutive days", 11, [2], true },
        { "idle in main menu", 13, [0], true },
        { "main board open", 13, [1], true },
        { "unknown ui state", 13, [7], false },
        { "free energy claimed", 15, [], true },
        { "survey never", 22, [], false },
        { "chapter never", 23, [], false },
        { "order needs plus daily order", 24, [7, 101], true },
        { "order needs too few", 24, [8, 101], false },
        { "bought", 25, [55], true },
        { "not bought", 26, [55], false },
        { "order range open end", 27, [3], true },
        { "order range above", 27, [1, 2], false },
        { "item below", 28, [2, 202], true },
        { "item above", 28, [1, 202], false },
        { "goods shown", 29, [66, 1], true },
        { "goods not shown", 29, [66, 0], false },
        { "test group", 30, [2, 9], true },
        { "wrong group", 30, [2, 8], false },
        { "spend within", 32, [100, 1000], true },
        { "spend no upper bound", 32, [100, -1], true },
        { "spend below lowest", 32, [600, -1], false },
        { "none kind", 0, [], true },
        { "not paid time", 31, [], true },
        { "unknown kind", 99, [1], true },
        { "lacks its parameter", 7, [], false },
        { "lacks second parameter", 30, [2], false },
        { "event not happening", 20, [1], false },
        { "energy at most now", 3, [20, 0], true },
        { "energy at least now", 4, [21, 0], false },
    };

    /// <summary>
    /// One state serves all the cases, so changing a number here can flip several of them: level 5,
    /// for example, must pass a condition of 5 and fail one of 6.
    /// </summary>
    void Apply()
    {
        mState.level = 5;
        mState.days = 3;
        mState.continueDays = 2;
        mState.idleInMenu = true;
        mState.mainMergeOpen = true;
        mState.price = 10;
        mState.needed[101] = 4;
        mState.daily = ([9, 101], [1, 3]);
        mState.bought.Add(55);
        mState.progress = 3;
        mState.worldCounts[202] = 2;
        mState.showed.Add(66);
        mState.groups[2] = 9;
        mState.cents = 500;
        mState.energyStored = 20;
        mEconomy.coins.AddCoin(CoinType.Gem, 40, GameAction.Cheat);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Conditions_answer_by_their_kind(string name, int kind, int[] parameters, bool expected)
    {
        // The state must be in place before the first check, because that answer is then cached.
        Apply();
        Row(1, (ConditionType)kind, parameters);
        Row(2, ConditionType.CondLevel, 1); // a sound row beside it must keep working
        Load();
        // The case name is the assertion's message, so a failure says which kind broke.
        Assert.True(expected == mConditions.CheckCondition(1), name);
        Assert.True(mConditions.CheckCondition(2));
    }

    [Fact]
    public void Results_are_cached_until_the_next_once_a_second_recheck_which_tells_the_offers_once()
    {
        Row(1, ConditionType.CondLevel, 3);
        Row(2, ConditionType.CondLevel, 4);
        Load();
        // Created after Load, so the counts below cover only what the checks and rechecks write.
        using var log = new LogCapture();
        Assert.False(mConditions.CheckCondition(1));
        Assert.False(mConditions.CheckCondition(2));
        mState.level = 9;
        Assert.False(mConditions.CheckCondition(1)); // cached
        // One recheck goes over both tracked ids. Both turn true, yet the listeners are told once
        // for the whole round: four names, not eight.
        mConditions.Update(1);
        Assert.True(mConditions.CheckCondition(1));
        Assert.True(mConditions.CheckCondition(2));
        Assert.Equal(["push", "shop", "activity", "survey"], mTold);
        foreach (var id in new[] { 1, 2 })
            Assert.Equal(1, log.Count(LogLevel.Information, $"ConditionMan::_CheckAllCondition ----> condition {id} change to True"));
        mConditions.Update(1);
        Assert.Equal(4, mTold.Count); // nothing changed: nobody told
        // The bare prefix matches the lines of both conditions, so a total of 2 shows that the
        // second Update logged no change.
        Assert.Equal(2, log.Count(LogLevel.Information, "ConditionMan::_CheckAllCondition ---->"));
    }

    [Fact]
    public void Game_events_recheck_at_once_and_item_moves_wait_for_the_next_recheck()
    {
        Row(1, ConditionType.CondLevel, 3);
        Load();
        Assert.False(mConditions.CheckCondition(1));
        mState.level = 3;
        // An item move leaves the cached false in place although the level now suffices; the
        // purchase below rechecks at once, without an Update.
        mConditions.OnMainBoardItemEnterOrLeave(MakeItem(), true);
        Assert.False(mConditions.CheckCondition(1));
        mConditions.OnPushShopPurchase();
        Assert.True(mConditions.CheckCondition(1));
    }

    /// <summary>
    /// The board event takes a real item, so one is made in a small merge world. The test does not
    /// depend on which item it is.
    /// </summary>
    static global::Merge.Item MakeItem()
    {
        var env = new global::Merge.TestMergeEnv();
        env.AddItem(12000001);
        return env.NewWorld().AddReward(12000001, false);
    }

    [Fact]
    public void Condition_strings_pass_when_any_string_has_all_its_ids_passing()
    {
        Row(1, ConditionType.CondLevel, 1);
        Row(2, ConditionType.CondLevel, 99);
        Row(3, ConditionType.CondLevel, 98);
        Load();

        // An empty list sets no demand and passes with index 0. Otherwise idx is the number of
        // strings looked at: 3 when all three fail, 2 when the second one passes.
        Assert.True(mConditions.CheckConditionForConfig([], out var idx));
        Assert.Equal(0, idx);
        Assert.False(mConditions.CheckConditionForConfig(["2", "1&2", "3"], out idx));
        Assert.Equal(3, idx);
        // Spaces around ids are accepted, and an id may appear twice in one string.
        Assert.True(mConditions.CheckConditionForConfig(["2", " 1 & 1 ", "3&4"], out idx));
        Assert.Equal(2, idx);
        Assert.False(mConditions.trackedResults.ContainsKey(4)); // the third string was not looked at
    }

    [Fact]
    public void Ids_after_the_first_failing_one_are_not_asked_until_it_passes()
    {
        Row(1, ConditionType.CondLevel, 3);
        Row(2, ConditionType.CondLevel, 1);
        Load();
        Assert.False(mConditions.CheckConditionForConfig(["1&2"], out _));
        // Id 1 fails at level 1, so the check stops there. Id 2 is never evaluated and so does not
        // become tracked.
        Assert.False(mConditions.trackedResults.ContainsKey(2));
        mState.level = 3;
        mConditions.Update(1);
        Assert.Equal(["push", "shop", "activity", "survey"], mTold);
        // With id 1 now passing, the same string gets as far as id 2, which is evaluated and
        // tracked for the first time.
        Assert.True(mConditions.CheckConditionForConfig(["1&2"], out _));
        Assert.True(mConditions.trackedResults.ContainsKey(2));
    }

    [Fact]
    public void A_piece_that_is_not_a_number_fails_its_string_and_is_logged()
    {
        Row(1, ConditionType.CondLevel, 1);
        Load();
        using var log = new LogCapture();
        Assert.False(mConditions.CheckConditionForConfig(["1&x"], out _));
        // Two separators in a row leave an empty piece, which fails the string just as a letter
        // does.
        Assert.False(mConditions.CheckConditionForConfig(["1&&1"], out _));
        Assert.Equal(1, log.Count(LogLevel.Error, "ConditionMan::CheckConditionForConfig ----> Wrong int string: 1@1&x"));
        Assert.False(mConditions.CheckCondition(42)); // an id without a row is false
        // The false answer for an unknown id is tracked like any other.
        Assert.True(mConditions.trackedResults.ContainsKey(42));
    }

    [Fact]
    public void An_event_pulse_passes_its_conditions_for_one_recheck()
    {
        Row(1, ConditionType.CondEvent, (int)ConditionEventType.UseEnergyWhenNoEnergy);
        Load();
        // A pulse changes only conditions that have been checked before. Id 1 has not been, so
        // this one is lost and the first check answers false.
        mConditions.TriggerEvent(ConditionEventType.UseEnergyWhenNoEnergy);
        Assert.Empty(mTold); // not tracked yet: nothing changes
        Assert.False(mConditions.CheckCondition(1));
        mConditions.TriggerEvent(ConditionEventType.UseEnergyWhenNoEnergy);
        Assert.True(mConditions.CheckCondition(1));
        mConditions.Update(1);
        Assert.False(mConditions.CheckCondition(1));
        // Two changes with four listeners each: the pulse turned the condition true, and the next
        // Update turned it back to false.
        Assert.Equal(8, mTold.Count);
    }

    [Fact]
    public void Energy_durations_need_consecutive_seconds_at_the_threshold()
    {
        // The parameters are the threshold and the seconds it must hold: at least 10 for 30
        // seconds here, at most 5 for 2 seconds in the next row.
        Row(1, ConditionType.CondEnergyAbove, 10, 30);
        Row(2, ConditionType.CondEnergyBelow, 5, 2);
        Load();
        mState.energyShown = 12;
        Assert.False(mConditions.CheckCondition(1)); // counting starts with the first check
        Assert.False(mConditions.CheckCondition(2));
        for (int i = 0; i < 29; i++) mConditions.Update(1);
        Assert.False(mConditions.CheckCondition(1));
        // A single second below the threshold throws away the 29 already counted. Exactly 10
        // counts again, so 29 more updates are still too few and the 30th passes.
        mState.energyShown = 9;
        mConditions.Update(1);
        mState.energyShown = 10;
        for (int i = 0; i < 29; i++) mConditions.Update(1);
        Assert.False(mConditions.CheckCondition(1));
        mConditions.Update(1);
        Assert.True(mConditions.CheckCondition(1));
        Assert.False(mConditions.CheckCondition(2));
        mState.energyShown = 5;
        mConditions.Update(1);
        mConditions.Update(1);
        Assert.True(mConditions.CheckCondition(2));
    }

    [Fact]
    public void Shop_openings_count_back_to_the_first_stamp_outside_the_window()
    {
        // The parameters are the window in seconds and the openings wanted in it: two within 60
        // seconds here.
        Row(1, ConditionType.CondOpenIapShop, 60, 2);
        Row(2, ConditionType.CondOpenIapShop, 60, 0);
        Load();
        Assert.True(mConditions.CheckCondition(2)); // no openings, none wanted
        for (int i = 0; i < 100; i++) mConditions.OnUIOpen(UIConfig.UIMergeShop);
        // Moves the clock far past the window, so the 100 earlier openings no longer count. The
        // next shop opening is the only one inside, and opening the main merge window adds none.
        mState.now += 1000;
        mConditions.OnUIOpen(UIConfig.UIMergeShop);
        mConditions.OnUIOpen(UIConfig.UIMainMerge);
        Assert.False(mConditions.CheckCondition(1));
        // The second opening inside the window passes the condition without an Update, so opening
        // the shop rechecks by itself.
        mConditions.OnUIOpen(UIConfig.UIMergeShop);
        Assert.True(mConditions.CheckCondition(1));
    }

    [Fact]
    public void Idle_seconds_grow_each_second_and_a_touch_resets_them()
    {
        Row(1, ConditionType.CondIdle, 3);
        Load();
        // The first check makes the condition tracked, so the updates that follow recheck it.
        mConditions.CheckCondition(1);
        mConditions.Update(1);
        mConditions.Update(1);
        // Drops the two idle seconds gathered so far. Without the reset the next update would
        // reach 3; with it, three new seconds are needed.
        mConditions.OnPlayerOperate();
        mConditions.Update(1);
        mConditions.Update(1);
        Assert.False(mConditions.CheckCondition(1));
        mConditions.Update(1);
        Assert.True(mConditions.CheckCondition(1));
    }

    /// <summary>
    /// Unlike the gem limits, these include the border: 0 percent passes both below 0 and above 0,
    /// while above 1 fails.
    /// </summary>
    [Theory]
    [InlineData(ConditionType.CondSourceCdpercentBelow, 0, true)]
    [InlineData(ConditionType.CondTapSourceCdpercentBelow, 0, true)]
    [InlineData(ConditionType.CondAutoSourceCdpercentBelow, 50, true)]
    [InlineData(ConditionType.CondTapSourceCdpercentAbove, 0, true)]
    [InlineData(ConditionType.CondAutoSourceCdpercentAbove, 1, false)]
    [InlineData(ConditionType.CondSourceCdpercentAbove, 1, false)]
    public void Without_producers_on_the_board_every_percentage_is_zero(ConditionType kind, int p0, bool expected)
    {
        Row(1, kind, p0);
        Load();
        mConditions.OnMainBoardOpen(true);
        mConditions.Update(1);
        Assert.Equal(expected, mConditions.CheckCondition(1));
    }

    [Fact]
    public void Producers_standing_empty_raise_the_percentages_while_the_board_is_open()
    {
        var env = new global::Merge.TestMergeEnv();
        // This source starts with nothing to give and the other starts charged, so one of two tap
        // sources stands empty, which makes 50 percent.
        var empty = new ComMergeTapSourceConfig { Id = 12000050, LimitCount = 3, FirstOutputTime = 10, ReviveTime = 10 };
        var charged = new ComMergeTapSourceConfig { Id = 12000051, LimitCount = 3, ReviveCount = 3 };
        foreach (var tap in new[] { empty, charged })
        {
            tap.Outputs.Add(12000001);
            env.AddItem(tap.Id);
            env.coms[tap.Id] = new global::Merge.ItemComConfig { clickSourceConfig = tap };
        }
        var world = env.NewWorld();
        world.activeBoard.Reset(1, 3, 1);
        world.activeBoard.SpawnItem(empty.Id, 0, 0, false, false);
        world.activeBoard.SpawnItem(charged.Id, 1, 0, false, false);
        mState.mainWorldRef = world;

        Row(1, ConditionType.CondTapSourceCdpercentAbove, 50);
        Row(2, ConditionType.CondTapSourceCdpercentAbove, 51);
        Row(3, ConditionType.CondSourceCdpercentBelow, 49);
        Load();
        mConditions.Update(1); // board not open yet: nothing counted
        Assert.False(mConditions.CheckCondition(1));
        mConditions.OnMainBoardOpen(true);
        mConditions.Update(1);
        // 50 percent passes above 50 but not above 51. Counted over all sources it is also 50, so
        // below 49 fails.
        Assert.True(mConditions.CheckCondition(1));
        Assert.False(mConditions.CheckCondition(2));
        Assert.False(mConditions.CheckCondition(3));
        // Pausing takes effect at once: the condition that just passed fails without another
        // Update.
        mConditions.OnMainBoardPause(true);
        Assert.False(mConditions.CheckCondition(1));
    }

    [Fact]
    public void Closing_the_board_zeroes_the_percentages()
    {
        // Below 0 can pass only when the percentage is exactly 0, so this row shows the value a
        // closed board leaves.
        Row(1, ConditionType.CondSourceCdpercentBelow, 0);
        Load();
        mConditions.OnMainBoardOpen(false);
        Assert.True(mConditions.CheckCondition(1));
    }

    [Fact]
    public void The_degrade_mask_marks_wanted_levels_whose_next_item_is_on_the_board()
    {
        // The three items form one chain. An order wants 100, the first of it, and 101, the next
        // one, lies on the board, so only the lowest bit of the mask is set.
        mState.categoryOf[100] = mState.categoryOf[101] = mState.categoryOf[102] = 1;
        mState.chains[1] = [100, 101, 102];
        mState.tasks.Add([100]);
        mState.boardCounts[101] = 1;
        Row(1, ConditionType.CondItemDegradeMatchQuest, 1);
        Row(2, ConditionType.CondItemDegradeMatchQuest, 5);
        Row(3, ConditionType.CondItemDegradeMatchQuest);
        Load();
        // The order list event comes before the first check, so the answers below already rest on
        // the wanted item and the board's contents.
        mConditions.OnMergeOrderListChange();
        Assert.True(mConditions.CheckCondition(1));
        Assert.False(mConditions.CheckCondition(2));
        // A row without a parameter passes here, unlike a level condition, which fails when its
        // parameter is missing.
        Assert.True(mConditions.CheckCondition(3));
        var handler = (CondHandlerDegradeMatchQuest)mConditions.GetHandler(ConditionType.CondItemDegradeMatchQuest)!;
        Assert.Equal(1UL, handler.orderItemLevelMask);
    }

    [Fact]
    public void Kinds_that_share_a_handler_class_get_one_instance_each_and_keep_it_across_loads()
    {
        Row(1, ConditionType.CondGemBelow, 1);
        Row(2, ConditionType.CondGemAbove, 1);
        Load();
        var below = mConditions.GetHandler(ConditionType.CondGemBelow);
        // Each kind needs its own instance, since below and above must answer differently for the
        // same balance.
        Assert.NotSame(below, mConditions.GetHandler(ConditionType.CondGemAbove));
        // Loading the tables again on the same manager reuses the handlers, so a reference taken
        // before the reload stays valid. Calling Load instead would build a new manager.
        mConditions.OnConfigLoaded();
        Assert.Same(below, mConditions.GetHandler(ConditionType.CondGemBelow));
    }
}
