using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Solvane.Server;

/// <summary>
/// The find game's backend: one JSON object posted to "/findgame/api/{route}" (the route plus "2" for a zlib body,
/// answered in zlib), one JSON object back with "errorId" ("0" on success, with "svrTime"). A login brings the
/// session key of the device account the merge game signed in with and gets a cookie; every other request must
/// carry it. The find game's player record (its "dataRoot"), its logins and its mail are kept in the server's
/// database beside the merge game's. Refusals are error ids the client tells apart, never an exception's text.
/// </summary>
public sealed partial class FindGameBackend
{
    public const string kApiPrefix = FindGameRoutes.kPrefix + "/api/";
    public const string kCookieName = "fgsid";
    /// <summary>How long a login's cookie is good for; the client logs in again when told "InvalidSessionId".</summary>
    public static readonly TimeSpan kSessionLifetime = TimeSpan.FromHours(24);
    /// <summary>The largest request body, compressed or not, and the largest inflated one.</summary>
    public const int kMaxBodyBytes = 512 * 1024;
    /// <summary>The largest player record kept ("dataRoot" as JSON text).</summary>
    public const int kMaxDataRootChars = 256 * 1024;
    /// <summary>How many mails the list answers, newest first.</summary>
    public const int kMaxMailListed = 100;

    public const string kOk = "0", kNoLogin = "NoLogin", kInvalidSessionId = "InvalidSessionId", kBeKick = "BeKick",
        kFailedLoginAuth = "FailedLoginAuth", kHasBeenReceived = "HasBeenReceived", kNeedId = "NeedId", kNoExistMail = "NoExistMail",
        kInvalidParam = "InvalidParam", kDataTooLarge = "DataTooLarge", kUnknownMsg = "UnknownMsg", kRateLimit = "RateLimit",
        kServerError = "ServerError";

