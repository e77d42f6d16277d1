using EL;

namespace SolvaneMerge.Platform;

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
