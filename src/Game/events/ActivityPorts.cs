using Config;
using EL;
using GameNet;
using Merge;

namespace SolvaneMerge;

/// <summary>Every design table the live events read: the calendar, the bars and nodes of tracks, and the event orders.</summary>
public interface IActivityTables : IActivityCalendarTables, IRewardTrackTables
{
    IReadOnlyDictionary<int, SETaskConfig> GetSETaskConfigs();
    IReadOnlyList<BpConfig> GetBpConfigs();
    IReadOnlyDictionary<int, RevivalRewardConfig> GetRevivalRewardConfigs();
}

public partial class ConfigMan : IActivityTables { }

/// <summary>The boards of the running game as events use them: the main world, new worlds, tracers and orders.</summary>
public interface IActivityBoards
{
    MergeWorld? mainWorld { get; }
    MergeWorldTracer? mainTracer { get; }
    /// <summary>A new empty world on the game's merge model.</summary>
    MergeWorld NewWorld();
    /// <summary>A tracer whose board counts call <paramref name="boardDirty"/> when they go stale.</summary>
    MergeWorldTracer NewTracer(Action boardDirty);
    /// <summary>Adds an event's world to the registry of worlds (replacing an entry of the same world).</summary>
    void Register(MergeWorld world);
    void Unregister(MergeWorld world);
    /// <summary>Sizes a world's board from its board row; <paramref name="init"/> also spawns the row's starting items.</summary>
    void InitializeBoard(MergeWorld world, int boardId, bool init);
    /// <summary>Recounts an order against a tracer's board; true when anything visible changed.</summary>
    bool UpdateTask(MergeOrder order, MergeWorldTracer? tracer);
    /// <summary>Hands an order in from a tracer's world; its rewards are begun into <paramref name="rewards"/>.</summary>
    bool FinishTask(MergeOrder order, MergeWorldTracer? tracer, GameAction reason, List<RewardCommitData> rewards, RewardFlags flags);
    /// <summary>Removes every item of an id from a world: board, reward queue and bag.</summary>
    void RemoveItems(MergeWorld world, int itemId);
    /// <summary>A merge bonus handler acting on every board's merges, until it is taken off.</summary>
    void RegisterBonusHandler(IMergeBonusHandler handler);
    void UnregisterBonusHandler(IMergeBonusHandler handler);
    /// <summary>Claims every pending bonus of these items on all boards, then removes their bubbles.</summary>
    void CollectBonus(IEnumerable<int> items);
}

/// <summary>The reward manager as events use it.</summary>
public interface IActivityRewards
{
    /// <summary>Grants one reward text ("id,count") for an event into the event's world; none when the text names no reward.</summary>
    RewardCommitData? Grant(ActivityEvent owner, string reward);
    RewardCommitData Begin(int id, int count, GameAction reason, RewardFlags flags);
    RewardCommitData BeginCoins(CoinType coin, int count, GameAction reason);
    /// <summary>Releases a begun reward to the counters without a flight.</summary>
    void Commit(RewardCommitData data);
    /// <summary>Where a reward id stands in settlement lists (lower first); without an object registry every id ranks alike.</summary>
    int DisplayRank(int id) => RewardSettlement.kRankOther;
    /// <summary>Rewards begun until <paramref name="then"/> returns go into the event's world (its own board, or the main one).</summary>
    T InWorldOf<T>(ActivityEvent owner, Func<T> then) => then();
}

/// <summary>The running game's reward manager; rewards of an event go into the event's world.</summary>
public sealed class GameActivityRewards(Func<RewardMan> rewards, Func<int, int>? displayRank = null) : IActivityRewards
{
    public int DisplayRank(int id) => displayRank?.Invoke(id) ?? RewardSettlement.kRankOther;

    RewardMan man => rewards();

    public RewardCommitData? Grant(ActivityEvent owner, string reward)
    {
        if (StringConverterExt.ConvertToRewardConfig(reward) is not { } r) return null;
        return InWorldOf(owner, () => man.BeginReward(r.Id, r.Count, GameAction.SeasonEvent, RewardFlags.None));
    }

    public T InWorldOf<T>(ActivityEvent owner, Func<T> then)
    {
        var m = man;
        m.PushContext(new RewardContext(owner.World?.World, false));
        try { return then(); }
        finally { m.PopContext(); }
    }

