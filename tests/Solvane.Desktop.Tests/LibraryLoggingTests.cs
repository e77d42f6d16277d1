using QuorvelGame.LogBackendBridge.Runtime;
using QuorvelGame.LoggerModule.Runtime;
using Solvane.Engine;
using Solvane.Engine.Hosting;

namespace Solvane.Desktop.Tests;

/// <summary>The libraries' named loggers write through the game's one logger from the start of the game to its end.</summary>
public sealed class LibraryLoggingTests : IDisposable
{
    readonly string mData = Directory.CreateTempSubdirectory("library-logging").FullName;

    public void Dispose()
    {
        try { Directory.Delete(mData, true); } catch (IOException) { }
    }

    [Fact]
    public void The_start_installs_the_bridge_to_the_game_s_logger_and_the_end_shuts_it()
    {
        var host = new HeadlessHost();
        var options = DesktopOptions.Parse(["--headless", "--ui-demo", "--data-dir", mData]);
        LogBackendLoggerProvider provider;
        // As the desktop's main does: the game starts inside its services.
        using var entered = host.Engine.Services.Enter();
        using (GameLauncher.Start(host.Engine, options))
        {
            provider = Assert.IsType<LogBackendLoggerProvider>(Assert.IsType<LoggerProviderSlot>(
                host.Engine.Services.FindState<LoggerProviderSlot>()).Provider);
            Assert.IsType<LogBackendLoggerWrap>(LoggerManager.GetLogger("AssetBundleManager"));
            Assert.False(provider.IsShutDown);
        }
        Assert.True(provider.IsShutDown);
    }
}
