/*
 * Checks scenes whose keys are picked by a treater when the scene is entered, and the way a found
 * key looks in their timed plays. Enter rewrites the fixture's template so that no actor is a
 * fixed key, then names the treater and logic under test; the tests tap keys and step time past
 * the burst before they read parents, positions or counts. Since the picks are random, the checks
 * are on properties that hold for any draw. A second class plays the shipped timed loudness scene,
 * where a constant microphone level decides what is shown.
 */
using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

/// <summary>The treaters that choose a scene's keys afresh each play (great wall, screaming, volume, puzzle, same) and the found looks of their timed plays.</summary>
public sealed class WallPuzzleSceneTests : IDisposable
{
    /// <summary>
    /// Null until a test calls Enter, which builds the fixture with that test's own template;
    /// Dispose copes with a test that failed before that.
    /// </summary>
    SceneFixture? f;
    public void Dispose() => f?.Dispose();

    /// <summary>The fixture scene with no fixed keys (its eight objects and the cat are plain actors), under the treater and logic given.</summary>
    Scene Enter(int mission, string treater, string logic, string totalStar = "8", Action<JsonObject>? more = null, string[]? pictures = null)
    {
        // The row's mission is the number of keys wanted. The loudness treaters also compare it
        // with TotalStar, which is why that value can be chosen by the caller.
        var row = SceneFixture.Row(1, SceneFixture.kRes, mission: mission, autoUnlock: -1);
        row["TotalStar"] = totalStar;
        f = new SceneFixture(extraRows: new JsonObject { ["1"] = row }, pictures: pictures, template: t =>
        {
            // Clearing the flags leaves the choice of keys entirely to the treater.
            foreach (var a in (JsonArray)t["actors"]!) a!["key"] = false;
            t["treater"] = treater;
            t["logic"] = logic;
            t["tv"] = "always";
            // Runs last, so a test can override anything set above.
            more?.Invoke(t);
        });
        return f.Enter(1);
    }

