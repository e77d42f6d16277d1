using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>The timed event's shop: its goods count down to the event's end; opening it marks them seen.</summary>
public sealed class UIEventShop : UIEventShopBase
{
    protected override void FillAllShopSection() => FillSections(events.timedShopProviderId, ShopSection.EventSale);

    protected override void OnPreOpen(object?[] items)
    {
        base.OnPreOpen(items);
        NoticeUtility.SetEventShopRead();
    }

    public static Node BuildTemplate() =>
        BuildLayout<UIEventShop>(nameof(UIEventShop), EventShopWindows.kTimedTitleKey, UIMergeShopCommonGroup.Layout("group_common"));
}
