/*
 * Exercises the task manager with a small goal table, a stub owner and delegates in place of the
 * game's other managers. A test registers tasks against goal ids, feeds in events such as merges,
 * energy changes and finished orders, and checks each task's count, status and title.
 * Announcements are watched in two places: the owner's list of changed tasks and the task update
 * message. Both are set up after a first dispatch, so that they hold only what the events caused.
 * Claims go through the manager, which hands the payout to the owner.
 */
using Config;
using EL;
using Merge;

namespace SolvaneMerge.Tests.Map;

/// <summary>The goal registry: registration values, counting only across the target, claims and the counting rule.</summary>
public sealed class TaskManTests
{
    /// <summary>
    /// Stands in for the feature that owns the tasks. Turning active off makes the manager skip
    /// counting for them, while the list and counter record its callbacks.
    /// </summary>
    sealed class Owner : ITaskSystem
    {
        public bool active = true;
        public readonly List<ITask> changed = new();
        public int rewarded;
        public string id => "test";
        public bool DoCheckTaskActive(ITask task) => active;
        public void DoTaskChanged(ITask task) => changed.Add(task);
        public void DoTaskReward(ITask task, List<RewardCommitData> rewards) => rewarded++;
    }

    /// <summary>
    /// The titles are format strings: the target fills {0}, except in goal 7, where the object's
    /// name comes first and the target moves to {1}.
    /// </summary>
    readonly Dictionary<int, GoalConfig> mGoals = new()
    {
        [1] = new GoalConfig { Id = 1, Type = GoalType.FinishLevel, DescKey = "Reach {0}" },
        [2] = new GoalConfig { Id = 2, Type = GoalType.CumulativeConsumeEnergy, DescKey = "Spend {0}" },
        [3] = new GoalConfig { Id = 3, Type = GoalType.AccumulatedMainlineOrders, DescKey = "Orders {0}" },
        [7] = new GoalConfig { Id = 7, Type = GoalType.MainboardMergeTimes, DescKey = "Merge {0} {1} times" },
        [8] = new GoalConfig { Id = 8, Type = GoalType.ExpandBackpack, DescKey = "Bag {0}", TipKey = "#Tip" },
        [6] = new GoalConfig { Id = 6, Type = GoalType.MainboardAllItemsMergeTimes, DescKey = "Merge {0} times" },
        [9] = new GoalConfig { Id = 9, Type = (GoalType)3, DescKey = "None {0}" },
    };
    /// <summary>
    /// Read live through the services, so a level goal starts at 4 whatever its saved value is.
    /// </summary>
    int mLevel = 4;
    readonly Owner mOwner = new();
    // No feature rows: every entry is open.
    readonly FeatureUnlockMan mFeatures = new(new Solvane.Game.Tests.Economy.TestTables(), new NoFeatureProgress());

    /// <summary>
    /// The body can be empty because the interface supplies defaults for its members.
    /// </summary>
    sealed class NoFeatureProgress : IFeatureProgress { }

    /// <summary>
    /// Only 12000103 has a name here, and no main world is given, so the merge test builds its own
    /// manager.
    /// </summary>
    TaskMan Make() => new(new TaskManServices
    {
        features = () => mFeatures, shop = NotInThisTest.Manager<ShopMan>(),
        goals = () => mGoals, mergeLevel = () => mLevel,
        format = (key, args) => string.Format(System.Globalization.CultureInfo.InvariantCulture, key!, args),
        objectName = id => id == 12000103 ? "Teapot" : null,
    });

    /// <summary>
    /// The result is taken as non-null, so use this only with goal ids from the table; the unknown
    /// id case calls RegisterTask directly.
    /// </summary>
    ITask Reg(TaskMan m, int goal, int target, int saved = 0, bool init = true, int[]? param = null) =>
        m.RegisterTask(new TaskMan.TaskRegisterParam { goalId = goal, target = target, savedValue = saved, isInit = init, system = mOwner, param = param })!;

    [Fact]
    public void Registration_takes_live_values_saved_values_and_joins_parameters_into_the_title()
    {
        var m = Make();
        // An unknown goal gives null and leaves no entry behind: tasks[0] below is the level goal
        // registered next.
        Assert.Null(m.RegisterTask(new TaskMan.TaskRegisterParam { goalId = 99, target = 1 }));
        Assert.Equal(4, Reg(m, 1, 5, saved: 2).current);          // the merge level, whatever was saved
        Assert.Equal(0, Reg(m, 2, 100, saved: -3).current);       // a negative saved value counts as 0
        var merge = Reg(m, 7, 5, param: [12000103]);              // the row has no parameter: the registration's comes first
        Assert.Equal([12000103], merge.param);
        Assert.Equal("Merge Teapot 5 times", merge.title);
        Assert.Equal("Reach 5", m.tasks[0].title);
    }

