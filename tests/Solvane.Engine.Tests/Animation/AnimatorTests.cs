/*
 * Drives the animator state machine by hand, without an engine or nodes. Clip tracks are bound to
 * plain fields or locals, so a test sets parameters, calls Update with a chosen time step and
 * reads back the current state, the normalised time and the bound values. Most of the rules are
 * checked on the machine that Window builds, whose Show and Hide states log their entries and
 * exits. Normalised time is the state's time divided by the clip's length, so 1 is the end of the
 * first pass.
 */
using Solvane.Engine.Animation;

namespace Solvane.Engine.Tests.Animation;

public class AnimatorTests
{
    private sealed class Recorder(List<string> log, string name) : StateBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorState state) => log.Add($"enter {name}:{state.Name}");

        public override void OnStateExit(Animator animator, AnimatorState state) => log.Add($"exit {name}:{state.Name}");
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the log and the two bound values
    /// start afresh. The -1 lies outside the range the clips write, which tells "not written yet"
    /// from a written 0.
    /// </summary>
    private readonly List<string> _log = new();
    private float _scale = -1f;
    private float _alpha = -1f;

    /// <summary>A window-like animator: Idle, Show (0.5 s) and Hide (0.25 s), Show and Hide back to Idle at their end.</summary>
    private Animator Window()
    {
        var a = new Animator();
        a.Bindings.Bind("scale", v => _scale = v).Bind("alpha", v => _alpha = v);
        a.AddParameter("Show", AnimatorParameterType.Trigger)
         .AddParameter("Hide", AnimatorParameterType.Trigger);
        var show = new AnimationClip("show", 0.5f)
            .AddTrack("scale", Interpolation.Linear, new Keyframe(0f, 0f), new Keyframe(0.5f, 1f))
            .AddTrack("alpha", Interpolation.Step, new Keyframe(0f, 0f), new Keyframe(0.25f, 1f));
        var hide = new AnimationClip("hide", 0.25f)
            .AddTrack("scale", Interpolation.Linear, new Keyframe(0f, 1f), new Keyframe(0.25f, 0f));
        AnimatorState idle = a.AddState("Idle");
        AnimatorState showState = a.AddState("Show", show);
        AnimatorState hideState = a.AddState("Hide", hide);
        showState.Tag = "open";
        showState.AddBehaviour(new Recorder(_log, "done"));
        hideState.AddBehaviour(new Recorder(_log, "done"));
        // Show and Hide can be entered from whatever state is current, so a trigger works without
        // a transition from Idle. The way back needs no trigger, only the clip's end.
        a.AddAnyStateTransition(showState).OnTrigger("Show");
        a.AddAnyStateTransition(hideState).OnTrigger("Hide");
        showState.AddTransition(idle).WithExitTime(1f);
        hideState.AddTransition(idle).WithExitTime(1f);
        return a;
    }

    [Fact]
    public void A_trigger_moves_to_its_state_and_the_clip_plays_to_its_end()
    {
        Animator a = Window();
        a.Update(0.1f);
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetTrigger("Show");
        a.Update(0.1f);
        Assert.Equal("Show", a.CurrentStateName);
        Assert.True(a.CurrentStateHasTag("open"));
        Assert.False(a.IsTriggerSet("Show"));
        // Taking the transition uses up the trigger and shows the new clip at time zero; the 0.1 s
        // of this update is not added to it.
        Assert.Equal(0f, _scale);
        Assert.Equal(0f, _alpha);
        a.Update(0.2f);
        // 0.2 s of the 0.5 s clip gives 0.4, and so does the linear scale. The alpha steps up only
        // at 0.25 s, so it is still 0.
        Assert.Equal(0.4f, a.NormalizedTime, 5);
        Assert.Equal(0.4f, _scale, 5);
        Assert.Equal(0f, _alpha);
        a.Update(0.1f);
        Assert.Equal(1f, _alpha);
        // Time would reach 0.6 s, past the clip's end. The last key's value, 1, is written before
        // the same update moves on to Idle.
        a.Update(0.3f);
        Assert.Equal(1f, _scale);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void Exit_callbacks_fire_once_per_visit()
    {
        Animator a = Window();
        a.SetTrigger("Show");
        // One second in small steps outlasts either clip, so the state is entered, finished and
        // left within the loop. The remaining updates in Idle must not repeat the exit.
        for (int i = 0; i < 60; i++)
            a.Update(1f / 60f);
        a.SetTrigger("Hide");
        for (int i = 0; i < 60; i++)
            a.Update(1f / 60f);
        Assert.Equal(["enter done:Show", "exit done:Show", "enter done:Hide", "exit done:Hide"], _log);
    }

    [Fact]
    public void A_trigger_stays_set_until_a_transition_uses_it()
    {
        var a = new Animator();
        a.AddParameter("Go", AnimatorParameterType.Trigger);
        AnimatorState first = a.AddState("First", new AnimationClip("c", 1f));
        AnimatorState second = a.AddState("Second");
        // Both conditions must hold at once. The trigger is set from the start, but it is not used
        // up while the exit time is still unmet.
        first.AddTransition(second).OnTrigger("Go").WithExitTime(1f);
        a.SetTrigger("Go");
        // The first update both enters the initial state and advances it, so two updates of 0.5 s
        // reach the end of the 1 s clip.
        a.Update(0.5f);
        Assert.Equal("First", a.CurrentStateName);
        Assert.True(a.IsTriggerSet("Go"));
        a.Update(0.5f);
        Assert.Equal("Second", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("Go"));
    }

    [Fact]
    public void Looping_state_keeps_growing_normalized_time_and_wraps_the_clip()
    {
        float v = 0;
        var a = new Animator();
        a.Bindings.Bind("v", x => v = x);
        a.AddState("Spin", new AnimationClip("spin", 2f, loop: true)
            .AddTrack("v", Interpolation.Linear, new Keyframe(0f, 0f), new Keyframe(2f, 10f)));
        a.Update(0f);
        a.Update(4.5f);
        // 4.5 s over a 2 s clip is 2.25 loops. The clip itself is sampled at the remainder, 0.5 s,
        // which gives 2.5 on the way from 0 to 10.
        Assert.Equal(2.25f, a.NormalizedTime, 5);
        Assert.Equal(2.5f, v, 4);
        // At half speed one second adds 0.5 s: 5 s in total is 2.5 loops, and the clip stands at
        // its middle.
        a.Speed = 0.5f;
        a.Update(1f);
        Assert.Equal(2.5f, a.NormalizedTime, 5);
        Assert.Equal(5f, v, 4);
    }

    [Fact]
    public void Parameters_drive_conditions()
    {
        var a = new Animator();
        a.AddParameter("open", AnimatorParameterType.Bool)
         .AddParameter("level", AnimatorParameterType.Int)
         .AddParameter("speed", AnimatorParameterType.Float);
        Assert.Equal(3, a.ParameterCount);
        AnimatorState idle = a.AddState("Idle");
        AnimatorState open = a.AddState("Open");
        AnimatorState fast = a.AddState("Fast");
        // Chained conditions are all required: with "open" set but "level" still 0 the machine
        // stays in Idle.
        idle.AddTransition(open).When("open", ConditionMode.If).When("level", ConditionMode.Equals, 2);
        open.AddTransition(fast).When("speed", ConditionMode.Greater, 1.5f);
        open.AddTransition(idle).When("open", ConditionMode.IfNot);

        a.SetBool("open", true);
        a.Update(0.1f);
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetInt("level", 2);
        a.Update(0.1f);
        Assert.Equal("Open", a.CurrentStateName);
        // Greater is strict, so a speed of exactly 1.5 does not lead to Fast.
        a.SetFloat("speed", 1.5f);
        a.Update(0.1f);
        Assert.Equal("Open", a.CurrentStateName);
        a.SetBool("open", false);
        a.Update(0.1f);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(2, a.GetInt("level"));
        Assert.Equal(1.5f, a.GetFloat("speed"));
    }

    [Fact]
    public void Disabled_animator_holds_still_and_play_switches_at_once()
    {
        Animator a = Window();
        a.Update(0f);
        a.Enabled = false;
        // A disabled animator still accepts the trigger and keeps it, though Update does nothing
        // with it.
        a.SetTrigger("Show");
        a.Update(1f);
        Assert.Equal("Idle", a.CurrentStateName);
        // Play works while disabled and writes the pose at once, without an Update. Half of the
        // 0.25 s hide clip gives a scale of 0.5.
        a.Play("Hide", 0.5f);
        Assert.Equal("Hide", a.CurrentStateName);
        Assert.Equal(0.5f, _scale, 5);
        Assert.Equal(["enter done:Hide"], _log);
        a.Enabled = true;
        // The trigger kept from before now fires through the any-state transition, even in an
        // update of zero length.
        a.Update(0f);
        Assert.Equal("Show", a.CurrentStateName);
    }

    /// <summary>
    /// A Play called from inside an exit callback does not cut the running switch short. Two is
    /// entered in full first, then left for Three, so its enter and exit calls stay paired.
    /// </summary>
    [Fact]
    public void A_behaviour_that_plays_another_state_during_exit_lands_there_after_the_switch()
    {
        var a = new Animator();
        AnimatorState one = a.AddState("One");
        a.AddState("Two").AddBehaviour(new Recorder(_log, "two"));
        a.AddState("Three").AddBehaviour(new Recorder(_log, "three"));
        one.AddBehaviour(new PlayOnExit("Three"));
        a.Update(0f);
        a.Play("Two");
        Assert.Equal("Three", a.CurrentStateName);
        Assert.Equal(["enter two:Two", "exit two:Two", "enter three:Three"], _log);
    }

    private sealed class PlayOnExit(string state) : StateBehaviour
    {
        public override void OnStateExit(Animator animator, AnimatorState s) => animator.Play(state);
    }

    [Fact]
    public void Misspelt_or_mistyped_parameters_and_states_throw()
    {
        Animator a = Window();
        Assert.Throws<ArgumentException>(() => a.SetTrigger("Shwo"));
        Assert.Throws<ArgumentException>(() => a.SetBool("Show", true));
        Assert.Throws<ArgumentException>(() => a.Play("Nowhere"));
        Assert.Throws<ArgumentException>(() => a.AddState("Idle"));
        // A trigger has no value to compare, so Greater is refused when the condition is added and
        // not later during an update.
        Assert.Throws<ArgumentException>(() => a.GetState("Idle")!.AddTransition(a.GetState("Show")!).When("Show", ConditionMode.Greater));
        // The target state belongs to another animator, and a transition may only lead to a state
        // of its own machine.
        Assert.Throws<ArgumentException>(() => a.GetState("Idle")!.AddTransition(new Animator().AddState("x")));
    }
}
