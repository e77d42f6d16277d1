/*
 * Plays the two gem-priced buttons of the main board's item strip and checks the analytics each
 * one sends. Board() gives a running game with gems to spend; a test then spawns its item on a
 * free cell, waits for the item's view, selects it with TapCell and presses the strip's button
 * with TapAct. The recorder is cleared just before the play under test, so that setup events don't
 * count. Views and windows appear some frames after the call that causes them, which is why the
 * steps wait on conditions.
 */
using Config;
using Merge;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The gem buttons of the item strip under the shipped main board: a generator's speed-up and a bubble's pop.</summary>
public sealed class ItemStripAnalyticsTests
{
    /// <summary>
    /// Item ids: the first must carry an ItemClickSourceComponent, the second is the item held in
    /// the bubble.
    /// </summary>
    const int Generator = 12000501, Plain = 12000101;

    /// <summary>
    /// Looked up anew at each call, so no caller holds on to a strip of a closed window; the main
    /// merge window must be open.
    /// </summary>
    internal static MBBoardItemInfo Strip() =>
        UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node.Find(BoardFurniture.kItemInfo)!.GetComponent<MBBoardItemInfo>()!;

    /// <summary>Taps the board's cell <paramref name="c"/>, then steps until <paramref name="until"/> holds when one is given.</summary>
    internal static void TapCell(TestGame g, Coord c, Func<bool>? until = null, string what = "the tap's effect")
    {
        g.host.Click(g.host.ScreenToWindow(AroundBoard.boardView.GetScreenPosByCoord(c.col, c.row)));
        if (until != null) g.StepUntil(until, what: what);
    }

    /// <summary>Taps the strip's button for <paramref name="act"/>, then steps until <paramref name="until"/> holds when one is given.</summary>
    internal static void TapAct(TestGame g, MBBoardItemInfo.ActType act, Func<bool>? until = null, string what = "the button's effect")
    {
        // Half a second is played before the button is looked up, so the click goes to the strip
        // as it stands after that time.
        g.host.StepSeconds(0.5f);
        g.host.Click(Strip().Act(act)!.Node.Find("Root/Btn")!);
        if (until != null) g.StepUntil(until, what: what);
    }

    /// <summary>
    /// Scans row by row from cell (0, 0) and takes the first cell that is empty and not under a
    /// cloud; a full board throws here instead of failing later at the spawn.
    /// </summary>
    internal static Coord FreeCell(Board board)
    {
        for (int r = 0; r < board.size.rows; r++)
            for (int c = 0; c < board.size.cols; c++)
                if (board.GetItemByCoord(c, r) == null && !board.IsUnderCloud(c, r)) return new Coord(c, r);
        throw new InvalidOperationException("no free cell");
    }

    /// <summary>
    /// The 500 gems are there to cover the prices the tests pay. The caller owns the returned game
    /// and has to dispose it.
    /// </summary>
    internal static (TestGame g, Board board) Board(AnalyticsRecorder rec)
    {
        var g = rec.OnBoard();
        g.game!.coinMan!.AddCoin(CoinType.Gem, 500, GameAction.Cheat);
        return (g, AroundBoard.boardView.world!.activeBoard);
    }

    [Fact]
    public void Speeding_up_an_empty_generator_for_gems_reports_the_price_once_after_the_confirmation_and_nothing_on_cancel()
    {
        using var rec = new AnalyticsRecorder();
        var (g, board) = Board(rec);
        using var _ = g;
        var global = board.world.env.GetGlobalData();
        // With the used count raised to the limit no free recharge is left, so the speed-up has to
        // ask for gems.
        global.FreeRechargeUsed = board.world.env.GetGlobalConfig().FreeRechargeTimes;
        var at = FreeCell(board);
        var gen = board.SpawnItem(Generator, at.col, at.row, false, false)!;
        var tap = gen.GetItemComponent<ItemClickSourceComponent>()!;
        while (tap.storedCount > 0 && board.emptyGridCount > 0) board.UseClickItemSource(gen);
        Assert.Equal(0, tap.storedCount);
        g.StepUntil(() => BoardViewManager.Instance.boardHolder!.FindItemView(gen.id) != null, what: "the generator's view");
        TapCell(g, gen.coord, () => Strip().shownItem == gen, "the generator in the strip");
        Assert.Same(gen, Strip().shownItem);
        // Read while the generator is still empty, because the event must carry the price as it
        // stood before the payment.
        int cost = MBBoardItemActBase.SpeedUpCost(gen);
        Assert.True(cost > 0);
        rec.Clear();

        TapAct(g, MBBoardItemInfo.ActType.SpeedUp);
        g.StepUntilOpen(UIConfig.UICostConfirmBox);
        g.host.Click(UIManager.Instance.TryGetUI(UIConfig.UICostConfirmBox)!.Node.Find("Content/Panel/Button/BtnCancel")!);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UICostConfirmBox), what: "the price refused");
        Assert.Empty(rec.All("board_speedup"));
        Assert.Equal(0, tap.storedCount);

        // The generator is selected again after the refusal, so the second attempt doesn't depend
        // on what the strip kept.
        TapCell(g, gen.coord, () => Strip().shownItem == gen, "the generator in the strip");
        Assert.Same(gen, Strip().shownItem);
        TapAct(g, MBBoardItemInfo.ActType.SpeedUp);
        g.StepUntilOpen(UIConfig.UICostConfirmBox);
        g.host.Click(UIManager.Instance.TryGetUI(UIConfig.UICostConfirmBox)!.Node.Find("Content/Panel/Button/BtnConfirm")!);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UICostConfirmBox), what: "the price paid");
        g.StepUntil(() => tap.storedCount > 0, what: "the bought output stored");
        Assert.True(tap.storedCount > 0);
        var e = rec.Single("board_speedup");
        Assert.Equal((Generator, gen.id, cost), (e.Int("item_id"), e.Int("runtime_id"), e.Int("gem_cost")));
    }

    [Fact]
    public void Popping_a_bubble_for_gems_reports_the_unlock_of_the_bubble_once_it_opened()
    {
        using var rec = new AnalyticsRecorder();
        var (g, board) = Board(rec);
        using var _ = g;
        var bubble = board.SpawnBubble(Plain, FreeCell(board))!;
        g.StepUntil(() => BoardViewManager.Instance.boardHolder!.FindItemView(bubble.id) != null, what: "the bubble's view");
        rec.Clear();

        TapCell(g, bubble.coord, () => Strip().shownActs.Contains(MBBoardItemInfo.ActType.Bubble), "the bubble's button in the strip");
        Assert.Contains(MBBoardItemInfo.ActType.Bubble, Strip().shownActs);
        // Waits for the component to go and for the event to arrive, since the two need not happen
        // in the same frame.
        TapAct(g, MBBoardItemInfo.ActType.Bubble, () => bubble.GetItemComponent<ItemBubbleComponent>() == null && rec.All("board_unlock").Any(), "the bubble popped");
        Assert.Null(bubble.GetItemComponent<ItemBubbleComponent>());
        var e = rec.Single("board_unlock");
        // The popped item is the same object with the same id, only without its bubble component,
        // so the bubble's id identifies it in the event.
        Assert.Equal((Plain, bubble.id, "bubble"), (e.Int("item_id"), e.Int("runtime_id"), e.Str("game_action")));
    }
}
