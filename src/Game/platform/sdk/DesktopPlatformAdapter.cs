using System.Collections;
using System.Text.Json.Nodes;
using EL;
using GameNet;

namespace SolvaneMerge.Platform;

/// <summary>
/// The platform adapter of the desktop, where no maker's SDK exists. Identity and device facts come
/// from the device's platform account (the same account the game-server login authenticates with);
/// analytics events and user properties go to the game's logger at debug level, never to the network,
/// with personal properties masked. Purchases go to the machine's store (the test store paying into the
/// local game server; none: nothing can be bought), whose outcome reaches the facade's purchase callbacks.
/// Rewarded videos are count-down windows (<see cref="CountdownAds"/>): a unit "loads" at once where windows
/// show, and its play reports open, reward (watched to the end) and close to the facade.
/// Everything else keeps the base adapter's neutral answers.
/// </summary>
public sealed class DesktopPlatformAdapter : PlatformSDKAdapter
{
    /// <summary>User properties that name the person; the log shows that they were set, not their value.</summary>
    public static readonly IReadOnlySet<string> kPersonalProperties = new HashSet<string>(StringComparer.Ordinal) { "name" };
    public const string kMasked = "***";
    public static readonly LogChannel Analytics = new("Analytics");

    readonly Func<IPlatformAccount?> mAccount;
    readonly Func<IPaymentPlatform> mStore;
    readonly CountdownAds mVideo;
    readonly HashSet<string> mLoadedUnits = new(StringComparer.Ordinal);
    readonly FindGameAds? mFindGame;

    /// <param name="account">The device's platform account; none reads the running game's.</param>
    /// <param name="store">The machine's store; none reads the running game's (the root's has none to buy from).</param>
    /// <param name="findGame">The find game's ad manager over the bridge; none: the count-down videos alone.</param>
    public DesktopPlatformAdapter(Func<IPlatformAccount?>? account = null, IKeyValueStore? prefs = null, IMiddleProxy? proxy = null,
        Func<IPaymentPlatform>? store = null, CountdownAds? video = null, FindGameAds? findGame = null)
        : base(prefs, proxy)
    {
        mFindGame = findGame;
        mVideo = video ?? new CountdownAds();
        mAccount = account ?? (() => GameScope.Get<IPlatformAccount>());
        mStore = store ?? (() => GameScope.Get<IPaymentPlatform>());
    }

    IPlatformAccount? account => mAccount();
    IPaymentPlatform store => mStore();

    // ---- rewarded videos ----

    public override bool IsAdsInited() => true;
    public override bool IsSupportAds() => true;
    /// <summary>While the find game is on screen its ad manager answers; otherwise a loaded unit of the count-down videos.</summary>
    public override bool IsRewardAdsReady(AdType type, string unitId) => mFindGame?.IsReady() ?? (mLoadedUnits.Contains(unitId) && mVideo.canPlay);

    public const string kAdsStarted = "count-down videos ready";
    bool mAdsStarted;

    /// <summary>
    /// The count-down videos start with the first load the ad scheduler asks for: that load reports the start once,
    /// as up when windows can show a video, else as failed with the reason.
    /// </summary>
    void _StartAds()
    {
        if (mAdsStarted) return;
        mAdsStarted = true;
        bool up = mVideo.canPlay;
        DataTracker.TrackAdInitResult(up, up ? kAdsStarted : CountdownAds.kNoWindow);
    }

    public override void LoadRewardAds(AdType type, string unitId)
    {
        // The find game's ad manager loads the unit for its network too; the count-down videos answer the load here.
        mFindGame?.Load(unitId);
        _StartAds();
        if (!mVideo.canPlay)
        {
            sdk.AdsEvent_RVLoadFinish(false, CountdownAds.kNoWindow);
            return;
        }
        mLoadedUnits.Add(unitId);
        sdk.AdsEvent_RVLoadFinish(true, null);
    }

    public override void PlayRewardAds(AdDuty duty, AdType type, string unitId, string watchType)
    {
        if (mFindGame?.TryPlay(sdk, duty, unitId) == true) return;
        // A loaded video plays once.
        if (!mLoadedUnits.Remove(unitId) || !mVideo.canPlay)
        {
            sdk.AdsEvent_RVOpenFail((long)GameErrorCode.AdsNotReady, kNotReadyAds);
            return;
        }
        var play = mVideo.Play(watchType);
        sdk.AdsEvent_RVOpen();
        play.OnFinish(_ =>
        {
            if (play.isSuccess) sdk.AdsEvent_RVReward();
            sdk.AdsEvent_RVClose(false);
        });
    }

    public override IEnumerator CoInitializeIAP(string[] productIds, SimpleResultedAsyncTask<List<PaymentProductInfo>> task)
    {
        var init = store.InitializeIAP(productIds);
        while (init.keepWaiting)
            yield return null;
        if (init.isSuccess) task.Success([.. init.result ?? []]);
        else task.Fail(init.error, init.errorCode); // already a common code
    }

