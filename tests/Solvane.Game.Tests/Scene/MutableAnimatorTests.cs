/*
 * Exercises an animator whose clips can be replaced while it runs, by a clip in hand or by one
 * still loading. Build sets up a "Walk" and a "Jump" state with a receiver that records the events
 * it hears. A replacement is only noted at first and takes effect when it is applied, by
 * CheckApply or as the frames go on. Loads go to a source that waits for the test to call its
 * callback, so a test decides when a clip arrives, fails or is overtaken by a newer wish.
 */
using EL;
using EL.Resource;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using SolvaneMerge;

namespace Solvane.Game.Tests.Scene;

/// <summary>Clips swapped at run time: what plays, which events are replayed, and triggers held back for loads.</summary>
public sealed class MutableAnimatorTests
{
    readonly HeadlessHost mHost;
    readonly PendingSource mAssets = new();

    sealed class Receiver : Component, IAnimationEventReceiver
    {
        public readonly List<string> calls = [];
        AnimationEventHandlers? mHandlers;

        /// <summary>
        /// Both handlers listen for the same event name but leave different marks: an event fired
        /// in normal play is noted as "r1", a replayed one as "r1@1" with the time it was given.
        /// </summary>
        public AnimationEventHandlers AnimationEvents => mHandlers ??= new AnimationEventHandlers()
            .On("Step", e => calls.Add($"{e.StringParameter}"))
            .OnTimed("Step", (e, t) => calls.Add($"{e.StringParameter}@{t:0.##}"));
    }

    sealed class PendingSource : IAssetSource
    {
        public Action<object?, string?>? done;
        /// <summary>
        /// The load stays open until the test calls the kept callback; only the latest one is kept.
        /// </summary>
        public void LoadAsset(string group, string asset, Type type, Action<object?, string?> done) => this.done = done;
        public object? LoadAssetSync(string group, string asset, Type type, out string? error) { error = "async only"; return null; }
        public void LoadGroup(string group, Action<string?> done) => done(null);
    }

    public MutableAnimatorTests()
    {
        mHost = AssetHost.Start(_ => mAssets);
    }

    static AnimationClip Clip(string name, params (float t, string tag)[] events)
    {
        var c = new AnimationClip(name, 2f);
        foreach (var (t, tag) in events) c.AddEvent(t, "Step", stringParameter: tag);
        return c;
    }

    readonly AnimationClip mWalk = Clip("walk", (0.5f, "w1"), (1.5f, "w2"));
    readonly AnimationClip mJump = Clip("jump", (0.1f, "j1"));

    (MBMutableAnimator M, Receiver R, Animator A) Build()
    {
        var n = mHost.Engine.CreateNode("Hero");
        // The node stays inactive while it is put together, so the slots are in place before the
        // mutable animator first wakes.
        n.SetActive(false);
        var anim = n.AddComponent<AnimatorComponent>();
        var a = anim.Animator;
        a.AddParameter("jump", AnimatorParameterType.Trigger);
        var walk = a.AddState("Walk", mWalk);
        var jump = a.AddState("Jump", mJump);
        walk.AddTransition(jump).OnTrigger("jump");
        var r = n.AddComponent<Receiver>();
        var m = n.AddComponent<MBMutableAnimator>();
        // Only the walk clip gets a named slot. The jump clip has none and is replaced by passing
        // the authored clip itself.
        m.mAllSlots = [new MBMutableAnimator.AnimatorSlot { name = "walk", clip = mWalk }];
        n.SetActive(true);
        return (m, r, a);
    }

    [Fact]
    public void Swapping_the_running_clip_keeps_its_normalised_time_and_replays_only_the_new_clips_events_up_to_then()
    {
        var (m, r, a) = Build();
        // Build never adds this spawner, so the mutable animator must have brought it along.
        Assert.NotNull(m.Node.GetComponent<AnimatorObjGen>());
        mHost.StepTime(1f);
        Assert.Equal(["w1"], r.calls);
        // The walk clip stands at 1 s of 2 s. Of these events 0.2 and 1 are due by then, the one
        // exactly at 1 s included, and 1.01 is still to come.
        var run = Clip("run", (0.2f, "r1"), (1f, "r2"), (1.01f, "r3"));
        m.SetAnimationClip("walk", run);
        // Setting the clip does not change what plays until it is applied.
        Assert.Same(mWalk, a.CurrentClip);
        m.CheckApply();
        Assert.Same(run, a.CurrentClip);
        Assert.Equal(0.5f, a.NormalizedTime, 3);
        // Both replayed events carry the time 1, the clip's present position, and not their own
        // times of 0.2 and 1.
        Assert.Equal(["w1", "r1@1", "r2@1"], r.calls);
        // Applying again without a change replays nothing.
        m.CheckApply();
        Assert.Equal(3, r.calls.Count);
        // The next events are the new clip's.
        mHost.StepTime(0.5f);
        // The clip has moved from 1 s to 1.5 s: r3 fires as a normal event, and w2 of the replaced
        // clip at 1.5 s stays silent.
        Assert.Equal(["w1", "r1@1", "r2@1", "r3"], r.calls);
    }

