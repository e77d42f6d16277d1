using System.Collections;
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The recycling list the list starters fill: its entry count, and a refill from an entry or from the end.</summary>
public interface ILoopScrollRect
{
    int totalCount { get; set; }
    /// <summary>Scrolls so that entry <paramref name="offset"/> is the first shown, and refills every item.</summary>
    void RefillCells(int offset = 0);
    /// <summary>Scrolls so that the entry <paramref name="offset"/> places before the last is the last shown, and refills every item.</summary>
    void RefillCellsFromEnd(int offset = 0);
}

/// <summary>
/// Turns a scroll view over a column (or row) of item objects into a recycling list: items that leave the view at one
/// end move to the other and report the data index they now show. In big-list mode the content is sized for
/// <see cref="ListCount"/> entries, the view is elastic and the indices stop at the first and the last entry; otherwise
/// the items wrap around without end. It runs on the find game's scroll view (the engine's has no edge kinds).
/// Items are placed by the modifier itself, one pitch (item size + <see cref="Space"/>) apart.
/// </summary>
public sealed class ScrollRectLoopModifier : Component, ILoopScrollRect
{
    public enum ChildPos { First = 0, Last = 1 }
    public delegate void OnChildChangeHandler(int id, Node item);
    public delegate void OnChildRefreshHandler(List<RectTransform> items);

    HandlerList<OnChildChangeHandler> mChildChange;
    HandlerList<OnChildRefreshHandler> mChildRefresh;
    public event OnChildChangeHandler ChildChange { add => mChildChange.Add(value); remove => mChildChange.Remove(value); }
    public event OnChildRefreshHandler ChildRefresh { add => mChildRefresh.Add(value); remove => mChildRefresh.Remove(value); }

    public bool BigList { get; set; }
    public int ListCount { get; set; }
    public float Space { get; set; }
    public bool InitByUser { get; set; }
    public float Treshold { get; set; } = 100f;

    ScrollViewBase? mScrollRect;
    readonly List<RectTransform> mItems = [];
    bool mIsVertical, mIsHorizontal, mInitial, mSubscribed;
    float mStart, mPitch, mDisableMargin;
    int mItemCount, mTopIndex, mEndIndex;

    public int topIndex => mTopIndex;
    public int endIndex => mEndIndex;
    public IReadOnlyList<RectTransform> items => mItems;

    protected override void Start()
    {
        if (!InitByUser && !mInitial) Init();
    }

    public void Init(bool bigList, List<RectTransform> items, int listCount, float space, float treshold)
    {
        if (mInitial) Release();
        (BigList, ListCount, Space, Treshold) = (bigList, listCount, space, treshold);
        mItems.Clear();
        mItems.AddRange(items);
        Init();
    }

    public void Init()
    {
        mInitial = true;
        mScrollRect = GetComponent<ScrollViewBase>();
        if (mScrollRect?.content is not { } content)
        {
            FindGameLog.Log.Error("UI_InfiniteScroll => No ScrollRect component found");
            return;
        }
        if (!mSubscribed)
        {
            mScrollRect.onValueChanged += OnScroll;
            mSubscribed = true;
        }
        mScrollRect.movementType = BigList ? ScrollViewBase.MovementType.Elastic : ScrollViewBase.MovementType.Unrestricted;
        if (mItems.Count == 0)
            for (int i = 0; i < content.Node.ChildCount; i++)
                if (content.Node.GetChild(i).RectTransform is { } rt) mItems.Add(rt);
        mIsVertical = mScrollRect.vertical;
        mIsHorizontal = mScrollRect.horizontal;
        if (mIsVertical && mIsHorizontal)
        {
            FindGameLog.Log.Error("UI_InfiniteScroll doesn't support scrolling in both directions, plase choose one direction (horizontal or vertical)");
            mIsVertical = false;
        }
        content.AnchoredPosition = mIsHorizontal ? content.AnchoredPosition with { X = 0f } : content.AnchoredPosition with { Y = 0f };
        mItemCount = mItems.Count;
        mTopIndex = 0;
        mEndIndex = mItemCount - 1;
        SetContentSize();
        if (Node.ActiveInHierarchy && IsActiveAndEnabled) StartCoroutine(CoSettle());
    }

