/*
 * Tests the toast, message box, error box, modal task and retry windows through the calls the game
 * itself uses, mostly in a UI host with its own manager and loader. A test opens a window through
 * UIUtility or the manager, lets frames pass with Step, Run, Settle or StepUntil, then clicks
 * buttons or resolves tasks. The frames matter, because windows open, close and answer over
 * several of them. Callbacks write to logs or counters, which shows whether an answer came, how
 * often and in what order. The manager's layers and block count show whether input was freed at
 * the end.
 */
using EL;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;

namespace Solvane.Game.Tests.UI;

public class UIToastTests
{
    /// <summary>
    /// Gives null both when there is no item and when the item sits under an inactive parent, so a
    /// closed toast window counts as showing nothing.
    /// </summary>
    private static string? ShownText(UIHost host)
    {
        var toast = host.Window<UIToast>(UIConfig.UIToast);
        var item = toast.currentItem;
        return item is { ActiveInHierarchy: true } ? item.FindComponent<Text>("Text").Value : null;
    }

    [Fact]
    public void Two_toasts_in_one_frame_show_only_the_second_for_two_seconds()
    {
        using var host = new UIHost();
        UIUtility.ShowToast("first");
        UIUtility.ShowToast("second");
        host.Step();
        Assert.Equal(I18N.Text("second"), ShownText(host));
        // One child proves that the second toast replaced the first and was not stacked beside it.
        Assert.Equal(1, host.Window<UIToast>(UIConfig.UIToast).Node.Find("Content/Root")!.ChildCount);
        host.Run(1.9f);
        Assert.Equal(I18N.Text("second"), ShownText(host));
        // Together with the 1.9 seconds before, this passes the toast's two seconds, after which
        // its window closes and holds no input block.
        host.Run(0.2f);
        Assert.False(host.Manager.IsActive(UIConfig.UIToast));
        Assert.Equal(0, host.Manager.blockCount);
    }

    [Fact]
    public void A_later_toast_gets_its_own_full_lifetime_and_close_all_leaves_it()
    {
        using var host = new UIHost();
        UIUtility.ShowToast("one");
        host.Run(1.5f);
        UIUtility.ShowToast("two");
        // Neither the general close nor the one aimed at the toast window may take the toast away.
        host.Manager.CloseAll();
        host.Manager.CloseWindow(UIConfig.UIToast);
        // 3.3 seconds after the first toast its two seconds are long over, but the second is only
        // 1.8 seconds old and still shows.
        host.Run(1.8f);
        Assert.Equal(I18N.Text("two"), ShownText(host));
        host.Run(0.3f);
        var toast = host.Window<UIToast>(UIConfig.UIToast);
        Assert.Null(toast.currentItem);
        // The closed window is parked under the cache layer for the next toast, not destroyed.
        Assert.Same(host.Manager.LayerRoot(UILayer.Cache), toast.Node.Parent);
    }

    [Fact]
    public void While_the_toast_window_loads_a_second_toast_is_dropped()
    {
        // Loads wait until Flush, so both toasts are requested before the window exists. Here the
        // first one wins, unlike the case of a window already loaded, where the second does.
        using var host = new UIHost(deferLoads: true);
        UIUtility.ShowToast("first");
        UIUtility.ShowToast("second");
        host.Loader.Flush();
        host.Step();
        Assert.Equal(I18N.Text("first"), ShownText(host));
    }
}

public class UIMessageBoxTests
{
    private static Button Btn(UIBase box, string name) => box.Node.FindComponent<Button>("Content/Panel/Button/" + name);

