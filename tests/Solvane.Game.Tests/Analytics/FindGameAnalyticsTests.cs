using EL;
using Solvane.FindGame;
using SolvaneMerge;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The find game's events leave the game through the merge game's tracker and platform.</summary>
public sealed class FindGameAnalyticsTests
{
    static Solvane.Engine.Scene.Node? Named(Solvane.Engine.Scene.Node n, string name)
    {
        if (n.Name == name) return n;
        for (int i = 0; i < n.ChildCount; i++)
            if (Named(n.GetChild(i), name) is { } found) return found;
        return null;
    }

    static AnalyticsRecorder WithFindGame() => new(s => s.Add<IFindGameLauncher>(
        new FindGameLauncher(new FindGameOptions { keySecret = "test", dataPath = Directory.CreateTempSubdirectory().FullName, streamingAssetsPath = StreamingWithGlobalBundles() }), owned: false));

    /// <summary>From the merge game's hall into the find game, its player logged in, up to its main window.</summary>
    static (GlobalObjects app, WindowManager windows, LoadingManager loading) EnterFindGame(TestGame g)
    {
        g.hall.SwitchGame(GameEntryType.FindGame);
        FindGameEntryTests.StepUntilShown(g, GameEntryType.FindGame);
        var app = GlobalObjects.GetSingleton()!;
        g.StepUntil(() => app.services.Find<AuthManager>()?.Auth?.IsInitialSuccessed() == true && app.services.Find<Myself>()?.Profile != null, what: "the find game's player");
        var windows = app.services.Get<WindowManager>();
        // A new player starts in the first scene; leaving it leads to the main window, as the scene's way out does.
        var loading = app.services.Get<LoadingManager>();
        g.StepUntil(() => windows.FindWindow<MainWindow>() != null || !loading.isSwitching, what: "the find game's start");
        if (windows.FindWindow<MainWindow>() == null) Assert.True(loading.SwitchToSceneSelector(null, false, 0));
        return (app, windows, loading);
    }

