using System.Numerics;
using Merge;
using Microsoft.Extensions.Logging;
using Solvane.Game.Tests.Economy;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>
/// Map tasks played as a player plays them, through the game's own windows in the headless host: a tap on a
/// task's icon opens its window, the items are made on the main board, the hand-in plays the task on the map.
/// </summary>
public sealed class MapTaskPlayTests
{
    static SchoolMan School(TestGame g) => g.game!.GetManager<SchoolMan>()!;
    static SchoolScene Scene(TestGame g) => g.services.Get<SchoolScene>();
    internal static UITaskFocus? Focus() => UIManager.Instance.TryGetUI(UIConfig.Get(nameof(UITaskFocus))) as UITaskFocus is { isOpen: true } f ? f : null;

    /// <summary>The day's offers (time-limited, ice-break) that open by themselves.</summary>
    static readonly UIResource[] sOffers = [UIConfig.UITimeLimitedShop, UIConfig.UIIceBreakShop, UIConfig.UIIceBreakPromoteShop];

    /// <summary>
    /// The day's offers open by themselves when the map stands idle at the offers' one-second tick, which may fall between
    /// two hand-ins: the player closes such an offer with its close button, as anyone would, and taps on.
    /// </summary>
    internal static void CloseOffersOpenedByThemselves(TestGame g)
    {
        if (UIManager.Instance.isBusy) return;
        var buttons = new List<Solvane.Engine.UI.Button>();
        foreach (var res in sOffers)
        {
            if (UIManager.Instance.TryGetUI(res) is not { isOpen: true } offer) continue;
            buttons.Clear();
            offer.Node.GetComponentsInChildren(buttons);
            if (buttons.FirstOrDefault(b => b.Node.Name == "BtnClose" && b.Node.ActiveInHierarchy) is not { } close) continue;
            g.host.Click(close.Node);
            return;
        }
    }

    /// <summary>
    /// A point of the map under the top bar or a menu entry is out of reach: the player first drags the map to bring it
    /// into view. A drag ends with the camera in its range; put there, it does not glide back under the next tap.
    /// </summary>
    internal static void BringIntoView(TestGame g, Vector3 world)
    {
        var scene = Scene(g);
        var window = g.host.ScreenToWindow(scene.mainCamera.WorldToScreen(world));
        if (window.Y >= 120 && g.host.HitAt(window) == null) return;
        var cam = scene.mainCamera.Node;
        cam.Position = new Vector3(world.X, world.Y, cam.Position.Z);
        cam.Position = scene.ClampedPosition();
        g.host.Step();
    }

    /// <summary>Taps the task's icon where the map's camera shows it.</summary>
    internal static void TapIcon(TestGame g, int taskId)
    {
        var scene = Scene(g);
        var icon = scene.map.GetTaskIcon(taskId) ?? throw new InvalidOperationException($"no icon for {taskId}");
        BringIntoView(g, icon.Position);
        // The map takes a tap only while the game is ready on it, no window loads, waits or holds input, no task plays,
        // the camera rests and nothing of the interface (a reward still flying, say) lies over the icon; a busy machine
        // can still be loading what the last step opened.
        Vector2 At() => g.host.ScreenToWindow(scene.mainCamera.WorldToScreen(icon.Position));
        bool Free() => g.IsReady<GameSchoolState>() && !UIManager.Instance.isBusy && !scene.isPlayingTask && !scene.cameraAnimation.isRunning
            && g.host.HitAt(At()) == null;
        bool FreeOnceOffersClosed()
        {
            CloseOffersOpenedByThemselves(g);
            return Free();
        }
        try { g.StepUntil(FreeOnceOffersClosed, what: $"the map free to take a tap on task {taskId}'s icon"); }
        catch (Xunit.Sdk.XunitException e)
        {
            // What held the map, for the one who reads the failure.
            throw new Xunit.Sdk.XunitException($"{e.Message}: ready {g.IsReady<GameSchoolState>()}, busy {UIManager.Instance.isBusy} "
                + $"(queue {UIManager.Instance.openQueueCount}), task playing {scene.isPlayingTask}, camera moving {scene.cameraAnimation.isRunning}, "
                + $"over the icon '{g.host.HitAt(At())?.Name}', open [{string.Join(", ", UIManager.Instance.OpenWindowNames())}]");
        }
        g.host.Click(At());
        // The window's template may still be loading (slowly on a busy machine); once open it holds input while the
        // camera glides to the task.
        g.StepUntil(() => Focus() is { goBlock.ActiveSelf: false } f && f.task?.id == taskId, what: $"the window of task {taskId}");
    }

