using System.Collections;
using System.Globalization;
using EL;
using Gamekitdata;
using SolvaneMerge;

namespace GameNet;

public sealed partial class NetworkMan
{
    /// <summary>How one real login attempt ended.</summary>
    public struct LoginResult
    {
        /// <summary>It ended at the auth step (refusal, empty token, or the archive changed after auth).</summary>
        public bool isAuthResult;
        /// <summary>The reply that ended it.</summary>
        public NetResponse? result;
        /// <summary>The server's archive is newer than the device's or belongs to another uid.</summary>
        public bool isArchiveModified;

        public override readonly string ToString() =>
            $"auth:{isAuthResult}, code:{result?.errCode}, text:{result?.err}, archiveModified:{isArchiveModified}";
    }

    public enum SyncStatus
    {
        InSync = 0,
        ArchiveModified = 1,
        TimeIsDifferent = 2,
    }

    /// <summary>The largest move of the clock offset between two syncs that still counts as in step, seconds.</summary>
    public const float kMaxOffsetJump = 30f;
    /// <summary>How far the archive's last update may lie ahead of the server's time, seconds.</summary>
    public const long kMaxUpdateAhead = 60;

    // ---- login ---------------------------------------------------------------------------------

    public IEnumerator ATLogin() => _ATLogin();

    /// <summary>The login: hands back a running login or time sync, else starts a real login and confirms it.</summary>
    public IEnumerator _ATLogin()
    {
        NetLog.Net.FormatDebug("NetworkMan::_ATLogin");
        if (mSyncTask is { keepWaiting: true } running)
        {
            yield return running;
            yield break;
        }
        mState = State.Logining;
        var wrapper = new SingleTaskWrapper();
        mSyncTask = wrapper;
        yield return wrapper;

        NetLog.Net.FormatDebug("NetworkMan::_ATLogin ----> Real");
        var real = mGame.StartAsyncTaskGlobal(_ATRealLogin());
        wrapper.SetTask(real);
        if (real != null)
            while (real.keepWaiting)
                yield return null;
        if (mDisposed)
        {
            wrapper.ResolveCancel();
            yield break;
        }
        if (real is { isSuccess: true })
        {
            _ConfirmLogin();
            NetLog.Net.FormatInfo("NetworkMan::Login ----> state change to {0}", mState);
            wrapper.ResolveSuccess();
        }
        else
        {
            wrapper.ResolveError();
        }
    }

    /// <summary>Platform login, then auth and login requests.</summary>
    IEnumerator _ATRealLogin()
    {
        LoadingPhases.SetLoadingState(UILoading.LoadingPhase.LoadStateInitSDK);
        var task = new SimpleAsyncTask();
        yield return task;

        var init = mOptions.accounts?.ATInitialize() ?? NoAccountCentre();
        while (init.keepWaiting)
            yield return null;
        LoadingPhases.SetLoadingState(UILoading.LoadingPhase.LoadStateSDKLogin);
        if (!init.isSuccess)
        {
            task.ResolveTaskFail(init);
            yield break;
        }
        // The account's id is known from here: what shows it (the error box's id line) reads it again.
        MessageCenter.Get<MSG.GAME_ACCOUNT_CHANGED>().Dispatch();

        string accountId = mOptions.platform?.GetUserId() ?? "";
        string sessionKey = mOptions.platform?.GetUserSessionKey() ?? "";
        LoginResult? got = null;
        _Login(accountId, sessionKey, r => got = r);
        while (got?.result == null)
        {
            if (mDisposed) { task.ResolveTaskCancel(); yield break; }
            yield return null;
        }
        LoadingPhases.SetLoadingState(UILoading.LoadingPhase.LoadStateGameLogin);

        var result = got.Value;
        if (result.isArchiveModified)
        {
            NetLog.Net.FormatWarning("NetworkMan::Login ----> login result: archive modified {0}", result);
            mLoginResult = result;
            task.ResolveTaskSuccess();
        }
        else if (result.isAuthResult || result.result!.errCode != 0)
        {
            NetLog.Net.FormatWarning("NetworkMan::Login ----> login fail:{0}", result);
            task.ResolveTaskFail(result.result!.errCode, null, ErrorCodeType.GameError);
        }
        else
        {
            mLoginResult = result;
            task.ResolveTaskSuccess();
        }
    }

