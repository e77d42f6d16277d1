/*
 * Exercises a season event from its first notice to its last payout, along with the parts it
 * drives: reward tracks, the order tree, its own board, rankings and styles. Tests build a
 * SeasonFixture, start an event, then steer it by setting the clock in s.f.now, putting items on
 * the boards and answering the requests captured in s.ranking.sent. Finished orders and gained
 * tokens feed the event's tracks and scores, and the clock decides which notice phase it reaches.
 * The season starts at 1_000_000 and ends at 2_000_000 on that clock. A captured request stays
 * open until the test succeeds or fails it, so checks made before the answer see the waiting
 * state.
 */
using Config;
using EL;
using GameNet;
using Merge;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>Reward tracks: the logical value jumps, the visible progress follows, nodes are claimed as it passes them.</summary>
public sealed class RewardTrackTests
{
    /// <summary>
    /// Starts a track on bar 1. At speed 600 a step of 0.1 seconds can move the visible progress by
    /// up to 60, more than the largest gain of 50 in the theory below, so one step is enough to
    /// catch up unless something halts the track.
    /// </summary>
    static RewardTrackEntity Track(SeasonFixture s, bool claimStop = false)
    {
        var t = new RewardTrackEntity(s.f.tables) { speed = 600, claimStop = claimStop };
        Assert.NotNull(t.Prepare(1));
        return t;
    }

    /// <summary>
    /// Bar 1 has nodes at 10 and 30 and ends at 30. A gain of 50 therefore fills it and leaves 50 -
    /// 30 = 20 on bar 2, while a gain of 29 stops short of the second node and claims only 10. With
    /// the claim stop the same gain of 50 halts at 10 with nothing claimed, because the node waits
    /// for an explicit claim.
    /// </summary>
    [Theory]
    // gain, step seconds, claim stop: visible progress, claimed node values, bar reached
    [InlineData(5, 0.1f, false, 5f, new int[0], 1)]
    [InlineData(10, 0.1f, false, 10f, new[] { 10 }, 1)]
    [InlineData(29, 0.1f, false, 29f, new[] { 10 }, 1)]
    [InlineData(50, 0.1f, false, 20f, new int[0], 2)]
    [InlineData(50, 0.1f, true, 10f, new int[0], 1)]
    public void A_gain_runs_up_in_one_step_claiming_the_nodes_it_passes(int gain, float step, bool claimStop, float progress, int[] claimed, int bar)
    {
        using var s = new SeasonFixture();
        var t = Track(s, claimStop);
        t.Update(gain);
        // Update moves only the logical value; the visible progress stays at 0 until UpdateStep
        // runs.
        Assert.Equal(gain, t.value);
        Assert.Equal(0f, t.Progress);
        t.UpdateStep(step, null);
        Assert.Equal(progress, t.Progress, 3);
        Assert.Equal(bar, t.conf.Id);
        // The claimed list is compared only while the track is still on bar 1. The row that ends
        // on bar 2 gives an empty array that is not checked.
        if (bar == 1) Assert.Equal(claimed, t.rewardClaimed);
        if (claimStop) Assert.True(t.ClaimStop && t.ClaimStable);
    }

    /// <summary>
    /// The value counts from the start of the current bar, while Cumulative adds the finished bars
    /// back in. After a gain of 50 the track stands at 20 on bar 2, and 30 + 20 gives the
    /// cumulative 50.
    /// </summary>
    [Fact]
    public void Crossing_a_bar_keeps_the_finished_bar_in_the_history_and_the_save_rounds_the_lag_down()
    {
        using var s = new SeasonFixture();
        var t = Track(s);
        // The history is set up before the gain, so that bar 1 is recorded in it when the track
        // crosses over.
        t.SetupHistory();
        var claims = new List<RewardInfo>();
        t.Update(50);
        t.UpdateStep(0.1f, claims);
        // Nodes are claimed in the order the progress passes them: 10 and 30 on bar 1, then 20 on
        // bar 2, whose value counts from that bar's own start.
        Assert.Equal([10, 30, 20], claims.Select(c => c.conf.Value));
        Assert.Equal(2, t.conf.Id);
        Assert.Equal(50, t.Cumulative());
        // This gain is not stepped, so the logical value runs ahead: 20 + 13 = 33, the figure
        // expected after the restore.
        t.Update(13);
        // The save holds whole numbers, so 12.7 becomes 12. Rounding up would restore progress the
        // player had not yet been shown.
        t.suspend = 12.7f;
        var saved = t.ToData();
        Assert.Equal(12, saved.Suspend);
        var back = new RewardTrackEntity(s.f.tables).Prepare(saved)!;
        Assert.Equal(12f, back.suspend);
        Assert.Single(back.History!);
        Assert.Equal(33, back.value);
    }

    /// <summary>
    /// Bar 2 names bar 99 as its successor, which the tables lack. The track has to stay on bar 2
    /// and log the error, even though a gain of 200 exceeds both bars and a step of 10 seconds at
    /// speed 600 could cover 6000.
    /// </summary>
    [Fact]
    public void A_chain_naming_a_missing_bar_stops_on_its_last_bar_with_an_error()
    {
        using var s = new SeasonFixture();
        s.Bar(2, 20, 99, 13);
        var t = Track(s);
        t.Update(200);
        t.UpdateStep(10, null);
        Assert.Equal(2, t.conf.Id);
        Assert.True(s.f.Logged(LogLevel.Error, "next bar 99 of bar 2 not found"));
        // An index beyond the bar's nodes gives -1 instead of throwing.
        Assert.Equal(-1, t.RewardIdAt(5));
    }

