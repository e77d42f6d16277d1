/*
 * Plays the launch and login windows on a headless game against a scripted account provider, then
 * checks the platform account provider by itself. In the window tests, Start registers the
 * provider and a step recorder before the hall is built, and LoginScreen steps frames until the
 * login window exists. Tests steer the outcome through the shared mAuth fields and the rows of the
 * key-value store, and read back the windows, the recorded logins and the stored keys. What mAuth
 * should answer must be set before the frame in which the window asks. The provider tests need no
 * window: they call PlatformAccountAuth directly and step a host where an answer takes frames.
 */
using EL;
using Solvane.Engine.Services;

namespace SolvaneMerge.Tests.Shell;

/// <summary>The launch and login windows, played on a headless game that opens on them.</summary>
public sealed class LoginWindowTests : IDisposable
{
    /// <summary>An account provider whose answers the test sets.</summary>
    sealed class FakeAuth : AuthBase
    {
        /// <summary>
        /// True from the start, so most tests meet a provider that is already up. A provider that
        /// is down needs both this and initialises set to false, or the first Initial call would
        /// bring it up.
        /// </summary>
        public bool initialised = true;
        /// <summary>
        /// Login takes one answer from the front for each attempt it settles itself; when the queue
        /// is empty, defaultAnswer decides.
        /// </summary>
        public Queue<bool> answers = new();
        public bool defaultAnswer = true;
        /// <summary>
        /// While true, Login records the attempt but leaves it pending until the test calls Finish,
        /// which gives tests a span in which a login is running.
        /// </summary>
        public bool holdLogin;
        public readonly List<string> logins = [];
        public int logouts;
        string mType = LoginTypes.None;
        bool mOk;

        public bool initialises = true;
        public int initials;
        public override Solvane.Engine.Coroutines.IKeepWaiting Initial()
        {
            initials++;
            if (initialises) initialised = true;
            // The outcome is set before the base call, so the test has no second step to make:
            // success or failure is decided within Initial itself.
            mInitialOpt.SetFinish(initialised);
            return base.Initial();
        }
        public override bool IsInitialSuccessed() => initialised;
        public override Solvane.Engine.Coroutines.IKeepWaiting Login()
        {
            // Records the type that SetLoginType left behind, at the moment of the call. The list
            // therefore shows the order and number of attempts as well as their types.
            logins.Add(mType);
            // The same operation object serves all logins, so the last result is cleared first;
            // otherwise a held login could look finished with the previous answer.
            mLoginOpt.Clear();
            if (!holdLogin)
            {
                mOk = answers.Count > 0 ? answers.Dequeue() : defaultAnswer;
                mLoginOpt.SetFinish(mOk);
            }
            return base.Login();
        }
        /// <summary>
        /// Settles a login left open by holdLogin. mOk is set before the operation finishes, so
        /// code woken by the finish already reads the right result from IsLoginSuccessed and GetId.
        /// </summary>
        public void Finish(bool ok) { mOk = ok; mLoginOpt.SetFinish(ok); }
        public override bool IsLoginSuccessed() => mOk;
        public override void SetLoginType(string type) => mType = type;
        public override string GetLoginType() => mType;
        /// <summary>
        /// Forgets both the type and the success, so GetId turns empty again and a login screen
        /// opened later finds no account held here.
        /// </summary>
        public override Solvane.Engine.Coroutines.IKeepWaiting Logout() { logouts++; mType = LoginTypes.None; mOk = false; mLogoutOpt.SetFinish(true); return base.Logout(); }
        /// <summary>
        /// The id follows the last login's outcome, which lets a test tell from the window's text
        /// whether the login really went through.
        /// </summary>
        public override string GetId() => mOk ? "guest-42" : "";
        public override string GetKey() => "";
        public override string GetDeviceId() => "";
        public override string GetBindInfo() => "";
    }

