using System.Collections.Generic;
using Solvane.Engine.Coroutines;
using RT = EL.FindGameProxy.RequestType;

namespace EL;

/// <summary>Anything a <see cref="WaitForEnumOpt"/> can wait on.</summary>
public interface IEnumOpt
{
    bool Finished { get; }
}

/// <summary>The state of one slow account operation: not finished, then finished with a success flag.</summary>
public sealed class InvokeEnumOpt : IEnumOpt
{
    public bool Finished { get; private set; }
    public bool Successed { get; private set; }

    public void Clear() => (Finished, Successed) = (false, false);

    public void SetFinish(bool success) => (Finished, Successed) = (true, success);
}

/// <summary>Waits while its operation has not finished; it never looks at the outcome.</summary>
public sealed class WaitForEnumOpt(IEnumOpt opt) : IKeepWaiting
{
    public IEnumOpt opt { get; } = opt;
    public bool KeepWaiting => !opt.Finished;
}

/// <summary>An error with a code and a text for the player.</summary>
public interface IError
{
    long ErrorCode { get; set; }
    string Message { get; set; }
}

/// <summary>
/// A failure of an account, store or share operation. Callers show nothing for <see cref="ErrorCode"/> 1
/// (the player cancelled) and <see cref="Message"/> for any other code.
/// </summary>
public sealed class AuthError(long err, long oriErr, string msg) : IError
{
    public const long kSilent = 1;
    public long ErrorCode { get; set; } = err;
    /// <summary>The code of the underlying account, payment or share service.</summary>
    public long OriginalErrorCode { get; set; } = oriErr;
    public string Message { get; set; } = msg;
}

/// <summary>One store product as the store reports it once the store is initialised.</summary>
public sealed class PayProductInfo
{
    /// <summary>The store's product id.</summary>
    public string PayId { get; set; } = "";
    public string Title { get; set; } = "";
    public string Description { get; set; } = "";
    public string PriceCurrencyCode { get; set; } = "";
    public string FormattedPrice { get; set; } = "";
    public long Price { get; set; }
}

public enum SocialShareType { Session = 0, Timeline = 1 }

/// <summary>
/// The account and payment provider both games reach: accounts, store payments, sharing, analytics
/// forwarding and the minors' play-time service. Slow operations answer a wait object; when the waiting
/// step resumes it reads the matching success query and, on failure, <see cref="Error"/>. Nothing throws
/// to its caller; all of it runs on the main thread.
/// </summary>
public interface IAuth
{
    IKeepWaiting Initial();
    bool IsInitialSuccessed();
    IKeepWaiting Login();
    bool IsLoginSuccessed();
    void SetLoginType(string type);
    string GetLoginType();
    string GetId();
    /// <summary>The session key. A secret: never logged.</summary>
    string GetKey();
    string GetDeviceId();
    /// <summary>The kind of the bound account: "Guest", "Wechat", "Mobile", "Apple" or "Unknown".</summary>
    string GetBindInfo();
    IKeepWaiting InitialPay(Action<string> successFunc, Action<AuthError> failFunc);
    IKeepWaiting InitialPay(string[] productIds, Action<string> successFunc, Action<AuthError> failFunc);
    bool IsPayInitSuccessed();
    void Buy(string productId, Action<string>? successFunc, Action<AuthError>? failFunc);
    void CheckRestore(Action<List<string>> successFunc, Action<AuthError> failFunc, string restoreTag);
    void TraceEvent(string eventName, string propertiesJson);
    void AdjustTraceEvent(string eventName);
    void SharePic(string path, SocialShareType type, Action? successFunc, Action<AuthError>? failFunc);
    bool LoginAvailable(string loginType);
    void Exit();
    /// <summary>Called every frame by the find game's auth manager.</summary>
    void Update();
    IKeepWaiting Logout();
    bool IsLogoutSuccessed();
    IKeepWaiting BindAccount(string kind);
    bool IsBindAccountSuccessed();
    void UpdatePlayerInfo();
    List<PayProductInfo> GetProductInfoList();
    AuthError? Error { get; }
    /// <summary>The player's age; -1 when none is known.</summary>
    int GetAge();
    /// <summary>A wait that ends when a guest may play on; none when guests have no limit.</summary>
    IKeepWaiting? GuestTimeLimit();
    void RealNameVerification();
    /// <summary>Whether the provider has a real-name check to run (<see cref="RealNameVerification"/>); without one an unknown age stays unknown.</summary>
    bool HasRealNameCheck { get; }
    void OpenUserCenter();
    int GetSDKChannelId();
}

/// <summary>A provider whose purchases carry the server id and an order tag of the caller's choice.</summary>
public interface IPaymentWithThroughCargo
{
    void BuyWithThroughCargo(string product, uint serverId, string throughCargo, Action<string>? successFunc, Action<AuthError>? failFunc);
}

/// <summary>
/// The common part of every provider: the five operation states and their waits, the stored callbacks,
/// the product list and the minors' service results turned into bridge requests.
/// </summary>
public abstract class AuthBase : IAuth
{
    public enum AntiAddictionResult { NoError = 0, NeedBind = 1, NeedLogout = 2 }

    public const long kNeedRealNameCode = 2305;
    static readonly LogChannel sLog = new("Auth");

    protected readonly List<PayProductInfo> mProductList = [];
    protected readonly InvokeEnumOpt mInitialOpt = new();
    protected readonly InvokeEnumOpt mLoginOpt = new();
    protected readonly InvokeEnumOpt mLogoutOpt = new();
    protected readonly InvokeEnumOpt mPayInitOpt = new();
    protected readonly InvokeEnumOpt mBindOpt = new();
    protected Action<string>? mPaySuccessFunc;
    protected Action<AuthError>? mPayFailFunc;
    protected Action? mShareSuccessFunc;
    protected Action<AuthError>? mShareFailFunc;
    protected string? mRestoreTag;
    bool mAskedToLogout;

