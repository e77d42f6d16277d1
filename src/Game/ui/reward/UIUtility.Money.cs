using Config;
using EL;

namespace SolvaneMerge;

/// <summary>The shops and offers the money checks lead to; the shop and offer managers answer it.</summary>
public interface IShopRouting
{
    /// <summary>The merge shop window of the current board; none when the board has none.</summary>
    UIResource? mergeShopRes => UIConfig.UIMergeShop;
    UIResource? energyShopRes => UIConfig.UIEnergyShop;
    /// <summary>The player declined to go to the shop while short of a currency.</summary>
    void OnLackMoneyAndNoPay(CoinType ct) { }
    /// <summary>The player left the shop without buying while short of coins or gems: the custom gift may switch on.</summary>
    void OnLackMoneyAndNoPayCustomGift() { }
    void TrackMergeShopOpen(string from) { }
    /// <summary>The player's total real-money spend, in cents.</summary>
    ulong totalIAPCent => 0;
    /// <summary>The player left the shop without buying after a gem shortfall: the new-user flash sale may show.</summary>
    void OnLackGemAndNoPayFlashSale() { }
    /// <summary>Whether a product has a price to show: the store's, or the packaged one before the store answers.</summary>
    bool HasPrice(int iapId) => false;
    void TrackPushShop(PushShopType type, UIUtility.PushShopPopupType popType) { }
}

/// <summary>Stand-in while no game has registered its shop routes (a window on a bare UI host): every route does nothing.</summary>
public sealed class NoShopRouting : IShopRouting
{
    public static readonly NoShopRouting Instance = new();
}


// Money-not-enough messages and the routes to the shops.
public static partial class UIUtility
{
    /// <summary>What a real-money buy button says in its place while its product has no price to sell at.</summary>
    public const string kNotOnSale = "#PriceNotOnSale";
    public const int kShopSectionGem = 6;
    public const int kShopSectionCoin = 7;

    /// <summary>The running game's shop routes: the <see cref="IShopRouting"/> the root registers (the shop's once a game runs).</summary>
    public static IShopRouting shopRouting => GameScope.Get<IShopRouting>();

    /// <summary>
    /// True when the player lacks <paramref name="cost"/> of the currency, after showing the message
    /// (with a way to the shop once the merge shop is unlocked); real money is never lacking.
    /// </summary>
    public static bool ShowMoneyNotEnoughTip(CoinType ct, int cost)
    {
        if (ct == CoinType.Iapcoin) return false;
        var eco = UIRewardUtility.economy;
        var balance = eco.GetCoin(ct);
        if ((BigNumber)cost <= balance) return false;
        var shortfall = (BigNumber)cost - balance;
        var name = I18N.Text(eco.GetBasicConfig(eco.GetIdByCoinType(ct))?.Name);
        var text = I18N.FormatText("#NoResourceDesc", shortfall.ToString(), name);
        int section = ct == CoinType.Gem ? kShopSectionGem : kShopSectionCoin;
        if (eco.IsFeatureEntryUnlocked(FeatureEntry.FeatureMergeShop))
            Open(UIConfig.UIMessageBox, text, (Action)(() => _ShowIAPShop(section, ct)), (Action)(() => _CancelGotoShop(ct)));
        else
            Open(UIConfig.UIMessageBox, text);
        return true;
    }

    /// <summary>True when lacking, with a toast for gems and merge coins.</summary>
    public static bool ShowMergeShopMoneyNotEnoughToast(CoinType ct, int cost)
    {
        if (ct == CoinType.Iapcoin) return false;
        if ((BigNumber)cost <= UIRewardUtility.economy.GetCoin(ct)) return false;
        if (ct == CoinType.Gem) ShowToast("#MergeShopNoDiamond");
        else if (ct == CoinType.MergeCoin) ShowToast("#MergeShopNoCoin");
        return true;
    }

    public static void _ShowIAPShop(int section, CoinType ct)
    {
        shopRouting.TrackMergeShopOpen(section == kShopSectionGem ? "NotEnoughGem" : "NotEnoughCoin");
        ShowMergeShop(section, ct);
    }

    public static void _CancelGotoShop(CoinType ct)
    {
        if (ct == CoinType.MergeCoin || ct == CoinType.Gem) shopRouting.OnLackMoneyAndNoPay(ct);
    }

    /// <summary>Opens the current board's merge shop at a section, or scrolls the open one there.</summary>
    public static void ShowMergeShop(int section, CoinType lackCoinType)
    {
        if (!UIRewardUtility.economy.IsFeatureEntryUnlocked(FeatureEntry.FeatureMergeShop)) return;
        var res = shopRouting.mergeShopRes;
        if (res == null) return;
        if (UIManager.Instance.IsOpen(res))
            MessageCenter.Get<MSG.UI_MERGE_SHOP_SCROLL_TO_SECTION>().Dispatch(section, lackCoinType);
        else
            Open(res, section, lackCoinType);
    }

    public enum PushShopPopupType
    {
        Auto = 0,
        Daily = 1,
        Manual = 2,
    }

    /// <summary>Shop-provider bits of a currency.</summary>
    public static ulong GetShopProviderMaskByCoinType(CoinType ct) => ct switch
    {
        CoinType.Gem => 8,
        CoinType.MergeCoin => 4,
        CoinType.DecoCoin => 32,
        _ => 0,
    };

    /// <summary>The merge shop closed: when nothing was bought there, the offers for a shortfall get their chance.</summary>
    public static void CheckIsPayInShopUI(ulong oldIapCent, CoinType lackCoinType)
    {
        var routing = shopRouting;
        if (oldIapCent < routing.totalIAPCent) return;
        // Only the offers: the gem special's pop-up is the declined message box's, not the shop's.
        if (lackCoinType == CoinType.MergeCoin) routing.OnLackMoneyAndNoPayCustomGift();
        else if (lackCoinType == CoinType.Gem)
        {
            routing.OnLackMoneyAndNoPayCustomGift();
            routing.OnLackGemAndNoPayFlashSale();
        }
    }

    /// <summary>Opens a push-shop window (not in theater mode) and reports how it came to open.</summary>
    public static void ShowPushShopPopup(PushShopType type, PushShopPopupType popType)
    {
        if (UIManager.Instance.IsTheaterMode()) return;
        UIResource? res = type switch
        {
            PushShopType.TimeLimited => UIConfig.UITimeLimitedShop,
            PushShopType.IceBreaking => UIConfig.UIIceBreakShop,
            PushShopType.IceBreakPromotePack => UIConfig.UIIceBreakPromoteShop,
            _ => null,
        };
        // The time-limited window holds its gem buttons a moment when it comes up by itself.
        if (res == UIConfig.UITimeLimitedShop) Open(res, popType);
        else if (res != null) Open(res);
        shopRouting.TrackPushShop(type, popType);
    }

    /// <summary>
    /// A real-money price shows its buy button as soon as the product has a price to show (the packaged one until
    /// the store answers, so every window shows the price the shop shows); with none, the mark that it is not on sale yet.
    /// </summary>
    public static void SetPriceState(Solvane.Engine.Scene.Node goBuy, Solvane.Engine.Scene.Node goInd, CoinType ct, int iapId)
    {
        bool known = ct != CoinType.Iapcoin || shopRouting.HasPrice(iapId);
        goBuy.SetActive(known);
        goInd.SetActive(!known);
    }

    public static void ShowEnergyShop()
    {
        var res = shopRouting.energyShopRes;
        if (res != null) Open(res);
    }
}
