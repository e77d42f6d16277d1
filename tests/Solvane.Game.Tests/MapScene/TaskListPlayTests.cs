using System.Numerics;
using Merge;
using Solvane.Engine.Scene;
using SolvaneMerge.Tests.Events;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>
/// The task list played as a player plays it in the running game: the HUD's Tasks entry opens it, a task's
/// Go shows the task on the map with the camera at its spot, and the area window shows its progress.
/// </summary>
public sealed class TaskListPlayTests
{

    static T? Open<T>(string name) where T : UIBase => UIManager.Instance.TryGetUI(UIConfig.Get(name)) as T is { isOpen: true } w ? w : null;

    static UITaskList OpenFromHud(TestGame g)
    {
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        var entry = menu.Node.GetComponentInChildren<UIMenuEntryTask>()!;
        g.host.Click(entry.Node);
        g.StepUntil(() => Open<UITaskList>(nameof(UITaskList)) != null, what: "the task list");
        var list = Open<UITaskList>(nameof(UITaskList));
        Assert.NotNull(list);
        g.host.StepSeconds(1f); // the opening's slide
        return list!;
    }

    [Fact]
    public void The_hud_opens_the_list_and_a_tasks_go_brings_the_camera_to_it()
    {
        using var g = TestGame.OnMap();
        var list = OpenFromHud(g);
        // A new player: the first area open with its first task, ready on the new board.
        var card = list.areaGroupComp.FindCard<MBCompTaskAreaGroupUnlockedItem>(1)!;
        var row = Assert.Single(card.rows);
        Assert.Equal(101, row.data!.id);
        Assert.Equal("Clear tea leaves from the fountain", row.taskName);
        Assert.True(row.dotShown);
        Assert.Equal("0%", card.progressText);
        Assert.True(list.dotTask.ActiveSelf);

        var scene = g.services.Get<SchoolScene>();
        var cam = scene.mainCamera;
        var at = scene.map.GetHotspotPosition(row.data)!.Value;
        float before = Vector2.Distance(new Vector2(cam.Node.Position.X, cam.Node.Position.Y), at);
        g.host.Click(row.btnGo.Node);
        // The task's window comes up while the camera still glides (a short way from the area's framing).
        g.StepUntil(() => Open<UITaskFocus>(nameof(UITaskFocus)) != null, what: "the task's window");
        Assert.Null(Open<UITaskList>(nameof(UITaskList)));
        var focus = Open<UITaskFocus>(nameof(UITaskFocus));
        Assert.NotNull(focus);
        Assert.Equal(101, focus!.task!.id);
        Assert.True(focus.compTask.Node.ActiveSelf);
        Assert.False(focus.compArea.Node.ActiveSelf);
        Assert.True(focus.compTask.btnFinish.Node.ActiveSelf);
        Assert.False(focus.compTask.btnGoMerge.Node.ActiveSelf);
        Assert.True(focus.goBlock.ActiveSelf);
        g.StepUntil(() => !focus.goBlock.ActiveSelf);
        // The spot is in view, above the card, and nearer the middle than before.
        var p = cam.Node.Position;
        float after = Vector2.Distance(new Vector2(p.X, p.Y), at);
        Assert.True(after < before || after < cam.OrthographicSize * 0.5f, $"camera {p} spot {at}");
        Assert.InRange(at.Y - p.Y, -cam.OrthographicSize, cam.OrthographicSize);
        Assert.InRange(at.X - p.X, -cam.OrthographicSize * cam.Aspect, cam.OrthographicSize * cam.Aspect);
    }

    /// <summary>
    /// A reward update of an event with orders (its panel refreshes itself) leaves the list's task dot as it is; one of
    /// any other event looks again whether a task waits.
    /// </summary>
    [Theory]
    [InlineData(Config.ActivityType.GenericEvent, false)]
    [InlineData(Config.ActivityType.EnergyEvent, true)]
    public void A_reward_update_refreshes_the_task_dot_unless_it_is_an_order_events(Config.ActivityType kind, bool refreshes)
    {
        using var g = ShippedCalendar.OnMap();
        var man = ActivityManagers.Of(g.game!)!;
        SeasonOpenings.RaiseLevel(5);
        man.SyncCheckLocal();
        var e = man.Lookup(kind);
        Assert.NotNull(e);
        var list = OpenFromHud(g);
        Assert.True(list.dotTask.ActiveSelf, "a task of the map waits");
        list.dotTask.SetActive(false);
        ActivityMan.AnnounceRewardUpdate(e!);
        Assert.Equal(refreshes, list.dotTask.ActiveSelf);
    }

