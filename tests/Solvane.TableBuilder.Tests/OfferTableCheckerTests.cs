/*
 * Checks the tables behind offer events: new-player instances, piggy banks, packs and endless
 * chains. The constructor writes a sound set tied together by instance id 21001, detail id 21 and
 * two store products. The small helpers each write one whole table from a few values, so a test
 * can call one again to swap that table and keep the rest. The broken cases are picked by a fault
 * name that the switch turns into such a swap, after which the build must report the expected
 * message.
 */
namespace Solvane.TableBuilder.Tests;

/// <summary>The offer events' rows: new-player instances apart from the calendar's, banks and packs naming their instance and products.</summary>
public sealed class OfferTableCheckerTests : CheckerTest
{
    /// <summary>
    /// Instance 21001 has to appear alike in the calendar, the new-player table, the bank and the
    /// popup pack; changing it in one place breaks the sound build.
    /// </summary>
    public OfferTableCheckerTests()
        : base("offers", string.Join("\n", "SEBasicConfig int", "NUActConfig int", "SEDetailConfig list basefirst", "IAPProductConfig int",
            "PiggyBankConfig int", "OnePlusOneConfig int", "PopupPackDetailConfig int",
            "EndlessPkgRTagConfig int", "EndlessPkgRewardConfig int") + "\n")
    {
        Calendar("""{ "id": 21001, "ActivityType": "ActivityTypePiggyBankEvent", "actId": 21, "unlockLevel": 6 }""");
        Source("SEDetailConfig", """{ "SEDetailConfigSlice": [ { "actId": 1 }, { "actId": 21 }, { "actId": 26 }, { "actId": 28 } ] }""");
        // Product 150 belongs to the bank and 152 to the packs; the broken cases use 998 and 999
        // because neither is listed here.
        Source("IAPProductConfig", """{ "IAPProductConfigMap": { "150": { "id": 150, "productId": "p.bank" }, "152": { "id": 152, "productId": "p.pack" } } }""");
        NewUser("21001", 21);
        Bank(21001, 150, 10, 60, 150);
        Source("OnePlusOneConfig", """{ "OnePlusOneConfigMap": { "1": { "id": 1, "actId": 28, "rTag": 1, "price": 152, "goods_left": ["1:10"], "goods_right": ["5:10"] } } }""");
        // actId holds the instance id 21001 here, not the detail id 21 that the new-player row
        // carries under the same column name.
        Source("PopupPackDetailConfig", """{ "PopupPackDetailConfigMap": { "1": { "id": 1, "actId": 21001, "rTag": 1, "price": 152, "rewardId": ["1:10"], "stock": 1 } } }""");
        // The loop starts at pack 2, which is in the chain, and both packs have a row in the
        // reward table: pack 1 is sold as product 152, pack 2 has no iapId and gives free rewards.
        Chain("[1, 2]", 2);
        Source("EndlessPkgRewardConfig", """{ "EndlessPkgRewardConfigMap": { "1": { "id": 1, "iapId": 152, "payRewards": ["1:10"] }, "2": { "id": 2, "freeRewardsList": ["5:10"] } } }""");
    }

    /// <summary>
    /// packs goes in as raw JSON, so the caller passes the brackets too. In these strings single
    /// braces are JSON text and doubled braces insert a value.
    /// </summary>
    void Chain(string packs, int loop) => Source("EndlessPkgRTagConfig",
        $$"""{ "EndlessPkgRTagConfigMap": { "1": { "id": 1, "actId": 23, "rTagId": 1, "startLoopPkgId": {{loop}}, "containPkgId": {{packs}} } } }""");

    /// <summary>
    /// The one id serves as both map key and row id, so the two cannot drift apart. A call replaces
    /// the whole table, leaving this as its only row.
    /// </summary>
    void NewUser(string id, int actId, string kind = "ActivityTypePiggyBankEvent") => Source("NUActConfig",
        $$"""{ "NUActConfigMap": { "{{id}}": { "id": {{id}}, "ActivityType": "{{kind}}", "actId": {{actId}}, "duration": 30, "unlockLevel": 6 } } }""");

    /// <summary>The calendar: a scheduled season, and the configuration row of the new-player piggy bank given.</summary>
    void Calendar(string offerRow) => Source("SEBasicConfig",
        $$"""{ "SEBasicConfigMap": { "1001": { "id": 1001, "ActivityType": "ActivityTypeSeasonEvent", "actId": 1, "startTime": 100, "endTime": 200 }, "21001": {{offerRow}} } }""");

    /// <summary>
    /// Values are written as given, unchecked, so a test can pass thresholds in the wrong order.
    /// </summary>
    void Bank(int actId, int iapId, int per, int one, int two) => Source("PiggyBankConfig",
        $$"""{ "PiggyBankConfigMap": { "1": { "id": 1, "actId": {{actId}}, "rTag": 1, "priority": 1, "iapId": {{iapId}}, "itemId": 1, "perOrderNum": {{per}}, "stageOneNum": {{one}}, "stageTwoNum": {{two}} } } }""");

    /// <summary>
    /// Id 21001 stands in both the calendar and the new-player table and still passes, as its
    /// calendar row has no times; the scheduled row 1001 may not be shared this way.
    /// </summary>
    [Fact]
    public void Sound_offer_tables_build() => Assert.Empty(Build());

