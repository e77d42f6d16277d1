using System.Text.Json.Nodes;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

public sealed class DecreaseSceneTests : IDisposable
{
    bool mOnline = true;
    readonly SceneFixture f;

    public DecreaseSceneTests() => f = new(logic: "decrease", extraRows: new JsonObject { ["20"] = Row() }, template: t =>
    {
        t["layers"] = 3;
        t["covers"] = new JsonArray([.. Enumerable.Range(0, 6).Select(i => (JsonNode)new JsonObject { ["sprite"] = "obj", ["x"] = i * 60, ["y"] = 0, ["w"] = 40, ["h"] = 40 })]);
    }, internet: () => mOnline);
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
    public void Without_the_network_or_a_ticket_the_hint_says_so_and_without_stock_or_ad_it_stays_for_another_try()
    {
        var scene = f.Enter(20);
        var logic = scene.GetComponent<SceneDecreaseLogic>()!;
        var clock = logic.timeoutWindow!;
        f.h.StepUntil(() => !clock.Pause, what: "the clock");
        var button = clock.HintButton!.GetComponent<Button>()!;
        f.player.data.AddHintFindout(1 - f.player.data.hintFindout);
        f.player.data.adTicket = 0;
        // Offline with no ticket: the player is told, nothing is taken and the clock runs on.
        mOnline = false;
        float left = clock.SecondsLeft;
        button.Click();
        Assert.Equal(SceneLogicBase.kNoAdText, f.Window<MsgBox>()?.textId);
        Assert.Null(logic.glove);
        Assert.Equal(1, f.player.data.hintFindout);
        f.h.host.StepSeconds(1);
        Assert.True(clock.SecondsLeft < left, "the clock stopped");
        f.Window<MsgBox>()!.Close();
        // Online, no stock and no ad: the payment is refused, the button stays for another try.
        mOnline = true;
        f.player.data.AddHintFindout(-1);
        button.Click();
        Assert.Null(logic.glove);
        Assert.False(clock.DisableHintButton);
        Assert.True(clock.ShowHintButton);
        Assert.False(clock.Pause);
        f.Window<MsgBox>()?.Close();
        // An ad then pays it: the glove clears the first layer.
        f.ads.available = true;
        button.Click();
        Assert.NotNull(logic.glove);
        f.h.host.StepSeconds(DecreaseEffect.kSeconds + 0.1f);
        Assert.False(scene.LogicBackgroundNodes[0].ActiveSelf);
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

/// <summary>The shipped Cluttered Loft, played as a player meets it: its clock's help clears a layer of its clutter.</summary>
public sealed class ClutteredLoftTests
{
    [Fact]
    public void The_loft_s_help_sweeps_its_first_layer_of_clutter_off_the_objects_it_covered_once_a_play()
    {
        using var game = new ShippedFindGame();
        var scene = game.Enter(11);
        var logic = scene.GetComponent<SceneDecreaseLogic>()!;
        var clock = logic.timeoutWindow!;
        game.h.StepUntil(() => !scene.inputBlocked && clock.isShown && !clock.Pause, what: "the clock");
        // Its clutter lies in three layers, over the objects it asks for: what shows at an object's middle is clutter.
        var layers = scene.LogicBackgroundNodes;
        Assert.Equal(3, layers.Length);
        Assert.All(layers, l => Assert.True(l.ChildCount > 0, l.Name + " holds no clutter"));
        var host = game.h.host;
        host.Step();
        Node? Shown(Actor key) => host.DrawnAt(host.ScreenToWindow(key.Node.RectTransform!.ScreenRect.Center));
        var underFirst = scene.KeyActorList.Where(k => Shown(k)?.Parent == layers[0]).ToList();
        Assert.NotEmpty(underFirst);
        // The clock's help shows the gloves; a tap on it, paid from the new player's stock, sweeps the first layer away
        // under the same gloves.
        Assert.Equal(SceneGlobalArt.kGlove, clock.DecreaseImage?.GetComponent<Image>()?.Sprite?.Name);
        int stock = game.player.data.hintFindout;
        Assert.True(stock > 0);
        game.h.host.Click(clock.HintButton!);
        game.h.StepUntil(() => logic.glove != null, what: "the glove");
        Assert.Equal("ThanosGloves", logic.glove!.Node.Name);
        Assert.Equal(SceneGlobalArt.kGlove, logic.glove.Node.GetComponent<Image>()?.Sprite?.Name);
        Assert.Equal(stock - 1, game.player.data.hintFindout);
        game.h.StepUntil(() => logic.glove == null, what: "the sweep's end");
        Assert.False(layers[0].ActiveSelf);
        Assert.True(layers[1].ActiveSelf && layers[2].ActiveSelf);
        Assert.False(clock.ShowHintButton);
        // What that layer hid shows now (the object itself, or clutter of a later layer).
        host.Step();
        Assert.All(underFirst, k => Assert.NotEqual(layers[0], Shown(k)?.Parent));
        Assert.Contains(underFirst, k => Shown(k) is { } shown && (shown == k.Node || shown.IsChildOf(k.Node)));
        Assert.Equal(stock - 1, game.player.data.hintFindout);
    }
}
