using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

/// <summary>
/// The shipped scenes whose keys a treater draws each play: the firefly glade makes five of its nine plain objects the
/// keys, its mission completing it; the owl hollow keeps four of its six placed keys, the others left as plain objects.
/// </summary>
public sealed class RandomKeySceneTests : IDisposable
{
    SceneFixture f = null!;

    public void Dispose() => f?.Dispose();

    /// <summary>The shipped scene with its shipped table row (its moons and awards), as the only scene of the game.</summary>
    void Ship(int id, string res)
    {
        string key = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(SceneFixture.RepoRoot(), "content", "findgame", "tables", "Scene")))!["Scene"]![key]!.DeepClone().AsObject();
        Assert.Equal(res, (string?)shipped["ResName"]);
        // It is open from the start.
        shipped["Level"] = 0;
        shipped["UnlockScene"] = -1;
        f = new SceneFixture(extraRows: new JsonObject { [key] = shipped });
        f.Ship(Path.Combine("bundles", SceneManager.GroupNamePrefix + res));
    }

    List<string> Play(int scene, int seed)
    {
        f.app.random = new Random(seed);
        var played = f.Enter(scene);
        var keys = played.KeyActorList.Select(k => k.Name).Order(StringComparer.Ordinal).ToList();
        f.loading.SwitchToSceneSelector(null, false, 0);
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the selector");
        return keys;
    }

    /// <summary>The same seed draws the same keys, other seeds other sets; answers the keys of seed 1.</summary>
    List<string> DrawsFollowTheGenerator(int scene, int count)
    {
        var first = Play(scene, 1);
        Assert.Equal(count, first.Count);
        Assert.Equal(first, Play(scene, 1));
        Assert.Contains(Enumerable.Range(2, 8), seed => !Play(scene, seed).SequenceEqual(first));
        return first;
    }

    /// <summary>Enters the scene drawn as seed 1 draws it; answers it with every actor it holds.</summary>
    (Scene scene, List<Actor> all) EnterAsSeedOne(int id)
    {
        f.app.random = new Random(1);
        var scene = f.Enter(id);
        var all = new List<Actor>();
        scene.Node.GetComponentsInChildren(all);
        return (scene, all);
    }

    [Fact]
    public void Each_play_draws_five_of_the_nine_plain_objects_from_the_games_generator_and_the_fifth_find_completes_the_scene()
    {
        Ship(26, "fireflyglade");
        var first = DrawsFollowTheGenerator(26, 5);

        var (scene, all) = EnterAsSeedOne(26);
        // The four objects not drawn stay in the picture as plain objects.
        Assert.Equal(4, all.Count(a => !a.IsKey && a.Name.Length > 0));
        Assert.All(scene.KeyActorList, k => Assert.Equal(k.Node.Name, k.Name));
        Assert.Equal(5, ((SceneSpriteListWindow)scene.SceneUI!).items.Count);

        var record = scene.SceneData!;
        foreach (var name in first.Take(4)) f.Find(scene, name);
        Assert.Null(f.Window<AllFountOutWindow>());
        f.Find(scene, first[4]);
        f.h.StepUntil(() => f.Window<AllFountOutWindow>() != null, what: "the all-found ending");
        Assert.Equal(1u, record.success);
        Assert.DoesNotContain(f.follow.reports, r => r.what == "OnMoonLevelUp");
        // Every key found with no help: the award lights all three moons, and its tip says what lit them.
        f.h.StepUntil(() => f.Window<MoonAwardWindow>() != null, what: "the moon award");
        var award = f.Window<MoonAwardWindow>()!;
        Assert.Equal(3, award.moonLevel);
        Assert.Equal(FindTexts.Get(f.app, FindTexts.kMoonsByFinds, 3, 4, 5), award.Node.Find("Panel/MoonTips")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
    }

    [Fact]
    public void Each_play_keeps_four_of_the_six_placed_keys_drawn_from_the_games_generator_and_the_fourth_find_completes_it()
    {
        Ship(27, "owlhollow");
        var first = DrawsFollowTheGenerator(27, 4);

        var (scene, all) = EnterAsSeedOne(27);
        // The two keys left out stay in the picture as plain objects.
        string[] placed = ["owl", "feather", "mushroom", "book", "crystal", "key"];
        Assert.Equal(placed.Except(first).Order(StringComparer.Ordinal),
            all.Where(a => !a.IsKey && placed.Contains(a.Name)).Select(a => a.Name).Order(StringComparer.Ordinal));
        var record = scene.SceneData!;
        foreach (var key in scene.KeyActorList.ToList()) f.Find(scene, key.Name);
        Assert.Equal(1u, record.success);
        // The mission is every key: it ends in the mission's menu, whose exit opens the moon award.
        f.h.StepUntil(() => f.Window<SetupMenuWindow>() != null, what: "the mission's menu");
        Assert.Null(f.Window<AllFountOutWindow>());
        f.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        f.Window<SetupMenuWindow>()!.Node.Find("Panel/BtnLeave")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        f.h.StepUntil(() => f.Window<MoonAwardWindow>() != null, what: "the moon award");
        Assert.Equal(3, f.Window<MoonAwardWindow>()!.moonLevel);
    }
}
