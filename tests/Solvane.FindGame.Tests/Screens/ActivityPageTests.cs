using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;

namespace Solvane.FindGame.Tests;

public sealed class ActivityPageTests : IDisposable
{
    readonly ScreenFixture s = new();
    readonly FakeTimeProvider clock = new();
    public void Dispose() => s.Dispose();

    public ActivityPageTests()
    {
        clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        s.f.h.services.Add<TimeProvider>(clock);
        var scene = new JsonObject
        {
            ["ActivityLayout"] = JsonNode.Parse("""
                {"1": {"Week": "67", "SceneCompleted": 3, "Scenes": "12"},
                 "2": {"Week": "7", "SceneCompleted": 0, "Scenes": "2, 3"},
                 "3": {"Week": "135", "SceneCompleted": 0, "Scenes": "1,2,3,12,4"}}
                """),
        };
        s.f.app.services.Get<TableManager>().SetTable(SceneManager.kSceneTable, scene);
    }

    void Day(DayOfWeek day)
    {
        var at = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        clock.SetUtcNow(at.AddDays(((int)day - (int)at.DayOfWeek + 7) % 7));
    }

    [Theory]
    [InlineData(DayOfWeek.Sunday, false, new[] { 2, 3 })]
    [InlineData(DayOfWeek.Sunday, true, new[] { 12 })]
    [InlineData(DayOfWeek.Saturday, false, new int[0])]
    [InlineData(DayOfWeek.Monday, false, new[] { 1, 2, 3, 12, 4 })]
    public void Todays_activity_scenes_come_from_the_first_row_of_the_weekday_whose_scene_to_complete_is_done(DayOfWeek day, bool completed, int[] scenes)
    {
        Day(day);
        if (completed) s.data.GetOrNewScene(s.f.catalogue.GetSceneInfo(3)!.SceneName)!.AddSuccess();
        Assert.Equal(scenes, ActivitySelectPage.GetSceneIds(s.f.app));
    }

    [Fact]
    public void The_page_shows_at_most_its_slots_and_a_tap_opens_the_scenes_window()
    {
        Day(DayOfWeek.Monday);
        Assert.True(s.f.loading.SwitchToSceneSelector(null, false, 1));
        s.f.h.StepUntilReal(() => !s.f.loading.isSwitching, what: "the main window");
        var page = s.Window<MainWindow>()!.activity!;
        Assert.NotNull(page.Node.Find("Activity_12"));
        Assert.Null(page.Node.Find("Activity_4"));
        Assert.Equal(2, Assert.IsType<SceneWindow>(page.ShowSceneWindow(2)).sceneId);
    }
}
