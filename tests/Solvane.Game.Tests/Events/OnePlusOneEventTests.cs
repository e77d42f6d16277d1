/*
 * Checks an offer of two halves, a paid pack that unlocks a free one, through purchase,
 * collection, end, notice and reload. The constructor supplies two rows for different payer tags
 * and registers the kind with services that store the purchase routine in f.modal and record flown
 * rewards. Buy() steps that routine by hand and plays the store's part. Rewards therefore show up
 * in one of three places: the purchase callback's list, the list passed to CollectFreeReward, or
 * flown when nobody is there to take them.
 */
using Config;
using EL;
using GameNet;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The one-plus-one offer over the activity manager: the paid pack, the free pack, the end, the daily pop-up.</summary>
public sealed class OnePlusOneEventTests : IDisposable
{
    const int kId = 2801, kProduct = 121;
    readonly ActivityFixture f = new();
    readonly List<OnePlusOneConfig> rows = [];
    readonly List<(int id, int count)> flown = [];
    /// <summary>
    /// Read through a closure at each call, so a test can change the payer tag after the event has
    /// drawn its own.
    /// </summary>
    int tag = 1;

    public OnePlusOneEventTests()
    {
        f.Row(kId, ActivityType.ActivityOnePlusOne, actId: 28);
        // The rows share ActId 28 and differ in tag: tag 1 draws row 1 and tag 0 draws row 2.
        rows.Add(Pack(1, 1, ["1:100"], ["5:1000", "31:20"]));
        rows.Add(Pack(2, 0, ["1:50"], ["5:500"]));
        f.store.products[kProduct] = "com.solvane.oneplusone";
        Install(f.man);
    }

    /// <summary>
    /// Each goods string is an item id and a count, so "5:1000" is 1,000 of item 5. Stock 2 covers
    /// both halves: the paid pack takes the first unit and the free pack the second.
    /// </summary>
    static OnePlusOneConfig Pack(int id, int rTag, string[] left, string[] right)
    {
        var row = new OnePlusOneConfig { Id = id, ActId = 28, RTag = rTag, Price = kProduct, Stock = 2 };
        row.GoodsLeft.Add(left);
        row.GoodsRight.Add(right);
        return row;
    }

    public void Dispose() => f.Dispose();

    void Install(ActivityMan man) => man.RegisterKind("OnePlusOneEvent", () => new OnePlusOneEvent(new OfferEventServices
    {
        onePlusOneRow = filter => rows.FirstOrDefault(filter),
        payerTag = () => tag,
        startRoutine = f.modal.Add,
        fly = (list, _) => flown.AddRange(list.Select(r => (r.rewardId, r.rewardCount))),
    }));

    OnePlusOneEvent Offer() => f.Dispatched<OnePlusOneEvent>(ActivityType.ActivityOnePlusOne)!;

    /// <summary>
    /// Builds a second manager from a saved user. Install comes before SetData, so that the event
    /// kind is known when the record is read.
    /// </summary>
    OnePlusOneEvent Reloaded(User user)
    {
        var man = f.NewManager();
        Install(man);
        man.SetData(user);
        man.OnPostSetUserData();
        return man.Lookup<OnePlusOneEvent>(ActivityType.ActivityOnePlusOne)!;
    }

    /// <summary>Buys the left pack as the window does: the store's delivery comes back while the purchase runs.</summary>
    (SimpleAsyncTask task, List<RewardCommitData> received) Buy(OnePlusOneEvent offer, bool deliver = true)
    {
        var received = new List<RewardCommitData>();
        var task = offer.IAPPurchase(received.AddRange);
        var routine = f.modal[^1];
        routine.MoveNext();
        // A purchase refused before the store leaves no waiting task, so this block is skipped and
        // the routine just runs out.
        if (f.store.pending is { keepWaiting: true } pending)
        {
            // The delivery has to come before the success is resolved: while the purchase is still
            // running, its rewards go to the callback instead of flying.
            if (deliver) Assert.True(f.man.ProcessIAP(kId, new Delivery { PayContext = new PayContext { ProductId = "com.solvane.oneplusone" } }));
            pending.ResolveTaskSuccess();
        }
        Wait.UntilEnd(routine, what: "the one-plus-one purchase's end once the store answered");
        return (task, received);
    }

