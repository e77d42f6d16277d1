using System.Globalization;
using EL;
using QuorvelGame.LoggerModule.Runtime;
using MEL = Microsoft.Extensions.Logging;

namespace QuorvelGame.LogBackendBridge.Runtime;

/// <summary>
/// The provider the game installs: every named logger writes through the game's one logger factory
/// (the category is the logger's name), so the libraries add no logging pipeline of their own. Without
/// a factory given, the running game's factory at the time a logger is fetched is used; outside any
/// game the loggers stay silent.
/// </summary>
public sealed class LogBackendLoggerProvider(MEL.ILoggerFactory? factory = null) : ILoggerProvider
{
    volatile bool mShutDown;

    public string Name => "SolvaneLogBackend";

    /// <summary>True once <see cref="Shutdown"/> ran: the loggers handed out write nothing more.</summary>
    public bool IsShutDown => mShutDown;

    public ILogger GetLogger(string name)
    {
        var f = factory ?? GameScope.Find<MEL.ILoggerFactory>();
        MEL.ILogger inner = f?.CreateLogger(name) ?? MEL.Abstractions.NullLogger.Instance;
        return new LogBackendLoggerWrap(inner, this);
    }

    /// <summary>Ends the bridge's writing. The factory belongs to the game, which flushes and disposes it.</summary>
    public void Shutdown() => mShutDown = true;
}

/// <summary>Forwards each operation to the backend logger at the matching level: DEBUG, INFO, WARN, ERROR, FATAL (critical).</summary>
public sealed class LogBackendLoggerWrap : ILogger
{
    readonly MEL.ILogger _mInnerLogger;
    readonly LogBackendLoggerProvider mProvider;

    internal LogBackendLoggerWrap(MEL.ILogger inner, LogBackendLoggerProvider provider)
    {
        _mInnerLogger = inner;
        mProvider = provider;
    }

    public void Debug(object? message) => Write(MEL.LogLevel.Debug, message, null);
    public void DebugFormat(string format, params object?[] args) => WriteFormat(MEL.LogLevel.Debug, format, args);
    public void Info(object? message) => Write(MEL.LogLevel.Information, message, null);
    public void InfoFormat(string format, params object?[] args) => WriteFormat(MEL.LogLevel.Information, format, args);
    public void Warn(object? message) => Write(MEL.LogLevel.Warning, message, null);
    public void WarnFormat(string format, params object?[] args) => WriteFormat(MEL.LogLevel.Warning, format, args);
    public void Error(object? message) => Write(MEL.LogLevel.Error, message, null);
    public void Error(object? message, Exception? exception) => Write(MEL.LogLevel.Error, message, exception);
    public void ErrorFormat(string format, params object?[] args) => WriteFormat(MEL.LogLevel.Error, format, args);
    public void Fatal(object? message) => Write(MEL.LogLevel.Critical, message, null);
    public void Fatal(object? message, Exception? exception) => Write(MEL.LogLevel.Critical, message, exception);
    public void FatalFormat(string format, params object?[] args) => WriteFormat(MEL.LogLevel.Critical, format, args);

    bool Enabled(MEL.LogLevel level) => !mProvider.IsShutDown && _mInnerLogger.IsEnabled(level);

    void Write(MEL.LogLevel level, object? message, Exception? exception)
    {
        if (!Enabled(level)) return;
        // The text is already final: handing it over as state keeps braces in it from being read as a template.
        _mInnerLogger.Log(level, default, message?.ToString() ?? "", exception, static (s, _) => s);
    }

    void WriteFormat(MEL.LogLevel level, string format, object?[] args)
    {
        if (!Enabled(level)) return;
        string text;
        try { text = string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException)
        {
            // A logging call never fails its caller: a broken format is written as it stands.
            text = format + " (format does not match its " + args.Length + " arguments)";
        }
        _mInnerLogger.Log(level, default, text, null, static (s, _) => s);
    }
}
