/*
 * Runs one timed activity at a time, whose goal tasks open tab by tab and pay points into a reward
 * track. Update starts an activity when none is running and otherwise opens tabs as their times
 * come. Tasks are registered with TaskMan under this object as their system, and DoTaskReward
 * begins a task's rewards and moves the track. Starting, loading and ending all go through
 * _ResetWithAct, which drops the old tasks and rebuilds the state. Ending also marks the activity
 * completed, so the next automatic start passes over it. SetData looks saved ids up in the config
 * tables, so those must be filled before it runs.
 */
using Config;
using EL;

namespace SolvaneMerge
{
    /// <summary>
    /// The reward track of a three-day activity: claimed tasks add their points, and each bar reward the track
    /// passes is begun as a three-day bar reward.
    /// </summary>
    public sealed class Day3TaskRewardTrack : RewardTrackEntity
    {
        public const float kSpeed = 600f;
        readonly RewardMan mRewards;

        public Day3TaskRewardTrack(IRewardTrackTables tables, RewardMan rewards) : base(tables)
        {
            mRewards = rewards;
            speed = kSpeed;
        }

        /// <summary>
        /// The copy shares the tables, reward manager, speed-up and icon lookup; no progress is
        /// handed over here.
        /// </summary>
        public override RewardTrackEntity CreateHistoryInstance() => new Day3TaskRewardTrack(tables, mRewards) { globalSpeedup = globalSpeedup, iconOf = iconOf };

        /// <summary>
        /// Begins each reward of the bar; with a null list the rewards still begin but are not
        /// handed back. The position k becomes subId, so a skipped entry leaves a gap: if entry 0
        /// does not parse, entry 1 still has subId 1.
        /// </summary>
        protected override void ClaimImp(SEBarReward node, List<RewardInfo>? rewards, (int index, int offset) at)
        {
            for (int k = 0; k < node.Reward.Count; k++)
            {
                if (StringConverterExt.ConvertToRewardConfig(node.Reward[k]) is not { Id: > 0 } r) continue;
                var data = mRewards.BeginReward(r.Id, r.Count, GameAction.ThreeDayBar, RewardFlags.None);
                rewards?.Add(new RewardInfo { id = nextReward, subId = k, conf = node, data = data });
                DataTracker.TrackThreeDaysBarReward(conf.Id, node.Id, r, nextReward, TrackReward.Count);
            }
        }
    }

    /// <summary>What the three-day activity reads of the game.</summary>
    public sealed class Day3TaskServices
    {
        public required MapServices map { get; init; }
        public required TaskMan tasks { get; init; }
        /// <summary>
        /// Asked again at each use, so a reloaded table is seen without rebuilding this object.
        /// With the empty default no activity starts.
        /// </summary>
        public Func<IReadOnlyDictionary<int, ThreeDTaskActConfig>> acts { get; init; } = () => new Dictionary<int, ThreeDTaskActConfig>();
        public Func<IReadOnlyDictionary<int, ThreeDTask>> rows { get; init; } = () => new Dictionary<int, ThreeDTask>();
        /// <summary>The bars of the reward tracks; without them an activity runs with no track.</summary>
        public IRewardTrackTables? bars { get; init; }
        /// <summary>The icon of an object id (the track's token).</summary>
        public Func<int, string?> iconOf { get; init; } = _ => null;
        /// <summary>Whether a merge item both holds and boxes items (a chest ranks before coins in the end list).</summary>
        public Func<int, bool> isChestBox { get; init; } = _ => false;
        /// <summary>Run as an activity ends, before its rewards are gathered into one list.</summary>
        public Action checkGiveCatHouse { get; init; } = () => { };
    }