    /// <summary>
    /// With a maximum of 0 any progress fills the bar, and as its successor is itself the crossing
    /// could repeat without using anything up. The test ends only because the track breaks out of
    /// that loop and logs it.
    /// </summary>
    [Fact]
    public void A_bar_of_maximum_zero_stops_the_chain_instead_of_passing_the_progress_on_for_ever()
    {
        using var s = new SeasonFixture();
        // Bar 2 has no maxValue and no node, and names itself.
        s.Bar(2, 0, 2);
        var t = Track(s);
        t.Update(200);
        t.UpdateStep(10, null);
        Assert.Equal(2, t.conf.Id);
        Assert.True(s.f.Logged(LogLevel.Error, "bar 2 has a maximum of 0, the chain stops"));
    }

    /// <summary>
    /// TryClaimNext works only on a track that halts at its nodes; the track without the claim stop
    /// refuses at once.
    /// </summary>
    [Fact]
    public void TryClaimNext_claims_the_next_node_of_a_halting_track_until_its_bar_has_none_left()
    {
        using var s = new SeasonFixture();
        Assert.False(Track(s).TryClaimNext([]));
        var t = Track(s, claimStop: true);
        t.Update(30);
        t.UpdateStep(0.1f, null);
        var claims = new List<RewardInfo>();
        Assert.True(t.TryClaimNext(claims));
        // After the first claim the track is free to run on, and a second step carries it from 10
        // to the node at 30. Without this step it would still stand at 10 with no further node
        // reached.
        t.UpdateStep(0.1f, null);
        Assert.True(t.TryClaimNext(claims));
        Assert.Equal([10, 30], claims.Select(c => c.conf.Value));
        Assert.Equal([10, 30], t.rewardClaimed);
        Assert.False(t.TryClaimNext(claims));
    }

    /// <summary>
    /// A node is addressed by a pair of indexes and can be claimed once. NextUnclaimed gives flag 0
    /// and no track when asked only for reached nodes and there are none, and flag -1 when it may
    /// also return a node still ahead.
    /// </summary>
    [Fact]
    public void TryClaimAt_refuses_a_claimed_node_and_NextUnclaimed_tells_reached_from_ahead()
    {
        using var s = new SeasonFixture();
        var t = Track(s);
        Assert.Equal((null, 0, 0), (t.NextUnclaimed(false).track, t.NextUnclaimed(false).index, t.NextUnclaimed(false).flag));
        Assert.Equal(-1, t.NextUnclaimed(true).flag);
        // UpdateDirect brings the track to 10 without claiming the node there, so nextReward still
        // points at index 0 and the claim below has something to take.
        t.UpdateDirect(10);
        Assert.Equal(0, t.nextReward);
        Assert.True(t.TryClaimAt((0, 0), null));
        Assert.False(t.TryClaimAt((0, 0), null));
        Assert.False(t.AnyUnclaimed(true));
    }
}

/// <summary>The order tree of a season event, on the main board until the entry task is done, then on the event's board.</summary>
public sealed class ActivityTaskTreeTests
{
    /// <summary>
    /// Tasks 1 and 2 are open from the start, task 4 follows task 1 alone, and task 3 needs both 1
    /// and 2. Each of the two hand-ins moves the main track by 10.
    /// </summary>
    [Fact]
    public void A_task_needing_two_others_is_offered_only_once_both_are_done_and_each_finish_moves_the_track()
    {
        using var s = new SeasonFixture();
        var e = s.Start();
        Assert.Equal([1, 2], e.Task!.ActiveTask.Select(o => o.configId).Order());
        s.boards.Put(s.boards.main, SeasonFixture.ItemA, 0, 0);
        // The item is put straight onto the board, so the tracer is invalidated to make the order
        // check count the board afresh. The other tests do the same after each direct change.
        s.boards.tracer.Invalidate();
        var rewards = new List<RewardCommitData>();
        Assert.True(e.TryFinishTask(s.Offered(e, 1), rewards));
        Assert.DoesNotContain(e.Task.ActiveTask, o => o.configId == 3);
        // Before the entry task the orders consume main-board items and their rewards come first in the list.
        Assert.Equal((s.boards.tracer, RewardFlags.IsEventPriority), (s.boards.finished[0].tracer, s.boards.finished[0].flags));
        Assert.Equal(10, e.MainTrack!.value);
        Assert.Contains(e.Task.ActiveTask, o => o.configId == 4);

        s.boards.Put(s.boards.main, SeasonFixture.ItemB, 1, 0);
        s.boards.tracer.Invalidate();
        Assert.True(e.TryFinishTask(s.Offered(e, 2), rewards));
        Assert.Contains(e.Task.ActiveTask, o => o.configId == 3);
        Assert.Equal(20, e.MainTrack.value);
    }

    /// <summary>
    /// Analytics entries are strings in the order they were sent. An "event 5001" entry opens the
    /// event's scope and "event 0" closes it, so what is reported between the two belongs to the
    /// event.
    /// </summary>
    [Fact]
    public void Orders_offered_and_handed_in_track_nodes_and_token_changes_are_reported_under_the_event()
    {
        using var s = new SeasonFixture();
        var e = s.Start();
        // Each order is reported once, when first offered.
        Assert.Equal(["append 5001 1", "append 5001 2"], s.analytics.sent.Where(x => x.StartsWith("append")).Order());
        // Clearing the list here makes the positions checked below count from the hand-in rather
        // than from the start of the event.
        s.analytics.sent.Clear();
        s.boards.Put(s.boards.main, SeasonFixture.ItemA, 0, 0);
        s.boards.tracer.Invalidate();
        Assert.True(e.TryFinishTask(s.Offered(e, 1), []));
        // The hand-in's grants belong to the event; the finish, the follow-up and the track's node follow.
        Assert.Equal("event 5001", s.analytics.sent[0]);
        Assert.Equal("event 0", s.analytics.sent[1]);
        Assert.Contains("finish 5001 1", s.analytics.sent);
        Assert.Contains("append 5001 4", s.analytics.sent);
        s.analytics.sent.Clear();
        // The step is far longer than the track needs, so the node at 10 is sure to be passed and
        // its claim reported inside the event's scope.
        e.MainTrack!.UpdateStep(100000f, []);
        Assert.Equal(["event 5001", "track 5001 bar 1 node 11 5:10 at 0", "event 0"], s.analytics.sent);

        s.analytics.sent.Clear();
        e.AddToken(SeasonFixture.Token, 8);
        Assert.True(e.TryCostToken(5));
        // Each entry gives the change and then the count held after it: 0 + 8 = 8, then 8 - 5 = 3.
        Assert.Equal(["token 8 = 8 of 801", "token -5 = 3 of 801"], s.analytics.sent.Where(x => x.StartsWith("token")));
    }

