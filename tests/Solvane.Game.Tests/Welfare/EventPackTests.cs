/*
 * Tests the generic event pack provider: which packs it offers, how sold-out and timed-out packs
 * make way for the next in a chain, and what survives a save. FakeEventHost supplies the rows and
 * conditions, and ShopFixture the purse, board and a clock that moves only when a test moves it.
 * RefreshPack builds the offer from the rows, Purchase and Update retire packs from it and bring
 * in their followers, and Serialize and Deserialize carry it over a restart. Packs that ended are
 * listed in expired, in the order in which they ended.
 */
using Config;
using EL;
using SolvaneMerge.Tests.Shop;

namespace SolvaneMerge.Tests.Welfare;

/// <summary>A live event the test sets up: its pack rows, finished tasks and conditions.</summary>
sealed class FakeEventHost : IEventPackHost
{
    /// <summary>
    /// The provider reads this same list through giftRows, so a test fills it before the first
    /// RefreshPack.
    /// </summary>
    public readonly List<SEGiftConfig> rows = [];
    public readonly HashSet<int> doneTasks = [];
    public bool exists { get; set; } = true;
    /// <summary>
    /// Only rows with this ActId belong to the event. Pack uses 7 by default, and a row with 8 is
    /// left out.
    /// </summary>
    public int detailActId { get; set; } = 7;
    public bool entryAllowed { get; set; } = true;
    public bool eventActive { get; set; } = true;
    /// <summary>
    /// One answer for whatever condition ids are asked about.
    /// </summary>
    public bool conditionsPass = true;
    public string name => "#EventName";
    public Merge.MergeWorld? world => null;
    public bool IsTaskDone(int taskId) => doneTasks.Contains(taskId);
    public bool CheckConditions(IEnumerable<string> condIds) => conditionsPass;
    public IEnumerable<SEGiftConfig> giftRows => rows;
}

/// <summary>An event's gift packs: which are offered, how a chain moves on, and what a restart keeps.</summary>
public sealed class EventPackTests
{
    readonly ShopFixture f = new();
    readonly FakeEventHost host = new();

    /// <summary>
    /// Starts the fixture and wires a provider to the host. The offer is still to be built: the
    /// tests call RefreshPack before they look at it.
    /// </summary>
    ShopProviderGenericEventPack Provider()
    {
        f.Start();
        var p = new ShopProviderGenericEventPack(new ShopServices
        {
            store = f.store, targets = NotInThisTest.Manager<TargetMan>(), tasks = f.tasks,
            ads = new NoRewardedAds(), analytics = new NoShopAnalytics(),
            tables = f.tables, objects = f.board.objects, coins = f.board.coins, rewards = f.board.rewards,
            board = new ManagersShopBoard(f.board.m), clock = f.board.clock, text = k => k ?? "",
        }, host);
        p.SetProviderId(900);
        return p;
    }

    /// <summary>
    /// The defaults make a pack of the host's event, on offer at once, bought once for 5 gems and
    /// without a time limit. Stock 0 means unlimited and duration 0 means it does not run out.
    /// </summary>
    static SEGiftConfig Pack(int id, int priority = 0, int stock = 1, int duration = 0, int unlockGift = 0, int unlockTask = 0, int actId = 7, int price = 5)
    {
        var c = new SEGiftConfig
        {
            Id = id, Priority = priority, Stock = stock, GiftDuration = duration, UnlockGift = unlockGift, UnlockTask = unlockTask,
            ActId = actId, Price = price, PriceType = CoinType.Gem, Title = "#Pack" + id
        };
        c.Goods.Add("1:3");
        return c;
    }

    static List<int> Ids(ShopProviderEventPack p) => [.. p.offered.Select(s => s.id)];

    [Fact]
    public void The_event_offers_its_own_unlocked_packs_by_priority()
    {
        // Added out of order on purpose: packs 1 and 2 tie on priority, and 4, 5 and 6 are each
        // held back for a different reason.
        host.rows.AddRange([Pack(3, priority: 2), Pack(1, priority: 1), Pack(2, priority: 1), Pack(4, actId: 8), Pack(5, unlockTask: 40), Pack(6, unlockGift: 1)]);
        var p = Provider();
        Assert.True(p.RefreshPack());
        Assert.Equal([1, 2, 3], Ids(p));                          // equal priorities by id; another event's, a task-locked and a chained pack wait
        // Finishing the task shows only after the next RefreshPack. Pack 5 then goes in front,
        // since its priority 0 is below the others' 1 and 2.
        host.doneTasks.Add(40);
        p.RefreshPack();
        Assert.Equal([5, 1, 2, 3], Ids(p));

        host.exists = false;
        Assert.False(p.RefreshPack());
    }