    [Fact]
    public void Confirm_and_cancel_answer_after_the_box_has_closed_and_only_one_runs()
    {
        using var host = new UIHost();
        var log = new List<string>();
        // Logs whether the box is active at the moment of the answer, so the entry "confirm False"
        // proves that it had closed first.
        UIUtility.ShowMessageBox("plain text", () => log.Add("confirm " + host.Manager.IsActive(UIConfig.UIMessageBox)), () => log.Add("cancel"));
        var box = host.Window<UIMessageBox>(UIConfig.UIMessageBox);
        Assert.True(box.hasCancel);
        host.Settle();
        Btn(box, "BtnConfirm").Click();
        // The click only begins the closing; the answer follows once the box has gone.
        Assert.Empty(log);
        host.Settle();
        Assert.Equal(new[] { "confirm False" }, log);

        UIUtility.ShowMessageBox("again", () => log.Add("confirm"), () => log.Add("cancel"));
        host.Settle();
        // The box found at the first opening is used again, since the same window instance is
        // shown a second time.
        Btn(box, "BtnCancel").Click();
        host.Settle();
        Assert.Equal(new[] { "confirm False", "cancel" }, log);
    }

    [Fact]
    public void Box_without_cancel_shows_one_button_and_ignores_the_back_key()
    {
        using var host = new UIHost();
        int confirmed = 0;
        UIUtility.ShowMessageBoxNoCancel("info", () => confirmed++);
        var box = host.Window<UIMessageBox>(UIConfig.UIMessageBox);
        Assert.False(box.hasCancel);
        host.Settle();
        // The back key stands for cancel, and this box has none, so it must stay up until confirm
        // is clicked.
        host.Press(Key.Escape);
        host.Settle();
        Assert.True(host.Manager.IsShow(UIConfig.UIMessageBox));
        Btn(box, "BtnConfirm").Click();
        host.Settle();
        Assert.Equal(1, confirmed);
    }

    [Fact]
    public void Back_key_runs_only_cancel_and_close_all_runs_confirm()
    {
        using var host = new UIHost();
        var log = new List<string>();
        UIUtility.ShowMessageBox("q", () => log.Add("confirm"), () => log.Add("cancel"));
        host.Settle();
        host.Press(Key.Escape);
        host.Settle();
        UIUtility.ShowMessageBox("q", () => log.Add("confirm"), () => log.Add("cancel"));
        host.Settle();
        // No frame runs between this call and the assertion, so closing everything has to answer
        // at once, and with confirm, where the back key gave cancel.
        host.Manager.CloseAll();
        Assert.Equal(new[] { "cancel", "confirm" }, log);
    }

    [Fact]
    public void A_second_request_while_the_box_shows_is_dropped_with_its_callbacks()
    {
        using var host = new UIHost();
        var log = new List<string>();
        UIUtility.ShowMessageBox("first", () => log.Add("first"), null);
        // The box keeps the first text and callback. The second request is not queued either, so
        // its callback is still missing from the log at the end.
        UIUtility.ShowMessageBox("second", () => log.Add("second"), null);
        var box = host.Window<UIMessageBox>(UIConfig.UIMessageBox);
        Assert.Equal(I18N.Text("first"), box.content);
        host.Settle();
        Btn(box, "BtnConfirm").Click();
        host.Settle();
        Assert.Equal(new[] { "first" }, log);
    }

    [Fact]
    public void Error_box_with_one_callback_runs_it_once_whichever_button_closes_it()
    {
        using var host = new UIHost().WithPlatform();
        int runs = 0;
        UIUtility.ShowErrorMessage(12, () => runs++);
        host.Step();
        // Error boxes are reached by their place in the loading layer, because several can be open
        // at the same time.
        var box = host.Manager.LayerRoot(UILayer.Loading).GetChild(0).GetComponent<UIMessageBoxError>()!;
        Assert.False(box.Node.Find("Content/Panel/Button/BtnCancel")!.ActiveSelf);
        Assert.Equal("12", box.Node.FindComponent<Text>("Content/Panel/Error").Value);
        // The code appears twice: alone in the error line and after a dash at the end of the
        // general text.
        Assert.Equal("Something went wrong. Please try again. - 12", box.Node.FindComponent<Text>("Content/Panel/Info").Value);
        // With one callback there is no cancel button, and the close button has to run that
        // callback as well.
        box.Node.FindComponent<Button>("Content/Panel/BtnClose").Click();
        host.Step();
        Assert.Equal(1, runs);
        Assert.True(box.Node.IsDestroyed);
    }

