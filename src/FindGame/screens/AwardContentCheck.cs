/*
 * Cross-checks the reward tables and returns the faults found as readable lines, an empty list
 * meaning none were found. The tables are read first, then the passes run over ghosts, packages,
 * levels and level awards, each looking its ids up in tables already in memory. All of them add to
 * one shared problem list and carry on after a fault, so a single run reports as much as it can.
 */
using System.Text.Json.Nodes;

namespace Solvane.FindGame;

/// <summary>
/// The content checker of the rewards: every award package holds items that exist (a currency, a ghost of the ghost
/// table, a row of the item table) with counts above 0; every level award names packages and a claim item that exist
/// and a level of the level table; the level table runs from level 1 without gaps; every ghost has its name text, its
/// tips' texts and a named quality.
/// </summary>
public static class AwardContentCheck
{
    public static List<string> Check(string tablesFolder)
    {
        var problems = new List<string>();
        // Binds the folder and the shared list, so missing tables are reported ahead of any row's
        // problem.
        JsonObject Table(string name) => ReadTable(tablesFolder, name, problems);
        var items = Table(BagManager.kItemTable);
        var table = Table(TableManager.kTable);
        var ghosts = Table(GhostManager.kGhostTable);
        var texts = Table("English");
        // A missing sheet becomes an empty object: the passes still run, and every id looked up in
        // it is reported as unknown.
        var itemRows = items[BagManager.kItemSheet] as JsonObject ?? [];
        var packages = items[AwardManager.kPackageSheet] as JsonObject ?? [];
        // Matches on the row's TemplateId, not its key, so a ghost filed under a wrong key still
        // counts as existing.
        bool IsGhost(long id) => ghosts.Any(g => g.Value is JsonObject row && SceneInfo.Int(row, "TemplateId") == id);

        foreach (var (key, value) in ghosts)
        {
            // The key comes first in the chain: a ghost that fails it, or the name check after it,
            // skips the tip and quality checks.
            if (value is not JsonObject row || SceneInfo.Int(row, "TemplateId").ToString() != key) problems.Add("ghost " + key + ": its TemplateId differs from its key");
            else if (texts[SceneInfo.Int(row, "NameId").ToString()] is not JsonObject) problems.Add("ghost " + key + ": no text " + SceneInfo.Int(row, "NameId"));
            else
            {
                foreach (var tip in GhostManager.TipIds(row).Where(t => texts[t.ToString()] is not JsonObject)) problems.Add("ghost " + key + ": no tip text " + tip);
                // Compares the ids read with the comma-separated pieces: three pieces that give
                // only two ids are reported.
                if (row["Tips"]?.ToString() is { Length: > 0 } tipList && GhostManager.TipIds(row).Length != tipList.Split(',').Length) problems.Add("ghost " + key + ": a tip that is not a text id");
                var quality = (table["GhostQuality"] as JsonObject)?[SceneInfo.Int(row, "Quality").ToString()] as JsonObject;
                // A row without the Quality column passes; one that has it needs a quality row
                // whose Description is a known text.
                if (row.ContainsKey("Quality") && (quality == null || texts[SceneInfo.Int(quality, "Description").ToString()] is not JsonObject)) problems.Add("ghost " + key + ": quality " + SceneInfo.Int(row, "Quality") + " has no named row in GhostQuality");
            }
        }
        foreach (var (key, value) in packages)
        {
            if (value is not JsonArray list || list.Count == 0) { problems.Add("package " + key + " has no items"); continue; }
            foreach (var item in list.OfType<JsonObject>())
            {
                long id = SceneInfo.Int(item, "Itemid");
                // The id's range picks the table: currencies pass at once, ids from 1 to
                // kLastGhostId must be ghosts even if the item table has such a row, and the rest
                // need an item row.
                bool known = id is >= BagManager.kGold and <= BagManager.kDiamond || (id is >= 1 and <= BagManager.kLastGhostId ? IsGhost(id) : itemRows.ContainsKey(id.ToString()));
                if (!known) problems.Add("package " + key + ": item " + id + " is neither a currency, a ghost of the ghost table nor an item of the item table");
                if (SceneInfo.Int(item, "Count") <= 0) problems.Add("package " + key + ": item " + id + " has no count");
            }
        }
        var levels = table[FindPlayer.kLevelSheet] as JsonObject ?? [];
        // Counting up to the number of rows exposes gaps: with keys 1, 2 and 4 the loop ends at 3,
        // which is missing.
        for (int l = 1; l <= levels.Count; l++)
            if (levels[l.ToString()] is not JsonObject row || SceneInfo.Int(row, "Exp") <= 0) problems.Add("level " + l + ": no row with its experience");
        foreach (var (key, value) in table[PlayerLevelAwardWindow.kSheet] as JsonObject ?? [])
        {
            if (value is not JsonObject row) continue;
            string at = "level award " + key;
            if (SceneInfo.Int(row, "Level").ToString() != key) problems.Add(at + ": its Level differs from its key");
            if (!levels.ContainsKey(key)) problems.Add(at + ": the level table has no level " + key);
            if (!itemRows.ContainsKey(SceneInfo.Int(row, "ItemId").ToString())) problems.Add(at + ": its claim item " + SceneInfo.Int(row, "ItemId") + " is not in the item table");
            // Both columns must name an existing package, so an award lacking either one is
            // reported.
            foreach (var column in new[] { "PackageId", "VipPackageId" })
                if (!packages.ContainsKey(SceneInfo.Int(row, column).ToString())) problems.Add(at + ": " + column + " " + SceneInfo.Int(row, column) + " is not a package");
        }
        return problems;
    }

    /// <summary>A table of the folder; a missing one is a problem, read as empty.</summary>
    internal static JsonObject ReadTable(string tablesFolder, string name, List<string> problems)
    {
        var path = Path.Combine(tablesFolder, name);
        if (!File.Exists(path)) { problems.Add("no table " + name); return []; }
        // Malformed JSON throws out of the check, while a valid root that is not an object reads
        // as empty without a problem.
        return JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? [];
    }
}
