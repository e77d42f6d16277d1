using EL;

namespace SolvaneMerge.Platform;

/// <summary>Rewarded ads (one load and one play at a time) and gift codes (one claim at a time).</summary>
public sealed partial class PlatformSDK
{
    AdsTask? mCurrentAdsLoadTask;
    AdsTask? mCurrentRewardVideoAds;
    SimpleAsyncTask? mCurrentGiftCodeTask;

    /// <summary>A load or play of a rewarded video.</summary>
    public sealed class AdsTask(AdDuty duty, AdType type, string watchType, string adsUnit) : SimpleAsyncTask
    {
        public readonly AdDuty duty = duty;
        public readonly AdType type = type;
        public readonly string watchType = watchType;
        public readonly string adsUnit = adsUnit;
        /// <summary>The reward callback arrived.</summary>
        public bool rewarded;
    }

    /// <summary>The running game's ad manager: the facade lives on the hall's node and outlives every run.</summary>
    AdsMan? adsMan => global::Game.Instance is { } game ? game.GetManager<AdsMan>() : null;

    public bool IsAdsInited() => _adapter.IsAdsInited();
    public bool IsSupportAds() => _adapter.IsSupportAds();

    /// <summary>
    /// An ad can be watched: one is loaded, or the player holds ad-free cards (the find game's tickets count) or
    /// unlimited find-game tickets. A card stands in for a video: the ad manager spends one instead of playing.
    /// </summary>
    public bool IsRewardAdsReady(AdType type, string unitId) =>
        _adapter.IsRewardAdsReady(type, unitId) || (adsMan?.GetTotalAdFreeCardCount() ?? 0) > 0 || (adsMan?.hasInfiniteAdTicket ?? false);

    /// <summary>Loads a unit; while a load runs, that load's task is the answer, whatever unit it is for.</summary>
    public AsyncTaskBase LoadRewardAds(AdType type, string unitId)
    {
        if (mCurrentAdsLoadTask is { keepWaiting: true } running) return running;
        mCurrentAdsLoadTask = new AdsTask(AdDuty.RewardAd, type, "", unitId);
        var task = mCurrentAdsLoadTask;
        PlatformLog.SDK.FormatInfo("PlatformSDK::LoadRewardAds ----> acture load {0}, {1}", type, unitId);
        _adapter.LoadRewardAds(type, unitId);
        return task;
    }

    /// <summary>Plays one video: success when the reward was earned, cancelled when it closed without, failed when it was not shown.</summary>
    public AsyncTaskBase PlayRewardAds(AdType type, string unitId, string watchType)
    {
        if (mCurrentRewardVideoAds != null)
        {
            PlatformLog.SDK.Warning("PlatformSDK.PlayRewardAds ----> one already in play");
            return SimpleAsyncTask.AlwaysFail;
        }
        var task = new AdsTask(AdDuty.RewardAd, type, watchType, unitId);
        mCurrentRewardVideoAds = task;
        _adapter.PlayRewardAds(task.duty, type, unitId, watchType);
        return task;
    }

    public void AdsEvent_RVLoadFinish(bool suc, string? msg)
    {
        var task = mCurrentAdsLoadTask;
        if (task == null) return;
        if (suc) task.ResolveTaskSuccess();
        else task.ResolveTaskFail(0, null, ErrorCodeType.GameError);
        PlatformLog.SDK.FormatInfo("PlatformSDK::AdsEvent_LoadFinish ----> {0}, {1}, {2}", task.adsUnit, suc, msg);
        if (suc) DataTracker.TrackAdLoadingSuccess(task.adsUnit, task.duty.ToString());
        else DataTracker.TrackAdLoadingFail(task.adsUnit, task.duty.ToString(), msg ?? "");
    }

    public void AdsEvent_RVOpen()
    {
        var task = mCurrentRewardVideoAds;
        if (task == null) return;
        PlatformLog.SDK.FormatInfo("PlatformSDK::AdsEvent_Open ----> {0}", task.adsUnit);
        DataTracker.TrackAdOpenAds(task.duty.ToString(), task.watchType);
    }

    public void AdsEvent_RVReward()
    {
        var task = mCurrentRewardVideoAds;
        if (task == null) return;
        PlatformLog.SDK.FormatInfo("PlatformSDK::AdsEvent_Reward ----> {0}", task.adsUnit);
        task.rewarded = true;
    }

    /// <param name="forcely">Closed by the scheduler's guard rather than by the SDK; it ends the play the same way.</param>
    public void AdsEvent_RVClose(bool forcely)
    {
        var task = mCurrentRewardVideoAds;
        if (task == null) return;
        PlatformLog.SDK.FormatInfo("PlatformSDK::AdsEvent_Close ----> {0}, {1}, {2}", forcely, task.duty, task.watchType);
        var ads = adsMan;
        DataTracker.TrackAdViewSuccess(task.duty.ToString(), task.watchType, ads?.CheckIsUseAdFreeCard() ?? false);
        ads?.ClearCacheWatchAdsType();
        mCurrentRewardVideoAds = null;
        if (task.rewarded) task.ResolveTaskSuccess();
        else task.ResolveTaskCancel();
    }

