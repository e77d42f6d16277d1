using EL;
using Microsoft.Extensions.Logging;
using Solvane.Engine;
using SolvaneMerge;

namespace Solvane.Desktop;

/// <summary>Puts the game into a fresh engine loop: the hall, with its settings and design tables from the app folder.</summary>
public static class GameLauncher
{
    /// <summary>
    /// Starts the game (or the window demo) in <paramref name="loop"/>. Its logger writes at the level
    /// of --log-level, else of the settings file, else warnings and errors only; disposing the result
    /// ends the game and then flushes the logger. A bad settings file is an <see cref="InvalidDataException"/>.
    /// </summary>
    public static IDisposable Start(EngineLoop loop, DesktopOptions options)
    {
        string contentDir = AppContext.BaseDirectory;
        var settings = AppSettings.LoadFromContent(contentDir);
        var logging = loop.Services.Add(GameLogging.Create(LevelOf(options, settings)));
        if (options.UiDemo)
        {
            UIDemo.Show(loop);
            return new Ends(null, logging);
        }
        // Until the map scene exists the game starts on the main board.
        var server = DesktopNet.Start(loop.Services, settings, options);
        var hall = GameHallManager.Create(loop, settings, options.DataDir, contentDir, firstState: () => new GameMainMergeState());
        if (options.Open == "shop") ShopWindows.OpenWhenGameReady(hall, ShopSection.Gem);
        return new Ends(new DesktopNet.Both(hall, server), logging);
    }

    /// <summary>The command line wins over the settings file; without either only warnings and errors are written.</summary>
    public static LogLevel LevelOf(DesktopOptions options, AppSettings settings) =>
        options.LogLevel ?? settings.GetLogLevel() ?? GameLogging.kDefaultLevel;

    private sealed class Ends(IDisposable? game, ILoggerFactory logging) : IDisposable
    {
        public void Dispose()
        {
            try { game?.Dispose(); }
            finally { logging.Dispose(); }
        }
    }
}
