using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

/// <summary>
/// Fixture tables as the game reads them: a fixture writes the sheets its test is about, and every other sheet the
/// game asks for is there, empty, as in a data file with no rows in it. A sheet the game asks for and a table lacks
/// is a data error, so a fixture that left one out would fail on it instead of on what its test checks.
/// </summary>
public static class FixtureTables
{
    /// <summary>The sheets the game reads of each table; the optional ones ("Opened", "ScenePlayerMaker") are not here.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Sheets = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase)
    {
        [TableManager.kTable] = ["Setting", "Pay", "Master", "PlayerLevel", "PlayerLevelAward", "Icon", "DayDay", "SceneGhost", "GhostQuality",
            "RankAward", "PlayerFrame", "NewPlayerGift", "LuckySpin", "Circle2Award", "Barrage", "ActorTag", "Achievement", "TowerFloor"],
        [SceneManager.kSceneTable] = ["Scene", "Relation", "EndlessMode", "ActivityLayout"],
    };

    /// <summary>Adds an empty sheet for every sheet of <paramref name="tableName"/> the game reads and <paramref name="table"/> lacks.</summary>
    public static JsonNode Complete(string tableName, JsonNode table)
    {
        if (table is JsonObject o && Sheets.TryGetValue(tableName, out var sheets))
            foreach (var sheet in sheets)
                if (!o.ContainsKey(sheet)) o[sheet] = sheet == PlayerFrame.kSheet ? FirstFrame() : new JsonObject();
        return table;
    }

    /// <summary>
    /// Every player has a frame (a sheet with none is a data error the game logs), so a fixture that says nothing of
    /// frames gets the shipped table's first one, from level 1.
    /// </summary>
    static JsonObject FirstFrame() => new() { ["1"] = new JsonObject { ["Level"] = 1, ["IconName"] = "frame_1", ["GroupName"] = "scenes_global" } };

    /// <summary>A copy of the shipped table's settings sheet, for a fixture whose settings are read at start-up.</summary>
    public static JsonObject ShippedSettings() => (JsonObject)sShippedSettings.Value.DeepClone();

    static readonly Lazy<JsonObject> sShippedSettings = new(() =>
    {
        var path = Path.Combine(SceneFixture.RepoRoot(), "content", "findgame", "tables", TableManager.kTable);
        return (JsonObject)JsonNode.Parse(File.ReadAllText(path))![GameSetting.kSheet]!;
    });

    /// <summary>Puts a fixture table in place, completed with the sheets it leaves out.</summary>
    public static void SetFixtureTable(this TableManager tables, string tableName, JsonNode table) => tables.SetTable(tableName, Complete(tableName, table));
}
