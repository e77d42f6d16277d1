using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The find game's scroll view: content dragged, flicked and wheeled through a viewport, with elastic or
/// clamped edges, inertia, scrollbars that can hide and give their room to the view, a value-changed event with
/// the normalized position and <see cref="LateUpdateFinished"/>, raised once a frame after the movement so
/// overlays can follow the content. Bounds are measured in the view's space from the content's corners, so a
/// scaled content (the map view's zoom) has limits of its zoomed size.
/// </summary>
public class ScrollViewBase : Component, IRequiresRectTransform, IScrollView,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }
    public delegate void LateUpdateFinishedHandler();

    HandlerList<LateUpdateFinishedHandler> mLateUpdateFinished;
    /// <summary>Raised at the end of every frame's movement step while the view has content.</summary>
    public event LateUpdateFinishedHandler LateUpdateFinished { add => mLateUpdateFinished.Add(value); remove => mLateUpdateFinished.Remove(value); }

    public RectTransform? content { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>Smoothing time in seconds of the spring back from an edge.</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Content units per unit of wheel scroll.</summary>
    public float scrollSensitivity { get; set; } = 1f;
    public RectTransform? viewport { get => mViewport; set { mViewport = value; mViewRect = null; } }
    public ScrollBar? horizontalScrollbar { get => mHorizontalScrollbar; set => SetBar(ref mHorizontalScrollbar, value, SetHorizontalNormalizedPosition); }
    public ScrollBar? verticalScrollbar { get => mVerticalScrollbar; set => SetBar(ref mVerticalScrollbar, value, SetVerticalNormalizedPosition); }
    public ScrollbarVisibility horizontalScrollbarVisibility { get; set; }
    public ScrollbarVisibility verticalScrollbarVisibility { get; set; }
    public float horizontalScrollbarSpacing { get; set; }
    public float verticalScrollbarSpacing { get; set; }
    /// <summary>Listeners receive the normalized position (x 0 = left end, y 0 = bottom end).</summary>
    public event Action<Vector2>? onValueChanged;

    /// <summary>Forgets every listener of <see cref="onValueChanged"/>, whoever added it.</summary>
    public void RemoveAllValueChangedListeners() => onValueChanged = null;

    RectTransform? mViewport, mViewRect;
    ScrollBar? mHorizontalScrollbar, mVerticalScrollbar;
    Vector2 mPointerStartLocalCursor, mContentStartPosition, mPrevPosition;
    Rect mContentBounds, mViewBounds, mPrevContentBounds, mPrevViewBounds;
    Vector2 mVelocity;
    bool mDragging;

    public Vector2 velocity { get => mVelocity; set => mVelocity = value; }
    public bool dragging => mDragging;
    RectTransform? IScrollView.ScrolledContent => content;
    bool IScrollView.IsMoving => mDragging || mVelocity != Vector2.Zero;
    public RectTransform viewRect => mViewRect ??= mViewport ?? Node.RectTransform!;
    public Rect contentBounds => mContentBounds;
    public Rect viewBounds => mViewBounds;
    public bool hScrollingNeeded => mContentBounds.Width > mViewBounds.Width + 0.01f;
    public bool vScrollingNeeded => mContentBounds.Height > mViewBounds.Height + 0.01f;

    public bool IsActive() => IsActiveAndEnabled && content != null;

    void SetBar(ref ScrollBar? field, ScrollBar? value, Action<float> listener)
    {
        if (field != null) field.onValueChanged -= listener;
        field = value;
        if (field != null) field.onValueChanged += listener;
    }

    protected override void OnEnable()
    {
        mLayoutEngine = Engine;
        mLayoutPassAtEnable = mLayoutEngine.LayoutPasses;
        mLayoutEngine.LayoutCompleted += OnLayoutCompleted;
        AttachBars(true);
    }

    protected override void OnDisable()
    {
        if (mLayoutEngine != null) mLayoutEngine.LayoutCompleted -= OnLayoutCompleted;
        mLayoutEngine = null;
        AttachBars(false);
        mVelocity = Vector2.Zero;
    }

    /// <summary>A disabled view does not follow its bars; enabled again it does (at most once per bar).</summary>
    void AttachBars(bool attach)
    {
        if (mHorizontalScrollbar is { } h)
        {
            h.onValueChanged -= SetHorizontalNormalizedPosition;
            if (attach) h.onValueChanged += SetHorizontalNormalizedPosition;
        }
        if (mVerticalScrollbar is { } v)
        {
            v.onValueChanged -= SetVerticalNormalizedPosition;
            if (attach) v.onValueChanged += SetVerticalNormalizedPosition;
        }
    }

    EngineLoop? mLayoutEngine;
    long mLayoutPassAtEnable;

    /// <summary>A layout pass has run since the view was enabled: content sized by its layout is measured right.</summary>
    public bool hasRebuiltLayout => mLayoutEngine != null && mLayoutEngine.LayoutPasses > mLayoutPassAtEnable;

    /// <summary>
    /// After the canvas layout: the bounds and the bars follow what layout groups and fitters did to the content and
    /// the view this frame, taken as the last report (a size laid out is no scroll of the player's).
    /// </summary>
    void OnLayoutCompleted()
    {
        if (!IsActive()) return;
        UpdateBounds();
        UpdateScrollbars(Vector2.Zero);
        UpdatePrevData();
    }

    /// <summary>Before the first layout pass since enabling, runs one, so a wheel or a drag measures the laid-out content.</summary>
    protected void EnsureLayoutHasRebuilt()
    {
        if (!hasRebuiltLayout) mLayoutEngine?.ForceLayout();
    }

    public virtual void StopMovement() => mVelocity = Vector2.Zero;

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        // The wheel reports a turn towards the player as positive: that scrolls the content up.
        var delta = new Vector2(0f, -data.ScrollDelta);
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        var position = content!.AnchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    public virtual void OnInitializePotentialDrag(PointerEventData data)
    {
        if (data.Button != PointerButton.Left) return;
        mVelocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData data)
    {
        if (data.Button != PointerButton.Left || !IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        mPointerStartLocalCursor = Vector2.Zero;
        if (viewRect.ScreenToLocal(data.Position, out var local)) mPointerStartLocalCursor = local;
        mContentStartPosition = content!.AnchoredPosition;
        mDragging = true;
    }

    public virtual void OnEndDrag(PointerEventData data)
    {
        if (data.Button != PointerButton.Left) return;
        mDragging = false;
    }

    public virtual void OnDrag(PointerEventData data)
    {
        if (data.Button != PointerButton.Left || !mDragging || !IsActive()) return;
        if (!viewRect.ScreenToLocal(data.Position, out var local)) return;
        UpdateBounds();
        var position = mContentStartPosition + (local - mPointerStartLocalCursor);
        var offset = CalculateOffset(position - content!.AnchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, mViewBounds.Width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, mViewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var current = content!.AnchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (Vector2.DistanceSquared(position, current) < 1e-10f) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    protected override void LateUpdate() => ScrollStep();

    /// <summary>The frame's movement: springs back, glides on, reports a changed position, then raises <see cref="LateUpdateFinished"/>.</summary>
    protected void ScrollStep()
    {
        if (content == null) return;
        UpdateLayout();
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!mDragging && (offset.LengthSquared() >= 1e-10f || mVelocity.LengthSquared() >= 1e-10f))
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? mVelocity.X : mVelocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (movementType == MovementType.Elastic && off != 0f)
                {
                    p = SmoothDamp(p, p + off, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (inertia)
                {
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { position.X = p; mVelocity.X = v; }
                else { position.Y = p; mVelocity.Y = v; }
            }
            if (movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (mDragging && inertia && dt > 0f)
        {
            var newVelocity = (content.AnchoredPosition - mPrevPosition) / dt;
            mVelocity += (newVelocity - mVelocity) * Math.Clamp(dt * 10f, 0f, 1f);
        }
        if (!Same(mViewBounds, mPrevViewBounds) || !Same(mContentBounds, mPrevContentBounds) || content.AnchoredPosition != mPrevPosition)
        {
            UpdateScrollbars(offset);
            onValueChanged?.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
        foreach (var h in mLateUpdateFinished.items) h();
    }

    static bool Same(Rect a, Rect b) =>
        Vector2.DistanceSquared(a.Center, b.Center) < 1e-10f && Vector2.DistanceSquared(a.Size, b.Size) < 1e-10f;

    void UpdatePrevData()
    {
        mPrevPosition = content?.AnchoredPosition ?? Vector2.Zero;
        mPrevViewBounds = mViewBounds;
        mPrevContentBounds = mContentBounds;
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition { get => NormalizedAxis(0); set => SetNormalizedPosition(value, 0); }
    public float verticalNormalizedPosition { get => NormalizedAxis(1); set => SetNormalizedPosition(value, 1); }

    public void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    public void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    float NormalizedAxis(int axis)
    {
        UpdateBounds();
        float cMin = axis == 0 ? mContentBounds.XMin : mContentBounds.YMin;
        float vMin = axis == 0 ? mViewBounds.XMin : mViewBounds.YMin;
        float cSize = axis == 0 ? mContentBounds.Width : mContentBounds.Height;
        float vSize = axis == 0 ? mViewBounds.Width : mViewBounds.Height;
        if (cSize <= vSize) return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / (cSize - vSize);
    }

    /// <summary>Moves the content's local position so the axis shows <paramref name="value"/> (0 … 1); a move of 0.01 units or less is left out.</summary>
    public virtual void SetNormalizedPosition(float value, int axis)
    {
        EnsureLayoutHasRebuilt();
        if (content == null) return;
        UpdateBounds();
        float cMin = axis == 0 ? mContentBounds.XMin : mContentBounds.YMin;
        float vMin = axis == 0 ? mViewBounds.XMin : mViewBounds.YMin;
        float hidden = axis == 0 ? mContentBounds.Width - mViewBounds.Width : mContentBounds.Height - mViewBounds.Height;
        float wantedMin = vMin - value * hidden;
        var local = content.Node.LocalPosition;
        float current = axis == 0 ? local.X : local.Y;
        float next = current + wantedMin - cMin;
        if (MathF.Abs(next - current) <= 0.01f) return;
        if (axis == 0) { local.X = next; mVelocity.X = 0f; }
        else { local.Y = next; mVelocity.Y = 0f; }
        content.Node.LocalPosition = local;
        UpdateBounds();
    }

    /// <summary>Recomputes the view's and the content's boxes in the view's space.</summary>
    protected void UpdateBounds()
    {
        var view = viewRect.Rect;
        mViewBounds = view;
        if (content == null)
        {
            mContentBounds = default;
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        if (!Matrix4x4.Invert(viewRect.Node.WorldMatrix, out var toView)) return;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var centre = (min + max) * 0.5f;
        // Content smaller than the view counts as the view's size, grown away from its pivot. A zoom moves the pivot
        // under the pointer, which may lie beyond the content: the growth then starts at the content's nearest edge,
        // else the box would be thrown far off the view and the content after it.
        var pivot = Vector2.Clamp(content.Pivot, Vector2.Zero, Vector2.One);
        var excess = view.Size - size;
        if (excess.X > 0f)
        {
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = view.Width;
        }
        if (excess.Y > 0f)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = view.Height;
        }
        mContentBounds = new Rect(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
    }

    /// <summary>The correction that brings the content, moved by <paramref name="delta"/>, back inside the view; zero when unrestricted.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        float cMinX = mContentBounds.XMin + delta.X, cMaxX = mContentBounds.XMax + delta.X;
        float cMinY = mContentBounds.YMin + delta.Y, cMaxY = mContentBounds.YMax + delta.Y;
        if (horizontal)
        {
            if (cMinX > mViewBounds.XMin) offset.X = mViewBounds.XMin - cMinX;
            else if (cMaxX < mViewBounds.XMax) offset.X = mViewBounds.XMax - cMaxX;
        }
        if (vertical)
        {
            if (cMaxY < mViewBounds.YMax) offset.Y = mViewBounds.YMax - cMaxY;
            else if (cMinY > mViewBounds.YMin) offset.Y = mViewBounds.YMin - cMinY;
        }
        return offset;
    }

    /// <summary>How far a pull of <paramref name="overStretching"/> past an edge moves the content: less and less the further it goes.</summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        (overStretching < 0f ? -1f : 1f) * (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize;

    /// <summary>Critically damped approach to <paramref name="target"/> over about <paramref name="smoothTime"/> seconds.</summary>
    public static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0f == output > target)
        {
            output = target;
            speed = dt > 0f ? (output - target) / dt : 0f;
        }
        return output;
    }

    void UpdateScrollbars(Vector2 offset)
    {
        if (mHorizontalScrollbar != null)
        {
            mHorizontalScrollbar.size = mContentBounds.Width > 0f ? Math.Clamp((mViewBounds.Width - MathF.Abs(offset.X)) / mContentBounds.Width, 0f, 1f) : 1f;
            mHorizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (mVerticalScrollbar != null)
        {
            mVerticalScrollbar.size = mContentBounds.Height > 0f ? Math.Clamp((mViewBounds.Height - MathF.Abs(offset.Y)) / mContentBounds.Height, 0f, 1f) : 1f;
            mVerticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    void UpdateScrollbarVisibility()
    {
        Visibility(mVerticalScrollbar, verticalScrollbarVisibility, vertical, vScrollingNeeded);
        Visibility(mHorizontalScrollbar, horizontalScrollbarVisibility, horizontal, hScrollingNeeded);

        static void Visibility(ScrollBar? bar, ScrollbarVisibility mode, bool axisOn, bool needed)
        {
            if (bar == null) return;
            bool show = mode == ScrollbarVisibility.Permanent ? axisOn : needed;
            if (bar.Node.ActiveSelf != show) bar.Node.SetActive(show);
        }
    }

    bool Expands(ScrollBar? bar, ScrollbarVisibility mode) =>
        bar != null && mode == ScrollbarVisibility.AutoHideAndExpandViewport && bar.Node.Parent == Node && viewRect.Node.Parent == Node;

    /// <summary>A scrollbar that hides gives its room to the view: the view is stretched over the component less the shown bars.</summary>
    void UpdateLayout()
    {
        bool hExpand = Expands(mHorizontalScrollbar, horizontalScrollbarVisibility);
        bool vExpand = Expands(mVerticalScrollbar, verticalScrollbarVisibility);
        if (!hExpand && !vExpand) return;
        var view = viewRect;
        view.AnchorMin = Vector2.Zero;
        view.AnchorMax = Vector2.One;
        view.Pivot = new Vector2(0f, 1f);
        view.AnchoredPosition = Vector2.Zero;
        view.SizeDelta = Vector2.Zero;
        UpdateBounds();
        float vWidth = mVerticalScrollbar?.Node.RectTransform?.Rect.Width ?? 0f;
        float hHeight = mHorizontalScrollbar?.Node.RectTransform?.Rect.Height ?? 0f;
        if (vExpand && vScrollingNeeded)
        {
            view.SizeDelta = new Vector2(-(vWidth + verticalScrollbarSpacing), view.SizeDelta.Y);
            UpdateBounds();
        }
        if (hExpand && hScrollingNeeded)
        {
            view.SizeDelta = new Vector2(view.SizeDelta.X, -(hHeight + horizontalScrollbarSpacing));
            UpdateBounds();
        }
        if (vExpand && vScrollingNeeded && view.SizeDelta.X == 0f && view.SizeDelta.Y < 0f)
            view.SizeDelta = new Vector2(-(vWidth + verticalScrollbarSpacing), view.SizeDelta.Y);
        // The bar across the other axis leaves the corner of a shown bar free.
        if (vExpand && mHorizontalScrollbar?.Node.RectTransform is { } hb)
            hb.SizeDelta = new Vector2(vScrollingNeeded ? -(vWidth + verticalScrollbarSpacing) : 0f, hb.SizeDelta.Y);
        if (hExpand && mVerticalScrollbar?.Node.RectTransform is { } vb)
            vb.SizeDelta = new Vector2(vb.SizeDelta.X, hScrollingNeeded ? -(hHeight + horizontalScrollbarSpacing) : 0f);
        UpdateBounds();
    }
}

/// <summary>
/// A scrollbar of a scroll view: a track with a handle whose length is <see cref="size"/> of the track and whose
/// place is <see cref="value"/> (0 = left or bottom end). Dragging the handle moves the view.
/// </summary>
public sealed class ScrollBar : Component, IRequiresRectTransform, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, BottomToTop = 1 }

    public Direction direction { get; set; } = Direction.BottomToTop;
    public RectTransform? handleRect { get; set; }
    public event Action<float>? onValueChanged;

    float mValue, mSize = 1f;

    public float size
    {
        get => mSize;
        set { mSize = Math.Clamp(value, 0f, 1f); Place(); }
    }

    public float value
    {
        get => mValue;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == mValue) return;
            mValue = v;
            Place();
            onValueChanged?.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float v)
    {
        mValue = Math.Clamp(v, 0f, 1f);
        Place();
    }

    void Place()
    {
        if (handleRect == null) return;
        int axis = direction == Direction.LeftToRight ? 0 : 1;
        float start = (1f - mSize) * mValue;
        var min = handleRect.AnchorMin;
        var max = handleRect.AnchorMax;
        if (axis == 0) { min = new Vector2(start, 0f); max = new Vector2(start + mSize, 1f); }
        else { min = new Vector2(0f, start); max = new Vector2(1f, start + mSize); }
        handleRect.AnchorMin = min;
        handleRect.AnchorMax = max;
        handleRect.SizeDelta = Vector2.Zero;
        handleRect.AnchoredPosition = Vector2.Zero;
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        var rt = Node.RectTransform!;
        if (!rt.ScreenToLocal(e.Position, out var local)) return;
        var r = rt.Rect;
        float free = 1f - mSize;
        if (free <= 0f) return;
        float t = direction == Direction.LeftToRight ? (local.X - r.XMin) / r.Width : (local.Y - r.YMin) / r.Height;
        value = (t - mSize * 0.5f) / free;
    }
}
