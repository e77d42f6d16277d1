/*
 * Carries the game's calls to the SDK's Android wrapper classes and brings their answers back as
 * calls on delegates. Every binding is reached through its Instance property, which goes through
 * the current QVSdkRuntime, and sends requests by method name through mClass. Setting a delegate
 * also registers the binding's Answer method as a proxy. From then on each text message goes
 * through Read, which yields a name and a JSON object, and a switch on the name picks the delegate
 * method. Login, binding and logout answers may arrive at QVAccount or at QVCNAntiAddiction, and
 * both lead to QVAccount.HandleSessionAnswer, which keeps Session. A delegate has to be set before
 * QVSdk.Install, which otherwise stops with a logged error.
 */
using System.Text.Json.Nodes;
using EL;

namespace quorvelgame;

/// <summary>The core SDK: its start, the game's language, the player's profile and raw analytics.</summary>
public sealed class QVSdk : QVBinding
{
    /// <summary>
    /// The wrapper is found by this text at run time, so a misspelled name still compiles.
    /// </summary>
    public const string kAndroidClass = "com.quorvelgame.sdk.tessar3d.core.QVSdkWrapper";

    /// <summary>
    /// The methods have empty default bodies, so an implementer writes only the callbacks it wants
    /// and the others do nothing. A method whose signature does not match exactly is not an
    /// implementation, and the empty default runs instead.
    /// </summary>
    public interface IDelegate
    {
        void OnSdkInstallSuccess(string config) { }
        void OnSdkInstallError(QVError error) { }
    }

    /// <summary>
    /// Null until SetDelegate accepts one. Install checks it before starting the SDK, and Answer
    /// drops messages while it is null.
    /// </summary>
    IDelegate? mDelegate;

    QVSdk(QVSdkRuntime runtime) : base(runtime, kAndroidClass) { }

    /// <summary>
    /// The constructor is private and called only by this factory, so callers get the object from
    /// the runtime and cannot make a second one beside it.
    /// </summary>
    public static QVSdk Instance => QVSdkRuntime.Current.Binding(r => new QVSdk(r));

    /// <summary>The environment flag of the settings, copied at the start.</summary>
    public bool Environment { get; private set; }

    public QVSdk SetDelegate(IDelegate? sdkDelegate)
    {
        // A refused argument leaves the earlier delegate and its proxy in place. The same object
        // is returned either way, so a chained call goes on and the caller gets no sign of the
        // refusal from the result.
        if (Refused(sdkDelegate, "`sdkDelegate` must not be null.")) return this;
        // Stored before the proxy is registered, so an answer that arrives during registration
        // already finds its delegate.
        mDelegate = sdkDelegate;
        mClass.SetProxy("setDelegate", "synMainThread QVSdkAndroid action in：", Answer);
        return this;
    }

    /// <summary>
    /// Starts the SDK. The outcome comes later through Answer as OnSdkInstallSuccess or
    /// OnSdkInstallError, so a normal return from here does not mean that the SDK is ready.
    /// </summary>
    public void Install()
    {
        if (mDelegate == null)
        {
            Log(QVLogType.QVError, " Delegate not set, please call QVSdk.SetDelegate() first.");
            return;
        }
        // Taken here and not in the constructor: the property reads false until an Install gets
        // past the delegate check, and later changes to the settings show only after another
        // Install.
        Environment = mRuntime.settings.environment;
        Log(QVLogType.QVDebug, "Environment: " + Environment);
        mClass.Call("install", "");
    }

    /// <summary>
    /// Keeps the language's code in the device's preferences under "qv-language" and tells the SDK. The host that
    /// runs the SDK registers the preferences (the desktop program registers them with the find game).
    /// </summary>
    public void setGameLanguage(QVLanguage language)
    {
        // The two sides get different forms of the language: the preferences hold the text code
        // from GetLanguageCode, the SDK gets the enum's number. Storing comes first, so the choice
        // is kept even if the SDK call throws. The preferences must be registered in GameScope
        // before this is called.
        GameScope.Get<ISharedPreferences>().SetString("qv-language", QVSdkUtils.GetLanguageCode(language));
        mClass.Call("setGameLanguage", (int)language);
    }

