using System.Collections;
using EL;
using Solvane.FindGame;
using RT = EL.FindGameProxy.RequestType;

namespace SolvaneMerge.Tests.Shell;

public sealed class FindGameEntryTests
{
    /// <summary>
    /// Steps until the hall shows <paramref name="type"/>: the find game's start-up reads its package file list through
    /// the game's load scheduler, which a test game runs in the frame, so the wait counts frames alone.
    /// </summary>
    internal static void StepUntilShown(TestGame g, GameEntryType type)
    {
        g.StepUntil(() => g.hall.activeGameType == type && !g.hall.isSwitching, 600, $"the hall showing {type}");
        Assert.Equal(type, g.hall.activeGameType);
        Assert.False(g.hall.isSwitching);
    }

    [Fact]
    public void While_the_find_game_shows_what_other_threads_hand_the_main_thread_still_arrives()
    {
        LoggedErrors.OfCurrent.ExpectFindGameWithoutServer();
        using var g = TestGame.Create(beforeHall: s => s.Add<IFindGameLauncher>(new FindGameLauncher(new FindGameOptions { gameVersion = "1.0.0" }), owned: false)).RunUntilStarted();
        g.hall.SwitchGame(GameEntryType.FindGame);
        StepUntilShown(g, GameEntryType.FindGame);
        // The store's answer to a payment comes back this way; the merge game, which drains the queue, is hidden now.
        int ran = 0;
        var dispatcher = ThreadDispatcher.DefaultDispatcher;
        var worker = new Thread(() => dispatcher.Dispatch(() => ran++));
        worker.Start();
        worker.Join();
        g.StepUntil(() => ran > 0, 5);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void The_hall_enters_the_find_game_leaves_it_through_the_bridge_and_enters_it_again()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("Load scene error");
        LoggedErrors.OfCurrent.ExpectFindGameWithoutServer();
        using var g = TestGame.Create(beforeHall: s => s.Add<IFindGameLauncher>(new FindGameLauncher(new FindGameOptions
        {
            gameVersion = "1.0.0", keySecret = "test", dataPath = Directory.CreateTempSubdirectory().FullName,
        }), owned: false)).RunUntilStarted();
        g.store.SetString(FindGameBridgeHost.kVersionOverrideKey, "2.5.0");

        g.hall.SwitchGame(GameEntryType.FindGame);
        StepUntilShown(g, GameEntryType.FindGame);
        var app = GlobalObjects.GetSingleton();
        Assert.NotNull(app);
        // The host answered the version from its stored override before the find game's first frame.
        Assert.Equal("2.5.0", app!.GameVersion);
        g.StepUntil(() => app.isRunning, 60);
        var loading = app.services.Get<LoadingManager>();
        Assert.Null(loading.current);
        // One provider object serves both games: the merge login's is the find game's.
        Assert.Same(g.services.Get<IAuth>(), app.services.Get<AuthManager>().Auth);

        // The find game's way back: the hall hides it and shows the merge game.
        g.services.Get<FindGameProxy>().TryResolve(RT.RT_BRIDGE_LEAVE_FINDGAME);
        StepUntilShown(g, GameEntryType.MergeGame);
        Assert.False(app.Node.ActiveInHierarchy);
        Assert.False(app.UIRoot!.ActiveInHierarchy);

        // A second entry shows the same find game again and lets it switch its screens; there is no second start-up.
        ((GameEntryFindGame)g.hall.GetEntry(GameEntryType.FindGame)).targetSceneId = 12;
        g.hall.SwitchGame(GameEntryType.FindGame);
        StepUntilShown(g, GameEntryType.FindGame);
        Assert.Same(app, GlobalObjects.GetSingleton());
        Assert.True(app.Node.ActiveInHierarchy);

        bool ran = false;
        g.services.Get<FindGameProxy>().TryResolve(RT.RT_GAMEHALL_SWITCH_TO_MERGE, (Action)(() => ran = app.Node.ActiveInHierarchy));
        StepUntilShown(g, GameEntryType.MergeGame);
        Assert.True(ran, "the sender's action runs before the find game is hidden");
        g.hall.SwitchGame(GameEntryType.FindGame);
        StepUntilShown(g, GameEntryType.FindGame);

        // The merge game logs out (an account change): the find game, entered again, logs out too and shows its
        // opening window alone, for the next account's login.
        g.store.SetString(AuthManager.LoginType, AuthManager.GuestLogin);
        g.hall.Logout();
        g.StepUntil(() => !g.hall.isSwitching, 2000);
        if (g.hall.activeGameType != GameEntryType.FindGame) g.hall.SwitchGame(GameEntryType.FindGame);
        StepUntilShown(g, GameEntryType.FindGame);
        // The account's screens are gone: the opening window stands alone, with at most the notice its new sign-in
        // shows when the backend cannot be reached.
        g.StepUntil(() => loading.current is LogoutTarget && !loading.isSwitching, 2000);
        var logout = Assert.IsType<LogoutTarget>(loading.current);
        var shown = app.services.Get<WindowManager>().activeStack!.windows;
        Assert.IsType<OpeningWindow>(shown[0]);
        Assert.Same(logout.window, shown[0]);
        Assert.All(shown.Skip(1), w => Assert.Equal(ScreenTexts.kOfflinePlay, Assert.IsType<MsgBox>(w).textId));
        Assert.False(g.store.HasKey(AuthManager.LoginType));
    }

