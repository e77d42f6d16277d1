using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>What a rewarded-ad feature reaches; the owner (the player feature manager) builds one for all of them.</summary>
public sealed class AdsFeatureContext
{
    public required Func<FeatureEntry, AdsFeature?> config { get; init; }
    public required Func<FeatureEntry, bool> isFeatureUnlocked { get; init; }
    /// <summary>The ad manager (which stops the music and counts the day's videos).</summary>
    public required Func<AdsMan?> ads { get; init; }
    public required Func<RewardMan?> rewards { get; init; }
    public Func<CoinMan?> coins { get; init; } = () => null;
    /// <summary>Server-corrected now, whole seconds.</summary>
    public required Func<long> nowSeconds { get; init; }
    /// <summary>The local-zone day number of a time in server seconds.</summary>
    public required Func<long, long> localDayOf { get; init; }
    public IClientStorageStandIn? storage { get; init; }
    /// <summary>A number in [0, int.MaxValue) for weighted draws.</summary>
    public Func<int> random { get; init; } = EnumerableExt._DefaultRandFunc;

    public long today => localDayOf(nowSeconds());
}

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
        mIsFeatureUnlocked && mCtx.ads()?.isAdsOpen == true && !isAllAdsWatched && mCtx.nowSeconds() >= CalculateAfterCoolDownTime();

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
            GameLog.Features.FormatWarning("AdsFeature::{0}::GetRandomRewardByWeight ----> every weight is 0", kindName);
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
        var ads = mCtx.ads();
        if (ads == null)
        {
            cb(1, AdsMan.kNoAdsPlatform);
            return;
        }
        ads.WatchNextAds(type).OnFinish(t =>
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
    protected ResultedAsyncTask<RewardCommitData> _ClaimWithVideo(RewardConfig? reward, string refusal)
    {
        var task = new SimpleResultedAsyncTask<RewardCommitData>();
        if (!canClaimNextReward || reward == null)
        {
            GameLog.Features.Info(refusal);
            task.Fail(kNoEnergy, (long)GameErrorCode.CoolDown);
            return task;
        }
        _CoPlayAds(placement, (code, _) =>
        {
            if (code != 0)
            {
                task.Fail(kAdsWatchFail, code);
                return;
            }
            var rewards = mCtx.rewards();
            if (rewards == null)
            {
                task.Fail("no reward manager", (long)GameErrorCode.NotInitialize);
                return;
            }
            CheckResetByTime();
            _SetUseState(mUseCount + 1, mCtx.nowSeconds(), true);
            GameLog.Features.FormatInfo("AdsFeature::{0} ----> ad reward {1}x{2}, use {3}", kindName, reward.Id, reward.Count, mUseCount);
            task.Success(rewards.BeginReward(reward.Id, reward.Count, GameAction.Ads, RewardFlags.None));
        });
        return task;
    }
}

/// <summary>Free merge energy for a video, with the welfare centre's red dot that comes back each local day.</summary>
public sealed class AdsFeatureEnergy(AdsFeatureContext ctx) : AdsFeatureBase(FeatureEntry.FeatureFreeEnergy, ctx)
{
    public const string _kLastHideDotTimeStr = "AdsEnergyDotTime";
    long _lastHideDotTime;
    bool _canShowDot;

    protected override BonusAdsType placement => BonusAdsType.EnergyAds;
    public RewardConfig? energyReward => _GetFirstReward();
    public bool canClaimNextEnergy => canClaimNextReward;
    public long nextEnergyClaimTime => nextRewardClaimTime;
    public bool canShowDot => _CheckCanShowDot();

    public ResultedAsyncTask<RewardCommitData> ClaimEnergy() =>
        _ClaimWithVideo(energyReward, "AdsFeatureEntry::ClaimEnergy ----> no energy to claim");

    bool _CheckCanShowDot()
    {
        if (_canShowDot) return true;
        if (_lastHideDotTime < 1 && mCtx.storage != null && mCtx.storage.TryGetClientStorage(_kLastHideDotTimeStr, out var text))
            _lastHideDotTime = long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
        if (mCtx.localDayOf(_lastHideDotTime) >= mCtx.today) return false;
        _canShowDot = true;
        return true;
    }