    public void startGameServer() => mClass.Call("startGameServer");

    public void LogUserInfoUpdate(string serverId, string userId, string userName, string userLevel, string userVipLevel, bool isPaidUser) =>
        mClass.Call("logUserInfoUpdate", serverId, userId, userName, userLevel, userVipLevel, isPaidUser);

    /// <summary>
    /// Sends one analytics event. A null or empty name is logged and the event dropped, while
    /// paramJson and switchDataChannel are passed on unchecked.
    /// </summary>
    public void TraceData(string eventName, string paramJson, int switchDataChannel)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            Log(QVLogType.QVError, "TraceData eventName is null");
            return;
        }
        mClass.Call("traceData", eventName, paramJson, switchDataChannel);
    }

    public static void MainThreadEnqueue(Action? action) => QVSdkUtils.MainThreadEnqueue(action);

    void Answer(string text)
    {
        // Read gives nothing for a text it cannot split into a name and an object, and such a
        // message is dropped. So is one that arrives without a delegate. A name the switch does
        // not list is ignored without a log line.
        if (Read(text) is not var (name, o) || mDelegate is not { } d) return;
        switch (name)
        {
            case "OnSdkInstallSuccess": d.OnSdkInstallSuccess(""); break;
            // The delegate's parameter is not nullable, so an answer without a readable error
            // still reports the failure, with a blank QVError.
            case "OnSdkInstallError": d.OnSdkInstallError(QVSdkUtils.Error(o, "error") ?? new QVError()); break;
        }
    }
}

/// <summary>Accounts: login, logout, binding and the user centre.</summary>
public sealed class QVAccount : QVBinding
{
    public const string kAndroidClass = "com.quorvelgame.sdk.tessar3d.QVAccountWrapper";

    /// <summary>
    /// Most requests end in a pair of callbacks, one for success and one for the error. Sessions
    /// are nullable because the session text of an answer may not yield one, so an implementer must
    /// check before using it.
    /// </summary>
    public interface IDelegate
    {
        void OnLoginSuccess(QVSession? session) { }
        void OnLoginError(QVError error) { }
        void OnLogout() { }
        void OnResetPasswordSuccess(string zxid) { }
        void OnResetPasswordError(QVError error) { }
        void OnBindAccountSuccess(QVSession? session) { }
        void OnBindAccountError(QVError error) { }
        void OnBindOrLoginWithAgainConfirm(string zxid) { }
        void OnBindOrLoginSuccess(bool isBind, QVSession? session) { }
        void OnBindOrLoginError(QVError error) { }
        void OnCloseUserCenter() { }
        void OnGetBindInfoSuccess(string zxid, List<QVSocialInfo> socials, string email) { }
        void OnGetBindInfoError(QVError error) { }
        void OnResetMobilePasswordSuccess(string zxid) { }
        void OnResetMobilePasswordError(QVError error) { }
        void OnSendSmsCodeSuccess() { }
        void OnSendSmsCodeError(QVError error) { }
        void OnCountryCallingCodeSuccess(string message) { }
        void OnCountryCallingCodeError(QVError error) { }
        void OnSwitchPGSAccountStatus(QVSwitchAccountStatus status, QVAccountType type, bool needLogout, string currentZxid, string toZxid) { }
        void OnUserCenterOpenFailed() { }
        void OnNeedVIPMAllAuthorization() { }
        void OnAuthorizeVipMallUserCallback(QVError? error) { }
    }

    IDelegate? mDelegate;

    QVAccount(QVSdkRuntime runtime) : base(runtime, kAndroidClass) { }

    public static QVAccount Instance => QVSdkRuntime.Current.Binding(r => new QVAccount(r));

    /// <summary>The session of the latest login or binding answer.</summary>
    public QVSession? Session { get; private set; }

    internal IDelegate? accountDelegate => mDelegate;

    public QVAccount SetDelegate(IDelegate? sdkDelegate)
    {
        if (Refused(sdkDelegate, " `sdkDelegate` must not be null.")) return this;
        mDelegate = sdkDelegate;
        mClass.SetProxy("setDelegate", "synMainThread QVSdkAndroid action in：", Answer);
        return this;
    }

