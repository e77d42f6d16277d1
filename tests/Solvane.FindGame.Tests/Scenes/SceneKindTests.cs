using System.Text.Json.Nodes;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>Shipped scenes of kinds with rules of their own, played as a player meets them: what they show of those rules.</summary>
public sealed class SceneKindTests
{
    static Scene Playing(ShippedFindGame game, int sceneId)
    {
        var scene = game.Enter(sceneId);
        game.h.StepUntil(() => !scene.inputBlocked && scene.SceneUI != null, what: "the scene in play");
        return scene;
    }

    [Fact]
    public void Dusk_Village_s_street_lamp_is_where_a_tap_reaches_it_and_turns_the_night_to_day()
    {
        using var game = new ShippedFindGame();
        var scene = Playing(game, 7);
        var logic = scene.GetComponent<IDayNightLogic>()!;
        Assert.False(logic.Day);
        Assert.NotNull(scene.ActorsNode!.Find("Actor_streetlamp")?.GetComponent<SwitchDayNight>());
        var spot = new PlayQuery(game.h.host.Engine).Locate("Actor_streetlamp");
        Assert.True(spot is { State: PlayQuery.SpotState.Tappable }, "the street lamp is " + spot?.State);
        game.h.host.Click(spot!.Window.Center);
        game.h.StepUntil(() => logic.Day, what: "the day the lamp's tap turns to");
    }

    [Fact]
    public void Twin_Treats_shows_each_key_twice_and_no_other_treat_among_its_clutter()
    {
        using var game = new ShippedFindGame();
        var scene = Playing(game, 19);
        // Its HUD says what its keys are (with the other HUDs' rules, in the shipped scenes' play tests).
        Assert.Equal("Find the treats that show twice: tap both of each pair", FindTexts.Get(game.app, SceneRules.kTwins));
        // Each key has its twin: the same picture on another place.
        Assert.NotEmpty(scene.KeyActorList);
        Assert.All(scene.KeyActorList, k => Assert.Single(scene.KeyActorList, o => o != k && o.Node.GetComponent<Image>()?.Sprite == k.Node.GetComponent<Image>()?.Sprite));
        // The clutter the picture is heaped with holds no treat that could pass for a third twin.
        var treats = SceneContentCheck.kLooksLike[SceneContentCheck.kTreat].Select(t => "prop_" + t).ToHashSet(StringComparer.Ordinal);
        var covers = new List<Image>();
        scene.Node.GetComponentsInChildren(covers);
        Assert.DoesNotContain(covers, c => c.Node.Name == "Cover" && c.Sprite?.Name is { } name && treats.Contains(name));
    }

    [Fact]
    public void Twin_Gardens_shows_nothing_of_the_scene_between_its_two_copies_nor_at_their_sides()
    {
        using var game = new ShippedFindGame();
        var scene = Playing(game, 14);
        game.h.host.Step();
        var host = game.h.host;
        Solvane.Engine.Rect View(int i) => scene.LogicBackgroundNodes[i].RectTransform!.ScreenRect;
        var (upper, lower) = (View(0), View(1));
        Assert.True(upper.YMin > lower.YMax, "the copies overlap");
        var points = new (string where, System.Numerics.Vector2 at)[]
        {
            ("between the copies", new((upper.XMin + upper.XMax) / 2, (upper.YMin + lower.YMax) / 2)),
            ("right of the upper copy", new((upper.XMax + host.Engine.Screen.Width) / 2, upper.Center.Y)),
            ("left of the lower copy", new(lower.XMin / 2, lower.Center.Y)),
        };
        foreach (var (where, at) in points)
        {
            var drawn = host.DrawnAt(host.ScreenToWindow(at));
            Assert.True(drawn?.Name == SceneTemplate.kCopyGround, where + " shows " + drawn?.Name + " under " + drawn?.Parent?.Name);
            // And the ground lets nothing of the scene through, not even faintly.
            Assert.Equal(1f, drawn!.GetComponent<Image>()!.Color.A);
        }
    }