    /// <summary>
    /// The first value must match a case label in the switch below. A name without one would leave
    /// the tables sound, and the test would fail for lack of an error.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "newuser-on-calendar", "NUActConfig.json: error TB010: row 1001: id 1001 is also a calendar event (SEBasicConfig)" },
        { "newuser-no-calendar-row", "NUActConfig.json: error TB010: row 21001: a new-player PiggyBankEvent is configured by its calendar row: SEBasicConfig has no row 21001" },
        { "newuser-calendar-kind", "NUActConfig.json: error TB010: row 21001: its calendar row 21001 is of kind PopupPack, not PiggyBankEvent" },
        { "newuser-calendar-times", "NUActConfig.json: error TB010: row 21001: its calendar row 21001 has times: it would also run on the calendar" },
        { "newuser-calendar-after-time", "NUActConfig.json: error TB010: row 21001: its calendar row 21001 has times: it would also run on the calendar" },
        { "newuser-no-detail", "NUActConfig.json: error TB010: row 21001: actId 99 has no detail row" },
        { "bank-no-instance", "PiggyBankConfig.json: error TB010: row 1: actId 777 names no event instance" },
        { "bank-no-product", "PiggyBankConfig.json: error TB010: row 1: iapId 999 is no store product (IAPProductConfig)" },
        { "bank-thresholds", "PiggyBankConfig.json: error TB010: row 1: needs perOrderNum above 0 and 0 < stageOneNum <= stageTwoNum" },
        { "pack-no-free", "OnePlusOneConfig.json: error TB010: row 1: the free pack (goods_right) is empty" },
        { "popup-no-instance", "PopupPackDetailConfig.json: error TB010: row 1: actId 5 names no event instance" },
        { "endless-no-pack", "EndlessPkgRTagConfig.json: error TB010: row 1: containPkgId 7 names no pack (EndlessPkgRewardConfig)" },
        { "endless-loop-outside", "EndlessPkgRTagConfig.json: error TB010: row 1: startLoopPkgId 3 is not in the chain" },
        { "endless-no-product", "EndlessPkgRewardConfig.json: error TB010: row 1: iapId 998 is no store product (IAPProductConfig)" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_offer_row_is_named_with_its_table_and_row(string fault, string expected)
    {
        switch (fault)
        {
            // 1001 is the season event that the calendar schedules from 100 to 200.
            case "newuser-on-calendar": NewUser("1001", 1, "ActivityTypeNUGenericEvent"); break;
            case "newuser-no-calendar-row":
                Source("SEBasicConfig", """{ "SEBasicConfigMap": { "1001": { "id": 1001, "ActivityType": "ActivityTypeSeasonEvent", "actId": 1, "startTime": 100, "endTime": 200 } } }""");
                break;
            // The kinds in the expected message come without the ActivityType prefix that the
            // tables use.
            case "newuser-calendar-kind": Calendar("""{ "id": 21001, "ActivityType": "ActivityTypePopupPack", "actId": 21 }"""); break;
            case "newuser-calendar-times": Calendar("""{ "id": 21001, "ActivityType": "ActivityTypePiggyBankEvent", "actId": 21, "startTime": 300, "endTime": 400 }"""); break;
            // Without start or end, an after-time alone keeps the row listed up to that many seconds past 1970.
            case "newuser-calendar-after-time": Calendar("""{ "id": 21001, "ActivityType": "ActivityTypePiggyBankEvent", "actId": 21, "disappearOffset": 4000000000 }"""); break;
            // The detail table lists 1, 21, 26 and 28, so 99 finds nothing.
            case "newuser-no-detail": NewUser("21001", 99); break;
            case "bank-no-instance": Bank(777, 150, 10, 60, 150); break;
            case "bank-no-product": Bank(21001, 999, 10, 60, 150); break;
            // perOrderNum 10 is fine; the fault is stageOneNum 200 above stageTwoNum 150.
            case "bank-thresholds": Bank(21001, 150, 10, 200, 150); break;
            case "pack-no-free":
                // goods_right is left out altogether, which the checker reports in the same way as
                // an empty pack.
                Source("OnePlusOneConfig", """{ "OnePlusOneConfigMap": { "1": { "id": 1, "actId": 28, "price": 152, "goods_left": ["1:10"] } } }""");
                break;
            case "popup-no-instance":
                Source("PopupPackDetailConfig", """{ "PopupPackDetailConfigMap": { "1": { "id": 1, "actId": 5, "price": 152, "stock": 1 } } }""");
                break;
            // Pack 7 sits between two known packs and the loop still starts at pack 2, so the
            // unknown pack is the chain's only fault.
            case "endless-no-pack": Chain("[1, 7, 2]", 2); break;
            case "endless-loop-outside": Chain("[1, 2]", 3); break;
            case "endless-no-product":
                // Packs 1 and 2 both stay, so the chain still resolves and the fault is limited to
                // product 998.
                Source("EndlessPkgRewardConfig", """{ "EndlessPkgRewardConfigMap": { "1": { "id": 1, "iapId": 998 }, "2": { "id": 2 } } }""");
                break;
        }
        Assert.Contains(Build(), e => e.Contains(expected, StringComparison.Ordinal));
    }
}
