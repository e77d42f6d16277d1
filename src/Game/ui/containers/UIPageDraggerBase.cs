using System.Collections;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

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
    private Coroutine? mSlide;

    // The slide's routine waits a frame before its tweens start; hiding the panel in that frame ends the routine,
    // and with it the turn.
    public bool isTurning => mSlide is { IsDone: false } || mTweenCur != null || mTweenNext != null;

    protected abstract IPageHolder? holder { get; }

    public void OnBeginDrag(PointerEventData e)
    {
        mBeginDragX = e.PressPosition.X;
        OnBeginDragHandler?.Invoke(e);
    }

    public void OnDrag(PointerEventData e) => OnDragHandler?.Invoke(e);

    public void OnEndDrag(PointerEventData e)
    {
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
        next.SetActive(false);
        // Turning from here, so a second request in the waiting frame is refused too.
        mSlide = StartCoroutine(Slide(h, cur, next, step));
    }

    private IEnumerator Slide(IPageHolder h, Node cur, Node next, int step)
    {
        yield return null;
        int i = h.GetCurPageIdx();
        float w = h.pageWidth;
        next.LocalPosition = new Vector3(w * step, 0f, 0f);
        next.SetActive(true);
        var tweens = Engine.Tweens();
        mTweenNext = tweens.To(() => next.LocalPosition.X, x => { if (Node.IsAlive(next)) next.LocalPosition = new Vector3(MathF.Round(x), 0f, 0f); }, 0f, turnDuration)
            .SetEase(Ease.InOutSine).SetTarget(next);
        mTweenCur = tweens.To(() => cur.LocalPosition.X, x => { if (Node.IsAlive(cur)) cur.LocalPosition = new Vector3(MathF.Round(x), 0f, 0f); }, -w * step, turnDuration)
            .SetEase(Ease.InOutSine).SetTarget(cur).OnComplete(() =>
            {
                mTweenCur = mTweenNext = null;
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
        StopCoroutine(mSlide);
        mSlide = null;
        mTweenCur?.Kill();
        mTweenNext?.Kill();
        mTweenCur = mTweenNext = null;
    }

    // A turn runs to its end while the dragger or its panel is off; only a destroyed dragger drops it, so that its
    // slides do not call into pages and a holder that are gone.
    protected override void OnDestroy() => Clear();
}
