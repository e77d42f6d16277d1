using Merge;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>What the item markers ask of the board view: order needs and the visible versus event.</summary>
public interface IItemIndicatorQueries
{
    bool IsNeededInDefaultOrder(int tid) => false;
    bool IsNeededInDailyOrder(int tid) => false;
    bool IsNeededInBingoEvent(int tid) => false;
    bool IsNeededInEvent(int tid) => false;
    /// <summary>The id of the versus event whose tasks are visible; none without one.</summary>
    int? visiblePvpEventId => null;
    /// <summary>The world the board view shows.</summary>
    MergeWorld? currentWorld => BoardViewWrapper.GetCurrentWorld();
}

/// <summary>Until the board view answers: no order needs an item, no versus event runs.</summary>
public sealed class NoIndicatorQueries : IItemIndicatorQueries { }

/// <summary>An item view's markers: order flags, the chest lock tip, the max-level flag, feed progress and the event energy marker.</summary>
public sealed class MBItemIndicator : Component
{
    public static IItemIndicatorQueries queries { get; set; } = new NoIndicatorQueries();

    public Node? orderFlag, orderFlagDaily, orderFlagBingo, orderFlagEvent, chestLockTip, maxLevelFlag, goJourneyGo, goEnergy;
    public Slider? progressFeed;
    public Text? journeyLevel;
    IItemChargeView? mView;

    Item? item => mView?.data;

    public void SetData(IItemChargeView view)
    {
        HideAll();
        mView = view;
        if (view.data == null || ItemUtility.IsInBubble(view.data)) return;
        TryRefreshChestTip();
        TryRefreshFeedProgress();
        maxLevelFlag?.SetActive(view.data.isActive && ItemUtility.IsItemMaxLevel(view.data.tid));
        journeyLevel?.Node.SetActive(false);
    }

    public void ClearData()
    {
        HideAll();
        mView = null;
    }

    void HideAll()
    {
        foreach (var n in new[] { orderFlag, orderFlagDaily, orderFlagBingo, orderFlagEvent, chestLockTip, maxLevelFlag, goJourneyGo, goEnergy })
            n?.SetActive(false);
        progressFeed?.Node.SetActive(false);
        journeyLevel?.Node.SetActive(false);
    }

    public void TryRefreshOrderFlag()
    {
        var it = item;
        bool can = it != null && ItemUtility.CanUseInOrder(it);
        int tid = it?.tid ?? 0;
        orderFlag?.SetActive(can && queries.IsNeededInDefaultOrder(tid));
        orderFlagDaily?.SetActive(can && queries.IsNeededInDailyOrder(tid));
        orderFlagBingo?.SetActive(can && queries.IsNeededInBingoEvent(tid));
        orderFlagEvent?.SetActive(can && queries.IsNeededInEvent(tid));
    }

    public void TryRefreshChestTip()
    {
        var it = item;
        var chest = it?.GetItemComponent<ItemChestComponent>();
        var world = queries.currentWorld ?? it?.world;
        bool show = chest is { enabled: true, canUse: false, isWaiting: false } && world != null && world.currentWaitChest == 0;
        chestLockTip?.SetActive(show);
    }

    /// <summary>The feed slider's value: the eat source's progress, or the best eat group of an eater.</summary>
    public static float? FeedProgress(Item item)
    {
        if (!item.isActive) return null;
        if (item.GetItemComponent<ItemEatSourceComponent>() is { enabled: true } src)
        {
            if (src.state != ItemEatSourceComponent.Status.Empty) return null;
            src.GetProgress(out int total, out int cur);
            return total == 0 ? 0 : (float)cur / total;
        }
        if (item.GetItemComponent<ItemEatComponent>() is { enabled: true } eat)
        {
            float best = 0;
            for (int i = 0; i < eat.eatGroupCount; i++)
            {
                eat.GetEatProgress(i, out int total, out int cur);
                if (total > 0) best = Math.Max(best, (float)cur / total);
            }
            return best;
        }
        return float.NaN; // neither: the slider keeps its value
    }

    public void TryRefreshFeedProgress()
    {
        var it = item;
        if (progressFeed == null || it == null) return;
        var v = FeedProgress(it);
        if (v == null) progressFeed.Node.SetActive(false);
        else if (!float.IsNaN(v.Value))
        {
            progressFeed.SetValueWithoutNotify(v.Value);
            progressFeed.Node.SetActive(true);
        }
    }

    public void OnSelect() { }
    public void OnDeselect() { }

    public void UpdateEx()
    {
        var it = item;
        if (goEnergy == null || it == null) return;
        var act = it.GetItemComponent<ItemActivityComponent>();
        goEnergy.SetActive(act is { enabled: true } && queries.visiblePvpEventId == act.activityId);
    }
}