    /// <summary>
    /// The opening window's switch of account in the hall: the host logs the account out without its loading screen
    /// and shows the merge game again; entered again, the find game logs out too and its opening window stands alone.
    /// </summary>
    [Fact]
    public void The_opening_windows_switch_of_account_logs_the_hall_out_and_the_next_entry_opens_a_fresh_opening_window()
    {
        LoggedErrors.OfCurrent.ExpectFindGameWithoutServer();
        using var g = TestGame.Create(beforeHall: s => s.Add<IFindGameLauncher>(new FindGameLauncher(new FindGameOptions
        {
            gameVersion = "1.0.0", keySecret = "test", dataPath = Directory.CreateTempSubdirectory().FullName,
            streamingAssetsPath = Solvane.Game.Tests.Analytics.FindGameAnalyticsTests.StreamingWithGlobalBundles(),
        }), owned: false)).RunUntilStarted();
        g.hall.SwitchGame(GameEntryType.FindGame);
        StepUntilShown(g, GameEntryType.FindGame);
        var app = GlobalObjects.GetSingleton()!;
        var windows = app.services.Get<WindowManager>();
        OpeningWindow? opening = null;
        g.StepUntil(() => (opening = windows.FindWindow<OpeningWindow>()) is { loggedIn: true }, 20_000, "the find game's login");
        // What the login showed over the window (the offline word) is put away, and the window takes taps.
        var over = windows.stacks.Append(windows.topStack).SelectMany(s => s.windows).Where(w => w is not OpeningWindow).Select(w => w.Node).ToList();
        foreach (var shown in over) shown.GetComponent<WindowBase>()!.Close();
        g.StepUntil(() => over.All(n => n.IsDestroyed) && opening!.Node.Find(nameof(InputGuard)) == null, 2000, "the opening taking taps");
        g.store.SetString(AuthManager.LoginType, AuthManager.GuestLogin);

        g.host.Click(opening!.Node.Find("BtnSwitchAccount")!);
        Assert.True(opening.loggingOut);
        bool loadingSeen = false;
        g.StepUntil(() =>
        {
            loadingSeen |= g.hall.loading.Node.ActiveSelf;
            return g.hall.activeGameType == GameEntryType.MergeGame && !g.hall.isSwitching;
        }, 2000, "the merge game after the logout");
        Assert.False(loadingSeen, "the switch of account shows no loading screen");
        Assert.False(g.store.HasKey(AuthManager.LoginType));
        Assert.False(app.Node.ActiveInHierarchy);

        g.hall.SwitchGame(GameEntryType.FindGame);
        StepUntilShown(g, GameEntryType.FindGame);
        var loading = app.services.Get<LoadingManager>();
        g.StepUntil(() => loading.current is LogoutTarget && !loading.isSwitching, 2000, "the find game's own logout");
        var fresh = Assert.IsType<OpeningWindow>(Assert.IsType<LogoutTarget>(loading.current).window);
        Assert.NotSame(opening, fresh);
        Assert.False(Solvane.Engine.Scene.Component.IsAlive(opening));
        Assert.Same(fresh, windows.activeStack!.windows[0]);
    }

