/*
 * Keeps the active task list in step with the board through two flags that Update drains, list
 * first and progress second. A list refresh drops handed-in tasks and adds newly opened ones,
 * while a progress update re-evaluates the active ones against the board tracer. Touched tasks
 * gather in mCachedChangedTask, which _TryTriggerTaskChange sends out as one message and then
 * empties. The base class owns the shared collections and the order of steps, and the derived
 * class fills them through the virtual hooks. Map tasks need the config loaded first, and SetData
 * needs OnPostSetUserData after it, which refreshes and announces the list.
 */
using Config;
using EL;
using Merge;

namespace SolvaneMerge;

/// <summary>
/// The list of active map tasks: which tasks become active, their progress against the main board,
/// hand-ins, the pin, and the completed and shown tasks of the archive. A map task is a
/// <see cref="MergeOrder"/>, so the board's order views and hand-in work on it unchanged. The ways a
/// strategy picks and saves its tasks are its overrides; <see cref="SchoolTaskStrategyOld"/> is the one in use.
/// </summary>
public abstract class SchoolTaskStrategyBase : IPostSetUserDataListener, IUserDataHolder
{
    /// <summary>
    /// Separates area-unlock tasks from table tasks in one id space: area 7 becomes task 1000007,
    /// and subtracting the offset gives the area back. Table ids are expected to stay at or below
    /// it, since GetTaskState reads a higher id as an area.
    /// </summary>
    public const int kAreaTaskIdOffset = 1_000_000;
    public const int kActiveTaskLimit = 3000;
    public const int kTaskBoardId = MainMergeMan.kMainBoardId;
    public const string kHandbookSystem = "SchoolTask";
    public const string kTaskFinishSound = "TaskFinish";
    public const string kAreaUnlockTip = "#AreaUnlockTip";

    protected readonly SchoolMan mSchool;
    protected readonly MapServices mServices;
    protected readonly GameTaskUtility mUtility;

    /// <summary>
    /// Sums the target counts over the active tasks, not what is still missing, so progress alone
    /// leaves it unchanged. _RefreshTaskList rebuilds it when the list's membership changes.
    /// </summary>
    protected readonly Dictionary<int, int> mItemNeededInTotal = new();
    protected readonly Dictionary<int, List<int>> mTaskByBoardId = new();
    protected readonly List<MergeOrder> mActiveTask = [];
    /// <summary>
    /// Zero means no pin. The id may outlive its task when the list is cleared, in which case
    /// pinTask finds nothing and returns null.
    /// </summary>
    protected int mPinTaskId;
    /// <summary>
    /// Holds handed-in map tasks but not area tasks, whose done state comes from the school's
    /// unlocked areas.
    /// </summary>
    protected readonly HashSet<int> mCompletedTask = [];
    /// <summary>
    /// Starts true so that the first Update evaluates progress without waiting for a board change.
    /// </summary>
    protected bool mDirty = true;
    protected bool mListDirty;
    protected readonly List<int> mCachedFirstShowedTask = [];
    /// <summary>
    /// Shared buffer of tasks to announce. A path that fills it has to end in
    /// _TryTriggerTaskChange, or the entries wait for a later announcement and may be cleared
    /// before it.
    /// </summary>
    protected readonly List<MergeOrder> mCachedChangedTask = [];

    protected SchoolTaskStrategyBase(SchoolMan school, MapServices services, GameTaskUtility utility)
    {
        mSchool = school;
        mServices = services;
        mUtility = utility;
    }

    // ---- queries ----

    public bool hasCompleteTask => mActiveTask.Any(t => t.state == MergeOrder.State.Finished);
    public MergeOrder? pinTask => mPinTaskId == 0 ? null : FindTaskById(mPinTaskId);
    public IReadOnlyDictionary<int, int> itemNeededInTotal => mItemNeededInTotal;
    public bool isListDirty => mListDirty;

    public MergeOrder? FindTaskById(int id) => mActiveTask.FirstOrDefault(t => t.id == id);

    public bool IsTaskCompleted(int taskId) => _IsTaskCompletedImp(taskId);

