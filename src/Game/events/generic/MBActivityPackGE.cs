using EL;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>The pack shelf of the panel's own generic event.</summary>
public sealed class MBActivityPackGE : MBActivityPack
{
    protected override void Listen(Action refresh, Lifetime lifetime) => MessageCenter.Get<MSG.GAME_GENERIC_EVENT_PACK_UPDATE>().Subscribe(refresh, lifetime);
    protected override ActivityEvent? FindActivity(ActivityMan activities) => activities.Lookup(activityType, activityId);
}
