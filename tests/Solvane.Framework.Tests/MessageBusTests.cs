/*
 * Exercises the typed message bus, whose messages carry zero, one or two arguments to the
 * listeners added to them. Some tests fetch shared messages through MessageCenter, which picks the
 * instance by the service scope entered at that moment; the others construct a message directly
 * and so share nothing. Listeners write to a local list, and comparing that list shows order,
 * duplicates, removal and what changes made during a dispatch do. The failure tests must put a
 * ListenerFailures value in the inherited scope before dispatching, because it decides whether an
 * exception is logged or reaches the sender.
 */
using EL;
using Solvane.Engine.Services;

namespace Solvane.Framework.Tests;

public sealed class TestMsg0 : MessageBase { }
public sealed class TestMsg1 : MessageBase<int> { }
public sealed class TestMsg2 : MessageBase<int, string> { }

public class MessageBusTests : ScopedTest
{
    [Fact]
    public void GetReturnsOneInstancePerClass()
    {
        Assert.Same(MessageCenter.Get<TestMsg1>(), MessageCenter.Get<TestMsg1>());
    }

    [Fact]
    public void EachGameHasItsOwnMessagesAndAListenerHearsOnlyItsGame()
    {
        // Get looks at the scope entered when it is called, so the same type argument yields
        // another object inside other.Enter(). Leaving the using block brings the test's own scope
        // back.
        using var other = new ServiceScope("other game");
        var here = MessageCenter.Get<TestMsg1>();
        TestMsg1 there;
        using (other.Enter()) there = MessageCenter.Get<TestMsg1>();
        Assert.NotSame(here, there);

        var heard = new List<int>();
        here.AddListener(heard.Add);
        // The 1 goes to the other scope's instance, so the listener added to this scope's instance
        // hears only the 2.
        using (other.Enter()) MessageCenter.Get<TestMsg1>().Dispatch(1);
        MessageCenter.Get<TestMsg1>().Dispatch(2);
        Assert.Equal(new[] { 2 }, heard);
    }

    [Fact]
    public void OutsideAnyGameTheBusIsAWiringError()
    {
        Exception? seen = null;
        // The exception is recorded inside the thread body, because one that escaped a thread
        // would end the whole test process.
        var thread = new Thread(() => seen = Record.Exception(() => MessageCenter.Get<TestMsg0>()));
        // A new thread normally inherits the execution context and the scope entered in it.
        // Suppressing the flow while it starts leaves the thread with no scope at all.
        using (ExecutionContext.SuppressFlow()) thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(seen);
    }

    [Fact]
    public void SubscriptionRemovesItsListenerOnceWhenDisposed()
    {
        var msg = new TestMsg1();
        var seen = new List<int>();
        var first = msg.Subscribe(seen.Add);
        // Both registrations hold equal delegates, so only the handles tell them apart. The 1 is
        // heard twice, the 2 once after the first handle is disposed, and the 3 not at all.
        var second = msg.Subscribe(seen.Add);
        msg.Dispatch(1);
        first.Dispose();
        first.Dispose(); // a second dispose must not take the other registration away
        msg.Dispatch(2);
        second.Dispose();
        msg.Dispatch(3);
        Assert.Equal(new[] { 1, 1, 2 }, seen);
        Assert.Equal(0, msg.listenerCount);
    }

    [Fact]
    public void SubscriptionTiedToALifetimeEndsWithIt()
    {
        var msg = new TestMsg2();
        var seen = new List<string>();
        var lifetime = new Lifetime();
        // The returned subscription is dropped here, since the lifetime ends it.
        msg.Subscribe((n, s) => seen.Add(s + n), lifetime);
        msg.Dispatch(1, "a");
        lifetime.Dispose();
        msg.Dispatch(2, "b");
        msg.Subscribe((n, s) => seen.Add("late"), lifetime); // an ended lifetime connects nothing
        msg.Dispatch(3, "c");
        Assert.Equal(new[] { "a1" }, seen);
        Assert.Equal(0, msg.listenerCount);
    }

    [Fact]
    public void ListenersRunInOrderAddedAndDuplicatesRunTwice()
    {
        var msg = new TestMsg1();
        var seen = new List<string>();
        // The handlers are kept in variables because RemoveListener must be given an equal
        // delegate; the same lambda written out again would not match.
        Action<int> a = v => seen.Add("a" + v);
        Action<int> b = v => seen.Add("b" + v);
        msg.AddListener(a);
        msg.AddListener(b);
        msg.AddListener(a);
        msg.Dispatch(7);
        Assert.Equal(new[] { "a7", "b7", "a7" }, seen);

        seen.Clear();
        // Of the two registrations of a, the later one goes. Taking a, b, a to a, b gives a8, b8,
        // whereas removing the earlier one would give b8, a8.
        msg.RemoveListener(a);
        msg.Dispatch(8);
        Assert.Equal(new[] { "a8", "b8" }, seen);
    }

