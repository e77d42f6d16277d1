/*
 * Drives the endless pack event through a real activity manager, with its tables, store, reward
 * flight and error display replaced by fields of the test class. Taking a free entry grants it and
 * moves the head at once; taking a paid one starts a purchase, and the head moves when the
 * delivery reaches the manager's ProcessIAP. The service callbacks read the fields at call time,
 * so a test can change the tables or the purchase result midway. The reload tests feed the
 * fixture's save to a second manager, which must have the event kind registered before it gets the
 * data.
 */
using System.Numerics;
using Config;
using EL;
using GameNet;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>
/// The endless pack over the activity manager. The chain of tag 1: pack 11 (paid, then two free rewards), pack 12
/// (paid, then one free), looping at pack 12: indices 0-4, loop index 3.
/// </summary>
public sealed class EndlessPkgEventTests : IDisposable
{
    /// <summary>
    /// The activity's id, which is also the instance sent with a purchase and the key by which
    /// ProcessIAP finds the event.
    /// </summary>
    const int kId = 23001;
    readonly ActivityFixture f = new();
    readonly List<EndlessPkgRTagConfig> chains = [];
    readonly Dictionary<int, EndlessPkgRewardConfig> packs = [];
    /// <summary>
    /// What the event asked of its services, in call order, for the tests to compare.
    /// </summary>
    readonly List<(string product, int instance, ulong order)> bought = [];
    readonly List<(int id, int count, Vector3 from)> flown = [];
    readonly List<long> toasts = [];
    /// <summary>
    /// The result handed to the next purchase; replace it before calling TryGetReward.
    /// </summary>
    SimpleAsyncTask purchase = SimpleAsyncTask.AlwaysSuccess;
    /// <summary>
    /// The player's tag, which picks the chain row. Set it before Offer(), since an event that
    /// already holds a tag keeps it.
    /// </summary>
    int tag = 1;

    public EndlessPkgEventTests()
    {
        // The actId must match the ActId in the chain rows.
        f.Row(kId, ActivityType.EndlessPkgEvent, actId: 23);
        chains.Add(Chain(1, 1, 12, 11, 12));
        // Tag 2 loops at a pack without a paid entry.
        chains.Add(Chain(2, 2, 13, 11, 13));
        // Rewards are written as id:count. The paid strings are granted together as one entry,
        // while each free string becomes an entry of its own, so this pack fills indices 0 to 2.
        packs[11] = Pack(11, 171, ["1:100", "5:500"], ["5:50", "31:5"]);
        packs[12] = Pack(12, 172, ["1:300"], ["5:80"]);
        packs[13] = Pack(13, 0, [], ["5:10", "5:20"]);
        f.store.products[171] = "p.endless.small";
        f.store.products[172] = "p.endless.large";
        Install(f.man);
    }

    /// <summary>
    /// The loop argument is a pack id, not an index; the event works out the index where that pack
    /// begins.
    /// </summary>
    static EndlessPkgRTagConfig Chain(int id, int rTag, int loop, params int[] packIds)
    {
        var row = new EndlessPkgRTagConfig { Id = id, ActId = 23, RTagId = rTag, StartLoopPkgId = loop };
        row.ContainPkgId.Add(packIds);
        return row;
    }

