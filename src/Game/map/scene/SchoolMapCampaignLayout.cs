using System.Numerics;
using Solvane.Engine;

namespace SolvaneMerge;

/// <summary>
/// Where the campaign's areas and tasks stand on the school map beyond the first three areas' own places: the
/// areas stacked up the map from the gate (each 14 units tall), a camera anchor in each, a spot, a part and a
/// hotspot for each of an area's ten map tasks (task ids are area * 100 + 1 to 10), and a decoration slot per area.
/// Entries the map already places by hand (the first areas and their first tasks) are left to it.
/// </summary>
public static class SchoolMapCampaignLayout
{
    public const int kAreas = 12;
    public const int kTasksPerArea = 10;
    public const float kAreaHeight = 14f;
    public const float kAreaWidth = 14f;
    /// <summary>The first area's centre; each next area stands one area height above it.</summary>
    public static readonly Vector2 kFirstAreaCenter = new(0f, -14f);

    public static Vector2 AreaCenter(int area) => kFirstAreaCenter + new Vector2(0f, kAreaHeight * (area - 1));

    /// <summary>The map's box: from the first area's bottom edge to the last area's top edge.</summary>
    public static Vector2 BoxCenter => (AreaCenter(1) + AreaCenter(kAreas)) * 0.5f;
    public static Vector2 BoxSize => new(kAreaWidth, kAreaHeight * kAreas);

    /// <summary>
    /// A task's place: two columns on each side of the path that runs up the map's middle line, the inner ones reaching
    /// no further than its edge, so people walk its middle in front of nothing, three rows around the area's centre, the outer columns a little higher so the places line the path rather
    /// than stand in a grid; the area's framing shows them all clear of the menu at the screen's edges, beside the first
    /// areas' hand-placed tasks.
    /// </summary>
    public static Vector2 TaskSpot(int taskId)
    {
        int area = taskId / 100, k = taskId % 100 - 1;
        var c = AreaCenter(area);
        // In the first area the gate's door stands where its third place would: that task takes the first place of the
        // row instead, which the fountain's task (its place stands by hand higher up) leaves free.
        if (taskId == kBesideTheDoor) k = 0;
        int column = k % 4, row = k / 4;
        float x = column switch { 0 => -2.35f, 1 => -1.4f, 2 => 1.45f, _ => 2.45f };
        float lift = column is 0 or 3 ? 0.7f : 0f;
        // Each place a little off its neighbours' line, the same every run, so the area reads as places built where
        // there was room rather than a grid.
        var (dx, dy) = kNudges[(k * 7 + area * 3) % kNudges.Length];
        return new Vector2(x + dx, c.Y - 3.2f + 3.3f * row + lift + dy);
    }

    const int kBesideTheDoor = 103;

    static readonly (float dx, float dy)[] kNudges =
        [(0.1f, 0.3f), (-0.15f, -0.45f), (0.05f, 0.5f), (-0.1f, -0.05f), (0.15f, -0.35f), (0f, 0.2f), (-0.05f, -0.2f)];

    /// <summary>
    /// The size of a task's place (its picture is drawn half as large again, a little larger than an item on a task's
    /// marker): as wide as four of them, the path between them, can be while the area, framed as the game frames it,
    /// shows them all in the menu's free middle at the map's own camera size.
    /// </summary>
    public const float kPlaceSide = 1.2f;

    /// <summary>
    /// The camera's x on an area: the middle of the part of the view the menu leaves free stands over the map's middle
    /// line (the path), at the map's start size in the game's portrait view, so both sides of the path are seen alike.
    /// </summary>
    public static float FrameX(float cameraSize) =>
        -(MapMenuEdges.FreeFraction.Center.X - 0.5f) * 2f * cameraSize * MapMenuEdges.kPortraitAspect;

    /// <summary>The map's start camera size (half the view's height in map units).</summary>
    public const float kStartCameraSize = 10f;

    /// <summary>Where the camera looks at an area: its centre's height, <see cref="FrameX"/> across.</summary>
    public static Vector2 CameraAnchor(int area) => new(FrameX(kStartCameraSize), AreaCenter(area).Y);

    static IEnumerable<int> TaskIds() =>
        Enumerable.Range(1, kAreas).SelectMany(a => Enumerable.Range(1, kTasksPerArea).Select(k => a * 100 + k));

    static readonly Color[] kGrounds = [.. UIPalette.MapLook.Grounds];

    /// <summary>Areas and anchors the map does not hold yet.</summary>
    public static IEnumerable<MapDescription.Area> Areas(IEnumerable<MapDescription.Area> placed)
    {
        var have = placed.Select(a => a.id).ToHashSet();
        return Enumerable.Range(1, kAreas).Where(a => !have.Contains(a))
            .Select(a => new MapDescription.Area(a, AreaCenter(a), new Vector2(kAreaWidth, kAreaHeight), kGrounds[(a - 1) % kGrounds.Length]));
    }

    public static IEnumerable<KeyValuePair<string, Vector2>> Anchors(IReadOnlyDictionary<string, Vector2> placed) =>
        Enumerable.Range(1, kAreas).Select(a => $"CameraArea{a}").Where(n => !placed.ContainsKey(n))
            .Select(n => KeyValuePair.Create(n, CameraAnchor(int.Parse(n["CameraArea".Length..], System.Globalization.CultureInfo.InvariantCulture))));

    public static IEnumerable<KeyValuePair<int, Vector2>> TaskSpots(IReadOnlyDictionary<int, Vector2> placed) =>
        TaskIds().Where(id => !placed.ContainsKey(id)).Select(id => KeyValuePair.Create(id, TaskSpot(id)));

    /// <summary>
    /// A building site per task without a hand-placed part, built when its task is handed in: drawn from the task's own
    /// pictures ("map_parts/task&lt;id&gt;_site.png", a crane with what the task makes, and "..._built.png", the place the
    /// task made: a stall, a bench, a bed or a jetty showing that thing on its own ground), so no two tasks of an area
    /// look alike.
    /// </summary>
    public static IEnumerable<MapDescription.Part> Parts(IReadOnlyDictionary<string, MapDescription.Frame[]> placedHotspots) =>
        TaskIds().Where(id => !placedHotspots.ContainsKey($"TaskSpot{id}"))
            .Select(id => new MapDescription.Part($"Task{id}", id / 100, TaskSpot(id) - new Vector2(0f, 1.25f), ["site", "built"], size: new Vector2(kPlaceSide, kPlaceSide), art: $"task{id}"));

    public static IEnumerable<KeyValuePair<string, MapDescription.Frame[]>> Hotspots(IReadOnlyDictionary<string, MapDescription.Frame[]> placed) =>
        TaskIds().Where(id => !placed.ContainsKey($"TaskSpot{id}"))
            .Select(id => KeyValuePair.Create($"TaskSpot{id}", new[] { new MapDescription.Frame($"Task{id}", "built") }));

    /// <summary>
    /// A decoration slot in each area the map gives none, above its places beside the path (clear of its middle, where
    /// people walk).
    /// </summary>
    public static IEnumerable<MapDescription.Slot> Slots(IEnumerable<MapDescription.Slot> placed)
    {
        var have = placed.Select(s => s.id).ToHashSet();
        return Enumerable.Range(3, kAreas - 2).Select(a => 10 + a).Where(id => !have.Contains(id))
            .Select(id => new MapDescription.Slot(id, AreaCenter(id - 10) + new Vector2(1.0f, 4.6f), ["Shrub"]));
    }
}
