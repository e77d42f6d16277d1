using EL;
using Microsoft.Extensions.Logging;
using QuorvelGame.LogBackendBridge.Runtime;
using QuorvelGame.LoggerModule.Runtime;
using Solvane.Engine;
using Solvane.Preferences.Sqlite;
using SolvaneMerge;

namespace Solvane.Desktop;

/// <summary>Puts the game into a fresh engine loop: the hall, with its settings and design tables from the app folder.</summary>
public static class GameLauncher
{
    /// <summary>
    /// Begins the start-up steps that need neither the window nor the game, on a worker thread: reading the
    /// settings file, bringing the local game server up and setting up the design tables' types. The caller opens
    /// the window meanwhile and hands the result to <see cref="Start(EngineLoop, DesktopOptions, Preparation)"/>.
    /// </summary>
    public static Preparation Prepare(DesktopOptions options)
    {
        string contentDir = AppContext.BaseDirectory;
        var store = options.UiDemo || options.SceneDemo ? null : DesktopNet.OpenLocalStore(options);
        // The local server's port is held open at once: the game is pointed at it without waiting for the server.
        var port = store == null ? null : DesktopNet.ReserveLocalPort(options);
        // The design tables' types are set up meanwhile too, so that the game's first table pass only reads files.
        var tables = options.UiDemo || options.SceneDemo ? Task.CompletedTask : Task.Run(ConfigMan.PrepareTableTypes);
        return new Preparation(tables, Task.Run(() =>
        {
            AppSettings settings;
            try { settings = AppSettings.LoadFromContent(contentDir); }
            catch
            {
                port?.Dispose();
                CloseQuietly(store);
                throw;
            }
            var server = store == null ? null : DesktopNet.StartLocalServer(settings, options, store, port);
            return (settings, server);
        }));
    }

    /// <summary>Closes a store that opened for a server that will not start (the settings file was bad).</summary>
    static void CloseQuietly(Task<Solvane.Server.SqliteGameServerStore>? store)
    {
        try { store?.GetAwaiter().GetResult().Dispose(); }
        catch (Exception e) when (DesktopNet.IsStartFailure(e)) { }
    }

    /// <summary>The settings and the local server on their way; disposing it stops a server no game took.</summary>
    public sealed class Preparation(Task tables, Task<(AppSettings settings, DesktopNet.LocalServerStart? server)> work) : IDisposable
    {
        /// <summary>
        /// Waits for the work; a bad settings file is thrown here as the <see cref="AppSettingsException"/> it is.
        /// The tables' set-up has ended too, so the game's tables are never set up on two threads at once (two
        /// threads each starting the type set-up of tables that refer to each other could find the other's half done).
        /// A set-up that failed is left to the game's own table pass, which names what is wrong.
        /// </summary>
        public (AppSettings settings, DesktopNet.LocalServerStart? server) Take()
        {
            try { tables.Wait(); }
            catch (AggregateException) { }
            return work.GetAwaiter().GetResult();
        }

        public void Dispose()
        {
            if (work.IsCompletedSuccessfully || WaitQuietly()) work.Result.server?.Dispose();
        }

        bool WaitQuietly()
        {
            try { work.Wait(); return true; }
            catch (AggregateException) { return false; }
        }
    }

    /// <summary>
    /// Starts the game (or the window demo) in <paramref name="loop"/>. Its logger writes at the level
    /// of --log-level, else of the settings file, else warnings and errors only; disposing the result
    /// ends the game and then flushes the logger. A bad settings file is an <see cref="AppSettingsException"/>.
    /// </summary>
    public static IDisposable Start(EngineLoop loop, DesktopOptions options) => Start(loop, options, Prepare(options));

