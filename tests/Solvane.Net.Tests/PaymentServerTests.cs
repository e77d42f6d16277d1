using System.Net;
using System.Net.Http.Headers;
using GameNet;
using Google.Protobuf;
using Solvane.Server;
using SolvaneMerge.Platform;

namespace Solvane.Net.Tests;

/// <summary>Real-money orders on the local server: the store's signed word pays an order, and each paid order is handed out until the client confirms it.</summary>
public sealed class PaymentServerTests : IDisposable
{
    const string kAccount = "payer-1";
    readonly NetHarness net = new(testStore: true);
    readonly HttpClient mHttp = new();

    public PaymentServerTests() => net.SignIn(kAccount);

    public void Dispose()
    {
        mHttp.Dispose();
        net.Dispose();
    }

    PaymentService payments => net.server.payments;

    static PayContext Context(string product) => new() { ProductId = product, PayStoreType = Config.PaymentType.Default, PayStoreId = 101, IapChannel = "teststore" };

    string Pass(string product = "com.solvane.gems.small", int charge = 1)
    {
        var resp = net.Call(new MakeThroughCargoReq { ChargeId = charge, Type = ThroughCargoType.Payment, PayContext = Context(product) });
        Assert.Equal(0, resp.errCode);
        return resp.GetBody<MakeThroughCargoResp>()!.ThroughCargo;
    }

    DeliverCargoResp Deliver(int retryCount = 0, params string[] confirm)
    {
        var resp = net.Call(new DeliverCargoReq { Confirm = { confirm } }, retryCount: retryCount);
        Assert.Equal(0, resp.errCode);
        return resp.GetBody<DeliverCargoResp>()!;
    }

    /// <summary>The store's notice over the server's store route, signed with <paramref name="key"/> (the test store's by default).</summary>
    HttpStatusCode Notify(TestStorePaidNotice notice, byte[]? key = null, string? url = null)
    {
        byte[] body = notice.ToByteArray();
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        content.Headers.Add(HttpTestStoreLedger.kSignHeader, TestStore.Sign(key ?? NetHarness.kTestStoreKey, body));
        return mHttp.PostAsync((url ?? net.server.url) + HttpTestStoreLedger.kRoute, content).GetAwaiter().GetResult().StatusCode;
    }

    [Fact]
    public void The_catalogue_lists_the_shipped_products_in_display_order()
    {
        var conf = net.Call(new PaymentConfReq()).GetBody<PaymentConfResp>()!;
        Assert.Equal(["com.solvane.gems.small", "com.solvane.gems.medium", "com.solvane.gems.large"], conf.Conf.Take(3).Select(c => c.ProductId));
        Assert.Equal([(1, 60)], conf.Conf[0].Cargos.Select(c => (c.Id, c.Count)));
        Assert.True(conf.Conf[1].BestPrice);
    }

    [Fact]
    public void A_paid_order_is_delivered_once_with_its_pay_context_and_the_totals_in_every_reply()
    {
        string pass = Pass();
        Assert.Empty(Deliver().Deliveries);
        Assert.Equal(HttpStatusCode.OK, Notify(new TestStorePaidNotice { ThroughCargo = pass, ProductId = "com.solvane.gems.small", Tid = "t-1" }));
        // The store says it again: nothing changes.
        Assert.Equal(HttpStatusCode.OK, Notify(new TestStorePaidNotice { ThroughCargo = pass, ProductId = "com.solvane.gems.small", Tid = "t-1" }));

        var first = Deliver();
        var d = Assert.Single(first.Deliveries);
        Assert.Equal(Context("com.solvane.gems.small"), d.PayContext);
        Assert.Equal([(1, 60)], d.Cargos.Select(c => (c.Id, c.Count)));
        Assert.Equal(("t-1", 99UL, "USD"), (d.Detail.Tid, d.Detail.AmountCent, d.Detail.Currency));
        // The record names the pass it was paid under and what was bought.
        Assert.Equal((pass, "com.solvane.gems.small", Dbstate.PaymentStatus.Paid), (d.Detail.ThroughCargo, d.Detail.VCurrencyKey, d.Detail.Status));
        Assert.NotEqual(0UL, d.Detail.PaidTime);
        Assert.Equal((99UL, 1), (first.PayStatInfo.TotalAmountCent, first.PayStatInfo.PayCount));

        // Until the client confirms the order it is handed out again (its first reply may never have arrived).
        Assert.Equal(pass, Assert.Single(Deliver().Deliveries).Detail.ThroughCargo);
        Assert.Equal(1, payments.CountOrders(kAccount)["handedout"]);
        var confirmed = Deliver(confirm: pass);
        Assert.Empty(confirmed.Deliveries);
        Assert.Equal((99UL, 1), (confirmed.PayStatInfo.TotalAmountCent, confirmed.PayStatInfo.PayCount));
        Assert.Equal(1, payments.CountOrders(kAccount)["delivered"]);
        Assert.Empty(Deliver().Deliveries);
    }

