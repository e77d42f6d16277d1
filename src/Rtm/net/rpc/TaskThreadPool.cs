namespace Kvrn.Common;

/// <summary>
/// Runs the RPC framework's work off the network threads: a core of long-lived normal workers, temporary
/// workers added under load up to a maximum that end after a spell of idleness, an optional queue bound,
/// and a shutdown that finishes or drops the queued tasks. Idle time is measured on the given clock, so a
/// fake clock drives the temporary workers' budget. Background workers never keep the process alive; a pool
/// that closes waiting for its workers still has its queue run to the end first.
/// </summary>
public sealed class TaskThreadPool : IDisposable
{
    public interface ITask
    {
        void Run();
    }

    public sealed class ActionTask(Action action) : ITask
    {
        public void Run() => action();
    }

    public const string NormalWorkerName = "KVRN.ThreadPool.NormalWorker";
    public const string TempWorkerName = "KVRN.ThreadPool.TempWorker";

    readonly int perfectCount;
    readonly int maxCount;
    readonly int maxQueueLength;
    readonly TaskThreadPoolCore core;

    sealed class TaskThreadPoolCore
    {
        public bool backgroundThread;
        /// <summary>Close returns only once the last worker has left.</summary>
        public bool closeWaits;
        public int normalThreadCount, busyThreadCount, tempThreadCount;
        public bool stopped;
        public readonly SemaphoreSlim semaphore = new(0, int.MaxValue);
        public SemaphoreSlim? quitSemaphore;
        public readonly Queue<ITask> taskQueue = new();
        public int tempThreadLatencySeconds;
        public ErrorRecorder? errorRecorder;
        public required TimeProvider clock;
        public Action? idleWaitStarted;
    }

    /// <param name="usingBackGroundThread">Workers are background threads, which never keep the process alive.</param>
    /// <param name="closeWaitsForWorkers">
    /// <see cref="Close"/> returns only once the last worker has left of background workers too (it always does of foreground ones).
    /// </param>
    public TaskThreadPool(int initThreadCount, int perfectThreadCount, int maxThreadCount, int maxQueueLengthLimitation,
        int tempLatencySeconds, bool usingBackGroundThread, TimeProvider clock, ErrorRecorder? errorRecorder = null,
        bool closeWaitsForWorkers = false)
    {
        ArgumentNullException.ThrowIfNull(clock);
        if (initThreadCount < 0) throw new ArgumentException("Param initThreadCount is less than Zero.", nameof(initThreadCount));
        if (maxThreadCount < 1) throw new ArgumentException("Param maxThreadCount is less than or equal to Zero.", nameof(maxThreadCount));
        if (perfectThreadCount < initThreadCount)
            throw new ArgumentOutOfRangeException(nameof(perfectThreadCount), "Param perfectThreadCount is less than initThreadCount");
        if (maxThreadCount < perfectThreadCount)
            throw new ArgumentOutOfRangeException(nameof(maxThreadCount), "Param maxThreadCount is less than perfectThreadCount");
        perfectCount = perfectThreadCount;
        maxCount = maxThreadCount;
        maxQueueLength = maxQueueLengthLimitation;
        core = new TaskThreadPoolCore
        {
            backgroundThread = usingBackGroundThread,
            // Foreground workers outlive a pool that did not wait for them, keeping the process up: they are always waited for.
            closeWaits = !usingBackGroundThread || closeWaitsForWorkers,
            tempThreadLatencySeconds = tempLatencySeconds,
            errorRecorder = errorRecorder,
            clock = clock,
        };
        for (int i = 0; i < initThreadCount; i++)
        {
            lock (core) core.normalThreadCount++;
            Append(true);
        }
    }

    public void SetErrorRecorder(ErrorRecorder? recorder)
    {
        lock (core) core.errorRecorder = recorder;
    }

    public bool Wakeup(Action? action) => action != null && Wakeup(new ActionTask(action));

    /// <summary>Queues a task; false when it is none, the pool is stopped or the queue is full.</summary>
    public bool Wakeup(ITask? task)
    {
        if (task == null) return false;
        bool? addNormal = null;
        lock (core)
        {
            if (core.stopped) return false;
            if (maxQueueLength >= 1 && core.taskQueue.Count >= maxQueueLength) return false;
            core.taskQueue.Enqueue(task);
            if (core.taskQueue.Count + core.busyThreadCount >= core.normalThreadCount + core.tempThreadCount)
            {
                if (core.normalThreadCount < perfectCount) { core.normalThreadCount++; addNormal = true; }
                else if (core.normalThreadCount + core.tempThreadCount < maxCount) { core.tempThreadCount++; addNormal = false; }
            }
        }
        if (addNormal is { } normal) Append(normal);
        // A close between the enqueue and here still lets the queued task run (workers leave only on an
        // empty queue); the semaphore may then already be gone with the last background worker.
        try { core.semaphore.Release(); }
        catch (ObjectDisposedException) { }
        return true;
    }