    /// <summary>As <see cref="Start(EngineLoop, DesktopOptions)"/>, with the settings and the server <paramref name="prepared"/> began.</summary>
    /// <param name="campaign">A campaign play (--play-campaign): the game runs on its clock and it is set going once the game is ready.</param>
    public static IDisposable Start(EngineLoop loop, DesktopOptions options, Preparation prepared, CampaignPlay? campaign = null)
    {
        string contentDir = AppContext.BaseDirectory;
        var (settings, local) = prepared.Take();
        if (options.Login) settings.loginWindows = true;
        if (options.Dev) settings.devTools = true;
        var logging = loop.Services.Add(GameLogging.Create(LevelOf(options, settings), GameLog.consoleProgress));
        // The libraries' named loggers write through the game's one logger, under their names as categories.
        using (loop.Services.Enter()) LoggerManager.SetCurrentLoggerProvider(new LogBackendLoggerProvider(logging));
        TellSilence(loop, options);
        // Under --dev a bus listener's failure reaches the code that sent the message, as in tests and debug builds,
        // instead of only its log line: a developer sees the fault where it happens.
        if (options.Dev) loop.Services.Add(EL.ListenerFailures.Thrown, owned: false);
        if (options.UiDemo || options.SceneDemo)
        {
            // The game's one clock.
            loop.Services.Add<TimeProvider>(options.Clock, owned: false);
            // The demos build windows without a hall: they get the defaults the hall registers.
            GameHallManager.RegisterDefaults(loop.Services);
            if (options.SceneDemo) UISceneDemo.Show(loop); else UIDemo.Show(loop);
            return new Ends(loop, null, logging);
        }
        // The game opens on the decoration map; its menu leads to the main board and the board's return leads back.
        // A campaign play starts as a new player whose tutorial's guides are done: the bot plays the board itself.
        if (options.SkipTutorial || campaign != null) GuideManagers.SkipTutorial(loop.Services);
        if (!options.Headless) loop.Services.Add<IClipboard>(new WindowClipboard());
        // Local notifications come due while the game runs in the background: the desktop session shows them, and a
        // click on one brings the game to the front.
        if (!options.Headless) loop.Services.Add<EL.Notification.IDesktopNotifier>(new SystemDesktopNotifier("Solvane Merge", raise: () => Solvane.Engine.Raylib.RaylibWindow.BringToFront()));
        loop.Services.Add<INativeSharePlugin>(new DesktopSharePlugin(options.DataDir));
        // Web pages (privacy, terms, the community, a store page) open in the desktop's browser.
        if (!options.Headless)
        {
            var links = new DesktopLinks(() => global::Game.Current.updateManager?.appUrl);
            loop.Services.Add<IPlatformLinks>(links);
            loop.Services.Add<QuorvelGame.AppUpdaterLib.Runtime.IExternalUrlOpener>(links);
        }
        var updater = DesktopUpdater.Register(loop.Services, options, contentDir);
        var hall = GameHallManager.Create(loop, settings, options.DataDir, contentDir, firstState: () => new GameSchoolState(),
            openPreferences: SqlitePreferencesStore.Open, time: campaign?.clock ?? options.Clock, updater: updater);
        // The hall is built while the local server still comes up; the game's first step (the next frame) finds its client.
        IDisposable server;
        try { server = DesktopNet.Register(loop.Services, settings, options, local); }
        catch { hall.Dispose(); throw; }
        var findDownloads = FindGameWiring.Register(loop, hall, options, local?.url);
        campaign?.Start(hall, loop.App.RequestQuit);
        if (options.Open == "shop") ShopWindows.OpenWhenGameReady(hall, ShopSection.Gem);
        else if (options.Open == "popup") UIPopupEvent.OpenWhenGameReady(hall);
        else if (options.Open == "vip") UIMarliskVip.OpenWhenGameReady(hall);
        else if (options.Open is { } offer && OfferOpenings.Names.Contains(offer)) OfferOpenings.OpenWhenGameReady(hall, offer);
        else if (options.Open is { } welfare && WelfareOpenings.Names.Contains(welfare)) WelfareOpenings.OpenWhenGameReady(hall, welfare);
        else if (options.Open is { } social && SocialOpenings.Names.Contains(social)) SocialOpenings.OpenWhenGameReady(hall, social);
        else if (options.Open is { } small && AccountOpenings.Names.Contains(small)) AccountOpenings.OpenWhenGameReady(hall, small);
        else if (options.Open == TaskDetailOpenings.kName) TaskDetailOpenings.OpenWhenGameReady(hall);
        else if (options.Open is { } season && SeasonOpenings.Names.Contains(season)) SeasonOpenings.OpenWhenGameReady(hall, season);
        else if (options.Open is { } timed && TimedEventOpenings.Names.Contains(timed)) TimedEventOpenings.OpenWhenGameReady(hall, timed);
        else if (options.Open is { } pass && BattlePassOpenings.Names.Contains(pass)) BattlePassOpenings.OpenWhenGameReady(hall, pass);
        else if (options.Open is { } passEnd && BattlePassEndOpenings.Names.Contains(passEnd)) BattlePassEndOpenings.OpenWhenGameReady(hall, passEnd);
        else if (options.Open == EnergyOfferOpenings.kName) EnergyOfferOpenings.OpenWhenGameReady(hall);
        else if (options.Open is { } race && VersusOpenings.Names.Contains(race)) VersusOpenings.OpenWhenGameReady(hall, race);
        else if (options.Open is { } exchange && ExchangeOpenings.Names.Contains(exchange)) ExchangeOpenings.OpenWhenGameReady(hall, exchange);
        else if (options.Open is { } offerEvent && OfferEventOpenings.Names.Contains(offerEvent)) OfferEventOpenings.OpenWhenGameReady(hall, offerEvent);
        else if (options.Open is { } track && TrackEventOpenings.Names.Contains(track)) TrackEventOpenings.OpenWhenGameReady(hall, track);
        else if (options.Open is { } report && ReportOpenings.Names.Contains(report)) ReportOpenings.OpenWhenGameReady(hall, report);
        else if (options.Open is { } album && CardAlbumOpenings.Names.Contains(album)) CardAlbumOpenings.OpenWhenGameReady(hall, album);
        else if (options.Open is { } delivery && DeliveryOpenings.Names.Contains(delivery)) DeliveryOpenings.OpenWhenGameReady(hall, delivery);
        else if (FindGameWiring.IsOpening(options.Open)) FindGameWiring.OpenWhenGameReady(hall, options.Open!, findDownloads);
        else if (EventShopDebug.IsOpening(options.Open)) EventShopDebug.OpenWhenGameReady(hall, options.Open!);
        else if (options.Open is { } window) AroundBoardOpenings.OpenWhenGameReady(hall, window);
        if (options.PlaySetup.Count > 0) loop.Services.Add(PlaySetup.RunWhenGameReady(hall, options.PlaySetup));
        var store = DesktopStore.Script(hall, options);
        return new Ends(loop, new DesktopNet.Both(new DesktopNet.Both(store, hall), server), logging);
    }

    /// <summary>
    /// Says once when nothing will be heard: a warning where the window run found no audio device (so a player
    /// knows why it is quiet), detail for a run that has no window anyway.
    /// </summary>
    public static void TellSilence(EngineLoop loop, DesktopOptions options)
    {
        if (loop.Sound.SilentReason is not { } why) return;
        if (options.Headless) FrameworkLog.Sound.Here().FormatDebug("{0}", why);
        else FrameworkLog.Sound.Here().FormatWarning("{0}: the game runs silent", why);
    }

    /// <summary>The command line wins over the settings file; without either only warnings and errors are written.</summary>
    public static LogLevel LevelOf(DesktopOptions options, AppSettings settings) =>
        options.LogLevel ?? settings.GetLogLevel() ?? GameLogging.kDefaultLevel;

    private sealed class Ends(EngineLoop loop, IDisposable? game, ILoggerFactory logging) : IDisposable
    {
        public void Dispose()
        {
            try { game?.Dispose(); }
            finally
            {
                using (loop.Services.Enter()) LoggerManager.Shutdown();
                logging.Dispose();
            }
        }
    }
}
