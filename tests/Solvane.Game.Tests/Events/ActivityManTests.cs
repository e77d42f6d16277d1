/*
 * Checks how the activity manager turns table rows into a list of running events and keeps that
 * list right as time passes. A test adds rows through the fixture, sets the clock in f.now, lets
 * the manager build or check its list, and then reads ActivityList, Lookup and the fixture's
 * records of updates, ended events and log lines. The later tests send the state through Save and
 * Reload, or hand a built User to SetData, to see which events, windows and end records survive.
 * Rows must be in the tables before the build or load that is to see them.
 */
using Config;
using EL;
using GameNet;
using SolvaneMerge;
using EventRecord = GameNet.ActivityEvent;

namespace Solvane.Game.Tests.Events;

public sealed class ActivityManTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so tables, clock, level and recorded messages
    /// start fresh every time and Dispose releases them after the test. Changes to f in one test
    /// cannot reach another.
    /// </summary>
    readonly ActivityFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Counts the cells of a 7 by 9 board, column first, that hold the given item. An empty cell
    /// yields null, which never equals tid, so it counts as no match.
    /// </summary>
    static int OnMain(FixtureBoards b, int tid) =>
        Enumerable.Range(0, 7).Sum(c => Enumerable.Range(0, 9).Count(r => b.main.activeBoard.GetItemByCoord(c, r)?.tid == tid));

    [Fact]
    public void An_event_past_its_window_takes_its_entry_item_off_the_main_board_unless_a_listed_event_still_hands_it_out()
    {
        // Rows 3001 and 3003 end at 1,500,000 while 3002 runs from 1,400,000 to 3,000,000. Items
        // 1001 and 1002 separate the two outcomes: 1001 belongs to 3001 alone, 1002 is shared by
        // 3003, which ends, and 3002, which is running by then.
        f.Row(3001, end: 1_500_000);
        f.Row(3002, start: 1_400_000, end: 3_000_000);
        f.Row(3003, start: 1_000_000, end: 1_500_000);
        f.tables.details.Single(d => d.ActId == 3001).ExtendGift = 1001;
        f.tables.details.Single(d => d.ActId == 3002).ExtendGift = 1002;
        f.tables.details.Single(d => d.ActId == 3003).ExtendGift = 1002;
        f.boards.main.activeBoard.SpawnItem(1001, 0, 0, false, false);
        f.boards.main.activeBoard.SpawnItem(1002, 1, 0, false, false);
        f.man.SyncCheckLocal();
        Assert.Equal((1, 1), (OnMain(f.boards, 1001), OnMain(f.boards, 1002)));

        // Both short rows end; the event that ended no longer lives, its item goes. The second row's item is
        // also the one the still running row hands out: it stays.
        f.now = 1_600_000;
        // At 1,600,000 row 3001 is also past the 3,600 seconds an event is kept after its end
        // (1,503,600), so it has to be gone from the list and not merely inactive.
        f.man.Update(1f);
        f.man.SyncCheckLocal();
        Assert.DoesNotContain(f.man.ActivityList, e => e.Id == 3001);
        Assert.Equal((0, 1), (OnMain(f.boards, 1001), OnMain(f.boards, 1002)));
    }

    [Fact]
    public void A_listed_entry_before_its_window_or_failing_its_conditions_takes_its_entry_item_off_too()
    {
        // With the clock at 1,000,000 and a show offset of 0, this row is neither running nor
        // shown yet: its window opens only at 1,500,000. The other two have both been running
        // since 900,000, so only the condition on "7" tells them apart.
        var early = f.Row(3001, start: 1_500_000, end: 3_000_000, show: 0);
        var running = f.Row(3002, start: 900_000, end: 3_000_000);
        var barred = f.Row(3003, start: 900_000, end: 3_000_000);
        f.tables.details.Single(d => d.ActId == 3001).ExtendGift = 1001;
        f.tables.details.Single(d => d.ActId == 3002).ExtendGift = 1002;
        f.tables.details.Single(d => d.ActId == 3003).ExtendGift = 1003;
        f.tables.details.Single(d => d.ActId == 3003).CondIdNew.Add("7");
        f.conditions = ids => !ids.Contains("7");
        foreach (var (tid, c) in new[] { (1001, 0), (1002, 1), (1003, 2) }) f.boards.main.activeBoard.SpawnItem(tid, c, 0, false, false);

        static GameNet.Activity Entry(SEBasicConfig r) => ActivityRecords.Of(r.Id, r.ActId, r.ActivityType, r.StartTime, r.ShowOffset, r.EndTime, r.DisappearOffset, r);
        // The entries go straight to Dispatch instead of through SyncCheckLocal, so the manager
        // itself has to refuse the early and the barred one. A build from the tables might filter
        // them out before they got this far.
        f.man.Dispatch([Entry(early), Entry(running), Entry(barred)]);
        Assert.Equal([3002], f.man.ActivityList.Select(e => e.Id));
        // Only the event that runs keeps its item.
        Assert.Equal((0, 1, 0), (OnMain(f.boards, 1001), OnMain(f.boards, 1002), OnMain(f.boards, 1003)));
    }

    [Fact]
    public void The_list_makes_one_event_per_listed_row_set_up_from_the_tables_times()
    {
        f.Row(3001);
        f.Row(2001, ActivityType.HistoryEvent);
        f.Row(3003, actId: 99).ActId = 98; // its detail row is missing: skipped
        f.man.SyncCheckLocal();
        Assert.True(f.man.SyncReady);
        // Row 3001 was added first but 2001 leads the list, so the order does not follow the order
        // of adding. A change to the sorting shows up here.
        Assert.Equal([2001, 3001], f.man.ActivityList.Select(e => e.Id));
        var e = f.man.Lookup(ActivityType.GenericEvent)!;
        Assert.IsType<NoticedEvent>(e);
        // The extended end equals the plain end: the 3,600 seconds an event is kept after its end
        // are not part of either timestamp.
        Assert.Equal((1_000_000L, 2_000_000L, 2_000_000L, ActivityType.GenericEvent), (e.TimestampStart, e.TimestampEnd, e.TimestampEndExtended, e.Type));
        // A kind whose class is not in this build runs with the base behaviour.
        Assert.Equal(typeof(SolvaneMerge.ActivityEvent), f.man.Lookup(ActivityType.HistoryEvent)!.GetType());
        // Two events were set up but only one update is announced: the message belongs to the
        // build as a whole, not to each event.
        Assert.Equal(1, f.updates);
    }

    [Fact]
    public void Empty_tables_dispatch_nothing_and_still_make_the_list_ready()
    {
        f.man.SyncCheckLocal();
        Assert.True(f.man.SyncReady);
        Assert.Empty(f.man.ActivityList);
        // An empty build still sets SyncReady, so code waiting for the list is not held up, but
        // nobody is told of a change because there was none.
        Assert.Equal(0, f.updates);
    }

    [Fact]
    public void A_kind_that_makes_no_event_is_warned_about_and_skipped()
    {
        f.Row(3001, ActivityType._3Day);
        f.man.SyncCheckLocal();
        Assert.Empty(f.man.ActivityList);
        Assert.True(f.Logged(LogLevel.Warning, "ActivityMan: unrecognized event"));
    }

    [Fact]
    public void An_active_event_keeps_its_kind_against_another_instance_which_replaces_it_once_it_is_not_active()
    {
        f.Row(3001);
        // The show offset of 600,000 makes 3002 visible from 900,000, so at 1,000,000 it is a real
        // rival for the kind and loses only because 3001 is active.
        f.Row(3002, start: 1_500_000, end: 2_500_000, show: 600_000);
        f.man.SyncCheckLocal();
        Assert.Equal(3001, Assert.Single(f.man.ActivityList).Id);

        // 3001 has ended: 3002, listed before, takes the kind at the next check.
        f.now = 2_000_000;
        // The clock stands exactly on 3001's end, so the end second itself no longer counts as
        // active. CheckDuration alone makes the swap; no new build from the tables is run.
        f.man.CheckDuration();
        var e = Assert.Single(f.man.ActivityList);
        Assert.Equal(3002, e.Id);
        Assert.True(e.EventActive);
    }

    [Fact]
    public void An_instance_that_is_only_shown_before_its_start_gives_way_to_another_of_its_kind()
    {
        // At 950,000 row 3001 is 50,000 seconds short of its start and only shown, while 3002 has
        // been running since 900,000. Being shown does not protect an instance the way being
        // active does.
        f.now = 950_000;
        f.Row(3001);
        f.Row(3002, start: 900_000, end: 1_200_000, show: 0);
        f.man.SyncCheckLocal();
        Assert.Equal(3002, Assert.Single(f.man.ActivityList).Id);
    }

    [Fact]
    public void An_event_that_ended_is_recorded_and_announced_once_and_not_set_up_again()
    {
        f.Row(3001);
        f.man.SyncCheckLocal();
        var e = f.man.Lookup(ActivityType.GenericEvent)!;
        // This is the first second after the window, which is open at its end. The event stays in
        // the list through its after-time, so the checks below still find the same object.
        f.now = 2_000_000;
        f.man.CheckDuration();
        Assert.Equal([3001], f.ended);
        // The end message carries the event itself.
        Assert.Same(e, Assert.Single(f.endedEvents));
        Assert.Equal(1, f.man.RecordOf(3001));
        // Both ways of looking again, the duration check and a build from the tables, must leave
        // the ended event as it is. Otherwise players would get a second end message, or the event
        // would start over.
        f.man.CheckDuration();
        f.man.SyncCheckLocal();
        Assert.Same(e, f.man.Lookup(ActivityType.GenericEvent));
        Assert.Equal(2_000_000L, e.TimestampEndExtended);
        Assert.Equal([3001], f.ended);
    }

    [Fact]
    public void A_new_play_day_told_by_the_account_builds_the_list_again()
    {
        f.now = 1_010_000;
        f.man.Update(1);
        // The row is added after the first update, so the list can only learn of it through a
        // later build. It starts 5,600 seconds after the clock set below and is listed then
        // because it is already shown.
        f.Row(3001, start: 1_100_000);
        // The manager's own seconds do not rebuild the list, whatever the day.
        f.now = 1_094_400;
        // From 1,010,000 to 1,094,400 the clock passes the day boundary at 1,036,800 (12 times
        // 86,400), yet Update leaves the list empty. Only the SyncCheck below brings the row in.
        f.man.Update(1);
        Assert.Empty(f.man.ActivityList);
        f.man.SyncCheck();
        Assert.Equal(3001, Assert.Single(f.man.ActivityList).Id);
    }

    /// <summary>
    /// A new-player row of any kind but the token event is configured by the calendar row of its id, a row without
    /// times, and runs in the window it was offered with, also after a load and the builds that follow it.
    /// </summary>
    [Fact]
    public void A_new_player_event_runs_from_when_it_is_offered_at_exactly_its_level_and_comes_back_with_those_times()
    {
        const ActivityType kind = ActivityType.HistoryEvent;
        f.tables.newUser[5001] = new NUActConfig { Id = 5001, ActId = 50, UnlockLevel = 10, Duration = 3, ActivityType = kind, Name = "#Nu" };
        f.tables.basics[5001] = new SEBasicConfig { Id = 5001, ActId = 50, ActivityType = kind, UnlockLevel = 10, Name = "#Nu", Desc = "#NuDesc" };
        f.tables.details.Add(new SEDetailConfig { ActId = 50 });
        // The level must match exactly: one above the unlock level gives no event, and the same
        // row is offered as soon as the level reads 10.
        f.level = 11;
        f.man.SyncCheckLocal();
        Assert.Empty(f.man.ActivityList);

        f.level = 10;
        f.man.SyncCheckLocal();
        var e = f.man.Lookup(kind)!;
        // The window opens at the moment of the offer and lasts Duration days: 1,000,000 plus 3
        // times 86,400 is 1,259,200.
        Assert.Equal((1_000_000L, 1_259_200L, true), (e.TimestampStart, e.TimestampEnd, e.EventActive));
        Assert.Same(f.tables.basics[5001], e.ActiveConfig);

        f.now = 1_100_000;
        // The clock moves on first so that a restarted window would show: offered anew at
        // 1,100,000 it would end at 1,359,200 instead of 1,259,200.
        var reloaded = f.Reload(f.Save());
        var back = reloaded.Lookup(kind)!;
        Assert.Equal((5001, 1_000_000L, 1_259_200L), (back.Id, back.TimestampStart, back.TimestampEnd));
        // The first build after the load, the player still at the row's level, offers the row anew: the event keeps
        // the window it was offered with instead of starting over.
        reloaded.SyncCheckLocal();
        back = reloaded.Lookup(kind)!;
        Assert.Equal((5001, 1_000_000L, 1_259_200L), (back.Id, back.TimestampStart, back.TimestampEnd));
    }

    [Fact]
    public void A_new_player_row_of_another_kind_without_its_calendar_row_is_dropped_with_the_error()
    {
        f.tables.newUser[5001] = new NUActConfig { Id = 5001, ActId = 50, UnlockLevel = 10, Duration = 3, ActivityType = ActivityType.GenericEvent, Name = "#Nu" };
        f.tables.details.Add(new SEDetailConfig { ActId = 50 });
        f.level = 10;
        f.man.SyncCheckLocal();
        Assert.True(f.Logged(LogLevel.Error, "failed to find config for activity 5001"));
        Assert.Null(f.man.Lookup(ActivityType.GenericEvent));
        Assert.Empty(f.man.ActivityList);
    }

    /// <summary>
    /// The error is logged while the level is at or below the unlock level of 10, because the row
    /// could still be offered. At 11 it no longer can, so the missing detail row is passed over in
    /// silence.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void A_new_player_row_without_its_detail_row_is_reported_until_the_player_has_passed_its_level(int level, bool reported)
    {
        f.tables.newUser[5001] = new NUActConfig { Id = 5001, ActId = 77, UnlockLevel = 10, Duration = 3, ActivityType = ActivityType.HistoryEvent };
        f.level = level;
        f.man.SyncCheckLocal();
        Assert.Equal(reported, f.Logged(LogLevel.Error, "failed to find detail config for 77"));
        Assert.Empty(f.man.ActivityList);
    }

    [Fact]
    public void A_new_player_event_that_ended_is_never_offered_again()
    {
        f.tables.newUser[5001] = new NUActConfig { Id = 5001, ActId = 50, UnlockLevel = 10, Duration = 1, ActivityType = ActivityType.HistoryEvent };
        f.tables.details.Add(new SEDetailConfig { ActId = 50 });
        // State 1 is the record an ended event leaves, as RecordOf shows for a calendar event. The
        // load has to bring it in before the list is built, or the row could be offered a second
        // time.
        var saved = new User { PlayerGameData = new PlayerGameData { ActivityRecord = { new RecordState { Id = 5001, State = 1 } } } };
        var m = f.Reload(saved);
        m.SyncCheckLocal();
        Assert.Empty(m.ActivityList);
    }

    [Fact]
    public void A_load_ends_and_removes_the_events_whose_data_is_gone_and_keeps_the_end_records()
    {
        f.Row(3001);
        // With a disappear offset of 0 this event is gone the second it ends, so at 1,600,000 its
        // saved data has no event to return to, while 3001 is still running.
        f.Row(2001, ActivityType.HistoryEvent, end: 1_500_000, disappear: 0);
        f.man.SyncCheckLocal();
        var saved = f.Save();
        Assert.Equal(2, saved.PlayerGameData.ActivityData.Count);

        f.now = 1_600_000;
        int before = f.updates;
        var back = f.Reload(saved);
        Assert.Equal([3001], back.ActivityList.Select(e => e.Id));
        Assert.Null(back.Lookup(ActivityType.HistoryEvent));
        Assert.True(back.RecordOf(2001) >= 1);
        Assert.Equal([2001], f.ended);
        // The load tells listeners once about the changed list, however many events it restored or
        // ended.
        Assert.Equal(before + 1, f.updates);

        var again = new User { PlayerGameData = new PlayerGameData() };
        // Saving again shows that the ended event's data is dropped while its end record is
        // carried on. Losing the record would let the event end, and be announced, again.
        back.FillData(again);
        Assert.Equal([3001], again.PlayerGameData.ActivityData.Select(r => r.ActiveId));
        Assert.Contains(again.PlayerGameData.ActivityRecord, r => r.Id == 2001 && r.State >= 1);
    }

    /// <summary>
    /// An id without any row stops the load with an exception, unlike an event that has lost only
    /// its detail row, which is dropped while the rest loads.
    /// </summary>
    [Fact]
    public void A_saved_event_that_no_table_knows_fails_the_load()
    {
        var saved = new User { PlayerGameData = new PlayerGameData { ActivityData = { new EventRecord { ActiveId = 777 } } } };
        var ex = Assert.Throws<InvalidOperationException>(() => f.NewManager().SetData(saved));
        Assert.Contains("invalid event id 777", ex.Message);
    }

    [Fact]
    public void A_load_passes_over_empty_slots_and_drops_an_event_whose_detail_row_is_gone()
    {
        f.Row(3001);
        f.Row(2001, ActivityType.HistoryEvent);
        f.man.SyncCheckLocal();
        var saved = f.Save();
        // An event that is not set up saves an empty slot; the history event's detail row leaves the tables.
        saved.PlayerGameData.ActivityData.Insert(0, new EventRecord());
        // Only the detail row is removed. The calendar row of 2001 stays, so its id is still known
        // and the load does not fail with an invalid id.
        f.tables.details.RemoveAll(d => d.ActId == 2001);

        var back = f.Reload(saved);
        Assert.Equal([3001], back.ActivityList.Select(e => e.Id));
        Assert.Null(back.Lookup(ActivityType.HistoryEvent));
    }

    [Fact]
    public void Of_two_saved_events_of_one_kind_the_second_replaces_the_first_only_when_that_is_not_active()
    {
        f.Row(3001);
        f.Row(3002, start: 3_000_000, end: 4_000_000);
        var saved = new User
        {
            PlayerGameData = new PlayerGameData { ActivityData = { new EventRecord { ActiveId = 3001, Phase = 60 }, new EventRecord { ActiveId = 3002 } } },
        };
        // At 1,000,000 the first saved event is inside its window and keeps the kind, so the
        // second is not taken although it has a saved record too.
        var m = f.NewManager();
        m.SetData(saved);
        Assert.Equal(3001, Assert.Single(m.ActivityList).Id);

        // Past 3001's end (still inside its after-time) the later instance takes the kind.
        f.now = 2_000_100;
        m = f.NewManager();
        m.SetData(saved);
        // Event 3002 takes the kind although its own start, 3,000,000, is still far off. What
        // decides is that 3001 is not active, not that the newcomer is.
        Assert.Equal(3002, Assert.Single(m.ActivityList).Id);
    }

    [Fact]
    public void Lookup_goes_by_kind_only()
    {
        f.Row(3001);
        f.man.SyncCheckLocal();
        // The id argument has no say: 9999 still finds event 3001 by its kind, and the right id
        // under another kind finds nothing.
        Assert.Equal(3001, f.man.Lookup(ActivityType.GenericEvent, 9999)!.Id);
        Assert.Null(f.man.Lookup(ActivityType.SeasonEvent, 3001));
    }
}
