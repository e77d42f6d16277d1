using Config;
using Microsoft.Extensions.Logging;
using Solvane.Game.Tests.Economy;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The desktop's rewarded videos as the game meets them: their start, and the ad-free cards that stand in for a video.</summary>
public sealed class AdsAnalyticsTests
{
    [Fact]
    public void The_desktop_videos_report_their_start_once_and_the_load_that_succeeded_when_the_ad_scheduler_first_loads()
    {
        using var log = new LogCapture();
        using var g = TestGame.Shipped<GameMainMergeState>(more: s =>
        {
            s.settings.sdkEnv = AppSettings.SDKEnvironment.Prod;
            return s;
        });
        Assert.IsType<SolvaneMerge.Platform.DesktopPlatformAdapter>(g.services.Find<SolvaneMerge.Platform.PlatformSDK>()!.adapter);
        g.StepUntil(() => log.Count(LogLevel.Debug, "event ad_init_result") > 0, what: "the videos' start");
        g.host.StepSeconds(3f);
        var line = Assert.Single(log.lines, l => l.level == LogLevel.Debug && l.line.Contains("event ad_init_result")).line;
        Assert.Contains("\"ad_init_state\":true,\"ad_result\":\"" + SolvaneMerge.Platform.DesktopPlatformAdapter.kAdsStarted + "\"", line);
        // The load that started them succeeded: one report with the unit loaded and the video's kind.
        var loaded = Assert.Single(log.lines, l => l.level == LogLevel.Debug && l.line.Contains("event ad_loadingsuccess")).line;
        Assert.Contains("\"ad_format\":\"RewardAd\"", loaded);
        Assert.Matches("\"ad_unitid\":\"[^\"]+\"", loaded);
        Assert.DoesNotContain(log.lines, l => l.line.Contains("event ad_loadingfail"));
    }

    [Fact]
    public void Ad_free_cards_received_then_one_spent_by_the_find_game_report_each_change_with_the_total_left()
    {
        using var g = TestGame.OnMap();
        var rec = new AnalyticsRecorder(g.host.Engine);
        // Two cards arrive as a reward does (a pack's contents).
        var rewards = g.game!.rewardMan!;
        rewards.CommitReward(rewards.BeginReward(SolvaneMerge.Constant.kMergeAdFreeCardObjId, 2, GameAction.Cheat, RewardFlags.None));
        var added = rec.Single("adfreecard_change");
        Assert.Equal((true, 2, 2), (added.Bool("is_add"), added.Int("total"), added.Int("change")));

        // The find game's player without an ad ticket spends a merge-game card instead of a video.
        var bridge = g.services.Get<EL.FindGameProxy>();
        Assert.True(bridge.Ask(EL.FindGameProxy.RequestType.RT_TRY_USE_AD_FREE_CARD, false));
        var used = rec.All("adfreecard_change")[1];
        Assert.Equal((false, 1, -1), (used.Bool("is_add"), used.Int("total"), used.Int("change")));
        // The last card gone, the next ask is refused and reports nothing.
        Assert.True(bridge.Ask(EL.FindGameProxy.RequestType.RT_TRY_USE_AD_FREE_CARD, false));
        Assert.False(bridge.Ask(EL.FindGameProxy.RequestType.RT_TRY_USE_AD_FREE_CARD, true));
        Assert.Equal([2, 1, 0], rec.All("adfreecard_change").Select(e => e.Int("total")));
    }
}
