using System.Globalization;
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
/// A single real-money event pack handed to the cell by its host with a callback: its name, stock left, discount,
/// the store's price (a waiting mark and a disabled button until the store answers), its items, its count-down, and
/// the purchase. After a purchase the i-th reward flies from the i-th item and the host's callback gets the pack's id.
/// </summary>
public sealed class MBActivityPackCell : PackCellBase<(ShopProviderEventPack provider, IShopGoods goods, Action<int>? callback)>
{
    public const string kBtnBuy = "Price/BtnBuy";

    /// <summary>The pool key of this cell's item cells.</summary>
    public string mItemType { get; set; } = GameObjectPoolManager.KeyOf(PoolItemType.MERGE_SHOP_DRAGON_PACK_GOODS_ITEM);

    Node? item, itemRoot, groupCD, objStock, objDiscount, objPriceWait, buttonBuy;
    Text? textName, textCD, textStock, textDiscount;
    UIImageRes? imgBg;
    MBShopPrice? textPrice;
    /// <summary>The shop of the game the cell is made in, which sells its pack.</summary>
    IPackShop mShop = null!;

    public string name => textName?.Value ?? "";
    public bool stockShown => objStock?.ActiveSelf ?? false;
    public string stock => textStock?.Value ?? "";
    public bool discountShown => objDiscount?.ActiveSelf ?? false;
    public string discount => textDiscount?.Value ?? "";
    public bool countdownShown => groupCD?.ActiveSelf ?? false;
    public string countdown => textCD?.Value ?? "";
    public bool waitingForPrice => objPriceWait?.ActiveSelf ?? false;
    public string price => textPrice?.priceText ?? "";
    public Button? buyButton => buttonBuy?.GetComponent<Button>();
    public IReadOnlyList<Node> items => itemRoot is { } r ? [.. Enumerable.Range(0, r.ChildCount).Select(r.GetChild).Where(c => c.ActiveSelf)] : [];

    protected override void InitComponents()
    {
        mShop = Resolve<IPackShop>();
        imgBg = Node.FindComponent<UIImageRes>("Bg");
        textName = Node.FindComponent<Text>("Name");
        groupCD = Node.Find("CD");
        textCD = Node.FindComponent<Text>("CD/Text");
        objStock = Node.Find("Stock");
        textStock = Node.FindComponent<Text>("Stock/Text");
        item = Node.Find("Item");
        item?.SetActive(false);
        itemRoot = Node.Find("ItemArea/Items");
        objDiscount = Node.Find("Discount");
        textDiscount = Node.FindComponent<Text>("Discount/Text");
        buttonBuy = Node.Find(kBtnBuy);
        textPrice = Node.FindComponent<MBShopPrice>(kBtnBuy + "/Label");
        objPriceWait = Node.Find("Price/Wait");
        PrepareItemPool();
        buttonBuy?.GetComponent<Button>()?.AddClick(Purchase);
    }

    void PrepareItemPool()
    {
        if (item != null) GameObjectPoolManager.Instance.PreparePool(mItemType, item);
    }

    protected override void UpdateOnDataChange()
    {
        ClearItems();
        if (data.goods is not { } goods) return;
        // The pack's own row where the goods carry it, else the table's row of its id.
        var row = (goods as ShopProviderEventPack.PackSlot)?.config ?? global::Game.Current.configMan.GetSEGiftConfigs().GetValueOrDefault(goods.id);
        if (!string.IsNullOrEmpty(row?.Image)) imgBg?.SetImage(row.Image);
        groupCD?.SetActive(row is { GiftDuration: > 0 });
        if (textName != null) textName.Value = I18N.Text(goods.name);
        // Any discount but none shows its badge, a negative one too.
        objDiscount?.SetActive(goods.discount != 0);
        if (textDiscount != null) textDiscount.Value = string.Format(CultureInfo.InvariantCulture, "{0}%", goods.discount);
        // An unlimited pack (stock left -1) and a sold-out one show no stock.
        objStock?.SetActive(goods.stockLeft > 0);
        if (textStock != null) textStock.Value = I18N.FormatText("#MergeShopLeft", Math.Max(0, goods.stockLeft));
        if (itemRoot != null)
        {
            var list = new List<(int id, int count)>();
            for (int i = 0; i < goods.itemCount; i++)
                if (goods.GetItem(i) is { } it) list.Add((it.itemId, it.count));
            UIUtility.CreateGenericPooItem(itemRoot, mItemType, list);
        }
        RefreshPrice();
        OnSecondPass();
    }

    protected override void UpdateOnDataClear() => ClearItems();

    void ClearItems()
    {
        PrepareItemPool();
        if (itemRoot != null) UIUtility.ReleaseClearableItemChecked(itemRoot, mItemType);
    }

