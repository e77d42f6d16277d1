/*
 * Tests two widgets that sit on or beside the board: the charge bar and hints of an item, and the
 * queue of waiting rewards. Both run against the model world of BoardFixture, without a running
 * game, so the tests call UpdateEx or the claim handler themselves and then read the widget's
 * state. The reward tests also need a UIHost to place the widget, which must go through setup,
 * pre-open and, at the end, post-close cleanup.
 */
using Config;
using Merge;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Solvane.Game.Tests.UI;
using SolvaneMerge;

namespace Solvane.Game.Tests.AroundBoardUI;

/// <summary>
/// Keeps a net count for each hint: adding raises it and removing lowers it. A hint switched on
/// once reads 1, one added on every update would climb, and one removed without being added would
/// go negative.
/// </summary>
sealed class FakeChargeView : IItemChargeView
{
    public Item? data { get; set; }
    public int readyHints, energyHints;
    public void AddHintForReadyToUse() => readyHints++;
    public void RemoveHintForReadyToUse() => readyHints--;
    public void AddHintForConsumeEnergy() => energyHints++;
    public void RemoveHintForConsumeEnergy() => energyHints--;
}

public sealed class ItemBarTests
{
    /// <summary>
    /// The result is the share of the wait left, scaled by 0.99: 250 of 1000 leaves 0.75, and 0.75
    /// × 0.99 = 0.7425. A negative elapsed time counts as 0 and gives 0.99, while a finished wait
    /// or a total of 0 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(0, 500, 0f)]
    [InlineData(1000, 0, 0.99f)]
    [InlineData(1000, 250, 0.7425f)]
    [InlineData(1000, 1000, 0f)]
    [InlineData(1000, 2000, 0f)]
    [InlineData(1000, -500, 0.99f)]
    public void Bar_shows_the_share_of_the_wait_left_and_never_fills(long total, long cur, float expected) =>
        Assert.Equal(expected, MBItemCharge._CalcProgress(total, cur), 5);

    /// <summary>
    /// Builds the smallest node tree the component needs and assigns its bar and fill by hand,
    /// since no layout is loaded here.
    /// </summary>
    static (MBItemCharge charge, Image fill, Node bar) Charge()
    {
        var node = Node.CreateUI("Charge");
        var charge = node.AddComponent<MBItemCharge>();
        charge.progressBar = Node.CreateUI("Bar", node);
        charge.progressFill = charge.progressBar.AddComponent<Image>();
        return (charge, charge.progressFill, charge.progressBar);
    }

    [Fact]
    public void Waiting_chest_bar_empties_as_the_wait_runs()
    {
        using var f = new BoardFixture();
        var chestItem = f.Spawn(BoardFixture.Chest, 0, 0);
        var (charge, fill, bar) = Charge();
        var view = new FakeChargeView { data = chestItem };
        charge.SetData(view);
        // Updated once before the wait begins: a chest that merely stands on the board shows no
        // countdown.
        charge.UpdateEx();
        Assert.False(charge.isShowCd);
        Assert.True(chestItem.GetItemComponent<ItemChestComponent>()!.StartWait());
        f.world.Update(15_000); // a quarter of the 60 s wait
        charge.UpdateEx();
        Assert.True(charge.isShowCd);
        Assert.True(bar.ActiveSelf);
        Assert.Equal(0.7425f, fill.FillAmount, 4);
    }

    [Fact]
    public void Generator_with_charges_hints_ready_and_energy_and_shows_no_bar()
    {
        using var f = new BoardFixture();
        var gen = f.Spawn(BoardFixture.Gen, 0, 0);
        var (charge, _, bar) = Charge();
        var view = new FakeChargeView { data = gen };
        charge.SetData(view);
        charge.UpdateEx();
        // Nothing changes between the two updates, so a hint added again here would make its count
        // 2.
        charge.UpdateEx();
        Assert.Equal((1, 1), (view.readyHints, view.energyHints)); // switched once, not every frame
        Assert.False(bar.ActiveSelf);
    }
}

public sealed class RewardQueueTests
{
    /// <summary>
    /// Places the widget and takes it through the steps that come before a window opens.
    /// InitOnPreOpen ties it to the fixture's board view, so the fixture must exist first, and the
    /// caller ends with CleanupOnPostClose.
    /// </summary>
    static MBBoardReward Queue(UIHost host)
    {
        var q = host.Place<MBBoardReward>(MBBoardReward.Layout());
        q.Setup();
        q.InitOnPreOpen();
        return q;
    }

    [Fact]
    public void Queue_shows_the_next_reward_and_claims_them_in_list_order_onto_the_cell_nearest_3_3()
    {
        using var host = new UIHost();
        using var f = new BoardFixture();
        var q = Queue(host);
        Assert.False(q.goRoot!.ActiveSelf);
        Assert.Same(q, f.view.GetParam(BoardViewParam.CompRewardTrack));

        f.world.AddReward(BoardFixture.A1, false);
        f.world.AddReward(BoardFixture.A2, false);
        // Added last but put in front, so the claim order is A3, A1, A2 and not the order of
        // adding.
        f.world.AddReward(BoardFixture.A3, toFirstPlace: true);
        Assert.True(q.goRoot.ActiveSelf);
        Assert.Equal(BoardFixture.A3, q.headItem!.shownTid);

        var claimed = new List<(int tid, Coord cell)>();
        var left = new List<int>();
        var shownBefore = new List<int>();
        f.board.onItemSpawn += (_, it) => claimed.Add((it.tid, it.coord));
        // The recorder writes into the test's own list, which collects how many rewards are left
        // after each claim.
        f.Use<IAroundBoardTracking>(new RecordingTracking { giftBoxesLeft = left });
        for (int i = 0; i < 3; i++)
        {
            // Noted before the claim, because claiming moves the head on to the next reward or
            // hides the queue.
            shownBefore.Add(q.headItem.shownTid);
            q._OnBtnClaim();
        }
        Assert.Equal(shownBefore, claimed.Select(c => c.tid));
        Assert.Equal(new[] { BoardFixture.A3, BoardFixture.A1, BoardFixture.A2 }, claimed.Select(c => c.tid));
        // The board is empty, so the first reward gets (3, 3) itself; the next two must settle
        // within one column and one row of it.
        Assert.Equal(new Coord(3, 3), claimed[0].cell);
        Assert.All(claimed.Skip(1), c => Assert.True(Math.Abs(c.cell.col - 3) <= 1 && Math.Abs(c.cell.row - 3) <= 1));
        Assert.Equal(new[] { 2, 1, 0 }, left);
        Assert.False(q.goRoot.ActiveSelf);
        // Each claim flies in from the widget's head item.
        Assert.Equal(BoardFixture.A2, Assert.Single(f.view.spawnRequests).tid);
        q.CleanupOnPostClose();
    }

    [Fact]
    public void Claiming_on_a_full_board_keeps_the_reward_and_says_there_is_no_room()
    {
        using var host = new UIHost();
        host.Loader.Add<TestWindow>(UIConfig.UIToast);
        using var f = new BoardFixture(3, 3);
        // All nine cells are taken, so the claim finds no free cell and the reward has to stay in
        // the queue.
        f.FillBoard();
        var q = Queue(host);
        f.world.AddReward(BoardFixture.A1, false);
        q._OnBtnClaim();
        Assert.Equal(1, f.world.rewardCount);
        Assert.Empty(f.view.spawnRequests);
        Assert.Contains(UIConfig.UIToast, host.Manager.recentOpenRequests);
        q.CleanupOnPostClose();
    }
}
