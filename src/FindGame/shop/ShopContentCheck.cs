using System.Text.Json.Nodes;

namespace Solvane.FindGame;

/// <summary>
/// The content checker of the shop and the daily rewards: every text they show exists; the sign-in days, the spin's
/// prizes and the treasure box name packages that exist and list whole items; the spin's weights add up to 100 and its
/// sectors are 0 to n − 1 once each; the rank awards name packages that exist; every goods button's pay row sells a product the delivery knows.
/// </summary>
public static class ShopContentCheck
{
    public static void Check(JsonObject table, JsonObject texts, List<string> problems)
    {
        foreach (var id in ShopTexts.kAll.Concat(ShopDialogWindow.kAllTexts))
            if (texts[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] is not JsonObject t || t["Text"]?.ToString() is not { Length: > 0 })
                problems.Add("the shop's text " + id + " is missing from the language table");
        var packages = table[Packages.kSheet] as JsonObject ?? [];
        void Package(string? id, string who)
        {
            if (id == null || packages[id]?["Items"]?.ToString() is not { } items) { problems.Add(who + " names no package (" + id + ")"); return; }
            foreach (var pair in items.Split(','))
                if (pair.Split(':') is not [var item, var count] || !int.TryParse(item, out _) || !int.TryParse(count, out var n) || n <= 0)
                    problems.Add("package " + id + " has an item that is not item:count (" + pair + ")");
        }
        foreach (var (day, row) in table[SignWindow.kSheet] as JsonObject ?? []) Package(row?["PackageId"]?.ToString(), "sign-in day " + day);
        var gifts = table[NewPlayerGiftWindow.kSheet] as JsonObject ?? [];
        foreach (var (gift, row) in gifts) Package(row?["PackageId"]?.ToString(), "new-player gift " + gift);
        // The setting's count ends the offer: fewer than the sheet's gifts leaves the rest never given, more leaves
        // the entry offering a gift there is none of.
        if (table["Setting"]?["NewPlayerGift"]?.ToString() is { } setting && setting.Split(',') is [_, _, var count, ..]
            && (!int.TryParse(count, out var n) || n != gifts.Count))
            problems.Add("the new-player gift setting counts " + count + " gifts, the gift sheet has " + gifts.Count);
        var spin = (table[LuckySpinWindow.kSheet] as JsonObject ?? []).ToList();
        int weights = 0;
        var sectors = new List<int>();
        foreach (var (key, row) in spin)
        {
            Package(row?["PackageId"]?.ToString(), "lucky spin row " + key);
            weights += int.TryParse(row?["Weights"]?.ToString(), out var w) && w >= 0 ? w : -1000;
            sectors.Add(int.TryParse(row?["Areaid"]?.ToString(), out var a) ? a : -1);
        }
        if (spin.Count > 0 && weights != 100) problems.Add("the lucky spin's weights add up to " + weights + ", not 100");
        if (!sectors.Order().SequenceEqual(Enumerable.Range(0, spin.Count))) problems.Add("the lucky spin's sectors are not 0 to " + (spin.Count - 1) + " once each");
        Package(LuckySpinWindow.kBoxPackage, "the lucky spin's treasure box");
        foreach (var (group, rows) in table[RankWindow.kAwardSheet] as JsonObject ?? [])
            foreach (var row in rows as JsonArray ?? [])
                Package(row?["PackageId"]?.ToString(), "rank award group " + group);
        var pay = table[AuthManager.kPaySheet] as JsonObject ?? [];
        foreach (var payId in NewShopWindow.kStoreGoods.Select(g => g.payId).Concat(ShopDialogWindow.kGoods.Keys.Select(g => ((int)g).ToString(System.Globalization.CultureInfo.InvariantCulture))))
            if (pay[payId]?["ProductId"]?.ToString() is not { } product || !PayDelivery.Knows(product))
                problems.Add("the shop's pay id " + payId + " sells no product the delivery knows");
        GlobalShopContent(table, pay, problems);
    }

    /// <summary>The overseas page's pay ids each name a product of sheet "Pay" that the delivery knows.</summary>
    static void GlobalShopContent(JsonObject table, JsonObject pay, List<string> problems)
    {
        var global = table[GlobalNewShopWindow.kPaySheet] as JsonObject ?? [];
        var ids = GlobalNewShopWindow.kStoreGoods.Select(g => g.payId)
            .Concat(Enum.GetValues<GlobalNewShopWindow.ShopItemType>().Where(t => t != GlobalNewShopWindow.ShopItemType.Illeagl).Select(t => ((int)t).ToString(System.Globalization.CultureInfo.InvariantCulture)))
            .Append(GlobalNewShopWindow.kTestSubscription);
        foreach (var payId in ids)
            if (global[payId]?["ProductId"]?.ToString() is not { } product || !PayDelivery.Knows(product)
                || !pay.Any(r => r.Value?["ProductId"]?.ToString() == product))
                problems.Add("the overseas shop's pay id " + payId + " sells no product of sheet Pay the delivery knows");
    }
}
