/*
 * Turns pointer drags and taps on board tiles into calls on the merge model, and keeps the
 * selection in step with the result. A drag runs from OnBeginDragAtTile through OnDrag to
 * OnEndDrag; the last two ask mMergeHelper what the pointer is over, first to draw markers and
 * then to act. mItemInDrag holds the grabbed item, while mItemTryToDrag holds one whose grab was
 * refused but may be retried. Drops and taps mostly finish in RefreshInfo, which selects what the
 * cell now holds or falls back to CancelSelection.
 */
using System.Numerics;
using EL;
using Merge;
using MSG;

namespace SolvaneMerge;

/// <summary>Grabbing, dragging and dropping items, taps and the selection that follows them.</summary>
public sealed partial class BoardViewManager
{
    /// <summary>
    /// The first is added to the pointer before a target is looked up; the second is subtracted
    /// from the drag offset before the item is drawn.
    /// </summary>
    Vector2 beginScreenOffset, beginDragBoardOffset;

    public bool IsDragItem() => mItemInDrag != null;
    public bool IsItemCanPutInInventory() => mItemInDrag != null && ItemUtility.CanItemInInventory(mItemInDrag);

    /// <summary>
    /// Counts entries and exits instead of keeping a flag, so overlapping entries need as many
    /// exits: two true calls and one false leave 1, still active. An exit at 0 stays at 0.
    /// </summary>
    public void SetInventoryEntry(bool b) =>
        mInventoryActiveCount = Math.Max(0, Math.Max(mInventoryActiveCount, 0) + (b ? 1 : -1));

    public void OnBeginDragAtTile(int x, int y, Vector2 pointer)
    {
        mItemTryToDrag = null;
        var item = board?.GetItemByCoord(x, y);
        if (item != null) _TryGrabItem(x, y, Vector2.Zero, pointer, item);
        else mItemInDrag = null;
    }

    /// <summary>
    /// Called at the start of a drag with a zero offset, and again from OnDrag with the current
    /// offset when an earlier grab was refused.
    /// </summary>
    void _TryGrabItem(int x, int y, Vector2 offset, Vector2 pointer, Item item)
    {
        var holder = view!.boardHolder;
        Vector2 snap;
        if (BoardUtility.snapToFinger)
        {
            snap = BoardUtility.GetBoardPosByScreenPos(pointer);
            beginScreenOffset = Vector2.Zero;
        }
        else
        {
            snap = BoardUtility.GetPosByCoord(x, y);
            // Keeps the lookup point on the item, not on the finger. With the cell at x 300 and
            // the pointer at 310 this is -10, so a pointer moved to 410 looks up 400.
            beginScreenOffset = BoardUtility.GetScreenPosByCoord(x, y) - pointer;
            offset = Vector2.Zero;
        }
        // When snapping, a late grab starts with no displacement: grabbed at offset 30, the item
        // is drawn at 0 there and at 20 once the offset reaches 50.
        beginDragBoardOffset = offset;
        if (!holder.GrabItem(item, snap))
        {
            // A refused item is remembered only while it is active, alive and has a view; OnDrag
            // then retries it as the pointer moves.
            if (!item.isActive || item.isDead) return;
            if (holder.FindItemView(item.id) != null) mItemTryToDrag = item;
            return;
        }
        // Must be set before the filters below are applied, because their predicates read this
        // field.
        mItemInDrag = item;
        // RefreshInfo shows the selector and indicator, so they are hidden after it, not before.
        if (item.id != mSelectedItemId) RefreshInfo(x, y);
        view.boardSelector.Hide();
        view.boardInd.Hide();
        if (item.GetItemComponent<ItemSkillComponent>() is { enabled: true, IsNeedTarget: true }) _Setup_Filter_Skill_Default(ItemEffectType.Filter_Scissor);
        else if (IsEdible(item)) _Setup_Filter_Feed(ItemEffectType.Filter_Feed);
        if (IsFiltering) holder.ApplyFilter();
        mItemTryToDrag = null;
    }

