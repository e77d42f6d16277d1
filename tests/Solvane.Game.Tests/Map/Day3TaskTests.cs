/*
 * Drives the three-day activity on a fake clock and checks its tabs, task counting, claims, point
 * track, ending and archive. Each test builds a Fixture: a board on in-memory tables first, then
 * the map managers with a handful of activity, task and bar rows. A test moves the clock, lets the
 * manager update through Second, and reports spent energy or finished orders to the goal registry,
 * which advances the tasks. Claimed tasks add points to the reward track, which pays when
 * UpdateStep runs them up or when the activity ends. For the archive, one Fixture saves and a
 * second one loads.
 */
using Config;
using Microsoft.Extensions.Time.Testing;
using SolvaneMerge.Tests.MainBoard;

namespace SolvaneMerge.Tests.Map;

/// <summary>The three-day activity: a tab per local midnight, tasks counted by the goal registry, claims, the end and the archive.</summary>
public sealed class Day3TaskTests
{
    /// <summary>
    /// A custom zone keeps local midnight at 22:00 UTC whatever the zone of the machine running the
    /// tests.
    /// </summary>
    static readonly TimeZoneInfo kZone = TimeZoneInfo.CreateCustomTimeZone("test+2", TimeSpan.FromHours(2), "test+2", "test+2");
    // Started in the evening: the first tab is open at once, the second at the coming local midnight.
    static readonly DateTimeOffset kStart = new(2024, 3, 10, 20, 0, 0, TimeSpan.FromHours(2));

    /// <summary>One bar: 2 points pay 7 merge coins, 6 points 30 merge coins and a decoration.</summary>
    sealed class Bars : IRewardTrackTables
    {
        /// <summary>
        /// The activity row's TaskBarStartID 9 leads here, and RewardIDs gives the order in which
        /// the rewards are reached.
        /// </summary>
        public IReadOnlyDictionary<int, SEBar> GetSEBarConfigs() => new Dictionary<int, SEBar>
        {
            [9] = new() { Id = 9, RewardIDs = { 91, 92 }, TokenId = 70047 },
        };
        /// <summary>
        /// Value is a running total, not a step: reward 92 comes at 6 points altogether, which is 4
        /// more than reward 91 needs.
        /// </summary>
        public IReadOnlyDictionary<int, SEBarReward> GetSEBarRewardConfigs() => new Dictionary<int, SEBarReward>
        {
            [91] = new() { Id = 91, Value = 2, Reward = { "5:7" } },
            [92] = new() { Id = 92, Value = 6, Reward = { "5:30", "900:1" } },
        };
    }

    sealed class Fixture
    {
        public readonly FakeTimeProvider time = new(kStart);
        public readonly MainBoardFixture board;
        public readonly MapManagers map;

        public Fixture()
        {
            var tables = MemoryTables.Standard();
            // Object 70047 is the bar's TokenId, so its icon is what the track reports as
            // TokenIcon. Object 900 gets a decoration row because reward 92 hands it out.
            tables.economy.Basic(900).Basic(70047, icon: "ui_task:icon_points.png").decoRewards.Add(new ObjDecoRewardConfig { Id = 900, SlotId = 1 });
            board = new MainBoardFixture(tables);
            // Without this the fake clock would use UTC, and the second tab would open at 02:00 in
            // the test's zone instead of 00:00.
            time.SetLocalTimeZone(kZone);
            // The board must exist by now, as its rewards and objects are passed directly;
            // conditions and features are delegates, read only when called. Tasks 1 and 3 share
            // goal 1, so one spending of energy advances both once both exist.
            map = new MapManagers(new MapServices
            {
                conditions = () => board.conditions, features = () => board.features,
                shopMan = NotInThisTest.Manager<ShopMan>(),
                tables = new MapTables(), rewards = board.rewards, objects = board.objects, board = new ManagersMapBoard(board.m, othersHearHandIn: () => { }),
                clock = time, text = k => k ?? "",
                activities = new NoMapActivities(), shop = new NoOrderListListeners(), pushShop = new NoOrderListListeners(), analytics = new NoMapAnalytics(),
                handbook = new MemoryMapHandbook(),
                goalRows = () => new Dictionary<int, GoalConfig>
                {
                    [1] = new() { Id = 1, Type = GoalType.CumulativeConsumeEnergy, DescKey = "Spend {0}" },
                    [2] = new() { Id = 2, Type = GoalType.AccumulatedMainlineOrders, DescKey = "Orders {0}" },
                },
                day3Acts = () => new Dictionary<int, ThreeDTaskActConfig> { [5] = new() { Id = 5, Duration = 3, TaskBarStartID = 9 } },
                trackBars = new Bars(),
                day3Tasks = () => new Dictionary<int, ThreeDTask>
                {
                    [1] = Row(1, goal: 1, tab: 1, target: 10, early: 1),
                    [2] = Row(2, goal: 2, tab: 2, target: 1, early: 1),   // counts from the start, listed on day 2
                    [3] = Row(3, goal: 1, tab: 2, target: 5, early: 2, reward: "12000101:1"),
                },
            });
            board.LoadConfig();
        }

