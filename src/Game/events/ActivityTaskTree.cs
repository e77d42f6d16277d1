using Config;
using Merge;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>The orders of an event: what is on offer, how an order is handed in, and its saved form.</summary>
public abstract class ActivityTask
{
    protected ActivityTask(ActivityEvent activity) => this.activity = activity;

    /// <summary>The orders on offer, in the order they were offered.</summary>
    public List<MergeOrder> ActiveTask { get; } = new(4);
    public ActivityEvent activity { get; }

    public abstract void Serialize(EventRecord record);
    public abstract void Deserialize(EventRecord record);
    public abstract void Clear();
    public abstract void PrepareTask();
    public abstract bool TryFinishTask(MergeWorldTracer? tracer, MergeOrder order, List<RewardCommitData> rewards);
    public abstract void CheckTask();
    /// <summary>A task waiting for a board takes it; false by default.</summary>
    public virtual bool BindTracer(int boardId, MergeWorldTracer tracer) => false;
    public abstract int FillActiveTask(ICollection<MergeOrder>? container);
    public abstract int FillFinishedTask(ICollection<int>? container);
    public abstract bool IsTaskItem(int itemId);
    public abstract bool IsTaskDone(int taskId);

    public void Reset()
    {
        Clear();
        PrepareTask();
    }

    /// <summary>An order made from a task row.</summary>
    public MergeOrder Convert(SETaskConfig row)
    {
        var order = new MergeOrder
        {
            id = row.Id,
            configId = row.Id,
            itemIds = row.ItemIds.ToArray(),
            itemTargetCounts = row.ItemIdCounts.ToArray(),
            itemCounts = new int[row.ItemIdCounts.Count],
            type = MergeOrderType.Order,
            img = new AssetConfig { Group = Constant.kDefaultSocialAvatar.Group, Asset = Constant.kDefaultSocialAvatar.Asset },
            desc = row.Desc,
            systemType = ActivityKinds.IsSeasonLike(activity.Type) ? FeatureEntry.FeatureSeasonEvent
                : activity.Type is ActivityType.BingoEvent or ActivityType.SebingoEvent ? FeatureEntry.FeatureBingoEvent
                : FeatureEntry.FeatureMergeEvent,
        };
        order.SetRewards(row.Rewards);
        order.SetState(MergeOrder.State.OnGoing);
        return order;
    }
}

/// <summary>
/// The common order tree: a task is offered once every task it names as a prerequisite is done; finishing one
/// offers the tasks waiting for it, loop tasks come back, and a finished task's follow-up is offered at once.
/// For a season kind the orders play on the main board until the event's entry task is done, then on the
/// event's own board. A finished order adds its points to the event's main track.
/// </summary>
public sealed class ActivityTaskTree : ActivityTask
{
    public const int TaskActive = 10;
    public const int TaskDone = 20;
    public const int TaskLoopMask = 0xFF00;
    public const int TaskStateMask = 0xFF;
    public const int TaskLoopOffset = 8;

    struct SubTask
    {
        public int single;
        public List<int>? multi;

        public void Append(int id)
        {
            if (multi != null) multi.Add(id);
            else if (single != 0) multi = [single, id];
            else single = id;
        }

        public readonly IEnumerable<int> All => multi ?? (single != 0 ? [single] : []);
    }

    IReadOnlyDictionary<int, SETaskConfig> mTaskMap = new Dictionary<int, SETaskConfig>();
    readonly Dictionary<int, int> mTaskRecord = new();
    readonly Dictionary<int, int> mTaskRecordLoop = new();
    readonly Dictionary<int, SubTask> mTaskTree = new();
    int mTaskLoop;

    public ActivityTaskTree(ActivityEvent activity) : base(activity) { }

    /// <summary>The task whose rewards hand out the entry item; −1 when none.</summary>
    public int EntryTaskId { get; private set; } = -1;
    public int taskLoop => mTaskLoop;

    public int StateOf(int id) => mTaskRecord.GetValueOrDefault(id);
    public int FinishCountOf(int id) => mTaskRecordLoop.GetValueOrDefault(id);

