using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// Pages the children of its node by dragging (a <see cref="PageCarousel"/> over them). Its two kinds are the album's
/// set pages (<see cref="UICardCellDrag"/>) and the album guide's pages (<see cref="MBCardAlbumGuideDrag"/>).
/// </summary>
public abstract class UIPageDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    PageCarousel? mRing;
    float mLastDx;
    /// <summary>Drags move the ring only from a pointer press until its release.</summary>
    bool mPressed;

    protected UIPageDrag(PageCarousel.Rules rules) => this.rules = rules;

    public PageCarousel.Rules rules { get; }
    public PageCarousel ring => mRing ??= new PageCarousel(rules, Place) { onGuideDragEnd = page => MessageCenter.Get<MSG.GAME_CARD_GUIDE_DRAG_END>().Dispatch(page) };

    /// <summary>Counts the pages (the node's children), takes their width and puts <paramref name="page"/> in front.</summary>
    public void Init(int page)
    {
        int n = Node.ChildCount;
        float w = n > 0 ? Node.GetChild(0).RectTransform?.Size.X ?? 0 : 0;
        ring.Init(n, w, page);
    }

    void Place(int i, float? x)
    {
        if (i >= Node.ChildCount) return;
        var page = Node.GetChild(i);
        page.SetActive(x != null);
        if (x is { } at && page.RectTransform is { } rt) rt.AnchoredPosition = new Vector2(at, 0);
    }

    /// <summary>A pointer movement across, in this node's local units.</summary>
    float LocalDx(PointerEventData e) =>
        Node.RectTransform is { } rt && rt.ScreenToLocal(e.Position, out var now) && rt.ScreenToLocal(e.Position - e.Delta, out var before)
            ? now.X - before.X : 0;

    /// <summary>The guide's pages are counted anew at every step: a drag works only while the count is the one taken at the opening.</summary>
    bool PagesAsCounted => !rules.guide || Node.ChildCount == ring.total;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!PagesAsCounted) return;
        mPressed = true;
        mLastDx = 0;
        ring.BeginDrag();
    }

    public void OnDrag(PointerEventData e)
    {
        if (!mPressed || !PagesAsCounted) return;
        float dx = LocalDx(e);
        mLastDx = dx;
        ring.Drag(dx);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!mPressed) return;
        mPressed = false;
        if (!PagesAsCounted) return;
        // A flick is a last movement beyond the event system's drag threshold (pixels), in local units.
        float threshold = Engine.Events.DragThreshold;
        if (Node.RectTransform is { } rt && rt.ScreenToLocal(e.Position, out var a) && rt.ScreenToLocal(e.Position + new Vector2(threshold, 0), out var b))
            threshold = MathF.Abs(b.X - a.X);
        ring.EndDrag(mLastDx, threshold);
    }

    /// <summary>Ends a press and a running roll where they are.</summary>
    protected void Stop()
    {
        mPressed = false;
        ring.Clear();
    }

    protected override void Update() => ring.Tick(Time.DeltaTime);

    protected override void OnDisable()
    {
        Stop();
        // Put away, the guide forgets its pages: drags do nothing until the next opening counts them again.
        if (rules.guide) ring.Init(0, 0, 0);
    }
}

/// <summary>
/// The album's set pages: previous and next buttons shown only while such a page exists, and taps on the cards of the
/// page in front, found by the page's grid.
/// </summary>
public sealed class UICardCellDrag : UIPageDrag, IPointerClickHandler
{
    Button? mPrev, mNext;

    public UICardCellDrag() : base(PageCarousel.Rules.CardPages) { }

    public Action<bool>? onDragSuccess { get => ring.onDragSuccess; set => ring.onDragSuccess = value; }
    /// <summary>A tap on a cell of the page in front: the page's index and the cell's.</summary>
    public Action<int, int>? onClickSuccess { get; set; }

    /// <summary>The owner's answers to a settled page change and to a tap on a cell, from its opening.</summary>
    public void InitDrag(Action<bool> dragSuccess, Action<int, int> clickSuccess)
    {
        onDragSuccess = dragSuccess;
        onClickSuccess = clickSuccess;
    }

    /// <summary>The owner closed: a running roll ends where it is and both answers are dropped.</summary>
    public void ClearDrag()
    {
        Stop();
        onDragSuccess = null;
        onClickSuccess = null;
    }

    /// <summary>The buttons that roll to the previous and the next page.</summary>
    public void SetButtons(Button? prev, Button? next)
    {
        mPrev = prev;
        mNext = next;
        prev?.AddClick(() => ring.PressLeft());
        next?.AddClick(() => ring.PressRight());
    }

    /// <summary>A previous page exists: its button shows.</summary>
    public void SetCanDragRight(bool can) => mPrev?.Node.SetActive(can);
    /// <summary>A next page exists: its button shows.</summary>
    public void SetCanDragLeft(bool can) => mNext?.Node.SetActive(can);

    /// <summary>
    /// A tap on the pages: the page in front must lay its cells out in a grid; the cell under the finger (none in a
    /// gap, in a cell's lowest strip or past the page's cells) is reported. Nothing while a drag or a roll runs.
    /// </summary>
    public void OnPointerClick(PointerEventData e)
    {
        if (!ring.TakesTaps || onClickSuccess is not { } answer || ring.total <= 0 || ring.current >= Node.ChildCount) return;
        int index = ring.current;
        var page = Node.GetChild(index);
        if (page.GetComponent<GridLayoutGroup>() is not { } grid || page.RectTransform is not { } rt || !rt.ScreenToLocal(e.Position, out var local)) return;
        var r = rt.Rect;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        int cell = PageCarousel.CellAt(local.X - centre.X, local.Y - centre.Y, r.Width, r.Height, PageCarousel.Grid.Of(grid), page.ChildCount);
        if (cell >= 0) answer(index, cell);
    }
}

/// <summary>The album guide's pages: dragged only, counted at each opening; the page a drag settles on is announced.</summary>
public sealed class MBCardAlbumGuideDrag : UIPageDrag
{
    public MBCardAlbumGuideDrag() : base(PageCarousel.Rules.Guide) { }
}
