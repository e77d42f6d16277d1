/*
 * Checks the server's prize orders from two sides: tests create and advance orders directly
 * through net.server.prizeOrders, while queries and address changes travel as requests through the
 * harness client. The constructor signs that client in as player-1, so orders added for player-2
 * play the part of someone else's. xUnit builds a new instance for each case, which gives it a
 * server and data folder of its own, so a test must add the orders it relies on first. Address
 * tests also read the stored order back, because the reply's error code alone does not show what
 * was saved.
 */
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

    /// <summary>
    /// Checks the error code before the body, so an empty list means that nothing matched, not that
    /// the query was refused. Activity id 0 selects the orders of all activities.
    /// </summary>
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
        // Shares activity 5 with the first order, so a query that forgot to filter by player would
        // list it.
        orders.AddOrder("player-2", 5, OrderStatus.OrderPaid);
        ulong b = orders.AddOrder("player-1", 9, OrderStatus.OrderShipped, tracking: "TRK-1");
        // The list comparison is order-sensitive: the orders must come back in the order they were
        // added.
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
        // The quote and SQL text must come back unchanged, which shows that the address is stored
        // as data.
        var address = new Address { Contact = "R. Tester", Mobile = "07700900123", Detail = "1 Quay Street'; DROP TABLE prize_orders; --" };

        Assert.Equal(0, net.Call(new SetAddressReq { OrderId = mine, Address = address }).errCode);
        Assert.Equal(address, orders.Orders("player-1", 0).Single().Address);

        Assert.NotEqual(0, net.Call(new SetAddressReq { OrderId = theirs, Address = address }).errCode);
        Assert.Null(orders.Orders("player-2", 0).Single().Address);
        // Mobile and Detail are left empty here; the refusal must also leave the address stored
        // earlier untouched.
        Assert.NotEqual(0, net.Call(new SetAddressReq { OrderId = mine, Address = new Address { Contact = "x" } }).errCode);
        Assert.Equal(address, orders.Orders("player-1", 0).Single().Address);
    }

    /// <summary>
    /// Returns a new message with an 11-digit mobile; each bad case copies it and spoils one field,
    /// so only that field can cause the refusal.
    /// </summary>
    static Address Valid() => new() { Contact = "R. Tester", Mobile = "07700900123", Detail = "England, Cornwall, Truro, 1 Quay Street" };

    /// <summary>
    /// The letter and blank cases keep the mobile at 11 characters, so a length check alone would
    /// let them through. The too-long cases exceed their limit by exactly one character.
    /// </summary>
    public static TheoryData<string, Address> BadAddresses() => new()
    {
        { "mobile of 10 digits", new Address(Valid()) { Mobile = "0770090012" } },
        { "mobile of 12 digits", new Address(Valid()) { Mobile = "077009001234" } },
        { "mobile with a letter", new Address(Valid()) { Mobile = "0770090012a" } },
        { "mobile with a blank", new Address(Valid()) { Mobile = "0770090 123" } },
        { "blank name", new Address(Valid()) { Contact = "  " } },
        { "name with a line break", new Address(Valid()) { Contact = "R.\nTester" } },
        { "name too long", new Address(Valid()) { Contact = new string('n', PrizeOrderService.kMaxContact + 1) } },
        { "street with a control character", new Address(Valid()) { Detail = "1 Quay\u0007Street" } },
        { "street too long", new Address(Valid()) { Detail = new string('d', PrizeOrderService.kMaxDetail + 1) } },
    };

    [Theory, MemberData(nameof(BadAddresses))]
    public void An_address_the_form_would_refuse_is_refused_here_too_and_the_refusal_does_not_repeat_it(string why, Address bad)
    {
        var orders = net.server.prizeOrders;
        ulong mine = orders.AddOrder("player-1", 5, OrderStatus.OrderPaid);
        var resp = net.Call(new SetAddressReq { OrderId = mine, Address = bad });
        Assert.True(resp.errCode != 0, why);
        Assert.Null(orders.Orders("player-1", 5).Single().Address);
        // Skips parts of three or fewer characters after trimming, such as the blank name, since
        // those could match an error text by chance.
        foreach (var part in new[] { bad.Contact, bad.Mobile, bad.Detail }.Where(p => p.Trim().Length > 3))
            Assert.DoesNotContain(part, resp.err ?? "");
    }

    [Theory]
    [InlineData(OrderStatus.OrderPaid, true)]
    [InlineData(OrderStatus.OrderProcessing, true)]
    [InlineData(OrderStatus.OrderShipped, false)]
    [InlineData(OrderStatus.OrderDelivered, false)]
    [InlineData(OrderStatus.OrderInvalid, false)]
    public void An_address_is_kept_once_the_prize_has_left_or_the_order_is_void(OrderStatus status, bool stored)
    {
        var orders = net.server.prizeOrders;
        ulong mine = orders.AddOrder("player-1", 5, OrderStatus.OrderPaid);
        // The order starts as paid and is moved to the status under test; a tracking number is
        // passed only for the shipped case.
        Assert.True(orders.Advance(mine, status, status == OrderStatus.OrderShipped ? "SV-1" : ""));
        var resp = net.Call(new SetAddressReq { OrderId = mine, Address = Valid() });
        Assert.Equal(stored, resp.errCode == 0);
        // Reply and store must agree: for OrderShipped the error code is nonzero and the address
        // stays null.
        Assert.Equal(stored, orders.Orders("player-1", 5).Single().Address != null);
        Assert.Equal(status, orders.Orders("player-1", 5).Single().Status);
    }

    [Fact]
    public void The_operator_ships_an_order_with_its_tracking_number_and_the_player_sees_it()
    {
        ulong mine = net.server.prizeOrders.AddOrder("player-1", 5, OrderStatus.OrderPaid);
        Assert.True(net.server.prizeOrders.Advance(mine, OrderStatus.OrderShipped, "SV-9"));
        // No order has this id, and Advance reports that by returning false.
        Assert.False(net.server.prizeOrders.Advance(mine + 100, OrderStatus.OrderShipped, "SV-9"));
        var order = net.Call(new QueryOrderReq { ActivityId = 5 }).GetBody<QueryOrderResp>()!.Orders.Single();
        Assert.Equal((OrderStatus.OrderShipped, "SV-9"), (order.Status, order.TrackingNumber));
    }
}
