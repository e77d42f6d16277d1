using EL;
using Solvane.Engine.Coroutines;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame.Tests;

public sealed class StartupFlowTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly LocalPeer peer = new();
    readonly string data = Directory.CreateTempSubdirectory().FullName;
    readonly List<string> openSteps = [];
    readonly List<RT> requests = [];

    public StartupFlowTests()
    {
        h.bridge.Register((t, d, _) =>
        {
            requests.Add(t);
            if (t == RT.RT_OPEN_STEP) openSteps.Add((string)d!);
        });
    }

    public void Dispose()
    {
        peer.Dispose();
        h.Dispose();
    }

    GlobalObjects Start(Func<IAuth> provider, string? webConfig = null, string? streaming = null, Func<bool>? internet = null, string? backend = null)
    {
        h.services.Add(new AuthManagerResolver { Resolver = provider });
        // With no backend the game's requests to it go to a bare route, which is no web address: the login plays on
        // without it, saying so.
        if (backend == null) h.Expect("WebRequest get error:not a web address url:/");
        return h.Create(new FindGameOptions
        {
            // The opening logs in only once the global resources are loaded: by default they ship.
            streamingAssetsPath = streaming ?? Streaming(kShipped),
            gameVersion = "1.2.0",
            webConfigPath = webConfig ?? peer.root,
            backendUrl = backend ?? "",
            dataPath = data,
            keySecret = "installation secret",
            internetReachable = internet ?? (() => true),
            createPersistent = (name, password) => new XmlPersistentEncrypt(data, name, password()),
        });
    }

    /// <summary>A device with no network: the remote settings cannot be fetched and none are stored yet.</summary>
    Func<bool> NoNetwork()
    {
        h.Expect("NoInternet").Expect("Failed to config httpGet.");
        return () => false;
    }

    /// <summary>The words a window shows now.</summary>
    static string[] Shown(WindowBase window)
    {
        var texts = new List<Solvane.Engine.UI.Text>();
        window.Node.GetComponentsInChildren(texts);
        return [.. texts.Where(t => t.Node.ActiveInHierarchy && t.Value.Length > 0).Select(t => t.Value)];
    }

    static OpeningWindow? Opening(GlobalObjects app) => app.services.Get<WindowManager>().FindWindow<OpeningWindow>();

    /// <summary>What a player's first start reaches: the global bundles, the home scene behind the main window and the first scene.</summary>
    static readonly string[] kShipped = [.. GlobalBundles.kGroups, "scenes_home", "ui_home", "scenes_moongarden"];

    /// <summary>A streaming folder with the built tables and the shipped bundles named (from the art tool's or the scenes' folder).</summary>
    string Streaming(params string[] bundles)
    {
        var streaming = Directory.CreateDirectory(Path.Combine(data, "streaming")).FullName;
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "findgame"))) File.Copy(file, Path.Combine(streaming, Path.GetFileName(file)), overwrite: true);
        var content = Path.Combine(SceneFixture.RepoRoot(), "content", "findgame");
        foreach (var bundle in bundles)
        {
            var from = Path.Combine(content, "res", bundle);
            if (!File.Exists(from)) from = Path.Combine(content, "bundles", bundle);
            File.Copy(from, Path.Combine(streaming, bundle), overwrite: true);
        }
        return streaming;
    }

    /// <summary>
    /// The merge game's hidden-object event names its scene as it enters the find game: the first time (the host names it
    /// as soon as the find game is made), or after the merge game logged out (the find game logs out too and shows its
    /// opening window again). Once the player taps the opening's button, that scene opens.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_the_host_names_as_it_enters_the_find_game_opens_after_the_opening_s_tap(bool afterLogout)
    {
        peer.Answer("/config/1.2.0.xml", "<config><AndroidBackendResPath></AndroidBackendResPath></config>");
        var app = Start(() => new OfflineAuth(h.host.Engine.Time, h.bridge), streaming: Streaming([.. kShipped, "scenes_harbour"]));
        var session = new FindGameSession(app);
        var loading = app.services.Get<LoadingManager>();
        if (!afterLogout) session.SetTargetScene(kHarbour);
        else
        {
            // A player already in: then the host logs out and enters again for the event's scene.
            h.StepUntilReal(() => Opening(app)?.loggedIn == true, what: "the login");
            Opening(app)!.Play();
            h.StepUntilReal(() => !loading.isSwitching && Opening(app) == null, what: "the first screen");
            app.StartCoroutine(session.CoEnterAgain(restart: true, kHarbour));
            h.StepUntilReal(() => !loading.isSwitching && loading.current is LogoutTarget, what: "the logout");
        }
        h.StepUntilReal(() => Opening(app)?.loggedIn == true, what: "the login");
        // The opening's "Tap to start", as the start-up's other plays press it.
        Opening(app)!.Play();
        h.StepUntilReal(() => !loading.isSwitching && Opening(app) == null, what: "the first screen");
        Assert.Equal(kHarbour, (loading.current as SceneTarget)?.scene?.SceneInfo?.SceneId);
    }

    /// <summary>The merge game's harbour event's scene.</summary>
    const int kHarbour = 501;

    [Fact]
    public void The_opening_window_stands_on_the_find_game_s_window_pieces_over_its_garden()
    {
        // An autumn day: the calendar's night garden.
        h.services.Add<TimeProvider>(new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2027, 10, 1, 12, 0, 0, TimeSpan.Zero)), owned: false);
        peer.Answer("/config/1.2.0.xml", "<config><AndroidBackendResPath></AndroidBackendResPath></config>");
        var app = Start(() => new OfflineAuth(h.host.Engine.Time, h.bridge), streaming: Streaming([.. kShipped, FindPieces.kGroup]));
        h.StepUntilReal(() => Opening(app) != null, what: "the opening window");
        var opening = Opening(app)!;
        var images = new List<Solvane.Engine.UI.Image>();
        opening.Node.GetComponentsInChildren(images, includeInactive: true);
        Solvane.Engine.UI.Image Face(string name) => images.Single(i => i.Node.Name == name);
        Assert.Equal(FindPieces.kOpeningBackdrop, Face("Background").Sprite?.Name);
        foreach (var (node, piece) in new[] { ("BtnPlay", FindPieces.Button), ("BtnBack", FindPieces.Button), ("BtnSwitchAccount", FindPieces.Button), ("Card", FindPieces.Panel), ("CADPA", FindPieces.Tag) })
        {
            Assert.Equal(piece.Name, Face(node).Sprite?.Name);
            Assert.Equal(Solvane.Engine.UI.ImageType.Sliced, Face(node).Type);
        }
        Assert.Equal(FindPieces.kOpeningEmblem, Face("Emblem").Sprite?.Name);
    }

    [Fact]
    public void Turned_to_landscape_the_opening_window_drops_its_emblem_and_moves_its_rating_tag_to_the_corner_and_back()
    {
        peer.Answer("/config/1.2.0.xml", "<config><AndroidBackendResPath></AndroidBackendResPath></config>");
        var app = Start(() => new OfflineAuth(h.host.Engine.Time, h.bridge), streaming: Streaming(GlobalBundles.kGroups.Append(FindPieces.kGroup).ToArray()));
        h.StepUntilReal(() => Opening(app) != null, what: "the opening window");
        var opening = Opening(app)!;
        var emblem = opening.Node.Find("Emblem")!;
        var tag = opening.Node.Find("CADPA")!.RectTransform!;
        var drawn = tag.AnchoredPosition;
        Assert.True(emblem.ActiveSelf);
        var (w, hgt) = (h.host.Engine.Screen.Width, h.host.Engine.Screen.Height);
        h.host.Engine.SetScreenSize(hgt * 2, hgt);
        h.StepUntil(() => !emblem.ActiveSelf, what: "the opening laid out for the wide screen");
        Assert.False(emblem.ActiveSelf);
        Assert.Equal(System.Numerics.Vector2.One, tag.AnchorMin);
        Assert.Equal(new System.Numerics.Vector2(-40, -40), tag.AnchoredPosition);
        h.host.Engine.SetScreenSize(w, hgt);
        h.StepUntil(() => emblem.ActiveSelf, what: "the opening laid out for the tall screen again");
        Assert.True(emblem.ActiveSelf);
        Assert.Equal(drawn, tag.AnchoredPosition);
    }

    [Fact]
    public void The_start_up_keeps_both_bundles_shared_resources_and_a_scene_plays_its_music_taps_and_finds_from_the_shared_sounds()
    {
        var device = new Solvane.Engine.Audio.RecordingSoundDevice();
        h.host.Engine.Sound = device;
        peer.Answer("/config/1.2.0.xml", "<config><AndroidBackendResPath></AndroidBackendResPath></config>");
        var streaming = Streaming(GlobalBundles.kGroups);
        // Every shipped bundle beside the program, as the shipped game has them (the random table is there already).
        foreach (var bundle in Directory.GetFiles(Path.Combine(SceneFixture.RepoRoot(), "content", "findgame", "bundles")))
            if (!File.Exists(Path.Combine(streaming, Path.GetFileName(bundle))))
                File.CreateSymbolicLink(Path.Combine(streaming, Path.GetFileName(bundle)), bundle);
        var app = Start(() => new OfflineAuth(h.host.Engine.Time, h.bridge), streaming: streaming);
        h.StepUntilReal(() => Opening(app)?.loggedIn == true, what: "the login");

        var game = Assert.IsType<GameProcedure>(app.GameProcedure);
        var scenes = game.GlobalSceneResHelper!;
        Assert.Same(app.services.Get<SceneManager>().Node, scenes.Node.Parent);
        Assert.Equal(["find_bgm", "find_interlude", "find_tap", "find_found", "find_win", "find_interlude"], scenes.AudioClips.Select(c => c?.Name));
        // The device knows a clip's format by its file's extension.
        Assert.All(scenes.AudioClips, c => Assert.EndsWith(".wav", c!.FilePath));
        var ui = game.GlobalUIResHelper!;
        Assert.Same(app.services.Get<WindowManager>().Node, ui.Node.Parent);
        Assert.All(Enum.GetValues<SceneLogicBase.GamePropType>(), p => Assert.NotNull(ui.PropSprite.Get(p)));
        Assert.Equal("ui_hint", ui.PropSprite.Get(SceneLogicBase.GamePropType.Hint)!.Name);
        Assert.Equal(1627, ui.PropText.Get(SceneLogicBase.GamePropType.Hint));

        // The player comes in for a scene the host named (its event's entry) and taps the opening's button.
        var first = app.services.Get<SceneManager>().SceneInfoOrder[0];
        new FindGameSession(app).SetTargetScene(first.SceneId);
        var loading = app.services.Get<LoadingManager>();
        Opening(app)!.Play();
        h.StepUntilReal(() => !loading.isSwitching && (loading.current as SceneTarget)?.scene != null, what: "the scene");
        var scene = ((SceneTarget)loading.current!).scene!;
        h.StepUntil(() => !scene.inputBlocked, what: "the scene taking taps");
        // The scene's music is the newest loop of the clip (the opening window played it before).
        var music = device.Voices.Last(v => v.ClipName == "find_bgm");
        Assert.True(music.Loop && music.Playing);
        // A tap on the ground and a find play the shared tap and find clips on the scene sound group.
        // The minors' notice of the time left today comes first; the player puts it away.
        if (app.services.Get<WindowManager>().FindWindow<RemainTimeWindow>() is { } notice) h.host.Click(notice.Node.Find("Panel/BtnOk")!);
        h.StepUntil(() => app.services.Get<WindowManager>().FindWindow<RemainTimeWindow>() == null, what: "the notice of the time left put away");
        var centre = h.host.WindowCenterOf(scene.Background!);
        // A spot of the ground itself, no object on it (one taps as a find or a miss, not as the ground).
        var ground = Enumerable.Range(0, 441).Select(i => centre + new System.Numerics.Vector2(i % 21 - 10, i / 21 - 10) * 30)
            .First(p => h.host.HitAt(p) is { } hit && hit.GetComponentInParent<SceneGround>() != null && hit.GetComponentInParent<Actor>() == null);
        h.host.Click(ground);
        var key = scene.KeyActorList.First(a => !a.IsFound);
        key.Show = true;
        key.OnActorClick();
        h.StepUntil(() => device.Voices.Any(v => v.ClipName == "find_tap") && device.Voices.Any(v => v.ClipName == "find_found"), what: "the tap and find sounds");
        Assert.Contains(device.Voices, v => v.ClipName == "find_tap" && !v.Loop);
        Assert.Contains(device.Voices, v => v.ClipName == "find_found" && !v.Loop);
        // An ad's mute silences the music the scene loops.
        app.services.Get<SoundManager>().Mute = true;
        Assert.Equal(0f, music.Volume);
    }

    [Fact]
    public void A_tap_on_the_splash_cuts_its_hold_and_the_closing_fade_runs_its_time_before_the_window_goes()
    {
        peer.Answer("/config/1.2.0.xml", "<config><AndroidBackendResPath></AndroidBackendResPath></config>");
        var app = Start(() => new OfflineAuth(h.host.Engine.Time, h.bridge), streaming: Streaming([.. kShipped, FindPieces.kGroup]));
        h.StepUntilReal(() => app.services.Find<WindowManager>()?.FindWindow<StartupWindow>() != null, what: "the start-up window");
        var startup = app.services.Get<WindowManager>().FindWindow<StartupWindow>()!;
        double now() => h.host.Engine.Time.UnscaledTime;
        double opened = now();
        var cover = startup.Background!;
        Assert.Same(cover.Node, startup.Node.Find("Background"));
        // The cover carries the splash images, the shipped pictures, and no words.
        Assert.Equal(StartupWindow.kImages.Count, cover.Node.ChildCount);
        for (int i = 0; i < StartupWindow.kImages.Count; i++)
        {
            var image = cover.Node.GetChild(i).GetComponent<Solvane.Engine.UI.Image>();
            Assert.Equal(StartupWindow.kImages[i], image?.Sprite?.Name);
            Assert.Equal(i == 0, image!.Node.ActiveSelf);
        }
        Assert.Empty(Shown(startup));
        // A tap in the middle of the hold.
        h.host.StepSeconds(startup.FadeOutTime + startup.WaitingTime / 2);
        h.host.Click(cover.Node);
        // Fade in (the window's fade-out time), the hold cut by the tap, the take-away (the window's fade-in time).
        h.StepUntil(() => startup.imageIndex == 1, what: "the splash image's cycle");
        Assert.InRange(now() - opened, startup.FadeOutTime + startup.FadeInTime - 0.05, startup.FadeOutTime + startup.FadeInTime + startup.WaitingTime - 0.1);
        // The window closes once the game procedure, whose configuration comes over the loopback, has started.
        h.StepUntilReal(() => startup.fading, what: "the closing fade");
        double closing = now();
        h.StepUntil(() => app.services.Get<WindowManager>().FindWindow<StartupWindow>() == null, maxFrames: 600, what: "the start-up window's end");
        Assert.InRange(now() - closing, startup.CloseFadeOutTime - 0.05, startup.CloseFadeOutTime + 0.2);
    }

    [Fact]
    public void The_start_up_window_waits_for_the_game_procedure_and_the_opening_window_opens_once()
    {
        peer.Answer("/config/1.2.0.xml", "<config><AndroidBackendResPath></AndroidBackendResPath></config>");
        // Each try of the settings' fetch gives up after 3 s of real time and the next follows a second later: a
        // machine loaded enough to hold the loopback answer that long logs the time-out of a try.
        h.Expect("Request timeout url:");
        var device = new MemorySharedPreferences();
        h.services.Add<ISharedPreferences>(device);
        var app = Start(() => new OfflineAuth(h.host.Engine.Time, h.bridge), streaming: Streaming(GlobalBundles.kGroups));
        h.StepUntilReal(() => app.services.Find<WindowManager>()?.FindWindow<StartupWindow>() != null, what: "the start-up window");
        var startup = app.services.Get<WindowManager>().FindWindow<StartupWindow>()!;
        Assert.True(startup.stack!.isTop);
        h.StepUntilReal(() => Opening(app) != null, what: "the opening window");

        var opening = Opening(app)!;
        Assert.Equal(1, opening.openCount);
        Assert.True(opening.sdkInitialSuccess);
        Assert.True(opening.globalResInitialSuccess);
        Assert.Same(app.services.Get<WindowManager>().activeStack, opening.stack);
        Assert.Equal(["SDKInit", "LoadKaRuGlobalRes", "ShowOpenWindow"], openSteps);
        // Once the account service is up, the followers that stay for the run hear each event in their order, the ghost collection fourth.
        Assert.Equal([typeof(AchievementFollow), typeof(ReviewTrigerFollow), typeof(BIFollow), typeof(GhostManager.GhostFollow), typeof(BackendDownloadFollow), typeof(TTTrackerFollow)],
            app.services.Get<GameFollow>().follows.Select(f => f.GetType()));
        h.StepUntil(() => app.services.Get<WindowManager>().FindWindow<StartupWindow>() == null, what: "the start-up window's end");
        h.StepUntil(() => app.services.Get<WindowManager>().activeStack!.windows.OfType<OpeningWindow>().Any(), what: "the opening window");
        Assert.Single(app.services.Get<WindowManager>().activeStack!.windows.OfType<OpeningWindow>());

        Assert.Contains("Load remote config file.", h.log.Texts(LogLevel.Information));
        // An empty resource path starts no package list.
        Assert.Equal(0, peer.CountOf("/res/packageinfo.json"));
        Assert.True(File.Exists(Path.Combine(data, "1.2.0.xml")));
        // The privacy consent is the device's: it is kept in the device preferences.
        Assert.Equal("1", device.GetString(GameProcedure.kPrivacyKey));
        Assert.Equal(0, app.Persistent!.LoadDataInt(GameProcedure.kPrivacyKey));

        // The opening window's button leads back to the merge game; the back key asks whether to close the game.
        // The opening logs the player in by itself; what the login showed over it (the offline word, the play-time notice) is put away first.
        h.StepUntil(() => !opening.loggingIn, what: "the opening's login");
        var windows = app.services.Get<WindowManager>();
        foreach (var shown in windows.stacks.Append(windows.topStack).SelectMany(s => s.windows).Where(w => w is not OpeningWindow).ToList()) shown.Close();
        h.host.Step();
        h.host.Click(opening.Node.Find("BtnBack")!);
        Assert.Single(requests, RT.RT_GAMEHALL_SWITCH_TO_MERGE);
        ExitQuestionTests.AskedOnBack(h, windows);
        Assert.Single(requests, RT.RT_GAMEHALL_SWITCH_TO_MERGE);
    }

    [Fact]
    public void Without_the_server_the_saved_copy_is_read_and_without_one_every_key_keeps_its_default()
    {
        peer.Answer("/config/1.2.0.xml", "<config><UpdateInterval>9</UpdateInterval></config>");
        var first = Start(() => new OfflineAuth(h.host.Engine.Time, h.bridge));
        h.StepUntilReal(() => Opening(first) != null, what: "the first opening window");
        first.Node.Destroy();
        h.host.Step();

        var app = Start(() => new OfflineAuth(h.host.Engine.Time, h.bridge), webConfig: "http://127.0.0.1:9");
        h.StepUntilReal(() => Opening(app) != null, what: "the opening window without the server");
        h.Logged("WebRequest get error:Connection refused (127.0.0.1:9) url:http://127.0.0.1:9/config/1.2.0.xml");
        Assert.Contains("Load local config file.", h.log.Texts(LogLevel.Information));
        Assert.Equal(9, app.services.Get<ConfigManager>().GetInt("UpdateInterval", 4));
        app.Node.Destroy();
        h.host.Step();

        File.Delete(Path.Combine(data, "1.2.0.xml"));
        var bare = Start(() => new OfflineAuth(h.host.Engine.Time, h.bridge), webConfig: "http://127.0.0.1:9");
        h.StepUntilReal(() => Opening(bare) != null, what: "the opening window without any configuration");
        h.Logged("Failed to config httpGet.");
        Assert.Equal(0, bare.services.Get<ConfigManager>().GetInt("UpdateInterval", 4));
    }

    /// <summary>A provider whose start ends unsuccessful and that reports success only after some checks.</summary>
    sealed class Flaky(int failures, FindGameProxy bridge) : StubAuth(bridge)
    {
        public int initials, checks;
        public override IKeepWaiting Initial()
        {
            initials++;
            mInitialOpt.SetFinish(false);
            return base.Initial();
        }
        public override bool IsInitialSuccessed() => ++checks > failures;
    }

    [Fact]
    public void A_provider_that_fails_to_start_is_checked_again_a_second_after_OK_and_never_restarted()
    {
        peer.Answer("/config/1.2.0.xml", "<config/>");
        var flaky = new Flaky(2, h.bridge);
        var app = Start(() => flaky);
        var windows = () => app.services.Get<WindowManager>();
        for (int round = 1; round <= 2; round++)
        {
            h.StepUntilReal(() => windows().FindWindow<MessageBoxWindow>() != null, what: "box 1227, round " + round);
            var box = windows().FindWindow<MessageBoxWindow>()!;
            Assert.Equal(GameProcedure.kAuthRetryText, box.textId);
            Assert.True(box.stack!.isTop);
            int checks = flaky.checks;
            box.Answer(true);
            h.host.StepSeconds(0.5f);
            Assert.Equal(checks, flaky.checks);
            h.host.StepSeconds(0.7f);
        }
        h.StepUntilReal(() => Opening(app) != null, what: "the opening window after the retries");
        Assert.Equal(1, flaky.initials);
        Assert.Equal(3, flaky.checks);
        Assert.True(Opening(app)!.sdkInitialSuccess);
        Assert.Equal(2, h.Logged("failed to auth initial."));
    }

    [Fact]
    public void Cancel_on_box_1227_quits()
    {
        peer.Answer("/config/1.2.0.xml", "<config/>");
        var app = Start(() => new Flaky(100, h.bridge));
        h.StepUntilReal(() => app.services.Get<WindowManager>().FindWindow<MessageBoxWindow>() != null, what: "box 1227");
        app.services.Get<WindowManager>().FindWindow<MessageBoxWindow>()!.Answer(false);
        h.StepUntil(() => h.host.Engine.App.QuitRequested, what: "the quit");
        h.Logged("failed to auth initial.");
        Assert.True(h.host.Engine.App.QuitRequested);
        Assert.Null(Opening(app));
    }

    sealed class Failing : IGlobalResources
    {
        public System.Collections.IEnumerator CoLoad(GlobalObjects app, Action<string?> done)
        {
            yield return null;
            done("the bundle ui_global is damaged");
        }
    }

    [Theory]
    [InlineData(GlobalBundles.kUIGroup)]
    [InlineData(SceneGlobalArt.kGroup)]
    public void A_global_bundle_that_does_not_ship_is_told_to_the_opening_window(string shipped)
    {
        peer.Answer("/config/1.2.0.xml", "<config/>");
        var app = Start(() => new OfflineAuth(h.host.Engine.Time, h.bridge), streaming: Streaming(shipped));
        h.StepUntilReal(() => Opening(app) != null, what: "the opening window");
        Assert.True(Opening(app)!.sdkInitialSuccess);
        Assert.False(Opening(app)!.globalResInitialSuccess);
        Assert.Equal(["SDKInit"], openSteps);
        h.Expect("No exist to assetBundle: ").Logged("Load game error: the bundle ");
        // The player is told, and nobody is logged in.
        Assert.Contains(app.services.Get<WindowManager>().stacks.SelectMany(s => s.windows).OfType<MsgBox>(), m => m.textId == OpeningStart.kResFailedText);
        // half a second in which nobody may be logged in
        h.host.Step(30);
        Assert.False(Opening(app)!.loggingIn || Opening(app)!.loggedIn);
    }

    [Fact]
    public void Global_resources_that_fail_to_load_still_let_the_start_up_window_go()
    {
        peer.Answer("/config/1.2.0.xml", "<config/>");
        h.services.Add(new AuthManagerResolver { Resolver = () => new OfflineAuth(h.host.Engine.Time, h.bridge) });
        var app = h.Create(new FindGameOptions { gameVersion = "1.2.0", webConfigPath = peer.root, dataPath = data, keySecret = "s", globalResources = new Failing() });
        h.StepUntilReal(() => Opening(app) != null, what: "the opening window");
        h.Logged("Load game error: the bundle ui_global is damaged");
        Assert.True(Opening(app)!.sdkInitialSuccess);
        Assert.False(Opening(app)!.globalResInitialSuccess);
        Assert.Equal(["SDKInit"], openSteps);
    }

    [Fact]
    public void Without_its_key_secret_the_find_game_refuses_to_open_its_store_and_says_its_start_failed()
    {
        var app = h.Create(new FindGameOptions
        {
            webConfigPath = peer.root, dataPath = data, keySecret = null,
            createPersistent = (name, password) => new XmlPersistentEncrypt(data, name, password()),
        });
        h.StepUntil(() => app.startupFailed, what: "the failed start");
        Assert.False(app.isRunning);
        h.Logged("the key-value store cannot be opened: System.InvalidOperationException: the find game's key secret is not set");
        Assert.Empty(Directory.GetFiles(data, "*persist*"));
    }

    [Fact]
    public void Without_a_network_the_opening_says_play_goes_on_without_it_and_lets_the_player_in()
    {
        peer.Answer("/config/1.2.0.xml", "<config><AndroidBackendResPath></AndroidBackendResPath></config>");
        var app = Start(() => new OfflineAuth(h.host.Engine.Time, h.bridge), internet: NoNetwork());
        h.StepUntilReal(() => Opening(app) is { loggedIn: true }, what: "the login without a network");
        Assert.Contains(ScreenTexts.kOfflinePlay, app.services.Get<WindowManager>().stacks.Append(app.services.Get<WindowManager>().topStack)
            .SelectMany(s => s.windows).OfType<MsgBox>().Select(m => m.textId));
        Assert.Contains("play game without net!", h.log.Texts(LogLevel.Information));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_opening_logs_in_by_itself_and_one_tap_enters_the_main_window_a_second_tap_changes_nothing(bool onTheScreen)
    {
        peer.Answer("/config/1.2.0.xml", "<config><AndroidBackendResPath></AndroidBackendResPath></config>");
        var app = Start(() => new OfflineAuth(h.host.Engine.Time, h.bridge));
        h.StepUntilReal(() => Opening(app) != null, what: "the opening window");
        var opening = Opening(app)!;
        Solvane.Engine.Scene.Node button = opening.Node.Find("BtnPlay")!;
        // A corner of the screen, away from every button.
        var corner = new System.Numerics.Vector2(20, h.host.Engine.Screen.Height - 20);
        void Tap()
        {
            if (onTheScreen) h.host.Click(corner);
            else h.host.Click(button);
        }
        Assert.False(button.ActiveSelf);
        // While the login runs a tap on the screen starts nothing.
        h.host.Click(corner);
        Assert.False(opening.entered);
        // The window's own words only, through the whole login: no prompt yet, and no line telling its steps.
        var auth = app.services.Get<AuthManager>().Auth!;
        string[] own = [FindTexts.Get(app, ScreenTexts.kOpeningTitle), FindTexts.Get(app, ScreenTexts.kOpeningSubtitle),
            FindTexts.Get(app, ScreenTexts.kBackToMerge), FindTexts.Get(app, PlayTimeTexts.kRating), FindTexts.Get(app, ScreenTexts.kSwitchAccount)];
        var shownWhileLoggingIn = new HashSet<string>();
        h.StepUntilReal(() =>
        {
            if (!opening.loggedIn) shownWhileLoggingIn.UnionWith(Shown(opening));
            return opening.loggedIn;
        }, what: "the login without a tap");
        Assert.Subset(new HashSet<string>([.. own, auth.GetId()]), shownWhileLoggingIn);
        Assert.True(button.ActiveSelf);
        // Ready: the prompt is "tap to start", and nothing else is added.
        Assert.Equal("Tap to start", opening.prompt);
        Assert.Equal(own.Append("Tap to start").Append(auth.GetId()).Order(StringComparer.Ordinal),
            Shown(opening).Order(StringComparer.Ordinal));
        // The prompt is the language table's text 1040, as every edition of the table words it.
        Assert.Equal("Tap to start", app.services.Get<LanguageText>().GetText(1040, false));
        Assert.Equal("Tap to start", button.Find("Label")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        Assert.NotNull(app.services.Get<Myself>().Profile);
        // The minors' notice of the time left today comes first; the player puts it away.
        if (app.services.Get<WindowManager>().FindWindow<RemainTimeWindow>() is { } notice)
        {
            var ok = notice.Node.Find("Panel/BtnOk")!;
            h.StepUntil(() => h.host.HitAt(h.host.WindowCenterOf(ok)) == ok, what: "the notice taking taps");
            h.host.Click(ok);
        }
        h.StepUntil(() => h.host.HitAt(h.host.WindowCenterOf(button)) == button, what: "the prompt taking taps");
        Assert.Same(opening.Node.Find("Background"), h.host.HitAt(corner));

        var loading = app.services.Get<LoadingManager>();
        Tap();
        Assert.True(opening.entered);
        Assert.True(loading.isSwitching);
        Tap();
        h.StepUntilReal(() => !loading.isSwitching, what: "the switch to the main window");
        Assert.Single(app.services.Get<WindowManager>().stacks.SelectMany(s => s.windows).OfType<MainWindow>());
    }

    /// <summary>
    /// The switch of account on the opening window, by its button or because the backend refused the account: the tap
    /// is off and the prompt says the player is signed out while the host logs the account out (here the test's
    /// host does what the hall does: it logs the shared provider out); then the window signs in again by itself.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_switch_of_account_logs_out_through_the_host_and_signs_in_again_before_the_tap_is_back(bool refusedByBackend, bool whileLoggingIn)
    {
        peer.Answer("/config/1.2.0.xml", "<config><AndroidBackendResPath></AndroidBackendResPath></config>");
        int logins = 0;
        // The backend's first answer waits while the player taps the switch during the login.
        var backendHeld = new TaskCompletionSource();
        if (!whileLoggingIn) backendHeld.SetResult();
        peer.Route("/api/login", async ctx =>
        {
            await backendHeld.Task;
            bool refuse = refusedByBackend && Interlocked.Increment(ref logins) == 1;
            ctx.Response.Headers.Add("Set-Cookie", "fgsid=test; HttpOnly");
            var bytes = System.Text.Encoding.UTF8.GetBytes(refuse ? """{"msgId":"LoginResp","errorId":"FailedLoginAuth"}"""
                : """{"msgId":"LoginResp","errorId":"0","svrTime":1}""");
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        });
        // The server holds no copy of this new player yet.
        peer.Answer("/api/load", """{"msgId":"LoadPlayerDataResp","errorId":"0","svrTime":1,"dataRoot":{}}""");
        OfflineAuth? auth = null;
        int logouts = 0;
        h.bridge.Register((t, _, _) =>
        {
            if (t != RT.RT_BRIDGE_OPEN_SWITCH_ACCOUNT) return;
            logouts++;
            auth!.Logout();
        });
        // The server here answers the login and the load only: what the main window asks of it after is not found.
        h.Expect("WebRequest get error:HTTP/1.1 404 Not Found url:" + peer.Url("/api/"));
        var app = Start(() => auth = new OfflineAuth(h.host.Engine.Time, h.bridge), backend: peer.Url("/api"));
        h.StepUntilReal(() => Opening(app) != null, what: "the opening window");
        var opening = Opening(app)!;
        var windows = app.services.Get<WindowManager>();
        var switchButton = opening.Node.Find("BtnSwitchAccount")!;
        Assert.False(switchButton.ActiveSelf);
        string signedOut = FindTexts.Get(app, ScreenTexts.kLoggedOut);
        // Once the account is in, its id and the switch show while the backend and the save are still to come.
        h.StepUntilReal(() => switchButton.ActiveSelf, what: "the account's login");
        Assert.True(opening.loggingIn);
        Assert.Equal(auth!.GetId(), opening.Node.Find("ZxId")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        if (refusedByBackend)
        {
            h.StepUntilReal(() => opening.loggingOut || opening.loggedIn, what: "the backend's answer");
            Assert.True(opening.loggingOut);
        }
        else if (whileLoggingIn)
        {
            // Asked while the login runs, the switch waits for its end, then signs the player out.
            h.StepUntilReal(() => h.host.HitAt(h.host.WindowCenterOf(switchButton)) == switchButton, what: "the switch taking taps");
            h.host.Click(switchButton);
            Assert.True(opening.loggingIn);
            Assert.False(opening.loggingOut);
            backendHeld.SetResult();
            h.StepUntilReal(() => opening.loggingOut || opening.loggedIn, what: "the end of the login");
            Assert.True(opening.loggingOut);
        }
        else
        {
            h.StepUntilReal(() => opening.loggedIn, what: "the login");
            Assert.True(switchButton.ActiveSelf);
            Assert.Equal(auth!.GetId(), opening.Node.Find("ZxId")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
            OnlyWindow(windows, opening);
            h.host.Click(switchButton);
            Assert.True(opening.loggingOut);
        }
        // Signed out: the prompt says so, neither the tap nor the switch is offered, and the host was asked once.
        Assert.Equal(signedOut, opening.prompt);
        Assert.False(opening.Node.Find("BtnPlay")!.ActiveSelf);
        Assert.False(switchButton.ActiveSelf);
        Assert.False(opening.Node.Find("ZxId")!.ActiveSelf);
        Assert.Single(requests, RT.RT_BRIDGE_OPEN_SWITCH_ACCOUNT);
        opening.Play();
        Assert.False(opening.entered);

        h.StepUntilReal(() => opening.loggedIn, what: "the new login");
        Assert.Equal(1, logouts);
        Assert.True(app.services.Get<GameServer>().IsLogin);
        Assert.True(switchButton.ActiveSelf);
        if (refusedByBackend) h.Logged("OpeningWindow ----> sdk login fail");
        var loading = app.services.Get<LoadingManager>();
        opening.Play();
        h.StepUntilReal(() => !loading.isSwitching && windows.FindWindow<MainWindow>() != null, what: "the main window");
    }

    /// <summary>
    /// The switch of account asked of the window by its caller: after the entering tap (whose curtain covers the button
    /// at once, so a player cannot tap it then) it still logs the account out, and a second logout asks the host again;
    /// one new login follows.
    /// </summary>
    [Fact]
    public void A_switch_asked_after_the_entering_tap_logs_out_and_each_logout_asks_the_host()
    {
        peer.Answer("/config/1.2.0.xml", "<config><AndroidBackendResPath></AndroidBackendResPath></config>");
        OfflineAuth? auth = null;
        h.bridge.Register((t, _, _) =>
        {
            if (t == RT.RT_BRIDGE_OPEN_SWITCH_ACCOUNT) auth!.Logout();
        });
        var app = Start(() => auth = new OfflineAuth(h.host.Engine.Time, h.bridge));
        h.StepUntilReal(() => Opening(app)?.loggedIn == true, what: "the login");
        var opening = Opening(app)!;
        OnlyWindow(app.services.Get<WindowManager>(), opening);
        var switchButton = opening.Node.Find("BtnSwitchAccount")!;
        h.host.Click(new System.Numerics.Vector2(20, h.host.Engine.Screen.Height - 20));
        Assert.True(opening.entered);
        Assert.NotSame(switchButton, h.host.HitAt(h.host.WindowCenterOf(switchButton)));
        opening.SwitchAccount_Click();
        Assert.True(opening.loggingOut);
        Assert.Equal(FindTexts.Get(app, ScreenTexts.kLoggedOut), opening.prompt);
        Assert.False(switchButton.ActiveSelf);
        opening._SetLogout();
        h.StepUntil(() => requests.Count(r => r == RT.RT_BRIDGE_OPEN_SWITCH_ACCOUNT) == 2, what: "the host asked by each logout");
        h.StepUntil(() => !opening.loggingOut, what: "the logout's end");
        Assert.True(opening.loggingIn || opening.loggedIn);
    }

    /// <summary>
    /// The backend is tried three times: two failures and a success load the server's copy; three failures say that play
    /// goes on without the network, once, and play goes on with the device's save. Each failure is logged with its count.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Backend_logins_that_fail_are_logged_with_their_count_and_the_third_try_is_the_last(int failing)
    {
        peer.Answer("/config/1.2.0.xml", "<config><AndroidBackendResPath></AndroidBackendResPath></config>");
        int logins = 0;
        peer.Route("/api/login", async ctx =>
        {
            bool fail = Interlocked.Increment(ref logins) <= failing;
            ctx.Response.Headers.Add("Set-Cookie", "fgsid=test; HttpOnly");
            var bytes = System.Text.Encoding.UTF8.GetBytes(fail ? """{"msgId":"LoginResp","errorId":"Busy"}"""
                : """{"msgId":"LoginResp","errorId":"0","svrTime":1}""");
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        });
        peer.Answer("/api/load", """{"msgId":"LoadPlayerDataResp","errorId":"0","svrTime":1,"dataRoot":{}}""");
        var app = Start(() => new OfflineAuth(h.host.Engine.Time, h.bridge), backend: peer.Url("/api"));
        h.StepUntilReal(() => Opening(app) is { loggedIn: true }, seconds: 60, what: "the login after the third try");
        Assert.Equal(3, logins);
        bool online = failing < 3;
        if (online) Assert.True(app.services.Get<GameServer>().IsLogin);
        var info = h.log.Texts(LogLevel.Information).ToList();
        // The player is named and the store started before the backend is asked.
        string[] lines = online
            ? ["Auth login success.", "player ", "OfflineAuth products: ", "in fact, this is ", "Login game server success.", "Get dataVersion: ", "Load PlayerData Finished."]
            : ["Auth login success.", "player ", "OfflineAuth products: ", "in fact, this is "];
        var steps = lines.Select(line => info.FindIndex(l => l.StartsWith(line, StringComparison.Ordinal))).ToList();
        Assert.All(steps, at => Assert.True(at >= 0, "a step of the login is not in the log"));
        Assert.Equal(steps.Order(), steps);
        Assert.Equal(online, info.Contains("Load PlayerData Finished."));
        // The failures are the login's only warnings.
        var warnings = h.log.Texts(LogLevel.Warning).ToList();
        Assert.Equal(Enumerable.Range(0, failing).Select(n => "count:" + n), warnings.Select(l => l.Split(" ")[5]));
        Assert.All(warnings, l => Assert.StartsWith("Failed to login game server.", l));
        Assert.All(warnings, l => Assert.EndsWith("errorId:Busy", l));
        var boxes = app.services.Get<WindowManager>().stacks.Append(app.services.Get<WindowManager>().topStack).SelectMany(s => s.windows).OfType<MsgBox>();
        Assert.Equal(online ? 0 : 1, boxes.Count(m => m.textId == ScreenTexts.kOfflinePlay));
    }

    /// <summary>Puts away what shows over <paramref name="window"/> and waits until the window takes taps.</summary>
    void OnlyWindow(WindowManager windows, WindowBase window)
    {
        var over = windows.stacks.Append(windows.topStack).SelectMany(s => s.windows).Where(w => w != window).Select(w => w.Node).ToList();
        foreach (var shown in over) shown.GetComponent<WindowBase>()!.Close();
        h.StepUntilReal(() => over.All(n => n.IsDestroyed) && window.Node.Find(nameof(InputGuard)) == null, what: "the window taking taps");
    }

    /// <summary>The overseas edition: after the login the first tap enters the scene table's first scene until it is completed, else the main window.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_overseas_opening_s_first_tap_enters_the_first_scene_until_it_is_completed_and_the_main_window_after(bool firstDone)
    {
        peer.Answer("/config/1.2.0.xml", "<config><AndroidBackendResPath></AndroidBackendResPath></config>");
        var app = Start(() => new OfflineAuth(h.host.Engine.Time, h.bridge), internet: NoNetwork());
        WindowManager? windows = null;
        h.StepUntil(() => (windows = app.services.Find<WindowManager>()) != null, what: "the window manager");
        // The edition is chosen before the start-up opens its opening window, as the desktop's option does.
        GlobalOpeningWindow.Use(windows!);
        GlobalOpeningWindow? opening = null;
        h.StepUntilReal(() => (opening = windows!.FindWindow<GlobalOpeningWindow>()) != null, what: "the overseas opening window");
        h.StepUntilReal(() => windows!.FindWindow<StartupWindow>() == null, what: "the splash's end");
        OnlyWindow(windows!, opening!);
        h.host.Click(opening!.Node.Find("GuestButton")!);
        h.StepUntilReal(() => opening.readyToStart, what: "the guest login");
        // A table whose display order puts another scene first: the first scene stays the table's first row.
        var catalogue = app.services.Get<SceneManager>();
        catalogue.SceneInfoOrder = [.. catalogue.SceneInfoOrder.AsEnumerable().Reverse()];
        var first = catalogue.SceneInfos.First();
        Assert.NotSame(first, catalogue.SceneInfoOrder.First());
        if (firstDone) app.services.Get<FindPlayer>().data.GetOrNewScene(first.SceneName)!.AddSuccess();
        OnlyWindow(windows!, opening);

        var loading = app.services.Get<LoadingManager>();
        h.host.Click(opening.Node.Find("ClickToStart")!);
        Assert.True(loading.isSwitching);
        int? scene = null;
        h.StepUntilReal(() =>
        {
            if (loading.current is SceneTarget target) scene = target.sceneId;
            return !loading.isSwitching;
        }, what: "the switch behind the curtain");
        Assert.Equal(firstDone ? null : first.SceneId, scene);
        if (firstDone) Assert.NotNull(windows!.FindWindow<MainWindow>());
        // The window went once the curtain covered the screen.
        Assert.False(Solvane.Engine.Scene.Component.IsAlive(opening));
    }

    /// <summary>Opens the opening window of an edition and logs in (the overseas one as a guest); answers it and its tap.</summary>
    (WindowBase window, Solvane.Engine.Scene.Node tap) LoggedInOpening(GlobalObjects app, bool overseas)
    {
        WindowManager? windows = null;
        h.StepUntil(() => (windows = app.services.Find<WindowManager>()) != null, what: "the window manager");
        if (overseas) GlobalOpeningWindow.Use(windows!);
        WindowBase? opening = null;
        h.StepUntilReal(() => (opening = overseas ? windows!.FindWindow<GlobalOpeningWindow>() : windows!.FindWindow<OpeningWindow>()) != null, what: "the opening window");
        h.StepUntilReal(() => windows!.FindWindow<StartupWindow>() == null, what: "the splash's end");
        OnlyWindow(windows!, opening!);
        if (opening is GlobalOpeningWindow global)
        {
            h.host.Click(global.Node.Find("GuestButton")!);
            h.StepUntilReal(() => global.readyToStart, what: "the guest login");
        }
        else h.StepUntilReal(() => ((OpeningWindow)opening!).loggedIn, what: "the login");
        OnlyWindow(windows!, opening!);
        return (opening!, opening!.Node.Find(overseas ? "ClickToStart" : "BtnPlay")!);
    }

    /// <summary>
    /// Starts an edition offline with a second scene to stream, logs in at its opening and has the host name that
    /// scene while the opening is still up, as the hosting game does when the player comes back through it.
    /// </summary>
    (GlobalObjects app, WindowBase opening, Solvane.Engine.Scene.Node tap, int named) SceneNamedAtTheOpening(bool overseas)
    {
        peer.Answer("/config/1.2.0.xml", "<config><AndroidBackendResPath></AndroidBackendResPath></config>");
        var app = Start(() => new OfflineAuth(h.host.Engine.Time, h.bridge), streaming: Streaming([.. kShipped, "scenes_nightkitchen"]), internet: NoNetwork());
        var (opening, tap) = LoggedInOpening(app, overseas);
        var named = app.services.Get<SceneManager>().SceneInfoOrder[1].SceneId;
        h.Run(new FindGameSession(app).CoEnterAgain(false, named), maxFrames: 2000);
        return (app, opening, tap, named);
    }

    /// <summary>A scene the host names while either edition's opening is still up waits there for the player's tap, which opens it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_the_host_names_while_the_opening_is_up_waits_for_its_tap(bool overseas)
    {
        var (app, opening, tap, named) = SceneNamedAtTheOpening(overseas);
        var loading = app.services.Get<LoadingManager>();
        h.host.Step(2); // two frames in which the named scene may not start: it waits for the tap
        Assert.False(loading.isSwitching);
        Assert.IsNotType<SceneTarget>(loading.current);
        Assert.Equal(named, loading.pendingSceneId);
        Assert.Same(opening, app.services.Get<WindowManager>().FindWindow<OpeningWindowBase>());

        h.host.Click(tap);
        h.StepUntilReal(() => !loading.isSwitching, what: "the switch behind the curtain");
        Assert.Equal(named, (loading.current as SceneTarget)?.scene?.SceneInfo?.SceneId);
        Assert.Null(loading.pendingSceneId);
        Assert.False(Solvane.Engine.Scene.Component.IsAlive(opening));
    }

    /// <summary>A switch that shows nothing new and holds on its first step until it is let go.</summary>
    sealed class HeldSwitch : ISwitchTarget
    {
        public bool held = true;
        public ISwitchTarget.TargetType Type => ISwitchTarget.TargetType.None;
        public bool LoadsNothing => true;
        public WaitForMultiObjects.WaitReturn Preload() => held ? WaitForMultiObjects.WaitReturn.Wait : WaitForMultiObjects.WaitReturn.Continue;
        public WaitForMultiObjects.WaitReturn Postload() => WaitForMultiObjects.WaitReturn.Continue;
        public void Release() { }
        public void SetParam(object?[] parameters) { }
    }

    /// <summary>
    /// Either edition's opening tap, refused while another switch runs, is not used up and not reported: once that
    /// switch ends the next tap enters.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_opening_s_tap_refused_while_a_switch_runs_enters_at_the_next_tap(bool overseas)
    {
        peer.Answer("/config/1.2.0.xml", "<config><AndroidBackendResPath></AndroidBackendResPath></config>");
        var app = Start(() => new OfflineAuth(h.host.Engine.Time, h.bridge), internet: NoNetwork());
        var (opening, tap) = LoggedInOpening(app, overseas);
        var loading = app.services.Get<LoadingManager>();
        var held = new HeldSwitch();
        Assert.True(loading.SwitchTo(held, null, 0f));

        const string entering = nameof(FindGameProxy.OpenStep.OpenWindowClickEnter);

        h.host.Click(tap);
        h.host.Step(2); // two frames in which the refused tap may not close the opening
        Assert.True(Solvane.Engine.Scene.Component.IsAlive(opening), "the refused tap closed the opening");
        Assert.DoesNotContain(entering, openSteps);
        held.held = false;
        h.StepUntilReal(() => !loading.isSwitching, what: "the held switch's end");
        Assert.True(Solvane.Engine.Scene.Component.IsAlive(opening));
        Assert.Same(held, loading.current);

        h.host.Click(tap);
        Assert.True(loading.isSwitching, "the second tap did not enter");
        h.StepUntilReal(() => !loading.isSwitching, what: "the switch behind the curtain");
        Assert.NotSame(held, loading.current);
        Assert.False(Solvane.Engine.Scene.Component.IsAlive(opening));
        // The mainland host hears of the entering tap once, for the tap that entered; overseas reports no steps.
        Assert.Equal(overseas ? 0 : 1, openSteps.Count(s => s == entering));
    }

    /// <summary>A scene the host named waits through either edition's tap refused while another switch runs: the next tap opens it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_the_host_named_outlasts_a_refused_tap_and_opens_at_the_next(bool overseas)
    {
        var (app, opening, tap, named) = SceneNamedAtTheOpening(overseas);
        var loading = app.services.Get<LoadingManager>();
        Assert.Equal(named, loading.pendingSceneId);
        var held = new HeldSwitch();
        Assert.True(loading.SwitchTo(held, null, 0f));

        h.host.Click(tap);
        h.host.Step(2); // two frames in which the refused tap may not take the named scene
        Assert.Equal(named, loading.pendingSceneId);
        held.held = false;
        h.StepUntilReal(() => !loading.isSwitching, what: "the held switch's end");

        h.host.Click(tap);
        Assert.True(loading.isSwitching, "the second tap did not enter");
        h.StepUntilReal(() => !loading.isSwitching, what: "the switch behind the curtain");
        Assert.Equal(named, (loading.current as SceneTarget)?.scene?.SceneInfo?.SceneId);
        Assert.Null(loading.pendingSceneId);
        Assert.False(Solvane.Engine.Scene.Component.IsAlive(opening));
    }

    /// <summary>A plain entry of the host while either edition's opening is up, the player signed in, shows it again as it was.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_plain_entry_while_the_opening_is_up_leaves_it_for_its_tap(bool overseas)
    {
        peer.Answer("/config/1.2.0.xml", "<config><AndroidBackendResPath></AndroidBackendResPath></config>");
        var app = Start(() => new OfflineAuth(h.host.Engine.Time, h.bridge));
        var (opening, _) = LoggedInOpening(app, overseas);
        var loading = app.services.Get<LoadingManager>();
        h.StepUntilReal(() => app.services.Get<Myself>().Online, what: "the player online");

        h.Run(new FindGameSession(app).CoEnterAgain(false, null), maxFrames: 2000);
        h.host.Step(2); // two frames in which entering again may start no switch
        Assert.False(loading.isSwitching);
        Assert.Same(opening, app.services.Get<WindowManager>().FindWindow<OpeningWindowBase>());
        Assert.Null(app.services.Get<WindowManager>().FindWindow<MainWindow>());
    }

    /// <summary>Both editions play the shared first music in a loop from their opening, muted with the game, and fade it out when the tap takes them in.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_opening_window_loops_the_first_music_muted_with_the_game_and_stops_it_when_the_tap_enters(bool overseas)
    {
        var device = new Solvane.Engine.Audio.RecordingSoundDevice();
        h.host.Engine.Sound = device;
        peer.Answer("/config/1.2.0.xml", "<config><AndroidBackendResPath></AndroidBackendResPath></config>");
        var app = Start(() => new OfflineAuth(h.host.Engine.Time, h.bridge), internet: NoNetwork());
        var (opening, tap) = LoggedInOpening(app, overseas);
        var music = device.Voices.Single(v => v.ClipName == "find_bgm");
        Assert.True(music.Loop && music.Playing);
        Assert.True(music.Volume > 0);

        var sounds = app.services.Get<SoundManager>();
        sounds.GameMute = true;
        h.host.Step(1);
        Assert.Equal(0, music.Volume);
        sounds.GameMute = false;
        h.host.Step(1);
        Assert.True(music.Volume > 0);

        var loading = app.services.Get<LoadingManager>();
        h.host.Click(tap);
        h.StepUntilReal(() => !loading.isSwitching, what: "the switch behind the curtain");
        Assert.False(Solvane.Engine.Scene.Component.IsAlive(opening));
        h.StepUntilReal(() => music.Stopped, what: "the opening's music fading out");
    }

    /// <summary>An opening set to play no music stops before its update check: no login, no report, its buttons still answer.</summary>
    [Fact]
    public void An_opening_window_with_no_music_starts_no_login()
    {
        var device = new Solvane.Engine.Audio.RecordingSoundDevice();
        h.host.Engine.Sound = device;
        peer.Answer("/config/1.2.0.xml", "<config><AndroidBackendResPath></AndroidBackendResPath></config>");
        var app = Start(() => new OfflineAuth(h.host.Engine.Time, h.bridge));
        WindowManager? windows = null;
        h.StepUntil(() => (windows = app.services.Find<WindowManager>()) != null, what: "the window manager");
        windows!.RegisterTemplate(GameProcedure.kOpeningWindow, parent =>
        {
            var window = CodeWindows.Make<OpeningWindow>(parent, GameProcedure.kOpeningWindow);
            window.BGM = GlobalSoundRes.GlobalResIndex_None;
            return window;
        });
        h.StepUntilReal(() => Opening(app) != null, what: "the opening window");
        var opening = Opening(app)!;
        Assert.False(opening.loggingIn || opening.loggedIn);
        Assert.Equal(0, opening.musicLoopId);
        Assert.DoesNotContain(device.Voices, v => v.ClipName == "find_bgm");
        Assert.DoesNotContain(FindGameProxy.OpenStep.ShowOpenWindow.ToString(), openSteps);
        opening.CADPA_Click();
        // The tip is one of the global windows, not the opening's own.
        Assert.Equal("ui_global", windows.FindWindow<CADPATipWindow>()!.mGroupName);
    }

    /// <summary>The mainland opening stands on the backdrop the calendar names for the day of the game's clock; the day a season ends belongs to the next.</summary>
    [Theory]
    [InlineData("2027-04-10T12:00", FindPieces.kOpeningBackdropDay)]
    [InlineData("2027-07-01T08:00", FindPieces.kOpeningBackdropMoon)]
    [InlineData("2027-10-15T20:00", FindPieces.kOpeningBackdrop)]
    [InlineData("2027-11-30T23:59", FindPieces.kOpeningBackdrop)]
    [InlineData("2027-12-01T00:00", FindPieces.kOpeningBackdropMoon)]
    [InlineData("2028-02-29T10:00", FindPieces.kOpeningBackdropMoon)]
    [InlineData("2028-03-01T00:00", FindPieces.kOpeningBackdropDay)]
    public void The_mainland_opening_stands_on_the_backdrop_of_the_day(string localNow, string expected)
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var zone = TimeZoneInfo.CreateCustomTimeZone("opening test", TimeSpan.FromHours(9), "opening test", "opening test");
        clock.SetLocalTimeZone(zone);
        clock.SetUtcNow(new DateTimeOffset(DateTime.Parse(localNow, System.Globalization.CultureInfo.InvariantCulture), zone.BaseUtcOffset));
        h.services.Add<TimeProvider>(clock, owned: false);
        peer.Answer("/config/1.2.0.xml", "<config><AndroidBackendResPath></AndroidBackendResPath></config>");
        var app = Start(() => new OfflineAuth(h.host.Engine.Time, h.bridge), streaming: Streaming(GlobalBundles.kGroups.Append(FindPieces.kGroup).ToArray()));
        h.StepUntilReal(() => Opening(app) != null, what: "the opening window");
        var opening = Opening(app)!;
        Assert.Equal(expected, opening.openingRes);
        Assert.Equal(expected, opening.Node.Find("Background")!.GetComponent<Solvane.Engine.UI.Image>()!.Sprite?.Name);
    }

    /// <summary>
    /// The choice among dated backgrounds: the entries whose days hold the time (the last day left out), all of them
    /// when none does; an entry with an unreadable date is never meant for a day.
    /// </summary>
    [Theory]
    [InlineData("2027-05-01T00:00", "spring")]
    [InlineData("2027-05-31T23:59", "spring")]
    [InlineData("2027-06-01T00:00", "open")]
    [InlineData("2026-12-31T23:59", "early")]
    [InlineData("2026-01-01T00:00", "early")]
    public void A_dated_background_is_chosen_only_within_its_days(string now, string expected)
    {
        OpeningResInfo[] config = [new("spring", "20270501", "20270601"), new("open", "20270601"), new("early", "", "20270101"), new("broken", "2027-05-01", "")];
        var time = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        for (int seed = 0; seed < 8; seed++) Assert.Equal(expected, OpeningScreen.Choose(config, time, new Random(seed))!.res);
        h.Logged("opening background broken has an unreadable date: 2027-05-01 - ");
    }

    [Fact]
    public void With_no_background_meant_for_the_day_any_of_them_is_drawn()
    {
        OpeningResInfo[] config = [new("a", "20270101", "20270201"), new("b", "20270301", "20270401")];
        var drawn = Enumerable.Range(0, 40).Select(seed => OpeningScreen.Choose(config, new DateTime(2027, 2, 10), new Random(seed))!.res).ToHashSet();
        Assert.Equal(["a", "b"], drawn.Order());
        Assert.Null(OpeningScreen.Choose([], new DateTime(2027, 2, 10), new Random(1)));
    }

    /// <summary>The overseas opening draws one of its backdrops, a picture of the window pieces, not a plain colour.</summary>
    [Fact]
    public void The_overseas_opening_stands_on_one_of_the_backdrop_pictures()
    {
        peer.Answer("/config/1.2.0.xml", "<config><AndroidBackendResPath></AndroidBackendResPath></config>");
        var app = Start(() => new OfflineAuth(h.host.Engine.Time, h.bridge), streaming: Streaming(GlobalBundles.kGroups.Append(FindPieces.kGroup).ToArray()));
        WindowManager? windows = null;
        h.StepUntil(() => (windows = app.services.Find<WindowManager>()) != null, what: "the window manager");
        GlobalOpeningWindow.Use(windows!);
        GlobalOpeningWindow? opening = null;
        h.StepUntilReal(() => (opening = windows!.FindWindow<GlobalOpeningWindow>()) != null, what: "the overseas opening window");
        Assert.Contains(opening!.openingRes, FindPieces.kOpeningBackdrops);
        Assert.Equal(opening.openingRes, opening.Node.Find("OpeningBackground")!.GetComponent<Solvane.Engine.UI.Image>()!.Sprite?.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_settings_logout_asks_first_and_a_yes_leaves_the_opening_window_alone_where_a_tap_signs_in_again(bool yes)
    {
        peer.Answer("/config/1.2.0.xml", "<config><AndroidBackendResPath></AndroidBackendResPath></config>");
        var app = Start(() => new OfflineAuth(h.host.Engine.Time, h.bridge));
        h.StepUntilReal(() => Opening(app)?.loggedIn == true, what: "the login");
        var loading = app.services.Get<LoadingManager>();
        var windows = app.services.Get<WindowManager>();
        Opening(app)!.Play();
        h.StepUntilReal(() => !loading.isSwitching, what: "the switch to the main window");
        var main = windows.FindWindow<MainWindow>()!;
        static void Tap(Solvane.Engine.Scene.Node at, string path) => at.Find(path)!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Tap(main.Node, "PlayerInfoBar/SetupButton");
        var setup = windows.FindWindow<GameSetupWindow>()!;
        Tap(setup.Node, "Panel/LogoutButton");
        var question = windows.FindWindow<YesNoMsgBox>()!;
        Assert.Equal(SetupTexts.kLogoutQuestion, question.textId);
        h.StepUntil(() => question.IsStarted, what: "the question box started, its buttons wired");
        Tap(question.Node, "WindowBG/" + (yes ? "YesButton" : "NoButton"));
        if (!yes)
        {
            h.StepUntilReal(() => windows.FindWindow<YesNoMsgBox>() == null, what: "the answer");
            Assert.False(loading.isSwitching);
            Assert.NotNull(windows.FindWindow<GameSetupWindow>());
            Assert.True(app.services.Get<Myself>().Online);
            return;
        }
        // Behind the curtain the account's screens go and the player is offline when the opening window comes.
        h.StepUntilReal(() => (loading.current as LogoutTarget)?.window != null, what: "the logout");
        Assert.IsType<OpeningWindow>(Assert.Single(windows.activeStack!.windows));
        Assert.Null(windows.FindWindow<MainWindow>());
        Assert.False(app.services.Get<Myself>().Online);
        h.StepUntilReal(() => !loading.isSwitching, what: "the end of the switch");
        // The opening window signs the player in again; its tap enters the main window.
        var opening = Opening(app)!;
        h.StepUntilReal(() => opening.loggedIn, what: "the new login");
        opening.Play();
        h.StepUntilReal(() => !loading.isSwitching && windows.FindWindow<MainWindow>() != null, what: "the main window again");
        Assert.True(app.services.Get<Myself>().Online);
    }

    sealed class Pages : QuorvelGame.AppUpdaterLib.Runtime.IExternalUrlOpener
    {
        public readonly List<string> opened = [];
        public void OpenUrl(string url) => opened.Add(url);
    }

    [Theory]
    [InlineData("<ForceUpdate>1</ForceUpdate><UpdateUrl>https://example.test/get?v=2</UpdateUrl>", true, "https://example.test/get?v=2")]
    [InlineData("<Update>1</Update>", false, "https://store.example.test/find")]
    [InlineData("<Update>1</Update><UpdateUrl>file:///etc/passwd</UpdateUrl>", false, null)]
    public void An_update_is_offered_over_the_login_and_a_forced_one_stops_it(string config, bool forced, string? opens)
    {
        var pages = new Pages();
        h.services.Add<QuorvelGame.AppUpdaterLib.Runtime.IExternalUrlOpener>(pages);
        peer.Answer("/config/1.2.0.xml", "<config><AndroidBackendResPath></AndroidBackendResPath>" + config + "</config>");
        h.services.Add(new AuthManagerResolver { Resolver = () => new OfflineAuth(h.host.Engine.Time, h.bridge) });
        // No backend: its login and upload go to bare routes, which are no web address.
        h.Expect("WebRequest get error:not a web address url:/");
        var app = h.Create(new FindGameOptions
        {
            gameVersion = "1.2.0", webConfigPath = peer.root, dataPath = data, keySecret = "installation secret",
            storePageUrl = "https://store.example.test/find", streamingAssetsPath = Streaming(GlobalBundles.kGroups),
            createPersistent = (name, password) => new XmlPersistentEncrypt(data, name, password()),
        });
        h.StepUntilReal(() => app.services.Find<WindowManager>()?.FindWindow<UpdateWindow>() != null, what: "the update window");
        var update = app.services.Get<WindowManager>().FindWindow<UpdateWindow>()!;
        var opening = Opening(app)!;
        Assert.Equal(forced, update.forced);
        Assert.Equal(!forced, update.closable);
        update.Button_Click();
        Assert.Equal(opens == null ? [] : [opens], pages.opened);
        if (opens == null) h.Logged("UpdateWindow ----> not a web address: \"file:///etc/passwd\"");
        update.OnBack();
        Assert.Equal(forced, update.isOpen);
        if (forced)
        {
            // half a second in which nobody may be logged in
            h.host.Step(30);
            Assert.False(opening.loggingIn || opening.loggedIn);
        }
        else h.StepUntilReal(() => opening.loggedIn, what: "the login behind an optional update");
    }
}
