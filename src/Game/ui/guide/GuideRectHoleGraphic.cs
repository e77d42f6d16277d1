/*
 * Shades the area around a rectangular hole: each draw takes the mask rectangle from the parent's
 * UIGuideRectMask, turns its screen corners into local ones and fills four boxes around them, or
 * draws nothing when no mask is set.
 */
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Draws the rectangle mask's fill outside the mask rectangle.</summary>
public sealed class GuideRectHoleGraphic : Graphic
{
    protected override void Record(DrawContext ctx, in Matrix4x4 world, Rect rect)
    {
        if (Node.Parent?.GetComponent<UIGuideRectMask>() is not { mask: { } m }) return;
        var shade = GuideHoleGraphic.Shade.WithAlpha(GuideHoleGraphic.Shade.A * ctx.Alpha);
        var s = m.ScreenRect;
        if (!RectTransform.ScreenToLocal(s.Min, out var a) || !RectTransform.ScreenToLocal(s.Max, out var b)) return;
        var min = Vector2.Max(Vector2.Min(a, b), rect.Min);
        var max = Vector2.Min(Vector2.Max(a, b), rect.Max);
        int id = Node.InstanceId;
        // The two side boxes span only min.Y to max.Y, so the translucent boxes never overlap and
        // darken a corner twice.
        GuideLayout.Box(ctx, world, rect.Min, new Vector2(rect.XMax, min.Y), shade, id);
        GuideLayout.Box(ctx, world, new Vector2(rect.XMin, max.Y), rect.Max, shade, id);
        GuideLayout.Box(ctx, world, new Vector2(rect.XMin, min.Y), new Vector2(min.X, max.Y), shade, id);
        GuideLayout.Box(ctx, world, new Vector2(max.X, min.Y), new Vector2(rect.XMax, max.Y), shade, id);
    }
}
