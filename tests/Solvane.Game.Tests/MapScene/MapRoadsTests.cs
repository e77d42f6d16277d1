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
}
