using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Google.Protobuf;
using Microsoft.Extensions.Time.Testing;
using netutils;

namespace Solvane.Server.Tests;

/// <summary>The local server as a client must find it, driven with hand-made requests on a clock the test moves.</summary>
public sealed class GameServerTests : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "solvane-server-" + Guid.NewGuid().ToString("N"));
    readonly FakeTimeProvider mTime = new(DateTimeOffset.UtcNow);
    readonly GameServer mServer;
    readonly HttpClient mHttp = new();

    public GameServerTests() => mServer = GameServer.Start(new GameServerOptions { dataDir = mDir, time = mTime, recordRequests = true });

    public void Dispose()
    {
        mHttp.Dispose();
        mServer.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    static byte[] Envelope(IMessage msg, string uri, int seq = 1, string pass = "123") => new RawPacket
    {
        Version = 1, SequenceID = seq,
        RawAny = { new RawAny { Uri = uri, Raw = msg.ToByteString(), PassThrough = pass } },
    }.ToByteArray();

    static byte[] Call(IMessage msg, int seq = 1, string pass = "123") => Envelope(msg, msg.Descriptor.FullName, seq, pass);

    /// <summary>How a request is signed: by whom, over which path and when (null: not signed at all).</summary>
    sealed record Signing(ServerSession session, string? path = null, long? sendMs = null);

    async Task<(HttpResponseMessage http, RawPacket? reply, byte[] body, string sign)> Post(string path, byte[] envelope, string? token, Signing? signing)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, mServer.url + path) { Content = new ByteArrayContent(envelope) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-protobuf");
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        string sign = "";
        if (signing != null)
        {
            long sendMs = signing.sendMs ?? mTime.GetUtcNow().ToUnixTimeMilliseconds();
            sign = RequestSigning.SignRequest(signing.session.signKey, signing.path ?? path, token ?? "", sendMs, envelope);
            req.Headers.Add(RequestSigning.kSendTimeHeader, sendMs.ToString(CultureInfo.InvariantCulture));
            req.Headers.Add(RequestSigning.kSignHeader, sign);
        }
        var resp = await mHttp.SendAsync(req);
        var bytes = await resp.Content.ReadAsByteArrayAsync();
        return (resp, resp.StatusCode == HttpStatusCode.OK ? RawPacket.Parser.ParseFrom(bytes) : null, bytes, sign);
    }

    /// <summary>A call with a token, signed by its own session now.</summary>
    Task<(HttpResponseMessage http, RawPacket? reply, byte[] body, string sign)> Signed(ServerSession s, IMessage msg, int seq = 1, string pass = "123") =>
        Post(GameServer.kTokenPrefix + msg.Descriptor.FullName, Call(msg, seq, pass), s.token, new Signing(s));

    static int RefusalCode(RawPacket reply) =>
        reply.RawAny[0].Uri == "netutils.ErrorResponse" ? ErrorResponse.Parser.ParseFrom(reply.RawAny[0].Raw).Code : 0;

    static string RefusalText(RawPacket reply) => ErrorResponse.Parser.ParseFrom(reply.RawAny[0].Raw).Message;

    [Fact]
    public void Listens_on_loopback_only()
    {
        Assert.StartsWith("http://127.0.0.1:", mServer.url);
        Assert.NotEqual(0, mServer.port);
    }

    [Fact]
    public async Task A_signed_call_is_answered_with_a_reply_signed_over_its_request()
    {
        var s = mServer.IssueSession("p");
        var (http, reply, body, sign) = await Signed(s, new GameNet.HeartbeatReq(), pass: "637");
        Assert.Equal(HttpStatusCode.OK, http.StatusCode);
        Assert.Equal("msg.HeartbeatResp", reply!.RawAny[0].Uri);
        Assert.Equal("637", reply.RawAny[0].PassThrough);
        Assert.Equal(RequestSigning.SignReply(s.signKey, sign, body), http.Headers.GetValues(RequestSigning.kReplySignHeader).Single());
    }

    public static TheoryData<string> Forgeries => new() { "unsigned", "another session's key", "another path", "no send time" };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_call_not_signed_by_its_own_session_over_its_own_path_is_forbidden_and_runs_nothing(string forgery)
    {
        var a = mServer.IssueSession("a");
        var b = mServer.IssueSession("b");
        mServer.store.AddPlayer("b", [1], 0);
        var store = Call(new GameNet.StoreReq { User = new GameNet.User { LastSync = 5, PlayerBaseData = new() { Name = "forged" } } });
        string path = GameServer.kTokenPrefix + "msg.StoreReq";
        var req = new HttpRequestMessage(HttpMethod.Post, mServer.url + path) { Content = new ByteArrayContent(store) };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", b.token);
        long now = mTime.GetUtcNow().ToUnixTimeMilliseconds();
        if (forgery != "unsigned")
        {
            // Player A's signature over the same body, sent with B's token; or B's own key over another call's path.
            var (key, signedPath) = forgery == "another session's key" ? (a.signKey, path) : (b.signKey, forgery == "another path" ? GameServer.kTokenPrefix + "msg.HeartbeatReq" : path);
            string signedToken = forgery == "another session's key" ? a.token : b.token;
            req.Headers.Add(RequestSigning.kSignHeader, RequestSigning.SignRequest(key, signedPath, signedToken, now, store));
            if (forgery != "no send time") req.Headers.Add(RequestSigning.kSendTimeHeader, now.ToString(CultureInfo.InvariantCulture));
        }
        Assert.Equal(HttpStatusCode.Forbidden, (await mHttp.SendAsync(req)).StatusCode);
        Assert.Null(mServer.LoadArchive("b"));
    }

    [Theory]
    [InlineData(-1)]          // a send time of 1970
    [InlineData(-6 * 60_000)] // six minutes ago
    [InlineData(6 * 60_000)]  // six minutes ahead
    public async Task A_send_time_outside_the_window_is_refused(long offsetMs)
    {
        var s = mServer.IssueSession("p");
        long sendMs = offsetMs == -1 ? 0 : mTime.GetUtcNow().ToUnixTimeMilliseconds() + offsetMs;
        var (_, reply, _, _) = await Post(GameServer.kTokenPrefix + "msg.HeartbeatReq", Call(new GameNet.HeartbeatReq()), s.token, new Signing(s, sendMs: sendMs));
        Assert.Equal(ServerErrorCodes.OutsideSendWindow, RefusalCode(reply!));
    }

    [Fact]
    public async Task The_very_same_request_again_is_refused_but_a_resend_gets_the_first_reply_and_runs_once()
    {
        int runs = 0;
        mServer.Handle<GameNet.HeartbeatReq>(_ => { Interlocked.Increment(ref runs); return new GameNet.HeartbeatResp(); });
        var s = mServer.IssueSession("p");
        var env = Call(new GameNet.HeartbeatReq(), seq: 7, pass: "99");
        string path = GameServer.kTokenPrefix + "msg.HeartbeatReq";
        long sent = mTime.GetUtcNow().ToUnixTimeMilliseconds();
        var first = await Post(path, env, s.token, new Signing(s, sendMs: sent));
        // Captured on the wire and sent again, byte for byte: refused.
        var replay = await Post(path, env, s.token, new Signing(s, sendMs: sent));
        Assert.Equal(ServerErrorCodes.Replayed, RefusalCode(replay.reply!));
        // The client's own resend after a lost reply (same request, a new send time): the first reply, not a second run.
        mTime.Advance(TimeSpan.FromSeconds(5));
        var resend = await Signed(s, new GameNet.HeartbeatReq(), seq: 7, pass: "99");
        Assert.Equal(first.body, resend.body);
        Assert.Equal(1, runs);
        // Another pass-through is another request.
        await Signed(s, new GameNet.HeartbeatReq(), seq: 7, pass: "100");
        Assert.Equal(2, runs);
    }

    [Fact]
    public async Task Replies_and_seen_signatures_are_kept_only_as_long_as_a_resend_can_come()
    {
        var s = mServer.IssueSession("p");
        for (int i = 0; i < 20; i++) await Signed(s, new GameNet.SyncTimeReq(), seq: i, pass: "p" + i);
        Assert.Equal(20, mServer.store.CountReplies());
        mTime.Advance(GameServer.kKeepReplies + TimeSpan.FromMinutes(1));
        await Signed(s, new GameNet.SyncTimeReq(), seq: 100, pass: "late");
        Assert.Equal(1, mServer.store.CountReplies());
    }

    [Fact]
    public async Task A_heartbeat_keeps_no_reply_yet_the_very_same_one_again_is_refused_and_a_resend_is_answered()
    {
        var s = mServer.IssueSession("p");
        var env = Call(new GameNet.HeartbeatReq(), seq: 3, pass: "42");
        string path = GameServer.kTokenPrefix + "msg.HeartbeatReq";
        long sent = mTime.GetUtcNow().ToUnixTimeMilliseconds();
        var first = await Post(path, env, s.token, new Signing(s, sendMs: sent));
        Assert.Equal("msg.HeartbeatResp", first.reply!.RawAny[0].Uri);
        Assert.Equal(0, mServer.store.CountReplies());
        var replay = await Post(path, env, s.token, new Signing(s, sendMs: sent));
        Assert.Equal(ServerErrorCodes.Replayed, RefusalCode(replay.reply!));
        // The client's resend after a lost reply: answered again, as the first was.
        mTime.Advance(TimeSpan.FromSeconds(5));
        var resend = await Post(path, env, s.token, new Signing(s, sendMs: sent + 5000));
        Assert.Equal(first.body, resend.body);
        Assert.Equal(0, mServer.store.CountReplies());
    }

    [Fact]
    public async Task A_server_that_is_not_asked_to_keeps_no_requests()
    {
        string dir = Path.Combine(mDir, "plain");
        await using var plain = await GameServer.StartAsync(new GameServerOptions { dataDir = dir });
        var s = plain.IssueSession("p");
        var req = new HttpRequestMessage(HttpMethod.Post, plain.url + GameServer.kEntryPrefix + "msg.LogReq") { Content = new ByteArrayContent(Call(new GameNet.LogReq { Tag = "t", Content = "c" })) };
        Assert.Equal(HttpStatusCode.OK, (await mHttp.SendAsync(req)).StatusCode);
        Assert.Throws<InvalidOperationException>(() => plain.requests);
    }

    public static TheoryData<string, string, bool, int> Refusals => new()
    {
        { "/api/v1/auto/msg.HeartbeatReq", "msg.HeartbeatReq", false, ServerErrorCodes.NoToken },
        { "/api/v1/auto/msg.HeartbeatReq", "msg.LogReq", true, ServerErrorCodes.InvalidParameter },
        { "/api/v1/entry/auto/msg.HeartbeatReq", "msg.HeartbeatReq", false, ServerErrorCodes.NoToken },
        { "/api/v1/auto/msg.NotServed", "msg.NotServed", true, ServerErrorCodes.NotImplement },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_calls_are_refused_with_an_error_response(string path, string uri, bool withSession, int code)
    {
        var s = mServer.IssueSession("p");
        var (http, reply, _, _) = await Post(path, Envelope(new GameNet.HeartbeatReq(), uri), withSession ? s.token : null, withSession ? new Signing(s) : null);
        Assert.Equal(HttpStatusCode.OK, http.StatusCode);
        Assert.Equal(code, RefusalCode(reply!));
        Assert.Equal("123", reply!.RawAny[0].PassThrough);
    }

    [Fact]
    public async Task An_unknown_token_is_refused_as_such()
    {
        var (_, reply, _, _) = await Post(GameServer.kTokenPrefix + "msg.HeartbeatReq", Call(new GameNet.HeartbeatReq()), "forged", null);
        Assert.Equal(ServerErrorCodes.InvalidToken, RefusalCode(reply!));
    }

    [Fact]
    public async Task What_goes_wrong_inside_a_call_stays_with_the_operator()
    {
        var lines = new List<string>();
        string dir = Path.Combine(mDir, "logged");
        await using var server = await GameServer.StartAsync(new GameServerOptions { dataDir = dir, log = l => { lock (lines) lines.Add(l); } });
        server.Handle<GameNet.HeartbeatReq>(_ => throw new InvalidOperationException("SQLite Error 8: 'attempt to write a readonly database' at /srv/data/gameserver.db"));
        var s = server.IssueSession("p");
        var env = Call(new GameNet.HeartbeatReq());
        long now = TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds();
        var req = new HttpRequestMessage(HttpMethod.Post, server.url + GameServer.kTokenPrefix + "msg.HeartbeatReq") { Content = new ByteArrayContent(env) };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", s.token);
        req.Headers.Add(RequestSigning.kSendTimeHeader, now.ToString(CultureInfo.InvariantCulture));
        req.Headers.Add(RequestSigning.kSignHeader, RequestSigning.SignRequest(s.signKey, GameServer.kTokenPrefix + "msg.HeartbeatReq", s.token, now, env));
        var reply = RawPacket.Parser.ParseFrom(await (await mHttp.SendAsync(req)).Content.ReadAsByteArrayAsync());
        Assert.Equal((int)ErrorCode.Unknown, RefusalCode(reply));
        Assert.DoesNotContain("SQLite", RefusalText(reply));
        Assert.DoesNotContain("/srv", RefusalText(reply));
        Assert.Contains(lines, l => l.Contains("readonly database", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Garbage_bodies_are_bad_requests()
    {
        var (http, _, _, _) = await Post("/api/v1/entry/auto/msg.LogReq", [0xFF, 0xFF, 0xFF], null, null);
        Assert.Equal(HttpStatusCode.BadRequest, http.StatusCode);
    }

    [Fact]
    public async Task An_archive_synced_in_the_future_is_refused_and_never_blocks_later_uploads()
    {
        var s = mServer.IssueSession("p");
        mServer.store.AddPlayer("p", [1], 0);
        long now = mTime.GetUtcNow().ToUnixTimeSeconds();
        var future = await Signed(s, new GameNet.StoreReq { User = new GameNet.User { LastSync = now + 86_400 * 365 } }, seq: 1, pass: "a");
        Assert.Equal(ServerErrorCodes.InvalidParameter, RefusalCode(future.reply!));
        var honest = await Signed(s, new GameNet.StoreReq { User = new GameNet.User { LastSync = now } }, seq: 2, pass: "b");
        Assert.Equal("msg.StoreResp", honest.reply!.RawAny[0].Uri);
        Assert.Equal(now, mServer.FindPlayer("p")!.lastSync);
    }

    [Fact]
    public async Task An_archive_from_a_clock_a_few_minutes_fast_is_kept_and_an_honest_upload_after_it_is_refused_and_told()
    {
        var fast = mServer.IssueSession("p");
        mServer.store.AddPlayer("p", [1], 0);
        long now = mTime.GetUtcNow().ToUnixTimeSeconds();
        var ahead = await Signed(fast, new GameNet.StoreReq { User = new GameNet.User { LastSync = now + 9 * 60, PlayerBaseData = new() { Name = "fast" } } }, seq: 1, pass: "a");
        Assert.Equal("msg.StoreResp", ahead.reply!.RawAny[0].Uri);
        // Kept with its own time, so a login of that device compares like with like.
        Assert.Equal(now + 9 * 60, mServer.FindPlayer("p")!.lastSync);

        // Another device of the same player, its clock right, uploads half a minute later: refused as older and told,
        // the fast one stays.
        mTime.Advance(TimeSpan.FromSeconds(30));
        var honest = mServer.IssueSession("p");
        var later = await Signed(honest, new GameNet.StoreReq { User = new GameNet.User { LastSync = now + 30, PlayerBaseData = new() { Name = "honest" } } }, seq: 1, pass: "b");
        Assert.Equal(ServerErrorCodes.UserDataInvalid, RefusalCode(later.reply!));
        Assert.Equal(now + 9 * 60, mServer.FindPlayer("p")!.lastSync);
        Assert.Equal("fast", GameNet.User.Parser.ParseFrom(mServer.FindPlayer("p")!.archive).PlayerBaseData.Name);

        // Once the real clock passes the stamp, that device's uploads are taken again.
        mTime.Advance(TimeSpan.FromMinutes(9));
        long after = mTime.GetUtcNow().ToUnixTimeSeconds();
        var taken = await Signed(honest, new GameNet.StoreReq { User = new GameNet.User { LastSync = after, PlayerBaseData = new() { Name = "honest" } } }, seq: 2, pass: "c");
        Assert.Equal("msg.StoreResp", taken.reply!.RawAny[0].Uri);
        Assert.Equal("honest", GameNet.User.Parser.ParseFrom(mServer.FindPlayer("p")!.archive).PlayerBaseData.Name);
    }

    [Fact]
    public async Task The_history_copy_is_the_callers_own_kept_archive_and_nobody_elses()
    {
        long now = mTime.GetUtcNow().ToUnixTimeSeconds();
        var a = mServer.IssueSession("a");
        var b = mServer.IssueSession("b");
        mServer.store.AddPlayer("a", [1], now - 86_400);
        mServer.store.AddPlayer("b", [2], now - 86_400);
        // No archive kept yet: an empty reply, not a made-up one.
        var none = await Signed(a, new GameNet.LoadHistoryDataReq { Version = "8001" }, seq: 1, pass: "n");
        Assert.Equal("msg.LoadHistoryDataResp", none.reply!.RawAny[0].Uri);
        Assert.Null(GameNet.LoadHistoryDataResp.Parser.ParseFrom(none.reply.RawAny[0].Raw).User);

        // A device writes no creation time; the copy carries the account's.
        var kept = new GameNet.User { LastSync = now, PlayerBaseData = new Gamekitdata.PlayerBaseData { FinishOrderCount = 41 } };
        Assert.Equal("msg.StoreResp", (await Signed(a, new GameNet.StoreReq { User = kept }, seq: 2, pass: "s")).reply!.RawAny[0].Uri);
        var mine = await Signed(a, new GameNet.LoadHistoryDataReq { Version = "8001" }, seq: 3, pass: "m");
        var copy = GameNet.LoadHistoryDataResp.Parser.ParseFrom(mine.reply!.RawAny[0].Raw).User;
        Assert.Equal(41, copy.PlayerBaseData.FinishOrderCount);
        Assert.Equal(now - 86_400, copy.PlayerBaseData.CreatedAt);
        Assert.Equal(mServer.FindPlayer("a")!.uid, copy.Uid);
        // The other player asks with their own session and gets their own (none), whatever event they name.
        var theirs = await Signed(b, new GameNet.LoadHistoryDataReq { Version = "8001" }, seq: 1, pass: "t");
        Assert.Null(GameNet.LoadHistoryDataResp.Parser.ParseFrom(theirs.reply!.RawAny[0].Raw).User);
    }

    [Fact]
    public async Task An_archive_that_names_its_uid_is_kept_as_it_was_sent()
    {
        long now = mTime.GetUtcNow().ToUnixTimeSeconds();
        var a = mServer.IssueSession("a");
        mServer.store.AddPlayer("a", [1], now - 86_400);
        var sent = new GameNet.User { Uid = mServer.FindPlayer("a")!.uid, LastSync = now, PlayerBaseData = new Gamekitdata.PlayerBaseData { Name = "kept" } };
        for (int k = 0; k < 2_000; k++) sent.PlayerBaseData.Coins[k] = k * 3;
        Assert.Equal("msg.StoreResp", (await Signed(a, new GameNet.StoreReq { User = sent }, seq: 1, pass: "s")).reply!.RawAny[0].Uri);
        var copy = GameNet.LoadHistoryDataResp.Parser.ParseFrom((await Signed(a, new GameNet.LoadHistoryDataReq { Version = "8001" }, seq: 2, pass: "m")).reply!.RawAny[0].Raw).User;
        sent.PlayerBaseData.CreatedAt = now - 86_400;
        Assert.Equal(sent, copy);
    }

    public static TheoryData<string, byte[], bool> ArchiveShapes()
    {
        var user = new GameNet.User { Uid = 7, LastSync = 9, PlayerBaseData = new Gamekitdata.PlayerBaseData { Name = "n" } };
        byte[] plain = new GameNet.StoreReq { User = user }.ToByteArray();
        byte[] head = new GameNet.StoreReq { User = new GameNet.User { Uid = 7 } }.ToByteArray();
        byte[] tail = new GameNet.StoreReq { User = new GameNet.User { LastSync = 9, PlayerBaseData = user.PlayerBaseData } }.ToByteArray();
        return new()
        {
            { "the archive alone: its own bytes", plain, true },
            { "the archive in two pieces: made again", [.. head, .. tail], false },
            { "a field after the archive: made again", [.. plain, 0x10, 0x01], false },
            { "a length past the end: made again", plain[..^1], false },
        };
    }

    [Theory]
    [MemberData(nameof(ArchiveShapes))]
    public void A_stored_archive_is_the_requests_own_bytes_only_when_the_request_holds_it_alone(string shape, byte[] request, bool ownBytes)
    {
        byte[]? bytes = GameServer.ArchiveBytes(Google.Protobuf.ByteString.CopyFrom(request));
        if (ownBytes) Assert.Equal(GameNet.StoreReq.Parser.ParseFrom(request).User.ToByteArray(), bytes);
        else Assert.True(bytes == null, shape);
    }

    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("-8")]
    [InlineData("8001 OR 1=1")]
    [InlineData("99999999999")]
    [InlineData("８００１")]
    public async Task A_history_request_that_names_no_activity_id_is_refused(string version)
    {
        var s = mServer.IssueSession("p");
        mServer.store.AddPlayer("p", [1], 0);
        var (_, reply, _, _) = await Signed(s, new GameNet.LoadHistoryDataReq { Version = version });
        Assert.Equal(ServerErrorCodes.InvalidParameter, RefusalCode(reply!));
    }

    [Fact]
    public async Task A_history_request_without_a_player_or_its_own_session_gets_nothing()
    {
        var ghost = mServer.IssueSession("ghost");
        var (_, noPlayer, _, _) = await Signed(ghost, new GameNet.LoadHistoryDataReq { Version = "8001" });
        Assert.Equal(ServerErrorCodes.CheckZxidFailed, RefusalCode(noPlayer!));

        long now = mTime.GetUtcNow().ToUnixTimeSeconds();
        var owner = mServer.IssueSession("owner");
        mServer.store.AddPlayer("owner", [1], 0);
        mServer.store.SaveArchive("owner", new GameNet.User { LastSync = now }.ToByteArray(), now);
        string path = GameServer.kTokenPrefix + "msg.LoadHistoryDataReq";
        var ask = Call(new GameNet.LoadHistoryDataReq { Version = "8001" });
        var (noToken, _, _, _) = await Post(path, ask, null, null);
        Assert.Equal(ServerErrorCodes.NoToken, RefusalCode(RawPacket.Parser.ParseFrom(await noToken.Content.ReadAsByteArrayAsync())));
        var (unsigned, _, _, _) = await Post(path, ask, owner.token, null);
        Assert.Equal(HttpStatusCode.Forbidden, unsigned.StatusCode);
        // The owner's token signed with another session's key.
        var (borrowed, _, _, _) = await Post(path, ask, owner.token, new Signing(ghost));
        Assert.Equal(HttpStatusCode.Forbidden, borrowed.StatusCode);
    }

    [Fact]
    public async Task A_call_that_fails_inside_keeps_none_of_its_changes_and_says_no_more_than_that_it_failed()
    {
        var s = mServer.IssueSession("p");
        mServer.Handle<GameNet.HeartbeatReq>(c =>
        {
            c.server.database.Write((db, tx) => Sql.Exec(db, tx, "INSERT INTO client_log(tag, content, at) VALUES ('half', 'done', 0);"));
            throw new InvalidOperationException("secret detail of the failure");
        });
        var (_, reply, _, _) = await Signed(s, new GameNet.HeartbeatReq());
        Assert.Equal((int)ErrorCode.Unknown, RefusalCode(reply!));
        Assert.DoesNotContain("secret", RefusalText(reply!));
        Assert.Empty(mServer.store.ReadClientLog());
    }

    /// <summary>A login of <paramref name="account"/> from the device <paramref name="device"/> (every client here has the loopback address).</summary>
    async Task<(int code, string text)> Auth(string device, string account, string key)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, mServer.url + GameServer.kEntryPrefix + "msg.AuthReq")
        {
            Content = new ByteArrayContent(Call(new GameNet.AuthReq { Zxid = account, SessionKey = key })),
        };
        req.Headers.Add("TGA-Distinct-ID", device);
        var reply = RawPacket.Parser.ParseFrom(await (await mHttp.SendAsync(req)).Content.ReadAsByteArrayAsync());
        int code = RefusalCode(reply);
        return (code, code == 0 ? "" : RefusalText(reply));
    }

    [Fact]
    public async Task A_guessing_client_waits_longer_and_longer_while_the_owner_on_the_same_address_logs_in_at_once()
    {
        Assert.Equal(0, (await Auth("owner-device", "victim", "right")).code);
        for (int i = 0; i < CallLimits.kFreeWrongKeys; i++)
            Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth("guesser", "victim", "guess-" + i)).code);
        // Past its free tries the guesser waits before each next one, twice as long every time; its guesses are not even checked meanwhile.
        var waits = new List<string>();
        for (int round = 0; round < 4; round++)
        {
            var (code, text) = await Auth("guesser", "victim", "right");
            Assert.Equal((int)ErrorCode.RateLimit, code);
            waits.Add(text[(text.LastIndexOf("in ", StringComparison.Ordinal) + 3)..]);
            // The owner, on the very same address, is never held up by it.
            Assert.Equal(0, (await Auth("owner-device", "victim", "right")).code);
            mTime.Advance(TimeSpan.FromSeconds(1 << round));
            Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth("guesser", "victim", "guess-again-" + round)).code);
        }
        Assert.Equal(["1 s", "2 s", "4 s", "8 s"], waits);
        // Nor are other players on the address.
        Assert.Equal(0, (await Auth("newcomer", "someone-new", "own-key")).code);
    }

    [Fact]
    public async Task A_guesser_that_changes_its_device_id_is_caught_by_the_count_for_its_account_and_address_and_the_owner_still_logs_in()
    {
        Assert.Equal(0, (await Auth("owner-device", "victim", "right")).code);
        for (int i = 0; i < CallLimits.kFreeWrongKeysPerAddress; i++)
            Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth("fresh-id-" + i, "victim", "guess-" + i)).code);
        var start = mTime.GetUtcNow();
        for (int round = 0; mTime.GetUtcNow() - start + CallLimits.kMaxWait < CallLimits.kLongestHold; round++)
        {
            // A new device id gets no free try, right key or not: the guess learns nothing.
            Assert.Equal((int)ErrorCode.RateLimit, (await Auth("yet-another-id-" + round, "victim", "guess-x")).code);
            Assert.Equal((int)ErrorCode.RateLimit, (await Auth("yet-another-id-" + round, "victim", "right")).code);
            // The owner's device, on the very same address, goes in at once every time.
            Assert.Equal(0, (await Auth("owner-device", "victim", "right")).code);
            // One more guess as soon as the wait allows keeps the count up; it never reaches the owner.
            mTime.Advance(CallLimits.kMaxWait);
            Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth("next-id-" + round, "victim", "guess-" + round)).code);
        }
        // Once the run has held its longest, its window checks a few tries for the account in all, whatever ids they name.
        mTime.Advance(start + CallLimits.kLongestHold - mTime.GetUtcNow());
        for (int i = 0; i < CallLimits.kWindowTries; i++)
        {
            Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth("window-id-" + i, "victim", "guess-in-the-window")).code);
            // A device that sent wrong keys before the window waits as before.
            Assert.Equal((int)ErrorCode.RateLimit, (await Auth("next-id-0", "victim", "an-old-guessers-try")).code);
        }
        Assert.Equal((int)ErrorCode.RateLimit, (await Auth("window-id-new", "victim", "guess-again")).code);
        // After the window the run holds new devices again from the guesser's next wrong key.
        mTime.Advance(CallLimits.kOpenWindow);
        Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth("after-the-window", "victim", "guess")).code);
        Assert.Equal((int)ErrorCode.RateLimit, (await Auth("after-the-window-2", "victim", "guess")).code);
        Assert.Equal(0, (await Auth("owner-device", "victim", "right")).code);
        Assert.Equal(0, (await Auth("newcomer", "someone-else", "own-key")).code);
    }

    /// <summary>
    /// The owner logs in from "old-phone"; then a guesser on the same address keeps the account's count for the address
    /// holding, with new device ids, until the run's window opens (just before that, <paramref name="beforeTheWindow"/>).
    /// </summary>
    async Task RunOfWaitsToItsWindow(Func<Task>? beforeTheWindow = null)
    {
        Assert.Equal(0, (await Auth("old-phone", "victim", "right")).code);
        for (int i = 0; i < CallLimits.kFreeWrongKeysPerAddress; i++)
            Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth("fresh-id-" + i, "victim", "guess-" + i)).code);
        var start = mTime.GetUtcNow();
        for (int round = 0; mTime.GetUtcNow() - start + CallLimits.kMaxWait < CallLimits.kLongestHold; round++)
        {
            mTime.Advance(CallLimits.kMaxWait);
            Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth("next-id-" + round, "victim", "guess-" + round)).code);
        }
        mTime.Advance(start + CallLimits.kLongestHold - TimeSpan.FromSeconds(30) - mTime.GetUtcNow());
        if (beforeTheWindow != null) await beforeTheWindow();
        mTime.Advance(start + CallLimits.kLongestHold - mTime.GetUtcNow());
    }

    [Fact]
    public async Task A_runs_window_checks_a_few_tries_for_the_account_in_all_whatever_device_ids_they_name_and_keeps_no_row_for_them()
    {
        await RunOfWaitsToItsWindow();
        long rows = Rows("SELECT COUNT(*) FROM login_failures;");
        for (int i = 0; i < CallLimits.kWindowTries - 1; i++)
            Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth("window-id-" + i, "victim", "guess-in-the-window-" + i)).code);
        // A wrong key from a made-up device id is counted on the account's row for the address, not on a row of its own.
        Assert.Equal(rows, Rows("SELECT COUNT(*) FROM login_failures;"));
        // A client without a device id draws on the same tries.
        Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth("", "victim", "guess-without-a-device")).code);
        // The window's tries are spent: any other device waits, right key or not, and none of it is checked.
        foreach (var device in new[] { "window-id-new", "", "window-id-0" })
        {
            var (code, text) = await Auth(device, "victim", "right");
            Assert.Equal((int)ErrorCode.RateLimit, code);
            Assert.True(StatedWait(text) <= CallLimits.kOpenWindow, text);
        }
        Assert.Equal(rows + 1, Rows("SELECT COUNT(*) FROM login_failures;"));
        // The owner's known device is not held by any of it.
        Assert.Equal(0, (await Auth("old-phone", "victim", "right")).code);
    }

    [Fact]
    public async Task While_the_address_is_held_for_failing_on_many_accounts_a_run_opens_no_window_for_its_new_devices()
    {
        await RunOfWaitsToItsWindow(async () =>
        {
            for (int i = 0; i < CallLimits.kAccountsPerAddress; i++)
            {
                Assert.Equal(0, (await Auth("sweeper", "throwaway-" + i, "first-key")).code);
                Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth("sweeper", "throwaway-" + i, "wrong-key")).code);
            }
        });
        var window = mTime.GetUtcNow();
        var (code, text) = await Auth("new-laptop", "victim", "right");
        Assert.Equal((int)ErrorCode.RateLimit, code);
        // The refusal names the address's hold, past the window.
        Assert.True(StatedWait(text) > CallLimits.kOpenWindow, text);
        // Once the sweep is over and its hold too, the owner who comes back when told gets in: the hold's length after
        // the sweep's last wrong key (half a minute before the window), the told wait rounded up to a whole minute.
        while (code != 0)
        {
            Assert.Equal((int)ErrorCode.RateLimit, code);
            mTime.Advance(StatedWait(text));
            Assert.True(mTime.GetUtcNow() - window <= CallLimits.kAddressHold, "the owner still waits");
            (code, text) = await Auth("new-laptop", "victim", "right");
        }
    }

    /// <summary>The wait a refusal names ("12 s", "3 min").</summary>
    static TimeSpan StatedWait(string text)
    {
        var words = text[(text.LastIndexOf("in ", StringComparison.Ordinal) + 3)..].Split(' ');
        double n = double.Parse(words[0], CultureInfo.InvariantCulture);
        return words[1] == "s" ? TimeSpan.FromSeconds(n) : TimeSpan.FromMinutes(n);
    }

    [Fact]
    public async Task An_owners_new_device_on_the_guessers_address_gets_in_once_the_run_has_held_its_longest_however_the_guesser_keeps_it_going()
    {
        Assert.Equal(0, (await Auth("old-phone", "victim", "right")).code);
        for (int i = 0; i < CallLimits.kFreeWrongKeysPerAddress; i++)
            Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth("fresh-id-" + i, "victim", "guess-" + i)).code);
        var start = mTime.GetUtcNow();
        int rearmed = 0;
        while (true)
        {
            var (code, text) = await Auth("new-laptop", "victim", "right");
            if (code == 0) break;
            Assert.Equal((int)ErrorCode.RateLimit, code);
            Assert.True(mTime.GetUtcNow() - start < CallLimits.kLongestHold, "the owner's new device still waits once the run has held its longest");
            // The owner comes back when told; the guesser, on the same address, is there first every time with a new device id.
            mTime.Advance(StatedWait(text));
            Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth("guesser-" + rearmed, "victim", "guess-again-" + rearmed)).code);
            rearmed++;
        }
        Assert.True(rearmed > 5, $"the guesser kept the wait going {rearmed} times");
        Assert.True(mTime.GetUtcNow() - start <= CallLimits.kLongestHold + CallLimits.kOpenWindow);
        // The device is known to the account now: the next wait does not hold it.
        mTime.Advance(CallLimits.kOpenWindow);
        Assert.Equal((int)ErrorCode.RateLimit, (await Auth("guesser-next", "victim", "guess")).code);
        Assert.Equal(0, (await Auth("new-laptop", "victim", "right")).code);
    }

    [Fact]
    public async Task A_guesser_that_spends_each_windows_tries_first_keeps_an_owners_new_device_out_until_it_stops_and_then_for_the_longest_wait_and_a_minute_at_most()
    {
        await RunOfWaitsToItsWindow();
        var windows = mTime.GetUtcNow();
        int guess = 0;
        // The guesser, on the owner's address, goes first whenever time moves: at a window's start it spends the
        // window's tries with new device ids, and between windows it sends a wrong key each time its wait ends.
        async Task Guesser()
        {
            for (int i = 0; i < CallLimits.kWindowTries; i++, guess++)
                if ((await Auth("guesser-" + guess, "victim", "guess-" + guess)).code == (int)ErrorCode.RateLimit) break;
        }
        await Guesser();
        var (code, text) = await Auth("new-laptop", "victim", "right");
        while (mTime.GetUtcNow() - windows < 3 * (CallLimits.kLongestHold + CallLimits.kOpenWindow))
        {
            Assert.Equal((int)ErrorCode.RateLimit, code);
            mTime.Advance(StatedWait(text));
            await Guesser();
            (code, text) = await Auth("new-laptop", "victim", "right");
        }
        Assert.Equal((int)ErrorCode.RateLimit, code);
        // The guesser stops: the owner who comes back when told gets in within the longest wait a wrong key sets.
        var last = mTime.GetUtcNow();
        while (code != 0)
        {
            Assert.Equal((int)ErrorCode.RateLimit, code);
            mTime.Advance(StatedWait(text));
            (code, text) = await Auth("new-laptop", "victim", "right");
        }
        Assert.True(mTime.GetUtcNow() - last <= CallLimits.kMaxWait + CallLimits.kOpenWindow, $"in after {mTime.GetUtcNow() - last}");
    }

    [Fact]
    public async Task A_client_that_sends_no_device_id_is_never_taken_for_a_known_device_so_a_held_guess_at_its_key_learns_nothing()
    {
        // Every such client of the address is one sender: the owner's and the guesser's tries alike.
        Assert.Equal(0, (await Auth("", "victim", "right")).code);
        for (int i = 0; i < CallLimits.kFreeWrongKeys; i++)
            Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth("", "victim", "guess-" + i)).code);
        Assert.Equal((int)ErrorCode.RateLimit, (await Auth("", "victim", "right")).code);
        // A device that names itself is a sender of its own, not held by that count.
        Assert.Equal(0, (await Auth("owners-laptop", "victim", "right")).code);
        // Once the wait is over the right key goes in, and leaves the shared count as it was: the next wrong key waits longer.
        mTime.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0, (await Auth("", "victim", "right")).code);
        Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth("", "victim", "guess-again")).code);
        Assert.Equal((int)ErrorCode.RateLimit, (await Auth("", "victim", "right")).code);
    }

    long Rows(string sql) => mServer.database.Read(db => Sql.Long(db, null, sql));

    [Fact]
    public async Task Tries_refused_while_held_are_counted_on_the_row_that_held_them_and_old_counts_are_swept_out()
    {
        Assert.Equal(0, (await Auth("owner-device", "victim", "right")).code);
        for (int i = 0; i < CallLimits.kFreeWrongKeysPerAddress; i++)
            Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth("fresh-id-" + i, "victim", "guess-" + i)).code);
        long rows = Rows("SELECT COUNT(*) FROM login_failures;");
        for (int i = 0; i < 200; i++)
            Assert.Equal((int)ErrorCode.RateLimit, (await Auth("held-id-" + i, "victim", "guess")).code);
        Assert.Equal(rows, Rows("SELECT COUNT(*) FROM login_failures;"));
        Assert.Equal(200, Rows("SELECT SUM(refused) FROM login_failures;"));
        // Counts whose last wrong key is long gone are swept out by a later login.
        mTime.Advance(CallLimits.kForget + TimeSpan.FromMinutes(1));
        Assert.Equal(0, (await Auth("owner-device", "victim", "right")).code);
        Assert.Equal(0, Rows("SELECT COUNT(*) FROM login_failures;"));
        Assert.Equal(0, Rows("SELECT COUNT(*) FROM login_failed_accounts;"));
    }

    [Fact]
    public async Task An_account_stays_known_only_on_the_devices_it_logged_in_from_last()
    {
        Assert.Equal(0, (await Auth("neighbours-phone", "neighbour", "theirs")).code);
        // A player whose client names a new device id at every login.
        int logins = CallLimits.kKnownDevicesPerAccount + 5;
        for (int i = 0; i < logins; i++)
        {
            mTime.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal(0, (await Auth("device-" + i, "victim", "right")).code);
        }
        Assert.Equal(CallLimits.kKnownDevicesPerAccount + 1, Rows("SELECT COUNT(*) FROM login_known;"));
        // A guesser on the address holds the account's count for it: only the devices still known go in.
        for (int i = 0; i < CallLimits.kFreeWrongKeysPerAddress; i++)
            Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth("fresh-id-" + i, "victim", "guess-" + i)).code);
        Assert.Equal(0, (await Auth("device-" + (logins - 1), "victim", "right")).code);
        Assert.Equal(0, (await Auth("device-" + (logins - CallLimits.kKnownDevicesPerAccount), "victim", "right")).code);
        Assert.Equal((int)ErrorCode.RateLimit, (await Auth("device-0", "victim", "right")).code);
        Assert.Equal((int)ErrorCode.RateLimit, (await Auth("device-" + (logins - CallLimits.kKnownDevicesPerAccount - 1), "victim", "right")).code);
        // Another account's devices are its own: none of this dropped them.
        for (int i = 0; i < CallLimits.kFreeWrongKeysPerAddress; i++)
            Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth("fresh-id-" + i, "neighbour", "guess-" + i)).code);
        Assert.Equal(0, (await Auth("neighbours-phone", "neighbour", "theirs")).code);
    }

    long UidOf(string account) => Rows($"SELECT COALESCE(MAX(uid), 0) FROM players WHERE account = '{account}';");

    [Fact]
    public async Task Accounts_made_and_never_used_are_swept_out_once_old_and_a_login_or_a_saved_archive_keeps_one()
    {
        foreach (var name in new[] { "idle", "returning", "saver" })
            Assert.Equal(0, (await Auth(name + "-device", name, name + "-key")).code);
        long idleUid = UidOf("idle");
        mServer.social.SendMail((ulong)idleUid, new Gamekitdata.Mail { Title = "welcome" });
        var saver = mServer.IssueSession("saver");
        long now = mTime.GetUtcNow().ToUnixTimeSeconds();
        Assert.Equal("msg.StoreResp", (await Signed(saver, new GameNet.StoreReq { User = new GameNet.User { LastSync = now } })).reply!.RawAny[0].Uri);
        mTime.Advance(UnusedAccounts.kUnusedFor - TimeSpan.FromDays(10));
        Assert.Equal(0, (await Auth("returning-device", "returning", "returning-key")).code);
        mTime.Advance(TimeSpan.FromDays(11));

        // The next account made sweeps out the old unused one, with its mail and its known device.
        Assert.Equal(0, (await Auth("newcomer-device", "newcomer", "own-key")).code);
        Assert.Equal(0, UidOf("idle"));
        Assert.Equal(0, Rows($"SELECT COUNT(*) FROM mail WHERE uid = {idleUid};"));
        Assert.Equal(3, Rows("SELECT COUNT(*) FROM login_known;"));
        Assert.NotEqual(0, UidOf("returning"));
        Assert.NotEqual(0, UidOf("saver"));
        // Its device, back, starts again as a new player.
        Assert.Equal(0, (await Auth("idle-device", "idle", "idle-key")).code);
        Assert.NotEqual(idleUid, UidOf("idle"));
    }

    /// <summary>Puts <paramref name="count"/> accounts made 40 days ago and never used in the tables.</summary>
    void OldUnusedAccounts(int count, string prefix)
    {
        long made = (mTime.GetUtcNow() - TimeSpan.FromDays(40)).ToUnixTimeSeconds();
        mServer.database.Write((db, tx) =>
        {
            for (int i = 0; i < count; i++)
                Sql.Exec(db, tx, "INSERT INTO players(uid, account, key_hash, created_at) VALUES (@u, @a, @k, @c);",
                    ("@u", 1_000_000L + i), ("@a", prefix + i), ("@k", new byte[] { 3 }), ("@c", made));
        });
    }

    [Fact]
    public async Task A_server_sweeps_out_as_many_old_unused_accounts_as_it_makes_and_a_batch_an_hour_besides()
    {
        // The hour's sweep has run (there was nothing old yet), then a flood left far more than a batch to sweep.
        Assert.Equal(0, (await Auth("first-device", "first", "key")).code);
        OldUnusedAccounts(4 * UnusedAccounts.kBatch, "flood-");
        long Left() => Rows("SELECT COUNT(*) FROM players WHERE account LIKE 'flood-%';");
        // Within the hour, every batch of accounts made takes as many old ones out, a minute's share of the address at a time.
        for (int made = 1; made <= 2 * UnusedAccounts.kBatch; made++)
        {
            if (made % CallLimits.kNewAccountsPerAddressPerMinute == 0) mTime.Advance(TimeSpan.FromMinutes(1));
            Assert.Equal(0, (await Auth("new-" + made, "new-" + made, "key")).code);
            Assert.Equal(4 * UnusedAccounts.kBatch - made / UnusedAccounts.kBatch * UnusedAccounts.kBatch, Left());
        }
        // A login an hour on sweeps a batch though it makes no account; so does the next hour's.
        mTime.Advance(UnusedAccounts.kSweepEvery);
        Assert.Equal(0, (await Auth("first-device", "first", "key")).code);
        Assert.Equal(UnusedAccounts.kBatch, Left());
        Assert.Equal(0, (await Auth("first-device", "first", "key")).code);
        Assert.Equal(UnusedAccounts.kBatch, Left());
        mTime.Advance(UnusedAccounts.kSweepEvery);
        Assert.Equal(0, (await Auth("first-device", "first", "key")).code);
        Assert.Equal(0, Left());
        // The accounts just made are young, and stay.
        Assert.Equal(2 * UnusedAccounts.kBatch + 1, Rows("SELECT COUNT(*) FROM players;"));
    }

    [Fact]
    public async Task An_account_is_swept_out_only_30_days_after_its_last_login_though_logins_are_noted_once_a_day()
    {
        Assert.Equal(0, (await Auth("device", "player", "key")).code);
        mTime.Advance(TimeSpan.FromHours(1));
        Assert.Equal(0, (await Auth("device", "player", "key")).code);
        // A login less than a day after the noted one is not noted again.
        mTime.Advance(UnusedAccounts.kLoginNotedEvery - TimeSpan.FromMinutes(1));
        Assert.Equal(0, (await Auth("device", "player", "key")).code);
        var last = mTime.GetUtcNow();
        long uid = UidOf("player");
        mTime.Advance(UnusedAccounts.kUnusedFor - TimeSpan.FromMinutes(1));
        Assert.Equal(0, (await Auth("newcomer-device", "newcomer", "own-key")).code);
        Assert.Equal(uid, UidOf("player"));
        // Past the 30 days, the next hour's sweep takes it.
        mTime.Advance(last + UnusedAccounts.kUnusedFor + UnusedAccounts.kSweepEvery - mTime.GetUtcNow());
        Assert.Equal(0, (await Auth("newcomer-device", "newcomer", "own-key")).code);
        Assert.Equal(0, UidOf("player"));
    }

    /// <summary>Something of an account's own worth keeping, as the rows its use leaves (@u its uid, @a its account, @b some bytes).</summary>
    public static TheoryData<string, string> UsesOfAnAccount => new()
    {
        { "a name", "UPDATE players SET name = 'Ann' WHERE uid = @u;" },
        { "a linked account", "UPDATE players SET user_type = 1 WHERE uid = @u;" },
        { "an order, even unpaid", "INSERT INTO orders(pass, account, charge, context, state, opened) VALUES ('pass', @a, 1, @b, 0, 0);" },
        { "a prize order", "INSERT INTO prize_orders(account, activity_id, status, created, updated) VALUES (@a, 1, 0, 0, 0);" },
        { "a redeemed gift code", "INSERT INTO gift_redemptions(account, code, at) VALUES (@a, 'CODE', 0);" },
        { "a gift waiting", "INSERT INTO gift_undelivered(account, rewards) VALUES (@a, @b);" },
        { "a removal asked for", "INSERT INTO removals(account, remove_at) VALUES (@a, 0);" },
        { "a find-game record", "INSERT INTO findgame_players(account) VALUES (@a);" },
        { "a friend", "INSERT INTO friends(uid, friend, since) VALUES (7, @u, 0);" },
        { "a friend it added", "INSERT INTO friends(uid, friend, since) VALUES (@u, 7, 0);" },
        { "a friend request", "INSERT INTO friend_requests(from_uid, to_uid, at) VALUES (7, @u, 0);" },
        { "a friend request it sent", "INSERT INTO friend_requests(from_uid, to_uid, at) VALUES (@u, 7, 0);" },
        { "an invitor", "INSERT INTO invitations(invitee, invitor, at) VALUES (@u, 7, 0);" },
        { "an invitee", "INSERT INTO invitations(invitee, invitor, at) VALUES (7, @u, 0);" },
        { "a ranking", "INSERT INTO rankings(activity, uid, score) VALUES (1, @u, 5);" },
        { "an energy gift", "INSERT INTO energy(from_uid, to_uid, sent_at) VALUES (7, @u, 0);" },
        { "an energy gift it sent", "INSERT INTO energy(from_uid, to_uid, sent_at) VALUES (@u, 7, 0);" },
        { "a notice", "INSERT INTO notices(id, from_uid, content) VALUES (1, @u, '{}');" },
        { "an upload", "INSERT INTO uploads(storage, uid, content, at) VALUES ('s', @u, @b, 0);" },
        { "mail it read", "INSERT INTO mail(uid, body, read) VALUES (@u, @b, 1);" },
        { "mail it claimed", "INSERT INTO mail(uid, body, claimed) VALUES (@u, @b, 1);" },
    };

    [Theory]
    [MemberData(nameof(UsesOfAnAccount))]
    public async Task An_old_account_with_anything_of_its_own_is_never_swept_out(string use, string sql)
    {
        Assert.Equal(0, (await Auth("device", "player", "key")).code);
        long uid = UidOf("player");
        mServer.database.Write((db, tx) => Sql.Exec(db, tx, sql, ("@u", uid), ("@a", "player"), ("@b", new byte[] { 1 })));
        mTime.Advance(UnusedAccounts.kUnusedFor + TimeSpan.FromDays(365));
        Assert.Equal(0, (await Auth("newcomer-device", "newcomer", "own-key")).code);
        Assert.True(UidOf("player") == uid, "swept out with " + use);
        Assert.Equal(0, (await Auth("device", "player", "key")).code);
    }

    [Fact]
    public async Task Throwaway_accounts_failing_on_an_address_start_its_guesses_waits_at_once_while_new_and_known_players_go_in()
    {
        Assert.Equal(0, (await Auth("owner-device", "victim", "right")).code);
        Assert.Equal(0, (await Auth("neighbour-device", "neighbour", "theirs")).code);
        // Another client on the same address makes accounts of its own and fails on each.
        for (int i = 0; i < CallLimits.kAccountsPerAddress; i++)
        {
            Assert.Equal(0, (await Auth("sweeper", "throwaway-" + i, "first-key")).code);
            Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth("sweeper", "throwaway-" + i, "wrong-key")).code);
        }
        // Making an account is no guess: new players on the address still start at once...
        Assert.Equal(0, (await Auth("newcomer-device", "someone-new-now", "own-key")).code);
        // ...while a wrong key on a player's account from it starts that account's wait at once, for the guesser.
        Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth("sweeper-2", "neighbour", "guess")).code);
        Assert.Equal((int)ErrorCode.RateLimit, (await Auth("sweeper-3", "neighbour", "guess")).code);
        // The players who logged in there before keep playing.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(0, (await Auth("owner-device", "victim", "right")).code);
            Assert.Equal(0, (await Auth("neighbour-device", "neighbour", "theirs")).code);
        }
        // Once the hold is over a player's account has its free share again.
        mTime.Advance(CallLimits.kAddressHold);
        Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth("sweeper-4", "neighbour", "guess")).code);
        Assert.Equal(0, (await Auth("newcomer", "someone-new", "own-key")).code);
    }

    [Fact]
    public async Task Guesses_sent_all_at_once_are_counted_one_after_another()
    {
        Assert.Equal(0, (await Auth("owner-device", "victim", "right")).code);
        var codes = await Task.WhenAll(Enumerable.Range(0, 100).Select(i => Auth("guesser", "victim", "guess-" + i)));
        Assert.Equal(CallLimits.kFreeWrongKeys, codes.Count(c => c.code == ServerErrorCodes.CheckZxidFailed));
        Assert.All(codes, c => Assert.Contains(c.code, new[] { ServerErrorCodes.CheckZxidFailed, (int)ErrorCode.RateLimit }));
    }

    [Fact]
    public async Task A_right_key_clears_its_senders_count()
    {
        Assert.Equal(0, (await Auth("clumsy", "me", "mine")).code);
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < CallLimits.kFreeWrongKeys - 1; i++)
                Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth("clumsy", "me", "typo")).code);
            Assert.Equal(0, (await Auth("clumsy", "me", "mine")).code);
        }
    }

    [Fact]
    public void A_sender_that_keeps_changing_its_device_id_uses_up_its_addresss_share_and_never_the_common_one()
    {
        var limit = new SharedMinuteLimit(mServer.database, mTime, "test", perKey: 3, total: 10, perGroup: 4);
        // One address, a new device id every time.
        for (int i = 0; i < 4; i++) Assert.True(limit.TryTake("10.0.0.1|id-" + i, "10.0.0.1"));
        Assert.False(limit.TryTake("10.0.0.1|id-new", "10.0.0.1"));
        // Other addresses still have the common share.
        for (int i = 0; i < 3; i++) Assert.True(limit.TryTake("10.0.0.2|d", "10.0.0.2"));
        Assert.True(limit.TryTake("10.0.0.3|d", "10.0.0.3"));
        mTime.Advance(TimeSpan.FromMinutes(1));
        Assert.True(limit.TryTake("10.0.0.1|id-new", "10.0.0.1"));
    }
}
