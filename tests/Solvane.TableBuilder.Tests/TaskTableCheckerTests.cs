/*
 * Builds a set of small tables that refer to one another, then breaks one at a time and expects an
 * error naming that table's file and the fault. The constructor writes a sound source for each
 * listed table, and Sound_task_tables_build proves that this set passes. For each case of Broken,
 * the theory overwrites one source and builds again, so the new rows are checked against the sound
 * rows of the others. A change to a sound row can therefore alter what several broken cases prove.
 */
using Solvane.TableBuilder;

namespace Solvane.TableBuilder.Tests;

/// <summary>The checks of the task systems beside the map: daily tasks with their global settings, and goal templates.</summary>
public sealed class TaskTableCheckerTests : CheckerTest
{

    /// <summary>
    /// The order of the key fields sets the order in the row's key. MergeItemCategoryConfig lists
    /// id first, so its chain 2 of version 0 has the key 2_0, while ObjMergeItemConfig lists
    /// configVersion first and has 0_12000101.
    /// </summary>
    public TaskTableCheckerTests()
        : base("tasks", "DailyTaskConfig int\nGoalConfig int\nGlobalConfig list instance\nThreeDTask int\nThreeDTaskActConfig int\nMergerDailyOrderConfig string configVersion id\nMergeDailyOrderIdxConfig list\nMainOrderConfig string grp id\nMainOrderCountConfig list\nHairColorConfig list\nProfileDeco int\nFurnitureConfig int\nFurnitureTypeConfig list\nGalleryCategoryConfig int\nMergeItemCategoryConfig string id configVersion\nObjMergeItemConfig string configVersion id\nObjCoinConfig int\n")
    {
        // Points at two other tables: taskItem must be a row of ObjMergeItemConfig, and the number
        // before the colon in a reward must be a known object, here coin 5.
        Source("DailyTaskConfig", """{ "DailyTaskConfigMap": { "1": { "id": 1, "taskItem": 12000101, "weight": 10, "reward": ["5:10"] } } }""");
        // The icon is written as group:file; a bare file name is refused as no asset. For this
        // goal type, param must name existing objects.
        Source("GoalConfig", """{ "GoalConfigMap": { "1": { "id": 1, "type": "MainboardMergeTimes", "descKey": "#G", "icon": "ui:g.png", "param": [12000101] } } }""");
        Source("GlobalConfig", """
            { "GlobalConfigSlice": [ { "taskDailyTotalNum": 4, "taskDailyHardRate": 70, "taskDailyFinalChest": "5:100",
              "boardColors": ["#FFFFFF"], "mysteryStoreRefreshTime": [0], "studentAnchorPointAmount": [2, 4], "studentGroupTotal": [3, 5], "studentShowInterval": [20, 120], "NoticeShowIntervalMinMaxSec": [60, 180], "RankingWorldTopAvatar": [1, 3], "RankingWorldNormalAvatar": [4, 100] } ] }
            """);
        // Tied to the next table both ways: an activity needs at least one task, and a task's
        // actId must be an activity. The task's taskTypeid is the id of a GoalConfig row.
        Source("ThreeDTaskActConfig", """{ "ThreeDTaskActConfigMap": { "1": { "id": 1, "duration": 3 } } }""");
        Source("ThreeDTask", """{ "ThreeDTaskMap": { "1": { "id": 1, "actId": 1, "taskTypeid": 1, "unlockTab": 1, "target": [5], "rewards": ["5:1"] } } }""");
        Source("MergerDailyOrderConfig", """{ "MergerDailyOrderConfigMap": { "0_1": { "configVersion": 0, "id": 1, "difficulty": 6, "itemIds": [12000101], "itemCounts": [1] } } }""");
        // Rows cut the daily orders into bands by rising difficulty, and a band may not be empty.
        // The order of difficulty 6 fills the band up to 10; a further row of 20 would fail, as no
        // order lies from 10 up to 20.
        Source("MergeDailyOrderIdxConfig", """{ "MergeDailyOrderIdxConfigSlice": [ { "difficulty": 10, "rewards": ["5:1"] } ] }""");
        Source("MainOrderConfig", """{ "MainOrderConfigMap": { "1_1": { "grp": 1, "id": 1, "itemIds": [12000101], "itemCounts": [1] } } }""");
        // Each grp named here must have a main order, which the row 1_1 above provides for group
        // 1.
        Source("MainOrderCountConfig", """{ "MainOrderCountConfigSlice": [ { "grp": 1 } ] }""");
        Source("HairColorConfig", """{ "HairColorConfigSlice": [ { "h": 30, "s": 50, "v": 50, "idx": 1 } ] }""");
        // At least one decoration must be unlocked for everybody, so this single row needs
        // isUnlocked. Its id must also be free among the other objects: 5 would clash with the
        // coin.
        Source("ProfileDeco", """{ "ProfileDecoMap": { "86001": { "id": 86001, "slot": 0, "isUnlocked": true } } }""");
        Source("FurnitureTypeConfig", """{ "FurnitureTypeConfigSlice": [ { "typeId": 1 } ] }""");
        Source("FurnitureConfig", """{ "FurnitureConfigMap": { "87001": { "id": 87001, "typeId": 1, "price": "5:10" } } }""");
        Source("GalleryCategoryConfig", """{ "GalleryCategoryConfigMap": { "1": { "id": 1, "name": "#G", "icon": "ui_items:tea_1.png", "sort": 1 } } }""");
        // Chain 1 gives gallery category 1 the shown chain it needs. Chain 2 is hidden, and the
        // build accepts it without progress or a category.
        Source("MergeItemCategoryConfig", """{ "MergeItemCategoryConfigMap": { "1_0": { "configVersion": 0, "id": 1, "progress": [12000101], "galleryCategory": 1 }, "2_0": { "configVersion": 0, "id": 2, "hidden": true } } }""");
        // The item that the daily task, the goal, both kinds of order and chain 1 refer to;
        // changing its id breaks them all.
        Source("ObjMergeItemConfig", """{ "ObjMergeItemConfigMap": { "0_12000101": { "configVersion": 0, "id": 12000101 } } }""");
        // The object behind the rewards, the final chest and the furniture price, all written as
        // "5:...".
        Source("ObjCoinConfig", """{ "ObjCoinConfigMap": { "5": { "id": 5, "type": "MergeCoin" } } }""");
    }

