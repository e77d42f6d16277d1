using System.Text.Json.Nodes;

namespace Solvane.FindGame;

/// <summary>
/// Stand-in for the award manager's package lists until they land: a package's items from sheet "Package" of table
/// "Table", its row keyed by the package id with "Items" as "item:count" pairs joined by commas. A package that is
/// missing or malformed lists nothing (and is logged).
/// </summary>
public static class Packages
{
    public const string kSheet = "Package";

    public static List<AwardItemCount> GetAwardListByPackageId(TableManager? tables, string packageId)
    {
        var list = new List<AwardItemCount>();
        if (tables?.GetSheet(TableManager.kTable, kSheet)?[packageId] is not JsonObject row || row["Items"]?.ToString() is not { } text)
        {
            FindGameLog.Log.Here().Error("no package " + packageId);
            return list;
        }
        foreach (var pair in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = pair.Split(':');
            if (parts.Length == 2 && int.TryParse(parts[0], out var id) && int.TryParse(parts[1], out var count) && count > 0) list.Add(new(id, count));
            else FindGameLog.Log.Here().Error("package " + packageId + " has a malformed item '" + pair + "'");
        }
        return list;
    }

    /// <summary>The package's items, each count multiplied.</summary>
    public static List<AwardItemCount> Times(IEnumerable<AwardItemCount> items, int multiple) =>
        items.Select(i => new AwardItemCount(i.itemId, i.count * Math.Max(1, multiple))).ToList();
}