    /// <summary>
    /// The three-day task activity: one activity at a time, its goal tasks grouped in day tabs. The first tab
    /// opens at the start and one more at each local midnight; a task exists (and counts) from its
    /// <c>earlyCreateTab</c>, is listed on its <c>unlockTab</c>, and once complete is claimed for its rewards
    /// and points on the activity's track. The tasks count through the goal registry while the activity runs.
    /// </summary>
    public sealed class Day3TaskMan : ITaskSystem, IManagerUpdate, IUserDataHolder
    {
        const int kDay = 86_400;
        readonly Day3TaskServices mServices;
        /// <summary>
        /// Keyed by config row id; the sorted order is also the order in which tasks are listed,
        /// claimed and saved.
        /// </summary>
        readonly SortedDictionary<int, ITask> mActiveTasks = new();
        /// <summary>
        /// Ids of ended activities. Kept across _ResetWithAct and saved, so that _TryStartNewAct
        /// does not pick them again.
        /// </summary>
        readonly Bitmap64 mCompletedAct = new(0);
        ThreeDTaskActConfig? mCurrentActConfig;
        /// <summary>
        /// All in UTC seconds. mNextTabUnlockSeconds is the moment tab mTab + 1 is due.
        /// </summary>
        long mStartSeconds, mNextTabUnlockSeconds, mEndSeconds;
        /// <summary>
        /// Tabs count from 1, and mTab 0 means none is open yet. mLastTrackTab is the highest tab
        /// already reported to the tracker; it is saved so that a reload does not report it twice.
        /// </summary>
        int mMaxTab, mTab, mLastTrackTab;
        bool mHasUnread, mStartPlotPlayed;
        Day3TaskRewardTrack? mTrack;
        float mCounter;

        public Day3TaskMan(Day3TaskServices services) => mServices = services;

        long now => mServices.map.clock.GetUtcNow().ToUnixTimeSeconds();
        TimeZoneInfo zone => mServices.map.clock.LocalTimeZone;

        public string id => "day3";
        public Day3TaskRewardTrack? rewardTrack => mTrack;
        public bool isStartPlotPlayed => mStartPlotPlayed;
        public bool hasUnreadTask => mHasUnread;
        public long endSeconds => mEndSeconds;
        public long nextTabUnlock => mNextTabUnlockSeconds;
        public ThreeDTaskActConfig? currentAct => mCurrentActConfig;
        public int tabCount => mMaxTab;
        public int unlockTab => mTab;
        public bool IsActCompleted(int actId) => mCompletedAct.ContainsId(actId);

        /// <summary>
        /// The end is exclusive: at exactly mEndSeconds the tasks no longer count as active.
        /// </summary>
        public bool DoCheckTaskActive(ITask task) => now < mEndSeconds;
        public void DoTaskChanged(ITask task) { }

        /// <summary>
        /// Only the task's own rewards go into the list; its points go to the track, whose bar
        /// rewards are begun in ClaimImp. A task without a row as its custom data gives nothing.
        /// </summary>
        public void DoTaskReward(ITask task, List<RewardCommitData> rewards)
        {
            var row = task.GetCustomData<ThreeDTask>();
            if (row == null) return;
            foreach (var text in row.Rewards)
                if (StringConverterExt.ConvertToRewardConfig(text) is { Id: > 0 } r)
                    rewards.Add(mServices.map.rewards.BeginReward(r.Id, r.Count, GameAction.ThreeDayTask, RewardFlags.None));
            DataTracker.TrackThreeDaysTaskEnd(row.Id, FillTaskByTab(0, null), row.BarRewards);
            mTrack?.Update((int)row.BarRewards);
        }

        /// <summary>Called with the frame time; looks at the activity once a second.</summary>
        public void Update(float dt)
        {
            mCounter += dt;
            if (mCounter < 1f) return;
            // Reset to zero rather than reduced by one, so a single long frame of 5 seconds leads
            // to one check, not five.
            mCounter = 0;
            if (mCurrentActConfig == null) { _TryStartNewAct(); return; }
            // Once the last tab is open there is nothing left to do here. Passing mEndSeconds does
            // not end the activity either; that takes a call to TryEndCurrentAct.
            if (mTab < mMaxTab)
            {
                _CheckUnlockTab(now);
                mServices.tasks.CheckDispatchTaskRefresh();
            }
        }

        public ThreeDTaskActConfig? GetThreeDTaskActConfig(int actId) => mServices.acts().GetValueOrDefault(actId);

