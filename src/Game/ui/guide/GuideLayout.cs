using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Placing overlay rectangles over objects of other windows, through screen space.</summary>
public static class GuideLayout
{
    /// <summary>Gives <paramref name="rt"/> (centre pivot, centre anchors) the screen rectangle <paramref name="screen"/>.</summary>
    public static void PlaceOverScreenRect(RectTransform rt, Rect screen)
    {
        var parent = rt.Node.Parent?.RectTransform;
        if (parent == null || !parent.ScreenToLocal(screen.Min, out var a) || !parent.ScreenToLocal(screen.Max, out var b)) return;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        rt.SizeDelta = max - min;
        rt.AnchoredPosition = (min + max) * 0.5f - parent.Rect.Center;
    }

    /// <summary>A square of <paramref name="side"/> screen pixels centred on a screen point.</summary>
    public static Rect Square(Vector2 centre, float side) => new(centre.X - side * 0.5f, centre.Y - side * 0.5f, side, side);

    public static void Quad(DrawContext ctx, in Matrix4x4 world, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color, int id)
    {
        var pa = ctx.ToWindow(world, a); var pb = ctx.ToWindow(world, b);
        var pc = ctx.ToWindow(world, c); var pd = ctx.ToWindow(world, d);
        ctx.List.AddTriangle(null, pa, pb, pc, default, default, default, color, id);
        ctx.List.AddTriangle(null, pa, pc, pd, default, default, default, color, id);
    }

    public static void Box(DrawContext ctx, in Matrix4x4 world, Vector2 min, Vector2 max, Color color, int id)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        Quad(ctx, world, min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y), color, id);
    }
}
