using EL;

namespace QuorvelGame.LoggerModule.Runtime;

/// <summary>A named logger of the maker's libraries, at five levels. Format texts use "{0}", "{1}" ... placeholders.</summary>
public interface ILogger
{
    void Debug(object? message);
    void DebugFormat(string format, params object?[] args);
    void Info(object? message);
    void InfoFormat(string format, params object?[] args);
    void Warn(object? message);
    void WarnFormat(string format, params object?[] args);
    void Error(object? message);
    void Error(object? message, Exception? exception);
    void ErrorFormat(string format, params object?[] args);
    void Fatal(object? message);
    void Fatal(object? message, Exception? exception);
    void FatalFormat(string format, params object?[] args);
}

/// <summary>What stands behind the named loggers; the game installs one through <see cref="LoggerManager"/>.</summary>
public interface ILoggerProvider
{
    string Name { get; }
    ILogger GetLogger(string name);
    void Shutdown();
}

/// <summary>The logger provider of one game; <see cref="LoggerManager"/> reads and sets it through the running game's services.</summary>
public sealed class LoggerProviderSlot
{
    public ILoggerProvider? Provider { get; internal set; }
}

/// <summary>
/// Where the libraries get their named loggers: the provider the running game installed. With none
/// installed (or outside any game) there is no logger, and callers write nothing.
/// </summary>
public static class LoggerManager
{
    static LoggerProviderSlot? Slot => GameScope.FindState<LoggerProviderSlot>();

    /// <summary>Replaces the running game's provider; the old one is not shut down.</summary>
    public static void SetCurrentLoggerProvider(ILoggerProvider provider)
    {
        if (provider == null) throw new NullReferenceException("The current logger provider that you want to set is null!");
        GameScope.State<LoggerProviderSlot>().Provider = provider;
    }

    public static bool IsLoggerProviderExist() => Slot?.Provider != null;

    /// <summary>The current provider's logger of that name, or null when no provider is installed.</summary>
    public static ILogger? GetLogger(string name) => Slot?.Provider?.GetLogger(name);

    public static void Shutdown() => Slot?.Provider?.Shutdown();
}

/// <summary>
/// A logger fetched on first use and then kept, as every class of the libraries holds its logger: a
/// provider installed later does not reach a holder that already has a logger, and a holder that
/// found none asks again next time.
/// </summary>
public struct LazyLogger(string name)
{
    ILogger? mLogger;

    public string Name => name;
    public ILogger? Value => mLogger ??= LoggerManager.GetLogger(name);
}

/// <summary>
/// A named logger's lines from one member of the code: each starts with the member's name as the compiler gives it
/// ("Member ----> text"); with the logger's name that names the place, and a rename cannot leave a line naming a
/// place it is no longer in.
/// </summary>
public readonly struct LoggerPlace(ILogger logger, string member)
{
    public void Debug(string message) => logger.Debug(Prefix(message));
    public void Info(string message) => logger.Info(Prefix(message));
    public void Warn(string message) => logger.Warn(Prefix(message));
    public void Error(string message) => logger.Error(Prefix(message));

    string Prefix(string message) => member + " ----> " + message;
}

public static class LoggerPlaceExtensions
{
    /// <summary>The lines of the calling member.</summary>
    public static LoggerPlace Here(this ILogger logger, [System.Runtime.CompilerServices.CallerMemberName] string member = "") =>
        new(logger, member);
}
