/*
 * Tests DeliveryMan, the client's list of prize orders, against a fake server that keeps its stock
 * and orders in plain collections. The fake finishes its reply task before returning it, so a test
 * can read the result on the next line without waiting. DeliveryTests builds a new server, payment
 * list and DeliveryMan per test; the payment callback only records the call, and a test that needs
 * an order paid hands the delivery to OnIAPDelivery itself. Orders leave the server as clones, so
 * what DeliveryMan holds changes only through its own calls, not when a test edits the server's
 * list.
 */
using Dbstate;
using EL;
using Gamekitdata;
using GameNet;
using Microsoft.Extensions.Logging;
using Solvane.Game.Tests.Economy;

namespace SolvaneMerge.Tests.Welfare;

/// <summary>A game server for prize orders the test answers by hand: stock per activity, the orders it lists, refusals.</summary>
sealed class FakeDeliveryServer : IDeliveryNetwork
{
    /// <summary>
    /// An activity without an entry is answered as 0 by QueryStock, so the fake itself never
    /// reports a stock as unknown.
    /// </summary>
    public readonly Dictionary<int, int> stock = [];
    public readonly List<ActivityOrder> orders = [];
    public readonly List<(ulong order, Address address)> addresses = [];
    /// <summary>
    /// Read anew by every call, so a test can let some requests pass and then switch the server to
    /// refusing midway.
    /// </summary>
    public bool refuse;
    /// <summary>
    /// The first order snapped up gets id 100, the next 101; a test below looks its order up by
    /// that 100.
    /// </summary>
    ulong mNextId = 100;

    /// <summary>
    /// Completes the task before handing it back, as a failure with code 5001 or as a success
    /// carrying the body. The body may be null because a refused snap-up has none to give.
    /// </summary>
    static ResultedAsyncTask<T> Reply<T>(T? body, bool refused)
    {
        var t = new SimpleResultedAsyncTask<T>();
        if (refused) t.Fail("refused by the server", 5001);
        else t.Success(body);
        return t;
    }

    public ResultedAsyncTask<QueryOrderResp> QueryOrder(int activityId)
    {
        var r = new QueryOrderResp();
        // Activity 0 matches every order, any other id only its own. The clones matter: with
        // shared objects, a test that edits an order here would change the client's copy without a
        // refresh.
        r.Orders.AddRange(orders.Where(o => activityId == 0 || o.ActivityId == activityId).Select(o => o.Clone()));
        return Reply(r, refuse);
    }

    public ResultedAsyncTask<QueryStockResp> QueryStock(int activityId) => Reply(new QueryStockResp { Num = stock.GetValueOrDefault(activityId) }, refuse);

    public ResultedAsyncTask<SetAddressResp> SetAddress(ulong orderId, Address address)
    {
        // Recorded only when accepted, so a refused address leaves no trace on the server.
        if (!refuse) addresses.Add((orderId, address));
        return Reply(new SetAddressResp(), refuse);
    }

    public ResultedAsyncTask<SnapUpResp> SnapUp(int activityId)
    {
        // Returns before anything is touched: no id is used up, no order is added and the stock
        // stays as it was.
        if (refuse) return Reply<SnapUpResp>(null, true);
        var o = new ActivityOrder { OrderId = mNextId++, ActivityId = activityId, Status = OrderStatus.OrderPending };
        orders.Add(o);
        // Lowered without a check for what is left, so the fake goes on selling at 0. An activity
        // never stocked goes from 0 to -1 with its first order.
        stock[activityId] = stock.GetValueOrDefault(activityId) - 1;
        return Reply(new SnapUpResp { Order = o.Clone() }, false);
    }
}

/// <summary>Prize orders: snapped up, paid, given an address, refreshed from the server; personal data stays out of the log.</summary>
public sealed class DeliveryTests
{
    /// <summary>
    /// xUnit builds a new instance of the class per test, so stock, orders and recorded payments do
    /// not leak from one test into the next.
    /// </summary>
    readonly FakeDeliveryServer server = new();
    readonly List<(string product, int act, ulong order)> payments = [];
    readonly DeliveryMan man;

    /// <summary>
    /// Three cases of product lookup: activity 9 has a product with a store id, activity 5 has
    /// product 302 without one, and the rest have no product at all. The last two make a payment
    /// fail in different places.
    /// </summary>
    public DeliveryTests() => man = new DeliveryMan(new DeliveryServices
    {
        network = server,
        productOfActivity = act => act switch
        {
            9 => new ActivityProduct(301, "com.solvane.prize"),
            5 => new ActivityProduct(302, null),
            _ => null,
        },
        purchase = (product, act, order) =>
        {
            // Success here means only that the payment was started. The order becomes paid through
            // OnIAPDelivery, which the test calls itself.
            payments.Add((product, act, order));
            return SimpleAsyncTask.AlwaysSuccess;
        },
    });

