using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using EL;
using GameNet;
using Google.Protobuf;
using Solvane.Server;
using SolvaneMerge;

namespace Solvane.Net.Tests;

/// <summary>
/// A local game server on 127.0.0.1 port 0 and one client driven by a frame pump on the test's
/// thread: each frame calls <c>Update(dt)</c> and drains the client's own dispatcher. Frame time
/// is counted by the pump, so resend gaps are measured without wall-clock waits.
/// </summary>
public sealed class NetHarness : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "solvane-net-" + Guid.NewGuid().ToString("N"));

    public GameServer server { get; }
    public HttpGameClientMainThread client { get; }
    public ThreadDispatcher dispatcher { get; } = new(TimeProvider.System);
    public RecordingHandler http { get; }
    public List<NetworkErrorReport> reports { get; } = new();
    public List<long> retries { get; } = new();
    public double frameTime { get; private set; }
    public NetDesignValues? design { get; set; }

    /// <summary>The key of the test store of a harness made with one.</summary>
    public static readonly byte[] kTestStoreKey = "the-test-store-key-of-this-server"u8.ToArray();

    public NetHarness(string? urlRoot = null, string clientId = "", long maxReplyBytes = 8 * 1024 * 1024, TimeProvider? serverTime = null,
        bool testStore = false, SharedSettings? settings = null, Action<string>? serverLog = null)
    {
        server = GameServer.Start(new GameServerOptions
        {
            dataDir = mDir, time = serverTime ?? TimeProvider.System, recordRequests = true, testStoreKey = testStore ? kTestStoreKey : null,
            settings = settings, log = serverLog,
        });
        http = new RecordingHandler(() => frameTime);
        client = new HttpGameClientMainThread(new HttpGameClientEnvironment
        {
            dispatcher = dispatcher,
            // The client's clock is the server's: a request's send time must fall in the server's window.
            time = serverTime ?? TimeProvider.System,
            settings = new AppSettings { version = "1.2.3", versionCode = "45", updaterConfig = new() { channel = "desk" } },
            gameTimestampSeconds = () => 1_700_000_000,
            distinctId = () => "dist-7",
            clientId = () => clientId,
            designValues = () => design,
            tracker = new ListTracker(reports),
            handler = http,
            maxReplyBytes = maxReplyBytes,
        });
        client.InitWithConfig(new AppSettings.HttpClientConfig { urlRoot = urlRoot ?? server.url });
        client.SetErrorRetryCB(retries.Add);
    }

    /// <summary>A stored player of <paramref name="account"/> with a session of its own, not yet the client's.</summary>
    public (ulong uid, ServerSession session) Player(string account)
    {
        var p = server.store.AddPlayer(account, [1, 2, 3], 0);
        return (p.uid, server.IssueSession(account));
    }

    /// <summary>Stores an archive of <paramref name="account"/> whose player has reached <paramref name="level"/>.</summary>
    public void SetLevel(string account, int level)
    {
        var p = server.store.FindPlayer(account)!;
        server.store.SaveArchive(account, new GameNet.User { Uid = p.uid, PlayerBaseData = new Gamekitdata.PlayerBaseData { Level = level } }.ToByteArray(), 1);
    }

    /// <summary>Sends <paramref name="req"/> as <paramref name="who"/> and returns its reply; a refusal fails the test.</summary>
    public T As<T>((ulong uid, ServerSession session) who, IMessage req) where T : class, IMessage<T>, new()
    {
        client.SetSession(who.session.token, who.session.signKey);
        var resp = Call(req);
        Assert.True(resp.errCode == 0, $"{req.Descriptor.Name} refused: {resp.errCode} {resp.err}");
        return resp.GetBody<T>() ?? new T();
    }

    /// <summary>Sends <paramref name="req"/> as <paramref name="who"/> and returns its error code (0 when answered).</summary>
    public long Refused((ulong uid, ServerSession session) who, IMessage req)
    {
        client.SetSession(who.session.token, who.session.signKey);
        return Call(req).errCode;
    }

    /// <summary>Logs <paramref name="account"/> in without the login call: the client gets its token and signing key.</summary>
    public ServerSession SignIn(string account)
    {
        var session = server.IssueSession(account);
        client.SetSession(session.token, session.signKey);
        return session;
    }

    /// <summary>
    /// A port on loopback with nobody listening. The port stays bound (never listening) for the whole test run, so no
    /// other test's server can be given it: a freed port may be handed out again at once, and a call meant to fail
    /// would then reach a live server.
    /// </summary>
    public static string UnreachableRoot() => $"http://127.0.0.1:{((IPEndPoint)sUnreachable.LocalEndPoint!).Port}";

    static readonly Socket sUnreachable = BindWithoutListening();

    static Socket BindWithoutListening()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    /// <summary>Posts and pumps until the response arrives; fails the test on a hang (bounded).</summary>
    public NetResponse Call(IMessage msg, bool needToken = true, int retryCount = 0, float dt = 0.1f)
    {
        NetResponse? got = null;
        client.RequestPost(msg.Descriptor.FullName, needToken, r => got = r, msg, retryCount);
        Pump(() => got != null, dt);
        return got!;
    }

    /// <summary>Frames until <paramref name="done"/>; at most 60 s of wall time and 100,000 frames.</summary>
    public void Pump(Func<bool> done, float dt = 0.1f)
    {
        var wall = Stopwatch.StartNew();
        for (int frame = 0; frame < 100_000; frame++)
        {
            client.Update(dt);
            frameTime += dt;
            dispatcher.Execute();
            if (done()) return;
            if (client.head?.response is { isDone: false }) Thread.Sleep(1);
            if (wall.Elapsed > TimeSpan.FromSeconds(60)) break;
        }
        throw new TimeoutException("the client did not finish: a hang");
    }

    public void Dispose()
    {
        client.Close();
        server.Dispose();
        try { Directory.Delete(mDir, recursive: true); } catch (IOException) { }
    }

    sealed class ListTracker(List<NetworkErrorReport> list) : INetworkErrorTracker
    {
        public void TrackNetworkError(NetworkErrorReport report) => list.Add(report);
    }
}

/// <summary>Records every request the client hands to the network, with the frame time it went at.</summary>
public sealed class RecordingHandler(Func<double> clock) : DelegatingHandler(new SocketsHttpHandler())
{
    public readonly List<(double at, byte[] body, string contentType)> sends = new();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        double at = clock();
        var body = request.Content == null ? [] : await request.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
        lock (sends) sends.Add((at, body, request.Content?.Headers.ContentType?.ToString() ?? ""));
        return await base.SendAsync(request, ct).ConfigureAwait(false);
    }
}
