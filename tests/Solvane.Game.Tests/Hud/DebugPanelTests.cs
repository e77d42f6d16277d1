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
        // No clock offset outside a debug build.
        Assert.Equal(GameNet.NetworkMan.kDebugBuild, panel.Node.Find("Content/Panel/BtnDay")!.ActiveSelf);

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
