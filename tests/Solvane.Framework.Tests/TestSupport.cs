using EL;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Solvane.Framework.Tests;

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
