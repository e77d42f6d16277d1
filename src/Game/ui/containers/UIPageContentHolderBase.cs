using System.Collections;
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>The state both holders share: page indexes, the pending-refresh flag and the parts.</summary>
public abstract class UIPageContentHolderBase : Component, IPageHolder
{
    private int mItemPerPageNum = 8;
    protected int mCurPageIdx;
    protected int mMaxPageIdx;
    protected bool mInitialized;
    protected bool mIsDirty;

    public int itemPerPageNum { get => mItemPerPageNum; set => mItemPerPageNum = Math.Max(1, value); }
    public UICommonPageIndicator? pageIndicator { get; set; }
    public PoolItemType mPoolItemType { get; protected set; }
    public bool isDirty => mIsDirty;

    public int GetCurPageIdx() => mCurPageIdx;
    public void SetCurPageIdx(int idx) => mCurPageIdx = idx;
    public int GetMaxPageIdx() => mMaxPageIdx;
    public abstract Node? PreparePage(int step);
    public abstract void RemovePage(int pageIdx);
    public abstract float pageWidth { get; }
    UICommonPageIndicator? IPageHolder.indicator => pageIndicator;

    protected void _Init() => mInitialized = true;

    protected int MaxPageOf(int count) => (count - 1) / itemPerPageNum;

    /// <summary>True when data is bound (the refresh shows it), false when the holder was cleared.</summary>
    protected abstract bool hasData { get; }
    protected abstract void RefreshData();
    protected abstract void UpdateOnDataClear();

    /// <summary>Shows the bound data now when the holder's own object is on, else on its next activation.</summary>
    protected void RefreshNowOrOnActivation()
    {
        if (Node.ActiveSelf)
        {
            RefreshData();
            mIsDirty = false;
        }
        else
        {
            mIsDirty = true;
        }
    }

    protected override void OnEnable()
    {
        if (!mIsDirty) return;
        if (hasData) RefreshData();
        else UpdateOnDataClear();
        mIsDirty = false;
    }
}
