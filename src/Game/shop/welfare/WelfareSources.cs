using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// One rewarded-ad benefit of the welfare centre (energy for an ad, a random resource for an ad): whether it
/// is offered, today's allowance and cool-down, and the claim, which plays an ad and begins the reward.
/// </summary>
public interface IWelfareAdFeature
{
    /// <summary>The feature is unlocked and ads exist on this platform.</summary>
    bool isFeatureOn { get; }
    bool isAllWatched { get; }
    bool canClaim { get; }
    /// <summary>Seconds on the game clock when the next reward becomes claimable.</summary>
    long nextClaimTime { get; }
    /// <summary>Plays an ad; succeeds with the begun reward after it ran to its end.</summary>
    ResultedAsyncTask<RewardCommitData> Claim();
}

/// <summary>
/// A welfare ad benefit served by one of the player's rewarded-ad features (the free-energy or the
/// random-resource feature of the player feature manager): its unlock, day's limit, growing cool-down and
/// saved counts are the feature's own, so the welfare centre and the other places that offer the same
/// videos agree.
/// </summary>
public sealed class AdsFeatureWelfare(Func<MiscMan?> misc, bool randomRes) : IWelfareAdFeature
{
    public bool isFeatureOn => misc() is { } m && (randomRes ? m.isAdsRandomResFeatureOn : m.isAdsEnergyFeatureOn);
    public bool isAllWatched => misc() is not { } m || (randomRes ? m.isAdsRandomResAllWatched : m.isAdsEnergyAllWatched);
    public bool canClaim => misc() is { } m && (randomRes ? m.canClaimAdsRandomRes : m.canClaimAdsEnergy);
    public long nextClaimTime => misc() is { } m ? (randomRes ? m.nextAdsRandomResTime : m.nextAdsEnergyTime) : 0;

    public ResultedAsyncTask<RewardCommitData> Claim()
    {
        if (misc() is { } m) return randomRes ? m.ClaimAdsRandomRes() : m.ClaimAdsEnergy();
        var t = new SimpleResultedAsyncTask<RewardCommitData>();
        t.Fail(AdsFeatureBase.kNoEnergy, (long)GameErrorCode.NotInitialize);
        return t;
    }
}

/// <summary>
/// A daily allowance of <see cref="dailyLimit"/> ads, <see cref="cooldown"/> apart, each granting one of
/// <see cref="rewardChoices"/> (picked by <see cref="pick"/>), for a game that runs without the player
/// feature manager. Its counts live in memory only, so a restart gives a fresh allowance.
/// </summary>
public sealed class AdsAllowance(BonusAdsType placement, int limit, long cooldownSeconds, IReadOnlyList<RewardConfig> rewards,
    Func<long> now, Func<int> localDay, Func<IPlatformAds> ads, Func<RewardMan?> rewardMan, Func<int, int>? pick = null) : IWelfareAdFeature
{
    public const string kWatchFail = "ads watch fail", kCoolDown = "the next ad is not claimable yet";
    int mWatched, mDay = int.MinValue;
    long mLastWatch;

    public BonusAdsType adPlacement { get; } = placement;
    public int dailyLimit { get; } = limit;
    public long cooldown { get; } = cooldownSeconds;
    public IReadOnlyList<RewardConfig> rewardChoices { get; } = rewards;
    public int watchedToday { get { _ResetOnNewDay(); return mWatched; } }

    public bool isFeatureOn => dailyLimit > 0 && rewardChoices.Count > 0 && ads().isAdsOpen;
    public bool isAllWatched => watchedToday >= dailyLimit;
    public long nextClaimTime => mLastWatch == 0 ? 0 : mLastWatch + cooldown;
    public bool canClaim => isFeatureOn && !isAllWatched && now() >= nextClaimTime;

    void _ResetOnNewDay()
    {
        int day = localDay();
        if (day == mDay) return;
        mDay = day;
        mWatched = 0;
    }

    public ResultedAsyncTask<RewardCommitData> Claim()
    {
        var t = new SimpleResultedAsyncTask<RewardCommitData>();
        if (!canClaim)
        {
            t.Fail(kCoolDown, (long)GameErrorCode.CoolDown);
            return t;
        }
        var watch = ads().WatchNextAds(adPlacement);
        watch.OnFinish(_ =>
        {
            if (!watch.isSuccess)
            {
                t.Fail($"{kWatchFail}: {watch.error}", watch.errorCode);
                return;
            }
            if (rewardMan() is not { } rm)
            {
                t.Fail("no rewards in this game", (long)GameErrorCode.NotInitialize);
                return;
            }
            _ResetOnNewDay();
            mWatched++;
            mLastWatch = now();
            var r = rewardChoices[Math.Clamp(pick?.Invoke(rewardChoices.Count) ?? 0, 0, rewardChoices.Count - 1)];
            t.Success(rm.BeginReward(r.Id, r.Count, GameAction.Ads, RewardFlags.None));
        });
        return t;
    }
}

/// <summary>
/// What the welfare centre reads of the rest of the game: its two ad features, the VIP card's state and the
/// ad-free card count (the running game's managers; none and no card where a game lacks them).
/// </summary>
public sealed class WelfareSources
{
    public const int kVipUnOpen = -1;

