using Config;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Hud;

/// <summary>The debug panel: open and working with the development tools on, unreachable without them (the shipped game).</summary>
public sealed class DebugPanelTests
{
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
        g.host.Step();
        Assert.True(entry.ActiveSelf);
        entry.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        g.StepUntil(() => UIManager.Instance.IsOpen(UIDebugPanelPro.Res));
        var panel = UIManager.Instance.TryGetUI(UIDebugPanelPro.Res)!;
        long gems = (long)game.coinMan!.GetCoin(CoinType.Gem);
        panel.Node.Find("Content/Panel/BtnGems")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Equal(gems + 100, (long)game.coinMan.GetCoin(CoinType.Gem));
        Assert.True(panel.Node.Find("Content/Panel/BtnDay")!.ActiveInHierarchy);

        // The update channel: each tap the next one, stored on the device; "online" removes the override.
        var channel = panel.Node.Find("Content/Panel/BtnChannel")!;
        string Label() => channel.Find("Text")!.GetComponent<Solvane.Engine.UI.Text>()!.Value;
        Assert.Equal("Channel: online", Label());
        channel.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Equal("solvanemerge.staging", g.store.GetString(GameUpdateManager.kOverrideChannel));
        Assert.Equal("Channel: solvanemerge.staging", Label());
        for (int i = 0; i < 3; i++) channel.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Equal("Channel: online", Label());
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
        var panel = UIManager.Instance.TryGetUI(UIDebugPanelPro.Res)!;
        long bias = net.networkBias, before = Game.GetTimestampSeconds();
        g.host.Click(panel.Node.Find("Content/Panel/BtnDay")!);
        g.host.Step();
        Assert.Equal(bias + 86_400, net.networkBias);
        Assert.InRange(Game.GetTimestampSeconds() - before, 86_400, 86_401);
        h.Quit(g);

        var again = h.StartInSync(firstState: () => new GameSchoolState());
        Assert.Equal(86_400, Net.SessionHarness.Net(again).DebugGetNetworkBias());
    }

    static TestGame WithDevTools() => TestGame.Create(configure: s => new ShellServices
    {
        store = s.store, settings = new AppSettings { archiveKey = "harness", devTools = true }, time = s.time,
        contentDir = AppContext.BaseDirectory, firstState = () => new GameSchoolState(),
    }).RunUntilStarted();

    static UIBase OpenPanel(TestGame g)
    {
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/EntryDebug")!;
        g.host.Step();
        g.host.Click(entry);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIDebugPanelPro.Res));
        return UIManager.Instance.TryGetUI(UIDebugPanelPro.Res)!;
    }

    /// <summary>Holds M and drags on the open map; the most fingers the map's camera gesture held at once.</summary>
    static int PinchOnMap(TestGame g)
    {
        var host = g.host;
        var scene = SchoolScene.GetOrCreate(host.Engine);
        var centre = new System.Numerics.Vector2(host.Engine.Screen.Width / 2f, host.Engine.Screen.Height / 2f);
        var at = centre + new System.Numerics.Vector2(0, 120);
        Assert.Null(host.Engine.Events.RaycastScreen(host.Engine.Input.WindowToScreen(at))); // the map, not a window
        int most = 0;
        host.Engine.Input.SetKey(Solvane.Engine.Input.Key.M, true);
        host.PointerDown(at);
        for (int i = 1; i <= 5; i++)
        {
            host.PointerMove(at + new System.Numerics.Vector2(0, 20 * i));
            most = Math.Max(most, scene.touch.trackedCount);
            Assert.Equal(scene.touch.trackedCount, TouchEventHelper.touchCount);
        }
        host.Engine.Input.SetKey(Solvane.Engine.Input.Key.M, false);
        host.PointerUp(at + new System.Numerics.Vector2(0, 100));
        host.Step(3);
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
        var button = panel.Node.Find("Content/Panel/BtnInput")!;
        string Label() => button.Find("Text")!.GetComponent<Solvane.Engine.UI.Text>()!.Value;
        Assert.Equal("Touch: mouse", Label());
        g.host.Click(button);
        Assert.True(TouchEventHelper.isUseOtherInput);
        Assert.True(TouchEventHelper.IsTouchEnabled());
        Assert.Equal("Touch: UI input", Label());
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIDebugPanelPro.Res));
        // The event system's input reports the pointer as one finger: no second one to pinch with.
        Assert.Equal(1, PinchOnMap(g));
        Assert.False(TouchEventHelper.GetTouchByFinger(1, out var gone));
        Assert.Equal(default, gone);

        panel = OpenPanel(g);
        g.host.Click(panel.Node.Find("Content/Panel/BtnInput")!);
        Assert.False(TouchEventHelper.isUseOtherInput);
        Assert.Equal("Touch: mouse", panel.Node.Find("Content/Panel/BtnInput/Text")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIDebugPanelPro.Res));
        Assert.Equal(2, PinchOnMap(g));
    }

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
        UIManager.Instance.OpenWindow(UIDebugPanelPro.Res);
        for (int i = 0; i < 30; i++) g.host.Step();
        Assert.False(UIManager.Instance.IsOpen(UIDebugPanelPro.Res));
        // A fresh menu (the next visit to the map) has no entry.
        var entry = UIDebugPanelPro.Entry().Build();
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
        bool BlurShown() => engine.DrawList.Commands.ToArray().Any(c => c.Kind == Solvane.Engine.Rendering.DrawCommandKind.TexturedQuad && c.Texture?.Name == "BlurOut");

        panel._OnBtnGaussianBlur();
        g.host.Step(2);
        var blur = engine.MainCamera!.Node.GetComponent<MBEffectGaussianBlur>()!;
        Assert.True(blur.Enabled);
        Assert.Same(blur.output, engine.CameraImage);
        Assert.True(BlurShown());
        // Still running: every frame blurs the map anew, and it stays on the screen.
        g.host.Step();
        Assert.True(blur.Enabled);
        Assert.True(BlurShown());

        panel._OnBtnGaussianBlur();
        g.host.Step();
        Assert.False(blur.Enabled);
        Assert.Null(engine.CameraImage);
        Assert.False(BlurShown());
    }
}
