/*
 * Exercises the window manager and small UI components through a UIHost that a test creates for
 * itself and disposes at its end. Window tests register a template with the host's Loader, open it
 * through the Manager by its resource, then read the state back from the window or the manager.
 * Component tests build a Node tree, parent it under the AboveStatus layer and move time on with
 * Step, StepUntil or Run. RecordingModule, ModuleWindow and TestTip turn protected hooks into
 * something a test can read or call. A template must be registered before its window is opened,
 * and pointer input set before the step that is to see it.
 */
using System.Numerics;
using Config;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;
using static Solvane.Game.Tests.UI.TestWindows;
using static SolvaneMerge.UILayout;

namespace Solvane.Game.Tests.UI;

/// <summary>
/// Writes one string per lifecycle hook into a single list, so a test can compare the order of the
/// hooks as well as their number. A hook that is skipped shows up as a missing entry.
/// </summary>
public sealed class RecordingModule : UIModuleBase
{
    public readonly List<string> calls = new();

    public RecordingModule(Node root) : base(root) { }

    protected override void OnCreate() => calls.Add("create");
    /// <summary>
    /// Keeps the number of arguments rather than their values: Show(1, 2) is logged as "parse 2".
    /// </summary>
    protected override void OnParse(object?[] items) => calls.Add("parse " + items.Length);
    protected override void OnShow() => calls.Add("show");
    protected override void OnHide() => calls.Add("hide");
    protected override void OnAddListener() => calls.Add("+static");
    protected override void OnRemoveListener() => calls.Add("-static");
    protected override void OnAddDynamicListener() => calls.Add("+dynamic");
    protected override void OnRemoveDynamicListener() => calls.Add("-dynamic");
    protected override void OnClose() => calls.Add("close");
}

public sealed class ModuleWindow : TestWindow
{
    public RecordingModule? module;
    /// <summary>
    /// True when the second AddModule call for the same module was refused with null.
    /// </summary>
    public bool addTwice;

    protected override void OnCreate()
    {
        base.OnCreate();
        // The module needs a "Content" child in the template. Without one, Find returns null and
        // the "!" only silences the compiler.
        module = AddModule(new RecordingModule(Node.Find("Content")!));
        // Adding the same instance again must return null; the log compared in the test then also
        // shows that "create" ran once.
        addTwice = AddModule(module!) == null;
    }
}

public class UIWindowPartsTests
{
    [Fact]
    public void Modules_follow_the_window_and_keep_dynamic_listeners_while_shown()
    {
        using var host = new UIHost();
        var res = Res("Mod");
        host.Loader.Add<ModuleWindow>(res);
        host.Manager.OpenWindow(res);
        var w = host.Window<ModuleWindow>(res);
        var m = w.module!;
        // Opening the window has already made the module active, before the test calls anything on
        // it.
        Assert.True(w.addTwice);
        Assert.True(m.IsModuleActive);
        // Opening plus this call leave a single "+dynamic" and "show" in the log. Hide then adds
        // "-dynamic" and "hide", and Show(1, 2) adds "+dynamic", "parse 2" and "show", with the
        // parse ahead of the show.
        m.Show();
        m.Hide();
        m.Show(1, 2);
        host.Manager.CloseWindow(res);
        // Closing the window while the module is shown ends the log with "-static" and "close",
        // with no "-dynamic" or "hide" before them. The whole array is compared, so an extra or
        // reordered hook fails too.
        Assert.Equal(new[]
        {
            "create", "+static", "+dynamic", "show", "-dynamic", "hide", "+dynamic", "parse 2", "show", "-static", "close",
        }, m.calls);
        // Closing a module leaves its root node active by itself; code that reuses the root can't
        // take an inactive node as the sign of a closed module.
        Assert.True(m.ModuleRoot.ActiveSelf);
    }

