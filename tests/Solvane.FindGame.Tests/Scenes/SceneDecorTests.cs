using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

/// <summary>What a scene's template places besides its actors' looks: actors shown on other actors' events, pictures tinted by day and night, far decorations.</summary>
public sealed class SceneDecorTests : IDisposable
{
    SceneFixture? f;
    public void Dispose() => f?.Dispose();

    static JsonObject ActorRow(JsonObject template, string name) => (JsonObject)((JsonArray)template["actors"]!).Single(a => (string)a!["name"]! == name)!;

    [Theory]
    // Hidden until the key is found, then shown for good.
    [InlineData("ActorEventName_FoundOut", "visible", false, "key", new[] { false, true, true })]
    // Shown, then each tap of the other actor (one that is no key goes by its node's name) turns it.
    [InlineData("ActorEventName_ActorClick", "turn", true, "Actor_dog", new[] { true, false, true })]
    public void An_actor_of_the_template_shows_hides_or_turns_on_another_actor_s_event(string eventName, string style, bool visible, string target, bool[] shown)
    {
        f = new SceneFixture(template: t =>
        {
            ActorRow(t, "cat")["showOn"] = new JsonObject { ["event"] = eventName, ["target"] = target, ["style"] = style, ["visible"] = visible };
            ((JsonArray)t["actors"]!).Add(new JsonObject { ["name"] = "dog", ["sprite"] = "obj", ["x"] = 300, ["y"] = 400 });
        });
        var scene = f.Enter(1);
        var cat = scene.ActorList.Single(a => a.Name == "cat");
        var other = scene.ActorList.Single(a => a.ActorName == target);
        var seen = new List<bool> { cat.Show };
        // Two taps: a turning rule flips on each, a one-way rule holds after the first.
        for (int tap = 0; tap < 2; tap++)
        {
            // The player taps the other actor in the picture; a find counts once its effect has flown.
            f.h.host.Click(other.Node);
            f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
            seen.Add(cat.Show);
        }
        Assert.Equal(shown, seen);
        // Hidden, the actor takes no tap: its picture, its tap area, goes with it.
        Assert.Equal(cat.Show, cat.MainImage!.Enabled && cat.MainImage.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_day_actor_with_an_event_rule_stays_hidden_at_night_whatever_the_rule_says()
    {
        f = new SceneFixture(logic: "daynight", template: t =>
        {
            var cat = ActorRow(t, "cat");
            cat["dayNight"] = "day";
            cat["showOn"] = new JsonObject { ["event"] = "ActorEventName_ActorClick", ["target"] = "owl", ["style"] = "visible" };
        });
        var scene = f.Enter(1);
        var cat = scene.ActorList.Single(a => a.Name == "cat");
        // The fixture's scene starts at night.
        Assert.False(cat.Show);
        f.h.host.Click(f.Key(scene, "owl").Node);
        f.h.host.StepSeconds(0.1f);
        Assert.False(cat.Show);
    }

    [Fact]
    public void A_tinted_picture_takes_the_colour_of_the_phase_and_changes_with_the_switch()
    {
        f = new SceneFixture(logic: "daynight", template: t =>
        {
            ActorRow(t, "cat")["tint"] = new JsonObject { ["day"] = "#FFFFFF", ["night"] = "#203080" };
            ((JsonObject)((JsonArray)t["covers"]!)[0]!)["tint"] = new JsonObject { ["night"] = "#102040" };
        });
        var scene = f.Enter(1);
        var cat = scene.ActorList.Single(a => a.Name == "cat").MainImage!;
        var cover = scene.ActorsNode!.Parent!.Find("CoversNode")!.GetChild(0).GetComponent<Solvane.Engine.UI.Image>()!;
        var night = new Solvane.Engine.Color(0x20 / 255f, 0x30 / 255f, 0x80 / 255f, 1);
        Assert.Equal(night, cat.Color);
        Assert.Equal(new Solvane.Engine.Color(0x10 / 255f, 0x20 / 255f, 0x40 / 255f, 1), cover.Color);
        // The player switches the phase with the scene's lamp.
        f.h.host.Click(scene.ActorList.Single(a => a.Name == "lamp_switch").Node);
        f.h.StepUntilReal(() => cat.Color == Solvane.Engine.Color.White, what: "the day's colour");
        Assert.Equal(Solvane.Engine.Color.White, cover.Color);
    }

    [Fact]
    public void A_far_decoration_of_the_template_stands_behind_the_actors_and_follows_a_pan_by_its_rate()
    {
        f = new SceneFixture(template: t => t["far"] = new JsonArray(new JsonObject
        {
            ["sprite"] = "obj", ["x"] = 300, ["y"] = 700, ["w"] = 160, ["h"] = 160, ["rate"] = 0.5,
        }));
        var scene = f.Enter(1);
        var far = scene.FarNode!.Find("Far_obj")!;
        Assert.NotNull(far.GetComponent<SceneFarFarAway>());
        Assert.True(scene.FarNode.SiblingIndex < scene.ActorsNode!.SiblingIndex);
        var from = far.Position;
        // The background moves (as under a pan); the decoration keeps up with half of it, every frame.
        scene.Background!.Position += new System.Numerics.Vector3(40, 0, 0);
        f.h.host.Step();
        Assert.Equal(from.X + 20, far.Position.X, 2);
    }

    [Fact]
    public void Dusk_village_s_far_clouds_lag_behind_a_pan_and_grey_at_night_and_its_owl_comes_once_the_cat_has_spoken()
    {
        using var game = new ShippedFindGame();
        var host = game.h.host;
        var scene = game.Enter(7);
        game.h.StepUntil(() => !scene.inputBlocked && scene.SceneUI != null, what: "the input release");
        var clouds = new List<SceneFarFarAway>();
        scene.FarNode!.GetComponentsInChildren(clouds);
        Assert.True(clouds.Count >= 2, "no far clouds in the sky");
        Assert.All(clouds, c => Assert.InRange(c.MoveRate, 0.01f, 0.99f));
        Assert.Contains(clouds, c => c.MoveRate != clouds[0].MoveRate);
        var pictures = clouds.Select(c => c.Node.GetComponent<Solvane.Engine.UI.Image>()!).ToList();
        // The village opens at night: the clouds are moonlit grey.
        Assert.All(pictures, p => Assert.True(p.Color.R < 0.5f && p.Color.B > p.Color.R, "a cloud is not grey at night: " + p.Color));

        // The player zooms in with the wheel and drags the picture: each cloud moves by its share of the background's way.
        var background = scene.Background!;
        var (bg0, from) = (background.Position, clouds.Select(c => c.Node.Position).ToList());
        var centre = host.WindowCenterOf(background);
        host.MovePointer(centre);
        host.Engine.Input.AddScroll(4);
        host.Step();
        host.Drag(centre, centre + new System.Numerics.Vector2(160, 90), steps: 8);
        host.StepSeconds(1);
        var moved = background.Position - bg0;
        Assert.True(moved.Length() > 20, "the pan did not move the picture");
        for (int i = 0; i < clouds.Count; i++)
        {
            var expected = from[i] + moved * clouds[i].MoveRate;
            Assert.Equal(expected.X, clouds[i].Node.Position.X, 1);
            Assert.Equal(expected.Y, clouds[i].Node.Position.Y, 1);
        }

        // The owl keeps away, taking no tap, until the cat has said its piece.
        var owl = scene.ActorList.Single(a => a.Name == "owl");
        Assert.False(owl.Show);
        Assert.False(owl.MainImage!.Node.ActiveInHierarchy && owl.MainImage.Enabled);
        var cat = scene.ActorList.Single(a => a.Name == "cat");
        host.Click(cat.Node);
        host.StepSeconds(0.2f);
        Assert.True(owl.Show);

        // The street lamp turns the village to day: the clouds are white again.
        host.StepSeconds(InputGuard.kSeconds + 0.1f);
        host.Click(scene.ActorList.Single(a => a.Name == "streetlamp").Node);
        game.h.StepUntilReal(() => pictures.All(p => p.Color == Solvane.Engine.Color.White), what: "the clouds by day");
    }

    /// <summary>Rows whose show rule, tint or far decoration is malformed, with the fault the template names (the malformed-row test of <see cref="SceneMotionTests"/> reads them).</summary>
    public static TheoryData<string, string, string> BadRows => new()
    {
        { "actors", """{"name":"cat","sprite":"obj","showOn":{"event":"ActorEventName_Tapped","target":"cup"}}""", "the show rule of cat has no known event: \"ActorEventName_Tapped\"" },
        { "actors", """{"name":"cat","sprite":"obj","showOn":{"event":"ActorEventName_FoundOut"}}""", "the show rule of cat names no target actor" },
        { "actors", """{"name":"cat","sprite":"obj","showOn":[{"event":"ActorEventName_FoundOut","target":"cup","style":"blink"}]}""", "the show rule of cat has no known style: \"blink\"" },
        { "actors", """{"name":"cat","sprite":"obj","tint":{"night":"blue"}}""", "the tint of cat has a colour that is not #RRGGBB: \"blue\"" },
        { "covers", """{"sprite":"rock","tint":{"day":"#12345"}}""", "the tint of a cover of rock has a colour that is not #RRGGBB" },
        { "far", """{"sprite":"moon","rate":"slow"}""", "the far decoration moon has a \"rate\" that is not a number" },
        { "far", """{"sprite":"moon","tint":{"night":"dark"}}""", "the tint of the far decoration moon has a colour that is not #RRGGBB: \"dark\"" },
    };
}
