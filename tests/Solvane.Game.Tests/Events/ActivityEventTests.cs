/*
 * Checks how a single event behaves once the manager has created it: first its state, setup,
 * saving and restoring, then the notice that moves its phase forward. A test writes a row through
 * ActivityFixture and has the manager build its list, which creates the event; from then on it
 * moves the fixture's clock, level or windows and reads the event again. The notice tests also
 * call CheckNotice to open windows and confirm them by hand, and the phase records how far that
 * has gone. Saving and reloading passes through a User archive and a new manager that shares the
 * fixture's clock, tables and windows.
 */
using Config;
using EL;
using GameNet;
using SolvaneMerge;
using ActivityEvent = SolvaneMerge.ActivityEvent;
using EventRecord = GameNet.ActivityEvent;

namespace Solvane.Game.Tests.Events;

public sealed class ActivityEventTests : IDisposable
{
    readonly ActivityFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The row must exist and f.now must lie in its listing range when this is called; otherwise no
    /// event is created and the type assertion fails on null.
    /// </summary>
    NoticedEvent Generic(int id = 3001, int unlock = 1)
    {
        f.Row(id, unlock: unlock);
        return Assert.IsType<NoticedEvent>(f.Dispatched<NoticedEvent>(ActivityType.GenericEvent));
    }

    // Window [1,000,000, 2,000,000), shown from 913,600, kept until 2,003,600.
    [Theory]
    [InlineData(913_599, 0, false, false, false)]
    [InlineData(913_600, 0, false, true, true)]
    [InlineData(1_000_000, 0, true, true, true)]
    [InlineData(1_999_999, 139, true, true, true)]
    [InlineData(1_500_000, 140, false, false, true)]
    [InlineData(2_000_000, 60, false, true, true)]
    [InlineData(2_003_600, 60, false, false, false)]
    public void The_window_and_the_phase_decide_whether_the_event_runs_and_keeps_its_data(long now, int phase, bool active, bool dataValid, bool persist)
    {
        // 950,000 is past the lead-in at 913,600, so the event gets created whatever time the case
        // asks for. The clock is then moved without another build, so the properties must be
        // worked out from the current time when read.
        f.now = 950_000;
        var e = Generic();
        f.now = now;
        e.Notice!.Phase = phase;
        // Phase 140 stops the event and invalidates its data even in mid-window, but the data is
        // still kept until the after time. Phase 139 still counts as running.
        Assert.Equal((active, dataValid, persist), (e.EventActive, e.DataValid, e.DataPersist));
        Assert.Equal(active, e.EntryAllowed);
    }

    [Fact]
    public void An_event_below_its_unlock_level_is_listed_but_neither_unlocked_nor_enterable()
    {
        f.level = 4;
        f.Row(3002, ActivityType.HistoryEvent, unlock: 5);
        var e = f.Dispatched<ActivityEvent>(ActivityType.HistoryEvent)!;
        Assert.True(e.EventActive);
        Assert.False(e.Unlocked);
        Assert.False(e.EntryVisible);
        Assert.False(e.EntryAllowed);
        // The level is read live: raising it unlocks the event without another setup. EventActive
        // was already true, since it depends on time and phase and not on level.
        f.level = 5;
        Assert.True(e.EntryAllowed);
        Assert.True(e.EntryVisible);
    }

    /// <summary>
    /// The extension is kept as a length, not as a fixed time: 2,000,600 - 2,000,000 = 600 seconds,
    /// which the new end turns into 3,000,600.
    /// </summary>
    [Fact]
    public void A_second_setup_of_the_same_instance_moves_the_end_and_keeps_the_extension_and_the_user_start()
    {
        var e = Generic();
        e.TimestampEndExtended = 2_000_600;
        e.TimestampUserStart = 1_000_500;
        e.Notice!.Phase = 60;
        Assert.True(e.Setup(3001, ActivityType.GenericEvent, 1_000_000, 3_000_000));
        Assert.Equal((3_000_000L, 3_000_600L, 1_000_500L, 60), (e.TimestampEnd, e.TimestampEndExtended, e.TimestampUserStart, e.Phase));
    }

