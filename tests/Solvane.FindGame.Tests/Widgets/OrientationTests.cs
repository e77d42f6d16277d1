/*
 * Checks how orientation changes reach handlers, a safe area panel and the components that swap
 * stored layouts. The constructor starts an app whose only added manager is DeviceOrientation and
 * keeps that watcher for the test. Tests cause a turn either by resizing the window or by
 * replacing the watcher's source, then step the host so the change is noticed. xUnit builds a new
 * instance for each test case, so no handler or window size carries over.
 */
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Ori = Solvane.FindGame.ScreenOrientation;

namespace Solvane.FindGame.Tests;

public sealed class OrientationTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly DeviceOrientation watcher;
    public void Dispose() => h.Dispose();

    /// <summary>
    /// Keeps each orientation it is told in order, so tests can check both how often and with what
    /// it was called.
    /// </summary>
    sealed class Handler : IDeviceOrientationHandler
    {
        public readonly List<Ori> heard = [];
        public void OnDeviceOrientation(Ori ori) => heard.Add(ori);
    }

    public OrientationTests()
    {
        var app = h.Create(new FindGameOptions { addManagers = root => new Node(nameof(DeviceOrientation), root).AddComponent<DeviceOrientation>() });
        // The service is looked up only after start-up has finished, so every test begins with a
        // running watcher.
        h.StepUntil(() => app.isRunning, what: "the start-up");
        watcher = app.services.Get<DeviceOrientation>();
    }

    void Window(int w, int hgt)
    {
        h.host.Engine.SetScreenSize(w, hgt);
        h.host.Step(2); // two frames to lay the new screen size out
    }

    /// <summary>
    /// 1024 by 768 counts as a tablet in landscape, so attaching alone notifies the handler once.
    /// The same size upright tells nothing, nor does 960 by 540, which is wide but has a phone's
    /// proportions.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 1)]
    [InlineData(768, 1024, 0)]
    [InlineData(960, 540, 0)]
    public void A_tablet_in_landscape_tells_a_new_handler_at_once(int w, int hgt, int told)
    {
        Window(w, hgt);
        var handler = new Handler();
        // Attached after the resize and with no step before the count, so what is heard comes from
        // Attach itself.
        watcher.Attach(handler);
        Assert.Equal(told, handler.heard.Count);
    }

    [Fact]
    public void A_phone_with_only_the_tablet_switch_registers_nothing_and_raises_nothing()
    {
        // Set before Attach, because registration depends on it. The handler and the event are
        // then watched separately, as either could report the turn.
        watcher.RunInPhone = false;
        var handler = new Handler();
        watcher.Attach(handler);
        int raised = 0;
        watcher.OrientationChangedEvent += _ => raised++;
        Window(960, 540);
        Assert.Empty(handler.heard);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void A_turn_from_landscape_left_to_right_is_a_change()
    {
        var now = Ori.LandscapeLeft;
        // The closure reads the local variable, so assigning to it later turns the device without
        // touching the window. The step that follows lets the watcher take LandscapeLeft as its
        // starting point.
        watcher.source = () => now;
        h.host.Step();
        var handler = new Handler();
        watcher.Attach(handler);
        now = Ori.LandscapeRight;
        h.host.Step();
        // A single entry also shows that attaching told the handler nothing and that both
        // landscape directions count as different values.
        Assert.Equal([Ori.LandscapeRight], handler.heard);
    }

    [Fact]
    public void A_safe_area_panel_fits_itself_again_when_the_watcher_tells_of_a_turn()
    {
        var now = Ori.LandscapeLeft;
        watcher.source = () => now;
        h.host.Engine.SetScreenSize(2000, 1000);
        h.host.Step();
        var node = Node.CreateUI("panel", h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        node.RectTransform!.AnchorMin = Vector2.Zero;
        node.RectTransform.AnchorMax = Vector2.One;
        node.AddComponent<SafeAreaPanel>();
        // The notch moves to the other side as the tablet turns; the window keeps its size.
        h.host.Engine.Screen.SafeArea = new Solvane.Engine.Rect(100, 0, 1800, 1000);
        now = Ori.LandscapeRight;
        h.host.Step();
        // The safe area begins 100 pixels into a 2000 pixel width, so the left anchor must be 100
        // / 2000 = 0.05.
        Assert.Equal(0.05f, node.RectTransform.AnchorMin.X, 4);
        // The panel is destroyed and the device turned once more. There is no assertion: the step
        // passes if telling of the turn does not fail over the destroyed panel.
        node.Destroy();
        h.host.Step();
        now = Ori.LandscapeLeft;
        h.host.Step();
    }

    /// <summary>
    /// Anchors and pivot share the centre, so sizeDelta is the panel's full size and only position
    /// and size differ between layouts.
    /// </summary>
    static ScreenOrientationMotifier.RectTransformRaw Layout(Vector2 position, Vector2 size) =>
        new() { anchoredPosition = position, sizeDelta = size, anchorMin = new Vector2(0.5f, 0.5f), anchorMax = new Vector2(0.5f, 0.5f), pivot = new Vector2(0.5f, 0.5f) };

    /// <summary>
    /// Runs with OverrideManager off and on; the expected layouts are the same for both.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Turning_the_window_switches_the_stored_layout_and_a_phone_in_portrait_keeps_the_editors(bool overrideManager)
    {
        var node = Node.CreateUI("Panel", h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        // Neither stored layout has this size, so seeing 111 means that no layout has been applied
        // yet.
        node.RectTransform!.SizeDelta = new Vector2(111, 111);
        var motifier = node.AddComponent<ScreenOrientationMotifier>();
        motifier.OverrideManager = overrideManager;
        motifier.Portrait = Layout(new Vector2(0, 300), new Vector2(600, 200));
        motifier.Landscape = Layout(new Vector2(400, 0), new Vector2(300, 500));
        var tweened = Node.CreateUI("Slide", h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        var tween = tweened.AddComponent<TweenPosition>();
        // The tween is switched off so that only its end points change. The check after the turn
        // confirms that swapping them does not start it.
        tween.Enabled = false;
        var tweenSwitch = tweened.AddComponent<ScreenOrientationTweenPosMotifier>();
        tweenSwitch.Portrait = new(new Vector3(0, -100, 0), new Vector3(0, 0, 0));
        tweenSwitch.Landscape = new(new Vector3(-100, 0, 0), new Vector3(50, 0, 0));
        h.StepUntil(() => node.RectTransform!.SizeDelta == new Vector2(111, 111), what: "the size for the orientation");
        Assert.Equal(new Vector2(111, 111), node.RectTransform.SizeDelta);

        Window(960, 540);
        Assert.Equal(new Vector2(300, 500), node.RectTransform.SizeDelta);
        Assert.Equal(new Vector2(400, 0), node.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector3(-100, 0, 0), tween.from);
        Assert.Equal(new Vector3(50, 0, 0), tween.to);
        Assert.False(tween.Enabled);

        // Back in portrait the stored 600 by 200 applies, not the 111 square from the start: the
        // editor's values last only until the first turn.
        Window(540, 960);
        Assert.Equal(new Vector2(600, 200), node.RectTransform.SizeDelta);
        Assert.Equal(new Vector3(0, -100, 0), tween.from);
    }

    [Fact]
    public void A_motifier_without_a_rectangle_says_where_it_is()
    {
        // A node made this way has no RectTransform, unlike those from CreateUI. The expected
        // message ends with the node's name, which lets a reader of the log find it.
        var node = h.host.Engine.CreateNode("NoRect");
        node.AddComponent<ScreenOrientationMotifier>();
        h.host.Step();
        h.Logged("There is not RectTransform.NoRect");
    }
}