    /// <summary>
    /// One other item that accepts this one as food is enough. With none, no feed filter is set up
    /// and the board looks as usual during the drag.
    /// </summary>
    bool IsEdible(Item item)
    {
        var b = board!;
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                if (b.GetItemByCoord(x, y) is { } other && other != item && ItemUtility.CanFeed(item, other)) return true;
        return false;
    }

    public void OnDrag(Vector2 offset, Vector2 pointer)
    {
        if (view == null) return;
        if (mItemInDrag != null)
        {
            view.boardHolder.DragItem(mItemInDrag, offset - beginDragBoardOffset);
            var (target, kind) = mMergeHelper.CheckDragBehaviour(pointer + beginScreenOffset, mItemInDrag);
            var eff = view.boardEffect;
            // While an inventory entry is active, a release goes to the inventory whatever cell is
            // under the pointer, so no merge target is marked.
            if (mInventoryActiveCount > 0) { eff.HideHighlight(); return; }
            switch (kind)
            {
                case MergeHelper.MergeAction.Merge:
                case MergeHelper.MergeAction.Feed:
                case MergeHelper.MergeAction.Skill:
                    eff.ShowHighlight(BoardUtility.GetPosByCoord(target!.coord));
                    eff.HideInventoryInd();
                    break;
                case MergeHelper.MergeAction.Inventory:
                    eff.HideHighlight();
                    eff.ShowInventoryInd(BoardUtility.GetPosByCoord(target!.coord));
                    break;
                // Kinds without a case above, Stack among them, clear both markers.
                default:
                    eff.HideHighlight();
                    eff.HideInventoryInd();
                    break;
            }
        }
        else if (mItemTryToDrag is { } t && view.boardHolder.CanGrabItem(t))
            _TryGrabItem(t.coord.col, t.coord.row, offset, pointer, t);
    }

    public void OnEndDrag(Vector2 pointer)
    {
        // Cleared before the guard, so a release also ends the retries of an item that was never
        // grabbed.
        mItemTryToDrag = null;
        if (mItemInDrag == null || view == null || board == null) return;
        // Kept in a local because model calls below can make the item leave the board, and
        // _OnItemLeave then sets mItemInDrag to null.
        var item = mItemInDrag;
        var (target, kind) = mMergeHelper.CheckDragBehaviour(pointer + beginScreenOffset, item);
        var holder = view.boardHolder;
        if (mInventoryActiveCount >= 1)
        {
            if (_TryPutInInventory(item)) CancelSelection();
            else holder.MoveBack(item);
        }
        else
        {
            switch (kind)
            {
                case MergeHelper.MergeAction.Merge:
                {
                    // Read before the merge, so the refresh does not depend on the state the merge
                    // leaves the target in.
                    var cell = target!.coord;
                    board.Merge(item, target);
                    RefreshInfo(cell.col, cell.row);
                    break;
                }
                case MergeHelper.MergeAction.Inventory:
                {
                    var cell = target!.coord;
                    if (_TryPutInInventory(item)) RefreshInfo(cell.col, cell.row);
                    else holder.MoveBack(item);
                    break;
                }
                case MergeHelper.MergeAction.Feed:
                    if (ItemUtility.FeedItem(target!, item) == ItemUseState.Success) RefreshInfo(target!.coord.col, target.coord.row);
                    // A refused feed leaves the item where it came from instead of stranded under the finger.
                    else holder.MoveBack(item);
                    break;
                case MergeHelper.MergeAction.Skill:
                    _DropSkill(item, target!);
                    break;
                case MergeHelper.MergeAction.Stack:
                    if (ItemUtility.StackToTarget(item, target!))
                    {
                        // A stack may leave the dragged item alive; it then returns to its cell,
                        // while the selection goes to the target.
                        if (!item.isDead) holder.MoveBack(item);
                        RefreshInfo(target!.coord.col, target.coord.row);
                    }
                    else
                    {
                        BoardUtility.showToast("#CommonReachedCapTip");
                        holder.MoveBack(item);
                    }
                    break;
                default:
                    _DropOnCell(item);
                    break;
            }
        }
        mItemInDrag = null;
        _RemoveFilter();
        view.boardEffect.HideHighlight();
        view.boardEffect.HideInventoryInd();
    }

