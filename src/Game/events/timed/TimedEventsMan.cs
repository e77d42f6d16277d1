using Config;
using EL;
using GameNet;
using Merge;

namespace SolvaneMerge;

/// <summary>The game as the timed events use it: their rows, the map tasks that unlock them, their board, rewards and shop.</summary>
public sealed class TimedEventServices
{
    public required Func<IReadOnlyDictionary<int, TimedEventConfig>> events { get; init; }
    public required Func<IReadOnlyList<TimedEventLevelConfig>> levels { get; init; }
    /// <summary>A map task is completed.</summary>
    public required Func<int, bool> taskCompleted { get; init; }
    /// <summary>The game clock, in whole seconds.</summary>
    public required Func<long> now { get; init; }
    public required ITimedEventBoards boards { get; init; }
    /// <summary>Begins one reward; the caller presents and commits it.</summary>
    public required Func<int, int, RewardCommitData> beginReward { get; init; }
    public required ITimedEventShops shop { get; init; }
    /// <summary>The goods rows of every timed event's shop.</summary>
    public required Func<IEnumerable<TimedEventShopConfig>> shopRows { get; init; }
}

/// <summary>The board registry and the merge model as a timed event's board needs them.</summary>
public interface ITimedEventBoards
{
    MergeWorld NewWorld();
    /// <summary>Adds the event's world to the registry of worlds as the timed event's entry.</summary>
    void Register(MergeWorld world);
    void Unregister(MergeWorld world);
    /// <summary>Sizes a world's board from its board row; <paramref name="init"/> also spawns the row's starting items.</summary>
    void InitializeBoard(MergeWorld world, int boardId, bool init);
    /// <summary>Lets the item categories of a board start their fixed outputs from the beginning.</summary>
    void ResetFixedOutputs(int boardId);
}

/// <summary>The timed event's own shop, owned by the timed-event manager for the whole run.</summary>
public interface ITimedEventShop
{
    /// <summary>Serves the rows of <paramref name="eventId"/> from nothing (0 when the event ended).</summary>
    void Reset(int eventId);
    ShopBox Serialize();
    /// <summary>Rebuilds the slots from a save, then adds the bound event's rows the save did not cover.</summary>
    void Deserialize(ShopBox? box);
}

/// <summary>The game's shop as the timed events use it: it makes their shop and lists it among its providers.</summary>
public interface ITimedEventShops
{
    ITimedEventShop Create(ITimedEventShopHost host);
    /// <summary>Lists <paramref name="shop"/> in the game's shop as the timed events' box shop; returns its provider id.</summary>
    int Register(ITimedEventShop shop, ITimedEventShopHost host);
}

/// <summary>
/// The timed events: the player picks one whose unlocking map task is done and plays it on its own board; event
/// experience (object 43) raises its level, and one claim at the end grants every reward of the levels reached.
/// One runs at a time; it runs until claimed (its end time only tells the windows when the claim is offered).
/// </summary>
public sealed class TimedEventsMan : ITimedEvents, ITimedEventShopHost, IUserDataHolder, IConfigLoadedListener
{
    public const string Name = "TimedEventsMan";
    public const string kEntryName = "timedevent";

    readonly TimedEventServices mServices;
    readonly ITimedEventShop mShop;
    int mShopProviderId;
    MergeWorld? mWorld;
    TimedEventConfig? mActiveConfig;
    readonly List<TimedEventLevelConfig> mActiveLevelConfigs = new();
    IReadOnlyDictionary<int, TimedEventConfig> mAllConfigs = new Dictionary<int, TimedEventConfig>();
    List<TimedEventLevel> mAllLevels = new();
    long mStartTime;
    int mExp;
    int mFlyExp;
    int mLevel;

    public TimedEventsMan(TimedEventServices services)
    {
        mServices = services;
        mShop = services.shop.Create(this);
    }

    /// <summary>The id of the timed events' shop in the game's shop, given when the tables load; 0 before.</summary>
    public int shopProviderId => mShopProviderId;

