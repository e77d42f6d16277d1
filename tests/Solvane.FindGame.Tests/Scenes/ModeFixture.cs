using System.IO.Compression;
using System.Text.Json.Nodes;
using EL;
using Microsoft.Extensions.Time.Testing;
using Solvane.Engine.Assets;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>
/// A find game with the scene managers and the shipped settings over fixture bundles of its own: an endless
/// main scene (100) with one sub-scene of tagged slots, an adventure main scene (200, save name
/// "adventuremode") with three round scenes, and an endless main scene whose sub-scene's bundle has no template (300).
/// </summary>
public sealed class ModeFixture : IDisposable
{
    /// <summary>
    /// These ids are also written out as the row keys of the Scene sheet in WriteTables, and their
    /// sub-scenes hang on them in the Relation sheet. Changing one means changing its row key too.
    /// </summary>
    public const int kEndless = 100, kEndlessSub = 101, kAdventure = 200, kBroken = 300, kPassThrough = 400, kSurvival = 500, kGarbage = 600, kVolume = 700, kSpring = 800, kReward = 900, kTower = 1000, kSpecialEndless = 1100;
    /// <summary>
    /// The moment, in Unix seconds, at which the rank weeks end unless a test says otherwise. The
    /// clock's start and the tower's period are both reckoned from it.
    /// </summary>
    public const long kWeekEnd = 1_800_000_000;
    /// <summary>
    /// The same names stand in the EndlessMode rows and as pictures in the endless bundles; a name
    /// added in one place needs the other, or the run would draw an object without a picture.
    /// </summary>
    public static readonly string[] kActors = ["apple", "pear", "hammer", "saw", "bell", "drum"];
    /// <summary>
    /// The keys of each round scene. WinRound looks them up by name, so it works just for scenes
    /// written by WriteRoundBundle.
    /// </summary>
    public static readonly string[] kRoundKeys = ["cup", "key", "owl"];

    public readonly FindGameHarness h = new();
    /// <summary>
    /// Each fixture has its own folder, so tests running side by side do not meet in their files or
    /// saved data.
    /// </summary>
    public readonly string folder = Directory.CreateTempSubdirectory().FullName;
    public readonly GameFollowRecorder follow = new();
    public readonly SceneFixture.TestAds ads = new();
    public readonly SceneFixture.SilentSounds sounds = new();
    public readonly StaminaPurse stamina = new(20);
    /// <summary>
    /// Starts three days (259,200 seconds) before the week's end, so the week is running when the
    /// game starts. Time stands still until a test advances it.
    /// </summary>
    public readonly FakeTimeProvider clock = new(DateTimeOffset.FromUnixTimeSeconds(kWeekEnd - 3 * 86400));
    public readonly RankSource rank = new();
    /// <summary>
    /// Set when the constructor creates the game; the service properties further down read through
    /// it.
    /// </summary>
    public GlobalObjects app = null!;

    /// <summary>The rank week as the server answers it; a test may hold the answer back or fail it.</summary>
    public sealed class RankSource : IRankRefreshSource
    {
        /// <summary>
        /// Counts the requests, including those that are held back or answered with a failure.
        /// </summary>
        public int asked;
        /// <summary>
        /// Answers null, as for a request that failed.
        /// </summary>
        public bool fails;
        /// <summary>
        /// Takes precedence over a failure: the callback is put in pending and the test calls it
        /// with whatever answer it likes. A second held request replaces the first.
        /// </summary>
        public bool hold;
        public Action<JsonObject?>? pending;

        /// <summary>The server's time now and its tower period (by default the week that ends at <see cref="kWeekEnd"/>).</summary>
        public Func<long>? serverNow;
        /// <summary>
        /// By default the tower's period is the same week as the ranks', begun three days and more
        /// before the clock's start.
        /// </summary>
        public long towerBegin = kWeekEnd - ModeDataBase.kWeekSeconds, towerEnd = kWeekEnd;

        /// <summary>Week ends that differ from <see cref="kWeekEnd"/>, by answer key.</summary>
        public readonly Dictionary<string, long> weekEnds = [];

