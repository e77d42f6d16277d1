using EL;
using GameNet;
using Merge;
using SolvaneMerge.Tests.Shell;
using static SolvaneMerge.Tests.Tutorial.GuideGame;

namespace SolvaneMerge.Tests.Tutorial;

/// <summary>
/// The guide engine on fixture tables over the shipped main board: choosing and playing guides, the save
/// form, breaking off, the parameter forms of the steps and the faults the engine guards against.
/// </summary>
public sealed class GuideEngineTests
{
    const string Board = "Uistate:1";
    const int Kettle = 12000502, Tea = 12000101;

    /// <summary>
    /// The console of a normal run, as the desktop game makes it, leaves out the guide's progress warnings (its start,
    /// steps, finish, break, finished guides and saved record) but still shows the tutorial's other warnings, such as
    /// a step naming a window this build lacks; a lower level shows the progress too.
    /// </summary>
    [Theory]
    [InlineData(Microsoft.Extensions.Logging.LogLevel.Warning, false)]
    [InlineData(Microsoft.Extensions.Logging.LogLevel.Information, true)]
    public void A_normal_runs_console_leaves_out_the_guides_progress_but_not_its_other_warnings(Microsoft.Extensions.Logging.LogLevel level, bool progressShown)
    {
        using var console = GameLogging.Create(level, GameLog.consoleProgress);
        var warning = Microsoft.Extensions.Logging.LogLevel.Warning;
        Assert.Equal(progressShown, console.CreateLogger(GameLog.GuideProgress.category).IsEnabled(warning));
        Assert.True(console.CreateLogger(GameLog.Guide.category).IsEnabled(warning));
        Assert.True(console.CreateLogger(GameLog.GuideProgress.category).IsEnabled(Microsoft.Extensions.Logging.LogLevel.Error));
    }

    [Fact]
    public void A_check_opens_the_first_candidate_plays_its_steps_finishes_it_and_the_follow_up_check_starts_the_next()
    {
        using var g = new GuideGame(
            [Guide(2, 10, [21], 1), Guide(1, 10, [11, 12]), Guide(3, 5, [31])],
            [Act(11, "top_dialog", ["#Guide3Done"], [Board]), Act(12, "wait", ["0.5"], [Board]), Act(21, "wait", ["1"], [Board]), Act(31, "wait", ["1"])],
            check: false);
        // Equal priorities go by id, a higher priority first whatever its id; guide 2 waits for guide 1.
        Assert.Equal([1, 3], g.manager.candidates.Select(c => c.Id));
        g.Check();
        var w = GuideGame.window!;
        Assert.NotNull(w);
        Assert.Equal(1, w.guide!.Id);
        Assert.Same(g.manager.activeGuide, w.guide);
        Assert.True(g.LoggedWarning("[GUIDE] guide 1 start"));
        Assert.Equal(1, g.opens);
        // The dialog step is done at once; the wait holds the guide for half a second of game time.
        Assert.Equal("wait", w.currentAction!.Act);
        Assert.True(g.context.boardDialogCtrl.isShown);
        g.t.host.StepSeconds(0.25f);
        Assert.False(g.manager.IsGuideFinished(1));
        g.t.host.StepSeconds(0.5f);

        Assert.True(g.LoggedWarning("[GUIDE] finish play guide id 1"));
        Assert.True(g.manager.IsGuideFinished(1));
        Assert.Equal(1, g.finishedMessages.First());
        Assert.Contains("tutorial tutorial_step=1", g.sent);
        Assert.Equal(1, g.closes);
        // The window closed and the follow-up check opened it again for guide 2, which is active now.
        Assert.Equal(2, GuideGame.window?.guide?.Id);
        Assert.Equal(2, g.manager.activeGuide?.Id);
        Assert.Equal(2, g.opens);
        Assert.Equal(1, g.LoggedCount("[GUIDE] guide 2 start"));
    }

