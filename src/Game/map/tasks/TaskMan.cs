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
        public required Func<FeatureUnlockMan> features { get; init; }
        public Func<string?, object?[], string> format { get; init; } = I18N.FormatText;
        /// <summary>The localised name of an object, or null.</summary>
        public Func<int, string?> objectName { get; init; } = _ => null;
        /// <summary>The shop, whose purchases count for the shop goals.</summary>
        public required Func<ShopMan> shop { get; init; }
    }

    /// <summary>
    /// The registry of goal tasks: task systems register tasks by goal id and the registry counts them
    /// from game events (level-ups, energy spent, map tasks handed in, merges on the main board, bag slots
    /// bought). A change is announced only when a count crosses its target, with <c>GAME_TASK_UPDATE</c>
    /// after the owners heard of it. Nothing is saved here: owners keep their tasks' values.
    /// The shop reports its purchases (<see cref="OnShopBuy"/>): the flash sale's and the daily deals' count.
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
        readonly List<object?[]?> mCachedParams = new();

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
                else if (p.isInit && GetTaskInitValue(task.type, task.param, out var init)) task.current = init;
            }
            mAllData.Add(task);
            mChangedTaskData.Add(task);
            DebugEx.FormatTrace("TaskMan::RegisterTask ----> {0}", task);
            return task;
        }

        public void UnregisterTask(ITask task)
        {
            if (task is not TaskData t || !mAllData.Contains(t)) return;
            if (t.status == TaskStatus.Active) t.status = TaskStatus.Aborted;
            mChangedTaskData.Add(t);
            mAllData.Remove(t);
            DebugEx.FormatTrace("TaskMan::UnregisterTask ----> {0}", t.data);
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
            DebugEx.FormatTrace("TaskMan::TryClaimTask ----> claim task {0}", t.data);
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

        /// <summary>One walk over both merge goals, so the tasks that reach their targets are announced together, in registration order.</summary>
        public void OnMerge(Item result)
        {
            if (result.world == mServices.mainWorld())
            {
                foreach (var t in mAllData.ToArray())
                {
                    if (!Counts(t)) continue;
                    if (t.type == GoalType.MainboardAllItemsMergeTimes
                        || t.type == GoalType.MainboardMergeTimes && t.param.Length > 0 && result.tid == t.param[0])
                        Increase(t, 1);
                }
            }
            CheckDispatchTaskRefresh();
        }

        /// <summary>
        /// A purchase of the shop succeeded. Goods of the built-in flash sale count one for the flash-sale goals;
        /// goods of the built-in daily deals count their units of a daily-deal goal's item. Event shops' providers
        /// (with metadata) and a purchase without a reward list count nothing.
        /// </summary>
        public void OnShopBuy(IShopGoods goods, IReadOnlyList<RewardCommitData>? rewards)
        {
            var shop = mServices.shop();
            if (rewards == null || shop.GetProviderMetadata(goods.providerId) != null)
            {
                CheckDispatchTaskRefresh();
                return;
            }
            switch (shop.GetProviderType(goods.providerId))
            {
                case ShopProviderType.ShopProviderFlashSale:
                    Each(GoalType.ShopFlashSaleBuy, t => Increase(t, 1));
                    break;
                case ShopProviderType.ShopProviderDailyFreeReward:
                    Each(GoalType.ShopDailyBuy, t =>
                    {
                        int n = GetTaskItemPurchaseCount(t.type, t.param, goods);
                        if (n > 0) Increase(t, n);
                    });
                    break;
                default:
                    CheckDispatchTaskRefresh();
                    break;
            }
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

        /// <summary>A new daily-deal goal starts from the goods already bought from the daily deals: its item's units times the purchases.</summary>
        public bool GetTaskInitValue(GoalType type, int[] param, out int value)
        {
            if (type != GoalType.ShopDailyBuy) return GetCurrentTaskValue(type, out value);
            value = 0;
            var shop = mServices.shop();
            var ids = new List<int>();
            shop.FillProvidersByTypeMask(ids, (ulong)ShopProviderType.ShopProviderDailyFreeRewardMask);
            var bought = new List<(IShopGoods goods, int times)>();
            foreach (var id in ids) shop.FillPurchaseCount(id, bought);
            foreach (var (goods, times) in bought) value += GetTaskItemPurchaseCount(type, param, goods) * times;
            return true;
        }

        /// <summary>The units of a daily-deal goal's item (parameter 0) in <paramref name="goods"/>; 0 for every other goal.</summary>
        public static int GetTaskItemPurchaseCount(GoalType type, int[] param, IShopGoods goods)
        {
            if (type != GoalType.ShopDailyBuy) return 0;
            int wanted = param.Length > 0 ? param[0] : 0, n = 0;
            for (int i = 0; i < goods.itemCount; i++)
                if (goods.GetItem(i) is { } item && item.itemId == wanted) n += item.count;
            return n;
        }

        public bool IsTaskLocked(GoalType type) =>
            type == GoalType.ExpandBackpack && !mServices.features().IsFeatureEntryUnlocked(FeatureEntry.FeatureBag);

        /// <summary>The title: placeholders 0 to n-1 are the parameters (object ids of item goals as names), placeholder n the target.</summary>
        public string FormatGoalString(string key, GoalType type, int[] param, int target)
        {
            // One argument array per parameter count, reused by every title (titles are read each frame a task list shows).
            int n = param.Length;
            while (mCachedParams.Count <= n) mCachedParams.Add(null);
            var args = mCachedParams[n] ??= new object?[n + 1];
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
