using Config;
using EL;

namespace SolvaneMerge;

/// <summary>The packs of a pack sale: chosen once, at the first refresh that finds the event; nothing replaces a finished one.</summary>
public sealed class ShopProviderPackSellEventPack(ShopServices services, IEventPackHost host) : ShopProviderEventPack(services, host), IShopProviderCondition
{
    protected override bool ShouldRefreshPack() => offered.Count == 0 && expired.Count == 0;
    protected override void RefreshNotify() => MessageCenter.Get<MSG.GAME_PACK_SALE_EVENT_PACK_UPDATE>().Dispatch();
    public void OnConditionChanged() => RefreshPack();
}
