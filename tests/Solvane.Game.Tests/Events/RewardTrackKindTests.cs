/*
 * Exercises the segment and scroll views of a reward track against tables built in memory. Rig
 * puts up the UI host and two bars, Add builds a view and gives it its owner, and Track makes a
 * display that the test binds with Refresh. Update then adds points and leaves a run-up to play,
 * which a test drives with TryUpdateTrackStep or with host frames; the scroll follows it with a
 * slide that SlideStep moves. Rewards passed on the way are reported to Owner, whose list keeps
 * them in order.
 */
using Config;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Solvane.Game.Tests.UI;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The one-segment tracks (battle pass, versus) and the scroll track: their segment, stage, title, hooks, layout and slide.</summary>
public sealed class RewardTrackKindTests
{
    /// <summary>
    /// The dictionaries are handed out live, so a test can add a bar of its own before it prepares
    /// a track on it.
    /// </summary>
    sealed class Tables : IRewardTrackTables
    {
        public readonly Dictionary<int, SEBar> bars = new();
        public readonly Dictionary<int, SEBarReward> nodes = new();
        public IReadOnlyDictionary<int, SEBar> GetSEBarConfigs() => bars;
        public IReadOnlyDictionary<int, SEBarReward> GetSEBarRewardConfigs() => nodes;

        /// <summary>Bar <paramref name="id"/> with nodes at <paramref name="values"/> (each paying "5:value"), ending at <paramref name="max"/>.</summary>
        public void Bar(int id, int max, int next, params int[] values)
        {
            var b = new SEBar { Id = id, MaxValue = max, NextBarId = next };
            for (int i = 0; i < values.Length; i++)
            {
                // Bar 1 gets nodes 100, 101 and 102 and bar 2 gets node 200, so ids stay distinct
                // for up to a hundred nodes a bar.
                int nid = id * 100 + i;
                var n = new SEBarReward { Id = nid, Value = values[i] };
                n.Reward.Add("5:" + values[i]);
                nodes[nid] = n;
                b.RewardIDs.Add(nid);
            }
            bars[id] = b;
        }
    }

    /// <summary>
    /// The count text tells a test which node a cell shows, because each node pays as many as its
    /// point value: the node at 30 reads x30.
    /// </summary>
    sealed class Texts : IRewardTexts
    {
        public AssetConfig? GetRewardIcon(int id, int count) => new() { Group = "g", Asset = "coin.png" };
        public string? GetRewardString(int id, int count) => null;
        public string? GetRewardName(int id) => null;
        public string? GetRewardDetail(int id, int count) => null;
        public string? GetRewardCountString(int id, int count) => "x" + count;
    }

    /// <summary>
    /// Writes each callback down as text, so that one list comparison checks both what was reported
    /// and in which order.
    /// </summary>
    sealed class Owner : IRewardTrackParent
    {
        public readonly List<string> calls = new();
        public bool Active => true;
        public void OnTrackRewarded(MBRewardTrack.Reward r, RewardInfo info) => calls.Add($"reward {info.conf.Value}");
        public void OnTrackRewardedBatch(IList<RewardInfo> info) => calls.Add($"batch {info.Count}");
        public void OnTrackUpdateEnd() => calls.Add("end");
    }

    sealed class Rig : IDisposable
    {
        public readonly SeasonFixture s = new();
        public readonly UIHost host = new();
        public readonly Owner owner = new();
        public readonly Tables tables = new();
        readonly Node mRoot;

        public Rig()
        {
            // Both services are registered before any view is built on this host.
            host.Scope.Use<IRewardTexts>(new Texts());
            s.f.scope.Add<IUIRewardEconomy>(new NoRewardEconomy());
            mRoot = Node.CreateUI("Band", host.Manager.LayerRoot(UILayer.AboveStatus));
            // Bar 1: 10, 30, 60 up to 100, then bar 2: 50 up to 80.
            tables.Bar(1, 100, 2, 10, 30, 60);
            tables.Bar(2, 80, 0, 50);
        }

        /// <summary>
        /// Init gives the view the rig's one owner, so two views added to the same rig report into
        /// the same list.
        /// </summary>
        public T Add<T>(UILayout layout) where T : MBRewardTrack
        {
            var node = layout.Build();
            node.SetParent(mRoot, false);
            var view = node.GetComponent<T>()!;
            view.Init(owner);
            return view;
        }

