using Config;
using Merge;
using Solvane.Game.Tests.Analytics;
using SolvaneMerge;
using static Solvane.Game.Tests.BoardView.TestBoardSource;

namespace Solvane.Game.Tests.BoardView;

/// <summary>Food dragged onto an eater on the board: what the eater's view shows afterwards and what the board reports.</summary>
public sealed class FeedingOnBoardTests
{
    /// <summary>A source that eats three A1 before it starts baking, and an item that turns into A3 once it has eaten three A1.</summary>
    const int Oven = 500910, Chick = 500911;

    /// <summary>Every item is wanted by a board order, so each view that is asked shows its order flag.</summary>
    sealed class EveryItemWanted : IItemIndicatorQueries
    {
        public bool IsNeededInDefaultOrder(int tid) => true;
    }

    static TestBoardSource Source()
    {
        var src = new TestBoardSource();
        var oven = new ComMergeEatSourceConfig { Id = Oven, EatTime = 600, LimitCount = 1 };
        oven.Eat.Add($"{A1}:3");
        oven.Outputs.Add(A2);
        src.env.AddItem(Oven);
        src.env.coms[Oven] = new ItemComConfig { eatSourceConfig = oven };
        var chick = new ComMergeEatConfig { Id = Chick };
        chick.Eat.Add($"{A1}:3");
        chick.Changeid.Add(A3);
        src.env.AddItem(Chick);
        src.env.coms[Chick] = new ItemComConfig { eatConfig = chick };
        return src;
    }

    static BoardHost Host(TestBoardSource src)
    {
        var h = new BoardHost(src, open: false);
        h.engine.Services.Add<IItemIndicatorQueries>(new EveryItemWanted());
        h.Open();
        // The board asks its views for their order flags when the order list changes.
        h.holder.CheckOrderFlag();
        h.StepUntil(() => h.holder.views.Values.Any(v => Marks(v).orderFlag!.ActiveSelf), "the order flags shown");
        return h;
    }

    static MBItemIndicator Marks(MBItemView view) => view.Node.Find("Indicator")!.GetComponent<MBItemIndicator>()!;

    [Theory]
    [InlineData(Oven)]
    [InlineData(Chick)]
    public void A_bite_moves_only_the_feed_bar_and_the_eaters_order_flag_stays(int eaterTid)
    {
        var src = Source();
        var eater = src.Put(eaterTid, 2, 2);
        src.Put(A1, 4, 4);
        var second = src.Put(A1, 5, 5);
        using var h = Host(src);
        var view = h.View(eater);
        var marks = Marks(view);
        Assert.True(marks.orderFlag!.ActiveSelf);
        Assert.True(marks.progressFeed!.Node.ActiveSelf);
        Assert.Equal(0f, marks.progressFeed.Value);

        // The player drops the food on the eater.
        h.DragCell(4, 4, 2, 2);
        h.Run(0.5f);
        Assert.Null(src.board.GetItemByCoord(4, 4));
        Assert.Same(view, h.View(eater));
        Assert.Equal(1f / 3, marks.progressFeed.Value, 4);
        Assert.True(marks.orderFlag.ActiveSelf);

        // The merge bot feeds inside its own step: the flag is still shown the moment the bite is taken,
        // not only once the board next looks at its orders.
        Assert.Equal(ItemUseState.Success, ItemUtility.FeedItem(eater, second));
        Assert.True(marks.orderFlag.ActiveSelf);
        Assert.Equal(2f / 3, marks.progressFeed.Value, 4);
        Assert.True(marks.progressFeed.Node.ActiveSelf);
        h.Step(2); // the board looks at its orders again: the flag stays through it
        Assert.True(marks.orderFlag.ActiveSelf);
    }

    [Fact]
    public void The_board_writes_each_event_it_handles_at_info()
    {
        var src = Source();
        var chick = src.Put(Chick, 2, 2);
        var food = src.Put(A1, 4, 4);
        using var h = Host(src);
        using var log = new Solvane.Game.Tests.Economy.LogCapture(h.engine.Services);

        h.DragCell(4, 4, 2, 2);
        h.Run(0.5f);

        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Information, $"TestMerge._OnItemEat ----> {chick.id} {food.id}"));
        Assert.Equal(0, log.Count(Microsoft.Extensions.Logging.LogLevel.Debug, "TestMerge._On"));
    }

    [Fact]
    public void The_bite_that_starts_a_source_baking_shows_its_bar_and_hides_the_feed_bar()
    {
        var src = Source();
        var oven = src.Put(Oven, 2, 2);
        src.Put(A1, 4, 4);
        src.Put(A1, 5, 5);
        src.Put(A1, 6, 6);
        using var h = Host(src);

        foreach (var c in new[] { 4, 5, 6 })
        {
            h.DragCell(c, c, 2, 2);
            h.Run(0.5f);
        }

        Assert.Equal(ItemEatSourceComponent.Status.Eating, oven.GetItemComponent<ItemEatSourceComponent>()!.state);
        var view = h.View(oven);
        Assert.False(Marks(view).progressFeed!.Node.ActiveSelf);
        Assert.True(view.Node.Find("Charge")!.GetComponent<MBItemCharge>()!.progressBar!.ActiveSelf);
    }

    [Theory]
    [InlineData(Oven)]
    [InlineData(Chick)]
    public void A_bite_reports_the_eater_the_food_and_how_many_of_that_food_it_still_needs(int eaterTid)
    {
        var src = Source();
        var eater = src.Put(eaterTid, 2, 2);
        src.Put(A1, 4, 4);
        using var h = Host(src);
        var rec = new AnalyticsRecorder(h.engine);

        h.DragCell(4, 4, 2, 2);
        h.Run(0.5f);

        var e = rec.Single("board_eat");
        Assert.Equal((eaterTid, eater.id, A1, 2), (e.Int("item_id"), e.Int("runtime_id"), e.Int("eat_id"), e.Int("eat_left")));
    }

    [Fact]
    public void The_last_bite_of_an_eating_item_reports_none_left_and_the_item_turns_into_its_result()
    {
        var src = Source();
        var chick = src.Put(Chick, 2, 2);
        src.Put(A1, 4, 4);
        src.Put(A1, 5, 5);
        src.Put(A1, 6, 6);
        using var h = Host(src);
        var rec = new AnalyticsRecorder(h.engine);

        foreach (var c in new[] { 4, 5, 6 })
        {
            h.DragCell(c, c, 2, 2);
            h.Run(1f);
        }

        Assert.Equal([2, 1, 0], rec.All("board_eat").Select(e => e.Int("eat_left")));
        Assert.True(chick.isDead);
        Assert.Equal(A3, src.board.GetItemByCoord(2, 2)!.tid);
        Assert.NotNull(h.holder.FindItemView(src.board.GetItemByCoord(2, 2)!.id));
    }
}