    /// <summary>
    /// Looks in the completed record first, because a handed-in task has left the active list and
    /// would otherwise read as NotStart. Area ids are then answered by the school: 1000007 is
    /// Rewarded once area 7 is unlocked. An id found nowhere gives NotStart.
    /// </summary>
    public MergeOrder.State GetTaskState(int taskId)
    {
        if (mCompletedTask.Contains(taskId)) return MergeOrder.State.Rewarded;
        if (taskId > kAreaTaskIdOffset && mSchool.IsAreaUnlocked(taskId - kAreaTaskIdOffset)) return MergeOrder.State.Rewarded;
        return FindTaskById(taskId)?.state ?? MergeOrder.State.NotStart;
    }

    /// <summary>
    /// Appends without clearing the container. A null container is allowed and gives just the
    /// count, as in the other Fill methods here.
    /// </summary>
    public int FillActiveTasks(ICollection<MergeOrder>? container)
    {
        if (container != null) foreach (var t in mActiveTask) container.Add(t);
        return mActiveTask.Count;
    }

    public int FillAllTaskForBoard(int boardId, ICollection<int>? container)
    {
        if (!mTaskByBoardId.TryGetValue(boardId, out var ids)) return 0;
        if (container != null) foreach (var id in ids) container.Add(id);
        return ids.Count;
    }

    public int FillTotalCompletedTask(ICollection<int>? container)
    {
        if (container != null) foreach (var id in mCompletedTask) container.Add(id);
        return mCompletedTask.Count;
    }

    /// <summary>
    /// Filters the board's ids through IsTaskCompleted, so a strategy that overrides the completion
    /// test changes this result too. A board without registered tasks gives 0.
    /// </summary>
    public int FillCompletedTaskForBoard(int boardId, ICollection<int>? container)
    {
        if (!mTaskByBoardId.TryGetValue(boardId, out var ids)) return 0;
        int n = 0;
        foreach (var id in ids)
        {
            if (!IsTaskCompleted(id)) continue;
            container?.Add(id);
            n++;
        }
        return n;
    }

    public string GetTaskName(int id) => _GetTaskNameImp(id);
    public int GetTaskArea(int id) => _GetTaskAreaImp(id);
    /// <summary>
    /// Asks whether an active task lists the item, even if enough of it has already been collected.
    /// </summary>
    public bool IsTaskItem(int tid) => mActiveTask.Any(t => Array.IndexOf(t.itemIds, tid) >= 0);

    /// <summary>
    /// How much the active tasks want an item: 5 for each missing one of the item itself, and 1 for each
    /// missing one of a later item of its merge chain (which the item can still become).
    /// </summary>
    public int CalculateItemScoreInTask(int tid)
    {
        var chain = mServices.board.GetItemChain(tid);
        int pTid = IndexIn(chain, tid);
        int score = 0;
        foreach (var task in mActiveTask)
        {
            for (int i = 0; i < task.itemIds.Length; i++)
            {
                // Counts above the target give a negative number and are skipped, so a surplus in
                // one task cannot lower the score of another.
                int missing = task.itemTargetCounts[i] - task.itemCounts[i];
                if (missing <= 0) continue;
                int x = task.itemIds[i];
                if (x == tid) score += 5 * missing;
                else if (pTid >= 0 && pTid < IndexIn(chain, x)) score += missing;
            }
        }
        return score;
    }

    /// <summary>
    /// Returns -1 for an id outside the chain. The caller's test pTid &lt; IndexIn(...) then fails
    /// for items of other chains, as pTid is at least 0 there.
    /// </summary>
    static int IndexIn(IReadOnlyList<int> chain, int id)
    {
        for (int i = 0; i < chain.Count; i++)
            if (chain[i] == id) return i;
        return -1;
    }

    // ---- commands ----

    public void SetPinTask(int taskId)
    {
        // An id that is not active resolves to 0, so passing 0 or an outdated id removes the pin.
        // The message goes out just when the stored id really changes.
        int pin = FindTaskById(taskId)?.id ?? 0;
        if (pin == mPinTaskId) return;
        mPinTaskId = pin;
        MessageCenter.Get<MSG.GAME_MERGE_PIN_ORDER_CHANGE>().Dispatch();
    }

    /// <summary>
    /// Just raises a flag, so many board changes between two updates cost a single re-evaluation.
    /// </summary>
    public void SetDirty() => mDirty = true;
    public void SetListDirty() => mListDirty = true;

    /// <summary>Whether the task list and states follow the board: no change waits for the next update.</summary>
    public bool isInStep => !mDirty && !mListDirty;