    [Fact]
    public void Self_destroying_window_runs_only_its_own_close_hooks_and_goes_away_without_the_manager()
    {
        using var host = new UIHost();
        var res = Res("Mod");
        host.Loader.Add<ModuleWindow>(res);
        host.Manager.OpenWindow(res);
        var w = host.Window<ModuleWindow>(res);
        host.Manager.CloseWindow(res);
        // The copy is a second window object that the manager did not open. That is why the test
        // has to activate it and call OnLoaded, PreOpen and PostOpen itself, in the order of an
        // opening.
        var copy = Node.Instantiate(w.Node, host.Manager.LayerRoot(UILayer.AboveStatus));
        copy.SetActive(true);
        var ui = copy.GetComponent<ModuleWindow>()!;
        ui.OnLoaded();
        ui.MarkSelfDestroy();
        ui.PreOpen(Array.Empty<object?>());
        // Marked on both sides of PreOpen, so the mark is in place when Close runs, whatever
        // PreOpen does to it.
        ui.MarkSelfDestroy();
        ui.PostOpen();
        ui.Close();
        // The destruction is checked after a frame has passed, not straight after Close.
        host.Step();
        Assert.True(copy.IsDestroyed);
        // Its modules are not closed and its flags stay as they were.
        Assert.DoesNotContain("close", ui.module!.calls);
        Assert.True(ui.module.IsModuleActive);
        Assert.True(ui.isOpen);
        // Takes the last three entries of the window's own log, so what loading and PreOpen wrote
        // before them does not matter here.
        Assert.Equal(new[] { "postopen", "preclose", "postclose" }, ui.calls.Skip(ui.calls.Count - 3));
    }

    [Fact]
    public void IsClosed_is_false_while_any_template_loads()
    {
        // With deferLoads a requested template stays pending until Loader.Flush, which gives the
        // test a stretch of time in which to look at the loading state.
        using var host = new UIHost(deferLoads: true);
        var a = Res("A");
        var b = Res("B");
        host.Loader.Add<TestWindow>(a);
        host.Loader.Add<TestWindow>(b);
        Assert.True(host.Manager.IsClosed(b));
        host.Manager.OpenWindow(a);
        // B was not requested at all, yet it stops counting as closed while A loads: the answer
        // depends on the manager's loading state and not just on the window asked about. After the
        // flush B is closed again and A is not.
        Assert.False(host.Manager.IsClosed(b));
        Assert.True(host.Manager.IsResolvingRes());
        host.Loader.Flush();
        Assert.True(host.Manager.IsClosed(b));
        Assert.False(host.Manager.IsClosed(a));
    }

    [Fact]
    public void Duplicate_request_while_queued_is_dropped_and_its_callback_never_runs()
    {
        using var host = new UIHost(deferLoads: true);
        var a = Res("A");
        host.Loader.Add<TestWindow>(a);
        int first = 0, second = 0;
        host.Manager.OpenWindowAndCallback(a, () => first++);
        // Dropped because A is already queued. Its callback is lost with it, so the counters end
        // as (1, 0) and the template is loaded once; a caller can't rely on its callback when the
        // window was requested before.
        host.Manager.OpenWindowAndCallback(a, () => second++);
        host.Loader.Flush();
        Assert.Equal((1, 0), (first, second));
        Assert.Equal(1, host.Loader.LoadsOf(a));
    }

    [Fact]
    public void Closing_a_queued_window_removes_its_request()
    {
        using var host = new UIHost(deferLoads: true);
        var a = Res("A");
        host.Loader.Add<TestWindow>(a);
        host.Manager.OpenWindow(a);
        host.Manager.CloseWindow(a);
        host.Loader.Flush();
        Assert.False(host.Manager.IsActive(a));
        // Closing takes away the opening, not the load: the flush still leaves an instance that
        // TryGetUI finds, though the window is not active.
        Assert.NotNull(host.Manager.TryGetUI(a));
    }

    [Fact]
    public void Context_is_reachable_only_while_the_window_is_up()
    {
        using var host = new UIHost();
        var a = Res("A");
        host.Loader.Add<TestWindow>(a);
        host.Manager.OpenWindow(a);
        var ctx = new UIContextBase();
        host.Window<TestWindow>(a).mContext = ctx;
        // The context is set on the window and bound to the resource as well; the checks below
        // read it through the resource.
        a.BindContext(ctx);
        Assert.Same(ctx, a.GetContext());
        host.Manager.CloseWindow(a);
        // GetContext answers null once the window is closed, while the context field still holds
        // the same object. Closing hides the binding without clearing it.
        Assert.Null(a.GetContext());
        Assert.Same(ctx, a.context);
    }

