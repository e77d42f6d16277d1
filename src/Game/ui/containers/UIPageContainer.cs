/*
 * Fills grid pages with pooled views for one page's share of an untyped list, taking the page
 * object from the base class's queue of parked pages when one is waiting.
 */
using System.Collections;
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

public sealed class UIPageContainer : UIPageContainerBase<UICommonPage>
{
    protected override void ClearPage(UICommonPage page) => page.ClearPage();

    /// <summary>The page for <paramref name="pageIdx"/>; one already in use is returned as it is, not refilled.</summary>
    public UICommonPage PreparePage(int pageIdx, PoolItemType type, IList dataList)
    {
        if (mPageDict.TryGetValue(pageIdx, out var existing)) return existing;
        var (first, count) = Slice(pageIdx, dataList.Count);
        // Copied into its own list because FillPage takes entries, not a range.
        var slice = new ArrayList(count);
        for (int i = 0; i < count; i++) slice.Add(dataList[first + i]);
        var page = _CreatePage();
        page.FillPage(type, slice);
        return Record(pageIdx, page);
    }
}
