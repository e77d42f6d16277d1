using Config;
using EL;

namespace SolvaneMerge;

/// <summary>The packs of the current season-type event.</summary>
public sealed class ShopProviderSeasonEventPack(ShopServices services, IEventPackHost host) : ShopProviderEventPack(services, host)
{
    protected override void RefreshNotify() => MessageCenter.Get<MSG.GAME_SEASON_EVENT_PACK_UPDATE>().Dispatch();
}
