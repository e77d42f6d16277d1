/*
 * Runs the game's HTTP client against a test server and checks what goes out, what comes back and
 * how failures are coded and resent. NetHarness owns both ends: SignIn gives the client a token
 * and signing key, Call posts a message and pumps frames until it is answered, and knobs queue a
 * fault for the next reply. The tests then read the server's recorded requests, the client's
 * sends, and its retries and reports. Resend waits run on frame time, while the silent-server test
 * drives time-outs with a fake clock, so both can be tested quickly.
 */
using EL;
using GameNet;
using Google.Protobuf;
using Solvane.Server;

namespace Solvane.Net.Tests;

public class ClientServerTests
{
    [Fact]
    public void Heartbeat_goes_out_signed_with_its_session_key_over_path_token_send_time_and_body()
    {
        using var net = new NetHarness();
        var session = net.SignIn("player-1");

        var resp = net.Call(new HeartbeatReq());

        Assert.Equal(0, resp.errCode);
        Assert.NotNull(resp.GetBody<HeartbeatResp>());
        var seen = Assert.Single(net.server.requests);
        Assert.Equal("/api/v1/auto/msg.HeartbeatReq", seen.path);
        Assert.Equal("true", seen.headers["using-kestrum-raw-packet"]);
        Assert.Equal($"Bearer {session.token}", seen.headers["Authorization"]);
        Assert.Equal("1700000000", seen.headers["client_send_ts"]);
        Assert.Equal("45", seen.headers["tmp-build-version"]);
        Assert.Equal("dist-7", seen.headers["TGA-Distinct-ID"]);
        Assert.Equal("application/x-protobuf", seen.headers["Content-Type"]);
        Assert.Equal("application/x-protobuf", seen.headers["Accept"]);
        Assert.Equal(1, seen.envelope!.Version);
        Assert.Equal(1, seen.envelope.SequenceID);
        Assert.Equal(["AppVersion", "1.2.3", "Channel", "desk", "Language", "en"], seen.envelope.Metadata);
        Assert.Equal("msg.HeartbeatReq", seen.envelope.RawAny[0].Uri);
        Assert.IsType<HeartbeatReq>(seen.message);

        // The body is the bare envelope; the signature travels in a header, over the path, the token, the send time
        // (the client's clock, within a moment of now) and the body, with the key the session was given.
        var body = net.http.sends.Single().body;
        // Parses the sent bytes directly, with nothing stripped, to show that no signature or
        // other wrapping surrounds the envelope.
        Assert.Equal(seen.envelope, netutils.RawPacket.Parser.ParseFrom(body));
        long sendMs = long.Parse(seen.headers[netutils.RequestSigning.kSendTimeHeader], System.Globalization.CultureInfo.InvariantCulture);
        // The upper bound is read after the call, so the send time can never be later than it; the
        // minute below leaves room for a slow run.
        Assert.InRange(sendMs, DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // Signs the very bytes that were sent. A message serialised afresh need not give the same
        // bytes, and the signature would then differ.
        Assert.Equal(netutils.RequestSigning.SignRequest(session.signKey, seen.path, session.token, sendMs, body),
            seen.headers[netutils.RequestSigning.kSignHeader]);

        // The order the headers were set in (HTTP cannot show it to the server).
        Assert.Equal(["using-kestrum-raw-packet", "Authorization", "client_send_ts", "x-send-time", "x-request-sign", "tmp-build-version",
            "TGA-Distinct-ID", "Content-Type", "Accept"], LastHeaders(net));
    }

    [Fact]
    public void A_call_with_a_token_is_never_sent_without_a_session_key()
    {
        using var net = new NetHarness();
        // No SignIn came before, so the call ends locally, and the five allowed resends are not
        // used either.
        var resp = net.Call(new HeartbeatReq(), retryCount: 5);
        Assert.Equal((long)GameErrorCode.NotInitialize, resp.errCode);
        Assert.Empty(net.http.sends);

        // A token alone (a session from a server that hands out no key) is no session either.
        net.client.SetSession("token-without-key", "");
        Assert.Equal((long)GameErrorCode.NotInitialize, net.Call(new HeartbeatReq()).errCode);
        Assert.Empty(net.http.sends);
    }

    static List<string> LastHeaders(NetHarness net) => net.client.lastHeaders!.entries.Select(e => e.Key).ToList();

    [Fact]
    public void Entry_path_carries_no_token_and_its_reply_is_not_signature_checked()
    {
        using var net = new NetHarness();
        // A session is set on purpose, so the missing Authorization header below shows that the
        // token was left out, not that there was none.
        net.client.SetSession("must-not-travel", "key");
        net.client.AddAdditionalHeader("ZXID", "acc-9");

        var resp = net.Call(new LogReq { Tag = "load_99", Content = "hello" }, needToken: false);

        Assert.Equal(0, resp.errCode);
        var seen = Assert.Single(net.server.requests);
        Assert.Equal("/api/v1/entry/auto/msg.LogReq", seen.path);
        Assert.False(seen.headers.ContainsKey("Authorization"));
        Assert.False(seen.headers.ContainsKey("client_send_ts"));
        Assert.Equal("acc-9", seen.headers["ZXID"]);
        // The server kept the entry, which shows that the call was run and not merely answered.
        Assert.Equal([("load_99", "hello")], net.server.store.ReadClientLog());
    }

    [Fact]
    public void Unreachable_port_is_sent_three_times_five_seconds_of_frame_time_apart_then_fails()
    {
        using var net = new NetHarness(urlRoot: NetHarness.UnreachableRoot());
        net.client.SetSession("t", "k");
        var resp = net.Call(new HeartbeatReq(), retryCount: 2, dt: 0.25f);

        long transport = 10_010_016;
        Assert.Equal(transport, resp.errCode);
        // One retry notice for each resend; the last failure goes to the caller instead, so 3
        // sends give 2 notices.
        Assert.Equal([transport, transport], net.retries);
        var sends = net.http.sends.Select(s => s.at).ToList();
        Assert.Equal(3, sends.Count);
        for (int i = 1; i < sends.Count; i++)
        {
            // At 0.25 seconds a frame the wait takes 20 frames. The upper limit is 5 + 60 × 0.25 =
            // 20 seconds, leaving up to 60 frames for the failed attempt to be noticed.
            double gap = sends[i] - sends[i - 1];
            Assert.InRange(gap, 5.0, 5.0 + 60 * 0.25); // the wait itself is exact; the failed attempt takes a few frames
        }
        // The resend keeps the body: same sequence number and pass-through (only its send time and signature are new).
        Assert.All(net.http.sends, s => Assert.Equal(net.http.sends[0].body, s.body));
    }

    [Fact]
    public void Unreachable_port_with_no_resends_fails_at_the_first_failure()
    {
        using var net = new NetHarness(urlRoot: NetHarness.UnreachableRoot());
        net.client.SetSession("t", "k");
        var resp = net.Call(new HeartbeatReq(), retryCount: 0);
        // The same code as after used-up resends, so callers need not tell the two apart.
        Assert.Equal(10_010_016, resp.errCode);
        Assert.Single(net.http.sends);
        Assert.Empty(net.retries);
        Assert.Equal(NetworkErrorType.network_send, Assert.Single(net.reports).type);
    }

    [Fact]
    public void A_silent_server_times_out_on_the_clients_clock_and_the_calls_after_it_go_out_and_are_answered()
    {
        // A port that takes the connection and the request but never answers.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        // Its timers fire only when Advance is called, so the time-out happens exactly when the
        // test wants it.
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow);
        using var net = new NetHarness(urlRoot: $"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}", serverTime: time);
        net.SignIn("player-1");
        NetResponse? got = null;
        net.client.RequestPost("msg.HeartbeatReq", true, r => got = r, new HeartbeatReq(), 0);
        // Waits until the request is under way. Advancing the clock earlier would pass before the
        // time-out has started, and the call would then hang.
        net.Pump(() => net.client.head?.response != null);
        time.Advance(TimeSpan.FromSeconds(HttpGameClientMainThread.kDefaultTimeoutSeconds));
        net.Pump(() => got != null);
        Assert.Equal(10_010_016, got!.errCode);
        Assert.Contains("request timed out", Assert.Single(net.reports).message);

        // The same calls to an answering server (a new root, so new addresses): each goes out under a live timer,
        // one after a spent time-out and one after a whole time-out has passed with nothing in flight.
        net.client.InitWithConfig(new SolvaneMerge.AppSettings.HttpClientConfig { urlRoot = net.server.url });
        Assert.Equal(0, net.Call(new HeartbeatReq()).errCode);
        // Lets two whole time-outs pass while idle: a timer left over from the previous call would
        // fire here and spoil the next one.
        time.Advance(TimeSpan.FromSeconds(HttpGameClientMainThread.kDefaultTimeoutSeconds * 2));
        Assert.Equal(0, net.Call(new HeartbeatReq()).errCode);
        // Two requests only, since the first call went to the silent port and never reached this
        // server.
        Assert.Equal(["/api/v1/auto/msg.HeartbeatReq", "/api/v1/auto/msg.HeartbeatReq"], net.server.requests.Select(r => r.path));
    }

