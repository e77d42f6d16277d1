using State = Solvane.FindGame.AdvertisementManager.ShowAdCallbackState;

namespace Solvane.FindGame;

/// <summary>What a rewarded ad reports to its caller; a reward is granted only on <see cref="Given"/>.</summary>
public enum AdState { Open = 0, Given = 1, Close = 2, Failed = 3 }

/// <summary>
/// The rewarded ads as the find game's screens and scenes ask for them (<see cref="FindPlayer.ads"/>): the ad
/// manager's two requests, told in the states a screen acts on. Each answers whether the ad (or what stands for
/// it) started; on a refusal the caller shows its own message.
/// </summary>
public interface IRewardedAds
{
    /// <summary>Endless tickets, an ad ticket or the host's ad-free card pay first; only without one a video plays.</summary>
    bool ShowADByAdTicked(int type, Action<AdState> callback);

    /// <summary>A real ad, never paid by a ticket (the ad that earns tickets); by default the same as <see cref="ShowADByAdTicked"/>.</summary>
    bool ShowAD(int type, Action<AdState> callback) => ShowADByAdTicked(type, callback);
}

/// <summary>
/// The find game's rewarded ads, asked of its ad manager: <see cref="ShowADByAdTicked"/> goes through the player's
/// ad-ticket check the login installed (a ticket's reward comes once the host's ticket notice has closed; without
/// a ticket the video plays), <see cref="ShowAD"/> always plays the video. The caller hears Open, Given (only when
/// the video was seen through or a ticket paid) and Close, once each; a show failure is told as Failed and then
/// Close, so a caller that waits for the close goes on. No advertiser (none started, or the ads not set up yet)
/// and nothing paying for the ad: no ad starts.
/// </summary>
public sealed class ManagerRewardedAds(AdvertisementManager ads) : IRewardedAds
{
    public bool ShowADByAdTicked(int type, Action<AdState> callback) => ads.ShowADByAdTicked(type, Relay(callback));

    public bool ShowAD(int type, Action<AdState> callback) => ads.ShowAD(type, Relay(callback));

    static Action<State, string, string> Relay(Action<AdState> callback)
    {
        bool closed = false;
        return (state, _, _) =>
        {
            if (closed) return;
            switch (state)
            {
                case State.Open: callback(AdState.Open); break;
                case State.Given: callback(AdState.Given); break;
                case State.ShowFail:
                    closed = true;
                    callback(AdState.Failed);
                    callback(AdState.Close);
                    break;
                case State.Close:
                    closed = true;
                    callback(AdState.Close);
                    break;
            }
        };
    }
}