    [Fact]
    public void Setup_fails_without_the_calendar_row_or_without_the_detail_row()
    {
        // The fixture registers no class for HistoryEvent, and the manager then creates a plain
        // ActivityEvent, which the exact type check confirms.
        var e = Assert.IsType<ActivityEvent>(f.man.Create(ActivityType.HistoryEvent));
        Assert.False(e.Setup(404, ActivityType.HistoryEvent, 0, 10));
        Assert.True(f.Logged(LogLevel.Error, "failed to find config for activity 404"));

        // Written straight into the table because f.Row would add the matching detail row, and its
        // absence is what this half tests.
        f.tables.basics[405] = new SEBasicConfig { Id = 405, ActId = 77, ActivityType = ActivityType.HistoryEvent };
        Assert.False(e.Setup(405, ActivityType.HistoryEvent, 0, 10));
        Assert.True(f.Logged(LogLevel.Error, "failed to find detail config for 77"));
    }

    /// <summary>
    /// An odd phase such as 59 means a window was opened but not confirmed. Saving it as 58 lets
    /// the window open again after a load, while even phases are stored unchanged.
    /// </summary>
    [Theory]
    [InlineData(59, 58)]
    [InlineData(60, 60)]
    [InlineData(139, 138)]
    [InlineData(140, 140)]
    public void The_phase_is_saved_rounded_down_to_an_even_number(int phase, int saved)
    {
        var e = Generic();
        e.Notice!.Phase = phase;
        var record = new EventRecord();
        e.FillData(record);
        Assert.Equal(saved, record.Phase);
    }

    [Fact]
    public void Save_and_restore_keep_times_purchases_area_and_the_parts_this_build_does_not_run()
    {
        f.now = 1_100_000;
        var e = Generic();
        e.Notice!.Phase = 60;
        e.TimestampUserStart = 1_050_000;
        // Added out of order on purpose: the saved list below is expected sorted, as 4 then 9.
        e.BoughtRewardItemsId.UnionWith([9, 4]);
        e.AreaId = 12;
        e.AreaIdRead = true;
        var saved = f.Save();
        var record = Assert.Single(saved.PlayerGameData.ActivityData);
        Assert.Equal((3001, 1_000_000L, 1_050_000L, 2_000_000L, 2_000_000L, 60), (record.ActiveId, record.TSStart, record.TSUserStart, record.TSEnd, record.TSExtend, record.Phase));
        Assert.Equal([4, 9], record.ShopState);
        Assert.Equal((12, 1), (record.Area.Id, record.Area.State));

        // A later build's parts (tracks, the kind's own values) come back as they were saved.
        record.MainTrack = new RewardTrack { Id = 5, Value = 30 };
        // The event does not use these values itself but must carry them from load to save. The
        // comparison of whole records at the end fails if one is dropped.
        record.AnyState.Add(new RecordState { Id = 1, State = 7 });
        record.Token = 44;
        var back = Assert.IsType<NoticedEvent>(f.Reload(saved).Lookup(ActivityType.GenericEvent));
        Assert.Equal((1_050_000L, 60, true, 12, true), (back.TimestampUserStart, back.Phase, back.BoughtRewardItemsId.SetEquals([4, 9]), back.AreaId, back.AreaIdRead));
        var again = new EventRecord();
        back.FillData(again);
        Assert.Equal(record, again);
    }

    [Fact]
    public void A_bought_extension_survives_a_reload()
    {
        f.now = 1_100_000;
        var e = Generic();
        e.TimestampEndExtended = 2_500_000;
        var back = f.Reload(f.Save()).Lookup(ActivityType.GenericEvent)!;
        Assert.Equal((2_000_000L, 2_500_000L), (back.TimestampEnd, back.TimestampEndExtended));
        // 2,200,000 is past the designed end but before the extended one, so the event is active
        // only if the extension was restored and is the end that counts.
        f.now = 2_200_000;
        Assert.True(back.EventActive);
    }