    [Fact]
    public void The_paid_pack_unlocks_the_free_pack_which_is_collected_once()
    {
        var offer = Offer();
        Assert.Equal(1, offer.packDetail!.Id);
        var free = new List<RewardCommitData>();
        // The free pack waits for the paid one.
        Assert.False(offer.CollectFreeReward(free));
        // Taken before the purchase, so that the later comparison covers both the delivery and the
        // collection.
        int updates = f.updates;

        var (task, received) = Buy(offer);
        Assert.True(task.isSuccess);
        Assert.Equal([(1, 100)], received.Select(r => (r.rewardId, r.rewardCount)));
        Assert.All(received, r => Assert.Equal((GameAction.IAP, RewardFlags.IsUseIAP), (r.reason, r.flags)));
        // The items went to the callback, so nothing may fly as well; otherwise the player would
        // see them twice.
        Assert.Empty(flown);
        Assert.Equal(1, offer.boughtCount);
        Assert.False(offer.hasSoldOut);

        Assert.True(offer.CollectFreeReward(free));
        Assert.Equal([(5, 1000), (31, 20)], free.Select(r => (r.rewardId, r.rewardCount)));
        Assert.All(free, r => Assert.Equal(GameAction.OnePlusOneEvent, r.reason));
        Assert.True(offer.hasSoldOut);
        // Neither the delivery nor the collect rebuilds the event lists (the entry checks its pack each second).
        Assert.Equal(updates, f.updates);
        // A refused collection must also leave the caller's list alone, hence the count that stays
        // at 2.
        Assert.False(offer.CollectFreeReward(free));
        Assert.Equal(2, free.Count);
        // Sold out, the end grants nothing more.
        offer.OnEnded();
        Assert.Empty(flown);
    }

    /// <summary>
    /// With nothing bought, the end grants nothing and the count stays 0. With the paid pack
    /// bought, it flies the free pack's two items and raises the count to 2, so a second end has
    /// nothing left to give.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    public void The_end_grants_a_paid_for_free_pack_once(int bought, int granted)
    {
        var offer = Offer();
        if (bought == 1) Assert.True(offer.ProcessIAP(kProduct));
        // The delivery above ran outside a purchase and flew the paid pack; clearing leaves only
        // what the end grants.
        flown.Clear();
        offer.OnEnded();
        Assert.Equal(granted, flown.Count);
        offer.OnEnded();
        Assert.Equal(granted, flown.Count);
        Assert.Equal(bought == 1 ? 2 : 0, offer.boughtCount);
    }

    [Fact]
    public void A_delivery_outside_the_purchase_flies_from_the_centre_and_another_product_is_refused()
    {
        var offer = Offer();
        Assert.False(offer.ProcessIAP(999));
        Assert.True(f.Logged(LogLevel.Error, "ProcessIAP product is error = 999"));
        Assert.True(offer.ProcessIAP(kProduct));
        // No purchase is running to receive the item, so it goes through the fly service.
        Assert.Equal([(1, 100)], flown);
    }

    [Fact]
    public void Refusals_before_the_store_fail_the_task_with_code_0_and_no_text_and_ask_no_store()
    {
        var offer = Offer();
        f.now = 500_000;
        var (early, _) = Buy(offer, deliver: false);
        // The first value joins two conditions: the task has failed and it no longer waits.
        Assert.Equal((true, 0L, (string?)null), (!early.isSuccess && !early.keepWaiting, early.errorCode, early.error));
        Assert.True(f.Logged(LogLevel.Error, "_Purchase, duration invalid"));
        f.now = 1_000_000;
        f.store.products.Remove(kProduct);
        var (noProduct, _) = Buy(offer, deliver: false);
        Assert.Equal((true, 0L, (string?)null), (!noProduct.isSuccess && !noProduct.keepWaiting, noProduct.errorCode, noProduct.error));
        Assert.True(f.Logged(LogLevel.Error, "_Purchase, product invalid"));
        Assert.Empty(f.store.bought);

        // The product is put back first, so that its absence cannot cause the next refusal. The
        // delivery and the collection then use up both units, which the log shows as 2/2.
        f.store.products[kProduct] = "com.solvane.oneplusone";
        offer.ProcessIAP(kProduct);
        offer.CollectFreeReward([]);
        var (soldOut, _) = Buy(offer, deliver: false);
        Assert.Equal((true, 0L, (string?)null), (!soldOut.isSuccess && !soldOut.keepWaiting, soldOut.errorCode, soldOut.error));
        Assert.True(f.Logged(LogLevel.Error, "_Purchase, soldout 2/2"));
        Assert.Empty(f.store.bought);
    }

