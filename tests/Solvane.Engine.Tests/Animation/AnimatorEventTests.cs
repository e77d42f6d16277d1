/*
 * Checks which clip events fire as state time advances, and where they go. The state machine tests
 * drive an Animator by hand with Update and compare a log filled from EventFired. The component
 * test steps a headless host instead, so that events reach receivers on the animated node by
 * function name. The last test calls a handler table directly to see how it picks a handler.
 */
using Solvane.Engine.Animation;
using Solvane.Engine.Scene;

namespace Solvane.Engine.Tests.Animation;

/// <summary>Clip events fired by the state machine, clip overrides, and the component's event receivers.</summary>
public class AnimatorEventTests
{
    static (Animator A, List<string> Fired) Machine(bool loop, params (float Time, string Name)[] events)
    {
        var a = new Animator();
        var clip = new AnimationClip("clip", 2f, loop);
        foreach (var (t, n) in events) clip.AddEvent(t, n);
        a.AddState("Play", clip);
        var fired = new List<string>();
        a.EventFired += e => fired.Add($"{e.FunctionName}@{e.StateNormalizedTime:0.##}");
        return (a, fired);
    }

    [Fact]
    public void Events_fire_once_as_play_time_passes_them_in_clip_order_including_time_zero_on_entry()
    {
        var (a, fired) = Machine(false, (1f, "b"), (0f, "a"), (1f, "c"), (2f, "end"));
        // An update of zero length still enters the first state, which fires the event at time
        // zero.
        a.Update(0f);
        Assert.Equal(["a@0"], fired);
        a.Update(0.9f);
        Assert.Equal(["a@0"], fired);
        a.Update(0.1f);
        // "b" and "c" share the time 1 s and fire in the order they were added.
        Assert.Equal(["a@0", "b@0.5", "c@0.5"], fired);
        a.Update(5f);
        a.Update(5f);
        // The jump goes from 1 s to 6 s, so "end" reports 6 / 2 = 3, the time after the update and
        // not the event's own 1. The second long update adds nothing, as the clip does not loop.
        Assert.Equal(["a@0", "b@0.5", "c@0.5", "end@3"], fired);
    }

    [Fact]
    public void A_looping_state_fires_its_events_on_every_loop()
    {
        var (a, fired) = Machine(true, (0.5f, "x"));
        a.Update(0f);
        a.Update(1f);
        a.Update(4f);
        // The last update runs from 1 s to 5 s and passes the event at 2.5 s and 4.5 s. Both
        // firings report the update's end, 5 / 2 = 2.5.
        Assert.Equal(["x@0.5", "x@2.5", "x@2.5"], fired);
    }

    [Fact]
    public void Starting_a_state_partway_does_not_fire_the_events_before_that_point()
    {
        var (a, fired) = Machine(false, (0.5f, "early"), (1.5f, "late"));
        // The start point is normalised: 0.5 of 2 s is 1 s, already past "early". The update then
        // ends at 2 s, beyond "late" at 1.5 s.
        a.Play("Play", 0.5f);
        a.Update(1f);
        Assert.Equal(["late@1"], fired);
    }

    [Fact]
    public void Overrides_swap_the_played_clip_keeping_normalised_time_and_its_events_replace_the_authored_ones()
    {
        var a = new Animator();
        var authored = new AnimationClip("walk", 2f);
        authored.AddEvent(1.5f, "authored");
        var faster = new AnimationClip("run", 1f);
        faster.AddEvent(0.9f, "replacement");
        a.AddState("Move", authored);
        var fired = new List<string>();
        a.EventFired += e => fired.Add(e.FunctionName);
        a.Update(0f);
        a.Update(1f);
        Assert.Equal(0.5f, a.NormalizedTime);
        int version = a.OverrideVersion;
        a.ApplyOverrides([new(authored, faster)]);
        Assert.Same(faster, a.CurrentClip);
        Assert.Equal(0.5f, a.NormalizedTime, 4);
        // Keeping the normalised time at 0.5 rescales the seconds: 1 s of the 2 s walk becomes 0.5
        // s of the 1 s run.
        Assert.Equal(0.5f, a.StateTime, 4);
        Assert.Equal(version + 1, a.OverrideVersion);
        Assert.Contains(faster, a.Clips());
        // This moves the run from 0.5 s to 1 s, past its event at 0.9 s. The walk's own event must
        // stay silent.
        a.Update(0.5f);
        Assert.Equal(["replacement"], fired);
        // The same set again changes nothing; a pair of a clip with itself is no override.
        a.ApplyOverrides([new(authored, faster)]);
        Assert.Equal(version + 1, a.OverrideVersion);
        a.ApplyOverrides([new(authored, authored)]);
        Assert.Same(authored, a.CurrentClip);
    }

