using System.Text.RegularExpressions;

namespace Solvane.ArtTool;

/// <summary>
/// A scan of the merge game's window code for marks drawn as plain shapes: a node named for a mark (a tick, a ready
/// mark, a selection mark, a chest) that is drawn with a coloured <c>.Panel(...)</c> and no picture. Such a mark is a
/// picture of the icon set (a <c>UIImageRes</c> on the node, or a panel of the picture colour that one fills).
/// </summary>
public static partial class MarkScan
{
    /// <summary>Where the merge game's windows and the map's menu are written.</summary>
    public static readonly string[] kFolders = ["src/Game/ui", "src/Game/map"];

    // The node's own chain: the rest of its line, up to its children.
    [GeneratedRegex("""Ui\("(?<name>(Tick|ImageTick|IconFinish|Ready|ImageSelect|[A-Za-z]*Chest[A-Za-z]*))"\)(?<chain>.*?)(\.Children\(|$)""", RegexOptions.Multiline)]
    private static partial Regex MarkNode();

    /// <summary>"file:line: name" for every mark drawn as a plain shape in <paramref name="source"/> (named <paramref name="file"/>).</summary>
    public static IEnumerable<string> Scan(string file, string source)
    {
        foreach (Match m in MarkNode().Matches(source))
        {
            string chain = m.Groups["chain"].Value;
            if (!chain.Contains(".Panel(", StringComparison.Ordinal)) continue;
            if (chain.Contains("UIImageRes", StringComparison.Ordinal) || chain.Contains("UIPalette.Picture", StringComparison.Ordinal)
                || chain.Contains("Color.White", StringComparison.Ordinal)) continue;
            int line = source.AsSpan(0, m.Index).Count('\n') + 1;
            yield return $"{file}:{line}: \"{m.Groups["name"].Value}\" is drawn as a plain shape; draw it as a picture";
        }
    }

    /// <summary>Every finding under the repository's window folders.</summary>
    public static List<string> ScanRepository(string root)
    {
        var found = new List<string>();
        foreach (var folder in kFolders)
        {
            string dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var path in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                found.AddRange(Scan(Path.GetRelativePath(root, path), File.ReadAllText(path)));
        }
        return found;
    }
}
