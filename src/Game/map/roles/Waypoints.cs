using System.Numerics;
using EL;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>A draw order handed to an actor's view: the sorting layer and the order in it.</summary>
public readonly record struct SortingRule(int sortingLayerID, int sortingOrder)
{
    public static SortingRule FromSortingGroup(SortingRule group) => new(group.sortingLayerID, group.sortingOrder);
}

/// <summary>A named place on the map where an actor fades in, idles or plays an event; it walks in from <see cref="fadeInPos"/>.</summary>
public sealed class MBRolePos : Component
{
    /// <summary>Where a fade-in walk starts, relative to the marker.</summary>
    public Vector3 fadeInPos;
    /// <summary>The draw order an actor standing here takes; none keeps the default.</summary>
    public SortingRule? sorting;
}

/// <summary>The root of a walking net or a road: its waypoints are the <see cref="MBWaypoint"/>s below it.</summary>
public sealed class MBWaypointGroup : Component
{
    public int id;
    public bool unlocked = true;
}

/// <summary>A link from a waypoint to a neighbour, with the draw order an actor takes while walking it.</summary>
public sealed class MBWaypointLink
{
    public MBWaypoint? target;
    public SortingRule? sorting;
}

/// <summary>A node of a walking net. Its anchor tags it: "spawn…" a place to appear and leave, any other tag a place to visit.</summary>
public sealed class MBWaypoint : Component
{
    public string anchor = "";
    public float radius = 0.2f;
    public float cost;
    public float height;
    public bool skipCurve;
    public List<MBWaypointLink> link = [];
    public bool directed;
    public SortingRule? sorting;

    public int Index { get; set; }
    public List<MBWaypoint> Link { get; set; } = [];
    /// <summary>Where the waypoint is in the map's frame (taken when its group is collected).</summary>
    public Vector3 position { get; set; }
    public string Key => Node?.Name ?? "";
}

/// <summary>The waypoints of one group with their neighbour graph, spawn and visit lists and path finder.</summary>
public sealed class WaypointGroup
{
    public List<MBWaypoint> list = [];
    public readonly List<MBWaypoint> spawn = [];
    public readonly List<MBWaypoint> visit = [];
    public WaypointPathfinding? pathing;
    public bool Valid => visit.Count > 0;

    public void Collect(Node? root, Vector3 origin, bool unlocked)
    {
        if (root == null) return;
        list = [];
        root.GetComponentsInChildren(list);
        foreach (var w in list) w.position = w.Node.Position - origin;
        pathing ??= new WaypointPathfinding();
        pathing.Init(list);
        FilterWaypoint(unlocked);
    }

    public void FilterWaypoint(bool unlocked)
    {
        spawn.Clear();
        visit.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            w.Index = i;
            foreach (var l in w.link)
            {
                if (l.target == null) continue;
                w.Link.Add(l.target);
                if (!w.directed && !l.target.Link.Contains(w)) l.target.Link.Add(w);
            }
            if (string.IsNullOrEmpty(w.anchor)) continue;
            if (w.anchor.Contains("spawn", StringComparison.Ordinal)) spawn.Add(w);
            else if (unlocked) visit.Add(w);
        }
    }

    public bool IsWaypointUnlocked(string pos)
    {
        foreach (var w in visit) if (w.anchor == pos) return true;
        return false;
    }

    public void UnlockWaypoint(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        foreach (var w in list)
        {
            if (w.anchor != name) continue;
            if (!visit.Contains(w)) visit.Add(w);
            return;
        }
        DebugEx.Warning("PosInMapMan::UnlockWaypoint " + name + " not found!");
    }

    /// <summary>A random spawn waypoint; a group without one answers its first waypoint (none for an empty group).</summary>
    public MBWaypoint? GetSpawnWaypoint(IMapRandom random) =>
        spawn.Count > 0 ? spawn[random.Range(0, spawn.Count)] : list.Count > 0 ? list[0] : null;

    public MBWaypoint? GetExitWaypoint(IMapRandom random) => GetSpawnWaypoint(random);

    public MBWaypoint? GetWaypointVisitRandom(IMapRandom random) => visit.Count == 0 ? null : visit[random.Range(0, visit.Count)];

    /// <summary>Appends up to <paramref name="count"/> visit waypoints spread around the visit list, continuing after the cache's last one.</summary>
    public void GetVisitWaypointSet(int count, List<MBWaypoint> cache, IMapRandom random)
    {
        int n = visit.Count, k = Math.Min(count, n);
        if (k <= 0) return;
        int hi = (n - 1) / k;
        // A reversed range (few waypoints per pick) draws between the two bounds the other way round.
        int s = hi > 2 ? random.Range(2, hi) : hi < 2 ? random.Range(hi, 2) : 2;
        if (s <= 0) s = 1;
        int b = random.Range(0, n);
        int c = random.Range(0, s / 2);
        if (cache.Count > 0 && visit.IndexOf(cache[^1]) is var d and >= 0) b = s + d - 2 * c;
        b += c;
        for (int i = 0; i < k; i++)
        {
            cache.Add(visit[((b % n) + n) % n]);
            b += s - c;
        }
    }

    public MBWaypoint? GetWaypoint(string name, bool warn)
    {
        foreach (var w in list)
            if (w.anchor == name || w.Key == name) return w;
        if (warn) DebugEx.Warning("waypoint " + name + " not found");
        return null;
    }
}

