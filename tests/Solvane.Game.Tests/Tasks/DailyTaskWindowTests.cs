/*
 * Runs the game up to the map in a test host and checks the daily-task window against
 * DailyTaskMan, the manager that holds the day's tasks. OnMap unlocks the feature and waits until
 * tasks exist; OpenFromMenu then taps the menu entry and returns the open window. Tests compare
 * the window's cells with the list from FillDailyTaskOrdered, both in content and in order. To
 * make a task ready, a test spawns its item on the board, calls SetDirty and steps until the state
 * is Finished, and that has to come before the hand-in.
 */
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Tasks;

/// <summary>The daily-task window of a running game, opened from the map menu's daily entry.</summary>
public sealed class DailyTaskWindowTests
{
    /// <summary>
    /// The steps depend on each other: the level unlocks the feature, the refresh then makes the
    /// day's tasks, and the last wait lets callers read them at once.
    /// </summary>
    static TestGame OnMap()
    {
        var h = TestGame.Shipped<GameSchoolState>().StepUntilReady<GameSchoolState>();
        // The daily tasks open at merge level 3; their rows start there too.
        h.RaiseMergeLevel(3, () => h.game!.GetManager<FeatureUnlockMan>()!.IsFeatureEntryUnlocked(Config.FeatureEntry.FeatureDailyTask), "the day's tasks opened by the level");
        h.game!.GetManager<DailyTaskMan>()!.DebugRefresh();
        // Each poll fills a new list, so the count is that of this moment and nothing piles up
        // between frames.
        h.StepUntil(() => { var t = new List<Merge.MergeOrder>(); h.game!.GetManager<DailyTaskMan>()!.FillDailyTaskOrdered(t); return t.Count > 0; }, what: "the day's tasks");
        return h;
    }

    static UITaskDaily OpenFromMenu(TestGame h)
    {
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        h.Tap(menu.Node.Find("Content/MenuFold/HudEntries/EntryDaily")!);
        // One second lets the window finish opening before its state is read.
        h.host.StepSeconds(1f);
        var w = (UITaskDaily)UIManager.Instance.TryGetUI(UITaskDaily.Res)!;
        Assert.True(w.isOpen);
        return w;
    }

    [Fact]
    public void The_task_lists_daily_tab_marks_todays_tasks_seen()
    {
        using var h = OnMap();
        var man = h.game!.GetManager<DailyTaskMan>();
        // The flag has to be false at the start, or the checks below would prove nothing.
        Assert.False(man.Visited);
        h.host.Click(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.GetComponentInChildren<UIMenuEntryTask>()!.Node);
        var res = UIConfig.Get(nameof(UITaskList));
        // Waits for the tab change to end as well as for the window to open, so the click below
        // meets a list at rest.
        h.StepUntil(() => UIManager.Instance.TryGetUI(res) is { isOpen: true } l && !((UITaskList)l).tabTransit, what: "the task list open and settled");
        var list = (UITaskList)UIManager.Instance.TryGetUI(res)!;
        // Opening the list isn't enough to mark the tasks seen; only the daily tab does that.
        Assert.False(man.Visited);
        h.host.Click(list.TabToggle(UITaskList.TabDaily).Node);
        h.StepUntil(() => list.currentTab == UITaskList.TabDaily, what: "the daily tab shown");
        Assert.True(man.Visited);
    }

    [Fact]
    public void A_daily_row_shows_a_buttons_sign_only_where_a_tap_does_something()
    {
        using var h = OnMap();
        var w = OpenFromMenu(h);
        var pictures = new List<UIImageRes>();
        w.Node.GetComponentsInChildren(pictures);
        string[] signs = [UIMarks.kClose, UIMarks.kHelp, UIMarks.kAdd, UIMarks.kInfo, UIMarks.kPrev, UIMarks.kNext, UIMarks.kUp];
        // Only pictures visible through all their parents count, and only those whose asset is one
        // of the signs.
        var shown = pictures.Where(p => p.Node.ActiveInHierarchy && signs.Contains(p.asset)).ToList();
        Assert.NotEmpty(shown); // the window's close at least
        // The button may sit higher up than the picture, so the search goes up through the
        // parents.
        Assert.All(shown, p => Assert.True(p.Node.GetComponentInParent<Button>() != null, $"{p.Node.Name} shows the sign {p.asset} and takes no tap"));
    }