    /// <summary>Texts of one language, loaded at once (the game's table loader reads files).</summary>
    sealed class Texts(Dictionary<string, string> texts) : I18N
    {
        /// <summary>
        /// Adds the texts under the given request and finishes within the call, so the test can
        /// check captions right after SetLanguage without a frame between.
        /// </summary>
        protected override void DoPrepareLanguage(int requestId, string lang, Action<string?> onFinish)
        {
            foreach (var (key, text) in texts) AddText(requestId, key, text);
            onFinish(null);
        }
    }

    /// <summary>Opened before any text table has loaded (a damaged store is found first), the error box reads its own words; the table's replace them once loaded.</summary>
    [Fact]
    public void The_error_box_reads_its_own_words_until_the_texts_load_then_the_table_s()
    {
        using var host = new UIHost().WithPlatform();
        var texts = new Texts(new()
        {
            [UIMessageBoxError.kSupportKey] = "Hilfe", [UIMessageBoxError.kCancelKey] = "Abbrechen",
            [UIMessageBoxError.kRetryKey] = "Nochmal", ["#StoreUnreadable"] = "Datei {0} beschädigt, behalten als {1}.",
        });
        UIUtility.ShowErrorMessage(null, 15, null, null);
        host.Step();
        var box = host.Manager.LayerRoot(UILayer.Loading).GetChild(0).GetComponent<UIMessageBoxError>()!;
        // Looks the caption up afresh at each call, so the same helper serves before and after the
        // texts load.
        string Caption(string button) => box.Node.FindComponent<Text>($"Content/Panel/Button/{button}/Text").Value;
        string Info() => box.Node.FindComponent<Text>("Content/Panel/Info").Value;
        Assert.Equal(("Help", "Cancel", "Retry"), (Caption("BtnSupport"), Caption("BtnCancel"), Caption("BtnRetry")));
        Assert.Equal("Something went wrong. Please try again. - 15", Info());
        Assert.Equal("ID: ", box.Node.FindComponent<Text>("Content/Panel/ZxId").Value); // no platform id yet: the line stands, the id is empty

        // Opens a second box with its own message key and two arguments; the paths fill {0} and
        // {1} of whichever wording is in force.
        UIBridge.OpenWindow(UIConfig.UIMessageBoxError, 15L, null, null, "#StoreUnreadable", new object?[] { "/data/preferences.db", "/data/preferences.db.broken-1" });
        host.Step();
        var store = host.Manager.LayerRoot(UILayer.Loading).GetChild(1).GetComponent<UIMessageBoxError>()!;
        Assert.Equal("The game's save file /data/preferences.db was damaged. It was kept, not deleted, as /data/preferences.db.broken-1, and a new save file was started.",
            store.Node.FindComponent<Text>("Content/Panel/Info").Value);

        // Both boxes are still open, so their captions and message must change in place. The
        // second keeps its two paths and puts them into the new sentence.
        texts.SetLanguage("de");
        Assert.Equal(("Hilfe", "Abbrechen", "Nochmal"), (Caption("BtnSupport"), Caption("BtnCancel"), Caption("BtnRetry")));
        Assert.Equal("Datei /data/preferences.db beschädigt, behalten als /data/preferences.db.broken-1.", store.Node.FindComponent<Text>("Content/Panel/Info").Value);
    }

    [Fact]
    public void Two_error_boxes_show_one_over_the_other()
    {
        using var host = new UIHost().WithPlatform();
        // Code 0 counts as no code, so this box's error line stays empty.
        UIUtility.ShowErrorMessage(0, null, null);
        UIUtility.ShowErrorMessage(5, null, null);
        host.Step();
        var layer = host.Manager.LayerRoot(UILayer.Loading);
        Assert.Equal(2, layer.ChildCount);
        Assert.Equal(string.Empty, layer.GetChild(0).FindComponent<Text>("Content/Panel/Error").Value);
    }

