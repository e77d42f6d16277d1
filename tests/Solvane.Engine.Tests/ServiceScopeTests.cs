/*
 * Checks ServiceScope, which finds services by type with fallback to a parent scope, keeps
 * per-scope state apart from them, and exposes an ambient Current scope; then Lifetime and the
 * component connections that end with their component. Small helper types make the results
 * visible: they log their disposal, record the current scope or count calls. The threaded tests
 * collect results or faults on the workers and assert on them after the workers have ended. Engine
 * tests step the loop by hand, so scope changes and clean-up happen at known points.
 */
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;

namespace Solvane.Engine.Tests;

public class ServiceScopeTests
{
    /// <summary>
    /// Adds its name to a shared log when disposed, so the log's order is the order of disposal.
    /// </summary>
    sealed class Counter : IDisposable
    {
        public readonly List<string> log;
        readonly string _name;
        public Counter(List<string> log, string name) { this.log = log; _name = name; }
        public void Dispose() => log.Add(_name);
    }

    interface IGreeter { string Hello(); }
    sealed class Greeter(string text) : IGreeter { public string Hello() => text; }

    [Fact]
    public void Lookups_fall_back_to_the_parent_and_missing_services_name_the_scope()
    {
        using var parent = new ServiceScope("hall");
        using var child = parent.CreateChild("game");
        parent.Add<IGreeter>(new Greeter("parent"));
        Assert.Equal("parent", child.Get<IGreeter>().Hello());
        child.Add<IGreeter>(new Greeter("child"));
        // The child's own registration now hides the parent's, and the parent's answer is
        // unchanged.
        Assert.Equal("child", child.Get<IGreeter>().Hello());
        Assert.Equal("parent", parent.Get<IGreeter>().Hello());

        // Get throws where Find returns null, and the message names the scope that was asked, not
        // the parent it fell back to.
        var error = Assert.Throws<InvalidOperationException>(() => child.Get<Counter>());
        Assert.Contains("'game'", error.Message);
        Assert.Null(child.Find<Counter>());
    }

    [Fact]
    public void Dispose_disposes_owned_services_latest_first_and_skips_unowned_and_removed_ones()
    {
        var log = new List<string>();
        var scope = new ServiceScope("s");
        scope.Add(new Counter(log, "first"));
        // Each instance goes in under a different type argument, so they stand side by side in one
        // scope.
        scope.Add<IDisposable>(new Counter(log, "second"));
        scope.Add<object>(new Counter(log, "not owned"), owned: false);
        var removed = scope.Add<ICloneable>(new CloneableCounter(log));
        // Removing a service also ends the scope's ownership: "removed" must not turn up in the
        // log below.
        Assert.True(scope.Remove(removed));
        bool sawServices = false;
        // Handlers of Disposing run while the services can still be looked up.
        scope.Disposing += s => sawServices = s.Find<Counter>() != null;
        scope.Dispose();
        Assert.Equal(new[] { "second", "first" }, log);
        Assert.True(sawServices);
        Assert.Throws<ObjectDisposedException>(() => scope.Add(new Counter(log, "late")));
    }

    sealed class CloneableCounter(List<string> log) : ICloneable, IDisposable
    {
        public object Clone() => this;
        public void Dispose() => log.Add("removed");
    }

    [Fact]
    public async Task Current_flows_with_the_async_context_and_two_contexts_do_not_see_each_other()
    {
        using var a = new ServiceScope("a");
        using var b = new ServiceScope("b");
        // Each task enters its own scope and yields, so Current must survive the continuation,
        // whichever thread runs it. WhenAll returns results in the order of the tasks, not of
        // their finishing, so a comes before b.
        var seen = await Task.WhenAll(
            Task.Run(async () => { using var _ = a.Enter(); await Task.Yield(); return ServiceScope.Current?.Name; }),
            Task.Run(async () => { using var _ = b.Enter(); await Task.Yield(); return ServiceScope.Current?.Name; }));
        Assert.Equal(new[] { "a", "b" }, seen);
        // What a task enters stays in its own flow and does not reach the caller.
        Assert.NotSame(a, ServiceScope.Current);
    }

