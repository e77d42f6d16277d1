using System.Collections;
using EL;
using Solvane.Engine.Scene;

namespace SolvaneMerge.Platform;

/// <summary>
/// The one road from the game to the platform's SDK: initialisation, login, binding, logout, store,
/// rewarded ads, gift codes, tracking and device facts. It owns one adapter, forwards every request to
/// it and keeps at most one pending task per kind of request; the adapter reports back through the
/// callback operations, which resolve the pending task of their kind. It lives on the hall's node, so it
/// survives every scene change; the composition root registers it in the game's services.
/// Every request answers with a task, never none: one that cannot be served gets the shared failed task.
/// </summary>
public sealed partial class PlatformSDK : Component
{
    PlatformSDKAdapter? mAdapterField;
    SimpleAsyncTask? mInitTask;
    AccountLoginAsyncTask? mLoginTask;
    AccountLoginAsyncTask? mBindSocialTask;
    AsyncTaskBase? mLogoutTask;
    SimpleAsyncTask? mResetPasswordTask;
    bool mFakeLogin;
    string? mEmail;
    readonly Dictionary<AccountLoginType, AccountBindInfo> mBindingInfo = [];

    /// <summary>The running game's facade (the hall always registers one).</summary>
    public static PlatformSDK Instance => GameScope.Get<PlatformSDK>();

    /// <summary>Adds the facade to <paramref name="node"/> over <paramref name="adapter"/>, which the composition root hands in.</summary>
    public static PlatformSDK AddTo(Node node, PlatformSDKAdapter adapter)
    {
        ArgumentNullException.ThrowIfNull(adapter);
        var sdk = node.AddComponent<PlatformSDK>();
        sdk.UseAdapter(adapter);
        return sdk;
    }

    void UseAdapter(PlatformSDKAdapter adapter)
    {
        mAdapterField = adapter;
        adapter.Attach(this);
    }

    /// <summary>The one adapter; a facade added without one takes the desktop adapter on first use.</summary>
    PlatformSDKAdapter _adapter
    {
        get
        {
            if (mAdapterField == null) UseAdapter(new DesktopPlatformAdapter());
            return mAdapterField!;
        }
    }

    public PlatformSDKAdapter adapter => _adapter;
    public PlatformSDKAdapter mAdapter => _adapter;

    protected override void OnEnable() => I18N.onLanguageChange += _RefreshLanguage;
    protected override void OnDisable() => I18N.onLanguageChange -= _RefreshLanguage;

    void _RefreshLanguage() { }

    /// <summary>A step method run on this component (its first step runs now).</summary>
    void Run(IEnumerator? routine)
    {
        if (routine != null) StartCoroutine(routine);
    }

    // ---- initialisation and queries ------------------------------------------------------------

    /// <summary>Initialises the SDK once: a running or succeeded initialisation is reused, a failed one is tried again.</summary>
    public AsyncTaskBase Initialize()
    {
        if (mInitTask == null || mInitTask.isFailOrCancel)
        {
            var rest = AsyncTaskUtility.ExtractAsyncTaskFromCoroutine<SimpleAsyncTask>(out var first, _adapter.ATInit());
            // An adapter whose first step yields no task has broken the contract: the start-up must not wait forever on it.
            mInitTask = first ?? FailedInit();
            Run(rest);
        }
        return mInitTask;
    }

    static SimpleAsyncTask FailedInit()
    {
        PlatformLog.SDK.Here().Error("the adapter's first step gave no task");
        var t = new SimpleAsyncTask();
        t.ResolveTaskFail((long)GameErrorCode.PlatformInitError, "the platform adapter gave no initialisation task");
        return t;
    }

    public bool isInited => mInitTask is { isSuccess: true };
    public int GetSDKChannelId() => _adapter.GetSDKChannelId();
    public bool IsUserCachedLoggedIn() => _adapter.IsUserCachedLoggedIn();
    public AccountLoginType GetLoginType() => _adapter.GetLoginType();
    public string GetUserId() => _adapter.GetUserId();
    /// <summary>The SDK session key. A secret: never logged.</summary>
    public string GetUserSessionKey() => _adapter.GetUserKey();
    public string GetBindSocialPlatform() => _adapter.GetBindPlatform();
    public bool IsBindSocial(AccountLoginType acc) => _adapter.IsBindSocial(acc);
    public bool canBindSocial => _adapter.canBindSocial;
    public AccountBindInfo? GetBindSocialInfo(AccountLoginType type) => _adapter.GetBindSocialInfo(type);
    public bool isBindInfoValid => mBindingInfo != null;
    public void OpenUserCenter() => _adapter.OpenUserCenter();

    // ---- login, logout and accounts ------------------------------------------------------------

    public AsyncTaskBase Login(AccountLoginType accountType)
    {
        PlatformLog.SDK.Info("PlatformSDK::Login");
        if (mLoginTask != null) return SimpleAsyncTask.AlwaysFail;
        var task = new AccountLoginAsyncTask(accountType, null);
        mLoginTask = task;
        Run(_adapter.CoLogin(accountType, (errorCode, errorMsg) =>
        {
            if (errorCode != 0) task.ResolveTaskFail(errorCode, errorMsg, ErrorCodeType.GameError);
            else task.ResolveTaskSuccess();
            if (mLoginTask == task) mLoginTask = null;
        }));
        return task;
    }