    [Fact]
    public void Idle_pop_ups_run_only_in_the_main_menu_state()
    {
        using var host = new UIHost();
        host.Loader.Add<TestWindow>(UIConfig.UIGameMenu);
        host.Loader.Add<TestWindow>(UIConfig.UITopBar);
        var shop = Res("Shop");
        host.Loader.Add<TestWindow>(shop);
        int ran = 0;
        // Registered before the menu windows are open, so the same action can be watched through
        // the stages below: no menu, menu covered by the shop, menu free.
        host.Manager.RegisterIdleAction("shop", 1, () => { ran++; return true; });
        host.Step(2); // two frames in which the idle action may not run: nothing counts as idle yet
        Assert.Equal(0, ran);
        Assert.False(host.Manager.IsIdleInMainMenu(false));

        host.Manager.OpenWindow(UIConfig.UIGameMenu);
        host.Manager.OpenWindow(UIConfig.UITopBar);
        Assert.False(host.Manager.IsIdleInMainMenu(false));
        // The shop lies over the menu, so the step that follows must not run the action. It runs
        // in the first step after the shop has closed.
        host.Manager.OpenWindow(shop);
        host.Step();
        Assert.Equal(0, ran);
        host.Manager.CloseWindow(shop);
        host.Step();
        Assert.Equal(1, ran);
        Assert.True(host.Manager.IsIdleInMainMenu(false));
        // With pop-ups disallowed by the hook, an action that is still registered does not stop
        // the menu from counting as idle. No step is taken after registering it.
        host.Hooks.isAllowPopUpShow = () => false;
        host.Manager.RegisterIdleAction("later", 1, () => false);
        Assert.True(host.Manager.IsIdleInMainMenu(false));
    }

    [Fact]
    public void Behaviour_priorities_come_from_the_tables_when_they_load()
    {
        using var host = new UIHost();
        host.Loader.Add<TestWindow>(UIConfig.UIGameMenu);
        host.Loader.Add<TestWindow>(UIConfig.UITopBar);
        host.Manager.OpenWindow(UIConfig.UIGameMenu);
        host.Manager.OpenWindow(UIConfig.UITopBar);
        // Set before the dispatch, because the loaded message is what makes the manager take the
        // priorities over.
        host.Hooks.popPriorities = () => new[] { (IdleBehaviorType.BehaviorRating, 1), (IdleBehaviorType.BehaviorUserBack, 5) };
        EL.MessageCenter.Get<MSG.GAME_CONFIG_LOADED>().Dispatch();
        var order = new List<string>();
        // The rating is registered first but has priority 1 against 5, so the expected order
        // "back", "rating" can come only from the priorities: the larger number runs first.
        host.Manager.RegisterIdleBehaviour(IdleBehaviorType.BehaviorRating, () => { order.Add("rating"); return true; });
        host.Manager.RegisterIdleBehaviour(IdleBehaviorType.BehaviorUserBack, () => { order.Add("back"); return true; });
        host.StepUntil(() => order.Count == 2, what: "both idle behaviours run");
        Assert.Equal(new[] { "back", "rating" }, order);
    }
}

public class UITipPlacementTests
{
    /// <summary>
    /// The tip is 200 wide and x is its middle, so it reaches 100 to either side. The limit of 440
    /// puts its edge at 540: 500 is pulled back to 440, -500 mirrors that, and 300 fits and stays.
    /// </summary>
    [Theory]
    [InlineData(500f, 440f)]
    [InlineData(-500f, -440f)]
    [InlineData(0f, 0f)]
    [InlineData(300f, 300f)]
    public void Tip_stays_inside_the_canvas_sideways(float x, float expected)
    {
        using var host = new UIHost();
        Assert.Equal(expected, host.Manager.FitUITipsPosByWidth(new Vector3(x, 0, 0), 200).X);
    }