        void _TryStartNewAct()
        {
            int level = mServices.map.board.mergeLevel;
            // Lowest unlock level first, then lowest id: at level 10, activity 3 (level 5) starts
            // before activity 1 (level 8).
            var next = mServices.acts().Values
                .Where(a => !mCompletedAct.ContainsId(a.Id) && a.UnlockLevel <= level)
                .OrderBy(a => a.UnlockLevel).ThenBy(a => a.Id).FirstOrDefault();
            if (next == null) return;
            DebugEx.FormatInfo("Day3TaskMan::_TryStartNewAct ----> start {0}", next.Id);
            _StartNewAct(next, now);
        }

        void _StartNewAct(ThreeDTaskActConfig row, long start)
        {
            // The reset must come first: it sets the unlock time to a midnight not later than the
            // start, so the check below opens the first tab at once.
            _ResetWithAct(row, start, null);
            DataTracker.TrackThreeDaysStart();
            _CheckUnlockTab(now);
            mServices.tasks.CheckDispatchTaskRefresh();
        }

        /// <summary>Local midnight at or before a UTC time, in UTC seconds.</summary>
        long LocalMidnight(long utc)
        {
            // Worked example at UTC+2: 100,000 becomes local 107,200, which floors to 86,400; less
            // 7,200 that gives 79,200.
            long offset = (long)zone.GetUtcOffset(DateTimeOffset.FromUnixTimeSeconds(utc)).TotalSeconds;
            long localMidnight = (long)Math.Floor((utc + offset) / (double)kDay) * kDay;
            // The offset is looked up again near midnight itself, because on the day of a clock
            // change it can differ from the offset at the given time.
            return localMidnight - (long)zone.GetUtcOffset(DateTimeOffset.FromUnixTimeSeconds(localMidnight - offset)).TotalSeconds;
        }

        /// <summary>
        /// A null row leaves no activity running; a null savedTrack starts the track from the row's
        /// first bar. The unread mark and the completed ids are left alone, while the tab, plot and
        /// tracking state are cleared, so SetData restores those afterwards.
        /// </summary>
        void _ResetWithAct(ThreeDTaskActConfig? row, long start, GameNet.RewardTrack? savedTrack)
        {
            // Unregister before clearing, since this dictionary is the only list here of what was
            // registered.
            foreach (var t in mActiveTasks.Values) mServices.tasks.UnregisterTask(t);
            mActiveTasks.Clear();
            DebugEx.Trace("Day3TaskMan::_DisposeCurrentTasks");
            mMaxTab = 0; mTab = 0; mStartSeconds = start; mNextTabUnlockSeconds = 0; mTrack = null;
            mStartPlotPlayed = false; mCurrentActConfig = row; mLastTrackTab = 0;
            if (row != null)
            {
                // Counted from the start moment, not from midnight: a Duration of 3 gives 259,200
                // seconds, so a start at 15:00 ends 72 hours later although tabs open by midnight.
                mEndSeconds = start + (long)row.Duration * kDay;
                // Max throws on an empty sequence; the default 0 lets an activity without rows run
                // with no tab.
                mMaxTab = mServices.rows().Values.Where(r => r.ActId == row.Id).Select(r => r.UnlockTab).DefaultIfEmpty(0).Max();
                mNextTabUnlockSeconds = LocalMidnight(start);
                mTrack = MakeTrack(row, savedTrack);
            }
            DebugEx.FormatTrace("Day3TaskMan::_ResetWithAct {1}:{0}", row?.Id, start);
        }

        /// <summary>
        /// Null when there are no bar tables or Prepare finds no bar. Callers treat a missing track
        /// as already completed and stable, so it does not hold up the end.
        /// </summary>
        Day3TaskRewardTrack? MakeTrack(ThreeDTaskActConfig row, GameNet.RewardTrack? saved)
        {
            if (mServices.bars == null) return null;
            var track = new Day3TaskRewardTrack(mServices.bars, mServices.map.rewards) { iconOf = mServices.iconOf };
            var ready = saved != null ? track.Prepare(saved) : track.Prepare(row.TaskBarStartID);
            if (ready == null) DebugEx.Here().FormatWarning("activity {0} has no track bar {1}", row.Id, row.TaskBarStartID);
            return (Day3TaskRewardTrack?)ready;
        }

