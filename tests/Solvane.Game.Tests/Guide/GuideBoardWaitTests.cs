using Config;
using Merge;
using SolvaneMerge.Tests.Shell;
using static SolvaneMerge.Tests.Tutorial.GuideGame;

namespace SolvaneMerge.Tests.Tutorial;

/// <summary>
/// The guide steps that hold until an item of a type stands in a board area or in a given cell, played by the
/// guide runner over the shipped main board: the guide stays on the step until then, and goes on once it holds.
/// </summary>
public sealed class GuideBoardWaitTests
{
    const int Tea = 12000101, Bake = 12000201;

    static Board board => BoardViewManager.Instance.board!;

    /// <summary>Free cells of the shipped board, not under a cloud, from the top left.</summary>
    static List<Coord> FreeCells()
    {
        var free = new List<Coord>();
        for (int r = 0; r < board.rows; r++)
            for (int c = 0; c < board.cols; c++)
                if (board.GetItemByCoord(c, r) == null && !board.IsUnderCloud(c, r)) free.Add(new Coord(c, r));
        return free;
    }

    static int StepNow => window?.currentAction?.Id ?? 0;

    static MergeGridAreaConfig AreaAt(int areaId, int boardId, Coord cell)
    {
        var a = new MergeGridAreaConfig { AreaId = areaId, BoardId = boardId, GridCount = 1 };
        a.Shape.AddRange([cell.col, cell.row, 1]);
        return a;
    }

    [Fact]
    public void An_area_wait_holds_until_an_item_of_its_type_stands_in_any_area_with_its_id_also_a_frozen_one()
    {
        using var g = new GuideGame([Guide(1, 10, [11, 12])], [Act(11, "wait_item_area", [Tea.ToString(), "77"]), Act(12, "wait_click")]);
        var free = FreeCells();
        Assert.True(free.Count >= 3, "the shipped board has free cells");
        // Two areas with the id (on different boards' rows, both on this board) and one with another.
        Assert.True(board.AddArea(AreaAt(77, board.boardId, free[0])));
        Assert.True(board.AddArea(AreaAt(78, board.boardId, free[1])));
        Assert.True(board.AddArea(AreaAt(77, board.boardId + 1000, free[2])));
        g.Step(3); // three frames in which the wait may not end
        Assert.Equal(11, StepNow);

        // The type in the other area, another type in the area: still waiting.
        var wrongArea = board.SpawnItem(Tea, free[1].col, free[1].row, false, false)!;
        var wrongType = board.SpawnItem(Bake, free[0].col, free[0].row, false, false)!;
        g.Step(3); // three frames in which the wait may not end
        Assert.Equal(11, StepNow);
        board.DisposeItem(wrongArea, ItemDeadType.Common);
        board.DisposeItem(wrongType, ItemDeadType.Common);

        // A frozen one in the second area with the id ends the wait.
        board.SpawnItem(Tea, free[2].col, free[2].row, false, true);
        g.t.StepUntil(() => StepNow == 12, what: "the wait ended");
        Assert.Equal(12, StepNow);
    }

    [Fact]
    public void A_count_wait_holds_until_that_many_free_items_of_its_type_stand_frozen_and_bubbled_ones_not_counted()
    {
        using var g = new GuideGame([Guide(1, 10, [11, 12])], [Act(11, "wait_item", [Tea.ToString(), "2"]), Act(12, "wait_click")]);
        // The shipped board's own items of the type go first.
        var shipped = new List<Item>();
        board.WalkAllItem(it => { if (it.tid == Tea) shipped.Add(it); });
        foreach (var it in shipped) board.DisposeItem(it, ItemDeadType.Common);
        var free = FreeCells();
        board.SpawnItem(Tea, free[0].col, free[0].row, false, true);
        Assert.NotNull(board.SpawnBubble(Tea, free[1]));
        board.SpawnItem(Tea, free[2].col, free[2].row, false, false);
        g.Step(3); // three frames in which the wait may not end
        Assert.Equal(11, StepNow);

        board.SpawnItem(Tea, free[3].col, free[3].row, false, false);
        g.t.StepUntil(() => StepNow == 12, what: "the wait ended");
        Assert.Equal(12, StepNow);
    }

    [Fact]
    public void A_produce_count_wait_holds_until_the_types_category_handed_out_that_many_fixed_outputs()
    {
        using var g = new GuideGame([Guide(1, 10, [11, 12])], [Act(11, "wait_produce_count", [Tea.ToString(), "2"]), Act(12, "wait_click")]);
        int category = g.game.GetManager<MergeItemMan>()!.GetItemCategoryId(Tea);
        var handedOut = g.game.GetManager<MergeBoardMan>()!.globalData!.FixedOutputId;
        handedOut.Remove(category);
        // No entry yet, then one output short, then enough.
        foreach (var (given, step) in new (int?, int)[] { (null, 11), (1, 11), (2, 12) })
        {
            if (given is { } n) handedOut[category] = n;
            if (step == 12) g.t.StepUntil(() => StepNow == 12, what: "the wait ended by the count handed out");
            else g.Step(3); // three frames in which the wait may not end
            Assert.Equal(step, StepNow);
        }
    }

    [Fact]
    public void An_area_wait_for_an_id_no_area_has_keeps_waiting()
    {
        using var g = new GuideGame([Guide(1, 10, [11, 12])], [Act(11, "wait_item_area", [Tea.ToString(), "79"]), Act(12, "wait_click")]);
        var free = FreeCells();
        board.AddArea(AreaAt(80, board.boardId, free[0]));
        board.SpawnItem(Tea, free[0].col, free[0].row, false, false);
        g.Step(5); // five frames in which the wait may not end
        Assert.Equal(11, StepNow);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cell_wait_holds_until_that_cell_holds_the_type_in_any_state(bool frozen)
    {
        using var g = new GuideGame([], [], check: false);
        var cell = FreeCells()[0];
        g.manager.UseTables([Guide(1, 10, [11, 12])], [Act(11, "wait_item_pos", [Tea.ToString(), cell.col.ToString(), cell.row.ToString()]), Act(12, "wait_click")]);
        g.Check();
        g.Step(3); // three frames in which the wait may not end
        Assert.Equal(11, StepNow);
        // The type elsewhere, another type in the cell: still waiting.
        var other = FreeCells().First(c => c.col != cell.col || c.row != cell.row);
        var elsewhere = board.SpawnItem(Tea, other.col, other.row, false, false)!;
        var wrongType = board.SpawnItem(Bake, cell.col, cell.row, false, false)!;
        g.Step(3); // three frames in which the wait may not end
        Assert.Equal(11, StepNow);
        board.DisposeItem(wrongType, ItemDeadType.Common);
        board.DisposeItem(elsewhere, ItemDeadType.Common);

        board.SpawnItem(Tea, cell.col, cell.row, false, frozen);
        g.t.StepUntil(() => StepNow == 12, what: "the wait ended");
        Assert.Equal(12, StepNow);
    }

    [Fact]
    public void A_cell_wait_for_a_cell_off_the_board_keeps_waiting()
    {
        using var g = new GuideGame([Guide(1, 10, [11, 12])], [Act(11, "wait_item_pos", [Tea.ToString(), "99", "0"]), Act(12, "wait_click")]);
        g.Step(5); // five frames in which the wait may not end
        Assert.Equal(11, StepNow);
    }
}