    /// <summary>
    /// For a tip 200 high with an offset of 10, 800 + 200 + 10 = 1010 lies past the upper limit, so
    /// the tip flips below the point: 800 - 200 - 2 × 10 = 580. At 100 it fits and is left alone.
    /// At -1000 it is raised to the lower limit of -960 without being reported as over the top.
    /// </summary>
    [Theory]
    [InlineData(800f, true, 580f)]
    [InlineData(100f, false, 100f)]
    [InlineData(-1000f, false, -960f)]
    public void Tip_near_the_top_opens_below_the_point(float y, bool overTop, float expected)
    {
        using var host = new UIHost();
        var p = host.Manager.FitUITipsPosByHeight(new Vector3(0, y, 0), 200, 10, out bool isOverTop);
        Assert.Equal((overTop, expected), (isOverTop, p.Y));
    }

    [Fact]
    public void Text_setter_copies_write_their_own_texts()
    {
        using var host = new UIHost();
        Node tpl = Ui("T").With<MBTextSetter>()
            .Children(Ui("A").Label(""), Ui("B").Label(""));
        var setter = tpl.GetComponent<MBTextSetter>()!;
        // The references point at the template's own labels. Instantiate has to redirect them to
        // the copy's labels, or SetText on the copy would write into the template, which the last
        // assertion rules out.
        setter.holder = new[] { tpl.Find("A")!.GetComponent<Text>()!, tpl.Find("B")!.GetComponent<Text>()! };
        var copy = Node.Instantiate(tpl, host.Manager.LayerRoot(UILayer.AboveStatus));
        copy.GetComponent<MBTextSetter>()!.SetText("hi");
        Assert.Equal("hi", copy.FindComponent<Text>("B").Value);
        Assert.Equal("", tpl.FindComponent<Text>("B").Value);
    }
}

public class UIOutsideTouchTests
{
    /// <summary>
    /// Presses in one frame and releases in the next. Without the step in between, the button would
    /// be up again before a frame had seen it down. The pointer stays where the tap was.
    /// </summary>
    private static void Tap(UIHost host, float x, float y)
    {
        host.Engine.Input.SetPointer(new Vector2(x, y));
        host.Engine.Input.SetButton(PointerButton.Left, true);
        host.Step();
        host.Engine.Input.SetButton(PointerButton.Left, false);
        host.Step();
    }

