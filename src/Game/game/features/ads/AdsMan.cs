using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>The music as the ad manager switches it around a video.</summary>
public interface IAdsMusic
{
    /// <summary>The player's music setting.</summary>
    bool isMusicOn { get; }
    void StopAll();
    void PlayAll();
}

/// <summary>The running game's music channels and its settings' music switch; silent where no engine runs.</summary>
public sealed class GameAdsMusic(Func<SettingManager?> settings) : IAdsMusic
{
    public bool isMusicOn => settings()?.MusicIsOn ?? true;
    public void StopAll() { if (MusicManager.HasInstance) MusicManager.Instance.StopAll(); }
    public void PlayAll() { if (MusicManager.HasInstance) MusicManager.Instance.PlayAll(); }
}

/// <summary>What the ad manager reaches; every member has a default that works on this machine.</summary>
public sealed class AdsServices
{
    public Func<IPlatformAds> platform { get; init; } = () => PlatformAds.Current;
    /// <summary>The account's play day, the day the watch count belongs to.</summary>
    public Func<long> playDay { get; init; } = () => 0;
    public IAdsMusic music { get; init; } = new GameAdsMusic(() => null);
    /// <summary>Product ids of the player's valid subscriptions.</summary>
    public Func<IEnumerable<string>> validSubscriptions { get; init; } = () => [];
    /// <summary>Whether a subscription product grants the ad skip (its first cargo is the no-ads object).</summary>
    public Func<string, bool> isAdSkipProduct { get; init; } = _ => false;
    /// <summary>The find game's ad tickets; that game is not on this machine, so none.</summary>
    public Func<int> findGameAdTickets { get; init; } = () => 0;
    /// <summary>Whether the find game grants unlimited ad tickets; not on this machine, so never.</summary>
    public Func<bool> findGameInfiniteAdTicket { get; init; } = () => false;
    /// <summary>The rewarded-video scheduler the unit ids go to: the hall's ad centre (the root's default without a hall).</summary>
    public Func<IAdUnitScheduler> scheduler { get; init; } = () => GameScope.Get<IAdUnitScheduler>();
    /// <summary>The configured rewarded-video unit ids.</summary>
    public Func<IEnumerable<string>> unitIds { get; init; } = () => [];
    /// <summary>A ticket was spent in place of a video: tells the player, then goes on (by default at once, telling no one).</summary>
    public Action<Action> useAdTicket { get; init; } = proceed => proceed();
}

/// <summary>
/// The game-wide rewarded-video manager: whether ads are available at all, whether a subscription skips
/// them, the ad-free cards the player holds, and how many videos were watched on the current play day.
/// Every feature plays its video through <see cref="WatchNextAds(string)"/>, which stops the music while
/// the video runs. It is itself an <see cref="IPlatformAds"/>, so a feature can be handed either.
/// </summary>
public sealed class AdsMan : IUserDataHolder, IConfigLoadedListener, IPlatformAds, IAdsButtonSource
{
    public const string kNoAdsPlatform = "no ads on this platform";
    /// <summary>The object a subscription's first cargo names when it removes ads.</summary>
    public const int kAdSkipObjectId = 22;

    readonly AdsServices mServices;
    int mWatchAdsCount;
    long mDay;
    bool mIsVIP;
    int _cacheAdFreeCardCount;
    readonly List<string> mCachedProducts = new();
    int mMergeGameAdFreeCard;

    public AdsMan(AdsServices? services = null) => mServices = services ?? new AdsServices();

    public string CacheWatchAdsType { get; private set; } = "";
    /// <summary>Forgets the watch type once the platform reports the video closed.</summary>
    public void ClearCacheWatchAdsType() => CacheWatchAdsType = "";
    public int watchAdsCount => mWatchAdsCount;
    public long watchDay => mDay;
    public int mergeGameAdFreeCard => mMergeGameAdFreeCard;

    public bool isAdsOpen =>
        mServices.platform().isAdsOpen || GetTotalAdFreeCardCount() >= 1 || mServices.findGameInfiniteAdTicket();

    public bool isVIP => mIsVIP;
    public AdsType PeekNextAdsType() => mIsVIP ? AdsType.VIPSkip : AdsType.AdsVideo;
    public int GetTotalAdFreeCardCount() => mServices.findGameAdTickets() + mMergeGameAdFreeCard;
    /// <summary>The find-game player has unlimited ad tickets.</summary>
    public bool hasInfiniteAdTicket => mServices.findGameInfiniteAdTicket();
    /// <summary>A find-game ticket would stand in for the next video: the player holds one, or unlimited ones.</summary>
    public bool WillUseFreeAds() => mServices.findGameAdTickets() >= 1 || mServices.findGameInfiniteAdTicket();

    /// <summary>A video can start now: a subscriber or a card holder needs none, anyone else a ready video.</summary>
    public bool IsNextAdsReady() => mIsVIP || mMergeGameAdFreeCard >= 1 || mServices.platform().IsNextAdsReady();

    bool IAdsButtonSource.IsRewardAdsReady() => IsNextAdsReady();

    public SimpleAsyncTask WatchNextAds(BonusAdsType type) => WatchNextAds(type.ToString());

