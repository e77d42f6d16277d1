/*
 * Shows a list one page at a time and turns pages by swipe or button. A holder binds the data,
 * works out the page indexes and asks its container for a page; the container cuts out that page's
 * entries and fills a reused or new page with pooled item views. The dragger asks the holder for
 * the neighbouring page, slides both, then removes the old page and moves the index and indicator
 * on. Page size is set separately on holder, indicator and container, and the three must agree.
 * Pages, containers, holders and draggers come in an untyped and a typed variant.
 */
using System.Collections;
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>One page of pooled untyped items, in fill order.</summary>
public sealed class UICommonPage : Component
{
    /// <summary>
    /// Kept from the last FillPage because ClearPage must release the views to the pool they came
    /// from.
    /// </summary>
    public PoolItemType mPoolType { get; private set; }
    public readonly List<UICommonItemBase> childList = new();

    public void FillPage(PoolItemType type, IList itemList)
    {
        mPoolType = type;
        foreach (var value in itemList)
        {
            var obj = GameObjectPoolManager.Instance.CreateObject(type);
            if (obj == null) continue;
            obj.SetParent(Node, true);
            obj.LocalScale = Vector3.One;
            var item = obj.GetComponent<UICommonItemBase>();
            if (item != null)
            {
                item.SetData(value);
                childList.Add(item);
            }
            obj.SetActive(true);
        }
    }

    public void ClearPage()
    {
        foreach (var item in childList)
        {
            item.Clear();
            GameObjectPoolManager.Instance.ReleaseObject(mPoolType, item.Node);
        }
        // Emptied so that the next clear of this reused page does not release the same views a
        // second time.
        childList.Clear();
    }
}

/// <summary>One page of pooled typed items: its children, each with a clearable item view.</summary>
public sealed class UICommonPageGeneric : Component
{
    public PoolItemType mPoolType { get; private set; }

    public void FillPage<T>(PoolItemType type, IList<T> itemList)
    {
        mPoolType = type;
        foreach (var value in itemList)
        {
            var obj = GameObjectPoolManager.Instance.CreateObject(type);
            if (obj == null) continue;
            obj.SetParent(Node, true);
            obj.LocalScale = Vector3.One;
            // The lookup is for the item base of this same T; an object without it is still
            // switched on, but gets no value.
            obj.GetComponent<UIGenericItemBase<T>>()?.SetData(value);
            obj.SetActive(true);
        }
    }

    public void ClearPage()
    {
        // Runs from the last child to the first, so a release that takes the child off this node
        // does not shift the indexes still to visit.
        for (int i = Node.ChildCount - 1; i >= 0; i--)
        {
            var child = Node.GetChild(i);
            child.GetComponent<UIClearableItem>()?.Clear();
            GameObjectPoolManager.Instance.ReleaseObject(mPoolType, child);
        }
    }
}

/// <summary>Page dots (children of "DotRoot" made from "DotPrefab", whose first child marks the current page) or a "{0} / {1}" number.</summary>
public sealed class UICommonPageIndicator : Component
{
    private bool mInitialized;
    private Node? mDotRoot;
    private Node? mDotTemplate;
    private Text? mTextPageNumber;
    private int mItemNumPerPage = 8;

    /// <summary>
    /// At least 1, since SetData divides by it. The default of 8 matches the container's 4 by 2
    /// grid.
    /// </summary>
    public int itemNumPerPage { get => mItemNumPerPage; set => mItemNumPerPage = Math.Max(1, value); }
    public bool showPageNumber { get; set; }
    public int mCurPageIdx { get; private set; }
    public int mTotalPageCount { get; private set; }
    public Node? dotRoot => mDotRoot;

    /// <summary>
    /// Does its work once, on the first SetData, SetPageIdx or Show. The text is looked up only
    /// then, so showPageNumber must be set before that call for the number to be written.
    /// </summary>
    private void Init()
    {
        if (mInitialized) return;
        mInitialized = true;
        mDotRoot = Node.Find("DotRoot");
        mDotTemplate = Node.Find("DotPrefab");
        if (showPageNumber) mTextPageNumber = Node.GetComponentInChildren<Text>(includeInactive: true);
    }

