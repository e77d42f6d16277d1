using Config;
using EL;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>The season's end notice against the local server: the tokens in their slot, the place and its reward in the frame, the claim, the ranking after.</summary>
public sealed class SeasonEndNoticeTests
{
    [Fact]
    public void The_end_notice_shows_the_place_and_its_reward_flies_the_reward_from_its_frame_and_leads_to_the_ranking()
    {
        using var h = new SessionHarness();
        var (g, man, season) = SeasonOnServer.Start(h);
        // A score no one in the group comes near: the first place, whose bracket pays a reward.
        season.AddToken(season.DetailConfig!.TokenId, 100_000);
        season.TokenCount = 12;
        var cache = man.LookupRanking(season.Type)!;
        SessionHarness.StepUntil(g, () => cache.GroupRankData != null || cache.GroupFailed);
        SessionHarness.SettleRequests(g);
        SeasonOnServer.Upload(g);

        h.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(season.TimestampDisappear + 5));
        var end = UIConfig.Get("UINoticeEnd");
        SessionHarness.StepUntil(g, () =>
        {
            SeasonPlayTests.ClosePopups();
            return UIManager.Instance.IsOpen(end);
        });
        var notice = SeasonPlayTests.Window<UINoticeEndSE>("UINoticeEnd");
        string Text(string path) => notice.Node.Find(path)!.GetComponent<Text>()!.Value;
        Assert.Equal(I18N.Text("#SeEventFinishTitle"), Text("Content/Panel/Title"));
        Assert.Equal("12", Text(UINoticeEndSE.kToken + "/_Item/TextCount"));
        SessionHarness.StepUntil(g, () => notice.claimEnabled);
        Assert.False(notice.Node.Find(UINoticeEndSE.kWait)!.ActiveSelf);

        // The final place and the reward of its bracket, shown in the frame.
        int rank = (int)cache.GroupRankData!.Me!.RankingOrder;
        int gift = RankingCache.GroupRewardOf(season.DetailConfig, rank)!.Value;
        Assert.Equal(gift, notice.frameRewardId);
        Assert.True(notice.Node.Find(UINoticeEndSE.kFrame)!.ActiveSelf);
        Assert.Equal(I18N.FormatText(SeasonWindows.kEndRankReward, (ulong)rank), Text(UINoticeEndSE.kDesc));
        Assert.Equal(I18N.Text(SeasonWindows.kEndClaim), Text(UINoticeEndSE.kBtnClaim + "/Text"));

        g.Tap(notice.Node.Find(UINoticeEndSE.kBtnClaim)!);
        SessionHarness.StepUntil(g, () => !UIManager.Instance.IsOpen(end));
        // The reward flies as its icon from the frame; the tokens are paid as coins.
        Assert.Contains(FlyingIcons.Now(), f => f.size == UINoticeEndSE.kFrameFlySize);
        Assert.Equal(0, season.TokenCount);
        Assert.False(season.RankRewardPending);
        Assert.Equal(ActivityNotice.PhaseEnd, season.Phase);
        // Then the ranking window, on the season.
        var ranking = UIConfig.Get(SeasonWindows.RankingWindow);
        SessionHarness.StepUntil(g, () => UIManager.Instance.TryGetUI(ranking) is UIActivityRanking { isOpen: true });
    }
}
