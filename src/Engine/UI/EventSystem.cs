using System.Numerics;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;

namespace Solvane.Engine.UI;

/// <summary>
/// Turns the mouse into pointer events on canvas widgets. The hit test uses what the last frame drew:
/// the top-most raycast target in draw order whose clip (masks) contains the point. Handlers are found on the
/// hit node or its nearest ancestor that has one. A drag begins only once the pointer moved
/// <see cref="DragThreshold"/> pixels from the press. A click goes to what the press hit when the release is on it,
/// or where the press came down (what was drawn over it in between does not take the tap).
/// </summary>
public sealed class EventSystem
{
    private readonly EngineLoop _engine;
    private readonly PointerEventData _data = new();
    private readonly List<Node> _enterChain = new();

    internal EventSystem(EngineLoop engine) => _engine = engine;

    /// <summary>Pixels the pointer must travel from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>When false no pointer events are sent (input is still read).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The input its pointer events are read from.</summary>
    public InputSystem Input => _engine.Input;

    /// <summary>The node under the pointer this frame.</summary>
    public Node? Hovered => _data.Hovered;

    public PointerEventData Pointer => _data;

    /// <summary>Whether the pointer (finger id or -1 for the mouse; both the same here) is over a raycast target.</summary>
    public bool IsPointerOverUI(int pointerId = -1) => Node.IsAlive(_data.Hovered);

    /// <summary>The top-most raycast target's node at a screen point (pixels, y up), or null.</summary>
    public Node? RaycastScreen(Vector2 screen) => _engine.CanvasRaycast(screen)?.Node;

    internal void Process()
    {
        var input = _engine.Input;
        if (!Enabled || !input.HasPointer) return;
        Vector2 pos = input.PointerPosition;
        var hit = _engine.CanvasRaycast(pos)?.Node;
        _data.Delta = pos - _data.Position;
        _data.Position = pos;
        _data.Button = PointerButton.Left;
        _data.PointerId = -1;
        UpdateHover(hit);

        bool pressed = input.GetButtonDown(PointerButton.Left);
        bool released = input.GetButtonUp(PointerButton.Left);

        if (pressed) Press(hit, pos);
        if (_data.IsPressed) ProcessDrag();
        if (released && _data.IsPressed) Release(hit);

        if (input.ScrollDelta != 0f && hit != null)
        {
            _data.ScrollDelta = input.ScrollDelta;
            var target = FindHandler<IScrollHandler>(hit);
            if (target != null) Execute<IScrollHandler>(target, static (h, e) => h.OnScroll(e));
            _data.ScrollDelta = 0f;
        }
    }

    /// <summary>The node that took the pointer-down above the pressed click handler, if any.</summary>
    private Node? _pressAbove;

