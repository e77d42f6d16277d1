using EL;
using GameNet;
using Solvane.Engine.Coroutines;

namespace SolvaneMerge;

/// <summary>The login types the provider and the login window know.</summary>
public static class LoginTypes
{
    public const string Guest = "Guest";
    public const string Facebook = "Facebook";
    public const string Google = "Google";
    public const string Apple = "Apple";
    /// <summary>No usable type: the window shows the login buttons.</summary>
    public const string Unknown = "Unknown";
    /// <summary>The provider's own value for no login type.</summary>
    public const string None = "None";
}

/// <summary>
/// The account provider of both games over the platform's account centre (the same login the game-server
/// session starts from, so the id shown is the player's). On the desktop there is no social platform, no
/// store and no minors' service: a guest login brings the device account up through the account centre, a
/// Facebook, Google or Apple login fails at once and says why, and the login window offers the buttons again.
/// The hall registers one; the find game is handed the same object. Its purchases carry an order the find
/// game's backend opened and are paid in the platform's store (on the desktop the test store), which tells the
/// server; a purchase without an order fails.
/// </summary>
public sealed class PlatformAccountAuth(Func<SolvaneMerge.Platform.AccountCenter> accounts, Func<SolvaneMerge.Platform.PlatformSDK> platform,
    IAgeService ages, FindGameProxy? bridge = null, Func<Platform.IPaymentPlatform?>? payments = null) : AuthBase(bridge), IPaymentWithThroughCargo
{
    public const long kNoStoreCode = 2;

    readonly IAgeService mAges = ages;

    string mType = LoginTypes.None;

    public override IKeepWaiting Initial()
    {
        mInitialOpt.SetFinish(true);
        return base.Initial();
    }

    public override IKeepWaiting Login()
    {
        mLoginOpt.Clear();
        Error = null;
        if (mType != LoginTypes.Guest)
        {
            ShellLog.Here().FormatWarning("a {0} login is not available on this device", mType);
            Error = new AuthError((long)GameErrorCode.PlatformLoginError, 0, $"no {mType} login on this device");
            mLoginOpt.SetFinish(false);
            return base.Login();
        }
        // Shares the start-up login when it runs; an account already up answers at once.
        var init = accounts().ATInitialize();
        init.OnFinish(_ =>
        {
            bool ok = init.isSuccess && platform().GetUserId().Length > 0;
            if (!ok) Error = new AuthError((long)GameErrorCode.PlatformLoginError, init.errorCode, "the device account could not be opened");
            mLoginOpt.SetFinish(ok);
            if (ok) OnLoginSuccess();
        });
        return base.Login();
    }

    /// <summary>
    /// Forgets this provider's login. The platform's login itself stays: the device account belongs to the
    /// device, and a guest login after the logout is the same player again (the game-server session starts anew).
    /// </summary>
    public override IKeepWaiting Logout()
    {
        mLoginOpt.Clear();
        mType = LoginTypes.None;
        mLogoutOpt.SetFinish(true);
        OnLogoutSuccess();
        return base.Logout();
    }

    public override void SetLoginType(string type) => mType = string.IsNullOrEmpty(type) ? LoginTypes.None : type;
    public override string GetLoginType() => mType;
    public override string GetId() => mLoginOpt.Successed ? platform().GetUserId() : "";
    public override string GetKey() => mLoginOpt.Successed ? platform().GetUserSessionKey() : "";
    public override string GetDeviceId() => platform().adapter.GetDeviceName();
    public override string GetBindInfo() => LoginTypes.Guest;
    public override bool LoginAvailable(string loginType) => loginType == LoginTypes.Guest;

    /// <summary>The desktop has no social platform to bind the guest account to: a binding fails at once and says why.</summary>
    public override IKeepWaiting BindAccount(string kind)
    {
        ShellLog.Here().FormatWarning("a {0} account cannot be bound on this device", kind);
        Error = new AuthError((long)GameErrorCode.PlatformLoginError, 0, $"no {kind} account can be bound on this device");
        mBindOpt.SetFinish(false);
        return base.BindAccount(kind);
    }

    /// <summary>A purchase needs an order of the game's server: without one there is nothing the server would deliver.</summary>
    public override void Buy(string productId, Action<string>? successFunc, Action<AuthError>? failFunc)
    {
        ShellLog.Here().FormatWarning("{0} cannot be bought without an order of the game's server", productId);
        failFunc?.Invoke(new AuthError(kNoStoreCode, 0, "The store needs the game's server to sell this."));
    }

    /// <summary>The store keeps no purchases of its own to restore: the server hands out every paid order until it is taken in.</summary>
    public override void CheckRestore(Action<List<string>> successFunc, Action<AuthError> failFunc, string restoreTag)
    {
        base.CheckRestore(successFunc, failFunc, restoreTag);
        successFunc([]);
    }

    /// <summary>The store starts at once: it has started where the platform has one (the desktop's test store), else it fails.</summary>
    public override IKeepWaiting InitialPay(Action<string> successFunc, Action<AuthError> failFunc)
    {
        var wait = base.InitialPay(successFunc, failFunc);
        mPayInitOpt.SetFinish(payments?.Invoke() != null);
        return wait;
    }

    /// <summary>Pays the order in the platform's store; success hears the product id, a cancel is code 1 (nothing to show).</summary>
    public void BuyWithThroughCargo(string product, uint serverId, string throughCargo, Action<string>? successFunc, Action<AuthError>? failFunc)
    {
        if (payments?.Invoke() is not { } store)
        {
            failFunc?.Invoke(new AuthError(kNoStoreCode, 0, "There is no store on this device."));
            return;
        }
        var task = store.Purchase(new Platform.PaymentDetail { productId = product, goodsTitle = product, serverId = serverId, throughCargo = throughCargo });
        task.OnFinish(_ =>
        {
            if (task.isSuccess) successFunc?.Invoke(product);
            else failFunc?.Invoke(new AuthError(IsCancel(task) ? AuthError.kSilent : kNoStoreCode, task.errorCode, PlayerText(task)));
        });
    }

    /// <summary>The store reports a player's cancel as a failure with the cancel code.</summary>
    static bool IsCancel(AsyncTaskBase task) =>
        task.isCanceled || task.errorCode == ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.UserCanceled);

    public const string kPurchaseRunningText = "Another purchase is still going on. Try again once it has finished.";
    public const string kStoreDeclinedText = "The store did not take the payment.";

    /// <summary>What the player reads of a failed purchase: the store's own sentence, never its code word.</summary>
    static string PlayerText(AsyncTaskBase task)
    {
        if (task.errorCode == ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.Duplicated)) return kPurchaseRunningText;
        string text = task.error ?? "";
        return text.Length == 0 || text == Platform.PlatformSDK.kDuplicatedPurchase || text.StartsWith("ErrorCode = ", StringComparison.Ordinal)
            ? kStoreDeclinedText : text;
    }

    /// <summary>The code of a share the system's share sheet did not send.</summary>
    public const long kNotSharedCode = 3;

    /// <summary>
    /// A picture of the find game goes through the platform's share plugin, as the merge game's do; where it sends
    /// nothing (it says so, or the game has no plugin) the share fails, so no share reward is paid for a share that
    /// never went out.
    /// </summary>
    public override void SharePic(string path, SocialShareType type, Action? successFunc, Action<AuthError>? failFunc)
    {
        base.SharePic(path, type, successFunc, failFunc);
        NativeShareWrapper.Share(path, false, shared =>
        {
            if (shared) successFunc?.Invoke();
            else failFunc?.Invoke(new AuthError(kNotSharedCode, 0, "The picture was not shared."));
        });
    }

    /// <summary>The find game's analytics go out with the merge game's, through its tracker and the platform.</summary>
    public override void TraceEvent(string eventName, string propertiesJson) => DataTracker.TrackJson(eventName, propertiesJson);

    /// <summary>An attribution event of the find game: its token goes to the platform's install tracking.</summary>
    public override void AdjustTraceEvent(string eventName)
    {
        if (!string.IsNullOrEmpty(eventName)) platform().TrackAdjust(eventName);
    }

    /// <summary>The age service's answer for the logged-in player; -1 (unknown) before a login.</summary>
    public override int GetAge() => mLoginOpt.Successed ? mAges.GetAge(GetId()) : -1;
    public override void RealNameVerification() => mAges.Verify(GetId());
    public override bool HasRealNameCheck => mAges.hasCheck;
}

/// <summary>Where the account provider learns the player's age (a platform's real-name service on a phone).</summary>
public interface IAgeService
{
    /// <summary>The age in years of the account, or -1 when it is not known.</summary>
    int GetAge(string accountId);
    /// <summary>Starts the service's real-name check of the account (its age is known once it has passed).</summary>
    void Verify(string accountId) { }
    /// <summary>Whether <see cref="Verify"/> runs a check (the desktop's has none: its ages are always known).</summary>
    bool hasCheck => false;
}

/// <summary>
/// The desktop's age service, which has no real-name check behind it: every player is an adult (18), unless the
/// settings name an age (<see cref="AppSettings.playerAge"/>), so a guest is never locked out by the minors' rules.
/// </summary>
public sealed class AdultAgeService(int? age = null) : IAgeService
{
    public const int kAdult = 18;
    public int GetAge(string accountId) => age ?? kAdult;
}

/// <summary>
/// Where the launch steps "LoginSDK" and "LoginClickEnter" are reported; the game's is the analytics
/// event (<see cref="AnalyticsOpenStepReport"/>).
/// </summary>
public interface IOpenStepReport
{
    void ReportOpenStep(string step);
}
