/*
 * Starts two game servers in this process on one PostgreSQL database and checks that what is
 * written through one holds on the other. InitializeAsync fills the server list that A and B
 * index, so a test body relies on it having run; xUnit makes a new instance, with its own folder
 * and clients, for each test. Races send one call to each server through Task.WhenAll and count
 * the outcomes, since either server may win. Post and Refusal build and read a signed request by
 * hand, for the one check that must repeat a request exactly.
 */
using System.Globalization;
using System.Net.Http.Headers;
using Google.Protobuf;
using netutils;
using Solvane.ServerLoad;

namespace Solvane.Server.Tests;

/// <summary>Several game servers on one PostgreSQL database answer as one server would.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ScaleOutTests : IAsyncLifetime
{
    readonly PostgresServerFixture mPostgres;
    readonly string mDir = Directory.CreateTempSubdirectory("solvane-scale-").FullName;
    /// <summary>
    /// Both servers get this key as testStoreKey, and the purchase test signs its paid notice with
    /// it; the two uses must stay the same key or the notice would not match.
    /// </summary>
    readonly byte[] mStoreKey = "a test store key of these tests"u8.ToArray();
    readonly HttpClient mHttp = new();
    /// <summary>
    /// Stays empty when the fixture gives a skip reason, so A and B can be read only after both
    /// servers have started.
    /// </summary>
    readonly List<GameServer> mServers = [];
    GameServer A => mServers[0];
    GameServer B => mServers[1];

    public ScaleOutTests(PostgresServerFixture postgres) => mPostgres = postgres;

    public async Task InitializeAsync()
    {
        // Without PostgreSQL there is no database to ask for; DisposeAsync then finds no server to
        // stop and only clears the folder.
        if (PostgresServerFixture.skipReason != null) return;
        // Asked for once, outside the loop, so that both servers get the same address; the tests
        // rest on that sharing.
        string address = mPostgres.NewDatabase();
        // Each server opens the database on its own, in a data folder of its own, as separate processes would.
        for (int i = 0; i < 2; i++)
            mServers.Add(await GameServer.StartAsync(new GameServerOptions
            {
                dataDir = Path.Combine(mDir, $"server{i}"), storeAddress = address, testStoreKey = mStoreKey, log = _ => { },
            }));
    }

    public async Task DisposeAsync()
    {
        // The servers stop before the folder goes, because their data folders lie inside it. A
        // folder that still cannot be deleted does not fail the test.
        foreach (var s in mServers) await s.DisposeAsync();
        mHttp.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    [PostgresFact]
    public async Task A_gift_code_redeemed_from_two_servers_at_once_is_redeemed_exactly_once()
    {
        var onA = new PlayerClient(mHttp, A.url, "racer", "device-secret-of-the-racer");
        await onA.LogIn(default);
        // B is reached with the session of the first login. A second login of the account would
        // end that session, as the last test shows, and leave only one client able to race.
        var onB = onA.SameSessionOn(B.url);
        for (int round = 0; round < 12; round++)
        {
            // Each round needs a code of its own: the account has already redeemed those of
            // earlier rounds.
            string code = $"RACE-{round}";
            // Added through A only, so B can honour it only by way of the shared database.
            A.giftCodes.AddCode(code, [(1, 10 + round)]);
            var gift = new GameNet.MakeThroughCargoReq { Type = GameNet.ThroughCargoType.Gift };
            // One pass is opened through each server before the race, so neither call can lose for
            // want of a pass.
            await onA.Call<GameNet.MakeThroughCargoResp>(gift);
            await onB.Call<GameNet.MakeThroughCargoResp>(gift);

            var redeem = new GameNet.DeliverGiftCodeReq { GiftCode = code };
            var outcomes = await Task.WhenAll(Redeem(onA, redeem), Redeem(onB, redeem));

            // With two outcomes, one success and one refusal account for both, whichever server
            // came first.
            Assert.Single(outcomes, o => o == 0);
            Assert.Single(outcomes, o => o == GiftCodeErrorCodes.AlreadyRedeemed);
        }
        // Twelve rounds with one winner each make 12 redemptions. Two passes a round make 24, of
        // which the winners used 12, leaving the 12 unused ones counted next.
        Assert.Equal(12L, A.database.Read(db => Sql.Long(db, null, "SELECT COUNT(*) FROM gift_redemptions WHERE account = 'racer';")));
        // The losing call spent nothing: its pass is still there for the next code.
        Assert.Equal(12L, A.database.Read(db => Sql.Long(db, null, "SELECT COUNT(*) FROM gift_passes WHERE account = 'racer' AND used = 0;")));

        // Turns a call into a number the race can count: 0 for a success, else the refusal's code.
        // Only CallFailedException is caught, so a broken connection or a wrong number of rewards
        // still fails the test.
        static async Task<int> Redeem(PlayerClient client, GameNet.DeliverGiftCodeReq req)
        {
            try
            {
                var got = await client.Call<GameNet.DeliverGiftCodeResp>(req);
                Assert.Single(got.Rewards);
                return 0;
            }
            catch (CallFailedException e) { return e.code; }
        }
    }

    [PostgresFact]
    public async Task Paid_notices_and_queued_rewards_raced_on_two_servers_count_once()
    {
        foreach (var s in mServers) s.payments.AddCharge(new PaymentService.Charge(1, "gems.small", 199, "EUR", 1, false, [(5, 100)]));
        var context = new GameNet.PayContext { ProductId = "gems.small" };
        // Orders are opened through A alone, so a notice told to B concerns an order B did not
        // open itself.
        string Order() => A.payments.MakeThroughCargo("ann", new GameNet.MakeThroughCargoReq { ChargeId = 1, Type = GameNet.ThroughCargoType.Payment, PayContext = context }).ThroughCargo;
        for (int round = 0; round < 10; round++)
        {
            // One order, two payments told at once: it is paid once.
            string order = Order();
            // NotifyPaid returns its result directly, without a task. Task.Run lets the two calls
            // overlap; called in place, the first would end before the second began.
            var one = await Task.WhenAll(
                Task.Run(() => A.payments.NotifyPaid(new GameNet.TestStorePaidNotice { ThroughCargo = order, ProductId = "gems.small", Tid = $"a-{round}" })),
                Task.Run(() => B.payments.NotifyPaid(new GameNet.TestStorePaidNotice { ThroughCargo = order, ProductId = "gems.small", Tid = $"b-{round}" })));
            // Sorting the results makes the winner irrelevant. This is the LINQ Order on the
            // array, not the local function Order above, and it relies on Paid sorting before
            // OtherPayment.
            Assert.Equal([PaymentService.NoticeResult.Paid, PaymentService.NoticeResult.OtherPayment], one.Order());

            // One payment told for two orders at once: it pays one of them.
            string x = Order(), y = Order();
            // Both notices carry the same Tid, such as "same-3" in round 3, but name different
            // orders; the order that loses stays unpaid.
            var two = await Task.WhenAll(
                Task.Run(() => A.payments.NotifyPaid(new GameNet.TestStorePaidNotice { ThroughCargo = x, ProductId = "gems.small", Tid = $"same-{round}" })),
                Task.Run(() => B.payments.NotifyPaid(new GameNet.TestStorePaidNotice { ThroughCargo = y, ProductId = "gems.small", Tid = $"same-{round}" })));
            Assert.Equal([PaymentService.NoticeResult.Paid, PaymentService.NoticeResult.OtherPayment], two.Order());

            // Rewards queued for a player are handed to one of two calls at once.
            A.giftCodes.QueueUndelivered("ann", [(2, 1), (3, 1)]);
            var empty = new GameNet.DeliverGiftCodeReq { GiftCode = "" };
            var taken = await Task.WhenAll(Task.Run(() => A.giftCodes.Deliver("ann", empty)), Task.Run(() => B.giftCodes.Deliver("ann", empty)));
            // Two rewards were queued, so the sum over both calls must be 2: a sum of 4 would mean
            // both calls got them, and 0 that they were lost.
            Assert.Equal(2, taken.Sum(t => t.Rewards.Count));
        }
        // Each round opens three orders and pays two, the raced one and one of x and y, so ten
        // rounds leave 20. Nothing was confirmed on the way, so all of them are still handed out.
        Assert.Equal(20, A.payments.Deliver("ann").Deliveries.Count);
    }

    [PostgresFact]
    public async Task A_session_a_replay_a_purchase_and_a_ranking_hold_across_the_servers()
    {
        var onA = new PlayerClient(mHttp, A.url, "ann", "device-secret-of-ann");
        await onA.LogIn(default);
        var onB = onA.SameSessionOn(B.url);

        // The session one server issued is good on the other.
        await onB.Call<GameNet.HeartbeatResp>(new GameNet.HeartbeatReq());

        // The very same request, taken by one server, is a replay on the other.
        var session = A.store.FindSession(TokenOf(A, "ann"))!.Value;
        string token = TokenOf(A, "ann");
        // With sendMs null, Post takes the current time and hands it back beside the reply, ready
        // for the repeat.
        var (first, sign) = await Post(A, token, session.signKey, new GameNet.HeartbeatReq(), seq: 50, pass: "p1", sendMs: null);
        Assert.Equal(0, Refusal(first));
        // The first send time is used again because it is part of what is signed; with a new time
        // this would be a different request and not a replay.
        var (again, _) = await Post(B, token, session.signKey, new GameNet.HeartbeatReq(), seq: 50, pass: "p1", sendMs: first.sendMs);
        Assert.Equal(ServerErrorCodes.Replayed, Refusal(again));

        // An order opened on one server, paid on the other, is handed out by either until confirmed on one.
        A.payments.AddCharge(new PaymentService.Charge(1, "gems.small", 199, "EUR", 1, false, [(5, 100)]));
        B.payments.AddCharge(new PaymentService.Charge(1, "gems.small", 199, "EUR", 1, false, [(5, 100)]));
        var context = new GameNet.PayContext { ProductId = "gems.small" };
        var order = await onA.Call<GameNet.MakeThroughCargoResp>(new GameNet.MakeThroughCargoReq { ChargeId = 1, Type = GameNet.ThroughCargoType.Payment, PayContext = context });
        Assert.True(await onB.NotifyPaid(mStoreKey, order.ThroughCargo, "gems.small", default));
        Assert.Equal([order.ThroughCargo], (await onA.Call<GameNet.DeliverCargoResp>(new GameNet.DeliverCargoReq())).Deliveries.Select(d => d.Detail.ThroughCargo));
        Assert.Equal([order.ThroughCargo], (await onB.Call<GameNet.DeliverCargoResp>(new GameNet.DeliverCargoReq())).Deliveries.Select(d => d.Detail.ThroughCargo));
        // Handing out an order does not remove it, as the two reads above show; the confirmation
        // sent to B is what empties the list A answers with.
        await onB.Call<GameNet.DeliverCargoResp>(new GameNet.DeliverCargoReq { Confirm = { order.ThroughCargo } });
        Assert.Empty((await onA.Call<GameNet.DeliverCargoResp>(new GameNet.DeliverCargoReq())).Deliveries);

        // Scores handed in on either server place the players the same on both.
        var bob = new PlayerClient(mHttp, B.url, "bob", "device-secret-of-bob");
        await bob.LogIn(default);
        A.social.SetScore(4, onA.uid, 30);
        B.social.SetScore(4, bob.uid, 40);
        var rankingA = await onA.Call<GameNet.RankingInfoResp>(new GameNet.GetRankingInfoReq { ActivityId = 4 });
        var rankingB = await onB.Call<GameNet.RankingInfoResp>(new GameNet.GetRankingInfoReq { ActivityId = 4 });
        // Bob's 40, set through B, beats Ann's 30, set through A, so A must count both scores to
        // place him first.
        Assert.Equal([(bob.uid, 1UL), (onA.uid, 2UL)], rankingA.Players.Select(p => (p.Player.Uid, p.RankingOrder)));
        Assert.Equal(rankingA.Players.Select(p => (p.Player.Uid, p.Score, p.RankingOrder)), rankingB.Players.Select(p => (p.Player.Uid, p.Score, p.RankingOrder)));

        // A new login through one server ends the session on the other: it answers "logged in elsewhere".
        var otherDevice = new PlayerClient(mHttp, B.url, "ann", "device-secret-of-ann");
        // This stays at the end of the test, because it ends the session that onA and onB share.
        await otherDevice.LogIn(default);
        Assert.Equal(ServerErrorCodes.KickedOff, (await Assert.ThrowsAsync<CallFailedException>(() => onA.Call<GameNet.HeartbeatResp>(new GameNet.HeartbeatReq()))).code);
    }

    /// <summary>
    /// Reads the token from the database, so the account must have logged in first. The query sets
    /// no order, so it suits an account with a single token row.
    /// </summary>
    static string TokenOf(GameServer server, string account) =>
        server.database.Read(db => (string)Sql.Scalar(db, null, "SELECT token FROM tokens WHERE account = @a;", ("@a", account))!);

    /// <summary>
    /// Sends one message in a hand-built envelope, so the caller picks the sequence number, pass
    /// and send time. The HTTP status is not checked: the body is parsed as a packet either way,
    /// and Refusal tells a refusal from an answer.
    /// </summary>
    async Task<((RawPacket reply, long sendMs) result, string sign)> Post(GameServer server, string token, string signKey, IMessage msg, int seq, string pass, long? sendMs)
    {
        byte[] envelope = new RawPacket
        {
            Version = 1, SequenceID = seq,
            RawAny = { new RawAny { Uri = msg.Descriptor.FullName, Raw = msg.ToByteString(), PassThrough = pass } },
        }.ToByteArray();
        string path = GameServer.kTokenPrefix + msg.Descriptor.FullName;
        long ms = sendMs ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using var req = new HttpRequestMessage(HttpMethod.Post, server.url + path) { Content = new ByteArrayContent(envelope) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-protobuf");
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // The signature covers the path, token, time and envelope bytes, so the very values sent
        // must be the ones signed; that is why each is computed once above and reused.
        string sign = RequestSigning.SignRequest(signKey, path, token, ms, envelope);
        req.Headers.Add(RequestSigning.kSendTimeHeader, ms.ToString(CultureInfo.InvariantCulture));
        req.Headers.Add(RequestSigning.kSignHeader, sign);
        using var resp = await mHttp.SendAsync(req);
        return ((RawPacket.Parser.ParseFrom(await resp.Content.ReadAsByteArrayAsync()), ms), sign);
    }

    /// <summary>
    /// Gives the code of an error reply, or 0 when the first entry is something else or there is no
    /// entry; 0 therefore means only that no error was told.
    /// </summary>
    static int Refusal((RawPacket reply, long sendMs) r) =>
        r.reply.RawAny.Count > 0 && r.reply.RawAny[0].Uri == "netutils.ErrorResponse" ? ErrorResponse.Parser.ParseFrom(r.reply.RawAny[0].Raw).Code : 0;
}
