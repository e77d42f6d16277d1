using System.Globalization;
using System.Text.Json;

namespace Solvane.ArtTool;

/// <summary>
/// The icon sets of a mapping, read from their installed npm packages (iconset/node_modules): each icon as an SVG
/// document. The installed version must be the one the mapping pins, since a new release may rename or redraw icons.
/// </summary>
public sealed class IconSets
{
    readonly Dictionary<string, JsonElement> mSets = new(StringComparer.Ordinal);

    public static IconSets Open(ArtMapping mapping, string iconsetDir)
    {
        var sets = new IconSets();
        foreach (var info in mapping.Sets.Values)
        {
            string pkg = Path.Combine(iconsetDir, "node_modules", info.Package);
            string manifest = Path.Combine(pkg, "package.json");
            if (!File.Exists(manifest))
                throw new ArtException($"{info.Package} is not installed: run `npm ci` in {iconsetDir} (see tools/Solvane.ArtTool/README.md)");
            using (var m = JsonDocument.Parse(File.ReadAllText(manifest)))
            {
                string version = m.RootElement.GetProperty("version").GetString() ?? "";
                if (version != info.Version)
                    throw new ArtException($"{info.Package} {version} is installed but the mapping pins {info.Version}: run `npm ci` in {iconsetDir}");
            }
            sets.mSets[info.Name] = JsonDocument.Parse(File.ReadAllText(Path.Combine(pkg, "icons.json"))).RootElement;
        }
        return sets;
    }

    /// <summary>The icon as a standalone SVG document; throws naming the icon where the set lacks it.</summary>
    public string Svg(string set, string name, out bool flip)
    {
        var root = mSets[set];
        var icons = root.GetProperty("icons");
        flip = false;
        string current = name;
        // An alias names its parent, perhaps mirrored.
        for (int depth = 0; !icons.TryGetProperty(current, out _); depth++)
        {
            if (depth > 8 || !root.TryGetProperty("aliases", out var aliases) || !aliases.TryGetProperty(current, out var alias))
                throw new ArtException($"the icon set {set} has no icon \"{name}\"");
            if (alias.TryGetProperty("hFlip", out var h) && h.GetBoolean()) flip = !flip;
            current = alias.GetProperty("parent").GetString()!;
        }
        var icon = icons.GetProperty(current);
        float Dim(string key, float fallback) =>
            icon.TryGetProperty(key, out var v) ? v.GetSingle() : root.TryGetProperty(key, out var r) ? r.GetSingle() : fallback;
        float w = Dim("width", 16), h2 = Dim("height", 16), left = Dim("left", 0), top = Dim("top", 0);
        if (icon.TryGetProperty("hFlip", out var hf) && hf.GetBoolean()) flip = !flip;
        string body = icon.GetProperty("body").GetString()!;
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        return $"<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"{F(w)}\" height=\"{F(h2)}\" viewBox=\"{F(left)} {F(top)} {F(w)} {F(h2)}\">{body}</svg>";
    }
}
