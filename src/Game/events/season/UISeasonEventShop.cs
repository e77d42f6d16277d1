using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>A season-type event's shop: its sale first; opening it marks the sale seen, then lets a due stock return happen.</summary>
public sealed class UISeasonEventShop : UIEventShopBase
{
    protected override void FillAllShopSection() => FillSections(events.seasonSaleProviderId, ShopSection.SeasonEventSale);

    protected override void OnPreOpen(object?[] items)
    {
        base.OnPreOpen(items);
        NoticeUtility.SetSeasonEventShopRead();
        events.seasonSale?.TryRefresh();
    }

    public static Node BuildTemplate() =>
        BuildLayout<UISeasonEventShop>(nameof(UISeasonEventShop), EventShopWindows.kSeasonTitleKey, UIMergeShopCommonGroup.Layout("group_common"));
}
