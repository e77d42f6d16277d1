using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Solvane.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Solvane.Engine.Raylib;

public sealed class WindowOptions
{
    public string Title { get; init; } = "Solvane Merge";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Resizable { get; init; } = true;
    public int TargetFps { get; init; } = 60;
    /// <summary>TTF used for the engine's default font; raylib's built-in font when missing.</summary>
    public string? DefaultFontFile { get; init; }
    /// <summary>
    /// While this answers true (a start-up that waits on replies), a frame whose step ended early steps the
    /// engine again within the frame's time before it draws, so waiting work goes on at once instead of at
    /// the next frame. The frames shown (and counted by <see cref="RaylibHost.Run"/>) stay one per display tick.
    /// </summary>
    public Func<bool>? StepAgainWhile { get; init; }
    /// <summary>
    /// The widest the game's view may be (width over height); a wider window shows it centred with bars beside it
    /// (<see cref="Letterbox"/>). 0 fills the window.
    /// </summary>
    public float MaxAspect { get; init; }
}

/// <summary>
/// Runs an <see cref="EngineLoop"/> in a real window: feeds it mouse, keyboard and window events,
/// steps it once per frame and draws its draw list. Only construct after
/// <see cref="DisplayProbe.FindProblem"/> found no problem.
/// </summary>
public sealed partial class RaylibHost : IDisposable
{
    private static readonly (KeyboardKey Rl, Key Key)[] s_keys = BuildKeyMap();

    private readonly EngineLoop _loop;
    private readonly RaylibFonts _fonts;
    private readonly RaylibRenderer _renderer;
    private bool _open;
    private readonly Func<bool>? _stepAgainWhile;
    private readonly double _frameSeconds;
    private readonly float _maxAspect;
    private (int X, int Y, int Width, int Height) _view;

    public RaylibHost(EngineLoop loop, WindowOptions options) : this(loop, options, OpenWindow(options), null) { }

    private RaylibHost(EngineLoop loop, WindowOptions options, bool open, RaylibFonts.Rasterizing? font)
    {
        _open = open;
        _loop = loop;
        _stepAgainWhile = options.StepAgainWhile;
        _frameSeconds = 1.0 / Math.Max(1, options.TargetFps);
        _fonts = new RaylibFonts(options.DefaultFontFile, font);
        _renderer = new RaylibRenderer(_fonts);
        loop.FontMetrics = _fonts;
        loop.OffscreenRenderer = _renderer;
        _maxAspect = options.MaxAspect;
        ApplyView();
    }