        /// <summary>Passes points given as track tokens on to the running activity's track.</summary>
        public void AddTrackPoints(int count) => mTrack?.Update(count);

        void _CheckUnlockTab(long t)
        {
            if (t < mNextTabUnlockSeconds) return;
            // Catches up on several missed days at once. With mTab 1 and a time 100,000 seconds
            // past the due moment, 1 + 1 + 1 gives tab 3, and the due moment then moves on by two
            // days.
            _ChangeCurrentTab(mTab + (int)((t - mNextTabUnlockSeconds) / kDay) + 1);
            // Runs even if the tab stayed the same, so that configured rows still without a task
            // get one.
            _TryAddActiveTasks();
        }

        void _ChangeCurrentTab(int tab)
        {
            // Clamped before the due time is moved, so time advances only by tabs really opened:
            // from tab 2 of 3, a computed 5 moves it one day.
            tab = Math.Min(tab, mMaxTab);
            if (tab == mTab) return;
            DebugEx.FormatTrace("Day3TaskMan::_ChangeCurrentTab ----> set to {0}", tab);
            mNextTabUnlockSeconds += (long)(tab - mTab) * kDay;
            mTab = tab;
            // Reports only tabs not reported before: with mLastTrackTab 1 and mTab 3, tabs 2 and
            // 3. After a load mTab climbs again from 0, and the saved value keeps this loop
            // silent.
            for (int t = mLastTrackTab + 1; t <= mTab; t++) DataTracker.TrackThreeDaysUnlockTab(t);
            if (mLastTrackTab < mTab) mLastTrackTab = mTab;
        }

        /// <summary>
        /// Creates the tasks due by the open tab and returns how many rows it tried. Existing tasks
        /// are skipped, which keeps their progress.
        /// </summary>
        int _TryAddActiveTasks()
        {
            if (mCurrentActConfig == null) return 0;
            int added = 0;
            foreach (var row in mServices.rows().Values)
                if (row.ActId == mCurrentActConfig.Id && row.EarlyCreateTab <= mTab && !mActiveTasks.ContainsKey(row.Id))
                {
                    _AddActiveTask(row, true, 0, false);
                    added++;
                }
            if (added > 0) SetRead(false);
            return added;
        }

        /// <summary>
        /// Registers the row as a goal task, new or with saved progress. An empty Target list gives
        /// a target of 0. If registration answers null the row stays out of mActiveTasks, so a
        /// later _TryAddActiveTasks tries it again.
        /// </summary>
        void _AddActiveTask(ThreeDTask row, bool isNew, int savedValue, bool isRewarded)
        {
            var task = mServices.tasks.RegisterTask(new TaskMan.TaskRegisterParam
            {
                goalId = row.TaskTypeid, param = row.Param, target = row.Target.Count > 0 ? row.Target[0] : 0, data = row,
                system = this, isInit = isNew, savedIsRewarded = isRewarded, savedValue = savedValue,
            });
            if (task == null) return;
            mActiveTasks[row.Id] = task;
            DebugEx.FormatInfo("Day3TaskMan::_AddActiveTask ----> add task {0}", row.Id);
            if (!isNew) return;
            // A tracking failure is only logged, so it cannot stop the loop that creates the
            // remaining tasks.
            try { DataTracker.TrackThreeDaysTaskShow(row.Id, FillTaskByTab(0, null), row.BarRewards); }
            catch (Exception e) { DebugEx.FormatError("DataTracker::TrackThreeDaysTaskShow ----> error {0} {1}: {2}", row.Id, e.Message, e.StackTrace); }
        }

        IEnumerable<ITask> Select(int tab) => mActiveTasks.Values.Where(t =>
        {
            // An explicit tab is matched whether or not it is open: with mTab 1, asking for tab 3
            // returns its early-created tasks, which asking for 0 leaves out.
            int own = t.GetCustomData<ThreeDTask>()?.UnlockTab ?? 0;
            return tab >= 1 ? own == tab : tab == 0 ? own <= mTab : true;
        });

