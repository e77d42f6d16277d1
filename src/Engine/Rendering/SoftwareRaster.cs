/*
 * Replays a frame's draw commands, in list order, straight into the RGBA byte array of the target
 * texture. Render walks the list and keeps the clip in force as a local value, so nothing is
 * carried over between calls. Each shape is first cut down to a pixel range inside the clip, and
 * its pixels then go through Blend, which checks no bounds itself. Order matters, because every
 * blend reads what earlier commands left behind.
 */
using System.Numerics;

namespace Solvane.Engine.Rendering;

/// <summary>
/// Paints a draw list into a texture on the CPU, for a host with no GPU (tests, headless runs): the clear colour,
/// filled and textured rectangles (unrotated; textures sampled at the nearest pixel, tint multiplied, alpha
/// blended), solid triangles and clips. Text is not painted: a frame copy made this way shows the shapes of a
/// frame, not its letters.
/// </summary>
public static class SoftwareRaster
{
    public static void Render(DrawList list, Texture target)
    {
        var px = target.Pixels;
        int w = target.Width, h = target.Height;
        Fill(px, list.ClearColor);
        var clip = new ClipRect(0, 0, w, h);
        var full = clip;
        foreach (ref readonly var c in list.Commands)
        {
            // A command that matches no case is skipped, which covers text, meshes, rotated
            // rectangles and quads whose texture is null or disposed.
            switch (c.Kind)
            {
                case DrawCommandKind.FilledRect when c.Rotation == 0f:
                    FillRect(px, w, Clip(c.Rect, clip), c.Color);
                    break;
                case DrawCommandKind.TexturedQuad when c.Texture is { IsDisposed: false } && c.Rotation == 0f:
                    DrawQuad(px, w, c, Clip(c.Rect, clip));
                    break;
                case DrawCommandKind.Triangle:
                    DrawTriangle(px, w, c, clip);
                    break;
                case DrawCommandKind.PushClip:
                    // The list stores the rect already intersected with the outer clips, so it
                    // only needs limiting to the target here.
                    clip = Clip(c.Rect, full);
                    break;
                case DrawCommandKind.PopClip:
                    // The pop command carries the clip to return to, so no stack is needed.
                    clip = c.HasClip ? Clip(c.Rect, full) : full;
                    break;
            }
        }
        target.MarkChanged();
    }

    /// <summary>
    /// Whole-pixel range with X1 and Y1 exclusive; it is empty when an end is not above its start.
    /// </summary>
    private readonly record struct ClipRect(int X0, int Y0, int X1, int Y1);

    /// <summary>
    /// Rounding edges rather than sizes makes rectangles that share an edge meet without gap or
    /// overlap. A rect outside the clip gives an empty range, and the loops over it do not run.
    /// </summary>
    private static ClipRect Clip(Rect r, ClipRect by) => new(
        Math.Max(by.X0, (int)MathF.Round(r.XMin)), Math.Max(by.Y0, (int)MathF.Round(r.YMin)),
        Math.Min(by.X1, (int)MathF.Round(r.XMax)), Math.Min(by.Y1, (int)MathF.Round(r.YMax)));

    /// <summary>
    /// Overwrites all four channels, alpha included, instead of blending.
    /// </summary>
    private static void Fill(byte[] px, Color color)
    {
        byte r = color.R8, g = color.G8, b = color.B8, a = color.A8;
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
    }

    private static void FillRect(byte[] px, int w, ClipRect r, Color color)
    {
        for (int y = r.Y0; y < r.Y1; y++)
            for (int x = r.X0; x < r.X1; x++)
                Blend(px, (y * w + x) * 4, color.R, color.G, color.B, color.A);
    }

    private static void DrawQuad(byte[] px, int w, in DrawCommand c, ClipRect r)
    {
        var tex = c.Texture!;
        var src = tex.Pixels;
        for (int y = r.Y0; y < r.Y1; y++)
        {
            // Measured from the unclipped rect, so clipping cuts the picture off instead of
            // squeezing it. For a rect at 10, 4 high, with the full texture 8 high, row 11 gives
            // 1.5 / 4 = 0.375 and texel row 3.
            float v = c.Uv.Y + (y + 0.5f - c.Rect.Y) / c.Rect.Height * c.Uv.Height;
            int ty = Math.Clamp((int)(v * tex.Height), 0, tex.Height - 1);
            for (int x = r.X0; x < r.X1; x++)
            {
                float u = c.Uv.X + (x + 0.5f - c.Rect.X) / c.Rect.Width * c.Uv.Width;
                int tx = Math.Clamp((int)(u * tex.Width), 0, tex.Width - 1);
                int s = (ty * tex.Width + tx) * 4;
                Blend(px, (y * w + x) * 4, src[s] / 255f * c.Color.R, src[s + 1] / 255f * c.Color.G, src[s + 2] / 255f * c.Color.B, src[s + 3] / 255f * c.Color.A);
            }
        }
    }

    private static void DrawTriangle(byte[] px, int w, in DrawCommand c, ClipRect clip)
    {
        Vector2 a = c.P0, b = c.P1, d = c.P2;
        int x0 = Math.Max(clip.X0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, d.X))));
        int x1 = Math.Min(clip.X1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, d.X))));
        int y0 = Math.Max(clip.Y0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, d.Y))));
        int y1 = Math.Min(clip.Y1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, d.Y))));
        float area = Cross(b - a, d - a);
        // A degenerate triangle covers nothing and would divide by zero below.
        if (area == 0f) return;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Dividing by the signed area makes all three weights non-negative inside the
                // triangle for either winding.
                float w0 = Cross(b - a, p - a) / area, w1 = Cross(d - b, p - b) / area, w2 = Cross(a - d, p - d) / area;
                if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                Blend(px, (y * w + x) * 4, c.Color.R, c.Color.G, c.Color.B, c.Color.A);
            }
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static void Blend(byte[] px, int i, float r, float g, float b, float a)
    {
        if (a <= 0f) return;
        // Straight-alpha "over": on an opaque target this is the plain mix; on a transparent one the colour stays true.
        float dstA = px[i + 3] / 255f;
        // The share of the old pixel that still shows. White at alpha 0.5 over opaque black gives
        // k = 0.5, outA = 1 and a stored 128; over a fully transparent pixel k = 0, and the colour
        // stays 255 with alpha 128.
        float k = dstA * (1f - a);
        float outA = a + k;
        float inv = 1f / outA;
        px[i] = (byte)Math.Clamp((r * 255f * a + px[i] * k) * inv + 0.5f, 0f, 255f);
        px[i + 1] = (byte)Math.Clamp((g * 255f * a + px[i + 1] * k) * inv + 0.5f, 0f, 255f);
        px[i + 2] = (byte)Math.Clamp((b * 255f * a + px[i + 2] * k) * inv + 0.5f, 0f, 255f);
        px[i + 3] = (byte)Math.Clamp(outA * 255f + 0.5f, 0f, 255f);
    }
}
