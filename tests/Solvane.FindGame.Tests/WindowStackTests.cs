/*
 * Checks the window manager's rules: which windows are shown, who hears of changes and in what
 * order, where the back key goes, and how stacks are made, kept and released. Small test windows,
 * registered as templates by name, write their callbacks to a shared list or keep their opening
 * parameters, so a test can compare a whole sequence. Later classes use the same approach for
 * queued award pop-ups and for the cover that holds back taps on a newly opened window. Tests
 * often clear the list after their set-up, so an expected sequence covers just the steps after the
 * clearing.
 */
using EL;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

/// <summary>
/// Uses bare windows that draw nothing, so the tests depend on stack behaviour alone. In OpenWindow
/// the last flag picks the top stack when true and the active stack when false.
/// </summary>
public sealed class WindowStackTests : IDisposable
{
    readonly FindGameHarness h = new();
    /// <summary>
    /// One list for all the recording windows of a test, which is what makes the order between
    /// different windows visible.
    /// </summary>
    readonly List<string> record = [];
    readonly WindowManager windows;

    public WindowStackTests()
    {
        windows = h.AddWindows();
        // A and C are both dialogs, so a test can have two that differ only in label; B covers
        // what lies beneath, Hud does not take the back key, and Box is a message box.
        foreach (var (name, kind) in new[] { ("A", WindowKind.Dialog), ("B", WindowKind.FullScreen), ("C", WindowKind.Dialog), ("Hud", WindowKind.HUD), ("Box", WindowKind.MessageBox) })
            windows.RegisterTemplate(name, parent =>
            {
                // The window's fields are set inside the template, before it is returned to the
                // manager, so the kind and the shared list are ready when the manager first uses
                // the window.
                var w = Node.CreateUI(name, parent).AddComponent<Recording>();
                (w.record, w.label, w.windowKind) = (record, name, kind);
                return w;
            });
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Turns the callbacks into lines such as "appear A". OnOpen is not written to the list; it
    /// just notes whether the stack was already known.
    /// </summary>
    sealed class Recording : WindowBase
    {
        /// <summary>
        /// Starts as a private list and is replaced by the test's shared one in the template; a
        /// window added without the template, as "Apart" is, keeps its own.
        /// </summary>
        public List<string> record = [];
        public string label = "";
        public WindowKind windowKind;
        public override WindowKind kind => windowKind;
        public override void OnAppearance() => record.Add("appear " + label);
        public override void OnDisappearance() => record.Add("disappear " + label);
        public override void OnClose() => record.Add("close " + label);
        public bool knewStackWhileOpening;
        public override void OnOpen(object?[] parameters) => knewStackWhileOpening = stack != null;
    }

    [Fact]
    public void A_full_screen_window_hides_those_below_it_until_it_closes()
    {
        var a = windows.OpenWindow("A", "g", false)!;
        var b = windows.OpenWindow("B", "g", false)!;
        var c = windows.OpenWindow("C", "g", false)!;
        // B is full screen and hides A beneath it; C, a dialog, lies over B and hides nothing.
        Assert.Equal([false, true, true], new[] { a, b, c }.Select(w => w.Node.ActiveSelf));
        // The new top appears before the old top disappears.
        Assert.Equal(["appear A", "appear B", "disappear A", "appear C", "disappear B"], record);

        record.Clear();
        // Closes the middle window while C is on top. A comes back into view but gets no "appear",
        // because that message goes to the top window: C hears it again although it never left the
        // top.
        b.Close();
        Assert.True(a.Node.ActiveSelf);
        Assert.Equal(["close B", "appear C"], record);
    }

    [Fact]
    public void A_hud_hears_that_it_is_on_top_like_any_window_and_the_window_right_under_a_new_one_hears_it_no_longer_is()
    {
        var a = windows.OpenWindow("A", "g", false)!;
        var hud = windows.OpenWindow("Hud", "g", false)!;
        var c = windows.OpenWindow("C", "g", false)!;
        // The messages follow the top place, not visibility: A hears "disappear" when the HUD
        // opens over it, although a HUD is no full-screen window.
        Assert.Equal(["appear A", "appear Hud", "disappear A", "appear C", "disappear Hud"], record);

        record.Clear();
        c.Close();
        Assert.Equal(["close C", "appear Hud"], record);
        record.Clear();
        var stack = windows.activeStack!;
        stack.Show(false);
        stack.Show(true);
        Assert.Equal(["disappear Hud", "appear Hud"], record);
        record.Clear();
        hud.Close();
        Assert.Equal(["close Hud", "appear A"], record);
        Assert.True(a.isOpen);
    }

    [Fact]
    public void Closing_a_window_the_stack_does_not_hold_is_an_error_and_changes_nothing()
    {
        var a = windows.OpenWindow("A", "g", false)!;
        var b = windows.OpenWindow("C", "g", false)!;
        // Kept before the closing, because a closed window is no longer asked for its stack here;
        // the stack itself is called directly.
        var stack = windows.activeStack!;
        b.Close();
        // Cleared after the proper close, so an entry found below could come only from the two
        // failing calls.
        record.Clear();
        stack.Close(b);
        stack.Close(null);
        Assert.Empty(record);
        Assert.Equal([a], stack.windows);
        // The two log lines answer the two calls in turn: a window that is not held is named by
        // label, and null gets its own message.
        h.Logged("Window: Cis not exist.");
        h.Logged("Window GameObject is null.");
    }

    [Fact]
    public void The_back_key_goes_to_the_top_stacks_dialog_then_the_active_stacks_then_the_bottom_stacks()
    {
        // Sets up three stacks, each listed from below: the bottom holds A, the active one Hud and
        // A, the top one Hud, Box and C.
        windows.OpenWindowBelow("A", "g");
        windows.OpenWindow("Hud", "g", false);
        windows.OpenWindow("A", "g", false);
        windows.OpenWindow("Hud", "g", true);
        windows.OpenWindow("Box", "g", true);
        windows.OpenWindow("C", "g", true);
        // Any dialog on the top stack, not only a message box, comes first; a HUD never takes the key.
        string[] Open() => [.. windows.stacks.Append(windows.topStack).SelectMany(s => s.windows).Select(w => ((Recording)w).label)];
        // Closes C, then the next calls close Box and the active stack's A. The HUD on the top
        // stack does not block the search from moving on to the stack below.
        Assert.True(windows.Back());
        Assert.Equal(["A", "Hud", "A", "Hud", "Box"], Open());
        Assert.True(windows.Back());
        Assert.Equal(["A", "Hud", "A", "Hud"], Open());
        Assert.True(windows.Back());
        Assert.Equal(["A", "Hud", "Hud"], Open());
        // The bottom stack's dialog is reached once the others hold only HUD windows.
        Assert.True(windows.Back());
        Assert.Empty(windows.bottomStack.windows);
        // With nothing but HUD windows left, Back reports false, which tells the caller that the
        // key was not used.
        Assert.False(windows.Back());
        Assert.DoesNotContain("close Hud", record);
    }

    [Fact]
    public void A_closed_window_releases_its_resources_after_saying_it_closed()
    {
        var a = windows.OpenWindow("A", "g", false)!;
        a.Closed += () => record.Add("closed A");
        a.Release += () => record.Add("released A");
        record.Clear();
        a.Close();
        // The window's own callback comes first, then Closed, then Release, so handlers of Closed
        // still run before resources are let go.
        Assert.Equal(["close A", "closed A", "released A"], record);
    }

    [Fact]
    public void A_window_learns_its_stack_only_after_it_has_opened()
    {
        // The stack is null during OnOpen and set by the time OpenWindow returns, so a window
        // cannot use its stack from OnOpen.
        var a = (Recording)windows.OpenWindow("A", "g", true)!;
        Assert.False(a.knewStackWhileOpening);
        Assert.Same(windows.topStack, a.stack);
        Assert.True(a.isOpen);
    }

    [Fact]
    public void A_window_without_a_template_is_an_error_and_changes_no_stack()
    {
        windows.OpenWindow("A", "g", false);
        // Null is the result for an unknown name; the callers here that use "!" rely on their name
        // being registered.
        Assert.Null(windows.OpenWindow("Missing", "g", false));
        h.Logged("WindowName is not exist: Missing");
        Assert.Single(windows.activeStack!.windows);
    }

    [Fact]
    public void Hiding_a_stack_tells_its_top_window_and_showing_it_again_brings_back_what_was_shown()
    {
        var a = windows.OpenWindow("A", "g", false)!;
        var b = windows.OpenWindow("B", "g", false)!;
        var stack = windows.activeStack!;
        record.Clear();
        stack.Show(false);
        // Only the top window is told, although both nodes end up inactive; A was already hidden
        // beneath B.
        Assert.Equal(["disappear B"], record);
        Assert.False(a.Node.ActiveSelf || b.Node.ActiveSelf);
        // Nothing is shown again while hidden, not even by a window's closing.
        var c = windows.OpenWindow("C", "g", false)!;
        // Closing the top window would normally show what lies under it; a hidden stack must put
        // that off until Show(true).
        c.Close();
        Assert.False(a.Node.ActiveSelf || b.Node.ActiveSelf);
        record.Clear();
        stack.Show(true);
        Assert.Equal(["appear B"], record);
        // Showing the stack applies the full-screen rule afresh, so B returns and A stays hidden
        // under it.
        Assert.Equal([false, true], new[] { a, b }.Select(w => w.Node.ActiveSelf));
    }

    [Fact]
    public void A_new_active_stack_is_announced_before_the_previous_one_is_released_unless_that_one_is_kept()
    {
        var events = new List<string>();
        windows.CreateWindowStackEvent += s => events.Add("new " + s.Id);
        windows.CreateWindowEvent += (w, s) => events.Add("window " + w.Name + " on " + s.Id);
        // True releases the stack that was active before. These handlers sit on the first stack
        // itself, so they report its end and nothing of the second.
        var first = windows.CreateWindowStack(true);
        first.WindowCloseEvent += (w, s) => events.Add("closed " + w.Name);
        first.PrimitiveWindowCloseEvent += s => events.Add("empty " + s.Id);
        first.ReleaseWindowStackEvent += s => events.Add("released " + s.Id);
        var a = windows.OpenWindow("A", "g", false)!;
        var second = windows.CreateWindowStack(true);
        // The new stack is announced while the old one still lives. Then the old one's window
        // closes, the stack reports that it is empty, and its release comes last.
        Assert.Equal(["new 4", "window A on 4", "new 5", "closed A", "empty 4", "released 4"], events);
        Assert.False(a.isOpen);
        Assert.Same(second, windows.activeStack);
        Assert.DoesNotContain(first, windows.stacks);
        Assert.Equal((WindowManager.kTopStackId, WindowManager.kBottomStackId), (windows.topStack.Id, windows.bottomStack.Id));

        var c = windows.OpenWindow("C", "g", false)!;
        // With false, the previous stack stays alive and its window stays visible, although the
        // new stack is now the active one.
        var third = windows.CreateWindowStack(false);
        Assert.True(c.isOpen && c.Node.ActiveInHierarchy);
        Assert.Same(third, windows.activeStack);
        Assert.Equal(6, third.Id);
    }

    [Fact]
    public void Switching_the_active_stack_hides_the_old_one_and_destroying_it_leaves_none_active()
    {
        var first = windows.CreateWindowStack(true);
        var a = windows.OpenWindow("A", "g", false)!;
        // Keeps the first stack so that there is something to switch back to; with true it would
        // have been released and its id would be of no use below.
        var second = windows.CreateWindowStack(false);
        windows.OpenWindow("C", "g", false);
        record.Clear();
        windows.SetActiveWindowStack(first.Id);
        // The stack being left is told before the one being entered, the reverse of opening a
        // window, where the new top appears first.
        Assert.Equal(["disappear C", "appear A"], record);
        Assert.Same(first, windows.activeStack);
        Assert.False(second.isShown);
        // The back key now reaches the shown stack's dialog.
        Assert.True(windows.Back());
        Assert.False(a.isOpen);

        windows.DestroyWindowStack(first.Id);
        // No other stack moves up when the active one is destroyed, although the second still
        // exists.
        Assert.Null(windows.activeStack);
        Assert.True(first.isReleased);
        // An id that belongs to no stack leaves the active one as it was, here none, and throws
        // nothing.
        windows.SetActiveWindowStack(99);
        Assert.Null(windows.activeStack);
        windows.CloseAllWindowStack();
        // The second stack was hidden by the switch, and its window is closed all the same.
        Assert.Empty(second.windows);
    }

    [Fact]
    public void A_window_closed_after_a_delay_closes_when_the_game_time_has_passed()
    {
        var a = windows.OpenWindow("A", "g", false)!;
        var b = windows.OpenWindow("C", "g", false)!;
        windows.DelayDestroyWindow(a, 1f);
        windows.DelayDestroyWindow(b, 0.5f);
        // Closed by hand before its half second is up, so its delay runs out, within the 0.9 s
        // below, on a window that is already closed. That must not disturb the other delay.
        b.Close();
        h.host.StepSeconds(0.9f);
        Assert.True(a.isOpen);
        // Brings the total to 1.1 s, past the 1 s asked for.
        h.host.StepSeconds(0.2f);
        Assert.False(a.isOpen);
    }

    [Fact]
    public void A_window_has_the_game_of_the_manager_that_made_it_and_one_made_apart_names_itself_when_asked_for_a_game()
    {
        var app = windows.Node.GetComponentInParent<GlobalObjects>()!;
        // Filled in by the template while it runs, to show that the game can already be found at
        // that time and not just after OpenWindow returns.
        GlobalObjects? foundWhileBuilt = null;
        windows.RegisterTemplate("Parts", parent =>
        {
            var node = Node.CreateUI("Parts", parent);
            var w = node.AddComponent<Recording>();
            // A part its template builds asks for its game before the manager has placed the window.
            foundWhileBuilt = GlobalObjects.Of(Node.CreateUI("Part", node));
            return w;
        });
        var opened = windows.OpenWindow("Parts", "g", false)!;
        Assert.Same(app, foundWhileBuilt);
        Assert.Same(app, opened.app);
        Assert.Same(app, GlobalObjects.Of(opened.Node));

        // Lies under a stack's root in the tree, but the manager did not open it, and that alone
        // decides whether it is placed. Asking for its game throws, with the node's name in the
        // message to help find it.
        var apart = Node.CreateUI("Apart", windows.topStack.root).AddComponent<Recording>();
        Assert.False(apart.isPlaced);
        Assert.Contains("'Apart'", Assert.Throws<InvalidOperationException>(() => apart.app).Message);
        // A window manager outside a find game has no game to give its windows.
        Assert.Throws<InvalidOperationException>(h.Add<WindowManager>("Lone").Initial);
    }

    [Fact]
    public void A_stack_made_apart_takes_the_next_id_and_stays_out_of_the_managers_list()
    {
        var made = windows.NewWindowStack("Extra");
        // Takes the same counter as the managed stacks: 4 here, so the next managed stack gets 5
        // although this one is not in the list.
        Assert.Equal(4, made.Id);
        Assert.Equal("Extra", made.root.Name);
        Assert.DoesNotContain(made, windows.stacks);
        Assert.Equal(5, windows.CreateWindowStack(true).Id);
    }
}

/// <summary>
/// Covers the award queue and the safe-area set-up, both of which need a running game with its
/// managers instead of a manager alone.
/// </summary>
public sealed class WindowPopupTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly WindowManager windows;
    readonly WindowPopupManager popups;
    /// <summary>
    /// Grows by one entry for each window opened, in order, so an index here counts windows shown
    /// and not awards asked for.
    /// </summary>
    readonly List<(string name, object?[] parameters)> shown = [];

