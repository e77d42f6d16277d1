namespace Solvane.Engine.Rendering;

/// <summary>
/// Measures text for layout. Sizes are in the same pixels as the draw list (window pixels).
/// A window backend supplies one that matches how it draws; tests use <see cref="FixedAdvanceFontMetrics"/>.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Width of one line of text (no line breaks in <paramref name="text"/>).</summary>
    float MeasureWidth(Font font, ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance from one line's top to the next line's top.</summary>
    float LineHeight(Font font, float fontSize);
}

/// <summary>
/// Deterministic headless metrics: every character advances <see cref="AdvancePerSize"/> x size,
/// lines are <see cref="LineSpacing"/> x size apart.
/// </summary>
public sealed class FixedAdvanceFontMetrics : IFontMetrics
{
    public static readonly FixedAdvanceFontMetrics Instance = new();

    public float AdvancePerSize { get; init; } = 0.5f;
    public float LineSpacing { get; init; } = 1.25f;

    public float MeasureWidth(Font font, ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * AdvancePerSize;

    public float LineHeight(Font font, float fontSize) => fontSize * LineSpacing;
}
