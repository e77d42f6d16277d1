using Config;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// What the push shop tells the rest of the game about its offers: the game's <see cref="PushShopMan"/>;
/// a game without one (or a test) has <see cref="NoPushShop"/>, which has nothing to offer.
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
    /// <summary>
    /// The push shop of the game <paramref name="component"/> belongs to (one registered in its engine's
    /// services first), or the empty one.
    /// </summary>
    public static IPushShopPopups Of(Component component) => component.TryResolve<IPushShopPopups>()
        ?? component.GameManager<PushShopMan>() as IPushShopPopups ?? NoPushShop.Instance;
}
