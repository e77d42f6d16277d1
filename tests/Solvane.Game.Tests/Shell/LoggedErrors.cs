using EL;
using Microsoft.Extensions.Logging;
using Solvane.Engine.Services;

namespace SolvaneMerge.Tests.Shell;

/// <summary>
/// The error lines a test's game logs, kept so the test fails on one it did not declare
/// (<see cref="Expect"/>). Every line still goes where it went before (a logger the test registered higher
/// up, else standard error). One per service chain: a game built inside a <see cref="TestScope"/> shares its
/// scope's, so a declaration on either covers both.
/// </summary>
public sealed class LoggedErrors : ILogSink
{
    readonly ILoggerFactory mForward;
    readonly List<string> mErrors = new();
    readonly List<string> mExpected = new();

    LoggedErrors(ILoggerFactory forward)
    {
        mForward = forward;
        factory = GameLogging.Create(LogLevel.Warning, this);
    }

    /// <summary>The logger factory that writes through this capture.</summary>
    public ILoggerFactory factory { get; }

    /// <summary>
    /// The capture of <paramref name="scope"/>'s chain, else a new one registered in <paramref name="scope"/> with
    /// its logger factory and a bus that throws a listener's failure to the sender.
    /// </summary>
    public static LoggedErrors In(ServiceScope scope)
    {
        if (scope.Find<LoggedErrors>() is { } shared) return shared;
        var made = new LoggedErrors(scope.Find<ILoggerFactory>() ?? OutsideAnyGame.Instance);
        scope.Add(made);
        scope.Add(made.factory);
        scope.Add(ListenerFailures.Thrown);
        return made;
    }

    /// <summary>Declares that an error line containing <paramref name="text"/> is part of what the test means.</summary>
    public void Expect(string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        lock (mErrors) mExpected.Add(text);
    }

    /// <summary>The error lines logged so far.</summary>
    public IReadOnlyList<string> errors
    {
        get { lock (mErrors) return mErrors.ToArray(); }
    }

    /// <summary>Fails when an error line was logged that no declaration covers, quoting each such line.</summary>
    public void AssertNoneUndeclared()
    {
        List<string> undeclared;
        lock (mErrors)
            undeclared = mErrors.Where(e => !mExpected.Any(x => e.Contains(x, StringComparison.Ordinal))).ToList();
        if (undeclared.Count == 0) return;
        Assert.Fail($"the game logged {undeclared.Count} error(s) the test did not declare (ExpectLoggedError):"
            + Environment.NewLine + string.Join(Environment.NewLine + "---" + Environment.NewLine, undeclared));
    }

    void ILogSink.Write(LogLevel level, string category, string line)
    {
        if (level >= LogLevel.Error && level != LogLevel.None)
            lock (mErrors) mErrors.Add($"{category}: {line}");
        mForward.CreateLogger(category).Log(level, "{Line}", line);
    }
}
