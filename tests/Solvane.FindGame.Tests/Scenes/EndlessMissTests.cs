using System.Numerics;

namespace Solvane.FindGame.Tests;

/// <summary>The endless market's taps that find nothing, played from its card.</summary>
public sealed class EndlessMissTests
{
    [Fact]
    public void A_tap_between_the_stalls_of_the_endless_market_costs_no_time_and_draws_nothing()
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
        int before = clock.ShowTime, drawn = scene.SelectedActorsNode!.ChildCount;
        game.h.host.Click(ground!.Value);
        game.h.host.Step();
        // Nothing is drawn where it landed: a miss only sounds the scene's tap.
        Assert.Equal(drawn, scene.SelectedActorsNode.ChildCount);
        Assert.InRange(clock.ShowTime, before - 1, before);
    }

    [Fact]
    public void The_market_s_card_says_what_a_wrong_tap_costs_and_the_run_charges_just_that_for_a_ware_and_nothing_for_a_stall_piece()
    {
        using var game = new ShippedFindGame();
        game.OpenRunEntry(20);
        // The card's rules, with the seconds its settings give.
        var settings = game.app.services.Get<GameSetting>();
        Assert.True(settings.EndlessWrongClickTime > 0);
        var entry = game.windows.FindWindow<ModeSceneWindowBase>()!;
        var rules = entry.Node.Find("Panel/DescriptionText")!.GetComponent<Solvane.Engine.UI.Text>()!.Value;
        Assert.Contains("A ware you tap that the bar does not ask for costs " + settings.EndlessWrongClickTime + "s", rules);
        Assert.Contains("the stalls and the bare ground cost nothing", rules);

        game.PlayRun(1, maxFinds: 0, until: () => game.current?.GetComponent<SceneEndlessTimeLogic>() is { timerWindow: { Pause: false } } && !game.current.inputBlocked);
        var scene = game.current!;
        var clock = scene.GetComponent<SceneEndlessTimeLogic>()!.timerWindow!;
        // A piece of a stall, where a tap reaches the ground under it: a miss, free.
        var covers = new List<Solvane.Engine.UI.Image>();
        scene.Node.GetComponentsInChildren(covers);
        var stall = covers.Select(c => c.Node).Where(n => n.Name == "Cover" && n.RectTransform is { } r && game.h.host.HitAt(game.h.host.ScreenToWindow(r.ScreenRect.Center)) is { } hit
            && hit.GetComponentInParent<Actor>() == null && (hit == scene.Node || hit.IsChildOf(scene.Node))).FirstOrDefault();
        Assert.True(stall != null, "no stall piece a tap reaches");
        int before = clock.ShowTime;
        game.h.host.Click(stall!);
        game.h.host.Step();
        Assert.InRange(clock.ShowTime, before - 1, before);
        // A ware the bar does not ask for: the card's seconds off the clock.
        var actors = new List<Actor>();
        scene.Node.GetComponentsInChildren(actors);
        var ware = actors.First(a => a.Node.ActiveInHierarchy && EndlessTagRun.IsWrongTap(a) && game.h.host.HitAt(game.h.host.WindowCenterOf(a.Node))?.GetComponentInParent<Actor>() == a);
        before = clock.ShowTime;
        game.h.host.Click(ware.Node);
        game.h.host.Step();
        Assert.InRange(before - clock.ShowTime, settings.EndlessWrongClickTime, settings.EndlessWrongClickTime + 1);
    }
}
