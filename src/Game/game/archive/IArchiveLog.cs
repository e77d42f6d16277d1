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
