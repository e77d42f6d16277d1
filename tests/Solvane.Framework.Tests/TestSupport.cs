using EL;
using Solvane.Engine.Services;

namespace Solvane.Framework.Tests;

/// <summary>
/// The resource manager's sources are still one set per process: the tests that replace them
/// take turns (they still run beside every other test).
/// </summary>
[CollectionDefinition(Name)]
public sealed class ResourceSources
{
    public const string Name = "resource sources";
}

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

/// <summary>
/// Captures the log lines written by one test (its own flow: the test method and the tasks and
/// threads it starts) and restores the previous sink and level. The logger is still one for the
/// process, so captures take turns; tests that run beside a capture keep writing where they did.
/// </summary>
public sealed class LogCapture : IDisposable
{
    sealed class Sink : ILogSink
    {
        public readonly List<(DebugLevel level, string line)> lines = new();
        public void Write(DebugLevel level, string line) { lock (lines) lines.Add((level, line)); }
    }

    /// <summary>Hands a line to the capture of the flow that wrote it, or to the sink outside captures.</summary>
    sealed class Router(ILogSink outside, DebugLevel outsideLevel) : ILogSink
    {
        public void Write(DebugLevel level, string line)
        {
            if (sFlow.Value is { } capture) capture.Write(level, line);
            else if (level >= DebugLevel.Error || level >= outsideLevel) outside.Write(level, line);
        }
    }

    static readonly SemaphoreSlim sOneAtATime = new(1, 1);
    static readonly AsyncLocal<Sink?> sFlow = new();

    readonly ILogSink mPrevious;
    readonly DebugLevel mPreviousLevel;
    readonly Sink mSink = new();

    public LogCapture(DebugLevel minLevel = DebugLevel.All)
    {
        sOneAtATime.Wait();
        mPrevious = DebugEx.sink;
        mPreviousLevel = DebugEx.minLevel;
        sFlow.Value = mSink;
        DebugEx.sink = new Router(mPrevious, mPreviousLevel);
        DebugEx.minLevel = minLevel;
    }

    public List<(DebugLevel level, string line)> lines => mSink.lines;
    public IEnumerable<string> texts => mSink.lines.Select(l => l.line);

    public void Dispose()
    {
        sFlow.Value = null;
        DebugEx.sink = mPrevious;
        DebugEx.minLevel = mPreviousLevel;
        sOneAtATime.Release();
    }
}
