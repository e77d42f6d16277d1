using GameNet;

namespace Solvane.Server;

/// <summary>
/// Broadcast notices: a player's client hands in a notice, the server gives it an id (its creation time
/// in nanoseconds, made unique so ids grow with every notice) and keeps it with the social store for
/// every client's list. Only well-formed item content is kept, and a notice is stamped with the
/// sender's own user id whatever the client wrote.
/// </summary>
public sealed class BroadcastCalls
{
    /// <summary>How many recent notices the server keeps and lists.</summary>
    public const int kKeep = 50;
    public const int kMaxContentLength = 256;
    /// <summary>The most of one item a notice can tell of.</summary>
    public const int kMaxCount = 100_000;
    /// <summary>Notices one player may send a minute, counted in the database: every server on it draws on the same share.</summary>
    public const int kPerPlayerPerMinute = 10;

    readonly SocialService mStore;
    readonly SharedMinuteLimit mPerPlayer;

    BroadcastCalls(SocialService store, IServerDatabase database, TimeProvider time)
    {
        mStore = store;
        mPerPlayer = new SharedMinuteLimit(database, time, "notice", kPerPlayerPerMinute, int.MaxValue);
    }

    public static BroadcastCalls Register(GameServer server, SocialService store, TimeProvider time)
    {
        var calls = new BroadcastCalls(store, server.database, time);
        server.Handle<GetNoticeListReq>(_ => calls.List());
        server.Handle<SendNoticeReq>(c =>
        {
            var req = (SendNoticeReq)c.request;
            ulong uid = c.account != null ? c.server.FindPlayer(c.account)?.uid ?? 0 : 0;
            if (uid == 0) throw new CallRefusedException(ServerErrorCodes.CheckZxidFailed, "no player for this token");
            if (!calls.mPerPlayer.TryTake(uid.ToString(System.Globalization.CultureInfo.InvariantCulture)))
                throw new CallRefusedException((int)netutils.ErrorCode.RateLimit, "too many notices; try later");
            calls.Add(uid, req.Notice?.Content ?? "");
            return new SendNoticeResp();
        });
        return calls;
    }

    /// <summary>Keeps a notice from <paramref name="fromUid"/> (tests send one this way) and returns it.</summary>
    public Notice Add(ulong fromUid, string content)
    {
        if (content.Length == 0 || content.Length > kMaxContentLength || !IsItemContent(content))
            throw new CallRefusedException(ServerErrorCodes.InvalidParameter, "not an item notice");
        return mStore.AddNotice(fromUid, content);
    }

    /// <summary>An item notice for tests: {"type":1,"id":..,"num":..}.</summary>
    public Notice AddItem(ulong fromUid, int itemId, int count) =>
        Add(fromUid, $"{{\"type\":1,\"id\":{itemId},\"num\":{count}}}");

    /// <summary>The newest <see cref="kKeep"/> notices, oldest first.</summary>
    public GetNoticeListResp List()
    {
        var all = mStore.Notices();
        var resp = new GetNoticeListResp();
        resp.NoticeList.AddRange(all.NoticeList.Skip(Math.Max(0, all.NoticeList.Count - kKeep)));
        return resp;
    }

    static bool IsItemContent(string content)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(content);
            var root = doc.RootElement;
            return root.ValueKind == System.Text.Json.JsonValueKind.Object
                && root.TryGetProperty("type", out var t) && t.TryGetInt32(out int type) && type == 1
                && root.TryGetProperty("id", out var i) && i.TryGetInt32(out int id) && id > 0
                && root.TryGetProperty("num", out var n) && n.TryGetInt32(out int num) && num is > 0 and <= kMaxCount;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            return false;
        }
    }
}
