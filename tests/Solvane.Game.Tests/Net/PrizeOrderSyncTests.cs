using EL;
using Gamekitdata;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Net;

/// <summary>Prize orders against the local game server: the first sync of a start-up fetches every order of the player.</summary>
[Collection(StaticShellState.Name)]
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
        Assert.Equal(0, Deliveries(first).FillAllOrders(null));
        h.Quit(first);

        ulong pending = h.server.prizeOrders.AddOrder(account, 4, OrderStatus.OrderPending);
        ulong shipped = h.server.prizeOrders.AddOrder(account, 8, OrderStatus.OrderShipped, tracking: "TRK-9");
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
            var task = man.TrySetAddress(pending, new Address { Contact = "R. Tester", Mobile = "555-0100", Detail = "1 Quay Street" });
            SessionHarness.StepUntil(g, () => !task.keepWaiting);
            Assert.True(task.isSuccess, task.error);
        }
        Assert.Equal([pending], changed);
        Assert.Equal("1 Quay Street", h.server.prizeOrders.Orders(account, 4).Single().Address.Detail);
        Assert.Equal("1 Quay Street", man.GetOrderById(pending)!.address!.Detail);
    }
}
