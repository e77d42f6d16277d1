using System.Globalization;
using System.Text.Json;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>What the broadcast notices need of the game; every member has a working default in the game.</summary>
public sealed class BroadcastServices
{
    /// <summary>The session is logged in.</summary>
    public required Func<bool> isLoggedIn { get; init; }
    /// <summary>Asks the server for the recent notices.</summary>
    public required Func<TypedNetAsyncTask<GetNoticeListResp>> fetch { get; init; }
    /// <summary>Hands a notice to the server.</summary>
    public required Func<Notice, NetAsyncTask> send { get; init; }
    /// <summary>The account's client storage (the last shown id travels with the archive).</summary>
    public required IClientStoragePort storage { get; init; }
    /// <summary>Server-corrected seconds.</summary>
    public required Func<long> nowSeconds { get; init; }
    /// <summary>Seconds since the application started.</summary>
    public required Func<double> gameSeconds { get; init; }
    /// <summary>A whole number in [min, max], both ends included.</summary>
    public Func<int, int, int> randomInclusive { get; init; } = (min, max) => Random.Shared.Next(min, max + 1);
    public required Func<Config.GlobalConfig?> global { get; init; }
    /// <summary>The player's broadcast switch is on and the announcement feature is unlocked.</summary>
    public Func<bool> isBroadcastEnabled { get; init; } = () => true;
    /// <summary>The account is a test account.</summary>
    public Func<bool> isTestAccount { get; init; } = () => false;
    public Func<ulong> myUid { get; init; } = () => 0;
    /// <summary>The text key of an object's name; null when the object has no row.</summary>
    public required Func<int, string?> itemNameKey { get; init; }
    public IBroadcastProfiles profiles { get; init; } = new UidProfiles();
}

/// <summary>The senders' public profiles, as the social user cache serves them.</summary>
public interface IBroadcastProfiles
{
    /// <summary>Makes sure a profile fetch for <paramref name="uid"/> is under way.</summary>
    void Touch(ulong uid);
    /// <summary>The sender's name once the basic profile is loaded; null while it is not.</summary>
    string? NameIfReady(ulong uid);
}

/// <summary>
/// A game without the social user cache (a bare test game): every profile counts as loaded and the sender is
/// named by the localised "#NoticePlayerName" with the user id.
/// </summary>
public sealed class UidProfiles : IBroadcastProfiles
{
    public void Touch(ulong uid) { }
    public string? NameIfReady(ulong uid) => I18N.FormatText("#NoticePlayerName", uid);
}

/// <summary>
/// The senders' profiles from the social user cache: a look-up creates the sender's entry, which the cache's
/// profile fetch fills; the sender is named once the basic profile is in.
/// </summary>
public sealed class SocialBroadcastProfiles(Func<SocialMan> social) : IBroadcastProfiles
{
    public void Touch(ulong uid) => social().GetUserById(uid);

    /// <summary>A sender who has set no name shows by the default name their profile shows.</summary>
    public string? NameIfReady(ulong uid) =>
        social().GetUserById(uid) is { } user && user.IsInfoReady(GameUserInfoFieldType.BasicInfo)
            ? social().NameOrDefault(uid, user.name) : null;
}

/// <summary>
/// Broadcast notices: fetched from the game server now and then while logged in, filtered (not shown
/// before, newer than anything pending, not timed out, an item notice), and handed one at a time to the
/// game menu's broadcast strip with a random pause between two. The id of the last shown notice is kept
/// in the account's client storage, so a restart does not show it again.
/// </summary>
public sealed class BroadcastMan : IConfigLoadedListener, IManagerUpdate
{
    public const string kRecordedNoticeId = "kRecordedNoticeId";
    public const int pendingNumForSkipFetch = 10;

    readonly BroadcastServices s;
    readonly List<Notice> mTempList = new();

    public BroadcastMan(BroadcastServices services) => s = services;

    public bool allowTesterMakeNotice { get; set; }
    public bool isFetching { get; private set; }
    public long lastFetchTime { get; private set; }
    public double nextDisplayTime { get; private set; }
    public int fetchIntervalSec { get; private set; }
    public int timeoutSec { get; private set; }
    public (int min, int max) displayIntervalMinMax { get; private set; }
    readonly List<Notice> mCurNoticeList = new();
    public IReadOnlyList<Notice> curNoticeList => mCurNoticeList;

    public void OnConfigLoaded()
    {
        var g = s.global();
        if (g == null) return;
        fetchIntervalSec = g.NoticeFetchIntervalSec;
        timeoutSec = g.NoticeTimeoutSec;
        var range = g.NoticeShowIntervalMinMaxSec;
        displayIntervalMinMax = range.Count >= 2 ? (range[0], Math.Max(range[0], range[1])) : (0, 0);
    }

    public void Update(float dt) => _TryFetchNotice();

    public Notice? PeekNextNotice() => _IsNextNoticeReady() ? mCurNoticeList[0] : null;

    bool _IsNextNoticeReady() => mCurNoticeList.Count > 0 && s.gameSeconds() >= nextDisplayTime;

    /// <summary>The notice was shown: the next waits a pause, and the id is remembered.</summary>
    public void NoticeProcessed(Notice n)
    {
        var (min, max) = displayIntervalMinMax;
        nextDisplayTime = s.gameSeconds() + s.randomInclusive(min, max);
        mCurNoticeList.Remove(n);
        _UpdateNoticeId(n.Id);
    }

