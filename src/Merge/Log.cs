using System.Runtime.CompilerServices;

namespace Merge;

/// <summary>The model's log lines, written through the environment of the world they are about.</summary>
internal static class MergeLog
{
    internal static void LogInfo(this IMergeEnvironment env, string message) => env.Log(MergeLogLevel.Info, message);
    internal static void LogWarning(this IMergeEnvironment env, string message) => env.Log(MergeLogLevel.Warning, message);
    internal static void LogError(this IMergeEnvironment env, string message) => env.Log(MergeLogLevel.Error, message);

    /// <summary>The calling member's lines, named by the compiler (see <see cref="MergeLogPlace"/>).</summary>
    internal static MergeLogPlace Here(this IMergeEnvironment env, [CallerMemberName] string member = "") => new(env, member);
}

/// <summary>
/// The model's lines from one member of its code: each starts with the member's name as the compiler gives it
/// ("Member ----> text"), so a rename or a move cannot leave a line naming a place it is no longer in.
/// </summary>
internal readonly struct MergeLogPlace(IMergeEnvironment env, string member)
{
    internal void Info(string message) => env.LogInfo(Prefix(message));
    internal void Warning(string message) => env.LogWarning(Prefix(message));
    internal void Error(string message) => env.LogError(Prefix(message));

    string Prefix(string message) => member + " ----> " + message;
}