        /// <summary>
        /// Makes a new display at each call, so two tracks share the tables but keep their own
        /// progress. UpdateDirect sets the starting points with no run-up left to play, unlike a
        /// later Update; for 0 it is skipped.
        /// </summary>
        public RewardTrackDisplay Track(int value = 0, int bar = 1)
        {
            var t = new RewardTrackDisplay(tables) { speed = 600 };
            Assert.NotNull(t.Prepare(bar));
            t.SetupHistory();
            if (value > 0) t.UpdateDirect(value);
            return t;
        }

        /// <summary>
        /// Taken down in the reverse of the order in which the fields create them.
        /// </summary>
        public void Dispose() { host.Dispose(); s.Dispose(); }
    }

    static UILayout Segment<T>() where T : MBRewardTrackSegment, new() => RewardTrackLayouts.Segment<T>("Track", 300, 20, 0.5f, 0.5f, 0, 0);

    [Fact]
    public void The_next_kind_shows_the_segment_to_the_next_reward_with_its_node_and_stage_then_the_bars_end_without_a_node()
    {
        using var r = new Rig();
        var view = r.Add<MBRewardTrackNext>(Segment<MBRewardTrackNext>());
        var track = r.Track(18);
        view.Refresh(track);
        // 18 points are 8 past the reward at 10, on a stretch of 20 up to the one at 30. The stage
        // is the number of rewards passed, here one.
        Assert.Equal(1, track.nextReward);
        Assert.Equal("8/20", view.progress!.textInd!.Value);
        Assert.Equal("1", view.textStage!.Value);
        var cell = view.progressReward[0];
        Assert.True(cell.obj!.ActiveSelf);
        Assert.Equal("x30", cell.item![0].textCount!.Value);

        // Absolute values: the same segment's end, the whole value.
        view.trackProgress = true;
        view.RefreshTrack();
        Assert.Equal("18/30", view.progress.textInd.Value);
        view.trackProgress = false;

        // Past the last reward the segment runs from 60 to the bar's end and no node is shown; each reward is reported from cell 0.
        track.Update(52);
        // So long a step plays the whole run-up in one call, which is why both rewards come in a
        // single batch.
        view.TryUpdateTrackStep(1000);
        Assert.Equal(["reward 30", "reward 60", "batch 2"], r.owner.calls);
        // 18 and 52 make 70, which is 10 into the 40 left between the last reward and the bar's
        // end at 100. An index of 3 is one past the last of three rewards.
        Assert.Equal(3, track.nextReward);
        Assert.Equal("10/40", view.progress.textInd.Value);
        Assert.False(cell.obj.ActiveSelf);
        Assert.Equal("3", view.textStage.Value);
    }

    [Fact]
    public void The_stage_counts_the_rewards_of_earlier_bars()
    {
        using var r = new Rig();
        var view = r.Add<MBRewardTrackNext>(Segment<MBRewardTrackNext>());
        var track = r.Track(10);
        view.Refresh(track);
        // 10 and 110 make 120, of which bar 1 takes 100.
        track.Update(110);
        view.TryUpdateTrackStep(1000);
        // Bar 1's three rewards, then bar 2 with 20 carried: its first reward (50) is next, the fourth overall.
        Assert.Equal(2, track.conf.Id);
        Assert.Equal("3", view.textStage!.Value);
        Assert.Equal("20/50", view.progress!.textInd!.Value);
        Assert.Equal("x50", view.progressReward[0].item![0].textCount!.Value);
    }

    [Fact]
    public void A_plus_track_follows_the_free_track_after_every_step_across_bars()
    {
        using var r = new Rig();
        var view = r.Add<MBRewardTrackNext>(Segment<MBRewardTrackNext>());
        var free = r.Track();
        var plus = r.Track();
        view.Refresh(free, plus);
        Assert.Same(plus, view.trackPlus);
        // Only the free track gets points, so any change in the plus track must come from the
        // view. 120 points run over the end of bar 1, which makes the bar itself part of what has
        // to follow.
        free.Update(120);
        for (int i = 0; i < 6; i++)
        {
            // Short steps let the comparison catch the two tracks partway through the run-up, not
            // just at its end.
            view.TryUpdateTrackStep(0.05f);
            Assert.Equal((free.suspend, free.nextReward, free.value, free.conf.Id, free.History!.Count),
                (plus.suspend, plus.nextReward, plus.value, plus.conf.Id, plus.History!.Count));
        }
        // Proves that the steps did cross into bar 2, without which the loop would have compared
        // less than it claims.
        Assert.Equal(2, plus.conf.Id);
    }

