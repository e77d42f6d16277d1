using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// Bends the one-line text on its object along an arc of <see cref="arcAngle"/> degrees: each letter
/// is turned to the circle and moved onto it; with the usual centred pivot the text spans the arc
/// over a circle whose centre lies r below the rectangle's origin. An arc under half a degree leaves
/// the text straight.
/// </summary>
public sealed class UICircularText : Component, ITextGlyphModifier
{
    public float arcAngle { get; set; }
    /// <summary>Characters to spread the vertices over; 0 counts the text's own.</summary>
    public int overrideCharCount { get; set; }
    public float offsetY { get; set; }

    public bool ModifiesText => MathF.Abs(arcAngle) >= 0.5f;

    public void ModifyGlyphs(Span<Vector3> vertices, int charCount, Rect rect, Vector2 pivot)
    {
        if (!ModifiesText) return;
        int c = overrideCharCount >= 1 ? overrideCharCount : charCount;
        if (c < 1 || rect.Width <= 0f) return;
        int v = vertices.Length / c;
        if (v < 1) return;
        float r = rect.Width * 180f / MathF.PI / arcAngle;
        for (int ch = 0; ch < c; ch++)
        {
            var glyph = vertices.Slice(ch * v, v);
            float cx = 0f;
            foreach (var p in glyph) cx += p.X;
            cx /= v;
            float t = (cx - rect.XMin) / rect.Width;
            float angle = -arcAngle * pivot.X + t * 2f * arcAngle * pivot.X;
            float rad = angle * MathF.PI / 180f;
            float cos = MathF.Cos(-rad), sin = MathF.Sin(-rad);
            var move = new Vector3(MathF.Sin(rad) * (r + offsetY), MathF.Cos(rad) * (r + offsetY) - r, 0f);
            for (int i = 0; i < glyph.Length; i++)
            {
                float x = glyph[i].X - cx, y = glyph[i].Y;
                glyph[i] = new Vector3(x * cos - y * sin, x * sin + y * cos, 0f) + move;
            }
        }
    }
}
