namespace Merge;

/// <summary>The model's log lines, written through the environment of the world they are about.</summary>
internal static class MergeLog
{
    internal static void LogInfo(this IMergeEnvironment env, string message) => env.Log(MergeLogLevel.Info, message);
    internal static void LogWarning(this IMergeEnvironment env, string message) => env.Log(MergeLogLevel.Warning, message);
    internal static void LogError(this IMergeEnvironment env, string message) => env.Log(MergeLogLevel.Error, message);
}
