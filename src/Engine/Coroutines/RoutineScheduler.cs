using System.Collections;

namespace Solvane.Engine.Coroutines;

/// <summary>
/// Runs resumable step methods. Each frame, after updates, every routine whose wait is over advances to its
/// next yield. Yields: null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitForFrames"/>, <see cref="IKeepWaiting"/>, another <see cref="Coroutine"/>, a nested
/// <see cref="IEnumerator"/> (run inline), or a <see cref="Task"/>. Anything else waits one frame.
/// A routine never advances twice in one frame.
/// </summary>
public sealed class RoutineScheduler
{
    // Absorbs float rounding of summed frame times, so 5 x 0.1 s reaches a 0.5 s wait.
    private const double TimeEpsilon = 1e-6;

    private readonly EngineLoop _engine;
    private readonly List<Coroutine> _routines = new();
    private readonly Dictionary<object, int> _countByOwner = new(ReferenceEqualityComparer.Instance);

    internal RoutineScheduler(EngineLoop engine) => _engine = engine;

    /// <summary>Routines not yet ended.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _routines.Count; i++) if (!_routines[i].IsDone) n++;
            return n;
        }
    }

    /// <summary>Starts a routine owned by <paramref name="owner"/> (a component, a runner, or null) and runs it to its first yield.</summary>
    public Coroutine Start(IEnumerator routine, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(routine, owner);
        if (owner != null) _countByOwner[owner] = _countByOwner.GetValueOrDefault(owner) + 1;
        _routines.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine routine)
    {
        if (routine.IsDone) return;
        routine.WasStopped = true;
        Finish(routine);
    }

    /// <summary>Stops every routine of <paramref name="owner"/>; for a node, those of all its components.</summary>
    public void StopOwnedBy(object owner)
    {
        if (owner is Scene.Node node)
        {
            var comps = node.ComponentList;
            for (int i = 0; i < comps.Count; i++) StopOwnedBy(comps[i]);
            return;
        }
        if (!_countByOwner.ContainsKey(owner)) return;
        for (int i = 0; i < _routines.Count; i++)
        {
            var co = _routines[i];
            if (!co.IsDone && ReferenceEquals(co.Owner, owner)) Stop(co);
        }
    }

    public void StopAll()
    {
        for (int i = 0; i < _routines.Count; i++) if (!_routines[i].IsDone) Stop(_routines[i]);
    }

    internal void RunFrame()
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _routines[i];
            if (!co.IsDone && Ready(co)) Advance(co);
        }
        _routines.RemoveAll(static c => c.IsDone);
    }

    private bool Ready(Coroutine co)
    {
        var clock = _engine.Time;
        if (clock.FrameCount < co.ResumeFrame) return false;
        switch (co.Wait)
        {
            case WaitKind.Frame: return true;
            case WaitKind.ScaledSeconds: return clock.Time >= co.WaitUntilTime - TimeEpsilon;
            case WaitKind.RealSeconds: return clock.UnscaledTime >= co.WaitUntilTime - TimeEpsilon;
            case WaitKind.KeepWaiting: return !((IKeepWaiting)co.WaitTarget!).KeepWaiting;
            case WaitKind.Routine: return ((Coroutine)co.WaitTarget!).IsDone;
            case WaitKind.Task: return ((Task)co.WaitTarget!).IsCompleted;
            default: return true;
        }
    }

    private void Advance(Coroutine co)
    {
        var clock = _engine.Time;
        while (true)
        {
            var top = co.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                co.Error = ex;
                Finish(co);
                _engine.ReportException(ex);
                return;
            }
            if (co.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { Finish(co); return; }
                continue; // resume the caller of a nested routine at once
            }
            object? y = top.Current;
            co.WaitTarget = null;
            co.ResumeFrame = clock.FrameCount + 1;
            switch (y)
            {
                case null:
                    co.Wait = WaitKind.Frame;
                    break;
                case WaitForSeconds w:
                    co.Wait = WaitKind.ScaledSeconds;
                    co.WaitUntilTime = clock.Time + w.Seconds;
                    break;
                case WaitForSecondsRealtime w:
                    co.Wait = WaitKind.RealSeconds;
                    co.WaitUntilTime = clock.UnscaledTime + w.Seconds;
                    break;
                case WaitForFrames w:
                    co.Wait = WaitKind.Frame;
                    co.ResumeFrame = clock.FrameCount + Math.Max(1, w.Frames);
                    break;
                case IKeepWaiting k:
                    co.Wait = WaitKind.KeepWaiting;
                    co.WaitTarget = k;
                    break;
                case Coroutine other:
                    if (other == co) throw new InvalidOperationException("a routine cannot wait for itself");
                    co.Wait = WaitKind.Routine;
                    co.WaitTarget = other;
                    break;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case Task task:
                    co.Wait = WaitKind.Task;
                    co.WaitTarget = task;
                    break;
                default:
                    co.Wait = WaitKind.Frame;
                    break;
            }
            return;
        }
    }

    private void Finish(Coroutine co)
    {
        if (co.IsDone) return;
        co.IsDone = true;
        co.Stack.Clear();
        co.WaitTarget = null;
        if (co.Owner != null && _countByOwner.TryGetValue(co.Owner, out int c))
        {
            if (c <= 1) _countByOwner.Remove(co.Owner);
            else _countByOwner[co.Owner] = c - 1;
        }
    }
}

/// <summary>A long-lived owner of routines not tied to any component; stop one or all of its routines.</summary>
public sealed class RoutineRunner
{
    private readonly RoutineScheduler _scheduler;

    internal RoutineRunner(RoutineScheduler scheduler) => _scheduler = scheduler;

    public Coroutine Start(IEnumerator routine) => _scheduler.Start(routine, this);
    public void Stop(Coroutine? routine) { if (routine != null) _scheduler.Stop(routine); }
    public void StopAll() => _scheduler.StopOwnedBy(this);
}