    [Fact]
    public void Signing_in_the_find_game_reaches_the_platform_with_the_day_and_the_multiple()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("Load scene error");
        LoggedErrors.OfCurrent.ExpectFindGameWithoutServer();
        using var rec = WithFindGame();
        using var g = rec.Shipped<GameMainMergeState>();
        var (_, windows, loading) = EnterFindGame(g);
        // The day's sign-in entry on the find game's main window opens the sign window.
        g.StepUntil(() => !loading.isSwitching && windows.FindWindow<MainWindow>()?.dayChecks?.signShown == true, maxFrames: 3000, what: "the main window's sign-in entry");
        var main = windows.FindWindow<MainWindow>()!;
        g.host.StepSeconds(0.5f);
        g.Tap(main.Node.Find("DayEntries/" + MainWindowDayChecks.kSignEntry)!);
        g.StepUntil(() => windows.FindWindow<SignWindow>() != null, what: "the sign window");
        var sign = windows.FindWindow<SignWindow>()!;
        Assert.True(sign.canSign);
        g.host.Step();
        Assert.Empty(rec.All("SignIn"));
        g.Tap(Named(sign.Node, "BtnSign")!);
        g.host.Step();
        var e = rec.Single("SignIn");
        Assert.Equal((1, 1), (e.Int("type"), e.Int("ad")));
        Assert.True(e.TryGetProperty("time", out _));
    }

    [Fact]
    public void Opening_the_find_games_shop_from_the_main_windows_dock_reaches_the_platform_once_with_the_players_gold_and_stars()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("Load scene error");
        LoggedErrors.OfCurrent.ExpectFindGameWithoutServer();
        using var rec = WithFindGame();
        using var g = rec.Shipped<GameMainMergeState>();
        var (app, windows, loading) = EnterFindGame(g);
        g.StepUntil(() => !loading.isSwitching && windows.FindWindow<MainWindow>() != null, maxFrames: 3000, what: "the main window");
        g.host.StepSeconds(0.5f);
        var player = app.services.Get<FindPlayer>().data;
        Assert.Empty(rec.All("EnterShop"));

        // The dock's first button is the shop's.
        var main = windows.FindWindow<MainWindow>()!;
        var dock = Named(main.Node, "Dock")!;
        g.Tap(Named(dock, MainWindow.MainButton.Button1.ToString())!);
        g.StepUntil(() => main.currentPage == MainWindow.MainButton.Button1.ToString() && main.shop is { Node.ActiveInHierarchy: true }, what: "the shop's page");
        g.host.Step();
        var e = rec.Single("EnterShop");
        Assert.Equal((player.gold, player.GetTotalStarCount()), (e.GetProperty("gold").GetInt64(), e.Int("star")));
        Assert.True(e.TryGetProperty("time", out _));
    }

    /// <summary>An age service whose real-name check passes when the test says so.</summary>
    sealed class CheckedAges : IAgeService
    {
        public int checks;
        public bool passed;
        public int GetAge(string accountId) => passed ? 30 : -1;
        public void Verify(string accountId) => checks++;
        public bool hasCheck => true;
    }

    sealed class RegisterAdapter : DataBridge.AdapterBase
    {
        public readonly List<(string, bool)> registered = [];
        public override void OnRegister(string type, bool success) => registered.Add((type, success));
    }

    [Fact]
    public void An_account_of_unknown_age_waits_for_the_real_name_check_then_registers_its_kind_with_the_host()
    {
        LoggedErrors.OfCurrent.ExpectFindGameWithoutServer();
        var ages = new CheckedAges();
        using var rec = new AnalyticsRecorder(s =>
        {
            s.Add<IFindGameLauncher>(new FindGameLauncher(new FindGameOptions { keySecret = "test", dataPath = Directory.CreateTempSubdirectory().FullName, streamingAssetsPath = StreamingWithGlobalBundles() }), owned: false);
            s.Add<IAuth>(new PlatformAccountAuth(() => EL.GameScope.Get<SolvaneMerge.Platform.AccountCenter>(), () => EL.GameScope.Get<SolvaneMerge.Platform.PlatformSDK>(), ages: ages), owned: false);
        });
        using var g = rec.Shipped<GameMainMergeState>();
        var register = new RegisterAdapter();
        g.services.Get<DataBridge.MediatorAdapters>().Add(register);
        rec.Clear();
        g.hall.SwitchGame(GameEntryType.FindGame);
        FindGameEntryTests.StepUntilShown(g, GameEntryType.FindGame);
        g.StepUntil(() => ages.checks > 0, what: "the real-name check");
        g.host.StepSeconds(1f);
        // The check has not passed: the login waits, nothing is registered.
        Assert.Empty(register.registered);
        Assert.Null(GlobalObjects.GetSingleton()!.services.Find<Myself>()?.Profile);

        ages.passed = true;
        var app = GlobalObjects.GetSingleton()!;
        g.StepUntil(() => app.services.Find<Myself>()?.Profile != null, what: "the find game's player");
        Assert.Equal([(LoginTypes.Guest, true)], register.registered);
        Assert.Equal(1, ages.checks);
        var steps = rec.All("open_step").Select(e => e.Str("step")).ToList();
        Assert.Equal(["LoginSDK", "RealName"], steps.Where(s => s is "LoginSDK" or "RealName"));
    }

    [Fact]
    public void An_account_whose_age_is_known_skips_the_check_registers_nothing_and_the_back_button_reports_the_return()
    {
        LoggedErrors.OfCurrent.ExpectFindGameWithoutServer();
        using var rec = WithFindGame();
        using var g = rec.Shipped<GameSchoolState>().StepUntilReady<GameSchoolState>();
        var register = new RegisterAdapter();
        g.services.Get<DataBridge.MediatorAdapters>().Add(register);
        // In through the map menu's entry, once the level opens it.
        SeasonOpenings.RaiseLevel(UIMenuEntrySolvaneMarlisk.UnlockLevel(global::Game.Current));
        g.host.Step();
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.GetComponentInChildren<UIMenuEntrySolvaneMarlisk>()!;
        g.Tap(entry.Node);
        FindGameEntryTests.StepUntilShown(g, GameEntryType.FindGame);
        var app = GlobalObjects.GetSingleton()!;
        g.StepUntil(() => app.services.Find<Myself>()?.Profile != null, what: "the find game's player");
        Assert.Empty(register.registered);
        Assert.Contains(rec.All("open_step"), e => e.Str("step") == "RealName");

        // The opening window's way back leaves for the merge game by the hall's switch: no return is reported.
        var opening = app.services.Get<WindowManager>().FindWindow<OpeningWindow>()!;
        g.Tap(Named(opening.Node, "BtnBack")!);
        g.StepUntil(() => g.hall.activeGameType == GameEntryType.MergeGame && !g.hall.isSwitching, what: "the merge game again");
        Assert.Equal(["marlisk_open"], rec.Names("marlisk_open", "marlisk_back"));
        // The find game's own way back (the main window's) is the return that is reported.
        g.hall.SwitchGame(GameEntryType.FindGame);
        FindGameEntryTests.StepUntilShown(g, GameEntryType.FindGame);
        g.services.Get<FindGameProxy>().TryResolve(FindGameProxy.RequestType.RT_BRIDGE_LEAVE_FINDGAME);
        g.StepUntil(() => g.hall.activeGameType == GameEntryType.MergeGame && !g.hall.isSwitching, what: "the merge game once more");
        Assert.Equal(["marlisk_open", "marlisk_back"], rec.Names("marlisk_open", "marlisk_back"));
    }

    /// <summary>The find game's built-in folder with its global bundles in it, as an installed game has them.</summary>
    internal static string StreamingWithGlobalBundles()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "SolvaneMerge.sln"))) root = root.Parent!;
        var streaming = Directory.CreateTempSubdirectory().FullName;
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "findgame"))) File.Copy(file, Path.Combine(streaming, Path.GetFileName(file)));
        foreach (var bundle in GlobalBundles.kGroups) File.Copy(Path.Combine(root.FullName, "content", "findgame", "res", bundle), Path.Combine(streaming, bundle));
        return streaming;
    }

    /// <summary>
    /// The find game's opening played through as on the desktop: the find game's backend is the local server's, the
    /// entry on the map leads in, the opening window logs in by itself, and its tap enters the find game.
    /// </summary>
    [Fact]
    public void The_find_games_opening_reports_each_of_its_steps_in_order_up_to_the_entering_tap()
    {
        LoggedErrors.OfCurrent.ExpectFindGameWithoutServer();
        using var h = new SessionHarness { sdkEnv = SolvaneMerge.AppSettings.SDKEnvironment.Prod };
        using var rec = new AnalyticsRecorder();
        rec.adapter.identity = h.account;
        var g = h.StartGame(firstState: () => new GameSchoolState(), services: s => s.Add<IFindGameLauncher>(new FindGameLauncher(new FindGameOptions
        {
            keySecret = "test", dataPath = Directory.CreateTempSubdirectory().FullName, streamingAssetsPath = StreamingWithGlobalBundles(),
            webConfigPath = h.server.url + "/findgame", backendUrl = h.server.url + "/findgame/api",
        }), owned: false));
        SessionHarness.StepUntil(g, () => g.game is { isStartupDone: true } && g.game.networkMan is GameNet.NetworkMan { isInSync: true });
        g.WithTutorialDone().StepUntilMapMenu();
        SeasonOpenings.RaiseLevel(UIMenuEntrySolvaneMarlisk.UnlockLevel(global::Game.Current));
        g.host.Step();
        g.Tap(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.GetComponentInChildren<UIMenuEntrySolvaneMarlisk>()!.Node);
        FindGameEntryTests.StepUntilShown(g, GameEntryType.FindGame);
        var app = GlobalObjects.GetSingleton()!;
        OpeningWindow? opening = null;
        // Short frames while the find game logs in to its backend: its requests count frame time, and on a loaded
        // machine long frames could run past their time-out while an answer is still on its way.
        SessionHarness.StepUntil(g, () => (opening = app.services.Find<WindowManager>()?.FindWindow<OpeningWindow>()) is { loggingIn: false, loggedIn: true },
            dt: 1f / 600f, maxFrames: 60_000,
            state: () => opening is null ? "no opening window" : $"opening says \"{opening.prompt}\", logging in {opening.loggingIn}");
        Assert.True(app.services.Get<GameServer>().IsLogin);
        // What the login showed over the window (the play-time notice) is put away first.
        var windows = app.services.Get<WindowManager>();
        foreach (var shown in windows.stacks.Append(windows.topStack).SelectMany(s => s.windows).Where(w => w is not OpeningWindow).ToList()) shown.Close();
        g.host.Step();
        g.Tap(Named(opening!.Node, "BtnPlay")!);
        g.host.Step();

        Assert.Equal(["SDKInit", "LoadKaRuGlobalRes", "ShowOpenWindow", "LoginSDK", "RealName", "InitAds", "LoginKaru", "OpenWindowClickEnter"],
            rec.All("open_step").Select(e => e.Str("step")));
    }
}