    /// <summary>On the board: merges items of the wanted chains until the task's items are all there.</summary>
    internal static void MakeItemsOnBoard(TestGame g, int taskId)
    {
        var items = g.game!.GetManager<MergeItemMan>()!;
        var board = g.game.GetManager<MainMergeMan>()!.world.activeBoard;
        var school = School(g);
        // At most sixty rounds, each doing what the task still needs, until it is finished.
        for (int step = 0; step < 60; step++)
        {
            g.host.Step();
            var task = school.FindTaskById(taskId)!;
            if (task.state == MergeOrder.State.Finished) return;
            bool acted = false;
            for (int i = 0; i < task.itemIds.Length && !acted; i++)
                if (task.itemCounts[i] < task.itemTargetCounts[i]) acted = MergeTowards(board, items, task.itemIds[i]);
            Assert.True(acted, $"cannot make the items of {task}");
        }
        Assert.Fail($"task {taskId} never became ready");
    }

    /// <summary>Puts what an open task still misses on free cells of the main board, and waits for the task to be ready.</summary>
    internal static void PutItemsOnBoard(TestGame g, int taskId)
    {
        var board = g.game!.GetManager<MainMergeMan>()!.world.activeBoard;
        var task = School(g).FindTaskById(taskId)!;
        for (int i = 0; i < task.itemIds.Length; i++)
            for (int n = task.itemCounts[i]; n < task.itemTargetCounts[i]; n++)
            {
                bool put = false;
                for (int r = 0; r < board.rows && !put; r++)
                    for (int c = 0; c < board.cols && !put; c++)
                        put = board.GetItemByCoord(c, r) == null && !board.IsUnderCloud(c, r) && board.SpawnItem(task.itemIds[i], c, r, false, false) != null;
                Assert.True(put, $"no free cell for the items of {task}");
            }
        g.StepUntil(() => School(g).FindTaskById(taskId)!.state == MergeOrder.State.Finished, what: $"task {taskId} ready");
    }

    static bool MergeTowards(Board board, MergeItemMan items, int wanted)
    {
        var chain = items.GetCategoryByItem(wanted)?.Progress;
        int at = chain?.IndexOf(wanted) ?? -1;
        if (at < 1) return false;
        int below = chain![at - 1];
        var candidates = new List<Item>();
        board.WalkAllItem(i => { if (i.tid == below && !i.isDead) candidates.Add(i); });
        foreach (var src in candidates.Where(i => i.isActive))
            foreach (var dst in candidates.Where(d => d != src && board.CanMerge(src, d)))
                return board.Merge(src, dst) != null;
        return MergeTowards(board, items, below);
    }

    /// <summary>The window is open for the task; the hand-in is clicked and the sequence played to its end.</summary>
    /// <param name="onLine">Sees each story line as it shows, before the player taps on.</param>
    /// <param name="beforeClick">Runs with the window open, just before the player taps the hand-in.</param>
    /// <summary>With a task's window open and the camera arrived, the task's marker is on screen and clear of the card.</summary>
    static void AssertMarkerInSight(TestGame g, int taskId)
    {
        var scene = Scene(g);
        var focus = Focus()!;
        var at = scene.map.GetHotspotPosition(School(g).FindTaskById(taskId)!)!.Value;
        var cam = scene.mainCamera;
        var low = cam.WorldToScreen(new Vector3(at - new Vector2(SchoolScene.kMarkerHalf), 0));
        var high = cam.WorldToScreen(new Vector3(at + new Vector2(SchoolScene.kMarkerHalf), 0));
        var marker = Solvane.Engine.Rect.FromMinMax(Vector2.Min(low, high), Vector2.Max(low, high));
        var card = (focus.task!.type == MergeOrderType.Area ? focus.compArea.Node : focus.compTask.Node).RectTransform!.ScreenRect;
        int height = g.host.Engine.Screen.Height;
        Assert.True(marker.Y >= 0 && marker.YMax <= height, $"task {taskId}'s marker {marker} is off the screen, {height} high");
        Assert.False(marker.Overlaps(card), $"task {taskId}'s marker {marker} lies under its card {card} (card at top: {focus.cardAtTop})");
    }

