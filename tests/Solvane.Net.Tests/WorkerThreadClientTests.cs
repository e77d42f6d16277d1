/*
 * Drives HttpGameClient against the harness's server and checks what reaches the server, which
 * codes come back and what is reported as a network error. Make wires a client to the harness
 * dispatcher and the shared report list; Post sends messages and runs that dispatcher until the
 * answers are in. A test sets a session, queues any server fault, posts, and only then reads the
 * recorded requests or reports. xUnit builds a new instance per test case, so sequence numbers,
 * thread counts and reports start fresh.
 */
using System.Diagnostics;
using EL;
using GameNet;
using Google.Protobuf;
using Solvane.Server;
using SolvaneMerge;

namespace Solvane.Net.Tests;

/// <summary>The older client that sends from a worker thread: no signing, no pass-through, no resend.</summary>
public sealed class WorkerThreadClientTests : IDisposable
{
    readonly NetHarness net = new();
    /// <summary>
    /// Each client from Make reports into this list, so a test that builds its own client still
    /// finds its reports here.
    /// </summary>
    readonly List<NetworkErrorReport> mReports = [];
    readonly HttpGameClient client;

    public WorkerThreadClientTests()
    {
        client = Make(net.server.url);
    }

    HttpGameClient Make(string root)
    {
        var c = new HttpGameClient(new HttpGameClientEnvironment
        {
            dispatcher = net.dispatcher,
            settings = new AppSettings { version = "1.2.3", versionCode = "45", updaterConfig = new() { channel = "desk" } },
            distinctId = () => "dist-7",
            tracker = new Tracker(mReports),
        });
        c.InitWithConfig(new AppSettings.HttpClientConfig { urlRoot = root, timeout = 5_000 });
        return c;
    }

    sealed class Tracker(List<NetworkErrorReport> list) : INetworkErrorTracker
    {
        public void TrackNetworkError(NetworkErrorReport report) => list.Add(report);
    }

    public void Dispose()
    {
        // The client goes first because it still holds the harness's dispatcher and server
        // address.
        client.Dispose();
        net.Dispose();
    }

    /// <summary>
    /// Queues the messages in argument order before running the dispatcher, so several can be
    /// waiting in the client at once. Answers are gathered in the order their callbacks run. After
    /// 30 seconds the loop gives up and the count check fails, so a lost answer ends the test
    /// instead of hanging it.
    /// </summary>
    List<NetResponse> Post(HttpGameClient c, params IMessage[] msgs)
    {
        var got = new List<NetResponse>();
        foreach (var m in msgs) c.RequestPost(m.Descriptor.FullName, true, got.Add, m, 5);
        var wall = Stopwatch.StartNew();
        while (got.Count < msgs.Length && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            net.dispatcher.Execute();
            Thread.Sleep(1);
        }
        Assert.Equal(msgs.Length, got.Count);
        return got;
    }

    [Fact]
    public void Two_requests_posted_together_go_in_order_from_one_thread_signed_and_without_pass_through()
    {
        var session = net.server.IssueSession("p");
        client.SetSession(session.token, session.signKey);
        // The first answer is held back a moment, so the worker is still busy with it when the second is
        // queued (a worker that found the queue empty in between would end, and a second one would start).
        net.server.knobs.Next(ServerFault.Delay(TimeSpan.FromMilliseconds(300)));
        var got = Post(client, new HeartbeatReq(), new LoadHistoryDataReq { Version = "7" });

        Assert.All(got, r => Assert.Equal(0, r.errCode));
        Assert.Equal(1, client.threadsStarted);
        var seen = net.server.requests;
        Assert.Equal(["msg.HeartbeatReq", "msg.LoadHistoryDataReq"], seen.Select(r => r.envelope!.RawAny[0].Uri));
        // Numbering begins at 1 for a new client and rises by one per request.
        Assert.Equal([1, 2], seen.Select(r => r.envelope!.SequenceID));
        Assert.All(seen, r =>
        {
            Assert.True(r.signed && r.signatureValid);
            Assert.Equal("", r.envelope!.RawAny[0].PassThrough);
            Assert.Equal("45", r.headers["TMP_BUILD_VERSION"]);
            Assert.Equal("application/x-protobuf", r.headers["Content-Type"]);
            Assert.Equal("true", r.headers["using-kestrum-raw-packet"]);
        });

        // Idle again (the worker ends once it finds the queue empty): the next request starts a new worker.
        Assert.True(SpinWait.SpinUntil(() => !client.isBusy, TimeSpan.FromSeconds(10)));
        Post(client, new HeartbeatReq());
        // threadsStarted is a running total: one worker for the first pair, plus one for this
        // request.
        Assert.Equal(2, client.threadsStarted);
    }

    [Theory]
    [InlineData(ServerErrorCodes.InvalidParameter)]
    [InlineData(1)]
    [InlineData(ServerErrorCodes.UserDataInvalid)]
    public void Every_refusal_is_reported_as_a_logic_error(int code)
    {
        var session = net.server.IssueSession("p");
        client.SetSession(session.token, session.signKey);
        net.server.knobs.Next(new ServerFault(FaultKind.ErrorCode) { code = code });
        var resp = Post(client, new HeartbeatReq()).Single();

        // The client's code is the server's code plus 20,000,000, so a server code of 1 arrives as
        // 20,000,001.
        Assert.Equal(20_000_000 + code, resp.errCode);
        var report = Assert.Single(mReports);
        Assert.Equal(NetworkErrorType.network_logic, report.type);
        Assert.EndsWith("logic error: EmptyResponse", report.message);
    }

    [Fact]
    public void An_unreachable_server_is_a_connect_failure_without_a_resend()
    {
        using var c = Make(NetHarness.UnreachableRoot());
        c.SetSession("t", "k");
        var resp = Post(c, new HeartbeatReq()).Single();
        Assert.Equal(10_010_002, resp.errCode);
        Assert.Equal("no connection", resp.err);
        Assert.Equal(NetworkErrorType.network_send, Assert.Single(mReports).type);
    }
}
