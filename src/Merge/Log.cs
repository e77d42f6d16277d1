namespace Merge;

/// <summary>The model's log lines, written through the framework's logger.</summary>
internal static class Log
{
    internal static void Info(string message) => EL.DebugEx.Info(message);
    internal static void Warning(string message) => EL.DebugEx.Warning(message);
    internal static void Error(string message) => EL.DebugEx.Error(message);
}
