/*
 * Drives the backend client over real HTTP to a loopback peer whose routes each test scripts. The
 * constructor registers the host's answers, starts an app with only the managers the client needs,
 * and waits until it runs. A test then sets routes with Reply, sends a request, steps frames
 * through Wait until the callback is done, and examines both the client's state and what the peer
 * received. Login cookies, device ids, compression, error handling, the corrected clock and the
 * sandbox address are covered this way.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using EL;
using Microsoft.Extensions.Time.Testing;
using Solvane.Engine.Scene;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame.Tests;

/// <summary>The find game's backend client against a loopback peer that answers as the backend does.</summary>
public sealed class GameServerClientTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly LocalPeer peer = new();
    /// <summary>
    /// Filled by TracingAuth with the events the client reports, in order.
    /// </summary>
    readonly List<(string name, string json)> traces = [];
    readonly GameServer server;
    readonly ConfigManager config;
    /// <summary>
    /// Read when the host is asked, not when the handler is registered, so a test may still set it
    /// after the constructor has run.
    /// </summary>
    bool sandbox;
    /// <summary>What the host answers for its device id (null: it does not answer).</summary>
    string? hostDeviceId;

    sealed class TracingAuth(List<(string, string)> traces) : StubAuth
    {
        public override void TraceEvent(string eventName, string propertiesJson) => traces.Add((eventName, propertiesJson));
    }

    /// <summary>
    /// A fresh folder for each test, so a device id kept by one test cannot turn up in another.
    /// </summary>
    readonly string mDataPath = Directory.CreateTempSubdirectory().FullName;

    public GameServerClientTests()
    {
        // Registered before the app is created, so that the answers are there during start-up.
        // Request types not listed get no answer, which leaves the asker on its default.
        h.bridge.Register((type, _, resolve) =>
        {
            if (type == RT.RT_SESSION_KEY) resolve?.Invoke("merge-session-key");
            if (type == RT.RT_ENV_SANDBOX_CHECK) resolve?.Invoke(sandbox);
            if (type == RT.RT_DEVICE_ID && hostDeviceId != null) resolve?.Invoke(hostDeviceId);
        });
        // The resolver puts the tracing stub in place of a real sign-in, so traced events end up
        // in the list.
        h.services.Add(new AuthManagerResolver { Resolver = () => new TracingAuth(traces) });
        var app = h.Create(new FindGameOptions
        {
            backendUrl = peer.Url("/api"),
            dataPath = mDataPath,
            addManagers = root =>
            {
                new Node(nameof(HttpManager), root).AddComponent<HttpManager>();
                new Node(nameof(ConfigManager), root).AddComponent<ConfigManager>();
                new Node(nameof(AuthManager), root).AddComponent<AuthManager>();
                new Node(nameof(GameServer), root).AddComponent<GameServer>();
            },
        });
        // The services are fetched only after the managers have started.
        h.StepUntil(() => app.isRunning, what: "the managers' start");
        server = app.services.Get<GameServer>();
        config = app.services.Get<ConfigManager>();
    }

    public void Dispose()
    {
        peer.Dispose();
        h.Dispose();
    }

    /// <summary>Answers <paramref name="path"/> with the JSON, compressed when the path is a compressed route, with a cookie when given.</summary>
    void Reply(string path, string json, string? setCookie = null) => peer.Route(path, async ctx =>
    {
        var body = Encoding.UTF8.GetBytes(json);
        // Compressed routes are recognised by their trailing 2, so a plain route must not end in
        // that digit.
        if (path.EndsWith('2'))
        {
            using var output = new MemoryStream();
            // The compressor has to be disposed before the buffer is read, since that writes the
            // end of the zlib data; leaveOpen keeps the buffer usable after it.
            using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true)) z.Write(body);
            body = output.ToArray();
        }
        if (setCookie != null) ctx.Response.Headers.Add("Set-Cookie", setCookie);
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body);
        ctx.Response.Close();
    });

    /// <summary>
    /// Steps the host until the callback is done, whether it succeeded or failed, so each test must
    /// check the outcome itself.
    /// </summary>
    GameSvrCallback Wait(GameSvrCallback waiter)
    {
        h.StepUntilReal(() => waiter.IsDone, what: "the reply");
        return waiter;
    }

    /// <summary>
    /// Works for uncompressed requests only, as a zlib body is not JSON.
    /// </summary>
    static JsonObject Body(LocalPeer.Request r) => (JsonObject)JsonNode.Parse(r.body)!;

    /// <summary>
    /// Takes the latest match, because several tests send to the same path more than once. The list
    /// is locked since the peer may be recording a request meanwhile.
    /// </summary>
    LocalPeer.Request Last(string path) { lock (peer.requests) return peer.requests.Last(r => r.path == path); }

    [Fact]
    public void A_login_sends_the_hosts_session_key_and_later_requests_carry_its_cookie()
    {
        Reply("/api/login", """{"msgId":"LoginResp","errorId":"0","svrTime":5,"dataVersion":"dev-1"}""", "fgsid=abc; Path=/findgame; HttpOnly");
        var login = Wait(server.Login());
        Assert.True(login.Success);
        Assert.True(server.IsLogin);
        var sent = Body(Last("/api/login"));
        Assert.Equal("LoginReq", sent["msgId"]!.GetValue<string>());
        Assert.Equal("merge-session-key", sent["sessionKey"]!.GetValue<string>());
        Assert.Equal("application/x-www-form-urlencoded", Last("/api/login").headers["Content-Type"]);
        // The first login has no session yet, so it goes out without a cookie.
        Assert.False(Last("/api/login").headers.ContainsKey("Cookie"));
        // A login reply never sets the backend's time.
        Assert.Equal(0, server.SvrTime);

        Reply("/api/load", """{"msgId":"LoadPlayerDataResp","errorId":"0","svrTime":7,"dataRoot":{}}""");
        Assert.True(Wait(server.LoadPlayerData()).Success);
        // Only the name and value are sent back, without the attributes. The cookie's Path of
        // /findgame does not cover /api/load, yet it is sent, so the client does not apply path
        // matching.
        Assert.Equal("fgsid=abc", Last("/api/load").headers["Cookie"]);

        // A login answered without a cookie leaves no cookie behind.
        Reply("/api/login", """{"msgId":"LoginResp","errorId":"0"}""");
        // The error id is 0, but without a cookie there is no session, so the client logs a
        // failure and also drops the cookie of the earlier login.
        Wait(server.Login());
        h.Logged("Failed to login.{\"msgId\":\"LoginResp\",\"errorId\":\"0\"}");
        Assert.False(server.IsLogin);
        Assert.Empty(server.headers);
        Wait(server.LoadPlayerData());
        Assert.False(Last("/api/load").headers.ContainsKey("Cookie"));
    }

    [Fact]
    public void After_a_logout_no_request_carries_the_backends_cookie_though_it_covers_the_requests_path()
    {
        // The requests go through the hosting game's connections, which keep no cookies: the game's own header is all.
        Reply("/api/login", """{"msgId":"LoginResp","errorId":"0"}""", "fgsid=abc; Path=/api; HttpOnly");
        Assert.True(Wait(server.Login()).Success);
        Reply("/api/load", """{"msgId":"LoadPlayerDataResp","errorId":"0","svrTime":7,"dataRoot":{}}""");
        Wait(server.LoadPlayerData());
        Assert.Equal("fgsid=abc", Last("/api/load").headers["Cookie"]);

        // This cookie's Path does cover /api/load, so a connection that stored cookies would send
        // it even after the logout had emptied the client's header.
        server.Logout();
        Wait(server.LoadPlayerData());
        Assert.False(Last("/api/load").headers.ContainsKey("Cookie"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("0123456789abcdef0123456789abcdef")]
    public void A_login_names_this_installs_device_kept_in_the_data_folder_for_its_owner_only(string? kept)
    {
        // The null row starts without the file, so the client has to make an id; the other row
        // finds one already there.
        string file = Path.Combine(mDataPath, GameServer.kDeviceIdFile);
        // An id an earlier run kept is named again.
        if (kept != null) File.WriteAllText(file, kept);
        Reply("/api/login", """{"msgId":"LoginResp","errorId":"0"}""", "fgsid=abc; Path=/findgame; HttpOnly");
        Wait(server.Login());
        string id = Body(Last("/api/login"))["deviceId"]!.GetValue<string>();
        Assert.Matches("^[0-9a-f]{32}$", id);
        if (kept != null) Assert.Equal(kept, id);
        // A second login must repeat the id, and the file must hold exactly that text.
        Wait(server.Login());
        Assert.Equal(id, Body(Last("/api/login"))["deviceId"]!.GetValue<string>());
        Assert.Equal(id, File.ReadAllText(file));
        // The mode is checked only when the client created the file; in the other row the test
        // wrote it, with default permissions. Windows has no Unix file modes.
        if (kept == null && !OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", true)]
    [InlineData("host-device_7", true)]
    [InlineData("", false)]
    [InlineData("not an id", false)]
    [InlineData("a-device-id-far-too-long-for-the-backend-to-take-0123456789abcdef", false)]
    public void Inside_a_host_a_login_names_the_hosts_own_device_id_when_it_is_one_the_backend_takes(string host, bool named)
    {
        // The refused rows are an empty id, one with spaces, and one of 65 characters.
        hostDeviceId = host;
        Reply("/api/login", """{"msgId":"LoginResp","errorId":"0"}""", "fgsid=abc; Path=/findgame; HttpOnly");
        Wait(server.Login());
        string id = Body(Last("/api/login"))["deviceId"]!.GetValue<string>();
        if (named) Assert.Equal(host, id);
        else Assert.Equal(File.ReadAllText(Path.Combine(mDataPath, GameServer.kDeviceIdFile)), id);
    }

    [Fact]
    public void A_compressed_request_goes_to_the_route_plus_two_with_a_zlib_body_and_its_zlib_reply_is_read()
    {
        // With this set, the request for svrtime goes to svrtime2, the only route scripted here.
        server.Compression = true;
        Reply("/api/svrtime2", """{"msgId":"GetSvrTimeResp","errorId":"0","svrTime":1234}""");
        var waiter = Wait(server.GetSvrTime());
        Assert.IsType<GameSvrCompressionCallback>(waiter);
        Assert.True(waiter.Success);
        Assert.Equal(1234, server.SvrTime);
        using var inflate = new ZLibStream(new MemoryStream(Last("/api/svrtime2").body), CompressionMode.Decompress);
        // Inflating what the peer received shows that the request body itself was compressed, not
        // just the reply.
        Assert.Equal("""{"msgId":"GetSvrTimeReq"}""", new StreamReader(inflate).ReadToEnd());
    }

    [Theory]
    [InlineData("0", true, false)]
    [InlineData("", true, true)]
    [InlineData("1", false, true)]
    public void The_configurations_compression_switch_is_read_once_and_an_empty_value_keeps_the_setting(string value, bool setting, bool expected)
    {
        // The starting setting is the opposite of the expected one in the first and last rows, so
        // the switch must really have been applied. In the middle row an empty value leaves true
        // as it was.
        server.Compression = setting;
        config.LoadXml($"<config><UseCompressMsg>{value}</UseCompressMsg></config>");
        // Both routes are scripted because the row decides which one the request takes.
        Reply("/api/svrtime", """{"msgId":"GetSvrTimeResp","errorId":"0","svrTime":1}""");
        Reply("/api/svrtime2", """{"msgId":"GetSvrTimeResp","errorId":"0","svrTime":1}""");
        Wait(server.GetSvrTime());
        Assert.Equal(expected, server.Compression);
        // Read once: a later configuration does not change it.
        config.LoadXml($"<config><UseCompressMsg>{(expected ? "0" : "1")}</UseCompressMsg></config>");
        Wait(server.GetSvrTime());
        Assert.Equal(expected, server.Compression);
    }

    [Fact]
    public void A_reply_without_an_error_id_fails_and_says_so_and_a_reply_that_is_no_json_fails_quietly()
    {
        // An empty object is valid JSON without an error id: the callback gets an empty ErrorId
        // and the body is logged with the address.
        Reply("/api/mail", "{}");
        var waiter = Wait(server.GetMailState());
        Assert.False(waiter.Success);
        Assert.Equal("", waiter.ErrorId);
        h.Logged("NeedErrorId:{} url: " + peer.Url("/api/mail"));
        Reply("/api/mail", "<html>");
        // Nothing is declared for this reply, so an error logged for it would fail the test when
        // the harness is disposed.
        Assert.False(Wait(server.GetMailState()).Success);
        Assert.Empty(traces);
    }

    [Fact]
    public void A_no_login_reply_starts_exactly_one_new_login_and_the_request_stays_failed()
    {
        Reply("/api/login", """{"msgId":"LoginResp","errorId":"0"}""", "fgsid=new");
        Reply("/api/mail", """{"msgId":"GetMailInfoResp","errorId":"NoLogin"}""");
        var waiter = Wait(server.GetMailInfo());
        Assert.False(waiter.Success);
        Assert.Equal("NoLogin", waiter.ErrorId);
        // The waiter ends with its own failed reply, so the login it set off has to be awaited
        // separately.
        h.StepUntilReal(() => peer.CountOf("/api/login") == 1 && server.IsLogin, what: "the new login");
        h.host.Step(5); // five frames after the new login, in which nothing may be asked a second time
        Assert.Equal(1, peer.CountOf("/api/login"));
        // The mail request is not sent again after the new login; a caller that wants the data has
        // to ask once more.
        Assert.Equal(1, peer.CountOf("/api/mail"));
        Assert.Equal([("ServerErr", """{"err":"NoLogin"}""")], traces);
    }

    [Fact]
    public void Other_errors_are_traced_and_network_failures_are_not()
    {
        Reply("/api/mail", """{"msgId":"ReceiveMailResp","errorId":"HasBeenReceived"}""");
        Assert.Equal("HasBeenReceived", Wait(server.ReceiveMail(3)).ErrorId);
        h.Logged("Msg ReceiveMailResp ErrorId:HasBeenReceived");
        Assert.Equal(3, Body(Last("/api/mail"))["id"]!.GetValue<int>());
        Reply("/api/mail", """{"msgId":"GetMailStateResp","errorId":"BeKick"}""");
        Assert.Equal("BeKick", Wait(server.GetMailState()).ErrorId);
        // BeKick is traced like any other error but, unlike NoLogin, starts no new login.
        Assert.Equal(0, peer.CountOf("/api/login"));
        // No route is scripted for this path, so the peer answers 404. The error is declared
        // beforehand because the client logs it.
        h.Expect("WebRequest get error:HTTP/1.1 404 Not Found url:" + peer.Url("/api/rankrefresh"));
        var lost = Wait(server.GetRankRefreshInfo());
        Assert.StartsWith("WebRequest get error:", lost.NetError);
        // The 404 adds no entry, leaving just the two errors the backend itself reported.
        Assert.Equal(["HasBeenReceived", "BeKick"], traces.Select(t => JsonNode.Parse(t.Item2)!["err"]!.GetValue<string>()));
    }

    [Fact]
    public void The_backends_time_corrects_the_device_clock_for_ten_minutes_after_a_reply()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 5, 1, 10, 0, 0, TimeSpan.Zero));
        h.services.Add<TimeProvider>(clock);
        long device = DateTimeUtil.GetTimeStamp();
        // Before any reply has given a time, the device clock is used as it is.
        Assert.Equal(device, server.GetServerTime());
        // The backend is 90 seconds behind the device, so the correction is -90.
        Reply("/api/svrtime", $$"""{"msgId":"GetSvrTimeResp","errorId":"0","svrTime":{{device - 90}}}""");
        Wait(server.GetSvrTime());
        clock.Advance(TimeSpan.FromSeconds(600));
        // At exactly 600 seconds the correction still holds, giving device + 510; one second later
        // it lapses and the plain device + 601 comes back.
        Assert.Equal(device + 600 - 90, server.GetServerTime());
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(device + 601, server.GetServerTime());
    }

    [Fact]
    public void A_sandbox_host_sends_the_requests_to_the_sandbox_address()
    {
        // Set after start-up and still honoured, so the client asks the host later than its own
        // start.
        sandbox = true;
        server.SandboxUrl = peer.Url("/sandbox");
        Reply("/sandbox/svrtime", """{"msgId":"GetSvrTimeResp","errorId":"0","svrTime":1}""");
        Assert.True(Wait(server.GetSvrTime()).Success);
        Assert.Equal(peer.Url("/sandbox"), server.InternalUrl());
    }
}