    public void SetData(int totalItemNum)
    {
        Init();
        // Rounds up: with 8 per page, 8 items give 7 / 8 + 1 = 1 page and 9 give 8 / 8 + 1 = 2.
        // Zero is handled apart, because -1 / 8 + 1 would give 1.
        mTotalPageCount = totalItemNum >= 1 ? (totalItemNum - 1) / itemNumPerPage + 1 : 0;
        if (!showPageNumber)
        {
            if (mDotRoot != null && mDotTemplate != null)
            {
                while (mDotRoot.ChildCount < mTotalPageCount)
                    Node.Instantiate(mDotTemplate, mDotRoot);
                for (int i = 0; i < mTotalPageCount; i++)
                    mDotRoot.GetChild(i).SetActive(true);
            }
        }
        else
        {
            WriteNumber(mCurPageIdx);
        }
    }

    public void SetPageIdx(int idx)
    {
        Init();
        mCurPageIdx = idx;
        if (!showPageNumber)
        {
            if (mDotRoot == null) return;
            for (int i = 0; i < mDotRoot.ChildCount; i++)
            {
                var dot = mDotRoot.GetChild(i);
                if (dot.ChildCount > 0) dot.GetChild(0).SetActive(i == idx);
            }
        }
        else
        {
            WriteNumber(idx);
        }
    }

    private void WriteNumber(int idx)
    {
        if (mTextPageNumber == null) return;
        mTextPageNumber.Value = mTotalPageCount == 0 ? "0 / 0" : $"{idx + 1} / {mTotalPageCount}";
    }

    public void Show()
    {
        Init();
        Node.SetActive(true);
        SetPageIdx(mCurPageIdx);
    }

    public void Hide() => Node.SetActive(false);

    public void Clear()
    {
        if (!mInitialized || mDotRoot == null) return;
        // Dots are switched off, not destroyed, so that the next SetData can switch them on again.
        for (int i = 0; i < mDotRoot.ChildCount; i++)
            mDotRoot.GetChild(i).SetActive(false);
    }
}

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
        // A parked page keeps the grid and cell size it was built with; only a new page reads the
        // current size, columns and rows.
        if (mPageCache.Count > 0) return mPageCache.Dequeue();
        var node = Node.CreateUI("Page");
        var size = Node.RectTransform!.Size;
        node.RectTransform!.SizeDelta = size;
        var grid = node.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = Math.Max(1, fixedColumnCount);
        // A rect of 800 by 400 with 4 columns and 2 rows gives cells of 200 by 200.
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
        int first = perPage * pageIdx;
        // Ends at the page's last cell or the list's last entry, whichever comes first. For
        // perPage 8 and 11 entries, page 1 runs from 8 to 10, so the count is 3; page 2 starts at
        // 16, also ends at 10, and the resulting -5 is raised to 0.
        int last = Math.Min(Math.Max(first + perPage - 1, first), total - 1);
        return (first, Math.Max(0, last - first + 1));
    }

    /// <summary>
    /// Files the page under its index and undoes what parking and sliding did: RemovePage switched
    /// it off, and a finished turn left it one page width to the side.
    /// </summary>
    protected TPage Record(int pageIdx, TPage page)
    {
        mPageDict[pageIdx] = page;
        page.Node.SetActive(true);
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
        // Emptied after the loop, so that a later PreparePage fills a page again instead of
        // finding a cleared one.
        mPageDict.Clear();
    }
}

public sealed class UIPageContainer : UIPageContainerBase<UICommonPage>
{
    protected override void ClearPage(UICommonPage page) => page.ClearPage();