    [Fact]
    public void A_delivery_whose_reply_is_lost_before_a_new_login_is_handed_out_again_in_the_new_session()
    {
        string pass = Pass();
        payments.NotifyPaid(new TestStorePaidNotice { ThroughCargo = pass, ProductId = "com.solvane.gems.small", Tid = "t-2" });
        // The reply is lost and the game logs in again: the new session has no reply to resend, and the order is still there.
        net.server.knobs.Next(ServerFault.DropReply());
        Assert.Equal(10_010_016, net.Call(new DeliverCargoReq(), retryCount: 0).errCode);
        net.SignIn(kAccount);
        Assert.Equal(pass, Assert.Single(Deliver().Deliveries).Detail.ThroughCargo);
        // Asked many times at once, before it is confirmed: every answer has it, and nothing is lost or doubled on the server.
        int handed = 0;
        Parallel.For(0, 8, _ => Interlocked.Add(ref handed, payments.Deliver(kAccount).Deliveries.Count));
        Assert.Equal(8, handed);
        Assert.Empty(Deliver(confirm: pass).Deliveries);
        Assert.Equal(1, payments.CountOrders(kAccount)["delivered"]);
    }

    [Fact]
    public void The_client_takes_each_order_in_once_across_a_lost_reply_a_new_login_and_a_restart()
    {
        var device = new SolvaneMerge.MemoryKeyValueStore();
        string pass = Pass();
        payments.NotifyPaid(new TestStorePaidNotice { ThroughCargo = pass, ProductId = "com.solvane.gems.small", Tid = "t-9" });
        DeliverCargoResp Poll(IAPDeliveryLedger ledger)
        {
            var req = ledger.NextRequest();
            var resp = net.Call(req);
            Assert.Equal(0, resp.errCode);
            return ledger.Take(req, resp.GetBody<DeliverCargoResp>()!);
        }

        // The reply is lost on the way, and the game logs in again.
        var first = new IAPDeliveryLedger(device);
        net.server.knobs.Next(ServerFault.DropReply());
        Assert.NotEqual(0, net.Call(first.NextRequest()).errCode);
        net.SignIn(kAccount);
        Assert.Equal(pass, Assert.Single(Poll(first).Deliveries).Detail.ThroughCargo);

        // The game stops before it confirms; the next start remembers the order as taken and does not take it again.
        var restarted = new IAPDeliveryLedger(device);
        Assert.Equal([pass], restarted.taken);
        Assert.Empty(Poll(restarted).Deliveries);
        Assert.Empty(restarted.taken);
        Assert.Equal(1, payments.CountOrders(kAccount)["delivered"]);
        Assert.Empty(Poll(new IAPDeliveryLedger(device)).Deliveries);
    }

    [Fact]
    public void A_player_cannot_confirm_away_another_players_order()
    {
        string pass = Pass();
        payments.NotifyPaid(new TestStorePaidNotice { ThroughCargo = pass, ProductId = "com.solvane.gems.small", Tid = "t-6" });
        net.SignIn("someone-else");
        Assert.Empty(Deliver(confirm: pass).Deliveries);
        net.SignIn(kAccount);
        Assert.Equal(pass, Assert.Single(Deliver().Deliveries).Detail.ThroughCargo);
    }

    [Fact]
    public void A_notice_signed_with_a_key_a_game_client_could_derive_pays_nothing()
    {
        // The key the test store once used came from the secret every game holds; now only the server's own key pays.
        string pass = Pass();
        var notice = new TestStorePaidNotice { ThroughCargo = pass, ProductId = "com.solvane.gems.small", Tid = "t-7" };
        byte[] derived = System.Security.Cryptography.HMACSHA256.HashData(""u8.ToArray(), "test-store"u8.ToArray());
        Assert.Equal(HttpStatusCode.Forbidden, Notify(notice, derived));
        Assert.Empty(Deliver().Deliveries);
        Assert.Equal(1, payments.CountOrders(kAccount)["open"]);
    }

    [Fact]
    public void Without_the_test_store_the_server_has_no_paid_notice_route()
    {
        using var plain = new NetHarness();
        var notice = new TestStorePaidNotice { ThroughCargo = "any", ProductId = "com.solvane.gems.small", Tid = "t-8" };
        Assert.Equal(HttpStatusCode.NotFound, Notify(notice, url: plain.server.url));
    }

    [Fact]
    public void Only_the_store_can_pay_an_order_and_only_for_the_product_it_sells()
    {
        string pass = Pass();
        var notice = new TestStorePaidNotice { ThroughCargo = pass, ProductId = "com.solvane.gems.small", Tid = "t-3" };
        Assert.Equal(HttpStatusCode.Forbidden, Notify(notice, "another-key-altogether"u8.ToArray()));
        Assert.Equal(HttpStatusCode.Conflict, Notify(new TestStorePaidNotice { ThroughCargo = pass, ProductId = "com.solvane.gems.large", Tid = "t-4" }));
        Assert.Equal(HttpStatusCode.Conflict, Notify(new TestStorePaidNotice { ThroughCargo = "no-such-order", ProductId = "com.solvane.gems.small", Tid = "t-5" }));
        Assert.Empty(Deliver().Deliveries);
        Assert.Equal(1, payments.CountOrders(kAccount)["open"]);
        // A pass whose pay context names a product the charge does not sell is refused.
        var mismatch = net.Call(new MakeThroughCargoReq { ChargeId = 1, Type = ThroughCargoType.Payment, PayContext = Context("com.solvane.gems.large") });
        Assert.Equal(20_000_000 + PaymentErrorCodes.ProductMismatch, mismatch.errCode);
    }
}
