using System.Net;
using System.Net.Http.Headers;
using GameNet;
using Google.Protobuf;
using Solvane.Server;
using SolvaneMerge.Platform;

namespace Solvane.Net.Tests;

/// <summary>Real-money orders on the local server: the store's signed word pays an order, and each paid order is delivered once.</summary>
public sealed class PaymentServerTests : IDisposable
{
    const string kAccount = "payer-1";
    readonly NetHarness net = new();
    readonly HttpClient mHttp = new();

    public PaymentServerTests() => net.client.SetToken(net.server.IssueToken(kAccount));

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

    DeliverCargoResp Deliver(int retryCount = 0)
    {
        var resp = net.Call(new DeliverCargoReq(), retryCount: retryCount);
        Assert.Equal(0, resp.errCode);
        return resp.GetBody<DeliverCargoResp>()!;
    }

    /// <summary>The store's notice over the server's store route, signed with <paramref name="secret"/>.</summary>
    HttpStatusCode Notify(TestStorePaidNotice notice, string secret = NetHarness.kKey)
    {
        byte[] body = notice.ToByteArray();
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        content.Headers.Add(HttpTestStoreLedger.kSignHeader, TestStore.Sign(TestStore.KeyFor(secret), body));
        return mHttp.PostAsync(net.server.url + HttpTestStoreLedger.kRoute, content).GetAwaiter().GetResult().StatusCode;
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

        var second = Deliver();
        Assert.Empty(second.Deliveries);
        Assert.Equal((99UL, 1), (second.PayStatInfo.TotalAmountCent, second.PayStatInfo.PayCount));
        Assert.Equal(1, payments.CountOrders(kAccount)["delivered"]);
    }

    [Fact]
    public void A_delivery_request_resent_after_a_lost_reply_or_asked_many_times_at_once_delivers_once()
    {
        payments.NotifyPaid(new TestStorePaidNotice { ThroughCargo = Pass(), ProductId = "com.solvane.gems.small", Tid = "t-2" });
        // The first reply is lost: the client sends the same request again and gets the reply the server kept.
        net.server.knobs.Next(ServerFault.DropReply());
        var resent = Deliver(retryCount: 2);
        Assert.Single(resent.Deliveries);
        int delivered = 0;
        Parallel.For(0, 8, _ => Interlocked.Add(ref delivered, payments.Deliver(kAccount).Deliveries.Count));
        Assert.Equal(0, delivered);
    }

    [Fact]
    public void Only_the_store_can_pay_an_order_and_only_for_the_product_it_sells()
    {
        string pass = Pass();
        var notice = new TestStorePaidNotice { ThroughCargo = pass, ProductId = "com.solvane.gems.small", Tid = "t-3" };
        Assert.Equal(HttpStatusCode.Forbidden, Notify(notice, secret: "not-the-shared-secret"));
        Assert.Equal(HttpStatusCode.Conflict, Notify(new TestStorePaidNotice { ThroughCargo = pass, ProductId = "com.solvane.gems.large", Tid = "t-4" }));
        Assert.Equal(HttpStatusCode.Conflict, Notify(new TestStorePaidNotice { ThroughCargo = "no-such-order", ProductId = "com.solvane.gems.small", Tid = "t-5" }));
        Assert.Empty(Deliver().Deliveries);
        Assert.Equal(1, payments.CountOrders(kAccount)["open"]);
        // A pass whose pay context names a product the charge does not sell is refused.
        var mismatch = net.Call(new MakeThroughCargoReq { ChargeId = 1, Type = ThroughCargoType.Payment, PayContext = Context("com.solvane.gems.large") });
        Assert.Equal(20_000_000 + PaymentErrorCodes.ProductMismatch, mismatch.errCode);
    }
}
