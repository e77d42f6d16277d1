/*
 * Checks three interface pieces inside a started game: the log window fed by LogManager, the
 * factor CustomCanvasScaler computes, and ClickToShowWindow. The constructor builds a game with
 * just a log and a window manager and steps it until the start-up ends, keeping the LogManager so
 * that a test can feed it messages directly. Each test then steps the harness itself wherever a
 * result needs a frame to appear.
 */
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>The on-screen log, the layout scaler and the click-to-show component.</summary>
public sealed class LoadingWidgetTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly GlobalObjects app;
    readonly LogManager log;

    public LoadingWidgetTests()
    {
        LogManager? manager = null;
        app = h.Create(new FindGameOptions
        {
            dataPath = Directory.CreateTempSubdirectory("findwidgets").FullName,
            addManagers = root =>
            {
                // The manager is caught here because the test needs the very instance the game
                // runs with; the constructor reads it only after the start-up wait.
                manager = new Node(nameof(LogManager), root).AddComponent<LogManager>();
                new Node(nameof(WindowManager), root).AddComponent<WindowManager>();
            },
        });
        // A failed start ends the wait too, so passing this line does not prove that the app runs.
        h.StepUntil(() => app.isRunning || app.startupFailed, what: "the start-up");
        log = manager!;
    }

    public void Dispose() => h.Dispose();

    [Fact]
    public async Task The_log_keeps_the_last_fifty_lines_with_stacks_only_for_errors_also_from_other_threads_and_stops_listening_once_closed()
    {
        var window = LogWindow.Show(app)!;
        Assert.True(window.stack!.isTop);
        log.HandleLog("careful", "unused stack", FindLogType.Warning);
        log.HandleLog("broken", "at Here()", FindLogType.Error);
        h.host.Step();
        // The warning loses its stack while the error keeps it on a line of its own, and every
        // entry ends in a newline, so joining the entries gives the window's text.
        Assert.Equal(["<Warning>:careful\n", "[Error]:broken\nat Here()\n"], window.lines);

        // Two lines plus 49 make 51, one over the limit, so just the oldest, the warning, drops
        // out and the error becomes the first. The count stays 2 until the next step, because
        // messages reach the window on a frame and not on the logging thread.
        await Task.Run(() => { for (int i = 0; i < 49; i++) log.HandleLog("line " + i, "", FindLogType.Log); });
        Assert.Equal(2, window.lines.Count);
        h.host.Step();
        Assert.Equal(50, window.lines.Count);
        Assert.Equal("[Error]:broken\nat Here()\n", window.lines[0]);
        Assert.Equal("<Log>:line 48\n", window.lines[^1]);
        Assert.Equal(string.Concat(window.lines), window.text);

        window.Close();
        // Logged while no window is open: the second window must start empty, without this line or
        // the earlier fifty.
        log.HandleLog("after", "", FindLogType.Log);
        var again = LogWindow.Show(app)!;
        h.host.Step();
        Assert.Empty(again.lines);
    }

    /// <summary>
    /// Ratio divides the width by the base dimension and Fixed ignores the size; both then take the
    /// pad or phone factor by shape. 1536x2048 (0.75 wide to high) takes the pad's, 1536 / 1080 *
    /// 1.5 = 2.133, while 1080x1920 (0.5625) takes the phone's. A type outside the enum leaves the
    /// factor at 1.
    /// </summary>
    [Theory]
    [InlineData(CustomCanvasScaler.ScaleType.Ratio, 1080, 1920, 1080f, 1f, 1f, 1f)]
    [InlineData(CustomCanvasScaler.ScaleType.Ratio, 720, 1280, 1080f, 1f, 1f, 720f / 1080f)]
    [InlineData(CustomCanvasScaler.ScaleType.Ratio, 1536, 2048, 1080f, 1.5f, 1f, 1536f / 1080f * 1.5f)]
    [InlineData(CustomCanvasScaler.ScaleType.Fixed, 1536, 2048, 1080f, 1.5f, 0.8f, 1.5f)]
    [InlineData(CustomCanvasScaler.ScaleType.Fixed, 1080, 1920, 1080f, 1.5f, 0.8f, 0.8f)]
    [InlineData((CustomCanvasScaler.ScaleType)7, 1080, 1920, 1080f, 1.5f, 0.8f, 1f)]
    public void A_scaled_layout_gets_its_screen_pixels_per_unit_from_the_screen_shape_and_size(
        CustomCanvasScaler.ScaleType type, int width, int height, float baseDimension, float pad, float phone, float expected)
    {
        h.host.Engine.SetScreenSize(width, height);
        var layout = Node.CreateUI("Layout", h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        var scaler = layout.AddComponent<CustomCanvasScaler>();
        scaler.Type = type;
        scaler.BaseDimension = baseDimension;
        scaler.IPadScale = pad;
        scaler.IPhoneScale = phone;
        var box = Node.CreateUI("Box", layout);
        box.RectTransform!.SetSize(new Vector2(100, 100));
        h.StepUntil(() => MathF.Abs(scaler.scaleFactor - expected) < 0.0005f, what: "the scaler's factor");
        Assert.Equal(expected, scaler.scaleFactor, 3);
        // The child's 100 units must cover 100 times the factor in pixels, about 213.3 in the
        // 2.133 case, so the factor has to reach the layout below the scaler.
        Assert.Equal(100 * expected, box.RectTransform.ScreenRect.Width, 1);
    }

    [Fact]
    public void A_click_on_a_click_to_show_object_opens_its_window_on_the_active_stack()
    {
        var windows = app.services.Get<WindowManager>();
        windows.CreateWindowStack(true);
        var host = (LogWindow)windows.OpenWindow(LogWindow.kName, "global", false)!;
        var button = Node.CreateUI("Open", host.Node);
        button.RectTransform!.SetSize(new Vector2(200, 200));
        button.AddComponent<Image>();
        var show = button.AddComponent<ClickToShowWindow>();
        show.WindowName = PrivacyMessageWindow.kName;
        show.GroupName = PrivacyMessageWindow.kGroup;
        h.StepUntil(() => show.IsStarted, what: "the button's opener started");
        h.host.Click(button);
        // No step lies between the click and this look-up, so the window has to be open by the
        // time Click returns.
        var opened = windows.FindWindow<PrivacyMessageWindow>();
        Assert.NotNull(opened);
        Assert.Same(windows.activeStack, opened!.stack);
    }
}