    [Fact]
    public void Tap_on_the_widget_keeps_it_and_a_tap_elsewhere_hides_it_once()
    {
        using var host = new UIHost();
        Node tip = Ui("Tip").Box(100, 100).Panel(UIPalette.Paper).With<Button>();
        tip.SetParent(host.Manager.LayerRoot(UILayer.AboveStatus), false);
        var hide = tip.AddComponent<MBHideOnTouch>();
        hide.btnSelf = tip.GetComponent<Button>();
        int hidden = 0;
        hide.onHideHandler = () => hidden++;
        host.Step();

        // The point (270, 480) is the middle of the screen, where the tip sits when its box is
        // given no position.
        Tap(host, 270, 480);
        host.Step(2); // two frames for the tap to land: a tap on the tip keeps it
        Assert.True(tip.ActiveSelf);
        Tap(host, 20, 20);
        host.StepUntil(() => !tip.ActiveSelf, what: "the tip hidden by the tap outside");
        Assert.False(tip.ActiveSelf);
        // Hiding calls the handler one time, unlike the click detector in the next test, which
        // goes on calling.
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void The_click_detector_keeps_calling_after_a_release_elsewhere_until_it_is_shown_again()
    {
        using var host = new UIHost();
        Node tip = Ui("Tip").Box(100, 100).Panel(UIPalette.Paper).With<Button>();
        tip.SetParent(host.Manager.LayerRoot(UILayer.AboveStatus), false);
        var check = tip.AddComponent<UIOutsideCheckClick>();
        check.btnSelf = tip.GetComponent<Button>();
        int calls = 0;
        check.OnHideHandler = () => calls++;
        host.Step();

        Tap(host, 270, 480);
        host.Step(2); // two frames for the tap to land: a tap on the tip tells nothing
        Assert.Equal(0, calls);
        Tap(host, 20, 20);
        host.Step(3); // three frames after the tap outside: its owner is told in each
        // It does not hide itself: its owner is told each frame until it closes the widget.
        Assert.True(tip.ActiveSelf);
        // A lower bound, because the two steps inside Tap may already have produced calls before
        // the three frames counted here.
        Assert.True(calls >= 3);
        // Switching the node off and on resets the detector. The counter is cleared after that, so
        // calls from before the reset don't disturb the check.
        tip.SetActive(false);
        tip.SetActive(true);
        calls = 0;
        host.Step(2); // two frames in which a tip shown again tells nothing
        Assert.Equal(0, calls);
    }

    /// <summary>A 200 × 200 tip with an "Ok" button in its middle and a press detector counting its hide calls.</summary>
    private static (Node tip, Func<int> hides) PressDetectorTip(UIHost host, bool hasChildButton)
    {
        Node tip = Ui("Tip").Box(200, 200).Panel(UIPalette.Paper).Children(
            Ui("Ok").Box(60, 60).Button(UIPalette.Confirm, "OK"));
        tip.SetParent(host.Manager.LayerRoot(UILayer.AboveStatus), false);
        var check = tip.AddComponent<UIOutsideCheckDown>();
        check.hasChildButton = hasChildButton;
        int calls = 0;
        check.OnHideHandler = () => calls++;
        return (tip, () => calls);
    }

    /// <summary>
    /// The tap lands on the "Ok" button in the middle of the tip. With hasChildButton the button
    /// belongs to the widget and nothing is reported; without it the same press is reported once.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_press_on_a_button_of_the_press_detector_counts_as_outside_unless_it_holds_buttons(bool hasChildButton, int hides)
    {
        using var host = new UIHost();
        var (_, calls) = PressDetectorTip(host, hasChildButton);
        host.Step();
        Tap(host, 270, 480);
        host.Step(2); // two frames for the tap to land
        Assert.Equal(hides, calls());
    }

    [Fact]
    public void The_press_detector_ignores_presses_on_itself_and_its_buttons_and_calls_once_per_press_elsewhere()
    {
        using var host = new UIHost();
        var (tip, calls) = PressDetectorTip(host, hasChildButton: true);
        int okClicks = 0;
        tip.Find("Ok")!.GetComponent<Button>()!.Clicked += () => okClicks++;
        host.Step();

        // The middle of the widget is its button; a corner is the widget itself.
        Tap(host, 270, 480);
        // 80 away from the middle in both directions: beyond the 60 × 60 button, which reaches 30,
        // but still within the 200 × 200 tip, which reaches 100.
        Tap(host, 190, 400);
        host.StepUntil(() => okClicks == 1, what: "the widget's button tapped");
        Assert.Equal((0, 1), (calls(), okClicks));
        Tap(host, 20, 20);
        host.StepUntil(() => calls() == 1, what: "the tap outside told");
        Assert.Equal(1, calls());
        // A second press at the same place raises the count by one more, so the detector reports
        // by press, not by frame or by position.
        Tap(host, 20, 20);
        host.StepUntil(() => calls() == 2, what: "the second tap outside told");
        Assert.Equal(2, calls());
    }
}

public class UIHoldButtonTests
{
    /// <summary>
    /// Returns the host still open, so the calling test owns it and has to dispose it; the tests do
    /// that with "using var _h = host".
    /// </summary>
    private static (UIHost host, Node node, UIHoldButton hold, List<int> events) Build()
    {
        var host = new UIHost();
        Node node = Ui("Hold").Box(100, 100).Button(UIPalette.Confirm, "+").With<UIHoldButton>();
        node.SetParent(host.Manager.LayerRoot(UILayer.AboveStatus), false);
        var hold = node.GetComponent<UIHoldButton>()!;
        var events = new List<int>();
        // The event's argument is the number of steps it stands for, so one entry of 3 differs
        // from three entries of 1.
        hold.onHoldEvent += events.Add;
        host.Step();
        return (host, node, hold, events);
    }

