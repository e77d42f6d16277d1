/*
 * Tests the season event sale: slots whose price rises with each purchase and whose stock returns
 * at fixed intervals. Reset picks the rows of one activity, StartFresh comes before the tests read
 * the refresh time, and Purchase counts up a slot until it is sold out. Time moves only when a
 * test moves the fixture's clock, and the sale notices at its next Update, called directly or
 * through the shop it was appended to. SaleBuys records what each purchase paid, and one test
 * carries the state into a second provider through Serialize and Deserialize.
 */
using Config;
using EL;
using SolvaneMerge.Tests.Shop;

namespace SolvaneMerge.Tests.Welfare;

/// <summary>
/// The event behind the sale: its rows, whether it exists and its restock interval in seconds, each
/// changeable while the sale runs.
/// </summary>
sealed class FakeSaleHost : ISaleEventHost
{
    public readonly List<SEItemShopConfig> rows = [];
    public bool exists { get; set; } = true;
    public int shopRefreshTime { get; set; } = 600;
    public string name => "#SaleName";
    public IEnumerable<SEItemShopConfig> saleRows => rows;
}

/// <summary>
/// Keeps the row id and the price reported with each purchase. A price read from the slot
/// afterwards would already be the raised one.
/// </summary>
sealed class SaleBuys : IShopAnalytics
{
    public readonly List<(string sku, int price)> buys = [];
    public void TrackMergeShopBuy(int providerId, string rowId, IReadOnlyList<RewardCommitData> rewards, CoinType priceType, int price, float rate) =>
        buys.Add((rowId, price));
}

/// <summary>An event's sale: rising prices, free claims, and the stock coming back on its interval grid.</summary>
public sealed class EventSaleTests
{
    readonly ShopFixture f = new();
    readonly FakeSaleHost host = new();
    readonly SaleBuys buys = new();

    /// <summary>
    /// Gives a sale that has no activity yet; the caller follows with Reset and the activity's id.
    /// </summary>
    ShopProviderSeasonEventSale Sale()
    {
        f.Start();
        var p = new ShopProviderSeasonEventSale(new ShopServices
        {
            store = f.store, targets = NotInThisTest.Manager<TargetMan>(), tasks = f.tasks,
            ads = new NoRewardedAds(),
            tables = f.tables, objects = f.board.objects, coins = f.board.coins, rewards = f.board.rewards,
            board = new ManagersShopBoard(f.board.m), clock = f.board.clock, text = k => k ?? "", analytics = buys,
        }, host);
        p.SetProviderId(901);
        return p;
    }

    /// <summary>
    /// Activity 3 is the one the tests reset to, so a row with another act must not show up.
    /// </summary>
    static SEItemShopConfig Row(int sku, int good, int stock, int price, int priceAdd = 0, int act = 3) =>
        new() { SkuId = sku, GoodId = good, Stock = stock, Price = price, PriceAdd = priceAdd, PriceType = CoinType.Gem, Num = 1, ActId = act };

    long now => f.board.clock.nowSeconds;

    [Fact]
    public void The_stock_comes_back_once_after_missed_intervals_and_the_next_refresh_lands_on_the_grid()
    {
        // Sku 2 comes before sku 1 to show the sorting, sku 1 has no stock, and sku 3 belongs to
        // activity 9.
        host.rows.AddRange([Row(2, 1, stock: 1, price: 2, priceAdd: 3), Row(1, 5, stock: 0, price: 1), Row(3, 1, stock: 1, price: 1, act: 9)]);
        var sale = Sale();
        sale.Reset(3);
        sale.StartFresh();
        Assert.Equal([1, 2], sale.slots.Select(s => s.skuId));            // the activity's rows, by sku
        Assert.Equal(0, sale.slots[0].stockLeft);                           // stock 0: sold out from the start
        f.AddCoins(CoinType.Gem, 10);
        Assert.True(sale.Purchase(sale.slots[1]).isSuccess);
        Assert.Equal(0, sale.slots[1].stockLeft);
        Assert.Equal(5, sale.slots[1].price);                               // 2 + 3 after one purchase
        Assert.Equal(("2", 2), buys.buys.Single());              // the price it paid
        // At least 8 gems are left and the price is 5, so it is the stock that refuses and not the
        // purse.
        Assert.False(sale.Purchase(sale.slots[1]).isSuccess);              // sold out

        // The first due time, 600 seconds after the start; the grid is counted from here.
        long start = sale.TSRefresh;
        // One second short of the due time, so nothing may come back yet.
        f.board.clock.AddSeconds(599);
        sale.Update(1);
        Assert.Equal(0, sale.slots[1].stockLeft);
        f.board.clock.AddSeconds(1 + 1_500);                                // at the refresh, plus 2.5 missed intervals
        sale.Update(1);
        // Three refreshes were due, yet the stock is back at 1 and not 3: missed intervals do not
        // add up.
        Assert.Equal(1, sale.slots[1].stockLeft);
        // The restock clears the purchase count, and the price goes by that count, so 5 falls back
        // to 2.
        Assert.Equal(2, sale.slots[1].price);
        // The clock stands 1,500 seconds past the first due time. Steps of 600 pass it at 1,800,
        // which leaves 300 to wait. Counting from now instead would give 600 and drift off the
        // grid.
        Assert.Equal(start + 3 * 600, sale.TSRefresh);
        Assert.Equal(300, sale.TSRefresh - now);
        Assert.True(sale.hasUnread);
    }

