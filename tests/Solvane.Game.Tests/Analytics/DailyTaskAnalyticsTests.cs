/*
 * Follows one set of daily tasks from the refresh that shows them to the bonus chest. The level is
 * raised first to unlock the feature, then the refresh draws the tasks and their items are put on
 * the board until each task is Finished. Claims go through the window's own buttons, and the
 * recorder is cleared before each phase so its counts belong to that phase alone.
 */
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The daily tasks' events, the tasks handed in from their window on the map.</summary>
public sealed class DailyTaskAnalyticsTests
{
    [Fact]
    public void A_day_s_tasks_report_their_start_each_hand_in_and_the_chest_in_order()
    {
        using var rec = new AnalyticsRecorder();
        using var h = rec.Shipped<GameSchoolState>().StepUntilReady<GameSchoolState>();
        h.RaiseMergeLevel(3, () => h.game!.GetManager<FeatureUnlockMan>()!.IsFeatureEntryUnlocked(Config.FeatureEntry.FeatureDailyTask), "the day's tasks opened by the level");
        var man = h.game!.GetManager<DailyTaskMan>()!;
        // Cleared before the refresh, so that shows already recorded by the unlock cannot be
        // counted with this draw.
        rec.Clear();
        man.DebugRefresh();
        h.StepUntil(() => rec.All("dailytask_show").Count > 0, what: "the day's tasks shown");
        var tasks = new List<Merge.MergeOrder>();
        man.FillDailyTaskOrdered(tasks);
        Assert.NotEmpty(tasks);
        var shown = rec.All("dailytask_show");
        Assert.Equal(tasks.Select(t => t.id).Order(), shown.Select(e => e.Int("task_id")).Order());
        // The flag is true for any difficulty above 0: a task of difficulty 0 reports false, one
        // of 1 reports true.
        Assert.All(shown, e => Assert.Equal(tasks.First(t => t.id == e.Int("task_id")).difficulty > 0, e.Bool("is_hard")));

        var board = h.game.GetManager<MainMergeMan>()!.world.activeBoard;
        foreach (var t in tasks)
        {
            var free = Enumerable.Range(0, board.cols * board.rows).Select(x => (c: x % board.cols, r: x / board.cols))
                .First(c => board.GetItemByCoord(c.c, c.r) == null && !board.IsUnderCloud(c.c, c.r));
            // One copy of the task's first item is all that is spawned, and the wait for Finished
            // below depends on that being enough.
            board.SpawnItem(t.itemIds[0], free.c, free.r, false, false);
        }
        man.SetDirty();
        h.StepUntil(() => tasks.All(t => t.state == Merge.MergeOrder.State.Finished), what: "every task ready");
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        h.host.Click(menu.Node.Find("Content/MenuFold/HudEntries/EntryDaily")!);
        h.host.StepSeconds(1f);
        var w = (UITaskDaily)UIManager.Instance.TryGetUI(UITaskDaily.Res)!;
        rec.Clear();
        foreach (var t in tasks)
        {
            var cell = w.shownCells.First(c => c.Task == t);
            // Scrolls the cell to the top of the view so the click can land on it: a cell at Y
            // -300 with padding 20 puts the content at Y 280. The step after it lets the new
            // position take effect.
            w.content.AnchoredPosition = new System.Numerics.Vector2(0, -cell.Node.RectTransform!.AnchoredPosition.Y - w.scrollPadding);
            h.host.Step(1);
            h.host.Click(cell.btnConfirm.Node);
            h.host.StepSeconds(1f);
        }
        // Left unsorted on purpose, unlike the shows above: the ends must come in the order the
        // tasks were claimed.
        Assert.Equal(tasks.Select(t => t.id), rec.All("dailytask_end").Select(e => e.Int("task_id")));
        h.host.Click(w.btnBonus.Node);
        h.host.StepSeconds(1f);
        var chest = man.finalReward!;
        Assert.Contains(chest.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), rec.Single("dailytask_final").Str("json"));
        Assert.Equal("dailytask_final", rec.Names("dailytask_end", "dailytask_final")[^1]);
        h.host.Engine.App.NotifyQuitting();
    }
}
