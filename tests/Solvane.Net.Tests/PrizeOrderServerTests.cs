using Gamekitdata;
using GameNet;
using Solvane.Server;

namespace Solvane.Net.Tests;

/// <summary>Prize orders on the local server: each player sees only their own, by activity or all, and sets addresses only on their own.</summary>
public sealed class PrizeOrderServerTests : IDisposable
{
    readonly NetHarness net = new();

    public PrizeOrderServerTests() => net.SignIn("player-1");

    public void Dispose() => net.Dispose();

    List<(ulong id, int act, OrderStatus status)> Query(int activityId)
    {
        var resp = net.Call(new QueryOrderReq { ActivityId = activityId });
        Assert.Equal(0, resp.errCode);
        return resp.GetBody<QueryOrderResp>()!.Orders.Select(o => (o.OrderId, o.ActivityId, o.Status)).ToList();
    }

    [Fact]
    public void A_player_lists_their_own_orders_of_every_activity_or_of_one()
    {
        var orders = net.server.prizeOrders;
        ulong a = orders.AddOrder("player-1", 5, OrderStatus.OrderPending);
        orders.AddOrder("player-2", 5, OrderStatus.OrderPaid);
        ulong b = orders.AddOrder("player-1", 9, OrderStatus.OrderShipped, tracking: "TRK-1");
        Assert.Equal([(a, 5, OrderStatus.OrderPending), (b, 9, OrderStatus.OrderShipped)], Query(0));
        Assert.Equal([(b, 9, OrderStatus.OrderShipped)], Query(9));
        Assert.Empty(Query(77));
        // An activity id that reads as SQL stays a plain number in the query.
        Assert.Empty(Query(-1));
    }

    [Fact]
    public void An_address_is_stored_on_the_players_own_order_and_refused_for_anothers_or_an_empty_one()
    {
        var orders = net.server.prizeOrders;
        ulong mine = orders.AddOrder("player-1", 5, OrderStatus.OrderPaid);
        ulong theirs = orders.AddOrder("player-2", 5, OrderStatus.OrderPaid);
        var address = new Address { Contact = "R. Tester", Mobile = "555-0100", Detail = "1 Quay Street'; DROP TABLE prize_orders; --" };

        Assert.Equal(0, net.Call(new SetAddressReq { OrderId = mine, Address = address }).errCode);
        Assert.Equal(address, orders.Orders("player-1", 0).Single().Address);

        Assert.NotEqual(0, net.Call(new SetAddressReq { OrderId = theirs, Address = address }).errCode);
        Assert.Null(orders.Orders("player-2", 0).Single().Address);
        Assert.NotEqual(0, net.Call(new SetAddressReq { OrderId = mine, Address = new Address { Contact = "x" } }).errCode);
        Assert.Equal(address, orders.Orders("player-1", 0).Single().Address);
    }
}
