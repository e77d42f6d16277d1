/*
 * Checks how AuthShenHeHelper counts play time and when it limits a guest or a minor. The
 * constructor builds a game with just the login, window and rules managers, a fake clock,
 * preferences in memory and a Player whose login and age each test sets. A test usually stores a
 * count with Record, lets PlaySeconds move the clock and the game together, then reads the count
 * back through Seconds or looks for an open notice. The later tests open the notice windows
 * directly and check their wording, countdown and closing.
 */
using EL;
using Microsoft.Extensions.Time.Testing;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

/// <summary>The minors' and guests' play-time rules on the fake clock, in a fixed time zone.</summary>
public sealed class PlayTimeRulesTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 3, 7, 12, 0, 0, TimeSpan.Zero));
    readonly MemorySharedPreferences prefs = new();
    readonly Player player = new();
    readonly AuthShenHeHelper rules;
    readonly GlobalObjects app;

    /// <summary>A provider whose login, kind and age the test sets; its guest-limit wait holds while <see cref="holdGuest"/>.</summary>
    sealed class Player : StubAuth
    {
        public bool loggedIn = true;
        /// <summary>
        /// An unknown age, which the rules treat as a minor's; tests that need an adult set 18 or
        /// more.
        /// </summary>
        public int age = -1;
        public string bind = "Mobile";
        public string loginType = "Mobile";
        public bool holdGuest;
        public int guestWaits;
        /// <summary>
        /// Reads the flag anew at each poll, so a test can release a wait that is already running
        /// by clearing holdGuest.
        /// </summary>
        sealed class Hold(Player p) : IKeepWaiting { public bool KeepWaiting => p.holdGuest; }
        public override bool IsLoginSuccessed() => loggedIn;
        public override int GetAge() => age;
        public override string GetBindInfo() => bind;
        public override string GetLoginType() => loginType;
        public override string GetId() => "acc-1";
        public override IKeepWaiting? GuestTimeLimit() { guestWaits++; return new Hold(this); }
    }

    public PlayTimeRulesTests()
    {
        // With UTC as the local zone, the hours the tests set are the very hours the rules compare
        // with 08:00 and 22:00.
        clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        // The clock, preferences and login provider are registered before Create, so that the
        // managers find them when they start.
        h.services.Add<TimeProvider>(clock);
        h.services.Add<ISharedPreferences>(prefs, owned: false);
        h.services.Add(new AuthManagerResolver { Resolver = () => player });
        app = h.Create(new FindGameOptions
        {
            addManagers = root =>
            {
                new Node(nameof(AuthManager), root).AddComponent<AuthManager>();
                new Node(nameof(WindowManager), root).AddComponent<WindowManager>();
                new Node(nameof(AuthShenHeHelper), root).AddComponent<AuthShenHeHelper>();
            },
        });
        h.StepUntil(() => app.isRunning, what: "the managers' start");
        app.services.Get<WindowManager>().CreateWindowStack(true);
        rules = app.services.Get<AuthShenHeHelper>();
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Stored under the id that Player.GetId returns. The day defaults to the fake clock's today,
    /// so set the clock before calling this, or a minor's count is taken for an old day's and
    /// reset.
    /// </summary>
    void Record(int seconds, string? day = null) =>
        rules.SetUserInfo(new AuthShenHeHelper.UserInfo { zxId = "acc-1", playDuration = seconds, lastUpdateDate = day ?? AuthShenHeHelper.DayKey(clock.GetLocalNow()) });

    int Seconds => rules.GetUserInfo().playDuration;

    /// <summary>One second of real time per frame: each frame is one count.</summary>
    void PlaySeconds(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // The clock moves before the frame, so the count made in that frame already sees the
            // new time; a step from 21:59:59 is judged at 22:00:00.
            clock.Advance(TimeSpan.FromSeconds(1));
            h.host.StepTime(1f);
        }
    }

    /// <summary>
    /// The pattern always matches and only gives the manager a name. The top stack is appended so
    /// that notices are found on whichever stack holds them.
    /// </summary>
    IEnumerable<WindowBase> Windows => app.services.Get<WindowManager>() is var w ? w.stacks.Append(w.topStack).SelectMany(s => s.windows) : [];

    T? Notice<T>() where T : WindowBase => Windows.OfType<T>().FirstOrDefault();

    [Theory]
    [InlineData(-1, true)]
    [InlineData(17, true)]
    [InlineData(18, false)]
    public void An_unknown_age_counts_as_a_minor(int age, bool minor)
    {
        player.age = age;
        Assert.Equal(minor, rules.IsAgeLimit());
    }

    [Fact]
    public void A_guest_is_limited_only_past_an_hour_in_all_and_then_waits_on_the_providers_guest_limit()
    {
        player.bind = player.loginType = AuthManager.GuestLogin;
        player.holdGuest = true;
        Record(3598);
        PlaySeconds(2);
        Assert.Equal(3600, Seconds);
        Assert.False(rules.IsGuestLimit());
        Assert.Equal(0, player.guestWaits);
        // Three frames add only one second: the count reaches 3601, passes the hour, and then
        // stands still while the provider's wait holds.
        PlaySeconds(3);
        Assert.Equal(3601, Seconds);
        Assert.True(rules.IsGuestLimit());
        Assert.Equal(1, player.guestWaits);
        // A guest's count never resets with the day.
        clock.Advance(TimeSpan.FromDays(1));
        // With the wait released the count goes on from 3601; a reset at the new day would have
        // left it far below.
        player.holdGuest = false;
        PlaySeconds(2);
        Assert.True(Seconds > 3601);
    }

    [Fact]
    public void An_adult_guest_as_the_desktop_has_is_never_shown_a_notice_however_long_it_plays()
    {
        player.bind = player.loginType = AuthManager.GuestLogin;
        player.age = 18;
        // Already past the guest's hour, so the limit applies from the first count, and only the
        // adult age and the released wait keep the screen free of notices.
        Record(3650);
        PlaySeconds(10);
        // Past its hour a guest waits on the provider's guest limit, which the desktop's provider never holds.
        Assert.True(Seconds > 3654);
        rules.CheckPlayerAge();
        Assert.Empty(Windows);
    }

    [Theory]
    [InlineData(12, 0, 0, 5399, false)]
    [InlineData(12, 0, 0, 5400, true)]
    [InlineData(21, 59, 58, 100, false)]
    [InlineData(21, 59, 59, 100, true)]
    [InlineData(7, 59, 59, 100, true)]
    public void A_minor_plays_up_to_ninety_minutes_a_day_strictly_between_eight_and_ten(int hour, int minute, int second, int before, bool limited)
    {
        // The day after the start, because the fake clock cannot be set back and 07:59:59 lies
        // before its noon start.
        clock.SetUtcNow(new DateTimeOffset(2026, 3, 8, hour, minute, second, TimeSpan.Zero));
        Record(before);
        PlaySeconds(1);
        // One count: 5400 is not yet over the limit, 5401 is; 22:00:00 and 08:00:00 exactly are outside the window.
        Assert.Equal(limited, rules.IsLimit());
        Assert.Equal(limited, Notice<NotInPlayTimeWindow>() != null);
    }

    [Fact]
    public void A_minors_count_starts_again_on_a_new_day_and_the_block_goes_when_the_player_is_no_longer_a_minor()
    {
        // Day keys are year, month and day without leading zeros: this is 6 March 2026, one day
        // before the clock's date. The first count then resets the record to 0 and stamps it
        // 202637.
        Record(5000, "202636");
        PlaySeconds(1);
        Assert.Equal(0, Seconds);
        Assert.Equal("202637", rules.GetUserInfo().lastUpdateDate);
        // Past 22:00 on the same day, so the hour alone brings the notice, as the count has just
        // been reset.
        clock.SetUtcNow(new DateTimeOffset(2026, 3, 7, 23, 0, 0, TimeSpan.Zero));
        PlaySeconds(2);
        Assert.NotNull(Notice<NotInPlayTimeWindow>());
        player.age = 20;
        PlaySeconds(3);
        Assert.Null(Notice<NotInPlayTimeWindow>());
    }

    [Fact]
    public void The_start_check_tells_the_minutes_left_and_its_ok_opens_the_live_countdown()
    {
        player.loggedIn = false;
        Assert.Equal(-1, rules.GetLimitTime());
        rules.CheckPlayerAge();
        Assert.Null(Notice<RemainTimeWindow>());

        player.loggedIn = true;
        // 125 seconds are left, which the notice rounds down to 2 minutes.
        Record(5400 - 125);
        rules.CheckPlayerAge();
        var remain = Notice<RemainTimeWindow>()!;
        Assert.EndsWith("Time left: 2 min", remain.text);
        remain.OnBack();
        Assert.NotNull(Notice<AntiAddictionWindow>());

        // No time is left now. The earlier windows are cleared first, so that finding no notice
        // proves that this check opened none.
        Record(5400);
        rules.ClearWindow();
        rules.CheckPlayerAge();
        Assert.Null(Notice<RemainTimeWindow>());
    }

    [Theory]
    [InlineData(10, "Less than 10 minutes of play are left today. Please stop within 10 minutes and come back after 08:00 tomorrow.\nTime left: 10 min")]
    [InlineData(11, "Less than 11 minutes of play are left today. Please stop within 11 minutes and come back after 08:00 tomorrow.\nTime left: 11 min")]
    public void The_remaining_time_notice_has_a_fixed_wording_at_ten_minutes_and_below(int remain, string ending) =>
        Assert.EndsWith(ending, rules.GetRemainTimeTipStrV2(remain, isHoliday: true));

    [Fact]
    public void A_damaged_record_starts_the_count_again()
    {
        // The record's key is the account id, so this broken text is what GetUserInfo tries to
        // read.
        prefs.SetString("acc-1", "{not json");
        Assert.Equal(0, Seconds);
        h.Logged("damaged");
    }

    /// <summary>
    /// Ninety minutes are 5400 seconds: 1 played leaves 5399, or 01:29:59. Recording 61 and
    /// counting one more second makes 62, which leaves 5338, or 01:28:58. In the second row the
    /// count passes 5400 and the display stays at zero.
    /// </summary>
    [Theory]
    [InlineData("Mobile", 17, 1, true, "01:29:59", "01:28:58")]
    [InlineData("Mobile", 17, 5399, true, "00:00:01", "00:00:00")]
    [InlineData("Mobile", 20, 1, false, "", "")]
    [InlineData(AuthManager.GuestLogin, -1, 1, false, "", "")]
    public void The_countdown_shows_a_minors_time_left_and_never_a_guests(string loginType, int age, int played, bool shown, string display, string aMinuteOn)
    {
        player.loginType = loginType;
        player.age = age;
        Record(played);
        var countdown = (AntiAddictionWindow)app.services.Get<WindowManager>().OpenWindow(AuthShenHeHelper.kAntiAddictionWindow, AuthShenHeHelper.kGroup, true)!;
        Assert.Equal(shown, countdown.shown);
        if (!shown) return;
        Assert.Equal(display, countdown.display);
        // Read again every second of real time (the service counted that second too; never below zero); hidden while the service says so.
        Record(played + 60);
        // Slightly more than a second, so that the countdown's next reading surely falls within
        // this frame.
        h.host.StepTime(1.01f);
        Assert.Equal(aMinuteOn, countdown.display);
        countdown.Show = false;
        h.host.StepTime(1.01f);
        Assert.False(countdown.shown);
    }

    [Theory]
    [InlineData(AuthManager.GuestLogin, true)]
    [InlineData("Mobile", false)]
    public void Play_over_speaks_to_guests_and_minors_in_their_own_words_and_only_quits(string loginType, bool guest)
    {
        // Only the login type differs between the rows; the bind info stays "Mobile" and the age
        // unknown, so the login type alone picks the wording.
        player.loginType = loginType;
        var windows = app.services.Get<WindowManager>();
        var over = (NotInPlayTimeWindow)windows.OpenWindow(AuthShenHeHelper.kNotInPlayTimeWindow, AuthShenHeHelper.kGroup, true)!;
        Assert.Equal(guest, over.guestWording);
        Assert.Equal(!guest, over.childWording);
        // The back key's handler must leave this window open, since play is over.
        over.OnBack();
        Assert.True(over.isOpen);
    }

    [Fact]
    public void The_remaining_time_notice_runs_its_close_action_once()
    {
        int runs = 0;
        var windows = app.services.Get<WindowManager>();
        var remain = (RemainTimeWindow)windows.OpenWindow(AuthShenHeHelper.kRemainTimeWindow, AuthShenHeHelper.kGroup, true, 11, (Action)(() => runs++))!;
        Assert.EndsWith("Time left: 11 min", remain.text);
        // Calling the handler directly does not close the window; OnBack does. The runs are
        // counted after both calls, so the action may not run once for each.
        remain.onWindowClose();
        Assert.True(remain.isOpen);
        remain.OnBack();
        Assert.Equal(1, runs);
        Assert.False(remain.isOpen);
    }
}