    sealed class Steps : IOpenStepReport
    {
        public readonly List<string> steps = [];
        public void ReportOpenStep(string step) => steps.Add(step);
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the provider, the steps and
    /// the games are not shared between tests.
    /// </summary>
    readonly FakeAuth mAuth = new();
    readonly Steps mSteps = new();
    readonly List<TestGame> mGames = [];

    public void Dispose()
    {
        foreach (var g in mGames) g.Dispose();
    }

    /// <summary>
    /// Passing a store lets a test choose the rows that the login screen finds; with null the game
    /// gets no prepared rows. Set mAuth up before calling this, because the entry initialises the
    /// provider during the start.
    /// </summary>
    TestGame Start(MemoryKeyValueStore? store = null)
    {
        // The services are built anew around the harness's own store and clock, because these
        // tests need loginWindows switched on.
        var g = TestGame.Create(store, s => new ShellServices
        {
            store = s.store, time = s.time, settings = new AppSettings { archiveKey = "harness", loginWindows = true }, contentDir = AppContext.BaseDirectory,
        }, beforeHall: scope =>
        {
            // Registered as not owned, since the test goes on reading mAuth and mSteps and keeps
            // them itself.
            scope.Add<IAuth>(mAuth, owned: false);
            scope.Add<IOpenStepReport>(mSteps, owned: false);
        });
        // Kept for Dispose, and for the tests that reach the latest game through mGames[^1].
        mGames.Add(g);
        return g;
    }

    static GameEntryLaunch Launch(TestGame g) => (GameEntryLaunch)g.hall.GetEntry(GameEntryType.Launch);

    /// <summary>Plays until the login screen is open (the splash plays at least its login delay first).</summary>
    static UILogin LoginScreen(TestGame g)
    {
        // Fails after 600 frames instead of looping for ever. The window exists on return, but its
        // login may need another frame, which is why callers often step once more before they
        // assert.
        g.StepUntil(() => Launch(g).loginWindow != null, 600, "the login screen's opening");
        return Launch(g).loginWindow!;
    }

    static MemoryKeyValueStore Store(params (string key, string value)[] rows)
    {
        var store = new MemoryKeyValueStore();
        foreach (var (k, v) in rows) store.SetString(k, v);
        return store;
    }

    [Fact]
    public void A_first_start_logs_in_as_guest_without_buttons_and_a_tap_enters_the_game()
    {
        // An empty store has neither a login type nor the key that disables the automatic guest
        // login, and this pair of gaps is what makes a first start.
        var g = Start();
        Assert.Equal(GameEntryType.Launch, g.hall.activeGameType);
        var login = LoginScreen(g);
        g.host.Step();
        Assert.Equal([LoginTypes.Guest], mAuth.logins);
        Assert.False(login.buttonsShown);
        Assert.True(login.zxIdShown);
        Assert.Equal("guest-42", login.zxIdText);
        Assert.Equal("Tap to start", login.tipText);
        Assert.True(login.canEnter);
        // Success writes two keys: the type, for the next start to log in with, and the mark that
        // stops a later start without a type from making a guest login by itself.
        Assert.Equal(LoginTypes.Guest, g.store.GetString(UILogin.kLoginTypeKey));
        Assert.Equal(UILogin.kDisableValue, g.store.GetString(UILogin.kDisableAutoGuestKey));
        // The game does not start on its own: the player enters it.
        g.host.StepSeconds(5);
        Assert.Equal(GameEntryType.Launch, g.hall.activeGameType);
        Assert.Null(g.game);

        g.host.Click(login.btnBg.Node);
        Assert.False(login.canEnter);
        g.RunUntilStarted();
        // Both steps are reported once and in this order: the sign-in first, then the player's
        // tap.
        Assert.Equal(["LoginSDK", "LoginClickEnter"], mSteps.steps);
        Assert.Null(Launch(g).loginWindow);
        // The window objects must be gone from the canvas too, not just the entry's reference to
        // them.
        Assert.Null(g.hall.canvasRoot.Find("LoginRoot"));
        Assert.Null(g.hall.canvasRoot.Find("LaunchRoot"));
    }

