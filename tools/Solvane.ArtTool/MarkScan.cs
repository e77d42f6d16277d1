using System.Text.Json;
using System.Text.RegularExpressions;

namespace Solvane.ArtTool;

/// <summary>
/// A scan of the merge game's window code for marks drawn as plain shapes: a node drawn with a coloured
/// <c>.Panel(...)</c> (or a coloured <c>.Button(...)</c>) and no picture that is a mark, found by what it draws, whatever
/// its name: a panel whose only words are a sign ("!", "i", "?", "Go!", "OK", a tick) stands for a picture; and a node
/// named for a mark (a tick, a ready mark, a selection mark, a chest) is one. Such a mark is a picture of the icon set
/// (a <c>UIImageRes</c> on the node, or a panel of the picture colour that one fills).
/// </summary>
public static partial class MarkScan
{
    /// <summary>Where the merge game's windows and the map's menu are written: the whole game, its social, board and puzzle windows too.</summary>
    public static readonly string[] kFolders = ["src/Game"];

    /// <summary>The words a sign is drawn with as text: they stand for a picture (letters but no word).</summary>
    static readonly HashSet<string> sSignWords = new(StringComparer.OrdinalIgnoreCase) { "i", "ok", "go", "go!", "x" };

    /// <summary>Arrows, pluses, ticks and stars: signs a picture of the icon set draws, never a letter.</summary>
    static readonly HashSet<string> sGlyphSigns = new(StringComparer.Ordinal)
        { ">", "<", "^", "+", "→", "←", "↑", "↓", "▶", "◀", "▲", "▼", "★", "☆", "✓", "✔", "✗", "✕", ">>", "<<" };

    // A node's name: a literal, or one made from a literal and a number ("Star" + i, $"Star{i}"), named by the literal.
    [GeneratedRegex("""Ui\(\$?"(?<name>[^"{]*)(?:\{[^}"]*\})?"(?:\s*\+\s*[\w.]+)?\)""")]
    private static partial Regex AnyNode();

    [GeneratedRegex("""^(Tick|ImageTick|IconFinish|Ready|ImageSelect|Star|[A-Za-z]*Chest[A-Za-z]*)$""")]
    private static partial Regex MarkName();

    // A text shown by a node: the first argument of .Label(...) or the caption of .Button(colour, ...).
    [GeneratedRegex("""\.Label\(\s*(?<text>"(?:[^"\\]|\\.)*"|[A-Za-z_][\w.]*)|\.Button\([^,()]*(?:\([^()]*\))?[^,()]*,\s*(?<text>"(?:[^"\\]|\\.)*"|[A-Za-z_][\w.]*)""")]
    private static partial Regex Shown();

