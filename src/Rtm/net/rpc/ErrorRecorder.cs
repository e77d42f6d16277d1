namespace Kvrn.Common;

/// <summary>
/// Where the RPC and messaging client report what they catch on their own threads instead of letting
/// it escape. Every user may leave it unset, and then nothing is recorded.
/// </summary>
public interface ErrorRecorder
{
    void RecordError(Exception ex);
    void RecordError(string message);
    void RecordError(string message, Exception ex);
}
