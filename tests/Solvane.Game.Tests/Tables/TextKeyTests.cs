using System.Text.Json;
using System.Text.RegularExpressions;

namespace SolvaneMerge.Tests.Tables;

/// <summary>Every text key the code or the design tables name has a text in every language the game ships, so no box ever shows a raw key.</summary>
public sealed partial class TextKeyTests
{
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SolvaneMerge.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (SolvaneMerge.sln) is not above " + AppContext.BaseDirectory);
    }

    // A whole literal "#Key"; one followed by '+' is a prefix ("#E" + code), not a key.
    [GeneratedRegex("""(?<![\w$])"(#[A-Za-z][A-Za-z0-9_]*)"(?!\s*\+)""")]
    private static partial Regex CodeKey();

    [GeneratedRegex("""^#[0-9A-Fa-f]{6}([0-9A-Fa-f]{2})?$""")]
    private static partial Regex Colour();

    static IEnumerable<(string key, string where)> UsedKeys(string root)
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories))
            foreach (Match m in CodeKey().Matches(File.ReadAllText(file)))
                // A colour written as "#RRGGBB" is no text key, though its first digit may be a letter.
                if (!Colour().IsMatch(m.Groups[1].Value))
                    yield return (m.Groups[1].Value, Path.GetRelativePath(root, file));
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "content", "tables"), "*.json"))
        {
            if (Path.GetFileName(file).StartsWith("Lang", StringComparison.Ordinal)) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            foreach (var text in Strings(doc.RootElement))
                if (text.StartsWith('#') && text.Length > 1 && char.IsLetter(text[1]) && !Colour().IsMatch(text) && !text.Contains(' '))
                    yield return (text, Path.GetRelativePath(root, file));
        }
    }

    static IEnumerable<string> Strings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: yield return e.GetString()!; break;
            case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) foreach (var s in Strings(x)) yield return s; break;
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) foreach (var s in Strings(p.Value)) yield return s; break;
        }
    }

    /// <summary>The languages the game offers (Language.json), each with its text table: "en" is LangEn, "zh-Hans-CN" LangZhHansCn.</summary>
    static IEnumerable<(string code, string file)> ShippedLanguages(string root)
    {
        var tables = Path.Combine(root, "content", "tables");
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(tables, "Language.json")));
        foreach (var row in doc.RootElement.GetProperty("LanguageSlice").EnumerateArray())
        {
            var code = row.GetProperty("Language").GetString()!;
            var name = string.Concat(code.Split('-', '_').Select(p => char.ToUpperInvariant(p[0]) + p[1..].ToLowerInvariant()));
            yield return (code, Path.Combine(tables, "Lang" + name + ".json"));
        }
    }

    [Fact]
    public void Every_key_the_code_or_the_content_uses_has_a_text_in_every_shipped_language()
    {
        string root = RepoRoot();
        var used = UsedKeys(root).GroupBy(k => k.key).ToDictionary(g => g.Key, g => g.Select(x => x.where).Distinct().Order().ToList());
        Assert.NotEmpty(used);
        var languages = ShippedLanguages(root).ToList();
        Assert.NotEmpty(languages);
        var missing = new List<string>();
        foreach (var (code, file) in languages)
        {
            Assert.True(File.Exists(file), $"language {code} is offered but its texts {file} are not shipped");
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var texts = doc.RootElement.EnumerateObject().First().Value.EnumerateArray()
                .Where(r => r.TryGetProperty("Name", out var n) && n.GetString() is { Length: > 0 })
                .Select(r => r.GetProperty("LK").GetString()).ToHashSet();
            foreach (var (key, where) in used)
                if (!texts.Contains(key)) missing.Add($"{code}: {key} (used in {string.Join(", ", where)})");
        }
        Assert.True(missing.Count == 0, "keys without a text:\n" + string.Join("\n", missing.Order()));
    }

    [GeneratedRegex("""\{(\d+)(?:[,:][^}]*)?\}""")]
    private static partial Regex Placeholder();

    /// <summary>Every shipped text (every language) that takes arguments: its key, its language and its text.</summary>
    public static IEnumerable<object[]> TextsWithArguments()
    {
        string root = RepoRoot();
        foreach (var (code, file) in ShippedLanguages(root))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var r in doc.RootElement.EnumerateObject().First().Value.EnumerateArray())
                if (r.TryGetProperty("Name", out var n) && n.GetString() is { } text && Placeholder().IsMatch(text))
                    yield return [r.GetProperty("LK").GetString()!, code, text];
        }
    }

    static int Arguments(string text) => Placeholder().Matches(text).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) + 1).DefaultIfEmpty(0).Max();

    /// <summary>
    /// A text that takes arguments is filled with them, in every language: its placeholders are well formed,
    /// numbered from 0 with none skipped, and filling them leaves no brace behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(TextsWithArguments))]
    public void Every_shipped_text_that_takes_arguments_is_filled_by_them(string key, string language, string text)
    {
        int n = Arguments(text);
        var used = Placeholder().Matches(text).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToHashSet();
        Assert.True(Enumerable.Range(0, n).All(used.Contains), $"{language} {key}: placeholders skip a number: {text}");
        var args = Enumerable.Range(0, n).Select(i => (object)("arg" + i)).ToArray();
        string filled = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, args);
        Assert.DoesNotMatch(@"\{\d", filled);
        // The same text in English takes as many arguments: the code fills one count for every language.
        if (language != "en" && English().TryGetValue(key, out var en))
            Assert.True(Arguments(en) == n, $"{language} {key} takes {n} arguments, English {Arguments(en)}");
    }

    /// <summary>The error box reads its own texts until the table has loaded: they are the English table's, word for word.</summary>
    [Fact]
    public void The_error_box_own_texts_are_the_english_table_s()
    {
        var english = English();
        foreach (var (key, text) in UIMessageBoxError.kBuiltinTexts)
        {
            Assert.True(english.TryGetValue(key, out var shipped), $"{key} has no English text");
            Assert.Equal(shipped, text);
        }
    }

    static Dictionary<string, string>? sEnglish;
    static Dictionary<string, string> English()
    {
        if (sEnglish != null) return sEnglish;
        var (_, file) = ShippedLanguages(RepoRoot()).First(l => l.code == "en");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return sEnglish = doc.RootElement.EnumerateObject().First().Value.EnumerateArray()
            .Where(r => r.TryGetProperty("Name", out var n) && n.GetString() is { Length: > 0 })
            .ToDictionary(r => r.GetProperty("LK").GetString()!, r => r.GetProperty("Name").GetString()!);
    }
}
