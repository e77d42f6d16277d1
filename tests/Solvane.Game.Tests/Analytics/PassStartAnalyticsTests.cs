/*
 * Checks which analytics events the star pass sends around its start, in what order and with which
 * event id. Both tests drive the real notice windows and read an AnalyticsRecorder that is never
 * cleared, so its counts and sequences cover the whole run. The first confirms the start notice
 * and then reopens the pass window; the second moves the clock from before a pass's start to just
 * after it and confirms the advance and start notices in turn.
 */
using Config;
using Solvane.Game.Tests.Events;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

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
        // The window must be seen closed first; otherwise the later wait for it to open could be
        // met by the old one.
        SeasonPlayTests.StepUntil(g, () => !UIManager.Instance.IsOpen(info));
        var entries = new List<UIMenuEntryActivityBP>();
        g.host.Engine.SceneRoot.GetComponentsInChildren(entries, includeInactive: true);
        g.host.Engine.KeepRoot.GetComponentsInChildren(entries, includeInactive: true);
        // The search includes inactive nodes, so only a shown entry counts, and entries with the
        // fourth suffix are passed over.
        var entry = entries.First(e => e.shown && !e.Node.Name.EndsWith(UIMenuEntryActivityBP.kFourthSuffix, StringComparison.Ordinal));
        g.Tap(entry.Node);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.IsOpen(info));
        g.host.StepSeconds(1f);
        // The one bp_start allowed here is the one from the first confirmation, still in the
        // recorder.
        Assert.Single(rec.All("bp_start"));
        Assert.Empty(rec.All("bp_noticestart"));
    }

    [Fact]
    public void The_pass_announced_ahead_reports_the_confirmed_advance_notice_once_then_its_start_at_the_start()
    {
        // A first game is started only to read the shipped config: the earliest pass row that
        // starts after kInSeason supplies the times and id used below.
        using var probe = SeasonPlayTests.OnMap(kInSeason);
        var row = probe.game!.configMan.GetSEBasicConfigs().Values
            .Where(r => r.ActivityType == ActivityType.BpEvent && r.StartTime > kInSeason.ToUnixTimeSeconds()).OrderBy(r => r.StartTime).First();
        Assert.True(row.ShowOffset > 0, "the shipped pass is announced ahead");
        // Ended here so that the two games do not overlap. The using declaration disposes it once
        // more at the end of the test, so Dispose has to bear a second call.
        probe.Dispose();

        // Six hours before the next pass: its advance notice comes up on the map.
        using var g = SeasonPlayTests.OnMap(DateTimeOffset.FromUnixTimeSeconds(row.StartTime - 6 * 3600));
        g.RunToEnd(SeasonOpenings.CoReachSeason(startPass: false), what: "the season's unlock level");
        var rec = new AnalyticsRecorder(g.host.Engine);
        var advance = UIConfig.Get(ActivityNoticeBP.AdvanceWindow);
        // The condition also acts: at each check it closes the other popups that may be open, then
        // tests for the advance notice.
        SeasonPlayTests.StepUntil(g, () =>
        {
            foreach (var other in new[] { UIDay3Task.Res, UIConfig.Get("UILuckyBox") })
                if (UIManager.Instance.TryGetUI(other) is { isOpen: true } w) w.Close();
            return UIManager.Instance.IsOpen(advance);
        }, 3000);
        var pass = Assert.IsType<BPEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.BpEvent));
        Assert.Equal(row.Id, pass.Id);
        // Merely showing the notice reports nothing; the event is sent on confirming it.
        Assert.Empty(rec.All("sevent_noticestart"));
        g.Tap(UIManager.Instance.TryGetUI(advance)!.Node.Find("Content/Panel/BtnConfirm")!);
        SeasonPlayTests.StepUntil(g, () => !UIManager.Instance.IsOpen(advance));
        g.host.StepSeconds(2f);
        // The start events are in the filter too, so this also proves that neither has been sent
        // yet.
        Assert.Equal(["sevent_noticestart", "bp_noticestart"], rec.Names("sevent_noticestart", "bp_noticestart", "sevent_start", "bp_start"));
        // The pass's own events name the started pass: none yet.
        Assert.Equal((row.Id, 0), (rec.Single("sevent_noticestart").Int("event_id"), rec.Single("bp_noticestart").Int("event_id")));

        // At the start its start notice follows; the advance is not reported again.
        g.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(row.StartTime + 60));
        var start = UIConfig.Get(ActivityNoticeBP.StartWindow);
        SeasonPlayTests.StepUntil(g, () =>
        {
            // More windows can come up at the start than before it, so the season's and the PVP
            // start notices are closed here as well.
            foreach (var other in new[] { UIConfig.Get("UINoticeStart"), UIConfig.Get(ActivityNoticePVP.StartWindow), UIDay3Task.Res, UIConfig.Get("UILuckyBox") })
                if (UIManager.Instance.TryGetUI(other) is { isOpen: true } w) w.Close();
            return UIManager.Instance.IsOpen(start);
        }, 3000);
        g.Tap(UIManager.Instance.TryGetUI(start)!.Node.Find("Content/Panel/BtnConfirm")!);
        SeasonPlayTests.StepUntil(g, () => !UIManager.Instance.IsOpen(start));
        g.host.StepSeconds(1f);
        // && binds tighter than ||, so the id test applies only to the sevent names, where other
        // events may report too. The bp names are kept whatever their id, as the advance one
        // carries 0 and would otherwise be lost.
        var ofThePass = rec.events.Where(e => e.name is "bp_noticestart" or "bp_start" || e.name is "sevent_noticestart" or "sevent_start" && e.data.Int("event_id") == row.Id);
        // The list spans both confirmations, so a repeated advance report would show up as an
        // extra entry.
        Assert.Equal(["sevent_noticestart", "bp_noticestart", "sevent_start", "bp_start"], ofThePass.Select(e => e.name));
        Assert.Equal(row.Id, rec.Single("bp_start").Int("event_id"));
    }
}
