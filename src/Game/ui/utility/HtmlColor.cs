using System.Globalization;
using Solvane.Engine;

namespace SolvaneMerge;

/// <summary>Colour texts of design rows: 3, 4, 6 or 8 hex digits (red, green, blue, alpha), with or without a hash sign, or a plain colour name.</summary>
public static class HtmlColor
{
    static readonly Dictionary<string, Color> sNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = new(0, 0, 0), ["red"] = new(1, 0, 0), ["green"] = new(0, 1, 0),
        ["blue"] = new(0, 0, 1), ["yellow"] = new(1, 0.92f, 0.016f), ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1),
        ["grey"] = new(0.5f, 0.5f, 0.5f), ["gray"] = new(0.5f, 0.5f, 0.5f), ["clear"] = new(0, 0, 0, 0),
    };

    /// <summary>The colour as 6 hex digits (8 when it is not opaque), upper case, without a hash sign.</summary>
    public static string Hex(Color color) =>
        color.A8 == 255 ? $"{color.R8:X2}{color.G8:X2}{color.B8:X2}" : $"{color.R8:X2}{color.G8:X2}{color.B8:X2}{color.A8:X2}";

    /// <summary><paramref name="text"/> in a rich-text colour tag of <paramref name="color"/> (a palette's): "&lt;color=#RRGGBB&gt;text&lt;/color&gt;".</summary>
    public static string Tag(Color color, string text) => "<color=#" + Hex(color) + ">" + text + "</color>";

    public static bool TryParse(string? text, out Color color)
    {
        color = Color.White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (sNames.TryGetValue(s, out var named))
        {
            color = named;
            return true;
        }
        if (s.StartsWith('#')) s = s[1..];
        if (s.Length is 3 or 4) s = string.Concat(s.Select(c => new string(c, 2)));
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
