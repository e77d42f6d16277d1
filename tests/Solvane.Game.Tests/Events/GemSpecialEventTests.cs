/*
 * Tests the gem special event as an activity manager creates it, with its packs handed out by a
 * running shop. Install gives a manager the event kind, whose services read the payer tag, the
 * cents spent and the pack rows from the test's own fields, so a test steers the event by
 * assigning them. Offer takes the event from the fixture's manager, while Reloaded saves that
 * state and loads it into a second manager over the same shop and list of opened windows.
 */
using Config;
using EL;
using GameNet;
using SolvaneMerge;
using SolvaneMerge.Tests.Shop;

namespace Solvane.Game.Tests.Events;

/// <summary>
/// The gem special over the activity manager and the shop's event packs: packs of every payer and of the event's tag,
/// the daily opening, the pop-up after a gem shortage, and the end once all is sold out.
/// </summary>
public sealed class GemSpecialEventTests : IDisposable
{
    const int kId = 18001;
    readonly ActivityFixture f = new();
    readonly ShopFixture shop = new();
    readonly List<SEGiftConfig> rows = [];
    /// <summary>
    /// Read through a delegate when the event asks, so a value set after the event exists still
    /// reaches it.
    /// </summary>
    ulong spent;
    int tag = 2;

    public GemSpecialEventTests()
    {
        shop.Start();
        f.Row(kId, ActivityType.GemSpecial, actId: 18);
        // With the player's tag at 2, pack 1 (tag 0, for every payer) and pack 2 match, and pack 3
        // does not.
        rows.AddRange([Pack(1, priority: 1, rTag: 0), Pack(2, priority: 2, rTag: 2), Pack(3, priority: 3, rTag: 3)]);
        Install(f.man);
    }

    static SEGiftConfig Pack(int id, int priority, int rTag)
    {
        // ActId equals the actId of the activity row, and a stock of 1 means a single purchase
        // sells the pack out.
        var c = new SEGiftConfig { Id = id, ActId = 18, Priority = priority, RTag = rTag, Stock = 1, Price = 5, PriceType = CoinType.Gem, Discount = 50 };
        c.Goods.Add(["1:30", "31:10"]);
        return c;
    }

    public void Dispose() => f.Dispose();

    void Install(ActivityMan man) => man.RegisterKind("GemSpecialEvent", () => new GemSpecialEvent(new OfferEventServices
    {
        payerTag = () => tag,
        totalSpentCents = () => spent,
        giftRows = () => rows,
        gemSpecialPacks = (host, gem, rTag, saved) => shop.shop.events.StartGemSpecialPack(host, gem, rTag, saved),
        endGemSpecialPacks = host => shop.shop.events.EndGemSpecialPack(host),
    }));

    GemSpecialEvent Offer() => f.Dispatched<GemSpecialEvent>(ActivityType.GemSpecial)!;

    ActivityMan? reloaded;

    GemSpecialEvent Reloaded()
    {
        var user = f.Save();
        reloaded = f.NewManager();
        // The kind is registered before the data goes in, so the manager can build the event from
        // the saved record.
        Install(reloaded);
        reloaded.SetData(user);
        reloaded.OnPostSetUserData();
        return reloaded.Lookup<GemSpecialEvent>(ActivityType.GemSpecial)!;
    }

    static List<int> Offered(GemSpecialEvent e) => [.. e.PackProvider!.offered.Select(s => s.id)];

    bool Buy(GemSpecialEvent e, int pack)
    {
        shop.AddCoins(CoinType.Gem, 5);
        return shop.shop.Purchase(e.PackProvider!.FindPack(pack)!).isSuccess;
    }

    [Fact]
    public void A_fresh_event_offers_the_packs_of_every_payer_and_of_its_tag()
    {
        var e = Offer();
        Assert.Equal((2, ActivityNotice.PhaseStart), (e.RTag, e.Phase));
        Assert.Equal([1, 2], Offered(e));
        Assert.True(e.PackVisible);
        Assert.Same(e.PackProvider, shop.shop.events.gemSpecialPack);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pack_naming_conditions_is_offered_exactly_while_they_hold(bool hold)
    {
        rows[0].CondId.Add("cond_vip");
        f.conditions = ids => hold || !ids.Contains("cond_vip");
        var e = Offer();
        Assert.Equal(hold ? [1, 2] : [2], Offered(e));
    }

    [Fact]
    public void The_window_opens_once_a_utc_day_and_the_next_day_is_kept_with_the_record()
    {
        // Ten hours into day 10 is second 900,000; the next UTC day starts at 950,400, the time
        // the event must keep.
        f.now = 10 * 86_400 + 10 * 3_600;
        f.Row(kId, ActivityType.GemSpecial, actId: 18, start: 0, end: 100 * 86_400);
        var e = Offer();
        f.man.CheckNotice(init: true);
        f.man.CheckNotice(init: true);
        Assert.Equal([("UIGemSpecial", kId)], f.windows.opened);
        Assert.Equal(11 * 86_400, e.popupTS);

        // The player's tag changes before the reload, yet the event keeps the 2 it was saved with.
        tag = 3;
        var again = Reloaded();
        Assert.Equal((11 * 86_400L, 2), (again.popupTS, again.RTag));
        f.now = 11 * 86_400 - 1;
        reloaded!.CheckNotice(init: true);
        Assert.Single(f.windows.opened);
        f.now = 11 * 86_400 + 1;
        reloaded.CheckNotice(init: true);
        Assert.Equal(2, f.windows.opened.Count);
    }

    [Fact]
    public void A_bought_pack_stays_sold_after_a_reload_and_selling_the_last_ends_the_event()
    {
        var e = Offer();
        Assert.True(Buy(e, 1));
        Assert.Equal([2], Offered(e));
        Assert.Equal(ActivityNotice.PhaseStart, e.Phase);

        var again = Reloaded();
        Assert.Equal([2], Offered(again));
        // Pack 3 belongs to another tag, so with packs 1 and 2 sold nothing is left on offer and
        // the phase ends.
        Assert.True(Buy(again, 2));
        Assert.Equal(ActivityNotice.PhaseEnd, again.Phase);
        Assert.False(again.PackVisible);
        again.OpenPack();
        Assert.Empty(f.windows.opened);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(199, false)]
    public void After_a_gem_shortage_the_window_opens_only_when_nothing_was_bought_since(int spentAfter, bool opens)
    {
        var e = Offer();
        // The mark is made at 500 cents: with 0 added the window opens, with 199 added the total
        // is 699 and it stays shut. Either way the mark is used up, so the second try changes
        // nothing.
        spent = 500;
        e.MarkPopup();
        spent += (ulong)spentAfter;
        e.TryMarkedPopup();
        Assert.Equal(opens ? 1 : 0, f.windows.opened.Count);
        Assert.False(e.markForPackOpen);
        e.TryMarkedPopup();
        Assert.Equal(opens ? 1 : 0, f.windows.opened.Count);
    }

    [Fact]
    public void A_record_saved_with_tag_0_takes_the_players_tag()
    {
        var e = Offer();
        var user = f.Save();
        // The saved tag is overwritten between the save and the load, which is why Reloaded cannot
        // serve here.
        var state = user.PlayerGameData.ActivityData.SelectMany(a => a.AnyState).First(s => s.Id == GemSpecialEvent.ParamKey_RTag);
        state.State = 0;
        tag = 3;
        var man = f.NewManager();
        Install(man);
        man.SetData(user);
        man.OnPostSetUserData();
        Assert.Equal(3, man.Lookup<GemSpecialEvent>(ActivityType.GemSpecial)!.RTag);
    }
}
