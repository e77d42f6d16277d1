using System.Numerics;
using Config;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using SolvaneMerge.Tests.MapScene;

namespace SolvaneMerge.Tests.MapLife;

/// <summary>Cars on the roads, characters playing interactions at map parts, and parts that move on by themselves.</summary>
public sealed class TrafficAndInteractionTests
{
    readonly HeadlessHost mHost = new();

    static CarRoleConfig Car(int id, int solo, params int[] groups)
    {
        var c = new CarRoleConfig { Id = id, SoloGroup = solo };
        c.WaypointGroups.AddRange(groups);
        return c;
    }

    static LifeFixture Roads(params CarRoleConfig[] cars)
    {
        var f = new LifeFixture(LifeFixture.Plaza());
        foreach (var c in cars) f.Role(c.Id, RoleType.Traffic, speed: [5f]);
        f.life.carRoles = cars.ToDictionary(c => c.Id);
        f.life.SetRoleTable(f.roles);
        f.Start();
        return f;
    }

    [Fact]
    public void A_car_comes_only_once_more_than_ten_seconds_have_passed_and_drives_start_to_end()
    {
        var f = Roads(Car(72001, 0, 1));
        var t = f.life.traffic;
        Assert.Single(t.spawnRules);
        f.Step(1f, 10);
        Assert.Empty(t.locks);
        f.Step(0.01f);
        var car = Assert.Single(t.locks).car!;
        Assert.Equal(f.Waypoint("r_start").position, car.position);
        Assert.StartsWith("car_", ((MBLifeViewSkeletonImp)car.view!.agent!).view.skeleton!.Node.Name);
        f.Step(0.1f, 20);
        Assert.Equal(ObjDirection2D.RightBottom, car.direction);
        Assert.True(car.position.X > -10f);
        // Driving on: the car reaches the end, waits out its stop and leaves, freeing the road.
        f.Step(0.1f, 60);
        Assert.True(car.isDisposed);
        Assert.Empty(t.locks);
    }

    [Fact]
    public void A_car_that_left_is_destroyed_and_the_next_car_of_its_role_is_a_new_one()
    {
        var f = Roads(Car(72001, 0, 1));
        var t = f.life.traffic;
        f.Step(10.5f);
        var first = Assert.Single(t.locks).car!;
        int firstId = first.id;
        var node = first.view!.transform!;
        int objects = f.life.objects.count;
        // Gone within eight seconds, before the generator's next try: its drawing goes with it.
        f.Step(0.1f, 80);
        Assert.True(first.isDisposed);
        Assert.Empty(t.locks);
        Assert.Equal(objects - 1, f.life.objects.count);
        f.Step(0.1f);
        Assert.False(Node.IsAlive(node));

        // The next car of the role: a new actor and drawing, its own id, at the road's start, driving.
        f.Step(2.5f);
        var second = Assert.Single(t.locks).car!;
        Assert.NotSame(first, second);
        Assert.NotEqual(firstId, second.id);
        Assert.False(second.isDisposed || second.readyToDead);
        Assert.IsNotType<LifeFSMStateDead>(second.fsm.state);
        var at = second.position;
        f.Step(0.1f, 5);
        Assert.True(second.motor.isMoving && second.position != at, "the car drives its road");
    }