        public void GetRankRefreshInfo(Action<JsonObject?> answer)
        {
            asked++;
            if (hold) { pending = answer; return; }
            // The reply is put together in layers: the standard week ends, then the ends a test
            // has changed, then the server's time and the tower's period.
            var reply = Answer();
            foreach (var (key, end) in weekEnds) reply[key] = end;
            // Without a time source the server reports 0. The fixture's constructor connects it to
            // the fake clock.
            reply["svrTime"] = serverNow?.Invoke() ?? 0;
            reply["TowerBeginTime"] = towerBegin;
            reply["TowerEndTime"] = towerEnd;
            // The callback runs before this method returns, so a caller has its answer within the
            // same call unless the test holds it back.
            answer(fails ? null : reply);
        }

        /// <summary>
        /// Makes a new object each time, so overwriting week ends in one reply leaves the next
        /// alone. It lacks the server's time and the tower's period, which a test that answers a
        /// held request must add if it needs them.
        /// </summary>
        public static JsonObject Answer() => new()
        {
            ["errorId"] = "0", ["EndlessRankRefreshTime"] = kWeekEnd, ["AdvRankRefreshTime"] = kWeekEnd, ["PassRankRefreshTime"] = kWeekEnd,
            ["SurvRankRefreshTime"] = kWeekEnd, ["GarbageRankRefreshTime"] = kWeekEnd, ["VolumeRankRefreshTime"] = kWeekEnd,
        };
    }

    /// <param name="ghosts">
    /// With the follow hub, the player's record and the ghost collection of the game: the scenes report to the hub
    /// (and <see cref="follow"/> stays empty) and ghosts are kept in the player's record.
    /// </param>
    public ModeFixture(Action<JsonObject>? settings = null, bool ghosts = false)
    {
        // Registered before the game is created, so start-up already runs on the fake clock. The
        // fixture keeps ownership of it.
        h.services.Add<TimeProvider>(clock, owned: false);
        WriteTables(Path.Combine(folder, TableManager.GroupName), settings);
        // The shipped house files are laid flat in the folder under their bare names, so
        // "bundles/scenes_home" becomes "scenes_home".
        foreach (var house in new[] { "bundles/scenes_home", "res/ui_home" })
            File.Copy(Path.Combine(SceneFixture.RepoRoot(), "content", "findgame", house), Path.Combine(folder, Path.GetFileName(house)));
        // What follows the prefix must equal a row's ResName, which is how a scene finds its
        // bundle: "endless1" belongs to row 101.
        WriteEndlessBundle(Path.Combine(folder, SceneManager.GroupNamePrefix + "endless1"), "endless", "tagcount");
        WriteEndlessBundle(Path.Combine(folder, SceneManager.GroupNamePrefix + "special"), "specialendless", "specialtagcount");
        // One bundle serves several rounds: rows 201, 202 and 203 all name "adv" and differ in
        // their level.
        WriteRoundBundle(Path.Combine(folder, SceneManager.GroupNamePrefix + "adv"), "adventure");
        WriteRoundBundle(Path.Combine(folder, SceneManager.GroupNamePrefix + "pass"), "passthrough");
        WriteRoundBundle(Path.Combine(folder, SceneManager.GroupNamePrefix + "surv"), "survival");
        WriteRoundBundle(Path.Combine(folder, SceneManager.GroupNamePrefix + "vol"), "volume");
        // Has no mode logic. The spring sub-scenes, the reward scene and the tower's floors share
        // it.
        WriteRoundBundle(Path.Combine(folder, SceneManager.GroupNamePrefix + "plain"), "");
        // A bundle without its scene's template: it loads, and the scene cannot be made.
        using (var broken = ZipFile.Open(Path.Combine(folder, SceneManager.GroupNamePrefix + "broken1"), ZipArchiveMode.Create))
        using (var s = broken.CreateEntry("bg.png").Open()) s.Write(Png());
        // The game is created over the folder filled above. With ghosts the follow recorder is
        // left out, and the real hub is added as a manager instead. The short minimum loading time
        // keeps scene switches quick.
        app = h.Create(new FindGameOptions
        {
            keySecret = "fixture secret",
            streamingAssetsPath = folder,
            dataPath = Path.Combine(folder, "data"),
            scenes = new SceneServicesOptions { ads = ads, follow = ghosts ? null : follow, stamina = stamina, sounds = _ => sounds, minLoadingSeconds = 0.2f },
            addManagers = root =>
            {
                // Added ahead of the other managers, so the hub's node is already there when they
                // are added.
                if (ghosts) new Node(nameof(GameFollow), root).AddComponent<GameFollow>();
                new Node(nameof(ResourceManager), root).AddComponent<ResourceManager>();
                new Node(nameof(TableManager), root).AddComponent<TableManager>();
                // The set window's tips page reads its address from the remote settings; the tower's week, the server's clock.
                new Node(nameof(ConfigManager), root).AddComponent<ConfigManager>();
                new Node(nameof(GameServer), root).AddComponent<GameServer>();
                new Node(nameof(GameSetting), root).AddComponent<GameSetting>();
                new Node(nameof(LanguageText), root).AddComponent<LanguageText>();
                new Node(nameof(WindowManager), root).AddComponent<WindowManager>();
                new Node(nameof(FindPlayer), root).AddComponent<FindPlayer>();
                new Node(nameof(SceneManager), root).AddComponent<SceneManager>();
                new Node(nameof(LoadingManager), root).AddComponent<LoadingManager>();
                new Node(nameof(VolumeManager), root).AddComponent<VolumeManager>();
                new Node(nameof(BagManager), root).AddComponent<BagManager>();
                new Node(nameof(AwardManager), root).AddComponent<AwardManager>();
                new Node(nameof(Myself), root).AddComponent<Myself>();
                if (!ghosts) return;
                // Comes after Myself, which holds the player's record that the ghosts are kept in.
                new Node(nameof(GhostManager), root).AddComponent<GhostManager>();
            },
        });
        // Creating the game does not finish its start-up. The lines below use its services and
        // windows, so they wait for it.
        h.StepUntil(() => app.isRunning, what: "the start-up");
        // The ghost collection needs a player's record to write into, and a fresh folder has none.
        if (ghosts) app.services.Get<Myself>().NewPlayerData();
        // Registered after start-up, so a test's count of requests begins at zero. The fixture
        // owns it, not the game.
        app.services.Add<IRankRefreshSource>(rank, owned: false);
        // Read at each request, so advancing the clock moves the game's time and the server's
        // together.
        rank.serverNow = () => clock.GetUtcNow().ToUnixTimeSeconds();
        // A fixed seed makes the draws after start-up repeat, whatever start-up itself drew.
        app.random = new Random(7);
        windows.CreateWindowStack(true);
    }


