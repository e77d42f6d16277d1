/*
 * Fills grid pages from a typed list, so the entry type known at the call reaches FillPage; the
 * base class supplies the range, the page object and the index lookup.
 */
using System.Collections;
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

public sealed class UIPageContainerGeneric : UIPageContainerBase<UICommonPageGeneric>
{
    protected override void ClearPage(UICommonPageGeneric page) => page.ClearPage();

    public UICommonPageGeneric PreparePage<T>(int pageIdx, PoolItemType type, IList<T> dataList)
    {
        // A page in use is returned without refilling.
        if (mPageDict.TryGetValue(pageIdx, out var existing)) return existing;
        var (first, count) = Slice(pageIdx, dataList.Count);
        var slice = new List<T>(count);
        for (int i = 0; i < count; i++) slice.Add(dataList[first + i]);
        var page = _CreatePage();
        page.FillPage(type, slice);
        return Record(pageIdx, page);
    }
}
