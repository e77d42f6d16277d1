using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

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
            data = mCtx.rewards()?.BeginReward(box.Id, box.Count, GameAction.LuckyBox, RewardFlags.None);
        }
        else
        {
            GameLog.Features.Info("MiscMan::FinishLuckyBox ----> cancel");
            _SetUseState(useCount, mCtx.nowSeconds(), false);
        }
        DataTracker.TrackAdAdMan(useCount, box?.Id ?? 0, box?.Count ?? 0, claimed && box != null);
        if (data != null && box != null) DataTracker.TrackLuckyBoxClaim(box.Id, box.Count, (int)placement);
        task.Success(data);
        mLuckyBoxReward = null;
        CheckResetByTime();
        MessageCenter.Get<MSG.GAME_LUCKY_BOX_STATE_CHANGE>().Dispatch();
    }
}
