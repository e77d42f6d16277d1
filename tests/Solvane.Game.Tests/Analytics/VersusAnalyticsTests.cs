using Config;
using SolvaneMerge;
using Solvane.Game.Tests.Events;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The shipped versus race: its board opened through the gate and points won on it.</summary>
public sealed class VersusAnalyticsTests
{
    [Fact]
    public void Opening_the_race_board_and_winning_points_report_the_opening_then_the_points_under_the_race()
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        var routine = SeasonOpenings.CoReachSeason();
        while (routine.MoveNext()) g.host.Step();
        var race = Assert.IsType<PvpEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.PvpEvent));
        var rec = new AnalyticsRecorder(g.host.Engine);
        VersusOpenings.PlaceGate(race);
        Assert.True(race.OpenBoard());
        SeasonPlayTests.StepUntil(g, () => g.game!.state is GamePvpEventMergeState s && s.IsReady() && UIManager.Instance.IsOpen(UIConfig.UIPvpEventMerge), 1200);
        Assert.Equal(race.Id, rec.Single("pvp_event_open").Int("event_id"));

        Assert.True(race.TryRewardToken(12000102));
        var points = rec.Single("pvp_points");
        Assert.Equal((race.Id, race.TokenId, race.TokenScore), (points.Int("event_id"), points.Int("item_id"), points.Int("item_num")));
        Assert.Equal(["pvp_event_open", "pvp_points"], rec.Names("pvp_event_open", "pvp_points"));
    }
}
