using System.Globalization;
using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>What the player feature manager reaches; every member has a default that works on this machine.</summary>
public sealed class MiscServices
{
    public required Func<GlobalConfig?> global { get; init; }
    public required Func<RewardMan> rewards { get; init; }
    public required IAccountPort account { get; init; }
    /// <summary>Server-corrected now, whole seconds.</summary>
    public required Func<long> nowSeconds { get; init; }
    public Func<FeatureEntry, bool> isFeatureUnlocked { get; init; } = _ => true;
    public Func<IPlatformLinks> links { get; init; } = () => GameScope.Get<IPlatformLinks>();
    /// <summary>Opens the customer-service view; none opens it through <see cref="links"/> directly.</summary>
    public Action? helpView { get; init; }
    public Func<IPurchaseTotals> purchases { get; init; } = () => GameScope.Get<IPurchaseTotals>();
    public Func<IGiftCodeNetwork> giftNetwork { get; init; } = () => GameScope.Get<IGiftCodeNetwork>();
    public Func<IGiftCodePlatform> giftPlatform { get; init; } = () => GameScope.Get<IGiftCodePlatform>();
    public Func<IIdlePopups> popups { get; init; } = () => GameScope.Get<IIdlePopups>();
    /// <summary>The recommended version of the update check and how often a day its prompt may show.</summary>
    public Func<(string? version, int perDay)> recommend { get; init; } = () => (null, 0);
    /// <summary>Rows of the returning-player table that pass the filter.</summary>
    public Func<Func<BackConfig, bool>, List<BackConfig>> backRows { get; init; } = _ => [];
    public Func<int> mergeLevel { get; init; } = () => 0;
    /// <summary>Server seconds of the archive's last update (0 before the first).</summary>
    public Func<long> lastArchiveUpdate { get; init; } = () => 0;
    /// <summary>The rewarded-ad features' rows (the first AdsFeature row of an entry).</summary>
    public Func<FeatureEntry, AdsFeature?> adsConfig { get; init; } = _ => null;
    public required Func<AdsMan> ads { get; init; }
    public required Func<CoinMan> coins { get; init; }
    /// <summary>The local-zone day of a time in server seconds (UTC days until the account names its zone).</summary>
    public Func<long, long> localDayOf { get; init; } = s => (long)Math.Floor(s / 86_400.0);
    /// <summary>Adds the item ids that the open map, event and daily tasks still need.</summary>
    public Action<ISet<int>> fillTaskNeedItems { get; init; } = _ => { };
    /// <summary>The offers that look at the task items when the map is entered, and the events' pop-ups.</summary>
    public required Func<CustomGiftMan> customGift { get; init; }
    public required Func<NewUserFlashSaleMan> newUserFlashSale { get; init; }
    public required Func<ActivityMan> activities { get; init; }
}

/// <summary>
/// Small player features without a manager of their own: the first-purchase gift, following the community,
/// the rate-us answer, the throttle of the recommended-update prompt, gift codes and the returning-player
/// reward, and the rewarded-ad features (free energy, event energy, find-game hints, a random resource and
/// the lucky box). Saves the community flag, the first-purchase state and the ad features' records in the
/// player's commercial data.
/// </summary>
public sealed partial class MiscMan : IConfigLoadedListener, IUserDataHolder, IPostSetUserDataListener, IManagerUpdate
{
    public const long FirstPurchaseDuration = 864_000;
    public const string kFirstPurchaseVisited = "FirstPurchaseVisited";
    public const string kLastRecommend = "LastRecommend";
    public const string kRecommendCount = "RecommendCount";
    public const long kRecommendGapSeconds = 1_800;

    public enum RateUsResult { NoResult = 0, Good = 1, Bad = 2, Close = 3 }

    readonly MiscServices mServices;

    bool mIsRated;
    List<int>? mRateTasks;
    int mLastTaskFinished;
    bool mIsFollowCommunity;
    int mFirstPurchase;
    public MiscMan(MiscServices services)
    {
        mServices = services;
        CreateAdsFeatures();
    }

    IClientStoragePort storage => mServices.account.storage;
    long now => mServices.nowSeconds();

    public bool FirstPurchaseLateReady { get; set; }

    // ---- lifecycle -----------------------------------------------------------------------------

    public void SetData(User data)
    {
        var c = data.PlayerCommercialData;
        mIsFollowCommunity = c?.IsFollowCommunity ?? false;
        mFirstPurchase = c?.FirstPurchase ?? 0;
        foreach (var f in adsFeatures) f.Deserialize(data);
    }

    public void FillData(User data)
    {
        var c = data.PlayerCommercialData ??= new PlayerCommercialData();
        c.IsFollowCommunity = mIsFollowCommunity;
        c.FirstPurchase = mFirstPurchase;
        foreach (var f in adsFeatures) f.Serialize(data);
    }

    public void OnPostSetUserData()
    {
        foreach (var f in adsFeatures) f.TriggerPostSetUserData();
        CheckLateClaim();
    }

    public void OnConfigLoaded()
    {
        mRateTasks = mServices.global()?.RateTaskOpen.ToList();
        foreach (var f in adsFeatures) f.OnConfigLoaded();
    }

    public void OnFeatureUnlockRefresh()
    {
        foreach (var f in adsFeatures) f.OnFeatureUnlockRefresh();
    }

    public void OnLocalZonePlayDayChange()
    {
        foreach (var f in adsFeatures) f.CheckResetByTime();
    }

    public void Update(float dt)
    {
        bool hadBox = mLuckyBoxFeature.hasLuckyBox;
        foreach (var f in adsFeatures) f.Update(dt);
        if (!hadBox && mLuckyBoxFeature.hasLuckyBox) UILuckyBox.Offer(mServices.popups(), mLuckyBoxFeature);
    }


