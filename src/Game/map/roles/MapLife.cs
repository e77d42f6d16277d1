using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>The people and roads of a map, as its description authors them (map frame, z = 0).</summary>
public sealed class MapLifeDescription
{
    public IReadOnlyList<WaypointGroupDesc> waypointGroups { get; init; } = [];
    public IReadOnlyList<RolePosDesc> rolePositions { get; init; } = [];
    /// <summary>Parts that characters interact with, by the id the interaction table names.</summary>
    public IReadOnlyDictionary<string, int> partIds { get; init; } = new Dictionary<string, int>();
    /// <summary>One-shot animations a part's state can play (interactions and ambient play).</summary>
    public IReadOnlyList<PartAnimDesc> partAnims { get; init; } = [];
    /// <summary>Part states that move on by themselves after a while.</summary>
    public IReadOnlyList<PartChangeDesc> partChanges { get; init; } = [];
    /// <summary>Cars standing in the map until the traffic sends them off.</summary>
    public IReadOnlyList<PlacedCarDesc> placedCars { get; init; } = [];

    public sealed record WaypointDesc(string name, string anchor, Vector2 pos, string[] links, bool directed = false);
    public sealed record WaypointGroupDesc(int id, bool unlocked, WaypointDesc[] points);
    public sealed record RolePosDesc(string name, Vector2 pos, Vector2 fadeIn);
    public sealed record PartAnimDesc(string part, string state, string[] anims, float minPause = 0f, float maxPause = 0f);
    /// <summary>
    /// A part state that moves on by itself after <paramref name="delay"/> seconds, or, with no delay, when the
    /// character of type <paramref name="npcId"/> reaches the waypoint anchor <paramref name="waypoint"/>.
    /// </summary>
    public sealed record PartChangeDesc(string part, string fromState, string toState, float delay, int npcId = 0, string waypoint = "");
    public sealed record PlacedCarDesc(string name, int roleId, Vector2 pos, int waypointGroup, string waypoint);
}

public sealed partial class MapDescription
{
    public MapLifeDescription? life { get; init; }
}

/// <summary>The map's settings for its people, from the global settings row.</summary>
public sealed class MapLifeSettings
{
    public int[] studentAnchorPointAmount { get; init; } = [2, 4];
    public int eventRoleShowAmount { get; init; } = 4;
    public int eventRoleShowLimitation { get; init; } = 8;
    /// <summary>The map task after which entering the map stages the gathering; 0: never.</summary>
    public int unlockEventRoleShow { get; init; }
    /// <summary>Random spawns: seconds between two spawns of a group, and after a group.</summary>
    public int[] studentShowInterval { get; init; } = [7, 20];
    /// <summary>Random spawns: seconds before an event role may come by again.</summary>
    public int specialStudentCdInterval { get; init; } = 30;
    /// <summary>Random spawns: spawns per group, [minimum, maximum].</summary>
    public int[] studentGroupTotal { get; init; } = [5, 5];

    public static MapLifeSettings From(GlobalConfig? g) => g == null ? new() : new()
    {
        studentAnchorPointAmount = g.StudentAnchorPointAmount.Count > 0 ? [.. g.StudentAnchorPointAmount] : [2, 4],
        eventRoleShowAmount = g.EventRoleShowAmount,
        eventRoleShowLimitation = g.EventRoleShowLimitation,
        unlockEventRoleShow = g.UnlockEventRoleShow,
        studentShowInterval = g.StudentShowInterval.Count >= 2 ? [.. g.StudentShowInterval] : [7, 20],
        specialStudentCdInterval = g.SpecialStudentCdInterval,
        studentGroupTotal = g.StudentGroupTotal.Count >= 2 ? [.. g.StudentGroupTotal] : [5, 5],
    };
}

/// <summary>
/// Everything that lives on one map: its places, objects, ambient and interaction animations, path actors
/// and traffic, updated in that order each frame while the map is on screen. Built with the map; nothing
/// of it is saved.
/// </summary>
public sealed class MapLife : IMapEventActors, IDisposable
{
    readonly Stack<List<MovePos>> mPathPool = new();
    readonly List<MBLifeInMapDefine> mPlaced = [];

    public Node root { get; }
    public IMapRandom random { get; }
    public PosInMapMan positions { get; }
    public ObjInMapMan objects { get; } = new();
    public DynamicAnimRunner anims { get; }
    /// <summary>The policy that decides who walks the map (the gathering unless another is chosen before <see cref="Start"/>).</summary>
    public PathActorMan pathActors { get; private set; } = new PathActorManGathering();
    public PathActorManGathering? gathering => pathActors as PathActorManGathering;
    public MapTrafficGenerator traffic { get; } = new();
    public LifeFactory factory { get; } = new();
    public MapLifeSettings settings { get; set; } = new();

