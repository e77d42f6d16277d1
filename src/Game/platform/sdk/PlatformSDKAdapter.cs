using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine;
using SolvaneMerge.Platform;

namespace SolvaneMerge;

/// <summary>
/// The seam between <see cref="PlatformSDK"/> and one platform's SDK. The facade calls only these
/// virtual operations; an adapter answers directly, through step methods the facade runs, or later
/// through the facade's ad, purchase and gift-code callbacks. This base is a complete, harmless
/// adapter: every operation has a neutral answer, and the gift-code exchange with the maker's web
/// service is done here for every adapter.
/// </summary>
public class PlatformSDKAdapter
{
    public const int kDefaultChannelId = 8;
    public const string kNotReadyAds = "not ready ads";
    public const string kAccountKey = "ACCOUNT";
    public const string kLoginTypeKey = "__LoginType__";
    public const string kGiftCodeService = "cdkey";
    public const string kGiftCodeServerTrouble = "服务器有问题，稍后再试";
    /// <summary>What <see cref="AccountRemoveStatus"/> holds until the SDK has answered.</summary>
    public const int kNoRemoveStatus = -99;

    IKeyValueStore? mPrefs;
    AppSettings? mSettings;
    Func<GiftCodePlayer>? mGiftCodePlayer;
    readonly IMiddleProxy? mProxy;
    PlatformSDK? mSdk;

    IMiddleProxy proxy => mProxy ?? throw new InvalidOperationException("the adapter was made without the middle proxy");

    /// <param name="prefs">The device preferences; none takes the store the hall hands in (<see cref="Init"/>).</param>
    /// <param name="proxy">The maker's web middle proxy for gift codes (the game's registration hands in the machine's;
    /// an adapter made without one claims no gift code).</param>
    public PlatformSDKAdapter(IKeyValueStore? prefs = null, IMiddleProxy? proxy = null)
    {
        mPrefs = prefs;
        mProxy = proxy;
    }

    /// <summary>The SDK's account-removal status; <see cref="kNoRemoveStatus"/> until the SDK answers.</summary>
    public int AccountRemoveStatus { get; set; } = kNoRemoveStatus;

    /// <summary>The facade this adapter reports to (set when the facade takes it).</summary>
    protected PlatformSDK sdk => mSdk ?? throw new InvalidOperationException("the adapter is not attached to a PlatformSDK");
    internal void Attach(PlatformSDK owner) => mSdk = owner;

    /// <summary>
    /// Takes the device store (unless the adapter was made with preferences of its own), the application settings and
    /// who claims gift codes (the running game's player); the hall calls it once, when it adds the facade over this adapter.
    /// </summary>
    public void Init(IKeyValueStore store, AppSettings settings, Func<GiftCodePlayer> giftCodePlayer)
    {
        mPrefs ??= store;
        mSettings = settings;
        mGiftCodePlayer = giftCodePlayer;
    }

    protected IKeyValueStore prefs => mPrefs ?? throw new InvalidOperationException("the adapter was made without preferences and the hall has not handed in its store");

    protected AppSettings appSettings => mSettings ?? throw new InvalidOperationException("the hall hands the application settings to the adapter when it adds the facade");

    // ---- 1-10: start-up, screen, ads ----------------------------------------------------------

    public virtual IEnumerator ATInit()
    {
        yield return SimpleAsyncTask.AlwaysSuccess;
    }

    public virtual Rect GetSafeArea() => sdk.Engine.Screen.SafeArea;
    public virtual string GetMiniGamePlatform() => "";
    public virtual bool IsAdsInited() => false;
    public virtual bool IsSupportAds() => false;

    public virtual void PlayRewardAds(Platform.AdDuty duty, Platform.AdType type, string unitId, string watchType) =>
        sdk.AdsEvent_RVOpenFail((long)GameErrorCode.AdsNotReady, kNotReadyAds);

    public virtual bool IsRewardAdsReady(Platform.AdType type, string unitId) => false;
    public virtual int GetSDKChannelId() => kDefaultChannelId;

