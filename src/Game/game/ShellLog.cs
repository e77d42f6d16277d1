using EL;

namespace SolvaneMerge;

/// <summary>The shell's log lines ("Class::Method ----> text" with numbered placeholders), through the game's logger.</summary>
internal static class ShellLog
{
    public static void Info(string format, params object?[] args) => DebugEx.FormatInfo(format, args);
    public static void Warning(string format, params object?[] args) => DebugEx.FormatWarning(format, args);
    public static void Error(string format, params object?[] args) => DebugEx.FormatError(format, args);
}