    // ---- first-purchase gift -------------------------------------------------------------------

    public int firstPurchaseState => mFirstPurchase;

    /// <summary>The state only moves forward; every accepted move is announced.</summary>
    public void UpdateFirstPurchase(int v)
    {
        if (v < mFirstPurchase) return;
        mFirstPurchase = v;
        MessageCenter.Get<MSG.GAME_FIRSTPURCHASE_UPDATE>().Dispatch();
    }

    public bool FirstPurchaseVisited
    {
        get => mFirstPurchase > 0;
        set
        {
            if (mFirstPurchase > 0) return;
            storage.SetClientStorage(kFirstPurchaseVisited, now.ToString(CultureInfo.InvariantCulture));
            UpdateFirstPurchase(1);
        }
    }

    public bool FirstPurchaseReady
    {
        get => mFirstPurchase == 2 || FirstPurchaseLateReady;
        set { if (value) UpdateFirstPurchase(2); }
    }

    public bool FirstPurchaseClaimed
    {
        get => mFirstPurchase > 2;
        set
        {
            GameLog.Features.Info("first purchase claim");
            FirstPurchaseLateReady = false;
            UpdateFirstPurchase(3);
        }
    }

    public bool FirstPurchaseExpired => FirstPurchaseVisited && TryGetVisitTime(out var visited) && now - visited >= FirstPurchaseDuration;

    /// <summary>When the first-purchase offer was first seen (seconds); false when never stored or unreadable.</summary>
    public bool TryGetVisitTime(out long visited)
    {
        visited = 0;
        return storage.TryGetClientStorage(kFirstPurchaseVisited, out var text)
            && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out visited);
    }

    public bool FirstPurchaseEnabled => FirstPurchaseReady || !FirstPurchaseExpired;

    /// <summary>The late check of long-standing accounts (from play day int.MaxValue on, which no account reaches).</summary>
    public void CheckLateClaim()
    {
        if (mServices.account.playDay < int.MaxValue || FirstPurchaseClaimed) return;
        ulong spent = mServices.purchases().totalIAPCent;
        FirstPurchaseLateReady = spent != 0;
        GameLog.Features.FormatInfo("first purchase late claim {0}", FirstPurchaseLateReady);
        if (spent == 0) UpdateFirstPurchase(4);
    }

    public void DebugResetFirstPurchase(bool late)
    {
        mFirstPurchase = late ? 1 : 0;
        storage.SetClientStorage(kFirstPurchaseVisited, late ? "0" : "");
        if (late) CheckLateClaim();
    }

    // ---- community follow ----------------------------------------------------------------------

    public int followCommunityGem => mIsFollowCommunity ? 0 : mServices.global()?.SettingFBFollowGem ?? 0;
    public bool isFollowCommunity => mIsFollowCommunity;

    /// <summary>Pays the one-time community gems (none when already paid or none set) and opens the community page.</summary>
    public ResultedAsyncTask<RewardCommitData> FollowCommunity()
    {
        GameLog.Features.Info("MiscMan::FollowCommunity");
        var task = new SimpleResultedAsyncTask<RewardCommitData>();
        int gems = followCommunityGem;
        if (gems < 1)
            task.Success(null);
        else
        {
            var data = mServices.rewards().BeginReward(CoinType.Gem, gems, GameAction.FollowCommunity);
            mIsFollowCommunity = true;
            task.Success(data);
        }
        var site = mServices.global()?.FBCommunityWebsite;
        if (!string.IsNullOrEmpty(site)) mServices.links().OpenURL(site);
        return task;
    }

    // ---- rate-us answer ------------------------------------------------------------------------

    public void OnTaskFinished(int taskId) => mLastTaskFinished = taskId;

    public bool CanPopupRate() =>
        !mIsRated && mServices.isFeatureUnlocked(FeatureEntry.FeatureRateUs) && mRateTasks != null && mRateTasks.Contains(mLastTaskFinished);

    public void SetRateResult(RateUsResult res)
    {
        mLastTaskFinished = 0;
        switch (res)
        {
            case RateUsResult.Bad:
                if (mServices.helpView is { } help) help();
                else mServices.links().JumpToHelpShift();
                mIsRated = true;
                break;
            case RateUsResult.Good:
                mServices.links().JumpToAppStore();
                mIsRated = true;
                break;
        }
    }

    public bool IsInAppReview() => false;

    // ---- recommended update --------------------------------------------------------------------

    /// <summary>Counts one recommended-update prompt when one is due: at most the day's limit, 1,800 s apart.</summary>
    public bool TryIncRecommendAppUpdate()
    {
        var (version, perDay) = mServices.recommend();
        if (string.IsNullOrEmpty(version))
        {
            GameLog.Features.Info("MiscMan::TryIncRecommendAppUpdate ----> no recommend, no version");
            return false;
        }
        long t = now;
        if (storage.TryGetClientStorage(kLastRecommend, out var lastText)
            && long.TryParse(lastText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var last) && t < last + kRecommendGapSeconds)
        {
            GameLog.Features.FormatInfo("MiscMan::TryIncRecommendAppUpdate ----> no recommend, last {0}", last);
            return false;
        }
        var daily = mServices.account.daily;
        bool parsed = int.TryParse(daily.Get(kRecommendCount, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var count);
        if (!parsed) count = 0;
        if (parsed && count >= perDay)
        {
            GameLog.Features.FormatInfo("MiscMan::TryIncRecommendAppUpdate ----> no recommend, count {0}", count);
            return false;
        }
        daily.Set(kRecommendCount, (count + 1).ToString(CultureInfo.InvariantCulture));
        storage.SetClientStorage(kLastRecommend, t.ToString(CultureInfo.InvariantCulture));
        return true;
    }
}