        /// <summary>
        /// Each task pays two rewards, the given one and 10 coins; with the default these stay two
        /// separate entries of 10. The fraction in 2.9 shows that points are cut per task: three
        /// tasks make 6 points, just enough for reward 92, and not 8.
        /// </summary>
        static ThreeDTask Row(int id, int goal, int tab, int target, int early, string reward = "5:10") =>
            new() { Id = id, ActId = 5, TaskTypeid = goal, UnlockTab = tab, EarlyCreateTab = early, Target = { target }, Rewards = { reward, "5:10" }, BarRewards = 2.9f };

        public Day3TaskMan man => map.day3TaskMan;
        public TaskMan goals => map.taskMan;
        /// <summary>
        /// Passes a little over a second of elapsed time to the manager. It does not move the fake
        /// clock, so a test that needs a later date sets the clock first.
        /// </summary>
        public void Second() => man.Update(1.01f);
    }

    [Fact]
    public void Tabs_open_at_the_start_and_at_each_local_midnight_and_tasks_count_from_their_early_tab()
    {
        // Opened before the fixture exists, so that the log line of the activity's start is
        // captured too.
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        var f = new Fixture();
        f.Second();
        Assert.Equal(5, f.man.currentAct?.Id);
        Assert.Equal((1, 2), (f.man.unlockTab, f.man.tabCount));
        Assert.True(f.man.hasUnreadTask);
        Assert.Equal(1, f.man.FillTaskByTab(1, null));
        Assert.Equal(1, f.man.FillTaskByTab(2, null));            // task 2 exists already, task 3 not yet
        // Spending is a negative change: -10 counts as 10 and fills task 1's target of 10 exactly.
        f.goals.OnEnergyChange(-10, GameAction.Auto);
        f.goals.OnMergeOrderFinish(new Merge.MergeOrder { type = Merge.MergeOrderType.Order });
        var claimable = new List<ITask>();
        Assert.Equal(1, f.man.FillClaimableTaskByTab(0, claimable)); // only day 1 is open
        var got = new List<RewardCommitData>();
        Assert.True(f.man.ClaimTask(claimable[0], got));
        Assert.Equal([(5, 10), (5, 10)], got.Select(r => (r.rewardId, r.rewardCount)));
        Assert.Equal(2, f.man.rewardTrack!.value);                 // 2.9 points count as 2
        Assert.False(f.man.rewardTrack.Stable);                    // the window runs the points up

        // Only four hours lie between the start and this midnight, so the test tells a tab per
        // local date from a tab per 24 hours.
        f.time.SetUtcNow(new DateTimeOffset(2024, 3, 10, 23, 59, 59, TimeSpan.FromHours(2)));
        f.Second();
        Assert.Equal(1, f.man.unlockTab);
        f.time.Advance(TimeSpan.FromSeconds(1));
        f.Second();
        Assert.Equal(2, f.man.unlockTab);
        // Task 3 is created with day 2. The 10 energy spent earlier is not credited to it, or it
        // would be claimable beside task 2 below.
        Assert.Equal(2, f.man.FillTaskByTab(2, null));
        Assert.Equal(1, f.man.FillClaimableTaskByTab(2, null));    // task 2 counted its order before day 2 opened
        // Each tab opening is traced (a detail line), the activity's start at info.
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Trace, "Day3TaskMan::_ChangeCurrentTab ----> set to 2"));
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Information, "Day3TaskMan::_TryStartNewAct ----> start"));
    }

    [Fact]
    public void The_activity_comes_back_from_the_archive_and_ends_once_its_time_is_over()
    {
        var f = new Fixture();
        f.Second();
        f.goals.OnEnergyChange(-4, GameAction.Auto);
        var saved = f.board.FillData();
        // Adds the activity's state to the same archive object that the board has just filled.
        f.man.FillData(saved);

        var g = new Fixture();
        g.time.SetUtcNow(kStart.AddDays(1));                      // a day later: day 2 opened while away
        // No update runs after this call: loading by itself has to open day 2 and create task 3.
        g.man.SetData(saved);
        Assert.Equal((5, 2), (g.man.currentAct?.Id ?? 0, g.man.unlockTab));
        var day1 = new List<ITask>();
        g.man.FillTaskByTab(1, day1);
        Assert.Equal(4, day1.Single().current);
        Assert.Equal(2, g.man.FillTaskByTab(2, null));

        Assert.False(g.man.CanEndCurrentAct());                    // time left and the track not complete
        g.time.SetUtcNow(kStart.AddDays(3));
        // No update runs between the clock's jump and this spending, so the activity is still
        // current and the goal has to be refused by the time alone.
        g.goals.OnEnergyChange(-100, GameAction.Auto);             // too late: no longer counted
        Assert.Equal(4, day1.Single().current);
        // Time is enough here, although task 1 stands at 4 of 10 and the track is not complete.
        Assert.True(g.man.CanEndCurrentAct());
        Assert.True(g.man.TryEndCurrentAct([]));
        Assert.Null(g.man.currentAct);
        Assert.True(g.man.IsActCompleted(5));
        g.Second();
        Assert.Null(g.man.currentAct);                              // each activity runs once
    }

    /// <summary>Both days open, every task counted to its target.</summary>
    static (Fixture f, List<ITask> tasks) AllDone()
    {
        var f = new Fixture();
        f.Second();
        // Day 2 has to open before the energy is spent, because task 3 counts only from its
        // creation.
        f.time.SetUtcNow(kStart.AddDays(1));
        f.Second();
        // One spending serves both energy tasks: task 1 reaches 10 of 10, and task 3 passes its
        // target of 5.
        f.goals.OnEnergyChange(-10, GameAction.Auto);
        f.goals.OnMergeOrderFinish(new Merge.MergeOrder { type = Merge.MergeOrderType.Order });
        var tasks = new List<ITask>();
        Assert.Equal(3, f.man.FillClaimableTaskByTab(0, tasks));
        return (f, tasks);
    }

    [Fact]
    public void Claimed_points_run_the_track_which_pays_its_bar_rewards_and_with_all_claimed_and_run_up_the_activity_ends_early()
    {
        var (f, tasks) = AllDone();
        var track = f.man.rewardTrack!;
        Assert.Equal("ui_task:icon_points.png", track.TokenIcon);
        Assert.Equal(600f, track.speed);
        Assert.True(f.man.ClaimTask(tasks[0], []));
        var paid = new List<RewardInfo>();
        // The 2 claimed points reach reward 91's threshold within this step; the reward is paid
        // here and not at the claim.
        track.UpdateStep(1f, paid);
        Assert.Equal([(91, 5, 7)], paid.Select(i => (i.conf.Id, i.data!.rewardId, i.data.rewardCount)));
        Assert.Equal(GameAction.ThreeDayBar, paid[0].data!.reason);

        // The lag and the value come back from the archive.
        Assert.True(f.man.ClaimTask(tasks[1], []));
        var saved = f.board.FillData();
        f.man.FillData(saved);
        var g = new Fixture();
        g.time.SetUtcNow(kStart.AddDays(1));
        g.man.SetData(saved);
        // Two claims make 4 points, of which 2 are not run up yet. The next reward is index 1,
        // reward 92, since 91 was paid before the save.
        Assert.Equal((4, 2f, 1), (g.man.rewardTrack!.value, g.man.rewardTrack.suspend, g.man.rewardTrack.nextReward));

        Assert.True(f.man.ClaimTask(tasks[2], []));
        // Completed goes by the claimed 6 points, not by how far they have run up, so it holds
        // before reward 92 is paid.
        Assert.True(track.Completed);
        Assert.False(f.man.CanEndCurrentAct());                    // still running up
        paid.Clear();
        track.UpdateStep(1f, paid);
        // Reward 92 has two entries, coins and a decoration, and each comes as its own item, told
        // apart by subId.
        Assert.Equal([(92, 0), (92, 1)], paid.Select(i => (i.conf.Id, i.subId)));
        Assert.True(f.man.CanEndCurrentAct());                     // two days before its time
        var end = new List<RewardCommitData>();
        Assert.True(f.man.TryEndCurrentAct(end));
        // Tasks and bar rewards were all paid before, so the ending has nothing left to give and
        // pays nothing twice.
        Assert.Empty(end);
        Assert.True(f.man.IsActCompleted(5));
    }

    [Fact]
    public void Ending_at_its_time_claims_what_is_left_settles_the_track_and_gives_one_entry_per_reward_decorations_first()
    {
        var (f, tasks) = AllDone();
        // The coins of task 1 go to a list that is dropped, so they must not appear in the
        // ending's rewards.
        Assert.True(f.man.ClaimTask(tasks[0], []));               // 2 points, not yet run up
        Assert.False(f.man.TryEndCurrentAct([]));                 // time left, work left: nothing changes
        Assert.NotNull(f.man.currentAct);
        f.time.SetUtcNow(kStart.AddDays(3));
        var end = new List<RewardCommitData>();
        Assert.True(f.man.TryEndCurrentAct(end));
        // Tasks 2 and 3 pay 10 + 10 + 10 coins and an item; the track's 6 points pay 7 + 30 coins and the decoration.
        Assert.Equal([(900, 1), (5, 67), (12000101, 1)], end.Select(r => (r.rewardId, r.rewardCount)));
        // The list still holds the manager's own task objects, so it shows that the ending claimed
        // the two tasks left over.
        Assert.All(tasks, t => Assert.Equal(TaskStatus.Rewarded, t.status));
        Assert.Null(f.man.currentAct);
        Assert.Null(f.man.rewardTrack);
    }
}
