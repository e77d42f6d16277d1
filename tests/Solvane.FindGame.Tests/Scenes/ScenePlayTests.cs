using System.IO.Compression;
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Assets;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>A find game with the scene managers only, over a fixture scene bundle of its own.</summary>
public sealed class SceneFixture : IDisposable
{
    public const string kRes = "fixture";
    public static readonly string[] kKeys = ["cup", "key", "bell", "book", "hat", "lamp", "owl", "moonstone"];
    /// <summary>What a fixture with no backend logs when a window asks its game server for the rank week or the like counts.</summary>
    public const string kNoRankWeek = "not a web address url:/rankrefresh", kNoLikes = "not a web address url:/like";

    public readonly FindGameHarness h = new();
    public readonly string folder = Directory.CreateTempSubdirectory().FullName;
    public readonly GameFollowRecorder follow = new();
    public readonly TestAds ads = new();
    public GlobalObjects app = null!;
    public readonly GameSetting settings;

    public sealed class TestAds : IRewardedAds
    {
        public bool available;
        public int shown;
        /// <summary>Set: an ad opens and plays until the test ends it through <see cref="playing"/>.</summary>
        public bool hold;
        public Action<AdState>? playing;
        public bool ShowADByAdTicked(int type, Action<AdState> callback)
        {
            if (!available) return false;
            shown++;
            callback(AdState.Open);
            if (hold)
            {
                playing = callback;
                return true;
            }
            callback(AdState.Given);
            callback(AdState.Close);
            return true;
        }
    }

    /// <param name="template">Changes the fixture scene's template before it is written (a treater, ...).</param>
    /// <param name="pictures">More pictures of the fixture's bundle, by name, in this order.</param>
    /// <param name="copyText">The host's clipboard, where the fixture stands for the desktop.</param>
    /// <param name="internet">Whether the network is there, asked by the game's web client; none: no web client.</param>
    /// <param name="backend">The backend the game server talks to; none: a game server with no backend address.</param>
    public SceneFixture(string begin = "", JsonObject? extraRows = null, string logic = "", Action<JsonObject>? template = null, string[]? pictures = null,
        Func<string, bool>? copyText = null, string? beginJson = null, Func<bool>? internet = null, LocalPeer? backend = null)
    {
        WriteBundle(Path.Combine(folder, SceneManager.GroupNamePrefix + kRes), begin, logic, template, pictures ?? [], beginJson);
        // The main window stands over the player's house, as the shipped game's does.
        Ship("bundles/scenes_home", "res/ui_home");
        app = h.Create(new FindGameOptions
        {
            keySecret = "fixture secret",
            copyText = copyText,
            streamingAssetsPath = folder,
            dataPath = Path.Combine(folder, "data"),
            internetReachable = internet ?? (() => true),
            backendUrl = backend?.Url(LocalPeer.kBackend) ?? "",
            scenes = new SceneServicesOptions { ads = ads, follow = follow, sounds = _ => sounds },
            addManagers = root =>
            {
                if (internet != null || backend != null) new Node(nameof(HttpManager), root).AddComponent<HttpManager>();
                if (backend != null) new Node(nameof(GameServer), root).AddComponent<GameServer>();
                new Node(nameof(ResourceManager), root).AddComponent<ResourceManager>();
                // The game's table with every sheet it reads empty, save the players' frames (every player has one) and the
                // settings, the shipped ones, which the root's settings read at start-up.
                new Node(nameof(TableManager), root).AddComponent<TableManager>()
                    .SetFixtureTable(TableManager.kTable, new JsonObject { [GameSetting.kSheet] = FixtureTables.ShippedSettings() });
                new Node(nameof(GameSetting), root).AddComponent<GameSetting>();
                root.GetComponentInChildren<TableManager>()!.SetTable(HomeManager.kHomeTable, AwardContentCheckTests.Shipped(HomeManager.kHomeTable));
                new Node(nameof(HomeManager), root).AddComponent<HomeManager>();
                new Node(nameof(LanguageText), root).AddComponent<LanguageText>();
                // The names the player types are checked against a word list, as the shipped tables give one.
                new Node(nameof(StringFilter), root).AddComponent<StringFilter>().FilterFile = kForbiddenWords;
                new Node(nameof(WindowManager), root).AddComponent<WindowManager>();
                new Node(nameof(FindPlayer), root).AddComponent<FindPlayer>();
                new Node(nameof(SceneManager), root).AddComponent<SceneManager>();
                new Node(nameof(LoadingManager), root).AddComponent<LoadingManager>();
                new Node(nameof(Myself), root).AddComponent<Myself>();
                new Node(nameof(BagManager), root).AddComponent<BagManager>();
                new Node(nameof(GhostManager), root).AddComponent<GhostManager>();
                new Node(nameof(AwardManager), root).AddComponent<AwardManager>();
                new Node(nameof(VolumeManager), root).AddComponent<VolumeManager>();
                // The host's session over this find game asks its ads.
                new Node(nameof(AdvertisementManager), root).AddComponent<AdvertisementManager>();
            },
        });
        h.StepUntil(() => app.isRunning, what: "the start-up");
        // The coin grab's time these tests count on is the scenes' own five seconds.
        settings = app.services.Get<GameSetting>();
        settings.HappyCoinTime = SceneLogicBase.kHappyCoinTime;
        // Stamina comes back only where a test says so: these tests set the player's stamina and count what a start costs.
        settings.StaminaRecover = 0;
        // The master mode stays shut unless a test opens it: the fixture's player has neither the moons nor the points it asks.
        (settings.SecondModeMoon, settings.SecondModeAchievement) = (30, 100);
        var scenes = new JsonObject
        {
            ["1"] = Row(1, kRes, mission: 5, autoUnlock: -1),
            ["2"] = Row(2, kRes, mission: 6, autoUnlock: 12, level: 2, exp: 10),
            ["3"] = Row(3, kRes, mission: 5, autoUnlock: -1, level: 3, type: 1),
            ["4"] = Row(4, "missing", mission: 5, autoUnlock: -1),
            ["12"] = Row(12, kRes, mission: 5, autoUnlock: -1, level: 12),
        };
        foreach (var (k, v) in extraRows ?? []) scenes[k] = v!.DeepClone();
        catalogue.Build(scenes, null, null);
        player.UseCatalogue(catalogue);
        // The fixture's curtain is quick: these tests are about the scenes, and the curtain's own times have their tests.
        windows.RegisterTemplate(LoadingManager.kLoadingWindow, p =>
        {
            var curtain = CodeWindows.Make<LoadingWindow>(p, LoadingManager.kLoadingWindow);
            (curtain.FadeInTime, curtain.FadeOutTime) = (kCurtainFade, kCurtainFade);
            return curtain;
        });
    }

    public const float kCurtainFade = 0.3f;

    /// <summary>The fixture's forbidden words, one a line.</summary>
    public const string kForbiddenWords = "freegems\nofficial staff";

    /// <summary>A scene row; a master scene (types 2 and 3) lists its total for each of its five levels.</summary>
    public static JsonObject Row(int id, string res, int mission, int autoUnlock, int level = 0, int exp = 0, int type = 0) => new()
    {
        ["SceneId"] = id, ["ResName"] = res, ["Level"] = level, ["Type"] = type, ["Mission"] = mission.ToString(),
        ["TotalStar"] = type is (int)SceneInfo.SceneType.Normal2 or (int)SceneInfo.SceneType.Special2 ? "8,8,8,8,8" : "8",
        ["MoonLevel"] = "3,6,8", ["Hint"] = 3, ["BaseAward"] = 10, ["ExpAward"] = exp, ["AutoShowUnlockScene"] = autoUnlock, ["Enable"] = 1,
        ["UIShowType"] = 1, ["UnlockScene"] = -1,
    };

    /// <summary>Plays nothing; keeps what the scenes asked for, in order ("clip", "clip loop", "stop clip").</summary>
    public sealed class SilentSounds : ISceneSoundPlayer
    {
        public readonly List<string> asked = [];
        /// <summary>The fade of each stop, by clip, the last one asked.</summary>
        public readonly Dictionary<string, float> stopFades = [];
        public void Play(string clip, bool loop) => asked.Add(loop ? clip + " loop" : clip);
        public void Stop(string clip, float fadeSeconds) { asked.Add("stop " + clip); stopFades[clip] = fadeSeconds; }
    }

    public readonly SilentSounds sounds = new();

    /// <summary>The fixture's opening "Begin": two pages, one with a picture, a second each.</summary>
    public const string kBeginJson = """{"kind":"interlude","pages":[1310,1311],"pictures":["bg",""],"pageSeconds":1}""";

