/*
 * Drives gift codes through the whole path: a signed-in client first asks for a pass, then
 * delivers a code, and the server answers with rewards or a refusal code. A successful delivery
 * spends the pass, so tests that deliver again take a new one first, unless the missing pass is
 * the point. The last two tests call the service directly, to race redemptions and to load a code
 * file. xUnit builds a new instance per test, so each starts with its own harness, a signed-in
 * player-1 and the code spring-24.
 */
using GameNet;
using Microsoft.Extensions.Logging;
using Solvane.Server;

namespace Solvane.Net.Tests;

/// <summary>Gift codes through the client and the local server: one redemption per player, whatever is resent.</summary>
public sealed class GiftCodeServerTests : IDisposable
{
    readonly NetHarness net = new();

    public GiftCodeServerTests()
    {
        net.SignIn("player-1");
        // Each pair is a reward id and its count. The ids are in ascending order here, and the
        // tests compare the delivered list in this same order.
        net.server.giftCodes.AddCode("spring-24", [(1, 20), (5, 100), (31, 10)]);
    }

    public void Dispose() => net.Dispose();

    NetResponse Pass() => net.Call(new MakeThroughCargoReq { Type = ThroughCargoType.Gift, PayContext = new PayContext() });

    NetResponse Deliver(string code, int retryCount = 0) => net.Call(new DeliverGiftCodeReq { GiftCode = code }, retryCount: retryCount);

    /// <summary>
    /// The client sees a server refusal shifted into the game error range, so refusal 1000 would
    /// arrive as 20,001,000.
    /// </summary>
    static long Refused(int code) => 20_000_000 + code;

    [Fact]
    public void A_code_pays_its_rewards_in_order_once_and_is_refused_the_second_time()
    {
        var pass = Pass();
        Assert.Equal(0, pass.errCode);
        Assert.Equal(GiftCodeService.kServerId, pass.GetBody<MakeThroughCargoResp>()!.ServerId);
        Assert.Equal(32, pass.GetBody<MakeThroughCargoResp>()!.ThroughCargo.Length);

        // Spaces around the code and its letter case do not matter: this matches the code added as
        // spring-24.
        var first = Deliver("  Spring-24 ");
        Assert.Equal(0, first.errCode);
        Assert.Equal([(1, 20), (5, 100), (31, 10)], first.GetBody<DeliverGiftCodeResp>()!.Rewards.Select(r => (r.Id, r.Count)));

        // The first delivery spent the pass. With a new one in hand, the refusal below can only
        // come from the earlier redemption.
        Pass();
        var second = Deliver("SPRING-24");
        Assert.Equal(Refused(GiftCodeErrorCodes.AlreadyRedeemed), second.errCode);
        Assert.Equal("this gift code has already been redeemed", second.err);
        Assert.True(net.server.giftCodes.HasRedeemed("player-1", "spring-24"));
    }

    [Fact]
    public void A_lost_reply_is_resent_and_answered_without_a_second_redemption()
    {
        Pass();
        // The server carries out the first delivery but its reply is lost, so the client sends the
        // call again. The server must recognise the resend and repeat the answer instead of
        // refusing it as already redeemed.
        net.server.knobs.Next(ServerFault.DropReply());
        var resp = Deliver("spring-24", retryCount: 2);
        Assert.Equal(0, resp.errCode);
        Assert.Equal(3, resp.GetBody<DeliverGiftCodeResp>()!.Rewards.Count);
        var delivers = net.server.requests.Where(r => r.message is DeliverGiftCodeReq).ToList();
        // Exactly two deliveries reach the server, the second marked as resent, although two
        // retries were allowed.
        Assert.Equal([false, true], delivers.Select(r => r.resent));
        // The pass is spent once: another redemption of another code needs a new one.
        net.server.giftCodes.AddCode("autumn", [(1, 1)]);
        Assert.Equal(Refused(GiftCodeErrorCodes.NoPass), Deliver("autumn").errCode);
    }