    public virtual void LoadRewardAds(Platform.AdType type, string unitId)
    {
        PlatformLog.SDK.FormatInfo("PlatformSDK::LoadRewardAds ----> acture load {0}, {1}", type, unitId);
        sdk.AdsEvent_RVLoadFinish(false, kNotReadyAds);
    }

    public virtual void SetDisableB2bAdUnitId(string unitId) { }

    // ---- 11-16: store, language, help ----------------------------------------------------------

    public virtual IEnumerator CoInitializeIAP(string[] productIds, SimpleResultedAsyncTask<List<PaymentProductInfo>> task)
    {
        task.Fail("", (long)GameErrorCode.NotInitialize, ErrorCodeType.GameError);
        yield break;
    }

    public const string kNoBinding = "no platform bound";
    public const string kNoResetService = "no account service";

    /// <summary>Binds a social account; the answer reaches <see cref="PlatformSDK.OnBindSocialResult"/>. Here: none, failed at once.</summary>
    public virtual void BindSocial(Platform.AccountLoginType type) =>
        sdk.OnBindSocialResult(type, (long)GameErrorCode.PlatformLoginError, kNoBinding);

    /// <summary>Sends a password-reset mail; the answer reaches <see cref="PlatformSDK.OnResetPasswordResult"/>. Here: none, failed at once.</summary>
    public virtual void ResetPassword(string email) =>
        sdk.OnResetPasswordResult((long)GameErrorCode.PlatformLoginError, kNoResetService);

    /// <summary>Starts one purchase; the outcome reaches the facade's purchase callbacks with <paramref name="detail"/>'s product id.</summary>
    public virtual void Purchase(PaymentDetail detail) =>
        sdk.OnPurchaseError(detail.productId, (long)GameErrorCode.NotInitialize, "no store");

    /// <summary>Install tracking of a delivered payment.</summary>
    public virtual void InstallTrackPurchase(string tid, string paymentType, string currency, ulong amountCent) { }
    /// <summary>Reports the player's state to the store's back end.</summary>
    public virtual void UpdateGameUserInfo(UpdateUserInfoType type) { }
    public virtual string GetIAPChannel() => "weixinpay";
    public virtual PaymentChannelFlag GetPaymentChannelFlag() => PaymentChannelFlag.None;
    public virtual void SetLanguage(string lang) { }
    public virtual void JumpToHelpShift() { }

    // ---- 17-32: user centre, tracking, device --------------------------------------------------

    public virtual void OpenUserCenter() { }
    public virtual void LogUserInfoUpdate(UpdateUserInfoType updateType, string serverId, string userId, string userName, int level, int vipLevel, bool paied) { }
    public virtual void TraceUser(string str) { }
    public virtual void TraceUserAdd(string str) { }
    public virtual void TraceEvent(string eventId, string param) { }
    public virtual void TrackAdjust(string eventId) { }
    public virtual void TrackFirebase(string eventName) { }
    public virtual void InstallTrackEvent(string eventName, string? paramsJson) { }
    public virtual string GetTrackDistinctId() => "";
    public virtual string GetCountryCode() => "";
    public virtual string GetDeviceModel() => "";
    public virtual string GetDeviceName() => "";
    public virtual string GetOSVersion() => "";
    public virtual string GetOSName() => "Android";
    public virtual string GetBiSessionId() => "";
    public virtual bool IsUserCachedLoggedIn() => true;
    public virtual void ClientRequestUnreadMessageCount() { }

    // ---- 33-34: gift codes ---------------------------------------------------------------------

    public virtual bool CDKeyCanMakePurchases() => !string.IsNullOrEmpty(appSettings.sdkId);

