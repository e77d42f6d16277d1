/*
 * Drives the spawners that put copies of a template node into the scene when an animation event
 * fires, and two animator helpers, a weighted random blend and an action index. A clip event
 * reaches AnimatorObjGen with the template in the event itself, while a skeletal event gives
 * SkeletonObjGen only a text, so the template must first be loaded through the host's asset
 * source. Each spawner test switches the spawner on with SetEnable before it raises an event, then
 * reads the spawned list and the copy's own animator. Time moves only when a test steps the host.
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

/// <summary>Objects spawned at animation events, on a clip animation and on the skeletal stand-in, and the animator helpers.</summary>
public sealed class EventSpawnerTests
{
    readonly HeadlessHost mHost;
    readonly SceneAssetSource mAssets;

    public EventSpawnerTests()
    {
        // The source needs the engine's assets, so it can only be made inside the callback; the
        // callback has to run before Start returns, or the field would stay null.
        SceneAssetSource? assets = null;
        mHost = AssetHost.Start(host => assets = new SceneAssetSource(host.Engine.Assets));
        mAssets = assets!;
    }

    /// <summary>A puff: its state machine goes from "Idle" to "Pop" (2 s long) on the trigger "pop".</summary>
    static Node Puff()
    {
        var template = new Node("Puff");
        var a = template.AddComponent<AnimatorComponent>().Animator;
        a.AddParameter("pop", AnimatorParameterType.Trigger);
        a.AddParameter("play", AnimatorParameterType.Trigger);
        var idle = a.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        var pop = a.AddState("Pop", new AnimationClip("pop", 2f));
        var play = a.AddState("Play", new AnimationClip("play", 1f));
        // "Pop" and "Play" can be reached from "Idle" only by their own triggers, so the state a
        // copy is found in tells which trigger the spawner fired.
        a.SetDefaultState("Idle");
        idle.AddTransition(pop).OnTrigger("pop");
        idle.AddTransition(play).OnTrigger("play");
        return template;
    }

    [Fact]
    public void A_late_event_starts_the_copy_as_far_in_and_a_second_event_reuses_the_copy_with_a_fresh_life()
    {
        var fountain = mHost.Engine.CreateNode("Fountain");
        fountain.AddComponent<AnimatorComponent>();
        // The node carries its animator before this call, and the flag lets the call add the
        // missing spawner: an animator gets an AnimatorObjGen here, a skeleton gets a
        // SkeletonObjGen in the tests further down.
        EventObjGenBase.SetEnable(fountain, true, createIfNotExists: true);
        var gen = fountain.GetComponent<AnimatorObjGen>()!;
        var puff = Puff();
        // The state stands at 0.4 * 2 s = 0.8 s and the event was due at 0.5 s, so it is heard 0.3
        // s late. The float parameter is the copy's life of 1 s and the string parameter is the
        // trigger to fire on it.
        var ev = new AnimationEvent { ObjectReferenceParameter = puff, FloatParameter = 1f, StringParameter = "pop", Time = 0.5f, IsFiredByAnimator = true, StateNormalizedTime = 0.4f, ClipLength = 2f };

        gen.Gen(ev);
        var copy = gen.spawned.Single().obj;
        var anim = copy.GetComponent<AnimatorComponent>()!.Animator;
        Assert.Equal("Pop", anim.CurrentStateName);
        Assert.Equal(0.3f, anim.StateTime, 3);
        // The spawner has work to do per frame only while a copy is alive; the flag falls again
        // below once the list is empty.
        Assert.True(gen.isUpdating);

        mHost.StepSeconds(0.8f);
        // The same event 0.8 s later finds the first copy still alive, so no second one is made
        // and its life of 1 s starts again from here.
        gen.Gen(ev);
        Assert.Same(copy, gen.spawned.Single().obj);
        mHost.StepSeconds(0.8f);
        // By now 1.6 s have passed since the first event, more than one life, but only 0.8 s since
        // the second; a copy that had kept its first life would be gone.
        Assert.False(copy.IsDestroyed);
        // This brings the time since the second event to 1.2 s, past the renewed life of 1 s.
        mHost.StepSeconds(0.4f);
        Assert.True(copy.IsDestroyed);
        Assert.Empty(gen.spawned);
        Assert.False(gen.isUpdating);

        // The event's object is untyped, so one that is not a node must be passed over without a
        // copy and without an exception.
        gen.Gen(new AnimationEvent { ObjectReferenceParameter = "not a node" });
        Assert.Empty(gen.spawned);
    }

    /// <summary>A looping state's normalised time counts the loops played: only the lateness within this loop counts.</summary>
    [Theory]
    [InlineData(false, 0.4f, 0.3f)] // once-through clip, 0.3 s late
    [InlineData(true, 0.4f, 0.3f)]  // first loop of a looping clip
    [InlineData(true, 4.4f, 0.3f)]  // fifth loop: still 0.3 s late, not four loops and 0.3 s
    public void A_copy_spawned_from_a_looping_state_starts_as_late_as_this_loops_event(bool loop, float normalized, float expected)
    {
        var fountain = mHost.Engine.CreateNode("Fountain");
        fountain.AddComponent<AnimatorComponent>();
        EventObjGenBase.SetEnable(fountain, true, createIfNotExists: true);
        var gen = fountain.GetComponent<AnimatorObjGen>()!;
        // The life of 5 s is long enough to keep expiry out of this test. The clip is given as
        // well, because its loop flag decides how the normalised time is read.
        var ev = new AnimationEvent
        {
            ObjectReferenceParameter = Puff(), FloatParameter = 5f, StringParameter = "pop", Time = 0.5f,
            IsFiredByAnimator = true, StateNormalizedTime = normalized, ClipLength = 2f, Clip = new AnimationClip("splash", 2f, loop: loop),
        };
        // For 4.4 on a looping clip only the 0.4 counts: 0.4 * 2 s - 0.5 s = 0.3 s. Taken whole it
        // would be 8.8 s - 0.5 s, far beyond the end of the 2 s "Pop" clip.
        gen.Gen(ev);
        var anim = gen.spawned.Single().obj.GetComponent<AnimatorComponent>()!.Animator;
        Assert.Equal("Pop", anim.CurrentStateName);
        Assert.Equal(expected, anim.StateTime, 3);
    }

    [Fact]
    public void The_fountains_own_clip_fires_the_gen_event_and_the_copy_starts_as_late_as_the_frame_that_passed_it()
    {
        var fountain = mHost.Engine.CreateNode("Fountain");
        var puff = Puff();
        var clip = new AnimationClip("splash", 2f);
        clip.AddEvent(0.5f, AnimatorObjGen.kEventName, 1f, "pop", puff);
        // This second event lies in the same frame as the first but carries a text instead of a
        // node, so the single copy expected below also shows that it spawned nothing.
        clip.AddEvent(0.6f, AnimatorObjGen.kEventName, 1f, "pop", "no template");
        fountain.AddComponent<AnimatorComponent>().Animator.AddState("Splash", clip);
        EventObjGenBase.SetEnable(fountain, true, createIfNotExists: true);
        var gen = fountain.GetComponent<AnimatorObjGen>()!;

        mHost.StepTime(0.1f);
        // The clip now stands at 0.4 s, just short of the first event at 0.5 s.
        mHost.StepTime(0.3f);
        Assert.Empty(gen.spawned);
        // One long frame takes the clip from 0.4 s to 0.8 s and over both events, so the copy of
        // the 0.5 s event must start 0.3 s in.
        mHost.StepTime(0.4f);
        var copy = gen.spawned.Single().obj;
        Assert.Same(fountain, copy.Parent);
        Assert.Equal("Pop", copy.GetComponent<AnimatorComponent>()!.Animator.CurrentStateName);
        Assert.Equal(0.3f, copy.GetComponent<AnimatorComponent>()!.Animator.StateTime, 3);
        // A switched-off spawner ignores the events of a replay.
        EventObjGenBase.SetEnable(fountain, false, createIfNotExists: false);
        // Playing the state again from its start makes the 0.8 s frame below cross both events
        // once more, this time with the spawner off.
        fountain.GetComponent<AnimatorComponent>()!.Animator.Play("Splash");
        mHost.StepTime(0.8f);
        Assert.Empty(gen.spawned);
    }

    /// <summary>
    /// The text is split at colons into group, asset and an optional trigger. Without a third piece
    /// the trigger is "play", and a text with no group, such as "puff", loads and spawns nothing.
    /// </summary>
    [Theory]
    [InlineData("fx:puff", "Play", true)]
    [InlineData("fx:puff:pop", "Pop", true)]
    [InlineData("puff", null, false)]
    public void A_skeletal_gen_event_loads_group_and_asset_and_triggers_the_third_piece_or_play(string text, string? state, bool spawns)
    {
        // The template must be registered before the event is raised, since the event starts the
        // load by these two names.
        mAssets.Register("fx", "puff", Puff());
        var dancer = mHost.Engine.CreateNode("Dancer");
        var skeleton = dancer.AddComponent<SkeletonAnimation>();
        EventObjGenBase.SetEnable(dancer, true, createIfNotExists: true);
        var gen = dancer.GetComponent<SkeletonObjGen>()!;

        skeleton.RaiseUserEvent(new TrackEntry { TrackTime = 1f }, new SkeletonEventData("Gen", text, 2f));
        // This text names a valid asset, but the event is not called "Gen"; the count of one below
        // shows that it was ignored.
        skeleton.RaiseUserEvent(new TrackEntry(), new SkeletonEventData("Other", "fx:puff", 2f));
        // The copy appears only once its load is handled, which can take some frames. For the text
        // without a group there is nothing to wait for.
        mHost.StepUntil(() => gen.pendingLoads == 0, "the spawner's load handled");

        Assert.Equal(spawns ? 1 : 0, gen.spawned.Count);
        if (spawns)
            Assert.Equal(state, gen.spawned[0].obj.GetComponent<AnimatorComponent>()!.Animator.CurrentStateName);
    }

    [Fact]
    public void Switching_the_spawner_off_while_a_load_waits_spawns_nothing_later()
    {
        var dancer = mHost.Engine.CreateNode("Dancer");
        var skeleton = dancer.AddComponent<SkeletonAnimation>();
        EventObjGenBase.SetEnable(dancer, true, createIfNotExists: true);
        var gen = dancer.GetComponent<SkeletonObjGen>()!;
        var pending = new PendingSource();
        // The source has to be swapped before the event is raised, so that the load lands in the
        // pending source and stays open until the test completes it.
        ResManager.current.bundleSource = pending;
        skeleton.RaiseUserEvent(new TrackEntry(), new SkeletonEventData("Gen", "fx:later", 1f));
        Assert.Equal(1, gen.pendingLoads);

        EventObjGenBase.SetEnable(dancer, false, createIfNotExists: false);
        // The load succeeds after the spawner was switched off; its result must be dropped instead
        // of being turned into a copy.
        pending.done!(Puff(), null);
        mHost.Step(3); // three frames in which the late load may still spawn on the switched-off spawner
        Assert.Empty(gen.spawned);
        // The dropped load still has to leave the count, otherwise the spawner would look busy for
        // good.
        Assert.Equal(0, gen.pendingLoads);
        Assert.False(gen.Enabled);
    }

    /// <summary>
    /// An asset source that answers only when the test says so: it keeps the callback of the latest
    /// asset load and the test calls it by hand. A synchronous load reports an error, and a group
    /// counts as loaded at once.
    /// </summary>
    sealed class PendingSource : IAssetSource
    {
        public Action<object?, string?>? done;
        public void LoadAsset(string group, string asset, Type type, Action<object?, string?> done) => this.done = done;
        public object? LoadAssetSync(string group, string asset, Type type, out string? error) { error = "async only"; return null; }
        public void LoadGroup(string group, Action<string?> done) => done(null);
    }

    /// <summary>
    /// The weights 1, 1, 2 add up to 4, so the draw is scaled by 4 and compared with the running
    /// sums 1, 2 and 4. For example 0.26 gives 1.04 and picks index 1, while 0.5 gives exactly 2
    /// and still belongs to index 1. The value is the index over the last index, so index 1 of
    /// three gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0, 0f)]
    [InlineData(0.24f, 0, 0f)]
    [InlineData(0.26f, 1, 0.5f)]
    [InlineData(0.5f, 1, 0.5f)]
    [InlineData(0.51f, 2, 1f)]
    [InlineData(1f, 2, 1f)]
    public void A_random_blend_picks_by_weight_and_spreads_the_value_over_0_to_1(float uniform, int index, float value)
    {
        var blend = new SBRandomBlendTree { varName = "Blend", weights = [1, 1, 2], random = () => uniform };
        Assert.Equal(index, SBRandomBlendTree.Pick(blend.weights, uniform));
        var a = new Animator();
        a.AddParameter("Blend", AnimatorParameterType.Float);
        var state = a.AddState("Idle").AddBehaviour(blend);
        blend.OnStateEnter(a, state);
        Assert.Equal(value, a.GetFloat("Blend"));

        // With one weight the last index is 0, so dividing by it must be avoided; the value is 0
        // and overwrites what the first blend left in the parameter.
        var single = new SBRandomBlendTree { varName = "Blend", weights = [3], random = () => uniform };
        single.OnStateEnter(a, state);
        Assert.Equal(0f, a.GetFloat("Blend"));
    }

    [Fact]
    public void An_action_index_is_applied_once_and_minus_one_lets_it_apply_again()
    {
        var node = mHost.Engine.CreateNode("Door");
        var anim = node.AddComponent<AnimatorComponent>();
        anim.Animator.AddParameter("Open", AnimatorParameterType.Int);
        var trigger = node.AddComponent<MBAnimatorTrigger>();
        trigger.target = anim;
        // The second action names a parameter the animator does not have, for the check at the end
        // that such an action does no harm.
        trigger.actions = [new() { paramName = "Open", intValue = 3 }, new() { paramName = "Missing", intValue = 9 }];
        mHost.Step();

        trigger.action = 0;
        mHost.Step();
        Assert.Equal(3, anim.Animator.GetInt("Open"));
        // The value is put back by hand while the action index stays 0. If the index were applied
        // on each frame, the next step would set it to 3 again.
        anim.Animator.SetInt("Open", 0);
        mHost.Step();
        Assert.Equal(0, anim.Animator.GetInt("Open"));

        // The helper has to see -1 in a frame of its own before 0 counts as new, hence the step
        // between the two assignments.
        trigger.action = -1;
        mHost.Step();
        trigger.action = 0;
        mHost.Step();
        Assert.Equal(3, anim.Animator.GetInt("Open"));
        trigger.action = 1;
        mHost.Step();
        // Index 5 is past the end of the two actions; like the missing parameter before it, it
        // must neither throw nor touch "Open".
        trigger.action = 5;
        mHost.Step();
        Assert.Equal(3, anim.Animator.GetInt("Open"));
    }
}