    /// <summary>
    /// "wait" counts on the scene clock, which starts again when a scene finishes loading (the map is built): its mark
    /// is the scene clock plus its length, so a load during a wait holds it until the new scene clock reaches the mark.
    /// </summary>
    [Fact]
    public void A_wait_counts_on_the_clock_of_the_last_scene_load()
    {
        using var g = new GuideGame([Guide(1, 10, [11])], [Act(11, "wait", ["1"])], check: false);
        var clock = g.t.host.Engine.Time;
        g.t.host.StepSeconds(3f);
        g.Check();
        var wait = Assert.IsType<GuideActImpWait>(GuideGame.window!.currentStep);
        Assert.Equal(clock.SceneTime + 1, wait.mTarTime, 3);
        g.t.host.StepSeconds(0.5f);
        // The map is built again (a restart of the game clears the scene): the scene clock starts over.
        SchoolScene.Find(g.t.host.Engine)?.Node.Destroy();
        g.Step();
        SchoolScene.GetOrCreate(g.t.host.Engine);
        Assert.True(clock.SceneTime < 0.1 && clock.Time > 3, $"scene clock {clock.SceneTime} at {clock.Time}");
        // The wait holds until the new scene clock reaches its mark, long after a second of game time has gone.
        g.t.host.StepSeconds((float)wait.mTarTime - 0.25f);
        Assert.False(g.manager.IsGuideFinished(1));
        g.t.host.StepSeconds(0.5f);
        Assert.True(g.manager.IsGuideFinished(1));
    }

    [Fact]
    public void The_finished_guides_are_saved_as_pairs_of_int32_and_read_back_also_from_an_odd_list()
    {
        using var g = new GuideGame([], [], check: false);
        var m = g.manager;
        List<int> Saved()
        {
            var user = new User();
            m.FillData(user);
            return user.PlayerGeneralData.Tutorial.Ids.ToList();
        }
        void Load(params int[] ids)
        {
            var user = new User { PlayerGeneralData = new PlayerGeneralData { Tutorial = new GameNet.Tutorial() } };
            user.PlayerGeneralData.Tutorial.Ids.AddRange(ids);
            m.SetData(user);
        }

        Load();
        Assert.Empty(Saved());
        foreach (var id in new[] { 1, 2, 40 }) m._SetGuideFinish(id);
        Assert.Equal([3, 128], Saved());
        m.SetAllGuideFinished();
        Assert.Equal([-1, -1, -1, -1], Saved());
        Assert.True(m.IsGuideFinished(128));
        Assert.False(m.IsGuideFinished(129));
        // An odd last element is a word with a zero high half.
        Load(3, 0, 5);
        // The record read back is logged with its first word as saved and as kept.
        Assert.Equal(1, g.log.Count(LogLevel.Warning, "[GUIDE] record v1-3, v2-3, same ? True"));
        Assert.Equal([1, 2, 65, 67], Enumerable.Range(1, 200).Where(m.IsGuideFinished));
        Assert.Equal([3, 0, 5, 0], Saved());
        // An archive with no tutorial record has nothing finished.
        m.SetData(new User());
        Assert.Empty(Saved());
    }

