using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Solvane.Server;

/// <summary>How the server's lines reach its operator: readable lines, or one JSON object a line for a log collector.</summary>
public enum ServerLogFormat { Simple, Json }

/// <summary>The server's loggers: everything it tells its operator goes through <see cref="ILogger"/>, to standard error.</summary>
public static class ServerLog
{
    /// <summary>The setting that picks the format when the command line does not ("simple" or "json").</summary>
    public const string kFormatVariable = "SOLVANE_LOG_FORMAT";

    /// <summary>Loggers writing to standard error in <paramref name="format"/>.</summary>
    public static ILoggerFactory Console(ServerLogFormat format, LogLevel least = LogLevel.Information) => LoggerFactory.Create(b =>
    {
        b.SetMinimumLevel(least);
        Quiet(b);
        // The standard output carries only the listening line, which tools that start the server read.
        b.AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
        if (format == ServerLogFormat.Json) b.AddJsonConsole(o => { o.IncludeScopes = false; o.UseUtcTimestamp = true; o.TimestampFormat = "O"; });
        else b.AddSimpleConsole(o => { o.SingleLine = true; o.UseUtcTimestamp = true; o.TimestampFormat = "yyyy-MM-dd HH:mm:ss "; });
    });

    /// <summary>Loggers whose every line, its message formatted, goes to <paramref name="sink"/> (a test's or a tool's own).</summary>
    public static ILoggerFactory Lines(Action<string> sink) => LoggerFactory.Create(b => Quiet(b.SetMinimumLevel(LogLevel.Information)).AddProvider(new LineProvider(sink)));

    /// <summary>The web stack tells of trouble only: a line for every request would grow the log with the traffic.</summary>
    static ILoggingBuilder Quiet(ILoggingBuilder b) => b.AddFilter("Microsoft", LogLevel.Warning).AddFilter("System", LogLevel.Warning);

    /// <summary>
    /// The loggers of what runs before a server names its own (a database opened on its own): standard error,
    /// readable lines, made on first use.
    /// </summary>
    public static ILoggerFactory fallback => sFallback.Value;
    static readonly Lazy<ILoggerFactory> sFallback = new(() => Console(ServerLogFormat.Simple));

    sealed class LineProvider(Action<string> sink) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Line(sink);
        public void Dispose() { }
    }

    sealed class Line(Action<string> sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            sink(formatter(state, exception));
    }
}
