/*
 * Draws one flat-coloured rectangle, diamond or ellipse per node. Record reads the node's world
 * matrix and takes one of two paths: an unturned shape goes through WorldBounds to an axis-aligned
 * window rect and Fill, a turned one through RecordTurned to a centre with two half axes and
 * FillTurned. Both paths test visibility first, then paint the outline as a larger copy of the
 * shape beneath the fill. A new ShapeKind needs a case in both Fill and FillTurned, or it stays
 * blank on one of the paths.
 */
using System.Numerics;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace Solvane.Engine.World;

/// <summary>
/// A filled shape centred on its node, <see cref="Size"/> world units across (scaled by the node). A node turned
/// about its z axis (or under a turned parent) turns the shape with it, so a limb hung below a turning joint swings.
/// </summary>
public sealed class ShapeRenderer : WorldRenderer
{
    /// <summary>
    /// Each segment spans 15 degrees (360 / 24) and costs one triangle, for the outline as well as
    /// the fill.
    /// </summary>
    const int EllipseSegments = 24;

    public ShapeKind Shape { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Outline drawn around the shape, in window pixels; 0 for none.</summary>
    public float OutlinePixels { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;

    public override Rect WorldBounds
    {
        get
        {
            var m = Node.WorldMatrix;
            if (!IsTurned(m))
            {
                var p = m.Translation;
                var s = Node.LossyScale;
                // Abs keeps the half extents positive on a mirrored node: Size (2, 1) under scale
                // (-3, 1) gives (3, 0.5).
                var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f;
                return Rect.FromMinMax(new Vector2(p.X, p.Y) - half, new Vector2(p.X, p.Y) + half);
            }
            // A turned box reaches past its own size: a 2 by 2 square at 45 degrees has corners
            // about 1.41 from its centre, so its bounds are about 2.83 across.
            Corners(m, out var c0, out var c1, out var c2, out var c3);
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(c0, c1), Vector2.Min(c2, c3)), Vector2.Max(Vector2.Max(c0, c1), Vector2.Max(c2, c3)));
        }
    }

    protected internal override void Record(WorldDrawContext ctx)
    {
        var m = Node.WorldMatrix;
        // A half turn leaves the off-diagonal terms near zero and takes the straight path; each of
        // the shapes looks the same after it.
        if (IsTurned(m))
        {
            RecordTurned(ctx, m);
            return;
        }
        var b = WorldBounds;
        // Window y runs down, so the world's top edge (YMax) gives the smaller window y and
        // belongs in the minimum corner.
        var min = ctx.ToWindow(new Vector2(b.XMin, b.YMax));
        var max = ctx.ToWindow(new Vector2(b.XMax, b.YMin));
        var r = Rect.FromMinMax(min, max);
        if (!ctx.IsVisible(r)) return;
        var color = Color.WithAlpha(Color.A * ctx.Alpha);
        if (OutlinePixels > 0f)
            Fill(ctx, Expand(r, OutlinePixels), OutlineColor.WithAlpha(OutlineColor.A * ctx.Alpha));
        Fill(ctx, r, color);
    }

    // Off-diagonal terms in the x/y block: the shape is turned, not only scaled or mirrored.
    static bool IsTurned(in Matrix4x4 m) => MathF.Abs(m.M12) > 1e-5f || MathF.Abs(m.M21) > 1e-5f;

    void Corners(in Matrix4x4 m, out Vector2 c0, out Vector2 c1, out Vector2 c2, out Vector2 c3)
    {
        var h = Size * 0.5f;
        c0 = Vector2.Transform(new Vector2(-h.X, -h.Y), m);
        c1 = Vector2.Transform(new Vector2(h.X, -h.Y), m);
        c2 = Vector2.Transform(new Vector2(h.X, h.Y), m);
        c3 = Vector2.Transform(new Vector2(-h.X, h.Y), m);
    }

