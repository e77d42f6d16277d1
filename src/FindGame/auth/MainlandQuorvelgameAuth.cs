/*
 * Connects the find game's account, payment, play-time, sharing and ad calls to the platform SDK,
 * whose answers come back through the delegate methods. An operation with a finish flag calls the
 * SDK and gives its caller something to wait on; the matching callback settles the flag, and
 * Update fails the timed ones that stay unanswered. Order matters: a successful install registers
 * the account, anti-addiction, sharing and ad delegates, a login needs a session and then a
 * bound-account answer before it finishes, and a restore is refused until the store has started.
 * Purchases are matched to their buyers by order tag; paid orders without a waiting buyer are left
 * to the backend restore. The session, the login kind and the bound kind are shared state that the
 * callbacks rewrite.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using EL;
using quorvelgame;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Services;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame;

/// <summary>An SDK error as the player reads it: the SDK's code kept, the text from the mainland store's known refusals.</summary>
public static class QVAuthError
{
    /// <summary>
    /// The delegate bindInfo is invoked only for 3020, so callers can pass the getter itself and
    /// the bound kind is read at that moment. A code outside the table becomes its own decimal
    /// text: 1213 gives "1213".
    /// </summary>
    public static AuthError Make(long err, Func<string?>? bindInfo = null)
    {
        // For 3020 the text depends on the bound account. A kind other than guest or unknown gets
        // the request to log in again and verify identity; guest, unknown, a null answer or no
        // bindInfo gets the account-type refusal.
        string message = err switch
        {
            3020 => bindInfo?.Invoke() is { } b && b != AuthManager.GuestLogin && b != AuthManager.UnknownLogin
                ? "未实名认证，不可购买。请重新登录并实名认证。" : "您当前的账户类型不可购买",
            3021 => "身份验证错误，不可购买",
            3022 => "不支持0-8岁用户购买",
            3023 => "8-16岁用户单笔支付超过50元",
            3024 => "8-16岁用户月累计支付超过200元",
            3025 => "16-18岁用户单笔支付超过100元",
            3026 => "16-18岁用户月累计支付超过400元",
            3027 => "预生成订单失败",
            3028 => "预生成订单失败，没有找到orderId",
            3029 => "预生成订单失败，请求url没找到",
            3030 => "后台返回数据异常",
            _ => err.ToString(CultureInfo.InvariantCulture),
        };
        // The first argument is -1 for every SDK error, so code that tells errors apart must look
        // at the second one.
        return new AuthError(-1, err, message);
    }
}

/// <summary>
/// The account and payment provider of the mainland build, on the platform SDK's bindings: SDK start, logins of
/// the kinds the game asks for, the bound account, binding, logout and the user centre; the store with purchases
/// that carry an order tag, and the restore of paid orders through the find game's backend; the minors' play-time
/// rules; sharing, analytics forwards and the ad networks' events. Every SDK answer arrives on the main thread.
/// A login, binding, start or store start the SDK leaves unanswered ends as a failure after
/// <see cref="kAnswerTimeoutSeconds"/> seconds instead of waiting for ever.
/// </summary>
public sealed class MainlandQuorvelgameAuth : AuthBase, IPaymentWithThroughCargo,
    QVSdkUtils.IUtilDelegate, QVSdk.IDelegate, QVAccount.IDelegate, QVCNAntiAddiction.IDelegate, QVRemoveAccount.IDelegate,
    QVWechat.IDelegate, QVPayment.IDelegate, QVAdvertising.IQVAdvertisingCallback
{
    /// <summary>Seconds before each retry of a failed restore step; the last repeats.</summary>
    public static readonly IReadOnlyList<float> sPayRetryTimes = [1, 1, 2, 5, 10, 10, 15];
    /// <summary>How long an SDK answer may take before the operation fails.</summary>
    public const double kAnswerTimeoutSeconds = 30;
    /// <summary>The code of an operation the SDK did not answer in time.</summary>
    public const long kNoAnswerCode = -2;

    const string tag = "[qvsdk]";
    static readonly LogChannel Log = new("Auth");

    /// <summary>
    /// The two handlers of one purchase, kept under its order tag; either may be null. Failures are
    /// routed through lastPurchaseFailCallback, because OnPurchaseError receives no order tag to
    /// look this entry up by.
    /// </summary>
    public sealed class Callback(Action<string>? success, Action<AuthError>? fail)
    {
        public Action<string>? SuccessFunc { get; } = success;
        public Action<AuthError>? FailFunc { get; } = fail;
    }

    readonly Func<string> mDeviceId;
    readonly TimeProvider mClock;
    readonly ServiceScope mServices;
    readonly Func<string, string> mPayIdOf, mProductIdOf;
    /// <summary>
    /// Null until a login answer is accepted; a successful binding replaces it.
    /// </summary>
    QVSession? mSession;
    /// <summary>
    /// The success handler of the latest restore, kept so that OnCheckOngoingSubscriptOrders can
    /// report to it as well. Both that callback and the restore coroutine may call it, so a handler
    /// must tolerate more than one call.
    /// </summary>
    Action<List<string>>? mCheckRestoreSuccessFunc;
    bool mWxIsInstalled;
    /// <summary>
    /// The kind the next Login asks for when the SDK holds no user. It is overwritten with the
    /// bound kind once the bound-account query succeeds.
    /// </summary>
    string mLoginType = AuthManager.NoneLogin;
    string mBindType = AuthManager.GuestLogin;
    /// <summary>
    /// Set by Logout and consumed by OnLogout, to tell a logout the game asked for from one the SDK
    /// forced.
    /// </summary>
    bool mIsOwnLogout;
    /// <summary>
    /// Cleared by GuestTimeLimit and finished by a successful binding or by any logout.
    /// </summary>
    readonly InvokeEnumOpt mGuestTimeLimit = new();
    /// <summary>
    /// One slot for the newest purchase only. OnPurchaseError empties it when used, and an error
    /// that finds it empty goes to mPayFailFunc.
    /// </summary>
    Action<AuthError>? lastPurchaseFailCallback;
    /// <summary>
    /// Order tag to the handlers of the purchase that carries it.
    /// </summary>
    readonly Dictionary<string, Callback> mPayCallbackMap = new(StringComparer.Ordinal);
    /// <summary>
    /// Game product id to the tag of its latest purchase, for the SDK answer that brings an order
    /// id and no tag. A second purchase of the same product replaces the first one's tag.
    /// </summary>
    readonly Dictionary<string, string> mPidToCargoMap = new(StringComparer.Ordinal);
    // When each operation that waits on the SDK was started; none while it is not waiting.
    readonly Dictionary<InvokeEnumOpt, long> mWaitingSince = new();

    /// <param name="deviceId">The device's own identifier.</param>
    /// <param name="payIdOf">The store's id of a game product; the "Pay" sheet's by default.</param>
    /// <param name="productIdOf">The game's product of a store id; the "Pay" sheet's by default.</param>
    /// <param name="services">The find game's services (its managers); the running find game's by default (the host's
    /// resolver makes the provider while the find game starts).</param>
    public MainlandQuorvelgameAuth(FindGameProxy? bridge = null, Func<string>? deviceId = null, TimeProvider? clock = null,
        Func<string, string>? payIdOf = null, Func<string, string>? productIdOf = null, ServiceScope? services = null) : base(bridge)
    {
        mDeviceId = deviceId ?? (() => "");
        mClock = clock ?? GameScope.Clock;
        // The running find game is looked up only when no services are given, so a caller that
        // passes them does not need a registered FindGameScope here.
        mServices = services ?? GameScope.Get<FindGameScope>().services;
        // AuthManager is resolved inside the lambdas, at each lookup and not during construction,
        // when the find game may still be starting.
        mPayIdOf = payIdOf ?? (id => mServices.Get<AuthManager>().GetPayId(id));
        mProductIdOf = productIdOf ?? (id => mServices.Get<AuthManager>().GetProductId(id));
    }

    public QVSession? Session => mSession;

    static void _Info(string text) => Log.Info(tag + " " + text);
    static void _Error(string text) => Log.Error(tag + " " + text);
    static string Json(QVError? e) => e?.ToJsonString() ?? "";

    /// <summary>A session as the log may show it: without its key.</summary>
    static string SessionText(QVSession? s) => s == null ? "" : QVSdkUtils.WithoutSecrets(s.ToJsonString());

    /// <summary>
    /// Waiting on the same operation again overwrites its start time, so the timeout counts from
    /// the latest request.
    /// </summary>
    void Wait(InvokeEnumOpt op) => mWaitingSince[op] = mClock.GetTimestamp();

    /// <summary>
    /// Forgets the start time before settling the flag, so Update cannot fail an operation that has
    /// been answered. Removing an absent key does nothing, which lets callbacks use this for
    /// answers that nobody is timing, such as a bound-account answer after identity verification.
    /// </summary>
    void Finish(InvokeEnumOpt op, bool success)
    {
        mWaitingSince.Remove(op);
        op.SetFinish(success);
    }

    /// <summary>Ends, as failures, the operations the SDK has left unanswered too long.</summary>
    public override void Update()
    {
        if (mWaitingSince.Count == 0) return;
        long now = mClock.GetTimestamp();
        // The snapshot lets the loop and Finish change the dictionary while the entries are being
        // walked.
        foreach (var (op, since) in mWaitingSince.ToList())
        {
            // An operation settled by some way other than Finish is just forgotten; it must not be
            // reported as a timeout.
            if (op.Finished) { mWaitingSince.Remove(op); continue; }
            // The limit is inclusive: at 29.9 seconds the operation keeps waiting, at 30.0 it
            // fails.
            if (mClock.GetElapsedTime(since, now).TotalSeconds < kAnswerTimeoutSeconds) continue;
            _Error("no answer from the platform SDK; the operation fails");
            // The error is stored before the flag is settled, so whoever sees the failure finds
            // its reason already in place.
            Error = new AuthError(-1, kNoAnswerCode, "No answer from the platform service.");
            Finish(op, false);
        }
    }

    // ---- SDK start, login, account ---------------------------------------------------------------

    public override IKeepWaiting Initial()
    {
        // The delegates go in before Install, so that its answer has a receiver however quickly it
        // arrives.
        QVSdkUtils.SetUtilDelegate(this);
        QVSdk.Instance.SetDelegate(this);
        // Only a start that has not settled yet is timed; calling Initial again after that
        // installs again without a new timeout.
        if (!mInitialOpt.Finished) Wait(mInitialOpt);
        QVSdk.Instance.Install();
        QVRemoveAccount.Instance.SetRemoveAccountDelegate(this);
        return base.Initial();
    }

    /// <summary>
    /// Registers the remaining delegates before finishing mInitialOpt, because a finished start
    /// lets waiting code go on to a login, whose answers need the account delegate. The WeChat
    /// check runs once here and LoginAvailable reuses its result, so an app installed later is
    /// noticed only after another successful install.
    /// </summary>
    public void OnSdkInstallSuccess(string config)
    {
        QVAccount.Instance.SetDelegate(this);
        QVCNAntiAddiction.Instance.SetDelegate(this);
        QVWechat.Instance.SetDelegate(this);
        QVAdvertising.Instance.SetDelegate(this);
        CustomerHelp_SetDelegate();
        mWxIsInstalled = QVWechat.Instance.isWeChatAppInstalled();
        Finish(mInitialOpt, true);
        _Info("OnSdkInstallSuccess and call wechat installed.");
        _CheckIDFA();
    }

    public void OnSdkInstallError(QVError error)
    {
        _Error("OnSdkInstallError " + Json(error));
        Finish(mInitialOpt, false);
    }

    static void _CheckIDFA()
    {
        var status = QVSdkUtils.GetIDFATrackingAuthorization();
        // The pattern asks for authorization when the number lies outside 2 to 4: status 1 leads
        // to a request, status 3 does not.
        if ((int)status is < 2 or > 4) QVSdkUtils.RequestIDFATrackingAuthorization();
    }

    public override IKeepWaiting Login()
    {
        // Cleared before the wait begins, so that the result of an earlier login is not taken for
        // this one. Update would also drop the new wait without a timeout if the flag still read
        // as finished.
        mLoginOpt.Clear();
        Wait(mLoginOpt);
        var account = QVAccount.Instance;
        // A user the SDK already holds takes precedence over mLoginType, which matters only when
        // nobody is logged in.
        if (account.IsUserLoggedIn()) account.Login(QVAccountType.ZXAccountTypeCache);
        else switch (mLoginType)
            {
                case AuthManager.WeiXinLogin: account.Login(QVAccountType.ZXAccountTypeWechat); break;
                case AuthManager.AppleLogin: account.Login(QVAccountType.ZXAccountTypeApple); break;
                case AuthManager.MobileLogin: account.Login(QVAccountType.ZXAccountTypeMobile); break;
                // UnknownLogin calls the SDK without an account type. Kinds not listed here, the
                // initial NoneLogin and the guest kind among them, fall to the express login
                // below.
                case AuthManager.UnknownLogin: account.Login(); break;
                default: account.Login(QVAccountType.ZXAccountTypeExpress); break;
            }
        return base.Login();
    }

    public override void SetLoginType(string type) => mLoginType = type;
    public override string GetLoginType() => mLoginType;
    /// <summary>
    /// Without a session, or with an empty Zxid, the answer is UnknownLogin and not null or empty
    /// text. GetKey makes the same test on Zxid, so the id and the key come either both from the
    /// session or both from the fallback.
    /// </summary>
    public override string GetId() => mSession is { Zxid: { Length: > 0 } id } ? id : AuthManager.UnknownLogin;
    public override string GetKey() => mSession is { Zxid.Length: > 0, SessionKey: var key } ? key : AuthManager.UnknownLogin;
    public override string GetDeviceId() => mDeviceId();
    public override string GetBindInfo() => mBindType;

    /// <summary>
    /// First half of a login: keeps the session and asks for the bound account. mLoginOpt stays
    /// open until that second answer arrives, so the 30 seconds counted from Login cover both
    /// steps.
    /// </summary>
    public void OnLoginSuccess(QVSession? session)
    {
        OnLoginSuccess();
        _Info("OnLoginSuccess " + SessionText(session));
        // A session that arrives before the SDK start has settled is logged and dropped, and no
        // bound-account query follows.
        if (!mInitialOpt.Finished) return;
        mSession = session;
        QVSdk.Instance.startGameServer();
        QVAccount.Instance.GetBindInfo();
    }

    /// <summary>
    /// Second half of a login, reached again after a successful identity verification. The bound
    /// kind starts as guest and each recognised social account overrides it, so the last one wins:
    /// WeChat followed by mobile gives MobileLogin, and an unrecognised kind after them changes
    /// nothing. A null or empty list leaves guest.
    /// </summary>
    public void OnGetBindInfoSuccess(string zxid, List<QVSocialInfo> socials, string email)
    {
        _Info(string.Format(CultureInfo.InvariantCulture, "OnGetBindInfoSuccess {0} {1} {2}", zxid, socials?.Count.ToString(CultureInfo.InvariantCulture) ?? "", email));
        string bind = AuthManager.GuestLogin;
        foreach (var s in socials ?? [])
            bind = s.AccountType switch
            {
                QVAccountType.ZXAccountTypeWechat => AuthManager.WeiXinLogin,
                QVAccountType.ZXAccountTypeApple => AuthManager.AppleLogin,
                QVAccountType.ZXAccountTypeMobile => AuthManager.MobileLogin,
                _ => bind,
            };
        // Stored before the login finishes, so that code continuing after the login reads the new
        // bound kind.
        mBindType = bind;
        Finish(mLoginOpt, true);
        // The next Login without a cached user then asks for the bound kind; for a guest that
        // means the express login.
        mLoginType = mBindType;
        _Info("OnGetBindInfoSuccess resolved => " + mBindType);
    }

    /// <summary>
    /// The login still counts as successful, because the session was accepted before this query was
    /// sent. Only the bound kind stays unknown, which makes code 3020 show the account-type
    /// refusal.
    /// </summary>
    public void OnGetBindInfoError(QVError error)
    {
        _Error("OnGetBindInfoError " + Json(error));
        Finish(mLoginOpt, true);
        mBindType = AuthManager.UnknownLogin;
    }

    public void OnLoginError(QVError error)
    {
        _Error("OnLoginError " + Json(error));
        Finish(mLoginOpt, false);
        Error = QVAuthError.Make(error.ErrorCode, GetBindInfo);
    }

    /// <summary>
    /// WeChat uses the result kept at install and Apple asks the SDK each time; other kinds are
    /// reported as available without any check.
    /// </summary>
    public override bool LoginAvailable(string loginType) => loginType switch
    {
        AuthManager.WeiXinLogin => mWxIsInstalled,
        AuthManager.AppleLogin => QVAccount.Instance.IsSigninAppleAvailable(),
        _ => true,
    };

    /// <summary>
    /// MobileLogin binds a mobile account; any other kind starts a WeChat binding.
    /// OnBindAccountSuccess or OnBindAccountError settles mBindOpt, or Update does after the
    /// timeout.
    /// </summary>
    public override IKeepWaiting BindAccount(string kind)
    {
        Wait(mBindOpt);
        QVAccount.Instance.BindAccount(kind == AuthManager.MobileLogin ? QVAccountType.ZXAccountTypeMobile : QVAccountType.ZXAccountTypeWechat);
        return base.BindAccount(kind);
    }

    public void OnBindAccountSuccess(QVSession? session)
    {
        _Info("OnBindAccountSuccess " + SessionText(session));
        // Express and unknown accounts count as guests. A missing session or an unlisted account
        // type keeps the earlier bound kind.
        mBindType = session?.AccountType switch
        {
            QVAccountType.ZXAccountTypeUnknown or QVAccountType.ZXAccountTypeExpress => AuthManager.GuestLogin,
            QVAccountType.ZXAccountTypeWechat => AuthManager.WeiXinLogin,
            QVAccountType.ZXAccountTypeMobile => AuthManager.MobileLogin,
            QVAccountType.ZXAccountTypeApple => AuthManager.AppleLogin,
            _ => mBindType,
        };
        mSession = session;
        Finish(mBindOpt, true);
        // A binding also ends the wait handed out by GuestTimeLimit, since the player is no longer
        // held back as a guest.
        mGuestTimeLimit.SetFinish(true);
        bridge?.TryResolve(RT.RT_BRIDGE_REFRESH_BINDINFO);
    }

    public void OnBindAccountError(QVError error)
    {
        _Error("OnBindAccountError " + Json(error));
        Finish(mBindOpt, false);
        MsgBox.Show(mServices.Get<WindowManager>(), 1142, null);
    }

    /// <summary>
    /// The own-logout mark must be set before the SDK call, so that OnLogout finds it whenever the
    /// answer comes. This operation is not passed to Wait, so Update does not time it out.
    /// </summary>
    public override IKeepWaiting Logout()
    {
        mIsOwnLogout = true;
        Log.Info("logout.");
        mLogoutOpt.Clear();
        QVAccount.Instance.Logout();
        return base.Logout();
    }

    /// <summary>
    /// Serves both kinds of logout: settles the logout flag, reopens the login flag, releases a
    /// guest time limit and logs out of the game server. A logout the game did not ask for is also
    /// passed to the bridge; one it did ask for only uses up the mark, so that a later forced
    /// logout is recognised.
    /// </summary>
    public void OnLogout()
    {
        OnLogoutSuccess();
        _Info("OnLogout");
        mLogoutOpt.SetFinish(true);
        mLoginOpt.Clear();
        mGuestTimeLimit.SetFinish(true);
        mServices.Get<GameServer>().Logout();
        if (!mIsOwnLogout) bridge?.TryResolve(RT.RT_BRIDGE_SDK_FORCE_LOGOUT_SILENTLY);
        else mIsOwnLogout = false;
    }

    public override void OpenUserCenter() => QVAccount.Instance.ShowUserCenter();
    public void OnCloseUserCenter() => bridge?.TryResolve(RT.RT_BRIDGE_SDK_ON_CLOSE_USERCENTER);
    public void OnOpenUserCenterErrorWithDeletedUser(QVError error, string zxid) => _Error("OnOpenUserCenterErrorWithDeletedUser " + zxid + " " + Json(error));
    public void OnUserCenterOpenFailed() => _Error("OnUserCenterOpenFailed");

    /// <summary>The channel number of the SDK's sub-channel; 8 off Android.</summary>
    public override int GetSDKChannelId() => ChannelOf(OperatingSystem.IsAndroid() ? QVSdkUtils.GetSubChannelId() : null);

    /// <param name="subChannel">The sub-channel id; none off Android.</param>
    public static int ChannelOf(string? subChannel)
    {
        // Null stands for a platform other than Android and is kept apart from an unlisted id:
        // null gives 8, "oppo" 3, "hykb" 8, and an unlisted or empty id 0. The match is
        // case-sensitive, so "OPPO" gives 0.
        if (subChannel == null) return 8;
        int channel = subChannel switch
        {
            "cztchannel" or "baidu_cn" or "zembrix" or "xiaohongshu" or "taptap_cn" or "hykb" or "bytedance_cn" => 8,
            "oppo" => 3,
            "vivo" => 2,
            _ => 0,
        };
        _Info(string.Format(CultureInfo.InvariantCulture, "get channel {0} / {1}", subChannel, channel));
        return channel;
    }

    public override void UpdatePlayerInfo() { }

    /// <summary>
    /// The account callbacks from here to the store section only write to the log; none settles an
    /// operation or changes the session.
    /// </summary>
    public void OnResetPasswordSuccess(string zxid) => _Info("OnResetPasswordSuccess " + zxid);
    public void OnResetPasswordError(QVError error) => _Error("OnResetPasswordError " + Json(error));
    public void OnBindOrLoginWithAgainConfirm(string zxid) => _Info("OnBindOrLoginWithAgainConfirm " + zxid);
    public void OnBindOrLoginSuccess(bool isBind, QVSession? session) => _Info($"OnBindOrLoginSuccess {isBind} {SessionText(session)}");
    public void OnBindOrLoginError(QVError error) => _Error("OnBindOrLoginError " + Json(error));
    public void OnResetMobilePasswordSuccess(string message) => _Info("OnResetMobilePasswordSuccess " + message);
    public void OnResetMobilePasswordError(QVError error) => _Error("OnResetMobilePasswordError " + Json(error));
    public void OnSendSmsCodeSuccess() => _Info("OnSendSmsCodeSuccess");
    public void OnSendSmsCodeError(QVError error) => _Error("OnSendSmsCodeError " + Json(error));
    public void OnCountryCallingCodeSuccess(string message) => _Info("OnCountryCallingCodeSuccess " + message);
    public void OnCountryCallingCodeError(QVError error) => _Error("OnCountryCallingCodeError " + Json(error));
    public void OnSwitchPGSAccountStatus(QVSwitchAccountStatus status, QVAccountType type, bool needLogout, string currentZxid, string toZxid) =>
        _Info($"OnSwitchPGSAccountStatus {status} {type} {needLogout} {currentZxid} {toZxid}");
    public void OnNeedVIPMAllAuthorization() => _Info("OnNeedVIPMAllAuthorization");
    public void OnAuthorizeVipMallUserCallback(QVError? error) => _Error("OnAuthorizeVipMallUserCallback " + Json(error));

    // ---- store ------------------------------------------------------------------------------------

    public override IKeepWaiting InitialPay(Action<string> successFunc, Action<AuthError> failFunc)
    {
        QVPayment.Instance.SetDelegate(this);
        var payIds = PayIds();
        if (!mPayInitOpt.Finished) Wait(mPayInitOpt);
        QVPayment.Instance.StartHelper(payIds);
        return base.InitialPay(successFunc, failFunc);
    }

    /// <summary>The store ids of the "Pay" sheet, in its key order.</summary>
    string[] PayIds()
    {
        // A missing sheet gives an empty array and not an error. Rows that are not objects or have
        // no text under the pay key are skipped, so there may be fewer ids than rows; repeated ids
        // are kept.
        if (mServices.Get<TableManager>().GetSheet(TableManager.kTable, AuthManager.kPaySheet) is not { } sheet) return [];
        var ids = new List<string>();
        foreach (var (_, row) in sheet)
            if (row is JsonObject o && o[AuthManager.PayKey] is JsonValue v && v.TryGetValue<string>(out var id)) ids.Add(id);
        return [.. ids];
    }

    public void OnInitializeSuccess(List<QVProduct> products)
    {
        _Info("OnInitializeSuccess " + (products?.Count.ToString(CultureInfo.InvariantCulture) ?? ""));
        Finish(mPayInitOpt, true);
        // A second start reports the whole list again: it replaces the first, it does not add to it.
        mProductList.Clear();
        // A null list from the SDK leaves the product list empty, while the store start still
        // counts as successful.
        foreach (var p in products ?? [])
            mProductList.Add(new PayProductInfo
            {
                PayId = p.ProductId, Title = p.Title, Description = p.Description,
                PriceCurrencyCode = p.PriceCurrencyCode, FormattedPrice = p.FormattedPrice, Price = p.Price,
            });
    }

    public void OnInitializeError(QVError error)
    {
        _Error("OnInitializeError " + Json(error));
        Finish(mPayInitOpt, false);
    }

    /// <summary>
    /// Two id spaces meet here: callers name products by the game's id, the SDK by the store's id.
    /// Use PayId on the way out and ProductId on the way back.
    /// </summary>
    string PayId(string productId) => mPayIdOf(productId);
    string ProductId(string payId) => mProductIdOf(payId);

    /// <summary>
    /// Makes its own order tag from a new GUID, so that purchases of the same product do not share
    /// an entry. The handlers are stored before the SDK is called, because the answer is matched to
    /// them by this tag.
    /// </summary>
    public override void Buy(string productId, Action<string>? successFunc, Action<AuthError>? failFunc)
    {
        lastPurchaseFailCallback = failFunc;
        string payId = PayId(productId);
        string cargo = Guid.NewGuid().ToString("D");
        mPayCallbackMap[cargo] = new Callback(successFunc, failFunc);
        QVPayment.Instance.Buy(payId, cargo);
    }

    /// <summary>
    /// The caller supplies the order tag and must not reuse one that is still pending, since a
    /// second entry replaces the first one's handlers. The product is also mapped to the tag, which
    /// lets OnPurchaseSuccessWithOrderId find the purchase. The server id travels as plain decimal
    /// text, 12 as "12".
    /// </summary>
    public void BuyWithThroughCargo(string product, uint serverId, string throughCargo, Action<string>? successFunc, Action<AuthError>? failFunc)
    {
        lastPurchaseFailCallback = failFunc;
        string payId = PayId(product);
        mPayCallbackMap[throughCargo] = new Callback(successFunc, failFunc);
        mPidToCargoMap[product] = throughCargo;
        QVPayment.Instance.Buy(payId, serverId.ToString(CultureInfo.InvariantCulture), throughCargo);
    }

    public void OnPurchaseSuccess(string productId, string throughCargo)
    {
        _Info("OnPurchaseSuccess " + productId + " " + throughCargo);
        _OnPurchaseSuccess(productId, throughCargo);
    }

    /// <summary>
    /// This answer has no order tag, so the tag is looked up by product. If game product "a" has
    /// the store id "s", a report for "s" misses at first, ProductId turns it into "a", and the
    /// second lookup finds the tag.
    /// </summary>
    public void OnPurchaseSuccessWithOrderId(string productId, string orderId)
    {
        _Info("OnPurchaseSuccessWithOrderId " + productId + " " + orderId);
        // The store reports its own id; the purchase was kept under the game's id of the same product.
        if (mPidToCargoMap.TryGetValue(productId, out var cargo) || mPidToCargoMap.TryGetValue(ProductId(productId), out cargo))
            _OnPurchaseSuccess(productId, cargo);
        else _Error("OnPurchaseSuccessWithOrderId no cargo " + productId + "-" + orderId);
    }

    /// <summary>
    /// A paid purchase: delivered to its buyer (the pay-success handler reports it to the tracking hub). A success for an order tag no
    /// purchase of this run made (a stray or repeated report) is only logged: the backend's restore delivers what
    /// was really paid, once.
    /// </summary>
    void _OnPurchaseSuccess(string productId, string throughCargo)
    {
        _Info("custom _OnPurchaseSuccess " + productId + " " + throughCargo);
        if (!mPayCallbackMap.TryGetValue(throughCargo, out var entry))
        {
            _Error("no purchase of this run waits for order tag " + throughCargo + "; left to the restore");
            return;
        }
        string gameId = ProductId(productId);
        // The general handler runs first and gets the game's id. The purchase's own SuccessFunc
        // below gets the id as it was reported, so the two may receive different text for one
        // product.
        mPaySuccessFunc?.Invoke(gameId);
        // The single | makes both removals run, whichever form of the id the map holds; with ||
        // the second would be skipped once the first succeeded.
        if (mPidToCargoMap.Remove(productId) | mPidToCargoMap.Remove(gameId)) _Info("remove pid-cargo");
        if (entry.SuccessFunc is { } success)
        {
            success(productId);
            // Dropping the entry is what turns a repeated report of the same tag into a log line
            // instead of a second delivery.
            mPayCallbackMap.Remove(throughCargo);
        }
    }

    public void OnPurchaseError(QVError error)
    {
        _Error("OnPurchaseError " + Json(error));
        var authError = QVAuthError.Make(error.ErrorCode, GetBindInfo);
        if (lastPurchaseFailCallback is { } fail)
        {
            // Emptied before the call, so that a handler which starts another purchase at once
            // keeps the callback it has just registered.
            lastPurchaseFailCallback = null;
            fail(authError);
        }
        else mPayFailFunc?.Invoke(authError);
    }

    /// <summary>
    /// Each store id is translated, delivered through mPaySuccessFunc and listed for the latest
    /// restore handler. Without mPaySuccessFunc nothing is delivered and the list stays empty, but
    /// the restore handler is still told.
    /// </summary>
    public void OnCheckOngoingSubscriptOrders(List<QVSubscriptProduct> orders)
    {
        _Info("OnCheckOngoingSubscriptOrders " + (orders?.Count ?? 0).ToString(CultureInfo.InvariantCulture));
        var list = new List<string>();
        if (mPaySuccessFunc is { } pay)
            foreach (var o in orders ?? [])
            {
                string id = ProductId(o.productId);
                pay(id);
                list.Add(id);
            }
        mCheckRestoreSuccessFunc?.Invoke(list);
    }

    public void OnCheckOngoingSubscriptOrdersError(QVError error) => _Error("OnCheckOngoingSubscriptOrdersError " + Json(error));
    public void OnCommonCallBack(string result) => _Info("OnCommonCallBack " + result);
    public void OnCreateOrderIdComplete(string productId, string orderId, string throughCargo) => _Info("OnCreateOrderIdComplete " + productId + " " + orderId + " " + throughCargo);
    public void OnGetThroughCargoWithProviderIdSuccess(string throughCargo, string productId) => _Info("OnGetThroughCargoWithProviderIdSuccess " + productId + " " + throughCargo);
    public void OnGetThroughCargoWithProviderIdError(QVError error) => _Error("OnGetThroughCargoWithProviderIdError " + Json(error));

    /// <summary>
    /// Before a successful store start this fails at once with NoInitialPay and sends nothing to
    /// the backend. Afterwards the coroutine retries failed requests by itself and is not given
    /// failFunc, so a backend error delays the result and does not reach the caller as a failure.
    /// </summary>
    public override void CheckRestore(Action<List<string>> successFunc, Action<AuthError> failFunc, string restoreTag)
    {
        if (!mPayInitOpt.Successed)
        {
            failFunc?.Invoke(new AuthError(-1, -1, "NoInitialPay"));
            return;
        }
        Log.Info("android CheckRestore.");
        mServices.Get<AuthManager>().StartCoroutine(_CheckRestore(successFunc));
        base.CheckRestore(successFunc, failFunc, restoreTag);
    }

    /// <summary>Seconds to wait before retry number <paramref name="attempt"/> (0 first).</summary>
    public static float RetryDelay(int attempt) => sPayRetryTimes[Math.Clamp(attempt, 0, sPayRetryTimes.Count - 1)];

    /// <summary>
    /// Works in two phases: QueryPay collects the ids of paid orders, then ConfirmPay confirms them
    /// and names the products to deliver. Each phase repeats until its request succeeds, with no
    /// upper limit on attempts. The handler gets the delivered products, or an empty list when
    /// there was no order to confirm.
    /// </summary>
    IEnumerator _CheckRestore(Action<List<string>>? success)
    {
        mCheckRestoreSuccessFunc = success;
        int attempt = 0;
        var orderIds = new List<string>();
        while (true)
        {
            Log.Info("QueryPay");
            var query = mServices.Get<GameServer>().QueryPay();
            yield return query;
            if (query.Success)
            {
                Log.Info("QueryPay success: " + query.Msg?.ToJsonString());
                // A missing or differently shaped "purchases" value counts as no orders, and
                // entries without a text orderId are skipped.
                foreach (var p in (query.Msg?["purchases"] as JsonArray)?.OfType<JsonObject>() ?? [])
                    if (p["orderId"] is JsonValue v && v.TryGetValue<string>(out var id)) orderIds.Add(id);
                break;
            }
            Log.Error("QueryPay Error: " + query.NetError + " ErrorId: " + query.ErrorId);
            // The count starts at 0 and RetryDelay clamps it to the table, so the waits are 1, 1,
            // 2, 5, 10, 10 and 15 seconds, then 15 for each further attempt.
            yield return new WaitForSeconds(RetryDelay(attempt++));
        }
        var products = new List<string>();
        if (orderIds.Count == 0)
        {
            success?.Invoke(products);
            yield break;
        }
        // Confirmation counts its own attempts, so its first retry comes after 1 second however
        // long the query took.
        attempt = 0;
        while (true)
        {
            Log.Info("ConfirmPay");
            // Each retry sends the complete list of ids again. Products are delivered only from a
            // successful answer, so a failed attempt pays out nothing.
            var confirm = mServices.Get<GameServer>().ConfirmPay(orderIds);
            yield return confirm;
            if (confirm.Success)
            {
                Log.Info("ConfirmPay: " + confirm.Msg?.ToJsonString());
                foreach (var n in (confirm.Msg?["prodIds"] as JsonArray) ?? [])
                    if (n is JsonValue v && v.TryGetValue<string>(out var id))
                    {
                        // The backend's ids go to the handler as they are, unlike the SDK's store
                        // ids, which pass through ProductId first.
                        mPaySuccessFunc?.Invoke(id);
                        products.Add(id);
                    }
                success?.Invoke(products);
                yield break;
            }
            Log.Error("QueryPay Error: " + confirm.NetError + " ErrorId: " + confirm.ErrorId);
            yield return new WaitForSeconds(RetryDelay(attempt++));
        }
    }

    // ---- minors' play-time rules ---------------------------------------------------------------------

    public override int GetAge() => QVCNAntiAddiction.Instance.GetUserAge();

    public override bool HasRealNameCheck => true;
    public override void RealNameVerification()
    {
        _Info("RealNameVerification");
        QVCNAntiAddiction.Instance.ShowRealNameAuthentication(QVRealNameType.Zxcs);
    }

    /// <summary>
    /// Hands out a wait that ends when a binding succeeds or a logout arrives. The flag is cleared
    /// first, or an earlier release would end the new wait immediately. It is not passed to Wait,
    /// so it has no timeout.
    /// </summary>
    public override IKeepWaiting? GuestTimeLimit()
    {
        Log.Info("GuestTimeLimit");
        mGuestTimeLimit.Clear();
        return new WaitForEnumOpt(mGuestTimeLimit);
    }

    /// <summary>
    /// Asks for the bound account again; the answer goes through OnGetBindInfoSuccess, which
    /// refreshes the bound kind and the login kind.
    /// </summary>
    public void OnRealNameAuthSuccess()
    {
        _Info("OnRealNameAuthSuccess");
        QVAccount.Instance.GetBindInfo();
    }

    public void OnRealNameAuthError(QVError error)
    {
        _Error("OnRealNameAuthError " + Json(error));
        // Every error except 1213 opens the verification again, so the player returns to it until
        // it succeeds or that code is reported.
        if (error.ErrorCode != 1213) QVCNAntiAddiction.Instance.ShowRealNameAuthentication(QVRealNameType.Zxcs);
    }

    /// <summary>The text the host shows for a play-time refusal; empty for codes without one.</summary>
    public static string AntiAddictionMessage(long code) => code switch
    {
        1302 or 2502 => "年龄不超过18周岁，本时间段不能上线",
        1303 or 2503 => "未成年防沉迷提示: 玩太久了，该休息了",
        1304 or 2504 => "未成年防沉迷节假日提示: 也别玩太久了",
        1305 => "游客限制参数错误",
        1307 => "游客限时22-8点时间段不能上线",
        2305 => "需要用户绑定身份证信息",
        2306 => "游客用户，游戏超时，需要绑定社交或身份证信息",
        _ => "",
    };

    /// <summary>
    /// Turns the SDK's text fields into typed values and passes them to the five-argument overload.
    /// </summary>
    public void OnAntiAddictioncCallable(bool isPlayable, AntiAddictionVerificationBean? bean)
    {
        _Info($"OnAntiAddictioncCallable {isPlayable} | {bean?.zxid ?? ""} | {Json(bean?.qvError)}");
        if (bean == null)
        {
            // Without a bean the playable flag is passed on unchanged, along with fixed values:
            // holiday, a duration of 99999, no text and code 0.
            OnAntiAddictioncCallable(isPlayable, true, 99999, "", 0);
            return;
        }
        long code = bean.qvError?.ErrorCode ?? 0;
        // Only the exact text "0" means no holiday; null, empty or any other text counts as one.
        bool holiday = bean.isHoliday != "0";
        // A missing or unreadable duration becomes 0.
        long duration = long.TryParse(bean.duration, NumberStyles.Integer, CultureInfo.InvariantCulture, out var d) ? d : 0;
        // The duration is clamped before the cast: 3000000000 becomes 2147483647, where a bare
        // cast would wrap to a negative number. Without an SDK error the text is empty and the
        // code 0.
        OnAntiAddictioncCallable(isPlayable, holiday, (int)Math.Clamp(duration, int.MinValue, int.MaxValue), bean.qvError == null ? "" : AntiAddictionMessage(code), code);
    }

    // ---- sharing, analytics, ads -----------------------------------------------------------------------

    public override void TraceEvent(string eventName, string propertiesJson) => QVBi.Instance.TraceEvent(eventName, propertiesJson);
    public override void AdjustTraceEvent(string eventName) => QVAdjust.Instance.trackEvent(eventName);

    /// <summary>
    /// The base call comes first, so that its part is done before the SDK can answer. The share
    /// type is converted by its number, so the members of both enums must keep matching values.
    /// </summary>
    public override void SharePic(string path, SocialShareType type, Action? successFunc, Action<AuthError>? failFunc)
    {
        base.SharePic(path, type, successFunc, failFunc);
        QVWechat.Instance.ShareWithImagePath(path, (QVWXShareType)(int)type);
    }

    public void OnShareSuccess()
    {
        _Info("OnShareSuccess");
        if (mShareSuccessFunc is { } s)
        {
            // Emptied before the call, so that a repeated success does not run the handler twice
            // and a handler that starts another share does not lose its new one.
            mShareSuccessFunc = null;
            s();
        }
    }

    public void OnShareError(string message)
    {
        _Error("OnShareError " + message);
        mShareSuccessFunc = null;
    }

    public void OnWXLaunchMiniProgramFailCallback(QVError error) => _Error("OnWXLaunchMiniProgramFailCallback " + Json(error));
    public void OnGetUserDataCallback(QVError? error, string message) { }

    public AdIncommeData? OnAdIncomeNotice(AdIncommeData data, string adunitId, QVAdvertising.QVAdvertisingDuty type)
    {
        // Building the text through JsonObject escapes quotes and other special characters in the
        // id, so the custom data stays valid JSON.
        string custom = new JsonObject { ["ad_local_id"] = adunitId }.ToJsonString();
        _Info("OnAdIncomeNotice : " + custom);
        data.SetCustomData(custom);
        return data;
    }

    /// <summary>
    /// Picks the listener method from the callback_function_name in the JSON text. Malformed JSON,
    /// a value that is not an object or a missing required field ends in the catch below as a log
    /// line, and a name the switch does not list is ignored.
    /// </summary>
    public void OnAdvertisingCommon(string result)
    {
        Log.Info("[quorvelgamesdk] OnAdvertisingCommon result: " + result);
        try
        {
            var o = JsonNode.Parse(result) as JsonObject ?? throw new JsonException("not an object");
            string name = Text(o, "callback_function_name", required: true);
            // These two may be absent and then go to the listener as empty text. The error, amount
            // and name fields are required by the events that read them.
            string unit = Text(o, "adunitId"), duty = Text(o, "ad_duty");
            IAdvertiserUnitListener? listener = null;
            bool found = mServices.Get<AdvertisementManager>().TryGetAdUnitListener(out listener) && listener != null;
            // Every event except onAdvertisingInited stops here when no listener is registered,
            // which is why the cases below can use listener without a null check.
            if (!found && name != "onAdvertisingInited")
            {
                Log.Error("[quorvelgamesdk] no available listener " + result);
                return;
            }
            switch (name)
            {
                case "onAdvertisingInited":
                    Log.Info("[quorvelgamesdk] OnAdvertisingCommon -> onAdvertisingInited : " + result);
                    break;
                case "onAdvertisingFail":
                    Log.Error("[quorvelgamesdk] OnAdvertisingCommon -> onAdvertisingFail : " + result);
                    break;
                case "onAdLoaded": listener!.OnAdLoaded(unit, duty); break;
                case "onAdFailedToLoad": listener!.OnAdFailedToLoad(unit, duty, Text(o, "error", required: true)); break;
                case "onAdShown": listener!.OnAdOpened(unit, duty); break;
                case "onAdFailedToShow": listener!.OnAdFailedToShow(unit, duty, Text(o, "error", required: true)); break;
                case "onAdClicked": listener!.OnAdClicked(unit, duty); break;
                case "onRewarded": listener!.OnRewarded(unit, duty, Text(o, "amount", required: true), Text(o, "name", required: true)); break;
                case "onAdFinished": listener!.OnAdFinished(unit, duty); break;
                case "onAdClosed": listener!.OnAdClosed(unit, duty); break;
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error($"[quorvelgamesdk] OnAdvertisingCommon callback error {result}, {e.Message}");
        }
    }

    /// <summary>A value as text (a number in its decimal form); a missing one is empty, or an error when required.</summary>
    static string Text(JsonObject o, string key, bool required = false)
    {
        // A missing key, a JSON null, an object and an array all count as missing here, because
        // none of them is a JsonValue.
        if (o[key] is not JsonValue v)
            return required ? throw new KeyNotFoundException("no " + key) : "";
        // Text comes back without its quotes; other values keep their JSON form, so 5 gives "5"
        // and true gives "true".
        return v.TryGetValue<string>(out var s) ? s : v.ToJsonString();
    }

    // ---- account removal -------------------------------------------------------------------------------

    void RemovalAnswer(string name, string zxid, int status, QVError? error)
    {
        // Shared end of the removal callbacks. Only an answer without an error sends its status to
        // the bridge; a failed one is logged and leaves the last reported state as it was.
        if (error != null) _Error($"[QVRemoveAccount]: {name}, zxid = {zxid} {Json(error)}");
        else
        {
            _Info($"[QVRemoveAccount]: {name}, zxid = {zxid}, status = {status}");
            bridge?.TryResolve(RT.RT_BRIDGE_ACCOUNT_REMOVE_SET_STATE, status);
        }
    }

    public void OnRequestAccountRemovalStatusCallback(string zxid, QVAccountRemoveGeneralStatus general, int status, QVError? error) =>
        RemovalAnswer("OnRequestAccountRemovalStatusCallback", zxid, status, error);

    /// <summary>
    /// The bridge gets two messages on success, first the status and then true. On an error it gets
    /// only false, so the waiting side learns the outcome either way.
    /// </summary>
    public void OnRemoveAccountCallback(string zxid, QVAccountRemoveGeneralStatus general, int status, QVError? error)
    {
        RemovalAnswer("OnRemoveAccountCallback", zxid, status, error);
        bridge?.TryResolve(RT.RT_BRIDGE_ACCOUNT_REMOVE_RESULT, error == null);
    }

    public void OnRevokeAccountRemovalCallback(string zxid, QVAccountRemoveGeneralStatus general, int status, QVError? error)
    {
        RemovalAnswer("OnRevokeAccountRemovalCallback", zxid, status, error);
    }

    public void OnRequestValidSocialListCallback(List<QVAccountType> types, QVError? error)
    {
        // The list is read only when there is no error, and then it must not be null.
        if (error != null) _Error("[QVRemoveAccount]: OnRequestValidSocialListCallback " + Json(error));
        else _Info("[QVRemoveAccount]: OnRequestValidSocialListCallback, typeList Count = " + types.Count.ToString(CultureInfo.InvariantCulture));
    }

    public void OnVerifyUserIdentityCallback(QVGlobalRemovalAccountInfo? info, QVError? error)
    {
        // The account details pass through WithoutSecrets before they are logged, as sessions do.
        if (error != null) _Error("[QVRemoveAccount]: OnVerifyUserIdentityCallback " + Json(error));
        else _Info("[QVRemoveAccount]: OnVerifyUserIdentityCallback, info = " + QVSdkUtils.WithoutSecrets(info?.ToJsonString()));
    }

    public void OnClickUserCenterDeleteAction() => _Info("OnClickUserCenterDeleteAction");
    public void OnCloseUserCenterDeleteAccountUsingGameUI() => _Info("OnCloseUserCenterDeleteAccountUsingGameUI");

    public void OnUserAccountDeleteProcessUICallback(QVError? error, string zxid)
    {
        if (error != null) _Error("OnUserAccountDeleteProcessUICallback with error " + zxid + " " + Json(error));
        else _Info("OnUserAccountDeleteProcessUICallback no error " + zxid);
    }

    // ---- utilities and the help view ---------------------------------------------------------------------

    public void OnRequestPermissionResult(Dictionary<string, string> permissions)
    {
        _Info("OnRequestPermissionResult");
        QVSdkUtils.Log(QVLogType.QVDebug, "qv", $"message OnRequestPermissionResult: {JsonSerializer.Serialize(permissions)}.");
    }

    /// <summary>
    /// The utility answers from here to OnFetchCountryCodeResult are only logged; no state depends
    /// on them.
    /// </summary>
    public void clipPhotoPathSuccess(string path) => _Info("clipPhotoPathSuccess " + path);
    public void clipPhotoPathFailed(QVError error) => _Error("clipPhotoPathFailed " + Json(error));
    public void compressedPictureResult(QVError? error, string path, string size) => _Info("compressedPictureResult " + Json(error) + ", " + path + ", " + size);
    public void showPictureCallback(QVError error) => _Info("showPictureCallback " + Json(error));
    public void openGalleryCallback(QVError error, string path) => _Info("openGalleryCallback " + Json(error) + ", " + path);
    public void OnQueryDeviceLevelSuccess(string result) => _Info("OnQueryDeviceLevelSuccess " + result);
    public void OnQueryDeviceLevelFail() => _Error("OnQueryDeviceLevelFail");
    public void OnFetchCountryCodeResult(string countryCode) => _Info("OnFetchCountryCodeResult " + countryCode);

    /// <summary>
    /// Each handler is removed before it is added, so a repeated install success leaves one
    /// subscription per event. Removing a handler that is not subscribed does nothing, and without
    /// this step a second install would forward each reply count twice.
    /// </summary>
    void CustomerHelp_SetDelegate()
    {
        var help = QVCustomerHelp.Instance;
        help.OnShowCustomerHelpView -= CustomerHelp_OnShowHelpView;
        help.OnShowCustomerHelpView += CustomerHelp_OnShowHelpView;
        help.OnCloseCustomerHelpView -= CustomerHelp_OnCloseHelpView;
        help.OnCloseCustomerHelpView += CustomerHelp_OnCloseHelpView;
        help.OnReceiveCustomerHelpMessage -= CustomerHelp_OnReceiveHelpMessage;
        help.OnReceiveCustomerHelpMessage += CustomerHelp_OnReceiveHelpMessage;
    }

    void CustomerHelp_OnShowHelpView(QVError? error) => _Info("help view shown " + Json(error));
    void CustomerHelp_OnCloseHelpView(QVError? error) => _Info("help view closed " + Json(error));

    void CustomerHelp_OnReceiveHelpMessage(int unreadCount, QVError? error)
    {
        _Info($"help view replies {unreadCount} {Json(error)}");
        // The count is sent as text, so the receiver must expect a string: 3 unread replies arrive
        // as "3".
        bridge?.TryResolve(RT.RT_BRIDGE_UNREAD_CUSTOM_SERVICE_REPLY, unreadCount.ToString(CultureInfo.InvariantCulture));
    }
}
