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
        // The card's 25 cells, each one 12000101.
        Source("SETaskConfig", "{ \"SETaskConfigMap\": { " + string.Join(", ", Enumerable.Range(300, 25).Select(id =>
            $"\"{id}\": {{ \"id\": {id}, \"actId\": 201, \"itemIds\": [12000101], \"itemIdCounts\": [1] }}")) + " } }");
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
