using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using GameNet;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Solvane.Server;

/// <summary>
/// Uploads by pre-signed URL: <c>msg.GetPreSignedUrlReq</c> hands out a one-time URL on this
/// server for a file of a stated extension and size; a PUT of exactly that many bytes of
/// "application/octet-stream" to it, without a token, stores the file. The URL is the
/// permission: it works once, for ten minutes, and for that size only.
/// </summary>
public sealed partial class UploadService
{
    public const string kRoute = "/upload/";
    public const int kMaxBytes = 4 * 1024 * 1024;
    public static readonly TimeSpan kUrlLifetime = TimeSpan.FromMinutes(10);
    const int kFileExtIsEmpty = 1420, kFileSizeOutOfRange = 1421;

    readonly ConcurrentDictionary<string, Slot> mSlots = new(StringComparer.Ordinal);
    readonly string mDir;
    readonly TimeProvider mTime;
    readonly GameServer mServer;

    sealed record Slot(ulong uid, string ext, int bytes, DateTimeOffset expires, string storagePath);

    /// <summary>Every PUT is refused with 403 (knob for tests).</summary>
    public bool refusePuts { get; set; }
    /// <summary>Where stored files live.</summary>
    public string directory => mDir;

    UploadService(GameServer server, string dataDir, TimeProvider time)
    {
        mServer = server;
        mDir = Path.Combine(dataDir, "uploads");
        mTime = time;
    }

    internal static UploadService Register(GameServer server, string dataDir, TimeProvider time)
    {
        var s = new UploadService(server, dataDir, time);
        server.Handle<GetPreSignedUrlReq>(c => s.NewUrl(c));
        return s;
    }

    [GeneratedRegex("^[a-z0-9]{1,8}$")]
    private static partial Regex ExtPattern();

    GetPreSignedUrlResp NewUrl(GameServer.CallContext c)
    {
        var req = (GetPreSignedUrlReq)c.request;
        var player = (c.account != null ? c.server.store.FindPlayer(c.account) : null)
            ?? throw new CallRefusedException(ServerErrorCodes.CheckZxidFailed, "no player for this token");
        // The extension becomes part of a file name: only short lower-case letters and digits.
        if (!ExtPattern().IsMatch(req.Ext)) throw new CallRefusedException(kFileExtIsEmpty, "the extension must be 1 to 8 lower-case letters or digits");
        if (req.Bytes < 0 || req.Bytes > kMaxBytes) throw new CallRefusedException(kFileSizeOutOfRange, $"an upload holds 0 to {kMaxBytes} bytes");
        string id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        string storage = $"uploads/{player.uid}/{id}.{req.Ext}";
        // Slots nobody used are dropped once they expire, so the table stays as small as the uploads in flight.
        var now = mTime.GetUtcNow();
        foreach (var (key, old) in mSlots)
            if (old.expires < now) mSlots.TryRemove(key, out _);
        mSlots[id] = new Slot(player.uid, req.Ext, req.Bytes, mTime.GetUtcNow() + kUrlLifetime, storage);
        return new GetPreSignedUrlResp { Url = mServer.url + kRoute + id, StoragePath = storage };
    }

    /// <summary>The bytes stored at <paramref name="storagePath"/>, or null.</summary>
    public byte[]? Read(string storagePath)
    {
        string file = Path.Combine(mDir, storagePath.Replace("uploads/", "", StringComparison.Ordinal).Replace('/', Path.DirectorySeparatorChar));
        return File.Exists(file) ? File.ReadAllBytes(file) : null;
    }

    internal async Task Put(HttpContext ctx)
    {
        string id = (string)ctx.Request.RouteValues["id"]!;
        if (refusePuts || !mSlots.TryRemove(id, out var slot) || slot.expires < mTime.GetUtcNow())
        {
            ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        if (ctx.Request.ContentType != "application/octet-stream")
        {
            ctx.Response.StatusCode = StatusCodes.Status415UnsupportedMediaType;
            return;
        }
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted).ConfigureAwait(false)) > 0)
        {
            ms.Write(buffer, 0, n);
            if (ms.Length > slot.bytes) break;
        }
        if (ms.Length != slot.bytes)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        string dir = Path.Combine(mDir, slot.uid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        OwnerOnly.Folder(mDir);
        OwnerOnly.Folder(dir);
        await OwnerOnly.WriteFileAsync(Path.Combine(dir, $"{id}.{slot.ext}"), ms.ToArray(), ctx.RequestAborted).ConfigureAwait(false);
        ctx.Response.StatusCode = StatusCodes.Status200OK;
    }
}

// The social calls, the messaging gate and uploads on the game server.
public sealed partial class GameServer
{
    public SocialService social { get; private set; } = null!;
    public MessagingGate gate { get; } = new();
    public UploadService uploads { get; private set; } = null!;

    void RegisterSocialAndUploads(string dataDir, TimeProvider time, SharedSettings settings)
    {
        social = SocialService.Register(this, time, settings);
        uploads = UploadService.Register(this, dataDir, time);
        Handle<RTMTokenReq>(c => gate.IssueToken(c.server.store.FindPlayer(c.account ?? "")
            ?? throw new CallRefusedException(ServerErrorCodes.CheckZxidFailed, "no player for this token")));
        // Calls the local server answers with an empty success until their subsystems serve them.
        Handle<GetActivitiesReq>(_ => new GetActivitiesResp());
    }

    void MapUploadTarget(WebApplication app)
    {
        app.MapPut(UploadService.kRoute + "{id}", ctx => uploads.Put(ctx));
        gate.endpoint = "local-gate:" + Guid.NewGuid().ToString("N");
    }
}