    /// <summary>
    /// 1,500,000 is inside the designed window, so phase 140 goes back to 20. At 2,000,000 the
    /// window has just closed, its end being exclusive, and the event stays ended.
    /// </summary>
    [Theory]
    [InlineData(1_500_000, 20)]
    [InlineData(2_000_000, 140)]
    public void An_ended_record_restored_inside_its_design_window_starts_over_at_the_advance_phase(long now, int phase)
    {
        f.now = 1_100_000;
        Generic().Notice!.Phase = 140;
        var saved = f.Save();
        f.now = now;
        var m = f.NewManager();
        // Leaves out the OnPostSetUserData call that f.Reload makes, so the phase read below is
        // the one restoring alone has set.
        m.SetData(saved);
        Assert.Equal(phase, m.Lookup(ActivityType.GenericEvent)!.Phase);
    }

    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(8, 2, true, true)]
    [InlineData(8, 0, true, false)]
    public void The_area_is_written_only_when_there_is_one_and_any_positive_state_reads_as_seen(int areaId, int state, bool written, bool seen)
    {
        f.now = 1_100_000;
        Generic();
        var saved = f.Save();
        // Edits the archive directly to give states the event might not write itself. A state of 2
        // reads as seen just as 1 does, and 0 as unseen.
        if (areaId > 0) saved.PlayerGameData.ActivityData[0].Area = new RecordState { Id = areaId, State = state };
        var back = f.Reload(saved).Lookup(ActivityType.GenericEvent)!;
        var record = new EventRecord();
        back.FillData(record);
        Assert.Equal(written, record.Area != null);
        Assert.Equal(seen, back.AreaIdRead);
    }

    [Fact]
    public void Text_mapping_reads_the_detail_row_and_marks_a_missing_key()
    {
        var e = Generic();
        Assert.Equal("#T3001", e.TextMapping("Title"));
        // A missing key comes back as its own name with a star in front, instead of as null or an
        // exception.
        Assert.Equal("*Missing", e.TextMapping("Missing"));
    }

    /// <summary>
    /// The two refusals differ: tokens are dropped with a warning, while a purchase returns false
    /// to tell the caller it was not handled.
    /// </summary>
    [Fact]
    public void A_kind_without_tokens_or_purchases_refuses_them()
    {
        var e = Generic();
        e.AddToken(7, 3);
        Assert.True(f.Logged(LogLevel.Warning, "Invalid token add 7 3"));
        Assert.False(e.ProcessIAP(12));
    }
}

public sealed class ActivityNoticeTests : IDisposable
{
    readonly ActivityFixture f = new();

    public void Dispose() => f.Dispose();

    NoticedEvent Listed(int unlock = 1)
    {
        f.Row(3001, unlock: unlock);
        return f.Dispatched<NoticedEvent>(ActivityType.GenericEvent)!;
    }

    /// <summary>
    /// Windows open only in a check with init set to true. The build inside Listed opens none, so
    /// tests call this to take the notice a step further.
    /// </summary>
    void Second() => f.man.CheckNotice(init: true);

    [Fact]
    public void The_generic_notice_shows_its_advance_window_before_the_start_and_its_start_window_from_it()
    {
        f.now = 950_000;
        var e = Listed();
        Assert.Empty(f.windows.opened);
        Second();
        Assert.Equal(("UINoticeAdvanceGE", 3001), Assert.Single(f.windows.opened));
        Assert.Equal(19, e.Phase);
        // RecordedWindows.Open only records the opening, so the test has to mark the window as
        // open itself.
        f.windows.open.Add("UINoticeAdvanceGE");
        Second();
        Assert.Single(f.windows.opened);

        f.windows.open.Clear();
        e.notice.ConfirmAdvance();
        f.now = 1_000_000;
        Second();
        Assert.Equal("UINoticeStartGE", f.windows.opened[^1].window);
        Assert.Equal(59, e.Phase);
        Second();
        Assert.Equal(2, f.windows.opened.Count);

        f.now = 1_000_100;
        e.notice.ConfirmStart();
        // The user's start is the moment of confirming, 1,000,100, and not the event's scheduled
        // start.
        Assert.Equal((60, 1_000_100L, true), (e.Phase, e.TimestampUserStart, e.UserStarted));
        // The start sets up the event's pack shop.
        Assert.Equal(1, e.packSetups);
    }

