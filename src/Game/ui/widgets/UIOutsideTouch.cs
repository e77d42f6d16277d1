using Solvane.Engine.Input;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// Counts touches to tell a press on the widget from a press elsewhere: a click on the widget's own
/// button adds one, every release anywhere takes one away, so a release elsewhere leaves the count
/// below zero. The pointer is the mouse, or the first finger, which the engine feeds the same way.
/// </summary>
public abstract class UIOutsideTouchBase : Component
{
    public Button? btnSelf;
    private int mShowCount;

    protected int showCount => mShowCount;

    protected override void Start()
    {
        if (btnSelf != null)
            btnSelf.Clicked += () => mShowCount++;
    }

    protected override void OnEnable() => mShowCount = 0;

    protected override void Update()
    {
        if (mShowCount < 0)
        {
            OnOutside();
            return;
        }
        if (Engine.Input.GetButtonUp(PointerButton.Left))
            mShowCount--;
    }

    /// <summary>A release landed outside the widget.</summary>
    protected abstract void OnOutside();
}

/// <summary>Hides its own node (and tells <see cref="onHideHandler"/>) after a touch outside it.</summary>
public sealed class MBHideOnTouch : UIOutsideTouchBase
{
    public Action? onHideHandler;

    protected override void OnOutside()
    {
        Node.SetActive(false);
        onHideHandler?.Invoke();
    }
}

/// <summary>Calls <see cref="OnHideHandler"/> every frame once a touch landed outside, until re-activated.</summary>
public sealed class UIOutsideCheckClick : UIOutsideTouchBase
{
    public Action? OnHideHandler;

    protected override void OnOutside() => OnHideHandler?.Invoke();
}

/// <summary>
/// Counts presses instead of releases: a press on the widget (its own pointer-down) adds one, every press
/// takes one away, so a press elsewhere calls <see cref="OnHideHandler"/> once. A child that takes presses
/// itself (a button) never passes them to the widget: with <see cref="hasChildButton"/> such a press counts
/// as one on the widget, without it as one elsewhere.
/// </summary>
public sealed class UIOutsideCheckDown : Component, IPointerDownHandler
{
    /// <summary>The widget holds buttons: a press on one of them is no press outside.</summary>
    public bool hasChildButton;
    public Action? OnHideHandler;
    private int mShowCount;

    protected override void OnEnable() => mShowCount = 0;

    public void OnPointerDown(PointerEventData e) => mShowCount++;

    protected override void Update()
    {
        if (mShowCount < 0)
        {
            OnHideHandler?.Invoke();
            mShowCount = 0;
            return;
        }
        if (Engine.Input.GetButtonDown(PointerButton.Left) && !(hasChildButton && PressTakenInside()))
            mShowCount--;
    }

    /// <summary>Whether a child of the widget took the press for itself (it never reaches this widget's pointer-down).</summary>
    bool PressTakenInside() =>
        Engine.Events.RaycastScreen(Engine.Input.PointerPosition) is { } hit
        && EventSystem.FindHandler<IPointerDownHandler>(hit) is { } down && down != Node && down.IsChildOf(Node);
}