    /// <summary>
    /// Fills the columns a scene row needs, so that the table below names just what sets each scene
    /// apart. Mission and TotalStar are strings, as in the sheet. Type 7, which the volume scene
    /// has, is the one that asks for the microphone.
    /// </summary>
    static JsonObject Row(int id, string res, int type, int level = 0, int limited = 0, int mission = 3, int stamina = 0, int baseAward = 0, int endlessId = 0, string icon = "") => new()
    {
        ["Icon"] = icon,
        ["SceneId"] = id, ["ResName"] = res, ["Level"] = level, ["Type"] = type, ["Mission"] = mission.ToString(), ["TotalStar"] = "3",
        ["MoonLevel"] = "", ["Hint"] = 1, ["BaseAward"] = baseAward, ["ExpAward"] = 0, ["AutoShowUnlockScene"] = -1, ["Enable"] = 1,
        ["UIShowType"] = 1, ["UnlockScene"] = -1, ["LimitedTime"] = limited, ["Stamina"] = stamina, ["EndlessId"] = endlessId, ["Name"] = 1020,
        ["Permission"] = type == 7 ? "Microphone" : "",
    };

    /// <summary>
    /// Gives a new tree at each call, so the fixture may change settings without touching the
    /// shipped file.
    /// </summary>
    static JsonObject Shipped(string name) => (JsonObject)JsonNode.Parse(File.ReadAllText(ShippedPath(name)))!;

