/*
 * Keeps UI pages in two places: a dictionary of pages in use, keyed by page index, and a queue of
 * cleared pages waiting for reuse. A subclass gets its range from Slice, takes a page from
 * _CreatePage, fills it and hands it to Record, which shows it under its index. RemovePage and
 * Clear bring pages back to the queue after the subclass's ClearPage has emptied them.
 */
using System.Collections;
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Builds, caches and recycles pages laid out as a fixed grid of columns and rows over its rect.</summary>
public abstract class UIPageContainerBase<TPage> : Component, IRequiresRectTransform where TPage : Component, new()
{
    protected readonly Queue<TPage> mPageCache = new();
    protected readonly Dictionary<int, TPage> mPageDict = new();

    public int fixedColumnCount { get; set; } = 4;
    public int fixedRowCount { get; set; } = 2;
    public int perPage => fixedColumnCount * fixedRowCount;
    public float width => Node.RectTransform!.Size.X;
    public int pagesInUse => mPageDict.Count;
    public int pagesParked => mPageCache.Count;

    public TPage? PageAt(int pageIdx) => mPageDict.GetValueOrDefault(pageIdx);

    protected abstract void ClearPage(TPage page);

    protected TPage _CreatePage()
    {
        if (mPageCache.Count > 0) return mPageCache.Dequeue();
        var node = Node.CreateUI("Page");
        var size = Node.RectTransform!.Size;
        node.RectTransform!.SizeDelta = size;
        // The grid is set up only for a new page; a parked one keeps the cell size it was built
        // with.
        var grid = node.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = Math.Max(1, fixedColumnCount);
        grid.CellSize = new Vector2(size.X / Math.Max(1, fixedColumnCount), size.Y / Math.Max(1, fixedRowCount));
        var page = node.AddComponent<TPage>();
        node.SetParent(Node, false);
        node.LocalPosition = Vector3.Zero;
        node.LocalScale = Vector3.One;
        return page;
    }

    /// <summary>The entries of page <paramref name="pageIdx"/>: an empty range past the end of the list.</summary>
    protected (int first, int count) Slice(int pageIdx, int total)
    {
        // With 4 by 2 cells and 11 entries, page 1 starts at 8 and ends at 10, giving 3; page 2
        // starts at 16 and gives 0.
        int first = perPage * pageIdx;
        int last = Math.Min(Math.Max(first + perPage - 1, first), total - 1);
        return (first, Math.Max(0, last - first + 1));
    }

    protected TPage Record(int pageIdx, TPage page)
    {
        mPageDict[pageIdx] = page;
        page.Node.SetActive(true);
        // A page slid aside before parking would otherwise come back off its place.
        page.Node.LocalPosition = Vector3.Zero;
        page.Node.LocalScale = Vector3.One;
        return page;
    }

    public void RemovePage(int pageIdx)
    {
        if (!mPageDict.Remove(pageIdx, out var page)) return;
        page.Node.SetActive(false);
        ClearPage(page);
        mPageCache.Enqueue(page);
    }

    /// <summary>Clears and parks every page in use (they stay active, empty).</summary>
    public void Clear()
    {
        foreach (var page in mPageDict.Values)
        {
            ClearPage(page);
            mPageCache.Enqueue(page);
        }
        mPageDict.Clear();
    }
}
