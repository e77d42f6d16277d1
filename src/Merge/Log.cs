namespace Merge;

public enum MergeLogLevel { Info, Warning, Error }

/// <summary>The model's log. Messages go to <see cref="sink"/>, which the game points at its own log.</summary>
public static class Log
{
    public static Action<MergeLogLevel, string>? sink { get; set; }
    internal static void Info(string message) => sink?.Invoke(MergeLogLevel.Info, message);
    internal static void Warning(string message) => sink?.Invoke(MergeLogLevel.Warning, message);
    internal static void Error(string message) => sink?.Invoke(MergeLogLevel.Error, message);
}
