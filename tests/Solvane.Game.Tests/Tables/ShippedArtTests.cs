/*
 * Checks the shipped pictures against the JSON tables, the icon mapping and the names fixed in
 * code. It works on the repository's content folder, found by walking up from the test binaries,
 * and not on built output. The tests compare names with files, decoded pixels within each merge
 * chain, the size and alpha of window pieces, and card names with the chain item whose picture
 * they show. Several gather their findings in a list first, so one run reports them all.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Solvane.Engine.Assets;

namespace SolvaneMerge.Tests.Tables;

/// <summary>
/// The pictures the game ships in content/art: every one the tables and the code name is there as a PNG file and in
/// the art tool's mapping, no two items of one chain look the same, and the window pieces can be sliced.
/// </summary>
public sealed partial class ShippedArtTests
{
    /// <summary>
    /// The JSON sources may contain comments, which the parser rejects by default.
    /// </summary>
    internal static readonly JsonDocumentOptions kJson = new() { CommentHandling = JsonCommentHandling.Skip };

    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SolvaneMerge.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (SolvaneMerge.sln) is not above " + AppContext.BaseDirectory);
    }

    static string Art => Path.Combine(RepoRoot(), "content", "art");

    /// <summary>
    /// Matches a whole "group:asset.png" string, such as ui_items:kettle_1.png. The anchors keep
    /// out longer texts that merely mention a picture.
    /// </summary>
    [GeneratedRegex(@"^[a-z_0-9]+:[A-Za-z0-9_]+\.png$")]
    private static partial Regex PictureName();

    // The main board's own background and tile: the board paints each as a colour of its own (BoardWallpaper), no
    // picture. The wallpapers are pictures, and checked as every other.
    static readonly HashSet<string> kPaintedAsColour = ["ui_merge:board_bg.png", "ui_merge:board_tile.png"];

    /// <summary>
    /// Walks the values at any depth, not the property names. Numbers, booleans and nulls yield
    /// nothing.
    /// </summary>
    static IEnumerable<string> Strings(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().SelectMany(p => Strings(p.Value)),
        JsonValueKind.Array => e.EnumerateArray().SelectMany(Strings),
        JsonValueKind.String => [e.GetString()!],
        _ => [],
    };

    /// <summary>
    /// Returns the value of the file's first property, so the rows must come first in it. The
    /// document is left undisposed because its elements can be read only while it is open.
    /// </summary>
    static JsonElement Table(string name) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "content", "tables", name + ".json")), kJson).RootElement.EnumerateObject().First().Value;

    /// <summary>
    /// Joins each group and asset of icons.json into the "group:asset" form the tables use, so both
    /// sides can be compared as plain strings.
    /// </summary>
    static HashSet<string> Mapped()
    {
        var groups = JsonDocument.Parse(File.ReadAllText(Path.Combine(Art, "icons.json")), kJson).RootElement.GetProperty("groups");
        return groups.EnumerateObject().SelectMany(g => g.Value.EnumerateObject().Select(a => g.Name + ":" + a.Name)).ToHashSet();
    }

    [Fact]
    public void Every_picture_the_tables_and_the_code_name_is_mapped_and_shipped_as_a_png()
    {
        var named = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(Path.Combine(RepoRoot(), "content", "tables"), "*.json"))
            foreach (var s in Strings(JsonDocument.Parse(File.ReadAllText(file), kJson).RootElement))
                if (PictureName().IsMatch(s) && !kPaintedAsColour.Contains(s)) named.Add(s);
        // These names occur in code and need not be in a table, so the scan above could miss them.
        foreach (var a in CurrencyArt.Assets) named.Add(CurrencyArt.kGroup + ":" + a);
        named.Add(Constant.kDefaultSocialAvatar.Group + ":" + Constant.kDefaultSocialAvatar.Asset);
        named.Add(Constant.kMainBoardIcon.Group + ":" + Constant.kMainBoardIcon.Asset);
        named.Add(MBDay3TaskItemDetail.kPointsGroup + ":" + MBDay3TaskItemDetail.kPointsAsset);
        // Guards the scan itself: if it found nothing, the loop below would pass without checking
        // anything.
        Assert.Contains("ui_items:kettle_1.png", named);

        var mapped = Mapped();
        var source = new FolderAssetSource(Art);
        var problems = new List<string>();
        foreach (var name in named)
        {
            // Splits at the first colon: "ui_items:kettle_1.png" becomes the group ui_items and
            // the asset kettle_1.png.
            var (group, asset) = (name[..name.IndexOf(':')], name[(name.IndexOf(':') + 1)..]);
            // A window piece of the palette is drawn by the art tool from the palette, not from the mapping.
            if (!mapped.Contains(name) && UIPieces.Named(name) == null) problems.Add(name + ": not in the mapping");
            if (source.Read(group, asset) is not { } bytes) problems.Add(name + ": no file");
            else if (Png.Decode(bytes).Width < 64) problems.Add(name + ": smaller than 64 px");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void No_two_items_of_one_chain_share_a_picture()
    {
        var iconOf = new Dictionary<int, string>();
        foreach (var row in Table("ObjBasicConfig").EnumerateObject())
            if (row.Value.TryGetProperty("icon", out var icon)) iconOf[row.Value.GetProperty("id").GetInt32()] = icon.GetString()!;
        var problems = new List<string>();
        int chains = 0;
        foreach (var cat in Table("MergeItemCategoryConfig").EnumerateObject())
        {
            chains++;
            // Starts empty for each chain, so two different chains may share a picture; only items
            // within one chain must differ.
            var seen = new Dictionary<string, int>();
            foreach (var tid in cat.Value.GetProperty("progress").EnumerateArray().Select(t => t.GetInt32()))
            {
                if (!iconOf.TryGetValue(tid, out var name)) { problems.Add($"item {tid}: no icon"); continue; }
                // The colon becomes a folder separator: art/ui_items/kettle_1.png. If that file is
                // missing, the name stands in for the pixel hash, so two items naming the same
                // absent picture are still reported.
                string path = Path.Combine(Art, name.Replace(':', Path.DirectorySeparatorChar));
                // Two names may still hold the same picture: compare what is drawn.
                string drawn = File.Exists(path) ? Convert.ToHexString(SHA256.HashData(Png.Decode(File.ReadAllBytes(path)).Rgba)) : name;
                if (seen.TryGetValue(drawn, out int other)) problems.Add($"chain {cat.Name}: items {other} and {tid} look the same ({name})");
                else seen[drawn] = tid;
            }
        }
        // Makes sure that the category table was really read, since with no chains the list of
        // problems would be empty too.
        Assert.True(chains >= 10, $"only {chains} chains read");
        Assert.Empty(problems);
    }

    [Fact]
    public void Window_pieces_are_shipped_at_their_size_with_room_for_their_fixed_edges()
    {
        var source = new FolderAssetSource(Art);
        foreach (var piece in UIPieces.All)
        {
            var bytes = source.Read(UIPieces.kGroup, piece.Asset);
            Assert.True(bytes != null, piece.Name + ": no file");
            var (w, h, rgba) = Png.Decode(bytes);
            Assert.Equal((piece.Width, piece.Height), (w, h));
            // Both fixed edges must fit the shorter side. At 64 pixels a border of 32 just passes
            // (2 * 32 = 64) and 33 fails.
            Assert.True(2 * piece.Border <= Math.Min(w, h), piece.Name + ": its edges leave no middle");
            // The pixels are stored row by row with four bytes each, alpha last. In a 10 by 10
            // picture the centre is pixel 5 * 10 + 5 = 55, whose alpha is byte 55 * 4 + 3 = 223.
            byte centre = rgba[((h / 2) * w + w / 2) * 4 + 3];
            // A frame needs the opposite of the other shapes, a see-through centre, so it is
            // checked here and leaves before the common check.
            if (piece.Shape == UIPieceShape.Frame)
            {
                // A ring: drawn on its edge (a pixel on the middle of the left side) and see-through inside.
                Assert.True(rgba[((h / 2) * w + 5) * 4 + 3] > 120, piece.Name + ": the ring is not drawn");
                Assert.True(centre < 120, piece.Name + ": the middle hides what it rings");
                continue;
            }
            // Drawn, not empty: the centre pixel is opaque.
            Assert.True(centre > 120, piece.Name + ": the middle is clear");
        }
    }

    /// <summary>
    /// A card outside a chain may borrow the picture of one of its items. It fails if its name
    /// belongs to another item of that chain with a different picture: a card named like item 3 but
    /// showing item 1 would mislead the player.
    /// </summary>
    [Fact]
    public void A_card_that_shows_a_merge_chains_picture_bears_the_name_of_the_item_it_shows_or_of_none_of_that_chain()
    {
        var names = Table("LangEn").EnumerateArray().ToDictionary(r => r.GetProperty("LK").GetString()!, r => r.GetProperty("Name").GetString()!);
        // Rows without an icon are left out, as there is no picture to compare. A name key missing
        // from the language table becomes an empty string instead of throwing.
        var rows = Table("ObjBasicConfig").EnumerateObject().Select(p => p.Value)
            .Where(r => r.TryGetProperty("icon", out _))
            .ToDictionary(r => r.GetProperty("id").GetInt32(), r => (icon: r.GetProperty("icon").GetString()!, name: names.GetValueOrDefault(r.GetProperty("name").GetString() ?? "", "")));
        var checkedCards = 0;
        foreach (var chain in Table("MergeItemCategoryConfig").EnumerateObject().Select(p => p.Value.GetProperty("progress").EnumerateArray().Select(e => e.GetInt32()).ToHashSet()))
        {
            // Chain ids that have no row with an icon are dropped here, otherwise the lookup by id
            // would throw.
            var items = chain.Where(rows.ContainsKey).ToDictionary(id => id, id => rows[id]);
            foreach (var (id, card) in rows.Where(r => !chain.Contains(r.Key)))
            {
                // Goes on to the next card unless some item of this chain has the same icon; if
                // one does, its name is kept for the message.
                if (items.Where(i => i.Value.icon == card.icon).Select(i => i.Value.name).FirstOrDefault() is not { } shown) continue;
                checkedCards++;
                // The tuple is a value type, so finding no match gives a default with null fields,
                // which is the passing case tested below. The comparison of names ignores case.
                var namesake = items.Values.FirstOrDefault(i => string.Equals(i.name, card.name, StringComparison.OrdinalIgnoreCase) && i.icon != card.icon);
                Assert.True(namesake == default, $"{id} \"{card.name}\" shows the picture of \"{shown}\" ({card.icon}), while its chain's \"{namesake.name}\" looks otherwise ({namesake.icon})");
            }
        }
        // Fails if no card shared a picture with any chain, as the loop would then have asserted
        // nothing.
        Assert.True(checkedCards > 0, "no card shows a chain's picture");
    }
}
