using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// A scroll view whose content also zooms, with two fingers (on the desktop: the left button with M held, the
/// second finger mirrored through the screen centre) or the wheel, about the point under the fingers or the
/// pointer. Beyond the soft limits the content springs back to them; it never passes the hard limits.
/// </summary>
public class MapScrollView : ScrollViewBase
{
    public delegate void PreScaleHander(float deltaScale, Vector2 screenCenter, Vector2 localCenter);
    public delegate void ScaleHandler();

    public float MouseScaleRatio { get; set; } = 0.05f;
    public float TouchScaleRatio { get; set; } = 0.05f;
    public float MaxScaleRatio { get; set; } = 2f;
    public float MinScaleRatio { get; set; } = 0.3f;
    public float MaxScaleLimit { get; set; } = 2.5f;
    public float MinScaleLimit { get; set; } = 0.2f;
    public float ScaleDuration { get; set; } = 0.3f;

    HandlerList<PreScaleHander> mPreScale;
    HandlerList<ScaleHandler> mScale;
    public event PreScaleHander PreScale { add => mPreScale.Add(value); remove => mPreScale.Remove(value); }
    public event ScaleHandler Scale { add => mScale.Add(value); remove => mScale.Remove(value); }

    TweenScale? mTweenScale;
    int mTouchCount;

    /// <summary>While true, two fingers do not zoom (the wheel still does).</summary>
    public bool DisableScale { get; set; }

    int touchCount => Engine.Touches.Count;
    bool twoTouches => touchCount == 2;

    protected override void Start() => EnsureTween();

    TweenScale? EnsureTween()
    {
        if (content == null) return null;
        if (mTweenScale != null && mTweenScale.Node == content.Node) return mTweenScale;
        mTweenScale = content.Node.GetComponent<TweenScale>();
        if (mTweenScale == null)
        {
            mTweenScale = content.Node.AddComponent<TweenScale>();
            mTweenScale.Enabled = false;
        }
        return mTweenScale;
    }

    public override void OnInitializePotentialDrag(PointerEventData data) { if (!twoTouches) base.OnInitializePotentialDrag(data); }
    public override void OnBeginDrag(PointerEventData data) { if (!twoTouches) base.OnBeginDrag(data); }
    public override void OnDrag(PointerEventData data) { if (!twoTouches) base.OnDrag(data); }
    public override void OnEndDrag(PointerEventData data) { if (!twoTouches) base.OnEndDrag(data); }

    /// <summary>The wheel zooms about the pointer; it does not scroll.</summary>
    public override void OnScroll(PointerEventData data)
    {
        if (content == null || !content.ScreenToLocal(data.Position, out var local)) return;
        ScaleContent(data.ScrollDelta * MouseScaleRatio, local);
    }

    protected override void LateUpdate()
    {
        if (twoTouches && !DisableScale && content != null)
        {
            if (mTouchCount == 1)
            {
                // The first finger was dragging: that drag ends and its glide stops.
                var end = new PointerEventData();
                base.OnEndDrag(end);
                base.OnInitializePotentialDrag(end);
            }
            var t0 = Engine.Touches.Get(0);
            var t1 = Engine.Touches.Get(1);
            if (Pinching(t0.Phase, t1.Phase)) Pinch(t0, t1);
        }
        mTouchCount = touchCount;
        ScrollStep();
    }

    static bool Pinching(TouchPhase a, TouchPhase b) =>
        (a, b) is (TouchPhase.Moved, TouchPhase.Stationary) or (TouchPhase.Stationary, TouchPhase.Moved) or (TouchPhase.Moved, TouchPhase.Moved);

    void Pinch(Touch t0, Touch t1)
    {
        Vector2 p0 = t0.Position, p1 = t1.Position;
        Vector2 a0 = p0 + t0.DeltaPosition, a1 = p1 + t1.DeltaPosition;
        var q0 = MathUtility.GetProjectOfPointToLine(p0, a0, a1);
        var q1 = MathUtility.GetProjectOfPointToLine(p1, a0, a1);
        float deltaScale = (Vector2.Distance(a0, a1) - Vector2.Distance(q0, q1)) * TouchScaleRatio * Time.DeltaTime;
        var centre = a1 + (a0 - a1) * 0.5f;
        if (!content!.ScreenToLocal(centre, out var local)) return;
        foreach (var h in mPreScale.items) h(deltaScale, centre, local);
        ScaleContent(deltaScale, local);
    }

