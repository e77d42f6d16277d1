/*
 * Plays the map task list against a real 4 × 3 merge board. A test usually starts a MapFixture on
 * the small table set below, puts items on the board, and calls SchoolMan.Update so the tasks
 * count them; FinishTask then takes the items, begins the rewards and rebuilds the active list
 * within the same call. Area unlocks are tasks in that list too, with ids of their own and a level
 * in place of items. Results are read from task states, board counts, message logs and the
 * recorded analytics events.
 */
using EL;
using Merge;
using SolvaneMerge.Tests.MainBoard;
using static SolvaneMerge.Tests.Map.MapFixture;

namespace SolvaneMerge.Tests.Map;

/// <summary>The map task list over the real main board: which tasks appear, their progress, hand-ins and area unlocks.</summary>
public sealed class MapTaskTests : MainBoardTest
{
    /// <summary>
    /// The unlock task of an area has this offset plus the area id as its id; area 3 gives 1000003,
    /// as the task_show event below spells out.
    /// </summary>
    const int kAreaTask = SchoolTaskStrategyBase.kAreaTaskIdOffset;

    /// <summary>Area 1 open to a new player; area 2 opens after task 11 at level 2; area 3 has no condition.</summary>
    static MapTables Tables() => new MapTables()
        .Area(1).Area(2, level: 2, 11).Area(3)
        .Task(11, 1, [(A, 2)], ["5:10"])
        .Task(12, 1, [(B, 1)], after: [11])
        .Task(20, 0, [(C, 1)])
        .Task(21, 2, [(Other, 1)]);

    /// <summary>
    /// Task 20 belongs to area 0, which has no row in the tables, and is active from the start all
    /// the same.
    /// </summary>
    [Fact]
    public void A_new_player_has_area_one_and_the_first_list_puts_open_area_tasks_before_table_rows_in_table_order()
    {
        var changed = new List<int>();
        // Listening starts before the fixture does, because the first list is announced during
        // Start. The finally block detaches the listener even when an assertion fails.
        MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>().AddListener(Copy);
        try
        {
            var f = new MapFixture(Tables()).Start();
            Assert.True(f.school.IsAreaUnlocked(1));
            Assert.False(f.school.IsAreaUnlocked(2));
            Assert.Equal(1, f.school.GetMaxUnlockedArea());
            // Area 3 has no condition; area 2 waits for task 11. Task 12 waits for 11, task 21 for area 2.
            Assert.Equal([kAreaTask + 3, 11, 20], f.Active().Select(t => t.id));
            // Ids are appended on each message, so this equality also proves the list was
            // announced once: a second message would repeat the three ids.
            Assert.Equal([kAreaTask + 3, 11, 20], changed);
            Assert.Equal(["task_show 1000003", "task_show 11", "task_show 20"], f.analytics.events);
            Assert.Equal(MergeOrder.State.Finished, f.school.GetTaskState(kAreaTask + 3));
            // Area 1 is open without a hand-in, and its unlock task reads as already rewarded.
            Assert.Equal(MergeOrder.State.Rewarded, f.school.GetTaskState(kAreaTask + 1));
            Assert.Equal(MergeOrder.State.NotStart, f.school.GetTaskState(12));
            // Only active tasks add to the totals: two A for task 11 and one C for task 20. The B
            // of waiting task 12 and the item of task 21 are left out.
            Assert.Equal(new Dictionary<int, int> { [A] = 2, [C] = 1 }, f.school.itemNeededInTotal);
            Assert.Equal([A, C], f.handbook.GetSystemDisplayItem("SchoolTask"));
        }
        finally { MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>().RemoveListener(Copy); }

        void Copy(IReadOnlyList<MergeOrder> list) => changed.AddRange(list.Select(t => t.id));
    }