    public MergeWorld? world => mWorld;
    public TimedEventConfig? activeRow => mActiveConfig;
    public TimedEventEntry? activeConfig => mActiveConfig is { } r ? EntryOf(r) : null;
    /// <summary>The landed experience: earned less what is still flying.</summary>
    public long exp => mExp - mFlyExp;
    /// <summary>Experience earned, flying experience included (what is saved).</summary>
    public int totalExp => mExp;
    public int level => mLevel;
    public long startTime => mStartTime;
    public IReadOnlyList<TimedEventLevel> levelConfigs => mAllLevels;

    public void OnConfigLoaded()
    {
        mAllConfigs = mServices.events();
        mAllLevels = mServices.levels().Select(LevelOf).ToList();
        // Listed once, in the pass that lists the shop's own providers, so it takes the id after theirs.
        if (mShopProviderId == 0) mShopProviderId = mServices.shop.Register(mShop, this);
    }

    public static TimedEventEntry EntryOf(TimedEventConfig r) =>
        new(r.Id, r.Name, r.Desc, r.Duration, r.ThemeImg, r.ProgressImg, r.Reward, r.UnlockOrder);

    static TimedEventLevel LevelOf(TimedEventLevelConfig r) =>
        new(r.EventId, r.Level, r.ActivityExp, r.Reward.Select(kv => new RewardValue(kv.Key, kv.Value)).ToList());

    /// <summary>The events on offer: no unlocking task, or its task is completed; in the rows' order.</summary>
    public int FillAvaliableEvents(List<TimedEventConfig>? container)
    {
        int n = 0;
        foreach (var r in mAllConfigs.Values)
        {
            if (r.UnlockOrder > 0 && !mServices.taskCompleted(r.UnlockOrder)) continue;
            n++;
            container?.Add(r);
        }
        return n;
    }

    public void FillAvaliableEvents(List<TimedEventEntry> list)
    {
        var rows = new List<TimedEventConfig>();
        FillAvaliableEvents(rows);
        list.AddRange(rows.Select(EntryOf));
    }

    public TimedEventLevel? GetLevelConfig(int level) =>
        level >= 1 && level <= mActiveLevelConfigs.Count ? LevelOf(mActiveLevelConfigs[level - 1]) : null;

    /// <summary>The rewards of <paramref name="level"/> alone, or of levels 1 to it, summed per id in the order the ids first appear.</summary>
    public void FillLevelRewards(int level, bool accumulative, List<RewardValue> list)
    {
        var sums = new Dictionary<int, int>();
        var order = new List<int>();
        for (int l = accumulative ? 1 : level; l <= level; l++)
        {
            if (l < 1 || l > mActiveLevelConfigs.Count) continue;
            foreach (var (id, count) in mActiveLevelConfigs[l - 1].Reward)
            {
                if (!sums.ContainsKey(id)) order.Add(id);
                sums[id] = sums.GetValueOrDefault(id) + count;
            }
        }
        foreach (var id in order) list.Add(new RewardValue(id, sums[id]));
    }

    public long GetActiveEventEndTime() => mActiveConfig is { } r ? mStartTime + r.Duration : 0;

    /// <summary>The running event's time is not over yet.</summary>
    public bool IsActiveEventTimeout() => mActiveConfig != null && mServices.now() <= GetActiveEventEndTime();

    public void AddFlyExp(int exp, GameAction reason)
    {
        GameLog.Events.FormatInfo("TimedEventsMan::AddFlyExp ----> {0} {1}", reason, exp);
        mExp += exp;
        mFlyExp += exp;
    }

    public void FinishFlyExp(int exp)
    {
        mFlyExp -= exp;
        GameLog.Events.FormatInfo("TimedEventsMan::EndFlyExp ----> {0}", exp);
        _RefreshLevel(false);
    }

    public bool TryStartEvents(TimedEventEntry entry) =>
        mAllConfigs.TryGetValue(entry.Id, out var row) && TryStartEvents(row);

    public bool TryStartEvents(TimedEventConfig row)
    {
        if (mActiveConfig != null)
        {
            GameLog.Events.Warning("TimedEventsMan::TryStartActivity ----> already have one");
            return false;
        }
        _StartEvent(row);
        return true;
    }

