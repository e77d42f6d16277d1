/*
 * Checks the blur and the frame copy by reading pixels of frames that the headless host paints in
 * software. One-pixel stripes are drawn either in the world or on the canvas, so a pixel tells
 * sharp from blurred and shows which of the two reached a texture. Screen asks for a frame, steps
 * once and returns its own copy of the pixels. The constructor sets up the main camera and a 64 by
 * 32 screen, and the stripes match that size pixel for pixel.
 */
using System.Numerics;
using EL;
using Microsoft.Extensions.Logging;
using Solvane.Engine;
using Solvane.Engine.Hosting;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using Solvane.Game.Tests.Economy;
using SolvaneMerge;

namespace Solvane.Game.Tests.Scene;

/// <summary>The frame blur and the frame copy, on frames the headless host paints from its draw list.</summary>
public sealed class ScreenEffectTests
{
    readonly HeadlessHost mHost;
    readonly Camera mCamera;

    public ScreenEffectTests()
    {
        mHost = new HeadlessHost(new EngineOptions { Services = ServiceScope.Current! });
        FrameworkRuntime.Bind(mHost.Engine);
        // The tests read fixed pixels and expect stripes one pixel wide, so this size, the stripe
        // texture and the canvas resolution have to change together.
        mHost.Engine.SetScreenSize(64, 32);
        mCamera = mHost.Engine.CreateNode("Main Camera").AddComponent<Camera>();
        mHost.Engine.MainCamera = mCamera;
    }

