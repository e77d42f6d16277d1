using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>
/// One place that offers a rewarded video: a daily limit of uses, a cool-down after each use that grows with
/// the uses of the day, a reward list with weights, and an unlock gate. A use is counted only when its video
/// ran to the end; the count falls back to 0 at the first day check of a new local day.
/// </summary>
public abstract class AdsFeatureBase(FeatureEntry type, AdsFeatureContext ctx)
{
    public const string kNoEnergy = "no energy", kAdsWatchFail = "ads watch fail";

    protected readonly AdsFeatureContext mCtx = ctx;
    long mUseSeconds;
    int mUseCount;
    AdsFeature? mConfig;
    readonly FeatureEntry mFeatureType = type;
    bool mIsFeatureUnlocked;
    bool mIsOldUser;

    public AdsFeature? config => mConfig;
    public int useCount => mUseCount;
    public long lastUseSeconds => mUseSeconds;
    public bool isOldUser => mIsOldUser;
    public bool isFeatureUnlocked => mIsFeatureUnlocked;
    public FeatureEntry featureType => mFeatureType;
    protected abstract BonusAdsType placement { get; }
    string kindName => GetType().Name;

    public bool isAllAdsWatched => mConfig == null || mUseCount >= mConfig.Limit;

    /// <summary>When the next use is allowed, server seconds; −1 without a row or once the day's limit is used.</summary>
    public long CalculateAfterCoolDownTime()
    {
        if (mConfig == null || mUseCount >= mConfig.Limit) return -1;
        var cd = mConfig.Cd;
        return mUseSeconds + (cd.Count == 0 ? 0 : cd[Math.Clamp(mUseCount, 0, cd.Count - 1)]);
    }

    /// <summary>Unlocked, ads available, uses left today and the cool-down over.</summary>
    public bool canClaimNextReward =>
        mIsFeatureUnlocked && mCtx.ads().isAdsOpen && !isAllAdsWatched && mCtx.nowSeconds() >= CalculateAfterCoolDownTime();

    public long nextRewardClaimTime => CalculateAfterCoolDownTime();
    public int countRemain => mConfig == null ? 0 : Math.Max(0, mConfig.Limit - mUseCount);

    public void CheckResetByTime()
    {
        if (mUseCount >= 1 && mCtx.localDayOf(mUseSeconds) < mCtx.today) mUseCount = 0;
    }

    public virtual void OnConfigLoaded() => mConfig = mCtx.config(mFeatureType);

    public void TriggerPostSetUserData()
    {
        _RefreshFeatureUnlockState(false);
        if (!mIsFeatureUnlocked) return;
        CheckResetByTime();
        OnPostSetUserData();
    }

    public void OnFeatureUnlockRefresh() => _RefreshFeatureUnlockState(true);

    public void _RefreshFeatureUnlockState(bool callCB)
    {
        bool now = mCtx.isFeatureUnlocked(mFeatureType);
        if (now == mIsFeatureUnlocked) return;
        GameLog.Features.FormatInfo("AdsFeatureBase::{0}::_RefreshFeatureUnlockState ----> from {1} to {2}", kindName, mIsFeatureUnlocked, now);
        mIsFeatureUnlocked = now;
        if (!callCB) return;
        if (now)
        {
            CheckResetByTime();
            OnPostSetUserData();
        }
        OnFeatureUnlockStateChanged();
    }

    public void Update(float dt)
    {
        if (mIsFeatureUnlocked) OnUpdate(dt);
    }

    public void _SetUseState(int useCount, long useSeconds, bool isConfirmUsed)
    {
        mUseCount = useCount;
        mUseSeconds = useSeconds;
        if (isConfirmUsed) mIsOldUser = true;
    }

    /// <summary>Puts back a kept use state whole, the old-player flag included (a record read back, or none: a fresh start).</summary>
    protected void _RestoreUseState(int useCount, long useSeconds, bool isOldUser)
    {
        mUseCount = useCount;
        mUseSeconds = useSeconds;
        mIsOldUser = isOldUser;
    }

    public virtual void Serialize(User data) { }
    public virtual void Deserialize(User data) { }
    protected virtual void OnUpdate(float dt) { }
    protected virtual void OnPostSetUserData() { }
    protected virtual void OnFeatureUnlockStateChanged() { }

    protected BonusAds ToRecord() => new() { WatchCount = mUseCount, LastWatchSeconds = mUseSeconds, IsOldUser = mIsOldUser };

