/*
 * Tests the bookkeeping behind window handling without a UI host: a counter that blocks input, a
 * queue of windows waiting to open, and a queue of actions for idle moments. Callbacks append to
 * lists, so the tests check order and number of calls as well as state. Frame numbers and
 * readiness are passed in as plain arguments, so no real time passes.
 */
using SolvaneMerge;

namespace Solvane.Game.Tests.UI;

public class UICountersTests
{
    [Fact]
    public void Block_counter_raises_once_and_lowers_at_zero()
    {
        var changes = new List<bool>();
        var c = new UIBlockCounter(changes.Add);
        // The count goes 1, 2, 1, 0, and only the steps from 0 to 1 and from 1 to 0 are reported.
        c.Hold();
        c.Hold();
        c.Release();
        Assert.True(c.IsBlocking);
        c.Release();
        Assert.False(c.IsBlocking);
        Assert.Equal(new[] { true, false }, changes);
    }

    [Fact]
    public void Stray_release_is_reported_and_cannot_keep_a_later_hold_up()
    {
        var changes = new List<bool>();
        var reports = new List<int>();
        var c = new UIBlockCounter(changes.Add, reports.Add);
        // The release would take the count to -1: that value is reported, but the count stays 0,
        // so the next hold raises the block normally.
        c.Release();
        Assert.Equal(0, c.Count);
        Assert.Equal(new[] { -1 }, reports);
        c.Hold();
        c.Release();
        Assert.Equal(0, c.Count);
        Assert.Equal(new[] { true, false }, changes);
    }

    [Fact]
    public void Open_queue_runs_ready_heads_in_order_and_stops_at_a_waiting_one()
    {
        var a = new UIResource("A", UILayer.AboveStatus, "g");
        var b = new UIResource("B", UILayer.AboveStatus, "g");
        var c = new UIResource("C", UILayer.AboveStatus, "g");
        var ran = new List<string>();
        var q = new UIOpenQueue();
        q.Enqueue(a, () => ran.Add("A"));
        q.Enqueue(b, () => ran.Add("B"));
        q.Enqueue(c, () => ran.Add("C"));
        // B is not ready, so C behind it must wait too, although C itself is ready.
        var ready = new HashSet<UIResource> { a, c };
        q.Resolve(ready.Contains);
        Assert.Equal(new[] { "A" }, ran);
        Assert.True(q.Remove(b));
        Assert.False(q.Remove(b));
        q.Resolve(ready.Contains);
        Assert.Equal(new[] { "A", "C" }, ran);
        Assert.True(q.IsEmpty);
    }

    [Fact]
    public void Idle_queue_waits_a_frame_after_registration_and_runs_highest_priority_first()
    {
        var q = new UIIdleQueue();
        var ran = new List<string>();
        q.Register("low", 1, () => { ran.Add("low"); return true; }, frame: 5);
        q.Register("high", 9, () => { ran.Add("high"); return true; }, frame: 5);
        // Frame 5 is the frame of registration, so nothing runs even when ready. From frame 6 on
        // each ready step runs one action.
        Assert.False(q.Step(5, ready: true));
        Assert.False(q.Step(6, ready: false));
        Assert.True(q.Step(6, ready: true));
        Assert.True(q.Step(7, ready: true));
        Assert.Equal(new[] { "high", "low" }, ran);
        Assert.True(q.IsEmpty);
    }

    [Fact]
    public void Idle_queue_replaces_by_key_and_keeps_a_head_that_declines()
    {
        var q = new UIIdleQueue();
        int declined = 0;
        q.Register("a", 9, () => true, 0);
        // Replaces the first entry under the same key, priority included; at 1 it still stands
        // before b at 0.
        q.Register("a", 1, () => { declined++; return false; }, 0);
        q.Register("b", 0, () => true, 0);
        Assert.Equal(new[] { "a", "b" }, q.Keys);
        // An action that returns false keeps its place at the head, so b never gets its turn and
        // both entries remain.
        q.Step(1, true);
        q.Step(2, true);
        Assert.Equal(2, declined);
        Assert.Equal(2, q.Count);
    }
}