    IEnumerator CoSettle()
    {
        yield return null;
        Refresh();
    }

    /// <summary>
    /// Forgets the items and every listener of the scroll view's value changes (not only its own: whoever listens
    /// on a recycled list starts again after a new start) and gives the content's layout back.
    /// </summary>
    public void Release()
    {
        mScrollRect?.RemoveAllValueChangedListeners();
        mSubscribed = false;
        mItems.Clear();
        if (mScrollRect?.content?.Node.GetComponent<LayoutGroup>() is { } group) group.Enabled = true;
        mInitial = false;
    }

    /// <summary>
    /// Sizes the content for the entries and puts the items in their places from the start. A grid with a fixed
    /// column count (vertical list) or row count (horizontal list) of k counts in lines of k entries: the content
    /// is sized for ⌈entries / k⌉ lines and the items fill each line before the next.
    /// </summary>
    public void SetContentSize()
    {
        if (mScrollRect?.content is not { } content || mItems.Count == 0) return;
        var group = content.Node.GetComponent<LayoutGroup>();
        float start = 0f, end = 0f;
        mGrid = null;
        mPerLine = 1;
        if (group != null)
        {
            var p = group.Padding;
            (start, end) = mIsHorizontal ? (p.Left, p.Right) : (p.Top, p.Bottom);
            (mCrossStart, _) = mIsHorizontal ? (p.Top, p.Bottom) : (p.Left, p.Right);
            if (group is GridLayoutGroup grid && grid.Constraint == (mIsHorizontal ? GridConstraint.FixedRowCount : GridConstraint.FixedColumnCount))
            {
                mGrid = grid;
                mPerLine = grid.ConstraintCount;
            }
            group.Enabled = false;
        }
        var first = mItems[0].Rect.Size;
        float dim = mIsHorizontal ? first.X : first.Y;
        int lines = Lines(mItemCount);
        mStart = start;
        mPitch = dim + Space;
        mDisableMargin = mPitch * lines * 0.5f;
        int n = Lines(BigList ? Math.Max(ListCount, 1) : mItemCount);
        float total = GetContentSize(dim, n, lines, start, end, Space)[0];
        var size = content.Rect.Size;
        content.SetSize(mIsHorizontal ? new Vector2(total, size.Y) : new Vector2(size.X, total));
        for (int i = 0; i < mItems.Count; i++) Place(mItems[i], i);
    }

    GridLayoutGroup? mGrid;
    int mPerLine = 1;
    float mCrossStart;

    int Lines(int entries) => (entries + mPerLine - 1) / mPerLine;

    void Place(RectTransform item, int slot)
    {
        var r = item.Rect;
        int line = slot / mPerLine, across = slot % mPerLine;
        if (mGrid is { } grid)
        {
            // A line of the grid: its cells side by side across the list, the grid's own spacing between them.
            item.AnchorMin = item.AnchorMax = new Vector2(0f, 1f);
            item.AnchoredPosition = mIsHorizontal
                ? new Vector2(mStart + line * mPitch + item.Pivot.X * r.Width, -(mCrossStart + across * (r.Height + grid.Spacing.Y) + (1f - item.Pivot.Y) * r.Height))
                : new Vector2(mCrossStart + across * (r.Width + grid.Spacing.X) + item.Pivot.X * r.Width, -(mStart + line * mPitch + (1f - item.Pivot.Y) * r.Height));
        }
        else if (mIsHorizontal)
        {
            item.AnchorMin = item.AnchorMax = new Vector2(0f, 0.5f);
            item.AnchoredPosition = new Vector2(mStart + slot * mPitch + item.Pivot.X * r.Width, 0f);
        }
        else
        {
            item.AnchorMin = item.AnchorMax = new Vector2(0.5f, 1f);
            item.AnchoredPosition = new Vector2(0f, -(mStart + slot * mPitch + (1f - item.Pivot.Y) * r.Height));
        }
    }

