/*
 * Binds the game to the SDK's Android wrappers for ads, analytics, install attribution, device
 * utilities, WeChat sharing and customer help. Each binding is obtained from the current
 * `QVSdkRuntime` and forwards its calls by method name, through `mClass`, to the Java class in its
 * `kAndroidClass`. Answers return as text to a handler given to `SetProxy`; `QVSdkUtils.Answer`
 * splits the text into a name and a JSON object, and the handler picks a delegate method or event
 * by that name. Ad revenue notices go further: they are parsed, offered to the delegate, merged
 * with the game's data and traced through `QVSdk`.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using EL;

namespace quorvelgame;

/// <summary>One ad revenue notice: the decoded notice and the game's own data to merge into it.</summary>
public sealed class AdIncommeData
{
    /// <summary>
    /// Keys compare by exact case. A JSON null is kept as a key with a null value, so it counts as
    /// present when the custom data is merged.
    /// </summary>
    public readonly Dictionary<string, JsonNode?> adJson = new(StringComparer.Ordinal);
    public string CustomData = "";

    /// <summary>
    /// Text that is not valid JSON is logged and leaves `adJson` empty, so the constructor does not
    /// fail on it. Valid JSON that is no object, such as `[1]`, also leaves it empty, but without a
    /// log line. `IsCorrect` is how a caller tells.
    /// </summary>
    public AdIncommeData(string? text)
    {
        try
        {
            if (JsonNode.Parse(text ?? "") is JsonObject o)
                foreach (var (k, v) in o) adJson[k] = v?.DeepClone();
        }
        catch (JsonException e)
        {
            QVSdkUtils.Log(QVLogType.QVError, "qv", $" AdIncommeData adJson init error:{e.Message},message:{text}");
        }
    }

    /// <summary>
    /// A JSON string comes back without its quotes, other values as their JSON text: "abc" gives
    /// abc, 12 gives 12, true gives true. A missing key and a null value both give an empty string.
    /// </summary>
    string Text(string key) => adJson.TryGetValue(key, out var v) && v != null ? (v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : v.ToJsonString()) : "";

    public string getQv_ad_source() => Text("qv_ad_source");
    public string getQv_id() => Text("qv_id");
    public string getQv_rit_id() => Text("qv_rit_id");
    public string getQv_adunit_format() => Text("qv_adunit_format");
    public string getQv_network_name() => Text("qv_network_name");
    public string getQv_currency() => Text("qv_currency");
    public string getQv_ad_sdk_version() => Text("qv_ad_sdk_version");

    /// <summary>The revenue in dollars; a stored value above 5 is in millionths.</summary>
    public double getQv_amount_usd()
    {
        // A missing key, a null, an object or an array counts as no revenue.
        if (!adJson.TryGetValue("qv_amount_usd", out var v) || v is not JsonValue jv) return 0;
        // The amount may be a JSON number or a number written as a string. The invariant culture
        // makes "0.02" read as 0.02 on a device whose decimal sign is a comma; a string that is no
        // number gives 0.
        double d = jv.TryGetValue<double>(out var x) ? x
            : jv.TryGetValue<string>(out var s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) ? p : 0;
        // For example 12000 becomes 0.012, while 0.02 stays as it is. The comparison is strict, so
        // exactly 5 stays 5 dollars.
        return d > 5 ? d / 1_000_000 : d;
    }

    /// <summary>
    /// Only says that at least one key was read; it checks no particular key and ignores
    /// `CustomData`.
    /// </summary>
    public bool IsCorrect => adJson.Count > 0;

    /// <summary>
    /// Replaces any earlier custom data and does not parse it: malformed JSON shows up only in
    /// `ToJsonString`, which logs it and leaves it out.
    /// </summary>
    public void SetCustomData(string json)
    {
        QVSdkUtils.Log(QVLogType.QVDebug, "qv", "AdIncomeNotice CustomData:" + json);
        CustomData = json ?? "";
    }

    /// <summary>The notice with every key of the game's data it lacks added (its own keys keep their values).</summary>
    public string ToJsonString()
    {
        // The notice's keys go in first, so the `ContainsKey` test below lets them win: notice
        // {"a":1} with custom data {"a":2,"b":3} gives {"a":1,"b":3}.
        var o = new JsonObject();
        // A `JsonNode` can have only one parent. Cloning keeps the nodes in `adJson` free of one,
        // so this method can run again on the same notice; the custom nodes below already belong
        // to their own object and could not be attached uncloned.
        foreach (var (k, v) in adJson) o[k] = v?.DeepClone();
        try
        {
            if (CustomData.Length > 0 && JsonNode.Parse(CustomData) is JsonObject custom)
                foreach (var (k, v) in custom)
                    if (!o.ContainsKey(k)) o[k] = v?.DeepClone();
        }
        catch (JsonException e)
        {
            // Malformed custom data costs only itself: the notice's own keys are already in the
            // result and are still returned.
            QVSdkUtils.Log(QVLogType.QVError, "qv", $" AdIncommeData ToJsonString error: {e.Message}. CustomData:{CustomData}");
        }
        return o.ToJsonString();
    }
}

/// <summary>Ads of the SDK's ad networks and their revenue notices.</summary>
public sealed class QVAdvertising : QVBinding
{
    public const string kAndroidClass = "com.quorvelgame.sdk.tessar3d.advertising.QVAdvertisingTessarWrapper";
    /// <summary>
    /// These numbers are what the Java wrapper receives, so they must not be renumbered; 1 is not
    /// assigned.
    /// </summary>
    public enum QVAdvertisingType { QVHuawei = 0, QVAdmob = 2, QVTopon = 3, QVMax = 4 }
    public enum QVAdvertisingDuty { RewardAd = 0, InterstitialAd = 1, OpenAd = 2 }

    /// <summary>
    /// Both methods have default bodies, so a callback implements just what it needs. The default
    /// for revenue notices returns the notice unchanged, which lets it be reported.
    /// </summary>
    public interface IQVAdvertisingCallback
    {
        void OnAdvertisingCommon(string text) { }
        /// <summary>The notice to report (this one, another, or none).</summary>
        AdIncommeData? OnAdIncomeNotice(AdIncommeData data, string adunitId, QVAdvertisingDuty type) => data;
    }

    IQVAdvertisingCallback? mDelegate;

    QVAdvertising(QVSdkRuntime runtime) : base(runtime, kAndroidClass) { }

    public static QVAdvertising Instance => QVSdkRuntime.Current.Binding(r => new QVAdvertising(r));

    /// <summary>
    /// The first accepted callback stays for the life of this instance: a later one only logs a
    /// warning, though the proxy is set again. A refused callback changes nothing.
    /// </summary>
    public QVAdvertising SetDelegate(IQVAdvertisingCallback? callback)
    {
        if (Refused(callback, " `sdkDelegate` must not be null.")) return this;
        if (mDelegate != null) Log(QVLogType.QVWarn, " Delegate has already been set.");
        else mDelegate = callback;
        // Set after `mDelegate`, so an answer that arrives at once already finds its receiver.
        // This wrapper's callback class and method are named explicitly; the other bindings here
        // pass neither.
        mClass.SetProxy("setDelegate", "synMainThread QVAdvertisingAndroid action in：", OnAdvertisingCommon,
            "com.quorvelgame.sdk.tessar3d.advertising.QVAdvertisingTessarCallBack", "onAdvertisingCommon");
        return this;
    }

    /// <summary>
    /// A value outside the enum is sent as 0, the number of `QVHuawei`: `(QVAdvertisingType)1`
    /// gives 0, `QVMax` gives 4.
    /// </summary>
    static int Type(QVAdvertisingType t) => t is QVAdvertisingType.QVAdmob or QVAdvertisingType.QVTopon or QVAdvertisingType.QVMax ? (int)t : 0;
    /// <summary>
    /// A value outside the enum is sent as 0, a rewarded ad.
    /// </summary>
    static int Duty(QVAdvertisingDuty d) => d is QVAdvertisingDuty.InterstitialAd or QVAdvertisingDuty.OpenAd ? (int)d : 0;

    public void LoadAd(QVAdvertisingType type, QVAdvertisingDuty duty, string adunitId) => mClass.Call("loadAd", Type(type), Duty(duty), adunitId);
    public void ShowAd(QVAdvertisingType type, QVAdvertisingDuty duty, string adunitId) => mClass.Call("showAd", Type(type), Duty(duty), adunitId);
    public bool IsModuleInstalled(QVAdvertisingType type) => mClass.Call<bool>("isModuleInstalled", Type(type));

    /// <summary>An answer of the ad networks, on the main thread: revenue notices are traced, the rest go to the delegate.</summary>
    public void OnAdvertisingCommon(string text)
    {
        Log(QVLogType.QVDebug, $" Advertising message: {text}.");
        // Without a delegate the answer is dropped, revenue notices included, so the delegate must
        // be set before any revenue can be traced.
        if (QVSdkUtils.Answer(text) is not var (name, o) || mDelegate is not { } d) return;
        if (name != "OnAdIncomeNotice")
        {
            // The delegate gets the whole answer text, not the parsed object, and has to read the
            // name from it itself.
            d.OnAdvertisingCommon(text);
            return;
        }
        Log(QVLogType.QVDebug, "OnAdIncomeNotice ");
        // The notice is nested in the answer as text, so it is parsed a second time here.
        var data = new AdIncommeData(QVSdkUtils.Str(o, "ad_incomme_data"));
        // The delegate can add data with `SetCustomData` and return the same notice, return
        // another one, or return null to stop the report.
        if (d.OnAdIncomeNotice(data, data.getQv_rit_id(), QVAdvertisingDuty.RewardAd) is not { } report) return;
        Log(QVLogType.QVDebug, "OnAdIncomeNotice incomedata IsCorrect = " + report.IsCorrect);
        // A notice without keys of its own is not traced, even when custom data was added to it.
        if (!report.IsCorrect) return;
        string json = report.ToJsonString();
        Log(QVLogType.QVDebug, "OnAdIncomeNotice " + json);
        QVSdk.Instance.TraceData("qv__ad_revdata", json, QVDataChannelType.THINKINGGAME);
    }
}

/// <summary>The maker's own analytics channel.</summary>
public sealed class QVBi : QVBinding
{
    public const string kAndroidClass = "com.quorvelgame.sdk.tessar3d.QVBiWrapper";

    QVBi(QVSdkRuntime runtime) : base(runtime, kAndroidClass) { }

    public static QVBi Instance => QVSdkRuntime.Current.Binding(r => new QVBi(r));

    /// <summary>
    /// Both arguments are checked before the call, so an event without properties is not sent;
    /// `QVThinkingGame.TraceEvent` checks the name alone.
    /// </summary>
    public void TraceEvent(string eventName, string properties)
    {
        if (Refused(eventName, " `eventName` should not be empty.")) return;
        if (Refused(properties, " `properties` should not be empty.")) return;
        mClass.Call("traceEvent", eventName, properties);
    }
}

/// <summary>
/// `UserSet` sends these values as numbers, so the numbering is part of the contract with the Java
/// wrapper.
/// </summary>
public enum QVUserTraceType { USER_SET = 0, USER_SETONCE = 1, USER_ADD = 2 }

/// <summary>The game-analytics channel.</summary>
public sealed class QVThinkingGame : QVBinding
{
    public const string kAndroidClass = "com.quorvelgame.sdk.tessar3d.QVThinkinggameWrapper";

    QVThinkingGame(QVSdkRuntime runtime) : base(runtime, kAndroidClass) { }

    public static QVThinkingGame Instance => QVSdkRuntime.Current.Binding(r => new QVThinkingGame(r));

    /// <summary>
    /// Only the name is checked; `paramsJson` is passed on as it came.
    /// </summary>
    public void TraceEvent(string eventName, string paramsJson)
    {
        if (Refused(eventName, " `eventName` must not be empty.")) return;
        mClass.Call("traceEvent", eventName, paramsJson);
    }

    public void UserSet(QVUserTraceType type, string paramsJson)
    {
        if (Refused(paramsJson, " `paramsJson` must not be empty.")) return;
        mClass.Call("userSet", (int)type, paramsJson);
    }

    /// <summary>
    /// A null from Java becomes an empty string, so callers need no null check.
    /// </summary>
    public string GetDistinctId() => mClass.Call<string>("getDistinctId") ?? "";
}

/// <summary>Install attribution through Adjust.</summary>
public sealed class QVAdjust : QVBinding
{
    public const string kAndroidClass = "com.quorvelgame.sdk.tessar3d.QVAdjustWrapper";

    QVAdjust(QVSdkRuntime runtime) : base(runtime, kAndroidClass) { }

    public static QVAdjust Instance => QVSdkRuntime.Current.Binding(r => new QVAdjust(r));

    public void trackEvent(string eventToken)
    {
        if (Refused(eventToken, "trackEvent `eventToken` must not be empty.")) return;
        Log(QVLogType.QVDebug, "Adjust SdK tessar wrapper track event token = " + eventToken);
        mClass.Call("adjustTrackEvent", eventToken);
    }
}

/// <summary>The ReYun attribution events, event_1 to event_30.</summary>
public enum QVReYunEventName
{
    /// <summary>
    /// `trackEvent` sends the member's name, not its number, so renaming a member changes the event
    /// that is reported. The numbers run one behind the names: `event_1` is 0 and `event_30` is 29.
    /// </summary>
    event_1, event_2, event_3, event_4, event_5, event_6, event_7, event_8, event_9, event_10,
    event_11, event_12, event_13, event_14, event_15, event_16, event_17, event_18, event_19, event_20,
    event_21, event_22, event_23, event_24, event_25, event_26, event_27, event_28, event_29, event_30,
}

/// <summary>Install attribution through ReYun.</summary>
public sealed class QVReYun : QVBinding
{
    public const string kAndroidClass = "com.quorvelgame.sdk.tessar3d.QVReyunWrapper";
    QVReYun(QVSdkRuntime runtime) : base(runtime, kAndroidClass) { }

    public static QVReYun Instance => QVSdkRuntime.Current.Binding(r => new QVReYun(r));

    /// <summary>
    /// A value outside the enum has no name and would be sent as its digits, for instance "30".
    /// </summary>
    public void trackEvent(QVReYunEventName name)
    {
        DebugEx.FormatInfo("[qv] Reyun trackEvent: eventToken = {0}", name.ToString());
        mClass.Call("trackEvent", name.ToString());
    }
}

public enum QVIDFAAuthorizationStatus { Unkown = 0, NotDetermined = 1, SystemLoweriOS14 = 2, Denied = 3, Authorized = 4 }

public sealed partial class QVSdkUtils : QVBinding
{
    public const string kAndroidClass = "com.quorvelgame.sdk.tessar3d.QVSdkUtilsWrapper";

    public interface IUtilDelegate
    {
        void OnRequestPermissionResult(Dictionary<string, string> permissions) { }
        void clipPhotoPathSuccess(string path) { }
        void clipPhotoPathFailed(QVError error) { }
        void compressedPictureResult(QVError? error, string path, string size) { }
        void showPictureCallback(QVError error) { }
        void openGalleryCallback(QVError error, string path) { }
        void OnQueryDeviceLevelSuccess(string result) { }
        void OnQueryDeviceLevelFail() { }
        void OnFetchCountryCodeResult(string countryCode) { }
    }

    IUtilDelegate? mDelegate;

    QVSdkUtils(QVSdkRuntime runtime) : base(runtime, kAndroidClass) { }

    /// <summary>
    /// Looked up on each use and not held in a static field, so the static methods follow whichever
    /// runtime is current.
    /// </summary>
    static QVSdkUtils Utils => QVSdkRuntime.Current.Binding(r => new QVSdkUtils(r));

    /// <summary>
    /// A new delegate replaces the old one, unlike in `QVAdvertising`. Null is accepted and
    /// detaches the game: later answers are still logged but reach nobody.
    /// </summary>
    public static void SetUtilDelegate(IUtilDelegate? utilDelegate)
    {
        var u = Utils;
        u.mDelegate = utilDelegate;
        u.mClass.SetProxy("setDelegate", "synMainThread QVSdkAndroid action in：", u.OnUtilAnswer);
    }

    /// <summary>
    /// This getter and the ones below turn a null from Java into an empty string.
    /// </summary>
    public static string GetDeviceName() => Utils.mClass.Call<string>("getDeviceName") ?? "";
    public static string GetOsName() => Utils.mClass.Call<string>("getOsName") ?? "";
    public static string GetOsVersion() => Utils.mClass.Call<string>("getOsVersion") ?? "";
    public static string GetCountry() => Utils.mClass.Call<string>("getCountry") ?? "";
    public static string GetDeviceType() => Utils.mClass.Call<string>("getDeviceType") ?? "";
    public static string GetSubChannelId() => Utils.mClass.Call<string>("getSubChannelId") ?? "";

    public static void setConfigParams(string key, string value)
    {
        var u = Utils;
        Log(u.mRuntime, QVLogType.QVWarn, "qv", "setConfigParams: key-" + key + " value-" + value);
        u.mClass.Call("setConfigParams", key, value);
    }

    /// <summary>Tracking permission is an iOS matter: always unknown here.</summary>
    public static QVIDFAAuthorizationStatus GetIDFATrackingAuthorization() => QVIDFAAuthorizationStatus.Unkown;
    /// <summary>
    /// Makes no call and raises no callback, so a caller must not wait for an answer.
    /// </summary>
    public static void RequestIDFATrackingAuthorization() { }

    void OnUtilAnswer(string text)
    {
        // Only the logged copy passes through `WithoutSecrets`; the parsing below needs the full
        // text. Keep that split when changing the log line.
        Log(mRuntime, QVLogType.QVDebug, "qv", "onCommonResult:" + WithoutSecrets(text));
        if (Answer(text) is not var (name, o) || mDelegate is not { } d) return;
        // For callbacks whose error parameter is not nullable: when the answer holds no readable
        // error they get a fresh `QVError`, so the delegate has to look at its content.
        // `compressedPictureResult` is handed null instead.
        QVError Err() => Error(o, "error") ?? new QVError();
        // The names must match the Java side's spelling exactly; a name not listed is ignored
        // without a log line.
        switch (name)
        {
            case "OnRequestPermissionResult":
                // A missing or non-object `permissions` gives an empty dictionary, and a null
                // entry an empty string, so the delegate is not handed nulls.
                d.OnRequestPermissionResult((o["permissions"] as JsonObject)?.ToDictionary(p => p.Key, p => p.Value?.ToString() ?? "") ?? []);
                break;
            case "clipPhotoPathSuccess": d.clipPhotoPathSuccess(Str(o, "path")); break;
            case "clipPhotoPathFailed": d.clipPhotoPathFailed(Err()); break;
            case "compressedPictureResult": d.compressedPictureResult(Error(o, "error"), Str(o, "path"), Str(o, "size")); break;
            case "showPictureCallback": d.showPictureCallback(Err()); break;
            case "openGalleryCallback": d.openGalleryCallback(Err(), Str(o, "path")); break;
            case "OnQueryDeviceLevelSuccess": d.OnQueryDeviceLevelSuccess(Str(o, "query_result")); break;
            case "OnQueryDeviceLevelFail": d.OnQueryDeviceLevelFail(); break;
            // This name starts with a lower-case letter although the delegate's method does not;
            // changing it to match would stop the case from being reached.
            case "onFetchCountryCodeResult": d.OnFetchCountryCodeResult(o.ContainsKey("countryCode") ? Str(o, "countryCode") : ""); break;
        }
    }
}

public enum QVWXShareType { Session = 0, Timeline = 1, Favorite = 2 }

/// <summary>Sharing pictures to WeChat.</summary>
public sealed class QVWechat : QVBinding
{
    public const string kAndroidClass = "com.quorvelgame.sdk.tessar3d.QVWechatWrapper";

    public interface IDelegate
    {
        void OnShareSuccess() { }
        void OnShareError(string message) { }
        void OnWXLaunchMiniProgramFailCallback(QVError error) { }
        void OnGetUserDataCallback(QVError? error, string message) { }
    }

    IDelegate? mDelegate;

    /// <summary>
    /// Only share success and share error have events; the other two answers reach the delegate
    /// alone.
    /// </summary>
    public event Action? OnShareSuccessEvent;
    public event Action<string>? OnShareErrorEvent;

    /// <summary>
    /// The proxy is set here and not in `SetDelegate`, so the events work for a game that never
    /// sets a delegate.
    /// </summary>
    QVWechat(QVSdkRuntime runtime) : base(runtime, kAndroidClass)
    {
        DebugEx.FormatInfo("[QVWechatAndroid SetDelegate] callback = {0}", nameof(QVWechat));
        mClass.SetProxy("setDelegate", "synMainThread QVSdkAndroid action in：", Answer);
    }

    public static QVWechat Instance => QVSdkRuntime.Current.Binding(r => new QVWechat(r));

    /// <summary>
    /// A later delegate replaces the earlier one. Null is only logged and leaves the current
    /// delegate in place.
    /// </summary>
    public QVWechat SetDelegate(IDelegate? sdkDelegate)
    {
        if (sdkDelegate == null) Log(QVLogType.QVError, "`sdkDelegate` must not be null.");
        else mDelegate = sdkDelegate;
        return this;
    }

    public void ShareWithImagePath(string imgPath, QVWXShareType shareType)
    {
        Log(QVLogType.QVDebug, $"[QVWechat ShareWithImagePath] imgPath='{imgPath}', shareType={shareType}.");
        // An undefined share type is sent as 0, `Session`. The Java method's name begins with a
        // capital here, unlike the other calls.
        mClass.Call("ShareWithImagePath", imgPath, Enum.IsDefined(shareType) ? (int)shareType : 0);
    }

    public bool isWeChatAppInstalled()
    {
        bool installed = mClass.Call<bool>("isWeChatAppInstalled");
        Log(QVLogType.QVDebug, $"[QVWeChat IsWeChatAppInstalled] returns {installed}.");
        return installed;
    }

    void Answer(string text)
    {
        if (QVSdkUtils.Answer(text) is not var (name, o)) return;
        switch (name)
        {
            // The delegate is told first, then the event's subscribers; share errors keep the same
            // order.
            case "OnShareSuccess": mDelegate?.OnShareSuccess(); OnShareSuccessEvent?.Invoke(); break;
            case "OnShareError":
            {
                // For this answer `error` is read as plain text, while the two cases below read
                // the same key as a `QVError`.
                string message = QVSdkUtils.Str(o, "error");
                mDelegate?.OnShareError(message);
                OnShareErrorEvent?.Invoke(message);
                break;
            }
            case "OnWXLaunchMiniProgramFailCallback": mDelegate?.OnWXLaunchMiniProgramFailCallback(QVSdkUtils.Error(o, "error") ?? new QVError()); break;
            case "OnGetUserDataCallback": mDelegate?.OnGetUserDataCallback(QVSdkUtils.Error(o, "error"), QVSdkUtils.Str(o, "message")); break;
        }
    }
}

public enum QVCustomerHelpViewType { FAQ = 0, Conversation = 1 }

/// <summary>The customer-service help view and its unread replies.</summary>
public sealed class QVCustomerHelp : QVBinding
{
    public const string kAndroidClass = "com.quorvelgame.sdk.tessar3d.QVCustomerHelpWrapper";

    /// <summary>
    /// This binding has no delegate, only events. A null error means that none could be read from
    /// the answer.
    /// </summary>
    public event Action<QVError?>? OnShowCustomerHelpView;
    public event Action<QVError?>? OnCloseCustomerHelpView;
    public event Action<int, QVError?>? OnReceiveCustomerHelpMessage;

    /// <summary>
    /// Subscribing to an event does not register anything with Java; making the instance does, so
    /// `Instance` must have been used before answers can arrive.
    /// </summary>
    QVCustomerHelp(QVSdkRuntime runtime) : base(runtime, kAndroidClass)
    {
        mClass.SetProxy("setDelegate", "[QVCustomerHelpAndroid.ListenerAdapter onCommonResult] result: ", Answer);
    }

    public static QVCustomerHelp Instance => QVSdkRuntime.Current.Binding(r => new QVCustomerHelp(r));

    public void ShowHelpView(QVCustomerHelpViewType type)
    {
        Log(QVLogType.QVDebug, "[QVCustomerHelp ShowHelpView].");
        mClass.Call("showHelpView", (int)type);
    }

    /// <summary>
    /// Returns nothing itself; unread counts reach the game through `OnReceiveCustomerHelpMessage`.
    /// </summary>
    public void RequestUnreadMessage()
    {
        Log(QVLogType.QVDebug, "[QVCustomerHelp RequestUnreadMessage].");
        mClass.Call("requestUnreadMessage");
    }

    void Answer(string text)
    {
        Log(QVLogType.QVDebug, "[QVCustomerHelpAndroid.ListenerAdapter DoCallback] result: " + QVSdkUtils.WithoutSecrets(text));
        if (QVSdkUtils.Answer(text) is not var (name, o)) return;
        // Read once before the switch because the three events all pass it on.
        var error = QVSdkUtils.Error(o, "error");
        switch (name)
        {
            case "OnShowCustomerHelpView": OnShowCustomerHelpView?.Invoke(error); break;
            case "OnCloseCustomerHelpView": OnCloseCustomerHelpView?.Invoke(error); break;
            case "OnReceiveCustomerHelpMessage": OnReceiveCustomerHelpMessage?.Invoke((int)QVSdkUtils.Long(o, "unreadCount"), error); break;
            // An unknown name is logged here, where the utility and WeChat handlers ignore it
            // silently.
            default: Log(QVLogType.QVDebug, "[QVCustomerHelpAndroid.ListenerAdapter DoCallback] Unsupported function name " + name + "."); break;
        }
    }
}
