/*
 * Plays a shipped scene through its day/night treater and checks what the treater placed, which
 * objects became keys, and how each is tied to its other look. Enter builds the scene's row and
 * fixture, ships the bundles, lets a test rewrite the scene's template, and only then enters the
 * scene. The tests then read the treater's placed list along with the scene's key and actor lists,
 * where order matters as much as content. They cover pair mode, reverse mode, a mission that does
 * not match the star total, and too few places.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using EL;

namespace Solvane.FindGame.Tests;

/// <summary>The shipped self-switching scene whose places the day/night treater fills (ten places, twelve pictures in two looks, mission 4).</summary>
public sealed class DayNightTreaterTests : IDisposable
{
    const int kScene = 13;
    const string kRes = "tidepools";
    /// <summary>
    /// Set by Enter, so it stays null in the cases that only test the naming rule; Dispose allows
    /// for that.
    /// </summary>
    SceneFixture f = null!;

    public void Dispose() => f?.Dispose();

    /// <param name="change">Changes the shipped scene's template in the copy the test plays.</param>
    Scene Enter(string mission = "4", Action<JsonObject>? change = null)
    {
        var row = SceneFixture.Row(kScene, kRes, mission: int.Parse(mission), autoUnlock: -1, level: kScene, type: 1);
        row["LimitedTime"] = 90;
        // The star total stays at 4 whatever mission is passed, so a mission of \"3\" is enough to
        // make the two disagree.
        row["TotalStar"] = "4";
        f = new SceneFixture(extraRows: new JsonObject { [kScene.ToString()] = row });
        var bundle = Path.Combine(f.folder, SceneManager.GroupNamePrefix + kRes);
        f.Ship(Path.Combine("bundles", SceneManager.GroupNamePrefix + kRes), Path.Combine("res", SceneGlobalArt.kGroup));
        if (change != null)
        {
            // The archive is written back when it is disposed at the end of this block, which has
            // to happen before the scene is entered and reads it.
            using var zip = ZipFile.Open(bundle, ZipArchiveMode.Update);
            var entry = zip.GetEntry(SceneInfo.MainSceneName + ".json")!;
            JsonObject template;
            // The read stream is closed by its own block, because an entry cannot be deleted while
            // it is still open.
            using (var s = entry.Open()) template = (JsonObject)JsonNode.Parse(s)!;
            change(template);
            entry.Delete();
            using var w = zip.CreateEntry(SceneInfo.MainSceneName + ".json").Open();
            w.Write(System.Text.Encoding.UTF8.GetBytes(template.ToJsonString()));
        }
        return f.Enter(kScene);
    }

    static SceneDayNightDiffTreater Treater(Scene scene) => (SceneDayNightDiffTreater)scene.ActorTreater!;

    /// <summary>
    /// The last two cases fix the edges: the match is case-sensitive, so \"Day_lamp\" only loses
    /// its clone mark, and a name holding both words has just \"night\" swapped, giving \"day_day\"
    /// and not \"day_night\".
    /// </summary>
    [Theory]
    [InlineData("tide_fish_day(Clone)", "tide_fish_night")]
    [InlineData("tide_fish_night(Clone)", "tide_fish_day")]
    [InlineData("Day_lamp(Clone)", "Day_lamp")]
    [InlineData("night_day(Clone)", "day_day")]
    public void The_other_look_drops_the_clone_mark_and_swaps_night_for_day_else_day_for_night(string node, string other) =>
        Assert.Equal(other, SceneDayNightDiffTreater.CounterpartName(node));

    [Fact]
    public void Pair_mode_fills_every_place_and_pairs_each_key_with_its_other_look_shown_in_the_other_phase()
    {
        var scene = Enter();
        var treater = Treater(scene);
        Assert.Equal(10, treater.placed.Count);
        // A filled place no longer stands under its template name, so a missing Place0 shows that
        // the places were used up.
        Assert.Null(scene.ActorsNode!.Find("Place0"));
        Assert.All(treater.placed, a => Assert.StartsWith("tide_", a.Node.Name, StringComparison.Ordinal));
        // Four pairs: the other look first, then the placed object, each a key named by its node.
        Assert.Equal(8, scene.KeyActorList.Count);
        bool day = scene.GetComponent<IDayNightLogic>()!.Day;
        // Keys come in twos, the other look at even indexes and the placed object at odd ones, so
        // the loop steps by 2 over the 8 keys of mission 4.
        for (int i = 0; i < 8; i += 2)
        {
            var (counterpart, placed) = (scene.KeyActorList[i], scene.KeyActorList[i + 1]);
            Assert.Contains(placed, treater.placed);
            Assert.Equal(SceneDayNightDiffTreater.CounterpartName(placed.Node.Name) + SceneDayNightDiffTreater.kClone, counterpart.Node.Name);
            Assert.Equal(placed.Node.Name, placed.Name);
            Assert.True(placed.Show);
            Assert.False(counterpart.Show);
            Assert.Equal(placed.Node.RectTransform!.AnchoredPosition, counterpart.Node.RectTransform!.AnchoredPosition);
            // The placed object belongs to the phase the scene is in now, which is why it shows
            // while its counterpart, at the same position, is hidden.
            Assert.Equal(day, placed.GetComponent<ActorVisibleDayNight>()!.Day);
        }
        // The actor list ends with the keys in key order.
        Assert.Equal(scene.KeyActorList, scene.ActorList.TakeLast(8));

        // Finding the shown look counts once and takes its pair out of the keys.
        var first = scene.KeyActorList[1];
        first.OnActorClick();
        // The wait outlasts the found effect before the lists are read: one find is counted and
        // both looks leave, taking the keys from 8 to 6.
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
        Assert.Equal(1, scene.SceneData!.GetFoundKeyCount());
        Assert.Equal(6, scene.KeyActorList.Count);
    }

    [Fact]
    public void Reverse_mode_keeps_the_keys_alike_by_day_and_night_and_pairs_every_other_object_right_after_it()
    {
        var scene = Enter(change: t => t["reverse"] = true);
        var treater = Treater(scene);
        // In this mode a key has no second look, so mission 4 gives 4 keys, and the other 6 of the
        // 10 placed objects get a counterpart each.
        Assert.Equal(4, scene.KeyActorList.Count);
        Assert.All(scene.KeyActorList, k => Assert.Null(k.GetComponent<ActorVisibleDayNight>()));
        var others = treater.placed.Where(a => !a.IsKey).ToList();
        Assert.Equal(6, others.Count);
        foreach (var a in others)
        {
            var next = a.Node.Parent!.GetChild(a.Node.SiblingIndex + 1);
            Assert.Equal(SceneDayNightDiffTreater.CounterpartName(a.Node.Name) + SceneDayNightDiffTreater.kClone, next.Name);
            Assert.NotEqual(a.Show, next.GetComponent<Actor>()!.Show);
        }
        Assert.Equal(10 + 6, scene.ActorList.Count(a => a.Node.Name.StartsWith("tide_", StringComparison.Ordinal)));
        // The placed objects join the actor list as they are placed, the other looks after them all; made at run
        // time, each keeps index 0.
        Assert.Equal(treater.placed, scene.ActorList.SkipLast(6).TakeLast(10));
        Assert.All(scene.ActorList.TakeLast(6), a => Assert.EndsWith(SceneDayNightDiffTreater.kClone, a.Node.Name, StringComparison.Ordinal));
        Assert.All(scene.ActorList.TakeLast(16), a => Assert.Equal(0, a.ActorIndex));
    }

    [Fact]
    public void A_mission_that_differs_from_the_star_total_places_nothing_and_chooses_no_key()
    {
        var scene = Enter(mission: "3");
        // The mismatch is logged at information level and the scene still enters, with its places
        // left unfilled.
        Assert.Contains(f.h.log.Texts(LogLevel.Information), l => l.Contains(SceneDayNightDiffTreater.kMissionMismatch));
        Assert.Empty(scene.KeyActorList);
        Assert.NotNull(scene.ActorsNode!.Find("Place0"));
    }

    [Fact]
    public void Fewer_places_than_pictures_fill_the_places_from_the_last_and_skip_the_rest()
    {
        var at = new List<System.Numerics.Vector2>();
        var scene = Enter(change: t =>
        {
            var five = ((JsonArray)t["places"]!).Take(5).Select(p => p!.DeepClone()).ToList();
            // The positions are noted from the template before the scene is entered, to compare
            // with where the objects end up.
            at.AddRange(five.Select(p => new System.Numerics.Vector2(p!["x"]!.GetValue<float>(), p["y"]!.GetValue<float>())));
            t["places"] = new JsonArray([.. five]);
        });
        var treater = Treater(scene);
        Assert.Equal(5, treater.placed.Count);
        // Places are used from the end: the first placed object stands at position 4 and the fifth
        // at position 0.
        for (int i = 0; i < 5; i++) Assert.Equal(at[4 - i], treater.placed[i].Node.RectTransform!.AnchoredPosition);
        // Five placed objects still cover the mission of 4, so there are four full pairs, 8 keys,
        // as with all ten places.
        Assert.Equal(8, scene.KeyActorList.Count);
    }
}