    public void Update()
    {
        // The list goes first so that tasks added by it are covered by the progress pass below.
        // Its changes must be announced here, because that pass starts by clearing the shared
        // buffer.
        if (mListDirty)
        {
            // Lowered before the refresh, so a request raised while the refresh or its listeners
            // run is kept for the next Update.
            mListDirty = false;
            _RefreshTaskList(false);
            _TryTriggerTaskChange();
        }
        if (mDirty)
        {
            mCachedChangedTask.Clear();
            _UpdateTasks(mCachedChangedTask);
            // One sound for the whole pass, however many tasks became ready together.
            if (mCachedChangedTask.Any(t => t.state == MergeOrder.State.Finished))
                mServices.analytics.TriggerSound(kTaskFinishSound);
            // Lowered before the announcement, so a listener that marks progress dirty gets
            // another pass on the next Update instead of losing the request.
            mDirty = false;
            _TryTriggerTaskChange();
        }
    }

    /// <summary>
    /// Runs the refresh at once instead of raising the flag. The refresh also re-evaluates the
    /// tasks already active, so their states are current when listeners are told.
    /// </summary>
    public void OnMergeLevelChange()
    {
        _RefreshTaskList(false);
        _TryTriggerTaskChange();
    }

    /// <summary>
    /// The main board was rebuilt: the list starts over. The rebuilt list is announced at once; the next
    /// progress update empties the change list first, so tasks added or dropped here would otherwise never
    /// reach the listeners.
    /// </summary>
    public void OnMergeBoardChange()
    {
        if (mActiveTask.Count > 0)
        {
            DebugEx.Warning("SchoolMan::OnMergeBoardChange ----> merge board change while active task not empty, are you debugging?");
            // Dropped tasks are reported as changed before the list is cleared, since they cannot
            // be found through it afterwards.
            foreach (var t in mActiveTask) AddChanged(mCachedChangedTask, t);
            mActiveTask.Clear();
        }
        _OnMergeBoardChange();
        // The completed set must be rebuilt before the list, because the refresh uses it both to
        // leave out finished tasks and to test unlock conditions.
        _RefreshCompletedTask();
        _RefreshTaskList(false);
        _TryTriggerTaskChange();
    }

    public void OnConfigLoaded() => OnMergeBoardVersionUpdate(0);

    /// <summary>
    /// Empties the list without announcing the dropped tasks and leaves the rebuild to the next
    /// Update. The result of the config hook is ignored, so the list is rebuilt even when the
    /// strategy kept the table it had.
    /// </summary>
    public void OnMergeBoardVersionUpdate(int version)
    {
        _OnConfigLoadedImp(version, mTaskByBoardId);
        mActiveTask.Clear();
        mListDirty = true;
    }

    /// <summary>
    /// Hands in the active task <paramref name="id"/>: its items leave the main board, its rewards are begun
    /// into <paramref name="rewards"/>, it is recorded, and the list is rebuilt and announced in this call.
    /// </summary>
    public bool FinishTask(int id, List<RewardCommitData>? rewards)
    {
        // Only an active task can be handed in. On either failure below, the list, the pin and the
        // change buffer are left as they were.
        var task = FindTaskById(id);
        if (task == null)
        {
            DebugEx.FormatWarning("SchoolMan::FinishTask ----> no such task {0}", id);
            return false;
        }
        if (!_FinishTask(task, rewards))
        {
            DebugEx.FormatWarning("SchoolMan::FinishTask ----> finish task {0} fail", id);
            return false;
        }
        DebugEx.FormatInfo("SchoolMan::FinishTask ----> finish task {0} success", id);
        // The task is taken out by hand and put into a fresh change buffer, so the refresh can add
        // whatever it unlocked to the same announcement. Passing true forces the item totals and
        // handbook display to be rebuilt even if no new task opens.
        mActiveTask.Remove(task);
        mCachedChangedTask.Clear();
        mCachedChangedTask.Add(task);
        _RefreshTaskList(true);
        // The pin is released after the list no longer holds the task, so listeners that query
        // pinTask get null.
        if (mPinTaskId == task.id)
        {
            mPinTaskId = 0;
            MessageCenter.Get<MSG.GAME_MERGE_PIN_ORDER_CHANGE>().Dispatch();
        }
        mSchool.OnFinishTask(task);
        _TryTriggerTaskChange();
        return true;
    }