    public void AdsEvent_RVOpenFail(long commonError, string? msg)
    {
        var task = mCurrentRewardVideoAds;
        if (task == null) return;
        PlatformLog.SDK.FormatInfo("PlatformSDK::AdsEvent_OpenFail ----> {0}, {1}, {2}", task.adsUnit, commonError, msg);
        DataTracker.TrackAdShowFail(task.adsUnit, task.duty.ToString(), task.watchType, msg ?? "");
        mCurrentRewardVideoAds = null;
        task.ResolveTaskFail(commonError, msg, ErrorCodeType.GameError);
    }

    // ---- gift codes ----------------------------------------------------------------------------

    public bool IsGiftCodeAvailable() => _adapter.CDKeyCanMakePurchases();

    public AsyncTaskBase ClaimGiftCode(string code, string channel, string section, string? throughCargo, uint serverId)
    {
        PlatformLog.SDK.FormatInfo("PlatformSDK::ClaimGiftCode ----> {0}, {1}, {2}, {3}", code, channel, section, throughCargo);
        if (mCurrentGiftCodeTask != null) return SimpleAsyncTask.AlwaysFail;
        var task = new SimpleAsyncTask();
        mCurrentGiftCodeTask = task;
        _adapter.CDKeyExchange(code, channel, section, throughCargo, serverId.ToString(System.Globalization.CultureInfo.InvariantCulture), false);
        return task;
    }

    public void OnExchangeSuccess(string cdkey, string? throughCargo)
    {
        PlatformLog.SDK.FormatInfo("PlatformSDK::OnExchangeSuccess ----> success {0}", cdkey);
        var task = mCurrentGiftCodeTask;
        if (task == null)
        {
            PlatformLog.SDK.FormatError("PlatformSDK::OnExchangeSuccess ----> success {0} but not task", cdkey);
            return;
        }
        mCurrentGiftCodeTask = null;
        task.ResolveTaskSuccess();
    }

    public void OnExchangeError(string? errorMsg, long error)
    {
        PlatformLog.SDK.FormatWarning("PlatformSDK::OnExchangeError ----> error {0}", errorMsg);
        var task = mCurrentGiftCodeTask;
        if (task == null)
        {
            PlatformLog.SDK.FormatError("PlatformSDK::OnExchangeError ----> error {0} but not task", errorMsg);
            return;
        }
        mCurrentGiftCodeTask = null;
        task.ResolveTaskFail(error, errorMsg, ErrorCodeType.GameError);
    }
}

/// <summary>
/// The merge game's rewarded videos through the find game's ad manager, over the bridge: once the find game has
/// started, each unit load the ad scheduler asks for is asked of its ad manager too (its result comes back through
/// the bridge's load request); while the find game is on screen, where its windows are the ones a video shows in,
/// readiness is its ad manager's answer for rewarded videos and a play goes through its ad-ticket check.
/// </summary>
public sealed class FindGameAds(Func<IFindGameSession?> session, Func<bool> onScreen)
{
    /// <summary>The find game of the hall: its session once made, on screen while the hall shows it.</summary>
    public static FindGameAds Of(GameHallManager hall) => new(
        () => (hall.GetEntry(GameEntryType.FindGame) as GameEntryFindGame)?.session,
        () => hall.activeGameType == GameEntryType.FindGame && !hall.isSwitching);

    /// <summary>The rewarded-video type of the find game's ad manager.</summary>
    public const int kRewarded = 0;

    IFindGameSession? shown => onScreen() ? session() : null;

    /// <summary>The find game's answer while it is on screen; none (the merge game's own answer counts) otherwise.</summary>
    public bool? IsReady() => shown?.IsAdReady(kRewarded);

    /// <summary>Asks the find game's ad manager to load the unit, once the find game has started.</summary>
    public void Load(string unitId) => session()?.LoadAdByUnitId(unitId);

    /// <summary>
    /// While the find game is on screen, plays the video through its ad manager and reports its states to the facade
    /// (a refusal as "not ready ads"), answering true; otherwise false, and the merge game plays its own.
    /// </summary>
    public bool TryPlay(PlatformSDK sdk, AdDuty duty, string unitId)
    {
        if (shown is not { } find) return false;
        bool started = find.ShowADByAdTicked((int)duty, (state, _, msg) =>
        {
            PlatformLog.SDK.FormatInfo("PlatformSDK::PlayRewardAds ----> ads {0}, {1}, {2}", unitId, state, msg);
            switch (state)
            {
                case FindGameProxy.AdShowState.Open:
                    sdk.AdsEvent_RVOpen();
                    break;
                case FindGameProxy.AdShowState.Given:
                    sdk.AdsEvent_RVReward();
                    sdk.AdsEvent_RVClose(false);
                    break;
                case FindGameProxy.AdShowState.Close:
                    sdk.AdsEvent_RVClose(false);
                    break;
                case FindGameProxy.AdShowState.ShowFail:
                    sdk.AdsEvent_RVOpenFail(1, msg);
                    break;
            }
        });
        if (!started) sdk.AdsEvent_RVOpenFail((long)GameErrorCode.AdsNotReady, PlatformSDKAdapter.kNotReadyAds);
        return true;
    }
}
