/*
 * Runs AwardContentCheck.Check, which takes a folder of reward tables and returns its problems as
 * texts. One test gives it the shipped tables and expects none. The other writes small broken
 * tables into the instance's own temporary folder and compares the whole list.
 */
using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

public sealed class AwardContentCheckTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory().FullName;
    /// <summary>
    /// An IOException is swallowed so that a folder that can't be deleted doesn't fail a test that
    /// passed; other exceptions still surface.
    /// </summary>
    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } }

    /// <summary>
    /// Parsing first makes a typo in a test's JSON throw here instead of showing up as a checker
    /// result.
    /// </summary>
    void Write(string name, string json) => File.WriteAllText(Path.Combine(folder, name), JsonNode.Parse(json)!.ToJsonString());

    public static string ShippedTables()
    {
        // Climbs from the test binaries to the nearest ancestor holding content/findgame/tables.
        // With no such ancestor, root becomes null and Path.Combine throws, so the loop can't run
        // forever.
        var root = AppContext.BaseDirectory;
        while (!Directory.Exists(Path.Combine(root, "content", "findgame", "tables"))) root = Path.GetDirectoryName(root)!;
        return Path.Combine(root, "content", "findgame", "tables");
    }

    public static JsonObject Shipped(string table) => (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedTables(), table)))!;

    [Fact]
    public void The_shipped_reward_tables_pass() => Assert.Empty(AwardContentCheck.Check(ShippedTables()));

    [Fact]
    public void Packages_naming_missing_items_level_awards_naming_missing_packages_and_gaps_in_the_levels_are_refused()
    {
        Write("English", """{"1540": {"Text": "Moon Ghost"}}""");
        Write("Ghost", """{"1": {"TemplateId": 1, "NameId": 1540}, "2": {"TemplateId": 2, "NameId": 1999}}""");
        // Package 1 is the valid control: a currency, ghost 1 and item 20002, all counted.
        Write("Item", """
            {"Item": {"20002": {"Type": 11}},
             "Package": {"1": [{"Itemid": 10000001, "Count": 10}, {"Itemid": 1, "Count": 1}, {"Itemid": 20002, "Count": 1}],
                         "2": [{"Itemid": 7, "Count": 1}, {"Itemid": 30000, "Count": 1}, {"Itemid": 10000005, "Count": 0}],
                         "3": []}}
            """);
        Write("Table", """
            {"PlayerLevel": {"1": {"Exp": 10}, "3": {"Exp": 30}},
             "PlayerLevelAward": {"1": {"Level": 1, "ItemId": 20002, "PackageId": 1, "VipPackageId": 1},
                                  "3": {"Level": 3, "ItemId": 40000, "PackageId": 9, "VipPackageId": 1}}}
            """);
        var problems = AwardContentCheck.Check(folder);
        // The comparison covers order and wording too. Id 10000005 is reported only for its zero
        // count, so it passes as a known id.
        Assert.Equal(
        [
            "ghost 2: no text 1999",
            "package 2: item 7 is neither a currency, a ghost of the ghost table nor an item of the item table",
            "package 2: item 30000 is neither a currency, a ghost of the ghost table nor an item of the item table",
            "package 2: item 10000005 has no count",
            "package 3 has no items",
            "level 2: no row with its experience",
            "level award 3: its claim item 40000 is not in the item table",
            "level award 3: PackageId 9 is not a package",
        ], problems);
    }
}