    [Fact]
    public void With_every_road_taken_no_car_comes_and_a_solo_car_holds_the_map()
    {
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        var f = Roads(Car(72001, 0, 1), Car(72003, 2, 1));
        // Each rule is told at info as the map adds it.
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Information, "MapTrafficGenerator::AddSpawnRule ----> add 72001,"));
        var t = f.life.traffic;
        f.random.ints.Enqueue(0);
        f.Step(10.5f);
        var first = Assert.Single(t.locks).car!;
        Assert.Null(t.soloCar);
        // Only the solo rule is free of locks... none is: both rules drive group 1, which is taken.
        Assert.False(t._CheckGenerateOne());

        t.ClearAllTraffic();
        Assert.True(first.isDisposed);
        f.random.ints.Enqueue(1);
        Assert.True(t._CheckGenerateOne());
        Assert.NotNull(t.soloCar);
        Assert.False(t._CheckGenerateOne());

        t.SetEnable(false);
        Assert.Empty(t.locks);
        Assert.Null(t.soloCar);
        t.SetEnable(false);
        Assert.Equal(0, f.life.objects.count);
        // Each switch is told at trace, the repeated one too.
        Assert.Equal(2, log.Count(Microsoft.Extensions.Logging.LogLevel.Trace, "MapTrafficGenerator::SetEnable False"));
    }

    [Fact]
    public void A_car_placed_in_the_map_drives_off_at_once_from_where_it_stands()
    {
        var desc = LifeFixture.Plaza();
        var withVan = new MapLifeDescription
        {
            waypointGroups = desc.waypointGroups, rolePositions = desc.rolePositions,
            placedCars = [new("Van", 72002, new Vector2(0, -8), 1, "r_mid")],
        };
        var f = new LifeFixture(withVan);
        f.Role(72002, RoleType.Traffic);
        f.life.carRoles = new Dictionary<int, CarRoleConfig> { [72002] = Car(72002, 0, 1) };
        f.life.SetRoleTable(f.roles);
        f.Start();
        f.Step(0.05f);
        var van = Assert.Single(f.life.traffic.locks).car!;
        Assert.Equal(new Vector3(0, -8, 0), van.position);
        f.Step(0.05f);
        Assert.True(van.view!.agent is IAnimator2DAgentExternal { isAgentLocked: true });
        f.life.objects.ResetAllPredefineObj();
        Assert.True(van.isDisposed);
        Assert.True(f.life.objects.GetObjEnumerator().Count == 0);
    }

    TimedPart Part(Node parent, string name, params string[] states)
    {
        var node = new Node(name, parent);
        node.AddComponent<MBDynamicPartDefine>().states = Array.ConvertAll(states, s => new DynamicPartState { name = s });
        var part = node.AddComponent<TimedPart>();
        part.SetShouldLoad(true);
        return part;
    }

    [Fact]
    public void Interactions_run_two_at_a_time_a_third_waits_and_gives_up_after_five_seconds()
    {
        var map = mHost.Engine.CreateNode("Parts");
        var names = new[] { "Fountain", "Oak", "Gate" };
        var anchors = new[] { "bench", "tree", "gate_path" };
        var parts = names.Select(n => Part(map, n, "fixed")).ToArray();
        foreach (var p in parts) p.animSeconds = 6f;
        var desc = new MapLifeDescription
        {
            waypointGroups = LifeFixture.Plaza().waypointGroups,
            partIds = names.Select((n, i) => (n, i)).ToDictionary(x => x.n, x => 9001 + x.i),
            partAnims = names.Select(n => new MapLifeDescription.PartAnimDesc(n, "fixed", ["an_71101"])).ToArray(),
        };
        var f = new LifeFixture(desc, parts: n => parts.FirstOrDefault(p => p.Node.Name == n)?.Node);
        f.Role(71101, RoleType.EventRole);
        foreach (var p in parts) p.TransitState("fixed", null, true);
        // An immediate change counts as transited at once; an interaction's time runs from its start only on a loaded part.
        mHost.StepUntil(() => parts.All(p => p.isLoaded && p.currentStateTransited), "the parts loaded and fixed");
        f.Start(acts: anchors.Select((a, i) => new DecoNpcActConfig { DecoId = 9001 + i, NpcId = 71101, ActPos = a, HideSelf = i == 0 }));
        var global = f.life.objects.fsmContext;
        var actors = anchors.Select(anchor =>
        {
            var a = LifeInMapUtility.AddPathActorRole(71101, f.life.objects)!;
            a.fsm.context.routeCurrent = f.Waypoint(anchor);
            a.fsm.context.Route = [];
            a.fsm.TransitStateImmediately(LifeFSMStateStartInteract.Instance);
            return a;
        }).ToArray();
        f.Step(0.1f);
        Assert.Equal(2, global.interactActs.Count);
        Assert.False(actors[0].visible);
        Assert.True(actors[1].visible);
        Assert.IsType<LifeFSMStateWaitInteractEnd>(actors[0].fsm.state);
        Assert.IsType<LifeFSMStateStartInteract>(actors[2].fsm.state);
        // Five seconds: the third's wait for a free interaction runs out; the two still play.
        for (int i = 0; i < 50; i++) { mHost.StepTime(0.1f); f.Step(0.1f); }
        // The third gave up past five seconds while the two still played.
        Assert.IsType<LifeFSMStatePathRoute>(actors[2].fsm.state);
        Assert.Equal(2, global.interactActs.Count);
        // 1.2 s more: the two interactions have ended.
        for (int i = 0; i < 12; i++) { mHost.StepTime(0.1f); f.Step(0.1f); }
        Assert.Empty(global.interactActs);
        Assert.All(actors, a => Assert.True(a.visible));
        Assert.All(actors.Take(2), a => Assert.IsNotType<LifeFSMStateWaitInteractEnd>(a.fsm.state));
    }

    [Fact]
    public void An_interaction_that_ends_inside_its_start_still_frees_the_actor()
    {
        var f = new LifeFixture(LifeFixture.Plaza());
        f.Role(71101, RoleType.EventRole);
        f.Start();
        // No part of that id on the map: the play ends at once, inside the start.
        f.life.anims.AddInteractAnimation(9002, 71101, "bench", "an_71101", true);
        var a = LifeInMapUtility.AddPathActorRole(71101, f.life.objects)!;
        a.fsm.context.routeCurrent = f.Waypoint("bench");
        var act = f.life.anims.TryGetInteractAnim("bench", 71101)!;
        Assert.False(f.life.anims.CanPlayInteract(act));
        int calls = 0;
        f.life.anims.PlayInteract(act, () => calls++);
        Assert.Equal(1, calls);
        var cxt = a.fsm.context;
        cxt.interactFinishedEarly = true;
        a.fsm.TransitStateImmediately(LifeFSMStateWaitInteractEnd.Instance);
        Assert.IsType<LifeFSMStatePathRoute>(a.fsm.state);
        Assert.True(a.visible);
    }

    [Fact]
    public void A_timed_change_ticks_from_the_tick_manager_and_moves_a_part_on_after_it_rested_in_its_state()
    {
        var map = mHost.Engine.CreateNode("Parts");
        var notice = Part(map, "Notice", "new", "read");
        var desc = new MapLifeDescription { partChanges = [new("Notice", "new", "read", 2f)] };
        var f = new LifeFixture(desc, parts: n => n == "Notice" ? notice.Node : null, host: mHost);
        var change = notice.GetComponent<MBDynamicPartChange>()!;
        notice.TransitState("new", null, true);
        // A frame of the map: the map's own update, then the engine's (the tick manager counts down once).
        f.Step(1f / 60f, 3);
        Assert.True(change.isScheduled);
        Assert.Equal(1, change.phase);
        f.Step(1.5f);
        Assert.Equal("new", notice.currentState);
        // Leaving the state starts the count-down over from 2 when it comes back.
        notice.TransitState("read", null, true);
        f.Step(0.1f);
        Assert.Equal(0, change.phase);
        notice.TransitState("new", null, true);
        f.Step(0.1f);
        f.Step(1f);
        f.Step(0.9f);
        Assert.Equal("new", notice.currentState);
        f.Step(0.2f);
        Assert.Equal("read", notice.currentState);
    }

    [Fact]
    public void Only_a_timed_change_is_scheduled_and_a_destroyed_part_s_change_leaves_the_tick_manager()
    {
        var map = mHost.Engine.CreateNode("Parts");
        var lamp = Part(map, "Lamp", "off", "on");
        var gate = Part(map, "Gate", "closed", "open");
        var desc = new MapLifeDescription
        {
            partChanges = [new("Lamp", "off", "on", 2f), new("Gate", "closed", "open", 0f, npcId: 71101, waypoint: "gate_path")],
        };
        _ = new LifeFixture(desc, parts: n => map.Find(n), host: mHost);
        lamp.TransitState("on", null, true);
        gate.TransitState("closed", null, true);
        mHost.StepUntil(() => lamp.GetComponent<MBDynamicPartChange>() is { isScheduled: true }, "the lamp's timed change scheduled");
        var timed = lamp.GetComponent<MBDynamicPartChange>()!;
        var onArrival = gate.GetComponent<MBDynamicPartChange>()!;
        Assert.True(timed.isScheduled);
        Assert.False(onArrival.isScheduled);
        int ticking = TickCount();

        lamp.Node.Destroy();
        mHost.Step();
        Assert.False(timed.isScheduled);
        Assert.Equal(ticking - 1, TickCount());

        int TickCount()
        {
            using var _ = mHost.Engine.Services.Enter();
            return EL.TickManager.Instance.count;
        }
    }

    [Theory]
    [InlineData(71101, "closed", "open")]
    [InlineData(71102, "closed", "closed")]
    [InlineData(71101, "broken", "broken")]
    public void A_part_moves_on_when_its_character_reaches_the_waypoint_in_the_right_state(int walker, string before, string after)
    {
        var map = mHost.Engine.CreateNode("Parts");
        var gate = Part(map, "Gate", "closed", "open", "broken");
        var desc = new MapLifeDescription
        {
            waypointGroups = LifeFixture.Plaza().waypointGroups,
            partIds = new Dictionary<string, int> { ["Gate"] = 9101 },
            partChanges =
            [
                new("Gate", "closed", "open", 0f, npcId: 71101, waypoint: "gate_path"),
                // Neither a delay nor a character: nothing.
                new("Gate", "closed", "broken", 0f),
            ],
        };
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        var f = new LifeFixture(desc, parts: n => n == "Gate" ? gate.Node : null);
        f.Role(71101, RoleType.EventRole, speed: [2f]);
        f.Role(71102, RoleType.EventRole, speed: [2f]);
        gate.TransitState(before, null, true);
        mHost.StepUntil(() => gate.isLoaded && gate.currentState == before && gate.currentStateTransited, "the gate in its first state");
        f.Start();
        var a = LifeInMapUtility.AddPathActorRole(walker, f.life.objects)!;
        f.life.pathActors.SetupActor(a);
        f.life.pathActors.Relocate(a, f.Waypoint("b"));
        // A waypoint on the way is visited (the last one is where it leaves).
        a.fsm.context.Route = [f.Waypoint("d"), f.Waypoint("b")];
        a.fsm.context.routeIndex = 0;
        PathActorMan.EnableActor(a, LifeFSMEventType.StateSuccess);
        // 3.5 s of the walk along its route, through the gate.
        for (int i = 0; i < 35; i++) { mHost.StepTime(0.1f); f.Step(0.1f); }
        Assert.NotEqual(f.Waypoint("b").position, a.position);
        Assert.Equal(after, gate.currentState);
        // Only the character-triggered change became an interaction, told at info, and its log form names the change.
        Assert.Equal("gate_path,71101,9101,False, state closed -> open", Assert.Single(f.life.anims.interacts).ToString());
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Information, "MBMap::Awake ----> add interact 9101,71101,gate_path,closed, open"));
        // The part known by its id was registered with the animation runner once, told as a trace.
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Trace, "DynamicAnimRunner::AddAnim ----> add Gate@9101"));
    }
}
