using System.Numerics;
using Solvane.Engine;
using Ori = Solvane.FindGame.ScreenOrientation;

namespace Solvane.FindGame.Tests;

/// <summary>The windows that cover the screen keep their content inside the screen's safe area, as the game opens them.</summary>
public sealed class SafeAreaWindowTests : IDisposable
{
    readonly ShippedFindGame game = new();
    public void Dispose() => game.Dispose();

    [Fact]
    public void The_main_window_sits_on_the_safe_area_and_fits_it_again_when_the_screen_turns()
    {
        var engine = game.h.host.Engine;
        engine.SetScreenSize(1000, 2000);
        engine.Screen.SafeArea = new Rect(0, 0, 1000, 1900);
        var main = game.OpenMain();
        var root = main.Node.RectTransform!;
        Assert.Equal((Vector2.Zero, new Vector2(1f, 0.95f)), (root.AnchorMin, root.AnchorMax));

        // A phone turned over: the inset moves to the other end while the window keeps its size; the orientation
        // watcher tells the panel, which fits the window to the new safe area.
        var watcher = game.app.services.Get<DeviceOrientation>();
        var now = Ori.Portrait;
        watcher.source = () => now;
        game.h.host.Step();
        engine.Screen.SafeArea = new Rect(0, 100, 1000, 1900);
        now = Ori.PortraitUpsideDown;
        game.h.host.Step();
        Assert.Equal(0.05f, root.AnchorMin.Y, 4);
        Assert.Equal(1f, root.AnchorMax.Y, 4);
    }

    [Fact]
    public void On_a_desktop_window_the_safe_area_is_the_whole_window_and_a_resize_keeps_the_window_over_it()
    {
        var engine = game.h.host.Engine;
        var root = game.OpenMain().Node.RectTransform!;
        Assert.Equal((Vector2.Zero, Vector2.One), (root.AnchorMin, root.AnchorMax));
        engine.SetScreenSize(900, 1700);
        game.h.host.Step();
        Assert.Equal((Vector2.Zero, Vector2.One), (root.AnchorMin, root.AnchorMax));
    }
}
