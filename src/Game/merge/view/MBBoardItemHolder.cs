/*
 * Connects the board and world events to pooled item views. Init registers the pools and must come
 * before Setup, which subscribes, builds the cell holders and then creates a view for each item
 * already on the board. From then on an event handler finds the view by item id in mItemViewDict
 * and sets its next state, or creates the view for a spawned or merged item. A view leaves the
 * dictionary either back to the pool or, through TakeoverItem, to a caller. Cleanup ends the
 * subscriptions first, then returns views and cell holders.
 */
using System.Numerics;
using EL;
using Merge;
using MSG;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>The contract of the board's view components: prepared once, set up per shown world, cleaned up after.</summary>
public interface IMergeBoard
{
    void Init();
    void Setup(int w, int h);
    void Cleanup();
}

/// <summary>
/// Owns the item views of the shown board: one cell holder per cell, exactly one view per item id, and every
/// model event turned into a view lifecycle state. The model decides, the holder shows.
/// </summary>
public sealed class MBBoardItemHolder : Component, IMergeBoard
{
    public Node? itemViewTemplate, itemHolderTemplate;
    public int width, height;
    /// <summary>
    /// Cell holders in row order: the cell (x, y) is at x + y * width, which _Grid relies on.
    /// </summary>
    List<Node> mCellList = new();
    Node? mRoot;
    Vector2 mItemInDragBeginPos;
    /// <summary>
    /// Time of the last successful use; 0 means there has been none, so the first tap is not held
    /// back.
    /// </summary>
    double mLastUseTime;
    public float mUseItemMinIntervalTime = 0.05f;
    /// <summary>
    /// Views by item id. An entry is removed before its view is released or handed over, which
    /// keeps a view from being returned twice.
    /// </summary>
    Dictionary<int, MBItemView> mItemViewDict = new();
    /// <summary>
    /// Items taken out of the inventory that wait for TryResolveSpawnQueue to show them.
    /// </summary>
    List<Item> mDelaySpawnQueue = new();
    List<MBItemView> mScratch = new();
    /// <summary>
    /// Set while _ClearItem returns the views, so that a ReleaseItem or TakeoverItem call made
    /// during it does nothing.
    /// </summary>
    bool mIsClearing;
    Board? mBoard;
    MergeWorld? mWorld;

    /// <summary>Views returned to the pool since creation (a view must be returned once per binding).</summary>
    public int releasedCount { get; private set; }
    /// <summary>
    /// Counts bindings, not new nodes: a view drawn from the pool again counts again. The
    /// difference to releasedCount is the views held now plus those handed over by TakeoverItem.
    /// </summary>
    public int createdCount { get; private set; }
    public int viewCount => mItemViewDict.Count;
    public IReadOnlyDictionary<int, MBItemView> views => mItemViewDict;

    /// <summary>
    /// The copy starts with empty collections and its own connections; sharing them would let one
    /// holder release or disconnect what the other still uses.
    /// </summary>
    protected override void OnCopied(CopyContext context)
    {
        mCellList = new();
        mItemViewDict = new();
        mDelaySpawnQueue = new();
        mScratch = new();
        mBoardConnections = new();
    }

    /// <summary>The pools the item views and holders come from and go back to, taken as the holder is set up.</summary>
    GameObjectPoolManager pools = null!;

    public void Init()
    {
        pools = GameObjectPoolManager.Instance;
        // The first child serves as the root when there is one, else this node itself.
        mRoot = Node.ChildCount > 0 ? Node.GetChild(0) : Node;
        if (itemViewTemplate != null) pools.PreparePool(PoolItemType.MERGE_ITEM_VIEW, itemViewTemplate);
        if (itemHolderTemplate != null) pools.PreparePool(PoolItemType.MERGE_ITEM_HOLDER, itemHolderTemplate);
    }

    // The connections to the shown board; a holder is set up again for every board it shows.
    Solvane.Engine.Services.Lifetime mBoardConnections = new();

    protected override void OnDestroy() => mBoardConnections.Dispose();

