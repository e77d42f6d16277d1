namespace Solvane.Engine;

/// <summary>The window's drawable size in pixels, its dpi and the safe area (screen pixels, y up).</summary>
public sealed class Screen
{
    internal Screen(int width, int height)
    {
        Resize(width, height);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Dpi { get; set; } = 96f;

    /// <summary>The part of the screen not covered by notches or system bars; the whole screen by default.</summary>
    public Rect SafeArea { get; set; }

    /// <summary>Raised after <see cref="Resize"/> changed the size.</summary>
    public event Action<int, int>? Resized;

    internal void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        bool safeWasFull = SafeArea == new Rect(0, 0, Width, Height);
        bool changed = width != Width || height != Height;
        Width = width;
        Height = height;
        if (safeWasFull) SafeArea = new Rect(0, 0, width, height);
        if (changed) Resized?.Invoke(width, height);
    }
}