    [Fact]
    public void A_task_becomes_ready_when_the_board_holds_its_items_and_hand_in_takes_exactly_what_it_wants()
    {
        var f = new MapFixture(Tables()).Start();
        using var finished = new MessageLog<int>(MessageCenter.Get<MSG.GAME_SCHOOL_TASK_FINISH>());
        f.school.Update(0.016f);              // the first frame
        // One more than task 11 wants, so that the hand-in can be seen to leave the surplus on the
        // board.
        f.Put(A, 3);
        f.school.Update(0.016f);
        var task = f.school.FindTaskById(11)!;
        Assert.Equal(MergeOrder.State.Finished, task.state);
        // The count is what the board holds and is not capped at the target of 2.
        Assert.Equal([3], task.itemCounts);
        Assert.Contains("sound TaskFinish", f.analytics.events);

        // Read before the hand-in, so the final check for 10 more coins covers both steps:
        // FinishTask begins the reward and CommitReward completes it, and together they must pay
        // once.
        var coins = f.board.coins.GetCoin(Config.CoinType.MergeCoin).value;
        var rewards = new List<RewardCommitData>();
        Assert.True(f.school.FinishTask(11, rewards));
        Assert.Equal(1, f.CountOnBoard(A));
        Assert.Equal([(5, 10)], rewards.Select(r => (r.rewardId, r.rewardCount)));
        Assert.Equal([11], finished.items);
        Assert.Equal(1, f.school.completedTaskCount);
        Assert.True(f.school.IsTaskCompleted(11));
        Assert.Equal(MergeOrder.State.Rewarded, f.school.GetTaskState(11));
        // The list was rebuilt inside the hand-in: task 12 follows 11 at once, and area 2's unlock task waits for level 2.
        Assert.Equal([kAreaTask + 3, 20, kAreaTask + 2, 12], f.Active().Select(t => t.id));
        Assert.Equal(MergeOrder.State.OnGoing, f.school.GetTaskState(kAreaTask + 2));
        f.board.rewards.CommitReward(rewards[0]);
        Assert.Equal(coins + 10, f.board.coins.GetCoin(Config.CoinType.MergeCoin).value);

        // A second hand-in of the same task is refused and leaves the completed count at 1.
        Assert.False(f.school.FinishTask(11, new List<RewardCommitData>()));
        Assert.Equal(1, f.school.completedTaskCount);
    }

    [Fact]
    public void A_task_whose_items_are_short_stays_active_and_nothing_is_taken()
    {
        var f = new MapFixture(Tables()).Start();
        f.Put(A, 1);
        f.school.Update(0.016f);
        var rewards = new List<RewardCommitData>();
        Assert.False(f.school.FinishTask(11, rewards));
        // An id that no task has is refused in the same way as a task short of items: false, and
        // no reward added to the list.
        Assert.False(f.school.FinishTask(999, rewards));
        Assert.Empty(rewards);
        Assert.Equal(1, f.CountOnBoard(A));
        Assert.Equal(MergeOrder.State.OnGoing, f.school.FindTaskById(11)!.state);
        Assert.Equal(0, f.school.completedTaskCount);
    }