    [Theory]
    [InlineData(0.5f, new int[0])]
    [InlineData(0.65f, new[] { 1 })]
    public void Holding_raises_one_step_per_interval_after_the_delay(float seconds, int[] expected)
    {
        var (host, _, hold, events) = Build();
        using var _h = host;
        // The press is handed over directly, without event data, and no frame is stepped
        // afterwards, so the time given to Advance is the whole length of the hold.
        hold.OnPointerDown(null!);
        hold.Advance(seconds);
        Assert.Equal(expected, events);
    }

    [Fact]
    public void A_long_frame_raises_the_steps_it_crossed_at_once()
    {
        var (host, _, hold, events) = Build();
        using var _h = host;
        hold.OnPointerDown(null!);
        // The first half second passes without a step, as the theory above shows. The next 0.35 s
        // crosses three steps, which arrive as one event carrying 3.
        hold.Advance(0.5f);
        hold.Advance(0.35f);
        Assert.Equal(new[] { 3 }, events);
    }

    [Fact]
    public void A_hold_clicks_for_each_step_and_its_release_is_no_extra_click()
    {
        var (host, node, _, events) = Build();
        using var _h = host;
        int clicks = 0;
        node.GetComponent<Button>()!.Clicked += () => clicks++;
        var input = host.Engine.Input;
        input.SetPointer(new Vector2(270, 480));
        input.SetButton(PointerButton.Left, true);
        host.Run(0.8f);
        input.SetButton(PointerButton.Left, false);
        host.Step(2); // two frames for the release to land
        // Only a minimum is checked, since how the steps spread over events depends on the frames
        // within the 0.8 s.
        Assert.True(events.Sum() >= 2);
        // Clicks match the number of events, not the sum of their steps. A release that counted as
        // a click of its own would make it one more.
        Assert.Equal(events.Count, clicks);

        // A short press after the hold is an ordinary click again: one more click and no new
        // event. Ignoring the release must not outlast the hold it belongs to.
        input.SetButton(PointerButton.Left, true);
        host.Step();
        input.SetButton(PointerButton.Left, false);
        host.Step();
        Assert.Equal(events.Count + 1, clicks);
    }
}

public class UIBrokenTemplateTests
{
    [Fact]
    public void A_template_that_throws_while_built_counts_as_missing_and_frees_input()
    {
        // Both log messages are announced before the window is opened, since that is when the
        // failing template writes them.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("ui res missing Throws.tpl");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("ui load failed Throws.tpl");
        using var host = new UIHost();
        var broken = TestWindows.Res("Throws");
        host.Loader.Add(broken, () => throw new InvalidOperationException("bad layout"));
        host.Manager.OpenWindow(broken);
        // Loads are not deferred here, so the failure is over when OpenWindow returns. A block,
        // queue entry or loading count left behind would hold up later windows.
        Assert.False(host.Manager.isBlocking);
        Assert.Equal(0, host.Manager.openQueueCount);
        Assert.Equal(0, host.Manager.loadingCount);
    }
}

public sealed class TestTip : UITipsBase
{
    protected override void OnPreOpen(object?[] items)
    {
        // Position and height are stored first because the refresh places the tip from them. The
        // height of 200 matches the content box that AddTip builds.
        _SetTipsPosInfo(items);
        _SetCurTipsHeight(200);
        _RefreshTipsPos(0, true);
    }

    public void Hide() => _PlayHideTween();
}

public class UITipsTests
{
    private static UIResource AddTip(UIHost host)
    {
        var res = TestWindows.Res("Tip");
        // The builder runs when the window is loaded, not here. It sets the three node references
        // by hand, with paths through "Content" because both arrows are its children.
        host.Loader.Add(res, () =>
        {
            Node n = Ui("Tip").Fill().With<TestTip>().Children(
                Ui("Content").Box(300 / kUnit, 200 / kUnit).Panel(UIPalette.Paper).Children(
                    Ui("Arrow").Box(20, 20, 0.5f, 0f),
                    Ui("TopArrow").Box(20, 20, 0.5f, 1f)));
            var tip = n.GetComponent<TestTip>()!;
            tip.contentTrans = n.Find("Content");
            tip.arrowTrans = n.Find("Content/Arrow");
            tip.topArrowTrans = n.Find("Content/TopArrow");
            return n;
        });
        return res;
    }

