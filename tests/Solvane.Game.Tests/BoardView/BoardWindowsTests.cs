/*
 * Drives a BoardHost over a TestBoardSource and checks what the board opens or draws. The reward
 * test registers two recorders before it queues anything: the economy collects rewards that fly
 * out of a closed claim window, the sink those still queued when the world is popped. Comparing
 * both lists shows that each reward is handed over once, by one route. The other tests use a bag
 * item and swap the board's background.
 */
using SolvaneMerge;
using static Solvane.Game.Tests.BoardView.TestBoardSource;

namespace Solvane.Game.Tests.BoardView;

/// <summary>Windows the board opens: the claim window for queued rewards (one at a time, each committed once) and the bag.</summary>
public sealed class BoardWindowsTests
{
    sealed class Sink : IBoardRewardSink
    {
        public readonly List<int> committed = new();
        public void Commit(Merge.IRewardCommit reward) => committed.Add(reward.objId);
    }

    [Fact]
    public void Queued_rewards_open_the_claim_window_one_after_another_each_flies_once_it_closes_and_a_pop_commits_what_is_left()
    {
        using var h = new BoardHost(new TestBoardSource());
        var sink = new Sink();
        h.engine.Services.Add<IBoardRewardSink>(sink);
        var economy = new Solvane.Game.Tests.AroundBoardUI.FakeRewardEconomy();
        h.engine.Services.Add<IUIRewardEconomy>(economy);
        foreach (var id in new[] { A1, A2, A3 })
            BoardViewWrapper.ShowModalReward(new RewardCommitData { rewardId = id, rewardCount = 1 });
        h.StepUntilOpen(UIConfig.UIClaimItem);
        var ui = UIManager.Instance;
        Assert.True(ui.IsOpen(UIConfig.UIClaimItem));
        Assert.Empty(sink.committed);
        // Three rewards were queued and the first is in the window, so two are still counted as
        // waiting.
        Assert.Equal(2, BoardViewWrapper.modalRewardCount);

        // The closed window's reward flies to the HUD and is handed over where it lands.
        UIConfig.UIClaimItem.Close();
        // The hand-over comes only after the flight, so the board is stepped until the economy
        // records it, for at most 600 steps.
        Wait.Until(() => h.Step(), () => economy.commits.Count > 0, 600, "the first reward's hand-over");
        Assert.Equal([A1], economy.commits.Select(c => c.id));
        Assert.Empty(sink.committed);
        Assert.True(ui.IsOpen(UIConfig.UIClaimItem));
        Assert.Equal(1, BoardViewWrapper.modalRewardCount);

        // Leaving the board with one still queued commits it at once; the one in the window flies as it closes.
        UIConfig.UIClaimItem.Close();
        // The order matters: closing first sends A2 on its flight, so the pop finds only A3 in the
        // queue and commits it to the sink.
        BoardViewWrapper.PopWorld();
        Assert.Equal([A3], sink.committed);
        // The count already stands at 1 from A1, so any other value means the second flight has
        // landed.
        Wait.Until(() => h.Step(), () => economy.commits.Count != 1, 600, "the second reward's hand-over");
        Assert.Equal([A1, A2], economy.commits.Select(c => c.id));
    }

    [Fact]
    public void Using_the_bag_item_on_the_board_opens_the_bag_window()
    {
        var src = new TestBoardSource();
        src.Put(Bag, 5, 5);
        using var h = new BoardHost(src);
        AroundBoardWindows.RegisterTemplates();
        h.SelectAndUse(5, 5);
        h.StepUntilOpen(UIConfig.UIMergeInventory);
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UIMergeInventory));
    }

    [Fact]
    public void A_board_background_scene_piece_is_placed_once_and_a_picture_replaces_it()
    {
        using var h = new BoardHost(new TestBoardSource());
        var holder = Solvane.Engine.Scene.Node.CreateUI("Bg").AddComponent<Solvane.Engine.UI.Image>();
        BoardViewWrapper.SetBoardBackground(holder, "bg_main:pf_bg_forest.prefab");
        var piece = holder.Node.GetChild(0);
        Assert.Equal("pf_bg_forest.prefab", piece.Name);
        BoardViewWrapper.SetBoardBackground(holder, "bg_main:pf_bg_forest.prefab");
        // Setting the same path again must keep the very same node; a rebuilt piece would fail
        // here even with the child count still 1.
        Assert.Same(piece, holder.Node.GetChild(0));
        Assert.Equal(1, holder.Node.ChildCount);

        BoardViewWrapper.SetBoardBackground(holder, "bg_main:bg_sea");
        h.Step();
        Assert.Equal(0, holder.Node.ChildCount);
        Assert.Equal(BoardWallpaper.ColorOf("bg_sea"), holder.Color);
    }
}
