/*
 * Builds the five rewarded-ad features and exposes their state and claims to windows as thin
 * forwarding members. CreateAdsFeatures runs in the MiscMan constructor once mServices is set, and
 * keeps each feature twice: in a typed field for these members and in adsFeatures for the load,
 * save, reset and update loops elsewhere in the class. MiscShopAds gives the shop a narrower view,
 * playing videos through the ad manager and passing energy questions to MiscMan.
 */
using Config;
using EL;

namespace SolvaneMerge;

// The rewarded-ad features and the questions windows ask of them. Every hook visits the features in the
// order energy, banner, find hint, random resource, then the lucky box.
public sealed partial class MiscMan : IFeatureUnlockRefreshListener
{
    AdsFeatureEnergy mEnergyFeature = null!;
    AdsFeatureRandomRes mRandomResFeature = null!;
    AdsFeatureBanner mBannerFeature = null!;
    AdsFeatureFindHint mHintFeature = null!;
    AdsFeatureLuckyBox mLuckyBoxFeature = null!;
    /// <summary>
    /// Holds the same instances as the typed fields above. A feature missing from this array would
    /// still answer windows but would not be loaded, saved, reset or updated by the class's loops.
    /// </summary>
    AdsFeatureBase[] adsFeatures = [];

    void CreateAdsFeatures()
    {
        // One context serves all five features. Most members are delegates handed over uncalled,
        // so the managers behind them are looked up only when a feature asks; storage is the
        // exception, read from the account right here.
        var ctx = new AdsFeatureContext
        {
            config = mServices.adsConfig,
            isFeatureUnlocked = mServices.isFeatureUnlocked,
            ads = mServices.ads,
            rewards = mServices.rewards,
            coins = mServices.coins,
            nowSeconds = mServices.nowSeconds,
            localDayOf = mServices.localDayOf,
            storage = mServices.account.storage,
        };
        mEnergyFeature = new AdsFeatureEnergy(ctx);
        mRandomResFeature = new AdsFeatureRandomRes(ctx);
        mBannerFeature = new AdsFeatureBanner(ctx);
        mHintFeature = new AdsFeatureFindHint(ctx);
        mLuckyBoxFeature = new AdsFeatureLuckyBox(ctx);
        adsFeatures = [mEnergyFeature, mBannerFeature, mHintFeature, mRandomResFeature, mLuckyBoxFeature];
    }

    public AdsFeatureEnergy energyFeature => mEnergyFeature;
    public AdsFeatureRandomRes randomResFeature => mRandomResFeature;
    public AdsFeatureBanner bannerFeature => mBannerFeature;
    public AdsFeatureFindHint hintFeature => mHintFeature;
    public AdsFeatureLuckyBox luckyBox => mLuckyBoxFeature;

    bool adsOpen => mServices.ads().isAdsOpen;
    /// <summary>
    /// Evaluated afresh on each call, so a feature turns off as soon as ads close, even while it
    /// stays unlocked. The claim, count and time members forward the feature's own answer without
    /// this test.
    /// </summary>
    bool IsOn(AdsFeatureBase f) => f.isFeatureUnlocked && adsOpen;

    public bool isAdsEnergyAllWatched => mEnergyFeature.isAllAdsWatched;
    public bool isAdsEnergyFeatureOn => IsOn(mEnergyFeature);
    public bool canClaimAdsEnergy => mEnergyFeature.canClaimNextEnergy;
    public int adsEnergyCountRemain => mEnergyFeature.countRemain;
    public long nextAdsEnergyTime => mEnergyFeature.nextEnergyClaimTime;
    public RewardConfig? adsEnergyReward => mEnergyFeature.energyReward;
    /// <summary>
    /// The dot needs both conditions: a reward that can be claimed shows none once canShowDot is
    /// false.
    /// </summary>
    public bool canShowAdFreeEnergyDot => mEnergyFeature.canShowDot && mEnergyFeature.canClaimNextEnergy;
    public void HideAdFreeEnergyDot() => mEnergyFeature.HideAdFreeEnergyDot();
    public ResultedAsyncTask<RewardCommitData> ClaimAdsEnergy() => mEnergyFeature.ClaimEnergy();

    public bool isAdsRandomResAllWatched => mRandomResFeature.isAllAdsWatched;
    public bool isAdsRandomResFeatureOn => IsOn(mRandomResFeature);
    public bool canClaimAdsRandomRes => mRandomResFeature.canClaimNextReward;
    public int adsRandomResCountRemain => mRandomResFeature.countRemain;
    public long nextAdsRandomResTime => mRandomResFeature.nextRewardClaimTime;
    public ResultedAsyncTask<RewardCommitData> ClaimAdsRandomRes() => mRandomResFeature.ClaimEnergy();

    public bool isAdsBannerFeatureOn => IsOn(mBannerFeature);
    public bool canClaimAdsBanner => mBannerFeature.canClaimNextReward;
    public int adsBannerCountRemain => mBannerFeature.countRemain;
    public long nextAdsBannerTime => mBannerFeature.nextRewardClaimTime;
    public (int min, int max) adsBannerRewardMinMax => mBannerFeature.GetRewardMinMax();
    public int adsBannerRewardItemId => mBannerFeature.GetRewardItemId();
    public ResultedAsyncTask<RewardCommitData> ClaimAdsBannerReward() => mBannerFeature.ClaimReward();

    public bool isAdsHintFeatureOn => IsOn(mHintFeature);
    public bool canClaimAdsHint => mHintFeature.canClaimNextReward;
    public int adsHintCountRemain => mHintFeature.countRemain;
    public long nextAdsHintTime => mHintFeature.nextRewardClaimTime;
    public long hintPrice => mHintFeature.hintPrice;
    public long hintPerLevelLimit => mHintFeature.perLevelHintCountLimit;
    public AsyncTaskBase ClaimAdsHintReward() => mHintFeature.AdsForHint();
    public AsyncTaskBase BuyHintReward() => mHintFeature.BuyForHint();
    public void ShareForHint() => mHintFeature.ShareForHint();
}

/// <summary>The shop's rewarded videos: through the ad manager, and energy for a video from the free-energy feature.</summary>
public sealed class MiscShopAds : IShopAds
{
    readonly AdsMan ads;
    // The misc manager is made after the shop that holds this.
    MiscMan misc = null!;
    /// <summary>
    /// Stands in when there is no energy reward, so the shop gets a zero-count energy entry instead
    /// of null. The same instance is returned each time, so callers must not modify it.
    /// </summary>
    readonly RewardConfig mNone = new() { Id = Constant.kMergeEnergyObjId, Count = 0 };

    public MiscShopAds(global::Game game)
    {
        // Fetched at once, so the ad manager must already be obtainable here, while misc stays
        // null until the callback below runs; until then only WatchNextAds can be used.
        ads = game.GetManager<AdsMan>();
        game.WhenManagersMade(() => misc = game.GetManager<MiscMan>());
    }

    public AsyncTaskBase WatchNextAds(string placement) => ads.WatchNextAds(placement);

    /// <summary>
    /// Reports zero while the feature is locked or ads are closed: with 3 videos left and ads
    /// closed, the shop sees 0.
    /// </summary>
    public int adsEnergyCountRemain => misc.isAdsEnergyFeatureOn ? misc.adsEnergyCountRemain : 0;
    public long nextAdsEnergyTime => misc.nextAdsEnergyTime;
    public RewardConfig adsEnergyReward => misc.adsEnergyReward ?? mNone;

    public ResultedAsyncTask<RewardCommitData> ClaimAdsEnergy() => misc.ClaimAdsEnergy();
}
