/*
 * Checks how sequences lay tweens, callbacks, pauses and other sequences on one timeline and
 * replay it. The tests build a sequence, advance the manager by hand and compare values,
 * completion order and callback counts with times worked out from the timeline. Values live in
 * captured locals that the tweens read and write through delegates, so chained tweens affect one
 * another. Fill a sequence before the manager's next update, since later additions are rejected.
 */
using System.Numerics;
using Solvane.Engine.Tweening;

namespace Solvane.Engine.Tests.Tweening;

public class SequenceTests
{
    private readonly TweenManager _m = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// Linear easing makes progress equal to the share of time elapsed, so mid values can be
    /// checked by plain arithmetic; the name is logged on completion to show order.
    /// </summary>
    private Tweener<float> Linear(Func<float> get, Action<float> set, float end, float duration, string name) =>
        _m.To(get, set, end, duration).SetEase(Ease.Linear).OnComplete(() => _log.Add(name));

    [Fact]
    public void Appended_moves_of_one_value_chain_in_order()
    {
        float v = 0;
        var seq = _m.Sequence()
            .Append(Linear(() => v, x => v = x, 10f, 1f, "a"))
            .Append(Linear(() => v, x => v = x, 20f, 1f, "b"))
            .OnComplete(() => _log.Add("seq"));
        Assert.Equal(2f, seq.Duration);
        _m.Update(0.5f, 0.5f);
        Assert.Equal(5f, v, 4);
        // b reads its start when its turn comes, not when it is built: after 1.5 s it is halfway
        // from 10 to 20, so 15. Starting from the 0 seen at creation would give 10.
        _m.Update(1f, 1f);
        Assert.Equal(15f, v, 4);
        Assert.Equal(["a"], _log);
        _m.Update(1f, 1f);
        Assert.Equal(20f, v);
        Assert.Equal(["a", "b", "seq"], _log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void One_big_step_runs_everything_in_time_order()
    {
        float v = 0;
        Vector2 p = Vector2.Zero;
        _m.Sequence()
            .Append(Linear(() => v, x => v = x, 1f, 0.2f, "a"))
            .AppendCallback(() => _log.Add("cb1"))
            .AppendInterval(0.3f)
            .Append(_m.Punch(() => p, x => p = x, Vector2.One, 0.2f).OnComplete(() => _log.Add("punch")))
            .Join(Linear(() => v, x => v = x, 2f, 0.1f, "joined"))
            .AppendCallback(() => _log.Add("cb2"))
            .Insert(0.1f, Linear(() => 0f, _ => { }, 1f, 0.05f, "inserted"))
            .OnComplete(() => _log.Add("seq"));
        // On the timeline, inserted ends at 0.15, a and cb1 at 0.2, the pause lasts to 0.5, joined
        // ends at 0.6, punch and cb2 at 0.7. One 10 s step must still run them in that order.
        _m.Update(10f, 10f);
        Assert.Equal(["inserted", "a", "cb1", "joined", "punch", "cb2", "seq"], _log);
        Assert.Equal(2f, v);
        Assert.Equal(Vector2.Zero, p);
    }

    [Fact]
    public void Join_and_insert_start_at_the_right_times()
    {
        float a = 0, b = 0, c = 0;
        var seq = _m.Sequence()
            .Append(Linear(() => a, x => a = x, 1f, 1f, "a"))
            .Join(Linear(() => b, x => b = x, 1f, 2f, "b"))
            .Insert(0.5f, Linear(() => c, x => c = x, 1f, 1f, "c"));
        // b ends last, so it sets the length. a covers 0 to 1, b 0 to 2 and c 0.5 to 1.5, so at
        // 0.75 c is a quarter done.
        Assert.Equal(2f, seq.Duration);
        _m.Update(0.75f, 0.75f);
        Assert.Equal(0.75f, a, 4);
        Assert.Equal(0.375f, b, 4);
        Assert.Equal(0.25f, c, 4);
    }

    [Fact]
    public void Child_delay_is_part_of_the_timeline_and_interval_waits()
    {
        float v = 0;
        bool called = false;
        var seq = _m.Sequence()
            .AppendInterval(0.5f)
            .Append(Linear(() => v, x => v = x, 1f, 1f, "a").SetDelay(0.5f))
            .AppendCallback(() => called = true);
        // 0.5 s pause + 0.5 s delay + 1 s move = 2 s, so the value starts to move at 1 s.
        Assert.Equal(2f, seq.Duration);
        _m.Update(0.9f, 0.9f);
        Assert.Equal(0f, v);
        _m.Update(0.6f, 0.6f);
        Assert.Equal(0.5f, v, 4);
        Assert.False(called);
        _m.Update(0.5f, 0.5f);
        Assert.True(called);
    }

    [Fact]
    public void Yoyo_sequence_plays_back_and_forward_callbacks_fire_forward_only()
    {
        float v = 0;
        int calls = 0, completes = 0;
        _m.Sequence()
            .Append(Linear(() => v, x => v = x, 10f, 1f, "a"))
            .AppendCallback(() => calls++)
            .SetLoops(3, LoopType.Yoyo)
            .OnComplete(() => completes++);
        // At 1.5 s the second loop is halfway back. The callback fired at 1 s, stays silent on the
        // way back, and fires again when the third loop ends at 3 s.
        _m.Update(1.5f, 1.5f);
        Assert.Equal(5f, v, 4);
        Assert.Equal(1, calls);
        _m.Update(1f, 1f);
        Assert.Equal(5f, v, 4);
        _m.Update(1f, 1f);
        Assert.Equal(10f, v);
        Assert.Equal(2, calls);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Restart_loops_replay_from_the_captured_start()
    {
        float v = 0;
        int calls = 0;
        _m.Sequence()
            .AppendCallback(() => calls++)
            .Append(Linear(() => v, x => v = x, 4f, 1f, "a"))
            .SetLoops(2);
        _m.Update(0.5f, 0.5f);
        Assert.Equal(2f, v, 4);
        // The second loop starts again at the captured 0 and is halfway at 1.5 s. Replaying from
        // 4, where the first loop ended, would leave v at 4.
        _m.Update(1f, 1f);
        Assert.Equal(2f, v, 4);
        Assert.Equal(2, calls);
        _m.Update(1f, 1f);
        Assert.Equal(4f, v);
    }

    [Theory]
    [InlineData(LoopType.Restart, 11, 10)]
    [InlineData(LoopType.Yoyo, 6, 5)]
    public void Endless_sequence_fires_its_edge_callbacks_once_per_forward_loop(LoopType type, int atStart, int atEnd)
    {
        float v = 0;
        int starts = 0, ends = 0;
        _m.Sequence()
            .AppendCallback(() => starts++)
            .Append(Linear(() => v, x => v = x, 1f, 1f, "a"))
            .AppendCallback(() => ends++)
            .SetLoops(-1, type);
        // 40 × 0.25 s is 10 s, exactly on a loop edge. Restart begins loops at 0, 1 and so on up
        // to 10, so 11 starts and 10 ends; yoyo runs forward in five loops and begins a sixth, so
        // 6 and 5.
        for (int i = 0; i < 40; i++)
            _m.Update(0.25f, 0.25f);
        Assert.Equal(atStart, starts);
        Assert.Equal(atEnd, ends);
        Assert.Equal(0f, v);
    }

    [Fact]
    public void Killing_the_sequence_keeps_values_and_kills_children()
    {
        float v = 0;
        bool childKilled = false, childCompleted = false;
        var child = _m.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear)
            .OnKill(() => childKilled = true).OnComplete(() => childCompleted = true);
        var seq = _m.Sequence().Append(child);
        _m.Update(0.3f, 0.3f);
        child.Kill(complete: true);
        Assert.True(child.IsActive, "a nested tween is controlled by its sequence");
        seq.Kill();
        Assert.Equal(3f, v, 4);
        Assert.True(childKilled);
        Assert.False(childCompleted);
        Assert.False(child.IsActive);
    }

    [Fact]
    public void A_callback_that_kills_its_own_sequence_stops_the_rest()
    {
        float v = 0;
        Sequence? seq = null;
        // The lambda captures the variable, which is assigned by the time Update runs the
        // callback.
        seq = _m.Sequence()
            .AppendCallback(() => seq!.Kill())
            .Append(Linear(() => v, x => v = x, 1f, 1f, "a"));
        _m.Update(5f, 5f);
        Assert.Equal(0f, v);
        Assert.Empty(_log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Kill_with_complete_runs_the_remaining_timeline()
    {
        float v = 0;
        var seq = _m.Sequence()
            .Append(Linear(() => v, x => v = x, 1f, 1f, "a"))
            .AppendCallback(() => _log.Add("cb"))
            .Append(Linear(() => v, x => v = x, 3f, 1f, "b"));
        _m.Update(0.2f, 0.2f);
        // Completing plays what is left in order instead of jumping to the last value, so cb is
        // logged between a and b.
        seq.Kill(complete: true);
        Assert.Equal(3f, v);
        Assert.Equal(["a", "cb", "b"], _log);
    }

    [Fact]
    public void Invalid_content_is_rejected()
    {
        float v = 0;
        var seq = _m.Sequence();
        Assert.Throws<ArgumentException>(() => seq.Append(seq));
        Assert.Throws<ArgumentException>(() => seq.Append(_m.To(() => v, x => v = x, 1f, 1f).SetLoops(-1)));
        Assert.Throws<ArgumentException>(() => seq.Append(new TweenManager().To(() => v, x => v = x, 1f, 1f)));
        var inner = _m.Sequence();
        seq.Append(inner);
        Assert.Throws<InvalidOperationException>(() => inner.Append(seq));
        var started = _m.To(() => v, x => v = x, 1f, 1f);
        // This update starts the plain tween and seq, so the one can no longer be nested and the
        // other no longer extended.
        _m.Update(0.1f, 0.1f);
        Assert.Throws<ArgumentException>(() => _m.Sequence().Append(started));
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }

    [Fact]
    public void Nested_sequences_play_in_place()
    {
        float v = 0;
        var inner = _m.Sequence()
            .Append(Linear(() => v, x => v = x, 1f, 0.5f, "i1"))
            .Append(Linear(() => v, x => v = x, 2f, 0.5f, "i2"));
        _m.Sequence()
            .Append(inner)
            .AppendCallback(() => _log.Add("after"))
            .Append(Linear(() => v, x => v = x, 0f, 1f, "last"));
        // inner lasts 1 s, so at 0.75 i2 is halfway from 1 to 2; at 1.5 the last move is halfway
        // from 2, where inner stopped, to 0.
        _m.Update(0.75f, 0.75f);
        Assert.Equal(1.5f, v, 4);
        _m.Update(0.75f, 0.75f);
        Assert.Equal(1f, v, 4);
        Assert.Equal(["i1", "i2", "after"], _log);
        _m.Update(1f, 1f);
        Assert.Equal(0f, v);
    }
}
