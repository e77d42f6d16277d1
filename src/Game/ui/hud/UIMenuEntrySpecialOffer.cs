using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A push shop's special-offer entry: shown while the shop is open and the push shop of its kind has goods.
/// A tap always opens the time-limited offer. Goods that arrive marked to pop out open it by themselves when
/// the menu is idle.
/// </summary>
public sealed class UIMenuEntrySpecialOffer : Component
{
    public PushShopType shopType { get; set; }
    readonly Lifetime mAlive = new();

    protected override void Awake()
    {
        GetComponent<Button>()?.AddClick(() => UIUtility.ShowPushShopPopup(PushShopType.TimeLimited, UIUtility.PushShopPopupType.Manual));
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_GOODS_UPDATE>().Subscribe(OnGoodsUpdate, mAlive);
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_UPDATE>().Subscribe(t => { if (t == shopType) RefreshVisibility(); }, mAlive);
        MessageCenter.Get<MSG.GAME_SWITCH_REFRESH>().Subscribe(RefreshVisibility, mAlive);
    }

    protected override void OnDestroy() => mAlive.Dispose();
    protected override void OnEnable() => RefreshVisibility();

    public void RefreshVisibility()
    {
        bool on = MenuEntryGame.isOpenShop && PushShopPopups.HasGoods(this, shopType);
        if (Node.ActiveSelf != on) Node.SetActive(on);
    }

    void OnGoodsUpdate(PushShopType type, int goodsId)
    {
        if (type != shopType) return;
        RefreshVisibility();
        if (PushShopPopups.Of(this) is var shop && shop.HasGoods(type) && shop.IsAutoPopup(goodsId) && UIManager.HasInstance && UIManager.Instance.IsIdleInMainMenu(false))
            UIUtility.ShowPushShopPopup(type, UIUtility.PushShopPopupType.Auto);
    }
}