    internal static void HandIn(TestGame g, int taskId, Action<UIPlot>? onLine = null, Action? beforeClick = null)
    {
        if (Focus()?.task?.id != taskId) TapIcon(g, taskId);
        var focus = Focus();
        Assert.NotNull(focus);
        Assert.Equal(taskId, focus!.task!.id);
        Assert.True(focus.handInButton.Interactable, focus.info);
        beforeClick?.Invoke();
        g.host.Click(focus.handInButton.Node);
        // Input is held from the hand-in; the map plays the task once the window has closed.
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool));
        g.StepUntil(() => Scene(g).isPlayingTask);
        // A task with a story plays it in the story window: the player taps through its lines.
        g.StepUntil(() =>
        {
            if (UIManager.Instance.TryGetUI(UIConfig.UIPlot) is UIPlot { isOpen: true, player.isShown: true } story)
            {
                onLine?.Invoke(story);
                g.host.Click(story.player.btnNext.Node);
            }
            return !Scene(g).isPlayingTask;
        }, maxFrames: 2000);
        g.host.StepSeconds(3f); // the reward flights land
    }

    /// <summary>The pictures drawn as a button's sign: the close, help, add, info and page marks.</summary>
    static readonly string[] sButtonSigns = [UIMarks.kClose, UIMarks.kHelp, UIMarks.kAdd, UIMarks.kInfo, UIMarks.kPrev, UIMarks.kNext, UIMarks.kUp];

    [Fact]
    public void The_task_card_shows_a_buttons_sign_only_where_a_tap_does_something()
    {
        using var g = TestGame.OnMap();
        TapIcon(g, 101);
        var focus = Focus()!;
        g.StepUntil(() => !focus.goBlock.ActiveSelf, what: "the camera at the task");
        var pictures = new List<UIImageRes>();
        focus.compTask.Node.GetComponentsInChildren(pictures);
        var signs = pictures.Where(p => p.Node.ActiveInHierarchy && sButtonSigns.Contains(p.asset)).ToList();
        Assert.NotEmpty(signs);
        Assert.All(signs, p => Assert.True(p.Node.GetComponent<Solvane.Engine.UI.Button>() != null,
            $"{p.Node.Name} shows the sign {p.asset} and takes no tap"));
    }

    [Fact]
    public void The_first_task_is_made_on_the_board_handed_in_on_the_map_and_the_next_area_opens()
    {
        using var g = TestGame.OnMap();
        var school = School(g);
        var scene = Scene(g);
        var level = g.game!.GetManager<MergeLevelMan>()!;

        // The first task's icon: unfinished, and its window says what to make.
        Assert.True(scene.map.IsTaskMarked(101));
        Assert.NotNull(scene.map.GetTaskIcon(101)!.Find("sp_roletop_order_star"));
        TapIcon(g, 101);
        var focus = Focus();
        Assert.NotNull(focus);
        Assert.Equal("Clear tea leaves from the fountain", focus!.compTask.mbTaskItem.taskName);
        Assert.Equal("Garden Gate", focus.title);
        bool readyAtStart = school.FindTaskById(101)!.state == MergeOrder.State.Finished;
        // The first task wants the lowest item of its chain, which a new player's board already holds.
        Assert.Equal(readyAtStart, focus.handInButton.Interactable);
        if (!readyAtStart)
        {
            Assert.True(focus.toBoardButton.Node.ActiveSelf);
            g.host.Click(focus.toBoardButton.Node);
            g.StepUntilReady<GameMainMergeState>();
            MakeItemsOnBoard(g, 101);
            UIUtility.TryLeaveMerge();
            g.StepUntilReady<GameSchoolState>();
            g.StepUntil(() => scene.map.GetTaskIcon(101)?.Find("Finished")?.ActiveSelf == true, what: "the task's icon showing it ready");
        }
        // Back on the map: the icon shows the task ready, with its dot; the board entry is marked while a task is ready.
        var icon = scene.map.GetTaskIcon(101)!;
        Assert.True(icon.Find("Finished")!.ActiveSelf && icon.Find("Dot")!.ActiveSelf);
        Assert.False(icon.Find("Unfinished")!.ActiveSelf);

        // The gardener's place by the gate is open while the first task is under way.
        var gardener = scene.map.posEvents!.events.Find(MapPosSystem.School, 1)!;
        Assert.Equal(("SchoolEventPos1", MapPosEventState.Normal), (gardener.posName, gardener.state));
        Assert.Equal("#PosEvent1", gardener.bubbleText);

        var menu = (UIGameMenu)UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        Assert.True(menu.orderEntry!.isCompleteShown);

        var finished = new List<int>();
        void OnTask(int id) => finished.Add(id);
        EL.MessageCenter.Get<MSG.GAME_SCHOOL_TASK_FINISH>().AddListener(OnTask);
        HandIn(g, 101);
        EL.MessageCenter.Get<MSG.GAME_SCHOOL_TASK_FINISH>().RemoveListener(OnTask);
        Assert.Equal([101], finished);
        Assert.True(school.IsTaskCompleted(101));
        Assert.False(scene.map.IsTaskMarked(101));
        Assert.Equal("fixed", scene.map.GetPart("Fountain")!.currentState);
        Assert.False(menu.orderEntry.isCompleteShown);
        // Its opening task handed in, the place keeps standing without its bubble.
        Assert.Equal((MapPosEventState.Degen, "", 0), (gardener.state, gardener.bubbleText, gardener.priority));
        Assert.Empty(g.game.rewardMan!.pending);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool));
        // The task it opened has its icon now; the camera went towards the task handed in (left), staying on the map.
        Assert.True(scene.map.IsTaskMarked(102));
        var cam = scene.mainCamera.Node.Position;
        Assert.True(cam.X < -0.5f, $"camera at {cam}");
        Assert.Equal(scene.ClampedPosition(), cam);

        // The second task (with its plot) and the area task open area 2, which is drawn open with its tasks.
        // Its item has to be merged on the board: the window says so and takes the player there.
        Assert.Equal(MergeOrder.State.OnGoing, school.FindTaskById(102)!.state);
        TapIcon(g, 102);
        AssertMarkerInSight(g, 102);
        Assert.False(Focus()!.handInButton.Interactable);
        Assert.Equal("Merge these items on the board.", Focus()!.info);
        g.host.Click(Focus()!.toBoardButton.Node);
        g.StepUntilReady<GameMainMergeState>();
        Assert.Null(Focus());
        MakeItemsOnBoard(g, 102);
        UIUtility.TryLeaveMerge();
        g.StepUntilReady<GameSchoolState>();
        g.StepUntil(() => scene.map.GetTaskIcon(102)?.Find("Finished")?.ActiveSelf == true, what: "the task's icon showing it ready");
        Assert.True(scene.map.GetTaskIcon(102)!.Find("Finished")!.ActiveSelf);
        HandIn(g, 102);
        // The rest of the first area, each task handed in on the map (its items put on the board: making them is the board's business).
        for (int id = 103; id <= 110; id++)
        {
            PutItemsOnBoard(g, id);
            TapIcon(g, id);
            AssertMarkerInSight(g, id);
            HandIn(g, id);
            // The camera shows the hand-in on its area: the Garden Gate's places and markers, the new task's among them,
            // stand clear of the menu's lanes on either side of the path.
            var view = scene.mainCamera.Node.Position;
            var under = MapRoadsTests.UnderTheMenu(g, 1, new Vector2(view.X, view.Y));
            Assert.True(under.Count == 0, $"after handing in {id}, {under.Count} stand under the menu: " + string.Join("; ", under));
        }
        // Every task of the first area done: its completion reward waits in its window until claimed.
        var areaReward = UIManager.Instance.TryGetUI(UIConfig.UIAreaReward) as UIAreaReward;
        Assert.True(areaReward is { isOpen: true, areaId: 1 });
        Assert.True(school.IsAreaCompleteRewardsClaimed(1));
        // It says what the reward is: its picture, its name and how many.
        var paid = areaReward!.reward!;
        // The area's reward (a decoration): its own picture, not a merge item's drawn in code.
        var expected = UIRewardUtility.economy.GetRewardIcon(paid.rewardId, paid.rewardCount)!;
        var picture = areaReward.rewardIcon.GetComponent<UIImageRes>()!;
        Assert.Equal((expected.Group, expected.Asset), (picture.group, picture.asset));
        g.StepUntil(() => areaReward.rewardIcon.GetComponent<Solvane.Engine.UI.Image>()!.Sprite != null, what: "the reward's picture");
        Assert.Equal(EL.I18N.Text(UIRewardUtility.economy.GetBasicConfig(paid.rewardId)!.Name), areaReward.rewardName);
        Assert.NotEqual("", areaReward.rewardName);
        Assert.Contains(paid.rewardCount.ToString(System.Globalization.CultureInfo.InvariantCulture), areaReward.rewardCount);
        g.host.Click(areaReward.btnCommit.Node);
        g.host.StepSeconds(3f);
        Assert.False(areaReward.isOpen);
        Assert.Empty(g.game.rewardMan!.pending);
        Assert.Equal("open", scene.map.GetPart("Gate")!.currentState);
        Assert.Equal(MapPosEventState.Disable, gardener.state);
        int areaTask = 1000000 + 2;
        g.StepUntil(() => scene.map.IsTaskMarked(areaTask));
        Assert.NotNull(scene.map.GetTaskIcon(areaTask)!.Find("sp_order_area"));
        TapIcon(g, areaTask);
        Assert.Equal(areaTask, Focus()!.task!.id);
        while (level.canLevelup)
        {
            var got = new List<RewardCommitData>();
            level.TryLevelup(got);
            foreach (var r in got) g.game.rewardMan!.CommitReward(r);
        }
        g.StepUntil(() => !UIManager.Instance.isBusy, what: "the windows settled after the level-ups");
        Focus()?.Close();
        g.StepUntil(() => Focus() == null, what: "the task's focus closed");
        Assert.True(scene.map.IsAreaShownLocked(2));
        HandIn(g, areaTask);
        Assert.True(school.IsAreaUnlocked(2));
        Assert.False(scene.map.IsAreaShownLocked(2));
        Assert.True(scene.map.IsTaskMarked(201));

        // The courtyard's story, told after its flowers are planted, speaks of flowers the map shows by then.
        PutItemsOnBoard(g, 201);
        // The new area's notice leads to its first task.
        g.StepUntil(() => UIManager.Instance.TryGetUI(UIConfig.Get(nameof(UIAreaUnlock))) is UIAreaUnlock { isOpen: true, finishShown: true },
            what: "the new area's notice");
        g.host.Click(((UIAreaUnlock)UIManager.Instance.TryGetUI(UIConfig.Get(nameof(UIAreaUnlock)))!).btnFinish.Node);
        g.StepUntil(() => Focus() is { goBlock.ActiveSelf: false } f && f.task?.id == 201, what: "the window of task 201");
        HandIn(g, 201);
        PutItemsOnBoard(g, 202);
        var said = new List<(string line, string? garden)>();
        HandIn(g, 202, story => said.Add((story.player.text, scene.map.GetPart("Garden")?.currentState)));
        Assert.NotEmpty(said);
        Assert.All(said.Where(l => l.line.Contains("flowers", StringComparison.OrdinalIgnoreCase)), l => Assert.Equal("flowers", l.garden));
    }

    [Fact]
    public void A_handed_in_task_brings_the_camera_to_it_first_then_its_icon_leaves_then_the_map_changes()
    {
        using var g = TestGame.OnMap();
        var scene = Scene(g);
        PutItemsOnBoard(g, 101);
        TapIcon(g, 101);
        // The view looks elsewhere when the task is handed in.
        var cam = scene.mainCamera.Node;
        var icon = scene.map.GetTaskIcon(101)!.Position;
        cam.Position = new System.Numerics.Vector3(icon.X + 4, icon.Y + 4, cam.Position.Z);
        var fountain = scene.map.GetPart("Fountain")!;
        string? before = fountain.currentState;
        g.host.Click(Focus()!.handInButton.Node);
        g.StepUntil(() => scene.isPlayingTask);
        int frame = 0, cameraMoved = -1, cameraStill = -1, iconOn = -1, iconOff = -1, mapChanged = -1;
        g.StepUntil(() =>
        {
            frame++;
            if (scene.cameraAnimation.isRunning) cameraMoved = frame;
            else if (cameraMoved > 0 && cameraStill < 0) cameraStill = frame;
            if (scene.map.iconRoot.isAnimation) { if (iconOn < 0) iconOn = frame; iconOff = -1; }
            else if (iconOn > 0 && iconOff < 0) iconOff = frame;
            if (mapChanged < 0 && (fountain.currentState != before || scene.isLoading)) mapChanged = frame;
            return mapChanged > 0 || !scene.isPlayingTask;
        }, maxFrames: 2000);
        Assert.True(cameraMoved > 0 && cameraStill > 0, "the camera went to the task");
        Assert.True(iconOn >= cameraStill, $"the icon left at frame {iconOn}, the camera came to rest at {cameraStill}");
        Assert.True(iconOff > 0 && mapChanged >= iconOff, $"the map changed at frame {mapChanged}, the icon was gone at {iconOff}");
        g.StepUntil(() => !scene.isPlayingTask, maxFrames: 2000);
        Assert.Equal("fixed", fountain.currentState);
    }

    [Fact]
    public void A_hand_in_traces_each_step_of_its_sequence_and_a_task_with_a_story_its_story_too()
    {
        using var g = TestGame.OnMap();
        using var log = new LogCapture(g.services);
        const string seq = "SchoolScene::_CoPlayNormalTask ----> ";
        string[] steps = ["camera finish", "icon hide finish", "map anim finish", "play icon", "icon finish"];
        PutItemsOnBoard(g, 101);
        HandIn(g, 101);
        Assert.All(steps, s => Assert.Equal(1, log.Count(LogLevel.Trace, seq + s)));
        // The first task has no story.
        Assert.Equal(0, log.Count(LogLevel.Trace, seq + "play plot"));
        PutItemsOnBoard(g, 102);
        HandIn(g, 102);
        Assert.All(steps, s => Assert.Equal(2, log.Count(LogLevel.Trace, seq + s)));
        Assert.Equal(1, log.Count(LogLevel.Trace, seq + "play plot"));
        Assert.Equal(1, log.Count(LogLevel.Trace, seq + "plot finish"));
        // They are traces, not debug lines.
        Assert.Equal(0, log.Count(LogLevel.Debug, seq));
    }

    [Fact]
    public void A_guide_that_starts_after_a_hand_in_ends_the_sequence_and_the_new_icons_wait_for_the_guide_to_end()
    {
        using var g = TestGame.OnMap();
        var scene = Scene(g);
        var guides = g.game!.GetManager<GuideManager>()!;
        // A guide for after the first task (one of the ids past the shipped ones, which a finished tutorial leaves
        // open): it holds the player for half a minute.
        guides.UseTables([Tutorial.GuideGame.Guide(200, 1, [6001])], [Tutorial.GuideGame.Act(6001, "wait", ["30"], ["TaskComplete:101"])]);
        PutItemsOnBoard(g, 101);
        TapIcon(g, 101);
        Assert.False(scene.map.IsTaskMarked(102));
        g.host.Click(Focus()!.handInButton.Node);
        g.StepUntil(() => scene.isPlayingTask);
        g.StepUntil(() => !scene.isPlayingTask, maxFrames: 2000);

        Assert.Equal(200, guides.activeGuide?.Id);
        Assert.Equal("fixed", scene.map.GetPart("Fountain")!.currentState);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool));
        // The icons stay as they were while the guide runs: the task the hand-in opened has none yet.
        g.host.StepSeconds(5f);
        Assert.True(scene.isIconRefreshHeld);
        Assert.False(scene.map.IsTaskMarked(102));
        Assert.Equal(200, guides.activeGuide?.Id);

        // The guide's end lets them go.
        g.StepUntil(() => guides.activeGuide == null, maxFrames: 3000, what: "the guide's end");
        g.StepUntil(() => scene.map.IsTaskMarked(102), what: "the next task's icon");
        Assert.False(scene.isIconRefreshHeld);
    }

    [Fact]
    public void Items_gone_from_the_board_while_the_window_is_open_take_the_hand_in_away()
    {
        using var g = TestGame.OnMap();
        var school = School(g);
        TapIcon(g, 101);
        var focus = Focus()!;
        Assert.True(focus.handInButton.Interactable);
        var world = g.game!.GetManager<MainMergeMan>()!.world;
        Assert.True(world.RemoveItem(school.FindTaskById(101)!.itemIds[0]) > 0);
        g.host.Click(focus.handInButton.Node);
        g.host.Step(3); // three frames in which the focus must stay, its hand-in greyed
        Assert.Same(focus, Focus());
        Assert.False(focus.handInButton.Interactable);
        Assert.False(school.IsTaskCompleted(101));
        Assert.False(Scene(g).isPlayingTask);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool));
        Assert.Equal("Merge these items on the board.", focus.info);
    }

    [Fact]
    public void A_task_shown_from_the_board_opens_the_map_moves_the_camera_to_it_and_then_opens_its_window()
    {
        using var g = TestGame.OnMap();
        var scene = Scene(g);
        var cam = scene.mainCamera;
        var task = School(g).FindTaskById(101)!;
        float size = cam.OrthographicSize;
        var spot = scene.map.GetHotspotPosition(task)!.Value;
        // Above the card, side to side where the map frames the task's area, both sides of its path clear of the menu's lanes.
        var expected = scene.InRange(new System.Numerics.Vector2(scene.map.GetCameraArea(1)!.Value.X, spot.Y - size * TaskCamera.kSpotAboveCentre), size);
        UIUtility.TryEntreMainMerge();
        g.StepUntilReady<GameMainMergeState>();
        // The map's camera was left looking elsewhere, so the way to the task is long.
        cam.Node.Position = cam.Node.Position with { X = expected.X + size, Y = expected.Y + size };
        UIUtility.ShowTaskFocus(task);
        g.StepUntil(() => Focus() != null, what: "the task's window");
        // The window opens once the camera has come to the task, not while it is on its way.
        Assert.False(scene.cameraAnimation.isAnimating);
        Assert.Equal(expected.X, cam.Node.Position.X, 2);
        Assert.Equal(expected.Y, cam.Node.Position.Y, 2);
        Assert.Equal(101, Focus()!.task?.id);
    }

    [Fact]
    public void A_task_window_opened_on_the_board_holds_input_until_the_map_shows_it_again()
    {
        using var g = TestGame.OnMap();
        UIUtility.TryEntreMainMerge();
        g.StepUntilReady<GameMainMergeState>();
        UITaskFocus.Show(School(g).FindTaskById(101)!);
        var away = Focus();
        Assert.NotNull(away);
        Assert.True(away!.goBlock.ActiveSelf);
        g.StepUntilReady<GameSchoolState>();
        g.StepUntil(() => Focus() is { goBlock.ActiveSelf: false }, what: "the task's window on the map with the camera arrived");
        Assert.Equal(101, Focus()!.task?.id);
    }

    [Fact]
    public void A_tap_beside_the_icons_or_a_drag_over_one_opens_nothing()
    {
        using var g = TestGame.OnMap();
        var scene = Scene(g);
        var icon = scene.map.GetTaskIcon(101)!;
        var at = g.host.ScreenToWindow(scene.mainCamera.WorldToScreen(icon.Position));
        g.host.Click(at + new Vector2(150, 0));
        g.host.Step(2); // two frames in which a tap beside the icon opens nothing
        Assert.Null(Focus());
        g.host.Drag(at, at + new Vector2(0, 120));
        g.host.Step(2); // two frames in which a drag from the icon opens nothing
        Assert.Null(Focus());
    }

    [Theory]
    [InlineData(0f, 99999)]
    [InlineData(-11.9f, 101189)]
    [InlineData(2.9f, 99709)]
    public void Icons_lower_on_the_map_draw_over_higher_ones(float y, int order) =>
        Assert.Equal(order, MBSchoolMap.IconSortingOrder(y));
}