    [Fact]
    public void The_merge_games_ad_free_cards_count_the_find_games_ad_tickets_once_it_has_started()
    {
        LoggedErrors.OfCurrent.ExpectFindGameWithoutServer();
        using var g = TestGame.Create(beforeHall: s => s.Add<IFindGameLauncher>(new FindGameLauncher(new FindGameOptions { gameVersion = "1.0.0" }), owned: false)).RunUntilStarted();
        var ads = g.game!.GetManager<AdsMan>()!;
        ads.AddAdFreeCard(1);
        // Before the find game has started, only the merge game's own card counts.
        Assert.Equal(1, ads.GetTotalAdFreeCardCount());
        Assert.False(ads.hasInfiniteAdTicket);

        g.hall.SwitchGame(GameEntryType.FindGame);
        StepUntilShown(g, GameEntryType.FindGame);
        var app = GlobalObjects.GetSingleton()!;
        g.StepUntil(() => app.isRunning, 60);
        var player = app.services.Get<FindPlayer>();
        player.data.adTicket = 3;
        g.services.Get<FindGameProxy>().TryResolve(RT.RT_BRIDGE_LEAVE_FINDGAME);
        StepUntilShown(g, GameEntryType.MergeGame);

        Assert.Equal(4, ads.GetTotalAdFreeCardCount());
        player.data.infiniteAdTicket = true;
        Assert.True(ads.hasInfiniteAdTicket);
    }

    [Fact]
    public void The_host_answers_the_find_games_questions_from_its_settings()
    {
        using var g = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, time = s.time,
            settings = new AppSettings { archiveKey = "harness", versionCode = "417", sdkEnv = AppSettings.SDKEnvironment.Sandbox },
        });
        var bridge = g.services.Get<FindGameProxy>();
        Assert.Equal("417", bridge.Ask(RT.RT_GAMEHALL_VERSION_CODE, ""));
        Assert.True(bridge.Ask(RT.RT_ENV_SANDBOX_CHECK, false));
        // No stored override: the find game keeps the version it sent.
        Assert.Equal("1.3", bridge.Ask(RT.RT_BRIDGE_FINDGAME_OVERRIDE_VERSION, "", "1.3"));
    }

    [Fact]
    public void An_override_kept_under_the_earlier_key_moves_to_the_new_key_and_still_applies()
    {
        using var g = TestGame.Create();
        var bridge = g.services.Get<FindGameProxy>();
        g.store.SetString(FindGameBridgeHost.kOldVersionOverrideKey, "2.0.1");
        Assert.Equal("2.0.1", bridge.Ask(RT.RT_BRIDGE_FINDGAME_OVERRIDE_VERSION, "", "1.3"));
        Assert.Equal("2.0.1", g.store.GetString(FindGameBridgeHost.kVersionOverrideKey));
        Assert.False(g.store.HasKey(FindGameBridgeHost.kOldVersionOverrideKey));
        // A value under the new key wins over one an earlier build left under the old key.
        g.store.SetString(FindGameBridgeHost.kVersionOverrideKey, "2.2.0");
        g.store.SetString(FindGameBridgeHost.kOldVersionOverrideKey, "1.9.9");
        Assert.Equal("2.2.0", bridge.Ask(RT.RT_BRIDGE_FINDGAME_OVERRIDE_VERSION, "", "1.3"));
    }

    [Fact]
    public void Without_a_find_game_in_the_build_entering_it_changes_nothing_on_screen()
    {
        using var g = TestGame.Create().RunUntilStarted();
        g.hall.SwitchGame(GameEntryType.FindGame);
        StepUntilShown(g, GameEntryType.FindGame);
        Assert.Null(((GameEntryFindGame)g.hall.GetEntry(GameEntryType.FindGame)).session);
        Assert.Null(GameScope.Find<FindGameScope>());
    }

    [Fact]
    public void A_find_game_that_cannot_start_sends_the_player_back_to_the_merge_game()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("the find game's key secret is not set");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("CoBackAfterFailedStart ----> the find game could not start");
        LoggedErrors.OfCurrent.ExpectFindGameWithoutServer();
        using var g = TestGame.Create(beforeHall: s => s.Add<IFindGameLauncher>(new FindGameLauncher(new FindGameOptions
        {
            keySecret = null,
            dataPath = Directory.CreateTempSubdirectory().FullName,
            createPersistent = (name, password) => new XmlPersistentEncrypt(Path.GetTempPath(), name, password()),
        }), owned: false)).RunUntilStarted();
        g.hall.SwitchGame(GameEntryType.FindGame);
        g.StepUntil(() => ((GameEntryFindGame)g.hall.GetEntry(GameEntryType.FindGame)).session?.startFailed == true, what: "the failed start");
        g.StepUntil(() => g.hall.activeGameType == GameEntryType.MergeGame && !g.hall.isSwitching, what: "the merge game again");
    }
}