    static void WriteBundle(string path, string begin, string logic, Action<JsonObject>? change, string[] pictures, string? beginJson)
    {
        var png = Png.Encode(2, 2, new byte[16].Select((_, i) => (byte)(i % 4 == 3 ? 255 : 128)).ToArray());
        var actors = new JsonArray();
        for (int i = 0; i < kKeys.Length; i++)
            actors.Add(new JsonObject
            {
                ["name"] = kKeys[i], ["sprite"] = "obj", ["icon"] = "obj", ["x"] = -300 + i * 80, ["y"] = 100, ["w"] = 60, ["h"] = 60, ["key"] = true,
                ["dayNight"] = kKeys[i] == "cup" ? "night" : "",
            });
        actors.Add(new JsonObject { ["name"] = "cat", ["sprite"] = "obj", ["x"] = 0, ["y"] = -200, ["words"] = new JsonArray(1320) });
        var template = new JsonObject
        {
            ["kind"] = "scene", ["size"] = new JsonArray(1080, 1920), ["background"] = "bg", ["disableInputTimeOnStart"] = 0.5,
            ["begin"] = begin, ["found"] = "found", ["actors"] = actors, ["tv"] = "afterSuccess",
            ["covers"] = new JsonArray(new JsonObject { ["sprite"] = "obj", ["x"] = -220, ["y"] = 100, ["w"] = 40, ["h"] = 40 }),
        };
        if (logic.Length > 0)
        {
            template["logic"] = logic;
            template["tv"] = "always";
            template["backgroundDay"] = "bg";
            template["initDayNight"] = "night";
            actors.Add(new JsonObject { ["name"] = "lamp_switch", ["sprite"] = "obj", ["x"] = 200, ["y"] = -200, ["switch"] = true });
        }
        change?.Invoke(template);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        void Add(string name, byte[] bytes) { using var s = zip.CreateEntry(name).Open(); s.Write(bytes); }
        Add("MainScene.json", System.Text.Encoding.UTF8.GetBytes(template.ToJsonString()));
        Add("Begin.json", System.Text.Encoding.UTF8.GetBytes(beginJson ?? kBeginJson));
        Add("bg.png", png);
        Add("obj.png", png);
        foreach (var picture in pictures) Add(picture + ".png", png);
    }

