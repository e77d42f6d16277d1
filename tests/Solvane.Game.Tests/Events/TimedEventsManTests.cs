/*
 * Checks the timed-event manager alone, over in-memory boards, a recording shop and a clock that
 * moves only when a test moves it. The constructor enters a service scope, subscribes an update
 * counter and builds the manager through NewManager, whose delegates read the fixture's fields, so
 * a test steers the manager by changing those fields. The tests then start an event, earn
 * experience, save, reload or claim, and compare the manager's state with what the fakes recorded.
 * Entries in the recorders pile up within a test, so expected lists cover everything since
 * construction.
 */
using Config;
using EL;
using GameNet;
using Merge;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>
/// The timed events on the fake clock: event 1 (board 3, a day long, unlocked by map task 101) with levels at
/// 0, 100 and 300 experience; event 2 without an unlocking task; event 3 behind task 102, which is not done.
/// </summary>
public sealed class TimedEventsManTests : IDisposable
{
    /// <summary>
    /// Keeps the worlds now registered, in order, so a test can tell a running event from an ended
    /// one: a start adds its world and a claim must take it out again.
    /// </summary>
    sealed class Boards : ITimedEventBoards
    {
        public readonly StandInMergeEnv env = new();
        public readonly List<MergeWorld> registered = new();
        public readonly List<int> resetBoards = new();
        /// <summary>
        /// The chain holds the two item ids that the tests spawn.
        /// </summary>
        public Boards() => env.AddChain(1, 12000101, 12000102);
        public MergeWorld NewWorld() => new(env);
        public void Register(MergeWorld world) => registered.Add(world);
        public void Unregister(MergeWorld world) => registered.Remove(world);
        /// <summary>
        /// Only a board initialised with init set gets the item at (3, 4), which the tests use as
        /// the mark of a freshly started board.
        /// </summary>
        public void InitializeBoard(MergeWorld world, int boardId, bool init)
        {
            world.activeBoard.Reset(boardId, 7, 9);
            if (init) world.activeBoard.SpawnItem(12000101, 3, 4, false, false);
        }
        public void ResetFixedOutputs(int boardId) => resetBoards.Add(boardId);
    }

    /// <summary>
    /// One object plays both the shop and the maker of shops: Create hands back this same instance,
    /// so whatever the manager does to its shop is recorded here.
    /// </summary>
    sealed class Shop : ITimedEventShop, ITimedEventShops
    {
        public readonly List<int> resets = new();
        public ShopBox? restored;
        public ITimedEventShopHost? createdFor, registeredFor;
        public int registrations;
        public void Reset(int eventId) => resets.Add(eventId);
        /// <summary>
        /// The purchase count is fixed at 2, whatever happened before, so finding 2 in restored
        /// shows that the box went through the saved record and back.
        /// </summary>
        public ShopBox Serialize() => new() { Items = { new ShopBoxItem { Id = 201, PurchaseCount = 2 } } };
        public void Deserialize(ShopBox? box) => restored = box;
        public ITimedEventShop Create(ITimedEventShopHost host) { createdFor = host; return this; }
        /// <summary>
        /// Ids grow with each call: the first registration gives 8, a second would give 9, so a
        /// repeated registration shows in the id as well as in the counter.
        /// </summary>
        public int Register(ITimedEventShop shop, ITimedEventShopHost host) { registeredFor = host; return 7 + ++registrations; }
    }

    readonly Solvane.Engine.Services.ServiceScope mScope = new("timed events test");
    readonly Solvane.Engine.Services.ServiceScope.Entered mEntered;
    readonly IDisposable mSub;
    readonly Boards mBoards = new();
    readonly Shop mShop = new();
    readonly List<(int id, int count)> mBegun = new();
    readonly HashSet<int> mDoneTasks = [101];
    /// <summary>
    /// The manager reads this through a delegate, so adding to it moves time for an event already
    /// running. It counts in seconds, as Duration does.
    /// </summary>
    long mNow = 1_000_000;
    int mUpdates;
    readonly TimedEventsMan mMan;

