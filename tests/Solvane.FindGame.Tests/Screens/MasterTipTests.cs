using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

public sealed class MasterTipTests : IDisposable
{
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
        var row = new SceneWindowMasterIconCollection([10, 20, 30]) { Point = points };
        Assert.Equal(level, row.Level);
        Assert.Equal(fills, row.icons.Select(i => i.fill));
        Assert.Equal(Enumerable.Range(0, 3).Select(j => j == level), row.icons.Select(i => i.big));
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
        s.f.h.StepUntilReal(() => !s.f.loading.isSwitching, what: "the main window");

        var tip = Assert.IsType<MasterTipWindow>(s.Window<MainWindow>()!.strip!.ShowSceneWindow(70));
        Assert.Null(s.Window<SceneWindow>());
        Assert.Equal(MasterTipWindow.kAchievementMet, tip.achievementText);
        Assert.Equal(settings.SecondModeMoon > 0 ? MasterTipWindow.kMoonsShort : MasterTipWindow.kMoonsMet, tip.starText);
        tip.Close();
        // Once the mode is open the master scene has its scene window.
        s.f.player.data.GetOrNewScene(s.f.catalogue.GetSceneInfo(1)!.SceneName)!.SetMoonLevel(settings.SecondModeMoon);
        Assert.True(MasterMode.OpenMaster(s.f.app));
        Assert.IsType<SceneWindow>(s.Window<MainWindow>()!.strip!.ShowSceneWindow(70));
    }
}
