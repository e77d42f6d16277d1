/*
 * Drives rewarded videos in a started game by stepping the host's clock and clicking nodes, then
 * reads the state of the watch that was handed back. The first test plays two videos in one game,
 * one collected and one closed early, so its steps depend on their order. The others cover a unit
 * made ready by a card, and the stand-alone object that answers when no platform layer exists.
 */
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MainBoard;

/// <summary>The desktop's rewarded videos: a count-down window that pays only when it runs to its end.</summary>
public sealed class PlatformAdsTests
{
    [Fact]
    public void A_watch_goes_through_the_scheduler_and_succeeds_only_after_the_count_down()
    {
        using var h = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
        }).RunUntilStarted();
        var ads = Assert.IsType<SolvaneMerge.Platform.AdsCenter>(PlatformAds.Current);
        Assert.True(ads.isAdsOpen);
        // The shipped units load once the player is known.
        Assert.NotEmpty(ads.units);
        h.StepUntil(() => ads.IsNextAdsReady(), what: "a rewarded video loaded");

        var watch = ads.WatchNextAds(BonusAdsType.EnergyAds);
        h.StepUntil(() => UIManager.Instance.TryGetUI(CountdownAds.Res) is { isOpen: true }, what: "the ad's window");
        var w = (UIAdsWatch)UIManager.Instance.TryGetUI(CountdownAds.Res)!;
        Assert.True(w.isOpen);
        Assert.False(ads.IsNextAdsReady());
        // One at a time.
        var second = ads.WatchNextAds("other");
        // A refused watch comes back already finished, neither successful nor waiting, so a caller
        // that waits on it is released at once and reads the reason from error.
        Assert.False(second.isSuccess || second.keepWaiting);
        Assert.Equal(SolvaneMerge.Platform.AdsCenter.kAlreadyPlaying, second.error);

        // Stops one second short of the end; the 1.5 seconds stepped further down then pass the
        // end by half a second.
        h.host.StepSeconds(CountdownAds.kSeconds - 1f);
        Assert.True(watch.keepWaiting, "the video has not ended yet");
        Assert.False(w.collectButton.Node.ActiveSelf);
        // The scheduler's wait notice is up, but the video stays in front of it.
        Assert.True(UIManager.Instance.IsOpen(UIWaitResolve.Res));
        Assert.Equal(w.Node.Parent!.ChildCount - 1, w.Node.SiblingIndex);
        h.host.StepSeconds(1.5f);
        // Watched to the end: the reward waits for Collect.
        Assert.True(watch.keepWaiting, "the watch ended before the player collected");
        Assert.True(w.collectButton.Node.ActiveSelf);
        h.host.Click(w.collectButton.Node);
        h.host.StepSeconds(1f);
        Assert.True(watch.isSuccess);
        Assert.False(UIManager.Instance.IsOpen(CountdownAds.Res));
        Assert.False(UIManager.Instance.IsOpen(UIWaitResolve.Res), "the notice closes with the video");

        // Closed half way: the watch fails and nothing more happens when the time would have run out.
        h.StepUntil(() => ads.IsNextAdsReady(), what: "the next video loaded");
        var early = ads.WatchNextAds(BonusAdsType.LuckyWheelAds);
        h.host.StepSeconds(2f);
        // Clicks through the window object fetched during the first watch, so this step relies on
        // the second watch showing that same instance.
        h.host.Click(w.Node.Find("Content/Panel/BtnClose")!);
        // Two seconds had run before the close, so a full length more carries the clock past the
        // moment the count-down would have ended, and a late success would show below.
        h.host.StepSeconds(CountdownAds.kSeconds);
        Assert.False(early.isSuccess);
        Assert.Equal(UIAdsWatch.kClosedEarly, early.error);
        Assert.True(ads.IsNextAdsReady());
        foreach (var t in h.host.DrawnTexts())
            Assert.False(t.StartsWith('#'), $"a raw text key is on screen: '{t}'");
    }

    [Fact]
    public void An_ad_free_card_makes_a_unit_ready_without_a_loaded_video()
    {
        using var h = TestGame.OnMap();
        var sdk = SolvaneMerge.Platform.PlatformSDK.Instance!;
        const string unit = "unit-never-loaded";
        // Checked before the card is added, so that the readiness seen afterwards can only come
        // from the card.
        Assert.False(sdk.IsRewardAdsReady(SolvaneMerge.Platform.AdType.Admob, unit));
        h.game!.GetManager<AdsMan>()!.AddAdFreeCard(1);
        Assert.True(sdk.IsRewardAdsReady(SolvaneMerge.Platform.AdType.Admob, unit));
        h.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void Without_a_platform_layer_ads_are_closed_and_a_watch_fails()
    {
        var ads = NoPlatformAds.Instance;
        Assert.False(ads.isAdsOpen);
        var t = ads.WatchNextAds(BonusAdsType.RandomResAds);
        Assert.False(t.isSuccess || t.keepWaiting);
        Assert.Equal(NoPlatformAds.kNoAds, t.error);
    }
}