    public RewardCommitData Begin(int id, int count, GameAction reason, RewardFlags flags) => man.BeginReward(id, count, reason, flags);
    public RewardCommitData BeginCoins(CoinType coin, int count, GameAction reason) => man.BeginReward(coin, count, reason);
    public void Commit(RewardCommitData data) => man.CommitReward(data);
}

/// <summary>The leaderboards of a ranked event.</summary>
public enum RankingBoard { Global, Group, Friend, Area }

/// <summary>The game server's ranking calls.</summary>
public interface IRankingClient
{
    /// <summary>Posts the request of a board for an event instance; the task ends with the server's answer or its failure.</summary>
    ResultedAsyncTask<RankingInfoResp> Fetch(int activityId, RankingBoard board);
}

/// <summary>
/// The game-server client's ranking requests. With no client (offline play) a fetch fails at once, so nothing
/// waits for an answer that cannot come.
/// </summary>
public sealed class NetworkRankings(Func<NetworkMan?> net, Action<System.Collections.IEnumerator> run) : IRankingClient
{
    public ResultedAsyncTask<RankingInfoResp> Fetch(int activityId, RankingBoard board)
    {
        if (net() is not { } n)
        {
            var offline = new SimpleResultedAsyncTask<RankingInfoResp>();
            offline.Fail("offline: no game server", -1);
            return offline;
        }
        var request = board switch
        {
            RankingBoard.Friend => n.GetFriendRanking(activityId),
            RankingBoard.Group => n.GetGroupRanking(activityId),
            RankingBoard.Area => n.GetAreaRanking(activityId),
            _ => n.GetGlobalRanking(activityId),
        };
        var t = new SimpleResultedAsyncTask<RankingInfoResp>();
        run(Wait(request, t));
        return t;
    }

    // The request's own finish callback belongs to the client; the answer is watched from a routine instead.
    static System.Collections.IEnumerator Wait(TypedNetAsyncTask<RankingInfoResp> request, SimpleResultedAsyncTask<RankingInfoResp> t)
    {
        while (request.keepWaiting) yield return null;
        if (request.isSuccess && request.body is { } body) t.Success(body);
        else t.Fail(request.error ?? "ranking request failed", request.errorCode == 0 ? -1 : request.errorCode);
    }
}

/// <summary>The game's scene states as events switch them.</summary>
public interface IActivityStates
{
    /// <summary>The current scene state.</summary>
    GameState? current { get; }
    /// <summary>Starts the switch to a new state.</summary>
    void Transit(GameState state);
    /// <summary>Starts the way back to the map; <paramref name="closeAction"/> runs when the old scene's windows have closed.</summary>
    void TransitToMap(Action? closeAction) => Transit(new GameSchoolState());
}

/// <summary>What the live events report to analytics.</summary>
public interface IActivityAnalytics
{
    /// <summary>The event the next currency and energy reports belong to; 0 for none.</summary>
    void WithEvent(int id);
    void TaskAppend(ActivityEvent e, int taskId);
    void TaskFinish(ActivityEvent e, int taskId);
    void TrackReward(ActivityEvent e, RewardTrackEntity track, SEBarReward node, string reward, (int index, int offset) at);
    /// <summary>The event's token balance changed by <paramref name="change"/> to <paramref name="balance"/>.</summary>
    void TokenChange(bool added, int change, int balance, int tokenId);
    void GroupRankingStart(ActivityEvent e, int rank);
    /// <summary>The event's end was confirmed at group rank <paramref name="rank"/> (0 without an own place).</summary>
    void GroupRankingEnd(ActivityEvent e, int rank) { }
    /// <summary>A battle pass reached free-track node <paramref name="node"/> (numbered over every bar).</summary>
    void BattlePassProgress(ActivityEvent e, int node, int rewardId, int cumulative, bool plus, bool plusX) { }
    void BattlePassBuy(ActivityEvent e) { }
    void BattlePassRealBuy(ActivityEvent e) { }
    void BattlePassDayEnergy(ActivityEvent e, int day) { }
    /// <summary>The pass's end claim paid <paramref name="rewards"/>; <paramref name="lastPlusChance"/> when it came from the plus window's last chance.</summary>
    void BattlePassEndReward(ActivityEvent e, IReadOnlyList<RewardCommitData> rewards, bool lastPlusChance) { }
    /// <summary>A decoration of a season's exchange shop was bought, for <paramref name="cost"/> of <paramref name="coin"/>.</summary>
    void DecoBought(ActivityEvent e, int itemId, CoinType coin, int cost) { }
    /// <summary>One reward of a revival's decoration set was granted.</summary>
    void DecoSetReward(ActivityEvent e, int itemId, int setId) { }
    /// <summary>A revival's decoration set was claimed (after its rewards).</summary>
    void DecoSetCleared(ActivityEvent e, int setId) { }
    /// <summary>The race's entry item was handed out onto the main board.</summary>
    void PvpEntryClaim(ActivityEvent e, int entryItemId) { }
    /// <summary>The race's spawn bonus chose <paramref name="itemId"/>, its guarantee's counter then <paramref name="dropInterval"/> (0 when none ran).</summary>
    void PvpItemDrop(ActivityEvent e, int itemId, int dropInterval) { }
}

