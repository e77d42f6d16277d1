using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

/// <summary>The firefly glade as it ships: its keys drawn each play among plain objects, its mission completing it.</summary>
public sealed class RandomKeySceneTests : IDisposable
{
    const int kScene = 26;
    readonly SceneFixture f;

    public RandomKeySceneTests()
    {
        f = new SceneFixture(extraRows: new JsonObject { ["26"] = SceneFixture.Row(kScene, "fireflyglade", mission: 5, autoUnlock: -1, level: 26, type: 1) });
        f.Ship(Path.Combine("bundles", SceneManager.GroupNamePrefix + "fireflyglade"));
    }

    public void Dispose() => f.Dispose();

    List<string> Play(int seed)
    {
        f.app.random = new Random(seed);
        var scene = f.Enter(kScene);
        var keys = scene.KeyActorList.Select(k => k.Name).Order(StringComparer.Ordinal).ToList();
        f.loading.SwitchToSceneSelector(null, false, 0);
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the selector");
        return keys;
    }

    [Fact]
    public void Each_play_draws_five_of_the_nine_plain_objects_from_the_games_generator_and_the_fifth_find_completes_the_scene()
    {
        // The same seed draws the same keys; other seeds draw other sets.
        var first = Play(1);
        Assert.Equal(5, first.Count);
        Assert.Equal(first, Play(1));
        Assert.Contains(Enumerable.Range(2, 8), seed => !Play(seed).SequenceEqual(first));

        f.app.random = new Random(1);
        var scene = f.Enter(kScene);
        var all = new List<Actor>();
        scene.Node.GetComponentsInChildren(all);
        Assert.Equal(4, all.Count(a => !a.IsKey && a.Name.Length > 0 && !first.Contains(a.Name)));
        Assert.All(scene.KeyActorList, k => Assert.Equal(k.Node.Name, k.Name));
        Assert.Equal(5, ((SceneSpriteListWindow)scene.SceneUI!).items.Count);

        var record = scene.SceneData!;
        foreach (var name in first.Take(4)) f.Find(scene, name);
        Assert.Null(f.Window<AllFoundOutWindow>());
        f.Find(scene, first[4]);
        f.h.StepUntil(() => f.Window<AllFoundOutWindow>() != null, what: "the all-found ending");
        Assert.Equal(1u, record.success);
        Assert.DoesNotContain(f.follow.reports, r => r.what == "OnMoonLevelUp");
    }
}
