using Config;
using SolvaneMerge;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;
using SolvaneMerge.Tests.Shop;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The membership card's day rewards claimed in its window, reached from the welfare centre.</summary>
public sealed class VipRewardAnalyticsTests
{
    [Fact]
    public void Each_day_s_claim_reports_the_card_s_first_or_daily_claim_once_and_no_reward_pack_event()
    {
        using var f = new IAPGame(new UITestStoreCashier(), () => new GameSchoolState());
        f.g.StepUntilMapMenu();
        var rec = new AnalyticsRecorder(f.g.host.Engine);
        const int card = RewardVipMan.kMarliskVipWeekCardId;

        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        f.g.host.Click(menu.Node.Find("Content/MenuFold/HudEntries/EntryWelfare")!);
        f.g.StepUntilOpen(UIWelfareCenter.Res);
        f.g.host.StepSeconds(1f);
        var centre = (UIWelfareCenter)UIManager.Instance.TryGetUI(UIWelfareCenter.Res)!;
        f.g.host.Click(centre.cells.First(c => c.kind == FeatureEntry.FeatureVipCard).normalButton.Node);
        f.g.StepUntilOpen(UIMarliskVip.Res);
        f.g.host.StepSeconds(1f);
        var week = ((UIMarliskVip)UIManager.Instance.TryGetUI(UIMarliskVip.Res)!).weekVipModule;

        f.g.host.Click(week.buyButton!);
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIConfig.UIMessageBoxTop));
        f.g.host.Click(UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxTop)!.Node.Find("Content/Panel/Button/BtnConfirm")!);
        Wait.Until(() => f.Seconds(1), () => week.state != RewardVipMan.MarliskVipState.UnPurchase, 10, "the weekly card's purchase");
        f.g.host.StepSeconds(1f);
        // The first day's claim is the card's first claim; each later day's a daily claim with the days claimed.
        for (int day = 0; day <= 2; day++)
        {
            if (day > 0)
            {
                f.h.Run(f.g, 86_400);
                f.g.host.StepSeconds(1f);
            }
            Assert.True(week.claimButton!.ActiveInHierarchy);
            f.g.host.Click(week.claimButton!);
            f.Landed();
            if (day == 0) Assert.Equal(card, Assert.Single(rec.All("memberweek_firstclaim")).Int("item_id"));
            else Assert.Equal(day + 1, rec.All("memberweek_dailyclaim").Skip(day - 1).Single().Int("claim_times"));
        }
        // A second tap on a claimed day reports nothing; the reward pack's own event has no sender in the game.
        f.g.host.Click(week.claimButton!);
        f.Landed();
        Assert.Single(rec.All("memberweek_firstclaim"));
        Assert.Equal(2, rec.All("memberweek_dailyclaim").Count);
        Assert.Empty(rec.All("vip_reward_claim"));
    }
}
