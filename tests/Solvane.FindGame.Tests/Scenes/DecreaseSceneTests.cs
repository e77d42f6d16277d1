using System.Text.Json.Nodes;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

public sealed class DecreaseSceneTests : IDisposable
{
    readonly SceneFixture f = new(logic: "decrease", extraRows: new JsonObject { ["20"] = Row() }, template: t =>
    {
        t["layers"] = 3;
        t["covers"] = new JsonArray([.. Enumerable.Range(0, 6).Select(i => (JsonNode)new JsonObject { ["sprite"] = "obj", ["x"] = i * 60, ["y"] = 0, ["w"] = 40, ["h"] = 40 })]);
    });
    public void Dispose() => f.Dispose();

    static JsonObject Row()
    {
        var row = SceneFixture.Row(20, SceneFixture.kRes, mission: 8, autoUnlock: -1, level: 20);
        row["LimitedTime"] = 90;
        row["Hint"] = 1;
        return row;
    }

    [Fact]
    public void A_granted_hint_clears_the_first_clutter_layer_only_and_a_tap_during_the_glove_does_nothing()
    {
        var scene = f.Enter(20);
        var logic = scene.GetComponent<SceneDecreaseLogic>()!;
        var clock = logic.timeoutWindow!;
        var layers = scene.LogicBackgroundNodes;
        Assert.Equal(3, layers.Length);
        // The covers are dealt into the layers in turn.
        Assert.All(layers, l => Assert.Equal(2, l.ChildCount));
        // The clock's help shows the glove, not the magnifier.
        Assert.NotNull(clock.DecreaseImage);
        Assert.Null(clock.HintButton!.Find("HintImage"));
        f.h.StepUntil(() => !clock.Pause, what: "the clock");
        f.player.data.AddHintFindout(2 - f.player.data.hintFindout);
        var button = clock.HintButton.GetComponent<Button>()!;
        button.Click();
        Assert.Equal(1, f.player.data.hintFindout);
        Assert.True(clock.DisableHintButton);
        Assert.NotNull(logic.glove);
        // Before the sweep's middle nothing is cleared; a second tap now takes nothing.
        Assert.All(layers, l => Assert.True(l.ActiveSelf));
        button.Click();
        Assert.Equal(1, f.player.data.hintFindout);
        f.h.host.StepSeconds(DecreaseEffect.kSeconds + 0.1f);
        Assert.False(layers[0].ActiveSelf);
        Assert.True(layers[1].ActiveSelf && layers[2].ActiveSelf);
        Assert.Equal(1, logic.currentLevel);
        Assert.False(clock.ShowHintButton);
        Assert.Null(logic.glove);
        Assert.Contains(f.follow.reports, r => r.what == "OnUseHint");
    }

    [Fact]
    public void Clearing_past_the_last_layer_changes_nothing()
    {
        var scene = f.Enter(20);
        var logic = scene.GetComponent<SceneDecreaseLogic>()!;
        for (int i = 0; i < 5; i++) logic.DecreaseLevel();
        Assert.Equal(3, logic.currentLevel);
        Assert.All(scene.LogicBackgroundNodes, l => Assert.False(l.ActiveSelf));
    }
}