    /// <summary>
    /// At 950,000 the event is listed but has not begun, so confirming reaches phase 40 with no
    /// user start time and no pack setup, instead of going on to 60.
    /// </summary>
    [Fact]
    public void A_start_confirmed_while_the_event_cannot_start_stops_at_the_ready_phase()
    {
        f.now = 950_000;
        var e = Listed();
        e.notice.ConfirmStart();
        Assert.Equal((40, 0L, 0), (e.Phase, e.TimestampUserStart, e.packSetups));
    }

    [Fact]
    public void No_window_opens_while_the_ui_is_busy_and_the_phase_waits()
    {
        f.now = 1_000_000;
        var e = Listed();
        f.windows.idle = false;
        Second();
        Assert.Empty(f.windows.opened);
        Assert.Equal(0, e.Phase);
        // Since the start time has come, the first idle check goes from phase 0 straight to the
        // start window, without the advance one.
        f.windows.idle = true;
        Second();
        Assert.Equal(59, e.Phase);
    }

    [Fact]
    public void The_set_up_check_alone_opens_nothing_even_with_the_game_menu_open()
    {
        f.windows.open.Add(ActivityNotice.GameMenuWindow);
        f.now = 1_000_000;
        var e = Listed();
        e.Notice!.Check(sync: true, init: false);
        Assert.Empty(f.windows.opened);
        Second();
        Assert.Single(f.windows.opened);
    }

    /// <summary>
    /// NoticedEvent treats its feature as open whenever it is valid, so the notice runs even at
    /// level 1 of 5. One check must send at least two update messages, and reaching the start time
    /// must not bring up the start window.
    /// </summary>
    [Fact]
    public void Below_its_level_the_event_announces_itself_and_shows_only_the_advance_window()
    {
        f.level = 1;
        f.now = 950_000;
        var e = Listed(unlock: 5);
        // Below its level the generic notice still runs for a feature-unlocked event.
        int before = f.updates;
        Second();
        Assert.Equal("UINoticeAdvanceGE", Assert.Single(f.windows.opened).window);
        Assert.True(f.updates >= before + 2);
        e.notice.ConfirmAdvance();
        f.now = 1_000_000;
        Second();
        Assert.Single(f.windows.opened);
    }

    [Fact]
    public void An_unconfirmed_start_window_opens_again_after_a_reload()
    {
        f.now = 1_000_000;
        Listed();
        Second();
        Assert.Equal(59, f.man.Lookup(ActivityType.GenericEvent)!.Phase);
        var back = f.Reload(f.Save());
        Assert.Equal(58, back.Lookup(ActivityType.GenericEvent)!.Phase);
        back.CheckNotice(init: true);
        // Both managers record into the same windows, so the two openings are one before the save
        // and one after the reload.
        Assert.Equal(2, f.windows.opened.Count(w => w.window == "UINoticeStartGE"));
    }

    [Fact]
    public void Past_its_disappear_time_the_notice_ends_the_event_and_checks_stop()
    {
        f.now = 1_000_000;
        var e = Listed();
        // One second past the after time, 2,000,000 + 3,600. The check itself moves the phase to
        // 140, and a further check opens nothing.
        f.now = 2_003_601;
        Second();
        Assert.Equal(140, e.Phase);
        Second();
        Assert.Empty(f.windows.opened);
    }
}
