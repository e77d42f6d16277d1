/*
 * Covers three pieces of presentation on a headless engine: drawing UI into a texture off screen,
 * a logo that fades in and out, and a dialog that shows a speaker and a line. Captures are queued
 * on one tool that reuses a single rig, so the tests step frames until each result is ready. The
 * fades are timed by Run, which plays one from start to finish and returns the seconds it took.
 * Both read their outcome from the engine, as pixels, draw commands or unscaled time.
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

/// <summary>Off-screen captures, the cross-fade and the speech panel on a headless engine.</summary>
public sealed class PresentationTests
{
    readonly HeadlessHost mHost;

    public PresentationTests()
    {
        mHost = new HeadlessHost(new EngineOptions { Services = ServiceScope.Current! });
        FrameworkRuntime.Bind(mHost.Engine);
        // The size is fixed so that the tap further down, at 150, 300, lands in the middle of the
        // screen and so on the stretched logo.
        mHost.Engine.SetScreenSize(300, 600);
    }

    /// <summary>A card: red on the left half, blue on the right.</summary>
    static Node Card()
    {
        var card = Node.CreateUI("Card");
        var left = Node.CreateUI("Left", card);
        // The halves are set by anchors and not by sizes, so the card fills a capture of whatever
        // size it is given.
        left.RectTransform!.AnchorMin = Vector2.Zero;
        left.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        left.AddComponent<Image>().Color = new Color(1f, 0f, 0f);
        var right = Node.CreateUI("Right", card);
        right.RectTransform!.AnchorMin = new Vector2(0.5f, 0f);
        right.RectTransform.AnchorMax = Vector2.One;
        right.AddComponent<Image>().Color = new Color(0f, 0f, 1f);
        return card;
    }

    [Fact]
    public void Captures_asked_for_in_one_frame_run_one_after_the_other_at_their_own_size_on_one_rig()
    {
        var tool = CaptureToolWrapper.Instance;
        var first = tool.CaptureFixedSizeUI(512, 256, Card());
        var second = tool.CaptureFixedSizeUI(64, 64, Card());
        // The rig has already taken the first capture's shape, 512 / 256 = 2, although the second
        // was asked for as well; the second waits its turn.
        Assert.Equal(2f, tool.captureImp!.aspect);
        mHost.StepUntil(() => first.isSuccess, "the first capture");
        Assert.True(first.isSuccess);
        // Both captures share one rig, so the second may not be finished in the frame that
        // completes the first.
        Assert.True(second.keepWaiting);
        var rig = tool.captureImp;
        mHost.StepUntil(() => second.isSuccess, "the second capture");
        Assert.True(second.isSuccess);
        Assert.Same(rig, tool.captureImp);
        Assert.False(tool.isCapturing);

        var tex = first.result!;
        Assert.Equal((512, 256), (tex.Width, tex.Height));
        // The texture is 512 wide and the colours meet at x 256, so 100 lies well inside the red
        // half and 400 well inside the blue one.
        Assert.Equal(Color.FromBytes(255, 0, 0), tex.GetPixel(100, 128));
        Assert.Equal(Color.FromBytes(0, 0, 255), tex.GetPixel(400, 128));
        // The rig is kept for later captures, so the card must be taken out and the camera
        // switched off, or the next capture would show the old card too.
        Assert.Equal(0, rig.root!.Node.ChildCount);
        Assert.False(rig.cam!.Node.ActiveSelf);
        // Nothing of the capture reaches the window's frame.
        Assert.DoesNotContain(mHost.DrawList.Commands.ToArray(), c => c.Kind == DrawCommandKind.FilledRect && c.Color == new Color(1f, 0f, 0f));
    }

    CrossFadeUI_Mod Fader()
    {
        var layer = mHost.Engine.Canvas.GetOrCreateLayer("Test");
        var node = Node.CreateUI("Logo", layer);
        node.RectTransform!.Stretch();
        node.AddComponent<Image>();
        var fade = node.AddComponent<CrossFadeUI_Mod>();
        fade.fadeGroup = node.AddComponent<CanvasGroup>();
        // One frame lets the new components start before a test reads the alpha or plays the fade.
        mHost.Step();
        return fade;
    }

    double Run(CrossFadeUI_Mod fade, Action<double>? each = null)
    {
        bool done = false;
        fade.OnFinished += () => done = true;
        double start = mHost.Engine.Time.UnscaledTime;
        fade.PlayForward();
        // The 20 s limit turns a fade that never finishes into a failed check instead of an
        // endless loop.
        while (!done && mHost.Engine.Time.UnscaledTime - start < 20)
        {
            mHost.Step();
            // The callback runs after the step, so it sees the state of the frame just finished
            // and the seconds since the fade began.
            each?.Invoke(mHost.Engine.Time.UnscaledTime - start);
        }
        Assert.True(done);
        return mHost.Engine.Time.UnscaledTime - start;
    }

    [Fact]
    public void A_cross_fade_nobody_taps_takes_its_three_times_and_ends_transparent()
    {
        var fade = Fader();
        Assert.Equal(0f, fade.fadeGroup!.Alpha);
        float peak = 0f;
        double took = Run(fade, _ => peak = MathF.Max(peak, fade.fadeGroup.Alpha));
        // Fade in, hold and fade out add up to 3 s; the 0.1 s above that allows for the frames in
        // which start and end are noticed.
        Assert.InRange(took, 3.0, 3.1);
        // The peak is collected over all frames, since the alpha is 0 both before and after the
        // run and the end alone would not show that the logo was ever visible.
        Assert.Equal(1f, peak);
        Assert.Equal(0f, fade.fadeGroup.Alpha, 3);
    }

    [Fact]
    public void A_tap_during_the_fade_in_ends_the_hold_at_once_and_a_tap_with_skipping_off_is_kept_for_later_runs()
    {
        var fade = Fader();
        fade.ClickToSkip = false;
        // The tap falls in a short window early in the fade in. With skipping off it is remembered
        // in needSkip but the run still takes its full 3 s.
        double took = Run(fade, t => { if (t is > 0.2 and < 0.25) mHost.Click(new Vector2(150, 300)); });
        Assert.True(fade.needSkip);
        Assert.InRange(took, 3.0, 3.1);

        fade.ClickToSkip = true;
        // No tap is made in this run. The remembered one drops the hold of 1 s, which leaves 2 s
        // for the two fades.
        Assert.InRange(Run(fade), 2.0, 2.1);
    }

    [Fact]
    public void The_owner_can_hold_the_fade_out_back()
    {
        var fade = Fader();
        double? released = null;
        fade.OnWillFadeOut += () =>
        {
            // The release time is set once, when the fade first asks, and kept for later asks; a
            // plain assignment would push it 3 s ahead each time and the fade would never end.
            released ??= mHost.Engine.Time.UnscaledTime + 3;
            return mHost.Engine.Time.UnscaledTime < released ? CrossFadeUI_Mod.WillFadeOutReturn.WFOR_Wait : CrossFadeUI_Mod.WillFadeOutReturn.WFOR_Continue;
        };
        // The 3 s of waiting come on top of the usual 3 s, because the fade out starts only when
        // the answer is to continue.
        Assert.InRange(Run(fade), 6.0, 6.1);
    }

    [Fact]
    public void The_story_dialog_shows_its_speaker_and_line_and_hides()
    {
        var node = Node.CreateUI("Story", mHost.Engine.Canvas.GetOrCreateLayer("Test"));
        var dialog = node.AddComponent<MBStoryDialog>();
        dialog.textName = Node.CreateUI("Name", node).AddComponent<Text>();
        dialog.textContent = Node.CreateUI("Content", node).AddComponent<Text>();
        dialog.iconRes = Node.CreateUI("Icon", node).AddComponent<UIImageRes>();
        // The dialog is hidden first, so the active node checked below is the work of Show and not
        // just its starting state.
        dialog.Hide();
        dialog.Show("Mira", "The fountain works again!", new Config.AssetConfig { Group = "ui_roles", Asset = "mira.png" });
        Assert.True(node.ActiveSelf);
        Assert.Equal(("Mira", "The fountain works again!"), (dialog.textName.Value, dialog.textContent.Value));
        dialog.Hide();
        Assert.False(node.ActiveSelf);
    }
}
