namespace Solvane.Engine.Services;

/// <summary>
/// The services of one game: a registry by type that the composition root fills and every part of
/// that game reads. A scope may have a parent (a lookup that misses here asks the parent), owns the
/// disposable services it was given and disposes them in reverse order of registration.
/// <para>
/// A default (<see cref="AddDefault{T}"/>) is what the scope answers until the game's own is put over it; once
/// something has read it, putting another over it is refused, since what read it would keep the default.
/// </para>
/// <para>
/// <see cref="Current"/> is the scope of the code now running. It flows with the async context, so
/// tests running in parallel and two games in one process each see their own; an engine enters its
/// scope for the length of every frame. Static names that must stay static are thin views onto it.
/// </para>
/// </summary>
public sealed class ServiceScope : IDisposable, IServiceProvider
{
    static readonly AsyncLocal<ServiceScope?> sCurrent = new();

    // Lookups run every frame, on several threads: they read the current tables without a lock. A table is never
    // changed once it is published; a registration (rare) publishes a changed copy under _gate.
    readonly object _gate = new();
    Dictionary<Type, object> _services = new();
    Dictionary<Type, object> _state = new();
    readonly List<IDisposable> _owned = new();
    bool _disposing;

    public ServiceScope(string name, ServiceScope? parent = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Parent = parent;
    }

    public string Name { get; }
    public ServiceScope? Parent { get; }
    public bool IsDisposed { get; private set; }

    /// <summary>Raised once, first thing in <see cref="Dispose"/>, while every service is still there.</summary>
    public event Action<ServiceScope>? Disposing;

    /// <summary>The scope of the running code, or null outside any game.</summary>
    public static ServiceScope? Current => sCurrent.Value is { IsDisposed: false } s ? s : null;

    /// <summary>Makes this the current scope until the returned handle is disposed (which restores the previous one).</summary>
    public Entered Enter()
    {
        var previous = sCurrent.Value;
        // Already current (a host that entered once for the whole run): changing nothing keeps a
        // frame free of the allocation that setting an async-local value costs.
        if (ReferenceEquals(previous, this)) return default;
        sCurrent.Value = this;
        return new Entered(previous, this);
    }

    /// <summary>Restores the scope that was current before <see cref="Enter"/>.</summary>
    public readonly struct Entered : IDisposable
    {
        readonly ServiceScope? _previous;
        readonly ServiceScope? _entered;
        internal Entered(ServiceScope? previous, ServiceScope entered) { _previous = previous; _entered = entered; }
        public void Dispose()
        {
            if (_entered != null && ReferenceEquals(sCurrent.Value, _entered)) sCurrent.Value = _previous;
        }
    }

