using Solvane.Engine.Services;

namespace Solvane.Engine.Assets;

/// <summary>
/// Where background loads (reading and decoding files) run. A game registers one in its scope to change
/// it for every loader of that game; without one, loads run on the thread pool. Tests register
/// <see cref="InlineLoadScheduler"/> (a load finishes before the call that started it returns) or
/// <see cref="ManualLoadScheduler"/> (loads wait until the test runs them), so nothing waits on wall time.
/// </summary>
public interface ILoadScheduler
{
    void Schedule(Action work);
}

public static class LoadScheduler
{
    /// <summary>The scheduler a loader uses: the one it was given, else the current scope's, else the thread pool.</summary>
    public static ILoadScheduler Resolve(ILoadScheduler? given) =>
        given ?? ServiceScope.Current?.Find<ILoadScheduler>() ?? ThreadPoolLoadScheduler.Instance;
}

/// <summary>The default: every load on a thread-pool thread.</summary>
public sealed class ThreadPoolLoadScheduler : ILoadScheduler
{
    public static readonly ThreadPoolLoadScheduler Instance = new();
    public void Schedule(Action work) => ThreadPool.QueueUserWorkItem(static w => w(), work, preferLocal: false);
}

/// <summary>Runs each load at once on the calling thread.</summary>
public sealed class InlineLoadScheduler : ILoadScheduler
{
    public static readonly InlineLoadScheduler Instance = new();
    public void Schedule(Action work) => work();
}

/// <summary>Keeps loads queued until <see cref="RunNext"/> or <see cref="RunAll"/> runs them (on the caller's thread).</summary>
public sealed class ManualLoadScheduler : ILoadScheduler
{
    private readonly Queue<Action> _queue = new();

    public int Pending { get { lock (_queue) return _queue.Count; } }

    public void Schedule(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_queue) _queue.Enqueue(work);
    }

    /// <summary>Runs the oldest queued load; false when none was queued.</summary>
    public bool RunNext()
    {
        Action? work;
        lock (_queue) if (!_queue.TryDequeue(out work)) return false;
        work();
        return true;
    }

    /// <summary>Runs queued loads, also those queued while running, until none is left; the number run.</summary>
    public int RunAll()
    {
        int n = 0;
        while (RunNext()) n++;
        return n;
    }
}