    [Fact]
    public void A_requirement_lost_while_a_step_waits_breaks_the_guide_off_and_the_next_check_restarts_it()
    {
        using var g = new GuideGame(
            [Guide(1, 10, [11, 12, 13])],
            [Act(11, "top_dialog", ["#Guide3Done"], ["Level:99"], allowSkip: true), Act(12, "wait_select", [Kettle.ToString()], [Board]), Act(13, "wait", ["0"])]);
        // The first action is skippable and its requirement does not hold: the guide starts at index 1.
        Assert.True(g.LoggedWarning("[GUIDE] guide 1 skip to idx-1 act-12"));
        g.t.StepUntil(() => GuideGame.window?.currentAction?.Act == "wait_select", what: "the guide at its select step");
        Assert.Equal("wait_select", GuideGame.window!.currentAction!.Act);

        // A window over the board: the board state no longer holds.
        UIManager.Instance.OpenWindow(UIConfig.UILevelUp);
        g.t.StepUntil(() => g.quits == 1, what: "the guide broken off by the window");
        Assert.Contains("tutorial_debug info=break 1-12", g.sent);
        Assert.Equal(1, g.quits);
        Assert.True(g.LoggedWarning("[GUIDE] break guide id 1, act id 12, wait_select"));
        Assert.False(g.manager.IsGuideFinished(1));
        Assert.Null(g.manager.activeGuide);
        Assert.False(UIManager.Instance.IsActive(UIConfig.UIGuide));

        // Back on the board the guide starts over at its first matching action, and selecting the kettle ends it.
        UIManager.Instance.CloseWindow(UIConfig.UILevelUp);
        g.t.StepUntil(() => g.LoggedCount("[GUIDE] guide 1 skip to idx-1 act-12") == 2, what: "the guide started over");
        Assert.Equal(1, GuideGame.window?.guide?.Id);
        Assert.Equal(2, g.LoggedCount("[GUIDE] guide 1 skip to idx-1 act-12"));
        var kettle = g.manager.FindBoardItem(Kettle, false)!;
        BoardViewManager.Instance.RefreshInfo(kettle.coord.col, kettle.coord.row);
        g.t.StepUntil(() => g.manager.IsGuideFinished(1), what: "the guide finished by the selection");
        Assert.True(g.manager.IsGuideFinished(1));
    }

