using System.Numerics;
using Solvane.Engine.Rendering;

namespace Solvane.Engine.UI;

/// <summary>What a graphic needs to record itself: the draw list, its world transform and the window height.</summary>
public sealed class DrawContext
{
    internal DrawContext(EngineLoop engine) => Engine = engine;

    public EngineLoop Engine { get; }
    public DrawList List => Engine.DrawList;
    public IFontMetrics Metrics => Engine.FontMetrics;
    /// <summary>Alpha inherited from enclosing canvas groups.</summary>
    public float Alpha { get; internal set; } = 1f;
    internal float ScreenHeight;

    /// <summary>A point of the current graphic's local space in window pixels (y down).</summary>
    public Vector2 ToWindow(in Matrix4x4 world, Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0f), world);
        return new Vector2(p.X, ScreenHeight - p.Y);
    }

    /// <summary>
    /// Maps a local rect to a window-space destination rect, rotation and pivot as <see cref="DrawCommand"/> expects.
    /// Returns false when the rect collapses to nothing.
    /// </summary>
    public bool MapRect(in Matrix4x4 world, Rect local, out Rect window, out float rotation, out Vector2 pivot) =>
        MapRect(world, local, out window, out rotation, out pivot, out _, out _);

    /// <summary>
    /// As above, and reports mirroring from negative scales: <paramref name="flipX"/>/<paramref name="flipY"/> mean the
    /// texture must be drawn mirrored. A mirrored, rotated rect is reported as flipped in x.
    /// </summary>
    public bool MapRect(in Matrix4x4 world, Rect local, out Rect window, out float rotation, out Vector2 pivot, out bool flipX, out bool flipY)
    {
        Vector2 p00 = ToWindow(world, new Vector2(local.XMin, local.YMin));
        Vector2 p10 = ToWindow(world, new Vector2(local.XMax, local.YMin));
        Vector2 p01 = ToWindow(world, new Vector2(local.XMin, local.YMax));
        Vector2 ax = p10 - p00;           // local +x in window space
        Vector2 down = p00 - p01;         // local -y (window down) in window space
        float w = ax.Length(), h = down.Length();
        rotation = 0f;
        pivot = default;
        flipX = flipY = false;
        if (w <= 0f || h <= 0f) { window = default; return false; }
        if (MathF.Abs(ax.Y) < 1e-3f * w && MathF.Abs(down.X) < 1e-3f * h)
        {
            flipX = ax.X < 0f;
            flipY = down.Y < 0f;
            Vector2 min = Vector2.Min(p01, p10), max = Vector2.Max(p01, p10);
            window = Rect.FromMinMax(min, max);
            return true;
        }
        Vector2 topLeft = p01;
        if (ax.X * down.Y - ax.Y * down.X < 0f)
        {
            // Mirrored: the local right edge is on the left on screen.
            flipX = true;
            topLeft = p01 + ax;
            ax = -ax;
        }
        rotation = MathF.Atan2(ax.Y, ax.X) * (180f / MathF.PI);
        pivot = topLeft;
        window = new Rect(topLeft.X, topLeft.Y, w, h);
        return true;
    }
}
