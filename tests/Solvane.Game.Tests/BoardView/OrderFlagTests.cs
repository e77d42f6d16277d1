/*
 * Compares what the shipped main board shows about orders with what the managers behind them
 * report. The first test takes the active map tasks from SchoolMan, puts a wanted item on a free
 * cell and compares its indicator with that of an item no task wants. The second calls the
 * BoardViewWrapper helpers and works out the expected answers from the same game's managers, so it
 * holds whatever the state of tasks and daily order.
 */
using Merge;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.BoardView;

/// <summary>The order flag on the shipped main board: an item a map task asks for is marked, another is not.</summary>
public sealed class OrderFlagTests
{
    static MBItemIndicator Marks(MBItemView view) => view.Node.Find("Indicator")!.GetComponent<MBItemIndicator>()!;

    [Fact]
    public void An_item_a_map_task_asks_for_shows_the_order_flag_once_it_lands_and_an_unwanted_one_does_not()
    {
        using var g = TestGame.OnBoard(tutorial: TestGame.Tutorial.Played);
        var game = g.game!;
        var orders = new List<MergeOrder>();
        game.GetManager<SchoolMan>()!.FillActiveTasks(orders);
        // First throws when the tasks name no item, so the test needs a starting game with at
        // least one active task that asks for something.
        int wanted = orders.SelectMany(o => o.itemIds).First();
        var board = BoardViewManager.Instance.board!;
        // An item of the starting board that no active task asks for.
        Item? b = null;
        // The item must be usable in orders; otherwise its missing flag could come from the item's
        // own state rather than from no task wanting it.
        board.WalkAllItem(i => { if (b == null && ItemUtility.CanUseInOrder(i) && !orders.Any(o => o.itemIds.Contains(i.tid))) b = i; });
        Assert.NotNull(b);

        (int col, int row) free = (-1, -1);
        for (int r = 0; r < board.rows && free.col < 0; r++)
            for (int c = 0; c < board.cols && free.col < 0; c++)
                if (board.GetItemByCoord(c, r) == null && !board.IsUnderCloud(c, r)) free = (c, r);
        var a = board.SpawnItem(wanted, free.col, free.row, false, false)!;
        var holder = BoardViewManager.Instance.boardHolder!;
        g.StepUntil(() => holder.FindItemView(a.id) != null && holder.FindItemView(b.id) != null, what: "both views");
        // The view exists before the item has landed, and the flag comes with the landing, so it
        // needs a wait of its own.
        g.StepUntil(() => Marks(holder.FindItemView(a.id)!).orderFlag!.ActiveSelf, what: "the wanted item's order flag");

        var wantedMarks = Marks(holder.FindItemView(a.id)!);
        Assert.True(wantedMarks.orderFlag!.ActiveSelf);
        // Map tasks and the daily order have separate flags; an item wanted by a map task must not
        // raise the daily one.
        Assert.False(wantedMarks.orderFlagDaily!.ActiveSelf);
        Assert.False(Marks(holder.FindItemView(b.id)!).orderFlag!.ActiveSelf);
    }

    [Fact]
    public void The_main_boards_order_list_helpers_answer_from_the_map_tasks_and_the_daily_order()
    {
        using var g = TestGame.OnBoard(tutorial: TestGame.Tutorial.Played);
        var game = g.game!;
        var school = game.GetManager<SchoolMan>()!;
        // With null for the list, the calls just return their counts.
        int all = school.FillAllTaskForBoard(MainMergeMan.kMainBoardId, null), done = school.FillCompletedTaskForBoard(MainMergeMan.kMainBoardId, null);
        Assert.True(all > 0);
        // Integer arithmetic rounds down, and multiplying first keeps the fraction: 2 of 3 done
        // gives 200 / 3 = 66, while 2 / 3 on its own would be 0. The check above rules out a
        // division by zero.
        Assert.Equal($"{100 * done / all}%", BoardViewWrapper.GetOrderProgressString());

        var list = new List<MergeOrder>();
        BoardViewWrapper.FillFakeTailOrder(list);
        Assert.Equal([BoardViewWrapper.kFakeTailOrderId], list.Select(o => o.id));
        list.Clear();
        // The daily order may or may not be unlocked in this game, so the expected list holds one
        // entry or none.
        bool daily = game.GetManager<FeatureUnlockMan>()!.IsFeatureEntryUnlocked(Config.FeatureEntry.FeatureDailyOrder);
        BoardViewWrapper.FillSpOrder(list);
        Assert.Equal(daily ? [BoardViewWrapper.kSpOrderId] : [], list.Select(o => o.id));
        // A blank order is passed, so the score's sign depends on the daily reward alone: positive
        // once it is claimed, negative before.
        Assert.Equal(game.GetManager<DailyOrderMan>()!.IsRewardClaimed() ? 20000 : -20000, BoardViewWrapper.CalcSpOrderScore(new MergeOrder()));
    }
}