    public WindowPopupTests()
    {
        var app = h.Create(new FindGameOptions
        {
            addManagers = root =>
        {
            new Node(nameof(WindowManager), root).AddComponent<WindowManager>();
            new Node(nameof(WindowPopupManager), root).AddComponent<WindowPopupManager>();
        }
        });
        h.StepUntil(() => app.isRunning);
        windows = app.services.Get<WindowManager>();
        popups = app.services.Get<WindowPopupManager>();
        // Just these three names have a template.
        foreach (var name in new[] { "AdTicketAwardWindow", "GoldAwardWindow", "MedalAwardWindow" })
            windows.RegisterTemplate(name, parent =>
            {
                var w = Node.CreateUI(name, parent).AddComponent<Popup>();
                // Set before the template returns, since OnOpen runs later and would otherwise
                // find no action and record nothing.
                w.opened = p => shown.Add((name, p));
                return w;
            });
    }

    public void Dispose() => h.Dispose();

    sealed class Popup : WindowBase
    {
        public Action<object?[]>? opened;
        public override void OnOpen(object?[] parameters) => opened?.Invoke(parameters);
    }

    [Fact]
    public void A_safe_area_panel_on_a_window_waits_for_the_stack_and_fits_the_safe_area_once_the_window_is_placed()
    {
        h.host.Engine.SetScreenSize(1000, 2000);
        // The safe area covers 1900 of 2000 in height from the bottom edge, so the fitted upper
        // anchor is 1900 / 2000 = 0.95, with the full width kept at 1.
        h.host.Engine.Screen.SafeArea = new Solvane.Engine.Rect(0, 0, 1000, 1900);
        SafeAreaPanel? panel = null;
        System.Numerics.Vector2? anchorsAtCreation = null;
        windows.RegisterTemplate("SafeWindow", parent =>
        {
            var node = Node.CreateUI("SafeWindow", parent);
            node.RectTransform!.Stretch();
            var w = node.AddComponent<Popup>();
            panel = node.AddComponent<SafeAreaPanel>();
            // Read right after the panel is added. Stretch had set the upper anchor to 1, so a
            // panel that fitted itself at once would show 0.95 here.
            anchorsAtCreation = node.RectTransform!.AnchorMax;
            return w;
        });
        var window = windows.OpenWindow("SafeWindow", "global", false)!;
        // Made with the window, the panel did not fit itself; the stack's message set it up.
        Assert.Equal(System.Numerics.Vector2.One, anchorsAtCreation);
        Assert.Equal(new System.Numerics.Vector2(1f, 0.95f), window.Node.RectTransform!.AnchorMax);
        Assert.NotNull(panel);
    }

