/*
 * Shows one page object at a time and slides between neighbours. ResetData must come first: it
 * finds the indicator nodes, sets the page range and creates page 0. Buttons and swipes end in
 * Turn, which creates the incoming page and starts two tweens; one commits the new index, the
 * other parks the outgoing page for CreatePage to reuse. SetPage makes the same swap without a
 * slide. The owner's fill and clear delegates run as pages are created and released.
 */
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// Content one page at a time: the owner says how many pages there are and fills and clears page
/// objects made from <see cref="pageTemplate"/>; a swipe or the previous/next buttons slide to the
/// neighbour, and "PageInd" shows dots ("DotRoot"/"DotPrefab", a dot's "Fill" marks the page) or a
/// number ("Num"). Paging through any number of pages uses at most two page objects plus one parked.
/// </summary>
public sealed class UIPageView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public delegate void PageDelegate(int page, Node pageObject);

    private Node? mCurPage;
    /// <summary>
    /// Set only while a turn is running, which is why mIsTurning needs no flag of its own.
    /// </summary>
    private Node? mNextPage;
    /// <summary>
    /// The last released page, inactive, waiting to be refilled by the next CreatePage.
    /// </summary>
    private Node? mCachedPage;
    private Node? mDotTemplate;
    private Node? mPageIndicatorRoot;
    private Text? mTextPageNumber;
    private Tween? mTweenIn;
    private Tween? mTweenOut;
    private float mBeginDragX;
    private bool mBound;

    public Node? pageTemplate { get; set; }
    public Node? content { get; set; }
    public RectTransform? viewPort { get; set; }
    public bool showPageNumber { get; set; }
    public PageDelegate? doFillPage { get; set; }
    public PageDelegate? doClearPage { get; set; }
    public Button? mBtnPrev { get; set; }
    public Button? mBtnNext { get; set; }
    public float mTurnThreshold { get; set; } = 100f;

    public int pageIdx { get; private set; }
    /// <summary>
    /// The last valid index, not a count; -1 means there are no pages.
    /// </summary>
    public int mMaxPageIdx { get; private set; } = -1;
    public bool mIsTurning => mNextPage != null;
    public Node? currentPage => mCurPage;
    public Node? parkedPage => mCachedPage;

    /// <summary>Page objects made from the template so far.</summary>
    public int pagesBuilt { get; private set; }

    protected override void Awake() => BindButtons();

    private void BindButtons()
    {
        // Called from both Awake and ResetData, so buttons assigned after Awake are still hooked
        // up, and mBound keeps them from being hooked twice.
        if (mBound || mBtnPrev == null || mBtnNext == null) return;
        mBound = true;
        mBtnPrev.Clicked += OnSwitchLeft;
        mBtnNext.Clicked += OnSwitchRight;
    }

    public void ResetData(int pageCount)
    {
        BindButtons();
        // Abandons a running turn. mCurPage and pageIdx still describe the outgoing page here,
        // because they change only when the incoming tween completes.
        if (mNextPage != null)
        {
            mNextPage.Destroy();
            mNextPage = null;
            mTweenIn?.Kill();
            mTweenOut?.Kill();
            mTweenIn = mTweenOut = null;
        }
        // Must run before pageIdx is reset, so that doClearPage gets the index the page was filled
        // with. The page is parked and then reused by CreatePage(0) below.
        ReleasePage(pageIdx, mCurPage);
        mCurPage = null;
        pageIdx = 0;
        mMaxPageIdx = pageCount - 1;
        mPageIndicatorRoot = Node.Find("PageInd/DotRoot");
        mDotTemplate = Node.Find("PageInd/DotPrefab");
        mTextPageNumber = Node.Find("PageInd/Num")?.GetComponent<Text>();
        RebuildIndicator();
        RefreshIndicator();
        mCurPage = CreatePage(0);
    }

    public void SetPage(int page)
    {
        if (page == pageIdx) return;
        // The new page is created before the old one is released, so a failed creation (negative
        // index or no template) leaves the current page showing.
        var created = CreatePage(page);
        if (created == null) return;
        created.SetParent(content ?? Node, false);
        ReleasePage(pageIdx, mCurPage);
        mCurPage = created;
        pageIdx = page;
        RefreshIndicator();
    }

    public void RefillPage()
    {
        if (mCurPage == null) return;
        // Clears and fills the same object under the same index, without going through the parked
        // page.
        doClearPage?.Invoke(pageIdx, mCurPage);
        doFillPage?.Invoke(pageIdx, mCurPage);
    }

    public void OnSwitchLeft()
    {
        if (pageIdx > 0) Turn(-1);
        else SetPage(0);
    }

    public void OnSwitchRight()
    {
        // On the last page SetPage gets the current index and does nothing; an index beyond the
        // end is brought back to the last page.
        if (pageIdx < mMaxPageIdx) Turn(1);
        else SetPage(Math.Max(0, mMaxPageIdx));
    }

    public void OnBeginDrag(PointerEventData e) => mBeginDragX = e.PressPosition.X;

    /// <summary>
    /// Pages do not follow the pointer; only the distance at release counts.
    /// </summary>
    public void OnDrag(PointerEventData e) { }

    public void OnEndDrag(PointerEventData e)
    {
        if (mIsTurning) return;
        // Pressed at 400 and released at 280 gives -120, past the default threshold of 100, so the
        // next page comes in. Exactly 100 does not turn.
        float d = e.Position.X - mBeginDragX;
        if (d > mTurnThreshold) OnSwitchLeft();
        else if (d < -mTurnThreshold) OnSwitchRight();
    }

    private Node? CreatePage(int index)
    {
        if (index < 0) return null;
        if (pageTemplate == null)
        {
            GameLog.UI.FormatError("MBPageView._CreatePage ----> no delegate settled");
            return null;
        }
        Node page;
        if (mCachedPage != null)
        {
            page = mCachedPage;
        }
        else
        {
            page = Node.Instantiate(pageTemplate, content ?? Node);
            pagesBuilt++;
        }
        page.SetAsFirstSibling();
        mCachedPage = null;
        page.Name = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        doFillPage?.Invoke(index, page);
        // A reused page still sits where its last slide left it, so the template's position and
        // scale are restored, after the fill and before Turn offsets it.
        page.LocalPosition = pageTemplate.LocalPosition;
        page.LocalScale = pageTemplate.LocalScale;
        page.SetActive(true);
        return page;
    }

    private void ReleasePage(int index, Node? page)
    {
        if (index < 0 || page == null || !Node.IsAlive(page)) return;
        doClearPage?.Invoke(index, page);
        // Keeps at most one page parked; an earlier one is destroyed rather than stored.
        if (mCachedPage != null && mCachedPage != page) mCachedPage.Destroy();
        page.SetActive(false);
        page.SetParent(content ?? Node, false);
        mCachedPage = page;
    }

    private void Turn(int step)
    {
        // Checked before CreatePage, so a refused request neither fills a page nor takes the
        // parked one.
        if (mIsTurning) return;
        var incoming = CreatePage(pageIdx + step);
        if (incoming == null) return;
        incoming.SetParent(content ?? Node, false);
        float w = viewPort?.Size.X ?? 750f;
        float baseX = pageTemplate!.LocalPosition.X;
        var p = incoming.LocalPosition;
        incoming.LocalPosition = new Vector3(baseX + w * step, p.Y, 0f);
        // With baseX 0, width 750 and step 1, the incoming page starts at 750 and d is -750: it
        // slides to 0 while the outgoing page goes to -750. Step -1 mirrors this.
        float d = baseX - incoming.LocalPosition.X;
        float duration = Math.Abs(step) * 0.5f;
        mNextPage = incoming;
        var outgoing = mCurPage;
        // Captured now because the incoming tween's callback changes pageIdx, and the outgoing
        // page must be cleared under its old index.
        int outgoingIdx = pageIdx;
        var tweens = Engine.Tweens();
        // Until this callback runs, pageIdx, the dots and the buttons still show the outgoing
        // page.
        mTweenIn = tweens.LocalMove(incoming, incoming.LocalPosition + new Vector3(d, 0, 0), duration).SetEase(Ease.InOutSine).OnComplete(() =>
        {
            mTweenIn = null;
            mCurPage = incoming;
            mNextPage = null;
            pageIdx += step;
            RefreshIndicator();
        });
        if (outgoing != null)
        {
            mTweenOut = tweens.LocalMove(outgoing, new Vector3(baseX + d, outgoing.LocalPosition.Y, outgoing.LocalPosition.Z), duration).SetEase(Ease.InOutSine)
                .OnComplete(() =>
                {
                    mTweenOut = null;
                    ReleasePage(outgoingIdx, outgoing);
                });
        }
    }

    private void RebuildIndicator()
    {
        if (showPageNumber)
        {
            mTextPageNumber?.Node.SetActive(true);
            return;
        }
        mTextPageNumber?.Node.SetActive(false);
        if (mPageIndicatorRoot == null || mDotTemplate == null) return;
        // Runs backwards because each SetParent takes a child out of the list being walked.
        for (int i = mPageIndicatorRoot.ChildCount - 1; i >= 0; i--)
        {
            var dot = mPageIndicatorRoot.GetChild(i);
            // Gone from the list now, destroyed at the end of the frame.
            dot.SetParent(Node.Find("PageInd") ?? Node, false);
            dot.SetActive(false);
            dot.Destroy();
        }
        // Runs up to and including the last index, so three pages give three dots and a maximum of
        // -1 gives none.
        for (int i = 0; i <= mMaxPageIdx; i++)
            Node.Instantiate(mDotTemplate, mPageIndicatorRoot).SetActive(true);
    }

    private void RefreshIndicator()
    {
        // Done before the early returns, so the buttons are updated in number mode and without a
        // dot root too.
        RefreshButtons();
        if (showPageNumber)
        {
            // Indexes are shown from 1: page index 2 with a maximum of 4 reads "3 / 5".
            if (mTextPageNumber != null)
                mTextPageNumber.Value = mMaxPageIdx < 0 ? "0 / 0" : $"{pageIdx + 1} / {mMaxPageIdx + 1}";
            return;
        }
        if (mPageIndicatorRoot == null) return;
        for (int i = 0; i < mPageIndicatorRoot.ChildCount; i++)
            mPageIndicatorRoot.GetChild(i).Find("Fill")?.SetActive(false);
        // The index is checked because there may be fewer dots than pages, for instance when no
        // dot template was found.
        if (mPageIndicatorRoot.ChildCount > 0 && pageIdx < mPageIndicatorRoot.ChildCount)
            mPageIndicatorRoot.GetChild(pageIdx).Find("Fill")?.SetActive(true);
    }

    private void RefreshButtons()
    {
        if (mBtnPrev == null || mBtnNext == null) return;
        // A single page hides both buttons; otherwise each one is hidden only at its own end.
        mBtnPrev.Node.SetActive(mMaxPageIdx >= 1 && pageIdx > 0);
        mBtnNext.Node.SetActive(mMaxPageIdx >= 1 && pageIdx < mMaxPageIdx);
    }
}
