/*
 * Checks the show and end events of the daily orders across one hand-in. The first order is read
 * as soon as the game is ready, and the items it asks for are spawned straight on the main board.
 * The order is then handed in through its window, which must report the old order's end before the
 * next order's show.
 */
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The daily orders' events: the day's first order drawn, then an order handed in from its window on the map.</summary>
public sealed class DailyOrderAnalyticsTests
{
    [Fact]
    public void Each_drawn_order_reports_its_show_and_a_hand_in_reports_its_end_before_the_next_show()
    {
        using var rec = new AnalyticsRecorder();
        using var h = rec.Shipped<GameSchoolState>().StepUntilReady<GameSchoolState>();
        h.host.StepSeconds(2f);
        var man = h.game!.GetManager<DailyOrderMan>()!;
        var first = man.currentOrder!;
        // The day's first order, drawn as the game starts: its id and its place in the chain.
        var shown = Assert.Single(rec.All("dailyquest_show"));
        Assert.Equal((first.Id, 1), (shown.Int("quest_id"), shown.Int("quest_pos")));
        Assert.Empty(rec.All("dailyquest_end"));

        var board = h.game.GetManager<MainMergeMan>()!.world.activeBoard;
        // ItemIds and ItemCounts run in parallel: ids [A, B] with counts [2, 1] put three items on
        // the board.
        for (int i = 0; i < first.ItemIds.Count; i++)
            for (int k = 0; k < first.ItemCounts[i]; k++)
            {
                // Cells are numbered row by row: with 7 columns, x = 9 is column 2, row 1. The
                // search runs again for each item because the last spawn has filled a cell.
                var free = Enumerable.Range(0, board.cols * board.rows).Select(x => (c: x % board.cols, r: x / board.cols))
                    .First(c => board.GetItemByCoord(c.c, c.r) == null && !board.IsUnderCloud(c.c, c.r));
                board.SpawnItem(first.ItemIds[i], free.c, free.r, false, false);
            }
        // Drops the first order's show, so the Single and Names checks below see only what the
        // window and the hand-in cause.
        rec.Clear();
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        h.Tap(menu.Node.Find("Content/MenuFold/HudEntries/DailyOrderEntry/Btn")!);
        h.StepUntil(() => UIManager.Instance.IsOpen(UIDailyOrder.Res), what: "the daily orders window");
        h.host.StepSeconds(1f);
        // Opening the window draws nothing.
        Assert.Empty(rec.Names("dailyquest_show", "dailyquest_end"));
        var w = (UIDailyOrder)UIManager.Instance.TryGetUI(UIDailyOrder.Res)!;
        h.host.Click(w.handInButton.Node);
        h.host.StepSeconds(3f);

        Assert.Equal(1, man.progress);
        var next = man.currentOrder!;
        Assert.Equal(["dailyquest_end", "dailyquest_show"], rec.Names("dailyquest_show", "dailyquest_end"));
        var end = rec.Single("dailyquest_end");
        Assert.Equal((first.Id, 1), (end.Int("quest_id"), end.Int("quest_pos")));
        shown = rec.Single("dailyquest_show");
        // The position is one more than the orders handed in: progress is now 1, so the next order
        // reports 2.
        Assert.Equal((next.Id, 2), (shown.Int("quest_id"), shown.Int("quest_pos")));
        h.host.Engine.App.NotifyQuitting();
    }
}