    /// <summary>A later task of the event (5) hands out <paramref name="reward"/>; the entry task hands out item 901.</summary>
    [Theory]
    [InlineData("9010:1", 4)]
    [InlineData("1901:1", 4)]
    [InlineData("5:901", 4)]
    [InlineData("901:2", 5)]
    public void The_entry_task_is_the_last_that_hands_out_the_entry_item_itself_not_an_id_or_count_with_its_digits(string reward, int entry)
    {
        // The first three rewards contain the digits 901 but not as the item's id: 9010 and 1901
        // are other ids, and in 5:901 it is the count. A plain text search would wrongly pick task
        // 5 for them. Only 901:2 hands out the item itself, whatever the count, and moves the
        // entry task from 4 to 5.
        using var s = new SeasonFixture();
        s.Task(5, [SeasonFixture.ItemA], [1], [3], reward, 0);
        var e = s.Start();
        Assert.Equal(entry, ((ActivityTaskTree)e.Task!).EntryTaskId);
    }

    /// <summary>
    /// Task 1 is the A of the name and task 5, which needs it, is the looping task L. After one
    /// round each has been finished once, so 5 stays back; only when the finish count of 1 rises to
    /// 2 does 5 return.
    /// </summary>
    [Fact]
    public void A_loop_task_needing_A_comes_back_only_once_A_was_finished_twice()
    {
        using var s = new SeasonFixture();
        // The fixture's own tasks are removed so that only the two loop tasks shape the tree.
        s.f.tables.tasks.Clear();
        s.Task(1, [], [], [], "801:1", 1, loop: true);
        s.Task(5, [], [], [1], "801:1", 1, loop: true);
        var e = s.Start();
        var r = new List<RewardCommitData>();
        Assert.True(e.TryFinishTask(s.Offered(e, 1), r));
        Assert.True(e.TryFinishTask(s.Offered(e, 5), r));
        Assert.DoesNotContain(e.Task!.ActiveTask, o => o.configId == 5);
        // A is a loop task too: once it comes back and is finished again, L returns.
        s.Tree(e).CheckTaskLoop();
        Assert.True(e.TryFinishTask(s.Offered(e, 1), r));
        Assert.Contains(e.Task.ActiveTask, o => o.configId == 5);
        Assert.Equal(2, s.Tree(e).FinishCountOf(1));
    }

    /// <summary>
    /// Task 6 needs tasks 0 and 3. In play the 0 counts as unfinished and blocks the task even
    /// after 3 is done, but preparing the list at load skips it, so the same save offers task 6
    /// after the reload.
    /// </summary>
    [Fact]
    public void A_prerequisite_below_one_keeps_a_task_back_in_play_and_is_skipped_when_the_list_is_prepared_again()
    {
        using var s = new SeasonFixture();
        s.f.tables.tasks.Clear();
        s.Task(3, [], [], [], "801:1", 1);
        s.Task(6, [], [], [0, 3], "801:1", 1);
        var e = s.Start();
        Assert.DoesNotContain(e.Task!.ActiveTask, o => o.configId == 6);
        Assert.True(e.TryFinishTask(s.Offered(e, 3), []));
        // 0 names no task that was turned in: handing in 3 does not offer the task.
        Assert.DoesNotContain(e.Task.ActiveTask, o => o.configId == 6);
        var back = s.Reload(s.Save());
        Assert.Contains(back.Task!.ActiveTask, o => o.configId == 6);
    }

    /// <summary>
    /// A saved state holds the done mark in its low part and the finish count in multiples of 256,
    /// so TaskDone + 3 * 256 reads as done three times. The short state 2 also reads as done. With
    /// tasks 1 and 2 both done, task 3 is offered after the load.
    /// </summary>
    [Fact]
    public void Task_states_survive_a_save_with_the_old_short_states_read_as_offered_and_done()
    {
        using var s = new SeasonFixture();
        var e = s.Start();
        var user = s.Save();
        var record = user.PlayerGameData.ActivityData.Single();
        record.TaskState.Clear();
        record.TaskState.Add(new RecordState { Id = 1, State = 2 });
        record.TaskState.Add(new RecordState { Id = 2, State = ActivityTaskTree.TaskDone + 3 * 256 });
        var back = s.Reload(user);
        Assert.True(back.Task!.IsTaskDone(1));
        Assert.Equal(3, s.Tree(back).FinishCountOf(2));
        Assert.Contains(back.Task.ActiveTask, o => o.configId == 3);
    }

    /// <summary>
    /// The missing follow-up does not fail the hand-in: the order still finishes, and the gap in
    /// the table is only logged.
    /// </summary>
    [Fact]
    public void A_follow_up_the_table_lacks_stops_the_chain_with_an_error()
    {
        using var s = new SeasonFixture();
        s.f.tables.tasks[1].CycleTask = 77;
        // Without required items the order can be handed in with nothing put on the board.
        s.f.tables.tasks[1].ItemIds.Clear();
        s.f.tables.tasks[1].ItemIdCounts.Clear();
        var e = s.Start();
        Assert.True(e.TryFinishTask(s.Offered(e, 1), []));
        Assert.True(s.f.Logged(LogLevel.Error, "follow-up 77"));
    }
}