    [Fact]
    public void A_tap_while_the_guest_sign_in_runs_enters_the_game_once_it_is_done_and_the_splash_is_gone_soon()
    {
        // Without the hold the login would be answered at once and there would be no moment to tap
        // too early.
        mAuth.holdLogin = true;
        var g = Start();
        var login = LoginScreen(g);
        g.host.Step();
        Assert.False(login.canEnter);
        // The splash uncovers the login screen within two seconds of it being there.
        g.host.StepSeconds(2f);
        // Depending on timing the splash is either gone or still fading, and both mean that it no
        // longer holds the player up.
        Assert.True(Launch(g).launchWindow == null || Launch(g).launchWindow!.closing);
        // The player taps before "Tap to start": the tap is kept.
        g.host.Click(login.btnBg.Node);
        Assert.True(login.enterWanted);
        Assert.Null(g.game);
        // No second click follows, so the game can start from nothing but the tap kept in
        // enterWanted.
        mAuth.Finish(true);
        g.RunUntilStarted();
        Assert.Equal(["LoginSDK", "LoginClickEnter"], mSteps.steps);
    }

    [Fact]
    public void The_splash_closes_with_its_long_fade_only_once_the_login_screen_exists()
    {
        var g = Start();
        // Pushes the login screen well past the splash's own cycle, so the splash has to wait for
        // it.
        Launch(g).loginDelay = 10f;
        g.host.Step();
        var splash = Launch(g).launchWindow!;
        // One cycle (1 s in, 1 s held, 1 s out) ends on the only picture: the closing step starts and waits.
        g.host.StepSeconds(3.2f);
        Assert.True(splash.closing);
        // About 7.2 seconds have now passed, still short of the 10 second delay. The splash is
        // marked as closing yet stays up, since without it the player would see an empty screen.
        g.host.StepSeconds(4f);
        Assert.NotNull(Launch(g).launchWindow);
        Assert.Null(Launch(g).loginWindow);
        LoginScreen(g);
        // The fade is counted from the login screen's opening. Half a second before its end the
        // splash is still there; the next second carries the time half a second past the end.
        g.host.StepSeconds(splash.CloseFadeOutTime - 0.5f);
        Assert.NotNull(Launch(g).launchWindow);
        g.host.StepSeconds(1f);
        Assert.Null(Launch(g).launchWindow);
    }

    public static TheoryData<string, string?, bool, string[]> StartsByStoredKeys => new()
    {
        // stored type, auto-guest key, login succeeds, expected logins
        { "Facebook", UILogin.kDisableValue, true, ["Facebook"] },
        { "", UILogin.kDisableValue, true, [] },
    };

    [Theory]
    [MemberData(nameof(StartsByStoredKeys))]
    public void A_stored_type_logs_in_at_once_and_none_after_a_first_login_shows_the_buttons(string type, string? disable, bool ok, string[] logins)
    {
        var store = Store();
        // An empty type or a null key is left unwritten, so the window meets a missing row and not
        // an empty value.
        if (type.Length > 0) store.SetString(UILogin.kLoginTypeKey, type);
        if (disable != null) store.SetString(UILogin.kDisableAutoGuestKey, disable);
        mAuth.defaultAnswer = ok;
        var login = LoginScreen(Start(store));
        // LoginScreen was given the game directly, so it is fetched back from the list to play the
        // frame in which a stored type logs in.
        mGames[^1].host.Step();
        Assert.Equal(logins, mAuth.logins);
        // Buttons and an automatic login exclude each other: the Facebook row logs in and can
        // enter, while the row without a type shows buttons and cannot.
        Assert.Equal(logins.Length == 0, login.buttonsShown);
        Assert.Equal(logins.Length > 0, login.canEnter);
    }

