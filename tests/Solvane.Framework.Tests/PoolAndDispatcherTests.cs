/*
 * Checks scene pool keys, the process-wide ObjectPool and ThreadDispatcher, the queue that carries
 * actions to one owner thread. The pool tests free an object and allocate again to see whether the
 * same instance returns. The dispatcher tests queue actions, drain them with Execute or
 * ExecuteFrame, and look at what ran, in which order and on which thread. Delays run on a fake
 * clock, and tests with several threads join them or meet at a barrier before judging the results,
 * because their lists and counters have no locks.
 */
using System.Text;
using EL;
using Microsoft.Extensions.Time.Testing;
using Solvane.Engine.Services;

namespace Solvane.Framework.Tests;

public class ScenePoolKeyTests
{
    /// <summary>
    /// Built from the enum's values, so a kind added later is tested without a change here.
    /// </summary>
    public static TheoryData<PoolItemType> Kinds() => new(Enum.GetValues<PoolItemType>());

    /// <summary>A kind's pool key is its name, and the same string every time: asked for per frame, it allocates nothing.</summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_pool_kind_s_key_is_its_name_made_once(PoolItemType kind)
    {
        string key = GameObjectPoolManager.KeyOf(kind);
        Assert.Equal(kind.ToString(), key);
        Assert.Same(key, GameObjectPoolManager.KeyOf(kind));
    }
}

public class ObjectPoolTests
{
    /// <summary>
    /// An element type of its own matters here because SetRecycleCB changes the pool of that type
    /// for the rest of the process.
    /// </summary>
    public sealed class Thing { public int n; }

    // The pools are one per process (they hold only emptied objects); element types used by no other
    // code keep the reuse checks free of tests running beside these.
    public readonly record struct OnlyHere(int n);

    [Fact]
    public void FreeClearsKnownKindsAndAllocReusesTheObject()
    {
        var list = ObjectPool<List<OnlyHere>>.Alloc();
        list.AddRange(new[] { new OnlyHere(1), new OnlyHere(2) });
        ObjectPool<List<OnlyHere>>.Free(list);
        Assert.Empty(list);
        // Getting the same instance back shows that Free kept the list, and relies on no other
        // code using this element type in between.
        Assert.Same(list, ObjectPool<List<OnlyHere>>.Alloc());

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
        // Both are checked because an emptied stream with its position left at 10 would put the
        // next user's bytes after a gap.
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
        // The callback takes the place of the built-in clearing: Free turns n from 5 into -1.
        var pool = ObjectPool<Thing>.SetRecycleCB(t => t.n = -1);
        Assert.Same(ObjectPool<Thing>.Instance, pool);
        var a = ObjectPool<Thing>.Alloc();
        a.n = 5;
        ObjectPool<Thing>.Free(a);
        Assert.Equal(-1, a.n);
        int before = pool.freeCount;
        // The second Free leaves the free count alone and logs a warning. Were the object stored
        // twice, the two Alloc calls below could hand the same one to two holders.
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
        var stub = ObjectPool<List<OnlyHere>>.AllocStub(out var list);
        list.Add(new OnlyHere(1));
        // The copy stands for the same allocation as stub. Once stub has freed the list and it has
        // been handed out again, the copy is out of date and its Dispose must leave the 7 in
        // place.
        var copy = stub;
        stub.Dispose();
        Assert.Empty(list);
        var again = ObjectPool<List<OnlyHere>>.AllocStub(out var reused);
        Assert.Same(list, reused);
        reused.Add(new OnlyHere(7));
        copy.Dispose(); // stale handle: must not take the object from its new holder
        Assert.Equal(new[] { new OnlyHere(7) }, reused);
        again.Dispose();
        // A default stub holds no object, and disposing it must simply do nothing.
        default(ObjectPoolStub).Dispose();
    }

    [Fact]
    public void PoolIsSafeAcrossThreads()
    {
        // Eight bodies make 5000 rounds each. A list shared by two holders, or returned without
        // being cleared, would show up as one that is not empty on arrival.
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
        var d = new ThreadDispatcher(TimeProvider.System);
        var seen = new List<string>();
        // The dispatcher is created on this thread, which therefore owns it. Dispatch comes first
        // yet runs last, as it waits for Execute even on the owner, while CallOrDispatch runs at
        // once.
        d.Dispatch(() => seen.Add("queued"));
        d.CallOrDispatch(() => seen.Add("inline"));
        Assert.Equal(new[] { "inline" }, seen);
        d.Execute();
        Assert.Equal(new[] { "inline", "queued" }, seen);
    }

