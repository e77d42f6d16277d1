using EL;
using Solvane.Engine.Animation;
using Solvane.Engine.Scene;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>
/// The map's moving parts: the workshop is a skeleton, the tower a template with a clip animator. Handing in their
/// tasks plays each state's animation on the map and then leaves the part idling.
/// </summary>
public sealed class MapPartKindsTests
{
    const int WorkshopTask = 301, TowerTask = 302;

    /// <summary>Writes down, frame by frame, each new name a part plays.</summary>
    sealed class Watch : Component
    {
        public Func<string?> playing = () => null;
        public readonly List<string> seen = [];

        protected override void Update()
        {
            if (playing() is { } now && (seen.Count == 0 || seen[^1] != now)) seen.Add(now);
        }
    }

    static SchoolScene Scene(TestGame g) => g.services.Get<SchoolScene>();

    /// <summary>A player with the first two areas done, the third open and <paramref name="task"/> next there, on the map.</summary>
    static TestGame AtTheHill(int task, params int[] before)
    {
        var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var school = g.game!.GetManager<SchoolMan>()!;
        var done = new List<int>();
        school.FillTasksForArea(1, done);
        school.FillTasksForArea(2, done);
        foreach (var id in done.Concat(before)) school.DebugSetTaskFinished(id, true);
        school.UnlockArea(2);
        school.UnlockArea(3);
        g.StepUntil(() => Scene(g).map.IsTaskMarked(task), what: $"task {task} on the map");
        while (UIManager.Instance.TryGetUI(UIConfig.Get(nameof(UIAreaUnlock))) is UIAreaUnlock { isOpen: true } notice)
        {
            g.StepUntil(() => notice.finishShown, what: "the new area's notice");
            g.host.Click(notice.btnFinish.Node);
            g.StepUntil(() => !notice.isOpen, what: "the notice closing");
        }
        return g;
    }

    [Fact]
    public void Handing_in_the_workshops_task_raises_it_with_its_skeleton_and_leaves_it_idling()
    {
        using var g = AtTheHill(WorkshopTask);
        var part = Assert.IsType<MBDynamicPartSkeleton>(Scene(g).map.GetPart("Workshop"));
        g.StepUntil(() => part.isLoaded && part.skeleton != null, what: "the workshop's skeleton");
        var skeleton = part.skeleton!;
        Assert.Equal("site", part.currentState);
        Assert.Equal("site_idle", skeleton.Current!.Animation);
        Assert.True(skeleton.Node.Find("Site")!.ActiveSelf);
        Assert.True(skeleton.Node.Find("Hammer")!.ActiveSelf, "the site shows no hammer at work");

        var watch = Scene(g).Node.AddComponent<Watch>();
        watch.playing = () => skeleton.Current?.Animation;
        MapTaskPlayTests.PutItemsOnBoard(g, WorkshopTask);
        MapTaskPlayTests.HandIn(g, WorkshopTask);

        Assert.Equal("built", part.currentState);
        Assert.Equal(["site_idle", "built", "built_idle"], watch.seen);
        Assert.True(skeleton.Current!.Loop);
        Assert.False(skeleton.Node.Find("Site")!.ActiveSelf);
        Assert.True(skeleton.Node.Find("Built")!.ActiveSelf);
        // The finished workshop shows itself alone, no tool badge over it.
        Assert.False(skeleton.Node.Find("Hammer")!.ActiveSelf, "the finished workshop still shows the hammer over it");

        // A one-shot of the state plays and the part goes back to its idle behind it.
        int over = 0;
        using (var log = new Solvane.Game.Tests.Economy.LogCapture())
        {
            Assert.True(part.PlayAnimation("knock", () => over++));
            Assert.Equal(1, log.Count(LogLevel.Trace, $"MBDynamicPartBase::PlayAnimation ----> {part.Node.Name}, knock"));
        }
        g.host.Step();
        Assert.Equal("built_knock", skeleton.Current!.Animation);
        Assert.True(skeleton.Node.Find("Hammer")!.ActiveSelf, "the knock shows no hammer knocking");
        g.StepUntil(() => over > 0, what: "the knock's end");
        g.StepUntil(() => skeleton.Current!.Animation == "built_idle", what: "the workshop back at its idle look");
        Assert.Equal("built_idle", skeleton.Current!.Animation);
        Assert.False(skeleton.Node.Find("Hammer")!.ActiveSelf, "the hammer stays over the workshop after its knock");
        Assert.Equal(1, over);
    }

