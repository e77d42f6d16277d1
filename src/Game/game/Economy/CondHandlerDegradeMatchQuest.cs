using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// Kind 21: some map task wants an item of level at least p0 while the item one level up its chain
/// lies on the main board (an item that could be degraded to match). One 64-bit mask, rebuilt when dirty.
/// </summary>
public sealed class CondHandlerDegradeMatchQuest(IConditionGameState game) : ConditionHandlerBase(game), IConditionBoardListener, IConditionOrderListener
{
    ulong mOrderItemLevelMask;
    bool mOrderItemLevelMaskDirty;

    public ulong orderItemLevelMask => mOrderItemLevelMask;

    public void OnUIOpen(bool isOpen) { }
    public void OnUIPause(bool isPause) { }

    public void OnItemEnterOrExit(Merge.Item item, bool isEnter)
    {
        if (game.mainWorld != null && ReferenceEquals(item.world, game.mainWorld)) mOrderItemLevelMaskDirty = true;
    }

    public void OnOrderListChanged() => mOrderItemLevelMaskDirty = true;

    void _UpdateOrderItemLevelMask()
    {
        mOrderItemLevelMaskDirty = false;
        mOrderItemLevelMask = 0;
        GameLog.Economy.Trace("CondHandlerDegradeMatchQuest::_UpdateOrderItemLevelMask ----> start");
        var onBoard = game.mainBoardActiveItemCount;
        foreach (var itemIds in game.activeTaskItemIds)
        {
            foreach (var id in itemIds)
            {
                var chain = game.GetCategoryProgress(game.GetItemCategoryId(id));
                var level = LevelIn(chain, id);
                if (level < 1) continue;
                var bit = 1UL << ((level - 1) & 63);
                if ((mOrderItemLevelMask & bit) != 0) continue;
                if (level < chain!.Count && onBoard.ContainsKey(chain[level]))
                {
                    mOrderItemLevelMask |= bit;
                    GameLog.Economy.FormatTrace("CondHandlerDegradeMatchQuest::_UpdateOrderItemLevelMask ----> find item {0} for level {1}", chain[level], level - 1);
                }
            }
        }
        GameLog.Economy.FormatTrace("CondHandlerDegradeMatchQuest::_UpdateOrderItemLevelMask ----> get mask {0:X}", mOrderItemLevelMask);
    }

    /// <summary>1-based position of the item in its chain; 0 without one.</summary>
    static int LevelIn(IReadOnlyList<int>? chain, int id)
    {
        if (chain == null) return 0;
        for (int i = 0; i < chain.Count; i++)
            if (chain[i] == id) return i + 1;
        return 0;
    }

    public override bool CheckCondition(ConditionConfig conf)
    {
        if (mOrderItemLevelMaskDirty) _UpdateOrderItemLevelMask();
        var p = Param(conf, 0, 0);
        return (mOrderItemLevelMask >> (Math.Max(p - 1, 0) & 63)) != 0;
    }
}