    /// <summary>
    /// Without a delegate the answer is false and Android is not asked, even if a user is logged in
    /// there.
    /// </summary>
    public bool IsUserLoggedIn() => mDelegate != null && mClass.Call<bool>("isUserLoggedIn");
    /// <summary>Sign-in with Apple does not exist on Android.</summary>
    public bool IsSigninAppleAvailable() => false;
    public void Login() => mClass.Call("login");
    /// <summary>
    /// The enum crosses to Android as its number, here and in BindAccount, so the values of
    /// QVAccountType are part of the contract with the wrapper: reordering its members would ask
    /// for another account type.
    /// </summary>
    public void Login(QVAccountType type) => mClass.Call("login", (int)type);
    public void Logout() => mClass.Call("logout");
    public void ShowUserCenter() => mClass.Call("showUserCenter");
    public void BindAccount(QVAccountType type) => mClass.Call("bind", (int)type);
    public void GetBindInfo() => mClass.Call("getBindSocialInfo");

    void Answer(string text)
    {
        if (Read(text) is not var (name, o)) return;
        // Session answers go first, ahead of the delegate check below, because HandleSessionAnswer
        // must update Session even when no delegate is set. True means that the message is used
        // up.
        if (HandleSessionAnswer(name, o)) return;
        if (mDelegate is not { } d) return;
        // A local function, so the error is read only in the cases that report one.
        QVError Err() => QVSdkUtils.Error(o, "error") ?? new QVError();
        switch (name)
        {
            case "OnResetPasswordSuccess": d.OnResetPasswordSuccess(QVSdkUtils.Str(o, "zxid")); break;
            case "OnResetPasswordError": d.OnResetPasswordError(Err()); break;
            case "OnBindOrLoginWithAgainConfirm": d.OnBindOrLoginWithAgainConfirm(QVSdkUtils.Str(o, "zxid")); break;
            case "OnBindOrLoginSuccess":
                // Session is replaced before the callback, so a delegate that reads the property
                // inside it sees the same session it is handed.
                Session = QVSession.FromMessage(QVSdkUtils.Str(o, "session"));
                d.OnBindOrLoginSuccess(QVSdkUtils.Bool(o, "isbind"), Session);
                break;
            case "OnBindOrLoginError": d.OnBindOrLoginError(Err()); break;
            case "OnCloseUserCenter": d.OnCloseUserCenter(); break;
            case "OnGetBindInfoSuccess":
            {
                string email = o.ContainsKey("email") ? QVSdkUtils.Str(o, "email") : "";
                Log(QVLogType.QVDebug, $" On Get Bind Info Sucess email: {email}.");
                // A missing "social_detail", or one that is not an array, gives an empty list, and
                // entries that are not objects are skipped: an array of two objects and a number
                // yields two socials. The delegate therefore never gets null here.
                var socials = (o["social_detail"] as JsonArray)?.OfType<JsonObject>().Select(QVSocialInfo.From).ToList() ?? [];
                d.OnGetBindInfoSuccess(QVSdkUtils.Str(o, "zxid"), socials, email);
                break;
            }
            case "OnGetBindInfoError": d.OnGetBindInfoError(Err()); break;
            case "OnResetMobilePasswordSuccess": d.OnResetMobilePasswordSuccess(QVSdkUtils.Str(o, "zxid")); break;
            case "OnResetMobilePasswordError": d.OnResetMobilePasswordError(Err()); break;
            case "OnSendSmsCodeSuccess": d.OnSendSmsCodeSuccess(); break;
            case "OnSendSmsCodeError": d.OnSendSmsCodeError(Err()); break;
            case "OnCountryCallingCodeSuccess": d.OnCountryCallingCodeSuccess(QVSdkUtils.Str(o, "message")); break;
            case "OnCountryCallingCodeError": d.OnCountryCallingCodeError(Err()); break;
            case "OnSwitchPGSAccountStatus":
                // Both enums are cast from plain numbers without a range check, so a number with
                // no matching member still reaches the delegate and its switch needs a default
                // branch.
                d.OnSwitchPGSAccountStatus((QVSwitchAccountStatus)QVSdkUtils.Long(o, "QVSwitchAccountStatus"), (QVAccountType)QVSdkUtils.Long(o, "QVAccountType"),
                    QVSdkUtils.Bool(o, "needlogout"), QVSdkUtils.Str(o, "currentZxid"), QVSdkUtils.Str(o, "toZxid"));
                break;
            case "OnUserCenterOpenFailed": d.OnUserCenterOpenFailed(); break;
            case "OnNeedVIPMAllAuthorization": d.OnNeedVIPMAllAuthorization(); break;
            // The error is passed as it is, null included, with no blank QVError put in its place.
            // This one callback reports both outcomes, and a filled-in error would make success
            // look like failure.
            case "OnAuthorizeVipMallUserCallback": d.OnAuthorizeVipMallUserCallback(QVSdkUtils.Error(o, "error")); break;
        }
    }