/// <summary>The game's analytics recorder.</summary>
public sealed class GameActivityAnalytics : IActivityAnalytics
{
    public void WithEvent(int id) => DataTracker.TrackWithEvent(id);
    public void TaskAppend(ActivityEvent e, int taskId) =>
        DataTracker.TrackActivityTaskAppend(e.Id, taskId, e.Task?.FillFinishedTask(null) ?? 0, e.MainTrack?.cumulative);
    public void TaskFinish(ActivityEvent e, int taskId) =>
        DataTracker.TrackActivityTaskFinish(e.Id, taskId, e.Task?.FillFinishedTask(null) ?? 0, e.MainTrack?.cumulative ?? 0);
    public void TrackReward(ActivityEvent e, RewardTrackEntity track, SEBarReward node, string reward, (int index, int offset) at)
    {
        DataTracker.TrackActivityTrackReward(e.Id, track.conf.Id, node.Id, reward, at, track.conf.RewardIDs.Count);
        if (e is BPEvent)
            DataTracker.TrackBPBarReward(track.conf.Id, node.Id, StringConverterExt.ConvertToRewardConfig(reward), at.index, track.conf.RewardIDs.Count);
    }
    public void TokenChange(bool added, int change, int balance, int tokenId) =>
        DataTracker.TrackTokenChange(GameAction.SeasonEvent, added, change, balance, tokenId);
    public void GroupRankingStart(ActivityEvent e, int rank) => DataTracker.TrackGroupRankingStart(e.Id, rank, e.RankScore);
    public void GroupRankingEnd(ActivityEvent e, int rank) => DataTracker.TrackGroupRankingEnd(e.Id, rank, e.RankScore);
    public void BattlePassProgress(ActivityEvent e, int node, int rewardId, int cumulative, bool plus, bool plusX) =>
        DataTracker.TrackBPBarMakeProgress(node, rewardId, cumulative, plus, plusX);
    public void BattlePassBuy(ActivityEvent e) => DataTracker.TrackBPPlusBuy((e as BPEvent)?.BPConfig?.VipPricepkgId ?? 0);
    public void BattlePassRealBuy(ActivityEvent e) => DataTracker.TrackBPPlusXBuy((e as BPEvent)?.BPConfig?.RealPricepkgId ?? 0);
    public void BattlePassDayEnergy(ActivityEvent e, int day) => DataTracker.TrackBPDayEnergy();
    public void BattlePassEndReward(ActivityEvent e, IReadOnlyList<RewardCommitData> rewards, bool lastPlusChance) =>
        DataTracker.TrackBPEndReward(rewards, lastPlusChance);
    public void DecoBought(ActivityEvent e, int itemId, CoinType coin, int cost) => DataTracker.TrackSEDecoReward(e, itemId, coin, cost);
    public void DecoSetReward(ActivityEvent e, int itemId, int setId) => DataTracker.TrackREDecoReward(e, itemId, setId);
    public void DecoSetCleared(ActivityEvent e, int setId) => DataTracker.TrackREDecoStage(e, setId);
    public void PvpEntryClaim(ActivityEvent e, int entryItemId) => DataTracker.TrackPvpEntryClaim(e.Id, entryItemId);
    public void PvpItemDrop(ActivityEvent e, int itemId, int dropInterval) => DataTracker.TrackPvpItemDrop(itemId, dropInterval);
}

/// <summary>The end report the event notices send once the player confirms an event's end.</summary>
public static class GroupRankingEndReport
{
    /// <summary>Reports the end at the player's own group place, or 0 without one (never scored, or no standings).</summary>
    public static void Send(ActivityEvent e)
    {
        var me = e.Man.LookupRanking(e.Type)?.GroupRankData?.Me;
        e.Man.services.analytics.GroupRankingEnd(e, me is { RankingOrder: > 0 } ? (int)Math.Min(int.MaxValue, me.RankingOrder) : 0);
    }
}