    /// <summary>The item the task asks for, made on the first free cell of the board.</summary>
    static void SpawnOnFreeCell(Merge.Board board, int tid)
    {
        // Cells are numbered row by row: on a board 7 wide, index 9 is column 2 of row 1. Cells
        // that hold an item or lie under a cloud are skipped, and First throws when no cell is
        // left.
        var free = Enumerable.Range(0, board.cols * board.rows).Select(x => (c: x % board.cols, r: x / board.cols))
            .First(c => board.GetItemByCoord(c.c, c.r) == null && !board.IsUnderCloud(c.c, c.r));
        board.SpawnItem(tid, free.c, free.r, false, false);
    }

    /// <summary>
    /// Gives a point along the node's width as a screen X: 0 is the left edge, 0.5 the middle, 1
    /// the right edge. Screen units make nodes under different parents comparable. With a left edge
    /// of -50 and a width of 100, 0.5 gives local 0 before the conversion.
    /// </summary>
    static float Edge(Node n, float at)
    {
        var rt = n.RectTransform!;
        return rt.LocalToScreen(new(rt.Rect.X + rt.Rect.Width * at, rt.Rect.Y)).X;
    }

    static float MinX(Node n) => Edge(n, 0);
    static float MaxX(Node n) => Edge(n, 1);
    static float MidX(Node n) => Edge(n, 0.5f);

