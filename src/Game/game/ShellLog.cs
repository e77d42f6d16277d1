using System.Globalization;

namespace SolvaneMerge;

/// <summary>
/// The shell's log lines, "Class::Method ----> text" with numbered placeholders.
/// Forwards to the framework logger.
/// </summary>
internal static class ShellLog
{
    public static void Info(string format, params object?[] args) => Sink?.Invoke(0, Format(format, args));
    public static void Warning(string format, params object?[] args) => Sink?.Invoke(1, Format(format, args));
    public static void Error(string format, params object?[] args) => Sink?.Invoke(2, Format(format, args));

    /// <summary>Level (0 info, 1 warning, 2 error) and text.</summary>
    public static Action<int, string>? Sink = (level, text) => Console.Error.WriteLine(text);

    static string Format(string format, object?[] args) =>
        args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
}