    [Fact]
    public void With_no_stored_type_a_provider_still_holding_one_is_logged_out_before_the_buttons_show()
    {
        // The provider holds a type although the store has none. The store decides, so the
        // provider must be logged out once to bring the two into line.
        mAuth.SetLoginType(LoginTypes.Google);
        var login = LoginScreen(Start(Store((UILogin.kDisableAutoGuestKey, UILogin.kDisableValue))));
        Assert.Equal(1, mAuth.logouts);
        Assert.True(login.buttonsShown);
        Assert.False(login.tipShown);
    }

    [Fact]
    public void A_button_tapped_while_a_login_runs_does_nothing_and_a_failed_choice_offers_the_buttons_again()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("try login with Guest fail");
        var login = LoginScreen(Start(Store((UILogin.kDisableAutoGuestKey, UILogin.kDisableValue))));
        mAuth.holdLogin = true;
        // The hold keeps this Facebook login open, so WaitForLogin stays true and the next call
        // arrives in the middle of it.
        login._OnBtnLoginWithType(LoginTypes.Facebook);
        Assert.True(login.WaitForLogin);
        login._LoginWithType(LoginTypes.Guest);
        // Still a single entry: the Guest call did not reach the provider.
        Assert.Equal([LoginTypes.Facebook], mAuth.logins);
        Assert.Equal("Connecting...", login.tipText);

        mAuth.holdLogin = false;
        mAuth.Finish(false);
        TestGame.StepUntil(g(login).host, () => !login.WaitForLogin, what: "the login answered");
        Assert.False(login.WaitForLogin);
        Assert.True(login.buttonsShown);
        // A type is stored on success, so a failed choice leaves no row that the next start would
        // try again by itself.
        Assert.Null(g(login).store.GetString(UILogin.kLoginTypeKey));
        // The provider was given Facebook before the login, so None here shows that the window
        // took the failed type back.
        Assert.Equal(LoginTypes.None, mAuth.GetLoginType());
    }

    /// <summary>
    /// The argument is ignored and the game started last is returned, which is right as long as a
    /// test has started just one.
    /// </summary>
    TestGame g(UILogin _) => mGames[^1];

    [Fact]
    public void A_first_start_whose_guest_login_keeps_failing_tries_again_after_a_pause_then_offers_the_buttons()
    {
        mAuth.defaultAnswer = false;
        var game = Start();
        var login = LoginScreen(game);
        // Waits for the first attempt itself, so that the pauses below are measured from that
        // attempt and not from the window's opening.
        game.StepUntil(() => mAuth.logins.Count == 1, what: "the first login");
        Assert.Single(mAuth.logins);
        // A tenth of a second past the pause is enough for the second attempt but not for a third.
        game.host.StepSeconds(UILogin.kGuestRetryDelay + 0.1f);
        Assert.Equal(2, mAuth.logins.Count);
        game.host.StepSeconds(2 * UILogin.kGuestRetryDelay + 0.5f);
        // The recorded logins include the first one, so kMaxGuestRetries is the total number of
        // attempts, not the number added after the first.
        Assert.Equal(UILogin.kMaxGuestRetries, mAuth.logins.Count);
        Assert.True(login.buttonsShown);
        Assert.Equal("Signing in did not work. Choose how to sign in.", login.tipText);

        // The player picks guest: it works now, and the game can be entered.
        mAuth.defaultAnswer = true;
        // The button still works once the automatic attempts are used up, and a success then
        // allows entering as usual.
        game.host.Click(login.btnGuest.Node);
        game.host.Step();
        Assert.True(login.canEnter);
    }

