/*
 * Runs the cycle kind of track in the layout that the season windows build, on the fixture's
 * tables. Rig builds the view, binds a track on bar 1 and passes the drawn cells to Owner, so each
 * reported reward names the cell it came from. Points go in with Update, Refresh redraws the
 * nodes' states from them, and TryUpdateTrackStep plays the run-up that pays the nodes; a click on
 * a reached node's claim plays it out at once.
 */
using Config;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Solvane.Game.Tests.UI;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The drawn reward track (cycle kind, as on the season board): its nodes, their states and the run-up.</summary>
public sealed class RewardTrackWidgetTests
{
    sealed class Texts : IRewardTexts
    {
        public AssetConfig? GetRewardIcon(int id, int count) => id == 5 ? new AssetConfig { Group = "g", Asset = "coin.png" } : null;
        public string? GetRewardString(int id, int count) => null;
        public string? GetRewardName(int id) => null;
        public string? GetRewardDetail(int id, int count) => null;
        public string? GetRewardCountString(int id, int count) => "x" + count;
    }

    /// <summary>
    /// The cells have to be handed over before a reward is reported, as an object missing from the
    /// list would be written down as cell -1.
    /// </summary>
    sealed class Owner : IRewardTrackParent
    {
        public readonly List<string> calls = new();
        public List<Node> cells = new();
        public bool Active => true;
        public void OnTrackRewarded(MBRewardTrack.Reward r, RewardInfo info) => calls.Add($"reward {info.conf.Value} in cell {cells.IndexOf(r.obj!)}");
        public void OnTrackRewardedBatch(IList<RewardInfo> info) => calls.Add($"batch {info.Count}");
        public void OnTrackUpdateEnd() => calls.Add("end");
    }

    sealed class Rig : IDisposable
    {
        public readonly SeasonFixture s = new();
        public readonly UIHost host = new();
        public readonly Owner owner = new();
        public readonly MBRewardTrackCycle view;
        public readonly RewardTrackDisplay track;

        /// <summary>
        /// The order matters: the view gets its owner, then the track, and its cells are collected
        /// last, once Refresh has laid them out.
        /// </summary>
        public Rig()
        {
            host.Scope.Use<IRewardTexts>(new Texts());
            s.f.scope.Add<IUIRewardEconomy>(new NoRewardEconomy());
            var root = Node.CreateUI("Band", host.Manager.LayerRoot(UILayer.AboveStatus));
            var node = SeasonWindows.TrackLayout("Track", 300, 20, 0.5f, 0.5f, 0, 0).Build();
            node.SetParent(root, false);
            view = node.GetComponent<MBRewardTrackCycle>()!;
            view.Init(owner);
            // Bar 1: nodes at 10 ("5:10") and 30 ("1:2"), ending at 30, then bar 2 with one node at 20.
            track = new RewardTrackDisplay(s.f.tables) { speed = 600 };
            Assert.NotNull(track.Prepare(1));
            view.Refresh(track);
            owner.cells = view.progressReward.Select(c => c.obj!).ToList();
        }

        public MBRewardTrack.Reward Cell(int i) => view.progressReward[i];
        public void Dispose() { host.Dispose(); s.Dispose(); }
    }

    /// <summary>
    /// A greyed button does not count, nor does a hidden one, and a cell without a button gives
    /// false.
    /// </summary>
    static bool Claimable(MBRewardTrack.Reward cell) => cell.item![0].btnClaim is { Interactable: true } b && b.Node.ActiveSelf;

    [Fact]
    public void The_nodes_stand_at_their_points_along_the_bar_with_their_reward_picture_count_and_locked_state()
    {
        using var r = new Rig();
        Assert.Equal(2, r.view.progressReward.Count);
        // The far end of the bar, where its last node stands; the node at 10 of 30 stands a third
        // of the way along.
        float width = r.view.rewardX;
        Assert.Equal(width * 10 / 30, r.Cell(0).root!.AnchoredPosition.X, 3);
        Assert.Equal(width, r.Cell(1).root!.AnchoredPosition.X, 3);
        Assert.Equal("coin.png", r.Cell(0).item![0].imgItem!.asset);
        Assert.Equal("x10", r.Cell(0).item![0].textCount!.Value);
        Assert.Equal("x2", r.Cell(1).item![0].textCount!.Value);
        Assert.True(r.Cell(0).obj!.ActiveSelf && r.Cell(1).obj!.ActiveSelf);
        Assert.False(Claimable(r.Cell(0)) || Claimable(r.Cell(1)));
        Assert.Equal("0/30", r.view.progress!.textInd!.Value);
        // A stable track runs nothing.
        r.view.TryUpdateTrackStep(1);
        // Not even the end of a run-up is reported, since none was begun.
        Assert.Empty(r.owner.calls);
    }

