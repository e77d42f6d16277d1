/*
 * Writes a full set of event tables that agree with each other, then breaks one table per case and
 * checks the error the table builder reports. The constructor hands the table list to CheckerTest
 * and fills the content folder through Source and LevelFile; a test then overwrites a source and
 * calls Build, which returns the builder's error lines. The tables refer to each other by id, so a
 * change to a row here can make other rows, or the broken cases built on them, report something
 * else. The sound set must build without errors for the broken cases to mean anything.
 */
using Solvane.TableBuilder;

namespace Solvane.TableBuilder.Tests;

/// <summary>
/// The live-event tables' data rules that the event readers rely on: every case is one broken table over a sound set,
/// and the build names the table and the row.
/// </summary>
public sealed class EventTableCheckerTests : CheckerTest
{

    /// <summary>
    /// A season event (detail 1: track 101 → 102, which names itself) and a bingo event (detail 2: one board, bar 201,
    /// with its 25 cells); cards, a pack, a battle pass, a versus event, a timed event, zodiac and block-puzzle levels,
    /// an annual report row and a player group, all sound.
    /// </summary>
    public EventTableCheckerTests()
        : base("events", string.Join("\n",
            "SEBasicConfig int", "SEDetailConfig list basefirst", "SEBar int", "SEBarReward int", "SETaskConfig int", "SEGiftConfig int",
            "EventCardAlbum int", "CardGroup int", "ObjCard int", "CardLimit int", "ObjCardPack int", "RandomStar int", "IAPProductConfig int",
            "BpConfig list basefirst", "PvpConfig list basefirst", "TimedEventConfig int", "TimedEventLevelConfig list basefirst",
            "TimedEventShopConfig list basefirst", "ZodiacLevelConfig list basefirst", "MGUnblockLevelConfig int", "TaskConfig int",
            "AnnualReportConfig list basefirst", "PlayerGroupConfig int", "RevivalRewardConfig int", "ObjBasicConfig int",
            "ObjDecoRewardConfig int", "ObjMergeItemConfig string configVersion id", "ObjCoinConfig int", "ObjTokenConfig int") + "\n")
    {
        // The calendar. Each actId is looked up in SEDetailConfig, so acts 1, 2, 6 and 9 all need
        // a detail row there. The row ids are a separate set of numbers: ZodiacLevelConfig refers
        // to 1001, the row, and not to act 1.
        Source("SEBasicConfig", """
            { "SEBasicConfigMap": {
              "1001": { "id": 1001, "ActivityType": "ActivityTypeSeasonEvent", "actId": 1, "startTime": 100, "endTime": 200 },
              "2001": { "id": 2001, "ActivityType": "ActivityTypeBingoEvent", "actId": 2, "startTime": 100, "endTime": 200 },
              "1401": { "id": 1401, "ActivityType": "ActivityTypeRevivalEvent", "actId": 6, "startTime": 300, "endTime": 400 },
              "1501": { "id": 1501, "ActivityType": "ActivityTypeSEProgressEvent", "actId": 9, "startTime": 500, "endTime": 600 } } }
            """);
        // Errors name these rows by actId ("row 9"), while the lists without such a key, such as
        // BpConfig, are named by position ("row #0"). Act 6 needs no bar, and act 9 names the item
        // its progress is counted in, which the token table and the task rewards must both bear
        // out.
        Source("SEDetailConfig", """{ "SEDetailConfigSlice": [ { "actId": 1, "taskBarStartID": 101 }, { "actId": 2, "taskBarStartID": 201 }, { "actId": 6 }, { "actId": 9, "barRewardTokenID": 70024 } ] }""");
        // Bar 101 gets its maximum from its reward nodes and 102 from maxValue; a bar with neither
        // has maximum 0 and is refused. A chain may end in a bar that names itself, as 102 does,
        // but may not lead back to an earlier one: 101 to 102 to 101 is an error.
        Source("SEBar", """
            { "SEBarMap": {
              "101": { "id": 101, "nextBarId": 102, "rewardIDs": [1, 2] },
              "102": { "id": 102, "nextBarId": 102, "maxValue": 300 },
              "201": { "id": 201, "rewardIDs": [1, 2, 3] } } }
            """);
        // Values rise with the ids, so a bar's rewardIDs in id order give rising nodes. Listing
        // [2, 1] gives 20 and then 10, which the build refuses at node 1.
        Source("SEBarReward", """{ "SEBarRewardMap": { "1": { "id": 1, "value": 10 }, "2": { "id": 2, "value": 20 }, "3": { "id": 3, "value": 30 } } }""");
        // Three uses of actId meet here. Row 1 belongs to season act 1, and its cycleTask names
        // the row itself. Row 2 belongs to act 9 and is the order that pays the progress item
        // 70024. Rows 300 to 324 carry the bar id 201 instead of an act: they are the 25 cells of
        // the bingo board, and taking one away makes bar 201 fail.
        Source("SETaskConfig", """
            { "SETaskConfigMap": {
              "1": { "id": 1, "actId": 1, "itemIds": [12000101], "itemIdCounts": [1], "cycleTask": 1 },
              "2": { "id": 2, "actId": 9, "itemIds": [12000101], "itemIdCounts": [1], "rewards": ["70024:10"] },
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
        // With priceType IAPCoin the price is not an amount but the id of a row in
        // IAPProductConfig, here 101.
        Source("SEGiftConfig", """{ "SEGiftConfigMap": { "60001": { "id": 60001, "price": 101, "priceType": "IAPCoin" } } }""");
        // Two products are needed because the battle pass must sell its two upgrades as different
        // ones: vipPrice is 101 and realPrice 102.
        Source("IAPProductConfig", """{ "IAPProductConfigMap": { "101": { "id": 101 }, "102": { "id": 102 } } }""");
        // The two entries of tempId are the templates that the limit rows of the album's cards
        // must cover. TitleImgs must hold at least one entry, as a reader takes entry 0.
        Source("EventCardAlbum", """{ "EventCardAlbumMap": { "9": { "id": 9, "actId": 3, "groupInfo": [1, 2], "TitleImgs": ["a:b.png"], "colorsTitle": ["#fff"], "colorsSubTitle": ["#000"], "tempId": [1, 2] } } }""");
        // No card may stand in two groups of one album; a broken case puts card 12 in both and is
        // reported on the album, not on the group.
        Source("CardGroup", """{ "CardGroupMap": { "1": { "id": 1, "cardInfo": [11, 12] }, "2": { "id": 2, "cardInfo": [13] } } }""");
        // Card 13 has no limitInfo, which is allowed; a listed limit id must exist in CardLimit.
        Source("ObjCard", """{ "ObjCardMap": { "11": { "id": 11, "star": 1, "limitInfo": [41] }, "12": { "id": 12, "star": 2, "limitInfo": [42] }, "13": { "id": 13, "star": 3 } } }""");
        // Each template, 1 and 2, has an entry in both maps of each row. A -1 in one map is
        // accepted as long as the other map holds something else for that template: row 41 has 0
        // and -1 for template 1. With -1 in both the card could never be drawn, and the build
        // refuses it.
        Source("CardLimit", """
            { "CardLimitMap": {
              "41": { "id": 41, "ergPassInfo": { "1": 0, "2": 100 }, "payPassInfo": { "1": -1, "2": 500 } },
              "42": { "id": 42, "ergPassInfo": { "1": -1, "2": 10 }, "payPassInfo": { "1": 99, "2": -1 } } } }
            """);
        // randomStarInfo holds ids of RandomStar rows, so 31 must exist in the next table.
        Source("ObjCardPack", """{ "ObjCardPackMap": { "21": { "id": 21, "cardNum": 3, "randomStarInfo": [31] } } }""");
        // The number before the colon is the star. goldPriority asks for star 3, and starReward
        // lists stars 1 and 3, so it can be met; asking for star 2 would fail.
        Source("RandomStar", """{ "RandomStarMap": { "31": { "id": 31, "goldPriority": ["3:1"], "starReward": ["1:2", "3:1"], "weight": 1 } } }""");
        // The offsets are in hours: 0.02 is 72 seconds of offer, followed by 1 hour to pay.
        // Together that is 1.02 hours, which lastfilltime 2 covers and 1, in a broken case, does
        // not. withoutputTimebp holds one lower and upper pair per entry of outputsFixed, and the
        // lower must be below the upper: 5 and 9 pass, 9 and 9 do not.
        Source("BpConfig", """{ "BpConfigSlice": [ { "actId": 4, "vipPrice": 101, "realPrice": 102, "realbuyOffset": 0.02, "realbuyPayOffset": 1, "lastfilltime": 2, "realbuyname": "#Prize", "outputsFixed": [12000101], "withoutputTimebp": [5, 9] } ] }""");
        // The same item listed twice counts as two drops, so four numbers are needed: the pairs 1
        // to 3 and 4 to 8. Two numbers for two drops are refused.
        Source("PvpConfig", """{ "PvpConfigSlice": [ { "actId": 5, "outputsFixed": [12000101, 12000101], "withoutputTime": [1, 3, 4, 8] } ] }""");
        Source("TimedEventConfig", """{ "TimedEventConfigMap": { "1": { "id": 1, "duration": 3600 } } }""");
        // Listed as 2 and then 1 on purpose: the order of the rows does not matter, only that the
        // event's levels leave no gap. Levels 1 and 3 are an error reported on the timed event's
        // row.
        Source("TimedEventLevelConfig", """{ "TimedEventLevelConfigSlice": [ { "eventId": 1, "level": 2 }, { "eventId": 1, "level": 1 } ] }""");
        Source("TimedEventShopConfig", """{ "TimedEventShopConfigSlice": [ { "eventId": 1, "goodId": 12000101, "price": 102, "priceType": "IAPCoin" } ] }""");
        // eventId is a calendar row id, so 1001 resolves through SEBasicConfig.
        Source("ZodiacLevelConfig", """{ "ZodiacLevelConfigSlice": [ { "eventId": 1001, "sort": 1 } ] }""");
        // Row 1 waits for map task 7, which TaskConfig holds below; row 2 names no pretask and
        // needs none. Both rows need a level file of their own.
        Source("MGUnblockLevelConfig", """{ "MGUnblockLevelConfigMap": { "1": { "id": 1, "pretask": 7 }, "2": { "id": 2 } } }""");
        Source("TaskConfig", """{ "TaskConfigMap": { "7": { "id": 7 } } }""");
        // Lengths 16 and 24 are both long enough to hold a level, while 10 is refused in the level
        // file test.
        LevelFile(1, 16);
        LevelFile(2, 24);
        // checkRange makes two bands, and descRange says how many descriptions a band takes. Band
        // 0 takes one, so band 1 starts at desc entry 1, well within the four. With [2, 1] and
        // only two descriptions band 1 would start at entry 2, past the end.
        Source("AnnualReportConfig", """{ "AnnualReportConfigSlice": [ { "actId": 1, "checkRange": [10, 20], "descRange": [1, 2], "desc": ["#a", "#b", "#c", "#d"] } ] }""");
        // Any id from 1 up will do; a group with id 0 is refused.
        Source("PlayerGroupConfig", """{ "PlayerGroupConfigMap": { "7": { "id": 7, "groupDefine": { "1": 50, "2": 50 } } } }""");
        // actId must be an act on the calendar that takes a reward set: 6 is a revival event and 9
        // a season journey, and both pass, while 7 is in no calendar row. Each deco id needs a row
        // in ObjBasicConfig and one in ObjDecoRewardConfig, as 90001 has.
        Source("RevivalRewardConfig", """{ "RevivalRewardConfigMap": { "1": { "id": 1, "actId": 6, "deco": [90001] }, "2": { "id": 2, "actId": 9, "deco": [90001] } } }""");
        // The prices of 90101 and 90103 are what the exchange shop of act 1 sells by; with neither
        // priced, the season's shop sells nothing and its detail row fails. 90001 is only a set
        // reward and needs no price.
        Source("ObjBasicConfig", """{ "ObjBasicConfigMap": { "90001": { "id": 90001 }, "90101": { "id": 90101, "price": 30 }, "90103": { "id": 90103, "price": 45 }, "70024": { "id": 70024 } } }""");
        // The journey of act 9 accepts its progress item only as a token of type 24; the same row
        // with type 1 is refused.
        Source("ObjTokenConfig", """{ "ObjTokenConfigMap": { "70024": { "id": 70024, "isToken": true, "type": 24 } } }""");
        // A row with an actId is sold in that act's shop, which must be of a season type: act 1
        // passes, the bingo act 2 does not. 90103 is an upgrade of 90101, so the two must share a
        // slot. 90001 has no actId and is therefore not for sale.
        Source("ObjDecoRewardConfig", """
            { "ObjDecoRewardConfigMap": {
              "90001": { "id": 90001, "slotId": 1 },
              "90101": { "id": 90101, "actId": 1, "slotId": 1 },
              "90103": { "id": 90103, "actId": 1, "slotId": 1, "advancedId": 90101 } } }
            """);
        // The table list above declares the key as configVersion and then id, so the map key is
        // "0_12000101" and not "12000101_0". This is the item that the tasks ask for and the
        // passes drop.
        Source("ObjMergeItemConfig", """{ "ObjMergeItemConfigMap": { "0_12000101": { "configVersion": 0, "id": 12000101 } } }""");
        Source("ObjCoinConfig", """{ "ObjCoinConfigMap": { "5": { "id": 5, "type": "MergeCoin" } } }""");
    }

    /// <summary>
    /// The baseline for all the broken cases: since the untouched set gives no error, what a case
    /// reports comes from the one table it replaced. Bar 102, which names itself, is part of that
    /// set.
    /// </summary>
    [Fact]
    public void Sound_event_tables_build_and_a_last_bar_may_name_itself() => Assert.Empty(Build());

    /// <summary>
    /// null stands for no level file at all, 10 for one that is there but too short. Each has its
    /// own message.
    /// </summary>
    [Theory]
    [InlineData(null, "row 2: level 2 has no level file")]
    [InlineData(10, "row 2: the level file of level 2 is too short to hold a level")]
    public void A_puzzle_level_row_needs_its_level_file(int? length, string expected)
    {
        // The constructor has already given level 2 a file of length 24, so this call has to
        // replace or remove it.
        LevelFile(2, length);
        // The fault lies in the level file, yet the error is reported on the table row that needs
        // it.
        Assert.Contains(Build(), e => e.Contains("MGUnblockLevelConfig.json") && e.Contains(expected));
    }

    /// <summary>
    /// Each case gives the table to replace, its whole new content and a piece of the expected
    /// error. The replacement drops every row it does not repeat, so a case has to keep the sound
    /// rows its own rule depends on. Where the fault shows up in another table the expected text
    /// names that one: with a single task row on bar 201 the error is on SEBar.json. In the last
    /// case the pass runs from 100 to 150, which is 50 seconds against an offer of 72.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        // Bar chains: a gap, a loop back to an earlier bar, a bar that never fills, a self-repeating bar of maximum 0, falling nodes.
        { "SEBar", """{ "SEBarMap": { "101": { "id": 101, "nextBarId": 105, "rewardIDs": [1] }, "201": { "id": 201, "rewardIDs": [1] } } }""", "row 101: nextBarId 105 is no bar" },
        { "SEBar", """{ "SEBarMap": { "101": { "id": 101, "nextBarId": 102, "rewardIDs": [1] }, "102": { "id": 102, "nextBarId": 101, "maxValue": 5 }, "201": { "id": 201, "rewardIDs": [1] } } }""", "row 101: its chain comes back to bar 101" },
        { "SEBar", """{ "SEBarMap": { "101": { "id": 101, "nextBarId": 102 }, "102": { "id": 102, "maxValue": 5 }, "201": { "id": 201, "rewardIDs": [1] } } }""", "row 101: its maximum is 0" },
        { "SEBar", """{ "SEBarMap": { "101": { "id": 101, "nextBarId": 101 }, "201": { "id": 201, "rewardIDs": [1] } } }""", "row 101: its maximum is 0" },
        { "SEBar", """{ "SEBarMap": { "101": { "id": 101, "rewardIDs": [2, 1] }, "201": { "id": 201, "rewardIDs": [1] } } }""", "row 101: node 1 (value 10) does not lie past the node before it" },
        { "SEDetailConfig", """{ "SEDetailConfigSlice": [ { "actId": 1, "taskBarStartID": 109 }, { "actId": 2, "taskBarStartID": 201 } ] }""", "row 1: taskBarStartID 109 is no bar" },
        // A calendar row without detail; a bingo board short of 25 cells.
        { "SEBasicConfig", """{ "SEBasicConfigMap": { "1001": { "id": 1001, "ActivityType": "ActivityTypeSeasonEvent", "actId": 8, "startTime": 100, "endTime": 200 } } }""", "row 1001: actId 8 has no detail row" },
        { "SETaskConfig", """{ "SETaskConfigMap": { "1": { "id": 1, "actId": 201, "itemIds": [12000101], "itemIdCounts": [1] } } }""", "SEBar.json: error TB010: row 201: the bar is board 1 of bingo event 2 and has 1 task rows; a board needs 25" },
        // Event tasks: parallel item lists, a loop task naming no row, a row of no event.
        { "SETaskConfig", """{ "SETaskConfigMap": { "1": { "id": 1, "actId": 1, "itemIds": [12000101], "itemIdCounts": [] } } }""", "row 1: itemIds has 1 entries and itemCounts 0" },
        { "SETaskConfig", """{ "SETaskConfigMap": { "1": { "id": 1, "actId": 1, "itemIds": [12000101], "itemIdCounts": [1], "cycleTask": 9 } } }""", "row 1: cycleTask names task 9" },
        { "SETaskConfig", """{ "SETaskConfigMap": { "1": { "id": 1, "actId": 77, "itemIds": [12000101], "itemIdCounts": [1] } } }""", "row 1: actId 77 has no detail row and is no bingo board" },
        // Cards: a group or card that does not resolve, a card in two groups, a list read at entry 0 left empty, a star without reward.
        { "EventCardAlbum", """{ "EventCardAlbumMap": { "9": { "id": 9, "groupInfo": [1, 4], "TitleImgs": ["a"], "colorsTitle": ["#fff"], "colorsSubTitle": ["#000"] } } }""", "row 9: groupInfo names group 4" },
        { "EventCardAlbum", """{ "EventCardAlbumMap": { "9": { "id": 9, "groupInfo": [1], "colorsTitle": ["#fff"], "colorsSubTitle": ["#000"] } } }""", "row 9: TitleImgs is empty" },
        { "CardGroup", """{ "CardGroupMap": { "1": { "id": 1, "cardInfo": [11, 12] }, "2": { "id": 2, "cardInfo": [12, 13] } } }""", "EventCardAlbum.json: error TB010: row 9: card 12 is in groups 1 and 2" },
        { "CardGroup", """{ "CardGroupMap": { "1": { "id": 1, "cardInfo": [11, 14] }, "2": { "id": 2, "cardInfo": [13] } } }""", "row 1: cardInfo names card 14" },
        { "ObjCardPack", """{ "ObjCardPackMap": { "21": { "id": 21, "randomStarInfo": [32] } } }""", "row 21: randomStarInfo names star row 32" },
        { "RandomStar", """{ "RandomStarMap": { "31": { "id": 31, "goldPriority": ["2:1"], "starReward": ["1:2"] } } }""", "row 31: goldPriority asks for star 2, which starReward does not list" },
        // Draw limits: a template of the album missing, or a card that could never be drawn.
        { "CardLimit", """{ "CardLimitMap": { "41": { "id": 41, "ergPassInfo": { "1": 0 }, "payPassInfo": { "1": 0, "2": 0 } } } }""", "CardLimit.json: error TB010: row 41: template 2 of album 9 has no ergPassInfo entry" },
        { "CardLimit", """{ "CardLimitMap": { "42": { "id": 42, "ergPassInfo": { "1": -1, "2": 0 }, "payPassInfo": { "1": -1, "2": 0 } } } }""", "row 42: template 1: -1 in both maps" },
        { "ObjCard", """{ "ObjCardMap": { "11": { "id": 11, "star": 1, "limitInfo": [41, 43] }, "12": { "id": 12, "star": 2, "limitInfo": [42] }, "13": { "id": 13, "star": 3 } } }""", "ObjCard.json: error TB010: row 11: limitInfo names limit row 43, which the limit table does not hold" },
        // Store prices naming no product.
        { "BpConfig", """{ "BpConfigSlice": [ { "actId": 4, "vipPrice": 103 } ] }""", "BpConfig.json: error TB010: row #0: vipPrice 103 is no store product" },
        { "SEGiftConfig", """{ "SEGiftConfigMap": { "60001": { "id": 60001, "price": 999, "priceType": "IAPCoin" } } }""", "row 60001: price 999 is no store product" },
        { "TimedEventShopConfig", """{ "TimedEventShopConfigSlice": [ { "eventId": 1, "price": 5, "priceType": "IAPCoin" } ] }""", "row #0: price 5 is no store product" },
        // Levels: a timed event without levels or with a gap, a zodiac row of no calendar event, a block puzzle after a missing task.
        { "TimedEventLevelConfig", """{ "TimedEventLevelConfigSlice": [] }""", "TimedEventConfig.json: error TB010: row 1: the timed event has no level rows" },
        { "TimedEventLevelConfig", """{ "TimedEventLevelConfigSlice": [ { "eventId": 1, "level": 1 }, { "eventId": 1, "level": 3 } ] }""", "row 1: its levels are 1, 3" },
        { "ZodiacLevelConfig", """{ "ZodiacLevelConfigSlice": [ { "eventId": 1001 }, { "eventId": 55 } ] }""", "ZodiacLevelConfig.json: error TB010: row #1: eventId 55 names no calendar row" },
        { "TaskConfig", """{ "TaskConfigMap": { "8": { "id": 8 } } }""", "MGUnblockLevelConfig.json: error TB010: row 1: pretask 7 is no map task" },
        // The annual report: a band that starts past its descriptions.
        { "AnnualReportConfig", """{ "AnnualReportConfigSlice": [ { "checkRange": [10, 20], "descRange": [2, 1], "desc": ["#a", "#b"] } ] }""", "row #0: band 1 starts at desc entry 2, past the 2 entries" },
        // Guaranteed-drop windows: lower not below upper, and a drop without its pair.
        { "BpConfig", """{ "BpConfigSlice": [ { "actId": 4, "outputsFixed": [12000101], "withoutputTimebp": [9, 9] } ] }""", "row #0: withoutputTimebp pair 0 runs from 9 to 9" },
        { "PvpConfig", """{ "PvpConfigSlice": [ { "actId": 5, "outputsFixed": [12000101, 12000101], "withoutputTime": [1, 3] } ] }""", "row #0: withoutputTime holds 2 entries for 2 guaranteed drops" },
        // A revival set's decoration that is no decoration.
        { "RevivalRewardConfig", """{ "RevivalRewardConfigMap": { "1": { "id": 1, "deco": [90001, 90002] } } }""", "row 1: deco 90002 needs a basic object row and a decoration row" },
        // A revival set of no revival on the calendar, a set reward that does not read, and a revival without a set.
        { "RevivalRewardConfig", """{ "RevivalRewardConfigMap": { "1": { "id": 1, "actId": 7, "deco": [90001] } } }""", "RevivalRewardConfig.json: error TB010: row 1: actId 7 is no revival on the calendar" },
        { "RevivalRewardConfig", """{ "RevivalRewardConfigMap": { "1": { "id": 1, "actId": 6, "deco": [90001], "reward": ["1x20"] } } }""", "row 1: reward '1x20' is not an id and a count" },
        { "RevivalRewardConfig", """{ "RevivalRewardConfigMap": {} }""", "SEDetailConfig.json: error TB010: row 6: the revival has no reward set" },
        // The exchange shop: a sold decoration of no season-type event, without its basic row, at a price that cannot be paid,
        // an upgrade of a missing decoration or of another slot's, and a season whose shop sells nothing.
        { "ObjDecoRewardConfig", """{ "ObjDecoRewardConfigMap": { "90001": { "id": 90001, "slotId": 1 }, "90101": { "id": 90101, "actId": 1, "slotId": 1 }, "90103": { "id": 90103, "actId": 2, "slotId": 1 } } }""", "row 90103: actId 2 is no season-type event" },
        { "ObjBasicConfig", """{ "ObjBasicConfigMap": { "90001": { "id": 90001 }, "90101": { "id": 90101, "price": 30 } } }""", "row 90103: a sold decoration needs a basic object row" },
        { "ObjBasicConfig", """{ "ObjBasicConfigMap": { "90001": { "id": 90001 }, "90101": { "id": 90101, "price": 30 }, "90103": { "id": 90103, "price": -5 } } }""", "row 90103: price -5 can never be paid" },
        { "ObjDecoRewardConfig", """{ "ObjDecoRewardConfigMap": { "90001": { "id": 90001, "slotId": 1 }, "90101": { "id": 90101, "actId": 1, "slotId": 1 }, "90103": { "id": 90103, "actId": 1, "slotId": 1, "advancedId": 90102 } } }""", "row 90103: advancedId 90102 is no decoration" },
        { "ObjDecoRewardConfig", """{ "ObjDecoRewardConfigMap": { "90001": { "id": 90001, "slotId": 1 }, "90101": { "id": 90101, "actId": 1, "slotId": 2 }, "90103": { "id": 90103, "actId": 1, "slotId": 1, "advancedId": 90101 } } }""", "row 90103: it upgrades decoration 90101 of slot 2 but stands in slot 1" },
        { "ObjBasicConfig", """{ "ObjBasicConfigMap": { "90001": { "id": 90001 }, "90101": { "id": 90101 }, "90103": { "id": 90103 } } }""", "SEDetailConfig.json: error TB010: row 1: the season's exchange shop sells nothing" },
        // A season journey whose progress item is missing, of another kind, or paid by no order of its act.
        { "SEDetailConfig", """{ "SEDetailConfigSlice": [ { "actId": 1, "taskBarStartID": 101 }, { "actId": 2, "taskBarStartID": 201 }, { "actId": 6 }, { "actId": 9 } ] }""", "SEDetailConfig.json: error TB010: row 9: the season journey names no progress item" },
        { "ObjTokenConfig", """{ "ObjTokenConfigMap": { "70024": { "id": 70024, "isToken": true, "type": 1 } } }""", "row 9: barRewardTokenID 70024 is no token of the season journey's kind" },
        { "SETaskConfig", """{ "SETaskConfigMap": { "2": { "id": 2, "actId": 9, "itemIds": [12000101], "itemIdCounts": [1], "rewards": ["70001:5"] } } }""", "row 9: no order of the act pays the progress item 70024" },
        // A player group of id 0 can hold no value.
        { "PlayerGroupConfig", """{ "PlayerGroupConfigMap": { "0": { "id": 0 } } }""", "PlayerGroupConfig.json: error TB010: row 0: id 0: group ids start at 1" },
        // Plus-x: never offered, never payable, nameless, the address closed before the last payment, plain plus's product,
        // and an offer longer than the pass's run on the calendar.
        { "BpConfig", """{ "BpConfigSlice": [ { "actId": 4, "vipPrice": 101, "realPrice": 102, "realbuyPayOffset": 1, "lastfilltime": 2, "realbuyname": "#P" } ] }""", "row #0: realbuyOffset must be above 0 hours" },
        { "BpConfig", """{ "BpConfigSlice": [ { "actId": 4, "vipPrice": 101, "realPrice": 102, "realbuyOffset": 0.02, "lastfilltime": 2, "realbuyname": "#P" } ] }""", "row #0: realbuyPayOffset must be above 0 hours" },
        { "BpConfig", """{ "BpConfigSlice": [ { "actId": 4, "vipPrice": 101, "realPrice": 102, "realbuyOffset": 0.02, "realbuyPayOffset": 1, "lastfilltime": 2 } ] }""", "row #0: realbuyname is empty" },
        { "BpConfig", """{ "BpConfigSlice": [ { "actId": 4, "vipPrice": 101, "realPrice": 102, "realbuyOffset": 0.02, "realbuyPayOffset": 1, "lastfilltime": 1, "realbuyname": "#P" } ] }""", "row #0: lastfilltime 1 ends before the last reservation can be paid" },
        { "BpConfig", """{ "BpConfigSlice": [ { "actId": 4, "vipPrice": 102, "realPrice": 102, "realbuyOffset": 0.02, "realbuyPayOffset": 1, "lastfilltime": 2, "realbuyname": "#P" } ] }""", "row #0: realPrice 102 is plain plus's product too" },
        { "SEBasicConfig", """{ "SEBasicConfigMap": { "1001": { "id": 1001, "ActivityType": "ActivityTypeSeasonEvent", "actId": 1, "startTime": 100, "endTime": 200 }, "2001": { "id": 2001, "ActivityType": "ActivityTypeBingoEvent", "actId": 2, "startTime": 100, "endTime": 200 }, "1401": { "id": 1401, "ActivityType": "ActivityTypeRevivalEvent", "actId": 6, "startTime": 300, "endTime": 400 }, "4001": { "id": 4001, "ActivityType": "ActivityTypeBpEvent", "actId": 4, "startTime": 100, "endTime": 150 } } }""", "BpConfig.json: error TB010: row #0: the offer runs 0.02 hours, longer than calendar row 4001 runs the pass" },
    };

    /// <summary>
    /// One run per entry of Broken. The constructor runs before each of them, so no case sees the
    /// table another has broken.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_row_that_breaks_a_reader_rule_fails_the_build_naming_the_table_and_row(string table, string json, string expected)
    {
        // Overwrites the sound source that the constructor wrote; the other tables stay as they
        // were.
        Source(table, json);
        var errors = Build();
        // Looks for the expected error among possibly several. Replacing SETaskConfig with a
        // single row, for example, also takes away the bingo cells and the order that pays act 9,
        // so further errors come with the one under test.
        Assert.Contains(errors, e => e.Contains("error TB010", StringComparison.Ordinal) && e.Contains(expected, StringComparison.Ordinal));
        // The further errors must still be data-rule errors that name a table and a row. A source
        // that failed for another reason, such as a slip in the JSON of a new case, would give a
        // line of another form and fail here.
        Assert.All(errors, e => Assert.Contains(".json: error TB010: row ", e, StringComparison.Ordinal));
    }
}