    /// <summary>The five answers the play-time proxy relays too: logins, bindings and the logout.</summary>
    internal bool HandleSessionAnswer(string name, JsonObject o)
    {
        // Also called by QVCNAntiAddiction for messages that reach its own proxy. The result says
        // whether the name was a session answer, not whether anyone was told: with no delegate it
        // is still true, and the caller must not handle the message again.
        var d = mDelegate;
        switch (name)
        {
            case "OnLoginSuccess":
                // Done whether or not a delegate is set, so Session is right for code that only
                // reads the property.
                Session = QVSession.FromMessage(QVSdkUtils.Str(o, "session"));
                d?.OnLoginSuccess(Session);
                return true;
            case "OnBindAccountSuccess":
                Session = QVSession.FromMessage(QVSdkUtils.Str(o, "session"));
                d?.OnBindAccountSuccess(Session);
                return true;
            case "OnLoginError": d?.OnLoginError(QVSdkUtils.Error(o, "error") ?? new QVError()); return true;
            case "OnBindAccountError": d?.OnBindAccountError(QVSdkUtils.Error(o, "error") ?? new QVError()); return true;
            // Only the callback is made here. Session keeps its last value after a logout, so it
            // cannot be used to tell whether someone is logged in; IsUserLoggedIn asks the SDK.
            case "OnLogout": d?.OnLogout(); return true;
            default: return false;
        }
    }
}

/// <summary>Account removal.</summary>
public sealed class QVRemoveAccount : QVBinding
{
    public const string kAndroidClass = "com.quorvelgame.sdk.tessar3d.QVRemoveAccountWrapper";

    /// <summary>
    /// Success and failure share one callback per request, told apart by the nullable error. The
    /// general status comes as an enum and the detailed one as a bare number.
    /// </summary>
    public interface IDelegate
    {
        void OnRequestAccountRemovalStatusCallback(string zxid, QVAccountRemoveGeneralStatus general, int status, QVError? error) { }
        void OnRevokeAccountRemovalCallback(string zxid, QVAccountRemoveGeneralStatus general, int status, QVError? error) { }
        void OnRemoveAccountCallback(string zxid, QVAccountRemoveGeneralStatus general, int status, QVError? error) { }
        void OnRequestValidSocialListCallback(List<QVAccountType> types, QVError? error) { }
        void OnVerifyUserIdentityCallback(QVGlobalRemovalAccountInfo? info, QVError? error) { }
        void OnUserAccountDeleteProcessUICallback(QVError? error, string zxid) { }
        void OnClickUserCenterDeleteAction() { }
    }

    IDelegate? mDelegate;

    QVRemoveAccount(QVSdkRuntime runtime) : base(runtime, kAndroidClass) { }

    public static QVRemoveAccount Instance => QVSdkRuntime.Current.Binding(r => new QVRemoveAccount(r));

    public void SetRemoveAccountDelegate(IDelegate? removeDelegate)
    {
        // Null is accepted here, unlike in the other bindings' SetDelegate, and serves to detach
        // the delegate: the proxy stays registered and Answer drops what arrives.
        mDelegate = removeDelegate;
        mClass.SetProxy("setRemoveAccountDelegate", "synMainThread QVCDKeyAndroid action in：", Answer);
    }

