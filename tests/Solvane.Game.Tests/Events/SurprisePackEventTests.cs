/*
 * Tests the surprise pack event on an activity manager from ActivityFixture, with the event's
 * services replaced by delegates over this class's fields. The rows list serves as the pack table
 * and tag as the payer tag, while bought and flown record what reached the store and what was paid
 * out. The constructor registers the event kind, which has to happen before Offer asks the fixture
 * for the dispatched event. A purchase has two halves: Buy runs up to the store call, and
 * ProcessIAP then takes the delivery, pays the goods and raises the bought count.
 */
using Config;
using EL;
using GameNet;
using Solvane.Game.Tests.Economy;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The surprise pack over the activity manager: three packs under one stock, chosen by the tag, popping once a UTC+8 day.</summary>
public sealed class SurprisePackEventTests : IDisposable
{
    const int kId = 29001;
    readonly ActivityFixture f = new();
    readonly List<MultiLevelPackConfig> rows = [];
    readonly List<(string product, int instance, ulong order)> bought = [];
    readonly List<(int id, int count)> flown = [];
    int tag = 1;

    public SurprisePackEventTests()
    {
        f.Row(kId, ActivityType.ActivityMultiLevelPack, actId: 29);
        // The two rows share act id, prices and goods, so a test can tell which was chosen only by
        // its id, tag or stock.
        rows.Add(Pack(1, 1, 3));
        rows.Add(Pack(2, 2, 1));
        f.store.products[161] = "p.small";
        f.store.products[162] = "p.medium";
        f.store.products[163] = "p.large";
        Install(f.man);
    }