/// <summary>The layer of task icons on its own: queued processing, its end when the layer goes, held refreshes.</summary>
public sealed class TaskIconLayerTests
{
    [Fact]
    public void A_task_queued_twice_gets_one_icon_and_icons_sort_by_their_height()
    {
        using var g = TestGame.OnMap();
        var scene = g.services.Get<SchoolScene>();
        var root = scene.map.iconRoot;
        var icon = root.FindTaskIcon(101)!;
        Assert.Equal(MBSchoolMap.IconSortingOrder(icon.Node.LocalPosition.Y), icon.sortingOrder);
        // The next task comes up while icon refreshes are held: queued twice, it gets one icon.
        var school = g.game!.GetManager<SchoolMan>()!;
        scene.SetPauseSceneAnim(true, null);
        var rewards = new List<RewardCommitData>();
        Assert.True(school.FinishTask(101, rewards));
        g.host.Step(2); // two frames in which the held task's next icon may not come
        Assert.Null(root.FindTaskIcon(102));
        root.ProcessTaskAnimated(102);
        root.ProcessTaskAnimated(102);
        Assert.True(root.isAnimation);
        g.StepUntil(() => !root.isAnimation, 120, what: "the task icon's animation end");
        Assert.False(root.isAnimation);
        Assert.Single(root.shownIcons, i => i.task!.id == 102);
        Assert.True(root.FindTaskIcon(102)!.isShown);
        Assert.Equal("Show", root.FindTaskIcon(102)!.lastState);
        Assert.True(root.FindTaskIcon(102)!.animator!.IsInState("Show"));
        foreach (var r in rewards) g.game.rewardMan!.CommitReward(r);
    }