    public void ShowRevokeAccountView()
    {
        Log(QVLogType.QVWarn, " RemoveAccount.cs ShowRevokeAccountView :  ");
        mClass.Call("ShowRevokeAccountView");
    }

    void Answer(string text)
    {
        if (Read(text) is not var (name, o) || mDelegate is not { } d) return;
        // Fields that several answers share are read once, before the switch. Cases that do not
        // use them, such as OnClickUserCenterDeleteAction, ignore them.
        var error = QVSdkUtils.Error(o, "error");
        string zxid = QVSdkUtils.Str(o, "zxid");
        var general = (QVAccountRemoveGeneralStatus)QVSdkUtils.Long(o, "accountRemoveGeneralStatus");
        int status = (int)QVSdkUtils.Long(o, "accountRemoveStatus");
        switch (name)
        {
            case "OnRequestAccountRemovalStatusCallback": d.OnRequestAccountRemovalStatusCallback(zxid, general, status, error); break;
            case "OnRevokeAccountRemovalCallback": d.OnRevokeAccountRemovalCallback(zxid, general, status, error); break;
            case "OnRemoveAccountCallback": d.OnRemoveAccountCallback(zxid, general, status, error); break;
            case "OnRequestValidSocialListCallback":
            {
                List<QVAccountType> types = [];
                // "typeList" is a string that itself holds JSON, so it is parsed a second time.
                // Malformed JSON or an entry that is not text ends in the catch, and the delegate
                // gets an empty list. The list is assigned only once complete: with one good entry
                // followed by a number, none is kept.
                try
                {
                    if (JsonNode.Parse(QVSdkUtils.Str(o, "typeList")) is JsonArray a)
                        types = [.. a.Select(n => QVAccountTypeUtils.FromText(n?.GetValue<string>()))];
                }
                catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException) { }
                d.OnRequestValidSocialListCallback(types, error);
                break;
            }
            case "OnVerifyUserIdentityCallback": d.OnVerifyUserIdentityCallback(QVGlobalRemovalAccountInfo.From(QVSdkUtils.Str(o, "removalAccountInfo")), error); break;
            case "OnUserAccountDeleteProcessUICallback": d.OnUserAccountDeleteProcessUICallback(error, zxid); break;
            case "OnClickUserCenterDeleteAction": d.OnClickUserCenterDeleteAction(); break;
        }
    }
}

/// <summary>The mainland minors' play-time rules.</summary>
public sealed class QVCNAntiAddiction : QVBinding
{
    public const string kAndroidClass = "com.quorvelgame.sdk.tessar3d.QVCNAntiAddictionWrapper";

    public interface IDelegate
    {
        void OnAntiAddictioncCallable(bool isPlayable, AntiAddictionVerificationBean bean) { }
        void OnRealNameAuthSuccess() { }
        void OnRealNameAuthError(QVError error) { }
    }

    IDelegate? mDelegate;

    QVCNAntiAddiction(QVSdkRuntime runtime) : base(runtime, kAndroidClass) { }

    public static QVCNAntiAddiction Instance => QVSdkRuntime.Current.Binding(r => new QVCNAntiAddiction(r));

    public QVCNAntiAddiction SetDelegate(IDelegate? sdkDelegate)
    {
        if (Refused(sdkDelegate, "`sdkDelegate` must not be null.")) return this;
        mDelegate = sdkDelegate;
        // The proxy belongs to this wrapper alone. QVAccount needs its own SetDelegate call for
        // session answers relayed from here to reach a delegate.
        mClass.SetProxy("setDelegate", "synMainThread QVSdkAndroid action in：", Answer);
        return this;
    }

    public int GetUserAge() => mClass.Call<int>("GetUserAge");
    public void ShowRealNameAuthentication(QVRealNameType type) => mClass.Call("ShowRealNameAuthentication", (int)type);

