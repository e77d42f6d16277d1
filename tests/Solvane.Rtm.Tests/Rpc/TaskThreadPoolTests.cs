/*
 * Exercises TaskThreadPool with real threads: growth, queue limit, failing tasks, closing and the
 * retirement of idle workers. Tests hold workers busy with a gate, wait until Counts shows the
 * expected state, then open the gate and close the pool. The idle tests replace the clock with a
 * FakeTimeProvider and use the IdleWaitStarted hook to learn when a worker has begun to wait, so
 * that no real minute has to pass.
 */
using Kvrn.Common;
using Microsoft.Extensions.Time.Testing;

namespace Kvrn.Rtm.Tests.Rpc;

public sealed class Recorder : ErrorRecorder
{
    public readonly List<string> records = [];
    public readonly SemaphoreSlim recorded = new(0);
    /// <summary>
    /// The semaphore is released after the entry is stored, so whoever it wakes finds the record in
    /// place.
    /// </summary>
    void Add(string text) { lock (records) records.Add(text); recorded.Release(); }
    public void RecordError(Exception ex) => Add(ex.Message);
    public void RecordError(string message) => Add(message);
    public void RecordError(string message, Exception ex) => Add(message + " | " + ex.Message);
    public string[] Snapshot() { lock (records) return [.. records]; }
}

public class TaskThreadPoolTests
{
    /// <summary>
    /// An upper bound for a failing run, not a delay: waits end as soon as their condition holds.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    static void Until(Func<bool> condition) => Assert.True(SpinWait.SpinUntil(condition, Patience), "condition not reached in time");

    /// <summary>
    /// Columns are the initial, perfect and maximum thread counts, then the parameter blamed and
    /// the start of the message. Each row breaks one rule, as in the third, where a perfect count
    /// of 1 is below an initial count of 2.
    /// </summary>
    public static TheoryData<int, int, int, string, string> BadArguments => new()
    {
        { -1, 0, 1, "initThreadCount", "Param initThreadCount is less than Zero." },
        { 0, 0, 0, "maxThreadCount", "Param maxThreadCount is less than or equal to Zero." },
        { 2, 1, 4, "perfectThreadCount", "Param perfectThreadCount is less than initThreadCount" },
        { 1, 3, 2, "maxThreadCount", "Param maxThreadCount is less than perfectThreadCount" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_are_refused_in_order(int init, int perfect, int max, string param, string text)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => new TaskThreadPool(init, perfect, max, 0, 60, true, TimeProvider.System));
        Assert.Equal(param, e.ParamName);
        // .NET appends the parameter name to the message, so only its start is compared.
        Assert.StartsWith(text, e.Message);
    }

    [Fact]
    public void A_burst_grows_to_the_perfect_count_then_temporary_workers_up_to_the_maximum()
    {
        using var gate = new ManualResetEventSlim();
        var pool = new TaskThreadPool(1, 2, 4, 0, 60, true, TimeProvider.System);
        int ran = 0;
        for (int i = 0; i < 10; i++) Assert.True(pool.Wakeup(() => { gate.Wait(); Interlocked.Increment(ref ran); }));
        // Read without waiting, so the workers must be counted by the time Wakeup returns. One
        // normal worker exists from the start, a second brings the pool to its perfect count of 2,
        // and two temporary ones fill it to 4.
        var (normal, temp, _, _) = pool.Counts;
        Assert.Equal((2, 2), (normal, temp));
        Until(() => pool.Counts.busy == 4);
        // Ten tasks less the four held at the gate.
        Assert.Equal(6, pool.Counts.queued);
        gate.Set();
        Until(() => Volatile.Read(ref ran) == 10);
        pool.Close(false);
    }

    [Fact]
    public void With_no_normal_workers_the_first_task_starts_a_temporary_one()
    {
        var pool = new TaskThreadPool(0, 0, 1, 0, 60, true, TimeProvider.System);
        Assert.Equal((0, 0), (pool.Counts.normal, pool.Counts.temp));
        using var done = new ManualResetEventSlim();
        pool.Wakeup(done.Set);
        Assert.Equal(1, pool.Counts.temp);
        Assert.True(done.Wait(Patience));
        pool.Close(false);
    }

    [Fact]
    public void The_queue_limit_refuses_a_task_beyond_it()
    {
        using var gate = new ManualResetEventSlim();
        var pool = new TaskThreadPool(1, 1, 1, 3, 60, true, TimeProvider.System);
        pool.Wakeup(gate.Wait);
        // The blocking task must have left the queue first, or it would take one of the three
        // places and the third task below would be refused.
        Until(() => pool.Counts.busy == 1);
        Assert.True(pool.Wakeup(() => { }));
        Assert.True(pool.Wakeup(() => { }));
        Assert.True(pool.Wakeup(() => { }));
        Assert.False(pool.Wakeup(() => { }));
        Assert.False(pool.Wakeup((Action?)null));
        gate.Set();
        pool.Close(false);
    }

    [Fact]
    public void A_failing_task_is_recorded_and_the_worker_goes_on()
    {
        var recorder = new Recorder();
        var pool = new TaskThreadPool(1, 1, 1, 0, 60, true, TimeProvider.System, recorder);
        using var done = new ManualResetEventSlim();
        int thread = 0, next = -1;
        pool.Wakeup(() => { thread = Environment.CurrentManagedThreadId; throw new InvalidOperationException("boom"); });
        pool.Wakeup(() => { next = Environment.CurrentManagedThreadId; done.Set(); });
        Assert.True(done.Wait(Patience));
        Assert.Equal(["boom"], recorder.Snapshot());
        // The same thread runs both tasks, which shows that the exception did not end the worker
        // and have it replaced.
        Assert.Equal(thread, next);
        pool.Close(false);
    }