    void Tap(Actor a)
    {
        // Calls the actor's handler directly, so neither the place on screen nor an object lying
        // above matters. The wait then outlasts the found burst.
        a.OnActorClick();
        f!.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.2f);
    }

    [Fact]
    public void Great_wall_keys_are_mission_distinct_actors_named_by_their_nodes_kept_last_in_the_actor_list_and_found_by_a_tap()
    {
        var scene = Enter(3, "greatwall", "greatwall");
        var keys = scene.KeyActorList;
        Assert.Equal(3, keys.Count);
        Assert.Equal(3, keys.Distinct().Count());
        // The key list and the end of the actor list agree in order as well as in content.
        Assert.Equal(keys, scene.ActorList.TakeLast(3));
        Assert.All(keys, k => Assert.Equal(k.Node.Name, k.Name));
        // Eight objects and the cat: choosing keys moves actors within the list but neither adds
        // nor drops one.
        Assert.Equal(9, scene.ActorList.Count);
        // The cat speaks; as a key it is found like any other.
        Tap(keys[0]);
        Assert.Equal(1, scene.SceneData!.GetFoundKeyCount());
        Assert.True(scene.SceneData.FindKey(keys[0].Name)!.beFound);
    }

    [Theory]
    [InlineData("greatwall")]
    [InlineData("survivalgreatwall")]
    [InlineData("screaminggreatwall")]
    public void A_great_wall_find_follows_its_parent_while_its_burst_plays_and_then_is_back_in_place_without_the_follower(string logic)
    {
        var scene = Enter(2, "greatwall", logic);
        var key = scene.KeyActorList[0];
        // Parent and sibling index are read before the tap, because the tap moves the node under
        // SelectedActorsNode.
        var parent = key.Node.Parent;
        int sibling = key.Node.SiblingIndex;
        key.OnActorClick();
        Assert.Same(scene.SelectedActorsNode, key.Node.Parent);
        Assert.NotNull(key.Node.GetComponent<FollowTargetPosition>());
        // The wall moves while the burst plays: the found object moves with it.
        var before = key.Node.Position;
        parent!.Position += new System.Numerics.Vector3(40, 0, 0);
        // The follower may take some frames to catch up, so the test waits for the 40 units within
        // 0.05 instead of expecting them at once.
        f!.h.StepUntil(() => MathF.Abs(key.Node.Position.X - (before.X + 40)) < 0.05f, what: "the found object moved with the wall");
        Assert.Equal(before.X + 40, key.Node.Position.X, 1);
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.2f);
        Assert.Same(parent, key.Node.Parent);
        // The sibling index decides what is drawn over what, so coming back to the right parent
        // alone would not be enough.
        Assert.Equal(sibling, key.Node.SiblingIndex);
        Assert.Null(key.Node.GetComponent<FollowTargetPosition>());
        Assert.Null(key.Node.GetComponentInChildren<FoundKeyEffect>());
    }

    [Theory]
    [InlineData("screaming")]
    [InlineData("volume")]
    public void Loudness_scenes_with_mission_equal_to_stars_key_distinct_actors_in_place_and_all_show_the_hidden_look(string treater)
    {
        // Mission and star total must both be 3: with unequal numbers these treaters choose no
        // keys.
        var scene = Enter(3, treater, "time", totalStar: "3", more: t =>
        {
            foreach (var a in (JsonArray)t["actors"]!) a!["hiddenAlpha"] = 0.12;
        });
        var keys = scene.KeyActorList;
        Assert.Equal(3, keys.Count);
        // Keys keep their places: in actor-list order.
        Assert.Equal(keys, scene.ActorList.Where(keys.Contains));
        // Every actor in its hidden look: group 1 (the faint picture) shown, group 0 (the picture) not.
        Assert.All(scene.ActorList, a => Assert.Equal([0f, 1f], a.BodyPartGroup.Select(g => g.Alpha)));
        // The component is there although the keys are still hidden, so it is attached when they
        // are chosen and not when they are revealed.
        Assert.All(keys, k => Assert.NotNull(k.Node.GetComponent<FoundClick>()));
    }

    /// <summary>The great wall's and the loudness treaters stand their keys' HUD icons at the template's pivot; the puzzle's keep theirs centred.</summary>
    [Theory]
    [InlineData("greatwall", "greatwall", 0.2f)]
    [InlineData("screaming", "time", 0.2f)]
    [InlineData("volume", "time", 0.8f)]
    [InlineData("puzzle", "puzzle", 0.5f)]
    public void The_keys_hud_icons_stand_at_the_treaters_icon_offset(string treater, string logic, float pivot)
    {
        // The puzzle row gets 0.2 as well but expects 0.5, which shows that its treater leaves the
        // template's offset aside.
        var scene = Enter(3, treater, logic, totalStar: "3", more: t => t["actorIconOffset"] = treater == "volume" ? 0.8 : 0.2);
        Assert.Equal(3, scene.KeyActorList.Count);
        // The list window fills some frames after the scene is entered, so its items cannot be
        // indexed straight away.
        f!.h.StepUntil(() => f.Window<SceneSpriteListWindow>() is { } list && list.items.Count == 3, what: "the list of the keys");
        var hud = f.Window<SceneSpriteListWindow>()!;
        foreach (var key in scene.KeyActorList)
        {
            var icon = hud.items[key].Node.Find("Icon_" + key.ActorName)!.RectTransform!;
            Assert.Equal(new System.Numerics.Vector2(0.5f, pivot), icon.Pivot);
        }
    }

    [Fact]
    public void A_loudness_scene_whose_mission_is_not_its_star_total_is_left_without_keys()
    {
        // Mission 3 against a star total of 8 is the mismatch; the scene still opens, with its
        // actors and no keys.
        var scene = Enter(3, "screaming", "time", totalStar: "8");
        Assert.Empty(scene.KeyActorList);
        f!.h.Logged("Mission num not equal to Totalstar num!!!");
        Assert.All(scene.ActorList, a => Assert.False(a.IsKey));
    }

    [Fact]
    public void Puzzle_pieces_without_a_turning_time_never_turn_but_swap_places_every_period_and_its_keys_answer_taps()
    {
        // A turning time of 0 switches rotation off, while timeRandom sets a swap period of 2
        // seconds.
        var scene = Enter(2, "puzzle", "puzzle", more: t => { t["lowDuration"] = 0; t["highDuration"] = 3; t["timeRandom"] = 2; });
        var treater = (ScenePuzzleTreater)scene.ActorTreater!;
        Assert.Equal(scene.ActorsNode!.ChildCount, treater.itemtrans.Count);
        Assert.All(treater.itemtrans, p => Assert.False(p.GetComponent<AutoRotation>()!.running));
        // ToList takes a snapshot; a lazy query would read the moved positions later and compare
        // them with themselves.
        var places = treater.itemtrans.Select(p => p.RectTransform!.AnchoredPosition).ToList();
        bool moved = false;
        // At most five of the pieces' two-second turns, until one has moved.
        for (int i = 0; i < 5 && !moved; i++)
        {
            // Just over one period. A shuffle may by chance leave all pieces where they were,
            // hence several tries.
            f!.h.host.StepSeconds(2.1f);
            moved = treater.itemtrans.Select(p => p.RectTransform!.AnchoredPosition).Where((p, k) => p != places[k]).Any();
        }
        Assert.True(moved, "the pieces swapped places");
        // A shuffle only swaps: the set of places stays.
        Assert.Equal(places.OrderBy(p => p.X).ThenBy(p => p.Y), treater.itemtrans.Select(p => p.RectTransform!.AnchoredPosition).OrderBy(p => p.X).ThenBy(p => p.Y));
        Assert.All(treater.itemtrans, p => Assert.Equal(System.Numerics.Quaternion.Identity, p.LocalRotation));
        Assert.Equal(2, scene.KeyActorList.Count);
        Tap(scene.KeyActorList[0]);
        Assert.Equal(1, scene.SceneData!.GetFoundKeyCount());
    }

    [Theory]
    [InlineData("puzzle")]
    [InlineData("survivalpuzzle")]
    public void Puzzle_pieces_turn_by_their_angle_and_the_burst_plays_beside_the_found_piece_not_in_it(string logic)
    {
        // The period of 100 seconds keeps swaps out of this test, so a changed position cannot be
        // mistaken for a turn.
        var scene = Enter(2, "puzzle", logic, more: t => { t["lowDuration"] = 0.5; t["highDuration"] = 0.6; t["timeRandom"] = 100; });
        var treater = (ScenePuzzleTreater)scene.ActorTreater!;
        // Past the longest turning time of 0.6 and short of twice the shortest, 1.0.
        f!.h.host.StepSeconds(0.65f);
        Assert.All(treater.itemtrans, p => Assert.NotEqual(System.Numerics.Quaternion.Identity, p.LocalRotation));
        var key = scene.KeyActorList[0];
        key.OnActorClick();
        // Searched under the selected node, since a burst placed inside the piece would turn with
        // it.
        var burst = scene.SelectedActorsNode!.GetComponentInChildren<FoundKeyEffect>();
        Assert.NotNull(burst);
        Assert.Same(scene.SelectedActorsNode, burst.Node.Parent);
        Assert.Equal(key.Node.RectTransform!.AnchoredPosition, burst.Node.RectTransform!.AnchoredPosition);
        f!.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.2f);
        // After the burst the piece is back among the others.
        Assert.Same(scene.ActorsNode, key.Node.Parent);
    }

    [Fact]
    public void A_same_scene_places_its_pictures_and_makes_enough_but_at_most_mission_pairs_of_identical_actors_the_keys()
    {
        // The template starts with no actors, ten places from x = -400 to 410 in steps of 90, and
        // five pictures of which four match the name Donut.
        var scene = Enter(1, "same", "time", more: t =>
        {
            t["actors"] = new JsonArray();
            t["preName"] = "Donut";
            t["places"] = new JsonArray([.. Enumerable.Range(0, 10).Select(i => (JsonNode)new JsonObject { ["node"] = "Place" + i, ["x"] = -400 + i * 90, ["y"] = 0 })]);
        }, pictures: ["donut_1", "donut_2", "donut_3", "donut_4", "cake_1"]);
        var actors = new List<Actor>();
        scene.ActorsNode!.GetComponentsInChildren(actors);
        // Four pictures appear once and each pair adds one copy: with two keys that makes 4 + 2 /
        // 2 = 5 actors.
        Assert.Equal(4 + scene.KeyActorList.Count / 2, actors.Count);
        Assert.DoesNotContain(actors, a => a.Node.Name.Contains("cake", StringComparison.Ordinal));
        // The pictures are made at run time: set up for taps, in no list of the scene but the pairs' keys, index 0.
        Assert.Empty(scene.ActorList);
        Assert.All(actors, a => Assert.Equal(0, a.ActorIndex));
        // One pair at most for a mission of 1, and at least one, however the coins fall: the mission can be reached.
        var (copy, first) = (scene.KeyActorList[0], scene.KeyActorList[1]);
        Assert.Equal(2, scene.KeyActorList.Count);
        Assert.Same(first.BodyPart[0]!.Sprite, copy.BodyPart[0]!.Sprite);
        // Found keys are looked up by name, so twins with the same name would count as one.
        Assert.NotEqual(first.Name, copy.Name);
        Tap(first);
        Assert.Equal(1, scene.SceneData!.GetFoundKeyCount());
        Tap(copy);
        Assert.Equal(2, scene.SceneData.GetFoundKeyCount());
    }
}

