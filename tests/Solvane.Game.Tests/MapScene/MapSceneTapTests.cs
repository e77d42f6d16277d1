using System.Numerics;
using Microsoft.Extensions.Logging;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.World;
using Solvane.Game.Tests.Economy;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>
/// Taps on scene objects, the map's first entry and the new-student card, played through the game's own
/// windows in the headless host.
/// </summary>
public sealed class MapSceneTapTests
{

    static SchoolScene Scene(TestGame g) => g.services.Get<SchoolScene>();

    /// <summary>A tappable box on the map, in view at the camera's centre plus <paramref name="offset"/>.</summary>
    static (Node node, Func<int> clicks) Target(SchoolScene scene, string name, Vector2 offset, int layer, Node? parent = null, bool button = true)
    {
        var cam = scene.mainCamera.Node.Position;
        var node = new Node(name, parent ?? scene.map.Node) { Position = new Vector3(cam.X + offset.X, cam.Y + offset.Y, 0f) };
        var shape = node.AddComponent<ShapeRenderer>();
        shape.Size = new Vector2(2f, 2f);
        shape.SortingLayer = layer;
        int clicks = 0;
        if (button) node.AddComponent<MBMeshButton>().onClick += () => clicks++;
        return (node, () => clicks);
    }

    Vector2 WindowOf(TestGame g, Vector3 world) => g.host.ScreenToWindow(Scene(g).mainCamera.WorldToScreen(world));

    [Fact]
    public void A_tap_clicks_the_topmost_scene_button_and_a_drag_or_a_tap_on_a_window_clicks_nothing()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var scene = Scene(g);
        var (low, lowClicks) = Target(scene, "Low", new Vector2(-1.5f, -2f), MapSorting.Parts);
        var (high, highClicks) = Target(scene, "High", new Vector2(-1f, -2f), MapSorting.Markers + 20);
        g.host.Step();

        // Where the two overlap the one drawn on top takes the tap.
        g.host.Click(WindowOf(g, new Vector3(low.Position.X + 0.5f, low.Position.Y, 0f)));
        g.StepUntil(() => highClicks() == 1, what: "the top one's click");
        Assert.Equal((0, 1), (lowClicks(), highClicks()));
        // Only on the low one's free side: the low one.
        g.host.Click(WindowOf(g, new Vector3(low.Position.X - 0.8f, low.Position.Y, 0f)));
        g.StepUntil(() => lowClicks() == 1, what: "the low one's click");
        Assert.Equal((1, 1), (lowClicks(), highClicks()));

        // A drag that starts on it pans the map and clicks nothing.
        var from = WindowOf(g, low.Position - new Vector3(0.8f, 0f, 0f));
        g.host.Drag(from, from + new Vector2(0f, 80f));
        g.host.Step(2); // two frames in which the drag clicks nothing
        Assert.Equal((1, 1), (lowClicks(), highClicks()));

