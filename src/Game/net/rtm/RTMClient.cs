using Kvrn.Rtm;

namespace GameNet;

/// <summary>The result of one messaging login: (project id, uid, successful, error code).</summary>
public delegate void RTMLoginCallback(long projectId, long uid, bool successful, int errorCode);

/// <summary>One client of the real-time messaging service, bound to a gate, a project and a player.</summary>
public interface IRTMClient
{
    /// <summary>Starts a login; the callback may come on any thread. A time-out of 0 means the client's own.</summary>
    void Login(RTMLoginCallback callback, string token, int timeoutSeconds);
    /// <summary>Says goodbye to the server.</summary>
    void Bye(bool async);
    void Close(bool waitConnectingCancelled);
}

/// <summary>Makes messaging clients; the game's services may hold one.</summary>
public interface IRTMClientFactory
{
    /// <summary>Initialises the messaging engine; called once before the first client.</summary>
    void Init();
    IRTMClient Create(string endpoint, int pid, long uid, RTMQuestProcessor processor, bool autoRelogin);
}

/// <summary>
/// The default while the game has no messaging client: a login is accepted and never completes,
/// so no push ever arrives, the session never counts as authenticated, and the periodic check
/// does not ask for tokens again and again. Replaced by registering a real <see cref="IRTMClientFactory"/>.
/// </summary>
public sealed class UnavailableRTMClientFactory : IRTMClientFactory
{
    public void Init() { }

    public IRTMClient Create(string endpoint, int pid, long uid, RTMQuestProcessor processor, bool autoRelogin) => new Client();

    sealed class Client : IRTMClient
    {
        public void Login(RTMLoginCallback callback, string token, int timeoutSeconds) =>
            NetLog.Net.Debug("RTMClient ----> no messaging client in this build: the login stays pending");
        public void Bye(bool async) { }
        public void Close(bool waitConnectingCancelled) { }
    }
}
