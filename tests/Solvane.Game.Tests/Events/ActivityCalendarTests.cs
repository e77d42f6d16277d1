/*
 * Checks which table rows ActivityCalendar.Build lists at a given time and level, and the boundary
 * seconds of the ActivityTimes rules. A test writes rows into mTables, then calls Build, which
 * also asks two callbacks: whether the row's conditions pass and whether an id has ended. The
 * calendar remembers what it has listed, so repeated builds within one test are part of what is
 * checked. The constructor enters a service scope with a recording log, through which the tests
 * read the calendar's errors and warnings.
 */
using Config;
using EL;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

public sealed class ActivityCalendarTests : IDisposable
{
    readonly List<(LogLevel Level, string Text)> mLog = new();
    readonly Solvane.Engine.Services.ServiceScope mScope = new("calendar test");
    readonly Solvane.Engine.Services.ServiceScope.Entered mEntered;
    readonly EventTables mTables = new();
    readonly ActivityCalendar mCalendar = new();
    readonly HashSet<int> mEnded = new();
    bool mConditions = true;

    sealed class Sink(List<(LogLevel, string)> log) : ILogSink
    {
        /// <summary>
        /// Keeps the level and line but drops the category. The lock stops concurrent writers from
        /// corrupting the list.
        /// </summary>
        public void Write(LogLevel level, string category, string line) { lock (log) log.Add((level, line)); }
    }

    public ActivityCalendarTests()
    {
        mScope.Add(GameLogging.Create(LogLevel.Trace, new Sink(mLog)));
        mEntered = mScope.Enter();
    }

    public void Dispose()
    {
        // The scope is left before it is disposed, the reverse of the constructor's order.
        mEntered.Dispose();
        mScope.Dispose();
    }

    /// <summary>
    /// Both callbacks read live state, so a test can change mConditions or mEnded between builds
    /// without making a new calendar.
    /// </summary>
    IReadOnlyList<GameNet.Activity> Build(long now, int level = 1) =>
        mCalendar.Build(mTables, now, level, _ => mConditions, mEnded.Contains);

    /// <summary>
    /// With the defaults the row is listed from 1,000,000 - 86,400 = 913,600 to 2,000,000 + 3,600 =
    /// 2,003,600. A repeated id replaces the earlier row.
    /// </summary>
    void Scheduled(int id, int actId, long start = 1_000_000, long end = 2_000_000, long show = 86_400, long disappear = 3_600,
        ActivityType kind = ActivityType.GenericEvent) =>
        mTables.basics[id] = new SEBasicConfig
        {
            Id = id, ActId = actId, ActivityType = kind, StartTime = start, EndTime = end, ShowOffset = show, DisappearOffset = disappear,
        };

    void NewUser(int id, int actId, int level, int days) =>
        mTables.newUser[id] = new NUActConfig { Id = id, ActId = actId, UnlockLevel = level, Duration = days, ActivityType = ActivityType.NugenericEvent, Name = "#Nu" };

    /// <summary>
    /// Both edges are inclusive: 913,600 and 2,003,600 are listed, while one second outside either
    /// is not.
    /// </summary>
    [Theory]
    [InlineData(913_599, false)]
    [InlineData(913_600, true)]
    [InlineData(1_500_000, true)]
    [InlineData(2_003_600, true)]
    [InlineData(2_003_601, false)]
    public void A_scheduled_event_is_listed_from_its_lead_in_up_to_and_including_its_after_time(long now, bool listed)
    {
        mTables.details.Add(new SEDetailConfig { ActId = 5 });
        Scheduled(3020, 5);
        var list = Build(now);
        Assert.Equal(listed, list.Count == 1);
        if (!listed) return;
        var e = list[0];
        Assert.Equal((3020, 5, ActivityType.GenericEvent, 1_000_000L, 86_400L, 2_000_000L, 3_600L), (e.InstanceId, e.ActId, e.TypeId, e.StartTime, e.ShowOffset, e.EndTime, e.DisappearOffset));
        // The entry carries the table's own row object, not an equal copy.
        Assert.Same(mTables.basics[3020], e.SeasonConf);
    }

    /// <summary>
    /// The active range is half-open, unlike the listing range: the end second itself no longer
    /// counts.
    /// </summary>
    [Theory]
    [InlineData(999_999, false)]
    [InlineData(1_000_000, true)]
    [InlineData(1_999_999, true)]
    [InlineData(2_000_000, false)]
    public void An_event_is_active_from_its_start_until_just_before_its_end(long now, bool active) =>
        Assert.Equal(active, ActivityTimes.IsActive(1_000_000, 2_000_000, now));

