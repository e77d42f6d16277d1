using System.Numerics;
using EL;
using Solvane.Engine.Scene;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The versus event's shop: its sale, gems and coins, its ranking panel, and in place of the top bar a
/// status bar of its own for exactly as long as it is open. Its groups and cells live in pools of their own.
/// </summary>
public sealed class UIPvpEventShop : UIEventShopBase
{
    public override PoolItemType GroupNormal => PoolItemType.MERGE_SHOP_GROUP_PVP;
    public override PoolItemType ItemNormal => PoolItemType.MERGE_SHOP_ITEM_PVP;
    public override PoolItemType ItemIAP => PoolItemType.MERGE_SHOP_ITEM_IAP_PVP;

    MBRankingPVP? ranking;
    bool mPushed;

    public MBRankingPVP? rankingPanel => ranking;

    protected override void OnCreate()
    {
        base.OnCreate();
        ranking = Node.FindComponent<MBRankingPVP>("Content/Panel/Ranking");
        ranking?.OnCreateStep();
    }

    protected override void FillAllShopSection()
    {
        FillSections(events.pvpSaleProviderId, ShopSection.SeasonEventSale);
        ranking?.Node.SetActive(true);
    }

    protected override void OnPreOpen(object?[] items)
    {
        base.OnPreOpen(items);
        if (events.pvpSale is { } sale)
        {
            sale.SetShowedToPlayer();
            sale.TryRefresh();
        }
        ranking?.OnOpenStep();
        MessageCenter.Get<MSG.UI_TOP_BAR_PUSH_STATE>().Dispatch(UITopBar.State.Hide);
        mPushed = true;
        EventShopWindows.statusBar.Open();
    }

    protected override void OnPostClose()
    {
        base.OnPostClose();
        ranking?.OnCloseStep();
        if (mPushed)
        {
            mPushed = false;
            MessageCenter.Get<MSG.UI_TOP_BAR_POP_STATE>().Dispatch();
        }
        EventShopWindows.statusBar.Close();
    }

    /// <summary>How far down the screen the shop's own status bar reaches, and the room left below the panel.</summary>
    public const float kStatusBarRoom = 86, kBottomRoom = 20;

    public static Node BuildTemplate()
    {
        // No coin and gem row of its own (the status bar above shows both): the ranking sits under the title.
        const float top = 70;
        var node = BuildLayout<UIPvpEventShop>(nameof(UIPvpEventShop), EventShopWindows.kPvpTitleKey, UIMergeShopPvpGroup.Layout("group_common"),
            scrollTop: top + MBRankingPVP.kHeight + 10, MBRankingPVP.Layout("Ranking"));
        var ranking = node.Find("Content/Panel/Ranking")!;
        MBRankingPVP.AddList(ranking);
        ranking.RectTransform!.AnchoredPosition = new Vector2(0, -(top + MBRankingPVP.kHeight / 2) * kUnit);
        node.Find("Content/Panel/Top")!.SetActive(false);
        // The panel runs from under the status bar to near the screen's bottom, whatever the screen's height, so
        // the bar never covers the title.
        var panel = node.Find("Content/Panel")!.RectTransform!;
        panel.AnchorMin = new Vector2(0.5f, 0);
        panel.AnchorMax = new Vector2(0.5f, 1);
        panel.SizeDelta = new Vector2(panel.SizeDelta.X, -(kStatusBarRoom + kBottomRoom) * kUnit);
        panel.AnchoredPosition = new Vector2(0, -(kStatusBarRoom - kBottomRoom) / 2 * kUnit);
        return node;
    }
}

/// <summary>The versus shop's group: the common group's behaviour with the versus pools.</summary>
public sealed class UIMergeShopPvpGroup : UIMergeShopGroupBase
{
    bool isIap => section is ShopSection.Gem or ShopSection.Coin;
    protected override string poolKey => PoolItemType.MERGE_SHOP_GROUP_PVP.ToString();
    protected override string cellKey => (isIap ? PoolItemType.MERGE_SHOP_ITEM_IAP_PVP : PoolItemType.MERGE_SHOP_ITEM_PVP).ToString();

    public override void Refresh()
    {
        ReleaseCells();
        ShowGoods();
    }

    public static UILayout Layout(string name) => GroupLayout<UIMergeShopPvpGroup>(name, new Vector2(164, 220), 3);
}
