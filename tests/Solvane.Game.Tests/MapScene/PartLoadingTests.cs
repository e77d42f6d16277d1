/*
 * Checks the order and pace in which an MBSchoolMap marks its parts with shouldLoad. Two tests
 * build a small five-part map on a headless host, call SortDynamicPartVisible to mark the parts
 * within a limit, then set a speed and step time so the trackers mark the rest. The last test runs
 * the whole game and checks that SchoolScene has set that speed itself.
 */
using System.Numerics;
using Solvane.Engine.Hosting;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>The map's parts load by their distance from the camera: the nearest at a sort, the rest a batch a second.</summary>
public sealed class PartLoadingTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no map or elapsed time carries over.
    /// </summary>
    readonly HeadlessHost mHost = new();

    /// <summary>Five parts up the map, 0, 3, 6, 30 and 60 units above the view's centre.</summary>
    static readonly MapDescription Desc = new()
    {
        name = "test",
        boxSize = new Vector2(200f, 200f),
        parts =
        [
            new("Far", 1, new Vector2(0f, 60f), ["on"]),
            new("Near", 1, new Vector2(0f, 0f), ["on"]),
            new("Mid", 1, new Vector2(0f, 30f), ["on"]),
            new("Close", 1, new Vector2(0f, 3f), ["on"]),
            new("Edge", 1, new Vector2(0f, 6f), ["on"]),
        ],
    };

    /// <summary>
    /// Returns a map that is built and has run one frame but has not been sorted, so no part is
    /// marked yet.
    /// </summary>
    MBSchoolMap Map()
    {
        MapBubbles.Add(mHost.Engine);
        var map = mHost.Engine.CreateNode("Map").AddComponent<MBSchoolMap>();
        map.Build(Desc);
        mHost.Step();
        return map;
    }

    /// <summary>
    /// The names come back in alphabetical order, so expected lists show which parts are marked and
    /// not the order of marking.
    /// </summary>
    static string[] Marked(MBSchoolMap map) => map.parts.Where(p => p.shouldLoad).Select(p => p.Node.Name).Order().ToArray();

    [Fact]
    public void A_sort_marks_the_parts_within_its_limit_and_the_trickle_marks_the_rest_nearest_first_a_batch_a_second()
    {
        var map = Map();
        Assert.Empty(Marked(map));
        map.SortDynamicPartVisible(Vector3.Zero, 1f, 10f);
        Assert.Equal(["Close", "Edge", "Near"], Marked(map));
        Assert.Equal(map.parts.Count, map.visibleTrackers.Count);
        // Desc lists its parts out of order (60, 0, 30, 3, 6), so this sequence can only come from
        // the sort.
        Assert.Equal([0f, 3f, 6f, 30f, 60f], map.visibleTrackers.Select(t => t.orthoCameraDist));

        // Speed 0: nothing more after the sort.
        mHost.StepSeconds(2f);
        Assert.Equal(3, Marked(map).Length);

        // At speed 1 a batch falls due after a full second: 0.9 s marks nothing, 1.1 s marks Mid
        // and 2.1 s marks Far.
        map.SetDynamicPartVisibleSpeed(1);
        mHost.StepSeconds(0.9f);
        Assert.Equal(3, Marked(map).Length);
        mHost.StepSeconds(0.2f);
        Assert.Contains("Mid", Marked(map));
        Assert.DoesNotContain("Far", Marked(map));
        mHost.StepSeconds(1f);
        Assert.Contains("Far", Marked(map));
    }

    [Fact]
    public void A_part_added_after_the_sort_comes_last_and_a_new_sort_gives_one_tracker_per_part()
    {
        var map = Map();
        map.SortDynamicPartVisible(Vector3.Zero, 1f, 1f);
        Assert.Equal(["Near"], Marked(map));

        var late = mHost.Engine.CreateNode("Late");
        var lateDefine = late.AddComponent<MBDynamicPartDefine>();
        lateDefine.states = [new DynamicPartState { name = "on" }];
        var latePart = Assert.IsType<MBDynamicPartTest>(map.RegisterDynamicPart(lateDefine));
        Assert.Equal(MBSchoolMap.kUnsortedDistance, map.visibleTrackers[^1].orthoCameraDist);

        // Already marked parts do not use up a batch: two seconds at one a second reach Close and Edge, not Late.
        map.SetDynamicPartVisibleSpeed(1);
        // Two batches fit in 2.05 s. Had Near, already marked by the sort, used one, Edge would
        // still be waiting.
        mHost.StepSeconds(2.05f);
        Assert.Equal(["Close", "Edge", "Near"], Marked(map));
        Assert.False(latePart.shouldLoad);

        map.RemoveDynamicPart(map.parts.Single(p => p.Node.Name == "Far"));
        map.RemoveDynamicPart(latePart);
        map.SortDynamicPartVisible(Vector3.Zero, 1f, 100f);
        Assert.Equal(map.parts.Count, map.visibleTrackers.Count);
        Assert.Equal(["Close", "Edge", "Mid", "Near"], Marked(map));
    }

    [Fact]
    public void The_map_s_first_look_loads_the_parts_near_the_view_and_the_rest_follow_once_it_is_open()
    {
        using var g = TestGame.OnMap();
        var map = g.services.Get<SchoolScene>().map;
        Assert.True(map.isTracking);
        Assert.Equal(SchoolScene.kPartsPerSecond, map.visibleTrackSpeed);
        g.host.StepSeconds(2f);
        Assert.All(map.parts, p => Assert.True(p.shouldLoad, p.Node.Name));
    }
}
