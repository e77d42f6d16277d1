/*
 * Checks layout helper components on a headless engine: timed destruction, canvas matching, the
 * press effect and a background picture fitted to the safe area. The calculations behind matching
 * and fitting are also called directly as static functions with plain numbers. Other checks attach
 * the component to a node and read what it wrote to the canvas, transform or sprite. As the
 * constructor binds the engine first, nodes made in a test belong to that test's host.
 */
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Hosting;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using SolvaneMerge;

namespace Solvane.Game.Tests.Scene;

/// <summary>The one-job components that layouts put on UI objects, on a headless engine without a window manager.</summary>
public sealed class UIObjectComponentTests
{
    readonly HeadlessHost mHost;

    public UIObjectComponentTests()
    {
        mHost = new HeadlessHost(new EngineOptions { Services = ServiceScope.Current! });
        FrameworkRuntime.Bind(mHost.Engine);
    }

    Node UiNode(string name, Vector2 size)
    {
        var n = Node.CreateUI(name, mHost.Engine.Canvas.Node);
        n.RectTransform!.SetSize(size);
        return n;
    }

    [Fact]
    public void Auto_destroy_on_disable_ends_its_object_when_its_time_runs_out_or_when_it_is_disabled()
    {
        // Three ways to end: a 1 second lifetime, no lifetime set, which ends the object on the
        // first step, and a long lifetime cut short by disabling.
        var timed = mHost.Engine.CreateNode("Timed");
        timed.AddComponent<MBAutoDestroyOnDisable>().lifeTime = 1f;
        var atOnce = mHost.Engine.CreateNode("AtOnce");
        atOnce.AddComponent<MBAutoDestroyOnDisable>();
        var hidden = mHost.Engine.CreateNode("Hidden");
        hidden.AddComponent<MBAutoDestroyOnDisable>().lifeTime = 100f;

        mHost.Step();
        Assert.True(atOnce.IsDestroyed);
        Assert.False(timed.IsDestroyed);

        hidden.SetActive(false);
        mHost.Step();
        Assert.True(hidden.IsDestroyed);

        // Together with the two single steps this stays just under 1 second, and the next 0.2 pass
        // it.
        mHost.StepSeconds(0.9f);
        Assert.False(timed.IsDestroyed);
        mHost.StepSeconds(0.2f);
        Assert.True(timed.IsDestroyed);
    }

    /// <summary>
    /// The reference is 1080 / 1920 = 0.5625 wide per unit of height. The tablet at 0.75 lies above
    /// it and matches the height, the tall phone at about 0.46 matches the width, and an equal
    /// shape counts as width.
    /// </summary>
    [Theory]
    [InlineData(1170, 2532, 0f)] // a tall phone: match the width
    [InlineData(2400, 1080, 1f)] // landscape: match the height
    [InlineData(1080, 1920, 0f)] // exactly the reference
    [InlineData(1440, 1920, 1f)] // a tablet, wider than the reference
    public void Canvas_auto_match_picks_height_only_on_a_safe_area_wider_than_the_reference(int w, int h, float expected)
    {
        Assert.Equal(expected, MBCanvasAutoMatchWH.MatchFor(new Vector2(w, h), new Vector2(1080, 1920)));

        mHost.Engine.SetScreenSize(w, h);
        var canvas = mHost.Engine.Canvas;
        // Starts from a value that is neither answer, so the final check shows that adding the
        // component wrote it.
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.Node.AddComponent<MBCanvasAutoMatchWH>();
        Assert.Equal(expected, canvas.MatchWidthOrHeight);
    }

    [Fact]
    public void Click_effect_shrinks_its_object_while_pressed_and_restores_it_on_release()
    {
        var go = UiNode("Btn", new Vector2(200, 100));
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        // A scale other than 1 shows that the effect multiplies the object's own scale by 0.9 on
        // all three axes and later restores that scale, not 1.
        go.LocalScale = new Vector3(2f, 2f, 1f);
        go.AddComponent<MBClickEffect>();
        mHost.Step();
        var at = mHost.WindowCenterOf(go);

        mHost.PointerDown(at);
        Assert.Equal(new Vector3(1.8f, 1.8f, 0.9f), go.LocalScale);
        mHost.PointerUp(at);
        Assert.Equal(new Vector3(2f, 2f, 1f), go.LocalScale);
    }