    /// <summary>The page for <paramref name="pageIdx"/>; one already in use is returned as it is, not refilled.</summary>
    public UICommonPage PreparePage(int pageIdx, PoolItemType type, IList dataList)
    {
        if (mPageDict.TryGetValue(pageIdx, out var existing)) return existing;
        var (first, count) = Slice(pageIdx, dataList.Count);
        var slice = new ArrayList(count);
        for (int i = 0; i < count; i++) slice.Add(dataList[first + i]);
        var page = _CreatePage();
        page.FillPage(type, slice);
        return Record(pageIdx, page);
    }
}

public sealed class UIPageContainerGeneric : UIPageContainerBase<UICommonPageGeneric>
{
    protected override void ClearPage(UICommonPageGeneric page) => page.ClearPage();

    /// <summary>
    /// T comes from the caller's list and goes on to FillPage, which uses it to find the item view.
    /// A page in use for this index is returned without refilling, whatever list is passed.
    /// </summary>
    public UICommonPageGeneric PreparePage<T>(int pageIdx, PoolItemType type, IList<T> dataList)
    {
        if (mPageDict.TryGetValue(pageIdx, out var existing)) return existing;
        var (first, count) = Slice(pageIdx, dataList.Count);
        var slice = new List<T>(count);
        for (int i = 0; i < count; i++) slice.Add(dataList[first + i]);
        var page = _CreatePage();
        page.FillPage(type, slice);
        return Record(pageIdx, page);
    }
}

/// <summary>What a page dragger needs of the panel it turns.</summary>
public interface IPageHolder
{
    int GetCurPageIdx();
    void SetCurPageIdx(int idx);
    int GetMaxPageIdx();
    /// <summary>
    /// Takes an offset from the current page: 0 is the current one, -1 the one before. RemovePage
    /// below takes an absolute index instead.
    /// </summary>
    Node? PreparePage(int step);
    void RemovePage(int pageIdx);
    float pageWidth { get; }
    UICommonPageIndicator? indicator { get; }
}

/// <summary>The state both holders share: page indexes, the pending-refresh flag and the parts.</summary>
public abstract class UIPageContentHolderBase : Component, IPageHolder
{
    private int mItemPerPageNum = 8;
    protected int mCurPageIdx;
    protected int mMaxPageIdx;
    protected bool mInitialized;
    /// <summary>
    /// Set when data arrived while the object was off; OnEnable does the pending refresh and resets
    /// it.
    /// </summary>
    protected bool mIsDirty;

    /// <summary>
    /// At least 1, since MaxPageOf divides by it.
    /// </summary>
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

    /// <summary>
    /// Index of the last page, not a page count: with 8 per page, 8 items give 0 and 9 give 1. An
    /// empty list gives -1 / 8 = 0 by truncation, but -1 when the page size is 1.
    /// </summary>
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

/// <summary>Pages of an untyped list of values in a <see cref="UIPageContainer"/>, with dots and a dragger.</summary>
public class UIPageContentHolder : UIPageContentHolderBase
{
    private IList? mItemList;
    /// <summary>
    /// Read at each refresh, so the choice made in Clear lasts until the next Clear.
    /// </summary>
    private bool mKeepPageIdx;

    public UIPageContainer? container { get; set; }
    public UIPageContentDragger? pageDragger { get; set; }

    /// <summary>
    /// Keeps the list itself, not a copy. A container page in use is not refilled, so call Clear
    /// before binding other data while pages are shown.
    /// </summary>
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
        mKeepPageIdx = keepPageIdx;
    }

    protected override bool hasData => mItemList != null;
    protected override void RefreshData() => UpdateOnDataChange();

