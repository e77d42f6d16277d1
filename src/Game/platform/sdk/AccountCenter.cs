using System.Collections;
using System.Globalization;
using EL;

namespace SolvaneMerge.Platform;

/// <summary>
/// Where a remembered e-mail account's password is kept: the operating system's protected credential store.
/// Never the preferences store, never a log.
/// </summary>
public interface ICredentialStore
{
    string? Read();
    void Write(string password);
    void Delete();
}

/// <summary>
/// The desktop has no protected credential store it can count on, and offers no e-mail login: nothing is
/// remembered, so no password ever rests on the disk.
/// </summary>
public sealed class NoCredentialStore : ICredentialStore
{
    public string? Read() => null;
    public void Write(string password) { }
    public void Delete() { }
}

/// <summary>
/// Brings the player's platform account up at start-up: initialises the platform through the facade, then
/// logs in with the account the platform already holds, the login type remembered from the last run, or a
/// guest login. The type of every successful login is remembered ("LastLoginType"); a platform user that
/// differs from the one a login found logged in stops the game for a restart. The start-up login of the
/// game-server session and the login window both ask it.
/// </summary>
public sealed class AccountCenter
{
    public const string kLastLoginTypeKey = "LastLoginType", kLastUserKey = "LastUser", kLastPwdKey = "LastPwd";
    public const string kAccountShutDown = "#SystemAccountShutDown";

    readonly PlatformSDK mSdk;
    readonly IKeyValueStore mPrefs;
    readonly ICredentialStore mCredentials;
    readonly Action<string, long> mStopForRestart;
    SingleTaskWrapper? mLoginTask;
    bool mFirstLogin = true;
    bool mIsLogin;
    string? mLastZxid;
    SimpleAsyncTask? mInitializeTask;

    /// <param name="sdk">The facade the initialisation and every login go through (its step methods run on it).</param>
    /// <param name="prefs">The device preferences the remembered login lives in.</param>
    /// <param name="stopForRestart">Stops the game for a restart with a notice and a common error code (the update check waits on the next start).</param>
    /// <param name="credentials">The protected store for a remembered e-mail password (the desktop's remembers none).</param>
    public AccountCenter(PlatformSDK sdk, IKeyValueStore prefs, Action<string, long>? stopForRestart, ICredentialStore credentials)
    {
        mSdk = sdk;
        mPrefs = prefs;
        mStopForRestart = stopForRestart ?? ((_, _) => { });
        mCredentials = credentials;
    }

    public bool isLogin => mIsLogin;
    public bool isLoginRunning => mLoginTask != null;
    public AccountLoginType GetLoginType() => mSdk.GetLoginType();

    /// <summary>Initialises the platform and logs in; a call while one runs shares it, a finished one is never reused.</summary>
    public AsyncTaskBase ATInitialize()
    {
        if (mInitializeTask is { keepWaiting: true } running) return running;
        var task = new SimpleAsyncTask();
        mInitializeTask = task;
        mSdk.StartCoroutine(_CoInitialize(task));
        return task;
    }

    IEnumerator _CoInitialize(SimpleAsyncTask task)
    {
        var init = mSdk.Initialize();
        while (init.keepWaiting) yield return null;
        if (init.isFailOrCancel)
        {
            task.ResolveTaskFail(init);
            yield break;
        }
        var login = Login(AccountLoginType.Unknown, false);
        while (login.keepWaiting) yield return null;
        if (login.isFailOrCancel) task.ResolveTaskFail(login);
        else task.ResolveTaskSuccess();
    }

    /// <summary>Logs in as <paramref name="requested"/> (Unknown: whatever is at hand); a second login while one runs fails at once.</summary>
    public AsyncTaskBase Login(AccountLoginType requested, bool force)
    {
        PlatformLog.SDK.FormatInfo("AccountCenter.Login ----> task start for {0}", requested);
        if (mLoginTask != null) return SimpleAsyncTask.AlwaysFail;
        var wrapper = new SingleTaskWrapper();
        mLoginTask = wrapper;
        mSdk.StartCoroutine(_CoLogin(wrapper, requested, force));
        return wrapper;
    }