    /// <summary>
    /// With the gate's tasks done and level 2 reached, the Courtyard's card says it can open now, as its Go's window
    /// does, not the level it needed.
    /// </summary>
    [Fact]
    public void The_next_areas_card_says_it_can_open_once_the_player_has_its_level()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var school = g.game!.GetManager<SchoolMan>()!;
        var gate = new List<int>();
        school.FillTasksForArea(1, gate);
        foreach (var id in gate) school.DebugSetTaskFinished(id, true);
        SeasonOpenings.RaiseLevel(2);
        Assert.Equal(2, g.game.GetManager<MergeLevelMan>()!.level);
        g.host.StepSeconds(0.5f);
        var list = OpenFromHud(g);
        var card = list.areaGroupComp.FindCard<MBCompTaskAreaGroupLockedItem>(2)!;
        Assert.Equal(("Ready to open!", true), (card.levelText, card.dotShown));

        g.host.Click(card.btnGo.Node);
        g.StepUntil(() => Open<UITaskFocus>(nameof(UITaskFocus)) != null, what: "the area's window");
        Assert.True(Open<UITaskFocus>(nameof(UITaskFocus))!.compArea.unlockableShown);
    }

    [Fact]
    public void An_area_cards_progress_count_carries_the_ink_ring_on_its_light_bar()
    {
        using var g = TestGame.OnMap();
        var list = OpenFromHud(g);
        var card = list.areaGroupComp.FindCard<MBCompTaskAreaGroupUnlockedItem>(1)!;
        var count = card.Node.Find("Progress/Text")!.GetComponent<Solvane.Engine.UI.Text>()!;
        g.StepUntil(() => count.DrawnWidth > 0 && count.Value.Length > 0, what: "the area's progress count");
        // White on the bar's light back hardly reads: the letters carry the ink ring, drawn, at their size.
        var faults = new List<string>();
        MenuTileLook.RingFaults(count, "the area card's progress", faults);
        Assert.Empty(faults);
    }

    [Fact]
    public void An_area_card_shows_the_areas_picture_not_a_coloured_box()
    {
        using var g = TestGame.OnMap();
        var list = OpenFromHud(g);
        var card = list.areaGroupComp.FindCard<MBCompTaskAreaGroupUnlockedItem>(1)!;
        var bg = card.Node.Find("Bg")!;
        var picture = bg.GetComponent<UIImageRes>()!;
        g.StepUntil(() => picture.image?.Sprite != null, what: "the area's picture");
        Assert.Equal("area1_large.png", Path.GetFileName(picture.image!.Sprite!.Name));
        Assert.False(picture.image.Sprite.IsPlaceholder);
        Assert.Equal(picture.mStartupColor, picture.image.Color);
        // The name stands beside the picture, not written over it.
        Assert.Equal("", bg.Find("Text")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
    }

    [Fact]
    public void A_tasks_go_glides_the_map_from_far_away_to_the_task_and_a_hand_points_at_it_until_its_window_closes()
    {
        using var g = TestGame.OnMap();
        var scene = g.services.Get<SchoolScene>();
        var cam = scene.mainCamera;
        // The player has dragged the map far up, the first task out of sight.
        var task = g.game!.GetManager<SchoolMan>()!.FindTaskById(101)!;
        var at = scene.map.GetHotspotPosition(task)!.Value;
        // Six drags down, a player pulling the map far from the first task.
        for (int i = 0; i < 6; i++)
        {
            g.host.Drag(new Vector2(270, 300), new Vector2(270, 800));
            g.host.Step(2); // two frames between swipes, as a player's follow each other
        }
        g.StepUntil(() => !scene.cameraAnimation.isRunning, what: "the map at rest after the drags");
        Vector2 Spot() => g.host.ScreenToWindow(cam.WorldToScreen(new Vector3(at, 0)));
        Assert.True(Spot().Y > g.host.Engine.Screen.Height || Spot().Y < 0, $"the task's spot is still in view at {Spot()}");

        var list = OpenFromHud(g);
        var row = list.areaGroupComp.FindCard<MBCompTaskAreaGroupUnlockedItem>(1)!.rows.Single(r => r.data!.id == 101);
        var icon = scene.map.iconRoot.FindTaskIcon(101)!;
        Assert.False(icon.pointed);
        g.host.Click(row.btnGo.Node);
        g.StepUntil(() => Open<UITaskFocus>(nameof(UITaskFocus)) is { goBlock.ActiveSelf: false }, what: "the task's window after the glide");
        // The spot is back in view, in the upper part of the screen above the card.
        var spot = Spot();
        var screen = g.host.Engine.Screen;
        Assert.InRange(spot.X, 0, screen.Width);
        Assert.InRange(spot.Y, 0, screen.Height * 0.6f);
        // The hand stands over the task's icon, pointing at it, drawn as the hand picture.
        Assert.True(icon.pointed);
        var hand = icon.Node.Find(MBTaskIcon.kHand)!;
        Assert.True(hand.ActiveInHierarchy);
        Assert.NotNull(hand.GetComponent<Solvane.Engine.World.SpriteRenderer>()?.Sprite);
        Assert.True(hand.Position.Y > icon.Node.Position.Y);
        Assert.Equal(icon.Node.Position.X, hand.Position.X, 3);

        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => Open<UITaskFocus>(nameof(UITaskFocus)) == null, what: "the task's window closed by the back key");
        Assert.False(icon.pointed);
    }

    [Fact]
    public void The_area_window_from_a_card_stays_through_a_tap_beside_it_and_its_go_leads_to_the_task()
    {
        using var g = TestGame.OnMap();
        var list = OpenFromHud(g);
        var card = list.areaGroupComp.FindCard<MBCompTaskAreaGroupUnlockedItem>(1)!;
        g.host.Click(card.btnInfo.Node);
        g.StepUntil(() => Open<UIAreaInfo>(nameof(UIAreaInfo)) != null, what: "the area's info");
        var info = Open<UIAreaInfo>(nameof(UIAreaInfo));
        Assert.NotNull(info);
        Assert.Equal(1, info!.areaId);
        Assert.False(info.lockShown);
        Assert.True(info.btnGo.Node.ActiveInHierarchy);
        Assert.NotNull(Open<UITaskList>(nameof(UITaskList)));
        // A tap on the dimmed scene beside the panel does not close it: its close button and Go do.
        g.host.Click(new System.Numerics.Vector2(12, 12));
        g.host.Step(3); // three frames in which a tap beside the panel may not close it
        Assert.True(info.isOpen);

        // Go leads to the task; it is handed in there.
        g.host.Click(info.btnGo.Node);
        g.StepUntil(() => Open<UITaskFocus>(nameof(UITaskFocus)) != null, what: "the task's focus");
        Assert.Null(Open<UITaskList>(nameof(UITaskList)));
        var focus = Open<UITaskFocus>(nameof(UITaskFocus))!;
        g.StepUntil(() => !focus.goBlock.ActiveSelf);
        g.host.Click(focus.handInButton.Node);
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool));
        var scene = g.services.Get<SchoolScene>();
        g.StepUntil(() => scene.isPlayingTask);
        g.StepUntil(() => !scene.isPlayingTask && !UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool));
        g.host.StepSeconds(2f);

        var school = g.game!.GetManager<SchoolMan>()!;
        Assert.True(school.IsTaskCompleted(101));
        // One of the area's ten tasks is in: the list's card counts it.
        list = OpenFromHud(g);
        Assert.Equal("10%", list.areaGroupComp.FindCard<MBCompTaskAreaGroupUnlockedItem>(1)!.progressText);
    }

    [Fact]
    public void Leaving_the_map_right_after_a_hand_in_still_gives_input_back()
    {
        using var g = TestGame.OnMap();
        var school = g.game!.GetManager<SchoolMan>()!;
        UIUtility.ShowTaskFocus(school.FindTaskById(101)!);
        g.StepUntil(() => Open<UITaskFocus>(nameof(UITaskFocus)) != null, what: "the task's focus");
        var focus = Open<UITaskFocus>(nameof(UITaskFocus))!;
        g.StepUntil(() => !focus.goBlock.ActiveSelf);
        focus.handInButton.Click();
        UIUtility.TryEntreMainMerge();
        g.StepUntil(() => g.game is { state: GameMainMergeState } && SceneReady.settled);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool));
        Assert.True(school.IsTaskCompleted(101));
        g.host.StepSeconds(3f);
        Assert.Empty(g.game.rewardMan!.pending);
    }

    [Fact]
    public void The_boards_orders_button_opens_the_list()
    {
        using var g = TestGame.OnMap();
        UIUtility.TryEntreMainMerge();
        g.StepUntilReady<GameMainMergeState>();
        var board = UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!;
        g.Tap(board.Node.Find(UIMainMerge.kBtnOrder)!);
        g.StepUntil(() => Open<UITaskList>(nameof(UITaskList)) != null, what: "the task list");
        var list = Open<UITaskList>(nameof(UITaskList));
        Assert.NotNull(list);
        Assert.NotNull(list!.areaGroupComp.FindCard<MBCompTaskAreaGroupUnlockedItem>(1));
    }
}

