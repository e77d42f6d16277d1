using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Solvane.Server;

/// <summary>
/// The find game's log collector, "/findgame/log": a logged-in player's client posts its cached log lines as one
/// JSON object {"id": its account, "log": [lines]} in plain text. The login cookie names the account; a body naming
/// another is refused. Lines go to the client log under the tag "findgame:" + account, one row each, within the
/// client logs' per-minute share of that account and of its address. The answer carries no data: 200 when kept, else a bare status.
/// </summary>
public sealed partial class FindGameBackend
{
    public const string kLogRoute = FindGameRoutes.kPrefix + "/log";
    /// <summary>The most lines one post may carry (the client sends at most its cache's worth, about a hundred).</summary>
    public const int kMaxLogLines = 200;
    public const string kLogTagPrefix = "findgame:";

    async Task ServeLog(HttpContext ctx)
    {
        int status;
        try
        {
            var lines = await ReadLog(ctx).ConfigureAwait(false);
            status = await InCall(() => KeepLog(ctx, lines)).ConfigureAwait(false);
        }
        catch (Refused r)
        {
            status = r.errorId switch
            {
                kNoLogin or kInvalidSessionId or kBeKick => StatusCodes.Status401Unauthorized,
                kDataTooLarge => StatusCodes.Status413PayloadTooLarge,
                kRateLimit => StatusCodes.Status429TooManyRequests,
                _ => StatusCodes.Status400BadRequest,
            };
            mLogger.LogWarning("find-game log: refused ({Error}): {Reason}", r.errorId, r.Message);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or ServerStorageException or DatabaseUnavailableException)
        {
            status = StatusCodes.Status503ServiceUnavailable;
            if (DatabaseHealth.Unavailable(e) != null) ctx.Response.Headers.RetryAfter = DatabaseHealth.kRetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            else mLogger.LogError("find-game log: failed in the database: {Error}", e.GetType().Name);
        }
        ctx.Response.StatusCode = status;
    }

    static async Task<JsonObject> ReadLog(HttpContext ctx)
    {
        if (ctx.Request.ContentLength > kMaxBodyBytes) throw new Refused(kDataTooLarge, "log body of " + ctx.Request.ContentLength + " bytes");
        var body = await ReadBounded(ctx.Request.Body, kMaxBodyBytes).ConfigureAwait(false)
            ?? throw new Refused(kDataTooLarge, "log body over " + kMaxBodyBytes + " bytes");
        try
        {
            return JsonNode.Parse(body) as JsonObject ?? throw new Refused(kInvalidParam, "the log body is not a JSON object");
        }
        catch (JsonException) { throw new Refused(kInvalidParam, "the log body is not JSON"); }
    }

    int KeepLog(HttpContext ctx, JsonObject upload)
    {
        var account = Account(ctx);
        if (Text(upload, "id") is not { } id || id != account) throw new Refused(kInvalidParam, "the log names another account than its login");
        if (upload["log"] is not JsonArray lines) throw new Refused(kInvalidParam, "the log has no lines");
        if (lines.Count > kMaxLogLines) throw new Refused(kDataTooLarge, lines.Count + " log lines");
        var texts = new List<string>(lines.Count);
        foreach (var line in lines)
        {
            if (line is not JsonValue v || !v.TryGetValue<string>(out var text)) throw new Refused(kInvalidParam, "a log line is not text");
            if (text.Length > ClientLogLimit.kMaxContentLength) throw new Refused(kDataTooLarge, "a log line of " + text.Length + " characters");
            texts.Add(text);
        }
        if (texts.Count == 0) return StatusCodes.Status200OK;
        var tag = kLogTagPrefix + account;
        // Each account has its share, and all senders of one address together the address's, as the merge game's logs do.
        if (!mServer.limits.clientLogs.TryTake(tag, ClientAddress.Of(ctx))) throw new Refused(kRateLimit, "too many logs from " + account);
        var at = DateTimeOffset.FromUnixTimeSeconds(Now());
        foreach (var text in texts) mServer.store.AppendClientLog(tag, text, at);
        return StatusCodes.Status200OK;
    }
}
