namespace Solvane.TableBuilder.Tests;

/// <summary>
/// The checks that keep a campaign from stranding a player: what a task asks for can be made again on the board,
/// and every level an area or a feature waits for is reached by the tasks before it.
/// </summary>
public sealed class CampaignCheckerTests : CheckerTest
{
    const string kLevels = """
        { "MergeLevelConfigSlice": [ { "level": 1, "exp": 0 }, { "level": 2, "exp": 10 }, { "level": 3, "exp": 20 } ] }
        """;

    /// <summary>
    /// A kettle (12000501, merged into 12000502) makes tea leaves (12000101, merged into 12000102); a chest makes a
    /// cup (12000201). Area 2 opens after task 1 at level 2; tasks 1 and 2 give 10 and 20 experience: level 3 at the end.
    /// </summary>
    public CampaignCheckerTests()
        : base("campaign", "AreaConfig int\nTaskConfig int\nObjMergeItemConfig string id configVersion\nObjCoinConfig int\nObjBasicConfig int\n"
            + "ComMergeTapSourceConfig string id configVersion\nComMergeChestConfig string configVersion id\nMergeItemCategoryConfig string id configVersion\n"
            + "MergeLevelConfig list\nFeatureUnlock list\n")
    {
        Source("AreaConfig", """{ "AreaConfigMap": { "1": { "id": 1 }, "2": { "id": 2, "unlockTasks": [1], "level": 2 } } }""");
        Tasks(("12000102", "30:10"), ("12000201", "30:20"));
        Source("ObjMergeItemConfig", """
            { "ObjMergeItemConfigMap": {
              "12000101_0": { "id": 12000101 }, "12000102_0": { "id": 12000102 }, "12000201_0": { "id": 12000201 },
              "12000501_0": { "id": 12000501 }, "12000502_0": { "id": 12000502 }, "12000701_0": { "id": 12000701 }, "12000901_0": { "id": 12000901 } } }
            """);
        Source("ObjCoinConfig", """{ "ObjCoinConfigMap": { "5": { "id": 5, "type": "MergeCoin" } } }""");
        Source("ObjBasicConfig", """{ "ObjBasicConfigMap": { "30": { "id": 30 } } }""");
        Source("ComMergeTapSourceConfig", """{ "ComMergeTapSourceConfigMap": { "12000501_0": { "id": 12000501, "outputs": [12000101] }, "12000502_0": { "id": 12000502, "outputs": [12000101] } } }""");
        Source("ComMergeChestConfig", """{ "ComMergeChestConfigMap": { "0_12000701": { "id": 12000701, "outputs": [12000201] } } }""");
        Source("MergeItemCategoryConfig", """
            { "MergeItemCategoryConfigMap": {
              "1_0": { "id": 1, "progress": [12000101, 12000102] }, "5_0": { "id": 5, "progress": [12000501, 12000502] } } }
            """);
        Source("MergeLevelConfig", kLevels);
        Source("FeatureUnlock", """{ "FeatureUnlockSlice": [ { "entry": "FeatureDailyTask", "level": 3 } ] }""");
    }

    /// <summary>Task 1 in area 1 and task 2 in area 2, each asking for one item and giving its rewards.</summary>
    void Tasks((string item, string reward) first, (string item, string reward) second) => Source("TaskConfig", $$"""
        { "TaskConfigMap": {
          "1": { "id": 1, "area": 1, "itemIds": [{{first.item}}], "itemIdCounts": [1], "rewards": ["{{first.reward}}"] },
          "2": { "id": 2, "area": 2, "itemIds": [{{second.item}}], "itemIdCounts": [1], "rewards": ["{{second.reward}}"] } } }
        """);

    [Fact]
    public void A_campaign_whose_items_are_made_and_whose_levels_are_reached_builds() => Assert.Empty(Build());

    public static TheoryData<string, string, string, string, string, string> Strandings => new()
    {
        // A producer nothing makes again: handed in, the board would have none left.
        { "12000501", "30:10", "30:20", "TaskConfig", "row 1", "itemIds names producer 12000501, which no producer or chest makes again" },
        // The upper kettle is merged from the lower one, which nothing makes either.
        { "12000502", "30:10", "30:20", "TaskConfig", "row 1", "itemIds names producer 12000502" },
        // A gem item: no producer, chest or chain below it makes it.
        { "12000901", "30:10", "30:20", "TaskConfig", "row 1", "itemIds names 12000901, which no producer or chest makes, nor any item it is merged from" },
        // Task 1 gives too little experience for area 2's level: the rest of the campaign never opens.
        { "12000102", "30:5", "30:20", "AreaConfig", "row 2", "level 2 is never reached: the tasks that open before the area give experience up to level 1 only" },
        // The campaign ends at level 2, below the daily tasks' level.
        { "12000102", "30:10", "30:5", "FeatureUnlock", "row FeatureDailyTask", "level 3 is never reached: the campaign's tasks end at level 2" },
    };

    [Theory]
    [MemberData(nameof(Strandings))]
    public void A_campaign_that_strands_a_player_fails_the_build_naming_the_row(string firstItem, string firstReward, string secondReward, string table, string row, string expected)
    {
        Tasks((firstItem, firstReward), ("12000201", secondReward));
        var errors = Build();
        Assert.Contains(errors, e => e.Contains("error TB010", StringComparison.Ordinal) && e.Contains(table + ".json", StringComparison.Ordinal)
            && e.Contains(row + ":", StringComparison.Ordinal) && e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_tea_leaf_made_by_the_kettle_and_a_cup_from_the_chest_are_both_fine_to_ask_for()
    {
        // Asked for directly (the first step the producer and the chest put out), nothing is refused.
        Tasks(("12000101", "30:10"), ("12000201", "30:20"));
        Assert.Empty(Build());
    }
}
