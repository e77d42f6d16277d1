using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Solvane.Engine;
using Solvane.Engine.Audio;
using Solvane.Engine.Raylib;
using SolvaneMerge;

namespace Solvane.Desktop;

public static class Program
{
    /// <summary>The game is portrait (9:16, as its 540x960 window): a wider window shows it centred with bars beside it.</summary>
    const float kPortraitAspect = MapMenuEdges.kPortraitAspect;

    public static int Main(string[] args)
    {
        // Whatever goes wrong ends in one line naming the cause and a code of its kind, never a bare crash.
        try { return Run(args); }
        catch (StartupFailure e) { return Fail(e.ExitCode, e.Message); }
        catch (Exception e) { return Fail(ExitCodes.Unexpected, $"unexpected error: {e.GetType().Name}: {e.Message}"); }
    }

    static int Fail(int code, string message)
    {
        Console.Error.WriteLine($"Solvane.Desktop: {message}");
        return code;
    }

    static int Run(string[] args)
    {
        var report = StartupReport.FromProcessStart();
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Solvane.Desktop: {e.Message}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitCodes.BadSettings;
        }
        if (options.ShowHelp) { Console.Write(DesktopOptions.Help()); return 0; }
        if (options.ShowOpenTable) { Console.Write(DesktopOpenings.Table()); return 0; }
        if (options.ShowLookTable) { Console.Write(DesktopOpenings.LookTable()); return 0; }
        // A campaign play prints its one line; the bot's and the game's warnings stay out of it unless asked for.
        if (options.PlayCampaign && options.LogLevel == null) options = options with { LogLevel = Microsoft.Extensions.Logging.LogLevel.Error };
        string? playFolder = null;
        if (options.PlayCampaign)
        {
            // A new player, never the player of the user's own data folder: a folder of its own unless one is given, and
            // a given one must not hold a player yet.
            if (options.DataDirGiven is { } given)
            {
                if (Directory.Exists(given) && Directory.EnumerateFileSystemEntries(given).Any())
                {
                    Console.Error.WriteLine($"Solvane.Desktop: --play-campaign starts a new player, but {given} already holds files; give an empty or a new folder");
                    return ExitCodes.BadSettings;
                }
            }
            else options = options with { DataDirGiven = playFolder = Directory.CreateTempSubdirectory("solvane-campaign-").FullName };
        }
        try { return options.PlayCampaign ? PlayCampaign(options, report) : Run(options, report); }
        finally
        {
            if (playFolder != null) DeleteFolder(playFolder);
        }
    }

    static void DeleteFolder(string folder)
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>How much earlier than its first play's hours a kept campaign play starts its clock.</summary>
    static readonly TimeSpan kCampaignSlack = TimeSpan.FromMinutes(10);

    /// <summary>
    /// The campaign played so that its save ends at the real time it is made, as the save of a player who played those
    /// game hours up to now: a first play in a folder of its own finds how many game hours it lasts, and the play kept
    /// starts its clock that many hours back. The live events, daily resets and refreshes the save holds are then those
    /// of the real day the player opens it on.
    /// </summary>
    static int PlayCampaign(DesktopOptions options, StartupReport report)
    {
        var first = new CampaignPlay(options.Clock.GetUtcNow(), options.CampaignAreas, options.CampaignUntilLevelup) { log = TextWriter.Null };
        var firstFolder = Directory.CreateTempSubdirectory("solvane-campaign-").FullName;
        try { Run(options with { DataDirGiven = firstFolder }, report, first, quiet: true); }
        finally { DeleteFolder(firstFolder); }
        // A little more than that: the kept play meets another day's events and resets, so it may run a little longer
        // than its first; the time it has left over passes at its end, as the game lies put down until now.
        var played = first.clock.elapsed + kCampaignSlack;
        var play = new CampaignPlay(options.Clock.GetUtcNow() - played, options.CampaignAreas, options.CampaignUntilLevelup, endsAt: options.Clock);
        int code = Run(options, report, play);
        var late = play.clock.GetUtcNow() - options.Clock.GetUtcNow();
        if (late > TimeSpan.FromMinutes(1))
            Console.Error.WriteLine(FormattableString.Invariant($"Solvane.Desktop: the play lasted {late.TotalHours:0.0} game hours longer than its first; its save ends that far after the real time"));
        return code;
    }

    /// <param name="campaign">The campaign play the game runs, with --play-campaign.</param>
    /// <param name="quiet">Nothing on the output: a campaign's first play, whose hours only are kept.</param>
    static int Run(DesktopOptions options, StartupReport report, CampaignPlay? campaign = null, bool quiet = false)
    {
        if (options.CheckImagePath is not null) return CheckImage(options.CheckImagePath);

        string dataDir;
        try { dataDir = options.DataDir; }
        catch (IOException e) { throw new StartupFailure(ExitCodes.DataFolderUnusable, e.Message, e); }
        // A window that cannot open is known before anything is started. The probe's connection to the display is
        // held for the run: a bare X server (Xvfb) resets when its last client leaves, and a window opening meanwhile dies.
        DisplayProbe.DisplayConnection? display = null;
        if (!options.Headless && DisplayProbe.FindProblem(out display) is { } noWindow)
        {
            Console.Error.WriteLine($"Solvane.Desktop: cannot open a window ({noWindow}).");
            Console.Error.WriteLine("Run it from a desktop session, under xvfb-run, or with --headless.");
            return ExitCodes.NoWindow;
        }

        using var heldDisplay = display;
        // The window begins opening at once, on a worker thread: its OpenGL set-up is the longest step of the start.
        string fontFile = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf");
        using var opening = options.Headless ? null : RaylibHost.BeginOpen(new WindowOptions { DefaultFontFile = fontFile, MaxAspect = kPortraitAspect });
        using var folder = DataFolder.Open(dataDir);
        // The settings and the local server come up on a worker thread while the window opens.
        using var prepared = GameLauncher.Prepare(options);
        using var sound = OpenSound(options);
        var loop = new EngineLoop(new EngineOptions { SoundDevice = sound.Device });
        var health = loop.Services.Add(new GameHealth(), owned: false);
        if (options.FailAtFrame > 0) loop.AddFrameSystem(new FaultAtFrame(options.FailAtFrame));
        RestMemoryPolicy.Install(loop, health);
        // The start-up runs outside the engine's frames: let it log through the game's logger too.
        using var services = loop.Services.Enter();
        // While the game starts (for ten seconds at most), a frame that finished its step early steps again:
        // a loader phase waiting on the server goes on as soon as the reply is in, not at the next frame.
        var startupWatch = System.Diagnostics.Stopwatch.StartNew();
        bool Starting() => !health.ready && health.stopped == null && startupWatch.Elapsed < TimeSpan.FromSeconds(10);
        // The window goes on opening while the game's start-up is set going here.
        opening?.For(loop, new WindowOptions { DefaultFontFile = fontFile, StepAgainWhile = Starting, MaxAspect = kPortraitAspect });
        IDisposable game = Start(loop, options, dataDir, prepared, campaign);
        using var window = FinishOpening(opening, game);
        using var play = window == null ? null : OpenPlay(loop, options, game);
        var tracker = loop.Services.Find<LoadingTracker>();
        int code;
        // A request to end the process is a quit like any other: the normal quit path saves the player.
        using (QuitOnSignals(loop))
        {
            bool ran = false;
            try
            {
                if (window == null)
                    RunHeadless(loop, options, health, campaign, quiet);
                else
                    window.Run(options.Frames, options.ScreenshotPath);
                ran = true;
            }
            catch (Exception e) when (IsFileFault(e) && e.Message.Contains(dataDir, StringComparison.Ordinal))
            {
                // A file of the data folder the game could not use once running (the archive key is read when the game starts).
                throw new StartupFailure(ExitCodes.DataFolderUnusable, $"cannot use the data folder {dataDir}: {e.Message}", e);
            }
            finally
            {
                if (!ran) QuitAfterError(loop);
                game.Dispose();
            }
        }
        code = EndCode(health);
        if (quiet) return code;
        if (options.StartupReport && tracker != null) Console.WriteLine(report.Format(tracker));
        if (campaign != null)
        {
            Console.WriteLine(campaign.Summary());
            Console.Error.WriteLine(campaign.MetLine());
            Console.Error.WriteLine(FormattableString.Invariant($"campaign: the game clock ran from {campaign.start:O} to {campaign.clock.GetUtcNow():O}"));
            if (campaign.stuck != null) Console.Error.WriteLine($"Solvane.Desktop: the campaign play stopped: {campaign.stuck}");
            if (code == 0 && !campaign.succeeded) code = ExitCodes.Unexpected;
        }
        if (code == 0 && options.ScreenshotPath is not null) Console.WriteLine($"screenshot saved to {options.ScreenshotPath}");
        return code;
    }

    /// <summary>The window once it is open; a window that could not open ends the game already set going.</summary>
    static RaylibHost? FinishOpening(RaylibHost.WindowOpening? opening, IDisposable game)
    {
        try { return opening?.Finish(); }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>The scripted play's port; one that cannot listen ends the game already set going.</summary>
    static IDisposable? OpenPlay(EngineLoop loop, DesktopOptions options, IDisposable game)
    {
        try { return PlayOpening.Open(loop, options); }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    static IDisposable Start(EngineLoop loop, DesktopOptions options, string dataDir, GameLauncher.Preparation prepared, CampaignPlay? campaign)
    {
        try { return GameLauncher.Start(loop, options, prepared, campaign); }
        catch (AppSettingsException e) { throw new StartupFailure(ExitCodes.BadSettings, e.Message, e); }
        catch (Exception e) when (IsFileFault(e))
        {
            throw new StartupFailure(ExitCodes.DataFolderUnusable, $"cannot use the data folder {dataDir}: {e.Message}", e);
        }
    }

    static bool IsFileFault(Exception e) => e is IOException or UnauthorizedAccessException or InvalidDataException or SqliteException;

    static void RunHeadless(EngineLoop loop, DesktopOptions options, GameHealth health, CampaignPlay? campaign, bool quiet)
    {
        // No window: step fixed 60 Hz frames; without --frames run ten seconds of game time (a campaign play runs until it ends).
        int frames = options.Frames > 0 ? options.Frames : campaign != null ? int.MaxValue : 600;
        bool toldReady = false;
        int i = 0;
        for (; i < frames && !loop.App.QuitRequested && health.stopped == null; i++)
        {
            loop.Step(i == 0 ? 0f : 1f / 60f);
            // The campaign's game clock moves with the frames it steps.
            if (i > 0) campaign?.clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
            DesktopNet.WaitWhileRequestInFlight(loop.Services);
            if (!toldReady && health.ready)
            {
                toldReady = true;
                if (!quiet) Console.WriteLine("headless game ready");
            }
        }
        loop.App.NotifyQuitting();
        if (campaign == null) Console.WriteLine($"ran {i} headless frames");
    }

    /// <summary>
    /// Frames that ended in an error still end in the application's quit, as a closed window does: what listens for it
    /// (the messaging client's threads, the sound) stops with the game. A listener that fails as well is told in a line
    /// of its own; the error that ended the frames stays the one the game exits with.
    /// </summary>
    static void QuitAfterError(EngineLoop loop)
    {
        try { loop.App.NotifyQuitting(); }
        catch (Exception e) { Console.Error.WriteLine($"Solvane.Desktop: quitting after the error failed too: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>Throws an unexpected error inside the given frame (--fail-at-frame), the way a fault in the game's own code would.</summary>
    sealed class FaultAtFrame(int frame) : IFrameSystem
    {
        int mFrames;

        public void Tick(float scaledDelta, float unscaledDelta)
        {
            if (++mFrames == frame) throw new InvalidOperationException($"the fault asked for with --fail-at-frame {frame}");
        }
    }

    /// <summary>The exit code of a game that has ended: what stopped it, else a quit that could not save, else 0.</summary>
    static int EndCode(GameHealth health)
    {
        if (health.stopped is { } stop) return Fail(stop.code, stop.message);
        if (health.saveProblem is { } problem) return Fail(ExitCodes.SaveFailed, problem + "; the progress since the last good save is lost");
        return 0;
    }

    /// <summary>The machine's audio output for a window run; a silent device (saying why) headless or where none opens.</summary>
    private static SoundOpening OpenSound(DesktopOptions options)
    {
        if (options.Headless) return new SoundOpening(new NullSoundDevice("a run without a window (--headless) plays no sound"), null);
        var device = RaylibSoundDevice.TryOpen(out string? reason);
        return device != null ? new SoundOpening(device, device) : new SoundOpening(new NullSoundDevice(reason ?? "no audio device"), null);
    }

    private sealed record SoundOpening(ISoundDevice Device, IDisposable? Owned) : IDisposable
    {
        public void Dispose() => Owned?.Dispose();
    }

    /// <summary>SIGTERM, SIGINT and SIGHUP ask the game to quit instead of ending the process at once.</summary>
    static IDisposable QuitOnSignals(EngineLoop loop)
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGHUP, "SIGHUP") })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    Console.Error.WriteLine($"Solvane.Desktop: {name} received; saving and quitting");
                    loop.App.RequestQuit();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(registrations);
    }

    sealed class Registrations(List<PosixSignalRegistration> all) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in all) r.Dispose();
        }
    }

    private static int CheckImage(string path)
    {
        var r = ImageCheck.Inspect(path);
        (r.Ok ? Console.Out : Console.Error).WriteLine(r.Message);
        return r.Ok ? 0 : 1;
    }
}