/// <summary>
/// Best-first search over a group's waypoints, from the destination back to the start, with the city-block
/// distance as cost and estimate and an iteration limit; an unreachable end gives the straight walk.
/// </summary>
public sealed class WaypointPathfinding
{
    List<MBWaypoint> waypoint = [];
    (float cost, float total, int next)[] state = [];
    List<int>? candidate;
    MBWaypoint? start, dest;

    public void Init(List<MBWaypoint> waypoints)
    {
        waypoint = waypoints;
        candidate ??= [];
        if (state.Length < waypoints.Count) state = new (float, float, int)[waypoints.Count];
    }

    static float MDistance(MBWaypoint a, MBWaypoint b) => MathF.Abs(a.position.X - b.position.X) + MathF.Abs(a.position.Y - b.position.Y);

    static SortingRule? SortInfo(MBWaypoint a, MBWaypoint b)
    {
        foreach (var l in a.link) if (l.target == b) return l.sorting;
        foreach (var l in b.link) if (l.target == a) return l.sorting;
        return null;
    }

    static MovePos Point(MBWaypoint w, SortingRule? sorting) => new(w.position, null, -1, sorting);

    public void FindPath(MBWaypoint start, MBWaypoint dest, List<MovePos> path)
    {
        if (start == dest)
        {
            path.Add(Point(dest, null));
            return;
        }
        this.start = start;
        this.dest = dest;
        var open = candidate!;
        open.Clear();
        for (int i = 0; i < waypoint.Count; i++) state[i] = (float.MaxValue, 0f, -1);
        state[dest.Index].cost = 0f;
        AddCandidate(dest.Index);
        int last = dest.Index;
        int limit = Math.Max(waypoint.Count + 1, 8), k = 0;
        while (true)
        {
            int b = NextCandidate();
            if (b == -1 || b == start.Index)
            {
                if (k + 1 >= limit) GameLog.Map.FormatWarning("Waypoint Path: max iter ({0}) exceeded", limit);
                else if (b == -1) GameLog.Map.FormatWarning("Waypoint Path: path not found, stop at {0}", last);
                else if (ConstructPath(b, path, limit)) return;
                break;
            }
            k++;
            AddCandidate(b);
            if (k == limit)
            {
                GameLog.Map.FormatWarning("Waypoint Path: max iter ({0}) exceeded", limit);
                break;
            }
            last = b;
        }
        path.Add(Point(start, null));
        path.Add(Point(dest, SortInfo(start, dest)));
    }

    void AddCandidate(int w)
    {
        var from = waypoint[w];
        float g = state[w].cost;
        foreach (var n in from.Link)
        {
            float d = MDistance(from, n);
            if (state[n.Index].cost >= g + d)
            {
                state[n.Index] = (g + d, g + d + MDistance(n, start!), w);
                if (!candidate!.Contains(n.Index)) candidate.Add(n.Index);
            }
        }
    }

    int NextCandidate()
    {
        var open = candidate!;
        if (open.Count == 0) return -1;
        int best = 0;
        for (int i = 1; i < open.Count; i++)
            if (state[open[i]].total < state[open[best]].total) best = i;
        int winner = open[best];
        open[best] = open[^1];
        open.RemoveAt(open.Count - 1);
        return winner;
    }

    bool ConstructPath(int next, List<MovePos> path, int limit)
    {
        MBWaypoint? previous = null;
        var current = waypoint[next];
        for (int i = 1; ; i++)
        {
            path.Add(Point(current, previous == null ? null : SortInfo(previous, current)));
            if (current == dest)
            {
                if (i < limit) return true;
                break;
            }
            if (i == limit || state[current.Index].next < 0) break;
            previous = current;
            current = waypoint[state[current.Index].next];
        }
        GameLog.Map.FormatWarning("Waypoint Path: max iter ({0}) exceeded constructing path", limit);
        path.Clear();
        return false;
    }
}

/// <summary>The map's random draws: an integer from [min, max) (equal bounds give min) and a float between two bounds.</summary>
public interface IMapRandom
{
    int Range(int min, int max);
    float Range(float min, float max);
}

public sealed class SystemMapRandom(Random? random = null) : IMapRandom
{
    readonly Random mRandom = random ?? Random.Shared;
    public int Range(int min, int max) => max <= min ? min : mRandom.Next(min, max);
    public float Range(float min, float max) => min + (float)mRandom.NextDouble() * (max - min);
}
