/*
 * Checks when the announcement event opens its pop-up window and when it ends. The constructor
 * lays a ten-day event window and one announcement row into the fixture; Dispatched() creates the
 * event and Second() runs a notice check at the current f.now. Popups counts the openings so far,
 * so the expected numbers add up within a test.
 */
using Config;
using EL;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The announcement event: once a UTC day while idle, the day kept across a restart, ended by its notice.</summary>
public sealed class NoticeSystemEventTests : IDisposable
{
    readonly ActivityFixture f = new();
    const long Day = 86_400;

    public NoticeSystemEventTests()
    {
        f.man.RegisterKind("NoticeSystemEvent", () => new NoticeSystemEvent());
        // The announcement row below refers to this row's id, 30001, and not to its actId, 30.
        f.Row(30001, ActivityType.NoticePackSystem, actId: 30, start: 10 * Day, end: 20 * Day, show: 0, disappear: 0);
        f.reports.notices.Add(new NoticeSystemConfig { Id = 1, ActId = 30001, InnerTitle = "#Title" });
        f.now = 10 * Day + 3600;
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The check does not move the clock; a test sets f.now itself.
    /// </summary>
    void Second() => f.man.CheckNotice(init: true);
    int Popups => f.windows.opened.Count(o => o.window == NoticeSystemEvent.PopupWindow);

    NoticeSystemEvent Dispatched()
    {
        var e = f.Dispatched<NoticeSystemEvent>(ActivityType.NoticePackSystem)!;
        // Lists the main menu as open, which leaves the idle flag and the clock for the tests to
        // vary.
        f.windows.open.Add(ActivityNotice.GameMenuWindow);
        return e;
    }

    [Fact]
    public void It_pops_up_once_a_utc_day_and_only_while_the_main_menu_is_idle()
    {
        var e = Dispatched();
        Assert.Same(f.reports.notices[0], e.Conf);
        f.windows.idle = false;
        Second();
        Assert.Equal(0, Popups);
        f.windows.idle = true;
        Second();
        Assert.Equal(1, Popups);
        Assert.Same(e, f.windows.args[^1][0]);
        // PopupTs is the next UTC midnight: shown at 10 days and 3,600 seconds, it becomes 11 ×
        // 86,400 = 950,400. A check one second before it opens nothing, and one second after it
        // opens the second pop-up.
        Assert.Equal(11 * Day, e.PopupTs);
        f.now = 11 * Day - 1;
        Second();
        Assert.Equal(1, Popups);
        f.now = 11 * Day + 1;
        Second();
        Assert.Equal(2, Popups);
    }

    /// <summary>
    /// Row level 12 leaves the level 10 player's instance locked, yet it pops up; row level 1
    /// unlocks it, but the closed feature holds the count at 0.
    /// </summary>
    [Theory]
    [InlineData(12, false, 1)]
    [InlineData(1, true, 0)]
    public void Its_feature_alone_decides_the_pop_up_whatever_the_instance_s_own_level(int rowLevel, bool featureClosed, int popups)
    {
        // The player is at level 10.
        f.tables.basics[30001].UnlockLevel = rowLevel;
        if (featureClosed) f.lockedFeatures.Add(FeatureEntry.FeatureNoticeSystem);
        var e = Dispatched();
        Assert.Equal(rowLevel <= f.level, e.Unlocked);
        Second();
        Assert.Equal(popups, Popups);
    }

    [Fact]
    public void The_next_pop_up_day_survives_a_restart()
    {
        var e = Dispatched();
        Second();
        var m = f.ReloadWith(f.Save(), "NoticeSystemEvent", () => new NoticeSystemEvent());
        Assert.Equal(11 * Day, m.Lookup<NoticeSystemEvent>(ActivityType.NoticePackSystem)!.PopupTs);
        // Single and the count of 1 also catch a record or a state entry that was saved twice.
        Assert.Equal(1, f.Save().PlayerGameData.ActivityData.Single(r => r.ActiveId == 30001).AnyState.Count(s => s.Id == 1));
    }

    [Fact]
    public void A_check_at_the_end_second_keeps_it_and_one_second_later_ends_it()
    {
        var e = Dispatched();
        // The end second is inclusive: at 20 × 86,400 the phase is still below PhaseEnd.
        f.now = 20 * Day;
        Second();
        Assert.True(e.Phase < ActivityNotice.PhaseEnd);
        f.now = 20 * Day + 1;
        Second();
        Assert.Equal(ActivityNotice.PhaseEnd, e.Phase);
    }

    [Fact]
    public void An_instance_without_its_announcement_row_is_not_set_up()
    {
        // The calendar row stays, so the missing announcement is the sole reason for the refusal.
        f.reports.notices.Clear();
        Assert.Null(f.Dispatched<NoticeSystemEvent>(ActivityType.NoticePackSystem));
        Assert.True(f.Logged(LogLevel.Error, "no announcement row for 30001"));
    }
}
