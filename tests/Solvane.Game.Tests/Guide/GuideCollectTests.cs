using Merge;

namespace SolvaneMerge.Tests.Tutorial;

/// <summary>
/// A bonus item the player claims on the board tells the running game's tutorial which item was collected: a guide
/// row that asks for the collection of that item holds from then on.
/// </summary>
public sealed class GuideCollectTests
{
    [Fact]
    public void A_bonus_claimed_on_the_main_board_meets_the_guide_s_collect_requirement_for_that_item()
    {
        using var g = new GuideGame([], [], check: false);
        var view = BoardViewManager.Instance;
        var board = view.board!;
        int tid = g.game.configMan.GetComMergeBonusConfigs().First().Id;
        Assert.False(g.manager.IsMatchRequirement([$"CollectItem:{tid}"]));

        Item? bonus = null;
        for (int r = 0; r < board.rows && bonus == null; r++)
            for (int c = 0; c < board.cols && bonus == null; c++)
                if (board.GetItemByCoord(c, r) == null && !board.IsUnderCloud(c, r)) bonus = board.SpawnItem(tid, c, r, false, false);
        Assert.NotNull(bonus);
        Assert.True(view.world!.UseBonusItem(bonus), "the bonus item is claimed");

        Assert.Equal(tid, g.manager.lastCollectedItemTid);
        Assert.True(g.manager.IsMatchRequirement([$"CollectItem:{tid}"]));
    }
}