    /// <summary>Auth request and, when it gives a token, the login request; <paramref name="cb"/> hears the outcome once.</summary>
    public void _Login(string zxId, string sessionKey, Action<LoginResult> cb)
    {
        NetLog.Net.Here().FormatTrace("start for {0}", zxId);
        mHttpClient.AddAdditionalHeader("ZXID", zxId);
        mZXID = zxId;
        var auth = new AuthReq { Zxid = zxId, SessionKey = sessionKey };
        _PostHttpMessageInner(auth, false, resp => _OnAuthReply(resp, cb), -1);
    }

    void _OnAuthReply(NetResponse resp, Action<LoginResult> cb)
    {
        if (resp.errCode != 0)
        {
            NetLog.Net.FormatWarning("NetworkMan::Login ----> auth error {0}", resp.err);
            cb(new LoginResult { isAuthResult = true, result = resp });
            return;
        }
        var body = resp.GetBody<AuthResp>();
        if (body == null || string.IsNullOrEmpty(body.Token) || string.IsNullOrEmpty(body.SignKey))
        {
            // No token, or no key to sign the session's calls with: nothing can be sent in this session.
            NetLog.Net.FormatWarning("NetworkMan::Login ----> token is null");
            cb(new LoginResult { isAuthResult = true, result = resp });
            return;
        }
        if (_CheckArchiveSyncStatus(body.Uid, body.LastSync) != SyncStatus.InSync)
        {
            NetLog.Net.FormatWarning("NetworkMan::Login ----> after auth we find the archive changed");
            cb(new LoginResult { isAuthResult = true, result = resp, isArchiveModified = true });
            return;
        }
        remoteUid = body.Uid;
        NetLog.Net.Here().FormatInfo("auth success, uid {0}", body.Uid);
        mHttpClient.SetSession(body.Token, body.SignKey, body.ServerMs);
        mToken = body.Token;

        var archive = mGame.archiveMan;
        var login = new LoginReq { SystemInfo = _BuildSystemInfo() };
        if (archive is { isArchiveLoaded: true })
            login.User = archive.SerializeArchive(false);
        _PostHttpMessageInner(login, true, reply =>
        {
            if (reply.errCode != 0)
                NetLog.Net.FormatWarning("NetworkMan::Login ----> login error {0}", reply.err);
            else
                NetLog.Net.FormatInfo("NetworkMan::Login ----> login protocol recieve success!");
            cb(new LoginResult { isAuthResult = false, result = reply });
        }, -1);
    }

    static SimpleAsyncTask NoAccountCentre()
    {
        var t = new SimpleAsyncTask();
        t.ResolveTaskFail((long)GameErrorCode.PlatformLoginError, "no account centre for the login");
        return t;
    }