    [Fact]
    public void A_row_without_a_detail_row_is_never_listed_and_says_so_at_every_build()
    {
        Scheduled(1, 77);
        // A row that fails here is not remembered as listed, so the next build tries it again and
        // logs a second error.
        Assert.Empty(Build(1_500_000));
        Assert.Empty(Build(1_500_001));
        Assert.Equal(2, mLog.Count(l => l.Level == LogLevel.Error && l.Text.EndsWith("failed to find detail config for 77")));
    }

    [Fact]
    public void Failing_conditions_keep_an_event_off_the_list_until_a_later_build_finds_them_passing()
    {
        mTables.details.Add(new SEDetailConfig { ActId = 5, CondIdNew = { "12&13", "14" } });
        Scheduled(1, 5);
        IEnumerable<string>? asked = null;
        // This build goes through the same calendar as the later one, but with a refusing callback
        // that captures the condition ids. They arrive as written in the row: "12&13" is not split
        // before the callback sees it.
        Assert.Empty(mCalendar.Build(mTables, 1_500_000, 1, c => { asked = c; return false; }, _ => false));
        Assert.Equal(["12&13", "14"], asked!);
        Assert.Single(Build(1_500_000));
    }

    [Fact]
    public void The_detail_row_of_an_activity_is_the_first_in_table_order()
    {
        mTables.details.Add(new SEDetailConfig { ActId = 5, CondIdNew = { "1" } });
        mTables.details.Add(new SEDetailConfig { ActId = 5 });
        // Two detail rows share ActId 5 and only the first has a condition, so receiving "1"
        // proves which row was picked.
        Scheduled(1, 5);
        IEnumerable<string>? asked = null;
        mCalendar.Build(mTables, 1_500_000, 1, c => { asked = c; return true; }, _ => false);
        Assert.Equal(["1"], asked!);
    }

    [Fact]
    public void A_listed_id_is_not_listed_again_and_keeps_the_times_it_was_listed_with()
    {
        mTables.details.Add(new SEDetailConfig { ActId = 9 });
        NewUser(40, 9, level: 10, days: 3);
        Assert.Single(Build(500, level: 10));
        // A fresh listing at 900 would run from 900 to 260,100. The entry instead keeps 500 to
        // 259,700, three days of 86,400 seconds counted from the first build.
        var list = Build(900, level: 10);
        Assert.Single(list);
        Assert.Equal((500L, 500L + 259_200), (list[0].StartTime, list[0].EndTime));
        Assert.True(mCalendar.IsListed(40));
    }

    /// <summary>
    /// The level is compared for equality, not as a minimum: a player already at 11 is not offered
    /// an event that unlocks at 10.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void A_new_player_event_is_offered_only_at_its_own_display_level(int level, bool offered)
    {
        mTables.details.Add(new SEDetailConfig { ActId = 9 });
        NewUser(40, 9, level: 10, days: 3);
        Assert.Equal(offered, Build(500, level).Count == 1);
    }

    [Fact]
    public void A_new_player_event_that_has_ended_or_has_no_detail_is_never_offered()
    {
        mTables.details.Add(new SEDetailConfig { ActId = 9 });
        NewUser(40, 9, level: 10, days: 3);
        NewUser(41, 8, level: 10, days: 3);
        // The two rows fail for different reasons: 40 has its detail row but has ended, and 41
        // points at ActId 8, which has no detail row.
        mEnded.Add(40);
        Assert.Empty(Build(500, level: 10));
    }

    [Fact]
    public void A_new_player_event_of_no_days_starts_where_it_ends_and_is_never_active()
    {
        mTables.details.Add(new SEDetailConfig { ActId = 9 });
        NewUser(40, 9, level: 10, days: 0);
        var e = Build(500, level: 10).Single();
        // With a duration of 0 both times are 500. The half-open active range is then empty, yet
        // InWindow still accepts 500, so the event can be listed without running.
        Assert.Equal(e.StartTime, e.EndTime);
        Assert.False(ActivityTimes.IsActive(e.StartTime, e.EndTime, 500));
        Assert.True(e.InWindow(500));
    }

