using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Sockets;
using GameNet;
using Kvrn;
using Kvrn.Proto;
using Npgsql;
using Solvane.ServerLoad;

namespace Solvane.Server.Tests;

/// <summary>
/// Three network namespaces of the test's own on one bridge, each a host with its own address: made with ip netns and
/// veth pairs, and removed again. Needs root and iproute2; <see cref="skipReason"/> says why it cannot be made here.
/// </summary>
public sealed class BridgedHosts : IDisposable
{
    static readonly string? sIp = new[] { "/usr/sbin/ip", "/sbin/ip", "/usr/bin/ip", "/bin/ip" }.FirstOrDefault(File.Exists);
    static readonly Lazy<string?> sSkip = new(Probe);

    /// <summary>Why namespaces cannot be made here, or null when they can.</summary>
    public static string? skipReason => sSkip.Value;

    readonly string mTag = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(3));
    readonly List<string> mNamespaces = [];
    string? mBridge;

    /// <summary>The bridge's own address (this process's side), and the hosts' addresses.</summary>
    public string hostAddress { get; }
    public IReadOnlyList<string> addresses { get; }
    /// <summary>The subnet of the bridge, as CIDR.</summary>
    public string subnet { get; }
    /// <summary>The namespace of host i.</summary>
    public IReadOnlyList<string> namespaces => mNamespaces;

    public BridgedHosts(int count)
    {
        var r = Random.Shared;
        string net = $"10.{200 + r.Next(50)}.{r.Next(250)}";
        subnet = net + ".0/24";
        hostAddress = net + ".1";
        addresses = Enumerable.Range(2, count).Select(i => $"{net}.{i}").ToArray();
        try
        {
            mBridge = "svb" + mTag;
            Ip("link", "add", mBridge, "type", "bridge");
            Ip("addr", "add", hostAddress + "/24", "dev", mBridge);
            Ip("link", "set", mBridge, "up");
            for (int i = 0; i < count; i++)
            {
                string ns = $"solvane-{mTag}-{i}", outside = $"svh{mTag}{i}", inside = $"svn{mTag}{i}";
                Ip("netns", "add", ns);
                mNamespaces.Add(ns);
                Ip("link", "add", outside, "type", "veth", "peer", "name", inside);
                Ip("link", "set", inside, "netns", ns);
                Ip("link", "set", outside, "master", mBridge, "up");
                Ip("-n", ns, "addr", "add", addresses[i] + "/24", "dev", inside);
                Ip("-n", ns, "link", "set", inside, "up");
                Ip("-n", ns, "link", "set", "lo", "up");
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The command that runs a program on host <paramref name="i"/>.</summary>
    public string[] On(int i) => [sIp!, "netns", "exec", mNamespaces[i]];

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "network namespaces are Linux's: the three-server test is skipped";
        if (Environment.UserName != "root") return "making network namespaces needs root (this runs as " + Environment.UserName + "): the three-server test is skipped";
        if (sIp == null) return "iproute2's ip is not installed (apt-get install iproute2): the three-server test is skipped";
        if (PostgresServerFixture.skipReason is { } pg) return pg;
        string probe = "solvane-probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            Ip("netns", "add", probe);
            Ip("netns", "del", probe);
            return null;
        }
        catch (InvalidOperationException e)
        {
            return "network namespaces cannot be made here (" + e.Message.Trim() + "): the three-server test is skipped";
        }
    }

    static void Ip(params string[] args)
    {
        var info = new ProcessStartInfo(sIp!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string error = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ip {string.Join(' ', args)}: {error}");
    }

    public void Dispose()
    {
        // A namespace takes its end of the veth pair with it, and the other end goes too.
        foreach (var ns in mNamespaces)
            try { Ip("netns", "del", ns); } catch (InvalidOperationException) { }
        mNamespaces.Clear();
        if (mBridge != null)
            try { Ip("link", "del", mBridge); } catch (InvalidOperationException) { }
        mBridge = null;
    }
}

/// <summary>A test that needs network namespaces: skipped, with the reason, where they cannot be made.</summary>
public sealed class NamespaceFactAttribute : FactAttribute
{
    /// <summary>Set (to 1) where the three-server test must run, as in CI: there a reason to skip fails it instead.</summary>
    public const string kRequired = "SOLVANE_THREESERVERS_REQUIRED";

    public NamespaceFactAttribute()
    {
        if (BridgedHosts.skipReason is not { } reason) return;
        if (Environment.GetEnvironmentVariable(kRequired) == "1") Skip = null;
        else Skip = reason;
    }
}

/// <summary>
/// Three standalone servers, each a process on a host of its own (a network namespace on one bridge), and one
/// PostgreSQL they share, reached over the bridge; players reach the servers at their own addresses.
/// </summary>
public sealed class ThreeServers : IDisposable
{
    public readonly byte[] storeKey = "a test store key of the three servers"u8.ToArray();
    readonly string mDir = Directory.CreateTempSubdirectory("solvane-three-").FullName;
    public readonly BridgedHosts? hosts;
    public readonly PostgresServerFixture? postgres;
    public readonly List<ServerProcess> servers = [];
    /// <summary>The shared database as this process reaches it.</summary>
    public readonly string database = "";

    public ThreeServers()
    {
        if (BridgedHosts.skipReason is { } reason)
        {
            if (Environment.GetEnvironmentVariable(NamespaceFactAttribute.kRequired) == "1")
                throw new InvalidOperationException("the three-server test must run here (" + NamespaceFactAttribute.kRequired + "=1), but " + reason);
            return;
        }
        try
        {
            hosts = new BridgedHosts(3);
            postgres = PostgresServerFixture.AlsoOn(hosts.hostAddress, hosts.subnet);
            database = postgres.NewDatabase();
            string shared = PostgresServerFixture.OnHost(database, hosts.hostAddress);
            for (int i = 0; i < 3; i++)
                servers.Add(ServerProcess.Start(Path.Combine(mDir, $"server{i}"), storeKey, shared, listen: hosts.addresses[i] + ":0", launcher: hosts.On(i)));
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        foreach (var s in servers) s.Dispose();
        postgres?.Dispose();
        hosts?.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }
}

/// <summary>
/// The game server as one service on three machines: pushes reach a player on whichever server holds the player's
/// connection, login limits count across the servers, an upload slot opened on one is filled through another, and a
/// server killed outright loses nothing its players were told was saved. The third server is the one killed; the
/// other tests use the first two.
/// </summary>
public sealed class ThreeServerTests(ThreeServers three) : IClassFixture<ThreeServers>, IDisposable
{
    static readonly TimeSpan kPatience = TimeSpan.FromSeconds(20);
    readonly HttpClient mHttp = new() { Timeout = kPatience };

    string Url(int i) => three.servers[i].url;

    public void Dispose() => mHttp.Dispose();

    async Task<PlayerClient> Player(string account, int server)
    {
        var p = new PlayerClient(mHttp, Url(server), account, "device-secret-of-" + account);
        await p.LogIn(default);
        await p.Call<LoginResp>(new LoginReq());
        return p;
    }

    [NamespaceFact]
    public void Each_server_listens_on_its_own_hosts_address()
    {
        for (int i = 0; i < 3; i++) Assert.StartsWith($"http://{three.hosts!.addresses[i]}:", Url(i));
    }

    [NamespaceFact]
    public async Task A_push_sent_through_one_server_reaches_a_player_connected_to_another()
    {
        var ann = await Player("push-ann", 0);
        var bob = await Player("push-bob", 1);
        var token = await ann.Call<RTMTokenResp>(new RTMTokenReq());
        Assert.StartsWith(three.hosts!.addresses[0] + ":", token.Endpoint);
        using var gate = await GateClient.LogIn(token, ann.uid);

        await bob.Call<AddFriendResp>(new AddFriendReq { Uid = ann.uid });
        var push = await gate.NextPush();
        Assert.Equal((byte)Notify.FriendRequest, push.Get<byte>("mtype", 0));
        Assert.Equal((long)ann.uid, push.Get<long>("to", 0));
    }

    [NamespaceFact]
    public async Task A_messaging_token_from_one_server_lets_its_player_into_another_servers_gate()
    {
        var ann = await Player("gate-ann", 0);
        var bob = await Player("gate-bob", 1);
        var token = await ann.Call<RTMTokenResp>(new RTMTokenReq());
        // A balancer in front of the gates sends ann's connection to the second server.
        string secondGate = (await bob.Call<RTMTokenResp>(new RTMTokenReq())).Endpoint;
        Assert.NotEqual(token.Endpoint, secondGate);
        var elsewhere = token.Clone();
        elsewhere.Endpoint = secondGate;
        using var gate = await GateClient.LogIn(elsewhere, ann.uid);

        await bob.Call<AddFriendResp>(new AddFriendReq { Uid = ann.uid });
        var push = await gate.NextPush();
        Assert.Equal((byte)Notify.FriendRequest, push.Get<byte>("mtype", 0));
    }

    [NamespaceFact]
    public async Task The_load_tool_plays_against_servers_on_several_hosts_through_servers()
    {
        string keyFile = Path.Combine(Path.GetTempPath(), "solvane-load-key-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(keyFile, three.storeKey);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        try
        {
            int exit = await LoadProgram.Main(["--servers", Url(0) + "," + Url(1), "--test-store-key-file", keyFile, "--players", "4", "--rounds", "1", "--seconds", "60"]);
            Assert.Equal(0, exit);
        }
        finally { File.Delete(keyFile); }
    }

    [NamespaceFact]
    public async Task Guesses_sent_at_once_to_two_servers_are_counted_one_after_another()
    {
        var owner = new PlayerClient(mHttp, Url(0), "race-owner", "the-owners-key") { deviceId = "owners-phone" };
        await owner.LogIn(default);
        var clock = Stopwatch.StartNew();
        var codes = await Task.WhenAll(Enumerable.Range(0, 100).Select(async i =>
        {
            var guess = new PlayerClient(mHttp, Url(i % 2), "race-owner", "guess-" + i);
            return (await Assert.ThrowsAsync<CallFailedException>(() => guess.LogIn(default))).code;
        }));
        // The free tries, and one more each time a wait (1 s, 2 s, 4 s, ..., counted in whole seconds of the clock, so
        // the first may end at the next tick) ran out while they were still arriving.
        int waitsOver = (int)Math.Floor(Math.Log2(clock.Elapsed.TotalSeconds + 1)) + 1;
        Assert.InRange(codes.Count(c => c == ServerErrorCodes.CheckZxidFailed), CallLimits.kFreeWrongKeys, CallLimits.kFreeWrongKeys + waitsOver);
        Assert.All(codes, c => Assert.Contains(c, new[] { ServerErrorCodes.CheckZxidFailed, (int)netutils.ErrorCode.RateLimit }));
        // The owner's device logged in before: its right key goes in at once.
        await new PlayerClient(mHttp, Url(1), "race-owner", "the-owners-key") { deviceId = "owners-phone" }.LogIn(default);
    }

    [NamespaceFact]
    public async Task Wrong_keys_sent_to_different_servers_count_together()
    {
        var owner = new PlayerClient(mHttp, Url(0), "limit-owner", "the-owners-key");
        await owner.LogIn(default);
        for (int i = 0; i < CallLimits.kFreeWrongKeys; i++)
        {
            var guess = new PlayerClient(mHttp, Url(i % 2), "limit-owner", "guess-" + i);
            Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Assert.ThrowsAsync<CallFailedException>(() => guess.LogIn(default))).code);
        }
        // Both servers now hold the next guess. The first wait is 1 s, counted in whole seconds of the clock, so on a
        // slow machine it may run out before a guess arrives: that guess counts as one more wrong key and the wait
        // doubles. One such guess per server is allowed, no more: counted per server, the server that saw fewer of
        // the guesses would let several more through before holding.
        foreach (int server in new[] { 0, 1 })
        {
            int code, through = 0;
            var held = new PlayerClient(mHttp, Url(server), "limit-owner", "one-more-guess");
            while ((code = (await Assert.ThrowsAsync<CallFailedException>(() => held.LogIn(default))).code) == ServerErrorCodes.CheckZxidFailed && ++through < 2) { }
            Assert.Equal((int)netutils.ErrorCode.RateLimit, code);
        }
    }

    [NamespaceFact]
    public async Task An_upload_slot_opened_on_one_server_is_filled_through_another_once()
    {
        var ann = await Player("upload-ann", 0);
        var slot = await ann.Call<GetPreSignedUrlResp>(new GetPreSignedUrlReq { Ext = "png", Bytes = 4 });
        Assert.StartsWith(Url(0) + UploadService.kRoute, slot.Url);
        string path = slot.Url[Url(0).Length..];
        Assert.Equal(200, await Put(Url(1) + path, [7, 8, 9, 10]));
        Assert.Equal(403, await Put(Url(0) + path, [7, 8, 9, 10]));
        Assert.Equal([7, 8, 9, 10], StoredUpload(slot.StoragePath));
    }

    [NamespaceFact]
    public async Task A_server_killed_outright_loses_nothing_its_players_were_told_was_saved()
    {
        var cid = await Player("kill-cid", 2);
        long synced = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var user = new User { Uid = cid.uid, LastSync = synced, PlayerBaseData = new Gamekitdata.PlayerBaseData { Name = "Cid", Level = 12 } };
        await cid.Call<StoreResp>(new StoreReq { User = user });
        var slot = await cid.Call<GetPreSignedUrlResp>(new GetPreSignedUrlReq { Ext = "jpg", Bytes = 3 });
        Assert.Equal(200, await Put(slot.Url, [1, 2, 3]));
        var context = new PayContext { ProductId = "com.solvane.gems.small", IapChannel = "teststore" };
        var order = await cid.Call<MakeThroughCargoResp>(new MakeThroughCargoReq { ChargeId = 1, Type = ThroughCargoType.Payment, PayContext = context });
        Assert.True(await cid.NotifyPaid(three.storeKey, order.ThroughCargo, context.ProductId, default));

        three.servers[2].Kill();

        var again = cid.SameSessionOn(Url(0));
        var login = await again.Call<LoginResp>(new LoginReq());
        Assert.Equal((synced, 12), (login.User.LastSync, login.User.PlayerBaseData.Level));
        Assert.Equal([order.ThroughCargo], (await again.Call<DeliverCargoResp>(new DeliverCargoReq())).Deliveries.Select(d => d.Detail.ThroughCargo));
        Assert.Equal([1, 2, 3], StoredUpload(slot.StoragePath));
    }

    async Task<int> Put(string url, byte[] bytes)
    {
        using var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        using var reply = await mHttp.PutAsync(url, content);
        return (int)reply.StatusCode;
    }

    byte[]? StoredUpload(string storage)
    {
        using var db = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(PostgresServerDatabase.ParseAddress(three.database).ConnectionString) { Pooling = false }.ConnectionString);
        db.Open();
        using var cmd = new NpgsqlCommand("SELECT content FROM uploads WHERE storage = @s;", db);
        cmd.Parameters.AddWithValue("@s", storage);
        return cmd.ExecuteScalar() as byte[];
    }

    /// <summary>A messaging connection to a server's gate, as the game's messaging client makes it.</summary>
    sealed class GateClient : IDisposable
    {
        readonly TcpClient mTcp;
        readonly NetworkStream mStream;
        readonly CancellationTokenSource mGuard = new(kPatience);

        GateClient(TcpClient tcp)
        {
            mTcp = tcp;
            mStream = tcp.GetStream();
        }

        public static async Task<GateClient> LogIn(RTMTokenResp token, ulong uid)
        {
            int colon = token.Endpoint.LastIndexOf(':');
            var tcp = new TcpClient();
            await tcp.ConnectAsync(token.Endpoint[..colon], int.Parse(token.Endpoint[(colon + 1)..], CultureInfo.InvariantCulture));
            var client = new GateClient(tcp);
            var auth = new Quest("auth");
            auth.Param("pid", token.Pid);
            auth.Param("uid", (long)uid);
            auth.Param("token", token.Token);
            await client.mStream.WriteAsync(auth.Raw(new SeqNumGenerator(TimeProvider.System)));
            var answer = Assert.IsType<Answer>(await StandardReceiver.ReadAsync(client.mStream, 1 << 20, client.mGuard.Token));
            Assert.True(answer.Get("ok", false));
            return client;
        }

        /// <summary>The next push the gate sends (its pings are passed over).</summary>
        public async Task<Quest> NextPush()
        {
            while (true)
            {
                var packet = await StandardReceiver.ReadAsync(mStream, 1 << 20, mGuard.Token) ?? throw new IOException("the gate closed the connection");
                if (packet is Quest { } q && q.Method() == "pushmsg") return q;
            }
        }

        public void Dispose()
        {
            mGuard.Dispose();
            mTcp.Dispose();
        }
    }
}
