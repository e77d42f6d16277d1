using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// The map's places besides its events: role positions by name and the waypoint groups (walking nets and
/// roads) with their path finders. Everything is kept in the map's frame (positions relative to the map's
/// root), so walks do not depend on where the scene is parked.
/// </summary>
public sealed partial class PosInMapMan : IDisposable
{
    readonly Dictionary<string, MBRolePos> mAllPos = new(StringComparer.Ordinal);
    public readonly List<WaypointGroup> waypoint = [];
    readonly List<MapPosEvent> mCandidates = [];
    IDisposable? mTaskFinish;
    Node? mRoot;

    /// <summary>The random draws of the map (spawn points, visit sets, event choice).</summary>
    public IMapRandom random { get; set; } = new SystemMapRandom();
    /// <summary>Whether a box in the map's frame is in the camera's view; everything is, without a camera.</summary>
    public Func<Rect, bool> isInView { get; set; } = _ => true;
    /// <summary>The anchor a finished map task opens for walkers (its <c>unlockAnchorPoint</c>), or none.</summary>
    public Func<int, string?> taskAnchor { get; set; } = _ => null;

    public Node? root => mRoot;

    /// <summary>A scene object's position in the map's frame.</summary>
    public Vector3 ToMap(Node n) => mRoot == null ? n.Position : n.Position - mRoot.Position;

    /// <summary>
    /// Collects role positions and waypoint groups under <paramref name="root"/>; a group collected locked
    /// opens the anchors of <paramref name="completedTasks"/>. Later finished tasks open theirs in group 0.
    /// </summary>
    public void Recollect(Node root, IEnumerable<int>? completedTasks = null)
    {
        mRoot = root;
        mAllPos.Clear();
        var marks = new List<MBRolePos>();
        root.GetComponentsInChildren(marks);
        foreach (var m in marks)
        {
            if (mAllPos.TryGetValue(m.Node.Name, out var old))
                GameLog.Map.FormatError("PosInMapMan::Recollect ----> pos duplicate name {0} vs {1}", old.Node.HierarchyPath, m.Node.HierarchyPath);
            mAllPos[m.Node.Name] = m;
        }
        var groups = new List<MBWaypointGroup>();
        root.GetComponentsInChildren(groups);
        groups.Sort((a, b) => a.id.CompareTo(b.id));
        var completed = completedTasks?.ToList() ?? [];
        foreach (var g in groups)
        {
            var group = CollectWaypoint(g.id, g.unlocked, g.Node);
            if (g.unlocked) continue;
            foreach (var t in completed) group.UnlockWaypoint(taskAnchor(t));
        }
        mTaskFinish?.Dispose();
        mTaskFinish = MessageCenter.Get<MSG.GAME_SCHOOL_TASK_FINISH>().Subscribe(UnlockWaypoint);
    }

    public WaypointGroup CollectWaypoint(int group, bool unlocked, Node root)
    {
        WaypointGroup g;
        if (group >= 0 && group < waypoint.Count) g = waypoint[group];
        else waypoint.Add(g = new WaypointGroup());
        g.Collect(root, mRoot?.Position ?? Vector3.Zero, unlocked);
        return g;
    }

    public void Dispose()
    {
        mTaskFinish?.Dispose();
        mTaskFinish = null;
    }

    public MBRolePos? GetPosByName(string name) => mAllPos.GetValueOrDefault(name);

    public MapPosEvent? GetEventByPos(string posName)
    {
        foreach (var e in mEvents.Values) if (e.posName == posName) return e;
        return null;
    }

    /// <summary>
    /// A random event of the highest priority among those whose role position would show
    /// <paramref name="roleBounds"/> (centre and size, map frame) in view; none when no such event exists.
    /// </summary>
    public MapPosEvent? GetRandomPosEvent(Rect roleBounds)
    {
        mCandidates.Clear();
        foreach (var e in mEvents.Values)
        {
            if (e.state == MapPosEventState.Disable || GetPosByName(e.posName) is not { } pos) continue;
            if (mCandidates.Count > 0 && mCandidates[0].priority > e.priority) continue;
            var at = ToMap(pos.Node);
            var box = new Rect(at.X - roleBounds.Width * 0.5f, at.Y - roleBounds.Height * 0.5f, roleBounds.Width, roleBounds.Height);
            if (!isInView(box)) continue;
            if (mCandidates.Count > 0 && e.priority > mCandidates[0].priority) mCandidates.Clear();
            mCandidates.Add(e);
        }
        var chosen = mCandidates.Count == 0 ? null : mCandidates[random.Range(0, mCandidates.Count)];
        mCandidates.Clear();
        return chosen;
    }

    public bool HasGroup(int group) => group >= 0 && group < waypoint.Count && waypoint[group] != null;
    public bool WaypointValid => waypoint.Count > 0 && waypoint[0].Valid;

    /// <summary>A group number the scene lacks falls back to group 0.</summary>
    WaypointGroup Group(int group) => HasGroup(group) ? waypoint[group] : waypoint[0];

    public MBWaypoint? GetSpawnWaypoint(int group) => waypoint.Count == 0 ? null : Group(group).GetSpawnWaypoint(random);
    public MBWaypoint? GetExitWaypoint(int group) => waypoint.Count == 0 ? null : Group(group).GetExitWaypoint(random);
    public MBWaypoint? GetWaypoint(string name, int group) => waypoint.Count == 0 ? null : Group(group).GetWaypoint(name, true);
    public MBWaypoint? GetWaypointVisitRandom(int group) => waypoint.Count == 0 ? null : Group(group).GetWaypointVisitRandom(random);

    public void GetVisitWaypointSet(int count, List<MBWaypoint> cache, int group)
    {
        if (waypoint.Count > 0) Group(group).GetVisitWaypointSet(count, cache, random);
    }

    public void FindPath(MBWaypoint start, MBWaypoint dest, List<MovePos> path, int group)
    {
        if (waypoint.Count == 0) return;
        var g = Group(group);
        if (g.pathing == null || start.Index >= g.list.Count || g.list[start.Index] != start || dest.Index >= g.list.Count || g.list[dest.Index] != dest)
        {
            // Ends outside the group: the straight walk.
            path.Add(new MovePos(start.position, null, -1, null));
            path.Add(new MovePos(dest.position, null, -1, null));
            return;
        }
        g.pathing.FindPath(start, dest, path);
    }

    public (int group, MBWaypoint? waypoint) FindWaypoint(string name)
    {
        for (int i = 0; i < waypoint.Count; i++)
            if (waypoint[i].GetWaypoint(name, false) is { } w) return (i, w);
        return (-1, null);
    }

    public bool IsWaypointUnlocked(string pos) => waypoint.Count > 0 && waypoint[0].IsWaypointUnlocked(pos);

    public void UnlockWaypoint(string name)
    {
        if (waypoint.Count > 0) waypoint[0].UnlockWaypoint(name);
    }

    public void UnlockWaypoint(int taskConfigId)
    {
        if (taskAnchor(taskConfigId) is { Length: > 0 } anchor) UnlockWaypoint(anchor);
    }
}
