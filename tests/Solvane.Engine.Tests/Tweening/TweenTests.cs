/*
 * Checks single tweens: how a value moves from start to end, and how delay, loops, pausing,
 * killing, callbacks and errors change that. The tests give the manager a getter and setter over a
 * local variable, advance time by hand in one large step or in small frames, then read the local
 * and the callback counts. Linear easing is set in many of them so that mid values are plain
 * fractions of the time, as the default curve is not linear.
 */
using System.Numerics;
using Solvane.Engine.Tweening;

namespace Solvane.Engine.Tests.Tweening;

public class TweenTests
{
    private const float Frame = 1f / 60f;
    private readonly TweenManager _m = new();

    private void Run(float seconds, float step = Frame)
    {
        // The slack keeps rounding in t from adding a step at the end. The total may pass the
        // requested time: 0.6 s in 0.013 s steps takes 47 steps, 0.611 s.
        for (float t = 0; t < seconds - 1e-6f; t += step)
            _m.Update(step, step);
    }

    /// <summary>
    /// MemberData looks the name up on this test class, so the list has to be forwarded here. It
    /// leaves out Punch, which does not end on the end value.
    /// </summary>
    public static TheoryData<Ease> AllEases() => EaseTests.AllEases();

    [Theory]
    [MemberData(nameof(AllEases))]
    public void End_values_are_exact_for_every_ease_and_value_kind(Ease ease)
    {
        // Numbers such as 0.1 and 0.7 have no exact float form, so start + (end - start) × 1 can
        // miss the end by a rounding bit. The exact checks below need the end value itself to be
        // written.
        float f = 0.1f;
        Vector2 v2 = new(0.3f, -7.1f);
        Vector3 v3 = new(1.1f, 2.2f, 3.3f);
        Vector4 c = new(0.9f, 0.2f, 0.4f, 0.05f);
        Vector2 endV2 = new(13.37f, 0.7f);
        Vector3 endV3 = new(-0.3f, 9.9f, 1f / 3f);
        Vector4 endC = new(0.1f, 0.7f, 1f / 3f, 1f);
        int completions = 0;
        _m.To(() => f, x => f = x, 0.7f, 0.37f).SetEase(ease).OnComplete(() => completions++);
        _m.To(() => v2, x => v2 = x, endV2, 0.41f).SetEase(ease).OnComplete(() => completions++);
        _m.To(() => v3, x => v3 = x, endV3, 0.29f).SetEase(ease).OnComplete(() => completions++);
        _m.To(() => c, x => c = x, endC, 0.5f).SetEase(ease).OnComplete(() => completions++);

        Run(0.6f, 0.013f);

        Assert.Equal(0.7f, f);
        Assert.Equal(endV2, v2);
        Assert.Equal(endV3, v3);
        Assert.Equal(endC, c);
        Assert.Equal(4, completions);
        Assert.Equal(0, _m.ActiveCount);
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        float v = 0;
        var t = _m.To(() => v, x => v = x, 1f, 1f);
        Assert.Equal(Ease.OutQuad, t.Ease);
        // Out-quad at half time is 1 - 0.5 × 0.5 = 0.75; linear would give 0.5.
        _m.Update(0.5f, 0.5f);
        Assert.Equal(0.75f, v, 5);
    }