    [Fact]
    public void While_the_game_stops_behind_its_error_an_immediate_refresh_leaves_the_icons_as_they_are()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("#E_TEST code 7");
        using var g = TestGame.OnMap();
        var root = g.services.Get<SchoolScene>().map.iconRoot;
        var school = g.game!.GetManager<SchoolMan>()!;
        var rewards = new List<RewardCommitData>();
        Assert.True(school.FinishTask(101, rewards));
        g.game.AbortRestart("#E_TEST", 7);
        Assert.False(g.game.isRunning);
        root.CheckRefresh(true);
        Assert.NotNull(root.FindTaskIcon(101));
        Assert.Null(root.FindTaskIcon(102));
    }

    [Fact]
    public void Disabling_the_layer_mid_processing_ends_it_and_empties_the_queue()
    {
        using var g = TestGame.OnMap();
        var scene = g.services.Get<SchoolScene>();
        var root = scene.map.iconRoot;
        var school = g.game!.GetManager<SchoolMan>()!;
        Assert.True(school.FindTaskById(101)!.state == MergeOrder.State.Finished);
        var rewards = new List<RewardCommitData>();
        Assert.True(school.FinishTask(101, rewards));
        root.CheckRefresh(false);
        Assert.True(root.isAnimation && root.queuedCount > 0);
        root.Enabled = false;
        Assert.False(root.isAnimation);
        Assert.Equal(0, root.queuedCount);
        root.Enabled = true;
        Assert.False(root.isAnimation);
        Assert.Null(root.FindTaskIcon(101));
        Assert.NotNull(root.FindTaskIcon(102));
        foreach (var r in rewards) g.game.rewardMan!.CommitReward(r);
    }

    [Fact]
    public void Held_icon_refreshes_wait_for_the_release_which_calls_back_when_the_icons_have_played()
    {
        using var g = TestGame.OnMap();
        var scene = g.services.Get<SchoolScene>();
        var school = g.game!.GetManager<SchoolMan>()!;
        scene.SetPauseSceneAnim(true, null);
        Assert.NotNull(scene.map.iconRoot.FindTaskIcon(101));
        var rewards = new List<RewardCommitData>();
        Assert.True(school.FinishTask(101, rewards));
        Assert.NotNull(scene.map.iconRoot.FindTaskIcon(101));
        g.host.Step(5); // five frames of a held map
        // Held: the finished task keeps its icon and the new one has none.
        Assert.NotNull(scene.map.iconRoot.FindTaskIcon(101));
        Assert.Null(scene.map.iconRoot.FindTaskIcon(102));
        bool called = false;
        scene.SetPauseSceneAnim(false, () => called = true);
        Assert.False(called);
        g.StepUntil(() => called, 120);
        Assert.Null(scene.map.iconRoot.FindTaskIcon(101));
        Assert.True(scene.map.IsTaskMarked(102));
        foreach (var r in rewards) g.game.rewardMan!.CommitReward(r);
    }
}

