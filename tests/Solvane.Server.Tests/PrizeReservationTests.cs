using Gamekitdata;
using GameNet;
using Microsoft.Extensions.Time.Testing;

namespace Solvane.Server.Tests;

/// <summary>
/// Snapped-up prizes on both kinds of store: an unpaid reservation lapses on the server's clock and gives its unit back;
/// paying it takes the player's own live reservation and marks it paid once.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PrizeReservationTests(PostgresServerFixture postgres) : IDisposable
{
    const int kAct = 40;
    const string kProduct = "com.solvane.bp.plusx";
    readonly string mDir = Directory.CreateTempSubdirectory("solvane-prize-").FullName;
    readonly FakeTimeProvider mTime = new(DateTimeOffset.UtcNow);
    readonly List<IDisposable> mOpen = [];

    GameServer Serve(string kind)
    {
        var store = kind == StoreKind.Sqlite ? new SqliteGameServerStore(mDir, mTime) : GameServerStore.Open(postgres.NewDatabase(), mDir, mTime);
        mOpen.Add(store);
        var server = GameServer.Start(new GameServerOptions { dataDir = mDir, store = store, time = mTime, log = _ => { } });
        mOpen.Insert(0, server);
        server.payments.AddCharge(new PaymentService.Charge(77, kProduct, 999, "USD", 77, false, [(1, 10)]));
        server.payments.AddCharge(new PaymentService.Charge(1, "cheap", 99, "USD", 1, false, [(1, 1)]));
        return server;
    }

    public void Dispose()
    {
        foreach (var d in mOpen) d.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    static string Open(GameServer s, string account, ulong order) => s.payments.MakeThroughCargo(account, new MakeThroughCargoReq
    {
        ChargeId = 77, Type = ThroughCargoType.Payment, PayContext = new PayContext { ProductId = kProduct, OrderId = order },
    }).ThroughCargo;

    static PaymentService.NoticeResult Pay(GameServer s, string pass, string tid) =>
        s.payments.NotifyPaid(new TestStorePaidNotice { ThroughCargo = pass, ProductId = kProduct, Tid = tid });

    OrderStatus StatusOf(GameServer s, string account, ulong order) => s.prizeOrders.Orders(account, kAct).Single(o => o.OrderId == order).Status;

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void An_unpaid_reservation_lapses_on_the_server_clock_and_its_unit_goes_back_to_the_stock(string kind)
    {
        var s = Serve(kind);
        var prizes = s.prizeOrders;
        prizes.SetStock(kAct, 1);
        var ann = prizes.SnapUp("ann", kAct)!;
        Assert.Null(prizes.SnapUp("bob", kAct));

        // A second short of its time the unit is still held.
        mTime.Advance(TimeSpan.FromSeconds(PrizeOrderService.kReservationSeconds - 1));
        Assert.Equal(0, prizes.Stock(kAct));
        Assert.Equal(OrderStatus.OrderPending, StatusOf(s, "ann", ann.OrderId));

        mTime.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, prizes.Stock(kAct));
        Assert.Equal(OrderStatus.OrderInvalid, StatusOf(s, "ann", ann.OrderId));
        // Taken back once: sweeping again returns nothing more.
        Assert.Equal(0, prizes.ExpireReservations());
        Assert.Equal(1, prizes.Stock(kAct));
        // The unit is there for another player, and the lapsed order no longer holds ann's place.
        Assert.NotNull(prizes.SnapUp("bob", kAct));
        Assert.Null(prizes.SnapUp("ann", kAct));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void A_paid_reservation_is_marked_paid_once_and_never_lapses(string kind)
    {
        var s = Serve(kind);
        var prizes = s.prizeOrders;
        prizes.SetStock(kAct, 3);
        var order = prizes.SnapUp("ann", kAct)!.OrderId;
        string pass = Open(s, "ann", order);
        Assert.Equal(PaymentService.NoticeResult.Paid, Pay(s, pass, "t-1"));
        Assert.Equal(OrderStatus.OrderPaid, StatusOf(s, "ann", order));
        // The store's repeated notice changes nothing; the purchase is handed out as one delivery.
        Assert.Equal(PaymentService.NoticeResult.AlreadyPaid, Pay(s, pass, "t-1"));
        var delivery = Assert.Single(s.payments.Deliver("ann").Deliveries);
        Assert.Equal(order, delivery.PayContext.OrderId);

        mTime.Advance(TimeSpan.FromSeconds(PrizeOrderService.kReservationSeconds * 4));
        Assert.Equal(0, prizes.ExpireReservations());
        Assert.Equal(OrderStatus.OrderPaid, StatusOf(s, "ann", order));
        Assert.Equal(2, prizes.Stock(kAct));
        // A paid order cannot be paid a second time.
        var again = Assert.Throws<CallRefusedException>(() => Open(s, "ann", order));
        Assert.Equal((int)ErrorCode.SnapUpTimeExpired, again.code);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void A_payment_is_refused_for_another_players_order_a_lapsed_one_and_a_product_that_does_not_pay_prizes(string kind)
    {
        var s = Serve(kind);
        var order = s.prizeOrders.SnapUp("ann", kAct)!.OrderId;
        var foreign = Assert.Throws<CallRefusedException>(() => Open(s, "bob", order));
        Assert.Equal((int)ErrorCode.RequestInvalid, foreign.code);
        Assert.Throws<CallRefusedException>(() => Open(s, "ann", order + 1000));

        // The prize product is sold against a reservation only, and another product's payment does not pay one (its
        // order number is its own).
        Assert.Throws<CallRefusedException>(() => Open(s, "ann", 0));
        string cheap = s.payments.MakeThroughCargo("ann", new MakeThroughCargoReq
        {
            ChargeId = 1, Type = ThroughCargoType.Payment, PayContext = new PayContext { ProductId = "cheap", OrderId = order },
        }).ThroughCargo;
        Assert.Equal(PaymentService.NoticeResult.Paid, s.payments.NotifyPaid(new TestStorePaidNotice { ThroughCargo = cheap, ProductId = "cheap", Tid = "t-cheap" }));
        Assert.Equal(OrderStatus.OrderPending, StatusOf(s, "ann", order));

        mTime.Advance(TimeSpan.FromSeconds(PrizeOrderService.kReservationSeconds));
        var lapsed = Assert.Throws<CallRefusedException>(() => Open(s, "ann", order));
        Assert.Equal((int)ErrorCode.SnapUpTimeExpired, lapsed.code);
        // Nothing was opened for the refusals.
        Assert.Equal(0, s.payments.CountOrders("ann")["open"] + s.payments.CountOrders("bob")["open"]);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void A_payment_begun_late_keeps_the_reservation_and_a_store_slower_than_that_still_pays_while_a_unit_is_left(string kind)
    {
        var s = Serve(kind);
        var prizes = s.prizeOrders;
        prizes.SetStock(kAct, 2);
        var order = prizes.SnapUp("ann", kAct)!.OrderId;
        mTime.Advance(TimeSpan.FromSeconds(PrizeOrderService.kReservationSeconds - 10));
        string pass = Open(s, "ann", order);
        // Past the snap-up's own lapse the payment's start holds the unit.
        mTime.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(OrderStatus.OrderPending, StatusOf(s, "ann", order));

        // The store takes longer still: the order lapses, and the late payment takes a unit again.
        mTime.Advance(TimeSpan.FromSeconds(PrizeOrderService.kReservationSeconds));
        Assert.Equal(OrderStatus.OrderInvalid, StatusOf(s, "ann", order));
        Assert.Equal(2, prizes.Stock(kAct));
        Assert.Equal(PaymentService.NoticeResult.Paid, Pay(s, pass, "t-late"));
        Assert.Equal(OrderStatus.OrderPaid, StatusOf(s, "ann", order));
        Assert.Equal(1, prizes.Stock(kAct));
    }
}
