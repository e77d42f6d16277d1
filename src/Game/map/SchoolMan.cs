/*
 * Keeps the lasting state of the map (area bits, plot progress, a task counter, decoration slots)
 * and leaves the running of tasks to a strategy object made in the constructor. Tables come in
 * through OnConfigLoaded and player state through SetData; OnPostSetUserData then restores
 * rewards, which needs that state in place. Control runs both ways: callers' task operations pass
 * down to the strategy, and the strategy reports back through OnFinishTask and OnTaskListChange.
 * Whether an area is complete is not stored but counted on demand from its tasks; only the claim
 * is a stored bit. The handbook methods likewise compute their answers from the area rows, the
 * unlock bits and task completion.
 */
using Config;
using EL;
using Merge;

namespace SolvaneMerge;

/// <summary>
/// The model of the decoration map: unlocked areas and claimed area rewards, how far each story plot has
/// played, the count of finished map tasks, and the decoration slots. It owns the map task strategy and
/// forwards the task operations to it, saves its part of the player archive, and provides the handbook's
/// Area tab (each area one category and one series; its tasks are the items, unlocked once completed).
/// </summary>
public sealed class SchoolMan : IConfigLoadedListener, IManagerUpdate, IUserDataHolder, IPostSetUserDataListener, IDeltaUserDataModifier,
    IHandbookTab, IHandbookCategory, IHandbookUnlock
{
    /// <summary>
    /// The slot and the two decoration ids that CheckGiveCatHouse keeps paired.
    /// </summary>
    public const int kCatHouseSlot = 34;
    public const int kCatHouseOld = 90082;
    public const int kCatHouseNew = 90127;

    /// <summary>Rewards a completed task must have given; restored after loading when missing.</summary>
    public readonly record struct PassedTaskAndReward(int TaskId, int RewardId);

    /// <summary>
    /// One row here: once task 35 is completed, reward 71003 is given again if the reward manager
    /// still finds it possible.
    /// </summary>
    static readonly PassedTaskAndReward[] sPassedTaskRewards = [new(35, 71003)];

    /// <summary>The Area tab's series entry: one area.</summary>
    public sealed class AreaRuntimeConfig(AreaConfig config) : IHandbookSeriesConfig
    {
        public AreaConfig config { get; } = config;
        /// <summary>
        /// The series id is the area id, so the handbook's series ids can be passed straight to the
        /// area methods.
        /// </summary>
        public int id => config.Id;
        public string name => config.Name;
    }

    readonly MapServices mServices;
    /// <summary>
    /// Empty until OnConfigLoaded swaps in the real table, so earlier lookups find no row instead
    /// of failing.
    /// </summary>
    IReadOnlyDictionary<int, AreaConfig> mAreaConfigs = new Dictionary<int, AreaConfig>();
    /// <summary>
    /// Saved bit sets of area ids; both use the same id base, and the base must stay as it is for
    /// saved bits to keep their meaning.
    /// </summary>
    readonly Bitmap64 mUnlockedArea = new(IdBitmapBase.SchoolArea);
    readonly Bitmap64 mRewardedArea = new(IdBitmapBase.SchoolArea);
    /// <summary>
    /// Plot group to the progress last set for it; a group that was never set has no entry.
    /// </summary>
    readonly Dictionary<int, int> mPlotProgress = new();
    readonly SchoolTaskStrategyBase mStrategy;
    // Kept masked in memory, as the other counters a player might want to edit are.
    readonly EncryptInt mCompletedTaskCount = new(0);
    readonly MapDecoData mDecoSlotData = new();
    IReadOnlyDictionary<int, TaskConfig> mMergeTaskConfigs = new Dictionary<int, TaskConfig>();
    /// <summary>
    /// Area id to that area's task rows by task id. An area without tasks has no entry, which the
    /// lookups below treat as a count of 0.
    /// </summary>
    readonly Dictionary<int, Dictionary<int, TaskConfig>> mMergeTaskGroupByAreaDict = new();
    /// <summary>
    /// A set, because several decorations can share one slot: rows with slots 5, 3, 5 leave 3 and
    /// 5.
    /// </summary>
    readonly SortedSet<int> mDecoSlotIds = [];

    public SchoolMan(MapServices services)
    {
        mServices = services;
        // Both callbacks go through mStrategy, which is set only on the next line, so neither may
        // be invoked while the utility is being constructed. The utility has to come first because
        // the strategy takes it as an argument.
        utility = new GameTaskUtility(services, UnlockArea, OnMergeLevelChange);
        mStrategy = new SchoolTaskStrategyOld(this, services, utility);
    }

    /// <summary>The game's order routines (and its task debug switch).</summary>
    public GameTaskUtility utility { get; }
    public SchoolTaskStrategyBase strategy => mStrategy;
    public MapDecoData decoData => mDecoSlotData;
    public int completedTaskCount => mCompletedTaskCount.GetValue();

    // ---- configuration and frame ----

    public void OnConfigLoaded()
    {
        mServices.handbook.RegisterTab(EnumHandbookTab.Area, this);
        mStrategy.OnConfigLoaded();
        mAreaConfigs = mServices.tables.GetAreaConfigs();
        mMergeTaskConfigs = mServices.tables.GetTaskConfigs();
        // The grouping is built anew on each load; without the clear, tasks missing from the new
        // table would still count towards their area.
        mMergeTaskGroupByAreaDict.Clear();
        foreach (var row in mMergeTaskConfigs.Values)
        {
            // The first task of an area creates its group: rows (task 7, area 2) and (task 9, area
            // 2) end up as one group 2 holding 7 and 9.
            if (!mMergeTaskGroupByAreaDict.TryGetValue(row.Area, out var group))
                mMergeTaskGroupByAreaDict[row.Area] = group = new Dictionary<int, TaskConfig>();
            group[row.Id] = row;
        }
        mDecoSlotIds.Clear();
        // Decorations with a slot id of 0 or below belong to no slot and are left out.
        foreach (var deco in mServices.tables.GetObjDecoRewardConfigs())
            if (deco.SlotId > 0) mDecoSlotIds.Add(deco.SlotId);
        _EnsureDecoSlots();
    }

    // Every slot a decoration belongs to exists before the map scene is first built, so a decoration
    // won on the board before the map was ever shown is kept in its slot rather than refused.
    void _EnsureDecoSlots()
    {
        // Called for its effect, not its result: passing true has a slot made when it is missing.
        foreach (var slot in mDecoSlotIds) mDecoSlotData.GetSlotCurrentDecoId(slot, true);
    }

    public void Update(float dt) => mStrategy.Update();

    // ---- archive ----

    /// <summary>
    /// Takes the map's part of an archive being installed. Everything an earlier archive of this run left
    /// is dropped first: a run can install two archives (the device copy, then another), and the second
    /// player must not inherit the first one's map.
    /// </summary>
    public void SetData(GameNet.User archive)
    {
        // Clearing comes before the null check below, so an archive without map data also starts
        // from an empty map.
        mUnlockedArea.Clear();
        mRewardedArea.Clear();
        mPlotProgress.Clear();
        mCompletedTaskCount.SetValue(0);
        mDecoSlotData.Clear();
        var school = archive.PlayerGameData?.SchoolData;
        if (school != null)
        {
            mUnlockedArea.Reset(school.UnlockedArea);
            mRewardedArea.Reset(school.RewardedArea);
            foreach (var (plot, progress) in school.PlotProgress) mPlotProgress[plot] = progress;
            // The count is stored with the player's base data rather than the map data; without
            // base data it starts at 0 and is recounted below.
            mCompletedTaskCount.SetValue(archive.PlayerBaseData?.FinishOrderCount ?? 0);
            mDecoSlotData.Deserialize(school.DecoSlot);
        }
        else
        {
            // A player without map data starts with area 1 open. The bit is set directly, so no
            // unlock message goes out.
            mUnlockedArea.AddId(1);
        }
        // Needed again after the clear and the deserialize, so that slots the archive does not
        // mention exist as well.
        _EnsureDecoSlots();
        // Must precede the count below, which asks the strategy for the completed tasks of this
        // archive.
        mStrategy.SetData(archive);
        if (mCompletedTaskCount.GetValue() == 0)
        {
            // A count of 0 is taken as not recorded. An archive with 0 stored and 12 completed
            // tasks gets 12; a new player's recount gives 0 again, which does no harm.
            mCompletedTaskCount.SetValue(mStrategy.FillTotalCompletedTask(null));
            DebugEx.FormatInfo("MergeTaskMan::SetData ----> init complete Task to {0}", mCompletedTaskCount.GetValue());
        }
    }

    /// <summary>
    /// Writes the state that SetData reads back. A field added to one must be added to the other,
    /// or it is lost on the next load.
    /// </summary>
    public void FillData(GameNet.User archive)
    {
        archive.PlayerGameData ??= new GameNet.PlayerGameData();
        var school = archive.PlayerGameData.SchoolData ??= new GameNet.SchoolData();
        mStrategy.FillData(archive);
        // The area bits are appended, not replaced, so the archive must come with empty area
        // lists; filling the same one twice would double them.
        school.UnlockedArea.AddRange(mUnlockedArea.data);
        school.RewardedArea.AddRange(mRewardedArea.data);
        foreach (var (plot, progress) in mPlotProgress) school.PlotProgress[plot] = progress;
        mDecoSlotData.Serialize(school.DecoSlot);
        archive.PlayerBaseData ??= new Gamekitdata.PlayerBaseData();
        archive.PlayerBaseData.FinishOrderCount = mCompletedTaskCount.GetValue();
    }

    /// <summary>
    /// Both restoring steps depend on loaded data: the first on task completion, the second on the
    /// decoration slots. They run after the strategy's own step.
    /// </summary>
    public void OnPostSetUserData()
    {
        mStrategy.OnPostSetUserData();
        GiveAlreadyCompleteTaskReward();
        CheckGiveCatHouse();
    }

    /// <summary>
    /// Only the strategy may have something to change here; one that does not implement the
    /// interface leaves the delta untouched.
    /// </summary>
    public void ModifyDeltaUser(GameNet.User newData, GameNet.User oldData)
    {
        if (mStrategy is IDeltaUserDataModifier m) m.ModifyDeltaUser(newData, oldData);
    }

    /// <summary>Restores a reward that a completed task must have given but the player does not own.</summary>
    public void GiveAlreadyCompleteTaskReward()
    {
        var rewards = mServices.rewards;
        foreach (var row in sPassedTaskRewards)
        {
            // Skipped when the task is still open or the reward manager says the reward cannot be
            // given, which keeps later loads from handing it out again.
            if (!IsTaskCompleted(row.TaskId) || !rewards.IsRewardPossible(row.RewardId, 1)) continue;
            DebugEx.FormatInfo("SchoolMan::GiveAlreadyCompleteTaskReward ----> restore reward {0}@task{1}", row.RewardId, row.TaskId);
            // Begun and committed at once, since nothing is displayed in between that a commit
            // would have to wait for.
            rewards.CommitReward(rewards.BeginReward(row.RewardId, 1, GameAction.Task, RewardFlags.None));
        }
    }

    /// <summary>The cat house slot owns both its old and its new decoration or neither; one alone gets the other.</summary>
    public void CheckGiveCatHouse()
    {
        bool hasOld = mDecoSlotData.HasDeco(kCatHouseSlot, kCatHouseOld);
        bool hasNew = mDecoSlotData.HasDeco(kCatHouseSlot, kCatHouseNew);
        // Equal flags mean both or neither, so nothing is owed. With only 90082 owned, the code
        // below gives 90127, and the other way round.
        if (hasOld == hasNew) return;
        DebugEx.FormatInfo("SchoolMan::CheckGiveCatHouse ----> hasOld {0}, hasNew {1}", hasOld, hasNew);
        var rewards = mServices.rewards;
        // The context applies to rewards begun while it is pushed. The finally block takes it off
        // even when the reward throws, so it cannot leak into later rewards.
        rewards.PushContext(new RewardContext(null, true));
        try
        {
            rewards.CommitReward(rewards.BeginReward(hasOld ? kCatHouseNew : kCatHouseOld, 1, GameAction.FreeItem, RewardFlags.None));
        }
        finally { rewards.PopContext(); }
    }

    // ---- areas ----

    public bool IsAreaUnlocked(int areaId) => mUnlockedArea.ContainsId(areaId);

    /// <summary>Unlocks an area (again, when it already is: the announcement repeats) and has the task list rebuilt next frame.</summary>
    public void UnlockArea(int areaId)
    {
        DebugEx.FormatInfo("SchoolMan::UnlockArea ----> area {0} unlock", areaId);
        // The bit is set before the message goes out, so listeners that ask IsAreaUnlocked already
        // get true.
        mUnlockedArea.AddId(areaId);
        mStrategy.SetListDirty();
        MessageCenter.Get<MSG.GAME_SCHOOL_AREA_UNLOCK>().Dispatch(areaId);
    }

    /// <summary>
    /// Appends the unlocked ids in ascending order and returns their number; with null it only
    /// counts. GetNextAreaCompleteRewardsAreaId relies on this order.
    /// </summary>
    public int FillUnlockedArea(ICollection<int>? container)
    {
        var ids = new List<int>();
        mUnlockedArea.ExtractIds(ids);
        ids.Sort();
        if (container != null) foreach (var id in ids) container.Add(id);
        return ids.Count;
    }

    /// <summary>
    /// Covers locked and hidden areas too, and appends without clearing the list first.
    /// </summary>
    public int FillAllArea(List<AreaConfig>? list)
    {
        list?.AddRange(mAreaConfigs.Values);
        return mAreaConfigs.Count;
    }

    /// <summary>
    /// The highest id, not the number of areas: with 1, 2 and 5 unlocked it returns 5, and with
    /// none 0.
    /// </summary>
    public int GetMaxUnlockedArea()
    {
        var ids = new List<int>();
        mUnlockedArea.ExtractIds(ids);
        return ids.Count == 0 ? 0 : ids.Max();
    }

    public AreaConfig? GetAreaConfig(int areaId) => mAreaConfigs.GetValueOrDefault(areaId);

    // ---- area completion ----

    public int FillTasksForArea(int areaId, ICollection<int>? list)
    {
        // An unknown area and an area without tasks look the same to callers: 0, with nothing
        // added.
        if (!mMergeTaskGroupByAreaDict.TryGetValue(areaId, out var group)) return 0;
        if (list != null) foreach (var id in group.Keys) list.Add(id);
        return group.Count;
    }

    /// <summary>
    /// Asks the strategy about each task of the area, so the result follows the current task state.
    /// The list may be null when only the count matters.
    /// </summary>
    public int FillCompleteTasksForArea(int areaId, ICollection<int>? list)
    {
        if (!mMergeTaskGroupByAreaDict.TryGetValue(areaId, out var group)) return 0;
        int n = 0;
        foreach (var id in group.Keys)
        {
            if (!IsTaskCompleted(id)) continue;
            list?.Add(id);
            n++;
        }
        return n;
    }

    /// <summary>
    /// The smallest task id of the area, whatever its state; 0 when the area has no tasks.
    /// </summary>
    public int GetFirstTaskForArea(int areaId) =>
        mMergeTaskGroupByAreaDict.TryGetValue(areaId, out var group) && group.Count > 0 ? group.Keys.Min() : 0;

    /// <summary>
    /// An unknown area gives 0, which ClaimAreaCompleteRewards reads as "no reward to begin".
    /// </summary>
    public int GetAreaCompleteReward(int areaId) => GetAreaConfig(areaId)?.AreaReward ?? 0;
    public bool IsAreaCompleteRewardsClaimed(int areaId) => mRewardedArea.ContainsId(areaId);

    /// <summary>Not claimed yet and every task of the area completed. The area need not be unlocked; an area without tasks qualifies.</summary>
    public bool CanClaimAreaCompleteRewards(int areaId) =>
        !IsAreaCompleteRewardsClaimed(areaId) && FillCompleteTasksForArea(areaId, null) >= FillTasksForArea(areaId, null);

    /// <summary>
    /// Returns the lowest unlocked area whose reward can be claimed, or -1. With areas 1 to 3
    /// unlocked, 1 claimed and all tasks of 2 done, it returns 2.
    /// </summary>
    public int GetNextAreaCompleteRewardsAreaId()
    {
        var ids = new List<int>();
        FillUnlockedArea(ids);
        foreach (var id in ids)
            if (!IsAreaCompleteRewardsClaimed(id) && CanClaimAreaCompleteRewards(id)) return id;
        return -1;
    }

    /// <summary>Claims an area's completion reward; the returned reward is begun, and the caller commits it when its display ends.</summary>
    public bool ClaimAreaCompleteRewards(int areaId, out RewardCommitData? reward)
    {
        // Stays null on refusal, but also on a successful claim of an area whose reward id is 0,
        // so callers must check it even when the method returns true.
        reward = null;
        if (!CanClaimAreaCompleteRewards(areaId))
        {
            DebugEx.FormatWarning("SchoolMan::CanClaimAreaCompleteRewards ----> area {0} reward not claimable", areaId);
            return false;
        }
        int rewardId = GetAreaCompleteReward(areaId);
        if (rewardId > 0)
            reward = mServices.rewards.BeginReward(rewardId, 1, GameAction.AreaComplete, RewardFlags.None);
        DebugEx.FormatInfo("SchoolMan::CanClaimAreaCompleteRewards ----> area {0} reward claimed", areaId);
        // Marks the claim before the message is sent, so a listener that tries to claim the same
        // area again is refused.
        mRewardedArea.AddId(areaId);
        MessageCenter.Get<MSG.GAME_SCHOOL_AREA_REWARD>().Dispatch(areaId);
        return true;
    }

    // ---- plot progress ----

    public void SetPlotProgress(int group, int progress) => mPlotProgress[group] = progress;

    /// <summary>
    /// Overwrites entries with the same group and leaves the dictionary's other entries alone.
    /// </summary>
    public void FillPlotProgress(IDictionary<int, int> dictionary)
    {
        foreach (var (k, v) in mPlotProgress) dictionary[k] = v;
    }

    // ---- map tasks ----

    public bool hasCompleteTask => mStrategy.hasCompleteTask;
    public MergeOrder? pinTask => mStrategy.pinTask;
    public IReadOnlyDictionary<int, int> itemNeededInTotal => mStrategy.itemNeededInTotal;
    public bool IsTaskCompleted(int taskId) => mStrategy.IsTaskCompleted(taskId);
    public MergeOrder.State GetTaskState(int taskId) => mStrategy.GetTaskState(taskId);
    public int FillActiveTasks(ICollection<MergeOrder>? container) => mStrategy.FillActiveTasks(container);
    public int FillAllTaskForBoard(int boardId, ICollection<int>? container) => mStrategy.FillAllTaskForBoard(boardId, container);
    public int FillTotalCompletedTask(ICollection<int>? container) => mStrategy.FillTotalCompletedTask(container);
    /// <summary>
    /// Counts the strategy's completed tasks afresh instead of reading the stored counter behind
    /// completedTaskCount.
    /// </summary>
    public int GetTotalTaskProgress() => mStrategy.FillTotalCompletedTask(null);
    public int FillCompletedTaskForBoard(int boardId, ICollection<int>? container) => mStrategy.FillCompletedTaskForBoard(boardId, container);
    public MergeOrder? FindTaskById(int id) => mStrategy.FindTaskById(id);
    public string GetTaskName(int id) => mStrategy.GetTaskName(id);
    public int GetTaskArea(int id) => mStrategy.GetTaskArea(id);
    public void SetPinTask(int taskId) => mStrategy.SetPinTask(taskId);
    public void OnMergeBoardChange() => mStrategy.OnMergeBoardChange();
    public void OnMergeLevelChange() => mStrategy.OnMergeLevelChange();
    public void SetDirty() => mStrategy.SetDirty();
    public void SetListDirty() => mStrategy.SetListDirty();
    public bool IsTaskItem(int tid) => mStrategy.IsTaskItem(tid);
    public IReadOnlyList<int>? GetTaskPlots(int id) => mStrategy.GetPlots(id);
    public int CalculateItemScoreInTask(int tid) => mStrategy.CalculateItemScoreInTask(tid);
    public void DebugSetTaskFinished(int taskId, bool isFinish) => mStrategy.DebugSetTaskFinished(taskId, isFinish);

    /// <summary>Hands in an active task; its rewards are begun into <paramref name="rewards"/> (commit them when shown).</summary>
    public bool FinishTask(int id, List<RewardCommitData>? rewards)
    {
        // A refused task ends here, so the analytics event is sent only for tasks really handed
        // in.
        if (!mStrategy.FinishTask(id, rewards)) return false;
        mServices.analytics.TrackSchoolTaskEvent(id);
        return true;
    }

    /// <summary>
    /// A map task finds its area through its row, 0 if the row is missing. For an area order the
    /// configId is itself the area id; a daily task has no area and gives 0.
    /// </summary>
    public int GetAreaIdForTask(MergeOrder task) => task.type switch
    {
        MergeOrderType.Order => GetTaskConfig(task.configId)?.Area ?? 0,
        MergeOrderType.Area => task.configId,
        _ => 0,
    };

    public int FillActiveTasksForArea(int areaId, ICollection<MergeOrder>? container)
    {
        int n = 0;
        var active = new List<MergeOrder>();
        mStrategy.FillActiveTasks(active);
        foreach (var t in active)
        {
            // Area unlock orders are left out even when they concern this area. A task without a
            // row compares null with the area id, which counts as different, so it is skipped too.
            if (t.type != MergeOrderType.Order || GetTaskConfig(t.configId)?.Area != areaId) continue;
            container?.Add(t);
            n++;
        }
        return n;
    }

    public MergeOrder? FindTaskByConfigId(MergeOrderType type, int configId)
    {
        var active = new List<MergeOrder>();
        mStrategy.FillActiveTasks(active);
        // Type and configId must both match, because an area order for area 3 and map task 3 share
        // the same configId.
        return active.FirstOrDefault(t => t.type == type && t.configId == configId);
    }

    public TaskConfig? GetTaskConfig(int taskId) => mMergeTaskConfigs.GetValueOrDefault(taskId);

    /// <summary>
    /// Adds to what the set already holds, so needs from several sources can be gathered in one
    /// set; null is ignored.
    /// </summary>
    public void FillSchoolTaskNeedItem(ISet<int>? set)
    {
        if (set == null) return;
        foreach (var id in itemNeededInTotal.Keys) set.Add(id);
    }

    // ---- called by the strategy ----

    public void OnFinishTask(MergeOrder task)
    {
        // Handles the two kinds that belong to the map; a daily task falls through the switch
        // without effect.
        var a = mServices.analytics;
        switch (task.type)
        {
            case MergeOrderType.Area:
                a.TrackTaskUnlockArea(task.configId);
                // Reads the unlock bits, so the new area is reported only if it was unlocked
                // before this call.
                a.TraceUserArea(GetMaxUnlockedArea());
                break;
            case MergeOrderType.Order:
                // Raised before the board is told, so anything reacting to the board call reads
                // the new count.
                mCompletedTaskCount.SetValue(mCompletedTaskCount.GetValue() + 1);
                mServices.board.OnMergeOrderFinish();
                a.TrackTaskEnd(task.configId);
                a.TraceUserTaskNum(GetTotalTaskProgress());
                DebugEx.FormatInfo("MergeTaskMan::OnFinishTask ----> Task {0} finished, completed Task count {1}", task.id, mCompletedTaskCount.GetValue());
                break;
        }
    }

    public void OnTaskListChange()
    {
        mServices.shop.OnOrderListRefresh();
        mServices.pushShop.OnOrderListRefresh();
        // The condition manager is fetched through its function at each change, not held from
        // construction.
        mServices.conditions().OnMergeOrderListChange();
    }

    // ---- handbook: the Area tab ----

    public int GetHandbookIdBase() => IdBitmapBase.HandbookSeries;

    /// <summary>
    /// Gives the areas in the order of the table and returns how many pass the filter; hidden ones
    /// count only when includeHidden is set.
    /// </summary>
    public int FillAllSeriesOrdered(List<IHandbookSeriesConfig>? container, bool includeHidden)
    {
        int n = 0;
        foreach (var row in mAreaConfigs.Values)
        {
            if (row.Hidden && !includeHidden) continue;
            container?.Add(new AreaRuntimeConfig(row));
            n++;
        }
        return n;
    }

    public int FillItemForSeriesOrdered(int seriesId, List<int>? items) => FillTasksForArea(seriesId, items);

    /// <summary>
    /// Single tasks carry no handbook reward; the tab's reward is per series, from
    /// GetSeriesCompleteReward.
    /// </summary>
    public RewardConfig? GetItemUnlockReward(int tid) => null;

    public int FillCollectionCategoryOrdered(List<int>? container)
    {
        var rows = mAreaConfigs.Values.ToList();
        // Unlocked areas first, then by GalleryRank. With area 1 locked at rank 1, area 2 unlocked
        // at rank 5 and area 3 unlocked at rank 2, the order is 3, 2, 1. The sort is not stable,
        // so areas equal in both may come in either order.
        rows.Sort((a, b) =>
        {
            bool ua = IsAreaUnlocked(a.Id), ub = IsAreaUnlocked(b.Id);
            if (ua != ub) return ua ? -1 : 1;
            return a.GalleryRank.CompareTo(b.GalleryRank);
        });
        container?.AddRange(rows.Select(r => r.Id));
        return rows.Count;
    }

    public int FillSeriesInCategoryOrdered(int categoryId, List<int>? container, bool includeHidden)
    {
        // The only series of a category has the category's own id. It is returned without a
        // lookup, so hidden or unknown areas are not filtered here.
        container?.Add(categoryId);
        return 1;
    }

    /// <summary>
    /// The reward is parsed from the row's text at each call; an unknown area gives null.
    /// </summary>
    public RewardConfig? GetSeriesCompleteReward(int seriesId) =>
        GetAreaConfig(seriesId) is { } row ? StringConverterExt.ConvertToRewardConfig(row.GalleryReward) : null;

    public bool IsCategoryUnlocked(int categoryId) => IsAreaUnlocked(categoryId);
    public bool IsItemUnlocked(int itemId) => IsTaskCompleted(itemId);

    public bool IsAllItemUnlockedInSeries(int seriesId)
    {
        int total = FillTasksForArea(seriesId, null);
        // An area without tasks does not count as complete here, whereas
        // CanClaimAreaCompleteRewards accepts it because 0 >= 0.
        return total > 0 && FillCompleteTasksForArea(seriesId, null) == total;
    }

    /// <summary>
    /// An area with 8 tasks, 3 of them completed, gives 3 and 8; one without tasks gives 0 and 0,
    /// so callers must not divide by the total unchecked.
    /// </summary>
    public void GetUnlockProgressInSeries(int seriesId, out int collected, out int total)
    {
        total = FillTasksForArea(seriesId, null);
        collected = total == 0 ? 0 : FillCompleteTasksForArea(seriesId, null);
    }
}