    // A turned shape is drawn from its window-space centre and two half axes (a parallelogram); the outline is the
    // same shape grown by its pixels along each axis.
    void RecordTurned(WorldDrawContext ctx, in Matrix4x4 m)
    {
        var centre = ctx.ToWindow(new Vector2(m.M41, m.M42));
        var h = Size * 0.5f;
        // Subtracting the centre removes the translation and leaves a pixel offset that holds the
        // turn, scale and zoom.
        var ax = ctx.ToWindow(Vector2.Transform(new Vector2(h.X, 0f), m)) - centre;
        var ay = ctx.ToWindow(Vector2.Transform(new Vector2(0f, h.Y), m)) - centre;
        // Half the bounding width is the sum of the axes' x parts: ax (30, 40) and ay (20, -15)
        // with a 2 pixel outline reach 52 sideways and 57 up and down.
        float reach = MathF.Abs(ax.X) + MathF.Abs(ay.X) + OutlinePixels, reachY = MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + OutlinePixels;
        if (!ctx.IsVisible(new Rect(centre.X - reach, centre.Y - reachY, reach * 2f, reachY * 2f))) return;
        if (OutlinePixels > 0f)
            FillTurned(ctx, centre, Grow(ax, OutlinePixels), Grow(ay, OutlinePixels), OutlineColor.WithAlpha(OutlineColor.A * ctx.Alpha));
        FillTurned(ctx, centre, ax, ay, Color.WithAlpha(Color.A * ctx.Alpha));
    }

    /// <summary>
    /// Lengthens an axis along its own direction: (30, 40) is 50 long, so growing by 5 scales it by
    /// 55 / 50 to (33, 44). A near-zero axis has no direction and comes back unchanged, which
    /// avoids dividing by zero.
    /// </summary>
    static Vector2 Grow(Vector2 axis, float by)
    {
        float len = axis.Length();
        return len > 1e-6f ? axis * ((len + by) / len) : axis;
    }

    void FillTurned(WorldDrawContext ctx, Vector2 c, Vector2 ax, Vector2 ay, Color color)
    {
        var list = ctx.List;
        int id = Node.InstanceId;
        switch (Shape)
        {
            case ShapeKind.Rect:
                list.AddTriangle(null, c - ax - ay, c + ax - ay, c + ax + ay, default, default, default, color, id);
                list.AddTriangle(null, c - ax - ay, c + ax + ay, c - ax + ay, default, default, default, color, id);
                break;
            case ShapeKind.Diamond:
                // The diamond's corners are the tips of the half axes, and both triangles share
                // the ay diagonal.
                list.AddTriangle(null, c + ay, c + ax, c - ay, default, default, default, color, id);
                list.AddTriangle(null, c + ay, c - ay, c - ax, default, default, default, color, id);
                break;
            case ShapeKind.Ellipse:
            {
                var prev = c + ax;
                // The last step, i = 24, is the full circle and closes the fan at c + ax.
                // Weighting the half axes by cosine and sine makes the rim follow the turn: i = 6
                // (90 degrees) lands on c + ay.
                for (int i = 1; i <= EllipseSegments; i++)
                {
                    float a = i * (MathF.PI * 2f / EllipseSegments);
                    var next = c + ax * MathF.Cos(a) + ay * MathF.Sin(a);
                    list.AddTriangle(null, c, prev, next, default, default, default, color, id);
                    prev = next;
                }
                break;
            }
        }
    }

    /// <summary>
    /// Moves each side out by the given pixels, so a 100 by 40 rect grown by 3 becomes 106 by 46.
    /// </summary>
    static Rect Expand(Rect r, float by) => Rect.FromMinMax(r.Position - new Vector2(by), r.Position + r.Size + new Vector2(by));

    void Fill(WorldDrawContext ctx, Rect r, Color color)
    {
        var list = ctx.List;
        int id = Node.InstanceId;
        switch (Shape)
        {
            case ShapeKind.Rect:
                list.AddFilledRect(r, color, id);
                break;
            case ShapeKind.Diamond:
            {
                var c = r.Position + r.Size * 0.5f;
                var top = new Vector2(c.X, r.YMin);
                var bottom = new Vector2(c.X, r.YMax);
                var left = new Vector2(r.XMin, c.Y);
                var right = new Vector2(r.XMax, c.Y);
                list.AddTriangle(null, top, right, bottom, default, default, default, color, id);
                list.AddTriangle(null, top, bottom, left, default, default, default, color, id);
                break;
            }
            case ShapeKind.Ellipse:
            {
                var c = r.Position + r.Size * 0.5f;
                var rad = r.Size * 0.5f;
                var prev = c + new Vector2(rad.X, 0f);
                for (int i = 1; i <= EllipseSegments; i++)
                {
                    float a = i * (MathF.PI * 2f / EllipseSegments);
                    var next = c + new Vector2(MathF.Cos(a) * rad.X, MathF.Sin(a) * rad.Y);
                    list.AddTriangle(null, c, prev, next, default, default, default, color, id);
                    prev = next;
                }
                break;
            }
        }
    }
}