    /// <summary>
    /// The entries of the list: a count makes it a big list of that many, a negative one a list without end (its
    /// items wrap around). A new count resizes the content; a refill shows it.
    /// </summary>
    public int totalCount
    {
        get => BigList ? ListCount : -1;
        set
        {
            BigList = value >= 0;
            ListCount = Math.Max(0, value);
            if (mScrollRect != null) mScrollRect.movementType = BigList ? ScrollViewBase.MovementType.Elastic : ScrollViewBase.MovementType.Unrestricted;
            SetContentSize();
        }
    }

    public void RefillCells(int offset = 0)
    {
        if (!Ready(out _)) return;
        FillAt(mStart + Math.Max(0, offset) / mPerLine * mPitch);
    }

    public void RefillCellsFromEnd(int offset = 0)
    {
        if (!Ready(out float view)) return;
        int last = Entries - 1 - Math.Max(0, offset);
        FillAt(mStart + (last / mPerLine + 1) * mPitch - Space - view);
    }

    int Entries => BigList ? ListCount : mItemCount;

    bool Ready(out float view)
    {
        view = 0f;
        if (mScrollRect?.content == null || mItemCount == 0 || mPitch <= 0f || !(mIsVertical || mIsHorizontal)) return false;
        var r = mScrollRect.viewRect.Rect;
        view = mIsHorizontal ? r.Width : r.Height;
        return true;
    }

    /// <summary>
    /// Scrolls <paramref name="pos"/> content units from the start (kept within the content) and puts the items
    /// around what the view shows then, each told its entry (and its cell-index message).
    /// </summary>
    void FillAt(float pos)
    {
        var content = mScrollRect!.content!;
        Ready(out float view);
        var size = content.Rect.Size;
        float length = mIsHorizontal ? size.X : size.Y;
        pos = Math.Clamp(pos, 0f, Math.Max(0f, length - view));
        int firstShown = (int)MathF.Floor(Math.Max(0f, pos - mStart) / mPitch);
        int shownCount = (int)MathF.Ceiling(view / mPitch);
        int lines = Lines(mItemCount);
        int top = mPerLine * Math.Clamp(firstShown - Math.Max(0, lines - shownCount) / 2, 0, Math.Max(0, Lines(Entries) - lines));
        mScrollRect.StopMovement();
        content.AnchoredPosition = mIsHorizontal ? content.AnchoredPosition with { X = -pos } : content.AnchoredPosition with { Y = pos };
        mTopIndex = top;
        mEndIndex = top + mItemCount - 1;
        for (int i = 0; i < mItems.Count; i++)
        {
            var item = mItems[i];
            Place(item, top + i);
            item.Node.SiblingIndex = i;
            TouchChildChange(top + i, item.Node);
            item.Node.GetComponent<ScrollIndexCallback>()?.ScrollCellIndex(top + i);
        }
    }

    public void Refresh()
    {
        foreach (var h in mChildRefresh.items) h(mItems);
    }

    public bool TouchPreChildChange(ChildPos pos, Node item)
    {
        if (!BigList) return true;
        if (pos == ChildPos.Last)
        {
            if (mEndIndex + 1 == ListCount) return false;
            mTopIndex++;
            mEndIndex++;
            return true;
        }
        if (mTopIndex == 0) return false;
        mTopIndex--;
        mEndIndex--;
        return true;
    }

    public void TouchChildChange(int id, Node item)
    {
        foreach (var h in mChildChange.items) h(id, item);
    }

    /// <summary>[0] the content's length for the entries; [1] the spacing that spreads the cached items over it.</summary>
    public static float[] GetContentSize(float itemDim, int itemTotalCount, int itemCacheCount, float startDim, float endDim, float space)
    {
        float total = itemTotalCount * itemDim + startDim + endDim + (itemTotalCount - 1) * space;
        float spread = (space - ((total - startDim - endDim) / itemCacheCount - itemDim)) * itemCacheCount;
        return [total, spread];
    }

