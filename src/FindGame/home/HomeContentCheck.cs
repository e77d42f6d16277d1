/*
 * Walks the house data on disk and adds one line to the caller's problem list for each reference
 * that leads nowhere. The home table gives the scene row and the furniture; the row names the
 * bundle that holds both the pictures and the template, and the template gives the figures, rooms
 * and marks. Texts and packages are asked for through the two delegates. A missing table, row,
 * bundle or template ends the pass, since later steps read from it, so a short list can grow once
 * that problem is mended.
 */
using System.Text.Json.Nodes;

namespace Solvane.FindGame;

/// <summary>
/// The content checker of the house: the home scene row names a bundle holding a template the reader takes; every
/// furniture item has its icon, its picture in the scene's bundle and its name; every place offers known items and
/// has its damaged look; rooms, trees, finders and the figures who speak name texts, pictures, packages and ghosts that exist.
/// </summary>
public static class HomeContentCheck
{
    public static void Check(string tablesFolder, string bundlesFolder, string resFolder, Func<int, bool> hasText, Func<int, bool> hasPackage, List<string> problems)
    {
        var path = Path.Combine(tablesFolder, HomeManager.kHomeTable);
        if (!File.Exists(path)) { problems.Add("no table " + HomeManager.kHomeTable); return; }
        // A root that is not an object counts as an empty table, while malformed JSON throws out
        // of the check instead of becoming a problem line.
        var table = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? [];
        var scenes = HomeSheets.Scenes(table["Scene"] as JsonObject);
        var items = HomeSheets.Items(table["Item"] as JsonObject);
        if (!scenes.TryGetValue(HomeManager.kHomeSceneId, out var row)) { problems.Add("home: sheet Scene has no row " + HomeManager.kHomeSceneId); return; }
        var bundle = SceneContentCheck.ReadBundle(Path.Combine(bundlesFolder, row.BundleName), problems);
        var icons = SceneContentCheck.ReadBundle(Path.Combine(resFolder, HomeManager.kIconGroup), problems);
        // Without a ghost table this stays null, and each ghost or finder mark below is then
        // reported as having no ghost.
        var ghosts = File.Exists(Path.Combine(tablesFolder, GhostManager.kGhostTable)) ? JsonNode.Parse(File.ReadAllText(Path.Combine(tablesFolder, GhostManager.kGhostTable))) as JsonObject : null;
        if (bundle == null || icons == null) return;
        bool Picture(string name) => bundle.ContainsKey(name);
        foreach (var item in items.Values)
        {
            string at = "home item " + item.ItemId;
            if (!icons.ContainsKey(item.IconRes)) problems.Add(at + ": no icon " + item.IconRes + " in " + HomeManager.kIconGroup);
            if (!Picture(item.SceneRes)) problems.Add(at + ": no picture " + item.SceneRes + " in " + row.BundleName);
            if (!hasText(item.TextId)) problems.Add(at + ": its name text " + item.TextId + " is missing");
        }
        // An absent entry and one the reader rejects give the same message.
        if (!bundle.TryGetValue(row.ResName, out var bytes) || HomeTemplate.Read(row.ResName, bytes) is not { } template)
        {
            problems.Add("home: " + row.BundleName + " has no readable template " + row.ResName);
            return;
        }
        if (!Picture(template.background)) problems.Add("home: no background " + template.background);
        foreach (var figure in template.figures)
        {
            string at = "home figure " + figure.name;
            if (!Picture(figure.sprite)) problems.Add(at + ": no picture " + figure.sprite);
            foreach (var word in figure.words.Where(w => !hasText(w))) problems.Add(at + ": its word " + word + " is missing");
        }
        foreach (var block in template.blocks)
        {
            string at = "home room " + block.name;
            if (!hasText(block.textId)) problems.Add(at + ": its name text " + block.textId + " is missing");
            // An empty picture or cover name means the room has none, so it is passed over.
            foreach (var p in new[] { block.picture, block.cover }.Where(p => p.Length > 0 && !Picture(p))) problems.Add(at + ": no picture " + p);
            foreach (var mark in block.marks)
            {
                string m = at + " mark " + mark.name;
                switch (mark.kind)
                {
                    case "place":
                        // The range test comes before the cast: 2147483648 would wrap to a
                        // negative key in an unchecked cast.
                        foreach (var id in mark.items.Where(i => i > int.MaxValue || !items.ContainsKey((int)i))) problems.Add(m + ": no furniture item " + id);
                        // The damaged look is required only of a place that offers furniture.
                        if (mark.items.Length > 0 && !Picture(mark.damage)) problems.Add(m + ": no damaged look " + mark.damage);
                        break;
                    case "tree":
                        foreach (var p in mark.images.Where(p => !Picture(p))) problems.Add(m + ": no picture " + p);
                        // Packages are indexed by level, and HomeTree pays from AwardedLevel + 1,
                        // so entry 0 is skipped: of [0, 11, 12], only 11 and 12 are looked up.
                        foreach (var id in mark.packages.Skip(1).Where(id => !hasPackage(id))) problems.Add(m + ": no package " + id);
                        break;
                    case "ghost" or "finder":
                        if (ghosts?[mark.ghostId] is not JsonObject) problems.Add(m + ": no ghost " + mark.ghostId);
                        if (mark.kind == "finder" && !Picture(mark.sprite)) problems.Add(m + ": no picture " + mark.sprite);
                        break;
                }
            }
        }
    }
}
