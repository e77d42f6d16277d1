/*
 * Runs whole sessions of the game against a local server and checks both ends: the requests and
 * archive the server recorded, and the session state, archive and error boxes the client came out
 * with. A test usually starts a game through the harness, arms a server fault or moves a clock,
 * steps frames until a condition holds, then asserts. The harness keeps the device store, clock
 * and server data while games come and go, so quitting one game and starting another stands for a
 * restart on the same device. SessionRuleTests needs no server: it builds NetworkMan directly and
 * looks at the clock offset that passes from one instance to the next through the store.
 */
using Config;
using EL;
using Gamekitdata;
using GameNet;
using Merge;
using Solvane.Server;
using SolvaneMerge.Tests.Shell;
using State = GameNet.NetworkMan.State;

namespace SolvaneMerge.Tests.Net;

/// <summary>The session against the local game server: login, clock, heartbeat, error reactions and the archive kept on both sides.</summary>
[Collection(StaticShellState.Name)]
public sealed class SessionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each begins with its own
    /// server, device store, clock and request record. The exact request counts asserted below
    /// depend on that.
    /// </summary>
    readonly SessionHarness h = new();

    /// <summary>
    /// A game still running here is disposed without NotifyQuitting. A test that needs the save
    /// made on quitting has to call h.Quit itself.
    /// </summary>
    public void Dispose() => h.Dispose();

    /// <summary>
    /// These shorthands dereference the game, so call them only after a wait has shown that it
    /// exists.
    /// </summary>
    static ArchiveMan Archive(TestGame g) => g.game!.archiveMan;
    static CoinMan Coins(TestGame g) => g.game!.coinMan!;

    /// <summary>
    /// Follows one login from both sides. The loading phases and the queued action are watched from
    /// the client, while the headers and message bodies are read from the server's record of
    /// requests.
    /// </summary>
    [Fact]
    public void A_first_start_logs_in_through_the_loading_phases_auth_then_login_and_comes_out_in_step()
    {
        var phases = new List<int>();
        // The device's zone as the game's clock gives it, whatever zone the machine running the test is in.
        h.time.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("Test/Plus5", TimeSpan.FromHours(5), "Test/Plus5", "Test/Plus5"));
        var g = h.StartGame();
        g.services.Find<LoadingTracker>()!.onTrackLoading += (step, _) => phases.Add(step);
        int queued = 0;
        // Stops at the first frame that has a session object, well before start-up is done, so
        // that the queued action and the clock skew below are in place before the login completes.
        SessionHarness.StepUntil(g, () => g.game?.networkMan != null);
        var net = SessionHarness.Net(g);
        net.ExecuteAfterLogin(() => queued++);
        // Puts the server 7 s ahead of the harness's clock. The login has to measure this, and it
        // comes out as a networkBias of 7.
        h.server.session.clockSkewSeconds = 7;
        SessionHarness.StepUntil(g, () => g.game is { isStartupDone: true });

        // Other loading steps may be reported too, so only the range 600 to 800 is compared. The
        // list must match exactly, so a phase that is repeated or out of order fails.
        Assert.Equal([600, 700, 800], phases.Where(p => p is >= 600 and <= 800));
        var auth = Assert.Single(h.Calls("msg.AuthReq"));
        Assert.StartsWith("/api/v1/entry/auto/", auth.path);
        // The auth call goes out without a token, and the login after it carries one as a Bearer
        // header. The two also use different path prefixes.
        Assert.False(auth.headers.ContainsKey("Authorization"));
        Assert.Equal("guest-test", auth.headers["ZXID"]);
        Assert.Equal("guest-test", ((AuthReq)auth.message!).Zxid);
        // The install's own device id goes with the login, so the server knows this device from others trying the key.
        Assert.NotEmpty(auth.headers["TGA-Distinct-ID"]);
        Assert.Equal(h.account.GetTrackDistinctId(), auth.headers["TGA-Distinct-ID"]);
        var login = Assert.Single(h.Calls("msg.LoginReq"));
        Assert.StartsWith("/api/v1/auto/", login.path);
        Assert.StartsWith("Bearer ", login.headers["Authorization"]);
        var req = (LoginReq)login.message!;
        Assert.Null(req.User); // nothing on the device yet
        Assert.Equal("", req.SystemInfo.IP);
        Assert.Equal("Test/Plus5", req.SystemInfo.TimeZone);
        // The device facts come through the platform facade from the device account.
        Assert.Equal(Environment.MachineName, req.SystemInfo.Device);
        Assert.Equal(Environment.OSVersion.Platform.ToString(), req.SystemInfo.Os);
        Assert.Equal(EL.I18N.GetLanguage(), req.SystemInfo.Language);
        // The account centre brought the account up as a guest and remembers it for the next start.
        Assert.Equal("5", g.services.Get<ShellServices>().store.GetString(SolvaneMerge.Platform.AccountCenter.kLastLoginTypeKey));

        Assert.Equal(State.Logined, net.state);
        Assert.True(net.isInSync);
        Assert.Equal(7, net.networkBias);
        // The action was queued before the login was complete; a count of 1 shows it was neither
        // dropped nor run twice.
        Assert.Equal(1, queued);
        Assert.True(Archive(g).isNewUser);
        Assert.Equal(h.server.FindPlayer("guest-test")!.uid, g.game!.GetManager<AccountMan>()!.uid);
    }

    /// <summary>The harness's device account, but one of its device reads throws.</summary>
    sealed class ThrowingDevice(IPlatformAccount inner, Exception thrown) : IPlatformAccount
    {
        /// <summary>
        /// Everything but GetDeviceName passes through to the inner account, so a test sees the
        /// effect of a single failing read. The exception type given decides the case: an
        /// InvalidOperationException counts as a refusal by the platform, a NullReferenceException
        /// as a fault in the code.
        /// </summary>
        public AsyncTaskBase ATInitialize() => inner.ATInitialize();
        public string GetUserId() => inner.GetUserId();
        public string GetUserSessionKey() => inner.GetUserSessionKey();
        public string GetDeviceName() => throw thrown;
        public string GetOSName() => inner.GetOSName();
        public string GetOSVersion() => inner.GetOSVersion();
        public string GetMiniGamePlatform() => inner.GetMiniGamePlatform();
        public string GetCountryCode() => inner.GetCountryCode();
        public string GetLanguage() => inner.GetLanguage();
        public string GetTrackDistinctId() => inner.GetTrackDistinctId();
        public void Logout() => inner.Logout();
    }

    [Fact]
    public void A_device_read_the_platform_refuses_leaves_its_field_empty_and_the_login_goes_on()
    {
        var g = h.StartGame(device: new ThrowingDevice(h.account, new InvalidOperationException("no machine name")));
        SessionHarness.StepUntil(g, () => g.game is { isStartupDone: true } && g.game.networkMan is NetworkMan { isInSync: true });
        var req = (LoginReq)Assert.Single(h.Calls("msg.LoginReq")).message!;
        Assert.Equal("", req.SystemInfo.Device);
        // The field next to the refused one is still filled, so one failed read does not blank the
        // rest of the system info.
        Assert.Equal(Environment.OSVersion.Platform.ToString(), req.SystemInfo.Os);
    }

    [Fact]
    public void A_device_read_that_fails_in_its_own_code_is_an_error_and_sends_no_login_with_the_field_blank()
    {
        // StartGame is used and not StartInSync, because this session never gets in step and
        // StartInSync would step until its frames ran out.
        var g = h.StartGame(device: new ThrowingDevice(h.account, new NullReferenceException("a fault of the device read")));
        // The reply's dispatch logs the fault with its stack, which runs over one log line: its last piece holds the
        // dispatcher's own frame.
        g.ExpectLoggedError("a fault of the device read").ExpectLoggedError("ThreadDispatcher.Run(Action act)");
        // The logged fault is the only sign of progress here, so the wait ends on it, and the
        // state text explains a failure if it never comes.
        SessionHarness.StepUntil(g, () => g.loggedErrors.errors.Any(e => e.Contains("a fault of the device read", StringComparison.Ordinal)),
            state: () => "waiting for the device read's fault, logged as an error");
        Assert.Empty(h.Calls("msg.LoginReq"));
    }

    [Fact]
    public void The_accounts_creation_time_comes_with_the_servers_archive_and_a_start_from_the_device_copy_keeps_it()
    {
        var first = h.StartInSync();
        long created = h.server.FindPlayer("guest-test")!.createdAt;
        // Rules out zero first; otherwise the comparison with the client's value could pass with
        // both sides unset.
        Assert.NotEqual(0, created);
        IAccountPort Account(TestGame g) => g.services.Get<IAccountPort>();
        Assert.Equal(created, Account(first).createAt);
        h.Quit(first);

        // The next start plays on the device copy; its login comes later.
        var g = h.StartGame();
        SessionHarness.StepUntil(g, () => g.game is { isStartupDone: true });
        Assert.False(Archive(g).isNewUser);
        Assert.Equal(created, Account(g).createAt);
    }

    [Fact]
    public void In_a_test_build_a_login_in_step_hands_the_account_to_the_debug_log_keeper_which_then_keeps_error_lines()
    {
        using var logger = GameLogging.Create(Microsoft.Extensions.Logging.LogLevel.Warning, new NoSink());
        // Registered as not owned, because the using above disposes the logger factory once the
        // test ends.
        var g = h.StartInSync(services: s => s.Add<Microsoft.Extensions.Logging.ILoggerFactory>(logger, owned: false));
        var keeper = g.services.Get<DebugLogUploaderManager>();
        Assert.True(keeper.isCollecting);
        Assert.False(string.IsNullOrEmpty(keeper.zxId));
        Assert.Equal(g.game!.archiveMan!.currentArchive!.Uid, keeper.uid);
        // Without this check the equality above would also hold if both uids were still zero.
        Assert.NotEqual(0UL, keeper.uid);
        // GameLog is static, so the game's services are entered to make them the ambient ones; the
        // error line then goes to this game's logger and on to its keeper.
        using (g.host.Engine.Services.Enter())
            GameLog.UI.Error("a fault a tester should see");
        Assert.Contains(keeper.Lines(), l => l.Contains("a fault a tester should see", StringComparison.Ordinal));
    }

    sealed class NoSink : ILogSink
    {
        /// <summary>
        /// Drops the line. The test reads what was kept from the keeper and needs nothing from the
        /// sink.
        /// </summary>
        public void Write(Microsoft.Extensions.Logging.LogLevel level, string category, string line) { }
    }

    [Fact]
    public void A_release_build_keeps_no_account_and_no_error_lines()
    {
        // The platform environment can only be set while a harness is being built, so this test
        // makes a second one beside the shared h and has to dispose it itself.
        var release = new SessionHarness { sdkEnv = AppSettings.SDKEnvironment.Prod };
        try
        {
            var g = release.StartInSync();
            var keeper = g.services.Get<DebugLogUploaderManager>();
            Assert.False(keeper.isCollecting);
            Assert.Null(keeper.zxId);
        }
        finally { release.Dispose(); }
    }

    /// <summary>An error box up before the device's account has logged in shows its id line empty; it names the account once logged in.</summary>
    [Fact]
    public void An_error_box_shown_before_the_login_names_the_account_once_it_has_logged_in()
    {
        // An account with no fixed identity: its user id stays empty until the login gives it one,
        // unlike the harness's account, which is logged in from the start.
        var device = new DeviceGuestAccount(null, null);
        var g = h.StartGame(device: device);
        g.host.Step();
        using (g.host.Engine.Services.Enter())
            UIUtility.ShowErrorMessage(5, null, null);
        SessionHarness.StepUntil(g, () => g.errorBoxes().Count == 1);
        var id = g.errorBoxes()[0].Node.FindComponent<Solvane.Engine.UI.Text>("Content/Panel/ZxId");
        Assert.Equal("", device.GetUserId());
        Assert.Equal("ID: ", id.Value);

        SessionHarness.StepUntil(g, () => g.game is { isStartupDone: true });
        Assert.StartsWith("guest-", device.GetUserId());
        // Reads the same Text object that was found before the login, which shows that the open
        // box updates its line in place and is not opened again.
        Assert.Equal("ID: " + device.GetUserId(), id.Value);
    }

    /// <summary>
    /// Checks the round trip of an archive: a change made in the game, the upload on the save
    /// cycle, and the load from the server once the device has no copy.
    /// </summary>
    [Fact]
    public void The_archive_goes_up_on_the_cycle_and_comes_back_after_the_device_copy_is_lost()
    {
        var g = h.StartInSync();
        Coins(g).AddCoin(CoinType.Gem, 77, GameAction.Cheat);
        long gems = (long)Coins(g).GetCoin(CoinType.Gem);
        // One second more than the interval takes the clock and the frame time past exactly one
        // save cycle, hence the single StoreReq expected below.
        h.Run(g, Constant.kArchiveAutoSaveInterval + 1);

        var stored = h.server.LoadArchive("guest-test")!;
        Assert.Equal(Archive(g).lastSyncTime, stored.LastSync);
        Assert.True(stored.LastSync > 0);
        Assert.Single(h.Calls("msg.StoreReq"));
        h.Quit(g);

        // The player's saved game is gone from the device; the account is not.
        h.store.Delete(Constant.kPrefKeyUserData);
        var back = h.StartInSync();
        Assert.False(Archive(back).isNewUser);
        // With the device copy deleted the gems can only have come from the server's archive.
        Assert.Equal(gems, (long)Coins(back).GetCoin(CoinType.Gem));
        Assert.Equal(stored.LastSync, Archive(back).lastSyncTime);
    }

    /// <summary>
    /// The device store was found empty (its file had no bytes): the game server's copy is loaded, and the player is told so,
    /// with when that copy was saved; with no copy on the server, that a new game was started.
    /// </summary>
    [Fact]
    public void A_device_store_found_empty_says_which_copy_of_the_game_was_loaded()
    {
        // Only text for the message: the harness's device store is in memory, and the games here
        // are merely told that a file of this name was found empty.
        const string file = "/home/player/.local/share/SolvaneMerge/preferences.db";
        var g = h.StartInSync();
        Coins(g).AddCoin(CoinType.Gem, 77, GameAction.Cheat);
        h.Run(g, Constant.kArchiveAutoSaveInterval + 1);
        long savedAt = h.server.LoadArchive("guest-test")!.LastSync;
        Assert.Empty(g.errorBoxes()); // a store that was not found empty: no word
        h.Quit(g);

        h.store.Delete(Constant.kPrefKeyUserData);
        var back = h.StartGame(emptyStore: file);
        SessionHarness.StepUntil(back, () => back.game is { isStartupDone: true });
        Assert.False(Archive(back).isNewUser);
        var box = Assert.Single(back.errorBoxes());
        Assert.Equal(SolvaneMerge.Game.kEmptyStoreServerCopyKey, box.errorKey);
        // Builds the expected time as the box words it: the server's sync time in Unix seconds,
        // moved to the zone of the harness's clock and cut to the minute. The invariant culture
        // keeps the expected text the same on machines with other regional settings.
        string saved = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(savedAt), h.time.LocalTimeZone).ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal($"The game's save file {file} was found empty. Your game was loaded from its copy on the game server, saved {saved}.",
            box.Node.FindComponent<Solvane.Engine.UI.Text>("Content/Panel/Info").Value);
        h.Quit(back);

        // Another device account: the server has no game for it.
        h.store.Delete(Constant.kPrefKeyUserData);
        // Both sources are empty this time: the device copy was deleted again, and the server
        // knows no archive under this other account. That is what leads to the new-game message.
        var fresh = h.StartGame(emptyStore: file, device: DeviceGuestAccount.Fixed("guest-other", "other-secret"));
        SessionHarness.StepUntil(fresh, () => fresh.game is { isStartupDone: true });
        Assert.True(Archive(fresh).isNewUser);
        Assert.Equal(SolvaneMerge.Game.kEmptyStoreNewGameKey, Assert.Single(fresh.errorBoxes()).errorKey);
    }

    /// <summary>
    /// A player who played on the device with no game server has no uid yet: the first login takes that player over
    /// (in step, the progress kept, the server's uid taken) instead of throwing the device's progress away.
    /// </summary>
    [Fact]
    public void A_player_made_offline_is_taken_over_by_the_first_login_with_its_progress()
    {
        long gems;
        // Built without NetServices.Register, which is why networkMan is null below. The store,
        // clock and archive key are those StartGame uses, so the later game can read what this one
        // saves.
        using (var offline = TestGame.Create(h.store, s => new ShellServices
        {
            store = s.store, settings = new AppSettings { archiveKey = "harness" }, time = s.time, contentDir = AppContext.BaseDirectory,
        }, h.time, scope => scope.Add<IPlatformAccount>(h.account, owned: false)))
        {
            SessionHarness.StepUntil(offline, () => offline.game is { isStartupDone: true });
            Assert.Null(offline.game!.networkMan);
            Assert.Equal(0UL, offline.game.GetManager<AccountMan>()!.uid);
            Coins(offline).AddCoin(CoinType.Gem, 77, GameAction.Cheat);
            gems = (long)Coins(offline).GetCoin(CoinType.Gem);
            // Sends the quit signal directly, since the harness did not start this game; the save
            // it causes must be made before the using block disposes the game.
            offline.host.Engine.App.NotifyQuitting();
        }

        var g = h.StartGame();
        SessionHarness.StepUntil(g, () => g.game is { isStartupDone: true });
        // A start from a device copy logs in after a delay of 10 s, so 11 s takes the game past
        // it.
        h.Run(g, 11);
        // Either outcome ends the wait. If the archive were rejected, the state assertion below
        // would fail at once, and the wait would not go on until its frames ran out.
        SessionHarness.StepUntil(g, () => SessionHarness.Net(g) is { isInSync: true } or { state: State.ArchiveChanged });
        Assert.Equal(State.Logined, SessionHarness.Net(g).state);
        Assert.Equal(gems, (long)Coins(g).GetCoin(CoinType.Gem));
        Assert.Equal(h.server.FindPlayer("guest-test")!.uid, g.game!.GetManager<AccountMan>()!.uid);
        Assert.NotEqual(0UL, g.game.GetManager<AccountMan>()!.uid);
    }

    [Fact]
    public void An_archive_older_than_the_servers_ends_in_ArchiveChanged_with_the_restart_box_and_both_flags()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("#SystemNewUpdateReload code 0");
        var first = h.StartInSync();
        h.Run(first, Constant.kArchiveAutoSaveInterval + 1);
        h.Quit(first);
        // Another device synced since.
        var newer = h.server.LoadArchive("guest-test")!;
        // Makes the server's archive 100 s newer than the copy this device saved. That is enough
        // for the check after auth to see that another device went on with the game.
        newer.LastSync += 100;
        // The sync time is handed over beside the bytes, so it has to be the same value as the one
        // inside the serialized archive.
        h.server.store.SaveArchive("guest-test", Google.Protobuf.MessageExtensions.ToByteArray(newer), newer.LastSync);

        var ui = new RecordingUI();
        var g = h.StartGame(ui);
        SessionHarness.StepUntil(g, () => g.game is { isStartupDone: true });
        // Started from the device copy; the login comes 10 s after the game runs.
        h.Run(g, 11);
        SessionHarness.StepUntil(g, () => SessionHarness.Net(g).state == State.ArchiveChanged);

        Assert.Contains(ui.errors, e => e.key == "#SystemNewUpdateReload");
        // A changed archive raises both update flags. The network restart tested further down
        // raises only the first, because there the device's archive is still good.
        Assert.True(g.game!.updateManager!.IsNeedWaitUpdate());
        Assert.True(g.game.updateManager.IsNeedWaitUpdate2());
        // The first start made the one login allowed here, so skipping it must leave nothing.
        Assert.Empty(h.Calls("msg.LoginReq").Skip(1)); // the archive check after auth stops it: no token taken
    }

    /// <summary>
    /// The two rows sit on either side of the limit: a move of 30 s keeps the session in step, and
    /// 31 s ends it in TimeNotSync with an error box.
    /// </summary>
    [Theory]
    [InlineData(30, State.Logined)]
    [InlineData(31, State.TimeNotSync)]
    public void A_time_sync_after_the_background_allows_a_clock_move_of_30_s_and_not_31(int move, State expected)
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("#SystemTimeError code 0");
        var ui = new RecordingUI();
        var g = h.StartInSync(ui);
        // The session started with no skew, so the whole value counts as movement since the last
        // sync.
        h.server.session.clockSkewSeconds = move;
        // Coming back to the foreground is what starts the new time sync. The call is made
        // directly on the game, so its services are entered first.
        using (g.services.Enter()) g.game!.AppDidEnterForground();
        h.Run(g, 3);
        SessionHarness.StepUntil(g, () => SessionHarness.Net(g) is { isInSync: true } or { state: State.TimeNotSync });

        var net = SessionHarness.Net(g);
        // The new offset is taken in both rows; the one that ends in TimeNotSync also reports a
        // bias of 31.
        Assert.Equal(move, net.networkBias);
        Assert.Equal(expected == State.Logined, net.isInSync);
        Assert.Equal(expected == State.TimeNotSync, ui.errors.Any(e => e.key == "#SystemTimeError"));
    }

    /// <summary>
    /// An hour is far over the 30 s allowed within a running session, yet a start must accept it.
    /// The first login stores the offset, and the second start begins from it, so the server's time
    /// no longer looks like a jump.
    /// </summary>
    [Fact]
    public void A_device_clock_far_from_the_servers_does_not_fail_the_next_start_with_its_archive()
    {
        h.server.session.clockSkewSeconds = 3600;
        var first = h.StartInSync();
        h.Run(first, Constant.kArchiveAutoSaveInterval + 1);
        h.Quit(first);

        var g = h.StartGame();
        SessionHarness.StepUntil(g, () => g.game is { isStartupDone: true });
        Assert.Equal(3600, g.game!.networkMan!.networkBias); // the start already runs on the known offset
        h.Run(g, 11);
        // The first start made one LoginReq, so a count of 2 shows that this start's own login
        // went out before its state is judged.
        SessionHarness.StepUntil(g, () => SessionHarness.Net(g).state != State.Logining && h.Calls("msg.LoginReq").Count() == 2);
        Assert.Equal(State.Logined, SessionHarness.Net(g).state);
    }

    [Fact]
    public void Two_kicked_off_replies_give_one_replace_login_box()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("Run ----> action failed: GameAbortException");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("#SystemReplaceLogin code 20001000");
        var ui = new RecordingUI();
        var g = h.StartInSync(ui);
        var net = SessionHarness.Net(g);
        // Arms the fault for two requests, and both calls are made before a frame is stepped, so
        // the second reply reaches a session that the first has already kicked off.
        h.server.knobs.Next(ServerFault.Error(1000), 2);
        var a = net.FetchPlayerLoadData();
        var b = net.FetchPlayerLoadData();
        SessionHarness.StepUntil(g, () => !a.keepWaiting && !b.keepWaiting);

        // The client reports a server error as 20,000,000 plus the server's code: 1000 becomes
        // 20,001,000.
        Assert.Equal(20_001_000, a.errorCode);
        Assert.Equal(State.KickedOff, net.state);
        Assert.Single(ui.errors, e => e.key == "#SystemReplaceLogin");
        Assert.True(g.game!.updateManager!.IsNeedWaitUpdate());
        Assert.True(g.game.updateManager.IsNeedWaitUpdate2());
        // The server hears why, never the archive itself (the log goes out as a request of its own).
        SessionHarness.StepUntil(g, () => h.server.store.ReadClientLog().Any(l => l.tag == "discard_archive_cause"));
        var logs = h.server.store.ReadClientLog();
        Assert.Contains(logs, l => l.tag == "discard_archive_cause" && l.content.Contains("20001000"));
        Assert.DoesNotContain(logs, l => l.tag == "discard_archive_content" && !l.content.Contains("sha256"));
    }

    [Fact]
    public void A_login_of_the_same_account_elsewhere_kicks_this_session_off()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("#SystemReplaceLogin code 20001000");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("Run ----> action failed: GameAbortException");
        var ui = new RecordingUI();
        var g = h.StartInSync(ui);
        h.server.store.ReplaceTokens("guest-test", h.server.ServerSeconds()); // what another device's authentication does
        // The game still holds its old token, so its next call is the one that finds out. The
        // server's answer leads to the same code and box as the armed fault in the test before.
        var task = SessionHarness.Net(g).FetchPlayerLoadData();
        SessionHarness.StepUntil(g, () => !task.keepWaiting);

        Assert.Equal(20_001_000, task.errorCode);
        Assert.Equal(State.KickedOff, SessionHarness.Net(g).state);
        Assert.Single(ui.errors, e => e.key == "#SystemReplaceLogin");
    }

    [Fact]
    public void The_heartbeat_goes_once_when_the_time_in_step_passes_295_s_even_in_one_long_frame()
    {
        // Opened before the game starts, so that the time sync line logged during the start is
        // counted too.
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        var g = h.StartInSync();
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Information, "NetworkMan._SyncServerTime ----> serverSeconds:"));
        h.Run(g, 290);
        Assert.Empty(h.Calls("msg.HeartbeatReq"));
        // 290 and 6 make 296 s in step, just over the 295 s limit, so the first heartbeat goes out
        // in this run.
        h.Run(g, 6);
        Assert.Single(h.Calls("msg.HeartbeatReq"));
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Information, "NetworkMan._DoHeartbeat"));
        // One frame of 600 s covers the 295 s interval twice but adds a single heartbeat, for a
        // total of two. The timer does not make up for intervals missed within a frame.
        h.Run(g, 600);
        Assert.Equal(2, h.Calls("msg.HeartbeatReq").Count());
    }

    /// <summary>
    /// A failure alone does not restart the game: the network must have been weak for
    /// NoNetQuitTime, and another call must fail then. With 30 s set, the failures at 0 s and 29 s
    /// leave the session logged in, and the one at 30 s restarts it.
    /// </summary>
    [Fact]
    public void A_weak_network_restarts_only_once_it_lasted_NoNetQuitTime_and_failed_again()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("_AbortRestart ---->  code 12");
        var ui = new RecordingUI();
        var g = h.StartInSync(ui);
        // The start's own posts (the loading screen's last logs) are out before the faults are armed.
        SessionHarness.StepUntil(g, () => !g.hall.loading.isShown);
        h.Run(g, 1);
        g.game!.globalConfig!.NoNetQuitTime = 30;
        var net = SessionHarness.Net(g);
        h.server.knobs.Next(ServerFault.Refuse(), 10);

        // Makes one upload fail for good, resends included. Waiting for it steps frames but does
        // not move the harness's clock, so the time between failures is exactly what the test
        // advances.
        void FailOnce()
        {
            var t = net.SaveArchive(new User());
            SessionHarness.StepUntil(g, () => !t.keepWaiting);
            Assert.Equal(10_010_016, t.errorCode);
        }
        FailOnce();
        Assert.True(net.isWeakNetwork);
        time.Advance(TimeSpan.FromSeconds(29));
        FailOnce();
        Assert.Equal(State.Logined, net.state);
        time.Advance(TimeSpan.FromSeconds(1));
        FailOnce();
        Assert.Equal(State.CommonRestart, net.state);
        Assert.Single(ui.errors);
        Assert.True(g.game.updateManager!.IsNeedWaitUpdate());
        Assert.False(g.game.updateManager.IsNeedWaitUpdate2()); // a restart for the network keeps the archive
    }

    [Fact]
    public void A_log_the_server_refuses_meets_the_sessions_reaction_like_any_other_call()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("#SystemReplaceLogin code 20001000");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("Run ----> action failed: GameAbortException");
        var ui = new RecordingUI();
        var g = h.StartInSync(ui);
        SessionHarness.StepUntil(g, () => !g.hall.loading.isShown);
        h.Run(g, 1);
        var net = SessionHarness.Net(g);
        h.server.knobs.Next(ServerFault.Error(ServerErrorCodes.KickedOff));
        net.SendLog("probe", "refused");
        // SendLog is called without a task to wait on, so the change of session state is the sign
        // that the refusal has arrived.
        SessionHarness.StepUntil(g, () => net.state == State.KickedOff);
        Assert.Single(ui.errors, e => e.key == "#SystemReplaceLogin");
    }

    [Fact]
    public void A_device_clock_moved_since_the_login_gets_its_calls_refused_for_their_send_time_and_the_game_logs_in_again()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("_AbortRestart ---->  code 20001225");
        // A separate clock that begins at the harness's present time, so the login succeeds. Only
        // the client's send stamps follow it; the server stays on the harness's clock.
        var device = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(h.time.GetUtcNow());
        var ui = new RecordingUI();
        var g = h.StartInSync(ui, clientClock: device);
        var net = SessionHarness.Net(g);
        // Only the stamps move, by ten minutes, so the next call reaches the server with a send
        // time outside the window it accepts.
        device.Advance(TimeSpan.FromMinutes(10)); // the player sets the device clock ahead
        var refused = net.FetchPlayerLoadData();
        SessionHarness.StepUntil(g, () => !refused.keepWaiting);
        Assert.Equal(20_000_000 + ServerErrorCodes.OutsideSendWindow, refused.errorCode);
        // Not every later call refused in silence: the game restarts, and the new login takes the server's clock.
        Assert.Equal(State.CommonRelogin, net.state);
        Assert.Single(ui.errors);
    }

    [Fact]
    public void An_unreachable_server_is_said_in_words_and_the_warning_goes_when_the_server_answers_again()
    {
        var g = h.StartInSync();
        var net = SessionHarness.Net(g);
        // The refusals are limited to three: they make the upload fail, and once they are used up
        // the later call can get its answer.
        h.server.knobs.Next(ServerFault.Refuse(), 3);
        var failed = net.SaveArchive(new User());
        SessionHarness.StepUntil(g, () => !failed.keepWaiting);
        SessionHarness.StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.UINetWarning));

        var warning = Assert.IsType<UINetWarning>(UIManager.Instance.TryGetUI(UIConfig.UINetWarning));
        var (title, body) = warning.texts;
        Assert.Equal(EL.I18N.Text(UINetWarning.kTitleKey), title);
        Assert.Equal(EL.I18N.Text(UINetWarning.kBodyKey), body);
        // Text keys in this game begin with #, so one found here would mean the window shows a raw
        // key and no words.
        Assert.DoesNotContain("#", title + body);
        Assert.Contains("server", title);

        var answered = net.FetchPlayerLoadData();
        SessionHarness.StepUntil(g, () => !answered.keepWaiting);
        Assert.Equal(0, answered.errorCode);
        SessionHarness.StepUntil(g, () => !UIManager.Instance.IsOpen(UIConfig.UINetWarning));
        Assert.False(net.isWeakNetwork);
    }

    /// <summary>
    /// Lets the tests advance the harness's clock by a short name. It is the clock the server and,
    /// by default, the client use.
    /// </summary>
    Microsoft.Extensions.Time.Testing.FakeTimeProvider time => h.time;

    [Fact]
    public void A_server_that_keeps_refusing_the_token_restarts_the_game_a_few_times_then_says_so()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("#SystemTokenError code 20001224");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("Run ----> action failed: GameAbortException");
        var ui = new RecordingUI();
        // Armed before the game starts, with far more refusals than there are restarts, so the
        // very first auth fails and no later attempt gets through.
        h.server.knobs.Next(ServerFault.Error(1224), 50);
        var g = h.StartGame(ui);
        SessionHarness.StepUntil(g, () => ui.errors.Any(e => e.key == "#SystemTokenError"));

        // One auth for the start itself and one for each silent restart; the error box comes only
        // when those restarts are spent.
        Assert.Equal(1 + TokenErrorRestarts.kMaxSilentRestarts, h.Calls("msg.AuthReq").Count());
        Assert.Single(ui.errors, e => e.key == "#SystemTokenError");
    }

    /// <summary>A session in step whose server stops after one good upload; 55 gems are won and the next upload fails.</summary>
    (TestGame g, int port) LoseTheServerForOneUpload()
    {
        // Leaves the client ahead of the server: the first cycle's upload is stored, and the 55
        // gems won after the stop exist only on the device. The port is returned because the
        // running game keeps the address it was started with, so the server must come back on the
        // same one.
        var g = h.StartInSync();
        // The runs below move the clock by whole save intervals while the server is down. A limit
        // of an hour keeps that outage from restarting the game.
        g.game!.globalConfig!.NoNetQuitTime = 3600;
        h.Run(g, Constant.kArchiveAutoSaveInterval + 1);
        int port = h.StopServer();

        Coins(g).AddCoin(CoinType.Gem, 55, GameAction.Cheat);
        h.Run(g, Constant.kArchiveAutoSaveInterval + 1); // saved on the device, the upload fails
        Assert.True(Archive(g).lastSyncFailed);
        return (g, port);
    }

    [Fact]
    public void Killing_the_server_mid_session_and_starting_it_again_loses_nothing_the_client_saved()
    {
        var (g, port) = LoseTheServerForOneUpload();
        long gems = (long)Coins(g).GetCoin(CoinType.Gem);

        h.RestartServer(port);
        // The next cycle needs no help from the player: it sends the archive again with the gems
        // the failed upload carried.
        h.Run(g, Constant.kArchiveAutoSaveInterval + 1);
        Assert.False(Archive(g).lastSyncFailed);
        h.Quit(g);

        // Removes the device copy, so the last assertion measures what the server holds.
        h.store.Delete(Constant.kPrefKeyUserData);
        var back = h.StartInSync();
        Assert.Equal(gems, (long)Coins(back).GetCoin(CoinType.Gem));
    }

    [Fact]
    public void The_first_upload_after_a_failed_one_keeps_the_last_sync_time_and_carries_the_time_it_was_built()
    {
        var (g, port) = LoseTheServerForOneUpload();
        // The failed upload was built while the one before had gone through: it stamped this sync time.
        long synced = Archive(g).lastSyncTime;

        h.RestartServer(port);
        // Counted after the restart, because h.Calls reads the current server object and
        // RestartServer has put a new one in place. The upload wanted is then the first one after
        // this count.
        int before = h.Calls("msg.StoreReq").Count();
        h.Run(g, Constant.kArchiveAutoSaveInterval + 1);
        var sent = ((StoreReq)h.Calls("msg.StoreReq").Skip(before).First().message!).User;
        // A new sync time is stamped only if the upload before went through. After a failure the
        // old one is sent again, and only the update time shows when this archive was built.
        Assert.Equal(synced, sent.LastSync);
        Assert.True(sent.LastUpdate > synced, $"update time {sent.LastUpdate} should have moved on from {synced}");
        Assert.Equal(sent.LastUpdate, Archive(g).lastUpdateTime);
    }

    [Fact]
    public void The_server_refuses_an_upload_older_than_the_archive_it_keeps()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("_AbortRestart ---->  code 20001249");
        var g = h.StartInSync();
        h.Run(g, Constant.kArchiveAutoSaveInterval + 1);
        var kept = h.server.LoadArchive("guest-test")!;
        // A clone, so that setting the sync time back leaves the kept archive unchanged for the
        // comparison below.
        var stale = kept.Clone();
        stale.LastSync -= 10;
        var t = SessionHarness.Net(g).SaveArchive(stale);
        SessionHarness.StepUntil(g, () => !t.keepWaiting);

        Assert.Equal(20_001_249, t.errorCode);
        // Protobuf messages compare by their field values, so this checks that the refused upload
        // changed nothing in the stored archive.
        Assert.Equal(kept, h.server.LoadArchive("guest-test"));
        Assert.Equal(State.CommonRelogin, SessionHarness.Net(g).state);
    }

    [Fact]
    public void From_the_login_screen_a_tap_enters_the_game_which_logs_in_to_its_server_with_the_account_shown()
    {
        var g = h.StartGame(loginWindows: true);
        var launch = (GameEntryLaunch)g.hall.GetEntry(GameEntryType.Launch);
        // The tap is made only once the login window accepts it and the launch window has begun to
        // close.
        SessionHarness.StepUntil(g, () => launch.loginWindow is { canEnter: true } && launch.launchWindow is { closing: true });
        Assert.Equal("guest-test", launch.loginWindow!.zxIdText);
        // The login screen shows the account but contacts nobody: auth waits for the tap.
        Assert.Empty(h.Calls("msg.AuthReq"));

        g.host.Click(launch.loginWindow.btnBg.Node);
        SessionHarness.StepUntil(g, () => g.game is { isStartupDone: true } && g.game.networkMan is NetworkMan { isInSync: true });
        Assert.Equal("guest-test", ((AuthReq)Assert.Single(h.Calls("msg.AuthReq")).message!).Zxid);
        Assert.Equal(GameEntryType.MergeGame, g.hall.activeGameType);
    }

    [Fact]
    public void Saving_now_to_the_server_succeeds_once_the_server_has_it_and_fails_without_a_session()
    {
        var g = h.StartInSync();
        Coins(g).AddCoin(CoinType.Gem, 5, GameAction.Cheat);
        AsyncTaskBase task;
        // The services are entered for the call alone; the frames that finish the save are stepped
        // after the scope has been left.
        using (g.services.Enter()) task = Archive(g).SendImmediately(uploadToRemote: true);
        SessionHarness.StepUntil(g, () => !task.keepWaiting);
        Assert.True(task.isSuccess, task.error);
        Assert.Single(h.Calls("msg.StoreReq"));
        Assert.Equal(Archive(g).lastSyncTime, h.server.LoadArchive("guest-test")!.LastSync);

        // The server is gone: the upload fails (the device copy is saved all the same).
        h.StopServer();
        using (g.services.Enter()) task = Archive(g).SendImmediately(uploadToRemote: true);
        SessionHarness.StepUntil(g, () => !task.keepWaiting);
        Assert.False(task.isSuccess);
    }

    /// <summary>
    /// Returns null unless the top message box is open and active, so it serves both as a wait
    /// condition and to read the box.
    /// </summary>
    static UIMessageBox? TopBox(TestGame g) => UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxTop) is UIMessageBox { isActive: true } box ? box : null;

    /// <summary>
    /// Sends the removal request through the game's own HTTP client, then steps until a reply is
    /// in. The callback notes only that a reply came; the tests see the pending removal through the
    /// question at the next start.
    /// </summary>
    void AskForRemoval(TestGame g)
    {
        bool answered = false;
        g.services.Find<IHttpGameClient>()!.RequestPost(AccountRemoveReq.Descriptor.FullName, true, _ => answered = true, new AccountRemoveReq(), 0);
        SessionHarness.StepUntil(g, () => answered);
    }

    [Fact]
    public void A_start_that_logs_in_waits_on_a_pending_removal_until_the_player_withdraws_it()
    {
        var g = h.StartInSync();
        AskForRemoval(g);
        h.Quit(g);
        // Without a device copy the next start has to log in while loading, so the question comes
        // up before start-up is done. The next test keeps the copy and meets the question later.
        h.store.Delete(Constant.kPrefKeyUserData);

        var again = h.StartGame();
        SessionHarness.StepUntil(again, () => TopBox(again) != null);
        Assert.Equal(I18N.Text("#DeleteRevokeAsk"), TopBox(again)!.content);
        // half a second with the question up: the start-up waits for the answer
        again.host.Step(30);
        Assert.False(again.game!.isStartupDone);

        again.host.Click(TopBox(again)!.Node.Find("Content/Panel/Button/BtnConfirm")!);
        SessionHarness.StepUntil(again, () => again.game!.isStartupDone);
        Assert.Single(h.Calls("msg.AccountCancelRemoveReq"));
        // The withdrawal has to reach the client's own status as well as the server.
        Assert.Equal(AccountRemovalEndpoint.kNone, AccountDelectionUtility.service!.AccountRemoveStatus);
    }

    [Fact]
    public void A_start_from_the_device_copy_is_checked_at_its_first_sync()
    {
        var g = h.StartInSync();
        // This start logged in: it asked once, and nothing is pending.
        Assert.Single(h.Calls("msg.AccountRemoveStatusReq"));
        AskForRemoval(g);
        h.Run(g, Constant.kArchiveAutoSaveInterval + 1);
        h.Quit(g);

        // The device copy is there: the game shows at once and logs in behind it; the first sync asks.
        var again = h.StartGame();
        SessionHarness.StepUntil(again, () => again.game is { isStartupDone: true });
        // Still the one request from the first start: the second start showed the game from its
        // device copy without asking. The count becomes 2 only with its first sync.
        Assert.Single(h.Calls("msg.AccountRemoveStatusReq"));
        SessionHarness.StepUntil(again, () => TopBox(again) != null);
        Assert.Equal(2, h.Calls("msg.AccountRemoveStatusReq").Count());
        Assert.Equal(I18N.Text("#DeleteRevokeAsk"), TopBox(again)!.content);
    }
}

