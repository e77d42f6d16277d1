/*
 * Tests how an actor's animation is chosen and how the views show it. The animator tests run
 * ObjAnimator2D against a recording fake: the animator asks whether a name is ready, plays it, and
 * moves on when the fake reports the end. The view tests put real nodes and skeletons on a
 * headless engine and step its clock to reach those ends. The constructor first puts the speech
 * bubbles and shared resources into the current game scope, where the views look for them. A last
 * group covers role loading, the placeholder and views borrowed from the map.
 */
using System.Numerics;
using Solvane.Engine.Animation;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge.Tests.MapLife;

/// <summary>The actors' animator (state animations, one-shots, loops, facings) and the views it drives.</summary>
public sealed class ActorViewTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so nodes and engine time do not
    /// carry over between cases.
    /// </summary>
    readonly HeadlessHost mHost = new();

    // The hall's speech bubbles, which every role view takes when it is made, and the shared resources the start-up's
    // common-resource step joins before the map shows (the placeholder's coin).
    public ActorViewTests()
    {
        EL.GameScope.Current.Add(new Node("bubbles", mHost.Engine.KeepRoot).AddComponent<SpeechBubbleManager>(), owned: false);
        // The icon cache is fetched from the game scope, so it has to be there before this
        // constructor runs.
        EL.GameScope.Current.Add(CommonRes.CreateBuiltIn(EL.GameScope.Get<ItemIconCache>(), AppContext.BaseDirectory), owned: false);
    }

    /// <summary>A view that records what it is asked and says an animation is ready once told so.</summary>
    sealed class FakeAgent : IAnimator2DAgent
    {
        /// <summary>
        /// Holds bare names, which count as ready in any facing, or full keys such as
        /// "walk@LeftTop", which count for that facing alone. Adding a name tells the animator
        /// nothing; it finds out when it next asks.
        /// </summary>
        public readonly HashSet<string> ready = [];
        public readonly List<string> played = [];
        public readonly List<string> prepared = [];
        /// <summary>
        /// Holds the callback of the latest play. A new play overwrites it, so the end of an
        /// animation that was cut off cannot be reported by mistake.
        /// </summary>
        public Action? onOver;
        /// <summary>
        /// Joins name and facing, for example "idle@RightBottom", so the lists show replays caused
        /// by a turn.
        /// </summary>
        static string Key(Animation2D a) => $"{a.animName}@{a.dir}";
        public string? agentName => "fake";
        public float colorAlpha { set { } }
        public Vector3 localPosition { get; set; }
        public Node? agentTransform => null;
        public void PrepareAnimation(Animation2D anim) => prepared.Add(Key(anim));
        public bool IsAnimationReady(Animation2D anim) => ready.Contains(anim.animName) || ready.Contains(Key(anim));
        public void UnloadAnimation(List<Animation2D>? whiteList) { }
        public void PlayAnimation(Animation2D anim, Action? over) { played.Add(Key(anim)); onOver = over; }
        public void UpdateAnimation(float dt) { }
        public void GetAnimationWorldBounds(ref Bounds2D bounds) { }
        public void SetSorting(SortingRule sorting) { }
        public void SetVisible(bool vis) { }
        public void SetAgentParent(Node? parent) { }
        public void DestroyAgent() { }
        /// <summary>
        /// Plays the part of the clip reaching its end. Something must have been played first, or
        /// the callback is null and this throws. The call may start the next animation at once,
        /// which replaces onOver.
        /// </summary>
        public void End() => onOver!();
    }

    /// <summary>
    /// Walk names are set first to show that names of another state start nothing. Idle is the
    /// current state, but its name is not ready yet, so the animator keeps preparing and tries
    /// again in UpdateAnimator.
    /// </summary>
    [Fact]
    public void A_new_animator_faces_front_right_idles_and_plays_nothing_until_a_name_of_its_state_is_ready()
    {
        var agent = new FakeAgent();
        var a = new ObjAnimator2D(agent);
        Assert.Equal((Animator2DState.Idle, ObjDirection2D.RightBottom), (a.state, a.direction));
        a.SetStateAnimations(Animator2DState.Walk, ["walk"]);
        a.SetStateAnimations(Animator2DState.Idle, ["idle"]);
        Assert.Empty(agent.played);
        Assert.True(a.isPreparing);
        agent.ready.Add("idle");
        a.UpdateAnimator(0.1f);
        Assert.Equal(["idle@RightBottom"], agent.played);
        Assert.False(a.isPreparing);
        // Starts from non-zero bounds on purpose. The fake leaves them untouched, so zeros
        // afterwards mean the animator clears them before it asks the agent.
        var bounds = new Bounds2D { center = Vector3.One, extents = Vector3.One };
        a.GetWorldBounds(ref bounds);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (bounds.center, bounds.extents));
    }

    /// <summary>
    /// The first draw is made when the names are set for the current state, and each end makes
    /// another, giving four plays for three ends. With three names a draw of 4 lands on index 1 (4
    /// modulo 3), so 4, 4, 0, 2 plays b, b, a, c.
    /// </summary>
    [Fact]
    public void Each_end_of_a_state_animation_draws_again_among_the_ready_names_repeats_included()
    {
        var agent = new FakeAgent();
        agent.ready.UnionWith(["a", "b", "c"]);
        var random = new ScriptedRandom();
        foreach (var r in new[] { 4, 4, 0, 2 }) random.ints.Enqueue(r);
        var a = new ObjAnimator2D(agent, random);
        a.SetStateAnimations(Animator2DState.Idle, ["a", "b", "c"]);
        agent.End();
        agent.End();
        agent.End();
        Assert.Equal(["b", "b", "a", "c"], agent.played.Select(p => p.Split('@')[0]));
    }

    /// <summary>
    /// Entering a state asks for all its names, even the ready b, and plays what is ready. A turn
    /// asks again, because readiness depends on the facing. The retries in UpdateAnimator just
    /// check, so waiting does not flood the view with requests.
    /// </summary>
    [Fact]
    public void Names_not_ready_are_prepared_on_state_and_facing_changes_but_not_on_every_retry()
    {
        var agent = new FakeAgent();
        agent.ready.Add("b");
        var a = new ObjAnimator2D(agent);
        a.SetStateAnimations(Animator2DState.Walk, ["a", "b", "c"]);
        a.TransitState(Animator2DState.Walk);
        Assert.Equal(["b@RightBottom"], agent.played);
        Assert.Equal(["a@RightBottom", "b@RightBottom", "c@RightBottom"], agent.prepared.TakeLast(3));
        agent.ready.Clear();
        // The requests so far are the baseline: the turn adds three and the five updates after it
        // add none.
        int asked = agent.prepared.Count;
        a.SetDirection(ObjDirection2D.LeftTop);
        Assert.Equal(asked + 3, agent.prepared.Count);
        for (int i = 0; i < 5; i++) a.UpdateAnimator(0.1f);
        Assert.Equal(asked + 3, agent.prepared.Count);
        Assert.True(a.isPreparing);
    }

    /// <summary>
    /// The callback's argument says whether the one-shot was cut short. Playing y tells x true
    /// within that same call, before any end is reported. When y runs out it hears false and the
    /// idle animation resumes.
    /// </summary>
    [Fact]
    public void A_one_shot_cut_short_hears_true_at_once_and_the_next_hears_false_when_it_ends()
    {
        var agent = new FakeAgent();
        agent.ready.UnionWith(["idle", "x", "y"]);
        var a = new ObjAnimator2D(agent);
        a.SetStateAnimations(Animator2DState.Idle, ["idle"]);
        var heard = new List<string>();
        a.PlayAnimation("x", null, cut => heard.Add($"A {cut}"));
        a.PlayAnimation("y", null, cut => heard.Add($"B {cut}"));
        Assert.Equal(["A True"], heard);
        agent.End();
        Assert.Equal(["A True", "B False"], heard);
        Assert.Equal(["idle", "x", "y", "idle"], agent.played.Select(p => p.Split('@')[0]));
    }

    [Fact]
    public void A_loop_after_a_one_shot_starts_before_its_callback_and_repeats_across_state_and_facing_changes()
    {
        var agent = new FakeAgent();
        agent.ready.UnionWith(["idle", "walk", "x", "z"]);
        var a = new ObjAnimator2D(agent);
        a.SetStateAnimations(Animator2DState.Idle, ["idle"]);
        a.SetStateAnimations(Animator2DState.Walk, ["walk"]);
        // Remembers what was playing at the moment of the callback, which a check made afterwards
        // could not tell apart.
        string? playingAtCallback = null;
        a.PlayAnimation("x", "z", _ => playingAtCallback = agent.played[^1]);
        agent.End();
        Assert.Equal("z@RightBottom", playingAtCallback);
        agent.End();
        // Walk has a ready name, yet z goes on: a loop outranks the state's own animations, and a
        // turn replays it in the new facing.
        a.TransitState(Animator2DState.Walk);
        a.SetDirection(ObjDirection2D.LeftBottom);
        Assert.Equal(["z@RightBottom", "z@RightBottom", "z@LeftBottom"], agent.played.TakeLast(3));
        // Only a one-shot without a loop name ends the loop.
        a.PlayAnimation("x", null, null);
        agent.End();
        // The state and facing set during the loop were kept, so the animator drops into walk
        // facing LeftBottom and not back into idle.
        Assert.Equal("walk@LeftBottom", agent.played[^1]);
    }

    /// <summary>
    /// Turning to the facing it already has must not restart the clip, while a real turn must, as
    /// the view plays a different animation per facing. The four plays are idle, x, x after the
    /// turn and x after the state change.
    /// </summary>
    [Fact]
    public void A_facing_change_replays_a_pending_one_shot_in_the_new_facing_and_the_same_facing_changes_nothing()
    {
        var agent = new FakeAgent();
        agent.ready.UnionWith(["idle", "x"]);
        var a = new ObjAnimator2D(agent);
        a.SetStateAnimations(Animator2DState.Idle, ["idle"]);
        a.PlayAnimation("x", null, null);
        a.SetDirection(ObjDirection2D.RightBottom);
        a.SetDirection(ObjDirection2D.LeftTop);
        Assert.Equal(["idle@RightBottom", "x@RightBottom", "x@LeftTop"], agent.played);
        // A state change restarts a pending one-shot; the same state again does nothing.
        a.TransitState(Animator2DState.Exercise);
        a.TransitState(Animator2DState.Exercise);
        Assert.Equal(["x@LeftTop", "x@LeftTop"], agent.played.TakeLast(2));
        Assert.Equal(4, agent.played.Count);
        // Its end leaves a state without names waiting, with nothing new played.
        agent.End();
        Assert.Equal(4, agent.played.Count);
        Assert.True(a.isPreparing);
    }

    // ---- views ------------------------------------------------------------------------------------------

    SkeletonAnimation Skeleton(string name = "hero", float w = 1f, float h = 2f, params string[] animations)
    {
        var n = mHost.Engine.CreateNode(name);
        var s = n.AddComponent<SkeletonAnimation>();
        var def = new SkeletonDefinition(name, new Vector2(w, h));
        foreach (var a in animations) def.Add(new AnimationClip(a, 0.5f));
        s.Definition = def;
        return s;
    }

    /// <summary>
    /// Top facings take the prefix B_, bottom facings F_ and Unknown U_. There is no left-hand art
    /// to choose: a left facing plays the same clip with X scale -1. The skeleton gets just the
    /// expected clip, so a wrong prefix could not pass.
    /// </summary>
    [Theory]
    [InlineData(ObjDirection2D.LeftTop, "walk", "B_walk", true)]
    [InlineData(ObjDirection2D.RightBottom, "idle", "F_idle", false)]
    [InlineData(ObjDirection2D.Unknown, "sport", "U_sport", false)]
    [InlineData(ObjDirection2D.LeftBottom, "walk", "F_walk", true)]
    [InlineData(ObjDirection2D.RightTop, "idle", "B_idle", false)]
    public void The_skeletal_view_plays_the_facing_prefix_and_mirrors_left_facings(ObjDirection2D dir, string anim, string played, bool mirrored)
    {
        var s = Skeleton(animations: played);
        var view = new SkeletonLifeView(s.Node);
        view.SetSkeleton(s);
        view.PlayAnimation(new Animation2D(dir, anim), null);
        Assert.Equal(played, s.Current!.Animation);
        Assert.Equal(mirrored ? -1f : 1f, s.Node.LocalScale.X);
        Assert.Equal(SkeletonUpdateMode.OnlyEventTimelines, s.UpdateWhenInvisible);
    }

    /// <summary>
    /// A play made too early is held and begins when the skeleton arrives. The idle play then
    /// replaces walk, so stepping 0.6 s, past the 0.5 s clip, reports idle alone.
    /// </summary>
    [Fact]
    public void A_play_before_the_skeleton_is_kept_and_only_the_latest_callback_hears_the_end()
    {
        var s = Skeleton(animations: ["F_walk", "F_idle"]);
        var view = new SkeletonLifeView(s.Node);
        var heard = new List<string>();
        view.PlayAnimation(new Animation2D(ObjDirection2D.RightBottom, "walk"), () => heard.Add("walk"));
        Assert.Null(s.Current);
        view.SetSkeleton(s);
        Assert.Equal("F_walk", s.Current!.Animation);
        view.PlayAnimation(new Animation2D(ObjDirection2D.RightBottom, "idle"), () => heard.Add("idle"));
        mHost.StepSeconds(0.6f);
        Assert.Equal(["idle"], heard);
    }

    /// <summary>
    /// The animator moves on when a play reports its end, so a missing clip must still report one
    /// or the actor would be stuck. The end comes after a second: nothing at 0.9 s, one call at 1.1
    /// s.
    /// </summary>
    [Fact]
    public void An_animation_the_skeleton_lacks_ends_a_second_after_the_play()
    {
        var s = Skeleton(animations: ["F_idle"]);
        var view = new SkeletonLifeView(s.Node);
        view.SetSkeleton(s);
        int ends = 0;
        view.PlayAnimation(new Animation2D(ObjDirection2D.RightBottom, "dance"), () => ends++);
        mHost.StepSeconds(0.9f);
        Assert.Equal(0, ends);
        mHost.StepSeconds(0.2f);
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// Without a skeleton the extents are zero. With one of 1 by 2 the half sizes 0.5 and 1 grow by
    /// a tenth to 0.55 and 1.1. The box stands on the node at Y 4, so its centre is at 4 + 1.1 =
    /// 5.1.
    /// </summary>
    [Fact]
    public void Bounds_stand_on_the_view_and_widen_a_tenth_and_each_skeleton_fades_on_its_own()
    {
        var s = Skeleton(animations: ["F_idle"]);
        s.Node.Position = new Vector3(3f, 4f, 5f);
        var view = new SkeletonLifeView(s.Node);
        var b = new Bounds2D();
        view.GetAnimationWorldBounds(ref b);
        Assert.Equal(Vector3.Zero, b.extents);
        view.SetSkeleton(s);
        view.GetAnimationWorldBounds(ref b);
        Assert.Equal(3f, b.center.X, 4);
        Assert.Equal(5.1f, b.center.Y, 4);
        Assert.Equal(5f, b.center.Z, 4);
        Assert.Equal(new Vector3(0.55f, 1.1f, 0f), b.extents);
        // Attached before any opacity was written, it draws at 0; another skeleton is untouched by its fade.
        Assert.Equal(0f, s.Renderer.Alpha);
        var other = Skeleton("other", animations: ["F_idle"]);
        var otherView = new SkeletonLifeView(other.Node);
        otherView.SetSkeleton(other);
        otherView.colorAlpha = 1f;
        view.colorAlpha = 0.25f;
        Assert.Equal((0.25f, 1f), (s.Renderer.Alpha, other.Renderer.Alpha));
    }

    /// <summary>
    /// The asset text is split at colons: the first part picks the registered loader, the second is
    /// the name passed to it, and further parts are ignored. Text without a colon loads nothing and
    /// the view stays unready.
    /// </summary>
    [Theory]
    [InlineData("roles:hero", "roles", "hero")]
    [InlineData("a:b:c", "a", "b")]
    [InlineData("hero", null, null)]
    public void A_role_view_loads_group_and_name_from_its_asset_text_and_unloads_unless_a_white_list_has_entries(string asset, string? group, string? name)
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("invalid asset");
        var loads = new List<string>();
        var loader = new SkeletonAssetManager();
        if (group != null) loader.Register(group, n => { loads.Add($"{group}/{n}"); return Skeleton(n, animations: ["F_idle"]).Node; });
        var node = mHost.Engine.CreateNode("ROLE");
        var v = node.AddComponent<MBLifeViewSkeletonImp>();
        v.config = new Config.RoleConfig { Id = 7, Asset = asset };
        v.loader = loader;
        var idle = new Animation2D(ObjDirection2D.RightBottom, "idle");
        v.PrepareAnimation(idle);
        // Asked twice on purpose: the second request must not load the skeleton again.
        v.PrepareAnimation(idle);
        if (group == null)
        {
            Assert.Empty(loads);
            Assert.False(v.IsAnimationReady(idle));
            return;
        }
        Assert.Equal([$"{group}/{name}"], loads);
        Assert.True(v.IsAnimationReady(idle));
        Assert.Same(node, v.view.skeleton!.Node.Parent);
        // The listed animation has nothing to do with this role, yet it keeps the skeleton. What
        // counts is that the list has an entry, not which one.
        v.UnloadAnimation([new Animation2D(ObjDirection2D.Unknown, "anything")]);
        Assert.True(v.IsAnimationReady(idle));
        v.UnloadAnimation([]);
        Assert.False(v.IsAnimationReady(idle));
        // Preparing after an unload goes back to the loader, which makes the second load.
        v.PrepareAnimation(idle);
        Assert.Equal(2, loads.Count);
    }

    /// <summary>
    /// The placeholder has no clips, so it writes the animation as text and ends it by a timer of
    /// one second. A new play restarts that timer and drops the earlier callback.
    /// </summary>
    [Fact]
    public void The_placeholder_shows_the_role_id_then_the_animation_and_its_facing_and_ends_a_second_later()
    {
        var node = mHost.Engine.CreateNode("DUMMY_ROLE_1234");
        var v = node.AddComponent<MBLifeViewStaticImp>();
        v.tid = 1234;
        var walk = new Animation2D(ObjDirection2D.LeftBottom, "walk");
        Assert.False(v.IsAnimationReady(walk));
        v.PrepareAnimation(walk);
        Assert.Equal("1234", v.stateText);
        // The placeholder is the run's merge coin, from the shared resources.
        Assert.Same(CommonRes.Required.GetCoinIcon((int)Config.CoinType.MergeCoin), node.GetComponentInChildren<SpriteRenderer>()!.Sprite);
        var heard = new List<string>();
        v.PlayAnimation(walk, () => heard.Add("first"));
        Assert.Equal("walk@LeftBottom", v.stateText);
        mHost.StepSeconds(0.5f);
        v.PlayAnimation(walk, () => heard.Add("second"));
        // Now 1.2 s after the first play and 0.7 s after the second. The first would have ended by
        // now, so silence shows it was dropped; the next 0.4 s completes the second.
        mHost.StepSeconds(0.7f);
        Assert.Empty(heard);
        mHost.StepSeconds(0.4f);
        Assert.Equal(["second"], heard);
    }

    /// <summary>The map only shows in a run, after the start-up joins the shared resources: a map without them is a wiring fault.</summary>
    [Fact]
    public void A_placeholder_on_a_map_whose_run_has_no_shared_resources_fails_naming_them()
    {
        // Takes out what the constructor added; the returned true confirms it was there. Adding
        // the component still works, and the failure comes when the first animation is prepared.
        Assert.True(EL.GameScope.Current.Remove<CommonRes>());
        var v = mHost.Engine.CreateNode("DUMMY_ROLE_1234").AddComponent<MBLifeViewStaticImp>();
        v.tid = 1234;
        var e = Assert.Throws<InvalidOperationException>(() => v.PrepareAnimation(new Animation2D(ObjDirection2D.LeftBottom, "walk")));
        Assert.Contains("shared resources (CommonRes)", e.Message);
    }

    /// <summary>
    /// Covers borrowing a view that already stands on the map. Availability is asked of the ready
    /// callback anew, locking twice is allowed, and a single unlock gives the view back. Whoever
    /// borrows it may change parent, position and opacity, since the unlock restores them.
    /// </summary>
    [Fact]
    public void A_placed_view_lends_itself_once_ready_and_goes_back_where_it_stood_when_taken_back()
    {
        var place = mHost.Engine.CreateNode("Van");
        place.LocalPosition = new Vector3(4f, 2f, 0f);
        var define = place.AddComponent<MBLifeInMapDefine>();
        define.roleId = 72001;
        var s = Skeleton("van", animations: ["F_idle"]);
        // Attached without keeping the world position, so the skeleton stands at the place's own
        // (4, 2, 0), which the end of the test looks for.
        s.Node.SetParent(place, false);
        bool ready = false;
        define.RegisterView(s, () => ready);
        var view = define.view!;
        Assert.False(view.isAgentAvailable);
        ready = true;
        Assert.True(view.isAgentAvailable);
        Assert.Equal((0, 72001), (view.agentId, view.agentTypeId));
        Assert.True(view.LockAgent());
        Assert.True(view.LockAgent());
        Assert.True(view.isAgentLocked);
        var road = mHost.Engine.CreateNode("Road");
        view.SetAgentParent(road);
        view.localPosition = new Vector3(9f, 9f, 0f);
        view.colorAlpha = 0.3f;
        // Destroying a borrowed view just switches its node off. The skeleton belongs to the map
        // and must survive to be shown again.
        view.DestroyAgent();
        Assert.False(s.Node.ActiveSelf);
        view.UnlockAgent();
        Assert.False(view.isAgentLocked);
        Assert.Same(place, s.Node.Parent);
        Assert.True(s.Node.ActiveSelf);
        Assert.Equal(new Vector3(4f, 2f, 0f), s.Node.Position);
        Assert.Equal(1f, s.Renderer.Alpha);
    }
}