    [Fact]
    public void The_next_kind_leaves_manual_rewards_for_the_player_while_the_node_kind_pays_them()
    {
        using var r = new Rig();
        var next = r.Add<MBRewardTrackNext>(Segment<MBRewardTrackNext>());
        var node = r.Add<MBRewardTrackNode>(Segment<MBRewardTrackNode>());
        var a = r.Track();
        var b = r.Track();
        // The tracks are set up alike, so the kind of view is the only thing that can make their
        // results differ.
        a.manualClaim = b.manualClaim = true;
        next.Refresh(a);
        node.Refresh(b);
        a.Update(12);
        b.Update(12);
        next.TryUpdateTrackStep(1000);
        node.TryUpdateTrackStep(1000);
        // Passing a node without claiming it records nothing; claiming it records its value.
        Assert.Empty(a.rewardClaimed);
        Assert.Equal([10], b.rewardClaimed);
    }

    /// <summary>The one node takes no claim: reached or not, its claim button stays as the cell was made.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_one_node_kind_leaves_its_node_s_claim_button_alone_whether_the_points_reach_it_or_not(bool nodeKind)
    {
        using var r = new Rig();
        MBRewardTrackSegment view = nodeKind ? r.Add<MBRewardTrackNode>(Segment<MBRewardTrackNode>()) : r.Add<MBRewardTrackNext>(Segment<MBRewardTrackNext>());
        var track = r.Track();
        view.Refresh(track);
        var claim = view.progressReward[0].item![0].btnClaim!;
        // Taken after the first draw, so the comparison below covers only what the new points
        // change.
        bool shown = claim.Node.ActiveSelf, interactable = claim.Interactable;
        // 15 points reach the node at 10 while the bar still runs up to them.
        track.Update(15);
        // Redraws from the new points without playing the run-up, which is why the next reward is
        // still the first.
        view.Refresh();
        Assert.Equal(0, track.nextReward);
        Assert.Equal(shown, claim.Node.ActiveSelf);
        Assert.Equal(interactable, claim.Interactable);
    }

    /// <summary>
    /// The number is the index plus one, and the total follows only while the number does not
    /// exceed it: index 6 of 7 gives 7/7, index 7 gives a bare 8, and a total of 0 gives a bare 1.
    /// </summary>
    [Theory]
    // node index reached, total nodes of the event: the title's count
    [InlineData(6, 7, " 7/7")]
    [InlineData(7, 7, " 8")]
    [InlineData(0, 7, " 1/7")]
    [InlineData(0, 0, " 1")]
    public void The_node_kinds_title_counts_the_node_against_the_events_total(int index, int total, string count)
    {
        using var r = new Rig();
        var view = r.Add<MBRewardTrackNode>(Segment<MBRewardTrackNode>());
        view.nodeTotal = () => total;
        var track = r.Track();
        // Set by hand, in two cases beyond the three rewards of bar 1, because the title needs
        // only the number.
        track.nextReward = index;
        view.Refresh(track);
        Assert.Equal(EL.I18N.Text(MBRewardTrackNode.kTitleKey) + count, view.textNode!.Value);
    }