    public override void Purchase(PaymentDetail detail)
    {
        string productId = detail.productId;
        var pay = store.Purchase(detail);
        pay.OnFinish(_ =>
        {
            if (pay.isSuccess) sdk.OnPurchaseSuccess(productId);
            // A player's cancel is a failure like any other, with the common cancel code and no text of its own.
            else if (pay.isCanceled) sdk.OnPurchaseError(productId, ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.UserCanceled), "");
            else sdk.OnPurchaseError(productId, pay.errorCode, pay.error);
        });
    }

    /// <summary>The customer-service view is the platform's link layer's (this machine's only logs the request).</summary>
    public override void JumpToHelpShift() => GameScope.Get<IPlatformLinks>().JumpToHelpShift();

    public override string GetIAPChannel() => store.GetIAPChannel();
    public override PaymentChannelFlag GetPaymentChannelFlag() => store.GetPaymentChannelFlag();
    public override string GetBiSessionId() => store.GetBiSessionId() ?? "";
    public override void InstallTrackPurchase(string tid, string paymentType, string currency, ulong amountCent) =>
        store.InstallTrackPurchase(tid, paymentType, currency, amountCent);
    public override void UpdateGameUserInfo(UpdateUserInfoType type) => store.UpdateGameUserInfo(type);

    public const string kNoLoginOfType = "no {0} login on this device";
    AccountLoginType mLoginType = AccountLoginType.Unknown;

    /// <summary>
    /// The device's guest account is the only login here: a guest or cached login opens it, any other type fails
    /// at once and says why. The type is Unknown until a login succeeds.
    /// </summary>
    public override IEnumerator CoLogin(AccountLoginType type, Action<long, string>? cb)
    {
        if (type is not (AccountLoginType.Guest or AccountLoginType.Cache))
        {
            cb?.Invoke((long)GameErrorCode.PlatformLoginError, string.Format(System.Globalization.CultureInfo.InvariantCulture, kNoLoginOfType, type));
            yield break;
        }
        var acc = account;
        if (acc == null)
        {
            cb?.Invoke((long)GameErrorCode.PlatformLoginError, "no platform account on this device");
            yield break;
        }
        var init = acc.ATInitialize();
        while (init.keepWaiting)
            yield return null;
        if (init.isSuccess && acc.GetUserId().Length > 0)
        {
            mLoginType = AccountLoginType.Guest;
            cb?.Invoke(0, "");
        }
        else cb?.Invoke(init.errorCode != 0 ? init.errorCode : (long)GameErrorCode.PlatformLoginError, init.error ?? "the device account could not be opened");
    }

    public override IEnumerator CoLogin(Action<long, string>? cb) => CoLogin(AccountLoginType.Guest, cb);

    /// <summary>Forgets the login for this run; the device account stays (the next guest login is the same player).</summary>
    public override IEnumerator? CoLogout()
    {
        account?.Logout();
        mLoginType = AccountLoginType.Unknown;
        return null;
    }

    public override AccountLoginType GetLoginType() => mLoginType;
    /// <summary>No platform holds a cached user here: the remembered type or a guest login opens the device account.</summary>
    public override bool IsUserCachedLoggedIn() => false;

    public override string GetUserId() => account?.GetUserId() ?? "";
    public override string GetUserKey() => account?.GetUserSessionKey() ?? "";
    public override string GetDeviceName() => account?.GetDeviceName() ?? "";
    public override string GetOSName() => account?.GetOSName() ?? Environment.OSVersion.Platform.ToString();
    public override string GetOSVersion() => account?.GetOSVersion() ?? "";
    public override string GetCountryCode() => account?.GetCountryCode() ?? "";
    public override string GetTrackDistinctId() => account?.GetTrackDistinctId() ?? "";
    public override string GetMiniGamePlatform() => account?.GetMiniGamePlatform() ?? "";

    public override void LogUserInfoUpdate(UpdateUserInfoType updateType, string serverId, string userId, string userName, int level, int vipLevel, bool paied) =>
        Analytics.FormatDebug("player report {0} user {1} level {2} paid {3}", updateType, userId, level, paied);

    public override void TraceEvent(string eventId, string param) =>
        Analytics.FormatDebug("event {0} {1}", eventId, param);

    public override void TrackFirebase(string eventName) => Analytics.FormatDebug("attribution firebase {0}", eventName);
    public override void TrackAdjust(string eventId) => Analytics.FormatDebug("attribution adjust {0}", eventId);
    public override void InstallTrackEvent(string eventName, string? paramsJson) =>
        Analytics.FormatDebug("attribution reyun {0} {1}", eventName, paramsJson ?? "");

    /// <summary>
    /// No maker's gift-code service on the desktop: the local game server judges a code when it delivers it (it
    /// refuses unknown, expired and already redeemed codes). The exchange refuses only what cannot be a redemption:
    /// no code, or no pass from the server.
    /// </summary>
    public override void CDKeyExchange(string code, string channel, string section, string? throughCargo, string serverId, bool s)
    {
        if (string.IsNullOrWhiteSpace(code)) sdk.OnExchangeError(kNoGiftCode, ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.GiftCodeWrong));
        else if (string.IsNullOrEmpty(throughCargo)) sdk.OnExchangeError(kNoGiftPass, ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.GiftCodeWrong));
        else sdk.OnExchangeSuccess(code, throughCargo);
    }

    public const string kNoGiftCode = "no gift code", kNoGiftPass = "no gift pass";

    public override void TraceUser(string str) => Analytics.FormatDebug("user set {0}", MaskPersonal(str));
    public override void TraceUserAdd(string str) => Analytics.FormatDebug("user add {0}", MaskPersonal(str));

    /// <summary>The property object with the values of personal properties replaced; text that is no object stays as it is.</summary>
    public static string MaskPersonal(string json)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(json); }
        catch (System.Text.Json.JsonException) { return json; }
        if (node is not JsonObject obj) return json;
        foreach (var key in kPersonalProperties)
            if (obj.ContainsKey(key)) obj[key] = kMasked;
        return obj.ToJsonString();
    }
}