    /// <summary>One step played in a one-action guide, then what it did. The expectation names what to look at.</summary>
    [Theory]
    [InlineData("wait_item", new[] { "5", "2.5" }, "waits for 2 of 5")]
    [InlineData("wait_item", new[] { "5", "1.5" }, "waits for 2 of 5")]
    [InlineData("wait_item", new[] { "5", "3.5" }, "waits for 4 of 5")]
    [InlineData("board_drag", new[] { "12000101" }, "exception")]
    [InlineData("wait_uistate", new[] { "x" }, "exception")]
    [InlineData("block", new string[0], "exception")]
    [InlineData("Board_drag", new[] { "12000101", "12000101" }, "no step")]
    [InlineData("wait ", new[] { "1" }, "no step")]
    [InlineData("hand_pro", new[] { "true", "True", "BelowStatus/UIMainMerge/Content/Bottom/BtnShop" }, "pointer, blocker, no mask")]
    [InlineData("hand_pro", new[] { "xtruex", "true", "BelowStatus/UIMainMerge/Content/Bottom/BtnShop" }, "pointer, blocker, mask")]
    [InlineData("hand_pro", new[] { "true", "true" }, "done")]
    [InlineData("hand", new[] { "NoSuchLayer/Nothing" }, "done")]
    [InlineData("hand", new[] { "BelowStatus/UIMainMerge", "Content", "Bottom", "0" }, "pointer, blocker, mask")]
    [InlineData("block", new[] { " TRUE " }, "blocker")]
    [InlineData("block", new[] { "yes" }, "no blocker")]
    [InlineData("plot", new[] { "10001.9", "x", "10002" }, "talks 10001,10002")]
    [InlineData("plot", new[] { "-2.7", "30000" }, "talks -2,30000")]
    [InlineData("plot", new[] { "1.9", "x" }, "talk")]
    [InlineData("finish_guide", new[] { "3", "x", "7" }, "finished 3,7")]
    [InlineData("finish_guide", new[] { "4", "five", "9" }, "finished 4,9")]
    [InlineData("merge_ctrl", new[] { "False" }, "merge off")]
    [InlineData("merge_ctrl", new[] { "no" }, "merge on")]
    [InlineData("merge_ctrl", new[] { "" }, "merge on")]
    [InlineData("board_match", new string[0], "done")]
    [InlineData("wait", new[] { "soon" }, "done")]
    [InlineData("wait_produce_count", new[] { "12000101", "0" }, "done")]
    [InlineData("wait_item", new[] { "5", "0" }, "done")]
    [InlineData("board_dialog", new string[0], "done")]
    [InlineData("save", new string[0], "finished 1")]
    public void Parameter_forms(string act, string[] param, string expect)
    {
        using var g = new GuideGame([Guide(1, 10, [11, 12])], [Act(11, act, param), Act(12, "wait_click")]);
        g.Step(2); // two frames: the guide opens and plays its first action, or drops it, as each case expects
        var w = (UIGuide)UIManager.Instance.TryGetUI(UIConfig.UIGuide)!;
        var ctx = w.guideContext;
        var step = w.isOpen && w.currentAction?.Id == 11 ? w.currentStep : null;
        bool stillOnStep = step != null;
        switch (expect.Split(' ')[0].TrimEnd(','))
        {
            case "waits":
            {
                var parts = expect.Split(' ');
                var wait = Assert.IsType<GuideActImpWaitItem>(step);
                Assert.Equal(int.Parse(parts[2]), wait.num);
                Assert.Equal(int.Parse(parts[4]), wait.tid);
                Assert.True(wait.keepWaiting);
                break;
            }
            case "exception":
                Assert.True(g.Logged("[GUIDE_EXCEPTION]"), "the failure is reported");
                Assert.True(g.Logged("guideId: 1"));
                Assert.True(g.Logged("actId: 11"));
                // The guide is dropped, not finished, and not offered again this run.
                Assert.False(w.isActive);
                Assert.False(g.manager.IsGuideFinished(1));
                g.Check();
                g.Step();
                Assert.False(w.isActive);
                break;
            case "no":
                if (expect == "no step")
                {
                    Assert.Null(g.manager.CreateGuideAction(Act(1, act, param)));
                    Assert.True(g.Logged("[GUIDE_EXCEPTION]"));
                    Assert.False(w.isActive);
                }
                else
                {
                    Assert.False(ctx.blockerCtrl.isShown);
                    Assert.Equal(12, w.currentAction!.Id);
                }
                break;
            case "pointer":
                Assert.True(stillOnStep, "the pointer step waits for the tap");
                Assert.True(ctx.pointerCtrl.isShown);
                Assert.Equal(expect.Contains("blocker") && !expect.Contains("no blocker"), ctx.blockerCtrl.isShown);
                Assert.Equal(!expect.Contains("no mask"), ctx.maskCtrl.isShown);
                // A tap on the hand goes on to the next action and takes the overlays away.
                g.t.host.Click(ctx.pointerCtrl.clickArea.Node);
                g.t.StepUntil(() => w.currentAction!.Id == 12, what: "the next action after the tap");
                Assert.Equal(12, w.currentAction!.Id);
                Assert.False(ctx.pointerCtrl.isShown || ctx.maskCtrl.isShown || ctx.blockerCtrl.isShown);
                break;
            case "blocker":
                Assert.True(ctx.blockerCtrl.isShown);
                Assert.Equal(12, w.currentAction!.Id);
                break;
            case "talks":
            {
                // Plots not in the table are reported, in order; each shows an empty box that a tap passes, and the
                // step ends with the last.
                var talk = ctx.talkCtrl;
                var ids = expect[6..].Split(',');
                Assert.Equal(ids.Select(id => $"plot {id} is not in the plot table").Take(1), g.log.lines.Select(l => l.line).Where(l => l.Contains("is not in the plot table", StringComparison.Ordinal)));
                foreach (var _ in ids)
                {
                    g.t.StepUntil(() => talk.player.isShown, what: "the box shown");
                    g.t.host.Click(talk.player.btnNext.Node);
                }
                g.t.StepUntil(() => !talk.isTalking, what: "the talk ended");
                Assert.Equal(ids.Select(id => $"plot {id} is not in the plot table"), g.log.lines.Select(l => l.line).Where(l => l.Contains("is not in the plot table", StringComparison.Ordinal)));
                g.t.StepUntil(() => w.currentAction!.Id == 12, what: "the next action after the talk");
                Assert.Equal(12, w.currentAction!.Id);
                break;
            }
            case "talk":
            {
                // Plot 1 plays in the story player: its two lines, a tap each; then the step is done.
                var plot = Assert.IsType<GuideActImpPlot>(step);
                Assert.Equal([1], plot.talks);
                var talk = ctx.talkCtrl;
                Assert.True(talk.isTalking);
                g.t.StepUntil(() => talk.player.isShown, what: "the first line");
                Assert.Equal(I18N.Text("#Dialog1"), talk.text);
                g.t.host.Click(talk.player.btnNext.Node);
                Assert.Equal(I18N.Text("#Dialog2"), talk.text);
                g.t.host.Click(talk.player.btnNext.Node);
                g.t.StepUntil(() => !talk.isTalking, what: "the talk ended");
                g.t.StepUntil(() => w.currentAction!.Id == 12, what: "the next action after the talk");
                Assert.Equal(12, w.currentAction!.Id);
                break;
            }
            case "finished":
            {
                var ids = expect[9..].Split(',').Select(int.Parse).ToList();
                Assert.All(ids, id => Assert.True(g.manager.IsGuideFinished(id), $"guide {id} finished"));
                Assert.Equal(ids.Count, Enumerable.Range(2, 20).Count(g.manager.IsGuideFinished) + (ids.Contains(1) ? 1 : 0));
                Assert.Equal(12, w.currentAction!.Id);
                break;
            }
            case "merge":
                Assert.Equal(expect == "merge off", BoardViewManager.Instance.world!.IsComponentDisable(ItemComponentType.Merge));
                Assert.Equal(12, w.currentAction!.Id);
                break;
            case "done":
                Assert.Equal(12, w.currentAction!.Id);
                Assert.False(g.Logged("[GUIDE_EXCEPTION]"));
                break;
            default:
                Assert.Fail($"unknown expectation {expect}");
                break;
        }
    }

