using Config;
using EL;

namespace SolvaneMerge;

/// <summary>The packs of the current versus event.</summary>
public sealed class ShopProviderPVPEventPack(ShopServices services, IEventPackHost host) : ShopProviderEventPack(services, host)
{
    protected override void RefreshNotify() => MessageCenter.Get<MSG.GAME_PVP_EVENT_PACK_UPDATE>().Dispatch();
}
