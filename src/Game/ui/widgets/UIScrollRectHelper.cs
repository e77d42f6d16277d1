using System.Numerics;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// Beside a scroll view (added after it on the same node): the scroll view is dragged only through it, by the
/// steps that follow the allowed directions; it reports when a flung scroll comes to rest and animates the
/// scroll position.
/// </summary>
public sealed class UIScrollRectHelper : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Progress of one axis of a scroll animation; an amount of 1 or more is finished.</summary>
    public struct EaseData
    {
        public float target;
        public float begin;
        public float amount;
        public float amountPerSeconds;
    }

    /// <summary>Allowed drag directions; empty allows every direction.</summary>
    public List<Vector3> allowDirections = new();
    public float stopVelocity = 5f;
    public event Action? onDrag;
    public event Action? onEndScroll;
    public event Action? onEndScrollAnim;

    private ScrollRect? mCachedScrollRect;
    private bool mIsDragging;
    private bool mShouldTriggerOnEndScroll;
    private bool mIsAnimating;
    private readonly EaseData[] mAnimationData = { new() { amount = 2 }, new() { amount = 2 } };
    private Vector2 mLastDragPos;
    private Vector2 mLastDragConvertedPos;

    public bool isDragging => mIsDragging;

    public ScrollRect? scroller => mCachedScrollRect;

    // Copies of a template keep their own direction list.
    protected override void OnCopied(CopyContext context) => allowDirections = new List<Vector3>(allowDirections);

    protected override void Awake()
    {
        mCachedScrollRect = Node.GetComponentInParent<ScrollRect>();
        if (mCachedScrollRect is { } scroll)
        {
            Connect(h => scroll.Scrolled += h, h => scroll.Scrolled -= h, OnScrollMoving);
            // The scroll view moves only by the drag steps this component lets through.
            scroll.TakesPointerDrags = false;
        }
        for (int i = 0; i < allowDirections.Count; i++)
        {
            var d = allowDirections[i];
            allowDirections[i] = d.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
        }
    }

    protected override void OnDestroy()
    {
        if (mCachedScrollRect is { } scroll && Node.IsAlive(scroll.Node))
            scroll.TakesPointerDrags = true;
        base.OnDestroy();
    }

    /// <summary>The drag starts where the pointer is now: the steps that follow are measured from here, not from the press.</summary>
    public void OnBeginDrag(PointerEventData e)
    {
        mIsDragging = true;
        mCachedScrollRect?.BeginDrag(e.CopyWith(e.Position, e.Delta, e.Position));
        mLastDragPos = e.Position;
        mLastDragConvertedPos = e.Position;
    }

    /// <summary>A step the allowed directions accept goes on to the scroll view, turned onto the closest of them; others are dropped.</summary>
    public void OnDrag(PointerEventData e)
    {
        if (!mIsDragging)
            return;
        var delta = e.Position - mLastDragPos;
        if (delta.Length() < 0.0001f)
            return;
        if (!FilterDelta(delta, allowDirections, out var converted))
            return;
        mLastDragPos = e.Position;
        mLastDragConvertedPos += converted;
        mCachedScrollRect?.Drag(e.CopyWith(mLastDragConvertedPos, converted, e.PressPosition));
        onDrag?.Invoke();
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!mIsDragging)
            return;
        mIsDragging = false;
        mCachedScrollRect?.EndDrag(e);
        mShouldTriggerOnEndScroll = true;
    }

    /// <summary>
    /// The drag step as allowed: projected onto the allowed direction closest to it (the first of
    /// equals wins); false when every allowed direction points away from it.
    /// </summary>
    public static bool FilterDelta(Vector2 delta, IReadOnlyList<Vector3> directions, out Vector2 converted)
    {
        converted = delta;
        if (directions.Count == 0)
            return true;
        float len = delta.Length();
        float best = -2f;
        Vector3 bestDir = default;
        foreach (var d in directions)
        {
            float c = (delta.X * d.X + delta.Y * d.Y) / len;
            if (c > best)
            {
                best = c;
                bestDir = d;
            }
        }
        if (best < 0)
            return false;
        converted = new Vector2(bestDir.X, bestDir.Y) * len * best;
        return true;
    }

    /// <summary>Scrolls to the normalised position, at once for a duration of 0 or less.</summary>
    public void ScrollTo(float xNormalized, float yNormalized, float duration)
    {
        if (mCachedScrollRect == null)
            return;
        if (duration <= 0)
        {
            mCachedScrollRect.NormalizedPosition = new Vector2(xNormalized, yNormalized);
            return;
        }
        mIsAnimating = true;
        var now = mCachedScrollRect.NormalizedPosition;
        mAnimationData[0] = new EaseData { begin = now.X, target = xNormalized, amount = 0, amountPerSeconds = 1 / duration };
        mAnimationData[1] = new EaseData { begin = now.Y, target = yNormalized, amount = 0, amountPerSeconds = 1 / duration };
    }

    protected override void Update()
    {
        if (!mIsAnimating || mCachedScrollRect == null)
            return;
        bool finished = true;
        var pos = mCachedScrollRect.NormalizedPosition;
        for (int axis = 0; axis < 2; axis++)
        {
            ref var ease = ref mAnimationData[axis];
            if (ease.amount >= 1)
                continue;
            ease.amount += ease.amountPerSeconds * Time.DeltaTime;
            float value;
            if (ease.amount >= 1)
            {
                value = ease.target;
                ease.amount = 2;
            }
            else
            {
                value = ease.begin + Math.Clamp(MathF.Sin(ease.amount * MathF.PI / 2), 0, 1) * (ease.target - ease.begin);
                finished = false;
            }
            if (axis == 0)
                pos.X = value;
            else
                pos.Y = value;
        }
        mCachedScrollRect.NormalizedPosition = pos;
        if (finished)
        {
            mIsAnimating = false;
            onEndScrollAnim?.Invoke();
        }
    }

    private void OnScrollMoving(Vector2 _)
    {
        if (mIsDragging || mIsAnimating || !mShouldTriggerOnEndScroll || mCachedScrollRect == null)
            return;
        var v = mCachedScrollRect.Velocity;
        GameLog.UI.FormatTrace("UIScrollRectHelper.OnScrollMoving ----> vel:{0}", v);
        if (MathF.Abs(v.X) < stopVelocity && MathF.Abs(v.Y) < stopVelocity)
        {
            GameLog.UI.Info("UIScrollRectHelper.OnScrollMoving ----> enter onEnd");
            mShouldTriggerOnEndScroll = false;
            mCachedScrollRect.Velocity = Vector2.Zero;
            onEndScroll?.Invoke();
        }
    }
}
