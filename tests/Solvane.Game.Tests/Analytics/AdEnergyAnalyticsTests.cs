using Config;
using EL;
using Solvane.FindGame;
using SolvaneMerge;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>Whether the free-energy video of the welfare centre is reported as free: a find-game ticket decides it.</summary>
public sealed class AdEnergyAnalyticsTests
{
    /// <summary>Taps the welfare centre's free-energy video on the map and sees it through, the ticket notice or the video.</summary>
    static void WatchFreeEnergy(TestGame g)
    {
        var menu = (UIGameMenu)UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        g.host.Click(menu.Node.Find("Content/MenuFold/HudEntries/EntryWelfare")!);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIWelfareCenter.Res), what: "the welfare centre");
        g.host.StepSeconds(1f);
        var w = (UIWelfareCenter)UIManager.Instance.TryGetUI(UIWelfareCenter.Res)!;
        g.host.Click(w.cells.First(c => c.kind == FeatureEntry.FeatureFreeEnergy).adsButton.Node);
        DesktopVideo.SeeThrough(g);
        // The claim lands and closes the centre.
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIWelfareCenter.Res), what: "the claim's end");
    }

    [Fact]
    public void A_player_with_unlimited_find_game_tickets_watches_the_video_and_it_is_reported_free()
    {
        LoggedErrors.OfCurrent.ExpectFindGameWithoutServer();
        using var g = TestGame.Shipped<GameSchoolState>(beforeHall: s => s.Add<IFindGameLauncher>(
            new FindGameLauncher(new FindGameOptions { keySecret = "test", dataPath = Directory.CreateTempSubdirectory().FullName }), owned: false))
            .StepUntilReady<GameSchoolState>();
        // The tickets are the find game's: the player gets them there and comes back.
        g.hall.SwitchGame(GameEntryType.FindGame);
        FindGameEntryTests.StepUntilShown(g, GameEntryType.FindGame);
        var app = GlobalObjects.GetSingleton()!;
        g.StepUntil(() => app.isRunning, 60);
        app.services.Get<FindPlayer>().data.infiniteAdTicket = true;
        g.services.Get<FindGameProxy>().TryResolve(FindGameProxy.RequestType.RT_BRIDGE_LEAVE_FINDGAME);
        FindGameEntryTests.StepUntilShown(g, GameEntryType.MergeGame);
        g.StepUntilReady<GameSchoolState>().StepUntilLanded();
        // The desktop's first video loads in the background, as it does for every player.
        var ads = g.game!.GetManager<AdsMan>()!;
        g.StepUntil(ads.IsNextAdsReady, what: "a loaded video");
        Assert.Equal(0, ads.mergeGameAdFreeCard);
        var rec = new AnalyticsRecorder(g.host.Engine);

        WatchFreeEnergy(g);
        var energy = rec.Single("ad_energy");
        Assert.Equal(1, energy.Int("is_free"));
        Assert.Equal(1, energy.Int("count"));
    }

    [Fact]
    public void A_merge_game_ad_free_card_stands_in_for_the_video_but_without_a_find_game_ticket_it_is_not_reported_free()
    {
        using var g = TestGame.OnMap();
        var rec = new AnalyticsRecorder(g.host.Engine);
        var ads = g.game!.GetManager<AdsMan>()!;
        ads.AddAdFreeCard(1);
        rec.Clear();

        WatchFreeEnergy(g);
        // The card was spent in the video's place, yet no find-game ticket would have been used.
        Assert.Equal(0, ads.mergeGameAdFreeCard);
        Assert.Equal(-1, rec.Single("adfreecard_change").Int("change"));
        var energy = rec.Single("ad_energy");
        Assert.Equal(0, energy.Int("is_free"));
        Assert.Equal(1, energy.Int("count"));
    }
}