    static TimedEventConfig Event(int id, int unlock) => new() { Id = id, BoardId = 3, Duration = 86_400, UnlockOrder = unlock, Name = $"#TimedEventName{id}" };

    /// <summary>
    /// Rewards are keyed by id, so naming one id twice in a row would keep only the last count.
    /// </summary>
    static TimedEventLevelConfig Level(int ev, int level, int exp, params (int id, int count)[] rewards)
    {
        var row = new TimedEventLevelConfig { EventId = ev, Level = level, ActivityExp = exp };
        foreach (var (id, count) in rewards) row.Reward[id] = count;
        return row;
    }

    // Rows out of order on purpose: the ladder is read sorted by level.
    static readonly TimedEventLevelConfig[] kLevels =
    [
        Level(1, 3, 300, (1, 5), (31, 10)),
        Level(1, 1, 0, (5, 20)),
        Level(1, 2, 100, (1, 2), (5, 30)),
        Level(2, 1, 0, (5, 1)),
    ];

    public TimedEventsManTests()
    {
        // The game's one clock, the machine's here as in a real run.
        mScope.Add<TimeProvider>(TimeProvider.System, owned: false);
        // What the composition root gives every game's scope.
        SolvaneMerge.GameHallManager.RegisterDefaults(mScope);
        mEntered = mScope.Enter();
        mSub = MessageCenter.Get<MSG.GAME_TIMED_EVENT_UPDATE>().Subscribe(() => mUpdates++);
        mMan = NewManager();
    }

    /// <summary>
    /// Each call gives a separate manager with its tables loaded, over the same boards, shop, tasks
    /// and clock. The reload test relies on this to hand one manager's saved data to another.
    /// </summary>
    TimedEventsMan NewManager()
    {
        // The delegates look at the fixture when called, not when built: a task added to
        // mDoneTasks later unlocks its event without a new manager.
        var m = new TimedEventsMan(new TimedEventServices
        {
            events = () => new Dictionary<int, TimedEventConfig> { [1] = Event(1, 101), [2] = Event(2, 0), [3] = Event(3, 102) },
            levels = () => kLevels,
            shopRows = () => [],
            taskCompleted = mDoneTasks.Contains,
            now = () => mNow,
            boards = mBoards,
            beginReward = (id, count) =>
            {
                // Records the grant at the moment the manager asks for it, so mBegun shows both
                // the summed counts and the order of the grants.
                mBegun.Add((id, count));
                return new RewardCommitData { rewardId = id, rewardCount = count, reason = GameAction.TimedEvent };
            },
            shop = mShop,
        });
        m.OnConfigLoaded();
        return m;
    }

    /// <summary>
    /// Undoes the constructor in reverse: the subscription goes first, then the scope is left, and
    /// only then disposed.
    /// </summary>
    public void Dispose()
    {
        mSub.Dispose();
        mEntered.Dispose();
        mScope.Dispose();
    }

    /// <summary>
    /// Experience flies and lands in one go, by the same amount, so nothing stays in flight and exp
    /// catches up with totalExp.
    /// </summary>
    void Earn(int exp)
    {
        mMan.AddFlyExp(exp, GameAction.TimedEvent);
        mMan.FinishFlyExp(exp);
    }

    [Fact]
    public void The_manager_makes_its_shop_over_itself_and_lists_it_once_however_often_the_tables_load()
    {
        Assert.Same(mMan, mShop.createdFor);
        Assert.Same(mMan, mShop.registeredFor);
        Assert.Equal(8, mMan.shopProviderId);
        mMan.OnConfigLoaded();
        Assert.Equal((1, 8), (mShop.registrations, mMan.shopProviderId));
    }

