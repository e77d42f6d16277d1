/*
 * Checks two rules of the three-day page without starting a game: the order
 * UIDay3TaskUtility.Sorted gives a set of tasks, and the target GameNaviTarget.ForGoal builds for
 * a goal type. The sort test feeds in stub tasks whose status and finishability are fixed by hand,
 * then compares row ids. The navigation test runs once per row of inline data and shares no state
 * with the other.
 */
using Config;

namespace SolvaneMerge.Tests.Tasks;

/// <summary>The three-day page's order and where a goal sends the player.</summary>
public sealed class Day3RowOrderTests
{
    sealed class FakeTask(int id, TaskStatus taskStatus, bool finishable) : ITask
    {
        /// <summary>
        /// The task's id lives only in this row, so the test reads it back through
        /// GetCustomData&lt;ThreeDTask&gt;; a request for another type gets default.
        /// </summary>
        readonly ThreeDTask mRow = new() { Id = id };
        public TaskStatus status => taskStatus;
        public string title => "";
        public AssetConfig? icon => null;
        public bool canFinish => finishable;
        public GoalType type => GoalType.FinishLevel;
        public int[] param => [];
        public int target => 1;
        public int current => 0;
        public T? GetCustomData<T>() => mRow is T t ? t : default;
        public string lockTipKey => "";
    }

    [Fact]
    public void Claimable_tasks_come_first_then_running_claimed_and_aborted_each_by_row_id()
    {
        var tasks = new ITask[]
        {
            new FakeTask(5, TaskStatus.Active, true), new FakeTask(2, TaskStatus.Active, false),
            new FakeTask(1, TaskStatus.Rewarded, false), new FakeTask(3, TaskStatus.Active, true),
            new FakeTask(4, TaskStatus.Aborted, false), new FakeTask(6, TaskStatus.Aborted, true),
            new FakeTask(7, TaskStatus.Rewarded, true),
        };
        // Finishable 3, 5 and aborted 6 lead, then running 2, claimed 1 and 7, and last the
        // unfinishable aborted 4. The input is shuffled so that leaving it untouched would fail.
        var ids = UIDay3TaskUtility.Sorted(tasks).Select(t => t.GetCustomData<ThreeDTask>()!.Id);
        // An aborted task that still says it can finish counts as claimable; a claimed one never does.
        Assert.Equal([3, 5, 6, 2, 1, 7, 4], ids);
    }

    [Theory]
    [InlineData(GoalType.FinishLevel, "UILevelUp", false, false)]
    [InlineData(GoalType.ShopFlashSaleBuy, null, true, false)]
    [InlineData(GoalType.ShopDailyBuy, null, true, false)]
    [InlineData(GoalType.CumulativeConsumeEnergy, null, false, true)]
    [InlineData(GoalType.AccumulatedMainlineOrders, null, false, true)]
    [InlineData(GoalType.MainboardAllItemsMergeTimes, null, false, true)]
    [InlineData(GoalType.MainboardMergeTimes, null, false, true)]
    [InlineData(GoalType.ExpandBackpack, "UIMergeInventory", false, true)]
    [InlineData((GoalType)3, null, false, false)]
    public void Each_goal_kind_sends_the_player_where_it_is_worked_on(GoalType type, string? ui, bool shop, bool board)
    {
        var t = GameNaviTarget.ForGoal(type);
        Assert.Equal((ui, shop, board), (t.ui, t.openShop, t.toMainBoard));
        // A target is empty only when it names no window, no shop and no board, which here is the
        // (GoalType)3 row.
        Assert.Equal(ui == null && !shop && !board, t.isEmpty);
        if (shop) Assert.Equal(type == GoalType.ShopFlashSaleBuy ? GameNaviTarget.kShopSale : GameNaviTarget.kShopDaily, t.shopSection);
    }
}
