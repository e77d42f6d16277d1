using System.Runtime.CompilerServices;

namespace SolvaneMerge;

/// <summary>
/// Where the archive helpers report what they changed, kept aside or refused.
/// <see cref="GameArchiveLog"/> writes to the game's logger under the category "Archive".
/// </summary>
public interface IArchiveLog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}

/// <summary>Default log: every line to the game's logger, category "Archive".</summary>
public sealed class GameArchiveLog : IArchiveLog
{
    public static readonly GameArchiveLog Instance = new();

    public void Info(string message) => GameLog.Archive.Info(message);
    public void Warning(string message) => GameLog.Archive.Warning(message);
    public void Error(string message) => GameLog.Archive.Error(message);
}

/// <summary>
/// An archive log's lines from one member of the code, each starting with the member's name as the compiler gives it
/// ("Member ----> text"), as the logger's own <see cref="EL.LogPlace"/> does.
/// </summary>
public readonly struct ArchiveLogPlace(IArchiveLog log, string member)
{
    public void Info(string message) => log.Info(Prefix(message));
    public void Warning(string message) => log.Warning(Prefix(message));
    public void Error(string message) => log.Error(Prefix(message));

    string Prefix(string message) => member + " ----> " + message;
}

public static class ArchiveLogExtensions
{
    /// <summary>The lines of the calling member.</summary>
    public static ArchiveLogPlace Here(this IArchiveLog log, [CallerMemberName] string member = "") => new(log, member);
}
