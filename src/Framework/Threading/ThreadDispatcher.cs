using Solvane.Engine.Services;

namespace EL;

/// <summary>
/// Hands actions from any thread to its owner thread (the game's main thread for the default one).
/// <see cref="Dispatch"/> only queues; <see cref="CallOrDispatch"/> runs at once on the owner thread;
/// <see cref="Execute"/>, called by the owner once per frame, runs every queued action in order
/// until the queue is empty, so an action queued during the drain runs in the same drain.
/// An action that throws is logged and the drain goes on.
/// </summary>
public sealed class ThreadDispatcher
{
    readonly object mLock = new();
    readonly Queue<Action> mQueue = new();
    readonly List<(double due, long order, Action act)> mDelayed = new();
    readonly Func<double> mClock;
    long mDelayOrder;
    int mOwnerThreadId;

    /// <summary>Delayed actions count the running game's clock (<see cref="GameScope.Clock"/>).</summary>
    public ThreadDispatcher() : this(GameScope.Clock) { }

    /// <param name="time">The clock delayed actions count: the game's own.</param>
    public ThreadDispatcher(TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        mOwnerThreadId = Environment.CurrentManagedThreadId;
        var clock = time;
        long start = clock.GetTimestamp();
        mClock = () => clock.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>The running game's dispatcher, which its composition root registered.</summary>
    public static ThreadDispatcher DefaultDispatcher => For(GameScope.Current);

    /// <summary>
    /// The dispatcher of the game whose services are <paramref name="services"/>: the composition root that built them
    /// registered it (<see cref="Register"/>) before any code could dispatch, so an action a worker dispatches before the
    /// main thread binds the dispatcher (<see cref="FrameworkRuntime.Bind"/>) waits in the very queue the bound main
    /// thread drains. A scope without one is a wiring fault.
    /// </summary>
    public static ThreadDispatcher For(ServiceScope services)
    {
        ArgumentNullException.ThrowIfNull(services);
        return services.Get<ThreadDispatcher>();
    }

    /// <summary>
    /// Registers the dispatcher of a scope a composition root builds (the hall's, a demo's, a tool's), its delayed
    /// actions counting <paramref name="time"/> (the scope's clock when none is given: a scope without one is a wiring
    /// fault); one the scope or a scope it inherits already has is kept.
    /// </summary>
    public static ThreadDispatcher Register(ServiceScope services, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.Find<ThreadDispatcher>() is { } there) return there;
        return services.Add(new ThreadDispatcher(time ?? services.Get<TimeProvider>()));
    }

    /// <summary>Makes the calling thread the default dispatcher's owner; the start-up calls it on the main thread.</summary>
    public static ThreadDispatcher BindDefaultDispatcher()
    {
        var d = DefaultDispatcher;
        d.BindToCurrentThread();
        return d;
    }

    public void BindToCurrentThread() => Volatile.Write(ref mOwnerThreadId, Environment.CurrentManagedThreadId);

    public bool isOwnerThread => Environment.CurrentManagedThreadId == Volatile.Read(ref mOwnerThreadId);

    /// <summary>Queues the action; never runs it at once.</summary>
    public void Dispatch(Action act)
    {
        if (act == null) return;
        lock (mLock) mQueue.Enqueue(act);
    }

    /// <summary>Runs the action at once on the owner thread, otherwise queues it. It runs exactly once.</summary>
    public void CallOrDispatch(Action act)
    {
        if (act == null) return;
        if (isOwnerThread) Run(act);
        else Dispatch(act);
    }

    /// <summary>Queues the action once <paramref name="delaySeconds"/> have passed (at a later <see cref="Execute"/>).</summary>
    public void DispatchDelayed(double delaySeconds, Action act)
    {
        if (act == null) return;
        lock (mLock) mDelayed.Add((mClock() + Math.Max(0, delaySeconds), mDelayOrder++, act));
    }

    /// <summary>Actions waiting in the queue (not counting delayed ones).</summary>
    public int pendingCount
    {
        get { lock (mLock) return mQueue.Count; }
    }

    /// <summary>
    /// The game's frame drains its queue: the thread that steps the game's frames is the game's main thread, so it
    /// becomes the owner first. A host may step one game's frames on another thread than the one that started it
    /// (one after another, never two at once); the queue stays the same, so nothing queued before the move is lost,
    /// and a later <see cref="CallOrDispatch"/> on the thread left behind only queues.
    /// </summary>
    public void ExecuteFrame()
    {
        BindToCurrentThread();
        Execute();
    }

    /// <summary>On the owner thread: moves due delayed actions to the queue, then drains it.</summary>
    public void Execute()
    {
        if (!isOwnerThread)
        {
            FrameworkLog.Framework.Here().Error("called off the owner thread, ignored");
            return;
        }
        lock (mLock)
        {
            if (mDelayed.Count > 0)
            {
                double now = mClock();
                mDelayed.Sort(static (a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.order.CompareTo(b.order));
                int due = 0;
                while (due < mDelayed.Count && mDelayed[due].due <= now) mQueue.Enqueue(mDelayed[due++].act);
                mDelayed.RemoveRange(0, due);
            }
        }
        while (true)
        {
            Action? act;
            lock (mLock)
            {
                if (!mQueue.TryDequeue(out act)) return;
            }
            Run(act);
        }
    }

    static void Run(Action act)
    {
        try { act(); }
        catch (Exception e) { FrameworkLog.Framework.Here().FormatError("action failed: {0}", e); }
    }
}
