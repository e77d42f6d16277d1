using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using netutils;

namespace Solvane.Server.Tests;

/// <summary>
/// The client address the limits count behind a proxy: taken from X-Forwarded-For only when the peer is a proxy the
/// operator trusts, so clients behind one proxy are counted apart and a client elsewhere cannot pick its address.
/// </summary>
public sealed class TrustedProxyTests : IAsyncLifetime
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "solvane-proxy-" + Guid.NewGuid().ToString("N"));
    readonly FakeTimeProvider mTime = new(new DateTimeOffset(2026, 12, 23, 12, 0, 30, TimeSpan.Zero));
    readonly HttpClient mHttp = new(new HttpClientHandler { UseCookies = false });
    // Behind a proxy on loopback (the test client plays the proxy), and the same without trusting it.
    GameServer mBehind = null!, mDirect = null!;

    public async Task InitializeAsync()
    {
        mBehind = await GameServer.StartAsync(new GameServerOptions
        {
            dataDir = Path.Combine(mDir, "behind"), time = mTime, log = _ => { }, trustedProxies = ClientAddress.ParseProxies("127.0.0.1"),
        });
        mDirect = await GameServer.StartAsync(new GameServerOptions { dataDir = Path.Combine(mDir, "direct"), time = mTime, log = _ => { } });
    }

    public async Task DisposeAsync()
    {
        await mBehind.DisposeAsync();
        await mDirect.DisposeAsync();
        mHttp.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    [Theory]
    // No proxy trusted: the header is nobody's word.
    [InlineData("203.0.113.9", "198.51.100.1", "", "203.0.113.9")]
    // A peer that is not the trusted proxy is not believed either.
    [InlineData("203.0.113.9", "198.51.100.1", "10.0.0.2", "203.0.113.9")]
    [InlineData("10.0.0.2", "198.51.100.1", "10.0.0.2", "198.51.100.1")]
    [InlineData("10.0.0.2", null, "10.0.0.2", "10.0.0.2")]
    // What the client wrote itself lies left of what the proxy appended.
    [InlineData("10.0.0.2", "1.1.1.1, 198.51.100.1", "10.0.0.2", "198.51.100.1")]
    // A chain of trusted proxies is walked to the first address that is none of them.
    [InlineData("10.0.0.2", "1.1.1.1, 198.51.100.1, 10.0.0.3", "10.0.0.0/24", "198.51.100.1")]
    [InlineData("10.0.0.2", "198.51.100.1:4711", "10.0.0.2", "198.51.100.1")]
    [InlineData("10.0.0.2", "not an address", "10.0.0.2", "10.0.0.2")]
    [InlineData("::ffff:10.0.0.2", "198.51.100.1", "10.0.0.2", "198.51.100.1")]
    [InlineData("::1", "2001:db8::5", "::1, 10.0.0.2", "2001:db8::5")]
    public async Task The_client_address_is_the_rightmost_forwarded_entry_that_is_no_trusted_proxy(string peer, string? forwarded, string trusted, string expected)
    {
        var app = new ApplicationBuilder(new ServiceCollection().BuildServiceProvider());
        ClientAddress.UseTrustedProxies(app, trusted.Length == 0 ? null : ClientAddress.ParseProxies(trusted));
        string? seen = null;
        app.Run(ctx => { seen = ClientAddress.Of(ctx); return Task.CompletedTask; });
        var ctx = new DefaultHttpContext();
        ctx.Connection.RemoteIpAddress = IPAddress.Parse(peer);
        if (forwarded != null) ctx.Request.Headers["X-Forwarded-For"] = forwarded;
        await app.Build()(ctx);
        Assert.Equal(expected, seen);
    }

    [Theory]
    [InlineData("10.0.0.300")]
    [InlineData("proxy.example.com")]
    [InlineData("10.0.0.0/33")]
    [InlineData(" , ")]
    public async Task A_trusted_proxy_that_is_no_address_or_network_is_refused_at_start(string text)
    {
        Assert.Throws<ArgumentException>(() => ClientAddress.ParseProxies(text));
        Assert.Equal(2, await ServerProgram.Main(["--data-dir", Path.Combine(mDir, "cli"), "--trusted-proxy", text]));
    }

    async Task<(int code, string text)> Auth(GameServer server, string? forwardedFor, string account, string key, string? device = null)
    {
        var body = new RawPacket
        {
            Version = 1, SequenceID = 1,
            RawAny = { new RawAny { Uri = "msg.AuthReq", Raw = new GameNet.AuthReq { Zxid = account, SessionKey = key }.ToByteString(), PassThrough = "1" } },
        }.ToByteArray();
        using var req = new HttpRequestMessage(HttpMethod.Post, server.url + GameServer.kEntryPrefix + "msg.AuthReq") { Content = new ByteArrayContent(body) };
        if (forwardedFor != null) req.Headers.Add("X-Forwarded-For", forwardedFor);
        if (device != null) req.Headers.Add("TGA-Distinct-ID", device);
        using var resp = await mHttp.SendAsync(req);
        var reply = RawPacket.Parser.ParseFrom(await resp.Content.ReadAsByteArrayAsync());
        if (reply.RawAny[0].Uri != "netutils.ErrorResponse") return (0, "");
        var error = ErrorResponse.Parser.ParseFrom(reply.RawAny[0].Raw);
        return (error.Code, error.Message);
    }

    /// <summary>The address's whole share of new accounts this minute, made (and all let in), a few at a time.</summary>
    async Task MakeAccounts(GameServer server, Func<int, string> forwardedFor, string prefix)
    {
        for (int i = 0; i < CallLimits.kNewAccountsPerAddressPerMinute; i += 20)
        {
            var codes = await Task.WhenAll(Enumerable.Range(i, Math.Min(20, CallLimits.kNewAccountsPerAddressPerMinute - i))
                .Select(n => Auth(server, forwardedFor(n), prefix + n, "key")));
            Assert.All(codes, c => Assert.Equal(0, c.code));
        }
    }

    [Fact]
    public async Task New_accounts_are_held_to_each_client_addresss_share_a_minute_and_a_client_that_forges_the_header_keeps_its_own()
    {
        await MakeAccounts(mBehind, _ => "203.0.113.5", "new-a-");
        var (code, text) = await Auth(mBehind, "203.0.113.5", "one-too-many", "key");
        Assert.Equal((int)ErrorCode.RateLimit, code);
        Assert.Contains("new accounts", text);
        // Another player behind the same proxy is not held by it, and players already made log in as before.
        Assert.Equal(0, (await Auth(mBehind, "203.0.113.6", "new-b", "key")).code);
        Assert.Equal(0, (await Auth(mBehind, "203.0.113.5", "new-a-0", "key")).code);
        mTime.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(0, (await Auth(mBehind, "203.0.113.5", "one-too-many", "key")).code);

        // Where the peer is no trusted proxy, a new forwarded address on every request buys nothing.
        await MakeAccounts(mDirect, i => $"198.51.{i / 250}.{i % 250}", "forger-");
        Assert.Equal((int)ErrorCode.RateLimit, (await Auth(mDirect, "198.51.100.200", "forger-more", "key")).code);
    }

    async Task<JsonObject> FindLogin(string forwardedFor, string key, string? device = null)
    {
        var login = new JsonObject { ["msgId"] = "LoginReq", ["sessionKey"] = key };
        if (device != null) login["deviceId"] = device;
        using var req = new HttpRequestMessage(HttpMethod.Post, mBehind.url + FindGameBackend.kApiPrefix + "login")
        {
            Content = new StringContent(login.ToJsonString()),
        };
        req.Headers.Add("X-Forwarded-For", forwardedFor);
        using var resp = await mHttp.SendAsync(req);
        var reply = (JsonObject)JsonNode.Parse(await resp.Content.ReadAsStringAsync())!;
        if (resp.Headers.TryGetValues("Set-Cookie", out var cookies)) reply["cookie"] = cookies.Single().Split(';')[0];
        return reply;
    }

    void AddPlayer(string account, string key) => mBehind.store.AddPlayer(account, SHA256.HashData(Encoding.UTF8.GetBytes(key)), mBehind.ServerSeconds());

    const string kHome = "203.0.113.5", kCafe = "203.0.113.9";

    /// <summary>A guesser at the café, with a new device id each time, holds the count of <paramref name="account"/> for the café's address.</summary>
    async Task GuessAtTheCafe(string account)
    {
        for (int i = 0; i < CallLimits.kFreeWrongKeysPerAddress; i++)
            Assert.Equal(ServerErrorCodes.CheckZxidFailed, (await Auth(mBehind, kCafe, account, "guess " + i, "guesser-" + i)).code);
        Assert.Equal((int)ErrorCode.RateLimit, (await Auth(mBehind, kCafe, account, "guess more", "guesser-more")).code);
    }

    [Fact]
    public async Task The_owners_known_device_goes_in_at_once_from_an_address_a_guesser_holds_and_is_known_once_wherever_it_logged_in()
    {
        // The owner's laptop logs in at home.
        Assert.Equal(0, (await Auth(mBehind, kHome, "victim", "right", "owners-laptop")).code);
        await GuessAtTheCafe("victim");
        // At the café, where it never logged in, the laptop goes in at once; whatever device id the guesser names
        // that is not the laptop's waits, right key or not.
        Assert.Equal(0, (await Auth(mBehind, kCafe, "victim", "right", "owners-laptop")).code);
        Assert.Equal((int)ErrorCode.RateLimit, (await Auth(mBehind, kCafe, "victim", "right", "owners-laptop-2")).code);
        Assert.Equal((int)ErrorCode.RateLimit, (await Auth(mBehind, kCafe, "victim", "right")).code);

        // Logged in at a dozen more places, it is still one known device of the account.
        for (int i = 0; i < CallLimits.kKnownDevicesPerAccount + 2; i++)
            Assert.Equal(0, (await Auth(mBehind, $"198.51.100.{i}", "victim", "right", "owners-laptop")).code);
        Assert.Equal(1, mBehind.database.Read(db => Sql.Long(db, null, "SELECT COUNT(*) FROM login_known;")));
    }

    [Fact]
    public async Task The_find_game_inside_the_merge_game_goes_in_at_once_from_an_address_a_find_game_guesser_holds()
    {
        // The merge game logged in at home; its find game, at the café, names the merge game's device.
        Assert.Equal(0, (await Auth(mBehind, kHome, "player", "key of the player", "merge-install")).code);
        for (int i = 0; i < CallLimits.kFreeWrongKeysPerAddress; i++)
            Assert.Equal(FindGameBackend.kFailedLoginAuth, (await FindLogin(kCafe, "guess " + i, "guesser-" + i))["errorId"]!.GetValue<string>());
        Assert.Equal(FindGameBackend.kRateLimit, (await FindLogin(kCafe, "key of the player", "another-install"))["errorId"]!.GetValue<string>());
        Assert.Equal("0", (await FindLogin(kCafe, "key of the player", "merge-install"))["errorId"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_find_game_guesser_behind_the_proxy_holds_its_own_address_and_no_other_players()
    {
        AddPlayer("player-b", "key of b");
        for (int i = 0; i < CallLimits.kFreeWrongKeys; i++)
            Assert.Equal(FindGameBackend.kFailedLoginAuth, (await FindLogin("203.0.113.5", "guess " + i))["errorId"]!.GetValue<string>());
        Assert.Equal(FindGameBackend.kRateLimit, (await FindLogin("203.0.113.5", "guess more"))["errorId"]!.GetValue<string>());
        Assert.Equal("0", (await FindLogin("203.0.113.6", "key of b"))["errorId"]!.GetValue<string>());
    }

    async Task<HttpStatusCode> FindLog(string forwardedFor, string account, string cookie)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, mBehind.url + FindGameBackend.kLogRoute)
        {
            Content = new StringContent(new JsonObject { ["id"] = account, ["log"] = new JsonArray("a line") }.ToJsonString(), Encoding.UTF8, "text/plain"),
        };
        req.Headers.Add("X-Forwarded-For", forwardedFor);
        req.Headers.Add("Cookie", cookie);
        using var resp = await mHttp.SendAsync(req);
        return resp.StatusCode;
    }

    [Fact]
    public async Task The_find_games_logs_of_one_address_share_its_share_and_never_another_addresss()
    {
        // Accounts on one address, each below its own share, use up the address's together.
        int accounts = ClientLogLimit.kMaxPerAddressPerMinute / 100 + 1;
        var cookies = new List<string>();
        for (int a = 0; a <= accounts; a++)
        {
            AddPlayer("logger-" + a, "key " + a);
            cookies.Add((await FindLogin(a < accounts ? "203.0.113.5" : "203.0.113.6", "key " + a))["cookie"]!.GetValue<string>());
        }
        int kept = 0;
        for (int a = 0; a < accounts; a++)
            for (int i = 0; i < 100; i++)
                if (await FindLog("203.0.113.5", "logger-" + a, cookies[a]) == HttpStatusCode.OK) kept++;
        Assert.Equal(ClientLogLimit.kMaxPerAddressPerMinute, kept);
        Assert.Equal(HttpStatusCode.TooManyRequests, await FindLog("203.0.113.5", "logger-0", cookies[0]));
        Assert.Equal(HttpStatusCode.OK, await FindLog("203.0.113.6", "logger-" + accounts, cookies[accounts]));
    }
}