    /// <summary>
    /// Guards the theory below: if the starting tables had a fault of their own, a broken case
    /// could no longer be traced to its changed row.
    /// </summary>
    [Fact]
    public void Sound_task_tables_build() => Assert.Empty(Build());

    /// <summary>
    /// Holds the table to replace, its new source and a part of the expected message. Many faults
    /// show only against the tables left in place: actId 2 fails because activity 1 is the only
    /// one. Others lie within the new source, such as two rows with sort 1, or one item id beside
    /// two counts.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "DailyTaskConfig", """{ "DailyTaskConfigMap": { "1": { "id": 1, "taskItem": 12000999, "weight": 10 } } }""", "taskItem 12000999 is no merge item" },
        { "DailyTaskConfig", """{ "DailyTaskConfigMap": { "1": { "id": 1, "taskItem": 12000101, "weight": 0 } } }""", "weight 0" },
        { "DailyTaskConfig", """{ "DailyTaskConfigMap": { "1": { "id": 1, "taskItem": 12000101, "weight": 1, "reward": ["8:1"] } } }""", "names object 8" },
        { "DailyTaskConfig", """{ "DailyTaskConfigMap": { "1": { "id": 1, "taskItem": 12000101, "weight": 1, "level": 30 } } }""", "level 30 is above the highest merge level" },
        { "GlobalConfig", """{ "GlobalConfigSlice": [ { "taskDailyTotalNum": 0, "taskDailyFinalChest": "5:100" } ] }""", "taskDailyTotalNum must be 1 or more" },
        // Lists the readers index unchecked: thin ones are refused.
        { "GlobalConfig", """{ "GlobalConfigSlice": [ { "taskDailyTotalNum": 4, "taskDailyFinalChest": "5:100", "NoticeShowIntervalMinMaxSec": [60] } ] }""", "row #0: NoticeShowIntervalMinMaxSec holds 1 entries; it needs at least 2" },
        { "GlobalConfig", """{ "GlobalConfigSlice": [ { "taskDailyTotalNum": 4, "taskDailyFinalChest": "5:100" } ] }""", "row #0: RankingWorldTopAvatar holds 0 entries; it needs at least 1" },
        { "GlobalConfig", """{ "GlobalConfigSlice": [ { "taskDailyTotalNum": 4, "taskDailyFinalChest": "5:100", "bubbleBonusProb": 10, "bubbleBonus": { "12000101": 0 } } ] }""", "row #0: bubbleBonusProb is 10 but bubbleBonus has no item of positive weight" },
        { "GlobalConfig", """{ "GlobalConfigSlice": [ { "taskDailyTotalNum": 4 } ] }""", "taskDailyFinalChest is empty" },
        { "GlobalConfig", """{ "GlobalConfigSlice": [ { "taskDailyTotalNum": 4, "taskDailyFinalChest": "5:100", "taskDailyHardRate": 120 } ] }""", "taskDailyHardRate 120" },
        { "GoalConfig", """{ "GoalConfigMap": { "1": { "id": 1, "type": 3, "descKey": "#G" } } }""", "type 3 is no goal kind" },
        { "GoalConfig", """{ "GoalConfigMap": { "1": { "id": 1, "type": "FinishLevel" } } }""", "no title" },
        { "GoalConfig", """{ "GoalConfigMap": { "1": { "id": 1, "type": "FinishLevel", "descKey": "#G", "icon": "g.png" } } }""", "is not an asset" },
        { "GoalConfig", """{ "GoalConfigMap": { "1": { "id": 1, "type": "MainboardMergeTimes", "descKey": "#G", "param": [4] } } }""", "param 4 is no object" },
        { "ThreeDTask", """{ "ThreeDTaskMap": { "1": { "id": 1, "actId": 2, "taskTypeid": 1, "unlockTab": 1, "target": [5] } } }""", "actId 2 is no three-day activity" },
        { "ThreeDTask", """{ "ThreeDTaskMap": { "1": { "id": 1, "actId": 1, "taskTypeid": 9, "unlockTab": 1, "target": [5] } } }""", "taskTypeid 9 is no goal" },
        { "ThreeDTask", """{ "ThreeDTaskMap": { "1": { "id": 1, "actId": 1, "taskTypeid": 1, "unlockTab": 1 } } }""", "no target" },
        { "ThreeDTask", """{ "ThreeDTaskMap": { "1": { "id": 1, "actId": 1, "taskTypeid": 1, "unlockTab": 1, "earlyCreateTab": 2, "target": [1] } } }""", "comes after its own tab" },
        { "ThreeDTaskActConfig", """{ "ThreeDTaskActConfigMap": { "1": { "id": 1, "duration": 3 }, "2": { "id": 2, "duration": 0 } } }""", "row 2: duration 0" },
        { "ThreeDTaskActConfig", """{ "ThreeDTaskActConfigMap": { "1": { "id": 1, "duration": 3 }, "2": { "id": 2, "duration": 2 } } }""", "row 2: the activity has no task" },
        { "MergerDailyOrderConfig", """{ "MergerDailyOrderConfigMap": { "0_1": { "configVersion": 0, "id": 1, "difficulty": 6, "itemIds": [12000101], "itemCounts": [1, 2] } } }""", "itemIds has 1 entries and itemCounts 2" },
        { "MergeDailyOrderIdxConfig", """{ "MergeDailyOrderIdxConfigSlice": [ { "difficulty": 10 }, { "difficulty": 9 } ] }""", "row #1: difficulty 9 does not rise" },
        { "MergeDailyOrderIdxConfig", """{ "MergeDailyOrderIdxConfigSlice": [ { "difficulty": 10 }, { "difficulty": 20 } ] }""", "no daily order has a difficulty from 10 up to 20" },
        { "MainOrderCountConfig", """{ "MainOrderCountConfigSlice": [ { "grp": 2 } ] }""", "grp 2 has no main order" },
        { "MainOrderConfig", """{ "MainOrderConfigMap": { "1_1": { "grp": 1, "id": 1, "itemIds": [12000101], "itemCounts": [0] } } }""", "itemCounts holds 0" },
        { "HairColorConfig", """{ "HairColorConfigSlice": [ { "h": 400, "s": 50, "v": 50, "idx": 1 } ] }""", "is not a hue" },
        { "HairColorConfig", """{ "HairColorConfigSlice": [ { "idx": 1 }, { "idx": 1 } ] }""", "idx 1 is used twice" },
        { "ProfileDeco", """{ "ProfileDecoMap": { "86001": { "id": 86001, "slot": 0 } } }""", "no decoration of the list is every player's" },
        { "ProfileDeco", """{ "ProfileDecoMap": { "5": { "id": 5, "slot": 0, "isUnlocked": true } } }""", "id 5 is already another object's" },
        { "FurnitureConfig", """{ "FurnitureConfigMap": { "87001": { "id": 87001, "typeId": 2 } } }""", "typeId 2 is no furniture kind" },
        { "GalleryCategoryConfig", """{ "GalleryCategoryConfigMap": { "1": { "id": 1, "name": "#G", "icon": "ui_items:tea_1.png", "sort": 1 }, "2": { "id": 2, "name": "#H", "icon": "ui_items:tea_1.png", "sort": 1 } } }""", "sort 1 is shared" },
        { "GalleryCategoryConfig", """{ "GalleryCategoryConfigMap": { "1": { "id": 1, "name": "#G", "icon": "ui_items:tea_1.png", "sort": 1 }, "2": { "id": 2, "name": "#H", "icon": "ui_items:tea_1.png", "sort": 2 } } }""", "row 2: no shown merge chain names this category" },
        { "GalleryCategoryConfig", """{ "GalleryCategoryConfigMap": { "1": { "id": 1, "name": "#G", "sort": 1 } } }""", "the category has no icon" },
        { "MergeItemCategoryConfig", """{ "MergeItemCategoryConfigMap": { "1_0": { "configVersion": 0, "id": 1, "progress": [12000101], "galleryCategory": 3 } } }""", "galleryCategory 3 is no handbook category" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_task_row_fails_the_build_naming_the_table_and_row(string table, string json, string expected)
    {
        Source(table, json);
        var errors = Build();
        // One message must hold the code, the file and the fault together. Further errors are
        // allowed, since a source can break several rules: the GlobalConfig case with
        // taskDailyTotalNum 0 also lacks RankingWorldTopAvatar, which another case refuses.
        Assert.Contains(errors, e => e.Contains("error TB010", StringComparison.Ordinal) && e.Contains(table + ".json", StringComparison.Ordinal) && e.Contains(expected, StringComparison.Ordinal));
    }
}
