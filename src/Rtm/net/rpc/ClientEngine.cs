using Kvrn.Common;
using Kvrn.Proto;
using Solvane.Engine;

namespace Kvrn;

/// <summary>Settings of the RPC engine; every field is optional.</summary>
public sealed class ClientEngineConfig
{
    public int initThreadCount = 1;
    public int perfectThreadCount = 2;
    public int maxThreadCount = 4;
    public int maxQueueLength = 0;
    public int tempLatencySeconds = 60;
    public int globalConnectTimeoutSeconds = 5;
    public int globalQuestTimeoutSeconds = 5;
    public int maxPayloadSize = 4 * 1024 * 1024;
    public ErrorRecorder? errorRecorder;
    /// <summary>
    /// Queued tasks are dropped when the engine closes, which then does not wait for the pool's workers; otherwise they
    /// still run and closing returns once the workers have left. The workers are background threads either way: an
    /// engine that was never closed (a game ended by an error) does not keep the process running.
    /// </summary>
    public bool dropTasksOnExit;
    /// <summary>The thread that must never block on a quest (the game's frame thread); 0 when none is named.</summary>
    public int mainThreadId;
}

/// <summary>
/// The RPC engine: its clock (whole seconds or milliseconds since 1970 UTC, read from the given
/// <see cref="TimeProvider"/>), its task pool, its sequence and connection numbers and its limits. The
/// composition root makes one and hands it to everything that speaks RPC; tests make their own.
/// </summary>
public sealed class ClientEngine : IDisposable
{
    readonly ClientEngineConfig config;
    readonly TaskThreadPool pool;
    readonly object connectionsLock = new();
    readonly HashSet<TCPConnection> connections = new();
    readonly CancellationTokenSource closing = new();
    long connectionIds;
    int closed;
    bool forbiddenRegisterConnection;
    EngineLoop? platformHost;

    /// <param name="clock">The game's clock: sequence numbers, time-outs and the pool's idle waits read it.</param>
    public ClientEngine(ClientEngineConfig? config, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        this.config = config ?? new ClientEngineConfig();
        Clock = clock;
        SeqNums = new SeqNumGenerator(Clock);
        pool = new TaskThreadPool(this.config.initThreadCount, this.config.perfectThreadCount, this.config.maxThreadCount,
            this.config.maxQueueLength, this.config.tempLatencySeconds, usingBackGroundThread: true, Clock, this.config.errorRecorder,
            closeWaitsForWorkers: !this.config.dropTasksOnExit);
    }

    public TimeProvider Clock { get; }
    public SeqNumGenerator SeqNums { get; }
    public ErrorRecorder? ErrorRecorder => config.errorRecorder;
    public int ConnectTimeoutSeconds => config.globalConnectTimeoutSeconds;
    public int QuestTimeoutSeconds => config.globalQuestTimeoutSeconds;
    public int MaxPayloadSize => config.maxPayloadSize;
    /// <summary>The thread synchronous quests are asserted against (debug builds); 0 when none.</summary>
    public int MainThreadId => config.mainThreadId;

    public long GetCurrentSeconds() => Clock.GetUtcNow().ToUnixTimeSeconds();
    public long GetCurrentMilliseconds() => Clock.GetUtcNow().ToUnixTimeMilliseconds();
    public long GetCurrentMicroseconds() => (Clock.GetUtcNow() - DateTimeOffset.UnixEpoch).Ticks / (TimeSpan.TicksPerMillisecond / 1000);

    /// <summary>Queues work on the engine's pool; false when the pool is stopped or its queue is full.</summary>
    public bool RunTask(Action action) => pool.Wakeup(action);

    public bool RunTask(TaskThreadPool.ITask task) => pool.Wakeup(task);

    internal long NextConnectionId() => Interlocked.Increment(ref connectionIds);

    /// <summary>Cancelled when the engine closes: blocking waits end on it, since no answer comes after that.</summary>
    public CancellationToken Closing => closing.Token;

    public bool IsClosed => Volatile.Read(ref closed) != 0;

    /// <summary>The connections open on this engine.</summary>
    public int ConnectionCount
    {
        get { lock (connectionsLock) return connections.Count; }
    }

    /// <summary>May a connect start? False while the engine closes or refuses new connections.</summary>
    internal bool RegisterConnecting()
    {
        lock (connectionsLock) return !IsClosed && !forbiddenRegisterConnection;
    }

    /// <summary>
    /// Counts a connection that has just connected; false, and it is not counted, while the engine closes or refuses
    /// new connections (its owner then closes it).
    /// </summary>
    internal bool RegisterConnected(TCPConnection connection)
    {
        lock (connectionsLock)
        {
            if (IsClosed || forbiddenRegisterConnection) return false;
            connections.Add(connection);
            return true;
        }
    }

    /// <summary>While set, every new connect is refused and reported as failed (the connections already open stay).</summary>
    public void ChangeForbiddenRegisterConnection(bool forbidden)
    {
        lock (connectionsLock) forbiddenRegisterConnection = forbidden;
    }

    /// <summary>
    /// Ties the engine to the game's engine loop: the connection monitor follows the application's pause and focus,
    /// and quitting the application closes this engine. Once per engine.
    /// </summary>
    public void PlatformInit(EngineLoop host)
    {
        lock (connectionsLock)
        {
            if (platformHost != null) return;
            platformHost = host;
        }
        ConnectionMonitor.GetInstance(host).Init();
        host.App.Quitting += Close;
    }

    /// <summary>Undoes <see cref="PlatformInit"/>.</summary>
    public void PlatformUninit()
    {
        EngineLoop? host;
        lock (connectionsLock)
        {
            host = platformHost;
            platformHost = null;
        }
        if (host != null) host.App.Quitting -= Close;
    }

    internal void Untrack(TCPConnection connection)
    {
        lock (connectionsLock) connections.Remove(connection);
    }

    /// <summary>
    /// Closes every open connection (their pending callbacks fail with 20002 before the pool stops), ends every
    /// blocking wait, then stops the pool; <see cref="RunTask(Action)"/> returns false from then on.
    /// </summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref closed, 1) == 1) return;
        PlatformUninit();
        TCPConnection[] open;
        lock (connectionsLock) open = connections.ToArray();
        foreach (var c in open) c.Close();
        closing.Cancel();
        pool.Close(config.dropTasksOnExit);
    }

    public void Dispose() => Close();
}
