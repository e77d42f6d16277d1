/*
 * Tests the row of master icons, which turns points into a level and a fill, and the choice
 * between scene window and tip window for a master scene. The row tests build the row alone over
 * the thresholds 10, 20 and 30. The window tests must first load the shipped settings, build a
 * small catalogue, hand it to the player and set achievement points and moons, because whether the
 * mode is open depends on them; only then do they open windows.
 */
using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

public sealed class MasterTipTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so points and windows left in
    /// this fixture do not reach the next case.
    /// </summary>
    readonly ScreenFixture s = new();
    public void Dispose() => s.Dispose();

    [Theory]
    [InlineData(0, 0, new[] { 0f, 0f, 0f })]
    [InlineData(5, 0, new[] { 0.5f, 0f, 0f })]
    [InlineData(10, 1, new[] { 1f, 0f, 0f })]
    [InlineData(25, 2, new[] { 1f, 1f, 0.5f })]
    [InlineData(30, 2, new[] { 1f, 1f, 1f })]
    [InlineData(99, 2, new[] { 1f, 1f, 1f })]
    public void The_master_row_fills_the_levels_done_and_enlarges_the_one_in_progress(int points, int level, float[] fills)
    {
        // 25 points have passed the thresholds 10 and 20, so the level is 2 and the third icon
        // holds (25 - 20) / (30 - 20) = 0.5. At 30 and 99 points the level stays at 2, the last
        // index, with a fill of 1.
        var row = Row();
        row.Point = points;
        Assert.Equal(level, row.Level);
        Assert.Equal(fills, row.icons.Select(i => i.Value));
        Assert.Equal(Enumerable.Range(0, 3).Select(j => j == level), row.icons.Select(i => i.big));
    }

    /// <summary>
    /// Matches a text by its own node's name or its parent's, so a button's name finds the label
    /// directly under it. Null means no such text, which the tests read as that part being absent.
    /// </summary>
    static Solvane.Engine.UI.Text? Named(SceneWindow window, string name)
    {
        var texts = new List<Solvane.Engine.UI.Text>();
        window.Node.GetComponentsInChildren(texts);
        return texts.FirstOrDefault(t => t.Node.Name == name || t.Node.Parent?.Name == name);
    }

    SceneWindowMasterIconCollection Row() => SceneWindowMasterIconCollection.Create(s.f.app.UIRoot!, [10, 20, 30], System.Numerics.Vector2.Zero);

    [Fact]
    public void The_master_award_runs_the_points_up_from_the_total_before_and_never_below_it()
    {
        var row = Row();
        row.SetMasterPointAni(5, 25, 1f);
        // The old total shows as soon as the call returns, before a frame is stepped: 5 of the
        // first 10 points is level 0 at 0.5.
        Assert.Equal((0, 0.5f), (row.Level, row.Percent));
        var levels = new List<int>();
        // Every frame of the play and a few past its second is looked at: none may fall below the total before it.
        for (int i = 0; i < 70; i++)
        {
            s.f.h.host.Step();
            levels.Add(row.Level);
            // The fill starts again from a low value when a level is passed, so a fill under 0.5
            // is a fall only while the level is still 0.
            Assert.True(row.Level > 0 || row.Percent >= 0.5f, "the row fell below the total before the play");
        }
        Assert.Equal((2, 0.5f), (row.Level, row.Percent));
        // The play must pass through level 1 and not jump from 0 to 2.
        Assert.Contains(1, levels);
        Assert.Equal(levels.Order(), levels);
        Assert.Equal([false, false, true], row.icons.Select(i => i.big));
    }

    [Fact]
    public void A_master_scene_window_shows_its_master_points_or_the_master_level_the_scene_before_needs()
    {
        var table = AwardContentCheckTests.Shipped(TableManager.kTable);
        var settings = new Solvane.Engine.Scene.Node(nameof(GameSetting), s.f.app.Node).AddComponent<GameSetting>();
        settings.Load((JsonObject)table[GameSetting.kSheet]!);
        var before = SceneFixture.Row(70, SceneFixture.kRes, 5, -1, level: 70, type: 2);
        var master = SceneFixture.Row(71, SceneFixture.kRes + "b", 5, -1, level: 70, type: 2);
        master["UnlockScene"] = 70;
        master["Stamina"] = 6;
        s.f.catalogue.Build(new JsonObject { ["70"] = before, ["71"] = master }, null, null);
        s.f.player.UseCatalogue(s.f.catalogue);
        // The points equal the limit exactly and no moons are asked, so the mode counts as open
        // before any moon is earned.
        s.profile.achievementPoint = settings.SecondModeAchievement;
        settings.SecondModeMoon = 0;
        settings.UnlockByPreMasterLevel = 2;
        var tables = s.f.app.services.Get<TableManager>();
        var own = tables.GetTable(TableManager.kTable) as JsonObject ?? [];
        // A JsonNode can have only one parent, so the sheet is cloned before it joins this table.
        // Sheets already in the table are kept.
        own["Master"] = table["Master"]!.DeepClone();
        tables.SetTable(TableManager.kTable, own);
        Assert.True(MasterMode.OpenMaster(s.f.app));
        var windows = s.f.app.services.Get<WindowManager>();
        s.f.player.data.GetOrNewScene(s.f.catalogue.GetSceneInfo(70)!.SceneName)!.AddMasterPoint(3);

        var waiting = Assert.IsType<SceneWindow>(windows.OpenWindow(SceneWindow.kName, "test", false, 71, null));
        Assert.Null(waiting.masterIcons);
        Assert.NotNull(Named(waiting, "NeedSceneText"));
        Assert.Null(Named(waiting, "StartButton"));
        waiting.Close();

        // These points come on top of the 3 given above, which left scene 70 short of the level 2
        // that scene 71 asks. The entry exists by now, so GetScene finds it.
        s.f.player.data.GetScene(s.f.catalogue.GetSceneInfo(70)!.SceneName)!.AddMasterPoint(MasterMode.PointOfLevel(s.f.app, settings.UnlockByPreMasterLevel));
        s.f.player.data.GetOrNewScene(s.f.catalogue.GetSceneInfo(71)!.SceneName)!.AddMasterPoint(50);
        var open = Assert.IsType<SceneWindow>(windows.OpenWindow(SceneWindow.kName, "test", false, 71, null));
        var row = open.masterIcons!;
        // The shipped thresholds are 0, 40, 100, ...: 50 points are a sixth of the way through the third level.
        Assert.Equal(2, row.Level);
        Assert.Equal(10 / 60f, row.Percent, 3);
        Assert.NotNull(Named(open, "StartButton"));
        Assert.NotNull(Named(open, "StaminaCountText"));
    }

    [Fact]
    public void A_master_scene_opens_its_tip_while_master_mode_is_closed_and_the_tip_tells_each_requirement_met()
    {
        var table = AwardContentCheckTests.Shipped(TableManager.kTable);
        var settings = new Solvane.Engine.Scene.Node(nameof(GameSetting), s.f.app.Node).AddComponent<GameSetting>();
        settings.Load((JsonObject)table[GameSetting.kSheet]!);
        var master = SceneFixture.Row(70, SceneFixture.kRes, 5, -1, level: 70, type: 2);
        // A special scene keeps the moons its plays gave, so one scene can hold the moons the mode asks.
        s.f.catalogue.Build(new JsonObject { ["1"] = SceneFixture.Row(1, SceneFixture.kRes, 5, -1, type: 1), ["70"] = master }, null, null);
        s.f.player.UseCatalogue(s.f.catalogue);
        s.profile.achievementPoint = settings.SecondModeAchievement;
        Assert.True(s.f.loading.SwitchToSceneSelector(null, false, 1));
        // The switch runs over several frames, and the main window's strip is needed next.
        s.f.h.StepUntilReal(() => !s.f.loading.isSwitching, what: "the main window");

        var tip = Assert.IsType<MasterTipWindow>(s.Window<MainWindow>()!.strip!.ShowSceneWindow(70));
        Assert.Null(s.Window<SceneWindow>());
        Assert.Equal(MasterTipWindow.kAchievementMet, tip.achievementText);
        // No moons are given yet, so the moon line reads as short whenever the shipped setting
        // asks for more than zero. The expected text follows the setting, so a changed table does
        // not break the test.
        Assert.Equal(settings.SecondModeMoon > 0 ? MasterTipWindow.kMoonsShort : MasterTipWindow.kMoonsMet, tip.starText);
        tip.Close();
        // Once the mode is open the master scene has its scene window.
        s.f.player.data.GetOrNewScene(s.f.catalogue.GetSceneInfo(1)!.SceneName)!.SetMoonLevel(settings.SecondModeMoon);
        Assert.True(MasterMode.OpenMaster(s.f.app));
        Assert.IsType<SceneWindow>(s.Window<MainWindow>()!.strip!.ShowSceneWindow(70));
    }
}
