using Config;
using EL;
using Merge;

namespace SolvaneMerge;

/// <summary>What the daily tasks read besides the map's services: their rows, the global settings, the feature gate, a random source.</summary>
public sealed class DailyTaskServices
{
    public required MapServices map { get; init; }
    /// <summary>The order routines shared with the map tasks (update against the board, hand in).</summary>
    public required GameTaskUtility utility { get; init; }
    public Func<IEnumerable<DailyTaskConfig>> rows { get; init; } = () => [];
    public Func<GlobalConfig?> global { get; init; } = () => null;
    /// <summary>The feature gate.</summary>
    public required Func<FeatureUnlockMan> features { get; init; }
    /// <summary>A non-negative random integer.</summary>
    public Func<int> rand { get; init; } = EnumerableExt._DefaultRandFunc;
}

/// <summary>
/// A fresh set of daily tasks each day at 22:00 local time: each asks for one unit of one merge item of
/// the main board and gives its row's rewards; once every task of the set is handed in, one final chest.
/// The tasks are drawn by weight among the rows of the player's merge level, with at most one hard task
/// drawn first when the day's roll reaches the hard rate. Changes are announced with
/// <c>GAME_DAILY_TASK_UPDATE</c>; the set is saved with the player.
/// </summary>
public sealed class DailyTaskMan : IConfigLoadedListener, IManagerUpdate, IUserDataHolder, IPostSetUserDataListener,
    IMapDailyTaskPort, IDailyTasksPort, IFeatureUnlockRefreshListener
{
    /// <summary>The task day starts this many seconds from local midnight (22:00 the evening before).</summary>
    public const int kDayRefreshSeconds = -7200;
    public const string kHandbookSystem = "DailyTask";

    readonly DailyTaskServices mServices;
    readonly List<MergeOrder> mActiveTasks = new();
    readonly Dictionary<int, DailyTaskConfig> mDailyTaskConfigs = new();
    readonly List<int> mCachedChangeTasks = new();
    readonly List<DailyTaskConfig> mCandidates = new();
    int mTaskDay;
    int visitDay;
    long mNextRefreshSeconds;
    bool mFinalClaimed;
    bool mDirty;
    float mCounter;

    public DailyTaskMan(DailyTaskServices services) => mServices = services;

    MapServices map => mServices.map;
    MergeWorldTracer? tracer => map.board.tracer;
    long nowSeconds => map.clock.GetUtcNow().ToUnixTimeSeconds();

    public bool AnyNewlyFinished { get; private set; }
    public bool isFeatureUnlocked { get; private set; }
    public long nextRefreshSeconds => mNextRefreshSeconds;
    /// <summary>The time of the player's day at which the next set comes (22:00 but across a clock change).</summary>
    public TimeSpan nextRefreshLocalTime =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(mNextRefreshSeconds), zone).TimeOfDay;
    public int taskDay => mTaskDay;
    public bool isFinalClaimed => mFinalClaimed;
    public int totalTaskCount => mActiveTasks.Count;
    public int finishedTaskCount => mActiveTasks.Count(t => t.state == MergeOrder.State.Rewarded);
    public int rewardingCount => FillRewardingDailyTask(null);
    bool IDailyTasksPort.visited => Visited;
    bool IDailyTasksPort.anyNewlyFinished => AnyNewlyFinished;

    /// <summary>The player has opened today's list. Setting it clears the "newly finished" mark and announces.</summary>
    public bool Visited
    {
        get => visitDay >= mTaskDay;
        set
        {
            if (!value) return;
            AnyNewlyFinished = false;
            visitDay = mTaskDay;
            MessageCenter.Get<MSG.GAME_DAILY_TASK_UPDATE>().Dispatch(mCachedChangeTasks.ToArray());
        }
    }

    public RewardConfig? finalReward => StringConverterExt.ConvertToRewardConfig(mServices.global()?.TaskDailyFinalChest ?? "");

    // ---- days ----

    TimeZoneInfo zone => map.clock.LocalTimeZone;

    /// <summary>The task day of a UTC time: local days counted from 22:00.</summary>
    public int TaskDayOf(long utcSeconds)
    {
        long local = utcSeconds + (long)zone.GetUtcOffset(DateTimeOffset.FromUnixTimeSeconds(utcSeconds)).TotalSeconds;
        return (int)Math.Floor((local - kDayRefreshSeconds) / 86_400.0);
    }

    /// <summary>When task day <paramref name="day"/> ends: local midnight starting the next day, less two hours, in UTC seconds.</summary>
    public long RefreshSecondsOf(int day)
    {
        var midnight = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified).AddDays(day + 1L);
        long utc;
        try { utc = new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(midnight, zone)).ToUnixTimeSeconds(); }
        catch (ArgumentException)
        {
            // Midnight does not exist that day (a clock change at midnight): the offset an hour later holds.
            utc = new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(midnight.AddHours(1), zone)).ToUnixTimeSeconds() - 3600;
        }
        return utc + kDayRefreshSeconds;
    }

    void SetTaskDay(int day)
    {
        mTaskDay = day;
        mNextRefreshSeconds = day <= 0 ? 0 : RefreshSecondsOf(day);
    }

    bool FeatureOpen() => mServices.features().IsFeatureEntryUnlocked(FeatureEntry.FeatureDailyTask);

    // ---- configuration and frame ----

    public void OnConfigLoaded()
    {
        mDailyTaskConfigs.Clear();
        foreach (var row in mServices.rows()) mDailyTaskConfigs[row.Id] = row;
        // Once a set exists the entry stays open, even if the rule that opened it no longer holds.
        var features = mServices.features();
        features.SetFeatureUnlockHandler(FeatureEntry.FeatureDailyTask, open => open || mActiveTasks.Count > 0);
        if (!features.refreshListeners.Contains(this)) features.refreshListeners.Add(this);
    }

    void IFeatureUnlockRefreshListener.OnFeatureUnlockRefresh() => OnFeatureUnlockStateChanged();

    public void SetDirty() => mDirty = true;

    public void Update(float dt)
    {
        if (mDirty)
        {
            _UpdateAllTasks();
            _TryTriggerTaskChange(false);
        }
        mCounter += dt;
        if (mCounter > 1f)
        {
            mCounter = 0;
            CheckRefreshTask();
        }
    }

    public void UpdateAllTask()
    {
        _UpdateAllTasks();
        _TryTriggerTaskChange(false);
    }

    public void OnFeatureUnlockStateChanged()
    {
        if (!isFeatureUnlocked) _ResetAllTasks();
    }

    public void DebugRefresh() => _ResetAllTasks();

    /// <summary>Replaces the set once its day is over; true when it did.</summary>
    public bool CheckRefreshTask()
    {
        if (nowSeconds < mNextRefreshSeconds) return false;
        _ResetAllTasks();
        return true;
    }

    void _ResetAllTasks()
    {
        if (!FeatureOpen())
        {
            isFeatureUnlocked = false;
            return;
        }
        isFeatureUnlocked = true;
        mActiveTasks.Clear();
        _FillDailyTasks();
        _TryTriggerTaskChange(false);
    }

    void _FillDailyTasks()
    {
        var g = mServices.global();
        int total = g?.TaskDailyTotalNum ?? 0;
        int r = (int)(((long)mServices.rand() & int.MaxValue) % 99);
        int level = map.board.mergeLevel;
        mCandidates.Clear();
        if (r >= (g?.TaskDailyHardRate ?? 0))
        {
            foreach (var row in mDailyTaskConfigs.Values)
                if (row.IsHard && row.Level <= level) mCandidates.Add(row);
            _FillDailyTaskInner(Math.Min(1, total), mCandidates);
            total -= mActiveTasks.Count;
        }
        // Hard rows not drawn above stay candidates of the normal pass.
        foreach (var row in mDailyTaskConfigs.Values)
            if (!row.IsHard && row.Level <= level) mCandidates.Add(row);
        _FillDailyTaskInner(total, mCandidates);
        mCandidates.Clear();
        SetTaskDay(TaskDayOf(nowSeconds));
        mFinalClaimed = false;
        _RefreshHandbookDisplay();
    }

    void _FillDailyTaskInner(int count, List<DailyTaskConfig> candidates)
    {
        while (count > 0 && candidates.Count > 0)
        {
            // Rows of weight 0 are never drawn; when only such rows are left the draw ends.
            var row = candidates.Where(c => c.Weight > 0).RandomChooseByWeight(c => c.Weight, mServices.rand);
            if (row == null) break;
            candidates.Remove(row);
            var task = MakeTask(row);
            mServices.utility.UpdateTask(task, tracer);
            mActiveTasks.Add(task);
            AddChanged(task.id);
            DataTracker.TrackDailyTaskShow(task.id, task.difficulty > 0);
            count--;
            DebugEx.FormatInfo("DailyTaskMan::_FillDailyTaskInner ----> add task {0}", task);
        }
    }

    static MergeOrder MakeTask(DailyTaskConfig row)
    {
        var task = new MergeOrder
        {
            id = row.Id,
            configId = row.Id,
            difficulty = row.IsHard ? 1 : 0,
            type = MergeOrderType.DailyTask,
            itemIds = [row.TaskItem],
            itemTargetCounts = [1],
            itemCounts = [0],
        };
        task.SetRewards(row.Reward);
        return task;
    }

    void _RefreshHandbookDisplay() =>
        map.handbook.SetSystemDisplayItem(kHandbookSystem, mActiveTasks.SelectMany(t => t.itemIds).Distinct().ToArray());

    void _UpdateAllTasks()
    {
        mDirty = false;
        AnyNewlyFinished = false;
        foreach (var task in mActiveTasks)
        {
            var before = task.state;
            if (mServices.utility.UpdateTask(task, tracer)) AddChanged(task.id);
            if (before != MergeOrder.State.Finished && task.state == MergeOrder.State.Finished) AnyNewlyFinished = true;
        }
    }

    void AddChanged(int id)
    {
        if (!mCachedChangeTasks.Contains(id)) mCachedChangeTasks.Add(id);
    }

    void _TryTriggerTaskChange(bool force)
    {
        if (mCachedChangeTasks.Count == 0 && !force) return;
        var ids = mCachedChangeTasks.ToArray();
        mCachedChangeTasks.Clear();
        MessageCenter.Get<MSG.GAME_DAILY_TASK_UPDATE>().Dispatch(ids);
    }

    // ---- the player's operations ----

    /// <summary>Hands a ready task in: its item leaves the main board and its rewards begin into <paramref name="rewards"/>.</summary>
    public bool FinishTask(MergeOrder order, List<RewardCommitData> rewards)
    {
        if (!mActiveTasks.Contains(order) || !mServices.utility.FinishTask(order, tracer, GameAction.DailyTask, rewards, RewardFlags.None))
        {
            DebugEx.FormatWarning("DailyTaskMan::Finish ----> task finish fail {0}", order);
            return false;
        }
        DebugEx.FormatInfo("DailyTaskMan::Finish ----> task finished {0}", order);
        DataTracker.TrackDailyTaskEnd(order.id, order.difficulty > 0);
        AddChanged(order.id);
        _UpdateAllTasks();
        _TryTriggerTaskChange(false);
        return true;
    }

    /// <summary>The day's chest, once every task of a non-empty set is handed in; null (and a warning) otherwise.</summary>
    public RewardCommitData? ClaimFinalReward()
    {
        if (mFinalClaimed)
        {
            DebugEx.Warning("DailyTaskMan::ClaimCompleteReward ----> already claimed");
            return null;
        }
        int finished = finishedTaskCount, total = totalTaskCount;
        // A day with no task has nothing to complete: no chest for it.
        if (total < 1 || finished < total)
        {
            DebugEx.FormatWarning("DailyTaskMan::ClaimCompleteReward ----> task not finished {0}/{1}", finished, total);
            return null;
        }
        var reward = finalReward;
        if (reward == null || reward.Id == 0)
        {
            DebugEx.Here().Warning("no final chest configured");
            return null;
        }
        var data = map.rewards.BeginReward(reward.Id, reward.Count, GameAction.DailyTaskFinal, RewardFlags.None);
        mFinalClaimed = true;
        DebugEx.Info("DailyTaskMan::ClaimCompleteReward ----> success");
        DataTracker.TrackDailyTaskFinal([new RewardValue(reward.Id, reward.Count)]);
        _TryTriggerTaskChange(true);
        return data;
    }

    /// <summary>Appends the day's tasks, then orders the whole list: normal before hard, then by id.</summary>
    public int FillDailyTaskOrdered(List<MergeOrder> list)
    {
        list.AddRange(mActiveTasks);
        list.Sort((a, b) => a.difficulty != b.difficulty ? a.difficulty.CompareTo(b.difficulty) : a.id.CompareTo(b.id));
        return mActiveTasks.Count;
    }

    public int FillRewardingDailyTask(ICollection<int>? ids)
    {
        int n = 0;
        foreach (var t in mActiveTasks)
            if (t.state == MergeOrder.State.Finished) { n++; ids?.Add(t.id); }
        return n;
    }

    public MergeOrder? GetNeedsItemTask(int tid) =>
        mActiveTasks.FirstOrDefault(t => t.state != MergeOrder.State.Rewarded && t.itemIds.Contains(tid));

    public void FillDailyTaskNeedItem(ISet<int> items)
    {
        if (items == null) return;
        foreach (var t in mActiveTasks)
            if (t.state != MergeOrder.State.Rewarded) items.UnionWith(t.itemIds);
    }

    // ---- archive ----

    public void FillData(GameNet.User data)
    {
        data.PlayerGameData ??= new GameNet.PlayerGameData();
        var d = new GameNet.DailyTaskData { FinalClaimed = mFinalClaimed, TaskDay = mTaskDay, VisitDay = visitDay };
        foreach (var t in mActiveTasks) d.ActiveTasks[t.configId] = t.state == MergeOrder.State.Rewarded;
        data.PlayerGameData.DailyTaskData = d;
    }

    public void SetData(GameNet.User data)
    {
        // An archive set a second time replaces the set rather than adding to it.
        mActiveTasks.Clear();
        mCachedChangeTasks.Clear();
        mFinalClaimed = false;
        SetTaskDay(0);
        visitDay = 0;
        var d = data.PlayerGameData?.DailyTaskData;
        if (d != null)
        {
            mFinalClaimed = d.FinalClaimed;
            SetTaskDay(d.TaskDay);
            visitDay = d.VisitDay;
            foreach (var (id, rewarded) in d.ActiveTasks)
            {
                if (!mDailyTaskConfigs.TryGetValue(id, out var row))
                {
                    DebugEx.FormatError("DailyTaskMan::SetData ----> task {0} no config", id);
                    continue;
                }
                var task = MakeTask(row);
                if (rewarded) task.SetState(MergeOrder.State.Rewarded, map.nowMilli);
                mActiveTasks.Add(task);
            }
        }
        isFeatureUnlocked = FeatureOpen();
    }

    public void OnPostSetUserData()
    {
        if (!CheckRefreshTask()) isFeatureUnlocked = FeatureOpen();
        _UpdateAllTasks();
    }
}
