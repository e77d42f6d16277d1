using EL;
using Microsoft.Extensions.Logging;
using QuorvelGame.LogBackendBridge.Runtime;
using QuorvelGame.LoggerModule.Runtime;
using Solvane.Engine.Services;

namespace Solvane.Libs.Tests;

/// <summary>
/// A test's own game services, entered until disposed, with the libraries' logger provider installed
/// over a factory that keeps every line: tests side by side share no pool, context or logger.
/// </summary>
public sealed class LibsScope : IDisposable, ILogSink
{
    public readonly ServiceScope scope;
    readonly ServiceScope.Entered mEntered;
    readonly List<(LogLevel level, string category, string line)> mLines = new();

    public LibsScope(bool installProvider = true)
    {
        scope = new ServiceScope("libs test");
        mEntered = scope.Enter();
        scope.Add(GameLogging.Create(LogLevel.Trace, this));
        scope.Add(new EL.HttpConnections());
        // The game's clock and the framework's services, as a composition root registers them.
        scope.Add(TimeProvider.System, owned: false);
        EL.FrameworkServices.RegisterDefaults(scope);
        if (installProvider) LoggerManager.SetCurrentLoggerProvider(new LogBackendLoggerProvider());
    }

    public void Write(LogLevel level, string category, string line)
    {
        lock (mLines) mLines.Add((level, category, line));
    }

    public List<(LogLevel level, string category, string line)> lines { get { lock (mLines) return mLines.ToList(); } }

    public IEnumerable<string> Texts(LogLevel level) => lines.Where(l => l.level == level).Select(l => l.line);

    public void Dispose()
    {
        mEntered.Dispose();
        scope.Dispose();
    }
}
