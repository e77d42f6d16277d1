using System.Numerics;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace Solvane.Engine.World;

/// <summary>
/// Something drawn in world space under the engine's scene root, seen through <see cref="EngineLoop.MainCamera"/>.
/// World objects carry 3D positions but draw flat: renderers are painted by <see cref="SortingLayer"/>, then
/// <see cref="SortingOrder"/> (both taken from the nearest <see cref="SortingGroup"/> above when there is one),
/// then in scene order, and all of them before the overlay canvas.
/// </summary>
public abstract class WorldRenderer : Component
{
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }
    public Color Color { get; set; } = Color.White;

    private Material[] _sharedMaterials = [];
    private bool _ownsMaterials;
    private MaterialPropertyBlock? _block;

    /// <summary>The materials this renderer shares with others (an effect that changes one changes them all).</summary>
    public Material[] SharedMaterials
    {
        get => _sharedMaterials;
        set
        {
            _sharedMaterials = value ?? [];
            _ownsMaterials = false;
            MaterialsChanged?.Invoke(this);
        }
    }

    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set => SharedMaterials = value == null ? [] : [value];
    }

    /// <summary>This renderer's own copies of its materials, made on first use.</summary>
    public Material[] Materials
    {
        get
        {
            if (!_ownsMaterials)
            {
                _sharedMaterials = Array.ConvertAll(_sharedMaterials, m => new Material(m));
                _ownsMaterials = true;
                MaterialsChanged?.Invoke(this);
            }
            return _sharedMaterials;
        }
    }

    public Material? Material => Materials.Length > 0 ? Materials[0] : null;

    /// <summary>Raised when the renderer's materials are replaced (by another set or by its own copies).</summary>
    public event Action<WorldRenderer>? MaterialsChanged;

    public bool HasPropertyBlock => _block is { IsEmpty: false };

    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null) { _block = null; return; }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        if (_block != null) into.CopyFrom(_block); else into.Clear();
    }

    protected override void OnCopied(Scene.CopyContext context)
    {
        _sharedMaterials = (Material[])_sharedMaterials.Clone();
        _block = null;
        MaterialsChanged = null;
        if (_ownsMaterials) { _sharedMaterials = Array.ConvertAll(_sharedMaterials, m => new Material(m)); }
    }

    /// <summary>Records this renderer; <paramref name="ctx"/> maps world points to window pixels.</summary>
    protected internal abstract void Record(WorldDrawContext ctx);

    /// <summary>World-space bounds on the x/y plane (tap tests, culling).</summary>
    public abstract Rect WorldBounds { get; }
}

/// <summary>Makes every renderer below it sort with this layer and order, and draw with this opacity (times the renderer's own).</summary>
public sealed class SortingGroup : Component
{
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }
    public float Alpha { get; set; } = 1f;
}

public enum ShapeKind : byte
{
    Rect,
    Ellipse,
    Diamond,
}

/// <summary>
/// A filled shape centred on its node, <see cref="Size"/> world units across (scaled by the node). A node turned
/// about its z axis (or under a turned parent) turns the shape with it, so a limb hung below a turning joint swings.
/// </summary>
public sealed class ShapeRenderer : WorldRenderer
{
    const int kEllipseSegments = 24;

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
                var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f;
                return Rect.FromMinMax(new Vector2(p.X, p.Y) - half, new Vector2(p.X, p.Y) + half);
            }
            Corners(m, out var c0, out var c1, out var c2, out var c3);
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(c0, c1), Vector2.Min(c2, c3)), Vector2.Max(Vector2.Max(c0, c1), Vector2.Max(c2, c3)));
        }
    }

    protected internal override void Record(WorldDrawContext ctx)
    {
        var m = Node.WorldMatrix;
        if (IsTurned(m))
        {
            RecordTurned(ctx, m);
            return;
        }
        var b = WorldBounds;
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
        var ax = ctx.ToWindow(Vector2.Transform(new Vector2(h.X, 0f), m)) - centre;
        var ay = ctx.ToWindow(Vector2.Transform(new Vector2(0f, h.Y), m)) - centre;
        float reach = MathF.Abs(ax.X) + MathF.Abs(ay.X) + OutlinePixels, reachY = MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + OutlinePixels;
        if (!ctx.IsVisible(new Rect(centre.X - reach, centre.Y - reachY, reach * 2f, reachY * 2f))) return;
        if (OutlinePixels > 0f)
            FillTurned(ctx, centre, Grow(ax, OutlinePixels), Grow(ay, OutlinePixels), OutlineColor.WithAlpha(OutlineColor.A * ctx.Alpha));
        FillTurned(ctx, centre, ax, ay, Color.WithAlpha(Color.A * ctx.Alpha));
    }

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
                list.AddTriangle(null, c + ay, c + ax, c - ay, default, default, default, color, id);
                list.AddTriangle(null, c + ay, c - ay, c - ax, default, default, default, color, id);
                break;
            case ShapeKind.Ellipse:
            {
                var prev = c + ax;
                for (int i = 1; i <= kEllipseSegments; i++)
                {
                    float a = i * (MathF.PI * 2f / kEllipseSegments);
                    var next = c + ax * MathF.Cos(a) + ay * MathF.Sin(a);
                    list.AddTriangle(null, c, prev, next, default, default, default, color, id);
                    prev = next;
                }
                break;
            }
        }
    }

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
                for (int i = 1; i <= kEllipseSegments; i++)
                {
                    float a = i * (MathF.PI * 2f / kEllipseSegments);
                    var next = c + new Vector2(MathF.Cos(a) * rad.X, MathF.Sin(a) * rad.Y);
                    list.AddTriangle(null, c, prev, next, default, default, default, color, id);
                    prev = next;
                }
                break;
            }
        }
    }
}