    /// <summary>
    /// Triggers that do not hold hold an action back one frame only; then it plays. A step still waiting right after it
    /// played is held to them at once, one done within its play never is.
    /// </summary>
    [Theory]
    [InlineData("wait_click", null, false)]
    [InlineData("merge_ctrl", "true", true)]
    public void An_action_whose_triggers_fail_plays_a_frame_later_and_only_a_waiting_step_is_broken_off(string act, string? param, bool finishes)
    {
        using var g = new GuideGame([Guide(1, 10, [11])], [Act(11, act, param == null ? null : [param], [Board], ["Level:99"])]);
        g.t.StepUntil(() => g.LoggedWarning("[GUIDE] play act id 11, " + act), what: "the action played");
        Assert.True(g.LoggedWarning("[GUIDE] play act id 11, " + act));
        Assert.Equal(finishes, g.manager.IsGuideFinished(1));
        Assert.Equal(finishes, !g.LoggedWarning("[GUIDE] break guide id 1, act id 11"));
        Assert.Equal(!finishes, g.quits > 0);
    }

    /// <summary>Each keyword of the action table makes its own kind of step; a keyword differing in case or by a blank makes none.</summary>
    public static TheoryData<string, Type> ActionKinds() => new()
    {
        { "add_reward", typeof(GuideActImpAddReward) },
        { "block", typeof(GuideActImpBlockCtrl) },
        { "board_dialog", typeof(GuideActImpBoardDialog) },
        { "board_dialog_hide", typeof(GuideActImpBoardDialogHide) },
        { "board_drag", typeof(GuideActImpBoardDrag) },
        { "board_drag_pos", typeof(GuideActImpBoardDragPos) },
        { "board_match", typeof(GuideActImpBoardMatch) },
        { "board_select_hand", typeof(GuideActImpBoardSelectHand) },
        { "board_select_hand_pos", typeof(GuideActImpBoardSelectHandPos) },
        { "board_tap", typeof(GuideActImpBoardTap) },
        { "board_use_hand", typeof(GuideActImpBoardUseHand) },
        { "bubble_show", typeof(GuideActImpBubbleShow) },
        { "finish_guide", typeof(GuideActImpFinishGuide) },
        { "first_active_set", typeof(GuideActImpFirstActiveSet) },
        { "hand", typeof(GuideActImpHand) },
        { "hand_free", typeof(GuideActImpHandFree) },
        { "hand_hide", typeof(GuideActImpHandHide) },
        { "hand_pro", typeof(GuideActImpHandPro) },
        { "mask_board_show", typeof(GuideActImpMaskShowBoard) },
        { "mask_hide", typeof(GuideActImpMaskHide) },
        { "mask_rect_hide", typeof(GuideActImpMaskRectHide) },
        { "mask_rect_show", typeof(GuideActImpMaskRectShow) },
        { "mask_show", typeof(GuideActImpMaskShow) },
        { "merge_ctrl", typeof(GuideActImpMergeCtrl) },
        { "merge_entry_hide", typeof(GuideActImpSpMergeEntryHide) },
        { "merge_entry_hijack", typeof(GuideActImpSpMergeEntryHijack) },
        { "merge_entry_show", typeof(GuideActImpSpMergeEntryShow) },
        { "move_camera", typeof(GuideActImpMoveCamera) },
        { "open_ui_album_start", typeof(GuideActImpOpenAlbumStart) },
        { "open_ui_album_unlock", typeof(GuideActImpCardActivityUnlock) },
        { "plot", typeof(GuideActImpPlot) },
        { "release_ravo", typeof(GuideActImpReleaseMainRole) },
        { "save", typeof(GuideActImpSave) },
        { "scene_pause", typeof(GuideActImpScenePause) },
        { "scene_resume", typeof(GuideActImpSceneResume) },
        { "source_ctrl", typeof(GuideActImpSourceCtrl) },
        { "top_dialog", typeof(GuideActImpTopDialog) },
        { "top_dialog_hide", typeof(GuideActImpTopDialogHide) },
        { "wait", typeof(GuideActImpWait) },
        { "wait_click", typeof(GuideActImpWaitClick) },
        { "wait_item", typeof(GuideActImpWaitItem) },
        { "wait_item_area", typeof(GuideActImpWaitItemArea) },
        { "wait_item_pos", typeof(GuideActImpWaitItemPos) },
        { "wait_produce_count", typeof(GuideActImpWaitProduceCount) },
        { "wait_select", typeof(GuideActImpWaitSelect) },
        { "wait_uistate", typeof(GuideActWaitUIState) },
    };

