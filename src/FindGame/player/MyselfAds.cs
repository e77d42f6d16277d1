using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame;

public sealed partial class Myself
{
    /// <summary>
    /// The ad-ticket check the ad manager asks before it plays an ad: a player who never sees ads gets the reward
    /// at once; else an ad ticket, or one of the host game's ad-free cards, stands for the ad (the host shows its tip
    /// and the reward comes when the tip closes); else the ad plays.
    /// </summary>
    public AdvertisementManager.WaitPlayAd OnAdPlay()
    {
        var data = PlayerData;
        if (data.infiniteAdTicket) return new AdvertisementManager.WaitPlayAd(false);
        if (data.AddAdTicket(-1))
        {
            GetService<GameFollow>().OnUseAdTicket(1);
            return ShowAdTicketUsedTip();
        }
        if (app?.bridge.Ask(RT.RT_TRY_USE_AD_FREE_CARD, false) == true) return ShowAdTicketUsedTip();
        return new AdvertisementManager.WaitPlayAd(true);
    }

    /// <summary>The host's tip that a ticket stood for the ad; the reward waits until it closes (at once without a host).</summary>
    AdvertisementManager.WaitPlayAd ShowAdTicketUsedTip()
    {
        if (app?.bridge is not { HasReceiver: true } bridge) return new AdvertisementManager.WaitPlayAd(false);
        bool closed = false;
        bridge.TryResolve(RT.RT_BRIDGE_USE_AD_TICKET, (Action)(() => closed = true));
        return new AdvertisementManager.WaitPlayAd(false, () => closed);
    }
}