    [Fact]
    public void Countdown_box_unlocks_confirm_after_the_countdown()
    {
        using var host = new UIHost();
        var log = new List<string>();
        UIUtility.ShowMessageBoxCountdown("wait", "OK", 3f, () => log.Add("confirm"), () => log.Add("cancel"));
        var box = host.Window<UIMessageBoxCountdown>(UIConfig.UIMessageBoxCountdown);
        Assert.False(box.isConfirmUsable);
        Assert.Equal("3", box.label);
        // The count-down starts once the box has opened.
        host.Run(1.2f);
        Assert.Equal("3", box.label);
        host.Run(1.0f);
        Assert.Equal("2", box.label);
        // The label's drawn shadow is grey while confirm waits, green once it is usable.
        var shadow = Assert.Single(box.labelShadows);
        // The shadow belongs to the confirm label, and its colour changes on this same object, so
        // it can be read again after the countdown.
        Assert.Same(shadow, box.Node.Find("Content/Panel/Button/BtnConfirm/Text")!.GetComponent<TextShadow>());
        Assert.Equal(box.col_disable, shadow.EffectColor);
        // By now 4.4 seconds have run in all, enough for the opening and the three seconds of
        // waiting.
        host.Run(2.2f);
        Assert.True(box.isConfirmUsable);
        Assert.Equal("OK", box.label);
        Assert.Equal(box.col_enable, shadow.EffectColor);
        box.Node.FindComponent<Button>("Content/Panel/Button/BtnConfirm").Click();
        host.Settle();
        Assert.Equal(new[] { "confirm" }, log);
    }

    [Fact]
    public void Merge_use_confirm_shows_the_second_cell_only_for_an_item_b()
    {
        using var host = new UIHost();
        int used = 0;
        // The last two arguments are the items; 0 means there is no second one, and its cell is
        // hidden.
        UIUtility.ShowMergeUseConfirm("use?", () => used++, 5, 0);
        var box = host.Window<UIMergeUseConfirm>(UIConfig.UIMergeUseConfirm);
        Assert.False(box.Node.Find("Content/Panel/Items/ItemB")!.ActiveSelf);
        host.Settle();
        box.Node.FindComponent<Button>("Content/Panel/Button/BtnConfirm").Click();
        host.Settle();
        // The same window instance opens again, so the cell hidden last time has to be switched
        // back on.
        UIUtility.ShowMergeUseConfirm("use?", () => used++, 5, 7);
        Assert.True(box.Node.Find("Content/Panel/Items/ItemB")!.ActiveSelf);
        host.Settle();
        box.Node.FindComponent<Button>("Content/Panel/Button/BtnCancel").Click();
        host.Settle();
        // Only the confirmed opening counts; the cancelled one leaves the number at 1.
        Assert.Equal(1, used);
    }

    /// <summary>
    /// Code 8 shows no toast, code 11 shows the readable text passed in, and code 12 shows the
    /// game's own text for the code. The word "code" is a marker that the assertion swaps for that
    /// text.
    /// </summary>
    [Theory]
    [InlineData(8L, null)]
    [InlineData(11L, "readable")]
    [InlineData(12L, "code")]
    public void Error_toast_by_code(long code, string? expected)
    {
        using var host = new UIHost();
        UIUtility.ShowErrorWithToast(code, "readable");
        host.Step();
        var toast = host.Manager.TryGetUI(UIConfig.UIToast) as UIToast;
        // The null checks turn a missing window or item into null, which is the expected result
        // for code 8.
        var shown = toast?.currentItem?.FindComponent<Text>("Text").Value;
        Assert.Equal(expected == "code" ? I18N.GameErrorText(code) : expected, shown);
    }
}

