/*
 * Drives the debug panel as a developer would, by opening it from the map's menu, clicking its
 * rows and reading the game's managers, store and windows for the effect. WithDevTools and its
 * variants start a game with the tools on, OpenPanel goes from the menu entry to the panel, Type
 * fills a row's input, and ClickRow scrolls a row into reach before clicking it. Further tests
 * cover the shipped settings, under which the entry hides and the panel stays shut. A test that
 * switches Game.appSettings.devTools itself puts it back in a finally block.
 */
using Config;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Hud;

/// <summary>The debug panel: open and working with the development tools on, unreachable without them (the shipped game).</summary>
public sealed class DebugPanelTests
{
    /// <summary>
    /// Passes the harness's own settings through untouched, unlike WithDevTools, so this is the
    /// game as a player gets it. The caller disposes it.
    /// </summary>
    static TestGame OnMap() => TestGame.Create(configure: s => new ShellServices
    {
        store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
        firstState = () => new GameSchoolState(),
    }).RunUntilStarted();

    static void MenuOpen(TestGame g) =>
        g.StepUntilMapMenu();

    [Fact]
    public void With_the_development_tools_the_panel_opens_from_the_menu_and_its_cheats_work()
    {
        using var g = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = new AppSettings { archiveKey = "harness", devTools = true }, time = s.time,
            contentDir = AppContext.BaseDirectory, firstState = () => new GameSchoolState(),
        }).RunUntilStarted();
        MenuOpen(g);
        var game = (Game)g.game!;
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        var entry = menu.Node.Find("Content/EntryDebug")!;
        // One frame lets the entry settle its visibility before ActiveSelf is read.
        g.host.Step();
        Assert.True(entry.ActiveSelf);
        entry.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        g.StepUntil(() => UIManager.Instance.IsOpen(UIDebugPanelPro.Res));
        var panel = (UIDebugPanelPro)UIManager.Instance.TryGetUI(UIDebugPanelPro.Res)!;
        // The plain commands' column holds these and nothing else, in this order (a play's set-up has its own flag).
        string[] plain =
        [
            "+ coin", "- coin", "+ diamond", "- diamond", "+ energy", "- energy", "timescale x10", "timescale /10", "clear board",
            "get order item", "accountinfo", "refresshop", "checkpushshop", "refreshpushshop", "bot", "switchrefresh", "restart",
            "refreshdailytask", "orderpass", "ads", "upload log", "Reset SE", "Reset BP", "EE +100", "BP +500", "GE +500", "SP +100P",
            "SE +500", "SE -All", "PVP +20", "BP Plus", "Reset FPReward", "Reset FPLate", "Reset AccuRecharge", "Reset NewUserFlashSale",
            "BE Pass", "Clear buff", "Profiler", "card album", "card group", "StartNotice", "EndNotice", "CardEnd", "card unlock",
            "Finish Task", "Clear Deco", "abtest info", "hidden help", "card reset", "card draw", "gallery debug show", "toggletouch",
            "Survey", "Reset PlayDay", "Unlock Gallery",
        ];
        // Reads the label of the first child in each row of the column and compares the whole
        // sequence, so a row added, renamed or moved fails here and the list above has to change
        // with it.
        Assert.Equal(plain, Enumerable.Range(0, panel.rootA.ChildCount)
            .Select(i => panel.rootA.GetChild(i).GetChild(0).Find("Text")!.GetComponent<Solvane.Engine.UI.Text>()!.Value));
        long gems = (long)game.coinMan!.GetCoin(CoinType.Gem);
        panel.Command("BtnGems")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        // Compared with the balance read just before the click, so the amount the game starts with
        // doesn't matter.
        Assert.Equal(gems + 100, (long)game.coinMan.GetCoin(CoinType.Gem));
        Assert.True(panel.Command("BtnDay")!.ActiveInHierarchy);

        // The update channel: each tap the next one, stored on the device; "online" removes the override.
        var channel = panel.Command("BtnChannel")!;
        // Looks the text up on each call, so it gives the label as it stands after the latest
        // click.
        string Label() => channel.Find("Text")!.GetComponent<Solvane.Engine.UI.Text>()!.Value;
        Assert.Equal("channel: online", Label());
        channel.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Equal("solvanemerge.staging", g.store.GetString(GameUpdateManager.kOverrideChannel));
        Assert.Equal("channel: solvanemerge.staging", Label());
        // Starts with the label after the first tap; three more taps bring it round, so the four
        // entries end at online.
        string[] order = [Label()];
        for (int i = 0; i < 3; i++)
        {
            channel.GetComponent<Solvane.Engine.UI.Button>()!.Click();
            order = [.. order, Label()];
        }
        Assert.Equal(["channel: solvanemerge.staging", "channel: solvanemerge.hmt.staging", "channel: solvanemerge.wechat.staging", "channel: online"], order);
        // Online is kept as the absence of the key, not as a stored word.
        Assert.Null(g.store.GetString(GameUpdateManager.kOverrideChannel));
    }

    [Fact]
    public void The_panels_day_button_moves_the_game_clock_a_day_at_once_and_the_next_start_keeps_it()
    {
        using var h = new Net.SessionHarness { devTools = true };
        var g = h.StartInSync(firstState: () => new GameSchoolState());
        MenuOpen(g);
        var net = Net.SessionHarness.Net(g);
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        var entry = menu.Node.Find("Content/EntryDebug")!;
        g.host.Step();
        Assert.True(entry.ActiveInHierarchy);
        g.host.Click(entry);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIDebugPanelPro.Res));
        var panel = (UIDebugPanelPro)UIManager.Instance.TryGetUI(UIDebugPanelPro.Res)!;
        // Both are read before the click because the test checks differences: the bias must grow
        // by 86,400 seconds, one day, whatever it was at the start.
        long bias = net.networkBias, before = Game.GetTimestampSeconds();
        // An empty count is one day.
        g.host.Click(panel.Command("BtnDay")!);
        g.host.Step();
        Assert.Equal(bias + 86_400, net.networkBias);
        // One second of slack, since the clock may pass a second boundary between the two
        // readings.
        Assert.InRange(Game.GetTimestampSeconds() - before, 86_400, 86_401);
        h.Quit(g);

        var again = h.StartInSync(firstState: () => new GameSchoolState());
        // The second start uses the same harness after a proper quit, so the day found here is
        // what the first run left behind.
        Assert.Equal(86_400, Net.SessionHarness.Net(again).DebugGetNetworkBias());
    }

    /// <summary>
    /// Keeps the harness's store and clock but replaces the settings with new ones that have the
    /// tools on. The caller disposes the game, and has to wait for the map's menu before calling
    /// OpenPanel.
    /// </summary>
    static TestGame WithDevTools() => TestGame.Create(configure: s => new ShellServices
    {
        store = s.store, settings = new AppSettings { archiveKey = "harness", devTools = true }, time = s.time,
        contentDir = AppContext.BaseDirectory, firstState = () => new GameSchoolState(),
    }).RunUntilStarted();

    static UIDebugPanelPro OpenPanel(TestGame g)
    {
        // Needs the map's menu to be open, since it reads the entry from it without a null check.
        // A test that closes the panel calls this again and takes the returned panel in place of
        // the one it held.
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/EntryDebug")!;
        g.host.Step();
        g.host.Click(entry);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIDebugPanelPro.Res));
        return (UIDebugPanelPro)UIManager.Instance.TryGetUI(UIDebugPanelPro.Res)!;
    }

    /// <summary>Holds M and drags on the open map; the most fingers the map's camera gesture held at once.</summary>
    static int PinchOnMap(TestGame g)
    {
        var host = g.host;
        var scene = SchoolScene.GetOrCreate(host.Engine);
        var centre = new System.Numerics.Vector2(host.Engine.Screen.Width / 2f, host.Engine.Screen.Height / 2f);
        var at = centre + new System.Numerics.Vector2(0, 120);
        // Nothing of the interface may lie under the starting point, or the drag would go to a
        // window and the map's gesture would count no fingers. A test therefore closes the panel
        // before it calls this.
        Assert.Null(host.Engine.Events.RaycastScreen(host.Engine.Input.WindowToScreen(at))); // the map, not a window
        int most = 0;
        // The key goes down before the pointer and comes up before it, so it is held during all
        // five moves.
        host.Engine.Input.SetKey(Solvane.Engine.Input.Key.M, true);
        host.PointerDown(at);
        for (int i = 1; i <= 5; i++)
        {
            host.PointerMove(at + new System.Numerics.Vector2(0, 20 * i));
            // Keeps the highest count over the drag: 2 when a second finger was there at any move,
            // 1 when the pointer stayed alone.
            most = Math.Max(most, scene.touch.trackedCount);
            // The map's gesture and the touch helper have to agree at each move, whichever input
            // is in use.
            Assert.Equal(scene.touch.trackedCount, TouchEventHelper.touchCount);
        }
        host.Engine.Input.SetKey(Solvane.Engine.Input.Key.M, false);
        host.PointerUp(at + new System.Numerics.Vector2(0, 100));
        // Waits for the fingers to be gone, so that a second call in the same test starts from
        // none.
        host.StepUntil(() => TouchEventHelper.touchCount == 0, "the touches let go");
        Assert.Equal(0, TouchEventHelper.touchCount);
        return most;
    }

    [Fact]
    public void The_panels_touch_button_switches_the_map_to_the_event_systems_input_and_back()
    {
        using var g = WithDevTools();
        MenuOpen(g);
        // The built touches: M while dragging adds the mirrored second finger.
        Assert.Equal(2, PinchOnMap(g));

        var panel = OpenPanel(g);
        var button = panel.Command("BtnInput")!;
        string Label() => button.Find("Text")!.GetComponent<Solvane.Engine.UI.Text>()!.Value;
        Assert.Equal("toggletouch", Label());
        g.host.Click(button);
        Assert.True(TouchEventHelper.isUseOtherInput);
        Assert.True(TouchEventHelper.IsTouchEnabled());
        // The label stays the same in both modes, so the switch can be read only from
        // TouchEventHelper.
        Assert.Equal("toggletouch", Label());
        // The panel has to be gone before the next pinch, because PinchOnMap asserts that no
        // window lies under its starting point.
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIDebugPanelPro.Res));
        // The event system's input reports the pointer as one finger: no second one to pinch with.
        Assert.Equal(1, PinchOnMap(g));
        // With one finger reported, asking for finger 1 fails and leaves the out value at its
        // default.
        Assert.False(TouchEventHelper.GetTouchByFinger(1, out var gone));
        Assert.Equal(default, gone);

        panel = OpenPanel(g);
        g.host.Click(panel.Command("BtnInput")!);
        Assert.False(TouchEventHelper.isUseOtherInput);
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIDebugPanelPro.Res));
        // Back at two fingers, which shows that the second click restored the built touches and
        // didn't merely clear the flag.
        Assert.Equal(2, PinchOnMap(g));
    }

    /// <summary>
    /// The first four rows walk the whole cycle, from online through three channels and back; the
    /// last shows that a name outside the cycle also leads to online.
    /// </summary>
    [Theory]
    [InlineData("online", "solvanemerge.staging")]
    [InlineData("solvanemerge.staging", "solvanemerge.hmt.staging")]
    [InlineData("solvanemerge.hmt.staging", "solvanemerge.wechat.staging")]
    [InlineData("solvanemerge.wechat.staging", "online")]
    [InlineData("somewhere.else", "online")]
    public void The_channel_after_each_one_wraps_to_online(string current, string next) =>
        Assert.Equal(next, UIDebugPanelPro.NextChannel(current));

    [Fact]
    public void In_the_shipped_game_the_entry_hides_and_the_panel_does_not_open_even_on_a_sandbox_account()
    {
        using var g = OnMap();
        MenuOpen(g);
        var game = (Game)g.game!;
        Assert.True(game.switches.isDebugMode); // the default sandbox environment: still no panel
        var shown = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/EntryDebug")!;
        Assert.False(shown.ActiveSelf);
        Assert.False(UIDebugPanelPro.IsAllowed());
        // Opens the window directly instead of through the hidden entry, so that the panel's own
        // refusal is tested and not just the missing button.
        UIManager.Instance.OpenWindow(UIDebugPanelPro.Res);
        for (int i = 0; i < 30; i++) g.host.Step(); // half a second in which it must not open
        Assert.False(UIManager.Instance.IsOpen(UIDebugPanelPro.Res));
        // A fresh menu (the next visit to the map) has no entry.
        var entry = UIDebugPanelPro.Entry().Build();
        // Put straight under the scene root, the new entry has no menu around it, so it must hide
        // itself within one frame.
        entry.SetParent(g.host.Engine.SceneRoot, false);
        g.host.Step();
        Assert.False(entry.ActiveSelf);
    }

    [Fact]
    public void The_panel_s_blur_operation_blurs_the_map_on_the_screen_and_a_second_call_takes_it_away()
    {
        using var g = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = new AppSettings { archiveKey = "harness", devTools = true }, time = s.time,
            contentDir = AppContext.BaseDirectory, firstState = () => new GameSchoolState(),
        }).RunUntilStarted();
        MenuOpen(g);
        UIManager.Instance.OpenWindow(UIDebugPanelPro.Res);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIDebugPanelPro.Res));
        var panel = (UIDebugPanelPro)UIManager.Instance.TryGetUI(UIDebugPanelPro.Res)!;
        var engine = g.host.Engine;
        // Searches the frame's draw commands for a quad textured with the blur's output, so it
        // tells whether the blur was really drawn and not just whether the component is on.
        bool BlurShown() => engine.DrawList.Commands.ToArray().Any(c => c.Kind == Solvane.Engine.Rendering.DrawCommandKind.TexturedQuad && c.Texture?.Name == "BlurOut");

        panel._OnBtnGaussianBlur();
        // Waits for the draw command, since the call itself draws nothing until a frame has run.
        g.StepUntil(BlurShown, what: "the blurred map on the screen");
        var blur = engine.MainCamera!.Node.GetComponent<MBEffectGaussianBlur>()!;
        Assert.True(blur.Enabled);
        // The camera image has to be the very texture the blur writes to; after the second call it
        // is null again.
        Assert.Same(blur.output, engine.CameraImage);
        Assert.True(BlurShown());
        // Still running: every frame blurs the map anew, and it stays on the screen.
        g.host.Step();
        Assert.True(blur.Enabled);
        Assert.True(BlurShown());

        // The same operation works as a switch: this call finds the blur running and turns it off,
        // and one more frame is enough for the quad to be gone.
        panel._OnBtnGaussianBlur();
        g.host.Step();
        Assert.False(blur.Enabled);
        Assert.Null(engine.CameraImage);
        Assert.False(BlurShown());
    }

    static Solvane.Engine.Scene.Node In(UIDebugPanelPro panel, string path) => panel.Node.Find(path)!;

    /// <summary>Drags the row's list up, as a player scrolls to it, until the button is under the pointer; then clicks it.</summary>
    static void ClickRow(TestGame g, Solvane.Engine.Scene.Node button)
    {
        // Climbs from the node that was hit to its ancestors, so a hit on the button's text counts
        // as a hit on the button; a null hit gives false.
        static bool Within(Solvane.Engine.Scene.Node? hit, Solvane.Engine.Scene.Node b)
        {
            for (var n = hit; n != null; n = n.Parent) if (n == b) return true;
            return false;
        }
        // The button's parent is its row and the row's parent is the list; the drag below goes
        // over the list's own parent, which stays in place while the list moves.
        var list = button.Parent!.Parent!;
        // At most 30 drags of the list, until the button stands under the pointer.
        for (int i = 0; i < 30 && !Within(g.host.HitAt(g.host.WindowCenterOf(button)), button); i++)
        {
            var at = g.host.WindowCenterOf(list.Parent!);
            // A drag of 80 units, from 40 below the middle to 40 above it, which moves the list
            // up.
            g.host.Drag(at + new System.Numerics.Vector2(0, 40), at - new System.Numerics.Vector2(0, 40));
            // Three frames between drags paces the retries only: the loop's own test is whether the button stands
            // under the pointer, and a list still moving is simply dragged again.
            g.host.Step(3);
        }
        // Stops here with the button's name if the drags never reached it; otherwise the click
        // would land on some other row and the failure would show up far from its cause.
        Assert.True(Within(g.host.HitAt(g.host.WindowCenterOf(button)), button), button.Name + " is not reached by scrolling its list");
        g.host.Click(button);
    }

    /// <summary>
    /// Writes the field's value directly, without key presses. The inputs are siblings of the
    /// button in its row and are numbered from 1, so the button given must be the one in that row.
    /// </summary>
    static void Type(Solvane.Engine.Scene.Node button, int input, string text) =>
        button.Parent!.Find($"Input{input}")!.GetComponent<EL.UITextField>()!.value = text;

    [Fact]
    public void The_panel_minimises_to_a_bar_whose_repeat_runs_the_last_command_again_with_its_inputs_as_they_now_read()
    {
        using var g = WithDevTools();
        MenuOpen(g);
        var game = (Game)g.game!;
        var coins = game.coinMan!;
        var panel = OpenPanel(g);
        Assert.True(panel.isMaximized);
        // Full size shows Root and TR and hides TL; the minimised bar is the reverse. The checks
        // after BtnMin look for just that swap.
        Assert.True(In(panel, "Content/Root").ActiveSelf && In(panel, "Content/TR").ActiveSelf && !In(panel, "Content/TL").ActiveSelf);

        // Right after opening the repeat has nothing to run.
        g.host.Click(In(panel, "Content/TR/BtnMin"));
        Assert.False(panel.isMaximized);
        Assert.True(In(panel, "Content/TL").ActiveSelf && !In(panel, "Content/Root").ActiveSelf && !In(panel, "Content/TR").ActiveSelf);
        // The bar leaves the game under it to the player: no cover takes the touches.
        Assert.False(In(panel, "Mask").ActiveSelf);
        long before = (long)coins.GetCoin(CoinType.MergeCoin);
        // With no command run since opening, the repeat must do nothing; the coin balance stands
        // in as the witness.
        g.host.Click(In(panel, "Content/TL/BtnRepeat"));
        Assert.Equal(before, (long)coins.GetCoin(CoinType.MergeCoin));
        g.host.Click(In(panel, "Content/TL/BtnResume"));
        Assert.True(panel.isMaximized);

        // "- coin" then "+ coin" leaves exactly 1000; the repeat gives 1000 more.
        g.host.Click(panel.Command("BtnSubCoin")!);
        Assert.Equal(0, (long)coins.GetCoin(CoinType.MergeCoin));
        g.host.Click(panel.Command("BtnAddCoin")!);
        Assert.Equal(1000, (long)coins.GetCoin(CoinType.MergeCoin));
        g.host.Click(In(panel, "Content/TR/BtnMin"));
        g.host.Click(In(panel, "Content/TL/BtnRepeat"));
        Assert.Equal(2000, (long)coins.GetCoin(CoinType.MergeCoin));

        // A command with an input repeats with what the input holds now.
        g.host.Click(In(panel, "Content/TL/BtnResume"));
        var iap = g.game!.GetManager<IAPShopMan>()!;
        var spend = panel.Command("BtnSetIapamountYuan")!;
        Type(spend, 1, "600");
        g.host.Click(spend);
        Assert.Equal(600UL, iap.totalIAPCent);
        // Only the input changes here and the command isn't clicked, so the repeat alone can bring
        // the new value in.
        Type(spend, 1, "1200");
        g.host.Click(In(panel, "Content/TR/BtnMin"));
        g.host.Click(In(panel, "Content/TL/BtnRepeat"));
        // The total is set and not added to: after 600, the repeat with 1200 gives 1200, not 1800.
        Assert.Equal(1200UL, iap.totalIAPCent);
        // The coins stay at 2000, so the repeat ran the newest command and not the coin command
        // before it.
        Assert.Equal(2000, (long)coins.GetCoin(CoinType.MergeCoin));

        // Closed from the bar and opened again: full size, and nothing to repeat.
        g.host.Click(In(panel, "Content/TL/BtnCloseMin"));
        // The old panel must have closed before OpenPanel runs, as the wait in there is met by any
        // panel that is still open.
        g.StepUntil(() => !panel.isOpen, what: "the panel closing");
        panel = OpenPanel(g);
        Assert.True(panel.isMaximized);
        Assert.Null(panel.lastCommand);
    }

    [Fact]
    public void The_time_scale_commands_go_back_to_one_from_either_side()
    {
        // The path through the scale is 1, 10, 1, 10, 1, 0.1: a second x10 undoes the first, and
        // /10 from 10 stops at 1 before it goes below.
        using var g = WithDevTools();
        MenuOpen(g);
        var panel = OpenPanel(g);
        var clock = g.host.Engine.Time;
        g.host.Click(panel.Command("BtnTimescaleX10")!);
        Assert.Equal(10f, clock.TimeScale);
        g.host.Click(panel.Command("BtnTimescaleX10")!);
        Assert.Equal(1f, clock.TimeScale);
        g.host.Click(panel.Command("BtnTimescaleX10")!);
        g.host.Click(panel.Command("BtnTimescalePer10")!);
        Assert.Equal(1f, clock.TimeScale);
        g.host.Click(panel.Command("BtnTimescalePer10")!);
        // Compared to four decimals, because a tenth has no exact float value.
        Assert.Equal(0.1f, clock.TimeScale, 4);
        clock.TimeScale = 1f;
    }

    [Fact]
    public void The_information_lines_show_the_session_every_second_and_a_click_copies_a_whole_line()
    {
        using var g = WithDevTools();
        MenuOpen(g);
        var panel = OpenPanel(g);
        var lines = In(panel, "Content/Root/C");
        // Reads the text anew on each call, so a wait built on it sees the refresh each second.
        string Line(int i) => lines.GetChild(i).GetChild(0).Find("Text")!.GetComponent<Solvane.Engine.UI.Text>()!.Value;
        Assert.StartsWith("time : bias:", Line(0));
        Assert.StartsWith("version : ", Line(1));
        Assert.StartsWith("version : .http@", Line(2));
        Assert.StartsWith("real session : ", Line(3));
        // The line may show the key only masked, so the full archive key must not appear in it.
        Assert.DoesNotContain(Game.appSettings.archiveKey, Line(3));

        // The clock a day on: the next second's refresh shows the new day, on the line and on the bar.
        g.time.Advance(TimeSpan.FromDays(1));
        // The day can be worked out once, but the wait for the line below rebuilds the full time
        // on each try, because the clock goes on while frames are stepped.
        string day = DateTimeOffset.FromUnixTimeSeconds(Game.GetTimestampSeconds()).UtcDateTime.ToString("yyyy-MM-dd");
        g.StepUntil(() => In(panel, "Content/TR/Time").GetComponent<Solvane.Engine.UI.Text>()!.Value.StartsWith(day, StringComparison.Ordinal), what: "the bar's time");
        g.StepUntil(() => Line(0).Contains(DateTimeOffset.FromUnixTimeSeconds(Game.GetTimestampSeconds()).UtcDateTime.ToString()), what: "the time line's refresh");

        var clipboard = (NoClipboard)EL.GameScope.Find<IClipboard>()!;
        // Taken right before the click, as the next refresh would change the line and the copy
        // would no longer match.
        string shown = Line(0);
        g.host.Click(lines.GetChild(0).GetChild(0));
        Assert.Equal(shown, clipboard.lastText);
        g.StepUntil(() => UIManager.Instance.TryGetUI(UIConfig.UIToast) is UIToast { currentItem.ActiveInHierarchy: true } t
            && t.currentItem!.FindComponent<Solvane.Engine.UI.Text>("Text").Value == "Copied", what: "the copied toast");
        // Copying a line isn't a command, so it leaves the repeat with nothing to run.
        Assert.Null(panel.lastCommand);
    }

    /// <summary>
    /// Up to four characters come back as they are, the empty key included. A longer key keeps its
    /// length: the 15 characters of the last row become 11 stars and the final four.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("ab", "ab")]
    [InlineData("abcd", "abcd")]
    [InlineData("secret-key-7Q2x", "***********7Q2x")]
    public void A_session_key_shows_only_its_last_four_characters(string key, string shown) =>
        Assert.Equal(shown, UIDebugPanelPro.Masked(key));

    [Fact]
    public void An_item_granted_with_a_count_of_m5_is_held_for_the_map_and_a_count_of_5_shows_the_reward_window()
    {
        using var g = WithDevTools();
        MenuOpen(g);
        var panel = OpenPanel(g);
        var map = g.services.Get<SchoolScene>().map;
        var get = panel.Command("BtnGetItem")!;
        // Called with null it just returns the number waiting. The later checks go by the
        // difference, so rewards already waiting don't disturb them.
        int held = map.pendingRewards.FillPendingRewards(null);
        Type(get, 1, "5");
        Type(get, 2, "m5");
        g.host.Click(get);
        var pending = new List<RewardCommitData>();
        Assert.Equal(held + 1, map.pendingRewards.FillPendingRewards(pending));
        // The newest entry is item 5 with count 5: the letter in m5 chooses where the reward goes
        // and isn't part of the number.
        Assert.Equal((5, 5), (pending[^1].rewardId, pending[^1].rewardCount));
        Assert.False(UIManager.Instance.IsOpen(UIConfig.Get("UIDefaultReward")));

        Type(get, 2, "5");
        g.host.Click(get);
        // The plain count leaves the map's list as it was, one above the start, and goes to the
        // reward window instead.
        Assert.Equal(held + 1, map.pendingRewards.FillPendingRewards(null));
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.Get("UIDefaultReward")), what: "the reward window");
    }

    [Fact]
    public void Unlock_gallery_unlocks_every_item_the_merge_items_and_the_marlisk_tabs_list()
    {
        using var g = WithDevTools();
        MenuOpen(g);
        var handbook = g.game!.GetManager<HandbookMan>()!;
        List<int> Listed(EnumHandbookTab tab)
        {
            var items = new List<int>();
            handbook.FillAllItemsOrdered(tab, items);
            return items;
        }
        var merge = Listed(EnumHandbookTab.MergeItem);
        // Both tabs must have something locked beforehand, or the checks after the click would
        // pass without the command doing anything.
        Assert.Contains(merge, id => !handbook.IsItemUnlocked(EnumHandbookTab.MergeItem, id));
        Assert.Contains(Listed(EnumHandbookTab.Marlisk), id => !handbook.IsItemUnlocked(EnumHandbookTab.Marlisk, id));
        var panel = OpenPanel(g);
        g.host.Click(panel.Command("BtnUnlockGallery")!);
        // Checked right after the click with no frame in between, so the unlocking has to be done
        // within the click itself.
        Assert.All(merge, id => Assert.True(handbook.IsItemUnlocked(EnumHandbookTab.MergeItem, id), $"item {id}"));
        Assert.All(Listed(EnumHandbookTab.Marlisk), id => Assert.True(handbook.IsItemUnlocked(EnumHandbookTab.Marlisk, id), $"student {id}"));
    }

    [Fact]
    public void The_session_key_the_panel_stores_answers_the_find_games_request_while_the_development_tools_are_on()
    {
        using var g = WithDevTools();
        MenuOpen(g);
        var host = g.services.Get<FindGameBridgeHost>();
        // Returns what the host's callback was given by the time Handle returned, so it counts on
        // the answer coming at once; null stands for no answer or one that isn't a string.
        string? Ask()
        {
            object? answer = null;
            host.Handle(EL.FindGameProxy.RequestType.RT_SESSION_KEY, null, v => answer = v);
            return answer as string;
        }
        // Kept before anything is stored, as the value that must return once the preference is
        // emptied or the tools are off.
        string? real = Ask();
        var panel = OpenPanel(g);
        var set = panel.Command("BtnSetSessionkey")!;
        Type(set, 1, "debug-session");
        set.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Equal("debug-session", Ask());
        // Emptied, the preference goes and the real key answers again.
        Type(set, 1, "");
        set.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Null(g.store.GetString(UIDebugPanelPro.kSessionKeyPref));
        Assert.Equal(real, Ask());

        // The shipped game never takes it.
        g.store.SetString(UIDebugPanelPro.kSessionKeyPref, "debug-session");
        // The tools are switched off in the running game while the preference stays stored, so the
        // flag alone decides which key is given. The finally block restores it even if the check
        // fails.
        Game.appSettings.devTools = false;
        try { Assert.Equal(real, Ask()); }
        finally { Game.appSettings.devTools = true; }
    }

    /// <summary>A game with the development tools on, in the season (its pass and race running), on the map's menu.</summary>
    static TestGame InSeasonWithDevTools()
    {
        // The fixed date puts the game inside the season, and the season's unlock level is reached
        // afterwards, once the map is ready and its menu is open.
        var g = TestGame.Create(null, s => new ShellServices
        {
            store = s.store, settings = new AppSettings { archiveKey = "harness", devTools = true }, time = s.time,
            contentDir = AppContext.BaseDirectory, firstState = () => new GameSchoolState(),
        }, new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero))).RunUntilStarted().WithTutorialDone();
        global::Solvane.Game.Tests.Events.SeasonPlayTests.StepUntil(g, () => g.game is { state: GameSchoolState st } && SceneReady.settled && st.IsReady() && UIManager.Instance.IsOpen(UIConfig.UIGameMenu), 600);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        return g;
    }

    [Fact]
    public void The_event_token_rows_add_to_the_pass_the_season_and_the_race_and_the_pass_and_season_rows_take_it_back()
    {
        using var g = InSeasonWithDevTools();
        var man = ActivityManagers.Of(g.game!)!;
        var pass = Assert.IsType<BPEvent>(man.Lookup(ActivityType.BpEvent));
        var season = Assert.IsAssignableFrom<SeasonEvent>(man.SeasonEventAny);
        var race = Assert.IsType<PvpEvent>(man.Lookup(ActivityType.PvpEvent));
        var panel = OpenPanel(g);
        // Turns a row's label into its command name first, so the test can use the words shown on
        // the panel.
        void Click(string label) => ClickRow(g, panel.Command(UIDebugPanelPro.CommandName(label))!);

        // Starting values, since the events may hold points already; each click is then checked as
        // an exact difference of 500, 500 and 20.
        int passPoints = pass.FreeTrack!.value, tokens = season.TokenCount, score = race.TokenScore;
        Click("BP +500");
        Click("SE +500");
        Click("PVP +20");
        Assert.Equal((passPoints + 500, tokens + 500, score + 20), (pass.FreeTrack!.value, season.TokenCount, race.TokenScore));

        // The pass starts over: nothing earned, nothing claimed; the season's tokens are all spent.
        Click("BP Plus");
        Assert.True(pass.PlusActive);
        Assert.True(pass.FreeTrack!.cumulative > 0);
        Click("Reset BP");
        Assert.Equal((0, 0, false), (pass.FreeTrack!.value, pass.FreeTrack.cumulative, pass.PlusActive));
        // The claims have to go along with the points, or rewards would stay marked as taken on a
        // track that starts over.
        Assert.Empty(pass.FreeTrack.rewardClaimed);
        Click("SE -All");
        Assert.Equal(0, season.TokenCount);
        // The repeat on the bar runs the last row again: spending nothing more leaves it at nothing.
        g.host.Click(In(panel, "Content/TR/BtnMin"));
        // Minimising keeps the last command, so the repeat still runs SE -All; from 0 tokens it
        // must stay at 0 and not go below.
        g.host.Click(In(panel, "Content/TL/BtnRepeat"));
        Assert.Equal(0, season.TokenCount);

        // "Reset SE" takes every held event back to its start: notices at phase 0, the pass's and the race's
        // tracks and points at nothing.
        g.host.Click(In(panel, "Content/TL/BtnResume"));
        Click("BP +500");
        Click("PVP +20");
        // All three must be above zero before the reset, otherwise the zeros checked after it
        // would prove nothing.
        Assert.True(pass.FreeTrack!.value > 0 && race.MainTrack!.value > 0 && race.Phase > 0);
        ClickRow(g, panel.Command("BtnEventReset")!);
        Assert.Equal((0, 0), (pass.FreeTrack!.value, race.MainTrack!.value));
        Assert.Equal((0, 0), (pass.Phase, race.Phase));
    }

    [Fact]
    public void Reset_playday_counts_the_play_days_again_from_today_and_set_active_time_sets_the_seconds_the_push_shop_reads()
    {
        using var g = WithDevTools();
        MenuOpen(g);
        var account = g.game!.GetManager<AccountMan>()!;
        var panel = OpenPanel(g);
        g.time.Advance(TimeSpan.FromDays(2));
        // The day count follows as frames run after the clock has moved, so the test waits for it
        // before resetting.
        g.StepUntil(() => account.playDay >= 2, what: "two more play days");
        g.host.Click(panel.Command("BtnResetPlayDay")!);
        // Both counts restart at 1 and not at 0, because today is itself a play day.
        Assert.Equal((1, 1), (account.playDay, account.continuePlayDay));
        Assert.True(account.nextRefreshTime > Game.GetTimestampSeconds());

        int told = 0;
        // Counts the change notices, so the test can tell a value set once from one set again or
        // not at all.
        account.onActiveTimeChanged += () => told++;
        var active = panel.Command("BtnSetActiveTimeS")!;
        Type(active, 1, "45");
        ClickRow(g, active);
        Assert.Equal((45, 1), (account.activeSeconds, told));
        // A text that is no number changes nothing.
        Type(active, 1, "soon");
        ClickRow(g, active);
        // The count of notices is still 1: the text that is no number neither set a value nor told
        // the listeners.
        Assert.Equal((45, 1), (account.activeSeconds, told));
    }

    [Fact]
    public void Hidden_help_switches_the_answer_the_find_game_gets_to_its_help_question_and_says_so_on_its_label()
    {
        using var g = WithDevTools();
        MenuOpen(g);
        var bridge = HiddenEventBridge.Current!;
        var panel = OpenPanel(g);
        var button = panel.Command("BtnHiddenHelp")!;
        string Label() => button.Find("Text")!.GetComponent<Solvane.Engine.UI.Text>()!.Value;
        // The label isn't checked here, because it takes its ON or OFF wording from the clicks
        // that follow.
        Assert.False(bridge.DebugMode);
        g.host.Click(button);
        Assert.Equal((true, "hh ON"), (bridge.DebugMode, Label()));
        g.host.Click(button);
        Assert.Equal((false, "hh OFF"), (bridge.DebugMode, Label()));
    }

    [Fact]
    public void The_card_album_and_group_rows_grant_the_rows_rewards_and_open_their_reward_windows()
    {
        var (g, cards) = global::Solvane.Game.Tests.Events.CardAlbumWindowPlayTests.AlbumRunning();
        using var _ = g;
        // This game comes from another test class's set-up, so the flag is saved and set by hand,
        // then put back whether or not the rows pass.
        bool dev = Game.appSettings.devTools;
        Game.appSettings.devTools = true;
        try { CardRows(g, cards); }
        finally { Game.appSettings.devTools = dev; }
    }

    static void CardRows(TestGame g, CardMan cards)
    {
        // The condition acts as well as tests: on each try it closes the three-day task window if
        // that is open, or else opens the panel if it isn't, until the panel is there.
        global::Solvane.Game.Tests.Events.SeasonPlayTests.StepUntil(g, () =>
        {
            if (UIManager.Instance.IsOpen(UIDay3Task.Res)) UIDay3Task.Res.Close();
            else if (!UIManager.Instance.IsOpen(UIDebugPanelPro.Res)) UIManager.Instance.OpenWindow(UIDebugPanelPro.Res);
            return UIManager.Instance.IsOpen(UIDebugPanelPro.Res);
        });
        var panel = (UIDebugPanelPro)UIManager.Instance.TryGetUI(UIDebugPanelPro.Res)!;
        var album = cards.GetCardAlbumData()!;
        // Counts only the texts that parse as a reward, since a text that doesn't would have no
        // entry in the window.
        int rewardsOf(IEnumerable<string> texts) => texts.Count(t => StringConverterExt.ConvertToRewardConfig(t) != null);

        // The task window is looked for once more, because it would lie over the row about to be
        // clicked.
        if (UIManager.Instance.IsOpen(UIDay3Task.Res)) UIDay3Task.Res.Close();
        ClickRow(g, panel.Command("BtnCardAlbum")!);
        global::Solvane.Game.Tests.Events.SeasonPlayTests.StepUntil(g, () => UIManager.Instance.TryGetUI(UIConfig.Get(CardMan.AlbumRewardWindow)) is UICardAlbumReward { isOpen: true });
        var albumWindow = (UICardAlbumReward)UIManager.Instance.TryGetUI(UIConfig.Get(CardMan.AlbumRewardWindow))!;
        Assert.Equal(rewardsOf(album.GetConfig()!.Reward), albumWindow.rewards.Count);
        // Without this, an album with no rewards would match an empty window and the check above
        // would pass for nothing.
        Assert.True(albumWindow.rewards.Count > 0);
        UIConfig.Get(CardMan.AlbumRewardWindow).Close();

        // The group named in the input, one of the running album's.
        int groupId = album.groups[0].CardGroupId;
        var group = panel.Command("BtnCardGroup")!;
        Type(group, 1, groupId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ClickRow(g, group);
        global::Solvane.Game.Tests.Events.SeasonPlayTests.StepUntil(g, () => UIManager.Instance.TryGetUI(UIConfig.Get(CardMan.GroupRewardWindow)) is UICardGroupReward { isOpen: true });
        var groupWindow = (UICardGroupReward)UIManager.Instance.TryGetUI(UIConfig.Get(CardMan.GroupRewardWindow))!;
        Assert.Equal(rewardsOf(g.game!.configMan.GetCardGroupConfig(groupId)!.Reward), groupWindow.rewards.Count);
        Assert.True(groupWindow.rewards.Count > 0);
    }

    [Fact]
    public void Abtest_info_shows_the_players_groups_and_the_design_tables_ab_tags_in_the_top_message_box()
    {
        using var g = WithDevTools();
        MenuOpen(g);
        var groups = g.game!.GetManager<PlayerGroupMan>()!;
        var panel = OpenPanel(g);
        ClickRow(g, panel.Command("BtnAbtestInfo")!);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIMessageBoxTop), what: "the top message box");
        var box = UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxTop)!;
        var found = new List<Solvane.Engine.UI.Text>();
        // Inactive children are searched too, so the text is found wherever the box holds it.
        box.Node.GetComponentsInChildren(found, true);
        var texts = found.Select(t => t.Value).ToList();
        var tags = ((Game)g.game!).configMan.abTags;
        // Numbers the groups from 1 and adds the tags in brackets: groups 3 and 1 without tags
        // give "1:3,2:1.config[]".
        string expected = string.Join(",", groups.groups.Select((v, i) => $"{i + 1}:{v}"))
            + ".config[" + (tags.Count > 0 ? EL.EnumerableExt.ToStringEx(tags) : "") + "]";
        Assert.Contains(expected, texts);
    }

    [Fact]
    public void The_ads_row_plays_the_next_video_and_a_message_box_says_how_the_watch_ended()
    {
        using var g = WithDevTools();
        MenuOpen(g);
        var panel = OpenPanel(g);
        ClickRow(g, panel.Command("BtnAds")!);
        // The desktop's video is a count-down window; closed before its end, the watch fails.
        g.StepUntil(() => UIManager.Instance.IsOpen(CountdownAds.Res), what: "the video");
        // Closing the count-down early is what makes the result a failure.
        CountdownAds.Res.Close();
        var box = UIConfig.Get("UIMessageBox");
        g.StepUntil(() => UIManager.Instance.IsOpen(box), what: "the watch's result");
        var found = new List<Solvane.Engine.UI.Text>();
        UIManager.Instance.TryGetUI(box)!.Node.GetComponentsInChildren(found, true);
        // Compares just the start of the message, the outcome and its reason, and leaves whatever
        // follows the second comma open.
        Assert.Contains(found.Select(t => t.Value), v => v.StartsWith("False," + UIAdsWatch.kClosedEarly + ",", StringComparison.Ordinal));
    }

    /// <summary>A game with the development tools on, on the map at <paramref name="at"/>, the player at the events' level.</summary>
    static TestGame AtWithDevTools(DateTimeOffset at, Func<ShellServices, ShellServices>? more = null)
    {
        var g = TestGame.Create(null, s =>
        {
            var services = new ShellServices
            {
                store = s.store, settings = new AppSettings { archiveKey = "harness", devTools = true }, time = s.time,
                contentDir = AppContext.BaseDirectory, firstState = () => new GameSchoolState(),
            };
            // A caller's change receives the services with the tools already on and returns the
            // ones to use; without one they go in as built.
            return more?.Invoke(services) ?? services;
        }, new Microsoft.Extensions.Time.Testing.FakeTimeProvider(at)).RunUntilStarted().WithTutorialDone();
        // The order matters: the map has to be ready, the level then goes up, and the sync
        // afterwards lets the events take that level into account before the menu is waited for.
        g.StepUntilReady<GameSchoolState>();
        SeasonOpenings.RaiseLevel(5);
        ActivityManagers.Of(g.game!)!.SyncCheckLocal();
        g.StepUntilMapMenu();
        return g;
    }

    [Fact]
    public void The_energy_token_and_bingo_rows_move_the_running_events_as_their_labels_say()
    {
        using var g = AtWithDevTools(DateTimeOffset.FromUnixTimeSeconds(global::SolvaneMerge.Tests.Events.ShippedCalendar.kStart));
        var man = ActivityManagers.Of(g.game!)!;
        // Each lookup must give an event of the expected type; if one isn't running on this date,
        // the test ends here and not at a row's effect.
        var energy = Assert.IsType<EnergyEvent>(man.Lookup(ActivityType.EnergyEvent));
        var merge = Assert.IsType<MergeEvent>(man.Lookup(ActivityType.MergeEvent));
        var generic = Assert.IsType<GenericEvent>(man.Lookup(ActivityType.GenericEvent));
        var bingo = Assert.IsType<BingoEvent>(man.Lookup(ActivityType.BingoEvent));
        var panel = OpenPanel(g);
        void Click(string label) => ClickRow(g, panel.Command(UIDebugPanelPro.CommandName(label))!);

        // "EE +100": a hundred energy spent moves the energy ladder, a hundred merges the merge ladder, and the
        // energy event's rewards are announced.
        var told = new List<object?>();
        // Collects the event behind each reward notice. It is subscribed before the click so that
        // the notice sent by the command is caught.
        using var listening = new Solvane.Engine.Services.Lifetime();
        EL.MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Subscribe(e => told.Add(ActivityMan.EventOf(e)), listening);
        int ladder = energy.MainTrack!.value, merges = merge.MainTrack!.value;
        Click("EE +100");
        // One click moves two ladders by 100 each, so both are compared in one step.
        Assert.Equal((ladder + 100, merges + 100), (energy.MainTrack!.value, merge.MainTrack!.value));
        Assert.Contains(energy, told);

        // "GE +500": the token event (no special one runs) gets 500 of its token.
        int tokens = generic.MainTrack!.value;
        Click("GE +500");
        Assert.Equal(tokens + 500, generic.MainTrack!.value);

        // "BE Pass": the bingo counts every cell done, and its helper item leaves the board.
        var board = g.game!.GetManager<MainMergeMan>()!.world!.activeBoard!;
        // Walks the whole board and counts the items with the helper's id, so it can tell one
        // helper from none or several.
        int HelpersOnBoard()
        {
            int n = 0;
            board.WalkAllItem(i => { if (i.tid == bingo.HelperId) n++; });
            return n;
        }
        Assert.True(bingo.HelperId > 0);
        // The helper is put on the board by hand, because its removal can't be seen unless one was
        // there.
        board.SpawnItemMustWithReason(bingo.HelperId, Merge.ItemSpawnContext.CreateWithType(Merge.ItemSpawnContext.SpawnType.Cheat), 0, 0, false, false);
        Assert.Equal(1, HelpersOnBoard());
        // Makes sure the bingo isn't finished yet; the command then has to bring the count to all
        // 25 cells.
        Assert.True(bingo.CellCompleted < 25);
        Click("BE Pass");
        Assert.Equal((25, 0), (bingo.CellCompleted, HelpersOnBoard()));
    }

    [Fact]
    public void The_panel_s_unbound_operations_freeze_the_main_board_clear_the_stored_ab_groups_and_hold_five_seconds_after_closing()
    {
        using var g = WithDevTools();
        MenuOpen(g);
        var panel = OpenPanel(g);

        // Every item of the main board frozen, none locked.
        var board = g.game!.GetManager<MainMergeMan>()!.world!.activeBoard!;
        var items = new List<Merge.Item>();
        // The items are collected before the command and looked at again after it, so the same
        // objects must show the change.
        board.WalkAllItem(items.Add);
        Assert.NotEmpty(items);
        // At least one item must be free at first, or the command would have nothing to freeze.
        Assert.Contains(items, i => !i.isFrozen);
        panel._OnMakeAllSpider();
        Assert.All(items, i => Assert.True(i.isFrozen && !i.isLocked, $"item {i.tid}"));

        // The A/B groups stored on the device go.
        g.store.SetString(AccountMan.kGroupAKey, "3");
        // Both keys are written first, so that finding null afterwards means the command removed
        // them.
        g.store.SetString(AccountMan.kGroupBKey, "1");
        panel._OnBtnClearABTest();
        Assert.Null(g.store.GetString(AccountMan.kGroupAKey));
        Assert.Null(g.store.GetString(AccountMan.kGroupBKey));

        // The modal trial: the panel and the level-up window close at once, the routine ends five seconds later.
        bool ended = false;
        // Wraps the panel's routine so that ended turns true only after the inner routine has run
        // to its end.
        System.Collections.IEnumerator Trial()
        {
            yield return panel._CoTestModalTask();
            ended = true;
        }
        ((Game)g.game!).StartCoroutineGlobal(Trial());
        g.StepUntil(() => !panel.isOpen, what: "the panel closing");
        // The clock is read once the panel is closed, which is where the five seconds begin.
        var start = g.host.Engine.Time.Time;
        g.StepUntil(() => ended, maxFrames: 600, what: "the five seconds");
        // The range allows for whole frames: the closing and the end are each noticed at a frame,
        // not at the exact moment.
        Assert.InRange(g.host.Engine.Time.Time - start, 4.9, 5.3);
    }

    [Fact]
    public void Sp_100p_moves_the_journey_a_hundred_steps_and_reset_se_starts_it_over_with_no_decoration_bought()
    {
        using var g = AtWithDevTools(new DateTimeOffset(2027, 4, 15, 10, 0, 0, TimeSpan.Zero));
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var journey = Assert.IsType<SEProgressEvent>(ActivityManagers.Of(g.game!)!.Season);
        journey.TryFixStarted();
        var panel = OpenPanel(g);
        int steps = journey.MainTrack!.value;
        ClickRow(g, panel.Command(UIDebugPanelPro.CommandName("SP +100P"))!);
        Assert.Equal(steps + 100, journey.MainTrack!.value);

        // A decoration bought from the journey's exchange is on its record; the reset forgets it with the steps.
        int deco = journey.IterDeco().First();
        // Written straight into the record, so the test needs neither the exchange nor the tokens
        // a purchase would cost.
        journey.BoughtRewardItemsId.Add(deco);
        Assert.True(journey.IsRewardItemBought(deco));
        ClickRow(g, panel.Command("BtnEventReset")!);
        Assert.False(journey.IsRewardItemBought(deco));
        // The steps are back at 0 and not at the number held before the hundred was added.
        Assert.Equal(0, journey.MainTrack!.value);
    }

    [Fact]
    public void Reset_accurecharge_forgets_the_recent_purchases_and_the_ladder_starts_over_unjoined()
    {
        using var f = new global::SolvaneMerge.Tests.Shop.IAPGame(firstState: () => new GameSchoolState());
        var ladder = global::SolvaneMerge.Tests.Shop.RechargeLadderWindowTests.Joined(f);
        // Joining and one purchase put entries into two places, the shop's purchase record and the
        // ladder's own; the reset has to empty both.
        global::SolvaneMerge.Tests.Shop.RechargeLadderWindowTests.Buy(f, ladder, 0);
        var records = f.g.game!.GetManager<IAPShopMan>()!.processorForIAPRecord!;
        Assert.NotEmpty(records.records);
        Assert.NotEmpty(ladder.iapRecord);
        Assert.True(ladder.HasJoined);

        bool dev = Game.appSettings.devTools;
        // The tools go on after the shop game was set up, and the finally block returns the flag
        // to what it was.
        Game.appSettings.devTools = true;
        try
        {
            // The window is opened inside this game's service scope, as the call is made from the
            // test and not from the game's own frame.
            using (f.g.services.Enter()) UIManager.Instance.OpenWindow(UIDebugPanelPro.Res);
            f.g.StepUntil(() => UIManager.Instance.IsOpen(UIDebugPanelPro.Res), what: "the panel");
            var panel = (UIDebugPanelPro)UIManager.Instance.TryGetUI(UIDebugPanelPro.Res)!;
            ClickRow(f.g, panel.Command(UIDebugPanelPro.CommandName("Reset AccuRecharge"))!);
        }
        finally { Game.appSettings.devTools = dev; }
        Assert.Empty(records.records);
        Assert.Empty(ladder.iapRecord);
        Assert.False(ladder.HasJoined);
    }

    [Fact]
    public void Card_group_with_an_id_no_group_row_has_previews_group_1()
    {
        // The design tables with a group 1 of its own reward, beside the shipped groups.
        var tables = Directory.CreateTempSubdirectory("solvane-cardgroup-").FullName;
        try
        {
            // Starts from the shipped table and adds one row, so the other groups stay as they are
            // and one of them can be used for the last check.
            var conf = CardGroupConf.Parser.ParseFrom(ConfigMan.GetConfigBytes(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, Constant.kConfPath, "CardGroupConf.bytes")))!);
            var shipped = conf.CardGroupMap.Values.First();
            var one = shipped.Clone();
            one.Id = 1;
            // The clone still has the shipped rewards; they must be cleared, or the window would
            // show more than the single 5:77, item 5 with count 77.
            one.Reward.Clear();
            one.Reward.Add("5:77");
            conf.CardGroupMap[1] = one;
            Directory.CreateDirectory(Path.Combine(tables, Constant.kConfPath));
            // Written under the same relative path as the shipped file, which is how the table
            // source given below can find it in the second folder.
            File.WriteAllBytes(Path.Combine(tables, Constant.kConfPath, "CardGroupConf.bytes"), Google.Protobuf.MessageExtensions.ToByteArray(conf));

            using var g = AtWithDevTools(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero),
                s => new ShellServices
                {
                    store = s.store, settings = s.settings, time = s.time, contentDir = s.contentDir, firstState = s.firstState,
                    tableFiles = new FolderTableFileSource(AppContext.BaseDirectory, tables),
                });
            // Confirms that 999 has no row, for otherwise the test would preview that group and
            // not the fallback.
            Assert.Null(g.game!.configMan.GetCardGroupConfig(999));
            SeasonOpenings.RaiseLevel(6);
            ActivityManagers.Of(g.game!)!.SyncCheck();
            // The card album has to be running before its group rows can open a window.
            Assert.True(g.game!.GetManager<CardMan>()!.CheckValid());
            var panel = OpenPanel(g);
            var group = panel.Command("BtnCardGroup")!;
            var window = UIConfig.Get(CardMan.GroupRewardWindow);
            // Two ways to miss a group: a number without a row and a text that is no number. Both
            // must lead to group 1.
            foreach (var asked in new[] { "999", "none" })
            {
                Type(group, 1, asked);
                ClickRow(g, group);
                g.StepUntil(() => UIManager.Instance.TryGetUI(window) is UICardGroupReward { isOpen: true }, what: "the group's reward window");
                var shown = (UICardGroupReward)UIManager.Instance.TryGetUI(window)!;
                Assert.Equal([(5, 77)], shown.rewards.Select(r => (r.rewardId, r.rewardCount)));
                window.Close();
                // The window must be closed before the next round, or that round's wait would be
                // met by the window of this one.
                g.StepUntil(() => !UIManager.Instance.IsOpen(window), what: "the reward window closing");
            }
            // A group the table has is previewed itself.
            Type(group, 1, shipped.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            ClickRow(g, group);
            g.StepUntil(() => UIManager.Instance.TryGetUI(window) is UICardGroupReward { isOpen: true }, what: "the group's reward window");
            Assert.Equal(shipped.Reward.Count, ((UICardGroupReward)UIManager.Instance.TryGetUI(window)!).rewards.Count);
        }
        finally { Directory.Delete(tables, true); }
    }

    sealed class UpdaterSettings : QuorvelGame.AppUpdaterLib.Runtime.IBuiltinTextResources
    {
        /// <summary>
        /// Answers for the updater's configuration resource alone; for any other name it gives
        /// null, meaning no such text.
        /// </summary>
        public string? LoadText(string name) =>
            name == QuorvelGame.AppUpdaterLib.Runtime.Managers.AppUpdaterManager.ConfigResourceName ? QX4.AppUpdater.LibraryUpdater.SettingsText("http://127.0.0.1:9/", "desktop") : null;
    }

    [Fact]
    public void The_version_lines_add_the_data_version_and_the_version_configs_id_once_the_updater_holds_them()
    {
        using var g = WithDevTools();
        MenuOpen(g);
        var panel = OpenPanel(g);
        var lines = In(panel, "Content/Root/C");
        string Line(int i) => lines.GetChild(i).GetChild(0).Find("Text")!.GetComponent<Solvane.Engine.UI.Text>()!.Value;
        var app = Game.appSettings;
        // The expected texts are built from the running settings, so a change of version doesn't
        // break the test.
        string version = $"version : {app.variant}@{app.version}({app.versionCode})", server = $".http@{app.httpServer.urlRoot}";
        // Without the updater: the application's version and the game server; no patch is ever loaded here.
        Assert.Equal((version, "version : " + server), (Line(1), Line(2)));

        // The updater set up, its pass having left the data version and the version configuration.
        g.services.Add<QuorvelGame.AppUpdaterLib.Runtime.IBuiltinTextResources>(new UpdaterSettings());
        QX4.AppUpdater.AppUpdaterManagerBridge.Init();
        // Set directly in the updater's static state, in place of a real update pass, which this
        // test doesn't run.
        QuorvelGame.AppUpdaterLib.Runtime.Managers.AppVersionManager.AppInfo = new QuorvelGame.AppUpdaterLib.Runtime.Manifests.AppInfoManifest
        { version = app.version, dataResVersion = "d42" };
        QuorvelGame.AppUpdaterLib.Runtime.Managers.AppVersionManager.FWConfig = new QuorvelGame.AppUpdaterLib.Runtime.Configs.FarwatchConfig { MetaData = { farwatchId = "fw7" } };
        g.time.Advance(TimeSpan.FromSeconds(1));
        // The closing bracket marks the line as refreshed, because the version without data ends
        // in a round one.
        g.StepUntil(() => Line(1).EndsWith(']'), what: "the next second's refresh");
        // The data version follows the application's version in brackets, and the configuration's
        // id comes before the server part on the other line.
        Assert.Equal((version + "[d42]", "version : .farwatch@fw7" + server), (Line(1), Line(2)));
    }

    [Fact]
    public void Profiler_puts_the_frame_figures_over_every_window_keeps_them_from_map_to_board_and_a_second_click_hides_them()
    {
        using var g = WithDevTools();
        MenuOpen(g);
        var panel = OpenPanel(g);
        var row = panel.Command("BtnProfiler")!;
        // There is none until the row is first clicked, so the one found afterwards was made by
        // that click.
        Assert.Null(ProfilerController.Find(g.host.Engine));
        ClickRow(g, row);
        var profiler = ProfilerController.Find(g.host.Engine)!;
        Assert.Equal(ProfilerController.kNodeName, profiler.Node.Name);
        Assert.True(profiler.Node.ActiveInHierarchy);
        // The figures need some frames to be measured, so the text is waited for before its form
        // is checked.
        g.StepUntil(() => profiler.shown.StartsWith("FPS ", StringComparison.Ordinal), what: "the first figures");
        // A whole number of frames, then milliseconds and megabytes with one decimal each, and
        // nothing before or after.
        Assert.Matches(@"^FPS \d+   \d+\.\d ms   \d+\.\d MB$", profiler.shown);
        // Drawn last: over the panel and every window.
        var canvas = g.host.Engine.Canvas.Node;
        // The last child of the canvas is drawn over its siblings, so the index must be one less
        // than the number of children.
        Assert.Equal(canvas.ChildCount - 1, profiler.Node.SiblingIndex);

        // It stays across the scene change to the board and back.
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIDebugPanelPro.Res), what: "the panel closing");
        ((UIGameMenu)UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!).boardButton!.Click();
        g.StepUntilReady<GameMainMergeState>();
        // The same instance has to be found, not an equal one: a profiler made anew in each scene
        // would fail here.
        Assert.Same(profiler, ProfilerController.Find(g.host.Engine));
        Assert.True(profiler.Node.ActiveInHierarchy);
        UIUtility.TryLeaveMerge();
        g.StepUntilReady<GameSchoolState>();

        // The row again hides it, and once more shows the same one.
        panel = OpenPanel(g);
        ClickRow(g, panel.Command("BtnProfiler")!);
        Assert.False(profiler.Node.ActiveSelf);
        ClickRow(g, panel.Command("BtnProfiler")!);
        // Hiding only deactivates the node, so the next click shows the same object again and
        // doesn't make a second one.
        Assert.Same(profiler, ProfilerController.Find(g.host.Engine));
        Assert.True(profiler.Node.ActiveSelf);
    }

    sealed class DroppedLines : EL.ILogSink
    {
        /// <summary>
        /// Drops what it is given, so lines found in an upload can't have been read back from this
        /// sink.
        /// </summary>
        public void Write(Microsoft.Extensions.Logging.LogLevel level, string category, string line) { }
    }

    [Fact]
    public void Upload_log_sends_the_runs_log_lines_to_the_game_server_packed_as_one_client_log()
    {
        using var h = new Net.SessionHarness { devTools = true };
        // The game's logger as the desktop game makes it, at its default level.
        var g = h.StartInSync(firstState: () => new GameSchoolState(),
            services: s => s.Add(EL.GameLogging.Create(EL.GameLogging.kDefaultLevel, new DroppedLines())));
        MenuOpen(g);
        // Written after the logger is in place and before the upload, so it belongs to the run's
        // lines that are sent.
        GameLog.Hud.Warning("the line a developer asks about");
        var panel = OpenPanel(g);
        ClickRow(g, panel.Command("BtnUploadLog")!);
        // The upload ends some frames after the click, so the test waits until the server's store
        // has a log with this tag.
        Net.SessionHarness.StepUntil(g, () => h.server.store.ReadClientLog().Any(l => l.tag == SessionLogUtility.kTag));
        // Undoes the packing in reverse order: Base64 to bytes, gzip to plain bytes, then UTF-8 to
        // text.
        string Unpacked(string sent)
        {
            using var zip = new System.IO.Compression.GZipStream(new MemoryStream(Convert.FromBase64String(sent)), System.IO.Compression.CompressionMode.Decompress);
            using var text = new StreamReader(zip, System.Text.Encoding.UTF8);
            return text.ReadToEnd();
        }
        // Single also fails if the run arrived as more than one log.
        var log = Unpacked(h.server.store.ReadClientLog().Single(l => l.tag == SessionLogUtility.kTag).content);
        Assert.Contains("Warning Hud: the line a developer asks about", log);

        // A long run: the newest lines that fit one client log go, and a caller that asks hears the server keep them.
        var random = new Random(7);
        // Each line carries 500 bytes as 1000 hex characters, so the loop writes over 400,000
        // characters.
        for (int i = 0; i < 400; i++) GameLog.Hud.Warning($"busy {i} " + Convert.ToHexString(Enumerable.Range(0, 500).Select(_ => (byte)random.Next(256)).ToArray()));
        long? code = null;
        // The code stays null until the server has answered, which is what the wait below looks
        // for; 0 then means it was kept.
        SessionLogUtility.CollectUpload(c => code = c);
        Net.SessionHarness.StepUntil(g, () => code != null);
        Assert.Equal(0, code);
        var sent = h.server.store.ReadClientLog().Where(l => l.tag == SessionLogUtility.kTag).ToList();
        Assert.Equal(2, sent.Count);
        // The entry at index 1 is the new upload, as the first came from the panel's row. It must
        // fit the limit in its packed form.
        Assert.InRange(sent[1].content.Length, 1, SessionLogUtility.kMaxUploadChars);
        var tail = Unpacked(sent[1].content);
        Assert.Contains("busy 399 ", tail);
        // The newest line is there and the oldest is gone, so the cut was made at the start of the
        // run.
        Assert.DoesNotContain("busy 0 ", tail);
    }

    [Fact]
    public void Set_findver_gives_the_find_game_the_typed_version_until_emptied_and_shows_what_is_stored()
    {
        using var g = WithDevTools();
        MenuOpen(g);
        var host = g.services.Get<FindGameBridgeHost>();
        // Asks as the find game does, offering 1.0.0 as its own version; that value comes back
        // when no override is stored.
        string? Ask()
        {
            object? answer = null;
            host.Handle(EL.FindGameProxy.RequestType.RT_BRIDGE_FINDGAME_OVERRIDE_VERSION, "1.0.0", v => answer = v);
            return answer as string;
        }
        // An override an earlier build kept under its old key shows in the input.
        g.store.SetString(FindGameBridgeHost.kOldVersionOverrideKey, "2.0.0");
        var panel = OpenPanel(g);
        var row = panel.Command("BtnSetFindver")!;
        var input = row.Parent!.Find("Input1")!.GetComponent<EL.UITextField>()!;
        Assert.Equal("2.0.0", input.value);

        Type(row, 1, "3.1.0");
        ClickRow(g, row);
        Assert.Equal(("3.1.0", "3.1.0"), (Ask(), input.value));
        Type(row, 1, "");
        ClickRow(g, row);
        // Emptying removes the key and doesn't store an empty text, so the game's own 1.0.0 is
        // answered again; the input stays empty and doesn't fall back to 2.0.0.
        Assert.False(g.store.HasKey(FindGameBridgeHost.kVersionOverrideKey));
        Assert.Equal(("1.0.0", ""), (Ask(), input.value));
    }
}
