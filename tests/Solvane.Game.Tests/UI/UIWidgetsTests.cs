/*
 * Drives UI widgets without a window and checks their state after an exact number of frames: a
 * carousel, a progress bar, a sprite sheet, a motion trail and several small components. A test
 * builds its own UIHost, hangs nodes under the AboveStatus layer and wires the widget's public
 * fields by hand. Time moves only when the test calls Step, Run or StepUntil, so timing checks are
 * brackets around a known moment. The roller and trail tests share setup through a Fixture class,
 * the others through the Host helper, and the host is disposed when the test ends.
 */
using System.Numerics;
using EL;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;
using static SolvaneMerge.UILayout;

namespace Solvane.Game.Tests.UI;

/// <summary>
/// Progress is a position on a ring from 0 to 1 in which item i of n rests at i/n, so with three
/// items the last one rests at 2/3. The first show plays a roll that is over within 0.6 s, which is
/// why tests that need a resting carousel first run 0.6 s.
/// </summary>
public class MBPackRollerTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly UIHost host = new();
        public readonly MBPackRoller roller;
        public readonly Node items, dots;
        public readonly TestWindow window;

        /// <summary>
        /// Builds the tree but runs no frame, so a test decides when the roller first updates. The
        /// items, dots and interval must be in place before that first frame. The window sits above
        /// the roller so that pausing it can stand for being covered.
        /// </summary>
        public Fixture(int count)
        {
            var win = Node.CreateUI("Window", host.Manager.LayerRoot(UILayer.AboveStatus));
            win.RectTransform!.Stretch();
            window = win.AddComponent<TestWindow>();
            var node = Node.CreateUI("Roller", win);
            node.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 0), Vector2.Zero);
            items = Node.CreateUI("Items", node);
            for (int i = 0; i < count; i++) Add();
            Node dotRoot = Ui("Dots").Box(100, 10).Children(Ui("Dot").Box(10, 10).Children(Ui("On").Fill()));
            dotRoot.SetParent(node, false);
            dots = dotRoot;
            roller = node.AddComponent<MBPackRoller>();
            roller.itemRoot = items;
            roller.indRoot = dots;
            roller.autoRollInterval = () => 3f;
        }

        /// <summary>
        /// An item is as wide as the roller, so neighbours lie 300 apart. Its height of 200 is what
        /// the roller, created with height 0, is expected to take on.
        /// </summary>
        public void Add() => Node.CreateUI("Item" + items.ChildCount, items).RectTransform!.SizeDelta = new Vector2(300, 200);

        /// <summary>
        /// Measured from the centre of the carousel: 0 is centred, positive lies to the right.
        /// </summary>
        public float X(int i) => items.GetChild(i).LocalPosition.X;
        public int Centered() => MBPackRoller.CenterOf(roller.progress, items.ChildCount);

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// The check against 3 proves that the table's number differs from the interval the fixture
    /// sets by hand, so the final equality can't be met by that same constant. The interval is read
    /// only once the roller has started.
    /// </summary>
    [Fact]
    public void In_a_running_game_the_roller_turns_as_often_as_the_global_table_says()
    {
        using var game = SolvaneMerge.Tests.Shell.TestGame.OnMap();
        using var _ = game.services.Enter();
        var roller = Node.CreateUI("Roller", game.host.Engine.Canvas.Node).AddComponent<MBPackRoller>();
        game.StepUntil(() => roller.IsStarted, what: "the roller's start");
        float seconds = global::Game.Current.configMan.globalConfigSource()!.GiftAutoRollingTime;
        Assert.NotEqual(3f, seconds);
        Assert.Equal(seconds, roller.autoRollInterval());
    }

    /// <summary>
    /// One frame is enough to begin the roll and to set the height from the items. At rest on item
    /// 0 the ring is visible in the positions: item 1 waits on the right at 300, while item 2 wraps
    /// round to the left at -300. A dot's first child is its lit mark, on only for the centred
    /// item.
    /// </summary>
    [Fact]
    public void First_show_slides_from_item_1_to_item_0_and_sizes_the_carousel()
    {
        using var f = new Fixture(3);
        f.host.Step();
        Assert.True(f.roller.isRolling);
        Assert.Equal(200f, f.roller.Node.RectTransform!.Size.Y);
        f.host.Run(0.6f);
        Assert.False(f.roller.isRolling);
        Assert.Equal(0f, f.roller.progress);
        Assert.Equal((0f, 300f, -300f), (f.X(0), f.X(1), f.X(2)));
        Assert.Equal(new[] { true, false, false }, Enumerable.Range(0, 3).Select(i => f.dots.GetChild(i).GetChild(0).ActiveSelf));
    }

    /// <summary>
    /// Position 0.9 of three items is 2.7 item widths. Item 2 lies at 2 - 2.7 = -0.7. Items 0 and 1
    /// would lie at -2.7 and -1.7, more than half a ring away, so a whole ring of 3 is added,
    /// giving 0.3 and 1.3.
    /// </summary>
    [Fact]
    public void Three_items_at_ring_position_0_9_place_item_0_nearest_the_centre()
    {
        using var f = new Fixture(3);
        f.host.Run(0.6f);
        f.roller.Apply(0.9f);
        Assert.Equal(0.3f * 300, f.X(0), 2);
        Assert.Equal(-0.7f * 300, f.X(2), 2);
        Assert.Equal(1.3f * 300, f.X(1), 2);
    }

    /// <summary>
    /// Going back to item 0 would take progress below 2/3. Reading it halfway through the roll, at
    /// 0.25 s, tells the two directions apart; the end value alone could not, since 1 and 0 are the
    /// same place on the ring.
    /// </summary>
    [Fact]
    public void A_roll_from_the_last_item_to_the_first_goes_forward_round_the_ring()
    {
        using var f = new Fixture(3);
        f.host.Run(0.6f);
        f.roller.Apply(2f / 3f);
        f.roller.RollTo(0);
        f.host.Run(0.25f);
        Assert.InRange(f.roller.progress, 2f / 3f, 1f);
        f.host.Run(0.3f);
        Assert.Equal(0f, f.roller.progress, 4);
    }

    [Fact]
    public void Rolls_on_by_itself_each_interval_and_holds_back_while_covered()
    {
        using var f = new Fixture(3);
        f.host.Run(0.6f);
        // The wait counts from the end of the opening roll: 2.9 s of rest is just short of the 3 s
        // interval, and 0.2 s more crosses it.
        f.host.Run(2.9f);
        Assert.Equal(0, f.Centered());
        f.host.Run(0.2f);
        Assert.True(f.roller.isRolling);
        f.host.Run(0.6f);
        Assert.Equal(1, f.Centered());
        // Five seconds is longer than the interval, so an uncovered roller would have moved on by
        // then.
        f.window.Pause();
        f.host.Run(5f);
        Assert.Equal(1, f.Centered());
        f.window.Resume();
        // After the cover goes, the next roll comes about one second later: not yet at 0.9 s,
        // under way at 1.1 s. It neither starts at once nor waits a full new interval.
        f.host.Run(0.9f);
        Assert.False(f.roller.isRolling);
        f.host.Run(0.2f);
        Assert.True(f.roller.isRolling);
    }

    /// <summary>
    /// Four seconds cover both the opening roll and a full 3 s interval, so a roll of either kind
    /// would show as a shifted item.
    /// </summary>
    [Fact]
    public void One_item_has_no_dots_and_stays_centred()
    {
        using var f = new Fixture(1);
        f.host.Run(4f);
        Assert.False(f.dots.ActiveSelf);
        Assert.Equal(0f, f.X(0));
    }

    [Fact]
    public void Two_items_put_the_other_on_the_side_it_comes_from()
    {
        using var f = new Fixture(2);
        f.host.Run(0.6f);
        // Progress 0.25 of two items is half an item width, so the offsets are 1 - 0.5 = 0.5 and 0
        // - 0.5 = -0.5, times 300.
        f.roller.Apply(0.25f); // halfway from item 0 to item 1
        // Item 1 is centred-nearest, still half a width to the right; item 0 leaves to the left.
        Assert.Equal(150f, f.X(1), 2);
        Assert.Equal(-150f, f.X(0), 2);
    }

    /// <summary>
    /// Nothing tells the roller about the new child; it notices by itself on the next frame, adds a
    /// dot and starts over at item 0.
    /// </summary>
    [Fact]
    public void Adding_an_item_rebuilds_and_plays_the_first_show_roll()
    {
        using var f = new Fixture(2);
        f.host.Run(0.6f);
        f.Add();
        f.host.Step();
        Assert.True(f.roller.isRolling);
        f.host.Run(0.6f);
        Assert.Equal(0, f.Centered());
        Assert.Equal(3, f.dots.ChildCount);
    }

    /// <summary>
    /// The 30 pixels are a tenth of an item, so rounding to the nearest item would fall back to
    /// item 0. Direction decides instead, and a drag to the left moves forward. Delta is set after
    /// OnBeginDrag, so the movement reaches the roller through OnDrag.
    /// </summary>
    [Fact]
    public void A_short_swipe_still_rolls_one_item_its_way()
    {
        using var f = new Fixture(3);
        f.host.Run(0.6f);
        var e = new PointerEventData();
        f.roller.OnBeginDrag(e);
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.Delta))!.SetValue(e, new Vector2(-30, 0));
        f.roller.OnDrag(e);
        f.roller.OnEndDrag(e);
        f.host.Run(0.6f);
        Assert.Equal(1, f.Centered());
    }
}