/// <summary>The commands guides and scripts give the map scene.</summary>
public sealed class SchoolSceneHelperTests
{
    [Fact]
    public void The_camera_moves_to_a_named_place_and_an_unknown_place_is_refused()
    {
        using var g = TestGame.OnMap();
        var scene = g.services.Get<SchoolScene>();
        var results = new List<bool>();
        scene.helper.SetCameraMoveTo("NoSuchPlace", 6f, 1f, results.Add);
        Assert.Equal([false], results);
        scene.helper.SetCameraMoveTo("CameraArea2", 6f, 0.5f, results.Add);
        g.host.StepSeconds(1f);
        Assert.Equal([false, true], results);
        var anchor = scene.map.GetCameraArea(2)!.Value;
        Assert.Equal(anchor.X, scene.mainCamera.Node.Position.X, 3);
        Assert.Equal(anchor.Y, scene.mainCamera.Node.Position.Y, 3);
        Assert.Equal(6f, scene.mainCamera.OrthographicSize, 3);

        // A move the player stops with a finger reports that it did not arrive.
        scene.helper.SetCameraMoveTo("CameraArea1", 6f, 1f, results.Add);
        g.host.Step(2); // two frames into the move a finger stops it
        g.host.PointerDown(new System.Numerics.Vector2(200, 400));
        g.host.Step(2); // the finger held down two frames
        g.host.PointerUp(new System.Numerics.Vector2(200, 400));
        g.host.StepSeconds(1.5f);
        Assert.Equal([false, true, false], results);
    }

