using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The one way the find game's code hears the pointer on a scene object: ask for the forwarder of the object
/// (<see cref="Get(Node)"/>) and subscribe plain handlers to the lists it needs. On top of the engine's
/// delivery it adds one rule: a press dragged further than the drag threshold no longer clicks.
/// </summary>
public sealed class DynamicEventGameObject : Component,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public delegate void PointerEventDataHandler(PointerEventData eventData);

    HandlerList<PointerEventDataHandler> mBeginDrag, mDrag, mDrop, mEndDrag, mInitializePotentialDrag, mClick,
        mMouseDown, mMouseUp, mMouseEnter, mMouseExit, mScroll;

    /// <summary>The current press may still click.</summary>
    public bool mEligibleClick { get; private set; }
    /// <summary>Squared screen pixels moved by drag events since the press (the sum of each step's square).</summary>
    public float mEligibleClickDis { get; private set; }
    /// <summary>A free slot for the subscriber (a button's index or name, read back in a shared handler).</summary>
    public object? UserData { get; set; }

    /// <summary>The forwarder of <paramref name="go"/>, added when it has none.</summary>
    public static DynamicEventGameObject Get(Node go) => go.GetComponent<DynamicEventGameObject>() ?? go.AddComponent<DynamicEventGameObject>();

    /// <summary>The forwarder of the component's own object, added when it has none.</summary>
    public static DynamicEventGameObject Get(Component mb) => Get(mb.Node);

    public event PointerEventDataHandler BeginDrag { add => mBeginDrag.Add(value); remove => mBeginDrag.Remove(value); }
    public event PointerEventDataHandler Drag { add => mDrag.Add(value); remove => mDrag.Remove(value); }
    public event PointerEventDataHandler Drop { add => mDrop.Add(value); remove => mDrop.Remove(value); }
    public event PointerEventDataHandler EndDrag { add => mEndDrag.Add(value); remove => mEndDrag.Remove(value); }
    public event PointerEventDataHandler InitializePotentialDrag { add => mInitializePotentialDrag.Add(value); remove => mInitializePotentialDrag.Remove(value); }
    public event PointerEventDataHandler Click { add => mClick.Add(value); remove => mClick.Remove(value); }
    public event PointerEventDataHandler MouseDown { add => mMouseDown.Add(value); remove => mMouseDown.Remove(value); }
    public event PointerEventDataHandler MouseUp { add => mMouseUp.Add(value); remove => mMouseUp.Remove(value); }
    public event PointerEventDataHandler MouseEnter { add => mMouseEnter.Add(value); remove => mMouseEnter.Remove(value); }
    public event PointerEventDataHandler MouseExit { add => mMouseExit.Add(value); remove => mMouseExit.Remove(value); }
    public event PointerEventDataHandler Scroll { add => mScroll.Add(value); remove => mScroll.Remove(value); }

    // Each delivery runs the list as it stood when the event came; a handler's fault stops the rest of the list.
    static void Invoke(in HandlerList<PointerEventDataHandler> list, PointerEventData e)
    {
        foreach (var h in list.items) h(e);
    }

    public void OnPointerDown(PointerEventData e)
    {
        mEligibleClick = true;
        mEligibleClickDis = 0f;
        Invoke(mMouseDown, e);
    }

    public void OnDrag(PointerEventData e)
    {
        mEligibleClickDis += e.Delta.X * e.Delta.X + e.Delta.Y * e.Delta.Y;
        if (mEligibleClickDis > UIUtility.SqrPixelDragThreshold(Engine)) mEligibleClick = false;
        Invoke(mDrag, e);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!mEligibleClick) return;
        Invoke(mClick, e);
    }

    public void OnPointerUp(PointerEventData e) => Invoke(mMouseUp, e);
    public void OnPointerEnter(PointerEventData e) => Invoke(mMouseEnter, e);
    public void OnPointerExit(PointerEventData e) => Invoke(mMouseExit, e);
    public void OnInitializePotentialDrag(PointerEventData e) => Invoke(mInitializePotentialDrag, e);
    public void OnBeginDrag(PointerEventData e) => Invoke(mBeginDrag, e);
    public void OnEndDrag(PointerEventData e) => Invoke(mEndDrag, e);
    public void OnDrop(PointerEventData e) => Invoke(mDrop, e);
    public void OnScroll(PointerEventData e) => Invoke(mScroll, e);
}

/// <summary>
/// Sits on a child object with a hit shape of its own and passes every pointer event it receives, unchanged,
/// to the object of the forwarder above it, so the owner subscribes once whichever part was hit. It binds the
/// forwarder once, when created; with none on itself or above, it delivers nothing.
/// </summary>
public sealed class DynamicEventCollider : Component,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public DynamicEventGameObject? mDynamicEventGameObject { get; private set; }

    protected override void Awake() => mDynamicEventGameObject = Node.GetComponentInParent<DynamicEventGameObject>();

    void Relay<T>(PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        // On the relay's own object the engine already reaches the forwarder.
        if (mDynamicEventGameObject is not { } target || !IsAlive(target) || target.Node == Node) return;
        var list = new List<T>();
        target.Node.GetComponents(list);
        foreach (var handler in list)
            if (handler is Component { IsActiveAndEnabled: true } && !ReferenceEquals(handler, this)) call(handler, e);
    }

    public void OnPointerDown(PointerEventData e) => Relay<IPointerDownHandler>(e, static (h, d) => h.OnPointerDown(d));
    public void OnPointerUp(PointerEventData e) => Relay<IPointerUpHandler>(e, static (h, d) => h.OnPointerUp(d));
    public void OnPointerClick(PointerEventData e) => Relay<IPointerClickHandler>(e, static (h, d) => h.OnPointerClick(d));
    public void OnPointerEnter(PointerEventData e) => Relay<IPointerEnterHandler>(e, static (h, d) => h.OnPointerEnter(d));
    public void OnPointerExit(PointerEventData e) => Relay<IPointerExitHandler>(e, static (h, d) => h.OnPointerExit(d));
    public void OnInitializePotentialDrag(PointerEventData e) => Relay<IInitializePotentialDragHandler>(e, static (h, d) => h.OnInitializePotentialDrag(d));
    public void OnBeginDrag(PointerEventData e) => Relay<IBeginDragHandler>(e, static (h, d) => h.OnBeginDrag(d));
    public void OnDrag(PointerEventData e) => Relay<IDragHandler>(e, static (h, d) => h.OnDrag(d));
    public void OnEndDrag(PointerEventData e) => Relay<IEndDragHandler>(e, static (h, d) => h.OnEndDrag(d));
    public void OnDrop(PointerEventData e) => Relay<IDropHandler>(e, static (h, d) => h.OnDrop(d));
    public void OnScroll(PointerEventData e) => Relay<IScrollHandler>(e, static (h, d) => h.OnScroll(d));
}
