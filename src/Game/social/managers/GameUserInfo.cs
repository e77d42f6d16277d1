using EL;
using Gamekitdata;
using GameNet;

namespace SolvaneMerge;

/// <summary>The part of a player's cached profile that a refresh fills.</summary>
public enum GameUserInfoFieldType
{
    BasicInfo = 1,
    OnlineInfo = 2,
    RelationInfo = 3,
}

/// <summary>The clock and the own uid the cached profiles stamp their parts with.</summary>
public sealed class UserInfoContext(Func<long> nowSeconds, Func<ulong> myUid, Func<DateTime>? localNow = null)
{
    /// <summary>The device's local date-time, shown as a player's last-online time while the player is online.</summary>
    public DateTime localTime => localNow?.Invoke() ?? DateTimeOffset.FromUnixTimeSeconds(nowSeconds()).LocalDateTime;
    /// <summary>Server-corrected now, in seconds.</summary>
    public long now => nowSeconds();
    public ulong myId => myUid();
}

/// <summary>
/// The cached public profile of one player in three parts (basic, online, relationship), each with
/// the time it was last filled and the time a view last read it. Views read the record and never ask
/// the server; a read stamps the access time, and the social manager refetches parts that were read
/// lately and have grown stale. The own record is never stamped, so it is never refetched.
/// </summary>
public sealed class GameUserInfo
{
    public const int kBasicInfoTimeout = 60;
    public const int kOnlineInfoTimeout = 120;
    public const int kRelationInfoTimeout = 300;

    /// <summary>Base of every part: when it was filled (0: never, or invalidated) and when it was last read.</summary>
    public class TimeoutData
    {
        public long __lastDataUpdate;
        public long __lastDataAccess;
        public bool isReady => __lastDataUpdate > 0;
    }

    public sealed class BasicInfo : TimeoutData
    {
        public string zxid = "";
        public string socialId = "";
        public string name = "";
        public string avatar = "";
        public int level;
        public int orderCount;
    }

    public sealed class OnlineInfo : TimeoutData
    {
        public bool isOnline;
        public DateTime lastOnline;
    }

    public sealed class RelationInfo : TimeoutData
    {
        public FriendRelationshipStatus relation;
    }

    readonly UserInfoContext mContext;

    public ulong id;
    public int petLevel;
    public string petName = "";
    public int petViewId;
    public int friendCount;
    public long createTs;
    public int maxIslandId;
    public int population;
    public BasicInfo mBasicInfo = new();
    public OnlineInfo mOnlineInfo = new();
    public readonly RelationInfo mRelationInfo = new();

    public GameUserInfo(UserInfoContext context, ulong uid = 0)
    {
        mContext = context;
        id = uid;
    }

    public string zxid { get { _OnAccess(mBasicInfo); return mBasicInfo.zxid; } }
    public string socialId { get { _OnAccess(mBasicInfo); return mBasicInfo.socialId; } }
    public string name { get { _OnAccess(mBasicInfo); return mBasicInfo.name; } set => mBasicInfo.name = value ?? ""; }
    public string avatar { get { _OnAccess(mBasicInfo); return mBasicInfo.avatar; } set => mBasicInfo.avatar = value ?? ""; }
    public int level { get { _OnAccess(mBasicInfo); return mBasicInfo.level; } }
    public int orderCount { get { _OnAccess(mBasicInfo); return mBasicInfo.orderCount; } }
    public bool isOnline { get { _OnAccess(mOnlineInfo); return mOnlineInfo.isOnline; } }
    public DateTime lastOnline { get { _OnAccess(mOnlineInfo); return mOnlineInfo.lastOnline; } }
    public FriendRelationshipStatus relation { get { _OnAccess(mRelationInfo); return mRelationInfo.relation; } }

    public TimeoutData? GetInfoTimeoutData(GameUserInfoFieldType type) => type switch
    {
        GameUserInfoFieldType.BasicInfo => mBasicInfo,
        GameUserInfoFieldType.OnlineInfo => mOnlineInfo,
        GameUserInfoFieldType.RelationInfo => mRelationInfo,
        _ => null,
    };

    /// <summary>Whether the part can be shown; a false answer stamps the access, which is the request to fetch it.</summary>
    public bool IsInfoReady(GameUserInfoFieldType type)
    {
        if (GetInfoTimeoutData(type) is not { } part) return false;
        if (part.isReady) return true;
        _OnAccess(part);
        return false;
    }

    /// <summary>Marks the part as never filled and read now, so the next refresh pass fetches it.</summary>
    public void Invalidate(GameUserInfoFieldType type)
    {
        if (GetInfoTimeoutData(type) is not { } part) return;
        part.__lastDataUpdate = 0;
        _OnAccess(part);
    }

    /// <summary>A failed fetch counts as a fill: the part is tried again only after a whole timeout.</summary>
    public void SetUpdateError(GameUserInfoFieldType type)
    {
        if (GetInfoTimeoutData(type) is { } part) _UpdateTimeRefresh(part);
    }

    public void SetOnline()
    {
        mOnlineInfo.isOnline = true;
        mOnlineInfo.lastOnline = mContext.localTime;
        _UpdateTimeRefresh(mOnlineInfo);
    }

