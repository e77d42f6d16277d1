using Config;
using EL;
using Merge;

namespace MSG
{
    /// <summary>Goal tasks whose count crossed their target, were claimed, registered or unregistered.</summary>
    public sealed class GAME_TASK_UPDATE : MessageBase<IReadOnlyList<SolvaneMerge.ITask>> { }
}

namespace SolvaneMerge
{
    public enum TaskStatus { Active = 0, Rewarded = 1, Aborted = 2 }

    /// <summary>A countable goal: a goal row with a target, a current value and a status.</summary>
    public interface ITask
    {
        TaskStatus status { get; }
        string title { get; }
        AssetConfig? icon { get; }
        bool canFinish { get; }
        GoalType type { get; }
        int[] param { get; }
        int target { get; }
        int current { get; }
        T? GetCustomData<T>();
        string lockTipKey { get; }
    }

    /// <summary>The owner of goal tasks: says whether a task counts now, hears of changes, gives the rewards.</summary>
    public interface ITaskSystem
    {
        string id { get; }
        bool DoCheckTaskActive(ITask task);
        void DoTaskChanged(ITask task);
        void DoTaskReward(ITask task, List<RewardCommitData> rewards);
    }

    /// <summary>What the goal registry reads of the game.</summary>
    public sealed class TaskManServices
    {
        public Func<IReadOnlyDictionary<int, GoalConfig>> goals { get; init; } = () => new Dictionary<int, GoalConfig>();
        public Func<int> mergeLevel { get; init; } = () => 0;
        /// <summary>The main world, whose merges and bag count.</summary>
        public Func<MergeWorld?> mainWorld { get; init; } = () => null;
        public Func<FeatureUnlockMan?> features { get; init; } = () => null;
        public Func<string?, object?[], string> format { get; init; } = I18N.FormatText;
        /// <summary>The localised name of an object, or null.</summary>
        public Func<int, string?> objectName { get; init; } = _ => null;
    }

    /// <summary>
    /// The registry of goal tasks: task systems register tasks by goal id and the registry counts them
    /// from game events (level-ups, energy spent, map tasks handed in, merges on the main board, bag slots
    /// bought). A change is announced only when a count crosses its target, with <c>GAME_TASK_UPDATE</c>
    /// after the owners heard of it. Nothing is saved here: owners keep their tasks' values.
    /// Purchases in the shop do not count yet: the shop does not report them to the registry.
    /// </summary>
    public sealed class TaskMan : ITaskManPort
    {
        public struct TaskRegisterParam
        {
            public int goalId;
            public IReadOnlyList<int>? param;
            public int target;
            public object? data;
            public ITaskSystem? system;
            public bool isInit;
            public bool savedIsRewarded;
            public int savedValue;
        }

        public sealed class TaskData(TaskMan owner) : ITask
        {
            public TaskStatus status { get; internal set; }
            public required GoalConfig template { get; init; }
            public required int[] param { get; init; }
            public int target { get; init; }
            public int current { get; internal set; }
            public object? data { get; init; }
            public ITaskSystem? system { get; init; }

            public string title => owner.FormatGoalString(template.DescKey, template.Type, param, target);
            public AssetConfig? icon => StringConverterExt.ConvertToAssetConfig(template.Icon);
            public bool canFinish => current >= target && status == TaskStatus.Active;
            public GoalType type => template.Type;
            public T? GetCustomData<T>() => data == null ? default : (T)data;
            public string lockTipKey => owner.IsTaskLocked(type) ? template.TipKey : "";
            public override string ToString() => title;
        }

        readonly TaskManServices mServices;
        readonly List<TaskData> mAllData = new();
        readonly List<TaskData> mChangedTaskData = new();

        public TaskMan(TaskManServices services) => mServices = services;

        public IReadOnlyList<ITask> tasks => mAllData;

        static bool Counts(TaskData t) => t.status == TaskStatus.Active && (t.system == null || t.system.DoCheckTaskActive(t));

        public ITask? RegisterTask(TaskRegisterParam p)
        {
            if (!mServices.goals().TryGetValue(p.goalId, out var row)) return null;
            var task = new TaskData(this)
            {
                template = row,
                param = [.. row.Param, .. p.param ?? []],
                target = p.target,
                data = p.data,
                system = p.system,
                status = p.savedIsRewarded ? TaskStatus.Rewarded : TaskStatus.Active,
                current = Math.Max(0, p.savedValue),
            };
            if (Counts(task))
            {
                if (GetCurrentTaskValue(task.type, out var v)) task.current = v;
                else if (p.isInit && GetTaskInitValue(task.type, out var init)) task.current = init;
            }
            mAllData.Add(task);
            mChangedTaskData.Add(task);
            DebugEx.FormatInfo("TaskMan::RegisterTask ----> {0}", task);
            return task;
        }

        public void UnregisterTask(ITask task)
        {
            if (task is not TaskData t || !mAllData.Contains(t)) return;
            if (t.status == TaskStatus.Active) t.status = TaskStatus.Aborted;
            mChangedTaskData.Add(t);
            mAllData.Remove(t);
            DebugEx.FormatInfo("TaskMan::UnregisterTask ----> {0}", t.data);
        }

