using Solvane.Engine.Input;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>Echo Hall, the timed scene whose objects only a loud player sees, entered from its card as a player enters it.</summary>
public sealed class LoudSceneTests
{
    [Fact]
    public void The_loud_scene_says_how_to_see_its_objects_a_tap_on_a_hidden_one_finds_nothing_and_draws_nothing_and_steady_noise_keeps_them_shown()
    {
        using var game = new ShippedFindGame();
        var echoHall = game.catalogue.SceneInfos.Single(i => i.ResName == "echohall").SceneId;
        var scene = game.EnterFromCard(echoHall);
        game.h.StepUntil(() => scene.SceneUI != null && game.Window<TimeoutWindow>() is { Pause: false }, maxFrames: 1200, what: "the clock running");

        // The rule stands over the icons, in words a player can act on.
        var rule = ((SceneSpriteListWindow)scene.SceneUI!).Node.Find("RuleBar/Rule")?.GetComponent<Text>();
        Assert.Equal(FindTexts.Get(game.app, SceneRules.kLoud), rule?.Value);
        Assert.Contains(rule!.Value, game.h.host.DrawnTexts());

        // Nothing shows yet: a tap where a key stands passes through to the ground, a miss.
        var key = scene.KeyActorList[0];
        Assert.True(scene.passesTaps!(key));
        int drawn = scene.SelectedActorsNode!.ChildCount;
        game.h.host.Click(key.Node);
        Assert.False(key.IsFound, key.Name + " was found before anything showed it");
        Assert.Equal(drawn, scene.SelectedActorsNode.ChildCount);
        game.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
        Assert.Equal(0, scene.SceneData!.GetFoundKeyCount());

        // Noise (V held) shows it, and keeps showing it while the noise goes on, past a reveal's end.
        game.h.host.Engine.Input.SetKey(Key.V, true);
        game.h.StepUntil(() => !scene.passesTaps!(key), what: key.Name + " shown by the noise");
        // Three seconds of steady noise, past the two a reveal lasts: the object must not hide once.
        for (int i = 0; i < 30; i++)
        {
            game.h.host.StepSeconds(0.1f);
            Assert.False(scene.passesTaps!(key), key.Name + " hid again under steady noise, at " + (i + 1) * 0.1f + " s");
        }
        while (game.CloseGhostWindow()) { }
        game.h.host.Click(key.Node);
        game.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
        game.h.host.Engine.Input.SetKey(Key.V, false);
        Assert.True(key.IsFound, key.Name + " shown was not found by its tap");
    }

    [Fact]
    public void The_ghost_a_loud_player_finds_holds_the_clock_while_its_window_stands_over_the_play()
    {
        // With the events' hub, where the ghost collection hears the find and shows it.
        using var game = new ShippedFindGame();
        var echoHall = game.catalogue.SceneInfos.Single(i => i.ResName == "echohall").SceneId;
        var scene = game.EnterFromCard(echoHall);
        game.h.StepUntil(() => scene.SceneUI != null && game.Window<TimeoutWindow>() is { Pause: false }, maxFrames: 1200, what: "the clock running");
        var clock = game.Window<TimeoutWindow>()!;
        // Very loud: the hall's ghost shows itself, its window over the play.
        game.h.host.Engine.Input.SetKey(Key.V, true);
        game.h.StepUntil(() => game.Window<GhostUnlockWindow>() != null, maxFrames: 1200, what: "the ghost's window");
        game.h.host.Engine.Input.SetKey(Key.V, false);
        game.h.host.Step();
        float shown = clock.SecondsLeft;
        game.h.host.StepSeconds(3);
        Assert.NotNull(game.Window<GhostUnlockWindow>());
        Assert.Equal(shown, clock.SecondsLeft);
        // Closed by its button, the window lets play go on, and the clock with it.
        Assert.True(game.CloseGhostWindow());
        game.h.StepUntil(() => game.Window<GhostUnlockWindow>() == null, what: "the ghost's window closed");
        game.h.host.StepSeconds(2);
        Assert.InRange(shown - clock.SecondsLeft, 1.5f, 2.5f);
    }
}
