using Kvrn.Common;
using Kvrn.Proto;

namespace Kvrn.Rtm;

/// <summary>
/// The client of the messaging service: one user (project id and uid) on one gate endpoint. It logs in
/// with a token, keeps the login alive with automatic re-login and back-off, receives the server's pushes
/// through its master processor and offers the service's request calls. Every callback runs on the
/// engine's task pool or on the connection's threads, never on the caller's thread inside the call.
/// </summary>
public partial class RTMClient
{
    public enum ClientStatus
    {
        Closed = 0,
        Connecting = 1,
        Connected = 2,
    }

    static readonly HashSet<int> reloginStopCodes =
    [
        Kvrn.ErrorCode.KVRN_EC_CORE_FORBIDDEN, ErrorCode.RTM_EC_INVALID_PID_OR_UID, ErrorCode.RTM_EC_INVALID_PID_OR_SIGN,
        ErrorCode.RTM_EC_PERMISSION_DENIED, ErrorCode.RTM_EC_AUTH_DENIED, ErrorCode.RTM_EC_ADMIN_LOGIN,
        ErrorCode.RTM_EC_ADMIN_ONLY, ErrorCode.RTM_EC_INVALID_AUTH_TOEKN, ErrorCode.RTM_EC_BLOCKED_USER,
    ];

    /// <summary>The word before the version in the login's version tag.</summary>
    public const string PlatformPrefix = "csharp";

    /// <summary>The login in progress.</summary>
    public sealed class AuthStatusInfo
    {
        public readonly List<AuthDelegate> authDelegates = [];
        public string token = "";
        public Dictionary<string, string>? attr;
        public string lang = "";
        public int remainedTimeout;
        public long lastActionMsecTimeStamp;
    }

    /// <summary>Waiter of a synchronous login.</summary>
    public sealed class SyncLoginStatus
    {
        public readonly ManualResetEventSlim syncWaiter = new(false);
        public bool ok;
        public int errorCode;

        public SyncLoginStatus() => syncWaiter.Reset();
        public void Set() => syncWaiter.Set();
        public void Wait() => syncWaiter.Wait();
    }

    /// <summary>Re-login bookkeeping of a client built with automatic re-login.</summary>
    public sealed class AutoReloginInfo
    {
        public bool disabled = true;
        public bool canRelogin;
        public int reloginCount;
        public int lastErrorCode;
        public long lastReloginMS;
        public string token = "";
        public Dictionary<string, string>? attr;
        public string lang = "";

        public void Login(long nowMs)
        {
            if (disabled)
            {
                disabled = false;
                reloginCount = 0;
                lastErrorCode = 0;
            }
            else if (canRelogin) reloginCount++;
            lastReloginMS = nowMs;
        }

        public void LoginSuccessful()
        {
            canRelogin = true;
            reloginCount = 0;
            lastErrorCode = 0;
        }

        public void Disable()
        {
            disabled = true;
            canRelogin = false;
        }
    }

    readonly object interLocker = new();
    readonly ClientEngine engine;
    readonly RTMControlCenter controlCenter;
    readonly long projectId;
    readonly long uid;
    ClientStatus status = ClientStatus.Closed;
    volatile bool requireClose;
    readonly ManualResetEventSlim syncConnectingEvent = new(false);
    readonly RTMMasterProcessor processor;
    readonly TCPClient rtmGate;
    long rtmGateConnectionId;
    AuthStatusInfo? authStatsInfo;
    readonly AutoReloginInfo? autoReloginInfo;
    RegressiveStrategy? regressiveStrategy;
    ErrorRecorder? errorRecorder;

    public RTMClient(ClientEngine engine, RTMControlCenter controlCenter, string endpoint, long projectId, long uid,
        RTMQuestProcessor? serverPushProcessor, bool autoRelogin = true)
    {
        this.engine = engine;
        this.controlCenter = controlCenter;
        this.projectId = projectId;
        this.uid = uid;
        processor = new RTMMasterProcessor(engine, controlCenter);
        processor.SetProcessor(serverPushProcessor);
        errorRecorder = controlCenter.Config.errorRecorder;
        if (errorRecorder != null) processor.SetErrorRecorder(errorRecorder);
        rtmGate = BuildRtmGateClient(endpoint);
        if (autoRelogin)
        {
            autoReloginInfo = new AutoReloginInfo();
            regressiveStrategy = controlCenter.Config.globalRegressiveStrategy;
        }
    }

    public long Pid => projectId;
    public long ProjectId => projectId;
    public long Uid => uid;
    public int ConnectTimeout { get => Volatile.Read(ref connectTimeout); set => Volatile.Write(ref connectTimeout, value); }
    public int QuestTimeout { get => Volatile.Read(ref questTimeout); set => Volatile.Write(ref questTimeout, value); }
    int connectTimeout, questTimeout;