    public void Setup(int w, int h)
    {
        width = w;
        height = h;
        var mgr = BoardViewManager.Instance;
        mBoard = mgr.board;
        mWorld = mgr.world;
        // Listens to the shown board until Cleanup (or until this holder is destroyed).
        var l = mBoardConnections;
        l.Restart();
        // The lambdas capture the local b, not the field, so each handler is later removed from
        // the very board it was added to, even if mBoard has changed by then.
        if (mBoard is { } b)
        {
            l.Connect<Action<Item>>(h => b.onItemMove += h, h => b.onItemMove -= h, _OnItemMove);
            l.Connect<Action<ItemSpawnContext, Item>>(h => b.onItemSpawn += h, h => b.onItemSpawn -= h, _OnItemSpawn);
            l.Connect<Action<Item, Item, Item>>(h => b.onItemMerge += h, h => b.onItemMerge -= h, _OnItemMerge);
            l.Connect<Action<Item, ItemDeadType>>(h => b.onItemDead += h, h => b.onItemDead -= h, _OnItemDead);
            l.Connect<Action<Item, Item>>(h => b.onItemEat += h, h => b.onItemEat -= h, _OnItemEat);
            l.Connect<Action<Item>>(h => b.onItemToInventory += h, h => b.onItemToInventory -= h, _OnItemPutIntoInventory);
            l.Connect<Action<Item>>(h => b.onItemFromInventory += h, h => b.onItemFromInventory -= h, _OnItemTakeOutFromInventory);
            l.Connect<Action<Item>>(h => b.onItemStateChange += h, h => b.onItemStateChange -= h, _OnItemStateChange);
            l.Connect<Action<Cloud>>(h => b.onCloudRemove += h, h => b.onCloudRemove -= h, _OnCloudRemove);
            l.Connect<Action<Item, IRewardCommit>>(h => b.onItemSell += h, h => b.onItemSell -= h, _OnItemSell);
            l.Connect<Action<Item>>(h => b.onItemComponentChange += h, h => b.onItemComponentChange -= h, _OnItemComponentChange);
            l.Connect<Action<Item>>(h => b.onUseTimeScaleSource += h, h => b.onUseTimeScaleSource -= h, _OnUseTimeScaleSource);
        }
        if (mWorld is { } world)
        {
            l.Connect<Action<Item>>(h => world.onChestWaitStart += h, h => world.onChestWaitStart -= h, _OnChestWaitStart);
            l.Connect<Action<Item>>(h => world.onChestWaitFinish += h, h => world.onChestWaitFinish -= h, _OnChestWaitFinish);
            l.Connect<Action<Item, ItemEventType>>(h => world.onItemEvent += h, h => world.onItemEvent -= h, _OnItemEvent);
        }
        // The analytics share this lifetime, so their subscriptions end together with the holder's
        // own.
        if (mBoard is { } shown && mWorld is { } shownWorld) BoardActionAnalytics.Connect(l, shown, shownWorld);
        mDelaySpawnQueue.Clear();
        // The grid comes before the items, because HoldItem puts each view under its cell's
        // holder.
        _PrepareGrid();
        _FillItem();
    }

    public void Cleanup()
    {
        // Disconnecting first keeps model events from creating or touching views during the
        // teardown. Views go before the grid because they may hang under the cell holders.
        mBoardConnections.Dispose();
        mBoard = null;
        mWorld = null;
        mDelaySpawnQueue.Clear();
        _ClearItem();
        _ReleaseGrid();
    }

    // ---- operations for the controller ----

    public bool CanGrabItem(Item item) =>
        item.isActive && !item.isDead && mItemViewDict.TryGetValue(item.id, out var v) && v.IsViewDraggable();

    public bool GrabItem(Item item, Vector2 snapPos)
    {
        if (!CanGrabItem(item)) return false;
        // The view is moved to the drag's parent and snap position; that position is kept as the
        // base for DragItem.
        BoardViewManager.Instance.ReAnchorItemForDrag(mItemViewDict[item.id], snapPos);
        mItemInDragBeginPos = snapPos;
        return true;
    }

    public void DragItem(Item item, Vector2 offset)
    {
        // The offset counts from the start of the drag, not from the last frame. Grabbed at (100,
        // -50) with an offset of (30, 10), the view stands at (130, -40).
        if (mItemViewDict.TryGetValue(item.id, out var v)) v.rect.AnchoredPosition = mItemInDragBeginPos + offset;
    }

