using System.Collections;
using Solvane.Engine.Coroutines;

namespace Solvane.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="Scene.Node"/>. Lifecycle, once the node is in a live tree:
/// <see cref="Awake"/> (first time the node is active), <see cref="OnEnable"/>, <see cref="Start"/> (at the start of
/// the next frame, before its first <see cref="Update"/>), <see cref="Update"/> and <see cref="LateUpdate"/> every
/// frame, <see cref="OnDisable"/>, <see cref="OnDestroy"/>. A component added or enabled during a frame starts on the
/// next frame and gets no update or late update before that.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _running;
    private bool _started;
    internal bool QueuedForStart;
    internal int RunIndex = -1;
    /// <summary>What the canvas layout pass does with this component, fixed by its class: it then reads one field
    /// instead of testing the component's type against each kind.</summary>
    internal readonly CanvasRole CanvasRole;

    protected Component() => CanvasRole = this switch
    {
        UI.Graphic => CanvasRole.Graphic,
        UI.LayoutGroup => CanvasRole.LayoutGroup,
        UI.RectMask => CanvasRole.Mask,
        UI.CanvasGroup => CanvasRole.Group,
        _ => CanvasRole.None,
    };

    /// <summary>The owning node (null only before it is added).</summary>
    public Node Node { get; internal set; } = null!;

    public EngineLoop Engine => Node?.Engine ?? throw new InvalidOperationException($"{GetType().Name} is not in an engine's tree");
    public Clock Time => Engine.Time;

    public bool IsDestroyed { get; private set; }

    private Services.Lifetime? _lifetime;

    /// <summary>What this component has connected to; ended right after <see cref="OnDestroy"/>.</summary>
    public Services.Lifetime Lifetime => _lifetime ??= new Services.Lifetime();

    /// <summary>
    /// Connects <paramref name="handler"/> now and disconnects it when this component is destroyed:
    /// <c>Connect(h => world.Changed += h, h => world.Changed -= h, OnChanged)</c>.
    /// </summary>
    public void Connect<THandler>(Action<THandler> add, Action<THandler> remove, THandler handler) where THandler : Delegate =>
        Lifetime.Connect(add, remove, handler);

    /// <summary>The <typeparamref name="T"/> of this component's engine services (a missing one is a wiring fault).</summary>
    public T Resolve<T>() where T : class => Engine.Services.Get<T>();

    /// <summary>The <typeparamref name="T"/> of this component's engine services, or null.</summary>
    public T? TryResolve<T>() where T : class => Node?.Engine?.Services.Find<T>();
    public bool IsStarted => _started;

    /// <summary>True while the component receives updates: enabled, its node active in a live tree.</summary>
    public bool IsActiveAndEnabled => _running;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshRunState();
        }
    }

    /// <summary>False for null or destroyed components.</summary>
    public static bool IsAlive(Component? c) => c is { IsDestroyed: false } && Node.IsAlive(c.Node);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called right after the component is attached to its node, before any lifecycle call.</summary>
    internal virtual void OnAttached() { }

    /// <summary>
    /// Called on a copy made by <see cref="Node.Instantiate"/>, after fields holding nodes or components of the
    /// template were pointed at their copies and delegate fields were cleared. Copy owned mutable state here
    /// (lists, arrays) so the copy does not share it with the template.
    /// </summary>
    protected virtual void OnCopied(CopyContext context) { }

    internal void InvokeOnCopied(CopyContext context) => OnCopied(context);

    // ---- routines -----------------------------------------------------------------------------------

    /// <summary>
    /// Runs <paramref name="routine"/> up to its first yield now, then once per frame after updates. On a component
    /// that is not running (its node inactive, or it disabled or destroyed) nothing runs: the engine's
    /// <see cref="EngineLoop.Warning"/> says so and the handle comes back already ended and stopped.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (!_running)
        {
            Node?.Engine?.Warn($"a routine was not started on inactive {GetType().Name} on '{Node?.Name}'");
            return Coroutine.NotStarted(routine, this);
        }
        return Engine.Routines.Start(routine, this);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) Node?.Engine?.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => Node?.Engine?.Routines.StopOwnedBy(this);

    // ---- shortcuts ------------------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Node.GetComponentInParent<T>();

    /// <summary>Removes the component at the end of the frame (at once on a detached node).</summary>
    public void Destroy()
    {
        if (IsDestroyed || _destroyQueued) return;
        var engine = Node?.Engine;
        if (engine == null)
        {
            Node?.RemoveComponent(this);
            MarkDestroyed();
            return;
        }
        _destroyQueued = true;
        engine.QueueDestroy(this);
    }

    private bool _destroyQueued;

    // ---- engine side ----------------------------------------------------------------------------------

    internal void RefreshRunState()
    {
        var node = Node;
        var engine = node.Engine;
        bool live = engine != null && node.ActiveInHierarchy && !IsDestroyed;
        if (live && !_awoken)
        {
            _awoken = true;
            engine!.Invoke(this, LifecycleCall.Awake);
            // Awake may have deactivated or destroyed things; re-read.
            live = node.Engine != null && node.ActiveInHierarchy && !IsDestroyed;
        }
        bool shouldRun = live && _enabled && !_destroyQueued;
        if (shouldRun == _running) return;
        _running = shouldRun;
        if (shouldRun)
        {
            engine!.Register(this);
            engine.Invoke(this, LifecycleCall.OnEnable);
        }
        else
        {
            var e = engine ?? _lastEngine;
            e?.Unregister(this);
            if (e != null) e.Invoke(this, LifecycleCall.OnDisable);
        }
        _lastEngine = engine ?? _lastEngine;
    }

    private EngineLoop? _lastEngine;

    internal void MarkStarted() => _started = true;

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        _destroyQueued = true;
        RefreshRunState();
        var engine = Node.Engine ?? _lastEngine;
        engine?.Routines.StopOwnedBy(this);
        if (_awoken && engine != null) engine.Invoke(this, LifecycleCall.OnDestroy);
        IsDestroyed = true;
        _lifetime?.Dispose();
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        _lifetime?.Dispose();
    }

    internal Component CloneFor(Node node)
    {
        var c = (Component)MemberwiseClone();
        c.Node = node;
        c._awoken = false;
        c._running = false;
        c._started = false;
        c._destroyQueued = false;
        c.QueuedForStart = false;
        c.RunIndex = -1;
        c._lastEngine = null;
        c._lifetime = null;
        return c;
    }
}

internal enum LifecycleCall { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }

/// <summary>Marks components that live on the canvas; adding one gives the node a rect transform.</summary>
public interface IRequiresRectTransform { }

/// <summary>The kinds of component the canvas layout pass treats specially.</summary>
internal enum CanvasRole : byte { None, Graphic, LayoutGroup, Mask, Group }