    /// <summary>
    /// Looks through the manager's list of stacks, which does not include the top one.
    /// </summary>
    IEnumerable<string> Open() => windows.stacks.SelectMany(s => s.windows).Select(w => w.windowName);

    [Fact]
    public void Pop_ups_show_one_at_a_time_for_a_second_of_real_time_in_the_order_asked()
    {
        // A paused game does not hold them.
        h.host.Engine.Time.TimeScale = 0f;
        // Opens at once, as the check after the three calls shows without a step; the other two
        // wait in the queue.
        popups.ShowCommonAwardPopup(2, 50);
        popups.ShowCommonAwardPopup(9, 1);
        popups.ShowCommonAwardPopup(1, 3, true);
        Assert.Equal(["GoldAwardWindow"], Open());
        Assert.Equal([50, false], shown[0].parameters);
        // At 1.05 s the turn belongs to kind 9, which has no window. At 2.05 s the ad ticket
        // shows, and at 3.05 s the queue is empty.
        h.host.StepSeconds(1.05f);
        // A kind with no window shows nothing for its turn, and the queue goes on.
        Assert.Empty(Open());
        h.host.StepSeconds(1f);
        Assert.Equal(["AdTicketAwardWindow"], Open());
        // Index 1 is the ad ticket, since kind 9 opened nothing and left no entry. The third
        // argument of the call arrives as the second parameter, and false stands there when it is
        // left out.
        Assert.Equal([3, true], shown[1].parameters);
        h.host.StepSeconds(1f);
        Assert.Empty(Open());
        // Asked for after the queue has run dry, it must open at once again, which shows that the
        // queue does not stay stuck in its waiting state.
        popups.ShowCommonAwardPopup(3, 7);
        Assert.Equal(["MedalAwardWindow"], Open());
    }

