using GameNet;
using Kvrn.Rtm;
using Solvane.Server;

namespace SolvaneMerge.Tests.Net;

/// <summary>
/// A messaging client that logs in at the local server's gate. Every callback (the login result,
/// pushes, kick-outs) comes on a thread-pool thread, as a real client's would; it records what it
/// was made with and asked to do.
/// </summary>
public sealed class GateRTMClientFactory(MessagingGate gate) : IRTMClientFactory
{
    public readonly List<GateRTMClient> made = [];
    public int inits;

    public void Init() => inits++;

    public IRTMClient Create(string endpoint, int pid, long uid, RTMQuestProcessor processor, bool autoRelogin)
    {
        var c = new GateRTMClient(gate, endpoint, pid, uid, processor, autoRelogin);
        lock (made) made.Add(c);
        return c;
    }
}

public sealed class GateRTMClient(MessagingGate gate, string endpoint, int pid, long uid, RTMQuestProcessor processor, bool autoRelogin)
    : IRTMClient, IGateListener
{
    public readonly string endpoint = endpoint;
    public readonly int pid = pid;
    public readonly long uid = uid;
    public readonly bool autoRelogin = autoRelogin;
    public readonly RTMQuestProcessor processor = processor;
    public readonly List<string> logins = [];
    public int byes, closes;
    IDisposable? mSession;

    public void Login(RTMLoginCallback callback, string token, int timeoutSeconds)
    {
        lock (logins) logins.Add(token);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            var s = gate.Login(endpoint, pid, uid, token, this);
            Interlocked.Exchange(ref mSession, s)?.Dispose();
            callback(pid, uid, s != null, s != null ? 0 : 200_001);
        });
    }

    public void Bye(bool async) => Interlocked.Increment(ref byes);

    public void Close(bool waitConnectingCancelled)
    {
        Interlocked.Increment(ref closes);
        Interlocked.Exchange(ref mSession, null)?.Dispose();
    }

    public void OnPush(byte messageType, byte[] binaryMessage, string stringMessage) =>
        processor.PushMessage(new RTMMessage { messageType = messageType, binaryMessage = binaryMessage, stringMessage = stringMessage });

    public void OnKickout() => processor.Kickout();
    public void OnSessionClosed(int errorCode) => processor.SessionClosed(errorCode);
}

/// <summary>A messaging client whose login never completes: no push ever arrives (the harness's default).</summary>
public sealed class PendingRTMClientFactory : IRTMClientFactory
{
    public void Init() { }

    public IRTMClient Create(string endpoint, int pid, long uid, RTMQuestProcessor processor, bool autoRelogin) => new Client();

    sealed class Client : IRTMClient
    {
        public void Login(RTMLoginCallback callback, string token, int timeoutSeconds) { }
        public void Bye(bool async) { }
        public void Close(bool waitConnectingCancelled) { }
    }
}
