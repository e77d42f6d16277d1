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
    void TrackMergeShopOpen(string from) { }
}

public sealed class DefaultShopRouting : IShopRouting { }


// Money-not-enough messages and the routes to the shops.
public static partial class UIUtility
{
    public const int kShopSectionGem = 6;
    public const int kShopSectionCoin = 7;

    public static IShopRouting shopRouting { get; set; } = new DefaultShopRouting();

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

    public static void ShowEnergyShop()
    {
        var res = shopRouting.energyShopRes;
        if (res != null) Open(res);
    }
}