    static MultiLevelPackConfig Pack(int id, int rTag, int stock)
    {
        var row = new MultiLevelPackConfig { Id = id, ActId = 29, RTag = rTag, Stock = stock, Price1 = 161, Price2 = 162, Price3 = 163 };
        // Goods are written as reward id and count: "1:10" arrives in flown as reward 1 with count
        // 10.
        row.Goods1.Add("1:10");
        row.Goods2.Add(["1:60", "5:500"]);
        row.Goods3.Add("1:150");
        return row;
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The reload test installs the same kind on a second manager, which then shares these fields.
    /// The lambda reads tag at the time of the call, so a test can change it at any point.
    /// </summary>
    void Install(ActivityMan man) => man.RegisterKind("SurprisePackEvent", () => new SurprisePackEvent(new OfferEventServices
    {
        surpriseRow = filter => rows.FirstOrDefault(filter),
        payerTag = () => tag,
        startRoutine = f.modal.Add,
        fly = (list, _) => flown.AddRange(list.Select(r => (r.rewardId, r.rewardCount))),
        purchaseWithOrder = (product, instance, order) =>
        {
            bought.Add((product, instance, order));
            return SimpleAsyncTask.AlwaysSuccess;
        },
    }));

    SurprisePackEvent Offer() => f.Dispatched<SurprisePackEvent>(ActivityType.ActivityMultiLevelPack)!;

    static Delivery Order(ulong pack) => new() { PayContext = new PayContext { OrderId = pack } };

    SimpleAsyncTask Buy(SurprisePackEvent e, int pack)
    {
        var task = e.IAPPurchase(pack, null);
        // The purchase adds its routine to f.modal through startRoutine, so the last entry is the
        // one just started.
        Wait.UntilEnd(f.modal[^1], what: "the surprise pack's purchase sent to the store");
        return task;
    }

    /// <summary>
    /// Index 5 names no pack and falls back to the first one, for the product as well as the goods,
    /// yet the order keeps the number 5.
    /// </summary>
    [Theory]
    [InlineData(0, "p.small", 10)]
    [InlineData(1, "p.medium", 60)]
    [InlineData(2, "p.large", 150)]
    [InlineData(5, "p.small", 10)]
    public void A_pack_index_buys_its_product_with_the_index_as_order_and_its_delivery_pays_that_pack(int pack, string product, int gems)
    {
        var e = Offer();
        Assert.True(Buy(e, pack).isSuccess);
        Assert.Equal([(product, kId, (ulong)pack)], bought);
        Assert.True(f.man.ProcessIAP(kId, Order((ulong)pack)));
        Assert.Equal((1, gems), flown[0]);
        Assert.Equal(1, e.boughtCount);
    }

    [Fact]
    public void The_three_packs_share_one_stock_and_a_sold_out_offer_buys_nothing()
    {
        var e = Offer();
        for (int i = 0; i < 3; i++) e.ProcessIAP(Order((ulong)i));
        Assert.True(e.hasSoldOut);
        var refused = Buy(e, 1);
        Assert.Equal((false, ErrorCodeUtility.ConvertToCommonCode(0, ErrorCodeType.GameError)), (refused.isSuccess, refused.errorCode));
        Assert.Empty(bought);
        Assert.True(f.Logged(LogLevel.Error, "_Purchase, soldout 3/3"));
        e.ShowPack();
        Assert.Empty(f.windows.opened);
    }

    [Theory]
    [InlineData("early", "_Purchase, duration invalid")]
    [InlineData("late", "_Purchase, duration invalid")]
    [InlineData("no product", "_Purchase, product invalid 1, product 162")]
    public void A_purchase_refused_before_the_store_fails_with_code_0_and_no_text(string why, string log)
    {
        var e = Offer();
        if (why == "early") f.now = e.TimestampStart - 1;
        if (why == "late") f.now = e.TimestampEndExtended + 1;
        // Buy uses index 1, whose price is Price2, so product 162 is the one to take away.
        if (why == "no product") f.store.products.Remove(162);
        var refused = Buy(e, 1);
        Assert.Equal((false, false, ErrorCodeUtility.ConvertToCommonCode(0, ErrorCodeType.GameError), (string?)null),
            (refused.isSuccess, refused.keepWaiting, refused.errorCode, refused.error));
        Assert.Empty(bought);
        Assert.True(f.Logged(LogLevel.Error, log));
    }

    [Fact]
    public void The_window_opens_by_itself_once_a_utc_plus_8_day_while_the_menu_is_idle()
    {
        // Sets the clock to the last second of a UTC+8 day: 1,000,000 becomes 1,007,999, and with
        // 28,800 added that is 1,036,799, still day 11. One second more begins day 12.
        f.now = 1_000_000 + (86_400 - (1_000_000 + 28_800) % 86_400) - 1;
        int day = (int)((f.now + 28_800) / 86_400);
        using var log = new LogCapture();
        Offer();
        f.man.CheckNotice(init: true);
        f.man.CheckNotice(init: true);
        Assert.Equal([("UISurprisePack", kId)], f.windows.opened);
        f.now++;
        f.windows.idle = false;
        // A busy menu only puts the window off. The new day is not used up, as the same check
        // opens it once the menu is idle.
        f.man.CheckNotice(init: true);
        Assert.Single(f.windows.opened);
        f.windows.idle = true;
        f.man.CheckNotice(init: true);
        Assert.Equal(2, f.windows.opened.Count);
        Assert.Equal(1, log.Count(LogLevel.Information, $"[SurprisePack] pop 0 {day}"));
        Assert.Equal(1, log.Count(LogLevel.Information, $"[SurprisePack] pop {day} {day + 1}"));
    }

    [Fact]
    public void A_reload_keeps_the_tag_the_offer_was_made_for_and_its_count()
    {
        var e = Offer();
        e.ProcessIAP(Order(0));
        // Were the tag read again on reload, the second row with its stock of 1 would be chosen.
        tag = 2;
        var man = f.NewManager();
        Install(man);
        man.SetData(f.Save());
        man.OnPostSetUserData();
        var again = man.Lookup<SurprisePackEvent>(ActivityType.ActivityMultiLevelPack)!;
        Assert.Equal((1, 1, 1, 3), (again.curRTag, again.packDetail!.Id, again.boughtCount, again.totalStock));
    }

    [Fact]
    public void No_row_for_the_tag_makes_no_offer()
    {
        // The tag must change before the event is dispatched, because the row is chosen when the
        // offer is made.
        tag = 3;
        Assert.Null(f.Dispatched<SurprisePackEvent>(ActivityType.ActivityMultiLevelPack));
    }
}
