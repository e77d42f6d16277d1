using Microsoft.Extensions.Logging;
using Solvane.Game.Tests.Economy;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The desktop's rewarded videos as the game meets them: their start, and the ad-free cards that stand in for a video.</summary>
public sealed class AdsAnalyticsTests
{
    [Fact]
    public void The_desktop_videos_report_their_start_once_when_the_ad_scheduler_first_loads()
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
        var line = Assert.Single(log.lines, l => l.line.Contains("event ad_init_result")).line;
        Assert.Contains("\"ad_init_state\":true,\"ad_result\":\"" + SolvaneMerge.Platform.DesktopPlatformAdapter.kAdsStarted + "\"", line);
    }
}
