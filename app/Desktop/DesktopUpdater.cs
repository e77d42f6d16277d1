using GameNet;
using QuorvelGame.AppUpdaterLib.Runtime;
using QX4.AppUpdater;
using Solvane.Engine.Services;
using Solvane.Server;
using SolvaneMerge;

namespace Solvane.Desktop;

/// <summary>
/// The desktop game's updater: the update check of every start asks the game server the game talks to for the
/// version configuration and the table files, and downloads what changed into the data folder. The local server
/// serves the tables the game shipped with, each replaced by a file of the same name in its "updates" folder.
/// </summary>
public static class DesktopUpdater
{
    /// <summary>The update channel the desktop game asks for.</summary>
    public const string kChannel = "desktop";
    /// <summary>The local server's folder of changed table files, in its data folder.</summary>
    public const string kUpdatesFolder = "updates";

    /// <summary>The folder of changed table files the local server of <paramref name="options"/> serves.</summary>
    public static string UpdatesFolder(DesktopOptions options) => Path.Combine(options.DataDir, DesktopNet.kServerFolder, kUpdatesFolder);

    /// <summary>What the local server offers the updater: the shipped tables, then the changed ones.</summary>
    public static UpdateContent ServedContent(DesktopOptions options, string appVersion) =>
        new(Path.Combine(AppContext.BaseDirectory, TableFile.Directory), UpdatesFolder(options))
        {
            appVersion = appVersion,
            maintenance = options.ServerMaintenance,
        };

    /// <summary>
    /// Registers the updater's folders and settings in <paramref name="services"/> and returns the updater; none
    /// when the game plays offline (there is nobody to ask) and in a run without a window, whose frames come as fast
    /// as they can be made: the start would wait on the server's answers for a number of frames no one can tell.
    /// The settings name the game server's address as it is when the first check reads them (the client is
    /// registered by then).
    /// </summary>
    public static IUpdaterPort? Register(ServiceScope services, DesktopOptions options, string contentDir)
    {
        if (options.Offline || options.Headless) return null;
        var folders = services.Add(new UpdaterFolders(options.DataDir, contentDir));
        services.Add<IBuiltinTextResources>(new Settings(() => (services.Find<IHttpGameClient>() as HttpGameClientMainThread)?.urlRoot));
        return new LibraryUpdater(folders);
    }

    /// <summary>The updater's settings text: the game server's update files as both of its file servers.</summary>
    sealed class Settings(Func<string?> serverRoot) : IBuiltinTextResources
    {
        public string? LoadText(string name)
        {
            if (name != QuorvelGame.AppUpdaterLib.Runtime.Managers.AppUpdaterManager.ConfigResourceName) return null;
            // Without a server address the check finds no file server and the game starts on the files in place.
            var root = serverRoot();
            return LibraryUpdater.SettingsText(string.IsNullOrEmpty(root) ? "" : root + UpdateRoutes.kPrefix, kChannel);
        }
    }
}