    [Fact]
    public void ActionsFromManyThreadsRunOnceInProducerOrderOnlyOnTheOwner()
    {
        var d = new ThreadDispatcher(TimeProvider.System);
        int owner = Environment.CurrentManagedThreadId;
        var seen = new List<(int producer, int i)>();
        bool offOwner = false;
        var threads = Enumerable.Range(0, 8).Select(p => new Thread(() =>
        {
            for (int i = 0; i < 10_000; i++)
            {
                // The lambdas need a copy for each pass, because they would all share the loop
                // variable and see its later value.
                int n = i;
                // Even numbers use Dispatch and odd ones CallOrDispatch. Off the owner thread both
                // must queue, so their numbers stay in one order.
                if (n % 2 == 0) d.Dispatch(() => { offOwner |= Environment.CurrentManagedThreadId != owner; seen.Add((p, n)); });
                else d.CallOrDispatch(() => { offOwner |= Environment.CurrentManagedThreadId != owner; seen.Add((p, n)); });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // The owner drains while the producers are still adding. The time limit turns a dispatch
        // that blocks into a failed assertion instead of a test that hangs.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (threads.Any(t => t.IsAlive) && wall.Elapsed < TimeSpan.FromMinutes(2)) d.Execute();
        Assert.True(threads.All(t => !t.IsAlive), "the producer threads did not end in 2 min: a dispatch that blocks them");
        // Picks up what the producers queued after the loop's last drain; 8 * 10,000 gives the
        // 80,000 expected.
        d.Execute();
        Assert.False(offOwner);
        Assert.Equal(80_000, seen.Count);
        // Order is checked for each producer by itself, since how the threads interleave is left
        // open.
        foreach (var g in seen.GroupBy(s => s.producer))
            Assert.Equal(Enumerable.Range(0, 10_000), g.Select(x => x.i));
    }

    [Fact]
    public void ActionQueuedDuringExecuteRunsInTheSameDrainAndFailuresDoNotStopIt()
    {
        using var log = new LogCapture();
        var d = new ThreadDispatcher(TimeProvider.System);
        var seen = new List<int>();
        // The inner action joins the end of the queue, behind the throwing one and the 2, so the
        // result is 1, 2, 3 within a single Execute. The exception costs one error line and
        // nothing else.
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
        var clock = new FakeTimeProvider();
        var d = new ThreadDispatcher(clock);
        var seen = new List<string>();
        // The later action is added first, to show that due time and not order of adding decides.
        d.DispatchDelayed(2, () => seen.Add("late"));
        d.DispatchDelayed(1, () => seen.Add("early"));
        d.Execute();
        Assert.Empty(seen);
        clock.Advance(TimeSpan.FromSeconds(1.5));
        d.Execute();
        Assert.Equal(new[] { "early" }, seen);
        // This brings the clock to exactly 2 s, and an action due at that very moment counts as
        // due.
        clock.Advance(TimeSpan.FromSeconds(0.5));
        d.Execute();
        Assert.Equal(new[] { "early", "late" }, seen);
    }

    /// <summary>
    /// The dispatcher is the root's: a scope whose root registered none has none (asking is a wiring fault, not a
    /// dispatcher made there and then), a second registration keeps the first, and a scope below the root's (the find
    /// game's) hands work to the root's.
    /// </summary>
    [Fact]
    public void A_scope_has_the_dispatcher_its_root_registered_and_none_is_made_on_asking()
    {
        using var bare = new ServiceScope("bare");
        var missing = Assert.Throws<InvalidOperationException>(() => ThreadDispatcher.For(bare));
        Assert.Contains("'bare'", missing.Message);
        // Find gives null instead of throwing, which shows that the failed request above
        // registered nothing.
        Assert.Null(bare.Find<ThreadDispatcher>());

        using var root = new ServiceScope("root");
        root.Add(TimeProvider.System, owned: false);
        var registered = ThreadDispatcher.Register(root);
        // Registering again returns the dispatcher already there, so work queued in it is not
        // stranded.
        Assert.Same(registered, ThreadDispatcher.Register(root));
        using var below = new ServiceScope("below", root);
        Assert.Same(registered, ThreadDispatcher.For(below));
    }

    [Fact]
    public void EachGameHasItsOwnDefaultDispatcherOnItsOwnClock()
    {
        var clock = new FakeTimeProvider();
        using var game = new ServiceScope("game");
        // The clock goes into the scope before Register, and the dispatcher made for that scope
        // measures its delays by it.
        game.Add<TimeProvider>(clock);
        using var other = new ServiceScope("other");
        other.Add(TimeProvider.System, owned: false);
        ThreadDispatcher.Register(game);
        ThreadDispatcher.Register(other);
        ThreadDispatcher mine, theirs;
        using (game.Enter()) mine = ThreadDispatcher.DefaultDispatcher;
        using (other.Enter()) theirs = ThreadDispatcher.DefaultDispatcher;
        Assert.NotSame(mine, theirs);
        using (game.Enter()) Assert.Same(mine, ThreadDispatcher.DefaultDispatcher);

        int runs = 0;
        mine.DispatchDelayed(10, () => runs++);
        mine.Execute();
        Assert.Equal(0, runs);
        clock.Advance(TimeSpan.FromSeconds(10)); // the game's clock, not the wall clock, makes it due
        mine.Execute();
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// Workers dispatch to the main thread while it binds the game's dispatcher (the frame loop starting): each action
    /// waits in the dispatcher the main thread then drains, whoever made it first.
    /// </summary>
    [Fact]
    public void ActionsDispatchedWhileTheMainThreadBindsAllRunOnTheMainThread()
    {
        const int kWorkers = 3, kRounds = 3000;
        var engine = new Solvane.Engine.EngineLoop(new Solvane.Engine.EngineOptions { Services = new ServiceScope("race") });
        engine.Services.Add(TimeProvider.System, owned: false);
        ThreadDispatcher.Register(engine.Services);
        int main = Environment.CurrentManagedThreadId;
        // The queued actions change ran and offMain without a lock, which is enough only while
        // those actions run on the main thread.
        int ran = 0, offMain = 0, lost = 0, firstLost = -1;
        // Each round: the workers and the main thread set off together (the first phase), then meet once all have
        // dispatched or bound (the second).
        using var rounds = new Barrier(kWorkers + 1);
        var workers = Enumerable.Range(0, kWorkers).Select(_ => new Thread(() =>
        {
            for (int round = 0; round < kRounds; round++)
            {
                rounds.SignalAndWait();
                // The dispatcher is looked up afresh in each round, so the lookup itself competes
                // with Bind on the main thread.
                ThreadDispatcher.For(engine.Services).Dispatch(() =>
                {
                    ran++;
                    if (Environment.CurrentManagedThreadId != main) offMain++;
                });
                rounds.SignalAndWait();
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        for (int round = 0; round < kRounds; round++)
        {
            // Unbinding makes every round repeat the binding. It and the reset of ran happen while
            // the workers are held at the barrier, before any action of this round is queued.
            FrameworkRuntime.Unbind(engine);
            ran = 0;
            rounds.SignalAndWait();
            FrameworkRuntime.Bind(engine);
            rounds.SignalAndWait();
            // All three actions have been queued by the second meeting, so this one drain must run
            // each of them.
            ThreadDispatcher.For(engine.Services).Execute();
            // The right side is evaluated only for a round whose count is not 3, so lost counts
            // such rounds and firstLost keeps the number of the first.
            if (ran != kWorkers && lost++ == 0) firstLost = round;
        }
        workers.ForEach(t => t.Join());
        Assert.True(lost == 0, $"in {lost} of {kRounds} rounds (the first: {firstLost}) an action dispatched around the bind never ran");
        Assert.Equal(0, offMain);
    }

    [Fact]
    public void AFrameOnANewThreadTakesTheQueueOverAndTheThreadLeftBehindOnlyQueues()
    {
        using var log = new LogCapture();
        var d = new ThreadDispatcher(TimeProvider.System);
        var ranOn = new List<int>();
        d.Dispatch(() => ranOn.Add(Environment.CurrentManagedThreadId));
        int frameThread = 0;
        var frame = new Thread(() =>
        {
            frameThread = Environment.CurrentManagedThreadId;
            // ExecuteFrame makes the calling thread the owner before it drains, so the action
            // queued by the creating thread runs on this one.
            d.ExecuteFrame();
        });
        frame.Start();
        frame.Join();
        Assert.Equal([frameThread], ranOn);
        Assert.False(d.isOwnerThread);

        // The thread that started the queue is a worker now: what it hands over waits for the next frame.
        d.CallOrDispatch(() => ranOn.Add(Environment.CurrentManagedThreadId));
        Assert.Single(ranOn);
        Assert.Equal(1, d.pendingCount);
        // Execute does not take ownership: called by the former owner it runs nothing, logs an
        // error and leaves the action queued.
        d.Execute();
        Assert.Single(ranOn);
        Assert.Single(log.lines, l => l.level == LogLevel.Error && l.line.Contains("called off the owner thread", StringComparison.Ordinal));
        // Another new thread takes the queue over in the same way and runs the action that was
        // still waiting.
        frame = new Thread(d.ExecuteFrame);
        frame.Start();
        frame.Join();
        Assert.Equal(2, ranOn.Count);
    }

    [Fact]
    public void ExecuteOffTheOwnerThreadRunsNothing()
    {
        using var log = new LogCapture();
        var d = new ThreadDispatcher(TimeProvider.System);
        int runs = 0;
        d.Dispatch(() => runs++);
        // The refused call must not lose the action either, so the owner's Execute below still
        // finds it and runs it once.
        var t = new Thread(d.Execute);
        t.Start();
        t.Join();
        Assert.Equal(0, runs);
        d.Execute();
        Assert.Equal(1, runs);
    }
}