    // A text of a table this code fills: ["#Key"] = "text".
    [GeneratedRegex(""""\["(?<key>#[^"]+)"\]\s*=\s*"(?<text>(?:[^"\\]|\\.)*)"""")]
    private static partial Regex TextEntry();

    [GeneratedRegex(""""const\s+string\s+(?<name>\w+)\s*=\s*"(?<text>(?:[^"\\]|\\.)*)"""")]
    private static partial Regex ConstText();

    /// <summary>
    /// "file:line: name" for every mark drawn as a plain shape in <paramref name="source"/> (named <paramref name="file"/>);
    /// <paramref name="texts"/> are the game's texts by key, for labels given as a key.
    /// </summary>
    public static IEnumerable<string> Scan(string file, string source, IReadOnlyDictionary<string, string>? texts = null)
    {
        var consts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Match c in ConstText().Matches(source)) consts[c.Groups["name"].Value] = c.Groups["text"].Value;
        var local = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Match t in TextEntry().Matches(source)) local[t.Groups["key"].Value] = t.Groups["text"].Value;

        foreach (Match m in AnyNode().Matches(source))
        {
            string name = m.Groups["name"].Value;
            int start = m.Index + m.Length;
            var (chain, children) = Chain(source, start);
            // An arrow, a plus or a star written as a letter on its own stands where its picture belongs, shape or not.
            if (!chain.Contains(".Mark(", StringComparison.Ordinal) && Shown().Matches(chain).Select(s => Resolve(s.Groups["text"].Value)).ToList() is [{ } glyph]
                && sGlyphSigns.Contains(glyph.Trim()))
            {
                int at = source.AsSpan(0, m.Index).Count('\n') + 1;
                yield return $"{file}:{at}: \"{name}\" writes \"{glyph.Trim()}\" as a letter; draw it as a picture";
                continue;
            }
            if (!DrawsPlainShape(chain)) continue;
            bool byName = MarkName().IsMatch(name);
            // A button's caption is its word, whatever it says; a panel that only shows a sign is a mark.
            bool button = chain.Contains(".Button(", StringComparison.Ordinal) || chain.Contains("With<Button>", StringComparison.Ordinal);
            var words = Shown().Matches(chain + " " + string.Join(" ", ChildChains(children)))
                .Select(s => Resolve(s.Groups["text"].Value)).Where(w => w != null).ToList();
            // A button captioned with a sign alone (an "i", a "?", an arrow, a cross) draws a letter where its picture belongs.
            bool bySign = words.Count > 0 && words.All(w => button ? IsButtonSign(w!) : IsSign(w!));
            if (!byName && !bySign) continue;
            int line = source.AsSpan(0, m.Index).Count('\n') + 1;
            string what = bySign ? $"draws \"{words[0]}\" on a plain shape" : "is drawn as a plain shape";
            yield return $"{file}:{line}: \"{name}\" {what}; draw it as a picture";
        }

        // The text a label argument shows: a literal, a constant of this file, and through a "#" key the text table's.
        string? Resolve(string arg)
        {
            string? text = arg.StartsWith('"') ? Regex.Unescape(arg[1..^1]) : consts.GetValueOrDefault(arg.Split('.')[^1]);
            if (text is null || !text.StartsWith('#')) return text;
            return local.GetValueOrDefault(text) ?? texts?.GetValueOrDefault(text);
        }
    }

    /// <summary>A text that is a sign, not a word or a count: symbols only, or one of the sign words.</summary>
    public static bool IsSign(string text)
    {
        string t = text.Trim();
        if (t.Length == 0 || t.Length > 3) return false;
        if (sSignWords.Contains(t)) return true;
        return t.All(c => !char.IsLetterOrDigit(c) && !char.IsWhiteSpace(c) && c != '{' && c != '}');
    }

    /// <summary>A button's caption that is a sign, not a word: symbols only, or a lone "i" or "X" (a caption "OK" or "Go!" is a word).</summary>
    public static bool IsButtonSign(string text)
    {
        string t = text.Trim();
        return t.Length is > 0 and <= 3 && (t is "i" or "I" or "x" or "X" || t.All(c => !char.IsLetterOrDigit(c) && !char.IsWhiteSpace(c) && c != '{' && c != '}'));
    }

    /// <summary>A chain that paints a colour of its own (a panel or a button) and no picture over it.</summary>
    static bool DrawsPlainShape(string chain)
    {
        bool painted = chain.Contains(".Panel(", StringComparison.Ordinal) || chain.Contains(".Button(", StringComparison.Ordinal);
        if (!painted) return false;
        return !(chain.Contains("UIImageRes", StringComparison.Ordinal) || chain.Contains("UIPalette.Picture", StringComparison.Ordinal)
            || chain.Contains("Color.White", StringComparison.Ordinal) || chain.Contains(".Mark(", StringComparison.Ordinal)
            || chain.Contains(".Piece(", StringComparison.Ordinal) || chain.Contains("Image(", StringComparison.Ordinal));
    }

    /// <summary>
    /// The node's own chain from <paramref name="start"/> (up to its children, or the end of the expression) and the
    /// text of its <c>.Children(...)</c>, if any.
    /// </summary>
    static (string chain, string children) Chain(string s, int start)
    {
        int depth = 0;
        for (int i = start; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '"') { i = SkipString(s, i); continue; }
            if (depth == 0 && string.CompareOrdinal(s, i, ".Children(", 0, 10) == 0)
            {
                int open = i + 9, close = Matching(s, open);
                return (s[start..i], s[(open + 1)..close]);
            }
            if (c is '(' or '[' or '{') depth++;
            else if (c is ')' or ']' or '}') { if (depth == 0) return (s[start..i], ""); depth--; }
            else if (depth == 0 && c is ',' or ';') return (s[start..i], "");
        }
        return (s[start..], "");
    }

    /// <summary>The own chains of the nodes directly in a <c>.Children(...)</c> text (their children left out).</summary>
    static IEnumerable<string> ChildChains(string children)
    {
        int depth = 0;
        for (int i = 0; i < children.Length; i++)
        {
            char c = children[i];
            if (c == '"') { i = SkipString(children, i); continue; }
            if (c is '(' or '[' or '{') depth++;
            else if (c is ')' or ']' or '}') depth--;
            else if (depth == 0 && string.CompareOrdinal(children, i, "Ui(\"", 0, 4) == 0)
            {
                int open = i + 2, close = Matching(children, open);
                // A child that paints a shape of its own is scanned as itself.
                if (Chain(children, close + 1).chain is var own && !own.Contains(".Panel(", StringComparison.Ordinal)
                    && !own.Contains(".Button(", StringComparison.Ordinal)) yield return own;
                i = close;
            }
        }
    }

    static int Matching(string s, int open)
    {
        int depth = 0;
        for (int i = open; i < s.Length; i++)
        {
            if (s[i] == '"') { i = SkipString(s, i); continue; }
            if (s[i] == '(') depth++;
            else if (s[i] == ')' && --depth == 0) return i;
        }
        return s.Length;
    }

    /// <summary>The index of the closing quote of the string literal opening at <paramref name="at"/> (raw and verbatim too).</summary>
    static int SkipString(string s, int at)
    {
        if (at + 2 < s.Length && s[at + 1] == '"' && s[at + 2] == '"')
        {
            int end = s.IndexOf("\"\"\"", at + 3, StringComparison.Ordinal);
            return end < 0 ? s.Length : end + 2;
        }
        bool verbatim = at > 0 && s[at - 1] == '@';
        for (int i = at + 1; i < s.Length; i++)
        {
            if (!verbatim && s[i] == '\\') { i++; continue; }
            if (s[i] == '"')
            {
                if (verbatim && i + 1 < s.Length && s[i + 1] == '"') { i++; continue; }
                return i;
            }
            if (s[i] == '\n' && !verbatim) return i;
        }
        return s.Length;
    }

    /// <summary>The game's English texts by key (content/tables/LangEn.json), for labels the code gives as keys.</summary>
    public static Dictionary<string, string> LoadTexts(string root)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        string path = Path.Combine(root, "content", "tables", "LangEn.json");
        if (!File.Exists(path)) return texts;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var table in doc.RootElement.EnumerateObject())
            if (table.Value.ValueKind == JsonValueKind.Array)
                foreach (var row in table.Value.EnumerateArray())
                    if (row.TryGetProperty("LK", out var k) && row.TryGetProperty("Name", out var v) && v.ValueKind == JsonValueKind.String)
                        texts[k.GetString() ?? ""] = v.GetString() ?? "";
        return texts;
    }

    /// <summary>Every finding under the repository's window folders.</summary>
    public static List<string> ScanRepository(string root)
    {
        var texts = LoadTexts(root);
        var files = new List<(string rel, string source)>();
        foreach (var folder in kFolders)
        {
            string dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var path in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string rel = Path.GetRelativePath(root, path);
                // The build's own output is no window code.
                if (rel.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj")) continue;
                files.Add((rel, File.ReadAllText(path)));
            }
        }
        // Texts the code's own tables fill count wherever a label names their key.
        foreach (var (_, source) in files)
            foreach (Match t in TextEntry().Matches(source))
                texts.TryAdd(t.Groups["key"].Value, t.Groups["text"].Value);
        var found = new List<string>();
        foreach (var (rel, source) in files) found.AddRange(Scan(rel, source, texts));
        return found;
    }
}