    /// <summary>The routes and the messages each takes.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Routes = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["login"] = ["LoginReq"],
        ["update"] = ["UpdatePlayerDataReq"],
        ["load"] = ["LoadPlayerDataReq"],
        ["rankrefresh"] = ["GetRankRefreshInfoReq"],
        ["svrtime"] = ["GetSvrTimeReq"],
        ["mail"] = ["GetMailStateReq", "GetMailInfoReq", "ReceiveMailReq"],
        ["pay"] = ["MakeOrderReq", "QueryPayReq", "ConfirmPayReq"],
        ["rank"] = ["LoadRankReq"],
        ["weekaward"] = ["GetWeekRankAwardReq"],
        ["like"] = ["LikeSceneReq", "GetLikeCountReq"],
    };

    /// <summary>The timed modes whose rank week the refresh information names.</summary>
    public static readonly string[] kRankRefreshKeys =
        ["AdvRankRefreshTime", "GarbageRankRefreshTime", "PassRankRefreshTime", "SurvRankRefreshTime", "VolumeRankRefreshTime", "EndlessRankRefreshTime"];

    readonly GameServer mServer;
    readonly ILogger<FindGameBackend> mLogger;

    FindGameBackend(GameServer server, ILoggerFactory loggers)
    {
        mServer = server;
        mLogger = loggers.CreateLogger<FindGameBackend>();
        orders = new FindGameOrders(server.payments, server.database, () => Now(), loggers.CreateLogger<FindGameOrders>());
        orders.Load(Path.Combine(AppContext.BaseDirectory, FindGameOrders.kShippedFile));
    }

    IServerDatabase database => mServer.database;
    long Now() => mServer.ServerSeconds();

    public static FindGameBackend Map(IEndpointRouteBuilder app, GameServer server)
    {
        var backend = new FindGameBackend(server, server.loggers);
        app.MapPost(kApiPrefix + "{route}", backend.Serve);
        app.MapPost(kLogRoute, backend.ServeLog);
        return backend;
    }

    /// <summary>A request as the backend answers it: the message, the account of its cookie (none for a login) and where it came from.</summary>
    sealed record Call(JsonObject msg, string? account, string address, HttpContext http);

    /// <summary>A refusal of a request, by its error id; the message is for the operator's log only.</summary>
    sealed class Refused(string errorId, string why) : Exception(why)
    {
        public string errorId { get; } = errorId;
    }

    async Task Serve(HttpContext ctx)
    {
        var route = (string)ctx.Request.RouteValues["route"]!;
        bool compressed = route.EndsWith('2');
        if (compressed) route = route[..^1];
        if (!Routes.TryGetValue(route, out var msgIds))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        JsonObject reply;
        string msgId = "";
        try
        {
            var msg = await ReadMessage(ctx, compressed).ConfigureAwait(false);
            msgId = msg["msgId"] is JsonValue v && v.TryGetValue<string>(out var id) ? id : "";
            if (!msgIds.Contains(msgId)) throw new Refused(kUnknownMsg, "message " + msgId + " on route " + route);
            var address = ClientAddress.Of(ctx);
            reply = await InCall(() => route == "login" ? Login(msg, address, ctx) : Answer(new Call(msg, Account(ctx), address, ctx), msgId)).ConfigureAwait(false);
            reply["errorId"] = kOk;
            reply["svrTime"] = Now();
        }
        catch (Refused r)
        {
            reply = new JsonObject { ["errorId"] = r.errorId };
            mLogger.LogWarning("find-game backend: {Message} on {Route} refused ({Error}): {Reason}", msgId, route, r.errorId, r.Message);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or ServerStorageException or DatabaseUnavailableException)
        {
            reply = new JsonObject { ["errorId"] = kServerError };
            // A database away is told once, by the database, not at every call.
            if (DatabaseHealth.Unavailable(e) == null) mLogger.LogError("find-game backend: {Message} on {Route} failed in the database: {Error}", msgId, route, e.GetType().Name);
        }
        var answer = new JsonObject { ["msgId"] = msgId.EndsWith("Req", StringComparison.Ordinal) ? msgId[..^3] + "Resp" : "ErrorResp" };
        foreach (var (k, val) in reply) answer[k] = val?.DeepClone();
        var bytes = Encoding.UTF8.GetBytes(answer.ToJsonString());
        if (compressed) bytes = Deflate(bytes);
        ctx.Response.ContentType = compressed ? "application/octet-stream" : "application/json";
        await ctx.Response.Body.WriteAsync(bytes).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs <paramref name="work"/> as one call's transaction, waited for as the game's calls are, without holding a
    /// thread; a refusal keeps what was written before it (a wrong key counted) and is thrown again here.
    /// </summary>
    async Task<T> InCall<T>(Func<T> work)
    {
        var (result, refused) = await database.RunCallAsync<(T?, Refused?)>((_, _) =>
        {
            try { return (work(), null); }
            catch (Refused r) { return (default, r); }
        }).ConfigureAwait(false);
        if (refused != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(refused);
        return result!;
    }

    static async Task<JsonObject> ReadMessage(HttpContext ctx, bool compressed)
    {
        if (ctx.Request.ContentLength > kMaxBodyBytes) throw new Refused(kDataTooLarge, "request body of " + ctx.Request.ContentLength + " bytes");
        var body = await ReadBounded(ctx.Request.Body, kMaxBodyBytes).ConfigureAwait(false)
            ?? throw new Refused(kDataTooLarge, "request body over " + kMaxBodyBytes + " bytes");
        if (compressed)
        {
            try
            {
                using var inflate = new ZLibStream(new MemoryStream(body), CompressionMode.Decompress);
                body = await ReadBounded(inflate, kMaxBodyBytes).ConfigureAwait(false)
                    ?? throw new Refused(kDataTooLarge, "inflated body over " + kMaxBodyBytes + " bytes");
            }
            catch (InvalidDataException) { throw new Refused(kInvalidParam, "the body is not a zlib stream"); }
        }
        try
        {
            return JsonNode.Parse(body) as JsonObject ?? throw new Refused(kInvalidParam, "the body is not a JSON object");
        }
        catch (JsonException) { throw new Refused(kInvalidParam, "the body is not JSON"); }
    }

    /// <summary>The whole stream, or none when it holds more than <paramref name="limit"/> bytes.</summary>
    static async Task<byte[]?> ReadBounded(Stream stream, int limit)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    public static byte[] Deflate(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true)) z.Write(bytes);
        return output.ToArray();
    }

    static string Digest(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    // ---- login ----

    const string kLimitName = "findgame:";
    /// <summary>The longest device id a login may name (letters, digits, '-' and '_').</summary>
    public const int kMaxDeviceIdChars = 64;

    JsonObject Login(JsonObject msg, string address, HttpContext ctx)
    {
        var key = Text(msg, "sessionKey");
        if (key is not { Length: > 0 and <= 512 }) throw new Refused(kFailedLoginAuth, "no session key");
        // The session key is the device account's secret the merge game authenticates with: the account whose digest it has.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        var account = database.Read(db => Sql.Scalar(db, null, "SELECT account FROM players WHERE key_hash = @h;", ("@h", hash)) as string);
        // No account is named before the key is found: wrong keys are counted for the address, under the find game's
        // own name, and for the device the client names. A right key from a device that logged in to its account
        // before goes in at once; any other try waits while its sender or its address is held, refused before its key
        // is looked up, so a guess learns nothing. A client that names no device (or none in shape) is every client of
        // its address alike: never a known device, it waits whenever the address is held (the wait ends in the hold's
        // window all the same).
        var device = Text(msg, "deviceId");
        bool named = device is { Length: > 0 and <= kMaxDeviceIdChars } && device.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
        var outcome = mServer.limits.Attempt(kLimitName, address, named ? device : null, account != null, knownAs: account);
        if (outcome.verdict == LoginVerdict.Held)
            throw new Refused(kRateLimit, $"too many logins with a wrong key from {address}; try again in {CallLimits.Describe(outcome.wait)}");
        if (account == null) throw new Refused(kFailedLoginAuth, "no account has this session key");
        var cookie = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        long now = Now();
        var (version, level, exp, gold) = database.Write((db, tx) =>
        {
            if (Sql.Exec(db, tx, "INSERT INTO findgame_players(account, updated) VALUES (@a, @t) ON CONFLICT (account) DO NOTHING;", ("@a", account), ("@t", now)) == 1)
                Welcome(db, tx, account, now);
            // One login at a time: the cookies of earlier logins are put out, and long-spent ones dropped.
            Sql.Exec(db, tx, "DELETE FROM findgame_sessions WHERE account = @a AND (kicked <> 0 OR issued < @old);",
                ("@a", account), ("@old", now - (long)kSessionLifetime.TotalSeconds));
            Sql.Exec(db, tx, "UPDATE findgame_sessions SET kicked = 1 WHERE account = @a;", ("@a", account));
            Sql.Exec(db, tx, "INSERT INTO findgame_sessions(cookie_hash, account, issued) VALUES (@c, @a, @t);", ("@c", Digest(cookie)), ("@a", account), ("@t", now));
            using var cmd = Sql.Command(db, tx, "SELECT data_version, level, exp, gold FROM findgame_players WHERE account = @a;", ("@a", account));
            using var r = cmd.ExecuteReader();
            r.Read();
            return (r.GetString(0), r.Long(1), r.Long(2), r.Long(3));
        });
        ctx.Response.Headers.Append("Set-Cookie", $"{kCookieName}={cookie}; Path={FindGameRoutes.kPrefix}; HttpOnly; SameSite=Strict");
        return new JsonObject { ["dataVersion"] = version, ["level"] = level, ["exp"] = exp, ["gold"] = gold };
    }

    /// <summary>The mail a player finds at the first login.</summary>
    static void Welcome(System.Data.Common.DbConnection db, System.Data.Common.DbTransaction tx, string account, long now) =>
        Sql.Exec(db, tx, "INSERT INTO findgame_mail(account, sender, title, content, create_date, attachment) VALUES (@a, 0, @title, @content, @t, @att);",
            ("@a", account), ("@title", "Welcome, detective"),
            ("@content", "Every scene hides its secrets. Here is a little gold to start your search."), ("@t", now),
            ("@att", new JsonArray(new JsonObject { ["itemId"] = kGoldItemId, ["count"] = 200 }).ToJsonString()));

    /// <summary>The item id the find game's gold has in its item sheet.</summary>
    public const uint kGoldItemId = 10000001;

    /// <summary>The account of the request's cookie; refusals tell the client to log in again or that it was put out.</summary>
    string Account(HttpContext ctx)
    {
        if (!ctx.Request.Cookies.TryGetValue(kCookieName, out var cookie) || cookie.Length == 0) throw new Refused(kNoLogin, "no login cookie");
        long now = Now();
        var found = database.Read(db =>
        {
            using var cmd = Sql.Command(db, null, "SELECT account, issued, kicked FROM findgame_sessions WHERE cookie_hash = @c;", ("@c", Digest(cookie)));
            using var r = cmd.ExecuteReader();
            return r.Read() ? (account: r.GetString(0), issued: r.Long(1), kicked: r.Long(2) != 0) : default((string account, long issued, bool kicked)?);
        });
        if (found is not { } session) throw new Refused(kInvalidSessionId, "unknown login cookie");
        if (session.kicked) throw new Refused(kBeKick, "a later login of " + session.account + " put this one out");
        if (now - session.issued > (long)kSessionLifetime.TotalSeconds) throw new Refused(kInvalidSessionId, "the login cookie is spent");
        return session.account;
    }

    // ---- the other messages ----

    JsonObject Answer(Call call, string msgId) => msgId switch
    {
        "UpdatePlayerDataReq" => UpdatePlayerData(call),
        "LoadPlayerDataReq" => LoadPlayerData(call),
        "GetRankRefreshInfoReq" => RankRefreshInfo(),
        "GetSvrTimeReq" => [],
        "GetMailStateReq" => MailState(call),
        "GetMailInfoReq" => MailInfo(call),
        "ReceiveMailReq" => ReceiveMail(call),
        "MakeOrderReq" => MakeOrder(call),
        "QueryPayReq" => QueryPay(call),
        "ConfirmPayReq" => ConfirmPay(call),
        "LoadRankReq" => LoadRank(call),
        "GetWeekRankAwardReq" => WeekRankAward(call),
        "LikeSceneReq" => LikeScene(call),
        "GetLikeCountReq" => LikeCount(call),
        _ => throw new Refused(kUnknownMsg, msgId),
    };

    JsonObject UpdatePlayerData(Call call)
    {
        if (call.msg["dataRoot"] is not JsonObject root || Text(root, "PlayerData") is not { } playerText || Text(root, "AchievementData") is not { } achievementText)
            throw new Refused(kInvalidParam, "a player record without its two texts");
        var rootText = root.ToJsonString();
        if (rootText.Length > kMaxDataRootChars) throw new Refused(kDataTooLarge, "a player record of " + rootText.Length + " characters");
        JsonObject player;
        try
        {
            player = JsonNode.Parse(playerText) as JsonObject ?? throw new Refused(kInvalidParam, "the player data is not a JSON object");
            _ = JsonNode.Parse(achievementText) as JsonObject ?? throw new Refused(kInvalidParam, "the achievement record is not a JSON object");
        }
        catch (JsonException) { throw new Refused(kInvalidParam, "the player record's texts are not JSON"); }
        // What the login tells a device about the kept copy: who wrote it last and how far it is.
        string version = Text(player, "dataVersion") ?? "";
        long level = Whole(player, "level"), exp = Whole(player, "exp"), gold = Whole(player, "gold");
        if (version.Length > 128) throw new Refused(kInvalidParam, "a data version of " + version.Length + " characters");
        database.Write((db, tx) => Sql.Exec(db, tx,
            "UPDATE findgame_players SET data_root = @r, data_version = @v, level = @l, exp = @e, gold = @g, updated = @t WHERE account = @a;",
            ("@r", rootText), ("@v", version), ("@l", level), ("@e", exp), ("@g", gold), ("@t", Now()), ("@a", call.account!)));
        return [];
    }

    JsonObject LoadPlayerData(Call call)
    {
        var text = database.Read(db => Sql.Scalar(db, null, "SELECT data_root FROM findgame_players WHERE account = @a;", ("@a", call.account!)) as string);
        // No record kept yet: an empty root, from which the client makes a new player.
        return new JsonObject { ["dataRoot"] = text == null ? new JsonObject() : JsonNode.Parse(text) };
    }

    /// <summary>Every rank week ends on Monday at 00:00 UTC; the tower runs through the current week.</summary>
    JsonObject RankRefreshInfo()
    {
        var now = DateTimeOffset.FromUnixTimeSeconds(Now());
        int sinceMonday = ((int)now.DayOfWeek + 6) % 7;
        var weekStart = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero).AddDays(-sinceMonday);
        long end = weekStart.AddDays(7).ToUnixTimeSeconds();
        var reply = new JsonObject();
        foreach (var key in kRankRefreshKeys) reply[key] = end;
        reply["TowerBeginTime"] = weekStart.ToUnixTimeSeconds();
        reply["TowerEndTime"] = end;
        return reply;
    }

    JsonObject MailState(Call call) => new()
    {
        ["lastMailDate"] = database.Read(db => Sql.Long(db, null, "SELECT COALESCE(MAX(create_date), 0) FROM findgame_mail WHERE account = @a;", ("@a", call.account!))),
    };

    JsonObject MailInfo(Call call)
    {
        var list = database.Read(db =>
        {
            var mails = new JsonArray();
            using var cmd = Sql.Command(db, null,
                "SELECT id, sender, title, content, create_date, receive_date, attachment FROM findgame_mail WHERE account = @a ORDER BY create_date DESC, id DESC LIMIT @n;",
                ("@a", call.account!), ("@n", (long)kMaxMailListed));
            using var r = cmd.ExecuteReader();
            while (r.Read())
                mails.Add(new JsonObject
                {
                    ["id"] = r.Long(0), ["sender"] = r.Long(1), ["receiver"] = 0, ["title"] = r.GetString(2), ["content"] = r.GetString(3),
                    ["createDate"] = r.Long(4), ["receiveDate"] = r.Long(5), ["attachment"] = JsonNode.Parse(r.GetString(6)),
                });
            return mails;
        });
        return new JsonObject { ["mail"] = list };
    }

    JsonObject ReceiveMail(Call call)
    {
        if (call.msg["id"] is not JsonValue v || !v.TryGetValue<long>(out var id) || id <= 0) throw new Refused(kNeedId, "a mail receipt without a mail id");
        long now = Now();
        var attachment = database.Write((db, tx) =>
        {
            using (var cmd = Sql.Command(db, tx, "SELECT receive_date, attachment FROM findgame_mail WHERE id = @id AND account = @a;", ("@id", id), ("@a", call.account!)))
            using (var r = cmd.ExecuteReader())
            {
                if (!r.Read()) throw new Refused(kNoExistMail, "mail " + id + " is not in this player's box");
                if (r.Long(0) != 0) throw new Refused(kHasBeenReceived, "mail " + id + " was received before");
            }
            // The receipt takes the mail only while it is still unreceived, so two receipts at once deliver once.
            if (Sql.Exec(db, tx, "UPDATE findgame_mail SET receive_date = @t WHERE id = @id AND receive_date = 0;", ("@t", now), ("@id", id)) != 1)
                throw new Refused(kHasBeenReceived, "mail " + id + " was received meanwhile");
            return Sql.Scalar(db, tx, "SELECT attachment FROM findgame_mail WHERE id = @id;", ("@id", id)) as string ?? "[]";
        });
        return new JsonObject { ["attachment"] = JsonNode.Parse(attachment) };
    }

    static string? Text(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>A whole number of the record, 0 when absent or not a number, never below 0.</summary>
    static long Whole(JsonObject o, string name)
    {
        if (o[name] is not JsonValue v) return 0;
        if (v.TryGetValue<long>(out var l)) return Math.Max(0, l);
        return v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (long)Math.Clamp(d, 0, long.MaxValue) : 0;
    }

    /// <summary>Puts a mail in a find-game player's box (tools, tests).</summary>
    public void SendMail(string account, string title, string content, JsonArray attachment) =>
        database.Write((db, tx) => Sql.Exec(db, tx,
            "INSERT INTO findgame_mail(account, sender, title, content, create_date, attachment) VALUES (@a, 0, @title, @content, @t, @att);",
            ("@a", account), ("@title", title), ("@content", content), ("@t", Now()), ("@att", attachment.ToJsonString())));
}
