using Config;

namespace SolvaneMerge;

/// <summary>
/// The desktop's --open for the offer windows: the push-shop offers are put on sale first (the first row of
/// their type), so the window has something to show; the others open as a player would open them.
/// </summary>
public static class OfferOpenings
{
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal) { "icebreak", "timelimited", "threeday", "firstpurchase", "energyshop", "customgift" };

    public static void OpenWhenGameReady(GameHallManager hall, string name) => hall.StartCoroutine(_CoOpen(name));

    static System.Collections.IEnumerator _CoOpen(string name)
    {
        while (!SceneReady.settled)
            yield return null;
        switch (name)
        {
            case "icebreak": OpenPushShop(PushShopType.IceBreaking); break;
            case "timelimited": OpenPushShop(PushShopType.TimeLimited); break;
            case "threeday": OpenPushShop(PushShopType.IceBreakPromotePack); break;
            case "firstpurchase": UIFirstPurchase.Res.Open(); break;
            case "energyshop": UIUtility.ShowEnergyShop(); break;
            case "customgift":
                var gift = global::Game.Current.GetManager<CustomGiftMan>();
                if (gift.IsCustomGiftActive || gift.TryActiveCustomGift())
                    UIConfig.Get("UICustomGift").Open();
                else GameLog.Shop.Here().FormatWarning("no custom gift to start");
                break;
        }
    }

    /// <summary>Puts every row of the type on offer (as far as the type allows) and opens its window.</summary>
    public static void OpenPushShop(PushShopType type)
    {
        var game = global::Game.Current;
        var man = game.GetManager<PushShopMan>();
        foreach (var row in game.configMan.GetPushShopGoodsConfigs().Values.Where(r => r.PushType == type).OrderBy(r => r.Id))
            man.DebugSetCurrentGoods(type, row.Id);
        if (man.HasGoods(type)) UIUtility.ShowPushShopPopup(type, UIUtility.PushShopPopupType.Manual);
        else GameLog.Shop.Here().FormatWarning("no {0} goods in the content", type);
    }
}
