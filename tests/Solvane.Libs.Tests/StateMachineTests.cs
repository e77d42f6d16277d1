/*
 * Drives a state machine with recording states and checks the order of enter, execute, exit and
 * message calls. States append to their owner's log, and tests hook in behaviour through onMessage
 * and onExecute. The machine takes its states from FSMStatesFactory, a pool kept per owner type
 * and per game, so object identity and internalCode show when a state is in use, given back or
 * reused. Tests open a LibsScope to have pools of their own.
 */
using QuorvelGame.Core.FSM;
using QuorvelGame.LoggerModule.Runtime;

namespace Solvane.Libs.Tests;

public class StateMachineTests
{
    public sealed class Owner : IFSMOwner
    {
        public readonly List<string> log = new();
        public StateMachine<Owner> fsm = null!;
        /// <summary>
        /// The machine needs its owner, so it can only be built here and not in the field
        /// initialiser.
        /// </summary>
        public Owner() => fsm = new StateMachine<Owner>(this);
    }

    public abstract class Recording : State<Owner>
    {
        public int resets;
        /// <summary>
        /// Taken on entry to Exit, before the base call, so it tells whether the state had been
        /// given back by the time its exit ran.
        /// </summary>
        public StateInternalCode codeAtExit;
        public Func<Owner, IRoutedEventArgs, bool>? onMessage;
        public Action<Owner>? onExecute;
        public override ILogger? Logger => LoggerManager.GetLogger("FSM");
        string Name => GetType().Name;
        public override void Enter(Owner o, object[] args) { o.log.Add($"{Name}.enter({args.Length})"); base.Enter(o, args); }
        public override void Execute(Owner o) { o.log.Add($"{Name}.execute"); onExecute?.Invoke(o); }
        public override void Exit(Owner o) { codeAtExit = internalCode; o.log.Add($"{Name}.exit"); base.Exit(o); }
        /// <summary>
        /// Without a hook the message counts as not consumed and goes on.
        /// </summary>
        public override bool OnMessage(Owner o, IRoutedEventArgs e) { o.log.Add($"{Name}.msg{e.EventType}"); return onMessage?.Invoke(o, e) ?? false; }
        /// <summary>
        /// Clears the hooks so that a reused state does not carry over behaviour from its last use,
        /// and counts how often the pool reset it.
        /// </summary>
        public override void Reset() { resets++; onExecute = null; onMessage = null; }
    }

    public sealed class A : Recording { }
    public sealed class B : Recording { }
    public sealed class G : Recording { }

    public sealed class OtherOwner : IFSMOwner { }
    public sealed class OtherA : State<OtherOwner> { public override ILogger? Logger => null; }

    [Fact]
    public void An_empty_machine_ticks_nothing_and_consumes_no_message()
    {
        using var s = new LibsScope();
        var o = new Owner();
        o.fsm.Update();
        Assert.False(o.fsm.HandleMessage(new RoutedEventArgs(1)));
        Assert.Empty(o.log);
    }

    [Fact]
    public void Global_state_answers_first_and_a_consumed_message_stops_there()
    {
        using var s = new LibsScope();
        var o = new Owner();
        o.fsm.SetCurrentState<A>();
        o.fsm.SetGlobalState<G>();
        var a = (A)o.fsm.CurrentState!;
        var g = (G)o.fsm.GlobalState!;

        g.onMessage = (_, e) => e.EventType == 1;
        a.onMessage = (_, e) => e.EventType == 2;
        // Drops the enter entries, so that only message entries are compared.
        o.log.Clear();
        Assert.True(o.fsm.HandleMessage(new RoutedEventArgs(1)));
        Assert.True(o.fsm.HandleMessage(new RoutedEventArgs(2)));
        Assert.False(o.fsm.HandleMessage(new RoutedEventArgs<bool>(3, true)));
        // Message 1 is consumed by G and never reaches A. Message 2 passes G and is consumed by A.
        // Message 3 is refused by both, so HandleMessage returns false.
        Assert.Equal(new[] { "G.msg1", "G.msg2", "A.msg2", "G.msg3", "A.msg3" }, o.log);
    }

    [Fact]
    public void A_change_made_by_the_global_state_lets_the_new_state_run_in_the_same_tick()
    {
        using var s = new LibsScope();
        var o = new Owner();
        o.fsm.SetCurrentState<A>();
        o.fsm.SetGlobalState<G>();
        ((G)o.fsm.GlobalState!).onExecute = own => own.fsm.ChangeState<B>(null);
        o.log.Clear();
        o.fsm.Update();
        // The global state executes first and its change takes effect at once, so the tick goes on
        // with B and A never executes. The null arguments reach Enter as an empty array, hence
        // enter(0).
        Assert.Equal(new[] { "G.execute", "A.exit", "B.enter(0)", "B.execute" }, o.log);
    }

    [Fact]
    public void A_change_pools_the_state_left_before_its_exit_and_logs_entry_and_exit()
    {
        using var s = new LibsScope();
        var o = new Owner();
        o.fsm.SetCurrentState<A>();
        var a = (A)o.fsm.CurrentState!;
        Assert.Equal(StateInternalCode.IN_USEING, a.internalCode);
        Assert.Same(o, a.Target);

        o.fsm.ChangeState<B>(["x", 2]);
        var b = (B)o.fsm.CurrentState!;
        Assert.Same(a, o.fsm.PreviousState);
        Assert.Equal(StateInternalCode.NOT_IN_USEING, a.internalCode);
        // The state is already marked as not in use when its Exit begins, so Exit must not rely on
        // still owning it.
        Assert.Equal(StateInternalCode.NOT_IN_USEING, a.codeAtExit);
        Assert.Equal(StateInternalCode.IN_USEING, b.internalCode);
        Assert.Equal(new[] { "A.enter(0)", "A.exit", "B.enter(2)" }, o.log);
        Assert.Equal(new[] { "State : A is enter!", "State : A is exit!", "State : B is enter!" },
            s.Texts(Microsoft.Extensions.Logging.LogLevel.Debug));
    }

