using Solvane.Engine;
using Solvane.Engine.Audio;
using Solvane.Engine.Raylib;

namespace Solvane.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Solvane.Desktop: {e.Message}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp) { Console.WriteLine(DesktopOptions.Usage); return 0; }
        if (options.CheckImagePath is not null) return CheckImage(options.CheckImagePath);

        Directory.CreateDirectory(options.DataDir);
        string fontFile = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf");
        using var sound = OpenSound(options);
        var loop = new EngineLoop(new EngineOptions { SoundDevice = sound.Device });
        // The start-up runs outside the engine's frames: let it log through the game's logger too.
        using var services = loop.Services.Enter();
        IDisposable started;
        try { started = GameLauncher.Start(loop, options); }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine($"Solvane.Desktop: {e.Message}");
            return 2;
        }
        using IDisposable game = started;

        if (options.Headless)
        {
            // No window: step fixed 60 Hz frames; without --frames run ten seconds of game time.
            int frames = options.Frames > 0 ? options.Frames : 600;
            for (int i = 0; i < frames && !loop.App.QuitRequested; i++)
            {
                loop.Step(i == 0 ? 0f : 1f / 60f);
                DesktopNet.WaitWhileRequestInFlight(loop.Services);
            }
            loop.App.NotifyQuitting();
            Console.WriteLine($"ran {frames} headless frames");
            return 0;
        }

        if (!DisplayProbe.CanOpenWindow)
        {
            Console.Error.WriteLine($"Solvane.Desktop: cannot open a window ({DisplayProbe.Reason}).");
            Console.Error.WriteLine("Run it from a desktop session, under xvfb-run, or with --headless.");
            return 3;
        }
        using var host = new RaylibHost(loop, new WindowOptions { DefaultFontFile = fontFile });
        host.Run(options.Frames, options.ScreenshotPath);
        if (options.ScreenshotPath is not null) Console.WriteLine($"screenshot saved to {options.ScreenshotPath}");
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

    private static int CheckImage(string path)
    {
        var r = ImageCheck.Inspect(path);
        (r.Ok ? Console.Out : Console.Error).WriteLine(r.Message);
        return r.Ok ? 0 : 1;
    }
}
