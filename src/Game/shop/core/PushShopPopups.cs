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
    /// <summary>The push shop of the game <paramref name="component"/> belongs to, as its composition root registered it.</summary>
    public static IPushShopPopups Of(Component component) => component.Resolve<IPushShopPopups>();

    /// <summary>Whether the push shop of <paramref name="component"/>'s game holds goods of this kind.</summary>
    public static bool HasGoods(Component component, PushShopType type) => Of(component).HasGoods(type);
}

/// <summary>
/// The running game's push shop as the rest of the game asks it (the root's registration): its
/// <see cref="PushShopMan"/> once the game's managers are made; before that (the hall's windows, a restart's
/// creation pass) it offers nothing.
/// </summary>
public sealed class GamePushShopPopups(Func<PushShopMan?> man) : IPushShopPopups
{
    public bool TryDailyPopupPushShop(PushShopType type) => man()?.TryDailyPopupPushShop(type) == true;
    public bool HasGoods(PushShopType type) => man()?.HasGoods(type) == true;
    public bool IsAutoPopup(int goodsId) => man()?.IsAutoPopup(goodsId) == true;
}
