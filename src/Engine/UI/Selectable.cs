/*
 * Widgets worked by pointer, all gated by one check, `IsInteractable`, which is run again on each
 * click, press or drag. `Toggle` and `Slider` send property writes, silent writes and pointer
 * input through a private `Set`, which stores the value, updates the graphics and only then raises
 * the event, so listeners find the new state already in place. Values set from code skip the
 * interactable check, while `Button.Click` goes through it.
 */
using System.Numerics;
using Solvane.Engine.Scene;

namespace Solvane.Engine.UI;

/// <summary>Base of widgets the player operates. Not interactable inside a non-interactable <see cref="CanvasGroup"/>.</summary>
public abstract class Selectable : Component, IRequiresRectTransform
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the widget's state (optional).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>
    /// Walks from this node up to the root, nearest group first. A disabled group is passed over
    /// entirely, its `IgnoreParentGroups` included.
    /// </summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var n = Node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled)
            {
                if (!g.Interactable) return false;
                // Tested after the group's own `Interactable`, so a group that shuts out its
                // parents can still block the widget itself.
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }

    internal override void OnAttached()
    {
        // A graphic assigned before attaching is kept; otherwise it stays null when the node has
        // none.
        TargetGraphic ??= Node.GetComponent<Graphic>();
    }
}

/// <summary>Raises <see cref="Clicked"/> when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public event Action? Clicked;

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) Clicked?.Invoke();
    }

    /// <summary>Clicks from code, as the player would (nothing happens when not interactable).</summary>
    public void Click() => OnPointerClick(Engine.Events.Pointer);

    /// <summary>Takes every listener off <see cref="Clicked"/> and hands them back as one; none when there were none.</summary>
    public Action? TakeClickListeners()
    {
        // Delegates are immutable, so this reference keeps the full listener list after the event
        // is cleared.
        var all = Clicked;
        Clicked = null;
        return all;
    }
}

/// <summary>An on/off switch; <see cref="Checkmark"/> is shown while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public Graphic? Checkmark { get; set; }

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        // An unchanged value raises no event, but the checkmark is still reapplied, which brings a
        // `Checkmark` assigned later into step.
        if (_isOn == value) { ApplyCheckmark(); return; }
        _isOn = value;
        ApplyCheckmark();
        if (notify) ValueChanged?.Invoke(value);
    }

    private void ApplyCheckmark()
    {
        if (Checkmark != null && Component.IsAlive(Checkmark)) Checkmark.Enabled = _isOn;
    }

    protected internal override void Awake() => ApplyCheckmark();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging along the
/// slider's rect. <see cref="FillRect"/> is stretched to the value; <see cref="HandleRect"/> is placed at it.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>
    /// Also holds for a reversed range: with `MinValue` 10, `MaxValue` 0 and a value of 2.5 it
    /// reads -7.5 / -10 = 0.75. An empty range reads 0 instead of dividing by zero.
    /// </summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    private void Set(float v, bool notify)
    {
        // NaN would pass through the clamp and, being unequal to itself, count as a change on
        // every write.
        if (float.IsNaN(v)) v = MinValue;
        // The bounds are sorted because `Math.Clamp` throws when the minimum exceeds the maximum.
        v = Math.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) ValueChanged?.Invoke(v);
    }

    /// <summary>
    /// Works through anchors as fractions of the parent rect. For `RightToLeft` at 0.25 the fill
    /// spans 0.75 to 1 and the handle sits at 0.75. Across the axis the fill is reset to full
    /// extent, while the handle keeps its own anchors.
    /// </summary>
    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = vertical ? 1 : 0;
        if (FillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (reverse) Set(ref min, axis, 1f - t); else Set(ref max, axis, t);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            Vector2 a = HandleRect.AnchorMin, b = HandleRect.AnchorMax;
            float at = reverse ? 1f - t : t;
            Set(ref a, axis, at); Set(ref b, axis, at);
            HandleRect.AnchorMin = a;
            HandleRect.AnchorMax = b;
        }

        static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
    }

    protected internal override void Awake() => UpdateVisuals();

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e.Position);
    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    /// <summary>
    /// With `r.X` -100, width 200 and a local X of -50, t is 50 / 200 = 0.25, or 0.75 when
    /// reversed. Pointers beyond the rect stick to the nearer end, and a failed mapping leaves the
    /// value alone.
    /// </summary>
    private void SetFromPointer(Vector2 screen)
    {
        if (!IsInteractable()) return;
        var rt = Node.RectTransform!;
        if (!rt.ScreenToLocal(screen, out var local)) return;
        var r = rt.Rect;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        float t = vertical ? (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0f) : (r.Width > 0 ? (local.X - r.X) / r.Width : 0f);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = reverse ? 1f - t : t;
    }
}