/// <summary>The event's own board: built from the detail row once the entry item is on the main board, saved and restored with the event.</summary>
public sealed class ActivityWorldTests
{
    /// <summary>
    /// The board needs the entry item placed on the main board and no further one in the reward
    /// queue. The test goes through each state in turn: nothing, queued only, placed and queued,
    /// then placed only, and the board is built in the last one alone.
    /// </summary>
    [Fact]
    public void The_own_board_is_built_only_with_the_entry_item_on_the_main_board_and_none_queued()
    {
        using var s = new SeasonFixture();
        var e = s.Start();
        e.World!.TryInit();
        Assert.False(e.WorldActive);
        s.boards.main.AddReward(SeasonFixture.Entry, false);
        s.boards.tracer.Invalidate();
        Assert.False(e.World.WorldEntryExists);
        s.boards.Put(s.boards.main, SeasonFixture.Entry, 3, 3);
        s.boards.tracer.Invalidate();
        Assert.False(e.World.WorldEntryExists);
        // Taking the queued item out leaves just the one on the board, which completes the
        // condition.
        s.boards.main.ConsumeRewardByIdx(0);
        s.boards.tracer.Invalidate();
        Assert.True(e.World.WorldEntryExists);
        e.World.TryInit();
        Assert.True(e.WorldActive);
        Assert.Equal(SeasonFixture.BoardId, e.World.World!.activeBoard.boardId);
        Assert.Contains(e.World.World, s.boards.registered);

        // The save names the event's board, and loading it brings the board back active without
        // another TryInit.
        var user = s.Save();
        Assert.Equal(SeasonFixture.BoardId, user.PlayerGameData.ActivityData.Single().Merge.BoardId);
        var back = s.Reload(user);
        Assert.True(back.WorldActive);

        // An event that goes withdraws its board from the registry.
        s.man.RemoveActivity(back);
        Assert.DoesNotContain(back.World!.World, s.boards.registered);
    }

    /// <summary>
    /// Removing the event has to undo what it left outside itself as well as its own state, since
    /// the entry item lies on the main board, which outlives the event.
    /// </summary>
    [Fact]
    public void An_event_that_leaves_the_manager_forgets_its_tracks_and_orders_and_takes_its_entry_item_off_the_main_board()
    {
        using var s = new SeasonFixture();
        var e = s.Start();
        Assert.NotNull(e.MainTrack);
        Assert.NotEmpty(e.Task!.ActiveTask);
        s.boards.Put(s.boards.main, SeasonFixture.Entry, 3, 3);
        // Counts the entry items on the active board from a fresh tracer. The count has no entry
        // for an item that is absent, so the default of 0 stands for none.
        int Entries()
        {
            s.boards.tracer.Invalidate();
            return s.boards.tracer.GetCurrentActiveBoardItemCount().GetValueOrDefault(SeasonFixture.Entry);
        }
        Assert.Equal(1, Entries());

        s.man.RemoveActivity(e);
        Assert.Null(e.MainTrack);
        Assert.Null(e.ShopTrack);
        Assert.Null(e.ActiveConfig);
        Assert.Empty(e.Task!.ActiveTask);
        Assert.Equal(0, Entries());
    }

    /// <summary>
    /// The save is changed to name the board but carry no items. Restoring it would give an empty
    /// board, so the event loads without one.
    /// </summary>
    [Fact]
    public void A_saved_own_board_without_items_is_dropped_at_load()
    {
        using var s = new SeasonFixture();
        s.Start();
        var user = s.Save();
        user.PlayerGameData.ActivityData.Single().Merge = new GameNet.Merge { BoardId = SeasonFixture.BoardId };
        Assert.False(s.Reload(user).WorldActive);
    }
}

/// <summary>The ranking cache: throttled fetches, rank brackets and the offline case.</summary>
public sealed class RankingCacheTests
{
    /// <summary>
    /// The sync methods return whether a request was sent. The clock stands still for the first
    /// calls, so the repeat is refused until the throttle is reset.
    /// </summary>
    [Fact]
    public void Two_fetches_of_a_board_within_a_second_send_one_request_and_a_reset_lets_the_next_through()
    {
        using var s = new SeasonFixture();
        var e = s.Start();
        var cache = s.man.LookupRanking(ActivityType.SeasonEvent)!;
        Assert.True(cache.SyncRankingFriend(false));
        Assert.False(cache.SyncRankingFriend(false));
        Assert.Single(s.ranking.sent);
        cache.ResetRankingSync();
        Assert.True(cache.SyncRankingFriend(false));
        s.f.now++;
        Assert.True(cache.SyncRankingGlobal(false));
        // The first number is the player's own place and the others are the places of the listed
        // rows. The row with place 0 is dropped, leaving 1, 2 and 3.
        s.ranking.sent[^1].task.Success(FixtureRankings.Answer(3, 1, 0, 2, 3));
        Assert.Equal([1UL, 2, 3], cache.GlobalRankData!.Players.Select(p => p.RankingOrder));
    }

    /// <summary>
    /// The brackets are tried in order and their upper ends are inclusive: 10 still earns 7001
    /// while 11 earns 7002, and 100 is the last place that pays. Place 101 is still a valid answer,
    /// with its rank returned and the gift list left empty.
    /// </summary>
    [Theory]
    [InlineData(1, 7001)]
    [InlineData(10, 7001)]
    [InlineData(11, 7002)]
    [InlineData(100, 7003)]
    [InlineData(101, 0)]
    public void The_group_rank_earns_the_gift_of_the_first_bracket_that_reaches_it(int rank, int gift)
    {
        using var s = new SeasonFixture();
        var e = s.Start();
        e.TokenScore = 5;
        var cache = s.man.LookupRanking(ActivityType.SeasonEvent)!;
        cache.SyncRankingGroup(e, false, true);
        s.ranking.sent[^1].task.Success(FixtureRankings.Answer((ulong)rank));
        var list = new List<int>();
        Assert.Equal((true, rank), cache.QueryRankReward(e, list, RankingType.RankingGroup, 0, false));
        Assert.Equal(gift == 0 ? [] : [gift], list);
    }

