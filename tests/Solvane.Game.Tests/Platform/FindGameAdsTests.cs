using EL;
using Solvane.FindGame;
using SolvaneMerge.Platform;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.PlatformSdk;

/// <summary>The merge game's rewarded videos through the find game's ad manager, from the merge game's side of the bridge.</summary>
public sealed class FindGameAdsTests
{
    [Fact]
    public void While_the_find_game_shows_the_merge_games_videos_are_its_ad_managers_and_its_loads_reach_that_manager()
    {
        LoggedErrors.OfCurrent.ExpectFindGameWithoutServer();
        using var g = TestGame.Create(beforeHall: s => s.Add<IFindGameLauncher>(new FindGameLauncher(new FindGameOptions
        {
            keySecret = "test", dataPath = Directory.CreateTempSubdirectory().FullName,
            streamingAssetsPath = Solvane.Game.Tests.Analytics.FindGameAnalyticsTests.StreamingWithGlobalBundles(),
        }), owned: false)).RunUntilStarted();
        var sdk = PlatformSDK.Instance!;
        const string unit = "unit-a";
        g.hall.SwitchGame(GameEntryType.FindGame);
        FindGameEntryTests.StepUntilShown(g, GameEntryType.FindGame);
        var app = GlobalObjects.GetSingleton()!;
        var ads = app.services.Get<AdvertisementManager>();
        var loads = new List<string>();
        ads.loadRewardedAd = loads.Add;

        // Before the find game's player is in, its ad manager has no advertiser: not ready, and a play is refused as not ready.
        Assert.Null(ads.advertiser);
        Assert.False(sdk.IsRewardAdsReady(AdType.Admob, unit));
        var refused = sdk.PlayRewardAds(AdType.Admob, unit, "hint");
        Assert.True(refused.isFailOrCancel);
        Assert.Equal((long)GameErrorCode.AdsNotReady, refused.errorCode);

        g.StepUntil(() => ads.advertiser != null && app.services.Find<Myself>()?.Profile != null, 3000, "the find game's player and its advertiser");
        // A unit load the merge game asks for goes on to the find game's ad manager, which asks the platform's ad service.
        sdk.LoadRewardAds(AdType.Admob, unit);
        Assert.Equal([unit], loads);
        // With no ticket to stand in for it (a ticket counts as ready and pays for the video), the video is the find game's.
        app.services.Get<FindPlayer>().data.adTicket = 0;
        g.StepUntil(() => sdk.IsRewardAdsReady(AdType.Admob, unit), 600, "the find game's video ready");
        // Its video window counts down and the merge game's task hears the reward.
        var play = sdk.PlayRewardAds(AdType.Admob, unit, "hint");
        var windows = app.services.Get<WindowManager>();
        g.StepUntil(() => windows.FindWindow<AdWatchWindow>() != null || !play.keepWaiting, 60, "the find game's video window");
        Assert.NotNull(windows.FindWindow<AdWatchWindow>());
        Assert.True(play.keepWaiting);
        g.host.StepSeconds(EditorAdvertiser.kSeconds + 0.5f);
        g.StepUntil(() => !play.keepWaiting, 300, "the end of the video");
        Assert.True(play.isSuccess);
        Assert.False(ads.isPlaying);

        // Back in the merge game its own videos answer again, and its loads still reach the find game's manager.
        g.services.Get<FindGameProxy>().TryResolve(FindGameProxy.RequestType.RT_BRIDGE_LEAVE_FINDGAME);
        FindGameEntryTests.StepUntilShown(g, GameEntryType.MergeGame);
        Assert.False(sdk.IsRewardAdsReady(AdType.Admob, "unit-b"));
        sdk.LoadRewardAds(AdType.Admob, "unit-b");
        Assert.Equal([unit, "unit-b"], loads);
        Assert.True(sdk.IsRewardAdsReady(AdType.Admob, "unit-b"));
    }
}