        // A window over it takes the tap.
        var board = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu) is UIGameMenu menu ? menu.boardButton!.Node : null;
        Assert.NotNull(board);
        var at = g.host.WindowCenterOf(board!);
        var (under, underClicks) = Target(scene, "UnderBoard", Vector2.Zero, MapSorting.Markers + 20);
        var world = scene.mainCamera.ScreenToWorld(g.host.ScreenToWindow(at));
        under.Position = new Vector3(world.X, world.Y, 0f);
        g.host.Step();
        Assert.Equal(0, Scene(g).GetComponent<MBSceneEventSystem>()!.trackedCount);
        g.host.PointerDown(at);
        g.host.Step();
        Assert.Equal(0, Scene(g).GetComponent<MBSceneEventSystem>()!.trackedCount);
        g.host.PointerUp(at);
        g.host.Step(2); // two frames in which the release clicks nothing under it
        Assert.Equal(0, underClicks());
    }

    [Fact]
    public void A_finger_on_a_window_keeps_a_finger_landing_on_the_scene_in_the_same_frame_from_tapping()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var (events, onScene, clicks) = TargetMirroringTheBoardButton(g, "Mirrored");

        g.host.Engine.Input.SetKey(Solvane.Engine.Input.Key.M, true);
        g.host.PointerDown(onScene);
        Assert.Equal(2, TouchEventHelper.touchCount);
        Assert.Equal(0, events.trackedCount);
        g.host.Engine.Input.SetKey(Solvane.Engine.Input.Key.M, false);
        g.host.PointerUp(onScene);
        g.host.Step(3); // three frames in which the release of a second finger clicks nothing
        Assert.Equal(0, clicks());

        // The same finger alone taps it.
        g.host.Click(onScene);
        g.StepUntil(() => clicks() == 1, what: "the lone finger's click");
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void After_the_debug_switch_to_the_event_systems_input_the_scene_reads_its_one_finger_and_taps()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        // With the built touches, the M key's mirrored second finger would land on the board button and keep the
        // scene from tracking; the event system's input reports the pointer alone.
        var (events, onScene, clicks) = TargetMirroringTheBoardButton(g, "Switched");
        // Switched after the scene's tap system was made: it reads the new source.
        using (g.services.Enter()) TouchEventHelper.UpdateInputImp(true);

        g.host.Engine.Input.SetKey(Solvane.Engine.Input.Key.M, true);
        g.host.PointerDown(onScene);
        g.StepUntil(() => events.trackedCount == 1, what: "the one finger tracked on the scene");
        g.host.PointerUp(onScene);
        g.host.Engine.Input.SetKey(Solvane.Engine.Input.Key.M, false);
        g.StepUntil(() => clicks() == 1, what: "the finger's click");
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void The_M_keys_second_finger_writes_each_of_its_steps_to_the_trace_log()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        using var log = new LogCapture(g.host.Engine.Services);
        var centre = new Vector2(g.host.Engine.Screen.Width / 2f, g.host.Engine.Screen.Height / 2f);
        var a = centre + new Vector2(-60f, 40f);
        g.host.Engine.Input.SetKey(Solvane.Engine.Input.Key.M, true);
        g.host.PointerDown(a);
        g.host.PointerMove(a + new Vector2(10f, 0f));
        g.host.Engine.Input.SetKey(Solvane.Engine.Input.Key.M, false);
        g.host.PointerUp(a + new Vector2(10f, 0f));
        // The next press without M drops the ended second finger.
        g.host.Click(a);
        const string suffix = " Simulate multitouch";
        List<string> steps;
        lock (log.lines)
            steps = log.lines.Where(l => l.level == LogLevel.Trace && l.line.Contains("TouchEventHelper ---->", StringComparison.Ordinal))
                .Select(l => l.line[(l.line.IndexOf("---->", StringComparison.Ordinal) + 6)..].Replace(suffix, "", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Enter", "Update", "PreEnd", "End"], steps);
    }

    [Fact]
    public void A_tap_passes_a_button_that_takes_no_taps_to_the_one_above_it()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var scene = Scene(g);
        var (parent, parentClicks) = Target(scene, "Parent", new Vector2(0f, -3f), MapSorting.Parts);
        var (child, childClicks) = Target(scene, "Child", Vector2.Zero, MapSorting.Markers + 20, parent);
        child.LocalPosition = Vector3.Zero;
        child.GetComponent<MBMeshButton>()!.interactable = false;
        g.host.Step();
        g.host.Click(WindowOf(g, child.Position));
        g.StepUntil(() => parentClicks() == 1, what: "the parent's click");
        Assert.Equal((1, 0), (parentClicks(), childClicks()));
    }

    [Fact]
    public void A_new_player_first_enters_the_map_with_the_opening_guide_and_a_return_from_the_board_is_no_first_entry()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Played);
        var state = (GameSchoolState)g.game!.state!;
        Assert.True(state.isFirstEnter);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIGuide));
        Assert.False(Scene(g).isLoading);

        g.game.GetManager<GuideManager>()!.SetAllGuideFinished();
        UIConfig.UIGuide.Close();
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIGuide), what: "the guide closed");
        UIUtility.TryEntreMainMerge();
        g.StepUntil(() => g.game is { state: not GameSchoolState } && SceneReady.settled);
        UIUtility.TryLeaveMerge();
        g.StepUntilReady<GameSchoolState>();
        var back = (GameSchoolState)g.game!.state!;
        Assert.False(back.isFirstEnter);
        Assert.False(back.openedWithGuide);
    }

    [Fact]
    public void A_student_gained_by_a_task_shows_its_card_and_the_task_sequence_goes_on_once_it_is_confirmed()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("_CoMakeNoticeRequest ----> failed: no game server");
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var scene = Scene(g);
        var school = g.game!.GetManager<SchoolMan>()!;
        var objects = g.game.GetManager<ObjectMan>();
        // A task that brings a student, played as the task window plays it after the hand-in (its rewards flown).
        var task = StudentTask(school, "71002:1");
        bool ended = false;
        scene.PlayTaskAnimation(task, new EL.SimpleAsyncTask(), () => ended = true);

        var res = UIConfig.Get(nameof(UIRoleUnlock));
        g.StepUntil(() => UIManager.Instance.IsOpen(res));
        var card = (UIRoleUnlock)UIManager.Instance.TryGetUI(res)!;
        Assert.Equal(71002, card.roleId);
        Assert.False(string.IsNullOrEmpty(card.roleName));
        Assert.DoesNotContain("#", card.roleName);
        // The card is the role's own: its picture, as the handbook's profile shows it.
        var profile = card.Node.Find("Content/Card/Info/Profile")!.GetComponent<UIImageRes>()!;
        Assert.Equal(objects!.GetBasicConfig(71002)!.Icon, $"{profile.group}:{profile.asset}");
        // half a second for the card's show animation and its pictures
        g.host.Step(30);
        SolvaneMerge.Tests.Handbook.RoleProfileTests.AssertPicturesDrawn(card.info, 71002);
        // The title stands on a ribbon of its own (not in ink on the map) above the card, clear of the top bar.
        var titleNode = card.Node.Find("Content/Title")!;
        Assert.NotNull(titleNode.GetComponent<Solvane.Engine.UI.Image>());
        Assert.Equal(UIRoleUnlock.Texts[UIRoleUnlock.kTitleKey], titleNode.FindComponent<Solvane.Engine.UI.Text>("Text").Value);
        var title = titleNode.RectTransform!.ScreenRect;
        var bar = UIManager.Instance.TryGetUI(UIConfig.UITopBar)!.Node.Find("Content/Back")!.RectTransform!.ScreenRect;
        var cardRect = card.info.Node.RectTransform!.ScreenRect;
        Assert.True(title.YMax <= bar.YMin, $"the title {title} runs under the top bar {bar}");
        Assert.True(title.YMin >= cardRect.YMax - 0.5f, $"the title {title} covers the card {cardRect}");
        // The caller's follow-up came with the icons, before the card; the sequence itself waits for the card.
        Assert.True(ended);
        Assert.True(scene.isPlayingTask);

        // A tap beside the card confirms it as the button does.
        g.host.Click(g.host.WindowCenterOf(card.Node.Find("Mask")!) with { Y = 20f });
        g.StepUntil(() => !scene.isPlayingTask);
        Assert.False(UIManager.Instance.IsOpen(res));
        Assert.False(scene.isPlayingTask);
    }

    [Fact]
    public void A_student_gained_by_a_task_after_which_a_guide_starts_is_gained_without_its_card()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var scene = Scene(g);
        var school = g.game!.GetManager<SchoolMan>()!;
        var guides = g.game.GetManager<GuideManager>()!;
        guides.UseTables([Tutorial.GuideGame.Guide(200, 1, [6001])], [Tutorial.GuideGame.Act(6001, "wait", ["30"])]);
        var student = RewardCommitData.FromBasicValue(71002, 1, global::GameAction.Task, default, g.game.GetManager<ObjectMan>());
        bool ended = false;
        scene.PlayTaskAnimation(StudentTask(school, "71002:1"), [student], Vector3.Zero, () => ended = true);

        g.StepUntil(() => ended, maxFrames: 2000);
        Assert.Equal(200, guides.activeGuide?.Id);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.Get(nameof(UIRoleUnlock))));
        Assert.True(g.game.GetManager<StudentMan>()!.IsStudentUnlocked(71002));
        Assert.True(scene.isIconRefreshHeld);
    }

    [Fact]
    public void The_area_s_last_task_bringing_a_student_shows_the_area_reward_and_the_student_s_card_in_front_of_it()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("_CoMakeNoticeRequest ----> failed: no game server");
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var scene = Scene(g);
        var school = g.game!.GetManager<SchoolMan>()!;
        for (int id = 101; id <= 109; id++)
        {
            if (school.FindTaskById(id)!.state != Merge.MergeOrder.State.Finished) MapTaskPlayTests.PutItemsOnBoard(g, id);
            MapTaskPlayTests.HandIn(g, id);
        }
        // The first area's last task, here also bringing a student, handed in from its window.
        var last = school.FindTaskById(110)!;
        last.SetRewards(["5:20", "71002:1"]);
        MapTaskPlayTests.PutItemsOnBoard(g, 110);
        MapTaskPlayTests.TapIcon(g, 110);
        g.host.Click(MapTaskPlayTests.Focus()!.handInButton.Node);

        var cardRes = UIConfig.Get(nameof(UIRoleUnlock));
        g.StepUntil(() => UIManager.Instance.IsOpen(cardRes), maxFrames: 2000, what: "the student's card");
        // The area's completion window came up with the icons, before the card: both show, the card in front.
        var areaReward = Assert.IsType<UIAreaReward>(UIManager.Instance.TryGetUI(UIConfig.UIAreaReward));
        Assert.True(areaReward is { isOpen: true, areaId: 1 });
        Assert.True(scene.isPlayingTask);
        var card = (UIRoleUnlock)UIManager.Instance.TryGetUI(cardRes)!;
        Assert.Equal(71002, card.roleId);
        g.StepUntilOpen(cardRes);
        g.host.Click(card.btnContinue.Node);
        g.StepUntil(() => !scene.isPlayingTask, what: "the sequence's end once the card is confirmed");
        Assert.False(UIManager.Instance.IsOpen(cardRes));
        // Behind it the area's reward still waits for its claim.
        Assert.True(areaReward.isOpen);
        g.host.Click(areaReward.btnCommit.Node);
        g.host.StepSeconds(3f);
        Assert.False(areaReward.isOpen);
        Assert.True(g.game.GetManager<StudentMan>()!.IsStudentUnlocked(71002));
    }

    /// <summary>The first map task as a task that also brings the students <paramref name="rewards"/> name ("id:count").</summary>
    static Merge.MergeOrder StudentTask(SchoolMan school, params string[] rewards)
    {
        var first = school.FindTaskById(101)!;
        var task = new Merge.MergeOrder { id = first.id, configId = first.configId, type = first.type };
        task.SetRewards(["5:20", .. rewards]);
        return task;
    }

    [Theory]
    // Two students: the card is the last one's, and only one card comes up.
    [InlineData(new[] { "71001:1", "71002:1" }, 71002)]
    // A student with a story of its own gets its card after the task too.
    [InlineData(new[] { "71101:1" }, 71101)]
    // No student: no card.
    [InlineData(new string[0], 0)]
    public void A_task_shows_one_card_for_the_student_it_brings_whether_or_not_it_has_a_story(string[] students, int card)
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("_CoMakeNoticeRequest ----> failed: no game server");
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var scene = Scene(g);
        var res = UIConfig.Get(nameof(UIRoleUnlock));
        int cards = 0;
        bool ended = false, wasOpen = false;
        scene.PlayTaskAnimation(StudentTask(g.game!.GetManager<SchoolMan>()!, students), new EL.SimpleAsyncTask(), () => ended = true);
        g.StepUntil(() =>
        {
            bool open = UIManager.Instance.IsOpen(res);
            if (open && !wasOpen)
            {
                cards++;
                Assert.Equal(card, ((UIRoleUnlock)UIManager.Instance.TryGetUI(res)!).roleId);
                ((UIRoleUnlock)UIManager.Instance.TryGetUI(res)!).ConfirmClick();
                open = false;
            }
            wasOpen = open;
            return ended && !scene.isPlayingTask;
        }, maxFrames: 3000);
        g.host.Step(5); // five frames more in which no second card may open
        Assert.Equal(card == 0 ? 0 : 1, cards);
        Assert.False(UIManager.Instance.IsOpen(res));
    }

    [Fact]
    public void A_task_s_card_glides_the_camera_from_where_it_is_to_the_task_s_spot()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var scene = Scene(g);
        var cam = scene.mainCamera.Node;
        var task = g.game!.GetManager<SchoolMan>()!.FindTaskById(101)!;
        var spot = scene.map.GetHotspotPosition(task)!.Value;
        // The camera rests well away from the task, inside the map.
        var away = scene.InRange(spot + new Vector2(0f, 8f), scene.mainCamera.OrthographicSize);
        cam.Position = cam.Position with { X = away.X, Y = away.Y };
        var start = cam.Position;
        Vector2? arrived = null;
        TaskCamera.ShowTaskInScene(scene, task, at => arrived = at);
        g.host.Step();
        var firstStep = Vector3.Distance(start, cam.Position);
        g.StepUntil(() => arrived != null, what: "the camera at the task");
        float whole = Vector3.Distance(start, cam.Position);
        Assert.True(whole > 1f, $"the camera moved {whole}");
        // No jump: the first frame covers a small part of the way.
        Assert.True(firstStep < whole * 0.5f, $"first frame {firstStep} of {whole}");
        Assert.Equal(spot, arrived);
    }

    [Fact]
    public void Area_padlocks_stand_in_the_view_below_the_top_bar_once_the_camera_has_flown_in()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var scene = Scene(g);
        var cam = scene.mainCamera;
        var text = scene.map.Node.Find("Area2/Lock/Text")!;
        var screen = cam.WorldToScreen(text.Position);
        float h = g.host.Engine.Screen.Height;
        // Inside the view and clear of the top bar's band.
        Assert.InRange(screen.Y, 0f, h * 0.85f);
    }

    [Fact]
    public void The_board_entry_keeps_its_arrow_away_while_map_tasks_are_open_and_remembers_the_board_it_was_shown_for()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var menu = (UIGameMenu)UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        var entry = menu.boardButton!.Node.GetComponent<UIMenuEntryMerge>()!;
        // A new player has tasks to do on the map: no arrow.
        Assert.False(entry.isArrowShown);
        Assert.False(entry.IsAllTaskDoneArrowShowed());
        entry.SetArrowShowed();
        Assert.True(entry.IsAllTaskDoneArrowShowed());
        // The board remembered is the one the merge world says the player is on (the main board's world starts at board 0).
        int board = g.game!.GetManager<MergeWorldMan>()!.currentBoardId;
        Assert.Equal(0, board);
        Assert.True(entry.storage!.TryGetClientStorage(UIMenuEntryMerge.kNoTaskMergeArrowKey, out var stored));
        Assert.Equal(board.ToString(System.Globalization.CultureInfo.InvariantCulture), stored);
        entry.storage.SetClientStorage(UIMenuEntryMerge.kNoTaskMergeArrowKey, "1");
        Assert.False(entry.IsAllTaskDoneArrowShowed());
        // A stored value that is no number reads as board 0, which is the player's board here, with an error line at every read.
        using var log = new LogCapture(g.services);
        entry.storage.SetClientStorage(UIMenuEntryMerge.kNoTaskMergeArrowKey, "abc");
        Assert.True(entry.IsAllTaskDoneArrowShowed());
        Assert.True(entry.IsAllTaskDoneArrowShowed());
        Assert.Equal(2, log.Count(LogLevel.Error, "[SETTING] bad storage value. no_task_merge_arrow abc"));

        // The arrow follows the stored board when the task list announces a refresh, as on an order change.
        var arrow = entry.Node.Find("AllTaskDone")!.GetChild(0);
        entry.storage.SetClientStorage(UIMenuEntryMerge.kNoTaskMergeArrowKey, "7");
        EL.MessageCenter.Get<MSG.GAME_ISLAND_TASK_LIST_REFRESH>().Dispatch();
        Assert.True(arrow.ActiveSelf);
        entry.storage.SetClientStorage(UIMenuEntryMerge.kNoTaskMergeArrowKey, board.ToString(System.Globalization.CultureInfo.InvariantCulture));
        EL.MessageCenter.Get<MSG.GAME_ISLAND_TASK_LIST_REFRESH>().Dispatch();
        Assert.False(arrow.ActiveSelf);
    }

    [Fact]
    public void A_tap_on_the_board_button_records_the_arrow_s_board_switches_the_dot_off_and_enters_the_main_board()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var menu = (UIGameMenu)UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        var button = menu.boardButton!.Node;
        var entry = button.GetComponent<UIMenuEntryMerge>()!;
        // As when every task is handed in: the arrow shows; and the entry's dot is up.
        button.Find("AllTaskDone")!.SetActive(true);
        button.Find("Dot")!.SetActive(true);
        Assert.False(entry.IsAllTaskDoneArrowShowed());
        g.host.Click(button);
        Assert.True(entry.IsAllTaskDoneArrowShowed());
        Assert.False(button.Find("Dot")!.ActiveSelf);
        g.StepUntil(() => g.game is { state: GameMainMergeState s } && SceneReady.settled && s.IsReady() && UIManager.Instance.IsOpen(UIConfig.UIMainMerge), 1200, "the main board");
    }

    static UIMenuEntryMerge BoardEntry(TestGame g)
    {
        using var entered = g.services.Enter();
        var menu = (UIGameMenu)UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        return menu.boardButton!.Node.GetComponent<UIMenuEntryMerge>()!;
    }

    [Fact]
    public void Each_games_board_entry_keeps_its_arrow_in_its_own_games_store_whichever_game_is_current()
    {
        using var a = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        using var b = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        UIMenuEntryMerge entryA = BoardEntry(a), entryB = BoardEntry(b);
        const string key = UIMenuEntryMerge.kNoTaskMergeArrowKey;

        // The later game's services are current here; the first game's entry still writes its own game's account storage.
        entryA.SetArrowShowed();
        Assert.True(entryA.IsAllTaskDoneArrowShowed());
        Assert.True(((SolvaneMerge.Game)a.game!).clientStorage.TryGetClientStorage(key, out _));
        Assert.False(((SolvaneMerge.Game)b.game!).clientStorage.TryGetClientStorage(key, out _));
        Assert.False(entryB.IsAllTaskDoneArrowShowed());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_loading_curtain_covers_waits_for_the_load_however_it_ends_and_uncovers(bool loadSucceeds, bool withUncovered)
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        UILoadingCurtain.Register();
        var res = UIConfig.Get(nameof(UILoadingCurtain));
        EL.SimpleAsyncTask load = new(), covered = new(), uncovered = new();
        UIManager.Instance.OpenWindow(res, load, covered, withUncovered ? uncovered : null);
        g.host.Step();
        var curtain = (UILoadingCurtain)UIManager.Instance.TryGetUI(res)!;
        Assert.True(curtain.curtainY > 0f);
        // The curtain's picture is tiled over it and keeps its proportions: rows = columns x screen height / width.
        var screen = curtain.Engine.Screen;
        Assert.Equal(curtain.tillingX * screen.Height / screen.Width, curtain.tilling!.y, 3);
        Assert.True(curtain.tilling.tileCount >= (int)MathF.Ceiling(curtain.tilling.x) * (int)MathF.Ceiling(curtain.tilling.y));
        g.host.StepSeconds(0.6f);
        Assert.True(covered.isSuccess);
        Assert.Equal(0f, curtain.curtainY);
        // Covered until the load ends.
        g.host.StepSeconds(1f);
        Assert.Equal(0f, curtain.curtainY);
        Assert.True(UIManager.Instance.IsOpen(res));
        if (loadSucceeds) load.ResolveTaskSuccess(); else load.ResolveTaskFail(1, "failed");
        g.host.StepSeconds(0.7f);
        Assert.False(UIManager.Instance.IsOpen(res));
        Assert.Equal(withUncovered, uncovered.isSuccess);
    }

    /// <summary>
    /// A scene target where the M key's second finger lands when the first is on the menu's board button (mirrored
    /// through the screen's centre): the scene's event system, that point and the target's click count.
    /// </summary>
    static (MBSceneEventSystem events, Vector2 onScene, Func<int> clicks) TargetMirroringTheBoardButton(TestGame g, string name)
    {
        var scene = Scene(g);
        var menu = Assert.IsType<UIGameMenu>(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu));
        var onWindow = g.host.WindowCenterOf(menu.boardButton!.Node);
        var centre = new Vector2(g.host.Engine.Screen.Width / 2f, g.host.Engine.Screen.Height / 2f);
        var onScene = 2f * centre - onWindow;
        var (target, clicks) = Target(scene, name, Vector2.Zero, MapSorting.Markers + 20);
        var world = scene.mainCamera.ScreenToWorld(g.host.ScreenToWindow(onScene));
        target.Position = new Vector3(world.X, world.Y, 0f);
        g.host.Step();
        return (scene.GetComponent<MBSceneEventSystem>()!, onScene, clicks);
    }
}
