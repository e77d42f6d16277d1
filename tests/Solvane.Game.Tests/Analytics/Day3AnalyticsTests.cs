/*
 * Runs the three-day activity on the map and checks its events at each stage. Both tests start the
 * first act through the debug call and wait for the window to open by itself. One then moves the
 * clock to the next tab's unlock; the other completes the tasks, claims them row by row and ends
 * the act. Times come from the manager's own nextTabUnlock and endSeconds, so the tests hold no
 * dates.
 */
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The three-day activity's events, from its start on the map through its window and a new day.</summary>
public sealed class Day3AnalyticsTests
{
    [Fact]
    public void The_start_reports_the_first_tab_its_tasks_and_the_window_and_the_next_day_unlocks_the_second_tab()
    {
        using var h = TestGame.OnMap();
        var rec = new AnalyticsRecorder(h.host.Engine);
        var man = h.game!.GetManager<Day3TaskMan>();
        int act = man.DebugStartFirstAct();
        // An id of 0 would mean that no act was started; the id is also what the events below must
        // carry as event_id.
        Assert.NotEqual(0, act);
        // The window opens by itself at the map's next idle moment.
        h.StepUntil(() => UIManager.Instance.IsOpen(UIDay3Task.Res), what: "the three-day window opened by itself");
        h.host.StepSeconds(0.1f);
        var tasks = new List<ITask>();
        man.FillTaskByTab(-1, tasks);
        Assert.Equal(["threedays_start", "threedays_unlock_tab"], rec.Names("threedays_start", "threedays_unlock_tab"));
        // Names outside the threedays family pass at once; for the others each event must carry
        // this act's id. The name is passed along so that a failure says which event broke the
        // rule.
        Assert.All(rec.Names(), n => Assert.True(!n.StartsWith("threedays", StringComparison.Ordinal) || rec.All(n).All(e => e.Int("event_id") == act), n));
        Assert.Equal(1, rec.Single("threedays_unlock_tab").Int("tab_id"));
        Assert.Equal(tasks.Select(t => t.GetCustomData<Config.ThreeDTask>()!.Id).Order(), rec.All("threedays_task_show").Select(e => e.Int("task_id")).Order());
        // The window opened by itself on day one.
        Assert.Equal(1, rec.Single("threedays_show_tab").Int("tab_id"));

        // Without this the first tab's unlock would still be listed, and the check below for
        // exactly [2] would fail.
        rec.Clear();
        (UIManager.Instance.TryGetUI(UIDay3Task.Res) as UIDay3Task)?.Close();
        h.host.StepSeconds(1f);
        h.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(man.nextTabUnlock + 1));
        h.host.StepSeconds(1.1f);
        Assert.Equal([2], rec.All("threedays_unlock_tab").Select(e => e.Int("tab_id")));
        h.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void Claims_in_the_window_report_each_task_and_each_track_reward_and_the_end_reports_the_gathered_list()
    {
        using var h = TestGame.OnMap();
        var man = h.game!.GetManager<Day3TaskMan>();
        man.DebugStartFirstAct();
        h.StepUntil(() => UIManager.Instance.IsOpen(UIDay3Task.Res), what: "the three-day window opened by itself");
        h.host.StepSeconds(0.1f);
        var w = (UIDay3Task)UIManager.Instance.TryGetUI(UIDay3Task.Res)!;
        // Completed before the recorder is made, so only the claims and what follows them are
        // recorded.
        h.game!.GetManager<TaskMan>()!.DebugCompleteTasks();
        // The window counts tabs from 0 while the events' tab_id counts from 1, so this is the tab
        // reported as 1.
        w.ShowTab(0);
        h.host.StepSeconds(1f);
        var rec = new AnalyticsRecorder(h.host.Engine);
        // A copy, so the loop and the later comparison keep the same rows even if claiming changes
        // the tab's own list.
        var rows = w.allTab[0].rows.ToList();
        foreach (var r in rows)
        {
            h.host.Click(r.btnClaim.Node);
            // Each claim must be shown as done before the next row is clicked.
            h.StepUntil(() => r.goClaimed.ActiveSelf, what: "the row marked claimed");
        }
        h.host.StepSeconds(3f);
        Assert.Equal(rows.Select(r => r.data!.GetCustomData<Config.ThreeDTask>()!.Id).Order(), rec.All("threedays_task_end").Select(e => e.Int("task_id")).Order());
        var track = man.rewardTrack!;
        var node = track.TrackReward[0];
        var paid = StringConverterExt.ConvertToRewardConfig(node.Reward[0])!;
        var bar = rec.Single("threedays_bar_reward");
        // Claiming the whole tab pays just the first track reward: stage_id is its index, 0, and
        // rest_num is what remains, so a track of 5 nodes reports 4.
        Assert.Equal((track.conf.Id, node.Id, paid.Id, paid.Count, 0, track.TrackReward.Count - 1),
            (bar.Int("bar_id"), bar.Int("reward_node_id"), bar.Int("reward_id"), bar.Int("reward_num"), bar.Int("stage_id"), bar.Int("rest_num")));

        rec.Clear();
        w.Close();
        h.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(man.endSeconds + 1));
        var end = new List<RewardCommitData>();
        // No step runs between the clock change and this call, so it is this call that ends the
        // act, fills the list and sends the report.
        Assert.True(man.TryEndCurrentAct(end));
        Assert.NotEmpty(end);
        Assert.Contains(end[0].rewardId.ToString(System.Globalization.CultureInfo.InvariantCulture), rec.Single("threedays_end_reward").Str("json"));
        h.host.Engine.App.NotifyQuitting();
    }
}
