/*
 * Checks that LoggedErrors keeps the error lines a game logs, passes every line on to the logger
 * that was there before, and reports only errors no Expect text covers. The first two tests build
 * their own scopes, make the capture with In, and log through DebugEx while the scope is entered.
 * The last one uses a whole TestGame to check the shared capture and the message bus registered
 * with it.
 */
using EL;
using Microsoft.Extensions.Logging;
using Solvane.Engine.Services;

namespace SolvaneMerge.Tests.Shell;

public sealed class LoggedErrorsTests
{
    sealed class Ping : MessageBase<int> { }

    sealed class Lines : ILogSink
    {
        public readonly List<(LogLevel level, string line)> seen = new();
        public void Write(LogLevel level, string category, string line) { lock (seen) seen.Add((level, line)); }
    }

    [Fact]
    public void AnErrorNoDeclarationCoversFailsTheCheckQuotingItAndStillReachesTheLoggerBefore()
    {
        var before = new Lines();
        using var outer = new ServiceScope("outer");
        // This must be registered before In runs, because the capture looks up the logger to
        // forward to once, when it is made. The Trace level lets the warning through as well as
        // the error.
        outer.Add(GameLogging.Create(LogLevel.Trace, before));
        using var inner = outer.CreateChild("inner");
        var logged = LoggedErrors.In(inner);
        using (inner.Enter())
        {
            DebugEx.Error("the bag's save failed");
            DebugEx.Warning("a slow frame");
        }

        var failure = Assert.ThrowsAny<Xunit.Sdk.XunitException>(logged.AssertNoneUndeclared);
        Assert.Contains("the bag's save failed", failure.Message);
        Assert.DoesNotContain("a slow frame", failure.Message);
        Assert.Contains(before.seen, l => l.level == LogLevel.Error && l.line.Contains("the bag's save failed"));
        Assert.Contains(before.seen, l => l.level == LogLevel.Warning && l.line.Contains("a slow frame"));

        // Declarations are matched when the check runs, not when the line is logged, and the
        // failed check above cleared nothing. Declaring the text now therefore covers the error
        // already held.
        logged.Expect("save failed");
        logged.AssertNoneUndeclared();
    }

    [Fact]
    public void AnErrorLoggedAfterTheDeclaredOneStillFails()
    {
        using var scope = new ServiceScope("game");
        var logged = LoggedErrors.In(scope);
        logged.Expect("save failed");
        using (scope.Enter())
        {
            DebugEx.Error("the bag's save failed");
            DebugEx.Error("the map did not load");
        }

        // Only the map error is quoted, but taking the report clears the declared error too.
        var report = logged.TakeUndeclared();
        Assert.NotNull(report);
        Assert.Contains("the map did not load", report);
        Assert.DoesNotContain("save failed", report);
        // What was reported is not reported again (the next test of the same services starts clean).
        Assert.Null(logged.TakeUndeclared());
    }

    [Fact]
    public void AGamesServicesShareTheCaptureOfTheTestsAndItsBusThrowsAListenersFailureToTheSender()
    {
        using var g = TestGame.Create();
        Assert.Same(LoggedErrors.OfCurrent, g.loggedErrors);
        var ping = MessageCenter.Get<Ping>();
        int later = 0;
        ping.AddListener(_ => throw new InvalidOperationException("a listener broke"));
        ping.AddListener(_ => later++);

        // The bus still calls the second listener after the first one throws, then hands the
        // exception to the sender. Since it is thrown rather than logged, the capture stays empty.
        var thrown = Assert.Throws<InvalidOperationException>(() => ping.Dispatch(1));

        Assert.Equal("a listener broke", thrown.Message);
        Assert.Equal(1, later);
        Assert.Empty(g.loggedErrors.errors);
    }
}
