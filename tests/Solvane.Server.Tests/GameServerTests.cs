using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Google.Protobuf;
using Solvane.Server;

namespace Solvane.Server.Tests;

/// <summary>The local server as a client must find it, driven with hand-made requests.</summary>
public sealed class GameServerTests : IDisposable
{
    const string kKey = "server-test-key";
    readonly string mDir = Path.Combine(Path.GetTempPath(), "solvane-server-" + Guid.NewGuid().ToString("N"));
    readonly GameServer mServer;
    readonly HttpClient mHttp = new();

    public GameServerTests() => mServer = GameServer.Start(new GameServerOptions { dataDir = mDir, signingKey = kKey });

    public void Dispose()
    {
        mHttp.Dispose();
        mServer.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    static byte[] Envelope(IMessage msg, string uri, int seq = 1, string pass = "123") => new netutils.RawPacket
    {
        Version = 1, SequenceID = seq,
        RawAny = { new netutils.RawAny { Uri = uri, Raw = msg.ToByteString(), PassThrough = pass } },
    }.ToByteArray();

    async Task<(HttpResponseMessage http, netutils.RawPacket? reply, byte[] body)> Post(string path, byte[] envelope, string? token, bool sign)
    {
        byte[] body = sign ? [.. Encoding.ASCII.GetBytes(GameServer.Sign(envelope, Encoding.UTF8.GetBytes(kKey))), .. envelope] : envelope;
        var req = new HttpRequestMessage(HttpMethod.Post, mServer.url + path) { Content = new ByteArrayContent(body) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue(sign ? "application/x-protobuf-sign" : "application/x-protobuf");
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var resp = await mHttp.SendAsync(req);
        var bytes = await resp.Content.ReadAsByteArrayAsync();
        return (resp, resp.StatusCode == HttpStatusCode.OK ? netutils.RawPacket.Parser.ParseFrom(bytes) : null, bytes);
    }

    static int RefusalCode(netutils.RawPacket reply) =>
        reply.RawAny[0].Uri == "netutils.ErrorResponse" ? netutils.ErrorResponse.Parser.ParseFrom(reply.RawAny[0].Raw).Code : 0;

    [Fact]
    public void Listens_on_loopback_only()
    {
        Assert.StartsWith("http://127.0.0.1:", mServer.url);
        Assert.NotEqual(0, mServer.port);
    }

    [Fact]
    public async Task Signed_token_call_is_answered_signed_with_the_pass_through_echoed()
    {
        string token = mServer.IssueToken("p");
        var (http, reply, body) = await Post("/api/v1/auto/msg.HeartbeatReq", Envelope(new GameNet.HeartbeatReq(), "msg.HeartbeatReq", pass: "637"), token, sign: true);
        Assert.Equal(HttpStatusCode.OK, http.StatusCode);
        Assert.Equal("msg.HeartbeatResp", reply!.RawAny[0].Uri);
        Assert.Equal("637", reply.RawAny[0].PassThrough);
        Assert.Equal(GameServer.Sign(body, Encoding.UTF8.GetBytes(kKey)), http.Headers.GetValues("x-sign").Single());
        Assert.True(mServer.requests.Single().signatureValid);
    }

    public static TheoryData<string, string, string?, int> Refusals => new()
    {
        { "/api/v1/auto/msg.HeartbeatReq", "msg.HeartbeatReq", null, ServerErrorCodes.NoToken },
        { "/api/v1/auto/msg.HeartbeatReq", "msg.HeartbeatReq", "forged", ServerErrorCodes.InvalidToken },
        { "/api/v1/auto/msg.HeartbeatReq", "msg.LogReq", "issued", ServerErrorCodes.InvalidParameter },
        { "/api/v1/entry/auto/msg.HeartbeatReq", "msg.HeartbeatReq", null, ServerErrorCodes.NoToken },
        { "/api/v1/auto/msg.NotServed", "msg.NotServed", "issued", ServerErrorCodes.NotImplement },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_calls_are_refused_with_an_error_response(string path, string uri, string? token, int code)
    {
        if (token == "issued") token = mServer.IssueToken("p");
        var (http, reply, _) = await Post(path, Envelope(new GameNet.HeartbeatReq(), uri), token, sign: false);
        Assert.Equal(HttpStatusCode.OK, http.StatusCode);
        Assert.Equal(code, RefusalCode(reply!));
        Assert.Equal("123", reply!.RawAny[0].PassThrough);
    }

    [Fact]
    public async Task A_wrong_signature_is_forbidden_and_unsigned_calls_can_be_required_signed()
    {
        var env = Envelope(new GameNet.LogReq(), "msg.LogReq");
        byte[] forged = [.. Encoding.ASCII.GetBytes(new string('A', 32)), .. env];
        var req = new HttpRequestMessage(HttpMethod.Post, mServer.url + "/api/v1/entry/auto/msg.LogReq") { Content = new ByteArrayContent(forged) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-protobuf-sign");
        Assert.Equal(HttpStatusCode.Forbidden, (await mHttp.SendAsync(req)).StatusCode);

        mServer.knobs.requireSignedRequests = true;
        Assert.Equal(HttpStatusCode.Forbidden, (await Post("/api/v1/entry/auto/msg.LogReq", env, null, sign: false)).http.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Post("/api/v1/entry/auto/msg.LogReq", env, null, sign: true)).http.StatusCode);
    }

    [Fact]
    public async Task Garbage_bodies_are_bad_requests()
    {
        var (http, _, _) = await Post("/api/v1/entry/auto/msg.LogReq", [0xFF, 0xFF, 0xFF], null, sign: false);
        Assert.Equal(HttpStatusCode.BadRequest, http.StatusCode);
    }

    [Fact]
    public async Task A_resent_request_gets_the_first_reply_and_runs_once()
    {
        int runs = 0;
        mServer.Handle<GameNet.HeartbeatReq>(_ => { Interlocked.Increment(ref runs); return new GameNet.HeartbeatResp(); });
        string token = mServer.IssueToken("p");
        var env = Envelope(new GameNet.HeartbeatReq(), "msg.HeartbeatReq", seq: 7, pass: "99");
        var first = await Post("/api/v1/auto/msg.HeartbeatReq", env, token, sign: false);
        var again = await Post("/api/v1/auto/msg.HeartbeatReq", env, token, sign: false);
        Assert.Equal(first.body, again.body);
        Assert.Equal(1, runs);
        // Another pass-through is another request.
        await Post("/api/v1/auto/msg.HeartbeatReq", Envelope(new GameNet.HeartbeatReq(), "msg.HeartbeatReq", seq: 7, pass: "100"), token, sign: false);
        Assert.Equal(2, runs);
        Assert.Equal(first.body, mServer.store.FindReply(token, 7, "99"));
    }

    [Fact]
    public void Store_survives_a_reopen()
    {
        string dir = Path.Combine(mDir, "own");
        string token;
        using (var s = new SqliteGameServerStore(dir))
        {
            token = s.IssueToken("acc");
            s.SaveReply(token, 1, "p", [1, 2, 3]);
            s.AppendClientLog("t", "c", DateTimeOffset.UnixEpoch);
        }
        using var again = new SqliteGameServerStore(dir);
        Assert.Equal("acc", again.FindAccount(token));
        Assert.Equal([1, 2, 3], again.FindReply(token, 1, "p"));
        Assert.Equal([("t", "c")], again.ReadClientLog());
    }
}
