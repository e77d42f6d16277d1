/*
 * Collects log messages in one list per level, in call order, so that tests can check exact texts
 * and counts.
 */
using SolvaneMerge;

namespace Solvane.Game.Tests.Archive;

public sealed class RecordingArchiveLog : IArchiveLog
{
    public List<string> Infos { get; } = new();
    public List<string> Warnings { get; } = new();
    public List<string> Errors { get; } = new();

    public void Info(string message) => Infos.Add(message);
    public void Warning(string message) => Warnings.Add(message);
    public void Error(string message) => Errors.Add(message);
}