    /// <summary>For debugging: everything within its time-out is taken again, and fetches come every 10 s.</summary>
    public void Debug()
    {
        s.storage.SetClientStorage(kRecordedNoticeId, "0");
        fetchIntervalSec = 10;
    }

    void _TryFetchNotice()
    {
        if (isFetching || mCurNoticeList.Count >= pendingNumForSkipFetch || !s.isLoggedIn()) return;
        long now = s.nowSeconds();
        if (lastFetchTime >= 1 && lastFetchTime + fetchIntervalSec >= now) return;
        lastFetchTime = now;
        isFetching = true;
        var task = s.fetch();
        task.OnFinish(_ =>
        {
            isFetching = false;
            if (task.isSuccess && task.body is { } body)
            {
                GameLog.Hud.FormatInfo("[broudcastman] _CoFetchNotice success count {0}", body.NoticeList.Count);
                mTempList.Clear();
                mTempList.AddRange(body.NoticeList);
                _OnReceiveNotice(mTempList);
            }
            else
                GameLog.Hud.FormatError("[broudcastman] _CoFetchNotice ----> failed: {0}", task.error ?? "no reply");
        });
    }

    void _OnReceiveNotice(List<Notice> list)
    {
        if (list.Count == 0) return;
        list.Sort((a, b) => a.Id.CompareTo(b.Id));
        long now = s.nowSeconds();
        long recorded = _GetRecordedNoticeId();
        long lastPending = mCurNoticeList.Count > 0 ? mCurNoticeList[^1].Id : 0;
        foreach (var n in list)
        {
            if (n.Id <= recorded || n.Id <= lastPending || !_IsValid(n, now)) continue;
            s.profiles.Touch(n.FromUid);
            mCurNoticeList.Add(n);
        }
    }

    bool _IsValid(Notice n, long now) =>
        n.Id / 1_000_000_000 + timeoutSec >= now && BroadcastUtility.IsNoticeForItem(n);

    long _GetRecordedNoticeId() =>
        s.storage.TryGetClientStorage(kRecordedNoticeId, out var text)
        && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;

    void _UpdateNoticeId(long id) => s.storage.SetClientStorage(kRecordedNoticeId, id.ToString(CultureInfo.InvariantCulture));

    /// <summary>The text the broadcast strip shows now, or null.</summary>
    public string? TryShowNextNotice_Item()
    {
        var next = PeekNextNotice();
        if (next == null || !s.isBroadcastEnabled()) return null;
        s.profiles.Touch(next.FromUid);
        string? sender = s.profiles.NameIfReady(next.FromUid);
        if (sender == null) return null;
        // A notice that cannot be read, or names an item this build has no row for, stays first and is
        // asked about again at the next tick; the notices behind it wait.
        if (!BroadcastUtility._TryParseNotice_Item(next, out int id)) return null;
        if (s.itemNameKey(id) is not { } nameKey) return null;
        NoticeProcessed(next);
        return I18N.FormatText("#NoticeItemDesc", sender, I18N.Text(nameKey));
    }

    /// <summary>Announces that this player got <paramref name="count"/> of object <paramref name="id"/>.</summary>
    public void MakeNotice_Item(int id, int count)
    {
        if (!_HasPermission() || !s.isBroadcastEnabled()) return;
        TrySendNotice(new Notice { FromUid = s.myUid(), Content = BroadcastUtility.ItemContent(id, count) });
    }

    /// <summary>The same announcement for a reward the player was given: its reward id and count.</summary>
    public void NoticeReward(RewardCommitData reward)
    {
        if (!_HasPermission() || !s.isBroadcastEnabled()) return;
        MakeNotice_Item(reward.rewardId, reward.rewardCount);
    }

    bool _HasPermission() => !s.isTestAccount() || allowTesterMakeNotice;

    public void TrySendNotice(Notice n)
    {
        var task = s.send(n);
        task.OnFinish(_ =>
        {
            if (task.isSuccess) GameLog.Hud.Info("[broudcastman] _CoMakeNoticeRequest success");
            else GameLog.Hud.FormatError("[broudcastman] _CoMakeNoticeRequest ----> failed: {0}", task.error ?? "no reply");
        });
    }
}

/// <summary>Making, checking and reading broadcast notices.</summary>
public static class BroadcastUtility
{
    public enum BroadcastType { None = 0, Item = 1, Max = 2 }

    /// <summary>The content of an item notice: {"type":1,"id":..,"num":..}, compact, in that order.</summary>
    public static string ItemContent(int id, int count) =>
        string.Create(CultureInfo.InvariantCulture, $"{{\"type\":{(int)BroadcastType.Item},\"id\":{id},\"num\":{count}}}");

    public static bool IsNoticeForItem(Notice n) => _ParseType(n.Content) == BroadcastType.Item;

    public static BroadcastType _ParseType(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.Number
                && t.GetDouble() == 1 ? BroadcastType.Item : BroadcastType.None;
        }
        catch (JsonException)
        {
            return BroadcastType.None;
        }
    }

    public static bool _TryParseNotice_Item(Notice n, out int id)
    {
        id = 0;
        try
        {
            using var doc = JsonDocument.Parse(n.Content);
            id = doc.RootElement.GetProperty("id").GetInt32();
            return true;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            GameLog.Hud.Error("TryParseNotice_Item error " + n.Content + " | " + e.Message);
            return false;
        }
    }
}
