using System.IO.Compression;
using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

/// <summary>
/// The draws a shipped scene makes when it opens (which places are this play's keys and the pictures they wear,
/// the phase a day/night scene starts in) come from the find game's one generator.
/// </summary>
public sealed class SceneDrawTests : IDisposable
{
    const int kScene = 40;
    SceneFixture? f;

    public void Dispose() => f?.Dispose();

    /// <summary>Draws as scripted: every draw of a range gives <paramref name="sample"/> of it; plain draws count up or down.</summary>
    sealed class ScriptedDraws(double sample, bool countDown = false) : Random
    {
        int mDrawn;
        protected override double Sample() => sample;
        public override int Next() => countDown ? int.MaxValue - ++mDrawn : ++mDrawn;
        public override int Next(int minValue, int maxValue) => minValue + (int)((uint)Next() % (uint)(maxValue - minValue));
        public override float NextSingle() => (float)sample;
    }

    /// <summary>A find game with the shipped market, whose fifteen places (three of them figures drawn in parts) are drawn anew each play, eight of them keys.</summary>
    SceneFixture Market()
    {
        var row = SceneFixture.Row(kScene, "lanternmarket", mission: 8, autoUnlock: -1, level: 40, type: 1);
        row["PrefabName"] = "MarketFirst,MarketLater,,,";
        row["PrefabNameType"] = 1;
        var game = new SceneFixture(extraRows: new JsonObject { ["40"] = row });
        game.Ship(Path.Combine("bundles", SceneManager.GroupNamePrefix + "lanternmarket"));
        return game;
    }

    static List<Actor> Places(Scene scene)
    {
        var all = new List<Actor>();
        scene.Node.GetComponentsInChildren(all);
        return all.Where(a => a.Untreated).ToList();
    }

    /// <summary>Each place of the play: its node, the picture it wears, and whether it is a key.</summary>
    static List<string> Layout(Scene scene) =>
        Places(scene).Select(a => a.Node.Name + "=" + a.BodyPart[0]!.Sprite?.Name + (a.IsKey ? " key" : "")).ToList();

    [Fact]
    public void Two_games_with_one_seed_draw_the_same_keys_and_pictures_in_the_shipped_market()
    {
        var layouts = new List<List<string>>();
        for (int game = 0; game < 2; game++)
        {
            f = Market();
            f.app.random = new Random(2024);
            layouts.Add(Layout(f.Enter(kScene)));
            f.Dispose();
            f = null;
        }
        Assert.Equal(8, layouts[0].Count(l => l.EndsWith(" key", StringComparison.Ordinal)));
        Assert.Equal(layouts[0], layouts[1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fixed_generator_makes_the_places_it_orders_first_the_markets_keys(bool countDown)
    {
        f = Market();
        f.app.random = new ScriptedDraws(0, countDown);
        var scene = f.Enter(kScene);
        var places = Places(scene);
        Assert.Equal(15, places.Count);
        // The keys are the first eight of the places' random order, the shuffle drawn from that generator.
        var order = MathUtility.GetRand(places.Count, new ScriptedDraws(0, countDown));
        var expected = order.Take(8).Select(i => places[i].Node.Name).ToHashSet();
        Assert.Equal(expected, scene.KeyActorList.Select(a => a.Node.Name).ToHashSet());
    }

    [Theory]
    [InlineData(0.2, false)]
    [InlineData(0.8, true)]
    public void A_shipped_day_night_scene_set_to_start_at_random_starts_in_the_phase_the_generator_draws(double sample, bool day)
    {
        var row = SceneFixture.Row(kScene, "duskvillage", mission: 6, autoUnlock: -1, level: 40, type: 1);
        f = new SceneFixture(extraRows: new JsonObject { ["40"] = row });
        f.Ship(Path.Combine("bundles", SceneManager.GroupNamePrefix + "duskvillage"));
        // The shipped village starts by night; here its template leaves the start to the draw.
        using (var zip = ZipFile.Open(Path.Combine(f.folder, SceneManager.GroupNamePrefix + "duskvillage"), ZipArchiveMode.Update))
        {
            var entry = zip.GetEntry("MainScene.json")!;
            JsonObject template;
            using (var read = new StreamReader(entry.Open())) template = JsonNode.Parse(read.ReadToEnd())!.AsObject();
            Assert.Equal("night", template["initDayNight"]!.GetValue<string>());
            template["initDayNight"] = "random";
            entry.Delete();
            using var write = new StreamWriter(zip.CreateEntry("MainScene.json").Open());
            write.Write(template.ToJsonString());
        }
        f.app.random = new ScriptedDraws(sample);
        // Every visit draws again, from the same generator.
        for (int visit = 0; visit < 3; visit++)
        {
            var scene = f.Enter(kScene);
            Assert.Equal(day, scene.GetComponent<IDayNightLogic>()!.Day);
            Assert.Equal(day, scene.LogicBackgroundNodes[0].ActiveSelf);
            Assert.Equal(!day, scene.LogicBackgroundNodes[1].ActiveSelf);
            f.loading.SwitchToSceneSelector(null, false, 0);
            f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the selector");
        }
    }
}
