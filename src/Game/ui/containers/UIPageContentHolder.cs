/*
 * Pages through an untyped list, passing the same list and a page index to the container each
 * time. SetData refreshes at once if the node is active, otherwise OnEnable does it later. During
 * a turn the dragger asks PreparePage for pages relative to the current index, and moves that
 * index only when the slide completes.
 */
using System.Collections;
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Pages of an untyped list of values in a <see cref="UIPageContainer"/>, with dots and a dragger.</summary>
public class UIPageContentHolder : UIPageContentHolderBase
{
    private IList? mItemList;
    private bool mKeepPageIdx;

    public UIPageContainer? container { get; set; }
    public UIPageContentDragger? pageDragger { get; set; }

    public void SetData(PoolItemType type, IList data)
    {
        _Init();
        mPoolItemType = type;
        mItemList = data;
        RefreshNowOrOnActivation();
    }

    public void Clear(bool keepPageIdx = false)
    {
        mItemList = null;
        UpdateOnDataClear();
        mIsDirty = false;
        // Stays in force for later SetData calls until Clear runs again, as nothing else resets
        // it.
        mKeepPageIdx = keepPageIdx;
    }

    protected override bool hasData => mItemList != null;
    protected override void RefreshData() => UpdateOnDataChange();

    protected virtual void UpdateOnDataChange()
    {
        int count = mItemList?.Count ?? 0;
        if (!mKeepPageIdx) mCurPageIdx = 0;
        // An empty list gives (0 - 1) / 8 = 0, but -1 with one item per page; Math.Max below then
        // keeps the clamp's bounds in order.
        mMaxPageIdx = MaxPageOf(count);
        // A kept index past the new last page would show a page beyond the data.
        mCurPageIdx = Math.Clamp(mCurPageIdx, 0, Math.Max(0, mMaxPageIdx));
        pageIndicator?.SetData(count);
        pageIndicator?.SetPageIdx(mCurPageIdx);
        pageDragger?.RefreshPageBtnState();
        container?.PreparePage(mCurPageIdx, mPoolItemType, mItemList ?? Array.Empty<object>());
    }

    protected override void UpdateOnDataClear()
    {
        pageDragger?.Clear();
        container?.Clear();
        pageIndicator?.Clear();
    }

    public override Node? PreparePage(int step) =>
        container?.PreparePage(mCurPageIdx + step, mPoolItemType, mItemList ?? Array.Empty<object>()).Node;

    public override void RemovePage(int pageIdx) => container?.RemovePage(pageIdx);
    public override float pageWidth => container?.width ?? 0f;
}