    /// <summary>
    /// Supplies an instance method as handler, so that two delegates can share a method and differ
    /// in their target.
    /// </summary>
    sealed class Owner
    {
        public readonly List<string> seen = new();
        public readonly string name;
        public Owner(string name) { this.name = name; }
        public void On() => seen.Add(name);
    }

    [Fact]
    public void RemoveMatchesTargetAndMethodAndUnknownHandlerIsHarmless()
    {
        var msg = new TestMsg0();
        var x = new Owner("x");
        var y = new Owner("y");
        msg.AddListener(x.On);
        msg.AddListener(y.On);
        // These three removals match nothing: the same method on another target, another method,
        // and null. None may throw or take x or y away.
        msg.RemoveListener(new Owner("z").On);
        msg.RemoveListener(() => { });
        msg.RemoveListener(null!);
        msg.RemoveListener(x.On); // a fresh delegate of the same target and method
        msg.Dispatch();
        Assert.Empty(x.seen);
        Assert.Equal(new[] { "y" }, y.seen);
    }

    [Fact]
    public void ListenerRemovedDuringDispatchStillRunsThenNotAgain()
    {
        var msg = new TestMsg0();
        var seen = new List<string>();
        Action later = () => seen.Add("later");
        // The removal happens while the dispatch is already under way, so later still runs in this
        // one and is gone from the next.
        msg.AddListener(() => { seen.Add("first"); msg.RemoveListener(later); });
        msg.AddListener(later);
        msg.Dispatch();
        Assert.Equal(new[] { "first", "later" }, seen);
        seen.Clear();
        msg.Dispatch();
        Assert.Equal(new[] { "first" }, seen);
    }

    [Fact]
    public void ListenerAddedDuringDispatchRunsFromTheNextDispatch()
    {
        var msg = new TestMsg2();
        var seen = new List<string>();
        bool added = false;
        msg.AddListener((i, s) =>
        {
            seen.Add($"first{i}{s}");
            // The flag limits this to one addition; without it each dispatch would add another
            // listener and the expected list would grow.
            if (!added) { added = true; msg.AddListener((j, t) => seen.Add($"new{j}{t}")); }
        });
        msg.Dispatch(1, "a");
        Assert.Equal(new[] { "first1a" }, seen);
        msg.Dispatch(2, "b");
        Assert.Equal(new[] { "first1a", "first2b", "new2b" }, seen);
    }

    [Fact]
    public void ThrowingListenerIsLoggedAndLaterListenersStillRun()
    {
        // This choice must be in the scope before Dispatch runs, as the failing listener is
        // handled according to it.
        scope.Add(ListenerFailures.Logged);
        using var log = new LogCapture();
        var msg = new TestMsg1();
        var seen = new List<int>();
        msg.AddListener(_ => throw new InvalidOperationException("boom"));
        msg.AddListener(seen.Add);
        msg.Dispatch(3);
        Assert.Equal(new[] { 3 }, seen);
        Assert.Contains(log.lines, l => l.level == LogLevel.Error && l.line.Contains("boom"));
    }

    [Fact]
    public void WhereFailuresAreThrownTheSenderGetsTheListenersExceptionAfterTheOthersRan()
    {
        scope.Add(ListenerFailures.Thrown);
        using var log = new LogCapture();
        var msg = new TestMsg2();
        var seen = new List<string>();
        msg.AddListener((_, _) => throw new InvalidOperationException("boom"));
        msg.AddListener((n, s) => seen.Add(s + n));

        // Assert.Throws accepts only the exact type, so a lone failure has to arrive as itself and
        // not wrapped in an AggregateException.
        var thrown = Assert.Throws<InvalidOperationException>(() => msg.Dispatch(3, "x"));

        Assert.Equal("boom", thrown.Message);
        Assert.Equal(new[] { "x3" }, seen);
        Assert.DoesNotContain(log.lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void WhereFailuresAreThrownSeveralFailuresOfOneDispatchAreThrownTogether()
    {
        scope.Add(ListenerFailures.Thrown);
        var msg = new TestMsg0();
        int ran = 0;
        msg.AddListener(() => throw new InvalidOperationException("first"));
        msg.AddListener(() => ran++);
        msg.AddListener(() => throw new ArgumentException("second"));

        // With two failures there is no single exception to pass on, so both arrive in listener
        // order inside one AggregateException whose message names the message type. The listener
        // between them still runs once.
        var thrown = Assert.Throws<AggregateException>(msg.Dispatch);

        Assert.Equal(1, ran);
        Assert.Equal(new[] { "first", "second" }, thrown.InnerExceptions.Select(e => e.Message));
        Assert.Contains("TestMsg0", thrown.Message);
    }

    [Fact]
    public void DispatchWithoutListenersDoesNothing()
    {
        new TestMsg0().Dispatch();
        new TestMsg2().Dispatch(1, null!);
    }
}
