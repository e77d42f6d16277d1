using EL;
using Kvrn.Rtm;

namespace GameNet;

/// <summary>Receives the pushes of the messaging service and the end of its session, on the main thread.</summary>
public interface IRTMListener
{
    void PushMessage(byte messageType, byte[] binaryMessage, string stringMessage);
    void OnRTMLogout();
}

/// <summary>
/// The game's messaging session: logs one client in with a token from the game server, knows
/// whether it is authenticated, and hands the pushes to its listener on the main thread. Lives in
/// the game's services, so a restart of the game keeps it. Login, <see cref="needAuth"/> and
/// <see cref="ClearAll"/> run on the main thread; the client's callbacks come on worker threads
/// and touch only the values written here with <see cref="Volatile"/> and <see cref="Interlocked"/>.
/// </summary>
public sealed class RTMManager : IDisposable
{
    readonly IRTMClientFactory mFactory;
    readonly ThreadDispatcher mDispatcher;
    readonly MessageHandler mMessageHandler;
    string mToken = "";
    string mEndPoint = "";
    int mPid;
    long mUid;
    int mAuthed;
    LoginAttempt? mLoginTask;
    IRTMListener? mRTMListener;
    bool mInited;
    IRTMClient? mClient;

    public RTMManager(IRTMClientFactory factory, ThreadDispatcher dispatcher)
    {
        mFactory = factory;
        mDispatcher = dispatcher;
        mMessageHandler = new MessageHandler(this);
    }

    /// <summary>Not authenticated, and no login attempt running.</summary>
    public bool needAuth => !authed && (Volatile.Read(ref mLoginTask) is not { } t || t.isDone);
    public bool authed => Volatile.Read(ref mAuthed) != 0;
    public long uid => Interlocked.Read(ref mUid);
    public int pid => Volatile.Read(ref mPid);
    public string endPoint => mEndPoint;
    /// <summary>The current client, for tests.</summary>
    public IRTMClient? client => mClient;
    public IRTMListener? listener => mRTMListener;

    public void SetDelegate(IRTMListener? listener) => mRTMListener = listener;

    public void Init()
    {
        if (mInited) return;
        mFactory.Init();
        mInited = true;
    }

    /// <summary>Starts a login of player <paramref name="uid"/>; a new gate, project or player gets a new client.</summary>
    public void Login(string token, string endPoint, int pid, ulong uid)
    {
        if (uid > long.MaxValue)
        {
            NetLog.Net.Error("RTMManager::Login ----> uid exceeded LONG_MAX, rtm will not working!");
            return;
        }
        long id = (long)uid;
        if (pid != this.pid || endPoint != mEndPoint || id != this.uid || mClient == null)
        {
            mEndPoint = endPoint;
            Volatile.Write(ref mPid, pid);
            Interlocked.Exchange(ref mUid, id);
            // The old session is given up, not ended politely: its gate may be gone.
            mClient?.Close(waitConnectingCancelled: true);
            Volatile.Write(ref mAuthed, 0);
            mClient = mFactory.Create(endPoint, pid, id, mMessageHandler, autoRelogin: true);
        }
        else if (authed)
        {
            NetLog.Net.Info("RTMManager::Login ----> already authed!");
            return;
        }
        mToken = token;
        _DoLogin();
    }

    void _DoLogin()
    {
        Volatile.Read(ref mLoginTask)?.Cancel();
        var attempt = new LoginAttempt();
        Volatile.Write(ref mLoginTask, attempt);
        mClient!.Login((projectId, resultUid, successful, errorCode) => OnLoginResult(attempt, projectId, resultUid, successful, errorCode), mToken, 0);
    }

    // On the client's worker thread.
    void OnLoginResult(LoginAttempt attempt, long projectId, long resultUid, bool successful, int errorCode)
    {
        if (attempt.isCancelling)
            NetLog.Net.Warning("RTMManager::_ATLogin ---> canceled");
        try
        {
            if (projectId != pid || resultUid != uid)
            {
                NetLog.Net.FormatInfo("RTMManager::_ATLogin ---> ignore one login result: {0}vs{1}, {2}vs{3}", projectId, pid, resultUid, uid);
                return;
            }
            if (successful)
            {
                Interlocked.Exchange(ref mUid, resultUid);
                NetLog.Net.FormatInfo("RTMManager::_ATLogin ---> success, uid {0}", resultUid);
                Volatile.Write(ref mAuthed, 1);
            }
            else
            {
                NetLog.Net.FormatWarning("RTMManager::_ATLogin ---> fail code {0}", errorCode);
            }
        }
        finally
        {
            attempt.Finish();
        }
    }

    /// <summary>The session ended: not authenticated at once, the listener told on the main thread.</summary>
    void _OnLogout()
    {
        Volatile.Write(ref mAuthed, 0);
        mDispatcher.Dispatch(() => mRTMListener?.OnRTMLogout());
    }

    void OnPush(RTMMessage message) => mDispatcher.CallOrDispatch(() =>
    {
        if (mRTMListener is { } l)
            l.PushMessage(message.messageType, message.binaryMessage ?? [], message.stringMessage ?? "");
    });

    /// <summary>Ends the session at shutdown; a farewell only when it was authenticated.</summary>
    public void ClearAll()
    {
        if (mClient != null && authed)
        {
            mClient.Bye(async: true);
            mClient.Close(waitConnectingCancelled: true);
        }
        mClient = null;
        Volatile.Write(ref mAuthed, 0);
    }

    public void Dispose() => ClearAll();

    /// <summary>One login attempt: running, being cancelled, or done. Written on both threads.</summary>
    sealed class LoginAttempt
    {
        const int kRunning = 0, kCancelling = 1, kDone = 2;
        int mState;
        public bool isDone => Volatile.Read(ref mState) == kDone;
        public bool isCancelling => Volatile.Read(ref mState) == kCancelling;
        public void Cancel() => Interlocked.CompareExchange(ref mState, kCancelling, kRunning);
        public void Finish() => Volatile.Write(ref mState, kDone);
    }

    sealed class MessageHandler(RTMManager owner) : RTMQuestProcessor
    {
        public override void SessionClosed(int closedByErrorCode) => owner._OnLogout();
        public override bool ReloginWillStart(int lastErrorCode, int retriedCount) => true;

        public override void ReloginCompleted(bool successful, bool retryAgain, int errorCode, int retriedCount)
        {
            if (!successful && !retryAgain) owner._OnLogout();
        }

        public override void Kickout() => owner._OnLogout();
        public override void PushMessage(RTMMessage message) => owner.OnPush(message);
    }
}