    [Fact]
    public void A_provider_that_did_not_start_says_so_and_leaves_the_buttons_instead_of_a_dead_end()
    {
        // Both flags are needed: the provider starts down and a call to Initial does not raise it.
        mAuth.initialised = false;
        mAuth.initialises = false;
        var game = Start(Store((UILogin.kLoginTypeKey, LoginTypes.Guest), (UILogin.kDisableAutoGuestKey, UILogin.kDisableValue)));
        var login = LoginScreen(game);
        game.host.Step();
        // The stored Guest type would normally log in at once, but a provider that is not
        // initialised is never asked to.
        Assert.Empty(mAuth.logins);
        Assert.True(login.buttonsShown);
        Assert.Equal("Signing in is not available right now. Try again later.", login.tipText);
        Assert.False(login.canEnter);
        // The choice is kept because the provider was unavailable and did not refuse it; contrast
        // a failed login, which leaves no type stored.
        Assert.Equal(LoginTypes.Guest, game.store.GetString(UILogin.kLoginTypeKey));

        // The provider comes up at the next attempt: the button signs the player in.
        mAuth.initialises = true;
        game.host.StepSeconds(0.5f);
        game.host.Click(login.btnGuest.Node);
        // The tap first initialises the provider again and then logs in, so this waits for the
        // result instead of counting frames.
        game.StepUntil(() => login.canEnter, what: "the player signed in");
        Assert.Equal([LoginTypes.Guest], mAuth.logins);
        Assert.True(login.canEnter);
        Assert.Equal(3, mAuth.initials); // the entry's, and one per attempt while it was down
    }

    [Theory]
    [InlineData("1", false)]
    [InlineData("0", true)]
    public void The_launch_music_keeps_to_the_mute_key(string mute, bool plays)
    {
        var game = Start(Store((GameEntryLaunch.kMuteKey, mute)));
        var device = new Solvane.Engine.Audio.RecordingSoundDevice();
        // Put in place before PlayBgm, so that the recorder sees the clip from its first moment.
        game.host.Engine.Sound = device;
        Launch(game).PlayBgm("common_audio:au_bgm_all.mp3", true, 1f);
        // playingBgm is set by the call itself, ahead of the delayed sound. When muted it stays
        // null, as the request is dropped and not played silently.
        Assert.Equal(plays, Launch(game).playingBgm != null);
        // Nothing before the delay; then the clip plays on the entry's own source, looping.
        game.host.StepSeconds(0.5f);
        Assert.DoesNotContain(device.Playing, v => v.ClipName == "au_bgm_all.mp3");
        // With the half second before, 1.5 seconds have passed, which is beyond the 1 second delay
        // given to PlayBgm.
        game.host.StepSeconds(1f);
        if (plays) Assert.Contains(device.Playing, v => v.ClipName == "au_bgm_all.mp3" && v.Loop);
        else Assert.Empty(device.Voices);
        // Also run in the muted case, where it has no music to stop and must still leave
        // playingBgm null.
        Launch(game).StopBgm();
        Assert.Null(Launch(game).playingBgm);
        Assert.DoesNotContain(device.Playing, v => v.ClipName == "au_bgm_all.mp3");
    }

    [Fact]
    public void The_login_screen_loops_its_music_after_its_delay()
    {
        var game = Start();
        var device = new Solvane.Engine.Audio.RecordingSoundDevice();
        game.host.Engine.Sound = device;
        LoginScreen(game);
        // The entry names the music as soon as the login screen opens, while the voice itself
        // starts after a delay, hence the wait that follows.
        Assert.Equal(UILogin.kLoginMusic, Launch(game).playingBgm);
        game.StepUntil(() => device.Playing.Any(v => v.ClipName == "au_bgm_all.mp3"), 300, "the login music");
        // Single also fails if the clip was started twice over itself.
        Assert.True(device.Playing.Single(v => v.ClipName == "au_bgm_all.mp3").Loop);
    }

    [Fact]
    public void A_logout_from_the_game_comes_back_to_the_login_screen_with_the_buttons()
    {
        var game = Start();
        var login = LoginScreen(game);
        game.host.StepSeconds(0.5f);
        Assert.True(Launch(game).launchWindow!.closing);
        game.host.Click(login.btnBg.Node);
        game.RunUntilStarted();

        game.hall.Logout();
        // Entering the game cleared loginWindow, so this waits for a new window and cannot return
        // the old one.
        var again = LoginScreen(game);
        game.host.Step();
        Assert.Equal(GameEntryType.Launch, game.hall.activeGameType);
        Assert.True(mAuth.logouts >= 1);
        Assert.True(again.buttonsShown);
        // The first login left the automatic guest login disabled, so after the logout the screen
        // offers its buttons and no second login is recorded.
        Assert.Single(mAuth.logins);
    }
}