    /// <summary>
    /// Looks for the table itself in each folder upwards from the test binaries, so it works from
    /// any build output inside the repository and otherwise fails with the table's name.
    /// </summary>
    static string ShippedPath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "findgame", "tables", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("the shipped find-game table " + name + " is not in the repository");
    }

    /// <summary>
    /// Starts from the shipped main table, fixes the settings that the mode tests count on, and
    /// replaces the tag and scene sheets with small ones of its own.
    /// </summary>
    static void WriteTables(string path, Action<JsonObject>? settings)
    {
        var table = Shipped(TableManager.kTable);
        // This is the sheet inside the table, not a copy, so what is set here is what gets
        // written.
        var setting = (JsonObject)table[GameSetting.kSheet]!;
        // Pinned values keep the tests' sums steady when the shipped settings are tuned. They are
        // strings, as the sheet holds them.
        foreach (var (k, v) in new Dictionary<string, string>
        {
            ["EndlessCorrectClickTime"] = "5", ["EndlessWrongClickTime"] = "3", ["EndlessPropHintCount"] = "2", ["EndlessPropHalfCount"] = "1",
            ["EndlessPropExtraTimeCount"] = "1", ["EndlessComboClickTime"] = "3", ["EndlessComboClickAddTime"] = "8", ["ActivtyAwardExpLimit"] = "100",
            ["AdventureAwardGoldBase"] = "3", ["AdventureAddTimePerRoundWhitOutProp"] = "15", ["AdventurePropExtraTime"] = "20",
            ["PassThroughSceneCount"] = "4", ["PassThroughRadarCount"] = "1", ["PassThroughAwardTimeLimit"] = "100", ["PassThroughAwardGoldRate"] = "2",
            ["SurvivalExtendTimes"] = "1", ["SurvivalAddTimePerRound"] = "10", ["SurvivalAwardGoldBase"] = "2",
        })
            setting[k] = v;
        // Runs after the pinned values, so a test's own settings win over them.
        settings?.Invoke(setting);
        // Three tags have a text to show. The fourth, "plain", has text id 1, which does not count
        // as a name, so tests can see how a run treats a tag it cannot put into words.
        table["ActorTag"] = new JsonObject
        {
            ["1"] = new JsonObject { ["TagName"] = "fruit", ["TextId"] = 1200 },
            ["2"] = new JsonObject { ["TagName"] = "tool", ["TextId"] = 1201 },
            ["3"] = new JsonObject { ["TagName"] = "music", ["TextId"] = 1202 },
            ["4"] = new JsonObject { ["TagName"] = "plain", ["TextId"] = 1 },
        };
        // A main scene reaches its rounds through Relation, in the order of its SubSceneId list.
        // The garbage scene borrows the endless sub-scene 101. The reward scene 900 and the
        // special endless scene 1100 have no relation and name their bundles themselves. An
        // EndlessId of 1 points to group "1" of EndlessMode, where pear and bell carry two tags
        // each and so fit more than one clue.
        var scenes = new JsonObject
        {
            ["Scene"] = new JsonObject
            {
                ["100"] = Row(kEndless, "endless", 8, limited: 60, mission: 2, stamina: 5, baseAward: 4),
                ["101"] = Row(kEndlessSub, "endless1", 15, limited: 60, endlessId: 1),
                ["200"] = Row(kAdventure, "adventuremode", 5, limited: 30, stamina: 5, baseAward: 10),
                ["201"] = Row(201, "adv", 15, level: 1),
                ["202"] = Row(202, "adv", 15, level: 2),
                ["203"] = Row(203, "adv", 15, level: 3),
                ["300"] = Row(kBroken, "broken", 8, limited: 60, mission: 2, stamina: 5),
                ["301"] = Row(301, "broken1", 15, endlessId: 1),
                ["400"] = Row(kPassThrough, "passthroughmode", 6, stamina: 5, baseAward: 10),
                ["401"] = Row(401, "pass", 15, level: 1),
                ["402"] = Row(402, "pass", 15, level: 2),
                ["403"] = Row(403, "pass", 15, level: 3),
                ["500"] = Row(kSurvival, "survivalmode", 4, limited: 30, stamina: 5, baseAward: 10),
                ["501"] = Row(501, "surv", 15, level: 1),
                ["502"] = Row(502, "surv", 15, level: 2),
                ["600"] = Row(kGarbage, "garbage", 10, limited: 60, mission: 2, stamina: 5, baseAward: 2),
                ["700"] = Row(kVolume, "volumemode", 7, stamina: 5, baseAward: 10),
                ["701"] = Row(701, "vol", 15, level: 1),
                ["702"] = Row(702, "vol", 15, level: 2),
                ["800"] = Row(kSpring, "springset", 29),
                ["801"] = Row(801, "plain", 29, level: 1, icon: "scene_springpath"),
                ["802"] = Row(802, "plain", 29, level: 2, icon: "scene_nowhere"),
                ["900"] = Row(kReward, "plain", 9, level: 9, stamina: 4),
                ["1000"] = Row(kTower, "tower", 22),
                ["1001"] = Row(1001, "plain", 0, level: 31, stamina: 2),
                ["1002"] = Row(1002, "plain", 0, level: 32, stamina: 2),
                ["1003"] = Row(1003, "plain", 0, level: 33, stamina: 2),
                ["1100"] = Row(kSpecialEndless, "special", 16, limited: 60, mission: 2, baseAward: 10, endlessId: 1),
            },
            ["Relation"] = new JsonObject
            {
                ["1"] = new JsonObject { ["MainSceneId"] = kEndless, ["SubSceneId"] = "101" },
                ["2"] = new JsonObject { ["MainSceneId"] = kAdventure, ["SubSceneId"] = "201,202,203" },
                ["3"] = new JsonObject { ["MainSceneId"] = kBroken, ["SubSceneId"] = "301" },
                ["4"] = new JsonObject { ["MainSceneId"] = kPassThrough, ["SubSceneId"] = "401,402,403" },
                ["5"] = new JsonObject { ["MainSceneId"] = kSurvival, ["SubSceneId"] = "501,502" },
                ["6"] = new JsonObject { ["MainSceneId"] = kGarbage, ["SubSceneId"] = "101" },
                ["7"] = new JsonObject { ["MainSceneId"] = kVolume, ["SubSceneId"] = "701,702" },
                ["8"] = new JsonObject { ["MainSceneId"] = kSpring, ["SubSceneId"] = "801,802" },
                ["9"] = new JsonObject { ["MainSceneId"] = kTower, ["SubSceneId"] = "1001,1002,1003" },
            },
            ["EndlessMode"] = new JsonObject
            {
                ["1"] = new JsonArray(
                    new JsonObject { ["ActorName"] = "apple", ["Tag"] = "fruit" },
                    new JsonObject { ["ActorName"] = "pear", ["Tag"] = "fruit,plain" },
                    new JsonObject { ["ActorName"] = "hammer", ["Tag"] = "tool" },
                    new JsonObject { ["ActorName"] = "saw", ["Tag"] = "tool" },
                    new JsonObject { ["ActorName"] = "bell", ["Tag"] = "music,tool" },
                    new JsonObject { ["ActorName"] = "drum", ["Tag"] = "music" }),
            },
        };
        // Opening for creation fails if the file exists, which the new folder rules out.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        // A zip being created allows one open entry at a time, so the entry's stream is closed
        // before the next table is added.
        void Add(string name, JsonNode node) { using var s = zip.CreateEntry(name).Open(); s.Write(System.Text.Encoding.UTF8.GetBytes(FixtureTables.Complete(name, node).ToJsonString())); }
        Add(TableManager.kTable, table);
        Add(SceneManager.kSceneTable, scenes);
        Add("English", Shipped("English"));
        Add(GhostManager.kGhostTable, Shipped(GhostManager.kGhostTable));
        // The main window stands over the player's house, as the shipped game's does.
        Add(HomeManager.kHomeTable, Shipped(HomeManager.kHomeTable));
    }

    /// <summary>
    /// Four opaque grey pixels: of the 16 bytes, each fourth is alpha at 255 and the rest are 128.
    /// The tests need a picture that loads, not one that looks like anything.
    /// </summary>
    static byte[] Png() => Solvane.Engine.Assets.Png.Encode(2, 2, new byte[16].Select((_, i) => (byte)(i % 4 == 3 ? 255 : 128)).ToArray());

    /// <summary>
    /// A bundle is a zip with the template under the fixed name MainScene.json and the pictures
    /// beside it.
    /// </summary>
    static void WriteBundle(string path, JsonObject template, IEnumerable<string> pictures)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        void Add(string name, byte[] bytes) { using var s = zip.CreateEntry(name).Open(); s.Write(bytes); }
        Add("MainScene.json", System.Text.Encoding.UTF8.GetBytes(template.ToJsonString()));
        // The background is added here because both kinds of template name "bg"; callers list just
        // the pictures of their objects.
        foreach (var p in pictures.Append("bg")) Add(p + ".png", Png());
    }

    /// <summary>
    /// The logic and hud names decide which mode runs over the slots, so the endless and the
    /// special endless scenes share this layout.
    /// </summary>
    static void WriteEndlessBundle(string path, string logic, string hud)
    {
        var slots = new JsonArray();
        // Six slots in a row, at x = -300, -180, -60, 60, 180 and 300. At 100 wide they leave gaps
        // of 20, so a tap meets one slot. Each takes all three named tags, so each of the six
        // actors fits any of them.
        for (int i = 0; i < 6; i++)
            slots.Add(new JsonObject { ["node"] = "Slot" + i, ["x"] = -300 + i * 120, ["y"] = 0, ["w"] = 100, ["h"] = 100, ["tags"] = new JsonArray("fruit", "tool", "music") });
        WriteBundle(path, new JsonObject
        {
            ["kind"] = "scene", ["background"] = "bg", ["logic"] = logic, ["hud"] = hud, ["tv"] = "always", ["slots"] = slots,
        }, kActors);
    }

    static void WriteRoundBundle(string path, string logic)
    {
        // The list goes into the template while still empty. It is the same object, so the actors
        // added later are part of what is written.
        var actors = new JsonArray();
        var template = new JsonObject { ["kind"] = "scene", ["background"] = "bg", ["logic"] = logic, ["tv"] = "always", ["actors"] = actors };
        // A volume scene's treater draws its keys (here all its objects, as many as the mission) and leaves every
        // object in its faint look.
        bool loud = logic == "volume";
        // The keys stand at x = -200, 0 and 200. In a volume scene they are not marked as keys,
        // since the treater draws them.
        for (int i = 0; i < kRoundKeys.Length; i++)
            actors.Add(new JsonObject { ["name"] = kRoundKeys[i], ["sprite"] = "obj", ["x"] = -200 + i * 200, ["y"] = 0, ["key"] = !loud });
        if (loud)
        {
            // Names the treater that picks the keys and handles how objects are seen.
            template["treater"] = "screaming";
            // A drawn key is named by its node.
            foreach (var actor in actors)
            {
                actor!["hiddenAlpha"] = 0.12;
                // Writes a new string rather than the name's own node: a JSON node may have one
                // parent, and giving it a second throws.
                actor["node"] = actor["name"]!.GetValue<string>();
            }
        }
        else actors.Add(new JsonObject { ["name"] = "cat", ["sprite"] = "obj", ["x"] = 0, ["y"] = -300 });
        // Relies on the cat being the last actor, which holds because an adventure scene is not
        // loud and so took the branch above.
        if (logic == "adventure")
        {
            // Things that keep moving: a key swinging, the cat pacing, a piece of clutter that is one of the round's
            // freeze nodes and one that is not.
            actors[0]!["motion"] = Motion("rotation", 10);
            actors[^1]!["motion"] = Motion("position", new JsonArray(30, 0));
            template["covers"] = new JsonArray(
                new JsonObject { ["sprite"] = "obj", ["x"] = 300, ["y"] = 300, ["motion"] = Motion("rotation", 5), ["prop"] = "freeze" },
                new JsonObject { ["sprite"] = "obj", ["x"] = -300, ["y"] = 300, ["motion"] = Motion("rotation", 5) });
        }
        // One picture is enough, because actors and covers alike use the sprite "obj".
        WriteBundle(path, template, ["obj"]);
    }

    /// <summary>
    /// The value becomes part of the new object, so each call needs a node of its own.
    /// </summary>
    static JsonObject Motion(string kind, JsonNode by) => new() { ["kind"] = kind, ["by"] = by, ["seconds"] = 1 };

    /// <summary>Puts a shipped bundle of the find game's content (a path under content/findgame) beside the fixture's own.</summary>
    public void Ship(string path) =>
        File.Copy(Path.Combine(Path.GetDirectoryName(ShippedPath(TableManager.kTable))!, "..", path), Path.Combine(folder, Path.GetFileName(path)));

    /// <summary>
    /// These look the service up at each use, so they work once the constructor has created the
    /// game.
    /// </summary>
    public SceneManager catalogue => app.services.Get<SceneManager>();
    public FindPlayer player => app.services.Get<FindPlayer>();
    public LoadingManager loading => app.services.Get<LoadingManager>();
    public WindowManager windows => app.services.Get<WindowManager>();
    /// <summary>
    /// Null when no such window is open, which tests use to check that one has closed.
    /// </summary>
    public T? Window<T>() where T : WindowBase => windows.FindWindow<T>();
    /// <summary>
    /// Null while nothing is loaded and when the current target is not a scene, such as the main
    /// window's. The wait helpers below depend on that.
    /// </summary>
    public Scene? scene => (loading.current as ISceneSwitchTarget)?.scene;

    /// <summary>Opens the mode's entry window as the scene strip does, and steps past its input delay.</summary>
    public T OpenEntry<T>(int sceneId) where T : ModeSceneWindowBase
    {
        Assert.True(ModeWindows.OpenEntry(app, catalogue.GetSceneInfo(sceneId)!, null));
        // T must be the window that this mode opens; any other type is not found and fails the
        // next assertion.
        var window = Window<T>();
        Assert.NotNull(window);
        h.host.StepSeconds(0.6f);
        return window!;
    }

    /// <summary>
    /// Clicks the button found at this path directly, not through a pointer at its place on the
    /// screen. A wrong path fails the test with a null reference.
    /// </summary>
    public static void Tap(Node parent, string path) => parent.Find(path)!.GetComponent<Button>()!.Click();

    /// <summary>Finds every key of a round scene, one after another.</summary>
    public void WinRound(Scene scene)
    {
        foreach (var name in kRoundKeys)
        {
            // Single fails the test if the scene lacks this key or holds it twice.
            scene.KeyActorList.Single(a => a.Name == name).OnActorClick();
            // The found effect has to end before the next key is taken. After the last key, the
            // same wait lets the round notice that it is won.
            h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
        }
    }

    /// <summary>
    /// The coin grab at a run's end: nothing is paid while it shows; <paramref name="taps"/> coins are grabbed,
    /// then, once its time is over, the run award opens.
    /// </summary>
    public SurvivalMoonAwardWindow GrabCoins(SceneLogicBase logic, int taps)
    {
        // The coin grab does not open at once when the run ends, so up to 900 frames are allowed
        // for it.
        h.StepUntil(() => logic.gamePlayWindow != null, maxFrames: 900, what: "the coin grab");
        Assert.Null(Window<SurvivalMoonAwardWindow>());
        var grab = logic.gamePlayWindow!;
        // No frame is stepped between the taps, so the grab's time does not run and the coin count
        // must equal the taps exactly.
        for (int i = 0; i < taps; i++) grab.OnPointClick(new System.Numerics.Vector2(540, 900));
        Assert.Equal(taps, grab.CoinNum);
        h.StepUntil(() => Window<SurvivalMoonAwardWindow>() != null, maxFrames: 900, what: "the run award after the coin grab");
        // The award must come from the grab having ended, not from having opened over it.
        Assert.True(grab.over);
        return Window<SurvivalMoonAwardWindow>()!;
    }

    /// <summary>Steps until a scene other than <paramref name="previous"/> has loaded and taken input.</summary>
    public Scene WaitForNextScene(Scene? previous)
    {
        // Scenes are compared by reference, and the moment between two scenes, when there is none,
        // already ends this wait; WaitForScene then waits for a scene to be there. Pass null to
        // wait for the first scene.
        h.StepUntilReal(() => scene != previous, what: "the next scene to load");
        return WaitForScene();
    }

    /// <summary>Steps until the switch has ended and the scene's input is released.</summary>
    public Scene WaitForScene()
    {
        // The switch must end before input is looked at, and the scene must exist, or the next
        // wait would read a null scene.
        h.StepUntilReal(() => !loading.isSwitching && scene != null, what: "the run's scene");
        // A tap made before the release would be lost, so tests start playing after this.
        h.StepUntil(() => !scene!.inputBlocked, what: "the input release");
        return scene!;
    }

    public void Dispose()
    {
        // The game is shut down before its folder goes, since it may still hold files open there.
        h.Dispose();
        // A file still in use must not fail a test that has otherwise passed, so the folder is
        // then left behind.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
