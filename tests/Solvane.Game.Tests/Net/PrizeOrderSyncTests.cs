/*
 * Follows prize orders between DeliveryMan and the local server. Orders and stock are set up
 * directly in h.server.prizeOrders, which files orders under the account name, so each test first
 * turns the player's uid into an account through the server's store. The client then fetches,
 * changes or creates orders, and each call returns a task that the test steps the game for until
 * it stops waiting. Results are compared on both sides, in the manager's list and in the server's
 * orders.
 */
using EL;
using Gamekitdata;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Net;

/// <summary>Prize orders against the local game server: the first sync of a start-up fetches every order of the player.</summary>
public sealed class PrizeOrderSyncTests
{
    static DeliveryMan Deliveries(TestGame g) => g.game!.GetManager<DeliveryMan>()!;
    static ulong Uid(TestGame g) => g.game!.GetManager<AccountMan>()!.uid;

    [Fact]
    public void The_first_sync_fetches_all_orders_and_a_later_address_reaches_the_server_and_the_list()
    {
        using var h = new SessionHarness();
        var first = h.StartInSync();
        string account = h.server.store.FindPlayerByUid(Uid(first))!.account;
        // With null in place of a list the call only gives the count, which is zero for a new
        // player.
        Assert.Equal(0, Deliveries(first).FillAllOrders(null));
        // The session ends before any order exists, so the next start can only learn of them
        // through its own first sync.
        h.Quit(first);

        ulong pending = h.server.prizeOrders.AddOrder(account, 4, OrderStatus.OrderPending);
        ulong shipped = h.server.prizeOrders.AddOrder(account, 8, OrderStatus.OrderShipped, tracking: "TRK-9");
        // An order of another account, which must stay out of the count of 2 below.
        h.server.prizeOrders.AddOrder("someone-else", 4, OrderStatus.OrderPaid);

        var changed = new List<ulong>();
        var g = h.StartInSync();
        var man = Deliveries(g);
        using (g.services.Enter())
        {
            var all = new List<IDelivery>();
            Assert.Equal(2, man.FillAllOrders(all));
            Assert.Equal([(pending, OrderStatus.OrderPending), (shipped, OrderStatus.OrderShipped)], all.Select(o => (o.orderId, o.status)));
            Assert.Equal("TRK-9", man.GetOrderById(shipped)!.trackingNumber);

            using var _ = MessageCenter.Get<MSG.GAME_DELIVERY_ORDER_UPDATE>().Subscribe(ids => changed.AddRange(ids));
            var task = man.TrySetAddress(pending, new Address { Contact = "R. Tester", Mobile = "07700900123", Detail = "1 Quay Street" });
            SessionHarness.StepUntil(g, () => !task.keepWaiting);
            Assert.True(task.isSuccess, task.error);
        }
        // One successful address change announces just the id of the order it touched, once.
        Assert.Equal([pending], changed);
        Assert.Equal("1 Quay Street", h.server.prizeOrders.Orders(account, 4).Single().Address.Detail);
        // The client's own copy must carry the new address too, without the test asking for
        // another sync.
        Assert.Equal("1 Quay Street", man.GetOrderById(pending)!.address!.Detail);
    }
}

/// <summary>Snapping a prize up against the local game server: the player's own order, taken from the stock, refused when sold out.</summary>
public sealed class PrizeSnapUpTests
{
    [Fact]
    public void A_player_snaps_a_unit_up_through_the_session_and_is_refused_where_the_stock_is_gone()
    {
        using var h = new SessionHarness();
        // A stock of one lets a single purchase take it to zero.
        h.server.prizeOrders.SetStock(31, 1);
        var g = h.StartInSync();
        var man = g.game!.GetManager<DeliveryMan>()!;
        string account = h.server.store.FindPlayerByUid(g.game!.GetManager<AccountMan>()!.uid)!.account;
        using (g.services.Enter())
        {
            var stock = man.TryUpdateActivityStock(31);
            SessionHarness.StepUntil(g, () => !stock.keepWaiting);
            Assert.Equal(1, man.GetStockForActivity(31));
            var buy = man.TryFlashBuy(31);
            SessionHarness.StepUntil(g, () => !buy.keepWaiting);
            Assert.True(buy.isSuccess, buy.error);
            Assert.Equal((31, Gamekitdata.OrderStatus.OrderPending), (buy.result!.activityId, buy.result.status));
            // The test doesn't ask for the stock again after buying, so the purchase itself must
            // have brought the client's figure down from 1 to 0.
            Assert.Equal(0, man.GetStockForActivity(31));
            // The order is the player's own on the server.
            Assert.Equal(buy.result.orderId, h.server.prizeOrders.Orders(account, 31).Single().OrderId);
            // Bad input is refused, not answered.
            var bad = man.TryFlashBuy(0);
            SessionHarness.StepUntil(g, () => !bad.keepWaiting);
            Assert.False(bad.isSuccess);
            // Sold out: refused with its code, and no order is made.
            h.server.prizeOrders.SetStock(32, 0);
            // The client has not been asked to load the stock of 32, so the refusal has to come
            // from the server's answer.
            var gone = man.TryFlashBuy(32);
            SessionHarness.StepUntil(g, () => !gone.keepWaiting);
            Assert.False(gone.isSuccess);
            Assert.Equal(20_000_000 + (long)GameNet.ErrorCode.SnapUpStockNotEnough, gone.errorCode); // a server code, as the client numbers it
        }
        Assert.Empty(h.server.prizeOrders.Orders(account, 32));
        // Activity 0 here selects orders of any activity: the one it finds was made for 31. The
        // refused purchases therefore added nothing.
        Assert.Single(h.server.prizeOrders.Orders(account, 0));
    }
}
