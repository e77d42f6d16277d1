/*
 * Checks the UI helpers of the find game against a live engine that the test harness holds. The
 * tests cover screen shape, safe-area panels, node paths, finding or making children, blocking
 * input, scaling by a reference size, and sprites read from a bundle. Every test gets a fresh
 * harness, and most place nodes on its "Main" layer, change the screen or the node, and read the
 * result from the node's transform. The sprite test goes further: it builds a resource folder on
 * disk and starts the game over it before it asks for sprites.
 */
using System.IO.Compression;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Assets;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

public sealed class UIUtilityTests : IDisposable
{
    readonly FindGameHarness h = new();
    public void Dispose() => h.Dispose();

    // The orientation watcher a safe-area panel turns with, as the find game's root makes it.
    public UIUtilityTests() => h.Service<DeviceOrientation>();

    Node Layer => h.host.Engine.Canvas.GetOrCreateLayer("Main");

    [Theory]
    [InlineData(1920, 1080, false)]
    [InlineData(1080, 1920, false)]
    [InlineData(2048, 1536, true)]
    public void A_pad_is_a_screen_whose_short_side_is_more_than_six_tenths_of_its_long_side(int w, int hgt, bool pad)
    {
        // The limit lies between the cases: 1080 / 1920 is 0.5625 and no pad, whichever way the
        // screen is turned, while 1536 / 2048 is 0.75 and a pad.
        h.host.Engine.SetScreenSize(w, hgt);
        Assert.Equal(pad, UIUtility.IsPad(h.host.Engine));
    }

    /// <summary>
    /// Makes a panel with the given anchors and fits it to the safe area by calling InitialByWindow
    /// itself, so the result can be read without a frame passing. The optional callback sets the
    /// panel's flags before that call, which is where they count.
    /// </summary>
    SafeAreaPanel Panel(Vector2 min, Vector2 max, Action<SafeAreaPanel>? set = null)
    {
        var node = Node.CreateUI("panel", Layer);
        node.RectTransform!.AnchorMin = min;
        node.RectTransform.AnchorMax = max;
        // Set up after the flags are chosen, as the window stack does for a window's panels.
        node.AddComponent<ResourceController>();
        var panel = node.AddComponent<SafeAreaPanel>();
        set?.Invoke(panel);
        panel.InitialByWindow();
        return panel;
    }

    [Fact]
    public void A_full_screen_panel_ends_on_the_safe_area_and_one_inside_it_stays_where_it_is()
    {
        h.host.Engine.SetScreenSize(1000, 2000);
        // The safe area leaves out the top 100 of 2000 units, so its upper edge lies at 1900 /
        // 2000 = 0.95 in anchor terms.
        h.host.Engine.Screen.SafeArea = new Rect(0, 0, 1000, 1900);
        var full = Panel(Vector2.Zero, Vector2.One);
        Assert.Equal(Vector2.Zero, full.Node.RectTransform!.AnchorMin);
        Assert.Equal(new Vector2(1f, 0.95f), full.Node.RectTransform.AnchorMax);

        var inside = Panel(new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f));
        Assert.Equal(new Vector2(0.8f, 0.8f), inside.Node.RectTransform!.AnchorMax);

        // With Top off the upper anchor stays at 1, although the safe area ends at 0.95.
        var topOff = Panel(Vector2.Zero, Vector2.One, p => p.Top = false);
        Assert.Equal(1f, topOff.Node.RectTransform!.AnchorMax.Y);