    /// <summary>Vertical stripes one pixel wide, white on black: a reduction greys them, a plain copy keeps one colour.</summary>
    static Texture Stripes()
    {
        var stripes = new Texture("Stripes", 64, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
            {
                // Even columns are white and odd ones black, so pixels 20 and 21 of a sharp frame
                // are 255 and 0.
                byte v = (byte)(x % 2 == 0 ? 255 : 0);
                // Four bytes a pixel, row by row: x 1, y 2 starts at (2 * 64 + 1) * 4 = 516.
                int i = (y * 64 + x) * 4;
                stripes.Pixels[i] = stripes.Pixels[i + 1] = stripes.Pixels[i + 2] = v;
                stripes.Pixels[i + 3] = 255;
            }
        return stripes;
    }

    /// <summary>The stripes in the world, filling what the camera sees (20 by 10 units at its default size).</summary>
    void DrawStripes()
    {
        var node = mHost.Engine.CreateNode("Stripes");
        var r = node.AddComponent<Solvane.Engine.World.SpriteRenderer>();
        r.Sprite = new Sprite("Stripes", Stripes());
        // On a screen of 64 by 32 this makes 3.2 pixels a unit both ways, so one column of the
        // texture falls on one column of the screen.
        r.Size = new Vector2(20, 10);
    }

    /// <summary>The stripes on the canvas, over the world.</summary>
    void DrawCanvasStripes()
    {
        // With the reference equal to the screen size, one canvas unit is one pixel and the
        // stretched image is not resampled.
        mHost.Engine.Canvas.ReferenceResolution = new Vector2(64, 32);
        var layer = mHost.Engine.Canvas.GetOrCreateLayer("Test");
        var node = Node.CreateUI("Stripes", layer);
        node.RectTransform!.Stretch();
        node.AddComponent<Image>().Sprite = new Sprite("Stripes", Stripes());
    }

    /// <summary>
    /// The request is answered during the step that follows, so the frame is set by the time it
    /// returns. The pixels are cloned so that later frames cannot change what a test is comparing.
    /// Each call moves the host on by one frame.
    /// </summary>
    Texture Screen()
    {
        Texture? frame = null;
        mHost.Engine.RequestFrameGrab(t => frame = new Texture("copy", t.Width, t.Height, (byte[])t.Pixels.Clone()));
        mHost.Step();
        return frame!;
    }

    [Fact]
    public void The_software_frame_holds_what_the_draw_list_painted()
    {
        var layer = mHost.Engine.Canvas.GetOrCreateLayer("Test");
        var node = Node.CreateUI("Red", layer);
        node.RectTransform!.Stretch();
        node.AddComponent<Image>().Color = new Color(1f, 0f, 0f);
        Texture? frame = null;
        mHost.Step();
        mHost.Engine.RequestFrameGrab(t => frame = new Texture("copy", t.Width, t.Height, (byte[])t.Pixels.Clone()));
        mHost.Step();
        Assert.Equal((64, 32), (frame!.Width, frame.Height));
        Assert.Equal(Color.FromBytes(255, 0, 0), frame.GetPixel(10, 10));
        // One request is served once and does not stay on for later frames.
        Assert.False(mHost.Engine.HasFrameGrabRequests);
    }

    [Theory]
    [InlineData(4, 0, 16, 8, true)]
    [InlineData(2, 0, 32, 16, false)]
    [InlineData(4, 2, 16, 8, true)]
    [InlineData(1, 0, 64, 32, false)]
    public void The_blur_works_at_the_reduced_size_and_reduces_with_its_own_pass_only_from_a_divisor_of_4(
        int downgrade, int iterations, int w, int h, bool averaged)
    {
        DrawStripes();
        // The component exists before its first frame, so the divisor and the iterations set next
        // already hold for the first output.
        var blur = MBEffectGaussianBlur.SetEnable(mCamera, true, staticBlur: false)!;
        blur.mDowngrade = downgrade;
        blur.mIterations = iterations;
        SolvaneMerge.Tests.Shell.TestGame.StepUntil(mHost, () => blur.output != null, what: "the blur's first output");

        var output = blur.output!;
        // The output is the screen divided by the divisor: 64 / 4 = 16 by 32 / 4 = 8.
        Assert.Equal((w, h), (output.Width, output.Height));
        var px = output.GetPixel(w / 2, h / 2);
        // Black and white average to about 127. This holds with 0 iterations as well, so the grey
        // comes from the reduction. With a divisor of 2 the pixel is still one stripe's pure
        // colour.
        if (averaged) Assert.InRange(px.R8, 120, 135);
        else Assert.True(px.R8 is 0 or 255, $"a plain copy keeps a stripe's colour, got {px.R8}");
        Assert.True(blur.Enabled);
    }

    [Fact]
    public void The_running_blur_reaches_the_screen_in_place_of_the_world_and_leaves_it_when_switched_off()
    {
        DrawStripes();
        mHost.Step();
        Assert.True(Screen().GetPixel(20, 10).R8 is 0 or 255, "the world drawn sharp");

        var blur = MBEffectGaussianBlur.SetEnable(mCamera, true, staticBlur: false)!;
        // A divisor of 1 keeps the full size and reduces nothing, so the grey seen below comes
        // from the one iteration.
        blur.mDowngrade = 1;
        blur.mIterations = 1;
        SolvaneMerge.Tests.Shell.TestGame.StepUntil(mHost, () => blur.output != null, what: "the blur's first output");
        Assert.InRange(blur.output!.GetPixel(20, 10).R8, 100, 155);
        var shown = Screen();
        Assert.InRange(shown.GetPixel(20, 10).R8, 100, 155);
        // Pixels 20 and 21 were white and black before. Both being grey on the screen shows the
        // blurred picture in place of the sharp one.
        Assert.InRange(shown.GetPixel(21, 10).R8, 100, 155);

        MBEffectGaussianBlur.SetEnable(mCamera, false, staticBlur: false);
        Assert.True(Screen().GetPixel(20, 10).R8 is 0 or 255, "the world sharp again");
    }

    [Fact]
    public void The_blur_takes_the_world_only_and_the_canvas_over_it_stays_sharp()
    {
        DrawCanvasStripes();
        var blur = MBEffectGaussianBlur.SetEnable(mCamera, true, staticBlur: false)!;
        blur.mDowngrade = 1;
        SolvaneMerge.Tests.Shell.TestGame.StepUntil(mHost, () => blur.output != null, what: "the blur's first output");
        Assert.True(Screen().GetPixel(20, 10).R8 is 0 or 255, "the canvas is not the camera's");
        // The stripes are on the canvas and the world is empty, so the blur has nothing but the
        // clear colour to work on.
        Assert.Equal(mHost.Engine.DrawList.ClearColor.R8, blur.output!.GetPixel(20, 10).R8);
    }

    [Fact]
    public void A_static_blur_keeps_exactly_one_frame_switches_itself_off_and_lets_the_frame_go_when_disabled()
    {
        DrawStripes();
        var blur = MBEffectGaussianBlur.SetEnable(mCamera, true, staticBlur: true)!;
        // A static blur ends by disabling itself, so that is the sign to wait for, not the output.
        SolvaneMerge.Tests.Shell.TestGame.StepUntil(mHost, () => !blur.Enabled, what: "the static blur kept and switched off");
        var kept = blur.blurRT!;
        Assert.False(blur.Enabled);
        Assert.Equal((16, 8), (kept.Width, kept.Height));
        // The version is compared after three more frames; if it is unchanged, the kept texture
        // was not drawn into again.
        int version = kept.Version;
        mHost.Step(3); // three frames in which the kept blur is not drawn again
        Assert.Equal(version, kept.Version);
        Assert.Equal(1, blur.materialCreations);

        // Asking again while a frame is kept must hand back that same texture and create no second
        // material.
        MBEffectGaussianBlur.SetEnable(mCamera, true, staticBlur: true);
        mHost.Step(3); // three frames in which a second enable draws nothing new
        Assert.Same(kept, blur.blurRT);
        Assert.Equal(1, blur.materialCreations);

        // The component is disabled already, yet switching off must still release the kept frame:
        // the reference goes and the texture is disposed.
        MBEffectGaussianBlur.SetEnable(mCamera, false, staticBlur: false);
        Assert.Null(blur.blurRT);
        Assert.True(kept.IsDisposed);
    }

    [Fact]
    public void Switching_off_a_blur_that_was_never_added_adds_nothing()
    {
        // Switching off must not create the component just to disable it, so the result is null
        // and the camera stays as it was.
        Assert.Null(MBEffectGaussianBlur.SetEnable(mCamera, false, staticBlur: false));
        Assert.Null(mCamera.GetComponent<MBEffectGaussianBlur>());
    }

    [Fact]
    public void The_camera_draws_into_the_frame_texture_instead_of_the_window_until_the_copy_is_switched_off()
    {
        DrawStripes();
        using var log = new LogCapture();
        var grab = MBGrabFrame.GetOrCreate(mCamera);
        Assert.Equal(1, log.Count(LogLevel.Information, "use format RGBA8, resolution 64 x 32"));
        // The texture can exist before the camera has drawn into it, so the wait is for two
        // neighbouring pixels to differ.
        mHost.StepUntil(() => grab.texture is { } t && t.GetPixel(20, 10).R8 != t.GetPixel(21, 10).R8, "the stripes drawn into the frame texture");
        // The texture holds the camera's world, stripe by stripe.
        var tex = grab.texture!;
        Assert.Equal((64, 32), (tex.Width, tex.Height));
        Assert.NotEqual(tex.GetPixel(20, 10).R8, tex.GetPixel(21, 10).R8);
        Assert.True(tex.GetPixel(20, 10).R8 is 0 or 255);
        // The window no longer shows the world.
        var clear = mHost.Engine.DrawList.ClearColor.R8;
        var shown = Screen();
        // Both pixels have the clear colour: the world went into the texture and nothing was left
        // for the window.
        Assert.Equal(clear, shown.GetPixel(20, 10).R8);
        Assert.Equal(clear, shown.GetPixel(21, 10).R8);

        // Switching off returns the same component and disposes its texture at once. The next
        // frame then shows the stripes on the window again.
        Assert.Same(grab, MBGrabFrame.SetEnable(mCamera, false));
        Assert.Null(grab.texture);
        Assert.True(tex.IsDisposed);
        shown = Screen();
        Assert.NotEqual(shown.GetPixel(20, 10).R8, shown.GetPixel(21, 10).R8);
    }

    [Fact]
    public void The_canvas_stays_on_the_window_and_out_of_the_frame_texture()
    {
        DrawCanvasStripes();
        var grab = MBGrabFrame.GetOrCreate(mCamera);
        // The condition steps the host itself, as Screen runs a frame, but not until the texture
        // exists.
        mHost.StepUntil(() => grab.texture != null && Screen() is var s && s.GetPixel(20, 10).R8 != s.GetPixel(21, 10).R8, "the canvas's stripes drawn on the window");
        var clear = mHost.Engine.DrawList.ClearColor.R8;
        // Two neighbours with the clear colour mean that no canvas stripe got into the camera's
        // texture.
        Assert.Equal(clear, grab.texture!.GetPixel(20, 10).R8);
        Assert.Equal(clear, grab.texture.GetPixel(21, 10).R8);
        var shown = Screen();
        Assert.NotEqual(shown.GetPixel(20, 10).R8, shown.GetPixel(21, 10).R8);
    }

    [Fact]
    public void A_frame_copy_on_an_object_without_a_camera_warns_and_copies_nothing()
    {
        using var log = new LogCapture();
        var node = mHost.Engine.CreateNode("NoCamera");
        var grab = node.AddComponent<MBGrabFrame>();
        // The warning names the node, and the count after the wait shows that it was given once
        // and not once a frame.
        SolvaneMerge.Tests.Shell.TestGame.StepUntil(mHost, () => log.Count(LogLevel.Warning, "MBGrabFrame::OnEnable ----> no camera NoCamera") > 0, what: "the missing camera's warning");
        Assert.Equal(1, log.Count(LogLevel.Warning, "MBGrabFrame::OnEnable ----> no camera NoCamera"));
        Assert.Null(grab.texture);
        Assert.False(mHost.Engine.HasFrameGrabRequests);
        // There is no texture to release here, and disabling must cope with that.
        grab.Enabled = false;
        Assert.Null(grab.texture);
    }
}
