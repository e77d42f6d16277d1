using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Draws the circle mask's darkening with its soft round hole, from the mask's quantised values.</summary>
public sealed class GuideHoleGraphic : Graphic
{
    const int kSegments = 32;
    public static readonly Color Shade = UIPalette.Guide.Shade;

    protected override void Record(DrawContext ctx, in Matrix4x4 world, Rect rect)
    {
        if (Node.GetComponent<UIGuideMask>() is not { } mask) return;
        var (qr, qg, qb, qa) = mask.vertexColor;
        var centre = new Vector2(rect.XMin + qr / 255f * rect.Width, rect.YMin + qg / 255f * rect.Height);
        float radius = qb / 255f * rect.Width, soft = MathF.Max(qa / 255f * rect.Width, 1f);
        var shade = Shade.WithAlpha(Shade.A * ctx.Alpha);
        float outer = radius + soft;
        int id = Node.InstanceId;
        // Everything outside the square around the hole: four bands.
        GuideLayout.Box(ctx, world, rect.Min, new Vector2(rect.XMax, centre.Y - outer), shade, id);
        GuideLayout.Box(ctx, world, new Vector2(rect.XMin, centre.Y + outer), rect.Max, shade, id);
        GuideLayout.Box(ctx, world, new Vector2(rect.XMin, centre.Y - outer), new Vector2(centre.X - outer, centre.Y + outer), shade, id);
        GuideLayout.Box(ctx, world, new Vector2(centre.X + outer, centre.Y - outer), new Vector2(rect.XMax, centre.Y + outer), shade, id);
        // Between the square and the outer circle, then a soft ring fading towards the hole's edge. Segments
        // start at a corner of the square, so each one meets one side only.
        const int kRings = 3;
        for (int i = 0; i < kSegments; i++)
        {
            float a0 = MathF.PI / 4 + MathF.Tau * i / kSegments, a1 = MathF.PI / 4 + MathF.Tau * (i + 1) / kSegments;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            GuideLayout.Quad(ctx, world, centre + d0 * outer, centre + d1 * outer, centre + ToSquare(d1) * outer, centre + ToSquare(d0) * outer, shade, id);
            for (int k = 0; k < kRings; k++)
            {
                float rin = radius + soft * k / kRings, rout = radius + soft * (k + 1) / kRings;
                var c = shade.WithAlpha(shade.A * (k + 0.5f) / kRings);
                GuideLayout.Quad(ctx, world, centre + d0 * rin, centre + d1 * rin, centre + d1 * rout, centre + d0 * rout, c, id);
            }
        }
    }

    static Vector2 ToSquare(Vector2 d) => d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
}
