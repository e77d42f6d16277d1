using System.Collections;
using System.Globalization;
using EL;
using Google.Protobuf;
using SolvaneMerge;

namespace GameNet;

/// <summary>What a network manager is made with besides its game and its client.</summary>
public sealed class NetworkManOptions
{
    /// <summary>The platform facade: the logged-in account's id and session key, and the device facts the login reports.</summary>
    public SolvaneMerge.Platform.PlatformSDK? platform { get; init; }
    /// <summary>The account centre the start-up login asks to bring the platform account up; none fails the login.</summary>
    public SolvaneMerge.Platform.AccountCenter? accounts { get; init; }
    /// <summary>The device preferences: the last known clock offset and the debug clock offset.</summary>
    public IKeyValueStore? store { get; init; }
}

/// <summary>
/// The game's one network manager: every server request passes through its posting path (the
/// caller sees the answer first, then the session reacts to its code); it logs the platform
/// account in to the game server, keeps the session in step with heartbeats and time syncs,
/// keeps the server-minus-device clock offset, and turns server, HTTP and client codes into
/// session states and their boxes. Main thread only.
/// </summary>
public sealed partial class NetworkMan : IGameNetwork, IConfigLoadedListener
{
    public enum State
    {
        NotLogin = 0,
        Logining = 1,
        Logined = 2,
        Maintenance = 3,
        ForceUpdate = 4,
        TokenError = 5,
        KickedOff = 6,
        CommonQuit = 7,
        CommonRestart = 8,
        CommonRelogin = 9,
        CommonReloginSDK = 10,
        ArchiveChanged = 11,
        TimeNotSync = 12,
    }

    public const string kDebugBiasKey = "netbias65666768697071727374";
    /// <summary>Where the last offset the server confirmed is kept, so a new start compares against it.</summary>
    public const string kLastBiasKey = "__NetworkLastBias__";
    public const float kHeartbeatInterval = 295f;
    public const float kFirstSyncDelay = 10f;
    public const float kSyncRetryDelay = 5f;
    public const float kUnsyncDelay = 2f;
    public const float kRTMCheckInterval = 60f;
    public const int kDefaultRetryCount = 5;
    /// <summary>Seconds of a weak network before the restart box when the design tables give none.</summary>
    public const int kDefaultNoNetQuitTime = 60;

    static readonly HashSet<long> kQuitErrorCode = [1248];
    // 1225: the call's send time is outside the server's window (the device clock moved since the login): a new
    // login takes the server's clock again.
    static readonly HashSet<long> kRestartErrorCode = [1249, 1225];
    static readonly HashSet<long> kReloginSDKErrorCode = [1203, 1251];

    readonly global::Game mGame;
    readonly IHttpGameClient mHttpClient;
    readonly NetworkManOptions mOptions;
    readonly IAPDeliveryLedger mDeliveries;
    readonly List<Action> mExecuteAfterLogin = [];
    readonly TokenErrorRestarts mTokenRestarts;
    string mToken = "";
    string mZXID = "";
    long mNetworkBias;
    bool mHasKnownBias;
    long mDebugNetworkBias;
    float mHeartbeatInterval = kHeartbeatInterval;
    float mHeartbeatCounter;
    long mNetworkErrorStartTime;
    bool mIsInSync;
    LoginResult mLoginResult;
    State mState = State.NotLogin;
    AsyncTaskBase? mSyncTask;
    float mNextSyncRetryCountDown = kFirstSyncDelay;
    float mRTMLoginCounter;
    bool mDisposed;

    public NetworkMan(global::Game game, IHttpGameClient client, NetworkManOptions? options = null)
    {
        mGame = game;
        mOptions = options ?? new NetworkManOptions();
        mDeliveries = new IAPDeliveryLedger(mOptions.store);
        NetLog.Net.FormatDebug("NetworkMan ----> use new network");
        mHttpClient = client;
        mHttpClient.SetErrorRetryCB(_OnNetworkErrorRetry);
        mTokenRestarts = GameScope.State<TokenErrorRestarts>();
        _LoadLastKnownBias();
        _DebugLoadNetworkBias();
    }

    // ---- properties ----------------------------------------------------------------------------