    [Fact]
    public void The_daily_entry_opens_the_day_s_tasks_with_progress_countdown_and_one_cell_per_task()
    {
        using var h = OnMap();
        var man = h.game!.GetManager<DailyTaskMan>()!;
        // The capture has to start before the window opens, because the open message is counted
        // below.
        using var log = new Solvane.Game.Tests.Economy.LogCapture(h.services);
        var w = OpenFromMenu(h);
        Assert.True(man.Visited);
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Information, "UITaskDaily open daily"));
        Assert.True(log.Count(Microsoft.Extensions.Logging.LogLevel.Information, "UITaskDaily daily ") > 0);
        var tasks = new List<Merge.MergeOrder>();
        man.FillDailyTaskOrdered(tasks);
        Assert.True(tasks.Count > 0, $"unlocked {man.isFeatureUnlocked} level {h.game!.GetManager<MergeLevelMan>()!.level} same {ReferenceEquals(man, h.game.GetManager<DailyTaskMan>())}");
        var cells = w.shownCells.ToList();
        // Compares ids in sequence, so a missing row, an extra one or a wrong order all fail.
        Assert.Equal(tasks.Select(t => t.id), cells.Select(c => c.Task!.id));
        // Cells hang one under the other from the top, the content as tall as they are with the padding.
        float size = cells[0].Node.RectTransform!.SizeDelta.Y;
        // With padding 10, rows 100 tall and spacing 5, the third row hangs at -(10 + 2 * 105) =
        // -220.
        for (int i = 0; i < cells.Count; i++)
            Assert.Equal(-(w.scrollPadding + i * (size + w.scrollSpacing)), cells[i].Node.RectTransform!.AnchoredPosition.Y, 3);
        // The same numbers give three rows a content height of 20 + 300 + 10 = 330: the padding
        // counts twice, the spacing only between rows.
        Assert.Equal(w.scrollPadding * 2 + cells.Count * size + (cells.Count - 1) * w.scrollSpacing, w.content.SizeDelta.Y, 3);
        Assert.Equal(man.finishedTaskCount, w.progress.target);
        // The chest can't be claimed yet, as tasks are still open.
        Assert.False(w.btnBonus.Interactable);
        Assert.False(w.goBonusHint.ActiveSelf);
        foreach (var (c, t) in cells.Zip(tasks))
        {
            // Only the first item of a task is compared, the one the cell's itemFrom slot shows.
            bool enough = t.itemCounts[0] >= t.itemTargetCounts[0];
            Assert.Equal(enough, c.btnConfirm.Interactable);
            Assert.Equal(enough, c.itemFrom.imgTick.ActiveSelf);
            // An amount of one is shown without a number.
            Assert.Equal(t.rewardCount >= 2, c.itemTo.textCount.Node.ActiveSelf);
            // "Reward" heads the rewards' slots, not the item to hand in.
            Assert.Equal("Reward", c.textTitle.Value);
            float title = MidX(c.textTitle.Node);
            // The allowed range runs to the right edge of the second slot when that slot is in
            // use, and otherwise to that of the first.
            Assert.InRange(title, MinX(c.itemTo.obj), MaxX(c.itemTo2.obj.ActiveSelf ? c.itemTo2.obj : c.itemTo.obj));
            Assert.True(MaxX(c.itemFrom.obj) < title, "the reward's title stands over the item to hand in");
            // The item to hand in has a heading of its own, over its slot.
            var ask = c.Node.Find("Ask")!;
            Assert.Equal("Bring", ask.GetComponent<Text>()!.Value);
            Assert.InRange(MidX(ask), MinX(c.itemFrom.obj), MaxX(c.itemFrom.obj));
        }
        // The line names the hour of the player's day at which the tasks turn over (not the shop's midnight) and
        // counts down to it in hours and minutes.
        long left = man.nextRefreshSeconds - global::Game.GetTimestampSeconds();
        // Hours and Minutes are the parts of the span, not totals: 3 h 25 min 40 s gives 3 and 25.
        // The text below uses the hour form, so it fits a rest of at least one hour and less than
        // a day.
        var span = TimeSpan.FromSeconds(left);
        Assert.Equal($"New tasks at 22:00, in {EL.I18N.FormatText(UIUtility.kCntOverHour, span.Hours, span.Minutes)}", w.textRefresh.Value);
        // Text keys begin with a hash sign, so a drawn text that starts with one was never
        // translated.
        foreach (var t in h.host.DrawnTexts())
            Assert.False(t.StartsWith('#'), $"a raw text key is on screen: '{t}'");
        h.host.Click(w.Node.Find("Content/Panel/BtnClose")!);
        h.host.StepSeconds(1f);
        Assert.False(w.isOpen);
        // Closing the window takes the tasks out of its cells.
        Assert.All(w.cellList, c => Assert.Null(c.Task));
        h.host.Engine.App.NotifyQuitting();
    }

    /// <summary>The day's rows all stand in the window's view at once: none waits below it unseen.</summary>
    [Fact]
    public void The_day_s_tasks_all_stand_in_the_window_s_view()
    {
        using var h = OnMap();
        var man = h.game!.GetManager<DailyTaskMan>()!;
        var w = OpenFromMenu(h);
        h.StepUntil(() => w.shownCells.Count() == man.totalTaskCount, what: "every task's row");
        Assert.Equal(man.totalTaskCount, w.shownCells.Count());
        var view = w.Node.Find("Content/Panel/List/Scroll")!.RectTransform!.ScreenRect;
        foreach (var c in w.shownCells)
        {
            var at = c.Node.RectTransform!.ScreenRect;
            // Half a unit of slack on each side absorbs rounding in the layout.
            Assert.True(at.Y >= view.Y - 0.5f && at.YMax <= view.YMax + 0.5f, $"task {c.Task!.id} at {at} is not in the list's view {view}");
        }
        h.host.Engine.App.NotifyQuitting();
    }

    /// <summary>
    /// A task that pays coins and stars shows both in its row, each with its amount, and its claim pays exactly those:
    /// nothing the row does not show.
    /// </summary>
    [Fact]
    public void A_row_shows_every_reward_its_task_pays_and_the_claim_pays_those()
    {
        using var h = OnMap();
        var man = h.game!.GetManager<DailyTaskMan>()!;
        var tasks = new List<Merge.MergeOrder>();
        man.FillDailyTaskOrdered(tasks);
        // First throws if no task of the day pays two rewards, so the test can't pass without its
        // case.
        var task = tasks.First(t => t.rewards.Count == 2);
        SpawnOnFreeCell(h.game!.GetManager<MainMergeMan>()!.world.activeBoard, task.itemIds[0]);
        // The item was put on the board directly; marking the manager dirty makes it look at the
        // tasks again.
        man.SetDirty();
        h.StepUntil(() => task.state == Merge.MergeOrder.State.Finished, what: "the task ready");
        var w = OpenFromMenu(h);
        var cell = w.shownCells.First(c => c.Task == task);
        var shown = new[] { cell.itemTo, cell.itemTo2 };
        foreach (var (slot, reward) in shown.Zip(task.rewards))
        {
            Assert.True(slot.obj.ActiveInHierarchy);
            // The sprite must be the same object that the icon lookup returns for the reward's id.
            Assert.Same(TaskWindows.Icon(slot.imgItem, reward.Id), slot.imgItem.Sprite);
            Assert.Equal(EL.I18N.FormatText(UITaskDaily.kRewardAmountKey, reward.Count), slot.textCount.Value);
            // The count reads beside its picture, not over a corner of it, and inside its slot.
            var (count, picture, box) = (slot.textCount.Node.RectTransform!.ScreenRect, slot.imgItem.Node.RectTransform!.ScreenRect,
                slot.obj.RectTransform!.ScreenRect);
            Assert.False(count.Overlaps(picture), $"the count {count} lies over its picture {picture}");
            // Checks two opposite corners of the count, which is enough to place the whole
            // rectangle inside the slot.
            Assert.True(box.Contains(count.Position) && box.Contains(count.Position + count.Size), $"the count {count} leaves its slot {box}");
        }
        var eco = h.game.rewardMan!;
        var level = h.game.GetManager<MergeLevelMan>()!;
        // Keyed by reward id, so a task that listed one id twice would throw here.
        var paid = task.rewards.ToDictionary(r => r.Id, r => r.Count);
        long coins = (long)UIRewardUtility.economy.GetCoin(Config.CoinType.MergeCoin);
        // Coins and experience are noted before the click; the checks below compare against these
        // values.
        int exp = level.exp;
        h.host.Click(cell.btnConfirm.Node);
        // Both conditions are needed: before the claim takes effect nothing is pending either, so
        // an empty list alone could end the wait too soon.
        h.StepUntil(() => eco.pending.Count == 0 && level.exp != exp, what: "the task's rewards landed");
        // Two more seconds give any extra payment time to land before the exact sums are checked.
        h.host.StepSeconds(2f);
        // Reward 30 is counted as experience and has to be in the task, since the lookup throws
        // without it. Reward 5 counts as merge coins and is checked only if the task pays it.
        Assert.Equal(exp + paid[30], level.exp);
        if (paid.TryGetValue(5, out int coinsPaid)) Assert.Equal(coins + coinsPaid, (long)UIRewardUtility.economy.GetCoin(Config.CoinType.MergeCoin));
        h.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void A_new_play_day_redraws_the_open_window_and_a_closed_one_stays_as_it_was()
    {
        using var h = OnMap();
        var w = OpenFromMenu(h);
        // The task must start short of its goal, or its tick would already be on.
        var cell = w.shownCells.First(c => c.Task!.itemCounts[0] < c.Task.itemTargetCounts[0]);
        var task = cell.Task!;
        // The items come together without a task update: only the day's redraw shows it.
        task.itemCounts[0] = task.itemTargetCounts[0];
        h.host.Step(2); // two frames in which, with no task update, the tick may not show
        Assert.False(cell.itemFrom.imgTick.ActiveSelf);
        // The message is sent inside the game's own services. The tick is checked right after with
        // no frame between, so the redraw has to happen during the dispatch.
        void NewDay() { using (h.services.Enter()) EL.MessageCenter.Get<MSG.GAME_DAY_CHANGE>().Dispatch(); }
        NewDay();
        Assert.True(cell.itemFrom.imgTick.ActiveSelf);
        Assert.True(cell.btnConfirm.Interactable);

        h.host.Click(w.Node.Find("Content/Panel/BtnClose")!);
        h.host.StepSeconds(1f);
        Assert.False(w.isOpen);
        // With the count at zero, a redraw would take the tick away. It is still there after the
        // next day change, which shows that the closed window didn't react.
        task.itemCounts[0] = 0;
        NewDay();
        Assert.True(cell.itemFrom.imgTick.ActiveSelf);
        h.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void Handing_in_a_ready_task_pays_it_marks_it_completed_and_the_last_one_opens_the_chest_once()
    {
        using var h = OnMap();
        var man = h.game!.GetManager<DailyTaskMan>()!;
        var world = h.game!.GetManager<MainMergeMan>()!.world;
        var board = world.activeBoard;
        var tasks = new List<Merge.MergeOrder>();
        man.FillDailyTaskOrdered(tasks);
        // Each spawned item fills its cell, so the next search moves on to another one.
        foreach (var t in tasks) SpawnOnFreeCell(board, t.itemIds[0]);
        man.SetDirty();
        h.StepUntil(() => tasks.All(t => t.state == Merge.MergeOrder.State.Finished), what: "every task ready");
        var w = OpenFromMenu(h);
        // Each task in turn.
        for (int i = 0; i < tasks.Count; i++)
        {
            // The cell is found by its task, so the loop doesn't depend on which row the task
            // stands in.
            var cell = w.shownCells.First(c => c.Task == tasks[i]);
            Assert.True(cell.btnConfirm.Interactable, $"task {tasks[i].id} is not ready");
            // Scrolled as a player would, the cell at the top of the list.
            w.content.AnchoredPosition = new System.Numerics.Vector2(0, -cell.Node.RectTransform!.AnchoredPosition.Y - w.scrollPadding);
            // The offset above turns a row's position into a scroll distance: with padding 10, a
            // row at -220 gives 210. One frame is stepped before the click on the moved row.
            h.host.Step(1);
            h.host.Click(cell.btnConfirm.Node);
            h.host.StepSeconds(1f);
            Assert.Equal(Merge.MergeOrder.State.Rewarded, tasks[i].state);
            Assert.True(cell.textComplete.Node.ActiveSelf);
            // After the hand-in the completed text replaces the button, and the tick goes too.
            Assert.False(cell.btnConfirm.Node.ActiveSelf);
            Assert.False(cell.itemFrom.imgTick.ActiveSelf);
        }
        // Only now, with the last task handed in, can the chest be claimed.
        Assert.True(w.btnBonus.Interactable);
        Assert.True(w.goBonusHint.ActiveSelf);
        h.host.Click(w.btnBonus.Node);
        h.host.Step(1);
        // Read one frame after the click, while the chest is still in flight; Single also rules
        // out a second icon.
        var chest = Assert.Single(Solvane.Game.Tests.Events.FlyingIcons.Now());
        Assert.Equal(MBDailyTaskList.kFlyIconSize, chest.size);
        h.host.StepSeconds(1f);
        Assert.True(man.isFinalClaimed);
        Assert.False(w.btnBonus.Node.ActiveSelf);
        Assert.False(w.btnBonusInfo.Node.ActiveSelf);
        Assert.True(w.textComplete.Node.ActiveSelf);
        // Every task is still handed in: the hint stays.
        Assert.True(w.goBonusHint.ActiveSelf);
        // A second claim returns null, so the chest can't pay twice.
        Assert.Null(man.ClaimFinalReward());
        h.host.Engine.App.NotifyQuitting();
    }
}