    public void HideAdFreeEnergyDot()
    {
        if (!_canShowDot || !canClaimNextEnergy) return;
        _canShowDot = false;
        _lastHideDotTime = mCtx.nowSeconds();
        mCtx.storage?.SetClientStorage(_kLastHideDotTimeStr, _lastHideDotTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
        MessageCenter.Get<MSG.GAME_AD_FREE_ENERGY_DOT_UPDATE>().Dispatch();
    }

    protected override void OnUpdate(float dt)
    {
        if (canShowDot) MessageCenter.Get<MSG.GAME_AD_FREE_ENERGY_DOT_UPDATE>().Dispatch();
    }

    public override void Serialize(User data) => Commercial(data).AdsEnergyData = ToRecord();
    public override void Deserialize(User data) => FromRecord(data.PlayerCommercialData?.AdsEnergyData);
}

/// <summary>Event energy for a video, drawn by weight from the row's rewards.</summary>
public sealed class AdsFeatureBanner(AdsFeatureContext ctx) : AdsFeatureBase(FeatureEntry.FeatureEventEnergy, ctx)
{
    protected override BonusAdsType placement => BonusAdsType.EventEnergyAds;

    /// <summary>The smallest and largest reward count of the row; (int.MaxValue, 0) when it has none.</summary>
    public (int min, int max) GetRewardMinMax()
    {
        int min = int.MaxValue, max = 0;
        foreach (var text in config?.Reward ?? [])
            if (StringConverterExt.ConvertToRewardConfig(text) is { } r)
            {
                min = Math.Min(min, r.Count);
                max = Math.Max(max, r.Count);
            }
        return (min, max);
    }

    public ResultedAsyncTask<RewardCommitData> ClaimReward() =>
        _ClaimWithVideo(_GetRandomRewardByWeight(), "AdsFeatureBanner::ClaimReward ----> no reward to claim");

    public override void Serialize(User data) => Commercial(data).AdsBannerData = ToRecord();
    public override void Deserialize(User data) => FromRecord(data.PlayerCommercialData?.AdsBannerData);
}

/// <summary>A random resource for a video, drawn by weight from the row's rewards.</summary>
public sealed class AdsFeatureRandomRes(AdsFeatureContext ctx) : AdsFeatureBase(FeatureEntry.FeatureAdsRandomRes, ctx)
{
    protected override BonusAdsType placement => BonusAdsType.RandomResAds;

    public ResultedAsyncTask<RewardCommitData> ClaimEnergy() =>
        _ClaimWithVideo(_GetRandomRewardByWeight(), "AdsFeatureRandomRes::ClaimEnergy ----> no energy to claim");

    public override void Serialize(User data) => Commercial(data).AdsRandomResData = ToRecord();
    public override void Deserialize(User data) => FromRecord(data.PlayerCommercialData?.AdsRandomResData);
}

/// <summary>
/// Hints of the find game, by video, for gems or by sharing; all three count against the same daily limit,
/// which the caller checks (<see cref="AdsFeatureBase.canClaimNextReward"/>) before asking.
/// </summary>
public sealed class AdsFeatureFindHint(AdsFeatureContext ctx) : AdsFeatureBase(FeatureEntry.FeatureFindHint, ctx)
{
    protected override BonusAdsType placement => BonusAdsType.ZodiacHintAds;
    public int hintPrice => config?.Param ?? 0;
    public int perLevelHintCountLimit => config?.Param ?? 0;

    void CountUse() => _SetUseState(useCount + 1, mCtx.nowSeconds(), true);

    public AsyncTaskBase AdsForHint()
    {
        var task = new SimpleAsyncTask();
        _CoPlayAds(placement, (code, _) =>
        {
            if (code != 0)
            {
                task.ResolveTaskFail(code, null);
                return;
            }
            CheckResetByTime();
            CountUse();
            task.ResolveTaskSuccess();
        });
        return task;
    }

    public AsyncTaskBase BuyForHint()
    {
        var task = new SimpleAsyncTask();
        var coins = mCtx.coins();
        // Without a row there is no price: a hint is not sold rather than given away.
        if (config != null && coins != null && coins.CanUseCoin(CoinType.Gem, hintPrice) && coins.UseCoin(CoinType.Gem, hintPrice, GameAction.PurchaseFindHint))
        {
            CountUse();
            task.ResolveTaskSuccess();
        }
        else task.ResolveTaskFail(0, null);
        return task;
    }

