using State = Solvane.FindGame.AdvertisementManager.ShowAdCallbackState;

namespace Solvane.FindGame;

/// <summary>
/// The scenes' and screens' rewarded video, played by the find game's ad manager and its selected network. The
/// caller hears Open, Given (only when the video was seen through) and Close, once each; a show failure is told
/// as Failed and then Close, so a caller that waits for the close goes on. No advertiser (none started, or the
/// ads not set up yet): no ad starts.
/// </summary>
public sealed class ManagerRewardedAds(Func<AdvertisementManager?> manager) : IRewardedAds
{
    /// <summary>The ads of the find game's own ad manager.</summary>
    public ManagerRewardedAds(GlobalObjects app) : this(() => app.services.Find<AdvertisementManager>()) { }

    public bool ShowADByAdTicked(int type, Action<AdState> callback)
    {
        if (manager() is not { } ads) return false;
        bool closed = false;
        return ads.ShowAD(type, (state, _, _) =>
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
        });
    }
}
