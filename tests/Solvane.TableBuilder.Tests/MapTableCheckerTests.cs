/*
 * Checks that a map build accepts a set of areas, tasks, plots, dialogs and roles that fit
 * together, and reports one that does not. The constructor writes a sound set, fresh for each test
 * case, in which progress runs from area 1 through task 1 to area 2 and task 2. A broken case
 * rewrites one table whole and keeps the others, so its row fails against the ids and the unlock
 * order they still hold.
 */
using Solvane.TableBuilder;

namespace Solvane.TableBuilder.Tests;

/// <summary>The map tables' own checks: every id a map row names exists, and every area and task can be reached.</summary>
public sealed class MapTableCheckerTests : CheckerTest
{

    /// <summary>Two areas, area 2 after task 1; task 2 in area 2 plays plot 1 of line 1 spoken by role 71001.</summary>
    public MapTableCheckerTests()
        : base("map", "AreaConfig int\nTaskConfig int\nPlotConfig int\nDialogConfig list\nRoleConfig int\nObjMergeItemConfig string configVersion id\nObjCoinConfig int\n")
    {
        // Area 2 opens through task 1, which lies in area 1, so the start area leads on to the
        // rest. Its areaReward 5 is the coin object written below.
        Source("AreaConfig", """{ "AreaConfigMap": { "1": { "id": 1 }, "2": { "id": 2, "unlockTasks": [1], "areaReward": 5 } } }""");
        // itemIds and itemIdCounts pair up by position, so both lists need the same length.
        Source("TaskConfig", """
            { "TaskConfigMap": {
              "1": { "id": 1, "area": 1, "itemIds": [12000101], "itemIdCounts": [1], "rewards": ["5:10"] },
              "2": { "id": 2, "area": 2, "itemIds": [12000101], "itemIdCounts": [2], "plotId": [1] } } }
            """);
        // dialogGroup 1 is matched by dialogID 1 in the next table, and the npc entry puts a role
        // id before the colon and a position after it.
        Source("PlotConfig", """{ "PlotConfigMap": { "1": { "id": 1, "dialogGroup": [1], "npc": ["71001:SchoolEventPos1"] } } }""");
        Source("DialogConfig", """{ "DialogConfigSlice": [ { "dialogID": 1, "leftNPCs": [71001], "positionId": 1 } ] }""");
        Source("RoleConfig", """{ "RoleConfigMap": { "71001": { "id": 71001 } } }""");
        // The key joins the columns in the order declared to the base constructor: configVersion
        // 0, then id 12000101.
        Source("ObjMergeItemConfig", """{ "ObjMergeItemConfigMap": { "0_12000101": { "configVersion": 0, "id": 12000101 } } }""");
        Source("ObjCoinConfig", """{ "ObjCoinConfigMap": { "5": { "id": 5, "type": "MergeCoin" } } }""");
    }

    [Fact]
    public void A_map_whose_ids_exist_and_whose_areas_and_tasks_all_open_builds() => Assert.Empty(Build());

    /// <summary>
    /// Each JSON text replaces a whole table, so the rows it leaves out are gone for that case. The
    /// TaskConfig entries keep a task 1 because area 2 still names it in unlockTasks.
    /// </summary>
    public static TheoryData<string, string, string> BrokenMaps => new()
    {
        { "TaskConfig", """{ "TaskConfigMap": { "1": { "id": 1, "area": 1, "itemIds": [12000999], "itemIdCounts": [1] } } }""", "row 1: itemIds names 12000999, which is no merge item" },
        { "TaskConfig", """{ "TaskConfigMap": { "1": { "id": 1, "area": 1, "itemIds": [12000101], "itemIdCounts": [1], "rewards": ["77:1"] } } }""", "rewards \"77:1\" names object 77" },
        { "TaskConfig", """{ "TaskConfigMap": { "1": { "id": 1, "area": 1, "itemIds": [12000101], "itemIdCounts": [1], "plotId": [9] } } }""", "plotId names plot 9" },
        { "TaskConfig", """{ "TaskConfigMap": { "1": { "id": 1, "area": 1, "itemIds": [12000101, 12000101], "itemIdCounts": [1] } } }""", "itemIds has 2 entries and itemIdCounts 1" },
        // Task 1 waits for itself: it is never offered, so area 2 never opens either.
        { "TaskConfig", """{ "TaskConfigMap": { "1": { "id": 1, "area": 1, "itemIds": [12000101], "itemIdCounts": [1], "unlockTask": [1] } } }""", "row 1: the task is never offered" },
        { "AreaConfig", """{ "AreaConfigMap": { "1": { "id": 1 }, "2": { "id": 2, "unlockTasks": [7] } } }""", "unlockTasks names task 7" },
        { "AreaConfig", """{ "AreaConfigMap": { "2": { "id": 2 } } }""", "a new player starts in area 1" },
        { "PlotConfig", """{ "PlotConfigMap": { "1": { "id": 1, "dialogGroup": [4], "npc": ["71001"] } } }""", "npc \"71001\" is not \"roleId:position\"" },
        { "DialogConfig", """{ "DialogConfigSlice": [ { "dialogID": 1, "rightNPCs": [71009] } ] }""", "role 71009 is not in the role table" },
        { "RoleConfig", """{ "RoleConfigMap": { "71001": { "id": 71001, "plotId": [9] } } }""", "row 71001: plotId names plot 9" },
    };

    [Theory]
    [MemberData(nameof(BrokenMaps))]
    public void A_broken_reference_or_an_unreachable_row_fails_the_build_naming_the_row(string table, string json, string expected)
    {
        Source(table, json);
        var errors = Build();
        // A matching error is enough and others may stand beside it: with area 1 removed, for
        // example, task 1 is also left in an area that does not exist.
        Assert.Contains(errors, e => e.Contains("error TB010", StringComparison.Ordinal) && e.Contains(table + ".json", StringComparison.Ordinal) && e.Contains(expected, StringComparison.Ordinal));
    }
}