        /// <summary>The created tasks of a tab (1 and up), of every open tab (0) or all (below 0).</summary>
        public int FillTaskByTab(int tab, List<ITask>? list)
        {
            var found = Select(tab).ToList();
            list?.AddRange(found);
            return found.Count;
        }

        /// <summary>
        /// Takes the same tab values as FillTaskByTab. Results are appended, and a null list just
        /// counts.
        /// </summary>
        public int FillClaimableTaskByTab(int tab, List<ITask>? list)
        {
            var found = Select(tab).Where(t => t.status == TaskStatus.Active && t.canFinish).ToList();
            list?.AddRange(found);
            return found.Count;
        }

        public bool ClaimTask(ITask task, List<RewardCommitData> rewards) => mServices.tasks.TryClaimTask(task, rewards);

        public bool CanEndCurrentAct()
        {
            if (mCurrentActConfig == null) return false;
            // Past the end time nothing else matters; unclaimed tasks are picked up by
            // TryEndCurrentAct.
            if (now >= mEndSeconds) return true;
            // An early end needs the last tab open, nothing left to claim, and the track completed
            // and at rest. Unfinished tasks do not block it, as they are not claimable.
            return mTab >= mMaxTab && FillClaimableTaskByTab(0, null) == 0 && (mTrack?.Completed ?? true) && (mTrack?.Stable ?? true);
        }

        /// <summary>
        /// Ends the activity: claims what is complete, settles the track, and hands back the gathered rewards, one
        /// entry per reward id, in the order the end window shows them.
        /// </summary>
        public bool TryEndCurrentAct(List<RewardCommitData> rewards)
        {
            if (!CanEndCurrentAct() || mCurrentActConfig == null)
            {
                DebugEx.Warning("Day3TaskMan::TryEndCurrentAct ----> cannot end!");
                return false;
            }
            // Walks a copy, so a change to the dictionary during a claim cannot break the loop.
            // The result is ignored: a refused claim does not stop the ending.
            foreach (var t in mActiveTasks.Values.ToArray()) mServices.tasks.TryClaimTask(t, rewards);
            if (mTrack != null)
            {
                var infos = new List<RewardInfo>();
                // Must follow the claims, because DoTaskReward feeds their points to this track.
                // The bar rewards come back in infos.
                mTrack.UpdateStep(1_000_000, infos, false);
                foreach (var info in infos)
                    if (info.data != null) rewards.Add(info.data);
            }
            mServices.checkGiveCatHouse();
            // Entries the caller already had in the list are merged and sorted as well.
            MergeDuplicates(rewards);
            var sorted = rewards.OrderBy(EndScore).ThenBy(r => r.rewardId).ToList();
            // Refilled in place, because the caller reads the result from this same list.
            rewards.Clear();
            rewards.AddRange(sorted);
            int actId = mCurrentActConfig.Id;
            // Marked before the reset below forgets the activity; otherwise the next check in
            // Update could start it again.
            mCompletedAct.AddId(actId);
            try { DataTracker.TrackThreeDaysEndReward(rewards); }
            catch (Exception e) { DebugEx.FormatError("DataTracker::TrackThreeDaysEndReward ----> ex {0} {1}:{2}", actId, e.Message, e.StackTrace); }
            _ResetWithAct(null, 0, null);
            return true;
        }

        /// <summary>Folds each later entry into the first earlier one of the same reward id.</summary>
        static void MergeDuplicates(List<RewardCommitData> list)
        {
            // Goes backwards so that removing entry i does not shift those still to visit. For ids
            // 5, 7, 5 the last folds into the first, leaving 5, 7.
            for (int i = list.Count - 1; i >= 1; i--)
                for (int j = 0; j < i; j++)
                    if (list[j].Merge(list[i]))
                    {
                        list.RemoveAt(i);
                        break;
                    }
        }

