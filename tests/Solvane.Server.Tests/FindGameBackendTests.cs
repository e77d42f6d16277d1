/*
 * Drives the find game's HTTP routes on a real GameServer that runs in the test process, with a
 * database in a temporary directory and a clock that moves only when a test advances it.
 * InitializeAsync starts the server and adds two players, guest-1 and guest-2, before a test can
 * log in. Tests build a message with Msg, send it with Post, and pass the cookie from Login to
 * later calls by hand. Post insists on HTTP 200, so refusals on these routes are read from
 * errorId; the log route answers with HTTP statuses and goes through PostLog. xUnit makes a new
 * instance for each test case, so clock, server and players are not shared between cases.
 */
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Solvane.Server;

namespace Solvane.Server.Tests;

/// <summary>The find game's backend on the local server: login, the player record, rank weeks and mail, and every refusal.</summary>
public sealed class FindGameBackendTests : IAsyncLifetime
{
    /// <summary>
    /// The random suffix keeps test cases apart. The path stays the same within one case, which
    /// lets a restarted server find the earlier database.
    /// </summary>
    readonly string mDir = Path.Combine(Path.GetTempPath(), "solvane-fgbackend-" + Guid.NewGuid().ToString("N"));
    // A Wednesday noon, UTC.
    readonly FakeTimeProvider mTime = new(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// The handler must not keep cookies itself: tests choose the Cookie header for each request,
    /// so they can use an old session beside a new one or send none at all.
    /// </summary>
    readonly HttpClient mHttp = new(new HttpClientHandler { UseCookies = false });
    /// <summary>
    /// Set by InitializeAsync. The restart test replaces it, and DisposeAsync then stops whichever
    /// server is current.
    /// </summary>
    GameServer mServer = null!;

    /// <summary>
    /// The device secret of guest-1. The store is given its SHA-256 hash, while a login sends the
    /// text itself as sessionKey.
    /// </summary>
    const string kKey = "device-secret-of-the-merge-login";

    public async Task InitializeAsync()
    {
        mServer = await StartServer();
        // The merge game's login made the player; the find game logs in with the same device secret.
        mServer.store.AddPlayer("guest-1", SHA256.HashData(Encoding.UTF8.GetBytes(kKey)), mServer.ServerSeconds());
        mServer.store.AddPlayer("guest-2", SHA256.HashData(Encoding.UTF8.GetBytes("another device")), mServer.ServerSeconds());
    }

    /// <summary>
    /// A second call opens the same directory with the same clock. The restart test disposes the
    /// running server before it calls this again.
    /// </summary>
    Task<GameServer> StartServer() => GameServer.StartAsync(new GameServerOptions { dataDir = Path.Combine(mDir, "db"), time = mTime, log = _ => { } });

    public async Task DisposeAsync()
    {
        // The server stops before the directory is deleted, since its database lies in there. A
        // directory that still can't be deleted is left behind without failing the test.
        await mServer.DisposeAsync();
        mHttp.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A decoded answer. setCookie is the raw header with its attributes, or null when the server
    /// sent none; errorId is text, "0" for success, and reading it throws if the answer lacks one.
    /// </summary>
    sealed record Reply(JsonObject body, string? setCookie)
    {
        public string errorId => body["errorId"]!.GetValue<string>();
    }

    /// <summary>
    /// With compress set, the body is deflated and the route gets the suffix "2", so login becomes
    /// login2, and the answer is inflated before it is parsed. More than one Set-Cookie header
    /// fails the test in Single.
    /// </summary>
    async Task<Reply> Post(string route, JsonObject msg, string? cookie = null, bool compress = false)
    {
        var bytes = Encoding.UTF8.GetBytes(msg.ToJsonString());
        if (compress) bytes = FindGameBackend.Deflate(bytes);
        using var request = new HttpRequestMessage(HttpMethod.Post, mServer.url + FindGameBackend.kApiPrefix + route + (compress ? "2" : ""))
        {
            Content = new ByteArrayContent(bytes),
        };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        if (cookie != null) request.Headers.Add("Cookie", cookie);
        using var response = await mHttp.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await response.Content.ReadAsByteArrayAsync();
        if (compress)
        {
            using var inflate = new ZLibStream(new MemoryStream(body), CompressionMode.Decompress);
            using var plain = new MemoryStream();
            inflate.CopyTo(plain);
            body = plain.ToArray();
        }
        var setCookie = response.Headers.TryGetValues("Set-Cookie", out var values) ? values.Single() : null;
        return new Reply((JsonObject)JsonNode.Parse(body)!, setCookie);
    }

    /// <summary>
    /// Builds the message object, with msgId first. A JsonNode can have only one parent, so a value
    /// passed in here can't be put in a second message; tests call DataRoot again instead of
    /// sharing one.
    /// </summary>
    static JsonObject Msg(string id, params (string name, JsonNode? value)[] fields)
    {
        var msg = new JsonObject { ["msgId"] = id };
        foreach (var (n, v) in fields) msg[n] = v;
        return msg;
    }

    /// <summary>Logs in and answers the cookie as the client sends it back.</summary>
    async Task<string> Login(string key = kKey)
    {
        // Success is asserted here, so a bare call to Login is itself a check. A new login also
        // ends the player's earlier session, so a cookie held from before stops working.
        var reply = await Post("login", Msg("LoginReq", ("sessionKey", key)));
        Assert.Equal("0", reply.errorId);
        // Keeps the part before the first semicolon: "name=value; HttpOnly" becomes "name=value".
        return reply.setCookie!.Split(';')[0];
    }

    /// <summary>
    /// PlayerData and AchievementData are JSON written as text inside the outer object, not nested
    /// objects. The device name goes in as dataVersion, which a later login answers along with
    /// level, exp and gold.
    /// </summary>
    static JsonObject DataRoot(string device, int level, long exp, long gold) => new()
    {
        ["PlayerData"] = new JsonObject { ["StaminaByInt"] = 60, ["dataVersion"] = device, ["gold"] = gold, ["level"] = level, ["exp"] = exp }.ToJsonString(),
        ["AchievementData"] = "{}",
    };

    [Fact]
    public async Task A_login_with_the_merge_accounts_key_gets_a_cookie_and_the_kept_record_comes_back_after_a_restart()
    {
        // This cookie is only a first login's; the one below puts it out, so the variable must be
        // replaced before the load.
        var cookie = await Login();
        // A new player: nothing kept yet, so the login names no device and the load an empty root.
        var first = await Post("login", Msg("LoginReq", ("sessionKey", kKey)));
        Assert.Equal("", first.body["dataVersion"]!.GetValue<string>());
        cookie = first.setCookie!.Split(';')[0];
        Assert.Contains("HttpOnly", first.setCookie);
        Assert.Empty((await Post("load", Msg("LoadPlayerDataReq"), cookie)).body["dataRoot"]!.AsObject());

        var update = await Post("update", Msg("UpdatePlayerDataReq", ("dataRoot", DataRoot("device-A", 7, 350, 1200))), cookie);
        Assert.Equal("0", update.errorId);
        // An exact match is possible because the clock stands still between the update and this
        // reading.
        Assert.Equal(mServer.ServerSeconds(), update.body["svrTime"]!.GetValue<long>());

        // Stopping the server and opening the same directory again shows that the record was read
        // from disk and not from memory.
        await mServer.DisposeAsync();
        mServer = await StartServer();
        var again = await Post("login", Msg("LoginReq", ("sessionKey", kKey)));
        Assert.Equal(("device-A", 7, 350, 1200), (again.body["dataVersion"]!.GetValue<string>(), again.body["level"]!.GetValue<int>(),
            again.body["exp"]!.GetValue<long>(), again.body["gold"]!.GetValue<long>()));
        // Load needs the cookie of the login just made. Comparing the JSON text also pins the
        // order of the fields and the inner texts character for character.
        var load = await Post("load", Msg("LoadPlayerDataReq"), again.setCookie!.Split(';')[0]);
        Assert.Equal(DataRoot("device-A", 7, 350, 1200).ToJsonString(), load.body["dataRoot"]!.ToJsonString());
    }

    /// <summary>
    /// An empty key is refused just like an unknown one, and the refusal carries neither a cookie
    /// nor the server time.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a key no account has")]
    public async Task A_login_with_a_key_no_account_has_is_refused_without_a_cookie(string key)
    {
        var reply = await Post("login", Msg("LoginReq", ("sessionKey", key)));
        Assert.Equal(FindGameBackend.kFailedLoginAuth, reply.errorId);
        Assert.Null(reply.setCookie);
        Assert.Null(reply.body["svrTime"]);
    }

    [Fact]
    public async Task Guessing_keys_holds_every_login_from_the_address_so_a_guess_at_a_known_players_key_learns_nothing_and_the_hold_ends_in_its_window()
    {
        await Login();
        // Guesses with i below kFreeWrongKeys are looked up and fail as wrong keys. The one at i =
        // kFreeWrongKeys and the two after it are refused by the limit.
        for (int i = 0; i < CallLimits.kFreeWrongKeys + 3; i++)
        {
            var error = (await Post("login", Msg("LoginReq", ("sessionKey", "guess " + i)))).errorId;
            Assert.Equal(i < CallLimits.kFreeWrongKeys ? FindGameBackend.kFailedLoginAuth : FindGameBackend.kRateLimit, error);
        }
        // Taken while the address is already held. The loop goes on only while one more kMaxWait
        // still ends before start + kLongestHold, so the last advance is a positive step that
        // lands exactly on that moment.
        var start = mTime.GetUtcNow();
        // This client names no device: a try with the key of a player who logged in here before cannot be told from a
        // guess, so while the address is held it waits like one, refused before the key is looked up.
        for (int round = 0; mTime.GetUtcNow() - start + CallLimits.kMaxWait < CallLimits.kLongestHold; round++)
        {
            // Both keys are right, so an answer other than the rate limit would tell a guesser
            // that it had found one.
            Assert.Equal(FindGameBackend.kRateLimit, (await Post("login", Msg("LoginReq", ("sessionKey", kKey)))).errorId);
            Assert.Equal(FindGameBackend.kRateLimit, (await Post("login", Msg("LoginReq", ("sessionKey", "another device")))).errorId);
            // The guesser tries again as soon as its wait allows, and so keeps the address held.
            mTime.Advance(CallLimits.kMaxWait);
            // A failed-login answer, not a rate limit, shows that the wait was over and the key
            // was looked up. This wrong key starts the hold again for the next round.
            Assert.Equal(FindGameBackend.kFailedLoginAuth, (await Post("login", Msg("LoginReq", ("sessionKey", "guess again " + round)))).errorId);
        }
        Assert.Equal(FindGameBackend.kRateLimit, (await Post("login", Msg("LoginReq", ("sessionKey", kKey)))).errorId);
        // However the guesser keeps it going, the run's window lets the players in once it has held its longest.
        mTime.Advance(start + CallLimits.kLongestHold - mTime.GetUtcNow());
        // Login asserts success, so these two calls show that both players get in at the very end
        // of the longest hold.
        await Login();
        await Login("another device");
    }

    /// <summary>
    /// Logs in with an optional device and returns only the error id. A null device leaves deviceId
    /// out of the message altogether, which is how a client that names none looks.
    /// </summary>
    async Task<string> Try(string key, string? device)
    {
        var msg = Msg("LoginReq", ("sessionKey", key));
        if (device != null) msg["deviceId"] = device;
        return (await Post("login", msg)).errorId;
    }

    [Fact]
    public async Task A_first_login_that_names_the_device_its_merge_game_logged_in_from_goes_in_at_once_while_the_address_is_held()
    {
        // The merge game on this device logged in to the account, naming its device id.
        await new ServerLoad.PlayerClient(mHttp, mServer.url, "guest-2", "another device") { deviceId = "merge-install-2" }.LogIn(default);
        // A new device id for each guess means that no device repeats; what runs out is the
        // address's own allowance, kFreeWrongKeysPerAddress.
        for (int i = 0; i < CallLimits.kFreeWrongKeysPerAddress; i++)
            Assert.Equal(FindGameBackend.kFailedLoginAuth, await Try("guess " + i, "made-up-" + i));
        // The key is right but the device is new to guest-2, so the refusal proves the address is
        // held. Without this check the success below would show nothing.
        Assert.Equal(FindGameBackend.kRateLimit, await Try("another device", "an-install-of-its-own"));
        // The find game's first login names the merge game's device: known to the account, it goes in.
        Assert.Equal("0", await Try("another device", "merge-install-2"));
        // The device is the account's own: another account's key from it is a guess like any other.
        Assert.Equal(FindGameBackend.kRateLimit, await Try(kKey, "merge-install-2"));
    }

    [Fact]
    public async Task A_device_that_logged_in_before_goes_in_at_once_while_the_address_is_held_and_a_guess_from_any_other_learns_nothing()
    {
        // This success, made before any guessing, ties the device to guest-1. The later logins
        // from it depend on that.
        Assert.Equal("0", await Try(kKey, "owners-install"));
        // A guesser making up a device id for every guess holds the address for devices new to their accounts.
        for (int i = 0; i < CallLimits.kFreeWrongKeysPerAddress; i++)
            Assert.Equal(FindGameBackend.kFailedLoginAuth, await Try("guess " + i, "made-up-" + i));
        // The allowance is used up exactly by the loop, so this guess is the first to meet the
        // hold.
        Assert.Equal(FindGameBackend.kRateLimit, await Try("guess more", "made-up-more"));
        // A guess that happens to be a player's key, from a device that player never used or from a client naming none,
        // is refused like any other.
        Assert.Equal(FindGameBackend.kRateLimit, await Try(kKey, "made-up-0"));
        Assert.Equal(FindGameBackend.kRateLimit, await Try(kKey, null));
        Assert.Equal(FindGameBackend.kRateLimit, await Try("another device", "guest-2s-new-install"));
        // The owner's install goes in at once, as often as it likes; an id out of shape names no device and waits.
        Assert.Equal("0", await Try(kKey, "owners-install"));
        // Repeated to show that getting in while the address is held doesn't use up the device's
        // right to do so.
        Assert.Equal("0", await Try(kKey, "owners-install"));
        Assert.Equal(FindGameBackend.kRateLimit, await Try(kKey, "owners install"));
    }

    [Fact]
    public async Task Requests_without_a_good_cookie_are_refused_each_with_its_own_error_id()
    {
        // A missing cookie and an unknown one have different error ids, so a client can tell "not
        // logged in" from "session not valid".
        Assert.Equal(FindGameBackend.kNoLogin, (await Post("load", Msg("LoadPlayerDataReq"))).errorId);
        Assert.Equal(FindGameBackend.kInvalidSessionId, (await Post("load", Msg("LoadPlayerDataReq"), "fgsid=made-up")).errorId);

        // Both cookies belong to guest-1, and the order matters: only the later one still works.
        var first = await Login();
        var second = await Login();
        // A later login puts the earlier one out.
        Assert.Equal(FindGameBackend.kBeKick, (await Post("load", Msg("LoadPlayerDataReq"), first)).errorId);
        Assert.Equal("0", (await Post("load", Msg("LoadPlayerDataReq"), second)).errorId);
        // One player's cookie never reaches another's record.
        var other = await Login("another device");
        // guest-2 saves a record while guest-1 has saved none, so guest-1's load must still come
        // back empty.
        await Post("update", Msg("UpdatePlayerDataReq", ("dataRoot", DataRoot("device-B", 2, 10, 5))), other);
        Assert.Empty((await Post("load", Msg("LoadPlayerDataReq"), second)).body["dataRoot"]!.AsObject());

        // The clock hasn't moved since the login, so this one step takes the session a minute past
        // its lifetime. The answer is then the same as for a cookie that never existed.
        mTime.Advance(FindGameBackend.kSessionLifetime + TimeSpan.FromMinutes(1));
        Assert.Equal(FindGameBackend.kInvalidSessionId, (await Post("load", Msg("LoadPlayerDataReq"), second)).errorId);
    }

    /// <summary>
    /// In order: AchievementData missing, text that isn't JSON, an array where an object is due, a
    /// number where text is due, and a root that isn't an object. In the last case the padding
    /// alone is kMaxDataRootChars long, so the JSON around it takes the record over the limit,
    /// which has its own error id. MemberData needs this to be public and static.
    /// </summary>
    public static TheoryData<string, string> BadRecords => new()
    {
        { """{"PlayerData": "{}"}""", FindGameBackend.kInvalidParam },
        { """{"PlayerData": "not json", "AchievementData": "{}"}""", FindGameBackend.kInvalidParam },
        { """{"PlayerData": "[1, 2]", "AchievementData": "{}"}""", FindGameBackend.kInvalidParam },
        { """{"PlayerData": 5, "AchievementData": "{}"}""", FindGameBackend.kInvalidParam },
        { "\"a text\"", FindGameBackend.kInvalidParam },
        { new JsonObject { ["PlayerData"] = new JsonObject { ["pad"] = new string('x', FindGameBackend.kMaxDataRootChars) }.ToJsonString(), ["AchievementData"] = "{}" }.ToJsonString(), FindGameBackend.kDataTooLarge },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public async Task A_malformed_or_oversized_record_is_refused_and_the_kept_one_stays(string dataRoot, string errorId)
    {
        // A good record is saved first, so the load at the end can show that the refused update
        // didn't replace or clear it.
        var cookie = await Login();
        await Post("update", Msg("UpdatePlayerDataReq", ("dataRoot", DataRoot("device-A", 3, 10, 10))), cookie);
        Assert.Equal(errorId, (await Post("update", Msg("UpdatePlayerDataReq", ("dataRoot", JsonNode.Parse(dataRoot))), cookie)).errorId);
        Assert.Equal(DataRoot("device-A", 3, 10, 10).ToJsonString(), (await Post("load", Msg("LoadPlayerDataReq"), cookie)).body["dataRoot"]!.ToJsonString());
    }

    [Fact]
    public async Task Bodies_that_are_not_a_message_of_the_route_are_refused()
    {
        var cookie = await Login();
        // The message is well formed and the cookie is good; only the msgId belongs to another
        // route. The next call does the same on the mail route.
        Assert.Equal(FindGameBackend.kUnknownMsg, (await Post("load", Msg("UpdatePlayerDataReq"), cookie)).errorId);
        Assert.Equal(FindGameBackend.kUnknownMsg, (await Post("mail", Msg("LoadPlayerDataReq"), cookie)).errorId);
        // Sent without Post, which can only send valid JSON.
        using var notJson = new ByteArrayContent("{{{"u8.ToArray());
        var reply = await mHttp.PostAsync(mServer.url + FindGameBackend.kApiPrefix + "svrtime", notJson);
        Assert.Equal(FindGameBackend.kInvalidParam, JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["errorId"]!.GetValue<string>());
        using var notZlib = new ByteArrayContent("plain"u8.ToArray());
        // The compressed route gets bytes that aren't zlib. Only the status is checked: even this
        // is answered with 200.
        reply = await mHttp.PostAsync(mServer.url + FindGameBackend.kApiPrefix + "svrtime2", notZlib);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // A route that doesn't exist is the exception, with a plain HTTP 404 in place of an
        // errorId.
        Assert.Equal(HttpStatusCode.NotFound, (await mHttp.PostAsync(mServer.url + FindGameBackend.kApiPrefix + "nothing", new StringContent("{}"))).StatusCode);
    }

    [Fact]
    public async Task A_compressed_route_takes_a_zlib_body_and_answers_in_zlib()
    {
        // Post adds the "2" and inflates the answer, so a reply that wasn't zlib would throw
        // before these checks.
        var reply = await Post("login", Msg("LoginReq", ("sessionKey", kKey)), compress: true);
        Assert.Equal("0", reply.errorId);
        Assert.Equal("LoginResp", reply.body["msgId"]!.GetValue<string>());
        var time = await Post("svrtime", Msg("GetSvrTimeReq"), reply.setCookie!.Split(';')[0], compress: true);
        Assert.Equal(mServer.ServerSeconds(), time.body["svrTime"]!.GetValue<long>());
    }

    [Fact]
    public async Task Every_rank_week_ends_on_the_next_monday_and_the_tower_runs_through_this_week()
    {
        var info = (await Post("rankrefresh", Msg("GetRankRefreshInfoReq"), await Login())).body;
        // The clock stands at Wednesday 23 December, so the next Monday is the 28th at 00:00 UTC.
        // The tower begins 7 * 86400 = 604800 seconds earlier, on Monday the 21st.
        long monday = new DateTimeOffset(2026, 12, 28, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        foreach (var key in FindGameBackend.kRankRefreshKeys) Assert.Equal(monday, info[key]!.GetValue<long>());
        Assert.Equal(monday - 7 * 86400, info["TowerBeginTime"]!.GetValue<long>());
        Assert.Equal(monday, info["TowerEndTime"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_new_player_finds_a_welcome_mail_received_once_and_no_one_elses_mail()
    {
        var cookie = await Login();
        var state = (await Post("mail", Msg("GetMailStateReq"), cookie)).body;
        // The clock hasn't moved since the server started, so the welcome mail's date is exactly
        // now.
        Assert.Equal(mServer.ServerSeconds(), state["lastMailDate"]!.GetValue<long>());
        var mails = (await Post("mail", Msg("GetMailInfoReq"), cookie)).body["mail"]!.AsArray();
        var welcome = Assert.Single(mails)!;
        // A receiveDate of zero marks a mail not yet received. After ReceiveMailReq it must be
        // something else, which is checked below.
        Assert.Equal(0, welcome["receiveDate"]!.GetValue<long>());
        long id = welcome["id"]!.GetValue<long>();

        var received = await Post("mail", Msg("ReceiveMailReq", ("id", id)), cookie);
        Assert.Equal("0", received.errorId);
        Assert.Equal(FindGameBackend.kGoldItemId, received.body["attachment"]![0]!["itemId"]!.GetValue<uint>());
        // The same id a second time is refused, so the attachment can't be collected twice.
        Assert.Equal(FindGameBackend.kHasBeenReceived, (await Post("mail", Msg("ReceiveMailReq", ("id", id)), cookie)).errorId);
        Assert.NotEqual(0, (await Post("mail", Msg("GetMailInfoReq"), cookie)).body["mail"]![0]!["receiveDate"]!.GetValue<long>());

        // An id that is missing or is text gives kNeedId; a number that matches no mail gives
        // kNoExistMail.
        Assert.Equal(FindGameBackend.kNeedId, (await Post("mail", Msg("ReceiveMailReq"), cookie)).errorId);
        Assert.Equal(FindGameBackend.kNeedId, (await Post("mail", Msg("ReceiveMailReq", ("id", "seven")), cookie)).errorId);
        Assert.Equal(FindGameBackend.kNoExistMail, (await Post("mail", Msg("ReceiveMailReq", ("id", 9999)), cookie)).errorId);
        // Another player's welcome mail is not this player's to receive.
        var other = await Login("another device");
        long theirs = (await Post("mail", Msg("GetMailInfoReq"), other)).body["mail"]![0]!["id"]!.GetValue<long>();
        // The answer is the same as for 9999, so it doesn't reveal that the mail exists. The first
        // cookie still works here because the login in between was another player's.
        Assert.Equal(FindGameBackend.kNoExistMail, (await Post("mail", Msg("ReceiveMailReq", ("id", theirs)), cookie)).errorId);
        // A second login of the same player gets no second welcome.
        Assert.Single((await Post("mail", Msg("GetMailInfoReq"), await Login())).body["mail"]!.AsArray());
    }

    /// <summary>
    /// Returns the status without asserting it, because the log route refuses through HTTP
    /// statuses, where Post would fail on anything but 200.
    /// </summary>
    async Task<HttpStatusCode> PostLog(string body, string? cookie)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, mServer.url + FindGameBackend.kLogRoute) { Content = new StringContent(body, Encoding.UTF8, "text/plain") };
        if (cookie != null) request.Headers.Add("Cookie", cookie);
        using var response = await mHttp.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// The account is named in the body as well as by the cookie, which lets a test make the two
    /// disagree.
    /// </summary>
    static string LogBody(string account, params string[] lines) => new JsonObject { ["id"] = account, ["log"] = new JsonArray([.. lines.Select(l => (JsonNode)l)]) }.ToJsonString();

    /// <summary>
    /// Reads the store again each time it is enumerated, so it sees lines added since. The prefix
    /// filter leaves out lines that other clients logged.
    /// </summary>
    IEnumerable<(string tag, string content)> Kept() => mServer.store.ReadClientLog().Where(l => l.tag.StartsWith(FindGameBackend.kLogTagPrefix, StringComparison.Ordinal));

    [Fact]
    public async Task The_log_collector_keeps_a_logged_in_players_lines_under_its_account()
    {
        var cookie = await Login();
        Assert.Equal(HttpStatusCode.OK, await PostLog(LogBody("guest-1", "<Warning>:low on moons", "<Error>:no scene\nat Scene.Load"), cookie));
        // Order is kept, and a line with a line break inside stays one entry and isn't split in
        // two.
        Assert.Equal([("findgame:guest-1", "<Warning>:low on moons"), ("findgame:guest-1", "<Error>:no scene\nat Scene.Load")], Kept());
    }

    [Theory]
    [InlineData("no login", HttpStatusCode.Unauthorized)]
    [InlineData("made-up cookie", HttpStatusCode.Unauthorized)]
    [InlineData("another account", HttpStatusCode.BadRequest)]
    [InlineData("not json", HttpStatusCode.BadRequest)]
    [InlineData("a line that is no text", HttpStatusCode.BadRequest)]
    [InlineData("too many lines", HttpStatusCode.RequestEntityTooLarge)]
    public async Task A_log_not_bound_to_its_login_or_out_of_shape_is_refused_and_keeps_nothing(string what, HttpStatusCode expected)
    {
        // guest-1 logs in even for the cases that send no cookie or a made-up one, so a live
        // session exists and only what the request carries can decide the answer.
        var cookie = await Login();
        // Apart from its one fault, each case is a request that would be taken. The last is a
        // single line over kMaxLogLines.
        var (body, sent) = what switch
        {
            "no login" => (LogBody("guest-1", "x"), null),
            "made-up cookie" => (LogBody("guest-1", "x"), "fgsid=made-up"),
            "another account" => (LogBody("guest-2", "x"), cookie),
            "not json" => ("<Warning>:x", cookie),
            "a line that is no text" => ("{\"id\":\"guest-1\",\"log\":[1]}", cookie),
            _ => (LogBody("guest-1", [.. Enumerable.Repeat("x", FindGameBackend.kMaxLogLines + 1)]), cookie),
        };
        Assert.Equal(expected, await PostLog(body, sent));
        Assert.Empty(Kept());
    }

    [Fact]
    public async Task A_flood_of_logs_is_held_to_the_accounts_share_each_minute()
    {
        var cookie = await Login();
        // One line to a request, so requests and lines add up to the same number here.
        for (int i = 0; i < ClientLogLimit.kMaxPerMinute; i++)
            Assert.Equal(HttpStatusCode.OK, await PostLog(LogBody("guest-1", "line " + i), cookie));
        Assert.Equal(HttpStatusCode.TooManyRequests, await PostLog(LogBody("guest-1", "one more"), cookie));
        // A full minute from the first request is enough for a new share, since the clock stood
        // still during the flood.
        mTime.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, await PostLog(LogBody("guest-1", "next minute"), cookie));
        // The full share of the first minute and one line of the next; the refused line was not
        // kept.
        Assert.Equal(ClientLogLimit.kMaxPerMinute + 1, Kept().Count());
    }
}