    void Answer(string text)
    {
        if (Read(text) is not var (name, o)) return;
        // Logins and bindings may also come this way; they reach the account binding's delegate.
        if (QVAccount.Instance.HandleSessionAnswer(name, o)) return;
        // Checked after the relay, so logins that come this way are handled even when no play-time
        // delegate is set.
        if (mDelegate is not { } d) return;
        switch (name)
        {
            case "OnAntiAddictioncCallable": d.OnAntiAddictioncCallable(QVSdkUtils.Bool(o, "isPlayable"), AntiAddictionVerificationBean.From(QVSdkUtils.Str(o, "message"))); break;
            case "OnRealNameAuthSuccess": d.OnRealNameAuthSuccess(); break;
            case "OnRealNameAuthError": d.OnRealNameAuthError(QVSdkUtils.Error(o, "error") ?? new QVError()); break;
        }
    }
}

/// <summary>Store payments through one of the SDK's payment bridges, chosen by the settings.</summary>
public sealed class QVPayment : QVBinding
{
    public interface IDelegate
    {
        void OnInitializeSuccess(List<QVProduct> products) { }
        void OnInitializeError(QVError error) { }
        void OnPurchaseSuccess(string productId, string throughCargo) { }
        void OnPurchaseError(QVError error) { }
        void OnPurchaseSuccessWithOrderId(string productId, string orderId) { }
        void OnCreateOrderIdComplete(string productId, string orderId, string throughCargo) { }
        void OnCheckOngoingSubscriptOrders(List<QVSubscriptProduct> orders) { }
        void OnGetThroughCargoWithProviderIdSuccess(string throughCargo, string productId) { }
        void OnGetThroughCargoWithProviderIdError(QVError error) { }
    }

    /// <summary>The payment bridges by the settings' payment kind, in the order they are compared.</summary>
    public static readonly IReadOnlyList<(string kind, string androidClass)> kBridges =
    [
        ("google", "com.quorvelgame.sdk.tessar3d.payment.QVGoogleiabWrapper"),
        ("amazon", "com.quorvelgame.sdk.tessar3d.payment.QVAmazonIapWrapper"),
        ("huawei", "com.quorvelgame.sdk.tessar3d.payment.QVHuaweiiapWrapper"),
        ("mycard", "com.quorvelgame.sdk.tessar3d.payment.QVMycardiabWrapper"),
        ("adyen", "com.quorvelgame.sdk.payment.adyen.tessar3d.QVAdyenPayWrapper"),
        ("xsolla", "com.quorvelgame.sdk.payment.xsolla.tessar3d.QVXsollaPayWrapper"),
        ("onestore", "com.quorvelgame.sdk.payment.onestore.tessar3d.QVOnestorePayWrapper"),
        ("paymentcn", "com.quorvelgame.sdk.tessar3d.QVPaymentCNWrapper"),
    ];

    /// <summary>
    /// Kept because StartHelper passes different arguments for some kinds.
    /// </summary>
    readonly string mKind;
    IDelegate? mDelegate;

    QVPayment(QVSdkRuntime runtime) : this(runtime, Chosen(runtime.settings.paymentType)) { }

    /// <summary>
    /// The base constructor needs the class name, so the pair is chosen first and handed to this
    /// second constructor, which splits it: the class goes to the base, the kind stays here.
    /// </summary>
    QVPayment(QVSdkRuntime runtime, (string kind, string androidClass) bridge) : base(runtime, bridge.androidClass) => mKind = bridge.kind;

    static (string kind, string androidClass) Chosen(string paymentType)
    {
        // With no match, FirstOrDefault returns a pair of nulls, which the null test on kind turns
        // into the first bridge. The comparison is case-sensitive: "adyen" finds the fifth entry,
        // while "Adyen" matches nothing and falls back to the first.
        var chosen = kBridges.FirstOrDefault(b => b.kind == paymentType);
        return chosen.kind == null ? kBridges[0] : chosen;
    }

    public static QVPayment Instance => QVSdkRuntime.Current.Binding(r => new QVPayment(r));

    /// <summary>The Android class of the bridge in use.</summary>
    public string androidClass => mClass.name;

    public QVPayment SetDelegate(IDelegate? sdkDelegate)
    {
        if (Refused(sdkDelegate, " `sdkDelegate` must not be null.")) return this;
        mDelegate = sdkDelegate;
        mClass.SetProxy("setDelegate", "synMainThread QVPaymentCNAndroid action in：", Answer);
        return this;
    }