/// <summary>The session's rules that need no server.</summary>
public sealed class SessionRuleTests
{
    // Nothing is sent: the client only needs a handler to hold.
    static readonly EL.HttpConnections kHttp = new();

    /// <summary>
    /// Builds a session on a game with its managers registered, without starting it or sending
    /// anything. The session reads its clock offset from the store as it is constructed, so fill
    /// the store first; two calls on one store stand for two starts on a device.
    /// </summary>
    static NetworkMan Make(MemoryKeyValueStore store)
    {
        var game = new SolvaneMerge.Game(new ShellServices { time = EL.GameScope.Clock, store = store, settings = new AppSettings { archiveKey = "k" } }, new NoAppUpdater());
        GameHallManager.RegisterManagers(game);
        var client = new HttpGameClientMainThread(new HttpGameClientEnvironment { dispatcher = new EL.ThreadDispatcher(), time = TimeProvider.System, handler = kHttp.handler });
        return new NetworkMan(game, client, new NetworkManOptions { store = store });
    }

    /// <summary>
    /// Only text that parses as a signed 64-bit number counts. The empty text, a word and
    /// 9223372036854775808, one more than the largest such number, all give an offset of 0 and no
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("-3600", -3600)]
    [InlineData("", 0)]
    [InlineData("soon", 0)]
    [InlineData("9223372036854775808", 0)] // beyond a signed 64-bit number
    public void The_debug_clock_offset_is_read_at_construction_and_set_at_once(string stored, long expected)
    {
        var store = new MemoryKeyValueStore();
        store.SetString(NetworkMan.kDebugBiasKey, stored);
        var net = Make(store);
        Assert.Equal(expected, net.networkBias);
        net.DebugSetNetworkBias(120);
        Assert.Equal(120, net.networkBias);
        // The offset is written back as text at once, so the next session reads it without any
        // save in between.
        Assert.Equal("120", store.GetString(NetworkMan.kDebugBiasKey));
        // The next start takes it over.
        Assert.Equal(120, Make(store).DebugGetNetworkBias());
    }

    [Fact]
    public void The_last_confirmed_offset_is_where_a_new_session_starts()
    {
        var store = new MemoryKeyValueStore();
        // Reports a server time 500 s ahead of the local clock. The first session stores this
        // offset and is dropped; the second shares only the store with it and still begins at 500.
        Make(store)._SyncServerTime(Game.GetTimestampLocalSeconds() + 500);
        Assert.Equal(500, Make(store).networkBias);
    }
}