    /// <summary>The bridge the minors' results are reported on; none: they are only logged.</summary>
    protected FindGameProxy? bridge { get; }

    protected AuthBase(FindGameProxy? bridge = null) => this.bridge = bridge;

    public AuthError? Error { get; protected set; }

    public virtual IKeepWaiting Initial() => new WaitForEnumOpt(mInitialOpt);
    public virtual IKeepWaiting Login() => new WaitForEnumOpt(mLoginOpt);

    public virtual IKeepWaiting InitialPay(Action<string> successFunc, Action<AuthError> failFunc)
    {
        mPaySuccessFunc = successFunc;
        mPayFailFunc = failFunc;
        return new WaitForEnumOpt(mPayInitOpt);
    }

    public virtual IKeepWaiting InitialPay(string[] productIds, Action<string> successFunc, Action<AuthError> failFunc) =>
        InitialPay(successFunc, failFunc);

    public virtual IKeepWaiting Logout()
    {
        mLoginOpt.Clear();
        return new WaitForEnumOpt(mLogoutOpt);
    }

    public virtual IKeepWaiting BindAccount(string kind) => new WaitForEnumOpt(mBindOpt);
    public virtual bool IsInitialSuccessed() => mInitialOpt.Successed;
    public virtual bool IsLoginSuccessed() => mLoginOpt.Successed;
    public virtual bool IsPayInitSuccessed() => mPayInitOpt.Successed;
    public virtual bool IsLogoutSuccessed() => mLogoutOpt.Successed;
    public virtual bool IsBindAccountSuccessed() => mBindOpt.Successed;
    public virtual int GetSDKChannelId() => -1;
    public abstract void SetLoginType(string type);
    public abstract string GetLoginType();
    public abstract string GetId();
    public abstract string GetKey();
    public abstract string GetDeviceId();
    public abstract string GetBindInfo();
    public virtual void Buy(string productId, Action<string>? successFunc, Action<AuthError>? failFunc) { }
    public virtual void CheckRestore(Action<List<string>> successFunc, Action<AuthError> failFunc, string restoreTag) => mRestoreTag = restoreTag;
    public virtual void TraceEvent(string eventName, string propertiesJson) { }
    public virtual void AdjustTraceEvent(string eventName) { }

    public virtual void SharePic(string path, SocialShareType type, Action? successFunc, Action<AuthError>? failFunc)
    {
        mShareSuccessFunc = successFunc;
        mShareFailFunc = failFunc;
    }

    public virtual bool LoginAvailable(string loginType) => true;
    public virtual void Exit() { }
    public virtual void Update() { }
    public virtual void UpdatePlayerInfo() { }
    public virtual List<PayProductInfo> GetProductInfoList() => mProductList;
    public virtual int GetAge() => -1;
    public virtual IKeepWaiting? GuestTimeLimit() => null;
    public virtual void RealNameVerification() { }
    public virtual bool HasRealNameCheck => false;
    public virtual void OpenUserCenter() { }

    public bool IsInitialFinished() => mInitialOpt.Finished;
    public bool IsLoginFinished() => mLoginOpt.Finished;
    public bool IsPayFinished() => mPayInitOpt.Finished;
    public bool IsLogoutFinished() => mLogoutOpt.Finished;
    public bool IsBindAccountFinished() => mBindOpt.Finished;

    /// <summary>The service reported a login: a later minors' refusal may ask for a logout again.</summary>
    protected void OnLoginSuccess() => mAskedToLogout = false;

    protected void OnLogoutSuccess() => mAskedToLogout = false;

    /// <summary>
    /// One result of the minors' play-time service. Playable: a notice of the minutes left when 1 to 10 remain
    /// for a player under 18 (or of unknown age). Not playable: a real-name check for code 2305, else one
    /// forced-logout request per login.
    /// </summary>
    public AntiAddictionResult OnAntiAddictioncCallable(bool isPlayable, bool isHoliday, int duration, string humanReadableError, long errorCode)
    {
        sLog.FormatInfo("onAntiAddictioncCallable: {0}, {1}, {2}, {3}, {4}", isPlayable, isHoliday, duration, errorCode, humanReadableError);
        if (isPlayable)
        {
            int age = GetAge();
            if (duration is >= 1 and <= 10 && age <= 17)
                bridge?.TryResolve(RT.RT_BRIDGE_SDK_SHOW_REMAIN_PLAYTIME, ((long)duration, true, isHoliday));
            sLog.Info("onAntiAddictioncCallable: age is " + age);
            return AntiAddictionResult.NoError;
        }
        sLog.Info("onAntiAddictioncCallable errorCode:" + errorCode);
        if (errorCode == kNeedRealNameCode)
        {
            RealNameVerification();
            return AntiAddictionResult.NeedBind;
        }
        if (mAskedToLogout)
            return AntiAddictionResult.NeedLogout;
        mAskedToLogout = true;
        sLog.FormatError("[zq] onAntiAddictioncCallable: {0}, {1}, {2}, {3}, {4}", false, isHoliday, duration, errorCode, humanReadableError);
        bridge?.TryResolve(RT.RT_BRIDGE_SDK_FORCE_LOGOUT, (humanReadableError, errorCode));
        return AntiAddictionResult.NeedLogout;
    }
}

/// <summary>
/// How the hall's find game gets its provider: the host game sets <see cref="Resolver"/> in its hall's
/// services; every call makes a fresh provider. A service of the hall, never process-wide, so two halls in
/// one process each keep their own.
/// </summary>
public sealed class AuthManagerResolver
{
    public Func<IAuth>? Resolver { get; set; }
}