public class UIModalTaskTests
{
    [Fact]
    public void Modal_runner_blocks_input_until_the_task_ends_then_calls_back_and_releases()
    {
        using var host = new UIHost();
        var task = new SimpleAsyncTask();
        AsyncTaskBase? answered = null;
        UIUtility.RunModalTask(task, t => answered = t);
        host.Step();
        var pool = host.Window<UIModalTaskPool>(UIConfig.UIModalTaskPool);
        Assert.Equal(1, pool.taskCount);
        // The mask is what a pointer at the centre hits, so nothing beneath it can receive input
        // while the task runs.
        Assert.Same(pool.Node.Find("Mask"), host.HitAtCentre());

        host.Step(3); // three frames in which a task not yet resolved answers nothing
        Assert.Null(answered);
        task.ResolveTaskSuccess();
        host.StepUntil(() => answered != null, what: "the resolved task's answer");
        Assert.Same(task, answered);
        Assert.False(host.Manager.IsActive(UIConfig.UIModalTaskPool));
        Assert.True(host.Manager.IsLayerEmpty(UILayer.Modal));
        // With the window gone the centre hits nothing, so the mask no longer catches input.
        Assert.Null(host.HitAtCentre());
    }

    [Fact]
    public void Two_operations_share_one_window_that_closes_after_the_last()
    {
        using var host = new UIHost();
        var a = new SimpleAsyncTask();
        var b = new SimpleAsyncTask();
        var order = new List<string>();
        UIUtility.RunModalTask(a, _ => order.Add("a"));
        UIUtility.RunModalTask(b, _ => order.Add("b"));
        var pool = host.Window<UIModalTaskPool>(UIConfig.UIModalTaskPool);
        Assert.Equal(2, pool.taskCount);
        // Ends the second task first, to show that answers follow the order of completion and that
        // the window stays for the task still running.
        b.ResolveTaskSuccess();
        host.StepUntil(() => pool.taskCount == 1, what: "the first resolved task let go");
        Assert.True(host.Manager.IsShow(UIConfig.UIModalTaskPool));
        // A failed task ends too: its callback runs and the window closes as it would after a
        // success.
        a.ResolveTaskFail(3, "failed");
        host.StepUntil(() => pool.taskCount == 0 && !host.Manager.IsActive(UIConfig.UIModalTaskPool), what: "the pool closed with its last task");
        Assert.Equal(new[] { "b", "a" }, order);
        Assert.False(host.Manager.IsActive(UIConfig.UIModalTaskPool));
    }

    [Fact]
    public void With_the_block_info_switch_each_running_operation_shows_its_text_and_caller_until_it_ends()
    {
        using var host = new UIHost();
        // Switched on before the tasks start, since a task's text and caller are recorded when it
        // is run.
        host.Hooks.isShowBlockInfo = () => true;
        // The lines are drawn in the shared resources' built-in font.
        var font = new Solvane.Engine.Rendering.Font("builtin");
        host.Engine.Services.Add(new CommonRes { builtinFont = font });
        var a = new SimpleAsyncTask();
        var b = new SimpleAsyncTask();
        UIUtility.RunModalTask(a, null);
        UIUtility.RunModalTask(b, null);
        host.Step();
        var pool = host.Window<UIModalTaskPool>(UIConfig.UIModalTaskPool);
        Assert.Equal(2, pool.taskInfoTexts.Count);
        var lines = new List<Solvane.Engine.UI.Text>();
        pool.taskInfoList!.GetComponentsInChildren(lines);
        Assert.NotEmpty(lines);
        Assert.All(lines, t => Assert.Same(font, t.Font));
        // The text of a serves for both lines, because two tasks of the same type print alike.
        Assert.All(pool.taskInfoTexts, t => Assert.StartsWith(a.ToString() + "\n", t));
        // The caller's frames follow, this test among them.
        Assert.Contains(nameof(With_the_block_info_switch_each_running_operation_shows_its_text_and_caller_until_it_ends), pool.taskInfoTexts[0]);
        var list = Assert.IsType<Node>(pool.taskInfoList);
        Assert.Equal(2, list.Find("Viewport/Content")!.ChildCount);
        // Checks the commands of the last frame, as a line could exist as a node and still not be
        // drawn.
        Assert.Contains(host.Engine.DrawList.Commands.ToArray(), c => c.Kind == Solvane.Engine.Rendering.DrawCommandKind.Text && c.Text != null && c.Text.StartsWith(a.ToString()!));

        b.ResolveTaskSuccess();
        host.StepUntil(() => pool.taskInfoTexts.Count == 1, what: "the resolved task's line gone");
        Assert.Single(pool.taskInfoTexts);
        Assert.Equal(1, pool.taskInfoList!.Find("Viewport/Content")!.ChildCount);
        a.ResolveTaskSuccess();
        // The last task takes the whole list node with it, not just its own line.
        host.StepUntil(() => pool.taskInfoList == null, what: "the task list gone with the last task");
        Assert.Empty(pool.taskInfoTexts);
        Assert.Null(pool.taskInfoList);
    }