    [Theory]
    [InlineData(100f, 1f)]   // far from the cap: distance at 10 units a second
    [InlineData(-1f, 0f)]    // a negative cap is half a second
    [InlineData(0.25f, 0f)]  // a short cap wins
    public void A_camera_move_travels_at_ten_units_a_second_within_its_cap(float maxSeconds, float byDistance)
    {
        using var g = TestGame.OnMap();
        var scene = g.services.Get<SchoolScene>();
        var cam = scene.mainCamera;
        scene.helper.SetCameraMoveTo("CameraArea2", 6f, 0f, null);
        var far = cam.Node.Position;
        scene.helper.SetCameraMoveTo("CameraArea1", 6f, 0f, null);
        float distance = System.Numerics.Vector3.Distance(far, cam.Node.Position);
        Assert.True(distance > 10f, $"the two places lie {distance} apart");
        float expected = byDistance > 0f ? distance / 10f : maxSeconds < 0f ? 0.5f : maxSeconds;

        var results = new List<bool>();
        scene.helper.SetCameraMoveTo("CameraArea2", 6f, maxSeconds, results.Add);
        g.host.StepSeconds(expected * 0.8f);
        Assert.Empty(results);
        g.host.StepSeconds(expected * 0.2f + 0.1f);
        Assert.Equal([true], results);
        Assert.Equal(far, cam.Node.Position);
    }