    [Fact]
    public void GetOrAdd_makes_a_service_once_however_many_threads_ask_at_once_and_answers_a_parent_s_without_making_one()
    {
        const int kThreads = 4, kRounds = 1000;
        var scopes = Enumerable.Range(0, kRounds).Select(i => new ServiceScope($"race {i}")).ToArray();
        var made = new int[kRounds];
        var got = new Counter?[kRounds, kThreads];
        var log = new List<string>();
        // Each round the threads set off together on a scope of its own.
        using var rounds = new Barrier(kThreads);
        // Each thread writes only its own column of got, so that array needs no lock, and Join
        // makes the writes visible to the checks. The count in made is interlocked because a
        // factory wrongly run twice could run on two threads at once.
        var askers = Enumerable.Range(0, kThreads).Select(t => new Thread(() =>
        {
            for (int r = 0; r < kRounds; r++)
            {
                rounds.SignalAndWait();
                got[r, t] = scopes[r].GetOrAdd(_ => { Interlocked.Increment(ref made[r]); return new Counter(log, "made"); });
            }
        })).ToList();
        askers.ForEach(t => t.Start());
        askers.ForEach(t => t.Join());
        for (int r = 0; r < kRounds; r++)
        {
            Assert.True(made[r] == 1, $"round {r}: made {made[r]} times");
            for (int t = 0; t < kThreads; t++) Assert.Same(scopes[r].Get<Counter>(), got[r, t]);
        }
        // Every scope holds a Counter, but one scope is disposed here, hence a single entry in the
        // log.
        scopes[0].Dispose();
        Assert.Equal(["made"], log); // owned by its scope

        using var parent = new ServiceScope("hall");
        using var child = parent.CreateChild("game");
        var theirs = parent.Add<IGreeter>(new Greeter("parent"));
        // The factory throws if it is called, so passing proves that the parent's service was
        // returned without making one.
        Assert.Same(theirs, child.GetOrAdd<IGreeter>(_ => throw new InvalidOperationException("made although the parent has one")));
    }

    sealed class Tally : IDisposable
    {
        public int count;
        public bool disposed;
        public void Dispose() => disposed = true;
    }

    /// <summary>
    /// T is not used inside; it gives each closed type, such as Slot&lt;int&gt; and
    /// Slot&lt;long&gt;, a key of its own in the scope.
    /// </summary>
    sealed class Slot<T>(int value) { public int value { get; } = value; }

    [Fact]
    public async Task Lookups_on_other_threads_while_services_and_state_are_added_and_removed_see_a_whole_table()
    {
        using var scope = new ServiceScope("busy");
        var kept = scope.Add(new Slot<string>(1));
        using var stop = new CancellationTokenSource();
        // Readers only queue what they see; the test thread asserts once they have all finished.
        var faults = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var readers = Enumerable.Range(0, 3).Select(reader => Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                // What was registered before the readers started stays found, whatever else comes and goes.
                if (!ReferenceEquals(scope.Find<Slot<string>>(), kept)) faults.Enqueue("the kept service went missing");
                // Null is fine here, as the slot may be removed at that moment; a slot that is
                // found must already hold 7.
                if (scope.Find<Slot<int>>() is { value: not 7 }) faults.Enqueue("a service seen half made");
                _ = scope.FindState<Slot<long>>();
            }
        })).ToArray();
        // Adds and removes the same type over and over, so the table changes constantly under the
        // readers.
        for (int i = 0; i < 20_000; i++)
        {
            scope.Add(new Slot<int>(7));
            Assert.True(scope.Remove<Slot<int>>());
        }
        // Slot has no parameterless constructor, so its state needs a factory.
        Assert.NotNull(scope.State(() => new Slot<long>(3)));
        // The readers loop until cancelled, so this must come before waiting for them.
        stop.Cancel();
        await Task.WhenAll(readers);
        Assert.Empty(faults);
        Assert.Same(kept, scope.Find<Slot<string>>());
        Assert.Null(scope.Find<Slot<int>>());
        Assert.Equal(3, scope.FindState<Slot<long>>()!.value);
    }

    [Fact]
    public void State_is_kept_per_game_apart_from_its_services_and_ends_with_the_scope()
    {
        var game = new ServiceScope("game");
        var frame = game.CreateChild("frame");
        var other = new ServiceScope("other game");

        Assert.Null(game.FindState<Tally>());
        frame.State<Tally>().count++;
        // Made where it was first asked for, seen there and below, never by another game.
        Assert.Null(game.FindState<Tally>());
        Assert.Equal(1, frame.State<Tally>().count);
        Assert.Equal(0, other.State<Tally>().count);
        // This makes a second Tally, in game itself; the one in frame keeps its count of 1.
        game.State<Tally>().count = 5;
        // The new child has no Tally of its own, so it answers with the one in game.
        Assert.Equal(5, game.CreateChild("next frame").State<Tally>().count);

        // It is no service: a lookup of services never answers with it, and a registered service is no state.
        Assert.Null(game.Find<Tally>());
        var registered = game.Add(new Tally { count = 9 });
        Assert.NotSame(registered, game.State<Tally>());

        var kept = game.State<Tally>();
        game.Dispose();
        // State is disposed along with its scope, just as owned services are.
        Assert.True(kept.disposed);
        Assert.Throws<ObjectDisposedException>(() => game.State(() => new Counter([], "late")));
    }

    [Fact]
    public void Enter_restores_the_previous_scope_and_a_disposed_scope_is_never_current()
    {
        using var outer = new ServiceScope("outer");
        using (outer.Enter())
        {
            var inner = new ServiceScope("inner");
            using (inner.Enter()) Assert.Same(inner, ServiceScope.Current);
            Assert.Same(outer, ServiceScope.Current);
            using (inner.Enter())
            {
                // Disposed while still entered: Current turns null instead of falling back to
                // outer, and leaving the block still restores outer.
                inner.Dispose();
                Assert.Null(ServiceScope.Current);
            }
            Assert.Same(outer, ServiceScope.Current);
        }
    }

    /// <summary>
    /// Records which scope was current while the engine ran its Update.
    /// </summary>
    sealed class Probe : Component
    {
        public ServiceScope? seenInUpdate;
        protected override void Update() => seenInUpdate = ServiceScope.Current;
    }

    [Fact]
    public void Each_engine_runs_its_frames_in_its_own_scope()
    {
        var one = new EngineLoop();
        var two = new EngineLoop();
        one.Services.Add<IGreeter>(new Greeter("one"));
        two.Services.Add<IGreeter>(new Greeter("two"));
        var p1 = new Node("p", one.SceneRoot).AddComponent<Probe>();
        var p2 = new Node("p", two.SceneRoot).AddComponent<Probe>();
        one.Step(0.016f);
        two.Step(0.016f);
        // The test enters no scope itself, so the loop must have made its own services current for
        // the frame.
        Assert.Same(one.Services, p1.seenInUpdate);
        Assert.Same(two.Services, p2.seenInUpdate);
        // Outside a frame and with nothing entered in between, the two probes get different
        // answers, so Resolve goes by the component's engine and not by Current.
        Assert.Equal("one", p1.Resolve<IGreeter>().Hello());
        Assert.Equal("two", p2.Resolve<IGreeter>().Hello());
    }
}

