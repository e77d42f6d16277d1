using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace QuorvelGame.Framework.UI;

/// <summary>
/// Forwards a UI node's pointer events to callbacks set from code or scripts, each with the node and the event
/// data, and tells a long press (held past <see cref="durationPress"/> seconds of game time without leaving the
/// node) from a click: the click that ends a long press is swallowed. The engine raises no selection, navigation,
/// submit or cancel events of its own: those are forwarded when a caller raises them.
/// </summary>
public sealed class EventTriggerListener : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public delegate void PointerEventDelegate(Node node, PointerEventData eventData);
    public delegate void BaseEventDelegate(Node node, object? eventData);
    public delegate void AxisEventDelegate(Node node, System.Numerics.Vector2 moveDirection);

    public event PointerEventDelegate? onPointerEnter, onPointerExit, onPointerDown, onPointerUp, onPointerClick,
        onInitializePotentialDrag, onBeginDrag, onDrag, onEndDrag, onDrop, onScroll;
    public event BaseEventDelegate? onUpdateSelected, onSelect, onDeselect;
    public event AxisEventDelegate? onMove;
    public event BaseEventDelegate? onSubmit, onCancel;
    public event Action? onLongPress;

    public float durationPress = 1.0f;
    public bool isPointerDown { get; private set; }
    public bool longPressTriggered { get; private set; }
    public float timePressStarted { get; private set; }

    /// <summary>The listener of <paramref name="node"/>, added when it has none.</summary>
    public static EventTriggerListener GetListener(Node node) => node.GetComponent<EventTriggerListener>() ?? node.AddComponent<EventTriggerListener>();

    float now => (float)Time.Time;

    public void OnPointerEnter(PointerEventData e) => onPointerEnter?.Invoke(Node, e);

    public void OnPointerExit(PointerEventData e)
    {
        onPointerExit?.Invoke(Node, e);
        isPointerDown = false;
    }

    public void OnPointerDown(PointerEventData e)
    {
        onPointerDown?.Invoke(Node, e);
        timePressStarted = now;
        isPointerDown = true;
        longPressTriggered = false;
    }

    public void OnPointerUp(PointerEventData e)
    {
        onPointerUp?.Invoke(Node, e);
        isPointerDown = false;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!longPressTriggered) onPointerClick?.Invoke(Node, e);
    }

    protected override void Update()
    {
        if (!isPointerDown || longPressTriggered || now - timePressStarted <= durationPress) return;
        longPressTriggered = true;
        onLongPress?.Invoke();
    }

    public void OnInitializePotentialDrag(PointerEventData e) => onInitializePotentialDrag?.Invoke(Node, e);
    public void OnBeginDrag(PointerEventData e) => onBeginDrag?.Invoke(Node, e);
    public void OnDrag(PointerEventData e) => onDrag?.Invoke(Node, e);
    public void OnEndDrag(PointerEventData e) => onEndDrag?.Invoke(Node, e);
    public void OnDrop(PointerEventData e) => onDrop?.Invoke(Node, e);
    public void OnScroll(PointerEventData e) => onScroll?.Invoke(Node, e);
    public void OnUpdateSelected(object? e) => onUpdateSelected?.Invoke(Node, e);
    public void OnSelect(object? e) => onSelect?.Invoke(Node, e);
    public void OnDeselect(object? e) => onDeselect?.Invoke(Node, e);
    public void OnMove(System.Numerics.Vector2 moveDirection) => onMove?.Invoke(Node, moveDirection);
    public void OnSubmit(object? e) => onSubmit?.Invoke(Node, e);
    public void OnCancel(object? e) => onCancel?.Invoke(Node, e);
}