    [Fact]
    public void A_button_that_stops_being_usable_while_pressed_stays_pressed_and_an_unusable_one_never_shrinks()
    {
        var go = UiNode("Btn", new Vector2(200, 100));
        go.AddComponent<Image>();
        var btn = go.AddComponent<Button>();
        go.AddComponent<MBClickEffect>();
        mHost.Step();
        var at = mHost.WindowCenterOf(go);

        // The press shrinks the object to 0.9. The release comes when the button is no longer
        // usable and does not restore the scale.
        mHost.PointerDown(at);
        btn.Interactable = false;
        mHost.PointerUp(at);
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), go.LocalScale);

        // Put back by hand, so the second press starts at full size and any shrinking would show.
        go.LocalScale = Vector3.One;
        mHost.PointerDown(at);
        Assert.Equal(Vector3.One, go.LocalScale);
    }

    /// <summary>
    /// The picture's shape is about 0.6433 wide per unit of height. For 1080 × 1920, 0.5625 /
    /// 0.6433 leaves 0.8743 of the width, and half of the rest, 0.0628, is cut on each side. For a
    /// square the full width stays and 0.6433 of the height.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f, 0.0628f, 0f, 0.8743f, 1f)]   // taller than the picture: a centred vertical band
    [InlineData(1000f, 1000f, 0f, 0.1783f, 1f, 0.6433f)]  // wider than the picture: a centred horizontal band
    [InlineData(643.3333f, 1000f, 0f, 0f, 1f, 1f)]         // the picture's own shape: all of it
    public void Fill_fit_shows_a_centred_band_of_the_picture_that_fills_the_rectangle(float w, float h, float x, float y, float bw, float bh)
    {
        var r = MBImageFillFitInSafeArea.FillFitRect(w, h);
        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(bw, r.Width, 3);
        Assert.Equal(bh, r.Height, 3);
        // The shown part has the rectangle's shape: no distortion.
        Assert.Equal(w / h, r.Width * MBImageFillFitInSafeArea.kPictureAspect / r.Height, 3);
    }

    /// <summary>
    /// With y up, the bottom edge is 100 / 2000 = 0.05 and the top edge is (100 + 1700) / 2000 =
    /// 0.9. An edge not asked for stays at 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0f, 0.05f, 1f, 0.9f)]
    [InlineData(true, false, 0f, 0f, 1f, 0.9f)]
    [InlineData(false, true, 0f, 0.05f, 1f, 1f)]
    [InlineData(false, false, 0f, 0f, 1f, 1f)]
    public void Safe_anchors_follow_only_the_edges_asked_for(bool top, bool bottom, float minX, float minY, float maxX, float maxY)
    {
        // A 1000 × 2000 screen with 100 px kept at the bottom and 200 px at the top (y up).
        var a = MBImageFillFitInSafeArea.SafeAnchors(new Rect(0, 100, 1000, 1700), 1000, 2000, top, bottom);
        Assert.NotNull(a);
        Assert.Equal(new Vector2(minX, minY), a.Value.min);
        Assert.Equal(new Vector2(maxX, maxY), a.Value.max);
    }

    [Fact]
    public void A_safe_area_that_gives_no_number_leaves_the_anchors_alone()
    {
        // The left edge at -5 would give an anchor of -0.05, and the 0 × 0 screen below would
        // divide by zero. Both return null instead of anchors.
        Assert.Null(MBImageFillFitInSafeArea.SafeAnchors(new Rect(-5, 0, 100, 100), 100, 100, true, true));
        Assert.Null(MBImageFillFitInSafeArea.SafeAnchors(new Rect(0, 0, 100, 100), 0, 0, true, true));
    }

    [Fact]
    public void A_background_on_a_tall_screen_is_cropped_at_its_sides_and_keeps_to_the_safe_area()
    {
        mHost.Engine.SetScreenSize(1080, 1920);
        mHost.Engine.Screen.SafeArea = new Rect(0, 0, 1080, 1820);
        mHost.Step();
        var go = UiNode("Bg", Vector2.Zero);
        // The node stays inactive until sprite and safeTop are set, because the fitting runs when
        // it is enabled and needs both.
        go.SetActive(false);
        var img = go.AddComponent<Image>();
        img.Sprite = new Sprite("bg", new Texture("bg", 965, 1500));
        var fit = go.AddComponent<MBImageFillFitInSafeArea>();
        fit.safeTop = true;
        go.SetActive(true);

        Assert.Equal(new Vector2(1, 1820f / 1920f), go.RectTransform!.AnchorMax);
        Assert.Equal(Vector2.Zero, go.RectTransform.AnchorMin);
        var region = img.Sprite!.Region;
        // 1080 × 1820 is narrower than the picture: the full height, the middle of its width.
        Assert.Equal(1500f, region.Height, 1);
        // 1080 / 1820 is about 0.593, or 0.922 of the picture's shape, so about 890 of the 965
        // pixels stay and some 37 are cut on each side.
        Assert.Equal(965f * (1080f / 1820f) / MBImageFillFitInSafeArea.kPictureAspect, region.Width, 0);
        Assert.Equal((965f - region.Width) / 2f, region.X, 0);

        // Enabled again, it crops the original picture again, not the cropped one.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(region, img.Sprite!.Region);
    }
}
