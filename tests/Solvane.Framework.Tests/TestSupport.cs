using EL;
using Microsoft.Extensions.Logging;
using Solvane.Engine.Services;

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
        // What a composition root registers in every scope it builds: the game's clock (the test's own, when it reads
        // the time, replaces this one), then the framework's services on it.
        scope.Add(TimeProvider.System, owned: false);
        FrameworkServices.RegisterDefaults(scope);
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
/// Captures log lines for one test: registers a logger factory that writes to a list into the
/// current scope (or into a scope of its own, entered until disposed) and takes it away again.
/// </summary>
public sealed class LogCapture : IDisposable
{
    sealed class Sink : ILogSink
    {
        public readonly List<(LogLevel level, string line)> lines = new();
        public readonly List<string> categories = new();
        public void Write(LogLevel level, string category, string line)
        {
            lock (lines) { lines.Add((level, line)); categories.Add(category); }
        }
    }

    readonly Sink mSink = new();
    readonly ServiceScope mScope;
    readonly ServiceScope? mOwnScope;
    readonly ServiceScope.Entered mEntered;
    readonly ILoggerFactory mFactory;
    readonly ILoggerFactory? mPrevious;

    public LogCapture(LogLevel minLevel = LogLevel.Trace, ServiceScope? scope = null)
    {
        mFactory = GameLogging.Create(minLevel, mSink);
        scope ??= ServiceScope.Current;
        if (scope == null)
        {
            mOwnScope = scope = new ServiceScope("log capture");
            scope.Add(TimeProvider.System, owned: false);
            mEntered = scope.Enter();
        }
        mScope = scope;
        mPrevious = scope.Find<ILoggerFactory>();
        scope.Add(mFactory, owned: false);
    }

    /// <summary>The scope the capturing factory is registered in.</summary>
    public ServiceScope scope => mScope;
    public List<(LogLevel level, string line)> lines => mSink.lines;
    public IEnumerable<string> texts => mSink.lines.Select(l => l.line);
    /// <summary>The category of each line, in the order of <see cref="lines"/>.</summary>
    public List<string> categories => mSink.categories;

    public void Dispose()
    {
        if (mOwnScope != null)
        {
            mEntered.Dispose();
            mOwnScope.Dispose();
        }
        else
        {
            mScope.Remove(mFactory);
            if (mPrevious != null) mScope.Add(mPrevious, owned: false);
        }
        mFactory.Dispose();
    }
}