/// <summary>The task list's Daily tab as a player at the level of the daily tasks meets it: the day's tasks are listed in the tab.</summary>
public sealed class TaskListDailyTabTests
{
    [Fact]
    public void The_daily_tab_lists_the_days_tasks_in_the_tab_hands_one_in_and_the_back_key_closes_the_list()
    {
        using var g = Solvane.Game.Tests.Events.SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        SeasonOpenings.RaiseLevel(6);
        g.host.StepSeconds(1f);
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        // The start notices close as a player closes them.
        Wait.Until(() =>
        {
            g.host.PressKey(Solvane.Engine.Input.Key.Escape);
            g.host.StepSeconds(1f);
        }, () => menu.GetComponent<UIGameMenu>()!.lastTrigger != "Hide", 30, "the menu shown again");
        // The first of the day's tasks has its item on the board.
        var man = g.game!.GetManager<DailyTaskMan>()!;
        var tasks = new List<MergeOrder>();
        man.FillDailyTaskOrdered(tasks);
        Assert.NotEmpty(tasks);
        var board = g.game!.GetManager<MainMergeMan>()!.world.activeBoard;
        var free = Enumerable.Range(0, board.cols * board.rows).Select(x => (c: x % board.cols, r: x / board.cols))
            .First(c => board.GetItemByCoord(c.c, c.r) == null && !board.IsUnderCloud(c.c, c.r));
        board.SpawnItem(tasks[0].itemIds[0], free.c, free.r, false, false);
        man.SetDirty();
        g.StepUntil(() => tasks[0].state == MergeOrder.State.Finished, what: "the first task ready");

        g.host.Click(menu.Node.GetComponentInChildren<UIMenuEntryTask>()!.Node);
        g.host.StepSeconds(1f);
        var list = (UITaskList)UIManager.Instance.TryGetUI(UIConfig.Get(nameof(UITaskList)))!;
        Assert.True(list.groupTab.ActiveSelf, "the daily tab is not offered at this level");
        g.host.Click(list.Node.Find("Content/Panel/Tabs/TabDaily")!);
        g.host.StepSeconds(1f);
        Assert.False(list.tabTransit);
        // No window over the tab: the rows are the tab's own, one per task, in the panel.
        Assert.False(UIManager.Instance.IsOpen(UITaskDaily.Res), "the daily list opened in a window of its own");
        Assert.Equal(nameof(UITaskList), UIManager.Instance.OpenWindowNames()[^1]);
        var daily = list.dailyList;
        var cells = daily.shownCells.ToList();
        Assert.Equal(tasks.Select(t => t.id), cells.Select(c => c.Task!.id));
        var panel = list.Node.Find("Content/Panel")!.RectTransform!.ScreenRect;
        Assert.All(cells.Take(2), c => Assert.True(c.Node.ActiveInHierarchy && panel.Contains(c.Node.RectTransform!.ScreenRect.Center), $"row {c.Task!.id} is not in the panel"));
        Assert.Equal(man.finishedTaskCount, daily.progress.target);
        Assert.Contains(daily.textRefresh.Value, g.host.DrawnTexts());

        // The ready task's claim pays it and marks it completed, in the tab.
        var ready = cells[0];
        Assert.True(ready.btnConfirm.Interactable);
        g.host.Click(ready.btnConfirm.Node);
        g.host.StepSeconds(1f);
        Assert.Equal(MergeOrder.State.Rewarded, tasks[0].state);
        Assert.True(ready.textComplete.Node.ActiveSelf);
        Assert.Equal(man.finishedTaskCount, daily.progress.target);

        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.Get(nameof(UITaskList))), what: "the task list closed by the back key");
        Assert.All(daily.cellList, c => Assert.Null(c.Task));
    }
}