    void Append(bool normalThread)
    {
        try
        {
            var thread = normalThread
                ? new Thread(Worker) { Name = NormalWorkerName, IsBackground = core.backgroundThread }
                : new Thread(TempWorker) { Name = TempWorkerName, IsBackground = core.backgroundThread };
            thread.Start(core);
        }
        catch
        {
            lock (core)
            {
                if (normalThread) core.normalThreadCount--;
                else core.tempThreadCount--;
            }
            throw;
        }
    }

    static void RunTask(TaskThreadPoolCore core, ITask task)
    {
        try { task.Run(); }
        catch (Exception e)
        {
            ErrorRecorder? recorder;
            lock (core) recorder = core.errorRecorder;
            recorder?.RecordError(e);
        }
        finally
        {
            lock (core) core.busyThreadCount--;
        }
    }

    /// <summary>
    /// Under the core lock: takes the next task (counting the worker busy), or, with an empty queue on a
    /// stopped pool, counts the worker out. Null with <paramref name="exited"/> false: nothing to do.
    /// </summary>
    static ITask? TakeNext(TaskThreadPoolCore core, bool normal, out bool exited)
    {
        exited = false;
        if (core.taskQueue.Count > 0)
        {
            core.busyThreadCount++;
            return core.taskQueue.Dequeue();
        }
        if (!core.stopped) return null;
        ExitWorker(normal, core);
        exited = true;
        return null;
    }

    static void Worker(object? state)
    {
        var core = (TaskThreadPoolCore)state!;
        while (true)
        {
            core.semaphore.Wait();
            ITask? task;
            bool exited;
            lock (core) task = TakeNext(core, true, out exited);
            if (exited) return;
            if (task != null) RunTask(core, task);
        }
    }

    static void TempWorker(object? state)
    {
        var core = (TaskThreadPoolCore)state!;
        int budget = core.tempThreadLatencySeconds;
        var lastActive = core.clock.GetLocalNow();
        while (true)
        {
            using (var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(Math.Max(0, budget) * 1000.0), core.clock))
            {
                core.idleWaitStarted?.Invoke();
                try { core.semaphore.Wait(timeout.Token); }
                catch (OperationCanceledException) { }
            }
            ITask? task;
            lock (core)
            {
                task = TakeNext(core, false, out bool exited);
                if (exited) return;
                if (task == null)
                {
                    // Idle wake-ups eat into the same budget: it is not restored until a task ran.
                    var elapsed = (core.clock.GetLocalNow() - lastActive).TotalSeconds;
                    budget -= (int)Math.Round(elapsed, MidpointRounding.ToEven);
                    if (budget <= 0)
                    {
                        ExitWorker(false, core);
                        return;
                    }
                    continue;
                }
            }
            RunTask(core, task);
            lastActive = core.clock.GetLocalNow();
        }
    }

    static void ExitWorker(bool normal, TaskThreadPoolCore core)
    {
        if (normal) core.normalThreadCount--;
        else core.tempThreadCount--;
        if (core.normalThreadCount == 0 && core.tempThreadCount == 0 && core.stopped)
        {
            if (core.quitSemaphore != null) core.quitSemaphore.Release();
            // Unwaited, the wake-up semaphore lives until the last worker has left.
            else core.semaphore.Dispose();
        }
    }

    /// <summary>
    /// Stops the pool: no task is accepted any more; queued tasks are dropped or still run. A pool that waits
    /// for its workers returns when the last one has left; a second call returns at once.
    /// </summary>
    public void Close(bool dropAllTasks)
    {
        SemaphoreSlim? quit = null;
        bool noWorkers;
        lock (core)
        {
            if (core.stopped) return;
            if (dropAllTasks) core.taskQueue.Clear();
            noWorkers = core.normalThreadCount + core.tempThreadCount == 0;
            if (core.closeWaits && !noWorkers) quit = core.quitSemaphore = new SemaphoreSlim(0, 1);
            core.stopped = true;
        }
        if (noWorkers)
        {
            core.semaphore.Dispose();
            return;
        }
        core.semaphore.Release(maxCount);
        if (quit != null)
        {
            quit.Wait();
            quit.Dispose();
            core.semaphore.Dispose();
        }
    }

    public void Dispose() => Close(false);

    // What tests look at.
    internal (int normal, int temp, int busy, int queued) Counts
    {
        get { lock (core) return (core.normalThreadCount, core.tempThreadCount, core.busyThreadCount, core.taskQueue.Count); }
    }

    internal SemaphoreSlim WakeupSemaphore => core.semaphore;

    internal Action? IdleWaitStarted { set => core.idleWaitStarted = value; }
}
