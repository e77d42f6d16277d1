using EL;
using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

public sealed class SceneContentTests
{
    static string Root()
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
    public void The_checker_refuses_a_treater_with_fewer_places_or_pictures_than_it_deals()
    {
        var folder = Directory.CreateTempSubdirectory().FullName;
        var bundles = Directory.CreateDirectory(Path.Combine(folder, "bundles")).FullName;
        File.Copy(Path.Combine(Root(), "content", "findgame", "tables", "English"), Path.Combine(folder, "English"));
        JsonObject Place(int i) => new() { ["name"] = "place" + i, ["sprite"] = "item1", ["key"] = true, ["untreated"] = true, ["untreatedName"] = "item" };
        var template = new JsonObject { ["kind"] = "scene", ["background"] = "item1", ["treaterCount"] = 3, ["actors"] = new JsonArray(Place(1), Place(2)) };
        using (var zip = System.IO.Compression.ZipFile.Open(Path.Combine(bundles, SceneManager.GroupNamePrefix + "dealt"), System.IO.Compression.ZipArchiveMode.Create))
        {
            void Add(string name, byte[] bytes) { using var s = zip.CreateEntry(name).Open(); s.Write(bytes); }
            Add("MainScene.json", System.Text.Encoding.UTF8.GetBytes(template.ToJsonString()));
            Add("item1.png", [1]);
        }
        var row = new JsonObject { ["SceneId"] = 1, ["ResName"] = "dealt", ["Type"] = 1, ["TotalStar"] = "3", ["Mission"] = "3", ["Name"] = 1200, ["AutoShowUnlockScene"] = -1, ["UnlockScene"] = -1 };
        File.WriteAllText(Path.Combine(folder, "Scene"), new JsonObject { ["Scene"] = new JsonObject { ["1"] = row } }.ToJsonString());
        var problems = SceneContentCheck.Check(folder, bundles, Path.Combine(Root(), "content", "findgame", "res", "scenes_global"), Path.Combine(Root(), "content", "audio"));
        Assert.Contains(problems, p => p.Contains("draws 3 keys from 2 places"));
        Assert.Contains(problems, p => p.Contains("wearing item pictures but fewer pictures"));
        Directory.Delete(folder, true);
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

    [Fact]
    public void Every_window_the_scenes_open_has_a_template()
    {
        using var h = new FindGameHarness();
        var windows = h.Add<WindowManager>();
        windows.Initial();
        SceneWindows.Register(windows);
        StandInWindows.Register(windows);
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
    readonly SceneFixture f;

    public TreaterSceneTests()
    {
        var row = SceneFixture.Row(kScene, "lanternmarket", mission: 6, autoUnlock: -1, level: 40, type: 1);
        row["PrefabName"] = "MarketFirst,MarketLater,,,";
        row["PrefabNameType"] = 1;
        f = new SceneFixture(extraRows: new JsonObject { ["40"] = row });
        f.Ship(Path.Combine("bundles", SceneManager.GroupNamePrefix + "lanternmarket"));
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void Each_play_draws_eight_of_twelve_places_each_wearing_a_different_picture_and_a_later_visit_has_the_other_layout()
    {
        var scene = f.Enter(kScene);
        Assert.Equal("MarketFirst(Clone)", scene.Node.Name);
        Assert.Equal(8, scene.KeyActorList.Count);
        var all = new List<Actor>();
        scene.Node.GetComponentsInChildren(all);
        var places = all.Where(a => a.Untreated).ToList();
        Assert.Equal(12, places.Count);
        // Every place wears one picture of the prefix, none twice; the keys' HUD icons are their pictures.
        var pictures = places.Select(a => a.BodyPart[0]!.Sprite?.Name).ToList();
        Assert.All(pictures, p => Assert.StartsWith("item", p));
        Assert.Equal(12, pictures.Distinct().Count());
        Assert.All(scene.KeyActorList, k => Assert.Equal(k.BodyPart[0]!.Sprite?.Name, k.IconSprite));
        Assert.Equal(4, places.Count(a => !a.IsKey));

        f.loading.SwitchToSceneSelector(null, false, 0);
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the selector");
        scene = f.Enter(kScene);
        Assert.Equal("MarketLater(Clone)", scene.Node.Name);
        Assert.Equal(8, scene.KeyActorList.Count);
    }
}
