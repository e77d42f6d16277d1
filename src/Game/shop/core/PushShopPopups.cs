using Config;

namespace SolvaneMerge;

/// <summary>
/// What the push shop tells the rest of the game about its offers. The push shop is not in this build:
/// until it registers itself in the game's services, <see cref="NoPushShop"/> answers that it has
/// nothing to offer, so no push-shop pop-up ever opens.
/// </summary>
public interface IPushShopPopups
{
    /// <summary>Whether today's pop-up of this kind may show now (and counts it); false: nothing to show.</summary>
    bool TryDailyPopupPushShop(PushShopType type);
    /// <summary>Whether the push shop holds goods of this kind.</summary>
    bool HasGoods(PushShopType type);
    /// <summary>Whether these goods open by themselves when they arrive.</summary>
    bool IsAutoPopup(int goodsId);
}

/// <summary>The push shop of a build without one: no goods, no pop-ups.</summary>
public sealed class NoPushShop : IPushShopPopups
{
    public static readonly NoPushShop Instance = new();
    public bool TryDailyPopupPushShop(PushShopType type) => false;
    public bool HasGoods(PushShopType type) => false;
    public bool IsAutoPopup(int goodsId) => false;
}

public static class PushShopPopups
{
    /// <summary>The game's push shop, or the empty one.</summary>
    public static IPushShopPopups current => EL.GameScope.Find<IPushShopPopups>() ?? NoPushShop.Instance;
}
