using System.Numerics;

namespace Solvane.Engine.Rendering;

/// <summary>
/// The commands of one frame, in painter's order. The engine clears and refills it every frame
/// and keeps its storage, so a steady frame allocates nothing. Read it after <c>EngineLoop.Step</c>.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];
    private int _count;
    private int _clipDepth;
    private Rect[] _clipStack = new Rect[16];

    public int Count => _count;

    /// <summary>Colour to clear the window with before drawing.</summary>
    public Color ClearColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    public ReadOnlySpan<DrawCommand> Commands => new(_items, 0, _count);

    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    /// <summary>The clip currently in force, or null.</summary>
    public Rect? CurrentClip => _clipDepth > 0 ? _clipStack[_clipDepth - 1] : null;

    /// <summary>The clip in force around the innermost one; null when fewer than two clips are in force.</summary>
    public Rect? OuterClip => _clipDepth > 1 ? _clipStack[_clipDepth - 2] : null;

    public void Clear()
    {
        // Drop references so textures and strings of old frames can be collected.
        Array.Clear(_items, 0, _count);
        _count = 0;
        _clipDepth = 0;
    }

    public ref DrawCommand Add(DrawCommandKind kind)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref DrawCommand c = ref _items[_count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    public void AddFilledRect(Rect rect, Color color, int nodeId = 0)
    {
        ref var c = ref Add(DrawCommandKind.FilledRect);
        c.Rect = rect; c.Color = color; c.NodeId = nodeId;
    }

    public void AddQuad(Texture texture, Rect rect, Rect uv, Color tint, int nodeId = 0)
    {
        ref var c = ref Add(DrawCommandKind.TexturedQuad);
        c.Rect = rect; c.Uv = uv; c.Texture = texture; c.Color = tint; c.NodeId = nodeId;
    }

    public void AddText(string text, Rect lineRect, Font font, float fontSize, Color color, TextAlignment alignment, bool wrap, Rect box, int nodeId = 0)
    {
        ref var c = ref Add(DrawCommandKind.Text);
        c.Text = text; c.Rect = lineRect; c.Font = font; c.FontSize = fontSize; c.Color = color;
        c.Alignment = alignment; c.Wrap = wrap; c.TextBox = box; c.NodeId = nodeId;
    }

    public void AddTriangle(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 uv0, Vector2 uv1, Vector2 uv2, Color color, int nodeId = 0)
    {
        // Keep counter-clockwise order as seen on screen (y down: negative cross product), raylib's front face.
        if ((p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X) > 0f)
        {
            (p1, p2) = (p2, p1);
            (uv1, uv2) = (uv2, uv1);
        }
        ref var c = ref Add(DrawCommandKind.Triangle);
        c.Texture = texture; c.P0 = p0; c.P1 = p1; c.P2 = p2; c.Uv0 = uv0; c.Uv1 = uv1; c.Uv2 = uv2; c.Color = color; c.NodeId = nodeId;
        c.Rect = Rect.FromMinMax(Vector2.Min(p0, Vector2.Min(p1, p2)), Vector2.Max(p0, Vector2.Max(p1, p2)));
    }

    /// <summary>
    /// A mesh seen through <paramref name="camera"/> (whose viewport becomes the command's rect), depth-tested against the
    /// other meshes of the frame, with an outline pass when <paramref name="outline"/> is not transparent. The camera is
    /// read when the list is drawn, within the same frame.
    /// </summary>
    public void AddMesh(Mesh mesh, in Matrix4x4 transform, PerspectiveCamera camera, Color tint, Color outline = default, int nodeId = 0)
    {
        ref var c = ref Add(DrawCommandKind.Mesh);
        c.Mesh = mesh; c.Transform = transform; c.Camera = camera; c.Color = tint; c.OutlineColor = outline; c.NodeId = nodeId;
        c.Rect = camera.Viewport;
    }

    /// <summary>Starts clipping to <paramref name="rect"/> intersected with the clip in force; returns the effective clip.</summary>
    public Rect PushClip(Rect rect, int nodeId = 0)
    {
        Rect effective = _clipDepth > 0 ? _clipStack[_clipDepth - 1].Intersect(rect) : rect;
        if (_clipDepth == _clipStack.Length) Array.Resize(ref _clipStack, _clipStack.Length * 2);
        _clipStack[_clipDepth++] = effective;
        ref var c = ref Add(DrawCommandKind.PushClip);
        c.Rect = effective; c.NodeId = nodeId;
        return effective;
    }

    public void PopClip()
    {
        if (_clipDepth == 0) throw new InvalidOperationException("PopClip without a matching PushClip");
        _clipDepth--;
        ref var c = ref Add(DrawCommandKind.PopClip);
        c.HasClip = _clipDepth > 0;
        if (c.HasClip) c.Rect = _clipStack[_clipDepth - 1];
    }
}
