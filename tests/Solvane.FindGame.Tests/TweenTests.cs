/*
 * Checks the tweens, their easing and the components that start them. Timed tests begin or enable
 * a tween and step the engine through the harness, then read its value, its Enabled flag and its
 * finish count. Other tests call Sample, which applies a given factor at once, so no time has to
 * pass. Begin returns before any step has run, which is why fields such as the delay and the end
 * value can still be set after it.
 */
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Audio;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Solvane.Engine.World;
using Method = Solvane.FindGame.UITweener.Method;

namespace Solvane.FindGame.Tests;

public sealed class TweenTests : IDisposable
{
    readonly FindGameHarness h = new();
    public void Dispose() => h.Dispose();

    Node NewNode(string name = "tweened") => h.host.Engine.CreateNode(name);

    /// <summary>
    /// Puts the node on the canvas layer "Main" and gives it a known size, which the size tests
    /// multiply and the pointer tests aim at.
    /// </summary>
    Node NewUI(string name = "ui", float w = 100, float hgt = 40)
    {
        var node = Node.CreateUI(name, h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        node.RectTransform!.SizeDelta = new Vector2(w, hgt);
        return node;
    }

    /// <summary>
    /// The expected values follow the usual formulas: CircIn at 0.6 is 1 - sqrt(1 - 0.36) = 0.2,
    /// and QuartOut at 0.5 is 1 - 0.0625 = 0.9375. BackIn is negative here, so an eased factor may
    /// leave the range 0 to 1. The last argument of the assertion is the number of decimal places
    /// compared.
    /// </summary>
    [Theory]
    [InlineData(Method.Linear, 0.5f, 0.5f)]
    [InlineData(Method.QuadIn, 0.5f, 0.25f)]
    [InlineData(Method.QuadOut, 0.5f, 0.75f)]
    [InlineData(Method.CubicIn, 0.5f, 0.125f)]
    [InlineData(Method.QuartOut, 0.5f, 0.9375f)]
    [InlineData(Method.SineInOut, 0.5f, 0.5f)]
    [InlineData(Method.CircIn, 0.6f, 0.2f)]
    [InlineData(Method.BounceOut, 0.5f, 0.765625f)]
    [InlineData(Method.BackIn, 0.5f, -0.0876975f)]
    public void Ease_methods_shape_the_factor(Method method, float t, float expected) =>
        Assert.Equal(expected, TweenEase.Evaluate(method, t), 4);

    /// <summary>
    /// Built from the enum, so a new method is covered without an edit here. None leaves the
    /// shaping to the tween's own curve, and Punch comes back to 0 at factor 1, so neither fits the
    /// check below.
    /// </summary>
    public static TheoryData<Method> AllMethods() => [.. Enum.GetValues<Method>().Where(m => m is not Method.None and not Method.Punch)];

    [Theory]
    [MemberData(nameof(AllMethods))]
    public void Every_ease_method_starts_at_the_start_and_ends_at_the_end(Method method)
    {
        Assert.Equal(0f, TweenEase.Evaluate(method, 0f), 5);
        Assert.Equal(1f, TweenEase.Evaluate(method, 1f), 5);
    }

    [Fact]
    public void The_punch_swings_and_settles_on_the_start()
    {
        // Both ends are compared without a tolerance, so the punch must land exactly on 0 and
        // leave no offset behind.
        Assert.Equal(0f, TweenEase.Evaluate(Method.Punch, 0f));
        Assert.Equal(0f, TweenEase.Evaluate(Method.Punch, 1f));
        Assert.NotEqual(0f, TweenEase.Evaluate(Method.Punch, 0.1f));
    }

    [Fact]
    public void A_once_tween_waits_its_delay_runs_its_duration_and_ends_exactly_on_its_end_value()
    {
        var tween = UITweener.Begin<TweenFactor>(NewNode(), 1f);
        tween.from = 0f;
        tween.to = 10f;
        tween.delay = 0.5f;
        var values = new List<float>();
        int finished = 0;
        tween.onFactorUpdate += values.Add;
        tween.onFinished += _ => finished++;

        // Still inside the delay of 0.5 seconds. Assert.All also passes on an empty list, so the
        // check holds whether or not updates are raised while waiting.
        h.host.StepSeconds(0.45f);
        Assert.All(values, v => Assert.Equal(0f, v));
        // One second in all, half of it spent running, so the value is near 5. The range leaves
        // room for the size of the steps.
        h.host.StepSeconds(0.55f);
        Assert.InRange(tween.value, 4f, 6f);
        // At 1.6 seconds the run, due to end at 1.5, is over. The value must be exactly 10, with
        // no overshoot.
        h.host.StepSeconds(0.6f);
        Assert.Equal(10f, tween.value);
        Assert.False(tween.Enabled);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_duration_of_zero_finishes_in_the_first_step()
    {
        // Begin itself does not finish this tween, so the end value and the handler set below
        // still count. The volume and size tweens further down, begun with no duration, apply
        // their end value inside Begin.
        var tween = UITweener.Begin<TweenFactor>(NewNode(), 0f);
        tween.to = 3f;
        int finished = 0;
        tween.onFinished += _ => finished++;
        h.StepUntil(() => finished > 0, what: "the tween's end");
        Assert.Equal(3f, tween.value);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Styles_decide_what_happens_at_the_end()
    {
        var loop = UITweener.Begin<TweenFactor>(NewNode("loop"), 1f);
        loop.to = 1f;
        loop.style = UITweener.Style.Loop;
        var pingPong = UITweener.Begin<TweenFactor>(NewNode("pingpong"), 1f);
        pingPong.to = 1f;
        pingPong.style = UITweener.Style.PingPong;
        int pingPongFinished = 0;
        pingPong.onFinished += _ => pingPongFinished++;
        var bounce = UITweener.Begin<TweenFactor>(NewNode("bounce"), 1f);
        bounce.to = 1f;
        bounce.style = UITweener.Style.PingPongLoop;

        // A quarter second past the one-second duration: the loop stands near 0.25, and the
        // ping-pong loop near 1 - 0.25 = 0.75.
        h.host.StepSeconds(1.25f);
        // Loop starts again from the start; ping-pong stops on its end, turned round, without the finish event.
        Assert.InRange(loop.value, 0.1f, 0.4f);
        Assert.True(loop.Enabled);
        Assert.Equal(1f, pingPong.value);
        Assert.False(pingPong.Enabled);
        Assert.False(pingPong.isForward);
        Assert.Equal(0, pingPongFinished);
        // Ping-pong loop comes back by as much as it overshot and keeps going.
        Assert.InRange(bounce.value, 0.6f, 0.9f);
        Assert.True(bounce.Enabled);

        // isForward was turned to false at the end of the first run, so this plays back from 1 to
        // 0.
        pingPong.Play(pingPong.isForward);
        h.host.StepSeconds(1.1f);
        Assert.Equal(0f, pingPong.value);
    }

    [Fact]
    public void A_reset_after_a_forward_run_then_playing_back_shows_the_start_with_nothing_left_to_play()
    {
        var tween = UITweener.Begin<TweenFactor>(NewNode(), 0.5f);
        tween.from = 2f;
        tween.to = 8f;
        h.host.StepSeconds(0.6f);
        Assert.Equal(8f, tween.value);

        // The run has ended and switched the tween off. The reset moves the value back to the
        // start without switching it on again.
        tween.ResetToBeginning();
        Assert.Equal(2f, tween.value);
        Assert.False(tween.Enabled);
        // Backwards from factor 0 there is nothing to cover, so the tween is already off when
        // PlayReverse returns, with no step needed.
        tween.PlayReverse();
        Assert.Equal(2f, tween.value);
        Assert.False(tween.Enabled);

        // The last direction was backwards. After ResetAll, Toggle must play forwards, or the
        // tween would again have nothing to run.
        tween.ResetAll();
        tween.Toggle();
        Assert.True(tween.isForward);
        // About 0.2 of 0.5 seconds, so the pause falls mid-run, near 2 + 6 * 0.4 = 4.4. The 0.5
        // seconds after Resume cover the rest.
        h.host.StepSeconds(0.2f);
        tween.Pause();
        var held = tween.value;
        h.host.StepSeconds(0.5f);
        Assert.Equal(held, tween.value);
        tween.Resume();
        h.host.StepSeconds(0.5f);
        Assert.Equal(8f, tween.value);
    }

    [Fact]
    public void The_sprite_swaps_only_past_the_half_way_point()
    {
        var node = NewUI();
        var image = node.AddComponent<Image>();
        var texture = new Texture("t", 2, 2);
        var a = new Sprite("a", texture);
        var b = new Sprite("b", texture);
        var tween = node.AddComponent<TweenSprite>();
        tween.from = a;
        tween.to = b;
        // Exactly half still shows the first sprite, so the comparison is strict.
        tween.Sample(0.5f, false);
        Assert.Same(a, image.Sprite);
        tween.Sample(0.51f, false);
        Assert.Same(b, image.Sprite);
    }

    /// <summary>
    /// From a size of 100 by 40 and an end scale of (2, 5), width becomes 200 and height 200. A
    /// dimension that the type leaves out keeps its first size.
    /// </summary>
    [Theory]
    [InlineData(TweenScaleSize.DimensionType.Width, 200f, 40f)]
    [InlineData(TweenScaleSize.DimensionType.Height, 100f, 200f)]
    [InlineData(TweenScaleSize.DimensionType.Both, 200f, 200f)]
    public void A_size_scale_multiplies_the_size_the_rectangle_first_had(TweenScaleSize.DimensionType type, float width, float height)
    {
        var node = NewUI(w: 100, hgt: 40);
        var tween = node.AddComponent<TweenScaleSize>();
        tween.Type = type;
        tween.from = Vector2.One;
        tween.to = new Vector2(2, 5);
        tween.Sample(1f, true);
        Assert.Equal(new Vector2(width, height), node.RectTransform!.SizeDelta);
        // Scaling again starts from the first size, not the scaled one.
        tween.Sample(1f, true);
        Assert.Equal(new Vector2(width, height), node.RectTransform!.SizeDelta);
        // With no duration and no delay the end size, 10 * 3 = 30, is set before Begin returns,
        // and the tween is left off.
        var begun = TweenScaleSize.Begin(NewUI("begun", 10, 10), Vector2.One, new Vector2(3, 3), 0f, 0f);
        Assert.Equal(new Vector2(30, 30), begun.Node.RectTransform!.SizeDelta);
        Assert.False(begun.Enabled);
    }

    [Fact]
    public void A_relative_position_moves_from_where_the_object_stood_when_the_tween_was_made()
    {
        var node = NewNode();
        // The position is set before the tween is added, because it serves as the base for the
        // offsets.
        node.LocalPosition = new Vector3(5, 7, 1);
        var tween = node.AddComponent<TweenRelativePosition>();
        tween.to = new Vector3(0, 100, 0);
        tween.Sample(1f, true);
        Assert.Equal(new Vector3(5, 107, 1), node.LocalPosition);
        // Factor 0 returns to the first place. The base is therefore not read again after the move
        // above, or the offsets would add up.
        tween.Sample(0f, false);
        Assert.Equal(new Vector3(5, 7, 1), node.LocalPosition);

        var ui = NewUI();
        ui.RectTransform!.AnchoredPosition = new Vector2(10, 20);
        var uiTween = ui.AddComponent<TweenRelativePosition>();
        uiTween.to = new Vector3(0, 100, 50);
        // Half of the offset of 100 is added to 20, giving 70. On a UI node the anchored position
        // moves, which has two axes, so the z offset of 50 does not show in it.
        uiTween.Sample(0.5f, false);
        Assert.Equal(new Vector2(10, 70), ui.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void A_volume_fade_of_no_duration_sets_the_volume_at_once_and_stays_off()
    {
        var node = NewNode();
        var source = node.AddComponent<AudioSource>();
        var child = new Node("child", node).AddComponent<AudioSource>();
        // The arguments after the node are start, end, duration and delay, so the end volume of
        // 0.25 applies at once.
        var tween = TweenAudioVolume.Begin(node, 1f, 0.25f, 0f, 0f);
        Assert.Equal(0.25f, source.Volume);
        Assert.False(tween.Enabled);
        // Children count only when asked for, and the sources are fetched once.
        Assert.Equal(1f, child.Volume);

        var fade = TweenAudioVolume.Begin(NewNode("fade"), 0f, 1f, 1f, 0f);
        // This source joins the node after Begin, so the checks below read the tween's own value
        // and not the source's volume.
        var faded = fade.Node.AddComponent<AudioSource>();
        h.host.StepSeconds(1.2f);
        Assert.Equal(1f, fade.value);
        Assert.False(fade.Enabled);
        _ = faded;
    }

    [Fact]
    public void The_alpha_tween_sets_a_group_alpha_when_there_is_one_else_every_sprite_alpha()
    {
        var ui = NewUI();
        var group = ui.AddComponent<CanvasGroup>();
        // Added after the group, which it has found by the time isCanvasGroup is read on the next
        // line.
        var groupTween = ui.AddComponent<TweenAlphaSpriteRenderer>();
        Assert.True(groupTween.isCanvasGroup);
        groupTween.from = 1f;
        // The end value was not set, so this also relies on its default of 0.
        groupTween.Sample(1f, true);
        Assert.Equal(0f, group.Alpha);

        var world = NewNode();
        var own = world.AddComponent<SpriteRenderer>();
        var child = new Node("child", world).AddComponent<SpriteRenderer>();
        child.Color = new Color(0.2f, 0.4f, 0.6f);
        var tween = world.AddComponent<TweenAlphaSpriteRenderer>();
        // Set before the first sample so that the child's renderer is included.
        tween.includeChildren = true;
        tween.from = 1f;
        tween.to = 0.5f;
        tween.Sample(1f, true);
        Assert.Equal(0.5f, own.Color.A);
        // Only the alpha is replaced; red, green and blue keep the child's own values.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), child.Color);
    }

    [Fact]
    public void A_path_tween_follows_the_path_by_length_from_the_path_objects_place()
    {
        var pathNode = NewNode("path");
        pathNode.LocalPosition = new Vector3(1000, 0, 0);
        var path = pathNode.AddComponent<BezierPath>();
        // A straight line drawn with uneven control points: the length still divides evenly.
        path.points = [new(0, 0, 0), new(10, 0, 0), new(20, 0, 0), new(100, 0, 0)];
        var mover = NewNode("mover").AddComponent<TweenBezierPath>();
        mover.Path = path;
        mover.RotationFollow = true;
        // Half the length of 100 is 50. Using 0.5 directly as the parameter of the cubic curve
        // would give 3.75 + 7.5 + 12.5 = 23.75. The path node's own x of 1000 does not appear in
        // the mover's local position.
        mover.Sample(0.5f, false);
        Assert.Equal(50f, mover.Node.LocalPosition.X, 0.5f);
        Assert.Equal(0f, mover.Node.LocalPosition.Y, 3);
        Assert.Equal(Quaternion.Identity, mover.Node.LocalRotation);
        // Past the end wraps to the start.
        mover.from = 1f;
        mover.to = 1.25f;
        // The path factor becomes 1.25, which wraps to 0.25 and so to x = 25.
        mover.Sample(1f, true);
        Assert.Equal(25f, mover.Node.LocalPosition.X, 0.5f);
        // Two points are rejected as soon as they are assigned.
        Assert.Throws<ArgumentException>(() => path.points = [Vector3.Zero, Vector3.One]);
    }

    [Fact]
    public void A_play_tween_resets_and_plays_back_only_the_tweens_of_its_group()
    {
        var node = NewNode();
        var grouped = node.AddComponent<TweenFactor>();
        grouped.from = 0f;
        grouped.to = 1f;
        grouped.tweenGroup = 1;
        grouped.Enabled = false;
        var other = node.AddComponent<TweenFactor>();
        other.tweenGroup = 2;
        other.Enabled = false;
        var childTween = new Node("child", node).AddComponent<TweenFactor>();
        childTween.tweenGroup = 1;
        childTween.Enabled = false;
        var player = node.AddComponent<PlayTween>();
        // No trigger, so the explicit Play call below is what starts the tweens.
        player.trigger = PlayTween.Trigger.None;
        player.tweenGroup = 1;
        player.playDirection = PlayTween.Direction.Reverse;
        player.ResetToBeginning = true;
        // A factor part of the way along, so that the value of 0 below shows the reset took place.
        grouped.tweenFactor = 0.3f;

        player.Play();
        // Never played forwards, so the reset puts it at 0 of its forward run; backwards from there ends at once.
        Assert.Equal(0f, grouped.value);
        Assert.False(grouped.isForward);
        Assert.False(other.Enabled);
        // The child's tween has the right group but sits on another node, and here the player
        // leaves it alone. Its direction is also unchanged.
        Assert.False(childTween.Enabled);
        Assert.True(childTween.isForward);
    }

    [Fact]
    public void A_play_tween_plays_on_its_trigger_and_toggles_when_told_to()
    {
        var button = NewUI("button");
        button.AddComponent<Image>();
        var tween = button.AddComponent<TweenFactor>();
        tween.to = 1f;
        tween.duration = 0.2f;
        tween.Enabled = false;
        var player = button.AddComponent<PlayTween>();
        // Each click reverses the direction: the first runs from 0 to 1, the second back to 0. The
        // 0.3-second waits outlast the duration of 0.2.
        player.trigger = PlayTween.Trigger.OnPointerClick;
        player.playDirection = PlayTween.Direction.Toggle;
        h.host.Step();

        h.host.Click(button);
        h.host.StepSeconds(0.3f);
        Assert.Equal(1f, tween.value);
        h.host.Click(button);
        h.host.StepSeconds(0.3f);
        Assert.Equal(0f, tween.value);
        // Another trigger than the one chosen is ignored; a toggle here would have brought the
        // value back to 1.
        player.TriggerPlay(PlayTween.Trigger.OnPointerDown);
        h.host.StepSeconds(0.3f);
        Assert.Equal(0f, tween.value);
    }

    [Fact]
    public void A_drag_object_follows_the_pointer()
    {
        var panel = NewUI("panel", 200, 200);
        panel.AddComponent<Image>();
        var drag = panel.AddComponent<DragObject>();
        h.host.Step();
        var start = h.host.WindowCenterOf(panel);
        // The pointer moves 40 to the right over four steps, and the panel's anchored position
        // must move by the same amount, with y unchanged.
        h.host.Drag(start, start + new Vector2(40, 0), steps: 4);
        Assert.Equal(40f, panel.RectTransform!.AnchoredPosition.X, 1);
        Assert.Equal(0f, panel.RectTransform.AnchoredPosition.Y, 1);
        _ = drag;
    }

    [Fact]
    public void Tween_settings_copy_onto_a_tween_without_starting_it()
    {
        var record = new TweenFloatValue(0.2f, 0.9f, UITweener.Style.PingPong, 1f, null, Method.QuadIn, 0.5f, false);
        // Length counts the delay as well: 1 + 0.5.
        Assert.Equal(1.5f, record.Length);
        var tween = NewNode().AddComponent<TweenFactor>();
        tween.Enabled = false;
        // The tween is switched off beforehand, so the check at the end shows that Apply copies
        // the settings and leaves Enabled as it was.
        record.Apply(tween);
        Assert.Equal((0.2f, 0.9f, UITweener.Style.PingPong, 1f, Method.QuadIn, 0.5f, false),
            (tween.from, tween.to, tween.style, tween.duration, tween.method, tween.delay, tween.ignoreTimeScale));
        Assert.False(tween.Enabled);
        var defaults = new TweenVec3Value();
        Assert.Equal((UITweener.Style.Once, 1f, Method.Linear, 0f, true), (defaults.Style, defaults.Duration, defaults.Method, defaults.Delay, defaults.IgnoreTimeScale));
    }

    [Fact]
    public void With_no_method_the_curve_shapes_the_factor()
    {
        var tween = NewNode().AddComponent<TweenFactor>();
        tween.to = 10f;
        tween.method = Method.None;
        tween.animationCurve = f => f * f * f;
        // The curve turns 0.5 into 0.125, and 0.125 of the way from 0 to 10 is 1.25.
        tween.Sample(0.5f, false);
        Assert.Equal(1.25f, tween.value);
    }
}