    public void ShareForHint() => CountUse();

    public override void Serialize(User data) => Commercial(data).AdsFindHintData = ToRecord();
    public override void Deserialize(User data) => FromRecord(data.PlayerCommercialData?.AdsFindHintData);
}

/// <summary>
/// The lucky box: once its cool-down has passed and a video is ready, a box holding one reward is offered;
/// the player watches a video to claim it or dismisses it, which restarts the cool-down without using a box.
/// A new player's first box holds the first reward of the row; later boxes are drawn by weight.
/// </summary>
public sealed class AdsFeatureLuckyBox(AdsFeatureContext ctx) : AdsFeatureBase(FeatureEntry.FeatureAdMan, ctx)
{
    public const string kNoLuckyBox = "no lucky box";
    RewardConfig? mLuckyBoxReward;

    protected override BonusAdsType placement => BonusAdsType.AdsManAds;
    public bool hasLuckyBox => mLuckyBoxReward != null;
    public RewardConfig? luckyBoxReward => mLuckyBoxReward;

    // The box keeps no record of its own: its uses restart with the application.
    public override void Serialize(User data) { }
    public override void Deserialize(User data) { }

    /// <summary>A player who never had a box waits one cool-down from now: no box greets a game's first seconds.</summary>
    protected override void OnPostSetUserData()
    {
        if (lastUseSeconds == 0) _SetUseState(useCount, mCtx.nowSeconds(), false);
    }

    protected override void OnUpdate(float dt)
    {
        CheckResetByTime();
        if (config == null || hasLuckyBox || mCtx.ads() is not { isAdsOpen: true } ads) return;
        long t = CalculateAfterCoolDownTime();
        if (t <= 0 || mCtx.nowSeconds() < t || !ads.IsNextAdsReady()) return;
        RewardConfig? reward;
        if (isOldUser)
        {
            GameLog.Features.Info("AdsFeatureLuckyBox::OnUpdate ----> use random reward");
            reward = _GetRandomRewardByWeight();
        }
        else
        {
            GameLog.Features.Info("AdsFeatureLuckyBox::OnUpdate ----> use first reward because user is a new user");
            reward = _GetFirstReward();
        }
        if (reward == null) return;
        mLuckyBoxReward = reward;
        MessageCenter.Get<MSG.GAME_LUCKY_BOX_STATE_CHANGE>().Dispatch();
    }

    /// <summary>Claims the offered box with a video (<paramref name="claim"/>) or dismisses it; the claim's reward is begun, the caller commits it.</summary>
    public ResultedAsyncTask<RewardCommitData> FinishLuckyBox(bool claim)
    {
        var task = new SimpleResultedAsyncTask<RewardCommitData>();
        if (!hasLuckyBox)
        {
            task.Fail(kNoLuckyBox, 0);
            return task;
        }
        if (!claim)
        {
            _FinishLuckyBox(false, task);
            return task;
        }
        _CoPlayAds(placement, (code, _) =>
        {
            if (code != 0) task.Fail(kAdsWatchFail, code);
            else _FinishLuckyBox(true, task);
        });
        return task;
    }

    public void _FinishLuckyBox(bool claimed, SimpleResultedAsyncTask<RewardCommitData> task)
    {
        var box = mLuckyBoxReward;
        RewardCommitData? data = null;
        if (claimed && box != null)
        {
            GameLog.Features.Info("MiscMan::FinishLuckyBox ----> claim");
            _SetUseState(useCount + 1, mCtx.nowSeconds(), true);
            data = mCtx.rewards()?.BeginReward(box.Id, box.Count, GameAction.LuckyBox, RewardFlags.None);
        }
        else
        {
            GameLog.Features.Info("MiscMan::FinishLuckyBox ----> cancel");
            _SetUseState(useCount, mCtx.nowSeconds(), false);
        }
        task.Success(data);
        mLuckyBoxReward = null;
        CheckResetByTime();
        MessageCenter.Get<MSG.GAME_LUCKY_BOX_STATE_CHANGE>().Dispatch();
    }
}