    /// <summary>
    /// The least a delivery needs to name its order: a pay context with the order id.
    /// </summary>
    static Delivery Paid(ulong orderId) => new() { PayContext = new PayContext { OrderId = orderId } };

    [Fact]
    public void A_prize_goes_snapped_up_pending_paid_and_gets_its_address()
    {
        using var log = new LogCapture();
        server.stock[9] = 3;
        Assert.True(man.TryUpdateActivityStock(9).isSuccess);
        Assert.Equal(3, man.GetStockForActivity(9));

        // Subscribed after the stock was fetched and before the snap-up, so the list holds only
        // the ids announced from here on.
        var changed = new List<ulong>();
        using var sub = MessageCenter.Get<MSG.GAME_DELIVERY_ORDER_UPDATE>().Subscribe(ids => changed.AddRange(ids));
        // The reply is already complete, so the result, the lowered stock and the message can all
        // be checked straight away.
        var snap = man.TryFlashBuy(9);
        Assert.True(snap.isSuccess);
        var order = snap.result!;
        Assert.Equal(OrderStatus.OrderPending, order.status);
        Assert.Equal(2, man.GetStockForActivity(9));                  // lowered at once, without asking the server
        Assert.Equal([order.orderId], changed);
        Assert.False(man.HasUnavailableAddress(OrderStatus.OrderPaid)); // a pending order needs no address yet

        Assert.True(man.TryPurchase(order.orderId).isSuccess);
        // The store id comes from the product of activity 9; the activity and order ids travel
        // with it so that the delivery can be matched to its order later.
        Assert.Equal([("com.solvane.prize", 9, order.orderId)], payments);
        Assert.Equal(OrderStatus.OrderPending, order.status);          // paid only when the delivery comes
        // Order id 0 matches none of the held orders, so this delivery must leave the pending one
        // alone.
        man.OnIAPDelivery(Paid(0));                                    // another purchase's delivery
        Assert.Equal(OrderStatus.OrderPending, order.status);
        man.OnIAPDelivery(Paid(order.orderId));
        Assert.Equal(OrderStatus.OrderPaid, order.status);
        Assert.True(man.HasUnavailableAddress(OrderStatus.OrderPaid));
        // Asked of one order, only that order's address counts.
        Assert.True(man.HasUnavailableAddress(order.orderId, OrderStatus.OrderPaid));
        // No order has this id: an unknown order counts as needing no address.
        Assert.False(man.HasUnavailableAddress(order.orderId + 1, OrderStatus.OrderPaid));

        // The order is paid by now, so a second payment is turned down for its state. An id that
        // was never issued, tried next, gives a different error.
        var again = man.TryPurchase(order.orderId);
        Assert.Equal((long)GameErrorCode.WrongState, again.errorCode);
        Assert.Equal("wrong state", again.error);
        var unknown = man.TryPurchase(12345);
        Assert.Equal((long)GameErrorCode.NoItem, unknown.errorCode);
        Assert.Equal("not found", unknown.error);

        // Contact and mobile alone are no address.
        Assert.True(man.TrySetAddress(order.orderId, new Address { Contact = "Ada Lovelace", Mobile = "0123 456789" }).isSuccess);
        // The server accepted the address, yet the notice stays: what decides is whether the
        // street is filled in, not whether an address was sent.
        Assert.True(man.HasUnavailableAddress(OrderStatus.OrderPaid));
        // The street is what ships the prize: with it the notice goes, a name or not.
        Assert.True(man.TrySetAddress(order.orderId, new Address { Detail = "1 Analytical Row" }).isSuccess);
        Assert.False(man.HasUnavailableAddress(OrderStatus.OrderPaid));
        Assert.False(man.HasUnavailableAddress(order.orderId, OrderStatus.OrderPaid));
        Assert.True(man.TrySetAddress(order.orderId, new Address { Detail = "1 Analytical Row", Contact = "Ada Lovelace", Mobile = "0123 456789" }).isSuccess);
        Assert.False(man.HasUnavailableAddress(OrderStatus.OrderPaid));
        server.refuse = true;
        Assert.False(man.TrySetAddress(order.orderId, new Address { Detail = "2 Other Street", Contact = "Ada Lovelace", Mobile = "0123 456789" }).isSuccess);
        // A refused change must not overwrite the stored address. The client may take the new one
        // only after the server's yes, or the player would see a street the server does not have.
        Assert.Equal("1 Analytical Row", man.GetOrderById(order.orderId)!.address!.Detail);

        // The capture has run since the first line of the test, so this covers the snap-up, the
        // payment and the accepted and refused address calls together.
        foreach (var (_, line) in log.lines)
        {
            Assert.DoesNotContain("Ada Lovelace", line);
            Assert.DoesNotContain("0123 456789", line);
            Assert.DoesNotContain("Analytical", line);
        }
    }

