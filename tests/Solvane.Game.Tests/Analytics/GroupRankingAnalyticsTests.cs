using Config;
using Solvane.Game.Tests.Events;
using SolvaneMerge;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The season's group ranking against the local server: its start reported by the first tokens' sync; its end, the rank's gift and the season's end by the end notice's claim.</summary>
public sealed class GroupRankingAnalyticsTests
{
    [Fact]
    public void The_seasons_first_tokens_report_the_group_ranking_started_once_and_its_end_notice_the_end_the_rank_gift_and_the_seasons_end()
    {
        using var rec = new AnalyticsRecorder();
        using var h = new SessionHarness { sdkEnv = AppSettings.SDKEnvironment.Prod };
        rec.adapter.identity = h.account;
        var (g, man, season) = SeasonOnServer.Start(h);
        Assert.DoesNotContain("grouprank_start", rec.Names());
        // The first order handed in brings the season's first tokens.
        SeasonOpenings.FinishOrders(season, 1);
        var cache = man.LookupRanking(season.Type)!;
        SessionHarness.StepUntil(g, () => cache.GroupRankData != null || cache.GroupFailed);
        SessionHarness.SettleRequests(g);
        Assert.NotNull(cache.GroupRankData?.Me);
        var start = rec.Single("grouprank_start");
        Assert.Equal((season.Id, (int)cache.GroupRankData!.Me.RankingOrder, season.RankScore),
            (start.Int("event_id"), start.Int("rank"), start.Int("currency_get_total")));
        // More tokens later start nothing again.
        SeasonOpenings.FinishOrders(season, 1);
        SessionHarness.SettleRequests(g);
        Assert.Single(rec.All("grouprank_start"));
        // A player who went on to earn the season's tokens of many orders: at the top of the group by its end.
        season.SyncToken(5_000);
        SeasonOnServer.Upload(g);

        // Past the end the end notice opens on the map; its claim, once the final standings are in, reports the end.
        h.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(season.TimestampDisappear + 5));
        var end = UIConfig.Get("UINoticeEnd");
        SessionHarness.StepUntil(g, () =>
        {
            SeasonPlayTests.ClosePopups();
            return UIManager.Instance.IsOpen(end);
        });
        var notice = SeasonPlayTests.Window<UINoticeEndSE>("UINoticeEnd");
        SessionHarness.StepUntil(g, () => notice.claimEnabled);
        Assert.DoesNotContain("grouprank_end", rec.Names());
        g.Tap(notice.Node.Find(UINoticeEndSE.kBtnClaim)!);
        SessionHarness.StepUntil(g, () => !UIManager.Instance.IsOpen(end));
        var ended = rec.Single("grouprank_end");
        Assert.Equal((season.Id, (int)cache.GroupRankData!.Me!.RankingOrder), (ended.Int("event_id"), ended.Int("rank")));
        Assert.True(ended.Int("rank") > 0);
        Assert.Equal(["grouprank_start", "grouprank_end"], rec.Names("grouprank_start", "grouprank_end"));

        // The same claim pays the gift of the player's place and reports it, then the season ends.
        int rank = ended.Int("rank");
        int gift = RankingCache.GroupRewardOf(season.DetailConfig, rank)!.Value;
        var claimed = rec.Single("endless_rank_claim");
        Assert.Equal((season.Id, rank, gift + ":1"), (claimed.Int("event_id"), claimed.Int("rank"), claimed.Str("reward")));
        var over = rec.Single("sevent_end");
        Assert.Equal(season.Id, over.Int("event_id"));
        Assert.Equal(season.ShopTrack?.cumulative ?? 0, over.Int("decobar_amount"));
        Assert.Equal(["endless_rank_claim", "sevent_end"], rec.Names("endless_rank_claim", "sevent_end"));
    }

    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// A player who never scored has no place in any group: the end notice's claim pays no rank gift, and is reported
    /// all the same, at rank 0 with no reward.
    /// </summary>
    [Fact]
    public void A_season_player_who_never_scored_has_the_end_notice_s_claim_reported_with_no_reward()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var season = SeasonPlayTests.StartedSeason(g);
        Assert.False(season.RankGroupValid);
        using var rec = new AnalyticsRecorder(g.host.Engine);
        g.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(season.TimestampDisappear + 5));
        var end = UIConfig.Get("UINoticeEnd");
        SeasonPlayTests.StepUntil(g, () =>
        {
            SeasonPlayTests.ClosePopups();
            return UIManager.Instance.IsOpen(end);
        });
        var notice = SeasonPlayTests.Window<UINoticeEndSE>("UINoticeEnd");
        SeasonPlayTests.StepUntil(g, () => notice.claimEnabled);
        g.Tap(notice.Node.Find(UINoticeEndSE.kBtnClaim)!);
        SeasonPlayTests.StepUntil(g, () => !UIManager.Instance.IsOpen(end));
        var claimed = rec.Single("endless_rank_claim");
        Assert.Equal((season.Id, 0, ""), (claimed.Int("event_id"), claimed.Int("rank"), claimed.Str("reward")));
    }

    [Fact]
    public void A_racer_who_never_scored_has_the_end_notice_s_claim_reported_with_no_reward()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var race = Assert.IsType<PvpEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.PvpEvent));
        if (!race.UserStarted) race.NoticePVP.ConfirmStart();
        Assert.False(race.RankGroupValid);
        using var rec = new AnalyticsRecorder(g.host.Engine);
        g.time.Advance(TimeSpan.FromSeconds(race.TimestampEndExtended - SolvaneMerge.Game.GetTimestampSeconds() + 1));
        g.host.Step();
        race.OpenWindow(ActivityNoticePVP.EndWindow);
        var res = UIConfig.Get(ActivityNoticePVP.EndWindow);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.TryGetUI(res) is UINoticeEndPVP { isOpen: true });
        var w = (UINoticeEndPVP)UIManager.Instance.TryGetUI(res)!;
        SeasonPlayTests.StepUntil(g, () => w.claimEnabled);
        g.Tap(w.Node.Find(UINoticeEndPVP.kBtnClaim)!);
        SeasonPlayTests.StepUntil(g, () => !w.isOpen);
        Assert.Equal(ActivityNotice.PhaseEnd, race.Phase);
        var claimed = rec.Single("endless_rank_claim");
        Assert.Equal((race.Id, 0, ""), (claimed.Int("event_id"), claimed.Int("rank"), claimed.Str("reward")));
    }
}
