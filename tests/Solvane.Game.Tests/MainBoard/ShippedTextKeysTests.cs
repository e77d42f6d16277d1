/*
 * Checks player texts in two separate ways. The first test gathers the keys of the English table,
 * walks the string values of the other tables and lists each key that has no entry. The second
 * lets TextFit choose size and text for a box, then breaks the result again with TextLayout, so
 * the fit is measured on the final value and font size.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge.Tests.MainBoard;

/// <summary>Texts a player reads: every key of the shipped tables has an English text, and fitted texts stay in their box.</summary>
public sealed partial class ShippedTextKeysTests
{
    // Table sources may start with a comment line, as the table builder allows.
    static readonly JsonDocumentOptions kTableJson = new() { CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// A letter must follow the sign, so "#112233" is no key, while "#F6EBD9" matches here and is
    /// dropped by the colour pattern.
    /// </summary>
    [GeneratedRegex("^#[A-Za-z][A-Za-z0-9_]*$")]
    private static partial Regex KeyPattern();

    // Colours are written the same way ("#F6EBD9") and are no text keys.
    [GeneratedRegex("^#[0-9A-Fa-f]{6}([0-9A-Fa-f]{2})?$")]
    private static partial Regex ColourPattern();

    /// <summary>
    /// Descends through objects and arrays to any depth and yields string values; property names,
    /// numbers, booleans and nulls yield nothing.
    /// </summary>
    static IEnumerable<string> Strings(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().SelectMany(p => Strings(p.Value)),
        JsonValueKind.Array => e.EnumerateArray().SelectMany(Strings),
        JsonValueKind.String => [e.GetString()!],
        _ => [],
    };

    [Fact]
    public void Every_text_key_of_the_shipped_tables_has_an_English_text()
    {
        // Five steps up lead from the framework output folder through configuration, bin, project
        // and tests folders to the root, where the table sources lie.
        var dir = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "tables");
        // The rows are the array in the first property of the root object, and LK holds the key of
        // each row.
        var english = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "LangEn.json")), kTableJson).RootElement.EnumerateObject().First().Value
            .EnumerateArray().Select(r => r.GetProperty("LK").GetString()).ToHashSet();
        // Collected with file names before asserting, so one run reports more than the first gap.
        var missing = new List<string>();
        foreach (var file in Directory.GetFiles(dir, "*.json").Where(f => !Path.GetFileName(f).StartsWith("Lang", StringComparison.Ordinal)))
            foreach (var s in Strings(JsonDocument.Parse(File.ReadAllText(file), kTableJson).RootElement))
                if (KeyPattern().IsMatch(s) && !ColourPattern().IsMatch(s) && !english.Contains(s)) missing.Add($"{Path.GetFileName(file)}: {s}");
        Assert.Empty(missing);
    }

    static Text Box(float w, float h, bool wrap)
    {
        var n = Node.CreateUI("T");
        n.RectTransform!.SizeDelta = new System.Numerics.Vector2(w, h);
        var t = n.AddComponent<Text>();
        t.Wrap = wrap;
        return t;
    }

    [Theory]
    [InlineData("Tea Leaf", 200, 40, false, 24f, "Tea Leaf")]                                 // fits at its own size
    [InlineData("Merge two to brew something better.", 120, 90, true, 17f, null)]               // shrinks, words whole
    [InlineData("Merge two to brew something better and better and better.", 60, 20, true, 10f, "\u2026")] // cut, ends in an ellipsis
    public void A_fitted_text_keeps_its_words_whole_inside_its_box(string value, float w, float h, bool wrap, float maxSize, string? expect)
    {
        var host = new HeadlessHost();
        using var entered = host.Engine.Services.Enter();
        var t = Box(w, h, wrap);
        TextFit.Set(t, value, 24f, 10f);
        var m = host.Engine.FontMetrics;
        Assert.True(t.FontSize <= maxSize + 0.01f, $"size {t.FontSize}");
        var lines = new List<(string Line, float Width)>();
        // Without wrapping the width limit is infinite, so a text that is too wide is not broken
        // here and fails the width check below.
        TextLayout.Break(t.Value, t.Font, t.FontSize, wrap ? w : float.PositiveInfinity, m, lines);
        Assert.True(lines.Count * m.LineHeight(t.Font, t.FontSize) <= h + 0.01f);
        Assert.All(lines, l => Assert.True(l.Width <= w + 0.01f, $"'{l.Line}' is wider than the box"));
        var words = value.Split(' ');
        // The last fragment is left out because a cut may end inside a word; the earlier ones must
        // be whole words of the input.
        Assert.All(lines.SelectMany(l => l.Line.TrimEnd('\u2026').Split(' ')).Where(x => x.Length > 0).SkipLast(1),
            word => Assert.Contains(word, words));
        if (expect != null) Assert.Contains(expect, t.Value);
    }
}
