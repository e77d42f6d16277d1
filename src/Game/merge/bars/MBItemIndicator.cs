using System.Numerics;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>What the item markers ask of the board view: order needs and the visible versus event.</summary>
public interface IItemIndicatorQueries
{
    bool IsNeededInDefaultOrder(int tid) => false;
    bool IsNeededInDailyOrder(int tid) => false;
    bool IsNeededInBingoEvent(int tid) => false;
    bool IsNeededInSeasonEvent(int tid) => false;
    bool IsNeededInGenericEvent(int tid) => false;
    /// <summary>The id of the versus event whose tasks are visible; none without one.</summary>
    int? visiblePvpEventId => null;
    /// <summary>The world the board view shows.</summary>
    MergeWorld? currentWorld => BoardViewWrapper.GetCurrentWorld();
}

/// <summary>The markers' answers on a host without the game's orders and events: no order needs an item, no versus event runs.</summary>
public sealed class NoIndicatorQueries : IItemIndicatorQueries
{
    public static readonly NoIndicatorQueries Instance = new();
}

/// <summary>An item view's markers: order flags, the chest lock tip, the max-level flag, feed progress and the event energy marker.</summary>
public sealed class MBItemIndicator : Component
{
    // What the running game's order and event systems answer, taken each time the markers are bound to an item view.
    IItemIndicatorQueries queries = null!;

    public Node? orderFlag, orderFlagDaily, orderFlagBingo, orderFlagEvent, chestLockTip, maxLevelFlag, goJourneyGo, goEnergy;
    public Slider? progressFeed;
    public Text? journeyLevel;
    IItemChargeView? mView;

    Item? item => mView?.data;

    /// <summary>Adds the markers' layer to an item view template one cell wide and wires its pieces.</summary>
    public static MBItemIndicator Build(Node view, float cell, ItemIconCache icons)
    {
        var layer = ItemBarParts.Layer(view, "Indicator");
        var ind = layer.AddComponent<MBItemIndicator>();
        var small = new Vector2(cell * 0.2f);
        // The order flags line up from the top-right corner leftwards, one slot per kind of order.
        Node Flag(string name, int slot, Color c) => ItemBarParts.Mark(layer, name, Vector2.One, small,
            new Vector2(-cell * (0.14f + 0.2f * slot), -cell * 0.14f), c, icons.Badge).Node;
        ind.orderFlag = Flag("OrderFlag", 0, UIPalette.ItemBars.OrderFlag);
        ind.orderFlagDaily = Flag("OrderFlagDaily", 1, UIPalette.ItemBars.OrderFlagDaily);
        ind.orderFlagBingo = Flag("OrderFlagBingo", 2, UIPalette.ItemBars.OrderFlagBingo);
        ind.orderFlagEvent = Flag("OrderFlagEvent", 3, UIPalette.ItemBars.OrderFlagEvent);
        ind.chestLockTip = ItemBarParts.Mark(layer, "ChestLockTip", new Vector2(0, 1), new Vector2(cell * 0.28f),
            new Vector2(cell * 0.17f, -cell * 0.17f), Color.White, icons.LockedCover).Node;
        var max = ItemBarParts.Mark(layer, "MaxLevelFlag", new Vector2(0.5f, 1), new Vector2(cell * 0.42f, cell * 0.17f),
            new Vector2(0, -cell * 0.1f), ItemBarParts.BarBack);
        ItemBarParts.Label(max.Node, "Text", new Vector2(0.5f), new Vector2(cell * 0.42f, cell * 0.17f), Vector2.Zero,
            cell * 0.13f, UIPalette.ItemBars.Max, "MAX").Node.SetActive(true);
        ind.maxLevelFlag = max.Node;
        ind.goJourneyGo = ItemBarParts.Mark(layer, "JourneyGo", new Vector2(0, 0.5f), small, new Vector2(cell * 0.14f, 0),
            UIPalette.ItemBars.Boost, icons.Badge).Node;
        // The mark of an item that carries energy of the race on show.
        ind.goEnergy = ItemBarParts.Mark(layer, "Energy", new Vector2(0, 0.5f), small, new Vector2(cell * 0.14f, 0),
            UIPalette.ItemBars.Energy, icons.Badge).Node;
        ind.journeyLevel = ItemBarParts.Label(layer, "JourneyLevel", new Vector2(0, 0.5f), small, new Vector2(cell * 0.14f, 0),
            cell * 0.13f, Color.White);
        // The slider stretches its fill to the value; the fill itself is drawn whole.
        var (feed, feedFill) = ItemBarParts.Bar(layer, "FeedProgress", cell, 0.78f, 0.11f, 0.1f, UIPalette.ItemBars.Feed);
        feedFill.Type = ImageType.Simple;
        var slider = feed.AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillRect = feedFill.Node.RectTransform;
        ind.progressFeed = slider;
        return ind;
    }

    public void SetData(IItemChargeView view)
    {
        HideAll();
        mView = view;
        queries = EL.GameScope.Get<IItemIndicatorQueries>();
        if (view.data == null || ItemUtility.IsInBubble(view.data)) return;
        TryRefreshChestTip();
        TryRefreshFeedProgress();
        maxLevelFlag?.SetActive(view.data.isActive && view.data.world.env.IsItemMaxLevel(view.data.tid));
        journeyLevel?.Node.SetActive(false);
    }

    public void ClearData()
    {
        HideAll();
        mView = null;
    }

    void HideAll()
    {
        orderFlag?.SetActive(false);
        orderFlagDaily?.SetActive(false);
        orderFlagBingo?.SetActive(false);
        orderFlagEvent?.SetActive(false);
        chestLockTip?.SetActive(false);
        maxLevelFlag?.SetActive(false);
        goJourneyGo?.SetActive(false);
        goEnergy?.SetActive(false);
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
        orderFlagEvent?.SetActive(can && (queries.IsNeededInSeasonEvent(tid) || queries.IsNeededInGenericEvent(tid)));
    }

    public void TryRefreshChestTip()
    {
        if (item is not { } it)
        {
            chestLockTip?.SetActive(false);
            return;
        }
        var chest = it.GetItemComponent<ItemChestComponent>();
        var world = queries.currentWorld ?? it.world;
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
        bool shown = act is { enabled: true } && queries.visiblePvpEventId == act.activityId;
        goEnergy.SetActive(shown);
    }
}
