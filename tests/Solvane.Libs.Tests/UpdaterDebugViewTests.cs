/*
 * Runs the updater's debug view on a headless engine host and follows it through its life: refused
 * without the updater service, then filled with text, drawn, dragged, hidden, shown again and
 * destroyed. The steps share one host and one view, so each relies on the state the previous one
 * left. Window changes reach the draw list through host.Step, hence a step before each look at
 * what was drawn.
 */
using QuorvelGame.AppUpdaterLib.Runtime;
using QuorvelGame.AppUpdaterLib.Runtime.Diagnostics;
using QuorvelGame.AppUpdaterLib.Runtime.Managers;
using Solvane.Engine.Hosting;

namespace Solvane.Libs.Tests;

public class UpdaterDebugViewTests
{
    [Fact]
    public void The_view_needs_the_updater_service_and_shows_its_information_while_shown()
    {
        // Usings end in reverse order, so the host's services are left before this scope deletes
        // its folders.
        using var u = new UpdaterScope();
        u.libs.scope.Add<IWebRequestFactory>(new FakeWeb());
        var host = new HeadlessHost();
        using var _ = host.Engine.Services.Enter();

        var lone = host.Engine.CreateNode("lone");
        Assert.Throws<InvalidOperationException>(() => lone.AddComponent<AppUpdaterDebugView>());
        var disabled = lone.GetComponent<AppUpdaterDebugView>();
        // Either outcome of the refused add passes: no component on the node, or one left there
        // disabled.
        Assert.True(disabled == null || !disabled.Enabled);
        Assert.Null(disabled?.Text);

        AppUpdaterManager.Init();
        AppUpdaterManager.ClientUniqueId = "client-7";
        var view = AppUpdaterManager.Service!.Node.AddComponent<AppUpdaterDebugView>();
        host.Step(1);
        var screen = host.Engine.Screen;
        Assert.Equal((0.1f * screen.Width, 0.1f * screen.Height, 0.8f * screen.Width, 0.8f * screen.Height), view.mWindPos);
        var text = view.Text!;
        Assert.Contains("组件版本 : " + AppUpdaterVersion.GetVersionInfo(), text);
        Assert.Contains("客户端唯一id : client-7", text);
        Assert.Contains("cache count : ", text);
        view.Dump();
        Assert.Contains(u.libs.lines, l => l.line.Contains("客户端唯一id : client-7"));

        // The window is drawn over the game with its title and the same text, wrapped line by line.
        host.Step(1);
        var drawn = Drawn(host);
        Assert.Contains(AppUpdaterDebugView.WindowTitle, drawn);
        Assert.Contains(drawn, t => t.Contains("客户端唯一id : client-7", StringComparison.Ordinal));
        var before = view.Window!.RectTransform!.ScreenRect;

        // Dragged by its body it follows the pointer.
        view.Drag(new System.Numerics.Vector2(30, -20));
        host.Step(1);
        var after = view.Window!.RectTransform!.ScreenRect;
        Assert.Equal(before.X + 30, after.X, 1f);
        // The drag's y points up while mWindPos.y grows downwards, so a drag of -20 adds 20 to it.
        Assert.Equal(0.1f * screen.Height + 20, view.mWindPos.y, 1f);

        view.Show = false;
        Assert.Null(view.Text);
        host.Step(1);
        Assert.Null(view.Window);
        Assert.DoesNotContain(AppUpdaterDebugView.WindowTitle, Drawn(host));

        // Shown and drawn again first, so that the title's absence below comes from destroying the
        // node and not from the earlier hiding.
        view.Show = true;
        host.Step(1);
        view.Node.Destroy();
        host.Step(1);
        Assert.DoesNotContain(AppUpdaterDebugView.WindowTitle, Drawn(host));
    }

    static List<string> Drawn(HeadlessHost host) =>
        host.DrawList.Commands.ToArray().Where(c => c.Text != null).Select(c => c.Text!).ToList();
}
