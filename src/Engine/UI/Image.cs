using System.Numerics;
using Solvane.Engine.Rendering;

namespace Solvane.Engine.UI;

public enum ImageType { Simple, Filled, Sliced }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// Draws a sprite (or a plain colour quad when there is none), tinted by <see cref="Graphic.Color"/>.
/// Filled images show <see cref="FillAmount"/> of the rect: horizontal from the left (or right), vertical from
/// the bottom (or top), radial clockwise from the top (counter-clockwise when <see cref="FillClockwise"/> is false).
/// Sliced images draw a sprite with a <see cref="Sprite.Border"/> as nine parts: the corners at their size
/// (<see cref="SliceScale"/> local units a texture pixel, shrunk alike where the rect is too small for two of them),
/// the edges stretched along, the middle both ways.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Horizontal: fill from the right; vertical: fill from the top.</summary>
    public bool FillFromEnd { get; set; }
    public bool FillClockwise { get; set; } = true;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Local units one texture pixel of a sliced sprite's border takes.</summary>
    public float SliceScale { get; set; } = 1f;

    /// <summary>Resizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) RectTransform.SetSize(Sprite.Size);
    }

    /// <summary>
    /// Draws only outside the mask the image sits in (the innermost clip) and inside the masks around
    /// that one: a cover with a hole where its mask is. Without a mask around it, it draws as usual.
    /// Touches follow the drawing: the hole lets them through.
    /// </summary>
    public bool InvertMask { get; set; }

    protected internal override void Record(DrawContext ctx, in Matrix4x4 world, Rect rect)
    {
        if (InvertMask && ctx.List.CurrentClip is { } hole)
        {
            RecordOutside(ctx, world, rect, hole);
            return;
        }
        RecordPlain(ctx, world, rect);
    }

    // Masks are clip rectangles: the outside of the innermost one, within the ones around it, is at most four
    // bands. The image is recorded once clipped to each band, then the mask's clip is put back for what follows.
    private void RecordOutside(DrawContext ctx, in Matrix4x4 world, Rect rect, Rect hole)
    {
        var list = ctx.List;
        Rect outer = list.OuterClip ?? new Rect(0, 0, ctx.Engine.Screen.Width, ctx.Engine.Screen.Height);
        list.PopClip();
        Span<Rect> bands = stackalloc Rect[4];
        int n = OutsideBands(outer, hole, bands);
        for (int i = 0; i < n; i++)
        {
            list.PushClip(bands[i], Node.InstanceId);
            RecordPlain(ctx, world, rect);
            list.PopClip();
        }
        list.PushClip(hole, Node.InstanceId);
    }

    /// <summary>The parts of <paramref name="outer"/> outside <paramref name="hole"/>: top, bottom, left and right bands, the empty ones left out.</summary>
    public static int OutsideBands(Rect outer, Rect hole, Span<Rect> bands)
    {
        // The hole is widened to whole pixels, as a clip is drawn: the bands then meet edge to edge, with no seam
        // drawn twice or left out, and the hole shows exactly what the mask's own clip shows.
        var min = new Vector2(MathF.Floor(hole.X), MathF.Floor(hole.Y));
        var max = new Vector2(MathF.Ceiling(hole.XMax), MathF.Ceiling(hole.YMax));
        hole = outer.Intersect(Rect.FromMinMax(min, max));
        int n = 0;
        if (hole.Width <= 0f || hole.Height <= 0f)
        {
            bands[n++] = outer;
            return n;
        }
        void Add(Span<Rect> b, float x, float y, float w, float h)
        {
            if (w > 0f && h > 0f) b[n++] = new Rect(x, y, w, h);
        }
        Add(bands, outer.X, outer.Y, outer.Width, hole.Y - outer.Y);
        Add(bands, outer.X, hole.YMax, outer.Width, outer.YMax - hole.YMax);
        Add(bands, outer.X, hole.Y, hole.X - outer.X, hole.Height);
        Add(bands, hole.XMax, hole.Y, outer.XMax - hole.XMax, hole.Height);
        return n;
    }

    // The texture as the graphic's material draws it (a grey copy under the grey look).
    private Texture? Look(Texture? texture) => Rendering.GrayscaleLook.Apply(Material, texture);

    private void RecordPlain(DrawContext ctx, in Matrix4x4 world, Rect rect)
    {
        var color = Color;
        color = color.WithAlpha(color.A * ctx.Alpha);
        if (color.A <= 0f) return;
        var sprite = Sprite is { IsDestroyed: false } s ? s : null;
        if (Type == ImageType.Sliced && sprite is { Border.IsZero: false })
        {
            RecordSliced(ctx, world, rect, sprite, color);
            return;
        }
        Rect uv = sprite?.Uv ?? new Rect(0, 0, 1, 1);
        if (Type == ImageType.Filled && _fillAmount < 1f)
        {
            if (_fillAmount <= 0f) return;
            if (FillMethod == FillMethod.Radial360) { RecordRadial(ctx, world, rect, uv, sprite, color); return; }
            CropLinear(ref rect, ref uv);
        }
        RecordQuad(ctx, world, rect, uv, Look(sprite?.Texture), color);
    }

    // One local rect as a quad in window pixels: turned, and mirrored where the world mirrors it; a plain colour without a texture.
    private void RecordQuad(DrawContext ctx, in Matrix4x4 world, Rect rect, Rect uv, Texture? texture, Color color)
    {
        if (!ctx.MapRect(world, rect, out var dst, out float rot, out var pivot, out bool flipX, out bool flipY)) return;
        if (flipX) uv = uv with { Width = -uv.Width };
        if (flipY) uv = uv with { Height = -uv.Height };
        ref var c = ref ctx.List.Add(texture == null ? DrawCommandKind.FilledRect : DrawCommandKind.TexturedQuad);
        c.Rect = dst;
        c.Uv = uv;
        c.Texture = texture;
        c.Color = color;
        c.Rotation = rot;
        c.Pivot = pivot;
        c.NodeId = Node.InstanceId;
    }

    private void RecordSliced(DrawContext ctx, in Matrix4x4 world, Rect rect, Sprite sprite, Color color)
    {
        var b = sprite.Border;
        var region = sprite.Region;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        // Local sizes of the fixed edges; where two do not fit across the rect, both shrink alike.
        float l = b.Left * SliceScale, r = b.Right * SliceScale, t = b.Top * SliceScale, bo = b.Bottom * SliceScale;
        float fx = l + r > rect.Width && l + r > 0 ? rect.Width / (l + r) : 1f;
        float fy = t + bo > rect.Height && t + bo > 0 ? rect.Height / (t + bo) : 1f;
        l *= fx; r *= fx; t *= fy; bo *= fy;
        // Columns left to right and rows top to bottom, in local units (y up) and in texture coordinates (v down).
        Span<float> xs = [rect.XMin, rect.XMin + l, rect.XMax - r, rect.XMax];
        Span<float> ys = [rect.YMax, rect.YMax - t, rect.YMin + bo, rect.YMin];
        Span<float> us = [region.X / tw, (region.X + b.Left) / tw, (region.XMax - b.Right) / tw, region.XMax / tw];
        Span<float> vs = [region.Y / th, (region.Y + b.Top) / th, (region.YMax - b.Bottom) / th, region.YMax / th];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float x0 = xs[col], x1 = xs[col + 1], y1 = ys[row], y0 = ys[row + 1];
                if (x1 - x0 <= 1e-3f || y1 - y0 <= 1e-3f) continue;
                var uv = new Rect(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]);
                RecordQuad(ctx, world, new Rect(x0, y0, x1 - x0, y1 - y0), uv, Look(sprite.Texture), color);
            }
    }

    private void CropLinear(ref Rect rect, ref Rect uv)
    {
        float a = _fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = rect.Width * a, uw = uv.Width * a;
            rect = FillFromEnd ? new Rect(rect.XMax - w, rect.Y, w, rect.Height) : new Rect(rect.X, rect.Y, w, rect.Height);
            uv = FillFromEnd ? new Rect(uv.XMax - uw, uv.Y, uw, uv.Height) : new Rect(uv.X, uv.Y, uw, uv.Height);
        }
        else
        {
            // Local y is up but texture v is down: the bottom of the rect is the bottom (max v) of the uv rect.
            float h = rect.Height * a, uh = uv.Height * a;
            rect = FillFromEnd ? new Rect(rect.X, rect.YMax - h, rect.Width, h) : new Rect(rect.X, rect.Y, rect.Width, h);
            uv = FillFromEnd ? new Rect(uv.X, uv.Y, uv.Width, uh) : new Rect(uv.X, uv.YMax - uh, uv.Width, uh);
        }
    }

    private void RecordRadial(DrawContext ctx, in Matrix4x4 world, Rect rect, Rect uv, Sprite? sprite, Color color)
    {
        // A fan from the centre through boundary points split at the rect's corners, so each triangle is exact.
        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;
        if (hw <= 0f || hh <= 0f) return;
        float end = _fillAmount * MathF.Tau;
        float c1 = MathF.Atan2(hw, hh);
        Span<float> corners = stackalloc float[] { c1, MathF.PI - c1, MathF.PI + c1, MathF.Tau - c1 };
        Vector2 centre = rect.Center;
        float prev = 0f;
        int next = 0;
        while (prev < end)
        {
            while (next < 4 && corners[next] <= prev) next++;
            float a = next < 4 ? MathF.Min(corners[next], end) : end;
            Vector2 p0 = Boundary(prev), p1 = Boundary(a);
            ctx.List.AddTriangle(Look(sprite?.Texture),
                ctx.ToWindow(world, centre), ctx.ToWindow(world, p0), ctx.ToWindow(world, p1),
                ToUv(centre), ToUv(p0), ToUv(p1), color, Node.InstanceId);
            prev = a;
        }

        Vector2 Boundary(float angle)
        {
            // Angle from the top; clockwise on screen unless FillClockwise is false.
            float sx = MathF.Sin(angle) * (FillClockwise ? 1f : -1f), sy = MathF.Cos(angle);
            float t = MathF.Min(MathF.Abs(sx) > 1e-6f ? hw / MathF.Abs(sx) : float.MaxValue, MathF.Abs(sy) > 1e-6f ? hh / MathF.Abs(sy) : float.MaxValue);
            return centre + new Vector2(sx, sy) * t;
        }

        Vector2 ToUv(Vector2 local)
        {
            float u = (local.X - rect.X) / rect.Width, v = (local.Y - rect.Y) / rect.Height;
            return new Vector2(uv.X + u * uv.Width, uv.Y + (1f - v) * uv.Height);
        }
    }
}
