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
            var window = name is SceneSpriteListWindow.kName or SceneSpriteCountWindow.kName or MsgBox.kName ? windows.OpenWindow(name, "g", false, (object?)null) : windows.OpenWindow(name, "g", false);
            Assert.NotNull(window);
        }
        Assert.DoesNotContain(h.log.Texts(LogLevel.Error), l => l.StartsWith("WindowName is not exist"));
    }
}