    public State state => mState;
    int IGameNetwork.state => (int)mState;
    public bool isLogin => mState == State.Logined;
    public bool isInSync => mIsInSync;
    public bool isKickedOff => mState == State.KickedOff;
    public bool isWeakNetwork => mNetworkErrorStartTime > 0;
    public IProtobufCodec protocolCodec => mHttpClient.protocolCodec;
    public ulong remoteUid { get; set; }
    /// <summary>The platform account id of the last authentication.</summary>
    public string zxId => mZXID;
    /// <summary>Server seconds minus device seconds, with the debug offset on top.</summary>
    public long networkBias => mNetworkBias + mDebugNetworkBias;
    /// <summary>Whether a token has been taken (the token itself never leaves this class but to the client).</summary>
    public bool hasToken => mToken.Length > 0;
    public LoginResult lastLoginResult => mLoginResult;

    // ---- construction and ticks ----------------------------------------------------------------

    public static bool IsUseOldNetwork() => false;

    /// <summary>Nothing of the design tables changes the client now: every call with a token is signed with its session's key.</summary>
    public void OnConfigLoaded() { }

    /// <summary>
    /// The client's queue. The client belongs to the game's services, which tick it once every
    /// frame (also while no game runs), so there is nothing more to do here.
    /// </summary>
    public void UpdateHttp(float dt) { }

