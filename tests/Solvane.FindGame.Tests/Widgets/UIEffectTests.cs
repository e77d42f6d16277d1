/*
 * Plays the find game's visual effects over stepped frames and checks their values at chosen
 * moments: fade masks, a splash, press and start effects, picture flips, scaled particles and a
 * textured line. Each test builds its nodes on the harness's canvas or scene, sets the effect up,
 * and steps time before reading alpha, scale or size. Callbacks store the time at which they ran,
 * and the ranges allow for a few frames of delay. The line tests read the commands the host drew,
 * so they check the picture itself and not just the component's fields.
 */
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

public sealed class UIEffectTests : IDisposable
{
    readonly FindGameHarness h = new();
    public void Dispose() => h.Dispose();

    /// <summary>
    /// Unscaled time, so measured spans do not depend on the time scale.
    /// </summary>
    double now => h.host.Engine.Time.UnscaledTime;

    Node NewUI(string name = "ui", float w = 200, float hgt = 80)
    {
        var node = Node.CreateUI(name, h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        node.RectTransform!.SizeDelta = new Vector2(w, hgt);
        return node;
    }

    [Fact]
    public void The_fade_mask_swaps_under_full_cover_and_finishes_when_faded_out()
    {
        var parent = NewUI("Screen", 400, 400);
        double start = now, covered = -1, finished = -1;
        float alphaWhenCovered = -1;
        // Declared ahead of the call because the covered action reads the mask. That action runs
        // in a later frame, when the variable has been assigned.
        FadeMaskUI? mask = null;
        mask = UIUtility.FadeMaskUI(new FadeMaskUI.Fade { FadeIn = 0.3f, FadeKeep = 0.2f, FadeOut = 0.3f, FadeColor = Color.Black },
            parent, () => { covered = now - start; alphaWhenCovered = mask!.Image!.Alpha; }, () => finished = now - start);

        h.host.StepSeconds(0.25f);
        Assert.InRange(mask!.Image!.Alpha, 0.5f, 0.95f);
        Assert.Equal(UIUtility.kFadeMask, mask.Node.Name);
        h.host.StepSeconds(1f);
        // The swap comes at the end of the hold, 0.3 + 0.2 = 0.5 seconds, while the alpha is still
        // 1; the fade-out then ends at 0.8.
        Assert.InRange(covered, 0.49, 0.53);
        Assert.Equal(1f, alphaWhenCovered, 3);
        Assert.InRange(finished, 0.79, 0.83);
        Assert.True(mask.Node.IsDestroyed || mask.IsDestroyed);
        Assert.Equal(0, parent.ChildCount);
    }

    [Fact]
    public void A_finished_action_of_a_scene_that_is_gone_is_logged_and_the_mask_still_goes()
    {
        var parent = NewUI();
        // The finished action throws on purpose. The exception must end up in the log and must not
        // keep the mask from being removed from its parent.
        var mask = UIUtility.FadeMaskUI(new FadeMaskUI.Fade { FadeIn = 0.1f, FadeOut = 0.1f }, parent, null,
            () => throw new InvalidOperationException("the scene root is gone"));
        h.host.StepSeconds(0.5f);
        h.Logged("Scene had destroyed!!!: the scene root is gone.");
        Assert.Equal(0, parent.ChildCount);
    }

    [Fact]
    public void The_mask_on_top_covers_every_window_and_closes_its_window_before_finishing()
    {
        var app = h.Create(new FindGameOptions { addManagers = root => new Node(nameof(WindowManager), root).AddComponent<WindowManager>() });
        // The window manager is made during the start-up, so it can be fetched only once the app
        // is running.
        h.StepUntil(() => app.isRunning, what: "the start-up");
        var windows = app.services.Get<WindowManager>();
        bool windowGoneAtFinish = false;
        // The action looks for the window at the moment it runs, which proves the order: the
        // window is closed first, then the finish is reported.
        var mask = UIUtility.FadeMaskUIOnTop(windows, new FadeMaskUI.Fade { FadeIn = 0.1f, FadeOut = 0.1f }, null,
            () => windowGoneAtFinish = windows.FindWindow<EmptyWindow>() == null);
        Assert.NotNull(mask);
        Assert.NotNull(windows.FindWindow<EmptyWindow>());
        Assert.Contains(windows.FindWindow<EmptyWindow>()!, windows.topStack.windows);
        h.host.StepSeconds(0.4f);
        Assert.True(windowGoneAtFinish);
    }

    [Fact]
    public void The_splash_holds_until_a_tap_and_goes_when_its_owner_lets_it()
    {
        var panel = NewUI("Splash", 600, 600);
        panel.AddComponent<Image>();
        var fade = panel.AddComponent<CrossFadeUI>();
        fade.FadeInTime = 0.5f;
        fade.WaitingTime = 10f;
        fade.FadeOutTime = 0.2f;
        int asks = 0;
        // The first ten questions are answered with wait and the eleventh with continue, so
        // exactly eleven checks are expected.
        fade.OnWillFadeOut += () => ++asks > 10 ? CrossFadeUI.WillFadeOutReturn.WFOR_Continue : CrossFadeUI.WillFadeOutReturn.WFOR_Wait;
        double finished = -1, start = now;
        fade.OnFinished += () => finished = now - start;
        h.host.Step();
        Assert.Equal(0f, panel.GetComponent<CanvasGroup>()!.Alpha);
        fade.PlayForward();
        h.host.StepSeconds(0.2f);
        // The tap comes 0.2 seconds into the play, before the 0.5-second fade-in would be over,
        // and still counts against the wait that follows.
        h.host.Click(panel);
        h.host.StepSeconds(0.4f);
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.Alpha, 2);
        h.host.StepSeconds(0.5f);
        Assert.Equal(11, asks);
        Assert.Equal(11, fade.willFadeOutChecks);
        // Without the tap, the 10-second wait alone would carry the end far beyond this range.
        Assert.InRange(finished, 0.5, 1.0);
        Assert.Equal(0f, panel.GetComponent<CanvasGroup>()!.Alpha, 2);
    }