    /// <summary>
    /// An immediate query after the end does not settle for older standings. It sends a request and
    /// returns (false, 0) until the answer comes; a failure sets GroupFailed, so a caller can tell
    /// a failed fetch from one under way.
    /// </summary>
    [Fact]
    public void After_the_end_an_immediate_query_waits_for_a_final_fetch_and_a_failed_fetch_is_told()
    {
        using var s = new SeasonFixture();
        var e = s.Start();
        e.TokenScore = 5;
        var cache = s.man.LookupRanking(ActivityType.SeasonEvent)!;
        s.f.now = 2_000_100;
        Assert.Equal((false, 0), cache.QueryRankReward(e, null, RankingType.RankingGroup, 0, true));
        s.ranking.sent[^1].task.Fail("offline", -1);
        Assert.True(cache.GroupFailed);
        Assert.Null(cache.GroupRankData);
    }
}

/// <summary>The area board: the server's answer names the area the player ranks in.</summary>
public sealed class AreaRankingCacheTests
{
    /// <summary>
    /// The area is unseen when the answer brings a new one and stays seen when a later answer names
    /// the same. Each of the three outcomes, two answers and one failure, raises the update
    /// message, which gives the final count of 3.
    /// </summary>
    [Fact]
    public void An_area_answer_makes_its_area_the_events_unseen_area_and_a_later_answer_of_the_same_area_keeps_it_seen()
    {
        using var s = new SeasonFixture();
        var e = s.Start();
        var cache = s.man.LookupRanking(ActivityType.SeasonEvent)!;
        int updates = 0;
        // The subscription lives as long as this lifetime, so it ends with the test and does not
        // count messages raised by others.
        using var life = new Solvane.Engine.Services.Lifetime();
        MessageCenter.Get<MSG.GAME_ACTIVITY_AREA_RANK_UPDATE>().Subscribe(() => updates++, life);

        Assert.True(cache.SyncRankingArea(e, false));
        Assert.Equal(RankingBoard.Area, s.ranking.sent[^1].board);
        var answer = FixtureRankings.Answer(2, 1, 0, 2);
        answer.SubId = 4;
        s.ranking.sent[^1].task.Success(answer);
        Assert.Equal((4, false, 1), (e.AreaId, e.AreaIdRead, updates));
        // Rows without a place are not listed.
        Assert.Equal([1UL, 2], cache.AreaRankData!.Players.Select(p => p.RankingOrder));

        e.MarkAreaIdRead();
        s.f.now++;
        Assert.True(cache.SyncRankingArea(e, false));
        var same = FixtureRankings.Answer(1, 1);
        same.SubId = 4;
        s.ranking.sent[^1].task.Success(same);
        Assert.True(e.AreaIdRead);

        // An answer without an area (no place yet) leaves the area; a failure is told and keeps the last answer.
        s.f.now++;
        cache.SyncRankingArea(e, false);
        s.ranking.sent[^1].task.Fail("offline", -1);
        Assert.True(cache.AreaFailed);
        Assert.Equal(4, e.AreaId);
        Assert.NotNull(cache.AreaRankData);
        Assert.Equal(3, updates);
    }

    [Fact]
    public void An_event_that_hides_its_area_ranking_asks_for_no_area_board()
    {
        using var s = new SeasonFixture();
        // The manager is replaced before the event starts, so that the event runs under the one
        // that hides the area ranking.
        s.man = s.NewManager(areaHidden: true);
        var e = s.Start();
        Assert.False(s.man.LookupRanking(ActivityType.SeasonEvent)!.SyncRankingArea(e, true));
        Assert.Empty(s.ranking.sent);
    }
}

/// <summary>The season event: tokens, the notice's phases, and the end.</summary>
public sealed class SeasonEventTests
{
    /// <summary>
    /// The old currency is spent and added to the event's own count: 4 + 7 = 11. As the currency is
    /// then at 0, a second restore adds nothing, which keeps the move from being counted twice.
    /// </summary>
    [Fact]
    public void Tokens_still_held_as_the_old_currency_move_into_the_events_count_at_every_restore()
    {
        using var s = new SeasonFixture();
        var e = s.Start();
        e.NoticeSE.ConfirmStart();
        e.AddToken(SeasonFixture.Token, 4);
        s.legacyTokens = 7;
        e = s.Reload(s.Save());
        Assert.Equal(11, e.TokenCount);
        Assert.Equal([(CoinType.ActCoin, 7, GameAction.SeasonEvent)], s.spent);
        Assert.Equal(0, s.legacyTokens);
        // Nothing left in the currency: the next restore moves nothing.
        e = s.Reload(s.Save());
        Assert.Equal(11, e.TokenCount);
        Assert.Single(s.spent);
    }

    /// <summary>
    /// The score is the sum of what was gained and never drops when tokens are spent: gains of 8
    /// and 2 less a cost of 5 leave 5 held and a score of 10. A cost of 11 is refused whole, and a
    /// token with another id changes nothing but the log.
    /// </summary>
    [Fact]
    public void Tokens_count_as_score_when_gained_spending_lowers_only_the_held_count_and_the_first_starts_one_group_sync()
    {
        using var s = new SeasonFixture();
        var e = s.Start();
        e.AddToken(SeasonFixture.Token, 8);
        Assert.Single(s.ranking.sent, r => r.board == RankingBoard.Group);
        e.AddToken(SeasonFixture.Token, 2);
        Assert.Single(s.ranking.sent, r => r.board == RankingBoard.Group);
        Assert.False(e.TryCostToken(11));
        Assert.True(e.TryCostToken(5));
        Assert.Equal((5, 10), (e.TokenCount, e.TokenScore));
        e.AddToken(12345, 3);
        Assert.Equal(5, e.TokenCount);
        Assert.True(s.f.Logged(LogLevel.Warning, "id mismatch"));
    }

