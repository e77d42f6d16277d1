using System.Text;
using EL;

namespace Solvane.Framework.Tests;

public class ObjectPoolTests
{
    public sealed class Thing { public int n; }

    [Fact]
    public void FreeClearsKnownKindsAndAllocReusesTheObject()
    {
        var list = ObjectPool<List<int>>.Alloc();
        list.AddRange(new[] { 1, 2 });
        ObjectPool<List<int>>.Free(list);
        Assert.Empty(list);
        Assert.Same(list, ObjectPool<List<int>>.Alloc());

        var set = new HashSet<string> { "a" };
        ObjectPool<HashSet<string>>.Free(set);
        Assert.Empty(set);
        var map = new Dictionary<int, int> { [1] = 1 };
        ObjectPool<Dictionary<int, int>>.Free(map);
        Assert.Empty(map);
        var sb = new StringBuilder("x");
        ObjectPool<StringBuilder>.Free(sb);
        Assert.Equal(0, sb.Length);
        var ms = new MemoryStream();
        ms.Write(new byte[10]);
        ObjectPool<MemoryStream>.Free(ms);
        Assert.Equal(0, ms.Length);
        Assert.Equal(0, ms.Position);
        var pairs = new SortedList<int, int> { [1] = 1 };
        ObjectPool<SortedList<int, int>>.Free(pairs);
        Assert.Empty(pairs);
    }

    [Fact]
    public void RecycleCallbackReplacesTheDefaultAndDoubleFreeIsRefused()
    {
        using var log = new LogCapture();
        var pool = ObjectPool<Thing>.SetRecycleCB(t => t.n = -1);
        Assert.Same(ObjectPool<Thing>.Instance, pool);
        var a = ObjectPool<Thing>.Alloc();
        a.n = 5;
        ObjectPool<Thing>.Free(a);
        Assert.Equal(-1, a.n);
        int before = pool.freeCount;
        ObjectPool<Thing>.Free(a);
        Assert.Equal(before, pool.freeCount);
        Assert.Contains(log.lines, l => l.level == LogLevel.Warning);
        var x = ObjectPool<Thing>.Alloc();
        var y = ObjectPool<Thing>.Alloc();
        Assert.NotSame(x, y);
    }

    [Fact]
    public void StubFreesOnceEvenWhenDisposedTwice()
    {
        var stub = ObjectPool<List<string>>.AllocStub(out var list);
        list.Add("x");
        var copy = stub;
        stub.Dispose();
        Assert.Empty(list);
        var again = ObjectPool<List<string>>.AllocStub(out var reused);
        Assert.Same(list, reused);
        reused.Add("keep");
        copy.Dispose(); // stale handle: must not take the object from its new holder
        Assert.Equal(new[] { "keep" }, reused);
        again.Dispose();
        default(ObjectPoolStub).Dispose();
    }

    [Fact]
    public void PoolIsSafeAcrossThreads()
    {
        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 5000; i++)
            {
                using var s = ObjectPool<List<long>>.AllocStub(out var l);
                Assert.Empty(l);
                l.Add(i);
            }
        });
    }
}

public class ThreadDispatcherTests
{
    [Fact]
    public void DispatchNeverRunsInlineButCallOrDispatchDoesOnTheOwner()
    {
        var d = new ThreadDispatcher();
        var seen = new List<string>();
        d.Dispatch(() => seen.Add("queued"));
        d.CallOrDispatch(() => seen.Add("inline"));
        Assert.Equal(new[] { "inline" }, seen);
        d.Execute();
        Assert.Equal(new[] { "inline", "queued" }, seen);
    }

    [Fact]
    public void ActionsFromManyThreadsRunOnceInProducerOrderOnlyOnTheOwner()
    {
        var d = new ThreadDispatcher();
        int owner = Environment.CurrentManagedThreadId;
        var seen = new List<(int producer, int i)>();
        bool offOwner = false;
        var threads = Enumerable.Range(0, 8).Select(p => new Thread(() =>
        {
            for (int i = 0; i < 10_000; i++)
            {
                int n = i;
                if (n % 2 == 0) d.Dispatch(() => { offOwner |= Environment.CurrentManagedThreadId != owner; seen.Add((p, n)); });
                else d.CallOrDispatch(() => { offOwner |= Environment.CurrentManagedThreadId != owner; seen.Add((p, n)); });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        while (threads.Any(t => t.IsAlive)) d.Execute();
        d.Execute();
        Assert.False(offOwner);
        Assert.Equal(80_000, seen.Count);
        foreach (var g in seen.GroupBy(s => s.producer))
            Assert.Equal(Enumerable.Range(0, 10_000), g.Select(x => x.i));
    }

    [Fact]
    public void ActionQueuedDuringExecuteRunsInTheSameDrainAndFailuresDoNotStopIt()
    {
        using var log = new LogCapture();
        var d = new ThreadDispatcher();
        var seen = new List<int>();
        d.Dispatch(() => { seen.Add(1); d.Dispatch(() => seen.Add(3)); });
        d.Dispatch(() => throw new InvalidOperationException("x"));
        d.Dispatch(() => seen.Add(2));
        d.Execute();
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        Assert.Single(log.lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void DelayedActionsMoveToTheQueueWhenDue()
    {
        double now = 0;
        var d = new ThreadDispatcher(() => now);
        var seen = new List<string>();
        d.DispatchDelayed(2, () => seen.Add("late"));
        d.DispatchDelayed(1, () => seen.Add("early"));
        d.Execute();
        Assert.Empty(seen);
        now = 1.5;
        d.Execute();
        Assert.Equal(new[] { "early" }, seen);
        now = 2;
        d.Execute();
        Assert.Equal(new[] { "early", "late" }, seen);
    }

    [Fact]
    public void ExecuteOffTheOwnerThreadRunsNothing()
    {
        using var log = new LogCapture();
        var d = new ThreadDispatcher();
        int runs = 0;
        d.Dispatch(() => runs++);
        var t = new Thread(d.Execute);
        t.Start();
        t.Join();
        Assert.Equal(0, runs);
        d.Execute();
        Assert.Equal(1, runs);
    }
}
