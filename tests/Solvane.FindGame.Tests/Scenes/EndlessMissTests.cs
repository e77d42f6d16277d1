using System.Numerics;

namespace Solvane.FindGame.Tests;

/// <summary>The endless market's taps that find nothing, played from its card.</summary>
public sealed class EndlessMissTests
{
    [Fact]
    public void A_tap_between_the_stalls_of_the_endless_market_is_marked_as_a_miss_and_costs_no_time()
    {
        using var game = new ShippedFindGame();
        game.OpenRunEntry(20);
        game.PlayRun(1, maxFinds: 0, until: () => game.current?.GetComponent<SceneEndlessTimeLogic>() is { timerWindow: { Pause: false } } && !game.current.inputBlocked);
        var scene = game.current!;
        var clock = scene.GetComponent<SceneEndlessTimeLogic>()!.timerWindow!;
        // A point of the picture where no object is: a tap there reaches the scene's ground.
        var screen = scene.Node.RectTransform!.ScreenRect;
        Vector2? ground = null;
        for (float y = screen.YMin + 0.3f * screen.Height; y < screen.YMax - 0.2f * screen.Height && ground == null; y += 20)
            for (float x = screen.XMin + 40; x < screen.XMax - 40 && ground == null; x += 20)
            {
                var at = game.h.host.ScreenToWindow(new Vector2(x, y));
                if (game.h.host.HitAt(at) is { } hit && (hit == scene.Node || hit.IsChildOf(scene.Node)) && hit.GetComponentInParent<Actor>() == null) ground = at;
            }
        Assert.True(ground != null, "no bare ground to tap");
        int before = clock.ShowTime;
        game.h.host.Click(ground!.Value);
        Assert.NotNull(scene.SelectedActorsNode!.Find(SceneLogic.kMissMark));
        Assert.InRange(clock.ShowTime, before - 1, before);
    }
}
