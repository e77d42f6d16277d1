using System.Globalization;
using System.Text.Json;

namespace Solvane.ArtTool;

/// <summary>A mapping, icon set or picture that cannot be used; the message names the file and the entry.</summary>
public sealed class ArtException(string message) : Exception(message);

/// <summary>An icon set the mapping draws from: its npm package, pinned to one version, and whom to credit.</summary>
public sealed record IconSetInfo(string Name, string Package, string Version, string Title, string Author, string Licence, string Url);

/// <summary>
/// The avatar style the people are drawn with: its npm package and the core that renders it, each pinned to one
/// version, and whom to credit for its design.
/// </summary>
public sealed record AvatarSetInfo(string Package, string Version, string CorePackage, string CoreVersion, string Title, string Author,
    string Licence, string LicenceUrl, string Url);

/// <summary>
/// One layer of a picture, drawn over the ones before it: an icon of a set, or a simple shape (ellipse, roundrect).
/// Offsets and sizes are fractions of the picture, y down; a tint recolours the icon keeping its light and shade; an
/// icon turns clockwise by <see cref="Turn"/> degrees about its centre.
/// </summary>
public sealed record ArtLayer(string? Set, string? Icon, string? Shape, float Scale, float X, float Y, string? Tint, float Amount,
    float Alpha, bool Flip, float W, float H, string? Color, string? Rim, float Turn = 0)
{
    /// <summary>A building site's own look among its kind's (<see cref="PlacePainter.DrawSite"/>).</summary>
    public int Variant { get; init; }
}

/// <summary>
/// A picture the game loads as &lt;group&gt;/&lt;asset&gt;, drawn square at <see cref="Size"/> pixels from its layers, or a
/// backdrop the tool paints whole (<see cref="BackdropPainter"/>), <see cref="Size"/> wide and <see cref="Height"/> tall.
/// </summary>
public sealed record ArtPicture(string Group, string Asset, int Size, IReadOnlyList<ArtLayer> Layers, string? Backdrop = null, int height = 0)
{
    /// <summary>A person of the avatar set: the style's options as a JSON object (hair, hairColor, skinColor, ...).</summary>
    public string? Person { get; init; }
    public string Key => Group + "/" + Asset;
    public int Height => height > 0 ? height : Size;
}

/// <summary>The committed mapping (content/art/icons.json): the icon sets, then every picture by group and asset.</summary>
public sealed class ArtMapping
{
    public const string FileName = "icons.json";
    public const string AttributionFile = "LICENCE-icons.txt";

    public required IReadOnlyDictionary<string, IconSetInfo> Sets { get; init; }
    public required string DefaultSet { get; init; }
    public required IReadOnlyList<ArtPicture> Pictures { get; init; }
    /// <summary>The avatar style, where the mapping draws people.</summary>
    public AvatarSetInfo? Avatars { get; init; }

    static readonly HashSet<string> sLayerKeys = ["set", "icon", "shape", "scale", "x", "y", "tint", "amount", "alpha", "flip", "w", "h", "color", "rim", "turn"];
    static readonly HashSet<string> sShapes = ["ellipse", "roundrect"];

    public static ArtMapping Load(string path)
    {
        if (!File.Exists(path)) throw new ArtException($"{path}: the mapping is missing");
        try { return Parse(File.ReadAllText(path), path); }
        catch (JsonException ex) { throw new ArtException($"{path}: not valid JSON ({ex.Message})"); }
    }