public class LifetimeTests
{
    sealed class Source
    {
        public event Action? Changed;
        /// <summary>
        /// An event without handlers is null, which counts as 0.
        /// </summary>
        public int Listeners => Changed?.GetInvocationList().Length ?? 0;
        public void Raise() => Changed?.Invoke();
    }

    sealed class Listener : Component
    {
        public Source? source;
        public int calls;
        /// <summary>
        /// Passes how to subscribe, how to unsubscribe and the handler, so the connection can be
        /// undone on destruction. Source must be set before Awake runs: the test sets it on a
        /// detached template, and each copy wakes with the reference already in place.
        /// </summary>
        protected override void Awake() => Connect(h => source!.Changed += h, h => source!.Changed -= h, OnChanged);
        void OnChanged() => calls++;
    }

    [Fact]
    public void A_component_connection_ends_when_the_component_is_destroyed_and_copies_connect_their_own()
    {
        var engine = new EngineLoop();
        var source = new Source();
        var template = new Node("t");
        template.AddComponent<Listener>().source = source;
        // A hundred rounds of make, step, raise and destroy: a listener left behind by any round shows in the count.
        for (int i = 0; i < 100; i++)
        {
            var node = Node.Instantiate(template, engine.SceneRoot);
            engine.Step(0.016f);
            // Just the live copy is connected; the detached template adds no listener of its own.
            Assert.Equal(1, source.Listeners);
            source.Raise();
            Assert.Equal(1, node.GetComponent<Listener>()!.calls);
            node.Destroy();
            engine.Step(0.016f);
            Assert.Equal(0, source.Listeners);
        }
    }

    [Fact]
    public void Ending_undoes_latest_first_once_and_owning_after_the_end_undoes_at_once()
    {
        var log = new List<int>();
        var life = new Lifetime();
        life.OnEnd(() => log.Add(1));
        life.OnEnd(() => log.Add(2));
        life.Dispose();
        // A second Dispose must not run the actions again.
        life.Dispose();
        Assert.Equal(new[] { 2, 1 }, log);
        // After the end nothing would run this later, so it runs at once.
        life.OnEnd(() => log.Add(3));
        Assert.Equal(new[] { 2, 1, 3 }, log);
        // Restart makes the lifetime collect actions again: the next one waits, and Count is 1
        // because the earlier ones are gone.
        life.Restart();
        life.OnEnd(() => log.Add(4));
        Assert.Equal(1, life.Count);
    }
}
