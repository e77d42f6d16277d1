using Config;
using Microsoft.Extensions.Time.Testing;
using SolvaneMerge.Tests.MainBoard;

namespace SolvaneMerge.Tests.Map;

/// <summary>The three-day activity: a tab per local midnight, tasks counted by the goal registry, claims, the end and the archive.</summary>
public sealed class Day3TaskTests
{
    static readonly TimeZoneInfo kZone = TimeZoneInfo.CreateCustomTimeZone("test+2", TimeSpan.FromHours(2), "test+2", "test+2");
    // Started in the evening: the first tab is open at once, the second at the coming local midnight.
    static readonly DateTimeOffset kStart = new(2024, 3, 10, 20, 0, 0, TimeSpan.FromHours(2));

    sealed class Fixture
    {
        public readonly FakeTimeProvider time = new(kStart);
        public readonly MainBoardFixture board = new();
        public readonly MapManagers map;

        public Fixture()
        {
            time.SetLocalTimeZone(kZone);
            map = new MapManagers(new MapServices
            {
                tables = new MapTables(), rewards = board.rewards, objects = board.objects, board = new ManagersMapBoard(board.m),
                clock = time, text = k => k ?? "",
                goalRows = () => new Dictionary<int, GoalConfig>
                {
                    [1] = new() { Id = 1, Type = GoalType.CumulativeConsumeEnergy, DescKey = "Spend {0}" },
                    [2] = new() { Id = 2, Type = GoalType.AccumulatedMainlineOrders, DescKey = "Orders {0}" },
                },
                day3Acts = () => new Dictionary<int, ThreeDTaskActConfig> { [5] = new() { Id = 5, Duration = 3 } },
                day3Tasks = () => new Dictionary<int, ThreeDTask>
                {
                    [1] = Row(1, goal: 1, tab: 1, target: 10, early: 1),
                    [2] = Row(2, goal: 2, tab: 2, target: 1, early: 1),   // counts from the start, listed on day 2
                    [3] = Row(3, goal: 1, tab: 2, target: 5, early: 2),
                },
            });
            board.LoadConfig();
        }

        static ThreeDTask Row(int id, int goal, int tab, int target, int early) =>
            new() { Id = id, ActId = 5, TaskTypeid = goal, UnlockTab = tab, EarlyCreateTab = early, Target = { target }, Rewards = { "5:10" }, BarRewards = 2.9f };

        public Day3TaskMan man => map.day3TaskMan;
        public TaskMan goals => map.taskMan;
        public void Second() => man.Update(1.01f);
    }

    [Fact]
    public void Tabs_open_at_the_start_and_at_each_local_midnight_and_tasks_count_from_their_early_tab()
    {
        var f = new Fixture();
        f.Second();
        Assert.Equal(5, f.man.currentAct?.Id);
        Assert.Equal((1, 2), (f.man.unlockTab, f.man.tabCount));
        Assert.True(f.man.hasUnreadTask);
        Assert.Equal(1, f.man.FillTaskByTab(1, null));
        Assert.Equal(1, f.man.FillTaskByTab(2, null));            // task 2 exists already, task 3 not yet
        f.goals.OnEnergyChange(-10, GameAction.Auto);
        f.goals.OnMergeOrderFinish(new Merge.MergeOrder { type = Merge.MergeOrderType.Order });
        var claimable = new List<ITask>();
        Assert.Equal(1, f.man.FillClaimableTaskByTab(0, claimable)); // only day 1 is open
        var got = new List<RewardCommitData>();
        Assert.True(f.man.ClaimTask(claimable[0], got));
        Assert.Single(got);
        Assert.Equal(2, f.man.rewardTrack!.points);                // 2.9 points count as 2

        f.time.SetUtcNow(new DateTimeOffset(2024, 3, 10, 23, 59, 59, TimeSpan.FromHours(2)));
        f.Second();
        Assert.Equal(1, f.man.unlockTab);
        f.time.Advance(TimeSpan.FromSeconds(1));
        f.Second();
        Assert.Equal(2, f.man.unlockTab);
        Assert.Equal(2, f.man.FillTaskByTab(2, null));
        Assert.Equal(1, f.man.FillClaimableTaskByTab(2, null));    // task 2 counted its order before day 2 opened
    }

    [Fact]
    public void The_activity_comes_back_from_the_archive_and_ends_once_its_time_is_over()
    {
        var f = new Fixture();
        f.Second();
        f.goals.OnEnergyChange(-4, GameAction.Auto);
        var saved = f.board.FillData();
        f.man.FillData(saved);

        var g = new Fixture();
        g.time.SetUtcNow(kStart.AddDays(1));                      // a day later: day 2 opened while away
        g.man.SetData(saved);
        Assert.Equal((5, 2), (g.man.currentAct?.Id ?? 0, g.man.unlockTab));
        var day1 = new List<ITask>();
        g.man.FillTaskByTab(1, day1);
        Assert.Equal(4, day1.Single().current);
        Assert.Equal(2, g.man.FillTaskByTab(2, null));

        Assert.False(g.man.CanEndCurrentAct());                    // time left and the track not complete
        g.time.SetUtcNow(kStart.AddDays(3));
        g.goals.OnEnergyChange(-100, GameAction.Auto);             // too late: no longer counted
        Assert.Equal(4, day1.Single().current);
        Assert.True(g.man.CanEndCurrentAct());
        Assert.True(g.man.TryEndCurrentAct([]));
        Assert.Null(g.man.currentAct);
        Assert.True(g.man.IsActCompleted(5));
        g.Second();
        Assert.Null(g.man.currentAct);                              // each activity runs once
    }
}
