using EL;
using Solvane.Engine.Rendering;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// Puts a text into its box the way a player can read it: at the largest size from the text's own size
/// down to a smallest one at which it fits with every word whole; when even the smallest size is too big,
/// the lines that fit are kept and the last one ends in an ellipsis. Measured with the engine's font metrics,
/// the ones the window draws with.
/// </summary>
public static class TextFit
{
    public const string kEllipsis = "\u2026";

    /// <summary>
    /// Sets <paramref name="value"/> on <paramref name="text"/> sized between <paramref name="size"/> and
    /// <paramref name="minSize"/> (canvas units) so it stays inside the text's rect.
    /// </summary>
    /// <returns>False when even the smallest size was too big and the text was cut.</returns>
    public static bool Set(Text text, string value, float size, float minSize)
    {
        var rect = text.Node.RectTransform!.Rect;
        float w = rect.Width, h = rect.Height;
        text.FontSize = size;
        text.Value = value;
        if (w <= 0f || h <= 0f || value.Length == 0) return true;
        var m = FrameworkRuntime.engine.FontMetrics;
        var lines = new List<(string Line, float Width)>();
        float step = MathF.Max(UILayout.kUnit, (size - minSize) / 8f);
        for (float s = size; s >= minSize - 0.01f; s -= step)
        {
            if (!Fits(text, value, s, w, h, m, lines)) continue;
            text.FontSize = s;
            return true;
        }
        text.FontSize = minSize;
        text.Value = Cut(text, value, minSize, w, h, m, lines);
        return false;
    }

    static bool Fits(Text text, string value, float size, float w, float h, IFontMetrics m, List<(string, float)> lines)
    {
        float lineH = m.LineHeight(text.Font, size);
        if (!text.Wrap) return m.MeasureWidth(text.Font, value, size) <= w && lineH <= h;
        foreach (var word in value.Split(' ', '\n'))
            if (m.MeasureWidth(text.Font, word, size) > w) return false;
        lines.Clear();
        TextLayout.Break(value, text.Font, size, w, m, lines);
        return lines.Count * lineH <= h;
    }

    static string Cut(Text text, string value, float size, float w, float h, IFontMetrics m, List<(string Line, float Width)> lines)
    {
        float lineH = m.LineHeight(text.Font, size);
        int maxLines = Math.Max(1, (int)MathF.Floor(h / lineH + 1e-3f));
        lines.Clear();
        TextLayout.Break(text.Wrap ? value : value.Replace('\n', ' '), text.Font, size, text.Wrap ? w : float.PositiveInfinity, m, lines);
        var kept = lines.Take(maxLines).Select(l => l.Line).ToList();
        bool cut = lines.Count > maxLines || kept.Any(l => m.MeasureWidth(text.Font, l, size) > w);
        if (!cut) return string.Join('\n', kept);
        var last = kept[^1];
        while (last.Length > 0 && m.MeasureWidth(text.Font, last + kEllipsis, size) > w) last = last[..^1];
        kept[^1] = last.TrimEnd() + kEllipsis;
        return string.Join('\n', kept);
    }
}