    SystemInfo _BuildSystemInfo()
    {
        var a = mOptions.platform;
        if (a == null) return new SystemInfo { TimeZone = Safe(TimeUtility.GetTimeZone), Language = Safe(EL.I18N.GetLanguage) };
        // A device read the platform refuses (no machine name, a culture with no region, a broken time zone file)
        // leaves its field empty; any other throw is a fault and fails the login where it is seen.
        static string Safe(Func<string> read)
        {
            try { return read() ?? ""; }
            catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException or ArgumentException
                or TimeZoneNotFoundException or InvalidTimeZoneException or UnauthorizedAccessException)
            { return ""; }
        }
        return new SystemInfo
        {
            Device = Safe(a.GetDeviceName),
            OsVersion = Safe(a.GetOSVersion),
            Os = Safe(a.GetOSName),
            MiniProgramType = Safe(a.GetMiniGamePlatform),
            Country = Safe(a.GetCountryCode),
            Language = Safe(a.GetLanguage),
            TimeZone = Safe(TimeUtility.GetTimeZone),
            Channel = Safe(() => mGame.updateManager?.channel ?? ""),
            AppVersion = Safe(() => global::Game.appSettings.version),
            DeviceId = Safe(a.GetTrackDistinctId),
        };
    }

    /// <summary>Applies the last login's result: in step with the server's data handed over, or the changed/time states.</summary>
    void _ConfirmLogin()
    {
        var update = mGame.updateManager;
        if (mLoginResult.isArchiveModified)
        {
            update?.SetNeedWaitUpdate(true);
            update?.SetNeedWaitUpdate2(true);
            _SetState(State.ArchiveChanged, 0);
            return;
        }
        NetLog.Net.FormatDebug("NetworkMan::Login ----> success!");
        var resp = mLoginResult.result?.GetBody<LoginResp>() ?? new LoginResp();
        var status = _CheckSyncStatusExceptTestUser(resp, resp.ServerSec);
        if (status == SyncStatus.InSync)
        {
            mGame.ManagerOnceMade<ArchiveMan>()?.OnReceiveServerArchive(resp, resp.NewUser);
            mIsInSync = true;
            mTokenRestarts.Reset();
            GameScope.Get<DebugLogUploaderManager>().TryInit(mZXID, resp.User?.Uid ?? 0);
            _SetState(State.Logined, 0);
            mGame.OnNetworkStateChanged();
            var queued = mExecuteAfterLogin.ToArray();
            mExecuteAfterLogin.Clear();
            foreach (var act in queued)
                act();
            return;
        }
        update?.SetNeedWaitUpdate(true);
        update?.SetNeedWaitUpdate2(true);
        _SetState(status == SyncStatus.TimeIsDifferent ? State.TimeNotSync : State.ArchiveChanged, 0);
    }

    // ---- checks --------------------------------------------------------------------------------

    public SyncStatus _CheckArchiveSyncStatus(ulong serverUid, long serverLastSync)
    {
        var archive = mGame.archiveMan;
        if (archive is not { isArchiveLoaded: true })
            return SyncStatus.InSync;
        if (archive.lastSyncTime < serverLastSync)
        {
            NetLog.Net.FormatWarning("NetworkMan::_CheckSyncStatus ----> archive modified server:{0}, local:{1}", serverLastSync, archive.lastSyncTime);
            return SyncStatus.ArchiveModified;
        }
        ulong localUid = mGame.GetManager<AccountMan>().uid;
        // A player never bound to an account (made before this device ever logged in) has uid
        // 0: the account takes that player over; only a player of another uid is a conflict.
        if (localUid != 0 && serverUid != localUid)
        {
            NetLog.Net.FormatWarning("NetworkMan::_CheckSyncStatus ----> the remote archive uid != local uid, {0} != {1}", serverUid, localUid);
            return SyncStatus.ArchiveModified;
        }
        return SyncStatus.InSync;
    }

    public SyncStatus _CheckSyncStatus(LoginResp? resp, long serverTime)
    {
        var archive = mGame.archiveMan;
        if (archive is not { isArchiveLoaded: true })
        {
            _SyncServerTime(serverTime);
            return SyncStatus.InSync;
        }
        if (resp != null)
        {
            var server = resp.User ?? new User();
            var status = _CheckArchiveSyncStatus(server.Uid, server.LastSync);
            if (status != SyncStatus.InSync)
                return status;
        }
        long previous = mNetworkBias;
        bool known = mHasKnownBias;
        _SyncServerTime(serverTime);
        // With no offset ever confirmed on this device, the archive's times were made on the
        // device's own clock and there is nothing to compare the new offset with: a device whose
        // clock is off must not fail (and lose its archive) for that alone.
        if (!known)
            return SyncStatus.InSync;
        if (MathF.Abs(previous - mNetworkBias) > kMaxOffsetJump)
        {
            NetLog.Net.FormatWarning("NetworkMan::_CheckSyncStatus ----> time too changed now:{0}, previous:{1}", mNetworkBias, previous);
            return SyncStatus.TimeIsDifferent;
        }
        if (serverTime >= archive.lastUpdateTime - kMaxUpdateAhead)
            return SyncStatus.InSync;
        NetLog.Net.FormatWarning("NetworkMan::_CheckSyncStatus ----> update time too changed now:{0}, servertime:{1}", archive.lastUpdateTime, serverTime);
        return SyncStatus.TimeIsDifferent;
    }

    public SyncStatus _CheckSyncStatusExceptTestUser(LoginResp? resp, long serverTime)
    {
        var type = resp?.UserType ?? mGame.ManagerOnceMade<ArchiveMan>()?.userType ?? UserType.Normal;
        var status = _CheckSyncStatus(resp, serverTime);
        return type == UserType.Test && status == SyncStatus.TimeIsDifferent ? SyncStatus.InSync : status;
    }

    // ---- heartbeat and time sync ---------------------------------------------------------------

    IEnumerator _ATHeartbeat()
    {
        var task = _PostHttpMessageTyped<HeartbeatResp>(new HeartbeatReq(), -1);
        yield return task;
        while (task.keepWaiting)
            yield return null;
        if (task.isSuccess) NetLog.Net.FormatInfo("NetworkMan._DoHeartbeat");
        else NetLog.Net.FormatWarning("NetworkMan._DoHeartbeat error {0}", task.error);
    }

    public IEnumerator _ATRequestSyncTime()
    {
        NetLog.Net.FormatDebug("NetworkMan::_ATRequestSyncTime");
        if (mSyncTask is { keepWaiting: true } running)
        {
            yield return running;
            yield break;
        }
        var task = new SimpleAsyncTask();
        mSyncTask = task;
        yield return task;

        NetLog.Net.FormatDebug("NetworkMan::_ATRequestSyncTime ---> real");
        var req = _PostHttpMessageTyped<SyncTimeResp>(new SyncTimeReq(), 0);
        while (req.keepWaiting)
            yield return null;
        if (task.isCanceling)
        {
            NetLog.Net.FormatDebug("NetworkMan::ATRequestSyncTime ----> sync time canceled");
            task.ResolveTaskCancel();
            yield break;
        }
        if (mDisposed)
        {
            task.ResolveTaskCancel();
            yield break;
        }
        if (req.isSuccess)
        {
            task.ResolveTaskSuccess();
            var status = _CheckSyncStatusExceptTestUser(null, req.body?.ServerSec ?? 0);
            if (status != SyncStatus.InSync)
            {
                _SetState(State.TimeNotSync, 0);
            }
            else
            {
                mIsInSync = true;
                mGame.OnNetworkStateChanged();
            }
            NetLog.Net.FormatDebug("NetworkMan::ATRequestSyncTime ----> sync time success {0}", mNetworkBias);
        }
        else
        {
            NetLog.Net.FormatWarning("NetworkMan::ATRequestSyncTime ----> sync time failed {0}", req.error);
            task.ResolveTaskFail(req.errorCode, null, ErrorCodeType.GameError);
        }
    }

    /// <summary>Cancels a running time sync (never a login); its reply still gets the session's reaction.</summary>
    public void CancelOngoingSyncTime()
    {
        if (mSyncTask is { keepWaiting: true } running && mState == State.Logined)
        {
            running.Cancel();
            mSyncTask = null;
        }
    }

    /// <summary>Sets the offset from the server's time, and keeps it for the next start.</summary>
    public void _SyncServerTime(long serverSeconds)
    {
        long local = global::Game.GetTimestampLocalSeconds();
        mNetworkBias = serverSeconds - local;
        mHasKnownBias = true;
        mOptions.store?.SetString(kLastBiasKey, mNetworkBias.ToString(CultureInfo.InvariantCulture));
        NetLog.Net.FormatInfo("NetworkMan._SyncServerTime ----> serverSeconds:{0}, localSeconds:{1}, bias:{2}", serverSeconds, local, mNetworkBias);
    }

    void _LoadLastKnownBias()
    {
        var text = mOptions.store?.GetString(kLastBiasKey);
        if (!string.IsNullOrEmpty(text) && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var bias))
        {
            mNetworkBias = bias;
            mHasKnownBias = true;
        }
    }

    // ---- debug clock offset --------------------------------------------------------------------

    /// <summary>Moves the game's clock by <paramref name="bias"/> seconds on top of the server's, from the next reading on, and keeps it for later starts.</summary>
    public void DebugSetNetworkBias(long bias)
    {
        mDebugNetworkBias = bias;
        mOptions.store?.SetString(kDebugBiasKey, bias.ToString(CultureInfo.InvariantCulture));
    }

    public long DebugGetNetworkBias() => mDebugNetworkBias;

    void _DebugLoadNetworkBias()
    {
        var text = mOptions.store?.GetString(kDebugBiasKey);
        if (!string.IsNullOrEmpty(text) && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var bias))
            mDebugNetworkBias = bias;
    }
}
