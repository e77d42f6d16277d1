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
    /// The places of an area stand up each side of the path in a zigzag: place i of a side (from 0 at the area's foot)
    /// stands <see cref="kPlaceStep"/> above place i - 1, the even ones out by the menu's edge and the odd ones in by the
    /// path, so two neighbours of a side, which share some width, never share height, and a place two steps up stands
    /// clear above it in its own column. Every place lies in the middle the menu leaves free when the game frames the
    /// area at the map's start size, beside the path, clear of its middle where people walk.
    /// </summary>
    public static Vector2 Place(int area, int side, int i)
    {
        float x = i % 2 == 0 ? kOuterX : kInnerX;
        return new Vector2(side * x, AreaFoot(area) + kPlaceStep * i + PictureSide / 2f);
    }

    /// <summary>How many places a side of <paramref name="area"/> holds.</summary>
    public static int PlacesPerSide(int area) => area <= 2 ? 6 : 7;

    /// <summary>
    /// The foot of an area's lowest places: above the first road's cars and the board's button in the first area,
    /// above the second road's cars in the second, else just inside the area.
    /// </summary>
    public static float AreaFoot(int area) => area switch
    {
        1 => -19.0f,
        2 => -5.45f,
        _ => AreaCenter(area).Y - kAreaHeight / 2f + 0.1f,
    };

    /// <summary>A place's rise over the one below it: as tall as the tallest place drawn (a lamp on its post).</summary>
    public const float kPlaceStep = 1.7f;

    /// <summary>The two columns of a side: out by the menu's edge, in by the path.</summary>
    public const float kOuterX = 2.42f, kInnerX = 1.5f;

    /// <summary>The middle of a side, for a place as wide as both columns (the bakery, the workshop, the library).</summary>
    public const float kSideMiddleX = 1.86f;

    /// <summary>The side of a task place's picture.</summary>
    public static float PictureSide => MBDynamicPartDefine.PictureSide(new Vector2(kPlaceSide));

    /// <summary>How far above its place a task's marker floats.</summary>
    public const float kMarkerRise = 1.25f;

    /// <summary>
    /// The places the first areas hold by hand (their parts and slots), as (area, side, first place, places taken):
    /// the campaign's tasks take the others.
    /// </summary>
    static readonly (int area, int side, int at, int count)[] kHandPlaced =
    [
        // The fountain and the notice board half way up the Garden Gate, its tree and its bench at the top.
        (1, -1, 3, 1), (1, 1, 3, 1), (1, -1, 5, 1), (1, 1, 5, 1),
        // The bakery (two places high) and the garden bed of the Courtyard.
        (2, -1, 2, 2), (2, 1, 2, 1),
        // The Library's workshop and its reading hall, each two places high.
        (3, -1, 1, 2), (3, 1, 2, 2),
    ];

    /// <summary>Each area's decoration slot beyond the first area: its top place right of the path.</summary>
    public static Vector2 SlotPlace(int area) => Place(area, 1, PlacesPerSide(area) - 1) + new Vector2(0f, 0.15f);

    /// <summary>The places of an area the campaign's tasks take, in task order: the lowest first, left then right.</summary>
    static List<Vector2> TaskPlaces(int area)
    {
        var taken = new HashSet<(int side, int i)>();
        foreach (var (a, side, at, count) in kHandPlaced)
            if (a == area)
                for (int k = 0; k < count; k++) taken.Add((side, at + k));
        if (area >= 3) taken.Add((1, PlacesPerSide(area) - 1));
        var free = new List<Vector2>();
        for (int i = 0; i < PlacesPerSide(area); i++)
            foreach (int side in (ReadOnlySpan<int>)[-1, 1])
                if (!taken.Contains((side, i))) free.Add(Place(area, side, i));
        return free;
    }

    /// <summary>Where a campaign task's place stands (its picture's centre).</summary>
    public static Vector2 TaskPlace(int taskId)
    {
        int area = taskId / 100, k = taskId % 100;
        // The first areas' first tasks are placed by hand; the others take the free places in order.
        int first = area <= 3 ? 3 : 1;
        var places = TaskPlaces(area);
        return places[Math.Min(k - first, places.Count - 1)];
    }

    /// <summary>A task's marker: above its place.</summary>
    public static Vector2 TaskSpot(int taskId) => TaskPlace(taskId) + new Vector2(0f, kMarkerRise);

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

    /// <summary>
    /// How far above an area's centre the camera looks at it: the marker of the task that opens the next area, at
    /// that area's foot, then stands below the top bar, and the area's lowest places above the menu's foot.
    /// </summary>
    public const float kAnchorRise = 0.3f;

    /// <summary>Where the camera looks at an area: <see cref="kAnchorRise"/> above its centre, <see cref="FrameX"/> across.</summary>
    public static Vector2 CameraAnchor(int area) => new(FrameX(kStartCameraSize), AreaCenter(area).Y + kAnchorRise);

    /// <summary>
    /// How far below the area's own view an area's story looks: the story plays as the area's second task is handed
    /// in, and the place that task built, low in the area, then stands above the story's box at the screen's foot.
    /// </summary>
    public const float kStoryDrop = 1.5f;

    /// <summary>Where the camera looks during an area's story (held in the map's range when it plays).</summary>
    public static Vector2 StoryAnchor(int area) => CameraAnchor(area) - new Vector2(0f, kStoryDrop);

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
        Enumerable.Range(1, kAreas).SelectMany(a => new[]
        {
            KeyValuePair.Create($"CameraArea{a}", CameraAnchor(a)), KeyValuePair.Create($"StoryArea{a}", StoryAnchor(a)),
        }).Where(n => !placed.ContainsKey(n.Key));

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
            .Select(id => new MapDescription.Part($"Task{id}", id / 100, TaskPlace(id), ["site", "built"], size: new Vector2(kPlaceSide, kPlaceSide), art: $"task{id}"));

    public static IEnumerable<KeyValuePair<string, MapDescription.Frame[]>> Hotspots(IReadOnlyDictionary<string, MapDescription.Frame[]> placed) =>
        TaskIds().Where(id => !placed.ContainsKey($"TaskSpot{id}"))
            .Select(id => KeyValuePair.Create($"TaskSpot{id}", new[] { new MapDescription.Frame($"Task{id}", "built") }));

    /// <summary>A decoration slot in each area the map gives none, in its top place right of the path.</summary>
    public static IEnumerable<MapDescription.Slot> Slots(IEnumerable<MapDescription.Slot> placed)
    {
        var have = placed.Select(s => s.id).ToHashSet();
        return Enumerable.Range(3, kAreas - 2).Select(a => 10 + a).Where(id => !have.Contains(id))
            .Select(id => new MapDescription.Slot(id, SlotPlace(id - 10), ["Shrub"]));
    }
}
