using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// Passes the drags and scrolls a widget catches on to its scroll view, so a list or map still moves when a drag
/// starts on a button or card in it; presses, releases and clicks stay with the widget.
/// </summary>
public abstract class DragRelay<TView> : Component,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler where TView : Component
{
    public TView? ScrollRect { get; set; }

    protected override void Start() => ScrollRect ??= GetComponentInParent<TView>();

    void Relay<T>(PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (ScrollRect != null) DragRelay.Execute(ScrollRect.Node, data, call);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => Relay<IInitializePotentialDragHandler>(e, static (h, d) => h.OnInitializePotentialDrag(d));
    public void OnBeginDrag(PointerEventData e) => Relay<IBeginDragHandler>(e, static (h, d) => h.OnBeginDrag(d));
    public void OnDrag(PointerEventData e) => Relay<IDragHandler>(e, static (h, d) => h.OnDrag(d));
    public void OnEndDrag(PointerEventData e) => Relay<IEndDragHandler>(e, static (h, d) => h.OnEndDrag(d));
    public void OnScroll(PointerEventData e) => Relay<IScrollHandler>(e, static (h, d) => h.OnScroll(d));
}

/// <summary>Relays to the find game's own scroll view (also a map view).</summary>
public sealed class DragMapScrollView : DragRelay<ScrollViewBase>;

/// <summary>Relays to the engine's scroll view.</summary>
public sealed class DragScrollView : DragRelay<ScrollRect>;

public static class DragRelay
{
    /// <summary>Hands the event to every running handler of <typeparamref name="T"/> on <paramref name="node"/>.</summary>
    public static void Execute<T>(Node node, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var handlers = new List<T>();
        node.GetComponents(handlers);
        foreach (var h in handlers)
            if (h is Component { IsActiveAndEnabled: true }) call(h, data);
    }
}

/// <summary>Relays to a recycling list (the list's scroll view, on the object of its <see cref="ScrollRectLoopModifier"/>).</summary>
public sealed class DragCommonLoopScrollView : DragRelay<ScrollRectLoopModifier>;

/// <summary>Relays to a vertical recycling list, as <see cref="DragCommonLoopScrollView"/> does.</summary>
public sealed class DragLoopScrollView : DragRelay<ScrollRectLoopModifier>;