    public ClientStatus Status
    {
        get { lock (interLocker) return status; }
    }

    public ErrorRecorder? ErrorRecorder
    {
        set
        {
            lock (interLocker)
            {
                errorRecorder = value;
                processor.SetErrorRecorder(value);
                rtmGate.SetErrorRecorder(value);
            }
        }
    }

    internal ErrorRecorder? Recorder
    {
        get { lock (interLocker) return errorRecorder; }
    }

    public void SetRegressiveStrategy(RegressiveStrategy strategy) => regressiveStrategy = strategy;

    public bool ConnectionIsAlive() => processor.ConnectionIsAlive();

    /// <summary>The gate connection while logged in, else none.</summary>
    public TCPClient? GetCoreClient()
    {
        lock (interLocker) return status == ClientStatus.Connected ? rtmGate : null;
    }

    TCPClient BuildRtmGateClient(string endpoint)
    {
        var client = new TCPClient(engine, AdjustEndpoint(endpoint), true);
        if (errorRecorder != null) client.SetErrorRecorder(errorRecorder);
        client.SetQuestProcessor(processor);
        client.SetConnectionConnectedDelegate(OnGateConnected);
        client.SetConnectionCloseDelegate(OnGateClosed);
        return client;
    }

    string AdjustEndpoint(string endpoint)
    {
        int colon = endpoint.LastIndexOf(':');
        if (colon <= 0)
        {
            errorRecorder?.RecordError("Invalid RTM client endpoint: " + endpoint);
            return endpoint;
        }
        int port = int.Parse(endpoint.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture);
        if (port == 13321) return endpoint;
        if (port == 13325) return endpoint[..colon] + ":13321";
        errorRecorder?.RecordError("Invalid RTM client endpoint: " + endpoint + " (invalid port)");
        return endpoint;
    }

    // ---- login ------------------------------------------------------------------------------------

    public bool Login(AuthDelegate callback, string token, int timeout = 0) => Login(callback, token, null, "", timeout);

    /// <summary>Starts a login; the callback runs once with its outcome. Always true.</summary>
    public bool Login(AuthDelegate callback, string token, Dictionary<string, string>? attr, string? lang = "", int timeout = 0)
    {
        lock (interLocker)
        {
            switch (status)
            {
                case ClientStatus.Connecting:
                    if (!authStatsInfo!.authDelegates.Contains(callback)) authStatsInfo.authDelegates.Add(callback);
                    return true;
                case ClientStatus.Connected:
                    engine.RunTask(() => callback(projectId, uid, true, Kvrn.ErrorCode.KVRN_EC_OK));
                    return true;
            }
            status = ClientStatus.Connecting;
            syncConnectingEvent.Reset();
            requireClose = false;
            autoReloginInfo?.Login(engine.GetCurrentMilliseconds());
            authStatsInfo = new AuthStatusInfo
            {
                token = token,
                attr = attr,
                lang = lang ?? "",
                remainedTimeout = timeout,
                lastActionMsecTimeStamp = engine.GetCurrentMilliseconds(),
            };
            authStatsInfo.authDelegates.Add(callback);
        }
        long openConnection = rtmGate.CurrentConnectionId();
        if (openConnection != 0)
        {
            // The gate connection outlived a failed login: log in on it at once.
            lock (interLocker)
            {
                if (authStatsInfo is { remainedTimeout: 0 } info) info.remainedTimeout = controlCenter.Config.globalQuestTimeoutSeconds;
                rtmGateConnectionId = openConnection;
            }
            Register(openConnection);
            Auth(false);
            return true;
        }
        lock (interLocker)
        {
            if (authStatsInfo is { remainedTimeout: 0 } info)
            {
                int connect = ConnectTimeout > 0 ? ConnectTimeout : controlCenter.Config.globalConnectTimeoutSeconds;
                int quest = QuestTimeout > 0 ? QuestTimeout : controlCenter.Config.globalQuestTimeoutSeconds;
                info.remainedTimeout = connect + quest;
            }
        }
        rtmGate.AsyncConnect();
        return true;
    }

    /// <summary>Starts a login with the language given as a member ("zh-CN" for `zh_cn`, none for `None`). Always true.</summary>
    public bool Login(AuthDelegate callback, string token, Dictionary<string, string>? attr, TranslateLanguage language = TranslateLanguage.None, int timeout = 0) =>
        Login(callback, token, attr, language.WireText(), timeout);

    /// <summary>Logs in without attributes or language and waits for the outcome; returns its error code.</summary>
    public int Login(out bool ok, string token, int timeout = 0) => Login(out ok, token, null, "", timeout);

