using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>
/// The last answers of the game server for a ranked event's leaderboards (global, friends, group, area),
/// fetched on demand at most once a second per board, and the rank rewards a rank earns.
/// </summary>
public sealed class RankingCache
{
    public const int RankingSyncInterval = 1;

    public RankingCache(ActivityEvent activity) => ActivityRef = activity;

    public ActivityEvent ActivityRef { get; }
    public RankingInfoResp? GlobalRankData { get; private set; }
    public RankingInfoResp? FriendRankData { get; private set; }
    public RankingInfoResp? GroupRankData { get; private set; }
    public RankingInfoResp? AreaRankData { get; private set; }
    public long TSGlobalRanking { get; private set; }
    public long TSFriendRanking { get; private set; }
    public long TSGroupRanking { get; private set; }
    public long TSAreaRanking { get; private set; }
    /// <summary>When the fetch whose group answer is held was started; 0 without an answer.</summary>
    public long TSGroupAnswered { get; private set; }
    /// <summary>The last fetch of a board failed (offline, or the server down) and no newer one has answered.</summary>
    public bool GroupFailed { get; private set; }
    public bool GlobalFailed { get; private set; }
    public bool FriendFailed { get; private set; }
    public bool AreaFailed { get; private set; }

    public ActivityType Type => ActivityRef.Type;
    public int Id => ActivityRef.Id;

    ActivityServices services => ActivityRef.Man.services;

    public RankingInfoResp? DataOf(RankingBoard board) => board switch
    {
        RankingBoard.Global => GlobalRankData,
        RankingBoard.Friend => FriendRankData,
        RankingBoard.Area => AreaRankData,
        _ => GroupRankData,
    };

    public bool FailedOf(RankingBoard board) => board switch
    {
        RankingBoard.Global => GlobalFailed,
        RankingBoard.Friend => FriendFailed,
        RankingBoard.Area => AreaFailed,
        _ => GroupFailed,
    };

    public bool SyncRankingGlobal(bool immediate)
    {
        long ts = TSGlobalRanking;
        bool sent = Sync("Global", ref ts, immediate, RankingBoard.Global, null, r =>
        {
            RankingCleanup(r.Players);
            GlobalRankData = r;
            GlobalFailed = false;
            MessageCenter.Get<MSG.GAME_ACTIVITY_GLOBAL_RANK_UPDATE>().Dispatch();
        }, () =>
        {
            // The board's window then says it cannot be reached (its last answer, if any, stays).
            GlobalFailed = true;
            MessageCenter.Get<MSG.GAME_ACTIVITY_GLOBAL_RANK_UPDATE>().Dispatch();
        });
        TSGlobalRanking = ts;
        return sent;
    }

    public bool SyncRankingFriend(bool immediate)
    {
        long ts = TSFriendRanking;
        bool sent = Sync("Friend", ref ts, immediate, RankingBoard.Friend, null, r =>
        {
            FriendRankData = r;
            FriendFailed = false;
            MessageCenter.Get<MSG.GAME_ACTIVITY_FRIEND_RANK_UPDATE>().Dispatch();
        }, () =>
        {
            FriendFailed = true;
            MessageCenter.Get<MSG.GAME_ACTIVITY_FRIEND_RANK_UPDATE>().Dispatch();
        });
        TSFriendRanking = ts;
        return sent;
    }

    /// <summary>
    /// Fetches the board of the area the server ranks the player in (not while the event hides area rankings).
    /// The answer names the area: a new one becomes the event's area, not yet seen by the player.
    /// </summary>
    public bool SyncRankingArea(ActivityEvent e, bool immediate)
    {
        if (e.RankingHideArea) return false;
        long ts = TSAreaRanking;
        bool sent = Sync("Area", ref ts, immediate, RankingBoard.Area, null, r =>
        {
            RankingCleanup(r.Players);
            AreaRankData = r;
            AreaFailed = false;
            if (r.SubId >= 1 && r.SubId != e.AreaId)
            {
                e.AreaId = r.SubId;
                e.AreaIdRead = false;
            }
            MessageCenter.Get<MSG.GAME_ACTIVITY_AREA_RANK_UPDATE>().Dispatch();
        }, () =>
        {
            AreaFailed = true;
            MessageCenter.Get<MSG.GAME_ACTIVITY_AREA_RANK_UPDATE>().Dispatch();
        });
        TSAreaRanking = ts;
        return sent;
    }

    public bool SyncRankingGroup(ActivityEvent e, bool first, bool immediate)
    {
        if (!e.RankGroupValid) return false;
        long ts = TSGroupRanking;
        bool sent = Sync("Group", ref ts, immediate, RankingBoard.Group, () => { if (GroupRankData == null) GroupFailed = false; }, r =>
        {
            GroupRankData = r;
            GroupFailed = false;
            TSGroupAnswered = ts;
            if (r.Me != null && first) e.Man.services.analytics.GroupRankingStart(e, (int)r.Me.RankingOrder);
            MessageCenter.Get<MSG.GAME_ACTIVITY_GROUP_RANK_UPDATE>().Dispatch();
        }, () =>
        {
            GroupFailed = true;
            MessageCenter.Get<MSG.GAME_ACTIVITY_GROUP_RANK_UPDATE>().Dispatch();
        });
        TSGroupRanking = ts;
        return sent;
    }