    [Fact]
    public void An_instant_camera_move_ends_the_move_still_running_which_hears_it_did_not_arrive()
    {
        using var g = TestGame.OnMap();
        var scene = g.services.Get<SchoolScene>();
        var results = new List<string>();
        scene.helper.SetCameraMoveTo("CameraArea2", 6f, 5f, ok => results.Add($"first {ok}"));
        g.host.Step(2); // two frames into the first move a second one takes over
        scene.helper.SetCameraMoveTo("CameraArea1", 5f, 0f, ok => results.Add($"second {ok}"));
        Assert.Equal(["first False", "second True"], results);
        g.host.StepSeconds(6f);
        Assert.Equal(["first False", "second True"], results);
        Assert.Equal(5f, scene.mainCamera.OrthographicSize, 3);
    }

    [Fact]
    public void A_plot_step_is_recorded_and_played_then_calls_back()
    {
        using var g = TestGame.OnMap();
        var scene = g.services.Get<SchoolScene>();
        var school = g.game!.GetManager<SchoolMan>()!;
        bool done = false;
        scene.helper.UnlockPlotProgress(1, 1, () => done = true);
        g.StepUntil(() => done, 120);
        var plots = new Dictionary<int, int>();
        school.FillPlotProgress(plots);
        Assert.Equal(1, plots[1]);
        Assert.Equal("read", scene.map.GetPart("Notice")!.currentState);
    }

    [Fact]
    public void The_developer_s_scene_panel_drives_the_running_map_scene_and_logs_how_each_command_finished()
    {
        using var g = TestGame.OnMap();
        var scene = g.services.Get<SchoolScene>();
        var panel = g.host.Engine.CreateNode("SceneTest").AddComponent<SchoolSceneHelperTest>();
        using var log = new LogCapture(g.services);
        panel.SetCameraMoveTo("NoSuchPlace", 6f, 0f);
        panel.SetCameraMoveTo("CameraArea2", 6f, 0f);
        Assert.Equal(6f, scene.mainCamera.OrthographicSize, 3);
        Assert.Equal(1, log.Count(LogLevel.Information, "finish False"));
        Assert.Equal(1, log.Count(LogLevel.Information, "finish True"));
        panel.UnlockPlotProgress(1, 1);
        g.StepUntil(() => log.lines.ToArray().Count(l => l.line.EndsWith("finish", StringComparison.Ordinal)) == 1, 120, "the plot step's end");
        Assert.Equal("read", scene.map.GetPart("Notice")!.currentState);
    }
}