    public bool TryEndEvents(List<RewardCommitData> rewards)
    {
        if (mActiveConfig is not { } row)
        {
            GameLog.Events.Warning("TimedEventsMan::TryEndEvents ----> no events to ends");
            return false;
        }
        var list = new List<RewardValue>();
        FillLevelRewards(mLevel, true, list);
        foreach (var r in list) rewards.Add(mServices.beginReward(r.id, r.count));
        DataTracker.TrackEventClaim(row.Id, list);
        _EndEvent();
        return true;
    }

    void _SetEvent(TimedEventConfig row, bool init)
    {
        var boards = mServices.boards;
        if (mWorld != null) boards.Unregister(mWorld);
        mWorld = boards.NewWorld();
        boards.InitializeBoard(mWorld, row.BoardId, init);
        boards.Register(mWorld);
        mActiveConfig = row;
        mActiveLevelConfigs.Clear();
        mActiveLevelConfigs.AddRange(mServices.levels().Where(l => l.EventId == row.Id).OrderBy(l => l.Level));
        mShop.Reset(row.Id);
    }

    void _StartEvent(TimedEventConfig row)
    {
        mServices.boards.ResetFixedOutputs(row.BoardId);
        _SetEvent(row, true);
        mExp = 0;
        mLevel = 0;
        mStartTime = mServices.now();
        DataTracker.TrackEventStart(row.Id);
        _RefreshLevel(true);
        Send();
        GameLog.Events.FormatInfo("TimedEventsMan::_StartEvent {0}", row.Id);
    }

    void _RefreshLevel(bool silent)
    {
        int next = 0;
        long landed = exp;
        foreach (var l in mActiveLevelConfigs)
            if (l.ActivityExp <= landed) next = l.Level;
        if (next == mLevel) return;
        GameLog.Events.FormatInfo("TimedEventsMan::_RefreshLevel ----> level from {0} to {1}", mLevel, next);
        mLevel = next;
        if (!silent) Send();
    }

    void _EndEvent()
    {
        if (mActiveConfig is not { } row) return;
        GameLog.Events.FormatInfo("TimedEventsMan::_EndEvent {0}", row.Id);
        mActiveConfig = null;
        if (mWorld != null) mServices.boards.Unregister(mWorld);
        mWorld = null;
        mShop.Reset(0);
        Send();
    }

    static void Send() => MessageCenter.Get<MSG.GAME_TIMED_EVENT_UPDATE>().Dispatch();

    public void FillData(User data)
    {
        var game = data.PlayerGameData ??= new PlayerGameData();
        var saved = new TimedEvents { ActiveEventId = mActiveConfig?.Id ?? 0, Exp = mExp, StartTime = mStartTime };
        if (mActiveConfig != null && mWorld != null)
        {
            var merge = new GameNet.Merge();
            mWorld.Serialize(merge);
            saved.Merge = merge;
            saved.ShopBox = mShop.Serialize();
        }
        game.TimedEvents = saved;
    }

    public void SetData(User data)
    {
        if (data.PlayerGameData?.TimedEvents is not { } saved) return;
        if (saved.ActiveEventId != 0 && mAllConfigs.TryGetValue(saved.ActiveEventId, out var row))
        {
            _SetEvent(row, false);
            if (saved.Merge != null) mWorld!.Deserialize(saved.Merge);
            mShop.Deserialize(saved.ShopBox);
        }
        else if (saved.ActiveEventId != 0)
            GameLog.Events.Here().FormatWarning("no row for the saved event {0}; its board is dropped", saved.ActiveEventId);
        mExp = saved.Exp;
        // Experience still flying at the save landed with it.
        mFlyExp = 0;
        _RefreshLevel(true);
        mStartTime = saved.StartTime;
    }

    // The shop's view of the running event.
    long ITimedEventShopHost.activeEventEndTime => GetActiveEventEndTime();
    string? ITimedEventShopHost.activeName => mActiveConfig?.Name;
    IEnumerable<TimedEventShopConfig> ITimedEventShopHost.shopRows => mServices.shopRows();
}
