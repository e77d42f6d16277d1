/*
 * Feeds input, time, app events and screen sizes into the engine and checks what components, frame
 * systems and subscribers see. Input set directly on the engine is seen by components only when a
 * frame is stepped, while the host's PressKey runs a frame itself. Probes and tickers append to a
 * log in the order they are called, so the tests check order as well as content.
 */
using System.Numerics;
using Solvane.Engine.Hosting;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;

namespace Solvane.Engine.Tests;

public class LoopAndInputTests
{
    private readonly HeadlessHost _host = new();
    private EngineLoop E => _host.Engine;

    /// <summary>
    /// Samples the key state in Update, in a fixed order, so one frame's lines come out as back,
    /// down, held, up.
    /// </summary>
    private sealed class KeyProbe : Component
    {
        public readonly List<string> Log = new();
        protected override void Update()
        {
            if (Engine.Input.BackPressed) Log.Add("back");
            if (Engine.Input.GetKeyDown(Key.A)) Log.Add("A down");
            if (Engine.Input.GetKey(Key.A)) Log.Add("A held");
            if (Engine.Input.GetKeyUp(Key.A)) Log.Add("A up");
        }
    }

    [Fact]
    public void Key_edges_last_one_frame_and_a_tap_between_frames_is_not_lost()
    {
        var probe = E.CreateNode("k").AddComponent<KeyProbe>();
        // Frame one reports the press and the hold, frame two only the hold. The frame after the
        // release reports only the up edge, as the key no longer counts as held.
        E.Input.SetKey(Key.A, true);
        _host.Step();
        _host.Step();
        E.Input.SetKey(Key.A, false);
        _host.Step();
        Assert.Equal(new[] { "A down", "A held", "A held", "A up" }, probe.Log);

        probe.Log.Clear();
        // Both changes come before a single frame, which reports both edges. There is no "A held",
        // because the key is already up when the frame runs.
        E.Input.SetKey(Key.A, true);
        E.Input.SetKey(Key.A, false);
        _host.Step();
        Assert.Equal(new[] { "A down", "A up" }, probe.Log);

        probe.Log.Clear();
        _host.PressKey(Key.Escape);
        Assert.Equal(new[] { "back" }, probe.Log);
    }

    [Fact]
    public void Mouse_becomes_finger_zero_with_phases_in_screen_space()
    {
        var phases = new List<TouchPhase>();
        // Adds nothing when there is no touch, so the last call, after the finger has gone, leaves
        // the list as it was.
        void Record() { if (E.Input.TouchCount == 1) phases.Add(E.Input.GetTouch(0).Phase); }

        _host.PointerDown(new Vector2(100, 900)); Record();
        Assert.True(E.Input.TryGetTouchByFinger(0, out var t));
        // The pointer's y counts down from the top and the touch's y up from the bottom: on a 960
        // pixel high screen, 960 - 900 = 60.
        Assert.Equal(new Vector2(100, 60), t.Position);  // y up
        _host.PointerMove(new Vector2(110, 900)); Record();
        _host.Step(); Record();
        _host.PointerUp(new Vector2(110, 900)); Record();
        _host.Step(); Record();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended }, phases);
        Assert.Equal(0, E.Input.TouchCount);

        phases.Clear();
        // A click that falls between two frames is spread over both, Began and then Ended, because
        // a touch has one phase per frame. A key tap reports both edges in one frame.
        E.Input.SetButton(PointerButton.Left, true);
        E.Input.SetButton(PointerButton.Left, false);
        _host.Step(); Record();
        _host.Step(); Record();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Ended }, phases);
    }

    private sealed class Ticker(List<string> log, string name) : IFrameSystem
    {
        public void Tick(float scaled, float unscaled) => log.Add($"{name} {scaled:0.##}/{unscaled:0.##}");
    }

    private sealed class Phase : Component
    {
        public List<string> Log = null!;
        protected override void Update() => Log.Add("update");
        protected override void LateUpdate() => Log.Add("late");
    }

    [Fact]
    public void Frame_systems_tick_in_order_between_update_and_late_update_with_both_deltas()
    {
        var log = new List<string>();
        E.CreateNode("p").AddComponent<Phase>().Log = log;
        var second = new Ticker(log, "second");
        // Registered in reverse, so the log shows that the order value decides and not the order
        // of adding.
        E.AddFrameSystem(second, order: 10);
        E.AddFrameSystem(new Ticker(log, "first"), order: -1);
        E.Time.TimeScale = 0.5f;
        _host.StepTime(0.2f);
        Assert.Equal(new[] { "update", "first 0.1/0.2", "second 0.1/0.2", "late" }, log);
        Assert.True(E.RemoveFrameSystem(second));
        Assert.Equal(1, E.Time.FrameCount);
        // Time adds up scaled deltas, 0.2 * 0.5 = 0.1, while UnscaledTime takes the full 0.2.
        Assert.Equal(0.1, E.Time.Time, 6);
        Assert.Equal(0.2, E.Time.UnscaledTime, 6);
    }

    /// <summary>
    /// A negative step would run time backwards, and NaN or infinity would stay in the accumulated
    /// time for good, so Step throws instead.
    /// </summary>
    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_frame_times_are_refused(float dt) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => E.Step(dt));

    [Fact]
    public void App_events_fire_on_change_and_quit_once()
    {
        var log = new List<string>();
        E.App.PauseChanged += p => log.Add("pause " + p);
        E.App.FocusChanged += f => log.Add("focus " + f);
        E.App.Quitting += () => log.Add("quit");
        E.App.NotifyPause(true);
        // Repeating the current state raises no event, so six notifications give four log lines.
        E.App.NotifyPause(true);
        E.App.NotifyFocus(false);
        E.App.NotifyPause(false);
        E.App.NotifyQuitting();
        E.App.NotifyQuitting();
        Assert.Equal(new[] { "pause True", "focus False", "pause False", "quit" }, log);
        Assert.True(E.App.QuitRequested);
    }

    [Fact]
    public void Resizing_the_window_rescales_the_canvas_and_reports_the_size()
    {
        int w = 0;
        E.Screen.Resized += (width, _) => w = width;
        E.SetScreenSize(1080, 1920);
        Assert.Equal(1080, w);
        Assert.Equal(1f, E.Canvas.ScaleFactor, 4);
        // The safe area follows the new size and covers the whole screen.
        Assert.Equal(new Rect(0, 0, 1080, 1920), E.Screen.SafeArea);
    }

    [Fact]
    public void Orthographic_camera_converts_screen_and_world_both_ways()
    {
        var cam = E.CreateNode("cam").AddComponent<Camera>();
        cam.Node.Position = new Vector3(10, 20, -5);
        cam.OrthographicSize = 4.8f; // 960 px tall screen: 0.01 units per pixel
        // The size is half the visible height, so 9.6 units span 960 pixels. This point lies 100
        // pixels right of and above the centre (270, 480), which is 1 unit each way from the
        // camera at (10, 20).
        var world = cam.ScreenToWorld(new Vector2(370, 580));
        Assert.Equal(11f, world.X, 4);
        Assert.Equal(21f, world.Y, 4);
        Assert.Equal(new Vector2(370, 580), cam.WorldToScreen(world));
    }
}