    /// <summary>
    /// The utility's hand-in decides success, and nothing is recorded before it returns true. The
    /// record is written before the finish message is sent, so a listener that asks for a map
    /// task's state already gets Rewarded. The message carries configId, which for an area task is
    /// the plain area id without the offset.
    /// </summary>
    bool _FinishTask(MergeOrder task, List<RewardCommitData>? rewards)
    {
        if (!mUtility.FinishTask(task, mServices.board.tracer, GameAction.MergeOrder, rewards, RewardFlags.None)) return false;
        if (task.type == MergeOrderType.Order) mCompletedTask.Add(task.id);
        _OnTaskComplete(task);
        MessageCenter.Get<MSG.GAME_SCHOOL_TASK_FINISH>().Dispatch(task.configId);
        return true;
    }

    /// <summary>
    /// Changes the completed record but not the active list. The list follows at its next refresh,
    /// so a caller that wants to see the effect has to request one.
    /// </summary>
    public virtual void DebugSetTaskFinished(int taskId, bool finished)
    {
        if (finished) mCompletedTask.Add(taskId);
        else mCompletedTask.Remove(taskId);
    }

    // ---- archive ----

    /// <summary>Takes the strategy's part of an archive being installed; nothing of an earlier archive survives.</summary>
    public void SetData(GameNet.User archive)
    {
        mActiveTask.Clear();
        mCachedChangedTask.Clear();
        mPinTaskId = 0;
        _OnDeserialize(archive);
        _RefreshCompletedTask();
    }

    public void FillData(GameNet.User archive) => _OnSerialize(archive);

    public void OnPostSetUserData()
    {
        _RefreshTaskList(false);
        _TryTriggerTaskChange();
    }

    // ---- the list ----

    protected void _RefreshCompletedTask()
    {
        mCompletedTask.Clear();
        _RefreshCompletedTaskImp(mCompletedTask);
    }

    /// <summary>
    /// The strategy edits the active list in place and returns whether its membership changed. Item
    /// totals and the handbook display depend on membership alone, so they are skipped otherwise.
    /// The caller announces the gathered changes, which lets FinishTask slip its pin and school
    /// steps in between.
    /// </summary>
    protected void _RefreshTaskList(bool alreadyDirty)
    {
        mCachedFirstShowedTask.Clear();
        bool changed = _RefreshTaskListImp(mActiveTask, mCachedFirstShowedTask, mCachedChangedTask);
        if (changed || alreadyDirty)
        {
            mItemNeededInTotal.Clear();
            var shown = new List<int>();
            foreach (var t in mActiveTask)
            {
                for (int i = 0; i < t.itemIds.Length; i++)
                {
                    // Adds up over tasks: two tasks wanting 2 and 3 of item 101 give 5. The
                    // handbook list names that item once.
                    mItemNeededInTotal[t.itemIds[i]] = mItemNeededInTotal.GetValueOrDefault(t.itemIds[i]) + t.itemTargetCounts[i];
                    if (!shown.Contains(t.itemIds[i])) shown.Add(t.itemIds[i]);
                }
            }
            mServices.handbook.SetSystemDisplayItem(kHandbookSystem, shown);
            mSchool.OnTaskListChange();
        }
        // Tracked after the totals and school are up to date, and outside the branch above because
        // it depends on the strategy's first-shown list and not on the returned flag.
        foreach (var id in mCachedFirstShowedTask)
            mServices.analytics.TrackTaskShow(id);
    }

    protected bool _UpdateTask(MergeOrder task) => mUtility.UpdateTask(task, mServices.board.tracer);

    protected void _UpdateTasks(List<MergeOrder> changed)
    {
        foreach (var t in mActiveTask)
            if (_UpdateTask(t)) AddChanged(changed, t);
    }

    /// <summary>
    /// Keeps a task from being announced twice when several steps of one refresh touch it.
    /// </summary>
    protected static void AddChanged(List<MergeOrder> changed, MergeOrder task)
    {
        if (!changed.Contains(task)) changed.Add(task);
    }

