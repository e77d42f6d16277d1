/*
 * Serves a list of any element type without being generic itself: SetData captures the list in two
 * closures, and the other members work only through those. A non-null refresher is what counts as
 * having data, so clearing drops both delegates.
 */
using System.Collections;
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Pages of a typed list of values in a <see cref="UIPageContainerGeneric"/>.</summary>
public class UIPageContentHolderGeneric : UIPageContentHolderBase
{
    private Func<int, Node?>? pageProvider;
    private Action? refresher;

    public UIPageContainerGeneric? container { get; set; }
    public UIPageContentDraggerGeneric? pageDragger { get; set; }

    /// <summary>Binds <paramref name="data"/> (the list itself); page 0 shows now when active, else on activation.</summary>
    public void SetData<T>(PoolItemType type, IList<T> data)
    {
        _Init();
        mPoolItemType = type;
        // Reads mCurPageIdx when called, not when created, so the same closure stays right after
        // each turn.
        pageProvider = step => container?.PreparePage(mCurPageIdx + step, mPoolItemType, data).Node;
        refresher = () =>
        {
            // Each refresh starts over at page 0 and reads the count again, so entries added
            // before a delayed activation are included.
            mCurPageIdx = 0;
            mMaxPageIdx = MaxPageOf(data.Count);
            pageIndicator?.SetData(data.Count);
            pageIndicator?.SetPageIdx(mCurPageIdx);
            pageProvider(0);
        };
        RefreshNowOrOnActivation();
    }

    public void Clear()
    {
        UpdateOnDataClear();
        mIsDirty = false;
    }

    protected override bool hasData => refresher != null;
    protected override void RefreshData() => refresher?.Invoke();

    protected override void UpdateOnDataClear()
    {
        // The turn is stopped first, so no slide is still moving pages when the container is
        // cleared.
        pageDragger?.Clear();
        container?.Clear();
        pageIndicator?.Clear();
        pageProvider = null;
        refresher = null;
    }

    public override Node? PreparePage(int step) => pageProvider?.Invoke(step);
    public override void RemovePage(int pageIdx) => container?.RemovePage(pageIdx);
    public override float pageWidth => container?.width ?? 0f;
}