    /// <summary>Logs in with the language given as a member and waits for the outcome; returns its error code.</summary>
    public int Login(out bool ok, string token, Dictionary<string, string>? attr, TranslateLanguage language = TranslateLanguage.None, int timeout = 0) =>
        Login(out ok, token, attr, language.WireText(), timeout);

    /// <summary>Logs in and waits for the outcome; returns its error code.</summary>
    public int Login(out bool ok, string token, Dictionary<string, string>? attr, string? lang = "", int timeout = 0)
    {
        var wait = new SyncLoginStatus();
        Login((_, _, successful, code) =>
        {
            lock (interLocker)
            {
                wait.ok = successful;
                wait.errorCode = code;
            }
            wait.Set();
        }, token, attr, lang, timeout);
        wait.Wait();
        lock (interLocker)
        {
            ok = wait.ok;
            return wait.errorCode;
        }
    }

    void Register(long connectionId)
    {
        try { controlCenter.RegisterSession(connectionId, this); }
        catch (ArgumentException e) { Recorder?.RecordError("Register session failed.", e); }
    }

    void OnGateConnected(long connectionId, string endpoint, bool connected)
    {
        if (requireClose || !connected)
        {
            AuthFinish(false, requireClose ? Kvrn.ErrorCode.KVRN_EC_CORE_CONNECTION_CLOSED : Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION);
            return;
        }
        lock (interLocker) rtmGateConnectionId = connectionId;
        Register(connectionId);
        Auth(true);
    }

    void OnGateClosed(long connectionId, string endpoint, bool causedByError)
    {
        bool same, wasConnecting = false, mayRelogin = false;
        lock (interLocker)
        {
            same = connectionId == rtmGateConnectionId;
            if (same)
            {
                if (status == ClientStatus.Connecting) wasConnecting = true;
                else status = ClientStatus.Closed;
            }
            if (autoReloginInfo != null)
            {
                mayRelogin = !autoReloginInfo.disabled && autoReloginInfo.canRelogin;
                autoReloginInfo.lastErrorCode = causedByError ? Kvrn.ErrorCode.KVRN_EC_CORE_CONNECTION_CLOSED : 0;
            }
        }
        if (!same) return;
        if (wasConnecting) AuthFinish(false, Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION);
        else if (mayRelogin) StartRelogin();
        else processor.SessionClosed(causedByError ? Kvrn.ErrorCode.KVRN_EC_CORE_UNKNOWN_ERROR : 0);
    }

    bool AdjustAuthRemainedTimeout()
    {
        long now = engine.GetCurrentMilliseconds();
        bool spent;
        lock (interLocker)
        {
            if (authStatsInfo is not { } info) return false;
            int elapsed = unchecked((int)(now - info.lastActionMsecTimeStamp));
            info.remainedTimeout -= elapsed / 1000;
            info.lastActionMsecTimeStamp = now;
            spent = info.remainedTimeout < 1;
        }
        if (spent) AuthFinish(false, Kvrn.ErrorCode.KVRN_EC_CORE_TIMEOUT);
        return !spent;
    }

    void Auth(bool checkRemainedTimeout)
    {
        if (checkRemainedTimeout && !AdjustAuthRemainedTimeout()) return;
        Quest quest;
        int timeout;
        long connectionId;
        lock (interLocker)
        {
            if (authStatsInfo is not { } info) return;
            connectionId = rtmGateConnectionId;
            quest = new Quest("auth");
            quest.Param("pid", projectId);
            quest.Param("uid", uid);
            quest.Param("token", info.token);
            quest.Param("version", PlatformPrefix + "-" + RTMConfig.SDKVersion);
            if (!string.IsNullOrEmpty(info.lang)) quest.Param("lang", info.lang);
            if (info.attr is { Count: > 0 } attrs) quest.Param("attrs", attrs);
            timeout = info.remainedTimeout;
        }
        processor.SetConnectionId(connectionId);
        if (!rtmGate.SendQuest(quest, OnAuthAnswer, timeout)) AuthFinish(false, Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION);
    }

    void OnAuthAnswer(Answer? answer, int errorCode)
    {
        if (requireClose) AuthFinish(false, Kvrn.ErrorCode.KVRN_EC_CORE_CONNECTION_CLOSED);
        else if (errorCode != 0) AuthFinish(false, errorCode);
        else
        {
            bool ok;
            try { ok = answer!.Get("ok", false); }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { ok = false; }
            AuthFinish(ok, 0);
        }
    }