    /// <summary>Always a store price: the waiting mark replaces the label, and the button waits with it.</summary>
    protected override void RefreshPrice()
    {
        if (data.goods is not { } goods || textPrice == null) return;
        textPrice.SetPrice(CoinType.Iapcoin, goods.price);
        if (objPriceWait != null) UIUtility.SetPriceState(textPrice.Node, objPriceWait, CoinType.Iapcoin, goods.price);
        if (buyButton is { } b) b.Interactable = !waitingForPrice;
        // The words in the price's place stay on the button: a long one (or a long language) takes two lines, smaller.
        if (waitingForPrice && objPriceWait?.GetComponent<Text>() is { } wait)
            TextFit.Set(wait, I18N.Text(UIUtility.kNotOnSale), kWaitSize * kUnit, kWaitMinSize * kUnit);
    }

    protected override void OnSecondPass()
    {
        if (data.goods is not { } goods || textCD == null || groupCD is not { ActiveSelf: true }) return;
        UIUtility.CountdownShortDDHHMMSS(textCD, Math.Max(0, ShopProviderEventPack.PackTS(goods) - global::Game.GetTimestampSeconds()));
    }

    void Purchase()
    {
        if (data.goods is not { } goods || waitingForPrice) return;
        var callback = data.callback;
        // The i-th reward flies from the i-th item; the positions are taken now, before the offer rebuilds.
        var from = items.Select(i => i.Position).ToList();
        var fallback = Node.Position;
        var task = mShop.Purchase(goods);
        UIUtility.RunModalTask(task, _ =>
        {
            if (!task.isSuccess)
            {
                GameLog.Shop.Here().FormatWarning("pack {0} not bought: {1} {2}", goods.id, task.errorCode, task.error);
                UIUtility.ShowErrorWithToast(task.errorCode, task.error);
                return;
            }
            var rewards = task.result ?? [];
            for (int i = 0; i < rewards.Count; i++)
            {
                var at = i < from.Count ? from[i] : fallback;
                if (!UIRewardUtility.TryFlyResource(rewards[i], at)) UIRewardUtility.FlyReward(rewards[i], at, 150);
            }
            callback?.Invoke(goods.id);
        });
    }

    /// <summary>The cell drawn in code: 480 by 170, the name at the top, the items in a row, the price at the right.</summary>
    public static UILayout Layout(string name = "PackCell") =>
        Ui(name).Box(480, 170).Panel(UIPalette.CellBack, catchInput: false).With<MBActivityPackCell>().Children(
            Ui("Bg").Fill(6).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Item").Box(80, 90).With<MBShopPackGEItem>().Children(
                Ui("ImageBg").Fill().Panel(UIPalette.OfferPaper, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("Icon").Box(60, 60, 0.5f, 1, 0, -34).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("Num").Band(24, 0, y: 13).Label("", 17, color: UIPalette.Ink)),
            Ui("Name").Box(260, 36, 0, 1, 150, -26).Label("", 22, TextAlignment.MiddleLeft, UIPalette.Ink),
            Ui("Stock").Box(90, 30, 0, 1, 330, -26).Panel(UIPalette.OfferBlue, catchInput: false).Children(
                Ui("Text").Fill().Label("", 15, color: UIPalette.OnButton)),
            Ui("Discount").Box(80, 34, 1, 1, -48, -24).Panel(UIPalette.Offer, catchInput: false).Children(
                Ui("Text").Fill().Label("", 19, color: UIPalette.OnButton)),
            Ui("ItemArea").Box(290, 96, 0, 0.5f, 155, -10).Children(
                Ui("Items").Fill().With<GridLayoutGroup>(g =>
                {
                    g.CellSize = new Vector2(80, 90) * kUnit;
                    g.Spacing = new Vector2(8, 0) * kUnit;
                    g.ChildAlignment = TextAlignment.MiddleLeft;
                })),
            Ui("CD").Box(160, 28, 1, 0, -90, 108).Hidden().Children(
                Ui("Text").Fill().Label("", 16, color: UIPalette.Ink)),
            Ui("Price").Box(150, 64, 1, 0, -90, 56).Children(
                Ui("BtnBuy").Fill().Panel(UIPalette.Confirm).With<Button>().Children(
                    // This cell shows no struck-through price above its price.
                    MBShopPrice.Layout<MBShopPrice>("Label", 150).Box(150, 60, 0.5f, 0.5f, 0, 0)),
                Ui("Wait").Fill(8, 4, 8, 4).Label(UIUtility.kNotOnSale, kWaitSize, color: UIPalette.Ink).Hidden()));

    /// <summary>The size of the words shown while the store has no price, and the least they shrink to.</summary>
    const float kWaitSize = 22, kWaitMinSize = 14;
}