    /// <summary>
    /// Phases 19 and 59 mean that the advance or start notice has been opened, and 60 that the
    /// start was confirmed. An open but unconfirmed start is restored as 58, one step back, so the
    /// next check opens the notice again instead of treating it as seen.
    /// </summary>
    [Fact]
    public void The_start_notice_opens_at_the_start_while_idle_a_close_without_confirming_reopens_after_a_reload()
    {
        using var s = new SeasonFixture();
        s.f.now = 1_000_000 - 10;
        var e = s.Start();
        s.man.CheckNotice(init: true);
        Assert.Equal(19, e.Phase);
        Assert.Equal(("UINoticeAdvance", SeasonFixture.Id), s.f.windows.opened[^1]);
        e.NoticeSE.ConfirmAdvance();
        s.f.now = 1_000_000;
        s.man.CheckNotice(init: true);
        Assert.Equal(59, e.Phase);
        Assert.Equal("UINoticeStart", s.f.windows.opened[^1].window);
        var back = s.Reload(s.Save());
        Assert.Equal(58, back.Phase);
        s.man.CheckNotice(init: true);
        Assert.Equal(59, back.Phase);
        back.NoticeSE.ConfirmStart();
        Assert.Equal(60, back.Phase);
        Assert.True(back.TaskVisible);
    }

    static int EntriesOnMain(SeasonFixture s)
    {
        s.boards.tracer.Invalidate();
        return s.boards.tracer.GetCurrentActiveBoardItemCount().GetValueOrDefault(SeasonFixture.Entry);
    }

    /// <summary>
    /// Both cases end the season and remove the entry item. The map state is entered once, and only
    /// if the player was on the event's board; otherwise no change of state may happen.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_the_end_window_ends_the_season_takes_its_entry_item_and_leaves_its_board_for_the_map(bool onBoard)
    {
        using var s = new SeasonFixture();
        var e = s.Start();
        e.NoticeSE.ConfirmStart();
        s.boards.Put(s.boards.main, SeasonFixture.Entry, 3, 3);
        Assert.Equal(1, EntriesOnMain(s));
        if (onBoard) s.states.Transit(new GameSeasonEventMergeState(e.Man));
        // The count is taken after the move to the board, so only states entered by ConfirmEnd are
        // looked at.
        int entered = s.states.entered.Count;
        s.f.now = 2_000_000 + 3_600;

        e.NoticeSE.ConfirmEnd();
        Assert.Equal(ActivityNotice.PhaseEnd, e.Phase);
        Assert.Equal(0, EntriesOnMain(s));
        if (onBoard) Assert.IsType<GameSchoolState>(Assert.Single(s.states.entered.Skip(entered)));
        else Assert.Equal(entered, s.states.entered.Count);
    }

    /// <summary>
    /// Leaving the board and opening the end window are separate steps here. At 10 seconds past the
    /// end an extension is still possible and no window is queued; at 3_601 seconds it no longer
    /// is, and the window waits in mapCloseAction until the board's windows are gone.
    /// </summary>
    [Fact]
    public void The_result_confirmed_on_the_board_opens_the_end_window_on_the_map_unless_an_extension_is_still_to_come()
    {
        using var s = new SeasonFixture();
        var e = s.Start();
        e.NoticeSE.ConfirmStart();
        s.states.Transit(new GameSeasonEventMergeState(e.Man));
        // Within the time kept after the end the season may still be extended: the board goes, no end window.
        s.f.now = 2_000_000 + 10;
        Assert.True(e.WillExtend);
        e.NoticeSE.ConfirmResult();
        Assert.Equal(ActivityNotice.PhaseResult, e.Phase);
        Assert.IsType<GameSchoolState>(s.states.current);
        Assert.Null(s.states.mapCloseAction);

        // Past it: the end window follows on the map, once the board's windows have closed.
        s.states.Transit(new GameSeasonEventMergeState(e.Man));
        s.f.now = 2_000_000 + 3_601;
        Assert.False(e.WillExtend);
        int opened = s.f.windows.opened.Count;
        e.NoticeSE.ConfirmResult();
        Assert.IsType<GameSchoolState>(s.states.current);
        Assert.Equal(opened, s.f.windows.opened.Count);
        s.states.mapCloseAction!();
        Assert.Equal((ActivityNoticeSE.EndWindow, SeasonFixture.Id), s.f.windows.opened[^1]);

        // On the map it opens at once, and the entry item is cleared only by its own call.
        s.boards.Put(s.boards.main, SeasonFixture.Entry, 3, 3);
        int entered = s.states.entered.Count;
        e.NoticeSE.ConfirmResult();
        Assert.Equal(entered, s.states.entered.Count);
        // One window came from the map's close action and one from this confirmation, hence two
        // more than the count taken before.
        Assert.Equal(opened + 2, s.f.windows.opened.Count);
        Assert.Equal(1, EntriesOnMain(s));
        e.NoticeSE.ClearEnd();
        Assert.Equal(0, EntriesOnMain(s));
    }

    /// <summary>
    /// A repeated confirmation leaves the phase at the start but is reported again, so two calls
    /// give two events.
    /// </summary>
    [Fact]
    public void Every_confirmed_start_is_reported()
    {
        using var s = new SeasonFixture();
        var adapter = new SolvaneMerge.Tests.PlatformSdk.RecordingAdapter();
        var sdk = SolvaneMerge.Platform.PlatformSDK.AddTo(new Solvane.Engine.Scene.Node("analytics"), adapter);
        // The tracker state is registered before the start is confirmed, so that its report
        // reaches the recording adapter.
        s.f.scope.Add(new DataTrackerState { isDataTracking = () => true, sdk = () => sdk });
        var e = s.Start();
        e.NoticeSE.ConfirmStart();
        e.NoticeSE.ConfirmStart();
        Assert.Equal(ActivityNotice.PhaseStart, e.Phase);
        Assert.Equal(2, adapter.events.Count(a => a.name == "sevent_start"));
    }