    public Func<int, RoleConfig?> roles { get; set; } = _ => null;
    public Func<IEnumerable<RoleConfig>> allRoles { get; set; } = () => [];
    public IReadOnlyDictionary<int, CarRoleConfig> carRoles { get; set; } = new Dictionary<int, CarRoleConfig>();
    public Func<int, bool> isStudentUnlocked { get; set; } = _ => false;
    public Func<int, bool> isTaskCompleted { get; set; } = _ => false;
    /// <summary>The map tasks completed on the active board.</summary>
    public Func<IEnumerable<int>> completedTasksForBoard { get; set; } = () => [];
    /// <summary>How many more students walk once a task is done (0 for a task without a row).</summary>
    public Func<int, int> taskAddStudent { get; set; } = _ => 0;
    /// <summary>Whether an id names a role object (handbook unlocks also list items).</summary>
    public Func<int, bool> isRoleObject { get; set; } = _ => false;
    /// <summary>Server-corrected time in whole seconds.</summary>
    public Func<long> serverSeconds { get; set; } = () => GameScope.Clock.GetUtcNow().ToUnixTimeSeconds();
    /// <summary>Seconds since the application started: the engine's unscaled run time.</summary>
    public Func<double> appSeconds { get; set; }
    /// <summary>
    /// Moves the camera to the decoration of a decoration part id and calls back when there (a role coming in to
    /// play at a decoration); false, with no call, where the map has nothing drawn for it.
    /// </summary>
    public Func<int, Action, bool>? focusDeco { get; set; }
    public LifeInMap? mainRole => objects.GetObj(LifeInMapUtility.kMainRoleId) as LifeInMap;

    public MapLife(Node root, IMapRandom? random = null)
    {
        this.root = root;
        appSeconds = () => root.Engine?.Time.UnscaledTime ?? 0;
        this.random = random ?? new SystemMapRandom();
        positions = new PosInMapMan { random = this.random };
        anims = new DynamicAnimRunner(this.random);
        objects.InitWithMap(this);
    }

    public Func<Rect, bool> isInView
    {
        get => positions.isInView;
        set => positions.isInView = value;
    }

    public bool IsInView(Rect box) => positions.isInView(box);

    /// <summary>Chooses who walks the map; only before <see cref="Start"/>, as the policy starts with it.</summary>
    public void UsePathActors(PathActorMan policy)
    {
        if (pathActors.Map != null) throw new InvalidOperationException("The map's people have started already.");
        pathActors = policy;
    }

    internal List<MovePos> TakePathList() => mPathPool.Count > 0 ? mPathPool.Pop() : new List<MovePos>(MovePath.kTypicalPoints);

    internal void ReturnPathList(List<MovePos> list)
    {
        list.Clear();
        mPathPool.Push(list);
    }

    /// <summary>Builds the authored places (waypoints, role positions, placed cars) under the map's root.</summary>
    public void Build(MapLifeDescription desc, Func<string, Node?> part)
    {
        foreach (var g in desc.waypointGroups)
        {
            var groupNode = new Node($"WaypointGroup{g.id}", root);
            var group = groupNode.AddComponent<MBWaypointGroup>();
            group.id = g.id;
            group.unlocked = g.unlocked;
            var local = new Dictionary<string, MBWaypoint>(StringComparer.Ordinal);
            foreach (var p in g.points)
            {
                var w = new Node(p.name, groupNode) { LocalPosition = new Vector3(p.pos, 0f) }.AddComponent<MBWaypoint>();
                w.anchor = p.anchor;
                w.directed = p.directed;
                local[p.name] = w;
            }
            foreach (var p in g.points)
                foreach (var l in p.links)
                    if (local.TryGetValue(l, out var target)) local[p.name].link.Add(new MBWaypointLink { target = target });
                    else GameLog.Map.Here().FormatWarning("waypoint {0} links to unknown {1}", p.name, l);
        }
        foreach (var r in desc.rolePositions)
            new Node(r.name, root) { LocalPosition = new Vector3(r.pos, 0f) }.AddComponent<MBRolePos>().fadeInPos = new Vector3(r.fadeIn, 0f);
        foreach (var (name, id) in desc.partIds)
            if (part(name)?.GetComponent<MBDynamicPartBase>() is { } p) anims.AddDyn(id, 99999f, 99999f, p, null);
        foreach (var a in desc.partAnims)
        {
            if (part(a.part) is not { } node || node.GetComponent<MBDynamicPartDefine>() is not { } def) continue;
            foreach (var s in def.states)
                if (s.name == a.state)
                    s.anims = [.. s.anims ?? [], .. a.anims.Select(n => new DynamicPartAnim { name = n, animName = n })];
            if (a.maxPause > 0f && node.GetComponent<MBDynamicPartBase>() is { } p)
                anims.AddDyn(desc.partIds.GetValueOrDefault(a.part, 900000 + anims.stubs.Count), a.maxPause, a.minPause, p, a.anims);
        }
        foreach (var c in desc.partChanges)
        {
            if (part(c.part) is not { } node) continue;
            var change = node.AddComponent<MBDynamicPartChange>();
            change.fromState = c.fromState;
            change.toState = c.toState;
            change.delay = c.delay;
            change.npcId = c.npcId;
            change.waypoint = c.waypoint;
            // A timed change schedules its own tick when it starts.
            if (c.delay <= 0f && c.npcId >= 1 && desc.partIds.TryGetValue(c.part, out var partId))
            {
                // Only a part the characters know by id can be changed by one of them arriving.
                GameLog.Map.FormatInfo("MBMap::Awake ----> add interact {0},{1},{2},{3}, {4}", partId, c.npcId, c.waypoint, c.fromState, c.toState);
                anims.AddInteractTransit(partId, c.npcId, c.waypoint, c.fromState, c.toState, hideSelf: false);
            }
        }
        foreach (var car in desc.placedCars)
        {
            var v = factory.CreatePlacedCar(car.name, root, car.roleId, () => null);
            v.Node.LocalPosition = new Vector3(car.pos, 0f);
            v.wayPointGroup = car.waypointGroup;
            v.wayPoint = car.waypoint;
            mPlaced.Add(v);
        }
    }

