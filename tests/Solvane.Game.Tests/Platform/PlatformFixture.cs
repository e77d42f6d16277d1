using System.Collections;
using Config;
using EL;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Game.Tests.Economy;
using SolvaneMerge;
using SolvaneMerge.Platform;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.PlatformSdk;

using AccountLoginType = SolvaneMerge.Platform.AccountLoginType;
using AdDuty = SolvaneMerge.Platform.AdDuty;

/// <summary>An adapter that records what reaches the platform and can hold a login or an initialisation open.</summary>
public sealed class RecordingAdapter(IKeyValueStore? prefs = null, IMiddleProxy? proxy = null) : PlatformSDKAdapter(prefs, proxy ?? new NoMiddleProxy())
{
    public readonly List<(string name, string json)> events = [];
    public readonly List<string> userSets = [], userAdds = [];
    public readonly Dictionary<AccountLoginType, AccountBindInfo> bound = [];
    public int initCalls;
    /// <summary>The initialisation task the next <see cref="ATInit"/> yields; the shared success when none.</summary>
    public Func<SimpleAsyncTask>? nextInit;
    /// <summary>When set, logins wait for the test to call the captured callback.</summary>
    public bool holdLogin;
    public Action<long, string>? pendingLogin;
    public bool adsReady;
    /// <summary>When set, bindings wait for the test to answer through the facade.</summary>
    public bool holdBind;
    /// <summary>Purchases asked of the store, in order; each waits for the test to answer through the facade.</summary>
    public readonly List<PaymentDetail> purchases = [];
    /// <summary>What the store's initialisation reports; each initialisation is counted.</summary>
    public List<PaymentProductInfo> storeProducts = [];
    public int iapInitCalls;
    /// <summary>How often the customer service was asked for its unread replies.</summary>
    public int unreadRequests;

    /// <summary>The account the platform reports logged in (a session test's device account); the base adapter's id when none.</summary>
    public GameNet.IPlatformAccount? identity;

    public override void ClientRequestUnreadMessageCount() => unreadRequests++;
    /// <summary>The customer-service view's openings, each with the count of player reports sent before it.</summary>
    public readonly List<int> helpViews = [];
    public override void JumpToHelpShift() => helpViews.Add(playerReports.Count);
    /// <summary>The player reports, in order: type, user id, level, paid.</summary>
    public readonly List<(UpdateUserInfoType type, string userId, int level, bool paid)> playerReports = [];
    public override void LogUserInfoUpdate(UpdateUserInfoType updateType, string serverId, string userId, string userName, int level, int vipLevel, bool paied) =>
        playerReports.Add((updateType, userId, level, paied));
    public override string GetUserId() => identity?.GetUserId() ?? base.GetUserId();
    public override string GetUserKey() => identity?.GetUserSessionKey() ?? base.GetUserKey();

    public override void BindSocial(AccountLoginType type)
    {
        if (!holdBind) base.BindSocial(type);
    }

    public override void Purchase(PaymentDetail detail) => purchases.Add(detail);

    /// <summary>
    /// When set, gift-code exchanges are recorded in <see cref="giftExchanges"/> and answered at once (refused with
    /// <see cref="giftRefusal"/> when that is set) instead of going to the maker's service.
    /// </summary>
    public bool answerGiftCodes;
    public readonly List<(string code, string? cargo)> giftExchanges = [];
    public string? giftRefusal;

    public override void CDKeyExchange(string code, string channel, string section, string? throughCargo, string serverId, bool s)
    {
        if (!answerGiftCodes)
        {
            base.CDKeyExchange(code, channel, section, throughCargo, serverId, s);
            return;
        }
        giftExchanges.Add((code, throughCargo));
        if (giftRefusal is { } why) sdk.OnExchangeError(why, (long)GameErrorCode.HumanReadableError);
        else sdk.OnExchangeSuccess(code, throughCargo);
    }

    public override IEnumerator CoInitializeIAP(string[] productIds, SimpleResultedAsyncTask<List<PaymentProductInfo>> task)
    {
        iapInitCalls++;
        task.Success([.. storeProducts]);
        yield break;
    }

    public override IEnumerator ATInit()
    {
        initCalls++;
        yield return nextInit?.Invoke() ?? SimpleAsyncTask.AlwaysSuccess;
    }

    public override IEnumerator CoLogin(Action<long, string>? cb)
    {
        if (!holdLogin) return base.CoLogin(cb);
        pendingLogin = cb;
        return Wait();
        static IEnumerator Wait() { yield break; }
    }