    /// <summary>Uses the already selected item on a tap; at most one use per <see cref="mUseItemMinIntervalTime"/>.</summary>
    public bool ClickItem(Item item)
    {
        if (!mItemViewDict.TryGetValue(item.id, out var v)) return false;
        // Combo is called ahead of the interval test, so a tap turned down below has still reached
        // the view's combo.
        int combo = ItemUtility.IsItemTapComboo(item) ? v.Combo() : 0;
        double now = Time.Time;
        // With the default 0.05 and a last use at 10.00, a tap at 10.04 is refused and one at
        // 10.06 goes on. A use that fails leaves mLastUseTime alone, so it does not delay the next
        // tap.
        if (mLastUseTime > 0 && now <= mLastUseTime + mUseItemMinIntervalTime) return false;
        if (!BoardUtility.UseItemOnBoard(item, UserMergeOperation.DoubleClickItem)) return false;
        mLastUseTime = now;
        if (combo > 0) v.SetResAction(art => art.OnUsed(item, [combo]));
        return true;
    }

    /// <summary>The tap animation; a tap-combo source's art also reacts to the tap.</summary>
    public void TapItem(int id)
    {
        if (!mItemViewDict.TryGetValue(id, out var v)) return;
        v.PlayTap();
        if (v.data is { } item && ItemUtility.IsItemTapComboo(item)) v.SetResAction(art => art.OnClicked(item, []));
    }
    public void TimeSkipItem(int id) => TapItem(id);
    public void MoveBack(Item item) { if (mItemViewDict.TryGetValue(item.id, out var v)) v.SetMove(); }

