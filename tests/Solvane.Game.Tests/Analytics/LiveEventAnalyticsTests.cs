using Config;
using Merge;
using SolvaneMerge;
using SolvaneMerge.Tests.Events;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>A live event's own events, its window used as the player uses it: the shipped bingo.</summary>
public sealed class LiveEventAnalyticsTests : IDisposable
{
    readonly TestGame g = ShippedCalendar.OnMap();
    public void Dispose() => g.Dispose();

    [Fact]
    public void The_bingo_window_reports_the_first_visit_the_card_started_and_a_cell_handed_in()
    {
        var rec = new AnalyticsRecorder(g.host.Engine);
        var man = ActivityManagers.Of(g.game!)!;
        SeasonOpenings.RaiseLevel(5);
        man.SyncCheckLocal();
        var e = Assert.IsType<BingoEvent>(man.Lookup(ActivityType.BingoEvent));
        TrackEventWindows.Register();
        e.OpenWindow(nameof(UIBingoEvent));
        g.StepUntilOpen(BingoWindows.Main);
        var card = Assert.IsType<UIBingoEvent>(UIManager.Instance.TryGetUI(BingoWindows.Main));
        g.host.Step(2);
        long gems = (long)g.game!.GetManager<CoinMan>()!.GetCoin(CoinType.Gem);
        g.Tap(card.Node.Find(UIBingoEvent.kBtnStart)!);
        g.StepUntil(() => e.LevelActive, what: "the first card");
        var round = rec.Single("bingo_event_start_round");
        Assert.Equal(e.CellList.Select(c => c.Id), round.GetProperty("json").EnumerateArray().Select(x => x.GetInt32()));
        Assert.Equal((e.Id, 0), (round.Int("event_id"), round.Int("round")));
        // The first card starts free, and still reports its price.
        Assert.Equal(gems, (long)g.game!.GetManager<CoinMan>()!.GetCoin(CoinType.Gem));
        Assert.True(round.Int("cost") > 0);

        var cell = e.CellList[0];
        for (int i = 0; i < cell.task.itemTargetCounts[0]; i++) BingoEventTests.PlaceOnMain(g, cell.ItemId);
        e.TaskBingo!.CheckTask();
        card.TapCell(cell.i);
        g.StepUntilOpen(BingoTaskWindows.Task);
        var task = Assert.IsType<UIBingoTask>(UIManager.Instance.TryGetUI(BingoTaskWindows.Task));
        g.Tap(task.Node.Find(UIBingoTask.kBtnClaim)!);
        g.StepUntil(() => cell.Done, what: "the cell handed in");
        var end = rec.Single("bingo_event_task_end");
        Assert.Equal(cell.Id, end.Int("task_id"));
        Assert.Equal(0, end.Int("item_id"));
        Assert.Equal(cell.task.rewards.Select(r => r.Id), end.GetProperty("reward").EnumerateArray().Select(x => x.GetInt32()));
        Assert.Equal(["bingo_event_start", "bingo_event_start_round", "bingo_event_task_end"],
            rec.Names("bingo_event_start", "bingo_event_start_round", "bingo_event_task_end", "bingo_event_end"));
    }
}
