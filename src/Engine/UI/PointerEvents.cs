using System.Numerics;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;

namespace Solvane.Engine.UI;

/// <summary>One pointer's state as handlers see it. Positions are screen pixels, y up.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public PointerButton Button { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Scroll wheel amount for <see cref="IScrollHandler"/>.</summary>
    public float ScrollDelta { get; internal set; }
    /// <summary>The node under the pointer (the top-most raycast target), or null.</summary>
    public Node? Hovered { get; internal set; }
    /// <summary>The node whose handler received the press.</summary>
    public Node? PointerPress { get; internal set; }
    /// <summary>The node whose drag handler may receive or is receiving the drag.</summary>
    public Node? PointerDrag { get; internal set; }
    public bool IsDragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public bool IsPressed { get; internal set; }
    /// <summary>A handler may set this to stop a press from turning into a drag.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>
    /// A copy of this record with its positions moved by <paramref name="shift"/> screen pixels, for handing an
    /// event on to a widget that lies elsewhere on screen; the copy belongs to no event system.
    /// </summary>
    public PointerEventData CopyMovedBy(Vector2 shift) => new()
    {
        PointerId = PointerId, Button = Button, Position = Position + shift, Delta = Delta, PressPosition = PressPosition + shift,
        ScrollDelta = ScrollDelta, Hovered = Hovered, PointerPress = PointerPress, PointerDrag = PointerDrag, IsDragging = IsDragging,
        EligibleForClick = EligibleForClick, IsPressed = IsPressed, UseDragThreshold = UseDragThreshold,
    };

    /// <summary>
    /// A copy of this record with the pointer at <paramref name="position"/>, moved by <paramref name="delta"/> since the
    /// last step and pressed at <paramref name="pressPosition"/>, for handing an altered step on to another handler;
    /// the copy belongs to no event system.
    /// </summary>
    public PointerEventData CopyWith(Vector2 position, Vector2 delta, Vector2 pressPosition)
    {
        var copy = CopyMovedBy(Vector2.Zero);
        copy.Position = position;
        copy.Delta = delta;
        copy.PressPosition = pressPosition;
        return copy;
    }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