    [Fact]
    public void Another_player_redeems_the_same_code_and_passes_are_per_player()
    {
        Pass();
        Assert.Equal(0, Deliver("spring-24").errCode);
        net.SignIn("player-2");
        // Player-1's redemption does not block player-2; only the lack of a pass of their own
        // does, as the next two lines show.
        Assert.Equal(Refused(GiftCodeErrorCodes.NoPass), Deliver("spring-24").errCode);
        Pass();
        Assert.Equal(0, Deliver("spring-24").errCode);
    }

    [Theory]
    [InlineData("nope", GiftCodeErrorCodes.UnknownCode)]
    [InlineData("bad code; DROP TABLE gift_codes", GiftCodeErrorCodes.UnknownCode)]
    [InlineData("expired", GiftCodeErrorCodes.Expired)]
    public void Unknown_malformed_and_expired_codes_are_refused_and_keep_the_pass(string code, int refusal)
    {
        // The expiry is one second after the Unix epoch, so the code is long past its end on any
        // real clock.
        net.server.giftCodes.AddCode("expired", [(1, 1)], DateTimeOffset.FromUnixTimeSeconds(1));
        Pass();
        Assert.Equal(Refused(refusal), Deliver(code).errCode);
        // The refused attempt spent nothing: the pass still redeems a good code.
        Assert.Equal(0, Deliver("spring-24").errCode);
    }

    [Fact]
    public void The_empty_code_hands_out_undelivered_rewards_once()
    {
        net.server.giftCodes.QueueUndelivered("player-1", [(1, 5)]);
        net.server.giftCodes.QueueUndelivered("player-1", [(5, 50)]);
        net.server.giftCodes.QueueUndelivered("someone-else", [(1, 99)]);
        // No pass is taken here: the empty code needs none. Both queued batches come back in one
        // answer, in queue order, and the other player's batch stays out.
        var got = Deliver("");
        Assert.Equal([(1, 5), (5, 50)], got.GetBody<DeliverGiftCodeResp>()!.Rewards.Select(r => (r.Id, r.Count)));
        // Accepts either an answer with no rewards or one with no body at all.
        Assert.Empty(Deliver("").GetBody<DeliverGiftCodeResp>()?.Rewards ?? []);
    }

    [Fact]
    public void A_payment_pass_is_left_to_the_payment_orders()
    {
        var resp = net.Call(new MakeThroughCargoReq { Type = ThroughCargoType.Payment, ChargeId = 999 });
        Assert.Equal(Refused(PaymentErrorCodes.UnknownCharge), resp.errCode);
    }

    [Fact]
    public void Many_redemptions_at_once_pay_one()
    {
        var service = net.server.giftCodes;
        // Eight passes for eight deliveries, so no racer is refused merely for lacking one and the
        // single redemption is what decides.
        for (int i = 0; i < 8; i++) service.MakeThroughCargo("racer", new MakeThroughCargoReq { Type = ThroughCargoType.Gift });
        int paid = 0, refused = 0;
        Parallel.For(0, 8, _ =>
        {
            try { service.Deliver("racer", new DeliverGiftCodeReq { GiftCode = "spring-24" }); Interlocked.Increment(ref paid); }
            catch (CallRefusedException) { Interlocked.Increment(ref refused); }
        });
        // One paid and seven refused add up to the eight attempts, so none ended in another way.
        Assert.Equal((1, 7), (paid, refused));
    }

    [Fact]
    public void The_code_file_loads_good_lines_and_reports_bad_ones()
    {
        var file = Path.Combine(Path.GetTempPath(), "codes-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(file, ["# comment", "", "GOOD 1:2 5:3", "BAD 1:x", "ALSOBAD", "two words 1:1"]);
        var warnings = new List<string>();
        using var loggers = ServerLog.Lines(warnings.Add);
        var codes = new GiftCodeService(net.server.database, TimeProvider.System, loggers.CreateLogger<GiftCodeService>());
        try { Assert.Equal(1, codes.LoadCodes(file)); }
        finally { File.Delete(file); }
        Assert.Equal(3, warnings.Count);
        Assert.Contains(":4:", warnings[0]);
    }
}