    /// <summary>The game's view in the window (letterboxed to <see cref="WindowOptions.MaxAspect"/>); the engine's screen is its size.</summary>
    private void ApplyView()
    {
        _view = Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight(), _maxAspect);
        _renderer.View = _view;
        _loop.SetScreenSize(_view.Width, _view.Height);
    }

    /// <summary>Opens the window with its drawing context current on the calling thread; answers true or throws.</summary>
    private static bool OpenWindow(WindowOptions options)
    {
        // The probe's connection stays open until the window library has its own (see DisplayProbe.FindProblem).
        if (DisplayProbe.FindProblem(out var probe) is { } problem) throw new InvalidOperationException(problem);
        using var held = probe;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        RL.SetExitKey(KeyboardKey.Null); // Escape is the game's "back" key, not a way out
        RL.SetTargetFPS(options.TargetFps);
        return true;
    }

    /// <summary>
    /// Begins opening the window for <paramref name="loop"/> and answers at once; <see cref="WindowOpening.Finish"/>
    /// gives the host. Opening a window costs a few hundred milliseconds (most of it the OpenGL set-up), time the
    /// caller spends on its own start meanwhile. On X11 the window opens on a worker thread, which then hands its
    /// drawing context to the thread that finishes; elsewhere the window opens when finished, on that thread.
    /// The loop's screen has the window's size from here on; its fonts and renderer come with the host.
    /// </summary>
    public static WindowOpening BeginOpen(EngineLoop loop, WindowOptions options) => BeginOpen(options).For(loop, options);

    /// <summary>
    /// Begins opening the window before its engine loop exists (the earlier it begins, the sooner it is there);
    /// <see cref="WindowOpening.For"/> names the loop before <see cref="WindowOpening.Finish"/>. Only the window's
    /// size, title, frame rate and resizing are taken from <paramref name="options"/> here, and its default font,
    /// whose glyphs begin rasterising at once on a worker thread of their own.
    /// </summary>
    public static WindowOpening BeginOpen(WindowOptions options) =>
        new(options, OperatingSystem.IsLinux() ? Task.Factory.StartNew(() => OpenDetached(options), TaskCreationOptions.LongRunning) : null,
            RaylibFonts.BeginRasterizing(options.DefaultFontFile));

    /// <summary>Opens the window here and releases its context from this thread; none when there is no GLX context to hand over.</summary>
    private static GlxContext? OpenDetached(WindowOptions options)
    {
        OpenWindow(options);
        if (GlxContext.TakeCurrent() is { } context) return context;
        // Not a GLX context (the library drew through another interface): it cannot move, so the finishing thread opens its own.
        RL.CloseWindow();
        return null;
    }

    /// <summary>A window on its way (see <see cref="BeginOpen"/>); disposing it unfinished closes the window.</summary>
    public sealed class WindowOpening : IDisposable
    {
        private EngineLoop? _loop;
        private WindowOptions _options;
        private Task<GlxContext?>? _opening;
        private RaylibFonts.Rasterizing? _font;

        internal WindowOpening(WindowOptions options, Task<GlxContext?>? opening, RaylibFonts.Rasterizing? font)
        {
            _options = options;
            _opening = opening;
            _font = font;
        }

        /// <summary>
        /// Names the loop the window is for, with the options the host runs by (the window's size, title, frame
        /// rate and resizing stay those it began opening with). The loop's screen has the window's size from here on.
        /// </summary>
        public WindowOpening For(EngineLoop loop, WindowOptions options)
        {
            _loop = loop;
            _options = options;
            loop.SetScreenSize(options.Width, options.Height);
            return this;
        }

        /// <summary>Waits for the window and makes its context current on this thread, the one that runs the frames.</summary>
        public RaylibHost Finish()
        {
            var loop = _loop ?? throw new InvalidOperationException("the window's engine loop was never named (WindowOpening.For)");
            var opening = _opening;
            _opening = null;
            var font = _font;
            _font = null;
            if (opening?.GetAwaiter().GetResult() is not { } context) return new RaylibHost(loop, _options, OpenWindow(_options), font);
            context.MakeCurrent();
            return new RaylibHost(loop, _options, open: true, font);
        }

        public void Dispose()
        {
            _font?.Dispose();
            _font = null;
            var opening = _opening;
            _opening = null;
            if (opening == null) return;
            try
            {
                if (opening.GetAwaiter().GetResult() is not { } context) return;
                context.MakeCurrent();
                RL.CloseWindow();
            }
            catch (InvalidOperationException) { } // the window never opened: nothing to close
        }
    }

    /// <summary>The window's GLX drawing context, moved between threads (a context is current on one thread at a time).</summary>
    internal sealed partial class GlxContext
    {
        private const string LibGL = "libGL.so.1";
        private readonly nint _display, _drawable, _context;

        private GlxContext(nint display, nint drawable, nint context) => (_display, _drawable, _context) = (display, drawable, context);

        /// <summary>The calling thread's current context, released from it; null when there is none.</summary>
        public static GlxContext? TakeCurrent()
        {
            try
            {
                nint context = glXGetCurrentContext();
                if (context == nint.Zero) return null;
                var taken = new GlxContext(glXGetCurrentDisplay(), glXGetCurrentDrawable(), context);
                return glXMakeCurrent(taken._display, nint.Zero, nint.Zero) ? taken : null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        }

        public void MakeCurrent()
        {
            if (!glXMakeCurrent(_display, _drawable, _context))
                throw new InvalidOperationException("the window's drawing context could not be made current");
        }

        [LibraryImport(LibGL)] private static partial nint glXGetCurrentContext();
        [LibraryImport(LibGL)] private static partial nint glXGetCurrentDisplay();
        [LibraryImport(LibGL)] private static partial nint glXGetCurrentDrawable();
        [LibraryImport(LibGL)]
        [return: MarshalAs(UnmanagedType.Bool)]
        private static partial bool glXMakeCurrent(nint display, nint drawable, nint context);
    }

    /// <summary>
    /// Runs frames until the window is closed, the game asks to quit, or <paramref name="maxFrames"/>
    /// frames have run (0 = no limit). Saves the last frame to <paramref name="screenshotPath"/> if given.
    /// </summary>
    public void Run(int maxFrames = 0, string? screenshotPath = null)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frame = 0;
        int frameRate = 0;
        while (true)
        {
            if (_loop.App.TargetFrameRate is > 0 and var wanted && wanted != frameRate) RL.SetTargetFPS(frameRate = wanted);
            bool closing = RL.WindowShouldClose() || _loop.App.QuitRequested;
            bool lastFrame = closing || (maxFrames > 0 && frame + 1 >= maxFrames);

            double now = clock.Elapsed.TotalSeconds;
            // A frame after a long stall (a breakpoint, a dragged window) counts as at most a quarter second.
            float dt = (float)Math.Min(now - last, 0.25);
            last = now;

            FeedInput();
            _loop.Step(frame == 0 ? 0f : dt);
            if (_stepAgainWhile != null) last = StepWithinFrame(clock, now, last);

            RL.BeginDrawing();
            _renderer.Draw(_loop.DrawList);
            if (_loop.HasFrameGrabRequests) DeliverFrameGrabs();
            if (lastFrame && screenshotPath is not null) SaveScreenshot(screenshotPath);
            RL.EndDrawing();
            frame++;
            if (lastFrame) break;
        }
        _loop.App.NotifyQuitting();
    }

    /// <summary>Steps the engine again while asked to and three quarters of the frame's time are not used; answers the time of the last step.</summary>
    private double StepWithinFrame(Stopwatch clock, double frameStart, double last)
    {
        double until = frameStart + _frameSeconds * 0.75;
        while (_stepAgainWhile!() && clock.Elapsed.TotalSeconds < until)
        {
            Thread.Sleep(1); // the work waited on runs on other threads: give them the time
            double now = clock.Elapsed.TotalSeconds;
            _loop.Step((float)(now - last));
            last = now;
        }
        return last;
    }

    private void FeedInput()
    {
        InputSystem input = _loop.Input;
        if (RL.IsWindowResized()) ApplyView();
        _loop.App.NotifyFocus(RL.IsWindowFocused());
        _loop.App.NotifyPause(RL.IsWindowMinimized());

        input.SetPointer(RL.GetMousePosition() - new System.Numerics.Vector2(_view.X, _view.Y));
        input.SetButton(PointerButton.Left, RL.IsMouseButtonDown(MouseButton.Left));
        input.SetButton(PointerButton.Right, RL.IsMouseButtonDown(MouseButton.Right));
        input.SetButton(PointerButton.Middle, RL.IsMouseButtonDown(MouseButton.Middle));
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(wheel);
        FeedKeys(input, RL.GetKeyPressed, static k => RL.IsKeyDown(k));
        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
            input.AddText(char.ConvertFromUtf32(cp));
    }

    /// <summary>
    /// Gives the engine each key's state. A key pressed and let go between two frames (a quick tap of Enter on a
    /// slow frame) is up again when the frame polls it, but stands in the window library's queue of presses
    /// (<paramref name="nextPressed"/>, 0 when empty): it is fed as a press and a release, so the next frame sees both.
    /// </summary>
    public static void FeedKeys(InputSystem input, Func<int> nextPressed, Func<KeyboardKey, bool> isDown)
    {
        for (int code = nextPressed(); code != 0; code = nextPressed())
            foreach (var (rl, key) in s_keys)
                if ((int)rl == code && !isDown(rl)) input.SetKey(key, true);
        foreach (var (rl, key) in s_keys) input.SetKey(key, isDown(rl));
    }

    /// <summary>Reads the frame just drawn back from the screen for the engine's frame copies.</summary>
    private unsafe void DeliverFrameGrabs()
    {
        Rlgl.DrawRenderBatchActive();
        Image img = RL.LoadImageFromScreen();
        try
        {
            // The engine's frame is the game's view, without the bars beside it.
            if (img.Width != _view.Width || img.Height != _view.Height)
                RL.ImageCrop(ref img, new Rectangle(_view.X, _view.Y, _view.Width, _view.Height));
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            _loop.DeliverFrameGrab(img.Width, img.Height, new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4));
        }
        finally { RL.UnloadImage(img); }
    }

    private static void SaveScreenshot(string path)
    {
        // Draws are batched until the frame ends; flush them so the read-back sees this frame.
        Rlgl.DrawRenderBatchActive();
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Image img = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(img, full)) throw new IOException($"could not write the screenshot {full}");
        }
        finally { RL.UnloadImage(img); }
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equal), (KeyboardKey.Comma, Key.Comma),
            (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Grave, Key.Grave),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return map.ToArray();
    }

    public void Dispose()
    {
        if (!_open) return;
        _renderer.Dispose();
        _fonts.Dispose();
        RL.CloseWindow();
        _open = false;
    }
}

/// <summary>The window's system clipboard.</summary>
public static class RaylibClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard of the open window; false without a window.</summary>
    public static bool TrySet(string text)
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) return false;
        Raylib_cs.Raylib.SetClipboardText(text);
        return true;
    }
}

/// <summary>The open window as the desktop's window manager sees it.</summary>
public static class RaylibWindow
{
    /// <summary>Brings the open window to the front (restored when it was minimised); false without a window.</summary>
    public static bool BringToFront()
    {
        if (!RL.IsWindowReady()) return false;
        if (RL.IsWindowMinimized()) RL.RestoreWindow();
        RL.SetWindowFocused();
        return true;
    }
}
