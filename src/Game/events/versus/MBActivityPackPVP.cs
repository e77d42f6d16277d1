/*
 * Supplies the inherited pack shelf with the activity to show and the message that refreshes it.
 */
using Config;
using EL;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>The pack shelf of the running versus event.</summary>
public sealed class MBActivityPackPVP : MBActivityPack
{
    /// <summary>
    /// The subscription is bound to the caller's lifetime, so nothing unsubscribes here.
    /// </summary>
    protected override void Listen(Action refresh, Lifetime lifetime) => MessageCenter.Get<MSG.GAME_PVP_EVENT_PACK_UPDATE>().Subscribe(refresh, lifetime);
    protected override ActivityEvent? FindActivity(ActivityMan activities) => activities.Lookup(ActivityType.PvpEvent);
}