    [Fact]
    public void Events_on_offer_are_those_without_an_unlocking_task_or_whose_task_is_done()
    {
        var list = new List<TimedEventEntry>();
        mMan.FillAvaliableEvents(list);
        Assert.Equal([1, 2], list.Select(e => e.Id));
        mDoneTasks.Add(102);
        // A null list is allowed and gives just the count; event 3 joins the other two once task
        // 102 is done.
        Assert.Equal(3, mMan.FillAvaliableEvents((List<TimedEventConfig>?)null));
    }

    /// <summary>
    /// Thresholds are inclusive: 99 stays at level 1 while 100 reaches level 2. Experience beyond
    /// the last threshold, such as 5000, stays at level 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(299, 2)]
    [InlineData(300, 3)]
    [InlineData(5000, 3)]
    public void The_level_is_the_last_whose_threshold_the_landed_experience_reaches(int exp, int level)
    {
        Assert.True(mMan.TryStartEvents(TimedEventsMan.EntryOf(Event(1, 101))));
        if (exp > 0) Earn(exp);
        Assert.Equal(level, mMan.level);
        Assert.Equal(exp, mMan.exp);
    }

    [Fact]
    public void Starting_builds_the_board_resets_its_fixed_outputs_opens_the_shop_and_reaches_the_first_level_silently()
    {
        Assert.True(mMan.TryStartEvents(TimedEventsMan.EntryOf(Event(1, 101))));
        var world = Assert.Single(mBoards.registered);
        Assert.Same(world, mMan.world);
        Assert.Equal(3, world.activeBoard.boardId);
        Assert.NotNull(world.activeBoard.GetItemByCoord(3, 4));
        Assert.Equal([3], mBoards.resetBoards);
        Assert.Equal([1], mShop.resets);
        Assert.Equal(1, mMan.level);
        // One update for the start; the first level comes with it, not as an update of its own.
        Assert.Equal(1, mUpdates);
        Assert.Equal(mNow + 86_400, mMan.GetActiveEventEndTime());
        // Despite its name, this answers true while the event still has time left, and false one
        // second past the end.
        Assert.True(mMan.IsActiveEventTimeout());
        mNow += 86_401;
        Assert.False(mMan.IsActiveEventTimeout());
        // A second start while one runs is refused, and the running one stays.
        Assert.False(mMan.TryStartEvents(TimedEventsMan.EntryOf(Event(2, 0))));
        Assert.Equal(1, mMan.activeConfig!.Id);
    }

    [Fact]
    public void Flying_experience_is_counted_and_saved_but_levels_only_when_it_lands()
    {
        mMan.TryStartEvents(TimedEventsMan.EntryOf(Event(1, 101)));
        // Drops the update sent by the start, so the single one counted at the end belongs to the
        // flight and its landing.
        mUpdates = 0;
        mMan.AddFlyExp(150, GameAction.TimedEvent);
        Assert.Equal(0, mMan.exp);
        Assert.Equal(150, mMan.totalExp);
        Assert.Equal(1, mMan.level);
        var user = new User { PlayerGameData = new PlayerGameData() };
        mMan.FillData(user);
        // The saved figure includes what is still in flight, so a save made in mid-flight loses
        // nothing.
        Assert.Equal(150, user.PlayerGameData.TimedEvents.Exp);
        mMan.FinishFlyExp(150);
        Assert.Equal(150, mMan.exp);
        Assert.Equal(2, mMan.level);
        Assert.Equal(1, mUpdates);
    }

