using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>
/// A find game over the shipped tables and scene bundles, with the managers the scenes and the main window use.
/// A play taps the scene's next key the way the hint finds it, and answers the windows the scene opens as a
/// player would, until the main window is back.
/// </summary>
public sealed class ShippedFindGame : IDisposable
{
    public readonly FindGameHarness h = new();
    public readonly string folder = Directory.CreateTempSubdirectory().FullName;
    public readonly SceneFixture.TestAds ads = new();
    public readonly StaminaPurse stamina = new(50);
    public GlobalObjects app = null!;

    /// <param name="pieces">Whether the window pieces' bundle ships too, so that the windows are drawn framed.</param>
    /// <param name="clock">The game's clock; none: the machine's.</param>
    /// <param name="backend">The backend the game server talks to; none: a game server with no backend address.</param>
    public ShippedFindGame(bool pieces = false, TimeProvider? clock = null, LocalPeer? backend = null)
    {
        if (clock != null) h.services.Add(clock);
        var content = Path.Combine(SceneFixture.RepoRoot(), "content", "findgame");
        if (pieces) File.CreateSymbolicLink(Path.Combine(folder, FindPieces.kGroup), Path.Combine(content, "res", FindPieces.kGroup));
        foreach (var bundle in Directory.GetFiles(Path.Combine(content, "bundles")))
            File.CreateSymbolicLink(Path.Combine(folder, Path.GetFileName(bundle)), bundle);
        File.CreateSymbolicLink(Path.Combine(folder, SceneGlobalArt.kGroup), Path.Combine(content, "res", SceneGlobalArt.kGroup));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "findgame", TableManager.GroupName), Path.Combine(folder, TableManager.GroupName));
        app = h.Create(new FindGameOptions
        {
            keySecret = "shipped secret",
            streamingAssetsPath = folder,
            dataPath = Path.Combine(folder, "data"),
            backendUrl = backend?.Url(LocalPeer.kBackend) ?? "",
            scenes = new SceneServicesOptions { ads = ads, stamina = stamina, sounds = _ => new Silent(), minLoadingSeconds = 0.1f },
            addManagers = root =>
            {
                if (backend != null)
                {
                    new Node(nameof(HttpManager), root).AddComponent<HttpManager>();
                    new Node(nameof(GameServer), root).AddComponent<GameServer>();
                }
                new Node(nameof(DeviceOrientation), root).AddComponent<DeviceOrientation>();
                new Node(nameof(ResourceManager), root).AddComponent<ResourceManager>();
                new Node(nameof(TableManager), root).AddComponent<TableManager>();
                new Node(nameof(GameSetting), root).AddComponent<GameSetting>();
                new Node(nameof(LanguageText), root).AddComponent<LanguageText>();
                new Node(nameof(WindowManager), root).AddComponent<WindowManager>();
                new Node(nameof(FindPlayer), root).AddComponent<FindPlayer>();
                new Node(nameof(SceneManager), root).AddComponent<SceneManager>();
                new Node(nameof(LoadingManager), root).AddComponent<LoadingManager>();
                new Node(nameof(Myself), root).AddComponent<Myself>();
                new Node(nameof(BagManager), root).AddComponent<BagManager>();
                new Node(nameof(GhostManager), root).AddComponent<GhostManager>();
                new Node(nameof(AwardManager), root).AddComponent<AwardManager>();
                new Node(nameof(VolumeManager), root).AddComponent<VolumeManager>();
            },
        });
        h.StepUntil(() => app.isRunning, what: "the start-up");
        // The modes' entry windows ask the game server for the rank week; it has no backend here, so this answers as one does.
        app.services.Add<IRankRefreshSource>(new ServerWeek(), owned: false);
        // The modes' scene order is the same in every run of the tests.
        app.random = new Random(7);
    }

    /// <summary>The rank week as the game server answers it: every mode's week ends three days from now.</summary>
    sealed class ServerWeek : IRankRefreshSource
    {
        public void GetRankRefreshInfo(Action<System.Text.Json.Nodes.JsonObject?> answer)
        {
            long now = GameScope.Clock.GetUtcNow().ToUnixTimeSeconds(), end = now + 3 * 86400;
            var reply = new System.Text.Json.Nodes.JsonObject
            {
                ["errorId"] = "0", ["svrTime"] = now, ["TowerBeginTime"] = end - ModeDataBase.kWeekSeconds, ["TowerEndTime"] = end,
            };
            foreach (var mode in new[] { "Endless", "Adv", "Pass", "Surv", "Garbage", "Volume" }) reply[mode + "RankRefreshTime"] = end;
            answer(reply);
        }
    }

    sealed class Silent : ISceneSoundPlayer
    {
        public void Play(string clip, bool loop) { }
        public void Stop(string clip, float fadeSeconds) { }
    }

    /// <summary>A new player whose achievements follow the game's events through its follow hub, as the find game's start sets them up.</summary>
    public AchievementFollow NewPlayerWithAchievements()
    {
        app.services.Get<Myself>().NewPlayerData();
        var achievements = new AchievementFollow(app);
        achievements.Initial();
        app.services.Add(achievements, owned: false);
        app.services.Get<GameFollow>().RegisterFollow(achievements);
        return achievements;
    }

    public SceneManager catalogue => app.services.Get<SceneManager>();
    public FindPlayer player => app.services.Get<FindPlayer>();
    public LoadingManager loading => app.services.Get<LoadingManager>();
    public WindowManager windows => app.services.Get<WindowManager>();
    public T? Window<T>() where T : WindowBase => windows.FindWindow<T>();

    public Scene Enter(int sceneId)
    {
        Assert.True(loading.SwitchToScene(sceneId));
        h.StepUntilReal(() => !loading.isSwitching, what: "the switch to scene " + sceneId);
        var scene = (loading.current as SceneTarget)?.scene;
        Assert.True(scene != null, "scene " + sceneId + " did not open");
        return scene!;
    }

    /// <summary>The first button named <paramref name="name"/> under the window that can be tapped.</summary>
    public static Button? ButtonIn(WindowBase window, string name)
    {
        var buttons = new List<Button>();
        window.Node.GetComponentsInChildren(buttons);
        return buttons.FirstOrDefault(b => b.Node.Name == name && b.Node.ActiveInHierarchy && b.Interactable);
    }

    /// <summary>What the play did: the windows it answered, in order.</summary>
    public readonly List<string> steps = [];

    /// <summary>The ghosts whose unlock window the play closed by its button, in order.</summary>
    public readonly List<uint> ghostsShown = [];

    GhostUnlockWindow? mGhostWindow;

    /// <summary>Closes an open ghost unlock window by its button, as the player does; false when none is open.</summary>
    public bool CloseGhostWindow()
    {
        // The newest on top: a find made while another's window shows opens over it.
        if (windows.topStack.windows.OfType<GhostUnlockWindow>().LastOrDefault() is not { } ghost || ButtonIn(ghost, "BtnOk") is not { } ok) return false;
        if (ghost != mGhostWindow) ghostsShown.Add(ghost.ghostId);
        mGhostWindow = ghost;
        steps.Add("GhostUnlockWindow.BtnOk");
        h.host.Click(ok.Node);
        h.host.StepSeconds(0.2f);
        return true;
    }

    /// <summary>What each moon award showed when it was collected: the moons lit and its texts.</summary>
    public readonly List<(int lit, List<string> texts)> moonAwards = [];

    /// <summary>
    /// Plays the scene that is open to its end: the next key not found is made visible as the hint makes it and
    /// tapped; the mission's menu is answered "Continue" while keys are left, else "Leave"; the award is collected. Ends when the
    /// main window is back; fails on a scene that cannot be ended within <paramref name="seconds"/> of game time.
    /// </summary>
    public void PlayToEnd(Scene scene, float seconds = 600, Func<bool>? until = null)
    {
        var logic = scene.GetComponent<SceneLogicBase>()!;
        Actor? last = null;
        // As in a run: the curtain's wait for a bundle is bounded by the wall, not charged to the budget.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // A play of the scene, a tap a tenth of a second, within its budget of game time: the failure after the loop
        // names what was left open.
        for (float t = 0; t < seconds && wall.Elapsed < kRunWall; t += loading.isSwitching ? 0 : 0.1f)
        {
            if (until?.Invoke() == true) return;
            if (loading.isSwitching) Thread.Sleep(1);
            if (loading.isSwitching || scene.inputBlocked) { h.host.StepSeconds(0.1f); continue; }
            if (Window<MainWindow>() != null && (loading.current as SceneTarget) == null)
            {
                Assert.DoesNotContain(h.log.Texts(LogLevel.Error), l => l.StartsWith("Not found sceneId", StringComparison.Ordinal));
                return;
            }
            if (Window<MoonAwardWindow>() is { } award && ButtonIn(award, "BtnCollect") != null) moonAwards.Add(Shown(award));
            if (CloseGhostWindow() || Answer<MoonAwardWindow>("BtnCollect") || Answer<Circle2AwardWindow>("BtnExit") || Answer<SurvivalMoonAwardWindow>("ExitButton")
                // A mission that leaves no key to find is left by its menu's exit, which pays the award.
                || Answer<SetupMenuWindow>(Component.IsAlive(logic) && logic.GetNoFoundActor() == null ? "BtnLeave" : "BtnContinue")
                || Answer<SetupMenuWindowMini>("BtnContinue")
                || (Window<NewbieWindow>() is { shown: true, blocking: false } && Answer<NewbieWindow>("Background")))
            {
                h.host.StepSeconds(0.1f);
                continue;
            }
            Assert.True(Window<FailedWindow>() == null, "the time ran out; keys: " + string.Join(", ", scene.KeyActorList.Select(a => a.Name + (a.IsFound ? "+" : "-") + (a.Show ? "s" : "h") + (a.IsKey ? "k" : "")))
                + "; found " + scene.SceneData?.GetFoundKeyCount() + "; next " + logic.GetNoFoundActor()?.Name);
            if (windows.topStack.windows.Concat(windows.stacks.SelectMany(s => s.windows)).Any(w => w.kind != WindowKind.HUD && w is not TimeoutWindow))
            {
                h.host.StepSeconds(0.1f);
                continue;
            }
            if (Component.IsAlive(logic) && (Partner(scene, last) ?? logic.GetNoFoundActor()) is { } actor && actor.IsKey)
            {
                last = actor;
                var visibles = new List<ActorVisible>();
                actor.Node.GetComponents(visibles);
                if (visibles.Any(v => v is ActorVisibleDayNight && !v.Show))
                {
                    scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_TouchSwitchDayNight, new Action(() => { }));
                    h.host.StepSeconds(1);
                    continue;
                }
                foreach (var visible in visibles) visible.Show = true;
                MakeNoiseUntilShown(scene, actor);
                actor.OnActorClick();
                h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
                continue;
            }
            h.host.StepSeconds(0.1f);
        }
        Assert.Fail("the scene did not end; the play: " + string.Join(", ", steps) + "; open: "
            + string.Join(", ", windows.topStack.windows.Concat(windows.stacks.SelectMany(s => s.windows)).Select(w => w.Node.Name + "/" + w.kind)));
    }

    /// <summary>
    /// Plays a scene until every object is found (or <paramref name="until"/> holds), as a player does: a first
    /// completion goes to the selector, and the scene is entered again to find the rest (a scene that starts every
    /// play afresh ends with its play).
    /// </summary>
    public void PlayWhole(int sceneId, Func<bool>? until = null)
    {
        var info = catalogue.GetSceneInfo(sceneId)!;
        for (int play = 0; play < 3; play++)
        {
            PlayToEnd(Enter(sceneId), until: until);
            if (until?.Invoke() == true) return;
            bool rest = SceneManager.KeepsKeys(SceneManager.GetSceneType(info))
                && player.data.GetScene(info.SceneName) is { } record && record.GetFoundKeyCount() < info.GetTotalStar(record);
            if (!rest) break;
        }
        Assert.True(until == null, "scene " + sceneId + " ended before what was waited for; the play: " + string.Join(", ", steps));
    }

    /// <summary>A scene entered as a player enters it: its card on the strip, its window's start button, the scene once it takes over.</summary>
    public Scene EnterFromCard(int sceneId)
    {
        OpenMain();
        TapCard(sceneId);
        h.StepUntil(() => Window<SceneWindow>() is { sceneId: var id } && id == sceneId, what: "the scene's window");
        var entry = Window<SceneWindow>()!;
        h.host.StepSeconds(SceneWindow.DisableInputTime + 0.1f);
        h.host.Click(entry.Node.Find("Panel/Level/StartButton")!);
        h.StepUntilReal(() => !loading.isSwitching && loading.current is SceneTarget, what: "the scene");
        return ((SceneTarget)loading.current!).scene!;
    }

    /// <summary>
    /// An object a tap passes through while hidden (a loudness scene's): the player makes noise, the V key held, until
    /// it shows. A key held already stays held.
    /// </summary>
    public void MakeNoiseUntilShown(Scene scene, Actor actor)
    {
        if (scene.passesTaps?.Invoke(actor) != true) return;
        var input = h.host.Engine.Input;
        bool held = input.GetKey(Solvane.Engine.Input.Key.V);
        input.SetKey(Solvane.Engine.Input.Key.V, true);
        h.StepUntil(() => scene.passesTaps?.Invoke(actor) != true, what: actor.Name + " shown by the noise");
        if (!held) input.SetKey(Solvane.Engine.Input.Key.V, false);
        // A noise loud enough finds the scene's ghost, whose window the player closes with its button before playing on.
        h.host.Step();
        if (Window<GhostUnlockWindow>() is { isOpen: true } ghost)
        {
            h.host.StepSeconds(InputGuard.kSeconds + 0.05f);
            h.host.Click(ghost.Node.Find("Panel/BtnOk")!);
            h.StepUntil(() => !ghost.isOpen, what: "the ghost's window closed");
        }
    }

    /// <summary>The scene's menu (or the event's quit window) by the back key, pressed until it opens: a tip over the scene's start takes it first, once it can be closed.</summary>
    public WindowBase MenuByBackKey()
    {
        WindowBase? menu = null;
        // A press a quarter of a second, as a player presses again when nothing came; the assert after names the miss.
        for (int i = 0; i < 40 && menu == null; i++)
        {
            h.host.PressKey(Solvane.Engine.Input.Key.Escape);
            h.host.StepSeconds(0.25f);
            menu = (WindowBase?)Window<SetupMenuWindow>() ?? (WindowBase?)Window<SetupMenuWindowMini>() ?? Window<HiddenEventQuitWindow>();
        }
        Assert.True(menu != null, "the back key opened no menu");
        return menu!;
    }

    /// <summary>The main window, as the find game's start opens it once the player is in.</summary>
    public MainWindow OpenMain()
    {
        h.StepUntil(() => Window<MainWindow>() != null || !loading.isSwitching, what: "the start");
        if (Window<MainWindow>() == null) Assert.True(loading.SwitchToSceneSelector(null, false, 0));
        h.StepUntilReal(() => !loading.isSwitching && Window<MainWindow>() != null, what: "the main window");
        var strip = Window<MainWindow>()!.strip!;
        h.StepUntil(() => !strip.rolling, what: "the strip at rest");
        return Window<MainWindow>()!;
    }

    /// <summary>
    /// Turns the main window's strip with the wheel, as a player does, until the card of <paramref name="sceneId"/>
    /// is where a tap reaches it, then taps it.
    /// </summary>
    /// <summary>A level award that opened over the main window is put away by its button, as a player does; false when none is open.</summary>
    public bool PutAwayLevelAward()
    {
        if (windows.topStack.windows.Concat(windows.stacks.SelectMany(s => s.windows)).OfType<PlayerLevelAwardWindow>().FirstOrDefault() is not { } levelAward) return false;
        h.StepUntil(() => ButtonIn(levelAward, "BtnClose") != null, what: "the level award's button");
        h.host.StepSeconds(0.5f);
        h.host.Click(ButtonIn(levelAward, "BtnClose")!.Node);
        h.host.StepSeconds(0.5f);
        return true;
    }

    public void TapCard(int sceneId)
    {
        var strip = Window<MainWindow>()!.strip!;
        var query = new Solvane.Engine.Hosting.PlayQuery(h.host.Engine);
        string name = "Scene_" + sceneId;
        int index = strip.scenes.ToList().FindIndex(s => s.SceneId == sceneId);
        Assert.True(index >= 0, name + " is not on the strip");
        // A turn of the wheel a try, each waiting for the strip to rest, until the card is tappable.
        for (int i = 0; i < 80; i++)
        {
            h.StepUntil(() => !strip.rolling && !loading.isSwitching, what: "the strip at rest");
            if (CloseGhostWindow()) continue;
            if (PutAwayLevelAward()) continue;
            if (index == strip.centered && query.Locate(name) is { State: Solvane.Engine.Hosting.PlayQuery.SpotState.Tappable } spot)
            {
                h.host.Click(spot.Window.Center);
                return;
            }
            h.host.MovePointer(h.host.WindowCenterOf(strip.grid!.Node));
            h.host.Engine.Input.AddScroll(index > strip.centered ? -1f : 1f);
            h.host.StepSeconds(SelectItem.kCaptureSeconds + 0.3f);
        }
        Assert.Fail(name + " was not reached on the strip; it is " + query.Locate(name)?.State + ", open: "
            + string.Join(", ", windows.topStack.windows.Concat(windows.stacks.SelectMany(s => s.windows)).Select(w => w.Node.Name + "/" + w.kind)));
    }

    /// <summary>A mode's entry window, reached as a player reaches it: the main window, the mode's card.</summary>
    public void OpenRunEntry(int modeId)
    {
        OpenMain();
        TapCard(modeId);
        h.StepUntil(() => windows.FindWindow<ModeSceneWindowBase>() is { } w && w.sceneInfo?.SceneId == modeId, what: "the entry window of mode " + modeId);
    }

    /// <summary>The scene of the run or play open now.</summary>
    public Scene? current => (loading.current as ISceneSwitchTarget)?.scene;

    /// <summary>
    /// Plays a mode's run from its entry window to its end: the entry's Play, the picks and announcements as they
    /// come, the objects of <paramref name="rounds"/> round scenes found, at most <paramref name="maxFinds"/> (then
    /// none more, so the clock ends the run), the coin grab, the run award. Ends when the main window is back, or
    /// part-way once <paramref name="until"/> holds.
    /// </summary>
    /// <summary>The finds a run's player makes at most: a run whose finds add time then ends by its clock.</summary>
    public const int kRunFinds = 40;

    /// <summary>The wall time a run may take at most, however much of it the curtain holds.</summary>
    static readonly TimeSpan kRunWall = TimeSpan.FromMinutes(3);

    public SurvivalMoonAwardWindow? PlayRun(int rounds, float seconds = 900, int maxFinds = kRunFinds, Func<bool>? until = null)
    {
        var entry = windows.FindWindow<ModeSceneWindowBase>()!;
        Assert.NotNull(entry);
        h.host.StepSeconds(entry.DisableInputTime + 0.1f);
        Assert.Equal(FindTexts.Get(app, FindTexts.kPlay), Texts(entry.Node.Find("Panel/OpenButton")!).First());
        h.host.Click(entry.Node.Find("Panel/OpenButton")!);
        SurvivalMoonAwardWindow? award = null;
        Scene? last = null;
        int played = 0, finds = 0;
        // The curtain waits for the round's bundle, opened on a worker thread: on a loaded machine that can take longer
        // than stepping the whole budget's frames does, so time behind the curtain is not charged to the budget; the
        // wall bounds it instead (a switch that never ends still fails below).
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // A play of the scene, a tap a tenth of a second, within its budget of game time: the failure after the loop
        // names what was left open.
        for (float t = 0; t < seconds && wall.Elapsed < kRunWall; t += loading.isSwitching ? 0 : 0.1f)
        {
            if (until?.Invoke() == true) return award;
            if (CloseGhostWindow()) continue;
            if (!loading.isSwitching && current == null && Window<MainWindow>() != null && windows.FindWindow<ModeSceneWindowBase>() == null && t > 1)
            {
                Assert.DoesNotContain(h.log.Texts(LogLevel.Error), l => l.StartsWith("Not found sceneId", StringComparison.Ordinal));
                return award;
            }
            if (Window<MsgBox>() is { } box) Assert.Fail("a message box opened: " + string.Join(" ", Texts(box)));
            if (Window<SurvivalMoonAwardWindow>() is { } a && ButtonIn(a, "ExitButton") != null) award = a;
            if (Answer<SurvivalMoonAwardWindow>("ExitButton") || Answer<AdventureReadyWindow>("Pick0") || Answer<AdventureReadyWindow>("FixedScene")
                || Answer<SurvivalRoundWindow>("Background") || Answer<EndlessReadyWindow>("Background"))
            {
                h.host.StepSeconds(0.1f);
                continue;
            }
            if (loading.isSwitching) Thread.Sleep(1);
            if (loading.isSwitching || current is not { } scene || scene.inputBlocked
                || windows.topStack.windows.Concat(windows.stacks.SelectMany(s => s.windows)).Any(w => w.kind != WindowKind.HUD && w is not (TimerWindow or EndlessTimerWindow or GamePlayWindow)))
            {
                if (Window<GamePlayWindow>() is { over: false } grab && grab.Node.Find("PlayArea") is { } area) h.host.Click(area);
                h.host.StepSeconds(0.1f);
                continue;
            }
            if (scene != last) { last = scene; played++; }
            if (played <= rounds && finds < maxFinds && scene.GetComponent<SceneLogicBase>() is { } logic && Component.IsAlive(logic) && logic.GetNoFoundActor() is { IsKey: true } actor)
            {
                var visibles = new List<ActorVisible>();
                actor.Node.GetComponents(visibles);
                foreach (var visible in visibles) visible.Show = true;
                MakeNoiseUntilShown(scene, actor);
                actor.OnActorClick();
                finds++;
                h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
                continue;
            }
            h.host.StepSeconds(0.1f);
        }
        Assert.Fail("the run did not end" + (loading.isSwitching ? " (behind the curtain, " + wall.Elapsed.TotalSeconds.ToString("F0") + " s of wall time in)" : "")
            + "; the play: " + string.Join(", ", steps) + "; open: "
            + string.Join(", ", windows.topStack.windows.Concat(windows.stacks.SelectMany(s => s.windows)).Select(w => w.Node.Name + "/" + w.kind)));
        return null;
    }

    public static IEnumerable<string> Texts(WindowBase window) => Texts(window.Node);

    public static IEnumerable<string> Texts(Node node)
    {
        var nodes = new List<Solvane.Engine.UI.Text>();
        node.GetComponentsInChildren(nodes);
        return nodes.Select(t => t.Value);
    }

    /// <summary>The other half of a pair scene's tapped key (alike emoji are named after one another), while it is not found.</summary>
    static Actor? Partner(Scene scene, Actor? tapped) =>
        tapped == null || scene.SceneData?.FindKey(tapped.Name) is { beFound: true } ? null
        : scene.KeyActorList.FirstOrDefault(a => a != tapped && a.IsKey && scene.SceneData?.FindKey(a.Name) is not { beFound: true }
            && (a.Name.Contains(tapped.Name, StringComparison.Ordinal) || tapped.Name.Contains(a.Name, StringComparison.Ordinal)));

    static (int lit, List<string> texts) Shown(WindowBase window)
    {
        var nodes = new List<Solvane.Engine.UI.Text>();
        window.Node.GetComponentsInChildren(nodes);
        var moons = window.Node.Find("Panel/MoonList");
        int lit = moons == null ? 0 : Enumerable.Range(0, moons.ChildCount).Count(i => moons.GetChild(i).Name.StartsWith("MoonLit", StringComparison.Ordinal));
        return (lit, nodes.Select(t => t.Value).ToList());
    }

    bool Answer<T>(string button) where T : WindowBase
    {
        if (Window<T>() is not { } window || ButtonIn(window, button) is not { } b) return false;
        steps.Add(typeof(T).Name + "." + button);
        b.Click();
        return true;
    }

    public void Dispose()
    {
        h.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

public sealed class ShippedScenePlayTests
{
    /// <summary>The scenes the main window's strip lists that a player plays by finding objects.</summary>
    public static TheoryData<int> StripScenes()
    {
        var data = new TheoryData<int>();
        using var game = new ShippedFindGame();
        foreach (var info in game.catalogue.SceneInfoOrder)
            if (info.Enable == 1 && info.ShowType == SceneInfo.SceneShowType.SST_SHOWINFIRST && SceneManager.GetSceneType(info) is SceneInfo.ProtoType.PT_Normal or SceneInfo.ProtoType.PT_Speaial or SceneInfo.ProtoType.PT_Text
                or SceneInfo.ProtoType.PT_MonthSupply)
                data.Add(info.SceneId);
        return data;
    }

    [Theory]
    [MemberData(nameof(StripScenes))]
    public void Every_shipped_scene_played_to_its_end_pays_its_award_and_returns_to_the_main_window(int sceneId)
    {
        using var game = new ShippedFindGame();
        var info = game.catalogue.GetSceneInfo(sceneId)!;
        long gold = game.player.data.gold;
        game.PlayWhole(sceneId);
        var record = game.player.data.GetScene(info.SceneName)!;
        Assert.True(record.success >= 1, info.SceneNameText + " was not counted as completed");
        Assert.True(game.player.data.gold > gold, info.SceneNameText + " paid no gold; the play: " + string.Join(", ", game.steps));
        Assert.NotNull(game.Window<MainWindow>());
        Assert.DoesNotContain(game.h.log.Texts(LogLevel.Error), l => l.Contains("unexpected"));
        // The award shows the moons the scene pays, and finds of no more than the scene holds.
        var (lit, texts) = game.moonAwards.Last();
        Assert.Equal(game.player.data.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_ALL), lit);
        foreach (var found in texts.Select(t => System.Text.RegularExpressions.Regex.Match(t, @"^Found (\d+)/(\d+)$")).Where(m => m.Success))
            Assert.True(int.Parse(found.Groups[1].Value) <= int.Parse(found.Groups[2].Value), info.SceneNameText + " shows " + found.Value);
    }

    /// <summary>
    /// On a Sunday the activity page's banner is the shipped cooperation scene's: its tap enters the scene, which
    /// plays to its award and back to the main window, and keeps its finds for the next play.
    /// </summary>
    [Fact]
    public void The_sunday_cooperation_banner_enters_the_shared_garden_which_plays_to_its_award()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2027, 1, 3, 12, 0, 0, TimeSpan.Zero));
        clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        Assert.Equal(DayOfWeek.Sunday, clock.GetLocalNow().DayOfWeek);
        using var game = new ShippedFindGame(clock: clock);
        var main = game.OpenMain();
        game.h.host.Click(main.Node.Find("Dock/" + MainWindow.MainButton.Button4)!);
        game.h.StepUntil(() => main.currentPage == MainWindow.MainButton.Button4.ToString(), what: "the activity page");
        game.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        var page = main.activity!;
        Assert.Equal(ActivitySelectPage.ShowBannerType.Cooperation, page.Banner);
        Assert.False(page.PlayerMakerCommunity?.ActiveSelf ?? false);
        var banner = page.Cooperation!;
        Assert.Equal("Together today: The Shared Garden", banner.GetComponentInChildren<Text>()!.Value);
        // Not on the strip: the banner is its way in.
        Assert.Equal(SceneInfo.SceneShowType.SST_NOTSHOW, game.catalogue.GetSceneInfo(ActivitySelectPage.CooperationOf(game.app))!.ShowType);
        game.h.host.Click(banner);
        game.h.StepUntilReal(() => !game.loading.isSwitching && game.loading.current is SceneTarget, what: "the cooperation scene");
        var scene = ((SceneTarget)game.loading.current!).scene!;
        Assert.Equal(SceneInfo.ProtoType.PT_Cooperation, SceneManager.GetSceneType(scene.SceneInfo!));
        long gold = game.player.data.gold;
        game.PlayToEnd(scene);
        Assert.True(game.player.data.gold > gold, "the shared garden paid no gold; the play: " + string.Join(", ", game.steps));
        Assert.NotNull(game.Window<MainWindow>());
        var record = game.player.data.GetScene(scene.SceneInfo!.SceneName)!;
        Assert.True(record.success >= 1);
        Assert.True(record.GetFoundKeyCount() >= scene.SceneInfo.GetMission(record));
    }

    [Theory]
    [MemberData(nameof(StripScenes))]
    public void Every_shipped_scene_is_left_on_its_first_play_by_the_back_key_and_its_menu_whose_button_shows_from_the_start(int sceneId)
    {
        using var game = new ShippedFindGame();
        var scene = game.Enter(sceneId);
        game.h.StepUntil(() => !scene.inputBlocked && scene.SceneUI != null, what: "the input release");
        Assert.True((scene.SceneUI as SceneUIBase)?.SetupButton?.ActiveInHierarchy == true, "no menu button on the first play");
        var menu = game.MenuByBackKey();
        ShippedFindGame.ButtonIn(menu, "BtnLeave")!.Click();
        game.h.StepUntilReal(() => !game.loading.isSwitching && game.Window<MainWindow>() != null, what: "the main window");
        Assert.Null(game.loading.current as SceneTarget);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void A_first_play_is_left_half_way_by_its_menu_button_or_by_the_back_key_while_an_achievement_card_shows(int sceneId)
    {
        using var game = new ShippedFindGame();
        var achievements = game.NewPlayerWithAchievements();
        var info = game.catalogue.GetSceneInfo(sceneId)!;
        var scene = game.Enter(sceneId);
        game.h.StepUntil(() => !scene.inputBlocked && scene.SceneUI != null, what: "the input release");

        // The first find brings its achievement's card; the first back press removes the card, the next opens the menu.
        game.PlayToEnd(scene, until: () => scene.SceneData!.GetFoundKeyCount() == 1);
        achievements.ShowAchievementShowWindow(achievements.AchievementList[0]);
        game.h.host.StepSeconds(0.1f);
        Assert.NotNull(game.Window<AchievementShowWindow>());
        game.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        game.h.host.StepSeconds(0.1f);
        Assert.Null(game.Window<AchievementShowWindow>());
        Assert.Null(game.Window<SetupMenuWindow>());
        game.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        game.h.host.StepSeconds(0.1f);
        var menu = game.Window<SetupMenuWindow>();
        Assert.True(menu != null, info.SceneNameText + ": the back key opened no menu over the card");
        game.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        game.h.host.Click(ShippedFindGame.ButtonIn(menu!, "BtnContinue")!.Node);
        game.h.StepUntil(() => game.Window<SetupMenuWindow>() == null, what: "the menu closed");

        // The same menu by its button in the top bar; leaving keeps the find.
        var button = ((SceneUIBase)scene.SceneUI!).SetupButton!;
        game.h.StepUntil(() => button.ActiveInHierarchy && game.windows.topStack.windows.All(w => w.kind == WindowKind.HUD), what: "the menu button");
        game.h.host.Click(button);
        game.h.StepUntil(() => game.Window<SetupMenuWindow>() != null, what: "the menu by its button");
        game.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        game.h.host.Click(ShippedFindGame.ButtonIn(game.Window<SetupMenuWindow>()!, "BtnLeave")!.Node);
        game.h.StepUntilReal(() => !game.loading.isSwitching && game.Window<MainWindow>() != null, what: "the main window");
        Assert.Null(game.loading.current as SceneTarget);
        Assert.Equal(1, game.player.data.GetScene(info.SceneName)!.GetFoundKeyCount());
    }

    /// <summary>Where a play of Moonlit Garden is cut short by a quit, to be finished on the next start.</summary>
    public enum GardenQuit { None, AfterThreeFinds, AtTheMission }

    /// <summary>
    /// Moonlit Garden played to its award, straight through or ended by a quit (after three finds, or as its mission
    /// takes the player to the selector) and finished on the next start: the experience its first completion paid,
    /// the award's experience and gold, and the gold held.
    /// </summary>
    static (int cleared, int awardExp, int awardGold, long gold) PlayGarden(GardenQuit quit)
    {
        System.Text.Json.Nodes.JsonObject? saved = null;
        int cleared = 0;
        string name = "";
        bool Left(ShippedFindGame game) => !game.loading.isSwitching && game.Window<MainWindow>() != null && game.loading.current is not SceneTarget;
        if (quit != GardenQuit.None)
        {
            using var game = new ShippedFindGame();
            var first = game.Enter(1);
            name = first.SceneInfo!.SceneName;
            if (quit == GardenQuit.AfterThreeFinds) game.PlayToEnd(first, until: () => first.SceneData!.GetFoundKeyCount() == 3);
            else
            {
                // The quit comes as the mission's switch to the selector begins.
                game.PlayToEnd(first, until: () => game.loading.isSwitching);
                cleared = game.player.data.GetScene(name)!.expPaidAhead;
            }
            // The quit: the save as it stands, with no award and no way out of the scene.
            saved = game.player.data.Save();
        }
        using var again = new ShippedFindGame();
        if (saved != null)
        {
            again.player.data.Load(saved);
            again.player.data.InitialPlayerData();
        }
        var scene = again.Enter(1);
        name = scene.SceneInfo!.SceneName;
        Assert.Equal(quit switch { GardenQuit.AfterThreeFinds => 3, GardenQuit.AtTheMission => 5, _ => 0 }, scene.SceneData!.GetFoundKeyCount());
        if (quit != GardenQuit.AtTheMission)
        {
            // The mission goes to the selector; the scene is entered again for the rest.
            again.PlayToEnd(scene, until: () => Left(again));
            cleared = again.player.data.GetScene(name)!.expPaidAhead;
            scene = again.Enter(1);
        }
        again.PlayToEnd(scene, until: () => again.Window<MoonAwardWindow>() != null);
        var award = again.Window<MoonAwardWindow>()!;
        var (awardExp, awardGold) = (award.exp, award.awardGold);
        again.PlayToEnd(scene);
        var record = again.player.data.GetScene(name)!;
        Assert.Equal(8, record.GetFoundKeyCount());
        Assert.Equal(0, record.unpaidFinds);
        return (cleared, awardExp, awardGold, again.player.data.gold);
    }

    [Fact]
    public void The_moon_award_of_finds_whose_experience_the_mission_paid_shows_no_experience()
    {
        using var game = new ShippedFindGame();
        var scene = game.Enter(1);
        game.PlayToEnd(scene);
        var record = game.player.data.GetScene(scene.SceneInfo!.SceneName)!;
        Assert.True(record.expPaidAhead > 0, "the mission paid no experience");
        // Entered again, the five finds are still to be paid: the menu's exit pays them, less what the mission paid.
        scene = game.Enter(1);
        game.h.StepUntil(() => !scene.inputBlocked && scene.SceneUI != null, what: "the play");
        var menu = game.MenuByBackKey();
        game.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        ShippedFindGame.ButtonIn(menu, "BtnLeave")!.Click();
        game.h.StepUntil(() => game.Window<MoonAwardWindow>() != null, what: "the moon award");
        var award = game.Window<MoonAwardWindow>()!;
        Assert.Equal(0, award.exp);
        Assert.True(award.awardGold > 0);
        game.h.host.Step(2); // two frames of the award drawn, in which no experience may show
        Assert.Null(award.Node.Find("Panel/ExpNode"));
        Assert.DoesNotContain("+0", game.h.host.DrawnTexts());
        Assert.Contains("+" + award.awardGold, game.h.host.DrawnTexts());
    }

    [Theory]
    [InlineData(GardenQuit.AfterThreeFinds)]
    [InlineData(GardenQuit.AtTheMission)]
    public void A_scene_ended_by_a_quit_and_finished_on_the_next_start_pays_every_find_once(GardenQuit quit)
    {
        var straight = PlayGarden(GardenQuit.None);
        // The mission of five pays their experience at once; the award pays the gold of all eight and the rest.
        Assert.Equal((5 * 10, 3 * 10, 8 * 10, 8 * 10L), straight);
        Assert.Equal(straight, PlayGarden(quit));
    }

    [Fact]
    public void Won_special_scenes_start_their_next_play_afresh_and_a_word_scene_left_by_its_menu_goes_on_with_its_words_over_a_restart()
    {
        System.Text.Json.Nodes.JsonObject saved;
        using (var game = new ShippedFindGame())
        {
            // Clocktower Dash (timed) and Dusk Village won; Word Library left by its menu after two words.
            game.PlayToEnd(game.Enter(6));
            game.PlayToEnd(game.Enter(7));
            var words = game.Enter(16);
            game.PlayToEnd(words, until: () => words.SceneData!.GetFoundKeyCount() == 2);
            game.h.StepUntil(() => !words.inputBlocked && game.windows.topStack.windows.All(w => w.kind == WindowKind.HUD), what: "the play");
            var menu = game.MenuByBackKey();
            game.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
            (ShippedFindGame.ButtonIn(menu, "BtnLeave") ?? ShippedFindGame.ButtonIn(menu, "ExitButton"))!.Click();
            game.h.StepUntilReal(() => !game.loading.isSwitching && game.Window<MainWindow>() != null, what: "the main window");

            // Dusk Village played again in the same run: none of its objects starts found.
            var village = game.Enter(7);
            Assert.All(village.KeyActorList, a => Assert.False(a.IsFound, a.Name + " starts found"));
            Assert.Equal(0, village.SceneData!.GetFoundKeyCount());
            game.PlayToEnd(village);
            // What the save writes: the record as the next start reads it.
            saved = game.player.data.Save();
        }

        using var again = new ShippedFindGame();
        again.player.data.Load(saved);
        again.player.data.InitialPlayerData();
        foreach (var id in new[] { 6, 7 })
        {
            var info = again.catalogue.GetSceneInfo(id)!;
            var record = again.player.data.GetScene(info.SceneName)!;
            Assert.True(record.GetMoonLevel() > 0, info.SceneNameText + " lost its moons");
            Assert.Equal(0, record.GetFoundKeyCount());
        }
        var wordInfo = again.catalogue.GetSceneInfo(16)!;
        Assert.Equal(2, again.player.data.GetScene(wordInfo.SceneName)!.runFinds.Count);

        // Back in Word Library: the two words of the play left half way stay found, the HUD counts them.
        var scene = again.Enter(16);
        again.h.StepUntil(() => scene.SceneUI != null, what: "the HUD");
        var hud = (SceneTextWindow)scene.SceneUI!;
        again.h.host.StepSeconds(0.5f);
        Assert.Equal(2f / wordInfo.GetMission(scene.SceneData), hud.progress, 3);
        Assert.Equal(2, scene.SceneData!.GetFoundKeyCount());
        var logic = scene.GetComponent<SceneTextLogic>()!;
        Assert.Equal(logic.availableMarks.Count, logic.targetOrder.Count);
        again.PlayToEnd(scene);
        Assert.True(again.player.data.GetScene(wordInfo.SceneName)!.success >= 1, "the word scene's mission did not end");
    }

    [Theory]
    [InlineData(22, false)]
    [InlineData(501, false)]
    [InlineData(502, false)]
    [InlineData(1, true)]
    [InlineData(5, true)]
    public void The_endless_and_event_scenes_and_a_replay_of_a_finished_scene_are_left_by_the_back_key_and_their_menu(int sceneId, bool replay)
    {
        using var game = new ShippedFindGame();
        if (replay) game.PlayWhole(sceneId);
        var requests = new List<EL.FindGameProxy.RequestType>();
        game.h.bridge.Register((type, _, _) => requests.Add(type));
        var scene = game.Enter(sceneId);
        game.h.StepUntil(() => !scene.inputBlocked && scene.SceneUI != null, what: "the input release");
        if (replay) Assert.True((scene.SceneUI as SceneUIBase)?.SetupButton is { ActiveInHierarchy: true }, "no menu button on a replay");
        var menu = game.MenuByBackKey();
        game.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        (ShippedFindGame.ButtonIn(menu, "BtnLeave") ?? ShippedFindGame.ButtonIn(menu, "ExitButton"))!.Click();
        game.h.StepUntilReal(() => requests.Contains(EL.FindGameProxy.RequestType.RT_EVENT_HIDDEN_LEAVE)
            || (!game.loading.isSwitching && game.Window<MainWindow>() != null && game.loading.current is not SceneTarget), what: "the way out");
    }

    [Theory]
    [InlineData(5)]
    [InlineData(15)]
    public void A_replay_of_a_finished_scene_played_to_its_end_pays_its_award_and_returns_to_the_main_window(int sceneId)
    {
        using var game = new ShippedFindGame();
        var info = game.catalogue.GetSceneInfo(sceneId)!;
        game.PlayToEnd(game.Enter(sceneId));
        int awards = game.moonAwards.Count;
        long gold = game.player.data.gold;
        var successes = game.player.data.GetScene(info.SceneName)!.success;
        game.PlayToEnd(game.Enter(sceneId));
        Assert.True(game.moonAwards.Count > awards, info.SceneNameText + "'s replay showed no award; the play: " + string.Join(", ", game.steps));
        Assert.True(game.player.data.GetScene(info.SceneName)!.success > successes, info.SceneNameText + "'s replay was not counted");
        Assert.True(game.player.data.gold >= gold);
        Assert.NotNull(game.Window<MainWindow>());
        Assert.DoesNotContain(game.h.log.Texts(LogLevel.Error), l => l.Contains("unexpected"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_fully_found_scene_entered_again_from_its_card_shows_every_object_found_pays_nothing_and_its_menu_leads_out(int sceneId)
    {
        using var game = new ShippedFindGame();
        var info = game.catalogue.GetSceneInfo(sceneId)!;
        // The scenes before it open it: each played to its end.
        for (int id = 1; id <= sceneId; id++) game.PlayWhole(id);
        var record = game.player.data.GetScene(info.SceneName)!;
        int total = info.GetTotalStar(record);
        Assert.Equal(total, record.GetFoundKeyCount());
        int moons = game.player.data.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_ALL);
        int awards = game.moonAwards.Count;
        long gold = game.player.data.gold, exp = game.player.data.exp + ExpBefore(game);

        // From the main window as the player goes: the scene's card, its window, Start.
        var strip = game.Window<MainWindow>()!.strip!;
        game.h.StepUntil(() => !strip.rolling && !game.loading.isSwitching, what: "the strip at rest");
        // The level the plays reached opens its award a moment after the main window shows: put away first.
        game.h.host.StepSeconds(MainWindow.ShowLevelAwardDelay + 0.1f);
        game.PutAwayLevelAward();
        // The strip rolled on to the scene the first play opened: a tap on the card played brings it to the middle and opens it.
        game.h.host.Click(strip.content!.Find("Scene_" + sceneId)!);
        game.h.StepUntil(() => game.Window<SceneWindow>() is { sceneId: var id } && id == sceneId, what: "the scene's window");
        var card = game.Window<SceneWindow>()!;
        game.h.host.StepSeconds(SceneWindow.DisableInputTime + 0.1f);
        game.h.host.Click(card.Node.Find("Panel/Level/StartButton") ?? ShippedFindGame.ButtonIn(card, "StartButton")!.Node);
        game.h.StepUntilReal(() => !game.loading.isSwitching && game.loading.current is SceneTarget, what: "the scene");
        var scene = ((SceneTarget)game.loading.current!).scene!;
        game.h.StepUntil(() => scene.SceneUI != null && !scene.inputBlocked, what: "the HUD");

        // Every object shows as found: there is nothing to find again, so nothing to be paid for.
        Assert.All(scene.KeyActorList, a => Assert.True(a.IsFound, a.Name + " starts unfound"));
        var logic = scene.GetComponent<SceneLogicBase>()!;
        Assert.Null(logic.GetNoFoundActor());
        scene.KeyActorList[0].OnActorClick();
        game.h.host.StepSeconds(FoundKeyEffect.kSeconds + AllFountOutWindow.DelayDestroyTime + 0.1f);
        Assert.Equal(0, logic.foundLast);
        Assert.Null(game.Window<AllFountOutWindow>());
        Assert.Null(game.Window<MoonAwardWindow>());

        // The menu says the scene is cleared, and its exit leads out without an award.
        var menu = game.MenuByBackKey();
        var title = menu.Node.Find("Panel/TitleTextbox")?.GetComponent<Solvane.Engine.UI.Text>()?.Value;
        Assert.Equal(FindTexts.Get(game.app, FindTexts.kCleared), title);
        game.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        ShippedFindGame.ButtonIn(menu, "BtnLeave")!.Click();
        game.h.StepUntilReal(() => !game.loading.isSwitching && game.Window<MainWindow>() != null && game.loading.current is not SceneTarget, what: "the main window");
        Assert.Null(game.Window<MoonAwardWindow>());
        Assert.Equal(awards, game.moonAwards.Count);
        Assert.Equal(gold, game.player.data.gold);
        Assert.Equal(exp, game.player.data.exp + ExpBefore(game));
        Assert.Equal(total, record.GetFoundKeyCount());
        Assert.Equal(moons, game.player.data.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_ALL));
    }

    /// <summary>The experience of the levels the player has passed (each level starts the count anew).</summary>
    static long ExpBefore(ShippedFindGame game)
    {
        long total = 0;
        for (uint level = 1; level < game.player.data.level; level++) total += game.player.ExpOfLevel(level);
        return total;
    }

    [Theory]
    [InlineData(20, 1)]
    [InlineData(30, 2)]
    [InlineData(40, 99)]
    [InlineData(50, 2)]
    [InlineData(70, 99)]
    // The endless market, the adventure, the pass-through race, survival, the loudness race; 99: every round the race has.
    public void Every_mode_s_run_entered_from_its_card_plays_to_its_run_award_and_returns_to_the_main_window(int modeId, int rounds)
    {
        using var game = new ShippedFindGame();
        game.OpenMain();
        long gold = game.player.data.gold;
        game.TapCard(modeId);
        game.h.StepUntil(() => game.windows.FindWindow<ModeSceneWindowBase>() is { } w && w.sceneInfo?.SceneId == modeId, what: "the mode's entry window");
        // A run of rounds is played whole (its scenes come in a random order, some with more objects than others);
        // the endless run and the races stop finding at a bound, so the clock ends them.
        var award = game.PlayRun(rounds, maxFinds: modeId != 20 && rounds < 99 ? int.MaxValue : ShippedFindGame.kRunFinds);
        Assert.True(award != null, "no run award; the play: " + string.Join(", ", game.steps));
        // The result shown is what the player did: the finds of the endless run, the rounds won, or the time of a race.
        if (rounds < 99) Assert.True((modeId == 20 ? ShippedFindGame.kRunFinds : rounds).ToString() == award!.mRound, award!.mRound + "; the play: " + string.Join(", ", game.steps));
        else Assert.True(!award!.isCount && float.Parse(award.mRound, System.Globalization.CultureInfo.InvariantCulture) > 0, "the race shows " + award.mRound);
        Assert.True(game.player.data.gold >= gold + award!.mAwardGold, "the award's gold was not paid");
        Assert.NotNull(game.Window<MainWindow>());
        Assert.DoesNotContain(game.h.log.Texts(LogLevel.Error), l => l.Contains("unexpected"));
    }

    /// <summary>Counts the ghost finds the events' hub hears.</summary>
    sealed class GhostFinds : FollowBase
    {
        public readonly List<string> found = [];
        public override void OnFindGhost(string ghostId) => found.Add(ghostId);
    }

    /// <summary>The player's record as the opening window's login loads it (the device's copy, which the login sends to the backend).</summary>
    static Myself LogIn(ShippedFindGame game)
    {
        var me = game.app.services.Get<Myself>();
        me.Initial("acc-1");
        game.h.Run(me.LoadPlayerData(null, null));
        return me;
    }

    // The pass-through race's ghost, found by finishing a race.
    [Fact]
    public void The_pass_through_race_s_ghost_goes_into_the_player_s_saved_collection_once()
    {
        const int modeId = 40;
        using var backend = LocalPeer.PlayerBackend();
        using var game = new ShippedFindGame(backend: backend);
        string ghostId = PassThroughData.GhostId;
        var finds = new GhostFinds();
        game.app.services.Get<GameFollow>().RegisterFollow(finds);
        var me = LogIn(game);
        var ghosts = game.app.services.Get<GhostManager>();
        uint ghost = uint.Parse(ghostId, System.Globalization.CultureInfo.InvariantCulture);
        Assert.False(ghosts.CheckIsFound(ghost));
        game.OpenMain();
        // A ghost of the shipped table, with its picture and tips.
        Assert.True(ghosts.Row(ghost) is { } row && SceneGlobalArt.Get(game.app, row["IconRes"]!.ToString()) != null
            && GhostManager.TipIds(row).Length == 3, "the ghost has no row, picture or tips");
        for (int run = 1; run <= 2; run++)
        {
            game.OpenMain();
            // The first race's experience brings a level award a moment after the main window is back.
            if (run > 1) game.h.host.StepSeconds(3f);
            game.TapCard(modeId);
            game.h.StepUntil(() => game.windows.FindWindow<ModeSceneWindowBase>() is { } w && w.sceneInfo?.SceneId == modeId, what: "the race's entry window");
            Assert.True(game.PlayRun(99) != null, "no run award; the play: " + string.Join(", ", game.steps));
            // In the player's record (the one saved and sent to the server), not in memory only: a restart finds it there.
            Assert.True(ghosts.CheckIsFound(ghost), $"run {run}: the race's ghost is not in the player's collection");
            Assert.True(me.Profile!.ghostData.ContainsKey(ghostId));
            // Announced and shown once, on the first race; the second finds it found.
            Assert.Single(finds.found, id => id == ghostId);
            Assert.Single(game.ghostsShown, id => id == ghost);
        }
    }

    // The loudness ghost hides in the timed loudness scene (Echo Hall): the volume race's scenes only reveal their objects.
    [Fact]
    public void A_very_loud_player_finds_the_loudness_ghost_in_the_timed_loudness_scene_and_not_in_the_volume_race()
    {
        using var backend = LocalPeer.PlayerBackend();
        using var game = new ShippedFindGame(backend: backend);
        var finds = new GhostFinds();
        game.app.services.Get<GameFollow>().RegisterFollow(finds);
        var me = LogIn(game);
        var ghosts = game.app.services.Get<GhostManager>();
        string ghostId = SceneTimeVolumeLogic.kLoudGhost;
        uint ghost = uint.Parse(ghostId, System.Globalization.CultureInfo.InvariantCulture);
        game.OpenMain();
        game.TapCard(70);
        game.h.StepUntil(() => game.windows.FindWindow<ModeSceneWindowBase>() is { } w && w.sceneInfo?.SceneId == 70, what: "the race's entry window");
        game.h.host.Engine.Input.SetKey(Solvane.Engine.Input.Key.V, true);
        Assert.True(game.PlayRun(99) != null, "no run award; the play: " + string.Join(", ", game.steps));
        Assert.DoesNotContain(ghostId, finds.found);
        Assert.False(ghosts.CheckIsFound(ghost));
        var echoHall = game.catalogue.SceneInfos.Single(i => i.ResName == "echohall").SceneId;
        for (int play = 1; play <= 2; play++)
        {
            var scene = game.Enter(echoHall);
            Assert.NotNull(scene.GetComponent<SceneTimeVolumeLogic>());
            game.PlayToEnd(scene);
            Assert.True(ghosts.CheckIsFound(ghost), $"play {play}: the loudness ghost is not in the player's collection");
            Assert.True(me.Profile!.ghostData.ContainsKey(ghostId));
            Assert.Single(finds.found, id => id == ghostId);
            Assert.Single(game.ghostsShown, id => id == ghost);
        }
        game.h.host.Engine.Input.SetKey(Solvane.Engine.Input.Key.V, false);
        Assert.True(ghosts.Row(ghost) is { } row && SceneGlobalArt.Get(game.app, row["IconRes"]!.ToString()) != null, "the ghost has no row or picture");
    }

    [Fact]
    public void Each_level_up_from_two_to_five_opens_the_level_awards_with_that_level_s_award_to_claim()
    {
        using var game = new ShippedFindGame();
        game.OpenMain();
        var data = game.player.data;
        for (uint level = 2; level <= 5; level++)
        {
            // The experience that leaves the level, as a won scene pays it.
            game.player.AddExp(game.player.ExpOfLevel(data.level) - data.exp);
            Assert.Equal(level, data.level);
            var award = game.Window<PlayerLevelAwardWindow>();
            Assert.True(award != null, "level " + level + " opened no level award");
            var row = award!.rows.SingleOrDefault(r => r.Name == "PlayerLevelAwardItem_" + level);
            Assert.True(row != null, "the level awards list no award for level " + level);
            var claim = row!.Find("GetAwardButton")!.GetComponent<Button>()!;
            Assert.True(claim.Interactable);
            Assert.Equal(FindTexts.Get(game.app, ScreenTexts.kClaim), claim.Node.GetComponentInChildren<Text>()!.Value);
            award.Close();
            game.h.host.Step();
        }
    }

    [Fact]
    public void A_level_award_that_comes_by_itself_lets_the_tap_meant_for_the_card_below_reach_the_card()
    {
        using var game = new ShippedFindGame();
        game.OpenMain();
        var data = game.player.data;
        // A scene won the level: the scenes page comes back and the award follows by itself.
        game.player.AddExpDelay("test", game.player.ExpOfLevel(data.level) - data.exp, ResChangeLocation.GameScene);
        Assert.True(game.loading.SwitchToSceneSelector(null, false, 0));
        game.h.StepUntilReal(() => !game.loading.isSwitching && game.Window<MainWindow>() is { levelAwardComing: true }, what: "the scenes page with its award coming");
        var strip = game.Window<MainWindow>()!.strip!;
        game.h.StepUntil(() => !strip.rolling, what: "the strip at rest");
        int card = strip.scenes.ElementAt(strip.centered).SceneId;
        var query = new Solvane.Engine.Hosting.PlayQuery(game.h.host.Engine);
        Assert.True(query.Locate("Scene_" + card) is { State: Solvane.Engine.Hosting.PlayQuery.SpotState.Tappable }, "the centred card takes no tap");
        var at = query.Locate("Scene_" + card)!.Window.Center;
        game.h.StepUntil(() => game.Window<PlayerLevelAwardWindow>() != null, what: "the level award");
        // The player's tap was on its way to the card as the award came up.
        game.h.host.Click(at);
        game.h.StepUntil(() => game.Window<SceneWindow>() != null, what: "the card's window, opened by the tap meant for it");
        Assert.Equal(card, game.Window<SceneWindow>()!.sceneId);
        Assert.NotNull(game.Window<PlayerLevelAwardWindow>());
    }

    [Fact]
    public void A_level_award_row_lists_every_item_its_claim_pays_and_keeps_listing_them_once_claimed()
    {
        using var game = new ShippedFindGame();
        game.OpenMain();
        var data = game.player.data;
        var bag = game.app.services.Get<BagManager>();
        game.player.AddExp(game.player.ExpOfLevel(data.level) - data.exp);
        var award = game.Window<PlayerLevelAwardWindow>()!;
        var row = award.rows.Single(r => r.Name == "PlayerLevelAwardItem_2");
        string[] Counts() => [.. ShippedFindGame.Texts(row).Where(t => t.StartsWith('x'))];
        // The row's package: its gold and its hints, and the token's diamonds beside them.
        var package = game.app.services.Get<AwardManager>().GetAwardListByPackageId(102)!.OfType<System.Text.Json.Nodes.JsonObject>()
            .Select(i => ((uint)SceneInfo.Int(i, "Itemid"), SceneInfo.Int(i, "Count"))).ToList();
        Assert.True(package.Count >= 2, "the level 2 award pays one item");
        var shown = Counts();
        foreach (var (_, count) in package) Assert.Contains("x" + count, shown);
        var before = package.Select(p => bag.GetItemCount(p.Item1)).ToList();

        game.h.host.StepSeconds(InputGuard.kMaxSeconds);
        game.h.host.Click(row.Find("GetAwardButton")!);
        // Each item's "You got" shows in turn, on top, where the player sees it: its count drawn after its title, above
        // the row's own counts, and its panel the top of what a tap there reaches.
        string youGot = FindTexts.Get(game.app, ScreenTexts.kYouGot);
        bool Drawn(CommonAwardWindow popup)
        {
            var texts = game.h.host.DrawnTexts();
            int title = texts.LastIndexOf(youGot);
            return title >= 0 && texts.IndexOf("x" + popup.count, title) > title
                && game.h.host.HitAt(game.h.host.WindowCenterOf(popup.Node.Find("Panel")!)) is { } hit && hit.IsChildOf(popup.Node);
        }
        var seen = new List<string>();
        game.h.StepUntil(() =>
        {
            if (game.windows.topStack.windows.Concat(game.windows.stacks.SelectMany(s => s.windows)).OfType<CommonAwardWindow>().FirstOrDefault() is { } popup
                && Drawn(popup) && !seen.Contains(popup.itemId + "x" + popup.count))
            {
                seen.Add(popup.itemId + "x" + popup.count);
                // Each of them, the first too, lists everything the claim pays, its own item lit.
                Assert.Equal(package, popup.package.Select(p => (p.id, p.count)));
                var list = popup.Node.Find("Panel/" + CommonAwardWindow.kListNode);
                Assert.True(list is { ActiveInHierarchy: true }, "the pop-up lists nothing of the rest of the award");
                Assert.Equal(package.Select(p => "x" + p.Item2), ShippedFindGame.Texts(list!));
            }
            return game.Window<CommonAwardWindow>() == null && package.Select(p => bag.GetItemCount(p.Item1)).SequenceEqual(before.Zip(package, (b, p) => b + p.Item2));
        }, maxFrames: 1200, what: "the award paid as listed");
        Assert.Equal(package.Select(p => p.Item1 + "x" + p.Item2), seen);
        Assert.Equal(FindTexts.Get(game.app, ScreenTexts.kClaimed), row.Find("GetAwardButton")!.GetComponentInChildren<Text>()!.Value);
        Assert.Equal(shown, Counts());
        Assert.All(new[] { "GetAwardCount", "GetAwardIcon" }, name => Assert.True(row.Find(name)!.ActiveInHierarchy, name + " is gone once claimed"));
    }

    [Fact]
    public void The_achievement_list_s_profile_button_switches_to_the_profile_on_its_achievements_page()
    {
        using var game = new ShippedFindGame(pieces: true);
        var main = game.OpenMain();
        game.h.host.StepSeconds(InputGuard.kMaxSeconds);
        game.h.host.Click(FindDeep(main.Node, "BtnAchievements")!);
        game.h.StepUntil(() => game.Window<AchievementWindow>() != null, what: "the achievement list");
        var list = game.Window<AchievementWindow>()!;
        game.h.host.StepSeconds(InputGuard.kMaxSeconds);
        var button = list.Node.Find("ProfileButton")!;
        Assert.Equal(FindTexts.Get(game.app, ProfileTexts.kTitle), button.GetComponentInChildren<Text>()!.Value);
        game.h.host.Click(button);
        game.h.StepUntilReal(() => game.Window<ProfileWindow>() != null && !game.app.services.Get<LoadingManager>().isSwitching, what: "the profile");
        Assert.True(game.Window<ProfileWindow>()!.achievementsShown);
        Assert.False(list.Node.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("BtnAchievements", typeof(AchievementWindow))]
    [InlineData("PlayerProfileIconButton", typeof(ProfileWindow))]
    // The ghost collection, as a player reaches it: the dock's Home page, its ghosts' button.
    [InlineData("Dock/Button3,GhostIconButton", typeof(GhostGallery))]
    public void The_main_window_and_the_screens_it_opens_stand_on_the_moonlit_backdrop(string buttons, Type screen)
    {
        using var game = new ShippedFindGame(pieces: true);
        var main = game.OpenMain();
        string? Backdrop(Node screen, string name) => screen.Find(name)!.GetComponent<Solvane.Engine.UI.Image>()!.Sprite?.Name;
        Assert.Equal(FindPieces.kOpeningBackdropMoon, Backdrop(main.Node, "Background"));
        foreach (var button in buttons.Split(','))
        {
            game.h.host.StepSeconds(InputGuard.kMaxSeconds);
            var node = button.Contains('/') ? main.Node.Find(button) : FindDeep(main.Node, button);
            Assert.True(node is { ActiveInHierarchy: true }, button + " is not shown");
            game.h.host.Click(node!);
        }
        WindowBase? Opened() => game.windows.topStack.windows.Concat(game.windows.stacks.SelectMany(s => s.windows)).FirstOrDefault(w => w.GetType() == screen);
        game.h.StepUntil(() => Opened() != null, what: "the " + screen.Name);
        Assert.Equal(FindPieces.kOpeningBackdropMoon, Backdrop(Opened()!.Node, "BgSprite"));
    }

    [Fact]
    public void The_main_window_s_notice_dots_are_round()
    {
        using var game = new ShippedFindGame(pieces: true);
        var main = game.OpenMain();
        foreach (var name in new[] { "AdTicketDot", MainWindowDayChecks.kGiftDot })
        {
            var dot = FindDeep(main.Node, name)!.GetComponent<Solvane.Engine.UI.Image>()!;
            Assert.Equal(FindPieces.Dot.Name, dot.Sprite?.Name);
            Assert.Equal(Solvane.Engine.UI.ImageType.Simple, dot.Type);
        }
    }

    static Node? FindDeep(Node node, string name)
    {
        if (node.Name == name) return node;
        for (int i = 0; i < node.ChildCount; i++)
            if (FindDeep(node.GetChild(i), name) is { } found) return found;
        return null;
    }

    [Fact]
    public void A_hint_s_line_a_find_s_ring_and_the_menu_s_mark_are_the_shared_pictures_in_the_palette()
    {
        using var game = new ShippedFindGame();
        var scene = game.Enter(2);
        var shared = (string name) => SceneGlobalArt.Get(game.app, name);
        var logic = scene.GetComponent<SceneLogicBase>()!;
        var hud = game.Window<SceneSpriteListWindow>()!;
        game.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        game.h.StepUntil(() => !scene.inputBlocked, what: "the scene in play");
        game.h.host.Click(hud.HintButton!);
        game.h.StepUntil(() => logic.hintArrow != null, what: "the hint");
        var hint = logic.hintArrow!;
        // From the hint button a line of the shared arrows, in the hint's colour, runs to the hand.
        var line = hint.textureLine;
        Assert.NotNull(line);
        Assert.Equal(HintKeyEffect.kLineName, line!.Node.Name);
        Assert.Same(shared(SceneGlobalArt.kArrowLine)!.Texture, line.Material!.GetTexture(TextureLine.MainTex));
        game.h.StepUntil(() => line.Line?.Enabled == true, what: "the hint's line drawn");
        var band = line.Line!;
        Assert.True(band.Enabled);
        Assert.Same(shared(SceneGlobalArt.kArrowLine)!.Texture, band.Texture);
        Assert.Equal(FindPalette.HintLine, band.Color);
        Assert.Same(hint.Node.Find("Hand"), line.Target);
        // The arrows keep their spacing: the flown-out line holds as many as its length takes (in the window's units,
        // where the band's width is the line's width scaled as the canvas is).
        float length = System.Numerics.Vector2.Distance(new(band.StartPosition.X, band.StartPosition.Y), new(band.EndPosition.X, band.EndPosition.Y));
        float spacing = HintKeyEffect.kArrowSpacing * band.StartWidth / HintKeyEffect.kLineWidth;
        Assert.True(length > 2 * spacing, "the line is " + length + " long");
        Assert.InRange(band.TextureScale.X, length / spacing - 1.5f, length / spacing + 1.5f);

        // The hinted key, found: its burst rings with the shared ring in the find's colour.
        var key = (Actor)hint.target!.GetComponent<Actor>()!;
        var visibles = new List<ActorVisible>();
        key.Node.GetComponents(visibles);
        foreach (var visible in visibles) visible.Show = true;
        key.OnActorClick();
        game.h.host.Step();
        var ring = key.Node.GetComponentInChildren<FoundKeyEffect>()!.Node.Find("Ring")!.GetComponent<Solvane.Engine.UI.Image>()!;
        Assert.Same(shared(SceneGlobalArt.kRing), ring.Sprite);
        Assert.Equal(FindPalette.FoundRing.WithAlpha(ring.Color.A), ring.Color);
        Assert.Null(logic.hintArrow);

        // The menu of a scene with finds still missing shows the shared mark of an unfinished scene.
        game.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
        var menu = Assert.IsType<SetupMenuWindow>(game.MenuByBackKey());
        Assert.True(menu.keysLeft > 0);
        var mark = menu.Node.Find("Panel/ImageImcomplete")!.GetComponent<Solvane.Engine.UI.Image>()!;
        Assert.Same(shared(SceneGlobalArt.kIncomplete), mark.Sprite);
        Assert.Null(menu.Node.Find("Panel/ImageCompleted"));
    }

    [Theory]
    [InlineData(6, 40)]
    [InlineData(19, 60)]
    [InlineData(1, 0)]
    [InlineData(14, 0)]
    public void A_scene_s_window_opened_from_its_card_says_whether_it_is_played_against_the_clock_and_for_how_long(int sceneId, int seconds)
    {
        using var game = new ShippedFindGame();
        game.OpenMain();
        game.TapCard(sceneId);
        game.h.StepUntil(() => game.Window<SceneWindow>() != null, what: "the scene's window");
        var texts = ShippedFindGame.Texts(game.Window<SceneWindow>()!).ToList();
        var timed = FindTexts.Get(game.app, ScreenTexts.kTimed, seconds);
        if (seconds > 0) Assert.Contains(timed, texts);
        else Assert.DoesNotContain(texts, t => t.StartsWith("Timed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_race_s_radar_rings_a_key_with_the_shared_ring_in_the_hint_s_colour()
    {
        using var game = new ShippedFindGame();
        game.OpenMain();
        game.TapCard(40);
        game.h.StepUntil(() => game.windows.FindWindow<ModeSceneWindowBase>() is { } w && w.sceneInfo?.SceneId == 40, what: "the race's entry window");
        TimerWindow? clock = null;
        game.PlayRun(1, maxFinds: 0, until: () => !game.loading.isSwitching && game.current?.GetComponent<ScenePassThroughTimeLogic>()?.timerWindow is { Pause: false, ShowHintButton: true } c
            && (clock = c) != null);
        Assert.True(clock != null, "the race's first round did not start its clock");
        game.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        game.h.host.Click(clock!.Node.Find("Clock/BtnTimeHint")!);
        game.h.StepUntil(() => game.current!.Node.GetComponentInChildren<RadarEffect>() != null, what: "the radar");
        var ring = game.current!.Node.GetComponentInChildren<RadarEffect>()!.Node.Find("Ring")!.GetComponent<Solvane.Engine.UI.Image>()!;
        Assert.Same(SceneGlobalArt.Get(game.app, SceneGlobalArt.kRing), ring.Sprite);
        Assert.Equal(FindPalette.HintLine.WithAlpha(ring.Color.A), ring.Color);
    }

    [Fact]
    public void A_found_difference_is_ringed_in_both_copies_with_the_shared_ring()
    {
        using var game = new ShippedFindGame();
        var scene = game.Enter(14);
        var logic = scene.GetComponent<SceneDifferenceLogic>()!;
        game.h.StepUntil(() => !scene.inputBlocked, what: "the scene in play");
        var found = logic.actorList2[0];
        found.OnActorClick();
        game.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
        foreach (var copy in new[] { logic.actorList1[0], logic.actorList2[0] })
        {
            var mark = copy.Node.Find(SceneDifferenceLogic.kDiffFoundOut)!.GetComponent<Solvane.Engine.UI.Image>()!;
            Assert.Same(SceneGlobalArt.Get(game.app, SceneGlobalArt.kRing), mark.Sprite);
            Assert.Equal(FindPalette.Tick.WithAlpha(mark.Color.A), mark.Color);
        }
        Assert.Null(logic.actorList1[1].Node.Find(SceneDifferenceLogic.kDiffFoundOut));
    }

    [Theory]
    [InlineData(30, false)]
    [InlineData(30, true)]
    [InlineData(40, false)]
    [InlineData(40, true)]
    [InlineData(50, false)]
    [InlineData(50, true)]
    [InlineData(70, false)]
    [InlineData(70, true)]
    // The adventure, the pass-through race, survival, the loudness race; left by the back key or the menu button.
    public void Every_mode_s_run_left_part_way_by_the_back_key_or_its_menu_button_returns_to_the_main_window_and_keeps_what_was_saved(int modeId, bool byButton)
    {
        using var game = new ShippedFindGame();
        // Something saved before the run: the first scene played to its end, and a best run of this mode.
        game.PlayToEnd(game.Enter(1));
        var main = game.catalogue.GetSceneInfo(modeId)!;
        game.player.data.GetOrNewScene(main.SceneName)!.SetSuccess(9);
        game.player.Save();
        var before = System.Text.Json.Nodes.JsonNode.Parse(game.app.Persistent!.GetString(FindPlayer.kSaveKey)!)!.AsObject();
        long gold = game.player.data.gold;
        int moons = game.player.data.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_ALL);
        var first = game.player.data.GetScene(game.catalogue.GetSceneInfo(1)!.SceneName)!;
        int firstFinds = first.GetFoundKeyCount();

        game.OpenMain();
        game.TapCard(modeId);
        game.h.StepUntil(() => game.windows.FindWindow<ModeSceneWindowBase>() is { } w && w.sceneInfo?.SceneId == modeId, what: "the mode's entry window");
        // Part-way: two objects of the first round found, the round still running.
        Scene? round = null;
        game.PlayRun(1, until: () => (round = game.current) is { } s && !game.loading.isSwitching && s.SceneData?.GetFoundKeyCount() >= 2);
        Assert.True(round != null, "the run's first round did not open");
        game.h.StepUntil(() => !round!.inputBlocked && game.windows.topStack.windows.Concat(game.windows.stacks.SelectMany(s => s.windows))
            .All(w => w.kind == WindowKind.HUD || w is TimerWindow or EndlessTimerWindow or TimeoutWindow), what: "the round in play");
        WindowBase? menu;
        if (byButton)
        {
            var query = new Solvane.Engine.Hosting.PlayQuery(game.h.host.Engine);
            var spot = query.Locate("BtnMenu");
            Assert.True(spot is { State: Solvane.Engine.Hosting.PlayQuery.SpotState.Tappable }, "no menu button to tap in the run's round");
            game.h.host.Click(spot!.Window.Center);
            game.h.StepUntil(() => game.Window<SetupMenuWindowMini>() != null, what: "the menu");
            menu = game.Window<SetupMenuWindowMini>();
        }
        else menu = game.MenuByBackKey();
        game.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        ShippedFindGame.ButtonIn(menu!, "BtnLeave")!.Click();
        game.h.StepUntilReal(() => !game.loading.isSwitching && game.current == null && game.Window<MainWindow>() != null
            && game.windows.FindWindow<ModeSceneWindowBase>() == null, what: "the main window");
        Assert.Null(game.Window<SurvivalMoonAwardWindow>());

        // What was saved before the run is all there, in the game and in what it saves.
        game.player.Save();
        var after = new PlayerData();
        after.Load(System.Text.Json.Nodes.JsonNode.Parse(game.app.Persistent!.GetString(FindPlayer.kSaveKey)!)!.AsObject());
        var kept = new PlayerData();
        kept.Load(before);
        Assert.True(after.gold >= gold, "gold fell from " + gold + " to " + after.gold);
        Assert.Equal(firstFinds, after.GetScene(first.sceneName)!.keyState.Values.Count(k => k.beFound));
        Assert.Equal(kept.GetScene(first.sceneName)!.moonLevel, after.GetScene(first.sceneName)!.moonLevel);
        Assert.Equal(moons, game.player.data.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_ALL));
        Assert.Equal(9u, after.GetScene(main.SceneName)!.success);
        Assert.Equal(kept.exp, after.exp);
        Assert.Equal(kept.level, after.level);
        Assert.DoesNotContain(game.h.log.Texts(LogLevel.Error), l => l.Contains("unexpected"));
    }

    [Theory]
    [InlineData(6)]
    [InlineData(11)]
    public void A_timed_scene_offers_its_extra_time_from_fifteen_seconds_left_and_not_before(int sceneId)
    {
        using var game = new ShippedFindGame();
        var scene = game.Enter(sceneId);
        var logic = scene.GetComponent<SceneTimeLogic>()!;
        game.h.StepUntil(() => logic.timeoutWindow is { Pause: false }, maxFrames: 3000, what: "the clock");
        var clock = logic.timeoutWindow!;
        float shownAt = -1;
        game.h.StepUntil(() =>
        {
            if (clock.urgentShown && shownAt < 0) shownAt = clock.SecondsLeft;
            return shownAt >= 0;
        }, maxFrames: 60 * 200, what: "the extra time's offer");
        Assert.InRange(shownAt, 14.9f, 15f);
        var offer = ShippedFindGame.ButtonIn(clock, "BtnUrgent");
        Assert.True(offer != null, "the offer cannot be tapped");
        Assert.Contains("+" + logic.UrgentTime + "s", offer!.Node.GetComponentInChildren<Solvane.Engine.UI.Text>()!.Value);
        // Its words and its ad mark are drawn side by side, both on the button.
        game.h.host.Step();
        var caption = offer.Node.GetComponentInChildren<Solvane.Engine.UI.Text>()!;
        var words = DrawnRects(game, caption.Node).Single();
        var mark = DrawnRects(game, offer.Node.Find("AdIconB")!).Single();
        var face = DrawnRects(game, offer.Node).First();
        Assert.False(words.Overlaps(mark), $"the ad mark {mark} lies on the words {words}");
        foreach (var part in new[] { words, mark })
            Assert.True(part.XMin >= face.XMin && part.XMax <= face.XMax, $"{part} leaves the button {face}");
    }

    [Fact]
    public void A_found_ghost_s_tile_in_the_collection_is_a_rounded_plate_in_its_quality_s_colour()
    {
        using var game = new ShippedFindGame(pieces: true);
        game.app.services.Get<Myself>().NewPlayerData();
        var main = game.OpenMain();
        Assert.True(game.app.services.Get<GhostManager>().FindGhost(1));
        game.h.StepUntil(() => game.Window<GhostUnlockWindow>() != null, what: "the ghost's window");
        game.h.host.StepSeconds(InputGuard.kMaxSeconds);
        game.h.host.Click(ShippedFindGame.ButtonIn(game.Window<GhostUnlockWindow>()!, "BtnOk")!.Node);
        game.h.StepUntil(() => game.Window<GhostUnlockWindow>() == null, what: "the ghost's window closed");
        foreach (var path in new[] { "Dock/Button3", "GhostIconButton" })
        {
            game.h.host.StepSeconds(InputGuard.kMaxSeconds);
            game.h.host.Click(path.Contains('/') ? main.Node.Find(path)! : FindDeep(main.Node, path)!);
        }
        game.h.StepUntil(() => game.Window<GhostGallery>() != null, what: "the ghost collection");
        var grounds = new List<Solvane.Engine.UI.Image>();
        game.Window<GhostGallery>()!.Node.GetComponentsInChildren(grounds);
        var lit = grounds.Where(g => g.Node.Name.StartsWith("FoundBg", StringComparison.Ordinal) && g.Node.ActiveInHierarchy).ToList();
        Assert.Single(lit);
        Assert.Equal(FindPieces.Plate.Name, lit[0].Sprite?.Name);
        Assert.Equal(Solvane.Engine.UI.ImageType.Sliced, lit[0].Type);
    }

    /// <summary>Where a node's drawing landed in the last frame (window pixels), one rect per command it drew.</summary>
    static List<Solvane.Engine.Rect> DrawnRects(ShippedFindGame game, Node node)
    {
        var rects = new List<Solvane.Engine.Rect>();
        foreach (ref readonly var c in game.h.host.Engine.DrawList.Commands)
            if (c.NodeId == node.InstanceId && c.Kind is not (Solvane.Engine.Rendering.DrawCommandKind.PushClip or Solvane.Engine.Rendering.DrawCommandKind.PopClip)) rects.Add(c.Rect);
        return rects;
    }

    /// <summary>A phone's screen, the portrait view of a 1280 x 720 window, and the layout's own size.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(405, 720)]
    [InlineData(1080, 1920)]
    public void The_daily_sign_in_and_welcome_gift_entries_keep_off_the_scene_cards_and_inside_the_window(int width, int height)
    {
        using var game = new ShippedFindGame();
        game.app.services.Get<Myself>().NewPlayerData();
        game.h.host.Engine.SetScreenSize(width, height);
        var main = game.OpenMain();
        game.h.host.StepSeconds(0.5f);
        var checks = main.Node.GetComponent<MainWindowDayChecks>()!;
        Assert.True(checks.signShown && checks.giftShown, "a new player sees both entries");
        var screen = new Solvane.Engine.Rect(0, 0, width, height);
        // The strip's cards show anywhere in its view as it turns; the panel above it names the centred scene.
        var view = main.strip!.Node.Find("Scroll")!.RectTransform!.ScreenRect;
        var content = main.strip.content!;
        Assert.Contains(Enumerable.Range(0, content.ChildCount).Select(content.GetChild),
            c => c.Name.StartsWith("Scene_", StringComparison.Ordinal) && c.RectTransform!.ScreenRect.Overlaps(view));
        var panel = main.strip.Node.Find("SceneSelectorInfo")!.RectTransform!.ScreenRect;
        foreach (var name in new[] { MainWindowDayChecks.kSignEntry, MainWindowDayChecks.kGiftEntry })
        {
            var entry = main.Node.Find("DayEntries/" + name)!.RectTransform!.ScreenRect;
            Assert.True(entry.XMin >= 0 && entry.YMin >= 0 && entry.XMax <= width && entry.YMax <= height, $"{name} {entry} leaves the window {screen}");
            Assert.False(entry.Overlaps(view), $"{name} {entry} lies over the scene cards' view {view}");
            Assert.False(entry.Overlaps(panel), $"{name} {entry} lies over the scene's panel {panel}");
        }
    }

    [Fact]
    public void The_endless_garden_played_to_its_end_pays_its_award_and_returns_to_the_main_window()
    {
        using var game = new ShippedFindGame();
        var info = game.catalogue.GetSceneInfo(22)!;
        Assert.Equal(SceneInfo.ProtoType.PT_SpecialEndless, SceneManager.GetSceneType(info));
        long gold = game.player.data.gold;
        game.PlayToEnd(game.Enter(22));
        Assert.True(game.player.data.GetScene(info.SceneName)!.success >= 1);
        Assert.True(game.player.data.gold > gold, "no gold; the play: " + string.Join(", ", game.steps));
        Assert.NotEmpty(game.moonAwards);
        Assert.NotNull(game.Window<MainWindow>());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_first_play_to_the_end_pays_each_find_s_experience_once_the_mission_s_share_at_once(int sceneId)
    {
        using var game = new ShippedFindGame();
        var info = game.catalogue.GetSceneInfo(sceneId)!;
        game.PlayWhole(sceneId);
        long total = game.player.data.exp;
        for (uint level = 1; level < game.player.data.level; level++) total += game.player.ExpOfLevel(level);
        Assert.Equal(info.GetTotalStar(game.player.data.GetScene(info.SceneName)) * info.ExpAward, total);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(6)]
    [InlineData(11)]
    public void A_special_scene_s_award_says_what_each_moon_is_for(int sceneId)
    {
        using var game = new ShippedFindGame();
        var info = game.catalogue.GetSceneInfo(sceneId)!;
        game.PlayToEnd(game.Enter(sceneId));
        var (_, texts) = game.moonAwards.Last();
        // An untimed scene lights a moon at each of its three thresholds; a timed one by the help it took.
        var rule = info.LimitedTime <= 0
            ? FindTexts.Get(game.app, FindTexts.kMoonsByFinds, info.MoonLevels[0], info.MoonLevels[1], info.MoonLevels[2])
            : FindTexts.Get(game.app, FindTexts.kMoonsByHelp);
        Assert.Contains(rule, texts);
        Assert.DoesNotContain("{", rule);
    }

    [Fact]
    public void Playing_the_four_first_scenes_to_their_ends_unlocks_sharp_eyes_and_detective_s_round()
    {
        using var game = new ShippedFindGame();
        // A new player's record, as the sign-in makes it, with the achievements' counters.
        game.app.services.Get<Myself>().NewPlayerData();
        var hub = game.app.services.Get<GameFollow>();
        var achievements = new AchievementFollow(game.app);
        achievements.Initial();
        game.app.services.Add(achievements, owned: false);
        hub.RegisterFollow(achievements);
        var texts = game.app.services.Get<LanguageText>();
        int Named(string title) => achievements.AchievementList.Single(a => texts.GetText(a.TitleId, false) == title).TemplateId;
        int sharpEyes = Named("Sharp Eyes"), detective = Named("Detective's Round");
        // Moonlit Garden to Observatory, as the descriptions name them, each played once to its end.
        foreach (var sceneId in new[] { 1, 2, 3, 4 })
        {
            Assert.False(achievements.IsAchievementFinished(detective), "Detective's Round before scene " + sceneId);
            game.PlayToEnd(game.Enter(sceneId));
        }
        Assert.True(game.player.data.GetTotalStarCount() >= 25);
        Assert.True(achievements.IsAchievementFinished(sharpEyes), "Sharp Eyes stayed locked: " + achievements.AchievementData?.ToJsonString());
        Assert.True(achievements.IsAchievementFinished(detective), "Detective's Round stayed locked");
    }

    [Fact]
    public void The_cheer_of_twenty_five_finds_flies_once_on_its_ribbon_as_the_stars_reach_twenty_five_and_not_again_in_a_spot_the_difference_scene()
    {
        using var game = new ShippedFindGame(pieces: true);
        game.app.services.Get<Myself>().NewPlayerData();
        var achievements = new AchievementFollow(game.app);
        achievements.Initial();
        game.app.services.Add(achievements, owned: false);
        game.app.services.Get<GameFollow>().RegisterFollow(achievements);
        var barrage = new Node(nameof(BarrageManager), game.app.Node).AddComponent<BarrageManager>();
        game.app.services.Add(barrage, owned: false);
        barrage.Initial();
        achievements.AppendFollowTrigger(barrage);
        // The cheer of the twenty-fifth find, as the shipped barrage names it.
        var rows = game.app.services.Get<TableManager>().GetSheet(TableManager.kTable, "Barrage")!;
        int cheer = rows.Select(r => r.Value!).Single(r => r["CheckCount"]!.GetValue<int>() == 25)["TextId"]!.GetValue<int>();
        string sharpEyes = FindTexts.Get(game.app, cheer);
        Assert.Equal("25 finds, and counting!", sharpEyes);
        // Every flying text seen, once each, with whether it lay on its ribbon.
        var seen = new Dictionary<BarrageItem, bool>();
        bool Watch()
        {
            foreach (var item in barrage.window!.items)
                seen.TryAdd(item, item.Node.Find("TextRibbon")?.GetComponent<Image>()?.Sprite != null);
            return false;
        }
        foreach (var sceneId in new[] { 1, 2, 3, 4 }) game.PlayToEnd(game.Enter(sceneId), until: Watch);
        Assert.True(game.player.data.GetTotalStarCount() >= 25);
        Assert.Single(seen, p => p.Key.Text!.Value == sharpEyes);
        Assert.All(seen, p => Assert.True(p.Value, p.Key.Text!.Value + " flew bare"));
        // Twin Gardens' differences add no star: the counter stays, and the cheer does not come back at each of them.
        int before = seen.Count(p => p.Key.Text!.Value == sharpEyes);
        game.h.host.StepSeconds(8);
        game.PlayToEnd(game.Enter(14), until: Watch);
        Assert.Equal(before, seen.Count(p => p.Key.Text!.Value == sharpEyes));
    }

    [Fact]
    public void No_shipped_cheer_flies_as_a_window_opens_mid_screen_or_repeats_the_achievement_card_beside_it()
    {
        using var game = new ShippedFindGame();
        var tables = game.app.services.Get<TableManager>();
        var cheers = tables.GetSheet(TableManager.kTable, "Barrage")!.Select(r => r.Value!).ToList();
        var titles = tables.GetSheet(TableManager.kTable, "Achievement")!.Select(r => FindTexts.Get(game.app, r.Value!["TitleId"]!.GetValue<int>())).ToHashSet();
        Assert.NotEmpty(cheers);
        foreach (var row in cheers)
        {
            string trigger = row["Trigger"]!.ToString(), text = FindTexts.Get(game.app, row["TextId"]!.GetValue<int>());
            // The scene's completion opens "Scene cleared!", the opening's count comes with the opening window; a moon
            // comes with the moon award of a timed scene, and the first scene's first moon two finds before "Scene
            // cleared!", which opens while its cheer still crosses the screen, over the window's row of moons.
            Assert.DoesNotContain(trigger, new[] { "OnSceneMissionCompleted", "OnSceneAllCompleted", "OnOpeningWindow", "OnMoonLevelUp" });
            Assert.DoesNotContain(text, titles);
        }
    }

    /// <summary>
    /// Every scene id a shipped table names: the scenes each scene opens or waits for, the sub-scenes of the modes,
    /// the scenes of the activity page, and the find scenes the merge game's hidden events open.
    /// </summary>
    static IEnumerable<(string where, int id)> NamedSceneIds()
    {
        var root = SceneFixture.RepoRoot();
        var options = new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var scene = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(root, "content", "findgame", "tables", "Scene")), documentOptions: options)!;
        static IEnumerable<int> Ids(System.Text.Json.Nodes.JsonNode? value) => value == null ? []
            : value.ToString().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(int.Parse).Where(i => i > 0);
        foreach (var sheet in new[] { "Scene", "ScenePlayerMaker" })
            foreach (var (key, row) in scene[sheet]!.AsObject())
                foreach (var column in new[] { "UnlockScene", "AutoShowUnlockScene" })
                    foreach (var id in Ids(row![column])) yield return (sheet + " " + key + " " + column, id);
        foreach (var (key, row) in scene["Relation"]!.AsObject())
            foreach (var id in Ids(row!["MainSceneId"]).Concat(Ids(row["SubSceneId"]))) yield return ("Relation " + key, id);
        foreach (var (key, row) in scene["ActivityLayout"]!.AsObject())
            foreach (var id in Ids(row!["Scenes"]).Concat(Ids(row["SceneCompleted"]))) yield return ("ActivityLayout " + key, id);
        var events = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(root, "content", "tables", "NUActConfig.json")), documentOptions: options)!;
        foreach (var (key, row) in events["NUActConfigMap"]!.AsObject())
            if (row?["ActivityType"]?.ToString() is "ActivityTypeHiddenEvent" or "ActivityTypeHiddenCollabEvent") yield return ("hidden event " + key, row["id"]!.GetValue<int>());
    }

    [Fact]
    public void Every_scene_id_the_shipped_tables_and_the_hidden_events_name_is_a_shipped_scene()
    {
        using var game = new ShippedFindGame();
        var named = NamedSceneIds().ToList();
        Assert.Contains(named, n => n.id == 501);
        Assert.Contains(named, n => n.id == 502);
        var missing = named.Where(n => game.catalogue.GetSceneInfo(n.id) == null).Select(n => n.where + ": " + n.id).ToList();
        Assert.Empty(missing);
        Assert.DoesNotContain(game.h.log.Texts(LogLevel.Error), l => l.StartsWith("Not found sceneId", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(501)]
    [InlineData(502)]
    public void An_event_scene_of_the_merge_game_is_played_to_its_all_found_window_which_hands_back_to_the_merge_game(int sceneId)
    {
        using var game = new ShippedFindGame();
        var requests = new List<EL.FindGameProxy.RequestType>();
        game.h.bridge.Register((type, _, _) => requests.Add(type));
        var scene = game.Enter(sceneId);
        Assert.Equal(10, scene.KeyActorList.Count);
        game.PlayToEnd(scene, until: () => game.Window<HiddenEventAllFoundWindow>() != null);
        game.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        ShippedFindGame.ButtonIn(game.Window<HiddenEventAllFoundWindow>()!, "ExitButton")!.Click();
        game.h.StepUntil(() => requests.Contains(EL.FindGameProxy.RequestType.RT_EVENT_HIDDEN_LEAVE), what: "the way out of the event scene");
        Assert.DoesNotContain(game.h.log.Texts(LogLevel.Error), l => l.StartsWith("Not found sceneId", StringComparison.Ordinal));
    }

    [Fact]
    public void A_card_locked_behind_the_scene_before_asks_for_a_moon_there_which_is_what_opens_it()
    {
        using var game = new ShippedFindGame();
        var main = game.OpenMain();
        var first = game.catalogue.GetSceneInfo(1)!;
        var second = game.catalogue.SceneInfoOrder.First(i => i.UnlockScene == first.SceneId && !i.IsMaster());
        Assert.Equal(SceneLock.SceneLockType.PreSceneLock, SceneLock.SceneIsLock(game.app, second));
        var text = SceneLock.LockText(game.app, second, SceneLock.SceneLockType.PreSceneLock);
        Assert.Equal("Earn a moon in " + first.SceneNameText + " first", text);
        var texts = new List<Solvane.Engine.UI.Text>();
        main.Node.GetComponentsInChildren(texts, includeInactive: true);
        Assert.Contains(texts, t => t.Value == text);
    }

    [Fact]
    public void A_locked_master_card_says_what_opens_master_mode_not_the_scene_already_done()
    {
        using var game = new ShippedFindGame();
        game.PlayWhole(1);
        Assert.Equal(5, game.player.data.GetScene(game.catalogue.GetSceneInfo(1)!.SceneName)!.GetMoonLevel());
        var master = game.catalogue.SceneInfoOrder.First(i => i.IsMaster());
        var settings = game.app.services.Get<GameSetting>();
        Assert.Equal(SceneLock.SceneLockType.CircleLock, SceneLock.SceneIsLock(game.app, master));
        var text = SceneLock.LockText(game.app, master, SceneLock.SceneLockType.CircleLock);
        Assert.Equal(FindTexts.Get(game.app, SceneLock.kMasterModeNeeds, settings.SecondModeMoon, settings.SecondModeAchievement), text);
        Assert.DoesNotContain("Moonlit Garden", text);
        // The card on the main window's strip says it.
        var texts = new List<Solvane.Engine.UI.Text>();
        game.Window<MainWindow>()!.Node.GetComponentsInChildren(texts, includeInactive: true);
        Assert.Contains(texts, t => t.Value == text);
        Assert.DoesNotContain(game.h.log.Texts(LogLevel.Error), l => l == "Not found sceneId: -1");
    }

    [Theory]
    [InlineData(12, SceneRules.kDayNight)]
    [InlineData(13, SceneRules.kAutoDayNight)]
    [InlineData(15, SceneRules.kPairs)]
    [InlineData(19, SceneRules.kTwins)]
    public void A_scene_without_a_list_of_objects_says_what_to_find_and_how(int sceneId, int rule)
    {
        using var game = new ShippedFindGame();
        var scene = game.Enter(sceneId);
        game.h.StepUntil(() => scene.SceneUI != null, what: "the HUD");
        var texts = new List<Solvane.Engine.UI.Text>();
        ((WindowBase)scene.SceneUI!).Node.GetComponentsInChildren(texts);
        var shown = texts.Single(t => t.Node.Name == "Rule").Value;
        Assert.Equal(FindTexts.Get(game.app, rule), shown);
        Assert.DoesNotContain("#", shown);
        Assert.Contains(texts, t => t.Node.Name == "Count" && t.Value.EndsWith("left to find"));
    }

    [Fact]
    public void The_self_switching_scene_goes_on_turning_below_its_coin_grab_and_the_grab_counts_every_tap()
    {
        using var game = new ShippedFindGame();
        var scene = game.Enter(13);
        var logic = scene.GetComponent<SceneAutoTimeDayNightLogic>()!;
        game.PlayToEnd(scene, until: () => game.Window<GamePlayWindow>() != null);
        var grab = game.Window<GamePlayWindow>()!;
        int switches = logic.dayNight.switches;
        var area = grab.Node.Find("PlayArea")!;
        // Taps in the new window's first moment are not the player's; those after it each grab a coin.
        game.h.host.StepSeconds(InputGuard.kSeconds);
        // Three taps, three coins.
        for (int i = 0; i < 3; i++)
        {
            game.h.host.Click(area);
            game.h.host.StepSeconds(0.5f);
        }
        Assert.Equal(3, grab.CoinNum);
        // The picture turns on behind the grab, whose taps still all count.
        game.h.host.StepSeconds(logic.Switchtime * 2);
        Assert.True(logic.dayNight.switches > switches, "no switch ended during the grab");
        if (!grab.over)
        {
            game.h.host.Click(area);
            game.h.StepUntil(() => grab.CoinNum == 4, what: "the fourth coin grabbed");
            Assert.Equal(4, grab.CoinNum);
        }
        game.PlayToEnd(scene);
        Assert.NotNull(game.Window<MainWindow>());
    }

    [Fact]
    public void The_night_kitchen_s_cat_patted_three_times_finds_the_pantry_ghost_with_its_picture()
    {
        using var game = new ShippedFindGame();
        var ghosts = game.app.services.Get<GhostManager>();
        game.app.services.Get<Myself>().NewPlayerData();
        var scene = game.Enter(2);
        var cat = scene.ActorList.Single(a => a.Name == "cat");
        game.h.host.StepSeconds(InputGuard.kSeconds);
        // The ghost comes at the third pat, not before.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(ghosts.CheckIsFound(8), "found before the third pat");
            game.h.host.Click(cat.Node);
            game.h.host.Step(2); // two frames after a pat, in which the cat may not yet be found
        }
        Assert.True(ghosts.CheckIsFound(8));
        var window = game.Window<GhostUnlockWindow>()!;
        Assert.Equal(8u, window.ghostId);
        var pictures = new List<Image>();
        window.Node.GetComponentsInChildren(pictures);
        Assert.Contains(pictures, i => i.Sprite?.Name == "ghost_8");
        // A gold-making ghost shows the gold's picture beside it in the house; the others make nothing of their own.
        Assert.Equal(SceneGlobalArt.kGold, ghosts.GetGhostProductIcon("8")?.Name);
        Assert.Null(ghosts.GetGhostProductIcon("7"));
    }
}
