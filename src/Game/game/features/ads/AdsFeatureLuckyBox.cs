using System.Globalization;
using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>
/// The lucky box: once its cool-down has passed and a video is ready, a box holding one reward is offered;
/// the player watches a video to claim it or dismisses it, which restarts the cool-down without using a box.
/// A new player's first box holds the first reward of the row; later boxes are drawn by weight.
/// A player with no recorded use is offered a box at once, as soon as the box is open (its feature's unlock
/// level, after the tutorial's first tasks in the shipped tables). The last use (its time, the uses of its day and
/// whether a box was ever claimed) is kept in the account's storage, so after a use the cool-down runs on
/// across restarts.
/// </summary>
public sealed class AdsFeatureLuckyBox(AdsFeatureContext ctx) : AdsFeatureBase(FeatureEntry.FeatureAdMan, ctx)
{
    public const string kNoLuckyBox = "no lucky box";
    RewardConfig? mLuckyBoxReward;

    protected override BonusAdsType placement => BonusAdsType.AdsManAds;
    public bool hasLuckyBox => mLuckyBoxReward != null;
    public RewardConfig? luckyBoxReward => mLuckyBoxReward;

    public const string kUseSecondsKey = "lucky_box_use_seconds";
    public const string kUseCountKey = "lucky_box_use_count";
    public const string kOldUserKey = "lucky_box_old_user";

    // The box keeps its uses in the account's client storage (which travels with the archive), not in the ad records.
    public override void Serialize(User data) { }
    public override void Deserialize(User data) { }

    /// <summary>The archive is set (or the box unlocked): its last use is read back from the account's storage.</summary>
    protected override void OnPostSetUserData()
    {
        LoadUseState();
        CheckResetByTime();
    }

    protected override void OnUpdate(float dt)
    {
        CheckResetByTime();
        if (config == null || hasLuckyBox) return;
        var ads = mCtx.ads();
        if (!ads.isAdsOpen) return;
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

    /// <summary>
    /// The offered box is shown to the player: "luckybox_show" with its reward and the ad placement it is offered
    /// through, the same place its claim reports.
    /// </summary>
    public void ReportShown()
    {
        if (mLuckyBoxReward is { } box) DataTracker.TrackLuckyBoxShow(box.Id, box.Count, (int)placement);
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
            data = mCtx.rewards().BeginReward(box.Id, box.Count, GameAction.LuckyBox, RewardFlags.None);
        }
        else
        {
            GameLog.Features.Info("MiscMan::FinishLuckyBox ----> cancel");
            _SetUseState(useCount, mCtx.nowSeconds(), false);
        }
        SaveUseState();
        DataTracker.TrackAdAdMan(useCount, box?.Id ?? 0, box?.Count ?? 0, claimed && box != null);
        if (data != null && box != null) DataTracker.TrackLuckyBoxClaim(box.Id, box.Count, (int)placement);
        task.Success(data);
        mLuckyBoxReward = null;
        CheckResetByTime();
        MessageCenter.Get<MSG.GAME_LUCKY_BOX_STATE_CHANGE>().Dispatch();
    }

    void LoadUseState()
    {
        if (mCtx.storage is not { } s) return;
        // No kept use (or an unreadable one): a player who never had a box.
        if (!s.TryGetClientStorage(kUseSecondsKey, out var t) || !long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds) || seconds < 0)
        {
            _RestoreUseState(0, 0, false);
            return;
        }
        int count = s.TryGetClientStorage(kUseCountKey, out var c) && int.TryParse(c, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : 0;
        bool old = s.TryGetClientStorage(kOldUserKey, out var o) && o == "1";
        _RestoreUseState(count, seconds, old);
    }

    void SaveUseState()
    {
        if (mCtx.storage is not { } s) return;
        s.SetClientStorage(kUseSecondsKey, lastUseSeconds.ToString(CultureInfo.InvariantCulture));
        s.SetClientStorage(kUseCountKey, useCount.ToString(CultureInfo.InvariantCulture));
        s.SetClientStorage(kOldUserKey, isOldUser ? "1" : "0");
    }
}
