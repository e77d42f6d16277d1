using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge.Unblock;

/// <summary>
/// The full-screen input surface of the puzzle: a drag reports its movement since the last drag event, a click its
/// screen position, both in pixels. A click that ends a drag is no tap (the click comes before the drag's end).
/// </summary>
public sealed class MBUnblockTouchPad : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    Action<Vector2>? onDragHandle, onClickHandle;

    /// <summary>A drag is under way: from its beginning to its end.</summary>
    public bool isDraging { get; private set; }

    public void Setup(Action<Vector2> onDrag, Action<Vector2> onClick)
    {
        onDragHandle = onDrag;
        onClickHandle = onClick;
    }

    public void OnBeginDrag(PointerEventData e) => isDraging = true;

    public void OnEndDrag(PointerEventData e) => isDraging = false;

    public void OnDrag(PointerEventData e) => onDragHandle?.Invoke(e.Delta);

    public void OnPointerClick(PointerEventData e)
    {
        if (!isDraging) onClickHandle?.Invoke(e.Position);
    }
}