    [Fact]
    public void A_list_of_awards_shows_each_for_two_seconds_of_game_time()
    {
        popups.Show([new(WindowPopupManager.AwardType.Medal, 2), new(WindowPopupManager.AwardType.Ads, 1)]);
        // Unlike the single call, the list needs one step before its first window is open.
        h.host.Step();
        Assert.Equal(["MedalAwardWindow"], Open());
        // The extra 0.05 s carries the clock just past the two-second change, so the reading does
        // not fall on the border.
        h.host.StepSeconds(2.05f);
        Assert.Equal(["AdTicketAwardWindow"], Open());
        Assert.Equal([1, false], shown[1].parameters);
        h.host.StepSeconds(2.05f);
        Assert.Empty(Open());
    }
}

public sealed class InputGuardTests : IDisposable
{
    readonly SceneFixture f = new();
    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(false, FindTexts.kAdDouble)]
    [InlineData(true, FindTexts.kDoubleGold)]
    public void The_moon_award_offers_double_gold_by_an_ad_or_with_endless_tickets_without_one(bool endless, int caption)
    {
        // Must be set before the window opens, since the caption is checked on the freshly opened
        // window.
        f.player.data.infiniteAdTicket = endless;
        var award = (MoonAwardWindow)f.windows.OpenWindow(SceneLogicBase.kMoonAwardWindow, SceneLogicBase.kGroup, false, 0, 1, 1, f.player.data.GetOrNewScene(SceneFixture.kRes))!;
        var button = award.Node.Find("Panel/DoubleGoldButton")!;
        Assert.True(button.ActiveSelf);
        // The expected text is looked up in the same game, so the check is about which caption was
        // chosen and does not depend on the language.
        Assert.Equal(FindTexts.Get(f.app, caption), button.GetComponentInChildren<Solvane.Engine.UI.Text>()!.Value);
    }

    [Fact]
    public void A_new_window_takes_no_tap_for_its_first_moment_and_then_takes_them()
    {
        // The coin grab's last taps are on their way when the moon award opens over it.
        f.player.data.GetOrNewScene(SceneFixture.kRes);
        int asked = 0;
        // An ad is ready, so a count of zero shown ads below means that the tap was stopped, not
        // that there was nothing to show.
        f.ads.available = true;
        var award = (MoonAwardWindow)f.windows.OpenWindow(SceneLogicBase.kMoonAwardWindow, SceneLogicBase.kGroup, false, 0, 1, 1, f.player.data.GetScene(SceneFixture.kRes))!;
        var button = award.Node.Find("Panel/DoubleGoldButton")!;
        award.Node.Find("Panel/DoubleGoldButton")!.GetComponent<Solvane.Engine.UI.Button>()!.Clicked += () => asked++;
        f.h.host.Step();
        f.h.host.Click(button);
        Assert.Equal(0, asked);
        Assert.Equal(0, f.ads.shown);
        // That tap held the cover: a tap soon after is still taken by it, one after a pause reaches the button.
        f.h.host.StepSeconds(InputGuard.kSeconds);
        f.h.host.Click(button);
        Assert.Equal(0, asked);
        // A full pause after the second tap, so the third one gets through and the button hears
        // exactly one.
        f.h.host.StepSeconds(InputGuard.kHoldSeconds);
        f.h.host.Click(button);
        Assert.Equal(1, asked);
    }

    [Fact]
    public void Taps_that_never_pause_hold_a_new_window_s_cover_only_for_its_longest_moment()
    {
        var award = (MoonAwardWindow)f.windows.OpenWindow(SceneLogicBase.kMoonAwardWindow, SceneLogicBase.kGroup, false, 0, 1, 1, f.player.data.GetOrNewScene(SceneFixture.kRes))!;
        var button = award.Node.Find("Panel/DoubleGoldButton")!;
        int asked = 0;
        button.GetComponent<Solvane.Engine.UI.Button>()!.Clicked += () => asked++;
        // Unscaled time, so the measured span does not depend on the game's time scale.
        double opened = f.h.host.Engine.Time.UnscaledTime;
        while (asked == 0)
        {
            // Ends the loop with a failure if the cover never lifts. The 0.5 s of slack leaves
            // room for the 0.2 s between taps, as the button can be reached only at the next tap
            // after the limit.
            Assert.True(f.h.host.Engine.Time.UnscaledTime - opened < InputGuard.kMaxSeconds + 0.5, "the cover stayed while taps came");
            f.h.host.Click(button);
            f.h.host.StepSeconds(0.2f);
        }
        // The other side of the range: the tap that got through must not have come before the
        // longest hold had passed.
        Assert.True(f.h.host.Engine.Time.UnscaledTime - opened >= InputGuard.kMaxSeconds, "a tap reached the button while taps still came");
    }

    [Fact]
    public void A_window_with_nothing_to_tap_gets_no_cover()
    {
        // The cast makes this one parameter that is null; a bare null could be taken as the
        // parameter array itself.
        var banner = f.windows.OpenWindow(SceneLogicBase.kAllFoundOutWindow, SceneLogicBase.kGroup, false, (object?)null)!;
        // The cover is a child node named after InputGuard, so finding no such child means that
        // none was added.
        Assert.Null(banner.Node.Find(nameof(InputGuard)));
    }
}
