/*
 * Checks which merge board a bingo's cards are counted from, and which game state its play button
 * leads to. The helper writes a detail row and an activity row that share an ActId, then
 * dispatches the event, so each test picks the binding only through the board id it passes. The
 * tests differ in when that board appears: after the bingo, never, or before it.
 */
using Config;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>A bingo fed by an event board: it waits for that board, takes its orders' items from it and opens it.</summary>
public sealed class BingoBoardBindingTests : IDisposable
{
    readonly ActivityFixture f = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this registration and the fixture are fresh
    /// every time and are in place before any dispatch.
    /// </summary>
    public BingoBoardBindingTests() => f.man.RegisterKind("BingoEvent", () => new BingoEvent());

    public void Dispose() => f.Dispose();

    BingoEvent Bingo(int boardId)
    {
        f.tables.details.Add(new SEDetailConfig { ActId = 6, BingoBoardId = boardId });
        f.Row(6001, ActivityType.BingoEvent, actId: 6);
        return f.Dispatched<BingoEvent>(ActivityType.BingoEvent)!;
    }

    [Fact]
    public void Until_its_board_is_set_up_the_cards_read_the_main_board_then_that_board_which_the_play_button_opens()
    {
        var e = Bingo(4);
        Assert.Same(f.boards.mainTracer, e.TaskBingo!.tracer);
        e.OpenBoard();
        Assert.IsType<GameMainMergeState>(f.states.current);

        var own = new MergeWorldTracer(null, null);
        // Binding returns the task the bingo already holds and swaps its tracer, so references to
        // the task taken earlier stay valid.
        Assert.Same(e.TaskBingo, f.man.TryBindTaskWithBoard(4, own));
        Assert.Same(own, e.TaskBingo.tracer);
        e.OpenBoard();
        Assert.IsType<GameSeasonEventMergeState>(f.states.current);
    }

    [Fact]
    public void A_bingo_without_a_board_of_its_own_stays_on_the_main_board_and_takes_no_other_board()
    {
        var e = Bingo(0);
        // Board id 0 matches no offered board: binding board 4 yields null and the main tracer
        // stays.
        Assert.Null(f.man.TryBindTaskWithBoard(4, new MergeWorldTracer(null, null)));
        Assert.Same(f.boards.mainTracer, e.TaskBingo!.tracer);
        e.OpenBoard();
        Assert.IsType<GameMainMergeState>(f.states.current);
    }

    /// <summary>An event that plays on a board of its own (board 4).</summary>
    sealed class BoardEvent : SolvaneMerge.ActivityEvent
    {
        protected override bool UsesWorld => true;
    }

    [Fact]
    public void A_bingo_whose_board_is_already_set_up_reads_that_board_at_once_and_its_changes_recount_the_cards()
    {
        f.man.RegisterKind("EnergyEvent", () => new BoardEvent());
        f.tables.details.Add(new SEDetailConfig { ActId = 4, BoardId = 4 });
        f.Row(4001, ActivityType.EnergyEvent, actId: 4);
        var host = f.Dispatched<SolvaneMerge.ActivityEvent>(ActivityType.EnergyEvent)!;
        // The host's world is set up before the bingo is dispatched, so the bingo has to find the
        // tracer itself, with no bind call from the test.
        host.World!.SetupWorld(true);
        Assert.Same(host.World, f.man.WorldRefByBoardId(4));
        Assert.Null(f.man.WorldRefByBoardId(5));

        var e = Bingo(4);
        Assert.Same(host.World.WorldTracer, e.TaskBingo!.tracer);
        Assert.Same(e.TaskBingo, host.World.BindingTask);
        e.OpenBoard();
        Assert.IsType<GameSeasonEventMergeState>(f.states.current);
    }
}