    /// <summary>
    /// Once the extension has run out, a routine check ends the event without the player claiming
    /// anything. Windows are marked as not idle to show that this does not wait for a notice to
    /// open. Each token held is paid as one coin.
    /// </summary>
    [Fact]
    public void Seven_days_after_the_end_the_event_is_over_and_the_tokens_still_held_are_paid_as_coins()
    {
        using var s = new SeasonFixture();
        var e = s.Start();
        e.NoticeSE.ConfirmStart();
        e.AddToken(SeasonFixture.Token, 6);
        s.f.windows.idle = false;
        s.f.now = 2_000_000 + SeasonEvent.ExpireExtensionSeconds;
        // The rewards write into the same list as the analytics, which lets the test check that
        // the coins fall between the event's opening and closing entries.
        s.rewards.journal = s.analytics.sent;
        s.man.CheckNotice(init: true);
        Assert.Equal(ActivityNotice.PhaseEnd, e.Phase);
        Assert.Equal((CoinType.MergeCoin, 6), Assert.Single(s.rewards.coins));
        // The coins are reported as the event's.
        int at = s.analytics.sent.IndexOf("coins MergeCoin 6");
        Assert.Equal([$"event {e.Id}", "coins MergeCoin 6", "event 0"], s.analytics.sent.Skip(at - 1).Take(3));
        Assert.Single(s.rewards.committed);
        Assert.Equal(0, e.TokenCount);
    }

    /// <summary>
    /// A claim is refused while the final standings are under way. Once the fetch has failed it
    /// goes through: the tokens are paid, the rank gift is left pending, and the phase stays below
    /// the end until the gift is granted.
    /// </summary>
    [Fact]
    public void An_end_claimed_without_the_final_standings_pays_the_tokens_and_grants_the_rank_gift_once_they_arrive()
    {
        using var s = new SeasonFixture();
        var e = s.Start();
        e.NoticeSE.ConfirmStart();
        e.AddToken(SeasonFixture.Token, 4);
        s.ranking.sent.Clear();
        s.f.now = 2_000_000 + 3_600;
        var rewards = new List<RewardCommitData>();
        // The end window asks for the final standings; while they are under way the claim waits.
        Assert.Equal((false, 0), s.man.QueryRankReward(e, null, RankingType.RankingGroup, 0, immediate: true));
        Assert.False(e.ClaimEnd(rewards));
        s.ranking.sent[^1].task.Fail("offline", -1);
        Assert.True(e.ClaimEnd(rewards));
        Assert.Equal((CoinType.MergeCoin, 4), Assert.Single(s.rewards.coins));
        Assert.True(e.RankRewardPending);
        Assert.True(e.Phase < ActivityNotice.PhaseEnd);

        // The failed fetch is tried again only after the retry delay. The first tick sends the
        // request and the second finds the answer and grants the gift; place 2 lies in the first
        // bracket, which pays 7001.
        s.f.now += SeasonEvent.RankRetrySeconds;
        e.OnSecond();
        s.ranking.sent[^1].task.Success(FixtureRankings.Answer(2));
        e.OnSecond();
        Assert.Contains((7001, 1, RewardFlags.None), s.rewards.begun);
        Assert.False(e.RankRewardPending);
        Assert.Equal(ActivityNotice.PhaseEnd, e.Phase);
    }

    /// <summary>
    /// The pending gift is part of the save, so a restart between the claim and the standings does
    /// not lose it.
    /// </summary>
    [Fact]
    public void A_rank_gift_waiting_for_the_final_standings_survives_a_restart_and_is_granted_once()
    {
        using var s = new SeasonFixture();
        var e = s.Start();
        e.NoticeSE.ConfirmStart();
        e.AddToken(SeasonFixture.Token, 4);
        // Past the end, before the season's record is let go.
        s.f.now = 2_000_000 + 1_800;
        s.man.QueryRankReward(e, null, RankingType.RankingGroup, 0, immediate: true);
        s.ranking.sent[^1].task.Fail("offline", -1);
        Assert.True(e.ClaimEnd([]));
        Assert.True(e.RankRewardPending);

        var saved = s.Save();
        // The save goes through bytes and back, so the restored event can rely only on what the
        // message really stores, not on objects still shared with the first event.
        var restored = s.Reload(GameNet.User.Parser.ParseFrom(Google.Protobuf.MessageExtensions.ToByteArray(saved)));
        Assert.True(restored.RankRewardPending);
        restored.OnSecond();
        s.ranking.sent[^1].task.Success(FixtureRankings.Answer(2));
        restored.OnSecond();
        // The extra tick comes after the grant and must not grant again; the pending mark is
        // cleared and stays cleared through another save.
        restored.OnSecond();
        Assert.Single(s.rewards.begun, r => r.id == 7001);
        Assert.False(restored.RankRewardPending);
        Assert.Equal(ActivityNotice.PhaseEnd, restored.Phase);
        Assert.False(s.Reload(s.Save()).RankRewardPending);
    }

    /// <summary>
    /// The score is kept in the ranking record under the activity's type and the group board, while
    /// the held count comes back as well. Nothing was spent, so both read 9.
    /// </summary>
    [Fact]
    public void Scores_are_saved_into_the_ranking_record_and_read_back()
    {
        using var s = new SeasonFixture();
        var e = s.Start();
        e.AddToken(SeasonFixture.Token, 9);
        var user = s.Save();
        Assert.Equal(9, user.PlayerGameData.RankingActivities[(int)ActivityType.SeasonEvent].Data[(int)RankingType.RankingGroup].Value);
        var back = s.Reload(user);
        Assert.Equal((9, 9), (back.TokenScore, back.TokenCount));
    }
}