    /// <summary>
    /// Sends nothing when nothing changed. The buffer itself is passed and is cleared right after,
    /// so a listener that keeps the tasks has to copy them out during the call.
    /// </summary>
    protected void _TryTriggerTaskChange()
    {
        if (mCachedChangedTask.Count == 0) return;
        DebugEx.FormatTrace("SchoolMan::_TryTriggerTaskChange ---> {0}", string.Join("; ", mCachedChangedTask));
        MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>().Dispatch(mCachedChangedTask);
        mCachedChangedTask.Clear();
    }

    protected bool _IsTaskCompletedInner(int taskId) => mCompletedTask.Contains(taskId);

    // ---- what a strategy decides ----

    public virtual IReadOnlyList<int>? GetPlots(int id) => null;
    protected virtual string _GetTaskNameImp(int id) => "";
    protected virtual int _GetTaskAreaImp(int id) => 0;
    /// <summary>
    /// Contract for overrides: edit active in place, add ids that appear for the first time to
    /// firstShown, add touched tasks to changed, and return true when tasks were added or removed.
    /// Progress alone goes into changed and does not need a true result.
    /// </summary>
    protected virtual bool _RefreshTaskListImp(List<MergeOrder> active, List<int> firstShown, List<MergeOrder> changed) => false;
    protected virtual void _OnSerialize(GameNet.User archive) { }
    protected virtual void _OnDeserialize(GameNet.User archive) { }
    protected virtual void _RefreshCompletedTaskImp(HashSet<int> container) { }
    protected virtual IReadOnlyList<string>? _GetRewardForTask(int taskId, bool isEndless) => null;
    protected virtual bool _OnConfigLoadedImp(int mainBoardVersion, Dictionary<int, List<int>> boardTaskIds) => true;
    protected virtual void _OnTaskComplete(MergeOrder task) { }
    protected virtual void _OnMergeBoardChange() { }
    protected virtual bool _IsTaskCompletedImp(int taskId) => _IsTaskCompletedInner(taskId);
}

/// <summary>
/// The strategy in use: area-unlock tasks from the area table, then map tasks from the task table, all
/// filed under the main board; saves the shown tasks and the completed-task bitmap.
/// </summary>
public sealed class SchoolTaskStrategyOld : SchoolTaskStrategyBase
{
    readonly List<int> mShowedTask = [];
    /// <summary>
    /// The saved form of the completed map tasks. It is written together with the base class's
    /// mCompletedTask set, which is refilled from it by _RefreshCompletedTask.
    /// </summary>
    readonly Bitmap64 mCompletedBits = new(IdBitmapBase.SchoolTask);
    /// <summary>
    /// Null until the config is loaded. Until then a refresh can open area tasks but no map tasks,
    /// and row lookups give null.
    /// </summary>
    IReadOnlyDictionary<int, TaskConfig>? mMergeTaskConfigs;
    /// <summary>
    /// Scratch set of active ids, filled once per refresh so that testing a row does not scan the
    /// whole active list.
    /// </summary>
    readonly HashSet<int> mCachedExistingTask = [];
    readonly HashSet<int> mCachedExistingArea = [];

    public SchoolTaskStrategyOld(SchoolMan school, MapServices services, GameTaskUtility utility) : base(school, services, utility) { }

    /// <summary>Ids shown and not yet handed in, in the order they appeared.</summary>
    public IReadOnlyList<int> showedTask => mShowedTask;

    TaskConfig? Row(int id) => mMergeTaskConfigs?.GetValueOrDefault(id);

    public override IReadOnlyList<int>? GetPlots(int id) => Row(id) is { PlotId.Count: > 0 } row ? row.PlotId : null;

    /// <summary>
    /// The table wins over the offset rule. An id that is neither a row nor above the offset gives
    /// an empty name, and in the same way area 0 below.
    /// </summary>
    protected override string _GetTaskNameImp(int id)
    {
        if (Row(id) is { } row) return mServices.text(row.Desc);
        return id > kAreaTaskIdOffset ? mServices.text(kAreaUnlockTip) : "";
    }

    protected override int _GetTaskAreaImp(int id)
    {
        if (Row(id) is { } row) return row.Area;
        return id > kAreaTaskIdOffset ? id - kAreaTaskIdOffset : 0;
    }

    protected override IReadOnlyList<string>? _GetRewardForTask(int taskId, bool isEndless) => Row(taskId)?.Rewards;

