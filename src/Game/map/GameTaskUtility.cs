using EL;
using Merge;

namespace SolvaneMerge;

/// <summary>
/// The two routines every order-shaped task shares (map tasks, event tasks, daily tasks): recompute an
/// order's progress from the items on a board, and hand an order in. One per game, with the game's task
/// debug switch; the map managers make it.
/// </summary>
public sealed class GameTaskUtility
{
    readonly MapServices mServices;
    readonly Action<int> mUnlockArea;
    readonly Action mRecheckMapTasks;

    /// <param name="unlockArea">Unlocks an area when an area order is handed in.</param>
    /// <param name="recheckMapTasks">Re-evaluates the map's orders when the debug mode changes.</param>
    public GameTaskUtility(MapServices services, Action<int> unlockArea, Action recheckMapTasks)
    {
        mServices = services;
        mUnlockArea = unlockArea;
        mRecheckMapTasks = recheckMapTasks;
    }

    /// <summary>Debug mode: every updated order counts as ready and hand-ins need no items.</summary>
    public bool isDebug { get; private set; }

    public void SetDebug(bool debug)
    {
        if (debug == isDebug) return;
        isDebug = debug;
        mServices.activities.CheckTask();
        mRecheckMapTasks();
        mServices.dailyTasks?.UpdateAllTask();
    }

    /// <summary>Re-reads an OnGoing or Finished order's counts from the board and sets its state; true when anything visible changed.</summary>
    public bool UpdateTask(MergeOrder task, MergeWorldTracer? tracer)
    {
        if (task.state != MergeOrder.State.OnGoing && task.state != MergeOrder.State.Finished) return false;
        var counts = tracer?.GetCurrentActiveBoardItemCount();
        var before = task.state;
        bool countChanged = false, allMet = true;
        for (int i = 0; i < task.itemIds.Length; i++)
        {
            int c = counts != null && counts.TryGetValue(task.itemIds[i], out var n) ? n : 0;
            if (c != task.itemCounts[i])
            {
                task.itemCounts[i] = c;
                countChanged = true;
            }
            if (allMet && c < task.itemTargetCounts[i]) allMet = false;
        }
        bool levelMet = task.levelRequire < 1 || mServices.board.mergeLevel >= task.levelRequire;
        var computed = allMet && levelMet ? MergeOrder.State.Finished : MergeOrder.State.OnGoing;
        if (!isDebug)
        {
            task.SetState(computed, mServices.nowMilli);
            return countChanged || computed != before;
        }
        task.SetState(MergeOrder.State.Finished, mServices.nowMilli);
        return computed != MergeOrder.State.Finished;
    }

    /// <summary>
    /// Hands an order in: when it is ready, removes the wanted items from the board, begins its rewards
    /// into <paramref name="rewards"/>, unlocks the area of an area order and marks it Rewarded. False,
    /// changing nothing, when it is not ready or the board is short of an item. Without a reward list the
    /// order is handed in all the same and no reward is begun.
    /// </summary>
    public bool FinishTask(MergeOrder task, MergeWorldTracer? tracer, GameAction reason, List<RewardCommitData>? rewards, RewardFlags flags)
    {
        UpdateTask(task, tracer);
        if (task.state != MergeOrder.State.Finished)
        {
            DebugEx.FormatWarning("GameTaskUtility::FinishTask ----> not finish {0}:{1}", reason, task);
            return false;
        }
        if (task.itemIds.Length > 0)
        {
            var requests = new List<ItemConsumeRequest>(task.itemIds.Length);
            for (int i = 0; i < task.itemIds.Length; i++)
                requests.Add(new ItemConsumeRequest(task.itemIds[i], task.itemTargetCounts[i]));
            bool consumed = tracer?.world?.ConsumeItem(requests, ItemDeadType.Order) ?? false;
            if (!consumed && !isDebug)
            {
                DebugEx.FormatWarning("GameTaskUtility::FinishTask ----> item not enough {0}: {1}", reason, task.id);
                return false;
            }
        }
        DebugEx.FormatInfo("GameTaskUtility::FinishTask ----> task rewarded {0}:{1}", reason, task.id);
        if (rewards != null)
            foreach (var r in task.rewards)
                rewards.Add(mServices.rewards.BeginReward(r.Id, r.Count, reason, flags));
        if (task.type == MergeOrderType.Area)
            mUnlockArea(task.configId);
        task.SetState(MergeOrder.State.Rewarded, mServices.nowMilli);
        mServices.taskMan?.OnMergeOrderFinish(task);
        mServices.activities.OnMergeOrderFinish(task);
        return true;
    }

    /// <summary>Adds the item ids that open tasks still need: map tasks, event tasks, daily tasks.</summary>
    public void FillCurAllTaskNeedItem(ISet<int>? items, SchoolMan school)
    {
        if (items == null) return;
        school.FillSchoolTaskNeedItem(items);
        mServices.activities.FillActivityTaskNeedItem(items);
        mServices.dailyTasks?.FillDailyTaskNeedItem(items);
    }
}
