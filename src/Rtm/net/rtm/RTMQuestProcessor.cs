/*
 * Gives an application one overridable method per session event and per kind of pushed message, so
 * a subclass overrides just those it handles; the message callbacks pair a content kind with a
 * conversation kind, and the class itself holds no state.
 */
using Kvrn.Common;
using Kvrn.Proto;

namespace Kvrn.Rtm;

/// <summary>Base of the application's push handler; every callback does nothing by default. Called on pool threads.</summary>
public class RTMQuestProcessor
{
    public virtual void SessionClosed(int ClosedByErrorCode) { }
    /// <summary>
    /// The base answers true whatever the error code and retry count, so an answer that depends on
    /// either needs an override.
    /// </summary>
    public virtual bool ReloginWillStart(int lastErrorCode, int retriedCount) => true;
    public virtual void ReloginCompleted(bool successful, bool retryAgain, int errorCode, int retriedCount) { }
    public virtual void Kickout() { }
    public virtual void KickoutRoom(long roomId) { }

    /// <summary>
    /// Both stringMessage and binaryMessage are nullable, so an override tests which one is set
    /// before reading it.
    /// </summary>
    public virtual void PushMessage(RTMMessage message) { }
    public virtual void PushGroupMessage(RTMMessage message) { }
    public virtual void PushRoomMessage(RTMMessage message) { }
    public virtual void PushBroadcastMessage(RTMMessage message) { }
    public virtual void PushChat(RTMMessage message) { }
    public virtual void PushGroupChat(RTMMessage message) { }
    public virtual void PushRoomChat(RTMMessage message) { }
    public virtual void PushBroadcastChat(RTMMessage message) { }
    public virtual void PushCmd(RTMMessage message) { }
    public virtual void PushGroupCmd(RTMMessage message) { }
    public virtual void PushRoomCmd(RTMMessage message) { }
    public virtual void PushBroadcastCmd(RTMMessage message) { }
    /// <summary>
    /// An override checks fileInfo for null before using it, and its url as well.
    /// </summary>
    public virtual void PushFile(RTMMessage message) { }
    public virtual void PushGroupFile(RTMMessage message) { }
    public virtual void PushRoomFile(RTMMessage message) { }
    public virtual void PushBroadcastFile(RTMMessage message) { }
}