    [Fact]
    public void Kill_without_complete_keeps_the_mid_value_and_fires_only_kill()
    {
        float v = 0;
        var log = new List<string>();
        var t = _m.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        _m.Update(0.5f, 0.5f);
        t.Kill();
        Assert.Equal(5f, v, 4);
        _m.Update(1f, 1f);
        Assert.Equal(5f, v, 4);
        Assert.Equal(["kill"], log);
        Assert.False(t.IsActive);
        Assert.False(t.IsPlaying);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_then_fires_complete_then_kill()
    {
        float v = 0;
        var log = new List<string>();
        var t = _m.To(() => v, x => v = x, 10f, 1f).SetDelay(5f)
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        // No update has run and the 5 s delay is still pending, yet completing goes straight to
        // the end value.
        t.Kill(complete: true);
        Assert.Equal(10f, v);
        Assert.Equal(["complete", "kill"], log);
        // Killing a dead tween again must not repeat the callbacks.
        t.Kill(complete: true);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Delay_postpones_and_the_start_value_is_read_when_it_ends()
    {
        float v = 0;
        _m.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        _m.Update(0.25f, 0.25f);
        // Written during the delay, so the tween must start from 6, and halfway to 10 is 8. A
        // start read at creation would give 5.
        v = 6f;
        _m.Update(0.25f, 0.25f);
        Assert.Equal(6f, v);
        _m.Update(0.5f, 0.5f);
        Assert.Equal(8f, v, 4);
    }

    [Fact]
    public void From_jumps_to_the_start_at_once_and_ends_on_the_old_value()
    {
        Vector3 s = Vector3.One;
        // From() turns the given value into the start and the current one into the end, and writes
        // the start at once, without waiting for an update. From(-1f) below sets only the start
        // and keeps 5 as the end.
        _m.To(() => s, x => s = x, new Vector3(0.1f), 0.3f).From();
        Assert.Equal(new Vector3(0.1f), s);
        Run(0.4f);
        Assert.Equal(Vector3.One, s);

        float a = 2f;
        _m.To(() => a, x => a = x, 5f, 0.2f).From(-1f);
        Assert.Equal(-1f, a);
        Run(0.3f);
        Assert.Equal(5f, a);
    }

    [Fact]
    public void Relative_adds_to_the_start()
    {
        Vector2 p = new(10, 20);
        _m.To(() => p, x => p = x, new Vector2(1, -5), 0.2f).SetRelative();
        Run(0.3f);
        Assert.Equal(new Vector2(11, 15), p);
    }

    [Fact]
    public void Unscaled_tweens_use_the_unscaled_delta()
    {
        float scaled = 0, unscaled = 0;
        _m.To(() => scaled, x => scaled = x, 1f, 1f);
        _m.To(() => unscaled, x => unscaled = x, 1f, 1f).SetUnscaled();
        // 70 frames of 1/60 s make about 1.17 s of unscaled time, past the 1 s duration.
        for (int i = 0; i < 70; i++)
            _m.Update(0f, Frame);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 10f)]
    [InlineData(LoopType.Restart, 3, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    public void Loops_end_on_the_right_side(LoopType type, int loops, float expected)
    {
        float v = 0;
        int completions = 0;
        _m.To(() => v, x => v = x, 10f, 0.5f).SetLoops(loops, type).OnComplete(() => completions++);
        // The 0.07 s step does not divide the 0.5 s loop, so loop edges fall inside a step. An
        // even yoyo count ends back at 0 and an odd one at 10, while restart ends at 10 for both
        // counts.
        Run(0.5f * loops + 0.1f, 0.07f);
        Assert.Equal(expected, v);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Yoyo_plays_back_in_the_second_loop()
    {
        float v = 0;
        _m.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        _m.Update(0.25f, 0.25f);
        Assert.Equal(2.5f, v, 4);
        _m.Update(1f, 1f);
        Assert.Equal(7.5f, v, 4);
    }

    [Fact]
    public void Endless_loop_never_completes_and_kill_with_complete_finishes_the_loop()
    {
        float v = 0;
        bool done = false;
        var t = _m.To(() => v, x => v = x, 1f, 0.1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done = true);
        for (int i = 0; i < 1000; i++)
            _m.Update(0.0173f, 0.0173f);
        Assert.False(done);
        Assert.True(t.IsPlaying);
        t.Kill(complete: true);
        Assert.True(done);
        // Which end it lands on depends on the direction of the loop that was running, so either
        // is accepted.
        Assert.True(v is 0f or 1f);
    }

    [Fact]
    public void Pause_play_and_restart()
    {
        float v = 0;
        var t = _m.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear);
        _m.Update(0.5f, 0.5f);
        t.Pause();
        Assert.False(t.IsPlaying);
        Assert.True(t.IsActive);
        // Time that passes while paused is not made up: after Play, 0.5 + 0.25 s gives 7.5.
        _m.Update(0.3f, 0.3f);
        Assert.Equal(5f, v, 4);
        t.Play();
        _m.Update(0.25f, 0.25f);
        Assert.Equal(7.5f, v, 4);
        t.Restart();
        Assert.Equal(0f, v);
        _m.Update(0.1f, 0.1f);
        Assert.Equal(1f, v, 4);
    }

    [Fact]
    public void Kill_by_target_only_touches_that_target()
    {
        float a = 0, b = 0;
        object owner = new();
        _m.To(() => a, x => a = x, 1f, 1f).SetTarget(owner);
        _m.To(() => a, x => a = x, 1f, 1f).SetTarget(owner);
        // Later lookups pass 42 as a separate value, so targets must match by equality, not by
        // reference.
        var other = _m.To(() => b, x => b = x, 1f, 1f).SetTarget(42);
        Assert.True(_m.IsTweening(owner));
        Assert.Equal(2, _m.Kill(owner));
        Assert.False(_m.IsTweening(owner));
        Assert.True(_m.IsTweening(42));
        _m.Update(1f, 1f);
        Assert.Equal(0f, a);
        Assert.Equal(1f, b);
        Assert.False(other.IsActive);
    }

    [Fact]
    public void Callbacks_may_kill_and_create_tweens_during_an_update()
    {
        float a = 0, b = 0, c = 0;
        Tweener<float>? created = null;
        var victim = _m.To(() => b, x => b = x, 1f, 1f);
        _m.To(() => a, x => a = x, 1f, 0.1f).OnComplete(() =>
        {
            victim.Kill();
            created = _m.To(() => c, x => c = x, 1f, 0.1f).SetEase(Ease.Linear);
        });
        // The tween created in the callback must wait for the next update: c is still 0 here
        // although the step ran 0.1 s past the end of the first tween. It alone is left active.
        _m.Update(0.2f, 0.2f);
        Assert.False(victim.IsActive);
        Assert.NotNull(created);
        Assert.Equal(0f, c);
        Assert.Equal(1, _m.ActiveCount);
        _m.Update(0.05f, 0.05f);
        Assert.Equal(0.5f, c, 4);
    }

    [Fact]
    public void A_tween_killing_itself_in_its_update_callback_stops_at_once()
    {
        float v = 0;
        int updates = 0, completes = 0;
        Tweener<float>? t = null;
        t = _m.To(() => v, x => v = x, 1f, 1f)
            .OnUpdate(() => { updates++; t!.Kill(complete: true); })
            .OnComplete(() => completes++);
        // OnUpdate runs twice in all and calls Kill both times, yet OnComplete counts one, so a
        // repeated kill from the callback must not complete the tween again.
        _m.Update(0.1f, 0.1f);
        _m.Update(0.1f, 0.1f);
        Assert.Equal(1f, v);
        Assert.Equal(1, completes);
        Assert.Equal(2, updates);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_throwing_tween_is_killed_and_reported_and_the_others_go_on()
    {
        float a = 0, b = 0;
        var errors = new List<Exception>();
        _m.ErrorHandler = errors.Add;
        var bad = _m.To(() => a, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        _m.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear);
        _m.Update(0.5f, 0.5f);
        Assert.False(bad.IsActive);
        Assert.Equal("boom", Assert.Single(errors).Message);
        Assert.Equal(0.5f, b, 4);

        // Without a handler the exception leaves Update, but the failed tween is gone, so the next
        // update succeeds. b still gains 0.1 from each: 0.5 + 0.1 + 0.1 = 0.7.
        _m.ErrorHandler = null;
        _m.To(() => a, _ => throw new InvalidOperationException("again"), 1f, 1f);
        Assert.Throws<InvalidOperationException>(() => _m.Update(0.1f, 0.1f));
        _m.Update(0.1f, 0.1f);
        Assert.Equal(0.7f, b, 4);
    }

    [Fact]
    public void Punch_swings_and_settles_exactly_on_the_start()
    {
        Vector3 s = new(1f, 1f, 1f);
        float maxX = 0, minX = 2;
        _m.Punch(() => s, x => s = x, new Vector3(0.2f, 0.2f, 0), 0.2f, vibrato: 10, elasticity: 1f)
            .SetEase(Ease.Linear)
            .OnUpdate(() => { maxX = Math.Max(maxX, s.X); minX = Math.Min(minX, s.X); });
        Run(0.3f, 0.002f);
        Assert.Equal(new Vector3(1f, 1f, 1f), s);
        Assert.True(maxX > 1.1f);
        Assert.True(minX < 0.95f, "elasticity 1 swings past the start");

        float r = 0f, minR = 0f;
        // With elasticity 0 the value swings to one side only, so the lowest sample stays at the
        // start.
        _m.Punch(() => r, x => r = x, 10f, 1f, vibrato: 10, elasticity: 0f).OnUpdate(() => minR = Math.Min(minR, r));
        Run(1.1f, 0.01f);
        Assert.Equal(0f, r);
        Assert.Equal(0f, minR);
    }

    [Fact]
    public void Bezier_follows_the_quadratic_curve_and_ends_on_the_last_point()
    {
        Vector2 p = Vector2.Zero;
        Vector2 control = new(5, 10), end = new(10, 0);
        // The start value is the curve's first point, and the list adds the control and end
        // points. At half time the weights are 0.25, 0.5 and 0.25, giving (5, 5).
        _m.Bezier(() => p, x => p = x, [control, end], 1f).SetEase(Ease.Linear);
        _m.Update(0.5f, 0.5f);
        Vector2 expected = 0.25f * Vector2.Zero + 0.5f * control + 0.25f * end;
        Assert.Equal(expected.X, p.X, 4);
        Assert.Equal(expected.Y, p.Y, 4);
        _m.Update(0.6f, 0.6f);
        Assert.Equal(end, p);
    }

    [Fact]
    public void Zero_duration_completes_on_the_first_update()
    {
        float v = 3f;
        bool done = false;
        _m.To(() => v, x => v = x, 4f, 0f).OnComplete(() => done = true);
        // Elapsed over duration would be 0 / 0 here, so a zero duration has to count as finished
        // even when no time passes.
        _m.Update(0f, 0f);
        Assert.Equal(4f, v);
        Assert.True(done);
    }

    [Fact]
    public void Bad_arguments_are_rejected()
    {
        float v = 0;
        Assert.Throws<ArgumentOutOfRangeException>(() => _m.To(() => v, x => v = x, 1f, -1f));
        // NaN is not less than zero, so a plain check for a negative duration would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => _m.To(() => v, x => v = x, 1f, float.NaN));
        Assert.Throws<ArgumentNullException>(() => _m.To(null!, x => v = x, 1f, 1f));
        var t = _m.To(() => v, x => v = x, 1f, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetLoops(-2));
        Assert.Throws<ArgumentException>(() => _m.Bezier(() => Vector2.Zero, _ => { }, ReadOnlySpan<Vector2>.Empty, 1f));
        Assert.Throws<InvalidOperationException>(() => _m.Punch(() => v, x => v = x, 1f, 1f).From());
    }

    [Fact]
    public void A_paused_endless_tween_moved_by_its_owner_shows_the_pose_there_and_the_frames_do_not_move_it()
    {
        float v = 0f;
        var t = _m.To(() => v, x => v = x, 10f, 2f).SetEase(Ease.Linear).SetLoops(-1);
        t.Pause();
        // Goto takes a time counted across loops and moves even a paused tween, without resuming
        // it: 0.5 of 2 s gives 2.5.
        t.Goto(0.5f);
        Assert.Equal(2.5f, v, 4);
        Run(1f);
        Assert.Equal(2.5f, v, 4);
        t.Goto(2.5f); // the second loop restarts from the start
        Assert.Equal(2.5f, v, 4);
        // The time may also go backwards, here into the first loop: 1.5 of 2 s gives 7.5.
        t.Goto(1.5f);
        Assert.Equal(7.5f, v, 4);
        Assert.True(t.IsActive);
        Assert.False(t.IsPlaying);
    }
}
