using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

/// <summary>The treaters that pick this play's keys among the placed ones or among all actors, and the reward logic.</summary>
public sealed class RandomTreaterTests : IDisposable
{
    SceneFixture? f;

    public void Dispose() => f?.Dispose();

    Scene Enter(string treater, int mission, string logic = "", Action<JsonObject>? change = null)
    {
        f = new SceneFixture(logic: logic, extraRows: new JsonObject
        {
            ["30"] = SceneFixture.Row(30, SceneFixture.kRes, mission: mission, autoUnlock: -1, level: 30, type: 1),
        }, template: t =>
        {
            t["treater"] = treater;
            change?.Invoke(t);
        });
        return f.Enter(30);
    }

    static List<Actor> Actors(Scene scene)
    {
        var all = new List<Actor>();
        scene.Node.GetComponentsInChildren(all);
        return all;
    }

    [Theory]
    [InlineData(6, 6)]
    [InlineData(8, 8)]
    [InlineData(10, 8)]
    public void Thinning_leaves_as_many_keys_as_the_mission_and_the_others_plain_actors(int mission, int keys)
    {
        var scene = Enter("rand", mission);
        Assert.Equal(keys, scene.KeyActorList.Count);
        Assert.All(scene.KeyActorList, k => Assert.True(k.IsKey));
        Assert.Equal(SceneFixture.kKeys.Length - keys, Actors(scene).Count(a => !a.IsKey && SceneFixture.kKeys.Contains(a.Name)));
        // The HUD lists this play's keys only.
        Assert.Equal(keys, ((SceneSpriteListWindow)scene.SceneUI!).items.Count);
    }

    [Fact]
    public void One_key_stays_of_the_keys_that_share_a_name()
    {
        var scene = Enter("rand", 8, change: t =>
        {
            t["removeSame"] = true;
            foreach (var a in ((JsonArray)t["actors"]!).OfType<JsonObject>().Where(a => a["name"]!.GetValue<string>() is "key" or "bell" or "book"))
                a["name"] = "twin";
        });
        Assert.Single(scene.KeyActorList, k => k.Name == "twin");
        Assert.Equal(SceneFixture.kKeys.Length - 2, scene.KeyActorList.Count);
    }

    [Fact]
    public void By_one_side_only_the_keys_of_the_starting_phase_stay()
    {
        // The fixture's day/night scene starts by night; its cup shows only by night, the lamp switch is no key.
        var scene = Enter("rand", 8, logic: "daynight", change: t =>
        {
            t["randStyle"] = "oneside";
            foreach (var a in ((JsonArray)t["actors"]!).OfType<JsonObject>().Where(a => a["name"]!.GetValue<string>() is "key" or "bell"))
                a["dayNight"] = "day";
        });
        Assert.DoesNotContain(scene.KeyActorList, k => k.Name is "key" or "bell");
        Assert.Contains(scene.KeyActorList, k => k.Name == "cup");
        Assert.Equal(SceneFixture.kKeys.Length - 2, scene.KeyActorList.Count);
        // Left out by the phase, they keep their flag.
        Assert.True(Actors(scene).Single(a => a.Name == "key").IsKey);
    }

    [Fact]
    public void Random_keys_are_drawn_among_the_actors_as_many_as_the_mission_named_by_their_nodes()
    {
        var scene = Enter("random", 3, change: t =>
        {
            foreach (var a in ((JsonArray)t["actors"]!).OfType<JsonObject>()) a["key"] = false;
        });
        Assert.Equal(3, scene.KeyActorList.Count);
        Assert.All(scene.KeyActorList, k => Assert.Equal(k.Node.Name, k.Name));
    }

    [Fact]
    public void A_random_keys_scene_with_fewer_actors_than_its_mission_gets_no_keys()
    {
        var scene = Enter("random", 3, change: t =>
        {
            var actors = ((JsonArray)t["actors"]!).OfType<JsonObject>().ToList();
            foreach (var a in actors) a["key"] = false;
            // Two plain actors are left for a mission of three.
            for (int i = 2; i < actors.Count; i++) ((JsonArray)t["actors"]!).Remove(actors[i]);
        });
        Assert.Empty(scene.KeyActorList);
    }

    [Fact]
    public void In_a_reward_scene_the_mission_completes_the_scene_once_with_one_success()
    {
        var scene = Enter("", 3, logic: "reward");
        f!.SwitchesDayNight(scene);
        var record = f.player.data.GetScene(SceneFixture.kRes + "30")!;
        f.Find(scene, "key");
        f.Find(scene, "bell");
        Assert.Null(f.Window<AllFountOutWindow>());
        f.Find(scene, "book");
        f.h.StepUntil(() => f.Window<AllFountOutWindow>() != null, what: "the all-found ending");
        Assert.Equal(1u, record.success);
        Assert.DoesNotContain(f.follow.reports, r => r.what == "OnMoonLevelUp");
        f.Find(scene, "book");
        Assert.Equal(1u, record.success);
    }
}
