using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Google.Protobuf;
using netutils;

namespace Solvane.Server.Tests;

/// <summary>
/// A server whose PostgreSQL database goes away (its traffic dropped, or the database stopped) and comes back: calls
/// are answered at once "temporarily unavailable" instead of waiting, the operator is told once, calls are answered
/// again as soon as the database is, and a call its client sent again while it waited runs once.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class DatabaseAwayTests(PostgresServerFixture postgres) : IAsyncLifetime
{
    readonly string mDir = Directory.CreateTempSubdirectory("solvane-away-").FullName;
    // Far longer than any answer the server should take: a call that hangs fails the test instead of passing late.
    readonly HttpClient mHttp = new() { Timeout = TimeSpan.FromSeconds(30) };
    readonly ConcurrentQueue<string> mLog = new();
    CutProxy mProxy = null!;
    GameServer mServer = null!;

    public async Task InitializeAsync()
    {
        // The relay runs in this process: its copying must not wait behind the server's calls blocked on a dead link
        // for the thread pool to grow (a server of its own has no relay on its thread pool).
        ThreadPool.SetMinThreads(Math.Max(100, Environment.ProcessorCount), 100);
        string address = postgres.NewDatabase();
        mProxy = new CutProxy(postgres.port);
        mServer = await GameServer.StartAsync(new GameServerOptions
        {
            dataDir = mDir, storeAddress = mProxy.Through(address), log = mLog.Enqueue, recordRequests = true,
        });
    }

    public async Task DisposeAsync()
    {
        mProxy?.Heal();
        if (mServer != null) await mServer.DisposeAsync();
        mProxy?.Dispose();
        mHttp.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    static long sSendMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>A call signed by <paramref name="s"/>, each with a send time of its own (a resend is signed anew).</summary>
    async Task<(HttpStatusCode status, byte[] body, HttpResponseMessage http)> Signed(ServerSession s, IMessage msg, int seq, string pass, CancellationToken ct = default)
    {
        byte[] envelope = new RawPacket
        {
            Version = 1, SequenceID = seq,
            RawAny = { new RawAny { Uri = msg.Descriptor.FullName, Raw = msg.ToByteString(), PassThrough = pass } },
        }.ToByteArray();
        string path = GameServer.kTokenPrefix + msg.Descriptor.FullName;
        long sendMs = Math.Max(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), Interlocked.Increment(ref sSendMs));
        var req = new HttpRequestMessage(HttpMethod.Post, mServer.url + path) { Content = new ByteArrayContent(envelope) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-protobuf");
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", s.token);
        req.Headers.Add(RequestSigning.kSendTimeHeader, sendMs.ToString(CultureInfo.InvariantCulture));
        req.Headers.Add(RequestSigning.kSignHeader, RequestSigning.SignRequest(s.signKey, path, s.token, sendMs, envelope));
        var resp = await mHttp.SendAsync(req, ct);
        return (resp.StatusCode, await resp.Content.ReadAsByteArrayAsync(ct), resp);
    }

    Task<(HttpStatusCode status, byte[] body, HttpResponseMessage http)> Heartbeat(ServerSession s, int seq, CancellationToken ct = default) =>
        Signed(s, new GameNet.HeartbeatReq(), seq, "beat-" + seq.ToString(CultureInfo.InvariantCulture), ct);

    static void AssertUnavailable((HttpStatusCode status, byte[] body, HttpResponseMessage http) r)
    {
        Assert.Equal(HttpStatusCode.ServiceUnavailable, r.status);
        Assert.Equal(TimeSpan.FromSeconds(DatabaseHealth.kRetryAfterSeconds), r.http.Headers.RetryAfter?.Delta);
        string why = System.Text.Encoding.UTF8.GetString(r.body);
        Assert.Contains("database", why);
        Assert.Contains("try again", why);
        Assert.DoesNotContain("127.0.0.1", why);
        Assert.DoesNotContain("Exception", why);
    }

    int Lines(string words) => mLog.Count(l => l.Contains(words, StringComparison.Ordinal));

    [PostgresTheory]
    [InlineData("traffic dropped")]
    [InlineData("database stopped")]
    public async Task Calls_while_the_database_is_away_are_answered_at_once_and_again_as_soon_as_it_is_back(string fault)
    {
        var ann = mServer.IssueSession("ann");
        // A warm pool: as many calls at once as it holds, a few times over, so the cut finds many connections open.
        int pool = PostgresServerDatabase.kDefaultPoolSize;
        for (int round = 0; round < 3; round++)
            Assert.All(await Task.WhenAll(Enumerable.Range(0, pool).Select(i => Heartbeat(ann, 1 + round * pool + i))),
                r => Assert.Equal(HttpStatusCode.OK, r.status));

        if (fault == "traffic dropped") mProxy.Cut();
        else mProxy.Down();
        // More calls at once than the pool has connections, many of them on connections already open: every one is
        // answered well within the game's own 30 s wait, not after a statement's time-out on a dead link.
        var cut = Stopwatch.StartNew();
        var first = await Task.WhenAll(Enumerable.Range(0, pool + 10).Select(async i =>
        {
            var r = await Heartbeat(ann, 100 + i);
            return (r, at: cut.Elapsed);
        }));
        Assert.All(first, f => AssertUnavailable(f.r));
        var slowest = first.Max(f => f.at);
        Assert.True(slowest < TimeSpan.FromSeconds(8), $"the first calls after the cut were answered within {slowest.TotalSeconds:0.0} s");
        // Once the server knows, a call waits for nothing.
        using (var soon = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
            AssertUnavailable(await Heartbeat(ann, 200, soon.Token));
        Assert.Equal(1, Lines("temporarily unavailable"));
        Assert.Equal(0, Lines("answers again"));

        mProxy.Heal();
        var back = Stopwatch.StartNew();
        HttpStatusCode status = HttpStatusCode.ServiceUnavailable;
        for (int seq = 300; status != HttpStatusCode.OK && back.Elapsed < TimeSpan.FromSeconds(15); seq++)
        {
            status = (await Heartbeat(ann, seq)).status;
            if (status != HttpStatusCode.OK) await Task.Delay(50);
        }
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(back.Elapsed < TimeSpan.FromSeconds(3), $"answered again {back.Elapsed.TotalSeconds:0.0} s after the database came back");
        Assert.Equal(1, Lines("answers again"));
        Assert.Equal(1, Lines("temporarily unavailable"));
    }

    [PostgresFact]
    public async Task A_friend_request_resent_while_the_database_was_slow_is_filed_and_pushed_once()
    {
        var annPlayer = mServer.store.AddPlayer("ann", [1], 0);
        var bob = mServer.store.AddPlayer("bob", [2], 0);
        var ann = mServer.IssueSession("ann");
        var ask = new GameNet.AddFriendReq { Uid = bob.uid };

        // The client sends, times out and sends the same request again (its sequence number and pass-through), each
        // try waiting on the database; then the database answers them all at once.
        mProxy.Cut();
        var tries = new List<Task<(HttpStatusCode status, byte[] body, HttpResponseMessage http)>>();
        for (int i = 0; i < 4; i++)
        {
            tries.Add(Signed(ann, ask, seq: 7, pass: "ask-bob"));
            await Task.Delay(150);
        }
        mProxy.Heal();
        var answers = await Task.WhenAll(tries);

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.status));
        Assert.All(answers, a => Assert.Equal(answers[0].body, a.body));
        Assert.Empty(RawPacket.Parser.ParseFrom(answers[0].body).RawAny);
        Assert.Single(mServer.gate.sent, p => p.uid == bob.uid && p.messageType == (byte)GameNet.Notify.FriendRequest);
        Assert.Equal(1L, mServer.database.Read(db => Sql.Long(db, null, "SELECT COUNT(*) FROM friend_requests WHERE from_uid = @f AND to_uid = @t;",
            ("@f", (long)annPlayer.uid), ("@t", (long)bob.uid))));
        // The call ran once; the other tries got its reply.
        Assert.Single(mServer.requests, r => r.path.EndsWith("msg.AddFriendReq", StringComparison.Ordinal) && !r.resent);
    }
}
