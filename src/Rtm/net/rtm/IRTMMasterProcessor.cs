using Kvrn.Common;
using Kvrn.Proto;

namespace Kvrn.Rtm;

/// <summary>The face of the master processor that the messaging client uses.</summary>
public interface IRTMMasterProcessor
{
    void SetErrorRecorder(ErrorRecorder? recorder);
    void SetConnectionId(long connId);
    void BeginCheckPingInterval();
    bool ConnectionIsAlive();
    void SessionClosed(int ClosedByErrorCode);
    bool ReloginWillStart(int lastErrorCode, int retriedCount);
    void ReloginCompleted(bool successful, bool retryAgain, int errorCode, int retriedCount);
}