    private void Press(Node? hit, Vector2 pos)
    {
        _data.IsPressed = true;
        _data.PressPosition = pos;
        _data.Delta = Vector2.Zero;
        _data.IsDragging = false;
        _data.EligibleForClick = true;
        _data.UseDragThreshold = true;
        _data.PointerPress = null;
        _data.PointerDrag = null;
        _pressAbove = null;
        if (hit == null) return;
        var down = FindHandler<IPointerDownHandler>(hit);
        if (down != null) Execute<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e));
        var click = FindHandler<IPointerClickHandler>(hit);
        // A click handler nearer the touch than the down handler (a button in a list that listens for touches) is
        // the one pressed, or its clicks would never come; the down handler above is told of the release as well.
        bool clickBelow = down != null && click != null && click != down && click.IsChildOf(down);
        _data.PointerPress = clickBelow ? click : down ?? click;
        _pressAbove = clickBelow ? down : null;
        _data.PointerDrag = FindHandler<IDragHandler>(hit);
        if (_data.PointerDrag != null)
            Execute<IInitializePotentialDragHandler>(_data.PointerDrag, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private void ProcessDrag()
    {
        var drag = _data.PointerDrag;
        if (drag == null) return;
        if (!Node.IsAlive(drag)) { _data.PointerDrag = null; _data.IsDragging = false; return; }
        bool began = false;
        if (!_data.IsDragging)
        {
            float dist = Vector2.Distance(_data.Position, _data.PressPosition);
            if (_data.UseDragThreshold && dist < DragThreshold) return;
            _data.IsDragging = began = true;
            Execute<IBeginDragHandler>(drag, static (h, e) => h.OnBeginDrag(e));
            if (_data.PointerPress != null && _data.PointerPress != drag)
            {
                // The drag takes over the pointer: the pressed widget is released without a click.
                Execute<IPointerUpHandler>(_data.PointerPress, static (h, e) => h.OnPointerUp(e));
                _data.PointerPress = null;
                _data.EligibleForClick = false;
            }
            if (_pressAbove != null && _pressAbove != drag)
            {
                if (Node.IsAlive(_pressAbove)) Execute<IPointerUpHandler>(_pressAbove, static (h, e) => h.OnPointerUp(e));
                _pressAbove = null;
            }
        }
        if ((began || _data.Delta != Vector2.Zero) && _data.PointerDrag != null)
            Execute<IDragHandler>(_data.PointerDrag, static (h, e) => h.OnDrag(e));
    }

    private void Release(Node? hit)
    {
        var press = _data.PointerPress;
        if (press != null && Node.IsAlive(press)) Execute<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e));
        if (_pressAbove != null && Node.IsAlive(_pressAbove)) Execute<IPointerUpHandler>(_pressAbove, static (h, e) => h.OnPointerUp(e));
        _pressAbove = null;
        var clickTarget = hit == null ? null : FindHandler<IPointerClickHandler>(hit);
        if (press != null && clickTarget != press && StillOnPress(press)) clickTarget = press;
        if (press != null && clickTarget == press && _data.EligibleForClick && Node.IsAlive(press))
            Execute<IPointerClickHandler>(press, static (h, e) => h.OnPointerClick(e));
        if (_data.IsDragging)
        {
            if (hit != null)
            {
                var drop = FindHandler<IDropHandler>(hit);
                if (drop != null) Execute<IDropHandler>(drop, static (h, e) => h.OnDrop(e));
            }
            if (_data.PointerDrag != null && Node.IsAlive(_data.PointerDrag))
                Execute<IEndDragHandler>(_data.PointerDrag, static (h, e) => h.OnEndDrag(e));
        }
        _data.IsPressed = false;
        _data.IsDragging = false;
        _data.PointerPress = null;
        _data.PointerDrag = null;
        _data.EligibleForClick = false;
    }

    /// <summary>
    /// A press is the player's choice: let go where it came down (no drag begun), it clicks the button it pressed, even
    /// when something drawn since covers that spot (a notice that came up under the finger) or the button moved or
    /// shrank away meanwhile. A button gone, switched off or no longer clickable gets nothing.
    /// </summary>
    private bool StillOnPress(Node press) =>
        !_data.IsDragging && Vector2.Distance(_data.Position, _data.PressPosition) < DragThreshold
        && press.ActiveInHierarchy && FindHandler<IPointerClickHandler>(press) == press;

    private void UpdateHover(Node? hit)
    {
        var old = _data.Hovered;
        if (old == hit) return;
        if (old != null && !Node.IsAlive(old)) old = null;
        // Exit from the old chain up to (not including) the common ancestor, enter the new chain below it.
        Node? common = null;
        if (old != null && hit != null)
            for (var a = hit; a != null && common == null; a = a.Parent)
                if (a == old || old.IsChildOf(a)) common = a;
        for (var n = old; n != null && n != common; n = n.Parent)
            Execute<IPointerExitHandler>(n, static (h, e) => h.OnPointerExit(e));
        _data.Hovered = hit;
        _enterChain.Clear();
        for (var n = hit; n != null && n != common; n = n.Parent) _enterChain.Add(n);
        for (int i = _enterChain.Count - 1; i >= 0; i--)
            Execute<IPointerEnterHandler>(_enterChain[i], static (h, e) => h.OnPointerEnter(e));
        _enterChain.Clear();
    }

    /// <summary>The node or nearest ancestor with a running component implementing <typeparamref name="T"/>.</summary>
    public static Node? FindHandler<T>(Node start) where T : class
    {
        for (var n = start; n != null; n = n.Parent)
        {
            var comps = n.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return n;
        }
        return null;
    }

    private void Execute<T>(Node node, Action<T, PointerEventData> call) where T : class
    {
        var comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try { call(h, _data); }
            catch (Exception ex) { _engine.ReportException(ex); }
        }
    }
}
