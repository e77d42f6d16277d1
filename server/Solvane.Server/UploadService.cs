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
/// permission: it works once, for ten minutes, and for that size only. The slots and the files
/// live in the server's database, so any server of a shared one takes a PUT for a slot another
/// handed out, and a file is kept once its PUT is answered.
/// </summary>
public sealed partial class UploadService
{
    public const string kRoute = "/upload/";
    public const int kMaxBytes = 4 * 1024 * 1024;
    public static readonly TimeSpan kUrlLifetime = TimeSpan.FromMinutes(10);
    const int kFileExtIsEmpty = 1420, kFileSizeOutOfRange = 1421;

    readonly string mDir;
    readonly TimeProvider mTime;

    sealed record Slot(long uid, long bytes, long expires, string storage);
    readonly GameServer mServer;

    /// <summary>Every PUT is refused with 403 (knob for tests).</summary>
    public bool refusePuts { get; set; }
    /// <summary>Where earlier versions kept the stored files (still read from there).</summary>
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

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex IdPattern();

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
        long now = mTime.GetUtcNow().ToUnixTimeSeconds();
        mServer.database.Write((db, tx) =>
        {
            // Slots nobody used are dropped once they expire, so the table stays as small as the uploads in flight.
            Sql.Exec(db, tx, "DELETE FROM upload_slots WHERE expires < @n;", ("@n", now));
            Sql.Exec(db, tx, "INSERT INTO upload_slots(id, uid, ext, bytes, expires, storage) VALUES (@i, @u, @e, @b, @x, @s);",
                ("@i", id), ("@u", (long)player.uid), ("@e", req.Ext), ("@b", (long)req.Bytes), ("@x", now + (long)kUrlLifetime.TotalSeconds), ("@s", storage));
        });
        return new GetPreSignedUrlResp { Url = mServer.url + kRoute + id, StoragePath = storage };
    }

    /// <summary>The bytes stored at <paramref name="storagePath"/>, or null.</summary>
    public byte[]? Read(string storagePath)
    {
        if (mServer.database.Read(db => Sql.Scalar(db, null, "SELECT content FROM uploads WHERE storage = @s;", ("@s", storagePath))) is byte[] kept) return kept;
        // A file an earlier version kept in the data folder.
        if (storagePath.Contains("..", StringComparison.Ordinal)) return null;
        string file = Path.Combine(mDir, storagePath.Replace("uploads/", "", StringComparison.Ordinal).Replace('/', Path.DirectorySeparatorChar));
        return File.Exists(file) ? File.ReadAllBytes(file) : null;
    }

    internal async Task Put(HttpContext ctx)
    {
        string id = (string)ctx.Request.RouteValues["id"]!;
        long now = mTime.GetUtcNow().ToUnixTimeSeconds();
        // The slot is taken by the statement, so of two PUTs at once (on one server or two) one has it. Both writes
        // are waited for as a call's are, without holding a thread.
        var slot = refusePuts || !IdPattern().IsMatch(id) ? null : await mServer.database.RunCallAsync<Slot?>((db, tx) =>
        {
            using var cmd = Sql.Command(db, tx, "DELETE FROM upload_slots WHERE id = @i RETURNING uid, bytes, expires, storage;", ("@i", id));
            using var r = cmd.ExecuteReader();
            return r.Read() ? new Slot(r.Long(0), r.Long(1), r.Long(2), r.GetString(3)) : null;
        }).ConfigureAwait(false);
        if (slot is not { } s || s.expires < now)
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
            if (ms.Length > s.bytes) break;
        }
        if (ms.Length != s.bytes)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        byte[] content = ms.ToArray();
        await mServer.database.RunCallAsync((db, tx) => Sql.Exec(db, tx, "INSERT INTO uploads(storage, uid, content, at) VALUES (@s, @u, @c, @n) ON CONFLICT (storage) DO NOTHING;",
            ("@s", s.storage), ("@u", s.uid), ("@c", content), ("@n", now))).ConfigureAwait(false);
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
        gate.time = time;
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
