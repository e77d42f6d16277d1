using Kvrn;
using Kvrn.Common;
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
/// The game's messaging clients over TCP: one RPC engine and one control centre (its routine thread sweeps dead
/// sessions and starts re-logins), made at <see cref="Init"/> and closed with the game's services. Callbacks come
/// on the engine's threads; <see cref="RTMManager"/> hands pushes to the main thread. Given the game's engine, the
/// centre's network status monitor runs on its frames: a network lost and back releases the re-logins waiting for it.
/// </summary>
public sealed class TcpRTMClientFactory(TimeProvider clock, Solvane.Engine.EngineLoop? host = null) : IRTMClientFactory, IDisposable
{
    ClientEngine? mEngine;
    RTMControlCenter? mCenter;

    /// <summary>The engine, once initialised (tests).</summary>
    public ClientEngine? engine => mEngine;
    public RTMControlCenter? center => mCenter;

    public void Init()
    {
        if (mEngine != null) return;
        var recorder = new LogRecorder();
        // What fails while the game quits (a request on a connection already closed) is the quit's, not a fault.
        if (host != null) host.App.Quitting += () => recorder.ending = true;
        // Init runs on the game's frame thread: no synchronous request may block it. At the end the pool runs what
        // is queued and closing waits for its threads (blocking waits are cancelled first), so no callback outlives
        // the services it reaches.
        mEngine = new ClientEngine(new ClientEngineConfig
        {
            dropTasksOnExit = false, errorRecorder = recorder, mainThreadId = Environment.CurrentManagedThreadId,
        }, clock);
        mCenter = new RTMControlCenter(mEngine);
        mCenter.Init(host, new RTMConfig { defaultErrorRecorder = recorder });
        // On quit the centre closes its clients first, then the engine its connections and pool.
        if (host != null) mEngine.PlatformInit(host);
    }

    public IRTMClient Create(string endpoint, int pid, long uid, RTMQuestProcessor processor, bool autoRelogin)
    {
        Init();
        // The endpoint comes from the game server: one that is not "host:port" fails the login, never the game.
        try { TCPClient.ParseEndpoint(endpoint); }
        catch (ArgumentException)
        {
            NetLog.Net.Here().Warning("the game server named a messaging gate that is not host:port");
            return new Refused(pid, uid);
        }
        return new Client(new RTMClient(mEngine!, mCenter!, endpoint, pid, uid, processor, autoRelogin));
    }

    public void Dispose()
    {
        mCenter?.Close();
        mEngine?.Close();
    }

    sealed class Client(RTMClient client) : IRTMClient
    {
        public void Login(RTMLoginCallback callback, string token, int timeoutSeconds) =>
            client.Login((pid, uid, ok, code) => callback(pid, uid, ok, code), token, timeoutSeconds);
        public void Bye(bool async) => client.Bye(async);
        public void Close(bool waitConnectingCancelled) => client.Close(waitConnectingCancelled);
    }

    sealed class Refused(int pid, long uid) : IRTMClient
    {
        public void Login(RTMLoginCallback callback, string token, int timeoutSeconds) =>
            callback(pid, uid, false, Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION);
        public void Bye(bool async) { }
        public void Close(bool waitConnectingCancelled) { }
    }

    /// <summary>
    /// The messaging layer's own reports go to the game's network log as warnings. The client's check of the
    /// gate's port knows only the service's published ports; a gate on any other port (the local game server's
    /// picks a free one) still works, so that note is for a debug log only.
    /// </summary>
    sealed class LogRecorder : ErrorRecorder
    {
        const string kPortNote = "(invalid port)";

        /// <summary>Set once the game quits: what fails from then on is told at debug level only.</summary>
        public volatile bool ending;

        public void RecordError(Exception ex) => RecordError(ex.Message);

        public void RecordError(string message)
        {
            if (ending || message.EndsWith(kPortNote, StringComparison.Ordinal)) NetLog.Net.Here().FormatDebug("{0}", message);
            else NetLog.Net.Here().FormatWarning("{0}", message);
        }

        public void RecordError(string message, Exception ex) => RecordError(message + ": " + ex.Message);
    }
}
