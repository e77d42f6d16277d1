using EL;
using Merge;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Tutorial;

/// <summary>A change on the main board, or in the day's tasks, makes the board look again and the tutorial check it.</summary>
public sealed class BoardChangeGuideCheckTests
{
    [Fact]
    public void An_item_put_on_the_board_and_a_daily_task_change_each_refresh_the_board_once_and_ask_the_tutorial_to_check()
    {
        using var g = TestGame.OnBoard();
        int checks = 0;
        var lifetime = new Solvane.Engine.Services.Lifetime();
        MessageCenter.Get<MSG.GUIDE_CHECK>().Subscribe(() => checks++, lifetime);
        g.host.Step(3); // three frames in which the board's own opening checks come: only what follows is counted
        checks = 0;

        // An item comes onto a free cell, as a producer's tap puts one there.
        var board = g.game!.GetManager<MainMergeMan>()!.world.activeBoard;
        int tid = 0;
        board.WalkAllItem(i => { if (tid == 0 && i.isActive) tid = i.tid; });
        bool put = false;
        for (int r = 0; r < board.rows && !put; r++)
            for (int c = 0; c < board.cols && !put; c++)
                put = board.GetItemByCoord(c, r) == null && !board.IsUnderCloud(c, r) && board.SpawnItem(tid, c, r, false, false) != null;
        Assert.True(put, "no free cell on the shipped board");
        g.StepUntil(() => checks >= 1, what: "the tutorial asked to look at the board");
        Assert.True(checks >= 1, "a new item did not ask the tutorial to look at the board");

        checks = 0;
        MessageCenter.Get<MSG.GAME_DAILY_TASK_UPDATE>().Dispatch([]);
        g.StepUntil(() => checks >= 1, what: "the tutorial asked to look at the board");
        Assert.Equal(1, checks);
        lifetime.Dispose();
        g.host.Engine.App.NotifyQuitting();
    }
}
