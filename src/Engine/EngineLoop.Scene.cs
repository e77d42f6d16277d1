using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;

namespace Solvane.Engine;

public sealed partial class EngineLoop
{
    private readonly List<Component?> _running = new();
    private int _runningHoles;
    private readonly List<Component> _pendingStart = new();
    private readonly List<object> _destroyQueue = new();
    private bool _iterating;

    /// <summary>Top of the current scene; <see cref="ClearScene"/> destroys what is under it.</summary>
    public Node SceneRoot { get; private set; } = null!;

    /// <summary>Nodes here survive <see cref="ClearScene"/>.</summary>
    public Node KeepRoot { get; private set; } = null!;

    /// <summary>An always-inactive root: nodes parked here keep their state but do not run or draw.</summary>
    public Node ParkingRoot { get; private set; } = null!;

    public RoutineScheduler Routines { get; private set; } = null!;

    /// <summary>A long-lived routine runner not tied to any component.</summary>
    public RoutineRunner Runner { get; private set; } = null!;

    /// <summary>
    /// Receives exceptions thrown by component callbacks and routines. When nothing is subscribed the
    /// exception propagates out of <see cref="Step"/> (what tests want); a host subscribes to log and go on.
    /// </summary>
    public event Action<Exception>? UnhandledException;

    /// <summary>Notices of calls the engine ignored (a routine asked of an inactive component); a host logs them.</summary>
    public event Action<string>? Warning;

    internal void Warn(string text) => Warning?.Invoke(text);

    private void InitScene()
    {
        Routines = new RoutineScheduler(this);
        Runner = new RoutineRunner(Routines);
        SceneRoot = new Node("Scene") { IsEngineContainer = true, Engine = this };
        KeepRoot = new Node("KeepAcrossScenes") { IsEngineContainer = true, Engine = this };
        ParkingRoot = new Node("Parking") { IsEngineContainer = true, Engine = this };
        ParkingRoot.SetActive(false);
        InitCanvas();
    }

    /// <summary>Creates a node at the top of the scene.</summary>
    public Node CreateNode(string name) => new(name, SceneRoot);

    /// <summary>
    /// Finds a node by '/' path whose first name is a top-level node of the scene or the keep-across-scenes
    /// root ("UIRoot/Canvas/Layer"); a leading '/' is allowed.
    /// </summary>
    public Node? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var span = path.AsSpan().TrimStart('/');
        return Node.FindPath(SceneRoot, span) ?? Node.FindPath(KeepRoot, span);
    }

    /// <summary>The first live component of a type anywhere in the scene or the keep root.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class =>
        SceneRoot.GetComponentInChildren<T>(includeInactive) ?? KeepRoot.GetComponentInChildren<T>(includeInactive);

    /// <summary>Destroys everything under <see cref="SceneRoot"/> (at the end of the frame).</summary>
    public void ClearScene()
    {
        var children = SceneRoot.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Destroy();
    }

    // ---- lifecycle plumbing ---------------------------------------------------------------------------

    internal void Register(Component c)
    {
        if (c.RunIndex < 0)
        {
            c.RunIndex = _running.Count;
            _running.Add(c);
        }
        if (!c.IsStarted && !c.QueuedForStart)
        {
            c.QueuedForStart = true;
            _pendingStart.Add(c);
        }
    }

    internal void Unregister(Component c)
    {
        if (c.RunIndex < 0) return;
        _running[c.RunIndex] = null;
        c.RunIndex = -1;
        _runningHoles++;
        if (!_iterating) CompactRunning();
    }

    private void CompactRunning()
    {
        if (_runningHoles == 0) return;
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var c = _running[r];
            if (c == null) continue;
            c.RunIndex = w;
            _running[w++] = c;
        }
        _running.RemoveRange(w, _running.Count - w);
        _runningHoles = 0;
    }

    internal void Invoke(Component c, LifecycleCall call)
    {
        try
        {
            switch (call)
            {
                case LifecycleCall.Awake: c.Awake(); break;
                case LifecycleCall.OnEnable: c.OnEnable(); break;
                case LifecycleCall.Start: c.Start(); break;
                case LifecycleCall.Update: c.Update(); break;
                case LifecycleCall.LateUpdate: c.LateUpdate(); break;
                case LifecycleCall.OnDisable: c.OnDisable(); break;
                case LifecycleCall.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception ex) when (UnhandledException != null)
        {
            UnhandledException(ex);
        }
    }

    internal void ReportException(Exception ex)
    {
        if (UnhandledException != null) UnhandledException(ex);
        else System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex).Throw();
    }

    private void RunStarts()
    {
        // Components queued before this point start now; those queued by a Start start next frame.
        int n = _pendingStart.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _pendingStart[i];
            c.QueuedForStart = false;
            if (c.IsStarted || !c.IsActiveAndEnabled) continue; // requeued when enabled again
            c.MarkStarted();
            Invoke(c, LifecycleCall.Start);
        }
        _pendingStart.RemoveRange(0, n);
    }

    private void RunUpdates() => RunPhase(LifecycleCall.Update);
    private void RunLateUpdates() => RunPhase(LifecycleCall.LateUpdate);

    private void RunPhase(LifecycleCall call)
    {
        // Components added during the phase are appended past n and wait for their Start next frame.
        bool outer = !_iterating;
        _iterating = true;
        try
        {
            int n = _running.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _running[i];
                if (c == null || !c.IsStarted || !c.IsActiveAndEnabled || c.Node.IsDestroying) continue;
                Invoke(c, call);
            }
        }
        finally
        {
            if (outer) { _iterating = false; CompactRunning(); }
        }
    }

    private void RunRoutines() => Routines.RunFrame();

    internal void QueueDestroy(object nodeOrComponent) => _destroyQueue.Add(nodeOrComponent);

    private void FlushDestroys()
    {
        // OnDestroy may destroy more; keep going until the queue is empty.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case Node n: n.DestroyNow(); break;
                case Component c:
                    c.DestroyNow();
                    c.Node.RemoveComponent(c);
                    break;
            }
        }
        _destroyQueue.Clear();
    }
}