    /// <summary>
    /// Plays one rewarded video for the placement. A subscriber skips it; a player holding a merge-game ad-free
    /// card spends one in its place. Success or failure, the watch counts toward today's total.
    /// </summary>
    public SimpleAsyncTask WatchNextAds(string type)
    {
        CacheWatchAdsType = type ?? "";
        _cacheAdFreeCardCount = GetTotalAdFreeCardCount();
        var wrapper = new SimpleAsyncTask();
        var kind = PeekNextAdsType();
        GameLog.Features.FormatInfo("AdsMan::_ATWatchNextAds ----> start to watch ads {0}, {1}", CacheWatchAdsType, kind);
        bool music = mServices.music.isMusicOn;
        if (music) mServices.music.StopAll();
        SimpleAsyncTask video;
        if (kind == AdsType.VIPSkip) video = SimpleAsyncTask.AlwaysSuccess;
        else if (TryConsumeAdFreeCard())
        {
            // The ticket's notice stands where the video would: the rewarded action goes on once it has closed.
            var ticket = new SimpleAsyncTask();
            video = ticket;
            mServices.useAdTicket(() => ticket.ResolveTaskSuccess());
        }
        else video = mServices.platform().WatchNextAds(CacheWatchAdsType);
        video.OnFinish(v =>
        {
            if (music) mServices.music.PlayAll();
            _RefreshAdsWatchCount();
            mWatchAdsCount++;
            GameLog.Features.FormatInfo("AdsMan::_ATWatchNextAds ----> watch {0}, count {1}", v.isSuccess ? "success" : "fail", mWatchAdsCount);
            MessageCenter.Get<MSG.GAME_ADS_TYPE_CHANGE>().Dispatch();
            if (v.isSuccess) wrapper.ResolveTaskSuccess();
            else wrapper.ResolveTaskFail(v.errorCode != 0 ? v.errorCode : (long)GameErrorCode.AdsNotReady, v.error ?? kNoAdsPlatform);
        });
        return wrapper;
    }

    /// <summary>Whether the last watch was paid with an ad-free card.</summary>
    public bool CheckIsUseAdFreeCard() => GetTotalAdFreeCardCount() < _cacheAdFreeCardCount;

    public bool TryConsumeAdFreeCard()
    {
        if (mMergeGameAdFreeCard < 1) return false;
        mMergeGameAdFreeCard--;
        OnAdFreeCardChange();
        DataTracker.TrackAdFreeCardChange(false, GetTotalAdFreeCardCount(), -1, CacheWatchAdsType.ToString());
        GameLog.Features.Here().FormatInfo("ad-free card used for {0}, {1} left", CacheWatchAdsType, GetTotalAdFreeCardCount());
        return true;
    }

    public void AddAdFreeCard(int add)
    {
        mMergeGameAdFreeCard = (int)Math.Clamp((long)mMergeGameAdFreeCard + add, 0, int.MaxValue);
        OnAdFreeCardChange();
        DataTracker.TrackAdFreeCardChange(add > 0, GetTotalAdFreeCardCount(), add, "");
        GameLog.Features.Here().FormatInfo("ad-free cards {0} by {1}", GetTotalAdFreeCardCount(), add);
    }

    public void OnAdFreeCardChange() => MessageCenter.Get<MSG.GAME_MERGE_AD_FREE_CARD_CHANGE>().Dispatch();

    public void OnPlayDayChange() => _RefreshAdsWatchCount();

    void _RefreshAdsWatchCount()
    {
        long day = mServices.playDay();
        if (day == mDay) return;
        GameLog.Features.FormatInfo("AdsMan::_RefreshAdsWatchCount ----> reset ads to {0}, day {1}, old day {2}", 0, day, mDay);
        mDay = day;
        mWatchAdsCount = 0;
        MessageCenter.Get<MSG.GAME_ADS_TYPE_CHANGE>().Dispatch();
    }

    public void RefreshVIPState()
    {
        mCachedProducts.Clear();
        mCachedProducts.AddRange(mServices.validSubscriptions());
        bool vip = mCachedProducts.Any(mServices.isAdSkipProduct);
        if (vip == mIsVIP) return;
        mIsVIP = vip;
        MessageCenter.Get<MSG.GAME_ADS_VIP_CHANGE>().Dispatch();
    }

    /// <summary>The tables are read: the scheduler takes the configured unit ids.</summary>
    public void OnConfigLoaded() => mServices.scheduler().ResetWithAdsUnit(mServices.unitIds());

    public void SetData(User data)
    {
        var c = data.PlayerCommercialData;
        mDay = c?.Ad?.Day ?? 0;
        mWatchAdsCount = c?.Ad?.WatchCount ?? 0;
        mMergeGameAdFreeCard = Math.Max(0, c?.AdFreeCard ?? 0);
        // The player is known: the videos start loading.
        mServices.scheduler().StartAutoLoadAds();
    }

    public void FillData(User data)
    {
        var c = data.PlayerCommercialData ??= new PlayerCommercialData();
        c.Ad = new Ad { Day = mDay, WatchCount = mWatchAdsCount };
        c.AdFreeCard = mMergeGameAdFreeCard;
    }
}

/// <summary>Ad-free card rewards land in the ad manager, which also answers whether a subscription skips ads; the rest passes on.</summary>
public sealed class AdsCollections(AdsMan ads, ICollectionPort inner) : ForwardingCollections(inner)
{
    public override void AddAdFreeCard(int count) => ads.AddAdFreeCard(count);
    public override bool isAdsVip => ads.isVIP;
}
