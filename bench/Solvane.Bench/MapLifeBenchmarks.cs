using BenchmarkDotNet.Attributes;
using Config;
using Solvane.Engine;
using SolvaneMerge;

namespace Solvane.Bench;

/// <summary>
/// The people of the shipped map: a path search across its walking net, and one map frame with every
/// character roaming and a car on the road (scene update, actors, traffic and the draw recording).
/// </summary>
[MemoryDiagnoser]
public class MapLifeBenchmarks
{
    EngineLoop _engine = null!;
    Solvane.Engine.Services.ServiceScope.Entered _entered;
    MapLife _life = null!;
    MBWaypoint _from = null!, _to = null!;
    readonly List<MovePos> _path = new(32);

    /// <summary>With cars one drives off every ten seconds or so (the one that left before, reused); without, only the walkers run.</summary>
    [Params(true, false)]
    public bool Cars { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new EngineLoop();
        _entered = _engine.Services.Enter();
        // The game's one clock, the machine's here as in a real run.
        _engine.Services.Add<TimeProvider>(TimeProvider.System, owned: false);
        // The documented defaults the composition root gives every game (built here without a hall).
        SolvaneMerge.GameHallManager.RegisterDefaults(_engine.Services);
        // The map walkers' speech bubbles take turns through the game's one bubble manager, which the hall adds.
        _engine.Services.Add(_engine.CreateNode("Bubbles").AddComponent<SpeechBubbleManager>(), owned: false);
        _engine.SetScreenSize(540, 960);
        var scene = SchoolScene.GetOrCreate(_engine);
        scene.SetActive(true);
        scene.FocusArea(1);
        _life = scene.map.life;
        var roles = new Dictionary<int, RoleConfig>();
        foreach (var id in new[] { 71001, 71002, 71003, 71101, 71102, 71103, 71104, 72001 })
        {
            var r = new RoleConfig { Id = id, Type = id == 72001 ? RoleType.Traffic : RoleType.EventRole, Asset = $"role_skel:role_{id}" };
            r.IdleAnim.Add("idle");
            r.WalkAnim.Add("walk");
            r.WalkSpeed.AddRange([1.5f, 2.5f]);
            roles[id] = r;
        }
        var car = new CarRoleConfig { Id = 72001 };
        car.WaypointGroups.AddRange([1, 2]);
        _life.carRoles = new Dictionary<int, CarRoleConfig> { [72001] = car };
        _life.SetRoleTable(roles);
        _life.Start([], [], mainRole: true);
        foreach (var id in roles.Keys)
            if (id is not (71001 or 72001)) _life.gathering!.Spawn(id, "plaza", LifeFSMEventType.StateSuccess);
        if (!Cars) _life.traffic.SetEnable(false);
        for (int f = 0; f < 700; f++) _engine.Step(1f / 60f);
        if (_life.objects.count < 7) throw new InvalidOperationException($"only {_life.objects.count} actors on the map");
        _from = _life.positions.FindWaypoint("w_spawn_w").waypoint!;
        _to = _life.positions.FindWaypoint("library_path").waypoint!;
    }

    [Benchmark]
    public int PathAcrossTheMap()
    {
        _path.Clear();
        _life.positions.FindPath(_from, _to, _path, 0);
        return _path.Count;
    }

    [Benchmark]
    public void FrameWithEveryoneMoving() => _engine.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _entered.Dispose();
}