    [Fact]
    public void The_last_segment_hook_puts_the_bar_back_to_the_reward_before_runs_once_and_pause_holds_the_run_up()
    {
        using var r = new Rig();
        var view = r.Add<MBRewardTrackNext>(Segment<MBRewardTrackNext>());
        var track = r.Track();
        view.Refresh(track);
        int hooks = 0, updates = 0, changes = 0;
        view.PauseOnUpdateLastSegment = () => hooks++;
        view.OnTrackUpdate = () => updates++;
        view.OnTrackRewardChange = () => changes++;
        // 25 points pass the reward at 10 and stop 5 short of the one at 30, so the last segment
        // begins at 10.
        track.Update(25);
        r.host.Step();
        // The run-up passed 10 and will not reach 30: the visible progress is put back to 10.
        Assert.Equal(1, hooks);
        // The view lets go of the hook once it has run, so the rest of this run-up cannot call it
        // again. A caller that wants it for another run-up has to set it anew.
        Assert.Null(view.PauseOnUpdateLastSegment);
        Assert.Equal(10f, track.Progress);
        Assert.Equal(1, track.nextReward);
        Assert.Equal("0/20", view.progress!.textInd!.Value);
        Assert.Equal(1, updates);
        Assert.Equal(1, changes);

        view.pause = true;
        // a sixth of a second in which the paused view may not move
        r.host.Step(10);
        Assert.Equal(10f, track.Progress);
        Assert.Equal(1, updates);

        view.pause = false;
        r.host.Step(30); // half a second: the unpaused bar fills to the end and lets its hook go
        Assert.True(track.Stable);
        Assert.Equal(1, hooks);
        // Putting the visible progress back took no points away: the bar still fills to 25, which
        // is 15 of the 20 between the two rewards.
        Assert.Equal("15/20", view.progress.textInd.Value);
    }

    // A viewport 900 canvas units wide (500 design units), the first node 60 in, nodes 120 across.
    static UILayout Scroll() => RewardTrackLayouts.Scroll("Track", 500, 20, 0.5f, 0.5f, 0, 0, 60 / UILayout.kUnit, 120 / UILayout.kUnit);

    [Fact]
    public void The_scroll_lays_nodes_out_at_equal_spacing_stretched_to_the_view_when_few()
    {
        using var r = new Rig();
        var view = r.Add<MBRewardTrackScroll>(Scroll());
        Assert.Equal(120f, view.spacing, 2);
        // Unstretched nodes stand 240 apart, as in the six-node tests, so three of them would take
        // only 720.
        Assert.Equal(780f, view.sizeMin, 2);
        // Half of the 900-unit viewport, the distance used to centre a node.
        Assert.Equal(450f, view.viewExtent, 2);
        view.Refresh(r.Track());
        // Three rewards: 720 is short of 780, so the bar is 750 long and the nodes 250 apart.
        Assert.Equal(750f, view.back!.SizeDelta.X, 2);
        // Three rewards draw four cells, the first being the start node, so 750 is split into
        // three stretches of 250.
        Assert.Equal(250f, view.size, 2);
        Assert.Equal([0f, 250f, 500f, 750f], view.progressReward.Select(c => MathF.Round(c.root!.AnchoredPosition.X, 2)));
        // The start node shows no value; the others their points, and their items while ahead.
        Assert.False(view.progressReward[0].textNode!.Node.ActiveSelf);
        Assert.Equal(["10", "30", "60"], view.progressReward.Skip(1).Select(c => c.textNode!.Value));
        Assert.All(view.progressReward.Skip(1), c => Assert.True(c.group!.Node.ActiveSelf));
        Assert.False(view.progressReward[0].group!.Node.ActiveSelf);
        // At 0 the scroll is at its start and the fill at the start node.
        Assert.Equal(0f, view.CurrentOffset);
        Assert.Equal(0f, view.progress!.current);
    }

    [Fact]
    public void The_scroll_fill_reaches_between_the_nodes_by_the_value_and_is_full_past_the_last_reward()
    {
        using var r = new Rig();
        var view = r.Add<MBRewardTrackScroll>(Scroll());
        var track = r.Track(20);
        view.Refresh(track);
        // 20 lies halfway from 10 (at 250) to 30 (at 500): 375 of 750, in thousandths.
        Assert.Equal(375_000f, view.progress!.current);
        Assert.Equal(375f, view.fore!.Size.X, 1);
        Assert.Equal("20", view.textHeader!.Value);
        track.UpdateDirect(50);
        view.RefreshTrack();
        // UpdateDirect adds to the 20, giving 70, which is past the last reward at 60. The fill is
        // then set to 1 and no longer to a length in thousandths.
        Assert.Equal(1f, view.progress.current);
    }

