using SolvaneMerge;
using SolvaneMerge.Tests.Features;

namespace Solvane.Game.Tests.Analytics;

/// <summary>A player back after a week away: the gift prepared, its window shown and the gifts claimed.</summary>
public sealed class ReturningPlayerAnalyticsTests
{
    [Fact]
    public void Coming_back_a_week_later_reports_the_prepared_gift_its_window_and_the_claim_with_the_days_away()
    {
        using var g = new FeatureGame();
        // Each read of the recorded time away goes to the platform's error log.
        g.t.ExpectLoggedError("[userback] offline 691200");
        var rec = new AnalyticsRecorder(g.t.host.Engine);
        // The sync with the server hands over the archive's last update, eight days ago.
        g.game.GetManager<MiscMan>()!._TryPrepareUserBackReward(global::Game.GetTimestampSeconds() - 8 * 86_400L);
        g.StepUntil(() => UIManager.Instance.IsOpen(ServiceWindows.UIUserBack));
        var w = (UIUserBack)UIManager.Instance.TryGetUI(ServiceWindows.UIUserBack)!;
        int gifts = w.rewardCacheList.Count;
        g.t.host.Click(w.btnClaim.Node);
        g.StepUntil(() => !UIManager.Instance.IsOpen(ServiceWindows.UIUserBack));

        Assert.Equal(["userback_ui_prepare", "userback_ui_show", "userback_end_reward"],
            rec.Names("userback_ui_prepare", "userback_ui_show", "userback_end_reward"));
        Assert.Equal("8", rec.Single("userback_ui_prepare").Str("offline_day"));
        Assert.Equal("8", rec.Single("userback_ui_show").Str("offline_day"));
        var end = rec.Single("userback_end_reward");
        Assert.Equal("8", end.Str("offline_day"));
        Assert.Equal(gifts, System.Text.Json.JsonDocument.Parse(end.Str("json")).RootElement.EnumerateObject().Count());
    }
}
