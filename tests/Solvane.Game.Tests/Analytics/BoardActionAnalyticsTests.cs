/*
 * Moves items on the main board with taps and drags and checks that each move is reported with the
 * right item and counts. Four of the five cases run or could run as pointer play on a shipped
 * board, whose cells and item strip are reached through helpers imported from
 * ItemStripAnalyticsTests; the web merge uses a small test board instead. After an action the
 * tests check the item's parent as well as the event, so a report without the move behind it
 * fails.
 */
using Config;
using Merge;
using Solvane.Game.Tests.BoardView;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;
using static Solvane.Game.Tests.Analytics.ItemStripAnalyticsTests;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The main board's sale and buy-back, collected bonuses, the bag and merges onto webbed items, played with the pointer.</summary>
public sealed class BoardActionAnalyticsTests
{
    const int Plain = 12000101, CoinBag = 12000791;

    /// <summary>
    /// Puts the item on a free cell found at that moment, so a test does not depend on how the
    /// shipped board is laid out.
    /// </summary>
    static Item Spawn(Board board, int tid)
    {
        var at = FreeCell(board);
        return board.SpawnItem(tid, at.col, at.row, false, false)!;
    }

    [Fact]
    public void Selling_from_the_item_strip_reports_the_sale_and_buying_it_back_reports_the_undo_of_the_same_item()
    {
        using var rec = new AnalyticsRecorder();
        var (g, board) = Board(rec);
        using var _ = g;
        var item = Spawn(board, Plain);
        // The item must have a price, since the test depends on the strip offering a sale.
        Assert.True(ItemUtility.GetSellPrice(item) >= 1);
        // The item exists in the board's data before its view does; the tap waits for the view so
        // that there is something to select.
        g.StepUntil(() => BoardViewManager.Instance.boardHolder!.FindItemView(item.id) != null, what: "the spawned item's view");
        TapCell(g, item.coord, () => Strip().shownItem == item, "the item in the strip");
        Assert.Same(item, Strip().shownItem);
        rec.Clear();

        // Waits for the item to leave the board and for the report, as either alone would not show
        // a completed sale.
        TapAct(g, MBBoardItemInfo.ActType.Sell, () => item.parent == null && rec.All("board_clear").Any(), "the sale");
        Assert.Null(item.parent);
        var sale = rec.Single("board_clear");
        Assert.Equal((Plain, item.id, "sell", 1), (sale.Int("item_id"), sale.Int("runtime_id"), sale.Str("game_action"), sale.Int("item_level")));
        Assert.Empty(rec.All("board_undo"));

        // The strip now offers the sold item back.
        Assert.Contains(MBBoardItemInfo.ActType.BuyBack, Strip().shownActs);
        TapAct(g, MBBoardItemInfo.ActType.BuyBack, () => item.parent == board && rec.All("board_undo").Any(), "the buy-back");
        Assert.Same(board, item.parent);
        var undo = rec.Single("board_undo");
        Assert.Equal((Plain, item.id), (undo.Int("item_id"), undo.Int("runtime_id")));
        // Compared after the item is back, so the reported free space must already count its cell
        // as taken.
        Assert.Equal(board.emptyGridCount, undo.Int("space_num"));
        // board_spawn is in the filter to prove that a buy-back is not also reported as a new
        // item.
        Assert.Equal(["board_clear", "board_undo"], rec.Names("board_clear", "board_undo", "board_spawn"));
    }

    [Fact]
    public void Using_a_coin_bag_on_the_board_reports_it_collected_once()
    {
        using var rec = new AnalyticsRecorder();
        var (g, board) = Board(rec);
        using var _ = g;
        var bag = Spawn(board, CoinBag);
        g.StepUntil(() => BoardViewManager.Instance.boardHolder!.FindItemView(bag.id) != null, what: "the coin bag's view");
        rec.Clear();

        // The first tap selects the bag and the second uses it, with a short run between them.
        TapCell(g, bag.coord);
        g.host.StepSeconds(0.2f);
        TapCell(g, bag.coord);
        g.host.StepSeconds(1f);
        Assert.Null(bag.parent);
        var e = rec.Single("board_clear");
        Assert.Equal((CoinBag, bag.id, "collect"), (e.Int("item_id"), e.Int("runtime_id"), e.Str("game_action")));
    }

    [Fact]
    public void An_item_dragged_onto_the_bag_button_and_taken_out_in_the_bag_window_reports_both_with_the_counts_after_each_move()
    {
        using var rec = new AnalyticsRecorder();
        var (g, board) = Board(rec);
        using var _ = g;
        var item = Spawn(board, Plain);
        var inventory = board.world.inventory;
        var bagButton = UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node.Find(BoardFurniture.kInventory)!;
        // A new item can be picked up once it has landed.
        g.host.StepSeconds(1f);
        rec.Clear();

        g.host.Drag(g.host.ScreenToWindow(AroundBoard.boardView.GetScreenPosByCoord(item.coord.col, item.coord.row)), g.host.WindowCenterOf(bagButton), 8);
        g.host.StepSeconds(0.5f);
        Assert.Null(item.parent);
        // The metrics are read after the drop, so the event must count the item as already stored.
        // The check for 1 also shows that the bag was empty before.
        inventory.CalcInventoryMetric(out int stored, out int free);
        Assert.Equal(1, stored);
        var bagIn = rec.Single("bag_in");
        Assert.Equal((Plain, stored, free), (bagIn.Int("item_id"), bagIn.Int("total_num"), bagIn.Int("space_num")));

        // The button opens the bag window; a tap on the stored item brings it back onto the board.
        g.host.Click(bagButton);
        g.StepUntilOpen(UIConfig.UIMergeInventory);
        g.host.StepSeconds(0.5f);
        var window = (UIMergeInventory)UIManager.Instance.TryGetUI(UIConfig.UIMergeInventory)!;
        // The only stored item is the one just dragged in, so the first slot with an icon is it.
        g.host.Click(window.bag0!.slots.First(s => s.hasIcon).Node);
        g.StepUntil(() => item.parent == board && rec.All("bag_out").Any(), what: "the item taken out of the bag");
        Assert.Same(board, item.parent);
        var bagOut = rec.Single("bag_out");
        // Taking the item out empties the bag and gives its slot back: with 1 stored and 4 free
        // before, the event reads 0 and 5.
        Assert.Equal((Plain, 0, free + 1), (bagOut.Int("item_id"), bagOut.Int("total_num"), bagOut.Int("space_num")));
        Assert.Equal(["bag_in", "bag_out"], rec.Names("bag_in", "bag_out"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_merge_dragged_onto_an_item_reports_the_result_and_whether_the_target_was_caught_in_a_web(bool web)
    {
        var src = new TestBoardSource();
        src.Put(TestBoardSource.A1, 1, 1);
        // The target's frozen flag is the web; the dragged item is free in both cases.
        src.Put(TestBoardSource.A1, 3, 3, frozen: web);
        using var h = new BoardHost(src);
        // Needs the host's engine, so it comes after the host. Made this way the recorder opens no
        // service scope and has nothing to dispose.
        var rec = new AnalyticsRecorder(h.engine);
        h.DragCell(1, 1, 3, 3);
        h.Run(0.5f);
        var result = src.board.GetItemByCoord(3, 3)!;
        // Two A1 give an A2 on the target's cell with or without the web, so only is_web may
        // differ between the cases.
        Assert.Equal(TestBoardSource.A2, result.tid);
        var e = rec.Single("board_merge");
        Assert.Equal((TestBoardSource.A2, result.id, web), (e.Int("item_id"), e.Int("runtime_id"), e.Bool("is_web")));
    }
}