    [Fact]
    public void Handing_in_the_towers_task_grows_it_with_its_clip_animator_and_its_flag_waves_after()
    {
        using var g = AtTheHill(TowerTask, WorkshopTask);
        var part = Assert.IsType<MBDynamicPartAnimator>(Scene(g).map.GetPart("Tower"));
        g.StepUntil(() => part.isLoaded && part.target is { ActiveSelf: true }, what: "the tower's template");
        var animator = part.animator!.Animator;
        // The site has no idle: shown at once, it stands in its transit's last pose.
        Assert.Equal("site", animator.CurrentStateName);
        Assert.True(animator.NormalizedTime >= 1f);
        Assert.Equal(1f, part.target!.Find("Site")!.LocalScale.X, 3);
        Assert.False(part.target.Find("Built")!.ActiveSelf);

        var watch = Scene(g).Node.AddComponent<Watch>();
        watch.playing = () => animator.CurrentStateName;
        MapTaskPlayTests.PutItemsOnBoard(g, TowerTask);
        MapTaskPlayTests.HandIn(g, TowerTask);

        Assert.Equal("built", part.currentState);
        Assert.Equal(["site", "built", "built_idle"], watch.seen);
        Assert.False(part.target.Find("Site")!.ActiveSelf);
        Assert.True(part.target.Find("Built/Flag")!.ActiveInHierarchy);
    }

    [Fact]
    public void A_skeleton_state_without_a_transit_is_refused_at_once_and_the_part_keeps_playing_what_it_played()
    {
        using var g = AtTheHill(WorkshopTask);
        var part = (MBDynamicPartSkeleton)Scene(g).map.GetPart("Workshop")!;
        g.StepUntil(() => part.isLoaded && part.skeleton != null, what: "the workshop's skeleton");
        part.define.states = [.. part.define.states, new DynamicPartState { name = "ruin", idleAnim = "site_idle" }];
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        int over = 0;
        Assert.True(part.TransitState("ruin", () => over++, false));
        Assert.Equal(1, over);
        Assert.Equal(1, log.Count(LogLevel.Error, "MBDynamicPartSkeleton::TransitStateImp ----> no such state ruin,"));
        Assert.Equal("site_idle", part.skeleton!.Current!.Animation);
        Assert.Empty(part.skeleton.Queued);
    }

    [Fact]
    public void A_new_state_stops_the_clip_animators_waiting_transit_so_only_the_new_request_completes_and_at_its_own_end()
    {
        using var g = AtTheHill(TowerTask, WorkshopTask);
        var part = (MBDynamicPartAnimator)Scene(g).map.GetPart("Tower")!;
        g.StepUntil(() => part.isLoaded && part.target is { ActiveSelf: true }, what: "the tower's template");
        var animator = part.animator!.Animator;
        int first = 0, second = 0;
        part.TransitState("built", () => first++, false);
        g.host.StepSeconds(0.2f);
        Assert.Equal("built", animator.CurrentStateName);
        part.TransitState("site", () => second++, false);
        Assert.Equal(1, first);
        // The built transit (1.2 s) would have ended by now had it gone on waiting; the site's (0.4 s) is over.
        g.host.StepSeconds(0.25f);
        Assert.Equal(0, second);
        g.StepUntil(() => second > 0, what: "the site's end");
        g.host.StepSeconds(1.5f);
        Assert.Equal((1, 1), (first, second));
        Assert.Equal("site", animator.CurrentStateName);

        // Shown at once, a state with an idle loops it without playing its transit first.
        part.TransitState("built", null, true);
        Assert.Equal("built_idle", animator.CurrentStateName);
        Assert.True(part.target!.Find("Built/Flag")!.ActiveInHierarchy);
    }

    [Fact]
    public void The_fountain_is_drawn_from_its_pictures_and_a_splash_during_its_mending_ends_the_mending_once_and_itself_after()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var part = Assert.IsType<MBDynamicPartAnimator>(Scene(g).map.GetPart("Fountain"));
        Assert.Equal(ResourceType.Animator, part.define.type);
        g.StepUntil(() => part.isLoaded && part.target is { ActiveSelf: true }, what: "the fountain's pictures");
        var body = part.target!.Find("Body")!;
        Assert.True(body.Find("broken")!.ActiveSelf);
        Assert.False(body.Find("fixed")!.ActiveSelf);
        // A look's picture is decoded when the look first shows: the broken one is drawn, the fixed one not yet read.
        Solvane.Engine.Rendering.Sprite? Drawn(string look) => body.Find(look)!.GetComponent<Solvane.Engine.World.SpriteRenderer>()!.Sprite;
        Assert.Equal("map_parts/fountain_broken.png", Drawn("broken")?.Name);
        Assert.Null(Drawn("fixed"));
        Assert.False(g.host.Engine.Assets.IsLoaded(MapArt.kGroup, "fountain_fixed.png"));
        // A student's ambient splash on the mended fountain comes after a random pause and would end the mending
        // (or the test's splash) at a moment of its own: only the requests below reach the fountain.
        var ambient = Scene(g).map.life.anims;
        Assert.Contains(ambient.stubs, s => ReferenceEquals(s.part, part));
        ambient.RemoveDyn(part);