    [Fact]
    public void Without_the_block_info_switch_the_cover_keeps_no_diagnostics()
    {
        using var host = new UIHost();
        var a = new SimpleAsyncTask();
        UIUtility.RunModalTask(a, null);
        host.Step();
        var pool = host.Window<UIModalTaskPool>(UIConfig.UIModalTaskPool);
        Assert.Empty(pool.taskInfoTexts);
        Assert.Null(pool.taskInfoList);
        a.ResolveTaskSuccess();
        host.StepUntil(() => pool.taskCount == 0 && !host.Manager.IsActive(UIConfig.UIModalTaskPool), what: "the pool closed with its last task");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_operation_over_before_the_cover_opens_whose_answer_opens_a_window_frees_input_and_the_window_shows(bool animated)
    {
        using var host = new UIHost();
        if (animated) AnimateModal<UIWindowAnimator>(host);
        // An ad already watched as its claim starts: the answer opens the reward's message at once.
        UIUtility.RunModalTask(SimpleAsyncTask.AlwaysSuccess, _ => UIUtility.ShowMessageBox("reward", null, null));
        // Long enough for the cover to open, answer, let the message box open and close again. A
        // block count of 0 afterwards means that every hold on input was matched by a release.
        host.Run(2f);
        Assert.True(host.Manager.IsLayerEmpty(UILayer.Modal));
        Assert.False(host.Manager.isBlocking);
        Assert.Equal(0, host.Manager.blockCount);
        Assert.True(host.Manager.IsShow(UIConfig.UIMessageBox));
    }

    /// <summary>Gives the modal window an opening animation driven by <typeparamref name="T"/>.</summary>
    private static void AnimateModal<T>(UIHost host) where T : Component, new() =>
        host.Loader.Add(UIConfig.UIModalTaskPool, () =>
        {
            // The animator goes onto the template that the loader hands out, so this must be
            // registered before the window is first opened.
            Node n = UIModalTaskPool.BuildTemplate();
            n.AddComponent<T>();
            return n;
        });

    [Fact]
    public void Modal_window_with_a_long_opening_closes_only_after_it_has_opened()
    {
        using var host = new UIHost();
        // This animator finishes only when the test says so, which lets the test stop in the
        // middle of opening and of hiding.
        AnimateModal<TestAnimator>(host);
        UIUtility.RunModalTask(SimpleAsyncTask.AlwaysSuccess, null);
        host.StepUntil(() => !host.Manager.IsLayerEmpty(UILayer.Modal), what: "the pool opening");
        var pool = host.Window<UIModalTaskPool>(UIConfig.UIModalTaskPool);
        Assert.False(host.Manager.IsLayerEmpty(UILayer.Modal));
        // The task was over from the start, but the window may not close during its opening, so
        // input stays blocked.
        Assert.True(host.Manager.isBlocking);
        // Ends the opening by hand; without it the Hide trigger would never come. EndHide then
        // completes the close and empties the layer at once.
        pool.GetComponent<TestAnimator>()!.EndShow();
        host.StepUntil(() => pool.GetComponent<TestAnimator>()!.triggers.Contains("Hide"), what: "the pool hiding once its task is done");
        pool.GetComponent<TestAnimator>()!.EndHide();
        Assert.True(host.Manager.IsLayerEmpty(UILayer.Modal));
        Assert.False(host.Manager.isBlocking);
    }

    [Fact]
    public void Second_operation_during_the_modal_opening_animation_still_frees_input_at_the_end()
    {
        using var host = new UIHost();
        AnimateModal<UIWindowAnimator>(host);
        var a = new SimpleAsyncTask();
        var b = new SimpleAsyncTask();
        UIUtility.RunModalTask(a, null);
        UIUtility.RunModalTask(b, null);
        // Both tasks end while the opening animation still plays. The second request must leave no
        // extra hold behind, or the block count would stay above 0.
        a.ResolveTaskSuccess();
        b.ResolveTaskSuccess();
        host.Run(1f);
        Assert.True(host.Manager.IsLayerEmpty(UILayer.Modal));
        Assert.False(host.Manager.isBlocking);
        Assert.Equal(0, host.Manager.blockCount);
    }

    [Fact]
    public void Loading_indicator_follows_a_pending_request_and_is_cleared_by_the_close()
    {
        using var host = new UIHost();
        // Called before any task window exists; the request is remembered and picked up by the
        // window that opens next.
        UIModalTask.ShowLoading();
        var t = new SimpleAsyncTask();
        UIUtility.RunModalTask(t, null);
        var pool = host.Window<UIModalTaskPool>(UIConfig.UIModalTaskPool);
        Assert.True(pool.isLoadingShown);
        t.ResolveTaskSuccess();
        host.StepUntil(() => pool.taskCount == 0 && !host.Manager.IsActive(UIConfig.UIModalTaskPool), what: "the pool closed with its task");
        // Opens the same window again without asking for the indicator, so it would still show if
        // the close had not cleared it.
        UIUtility.RunModalTask(new SimpleAsyncTask(), null);
        Assert.False(pool.isLoadingShown);
    }

    [Fact]
    public void Opening_with_nothing_closes_a_frame_later_without_callback()
    {
        using var host = new UIHost();
        // Opened directly, without a task, so no task's end will ever close it; the window has to
        // do that itself.
        UIManager.Instance.OpenWindow(UIConfig.UIModalTaskPool);
        host.Step(2); // the frame it opens in and the one after, in which it closes
        Assert.False(host.Manager.IsActive(UIConfig.UIModalTaskPool));
    }
}

public class UIFacadeMoreTests
{
    [Fact]
    public void Error_box_refreshes_its_texts_when_the_account_changes()
    {
        using var host = new UIHost();
        // Registered before the box opens, so that the first id it shows is already 111.
        var support = host.Scope.Use<IPlayerSupport>(new FakeSupport { userId = "111" });
        UIUtility.ShowErrorMessage("#SomeKey", 0, null, null);
        host.Step();
        var box = host.Manager.LayerRoot(UILayer.Loading).GetChild(0);
        Assert.Equal("ID: 111", box.FindComponent<Text>("Content/Panel/ZxId").Value);
        // The message key was given with code 0, so the text stands alone, without the dash and
        // number.
        Assert.Equal(I18N.Text("#SomeKey"), box.FindComponent<Text>("Content/Panel/Info").Value);
        Assert.True(box.Find("Content/Panel/Button/BtnCancel")!.ActiveSelf);
        Assert.False(box.Find("Content/Panel/Button/BtnRetry")!.ActiveSelf);
        ((FakeSupport)support).userId = "222";
        // The dispatch makes the box read the id again within the call, as no frame runs before
        // the check.
        MessageCenter.Get<MSG.GAME_ACCOUNT_CHANGED>().Dispatch();
        Assert.Equal("ID: 222", box.FindComponent<Text>("Content/Panel/ZxId").Value);
        box.FindComponent<Button>("Content/Panel/Button/BtnSupport").Click();
        Assert.Equal(1, ((FakeSupport)support).helps);
    }

