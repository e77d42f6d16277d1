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
    public void Each_day_s_claim_reports_the_card_the_day_s_reward_pack_and_the_days_claimed_once()
    {
        using var f = new IAPGame(new UITestStoreCashier(), () => new GameSchoolState());
        f.g.StepUntilMapMenu();
        var rec = new AnalyticsRecorder(f.g.host.Engine);
        var vip = f.g.game!.GetManager<RewardVipMan>()!;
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
        // Each day's claim (the first one with the card's instant reward) reports that day's pack and the days claimed.
        for (int day = 0; day <= 2; day++)
        {
            if (day > 0)
            {
                f.h.Run(f.g, 86_400);
                f.g.host.StepSeconds(1f);
            }
            Assert.True(week.claimButton!.ActiveInHierarchy);
            Assert.Equal(day, rec.All("vip_reward_claim").Count);
            f.g.host.Click(week.claimButton!);
            f.Landed();
            var claim = Assert.Single(rec.All("vip_reward_claim").Skip(day));
            Assert.Equal((card, vip.GetRewardConfig(card, day)!.Id, day + 1),
                (claim.Int("item_id"), claim.Int("rewardpack_id"), claim.Int("claim_times")));
        }
        // A second tap on a claimed day reports nothing.
        f.g.host.Click(week.claimButton!);
        f.Landed();
        Assert.Equal(3, rec.All("vip_reward_claim").Count);
    }
}