    protected override bool _OnConfigLoadedImp(int mainBoardVersion, Dictionary<int, List<int>> boardTaskIds)
    {
        // The table is taken once. Later board version updates keep it and the board's id list,
        // while the base class still clears and rebuilds the active tasks.
        if (mMergeTaskConfigs != null) return false;
        boardTaskIds.Clear();
        mMergeTaskConfigs = mServices.tables.GetTaskConfigs();
        boardTaskIds[kTaskBoardId] = [.. mMergeTaskConfigs.Keys];
        return true;
    }

    protected override void _OnTaskComplete(MergeOrder task)
    {
        // Area tasks stay out of the bitmap, because their completion is read from the school's
        // unlocked areas. Their ids also remain in mShowedTask, so they do not count as first
        // shown again.
        if (task.type == MergeOrderType.Area) return;
        mCompletedBits.AddId(task.id);
        mShowedTask.Remove(task.id);
    }

    public override void DebugSetTaskFinished(int taskId, bool finished)
    {
        base.DebugSetTaskFinished(taskId, finished);
        if (finished)
        {
            mCompletedBits.AddId(taskId);
            mShowedTask.Remove(taskId);
        }
        else mCompletedBits.RemoveId(taskId);
    }

    protected override void _OnDeserialize(GameNet.User archive)
    {
        // An archive replaces whatever an earlier one left: a run can install the device copy and then
        // another, and a player's map must not inherit the previous one's shown or completed tasks.
        mShowedTask.Clear();
        mCompletedBits.Clear();
        var school = archive.PlayerGameData?.SchoolData;
        if (school == null) return;
        // Repeated ids in the archive are dropped while the order is kept, so that the single
        // Remove at hand-in fully takes an id out.
        foreach (var id in school.ShowedTask)
            if (!mShowedTask.Contains(id)) mShowedTask.Add(id);
        mCompletedBits.Reset(school.CompletedTask);
    }

    protected override void _OnSerialize(GameNet.User archive)
    {
        // SchoolData must already exist, and its lists are expected to be empty: the ids and
        // bitmap words are appended, so filling the same archive twice would double them.
        var school = archive.PlayerGameData!.SchoolData!;
        school.ShowedTask.AddRange(mShowedTask);
        school.CompletedTask.AddRange(mCompletedBits.data);
    }

    protected override void _RefreshCompletedTaskImp(HashSet<int> container) => mCompletedBits.ExtractIds(container);

    /// <summary>
    /// Works in a fixed order: drop handed-in tasks, re-evaluate the rest, add area tasks, then add
    /// map tasks. Additions are judged against sets taken after the removal, so a dropped task no
    /// longer counts as existing.
    /// </summary>
    protected override bool _RefreshTaskListImp(List<MergeOrder> active, List<int> firstShown, List<MergeOrder> changed)
    {
        bool removed = false;
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var t = active[i];
            if (t.state != MergeOrder.State.Rewarded) continue;
            DebugEx.FormatInfo("SchoolMan::_RefreshTaskList ----> remove completed task {0}", t.id);
            active.RemoveAt(i);
            AddChanged(changed, t);
            removed = true;
        }
        // At the limit the refresh stops before re-evaluating or adding, but still reports
        // removals so that the totals are rebuilt.
        if (active.Count >= kActiveTaskLimit)
        {
            DebugEx.FormatInfo("SchoolMan::_RefreshTaskList ----> because task limit exceeded, don't refresh task list!{0}, {1}", kActiveTaskLimit, active.Count);
            return removed;
        }
        foreach (var t in active)
            if (_UpdateTask(t)) AddChanged(changed, t);

        mCachedExistingTask.Clear();
        foreach (var t in active) mCachedExistingTask.Add(t.id);
        mCachedExistingArea.Clear();
        mSchool.FillUnlockedArea(mCachedExistingArea);

        bool added = false;
        var areas = new List<AreaConfig>();
        mSchool.FillAllArea(areas);
        // An area gets a task when it is still locked, has none active yet and its unlock tasks
        // have been handed in.
        foreach (var area in areas)
        {
            if (mCachedExistingArea.Contains(area.Id)) continue;
            if (mCachedExistingTask.Contains(kAreaTaskIdOffset + area.Id)) continue;
            if (!AllCompleted(area.UnlockTasks)) continue;
            var task = _AppendAreaTask(area);
            Appear(task, active, firstShown, changed);
            DebugEx.FormatInfo("SchoolMan::_RefreshTaskList ----> new area task {0}, {1}", active.Count, task);
            added = true;
        }

