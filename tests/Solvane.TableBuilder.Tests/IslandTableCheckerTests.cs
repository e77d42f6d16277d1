/*
 * Builds a small set of linked home item and island tables and checks the build errors that come
 * back. The constructor names six tables and writes rows that refer to each other soundly. xUnit
 * makes a new instance for every test case, so each broken case starts from that sound set. It
 * then writes one table again with a faulty row, builds, and looks for an error with the right
 * file and reason.
 */
using Solvane.TableBuilder;

namespace Solvane.TableBuilder.Tests;

/// <summary>The checks of the home item and island tables.</summary>
public sealed class IslandTableCheckerTests : CheckerTest
{

    public IslandTableCheckerTests()
        : base("islands", "HomeItemConfig int\nObjIslandConfig int\nIslandBoardConfig int\nIslandChapterConfig int\nIslandTaskConfig int\nObjCoinConfig int\n")
    {
        // No other table here refers to item 88001, so a case that rewrites this table brings in
        // only its own fault.
        Source("HomeItemConfig", """{ "HomeItemConfigMap": { "88001": { "id": 88001, "asset": "home:clock", "attribute": "NoFaceWall", "colors": ["C8A27A"], "containerType": "HomeItemContainerFloor" } } }""");
        Source("ObjIslandConfig", """{ "ObjIslandConfigMap": { "1": { "id": 1, "bg": "island:bg", "color": "5FA8D3" } } }""");
        Source("IslandBoardConfig", """{ "IslandBoardConfigMap": { "1": { "id": 1, "islandId": 1 } } }""");
        Source("IslandChapterConfig", """{ "IslandChapterConfigMap": { "1": { "id": 1, "islandId": 1, "rewards": ["5:100"], "camera": "cam:c1" } } }""");
        // Task 2 waits for task 1, which covers an accepted preTask; the last broken case has task
        // 1 name itself instead.
        Source("IslandTaskConfig", """{ "IslandTaskConfigMap": { "1": { "id": 1, "islandId": 1, "chapter": 1 }, "2": { "id": 2, "islandId": 1, "chapter": 1, "preTask": [1] } } }""");
        Source("ObjCoinConfig", """{ "ObjCoinConfigMap": { "5": { "id": 5, "type": "MergeCoin" } } }""");
    }

    [Fact]
    public void Sound_home_item_and_island_tables_build() => Assert.Empty(Build());

    /// <summary>
    /// Each entry holds the table to rewrite, its whole new JSON and a fragment of the expected
    /// message.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "HomeItemConfig", """{ "HomeItemConfigMap": { "88001": { "id": 88001, "containerType": 7 } } }""", "containerType 7 is not a declared value" },
        { "HomeItemConfig", """{ "HomeItemConfigMap": { "88001": { "id": 88001, "colors": ["red"] } } }""", "colour \"red\"" },
        { "HomeItemConfig", """{ "HomeItemConfigMap": { "88001": { "id": 88001, "asset": "clock" } } }""", "is not an asset" },
        { "IslandBoardConfig", """{ "IslandBoardConfigMap": { "1": { "id": 1, "islandId": 3 } } }""", "islandId 3 is not in the island table" },
        { "IslandChapterConfig", """{ "IslandChapterConfigMap": { "1": { "id": 1, "islandId": 1, "rewards": ["8:1"] } } }""", "names object 8" },
        { "IslandTaskConfig", """{ "IslandTaskConfigMap": { "1": { "id": 1, "islandId": 1, "chapter": 4 } } }""", "chapter 4 is not in the chapter table" },
        { "IslandTaskConfig", """{ "IslandTaskConfigMap": { "1": { "id": 1, "islandId": 1, "chapter": 1, "preTask": [1] } } }""", "preTask 1 is not another island task" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_row_fails_the_build_naming_the_table_and_row(string table, string json, string expected)
    {
        Source(table, json);
        var errors = Build();
        // One single error must carry the code, the file and the reason; matching them across
        // separate errors would let a wrong report pass.
        Assert.Contains(errors, e => e.Contains("error TB010", StringComparison.Ordinal) && e.Contains(table + ".json", StringComparison.Ordinal) && e.Contains(expected, StringComparison.Ordinal));
    }
}