    /// <summary>
    /// The final group standings of an event: whether they are in (an answer to a fetch started at or after the
    /// event's end), whether the last fetch failed, and the player's rank in them (0 without a place).
    /// </summary>
    public (bool final, bool failed, int rank) FinalGroupRank(ActivityEvent e)
    {
        long end = e.ActiveConfig?.EndTime ?? 0;
        bool final = GroupRankData != null && TSGroupAnswered >= end;
        int rank = final && GroupRankData!.Me is { } me ? (int)Math.Min(int.MaxValue, me.RankingOrder) : 0;
        return (final, GroupFailed, rank);
    }

    bool Sync(string name, ref long stamp, bool immediate, RankingBoard board, Action? starting, Action<RankingInfoResp> done, Action failed)
    {
        long now = services.now();
        if (!immediate && now - stamp < RankingSyncInterval) return false;
        stamp = now;
        starting?.Invoke();
        GameLog.Events.FormatInfo("ActivityMan::_ATSyncRanking{0}", name);
        var task = services.ranking.Fetch(Id, board);
        task.OnFinish(t =>
        {
            if (t.isSuccess && task.result is { } r)
            {
                GameLog.Events.FormatInfo("ActivityMan::_ATSyncRanking{0} ----> success", name);
                done(r);
            }
            else
            {
                GameLog.Events.FormatInfo("ActivityMan::_ATSyncRanking{0} ----> fail {1}", name, t.error);
                failed();
            }
        });
        return true;
    }

    public void ResetRankingSync()
    {
        TSGlobalRanking = 0;
        TSFriendRanking = 0;
        TSGroupRanking = 0;
        TSAreaRanking = 0;
    }

    /// <summary>
    /// The rank an event's player holds on a board and the rewards it earns. Not done while the final standings
    /// are still to be fetched (an immediate query whose last fetch predates the event's end starts that fetch).
    /// </summary>
    public (bool done, int rank) QueryRankReward(ActivityEvent e, List<int>? list, RankingType type, int asRank, bool immediate)
    {
        long end = e.ActiveConfig?.EndTime ?? 0;
        switch (type)
        {
            case RankingType.RankingGroup:
                if (immediate && TSGroupRanking < end)
                {
                    SyncRankingGroup(e, false, true);
                    return (false, 0);
                }
                return QueryRankRewardGroup(e, list, asRank);
            case RankingType.RankingGlobal:
                if (immediate && TSGlobalRanking < end)
                {
                    SyncRankingGlobal(true);
                    return (false, 0);
                }
                return QueryRankRewardGlobal(e, list, asRank);
            default:
                return (true, 0);
        }
    }

    public (bool done, int rank) QueryRankRewardGlobal(ActivityEvent e, List<int>? list, int asRank)
    {
        int rank = asRank;
        if (rank < 1)
        {
            if (GlobalRankData?.Me is not { } me) return SyncRankingGlobal(false) ? (false, 0) : (true, 0);
            rank = (int)Math.Min(int.MaxValue, me.RankingOrder);
        }
        var g = services.global();
        var d = e.DetailConfig;
        if (list != null && d != null && g != null)
        {
            if (InRange(g.RankingWorldTopAvatar, rank) && d.TopAvatarId > 0) list.Add(d.TopAvatarId);
            if (InRange(g.RankingWorldNormalAvatar, rank) && d.NormalAvatarId > 0) list.Add(d.NormalAvatarId);
        }
        return (true, rank);
    }

    static bool InRange(IReadOnlyList<int> range, int rank) => range.Count > 0 && range[0] <= rank && rank <= range[^1];

    public (bool done, int rank) QueryRankRewardGroup(ActivityEvent e, List<int>? list, int asRank)
    {
        int rank = asRank;
        if (rank < 1)
        {
            if (GroupRankData?.Me is not { } me) return SyncRankingGroup(e, false, false) ? (false, 0) : (true, 0);
            rank = (int)Math.Min(int.MaxValue, me.RankingOrder);
        }
        if (rank >= 1 && GroupRewardOf(e.DetailConfig, rank) is { } gift) list?.Add(gift);
        return (true, rank);
    }

    /// <summary>
    /// A group gift that waits for the final standings: once they are in, the gift of the player's place is granted
    /// and the answer is true; until then the standings are asked for again every <paramref name="retrySeconds"/>.
    /// </summary>
    public bool TrySettleGroupGift(ActivityEvent e, GameAction reason, long retrySeconds)
    {
        var (final, _, rank) = FinalGroupRank(e);
        if (final)
        {
            var gift = rank >= 1 ? GroupRewardOf(e.DetailConfig, rank) : null;
            if (gift is { } g) services.rewards.Commit(services.rewards.Begin(g, 1, reason, RewardFlags.None));
            TrackGroupClaim(e, rank, gift);
            return true;
        }
        if (services.now() - TSGroupRanking >= retrySeconds) SyncRankingGroup(e, false, true);
        return false;
    }

    /// <summary>Reports a group-rank claim at <paramref name="rank"/>: its gift, or no reward for a place that earns none.</summary>
    public static void TrackGroupClaim(ActivityEvent e, int rank, int? gift) => DataTracker.TrackGroupRankingClaim(e, rank, gift is { } g ? [g] : []);

    /// <summary>The group reward of a rank: the gift of the first bracket whose limit reaches it; none past the last.</summary>
    public static int? GroupRewardOf(SEDetailConfig? d, int rank) => d?.GroupRankGiftFor(rank) is int gift and > 0 ? gift : null;

    public static void RankingCleanup(Google.Protobuf.Collections.RepeatedField<PlayerRankingInfo> players)
    {
        for (int i = players.Count - 1; i >= 0; i--)
            if (players[i].RankingOrder == 0) players.RemoveAt(i);
    }
}
