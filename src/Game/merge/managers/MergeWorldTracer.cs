/*
 * Caches how many usable items of each type a world holds, in one count for the active board and a
 * wider one that adds the gift box. Bind subscribes to the world's events, whose handlers only set
 * dirty flags and call the owner back. The two count getters do the walking, and only when their
 * own flag is set, so a burst of changes costs one recount per getter.
 */
using Merge;

namespace SolvaneMerge;

/// <summary>
/// Per-type counts of the usable items of one world: on its board, and on its board plus its gift
/// box. Every change of the world marks them dirty and tells the owner; the next query recounts.
/// </summary>
public sealed class MergeWorldTracer
{
    readonly Action? mOnBoardItemDirty;
    readonly Action? mOnItemDirty;
    /// <summary>
    /// Asked again at each item event; while it returns null, events still mark the counts dirty
    /// but reach no manager.
    /// </summary>
    readonly Func<MergeManagers?> mManagers;
    MergeWorld? mWorld;
    readonly Dictionary<int, int> mActiveBoardItemCount = new();
    readonly Dictionary<int, int> mActiveItemCount = new();
    bool mActiveBoardItemDirty;
    bool mActiveItemDirty;

    public MergeWorldTracer(Action? boardItemDirtyCB, Action? itemDirtyCB, Func<MergeManagers?>? managers = null)
    {
        mOnBoardItemDirty = boardItemDirtyCB;
        mOnItemDirty = itemDirtyCB;
        mManagers = managers ?? (() => null);
    }

    public MergeWorld? world => mWorld;

    public void Bind(MergeWorld? w)
    {
        mWorld = w;
        if (w == null) return;
        w.activeBoard.onItemEnter += _OnItemRefresh;
        w.activeBoard.onItemLeave += _OnItemRefresh;
        w.activeBoard.onItemStateChange += _OnItemRefresh;
        w.onRewardListChange += _OnRewardRefresh;
        mActiveBoardItemCount.Clear();
        mActiveBoardItemDirty = true;
        mActiveItemDirty = true;
    }

    void _OnItemRefresh(Item item)
    {
        // Marked dirty before the managers are told, so a count they query in response is already
        // recounted.
        _SetBoardDirty();
        var m = mManagers();
        if (m == null) return;
        if (ItemUtility.CanUseInOrder(item)) m.mergeItemMan.OnItemEnter(item.tid);
        // This handler serves enter, leave and state change alike, so the item's parent tells
        // whether it is on a board now.
        if (m.services.isRunning()) m.services.progress.OnMainBoardItemEnterOrLeave(item, item.parent != null);
    }

    void _OnRewardRefresh(bool isAdd) => _SetItemDirty();

    public void Invalidate() => _SetBoardDirty();

    void _SetBoardDirty()
    {
        mActiveBoardItemDirty = true;
        mOnBoardItemDirty?.Invoke();
        // A board change also alters the wider count, whereas a gift box change leaves the board
        // count valid.
        _SetItemDirty();
    }

    void _SetItemDirty()
    {
        mActiveItemDirty = true;
        mOnItemDirty?.Invoke();
    }

    static void CountUsable(Dictionary<int, int> counts, Item item)
    {
        if (ItemUtility.CanUseInOrder(item)) counts[item.tid] = counts.GetValueOrDefault(item.tid) + 1;
    }

    public IReadOnlyDictionary<int, int> GetCurrentActiveBoardItemCount()
    {
        if (mActiveBoardItemDirty)
        {
            mActiveBoardItemDirty = false;
            mActiveBoardItemCount.Clear();
            mWorld?.activeBoard.WalkAllItem(i => CountUsable(mActiveBoardItemCount, i));
        }
        // This is the cached dictionary itself, refilled by a later recount, so copy it to keep a
        // snapshot.
        return mActiveBoardItemCount;
    }

    public IReadOnlyDictionary<int, int> GetCurrentActiveItemCount()
    {
        if (mActiveItemDirty)
        {
            mActiveItemDirty = false;
            mActiveItemCount.Clear();
            if (mWorld != null)
            {
                mWorld.WalkAllItem(i => CountUsable(mActiveItemCount, i));
                for (int i = 0; i < mWorld.rewardCount; i++)
                {
                    int t = mWorld.PeekRewardByIdx(i);
                    // Gift box entries are bare type ids, counted without the usability check;
                    // zero or less is skipped. Two usable items of type 5 from the walk plus one 5
                    // in the box give 3.
                    if (t > 0) mActiveItemCount[t] = mActiveItemCount.GetValueOrDefault(t) + 1;
                }
            }
        }
        return mActiveItemCount;
    }
}