    /// <summary>Ends this session's part: replies still on their way reach nobody. The client belongs to the game's services.</summary>
    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        mHttpClient.SetErrorRetryCB(null);
        mExecuteAfterLogin.Clear();
        if (mRtm?.listener == this) mRtm.SetDelegate(null);
    }

    public void ExecuteAfterLogin(Action? act)
    {
        if (act == null) return;
        if (mState == State.Logined) act();
        else mExecuteAfterLogin.Add(act);
    }

    public void SetServerUnsync()
    {
        if (mState != State.Logined) return;
        mIsInSync = false;
        mNextSyncRetryCountDown = kUnsyncDelay;
        NetLog.Net.FormatDebug("NetworkMan::SetServerUnsync ----> set server unsync");
        mGame.OnNetworkStateChanged();
    }

    /// <summary>The per-frame session timers: heartbeat and messaging check in step, else the next login or time sync.</summary>
    public void Update(float dt)
    {
        if (mDisposed) return;
        if (mIsInSync)
        {
            mHeartbeatCounter += dt;
            if (mHeartbeatCounter > mHeartbeatInterval)
            {
                mHeartbeatCounter = 0;
                mGame.StartAsyncTaskGlobal(_ATHeartbeat());
            }
            mRTMLoginCounter += dt;
            if (mRTMLoginCounter > kRTMCheckInterval)
            {
                mRTMLoginCounter = 0;
                if (RTMNeedsLogin())
                    InitRTM();
            }
            return;
        }
        if (mSyncTask is { keepWaiting: true })
            return;
        mNextSyncRetryCountDown -= dt;
        if (mNextSyncRetryCountDown > 0)
            return;
        mNextSyncRetryCountDown = kSyncRetryDelay;
        mGame.StartAsyncTaskGlobal(mState == State.Logined ? _ATRequestSyncTime() : _ATLogin());
    }

    // ---- posting -------------------------------------------------------------------------------

    public static int _GetDefaultRetryCount() => kDefaultRetryCount;

    /// <summary>The one posting path: the caller's callback first, then the session's reaction to the code.</summary>
    public void _PostHttpMessageInner(IMessage msg, bool needToken, Action<NetResponse>? cb, int retryCount)
    {
        if (retryCount < 0) retryCount = _GetDefaultRetryCount();
        if (GameScope.Find<NetworkManTest>()?.GetFakeResponse(msg) is { } fake)
        {
            cb?.Invoke(fake);
            return;
        }
        string name = msg.Descriptor.FullName;
        mHttpClient.RequestPost(name, needToken, resp =>
        {
            if (mDisposed) return;
            cb?.Invoke(resp);
            if (resp.errCode != 0)
                NetLog.Net.FormatWarning("NetworkMan._PostHttpMessageInner ----> error {0}:{1}", name, resp.errCode);
            _TransitStateByErrorCode(resp.errCode);
        }, msg, retryCount);
    }

    public NetAsyncTask _PostHttpMessage(IMessage msg)
    {
        var task = new NetAsyncTask { requestObj = msg };
        _PostHttpMessageInner(msg, true, resp => Resolve(task, resp), -1);
        return task;
    }

    public TypedNetAsyncTask<T> _PostHttpMessageTyped<T>(IMessage msg, int retryCountLeft) where T : class, IMessage<T>, new()
    {
        var task = new TypedNetAsyncTask<T> { requestObj = msg };
        _PostHttpMessageInner(msg, true, resp => Resolve(task, resp), retryCountLeft);
        return task;
    }

    public void PostHttpMessage(IMessage msg, Action<NetResponse>? cb, int retryCountLeft) =>
        _PostHttpMessageInner(msg, true, cb, retryCountLeft);

    static void Resolve(NetAsyncTask task, NetResponse? resp)
    {
        if (resp == null) task.Fail(null, 0, ErrorCodeType.GameError);
        else task.SetResponse(resp);
    }

    /// <summary>Uploads the whole archive; never resent: the archive's next cycle sends a fresh one.</summary>
    public TypedNetAsyncTask<StoreResp> SaveArchive(User user) =>
        _PostHttpMessageTyped<StoreResp>(new StoreReq { User = user }, 0);

    /// <summary>The player's common load data (switches).</summary>
    public TypedNetAsyncTask<PlayerLoadCommonData> FetchPlayerLoadData() =>
        _PostHttpMessageTyped<PlayerLoadCommonData>(new LoadReq(), -1);

    /// <summary>A kept historical copy of the archive, by the id of the event that asks.</summary>
    public TypedNetAsyncTask<LoadHistoryDataResp> LoadHistoryData(int actId) =>
        _PostHttpMessageTyped<LoadHistoryDataResp>(new LoadHistoryDataReq { Version = actId.ToString(CultureInfo.InvariantCulture) }, -1);

    /// <summary>A tagged log line on the entry path; only <paramref name="onDone"/>, when given, hears the server's code.</summary>
    public void SendLog(string tag, string content, Action<long>? onDone = null)
    {
        // Once the platform knows the account, the server can tell whose log this is.
        string platformId = mOptions.platform?.GetUserId() ?? "";
        if (!string.IsNullOrEmpty(platformId))
            mHttpClient.AddAdditionalHeader("ZXID", platformId);
        // The reply is dropped, but a refusal still meets the session's reactions (a weak network, maintenance...).
        _PostHttpMessageInner(new LogReq { Tag = tag, Content = content }, false, resp => onDone?.Invoke(resp.errCode), _GetDefaultRetryCount());
    }

    // ---- error reactions -----------------------------------------------------------------------

    void _TransitStateByErrorCode(long commonErrorCode)
    {
        bool isBad = false;
        if (commonErrorCode >= 1)
        {
            ErrorCodeUtility.ExtractComonCode(commonErrorCode, out var kind, out var code);
            switch (kind)
            {
                case ErrorCodeType.GameError:
                    if (code == (long)GameErrorCode.ServerSignError) _SetState(State.CommonQuit, commonErrorCode);
                    break;
                case ErrorCodeType.HttpError:
                    isBad = true;
                    break;
                case ErrorCodeType.ServerError:
                    if (code == 14)
                    {
                        NetLog.Net.FormatWarning("NetworkMan._PostHttpMessage ----> force update!");
                        _SetState(State.ForceUpdate, commonErrorCode);
                    }
                    else if (code == 15)
                    {
                        NetLog.Net.FormatWarning("NetworkMan._PostHttpMessage ----> maintenance!");
                        _SetState(State.Maintenance, commonErrorCode);
                    }
                    else if (code == 1000)
                    {
                        NetLog.Net.FormatWarning("NetworkMan._PostHttpMessage ----> kicked! {0}", code);
                        _SetState(State.KickedOff, commonErrorCode);
                    }
                    else if (code == 1224)
                    {
                        NetLog.Net.FormatWarning("NetworkMan._PostHttpMessage ----> token error! {0}", code);
                        _SetState(State.TokenError, commonErrorCode);
                    }
                    else if (_IsQuitErrorCode(code)) _SetState(State.CommonQuit, commonErrorCode);
                    else if (_IsRestartErrorCode(code)) _SetState(State.CommonRelogin, commonErrorCode);
                    else if (_IsReloginSDKErrorCode(code)) _SetState(State.CommonReloginSDK, commonErrorCode);
                    break;
            }
        }
        _OnNetworkWeak(isBad);
    }

    static bool _IsQuitErrorCode(long code) => kQuitErrorCode.Contains(code);
    static bool _IsRestartErrorCode(long code) => kRestartErrorCode.Contains(code);
    static bool _IsReloginSDKErrorCode(long code) => kReloginSDKErrorCode.Contains(code);

    void _SetState(State state, long errorCode)
    {
        if (state == mState) return;
        NetLog.Net.FormatInfo("NetworkMan::_SetState ----> state change from {0} to {1}", mState, state);
        mState = state;
        switch (state)
        {
            case State.Maintenance:
                mGame.Abort("#SystemTip44", errorCode);
                break;
            case State.ForceUpdate:
                mGame.ShowAppForceUpdate();
                break;
            case State.TokenError:
                // A server that keeps refusing the token would restart the game for ever, with
                // nothing on screen to say why: after a few restarts in a row the player gets the
                // restart box instead, and each further restart waits for them.
                if (mTokenRestarts.Count() <= TokenErrorRestarts.kMaxSilentRestarts)
                    mGame.RestartGame();
                else
                    mGame.AbortRestart("#SystemTokenError", errorCode);
                break;
            case State.KickedOff:
                _Mark(errorCode);
                mGame.Abort("#SystemReplaceLogin", errorCode);
                break;
            case State.CommonQuit:
                _Mark(errorCode);
                mGame.Abort("", errorCode);
                break;
            case State.CommonRestart:
                mGame.updateManager?.SetNeedWaitUpdate(true);
                mGame.AbortRestart("", errorCode);
                break;
            case State.CommonRelogin:
                _Mark(errorCode);
                mGame.AbortRestart("", errorCode);
                break;
            case State.CommonReloginSDK:
                _Mark(errorCode);
                mGame.AbortReloginSDK("", errorCode);
                break;
            case State.ArchiveChanged:
                _Mark(errorCode);
                mGame.AbortRestart("#SystemNewUpdateReload", errorCode);
                break;
            case State.TimeNotSync:
                _Mark(errorCode);
                mGame.AbortRestart("#SystemTimeError", errorCode);
                break;
        }
    }

    /// <summary>The next start logs in before play and ignores the archive on the device.</summary>
    void _Mark(long errorCode)
    {
        mGame.updateManager?.SetNeedWaitUpdate(true);
        var archive = mGame.archiveMan;
        archive?.DiscardLocalArchiveNextLogin(unchecked((int)errorCode));
        // The server hears why, and which archive was set aside: its size and digest only. The
        // entry path carries no token, so anyone can post there; the archive itself stays on the
        // device (kept aside), never in an unauthenticated log.
        SendLog("discard_archive_cause", $"{{\"state\":\"{mState}\",\"code\":{errorCode}}}");
        SendLog("discard_archive_content", ArchiveDigest(archive?.currentArchive));
    }

    static string ArchiveDigest(User? user)
    {
        if (user == null) return "NotLoaded";
        var bytes = user.ToByteArray();
        var sha = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes));
        return $"{{\"bytes\":{bytes.Length},\"sha256\":\"{sha}\",\"lastSync\":{user.LastSync},\"lastUpdate\":{user.LastUpdate}}}";
    }

    void _OnNetworkWeak(bool isBad)
    {
        long now = global::Game.GetTimestampSeconds();
        if (isBad)
        {
            if (!mGame.isRunning) return;
            if (mNetworkErrorStartTime <= 0)
            {
                mNetworkErrorStartTime = now;
                NetLog.Net.FormatInfo("NetworkMan::_OnNetworkState ----> network weak: true");
                mGame.OnNetworkWeakChanged();
                return;
            }
            int quitAfter = mGame.globalConfig?.NoNetQuitTime ?? kDefaultNoNetQuitTime;
            if (now < mNetworkErrorStartTime + quitAfter) return;
            NetLog.Net.FormatInfo("NetworkMan::_OnNetworkState ----> network weak: true and tell user");
            _SetState(State.CommonRestart, ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.NoNetwork));
            return;
        }
        if (mNetworkErrorStartTime >= 1)
        {
            mNetworkErrorStartTime = 0;
            NetLog.Net.FormatInfo("NetworkMan::_OnNetworkState ----> network weak: false");
            mGame.OnNetworkWeakChanged();
        }
    }

    void _OnNetworkErrorRetry(long errCode)
    {
        if (!mDisposed && mGame.isRunning && ReferenceEquals(mGame.networkMan, this))
            _OnNetworkWeak(true);
    }
}

/// <summary>
/// Counts the restarts a refused token caused in a row, across the game's restarts (it lives in
/// the game's services, which a restart keeps); a confirmed login starts the count again.
/// </summary>
public sealed class TokenErrorRestarts
{
    /// <summary>Restarts without a box before the player is asked.</summary>
    public const int kMaxSilentRestarts = 3;
    int mCount;

    /// <summary>Counts one more and answers the count.</summary>
    public int Count() => ++mCount;
    public void Reset() => mCount = 0;
    public int count => mCount;
}
