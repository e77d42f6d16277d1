using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The gem special event's packs: the rows of every payer plus those of the player's payer tag, chosen once
/// at the first refresh that finds the event; nothing replaces a finished pack.
/// </summary>
public sealed class ShopProviderGemSpecialPack(ShopServices services, IEventPackHost host, IGemSpecialEvent gemEvent, int rTag)
    : ShopProviderEventPack(services, host)
{
    /// <summary>The payer tag the event fixed when it started.</summary>
    public int rTag { get; set; } = rTag;

    protected override bool ShouldRefreshPack() => offered.Count == 0 && expired.Count == 0;
    protected override bool CheckPackValid(SEGiftConfig c) => c.RTag == 0 || c.RTag == rTag;
    protected override void RefreshNotify() => MessageCenter.Get<MSG.GAME_PACK_GEM_SPECIAL_PACK_UPDATE>().Dispatch();

    public override void OnItemPurchased(IShopGoods goods, List<RewardCommitData> rewards)
    {
        base.OnItemPurchased(goods, rewards);
        int priority = goods is PackSlot slot ? slot.config.Priority : 0;
        services.analytics.TrackGemSpecialBuy(gemEvent.trackName, goods.id, priority, expired.Count);
        gemEvent.OnPackBought(goods.id);
    }
}
