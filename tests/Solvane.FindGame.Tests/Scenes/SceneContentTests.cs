using System.Text.Json.Nodes;
using EL;

namespace Solvane.FindGame.Tests;

public sealed class SceneContentTests
{
    internal static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "SolvaneMerge.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository");
    }

    static List<string> Check(string tables) => SceneContentCheck.Check(tables, Path.Combine(Root(), "content", "findgame", "bundles"),
        Path.Combine(Root(), "content", "findgame", "res", "scenes_global"), Path.Combine(Root(), "content", "audio"));

    [Fact]
    public void The_shipped_scenes_pass_the_content_checker()
    {
        Assert.Empty(Check(Path.Combine(Root(), "content", "findgame", "tables")));
        var rows = (JsonNode.Parse(File.ReadAllText(Path.Combine(Root(), "content", "findgame", "tables", "Scene")))!["Scene"] as JsonObject)!
            .Select(r => new SceneInfo((JsonObject)r.Value!)).ToList();
        Assert.True(rows.Count(r => r.Type == SceneInfo.SceneType.Normal) >= 4);
        Assert.Contains(rows, r => r.Type == SceneInfo.SceneType.Special);
        Assert.All(rows.Where(r => r.Type == SceneInfo.SceneType.Normal), r => Assert.InRange(r.GetTotalStar(null), 8, 12));
        // The normal scenes are chained: each after the first waits for the one before it.
        // (The tower's floors are normal scenes too, entered from the tower only.)
        var normal = rows.Where(r => r.Type == SceneInfo.SceneType.Normal && r.ShowType != SceneInfo.SceneShowType.SST_NOTSHOW).OrderBy(r => r.Order).ToList();
        for (int i = 1; i < normal.Count; i++) Assert.Equal(normal[i - 1].SceneId, normal[i].UnlockScene);
        // A timed scene and a scene with day and night ship, open from the start.
        Assert.Contains(rows, r => r.LimitedTime > 0 && r.UnlockScene == -1);
        using var dayNight = System.IO.Compression.ZipFile.OpenRead(Path.Combine(Root(), "content", "findgame", "bundles", SceneManager.GroupNamePrefix + "duskvillage"));
        var template = SceneTemplate.Parse("MainScene", (JsonObject)JsonNode.Parse(dayNight.GetEntry("MainScene.json")!.Open())!);
        Assert.Equal("daynight", template.logic);
        Assert.NotNull(dayNight.GetEntry(template.backgroundDay + ".png"));
        Assert.Contains(template.actors, a => a.switchesDayNight);
        Assert.Contains(template.actors, a => a.key && a.dayNight == "night");
        Assert.Contains(template.actors, a => a.key && a.dayNight == "day");
        // A scene whose keys a treater draws, with a layout for the first visit and one for later ones; the hidden
        // event's scene is not listed among the scenes.
        Assert.Contains(rows, r => r.PrefabNameType == 1 && r.PrefabNames is { } names && names[0] != names[1]);
        Assert.Contains(rows, r => r.Type == SceneInfo.SceneType.Merge && r.ShowType == SceneInfo.SceneShowType.SST_NOTSHOW);
        // The strip lists a special endless scene and ends in the end window's card.
        var strip = rows.Where(r => r.Enable == 1 && r.ShowType == SceneInfo.SceneShowType.SST_SHOWINFIRST).OrderBy(r => r.Order).ToList();
        Assert.Contains(strip, r => r.Type == SceneInfo.SceneType.SpecialEndless);
        Assert.Equal(SceneInfo.SceneType.EndSeparator, strip[^1].Type);
        Assert.Single(strip, r => r.Type == SceneInfo.SceneType.EndSeparator);
    }

    [Fact]
    public void Every_master_level_the_shipped_points_can_give_has_a_star_total_and_a_template_in_every_master_scene()
    {
        var tables = Path.Combine(Root(), "content", "findgame", "tables");
        var sheet = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(tables, "Table")))!["Master"]!;
        var thresholds = FindPlayer.ReadMasterThresholds(sheet);
        Assert.NotEmpty(thresholds);
        var masters = (JsonNode.Parse(File.ReadAllText(Path.Combine(tables, "Scene")))!["Scene"] as JsonObject)!
            .Select(r => new SceneInfo((JsonObject)r.Value!)).Where(r => r.IsMaster()).ToList();
        Assert.NotEmpty(masters);
        var levels = new HashSet<int>();
        foreach (var info in masters)
        {
            var player = new PlayerData { masterThresholds = thresholds };
            player.UseCatalogue(_ => info);
            var record = player.GetOrNewScene(info.SceneName)!;
            int given = 0;
            foreach (int points in thresholds.SelectMany(p => new[] { p - 1, p }).Append(thresholds[^1] + 1000).Where(p => p >= 0).Order())
            {
                record.AddMasterPoint(points - given);
                given = points;
                int level = record.GetMasterLevel();
                levels.Add(level);
                Assert.InRange(level, 1, 5);
                Assert.True(info.GetTotalStar(record) > 0, $"{info.SceneName} has no star total at master level {level}");
                Assert.False(string.IsNullOrEmpty(info.GetScenePrefabName(record)), $"{info.SceneName} has no template at master level {level}");
            }
        }
        Assert.Equal(thresholds.Count, levels.Max());
    }

    /// <summary>
    /// The checker's problems with a content folder of one scene: row 1, a normal scene open from the start with the
    /// fields of <paramref name="row"/> over it, whose bundle (named by its ResName) holds <paramref name="template"/>
    /// and the <paramref name="pictures"/>. The folder is gone afterwards, whatever happened.
    /// </summary>
    internal static List<string> CheckOneScene(JsonObject template, JsonObject row, params string[] pictures) =>
        CheckOneScene(template, row, pictures.ToDictionary(p => p, _ => new byte[] { 1 }));

    /// <summary>The checker's problems with the one scene of <paramref name="row"/>, its bundle holding <paramref name="template"/> and these pictures.</summary>
    internal static List<string> CheckOneScene(JsonObject template, JsonObject row, IReadOnlyDictionary<string, byte[]> pictures)
    {
        var folder = Directory.CreateTempSubdirectory().FullName;
        try
        {
            var bundles = Directory.CreateDirectory(Path.Combine(folder, "bundles")).FullName;
            File.Copy(Path.Combine(Root(), "content", "findgame", "tables", "English"), Path.Combine(folder, "English"));
            var scene = new JsonObject { ["SceneId"] = 1, ["Type"] = 1, ["Name"] = 1200, ["AutoShowUnlockScene"] = -1, ["UnlockScene"] = -1 };
            foreach (var (key, value) in row) scene[key] = value?.DeepClone();
            using (var zip = System.IO.Compression.ZipFile.Open(Path.Combine(bundles, SceneManager.GroupNamePrefix + scene["ResName"]), System.IO.Compression.ZipArchiveMode.Create))
            {
                void Add(string name, byte[] bytes) { using var s = zip.CreateEntry(name).Open(); s.Write(bytes); }
                Add("MainScene.json", System.Text.Encoding.UTF8.GetBytes(template.ToJsonString()));
                foreach (var (picture, bytes) in pictures) Add(picture + ".png", bytes);
            }
            File.WriteAllText(Path.Combine(folder, "Scene"), new JsonObject { ["Scene"] = new JsonObject { ["1"] = scene } }.ToJsonString());
            return SceneContentCheck.Check(folder, bundles, Path.Combine(Root(), "content", "findgame", "res", "scenes_global"), Path.Combine(Root(), "content", "audio"));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>The checker's problems with one scene of mission and star total 3 whose bundle holds <paramref name="template"/> and one picture.</summary>
    static List<string> CheckOneScene(JsonObject template) =>
        CheckOneScene(template, new JsonObject { ["ResName"] = "dealt", ["TotalStar"] = "3", ["Mission"] = "3" }, "item1");

    [Theory]
    // "Look closer, under the leaves!" from an owl among a library's shelves, as the word library's owl said it.
    [InlineData("library", 1322, "the actor owl's word 1322 speaks of leaves, which a library does not hold")]
    [InlineData("garden", 1322, null)]
    [InlineData("library", 1332, null)]
    [InlineData("kitchen", 1327, null)]
    [InlineData("cave", 1327, "the actor owl's word 1327 speaks of pans")]
    public void The_checker_refuses_words_that_send_the_player_to_things_the_scene_s_place_does_not_hold(string place, int word, string? problem)
    {
        var owl = new JsonObject { ["name"] = "owl", ["sprite"] = "p", ["words"] = new JsonArray(word) };
        var template = new JsonObject { ["kind"] = "scene", ["background"] = "p", ["place"] = place, ["actors"] = new JsonArray(owl) };
        var problems = CheckOneScene(template, new JsonObject { ["ResName"] = "words", ["TotalStar"] = "1", ["Mission"] = "1" }, "p")
            .Where(p => p.Contains("'s word", StringComparison.Ordinal)).ToList();
        if (problem == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1040, 760, 0, 200, null)]
    // A picture taller than its view: its top and foot lie under the view's edges, where a difference cannot be seen.
    [InlineData(1040, 1040, 0, 0, "the difference picture of 1040 by 1040 does not fit its view of 1040 by 760")]
    [InlineData(1040, 760, 490, 0, "the difference diff_bell reaches beyond its picture")]
    // A difference at the picture's top: the hint's hand over it would stand beyond the view, unseen.
    [InlineData(1040, 760, 0, 260, "the hint's hand over the difference diff_bell would reach beyond its picture's top")]
    public void The_checker_refuses_a_difference_picture_its_view_does_not_show_whole(int w, int h, int x, int y, string? problem)
    {
        var bell = new JsonObject { ["name"] = "diff_bell", ["frames"] = new JsonArray("p", "p"), ["x"] = x, ["y"] = y, ["w"] = 120, ["h"] = 120, ["key"] = true };
        var picture = new JsonObject { ["kind"] = "picture", ["size"] = new JsonArray(w, h), ["background"] = "p", ["actors"] = new JsonArray(bell) };
        var template = new JsonObject { ["kind"] = "scene", ["background"] = "p", ["logic"] = "difference", ["hud"] = "difference", ["stringParam"] = new JsonArray("Difference") };
        var pictures = new Dictionary<string, byte[]> { ["p"] = [1], ["Difference"] = System.Text.Encoding.UTF8.GetBytes(picture.ToJsonString()) };
        var problems = CheckOneScene(template, new JsonObject { ["ResName"] = "twins", ["TotalStar"] = "1", ["Mission"] = "1" }, pictures)
            .Where(p => p.Contains("difference", StringComparison.Ordinal) || p.Contains("hint", StringComparison.Ordinal)).ToList();
        if (problem == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.EndsWith(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void The_checker_refuses_a_treater_with_fewer_places_or_pictures_than_it_deals()
    {
        JsonObject Place(int i) => new() { ["name"] = "place" + i, ["sprite"] = "item1", ["key"] = true, ["untreated"] = true, ["untreatedName"] = "item" };
        var template = new JsonObject { ["kind"] = "scene", ["background"] = "item1", ["treaterCount"] = 3, ["actors"] = new JsonArray(Place(1), Place(2)) };
        var problems = CheckOneScene(template);
        Assert.Contains(problems, p => p.Contains("draws 3 keys from 2 places"));
        Assert.Contains(problems, p => p.Contains("wearing item pictures but fewer pictures"));
        Assert.DoesNotContain(problems, p => p.Contains("is laid out for"));
        // The treater draws the mission's count: a layout made for another count is refused.
        template["treaterCount"] = 4;
        Assert.Contains(CheckOneScene(template), p => p.EndsWith("is laid out for 4 keys but its mission is 3", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(2, true)]
    public void The_checker_refuses_a_scene_whose_random_keys_are_drawn_from_fewer_plain_objects_than_its_mission(int objects, bool refused)
    {
        var actors = new JsonArray();
        for (int i = 0; i < objects; i++) actors.Add(new JsonObject { ["name"] = "thing" + i, ["sprite"] = "item1" });
        var problems = CheckOneScene(new JsonObject { ["kind"] = "scene", ["background"] = "item1", ["treater"] = "random", ["actors"] = actors });
        Assert.Equal(refused, problems.Contains("scene 1: " + objects + " plain objects cannot give 3 keys"));
        // A scene that has the objects has keys enough for its mission and star total.
        Assert.Equal(refused, problems.Any(p => p.Contains("does not fit") || p.Contains("TotalStar 3 but")));
    }

    [Fact]
    public void The_checker_refuses_a_row_naming_a_missing_bundle_text_or_a_list_that_is_not_integers()
    {
        var folder = Directory.CreateTempSubdirectory().FullName;
        File.Copy(Path.Combine(Root(), "content", "findgame", "tables", "English"), Path.Combine(folder, "English"));
        var table = JsonNode.Parse(File.ReadAllText(Path.Combine(Root(), "content", "findgame", "tables", "Scene")))!;
        var scenes = (JsonObject)table["Scene"]!;
        var first = (JsonObject)scenes["1"]!;
        first["Name"] = 9999;
        first["MoonLevel"] = "3,x";
        first["AutoShowUnlockScene"] = 77;
        scenes["9"] = new JsonObject { ["SceneId"] = 9, ["ResName"] = "nosuchscene", ["Type"] = 0, ["TotalStar"] = "8", ["Mission"] = "5", ["Name"] = 1200 };
        File.WriteAllText(Path.Combine(folder, "Scene"), table.ToJsonString());
        var problems = Check(folder);
        Assert.Contains(problems, p => p.Contains("name text 9999"));
        Assert.Contains(problems, p => p.Contains("MoonLevel is not a list of integers"));
        Assert.Contains(problems, p => p.Contains("AutoShowUnlockScene names no scene"));
        Assert.Contains(problems, p => p.Contains("scenes_nosuchscene"));
        Directory.Delete(folder, true);
    }

    [Theory]
    // The shipped Moonlit Garden, Night Kitchen and the tower floor that opens the garden's own bundle again.
    [InlineData("", null)]
    // Night Kitchen wearing the garden's backdrop.
    [InlineData("shared", "scene 2 (Night Kitchen): its backdrop is the same picture as scene 1 (Moonlit Garden)'s")]
    // Night Kitchen wearing the garden's backdrop with a corner painted over: other bytes, the same place.
    [InlineData("redrawn", "scene 2 (Night Kitchen): its backdrop looks like scene 1 (Moonlit Garden)'s")]
    // Night Kitchen drawn as a garden.
    [InlineData("garden", "scene 2 (Night Kitchen): its name calls for a kitchen but its backdrop shows a garden")]
    // A template that does not say what its backdrop shows.
    [InlineData("unsaid", "scene 2 (Night Kitchen): its backdrop says no kind of place")]
    // A name with no place word may show any place; a garden named after its bell tower may not.
    [InlineData("renamed:Moon Gift", null)]
    [InlineData("renamed:Bell Tower", "scene 2 (Bell Tower): its name calls for a hall but its backdrop shows a kitchen")]
    public void The_checker_refuses_a_backdrop_shared_by_two_scenes_or_not_the_place_the_scene_s_name_calls_for(string change, string? problem)
    {
        var folder = Directory.CreateTempSubdirectory().FullName;
        var bundles = Directory.CreateDirectory(Path.Combine(folder, "bundles")).FullName;
        var texts = JsonNode.Parse(File.ReadAllText(Path.Combine(Root(), "content", "findgame", "tables", "English")))!.AsObject();
        var table = JsonNode.Parse(File.ReadAllText(Path.Combine(Root(), "content", "findgame", "tables", "Scene")))!;
        var shipped = (JsonObject)table["Scene"]!;
        var scenes = new JsonObject();
        foreach (var id in new[] { "1", "2", "91" }) scenes[id] = shipped[id]!.DeepClone();
        if (change.StartsWith("renamed:", StringComparison.Ordinal))
        {
            texts["99999"] = new JsonObject { ["Text"] = change["renamed:".Length..] };
            scenes["2"]!["Name"] = 99999;
        }
        table["Scene"] = scenes;
        File.WriteAllText(Path.Combine(folder, "Scene"), table.ToJsonString());
        File.WriteAllText(Path.Combine(folder, "English"), texts.ToJsonString());
        string Bundle(string res) => SceneManager.GroupNamePrefix + res;
        File.Copy(Path.Combine(Root(), "content", "findgame", "bundles", Bundle("moongarden")), Path.Combine(bundles, Bundle("moongarden")));
        var kitchen = Path.Combine(bundles, Bundle("nightkitchen"));
        File.Copy(Path.Combine(Root(), "content", "findgame", "bundles", Bundle("nightkitchen")), kitchen);
        using (var zip = System.IO.Compression.ZipFile.Open(kitchen, System.IO.Compression.ZipArchiveMode.Update))
        {
            void Replace(string name, byte[] bytes)
            {
                zip.GetEntry(name)!.Delete();
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
            if (change is "shared" or "redrawn")
            {
                using var garden = System.IO.Compression.ZipFile.OpenRead(Path.Combine(bundles, Bundle("moongarden")));
                using var m = new MemoryStream();
                using (var bg = garden.GetEntry("bg.png")!.Open()) bg.CopyTo(m);
                var picture = m.ToArray();
                if (change == "redrawn")
                {
                    var (w, h, rgba) = Solvane.Engine.Assets.Png.Decode(picture);
                    for (int y = 0; y < h / 10; y++)
                        for (int x = 0; x < w / 10; x++) rgba[(y * w + x) * 4] = 255;
                    picture = Solvane.Engine.Assets.Png.Encode(w, h, rgba);
                }
                Replace("bg.png", picture);
            }
            if (change is "garden" or "unsaid")
            {
                JsonObject template;
                using (var t = zip.GetEntry("MainScene.json")!.Open()) template = JsonNode.Parse(t)!.AsObject();
                Assert.Equal("kitchen", template["place"]?.GetValue<string>());
                if (change == "garden") template["place"] = "garden";
                else template.Remove("place");
                Replace("MainScene.json", System.Text.Encoding.UTF8.GetBytes(template.ToJsonString()));
            }
        }
        var backdrops = SceneContentCheck.Check(folder, bundles, Path.Combine(Root(), "content", "findgame", "res", "scenes_global"), Path.Combine(Root(), "content", "audio"))
            .Where(p => p.Contains("backdrop", StringComparison.Ordinal)).ToList();
        Directory.Delete(folder, true);
        if (problem == null) Assert.Empty(backdrops);
        else Assert.StartsWith(problem, Assert.Single(backdrops), StringComparison.Ordinal);
    }

    [Fact]
    public void Every_window_the_scenes_open_has_a_template()
    {
        using var h = new FindGameHarness();
        // Opened bare in a started game: a scene window with no scene to show says so, and the ranks ask a server this
        // game has no address for.
        h.Expect("Not found sceneId: ").Expect("not a web address url:/rankrefresh");
        var app = h.Create();
        h.StepUntil(() => app.isRunning, what: "the start-up");
        var windows = app.services.Get<WindowManager>();
        foreach (var name in SceneWindows.kNames)
        {
            var window = name is SceneSpriteListWindow.kName or SceneSpriteCountWindow.kName or SceneSpriteDayNightCountWindow.kName or SceneDifferenceWindow.kName or MsgBox.kName ? windows.OpenWindow(name, "g", false, (object?)null) : windows.OpenWindow(name, "g", false);
            Assert.NotNull(window);
        }
        Assert.DoesNotContain(h.log.Texts(LogLevel.Error), l => l.StartsWith("WindowName is not exist"));
    }
}

/// <summary>The shipped scene whose keys a treater draws, played over its own bundle.</summary>
public sealed class TreaterSceneTests : IDisposable
{
    const int kScene = 40;
    SceneFixture f = Market(8);

    /// <summary>A find game with the shipped market under a row of its own, whose mission is <paramref name="mission"/>.</summary>
    static SceneFixture Market(int mission)
    {
        var row = SceneFixture.Row(kScene, "lanternmarket", mission: mission, autoUnlock: -1, level: 40, type: 1);
        row["PrefabName"] = "MarketFirst,MarketLater,,,";
        row["PrefabNameType"] = 1;
        var game = new SceneFixture(extraRows: new JsonObject { ["40"] = row });
        game.Ship(Path.Combine("bundles", SceneManager.GroupNamePrefix + "lanternmarket"));
        return game;
    }

    public void Dispose() => f.Dispose();

    /// <summary>The shipped scenes whose keys the treater draws each play, with their missions.</summary>
    public static TheoryData<int, int> DrawnScenes()
    {
        var data = new TheoryData<int, int>();
        var content = Path.Combine(SceneFixture.RepoRoot(), "content", "findgame");
        var rows = (JsonNode.Parse(File.ReadAllText(Path.Combine(content, "tables", "Scene")))!["Scene"] as JsonObject)!.Select(r => new SceneInfo((JsonObject)r.Value!));
        foreach (var info in rows)
        {
            var bundle = Path.Combine(content, "bundles", SceneManager.GroupNamePrefix + info.ResName);
            if (!File.Exists(bundle)) continue;
            using var zip = System.IO.Compression.ZipFile.OpenRead(bundle);
            if (zip.Entries.Where(e => e.Name.EndsWith(".json", StringComparison.Ordinal)).Any(e => JsonNode.Parse(e.Open())?["treaterCount"]?.GetValue<int>() > 0))
                data.Add(info.SceneId, info.GetMission(null));
        }
        return data;
    }

    /// <summary>Every shipped scene whose keys are drawn each play draws as many as its mission, on both of its layouts, and lists them all.</summary>
    [Theory]
    [MemberData(nameof(DrawnScenes))]
    public void A_shipped_scene_drawing_its_keys_draws_as_many_as_its_mission_and_its_list_holds_them(int sceneId, int mission)
    {
        using var game = new ShippedFindGame();
        // Twice: a second visit draws its keys again.
        for (int visit = 0; visit < 2; visit++)
        {
            var scene = game.Enter(sceneId);
            Assert.IsType<SceneActorTreater>(scene.ActorTreater);
            Assert.Equal(mission, scene.KeyActorList.Count);
            game.h.StepUntil(() => game.Window<SceneSpriteListWindow>() is { } list && list.items.Count == mission, what: "the list of the " + mission + " keys");
            Assert.Equal(mission, scene.KeyActorList.Count(a => a.IsKey && a.Untreated));
            Assert.True(game.loading.SwitchToSceneSelector(null, false, 0));
            game.h.StepUntilReal(() => !game.loading.isSwitching, what: "the selector");
        }
    }

    /// <summary>The treater draws the mission's count of the fifteen places; a mission above them draws none and says so.</summary>
    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(15)]
    [InlineData(16)]
    public void The_market_draws_as_many_keys_as_its_mission_and_none_when_its_places_are_too_few(int mission)
    {
        f.Dispose();
        f = Market(mission);
        var scene = f.Enter(kScene);
        bool tooFew = mission > 15;
        Assert.Equal(tooFew ? 0 : mission, scene.KeyActorList.Count);
        // The harness fails a test that logs it undeclared.
        if (tooFew) f.h.Logged("Not enough that count untreated actor: 15");
    }

    [Fact]
    public void Each_play_draws_eight_of_fifteen_places_each_wearing_a_different_picture_and_a_later_visit_has_the_other_layout()
    {
        var scene = f.Enter(kScene);
        Assert.Equal("MarketFirst(Clone)", scene.Node.Name);
        Assert.Equal(8, scene.KeyActorList.Count);
        var all = new List<Actor>();
        scene.Node.GetComponentsInChildren(all);
        var places = all.Where(a => a.Untreated).ToList();
        Assert.Equal(15, places.Count);
        // Every place wears one picture of its prefix, none twice; the keys' HUD icons are the "icon_" pictures of theirs.
        var pictures = places.Select(a => a.BodyPart[0]!.Sprite?.Name).ToList();
        Assert.All(places, a => Assert.StartsWith(a.UntreatedName, a.BodyPart[0]!.Sprite?.Name));
        Assert.Equal(12, places.Count(a => a.UntreatedName == "item"));
        Assert.Equal(15, pictures.Distinct().Count());
        Assert.All(scene.KeyActorList, k => Assert.Equal("icon_" + k.BodyPart[0]!.Sprite?.Name, k.IconSprite));
        // The market keeps the seven places not drawn as plain pictures among the stalls.
        Assert.Equal(7, places.Count(a => !a.IsKey));

        f.loading.SwitchToSceneSelector(null, false, 0);
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the selector");
        scene = f.Enter(kScene);
        Assert.Equal("MarketLater(Clone)", scene.Node.Name);
        Assert.Equal(8, scene.KeyActorList.Count);
    }
    /// <summary>
    /// The market's figures are drawn in parts: each wears a body and a head of one variant, and a figure drawn as a key
    /// shows both in its HUD icon, as "icon_" pictures laid where the head sits on the body.
    /// </summary>
    [Fact]
    public void Figures_wear_their_variants_body_and_head_and_a_drawn_figures_hud_icon_shows_both()
    {
        f.app.random = new Random(5);
        Scene scene = null!;
        List<Actor> figures = [];
        // Replay until a figure is among the drawn keys (most plays draw one).
        Wait.Until(play =>
        {
            if (play > 0)
            {
                f.loading.SwitchToSceneSelector(null, false, 0);
                f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the selector");
            }
            scene = f.Enter(kScene);
            var all = new List<Actor>();
            scene.Node.GetComponentsInChildren(all);
            figures = [.. all.Where(a => a.UntreatedName == "doll")];
            Assert.Equal(3, figures.Count);
            // Each figure wears another variant: its body and its head of the same number.
            var bodies = figures.Select(a => a.BodyPart[0]!.Sprite!.Name).ToList();
            Assert.Equal(3, bodies.Distinct().Count());
            Assert.All(figures, a => Assert.Equal(a.BodyPart[0]!.Sprite!.Name + "_head", a.BodyPart[(int)ActorBase.BodyPartName.Head]!.Sprite!.Name));
        }, () => figures.Any(a => a.IsKey), 30, "a figure among the drawn keys");
        Assert.Contains(figures, a => a.IsKey);
        var key = figures.First(a => a.IsKey);
        string variant = key.BodyPart[0]!.Sprite!.Name;
        Assert.Equal("icon_" + variant, key.IconSprite);
        Assert.Equal("icon_" + variant + "_head", key.IconParts[(int)ActorBase.BodyPartName.Head]!.Name);

        var hud = f.Window<SceneSpriteListWindow>()!;
        var icon = hud.items[key].Node.Find("Icon_" + key.ActorName)!;
        Assert.Equal("icon_" + variant, icon.GetComponent<Solvane.Engine.UI.Image>()!.Sprite!.Name);
        var head = icon.Find("Icon_Head")!;
        Assert.Equal("icon_" + variant + "_head", head.GetComponent<Solvane.Engine.UI.Image>()!.Sprite!.Name);
        // The head sits over the top of the icon as it sits over the top of the body, at the icon's scale.
        var body = key.BodyPart[0]!.Node.RectTransform!;
        var part = key.BodyPart[(int)ActorBase.BodyPartName.Head]!.Node.RectTransform!;
        float scale = icon.RectTransform!.SizeDelta.X / body.SizeDelta.X;
        Assert.True(head.RectTransform!.AnchoredPosition.Y > 0);
        Assert.Equal(part.AnchoredPosition * scale, head.RectTransform.AnchoredPosition);
        Assert.Equal(part.SizeDelta * scale, head.RectTransform.SizeDelta);

        // A figure hidden hides every part it is drawn in, not its body alone, and its body, the tap area, takes no
        // tap; shown again, all come back.
        key.Show = false;
        Assert.False(key.BodyPart[0]!.Enabled);
        Assert.False(key.BodyPart[(int)ActorBase.BodyPartName.Head]!.Node.ActiveSelf);
        key.Show = true;
        Assert.True(key.BodyPart[0]!.Enabled);
        Assert.True(key.BodyPart[(int)ActorBase.BodyPartName.Head]!.Node.ActiveSelf);
    }

    [Fact]
    public void Without_the_template_keeping_them_the_places_not_drawn_as_keys_are_removed()
    {
        // The same market, its template left at the treater's default.
        var bundle = Path.Combine(f.folder, SceneManager.GroupNamePrefix + "lanternmarket");
        using (var zip = System.IO.Compression.ZipFile.Open(bundle, System.IO.Compression.ZipArchiveMode.Update))
            foreach (var entry in zip.Entries.Where(e => e.Name.StartsWith("Market", StringComparison.Ordinal) && e.Name.EndsWith(".json", StringComparison.Ordinal)).ToList())
            {
                JsonObject template;
                using (var read = new StreamReader(entry.Open())) template = JsonNode.Parse(read.ReadToEnd())!.AsObject();
                Assert.False(template["hideOther"]!.GetValue<bool>());
                template.Remove("hideOther");
                string name = entry.FullName;
                entry.Delete();
                using var write = new StreamWriter(zip.CreateEntry(name).Open());
                write.Write(template.ToJsonString());
            }
        var scene = f.Enter(kScene);
        Assert.Equal(8, scene.KeyActorList.Count);
        f.h.host.Step();
        var all = new List<Actor>();
        scene.Node.GetComponentsInChildren(all);
        Assert.Equal(8, all.Count(a => a.Untreated));
        Assert.All(all.Where(a => a.Untreated), a => Assert.True(a.IsKey));
        // Every figure left is a key and still wears its head.
        Assert.All(all.Where(a => a.UntreatedName == "doll"), a => Assert.NotNull(a.BodyPart[(int)ActorBase.BodyPartName.Head]?.Sprite));
    }
}

/// <summary>The checker's rules of a hidden-object scene, over a small scene of its own: objects clear of the HUD, partly covered, with extra objects.</summary>
public sealed class HiddenSceneContentTests
{
    /// <summary>
    /// Four keys across the picture, each on a shelf of its own, high up, low down and between, each with a cover
    /// over its right side and an extra object behind it.
    /// </summary>
    static JsonObject Hidden()
    {
        var actors = new JsonArray();
        var covers = new JsonArray();
        var surfaces = new JsonArray();
        for (int i = 0; i < 4; i++)
        {
            float x = -360 + i * 240, y = new[] { 0f, 460f, 160f, -480f }[i];
            actors.Add(new JsonObject { ["name"] = "k" + i, ["sprite"] = "p", ["icon"] = "p", ["x"] = x, ["y"] = y, ["w"] = 120, ["h"] = 120, ["key"] = true, ["rot"] = 20 });
            covers.Add(new JsonObject { ["sprite"] = "p", ["x"] = x + 70, ["y"] = y - 10, ["w"] = 100, ["h"] = 100 });
            covers.Add(new JsonObject { ["sprite"] = "p", ["x"] = x - 20, ["y"] = y + 10, ["w"] = 120, ["h"] = 120, ["layer"] = "back", ["extra"] = true });
            surfaces.Add(new JsonObject { ["x0"] = -540, ["x1"] = 540, ["y0"] = y - 60, ["y1"] = y - 60 });
        }
        return new JsonObject { ["kind"] = "scene", ["background"] = "p", ["actors"] = actors, ["covers"] = covers, ["surfaces"] = surfaces };
    }

    /// <summary>The checker's problems with scene 1 of mission and star total 4 whose bundle holds <paramref name="template"/>, picture "p" and the <paramref name="pictures"/>.</summary>
    static List<string> Check(JsonObject template, int limitedTime = 0, string[]? pictures = null, string moonLevel = "2,3,4")
    {
        var row = new JsonObject { ["ResName"] = "fixture", ["TotalStar"] = "4", ["Mission"] = "4", ["Icon"] = "scene_moongarden", ["LimitedTime"] = limitedTime, ["MoonLevel"] = moonLevel };
        return SceneContentTests.CheckOneScene(template, row, ["p", .. pictures ?? []])
            .Where(p => p.StartsWith("scene 1:", StringComparison.Ordinal)).ToList();
    }

    static void Move(JsonObject template, string list, int index, float x, float y)
    {
        var row = (JsonObject)((JsonArray)template[list]!)[index]!;
        row["x"] = x;
        row["y"] = y;
    }

    [Fact]
    public void A_scene_whose_objects_are_hidden_clear_of_the_HUD_passes() => Assert.Empty(Check(Hidden(), limitedTime: 40));

    /// <summary>The award shows a special scene three moons: an untimed one lights them by its finds, one a threshold.</summary>
    [Theory]
    [InlineData("2,3,4", 0, true)]
    [InlineData("4", 0, false)]
    [InlineData("", 0, false)]
    [InlineData("4", 40, true)]
    public void An_untimed_special_scene_names_the_find_of_each_of_its_three_moons(string moonLevel, int limitedTime, bool passes)
    {
        var problems = Check(Hidden(), limitedTime, moonLevel: moonLevel);
        Assert.Equal(passes, !problems.Any(p => p.Contains("lights its three moons by its finds", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A scene whose treater deals figures drawn in parts and gives the keys' icons their "icon_" pictures: every
    /// picture of every variant needs its icon, the head's as much as the body's.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("icon_fig2_head", "gives its keys' icons \"icon_fig2_head\" but has no such picture")]
    [InlineData("icon_fig3", "gives its keys' icons \"icon_fig3\" but has no such picture")]
    public void A_scene_giving_its_keys_their_own_icons_has_the_icon_of_every_part(string missing, string? problem)
    {
        var template = Hidden();
        template["treaterCount"] = 4;
        template["customIcon"] = true;
        foreach (var actor in ((JsonArray)template["actors"]!).OfType<JsonObject>())
        {
            actor["untreated"] = true;
            actor["untreatedName"] = "fig";
        }
        var pictures = Enumerable.Range(1, 4).SelectMany(i => new[] { "fig" + i, "fig" + i + "_head" }).ToList();
        pictures.AddRange([.. pictures.Select(p => "icon_" + p).Where(p => p != missing)]);
        var found = Check(template, limitedTime: 40, pictures: [.. pictures]).Where(p => p.Contains("icon_", StringComparison.Ordinal)).ToList();
        if (problem == null) Assert.Empty(found);
        else Assert.Contains(found, p => p.EndsWith(problem, StringComparison.Ordinal));
    }

    [Theory]
    // The top bar, over every scene.
    [InlineData(-300f, 880f, 0, "the actor k0 lies under the HUD")]
    // The bottom list of four icons (one row), and an extra object there.
    [InlineData(-300f, -800f, 0, "the actor k0 lies under the HUD")]
    // The clock panel of a timed scene, right under the top bar.
    [InlineData(0f, 720f, 40, "the actor k0 lies under the HUD")]
    public void The_checker_refuses_an_object_under_the_HUD(float x, float y, int limitedTime, string problem)
    {
        var template = Hidden();
        Move(template, "actors", 0, x, y);
        Move(template, "covers", 0, x + 70, y);
        Assert.Contains(Check(template, limitedTime), p => p.EndsWith(problem, StringComparison.Ordinal));
    }

    [Theory]
    // A piece over the objects, under the top bar; one under them, under a timed scene's clock panel.
    [InlineData("front", 300f, 900f, 40, true)]
    [InlineData("back", 0f, 720f, 40, true)]
    // The same piece in an untimed scene, which has no clock panel there.
    [InlineData("back", 0f, 720f, 0, false)]
    // Only the edge of a piece reaches under the bar.
    [InlineData("front", 300f, 760f, 0, false)]
    public void The_checker_refuses_clutter_under_the_HUD_where_it_would_pass_for_a_covered_object(string layer, float x, float y, int limitedTime, bool refused)
    {
        var template = Hidden();
        ((JsonArray)template["covers"]!).Add(new JsonObject { ["sprite"] = "q", ["x"] = x, ["y"] = y, ["w"] = 120, ["h"] = 120, ["layer"] = layer });
        var problems = Check(template, limitedTime);
        Assert.Equal(refused, problems.Contains("scene 1: the clutter piece q lies under the HUD"));
        Assert.DoesNotContain(problems, p => p.Contains("under the HUD") && !p.Contains("clutter piece q"));
    }

    [Fact]
    public void The_clock_panel_is_the_HUD_of_a_timed_scene_only()
    {
        var template = Hidden();
        Move(template, "actors", 0, 0, 720);
        Move(template, "covers", 0, 70, 720);
        Assert.DoesNotContain(Check(template), p => p.Contains("under the HUD"));
        ((JsonArray)template["covers"]!).Add(new JsonObject { ["sprite"] = "p", ["x"] = 0, ["y"] = -880, ["w"] = 120, ["h"] = 120, ["extra"] = true });
        Assert.Contains(Check(template), p => p.EndsWith("the extra object p lies under the HUD", StringComparison.Ordinal));
    }

    [Theory]
    // No cover at all: the front piece is moved off the object.
    [InlineData(600f, 0f, "the object k0 has no cover (0% hidden)")]
    // A piece under the object does not hide it.
    [InlineData(-1f, -1f, "the object k0 has no cover")]
    // A piece right over the object hides it wholly.
    [InlineData(-360f, 0f, "the object k0 is wholly covered")]
    public void The_checker_refuses_an_object_not_partly_covered(float x, float y, string problem)
    {
        var template = Hidden();
        var cover = (JsonObject)((JsonArray)template["covers"]!)[0]!;
        if (x == -1) cover["layer"] = "back";
        else { cover["x"] = x; cover["y"] = y; cover["w"] = 160; cover["h"] = 160; }
        Assert.Contains(Check(template), p => p.StartsWith("scene 1: " + problem, StringComparison.Ordinal));
    }

    [Theory]
    // A decoy over the key's middle takes the tap meant for it (a cover never does); one beside it leaves the middle free.
    [InlineData(-340f, 10f, true)]
    [InlineData(-250f, 0f, false)]
    public void The_checker_refuses_an_object_whose_middle_another_actor_lies_over(float x, float y, bool refused)
    {
        var template = Hidden();
        ((JsonArray)template["actors"]!).Add(new JsonObject { ["name"] = "cat", ["sprite"] = "p", ["x"] = x, ["y"] = y, ["w"] = 100, ["h"] = 100 });
        Assert.Equal(refused, Check(template).Contains("scene 1: the object k0 lies under the actor cat, which takes the tap on it"));
    }

    [Fact]
    public void The_checker_refuses_a_picture_with_too_few_extra_objects()
    {
        var template = Hidden();
        var covers = (JsonArray)template["covers"]!;
        foreach (var extra in covers.Where(c => c!["extra"] != null).Skip(2).ToList()) covers.Remove(extra);
        Assert.Contains(Check(template), p => p.EndsWith("6 objects for a list of 4: fewer than 3 extra objects", StringComparison.Ordinal));
        // A decoy the list never asks for counts as an extra object.
        ((JsonArray)template["actors"]!).Add(new JsonObject { ["name"] = "cat", ["sprite"] = "p", ["x"] = 0, ["y"] = 300, ["w"] = 150, ["h"] = 150 });
        Assert.DoesNotContain(Check(template), p => p.Contains("extra objects"));
    }

    /// <summary>Clutter pieces on a grid of <paramref name="columns"/> by <paramref name="rows"/> over the picture, and more of them heaped at one spot.</summary>
    static JsonObject Cluttered(int columns, int rows, int heaped, float heapX, float heapY)
    {
        var template = Hidden();
        var covers = (JsonArray)template["covers"]!;
        foreach (var cover in covers.Where(c => c!["extra"] == null).ToList()) covers.Remove(cover);
        for (int c = 0; c < columns; c++)
            for (int r = 0; r < rows; r++)
                covers.Add(new JsonObject { ["sprite"] = "q", ["x"] = columns == 1 ? 0 : -450 + c * 900f / (columns - 1), ["y"] = -500 + r * 1000f / Math.Max(1, rows - 1), ["w"] = 60, ["h"] = 60, ["layer"] = "back" });
        for (int i = 0; i < heaped; i++)
            covers.Add(new JsonObject { ["sprite"] = "q", ["x"] = heapX + i % 3 * 10, ["y"] = heapY + i / 3 * 10, ["w"] = 60, ["h"] = 60, ["layer"] = "back" });
        return template;
    }

    [Theory]
    // Spread over the picture: passes.
    [InlineData(4, 4, 0, 0f, 0f, null)]
    // Most of it in one heap in the middle.
    [InlineData(3, 3, 30, 0f, 0f, "its clutter is heaped")]
    // A heap in a corner counts the same.
    [InlineData(4, 4, 20, -440f, 480f, "its clutter is heaped")]
    // All of it in a narrow column down the middle.
    [InlineData(1, 14, 0, 0f, 0f, "its clutter spans")]
    public void The_checker_refuses_clutter_heaped_in_one_place_rather_than_spread_through_the_picture(int columns, int rows, int heaped, float x, float y, string? problem)
    {
        var found = SceneContentCheck.Spread(SceneTemplate.Read("t", System.Text.Encoding.UTF8.GetBytes(Cluttered(columns, rows, heaped, x, y).ToJsonString()))!).ToList();
        if (problem == null) Assert.Empty(found);
        else Assert.Contains(found, p => p.StartsWith(problem, StringComparison.Ordinal));
    }

    /// <summary>
    /// A small place: a shelf high on the left, one in the middle on the right, the floor below; six objects of
    /// different sizes and four clutter pieces standing on them, so each band of the picture holds some.
    /// </summary>
    static JsonObject Place()
    {
        var actors = new JsonArray();
        var covers = new JsonArray();
        foreach (var (x, foot, size) in new[] { (-400f, 400f, 90f), (-150f, 400f, 110f), (200f, 0f, 100f), (420f, 0f, 120f), (-300f, -360f, 95f), (250f, -650f, 105f) })
            actors.Add(new JsonObject { ["name"] = "a" + actors.Count, ["sprite"] = "p", ["x"] = x, ["y"] = foot + size * 0.42f, ["w"] = size, ["h"] = size, ["key"] = true });
        foreach (var (x, foot, size) in new[] { (-250f, 400f, 80f), (300f, 0f, 90f), (0f, -360f, 100f), (-100f, -650f, 110f) })
            covers.Add(new JsonObject { ["sprite"] = "q", ["x"] = x, ["y"] = foot + size * 0.42f, ["w"] = size, ["h"] = size, ["layer"] = "back" });
        var surfaces = new JsonArray(
            new JsonObject { ["x0"] = -540, ["x1"] = 0, ["y0"] = 400, ["y1"] = 400 },
            new JsonObject { ["x0"] = 0, ["x1"] = 540, ["y0"] = 0, ["y1"] = 0 },
            new JsonObject { ["x0"] = -520, ["x1"] = 520, ["y0"] = -770, ["y1"] = -300 });
        return new JsonObject { ["kind"] = "scene", ["background"] = "p", ["actors"] = actors, ["covers"] = covers, ["surfaces"] = surfaces };
    }

    static void Set(JsonObject template, int actor, float x, float foot, float size)
    {
        var row = (JsonObject)((JsonArray)template["actors"]!)[actor]!;
        (row["x"], row["y"], row["w"], row["h"]) = (x, foot + size * 0.42f, size, size);
    }

    [Theory]
    [InlineData("a place", null)]
    // An object hanging in the air between the shelves.
    [InlineData("floating", "1 of its 10 things rest on no surface (the actor a2)")]
    // A clutter piece sunk through its shelf.
    [InlineData("sunk", "1 of its 10 things rest on no surface (the clutter piece q)")]
    [InlineData("no surfaces", "its backdrop names no surface")]
    // Everything on the floor: the top half is empty sky.
    [InlineData("all on the floor", "band 1 of 4 from the top holds 0")]
    // Four faces of one size straight down the picture, as two plain columns of emoji stood.
    [InlineData("column", "4 objects of one size stand in a plain column")]
    [InlineData("row", "4 objects of one size stand in a plain row")]
    // Seven of the same bucket about a village street, as one picture stood for most of its clutter.
    [InlineData("one bucket", "the clutter piece prop_bucket stands 7 times: more than 6 of one thing")]
    [InlineData("six buckets", null)]
    // A cottage standing on the high shelf; on the floor it is at home.
    [InlineData("house on a shelf", "the clutter piece prop_house stands off the ground")]
    [InlineData("house on the floor", null)]
    // Emoji faces in a narrow column down each side, as they stood; scattered across their half they pass.
    [InlineData("faces in a column", "its good faces stand in a column 150 wide")]
    [InlineData("faces scattered", null)]
    public void The_checker_refuses_a_pile_objects_in_mid_air_an_empty_band_or_objects_in_plain_rows(string change, string? problem)
    {
        var template = Place();
        var covers = (JsonArray)template["covers"]!;
        void Clutter(string sprite, float x, float foot, float size) =>
            covers.Add(new JsonObject { ["sprite"] = sprite, ["x"] = x, ["y"] = foot + size * 0.42f, ["w"] = size, ["h"] = size, ["layer"] = "back" });
        switch (change)
        {
            case "one bucket" or "six buckets":
                for (int i = 0; i < (change == "one bucket" ? 7 : 6); i++) Clutter("prop_bucket", -450 + i * 150, -700 + i * 40, 90 + i * 7);
                break;
            case "house on a shelf": Clutter("prop_house", -300, 400, 100); break;
            case "house on the floor": Clutter("prop_house", -300, -500, 100); break;
            case "faces in a column" or "faces scattered":
                // The treater moves the columns to the picture's edges, 150 from them: a face's x is its offset in its column.
                template["distanceSide"] = 150;
                var columns = new JsonArray();
                foreach (var good in new[] { true, false })
                {
                    var column = new JsonArray();
                    for (int i = 0; i < 4; i++)
                    {
                        float offset = change == "faces scattered" ? new[] { 0f, -320f, -120f, -230f }[i] : -new[] { 0f, 150f, 60f, 100f }[i];
                        float foot = new[] { 400f, 0f, -360f, -650f }[i], size = 120 + 8 * i;
                        float x = good ? offset : -offset, shifted = x + (good ? 390 : -390);
                        column.Add(new JsonObject { ["x"] = x, ["y"] = foot + size * 0.42f, ["w"] = size, ["h"] = size, ["good"] = good });
                        // The shelves reach under the faces where they stand.
                        ((JsonArray)template["surfaces"]!).Add(new JsonObject { ["x0"] = shifted - 80, ["x1"] = shifted + 80, ["y0"] = foot, ["y1"] = foot });
                    }
                    columns.Add(column);
                }
                template["columns"] = columns;
                break;
            case "floating": Set(template, 2, 200, 200, 100); break;
            case "sunk": ((JsonObject)((JsonArray)template["covers"]!)[1]!)["y"] = -60; break;
            case "no surfaces": template.Remove("surfaces"); break;
            case "all on the floor":
                for (int i = 0; i < 6; i++) Set(template, i, -450 + i * 180, -700 + i * 60, 90 + i * 5);
                foreach (var c in (JsonArray)template["covers"]!) c!["y"] = -600;
                break;
            case "column":
                for (int i = 0; i < 4; i++) Set(template, i, 0, new[] { 400f, 0f, -360f, -650f }[i], 100);
                ((JsonArray)template["surfaces"]!)[0]!["x1"] = 100;
                ((JsonArray)template["surfaces"]!)[1]!["x0"] = -100;
                break;
            case "row":
                for (int i = 0; i < 4; i++) Set(template, i, -450 + i * 240, -650, 100);
                break;
        }
        var found = SceneContentCheck.Piles(SceneTemplate.Read("t", System.Text.Encoding.UTF8.GetBytes(template.ToJsonString()))!, null, 4).ToList();
        if (problem == null) Assert.Empty(found);
        else Assert.Contains(found, p => p.StartsWith(problem, StringComparison.Ordinal));
    }
}