    public required IWelfareAdFeature energyAds { get; init; }
    public required IWelfareAdFeature randomResAds { get; init; }
    public required Func<long> nowSeconds { get; init; }
    public Func<bool> isNextAdsReady { get; init; } = () => PlatformAds.Current.IsNextAdsReady();
    public required Func<int> adFreeCardCount { get; init; }
    /// <summary>State of VIP card 0; <see cref="kVipUnOpen"/> while the feature is locked and the card not active.</summary>
    public required Func<int> vipState { get; init; }
    /// <summary>The custom gift's manager; none before the game's managers are made, or in a scope with no merge game.</summary>
    public required Func<CustomGiftMan?> customGift { get; init; }
    /// <summary>Hides the red dot of free energy until the next ad is ready again.</summary>
    public Action hideAdFreeEnergyDot { get; init; } = () => { };
    /// <summary>Analytics events (name, values).</summary>
    public Action<string, object[]> track { get; init; } = NamedAnalytics.Send;

    public bool isCustomGiftActive => customGift()?.IsCustomGiftActive ?? false;
    public long customGiftRemainTime => customGift()?.GetCustomGiftRemainTime() ?? -1;

    /// <summary>Whether an entry of this kind is listed now; kinds the centre has no behaviour for never are.</summary>
    public bool IsListed(FeatureEntry kind) => kind switch
    {
        FeatureEntry.FeatureFreeEnergy => energyAds.isFeatureOn,
        FeatureEntry.FeatureVipCard => vipState() != kVipUnOpen,
        FeatureEntry.FeatureCustomGift => isCustomGiftActive,
        FeatureEntry.FeatureAdsRandomRes => randomResAds.isFeatureOn,
        _ => false,
    };

    /// <summary>The rows listed now, smallest priority first (rows of one priority keep the table's order).</summary>
    public List<WelfareCenterEntryConfig> Listed(IEnumerable<WelfareCenterEntryConfig> rows)
    {
        var list = rows.Where(r => IsListed(r.EntryType)).ToList();
        // A stable order: rows of equal priority stay as the table has them, so the list does not shuffle on refresh.
        return [.. list.OrderBy(r => r.Priority)];
    }

    /// <summary>The running game's sources, as the composition root registered them (a test may register its own).</summary>
    public static WelfareSources Current => GameScope.Get<WelfareSources>();

    /// <summary>
    /// The sources of merge game <paramref name="game"/>: the player's rewarded-ad features of its misc manager (none
    /// offered before its managers are made), its VIP card, ad-free cards and custom gift. The root registers them
    /// when it makes the game.
    /// </summary>
    public static WelfareSources Of(global::Game game)
    {
        IMergeClock clock = new GameMergeClock();
        MiscMan? Misc() => game.ManagerOnceMade<MiscMan>();
        return new WelfareSources
        {
            nowSeconds = () => clock.nowSeconds,
            energyAds = new AdsFeatureWelfare(Misc, randomRes: false),
            randomResAds = new AdsFeatureWelfare(Misc, randomRes: true),
            isNextAdsReady = () => game.GetManager<AdsMan>().IsNextAdsReady(),
            adFreeCardCount = () => game.GetManager<AdsMan>().GetTotalAdFreeCardCount(),
            vipState = () => (int)game.GetManager<RewardVipMan>().GetMarliskVipState(0),
            customGift = () => game.ManagerOnceMade<CustomGiftMan>(),
            // The centre's close: at the hall's end it closes after its game has gone, and hides no dot then.
            hideAdFreeEnergyDot = () =>
            {
                if (ReferenceEquals(global::Game.Instance, game)) Misc()?.HideAdFreeEnergyDot();
            },
        };
    }

    /// <summary>
    /// The sources of a scope with no merge game (a window host, a bare game): in-memory allowances (energy 5 a day,
    /// 10 minutes apart; a random resource 3 a day, 30 minutes apart). The root registers them as its default.
    /// </summary>
    public static WelfareSources Allowances()
    {
        IMergeClock clock = new GameMergeClock();
        long Now() => clock.nowSeconds;
        int Day() => clock.localZoneDay;
        // No merge game: nothing to grant an ad's reward with, and no VIP card, ad-free cards or custom gift.
        static RewardMan? Rewards() => null;
        var random = new Random();
        return new WelfareSources
        {
            nowSeconds = Now,
            adFreeCardCount = () => 0,
            vipState = () => kVipUnOpen,
            customGift = () => null,
            energyAds = new AdsAllowance(BonusAdsType.EnergyAds, 5, 600, [new RewardConfig { Id = 31, Count = 20 }],
                Now, Day, () => PlatformAds.Current, Rewards),
            randomResAds = new AdsAllowance(BonusAdsType.RandomResAds, 3, 1_800,
                [new RewardConfig { Id = 5, Count = 100 }, new RewardConfig { Id = 1, Count = 5 }, new RewardConfig { Id = 31, Count = 10 }],
                Now, Day, () => PlatformAds.Current, Rewards, n => random.Next(n)),
        };
    }
}

/// <summary>The kinds of ad analytics names.</summary>
public enum AdDuty { None = 0, RewardAd = 1, Interstitial = 2 }