    IEnumerator _CoLogin(SingleTaskWrapper wrapper, AccountLoginType requested, bool force)
    {
        if (mFirstLogin)
        {
            mFirstLogin = false;
            PlatformLog.SDK.Info("AccountCenter.Login ----> do first login");
            if (mSdk.IsUserCachedLoggedIn())
            {
                PlatformLog.SDK.Info("AccountCenter.Login ----> do first login really");
                var cached = mSdk.Login(AccountLoginType.Cache);
                while (cached.keepWaiting) yield return null;
            }
        }

        var current = mSdk.GetLoginType();
        if (current != AccountLoginType.Unknown)
        {
            if (!force && (requested == AccountLoginType.Unknown || requested == current))
            {
                PlatformLog.SDK.FormatInfo("AccountCenter.Login ----> already login as {0}", current);
                _SetLastLoginType();
                mIsLogin = true;
                mLastZxid = mSdk.GetUserId();
                wrapper.ResolveSuccess();
                MessageCenter.Get<MSG.GAME_ACCOUNT_CHANGED>().Dispatch();
                mLoginTask = null;
                yield break;
            }
            var logout = mSdk.CoLogout();
            if (logout != null)
                while (logout.MoveNext()) yield return logout.Current;
            ClearLastLoginInfo();
            PlatformLog.SDK.FormatInfo("AccountCenter.Login ----> logout {0} success", current);
        }

        AsyncTaskBase? task = null;
        if (requested != AccountLoginType.Unknown)
        {
            task = mSdk.Login(requested);
            wrapper.SetTask(task);
            while (task.keepWaiting) yield return null;
            if (task.isFailOrCancel)
                PlatformLog.SDK.FormatWarning("AccountCenter.Login ----> login by type {0} fail: {1}", requested, task.error);
        }
        else
        {
            var last = _GetLastLoginType(out var email, out var password);
            if (last != AccountLoginType.Unknown)
            {
                PlatformLog.SDK.FormatInfo("AccountCenter.Login ----> restore logintype {0}", last);
                task = last == AccountLoginType.EMail ? mSdk.LoginWithEmail(email, password) : mSdk.Login(last);
                wrapper.SetTask(task);
                while (task.keepWaiting) yield return null;
                if (task.isFailOrCancel)
                {
                    PlatformLog.SDK.FormatWarning("AccountCenter.Login ----> restore login error {0}", task.error);
                    if (last == AccountLoginType.EMail
                        && ErrorCodeUtility.ConvertToGameError(task.errorCode) == GameErrorCode.WrongPassword)
                    {
                        ClearLastLoginInfo();
                        task = null;
                    }
                }
            }
        }

        task ??= mSdk.Login(AccountLoginType.Guest);
        wrapper.SetTask(task);
        while (task.keepWaiting) yield return null;

        if (task.isFailOrCancel)
        {
            PlatformLog.SDK.FormatWarning("AccountCenter.Login ----> error {0}", task.error);
            wrapper.ResolveError();
            mLoginTask = null;
            yield break;
        }
        PlatformLog.SDK.Info("AccountCenter.Login ----> success");
        mIsLogin = true;
        wrapper.ResolveSuccess();
        MessageCenter.Get<MSG.GAME_ACCOUNT_CHANGED>().Dispatch();
        _SetLastLoginType();
        mLoginTask = null;
        if (!string.IsNullOrEmpty(mLastZxid) && mLastZxid != mSdk.GetUserId())
            mStopForRestart(kAccountShutDown, ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.AccountChanged));
    }

    /// <summary>Remembers an e-mail account for the next automatic login: the address in the preferences, the password only in the protected store.</summary>
    public void UpdateEmailAccount(string email, string password)
    {
        mPrefs.SetString(kLastUserKey, email ?? "");
        mCredentials.Delete();
        if (!string.IsNullOrEmpty(password)) mCredentials.Write(password);
    }

    /// <summary>Forgets the remembered login.</summary>
    public void ClearLastLoginInfo()
    {
        mPrefs.Delete(kLastLoginTypeKey);
        mPrefs.Delete(kLastUserKey);
        mPrefs.Delete(kLastPwdKey);
        mCredentials.Delete();
    }

    /// <summary>
    /// The remembered login: its type (Unknown when missing or not a type), the e-mail address and password.
    /// A password an earlier version left in the preferences ("LastPwd") is moved to the protected store
    /// (none on the desktop: dropped) and deleted from the preferences.
    /// </summary>
    AccountLoginType _GetLastLoginType(out string email, out string password)
    {
        var type = ReadLoginType(mPrefs.GetString(kLastLoginTypeKey));
        email = mPrefs.GetString(kLastUserKey) ?? "";
        password = mCredentials.Read() ?? "";
        if (mPrefs.GetString(kLastPwdKey) is { } legacy)
        {
            mPrefs.Delete(kLastPwdKey);
            mPrefs.Save();
            if (password.Length == 0)
            {
                mCredentials.Write(legacy);
                password = legacy;
            }
        }
        return type;
    }

    /// <summary>A stored login type; Unknown for a missing value or one that names no type.</summary>
    public static AccountLoginType ReadLoginType(string? stored) =>
        int.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && Enum.IsDefined(typeof(AccountLoginType), n)
            ? (AccountLoginType)n
            : AccountLoginType.Unknown;

    void _SetLastLoginType()
    {
        mPrefs.SetString(kLastLoginTypeKey, ((int)mSdk.GetLoginType()).ToString(CultureInfo.InvariantCulture));
        mPrefs.Save();
    }
}