    public static ArtMapping Parse(string json, string where)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var top = doc.RootElement;
        var sets = new Dictionary<string, IconSetInfo>(StringComparer.Ordinal);
        string? first = null;
        foreach (var s in Need(top, "sets", where).EnumerateObject())
        {
            string W(string k) => Need(s.Value, k, $"{where}: set {s.Name}").GetString() ?? "";
            sets[s.Name] = new IconSetInfo(s.Name, W("package"), W("version"), W("title"), W("author"), W("licence"), W("url"));
            first ??= s.Name;
        }
        if (first == null) throw new ArtException($"{where}: no icon set named under \"sets\"");
        AvatarSetInfo? avatars = null;
        if (top.TryGetProperty("avatars", out var av))
        {
            string W(string k) => Need(av, k, $"{where}: avatars").GetString() ?? "";
            avatars = new AvatarSetInfo(W("package"), W("version"), W("core"), W("coreVersion"), W("title"), W("author"), W("licence"), W("licenceUrl"), W("url"));
        }
        int size = top.TryGetProperty("size", out var sz) ? sz.GetInt32() : 128;
        var pictures = new List<ArtPicture>();
        foreach (var g in Need(top, "groups", where).EnumerateObject())
            foreach (var a in g.Value.EnumerateObject())
            {
                string at = $"{where}: {g.Name}/{a.Name}";
                if (!a.Name.EndsWith(".png", StringComparison.Ordinal) || a.Name.Contains('/') || a.Name.Contains('\\') || a.Name.StartsWith('.'))
                    throw new ArtException($"{at}: a picture's name is a file name ending in .png");
                if (g.Name.Contains('/') || g.Name.Contains('\\') || g.Name.StartsWith('.')) throw new ArtException($"{at}: a group is a folder name");
                int own = a.Value.TryGetProperty("size", out var ps) ? ps.GetInt32() : size;
                if (own < 16 || own > 1024) throw new ArtException($"{at}: size {own} is outside 16..1024");
                var layers = new List<ArtLayer>();
                if (a.Value.TryGetProperty("person", out var person))
                {
                    foreach (var p in a.Value.EnumerateObject())
                        if (p.Name is not ("person" or "size")) throw new ArtException($"{at}: unknown key \"{p.Name}\" (a person takes person, size)");
                    if (avatars == null) throw new ArtException($"{at}: a person needs the mapping's \"avatars\"");
                    if (person.ValueKind != JsonValueKind.Object) throw new ArtException($"{at}: a person is an object of the avatar style's options");
                    pictures.Add(new ArtPicture(g.Name, a.Name, own, []) { Person = person.GetRawText() });
                    continue;
                }
                if (a.Value.TryGetProperty("backdrop", out var bd))
                {
                    pictures.Add(Backdrop(a.Value, bd.GetString() ?? "", own, at, g.Name, a.Name));
                    continue;
                }
                if (a.Value.TryGetProperty("layers", out var ls))
                    foreach (var l in ls.EnumerateArray()) layers.Add(Layer(l, at, sets, first));
                else if (a.Value.TryGetProperty("place", out _))
                    layers.AddRange(Place(a.Value, at, sets, first));
                else if (a.Value.TryGetProperty("site", out _))
                    layers.Add(Site(a.Value, at, first) with { Variant = SiteVariant(a.Name) });
                else
                    layers.Add(Layer(a.Value, at, sets, first, pictureLevel: true));
                if (layers.Count == 0) throw new ArtException($"{at}: no layers");
                pictures.Add(new ArtPicture(g.Name, a.Name, own, layers));
            }
        return new ArtMapping { Sets = sets, DefaultSet = first, Pictures = pictures, Avatars = avatars };
    }

    static readonly HashSet<string> sBackdropKeys = ["backdrop", "size", "height"];

    /// <summary>A backdrop ({"backdrop": "seaside", "size": 360, "height": 640}): a landscape the tool paints whole.</summary>
    static ArtPicture Backdrop(JsonElement e, string kind, int size, string at, string group, string asset)
    {
        foreach (var p in e.EnumerateObject())
            if (!sBackdropKeys.Contains(p.Name)) throw new ArtException($"{at}: unknown key \"{p.Name}\" (a backdrop takes {string.Join(", ", sBackdropKeys)})");
        if (!BackdropPainter.Knows(kind))
            throw new ArtException($"{at}: unknown backdrop \"{kind}\" ({string.Join(", ", BackdropPainter.Scenes.Concat(BackdropPainter.Tiles))})");
        int height = e.TryGetProperty("height", out var h) ? h.GetInt32() : size;
        if (height < 16 || height > 1024) throw new ArtException($"{at}: height {height} is outside 16..1024");
        return new ArtPicture(group, asset, size, [], kind, height);
    }

    static readonly HashSet<string> sPlaceKeys = ["place", "icon", "set", "color", "size"];

    /// <summary>
    /// A place ({"place": "stall", "icon": "pie"}): the kind's structure on its ground in the place's colour (the
    /// kind's own without one), then the thing's icon at each spot the kind shows it. A kind that shows no thing (a
    /// wall, a bench, a sign: {"place": "bench"}) takes no icon.
    /// </summary>
    static IEnumerable<ArtLayer> Place(JsonElement e, string at, Dictionary<string, IconSetInfo> sets, string defaultSet)
    {
        foreach (var p in e.EnumerateObject())
            if (!sPlaceKeys.Contains(p.Name)) throw new ArtException($"{at}: unknown key \"{p.Name}\" (a place takes {string.Join(", ", sPlaceKeys)})");
        string kind = e.GetProperty("place").GetString() ?? "";
        if (!PlacePainter.Kinds.TryGetValue(kind, out var k))
            throw new ArtException($"{at}: unknown place \"{kind}\" ({string.Join(", ", PlacePainter.Kinds.Keys)})");
        string? icon = e.TryGetProperty("icon", out var i) ? i.GetString() : null;
        if (k.Spots.Length == 0 && icon != null)
            throw new ArtException($"{at}: a {kind} shows no thing of the icon set: drop its \"icon\" (\"{icon}\")");
        if (k.Spots.Length > 0 && string.IsNullOrEmpty(icon)) throw new ArtException($"{at}: a place needs the icon of its thing");
        string set = e.TryGetProperty("set", out var s) ? s.GetString() ?? defaultSet : defaultSet;
        if (!sets.ContainsKey(set)) throw new ArtException($"{at}: unknown icon set \"{set}\"");
        string colour = e.TryGetProperty("color", out var c) ? c.GetString() ?? "" : k.Colour;
        if (!TryHex(colour, out _)) throw new ArtException($"{at}: \"{colour}\" is not a colour #RRGGBB");
        yield return new ArtLayer(set, null, kind, 1f, 0f, 0f, null, 1f, 1f, false, 1f, 1f, colour, null);
        foreach (var (scale, x, y) in k.Spots)
            yield return new ArtLayer(set, icon, null, scale, x, y, null, 1f, 1f, false, 0.5f, 0.5f, null, null);
    }

    const string kIconSite = PlacePainter.kPlannedKind;

    /// <summary>
    /// A site's look among its kind's, from its picture's name: a task's site ("task1204_site.png") takes its place in
    /// the area (4), so the sites of one area all differ; a site named without a number takes the first.
    /// </summary>
    static int SiteVariant(string asset)
    {
        var m = System.Text.RegularExpressions.Regex.Match(asset, @"(\d+)");
        return m.Success ? int.Parse(m.Value, System.Globalization.CultureInfo.InvariantCulture) % 100 % 16 : 0;
    }
    static readonly HashSet<string> sSiteKeys = ["site", "plan", "color", "size"];

    /// <summary>
    /// A building site ({"site": "stall"}): the place of that kind while it is built (<see cref="PlacePainter.DrawSite"/>),
    /// its plan in the place's colour (the kind's own without one); {"site": "icon", "plan": "house"} plans an icon of
    /// the set (a building the tool draws no kind of) instead.
    /// </summary>
    static ArtLayer Site(JsonElement e, string at, string defaultSet)
    {
        foreach (var p in e.EnumerateObject())
            if (!sSiteKeys.Contains(p.Name)) throw new ArtException($"{at}: unknown key \"{p.Name}\" (a site takes {string.Join(", ", sSiteKeys)})");
        string kind = e.GetProperty("site").GetString() ?? "";
        string? plan = e.TryGetProperty("plan", out var pl) ? pl.GetString() : null;
        if (kind == kIconSite)
        {
            if (string.IsNullOrEmpty(plan)) throw new ArtException($"{at}: a site planned as an icon needs its \"plan\"");
            return new ArtLayer(defaultSet, plan, PlacePainter.kSitePrefix + kIconSite, 0.8f, 0f, -0.06f, null, 1f, 1f, false, 1f, 1f, "#FFFFFF", null);
        }
        if (plan != null) throw new ArtException($"{at}: a site of a kind is planned by its kind, not by \"plan\"");
        if (!PlacePainter.Kinds.TryGetValue(kind, out var k))
            throw new ArtException($"{at}: unknown place \"{kind}\" to build ({string.Join(", ", PlacePainter.Kinds.Keys)})");
        string colour = e.TryGetProperty("color", out var c) ? c.GetString() ?? "" : k.Colour;
        if (!TryHex(colour, out _)) throw new ArtException($"{at}: \"{colour}\" is not a colour #RRGGBB");
        return new ArtLayer(defaultSet, null, PlacePainter.kSitePrefix + kind, 1f, 0f, 0f, null, 1f, 1f, false, 1f, 1f, colour, null);
    }

    static ArtLayer Layer(JsonElement e, string at, Dictionary<string, IconSetInfo> sets, string defaultSet, bool pictureLevel = false)
    {
        foreach (var p in e.EnumerateObject())
            if (!sLayerKeys.Contains(p.Name) && !(pictureLevel && p.Name == "size"))
                throw new ArtException($"{at}: unknown key \"{p.Name}\" (a layer takes {string.Join(", ", sLayerKeys)})");
        string? S(string k) => e.TryGetProperty(k, out var v) ? v.GetString() : null;
        float F(string k, float d) => e.TryGetProperty(k, out var v) ? v.GetSingle() : d;
        string? icon = S("icon"), shape = S("shape");
        if ((icon == null) == (shape == null)) throw new ArtException($"{at}: a layer has an icon or a shape, one of the two");
        if (shape != null && !sShapes.Contains(shape) && !PlacePainter.Kinds.ContainsKey(shape)) throw new ArtException($"{at}: unknown shape \"{shape}\" ({string.Join(", ", sShapes)})");
        string set = S("set") ?? defaultSet;
        if (!sets.ContainsKey(set)) throw new ArtException($"{at}: unknown icon set \"{set}\"");
        foreach (var c in new[] { S("tint"), S("color"), S("rim") })
            if (c != null && !TryHex(c, out _)) throw new ArtException($"{at}: \"{c}\" is not a colour #RRGGBB");
        if (shape != null && S("color") == null) throw new ArtException($"{at}: a shape needs a color");
        float scale = F("scale", 1f), amount = F("amount", 1f), alpha = F("alpha", 1f);
        if (scale <= 0 || scale > 2) throw new ArtException($"{at}: scale {scale} is outside (0, 2]");
        if (amount < 0 || amount > 1 || alpha < 0 || alpha > 1) throw new ArtException($"{at}: amount and alpha are 0..1");
        float turn = F("turn", 0f);
        if (turn <= -360 || turn >= 360) throw new ArtException($"{at}: turn {turn} is outside (-360, 360)");
        if (turn != 0 && icon == null) throw new ArtException($"{at}: only an icon turns");
        return new ArtLayer(set, icon, shape, scale, F("x", 0), F("y", 0), S("tint"), amount, alpha,
            e.TryGetProperty("flip", out var f) && f.GetBoolean(), F("w", 0.5f), F("h", 0.5f), S("color"), S("rim"), turn);
    }

    static JsonElement Need(JsonElement e, string key, string at) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) ? v : throw new ArtException($"{at}: \"{key}\" is missing");

    /// <summary>"#RRGGBB" as bytes.</summary>
    public static bool TryHex(string text, out (byte R, byte G, byte B) rgb)
    {
        rgb = default;
        if (text.Length != 7 || text[0] != '#' || !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        rgb = ((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}

/// <summary>What --check reports: the pictures the mapping and the palette name that are not PNG files in the folder.</summary>
public static class ArtCheck
{
    public static List<string> Missing(ArtMapping mapping, string folder)
    {
        var missing = new List<string>();
        void Need(string group, string asset)
        {
            string path = Path.Combine(folder, group, asset);
            if (!File.Exists(path) || !IsPng(path)) missing.Add(group + "/" + asset);
        }
        foreach (var p in mapping.Pictures) Need(p.Group, p.Asset);
        foreach (var piece in SolvaneMerge.UIPieces.All) Need(SolvaneMerge.UIPieces.kGroup, piece.Asset);
        foreach (var (group, asset) in FindPiecePainter.Named) Need(group, asset);
        if (!File.Exists(Path.Combine(folder, ArtMapping.AttributionFile))) missing.Add(ArtMapping.AttributionFile);
        return missing;
    }

    /// <summary>
    /// Where the game shows a picture as the look of one subject: an area (its pictures in ui_map, "area5.png",
    /// "icon_area5.png", "area5_large.png"), a postcard of the mail (ui_postcard) or a wallpaper (wallpaper). None for
    /// every other picture.
    /// </summary>
    public static string? Subject(ArtPicture p)
    {
        if (p.Group == "ui_postcard") return "the postcard " + p.Asset;
        if (p.Group == "wallpaper") return "the wallpapers";
        if (p.Group == "ui_map")
        {
            var m = System.Text.RegularExpressions.Regex.Match(p.Asset, @"^(?:icon_)?area(\d+)(?:_large)?\.png$");
            if (m.Success) return "area " + m.Groups[1].Value;
        }
        return null;
    }

    /// <summary>What a picture shows first: its backdrop, its person, or the icon its largest layer draws.</summary>
    public static string Look(ArtPicture p)
    {
        if (p.Backdrop != null) return "the backdrop " + p.Backdrop.Replace("_tile", "");
        if (p.Person != null) return "the person " + p.Person;
        var main = p.Layers.OrderByDescending(l => l.Icon != null ? l.Scale : l.W * l.H).First();
        return main.Icon != null ? $"the icon {main.Set}:{main.Icon}" : $"the shape {main.Shape}";
    }

    /// <summary>
    /// Every pair of subjects (areas, postcards, wallpapers) that show the same picture, so that an area, a letter and a
    /// wallpaper never look alike; a subject's own pictures (an area's icon and its large picture) may share one.
    /// </summary>
    public static List<string> Shared(ArtMapping mapping)
    {
        var shared = new List<string>();
        foreach (var look in mapping.Pictures.Where(p => Subject(p) != null).GroupBy(Look))
        {
            var bySubject = look.GroupBy(p => Subject(p)!).ToList();
            if (bySubject.Count < 2) continue;
            shared.Add($"{string.Join(", ", bySubject.Select(g => $"{g.Key} ({g.First().Key})"))} all show {look.Key}: give each its own picture in {ArtMapping.FileName}");
        }
        return shared;
    }

    /// <summary>
    /// Every person whose icon ("icon_role_71001.png") and portrait ("role_71001.png") in one group are not drawn with the
    /// same options, so a list and a window never show two faces for one person.
    /// </summary>
    public static List<string> UnlikePortraits(ArtMapping mapping)
    {
        var unlike = new List<string>();
        var people = mapping.Pictures.Where(p => p.Person != null).ToDictionary(p => p.Key);
        foreach (var icon in people.Values.Where(p => p.Asset.StartsWith("icon_", StringComparison.Ordinal)))
        {
            if (!people.TryGetValue(icon.Group + "/" + icon.Asset["icon_".Length..], out var portrait)) continue;
            using var a = JsonDocument.Parse(icon.Person!);
            using var b = JsonDocument.Parse(portrait.Person!);
            static string Canonical(JsonElement e) => string.Join(",", e.EnumerateObject().OrderBy(p => p.Name, StringComparer.Ordinal).Select(p => p.Name + "=" + p.Value.GetRawText()));
            if (Canonical(a.RootElement) != Canonical(b.RootElement))
                unlike.Add($"{icon.Key} and {portrait.Key} draw two different people: give both the same options in {ArtMapping.FileName}");
        }
        return unlike;
    }

    /// <summary>
    /// Every building site of the map ("map_parts/..._site.png") not drawn as a place being built (an icon of a crane
    /// holding the goods, say), and every task site whose plan is not the kind of place its task builds
    /// ("task504_site.png" beside "task504_built.png"), so a site always shows what will stand there.
    /// </summary>
    public static List<string> UnbuiltSites(ArtMapping mapping)
    {
        var wrong = new List<string>();
        var byKey = mapping.Pictures.ToDictionary(p => p.Key);
        foreach (var site in mapping.Pictures.Where(p => p.Group == MapParts && p.Asset.EndsWith(kSiteEnd, StringComparison.Ordinal)))
        {
            if (site.Layers.Count == 0 || site.Layers[0].Shape is not { } shape || !PlacePainter.IsSite(shape, out var kind))
            {
                wrong.Add($"{site.Key}: a building site is drawn as {Look(site)}, not as a place being built: give it {{ \"site\": KIND }} in {ArtMapping.FileName}");
                continue;
            }
            string built = site.Key[..^kSiteEnd.Length] + "_built.png";
            if (kind != PlacePainter.kPlannedKind && byKey.TryGetValue(built, out var b) && b.Layers.FirstOrDefault()?.Shape is { } builds
                && PlacePainter.Kinds.ContainsKey(builds) && builds != kind)
                wrong.Add($"{site.Key}: builds a {kind}, but {built} is a {builds}");
        }
        return wrong;
    }

    const string MapParts = "map_parts", kSiteEnd = "_site.png";

    static bool IsPng(string path)
    {
        Span<byte> head = stackalloc byte[8];
        using var f = File.OpenRead(path);
        return f.Read(head) == 8 && head.SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
    }
}
