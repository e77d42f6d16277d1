/*
 * Checks where shapes hung under turned or mirrored joints land in the window, by reading the
 * engine's draw commands. The constructor gives a headless host a camera, one helper builds a
 * root, joint and limb chain, and another steps a frame and reduces that limb's commands to a
 * pixel rectangle and counts. Set transforms and outline before that step, since the commands are
 * read right after it.
 */
using System.Numerics;
using Solvane.Engine.Hosting;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace Solvane.Engine.Tests;

/// <summary>Shapes under turned joints: a limb hung below a joint swings with it, mirrored parents included.</summary>
public sealed class ShapeRendererTests
{
    // 400 px for 20 world units: 20 px a unit, the world's origin at the window's centre, y up.
    readonly HeadlessHost mHost = new(new EngineOptions { ScreenWidth = 400, ScreenHeight = 400 });

    public ShapeRendererTests()
    {
        var cam = mHost.Engine.CreateNode("Camera").AddComponent<Camera>();
        // The size is half the visible height, so 400 px / (2 × 10) gives the 20 px a unit that
        // the expected values and ToWindow rely on; change one and the others must follow.
        cam.OrthographicSize = 10f;
        mHost.Engine.MainCamera = cam;
    }

    /// <summary>A joint at the origin with a 0.2 × 2 limb hanging below it (its centre one unit down).</summary>
    (Node root, Node joint, ShapeRenderer limb) Limb(ShapeKind kind = ShapeKind.Rect)
    {
        var root = mHost.Engine.CreateNode("Figure");
        var joint = new Node("Joint", root);
        var limbNode = new Node("Limb", joint) { LocalPosition = new Vector3(0f, -1f, 0f) };
        var limb = limbNode.AddComponent<ShapeRenderer>();
        limb.Shape = kind;
        limb.Size = new Vector2(0.2f, 2f);
        return (root, joint, limb);
    }

    Rect Drawn(ShapeRenderer s, out int triangles, out int rects)
    {
        mHost.StepTime(0.016f);
        triangles = rects = 0;
        // The corners start inverted so that the first matching command sets both.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (ref readonly var c in mHost.DrawList.Commands)
        {
            if (c.NodeId != s.Node.InstanceId) continue;
            if (c.Kind == DrawCommandKind.Triangle) triangles++;
            else if (c.Kind == DrawCommandKind.FilledRect) rects++;
            else continue;
            min = Vector2.Min(min, c.Rect.Position);
            max = Vector2.Max(max, c.Rect.Position + c.Rect.Size);
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// Expected values follow from the limb's centre (0, -1) and its 4 × 40 px size. At 90 degrees
    /// the centre turns to (1, 0), which is 200 + 20 = 220 px across and 200 px down, and width and
    /// height swap; mirroring the root in x gives (-1, 0), so 180 px.
    /// </summary>
    [Theory]
    // Turning the joint counter-clockwise swings the limb's far end to the right; a mirrored figure swings it left.
    [InlineData(0f, 1f, 200f, 220f, 4f, 40f)]
    [InlineData(90f, 1f, 220f, 200f, 40f, 4f)]
    [InlineData(-90f, 1f, 180f, 200f, 40f, 4f)]
    [InlineData(90f, -1f, 180f, 200f, 40f, 4f)]
    [InlineData(180f, 1f, 200f, 180f, 4f, 40f)]
    public void A_limb_below_a_turned_joint_is_drawn_where_the_turn_takes_it(float degrees, float mirror, float x, float y, float width, float height)
    {
        var (root, joint, limb) = Limb();
        root.LocalScale = new Vector3(mirror, 1f, 1f);
        joint.LocalEulerAngles = new Vector3(0f, 0f, degrees);
        var r = Drawn(limb, out _, out _);
        Assert.Equal(x, r.X + r.Width / 2f, 1);
        Assert.Equal(y, r.Y + r.Height / 2f, 1);
        Assert.Equal(width, r.Width, 1);
        Assert.Equal(height, r.Height, 1);
        Assert.Equal(r, ToWindow(limb.WorldBounds), new RectNear(0.5f));
    }

    [Fact]
    public void A_half_turned_rect_is_two_triangles_of_its_own_area_and_its_outline_grows_it_by_its_pixels()
    {
        var (_, joint, limb) = Limb();
        joint.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        limb.OutlinePixels = 2f;
        Drawn(limb, out int triangles, out int rects);
        Assert.Equal((4, 0), (triangles, rects));
        var areas = new List<float>();
        // Half the absolute cross product of two edges is a triangle's area whichever way it
        // winds. The list keeps draw order, which the sums below depend on.
        foreach (ref readonly var c in mHost.DrawList.Commands)
            if (c.NodeId == limb.Node.InstanceId) areas.Add(MathF.Abs(Cross(c.P1 - c.P0, c.P2 - c.P0)) / 2f);
        // Outline first: (4 + 4) × (40 + 4) px, then the limb itself: 4 × 40 px.
        Assert.Equal(8f * 44f, areas[0] + areas[1], 1);
        Assert.Equal(4f * 40f, areas[2] + areas[3], 1);
    }

    [Fact]
    public void An_unturned_shape_stays_one_filled_rect_and_a_turned_ellipse_keeps_its_segments()
    {
        var (_, _, limb) = Limb();
        Drawn(limb, out int triangles, out int rects);
        Assert.Equal((0, 1), (triangles, rects));
        // The first limb still belongs to the same host, but filtering by node id keeps its
        // commands out of this count.
        var (_, joint2, round) = Limb(ShapeKind.Ellipse);
        joint2.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        Drawn(round, out triangles, out _);
        Assert.Equal(24, triangles);
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// World y points up and window y down, so YMax becomes the top edge: an unturned limb spanning
    /// y -2 to 0 maps to 200 to 240 px.
    /// </summary>
    static Rect ToWindow(Rect world) =>
        Rect.FromMinMax(new Vector2(200f + world.XMin * 20f, 200f - world.YMax * 20f), new Vector2(200f + world.XMax * 20f, 200f - world.YMin * 20f));

    sealed class RectNear(float tolerance) : IEqualityComparer<Rect>
    {
        public bool Equals(Rect a, Rect b) =>
            MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance &&
            MathF.Abs(a.Width - b.Width) <= tolerance && MathF.Abs(a.Height - b.Height) <= tolerance;
        /// <summary>
        /// Equality within a tolerance is not transitive, so a constant is used to keep near-equal
        /// rects at equal hashes.
        /// </summary>
        public int GetHashCode(Rect r) => 0;
    }
}