    public void SetOffline(DateTime lastOnline)
    {
        mOnlineInfo.isOnline = false;
        mOnlineInfo.lastOnline = lastOnline;
        _UpdateTimeRefresh(mOnlineInfo);
    }

    public void SetRelation(FriendRelationshipStatus status)
    {
        mRelationInfo.relation = status;
        _UpdateTimeRefresh(mRelationInfo);
    }

    /// <summary>A new friend's summary: uid, name and avatar; nothing is stamped.</summary>
    public void CopyFrom(NewFriendSummary summary)
    {
        id = summary.Uid;
        mBasicInfo.name = summary.Name ?? "";
        mBasicInfo.avatar = summary.Avatar ?? "";
    }

    /// <summary>The player's own saved profile; every part counts as filled now.</summary>
    public void CopyFrom(User user)
    {
        id = user.Uid;
        var b = user.PlayerBaseData;
        // As the merge level reads it: an archive that holds no level yet (a new player's) is at level 1.
        int saved = b?.Level ?? 0;
        mBasicInfo.level = saved < 2 ? 1 : saved;
        mBasicInfo.name = b?.Name ?? "";
        mBasicInfo.avatar = b?.Avatar ?? "";
        mBasicInfo.orderCount = b?.FinishOrderCount ?? 0;
        mOnlineInfo.isOnline = true;
        long now = mContext.now;
        mBasicInfo.__lastDataUpdate = now;
        mOnlineInfo.__lastDataUpdate = now;
        mRelationInfo.__lastDataUpdate = now;
    }

    /// <summary>Takes over the other record's figures and its basic and online parts (shared from now on); the relationship stays.</summary>
    public void CopyFrom(GameUserInfo other)
    {
        id = other.id;
        petLevel = other.petLevel;
        petName = other.petName;
        petViewId = other.petViewId;
        friendCount = other.friendCount;
        createTs = other.createTs;
        maxIslandId = other.maxIslandId;
        population = other.population;
        mBasicInfo = other.mBasicInfo;
        mOnlineInfo = other.mOnlineInfo;
        GameLog.Social.FormatTrace("GameUserInfo.CopyFrom ----> user {0} with GameUserInfo ----> {1}:{2}", id, other, this);
    }

    /// <summary>A server profile: basic and online parts, both stamped as filled.</summary>
    public void CopyFrom(PlayerOpenInfo info)
    {
        id = info.Uid;
        mBasicInfo.socialId = "";
        mBasicInfo.zxid = info.Zxid ?? "";
        var b = info.BaseData;
        mBasicInfo.level = b?.Level ?? 0;
        mBasicInfo.name = b?.Name ?? "";
        mBasicInfo.avatar = b?.Avatar ?? "";
        mBasicInfo.orderCount = b?.FinishOrderCount ?? 0;
        _UpdateTimeRefresh(mBasicInfo);
        if (info.IsOnline) SetOnline();
        else SetOffline(DateTimeOffset.FromUnixTimeSeconds(info.LastSync).UtcDateTime);
        GameLog.Social.FormatTrace("GameUserInfo.CopyFrom ----> user {0} with UserSummary ----> {1}:{2}", id, info, this);
    }

    public override string ToString() =>
        string.Format("id:{0}, socialId:{1}, name:{2}, avatar:{3}, fame:{4}, isOnline:{5}, lastOnline:{6}",
            id, socialId, name, avatar, level, isOnline, lastOnline);

    void _OnAccess(TimeoutData part)
    {
        if (id != mContext.myId) part.__lastDataAccess = mContext.now;
    }

    void _UpdateTimeRefresh(TimeoutData part) => part.__lastDataUpdate = mContext.now;
}

/// <summary>One friend request the player received, as the server lists it.</summary>
public sealed class GreetingInfo
{
    public ulong id;
    public string name = "";
    public string avatar = "";
    public int level;
    public int orderCount;
    public ulong seqId;

    public void CopyFrom(PlayerOpenInfo info)
    {
        id = info.Uid;
        var b = info.BaseData;
        name = b?.Name ?? "";
        avatar = b?.Avatar ?? "";
        level = b?.Level ?? 0;
        orderCount = b?.FinishOrderCount ?? 0;
    }

    public override string ToString() => string.Format("id:{0}, name:{1}, avatar:{2}, fame:{3}, seqId:{4}", id, name, avatar, level, seqId);
}

/// <summary>Display texts of other players' profile figures.</summary>
public static class UserInfoUtility
{
    public static string GetNameOrDefault(string? name) => string.IsNullOrEmpty(name) ? I18N.Text("#DefaultOwnName") : name;

    /// <summary>"-" without a creation time; else the played-days text of one unit per 144 elapsed seconds.</summary>
    public static string GetUserPlayedDayString(long createTs, long nowSeconds)
    {
        if (createTs < 1) return "-";
        long days = (nowSeconds - createTs) * 600000 / 86400000;
        return I18N.FormatText("#CommonPlayerInfo6", days);
    }

    /// <summary>"-" without an island; else the island object's name text, or "-" when the object has no row.</summary>
    public static string GetUserIslandString(int maxIsland, Func<int, Config.ObjBasicConfig?> basicConfig)
    {
        if (maxIsland < 1) return "-";
        return basicConfig(maxIsland) is { } row ? I18N.Text(row.Name) : "-";
    }
}
