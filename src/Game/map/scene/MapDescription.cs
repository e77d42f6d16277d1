using System.Numerics;
using Solvane.Engine;

namespace SolvaneMerge;

/// <summary>
/// The description a map scene is built from: the map's box and camera limits, camera anchors, areas,
/// dynamic parts, the hotspots that move parts into states, decoration slots and task spots. World units;
/// y up; positions with z = 0.
/// </summary>
public sealed partial class MapDescription
{
    public required string name { get; init; }
    /// <summary>The box the camera's view stays inside (centre and full size).</summary>
    public Vector2 boxCenter { get; init; }
    public Vector2 boxSize { get; init; }
    public float minCameraSize { get; init; } = 4f;
    public float maxCameraSize { get; init; } = 12f;
    public float startCameraSize { get; init; } = 8f;
    /// <summary>The map has snow falling (its template is placed under the map camera).</summary>
    public bool snow { get; init; }
    public IReadOnlyDictionary<string, Vector2> anchors { get; init; } = new Dictionary<string, Vector2>();
    public IReadOnlyList<Area> areas { get; init; } = [];
    public IReadOnlyList<Part> parts { get; init; } = [];
    /// <summary>"TaskSpot{task}", "AreaSpot{area}", "PlotSpot{plot}_{progress}" → frames.</summary>
    public IReadOnlyDictionary<string, Frame[]> hotspots { get; init; } = new Dictionary<string, Frame[]>();
    public IReadOnlyList<Slot> slots { get; init; } = [];
    /// <summary>Where a map task's marker stands (task id → position).</summary>
    public IReadOnlyDictionary<int, Vector2> taskSpots { get; init; } = new Dictionary<int, Vector2>();

    public sealed record Area(int id, Vector2 center, Vector2 size, Color color);
    /// <summary>
    /// A part in its states; <paramref name="art"/> names its pictures ("map_parts/&lt;art&gt;_&lt;state&gt;.png") where they
    /// are not the part's own name's; <paramref name="rig"/> names the moving rig that draws it instead (<see cref="MapPartArt"/>).
    /// </summary>
    public sealed record Part(string name, int area, Vector2 position, string[] states, bool isShowAtStart = true, Vector2? size = null, string[]? hiddenStates = null, string? art = null, string? rig = null);
    public sealed record Frame(string part, string state, float delay = 0f);
    /// <summary>A decoration slot; its default decorations are drawn while no special decoration is chosen.</summary>
    public sealed record Slot(int id, Vector2 position, string[] defaultDecos);
    /// <summary>
    /// A student's ambient-animation spot ("StudentSpot{student}"): while the student is unlocked, <paramref name="part"/>
    /// plays one of <paramref name="anims"/> now and then in its state <paramref name="state"/>.
    /// </summary>
    public sealed record StudentSpot(int student, string part, string state, string[] anims);
    public IReadOnlyList<StudentSpot> studentSpots { get; init; } = [];

    /// <summary>
    /// A buff shown on a part ("BuffDisplay{buff}"): while the player holds <paramref name="buff"/>, the part shows
    /// <paramref name="look"/> in place of its state <paramref name="state"/> and the picture <paramref name="icon"/>
    /// stands over it; a tap on the picture opens the buff's information.
    /// </summary>
    public sealed record BuffDisplay(int buff, string part, string state, string look, string icon);
    public IReadOnlyList<BuffDisplay> buffDisplays { get; init; } = [];
}

/// <summary>
/// The first map of the game, authored here: the first three areas stacked from the gate up to the hill placed by
/// hand, the campaign's later areas and tasks where <see cref="SchoolMapCampaignLayout"/> puts them.
/// </summary>
public static class SchoolMapContent
{
    public const string kTemplate = "map_school:pf_map_school_main.prefab";

    /// <summary>The camera's x on an area (<see cref="SchoolMapCampaignLayout.FrameX"/>).</summary>
    static readonly float kFrameX = SchoolMapCampaignLayout.FrameX(SchoolMapCampaignLayout.kStartCameraSize);

    /// <summary>What the hand-placed tasks, the first area's notice and the first plot change on the map.</summary>
    static readonly Dictionary<string, MapDescription.Frame[]> kHotspots = new()
    {
        ["TaskSpot101"] = [new("Fountain", "fixed")],
        ["TaskSpot102"] = [new("Gate", "open")],
        ["TaskSpot201"] = [new("Bakery", "built")],
        ["TaskSpot202"] = [new("Garden", "flowers")],
        ["TaskSpot301"] = [new("Workshop", "built")],
        ["TaskSpot302"] = [new("Tower", "built")],
        ["AreaSpot1"] = [new("Notice", "new")],
        ["PlotSpot1_1"] = [new("Notice", "read", 0.3f)],
    };

    /// <summary>
    /// The hand-placed parts, each in its area's places (<see cref="SchoolMapCampaignLayout.Place"/>): the fountain half
    /// way up the Garden Gate's left side (its wide basin a little out, off the path), the gate on the path at its foot, the Courtyard's bakery (two places high)
    /// and garden bed, the Library's workshop and reading hall (two places high each), the wide ones across their side.
    /// </summary>
    /// <summary>How far the bakery stands left of its side's middle: while its animation plays it draws a little wider, and keeps off the path then too.</summary>
    const float kBakeryClear = 0.15f;
    static readonly Vector2 kFountain = SchoolMapCampaignLayout.Place(1, -1, 3) + new Vector2(-0.05f, 0f), kGate = new(0.2f, -18.15f),
        kBakery = new(-SchoolMapCampaignLayout.kSideMiddleX - kBakeryClear, SchoolMapCampaignLayout.AreaFoot(2) + 2 * SchoolMapCampaignLayout.kPlaceStep + 1.17f),
        kGarden = SchoolMapCampaignLayout.Place(2, 1, 2),
        // The workshop and the reading hall a little out from the side's middle, their tools and steps off the path.
        kWorkshop = new(-SchoolMapCampaignLayout.kSideMiddleX - 0.14f, SchoolMapCampaignLayout.AreaFoot(3) + SchoolMapCampaignLayout.kPlaceStep + 1.5f),
        kTower = new(SchoolMapCampaignLayout.kSideMiddleX + 0.1f, SchoolMapCampaignLayout.AreaFoot(3) + 2 * SchoolMapCampaignLayout.kPlaceStep + 1.4f),
        kSlotLift = new(0f, 0.25f);