    protected virtual void UpdateOnDataChange()
    {
        int count = mItemList?.Count ?? 0;
        if (!mKeepPageIdx) mCurPageIdx = 0;
        // Take a kept index of 3 with 17 items at 8 per page: the last page is (17 - 1) / 8 = 2,
        // so the clamp gives 2. The inner Max is needed because Clamp throws when its upper bound
        // is below its lower, as with a last page of -1.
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

/// <summary>Pages of a typed list of values in a <see cref="UIPageContainerGeneric"/>.</summary>
public class UIPageContentHolderGeneric : UIPageContentHolderBase
{
    /// <summary>
    /// These delegates carry the list's T, which the class itself has no parameter for; both are
    /// null while no data is bound.
    /// </summary>
    private Func<int, Node?>? pageProvider;
    private Action? refresher;

    public UIPageContainerGeneric? container { get; set; }
    public UIPageContentDraggerGeneric? pageDragger { get; set; }

    /// <summary>Binds <paramref name="data"/> (the list itself); page 0 shows now when active, else on activation.</summary>
    public void SetData<T>(PoolItemType type, IList<T> data)
    {
        _Init();
        mPoolItemType = type;
        pageProvider = step => container?.PreparePage(mCurPageIdx + step, mPoolItemType, data).Node;
        refresher = () =>
        {
            // Works from the list as it is when the refresh runs, which may be on a later
            // activation.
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
        pageDragger?.Clear();
        container?.Clear();
        pageIndicator?.Clear();
        // Dropping the delegates also lets go of the captured list and makes hasData false.
        pageProvider = null;
        refresher = null;
    }

    public override Node? PreparePage(int step) => pageProvider?.Invoke(step);
    public override void RemovePage(int pageIdx) => container?.RemovePage(pageIdx);
    public override float pageWidth => container?.width ?? 0f;
}

/// <summary>
/// Turns the pages of the holder on its object: a horizontal swipe longer than <see cref="turnThreshold"/>
/// turns one page, sliding the incoming page in over <see cref="turnDuration"/>; requests during a turn are refused.
/// </summary>
public abstract class UIPageDraggerBase : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Tween? mTweenCur;
    private Tween? mTweenNext;
    private float mBeginDragX;

    public event Action<PointerEventData>? OnBeginDragHandler;
    public event Action<PointerEventData>? OnDragHandler;
    public event Action<PointerEventData>? OnEndDragHandler;

    public float turnThreshold { get; set; } = 100f;
    public float turnDuration { get; set; } = 0.3f;
    private bool mWaiting;

    /// <summary>
    /// True from the accepted request to the end of the slide: mWaiting covers the frame before the
    /// tweens exist, the tweens cover the rest.
    /// </summary>
    public bool isTurning => mWaiting || mTweenCur != null || mTweenNext != null;

    protected abstract IPageHolder? holder { get; }

    public void OnBeginDrag(PointerEventData e)
    {
        mBeginDragX = e.PressPosition.X;
        OnBeginDragHandler?.Invoke(e);
    }

    public void OnDrag(PointerEventData e) => OnDragHandler?.Invoke(e);

    public void OnEndDrag(PointerEventData e)
    {
        // Moving right gives a positive distance and turns to the previous page. At the default
        // threshold of 100, a distance of exactly 100 turns nothing.
        float d = e.Position.X - mBeginDragX;
        if (d > turnThreshold) TurnLeft();
        else if (d < -turnThreshold) TurnRight();
        OnEndDragHandler?.Invoke(e);
    }

    public void TurnLeft()
    {
        var h = holder;
        if (h == null || isTurning || h.GetCurPageIdx() <= 0) return;
        MoveByStep(-1);
    }

    public void TurnRight()
    {
        var h = holder;
        if (h == null || isTurning || h.GetCurPageIdx() >= h.GetMaxPageIdx()) return;
        MoveByStep(1);
    }

    private void MoveByStep(int step)
    {
        var h = holder!;
        var cur = h.PreparePage(0);
        var next = h.PreparePage(step);
        if (cur == null || next == null) return;
        // A newly prepared page is switched on at position zero, over the current one; it is
        // hidden until Slide has moved it aside.
        next.SetActive(false);
        // Turning from here, so a second request in the waiting frame is refused too.
        mWaiting = true;
        StartCoroutine(Slide(h, cur, next, step));
    }

    private IEnumerator Slide(IPageHolder h, Node cur, Node next, int step)
    {
        yield return null;
        // Reset in the same run that starts the tweens, so no frame passes with isTurning false.
        mWaiting = false;
        int i = h.GetCurPageIdx();
        float w = h.pageWidth;
        // With a width of 800 and step 1, the next page slides from 800 to 0 while the current one
        // goes from 0 to -800; step -1 mirrors this.
        next.LocalPosition = new Vector3(w * step, 0f, 0f);
        next.SetActive(true);
        var tweens = Engine.Tweens();
        mTweenNext = tweens.To(() => next.LocalPosition.X, x => { if (Node.IsAlive(next)) next.LocalPosition = new Vector3(MathF.Round(x), 0f, 0f); }, 0f, turnDuration)
            .SetEase(Ease.InOutSine).SetTarget(next);
        mTweenCur = tweens.To(() => cur.LocalPosition.X, x => { if (Node.IsAlive(cur)) cur.LocalPosition = new Vector3(MathF.Round(x), 0f, 0f); }, -w * step, turnDuration)
            .SetEase(Ease.InOutSine).SetTarget(cur).OnComplete(() =>
            {
                mTweenCur = mTweenNext = null;
                // The old page goes by the index taken before the slide, and the holder moves on
                // only now, so a stopped turn leaves its index unchanged. The buttons read that
                // index and come last.
                h.RemovePage(i);
                h.SetCurPageIdx(i + step);
                h.indicator?.SetPageIdx(i + step);
                RefreshPageBtnState();
            });
    }

    public virtual void RefreshPageBtnState() { }

    /// <summary>Stops a running turn without finishing it.</summary>
    public void Clear()
    {
        StopAllCoroutines();
        // A stopped coroutine cannot reset this itself, and while it is true each new turn is
        // refused.
        mWaiting = false;
        mTweenCur?.Kill();
        mTweenNext?.Kill();
        mTweenCur = mTweenNext = null;
    }

    protected override void OnDisable() => Clear();
}

/// <summary>The dragger of a <see cref="UIPageContentHolder"/>, with optional previous and next buttons.</summary>
public sealed class UIPageContentDragger : UIPageDraggerBase
{
    private UIPageContentHolder? mHolder;
    private bool mBound;

    public Button? mBtnPrev { get; set; }
    public Button? mBtnNext { get; set; }

    /// <summary>
    /// Looked up on demand as well as in Awake, so RefreshPageBtnState finds the holder even when
    /// called earlier.
    /// </summary>
    protected override IPageHolder? holder => mHolder ??= GetComponent<UIPageContentHolder>();

    protected override void Awake() => mHolder = GetComponent<UIPageContentHolder>();

    protected override void OnEnable()
    {
        // Both buttons must be set by the time the object is enabled to be bound. mBound keeps a
        // later enable from subscribing again, which would call the turn method twice per click.
        if (!mBound && mBtnPrev != null && mBtnNext != null)
        {
            mBound = true;
            mBtnPrev.Clicked += TurnLeft;
            mBtnNext.Clicked += TurnRight;
        }
        RefreshPageBtnState();
    }

    public override void RefreshPageBtnState()
    {
        var h = holder;
        if (mBtnPrev == null || mBtnNext == null || h == null) return;
        int max = h.GetMaxPageIdx(), idx = h.GetCurPageIdx();
        // With pages 0 to 2, index 0 shows just next, 1 shows both and 2 just previous; a single
        // page shows neither.
        mBtnPrev.Node.SetActive(max >= 1 && idx > 0);
        mBtnNext.Node.SetActive(max >= 1 && idx < max);
    }
}

/// <summary>The dragger of a <see cref="UIPageContentHolderGeneric"/>.</summary>
public sealed class UIPageContentDraggerGeneric : UIPageDraggerBase
{
    private UIPageContentHolderGeneric? mHolder;
    /// <summary>
    /// The lookup repeats until a holder is found. This class leaves RefreshPageBtnState as the
    /// base's empty method, so a finished turn updates no buttons here.
    /// </summary>
    protected override IPageHolder? holder => mHolder ??= GetComponent<UIPageContentHolderGeneric>();
}
