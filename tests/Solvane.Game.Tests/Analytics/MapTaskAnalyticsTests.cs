using SolvaneMerge;
using SolvaneMerge.Tests.MapScene;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The first map task made on the board and handed in on the map, as the player plays it.</summary>
public sealed class MapTaskAnalyticsTests
{
    [Fact]
    public void Handing_in_the_first_task_reports_its_end_the_experience_gained_and_the_next_task_shown()
    {
        using var rec = new AnalyticsRecorder();
        using var g = rec.Shipped<GameSchoolState>().StepUntilReady<GameSchoolState>();
        g.host.Step();
        g.StepUntilLanded();
        var school = g.game!.GetManager<SchoolMan>()!;
        var level = g.game.GetManager<MergeLevelMan>()!;
        MapTaskPlayTests.TapIcon(g, 101);
        if (school.FindTaskById(101)!.state != Merge.MergeOrder.State.Finished)
        {
            g.host.Click(MapTaskPlayTests.Focus()!.toBoardButton.Node);
            g.StepUntilReady<GameMainMergeState>();
            MapTaskPlayTests.MakeItemsOnBoard(g, 101);
            UIUtility.TryLeaveMerge();
            g.StepUntilReady<GameSchoolState>();
            g.host.Step(2);
        }
        rec.Clear();
        MapTaskPlayTests.HandIn(g, 101);

        Assert.Equal(101, rec.Single("task_end").Int("task_id"));
        Assert.Contains(rec.All("task_show"), e => e.Int("task_id") == 102);
        var exp = Assert.Single(rec.All("exp_change"), e => e.Int("amount") > 0);
        Assert.Equal(level.realExp, exp.GetProperty("exp").GetInt64());
        Assert.DoesNotContain("task_unlockarea", rec.Names());
    }
}