    /// <summary>
    /// HTTP failures are coded as 10,000,000 plus the status, so 500 gives 10,000,500. Refusals by
    /// the server are 20,000,000 plus its error, so 1224 gives 20,001,224. Failed checks of
    /// pass-through or signature share 16.
    /// </summary>
    public static TheoryData<string, long> Refusals => new()
    {
        { "http 500", 10_000_500 },
        { "http 502", 10_000_502 },
        { "http 503", 10_000_503 },
        { "error 1000", 20_001_000 },
        { "wrong pass-through", 16 },
        { "no x-sign", 16 },
        { "wrong x-sign", 16 },
        { "upper-case x-sign", 16 },
        { "unknown token", 20_001_223 },
        { "token expired", 20_001_224 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refusals_and_failed_checks_give_their_codes_without_a_resend(string fault, long code)
    {
        using var net = new NetHarness();
        // This refusal needs no knob: the server itself rejects a token it did not issue. The
        // switch below therefore gives null for it.
        if (fault == "unknown token") net.client.SetSession("not-issued", "some-key");
        else net.SignIn("p");
        var knob = fault switch
        {
            "http 500" => ServerFault.Http(500),
            "http 502" => ServerFault.Http(502),
            "http 503" => ServerFault.Http(503),
            "error 1000" => ServerFault.Error(1000),
            "token expired" => ServerFault.Error(1224),
            "wrong pass-through" => new ServerFault(FaultKind.WrongPassThrough),
            "no x-sign" => new ServerFault(FaultKind.OmitSign),
            "wrong x-sign" => new ServerFault(FaultKind.BadSign),
            "upper-case x-sign" => new ServerFault(FaultKind.UppercaseSign),
            _ => null,
        };
        if (knob != null) net.server.knobs.Next(knob);

        var resp = net.Call(new HeartbeatReq(), retryCount: 5);

        Assert.Equal(code, resp.errCode);
        // Five resends were allowed, but the server did answer, and an answer, even a bad one, is
        // not asked for again.
        Assert.Single(net.http.sends);
        Assert.Null(resp.GetBody<HeartbeatResp>());
        // The typed task has to refuse the response and carry the same code, as that is what its
        // callers see.
        var task = new TypedNetAsyncTask<HeartbeatResp>();
        Assert.False(task.SetResponse(resp));
        Assert.Equal(code, task.errorCode);
        // Above this bound the code came from the server's own refusal, whose message stays
        // readable in rawBody.
        if (code > 20_000_000) Assert.IsType<netutils.ErrorResponse>(resp.rawBody);
    }

    [Fact]
    public void A_refusal_is_read_even_when_its_reply_carries_no_signature()
    {
        using var net = new NetHarness();
        net.client.SetSession("not-issued", "some-key");
        net.server.knobs.Next(new ServerFault(FaultKind.OmitSign));
        // The refusal's own code wins over 16, the code for a missing signature, so the caller
        // learns that the token was the trouble.
        Assert.Equal(20_001_223, net.Call(new HeartbeatReq()).errCode);
    }

    [Fact]
    public void No_design_value_turns_the_reply_signature_check_off()
    {
        // The design value that once switched the check off: a reply without its signature is refused all the same.
        using var net = new NetHarness { design = new NetDesignValues(1, 30, false) };
        net.SignIn("p");
        net.server.knobs.Next(new ServerFault(FaultKind.OmitSign));
        // The same result as with the default design values.
        Assert.Equal((long)GameErrorCode.ServerSignError, net.Call(new HeartbeatReq()).errCode);
    }

    [Fact]
    public void Only_a_refusal_with_code_1_is_reported_as_a_logic_error()
    {
        using var net = new NetHarness();
        net.SignIn("p");
        net.server.knobs.Next(ServerFault.Error(1000));
        net.Call(new HeartbeatReq());
        // Checked before the second fault is queued, so the single report found at the end must
        // come from code 1.
        Assert.Empty(net.reports);
        net.server.knobs.Next(ServerFault.Error(1));
        Assert.Equal(20_000_001, net.Call(new HeartbeatReq()).errCode);
        Assert.Equal(NetworkErrorType.network_logic, Assert.Single(net.reports).type);
    }

    [Fact]
    public void Two_posts_in_one_frame_go_one_after_the_other_with_the_next_sequence_number()
    {
        using var net = new NetHarness();
        net.SignIn("p");
        var got = new List<NetResponse>();
        net.client.RequestPost("msg.HeartbeatReq", true, got.Add, new HeartbeatReq(), 0);
        net.client.RequestPost("msg.HeartbeatReq", true, got.Add, new HeartbeatReq(), 0);
        net.client.Update(0.1f);
        // Taken while both posts are pending, because the test reads its seqId after they have
        // finished.
        var queue = net.client.head!;
        // After one frame both are still held by the client; the second waits until the first is
        // done.
        Assert.Equal(2, net.client.pendingCount);
        net.Pump(() => got.Count == 2);
        // The server's own record gives the order of arrival, so this checks both the numbering
        // and that the posts did not overtake each other.
        Assert.Equal([1, 2], net.server.requests.Select(r => r.envelope!.SequenceID));
        Assert.All(got, r => Assert.Equal(0, r.errCode));
        Assert.Equal(1, queue.seqId);
    }

    [Fact]
    public void A_lost_reply_is_resent_and_the_server_answers_it_without_running_the_call_again()
    {
        using var net = new NetHarness();
        int runs = 0;
        // Counts real runs of the call. Interlocked is used because the handler may run on a
        // server thread, not on the test's.
        net.server.Handle<HeartbeatReq>(_ => { Interlocked.Increment(ref runs); return new HeartbeatResp(); });
        net.SignIn("p");
        net.server.knobs.Next(ServerFault.DropReply());

        var resp = net.Call(new HeartbeatReq(), retryCount: 2);

        Assert.Equal(0, resp.errCode);
        // Two requests arrived but the handler ran once: the first run's reply was lost and the
        // resend was answered without a second run.
        Assert.Equal(1, runs);
        Assert.Single(net.retries);
        var seen = net.server.requests;
        Assert.Equal(2, seen.Count);
        Assert.False(seen[0].resent);
        Assert.True(seen[1].resent);
        // The sequence number and pass-through stay the same on a resend; with new ones the two
        // requests could not be matched as one call.
        Assert.Equal(seen[0].envelope!.SequenceID, seen[1].envelope!.SequenceID);
        Assert.Equal(seen[0].envelope!.RawAny[0].PassThrough, seen[1].envelope!.RawAny[0].PassThrough);
    }

    [Fact]
    public void A_stalled_server_times_out_as_a_network_failure()
    {
        using var net = new NetHarness { design = new NetDesignValues(0, 1, false) };
        net.SignIn("p");
        net.server.knobs.Next(ServerFault.Delay(TimeSpan.FromSeconds(30)));
        // The reply is held for 30 seconds, so this code can appear only if the client gives up
        // first. With no resends allowed, that first time-out is the result.
        Assert.Equal(10_010_016, net.Call(new HeartbeatReq(), retryCount: 0).errCode);
    }

    [Theory]
    [InlineData("http://example.com", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("", false)]
    [InlineData("not a url", false)]
    [InlineData("https://example.com", true)]
    [InlineData("http://127.0.0.1:5000", true)]
    [InlineData("http://localhost:5000", true)]
    [InlineData("http://[::1]:5000", true)]
    public void Plain_http_is_allowed_only_to_loopback(string root, bool allowed)
    {
        // Check gives null for an allowed root and something else for a refusal. Plain http passes
        // for loopback names and addresses, IPv6 included, while https passes for an outside host
        // too.
        Assert.Equal(allowed, NetUrlPolicy.Check(root) == null);
    }

    [Fact]
    public void A_request_to_a_refused_url_fails_without_going_out()
    {
        using var net = new NetHarness(urlRoot: "http://example.com");
        var resp = net.Call(new HeartbeatReq(), retryCount: 5);
        Assert.Equal((long)GameErrorCode.NotInitialize, resp.errCode);
        Assert.Empty(net.http.sends);
    }

    [Fact]
    public void A_client_id_follows_as_the_seventh_and_eighth_metadata_entries()
    {
        // The id is optional: without it the metadata stops at six entries, as in the heartbeat
        // test. Keys and values alternate in one flat list, so the order is part of what is
        // checked.
        using var net = new NetHarness(clientId: "cid-3");
        net.SignIn("p");
        net.Call(new HeartbeatReq());
        Assert.Equal(["AppVersion", "1.2.3", "Channel", "desk", "Language", "en", "ClientId", "cid-3"],
            net.server.requests.Single().envelope!.Metadata);
    }
}