    /// <summary>
    /// Registers <paramref name="service"/> as the <typeparamref name="T"/> of this scope, replacing
    /// what was there. With <paramref name="owned"/> the scope disposes it when the scope is disposed.
    /// A default that was read is not replaced: that throws (see <see cref="AddDefault{T}"/>).
    /// </summary>
    public T Add<T>(T service, bool owned = true) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        ThrowIfDisposed();
        lock (_gate) Publish<T>(service, owned);
        return service;
    }

    /// <summary>
    /// Registers <paramref name="service"/> as the default <typeparamref name="T"/> of this scope: what it answers until
    /// the game's own is put over it with <see cref="Add{T}"/>. Once it has been read (<see cref="Find{T}"/>,
    /// <see cref="Get{T}"/>, <see cref="GetService"/>), putting another over it throws, naming the type and where it
    /// was first read: a reader that took it keeps it, so the game's own must be registered before it is read, or the
    /// reader must look it up after.
    /// </summary>
    public T AddDefault<T>(T service, bool owned = true) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        ThrowIfDisposed();
        lock (_gate) Publish<T>(new DefaultEntry(service), owned, service);
        return service;
    }

    /// <summary>Whether this scope or a parent holds a <typeparamref name="T"/>; asking does not count as reading it.</summary>
    public bool IsRegistered<T>() where T : class
    {
        for (var s = this; s != null; s = s.Parent)
            if (Volatile.Read(ref s._services).ContainsKey(typeof(T))) return true;
        return false;
    }

    /// <summary>
    /// Whether the <typeparamref name="T"/> this scope answers is a default (<see cref="AddDefault{T}"/>) that nothing
    /// has put its own over yet; asking does not count as reading it.
    /// </summary>
    public bool HoldsDefault<T>() where T : class
    {
        for (var s = this; s != null; s = s.Parent)
            if (Volatile.Read(ref s._services).TryGetValue(typeof(T), out var v)) return v is DefaultEntry;
        return false;
    }

    /// <summary>A default in the table: the service, and the first read of it (none until one came).</summary>
    sealed class DefaultEntry(object service)
    {
        public readonly object service = service;
        volatile string? mFirstRead;

        public bool read => mFirstRead != null;
        public string firstRead => mFirstRead ?? "";

        /// <summary>The service, remembering the first read's caller (threads that race each write one).</summary>
        public object Read()
        {
            if (mFirstRead == null) mFirstRead = new System.Diagnostics.StackTrace(2, fNeedFileInfo: false).ToString();
            return service;
        }
    }

    static object Unwrap(object entry) => entry is DefaultEntry d ? d.Read() : entry;

    /// <summary>
    /// The <typeparamref name="T"/> of this scope or its parents, else the one <paramref name="make"/> makes (handed this
    /// scope), registered here. It is made once: threads asking at the same time all get the one registered, and no later
    /// ask replaces it.
    /// </summary>
    public T GetOrAdd<T>(Func<ServiceScope, T> make, bool owned = true) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        if (Find<T>() is { } found) return found;
        lock (_gate)
        {
            ThrowIfDisposed();
            if (Find<T>() is { } raced) return raced;
            var made = make(this) ?? throw new InvalidOperationException($"the {typeof(T).Name} of '{Name}' was made as null");
            Publish<T>(made, owned);
            return made;
        }
    }

    /// <summary>
    /// Under <see cref="_gate"/>: publishes a copy of the table with <paramref name="entry"/> (the service, or a default's
    /// entry over <paramref name="service"/>) as its <typeparamref name="T"/>. A read default is not replaced by another.
    /// </summary>
    void Publish<T>(object entry, bool owned, object? service = null) where T : class
    {
        service ??= entry;
        if (_services.TryGetValue(typeof(T), out var there) && there is DefaultEntry { read: true } taken && !ReferenceEquals(taken.service, service))
            throw new InvalidOperationException(
                $"the default {typeof(T).Name} of '{Name}' ({taken.service.GetType().Name}) was read before {service.GetType().Name} was registered over it, "
                + "so what read it keeps the default: register the game's own before anything reads it, or look it up after it is registered. "
                + "It was first read at:\n" + taken.firstRead);
        Volatile.Write(ref _services, new Dictionary<Type, object>(_services) { [typeof(T)] = entry });
        if (owned && service is IDisposable d && !_owned.Contains(d)) _owned.Add(d);
    }

    /// <summary>Removes the <typeparamref name="T"/> of this scope when it is <paramref name="service"/> (or any, when null); the scope no longer disposes it.</summary>
    public bool Remove<T>(T? service = null) where T : class
    {
        lock (_gate)
        {
            if (!_services.TryGetValue(typeof(T), out var entry)) return false;
            var existing = entry is DefaultEntry d0 ? d0.service : entry;
            if (service != null && !ReferenceEquals(existing, service)) return false;
            var next = new Dictionary<Type, object>(_services);
            next.Remove(typeof(T));
            Volatile.Write(ref _services, next);
            if (existing is IDisposable d) _owned.Remove(d);
            return true;
        }
    }

    /// <summary>The <typeparamref name="T"/> of this scope or its parents, or null.</summary>
    public T? Find<T>() where T : class
    {
        for (var s = this; s != null; s = s.Parent)
            if (Volatile.Read(ref s._services).TryGetValue(typeof(T), out var v)) return (T)Unwrap(v);
        return null;
    }

    /// <summary>The <typeparamref name="T"/> of this scope or its parents; a missing service is a wiring fault.</summary>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the services of '{Name}': the composition root must register it");

    /// <summary>
    /// The state a type keeps for one game, what a static field would be in a process with one game: the
    /// <typeparamref name="T"/> of this scope or its parents, else a new one kept here. It is no service:
    /// nothing registers it and <see cref="Find{T}"/> never answers with it, so no caller can stand in
    /// for another's state. A service with a default is registered by the composition root instead.
    /// </summary>
    public T State<T>() where T : class, new() => FindState<T>() ?? MakeState(static () => new T());

    /// <summary>The <see cref="State{T}"/> of a type made by <paramref name="make"/> (a constructor with arguments, or not public).</summary>
    public T State<T>(Func<T> make) where T : class => FindState<T>() ?? MakeState(make);

    /// <summary>The <see cref="State{T}"/> of this scope or its parents when one was made, without making one.</summary>
    public T? FindState<T>() where T : class
    {
        for (var s = this; s != null; s = s.Parent)
            if (Volatile.Read(ref s._state).TryGetValue(typeof(T), out var v)) return (T)v;
        return null;
    }

    T MakeState<T>(Func<T> make) where T : class
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_state.TryGetValue(typeof(T), out var raced)) return (T)raced;
            var made = make() ?? throw new InvalidOperationException($"the state {typeof(T).Name} of '{Name}' was made as null");
            Volatile.Write(ref _state, new Dictionary<Type, object>(_state) { [typeof(T)] = made });
            if (made is IDisposable d) _owned.Add(d);
            return made;
        }
    }

    public object? GetService(Type serviceType)
    {
        for (var s = this; s != null; s = s.Parent)
            if (Volatile.Read(ref s._services).TryGetValue(serviceType, out var v)) return Unwrap(v);
        return null;
    }

    public ServiceScope CreateChild(string name) => new(name, this);

    public void Dispose()
    {
        if (IsDisposed || _disposing) return;
        _disposing = true;
        try { Disposing?.Invoke(this); }
        finally
        {
            List<IDisposable> owned;
            lock (_gate)
            {
                owned = new List<IDisposable>(_owned);
                _owned.Clear();
            }
            List<Exception>? errors = null;
            for (int i = owned.Count - 1; i >= 0; i--)
            {
                try { owned[i].Dispose(); }
                catch (Exception e) { (errors ??= new()).Add(e); }
            }
            lock (_gate)
            {
                Volatile.Write(ref _services, new Dictionary<Type, object>());
                Volatile.Write(ref _state, new Dictionary<Type, object>());
            }
            IsDisposed = true;
            Disposing = null;
            if (errors != null) throw new AggregateException($"disposing the services of '{Name}' failed", errors);
        }
    }

    void ThrowIfDisposed()
    {
        if (IsDisposed) throw new ObjectDisposedException($"services of '{Name}'");
    }

    public override string ToString() => $"ServiceScope({Name})";
}