    [Theory]
    [InlineData(false, false, 3)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 3)]
    [InlineData(true, true, 0)]
    public void Close_finishes_or_drops_the_queue_and_refuses_later_tasks(bool background, bool drop, int expected)
    {
        using var gate = new ManualResetEventSlim();
        // Foreground workers are always waited for; background ones when asked to be.
        var pool = new TaskThreadPool(1, 1, 1, 0, 60, background, TimeProvider.System, closeWaitsForWorkers: true);
        int ran = 0;
        bool? ranInBackground = null;
        pool.Wakeup(() => { ranInBackground = Thread.CurrentThread.IsBackground; gate.Wait(); });
        Until(() => pool.Counts.busy == 1);
        for (int i = 0; i < 3; i++) pool.Wakeup(() => Interlocked.Increment(ref ran));
        // Close blocks while a worker is busy, so it runs on its own thread and the test can still
        // open the gate.
        var closing = new Thread(() => pool.Close(drop));
        closing.Start();
        // A refused task is the sign that closing has begun. Empty tasks accepted before that do
        // not touch the counter, so they cannot change the expected result.
        Until(() => !pool.Wakeup(() => { }));
        Assert.False(closing.Join(TimeSpan.FromMilliseconds(200)), "Close returned with a worker still busy");
        gate.Set();
        // Close returns only once the last worker has left, the queue run (or dropped) first.
        Assert.True(closing.Join(Patience));
        Assert.Equal(expected, ran);
        Assert.Equal(background, ranInBackground);
        Assert.Equal((0, 0), (pool.Counts.normal, pool.Counts.temp));
        // A second Close on a pool without workers must simply return.
        pool.Close(drop);
    }

    [Fact]
    public void Workers_carry_their_names()
    {
        var pool = new TaskThreadPool(0, 1, 2, 0, 60, true, TimeProvider.System);
        using var gate = new ManualResetEventSlim();
        var names = new List<string?>();
        // Both tasks have to be running before the gate opens; otherwise the normal worker could
        // finish the first and take the second, and no temporary worker's name would be seen.
        using var both = new CountdownEvent(2);
        for (int i = 0; i < 2; i++)
            pool.Wakeup(() => { lock (names) names.Add(Thread.CurrentThread.Name); both.Signal(); gate.Wait(); });
        Assert.True(both.Wait(Patience));
        gate.Set();
        // Sorted, because the two threads may add their names in either order.
        Assert.Equal(["KVRN.ThreadPool.NormalWorker", "KVRN.ThreadPool.TempWorker"], names.Order());
        pool.Close(false);
    }

    /// <summary>
    /// Counts how often a worker has begun an idle wait. Advancing the fake clock before that point
    /// would spend time the worker never measures, so tests call WaitFor first.
    /// </summary>
    sealed class IdleProbe
    {
        public int waits;
        public void Started() => Interlocked.Increment(ref waits);
        public void WaitFor(int n) => Until(() => Volatile.Read(ref waits) >= n);
    }

    [Fact]
    public void An_idle_temporary_worker_ends_when_its_budget_is_used_up()
    {
        var clock = new FakeTimeProvider();
        var probe = new IdleProbe();
        var pool = new TaskThreadPool(0, 0, 1, 0, 60, true, clock: clock) { IdleWaitStarted = probe.Started };
        pool.Wakeup(() => { });
        probe.WaitFor(2); // first wait found the task; the second is the idle one after it
        clock.Advance(TimeSpan.FromSeconds(59));
        Assert.Equal(1, pool.Counts.temp);
        clock.Advance(TimeSpan.FromSeconds(1));
        Until(() => pool.Counts.temp == 0);
        pool.Close(false);
    }

    /// <summary>
    /// Each wake-up without work takes the time since the last task off what is left, not just the
    /// time since the previous wake-up. The budget of 60 s thus falls to 40 and then to 10, and the
    /// worker ends 40 s after its task.
    /// </summary>
    [Fact]
    public void Idle_wake_ups_eat_into_the_same_budget()
    {
        var clock = new FakeTimeProvider();
        var probe = new IdleProbe();
        var pool = new TaskThreadPool(0, 0, 1, 0, 60, true, clock: clock) { IdleWaitStarted = probe.Started };
        pool.Wakeup(() => { });
        probe.WaitFor(2);
        clock.Advance(TimeSpan.FromSeconds(20));
        // Releasing the semaphore directly wakes the worker without queuing anything, which Wakeup
        // could not do.
        pool.WakeupSemaphore.Release(); // woken with nothing to do: 40 s left
        probe.WaitFor(3);
        clock.Advance(TimeSpan.FromSeconds(10));
        pool.WakeupSemaphore.Release(); // 30 s after the task: 60 - 20 - 30 = 10 s left
        probe.WaitFor(4);
        clock.Advance(TimeSpan.FromSeconds(9));
        Assert.Equal(1, pool.Counts.temp);
        clock.Advance(TimeSpan.FromSeconds(1)); // 40 s after the last task
        Until(() => pool.Counts.temp == 0);
        pool.Close(false);
    }
}
