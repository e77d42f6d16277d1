namespace SolvaneMerge.Tests.MapLife;

/// <summary>
/// The actors' event graph on the game's state machine: shared states hear each actor's own context, an event raised
/// on entering switches on in the same call, and a restart does not tell the state left behind.
/// </summary>
public sealed class LifeFSMTests
{
    /// <summary>A shared state that writes what it hears, naming the actor; it may raise an event on entering.</summary>
    sealed class Heard(string name, List<string> log, LifeFSMEventType raiseOnEnter = LifeFSMEventType.None) : LifeFSMStateBase
    {
        public readonly Dictionary<LifeInMap, string> names = [];
        string Who(LifeFSMContext cxt) => names.GetValueOrDefault(cxt.agent, "?");
        public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e)
        {
            log.Add($"{Who(cxt)} enter {name}");
            if (raiseOnEnter != LifeFSMEventType.None) e.Set(raiseOnEnter);
        }
        public override void OnExit(LifeFSMContext cxt) => log.Add($"{Who(cxt)} exit {name}");
        public override void OnUpdate(LifeFSMContext cxt, int milli, int totalMilli, ref LifeFSMEvent e) => log.Add($"{Who(cxt)} {name} {totalMilli}");
    }

    [Fact]
    public void Two_actors_in_one_shared_state_each_hear_their_own_context()
    {
        var log = new List<string>();
        var walk = new Heard("walk", log);
        var rest = new Heard("rest", log);
        var a = new LifeInMap();
        var b = new LifeInMap();
        foreach (var (actor, name) in new[] { (a, "a"), (b, "b") })
        {
            walk.names[actor] = name;
            rest.names[actor] = name;
            actor.fsm.AddTransit(walk, rest, LifeFSMEventType.WalkFinish);
            actor.fsm.TransitStateImmediately(walk);
        }
        a.fsm.Update(40);
        b.fsm.Update(10);
        a.fsm.InputEvent(LifeFSMEventType.WalkFinish, 0);
        b.fsm.Update(10);

        Assert.Equal(["a enter walk", "b enter walk", "a walk 40", "b walk 10", "a exit walk", "a enter rest", "b walk 20"], log);
        Assert.Same(rest, a.fsm.state);
        Assert.Same(walk, b.fsm.state);
    }

    [Fact]
    public void An_event_raised_on_entering_switches_on_in_the_same_call_and_the_state_time_starts_over()
    {
        var log = new List<string>();
        var fade = new Heard("fade", log, raiseOnEnter: LifeFSMEventType.StateSuccess);
        var walk = new Heard("walk", log);
        var actor = new LifeInMap();
        fade.names[actor] = walk.names[actor] = "a";
        actor.fsm.AddTransit(fade, walk, LifeFSMEventType.StateSuccess);
        actor.fsm.Update(500);

        actor.fsm.TransitStateImmediately(fade);

        Assert.Same(walk, actor.fsm.state);
        Assert.Equal(0, actor.fsm.stateTotalMilli);
        Assert.Equal(["a enter fade", "a exit fade", "a enter walk"], log);
        // Asking for the state it is in changes nothing.
        actor.fsm.TransitStateImmediately(walk);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void A_restart_enters_again_without_the_state_left_behind_hearing_and_later_switches_are_heard()
    {
        var log = new List<string>();
        var walk = new Heard("walk", log);
        var rest = new Heard("rest", log);
        var actor = new LifeInMap();
        walk.names[actor] = rest.names[actor] = "a";
        actor.fsm.AddTransit(walk, rest, LifeFSMEventType.WalkFinish);
        actor.fsm.TransitStateImmediately(walk);

        actor.fsm.Restart(walk);
        actor.fsm.InputEvent(LifeFSMEventType.WalkFinish, 0);

        Assert.Equal(["a enter walk", "a enter walk", "a exit walk", "a enter rest"], log);
    }
}