    [Fact]
    public void Pooled_states_come_back_reset_in_the_order_given_back()
    {
        using var s = new LibsScope();
        var a1 = FSMStatesFactory<Owner>.CreateState<A>();
        var a2 = FSMStatesFactory<Owner>.CreateState<A>();
        Assert.NotSame(a1, a2);
        // A newly created state is not reset; that happens once it has been through the pool.
        Assert.Equal(0, a1.resets);
        FSMStatesFactory<Owner>.ReturnState(a1);
        FSMStatesFactory<Owner>.ReturnState(a2);
        FSMStatesFactory<Owner>.ReturnState(null);
        // States come back first in, first out: a1 was returned first and is handed out first. The
        // generic and the Type overloads draw on the same pool.
        Assert.Same(a1, FSMStatesFactory<Owner>.CreateState<A>());
        Assert.Same(a2, FSMStatesFactory<Owner>.CreateState(typeof(A)));
        Assert.Equal((1, 1), (a1.resets, a2.resets));
        Assert.Equal(StateInternalCode.IN_USEING, a2.internalCode);
        // Both returned states are out again, so the pool has to create one.
        Assert.NotSame(a1, FSMStatesFactory<Owner>.CreateState<A>());
    }

    [Fact]
    public void Changing_from_A_to_A_yields_another_object()
    {
        using var s = new LibsScope();
        var o = new Owner();
        o.fsm.SetCurrentState<A>();
        var first = o.fsm.CurrentState;
        o.fsm.ChangeState<A>(null);
        // The new state is fetched before the old one is given back, so the machine cannot receive
        // the object it is leaving. The second change then finds the first object waiting in the
        // pool.
        Assert.NotSame(first, o.fsm.CurrentState);
        o.fsm.ChangeState<A>(null);
        Assert.Same(first, o.fsm.CurrentState);
    }

    [Fact]
    public void Setting_over_a_current_state_enters_the_new_one_only()
    {
        using var s = new LibsScope();
        var o = new Owner();
        o.fsm.SetCurrentState<A>();
        var a = o.fsm.CurrentState!;
        o.fsm.SetCurrentState<B>();
        // There is no A.exit, because SetCurrentState replaces the state without leaving it.
        Assert.Equal(new[] { "A.enter(0)", "B.enter(0)" }, o.log);
        Assert.Null(o.fsm.PreviousState);
        Assert.Equal(StateInternalCode.IN_USEING, a.internalCode);
        // The replaced state was not given back either, so the pool cannot hand it out.
        Assert.NotSame(a, FSMStatesFactory<Owner>.CreateState<A>());
    }

    /// <summary>
    /// The cases are no type, a state of another owner type, an abstract state and a class that is
    /// no state at all.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(typeof(OtherA))]
    [InlineData(typeof(Recording))]
    [InlineData(typeof(string))]
    public void Setting_a_state_by_a_class_that_is_not_one_changes_nothing(Type? type)
    {
        using var s = new LibsScope();
        var o = new Owner();
        o.fsm.SetCurrentState(type);
        o.fsm.SetGlobalState(type);
        Assert.Null(o.fsm.CurrentState);
        Assert.Null(o.fsm.GlobalState);
        // The setters ignore an unsuitable type, but ChangeState throws. Null is left out of this
        // check.
        if (type != null) Assert.Throws<ArgumentException>(() => o.fsm.ChangeState(type, null));
    }

    [Fact]
    public void Clear_empties_the_pools_but_leaves_installed_states()
    {
        using var s = new LibsScope();
        var o = new Owner();
        o.fsm.SetCurrentState(typeof(A));
        o.fsm.ChangeState(typeof(B), null);
        var left = o.fsm.PreviousState;
        // The change above gave the A state back to the pool. Clearing forgets it, so the next
        // CreateState makes a new object, while the installed B stays.
        FSMStatesFactory<Owner>.Clear();
        Assert.IsType<B>(o.fsm.CurrentState);
        Assert.NotSame(left, FSMStatesFactory<Owner>.CreateState<A>());
    }

    [Fact]
    public void Pools_of_different_owner_types_and_different_games_are_apart()
    {
        OtherA first;
        using (new LibsScope())
        {
            first = FSMStatesFactory<OtherOwner>.CreateState<OtherA>();
            FSMStatesFactory<OtherOwner>.ReturnState(first);
            Assert.NotSame(first, FSMStatesFactory<Owner>.CreateState<A>());
        }
        // A new scope stands for another game, whose pool does not hold the state returned in the
        // first one.
        using (new LibsScope())
            Assert.NotSame(first, FSMStatesFactory<OtherOwner>.CreateState<OtherA>());
    }

    [Fact]
    public void Revert_reinstalls_the_previous_object()
    {
        using var s = new LibsScope();
        var o = new Owner();
        o.fsm.SetCurrentState<A>();
        var a = o.fsm.CurrentState;
        o.fsm.ChangeState<B>(null);
        o.fsm.RevertToPreviousState();
        // The very object that was left is installed again, not another A from the factory, and B
        // takes its place as the previous state.
        Assert.Same(a, o.fsm.CurrentState);
        Assert.IsType<B>(o.fsm.PreviousState);
    }
}