    /// <summary>
    /// Relies on OnEndDrag having just called CheckDragBehaviour: GetNearestCell takes no pointer
    /// and answers from the helper's own state.
    /// </summary>
    void _DropOnCell(Item item)
    {
        var near = mMergeHelper.GetNearestCell();
        var holder = view!.boardHolder;
        if (!near.valid)
        {
            holder.MoveBack(item);
            RefreshInfo(item.coord.col, item.coord.row);
            return;
        }
        var other = board!.GetItemByCoord(near.col, near.row);
        // Only explains why two items did not merge; the move is still tried below and decides
        // where the item ends up.
        if (other != null && other != item)
        {
            var ms = ItemUtility.GetMergeState(item, other);
            if (ms == MergeState.GridNotAllowed) BoardUtility.showToast("#MergeTipNoMerge");
            else if (ms != MergeState.HasBubble && other.tid == item.tid && other.id != item.id) BoardUtility.showToast("#MergeSameItemTips");
        }
        if (!board.MoveItem(item, near.col, near.row, out var state))
        {
            if (state == MoveState.GridNotAllowed) BoardUtility.showToast("#MergeTipWrongBoard");
            holder.MoveBack(item);
        }
        // The coordinate is read after the attempt, so the selection follows the item to its new
        // cell, or stays on the old one if the move was refused.
        RefreshInfo(item.coord.col, item.coord.row);
    }

    void _DropSkill(Item item, Item target)
    {
        var skill = item.GetItemComponent<ItemSkillComponent>();
        if (skill == null) { view!.boardHolder.MoveBack(item); return; }
        if (skill.skillType is Config.SkillType.Degrade or Config.SkillType.Upgrade)
        {
            // The answer to the confirmation comes later, so the item goes home first instead of
            // hanging in the drag layer meanwhile.
            view!.boardHolder.MoveBack(item);
            if (UIManager.HasInstance)
                UIUtility.ShowMergeUseConfirm(I18N.Text(skill.skillType == Config.SkillType.Degrade ? "#SplitTip" : "#BlueCardConfirm"),
                    () => _UseSkillToTarget(item, target), item.tid, target.tid);
            else _UseSkillToTarget(item, target);
            return;
        }
        _UseSkillToTarget(item, target);
    }

    void _UseSkillToTarget(Item skillItem, Item target)
    {
        // The confirmation may be answered after either item has left the board, so both are
        // checked again here.
        if (skillItem.parent == null || target.parent == null) return;
        var skill = skillItem.GetItemComponent<ItemSkillComponent>();
        if (skill == null || !skill.enabled) return;
        // Degrade needs at least one free cell: a count of 0 refuses with a toast, 1 goes ahead.
        if (skill.skillType == Config.SkillType.Degrade && board!.emptyGridCount < 1)
        {
            BoardUtility.showToast("#TipAutoGenerator");
            view!.boardHolder.MoveBack(skillItem);
            return;
        }
        // Taken before the use, which may change it, so that analytics gets the earlier value.
        int secondsBefore = skill.sandGlassSeconds;
        if (!ItemUtility.UseForTarget(skillItem, target))
        {
            // A refused use leaves the skill item on its cell, not stranded in the move layer.
            view!.boardHolder.MoveBack(skillItem);
            return;
        }
        BoardActionAnalytics.SkillUsed(skillItem, skill, target, secondsBefore);
        if (!skillItem.isDead)
        {
            view!.boardHolder.MoveBack(skillItem);
            RefreshInfo(skillItem.coord.col, skillItem.coord.row);
        }
        else RefreshInfo(target.coord.col, target.coord.row);
    }

    /// <summary>
    /// Shows its own toast for each of the two refusals, but does not move the item: on false the
    /// caller sends it back.
    /// </summary>
    bool _TryPutInInventory(Item item)
    {
        if (!ItemUtility.CanItemInInventory(item)) { BoardUtility.showToast("#MergeTip23"); return false; }
        if (board!.PutItemInInventory(item)) return true;
        BoardUtility.showToast("#MergeTip1");
        return false;
    }