        // Mended: the fixed picture pops in over its 0.4 s.
        int mended = 0, splashed = 0;
        Assert.True(part.TransitState("fixed", () => mended++, false));
        g.host.StepSeconds(0.1f);
        Assert.True(body.Find("fixed")!.ActiveSelf);
        Assert.False(body.Find("broken")!.ActiveSelf);
        Assert.Equal("map_parts/fountain_fixed.png", Drawn("fixed")?.Name);
        Assert.Equal(0, mended);
        // The student's splash comes in the middle: the fixed look is shown settled and its request ends, once.
        Assert.True(part.PlayAnimation("splash", () => splashed++));
        Assert.Equal((1, 0), (mended, splashed));
        Assert.Equal(1f, body.LocalScale.Y, 3);
        Assert.True(part.isInAnimation);
        g.host.StepSeconds(MapPartArt.PicturedRig.kWobbleSeconds / 2f);
        Assert.Equal(0, splashed);
        g.StepUntil(() => splashed > 0, what: "the splash's end");
        g.host.StepSeconds(1f);
        Assert.Equal((1, 1), (mended, splashed));
        Assert.False(part.isInAnimation);
        Assert.Equal(1f, body.LocalScale.X, 3);
        Assert.True(body.Find("fixed")!.ActiveSelf);
    }

    [Fact]
    public void A_part_drawn_from_pictures_is_served_under_its_name_and_its_rigs_key_and_made_again_when_its_rig_changes()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var part = Scene(g).map.GetPart("Fountain")!;
        Assert.StartsWith(MBSchoolMap.kPicturedPrefix + "Fountain_", part.define.resource, StringComparison.Ordinal);
        Assert.Contains("broken.fixed", part.define.resource, StringComparison.Ordinal);

        var templates = new MapPartArt.Templates(EL.Resource.EmptyAssetSource.Instance);
        Node? Served(string name) =>
            templates.LoadAssetSync(MapPartArt.kGroup, name, typeof(Node), out _) as Node;
        MapPartArt.PicturedRig Rig(params string[] states) => new("fountain", 2f, states, [], ["splash"]);
        // A rig drawn otherwise has another key, so the loads that keep what they loaded by name never serve an old one.
        Assert.Equal(Rig("broken", "fixed").Key, Rig("broken", "fixed").Key);
        Assert.NotEqual(Rig("broken", "fixed").Key, Rig("broken", "fixed", "gold").Key);
        // Other pictures, or a side that differs only in its fourth decimal, are a rig drawn otherwise too.
        Assert.NotEqual(Rig("broken", "fixed").Key, (Rig("broken", "fixed") with { slug = "well" }).Key);
        Assert.NotEqual(Rig("broken", "fixed").Key, (Rig("broken", "fixed") with { side = 2.0004f }).Key);
        Assert.Null(Served("pictured_Well"));
        templates.Register("pictured_Well", Rig("broken", "fixed"));
        var first = Assert.IsType<Node>(Served("pictured_Well"));
        // The map built again registers an equal rig: the template made before is kept.
        templates.Register("pictured_Well", Rig("broken", "fixed"));
        Assert.Same(first, Served("pictured_Well"));
        // A rig with other states is made again, with its own clips.
        templates.Register("pictured_Well", Rig("broken", "fixed", "gold"));
        var again = Assert.IsType<Node>(Served("pictured_Well"));
        Assert.NotSame(first, again);
        Assert.NotNull(again.GetComponent<AnimatorComponent>()!.Animator.GetState("gold"));
        Assert.Null(first.GetComponent<AnimatorComponent>()!.Animator.GetState("gold"));
    }

    /// <summary>
    /// A map of one part content has no pictures of (type None), built by the map root as the game builds its map,
    /// with the game's gem icon in the shared resources; the students' spot gives its "open" state a one-shot.
    /// </summary>
    static (Solvane.Engine.Hosting.HeadlessHost host, MBDynamicPartBase part, Solvane.Engine.Rendering.Sprite gem) Kiosk()
    {
        var host = new Solvane.Engine.Hosting.HeadlessHost();
        var gem = new Solvane.Engine.Rendering.Sprite("gem", Solvane.Engine.Rendering.Texture.Solid("gem", 2, 2, Solvane.Engine.Color.White));
        var icons = new Solvane.Engine.Rendering.Sprite?[(int)Config.CoinType.Gem + 1];
        icons[(int)Config.CoinType.Gem] = gem;
        host.Engine.Services.Add(new CommonRes { coinIcons = icons });
        MapBubbles.Add(host.Engine);
        var map = host.Engine.CreateNode("Map").AddComponent<MBSchoolMap>();
        map.Build(new MapDescription
        {
            name = "kiosk",
            boxSize = new System.Numerics.Vector2(40f, 40f),
            parts = [new("Kiosk", 1, System.Numerics.Vector2.Zero, ["closed", "open", "gone"], isShowAtStart: false, hiddenStates: ["gone"])],
            studentSpots = [new(71001, "Kiosk", "open", ["wave"])],
        });
        host.Step();
        return (host, map.GetPart("Kiosk")!, gem);
    }

    [Fact]
    public void A_part_without_art_loads_its_gem_and_label_within_the_request_that_needs_them()
    {
        var (host, part, gem) = Kiosk();
        Assert.IsType<MBDynamicPartTest>(part);
        Assert.Equal(ResourceType.None, part.define.type);
        // Marked before any state: nothing to show yet, nothing loads.
        part.SetShouldLoad(true);
        Assert.False(part.isLoading || part.isLoaded);
        Assert.Null(part.Node.Find("Icon"));

        int over = 0;
        Assert.True(part.TransitState("closed", () => over++, false));
        Assert.Equal(1, over);
        Assert.True(part.isLoaded);
        Assert.False(part.isLoading);
        Assert.True(part.currentStateTransited);
        var icon = part.Node.Find("Icon")!;
        var renderer = icon.GetComponent<Solvane.Engine.World.SpriteRenderer>()!;
        Assert.Same(gem, renderer.Sprite);
        Assert.Same(renderer, ((MBDynamicPartTest)part).iconRenderer);
        Assert.Equal(new System.Numerics.Vector3(2f, 2f, 1f), icon.LocalScale);
        Assert.Equal(System.Numerics.Vector3.Zero, icon.LocalPosition);
        var state = icon.Find("State")!;
        Assert.Equal(0.1f, state.LocalScale.X, 5);
        Assert.Equal(0.1f, state.LocalScale.Y, 5);
        var label = state.GetComponent<Solvane.Engine.World.WorldLabel>()!;
        Assert.Same(label, ((MBDynamicPartTest)part).label);
        Assert.Equal("Kiosk(closed)", label.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_state_change_of_a_part_without_art_names_the_state_and_completes_before_it_returns(bool immediate)
    {
        var (host, part, _) = Kiosk();
        part.SetShouldLoad(true);
        part.TransitState("closed", null, true);
        var label = ((MBDynamicPartTest)part).label!;

        int over = 0;
        Assert.True(part.TransitState("open", () => over++, immediate));
        Assert.Equal(1, over);
        Assert.True(part.currentStateTransited);
        Assert.Equal("Kiosk(open)", label.Text);
        Assert.Equal("open", ((MBDynamicPartTest)part).shownState?.name);
        // Nothing is left running to complete it a second time.
        host.StepSeconds(1f);
        Assert.Equal(1, over);
    }

    [Fact]
    public void A_one_shot_of_a_part_without_art_completes_at_once_and_a_hidden_state_takes_its_gem_away()
    {
        var (host, part, _) = Kiosk();
        part.SetShouldLoad(true);
        int state = 0, anim = 0;
        part.TransitState("open", () => state++, false);
        Assert.True(part.PlayAnimation("wave", () => anim++));
        Assert.Equal((1, 1), (state, anim));
        Assert.False(part.isInAnimation);
        host.StepSeconds(1f);
        Assert.Equal((1, 1), (state, anim));

        // The hidden state needs no art: the icon object goes, and so do the kind's renderer and label.
        Assert.True(part.TransitState("gone", () => state++, false));
        Assert.Equal(2, state);
        Assert.False(part.isLoaded);
        host.Step();
        Assert.Null(part.Node.Find("Icon"));
        Assert.Null(((MBDynamicPartTest)part).iconRenderer);
        Assert.Null(((MBDynamicPartTest)part).label);

        // Shown again, it builds a new gem at once.
        Assert.True(part.TransitState("closed", null, false));
        Assert.True(part.isLoaded);
        Assert.Equal("Kiosk(closed)", ((MBDynamicPartTest)part).label!.Text);
    }
}