    [Fact]
    public void A_run_up_past_a_node_marks_it_reached_then_the_scroll_slides_to_the_next_reward_in_four_tenths_of_a_second()
    {
        using var r = new Rig();
        r.tables.Bar(3, 200, 0, 10, 30, 60, 90, 120, 150);
        var view = r.Add<MBRewardTrackScroll>(Scroll());
        view.nodeSprite = [new AssetConfig { Group = "g", Asset = "start.png" }, new AssetConfig { Group = "g", Asset = "reached.png" }, new AssetConfig { Group = "g", Asset = "ahead.png" }];
        var track = r.Track(bar: 3);
        view.Refresh(track);
        var cell = view.progressReward[1];
        Assert.Equal("ahead.png", cell.node!.Node.GetComponent<UIImageRes>()?.asset);
        track.Update(15);
        view.TryUpdateTrackStep(1000);
        // The payment and the end of the run-up need not fall in the same step, so a second one of
        // zero length lets the end come through and the slide begin.
        view.TryUpdateTrackStep(0);
        Assert.Equal(["reward 10", "batch 1", "end"], r.owner.calls);
        Assert.False(cell.group!.Node.ActiveSelf);
        Assert.True(cell.node.Enabled);
        Assert.Equal("reached.png", cell.node.Node.GetComponent<UIImageRes>()?.asset);
        Assert.True(cell.item![0].btnClaim!.Interactable);

        // Six nodes 240 apart: reward 1 is centred at 90.
        Assert.Equal(1, view.trackSlide);
        // Reward 1 is the third cell: 60 in plus two distances of 240 is 540, less the half view
        // of 450.
        float target = view.RewardPos(1);
        Assert.Equal(90f, target, 2);
        // The slide is linear, so half of its time covers half of the way. The view's recorded
        // reward changes only on arrival, not at the start.
        view.SlideStep(0.2f);
        Assert.Equal(target / 2, view.CurrentOffset, 2);
        Assert.Equal(0, view.nextReward);
        view.SlideStep(0.2f);
        Assert.Equal(target, view.CurrentOffset, 2);
        Assert.Null(view.trackSlide);
        Assert.Equal(1, view.nextReward);
    }

    [Fact]
    public void A_run_up_during_a_slide_stops_it_at_the_recorded_reward_and_a_bound_scroll_keeps_its_layout()
    {
        using var r = new Rig();
        r.tables.Bar(3, 200, 0, 10, 30, 60, 90, 120, 150);
        var view = r.Add<MBRewardTrackScroll>(Scroll());
        var track = r.Track(bar: 3);
        view.Refresh(track);
        track.Update(15);
        view.TryUpdateTrackStep(1000);
        view.TryUpdateTrackStep(0);
        // A quarter of the slide's time, so it is still under way when the next points arrive.
        view.SlideStep(0.1f);
        Assert.NotNull(view.trackSlide);
        track.Update(20);
        view.TryUpdateTrackStep(0.01f);
        Assert.Null(view.trackSlide);
        // The slide never arrived, so the recorded reward is still index 0, whose offset is
        // clamped to the start of the content.
        Assert.Equal(view.RewardPos(0), view.CurrentOffset, 2);

        view.Refresh(r.Track(bar: 1));
        // A bound scroll does not take another track: bar 1 would have put the nodes 250 apart,
        // and they stay at 240.
        Assert.Same(track, view.track);
        Assert.Equal(240f, view.size, 2);
    }

    /// <summary>
    /// The offset is 60 plus 240 for each cell before the node, less the half view of 450. Index 2
    /// gives 60 + 720 - 450 = 330. Index 0 would give -150 and is held at 0; index 5 would give
    /// 1050 and is held at 690, the content of 1590 less the view of 900.
    /// </summary>
    [Theory]
    // reward index: the offset that centres its node, clamped to the content (six nodes 240 apart, content 1590)
    [InlineData(0, 0f)]
    [InlineData(2, 330f)]
    [InlineData(5, 690f)]
    public void The_scroll_centres_a_reward_within_the_content(int k, float offset)
    {
        using var r = new Rig();
        r.tables.Bar(3, 200, 0, 10, 30, 60, 90, 120, 150);
        var view = r.Add<MBRewardTrackScroll>(Scroll());
        view.Refresh(r.Track(bar: 3));
        Assert.Equal(1590f, view.contentSize, 2);
        Assert.Equal(offset, view.RewardPos(k), 2);
    }
}
