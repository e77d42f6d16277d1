/*
 * Follows the season's area ranking from a started season to the window the player sees. Finished
 * orders give the season tokens, the upload hands the server the archive it reads the score from,
 * and the ranking cache then asks for the area board. Only after that does the test open the
 * ranking window and check the area tab's label and notice. The order matters, because each wait
 * builds on the state the step before it left.
 */
using Config;
using Solvane.Server;
using SolvaneMerge;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>The season's area ranking against the local server: the area it ranks the player in reaches the event and the window.</summary>
public sealed class SeasonRankingServerTests
{
    [Fact]
    public void A_scored_player_is_ranked_in_the_area_of_their_zone_and_the_area_tab_names_it_with_its_notice_once()
    {
        using var h = new SessionHarness();
        var (g, man, season) = SeasonOnServer.Start(h);
        SeasonOpenings.FinishOrders(season, 1);
        Assert.True(season.TokenScore > 0);
        // The server takes the score from the uploaded archive.
        SeasonOnServer.Upload(g);
        SessionHarness.SettleRequests(g);

        var cache = man.LookupRanking(season.Type)!;
        Assert.True(cache.SyncRankingArea(season, true));
        // The answer comes over several frames. Waiting for failure as well as data lets a failed
        // request end the wait and show up in the next assertion.
        SessionHarness.StepUntil(g, () => cache.AreaRankData != null || cache.AreaFailed);
        Assert.NotNull(cache.AreaRankData);
        int area = SocialService.AreaOfZone(TimeZoneInfo.Local.Id);
        Assert.Equal(area, season.AreaId);
        Assert.False(season.AreaIdRead);
        Assert.Contains(cache.AreaRankData!.Players, p => p.Player.Uid == cache.AreaRankData.Me.Player.Uid);

        season.OpenWindow(SeasonWindows.RankingWindow);
        SessionHarness.StepUntil(g, () => UIManager.Instance.TryGetUI(UIConfig.Get(SeasonWindows.RankingWindow)) is UIActivityRanking { isOpen: true });
        var w = (UIActivityRanking)UIManager.Instance.TryGetUI(UIConfig.Get(SeasonWindows.RankingWindow))!;
        w.ToggleSelect(UIActivityRanking.TabArea, true);
        Assert.Equal(SeasonWindows.AreaName(area), w.Node.Find(UIActivityRanking.kArea + "/Text")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        Assert.True(w.Node.Find(UIActivityRanking.kSelf)!.ActiveSelf);
        var notice = UIConfig.Get(SeasonWindows.AreaWindow);
        SessionHarness.StepUntil(g, () => UIManager.Instance.IsOpen(notice));
        notice.Close();
        SessionHarness.StepUntil(g, () => !UIManager.Instance.IsOpen(notice));
        Assert.True(season.AreaIdRead);
        // The next answers of the same area open no notice again.
        w.ToggleSelect(UIActivityRanking.TabGroup, true);
        w.ToggleSelect(UIActivityRanking.TabArea, true);
        // Running on gives a repeated notice the time to open, so its absence means something.
        h.Run(g, 2);
        Assert.False(UIManager.Instance.IsOpen(notice));
    }
}