    /// <summary>
    /// There is no e-mail account service behind the facade: without simulated login the request ends
    /// failed at once, so a caller waiting on it goes on. The password is never logged or kept.
    /// </summary>
    public AsyncTaskBase LoginWithEmail(string email, string password)
    {
        if (mLoginTask != null) return SimpleAsyncTask.AlwaysFail;
        if (mFakeLogin)
        {
            mEmail = email;
            return SimpleAsyncTask.AlwaysSuccess;
        }
        PlatformLog.SDK.FormatInfo("PlatformSDK.LoginWithEmail ----> {0}", email);
        return SimpleAsyncTask.AlwaysFail;
    }

    public AsyncTaskBase RegisterWithEmail(string email, string password)
    {
        if (mLoginTask != null) return SimpleAsyncTask.AlwaysFail;
        PlatformLog.SDK.FormatInfo("PlatformSDK.RegisterWithEmail ----> {0}", email);
        return SimpleAsyncTask.AlwaysFail;
    }

    /// <summary>
    /// Asks the adapter to send a password-reset mail; one request at a time (a later one fails at once).
    /// The request always ends: an adapter without the service fails it at once.
    /// </summary>
    public AsyncTaskBase ResetPassword(string email)
    {
        if (mResetPasswordTask != null) return SimpleAsyncTask.AlwaysFail;
        var task = new SimpleAsyncTask();
        mResetPasswordTask = task;
        task.OnFinish(_ => { if (mResetPasswordTask == task) mResetPasswordTask = null; });
        // The address is personal: the log keeps its first letter and its domain.
        PlatformLog.SDK.FormatInfo("PlatformSDK.ResetPassword ----> {0}", UIAuthenticationEmail.Mask(email));
        _adapter.ResetPassword(email);
        return task;
    }

    /// <summary>The adapter's answer to <see cref="ResetPassword"/>: code 0 is success.</summary>
    public void OnResetPasswordResult(long code, string? msg)
    {
        if (mResetPasswordTask is not { keepWaiting: true } task) return;
        if (code == 0) task.ResolveTaskSuccess();
        else task.ResolveTaskFail(code, msg);
    }

    public void SetFakeLogin(bool fake) => mFakeLogin = fake;
    /// <summary>The e-mail a simulated e-mail login remembered, or none.</summary>
    public string? fakeLoginEmail => mEmail;

    public AsyncTaskBase Logout()
    {
        if (mLogoutTask is { keepWaiting: true }) return mLogoutTask;
        if (mFakeLogin && mEmail != null)
        {
            mEmail = null;
            return SimpleAsyncTask.AlwaysSuccess;
        }
        mLogoutTask = SimpleAsyncTask.AlwaysSuccess;
        return mLogoutTask;
    }

    /// <summary>The adapter's logout step, unstarted: the caller runs it and waits on it.</summary>
    public IEnumerator? CoLogout()
    {
        PlatformLog.SDK.Info("PlatformSDK::CoLogout");
        return _adapter.CoLogout();
    }

    /// <summary>
    /// Starts binding a social account: one binding at a time (the same kind answers with the running task,
    /// another kind fails). The binding always ends, as success, failure or cancel: an adapter without a
    /// binding service fails it at once, so a window waiting on it behind the modal task goes on.
    /// </summary>
    public AsyncTaskBase BindSocial(AccountLoginType type, Action<Action<bool>>? reloginCB)
    {
        PlatformLog.SDK.FormatInfo("PlatformSDK.BindSocial ----> {0}", type);
        if (mBindSocialTask != null)
        {
            if (mBindSocialTask.socialType == type) return mBindSocialTask;
            PlatformLog.SDK.FormatWarning("PlatformSDK.BindSocial ----> {0} fail, because {1} is binding", type, mBindSocialTask.socialType);
            return SimpleAsyncTask.AlwaysFail;
        }
        PlatformLog.SDK.Info("PlatformSDK.BindSocial ----> call sdk");
        var task = new AccountLoginAsyncTask(type, reloginCB);
        mBindSocialTask = task;
        task.OnFinish(_ => { if (mBindSocialTask == task) mBindSocialTask = null; });
        _adapter.BindSocial(type);
        return task;
    }

    /// <summary>The adapter's answer to <see cref="BindSocial"/>: code 0 is success; <paramref name="cancelled"/> when the player backed out.</summary>
    public void OnBindSocialResult(AccountLoginType type, long code, string? msg, bool cancelled = false)
    {
        if (mBindSocialTask is not { keepWaiting: true } task || task.socialType != type) return;
        if (cancelled) task.ResolveTaskCancel();
        else if (code == 0) task.ResolveTaskSuccess();
        else task.ResolveTaskFail(code, msg);
    }

    // ---- operations without effect on this platform --------------------------------------------

    public void StartGameServer() { }
    public void EndGameServer() { }
    public void JumpToAppStore() { }

    /// <summary>A login or binding request; the owner of the relogin callback decides whether to switch accounts.</summary>
    public sealed class AccountLoginAsyncTask(AccountLoginType type, Action<Action<bool>>? reloginCB) : SimpleAsyncTask
    {
        readonly AccountLoginType mType = type;
        readonly Action<Action<bool>>? mReloginCB = reloginCB;
        bool mIsAccountChanged;

        public AccountLoginType socialType => mType;
        public bool isAccountChanged => mIsAccountChanged;

        public void AskForConfirmRelogin(Action<bool>? cb)
        {
            mIsAccountChanged = true;
            if (mReloginCB != null) mReloginCB(cb ?? (_ => { }));
            else cb?.Invoke(false);
        }
    }
}
