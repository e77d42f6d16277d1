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

/// <summary>
/// Every hint of every scene the strip lists: the hand shows whole where the player sees it (over the picture, not
/// under a bar or outside the view that clips its key), and a tap at its fingertip finds the key it points at.
/// </summary>
public sealed class HintInSightTests
{
    public static TheoryData<int> StripScenes() => ShippedScenePlayTests.StripScenes();

    [Theory]
    [MemberData(nameof(StripScenes))]
    public void Each_hint_s_hand_shows_whole_over_a_key_its_fingertip_finds(int sceneId)
    {
        using var game = new ShippedFindGame();
        game.player.data.AddHintFindout(99);
        var scene = game.Enter(sceneId);
        var logic = scene.GetComponent<SceneLogicBase>()!;
        // A cluttered scene's hint clears a layer of clutter: it points at nothing.
        if (logic is SceneDecreaseLogic) return;
        var host = game.h.host;
        string name = scene.SceneInfo!.SceneNameText;
        Node? Button() => (logic as SceneTimeLogic)?.timeoutWindow?.HintButton ?? scene.SceneUI?.HintButton;
        bool Covered() => game.windows.topStack.windows.Concat(game.windows.stacks.SelectMany(s => s.windows)).Any(w => w.kind != WindowKind.HUD);
        // In play: the scene takes taps, no window stands over it, and a hand shows or the magnifier can be tapped.
        bool InPlay()
        {
            // The first visit's tip is put away as the player does.
            if (game.Window<NewbieWindow>() is { shown: true, blocking: false } tip && tip.Node.Find("Background") is { } background) host.Click(background);
            return !scene.inputBlocked && !Covered() && (logic.hintArrow != null || Button() is { ActiveInHierarchy: true });
        }
        game.h.StepUntil(InPlay, maxFrames: 3000, what: name + " in play, its magnifier shown");
        // As many hints as the scene has keys: each key is pointed at in turn, short of the mission (its window would
        // take the next tap).
        logic.HintCount = 99;
        int mission = scene.SceneInfo.GetMission(scene.SceneData);
        int hinted = 0;
        while (scene.SceneData!.GetFoundKeyCount() < mission - 1)
        {
            game.h.StepUntil(InPlay, maxFrames: 3000, what: name + " in play again");
            // A hand over one of a pair moves on to its twin once the first is found: it is looked at as it is.
            if (logic.hintArrow == null)
            {
                host.Click(Button()!);
                game.h.StepUntil(() => logic.hintArrow != null, what: name + ": the hint's hand over its key");
                // A day and night scene first turns to the key's phase: its curtain goes, then the hand shows.
                game.h.StepUntil(() => !scene.inputBlocked && !Covered(), maxFrames: 600, what: name + ": the scene back in play");
            }
            var hint = logic.hintArrow!;
            var key = hint.target!.GetComponent<Actor>()!;
            var hand = hint.Node.Find("Hand")!.RectTransform!;
            AssertShowsWhole(host, hint, scene, name);
            // A loudness scene's object shows once the player makes noise, as its rule says.
            game.MakeNoiseUntilShown(scene, key);
            host.Click(host.ScreenToWindow(hand.LocalToScreen(hand.Rect.Center + HintKeyEffect.kFingertip)));
            host.Step();
            Assert.True(key.IsFound, name + ": the tap at the hand's fingertip missed " + key.Name);
            hinted++;
            // An emoji found is one of a pair: its twin, which the scene's finger now shows, is tapped next.
            if (scene.KeyActorList.FirstOrDefault(a => a != key && !a.IsFound && (a.Name.Contains(key.Name, StringComparison.Ordinal) || key.Name.Contains(a.Name, StringComparison.Ordinal))) is { } twin
                && logic is SceneTimeEmojiLogic)
            {
                host.StepSeconds(0.3f);
                var spot = new Solvane.Engine.Hosting.PlayQuery(host.Engine).Locate(twin.Node.Name);
                Assert.True(spot is { State: Solvane.Engine.Hosting.PlayQuery.SpotState.Tappable }, name + ": the twin " + twin.Name + " is " + spot?.State);
                host.Click(spot!.Window.Center);
                host.Step();
                Assert.True(twin.IsFound, name + ": the tap on the twin " + twin.Name + " missed");
            }
            // The find's flight to the HUD is over before the next look.
            host.StepSeconds(1.5f);
        }
        Assert.True(hinted > 0, name + " gave no hint");
    }

    /// <summary>The hint's hand shows whole: its middle and the middles of its four edges (a little inside) are drawn as the hand.</summary>
    internal static void AssertShowsWhole(Solvane.Engine.Hosting.HeadlessHost host, HintKeyEffect hint, Scene scene, string name)
    {
        var hand = hint.Node.Find("Hand")!.RectTransform!;
        var box = hand.ScreenRect;
        foreach (var (where, at) in new (string, System.Numerics.Vector2)[]
        {
            ("middle", box.Center), ("top", new(box.Center.X, box.YMax - box.Height * 0.1f)), ("bottom", new(box.Center.X, box.YMin + box.Height * 0.1f)),
            ("left", new(box.XMin + box.Width * 0.1f, box.Center.Y)), ("right", new(box.XMax - box.Width * 0.1f, box.Center.Y)),
        })
        {
            var drawn = host.DrawnAt(host.ScreenToWindow(at));
            // An emoji's twin has the scene's own finger over it too, pointing where the hand points.
            if (drawn?.Name == "NewbieFiger" && scene.SelectedActorsNode?.Find("NewbieFiger") == drawn) continue;
            Assert.True(drawn == hand.Node, name + ": the hint's hand over " + hint.target?.Name + " does not show at its " + where
                + " (" + drawn?.Name + " under " + drawn?.Parent?.Name + " is drawn there)");
        }
    }
}