    [Fact]
    public void The_claim_grants_the_rewards_of_every_level_reached_summed_per_id_and_ends_the_event()
    {
        mMan.TryStartEvents(TimedEventsMan.EntryOf(Event(1, 101)));
        long start = mNow;
        Earn(300);
        var got = new List<RewardValue>();
        // With false, level 2 gives its own row alone: 30 of id 5, without level 1's 20.
        mMan.FillLevelRewards(2, false, got);
        Assert.Equal([new RewardValue(1, 2), new RewardValue(5, 30)], got);
        var rewards = new List<RewardCommitData>();
        Assert.True(mMan.TryEndEvents(rewards));
        // Coins of levels 1 and 2, gems of levels 2 and 3, energy of level 3: one grant per id, in the order ids first appear.
        Assert.Equal([(5, 50), (1, 7), (31, 10)], mBegun);
        Assert.Equal(3, rewards.Count);
        Assert.Null(mMan.activeConfig);
        Assert.Null(mMan.world);
        Assert.Empty(mBoards.registered);
        // The start reset the shop for event 1, and the end resets it with 0, the id that also
        // stands for no event in the saved record.
        Assert.Equal([1, 0], mShop.resets);
        var user = new User { PlayerGameData = new PlayerGameData() };
        mMan.FillData(user);
        var saved = user.PlayerGameData.TimedEvents;
        Assert.Equal(0, saved.ActiveEventId);
        Assert.Null(saved.Merge);
        Assert.Null(saved.ShopBox);
        Assert.Equal(300, saved.Exp);
        Assert.Equal(start, saved.StartTime);
        // Nothing more to claim.
        Assert.False(mMan.TryEndEvents(rewards));
        Assert.Equal(3, mBegun.Count);
    }

    [Fact]
    public void Level_rows_out_of_range_are_none()
    {
        mMan.TryStartEvents(TimedEventsMan.EntryOf(Event(1, 101)));
        // Levels count from 1 and event 1 has three, so 0 and 4 lie just outside either end.
        Assert.Null(mMan.GetLevelConfig(0));
        Assert.Null(mMan.GetLevelConfig(4));
        Assert.Equal(100, mMan.GetLevelConfig(2)!.ActivityExp);
        var none = new List<RewardValue>();
        mMan.FillLevelRewards(0, true, none);
        Assert.Empty(none);
    }

    [Fact]
    public void A_running_event_survives_a_reload_with_its_board_shop_experience_level_and_start()
    {
        mMan.TryStartEvents(TimedEventsMan.EntryOf(Event(1, 101)));
        long start = mNow;
        // An item the start never places, so finding it after the reload proves the board came
        // from the save and was not set up anew.
        mMan.world!.activeBoard.SpawnItem(12000102, 0, 0, false, false);
        Earn(120);
        var user = new User { PlayerGameData = new PlayerGameData() };
        mMan.FillData(user);

        mNow += 3600;
        var again = NewManager();
        again.SetData(user);
        Assert.Equal(1, again.activeConfig!.Id);
        Assert.Equal(2, again.level);
        Assert.Equal(120, again.exp);
        // The end still counts from the saved start; the hour that passed before the reload does
        // not push it back.
        Assert.Equal(start + 86_400, again.GetActiveEventEndTime());
        Assert.Equal(12000102, again.world!.activeBoard.GetItemByCoord(0, 0)?.tid);
        Assert.Equal(12000101, again.world.activeBoard.GetItemByCoord(3, 4)?.tid);
        Assert.Equal(2, mShop.restored!.Items[0].PurchaseCount);
        // The first manager's world is still registered beside this one, hence a search and not a
        // single-entry check.
        Assert.Contains(again.world, mBoards.registered);
    }

    [Fact]
    public void A_saved_event_whose_row_is_gone_restores_no_event_but_keeps_experience_and_start()
    {
        // Id 9 is in no event table, yet the record carries board data, so the test shows that the
        // missing row alone keeps a world from being built.
        var user = new User { PlayerGameData = new PlayerGameData { TimedEvents = new TimedEvents { ActiveEventId = 9, Exp = 40, StartTime = 77, Merge = new GameNet.Merge() } } };
        var m = NewManager();
        m.SetData(user);
        Assert.Null(m.activeConfig);
        Assert.Null(m.world);
        Assert.Empty(mBoards.registered);
        Assert.Equal(40, m.exp);
        Assert.Equal(77, m.startTime);
        Assert.Equal(0, m.GetActiveEventEndTime());
    }
}