    /// <summary>
    /// An empty pay list, with product id 0, gives a pack that has free entries only.
    /// </summary>
    static EndlessPkgRewardConfig Pack(int id, int iap, string[] pay, string[] free)
    {
        var row = new EndlessPkgRewardConfig { Id = id, IapId = iap };
        row.PayRewards.Add(pay);
        row.FreeRewardsList.Add(free);
        return row;
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Each manager needs its own registration, but the callbacks share this class's fields, so an
    /// event made after a reload sees the same tables and adds to the same records.
    /// </summary>
    void Install(ActivityMan man) => man.RegisterKind("EndlessPkgEvent", () => new EndlessPkgEvent(new OfferEventServices
    {
        endlessRows = () => chains,
        endlessPack = id => packs.GetValueOrDefault(id),
        payerTag = () => tag,
        fly = (list, from) => flown.AddRange(list.Select(r => (r.rewardId, r.rewardCount, from))),
        showError = (code, _) => toasts.Add(code),
        purchaseWithOrder = (product, instance, order) =>
        {
            bought.Add((product, instance, order));
            return purchase;
        },
    }));

    EndlessPkgEvent Offer() => f.Dispatched<EndlessPkgEvent>(ActivityType.EndlessPkgEvent)!;

    /// <summary>
    /// The order id carries the chain index of the bought entry, the same number the event passes
    /// to the store as its order.
    /// </summary>
    static Delivery Paid(string product, ulong index) => new() { PayContext = new PayContext { ProductId = product, OrderId = index } };

    /// <summary>Takes the head as the window does; a paid head is bought and its delivery handed to the manager.</summary>
    bool Take(EndlessPkgEvent e)
    {
        // Kept before taking, because a free entry moves curRecIndex on at once and the lookups
        // below would then read the next entry.
        int head = e.curRecIndex;
        if (!e.TryGetReward(head, Vector3.Zero)) return false;
        if (e.GetRewardDataByIndex(head)!.isFree) return true;
        Wait.UntilEnd(f.modal[^1], what: "the endless pack's paid head sent to the store");
        return f.man.ProcessIAP(kId, Paid(f.store.products[e.GetRewardDataByIndex(head)!.IapId], (ulong)head));
    }

    [Fact]
    public void The_chain_gives_each_pack_its_paid_entry_then_its_free_ones_and_goes_on_at_the_loop_pack()
    {
        var e = Offer();
        Assert.Equal(new[] { (11, false), (11, true), (11, true), (12, false), (12, true) }, e.chain.Select(c => (c.BelongPkgId, c.isFree)));
        // totalIndex is the last index, 4, and not the count of five entries.
        Assert.Equal((3, 4, ActivityNotice.PhaseStart), (e.startLoopIndex, e.totalIndex, e.Phase));
        var heads = new List<int>();
        for (int i = 0; i < 7; i++)
        {
            Assert.True(Take(e));
            heads.Add(e.curRecIndex);
        }
        // The heads after each take. The takes themselves hit indices 0, 1, 2, 3, 4, 3, 4, and
        // those at 0, 3 and 3 are paid, hence three payments.
        Assert.Equal([1, 2, 3, 4, 3, 4, 3], heads);
        Assert.Equal(3, e.totalPayTimes);
    }

    [Theory]
    [InlineData(0, new[] { 0, 1, 2, 3, 4, 3 })]
    [InlineData(2, new[] { 2, 3, 4, 3, 4, 3 })]
    // A loop shorter than the six shown goes round as often as it takes, never past the chain's end.
    [InlineData(4, new[] { 4, 3, 4, 3, 4, 3 })]
    public void The_window_list_shows_the_head_and_five_more_wrapping_round_the_loop(int head, int[] shown)
    {
        // The head is reached by really taking entries, so it must lie within 0 to 4; the assert
        // ends the loop if a take is refused.
        var e = Offer();
        while (e.curRecIndex != head) Assert.True(Take(e));
        var list = new List<int>();
        e.FillCurShowPkgIndexList(list);
        Assert.Equal(shown, list);
    }

    [Fact]
    public void A_free_entry_is_granted_at_once_from_the_button_and_only_the_head_can_be_taken()
    {
        var e = Offer();
        // The dot stands for a free head: index 0 is paid and shows none, index 1 is free and
        // shows it.
        Assert.False(e.CanShowEndlessPkgDot);
        Assert.True(Take(e));
        Assert.True(e.CanShowEndlessPkgDot);
        var button = new Vector3(120, 340, 0);
        // Index 2 is free too, but it is refused because the head is still at 1.
        Assert.False(e.TryGetReward(2, button));
        Assert.True(e.TryGetReward(1, button));
        Assert.Equal((5, 50, button), flown[^1]);
        Assert.Equal((5, 50, RewardFlags.None), f.rewards.begun[^1]);
        Assert.Equal(2, e.curRecIndex);
        // The one purchase is from the paid entry taken first; the free one adds none.
        Assert.Single(bought);
    }

    [Fact]
    public void A_paid_entry_buys_its_product_with_the_index_as_order_and_pays_only_on_delivery()
    {
        var e = Offer();
        var button = new Vector3(10, 20, 0);
        Assert.True(e.TryGetReward(0, button));
        Wait.UntilEnd(f.modal[^1], what: "the endless pack's paid entry sent to the store");
        Assert.Equal([("p.endless.small", kId, 0UL)], bought);
        // The store task has ended with success, yet nothing is granted and the head stays until
        // the delivery arrives.
        Assert.Empty(f.rewards.begun);
        Assert.Equal(0, e.curRecIndex);

        Assert.True(f.man.ProcessIAP(kId, Paid("p.endless.small", 0)));
        Assert.Equal([(1, 100, RewardFlags.IsUseIAP), (5, 500, RewardFlags.IsUseIAP)], f.rewards.begun);
        // The event remembers where the tap came from, so rewards granted later still fly from
        // that button.
        Assert.All(flown, x => Assert.Equal(button, x.from));
        Assert.Equal((1, 1), (e.curRecIndex, e.totalPayTimes));
    }

    [Fact]
    public void A_delivery_is_paid_once_and_one_behind_the_head_outside_the_chain_or_for_another_product_is_declined()
    {
        var e = Offer();
        // No tap came before this delivery; it is honoured from its product and index alone.
        Assert.True(f.man.ProcessIAP(kId, Paid("p.endless.small", 0)));
        // The same delivery again: the entry was paid and the head moved on.
        Assert.False(f.man.ProcessIAP(kId, Paid("p.endless.small", 0)));
        // Index 9 lies outside the chain, and index 3 exists but sells the large product, not the
        // small one.
        Assert.False(f.man.ProcessIAP(kId, Paid("p.endless.small", 9)));
        Assert.False(f.man.ProcessIAP(kId, Paid("p.endless.small", 3)));
        Assert.True(f.Logged(LogLevel.Warning, "EndlessPkgEvent: unrecognized delivery"));
        // A free entry is never paid for.
        Assert.False(f.man.ProcessIAP(kId, Paid("p.endless.small", 1)));
        // Both rewards come from the first delivery, so the refused ones granted nothing.
        Assert.Equal(2, f.rewards.begun.Count);
        Assert.Equal((1, 1), (e.curRecIndex, e.totalPayTimes));

        // A later paid entry's delivery is honoured, and the chain goes on from it.
        Assert.True(f.man.ProcessIAP(kId, Paid("p.endless.large", 3)));
        // The head jumps from 1 to 4, past the free entries at 1 and 2, which are not granted on
        // the way.
        Assert.Equal((4, 2), (e.curRecIndex, e.totalPayTimes));
    }

    [Fact]
    public void An_unknown_product_starts_nothing_and_a_failed_purchase_is_shown_and_keeps_the_head()
    {
        f.store.products.Remove(171);
        var e = Offer();
        // The product is looked up before anything is sent, so a missing one returns false and
        // opens no modal task.
        Assert.False(e.TryGetReward(0, Vector3.Zero));
        Assert.True(f.Logged(LogLevel.Error, "product not exist, iapId = 171"));
        Assert.Empty(f.modal);

        f.store.products[171] = "p.endless.small";
        purchase = new SimpleAsyncTask();
        purchase.ResolveTaskFail(7, "cancelled");
        // True means the purchase was sent, not that it succeeded; the failure shows up as error
        // code 7 once the task ends.
        Assert.True(e.TryGetReward(0, Vector3.Zero));
        Wait.UntilEnd(f.modal[^1], what: "the endless pack's purchase ended by the store's cancel");
        Assert.Equal([7L], toasts);
        Assert.Equal(0, e.curRecIndex);
        // The unchanged head can be tried again after a failure.
        Assert.True(e.TryGetReward(0, Vector3.Zero));
    }

    [Fact]
    public void Without_a_chain_for_the_tag_nothing_can_be_taken()
    {
        // No chain row has tag 0, so the event exists with an empty chain, and each call must cope
        // with that.
        tag = 0;
        var e = Offer();
        var list = new List<int>();
        e.FillCurShowPkgIndexList(list);
        Assert.Equal((0, false, false), (e.chain.Count, e.CanShowEndlessPkgDot, e.TryGetReward(0, Vector3.Zero)));
        Assert.Empty(list);
        Assert.False(f.man.ProcessIAP(kId, Paid("p.endless.small", 0)));
    }

    [Fact]
    public void A_loop_pack_without_a_paid_entry_loops_at_its_first_free_reward()
    {
        tag = 2;
        var e = Offer();
        Assert.Equal(new[] { 11, 11, 11, 13, 13 }, e.chain.Select(c => c.BelongPkgId));
        // Pack 11 fills indices 0 to 2, so pack 13 begins at 3 with a free entry where a paid one
        // would stand.
        Assert.Equal(3, e.startLoopIndex);
    }

    [Fact]
    public void A_reload_keeps_the_tag_the_head_and_the_counts_and_rebuilds_the_chain()
    {
        var e = Offer();
        Assert.True(Take(e));
        Assert.True(Take(e));
        e.TrackEndlessPkgUIFirstOpen();
        f.man.OnEnterGameSchoolState();
        long mark = e.lastPopupTs;
        // The player's tag changes before the reload, yet the restored event must keep the saved
        // tag 1.
        tag = 2;
        var man = f.NewManager();
        Install(man);
        man.SetData(f.Save());
        man.OnPostSetUserData();
        var again = man.Lookup<EndlessPkgEvent>(ActivityType.EndlessPkgEvent)!;
        Assert.Equal((1, 2, 1, true, mark), (again.rTag, again.curRecIndex, again.totalPayTimes, again.isFirstOpenLogged, again.lastPopupTs));
        Assert.Equal(5, again.chain.Count);
        Assert.Equal(3, again.startLoopIndex);
    }

    [Fact]
    public void A_saved_head_past_a_chain_the_tables_have_since_shortened_starts_again_at_the_head_and_can_be_taken()
    {
        var e = Offer();
        while (e.curRecIndex != 4) Assert.True(Take(e));
        // The tag's chain loses pack 12: three entries are left, the saved head 4 lies past them.
        chains[0] = Chain(1, 1, 11, 11);
        // The shortened table is in place before the new manager loads, so the saved head is
        // checked against three entries with last index 2.
        var man = f.NewManager();
        Install(man);
        man.SetData(f.Save());
        man.OnPostSetUserData();
        var again = man.Lookup<EndlessPkgEvent>(ActivityType.EndlessPkgEvent)!;
        Assert.Equal((2, 0), (again.totalIndex, again.curRecIndex));
        Assert.True(again.CheckCanGetReward(0));
        Assert.True(again.TryGetReward(0, Vector3.Zero));
    }

    [Fact]
    public void The_day_is_marked_once_per_local_day_on_entering_the_map()
    {
        var e = Offer();
        f.man.OnEnterGameSchoolState();
        long first = e.lastPopupTs;
        Assert.Equal(f.now, first);
        // A minute later is still the same local day, provided the fixture's clock does not start
        // in the day's last minute; a further 86,400 seconds reach the next day and move the mark.
        f.now += 60;
        f.man.OnEnterGameSchoolState();
        Assert.Equal(first, e.lastPopupTs);
        f.now += 86_400;
        f.man.OnEnterGameSchoolState();
        Assert.Equal(f.now, e.lastPopupTs);
    }
}
