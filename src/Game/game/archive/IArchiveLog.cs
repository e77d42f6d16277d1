using System.Diagnostics;

namespace SolvaneMerge;

/// <summary>
/// Where the archive helpers report what they changed, kept aside or refused.
/// The game's logger plugs in here once it exists; until then
/// <see cref="TraceArchiveLog"/> writes to the trace listeners.
/// </summary>
public interface IArchiveLog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}

/// <summary>Default log: forwards every line to <see cref="Trace"/>.</summary>
public sealed class TraceArchiveLog : IArchiveLog
{
    public static readonly TraceArchiveLog Instance = new();

    public void Info(string message) => Trace.TraceInformation(message);
    public void Warning(string message) => Trace.TraceWarning(message);
    public void Error(string message) => Trace.TraceError(message);
}