    /// <summary>Zooms by the relative <paramref name="deltaScale"/> about <paramref name="centerPos"/>, a point in the content's own space.</summary>
    public void ScaleContent(float deltaScale, Vector2 centerPos)
    {
        if (content == null) return;
        var tween = EnsureTween();
        if (tween != null) tween.Enabled = false;
        var node = content.Node;
        float target = (1f + deltaScale) * node.LocalScale.X;
        if (target > MaxScaleLimit) target = MaxScaleLimit;
        else if (target < MinScaleLimit) target = MinScaleLimit;

        // Put the pivot under the centre, and move the content so the picture stays where it was.
        var size = content.Rect.Size;
        var pivot = content.Pivot;
        if (size.X > 0f && size.Y > 0f)
        {
            var before = node.LocalPosition;
            content.Pivot = new Vector2((centerPos.X + size.X * pivot.X) / size.X, (centerPos.Y + size.Y * pivot.Y) / size.Y);
            var shift = Vector3.TransformNormal(new Vector3(centerPos, 0f), node.LocalMatrix);
            // The pivot (the node's position) moves to the centre, so the rect around it stays where it was.
            node.LocalPosition = new Vector3(before.X + shift.X, before.Y + shift.Y, before.Z);
        }

        if (tween == null)
        {
            float s = Math.Clamp(target, MinScaleRatio, MaxScaleRatio);
            node.LocalScale = new Vector3(s, s, s);
        }
        else if (target > MaxScaleRatio) SpringTo(tween, target, MaxScaleRatio);
        else if (target < MinScaleRatio) SpringTo(tween, target, MinScaleRatio);
        else node.LocalScale = new Vector3(target, target, 1f);
        foreach (var h in mScale.items) h();
    }

    void SpringTo(TweenScale tween, float from, float to)
    {
        tween.Node.LocalScale = new Vector3(from, from, 1f);
        tween.from = new Vector3(from, from, 1f);
        tween.to = new Vector3(to, to, 1f);
        tween.duration = ScaleDuration;
        tween.ResetAll();
        tween.PlayForward();
    }
}

/// <summary>Drives several map views from one surface: every drag goes to the parent view and to each further view; the parent's pinch is repeated on each.</summary>
public sealed class DragMutliMapScrollView : Component,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public MapScrollView? ParentScrollRect { get; set; }
    public List<MapScrollView> ScrollRect { get; set; } = [];

    protected override void Start()
    {
        if (ParentScrollRect != null) return;
        ParentScrollRect = GetComponentInParent<MapScrollView>();
        if (ParentScrollRect is { } parent)
            Connect<MapScrollView.PreScaleHander>(h => parent.PreScale += h, h => parent.PreScale -= h, ParentScrollRect_PreScale);
    }

    public void ParentScrollRect_PreScale(float deltaScale, Vector2 screenPos, Vector2 localPos)
    {
        foreach (var view in ScrollRect) view.ScaleContent(deltaScale, localPos);
    }

    void Relay<T>(PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (ParentScrollRect != null) DragRelay.Execute(ParentScrollRect.Node, data, call);
        foreach (var view in ScrollRect) DragRelay.Execute(view.Node, data, call);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => Relay<IInitializePotentialDragHandler>(e, static (h, d) => h.OnInitializePotentialDrag(d));
    public void OnBeginDrag(PointerEventData e) => Relay<IBeginDragHandler>(e, static (h, d) => h.OnBeginDrag(d));
    public void OnDrag(PointerEventData e) => Relay<IDragHandler>(e, static (h, d) => h.OnDrag(d));
    public void OnEndDrag(PointerEventData e) => Relay<IEndDragHandler>(e, static (h, d) => h.OnEndDrag(d));

    /// <summary>A scroll reaches each further view at the same place on it as on the parent.</summary>
    public void OnScroll(PointerEventData e)
    {
        if (ParentScrollRect != null) DragRelay.Execute<IScrollHandler>(ParentScrollRect.Node, e, static (h, d) => h.OnScroll(d));
        var origin = ParentScrollRect?.Node.Position ?? Node.Position;
        foreach (var view in ScrollRect)
        {
            var shift = view.Node.Position - origin;
            DragRelay.Execute<IScrollHandler>(view.Node, e.CopyMovedBy(new Vector2(shift.X, shift.Y)), static (h, d) => h.OnScroll(d));
        }
    }
}

/// <summary>Keeps a marker on a map at one size on screen by cancelling the map's zoom.</summary>
public sealed class UnscaleMapScrollview : Component
{
    public MapScrollView? ParentMapScrollView { get; set; }
    /// <summary>Unscale every frame.</summary>
    public bool Always { get; set; } = true;

    protected override void Start()
    {
        ParentMapScrollView ??= GetComponentInParent<MapScrollView>();
        Unscale();
    }

    protected override void LateUpdate()
    {
        if (Always) Unscale();
    }

    public void Unscale()
    {
        if (ParentMapScrollView?.content is not { } content) return;
        var s = content.Node.LocalScale;
        Node.LocalScale = new Vector3(1f / s.X, 1f / s.Y, s.Z);
    }
}