    /// <summary>Exchanges a gift code with the maker's web service; the answer reaches the facade's exchange callbacks.</summary>
    public virtual void CDKeyExchange(string code, string channel, string section, string? throughCargo, string serverId, bool s)
    {
        var service = proxy;
        var settings = appSettings;
        var player = (mGiftCodePlayer ?? throw new InvalidOperationException("the hall hands the gift codes' player to the adapter when it adds the facade"))();
        var payload = new JsonObject
        {
            ["game_id"] = settings.sdkId ?? "",
            ["l"] = "zh",
            ["platform"] = GetOSName() ?? "android",
            ["channel"] = channel,
            ["zxid"] = player.zxId,
            ["section"] = section,
            ["cdkey"] = code,
            ["uid"] = player.uid.ToString(CultureInfo.InvariantCulture),
            ["through_cargo"] = throughCargo ?? "",
            ["appservid"] = serverId,
        };
        service.Request(kGiftCodeService, "", payload.ToJsonString(), settings.sdkKey ?? "",
            ret => _OnCDKeyReply(code, throughCargo, ret),
            (err, errCode) => _OnCDKeyTransportError(err, errCode));
    }

    void _OnCDKeyReply(string code, string? throughCargo, string ret)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(ret); }
        catch (JsonException e)
        {
            _OnCDKeyTransportError(e.Message, ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.Unknown));
            return;
        }
        if (root == null || (root is JsonObject o0 && o0.TryGetPropertyValue("status", out var st0) && st0 == null))
        {
            PlatformLog.SDK.FormatWarning("PlatformSDKAdapter::CDKeyExchange ----> error 1 {0}", ret);
            sdk.OnExchangeError(kGiftCodeServerTrouble, (long)GameErrorCode.HumanReadableError);
            return;
        }
        if (root is not JsonObject obj)
        {
            _OnCDKeyTransportError("the gift-code reply is not an object", ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.Unknown));
            return;
        }
        long status = obj["status"] is JsonValue v && v.TryGetValue<long>(out var n) ? n : 0;
        if (status == 1)
        {
            PlatformLog.SDK.Info("PlatformSDKAdapter::CDKeyExchange ----> success");
            sdk.OnExchangeSuccess(code, throughCargo);
            return;
        }
        PlatformLog.SDK.FormatWarning("PlatformSDKAdapter::CDKeyExchange ----> error 2 {0}", ret);
        string? reason = obj["reason"] is JsonValue r && r.TryGetValue<string>(out var text) ? text : null;
        sdk.OnExchangeError(reason, ErrorCodeUtility.ConvertToCommonCode(status, ErrorCodeType.SDKError));
    }

    void _OnCDKeyTransportError(string? err, long errCode)
    {
        PlatformLog.SDK.FormatWarning("PlatformSDKAdapter::CDKeyExchange ----> error 3 {0},{1}", err, errCode);
        sdk.OnExchangeError(err, errCode);
    }

    // ---- 35-42: login and identity -------------------------------------------------------------

    public virtual IEnumerator CoLogin(Action<long, string>? cb)
    {
        cb?.Invoke(0, "");
        yield break;
    }

    /// <summary>Logs in with <paramref name="type"/>; an adapter with one login for every type keeps <see cref="CoLogin(Action{long, string})"/>.</summary>
    public virtual IEnumerator CoLogin(Platform.AccountLoginType type, Action<long, string>? cb) => CoLogin(cb);

    /// <summary>The base adapter has no logout step.</summary>
    public virtual IEnumerator? CoLogout() => null;

    /// <summary>A device-made id kept under "ACCOUNT", made on first use.</summary>
    public virtual string GetUserId()
    {
        var id = prefs.GetString(kAccountKey);
        if (string.IsNullOrEmpty(id))
        {
            id = "webgl_" + Guid.NewGuid().ToString("D");
            prefs.SetString(kAccountKey, id);
        }
        return id;
    }

    public virtual string GetUserKey() => "";
    public virtual Platform.AccountLoginType GetLoginType() => Platform.AccountLoginType.Guest;
    public virtual string GetBindPlatform() => "";
    /// <summary>Whether this platform can bind a social account at all; none here.</summary>
    public virtual bool canBindSocial => false;
    public virtual bool IsBindSocial(Platform.AccountLoginType acc) => false;
    public virtual AccountBindInfo? GetBindSocialInfo(Platform.AccountLoginType type) => null;
}

/// <summary>The player a gift code is claimed for: the game's user id and the game server's id of the player (empty offline).</summary>
public sealed record GiftCodePlayer(ulong uid, string zxId);
