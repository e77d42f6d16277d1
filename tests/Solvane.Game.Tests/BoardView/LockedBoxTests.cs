/*
 * Checks the picture a locked item wears: the first test finds or makes a boxed item on the
 * shipped board and compares its cover sprite with the one the box list gives for that cell, and
 * the second tests the choice from the list on a bare BoardGeometry. Both depend on the choice
 * being a pure function of position and id, so that asking again yields the same box.
 */
using Merge;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.BoardView;

/// <summary>A locked item on the shipped main board wears the board's box picture and hides what is inside.</summary>
public sealed class LockedBoxTests
{
    [Fact]
    public void A_locked_item_shows_only_the_boards_box_picture()
    {
        using var g = TestGame.OnBoard(tutorial: TestGame.Tutorial.Played);
        var board = BoardViewManager.Instance.board!;
        Item? locked = null;
        board.WalkAllItem(i => { if (locked == null && i.isLocked && !i.isUnderCloud) locked = i; });
        if (locked == null)
        {
            // Every shipped box may be under a cloud: box an item of the open board instead.
            (int col, int row) free = (-1, -1);
            // Stops at the first cell that is empty and not under a cloud: a column of -1 means
            // none found yet, and both loops end once it is set.
            for (int r = 0; r < board.rows && free.col < 0; r++)
                for (int c = 0; c < board.cols && free.col < 0; c++)
                    if (board.GetItemByCoord(c, r) == null && !board.IsUnderCloud(c, r)) free = (c, r);
            Item? any = null;
            board.WalkAllItem(i => any ??= i);
            // The tid is borrowed from an item already on the board, so it is known to the
            // configuration; true makes the new item locked, false leaves it unfrozen.
            locked = board.SpawnItem(any!.tid, free.col, free.row, true, false);
        }
        var holder = BoardViewManager.Instance.boardHolder!;
        g.StepUntil(() => holder.FindItemView(locked!.id) != null, what: "the boxed item's view");
        g.host.Step();
        var view = holder.FindItemView(locked!.id)!;

        // The arguments must match those the view uses, or another box of the list could be
        // picked; the id and the tid are added up as the third one.
        var box = BoardUtility.GetBoxAsset(locked.coord.col, locked.coord.row, locked.id + locked.tid);
        Assert.NotNull(box);
        Assert.Equal(("ui_merge", "box_cover.png"), (box!.Group, box.Asset));
        var icons = EL.GameScope.Get<ItemIconCache>();
        var cover = view.Node.Find("Cover")!.GetComponent<Image>()!;
        Assert.True(cover.Node.ActiveSelf);
        Assert.Same(icons.BoxCover(box), cover.Sprite);
        Assert.NotSame(icons.LockedCover, cover.Sprite);
        Assert.False(view.Node.Find("Icon")!.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 2, 10, 3, 1)]
    [InlineData(0, 0, 0, 3, 0)]
    [InlineData(4, 1, 7, 1, 0)]
    public void Neighbouring_boxes_take_turns_through_the_boards_list(int x, int y, int id, int count, int expected)
    {
        var geometry = new BoardGeometry();
        geometry.SetBoxAssets(Enumerable.Range(0, count).Select(i => $"ui_merge:box_{i}.png"));
        // The expected values fit the sum of x, y and id modulo the count: 1 + 2 + 10 = 13, and 13
        // mod 3 = 1. With one box the result is 0 for any sum.
        Assert.Equal($"box_{expected}.png", geometry.GetBoxAsset(x, y, id)!.Asset);
    }
}
