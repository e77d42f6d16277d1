using System.Numerics;
using Solvane.Engine;

namespace Solvane.FindGame;

/// <summary>
/// Where a scene's HUD lies over its picture, in the picture's units (centre origin, y up) as the scene first shows
/// it, filling the screen: the top bar of every HUD, the clock panel of a timed play (with the flying seconds and the
/// extra-time offer under it), the special endless run's progress at the right, and the bottom bar of the HUD kind.
/// The content tool keeps every object out of these boxes and the content checker refuses a scene that does not.
/// </summary>
public static class SceneHudZones
{
    /// <summary>The top bar of every scene HUD (its menu, title and hint button).</summary>
    public const float kTopBar = 150;
    /// <summary>The clock panel of a timed play, its flying seconds and its extra-time offer: this wide, reaching this far down from the top.</summary>
    public const float kClockWidth = 720, kClockReach = 400;
    /// <summary>The bottom list's rows of icons and its margin.</summary>
    public const float kListRow = 150, kListMargin = 40;
    /// <summary>The bottom bars of the other HUD kinds.</summary>
    public const float kCountBar = 180, kTextBar = 240, kTagBar = 220;

    /// <summary>The logics whose play runs against a clock (a count-down or the run's count-up).</summary>
    static readonly HashSet<string> sUntimed = ["", "newplay", "daynight", "merge", "text", "reward", "difference"];

    public static bool Timed(SceneTemplate template, SceneInfo? info) => (info?.LimitedTime ?? 0) > 0 || !sUntimed.Contains(template.logic);

    /// <summary>The HUD's boxes over a picture of <paramref name="size"/> whose list shows <paramref name="listed"/> icons.</summary>
    public static List<Rect> For(SceneTemplate template, SceneInfo? info, int listed, Vector2 size)
    {
        float top = size.Y / 2, bottom = -size.Y / 2, left = -size.X / 2;
        var zones = new List<Rect> { new(left, top - kTopBar, size.X, kTopBar) };
        if (Timed(template, info)) zones.Add(new Rect(-kClockWidth / 2, top - kClockReach, kClockWidth, kClockReach));
        if (template.hud == "specialtagcount") zones.Add(new Rect(size.X / 2 - 300, top - 460, 300, 460));
        float bar = template.hud switch
        {
            "list" => kListMargin + SceneSpriteListWindow.Rows(listed) * kListRow,
            "text" => kTextBar,
            "tagcount" or "specialtagcount" => kTagBar,
            _ => kCountBar,
        };
        zones.Add(new Rect(left, bottom, size.X, bar));
        return zones;
    }

    /// <summary>The upright box a piece of w by h at (x, y) covers once turned by <paramref name="rot"/> degrees.</summary>
    public static Rect Bounds(float x, float y, float w, float h, float rot = 0)
    {
        float a = rot * MathF.PI / 180, c = MathF.Abs(MathF.Cos(a)), s = MathF.Abs(MathF.Sin(a));
        float bw = c * w + s * h, bh = s * w + c * h;
        return new Rect(x - bw / 2, y - bh / 2, bw, bh);
    }

    /// <summary>The area two boxes share.</summary>
    public static float Overlap(Rect a, Rect b)
    {
        float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X), h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}