/// <summary>
/// Tests here share no state; those that need a scene get a fresh host and a 400 by 400 root from
/// Host.
/// </summary>
public class UIProgressAndEffectsTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static (UIHost host, Node root) Host()
    {
        var host = new UIHost();
        var root = Node.CreateUI("Root", host.Manager.LayerRoot(UILayer.AboveStatus));
        root.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400), Vector2.Zero);
        return (host, root);
    }

    /// <summary>
    /// The container is 200 wide and the fill starts at width 0, so on a range of 0 to 100 a unit
    /// of progress is 2 units of fill.
    /// </summary>
    private static UICommonProgressBar Bar(Node root)
    {
        Node layout = Ui("Bar").Box(200, 20).Children(Ui("Fill").Box(0, 20, 0, 0.5f), Ui("Label").Fill().Label("", 10));
        layout.SetParent(root, false);
        var bar = layout.AddComponent<UICommonProgressBar>();
        bar.container = layout.RectTransform;
        bar.fill = layout.Find("Fill")!.RectTransform;
        bar.textInd = layout.Find("Label")!.GetComponent<Text>();
        return bar;
    }

    /// <summary>
    /// The label reads value/max after clamping: 15 in 0..10 shows as 10, and 0 in 5..10 is raised
    /// to 5. No frame is run, so ForceSetup must update the text at once.
    /// </summary>
    [Theory]
    [InlineData(0L, 10L, 15L, "10/10")]
    [InlineData(5L, 10L, 0L, "5/10")]
    public void Setup_clamps_the_value_into_the_range(long min, long max, long cur, string shown)
    {
        var (host, root) = Host();
        using var _ = host;
        var bar = Bar(root);
        bar.ForceSetup(min, max, cur);
        Assert.Equal(shown, bar.textInd!.Value);
    }

    /// <summary>
    /// The animation lasts one second whatever the distance, so speed grows with it: at 0.5 s the
    /// bar is near 5 on the way to 10, or near 50 on the way to 100. At 1.05 s it must have arrived
    /// exactly. The last half second shows that the callback isn't repeated.
    /// </summary>
    [Theory]
    [InlineData(10L)]
    [InlineData(100L)]
    public void Any_distance_takes_the_animation_time_and_calls_back_once_after_arriving(long to)
    {
        var (host, root) = Host();
        using var _ = host;
        var bar = Bar(root);
        bar.Setup(0, 100, 0);
        int arrived = 0;
        bar.RegisterNotify(() => arrived++);
        bar.SetProgress(to);
        host.Run(0.5f);
        Assert.InRange(bar.current, to * 0.45f, to * 0.55f);
        host.Run(0.55f);
        Assert.Equal(to, bar.current);
        Assert.Equal(1, arrived);
        Assert.Equal(bar.container!.Size.X * to / 100f, bar.fill!.SizeDelta.X, 2);
        host.Run(0.5f);
        Assert.Equal(1, arrived);
    }

    /// <summary>
    /// With no distance to cover the callback still waits for a frame, so callers never get it from
    /// inside SetProgress. The range 3..3 has no length, and the fill must come out as 0 and not as
    /// the result of 0/0.
    /// </summary>
    [Fact]
    public void Progress_to_the_current_value_calls_back_next_frame_and_an_empty_range_draws_no_fill()
    {
        var (host, root) = Host();
        using var _ = host;
        var bar = Bar(root);
        bar.ForceSetup(3, 3, 3);
        int arrived = 0;
        bar.RegisterNotify(() => arrived++);
        bar.SetProgress(3);
        Assert.True(bar.IsWaitNotify);
        host.Step();
        Assert.Equal(1, arrived);
        Assert.Equal(0f, bar.fill!.SizeDelta.X);
    }

    /// <summary>
    /// 999 of 1000 is 99.9%, where flooring and rounding part: the floor shows 100% only when the
    /// goal is reached. A maximum of 0 gives 0% instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(999L, 1000L, "99%", "100%")]
    [InlineData(1L, 3L, "33%", "33%")]
    [InlineData(5L, 0L, "0%", "0%")]
    public void Percent_formatters(long cur, long max, string floor, string rounded)
    {
        Assert.Equal(floor, UICommonProgressBar.FormatterPercentFloorToInt(cur, max));
        Assert.Equal(rounded, UICommonProgressBar.FormatterPercent(cur, max));
    }

    [Fact]
    public void Looping_sheet_advances_on_real_time_and_holds_the_last_frame()
    {
        var (host, root) = Host();
        using var _ = host;
        var node = Node.CreateUI("Sheet", root);
        node.AddComponent<Image>().Sprite = new Sprite("sheet", Texture.Solid("sheet", 40, 20, Solvane.Engine.Color.White));
        var sheet = node.AddComponent<UIAnimationSheet>();
        sheet.col = 4;
        sheet.row = 2;
        sheet.loop = true;
        sheet.loopInterval = 1f;
        sheet.SetFps(10);
        // Stopping scaled time leaves only the unscaled clock running, so the sheet can advance
        // only if it reads that one.
        host.Engine.Time.TimeScale = 0f;
        var frames = new List<(int frame, double at)>();
        // Two and a half seconds of frames with the clock stopped, noting each change of frame.
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            if (frames.Count == 0 || frames[^1].frame != sheet.curFrame) frames.Add((sheet.curFrame, host.Engine.Time.UnscaledTime));
        }
        // Eight frames at 0.1 s plus the extra second make a loop of about 1.8 s, so the return to
        // frame 0 falls inside the 2.5 s recorded.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 0 }, frames.Take(9).Select(f => f.frame));
        // A step takes just over 0.1 s; the last frame stays the extra second on top.
        Assert.InRange(frames[2].at - frames[1].at, 0.1, 0.12);
        // A change shows only on a frame boundary, up to 1/60 s late, so the upper bounds leave
        // room for that.
        Assert.InRange(frames[8].at - frames[7].at, 1.1, 1.15);
        // Frame 5 is column 1 of 4 in row 1 of 2, hence 1/4 and 1/2.
        Assert.Equal(new Vector2(0.25f, 0.5f), sheet.FrameOrigin(5));
        // The image shows the current frame's window: rows count up from the bottom of the texture.
        int f = sheet.curFrame;
        var region = node.GetComponent<Image>()!.Sprite!.Region;
        // Region counts y from the top of the 40 by 20 texture, the opposite way to the rows:
        // frames 0 to 3 have y 10, frames 4 to 7 have y 0.
        Assert.Equal(new Solvane.Engine.Rect(f % 4 * 10, f < 4 ? 10 : 0, 10, 10), region);
    }

    /// <summary>
    /// With four rows, frame 0 is the top quarter, so its lower edge is at v = 1 - 1/4 = 0.75. In
    /// the quad's corner order, index 1 is the top left and index 3 the bottom right.
    /// </summary>
    [Fact]
    public void Top_down_sheet_counts_rows_from_the_top()
    {
        var (host, root) = Host();
        using var _ = host;
        var sheet = Node.CreateUI("Sheet", root).AddComponent<UIAnimationSheet>();
        sheet.row = 4;
        sheet.topToDown = true;
        sheet.SetFps(30);
        Assert.Equal(new Vector2(0, 0.75f), sheet.FrameOrigin(0));
        Span<Vector2> uv = stackalloc Vector2[4];
        sheet.ModifyQuad(uv);
        Assert.Equal(new Vector2(0, 1f), uv[1]);
        Assert.Equal(new Vector2(1, 0.75f), uv[3]);
    }

    /// <summary>
    /// The scale is the larger of the two parent-to-child ratios, so the child covers the parent
    /// even if it overflows one way. For 100 by 100 in 200 by 100 that is max(2, 1) = 2, and 4 once
    /// the parent is 400 wide. For 400 by 100 it is max(0.5, 1) = 1, then max(1, 1) = 1.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, 2f)]
    [InlineData(400f, 100f, 1f)]
    public void Fill_fit_scaler_covers_its_parent(float w, float h, float scale)
    {
        var (host, root) = Host();
        using var _ = host;
        var parent = Node.CreateUI("Parent", root);
        parent.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
        var child = Node.CreateUI("Child", parent);
        child.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(w, h), Vector2.Zero);
        child.AddComponent<MBRectFillFitScaler>();
        host.StepUntil(() => MathF.Abs(child.LocalScale.X - scale) < 1e-3f, what: "the child scaled to fill its parent");
        Assert.Equal(scale, child.LocalScale.X, 3);
        parent.RectTransform.SizeDelta = new Vector2(400, 100);
        host.StepUntil(() => MathF.Abs(child.LocalScale.X - (w == 100f ? 4f : 1f)) < 1e-3f, what: "the child scaled to the wider parent");
        Assert.Equal(w == 100f ? 4f : 1f, child.LocalScale.X, 3);
    }

    /// <summary>
    /// The raise itself grows by 0.5 for every further particle: 2, then 2 + 0.5, then 2.5 + 1. It
    /// works through the emitter's own startLifetime, which must read 2 again afterwards or the
    /// next burst would start longer. A single particle leaves at angle 0, yet the emitter's shape
    /// angle reads 25 after it.
    /// </summary>
    [Fact]
    public void Staggered_emission_raises_each_lifetime_and_restores_the_setting()
    {
        var (host, root) = Host();
        using var _ = host;
        var holder = Node.CreateUI("Holder", root).AddComponent<UIEffectParticleHolder>();
        holder.ps = Node.CreateUI("PS", root).AddComponent<UIParticleEmitter>();
        holder.ps.startLifetime = 2f;
        holder.Emit(new Vector3(5, 6, 0), 3);
        Assert.Equal(new[] { 2f, 2.5f, 3.5f }, holder.ps.emitted.Select(p => p.lifetime));
        Assert.Equal(2f, holder.ps.startLifetime);
        holder.Emit(Vector3.Zero, 1);
        Assert.Equal(0f, holder.ps.emitted[^1].angle);
        Assert.Equal(25f, holder.ps.shapeAngle);
    }

    /// <summary>
    /// Readiness starts out false and is switched by the test. Watching throws, so a button that
    /// tried to play an ad would fail the test.
    /// </summary>
    private sealed class Ads : IPlatformAds
    {
        public bool ready;
        public bool isAdsOpen => true;
        public bool IsNextAdsReady() => ready;
        public SimpleAsyncTask WatchNextAds(string placement) => throw new NotSupportedException("the button only reads readiness");
    }

    [Fact]
    public void Reward_ad_button_follows_ad_readiness()
    {
        var (host, root) = Host();
        using var _ = host;
        // The service is put in the host's scope before the button component exists, so the button
        // finds this one when it reads readiness.
        var ads = host.Scope.Use<IPlatformAds>(new Ads());
        Node layout = Ui("AdButton").Box(100, 40).Button(UIPalette.Confirm, "Ad").Children(Ui("Ready").Fill(), Ui("Preparing").Fill());
        layout.SetParent(root, false);
        var comp = layout.AddComponent<UIRewardAdButton>();
        comp.btn = layout.GetComponent<Button>();
        comp.goReady = layout.Find("Ready");
        comp.goPreparing = layout.Find("Preparing");
        comp.Refresh();
        Assert.False(comp.btn!.Interactable);
        ((Ads)ads).ready = true;
        // Changing the flag alone tells the button nothing. The message makes it read readiness
        // again, with no second Refresh and no frame in between.
        MessageCenter.Get<MSG.GAME_REWARD_ADS_AVAILABLILITY_CHANGE>().Dispatch();
        Assert.True(comp.btn.Interactable);
        Assert.True(comp.goReady!.ActiveSelf);
        Assert.False(comp.goPreparing!.ActiveSelf);
    }

    [Fact]
    public void Panel_skeleton_plays_the_entrance_then_loops_idle_on_every_show()
    {
        var (host, root) = Host();
        using var _ = host;
        var node = Node.CreateUI("Spine", root);
        // The node is switched off while the animation names are set, so that switching it on is
        // the show that plays them.
        node.SetActive(false);
        var skeleton = node.AddComponent<UISkeletonGraphic>();
        var ctrl = node.AddComponent<MBOnPanelOpenSkeletonCtrl>();
        ctrl.enterAnim = "enter";
        ctrl.idleAnim = "idle";
        node.SetActive(true);
        Assert.Equal(new[] { ("enter", false), ("idle", true) }, skeleton.Track(0).Select(e => (e.name, e.loop)));
    }

    /// <summary>
    /// Switching the parent off disables the child, which then clears its own active flag. The
    /// parent's return restores only children whose own flag is still on.
    /// </summary>
    [Fact]
    public void Auto_hide_keeps_an_object_off_after_its_parent_returns()
    {
        var (host, root) = Host();
        using var _ = host;
        var child = Node.CreateUI("Child", root);
        child.AddComponent<MBAutoHideOnDisable>();
        root.SetActive(false);
        root.SetActive(true);
        Assert.False(child.ActiveSelf);
    }
}