    public static MapDescription Main { get; } = new()
    {
        name = kTemplate,
        boxCenter = SchoolMapCampaignLayout.BoxCenter,
        boxSize = SchoolMapCampaignLayout.BoxSize,
        minCameraSize = 5f,
        maxCameraSize = 12f,
        startCameraSize = SchoolMapCampaignLayout.kStartCameraSize,
        snow = true,
        anchors = With(new Dictionary<string, Vector2>
        {
            ["CameraArea1"] = new(kFrameX, -11f),
            // The first area's story looks as low as the map lets it: the gate its hand-in opened stands at the map's foot.
            ["StoryArea1"] = new(kFrameX, -14f),
            // As the later areas' anchors: the task that opens the next area shows below the top bar.
            ["CameraArea2"] = SchoolMapCampaignLayout.CameraAnchor(2),
            ["CameraArea3"] = SchoolMapCampaignLayout.CameraAnchor(3),
            // The opening guide's camera path: from the middle of the map down to the first area.
            [GameSchoolState.kGuidePathStart] = new(kFrameX, 0f),
            [GameSchoolState.kGuidePathEnd] = new(kFrameX, -11f),
        }, SchoolMapCampaignLayout.Anchors),
        // The first students keep the places they helped to build lively.
        studentSpots =
        [
            new(71001, "Fountain", "fixed", ["splash"]),
            new(71002, "Bakery", "built", ["smoke"]),
            new(71003, "Garden", "flowers", ["sway"]),
        ],
        // The bakery's first loaves (the reward of its task) show on it while they last.
        buffDisplays = [new(89001, "Bakery", "built", "built_fresh", "buff_bread")],
        areas = With<MapDescription.Area>(
        [
            new(1, new Vector2(0f, -14f), new Vector2(14f, 14f), UIPalette.MapLook.Ground1),
            new(2, new Vector2(0f, 0f), new Vector2(14f, 14f), UIPalette.MapLook.Ground2),
            new(3, new Vector2(0f, 14f), new Vector2(14f, 14f), UIPalette.MapLook.Ground3),
        ], SchoolMapCampaignLayout.Areas),
        parts = With<MapDescription.Part>(
        [
            new("Fountain", 1, kFountain, ["broken", "fixed"]),
            new("Gate", 1, kGate, ["closed", "open"]),
            new("Notice", 1, SchoolMapCampaignLayout.Place(1, 1, 3), ["hidden", "new", "read"], hiddenStates: ["hidden"]),
            new("Bakery", 2, kBakery, ["site", "built"], size: new Vector2(1.55f, 1.55f)),
            new("Garden", 2, kGarden, ["weeds", "flowers"]),
            new("Workshop", 3, kWorkshop, ["site", "built"], size: new Vector2(1.55f, 1.55f), rig: MapPartArt.kWorkshop),
            new("Tower", 3, kTower, ["site", "built"], size: new Vector2(1.3f, 2.0f), rig: MapPartArt.kTower),
        ], _ => SchoolMapCampaignLayout.Parts(kHotspots)),
        hotspots = With(new Dictionary<string, MapDescription.Frame[]>(kHotspots), SchoolMapCampaignLayout.Hotspots),
        slots = With<MapDescription.Slot>(
        [
            // At the top of the first area, either side of the path: a tree (or the fountain or pavilion chosen in its
            // place) and a bench (or what the first-purchase gift brings: its lantern), where a new player sees them.
            // A slot's special decoration is drawn larger than a place: a little higher up, so it stands clear above the one below.
            new(1, SchoolMapCampaignLayout.Place(1, -1, 5) + kSlotLift, ["Shrub"]),
            new(2, SchoolMapCampaignLayout.Place(1, 1, 5) + kSlotLift, ["Bench"]),
        ], SchoolMapCampaignLayout.Slots),
        taskSpots = With(new Dictionary<int, Vector2>
        {
            [101] = kFountain + new Vector2(0f, SchoolMapCampaignLayout.kMarkerRise), [102] = kGate + new Vector2(0f, 1.6f),
            [201] = kBakery + new Vector2(0f, 1.7f), [202] = kGarden + new Vector2(0f, SchoolMapCampaignLayout.kMarkerRise),
            [301] = kWorkshop + new Vector2(0f, 1.9f), [302] = kTower + new Vector2(0f, 2.4f),
        }, SchoolMapCampaignLayout.TaskSpots),
        life = SchoolMapLifeContent.Main,
    };

    static Dictionary<TKey, TValue> With<TKey, TValue>(Dictionary<TKey, TValue> placed, Func<IReadOnlyDictionary<TKey, TValue>, IEnumerable<KeyValuePair<TKey, TValue>>> more)
        where TKey : notnull
    {
        foreach (var (k, v) in more(placed).ToList()) placed[k] = v;
        return placed;
    }

    static T[] With<T>(T[] placed, Func<IEnumerable<T>, IEnumerable<T>> more) => [.. placed, .. more(placed)];
}