        // A panel near the top moves down whole, then only its bottom is held inside.
        var banner = Panel(new Vector2(0f, 0.9f), Vector2.One);
        // The banner spans 0.9 to 1 and passes the safe edge by 0.05. Both anchors drop by that
        // much, to 0.85 and 0.95, so its height is kept.
        Assert.Equal(0.85f, banner.Node.RectTransform!.AnchorMin.Y, 5);
        Assert.Equal(0.95f, banner.Node.RectTransform.AnchorMax.Y, 5);
    }

    [Fact]
    public void A_panel_follows_a_screen_that_turns()
    {
        h.host.Engine.SetScreenSize(1000, 2000);
        var node = Node.CreateUI("panel", Layer);
        node.RectTransform!.AnchorMin = Vector2.Zero;
        node.RectTransform.AnchorMax = Vector2.One;
        node.AddComponent<SafeAreaPanel>();
        Assert.Equal(Vector2.One, node.RectTransform.AnchorMax);
        h.host.Engine.SetScreenSize(2000, 1000);
        h.host.Engine.Screen.SafeArea = new Rect(100, 0, 1800, 1000);
        // One more unit of height makes the screen change again once the new safe area is set. No
        // frame is stepped here, so the panel has to refit within these calls: 100 / 2000 gives
        // 0.05 on the left and 1900 / 2000 gives 0.95 on the right.
        h.host.Engine.SetScreenSize(2000, 1001);
        Assert.Equal(0.05f, node.RectTransform.AnchorMin.X, 4);
        Assert.Equal(0.95f, node.RectTransform.AnchorMax.X, 4);
    }

    [Fact]
    public void Paths_run_from_the_root_down()
    {
        var root = new Node("root");
        var child = new Node("a", root);
        var leaf = new Node("b", child);
        Assert.Equal("root", UIUtility.GetPath(root));
        Assert.Equal("root/a/b", UIUtility.GetPath(leaf));
    }

    [Fact]
    public void A_child_is_found_by_name_or_made_with_its_component()
    {
        var parent = h.host.Engine.CreateNode("parent");
        // The result tells whether the child was already there: false for the call that makes it,
        // true for the one that finds it. Both hand the node back through the out parameter.
        Assert.False(UIUtility.GetAndCreateChild<BezierPath>(parent, "path", out var made));
        Assert.NotNull(made.GetComponent<BezierPath>());
        Assert.True(UIUtility.GetAndCreateChild<BezierPath>(parent, "path", out var found));
        Assert.Same(made, found);
        Assert.Equal(1, parent.ChildCount);
    }

    [Fact]
    public void The_input_blocker_takes_the_touches_over_what_lies_under_it()
    {
        var button = Node.CreateUI("button", Layer);
        button.RectTransform!.SizeDelta = new Vector2(200, 200);
        button.AddComponent<Image>();
        int clicks = 0;
        DynamicEventGameObject.Get(button).Click += _ => clicks++;
        h.host.Step();
        h.host.Click(button);
        Assert.Equal(1, clicks);

        // The blocker fills the layer above the button, so the second click leaves the count at 1.
        // After Destroy a frame is stepped before the third click, which reaches the button again.
        var blocker = UIUtility.BlockInput(Layer);
        Assert.Equal("BlockInput", blocker.Name);
        Assert.Equal(Vector2.One, blocker.RectTransform!.AnchorMax);
        h.host.Step();
        h.host.Click(button);
        Assert.Equal(1, clicks);
        blocker.Destroy();
        h.host.Step();
        h.host.Click(button);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_scaler_scales_by_the_reference_size_against_its_design_size()
    {
        var node = Node.CreateUI("badge", Layer);
        node.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var scaler = node.AddComponent<UIScaler>();
        scaler.ScaleBaseWidth = 540;
        scaler.ScaleBaseHeight = 960;
        h.host.Step();
        // The factor is 2 and applies to z as well, so (0.5, 0.5, 1) becomes (1, 1, 2). The second
        // frame shows that the scaling happens once and does not build up.
        Assert.Equal(new Vector3(1f, 1f, 2f), node.LocalScale);
        h.host.Step();
        Assert.Equal(new Vector3(1f, 1f, 2f), node.LocalScale);

        var bg = Node.CreateUI("bg", Layer).RectTransform!;
        UIUtility.SetBgFullScreen(bg, h.host.Engine);
        Assert.Equal(new Vector2(1920, 1920), bg.SizeDelta);
    }

    [Fact]
    public void Sprites_come_from_the_ui_bundle_of_their_group()
    {
        var root = Path.Combine(Path.GetTempPath(), "findgame-ui-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);
            // The entry and then the archive are closed at the end of this statement, which
            // completes the zip file before the game opens it.
            using (var zip = ZipFile.Open(Path.Combine(root, "ui_shop"), ZipArchiveMode.Create))
            using (var s = zip.CreateEntry("coin.png").Open())
                s.Write(Png.Encode(1, 1, new byte[] { 1, 2, 3, 255 }));
            // The game starts from its built tables and waits at its account service: only its resources are used here.
            foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "findgame"))) File.Copy(file, Path.Combine(root, Path.GetFileName(file)));
            // The resolver has to be among the services before Create, since the game asks for its
            // account service while it starts.
            h.services.Add(new AuthManagerResolver { Resolver = () => new StartingAuth() });
            h.Create(new FindGameOptions { streamingAssetsPath = root, dataPath = Path.Combine(root, "data") });
            h.host.Step();
            ResourceManager.GetSingleton()!.LoadAssetBundle("ui_shop");
            Assert.NotNull(UIUtility.CreateSprite("coin", "shop"));
            Assert.NotNull(UIUtility.CreateSpriteByRawGroup("coin", "ui_shop"));
            // CreateSprite takes the group without its "ui_" prefix, while CreateSpriteByRawGroup
            // takes the bundle's name as it stands. The full name given to the first therefore
            // finds nothing.
            Assert.Null(UIUtility.CreateSprite("coin", "ui_shop"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