    /// <summary>
    /// Brings the map to life once it shows the saved progress: collects the places (task anchors opened),
    /// files the interactions, puts the main role on the map (once the first guide is done), adds the car
    /// rules and registers placed cars.
    /// </summary>
    public void Start(IEnumerable<int> completedTasks, IEnumerable<DecoNpcActConfig> interactions, bool mainRole)
    {
        positions.Recollect(root, completedTasks);
        foreach (var row in interactions)
            anims.AddInteractAnimation(row.DecoId, row.NpcId, row.ActPos, $"an_{row.NpcId}", row.HideSelf);
        pathActors.InitWithMap(this);
        traffic.Init(this);
        if (mainRole) LifeInMapUtility.AddMainRole(objects);
        foreach (var (id, row) in carRoles)
            if (row.Type == 0 && roles(id) is { Asset.Length: > 0 }) traffic.AddSpawnRule(id, row);
        // Placed cars join the traffic once the map shows the saved progress, not when their objects first show.
        foreach (var p in mPlaced) if (p.view is { } v) objects.RegisterPredefineObj(v);
        isStarted = true;
    }

    /// <summary>
    /// The run's first entry on the map: the path actors stage what greets the player on arrival (the gathering,
    /// once its task is done). Later entries do not call it; nothing happens before <see cref="Start"/>.
    /// </summary>
    public void SpawnUponEnter()
    {
        if (isStarted) pathActors.SpawnUponEnter();
    }

    /// <summary>The map's people walk: <see cref="Start"/> has run.</summary>
    public bool isStarted { get; private set; }

    /// <summary>The source a rewarded role comes from: it appears as a statue and walks off from there.</summary>
    public const string kStatueSource = "statue";

    /// <summary>A rewarded role comes onto the map from the statue; false while the map's people are not out yet.</summary>
    public bool SpawnRoleStatue(int roleId)
    {
        if (!isStarted) return false;
        pathActors.SpawnSpecial(roleId, kStatueSource);
        return true;
    }

    /// <summary>The role table the actors' views are drawn from.</summary>
    public void SetRoleTable(IReadOnlyDictionary<int, RoleConfig> table)
    {
        roles = id => table.GetValueOrDefault(id);
        allRoles = () => table.Values;
        factory.Reset(table, carRoles);
    }

    public void Update(float dt)
    {
        anims.Update(dt);
        objects.Update(dt);
        pathActors.CleanupSpawn();
        traffic.Update(dt);
    }

    /// <summary>The map's events changed: the main role walks in at another event in view when one is there.</summary>
    public void OnMapPosEventsChanged(PosInMapMan events)
    {
        if (mainRole is not { fsm.tag: 1 } role) return;
        if (role.fsm.TrySetupSchoolFadeInState() is { } fade) role.fsm.TransitStateImmediately(fade);
    }

    public void Dispose()
    {
        traffic.Dispose();
        objects.Dispose();
        pathActors.Dispose();
        positions.Dispose();
    }
}
