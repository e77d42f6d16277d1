using Config;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>What the push shop tells the rest of the game about its offers: the game's <see cref="PushShopMan"/>.</summary>
public interface IPushShopPopups
{
    /// <summary>Whether today's pop-up of this kind may show now (and counts it); false: nothing to show.</summary>
    bool TryDailyPopupPushShop(PushShopType type);
    /// <summary>Whether the push shop holds goods of this kind.</summary>
    bool HasGoods(PushShopType type);
    /// <summary>Whether these goods open by themselves when they arrive.</summary>
    bool IsAutoPopup(int goodsId);
}

public static class PushShopPopups
{
    /// <summary>
    /// The push shop of the game <paramref name="component"/> belongs to (one registered in its engine's
    /// services first); none while it has no game or its game's managers are not made yet (an entry refreshed
    /// during a restart), which offers nothing.
    /// </summary>
    public static IPushShopPopups? Of(Component component) => component.TryResolve<IPushShopPopups>()
        ?? component.GameManager<PushShopMan>();

    /// <summary>Whether the push shop of <paramref name="component"/>'s game holds goods of this kind (none yet: no).</summary>
    public static bool HasGoods(Component component, PushShopType type) => Of(component)?.HasGoods(type) == true;
}
