namespace SolvaneMerge;

/// <summary>
/// Log lines of the table store and loader. Until the framework's levelled logger is wired in,
/// lines go to <see cref="Sink"/> (errors to standard error by default).
/// </summary>
public static class TableLog
{
    public enum Level { Trace, Info, Error }

    public static Action<Level, string> Sink { get; set; } = (level, text) =>
    {
        if (level == Level.Error) Console.Error.WriteLine(text);
    };

    /// <summary>Lowest level that reaches the sink; lines below it are not even formatted.</summary>
    public static Level MinLevel { get; set; } = Level.Info;

    public static bool IsEnabled(Level level) => level >= MinLevel;

    public static void Trace(string text) { if (IsEnabled(Level.Trace)) Sink(Level.Trace, text); }
    public static void Info(string text) { if (IsEnabled(Level.Info)) Sink(Level.Info, text); }
    public static void Error(string text) => Sink(Level.Error, text);
}