        if (mMergeTaskConfigs != null)
        {
            foreach (var row in mMergeTaskConfigs.Values)
            {
                // Tested per row because this loop itself grows the list, and the area tasks added
                // above count toward the limit as well.
                if (active.Count >= kActiveTaskLimit) break;
                if (_IsTaskCompletedInner(row.Id)) continue;
                if (mCachedExistingTask.Contains(row.Id)) continue;
                // A row with an area below 1 belongs to no area and skips this gate. Others wait
                // until their area is unlocked.
                if (row.Area >= 1 && !mCachedExistingArea.Contains(row.Area)) continue;
                if (!AllCompleted(row.UnlockTask)) continue;
                var task = _AppendBoardItemTask(row);
                Appear(task, active, firstShown, changed);
                DebugEx.FormatInfo("SchoolMan::_RefreshTaskList ----> new board item task {0}, {1}", active.Count, task);
                added = true;
            }
        }
        return removed || added;
    }

    /// <summary>
    /// An empty list counts as completed, so a row or area without conditions opens at once.
    /// </summary>
    bool AllCompleted(IEnumerable<int> ids)
    {
        foreach (var id in ids)
            if (!_IsTaskCompletedInner(id)) return false;
        return true;
    }

    /// <summary>
    /// The shown ids are saved, so a task that is rebuilt after a reload joins the active list
    /// again without being reported as first shown.
    /// </summary>
    void Appear(MergeOrder task, List<MergeOrder> active, List<int> firstShown, List<MergeOrder> changed)
    {
        if (!mShowedTask.Contains(task.id))
        {
            firstShown.Add(task.id);
            mShowedTask.Add(task.id);
        }
        active.Add(task);
        AddChanged(changed, task);
    }

    /// <summary>
    /// Builds a new object per call, so tasks do not share one image config.
    /// </summary>
    static AssetConfig DefaultImage() => new() { Group = Constant.kDefaultSocialAvatar.Group, Asset = Constant.kDefaultSocialAvatar.Asset };

    MergeOrder _AppendAreaTask(AreaConfig area)
    {
        // No item arrays are set, so the defaults of MergeOrder have to be non-null: loops over
        // the active list read itemIds.Length.
        var task = new MergeOrder
        {
            id = kAreaTaskIdOffset + area.Id,
            desc = area.Name,
            configId = area.Id,
            systemType = FeatureEntry.FeatureOrderList,
            type = MergeOrderType.Area,
            img = DefaultImage(),
            levelRequire = area.Level,
        };
        // Gives the task its starting state before listeners see it. The result is ignored because
        // Appear reports the new task in any case.
        _UpdateTask(task);
        return task;
    }

    MergeOrder _AppendBoardItemTask(TaskConfig row)
    {
        var task = new MergeOrder
        {
            id = row.Id,
            configId = row.Id,
            desc = row.Desc,
            systemType = FeatureEntry.FeatureOrderList,
            itemIds = [.. row.ItemIds],
            itemTargetCounts = [.. row.ItemIdCounts],
            itemCounts = new int[row.ItemIds.Count],
            type = MergeOrderType.Order,
            img = DefaultImage(),
        };
        // A row with fewer counts than items wants one of each item without a count.
        if (task.itemTargetCounts.Length != task.itemIds.Length)
        {
            DebugEx.Here().FormatWarning("task {0} has {1} items and {2} counts", row.Id, row.ItemIds.Count, row.ItemIdCounts.Count);
            // Three items with the single count 2 become 2, 1, 1, and counts beyond the items are
            // dropped. Equal lengths matter because other loops index both arrays with the same i.
            var counts = new int[task.itemIds.Length];
            for (int i = 0; i < counts.Length; i++) counts[i] = i < task.itemTargetCounts.Length ? task.itemTargetCounts[i] : 1;
            task.itemTargetCounts = counts;
        }
        // Must come before the icon lookup, which reads rewardId and rewardCount from the task.
        // Without a reward or an icon the default image stays.
        task.SetRewards(row.Rewards);
        if (task.rewardId > 0 && mServices.rewards.GetRewardIcon(task.rewardId, task.rewardCount) is { } icon)
            task.img = icon;
        _UpdateTask(task);
        return task;
    }
}