    /// <summary>The token event's configuration copies its new-player row's identity and nothing of its times or description.</summary>
    [Fact]
    public void A_new_player_event_s_configuration_copies_its_identity_and_nothing_of_its_times()
    {
        var c = ActivityCalendar.ActiveConfigOf(new NUActConfig
        {
            Id = 40, ActId = 9, ActivityType = ActivityType.NugenericEvent, Name = "#Nu", UnlockLevel = 10, Duration = 3, Desc = "#d",
        });
        // Equality covers the whole configuration, so a copied time or description would fail the
        // test as surely as a missing identity field.
        Assert.Equal(new SEBasicConfig { Id = 40, ActId = 9, ActivityType = ActivityType.NugenericEvent, Name = "#Nu", UnlockLevel = 10 }, c);
    }

    [Fact]
    public void A_saved_event_takes_its_kind_from_the_calendar_then_from_the_new_player_table()
    {
        // Id 7 is in both tables with different kinds, which shows that the calendar row wins. Id
        // 8 is only in the new-player table, and 9 is in neither, giving null and a warning.
        Scheduled(7, 1, kind: ActivityType.BpEvent);
        NewUser(7, 1, 1, 1);
        NewUser(8, 1, 1, 1);
        Assert.Equal(ActivityType.BpEvent, ActivityCalendar.KindOfSaved(mTables, 7));
        Assert.Equal(ActivityType.NugenericEvent, ActivityCalendar.KindOfSaved(mTables, 8));
        Assert.Null(ActivityCalendar.KindOfSaved(mTables, 9));
        Assert.Contains(mLog, l => l.Level == LogLevel.Warning && l.Text.EndsWith("ActivityMan: invalid event id 9, config not found"));
    }

    /// <summary>
    /// Two hours are 7,200 seconds, so the season kinds stay visible through 1,007,199, while a
    /// generic event stops at its extended end. The lead-in opens at 1,000 - 100 = 900, which is
    /// why 899 is hidden.
    /// </summary>
    [Theory]
    [InlineData(ActivityType.SeasonEvent, 1_007_199, true)]
    [InlineData(ActivityType.SeasonEvent, 1_007_200, false)]
    [InlineData(ActivityType.RevivalEvent, 1_007_199, true)]
    [InlineData(ActivityType.GenericEvent, 999_999, true)]
    [InlineData(ActivityType.GenericEvent, 1_000_000, false)]
    [InlineData(ActivityType.GenericEvent, 899, false)]
    public void A_season_kind_s_entry_stays_visible_for_the_ranking_announcement_after_its_end(ActivityType kind, long now, bool visible)
    {
        // Start 1,000 with a lead-in of 100; extended end 1,000,000; two hours of announcement.
        Assert.Equal(visible, ActivityTimes.IsEntryVisible(true, kind, 1_000, 100, 1_000_000, 2, now));
        // 5,000 lies inside the visible range of each kind tested, so only the false first
        // argument can hide the entry here.
        Assert.False(ActivityTimes.IsEntryVisible(false, kind, 1_000, 100, 1_000_000, 2, 5_000));
    }

    /// <summary>
    /// Three days are 259,200 seconds. At 740,800 exactly that much is left, which is not yet soon;
    /// one second later 259,199 is left and it is.
    /// </summary>
    [Theory]
    [InlineData(740_800, false)]
    [InlineData(740_801, true)]
    public void An_event_is_ending_soon_with_less_than_three_days_left(long now, bool soon) =>
        Assert.Equal(soon, ActivityTimes.IsEndingSoon(1_000_000, now));

    /// <summary>
    /// The range is 900 up to but not including 5,000 + 50 = 5,050. The calendar's listing does
    /// include its last second, so the two rules differ by one second at that edge.
    /// </summary>
    [Fact]
    public void Data_is_held_from_the_lead_in_until_the_after_time_past_the_extended_end()
    {
        Assert.True(ActivityTimes.IsDataHeld(1_000, 100, 5_000, 50, 900));
        Assert.True(ActivityTimes.IsDataHeld(1_000, 100, 5_000, 50, 5_049));
        Assert.False(ActivityTimes.IsDataHeld(1_000, 100, 5_000, 50, 5_050));
        Assert.False(ActivityTimes.IsDataHeld(1_000, 100, 5_000, 50, 899));
        Assert.True(ActivityTimes.IsUnlocked(10, 10));
        Assert.False(ActivityTimes.IsUnlocked(9, 10));
    }
}