        public bool TryClaimTask(ITask task, List<RewardCommitData> rewards)
        {
            if (task is not TaskData t) return false;
            if (t.status != TaskStatus.Active)
            {
                DebugEx.FormatWarning("TaskMan::TryClaimTask ----> task status not fit {0}:{1}", t.data, t.status);
                return false;
            }
            if (t.current < t.target)
            {
                DebugEx.FormatWarning("TaskMan::TryClaimTask ----> task not finish {0}:{1}/{2}", t.data, t.current, t.target);
                return false;
            }
            t.status = TaskStatus.Rewarded;
            t.system?.DoTaskReward(t, rewards);
            Listed(t);
            DebugEx.FormatInfo("TaskMan::TryClaimTask ----> claim task {0}", t.data);
            CheckDispatchTaskRefresh();
            return true;
        }

        public void DebugCompleteTasks()
        {
            foreach (var t in mAllData)
                if (t.current < t.target) Set(t, t.target);
            CheckDispatchTaskRefresh();
        }

        void Listed(TaskData t)
        {
            if (!mChangedTaskData.Contains(t)) mChangedTaskData.Add(t);
        }

        void Set(TaskData t, int v)
        {
            bool before = t.current >= t.target;
            t.current = v;
            if (before != (v >= t.target)) Listed(t);
        }

        void Increase(TaskData t, int k)
        {
            bool before = t.current >= t.target;
            t.current += k;
            if (!before && t.current >= t.target) Listed(t);
        }

        public void CheckDispatchTaskRefresh()
        {
            if (mChangedTaskData.Count == 0) return;
            ITask[] changed = [.. mChangedTaskData];
            mChangedTaskData.Clear();
            foreach (var t in changed) ((TaskData)t).system?.DoTaskChanged(t);
            MessageCenter.Get<MSG.GAME_TASK_UPDATE>().Dispatch(changed);
        }

        void Each(GoalType type, Action<TaskData> apply)
        {
            foreach (var t in mAllData.ToArray())
                if (t.type == type && Counts(t)) apply(t);
            CheckDispatchTaskRefresh();
        }

        // ---- game events ----

        public void OnLevelUp() => Each(GoalType.FinishLevel, t => { if (GetCurrentTaskValue(t.type, out var v)) Set(t, v); });

        public void OnEnergyChange(int amount, GameAction reason) =>
            Each(GoalType.CumulativeConsumeEnergy, t => { if (amount < 0) Increase(t, -amount); });

        public void OnMergeOrderFinish(MergeOrder order) =>
            Each(GoalType.AccumulatedMainlineOrders, t => { if (order.type == MergeOrderType.Order && order.systemType == FeatureEntry.FeatureOrderList) Increase(t, 1); });

        public void OnMerge(Item result)
        {
            bool main = result.world == mServices.mainWorld();
            Each(GoalType.MainboardAllItemsMergeTimes, t => { if (main) Increase(t, 1); });
            Each(GoalType.MainboardMergeTimes, t => { if (main && t.param.Length > 0 && result.tid == t.param[0]) Increase(t, 1); });
        }

        public void OnInventoryUnlock(MergeWorld world, int unlockCount) =>
            Each(GoalType.ExpandBackpack, t => { if (GetCurrentTaskValue(t.type, out var v)) Set(t, v); });

        // ---- goal routines ----

        public bool GetCurrentTaskValue(GoalType type, out int value)
        {
            switch (type)
            {
                case GoalType.FinishLevel: value = Math.Max(0, mServices.mergeLevel()); return true;
                case GoalType.ExpandBackpack: value = Math.Max(0, mServices.mainWorld()?.inventory.GetCapacity(0) ?? 0); return true;
                default: value = 0; return false;
            }
        }

        /// <summary>Purchases made before a daily-deal goal was registered are not reported by the shop yet: they count 0.</summary>
        public bool GetTaskInitValue(GoalType type, out int value)
        {
            if (type == GoalType.ShopDailyBuy) { value = 0; return true; }
            return GetCurrentTaskValue(type, out value);
        }

        public bool IsTaskLocked(GoalType type) =>
            type == GoalType.ExpandBackpack && !(mServices.features()?.IsFeatureEntryUnlocked(FeatureEntry.FeatureBag) ?? true);

        /// <summary>The title: placeholders 0 to n-1 are the parameters (object ids of item goals as names), placeholder n the target.</summary>
        public string FormatGoalString(string key, GoalType type, int[] param, int target)
        {
            var args = new object?[param.Length + 1];
            for (int i = 0; i < param.Length; i++) args[i] = ConvertGoalParamHumanReadable(type, param, i);
            args[param.Length] = target;
            return mServices.format(key, args);
        }

        public object ConvertGoalParamHumanReadable(GoalType type, int[] param, int idx)
        {
            if (type is GoalType.MainboardMergeTimes or GoalType.ShopDailyBuy && mServices.objectName(param[idx]) is { } name) return name;
            return param[idx];
        }
    }
}
