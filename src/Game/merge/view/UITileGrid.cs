using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>The texture coordinates at the thirds of a picture: a 4 × 4 grid built once for the whole program.</summary>
public static class UVHelper
{
    static readonly Vector2[,] coord = _CalcUV();

    static Vector2[,] _CalcUV()
    {
        float[] thirds = [0f, 1f / 3f, 1f - 1f / 3f, 1f];
        var c = new Vector2[4, 4];
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                c[i, j] = new Vector2(thirds[j], thirds[i]);
        return c;
    }

    /// <summary>The point at horizontal third <paramref name="row"/> (u) and vertical third <paramref name="col"/> (v), both 0..3, v counted upwards.</summary>
    public static Vector2 GetUV(int row, int col) => coord[col, row];
}

/// <summary>
/// Draws its node's picture as <see cref="width"/> × <see cref="height"/> square tiles of <see cref="size"/> in place
/// of the image: the picture is cut in equal thirds, the corner thirds go to the grid's corners, the edge thirds are
/// repeated along its edges and the middle third fills the rest, so an area of any size shows one framed block. The
/// tiles start at the node's pivot and grow to the right and upwards; the image's own rect and colour play no part.
/// While the grid is not enabled the image draws its picture as usual.
/// </summary>
public sealed class UITileGrid : Graphic
{
    public int width { get; private set; }
    public int height { get; private set; }
    /// <summary>The edge of one tile in local units.</summary>
    public float size = 1f;

    int curX, curY;
    Image? mImage;

    public UITileGrid() => RaycastTarget = false;

    /// <summary>The grid's columns and rows; the caller sets the picture in the same step.</summary>
    public void SetSize(int w, int h)
    {
        width = w;
        height = h;
    }

    protected override void OnEnable()
    {
        mImage = Node.GetComponent<Image>();
        if (mImage != null) mImage.Enabled = false;
    }

    protected override void OnDisable()
    {
        if (mImage is { IsDestroyed: false }) mImage.Enabled = true;
    }

    protected override bool HitTest(Vector2 localPoint, Rect rect) => false;

    protected override void Record(DrawContext ctx, in Matrix4x4 world, Rect rect)
    {
        if (ctx.Alpha <= 0f) return;
        _Build(ctx, world);
    }

    void _Build(DrawContext ctx, in Matrix4x4 world)
    {
        if (width < 1 || height < 1) return;
        curX = curY = 0;
        for (curY = 0; curY < height; curY++)
            for (curX = 0; curX < width; curX++)
            {
                // The horizontal band of this column and the vertical band of this row; a single column or row
                // takes the picture's whole width or height.
                int a0, a1, b0, b1;
                if (width == 1) { a0 = 0; a1 = 3; }
                else { a0 = curX == 0 ? 0 : curX == width - 1 ? 2 : 1; a1 = a0 + 1; }
                if (height == 1) { b0 = 0; b1 = 3; }
                else { b0 = curY == 0 ? 0 : curY == height - 1 ? 2 : 1; b1 = b0 + 1; }
                _MakeQuad(ctx, world, _UV(a0, b0), _UV(a1, b1));
            }
    }

    static Vector2 _UV(int row, int col) => UVHelper.GetUV(row, col);

    // One tile at (curX, curY) showing the part of the picture from its lower-left corner uv00 to its upper-right
    // corner uv11 (v counted upwards), drawn opaque white.
    void _MakeQuad(DrawContext ctx, in Matrix4x4 world, Vector2 uv00, Vector2 uv11)
    {
        var local = new Rect(curX * size, curY * size, size, size);
        if (!ctx.MapRect(world, local, out var dst, out float rot, out var pivot, out bool flipX, out bool flipY)) return;
        var sprite = mImage?.Sprite is { IsDestroyed: false } s ? s : null;
        var whole = sprite?.Uv ?? new Rect(0, 0, 1, 1);
        // The picture's v runs upwards; texture rows run downwards from the region's top.
        var uv = new Rect(whole.X + uv00.X * whole.Width, whole.Y + (1f - uv11.Y) * whole.Height,
            (uv11.X - uv00.X) * whole.Width, (uv11.Y - uv00.Y) * whole.Height);
        if (flipX) uv = uv with { Width = -uv.Width };
        if (flipY) uv = uv with { Height = -uv.Height };
        ref var c = ref ctx.List.Add(sprite == null ? DrawCommandKind.FilledRect : DrawCommandKind.TexturedQuad);
        c.Rect = dst;
        c.Uv = uv;
        c.Texture = GrayscaleLook.Apply(Material, sprite?.Texture);
        c.Color = Color.White.WithAlpha(ctx.Alpha);
        c.Rotation = rot;
        c.Pivot = pivot;
        c.NodeId = Node.InstanceId;
    }
}