    [Theory]
    [MemberData(nameof(ActionKinds))]
    public void Each_action_keyword_makes_its_own_kind_of_step(string act, Type kind)
    {
        var step = GuideManager.StepOfKind(act);
        Assert.NotNull(step);
        Assert.Equal(kind, step.GetType());
        Assert.Null(GuideManager.StepOfKind(act.ToUpperInvariant()));
        Assert.Null(GuideManager.StepOfKind(act + " "));
    }

    /// <summary>Plot steps use one shared list of ids, emptied and refilled by each (the talk copies the ids it plays).</summary>
    [Fact]
    public void Plot_steps_share_one_id_list_that_each_empties_and_refills()
    {
        using var g = new GuideGame([Guide(1, 10, [11, 12, 13])], [Act(11, "plot", ["1"]), Act(12, "plot", ["30000.5"]), Act(13, "wait_click")]);
        g.t.StepUntil(() => GuideGame.window?.currentAction != null, what: "the guide playing");
        var w = (UIGuide)UIManager.Instance.TryGetUI(UIConfig.UIGuide)!;
        var talk = w.guideContext.talkCtrl;
        var first = Assert.IsType<GuideActImpPlot>(w.currentStep);
        Assert.Equal([1], first.talks);
        g.t.StepUntil(() => talk.player.isShown, what: "the first line");
        Assert.Equal(I18N.Text("#Dialog1"), talk.text);
        g.t.host.Click(talk.player.btnNext.Node);
        g.t.host.Click(talk.player.btnNext.Node);
        g.t.StepUntil(() => w.currentAction?.Id == 12, what: "the second plot");
        var second = Assert.IsType<GuideActImpPlot>(w.currentStep);
        Assert.Same(first.talks, second.talks);
        Assert.Equal([30000], first.talks);
        Assert.True(g.Logged("plot 30000 is not in the plot table"));
    }

