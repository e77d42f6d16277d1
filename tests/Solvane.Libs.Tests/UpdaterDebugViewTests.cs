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
        using var u = new UpdaterScope();
        u.libs.scope.Add<IWebRequestFactory>(new FakeWeb());
        var host = new HeadlessHost();
        using var _ = host.Engine.Services.Enter();

        var lone = host.Engine.CreateNode("lone");
        Assert.Throws<InvalidOperationException>(() => lone.AddComponent<AppUpdaterDebugView>());
        var disabled = lone.GetComponent<AppUpdaterDebugView>();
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
        view.Show = false;
        Assert.Null(view.Text);
    }
}
