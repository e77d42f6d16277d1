using Solvane.Engine.Scene;

namespace EL;

/// <summary>
/// Per-frame tick functions. A function is added once (an equal one is not added twice);
/// unscheduling blanks its slot, and blank slots are dropped after the frame's calls. Each frame
/// every function gets the scaled frame time in seconds; one scheduled during a tick runs from the next frame.
/// </summary>
public sealed class TickManager : MonoSingleton<TickManager>
{
    readonly List<Action<float>?> mFunctions = new();

    public int count => mFunctions.Count(f => f != null);

    public void Schedule(Action<float> fn)
    {
        if (fn == null || mFunctions.Contains(fn)) return;
        mFunctions.Add(fn);
    }

    public void Unschedule(Action<float> fn)
    {
        if (fn == null) return;
        int i = mFunctions.IndexOf(fn);
        if (i >= 0) mFunctions[i] = null;
    }

    protected override void Update() => Tick(Time.DeltaTime);

    /// <summary>Calls every scheduled function with <paramref name="scaledDelta"/>.</summary>
    public void Tick(float scaledDelta)
    {
        int n = mFunctions.Count;
        for (int i = 0; i < n; i++)
        {
            var fn = mFunctions[i];
            if (fn == null) continue;
            try { fn(scaledDelta); }
            catch (Exception e) { FrameworkLog.Scene.Here().FormatError("{0}", e); }
        }
        mFunctions.RemoveAll(static f => f == null);
    }
}

/// <summary>
/// Named groups of handlers that share one accumulated tick. A group is made on first use with
/// tick 0 and time scale 1. Each frame every group's tick grows by the frame time × its time scale
/// and each handler of the group gets the new tick (seconds). Unscheduling blanks the handler's slot.
/// </summary>
public sealed class MBLockStepTicker : MonoSingleton<MBLockStepTicker>
{
    sealed class Group
    {
        public float tick;
        public float timeScale = 1f;
        public readonly List<Action<float>?> handlers = new();
    }

    readonly Dictionary<string, Group> mGroups = new();
    readonly List<Group> mOrder = new();

    Group GetGroup(string name)
    {
        name ??= string.Empty;
        if (!mGroups.TryGetValue(name, out var g))
        {
            g = new Group();
            mGroups[name] = g;
            mOrder.Add(g);
        }
        return g;
    }

    public void Schedule(string groupName, Action<float> handler)
    {
        if (handler == null) return;
        var g = GetGroup(groupName);
        if (!g.handlers.Contains(handler)) g.handlers.Add(handler);
    }

    public void Unschedule(string groupName, Action<float> handler)
    {
        if (handler == null || !mGroups.TryGetValue(groupName ?? string.Empty, out var g)) return;
        int i = g.handlers.IndexOf(handler);
        if (i >= 0) g.handlers[i] = null;
    }

    public void SetTimeScale(string groupName, float timeScale) => GetGroup(groupName).timeScale = timeScale;

    public float GetTick(string groupName) => mGroups.TryGetValue(groupName ?? string.Empty, out var g) ? g.tick : 0f;

    protected override void Update() => Tick(Time.DeltaTime);

    /// <summary>Advances every group by <paramref name="deltaSeconds"/> and hands each handler the new tick.</summary>
    public void Tick(float deltaSeconds)
    {
        for (int gi = 0; gi < mOrder.Count; gi++)
        {
            var g = mOrder[gi];
            g.tick += deltaSeconds * g.timeScale;
            int n = g.handlers.Count;
            for (int i = 0; i < n; i++)
            {
                var h = g.handlers[i];
                if (h == null) continue;
                try { h(g.tick); }
                catch (Exception e) { FrameworkLog.Scene.Here().FormatError("{0}", e); }
            }
            g.handlers.RemoveAll(static h => h == null);
        }
    }
}