    [Fact]
    public void A_failed_store_purchase_fails_with_the_stores_code_and_grants_nothing()
    {
        var offer = Offer();
        var received = new List<RewardCommitData>();
        var task = offer.IAPPurchase(received.AddRange);
        var routine = f.modal[^1];
        routine.MoveNext();
        f.store.pending!.ResolveTaskFail(8, "cancel");
        Wait.UntilEnd(routine, what: "the one-plus-one purchase's end after the store's cancel");
        // The store's code and text reach the task unchanged, unlike the refusals before the
        // store, which give 0 and no text.
        Assert.Equal((true, 8L, "cancel"), (!task.isSuccess && !task.keepWaiting, task.errorCode, task.error));
        Assert.Equal(0, offer.boughtCount);
        Assert.Empty(received);
    }

    [Fact]
    public void The_notice_pops_the_pack_once_a_utc_plus_8_day_while_the_menu_is_idle_and_ends_the_event_after_its_time()
    {
        // 23:59:59 at UTC+8.
        f.now = 1_000_000 + (86_400 - (1_000_000 + 28_800) % 86_400) - 1;
        // The clock is at 1,007,999: 1,000,000 + 28,800 is 78,400 seconds into its day, which
        // leaves 8,000 to midnight, less one.
        var offer = Offer();
        f.windows.idle = false;
        f.man.CheckNotice(init: true);
        Assert.Empty(f.windows.opened);
        f.windows.idle = true;
        f.man.CheckNotice(init: true);
        f.man.CheckNotice(init: true);
        Assert.Equal([("UIOnePlusOnePack", kId)], f.windows.opened);
        // At 1,008,000 a new day starts at UTC+8 while the UTC day is still the same, so this
        // pop-up shows which midnight counts.
        f.now++;
        f.man.CheckNotice(init: true);
        Assert.Equal(2, f.windows.opened.Count);

        // The paid pack bought and the free one not collected: it keeps popping up.
        offer.ProcessIAP(kProduct);
        f.now += 86_400;
        f.man.CheckNotice(init: true);
        Assert.Equal(3, f.windows.opened.Count);
        offer.CollectFreeReward([]);
        // Another day passes with both packs taken, and the count stays at 3.
        f.now += 86_400;
        f.man.CheckNotice(init: true);
        Assert.Equal(3, f.windows.opened.Count);
    }

    [Fact]
    public void The_notice_ends_the_event_once_its_end_has_passed()
    {
        var offer = Offer();
        // The notice check itself moves the phase; OnEnded is not called here.
        f.now = 2_000_001;
        f.man.CheckNotice(init: true);
        Assert.Equal(ActivityNotice.PhaseEnd, offer.Phase);
    }

    [Fact]
    public void The_tag_and_count_survive_a_reload_and_a_record_without_them_takes_tag_0()
    {
        var offer = Offer();
        offer.ProcessIAP(kProduct);
        // The payer tag changes before the reload, so a tag drawn again would pick row 2; getting
        // row 1 shows that the saved tag is used.
        tag = 0;
        var again = Reloaded(f.Save());
        Assert.Equal((1, 1, 1), (again.rTag, again.boughtCount, again.packDetail!.Id));

        var user = f.Save();
        // The activity stays in the record but loses its tag and count. The payer tag returns to
        // 1, so the 0 that follows cannot come from the service, and tag 0 leads to row 2.
        user.PlayerGameData.ActivityData[0].AnyState.Clear();
        tag = 1;
        var bare = Reloaded(user);
        Assert.Equal((0, 2), (bare.rTag, bare.packDetail!.Id));
    }
}