    [Fact]
    public void A_merge_on_the_main_board_announces_every_merge_goal_it_finishes_at_once_in_registration_order()
    {
        var env = new global::Merge.TestMergeEnv();
        env.AddItem(12000103);
        env.AddItem(12000104);
        var main = env.NewWorld();
        main.activeBoard.Reset(1, 3, 1);
        var other = env.NewWorld();
        other.activeBoard.Reset(2, 3, 1);
        // Needs mainWorld, because merges count only on the main world's board and the test spawns
        // items on two boards.
        var m = new TaskMan(new TaskManServices
        {
            features = () => mFeatures, shop = NotInThisTest.Manager<ShopMan>(),
            goals = () => mGoals, mainWorld = () => main,
            format = (key, args) => string.Format(System.Globalization.CultureInfo.InvariantCulture, key!, args),
        });
        var teapots = Reg(m, 7, 1, param: [12000103]);
        var any = Reg(m, 6, 2);
        var cups = Reg(m, 7, 1, param: [12000104]);
        // Whatever registration left to announce goes out here, before the list is cleared and the
        // subscription begins.
        m.CheckDispatchTaskRefresh();
        mOwner.changed.Clear();
        var got = new List<IReadOnlyList<ITask>>();
        using var _ = MessageCenter.Get<MSG.GAME_TASK_UPDATE>().Subscribe(got.Add);

        m.OnMerge(other.activeBoard.SpawnItem(12000103, 0, 0, false, false)!);   // another board counts nothing
        // Merging a 12000104 brings cups to 1 of 1 and the any-item goal to 1 of 2, so the message
        // holds cups alone.
        m.OnMerge(main.activeBoard.SpawnItem(12000104, 0, 0, false, false)!);
        Assert.Equal([cups], got.Single());
        // This merge finishes teapots at 1 of 1 and the any-item goal at 2 of 2. They share one
        // message, teapots first because it was registered first.
        m.OnMerge(main.activeBoard.SpawnItem(12000103, 1, 0, false, false)!);
        Assert.Equal(2, got.Count);
        Assert.Equal([teapots, any], got[1]);
        Assert.Equal([cups, teapots, any], mOwner.changed);
    }

    [Fact]
    public void A_count_is_announced_only_when_it_crosses_the_target()
    {
        var m = Make();
        var spend = Reg(m, 2, 10);
        m.CheckDispatchTaskRefresh();
        mOwner.changed.Clear();
        var got = new List<IReadOnlyList<ITask>>();
        using var _ = MessageCenter.Get<MSG.GAME_TASK_UPDATE>().Subscribe(got.Add);
        // Spending arrives as a negative change. With a target of 10, the 4 spent here stays
        // silent, and the later 6 reaches 10 and is announced once.
        m.OnEnergyChange(-4, GameAction.Auto);
        m.OnEnergyChange(+50, GameAction.Auto);                   // gains do not count
        Assert.Equal(4, spend.current);
        Assert.Empty(got);
        m.OnEnergyChange(-6, GameAction.Auto);
        Assert.Equal(10, spend.current);
        Assert.True(spend.canFinish);
        Assert.Same(spend, got.Single().Single());
        Assert.Same(spend, mOwner.changed.Single());
        m.OnEnergyChange(-6, GameAction.Auto);                    // already past it: no announcement
        Assert.Single(got);
    }

    [Fact]
    public void Only_counting_tasks_move_and_claims_need_a_finished_active_task()
    {
        // Opened before the manager is used, so that both registrations are in the captured log.
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        var m = Make();
        var orders = Reg(m, 3, 2);
        var none = Reg(m, 9, 1, saved: 0);
        var order = new MergeOrder { type = MergeOrderType.Order, systemType = FeatureEntry.FeatureOrderList };
        m.OnMergeOrderFinish(order);
        m.OnMergeOrderFinish(new MergeOrder { type = MergeOrderType.DailyTask });  // a daily task is no map order
        Assert.Equal(1, orders.current);
        Assert.Equal(0, none.current);                                            // a goal of no known kind never moves
        // Refused at 1 of 2 orders; this is the "task not finish" warning counted at the end.
        Assert.False(m.TryClaimTask(orders, []));
        mOwner.active = false;
        // The owner is inactive, so this order is lost to the count and is not made up for when
        // the owner becomes active again.
        m.OnMergeOrderFinish(order);
        Assert.Equal(1, orders.current);
        mOwner.active = true;
        m.OnMergeOrderFinish(order);
        Assert.True(m.TryClaimTask(orders, []));
        Assert.Equal(TaskStatus.Rewarded, orders.status);
        Assert.Equal(1, mOwner.rewarded);
        // Refused because the task is already Rewarded, which gives the "task status not fit"
        // warning and keeps a task from paying twice.
        Assert.False(m.TryClaimTask(orders, []));
        // Finishes even the goal that no event can move.
        m.DebugCompleteTasks();
        Assert.True(none.canFinish);
        m.UnregisterTask(none);
        Assert.Equal(TaskStatus.Aborted, none.status);
        Assert.DoesNotContain(none, m.tasks);

        // Registering, unregistering and a claim are traces; a refused claim is a warning.
        Assert.Equal(2, log.Count(Microsoft.Extensions.Logging.LogLevel.Trace, "TaskMan::RegisterTask ---->"));
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Trace, "TaskMan::UnregisterTask ---->"));
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Trace, "TaskMan::TryClaimTask ----> claim task"));
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Warning, "TaskMan::TryClaimTask ----> task not finish"));
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Warning, "TaskMan::TryClaimTask ----> task status not fit"));
    }
}