    /// <summary>"add_reward" grants its reward to the guide's game and shows it at once: the gem counter moves with the balance.</summary>
    [Fact]
    public void An_add_reward_step_grants_its_reward_and_shows_it_on_its_counter()
    {
        // Object 1 is the gem.
        using var g = new GuideGame([Guide(1, 10, [11, 12])], [Act(11, "add_reward", ["1", "7"]), Act(12, "wait_click")], check: false);
        var coins = g.game.coinMan;
        Assert.Equal(1, coins.GetIdByCoinType(Config.CoinType.Gem));
        var gems = coins.GetCoin(Config.CoinType.Gem);
        g.Check();
        g.t.StepUntil(() => GuideGame.window?.currentAction?.Id == 12, what: "the step after the reward");
        Assert.Equal(gems + 7, coins.GetCoin(Config.CoinType.Gem));
        Assert.Equal(gems + 7, coins.GetDisplayCoin(Config.CoinType.Gem));
        Assert.Empty(g.game.rewardMan.pending);
    }

    [Fact]
    public void An_action_missing_from_the_table_is_reported_and_the_next_candidate_starts()
    {
        using var g = new GuideGame([Guide(1, 10, [99]), Guide(2, 5, [21])], [Act(21, "wait_click")]);
        Assert.True(g.Logged("[GUIDE] guide 1 cannot start"));
        Assert.Equal(2, GuideGame.window?.guide?.Id);
    }

    [Fact]
    public void Merging_and_hints_limited_by_a_guide_that_is_broken_off_are_given_back()
    {
        using var g = new GuideGame([Guide(1, 10, [11, 12, 13])],
            [Act(11, "merge_ctrl", ["false"], [Board]), Act(12, "board_match", [Tea.ToString()], [Board]), Act(13, "wait_click", null, [Board])]);
        g.t.StepUntil(() => BoardViewManager.Instance.checker.matchTid == Tea, what: "the guide's match on the board");
        var world = BoardViewManager.Instance.world!;
        Assert.True(world.IsComponentDisable(ItemComponentType.Merge));
        Assert.Equal(Tea, BoardViewManager.Instance.checker.matchTid);
        UIManager.Instance.OpenWindow(UIConfig.UILevelUp);
        g.t.StepUntil(() => g.quits == 1, what: "the guide broken off by the window");
        Assert.Equal(1, g.quits);
        Assert.False(world.IsComponentDisable(ItemComponentType.Merge), "the board is not left without merging");
        Assert.Equal(0, BoardViewManager.Instance.checker.matchTid);
    }

    [Fact]
    public void The_hole_of_the_circle_mask_is_at_most_a_sixth_of_the_canvas_wide_and_follows_its_target()
    {
        using var g = new GuideGame([Guide(1, 10, [11, 12])],
            [Act(11, "mask_show", ["BelowStatus/UIMainMerge"]), Act(12, "hand", ["BelowStatus/UIMainMerge/Content/Bottom/BtnShop"])]);
        g.t.StepUntil(() => GuideGame.window?.currentAction?.Id == 12 && g.context.pointerCtrl.target != null, what: "the hand on the shop button");
        var mask = g.context.maskCtrl;
        // The mask went first over the whole board window, then the hand's step put it on the shop button.
        var (r, gg, b, a) = mask.vertexColor;
        var canvas = UIManager.Instance.canvasRoot;
        var shop = g.context.pointerCtrl.target!;
        var centre = shop.LocalToScreen(shop.Rect.Center);
        Assert.Equal(Math.Round(centre.X / g.t.host.Engine.Screen.Width * 255, MidpointRounding.ToEven), r);
        Assert.Equal(Math.Round(centre.Y / g.t.host.Engine.Screen.Height * 255, MidpointRounding.ToEven), gg);
        Assert.Equal(Math.Round(30.0 / canvas.Rect.Width * 255, MidpointRounding.ToEven), a);
        Assert.True(b <= 38);

        g.context.ShowMask(canvas);
        Assert.Equal(38, mask.vertexColor.b); // 0.15 of the width, however large the target
        // Moving the target moves the hole on the next frame.
        g.context.ShowMask(shop);
        var before = mask.vertexColor.r;
        shop.Node.Position += new System.Numerics.Vector3(100, 0, 0);
        g.Step();
        Assert.NotEqual(before, mask.vertexColor.r);
    }