    sealed class Receiver : Component, IAnimationEventReceiver
    {
        public readonly List<string> Calls = new();
        AnimationEventHandlers? mHandlers;

        /// <summary>
        /// The table is built once and kept. It holds a plain and a timed handler under the same
        /// name, which do not clash because they are of different kinds.
        /// </summary>
        public AnimationEventHandlers AnimationEvents => mHandlers ??= new AnimationEventHandlers()
            .On("Hit", e => Calls.Add($"Hit {e.FloatParameter} {e.StringParameter}"))
            .OnTimed("Hit", (e, t) => Calls.Add($"Hit timed {t}"));
    }

    sealed class Listener : Component, IAnimatedPropertiesListener
    {
        public int Told;
        public void OnDidApplyAnimationProperties() => Told++;
    }

    [Fact]
    public void The_component_sends_events_to_enabled_receivers_of_its_node_by_name_and_counts_the_unhandled()
    {
        var host = Ui.Host();
        var node = host.Engine.CreateNode("Animated");
        var child = new Node("Child", node);
        // The listener sits on the child because that is the node the track moves, not the one
        // carrying the animator.
        var listener = child.AddComponent<Listener>();
        var on = node.AddComponent<Receiver>();
        var off = node.AddComponent<Receiver>();
        off.Enabled = false;
        var anim = node.AddComponent<AnimatorComponent>();
        var clip = new AnimationClip("c", 1f).AddTrack("Child/position.x", Interpolation.Linear, new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        clip.AddEvent(0.1f, "Hit", 2f, "left");
        clip.AddEvent(0.1f, "Nobody");
        anim.Animator.AddState("S", clip);
        host.StepTime(0.05f);
        // Play time goes from 0.05 s to 0.15 s here and passes both events at 0.1 s. "Hit" runs
        // only the plain handler of the enabled receiver, while "Nobody" finds no handler and is
        // counted.
        host.StepTime(0.1f);
        Assert.Equal(["Hit 2 left"], on.Calls);
        Assert.Empty(off.Calls);
        Assert.Equal(1, anim.UnhandledEventCount);
        // One call for each of the two steps that wrote the child's position.
        Assert.Equal(2, listener.Told);
        Assert.Equal(AnimationEventMatch.Called, on.AnimationEvents.InvokeTimed("Hit", clip.Events[0], 0.5f));
        Assert.Equal("Hit timed 0.5", on.Calls[^1]);
    }

    [Fact]
    public void Two_handlers_of_one_kind_under_one_name_are_ambiguous_and_neither_runs()
    {
        int calls = 0;
        var h = new AnimationEventHandlers().OnTimed("Gen", (_, _) => calls++).OnTimed("Gen", (_, _) => calls++).On("Gen", _ => calls++);
        var ev = new AnimationEvent { FunctionName = "Gen" };
        Assert.Equal(AnimationEventMatch.Ambiguous, h.InvokeTimed("Gen", ev, 0f));
        // The two timed handlers block each other only. The single plain one still runs, which
        // makes the one call counted at the end.
        Assert.Equal(AnimationEventMatch.Called, h.Invoke("Gen", ev));
        Assert.Equal(AnimationEventMatch.None, h.Invoke("Other", ev));
        Assert.Equal(1, calls);
    }
}