    [Fact]
    public void The_mission_s_window_in_mid_play_says_the_scene_is_cleared_and_takes_no_tap_of_a_finger_still_tapping()
    {
        // The fourth scene opens no other: its mission's window shows in the scene.
        using var game = new ShippedFindGame();
        var scene = Playing(game, 4);
        int mission = scene.SceneInfo!.GetMission(scene.SceneData);
        game.PlayToEnd(scene, until: () => scene.SceneData!.GetFoundKeyCount() == mission - 1);
        game.h.StepUntil(() => !scene.inputBlocked, what: "the scene in play");
        var last = scene.GetComponent<SceneLogicBase>()!.GetNoFoundActor()!;
        Tap(game, last);
        game.h.StepUntil(() => game.Window<SetupMenuWindow>() != null, maxFrames: 1200, what: "the mission's window");
        var menu = game.Window<SetupMenuWindow>()!;
        // Its words say what happened: the mission is done, more moons wait for the rest.
        Assert.Contains(FindTexts.Get(game.app, FindTexts.kCleared), game.h.host.DrawnTexts().Concat(ShippedFindGame.Texts(menu)));
        // The finger goes on tapping where its buttons came: neither answers.
        var cont = menu.Node.Find("Panel/BtnContinue")!;
        var leave = menu.Node.Find("Panel/BtnLeave")!;
        // Six taps 0.25 s apart on each button in turn, each holding the new window's guard; 1.5 s stays inside its longest stand.
        for (int i = 0; i < 6; i++)
        {
            game.h.host.Click(i % 2 == 0 ? cont : leave);
            game.h.host.StepSeconds(0.25f);
        }
        Assert.True(menu.isOpen, "a tap of the finger still tapping answered the mission's window");
        Assert.Same(scene, game.current);
        // After a pause the player's tap goes on playing.
        game.h.host.StepSeconds(InputGuard.kMaxSeconds);
        game.h.host.Click(cont);
        game.h.StepUntil(() => !menu.isOpen, what: "Continue");
        Assert.Same(scene, game.current);
    }

    [Fact]
    public void The_back_key_on_the_mission_s_window_takes_the_achievement_card_over_it_first_then_closes_it_as_Continue_does()
    {
        using var game = new ShippedFindGame();
        game.NewPlayerWithAchievements();
        var scene = Playing(game, 4);
        game.PlayToEnd(scene, until: () => game.Window<SetupMenuWindow>() != null);
        var menu = game.Window<SetupMenuWindow>()!;
        // The mission brought an achievement's card, which stands over the scene's top while the window shows: the
        // back key removes the card first, as it removes every card, then the window.
        Assert.NotNull(game.Window<AchievementShowWindow>());
        game.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        game.h.host.Step();
        Assert.Null(game.Window<AchievementShowWindow>());
        Assert.True(menu.isOpen);
        game.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        game.h.host.Step();
        Assert.False(menu.isOpen, "the back key left the mission's window open");
        Assert.Same(scene, game.current);
        // The scene goes on: the back key opens its menu again.
        game.h.host.Step(2);
        Assert.IsType<SetupMenuWindow>(game.MenuByBackKey());
    }

    /// <summary>Taps the key where it shows in the picture, as a player does.</summary>
    static void Tap(ShippedFindGame game, Actor key)
    {
        var spot = new PlayQuery(game.h.host.Engine).Locate(key.Node.Name);
        Assert.True(spot is { State: PlayQuery.SpotState.Tappable }, key.Node.Name + " is " + spot?.State);
        game.h.host.Click(spot!.Window.Center);
    }

    [Fact]
    public void Twin_Treats_counts_each_pair_once_however_often_a_found_twin_is_tapped_and_never_below_zero()
    {
        using var game = new ShippedFindGame();
        var scene = Playing(game, 19);
        var hud = Assert.IsType<SceneSpriteCountWindow>(scene.SceneUI);
        int mission = scene.SceneInfo!.GetMission(scene.SceneData);
        Assert.Equal(mission, hud.count);
        var first = scene.KeyActorList[0];
        var twin = ScenePairs.TwinOf(scene.KeyActorList, first)!;
        // The found twins stay in the picture, faded: tapping one again, once and after its found wait, counts nothing;
        // the pair counts once, when its second twin is found.
        foreach (var (tapped, left) in new[] { (first, mission), (twin, mission - 1) })
        {
            Tap(game, tapped);
            game.h.StepUntil(() => tapped.IsFound, what: tapped.Name + " found");
            game.h.host.StepSeconds(0.3f);
            Assert.Equal(left, hud.count);
            // Three taps more on the found twin, each after its found wait: the count is the point.
            for (int i = 0; i < 3; i++)
            {
                game.h.host.StepSeconds(Actor.kBeFoundCoolDown + 0.2f);
                Tap(game, tapped);
                game.h.host.StepSeconds(0.3f);
                Assert.Equal(left, hud.count);
                Assert.Contains(game.h.host.DrawnTexts(), t => t == SceneSpriteCountWindow.LeftText(game.app, left));
            }
        }
        // Every other twin tapped in a quick run, as a player sweeping the picture does: the count stops at none.
        foreach (var key in scene.KeyActorList.Where(k => k != first).ToList())
        {
            if (!Node.IsAlive(key.Node) || !key.Node.ActiveInHierarchy) continue;
            if (new PlayQuery(game.h.host.Engine).Locate(key.Node.Name) is not { State: PlayQuery.SpotState.Tappable } spot) continue;
            game.h.host.Click(spot.Window.Center);
            game.h.host.StepSeconds(0.2f);
            Assert.InRange(hud.count, 0, mission);
        }
        game.h.StepUntil(() => game.Window<MoonAwardWindow>() != null || game.windows.FindWindow<GamePlayWindow>() != null, maxFrames: 3000, what: "the end of the play");
        Assert.Equal(0, hud.count);
        Assert.DoesNotContain(game.h.host.DrawnTexts(), t => t.StartsWith('-'));
    }
}