    private sealed class FakeSupport : IPlayerSupport
    {
        public string userId { get; set; } = string.Empty;
        public int helps;
        public void OpenHelp() => helps++;
    }

    [Fact]
    public void Modal_task_for_a_started_step_method_calls_back_after_it_ends()
    {
        using var host = new UIHost();
        // Two yields keep the routine running past the frame it starts in, so the modal window has
        // something to wait for.
        static System.Collections.IEnumerator Work()
        {
            yield return null;
            yield return null;
        }
        var routine = host.Manager.StartCoroutine(Work());
        bool done = false;
        UIUtility.RunModalTask(routine, () => done = true, hideLoading: true);
        // The callback must not run while the routine is still between its yields.
        Assert.False(done);
        host.StepUntil(() => done, what: "the routine's callback");
        Assert.True(done);
        Assert.True(host.Manager.IsLayerEmpty(UILayer.Modal));
    }

    [Fact]
    public void Opening_a_window_that_is_up_does_nothing_and_skips_the_callback()
    {
        using var host = new UIHost();
        var a = TestWindows.Res("A");
        host.Loader.Add<TestWindow>(a);
        int calls = 0;
        host.Manager.OpenWindowAndCallback(a, () => calls++);
        // The window is already up, so this call neither prepares it again nor runs its callback:
        // one call and one preopen remain.
        host.Manager.OpenWindowAndCallback(a, () => calls++);
        Assert.Equal(1, calls);
        Assert.Single(host.Window<TestWindow>(a).calls, "preopen");
    }

