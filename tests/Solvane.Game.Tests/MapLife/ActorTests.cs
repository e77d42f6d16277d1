/*
 * Tests the actors of the live map, from the motor that walks them up to whole behaviour graphs.
 * The motor tests push a Motor by hand against a recording agent and compare positions, facings
 * and callback order. Others build a LifeFixture, with the Plaza map where waypoints or named
 * places are needed, add actors through the object manager or LifeInMapUtility, raise events on
 * their state machines and step time. Settings, role rows and map events go in before Start, and a
 * gathering is staged by the later SpawnUponEnter. Results are read from the state type, the view
 * and the object list.
 */
using System.Numerics;
using Config;
using Solvane.Engine.Scene;

namespace SolvaneMerge.Tests.MapLife;

/// <summary>Map actors: the motor, ids and the object sweep, and the behaviour graphs driven by their events.</summary>
public sealed class ActorTests
{
    /// <summary>
    /// Takes the place of a map actor under the motor. It starts at the origin with speed 0 and
    /// keeps the last value written to each field, so a test reads back what the motor did last.
    /// </summary>
    sealed class Agent : IMotorAgent
    {
        public Vector3 at;
        public float speed;
        public ObjDirection2D facing;
        public void SetMoveAnimSpeed(float s) => speed = s;
        public Vector3 GetPosition() => at;
        /// <summary>
        /// The place info is dropped, since the motor tests judge a walk by its coordinates alone.
        /// </summary>
        public void SetPosition(MBRolePos? posInfo, Vector3 pos) => at = pos;
        public void SetDirection(ObjDirection2D rot) => facing = rot;
    }

    /// <summary>
    /// Turns bare points into a route for StartMove. The first point is where the walk begins, so
    /// two points make one leg.
    /// </summary>
    static List<MovePos> Line(params Vector3[] p) => p.Select(v => new MovePos(v, 0, -1)).ToList();

    /// <summary>
    /// Arrival and finish are separate updates. Four steps of 0.25 s bring X to 1, the fifth leaves
    /// it there with nothing reported and isMoving still true, and the sixth reports the finish and
    /// sets the animation speed to 0.
    /// </summary>
    [Fact]
    public void A_walk_of_length_one_at_speed_one_ends_on_the_sixth_quarter_second()
    {
        var agent = new Agent();
        var motor = new Motor(agent);
        motor.SetSpeed(1f);
        // A new motor counts as walking until its first stop.
        motor.StopMove();
        var heard = new List<string>();
        // Subscribed after the StopMove above, so nothing that stop may raise can get into the
        // list.
        motor.onMoveFinish += ok => heard.Add($"finish {ok}");
        motor.StartMove(Line(Vector3.Zero, new Vector3(1, 0, 0)), ok => heard.Add($"cb {ok}"));
        var xs = new List<float>();
        for (int i = 0; i < 5; i++) { motor.Update(0.25f); xs.Add(agent.at.X); }
        // Quarter steps have exact float values, so the positions are compared without a
        // tolerance.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f, 1f }, xs);
        Assert.Empty(heard);
        Assert.True(motor.isMoving);
        motor.Update(0.25f);
        // The walk's own callback is heard before the motor-wide event, and code that listens to
        // both may rely on that order.
        Assert.Equal(["cb True", "finish True"], heard);
        Assert.False(motor.isMoving);
        Assert.Equal(0f, agent.speed);
    }

    /// <summary>
    /// Starting a walk while another runs reports false to the old one inside the StartMove call.
    /// The second walk is about 1.41 long and has ended after 2.5 s in total. Its callback starts a
    /// third walk, so the motor must not clear its moving state after calling back, or that new
    /// walk would be lost.
    /// </summary>
    [Fact]
    public void A_new_walk_cuts_the_old_one_short_and_a_walk_begun_in_a_callback_stands()
    {
        var agent = new Agent();
        var motor = new Motor(agent);
        var results = new List<string>();
        motor.StartMove(Line(Vector3.Zero, new Vector3(5, 0, 0)), ok => results.Add($"first {ok}"));
        motor.StartMove(Line(Vector3.Zero, new Vector3(-1, 1, 0)), ok =>
        {
            results.Add($"second {ok}");
            motor.StartMove(Line(Vector3.Zero, new Vector3(0, -3, 0)), null);
        });
        Assert.Equal(["first False"], results);
        motor.Update(0.5f);
        Assert.Equal(ObjDirection2D.LeftTop, agent.facing);
        for (int i = 0; i < 4; i++) motor.Update(0.5f);
        Assert.Equal(["first False", "second True"], results);
        Assert.True(motor.isMoving);
        motor.Update(0.5f);
        // The third leg goes straight down with no change in X, and the actor is expected to face
        // left.
        Assert.Equal(ObjDirection2D.LeftBottom, agent.facing);
    }

