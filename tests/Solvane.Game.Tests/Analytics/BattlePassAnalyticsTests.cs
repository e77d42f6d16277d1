using Config;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;
using Solvane.Game.Tests.Events;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The shipped star pass played from its start notice: the start, the first visit and a free reward claimed.</summary>
public sealed class BattlePassAnalyticsTests
{
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    [Fact]
    public void The_start_notice_the_first_visit_and_a_free_claim_report_in_order_under_the_pass()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var routine = SeasonOpenings.CoReachSeason(startPass: false);
        while (routine.MoveNext()) g.host.Step();
        var pass = Assert.IsType<BPEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.BpEvent));
        var start = UIConfig.Get(ActivityNoticeBP.StartWindow);
        var rec = new AnalyticsRecorder(g.host.Engine);
        SeasonPlayTests.StepUntil(g, () =>
        {
            foreach (var other in new[] { UIConfig.Get("UINoticeStart"), UIDay3Task.Res, UIConfig.Get("UILuckyBox"), UIConfig.Get(ActivityNoticePVP.StartWindow) })
                if (UIManager.Instance.TryGetUI(other) is { isOpen: true } w) w.Close();
            return UIManager.Instance.TryGetUI(start) is UINoticeStartBP { isOpen: true };
        }, 3000);
        rec.Clear();
        g.Tap(UIManager.Instance.TryGetUI(start)!.Node.Find("Content/Panel/BtnConfirm")!);
        var info = UIConfig.Get(BattlePassWindows.InfoWindow);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.TryGetUI(info) is UIInfoBP { isOpen: true });

        SeasonOpenings.FinishOrders(pass, 1);
        var w = (UIInfoBP)UIManager.Instance.TryGetUI(info)!;
        SeasonPlayTests.StepUntil(g, () => pass.FreeTrack!.Stable && w.settled);
        g.Tap(w.rewardCell0!.trackNormal.btnClaim!.Node);
        SeasonPlayTests.StepUntil(g, () => UIFlyManager.Instance.flyingCount == 0);

        Assert.Equal(["sevent_start", "bp_ui_firstopen", "bp_bar_makeprogess", "sbar_claim", "bp_bar_reward"],
            rec.Names("sevent_start", "bp_ui_firstopen", "bp_bar_makeprogess", "sbar_claim", "bp_bar_reward").Distinct());
        Assert.Equal(10, rec.All("bp_bar_makeprogess")[^1].Int("taskbar_amount"));
        Assert.Equal(pass.Id, rec.Single("sevent_start").Int("event_id"));
        Assert.Equal(pass.Id, rec.Single("bp_ui_firstopen").Int("event_id"));
        var claim = rec.Single("sbar_claim");
        Assert.Equal((pass.Id, 0), (claim.Int("event_id"), claim.Int("stage_id")));
        var bar = rec.Single("bp_bar_reward");
        Assert.Equal((claim.Int("reward_id"), claim.Int("reward_num")), (bar.Int("reward_id"), bar.Int("reward_num")));
        Assert.Equal(20, bar.Int("reward_num"));
    }
}