    /// <summary>
    /// The screen is 960 high, so a tip 200 high has no room above 940 and opens below with the top
    /// arrow. At 200 it fits above the point and shows the other arrow.
    /// </summary>
    [Theory]
    [InlineData(940f, true)]
    [InlineData(200f, false)]
    public void Tip_near_the_top_opens_below_the_point_with_the_top_arrow(float screenY, bool overTop)
    {
        using var host = new UIHost();
        var res = AddTip(host);
        host.Manager.OpenWindow(res, new Vector3(270, screenY, 0), 0f);
        var tip = host.Window<TestTip>(res);
        Assert.Equal(overTop, tip.topArrowTrans!.ActiveSelf);
        Assert.Equal(!overTop, tip.arrowTrans!.ActiveSelf);
        // Lets the opening animation end; the content must then be at full scale.
        host.Run(0.3f);
        Assert.Equal(Vector3.One, tip.contentTrans!.LocalScale);
        // The test does not call CloseWindow: the end of the hide animation has to close the
        // window itself.
        tip.Hide();
        host.Run(0.3f);
        Assert.False(host.Manager.IsActive(res));
    }
}

public class UIFadeCutTests
{
    [Fact]
    public void Fade_cut_covers_runs_the_action_then_uncovers_and_closes()
    {
        using var host = new UIHost();
        var res = TestWindows.Res("Fade", UILayer.Top);
        host.Loader.Add(res, () => Ui("Fade").Fill().With<UIFadeCut>(f => f.duration = 0.5f)
            .Children(Ui("Mask").Fill().Panel(UIPalette.Dim)));
        var log = new List<string>();
        host.Manager.OpenWindow(res, Solvane.Engine.Color.Black, (Action)(() => log.Add("covered")), (Action)(() => log.Add("done")));
        var mask = host.Window<UIFadeCut>(res).Node.FindComponent<Image>("Mask");
        // Just past one duration of 0.5 s: the mask has covered the screen, the first action has
        // run and the uncovering has barely begun, so the alpha is still high. After 0.6 s more,
        // 1.15 s in total, the second duration is over too.
        host.Run(0.55f);
        Assert.Equal(new[] { "covered" }, log);
        Assert.True(mask.Alpha > 0.8f);
        host.Run(0.6f);
        Assert.Equal(new[] { "covered", "done" }, log);
        Assert.False(host.Manager.IsActive(res));
    }
}

public class UIScaleFillTests
{
    [Fact]
    public void Scale_fill_covers_a_wider_parent_follows_its_resize_and_never_shrinks()
    {
        using var host = new UIHost();
        // Dividing by kUnit gives Box a size that comes out in SizeDelta's units, so the child is
        // 200 wide next to the raw widths set below.
        Node parent = Ui("P").Box(400 / kUnit, 100 / kUnit)
            .Children(Ui("C").Box(200 / kUnit, 100 / kUnit));
        parent.SetParent(host.Manager.LayerRoot(UILayer.AboveStatus), false);
        var child = parent.Find("C")!;
        child.AddComponent<UIScaleFill>();
        // Adding the component scales the child at once, 400 / 200 = 2, without a frame. The later
        // resizes are waited for with StepUntil.
        Assert.Equal(2f, child.LocalScale.X, 3);
        parent.RectTransform!.SizeDelta = new Vector2(600, 100);
        host.StepUntil(() => MathF.Abs(child.LocalScale.X - 3f) < 1e-3f, what: "the child scaled to the wider parent");
        Assert.Equal(3f, child.LocalScale.X, 3);
        // 100 / 200 would give 0.5, but the scale stops at 1, so a child wider than its parent
        // keeps its own size.
        parent.RectTransform!.SizeDelta = new Vector2(100, 100);
        host.StepUntil(() => MathF.Abs(child.LocalScale.X - 1f) < 1e-3f, what: "the child scaled to the narrower parent");
        Assert.Equal(1f, child.LocalScale.X, 3);
    }
}
