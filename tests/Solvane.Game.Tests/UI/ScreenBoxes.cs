using System.Numerics;
using Solvane.Engine.Scene;

namespace SolvaneMerge.Tests.UI;

/// <summary>Where a node's rectangle stands on the screen (screen y runs up), for tests of what stands inside or beside what.</summary>
public static class ScreenBoxes
{
    public static (Vector2 min, Vector2 max) Of(Node n)
    {
        var rt = n.RectTransform!;
        var r = rt.Rect;
        Vector2 a = rt.LocalToScreen(new(r.X, r.Y)), b = rt.LocalToScreen(new(r.X + r.Width, r.Y + r.Height));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>Whether the two rectangles share more than their edges.</summary>
    public static bool Overlap(Node a, Node b)
    {
        var (amin, amax) = Of(a);
        var (bmin, bmax) = Of(b);
        return amin.X < bmax.X - 0.5f && bmin.X < amax.X - 0.5f && amin.Y < bmax.Y - 0.5f && bmin.Y < amax.Y - 0.5f;
    }
}