    void AuthFinish(bool authStatus, int errorCode)
    {
        long unregister = 0;
        AuthStatusInfo? info;
        lock (interLocker)
        {
            if (status != ClientStatus.Connecting) return;
            if (authStatus) status = ClientStatus.Connected;
            else
            {
                unregister = rtmGateConnectionId;
                status = ClientStatus.Closed;
                rtmGateConnectionId = 0;
            }
            info = authStatsInfo;
            if (autoReloginInfo != null && info != null)
            {
                autoReloginInfo.token = info.token;
                autoReloginInfo.attr = info.attr;
                autoReloginInfo.lang = info.lang;
                if (authStatus && !autoReloginInfo.canRelogin) autoReloginInfo.LoginSuccessful();
            }
            authStatsInfo = null;
            syncConnectingEvent.Set();
        }
        if (unregister != 0) controlCenter.UnregisterSession(unregister);
        if (info != null)
            foreach (var callback in info.authDelegates) callback(projectId, uid, authStatus, errorCode);
        // Until the clock starts the sweep counts the session alive, so slow callbacks cannot get it closed.
        if (authStatus) processor.BeginCheckPingInterval();
    }

    // ---- automatic re-login -------------------------------------------------------------------------

    internal void StartRelogin()
    {
        var info = autoReloginInfo;
        if (info == null) return;
        int lastError, count;
        string token, lang;
        Dictionary<string, string>? attr;
        lock (interLocker)
        {
            lastError = info.lastErrorCode;
            count = info.reloginCount;
            token = info.token;
            attr = info.attr;
            lang = info.lang;
        }
        if (!processor.ReloginWillStart(lastError, count))
        {
            processor.SessionClosed(lastError);
            return;
        }
        Login(ReloginCallback, token, attr, lang, 0);
    }

    void ReloginCallback(long pid, long id, bool successful, int errorCode)
    {
        var info = autoReloginInfo!;
        if (!successful)
        {
            bool connected;
            lock (interLocker) connected = status == ClientStatus.Connected;
            if (connected || errorCode == ErrorCode.RTM_EC_DUPLCATED_AUTH)
            {
                successful = true;
                errorCode = 0;
            }
        }
        int count;
        lock (interLocker) count = info.reloginCount;
        if (successful)
        {
            processor.ReloginCompleted(true, false, errorCode, count);
            lock (interLocker) info.LoginSuccessful();
            return;
        }
        if (errorCode != 0)
        {
            bool stop = reloginStopCodes.Contains(errorCode);
            processor.ReloginCompleted(false, !stop, errorCode, count);
            if (!stop)
            {
                lock (interLocker) info.lastErrorCode = errorCode;
                StartNextRelogin();
            }
            else
            {
                lock (interLocker) info.Disable();
                processor.SessionClosed(errorCode);
            }
            return;
        }
        processor.ReloginCompleted(false, false, ErrorCode.RTM_EC_INVALID_AUTH_TOEKN, count);
        lock (interLocker) info.Disable();
        processor.SessionClosed(ErrorCode.RTM_EC_INVALID_AUTH_TOEKN);
    }

    void StartNextRelogin()
    {
        int count;
        lock (interLocker) count = autoReloginInfo!.reloginCount;
        long delay = (regressiveStrategy ?? controlCenter.Config.globalRegressiveStrategy).NextDelayMilliseconds(count);
        if (delay <= 0) StartRelogin();
        else controlCenter.DelayRelogin(this, engine.GetCurrentMilliseconds() + delay);
    }

    internal AutoReloginInfo? ReloginInfo => autoReloginInfo;

    // ---- close -----------------------------------------------------------------------------------

    public void Close(bool waitConnectingCannelled = true) => Close(true, waitConnectingCannelled);

    public void Close(bool disableRelogin, bool waitConnectingCannelled)
    {
        bool loginPending;
        lock (interLocker)
        {
            if (status == ClientStatus.Closed) return;
            requireClose = true;
            if (disableRelogin) autoReloginInfo?.Disable();
            loginPending = status == ClientStatus.Connecting;
            if (!loginPending) status = ClientStatus.Closed;
        }
        rtmGate.Close();
        if (loginPending && waitConnectingCannelled) syncConnectingEvent.Wait();
    }

    /// <summary>Says goodbye to the server (re-login off), then closes.</summary>
    public void Bye(bool async = true)
    {
        TCPClient? client;
        lock (interLocker)
        {
            client = status == ClientStatus.Connected ? rtmGate : null;
            if (client != null) autoReloginInfo?.Disable();
        }
        if (client != null)
        {
            var quest = new Quest("bye");
            if (async)
            {
                if (client.SendQuest(quest, (_, _) => Close(true, true))) return;
            }
            else
            {
                using var answered = new ManualResetEventSlim();
                if (client.SendQuest(quest, (_, _) => answered.Set()))
                    answered.Wait(TimeSpan.FromSeconds(Math.Max(1, engine.QuestTimeoutSeconds) + 1));
            }
        }
        Close(true, true);
    }
}