    public void HoldItem(int x, int y, MBItemView view)
    {
        // The local transform is kept on reparenting, and the zero position then puts the view
        // exactly on its cell.
        view.Node.SetParent(_Grid(x, y), false);
        view.rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Removing the entry decides who releases: a second call for the same id finds nothing and
    /// returns.
    /// </summary>
    public void ReleaseItem(int id)
    {
        if (mIsClearing || !mItemViewDict.Remove(id, out var v)) return;
        Release(v);
    }

    void Release(MBItemView v)
    {
        // The view drops its item before it goes back, so a pooled view is not left bound to an
        // old one.
        v.ClearData();
        releasedCount++;
        pools.ReleaseObject(PoolItemType.MERGE_ITEM_VIEW, v.Node);
    }

    public MBItemView? FindItemView(int id) => mItemViewDict.GetValueOrDefault(id);

    /// <summary>
    /// Ownership passes to the caller: the view is neither returned to the pool nor counted as
    /// released, and later events for this id no longer find it. Null means there is no such view
    /// or the board is being cleared.
    /// </summary>
    public MBItemView? TakeoverItem(int id)
    {
        if (mIsClearing || !mItemViewDict.Remove(id, out var v)) return null;
        return v;
    }

    /// <summary>
    /// An id without a view counts as not idle.
    /// </summary>
    public bool IsItemIdle(int id) => mItemViewDict.TryGetValue(id, out var v) && v.IsViewDraggable();
    public void SetSelectItem(int id) { if (mItemViewDict.TryGetValue(id, out var v)) v.SetSelect(); }
    public void SetDeselectItem(int id) { if (mItemViewDict.TryGetValue(id, out var v)) v.SetDeselect(); }
    public void AddHintForMatch(int id) { if (mItemViewDict.TryGetValue(id, out var v)) v.AddHintForMatch(); }
    public void RemoveHintForMatch(int id) { if (mItemViewDict.TryGetValue(id, out var v)) v.RemoveHintForMatch(); }

    public void ApplyFilter()
    {
        var mgr = BoardViewManager.Instance;
        foreach (var v in mItemViewDict.Values) v.TryApplyFilter(mgr.usable_check_filter, mgr.ignore_filter);
    }

    public void RemoveFilter()
    {
        foreach (var v in mItemViewDict.Values) v.RemoveFilter();
    }

    /// <summary>Every view shows again which orders want its item (the controller asks in each frame the board changed).</summary>
    public void CheckOrderFlag()
    {
        foreach (var v in mItemViewDict.Values) v.TryRefreshOrderFlag();
    }

    public void TryResolveSpawnQueue()
    {
        foreach (var item in mDelaySpawnQueue)
        {
            // A view that already exists is reused, so an item queued twice still ends up with a
            // single view.
            var v = mItemViewDict.GetValueOrDefault(item.id) ?? _CreateView(item);
            v.SetSpawnFromInventory();
        }
        mDelaySpawnQueue.Clear();
    }

    // ---- building blocks ----

    void _PrepareGrid()
    {
        // Rows are the outer loop so that the list order matches the index used in _Grid.
        for (int row = 0; row < height; row++)
            for (int col = 0; col < width; col++)
            {
                var h = pools.CreateObject(PoolItemType.MERGE_ITEM_HOLDER, mRoot)!;
                h.SetActive(true);
                var rt = h.RectTransform!;
                // Holders are anchored to the top-left corner and have no size; they are just
                // attachment points for the views.
                rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
                rt.SizeDelta = Vector2.Zero;
                rt.AnchoredPosition = BoardUtility.GetPosByCoord(col, row);
                mCellList.Add(h);
            }
    }

    /// <summary>The holder of a cell. A cell off the board is a caller's error: it is logged, and the view parks in the first holder.</summary>
    Node _Grid(int x, int y)
    {
        int i = x + y * width;
        // x needs its own upper check: at width 7, (7, 0) would give index 7, which is the cell
        // (0, 1). A y that is too large is caught by the index, as it runs past the end of the
        // list.
        if (x < 0 || y < 0 || x >= width || i >= mCellList.Count)
        {
            GameLog.Board.Here().FormatError("cell ({0},{1}) is not on the {2}x{3} board", x, y, width, height);
            return mCellList[0];
        }
        return mCellList[i];
    }

    /// <summary>
    /// Items placed before the subscriptions began raised no spawn event here, so their views are
    /// made directly, at rest and at full size.
    /// </summary>
    void _FillItem()
    {
        if (mBoard == null) return;
        for (int col = 0; col < width; col++)
            for (int row = 0; row < height; row++)
            {
                var item = mBoard.GetItemByCoord(col, row);
                if (item == null) continue;
                var v = _CreateView(item);
                HoldItem(col, row, v);
                v.Node.LocalScale = Vector3.One;
            }
    }

    /// <summary>
    /// Binds a pooled view to the item and registers it in the idle state under the root. Callers
    /// then set the state that fits, such as SetSpawn or SetMerge, or place it with HoldItem.
    /// </summary>
    MBItemView _CreateView(Item item)
    {
        // One view per item: a second spawn event of an item must not leave its first picture behind, unowned.
        if (mItemViewDict.Remove(item.id, out var old))
        {
            GameLog.Board.Here().FormatWarning("item {0} had a view already; it is replaced", item.id);
            Release(old);
        }
        var n = pools.CreateObject(PoolItemType.MERGE_ITEM_VIEW)!;
        n.SetParent(mRoot, false);
        n.SetActive(true);
        var v = n.GetComponent<MBItemView>()!;
        v.SetData(item);
        v.SetIdle();
        mItemViewDict[item.id] = v;
        createdCount++;
        return v;
    }

    void _ClearItem()
    {
        mIsClearing = true;
        // The views are copied out and the dictionary emptied before the first release, so the
        // loop does not depend on a collection that could change under it.
        mScratch.Clear();
        mScratch.AddRange(mItemViewDict.Values);
        mItemViewDict.Clear();
        foreach (var v in mScratch) Release(v);
        mScratch.Clear();
        mIsClearing = false;
    }

    void _ReleaseGrid()
    {
        foreach (var h in mCellList) pools.ReleaseObject(PoolItemType.MERGE_ITEM_HOLDER, h);
        mCellList.Clear();
    }

    // ---- model events ----

    void _OnItemMove(Item item)
    {
        GameLog.Board.FormatInfo("TestMerge._OnItemMove ----> {0}", item.id);
        if (!mItemViewDict.TryGetValue(item.id, out var v)) return;
        v.SetMove();
        // A special cell may have a sound of its own for an item moved onto it.
        int grid = mBoard?.GetGridTid(item.coord.col, item.coord.row) ?? 0;
        // The pattern rejects a missing row, a null name and an empty one alike, and then no sound
        // is played.
        if (grid > 0 && MainBoardSource.current.GetMergeGridConfig(grid)?.SndMoveIn is { Length: > 0 } snd)
            BoardUtility.PlaySound(kSoundDragToArea, snd);
    }

    /// <summary>The sound event of an item moved onto a special cell; the cell's row names the audio.</summary>
    public const string kSoundDragToArea = "DragToArea";

    void _OnItemSpawn(ItemSpawnContext context, Item item)
    {
        GameLog.Board.FormatInfo("TestMerge._OnItemSpawn ----> {0}", item.id);
        var v = _CreateView(item);
        v.SetSpawn(context);
        // A bubble's sound takes precedence over the source's. An item that is no bubble and has
        // no spawner appears silently.
        if (item.HasComponent(ItemComponentType.Bubble)) BoardUtility.PlaySound("BubbleBorn");
        else if (context.spawner is { } spawner)
        {
            // The source's own spawn sound when its row names one, else the event's.
            var (eventName, audio) = spawner.world.env.GetSourceSpawnSound(spawner.tid);
            if (!string.IsNullOrEmpty(eventName)) BoardUtility.PlaySound(eventName, audio);
        }
    }

    void _OnItemMerge(Item src, Item dst, Item result)
    {
        GameLog.Board.FormatInfo("TestMerge._OnItemMerge ----> ({0}, {1}), ({2}, {3})", src.coord.col, src.coord.row, dst.coord.col, dst.coord.row);
        // Both source views are needed, because the result's merge state is given the two of them;
        // if either is missing, no result view is made here.
        if (!mItemViewDict.TryGetValue(src.id, out var vs) || !mItemViewDict.TryGetValue(dst.id, out var vd)) return;
        // The sources are emptied but stay in mItemViewDict, so their ids can still be looked up
        // after this.
        vs.SetEmpty();
        vd.SetEmpty();
        var ctx = new ItemMergeContext { src = vs, dst = vd };
        _CreateView(result).SetMerge(ctx);
        BoardUtility.PlaySound("Merge", MergeSoundOf(result));
    }

    /// <summary>The merge sound of the result's level from the shared sound configuration; a level it names none for plays the event's own clip.</summary>
    static string? MergeSoundOf(Item result) =>
        CommonRes.Required.soundConfig.GetMergeSoundByLevel(result.world.env.GetItemLevel(result.tid));

    void _OnItemDead(Item item, ItemDeadType type)
    {
        GameLog.Board.FormatInfo("TestMerge._OnItemDead ----> {0}", item.id);
        if (!mItemViewDict.TryGetValue(item.id, out var v)) return;
        switch (type)
        {
            case ItemDeadType.Order:
                // The effect and the message go out before SetDead, while the view still stands
                // where listeners should see the item leave from.
                BoardViewManager.Instance.ShowDieForOrderEffect(item.coord);
                MessageCenter.Get<UI_ON_ORDER_ITEM_LEAVE_BOARD>().Dispatch(item.tid, v.Node.Position);
                v.SetDead();
                break;
            case ItemDeadType.Eat:
            case ItemDeadType.Bonus:
                // Eat and Bonus deaths skip the dead state: the view goes back to the pool at
                // once.
                ReleaseItem(item.id);
                break;
            default:
                v.SetDead();
                break;
        }
    }

    void _OnItemEat(Item item, Item food)
    {
        GameLog.Board.FormatInfo("TestMerge._OnItemEat ----> {0} {1}", item.id, food.id);
        BoardUtility.PlaySound("Spawn");
        bool eaterShown = mItemViewDict.TryGetValue(item.id, out var eater);
        if (eaterShown) eater!.SetFeedStateChange();
        bool foodShown = mItemViewDict.TryGetValue(food.id, out var f);
        if (foodShown) f!.SetDead();
        // The action is reported just when both views were there; the sound above plays
        // regardless.
        if (eaterShown && foodShown) BoardActionAnalytics.Eat(item, food);
    }

    void _OnItemPutIntoInventory(Item item)
    {
        GameLog.Board.FormatInfo("TestMerge._OnItemPutIntoInventory ----> {0}", item.id);
        if (mItemViewDict.TryGetValue(item.id, out var v)) v.SetDead();
    }

    void _OnItemTakeOutFromInventory(Item item)
    {
        GameLog.Board.FormatInfo("TestMerge._OnItemTakeOutFromInventory ----> {0}", item.id);
        // No view is made yet. The item waits in the queue, and its view gets
        // SetSpawnFromInventory when the queue is resolved.
        mDelaySpawnQueue.Add(item);
        BoardViewManager.Instance.RefreshInfo(item.coord.col, item.coord.row);
    }

    void _OnItemStateChange(Item item)
    {
        GameLog.Board.FormatInfo("TestMerge._OnItemStateChange ----> {0}", item.id);
        if (!mItemViewDict.TryGetValue(item.id, out var v)) return;
        // A score pops for an active item whose merge row gives more than 0 points; a missing
        // world or row counts as 0. The last argument, 0, selects the lower rise in
        // MBActivityScoreCollect.
        if (item.isActive && (mWorld?.env.GetItemMergeConfig(item.tid)?.Point ?? 0) is > 0 and var point)
            BoardViewManager.Instance.ShowActivityScore(item.coord, point, 0);
        // Read before the refresh, which may change it; the box effect plays when the two values
        // differ, in either direction.
        bool wasInBox = v.isInBox;
        v.RefreshOnComponentChange();
        if (wasInBox != v.isInBox) BoardViewManager.Instance.ShowOpenBoxEffect(item.coord);
    }

    void _OnCloudRemove(Cloud cloud)
    {
        GameLog.Board.Info("cloud remove");
        var r = cloud.rect;
        // The cloud's rect counts cells from 1 and the board from 0. With r.x = 3 and a width of
        // 2, the loop covers columns 2 and 3.
        for (int x = r.x - 1; x <= r.x + r.width - 2; x++)
            for (int y = r.y - 1; y <= r.y + r.height - 2; y++)
            {
                var it = mBoard?.GetItemByCoord(x, y);
                if (it != null && mItemViewDict.TryGetValue(it.id, out var v)) v.RefreshOnComponentChange();
            }
    }

    void _OnItemSell(Item item, Merge.IRewardCommit reward)
    {
        GameLog.Board.FormatInfo("TestMerge._OnItemSell ----> {0}", item.id);
        // The view is gone before the reward is shown, so the reward display gets the item and not
        // its view.
        ReleaseItem(item.id);
        BoardViewManager.Instance.ShowSellItemReward(item, reward);
    }

    void _OnItemComponentChange(Item item)
    {
        GameLog.Board.FormatInfo("TestMerge._OnItemComponentChange ----> {0}", item.id);
        if (mItemViewDict.TryGetValue(item.id, out var v)) v.RefreshOnComponentChange();
    }

    void _OnUseTimeScaleSource(Item item)
    {
        GameLog.Board.FormatInfo("TestMerge._OnUseTimeScaleSource ----> {0}", item.id);
        if (mItemViewDict.TryGetValue(item.id, out var v)) v.RefreshOnComponentChange();
    }

    void _OnChestWaitStart(Item item)
    {
        GameLog.Board.FormatInfo("TestMerge._OnChestWaitStart ----> {0}", item.id);
        _RefreshChestTips();
    }

    void _OnChestWaitFinish(Item item)
    {
        GameLog.Board.FormatInfo("TestMerge._OnChestWaitFinish ----> {0}", item.id);
        _RefreshChestTips();
    }

    // Only one chest waits at a time, so every other chest's "locked" tip changes with it.
    void _RefreshChestTips()
    {
        foreach (var v in mItemViewDict.Values) v.RefreshChestTip();
    }

    /// <summary>
    /// ItemEventRewardListOut is the one type shown here, and just for an item whose parent is set;
    /// other events are merely logged.
    /// </summary>
    void _OnItemEvent(Item item, ItemEventType type)
    {
        GameLog.Board.FormatInfo("TestMerge._OnItemEvent ----> {0}, {1}", item.id, type);
        // The spawn event of the same claim made its view already: the pop plays on that one.
        if (type == ItemEventType.ItemEventRewardListOut && item.parent != null)
            (mItemViewDict.GetValueOrDefault(item.id) ?? _CreateView(item)).SetRewardListPop();
    }
}