/// <summary>
/// The trail keeps samples spaced 40 apart, oldest first, plus a separate head at the current
/// position. The mesh has two vertices per point in the same order, so index 0 is at the tail and
/// the last index at the head.
/// </summary>
public class UITrailTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly UIHost host = new();
        public readonly Node node;
        public readonly UITrail trail;

        /// <summary>
        /// The frame run here lets the trail take the origin as its starting point before a test
        /// moves the node.
        /// </summary>
        public Fixture()
        {
            node = Node.CreateUI("Flyer", host.Manager.LayerRoot(UILayer.AboveStatus));
            trail = node.AddComponent<UITrail>();
            host.Step();
        }

        /// <summary>
        /// One call is one frame, so the trail sees the whole distance as a single jump.
        /// </summary>
        public void MoveTo(float x, float y)
        {
            node.LocalPosition = new Vector3(x, y, 0);
            host.Step();
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void A_reference_at_rest_builds_nothing()
    {
        using var f = new Fixture();
        f.host.Step(3); // three frames in which a trail with nowhere to go builds nothing
        Assert.Equal(0, f.trail.mesh.vertexCount);
        Assert.Empty(f.trail.segments);
        Assert.False(f.trail.isDirty);
    }

    [Fact]
    public void A_jump_samples_at_the_last_whole_step_and_the_head_follows_the_reference()
    {
        using var f = new Fixture();
        f.MoveTo(100, 0);
        Assert.Equal(new[] { Vector2.Zero, new Vector2(80, 0) }, f.trail.segments.Select(s => s.pos));
        Assert.Equal(new Vector2(100, 0), f.trail.head.pos);
        // A straight motion to +x: normals (d.y, -d.x) point down, the ribbon 40 wide.
        Assert.Equal(new Vector2(0, -1), f.trail.segments[0].normal);
        // Two samples and the head are three points with two vertices each. The two quads between
        // them take two triangles apiece, and the second repeats the first one's indices plus 2.
        Assert.Equal(6, f.trail.mesh.vertexCount);
        Assert.Equal(new[] { 1, 0, 3, 0, 2, 3, 3, 2, 5, 2, 4, 5 }, f.trail.mesh.indices);
        // Tail at u 1, head at u 0; vertices relative to the reference.
        Assert.Equal(1f, f.trail.mesh.uvs[0].X);
        Assert.Equal(0f, f.trail.mesh.uvs[5].X);
        // The tail is at 0 while the reference stands at 100, hence -100. The 20 is half the
        // ribbon's width, on the side away from the normal.
        Assert.Equal(new Vector3(-100, 20, 0), f.trail.mesh.positions[0]);
    }

    /// <summary>
    /// The legs of 80 are whole multiples of the 40 spacing, so a sample falls exactly on the
    /// corner. The sum of the two normals, (1, -1), scaled to length 1 gives 0.7071 each way, and
    /// the 45 degrees are half of the right-angle turn.
    /// </summary>
    [Fact]
    public void A_right_angle_turn_gives_a_mitre_normal_between_the_two()
    {
        using var f = new Fixture();
        f.MoveTo(80, 0);
        f.MoveTo(80, 80);
        var turn = f.trail.segments[1];
        Assert.Equal(new Vector2(80, 0), turn.pos);
        // Moving +x then +y: right-hand normals (0,-1) and (1,0); the joint's lies halfway between.
        Assert.Equal(0.7071f, turn.normal.X, 3);
        Assert.Equal(-0.7071f, turn.normal.Y, 3);
        Assert.Equal(-45f, turn.normalAngleDiffOrig, 2);
    }

    [Fact]
    public void The_tail_retreats_and_the_trail_is_gone_a_lifetime_after_the_last_sample()
    {
        using var f = new Fixture();
        // Moves of 41 are just over the sample spacing, so every frame adds to the trail.
        for (int i = 1; i <= 10; i++) f.MoveTo(i * 41, 0);
        int samples = f.trail.segments.Count;
        f.host.Run(0.95f);
        Assert.InRange(f.trail.segments.Count, 1, samples - 1);
        f.host.Run(0.4f);
        Assert.Empty(f.trail.segments);
        Assert.Equal(0, f.trail.mesh.vertexCount);
        // Once the old trail has gone, a new one starts where the reference was resting, at 410,
        // and isn't joined to the old samples.
        f.MoveTo(500, 0);
        Assert.Equal(new Vector2(10 * 41, 0), f.trail.segments[0].pos);
    }

    [Fact]
    public void No_more_than_200_samples_are_kept()
    {
        using var f = new Fixture();
        // A long lifetime keeps samples from ageing out during the 230 frames, so only the cap can
        // limit their number.
        f.trail.lifetime = 100f;
        for (int i = 1; i <= 230; i++) f.MoveTo(i * 41, 0);
        Assert.Equal(UITrail.maxSegNum, f.trail.segments.Count);
        Assert.True(f.trail.mesh.vertexCount <= 2 * (UITrail.maxSegNum + 1));
    }

    /// <summary>
    /// Both curves take u, which is 0 at the head and 1 at the tail. The width curve scales the
    /// base width of 40, giving 40 at the tail and 0 at the head, where the two vertices meet. The
    /// alpha of 1 - u runs the other way, clear at the tail and solid at the head.
    /// </summary>
    [Fact]
    public void Width_and_colour_follow_their_curves_from_head_to_tail()
    {
        using var f = new Fixture();
        f.trail.widthCurve = u => u;
        f.trail.gradient = u => new Solvane.Engine.Color(1, 1, 1, 1 - u);
        f.MoveTo(100, 0);
        var m = f.trail.mesh;
        Assert.Equal(0f, m.colors[0].A);
        Assert.Equal(1f, m.colors[^1].A);
        Assert.Equal(m.positions[^2], m.positions[^1]); // zero width at the head
        Assert.Equal(40f, m.positions[0].Y - m.positions[1].Y, 3);
    }
}
