using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// What the two producer handlers share: whether the main board is open and not paused, and the
/// producers on it, rebuilt in the once-a-second step only after the main world's items changed.
/// </summary>
public abstract class CondHandlerSourceBase(IConditionGameState game) : ConditionHandlerBase(game), IConditionBoardListener
{
    protected bool mIsInBoard;
    protected bool mIsBoardPaused;
    protected readonly List<Merge.Item> mSource = new();
    protected bool mSourceDirty = true;

    protected bool isBoardActive => mIsInBoard && !mIsBoardPaused;

    public void OnUIOpen(bool isOpen)
    {
        mIsInBoard = isOpen;
        mIsBoardPaused = false;
        if (!isBoardActive) OnBoardInactive();
    }

    public void OnUIPause(bool isPause)
    {
        mIsBoardPaused = isPause;
        if (!isBoardActive) OnBoardInactive();
    }

    public void OnItemEnterOrExit(Merge.Item item, bool isEnter)
    {
        if (game.mainWorld != null && ReferenceEquals(item.world, game.mainWorld)) mSourceDirty = true;
    }

    protected abstract void OnBoardInactive();

    protected void RebuildSourceWhenDirty()
    {
        if (!mSourceDirty) return;
        mSourceDirty = false;
        mSource.Clear();
        game.mainWorld?.activeBoard.WalkAllItem(item =>
        {
            if (item.HasComponent(Merge.ItemComponentType.AutoSouce) || item.HasComponent(Merge.ItemComponentType.ClickSouce))
                mSource.Add(item);
        });
    }
}
