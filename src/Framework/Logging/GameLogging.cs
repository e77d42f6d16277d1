using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace EL;

/// <summary>
/// Makes and finds the game's logger factory. A game's factory is a service of its scope (the
/// composition root registers the one <see cref="Create(LogLevel)"/> makes); code running outside
/// any game, or in a game that registered none, writes its warnings and errors straight to standard
/// error (<see cref="OutsideAnyGame"/>, which holds no state of its own).
/// </summary>
public static class GameLogging
{
    /// <summary>The level of a normal run: only real warnings and errors are written.</summary>
    public const LogLevel kDefaultLevel = LogLevel.Warning;

    /// <summary>The level names accepted on the command line and in the settings file.</summary>
    public const string kLevelNames = "trace, debug, info, warning, error, none";

    /// <summary>The running game's factory, else <see cref="OutsideAnyGame.Instance"/>.</summary>
    public static ILoggerFactory current => GameScope.Find<ILoggerFactory>() ?? OutsideAnyGame.Instance;

    /// <summary>
    /// A console factory that writes lines of <paramref name="level"/> and above, one line each
    /// ("warn: Category[0] text"); warnings and errors go to standard error, the rest to standard output.
    /// The <paramref name="progress"/> categories log a run's own progress as warnings (a guide's every step): at the
    /// level of a normal run they write only their errors, and a lower level shows them whole.
    /// </summary>
    public static ILoggerFactory Create(LogLevel level, IReadOnlyCollection<string>? progress = null) => LoggerFactory.Create(b => b
        .SetMinimumLevel(level)
        .AddFilter((category, l) => l >= level && !(level == kDefaultLevel && l < LogLevel.Error && category != null && progress?.Contains(category) == true))
        .AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Warning)
        .AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.IncludeScopes = false;
        }));

    /// <summary>A factory that hands lines of <paramref name="level"/> and above to <paramref name="sink"/> only (tests, tools).</summary>
    public static ILoggerFactory Create(LogLevel level, ILogSink sink) => LoggerFactory.Create(b => b
        .SetMinimumLevel(level)
        .AddProvider(new SinkLoggerProvider(sink)));

    /// <summary>Reads a level name (<see cref="kLevelNames"/>, any case; "information" and "warn" too).</summary>
    public static bool TryParseLevel(string? text, out LogLevel level)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "trace": level = LogLevel.Trace; return true;
            case "debug": level = LogLevel.Debug; return true;
            case "info" or "information": level = LogLevel.Information; return true;
            case "warning" or "warn": level = LogLevel.Warning; return true;
            case "error": level = LogLevel.Error; return true;
            case "none": level = LogLevel.None; return true;
            default: level = kDefaultLevel; return false;
        }
    }

    /// <summary>Reads a level name; a bad one is an <see cref="ArgumentException"/> that names <paramref name="source"/> and the accepted names.</summary>
    public static LogLevel ParseLevel(string? text, string source) =>
        TryParseLevel(text, out var level)
            ? level
            : throw new ArgumentException($"{source} takes one of {kLevelNames}, not '{text}'");

    sealed class SinkLoggerProvider(ILogSink sink) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new SinkLogger(sink, categoryName);
        public void Dispose() { }
    }

    sealed class SinkLogger(ILogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = formatter(state, exception);
            if (exception != null) line += Environment.NewLine + exception;
            sink.Write(logLevel, category, line);
        }
    }
}

/// <summary>Receives finished log lines with their level and category (tests, tools). Calls come one at a time per line piece.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string category, string line);
}

/// <summary>
/// Where lines go when no game's logger is current: warnings and errors to standard error, one line
/// each ("warn: Category text"), the rest dropped. Nothing is buffered, so nothing needs flushing.
/// </summary>
public sealed class OutsideAnyGame : ILoggerFactory
{
    public static readonly OutsideAnyGame Instance = new();

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName);
    public void AddProvider(ILoggerProvider provider) => throw new NotSupportedException("the logger outside any game takes no providers");
    public void Dispose() { }

    sealed class Logger(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string level = logLevel switch { LogLevel.Warning => "warn", LogLevel.Error => "fail", _ => "crit" };
            Console.Error.WriteLine($"{level}: {category} {formatter(state, exception)}");
        }
    }
}