    /// <summary>
    /// Ordinary roles take running ids from 10000, while the main role uses its type id and exists
    /// once. The next ordinary role gets 10002, which shows that neither main role call used up a
    /// running id. Dead marks an actor, and the removal itself waits for an Update of the active
    /// manager.
    /// </summary>
    [Fact]
    public void Ids_singletons_and_the_dead_sweep_after_the_pass()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("CreateRoleAnimator ----> no role");
        var f = new LifeFixture();
        var man = f.life.objects;
        var a = man.AddRole(71101, false)!;
        var b = man.AddRole(71102, false)!;
        var main = man.AddRole(71001, true)!;
        Assert.Equal((10000, 10001, 71001), (a.id, b.id, main.id));
        Assert.Same(main, man.AddRole(71001, true));
        Assert.Equal(10002, man.AddRole(71103, false)!.id);
        // An unknown role still walks, drawn as a placeholder.
        Assert.StartsWith("DUMMY_ROLE_", a.view!.transform!.Name);
        Assert.IsType<MBLifeViewStaticImp>(a.view.agent);

        var removed = new List<int>();
        man.onPostDisposeObj += o => removed.Add(o.id);
        a.Dead();
        // An inactive manager does not sweep, so the dead actor outlasts this update and goes in
        // the first one after reactivation.
        man.SetActive(false);
        man.Update(0.1f);
        Assert.Empty(removed);
        man.SetActive(true);
        man.Update(0.1f);
        Assert.Equal([10000], removed);
        man.RemoveAllObj();
        Assert.Equal(0, man.count);
        // One actor was swept and RemoveAllObj disposes the other three (10001, 71001 and 10002),
        // each heard by the same event.
        Assert.Equal(4, removed.Count);
    }

    /// <summary>
    /// The fraction of a millisecond is dropped per frame and not carried over. 0.0169 s counts as
    /// 16 ms, and 600 frames of 1/60 s give 600 * 16 = 9600 ms, not 10000. Only frame times of
    /// whole milliseconds, like 250 ms, add up exactly.
    /// </summary>
    [Theory]
    [InlineData(0.0169f, 1, 16)]
    [InlineData(1f / 60f, 600, 9600)]
    [InlineData(0.25f, 4, 1000)]
    public void State_time_takes_each_frames_whole_milliseconds(float dt, int frames, int milli)
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("CreateRoleAnimator ----> no role");
        var f = new LifeFixture();
        var a = f.life.objects.AddRole(71101, false)!;
        for (int i = 0; i < frames; i++) a.Update(dt);
        Assert.Equal(milli, a.fsm.stateTotalMilli);
    }

    /// <summary>Planning a route with no waypoint net to plan on: a roamer dies, a gathering actor stays in planning.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_route_plan_ends_a_roamer_and_holds_a_gathering_actor(bool roaming)
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("CreateRoleAnimator ----> no role");
        // Built without the Plaza map, which is what leaves the planner nothing to work on.
        var f = new LifeFixture();
        f.Start();
        var a = roaming ? LifeInMapUtility.AddPathActorRoamingRole(71101, f.life.objects)! : LifeInMapUtility.AddPathActorGatheringRole(71101, f.life.objects)!;
        // Puts the actor straight into planning, so the outcome does not hang on how its graph
        // would get there.
        a.fsm.TransitStateImmediately(LifeFSMStatePathPlan.Instance);
        f.Step(0.05f, 3);
        if (roaming) Assert.DoesNotContain(a, f.life.objects.GetObjEnumerator());
        else
        {
            Assert.Contains(a, f.life.objects.GetObjEnumerator());
            Assert.IsType<LifeFSMStatePathPlan>(a.fsm.state);
        }
    }

    /// <summary>
    /// Asking for an act role of the main role's type hands back the living main role and changes
    /// its state, while another type gets a new actor. The same ActorExit event therefore ends
    /// differently: the main role returns to wandering with tag 1, and the other actor fades out
    /// and is removed.
    /// </summary>
    [Fact]
    public void A_plot_actor_fades_out_and_goes_while_the_main_role_goes_back_to_wandering()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("CreateRoleAnimator ----> no role");
        var f = new LifeFixture(LifeFixture.Plaza());
        f.Start(mainRole: true);
        var main = f.life.mainRole!;
        Assert.Equal(1, main.fsm.tag);
        Assert.Equal(f.life.positions.GetPosByName("RolePosArea1"), main.positionInfo);

        var acted = LifeInMapUtility.AddActRole(71001, f.life.objects)!;
        Assert.Same(main, acted);
        Assert.IsType<LifeFSMStateMuou>(main.fsm.state);
        main.fsm.InputEvent(LifeFSMEventType.ActorExit, 0);
        Assert.Equal(1, main.fsm.tag);
        Assert.IsType<LifeFSMStateWander>(main.fsm.state);

        var other = LifeInMapUtility.AddActRole(71102, f.life.objects)!;
        other.fsm.InputEvent(LifeFSMEventType.ActorExit, 0);
        f.Step(0.5f, 2);
        // After 1 s the alpha has reached 0 but the actor is still listed; the next step, however
        // short, removes it.
        Assert.Contains(other, f.life.objects.GetObjEnumerator());
        Assert.Equal(0f, other.view!.alpha, 3);
        f.Step(0.01f);
        Assert.DoesNotContain(other, f.life.objects.GetObjEnumerator());
    }

    /// <summary>
    /// The role starts at event 1 and stays there for 3 s of stepping. Once that event is disabled
    /// it changes to event 2: after 1.2 s it is already fading in for the new event, and 1.2 s
    /// later it wanders at (-3, 1, 0), fully opaque.
    /// </summary>
    [Fact]
    public void The_main_role_fades_in_at_an_event_in_view_and_moves_when_its_event_is_switched_off()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("CreateRoleAnimator ----> no role");
        var f = new LifeFixture(LifeFixture.Plaza());
        f.life.positions.AddMapPosEvent(MapPosSystem.School, new MapPosEvent(1, "SchoolEventPos1", "#PosEvent1", 1));
        f.life.positions.AddMapPosEvent(MapPosSystem.School, new MapPosEvent(2, "SchoolEventPos2", "", 1));
        f.Start(mainRole: true);
        var main = f.life.mainRole!;
        Assert.Equal(1, main.activeEvent!.id);
        Assert.Equal("#PosEvent1", main.view!.bubble);
        Assert.Equal(new Vector3(3, 1, 0), main.position);
        // While the event is on and seen, the role stays.
        f.Step(0.1f, 30);
        Assert.Equal(1, main.activeEvent!.id);

        f.life.positions.SetMapPosEventState(MapPosSystem.School, 1, MapPosEventState.Disable);
        f.Step(0.1f, 12);
        Assert.Equal(2, main.activeEvent!.id);
        Assert.IsType<LifeFSMStateFadeIn>(main.fsm.state);
        Assert.True(main.view.alpha < 1f);
        f.Step(0.1f, 12);
        Assert.IsType<LifeFSMStateWander>(main.fsm.state);
        Assert.Equal(new Vector3(-3, 1, 0), main.position);
        Assert.Equal(1f, main.view.alpha);
    }

    /// <summary>
    /// The route is set by hand and StateSuccess is raised as a finished plan would do, so the
    /// planner plays no part. Two visits break the walk into three stretches, and the last stretch
    /// leads to Dead.
    /// </summary>
    [Fact]
    public void A_path_actor_walks_its_route_visits_and_leaves_at_the_end()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("CreateRoleAnimator ----> no role");
        var f = new LifeFixture(LifeFixture.Plaza());
        f.Start();
        var a = LifeInMapUtility.AddPathActorRole(71101, f.life.objects)!;
        f.life.pathActors.Relocate(a, f.Waypoint("spawn"));
        a.fsm.context.Route = [f.Waypoint("b"), f.Waypoint("c"), f.Waypoint("d")];
        a.motor.SetSpeed(4f);
        a.fsm.InputEvent(LifeFSMEventType.StateSuccess, 0);
        Assert.IsType<LifeFSMStatePathRoute>(a.fsm.state);
        Assert.Equal(Animator2DState.Walk, a.view!.state);
        var seen = new List<string>();
        Wait.Until(() =>
        {
            f.Step(0.1f);
            var name = a.fsm.state!.GetType().Name;
            // Repeats are folded, so a state that lasts many steps is listed once. A state entered
            // and left within one step would not show up here.
            if (seen.Count == 0 || seen[^1] != name) seen.Add(name);
        }, () => a.readyToDead, 200, "the actor's walk to its end");
        Assert.Equal(["LifeFSMStatePathRoute", "LifeFSMStatePathVisit", "LifeFSMStatePathRoute", "LifeFSMStatePathVisit", "LifeFSMStatePathRoute", "LifeFSMStateDead"], seen);
        Assert.Equal(new Vector3(4, 4, 0), a.position);
        // No step is taken after readyToDead is first seen, so the sweep ran in the same step that
        // marked the actor.
        Assert.DoesNotContain(a, f.life.objects.GetObjEnumerator());
    }

    [Fact]
    public void A_car_behaviour_installed_twice_keeps_its_machine_and_route()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("CreateRoleAnimator ----> no role");
        var f = new LifeFixture();
        var car = f.life.objects.AddTraffic(72001, false)!;
        LifeInMapUtility.SetNormalCarFSM(car);
        var fsm = car.fsm;
        // An empty list is enough to tell a kept route from one reset to null.
        fsm.context.Route = [];
        LifeInMapUtility.SetNormalCarFSM(car);
        Assert.Same(fsm, car.fsm);
        Assert.NotNull(car.fsm.context.Route);
    }

    /// <summary>
    /// Covers staging, leave times and departure in one run. The four places s0 to s3 go to the two
    /// area roles and then to the exercising event roles from the highest id down, 71103 and 71102.
    /// 71101 finds no place left and 71104 does not exercise, so both start on a route.
    /// </summary>
    [Fact]
    public void The_gathering_stages_the_lead_companions_and_exercisers_then_they_leave_in_order()
    {
        var f = new LifeFixture(LifeFixture.Plaza(), new MapLifeSettings { eventRoleShowAmount = 4, eventRoleShowLimitation = 4, unlockEventRoleShow = 101 });
        f.Role(71001, RoleType.MainRole);
        f.Role(71002, RoleType.AreaRole);
        f.Role(71003, RoleType.AreaRole);
        foreach (var id in new[] { 71101, 71102, 71103 }) f.Role(id, RoleType.EventRole, exercise: true, speed: [3f]);
        f.Role(71104, RoleType.EventRole);
        foreach (var id in new[] { 71101, 71102, 71103, 71104 }) f.unlockedStudents.Add(id);
        f.completedTasks.Add(101);
        f.Start(mainRole: true);
        // Bringing the map to life stages nothing yet: the run's first entry on the map stages the gathering.
        Assert.Empty(f.life.gathering!.refActor);
        Assert.IsNotType<LifeFSMStateGathering>(f.life.mainRole!.fsm.state);
        f.life.SpawnUponEnter();

        var g = f.life.gathering!;
        Assert.Equal([71103, 71102, 71101], g.refGathering);
        var main = f.life.mainRole!;
        Assert.Equal(f.Waypoint("lead").position, main.position);
        Assert.IsType<LifeFSMStateGathering>(main.fsm.state);
        // Two companions, then the two highest exercising ids; the rest (and the non-exerciser) roam.
        Assert.Equal([71002, 71003, 71103, 71102, 71101], g.refActor.Select(a => a.typeId).Take(5));
        Assert.Equal(new[] { "s0", "s1", "s2", "s3" }.Select(n => f.Waypoint(n).position), g.refActor.Take(4).Select(a => a.position));
        Assert.Equal(6, g.refActor.Count);
        Assert.All(g.refActor.Take(4).Append(main), a => Assert.Equal("U_sport_1", a.view!.currentAnimation));
        Assert.All(g.refActor.Skip(4), a => Assert.IsType<LifeFSMStatePathRoute>(a.fsm.state));

        // Leave places: 6 actors leave by indexes 5, 2, 3, 0, 4, 1, 1.8 s apart (jitter at -500). The half second
        // more goes by object id 71002 or 71003, which the companions' running object ids are not.
        var waits = g.refActor.Select(a => g.NextWaitTime(a.id)).ToArray();
        Assert.Equal(new[] { 3 * 1800, 5 * 1800, 1800, 2 * 1800, 4 * 1800, 0 }.Select(w => w - 500), waits);
        Assert.Equal(-500 + 500, g.NextWaitTime(71002));
        Assert.Equal(-500 + 500, g.NextWaitTime(71003));
        // The main role's object id is its type id and it has no leave place, so just the jitter
        // remains.
        Assert.Equal(-500, g.NextWaitTime(71001));

        // After the exercise the companions fade out and go; the exercisers walk off.
        f.Step(0.05f, 400);
        Assert.DoesNotContain(g.refActor, a => a.typeId is 71002 or 71003);
        Assert.IsType<LifeFSMStateWander>(main.fsm.state);
        Assert.All(g.refActor, a => Assert.IsNotType<LifeFSMStateGathering>(a.fsm.state));
    }

    /// <summary>
    /// With four actors the places for indexes 5 and 4 fall away and the rest close up to 2, 3, 0,
    /// 1. Index 0 is then third and waits 2 * 1800 = 3600 ms, and index 1 is last with 5400.
    /// </summary>
    [Fact]
    public void Leave_places_of_actors_that_do_not_exist_are_skipped()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("CreateRoleAnimator ----> no role");
        var f = new LifeFixture(LifeFixture.Plaza(), new MapLifeSettings { eventRoleShowAmount = 2, unlockEventRoleShow = 0 });
        f.Start();
        var g = f.life.gathering!;
        for (int i = 0; i < 4; i++) g.refActor.Add(f.life.objects.AddRole(71101 + i, false)!);
        // Clears leftover scripted draws, so that each call below takes exactly the 0 queued for
        // it and carries no jitter.
        f.random.ints.Clear();
        int Wait(int i) { f.random.ints.Enqueue(0); return g.NextWaitTime(g.refActor[i].id); }
        Assert.Equal(new[] { 3600, 5400, 0, 1800 }, Enumerable.Range(0, 4).Select(Wait));
    }

    /// <summary>
    /// Task 101 is not among the completed ones, so SpawnUponEnter stages nobody, although an area
    /// role is there to be a companion, and the main role is left wandering.
    /// </summary>
    [Fact]
    public void Before_the_unlock_task_nobody_gathers()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("CreateRoleAnimator ----> no role");
        var f = new LifeFixture(LifeFixture.Plaza(), new MapLifeSettings { unlockEventRoleShow = 101 });
        f.Role(71002, RoleType.AreaRole);
        f.Start(mainRole: true);
        f.life.SpawnUponEnter();
        Assert.Empty(f.life.pathActors.refActor);
        Assert.IsType<LifeFSMStateWander>(f.life.mainRole!.fsm.state);
    }

    /// <summary>
    /// An empty list falls back to 2 and a single value is used as it is. The pair 1 and 3 gives 1
    /// from a random source with nothing queued.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 2f)]
    [InlineData(new[] { 1.5f }, 1.5f)]
    [InlineData(new[] { 1f, 3f }, 1f)]
    public void Walk_speed_comes_from_the_role_row(float[] speeds, float expected)
    {
        var row = new RoleConfig();
        row.WalkSpeed.AddRange(speeds);
        Assert.Equal(expected, PathActorMan.WalkSpeed(row, new ScriptedRandom()));
    }
}