    // ---- filters ----

    void _Setup_Filter_Skill_Default(ItemEffectType mark)
    {
        // The predicates read mItemInDrag when they run, not when they are set. With nothing in
        // drag, nothing is usable and everything is ignored.
        usable_check_filter = x => mItemInDrag != null && ItemUtility.CanUseForTarget(mItemInDrag, x, out _);
        ignore_filter = x => mItemInDrag == null || x == mItemInDrag || board!.CanMerge(mItemInDrag, x) || ItemUtility.CanStack(mItemInDrag, x)
            || x.GetItemComponent<ItemFeatureComponent>() is { enabled: true, feature: Config.FeatureEntry.FeatureBag };
        filterEffectType = mark;
    }

    void _Setup_Filter_Feed(ItemEffectType mark)
    {
        usable_check_filter = x => mItemInDrag != null && ItemUtility.CanFeed(mItemInDrag, x);
        ignore_filter = _ => true;
        filterEffectType = mark;
    }

    void _RemoveFilter()
    {
        if (!IsFiltering) return;
        // IsFiltering is derived from this predicate, so it is already false when the holder's
        // RemoveFilter runs.
        usable_check_filter = null;
        ignore_filter = null;
        view?.boardHolder.RemoveFilter();
    }

    // ---- taps and selection ----

    public void OnClickAtTile(int x, int y)
    {
        if (view == null || board == null) return;
        // A cloud takes the tap: what lies under it stays hidden until the cloud is gone.
        if (board.GetCloudAt(x, y) is { } cloud)
        {
            CancelSelection();
            view.boardLock.ClickCloud(cloud);
            return;
        }
        var item = board.GetItemByCoord(x, y);
        if (item != null)
        {
            // A locked item swallows the tap and leaves the current selection as it was.
            if (item.isLocked) return;
            // A second tap on a skill that needs a target offers the targets instead of using it in place.
            if (item.id == mSelectedItemId && BoardUtility.IsTargetSkill(item) && UIManager.HasInstance) BoardUtility.ShowBoardItemSelector(item);
            else if (item.id == mSelectedItemId) view.boardHolder.ClickItem(item);
            // Runs for first and second taps alike. The selection is updated only afterwards: with
            // item 3 selected, a tap on item 7 just selects it, and the next tap on 7 clicks it.
            view.boardHolder.TapItem(item.id);
        }
        RefreshInfo(x, y);
    }

    public void RefreshInfo(int x, int y)
    {
        if (view == null || board == null) return;
        var item = board.GetItemByCoord(x, y);
        // An item under a cloud counts as an empty cell, so its details are not given away.
        if (item is { isUnderCloud: true }) item = null;
        if (item != null)
        {
            world!.SetSelledItem(null, 0);
            if (mSelectedItemId != item.id) view.boardHolder.SetDeselectItem(mSelectedItemId);
            mSelectedItemId = item.id;
            MessageCenter.Get<UI_BOARD_SELECT_ITEM>().Dispatch(item);
            view.boardSelector.Show(x, y);
            view.boardInd.Show(x, y);
            view.boardHolder.SetSelectItem(item.id);
            return;
        }
        CancelSelection();
        var cell = new Coord(x, y);
        // CancelSelection has just hidden the selector, so it is shown again here, for an empty
        // cell inside the board with at least one match.
        if (board.IsInside(x, y) && BoardUtility.FiilMatchItemList(cell, null) > 0)
        {
            view.boardSelector.ForceShowSelector(x, y);
            MessageCenter.Get<UI_BOARD_SELECT_CELL>().Dispatch(x, y);
        }
    }

    void CancelSelection()
    {
        // Needs the old id, so it comes before the reset to -1, which stands for no selection.
        view?.boardHolder.SetDeselectItem(mSelectedItemId);
        mSelectedItemId = -1;
        MessageCenter.Get<UI_BOARD_SELECT_ITEM>().Dispatch(null);
        view?.boardSelector.Hide();
        view?.boardInd.Hide();
    }
}