    [Fact]
    public void Points_make_the_reached_node_claimable_the_run_up_pays_it_and_it_vanishes_then_the_run_up_ends_once()
    {
        using var r = new Rig();
        r.track.Update(12);
        // Drawn before any step, to show the state that the run-up is about to pay away.
        r.view.Refresh();
        Assert.True(Claimable(r.Cell(0)));
        Assert.False(Claimable(r.Cell(1)));
        // The unreached node keeps its claim in place, greyed.
        Assert.True(r.Cell(1).item![0].btnClaim!.Node.ActiveSelf);
        r.view.TryUpdateTrackStep(0.1f);
        Assert.Equal(["reward 10 in cell 0", "batch 1"], r.owner.calls);
        Assert.False(r.Cell(0).obj!.ActiveSelf);
        Assert.True(r.Cell(1).obj!.ActiveSelf);
        Assert.Equal("12/30", r.view.progress!.textInd!.Value);
        r.view.TryUpdateTrackStep(0.1f);
        r.view.TryUpdateTrackStep(0.1f);
        // The end comes in a later step than the payment, and stepping on does not report it
        // again.
        Assert.Equal(["reward 10 in cell 0", "batch 1", "end"], r.owner.calls);
        Assert.False(r.view.trackInUpdate);
    }

    [Fact]
    public void Tapping_a_reached_nodes_claim_finishes_a_slow_run_up_at_once_paying_every_node_it_passes()
    {
        using var r = new Rig();
        // So slow that the run-up could not pass both nodes by itself here, and no step is played:
        // the payments can come only from the click.
        r.track.speed = 1;
        r.track.Update(35);
        r.view.Refresh();
        Assert.True(Claimable(r.Cell(0)));
        r.Cell(0).item![0].btnClaim!.Click();
        Assert.Equal(["reward 10 in cell 0", "reward 30 in cell 1", "batch 2"], r.owner.calls);
        Assert.Equal(2, r.track.conf.Id);
    }

    [Fact]
    public void A_run_up_past_the_bars_end_pays_both_nodes_in_order_and_lays_out_the_next_bar()
    {
        using var r = new Rig();
        // 35 points pass the nodes at 10 and 30, and the second is also the end of bar 1, so the
        // step goes on into bar 2.
        r.track.Update(35);
        r.view.TryUpdateTrackStep(1);
        Assert.Equal(["reward 10 in cell 0", "reward 30 in cell 1", "batch 2"], r.owner.calls);
        Assert.Equal(2, r.track.conf.Id);
        // Bar 2 has one node (20, ahead of the carried 5): one cell shown at its place, the other put away.
        Assert.True(r.Cell(0).obj!.ActiveSelf);
        Assert.False(r.Cell(1).obj!.ActiveSelf);
        Assert.Equal("x50", r.Cell(0).item![0].textCount!.Value);
        // Placed against bar 2's own maximum, not against the 30 of the bar before.
        Assert.Equal(r.view.rewardX * 20 / r.track.MaxValue, r.Cell(0).root!.AnchoredPosition.X, 3);
    }

    /// <summary>
    /// Progress is multiplied by 1000 and rounded, ties going to the even number: 12.4567 gives
    /// 12457, 0.0005 is a tie at 0.5 and gives 0, and 0.0015 is a tie at 1.5 and gives 2. The label
    /// shows whole points only.
    /// </summary>
    [Theory]
    // progress, bar end: bar maximum, bar current, label
    [InlineData(12.4567f, 40, 40000L, 12457L, "12/40")]
    [InlineData(0.0005f, 40, 40000L, 0L, "0/40")]
    [InlineData(0.0015f, 40, 40000L, 2L, "0/40")]
    public void The_bar_is_set_in_thousandths_of_a_point_rounding_ties_to_even(float c, int m, long max, long cur, string label)
    {
        using var r = new Rig();
        r.view.SetProgressVisual(c, m);
        Assert.Equal(cur, (long)r.view.progress!.current);
        Assert.Equal(label, r.view.progress.textInd!.Value);
        // The formatter is given thousandths, as the bar holds them, and has to bring both back to
        // points: 12457 of 40000 reads 12/40.
        Assert.Equal(label, r.view.ProgressFormatter(cur, max));
    }
}
