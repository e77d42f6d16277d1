namespace Solvane.Engine.Services;

/// <summary>
/// What an owner has connected to: each connection is undone when the owner's lifetime ends, so a
/// subscription is written once and no listener outlives its owner. Components have one
/// (<see cref="Scene.Component.Lifetime"/>), ended when they are destroyed; a manager keeps its own
/// and ends it when it is disposed.
/// </summary>
public sealed class Lifetime : IDisposable
{
    List<IDisposable>? _items;

    public bool IsEnded { get; private set; }

    /// <summary>Ties <paramref name="item"/> to this lifetime; when it has already ended, disposes it at once.</summary>
    public T Own<T>(T item) where T : IDisposable
    {
        if (IsEnded) { item.Dispose(); return item; }
        (_items ??= new()).Add(item);
        return item;
    }

    /// <summary>Runs <paramref name="undo"/> when this lifetime ends.</summary>
    public void OnEnd(Action undo) => Own(new Undo(undo));

    /// <summary>
    /// Connects <paramref name="handler"/> through <paramref name="add"/> now and disconnects it through
    /// <paramref name="remove"/> when this lifetime ends: <c>lifetime.Connect(h => src.Changed += h, h => src.Changed -= h, OnChanged)</c>.
    /// </summary>
    public void Connect<THandler>(Action<THandler> add, Action<THandler> remove, THandler handler) where THandler : Delegate
    {
        ArgumentNullException.ThrowIfNull(handler);
        add(handler);
        OnEnd(() => remove(handler));
    }

    /// <summary>Number of connections still held.</summary>
    public int Count => _items?.Count ?? 0;

    /// <summary>Undoes every connection, latest first.</summary>
    public void Dispose()
    {
        if (IsEnded) return;
        IsEnded = true;
        var items = _items;
        _items = null;
        if (items == null) return;
        for (int i = items.Count - 1; i >= 0; i--) items[i].Dispose();
    }

    /// <summary>Starts over after <see cref="Dispose"/> (a pooled owner that is used again).</summary>
    public void Restart()
    {
        Dispose();
        IsEnded = false;
    }

    sealed class Undo(Action action) : IDisposable
    {
        Action? _action = action;
        public void Dispose()
        {
            var a = _action;
            _action = null;
            a?.Invoke();
        }
    }
}