    [Fact]
    public void An_area_task_waits_for_its_level_then_hand_in_unlocks_the_area_and_its_tasks_join_the_same_refresh()
    {
        var f = new MapFixture(Tables()).Start();
        using var unlocks = new MessageLog<int>(MessageCenter.Get<MSG.GAME_SCHOOL_AREA_UNLOCK>());
        f.Put(A, 2);
        f.school.Update(0.016f);
        Assert.True(f.school.FinishTask(11, new List<RewardCommitData>()));
        // The hand-in of task 11 has just put this order in the list. The reference is kept to
        // show that its state changes in place.
        var areaTask = f.school.FindTaskById(kAreaTask + 2)!;
        Assert.Equal(MergeOrder.State.OnGoing, areaTask.state);
        Assert.Equal(2, areaTask.levelRequire);
        // Task 11 is done, but the player is still below level 2, so the hand-in is refused.
        Assert.False(f.school.FinishTask(kAreaTask + 2, new List<RewardCommitData>()));

        f.board.m.mergeLevelMan.AddExp(10, GameAction.Cheat);
        Assert.True(f.board.m.mergeLevelMan.TryLevelup(new List<RewardCommitData>()));   // tells the map of the new level
        // No Update runs after the level-up; the level change itself makes the order ready.
        Assert.Equal(MergeOrder.State.Finished, areaTask.state);

        Assert.True(f.school.FinishTask(kAreaTask + 2, new List<RewardCommitData>()));
        Assert.True(f.school.IsAreaUnlocked(2));
        Assert.Equal([2], unlocks.items);
        Assert.Equal(MergeOrder.State.Rewarded, f.school.GetTaskState(kAreaTask + 2));
        // Task 21 appears without another Update, since the list is rebuilt after the area has
        // been opened.
        Assert.Contains(21, f.Active().Select(t => t.id));
        Assert.Equal(1, f.school.completedTaskCount);    // an area task is not counted
        Assert.Contains("task_unlockarea 2", f.analytics.events);
        Assert.Equal(["task_end 11"], f.analytics.events.Where(e => e.StartsWith("task_end", StringComparison.Ordinal)));
        // Each hand-in sends its own user property: the task count after the task, the highest area after the area.
        Assert.Equal(["task_end 11", "user task_num 1", "task_unlockarea 2", "user area 2"],
            f.analytics.events.Where(e => e.StartsWith("task_end", StringComparison.Ordinal) || e.StartsWith("task_unlockarea", StringComparison.Ordinal) || e.StartsWith("user ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Item_score_weighs_the_missing_item_five_times_and_an_earlier_item_of_its_chain_once()
    {
        var f = new MapFixture(new MapTables().Area(1).Task(1, 0, [(B, 3)])).Start();
        f.Put(B, 1);
        f.school.Update(0.016f);
        // Three B are wanted and one is on the board, so two are missing: 2 × 5 = 10 for B itself
        // and 2 × 1 = 2 for A, an earlier step of its chain. C and Other are neither, and score 0.
        Assert.Equal(10, f.school.CalculateItemScoreInTask(B));
        Assert.Equal(2, f.school.CalculateItemScoreInTask(A));
        Assert.Equal(0, f.school.CalculateItemScoreInTask(C));
        Assert.Equal(0, f.school.CalculateItemScoreInTask(Other));
    }

    [Fact]
    public void Handing_in_without_a_reward_list_takes_the_items_marks_it_rewarded_unlocks_its_area_and_begins_no_reward()
    {
        var f = new MapFixture(Tables()).Start();
        using var unlocks = new MessageLog<int>(MessageCenter.Get<MSG.GAME_SCHOOL_AREA_UNLOCK>());
        f.Put(A, 3);
        f.school.Update(0.016f);
        // With null in place of a list the two A are still taken and the task still ends as
        // rewarded, but its 5:10 reward is not begun, so nothing is pending for reward 5.
        Assert.True(f.school.FinishTask(11, null));
        Assert.Equal(1, f.CountOnBoard(A));
        Assert.Equal(MergeOrder.State.Rewarded, f.school.GetTaskState(11));
        Assert.Equal(0, f.board.rewards.PendingCount(5));

        // Area 3 has no condition: its unlock order is ready from the start.
        Assert.True(f.school.FinishTask(kAreaTask + 3, null));
        Assert.True(f.school.IsAreaUnlocked(3));
        Assert.Equal([3], unlocks.items);
        Assert.Equal(MergeOrder.State.Rewarded, f.school.GetTaskState(kAreaTask + 3));
    }

    [Fact]
    public void In_debug_mode_an_unready_task_counts_as_ready_and_is_handed_in_without_its_items()
    {
        var f = new MapFixture(Tables()).Start();
        f.Put(A, 1);
        f.school.Update(0.016f);
        var task = f.school.FindTaskById(11)!;
        Assert.Equal(MergeOrder.State.OnGoing, task.state);
        f.school.utility.SetDebug(true);
        try
        {
            // The order held since before the switch reads as ready with one A of two, and no
            // Update was needed.
            Assert.Equal(MergeOrder.State.Finished, task.state);
            // A count change alone is no visible change while every order reads as ready.
            f.Put(A, 1);
            Assert.False(f.school.utility.UpdateTask(task, f.board.m.mainMergeMan.worldTracer));
            // UpdateTask returned false, yet it did refresh the count from 1 to 2: its result
            // reports a visible change, not whether counts moved.
            Assert.Equal([2], task.itemCounts);

            var shortTask = f.school.FindTaskById(20)!;     // wants C, none on the board
            var rewards = new List<RewardCommitData>();
            // Hand-in does not insist on the items here: the missing C neither blocks it nor keeps
            // the order from being rewarded.
            Assert.True(f.school.FinishTask(20, rewards));
            Assert.Equal(MergeOrder.State.Rewarded, shortTask.state);
        }
        finally { f.school.utility.SetDebug(false); }
    }

    [Fact]
    public void A_board_rebuild_announces_the_rebuilt_list()
    {
        var f = new MapFixture(Tables()).Start();
        var seen = new List<int>();
        MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>().AddListener(Copy);
        try
        {
            // The listener was added after Start, so whatever is in seen comes from this rebuild
            // and not from the first list.
            f.school.OnMergeBoardChange();
            Assert.Equal([kAreaTask + 3, 11, 20], f.Active().Select(t => t.id));
            Assert.Contains(11, seen);
        }
        finally { MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>().RemoveListener(Copy); }

        void Copy(IReadOnlyList<MergeOrder> list) => seen.AddRange(list.Select(t => t.id));
    }

    [Fact]
    public void Pinning_follows_the_active_list_and_a_handed_in_pin_is_cleared()
    {
        var f = new MapFixture(Tables()).Start();
        int pins = 0;
        void Count() => pins++;
        MessageCenter.Get<MSG.GAME_MERGE_PIN_ORDER_CHANGE>().AddListener(Count);
        try
        {
            f.school.SetPinTask(12);              // not active: nothing pinned, nothing announced
            Assert.Null(f.school.pinTask);
            f.school.SetPinTask(11);
            Assert.Equal(11, f.school.pinTask!.id);
            f.Put(A, 2);
            f.school.Update(0.016f);
            Assert.True(f.school.FinishTask(11, new List<RewardCommitData>()));
            Assert.Null(f.school.pinTask);
            // One message for pinning 11 and one for the hand-in that clears it; the refused pin
            // of 12 sent none.
            Assert.Equal(2, pins);
        }
        finally { MessageCenter.Get<MSG.GAME_MERGE_PIN_ORDER_CHANGE>().RemoveListener(Count); }
    }
}
