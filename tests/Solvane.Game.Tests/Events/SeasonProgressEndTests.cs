using Config;
using EL;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>The season-progress event's end notice on the shipped fortnight: what is left is listed, paid and the event ends.</summary>
public sealed class SeasonProgressEndTests
{
    static (TestGame g, SEProgressEvent e) Started(RecordedAnalytics? analytics = null) =>
        SeasonProgressWindowTests.Started(analytics == null ? null : scope => scope.Add<IActivityAnalytics>(analytics, owned: false));

    static bool IsOpen(string w) => UIManager.Instance.IsOpen(UIConfig.Get(w));

    /// <summary>Past the end and its after-time, the season's notices are gone through as a player does, up to the end notice.</summary>
    static UINoticeEndSPE ReachEnd(TestGame g, SEProgressEvent e)
    {
        g.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(e.TimestampDisappear + 5));
        SeasonPlayTests.StepUntil(g, () =>
        {
            SeasonPlayTests.ClosePopups();
            return IsOpen(ActivityNoticeSE.EndWindow) || IsOpen(ActivityNoticeSE.WillEndWindow);
        });
        if (IsOpen(ActivityNoticeSE.WillEndWindow))
        {
            SeasonPlayTests.Window<UINoticeWillEndSE>(ActivityNoticeSE.WillEndWindow).OnNavBack();
            SeasonPlayTests.StepUntil(g, () => IsOpen(ActivityNoticeSE.WillEndWarnWindow));
            var warn = SeasonPlayTests.Window<UINoticeWillEndWarnSE>(ActivityNoticeSE.WillEndWarnWindow);
            SeasonPlayTests.StepUntil(g, () => !warn.counting);
            warn.Node.Find(UINoticeWillEndWarnSE.kBtnConfirm)!.GetComponent<Button>()!.Click();
            SeasonPlayTests.StepUntil(g, () => IsOpen(ActivityNoticeSE.EndWindow));
        }
        // The season end entry, drawn for this kind by its own notice.
        return SeasonPlayTests.Window<UINoticeEndSPE>(ActivityNoticeSE.EndWindow);
    }

    static string Text(UIBase w, string path) => w.Node.Find(path)!.GetComponent<Text>()!.Value;

    [Fact]
    public void The_end_notice_lists_the_tokens_as_coins_and_each_item_once_then_pays_everything_and_leads_to_the_ranking()
    {
        var analytics = new RecordedAnalytics();
        var (g, e) = Started(analytics);
        using var _ = g;
        var coins = g.game!.GetManager<CoinMan>()!;
        e.MainTrack!.UpdateDirect(60); // two rows reached, none claimed
        e.AddToken(e.DetailConfig!.TokenId, 7);
        var merged = e.UnclaimedRewardMerged();
        Assert.Equal((SEProgressEvent.TokenPayoutId, merged[0].count), merged[0]);
        Assert.True(merged[0].count >= 7);

        var w = ReachEnd(g, e);
        // Opening the notice records the event's end.
        Assert.True(ActivityManagers.Of(g.game!)!.RecordOf(e.Id) > 0);
        Assert.Equal(I18N.Text(UINoticeEndSPE.kDescRewards), Text(w, UINoticeEndSPE.kDesc));
        Assert.Equal(I18N.Text(UINoticeEndSPE.kCollect), Text(w, UINoticeEndSPE.kBtnConfirm + "/Text"));
        Assert.True(w.Node.Find(UINoticeEndSPE.kScroll)!.ActiveSelf);
        // One cell per merged entry, in the event's order; no item twice.
        var shown = w.rewardCell.Where(c => c.obj!.ActiveSelf).ToList();
        Assert.Equal(merged.Select(m => m.id), shown.Select(c => c.id));
        Assert.Equal(shown.Count, shown.Select(c => c.id).Distinct().Count());
        var texts = new GameRewardTexts(g.game!);
        Assert.Equal(merged.Select(m => texts.GetRewardCountString(m.id, m.count)), shown.Select(c => c.textCount!.Value));
        double before = coins.GetCoin(CoinType.MergeCoin).value;

        w.Node.Find(UINoticeEndSPE.kBtnConfirm)!.GetComponent<Button>()!.Click();
        SeasonPlayTests.StepUntil(g, () => !IsOpen(ActivityNoticeSE.EndWindow));
        Assert.Null(w.mergedList);
        Assert.Equal(0, e.TokenCount);
        Assert.True(e.MainTrack.IsClaimed(20) && e.MainTrack.IsClaimed(50));
        Assert.False(e.AnyUnclaimed);
        Assert.Equal(ActivityNotice.PhaseEnd, e.Phase);
        // Offline the final standings cannot come: the rank's gift waits for them rather than being dropped.
        Assert.True(e.RankGroupValid);
        Assert.True(e.RankRewardPending);
        // The end is reported once, without an own place while the standings cannot come.
        Assert.Equal([$"group end {e.Id} rank 0"], analytics.sent.Where(m => m.StartsWith("group end", StringComparison.Ordinal)));
        // The coins fly to the counter: the tokens and the coin rewards of the rows, once.
        SeasonPlayTests.StepUntil(g, () => coins.GetCoin(CoinType.MergeCoin).value >= before + merged[0].count, 1200);
        Assert.Equal(before + merged[0].count, coins.GetCoin(CoinType.MergeCoin).value);
        SeasonPlayTests.StepUntil(g, () => IsOpen(SeasonWindows.RankingWindow));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_nothing_left_the_notice_shows_the_plain_text_and_OK_and_ranking_follows_unless_rankings_are_hidden(bool hide)
    {
        var (g, e) = Started();
        using var _ = g;
        g.game!.globalConfig!.RankingHide = hide;
        var w = ReachEnd(g, e);
        Assert.False(w.Node.Find(UINoticeEndSPE.kScroll)!.ActiveSelf);
        Assert.Equal(I18N.Text(UINoticeEndSPE.kDescNone), Text(w, UINoticeEndSPE.kDesc));
        Assert.Equal(I18N.Text(UINoticeEndSPE.kOk), Text(w, UINoticeEndSPE.kBtnConfirm + "/Text"));
        Assert.Null(w.mergedList);

        // Escape confirms like the button: the notice's phase ends.
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        SeasonPlayTests.StepUntil(g, () => !IsOpen(ActivityNoticeSE.EndWindow));
        Assert.Equal(ActivityNotice.PhaseEnd, e.Phase);
        SeasonPlayTests.StepUntil(g, () => hide || IsOpen(SeasonWindows.RankingWindow), 120);
        for (int i = 0; i < 60; i++) g.host.Step(); // a second more: a hidden ranking must stay shut
        Assert.Equal(!hide, IsOpen(SeasonWindows.RankingWindow));
    }
}