    [Theory]
    [InlineData(4, "DeliveryMan::_ATPurchase ----> act id not found 4")]
    [InlineData(5, "DeliveryMan::_ATPurchase ----> iap not found 5: 302")]
    public void Paying_a_prize_whose_activity_or_product_is_missing_fails_as_not_found_and_says_which(int act, string line)
    {
        // Opened before the payment, since the line looked for is written while TryPurchase runs.
        using var log = new LogCapture();
        // The snap-up works for both activities because the product is looked up only when paying.
        // That is what lets an order exist that cannot be paid.
        var order = man.TryFlashBuy(act).result!;
        var pay = man.TryPurchase(order.orderId);
        // Both causes give the caller the same code and text; only the log line tells the missing
        // activity from the missing store id.
        Assert.Equal(((long)GameErrorCode.NoItem, "not found"), (pay.errorCode, pay.error));
        Assert.Contains(log.lines, l => l.line.Contains(line, StringComparison.Ordinal));
        Assert.Empty(payments);
    }

    [Fact]
    public void A_prize_snapped_up_on_a_count_already_at_0_reads_sold_out_not_unknown()
    {
        server.stock[9] = 1;
        Assert.True(man.TryUpdateActivityStock(9).isSuccess);
        Assert.True(man.TryFlashBuy(9).isSuccess);
        Assert.Equal(0, man.GetStockForActivity(9));
        Assert.True(man.TryFlashBuy(9).isSuccess);                     // the server still had one
        // Plain subtraction would give 0 - 1 = -1, the value that stands for a stock never
        // fetched, so the count has to stop at 0.
        Assert.Equal(0, man.GetStockForActivity(9));
    }

    [Fact]
    public void A_snap_up_without_a_fetched_stock_keeps_it_unknown_and_a_refused_one_adds_nothing()
    {
        // Declared before the payment further down, whose product lookup for activity 4 logs this
        // text.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("act id not found 4");
        var stockMsgs = new List<int>();
        using var sub = MessageCenter.Get<MSG.GAME_DELIVERY_STOCK_UPDATE>().Subscribe(stockMsgs.Add);
        Assert.True(man.TryFlashBuy(4).isSuccess);
        // -1 means the stock was never fetched. Lowering it would give -2, so an unknown count is
        // left as it is.
        Assert.Equal(-1, man.GetStockForActivity(4));
        // The stock message goes out with the activity's id even though the count did not change.
        Assert.Equal([4], stockMsgs);
        // 100 is the first id the fake hands out, so this is the order just snapped up.
        var wrongAct = man.TryPurchase(man.GetOrderById(100)!.orderId);
        Assert.Equal((long)GameErrorCode.NoItem, wrongAct.errorCode);  // no product for this activity
        Assert.Empty(payments);

        server.refuse = true;
        var refused = man.TryFlashBuy(4);
        Assert.False(refused.isSuccess);
        Assert.Equal(5001, refused.errorCode);
        // With null in place of a list, FillAllOrders only counts. The one order is from the
        // accepted snap-up; the refused one added none.
        Assert.Equal(1, man.FillAllOrders(null));
    }

    [Fact]
    public void An_order_update_for_one_activity_replaces_and_drops_only_its_orders()
    {
        server.orders.AddRange([
            new ActivityOrder { OrderId = 1, ActivityId = 9, Status = OrderStatus.OrderPaid },
            new ActivityOrder { OrderId = 2, ActivityId = 9, Status = OrderStatus.OrderPaid },
            new ActivityOrder { OrderId = 3, ActivityId = 5, Status = OrderStatus.OrderPending },
        ]);
        // Takes over all three orders as clones, so the edits to the server's list below stay
        // unseen until the next refresh.
        Assert.True(man.TryRefreshAllOrder().isSuccess);
        Assert.Equal(3, man.FillAllOrders(null));

        // Shifts the list: index 0 is now order 2 and index 1 is order 3, which the next lines
        // rely on.
        server.orders.RemoveAt(0);                                     // the server no longer lists order 1
        server.orders[0].Status = OrderStatus.OrderShipped;
        server.orders[0].TrackingNumber = "TRK42";
        server.orders[1].Status = OrderStatus.OrderInvalid;            // another activity's: not refreshed now
        server.orders.Reverse();
        Assert.True(man.TryRefreshActivityOrder(9).isSuccess);
        var all = new List<IDelivery>();
        man.FillAllOrders(all);
        // Order 1 is gone because the refresh of activity 9 no longer lists it. Order 3 belongs to
        // activity 5 and stays, and 2 still comes before 3 although the server's list is now 3, 2.
        Assert.Equal([2ul, 3ul], all.Select(o => o.orderId));
        Assert.Equal("TRK42", all[0].trackingNumber);
        Assert.Equal(OrderStatus.OrderPending, all[1].status);

        server.refuse = true;
        Assert.False(man.TryRefreshAllOrder().isSuccess);
        // One order for each activity: a refused refresh must not empty the list.
        Assert.Equal(2, man.FillActivityOrders(9, null) + man.FillActivityOrders(5, null));
    }
}
