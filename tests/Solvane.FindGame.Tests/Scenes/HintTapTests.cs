using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

/// <summary>
/// The hint in the shipped scenes as a player uses it: the magnifier sends the hand over a key not yet found, and a
/// tap at the hand's fingertip, at whatever moment of its bob, finds that key.
/// </summary>
public sealed class HintTapTests
{
    /// <summary>Where the hand's fingertip lies from its middle (the hand picture points down, a little right of its middle).</summary>
    static readonly System.Numerics.Vector2 kFingertip = new(9, -54);

    [Theory]
    [InlineData(4)] // Old Observatory
    [InlineData(6)] // Clocktower Dash, timed: its magnifier sits on the clock
    public void A_tap_at_the_hint_s_fingertip_finds_the_key_it_points_at(int sceneId)
    {
        using var game = new ShippedFindGame();
        game.player.data.AddHintFindout(20);
        var scene = game.Enter(sceneId);
        var logic = scene.GetComponent<SceneLogicBase>()!;
        game.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        // The scene's three hints, short of the mission (its window would take the next tap).
        var info = game.catalogue.GetSceneInfo(sceneId)!;
        int finds = scene.SceneData!.GetFoundKeyCount();
        Assert.True(info.Hint >= 3 && finds + info.Hint < info.GetMission(null));
        // One round per hint the scene gives, each waiting for the magnifier first.
        for (int i = 0; i < info.Hint; i++)
        {
            Node Button() => (logic as SceneTimeLogic)?.timeoutWindow?.HintButton ?? game.Window<SceneSpriteListWindow>()!.HintButton!;
            game.h.StepUntil(() => !scene.inputBlocked && logic.hintArrow == null && Button().ActiveInHierarchy, what: "the scene in play, its magnifier shown");
            var button = Button();
            game.h.host.Click(button);
            game.h.StepUntil(() => logic.hintArrow != null, what: "the hint's hand over its key");
            var hint = logic.hintArrow!;
            var key = hint.target!.GetComponent<Actor>()!;
            // Each time at another moment of the hand's bob: the second at its top, where the fingertip is farthest out.
            game.h.host.StepSeconds(0.26f * i);
            var hand = hint.Node.Find("Hand")!.RectTransform!;
            game.h.host.Click(game.h.host.ScreenToWindow(hand.LocalToScreen(hand.Rect.Center + kFingertip)));
            game.h.host.Step();
            Assert.True(key.IsFound, "the tap at the fingertip missed " + key.Name + " (" + (i + 1) + ". hint)");
            Assert.Equal(finds + i + 1, scene.SceneData.GetFoundKeyCount());
        }
    }
}