/// <summary>The account provider over the platform's account centre and the desktop's device account.</summary>
public sealed class PlatformAccountAuthTests
{
    /// <summary>A provider over a facade whose desktop adapter logs in with <paramref name="account"/>.</summary>
    static (PlatformAccountAuth auth, SolvaneMerge.Tests.PlatformSdk.PlatformFixture fix) Make(GameNet.IPlatformAccount account, IAgeService? ages = null)
    {
        // The adapter gets the given account and a new empty store. The caller must dispose the
        // returned fixture.
        var fix = new SolvaneMerge.Tests.PlatformSdk.PlatformFixture(custom: new SolvaneMerge.Platform.DesktopPlatformAdapter(() => account, new MemoryKeyValueStore()));
        var centre = new SolvaneMerge.Platform.AccountCenter(fix.sdk, fix.prefs, null, new SolvaneMerge.Platform.NoCredentialStore());
        // The centre and the facade go in as functions, which the provider calls when it needs
        // them; the purchase and binding tests use this by passing functions that throw.
        return (new PlatformAccountAuth(() => centre, () => fix.sdk, ages ?? new AdultAgeService()), fix);
    }

    [Theory]
    [InlineData(LoginTypes.Guest, true)]
    [InlineData(LoginTypes.Facebook, false)]
    [InlineData(LoginTypes.Google, false)]
    [InlineData(LoginTypes.None, false)]
    public void A_guest_login_opens_the_device_account_and_the_social_ones_say_they_are_not_here(string type, bool ok)
    {
        var account = GameNet.DeviceGuestAccount.Fixed("guest-7", "secret");
        var (auth, fix) = Make(account);
        using var _ = fix;
        Assert.False(auth.Initial().KeepWaiting);
        Assert.True(auth.IsInitialSuccessed());
        auth.SetLoginType(type);
        var login = auth.Login();
        // The login ends over frames, so the fixture's host has to be stepped, unlike Initial,
        // whose wait is already over when it returns.
        TestGame.StepUntil(fix.host, () => !login.KeepWaiting, what: "the login answered");
        Assert.False(login.KeepWaiting);
        Assert.Equal(ok, auth.IsLoginSuccessed());
        Assert.Equal(ok ? "guest-7" : "", auth.GetId());
        Assert.Equal(ok ? "secret" : "", auth.GetKey());
        // Error is null exactly when the login succeeded, so a refused type gives a reason along
        // with its empty id and key.
        Assert.Equal(ok, auth.Error == null);

        auth.Logout();
        Assert.Equal(LoginTypes.None, auth.GetLoginType());
        Assert.Equal("", auth.GetId());
        // The device account stays: the game-server session can still authenticate with it.
        Assert.Equal("guest-7", account.GetUserId());
    }

    [Theory]
    [InlineData(null, 18)]
    [InlineData(12, 12)]
    public void The_desktops_age_service_answers_an_adult_unless_the_settings_name_an_age(int? setting, int age)
    {
        var (auth, fix) = Make(GameNet.DeviceGuestAccount.Fixed("guest-7", "secret"), new AdultAgeService(setting));
        using var _ = fix;
        // -1 means that no age has been answered yet, and the wait below relies on it. With no
        // setting the answer becomes 18; with a setting of 12 it becomes 12.
        Assert.Equal(-1, auth.GetAge());
        auth.SetLoginType(LoginTypes.Guest);
        auth.Login();
        TestGame.StepUntil(fix.host, () => auth.GetAge() != -1, what: "the age answered");
        Assert.Equal(age, auth.GetAge());
    }

