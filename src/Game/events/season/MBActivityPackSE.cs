using EL;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>The pack shelf of the season kind shown now.</summary>
public sealed class MBActivityPackSE : MBActivityPack
{
    protected override void Listen(Action refresh, Lifetime lifetime) => MessageCenter.Get<MSG.GAME_SEASON_EVENT_PACK_UPDATE>().Subscribe(refresh, lifetime);
    protected override ActivityEvent? FindActivity(ActivityMan activities) => activities.SeasonEventAny;
}