    /// <summary>The repository the tests run in.</summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "SolvaneMerge.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the tests run outside the repository");
    }

    /// <summary>Opens the shipped bundle of the scenes' shared pictures in a game, as the start-up does.</summary>
    public static void AdoptSharedPictures(GlobalObjects app)
    {
        var global = Path.Combine(RepoRoot(), "content", "findgame", "res", SceneGlobalArt.kGroup);
        app.services.Get<ResourceManager>().AdoptAssetBundle(SceneGlobalArt.kGroup, Solvane.Engine.Assets.AssetBundle.LoadFromFile(global)!);
    }

    /// <summary>Copies shipped bundles (paths under content/findgame) into the fixture's folder, each under its own name.</summary>
    public void Ship(params string[] paths)
    {
        foreach (var path in paths)
            File.Copy(Path.Combine(RepoRoot(), "content", "findgame", path), Path.Combine(folder, Path.GetFileName(path)), overwrite: true);
    }

    public SceneManager catalogue => app.services.Get<SceneManager>();
    public FindPlayer player => app.services.Get<FindPlayer>();
    public LoadingManager loading => app.services.Get<LoadingManager>();
    public WindowManager windows => app.services.Get<WindowManager>();
    public T? Window<T>() where T : WindowBase => windows.FindWindow<T>();

    /// <summary>Enters the scene and steps until the curtain has lifted and the input blocker is gone.</summary>
    public Scene Enter(int sceneId)
    {
        Assert.True(loading.SwitchToScene(sceneId));
        Assert.NotNull(Window<LoadingWindow>());
        h.StepUntilReal(() => !loading.isSwitching, what: "the scene switch");
        var scene = (loading.current as SceneTarget)?.scene;
        Assert.NotNull(scene);
        h.StepUntil(() => !scene!.inputBlocked, what: "the input release");
        return scene!;
    }

    /// <summary>Stands in for the day/night logic: a switch request turns the scene to night and runs what waited for it.</summary>
    public void SwitchesDayNight(Scene scene) =>
        scene.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_TouchSwitchDayNight, data =>
        {
            scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_DoSwitchDayNight, false);
            (data as Action)?.Invoke();
        });

    public Actor Key(Scene scene, string name) => scene.KeyActorList.Single(a => a.Name == name);

    /// <summary>Taps a key and steps until its found effect has ended.</summary>
    public void Find(Scene scene, string name)
    {
        Key(scene, name).OnActorClick();
        h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
    }

    public void Dispose()
    {
        h.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

public sealed class ScenePlayTests : IDisposable
{
    SceneFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void A_scene_whose_template_held_its_menu_for_replays_has_the_menu_button_on_its_first_play_and_on_a_replay()
    {
        Node MenuButton(Scene s) => ((WindowBase)s.SceneUI!).Node.Find("TopBar/BtnMenu")!;
        var scene = f.Enter(1);
        Assert.True(MenuButton(scene).ActiveSelf);
        // The back key opens the same menu, the way out of a first play.
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.StepUntil(() => f.Window<SetupMenuWindow>() != null, what: "the menu by the back key");
        f.Window<SetupMenuWindow>()!.Close();
        f.h.host.Step();

        scene.SceneData!.SetSuccess(1);
        Assert.True(f.loading.SwitchToSceneSelector(null, false, 0));
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the way back");
        scene = f.Enter(1);
        Assert.True(MenuButton(scene).ActiveSelf);
    }

    [Fact]
    public void A_key_reported_found_while_its_found_effect_runs_logs_the_mismatch_and_counts_once()
    {
        f.h.Expect("actor的found cd时间和FoundKeyEffect动画时间没有对上。");
        var scene = f.Enter(1);
        var key = f.Key(scene, "key");
        key.OnActorClick();
        // Its found effect lifts it to the front; a second report then means the cool-down is shorter than the effect.
        Assert.Same(scene.SelectedActorsNode, key.Node.Parent);
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_ActorBeFound, key);
        Assert.Contains("actor\u7684found cd\u65f6\u95f4\u548cFoundKeyEffect\u52a8\u753b\u65f6\u95f4\u6ca1\u6709\u5bf9\u4e0a\u3002", f.h.log.Texts(LogLevel.Error));
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds * 2 + 0.2f);
        Assert.Equal(1, scene.SceneData!.GetFoundKeyCount());
        Assert.Equal(1, scene.GetComponent<SceneLogicBase>()!.foundLast);
    }

    [Fact]
    public void A_found_key_flies_to_its_icon_leaves_the_picture_to_what_lies_under_it_and_stays_out_of_it_on_the_next_play()
    {
        var scene = f.Enter(1);
        var hud = f.Window<SceneSpriteListWindow>()!;
        var key = f.Key(scene, "key");
        key.OnActorClick();
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.05f);
        Assert.Equal(1, hud.flying);
        var flight = hud.Node.Find("FoundFlight_key")!.RectTransform!;
        Assert.Equal(0, key.MainImage!.Alpha, 3);
        Assert.False(key.MainImage.RaycastTarget);
        // It lands on its icon, then goes.
        var icon = hud.items[key].Node.RectTransform!;
        f.h.host.StepSeconds(SceneSpriteListWindow.kFlightSeconds - 0.1f);
        Assert.True(System.Numerics.Vector2.Distance(flight.ScreenRect.Center, icon.ScreenRect.Center) < icon.ScreenRect.Width / 2,
            "the flight is at " + flight.ScreenRect.Center + ", its icon at " + icon.ScreenRect.Center);
        f.h.host.StepSeconds(0.3f);
        Assert.Equal(0, hud.flying);

        Assert.True(f.loading.SwitchToSceneSelector(null, false, 0));
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the main window");
        scene = f.Enter(1);
        Assert.Equal(0, f.Key(scene, "key").MainImage!.Alpha, 3);
        Assert.Equal(1, f.Key(scene, "hat").MainImage!.Alpha, 3);
    }

    [Fact]
    public void A_tapped_icon_is_lifted_alone_and_a_found_key_s_icon_lifts_then_turns_found_then_comes_down()
    {
        var scene = f.Enter(1);
        var hud = f.Window<SceneSpriteListWindow>()!;
        var named = new List<object?>();
        scene.EventHandler.RegisterJsonEvent(GlobalEventName.ActorEventName_IconClick, named.Add);
        var hat = hud.items[f.Key(scene, "hat")];
        var bell = hud.items[f.Key(scene, "bell")];
        void Tap(SceneSpriteIconItem icon) => icon.GetComponent<Button>()!.Click();

        Tap(hat);
        f.h.host.StepSeconds(SceneSpriteIconItem.kLiftSeconds + 0.05f);
        Assert.True(hat.Selected);
        Assert.Equal(SceneSpriteIconItem.kLift, hat.lift, 1);
        // Tapped again it stays up and names its key again.
        Tap(hat);
        f.h.host.StepSeconds(SceneSpriteIconItem.kLiftSeconds + 0.05f);
        Assert.True(hat.Selected);
        Assert.Equal(SceneSpriteIconItem.kLift, hat.lift, 1);
        // Another icon: the first comes down before the second goes up.
        Tap(bell);
        f.h.host.StepSeconds(SceneSpriteIconItem.kLiftSeconds + 0.05f);
        Assert.False(hat.Selected);
        Assert.Equal(0, hat.lift, 1);
        Assert.True(bell.Selected);
        Assert.Equal([f.Key(scene, "hat"), f.Key(scene, "hat"), f.Key(scene, "bell")], named);

        // A find: the icon keeps its look for the first moment, is lifted, turns found, and comes down by itself.
        var key = f.Key(scene, "key");
        var icon = hud.items[key];
        key.OnActorClick();
        f.h.host.StepSeconds(hud.ShowItemInScreenTime - 0.1f);
        Assert.False(icon.Selected);
        Assert.Equal(SceneUIBase.ActorIconState.None, icon.state);
        f.h.host.StepSeconds(0.15f);
        Assert.True(icon.Selected);
        Assert.Equal(SceneUIBase.ActorIconState.None, icon.state);
        f.h.host.StepSeconds(hud.ChangeItemStateTime);
        Assert.Equal(SceneUIBase.ActorIconState.Found, icon.state);
        f.h.host.StepSeconds(f.player.settings.ShowIconTextTime + SceneSpriteIconItem.kLiftSeconds);
        Assert.False(icon.Selected);
        Assert.Equal(0, icon.lift, 1);
        Assert.Equal(SceneUIBase.ActorIconState.Found, icon.state);
    }

    [Fact]
    public void A_scene_s_music_loops_from_the_start_of_play_and_fades_out_when_the_player_leaves()
    {
        f.Dispose();
        f = new SceneFixture(template: t => t["bgm"] = "find_bgm");
        f.Enter(1);
        Assert.Equal(["find_bgm loop"], f.sounds.asked.Where(a => a.Contains("find_bgm")));
        Assert.True(f.loading.SwitchToSceneSelector(null, false, 0));
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the main window");
        Assert.Equal(["find_bgm loop", "stop find_bgm"], f.sounds.asked.Where(a => a.Contains("find_bgm")));
    }

    [Fact]
    public void The_HUD_fades_out_under_the_closing_interlude_taking_no_taps_and_fades_back_after_it()
    {
        f.Dispose();
        // It hides over half the closing's begin fade-in and comes back over its end fade-out.
        f = new SceneFixture(template: t => t["end"] = "Begin",
            beginJson: """{"kind":"interlude","pages":[1310],"pageSeconds":1,"beginFade":{"in":0.8,"keep":0.2,"out":0.4},"endFade":{"in":0.4,"keep":0.2,"out":0.6}}""");
        var scene = f.Enter(1);
        var hud = f.Window<SceneSpriteListWindow>()!;
        Assert.Equal(1, hud.alpha);
        foreach (var name in new[] { "key", "bell", "book", "hat", "lamp" }) f.Find(scene, name);
        f.h.StepUntil(() => hud.alpha < 1, what: "the HUD's fade");
        var group = hud.GetComponent<Solvane.Engine.UI.CanvasGroup>()!;
        Assert.False(group.BlocksRaycasts);
        Assert.InRange(hud.alpha, 0.05f, 0.99f);
        f.h.StepUntil(() => hud.alpha == 0, what: "the HUD gone");
        f.h.StepUntil(() => hud.alpha == 1, maxFrames: 1200, what: "the HUD back after the closing");
        Assert.True(group.BlocksRaycasts);
    }

    [Fact]
    public void A_fixture_scene_plays_from_the_curtain_to_the_all_found_banner_and_the_moon_award()
    {
        var scene = f.Enter(1);
        Assert.Equal(8, scene.KeyActorList.Count);
        Assert.Equal(9, scene.ActorList.Count);
        var record = f.player.data.GetScene(SceneFixture.kRes)!;
        Assert.Equal(1u, record.enter);
        var hud = f.Window<SceneSpriteListWindow>()!;
        Assert.Equal(8, hud.items.Count);
        // The menu button, the way out, shows from the first play on.
        Assert.True(hud.SetupButton!.ActiveSelf);

        var events = new List<string>();
        foreach (var e in new[] { GlobalEventName.ActorEventName_ActorPreClick, GlobalEventName.ActorEventName_ActorClick, GlobalEventName.EventName_ActorBeFound,
                     GlobalEventName.ActorEventName_FoundOut, GlobalEventName.ActorEventName_FoundOutAndMissionCompleted, GlobalEventName.ActorEventName_FoundOutAndAllCompleted })
            scene.EventHandler.RegisterJsonEvent(e, _ => events.Add(e));

        var logic = scene.GetComponent<SceneLogic>()!;
        var key = f.Key(scene, "key");
        int sibling = key.Node.SiblingIndex;
        key.OnActorClick();
        // The tap tells the actor's components (its found marker reports the find) before the click event.
        Assert.Equal([GlobalEventName.ActorEventName_ActorPreClick, GlobalEventName.EventName_ActorBeFound, GlobalEventName.ActorEventName_ActorClick], events);
        Assert.Same(scene.SelectedActorsNode, key.Node.Parent);
        Assert.NotNull(key.Node.GetComponentInChildren<FoundKeyEffect>());
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
        Assert.Same(scene.ActorsNode, key.Node.Parent);
        Assert.Equal(sibling, key.Node.SiblingIndex);
        Assert.True(record.FindKey("key")!.beFound);
        Assert.Equal(SceneUIBase.ActorIconState.Found, hud.items[key].state);
        Assert.Contains(GlobalEventName.ActorEventName_FoundOut, events);

        // The same key tapped again within the cool-down reports nothing; later it reports but counts nothing.
        key.OnActorClick();
        Assert.Equal(1, events.Count(e => e == GlobalEventName.EventName_ActorBeFound));
        f.h.host.StepSeconds(Actor.kBeFoundCoolDown);
        key.OnActorClick();
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
        Assert.Equal(2, events.Count(e => e == GlobalEventName.EventName_ActorBeFound));
        Assert.Equal(1, logic.foundLast);

        foreach (var name in new[] { "bell", "book", "hat", "lamp" }) f.Find(scene, name);
        Assert.Equal(1, events.Count(e => e == GlobalEventName.ActorEventName_FoundOutAndMissionCompleted));
        Assert.Equal(1u, record.success);
        var menu = f.Window<SetupMenuWindow>();
        Assert.NotNull(menu);
        Assert.Equal(0, menu!.keysLeft);
        menu.Close();

        foreach (var name in new[] { "owl", "moonstone" }) f.Find(scene, name);
        // The cup only shows at night: the hint has the day/night logic switch the phase before it points.
        f.SwitchesDayNight(scene);
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_InitialDayNight, true);
        Assert.False(f.Key(scene, "cup").Show);
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_HintFindoutClick, null);
        Assert.True(f.Key(scene, "cup").Show);
        Assert.Same(f.Key(scene, "cup").Node, logic.hintArrow?.target);
        Assert.Same(scene, logic.hintArrow!.NeedScene);
        Assert.Equal(PlayerData.kStartHints - 1, f.player.data.hintFindout);
        f.Find(scene, "cup");
        Assert.Null(logic.hintArrow);
        Assert.Equal(1, events.Count(e => e == GlobalEventName.ActorEventName_FoundOutAndAllCompleted));
        var banner = f.Window<AllFountOutWindow>();
        Assert.NotNull(banner);
        // The banner runs its action (the award opens) and only then closes.
        MoonAwardWindow? awardAtClose = null;
        banner!.Closed += () => awardAtClose = f.Window<MoonAwardWindow>();

        f.h.host.StepSeconds(AllFountOutWindow.DelayDestroyTime + 0.1f);
        Assert.Null(f.Window<AllFountOutWindow>());
        var award = f.Window<MoonAwardWindow>()!;
        Assert.Same(award, awardAtClose);
        Assert.Equal(3, award.moonLevel);
        Assert.Equal(8 * 10, award.awardGold);
        Assert.Equal(80, f.player.data.gold);
        Assert.Contains(f.follow.reports, r => r.what == "OnSceneAllCompleted");
        Assert.Equal(3, f.follow.reports.Count(r => r.what == "OnMoonLevelUp"));

        // Its collect button takes it and goes back to the main window.
        f.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        f.h.host.Click(award.Node.Find("Panel/BtnCollect")!);
        Assert.Null(f.Window<MoonAwardWindow>());
        Assert.True(f.loading.isSwitching);
    }

    [Fact]
    public void A_tap_on_the_picture_of_an_untimed_scene_that_finds_nothing_costs_nothing_and_leaves_no_mark()
    {
        var scene = f.Enter(1);
        var ground = f.h.host.WindowCenterOf(scene.Background!);
        Assert.IsType<SceneGround>(f.h.host.HitAt(ground)?.GetComponentInParent<SceneGround>());
        bool heard = false;
        scene.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_SceneGroundClick, _ => heard = true);
        int drawn = scene.SelectedActorsNode!.ChildCount;
        f.h.host.Click(ground);
        Assert.True(heard, "the tap did not reach the picture's ground");
        // The tap finds nothing and shows nothing.
        Assert.Equal(drawn, scene.SelectedActorsNode.ChildCount);
        Assert.Equal(0, scene.GetComponent<SceneLogic>()!.foundLast);
        f.h.host.Click(f.Key(scene, "key").Node);
        Assert.True(f.Key(scene, "key").IsFound);
    }

    [Fact]
    public void An_object_is_turned_and_shaded_into_the_picture_between_the_clutter_under_it_and_over_it_and_a_tap_still_finds_it()
    {
        f.Dispose();
        f = new SceneFixture(template: t =>
        {
            var key = ((JsonArray)t["actors"]!).Single(a => (string)a!["name"]! == "key")!;
            key["rot"] = 30;
            key["shade"] = 0.8;
            var covers = (JsonArray)t["covers"]!;
            covers.Add(new JsonObject { ["sprite"] = "obj", ["x"] = -220, ["y"] = 100, ["w"] = 200, ["h"] = 200, ["layer"] = "back", ["rot"] = -15 });
            covers.Add(new JsonObject { ["sprite"] = "obj", ["x"] = 300, ["y"] = -400, ["w"] = 80, ["h"] = 80, ["layer"] = "back", ["extra"] = true });
        });
        var scene = f.Enter(1);
        var key = f.Key(scene, "key");
        Assert.Equal(30, key.Node.LocalEulerAngles.Z, 1);
        Assert.Equal(new Solvane.Engine.Color(0.8f, 0.8f, 0.8f, 1), key.BodyPart[0]!.Color);
        // The back pieces lie on the picture under the actors, the front cover over them.
        var content = scene.ActorsNode!.Parent!;
        var far = scene.FarNode!;
        Assert.Equal(2, far.ChildCount);
        Assert.Equal(345, far.GetChild(0).LocalEulerAngles.Z, 1);
        Assert.Equal("Extra", far.GetChild(1).Name);
        var coversNode = content.Find("CoversNode")!;
        Assert.Equal("Cover", coversNode.GetChild(0).Name);
        Assert.True(far.SiblingIndex < scene.ActorsNode.SiblingIndex && scene.ActorsNode.SiblingIndex < coversNode.SiblingIndex);
        f.h.host.Click(key.Node);
        Assert.True(key.IsFound);
    }

    [Fact]
    public void Input_is_held_back_for_the_start_time_in_real_seconds()
    {
        Assert.True(f.loading.SwitchToScene(1));
        f.h.StepUntilReal(() => (f.loading.current as SceneTarget)?.scene?.inputBlocked == true, what: "the scene start");
        var scene = ((SceneTarget)f.loading.current!).scene!;
        f.h.host.StepSeconds(0.3f);
        Assert.True(scene.inputBlocked);
        f.h.host.StepSeconds(0.3f);
        Assert.False(scene.inputBlocked);
    }

    /// <summary>Steps until the selector (the main window) shows after a scene, and answers it.</summary>
    MainWindow Selector()
    {
        f.h.StepUntilReal(() => f.Window<MainWindow>() != null && !f.loading.isSwitching, what: "the selector");
        Assert.Null(f.loading.current as SceneTarget);
        return f.Window<MainWindow>()!;
    }

    [Fact]
    public void A_first_completion_pays_experience_and_goes_to_the_selector_on_the_scene_it_opens_where_the_scene_is_entered_again_to_find_the_rest()
    {
        var scene = f.Enter(2);
        foreach (var name in SceneFixture.kKeys.Skip(1).Take(6)) f.Find(scene, name);
        // No menu: the selector rolls to the scene the completion opened.
        Assert.Null(f.Window<SetupMenuWindow>());
        var main = Selector();
        Assert.Equal(12, main.focusSceneId);
        Assert.True(main.showsUnlock);
        Assert.Equal(60u, f.player.data.exp);
        Assert.Contains(f.follow.reports, r => r.what == "exp " + ResChangeLocation.GameScene);

        // Back in the scene its finds are kept; the last one left ends in the award, which pays the rest of the
        // experience (the completion paid 60 of the seven finds' 70) and the gold of all seven.
        scene = f.Enter(2);
        Assert.Equal(6, scene.SceneData!.GetFoundKeyCount());
        f.Find(scene, "moonstone");
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_TVButtonClick, null);
        f.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        f.Window<SetupMenuWindow>()!.Node.Find("Panel/BtnLeave")!.GetComponent<Button>()!.Click();
        var award = f.Window<MoonAwardWindow>()!;
        Assert.Equal(10, award.exp);
        Assert.Equal(70, award.awardGold);
        Assert.Equal(70u, f.player.data.exp);
        award.Node.Find("Panel/BtnCollect")!.GetComponent<Button>()!.Click();
        Assert.False(Selector().showsUnlock);

        // A second completion pays nothing and goes to the selector on the last scene, without an unlock.
        f.player.data.GetScene(SceneFixture.kRes + "2")!.ClearKeyData();
        scene = f.Enter(2);
        foreach (var name in SceneFixture.kKeys.Skip(1).Take(6)) f.Find(scene, name);
        Assert.Null(f.Window<SetupMenuWindow>());
        main = Selector();
        Assert.False(main.showsUnlock);
        Assert.Equal(f.player.data.lastSceneId, main.focusSceneId);
        Assert.Equal(70u, f.player.data.exp);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_first_completion_pays_the_finds_of_its_own_play_and_rolls_to_the_scene_it_opens_whether_or_not_an_earlier_play_opened_it(bool openedByAnEarlierPlay)
    {
        // Scene 12 opens once scene 2 has a moon (its first moon is at 3 finds); scene 2's first completion is at 6.
        var opened = SceneFixture.Row(12, SceneFixture.kRes, mission: 5, autoUnlock: -1, level: 12);
        opened["UnlockScene"] = 2;
        f.Dispose();
        f = new SceneFixture(extraRows: new JsonObject { ["12"] = opened });
        var next = f.catalogue.GetSceneInfo(12)!;
        Assert.True(SceneLock.IsLocked(SceneLock.SceneIsLock(f.app, next)));
        var keys = SceneFixture.kKeys.Skip(1).Take(6).ToArray();
        var scene = f.Enter(2);
        if (openedByAnEarlierPlay)
        {
            foreach (var name in keys.Take(3)) f.Find(scene, name);
            scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_TVButtonClick, null);
            f.Window<SetupMenuWindow>()!.Node.Find("Panel/BtnLeave")!.GetComponent<Button>()!.Click();
            Selector();
            Assert.False(SceneLock.IsLocked(SceneLock.SceneIsLock(f.app, next)));
            scene = f.Enter(2);
            keys = keys[3..];
        }
        foreach (var name in keys) f.Find(scene, name);
        var main = Selector();
        Assert.Equal(keys.Length * 10u, f.player.data.exp);
        Assert.Equal(12, main.focusSceneId);
        Assert.True(main.showsUnlock);
    }

    [Fact]
    public void A_completion_of_a_scene_that_opens_none_shows_the_cleared_menu_in_the_scene_its_back_key_goes_on_playing_and_taps_while_it_comes_up_still_find()
    {
        var scene = f.Enter(1);
        foreach (var name in SceneFixture.kKeys.Skip(1).Take(4)) f.Find(scene, name);
        // The fifth find reaches the mission; the next tap comes as the menu comes up, meant for the picture.
        f.Key(scene, "lamp").OnActorClick();
        f.h.StepUntil(() => f.Window<SetupMenuWindow>() != null, what: "the cleared menu");
        var menu = f.Window<SetupMenuWindow>()!;
        Assert.Equal(FindTexts.Get(f.app, FindTexts.kCleared), menu.Node.Find("Panel/TitleTextbox")!.GetComponent<Text>()!.Value);
        // The menu says what the mission needs with its mark and offers its two buttons: no count of finds, no moons.
        Assert.NotNull(menu.Node.Find("Panel/ImageCompleted"));
        Assert.Null(menu.Node.Find("Panel/Found"));
        Assert.Null(menu.Node.Find("Panel/MoonList"));
        Assert.Same(scene, (f.loading.current as SceneTarget)?.scene);
        var owl = f.Key(scene, "owl");
        f.h.host.Click(owl.Node);
        Assert.True(owl.IsFound, "a tap as the menu came up was taken by the menu");
        // Its buttons take no tap until it stands; then they do.
        f.h.host.Click(menu.Node.Find("Panel/BtnLeave")!);
        Assert.Same(menu, f.Window<SetupMenuWindow>());
        f.h.host.StepSeconds(InputGuard.kMaxSeconds + 0.1f);
        f.h.host.Click(f.Key(scene, "moonstone").Node);
        Assert.False(f.Key(scene, "moonstone").IsFound);
        // The back key closes it as its Continue does: the scene goes on, and it opens again by the back key.
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.host.Step();
        Assert.Null(f.Window<SetupMenuWindow>());
        Assert.Same(scene, (f.loading.current as SceneTarget)?.scene);
        f.h.host.Step(2); // the scene goes on two frames before the back key comes again
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.StepUntil(() => f.Window<SetupMenuWindow>() != null, what: "the menu by the back key");
        f.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.host.Step();
        Assert.Null(f.Window<SetupMenuWindow>());
    }

    [Fact]
    public void Hints_are_paid_only_while_a_key_is_left_and_without_stock_or_ad_the_player_is_told()
    {
        var scene = f.Enter(1);
        var logic = scene.GetComponent<SceneLogic>()!;
        f.SwitchesDayNight(scene);
        foreach (var name in SceneFixture.kKeys.Skip(1)) f.Find(scene, name);
        f.Window<SetupMenuWindow>()?.Close();
        // Drain the stock, then no ad: message 1047 and nothing taken.
        while (f.player.data.hintFindout > 0) f.player.data.AddHintFindout(-1);
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_HintFindoutClick, null);
        Assert.Equal(SceneLogicBase.kNoAdText, f.Window<MsgBox>()?.textId);
        f.h.host.StepSeconds(MsgBox.DelayDestroyTime + MsgBox.kFade + 0.1f);
        Assert.Null(f.Window<MsgBox>());
        Assert.Null(logic.hintArrow);
        // With an ad the hint is given.
        f.ads.available = true;
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_HintFindoutClick, null);
        Assert.Equal(1, f.ads.shown);
        Assert.NotNull(logic.hintArrow);
        logic.hintArrow!.Dismiss();
        Assert.Null(logic.hintArrow);
        // Two quick taps start one hint.
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_HintFindoutClick, null);
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_HintFindoutClick, null);
        Assert.Equal(2, f.ads.shown);
        logic.hintArrow!.Dismiss();
        // Every key found: nothing is paid, the player is told none is left.
        f.Find(scene, "cup");
        f.h.host.StepSeconds(AllFountOutWindow.DelayDestroyTime + 0.1f);
        f.Window<MoonAwardWindow>()?.Close();
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_HintFindoutClick, null);
        Assert.Equal(2, f.ads.shown);
        Assert.Equal(SceneLogicBase.kNoKeyLeftText, f.Window<MsgBox>()?.textId);
    }

    [Fact]
    public void A_find_that_reaches_a_mission_of_every_key_ends_in_the_menu_whose_exit_pays_the_moon_award_without_the_all_found_banner()
    {
        f.Dispose();
        f = new SceneFixture(extraRows: new JsonObject { ["5"] = SceneFixture.Row(5, SceneFixture.kRes, mission: 8, autoUnlock: -1) });
        var scene = f.Enter(5);
        var events = new List<string>();
        scene.EventHandler.RegisterJsonEvent(GlobalEventName.ActorEventName_FoundOutAndAllCompleted, _ => events.Add("all"));
        scene.EventHandler.RegisterJsonEvent(GlobalEventName.ActorEventName_FoundOutAndMissionCompleted, _ => events.Add("mission"));
        foreach (var name in SceneFixture.kKeys) f.Find(scene, name);

        Assert.Equal(["mission"], events);
        Assert.Null(f.Window<AllFountOutWindow>());
        var menu = f.Window<SetupMenuWindow>();
        Assert.NotNull(menu);
        Assert.Equal(0, menu!.keysLeft);
        // No banner and no award come by themselves behind the menu.
        f.h.host.StepSeconds(AllFountOutWindow.DelayDestroyTime + 0.1f);
        Assert.Null(f.Window<AllFountOutWindow>());
        Assert.Null(f.Window<MoonAwardWindow>());
        Assert.Equal(0, f.player.data.gold);

        f.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        menu.Node.Find("Panel/BtnLeave")!.GetComponent<Button>()!.Click();
        f.h.StepUntil(() => f.Window<MoonAwardWindow>() != null, what: "the moon award");
        var award = f.Window<MoonAwardWindow>();
        Assert.NotNull(award);
        Assert.Equal(8 * 10, award!.awardGold);
        Assert.Equal(80, f.player.data.gold);
        Assert.DoesNotContain(f.follow.reports, r => r.what == "OnSceneAllCompleted");
    }

    [Fact]
    public void A_normal_scene_keeps_its_found_keys_and_drops_saved_keys_it_no_longer_has_while_a_special_scene_starts_empty()
    {
        var record = f.player.data.GetOrNewScene(SceneFixture.kRes)!;
        foreach (var name in new[] { "key", "bell", "gone" }) record.GetKey(name).SetBeFound(true);
        record.AddSuccess();
        var scene = f.Enter(1);
        Assert.True(f.Window<SceneSpriteListWindow>()!.SetupButton!.ActiveSelf);
        Assert.True(f.Key(scene, "key").IsFound);
        Assert.False(f.Key(scene, "hat").IsFound);
        Assert.DoesNotContain("gone", record.KeyNames);
        Assert.Equal(SceneUIBase.ActorIconState.Found, f.Window<SceneSpriteListWindow>()!.items[f.Key(scene, "bell")].state);

        var special = f.Enter(3);
        f.Find(special, "key");
        special = f.Enter(3);
        Assert.False(f.Key(special, "key").IsFound);
        Assert.Equal(0, f.player.data.GetScene(SceneFixture.kRes + "3")!.GetFoundKeyCount());
    }

    [Fact]
    public void A_scene_that_cannot_be_loaded_ends_on_the_selector_with_the_load_failure_window()
    {
        f.h.Expect("No exist to assetBundle: ");
        f.h.Expect("Failed to WaitForProgressCallback:No exist to assetBundle: ");
        f.h.Expect("the scene 4 cannot be played: Load scene error");
        // Nor is it in the download list, so the tap's fresh download of it cannot be queued.
        f.h.Expect("res not exist: scenes_missing");
        Assert.True(f.loading.SwitchToScene(4));
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the switch");
        Assert.NotNull(f.Window<MainWindow>());
        var failed = f.Window<SceneFailedLoadWindow>()!;
        Assert.Equal(SceneManager.SceneLoadState.None, f.catalogue.GetSceneState("missing"));
        // A tap (one only) goes back to the scene map a second on; the window stays until the curtain covers it.
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        Assert.True(failed.handled);
        f.h.host.StepSeconds(SceneFailedLoadWindow.kLeaveSeconds / 2);
        Assert.NotNull(f.Window<SceneFailedLoadWindow>());
        f.h.StepUntilReal(() => f.Window<SceneFailedLoadWindow>() == null && !f.loading.isSwitching, what: "the scene map again");
        Assert.NotNull(f.Window<MainWindow>());
        // The next switch works.
        f.Enter(1);
    }

    /// <summary>The menu the player came from stands in for the scene that failed, and the way back opens it again whole.</summary>
    [Fact]
    public void From_the_main_menu_a_scene_that_cannot_be_loaded_shows_that_menu_and_the_way_back_opens_it_again()
    {
        f.h.Expect("No exist to assetBundle: ");
        f.h.Expect("Failed to WaitForProgressCallback:No exist to assetBundle: ");
        f.h.Expect("the scene 4 cannot be played: Load scene error");
        // Nor is it in the download list, so the tap's fresh download of it cannot be queued.
        f.h.Expect("res not exist: scenes_missing");
        Assert.True(f.loading.SwitchToMainWindow(null, false, 0, 0));
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the main menu");
        var menu = Assert.IsType<MultiTarget>(f.loading.current);
        Assert.True(f.loading.SwitchToScene(4));
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the failed switch");
        Assert.Same(menu, f.loading.current);
        Assert.NotNull(f.Window<MainWindow>());
        var failed = f.Window<SceneFailedLoadWindow>()!;
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        Assert.True(failed.handled);
        f.h.StepUntilReal(() => f.Window<SceneFailedLoadWindow>() == null && !f.loading.isSwitching, what: "the scene map again");
        Assert.Same(menu, f.loading.current);
        Assert.NotNull(f.Window<MainWindow>());
    }

    [Fact]
    public void The_bundle_check_enters_a_scene_whose_bundles_are_present_and_tells_the_player_otherwise()
    {
        int entered = 0;
        Assert.True(BackendDownloadResWindow.CheckScene(f.app, 1, () => entered++));
        Assert.Equal(1, entered);
        Assert.False(BackendDownloadResWindow.CheckScene(f.app, 4, () => entered++));
        Assert.Equal(1, entered);
        Assert.Equal(FindTexts.kLoadFailed, f.Window<MsgBox>()?.textId);
    }

    [Fact]
    public void A_second_switch_while_one_runs_is_refused()
    {
        Assert.True(f.loading.SwitchToScene(1));
        Assert.False(f.loading.SwitchToScene(2));
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the switch");
    }

    [Fact]
    public void Loading_a_scene_bundle_twice_is_refused_with_a_log()
    {
        f.h.Expect("scene already load: fixture");
        f.h.Expect("failed to unload scene: fixture");
        var info = f.catalogue.GetSceneInfo(1)!;
        Assert.NotNull(f.catalogue.LoadScene(info));
        Assert.Null(f.catalogue.LoadScene(info));
        Assert.Contains("scene already load: " + SceneFixture.kRes, f.h.log.Texts(LogLevel.Error));
        f.catalogue.UnloadScene(SceneFixture.kRes);
        Assert.Contains(f.h.log.Texts(LogLevel.Error), l => l.StartsWith("failed to unload scene: fixture") && l.EndsWith("Loading"));
    }

    Scene SwitchIn()
    {
        Assert.True(f.loading.SwitchToScene(1));
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the switch");
        return ((SceneTarget)f.loading.current!).scene!;
    }

    [Fact]
    public void An_opening_played_once_shows_on_the_first_entry_only()
    {
        f.Dispose();
        f = new SceneFixture("Begin", template: t => t["playOnce"] = true);
        var first = SwitchIn();
        var opening = first.Node.GetComponentInChildren<Interlude>();
        Assert.NotNull(opening);
        Assert.Equal(1, (int)first.SceneData!.enter);
        opening!.SkipClick();
        f.h.StepUntil(() => !first.inputBlocked, what: "the input release");
        Assert.True(f.loading.SwitchToSceneSelector(null, false, 0));
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "leaving the scene");
        var second = SwitchIn();
        Assert.Null(second.Node.GetComponentInChildren<Interlude>());
        Assert.Equal(2, (int)second.SceneData!.enter);
        Assert.NotNull(second.SceneUI);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(0f)]
    public void The_start_effect_grows_the_background_from_its_scale_on_game_time_and_none_plays_without_a_time(float seconds)
    {
        f.Dispose();
        f = new SceneFixture(template: t => { t["effectTime"] = seconds; t["effectFrom"] = 0.5f; });
        var background = SwitchIn().Background!;
        if (seconds == 0)
        {
            Assert.Null(background.GetComponent<TweenScale>());
            Assert.Equal(1, background.LocalScale.X);
            return;
        }
        float grown = background.LocalScale.X;
        Assert.InRange(grown, 0.5f, 0.99f);
        // Game time drives it: it holds while the game is paused.
        f.app.Engine!.Time.TimeScale = 0;
        f.h.host.StepSeconds(0.5f);
        Assert.Equal(grown, background.LocalScale.X, 3);
        f.app.Engine.Time.TimeScale = 1;
        f.h.host.StepSeconds(seconds);
        Assert.Equal(1, background.LocalScale.X, 3);
    }

    [Theory]
    [InlineData("Begin", true)]
    [InlineData("NoSuchInterlude", false)]
    public void The_opening_plays_its_pages_and_a_missing_one_still_starts_the_scene(string begin, bool plays)
    {
        f.Dispose();
        f = new SceneFixture(begin);
        if (!plays) f.h.Expect("Invalid begin interlude: " + begin);
        f.app.services.Get<LanguageText>().SetLanguageTable(AwardContentCheckTests.Shipped("English"));
        Assert.True(f.loading.SwitchToScene(1));
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the switch");
        var scene = ((SceneTarget)f.loading.current!).scene!;
        var interlude = scene.Node.GetComponentInChildren<Interlude>();
        Assert.Equal(plays, interlude != null);
        if (plays)
        {
            Assert.Null(scene.SceneUI);
            // A page shows its picture over its subtitle; a page of words alone shows none.
            var texts = f.app.services.Get<LanguageText>();
            string Words(int page) => texts.GetText(interlude!.template.pages[page], false);
            f.h.StepUntil(() => interlude!.page == 0, what: "the first page");
            Assert.Equal("bg", interlude!.shownPicture?.Name);
            // Each page's words show as its subtitle line at the bottom, in real time beside the page.
            f.h.StepUntilReal(() => interlude.subtitle == Words(0) && interlude.subtitle != "", what: "the first page's line");
            f.h.StepUntil(() => interlude.page == 1, what: "the second page");
            Assert.Null(interlude.shownPicture);
            f.h.StepUntilReal(() => interlude.subtitle == Words(1), what: "the second page's line");
            interlude.SkipClick();
            f.h.host.StepSeconds(1);
            Assert.Equal("", interlude.subtitle);
        }
        else Assert.Contains("Invalid begin interlude: NoSuchInterlude", f.h.log.Texts(LogLevel.Error));
        Assert.NotNull(scene.SceneUI);
        f.h.StepUntil(() => !scene.inputBlocked, what: "the input release");
    }

    [Fact]
    public void The_picture_opens_at_full_size_zooms_with_the_wheel_within_its_limits_and_pans_with_a_drag()
    {
        var scene = f.Enter(1);
        var view = scene.ScrollView!;
        var content = view.content!;
        var host = f.h.host;
        float Zoom() => content.Node.LocalScale.X;
        void AssertCovers()
        {
            var c = view.contentBounds;
            var v = view.viewBounds;
            Assert.True(c.XMin <= v.XMin + 0.5f && c.XMax >= v.XMax - 0.5f && c.YMin <= v.YMin + 0.5f && c.YMax >= v.YMax - 0.5f,
                $"the picture {c} leaves part of the view {v} uncovered");
        }
        float start = Zoom();
        Assert.Equal(1f, start, 3);
        var centre = host.WindowCenterOf(scene.Node);
        host.MovePointer(centre + new System.Numerics.Vector2(60, 40));
        host.Engine.Input.AddScroll(3);
        host.Step();
        Assert.Equal(start * (1 + 3 * view.MouseScaleRatio), Zoom(), 3);
        host.Drag(centre, centre + new System.Numerics.Vector2(2000, -2000), steps: 8);
        host.StepSeconds(0.5f);
        AssertCovers();
        var panned = content.AnchoredPosition;
        host.Drag(centre, centre + new System.Numerics.Vector2(400, 0), steps: 8);
        host.StepSeconds(0.5f);
        Assert.Equal(panned.X, content.AnchoredPosition.X, 2);
        Assert.Equal(panned.Y, content.AnchoredPosition.Y, 2);
        // Past a hard limit the zoom stops there, then springs back to the soft one.
        view.ScaleContent(40, System.Numerics.Vector2.Zero);
        Assert.Equal(2.5f, Zoom(), 3);
        host.StepSeconds(0.5f);
        Assert.Equal(2f, Zoom(), 3);
        view.ScaleContent(-0.99f, System.Numerics.Vector2.Zero);
        Assert.Equal(0.2f, Zoom(), 3);
        host.StepSeconds(0.5f);
        Assert.Equal(0.3f, Zoom(), 3);
        // Zoomed out about a point beyond the picture (the pointer off it), the picture stays in the view.
        view.ScaleContent(-0.1f, content.Rect.Size * 3f);
        host.StepSeconds(0.5f);
        var corners = new System.Numerics.Vector3[4];
        content.GetWorldCorners(corners);
        Assert.True(System.Numerics.Matrix4x4.Invert(view.viewRect.Node.WorldMatrix, out var toView));
        var v = view.viewBounds;
        foreach (var corner in corners)
        {
            var p = System.Numerics.Vector3.Transform(corner, toView);
            Assert.True(p.X >= v.XMin - 0.5f && p.X <= v.XMax + 0.5f && p.Y >= v.YMin - 0.5f && p.Y <= v.YMax + 0.5f,
                $"the picture's corner {p} left the view {v}");
        }
        // A found key leaves the picture for its icon, a key left to find stays.
        f.Find(scene, "key");
        Assert.Equal(0, f.Key(scene, "key").MainImage!.Alpha, 3);
        Assert.Equal(1, f.Key(scene, "hat").MainImage!.Alpha, 3);
    }

    [Fact]
    public void A_click_through_a_cover_finds_the_key_and_the_back_key_opens_and_closes_the_menu()
    {
        var scene = f.Enter(1);
        // The fixture's cover lies over the middle of the key; a click there still reaches the key.
        var key = f.Key(scene, "key");
        f.h.host.Click(key.Node);
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
        Assert.True(key.IsFound);
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.StepUntil(() => f.Window<SetupMenuWindow>() != null, what: "the menu by the back key");
        Assert.NotNull(f.Window<SetupMenuWindow>());
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.StepUntil(() => f.Window<SetupMenuWindow>() == null, what: "the menu closed by the back key");
        Assert.Null(f.Window<SetupMenuWindow>());
    }

    [Fact]
    public void The_menu_leaves_for_the_selector_while_finds_are_missing_and_for_the_moon_award_once_cleared()
    {
        var scene = f.Enter(1);
        f.Find(scene, "key");
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_TVButtonClick, null);
        var menu = f.Window<SetupMenuWindow>()!;
        Assert.Equal(4, menu.keysLeft);
        menu.Node.Find("Panel/BtnLeave")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        f.h.StepUntilReal(() => !f.loading.isSwitching && f.Window<MainWindow>() != null, what: "the selector");

        scene = f.Enter(1);
        foreach (var name in new[] { "bell", "book", "hat", "lamp" }) f.Find(scene, name);
        menu = f.Window<SetupMenuWindow>()!;
        Assert.Equal(0, menu.keysLeft);
        menu.Node.Find("Panel/BtnLeave")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        var award = f.Window<MoonAwardWindow>()!;
        Assert.Equal(4 * 10, award.awardGold);
        // A normal scene's award explains its next moon in words: it has no moon tips to tap.
        Assert.Null(award.Node.Find("Panel/MoonTipsNode"));
    }

    [Fact]
    public void The_tap_lock_out_counts_down_whole_seconds_then_runs_its_action_and_the_hint_button_shows_the_stock_or_the_ad()
    {
        int done = 0;
        var window = (FrequentlyClickWindow)f.windows.OpenWindow(FrequentlyClickWindow.kName, SceneLogicBase.kGroup, false, 5, new Action(() => done++))!;
        var seen = new List<int>();
        // Notes each number the count-down shows, for at most six seconds of frames (it ends after five).
        for (int i = 0; i < 6 * 60 && done == 0; i++)
        {
            if (seen.Count == 0 || seen[^1] != window.shown) seen.Add(window.shown);
            f.h.host.Step();
        }
        Assert.Equal([5, 4, 3, 2, 1], seen);
        Assert.Equal(1, done);

        var scene = f.Enter(1);
        var display = f.Window<SceneSpriteListWindow>()!.HintButton!.GetComponent<HintButtonDisplay>()!;
        Assert.Equal("x3", display.countText);
        Assert.False(display.adShown);
        // A hint spent shows on the button from the next frame.
        f.player.data.AddHintFindout(-1);
        f.h.host.Step();
        Assert.Equal("x2", display.countText);
        while (f.player.data.hintFindout > 0) f.player.data.AddHintFindout(-1);
        display.Refresh();
        Assert.True(display.adShown);
        f.player.data.infiniteAdTicket = true;
        display.Refresh();
        Assert.False(display.adShown);
        Assert.Equal("", display.countText);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_tap_on_a_talking_actor_brings_its_bubble_to_the_front_or_when_not_sole_ends_it_at_once_for_the_next_word(bool sole)
    {
        f.Dispose();
        f = new SceneFixture(template: t =>
        {
            var row = ((JsonArray)t["actors"]!).Single(a => (string)a!["name"]! == "cat")!;
            row["words"] = new JsonArray(1320, 1321);
            if (!sole) row["sole"] = false;
        });
        f.app.services.Get<LanguageText>().SetLanguageTable(AwardContentCheckTests.Shipped("English"));
        var scene = f.Enter(1);
        var actors = new List<Actor>();
        scene.ActorsNode!.GetComponentsInChildren(actors);
        var cat = actors.Single(a => a.Name == "cat");
        var anchor = cat.Node.GetComponent<ActorBubble>()!;
        Assert.Equal(sole, anchor.Sole);
        cat.OnActorClick();
        f.h.host.StepSeconds(0.2f);
        var first = anchor.bubble!;
        Assert.True(first.isShowing);
        string said = first.text;
        cat.OnActorClick();
        if (sole)
        {
            // The same bubble, the same word, on top.
            Assert.Same(first, anchor.bubble);
            f.h.host.StepSeconds(0.2f);
            Assert.True(first.isShowing);
            Assert.Equal(said, first.text);
            // Once it has faded out, a tap says the next word.
            f.h.host.StepSeconds(f.player.settings.ShowActorTextTime + 1);
            cat.OnActorClick();
            f.h.host.StepSeconds(0.2f);
            Assert.NotEqual(said, anchor.bubble!.text);
            return;
        }
        var next = anchor.bubble!;
        Assert.NotSame(first, next);
        Assert.NotEqual(said, next.text);
        // The old bubble goes in its quick fade, well before a normal fade-out would have ended.
        f.h.host.StepSeconds(first.FadeOutTime * 0.6f);
        Assert.True(!Component.IsAlive(first) || first.alpha == 0, "the first bubble still shows");
        Assert.True(next.isShowing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hint_draws_its_line_from_the_hint_button_none_without_one_and_its_removal_reports_once(bool fromButton)
    {
        var scene = f.Enter(1);
        var button = f.Window<SceneSpriteListWindow>()!.HintButton!;
        var key = f.Key(scene, "hat");
        int finished = 0;
        var hint = HintKeyEffect.Show(scene, key.Node, scene.SelectedActorsNode ?? scene.Node, fromButton ? button : null, () => finished++);
        // The hand stands over the key as it is made and on the next frame (it flies in from nowhere): its fingertip
        // straight above the key's middle.
        var keyAt = key.Node.RectTransform!.LocalToScreen(key.Node.RectTransform.Rect.Center);
        var hand = hint.Node.Find("Hand")!.RectTransform!;
        // Two frames, looked at one by one: the first two are what the check is about.
        for (int frame = 0; frame < 2; frame++)
        {
            var tip = hand.LocalToScreen(hand.Rect.Center + HintKeyEffect.kFingertip);
            Assert.True(MathF.Abs(tip.X - keyAt.X) < 2, "the fingertip is at " + tip + ", the key at " + keyAt);
            f.h.host.Step();
        }
        Assert.Equal(fromButton, hint.textureLine != null);
        Assert.Equal(fromButton, hint.Node.Find(HintKeyEffect.kLineName) != null);
        if (fromButton)
        {
            // The line starts where the button is and ends at the hand over the key.
            var band = hint.textureLine!.Line!;
            Assert.True(band.Enabled);
            var start = button.RectTransform!.LocalToScreen(System.Numerics.Vector2.Zero);
            var lineStart = hint.textureLine.Node.RectTransform!.LocalToScreen(System.Numerics.Vector2.Zero);
            Assert.True(System.Numerics.Vector2.Distance(start, lineStart) < 2, "the line starts at " + lineStart + ", the button is at " + start);
            // (The hand bobs: the band follows it from one frame to the next.)
            Assert.True(System.Numerics.Vector3.Distance(hint.Node.Find("Hand")!.Position, band.EndPosition) < 2, "the line ends away from the hand");
        }
        hint.Dismiss();
        f.h.StepUntil(() => !Node.IsAlive(hint.Node) && finished > 0, what: "the dismissed hint gone and reported");
        Assert.False(Node.IsAlive(hint.Node));
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_hint_stays_over_its_key_through_taps_on_its_hand_until_the_key_is_found()
    {
        var scene = f.Enter(1);
        var logic = scene.GetComponent<SceneLogic>()!;
        f.Find(scene, "cup");
        int hints = logic.HintCount;
        f.h.host.Click(f.Window<SceneSpriteListWindow>()!.HintButton!);
        var hint = logic.hintArrow!;
        Assert.Same(f.Key(scene, "key").Node, hint.target);
        f.h.host.Step(2); // two frames of the hint over its key before its hand is tapped
        // The hand takes no tap: the hint is not taken away, nor used up.
        for (int i = 0; i < 2; i++)
        {
            f.h.host.Click(hint.Node.Find("Hand")!);
            f.h.host.StepSeconds(0.3f);
        }
        Assert.Same(hint, logic.hintArrow);
        Assert.True(Node.IsAlive(hint.Node));
        Assert.Equal(hints, logic.HintCount);
        // Finding its key takes it away.
        f.h.host.Click(f.Key(scene, "key").Node);
        f.h.StepUntil(() => logic.hintArrow == null, what: "the hint taken away with its key found");
        Assert.Null(logic.hintArrow);
        Assert.False(Node.IsAlive(hint.Node));
        Assert.Equal(hints - 1, logic.HintCount);
        Assert.True(scene.SceneData!.FindKey("key")!.beFound);
    }

    [Fact]
    public void Hints_and_radar_rings_go_on_the_next_actor_tap_or_after_their_time_and_the_hint_is_used_up_when_its_arrow_goes()
    {
        var scene = f.Enter(1);
        var logic = scene.GetComponent<SceneLogic>()!;
        int hints = logic.HintCount;
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_HintFindoutClick, null);
        var arrow = logic.hintArrow!;
        f.h.host.Step(2); // two frames in which the showing hint may not be used up
        Assert.Equal(hints, logic.HintCount);
        arrow.SetDestroyByActorClick();
        f.Key(scene, "owl").OnActorClick();
        f.h.StepUntil(() => logic.hintArrow == null && logic.HintCount == hints - 1, what: "the arrow gone on the next actor tap, its hint used up");
        Assert.Null(logic.hintArrow);
        Assert.Equal(hints - 1, logic.HintCount);

        var ring = RadarEffect.Show(f.Key(scene, "hat"), scene, scene.KeyEffectObjectScale);
        ring.SetDelayDestroy(1);
        f.h.host.StepSeconds(0.5f);
        Assert.True(Node.IsAlive(ring.Node));
        f.h.host.StepSeconds(0.6f);
        Assert.False(Node.IsAlive(ring.Node));
        var second = RadarEffect.Show(f.Key(scene, "hat"), scene, 4);
        second.SetDestroyByActorClick();
        f.Key(scene, "lamp").OnActorClick();
        f.h.StepUntil(() => !Node.IsAlive(second.Node), what: "the ring gone on the next actor tap");
        Assert.False(Node.IsAlive(second.Node));
        Assert.Null(EffectManager.Show(f.app, "NoSuchEffect", System.Numerics.Vector2.Zero, 1, scene.Node));
    }

    [Fact]
    public void The_count_hud_lifts_its_icon_on_a_tap_and_a_find_and_stops_at_none()
    {
        f.Dispose();
        f = new SceneFixture(template: t => t["hud"] = "count");
        var scene = f.Enter(1);
        var hud = Assert.IsType<SceneSpriteCountWindow>(scene.SceneUI);
        var icon = hud.item!;
        Assert.Equal(5, hud.count);
        var named = new List<object?>();
        scene.EventHandler.RegisterJsonEvent(GlobalEventName.ActorEventName_IconClick, named.Add);

        // A tap lifts the icon and names no key; a second tap names none again and leaves it lifted.
        f.h.host.Click(icon.Node);
        f.h.host.StepSeconds(SceneSpriteIconItem.kLiftSeconds + 0.05f);
        Assert.True(icon.Selected);
        Assert.Equal(SceneSpriteIconItem.kLift, icon.lift, 1);
        f.h.host.Click(icon.Node);
        f.h.host.Step();
        Assert.Equal([null, null], named);
        Assert.True(icon.Selected);
        hud.CancelAllSelected();
        Assert.False(icon.Selected);

        // A find counts down at once; the icon lifts after the scroll wait and turns found 0.7 s after the find.
        f.Key(scene, "cup").OnActorClick();
        f.h.StepUntil(() => hud.count == 4, what: "the count down");
        double found = f.h.host.Engine.Time.Time;
        Assert.False(icon.Selected);
        f.h.StepUntil(() => icon.Selected, what: "the lift");
        Assert.InRange(f.h.host.Engine.Time.Time - found, 0.45, 0.55);
        Assert.Equal(SceneUIBase.ActorIconState.None, icon.state);
        f.h.StepUntil(() => icon.state == SceneUIBase.ActorIconState.Found, what: "the found look");
        Assert.InRange(f.h.host.Engine.Time.Time - found, 0.65, 0.75);

        // More finds than the mission asks for leave none to find, not fewer.
        Assert.True(scene.KeyActorList.Count > 5);
        foreach (var actor in scene.KeyActorList) hud.SetItemState(actor, SceneUIBase.ActorIconState.Found, 1);
        Assert.Equal(0, hud.count);
        Assert.Contains(f.h.host.DrawnTexts(), t => t == SceneSpriteCountWindow.LeftText(f.app, hud.count));
    }

    /// <summary>Plays a master scene of mission 2 under the given table to its master award.</summary>
    Scene PlayMasterScene(string table)
    {
        f.app.services.Get<TableManager>().SetFixtureTable(TableManager.kTable, JsonNode.Parse(table)!);
        var row = SceneFixture.Row(5, SceneFixture.kRes, mission: 2, autoUnlock: -1, level: 5, type: (int)SceneInfo.SceneType.Normal2);
        row["BaseAward"] = 100;
        // A master scene has a star count for each of its five master levels.
        row["TotalStar"] = "8,8,8,8,8";
        f.catalogue.Build(new JsonObject { ["5"] = row }, null, null);
        f.player.UseCatalogue(f.catalogue);
        var scene = f.Enter(5);
        f.Key(scene, "key").OnActorClick();
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
        f.Key(scene, "bell").OnActorClick();
        f.h.StepUntil(() => f.Window<Circle2AwardWindow>() != null, what: "the master award");
        return scene;
    }

    [Fact]
    public void A_master_scene_s_mission_opens_the_master_award_whose_points_run_up_in_one_second_and_whose_share_follows_game_time()
    {
        var scene = PlayMasterScene("""
            {"Master": {"1": {"Point": 0}, "2": {"Point": 40}, "3": {"Point": 100}},
             "Circle2Award": {"1": {"Time": 600, "Gold": 30, "Master": 50}, "2": {"Time": 100000, "Gold": 10, "Master": 10}}}
            """);
        var award = f.Window<Circle2AwardWindow>()!;
        // 50 points gained, the scene's total 50: the points gained are what the window says.
        Assert.Equal(50, scene.SceneData!.masterPoint);
        Assert.Equal("50", award.Node.Find("Panel/MasterPointText")!.GetComponent<Text>()!.Value);
        var percent = award.Node.Find("Panel/MasterPercent")!.GetComponent<Text>()!;
        f.h.host.StepSeconds(1.05f);
        // Past level 2 (40) on the way to 100: a sixth of the level in progress, reached in one second, shown rounded.
        Assert.Equal(10 / 60f, award.masterIcons!.Percent, 3);
        f.h.host.StepSeconds(0.15f);
        Assert.Equal("17%", percent.Value);
        // The share follows game time: it holds while the game is paused.
        f.app.Engine!.Time.TimeScale = 0;
        percent.Value = "";
        f.h.host.StepSeconds(0.3f);
        Assert.Equal("", percent.Value);
        f.app.Engine.Time.TimeScale = 1;
        f.h.host.StepSeconds(0.2f);
        Assert.Equal("17%", percent.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_master_award_s_ad_pays_its_gold_again_and_shows_it_before_the_selector_and_without_an_ad_says_so_then_leaves(bool ad)
    {
        var scene = PlayMasterScene("""
            {"Master": {"1": {"Point": 0}, "2": {"Point": 40}}, "Circle2Award": {"1": {"Time": 100000, "Gold": 30, "Master": 50}}}
            """);
        long gold = f.player.data.gold;
        f.ads.available = ad;
        f.Window<Circle2AwardWindow>()!.Node.Find("Panel/BtnAd")!.GetComponent<Button>()!.Click();
        if (ad)
        {
            Assert.Equal(gold + 30, f.player.data.gold);
            var shown = f.Window<GoldAwardWindow>();
            Assert.NotNull(shown);
            f.h.host.StepSeconds(1);
            Assert.Same(scene, (f.loading.current as SceneTarget)?.scene);
        }
        else
        {
            Assert.Equal(gold, f.player.data.gold);
            Assert.Equal(SceneLogicBase.kNoAdText, f.Window<MsgBox>()!.textId);
            f.Window<MsgBox>()!.Close();
        }
        f.h.StepUntilReal(() => f.Window<MainWindow>() != null && !f.loading.isSwitching, what: "the selector");
        Assert.Null(f.Window<GoldAwardWindow>());
    }

    [Fact]
    public void The_master_award_takes_the_first_row_whose_time_exceeds_the_play_time_else_the_last()
    {
        var sheet = new JsonObject
        {
            ["1"] = new JsonObject { ["Time"] = 30, ["Gold"] = 1, ["Master"] = 10 },
            ["2"] = new JsonObject { ["Time"] = 60, ["Gold"] = 2, ["Master"] = 20 },
            ["3"] = new JsonObject { ["Time"] = 90, ["Gold"] = 3, ["Master"] = 30 },
        };
        Assert.Equal((2, 20), SceneLogicBase.Circle2AwardRow(sheet, 45));
        Assert.Equal((3, 30), SceneLogicBase.Circle2AwardRow(sheet, 100));
    }
}

public sealed class ActorVisibilityTests : IDisposable
{
    readonly SceneFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>A bare scene with actors A (the rules' owner) and B, assembled like a template's.</summary>
    (Scene scene, Actor a, Actor b) Build(Action<Node> rules, Action<Node>? bRules = null)
    {
        var root = Node.CreateUI("Bare", f.catalogue.SceneRoot!);
        var scene = root.AddComponent<Scene>();
        scene.app = f.app;
        Actor Make(string name)
        {
            var node = Node.CreateUI(name, root);
            node.AddComponent<Solvane.Engine.UI.Image>();
            var actor = node.AddComponent<Actor>();
            actor.BodyPart[0] = node.GetComponent<Solvane.Engine.UI.Image>();
            return actor;
        }
        var a = Make("A");
        rules(a.Node);
        var b = Make("B");
        bRules?.Invoke(b.Node);
        scene.Assemble();
        return (scene, a, b);
    }

    sealed class FixedDraws(double sample) : Random
    {
        protected override double Sample() => sample;
    }

    [Theory]
    [InlineData(ActorBase.SequenceTypeEnum.Once, 3, new[] { 1, 2, 2, 2 })]
    [InlineData(ActorBase.SequenceTypeEnum.Loop, 3, new[] { 1, 2, 0, 1 })]
    [InlineData(ActorBase.SequenceTypeEnum.PingPong, 3, new[] { 1, 2, 1, 0, 1, 2 })]
    [InlineData(ActorBase.SequenceTypeEnum.PingPong, 1, new[] { 0, 0, 0 })]
    [InlineData(ActorBase.SequenceTypeEnum.None, 3, new[] { 0, 0 })]
    public void Each_tap_on_a_prop_steps_its_frames_by_its_sequence(ActorBase.SequenceTypeEnum sequence, int frames, int[] shown)
    {
        var (_, prop, _) = Build(_ => { });
        prop.ActorType = ActorBase.ActorTypeEnum.Prop;
        prop.SequenceType = sequence;
        var groups = Frames(prop, frames);
        prop.ShowSequenceAt(0);
        foreach (int frame in shown)
        {
            prop.OnActorClick();
            Assert.Equal(Enumerable.Range(0, frames).Select(i => i == frame ? 1f : 0f), groups.Select(g => g.Alpha));
        }
        // The frames are shown through their opacity groups: their pictures keep their own opacity.
        Assert.All(prop.BodyPart.Take(frames), p => Assert.Equal(1f, p!.Alpha));
    }

    /// <summary>Gives a prop <paramref name="count"/> frames, each a picture in its opacity group on a node of its own, as scene data draws them.</summary>
    static List<Solvane.Engine.UI.CanvasGroup> Frames(Actor prop, int count)
    {
        prop.ValidBodyPartCount = count;
        var groups = new List<Solvane.Engine.UI.CanvasGroup>();
        for (int i = 0; i < count; i++)
        {
            var frame = Node.CreateUI("Frame" + i, prop.Node);
            groups.Add(frame.AddComponent<Solvane.Engine.UI.CanvasGroup>());
            prop.BodyPart[i] = frame.AddComponent<Solvane.Engine.UI.Image>();
        }
        prop.Initial();
        return groups;
    }

    [Theory]
    [InlineData(0.1, 0)]
    [InlineData(0.9, 2)]
    public void A_random_frame_of_a_tapped_prop_and_a_random_word_of_an_actor_come_from_the_find_games_generator(double sample, int frame)
    {
        var (_, prop, _) = Build(_ => { });
        prop.ActorType = ActorBase.ActorTypeEnum.Prop;
        prop.SequenceType = ActorBase.SequenceTypeEnum.Random;
        var groups = Frames(prop, 3);
        f.app.random = new FixedDraws(sample);
        prop.OnActorClick();
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == frame ? 1f : 0f), groups.Select(g => g.Alpha));

        // An actor that says its words at random picks them with the same generator.
        ActorDialog dialog = null!;
        Build(n => dialog = n.AddComponent<ActorDialog>());
        (dialog.Words, dialog.Random) = ([FindTexts.kPlay, FindTexts.kBack, FindTexts.kOk], true);
        Assert.Equal(f.app.services.Get<LanguageText>().GetText(dialog.Words[frame], false), dialog.GetNextWord());
    }

    [Fact]
    public void All_hides_a_day_actor_at_night_whatever_its_event_rule_says()
    {
        var (scene, a, _) = Build(n =>
        {
            n.AddComponent<ActorVisibleManager>().Type = ActorVisibleManager.VisibleType.All;
            var day = n.AddComponent<ActorVisibleDayNight>();
            (day.Day, day.Night) = (true, false);
            n.AddComponent<ActorVisibleOnEvent>().TargetActorName = "B";
        });
        Assert.True(a.Show);
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_DoSwitchDayNight, false);
        Assert.False(a.Show);
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_DoSwitchDayNight, true);
        Assert.True(a.Show);
    }

    [Fact]
    public void Any_with_no_rules_hides_its_actor_and_a_turn_rule_follows_the_taps_of_another_actor()
    {
        var (_, hidden, _) = Build(n => n.AddComponent<ActorVisibleManager>().Type = ActorVisibleManager.VisibleType.Any);
        Assert.False(hidden.Show);
        var (_, a, b) = Build(n =>
        {
            n.AddComponent<ActorVisibleManager>();
            var rule = n.AddComponent<ActorVisibleOnEvent>();
            (rule.TargetActorName, rule.TouchEventStyle, rule.EventName) = ("B", ActorVisibleOnEvent.ActorVisibleStyle.Turn, ActorVisibleOnEvent.EventType.ActorEventName_ActorClick);
        });
        Assert.True(a.Show);
        b.OnActorClick();
        Assert.False(a.Show);
        b.OnActorClick();
        Assert.True(a.Show);
    }

    [Fact]
    public void A_rule_on_the_end_of_an_actor_s_words_turns_when_its_last_word_is_said_each_time_round()
    {
        var (_, a, b) = Build(n =>
        {
            n.AddComponent<ActorVisibleManager>();
            var rule = n.AddComponent<ActorVisibleOnEvent>();
            (rule.TargetActorName, rule.TouchEventStyle, rule.EventName) = ("B", ActorVisibleOnEvent.ActorVisibleStyle.Turn, ActorVisibleOnEvent.EventType.ActorEventName_DialogEnd);
        }, n => n.AddComponent<ActorDialog>().Words = [1320, 1321]);
        var shown = new List<bool>();
        // Four taps, each given the time its bubble shows; the other actor's state is noted after each.
        for (int tap = 0; tap < 4; tap++)
        {
            b.OnActorClick();
            shown.Add(a.Show);
            // The bubble goes before the next tap, so each tap says a word.
            f.h.host.StepSeconds(f.player.settings.ShowActorTextTime + 1);
        }
        Assert.Equal([true, false, false, true], shown);
    }

    [Fact]
    public void A_far_decoration_moves_by_its_rate_with_the_background()
    {
        var root = Node.CreateUI("Bare", f.catalogue.SceneRoot!);
        var scene = root.AddComponent<Scene>();
        scene.app = f.app;
        scene.Background = Node.CreateUI("Background", root);
        scene.FarNode = Node.CreateUI("Far", root);
        var far = Node.CreateUI("Cloud", root).AddComponent<SceneFarFarAway>();
        far.MoveRate = 0.5f;
        scene.Assemble();
        var record = f.player.data.GetOrNewScene(SceneFixture.kRes)!;
        scene.SceneInitial(f.catalogue.GetSceneInfo(1)!, record);
        scene.Do();
        var start = far.Node.Position;
        scene.Background.Position += new System.Numerics.Vector3(10, 0, 0);
        far.UpdatePos();
        Assert.Equal(start.X + 5, far.Node.Position.X, 3);
    }
}
