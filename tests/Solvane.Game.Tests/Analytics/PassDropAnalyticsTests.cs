/*
 * Plays star pass ticket drops through the running game: items are spawned on a board, dragged
 * together with real pointer input, and checked against the board, the pass merge handler's
 * counters and the recorded analytics. OnBoardWithPass comes first in each test, since it starts
 * the pass, opens the board and hands back the recorder. PlainPair, Spawn and DragMerge then
 * supply the merges. The tests cover drops with their countdown, merging and tapping tickets, and
 * the claim of leftover tickets when the pass ends. Game windows and the active board are reached
 * through static instances, so each step waits for the interface to settle before the next input.
 */
using Config;
using Merge;
using Solvane.Game.Tests.Events;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The star pass's ticket drops: merges dragged on a board while the started pass runs, the shipped pass row.</summary>
public sealed class PassDropAnalyticsTests
{
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Two Plain items merge into Plain + 1, and two Stub tickets merge into one TicketPair. In the
    /// pass's tokens a Stub is worth 2 and a TicketPair 5, which the token sums below rely on.
    /// </summary>
    const int Plain = 12000101, Stub = 12009501, TicketPair = 12009502;

    /// <summary>The pass started from its start notice, then the board the merges are played on.</summary>
    static (BPEvent pass, AnalyticsRecorder rec, Board board) OnBoardWithPass(TestGame g, bool seasonBoard)
    {
        var (pass, rec) = BattlePassAnalyticsTests.StartNoticeConfirmed(g);
        // The confirmed start notice leaves the pass's info window open; it has to be closed
        // before the board can be entered.
        UIManager.Instance.TryGetUI(UIConfig.Get(BattlePassWindows.InfoWindow))!.Close();
        SeasonPlayTests.ClosePopups();
        if (seasonBoard)
        {
            var season = ActivityManagers.Of(g.game!)!.Season!;
            g.RunToEnd(SeasonOpenings.CoEnterBoard(season), what: "the season's board entered through its gate");
            // All three conditions must hold: the merge state can be reached before the scene has
            // settled or the board window is open.
            SeasonPlayTests.StepUntil(g, () => g.game is { state: GameSeasonEventMergeState } && SceneReady.settled && UIManager.Instance.IsOpen(SeasonWindows.boardRes));
        }
        else
        {
            UIUtility.TryEntreMainMerge();
            g.StepUntilOpen(UIConfig.UIMainMerge);
        }
        // Loading windows and flying rewards are waited out first, so that ClosePopups also meets
        // popups that were still loading.
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.loadingCount == 0 && UIFlyManager.Instance.flyingCount == 0);
        SeasonPlayTests.ClosePopups();
        var board = AroundBoard.boardView.world!.activeBoard;
        // The id proves which board is active: 2 is the season's, 1 the main one. Without this
        // check a failed entry could run the season case on the wrong board.
        Assert.Equal(seasonBoard ? 2 : 1, board.boardId);
        Assert.NotNull(pass.mergeHandler);
        return (pass, rec, board);
    }

    static Solvane.Engine.Scene.Node? Find(Solvane.Engine.Scene.Node n, string name)
    {
        // Depth first, the node itself before its children, so the first exact name match in tree
        // order wins; null when the subtree has none.
        if (n.Name == name) return n;
        for (int i = 0; i < n.ChildCount; i++)
            if (Find(n.GetChild(i), name) is { } found) return found;
        return null;
    }

    static System.Numerics.Vector2 At(TestGame g, Coord c) => g.host.ScreenToWindow(AroundBoard.boardView.GetScreenPosByCoord(c.col, c.row));

    /// <summary>Drags <paramref name="src"/> onto <paramref name="dst"/> as the player does; answers the item on dst's cell.</summary>
    static Item? DragMerge(TestGame g, Board board, Item src, Item dst)
    {
        // The target cell is read before the drag, because the merge can take dst off the board
        // and the result is looked up by cell.
        var cell = dst.coord;
        g.host.Drag(At(g, src.coord), At(g, cell), 8);
        g.host.StepSeconds(0.5f);
        return board.GetItemByCoord(cell.col, cell.row);
    }

    static List<Item> Items(Board board, int tid)
    {
        var list = new List<Item>();
        board.WalkAllItem(i => { if (i.tid == tid) list.Add(i); });
        return list;
    }

    static (Item a, Item b) PlainPair(TestGame g, Board board)
    {
        // The two spawns run in turn, so the second search for a free cell already sees the first
        // item and the pair never shares a cell.
        var a = Spawn(board, Plain);
        var b = Spawn(board, Plain);
        // New items can be picked up once they have landed.
        g.host.StepSeconds(1f);
        return (a, b);
    }

    static Item Spawn(Board board, int tid)
    {
        var at = ItemStripAnalyticsTests.FreeCell(board);
        return board.SpawnItem(tid, at.col, at.row, false, false)!;
    }

    /// <summary>
    /// Each round merges one pair and compares the counter before and after. With a counter of 2
    /// and no early drop, merges leave 1, then 0, and the next one must drop. A drop may also come
    /// while the counter is above 0; it redraws the counter and the rounds go on. The loop ends at
    /// the first drop that was due, within 40 merges.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Merges_during_the_started_pass_drop_its_ticket_beside_the_result_and_report_each_drop_with_its_countdown(bool seasonBoard)
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var (pass, rec, board) = OnBoardWithPass(g, seasonBoard);
        var handler = pass.mergeHandler!;
        var counts = pass.BPConfig!.WithoutputTimebp;
        rec.Clear();

        int drops = 0;
        bool guaranteed = false;
        for (int merge = 0; merge < 40 && !guaranteed; merge++)
        {
            var (a, b) = PlainPair(g, board);
            // A missing counter reads as 0, the same as a due one, which is why the first merge is
            // treated apart below.
            int before = handler.counters.GetValueOrDefault(Stub);
            // Dropped tickets stay on the board from round to round, so a new one is told from the
            // old by its id.
            var stubsBefore = Items(board, Stub).Select(i => i.id).ToHashSet();
            var result = DragMerge(g, board, a, b);
            Assert.Equal(Plain + 1, result?.tid);
            var dropped = Items(board, Stub).Where(i => !stubsBefore.Contains(i.id)).ToList();
            var sent = rec.All("bp_item_drop");
            if (dropped.Count == 0)
            {
                // The recorder is cleared only before the loop, so its count must equal the
                // running total: a merge without a drop reports nothing.
                Assert.Equal(drops, sent.Count);
                // A guarantee that is due never waits while the board has room.
                Assert.True(before > 0 || merge == 0, $"a due ticket (counter {before}) did not drop");
            }
            else
            {
                var stub = Assert.Single(dropped);
                drops++;
                Assert.Equal(drops, sent.Count);
                // The reported interval is the counter as it stood before this merge, not the
                // redrawn one.
                Assert.Equal((Stub, before), (sent[^1].Int("item_id"), sent[^1].Int("drop_interval")));
                // Beside the result, on the nearest free cell.
                var d = (stub.coord.col - result!.coord.col, stub.coord.row - result.coord.row);
                // A squared distance of at most 2 allows the eight neighbouring cells: a diagonal
                // gives 1 + 1 = 2, while two cells straight away gives 4 and fails.
                Assert.True(d.Item1 * d.Item1 + d.Item2 * d.Item2 <= 2, $"dropped at {stub.coord}, merged at {result.coord}");
                guaranteed = before <= 0 && merge > 0;
            }
            // After each counted merge the ticket's countdown runs; a drop draws it anew from the row's range.
            Assert.True(handler.counters.TryGetValue(Stub, out int now));
            // The row's upper bound is exclusive, hence counts[1] - 1. The first merge must leave
            // a counter in that range even without a drop; later merges without one count down by
            // exactly 1.
            if (dropped.Count > 0 || merge == 0) Assert.InRange(now, counts[0], counts[1] - 1);
            else Assert.Equal(before - 1, now);
            // Removing the result keeps cells free for the next pair and for a drop beside it.
            board.DisposeItem(result!, ItemDeadType.None);
        }
        Assert.True(guaranteed, "the ticket's countdown ran out without a drop");
    }

    [Fact]
    public void Merging_two_tickets_drops_nothing_and_tapping_the_ticket_moves_the_pass()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var (pass, rec, board) = OnBoardWithPass(g, seasonBoard: false);
        var handler = pass.mergeHandler!;
        var a = Spawn(board, Stub);
        var b = Spawn(board, Stub);
        g.host.StepSeconds(1f);
        // Copied into a new dictionary, since comparing the handler's live one with itself would
        // pass whatever the merge did.
        var countersBefore = handler.counters.ToDictionary(kv => kv.Key, kv => kv.Value);
        rec.Clear();

        var made = DragMerge(g, board, a, b);
        Assert.Equal(TicketPair, made?.tid);
        Assert.Empty(rec.All("bp_item_drop"));
        Assert.Empty(Items(board, Stub));
        Assert.Equal(countersBefore, handler.counters.ToDictionary(kv => kv.Key, kv => kv.Value));

        // Two taps on the ticket pair pay its pass tickets into the pass.
        int tokens = pass.FreeTrack!.value;
        g.host.StepSeconds(1f);
        ItemStripAnalyticsTests.TapCell(g, made!.coord);
        g.host.StepSeconds(0.2f);
        ItemStripAnalyticsTests.TapCell(g, made.coord);
        // The item leaving its parent shows it was used up; the flying rewards must also land
        // before the token count is read.
        SeasonPlayTests.StepUntil(g, () => made.parent == null && UIFlyManager.Instance.flyingCount == 0);
        Assert.Equal(tokens + 5, pass.FreeTrack!.value);
    }

    [Fact]
    public void Tickets_left_on_the_board_when_the_pass_ends_are_claimed_for_it_and_merges_drop_none_after()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var (pass, rec, board) = OnBoardWithPass(g, seasonBoard: false);
        Spawn(board, Stub);
        Spawn(board, TicketPair);
        g.host.StepSeconds(1f);
        int tokens = pass.FreeTrack!.value;

        // Past its end the player goes back to the map, whose checks end the pass.
        g.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(pass.TimestampEndExtended + 1));
        g.Tap(Find(UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node, "BtnReturn")!);
        // The handler turning null is the sign that the pass has ended and no longer listens to
        // merges.
        SeasonPlayTests.StepUntil(g, () => pass.mergeHandler == null, 1200);
        SeasonPlayTests.StepUntil(g, () => UIFlyManager.Instance.flyingCount == 0);
        Assert.Empty(Items(board, Stub));
        Assert.Empty(Items(board, TicketPair));
        // Both leftovers are paid: 2 for the single ticket and 5 for the pair, 7 in all.
        Assert.Equal(tokens + 2 + 5, pass.FreeTrack!.value);

        // Back on the map once its change of scene has settled, then onto the board again.
        g.StepUntilMapMenu();
        SeasonPlayTests.ClosePopups();
        UIUtility.TryEntreMainMerge();
        g.StepUntilOpen(UIConfig.UIMainMerge);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.loadingCount == 0);
        // The board is fetched again after re-entry, so the merges run on the one now shown and
        // not on the reference taken before leaving.
        board = AroundBoard.boardView.world!.activeBoard;
        rec.Clear();
        for (int merge = 0; merge < 16; merge++)
        {
            var (a, b) = PlainPair(g, board);
            board.DisposeItem(DragMerge(g, board, a, b)!, ItemDeadType.None);
        }
        Assert.Empty(Items(board, Stub));
        Assert.Empty(rec.All("bp_item_drop"));
    }
}
