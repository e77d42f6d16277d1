using Config;
using EL;

namespace SolvaneMerge;

/// <summary>The packs of the current generic event.</summary>
public sealed class ShopProviderGenericEventPack(ShopServices services, IEventPackHost host) : ShopProviderEventPack(services, host)
{
    protected override void RefreshNotify() => MessageCenter.Get<MSG.GAME_GENERIC_EVENT_PACK_UPDATE>().Dispatch();
}