        /// <summary>Decorations first, then roles, chests, coins, other merge items and everything else.</summary>
        int EndScore(RewardCommitData r) => r.rewardType switch
        {
            ObjConfigType.DecoReward => 0,
            ObjConfigType.Role => 1,
            ObjConfigType.MergeItem => mServices.isChestBox(r.rewardId) ? 2 : 5,
            ObjConfigType.Coin => 3,
            _ => 6,
        };

        /// <summary>Reading clears the unread mark, new tasks set it; a change is announced.</summary>
        public void SetRead(bool read)
        {
            // Leaves when nothing would change: reading with no unread mark, or marking what is
            // already unread. Past this line a flip gives the right value.
            if (read != mHasUnread) return;
            mHasUnread = !mHasUnread;
            MessageCenter.Get<MSG.GAME_DAY_3_UNREAD_CHANGE>().Dispatch();
        }

        /// <summary>
        /// Saved with the activity and cleared by the next _ResetWithAct.
        /// </summary>
        public void SetStartPlotPlayed() => mStartPlotPlayed = true;

        /// <summary>Starts the first configured activity now, whatever the level; answers its id, or 0 without one.</summary>
        public int DebugStartFirstAct()
        {
            // Completed activities are candidates too, and a running one is replaced without
            // paying out its rewards.
            var first = mServices.acts().Values.OrderBy(a => a.Id).FirstOrDefault();
            if (first == null) return 0;
            _StartNewAct(first, now);
            return first.Id;
        }

        public void DebugStartAct(int actId)
        {
            if (GetThreeDTaskActConfig(actId) is { } row) _StartNewAct(row, now);
            else _ResetWithAct(null, now, null);
        }

        public void FillData(GameNet.User data)
        {
            data.PlayerGameData ??= new GameNet.PlayerGameData();
            // The open tab, the next unlock and the end time are not stored; SetData works them
            // out again from TSStart and the config.
            var d = new GameNet.Day3TaskData
            {
                CurrentActId = mCurrentActConfig?.Id ?? 0, TSStart = mStartSeconds, LastTrackTab = mLastTrackTab,
                HasUnreadTask = mHasUnread, StartPlotPlayed = mStartPlotPlayed, Track = mTrack?.ToData(),
            };
            foreach (var (rowId, t) in mActiveTasks)
            {
                if (t.status == TaskStatus.Rewarded) d.RewardedTask.Add(rowId);
                // Written for rewarded tasks too, because SetData rebuilds tasks from TaskValues
                // and uses RewardedTask only as a flag.
                d.TaskValues[rowId] = t.current;
            }
            d.ActCompleteMask.Add(mCompletedAct.data);
            data.PlayerGameData.Day3TaskData = d;
        }

        public void SetData(GameNet.User data)
        {
            var d = data.PlayerGameData?.Day3TaskData;
            if (d == null) return;
            // Restored before the activity lookup, so the completed ids survive even if the saved
            // activity is no longer configured.
            mCompletedAct.Reset(d.ActCompleteMask);
            if (GetThreeDTaskActConfig(d.CurrentActId) is { } row)
            {
                _ResetWithAct(row, d.TSStart, d.Track);
                // Has to precede _CheckUnlockTab, or tabs reported in an earlier session would be
                // reported again.
                mLastTrackTab = d.LastTrackTab;
                var rows = mServices.rows();
                // Saved tasks whose row has left the config are dropped along with their progress.
                foreach (var (rowId, value) in d.TaskValues)
                    if (rows.TryGetValue(rowId, out var taskRow))
                        _AddActiveTask(taskRow, false, value, d.RewardedTask.Contains(rowId));
                // Comes after the saved tasks are in place, so that only missing rows are created
                // as new ones with zero progress.
                _CheckUnlockTab(now);
            }
            else _ResetWithAct(null, 0, null);
            // Assigned directly rather than through SetRead, so this step sends no message.
            mHasUnread = d.HasUnreadTask;
            // Set after _ResetWithAct, which clears it.
            mStartPlotPlayed = d.StartPlotPlayed;
        }
    }
}
