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

    LoggedErrors(ServiceScope home, ILoggerFactory forward)
    {
        this.home = home;
        mForward = forward;
        factory = GameLogging.Create(LogLevel.Warning, this);
    }

    /// <summary>The services this capture was made for; whoever made those checks it when they end.</summary>
    public ServiceScope home { get; }

    /// <summary>The logger factory that writes through this capture.</summary>
    public ILoggerFactory factory { get; }

    /// <summary>
    /// The capture of <paramref name="scope"/>'s chain, else a new one registered in <paramref name="scope"/> with
    /// its logger factory and a bus that throws a listener's failure to the sender.
    /// </summary>
    public static LoggedErrors In(ServiceScope scope)
    {
        if (scope.Find<LoggedErrors>() is { } shared) return shared;
        var made = new LoggedErrors(scope, scope.Find<ILoggerFactory>() ?? OutsideAnyGame.Instance);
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

    /// <summary>
    /// Declares what the find game logs when a test starts it with no server address and without its downloaded
    /// files: each of its requests fails on a path that is no web address, and each bundle it opens is missing.
    /// </summary>
    public void ExpectFindGameWithoutServer()
    {
        foreach (var text in (string[])["not a web address url:", "load bundle failed", "No exist to assetBundle", "Failed to config httpGet"])
            Expect(text);
    }

    /// <summary>The error lines logged so far.</summary>
    public IReadOnlyList<string> errors
    {
        get { lock (mErrors) return mErrors.ToArray(); }
    }

    /// <summary>Fails when an error line was logged that no declaration covers, quoting each such line.</summary>
    public void AssertNoneUndeclared()
    {
        if (Undeclared(take: false) is { } text) Assert.Fail(text);
    }

    /// <summary>
    /// The report of the error lines logged that no declaration covers, or null when there are none; the lines
    /// reported are forgotten (the next test of the same services starts clean).
    /// </summary>
    public string? TakeUndeclared() => Undeclared(take: true);

    string? Undeclared(bool take)
    {
        List<string> undeclared;
        lock (mErrors)
        {
            undeclared = mErrors.Where(e => !mExpected.Any(x => e.Contains(x, StringComparison.Ordinal))).ToList();
            if (take) mErrors.Clear();
        }
        if (undeclared.Count == 0) return null;
        return $"the game logged {undeclared.Count} error(s) the test did not declare (ExpectLoggedError):"
            + Environment.NewLine + string.Join(Environment.NewLine + "---" + Environment.NewLine, undeclared);
    }

    /// <summary>The capture of the services current now (every test has one); a declaration for code that runs without a <see cref="TestGame"/>.</summary>
    public static LoggedErrors OfCurrent =>
        ServiceScope.Current?.Find<LoggedErrors>() ?? throw new InvalidOperationException("no logged-error capture in the current services");

    void ILogSink.Write(LogLevel level, string category, string line)
    {
        if (level >= LogLevel.Error && level != LogLevel.None)
            lock (mErrors) mErrors.Add($"{category}: {line}");
        mForward.CreateLogger(category).Log(level, "{Line}", line);
    }
}
