using EL;
using Microsoft.Extensions.Logging;
using Solvane.Game.Tests.Economy;
using Solvane.Server;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;
using static SolvaneMerge.Tests.Shell.AppLoaderTests;

namespace SolvaneMerge.Tests.Updater;

/// <summary>
/// The new-version window over a game in sync: it fetches the description of the version on offer from the local
/// server the version configuration names, and tells the menu when it closes.
/// </summary>
[Collection(StaticShellState.Name)]
public sealed class NewVersionWindowTests : IDisposable
{
    readonly string mDir = Directory.CreateTempSubdirectory("solvane-newversion-").FullName;
    readonly SessionHarness h = new();

    public void Dispose()
    {
        h.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    Task<GameServer> Serve(UpdateContent content) =>
        GameServer.StartAsync(new GameServerOptions { dataDir = Path.Combine(mDir, "server"), updates = content });

    /// <summary>A game in sync whose update check found version 9.0.0 with its description at <paramref name="jsonUrl"/>.</summary>
    TestGame InSyncWithOffer(string jsonUrl)
    {
        var g = h.StartInSync(firstState: () => new GameSchoolState()).WithTutorialDone();
        var script = new ScriptedUpdater { versionConfig = new UpdaterVersionInfo("9.0.0", "", "", jsonUrl, 3) };
        var control = new GameUpdateManager(new MemoryKeyValueStore(), script);
        control.StartUpdate(true);
        script.listener!.OnPerformCompleted();
        Assert.Equal("9.0.0", control.recommendVersion);
        g.game!.updateManager = control;
        return g;
    }

    /// <summary>The window as the recommended-update prompt opens it: not forced.</summary>
    static UINewVersion OpenAsThePromptDoes(TestGame g)
    {
        var res = UIConfig.Get(nameof(UINewVersion));
        UIManager.Instance.OpenWindow(res, false);
        g.StepUntilOpen(res);
        return (UINewVersion)UIManager.Instance.TryGetUI(res)!;
    }

    [Fact]
    public async Task The_window_shows_the_title_and_notes_the_server_describes_and_its_close_tells_the_menu()
    {
        await using var server = await Serve(new UpdateContent { appVersion = "9.0.0", updateTitle = "Spring garden", updateNotes = "Three new areas to decorate." });
        var g = InSyncWithOffer(server.url + UpdateRoutes.kPrefix + "/" + UpdateRoutes.kDescription);
        using var log = new LogCapture(g.services);
        var w = OpenAsThePromptDoes(g);
        g.StepUntil(() => !w.loading && w.title == "Spring garden", what: "the description shown");
        Assert.Equal("Three new areas to decorate.", w.detail);
        Assert.Contains(g.host.DrawnTexts(), t => t.Contains("Three new areas"));
        // The document names no package: its data stays unknown.
        Assert.Equal(UINewVersion.DownLoadState.WaitUrl, w._ResolveDownloadState());
        Assert.Equal(1, log.Count(LogLevel.Information, "[Download] _CoGetWebResult url " + server.url));
        Assert.Contains("?t=", Assert.Single(log.lines, l => l.line.StartsWith("[Download] _CoGetWebResult url", StringComparison.Ordinal)).line);

        int told = 0;
        using var sub = MessageCenter.Get<MSG.UI_NEWVERSION_DOWNLOAD_STATE_CHANGE>().Subscribe(() => told++);
        g.host.Click(w.Node.Find("Content/Panel/BtnClose")!);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.Get(nameof(UINewVersion))), what: "the window closed");
        Assert.Equal(1, told);
    }

    [Fact]
    public async Task A_description_that_cannot_be_fetched_leaves_the_windows_own_texts_and_logs_the_failure()
    {
        // A version on offer with nothing to tell: the server has no description document.
        await using var server = await Serve(new UpdateContent { appVersion = "9.0.0" });
        var g = InSyncWithOffer(server.url + UpdateRoutes.kPrefix + "/" + UpdateRoutes.kDescription);
        using var log = new LogCapture(g.services);
        var w = OpenAsThePromptDoes(g);
        g.StepUntil(() => log.Count(LogLevel.Error, "UINewVersion GetAndroidDownloadInfo fail") == 1, what: "the failed fetch");
        Assert.False(w.loading);
        Assert.Equal(EL.I18N.Text(UINewVersion.kTitleKey), w.title);
        Assert.Equal(EL.I18N.Text(UINewVersion.kDetailKey), w.detail);
        Assert.Equal(1, log.Count(LogLevel.Information, "isHttpError true: 404"));
        Assert.True(w.canClose);
    }
}
