using EL;
using Solvane.Engine.Services;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Solvane.Framework.Tests;

/// <summary>
/// A test's own game services: made and entered when the test class is constructed, disposed after
/// the test, so tests running side by side never share a message bus, a singleton or a clock.
/// </summary>
public abstract class ScopedTest : IDisposable
{
    readonly ServiceScope.Entered mEntered;

    protected ScopedTest()
    {
        scope = new ServiceScope("test " + GetType().Name);
        mEntered = scope.Enter();
    }

    protected ServiceScope scope { get; }

    public virtual void Dispose()
    {
        mEntered.Dispose();
        scope.Dispose();
    }
}

/// <summary>Captures log lines for one test and restores the previous sink and level.</summary>
public sealed class LogCapture : IDisposable
{
    sealed class Sink : ILogSink
    {
        public readonly List<(DebugLevel level, string line)> lines = new();
        public void Write(DebugLevel level, string line) { lock (lines) lines.Add((level, line)); }
    }

    readonly ILogSink mPrevious;
    readonly DebugLevel mPreviousLevel;
    readonly Sink mSink = new();

    public LogCapture(DebugLevel minLevel = DebugLevel.All)
    {
        mPrevious = DebugEx.sink;
        mPreviousLevel = DebugEx.minLevel;
        DebugEx.sink = mSink;
        DebugEx.minLevel = minLevel;
    }

    public List<(DebugLevel level, string line)> lines => mSink.lines;
    public IEnumerable<string> texts => mSink.lines.Select(l => l.line);

    public void Dispose()
    {
        DebugEx.sink = mPrevious;
        DebugEx.minLevel = mPreviousLevel;
    }
}
