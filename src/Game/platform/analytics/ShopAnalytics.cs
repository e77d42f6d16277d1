using Config;

namespace SolvaneMerge;

/// <summary>The shops' analytics that read the shops' state when they are sent.</summary>
public static class ShopAnalytics
{
    /// <summary>
    /// A push-shop window opened: by the player's hand "pushshop_open" with each offered goods' remaining seconds,
    /// on its own (automatically or as the day's pop-up) "pushshop_pop".
    /// </summary>
    public static void PushShopShown(PushShopType type, UIUtility.PushShopPopupType popType)
    {
        if (popType != UIUtility.PushShopPopupType.Manual)
        {
            DataTracker.TrackPushShopPop(type, popType.ToString());
            return;
        }
        var remaining = new List<(int, long)>();
        var shop = global::Game.Current.GetManager<PushShopMan>();
        var ids = new List<int>();
        shop.FillShopGoodsIds(type, ids);
        long now = global::Game.GetTimestampSeconds();
        foreach (int id in ids)
            if (shop.GetGoodsDuration(id, out _, out long end)) remaining.Add((id, end - now));
        DataTracker.TrackPushShopOpen(type, remaining);
    }

    /// <summary>Goods paid with energy are bought on the versus board: "pvp_energyfrom" with their first item's count, priced or free.</summary>
    public static void PvpEnergyGoodsBought(int actId, IShopGoods goods) =>
        DataTracker.TrackPvpEnergyFrom(actId, goods.GetItem(0)?.count ?? 0, goods.price != 0 ? "shopmainenergy" : "shopfree");
}
