using System.Numerics;
using Config;
using Solvane.Engine.Scene;

namespace SolvaneMerge.Tests.MapLife;

/// <summary>Draws the lower bound unless a value was queued: every random choice of a test is known.</summary>
sealed class ScriptedRandom : IMapRandom
{
    public readonly Queue<int> ints = new();
    public readonly Queue<float> floats = new();
    public int Range(int min, int max) => ints.Count > 0 ? ints.Dequeue() : min;
    public float Range(float min, float max) => floats.Count > 0 ? floats.Dequeue() : min;
}

/// <summary>
/// A map's life built on a scene tree of a headless engine (no map scene): places from a description, roles from
/// rows. A step updates the life, then the engine (the actors' skeletons and waits).
/// </summary>
sealed class LifeFixture
{
    public readonly Solvane.Engine.Hosting.HeadlessHost host;
    public readonly Node root;
    public readonly ScriptedRandom random = new();
    public readonly SolvaneMerge.MapLife life;
    public readonly Dictionary<int, RoleConfig> roles = [];
    public readonly HashSet<int> unlockedStudents = [];
    public readonly HashSet<int> completedTasks = [];

    /// <param name="host">The engine the map's parts already live in (one engine per game); a new one without.</param>
    public LifeFixture(MapLifeDescription? desc = null, MapLifeSettings? settings = null, Func<string, Node?>? parts = null,
        Solvane.Engine.Hosting.HeadlessHost? host = null)
    {
        this.host = host ?? new();
        root = this.host.Engine.CreateNode("Map");
        // The hall's speech bubbles, which every role view takes when it is made and shows what a role says in.
        EL.GameScope.Current.Add(root.AddComponent<SpeechBubbleManager>(), owned: false);
        // The shared resources the start-up's common-resource step joins before the map shows (a role without a row is
        // drawn as the merge coin), made as it makes them, unless the game's are there.
        if (EL.GameScope.Find<CommonRes>() == null)
            EL.GameScope.Current.Add(CommonRes.CreateBuiltIn(EL.GameScope.Get<ItemIconCache>(), AppContext.BaseDirectory), owned: false);
        life = new SolvaneMerge.MapLife(root, random) { settings = settings ?? new MapLifeSettings() };
        life.Build(desc ?? new MapLifeDescription(), parts ?? (_ => null));
        life.SetRoleTable(roles);
        life.isStudentUnlocked = unlockedStudents.Contains;
        life.isTaskCompleted = completedTasks.Contains;
    }

    public RoleConfig Role(int id, RoleType type, bool exercise = false, float[]? speed = null, int[]? groups = null)
    {
        var r = new RoleConfig { Id = id, Type = type, IfExercise = exercise, Asset = $"role_skel:role_{id}" };
        r.IdleAnim.Add("idle");
        r.WalkAnim.Add("walk");
        if (speed != null) r.WalkSpeed.AddRange(speed);
        if (groups != null) r.WaypointGroup.AddRange(groups);
        roles[id] = r;
        return r;
    }

    public void Start(bool mainRole = false, IEnumerable<DecoNpcActConfig>? acts = null) =>
        life.Start(completedTasks, acts ?? [], mainRole);

    public void Step(float dt, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            life.Update(dt);
            host.StepTime(dt);
        }
    }

    public MBWaypoint Waypoint(string name) => life.positions.FindWaypoint(name).waypoint!;

    static MapLifeDescription.WaypointDesc W(string name, string anchor, float x, float y, params string[] links) => new(name, anchor, new Vector2(x, y), links);

    /// <summary>A plaza net (group 0) with a spawn, visits and the stage, and a straight road (group 1).</summary>
    public static MapLifeDescription Plaza(bool unlocked = true) => new()
    {
        waypointGroups =
        [
            new(0, unlocked,
            [
                W("spawn", "spawn_gate", -4, 0, "a"),
                W("a", "", 0, 0, "b", "c", "lead", "s0", "s1", "s2", "s3"),
                W("b", "bench", 4, 0, "d"),
                W("c", "tree", 0, 4, "d"),
                W("d", "gate_path", 4, 4),
                W("lead", "intro_stage_lead", 0, -2),
                W("s0", "intro_stage_0", -1, -3),
                W("s1", "intro_stage_1", 1, -3),
                W("s2", "intro_stage_2", -2, -3),
                W("s3", "intro_stage_3", 2, -3),
            ]),
            new(1, true,
            [
                W("r_start", "start", -10, -8, "r_mid"),
                W("r_mid", "", 0, -8, "r_end"),
                W("r_end", "end", 10, -8),
            ]),
        ],
        rolePositions =
        [
            new("RolePosArea1", new Vector2(0, 1), new Vector2(-1, 0)),
            new("SchoolEventPos1", new Vector2(3, 1), new Vector2(1, 0)),
            new("SchoolEventPos2", new Vector2(-3, 1), new Vector2(1, 0)),
        ],
    };
}