    [Fact]
    public void A_chained_pack_is_offered_once_the_earlier_one_sold_out_or_timed_out()
    {
        // Each end leads to the next: pack 1 ends by selling out, pack 2 by its 60 seconds, and
        // pack 3 follows pack 2.
        host.rows.AddRange([Pack(1, stock: 1), Pack(2, unlockGift: 1, duration: 60), Pack(3, unlockGift: 2)]);
        var p = Provider();
        p.RefreshPack();
        Assert.Equal([1], Ids(p));
        f.AddCoins(CoinType.Gem, 10);
        // Read after the top-up, so the check below holds whatever the purse started with.
        int gems = (int)f.board.coins.GetCoin(CoinType.Gem);

        var t = p.Purchase(p.offered[0]);
        Assert.True(t.isSuccess);
        Assert.Equal(gems - 5 + 3, (int)f.board.coins.GetCoin(CoinType.Gem));   // paid 5, got 3 gems
        Assert.Equal([2], Ids(p));                                               // sold out: the next of the chain
        Assert.Equal([1], p.expired);
        // The 60 seconds count from the moment pack 2 came on offer, not from the start of the
        // event.
        Assert.Equal(f.board.clock.nowSeconds + 60, p.offered[0].tsExpire);

        // Expiry goes by the clock and not by the argument of Update: 59 seconds have passed here,
        // though Update is told 1.
        f.board.clock.milli += 59_000;
        p.Update(1);
        Assert.Equal([2], Ids(p));
        // Exactly 60 seconds: the pack ends when the clock reaches tsExpire, not one second later.
        f.board.clock.milli += 1_000;
        p.Update(1);
        Assert.Equal([3], Ids(p));                                               // timed out: the next again
        // Sold out and timed out are recorded alike, and a follower is unlocked by either.
        Assert.Equal([1, 2], p.expired);
    }

    [Fact]
    public void Packs_ending_in_the_same_second_are_recorded_finished_in_offer_order()
    {
        // Pack 5 has priority 0 and no time limit; the other three all end after 30 seconds.
        host.rows.AddRange([Pack(4, priority: 2, duration: 30), Pack(2, priority: 1, duration: 30), Pack(3, priority: 1, duration: 30), Pack(5, duration: 0)]);
        var p = Provider();
        p.RefreshPack();
        Assert.Equal([5, 2, 3, 4], Ids(p));
        f.board.clock.milli += 30_000;
        p.Update(1);
        Assert.Equal([5], Ids(p));
        // The offer order, not the row order 4, 2, 3. With the same end time for all three, only
        // the order in which they are retired decides.
        Assert.Equal([2, 3, 4], p.expired);
        Assert.Equal([2, 3, 4], p.Serialize().Expired);
    }

    [Fact]
    public void A_failed_purchase_leaves_the_offer_and_an_unlimited_pack_stays()
    {
        // Far more than the player holds, so the purchase fails for lack of gems and not for lack
        // of stock.
        host.rows.AddRange([Pack(1, stock: 0, price: 1_000_000)]);
        var p = Provider();
        p.RefreshPack();
        var slot = p.offered[0];
        // -1 stands for unlimited; a 0 here would read as sold out.
        Assert.Equal(-1, slot.stockLeft);
        var t = p.Purchase(slot);
        Assert.False(t.isSuccess);
        Assert.NotEqual(0, t.errorCode);
        Assert.Equal(0, slot.purchaseCount);
        Assert.Equal([1], Ids(p));
    }

    [Fact]
    public void The_record_keeps_the_offer_and_a_restart_drops_what_ran_out_meanwhile()
    {
        host.rows.AddRange([Pack(1, stock: 2), Pack(2, duration: 100), Pack(3, unlockGift: 2)]);
        var p = Provider();
        p.RefreshPack();
        f.AddCoins(CoinType.Gem, 10);
        Assert.True(p.Purchase(p.FindPack(1)!).isSuccess);
        // Marks the offered packs as read before saving, so that the restored ones can be told
        // from a pack that joins later.
        p.SetShowedToPlayer();
        var saved = p.Serialize();
        Assert.Equal([1, 2], saved.Items.Select(i => i.Id));
        // One of two bought, so pack 1 is still on offer and its count has to be saved for the
        // remaining stock to come out right.
        Assert.Equal(1, saved.Items[0].PurchaseCount);
        Assert.True(saved.Items[0].Read);

        f.board.clock.milli += 200_000;                            // pack 2's time ran out while the game was closed
        // A second provider over the same fixture plays the restarted game: purse and moved clock
        // carry on, and the offer can come only from the saved record.
        var restored = new ShopProviderGenericEventPack(new ShopServices
        {
            store = f.store, targets = NotInThisTest.Manager<TargetMan>(), tasks = f.tasks,
            ads = new NoRewardedAds(), analytics = new NoShopAnalytics(),
            tables = f.tables, objects = f.board.objects, coins = f.board.coins, rewards = f.board.rewards,
            board = new ManagersShopBoard(f.board.m), clock = f.board.clock, text = k => k ?? "",
        }, host);
        restored.Deserialize(saved);
        // Deserialize alone does this, with no RefreshPack: pack 2 ended 100 seconds ago and is
        // dropped, which unlocks pack 3.
        Assert.Equal([1, 3], Ids(restored));
        Assert.Equal(1, restored.FindPack(1)!.purchaseCount);
        Assert.True(restored.FindPack(1)!.isRead);
        Assert.False(restored.FindPack(3)!.isRead);               // the newly offered one is unread
        // Pack 3 alone makes this true, as pack 1 kept its read mark.
        Assert.True(restored.hasUnread);
        Assert.Equal([2], restored.expired);
    }
}
