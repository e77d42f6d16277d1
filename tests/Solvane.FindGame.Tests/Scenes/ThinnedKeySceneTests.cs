/*
 * Plays the owl hollow repeatedly in one SceneFixture to check how its keys are drawn. Play seeds
 * the app's generator, enters the scene, notes the key names and returns to the selector so that
 * the next play can enter afresh. The test compares the lists of several seeds, then finds the
 * keys of one last play.
 */
using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

/// <summary>The owl hollow as it ships: six keys placed, four of them kept each play, the others left as plain objects.</summary>
public sealed class ThinnedKeySceneTests : IDisposable
{
    const int kScene = 27;
    readonly SceneFixture f;

    public ThinnedKeySceneTests()
    {
        f = new SceneFixture(extraRows: new JsonObject { ["27"] = SceneFixture.Row(kScene, "owlhollow", mission: 4, autoUnlock: -1, level: 27, type: 1) });
        f.Ship(Path.Combine("bundles", SceneManager.GroupNamePrefix + "owlhollow"));
    }

    public void Dispose() => f.Dispose();

    List<string> Play(int seed)
    {
        // Must precede Enter, because the keys are already drawn when it returns.
        f.app.random = new Random(seed);
        var scene = f.Enter(kScene);
        // Sorted, so that two lists compare as sets.
        var keys = scene.KeyActorList.Select(k => k.Name).Order(StringComparer.Ordinal).ToList();
        f.loading.SwitchToSceneSelector(null, false, 0);
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the selector");
        return keys;
    }

    [Fact]
    public void Each_play_keeps_four_of_the_six_placed_keys_drawn_from_the_games_generator_and_the_fourth_find_completes_it()
    {
        var first = Play(1);
        Assert.Equal(4, first.Count);
        Assert.Equal(first, Play(1));
        // Seeds 2 to 9. One differing draw is enough, since four of six keys make just 15 sets and
        // seeds may coincide.
        Assert.Contains(Enumerable.Range(2, 8), seed => !Play(seed).SequenceEqual(first));

        f.app.random = new Random(1);
        var scene = f.Enter(kScene);
        var all = new List<Actor>();
        scene.Node.GetComponentsInChildren(all);
        // The two keys left out stay in the picture as plain objects.
        string[] placed = ["owl", "feather", "mushroom", "book", "crystal", "key"];
        Assert.Equal(placed.Except(first).Order(StringComparer.Ordinal),
            all.Where(a => !a.IsKey && placed.Contains(a.Name)).Select(a => a.Name).Order(StringComparer.Ordinal));
        var record = scene.SceneData!;
        // Iterates over a copy, as finds can change the list.
        foreach (var key in scene.KeyActorList.ToList()) f.Find(scene, key.Name);
        Assert.Equal(1u, record.success);
    }
}