    IActivityBoards boards => activity.Man.services.boards;

    /// <summary>True for any event that is not a season kind; for a season kind once its entry task is done.</summary>
    public bool EntryTaskComplete => !ActivityKinds.IsSeasonLike(activity.Type) || (EntryTaskId > 0 && StateOf(EntryTaskId) >= TaskDone);

    MergeWorldTracer? tracer => EntryTaskComplete ? activity.World?.WorldTracer ?? boards.mainTracer : boards.mainTracer;

    public override void Clear()
    {
        ActiveTask.Clear();
        mTaskTree.Clear();
        mTaskRecord.Clear();
        mTaskRecordLoop.Clear();
        mTaskLoop = 0;
    }

    public override void PrepareTask()
    {
        if (activity.ActiveConfig == null) return;
        ActiveTask.Clear();
        mTaskTree.Clear();
        mTaskMap = activity.Man.services.tables.GetSETaskConfigs();
        int a = activity.ActId;
        string e = (activity.DetailConfig?.ExtendGift ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        EntryTaskId = -1;
        foreach (var row in mTaskMap.Values)
        {
            if (row.ActId != a) continue;
            int s = StateOf(row.Id);
            if (activity.DetailConfig?.ExtendGift > 0 && row.Rewards.Any(r => IsReward(r, e))) EntryTaskId = row.Id;
            bool ready;
            if (s < TaskDone) ready = s == TaskActive || row.UnlockTask.Count == 0;
            else
            {
                if (!row.IsLoop) continue;
                ready = row.UnlockTask.Count == 0;
            }
            bool unlocked = s < TaskDone;
            foreach (var p in row.UnlockTask)
            {
                if (p < 1) continue;
                unlocked = unlocked && StateOf(p) >= TaskDone;
                var sub = mTaskTree.GetValueOrDefault(p);
                sub.Append(row.Id);
                mTaskTree[p] = sub;
            }
            if (unlocked || ready) AppendTask(row);
        }
        ActivityMan.AnnounceUpdate();
        CheckTask();
    }

    /// <summary>A reward text hands out item <paramref name="id"/> (its id part, before the count).</summary>
    static bool IsReward(string reward, string id)
    {
        int comma = reward.IndexOfAny([',', ':', '|']);
        return (comma < 0 ? reward : reward[..comma]).Trim() == id;
    }

    void AppendTask(SETaskConfig row)
    {
        if (mTaskLoop >= 1 && !row.IsLoop) return;
        if (!mTaskRecord.ContainsKey(row.Id)) activity.Man.services.analytics.TaskAppend(activity, row.Id);
        mTaskRecord[row.Id] = TaskActive;
        var order = Convert(row);
        ActiveTask.Add(order);
        boards.UpdateTask(order, tracer);
    }

    public override bool TryFinishTask(MergeWorldTracer? tracer, MergeOrder order, List<RewardCommitData> rewards)
    {
        int id = order.configId;
        var flags = RewardFlags.None;
        // Handed in on the board it is counted on: an event without a board of its own counts on the main one.
        tracer ??= this.tracer;
        if (!EntryTaskComplete)
        {
            tracer = boards.mainTracer;
            flags = RewardFlags.IsEventPriority;
        }
        var analytics = activity.Man.services.analytics;
        analytics.WithEvent(activity.Id);
        bool ok;
        // The order's rewards go into the event's world: its own board once the orders play there.
        try { ok = activity.Man.services.rewards.InWorldOf(activity, () => boards.FinishTask(order, tracer, GameAction.SeasonEvent, rewards, flags)); }
        finally { analytics.WithEvent(0); }
        if (!ok)
        {
            GameLog.Events.FormatWarning("{0}::Finish ----> task finish fail {1}", "ActivityEvent", order);
            return false;
        }
        GameLog.Events.FormatInfo("{0}::Finish ----> task finished {1}", "ActivityEvent", id);
        mTaskRecord[id] = TaskDone;
        mTaskRecordLoop[id] = FinishCountOf(id) + 1;
        ActiveTask.Remove(order);
        analytics.TaskFinish(activity, id);
        CheckSubTask(id);
        if (mTaskMap.TryGetValue(id, out var row))
        {
            CheckTaskCycle(row);
            activity.MainTrack?.Update((int)row.BarRewards);
        }
        // Packs waiting on a task may be offered now.
        (activity as IEventPackOwner)?.PackProvider?.RefreshPack();
        return true;
    }

    void CheckSubTask(int id)
    {
        if (!mTaskTree.TryGetValue(id, out var sub)) return;
        bool any = false;
        foreach (var d in sub.All.ToList()) any |= TryAppend(d);
        if (any) ActivityMan.AnnounceUpdate();
    }

    bool TryAppend(int id)
    {
        if (!mTaskMap.TryGetValue(id, out var row)) return false;
        if (mTaskRecord.TryGetValue(id, out var s) && !(row.IsLoop && s >= TaskDone)) return false;
        if (row.UnlockTask.Count == 0)
        {
            AppendTask(row);
            return true;
        }
        // Every prerequisite counts here, an id below 1 too (it names no task turned in, so it keeps the row back
        // until the list is prepared again, which skips such ids).
        int m = FinishCountOf(id);
        foreach (var p in row.UnlockTask)
            if (StateOf(p) < TaskDone || FinishCountOf(p) <= m) return false;
        AppendTask(row);
        return true;
    }

    void CheckTaskCycle(SETaskConfig row)
    {
        int c = row.CycleTask;
        if (c <= 0 || StateOf(c) == TaskActive) return;
        if (!mTaskMap.TryGetValue(c, out var next))
        {
            // A follow-up the table lacks: the chain stops here.
            GameLog.Events.Here().FormatError("task {0} names follow-up {1}, which has no row", row.Id, c);
            return;
        }
        AppendTask(next);
    }

    /// <summary>Starts the next loop pass of a season kind whose offer ran out: loop tasks start over.</summary>
    public void CheckTaskLoop()
    {
        if (!ActivityKinds.IsSeasonLike(activity.Type) || mTaskRecord.Count == 0 || ActiveTask.Count > 0) return;
        foreach (var id in mTaskRecord.Keys.ToList())
            if (mTaskMap.TryGetValue(id, out var row) && row.IsLoop)
                mTaskRecord.Remove(id);
        mTaskLoop++;
        PrepareTask();
    }

    public override void CheckTask()
    {
        var t = tracer;
        bool any = false;
        foreach (var order in ActiveTask) any |= boards.UpdateTask(order, t);
        if (any) ActivityMan.AnnounceUpdate();
    }

    public override int FillActiveTask(ICollection<MergeOrder>? container)
    {
        if (container != null) foreach (var o in ActiveTask) container.Add(o);
        return ActiveTask.Count;
    }

    public override int FillFinishedTask(ICollection<int>? container)
    {
        int n = 0;
        foreach (var (id, s) in mTaskRecord)
        {
            if (s < TaskDone) continue;
            n++;
            container?.Add(id);
        }
        return n;
    }

    public override bool IsTaskItem(int itemId) => ActiveTask.Any(o => o.itemIds.Contains(itemId));
    public override bool IsTaskDone(int taskId) => StateOf(taskId) >= TaskDone;

    public override void Serialize(EventRecord record)
    {
        record.TaskLoop = mTaskLoop;
        foreach (var (id, s) in mTaskRecord)
        {
            if (mTaskMap.TryGetValue(id, out var row) && row.ActId != activity.ActId) continue;
            record.TaskState.Add(new GameNet.RecordState { Id = id, State = s + (FinishCountOf(id) & 0xFF) * 256 });
        }
    }

    public override void Deserialize(EventRecord record)
    {
        mTaskLoop = record.TaskLoop;
        foreach (var r in record.TaskState)
        {
            int v = r.State switch { 1 => TaskActive, 2 => TaskDone, var x => x };
            mTaskRecordLoop[r.Id] = (v >> TaskLoopOffset) & 0xFF;
            mTaskRecord[r.Id] = v & TaskStateMask;
        }
        PrepareTask();
    }
}
