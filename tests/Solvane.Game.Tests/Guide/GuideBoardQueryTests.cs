using Config;
using Merge;
using Solvane.Game.Tests.BoardView;

namespace SolvaneMerge.Tests.Tutorial;

/// <summary>
/// What the tutorial asks the board view (its "Cditem", "CanOutput" and "SelectItem" requirements) about producers: whether one is winning back its charges, and
/// whether one can give an output now, for tap producers, eat producers and items that leave something
/// when they go; the item the info panel shows; the first item of a type in or out of a bubble.
/// </summary>
public sealed class GuideBoardQueryTests
{
    const int Eater = 500900, Leaves = 500901, Waits = 500902, Empty = 500903;

    static TestBoardSource Source()
    {
        var src = new TestBoardSource();
        src.env.AddItem(Eater);
        var eat = new ComMergeEatSourceConfig { Id = Eater, EatTime = 60 };
        eat.Eat.Add($"{TestBoardSource.A1}:1");
        eat.Outputs.Add(TestBoardSource.A2);
        src.env.coms[Eater] = new ItemComConfig { eatSourceConfig = eat };
        foreach (var (tid, dieTime) in new[] { (Leaves, 0), (Waits, 600) })
        {
            src.env.AddItem(tid);
            var dying = new ComMergeDyingConfig { Id = tid, DieTime = dieTime };
            dying.CreateItem.Add(TestBoardSource.A1);
            src.env.coms[tid] = new ItemComConfig { dyingConfig = dying };
        }
        // A tap producer whose first charge is still on its way.
        src.env.AddItem(Empty);
        var tap = new ComMergeTapSourceConfig { Id = Empty, FirstOutputTime = 600, ReviveTime = 60, ReviveCount = 5, LimitCount = 5 };
        tap.Outputs.Add(TestBoardSource.A1);
        src.env.coms[Empty] = new ItemComConfig { clickSourceConfig = tap };
        return src;
    }

    [Theory]
    // tid, locked, tapped once | recharging, can output
    [InlineData(TestBoardSource.Gen, false, false, false, true)]
    [InlineData(TestBoardSource.Gen, false, true, true, true)]
    [InlineData(TestBoardSource.Gen, true, false, false, false)]
    [InlineData(Empty, false, false, true, false)]
    [InlineData(Eater, false, false, false, false)]
    [InlineData(Leaves, false, false, false, true)]
    [InlineData(Waits, false, false, false, false)]
    [InlineData(TestBoardSource.A1, false, false, false, false)]
    public void The_tutorial_sees_recharging_producers_and_those_that_can_give_an_output_now(int tid, bool locked, bool tapped, bool recharging, bool canOutput)
    {
        var src = Source();
        src.Put(tid, 2, 2, locked: locked);
        using var b = new BoardHost(src);
        // The first tap selects the producer, the second uses it.
        if (tapped) { b.Tap(2, 2); b.StepUntilSelected(2, 2); b.Tap(2, 2); }
        if (tapped) b.StepUntil(() => src.board.itemCount > 1, "the producer's output on the board");
        else b.Step(2); // two frames of the board at rest: the answer holds as the board stands
        Assert.Equal(recharging, b.mgr.HasClickSourceReviving(tid));
        Assert.Equal(canOutput, b.mgr.HasClickSourceCanOutput(tid));
    }

    [Fact]
    public void The_tutorial_reads_the_item_the_panel_shows_and_finds_items_in_and_out_of_bubbles()
    {
        var src = new TestBoardSource();
        var plain = src.Put(TestBoardSource.A2, 3, 1);
        var bubbled = src.board.SpawnBubble(TestBoardSource.A2, new Coord(1, 1))!;
        using var b = new BoardHost(src);
        Assert.Equal(0, b.mgr.GetCurrentBoardInfoItemTid());
        b.Tap(3, 1);
        b.StepUntil(() => b.mgr.GetCurrentBoardInfoItemTid() == TestBoardSource.A2, what: "the tapped item in the strip");
        Assert.Equal(TestBoardSource.A2, b.mgr.GetCurrentBoardInfoItemTid());
        Assert.Same(plain, b.mgr.FindItem(TestBoardSource.A2, false));
        Assert.Same(bubbled, b.mgr.FindItem(TestBoardSource.A2, true));
        Assert.Null(b.mgr.FindItem(TestBoardSource.A3, false));
    }
}