    /// <summary>
    /// Sends the product ids as one JSON text, so two ids a and b travel as ["a","b"]. The products
    /// come back later through OnInitializeSuccess.
    /// </summary>
    public void StartHelper(string[] productIds)
    {
        Log(QVLogType.QVDebug, " Trying to start payment helper.");
        string text = new JsonArray([.. productIds.Select(p => (JsonNode?)JsonValue.Create(p))]).ToJsonString();
        Log(QVLogType.QVDebug, " productids:" + text);
        // These two bridges are called with a currency as second argument, the others with the
        // list alone. The wrapper's method is reached by name and arguments, so a new bridge has
        // to be placed on the right side of this test.
        if (mKind is "adyen" or "xsolla") mClass.Call("startHelper", text, "USD");
        else mClass.Call("startHelper", text);
    }

    public void Buy(string productId, string throughCargo)
    {
        if (!CheckBuy(productId, throughCargo)) return;
        mClass.Call("buy", productId, throughCargo);
    }

    public void Buy(string productId, string serverId, string throughCargo)
    {
        if (!CheckBuy(productId, throughCargo)) return;
        // Only a warning: the purchase still goes out with the empty server id. Just an empty
        // product id stops it, in CheckBuy.
        if (string.IsNullOrEmpty(serverId)) Log(QVLogType.QVWarn, " `serverId` is empty, is this really what you want?");
        mClass.Call("buy", productId, serverId, throughCargo);
    }

    /// <summary>
    /// Shared by both Buy overloads. False means that the purchase must not be sent. An empty
    /// throughCargo is logged but allowed.
    /// </summary>
    bool CheckBuy(string productId, string throughCargo)
    {
        if (string.IsNullOrEmpty(productId))
        {
            Log(QVLogType.QVError, " `productId` must not be empty.");
            return false;
        }
        if (string.IsNullOrEmpty(throughCargo)) Log(QVLogType.QVWarn, " `throughCargo` is empty, is this really what you want?");
        return true;
    }

    void Answer(string text)
    {
        if (Read(text) is not var (name, o) || mDelegate is not { } d) return;
        QVError Err() => QVSdkUtils.Error(o, "error") ?? new QVError();
        // The message names are not always those of the delegate methods, and their case counts:
        // "onCheckOnGoingSubScriptOrder" starts with a small letter and leads to
        // OnCheckOngoingSubscriptOrders. Changing a label to match its method would silently lose
        // the answer.
        switch (name)
        {
            case "OnPaymentInitializeSuccess": d.OnInitializeSuccess(QVProduct.ListFrom(QVSdkUtils.Str(o, "message"))); break;
            case "OnPaymentInitializeError": d.OnInitializeError(Err()); break;
            case "OnPaymentPurchaseSuccess": d.OnPurchaseSuccess(QVSdkUtils.Str(o, "product_id"), QVSdkUtils.Str(o, "through_cargo")); break;
            case "OnPaymentPurchaseError": d.OnPurchaseError(Err()); break;
            case "OnPaymentPurchaseSuccessWithOrderId": d.OnPurchaseSuccessWithOrderId(QVSdkUtils.Str(o, "product_id"), QVSdkUtils.Str(o, "provider_order_id")); break;
            case "OnCreateOrderIdComplete":
                d.OnCreateOrderIdComplete(QVSdkUtils.Str(o, "product_id"), QVSdkUtils.Str(o, "provider_order_id"), QVSdkUtils.Str(o, "through_cargo"));
                break;
            case "onCheckOnGoingSubScriptOrder": d.OnCheckOngoingSubscriptOrders(QVSubscriptProduct.ListFrom(QVSdkUtils.Str(o, "message"))); break;
            // The cargo comes before the product id here, the reverse of OnPurchaseSuccess. Both
            // are strings, so the compiler would not notice a swap.
            case "OnGetThroughCargoSuccess": d.OnGetThroughCargoWithProviderIdSuccess(QVSdkUtils.Str(o, "through_cargo"), QVSdkUtils.Str(o, "product_id")); break;
            case "OnGetThroughCargoError": d.OnGetThroughCargoWithProviderIdError(Err()); break;
        }
    }
}