    protected void FromRecord(BonusAds? record)
    {
        if (record != null) _SetUseState(record.WatchCount, record.LastWatchSeconds, record.IsOldUser);
    }

    protected static PlayerCommercialData Commercial(User data) => data.PlayerCommercialData ??= new PlayerCommercialData();

    protected RewardConfig? _GetFirstReward() =>
        mConfig is { Reward.Count: > 0 } c ? StringConverterExt.ConvertToRewardConfig(c.Reward[0]) : null;

    /// <summary>A reward drawn by weight (a reward without a weight weighs 1); none for an empty list or all weights 0.</summary>
    protected RewardConfig? _GetRandomRewardByWeight()
    {
        var pairs = new List<(RewardConfig reward, int weight)>();
        if (mConfig != null)
            for (int i = 0; i < mConfig.Reward.Count; i++)
                if (StringConverterExt.ConvertToRewardConfig(mConfig.Reward[i]) is { } r)
                    pairs.Add((r, i < mConfig.Weight.Count ? Math.Max(0, mConfig.Weight[i]) : 1));
        if (pairs.Count == 0)
        {
            GameLog.Features.FormatWarning("AdsFeature::{0}::GetRandomRewardByWeight ----> not good, luckybox candidate is empty!", kindName);
            return null;
        }
        // With every weight 0 nothing can be drawn: the row offers no reward (the choice would otherwise be arbitrary).
        if (pairs.All(p => p.weight == 0))
        {
            GameLog.Features.Here().FormatWarning("{0}: every weight is 0", kindName);
            return null;
        }
        var (reward, weight) = pairs.RandomChooseByWeight(p => p.weight, mCtx.random);
        GameLog.Features.FormatInfo("AdsFeature::{0}::GetRandomRewardByWeight ----> random luckybox {1}@{2}:{3}", kindName, reward.Id, reward.Count, weight);
        return reward;
    }

    /// <summary>Plays the feature's video; <paramref name="cb"/> gets 0 when it ran to the end, else the error code (1 when none).</summary>
    protected void _CoPlayAds(BonusAdsType type, Action<long, string?> cb)
    {
        GameLog.Features.FormatInfo("AdsFeature::{0}::_CoPlayAds ----> play ads {1}", kindName, type);
        mCtx.ads().WatchNextAds(type).OnFinish(t =>
        {
            if (t.isSuccess)
            {
                cb(0, null);
                return;
            }
            GameLog.Features.FormatInfo("AdsFeature::{0}::_CoPlayAds ----> ads play fail {1}", kindName, t.error);
            cb(t.errorCode != 0 ? t.errorCode : 1, t.error);
        });
    }

    /// <summary>
    /// The claim of the energy, banner and random-resource kinds: refuses at once (313 "no energy") unless a
    /// video may be claimed and a reward exists; plays the video; counts the use and begins the reward only
    /// when the video ran to the end. The caller commits the begun reward after its display.
    /// </summary>
    /// <summary>The object id of energy.</summary>
    const int kEnergyObjectId = 31;

    protected ResultedAsyncTask<RewardCommitData> _ClaimWithVideo(RewardConfig? reward, string refusal)
    {
        var task = new SimpleResultedAsyncTask<RewardCommitData>();
        if (!canClaimNextReward || reward == null)
        {
            GameLog.Features.Info(refusal);
            task.Fail(kNoEnergy, (long)GameErrorCode.CoolDown);
            return task;
        }
        // Whether a find-game ticket stands in for this video, noted before it plays.
        bool free = mCtx.ads().WillUseFreeAds();
        _CoPlayAds(placement, (code, _) =>
        {
            if (code != 0)
            {
                task.Fail(kAdsWatchFail, code);
                return;
            }
            var rewards = mCtx.rewards();
            CheckResetByTime();
            _SetUseState(mUseCount + 1, mCtx.nowSeconds(), true);
            GameLog.Features.Here().FormatInfo("{0}: ad reward {1}x{2}, use {3}", kindName, reward.Id, reward.Count, mUseCount);
            if (placement == BonusAdsType.EnergyAds || reward.Id == kEnergyObjectId)
                DataTracker.TrackAdEnergy(mUseCount, reward.Id, reward.Count, free);
            DataTracker.TrackAdReward("RewardAd", placement.ToString(), reward.Count, reward.Id);
            task.Success(rewards.BeginReward(reward.Id, reward.Count, GameAction.Ads, RewardFlags.None));
        });
        return task;
    }
}
