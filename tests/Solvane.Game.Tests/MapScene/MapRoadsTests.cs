using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.World;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>
/// Where things stand on the map as a player sees them, by what their pictures draw (their opaque pixels): the cars'
/// roads run clear of every place and decoration, no place stands in front of the gate's door, and the places leave
/// the middle of the path up the map free for the people who walk it.
/// </summary>
public sealed class MapRoadsTests
{
    static SchoolScene Scene(TestGame g) => g.services.Get<SchoolScene>();

    /// <summary>The world box of what a sprite draws: its picture's opaque pixels, where the renderer puts them.</summary>
    static Rect? Drawn(SpriteRenderer r)
    {
        if (r.Sprite is not { IsPlaceholder: false } sprite || !r.Node.ActiveInHierarchy) return null;
        var t = sprite.Texture;
        var region = sprite.Region;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = (int)region.Y; y < (int)region.YMax; y++)
            for (int x = (int)region.X; x < (int)region.XMax; x++)
                if (t.GetPixel(x, y).A > 0.25f)
                {
                    x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                    y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                }
        if (x1 < 0) return null;
        var b = r.WorldBounds;
        float u0 = (x0 - region.X) / region.Width, u1 = (x1 + 1 - region.X) / region.Width;
        float v0 = (y0 - region.Y) / region.Height, v1 = (y1 + 1 - region.Y) / region.Height;
        // Texture rows run down the picture, world y runs up.
        return Rect.FromMinMax(new Vector2(b.XMin + u0 * b.Width, b.YMax - v1 * b.Height), new Vector2(b.XMin + u1 * b.Width, b.YMax - v0 * b.Height));
    }

    static Rect? DrawnUnder(Node node)
    {
        var renderers = new List<SpriteRenderer>();
        node.GetComponentsInChildren(renderers);
        Rect? all = null;
        foreach (var r in renderers)
            if (Drawn(r) is { } d) all = all is { } a ? Rect.FromMinMax(Vector2.Min(a.Min, d.Min), Vector2.Max(a.Max, d.Max)) : d;
        return all;
    }

    static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>Every place a map task builds, every hand-placed part and every slot's decoration, as drawn now.</summary>
    static List<(string what, Rect box)> Places(TestGame g)
    {
        var map = Scene(g).map;
        var places = new List<(string, Rect)>();
        foreach (var part in map.description.parts)
            if (map.GetManifest(part.name) is { } node && DrawnUnder(node) is { } box) places.Add(($"the place {part.name}", box));
        var renderers = new List<SpriteRenderer>();
        foreach (var slot in map.description.slots)
        {
            if (map.GetManifest(slot.id.ToString()) is not { } node) continue;
            // Each decoration of a slot on its own: a slot may hold one on each side of the path.
            renderers.Clear();
            node.GetComponentsInChildren(renderers);
            foreach (var r in renderers)
                if (Drawn(r) is { } box) places.Add(($"slot {slot.id}'s {r.Sprite!.Name}", box));
        }
        return places;
    }

    /// <summary>A map whose every task is done (its places built) or none is (building sites): both ways every place stands as drawn.</summary>
    public static TheoryData<bool> Built() => [false, true];

    static TestGame Map(bool built)
    {
        var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var map = Scene(g).map;
        if (built)
            foreach (var part in map.description.parts)
                map.GetPart(part.name)?.TransitState(part.states[^1], null, immediate: true);
        g.host.StepSeconds(2f);
        return g;
    }

    /// <summary>The delivery van's drawing, wherever it is now (parked, or lent to the traffic under the map's root).</summary>
    static Solvane.Engine.Animation.SkeletonAnimation Van(MBSchoolMap map)
    {
        var all = new List<Solvane.Engine.Animation.SkeletonAnimation>();
        map.Node.GetComponentsInChildren(all);
        return all.Single(s => s.Node.Name == "car_72002");
    }

    [Theory]
    [MemberData(nameof(Built))]
    public void Cars_drive_their_roads_clear_of_every_place_and_decoration(bool built)
    {
        using var g = Map(built);
        var map = Scene(g).map;
        // The parked van, the largest car, parked or driving off: its picture's box around its wheels' point, on a road.
        var van = Van(map).Node;
        var vanBox = DrawnUnder(van) ?? throw new Xunit.Sdk.XunitException("the van draws no picture");
        var wheels = new Vector2(van.Position.X, van.Position.Y);
        var roadPoints = map.description.life!.waypointGroups.Where(w => w.points.Any(p => p.anchor == "start")).SelectMany(w => w.points).ToList();
        Assert.True(roadPoints.Any(p => MathF.Abs(p.pos.Y - wheels.Y) < 0.05f), $"the van at {wheels} is on no road");
        Assert.True(vanBox.XMin < wheels.X && wheels.X < vanBox.XMax && MathF.Abs(vanBox.YMin - wheels.Y) < 0.3f, $"the van's picture {vanBox} is not drawn at its wheels {wheels}");
        var places = Places(g);
        Assert.True(places.Count > 100, $"only {places.Count} places drew a picture");
        int roads = 0;
        foreach (var group in map.description.life!.waypointGroups.Where(w => w.points.Any(p => p.anchor == "start")))
            foreach (var from in group.points)
                foreach (var link in from.links)
                {
                    var to = group.points.First(p => p.name == link);
                    roads++;
                    // The whole stretch the car's body sweeps between the two points.
                    var a = vanBox.Min - wheels + Vector2.Min(from.pos, to.pos);
                    var b = vanBox.Max - wheels + Vector2.Max(from.pos, to.pos);
                    var swept = Rect.FromMinMax(a, b);
                    foreach (var (what, box) in places)
                        Assert.False(Overlap(swept, box), $"a car from {from.name} to {to.name} {swept} drives through {what} {box}");
                }
        Assert.True(roads >= 4, "the map has hardly a road");
    }

    [Theory]
    [MemberData(nameof(Built))]
    public void No_place_or_decoration_stands_in_front_of_the_gate_s_door(bool built)
    {
        using var g = Map(built);
        var map = Scene(g).map;
        var door = DrawnUnder(map.GetManifest("Gate")!) ?? throw new Xunit.Sdk.XunitException("the gate draws no picture");
        foreach (var (what, box) in Places(g).Where(p => p.what != "the place Gate"))
            Assert.False(Overlap(door, box), $"{what} {box} stands in front of the gate's door {door}");
    }

    /// <summary>The path's middle, where people walk up the map: a little under half the path's width.</summary>
    const float kWalkHalf = 0.35f;

    [Theory]
    [MemberData(nameof(Built))]
    public void The_places_leave_the_middle_of_the_path_free(bool built)
    {
        using var g = Map(built);
        var map = Scene(g).map;
        // The gate is the path's own door.
        foreach (var (what, box) in Places(g).Where(p => p.what != "the place Gate"))
            Assert.False(box.XMin < kWalkHalf && -kWalkHalf < box.XMax, $"{what} {box} stands on the middle of the path");
    }

    /// <summary>
    /// An area's title stands clear above its places and decorations, every decoration a slot can hold put in it: a
    /// decoration's top keeps a gap below the title's letters, never touching them.
    /// </summary>
    [Fact]
    public void An_area_s_title_stands_clear_of_its_places_and_every_decoration_its_slots_can_hold()
    {
        using var g = Map(built: true);
        var scene = Scene(g);
        var map = scene.map;
        var cam = scene.mainCamera;
        Rect Title(int area)
        {
            var label = map.Node.Find($"Area{area}/Name")!.GetComponent<WorldLabel>()!;
            var px = MapLabelLayout.ScreenBox(cam, label);
            float w = px.Width * cam.UnitsPerPixel, h = label.Height * MathF.Abs(label.Node.LossyScale.Y);
            var at = new Vector2(label.Node.Position.X, label.Node.Position.Y);
            return Rect.FromMinMax(at - new Vector2(w / 2f, h / 2f), at + new Vector2(w / 2f, h / 2f));
        }
        const float kGap = 0.12f;
        var touching = new List<string>();
        void Check(string when)
        {
            foreach (var (what, area, box) in PlacesByArea(g).Where(p => p.area > 0))
            {
                var t = Title(area);
                var grown = Rect.FromMinMax(t.Min - new Vector2(kGap), t.Max + new Vector2(kGap));
                if (Overlap(box, grown)) touching.Add($"{when}: {what} {box} touches area {area}'s title {t}");
            }
        }
        Check("as built");
        var decos = g.game!.GetManager<SchoolMan>()!.decoData;
        foreach (var row in map.decoMan.rowSource().ToList())
        {
            decos.ReplaceDeco(row.SlotId, row.Id, false, unlock: true, force: true, immediate: true);
            g.StepUntil(() => map.decoMan.GetShownDeco(row.SlotId) is { isLoading: false }, what: $"{row.PrefabName} shown in slot {row.SlotId}");
            Check($"with {row.PrefabName} in slot {row.SlotId}");
        }
        Assert.True(touching.Count == 0, $"{touching.Count}: " + string.Join("; ", touching.Distinct()));
    }

    /// <summary>
    /// What each picture of the art list shows, by its recipe: the kind of place drawn with the thing on it ("lamp" and
    /// its lantern), or the icon its first layer draws.
    /// </summary>
    static readonly Lazy<Dictionary<string, string>> kThings = new(() =>
    {
        var path = Path.Combine(SolvaneMerge.Tests.Tables.ShippedArtTests.RepoRoot(), "content", "art", "icons.json");
        var groups = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path), SolvaneMerge.Tests.Tables.ShippedArtTests.kJson).RootElement.GetProperty("groups");
        var things = new Dictionary<string, string>();
        foreach (var group in groups.EnumerateObject())
            foreach (var picture in group.Value.EnumerateObject())
            {
                var recipe = picture.Value;
                string place = recipe.TryGetProperty("place", out var p) ? p.GetString() + " with " : "";
                if (recipe.TryGetProperty("layers", out var layers) && layers.GetArrayLength() > 0) recipe = layers[0];
                if (recipe.TryGetProperty("icon", out var icon)) things[$"{group.Name}/{picture.Name}"] = place + icon.GetString();
            }
        return things;
    });

    /// <summary>The things the pictures drawn under a node show.</summary>
    static HashSet<string> Looks(Node node)
    {
        var renderers = new List<SpriteRenderer>();
        node.GetComponentsInChildren(renderers);
        return renderers.Where(r => r.Node.ActiveInHierarchy && r.Sprite is { IsPlaceholder: false })
            .Select(r => kThings.Value.TryGetValue(r.Sprite!.Name, out var thing) ? thing : r.Sprite!.Name).ToHashSet();
    }

    /// <summary>
    /// No decoration a slot can hold shows the thing a place of its area shows once built: no second fountain beside
    /// the one the area's first task mends, no second lantern on a post beside the one a task hangs.
    /// </summary>
    [Fact]
    public void No_decoration_a_slot_can_hold_shows_what_a_place_of_its_area_shows()
    {
        using var g = Map(built: true);
        var map = Scene(g).map;
        var decos = g.game!.GetManager<SchoolMan>()!.decoData;
        var twice = new List<string>();
        foreach (var row in map.decoMan.rowSource().ToList())
        {
            decos.ReplaceDeco(row.SlotId, row.Id, false, unlock: true, force: true, immediate: true);
            g.StepUntil(() => map.decoMan.GetShownDeco(row.SlotId) is { isLoading: false }, what: $"{row.PrefabName} shown in slot {row.SlotId}");
            var slot = map.decoMan.GetSlotTransform(row.SlotId)!;
            int area = map.AreaAt(new Vector2(slot.Position.X, slot.Position.Y));
            var shows = Looks(slot);
            Assert.NotEmpty(shows);
            foreach (var part in map.description.parts.Where(p => p.area == area))
                foreach (var look in Looks(map.GetManifest(part.name)!).Intersect(shows))
                    twice.Add($"{row.PrefabName} in slot {row.SlotId} shows {look}, as {part.name} does");
        }
        Assert.True(twice.Count == 0, string.Join("; ", twice));
    }

    /// <summary>
    /// No place or decoration reaches onto the path as it is drawn (its rim may meet the path's edge), while the tasks
    /// are building sites and once built, the gate aside: the path is the way up the map, not a place's yard.
    /// </summary>
    [Theory]
    [MemberData(nameof(Built))]
    public void No_place_reaches_onto_the_path(bool built)
    {
        using var g = Map(built);
        var map = Scene(g).map;
        var path = DrawnUnder(map.GetManifest("Area1")!.Find("Path")!) ?? throw new Xunit.Sdk.XunitException("the path draws nothing");
        // A place's rim may meet the path's edge: the path's own border.
        const float kRim = 0.12f;
        var onto = Places(g).Where(p => p.what != "the place Gate" && p.box.XMin < path.XMax - kRim && path.XMin + kRim < p.box.XMax)
            .Select(p => $"{p.what} {p.box}").ToList();
        Assert.True(onto.Count == 0, $"{onto.Count} reach onto the path {path}: " + string.Join("; ", onto));
    }

    /// <summary>The area a point of the map lies in.</summary>
    static int AreaAt(MBSchoolMap map, Vector2 at) =>
        map.description.areas.FirstOrDefault(a => MathF.Abs(at.Y - a.center.Y) <= a.size.Y / 2 && MathF.Abs(at.X - a.center.X) <= a.size.X / 2)?.id ?? 0;

    /// <summary>The places of the map as drawn now, each with its area.</summary>
    static List<(string what, int area, Rect box)> PlacesByArea(TestGame g)
    {
        var map = Scene(g).map;
        return Places(g).Select(p => (p.what, AreaAt(map, p.box.Center), p.box)).ToList();
    }

    /// <summary>How far two pictures' opaque boxes may reach into each other: a blade of grass at a patch's rim.</summary>
    const float kTouch = 0.06f;

    static bool Cover(Rect a, Rect b) =>
        a.XMin < b.XMax - kTouch && b.XMin < a.XMax - kTouch && a.YMin < b.YMax - kTouch && b.YMin < a.YMax - kTouch;

    static void NoTwoCover(IReadOnlyList<(string what, int area, Rect box)> places, string when)
    {
        var clashes = new List<string>();
        for (int i = 0; i < places.Count; i++)
            for (int j = i + 1; j < places.Count; j++)
                if (places[i].area == places[j].area && Cover(places[i].box, places[j].box))
                    clashes.Add($"{places[i].what} {places[i].box} and {places[j].what} {places[j].box}");
        Assert.True(clashes.Count == 0, $"{when}, in one area {clashes.Count} pairs stand on one another: " + string.Join("; ", clashes));
    }

    /// <summary>
    /// No two places, parts or decorations of an area stand on one another, while the tasks are building sites and once
    /// they are built, with each slot's plain decorations and with every decoration the slot can hold put in it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Built))]
    public void No_two_places_or_decorations_of_an_area_stand_on_one_another(bool built)
    {
        using var g = Map(built);
        NoTwoCover(PlacesByArea(g), built ? "built" : "as sites");
        var map = Scene(g).map;
        var decos = g.game!.GetManager<SchoolMan>()!.decoData;
        var rows = map.decoMan.rowSource().ToList();
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            decos.ReplaceDeco(row.SlotId, row.Id, false, unlock: true, force: true, immediate: true);
            g.StepUntil(() => map.decoMan.GetShownDeco(row.SlotId) is { isLoading: false }, what: $"{row.PrefabName} shown in slot {row.SlotId}");
            var places = PlacesByArea(g);
            NoTwoCover(places, $"with {row.PrefabName} in slot {row.SlotId}");
            foreach (var (what, _, box) in places.Where(p => p.what.StartsWith($"slot {row.SlotId}'s")))
                Assert.False(box.XMin < kWalkHalf && -kWalkHalf < box.XMax, $"{what} {box} stands on the middle of the path");
        }
    }

    /// <summary>
    /// Each area framed as the game frames it at the map's start size, on a phone's portrait screen: every place,
    /// decoration and task marker of the area stands in the middle the menu leaves free, none under the entries at the
    /// edges.
    /// </summary>
    [Fact]
    public void Framed_at_the_start_size_every_place_and_marker_of_an_area_stands_clear_of_the_menu()
    {
        using var g = Map(built: true);
        var map = Scene(g).map;
        var desc = map.description;
        float halfH = SchoolMapCampaignLayout.kStartCameraSize, halfW = halfH * MapMenuEdges.kPortraitAspect;
        var free = MapMenuEdges.FreeFraction;
        Rect FreeOn(int area)
        {
            var at = desc.anchors[$"CameraArea{area}"];
            var min = at - new Vector2(halfW, halfH);
            return Rect.FromMinMax(min + new Vector2(free.XMin * 2 * halfW, free.YMin * 2 * halfH), min + new Vector2(free.XMax * 2 * halfW, free.YMax * 2 * halfH));
        }
        var things = PlacesByArea(g).ToList();
        foreach (var (task, spot) in desc.taskSpots)
            things.Add(($"task {task}'s marker", task / 100, Rect.FromMinMax(spot - new Vector2(SchoolScene.kMarkerHalf), spot + new Vector2(SchoolScene.kMarkerHalf))));
        var under = things.Where(t => t.area > 0 && !(FreeOn(t.area) is var f && t.box.XMin >= f.XMin - 0.01f && t.box.XMax <= f.XMax + 0.01f
            && t.box.YMin >= f.YMin - 0.01f && t.box.YMax <= f.YMax + 0.01f)).Select(t => $"{t.what} {t.box} (area {t.area}, free {FreeOn(t.area)})").ToList();
        Assert.True(under.Count == 0, $"{under.Count} stand under the menu: " + string.Join("; ", under));
    }

    /// <summary>
    /// What of an area a view of the map centred at <paramref name="at"/> shows under the menu: its places, decorations
    /// and task markers (the marker of the task that opens the next area among them) standing in the view but not whole
    /// in the middle the menu leaves free. With <paramref name="sidesOnly"/> only the side lanes count (a window's card
    /// covers the view's foot).
    /// </summary>
    internal static List<string> UnderTheMenu(TestGame g, int area, Vector2 at, bool sidesOnly = false)
    {
        var scene = Scene(g);
        var desc = scene.map.description;
        float halfH = scene.mainCamera.OrthographicSize, halfW = halfH * scene.mainCamera.Aspect;
        var free = MapMenuEdges.FreeFraction;
        var min = at - new Vector2(halfW, halfH);
        var view = Rect.FromMinMax(min, at + new Vector2(halfW, halfH));
        var clear = Rect.FromMinMax(min + new Vector2(free.XMin * 2 * halfW, free.YMin * 2 * halfH), min + new Vector2(free.XMax * 2 * halfW, free.YMax * 2 * halfH));
        var things = PlacesByArea(g).Where(t => t.area == area).Select(t => (t.what, t.box)).ToList();
        Rect Marker(Vector2 spot) => Rect.FromMinMax(spot - new Vector2(SchoolScene.kMarkerHalf), spot + new Vector2(SchoolScene.kMarkerHalf));
        foreach (var (task, spot) in desc.taskSpots.Where(t => t.Key / 100 == area)) things.Add(($"task {task}'s marker", Marker(spot)));
        if (desc.areas.FirstOrDefault(a => a.id == area + 1) is { } next) things.Add(($"area {next.id}'s task marker", Marker(MBSchoolMap.AreaTaskSpot(next))));
        const float e = 0.01f;
        bool Inside(Rect b) => b.XMin >= clear.XMin - e && b.XMax <= clear.XMax + e && (sidesOnly || (b.YMin >= clear.YMin - e && b.YMax <= clear.YMax + e));
        return things.Where(t => Overlap(t.box, view) && !Inside(t.box)).Select(t => $"{t.what} {t.box} (free {clear})").ToList();
    }

    /// <summary>
    /// Where people stand and walk, a story's speakers among them: every role's place and every point of the walks
    /// (with the way between two linked points) is on the ground, on none of the map's places or decorations (a foot
    /// at a picture's lower rim stands in front of it), while they are building sites and once built.
    /// </summary>
    [Theory]
    [MemberData(nameof(Built))]
    public void People_stand_and_walk_on_the_ground_not_on_a_place(bool built)
    {
        using var g = Map(built);
        var life = Scene(g).map.description.life!;
        var places = Places(g).Where(p => p.what != "the place Gate").ToList();
        const float kRim = 0.35f;
        var on = new List<string>();
        void At(string who, Vector2 feet)
        {
            foreach (var (what, box) in places)
                if (feet.X > box.XMin && feet.X < box.XMax && feet.Y > box.YMin + kRim && feet.Y < box.YMax)
                    on.Add($"{who} at {feet} on {what} {box}");
        }
        foreach (var pos in life.rolePositions) At($"the role place {pos.name}", pos.pos);
        foreach (var group in life.waypointGroups.Where(w => !w.points.Any(p => p.anchor == "start")))
            foreach (var from in group.points)
            {
                At($"the walk point {from.name}", from.pos);
                foreach (var link in from.links)
                {
                    var to = group.points.First(p => p.name == link).pos;
                    for (int i = 1; i < 10; i++) At($"the walk from {from.name} to {link}", Vector2.Lerp(from.pos, to, i / 10f));
                }
            }
        Assert.True(on.Count == 0, $"{on.Count} stand on a place: " + string.Join("; ", on.Distinct()));
    }

    /// <summary>
    /// Each area's story, as it frames its area (its camera anchor at the story's size): every speaker it places on the
    /// map stands in that view, across its middle and above the story's box at the screen's foot.
    /// </summary>
    [Fact]
    public void Each_area_story_places_its_speakers_where_its_view_shows_them_above_the_box()
    {
        using var g = Map(built: true);
        var scene = Scene(g);
        var desc = scene.map.description;
        var configs = g.game!.configMan!;
        float halfH = scene.defaultCameraSize, halfW = halfH * scene.mainCamera.Aspect;
        var hidden = new List<string>();
        int seen = 0;
        foreach (var area in desc.areas)
        {
            var plot = configs.GetOnePlotConfigByFilter(p => p.Id == area.id);
            if (plot is not { Camera.Length: > 0 }) continue;
            var at = desc.anchors[plot.Camera];
            foreach (var npc in plot.Npc)
            {
                string name = npc[(npc.IndexOf(':') + 1)..];
                var pos = desc.life!.rolePositions.Single(r => r.name == name).pos;
                seen++;
                // The box and its portraits take the screen's lowest quarter; the top bar and Skip its top edge.
                if (MathF.Abs(pos.X - at.X) > halfW * 0.7f || pos.Y < at.Y - halfH * 0.45f || pos.Y > at.Y + halfH * 0.7f)
                    hidden.Add($"area {area.id}'s story places {npc} at {pos}, out of its view around {at}");
            }
        }
        Assert.True(seen >= desc.areas.Count, $"only {seen} speakers placed");
        Assert.True(hidden.Count == 0, string.Join("; ", hidden));
    }

    /// <summary>
    /// Each area's story plays as its second task is handed in: the place that task has just built (at its marker)
    /// stands in the story's view, above the box at the screen's foot.
    /// </summary>
    [Fact]
    public void Each_area_story_shows_the_place_its_hand_in_built_above_the_box()
    {
        using var g = Map(built: true);
        var scene = Scene(g);
        var desc = scene.map.description;
        var configs = g.game!.configMan!;
        float halfH = scene.defaultCameraSize;
        var covered = new List<string>();
        foreach (var area in desc.areas)
        {
            var plot = configs.GetOnePlotConfigByFilter(p => p.Id == area.id);
            if (plot is not { Camera.Length: > 0 } || !desc.taskSpots.TryGetValue(area.id * 100 + 2, out var built)) continue;
            var at = scene.InRange(desc.anchors[plot.Camera], halfH);
            float boxTop = at.Y - halfH * 0.5f;
            if (built.Y - SchoolScene.kMarkerHalf < boxTop || built.Y + SchoolScene.kMarkerHalf > at.Y + halfH)
                covered.Add($"area {area.id}'s story at {at} shows task {area.id * 100 + 2}'s place at {built} under its box (top {boxTop})");
        }
        Assert.True(covered.Count == 0, string.Join("; ", covered));
    }

    /// <summary>Every task of the map with its marker, and every area's opening task (as the negative area id).</summary>
    public static TheoryData<int> TaskSpots()
    {
        var data = new TheoryData<int>();
        foreach (var id in SchoolMapContent.Main.taskSpots.Keys.Order()) data.Add(id);
        foreach (var area in SchoolMapContent.Main.areas.Where(a => a.id > 1)) data.Add(-area.id);
        return data;
    }

    static Vector2 SpotOf(MBSchoolMap map, int task) =>
        task > 0 ? map.description.taskSpots[task] : MBSchoolMap.AreaTaskSpot(map.description.areas.Single(a => a.id == -task));

    /// <summary>
    /// Where the camera goes to show a task, at the map's start size: for its hand-in, the task's area with all its
    /// places, decorations and markers (the ones the hand-in brings) clear of the menu; for its window, the task's marker
    /// above the card, the area's places clear of the side lanes. From any camera place the player left the map at.
    /// </summary>
    [Theory]
    [MemberData(nameof(TaskSpots))]
    public void A_task_s_hand_in_and_its_window_show_its_area_clear_of_the_menu(int task)
    {
        using var g = Map(built: true);
        var scene = Scene(g);
        var spot = SpotOf(scene.map, task);
        int area = scene.map.AreaAt(spot);
        float size = scene.mainCamera.OrthographicSize;
        Assert.Equal(SchoolMapCampaignLayout.kStartCameraSize, size);
        var handIn = scene.SpotView(spot, size);
        var under = UnderTheMenu(g, area, handIn);
        Assert.True(under.Count == 0, $"handing in {task} at {handIn}, {under.Count} stand under the menu: " + string.Join("; ", under));
        var window = scene.SpotView(spot, size, spot.Y - size * TaskCamera.kSpotAboveCentre);
        under = UnderTheMenu(g, area, window, sidesOnly: true);
        Assert.True(under.Count == 0, $"with {task}'s window at {window}, {under.Count} stand under the side lanes: " + string.Join("; ", under));
        var marker = UnderTheMenu(g, area, window).Where(u => u.StartsWith(task > 0 ? $"task {task}'s marker" : $"area {-task}'s")).ToList();
        Assert.True(marker.Count == 0, $"with its window open, {string.Join("; ", marker)}");
    }

    /// <summary>
    /// Each area seen as the game frames it: every place and decoration of the area is drawn over the area's ground,
    /// none under it (a place drawn by a skeleton rig, the Library's workshop, takes the parts' layer like the others).
    /// </summary>
    [Fact]
    public void Every_place_is_drawn_over_its_area_s_ground()
    {
        using var g = Map(built: true);
        var scene = Scene(g);
        var map = scene.map;
        var cam = scene.mainCamera!.Node;
        int looked = 0;
        foreach (var area in map.description.areas)
        {
            var at = map.description.anchors[$"CameraArea{area.id}"];
            cam.Position = new Vector3(at, cam.Position.Z);
            g.StepUntilStill(() => cam.Position, "the camera standing on the area");
            var commands = g.host.Engine.DrawList.Commands;
            var groundIds = new HashSet<int>();
            void Under(Node n) { groundIds.Add(n.InstanceId); for (int i = 0; i < n.ChildCount; i++) Under(n.GetChild(i)); }
            Under(map.GetManifest($"Area{area.id}")!);
            int ground = -1;
            for (int i = 0; i < commands.Length && ground < 0; i++)
                if (groundIds.Contains(commands[i].NodeId)) ground = i;
            Assert.True(ground >= 0, $"area {area.id}'s ground is not drawn when the game frames it");
            foreach (var part in map.description.parts.Where(p => p.area == area.id))
            {
                var ids = new HashSet<int>();
                var renderers = new List<SpriteRenderer>();
                map.GetManifest(part.name)!.GetComponentsInChildren(renderers);
                foreach (var r in renderers.Where(r => r.Node.ActiveInHierarchy)) ids.Add(r.Node.InstanceId);
                for (int i = 0; i < commands.Length; i++)
                    if (ids.Contains(commands[i].NodeId))
                    {
                        looked++;
                        Assert.True(i > ground, $"{part.name} of area {area.id} is drawn under the area's ground");
                    }
            }
        }
        Assert.True(looked > 100, $"only {looked} pictures of places were drawn");
    }

    /// <summary>A buff's icon on the map (the bakery's fresh bread) stands inside the picture of the place it belongs to, not floating over it.</summary>
    [Fact]
    public void A_buff_s_icon_stands_inside_its_place_s_picture()
    {
        using var g = Map(built: true);
        var map = Scene(g).map;
        var display = map.GetBuffDisplay(89001)!;
        var icon = display.states[0].buffStateIcon!;
        icon.SetActive(true);
        g.host.Step(1);
        var drawn = Drawn(icon.GetComponent<SpriteRenderer>()!) ?? throw new Xunit.Sdk.XunitException("the bread icon draws nothing");
        // The place's own picture, the icon left out.
        icon.SetActive(false);
        var place = DrawnUnder(map.GetManifest("Bakery")!) ?? throw new Xunit.Sdk.XunitException("the bakery draws nothing");
        Assert.True(drawn.XMin >= place.XMin && drawn.XMax <= place.XMax && drawn.YMin >= place.YMin && drawn.YMax <= place.YMax,
            $"the bread icon {drawn} stands outside the bakery {place}");
    }

    [Fact]
    public void A_car_turned_to_drive_the_other_way_draws_its_picture_mirrored()
    {
        using var g = Map(built: false);
        var skeleton = Van(Scene(g).map);
        var body = skeleton.Node.GetComponentInChildren<SpriteRenderer>()!;
        float Facing()
        {
            g.host.Step(1);
            foreach (var c in g.host.Engine.DrawList.Commands)
                if (c.NodeId == body.Node.InstanceId && c.Texture == body.Sprite!.Texture) return MathF.Sign(c.Uv.Width);
            throw new Xunit.Sdk.XunitException("the van was not drawn");
        }
        skeleton.ScaleX = 1f;
        Assert.Equal(1f, Facing());
        skeleton.ScaleX = -1f;
        Assert.Equal(-1f, Facing());
    }

    /// <summary>
    /// The main role where a new player meets her (at the gate's open event, and there again once its first task is
    /// handed in): her whole figure, not only her feet, stands clear of every place's picture (the notice board beside
    /// her), so none is hidden behind her.
    /// </summary>
    [Fact]
    public void The_main_role_at_her_place_by_the_gate_covers_no_place()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        g.host.StepSeconds(2f);
        var main = Scene(g).map.life.mainRole!;
        void Check(string when)
        {
            var figure = ((MBLifeViewSkeletonImp)main.view!.agent!).view.skeleton!.Node;
            var body = DrawnUnder(figure) ?? throw new Xunit.Sdk.XunitException("the main role draws no picture");
            var covered = Places(g).Where(p => Overlap(body, p.box)).Select(p => $"{p.what} {p.box}").ToList();
            Assert.True(covered.Count == 0, $"{when}, she at {main.position} {body} covers " + string.Join("; ", covered));
        }
        Assert.Equal(1, main.activeEvent?.id);
        Check("at the gate's open event");
        var school = g.game!.GetManager<SchoolMan>()!;
        if (school.FindTaskById(101)!.state != Merge.MergeOrder.State.Finished)
        {
            MapTaskPlayTests.TapIcon(g, 101);
            g.host.Click(MapTaskPlayTests.Focus()!.toBoardButton.Node);
            g.StepUntilReady<GameMainMergeState>();
            MapTaskPlayTests.MakeItemsOnBoard(g, 101);
            UIUtility.TryLeaveMerge();
            g.StepUntilReady<GameSchoolState>();
        }
        MapTaskPlayTests.HandIn(g, 101);
        g.StepUntil(() => !UIManager.Instance.isBusy && !Scene(g).isPlayingTask, what: "the hand-in played");
        g.host.StepSeconds(2f);
        Check("after the gate's first hand-in");
    }

    /// <summary>
    /// The speakers the first two areas' stories stand on the map, seen at every line as the player taps through the
    /// stories their hand-ins play: each whole figure and the name at its feet stand clear of every place's picture
    /// (the gate's scaffolds, the bakery and its loaves), so no one hides a place or reads as standing on it.
    /// </summary>
    [Fact]
    public void The_first_stories_speakers_and_their_names_cover_no_place()
    {
        using var g = TestGame.OnMap();
        var scene = Scene(g);
        var configs = g.game!.configMan!;
        var covered = new List<string>();
        var seen = new HashSet<string>();
        void Speakers(int plotId)
        {
            foreach (var npc in configs.GetOnePlotConfigByFilter(p => p.Id == plotId)!.Npc)
            {
                int role = int.Parse(npc.AsSpan(0, npc.IndexOf(':')), System.Globalization.CultureInfo.InvariantCulture);
                if (scene.map.life.objects.GetObj(role) is not LifeInMap { view.agent: MBLifeViewSkeletonImp agent } life) continue;
                // Where each stands once walked in to their place, as a player reading the line sees them (the way in
                // may pass in front of a place).
                g.StepUntil(() => !life.motor.isMoving, what: $"{npc} at their place");
                var figure = agent.view.skeleton!.Node;
                if (DrawnUnder(figure) is not { } body) continue;
                var name = figure.Parent!.GetComponentInChildren<WorldLabel>()!;
                seen.Add(npc);
                foreach (var (what, box) in Places(g))
                {
                    if (Overlap(body, box)) covered.Add($"story {plotId}: {npc} {body} covers {what} {box}");
                    if (Overlap(name.WorldBounds, box)) covered.Add($"story {plotId}: {npc}'s name {name.WorldBounds} lies on {what} {box}");
                }
            }
        }
        for (int id = 101; id <= 110; id++)
        {
            MapTaskPlayTests.PutItemsOnBoard(g, id);
            MapTaskPlayTests.HandIn(g, id, _ => Speakers(1));
        }
        // The area's reward, then its area task (the level it asks reached) opens the courtyard.
        g.StepUntil(() => UIManager.Instance.TryGetUI(UIConfig.UIAreaReward) is UIAreaReward { isOpen: true }, what: "the area's reward");
        g.host.Click(((UIAreaReward)UIManager.Instance.TryGetUI(UIConfig.UIAreaReward)!).btnCommit.Node);
        g.host.StepSeconds(3f);
        var level = g.game.GetManager<MergeLevelMan>()!;
        while (level.canLevelup)
        {
            var got = new List<RewardCommitData>();
            level.TryLevelup(got);
            foreach (var r in got) g.game.rewardMan!.CommitReward(r);
        }
        int areaTask = 1000000 + 2;
        g.StepUntil(() => scene.map.IsTaskMarked(areaTask), what: "the area task's marker");
        MapTaskPlayTests.HandIn(g, areaTask);
        // The new area's notice leads to its first task's window.
        MapTaskPlayTests.PutItemsOnBoard(g, 201);
        g.StepUntil(() => UIManager.Instance.TryGetUI(UIConfig.Get(nameof(UIAreaUnlock))) is UIAreaUnlock { isOpen: true, finishShown: true },
            what: "the new area's notice");
        g.host.Click(((UIAreaUnlock)UIManager.Instance.TryGetUI(UIConfig.Get(nameof(UIAreaUnlock)))!).btnFinish.Node);
        g.StepUntil(() => MapTaskPlayTests.Focus() is { goBlock.ActiveSelf: false } f && f.task?.id == 201, what: "the window of task 201");
        MapTaskPlayTests.HandIn(g, 201, _ => Speakers(2));
        MapTaskPlayTests.PutItemsOnBoard(g, 202);
        MapTaskPlayTests.HandIn(g, 202, _ => Speakers(2));
        Assert.Equal(["71001:SchoolEventPos1", "71002:RolePosArea1", "71002:SchoolEventPos2"], seen.Order());
        Assert.True(covered.Count == 0, string.Join("; ", covered.Distinct()));
    }

    /// <summary>
    /// Where each role shown on the map now is drawn, its figure and its name label, for every role the map's objects
    /// hold whose figure is not faded out.
    /// </summary>
    static List<(string who, Rect body, Rect name)> Figures(TestGame g, ISet<int>? only = null)
    {
        var shown = new List<(string, Rect, Rect)>();
        foreach (var obj in Scene(g).map.life.objects.GetObjEnumerator())
        {
            if (obj is not LifeInMap { view.agent: MBLifeViewSkeletonImp agent } life || agent.view.requestedAlpha <= 0f) continue;
            if (only != null && !only.Contains(life.id)) continue;
            var figure = agent.view.skeleton?.Node;
            // A car carries no name: only people count.
            if (figure?.Parent?.GetComponentInChildren<WorldLabel>() is not { } name || DrawnUnder(figure) is not { } body) continue;
            shown.Add(($"{life.typeId} ({name.Text})", body, name.WorldBounds));
        }
        return shown;
    }

    /// <summary>
    /// Every shown role's figure and name that covers a place's picture, or another shown role's figure or name.
    /// </summary>
    static IEnumerable<string> Clashes(TestGame g, List<(string what, Rect box)> places, string when, ISet<int>? only = null)
    {
        var figures = Figures(g, only);
        for (int i = 0; i < figures.Count; i++)
        {
            var (who, body, name) = figures[i];
            foreach (var (what, box) in places)
            {
                if (Overlap(body, box)) yield return $"{when}: {who} covers {what}";
                if (Overlap(name, box)) yield return $"{when}: {who}'s name lies on {what}";
            }
            for (int j = i + 1; j < figures.Count; j++)
            {
                var other = figures[j];
                if (Overlap(body, other.body) || Overlap(body, other.name) || Overlap(name, other.body) || Overlap(name, other.name))
                    yield return $"{when}: {who} and {other.who} stand on one another";
            }
        }
    }

    /// <summary>
    /// Back on the map after the first task, with two event roles that join the exercise unlocked: the gathering that
    /// greets the player in front of the gate keeps each figure and its name clear of every place's picture and of the
    /// others, from the first frame through the exercise and the fading out, and so does the main role staying on.
    /// </summary>
    [Fact]
    public void The_gathering_and_whoever_walks_in_after_it_stand_clear_of_every_place_and_of_each_other()
    {
        var store = new MemoryKeyValueStore();
        using (var first = TestGame.OnMap(store, TestGame.Tutorial.Skipped))
        {
            Assert.True(first.game!.GetManager<SchoolMan>()!.FinishTask(101, new List<RewardCommitData>()));
            foreach (var role in (ReadOnlySpan<int>)[71101, 71102]) first.game.GetManager<StudentMan>()!.UnlockStudent(role, global::GameAction.Cheat);
            Assert.True(first.game.archiveMan!.SendImmediately(false).isSuccess);
        }
        using var g = TestGame.OnMap(store, TestGame.Tutorial.Skipped);
        var life = Scene(g).map.life;
        // The gathering: the main role leading, her two companions and the two event roles on the stage.
        var gathered = life.objects.GetObjEnumerator().OfType<LifeInMap>().Where(l => l.fsm.state is LifeFSMStateGathering).Select(l => l.id).ToHashSet();
        Assert.Equal(5, gathered.Count);
        var places = Places(g);
        var clashes = new List<string>();
        float t = 0f;
        // Every tenth of a second through the exercise, the leaving and the main role's walk after it.
        for (int i = 0; i < 150; i++)
        {
            // Those who walk off on the map's walks have left the stage.
            var staged = life.objects.GetObjEnumerator().OfType<LifeInMap>()
                .Where(l => gathered.Contains(l.id) && l.fsm.state is not (LifeFSMStatePathPlan or LifeFSMStatePathRoute or LifeFSMStatePathVisit)).Select(l => l.id).ToHashSet();
            clashes.AddRange(Clashes(g, places, "in the gathering", staged));
            g.host.StepSeconds(0.1f);
            t += 0.1f;
        }
        Assert.DoesNotContain(life.objects.GetObjEnumerator().OfType<LifeInMap>(), l => l.fsm.state is LifeFSMStateGathering or LifeFSMStateGatheringEnd);
        Assert.True(clashes.Count == 0, string.Join("; ", clashes.Distinct()));
    }

    /// <summary>Each area's story, on a map of building sites and on one built.</summary>
    public static TheoryData<int, bool> AreaStories()
    {
        var data = new TheoryData<int, bool>();
        for (int area = 1; area <= SchoolMapCampaignLayout.kAreas; area++)
        {
            data.Add(area, false);
            data.Add(area, true);
        }
        return data;
    }

    /// <summary>
    /// Each area's story as the map plays it, line by line: every speaker it brings onto the map fades in and walks to
    /// its place, and from the first frame of the fade to the line's end its figure and its name stay clear of every
    /// place's picture and of the other speakers.
    /// </summary>
    [Theory]
    [MemberData(nameof(AreaStories))]
    public void Each_story_s_speakers_walk_in_and_stand_clear_of_every_place_and_of_each_other(int area, bool built)
    {
        using var g = Map(built);
        var places = Places(g);
        // The main role is elsewhere on the map, as she is when a story finds her: the story brings her in.
        var helper = Scene(g).helper;
        Assert.True(helper.SetRoleIdle(LifeInMapUtility.kMainRoleId, ObjDirection2D.Unknown, area == SchoolMapCampaignLayout.kAreas ? "StoryPos3" : $"StoryPos{SchoolMapCampaignLayout.kAreas}"));
        g.StepUntil(() => Scene(g).map.life.mainRole is { motor.isMoving: false }, what: "the main role away");
        int ends = 0;
        UIUtility.ShowPlot([area], () => ends++);
        var window = () => UIManager.Instance.TryGetUI(UIConfig.UIPlot) as UIPlot;
        var clashes = new List<string>();
        int line = 0, seen = 0;
        while (ends == 0)
        {
            // From the story's start: its speakers fade in as its box does.
            g.StepUntil(() =>
            {
                clashes.AddRange(Clashes(g, places, $"story {area} before line {line + 1}"));
                return ends > 0 || window() is { isOpen: true } w && w.player.isShown;
            }, what: $"line {line + 1} of story {area}");
            if (ends > 0) break;
            line++;
            // The line's speakers walk in: each frame of the walk, then once all stand at their places.
            g.StepUntil(() =>
            {
                clashes.AddRange(Clashes(g, places, $"story {area} line {line}"));
                return !Scene(g).map.life.objects.GetObjEnumerator().OfType<LifeInMap>().Any(l => l.motor.isMoving);
            }, what: $"the speakers of line {line} at their places");
            clashes.AddRange(Clashes(g, places, $"story {area} line {line}"));
            seen += Figures(g).Count;
            g.host.Click(window()!.player.btnNext.Node);
            g.host.Step();
        }
        Assert.True(seen > 0, $"story {area} showed nobody on the map");
        Assert.True(clashes.Count == 0, string.Join("; ", clashes.Distinct()));
    }
}