/// <summary>The shipped timed loudness scene (eight faint objects, five drawn as keys) with a microphone of fixed samples.</summary>
public sealed class TimedVolumeSceneTests : IDisposable
{
    const int kScene = 23;
    readonly SceneFixture f;
    readonly Microphone mic = new();

    sealed class Microphone : IMicrophone
    {
        public float level;
        public bool recording;
        public IReadOnlyList<string> devices => ["test"];
        public void Start(string device, bool loop, int seconds, int sampleRate) => recording = true;
        public int GetPosition(string device) => 512;
        public bool IsRecording(string device) => recording;
        public void End(string device) => recording = false;
        /// <summary>
        /// The same level fills the whole buffer, so the peak is its square whatever part of the
        /// recording is read.
        /// </summary>
        public void GetData(float[] buffer, int offset) => Array.Fill(buffer, level);
    }

    public TimedVolumeSceneTests()
    {
        // Mission and TotalStar are both 5; the loudness treater gives no keys unless they match.
        var row = SceneFixture.Row(kScene, "echohall", mission: 5, autoUnlock: -1, level: kScene, type: 1);
        row["TotalStar"] = "5";
        row["LimitedTime"] = 90;
        f = new SceneFixture(extraRows: new JsonObject { [kScene.ToString()] = row });
        f.Ship(Path.Combine("bundles", SceneManager.GroupNamePrefix + "echohall"));
        // Must come before Enter, because entering the scene starts the recording on the
        // microphone in use at that time.
        f.app.services.Get<VolumeManager>().UseMicrophone(mic);
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void Its_faint_objects_show_while_the_player_is_loud_a_very_loud_player_finds_the_ghost_and_leaving_stops_the_recording()
    {
        var scene = f.Enter(kScene);
        var logic = scene.GetComponent<SceneTimeVolumeLogic>()!;
        Assert.Equal(5, scene.KeyActorList.Count);
        Assert.True(mic.recording);
        // Shown: the revealed look's group is visible (the hidden look's is not).
        static bool Shown(Actor a) => a.BodyPartGroup[0].Alpha > 0.5f && a.BodyPartGroup[1].Alpha < 0.5f;
        // The level is still 0 here, so the scene opens with all objects hidden.
        Assert.DoesNotContain(scene.ActorList, Shown);
        mic.level = 0.8f;
        f.h.host.StepSeconds(0.3f);
        // 0.8² = 0.64 of eight objects: each check shows five (the checks' reveals overlap).
        Assert.Equal(5, logic.volumePlay!.lastActive!.Count);
        // Checks repeat within the 0.3 seconds and may pick different objects, so earlier picks
        // can still be visible beside the latest five.
        Assert.InRange(scene.ActorList.Count(Shown), 5, 8);
        Assert.DoesNotContain(f.follow.reports, r => r.what == "OnFindGhost");
        mic.level = 0f;
        // The close time has to run out after the last loud check before the final reveal is gone.
        f.h.host.StepSeconds(logic.volumePlay.CloseDuation + 0.3f);
        Assert.DoesNotContain(scene.ActorList, Shown);
        mic.level = 1.2f;
        f.h.host.StepSeconds(0.5f);
        // The level stays at 1.44 for half a second of checks, and still there is a single ghost
        // report.
        Assert.Single(f.follow.reports, r => r.what == "OnFindGhost" && r.detail == SceneTimeVolumeLogic.kLoudGhost);
        // A key found while shown counts.
        var key = scene.KeyActorList.First(Shown);
        key.OnActorClick();
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.2f);
        Assert.Equal(1, scene.SceneData!.GetFoundKeyCount());
        // Leaves by the ordinary way to the selector; the recording has to be stopped by the
        // scene's own teardown, as the test does not call Release.
        Assert.True(f.loading.SwitchToSceneSelector(null, false, 0));
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "leaving the scene");
        Assert.False(mic.recording);
    }
}