    public override void TraceEvent(string eventId, string param) => events.Add((eventId, param));
    /// <summary>Install-attribution sends in order: "firebase:TOKEN", "adjust:TOKEN", "reyun:TOKEN".</summary>
    public readonly List<string> attribution = [];
    public override void TrackFirebase(string eventName) => attribution.Add("firebase:" + eventName);
    public override void TrackAdjust(string eventId) => attribution.Add("adjust:" + eventId);
    public override void InstallTrackEvent(string eventName, string? paramsJson) => attribution.Add("reyun:" + eventName);
    public override void TraceUser(string str) => userSets.Add(str);
    public override void TraceUserAdd(string str) => userAdds.Add(str);
    public override bool IsRewardAdsReady(AdType type, string unitId) => adsReady;
    public override string GetBindPlatform() => bound.Count > 0 ? "Google" : "";
    public override AccountBindInfo? GetBindSocialInfo(AccountLoginType type) => bound.GetValueOrDefault(type);
    public override bool IsBindSocial(AccountLoginType acc) => bound.ContainsKey(acc);
    public bool bindingOffered = true;
    public override bool canBindSocial => bindingOffered;
    /// <summary>The SDK channel the platform reports (the general channel unless a test names a vendor store's).</summary>
    public int channelId = kDefaultChannelId;
    public override int GetSDKChannelId() => channelId;
}

/// <summary>Game facts set by the test.</summary>
public sealed class FakeAnalyticsSource : IAnalyticsSource
{
    public string? versionCode { get; set; } = "42";
    public int activeBoardId { get; set; } = 1;
    public int mainBoardVersion { get; set; } = 3;
    public int completedTasks { get; set; } = 7;
    public int displayGems { get; set; } = 50;
    public int energy { get; set; } = 100;
    public int energyAfterFly { get; set; } = 100;
    public bool isInfiniteEnergy { get; set; }
    public int realExp { get; set; }
    public int payerTag { get; set; }
    public bool isIAPInitialized { get; set; }
    public ulong totalIAPCent { get; set; }
    public int mergeLevel { get; set; } = 4;
    public Dictionary<CoinType, int> coins { get; } = [];
    public int GetCoin(CoinType type) => coins.GetValueOrDefault(type);
    public int currentIslandBoardId { get; set; }
    public int maxUnlockedArea { get; set; }
    public int boardColorIndex { get; set; }
    public string? playerName { get; set; }
    public Dictionary<int, int> groups { get; } = [];
    public int? GetGroup(int groupId) => groups.TryGetValue(groupId, out var g) ? g : null;
    public Dictionary<int, int> offered { get; } = [];
    public int GetPushShopFirstGoodsId(PushShopType type) => 300 + (int)type;
    public int GetPushShopCDDuration(PushShopType type) => 60;
    public int? GetPushShopGoodsDuration(int goodsId) => offered.TryGetValue(goodsId, out var d) ? d : null;
}

/// <summary>A facade on a headless engine with a recording adapter, a fake clock and the tracker's state.</summary>
public sealed class PlatformFixture : IDisposable
{
    public readonly TestScope ts = new();
    public readonly HeadlessHost host;
    public readonly RecordingAdapter adapter;
    public readonly PlatformSDK sdk;
    public readonly MemoryKeyValueStore prefs = new();
    public readonly AppSettings settings = new() { sdkId = "game-1", sdkKey = "key-1" };
    /// <summary>The player the fixture's gift codes are claimed for.</summary>
    public GiftCodePlayer giftCodePlayer = new(42, "zx-42");
    public readonly FakeAnalyticsSource source = new();
    public bool tracking = true;
    public readonly LogCapture log;

    public PlatformFixture(IMiddleProxy? proxy = null, PlatformSDKAdapter? custom = null)
    {
        log = new LogCapture(ts.scope);
        host = ts.Host();
        adapter = new RecordingAdapter(prefs, proxy);
        // The hall hands the adapter its store, settings and player when it adds the facade; the fixture does the same.
        (custom ?? adapter).Init(prefs, settings, () => giftCodePlayer);
        sdk = PlatformSDK.AddTo(new Node("sdk", host.Engine.KeepRoot), custom ?? adapter);
        ts.scope.Add(sdk, owned: false);
        ts.scope.Add(new DataTrackerState { source = source, isDataTracking = () => tracking, sdk = () => sdk });
    }

    public void Dispose()
    {
        log.Dispose();
        ts.Dispose();
    }
}