    /// <summary>Requirement texts against a new player's board (three cups of tea to be made, the first task ready).</summary>
    [Theory]
    [InlineData("BoardItem:12000101:1", true)]
    [InlineData("BoardItem:12000101:2", false)]
    [InlineData("BoardItem:5:0", true)]
    [InlineData("BoardItem:12000101:0", false)]
    [InlineData("", true)]
    [InlineData("Bogus:12000101:1", true)]
    [InlineData("1:12000101:1", true)]
    [InlineData("99:1", false)]
    [InlineData("TaskCommittable:101", true)]
    [InlineData("OrderCommittable:102", false)]
    [InlineData("OrderComplete:101", false)]
    [InlineData("OrderUncomplete:101", true)]
    [InlineData("Level:1", true)]
    [InlineData("Level:2", false)]
    [InlineData("CanLevelUp:2", false)]
    [InlineData("BoardRestPlace:0", false)]
    [InlineData("BoardRestPlace:1", true)]
    [InlineData("IslandCount:0", false)]
    [InlineData("Uistate:1", true)]
    [InlineData("Uistate:0", false)]
    [InlineData("Uistate:0:1", true)]
    [InlineData("Uistate:23", false)]
    [InlineData("SelectItem:0", true)]
    [InlineData("CollectItem:0", true)]
    [InlineData("EventActive:1", false)]
    [InlineData("CardAlbum", false)]
    public void Requirement_texts(string text, bool holds)
    {
        using var g = new GuideGame([], [], check: false);
        Assert.Equal(holds, g.manager.IsMatchRequirement([text]));
    }

    [Fact]
    public void Finishing_guide_19_reports_the_install_event_once_and_big_ids_are_logged_but_kept()
    {
        using var g = new GuideGame([], [], check: false);
        g.manager._SetGuideFinish(19);
        g.manager._SetGuideFinish(19);
        Assert.Equal(["tutorial tutorial_step=19", "install TutorialComplete(4)"], g.sent);
        Assert.Equal([19, 19], g.finishedMessages);
        g.manager._SetGuideFinish(2000);
        Assert.Equal(1, g.log.Count(LogLevel.Error, "[GUIDE] guide id too big -> 2000"));
        Assert.Equal(1, g.log.Count(LogLevel.Warning, "[GUIDE] finished guide 2000"));
        Assert.True(g.manager.IsGuideFinished(2000));
        g.manager.UnfinishGuideAndRefresh(2000);
        Assert.Equal(1, g.log.Count(LogLevel.Warning, "[GUIDE] unfinish guide 2000"));
        Assert.False(g.manager.IsGuideFinished(2000));
        Assert.False(g.manager.IsGuideFinished(-1));
    }

    [Fact]
    public void A_guide_window_closed_from_outside_leaves_the_guide_unfinished_without_a_quit()
    {
        using var g = new GuideGame([Guide(1, 10, [11]), Guide(2, 5, [21], -1)], [Act(11, "wait_click"), Act(21, "wait_click")]);
        Assert.False(g.manager.IsGuideValid(2));
        Assert.True(g.manager.IsGuideValid(1));
        Assert.NotNull(GuideGame.window);
        UIManager.Instance.CloseWindow(UIConfig.UIGuide);
        Assert.Equal(1, g.closes);
        Assert.Equal(0, g.quits);
        Assert.False(g.manager.IsGuideFinished(1));
        // The window manager's own check after the close starts it again; guide 2 never starts.
        Assert.Equal(1, GuideGame.window?.guide?.Id);
        Assert.Equal(2, g.opens);
    }
}
