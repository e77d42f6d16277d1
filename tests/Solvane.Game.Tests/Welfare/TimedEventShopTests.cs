/*
 * Tests the timed event's shop, whose slots have no stock limit and cost more after each purchase.
 * Reset takes the rows of one event, and with id 0 it empties the shop; Purchase raises the slot's
 * count, from which its price follows. Serialize and Deserialize keep counts and read marks, with
 * the saved slots first and the rows missing from the save after them. SaleBuys, shared with the
 * event sale tests, records the prices paid.
 */
using Config;
using EL;
using SolvaneMerge.Tests.Shop;

namespace SolvaneMerge.Tests.Welfare;

/// <summary>
/// The running event as the shop sees it: its rows and the time it ends.
/// </summary>
sealed class FakeTimedEventHost : ITimedEventShopHost
{
    public readonly List<TimedEventShopConfig> rows = [];
    /// <summary>
    /// The shop gives this back as its next refresh time, since its offer lasts as long as the
    /// event.
    /// </summary>
    public long activeEventEndTime { get; set; } = 5_000;
    public string? activeName => "#TimedEventName";
    public IEnumerable<TimedEventShopConfig> shopRows => rows;
}

/// <summary>The timed event's shop: rising prices, what a save keeps, and nothing between events.</summary>
public sealed class TimedEventShopTests
{
    readonly ShopFixture f = new();
    readonly FakeTimedEventHost host = new();
    readonly SaleBuys buys = new();

    /// <summary>
    /// Returns a shop with no event chosen; the tests call Reset before they use its slots.
    /// </summary>
    ShopProviderEventsShop Shop()
    {
        f.Start();
        var p = new ShopProviderEventsShop(new ShopServices
        {
            store = f.store, targets = NotInThisTest.Manager<TargetMan>(), tasks = f.tasks,
            ads = new NoRewardedAds(),
            tables = f.tables, objects = f.board.objects, coins = f.board.coins, rewards = f.board.rewards,
            board = new ManagersShopBoard(f.board.m), clock = f.board.clock, text = k => k ?? "", analytics = buys,
        }, host);
        p.SetProviderId(902);
        return p;
    }

    /// <summary>
    /// Event 4 is the one the tests reset to. The price starts at 100 and rises by 50 per purchase.
    /// </summary>
    static TimedEventShopConfig Row(int sku, int good, int ev = 4, int price = 100, int add = 50) =>
        new() { SkuId = sku, GoodId = good, EventId = ev, Price = price, PriceAdd = add, PriceType = CoinType.Gem };

    [Fact]
    public void Each_purchase_raises_the_price_by_its_step()
    {
        host.rows.AddRange([Row(1, 5), Row(2, 1, ev: 7)]);
        var shop = Shop();
        shop.Reset(4);
        var slot = Assert.Single(shop.slots);
        // The index makes no difference: the slot holds one item, whatever position is asked for.
        Assert.Same(slot.GetItem(0), slot.GetItem(3));
        f.AddCoins(CoinType.Gem, 1_000);
        Assert.Equal(100, slot.price);
        Assert.True(shop.Purchase(slot).isSuccess);
        Assert.Equal(150, slot.price);
        Assert.True(shop.Purchase(slot).isSuccess);
        // 100 + 2 * 50: the step is added once per purchase, not doubled.
        Assert.Equal(200, slot.price);
        Assert.Equal([("1", 100), ("1", 150)], buys.buys);            // each recorded at the price it paid
        // -1 means no limit, so only the rising price slows the buying.
        Assert.Equal(-1, slot.stockLeft);
        Assert.Equal(5_000, shop.GetNextRefreshTime());

        shop.Reset(0);
        Assert.Empty(shop.slots);
    }

    [Fact]
    public void A_save_keeps_its_slots_and_the_event_rows_it_lacks_follow_unread()
    {
        host.rows.AddRange([Row(1, 5), Row(2, 6), Row(3, 7)]);
        var shop = Shop();
        shop.Reset(4);
        f.AddCoins(CoinType.Gem, 1_000);
        // Sku 2 is bought, so its count can be followed when it moves to another position below.
        Assert.True(shop.Purchase(shop.slots[1]).isSuccess);
        shop.SetShowedToPlayer();
        var box = shop.Serialize();
        box.Items.RemoveAt(0);

        // Clears the purchases made so far, so what is found after Deserialize must come from the
        // save.
        shop.Reset(4);
        shop.Deserialize(box);
        // The saved slots keep their order, and sku 1, taken out of the save, goes to the end
        // rather than back to its place by sku.
        Assert.Equal([2, 3, 1], shop.slots.Select(s => s.skuId));
        Assert.Equal(1, shop.slots[0].purchaseCount);
        Assert.True(shop.slots[0].isRead);
        Assert.False(shop.slots[2].isRead);
    }
}