    [Fact]
    public void Without_a_tap_the_splash_holds_its_waiting_time()
    {
        var panel = NewUI("Splash");
        var fade = panel.AddComponent<CrossFadeUI>();
        (fade.FadeInTime, fade.WaitingTime, fade.FadeOutTime) = (0.2f, 1f, 0.2f);
        double finished = -1, start = now;
        fade.OnFinished += () => finished = now - start;
        h.host.Step();
        // The start is taken again after the first frame, so only the play is measured: 0.2 + 1 +
        // 0.2 = 1.4 seconds.
        start = now;
        fade.PlayForward();
        h.host.StepSeconds(2f);
        Assert.InRange(finished, 1.38, 1.45);
    }

    [Fact]
    public void A_pressed_button_shrinks_and_gets_its_scale_back_on_release()
    {
        var button = NewUI("BtnPlay");
        button.AddComponent<Image>();
        button.AddComponent<ButtonClickEffect>();
        h.host.Step();
        var centre = h.host.WindowCenterOf(button);
        h.host.PointerDown(centre);
        // No frame is stepped between the press and this check, so the scale has to change in the
        // press handler itself.
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), button.LocalScale);
        h.host.PointerUp(centre);
        Assert.Equal(Vector3.One, button.LocalScale);
    }

    [Fact]
    public void The_press_effect_with_a_tween_plays_forwards_while_held_and_back_on_release()
    {
        var button = NewUI("BtnPlay");
        button.AddComponent<Image>();
        var tween = button.AddComponent<TweenScale>();
        (tween.from, tween.to, tween.duration) = (Vector3.One, new Vector3(0.8f), 0.1f);
        button.AddComponent<ButtonClickEffectEx>();
        h.host.Step();
        var centre = h.host.WindowCenterOf(button);
        h.host.PointerDown(centre);
        // Twice the tween's 0.1 seconds, so it has reached its end before the scale is read, here
        // and after the release.
        h.host.StepSeconds(0.2f);
        Assert.Equal(0.8f, button.LocalScale.X, 3);
        h.host.PointerUp(centre);
        h.host.StepSeconds(0.2f);
        Assert.Equal(1f, button.LocalScale.X, 3);
    }

    [Fact]
    public void A_start_effect_fades_and_scales_its_element_in()
    {
        var node = NewUI("Badge");
        var image = node.AddComponent<Image>();
        node.AddComponent<UIStartEffect>();
        h.host.Step();
        // After one frame the element must already be nearly invisible and tiny; a first frame at
        // full size would show as a flash.
        Assert.True(image.Alpha < 0.2f);
        Assert.True(node.LocalScale.X < 0.2f);
        h.host.StepSeconds(0.3f);
        Assert.Equal(1f, image.Alpha, 3);
        Assert.Equal(Vector3.One, node.LocalScale);
    }

    /// <summary>
    /// A parent with two 100-unit images as the flip's pair. The pair is set before a frame is
    /// stepped, and the flip's Front and Back are indexes into it.
    /// </summary>
    sealed class Flip
    {
        public readonly ImageFlip flip;
        public readonly Image[] images;
        public Flip(Node parent)
        {
            images = [Image(parent, "A"), Image(parent, "B")];
            flip = parent.AddComponent<ImageFlip>();
            flip.ImagePair = images;
        }
        static Image Image(Node parent, string name)
        {
            var node = Node.CreateUI(name, parent);
            node.RectTransform!.SizeDelta = new Vector2(100, 100);
            return node.AddComponent<Image>();
        }
    }

    [Fact]
    public void Two_flips_in_one_frame_flip_once_to_the_second_picture()
    {
        var f = new Flip(NewUI("Pictures", 300, 300));
        h.host.Step();
        var first = new Sprite("first", new Texture("t1", 1, 1, new byte[4]));
        var second = new Sprite("second", new Texture("t2", 1, 1, new byte[4]));
        int front = f.flip.Front;
        // Both calls fall in one frame, so the second replaces the first: a single flip is
        // counted, and it brings up the second picture.
        f.flip.Flip(first, false, Color.White);
        f.flip.Flip(second, false, Color.White);
        h.host.StepSeconds(1f);
        Assert.Equal(1, f.flip.flips);
        // The pair has two images, so 1 - front is the index that was at the back before the flip.
        Assert.Equal(1 - front, f.flip.Front);
        Assert.Same(second, f.images[f.flip.Front].Sprite);
        Assert.Equal(1f, f.images[f.flip.Front].Alpha, 3);
        Assert.Equal(0f, f.images[f.flip.Back].Alpha, 3);
    }

    [Fact]
    public void A_flip_lasts_as_long_as_its_longest_setting()
    {
        var f = new Flip(NewUI("Pictures", 300, 300));
        f.flip.FrontAlpha = new TweenFloatValue(1, 0, 0.3f);
        f.flip.FrontPos = new TweenVec3Value { Duration = 0.4f, Delay = 0.1f };
        f.flip.BackAlpha = new TweenFloatValue(0, 1, 0.6f);
        f.flip.BackPos = new TweenVec3Value { Duration = 0.2f };
        h.host.Step();
        // The lengths, delays included, are 0.3, 0.1 + 0.4 = 0.5, 0.6 and 0.2 seconds, and the
        // longest is returned.
        Assert.Equal(0.6f, f.flip.PlayAll(false), 5);
    }

    /// <summary>
    /// The factor is held between 0 and 0.999 before the tangent is taken, so 2 and 1 give the same
    /// speed and -1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.999f)]
    [InlineData(1f, 0.999f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void The_clamped_inertia_speed_is_the_tangent_of_the_clamped_factor(float tc, float angle) =>
        Assert.Equal(MathF.Tan(angle), TweenClamp.GetClampInertiaSpeed(tc), 5);
}

public sealed class ScaleParticlesTests : IDisposable
{
    readonly FindGameHarness h = new();
    public void Dispose() => h.Dispose();

    [Fact]
    public void Particle_sizes_grow_with_the_length_of_the_effects_scale()
    {
        var node = h.host.Engine.CreateNode("Burst");
        var child = new Node("Sparks", node);
        var emitter = child.AddComponent<Solvane.Engine.World.ParticleEmitter>();
        (emitter.MinSize, emitter.MaxSize) = (0.1f, 0.3f);
        var scale = node.AddComponent<ScaleParticles>();
        scale.ScaleSize = 2f;
        h.host.Step();
        Assert.Equal(new Vector3(2f), node.LocalScale);
        // A scale of 2 on three axes has the length √(4 + 4 + 4) = √12, about 3.46, so the sizes
        // grow by that factor and not by 2. The emitter sits on a child, so the effect must reach
        // below its own node.
        Assert.Equal(0.1f * MathF.Sqrt(12f), emitter.MinSize, 4);
        Assert.Equal(0.3f * MathF.Sqrt(12f), emitter.MaxSize, 4);
    }
}

public sealed class TextureLineTests : IDisposable
{
    readonly FindGameHarness h = new();
    public void Dispose() => h.Dispose();

    Node NewUI(string name, Vector2 at)
    {
        var node = Node.CreateUI(name, h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        node.RectTransform!.SizeDelta = new Vector2(20, 20);
        node.RectTransform.AnchoredPosition = at;
        return node;
    }

    /// <summary>
    /// Picks the triangles drawn for one node out of the host's current draw list, so a frame must
    /// be stepped before a change shows up here.
    /// </summary>
    List<DrawCommand> Drawn(Node n)
    {
        var found = new List<DrawCommand>();
        foreach (ref readonly var c in h.host.DrawList.Commands)
            if (c.NodeId == n.InstanceId && c.Kind == DrawCommandKind.Triangle) found.Add(c);
        return found;
    }

    [Fact]
    public void The_line_follows_its_target_and_its_texture_scrolls_with_game_time()
    {
        var rope = Texture.Solid("rope", 8, 2, Color.White);
        var material = new Material("line", TextureLine.MainTex);
        material.SetTexture(TextureLine.MainTex, rope);
        var from = NewUI("Hook", new Vector2(-100, 0));
        var target = NewUI("Prop", new Vector2(100, 0));
        var line = from.AddComponent<TextureLine>();
        line.Target = target;
        line.Material = material;
        line.Tile = 4f;
        line.Width = 6f;
        line.TextureOffsetSpeed = 2f;

        h.host.StepSeconds(0.5f);
        var tris = Drawn(from);
        // The line is one quad made of two triangles.
        Assert.Equal(2, tris.Count);
        Assert.All(tris, t => Assert.Same(rope, t.Texture));
        // Half a second at a speed of 2 moves the texture by about 1, give or take a few frames.
        Assert.InRange(line.Offset.X, 0.9f, 1.1f);
        var st = material.GetVector(TextureLine.MainTexST);
        Assert.Equal(4f, st.X);
        Assert.Equal(line.Offset.X, st.Z);
        float spanX(List<DrawCommand> ts) => ts.SelectMany(t => new[] { t.P0.X, t.P1.X, t.P2.X }).Max() - ts.SelectMany(t => new[] { t.P0.X, t.P1.X, t.P2.X }).Min();
        Assert.Equal(target.Position.X - from.Position.X, spanX(tris), 1);
        // The comparison above would also hold if both widths had shrunk to nothing, so the line's
        // length is checked against a fixed number too.
        Assert.True(spanX(tris) > 50f);
        // u runs from the offset to the offset + Tile along the line.
        var us = tris.SelectMany(t => new[] { t.Uv0.X, t.Uv1.X, t.Uv2.X }).ToList();
        Assert.Equal(4f, us.Max() - us.Min(), 3);

        target.RectTransform!.AnchoredPosition = new Vector2(200, 0);
        h.host.Step();
        h.host.Step();
        Assert.Equal(target.Position.X - from.Position.X, spanX(Drawn(from)), 1);
        // The distance grows from 200 to 300 canvas units, a factor of 1.5, so the drawn line must
        // be clearly longer than before.
        Assert.True(spanX(Drawn(from)) > 1.4f * spanX(tris));

        h.host.Engine.Time.TimeScale = 0f;
        float paused = line.Offset.X;
        // Frames go on while the time scale is 0, so an unchanged offset shows that the scroll
        // follows game time and not real time.
        h.host.StepSeconds(0.5f);
        Assert.Equal(paused, line.Offset.X);
    }

    [Fact]
    public void A_line_whose_target_is_gone_draws_nothing()
    {
        var from = NewUI("Hook", new Vector2(-100, 0));
        var target = NewUI("Prop", new Vector2(100, 0));
        var line = from.AddComponent<TextureLine>();
        line.Target = target;
        h.host.Step();
        h.host.Step();
        // The line draws even with no material set. Seeing it drawn first gives the empty result
        // after the target's destruction its meaning.
        Assert.NotEmpty(Drawn(from));
        target.Destroy();
        h.host.Step();
        h.host.Step();
        Assert.Empty(Drawn(from));
    }
}