    [Fact]
    public void Daily_counter_fails_before_the_account_gives_its_daily_storage()
    {
        // No daily storage is registered in this scope, so both reading and counting throw. The
        // exception type is left open on purpose by ThrowsAny, which accepts derived types.
        using var game = new TestGameScope();
        Assert.ThrowsAny<Exception>(() => UIUtility.IncDailyCount("gallery_tap"));
        Assert.ThrowsAny<Exception>(() => UIUtility.GetDailyCount("gallery_tap"));
    }

    [Fact]
    public void Daily_counter_counts_up_from_zero()
    {
        using var game = new TestGameScope();
        game.Scope.Add<IDailyClientStorage>(new MemoryDailyStorage());
        // A fresh key for each run keeps the count from meeting values stored by other tests, so
        // it begins at 0.
        var key = "daily-" + Guid.NewGuid();
        Assert.Equal(0, UIUtility.GetDailyCount(key));
        UIUtility.IncDailyCount(key);
        UIUtility.IncDailyCount(key);
        Assert.Equal(2, UIUtility.GetDailyCount(key));
    }
}

public class UIRetryBoxTests
{
    [Fact]
    public void Retry_box_answers_true_once_and_a_new_opening_answers_the_pending_one()
    {
        // The box reads the player's account from the game it opens in.
        using var g = SolvaneMerge.Tests.Shell.TestGame.Create().RunUntilStarted();
        var answers = new List<string>();
        // The cast gives the lambda a definite delegate type, the callback that takes the answer.
        // The text after it is optional and decides whether the error line shows.
        UIManager.Instance.OpenWindow(UIRetryMessageBox.Resource, (Action<bool>)(b => answers.Add("first " + b)), "timeout");
        // The window takes some frames to open, and the lookup after it relies on the instance
        // being there.
        g.StepUntilOpen(UIRetryMessageBox.Resource);
        var box = (UIRetryMessageBox)UIManager.Instance.TryGetUI(UIRetryMessageBox.Resource)!;
        Assert.True(box.Node.Find("Content/Panel/Error")!.ActiveSelf);
        // The answer arrives within the click, before any further frame.
        box.Node.FindComponent<Button>("Content/BtnRetry").Click();
        Assert.Equal(new[] { "first True" }, answers);

        UIManager.Instance.OpenWindow(UIRetryMessageBox.Resource, (Action<bool>)(b => answers.Add("second " + b)));
        // This opening passes no error text, so the line left visible by the first one has to be
        // hidden again.
        Assert.False(box.Node.Find("Content/Panel/Error")!.ActiveSelf);
        // Closing answers true as the button does. The callback is used up by the first call, so
        // the second adds nothing to the log.
        box.Close();
        box.Close();
        Assert.Equal(new[] { "first True", "second True" }, answers);
    }
}