    [Fact]
    public void Swapping_a_clip_that_is_not_running_replays_nothing_and_its_state_plays_the_replacement_when_entered()
    {
        var (m, r, a) = Build();
        mHost.StepTime(0.2f);
        var spin = Clip("spin", (0f, "s1"));
        m.SetAnimationClip(mJump, spin);
        // A slot name that does not exist is passed over without an exception and without touching
        // the clips set before.
        m.SetAnimationClip("no such slot", spin);
        m.TriggerAnimator("jump");
        Assert.Empty(r.calls);
        mHost.StepUntil(() => r.calls.Count > 0, "the replacement clip's first event");
        Assert.Equal("Jump", a.CurrentStateName);
        Assert.Same(spin, a.CurrentClip);
        // The mark has no time, so s1 was fired by entering the state and not replayed, and j1 of
        // the authored clip was not heard.
        Assert.Equal(["s1"], r.calls);
    }

    [Fact]
    public void A_held_back_trigger_fires_on_the_frame_the_clip_has_loaded_and_the_new_state_plays_the_loaded_clip()
    {
        var (m, _, a) = Build();
        mHost.Step();
        var task = m.LoadAndTriggerAnimation("jump", mJump, "anims", "spin");
        Assert.True(m.hasPendingTrigger);
        mHost.Step(3); // three frames in which the held trigger must not fire while its clip loads
        Assert.Equal("Walk", a.CurrentStateName);
        var spin = Clip("spin");
        // Only this call completes the load. The trigger goes out in a later frame, after the clip
        // is in place, so "Jump" never starts on the old clip.
        mAssets.done!(spin, null);
        mHost.StepUntil(() => a.CurrentStateName == "Jump", "the held trigger fired");
        Assert.False(m.hasPendingTrigger);
        Assert.True(task.isSuccess);
        Assert.Same(spin, task.result);
        Assert.Equal("Jump", a.CurrentStateName);
        Assert.Same(spin, a.CurrentClip);
    }

    [Fact]
    public void A_failed_load_fails_its_task_keeps_the_authored_clip_and_lets_the_held_trigger_go()
    {
        var (m, _, a) = Build();
        mHost.Step();
        var task = m.LoadAndTriggerAnimation("jump", mJump, "anims", "missing");
        mAssets.done!(null, "not found");
        mHost.StepUntil(() => a.CurrentStateName == "Jump", "the held trigger let go");
        // The failure shows in the task's state alone: its error stays null although the source
        // gave a message.
        Assert.Equal(AsyncTaskState.Error, task.state);
        Assert.Null(task.error);
        Assert.Equal("Jump", a.CurrentStateName);
        // The trigger is let go after a failure too, or the machine would be stuck in "Walk"; the
        // state then plays the clip it was authored with.
        Assert.Same(mJump, a.CurrentClip);
    }

    [Fact]
    public void A_newer_wish_for_the_same_clip_cancels_the_pending_load()
    {
        var (m, _, _) = Build();
        var first = m.LoadAndSetAnimationClip(mJump, "anims", "a");
        // The later wish wins. If the older load stayed open, its clip could arrive afterwards and
        // overwrite the newer one.
        m.SetAnimationClip(mJump, Clip("b"));
        Assert.True(first.isCanceled);
        Assert.Equal(0, m.pendingLoads);
    }

    [Fact]
    public void Manual_mode_freezes_the_machine_between_manual_steps()
    {
        var (m, _, a) = Build();
        mHost.StepTime(0.1f);
        m.SetManualUpdate(true);
        // In manual mode the host's time is ignored, so the state stays at 0.1 s; only the 0.3 s
        // passed by hand below take it to 0.4 s.
        mHost.StepTime(0.5f);
        Assert.Equal(0.1f, a.StateTime, 3);
        m.ManualUpdate(0.3f);
        Assert.Equal(0.4f, a.StateTime, 3);
        m.SetManualUpdate(false);
        mHost.StepTime(0.5f);
        // The half second that passed in manual mode is not made up: 0.4 s + 0.5 s = 0.9 s.
        Assert.Equal(0.9f, a.StateTime, 3);
    }
}
