namespace Solvane.TableBuilder.Tests;

/// <summary>
/// The bingo's helper item as the tables must hold it: the detail row's extendGift is a tap source with no outputs of
/// its own and an icon; a tap source without outputs that helps no bingo would make nothing.
/// </summary>
public sealed class BingoHelperCheckerTests : CheckerTest
{
    const string Helper = "12009401";

    /// <summary>A bingo (detail 2, one board of 25 cells on bar 201) whose helper item 12009401 is sound.</summary>
    public BingoHelperCheckerTests()
        : base("bingohelper", string.Join("\n",
            "SEBasicConfig int", "SEDetailConfig list basefirst", "SEBar int", "SEBarReward int", "SETaskConfig int",
            "ObjBasicConfig int", "ObjMergeItemConfig string id configVersion", "ComMergeTapSourceConfig string id configVersion") + "\n")
    {
        Source("SEBasicConfig", """{ "SEBasicConfigMap": { "2001": { "id": 2001, "ActivityType": "ActivityTypeBingoEvent", "actId": 2, "startTime": 100, "endTime": 200 } } }""");
        Source("SEDetailConfig", Detail(Helper));
        Source("SEBar", """{ "SEBarMap": { "201": { "id": 201, "rewardIDs": [1, 2, 3] } } }""");
        Source("SEBarReward", """{ "SEBarRewardMap": { "1": { "id": 1, "value": 10 }, "2": { "id": 2, "value": 20 }, "3": { "id": 3, "value": 30 } } }""");
        Source("SETaskConfig", """
            { "SETaskConfigMap": {
              "300": { "id": 300, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "301": { "id": 301, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "302": { "id": 302, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "303": { "id": 303, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "304": { "id": 304, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "305": { "id": 305, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "306": { "id": 306, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "307": { "id": 307, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "308": { "id": 308, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "309": { "id": 309, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "310": { "id": 310, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "311": { "id": 311, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "312": { "id": 312, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "313": { "id": 313, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "314": { "id": 314, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "315": { "id": 315, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "316": { "id": 316, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "317": { "id": 317, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "318": { "id": 318, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "319": { "id": 319, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "320": { "id": 320, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "321": { "id": 321, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "322": { "id": 322, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "323": { "id": 323, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] },
              "324": { "id": 324, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] } } }
            """);
        Source("ObjBasicConfig", Basic("ui_items:bingo_helper.png"));
        Source("ObjMergeItemConfig", """{ "ObjMergeItemConfigMap": { "12000101_0": { "id": 12000101 }, "12009401_0": { "id": 12009401 } } }""");
        Source("ComMergeTapSourceConfig", Taps("[]"));
    }

    static string Detail(string gift) => $$"""{ "SEDetailConfigSlice": [ { "actId": 2, "taskBarStartID": 201, "extendGift": {{gift}} } ] }""";
    static string Basic(string icon) => $$"""{ "ObjBasicConfigMap": { "12009401": { "id": 12009401, "icon": "{{icon}}" } } }""";
    static string Taps(string helperOutputs, string more = "") =>
        $$"""{ "ComMergeTapSourceConfigMap": { "12009401_0": { "id": 12009401, "energyCost": 1, "outputs": {{helperOutputs}}, "reviveCount": 10, "limitCount": 10 }{{more}} } }""";

    [Fact]
    public void A_bingo_whose_helper_is_a_tap_source_without_outputs_builds() => Assert.Empty(Build());

    public static TheoryData<string, string, string> Broken => new()
    {
        // The helper lists outputs of its own: it would never make what the card lacks.
        { "ComMergeTapSourceConfig", Taps("[12000101]"), "SEDetailConfig.json: error TB010: row 2: extendGift 12009401 is the bingo's helper item; its tap source lists outputs" },
        // The helper is no tap source at all.
        { "ComMergeTapSourceConfig", """{ "ComMergeTapSourceConfigMap": {} }""", "row 2: extendGift 12009401 is the bingo's helper item and needs a tap-source row" },
        // The helper has no picture for the board and the card's button.
        { "ObjBasicConfig", Basic(""), "row 2: extendGift 12009401 is the bingo's helper item and needs a basic object row with an icon" },
        // A tap source without outputs that helps no bingo makes nothing.
        { "SEDetailConfig", Detail("0"), "ComMergeTapSourceConfig.json: error TB010: row 12009401: the tap source has no outputs and is no bingo's helper item" },
        { "ComMergeTapSourceConfig", Taps("[]", """, "12000101_0": { "id": 12000101, "outputs": [] }"""), "row 12000101: the tap source has no outputs and is no bingo's helper item" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_helper_the_bingo_cannot_use_fails_the_build_naming_the_table_and_row(string table, string json, string expected)
    {
        Source(table, json);
        var errors = Build();
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }
}