    /// <summary>The item's centre along the axis in the view's space (0 is the view's centre).</summary>
    float Along(RectTransform item)
    {
        var view = mScrollRect!.viewRect;
        var world = item.Node.TransformPoint(new Vector3(item.Rect.Center, 0f));
        if (!Matrix4x4.Invert(view.Node.WorldMatrix, out var toView)) return 0f;
        var p = Vector3.Transform(world, toView) - new Vector3(view.Rect.Center, 0f);
        return mIsHorizontal ? p.X : p.Y;
    }

    void OnScroll(Vector2 pos)
    {
        if (mItemCount == 0 || mScrollRect == null || !(mIsHorizontal || mIsVertical)) return;
        if (BigList && ((mIsHorizontal && (pos.X >= 1f || pos.X <= 0f)) || (mIsVertical && (pos.Y >= 1f || pos.Y <= 0f)))) return;
        float shift = mPitch * Lines(mItemCount);
        // The items are kept in the order of their places: the one at the leading end moves to the trailing end
        // (and the other way) for as long as it is out, so a fast fling moves several in the right order.
        var step = mIsHorizontal ? new Vector2(shift, 0f) : new Vector2(0f, -shift);
        for (int moves = 0; moves < mItemCount; moves++)
        {
            var first = mItems[0];
            var last = mItems[^1];
            // Vertical: the first item is the top one, out above the view; horizontal: the last is out to the right.
            if (mIsVertical && Along(first) > mDisableMargin + Treshold)
            {
                if (!TouchPreChildChange(ChildPos.Last, first.Node)) break;
                first.AnchoredPosition += step;
                Resort(first, toFront: false);
                TouchChildChange(mEndIndex, first.Node);
            }
            else if (mIsVertical && Along(last) < -mDisableMargin)
            {
                if (!TouchPreChildChange(ChildPos.First, last.Node)) break;
                last.AnchoredPosition -= step;
                Resort(last, toFront: true);
                TouchChildChange(mTopIndex, last.Node);
            }
            else if (mIsHorizontal && Along(last) > mDisableMargin + Treshold)
            {
                if (!TouchPreChildChange(ChildPos.First, last.Node)) break;
                last.AnchoredPosition -= step;
                Resort(last, toFront: true);
                TouchChildChange(mTopIndex, last.Node);
            }
            else if (mIsHorizontal && Along(first) < -mDisableMargin)
            {
                if (!TouchPreChildChange(ChildPos.Last, first.Node)) break;
                first.AnchoredPosition += step;
                Resort(first, toFront: false);
                TouchChildChange(mEndIndex, first.Node);
            }
            else break;
        }
    }

    /// <summary>Keeps the item list in the order of the items' places, as their sibling order is.</summary>
    void Resort(RectTransform item, bool toFront)
    {
        mItems.Remove(item);
        if (toFront)
        {
            mItems.Insert(0, item);
            item.Node.SetAsFirstSibling();
        }
        else
        {
            mItems.Add(item);
            item.Node.SetAsLastSibling();
        }
    }
}

/// <summary>A cell of a recycling list: it hears its cell index (and needs nothing of it) and offers a rainbow tint.</summary>
public sealed class ScrollIndexCallback : Component
{
    public Image? image { get; set; }
    public Text? text { get; set; }

    public void ScrollCellIndex(int idx) { }

    /// <summary>A hue for a progress of 0 … 1: red, yellow, green, cyan, blue, magenta, and red again at 1.</summary>
    public static Solvane.Engine.Color Rainbow(float progress)
    {
        float p = Math.Clamp(progress, 0f, 1f) * 6f;
        int i = (int)p;
        float f = p - i;
        return (i % 6) switch
        {
            0 => new(1f, f, 0f),
            1 => new(1f - f, 1f, 0f),
            2 => new(0f, 1f, f),
            3 => new(0f, 1f - f, 1f),
            4 => new(f, 0f, 1f),
            _ => new(1f, 0f, 1f - f),
        };
    }
}