/// <summary>The checker's rule that a scene's clutter passes for nothing the scene asks for.</summary>
public sealed class LookAlikeClutterContentTests
{
    [Theory]
    // A tomato among the stalls of a run that asks for red things (and fruit), refused under the first kind it shows.
    [InlineData("red", "tomato", "scene 1: the clutter piece prop_tomato shows the kind of thing (red) the run asks for")]
    // A drum where the run asks for music.
    [InlineData("music,light", "drum", "scene 1: the clutter piece prop_drum shows the kind of thing (music) the run asks for")]
    // A tomato in a run that asks only for tools passes.
    [InlineData("tool", "tomato", null)]
    // The market's red tickets, and an extra object drawn red: a red alarm clock, a guitar where music is asked too.
    [InlineData("red", "admission-tickets", "scene 1: the clutter piece prop_admission-tickets shows the kind of thing (red) the run asks for")]
    [InlineData("red", "obj_alarm", "scene 1: the extra object obj_alarm shows the kind of thing (red) the run asks for")]
    [InlineData("music", "obj_guitar", "scene 1: the extra object obj_guitar shows the kind of thing (music) the run asks for")]
    [InlineData("red", "obj_umbrella", null)]
    public void The_checker_refuses_a_run_s_clutter_piece_showing_a_kind_the_run_asks_for(string tags, string piece, string? problem)
    {
        bool extra = piece.StartsWith("obj_", StringComparison.Ordinal);
        string sprite = extra ? piece : "prop_" + piece;
        var slots = new JsonArray();
        for (int i = 0; i < 4; i++)
            slots.Add(new JsonObject { ["node"] = "Slot" + i, ["x"] = -300 + i * 200, ["y"] = 0, ["w"] = 120, ["h"] = 120, ["tags"] = new JsonArray([.. tags.Split(',').Select(t => (JsonNode)t)]) });
        var template = new JsonObject
        {
            ["kind"] = "scene", ["background"] = "p", ["logic"] = "endless", ["hud"] = "tagcount", ["slots"] = slots,
            ["covers"] = new JsonArray(new JsonObject { ["sprite"] = sprite, ["x"] = 0, ["y"] = -300, ["w"] = 120, ["h"] = 120, ["extra"] = extra }),
        };
        var row = new JsonObject { ["ResName"] = "fixture", ["TotalStar"] = "4", ["Mission"] = "2", ["Icon"] = "scene_moongarden", ["LimitedTime"] = 60 };
        var found = SceneContentTests.CheckOneScene(template, row, ["p", sprite]).Where(p => p.Contains(" " + sprite + " shows", StringComparison.Ordinal)).ToList();
        if (problem == null) Assert.Empty(found);
        else Assert.Equal([problem], found);
    }

    [Theory]
    // A loud scene hides instruments: a drum among its clutter would pass for one; a plain scene may have drums.
    [InlineData("timevolume", "drum", true)]
    [InlineData("volume", "musical-score", true)]
    [InlineData("timevolume", "rock", false)]
    [InlineData("", "drum", false)]
    public void The_checker_refuses_an_instrument_among_a_loud_scene_s_clutter(string logic, string piece, bool refused)
    {
        var actors = new JsonArray();
        for (int i = 0; i < 4; i++)
            actors.Add(new JsonObject { ["name"] = "k" + i, ["sprite"] = "p", ["icon"] = "p", ["x"] = -360 + i * 240, ["y"] = 0, ["w"] = 120, ["h"] = 120, ["key"] = true });
        var template = new JsonObject
        {
            ["kind"] = "scene", ["background"] = "p", ["logic"] = logic, ["actors"] = actors,
            ["covers"] = new JsonArray(new JsonObject { ["sprite"] = "prop_" + piece, ["x"] = 0, ["y"] = -300, ["w"] = 120, ["h"] = 120 }),
        };
        var row = new JsonObject { ["ResName"] = "fixture", ["TotalStar"] = "4", ["Mission"] = "4", ["Icon"] = "scene_moongarden", ["LimitedTime"] = 60 };
        var problems = SceneContentTests.CheckOneScene(template, row, ["p", "prop_" + piece]);
        Assert.Equal(refused, problems.Contains("scene 1: the clutter piece prop_" + piece + " shows the kind of thing (music) its keys are"));
    }
}