    [Fact]
    public void A_free_item_stays_unread_while_stock_is_left()
    {
        host.rows.Add(Row(1, 5, stock: 2, price: 0));
        var sale = Sale();
        sale.Reset(3);
        var slot = sale.slots[0];
        Assert.True(slot.Free);
        // Showing the sale would normally mark its slots as read; a free one with stock left keeps
        // its mark so that the player is still reminded of it.
        sale.SetShowedToPlayer();
        Assert.False(slot.isRead);
        Assert.True(sale.Purchase(slot).isSuccess);
        Assert.False(slot.isRead);
        Assert.Equal(1, slot.stockLeft);
        Assert.True(sale.Purchase(slot).isSuccess);
        // The second claim takes the last of the stock, and with nothing left to claim the slot
        // becomes read by itself.
        Assert.True(slot.isRead);
        Assert.Equal(0, slot.stockLeft);
    }

    [Fact]
    public void A_save_keeps_counts_and_the_refresh_time_and_rows_it_lacks_come_unread()
    {
        host.rows.AddRange([Row(1, 5, stock: 3, price: 1), Row(2, 6, stock: 3, price: 1)]);
        var sale = Sale();
        sale.Reset(3);
        sale.StartFresh();
        f.AddCoins(CoinType.Gem, 10);
        Assert.True(sale.Purchase(sale.slots[0]).isSuccess);
        sale.SetShowedToPlayer();
        var box = sale.Serialize();
        // Makes the save differ from the rows in both directions: sku 2 is missing from it, and 77
        // has no row.
        box.Items.RemoveAt(1);
        box.Items.Add(new GameNet.ShopBoxItem { Id = 77, PurchaseCount = 1 });   // a row since removed

        var restored = new ShopProviderSeasonEventSale(new ShopServices
        {
            store = f.store, targets = NotInThisTest.Manager<TargetMan>(), tasks = f.tasks,
            ads = new NoRewardedAds(), analytics = new NoShopAnalytics(),
            tables = f.tables, objects = f.board.objects, coins = f.board.coins, rewards = f.board.rewards,
            board = new ManagersShopBoard(f.board.m), clock = f.board.clock, text = k => k ?? "",
        }, host);
        // Comes before Deserialize, which matches the saved items against the slots of the
        // activity.
        restored.Reset(3);
        restored.Deserialize(box);
        // 77 is dropped for want of a row, and sku 2 is back as a fresh, unread slot.
        Assert.Equal([1, 2], restored.slots.Select(s => s.skuId));
        Assert.Equal(1, restored.slots[0].purchaseCount);
        Assert.True(restored.slots[0].isRead);
        Assert.False(restored.slots[1].isRead);
        Assert.Equal(sale.TSRefresh, restored.TSRefresh);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-600)]
    public void Without_an_interval_every_tick_of_the_shop_restocks_and_the_due_time_stays(int interval)
    {
        host.rows.Add(Row(1, 5, stock: 1, price: 1));
        host.shopRefreshTime = interval;
        var sale = Sale();
        sale.Reset(3);
        // Appended to the shop so that f.shop.Update reaches the sale; the tick under test is the
        // shop's own.
        f.shop.AppendProvider(sale, ShopProviderType.ShopProviderFlashSale, null);
        sale.StartFresh();
        long due = sale.TSRefresh;
        f.AddCoins(CoinType.Gem, 10);
        int gems = (int)f.board.coins.GetCoin(CoinType.Gem);
        // Several rounds, so that a count or price carried over from one tick to the next would
        // show.
        for (int round = 0; round < 3; round++)
        {
            Assert.True(sale.Purchase(sale.slots[0]).isSuccess);
            Assert.Equal(0, sale.slots[0].stockLeft);
            Assert.False(sale.Purchase(sale.slots[0]).isSuccess);          // sold out until the shop's next tick
            f.board.clock.AddSeconds(1);
            f.shop.Update(1);
            Assert.Equal(1, sale.slots[0].stockLeft);                       // purchases never build up
            Assert.Equal(1, sale.slots[0].price);
            Assert.False(sale.slots[0].isRead);
            // Stepping by the interval would move the due time back by 600 in each round of the
            // second case, so without a positive interval it is left alone.
            Assert.Equal(due, sale.TSRefresh);
        }
        Assert.Equal(gems - 3, (int)f.board.coins.GetCoin(CoinType.Gem));   // three purchases at the first price
    }

    [Fact]
    public void Without_its_event_the_stock_stays()
    {
        host.rows.Add(Row(1, 5, stock: 1, price: 1));
        var sale = Sale();
        sale.Reset(3);
        f.shop.AppendProvider(sale, ShopProviderType.ShopProviderFlashSale, null);
        sale.StartFresh();
        f.AddCoins(CoinType.Gem, 10);
        Assert.True(sale.Purchase(sale.slots[0]).isSuccess);
        // The event ends before the refresh is due. The 601 seconds that follow would otherwise
        // bring the stock back.
        host.exists = false;
        f.board.clock.AddSeconds(601);
        f.shop.Update(1);
        Assert.Equal(0, sale.slots[0].stockLeft);
    }
}