    sealed class NoticeLedger : SolvaneMerge.Platform.ITestStoreLedger
    {
        public readonly List<GameNet.TestStorePaidNotice> notices = [];
        public AsyncTaskBase NotifyPaid(GameNet.TestStorePaidNotice notice)
        {
            notices.Add(notice);
            return SimpleAsyncTask.AlwaysSuccess;
        }
    }

    [Theory]
    [InlineData(SolvaneMerge.Platform.TestStoreAnswer.Pay, 0L)]
    [InlineData(SolvaneMerge.Platform.TestStoreAnswer.Cancel, EL.AuthError.kSilent)]
    [InlineData(SolvaneMerge.Platform.TestStoreAnswer.Fail, PlatformAccountAuth.kNoStoreCode)]
    public void The_find_games_order_is_paid_in_the_platforms_store_and_a_cancel_is_silent(SolvaneMerge.Platform.TestStoreAnswer answer, long failCode)
    {
        var ledger = new NoticeLedger();
        // The lookup gives gold10 a price and any other id null, and the cashier gives the row's
        // answer without a player.
        var store = new SolvaneMerge.Platform.TestStore(id => id == "gold10" ? "$0.99" : null, new FixedTestStoreCashier(answer), ledger);
        // The purchase needs no login: the account centre and the facade are never asked.
        var auth = new PlatformAccountAuth(() => throw new InvalidOperationException("no login here"), () => throw new InvalidOperationException("no facade here"), new AdultAgeService(), payments: () => store);
        string? bought = null;
        EL.AuthError? error = null;
        auth.BuyWithThroughCargo("gold10", 1, "order-1", id => bought = id, e => error = e);
        // Read straight after the call without stepping a frame, so one of the two callbacks must
        // already have run.
        Assert.Equal(failCode == 0 ? "gold10" : null, bought);
        Assert.Equal(failCode == 0 ? null : failCode, error?.ErrorCode);
        // Only a payment tells the server, with the order the find game's backend opened.
        Assert.Equal(failCode == 0 ? ["order-1"] : [], ledger.notices.Select(n => n.ThroughCargo));
    }

    [Fact]
    public void A_purchase_without_an_order_or_without_a_store_fails_at_once_instead_of_waiting_for_ever()
    {
        // No payments argument is given, so this provider has no store to buy from.
        var auth = new PlatformAccountAuth(() => throw new InvalidOperationException("no login here"), () => throw new InvalidOperationException("no facade here"), new AdultAgeService());
        var errors = new List<long>();
        // A success would add 0, so the expected pair of codes proves that both calls failed and
        // that neither called back twice.
        auth.Buy("gold10", _ => errors.Add(0), e => errors.Add(e.ErrorCode));
        auth.BuyWithThroughCargo("gold10", 1, "order-1", _ => errors.Add(0), e => errors.Add(e.ErrorCode));
        Assert.Equal([PlatformAccountAuth.kNoStoreCode, PlatformAccountAuth.kNoStoreCode], errors);
        List<string>? restored = null;
        // Restoring has nothing to look up without a store and reports success with an empty list,
        // so the caller still gets its answer.
        auth.CheckRestore(ids => restored = ids, _ => { }, "all");
        Assert.Empty(restored!);
    }

    [Fact]
    public void A_binding_fails_at_once_and_says_why_instead_of_waiting_for_ever()
    {
        var auth = new PlatformAccountAuth(() => throw new InvalidOperationException("no login here"), () => throw new InvalidOperationException("no facade here"), new AdultAgeService());
        var wait = auth.BindAccount(LoginTypes.Google);
        Assert.False(wait.KeepWaiting);
        Assert.False(auth.IsBindAccountSuccessed());
        Assert.NotNull(auth.Error);
        // The account is described as a guest even though no login has taken place and the binding
        // failed.
        Assert.Equal(LoginTypes.Guest, auth.GetBindInfo());
    }
}
