using Config;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;
using Solvane.Game.Tests.Events;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The star pass's start as its start notice reports it, under the live event's start and the pass's own.</summary>
public sealed class PassStartAnalyticsTests
{
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    [Fact]
    public void Confirming_the_start_notice_reports_the_pass_s_start_once_after_the_event_s_start_and_a_revisit_nothing()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var (pass, rec) = BattlePassAnalyticsTests.StartNoticeConfirmed(g);
        Assert.Equal(["sevent_start", "bp_start"], rec.Names("sevent_start", "bp_start"));
        Assert.Equal(pass.Id, rec.Single("bp_start").Int("event_id"));

        // The pass's window again from its menu entry: the pass has started, nothing is reported again.
        var info = UIConfig.Get(BattlePassWindows.InfoWindow);
        UIManager.Instance.TryGetUI(info)!.Close();
        SeasonPlayTests.StepUntil(g, () => !UIManager.Instance.IsOpen(info));
        var entries = new List<UIMenuEntryActivityBP>();
        g.host.Engine.SceneRoot.GetComponentsInChildren(entries, includeInactive: true);
        g.host.Engine.KeepRoot.GetComponentsInChildren(entries, includeInactive: true);
        var entry = entries.First(e => e.shown && !e.Node.Name.EndsWith(UIMenuEntryActivityBP.kFourthSuffix, StringComparison.Ordinal));
        g.Tap(entry.Node);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.IsOpen(info));
        g.host.StepSeconds(1f);
        Assert.Single(rec.All("bp_start"));
        Assert.Empty(rec.All("bp_noticestart"));
    }
}
