using Merge;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.BoardView;

/// <summary>The order flag on the shipped main board: an item a map task asks for is marked, another is not.</summary>
[Collection(StaticShellState.Name)]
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
        int wanted = orders.SelectMany(o => o.itemIds).First();
        var board = BoardViewManager.Instance.board!;
        // An item of the starting board that no active task asks for.
        Item? b = null;
        board.WalkAllItem(i => { if (b == null && ItemUtility.CanUseInOrder(i) && !orders.Any(o => o.itemIds.Contains(i.tid))) b = i; });
        Assert.NotNull(b);

        (int col, int row) free = (-1, -1);
        for (int r = 0; r < board.rows && free.col < 0; r++)
            for (int c = 0; c < board.cols && free.col < 0; c++)
                if (board.GetItemByCoord(c, r) == null && !board.IsUnderCloud(c, r)) free = (c, r);
        var a = board.SpawnItem(wanted, free.col, free.row, false, false)!;
        var holder = BoardViewManager.Instance.boardHolder!;
        g.StepUntil(() => holder.FindItemView(a.id) != null && holder.FindItemView(b.id) != null, what: "both views");
        g.host.Step(2);

        var wantedMarks = Marks(holder.FindItemView(a.id)!);
        Assert.True(wantedMarks.orderFlag!.ActiveSelf);
        Assert.False(wantedMarks.orderFlagDaily!.ActiveSelf);
        Assert.False(Marks(holder.FindItemView(b.id)!).orderFlag!.ActiveSelf);
    }
}
