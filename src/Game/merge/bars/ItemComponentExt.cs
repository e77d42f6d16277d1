using Merge;

namespace SolvaneMerge;

public static class ItemComponentExt
{
    /// <summary>The item's component of the class when it is enabled; the widgets read only enabled ones.</summary>
    public static T? GetEnabledCom<T>(this Item item) where T : ItemComponentBase =>
        item.GetItemComponent<T>() is { enabled: true } c ? c : null;
}
