using System.Numerics;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace Solvane.Engine.World;

/// <summary>What a world renderer needs to record itself: the draw list and the camera's mapping to window pixels.</summary>
public sealed class WorldDrawContext
{
    internal WorldDrawContext(EngineLoop engine, DrawList? list = null)
    {
        Engine = engine;
        mList = list;
    }

    readonly DrawList? mList;

    public EngineLoop Engine { get; }
    public DrawList List => mList ?? Engine.DrawList;
    public IFontMetrics Metrics => Engine.FontMetrics;
    public float Alpha { get; internal set; } = 1f;
    public float PixelsPerUnit { get; private set; } = 1f;
    Vector2 mCenter;
    Vector2 mWindowSize;

    internal void Begin(Camera camera, Screen screen)
    {
        var p = camera.Node.Position;
        Begin(new Vector2(p.X, p.Y), new Vector2(screen.Width, screen.Height), 1f / camera.UnitsPerPixel);
    }

    internal void Begin(Vector2 center, Vector2 windowSize, float pixelsPerUnit)
    {
        mCenter = center;
        mWindowSize = windowSize;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A world point (x, y) in window pixels (origin top-left, y down).</summary>
    public Vector2 ToWindow(Vector2 world) =>
        new((world.X - mCenter.X) * PixelsPerUnit + mWindowSize.X * 0.5f, mWindowSize.Y * 0.5f - (world.Y - mCenter.Y) * PixelsPerUnit);

    /// <summary>Whether a window rect touches the window at all.</summary>
    public bool IsVisible(Rect window) =>
        window.XMax >= 0f && window.YMax >= 0f && window.XMin <= mWindowSize.X && window.YMin <= mWindowSize.Y;
}
