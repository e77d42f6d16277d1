using System.Globalization;
using Config;
using Google.Protobuf;

namespace Solvane.TableBuilder;

// The shop's merge-item prices: up a chain an item never sells for less than a lower level may, and an item sold
// in the daily deals and the flash sale for one currency costs the same in both.
public sealed partial class MapTableChecker
{
    void CheckShopPrices(IReadOnlyDictionary<string, IMessage> tables)
    {
        var flash = (Get<ShopFlashSaleConfigConf>(tables, "ShopFlashSaleConfig")?.ShopFlashSaleConfigMap.Values ?? [])
            .Where(r => r.ConfigVersion == 0).ToList();
        if (flash.Count == 0) return;
        // Each merge item's chain and level (its place in the chain's progress, from 1).
        var place = new Dictionary<int, (int chain, int level)>();
        foreach (var c in Get<MergeItemCategoryConfigConf>(tables, "MergeItemCategoryConfig")?.MergeItemCategoryConfigMap.Values ?? [])
            if (c.ConfigVersion == 0)
                for (int i = 0; i < c.Progress.Count; i++) place.TryAdd(c.Progress[i], (c.Id, i + 1));

        static string FlashKey(ShopFlashSaleConfig r) => r.ConfigVersion.ToString(CultureInfo.InvariantCulture) + "_" + Key(r.Id);
        var sold = flash.Where(r => place.ContainsKey(r.Item))
            .Select(r => (row: r, chain: place[r.Item].chain, level: place[r.Item].level, prices: FlashSalePrices(r)))
            .ToList();
        foreach (var high in sold)
            foreach (var low in sold)
            {
                if (low.chain != high.chain || low.row.PriceType != high.row.PriceType || low.level >= high.level) continue;
                int cheapest = high.prices.Min(), dearest = low.prices.Max();
                if (cheapest <= dearest)
                    Error("ShopFlashSaleConfig", FlashKey(high.row),
                        $"item {high.row.Item} (level {high.level}) may sell for {cheapest}, no more than the {dearest} item {low.row.Item} (level {low.level}) of its chain may cost");
            }

        foreach (var deal in Get<ShopDailyDealConfigConf>(tables, "ShopDailyDealConfig")?.ShopDailyDealConfigMap.Values ?? [])
        {
            // A free deal is a gift, and a deal of several items has no price of one.
            if (deal.Price <= 0 || deal.Items.Count != 1) continue;
            var parts = deal.Items[0].Split(':');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int item)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < 1) continue;
            foreach (var r in flash.Where(r => r.Item == item && r.PriceType == deal.PriceType))
                if ((long)r.Price * count != deal.Price)
                    Error("ShopDailyDealConfig", Key(deal.Id),
                        $"sells {count} of item {item} for {deal.Price}, where the flash sale's row {FlashKey(r)} prices one at {r.Price}");
        }
    }

    /// <summary>The prices a flash-sale row may be drawn at: its discount keys, and its full price while their weights leave room.</summary>
    static List<int> FlashSalePrices(ShopFlashSaleConfig r)
    {
        var prices = r.Discount.Keys.ToList();
        if (r.Discount.Values.Sum() < 100) prices.Add(r.Price);
        return prices.Count > 0 ? prices : [r.Price];
    }
}