/// <summary>An event's colours from its detail row, with their fallback key.</summary>
public sealed class ActivityStyleTests
{
    /// <summary>
    /// A value that cannot be read as a colour is treated like a missing one and the fallback key
    /// is tried. With neither key in the map the result is the white passed in as the widget's own
    /// colour.
    /// </summary>
    [Theory]
    [InlineData("#112233", null, "#112233")]
    [InlineData("not a colour", "#445566", "#445566")]
    [InlineData(null, "#445566", "#445566")]
    [InlineData(null, null, "#FFFFFF")]
    public void A_key_takes_its_colour_else_the_fallback_key_else_the_widget_keeps_its_own(string? key, string? key1, string expected)
    {
        var map = new Dictionary<string, string>();
        if (key != null) map["event_title"] = key;
        if (key1 != null) map["notice_desc"] = key1;
        var style = new ActivityStyle(map);
        Assert.True(HtmlColor.TryParse(expected, out var want));
        Assert.Equal(want, style.StyleColor("event_title", Solvane.Engine.Color.White, "notice_desc"));
    }

    /// <summary>
    /// A wrong path and a node without an outline give different warnings, and neither throws, so a
    /// window with such a gap can still be set up.
    /// </summary>
    [Fact]
    public void An_outline_found_by_path_takes_the_style_colour_and_a_missing_node_or_outline_is_logged()
    {
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        var root = new Solvane.Engine.Scene.Node("Window");
        var title = new Solvane.Engine.Scene.Node("Title");
        title.SetParent(root, false);
        var outline = title.AddComponent<Solvane.Engine.UI.TextShadow>();
        new Solvane.Engine.Scene.Node("Plain").SetParent(root, false);
        var style = new ActivityStyle(new Dictionary<string, string> { ["pack_title"] = "#7700AA" });

        style.SetupOutline(root, path: "Title", key: "pack_title");
        Assert.True(HtmlColor.TryParse("#7700AA", out var want));
        Assert.Equal(want, outline.EffectColor);

        style.SetupOutline(root, path: "Panel/Missing", key: "pack_title");
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Warning, "Panel/Missing not found on Window"));
        style.SetupOutline(root, path: "Plain", key: "pack_title");
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Warning, "no outline found on Plain"));
    }

    /// <summary>
    /// Builds a button by hand with the parts it writes to. One node serves as both effects, so its
    /// active state tells whether the arrow is shown.
    /// </summary>
    static (MBRankingButton button, Solvane.Engine.Scene.Node arrow) RankButton(SolvaneMerge.ActivityEvent e, int interval = 30)
    {
        var node = new Solvane.Engine.Scene.Node("BtnRanking");
        var b = node.AddComponent<MBRankingButton>();
        var arrow = new Solvane.Engine.Scene.Node("Arrow");
        arrow.SetParent(node, false);
        b.textRanking = new Solvane.Engine.Scene.Node("Rank").AddComponent<Solvane.Engine.UI.Text>();
        b.effectArrow = b.effectRanking = arrow;
        b.activity = e;
        b.updateInterval = interval;
        return (b, arrow);
    }

    /// <summary>
    /// A lower number is a better rank. The first rank, 12, has nothing to be compared with and
    /// shows no arrow; 12 to 9 shows it, an unchanged 9 hides it again, and 9 to 15 leaves it
    /// hidden.
    /// </summary>
    [Fact]
    public void The_ranking_button_shows_the_group_rank_and_its_arrow_only_when_the_rank_got_better()
    {
        using var s = new SeasonFixture();
        var e = s.Start();
        e.TokenScore = 5;
        var cache = s.man.LookupRanking(ActivityType.SeasonEvent)!;
        var (b, arrow) = RankButton(e);
        b.RefreshRank();
        Assert.Equal("", b.label);
        foreach (var (rank, up) in new[] { (12, false), (9, true), (9, false), (15, false) })
        {
            // The clock does not move between the rounds, so without the reset the throttle would
            // hold back the next request.
            cache.ResetRankingSync();
            cache.SyncRankingGroup(e, false, true);
            s.ranking.sent[^1].task.Success(FixtureRankings.Answer((ulong)rank));
            int plays = b.arrowPlays;
            b.RefreshRank();
            Assert.Equal(rank.ToString(System.Globalization.CultureInfo.InvariantCulture), b.label);
            Assert.Equal(up, arrow.ActiveSelf);
            // The arrow's show plays with each better rank, and only then.
            Assert.Equal(plays + (up ? 1 : 0), b.arrowPlays);
        }
    }

    /// <summary>
    /// The button is ticked once a second for 65 seconds with an interval of 30. Three requests fit
    /// only if the first goes out at the beginning, as with seconds 1, 31 and 61.
    /// </summary>
    [Fact]
    public void A_shown_ranking_button_asks_for_the_group_standings_once_per_interval_not_every_second()
    {
        using var s = new SeasonFixture();
        var e = s.Start();
        e.TokenScore = 5;
        var (b, _) = RankButton(e, interval: 30);
        // Requests already sent while the event was set up are left out of the count.
        int before = s.ranking.sent.Count;
        for (int i = 0; i < 65; i++)
        {
            s.f.now++;
            b.UpdateInterval();
            // Each answer arrives at once, so only the interval holds the requests back.
            if (s.ranking.sent.Count > before && s.ranking.sent[^1].task.keepWaiting) s.ranking.sent[^1].task.Success(FixtureRankings.Answer(4));
        }
        Assert.Equal(3, s.ranking.sent.Count - before);
    }
}