/// <summary>
/// A line of text centred on its node. <see cref="Height"/> is the text height in world units, so labels
/// grow and shrink with the camera's zoom; below <see cref="MinPixels"/> on screen the label is not drawn.
/// </summary>
public sealed class WorldLabel : WorldRenderer
{
    public string Text { get; set; } = "";
    public float Height { get; set; } = 0.4f;
    public float MinPixels { get; set; } = 7f;
    public Font Font { get; set; } = Font.Default;

    public override Rect WorldBounds
    {
        get
        {
            var p = Node.Position;
            float h = Height * MathF.Abs(Node.LossyScale.Y);
            float w = h * 0.6f * Text.Length;
            return new Rect(p.X - w * 0.5f, p.Y - h * 0.5f, w, h);
        }
    }

    protected internal override void Record(WorldDrawContext ctx)
    {
        if (Text.Length == 0) return;
        float px = Height * MathF.Abs(Node.LossyScale.Y) * ctx.PixelsPerUnit;
        if (px < MinPixels) return;
        float width = ctx.Metrics.MeasureWidth(Font, Text, px);
        var p = Node.Position;
        var c = ctx.ToWindow(new Vector2(p.X, p.Y));
        var line = new Rect(c.X - width * 0.5f, c.Y - px * 0.5f, width, px);
        if (!ctx.IsVisible(line)) return;
        ctx.List.AddText(Text, line, Font, px, Color.WithAlpha(Color.A * ctx.Alpha), TextAlignment.MiddleCenter, false, line, Node.InstanceId);
    }
}

/// <summary>A sprite centred on its node, <see cref="Size"/> world units across (scaled by the node).</summary>
public sealed class SpriteRenderer : WorldRenderer
{
    public Sprite? Sprite { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;

    public override Rect WorldBounds
    {
        get
        {
            var p = Node.Position;
            var s = Node.LossyScale;
            var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f;
            return Rect.FromMinMax(new Vector2(p.X, p.Y) - half, new Vector2(p.X, p.Y) + half);
        }
    }

    protected internal override void Record(WorldDrawContext ctx)
    {
        if (Sprite is not { } sprite) return;
        var b = WorldBounds;
        var r = Rect.FromMinMax(ctx.ToWindow(new Vector2(b.XMin, b.YMax)), ctx.ToWindow(new Vector2(b.XMax, b.YMin)));
        if (!ctx.IsVisible(r)) return;
        var t = sprite.Texture;
        var uv = new Rect(sprite.Region.X / t.Width, sprite.Region.Y / t.Height, sprite.Region.Width / t.Width, sprite.Region.Height / t.Height);
        ctx.List.AddQuad(t, r, uv, Color.WithAlpha(Color.A * ctx.Alpha), Node.InstanceId);
    }
}

/// <summary>What a world renderer needs to record itself: the draw list and the camera's mapping to window pixels.</summary>
public sealed class WorldDrawContext
{
    internal WorldDrawContext(EngineLoop engine, DrawList? list = null)
    {
        Engine = engine;
        mList = list;
    }

    readonly DrawList? mList;

    public EngineLoop Engine { get; }
    public DrawList List => mList ?? Engine.DrawList;
    public IFontMetrics Metrics => Engine.FontMetrics;
    public float Alpha { get; internal set; } = 1f;
    public float PixelsPerUnit { get; private set; } = 1f;
    Vector2 mCenter;
    Vector2 mWindowSize;

    internal void Begin(Camera camera, Screen screen)
    {
        var p = camera.Node.Position;
        Begin(new Vector2(p.X, p.Y), new Vector2(screen.Width, screen.Height), 1f / camera.UnitsPerPixel);
    }

    internal void Begin(Vector2 center, Vector2 windowSize, float pixelsPerUnit)
    {
        mCenter = center;
        mWindowSize = windowSize;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A world point (x, y) in window pixels (origin top-left, y down).</summary>
    public Vector2 ToWindow(Vector2 world) =>
        new((world.X - mCenter.X) * PixelsPerUnit + mWindowSize.X * 0.5f, mWindowSize.Y * 0.5f - (world.Y - mCenter.Y) * PixelsPerUnit);

    /// <summary>Whether a window rect touches the window at all.</summary>
    public bool IsVisible(Rect window) =>
        window.XMax >= 0f && window.YMax >= 0f && window.XMin <= mWindowSize.X && window.YMin <= mWindowSize.Y;
}
