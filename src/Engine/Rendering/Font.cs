namespace Solvane.Engine.Rendering;

/// <summary>
/// A font by name and optional TTF file. The engine only uses it as a key for
/// <see cref="IFontMetrics"/>; the backend loads the file. <see cref="Default"/> means "the built-in font".
/// </summary>
public sealed class Font
{
    public static readonly Font Default = new("default");

    public Font(string name, string? filePath = null)
    {
        Name = name;
        FilePath = filePath;
    }

    public string Name { get; }
    public string? FilePath { get; }

    public override string ToString() => FilePath is null ? $"Font '{Name}'" : $"Font '{Name}' ({FilePath})";
}

/// <summary>Where text sits inside its box.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class TextAlignmentExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAlignment a) => ((int)a % 3) * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom (window orientation, y down).</summary>
    public static float Vertical(this TextAlignment a) => ((int)a / 3) * 0.5f;
}
