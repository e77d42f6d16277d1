using System.Numerics;
using Solvane.Engine.Scene;

namespace Solvane.Engine.UI;

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> (its own rect when unset) by dragging or the
/// wheel. Movement is clamped so the content never leaves a gap inside the viewport; content smaller than the
/// viewport stays at the top-left (or centred across, with <see cref="CentresFittingContent"/>). After a drag the content glides on (<see cref="Inertia"/>).
/// The content is expected to be a child of the viewport, unrotated.
/// </summary>
public sealed class ScrollRect : Component, IRequiresRectTransform, IScrollView, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _dragStartLocal;
    private Vector2 _contentStart;
    private Vector2 _prevContentPos;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>Content narrower than the viewport stands centred across it instead of at its left edge.</summary>
    public bool CentresFittingContent { get; set; }
    /// <summary>Fraction of velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units one wheel notch scrolls (a third of a shop card or so).</summary>
    public float ScrollSensitivity { get; set; } = 100f;
    public Vector2 Velocity { get; set; }
    public bool IsDragging { get; private set; }

    public event Action<Vector2>? Scrolled;

    RectTransform? IScrollView.ScrolledContent => Content;
    bool IScrollView.IsMoving => IsDragging || Velocity != Vector2.Zero;

    private RectTransform ViewRect => Viewport ?? Node.RectTransform!;

    public void OnInitializePotentialDrag(PointerEventData e) => Velocity = Vector2.Zero;

    /// <summary>
    /// Whether the pointer's drags move the content directly. A component that filters the drags (limits them to
    /// some directions) turns this off and hands each step it accepts on through <see cref="BeginDrag"/>,
    /// <see cref="Drag"/> and <see cref="EndDrag"/>.
    /// </summary>
    public bool TakesPointerDrags { get; set; } = true;

    public void OnBeginDrag(PointerEventData e)
    {
        if (TakesPointerDrags) BeginDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (TakesPointerDrags) Drag(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (TakesPointerDrags) EndDrag(e);
    }

    /// <summary>A drag begins: the content follows the pointer from where it was pressed.</summary>
    public void BeginDrag(PointerEventData e)
    {
        if (Content == null || !ViewRect.ScreenToLocal(e.PressPosition, out _dragStartLocal)) return;
        _contentStart = Content.AnchoredPosition;
        IsDragging = true;
    }

    /// <summary>A drag step: the content moves by as much as the pointer has moved since the press.</summary>
    public void Drag(PointerEventData e)
    {
        if (!IsDragging || Content == null || !ViewRect.ScreenToLocal(e.Position, out var local)) return;
        Vector2 d = local - _dragStartLocal;
        if (!Horizontal) d.X = 0f;
        if (!Vertical) d.Y = 0f;
        SetContentPosition(_contentStart + d);
    }

    /// <summary>The drag ends; the content glides on at the speed it had (<see cref="Inertia"/>).</summary>
    public void EndDrag(PointerEventData e) => IsDragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        Vector2 d = Vertical ? new Vector2(0f, -e.ScrollDelta * ScrollSensitivity) : new Vector2(e.ScrollDelta * ScrollSensitivity, 0f);
        SetContentPosition(Content.AnchoredPosition + d);
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (IsDragging)
        {
            if (dt > 0f) Velocity = Vector2.Lerp(Velocity, (Content.AnchoredPosition - _prevContentPos) / dt, MathF.Min(1f, dt * 10f));
        }
        else if (Inertia && Velocity != Vector2.Zero && dt > 0f)
        {
            Velocity *= MathF.Pow(DecelerationRate, dt);
            if (Velocity.LengthSquared() < 1f) Velocity = Vector2.Zero;
            SetContentPosition(Content.AnchoredPosition + Velocity * dt);
        }
        else
        {
            if (!Inertia) Velocity = Vector2.Zero;
            SetContentPosition(Content.AnchoredPosition); // keep it clamped when sizes change
        }
        _prevContentPos = Content.AnchoredPosition;
    }

    /// <summary>Moves the content (anchored position), clamped to the viewport.</summary>
    public void SetContentPosition(Vector2 anchored)
    {
        if (Content == null) return;
        Vector2 before = Content.AnchoredPosition;
        Content.AnchoredPosition = anchored;
        Vector2 fix = ClampOffset();
        if (fix.X != 0f) Velocity = Velocity with { X = 0f };
        if (fix.Y != 0f) Velocity = Velocity with { Y = 0f };
        Content.AnchoredPosition = anchored + fix;
        if (Content.AnchoredPosition != before) Scrolled?.Invoke(NormalizedPosition);
    }

    /// <summary>0..1 per axis: x 0 = left end, y 0 = bottom end, 1 = top.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            Bounds(out var view, out var content);
            float rx = content.Width - view.Width, ry = content.Height - view.Height;
            float nx = rx > 0f ? (view.X - content.X) / rx : 0f;
            float ny = ry > 0f ? (view.Y - content.Y) / ry : 1f;
            return new Vector2(nx, ny);
        }
        set
        {
            if (Content == null) return;
            Bounds(out var view, out var content);
            float rx = MathF.Max(0f, content.Width - view.Width), ry = MathF.Max(0f, content.Height - view.Height);
            float targetX = view.X - Math.Clamp(value.X, 0f, 1f) * rx;
            float targetY = view.Y - Math.Clamp(value.Y, 0f, 1f) * ry;
            SetContentPosition(Content.AnchoredPosition + new Vector2(Horizontal ? targetX - content.X : 0f, Vertical ? targetY - content.Y : 0f));
        }
    }

    private void Bounds(out Rect view, out Rect content)
    {
        view = ViewRect.Rect;
        var c = Content!;
        var r = c.ComputeRect(view.Size);
        Vector2 pos = c.ComputeLocalPosition(view);
        Vector2 scale = new(c.Node.LocalScale.X, c.Node.LocalScale.Y);
        content = new Rect(pos.X + r.X * scale.X, pos.Y + r.Y * scale.Y, r.Width * scale.X, r.Height * scale.Y);
    }

    private Vector2 ClampOffset()
    {
        Bounds(out var view, out var content);
        if (CentresFittingContent && content.Width <= view.Width)
            return new Vector2((view.XMin + view.XMax - content.XMin - content.XMax) / 2f,
                               Axis(view.YMin, view.YMax, content.YMin, content.YMax, alignMax: true));
        return new Vector2(Axis(view.XMin, view.XMax, content.XMin, content.XMax, alignMax: false),
                           Axis(view.YMin, view.YMax, content.YMin, content.YMax, alignMax: true));

        static float Axis(float vMin, float vMax, float cMin, float cMax, bool alignMax)
        {
            if (cMax - cMin <= vMax - vMin)
                return alignMax ? vMax - cMax : vMin - cMin; // smaller than the viewport: pin to the top / left
            if (cMin > vMin) return vMin - cMin;
            if (cMax < vMax) return vMax - cMax;
            return 0f;
        }
    }
}
