/*
 * Pins down the frame order that FinateStateMachine keeps for its hooks and its states. The
 * machine and its states write to one shared list, so a single sequence shows how the calls of
 * both sides interleave. TransitState records the wanted state, and the next Update makes the
 * switch between PreUpdate and the state's own Update.
 */
namespace SolvaneMerge.Tests.Shell;

public class StateMachineTests
{
    sealed class Machine : FinateStateMachine
    {
        public readonly List<string> log = [];
        public bool run = true;
        protected override bool PreUpdate(float dt) { log.Add("pre"); return run; }
        protected override void PostUpdate(float dt) => log.Add("post");
        protected override void OnPreExit() => log.Add("preExit");
        protected override void OnPostTransit(IFSMState? from, IFSMState? to) => log.Add($"postTransit {Name(from)}->{Name(to)}");
        static string Name(IFSMState? s) => (s as State)?.name ?? "none";
    }

    sealed class State(string name, List<string> log) : FSMState<Machine>
    {
        public readonly string name = name;
        /// <summary>
        /// Logging the binding inside the call shows that the machine is already set when OnEnter
        /// runs.
        /// </summary>
        public override void OnEnter() => log.Add($"enter {name} bound={fsm != null}");
        public override void OnExit() => log.Add($"exit {name}");
        public override void Update(float dt) => log.Add($"update {name}");
    }

    sealed class OtherMachine : FinateStateMachine { }

    [Fact]
    public void A_frame_runs_pre_switch_state_post_and_the_switch_order_is_fixed()
    {
        var m = new Machine();
        var a = new State("a", m.log);
        var b = new State("b", m.log);
        m.TransitState(a);
        m.Update(0.1f);
        m.TransitState(b);
        Assert.Same(a, m.state); // only recorded
        m.Update(0.1f);
        Assert.Equal(
        [
            "pre", "preExit", "enter a bound=True", "postTransit none->a", "update a", "post",
            "pre", "preExit", "exit a", "enter b bound=True", "postTransit a->b", "update b", "post",
        ], m.log);
        // Leaving a state clears its machine, so a state that was switched away from no longer
        // reaches m.
        Assert.Null(a.fsm);
        Assert.Same(m, b.fsm);
    }

    [Fact]
    public void A_stopped_pre_update_ends_the_frame_before_any_switch()
    {
        var m = new Machine { run = false };
        m.TransitState(new State("a", m.log));
        m.Update(0.1f);
        // A false from PreUpdate skips PostUpdate as well, and the requested state is not entered.
        Assert.Equal(["pre"], m.log);
        Assert.Null(m.state);
    }

    [Fact]
    public void A_state_bound_to_a_machine_of_another_class_has_no_machine()
    {
        var s = new State("a", []);
        // State derives from FSMState<Machine>, so binding a machine of another type leaves fsm
        // null instead of throwing.
        s.BindFSM(new OtherMachine());
        Assert.Null(s.fsm);
    }
}
