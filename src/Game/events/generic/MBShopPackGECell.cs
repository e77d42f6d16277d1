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
/// One offered pack of an event's shelf: title, stock left, discount, price (or a waiting mark until the store's
/// price is known), the pack's items and its count-down, and the purchase. Bound to a provider and a pack id; each
/// provider keeps its own pool of item cells. The shelf rebuilds the cells after every change of its offer.
/// </summary>
public sealed class MBShopPackGECell : PackCellBase<(ShopProviderEventPack provider, int packId)>
{
    public const string itemTypeKeyPrefix = "MERGE_SHOP_ACTIVITY_PACK_GOODS_ITEM";
    /// <summary>Where the title stands (canvas units from the cell's centre) without and with the stock badge.</summary>
    public static readonly Vector2 kTitleAlone = new(-140f, 115.4f), kTitleBesideStock = new(-39.3f, 115.4f);
    /// <summary>The error code of a purchase refused for too little currency.</summary>
    public const long kNotEnoughCurrency = 301;

    Node? goItem, itemRoot, objStock, objDiscount, goWaitPrice, objCD, btnBuy;
    Text? textTitle, textStock, textDiscount, textCountdown, textDesc;
    RectTransform? rectTitle;
    UIImageRes? bgRes;
    MBShopPrice? shopPrice;
    /// <summary>The shop of the game the cell is made in, which sells its pack.</summary>
    IPackShop mShop = null!;

    /// <summary>Show a count-down to the event's end for packs without a time of their own.</summary>
    public bool isAlwaysShowCD { get; set; }
    /// <summary>The pack shown; none when the provider no longer offers the bound id.</summary>
    public ShopProviderEventPack.PackSlot? pack { get; private set; }

    /// <summary>The pool key of this cell's item cells: one pool per provider.</summary>
    public string itemTypeKey => data.provider is { } p ? string.Format(CultureInfo.InvariantCulture, "{0}_{1}", itemTypeKeyPrefix, p.id) : itemTypeKeyPrefix + "_";

    public string title => textTitle?.Value ?? "";
    public Vector2 titlePosition => rectTitle?.AnchoredPosition ?? Vector2.Zero;
    public bool stockShown => objStock?.ActiveSelf ?? false;
    public string stock => textStock?.Value ?? "";
    public bool discountShown => objDiscount?.ActiveSelf ?? false;
    public string discount => textDiscount?.Value ?? "";
    public bool waitingForPrice => goWaitPrice?.ActiveSelf ?? false;
    public string price => shopPrice?.priceText ?? "";
    public bool countdownShown => objCD?.ActiveSelf ?? false;
    public string countdown => textCountdown?.Value ?? "";
    public Node? buyButton => btnBuy;
    public IReadOnlyList<Node> items => itemRoot is { } r ? [.. Enumerable.Range(0, r.ChildCount).Select(r.GetChild)] : [];
    /// <summary>The gap between two item cells (and at both ends), in canvas units.</summary>
    public float itemSpacing => itemRoot?.GetComponent<GridLayoutGroup>()?.Spacing.X ?? 0;

    protected override void InitComponents()
    {
        mShop = Resolve<IPackShop>();
        goItem = Node.Find("Item");
        goItem?.SetActive(false);
        itemRoot = Node.Find("ItemArea/Items");
        textTitle = Node.FindComponent<Text>("Title");
        rectTitle = textTitle?.Node.RectTransform;
        objStock = Node.Find("Stock");
        textStock = Node.FindComponent<Text>("Stock/Text");
        objDiscount = Node.Find("Discount");
        textDiscount = Node.FindComponent<Text>("Discount/Text");
        shopPrice = Node.FindComponent<MBShopPrice>("BtnBuy/Price");
        goWaitPrice = Node.Find("WaitPrice");
        bgRes = Node.FindComponent<UIImageRes>("Bg");
        objCD = Node.Find("CountDown");
        textCountdown = Node.FindComponent<Text>("CountDown/Text");
        textDesc = Node.FindComponent<Text>("Desc");
        // The price widget's own button, else the one of its "BtnBuy" child.
        btnBuy = shopPrice?.Node.GetComponent<Button>() != null ? shopPrice.Node : Node.Find("BtnBuy");
        btnBuy?.GetComponent<Button>()?.AddClick(OnBtnBuy);
    }

    protected override void UpdateOnDataChange()
    {
        Clear_();
        Show();
    }

    protected override void UpdateOnDataClear() => Clear_();

    void PrepareItemPool()
    {
        if (goItem != null) GameObjectPoolManager.Instance.PreparePool(itemTypeKey, goItem);
    }

    void Clear_()
    {
        PrepareItemPool();
        if (itemRoot != null) UIUtility.ReleaseClearableItemChecked(itemRoot, itemTypeKey);
        pack = null;
    }

    void Show()
    {
        PrepareItemPool();
        pack = data.provider?.FindPack(data.packId);
        if (pack is not { config: var row } slot) return;
        if (textTitle != null) textTitle.Value = I18N.Text(row.Title);
        bool limited = row.Stock >= 1;
        objStock?.SetActive(limited);
        if (rectTitle != null) rectTitle.AnchoredPosition = limited ? kTitleBesideStock : kTitleAlone;
        if (limited && textStock != null) textStock.Value = I18N.FormatText("#MergeShopLeft", Math.Max(0, slot.stockLeft));
        objDiscount?.SetActive(row.Discount > 0);
        if (textDiscount != null) textDiscount.Value = string.Format(CultureInfo.InvariantCulture, "{0}%", row.Discount);
        RefreshPrice();
        if (itemRoot != null)
        {
            UIUtility.CreateGenericPooItem(itemRoot, itemTypeKey, slot.itemList.Select(i => (i.itemId, i.count)).ToList());
            TryAdjustLayout();
            if (!string.IsNullOrEmpty(row.FrameImage))
                for (int i = 0; i < itemRoot.ChildCount; i++)
                    itemRoot.GetChild(i).FindComponent<UIImageRes>("ImageBg")?.SetImage(row.FrameImage);
        }
        if (!string.IsNullOrEmpty(row.Image)) bgRes?.SetImage(row.Image);
        textDesc?.Node.SetActive(false);
        bool cd = row.GiftDuration > 0 || isAlwaysShowCD;
        objCD?.SetActive(cd);
        if (cd) OnSecondPass();
    }

    /// <summary>The items spread evenly over their parent, with equal gaps at both ends.</summary>
    void TryAdjustLayout()
    {
        if (itemRoot?.GetComponent<GridLayoutGroup>() is not { } grid || itemRoot.Parent?.RectTransform is not { } parent) return;
        int n = itemRoot.ChildCount;
        float w = parent.Rect.Width;
        if (w <= 0) return;
        grid.Spacing = grid.Spacing with { X = Math.Max(0, (w - grid.CellSize.X * n) / (n + 1)) };
    }

    protected override void RefreshPrice()
    {
        if (pack is not { config: var row } || shopPrice == null) return;
        shopPrice.SetPriceWithDiscount(row.PriceType, row.Price, row.Discount);
        if (btnBuy != null && goWaitPrice != null) UIUtility.SetPriceState(btnBuy, goWaitPrice, row.PriceType, row.Price);
    }

    /// <summary>Time to the pack's own end, or with <see cref="isAlwaysShowCD"/> to its event's end; 0 once past.</summary>
    protected override void OnSecondPass()
    {
        if (pack is not { } slot || textCountdown == null || objCD is not { ActiveSelf: true }) return;
        long end = slot.tsExpire;
        if (end < 1 && isAlwaysShowCD) end = data.provider?.eventEnd ?? 0;
        UIUtility.CountdownShortDDHHMMSS(textCountdown, Math.Max(0, end - global::Game.GetTimestampSeconds()));
    }

    void OnBtnBuy()
    {
        if (pack is not { } slot) return;
        var from = shopPrice?.Node.Position ?? Node.Position;
        var (priceType, amount) = (slot.priceType, slot.price);
        // The provider names its event's board itself while it applies the goods, so nothing else in flight
        // meanwhile (a real-money payment takes a while) lands on that board.
        var task = mShop.Purchase(slot);
        UIUtility.RunModalTask(task, _ =>
        {
            if (task.isSuccess)
            {
                foreach (var r in task.result ?? [])
                    if (!UIRewardUtility.TryFlyResource(r, from)) UIRewardUtility.FlyReward(r, from, 100);
                return;
            }
            if (task.errorCode == kNotEnoughCurrency) UIUtility.ShowMoneyNotEnoughTip(priceType, amount);
            else UIUtility.ShowErrorWithToast(task.errorCode, task.error);
        });
    }

    /// <summary>The shown cells under a shelf's root, in order.</summary>
    public static IReadOnlyList<MBShopPackGECell> CellsUnder(Node? root) => root is { } r
        ? [.. Enumerable.Range(0, r.ChildCount).Select(r.GetChild).Where(c => c.ActiveSelf).Select(c => c.GetComponent<MBShopPackGECell>()).OfType<MBShopPackGECell>()]
        : [];

    /// <summary>
    /// Rebuilds a shelf: every cell under <paramref name="root"/> back to the pool <paramref name="poolKey"/>, then one
    /// cell per goods, in order, bound to the provider and the goods' id.
    /// </summary>
    public static void Rebuild(Node root, string poolKey, ShopProviderEventPack provider, IEnumerable<IShopGoods> goods)
    {
        UIUtility.ReleaseClearableItemChecked<MBShopPackGECell>(root, poolKey);
        var pool = GameObjectPoolManager.Instance;
        foreach (var g in goods)
        {
            var cell = pool.CreateObject(poolKey, root);
            if (cell?.GetComponent<MBShopPackGECell>() is not { } item) continue;
            cell.SetActive(true);
            item.SetData((provider, g.id));
        }
    }

    /// <summary>The cell as the pack windows draw it: 500 by 270, the items in a row across its middle.</summary>
    public static Node BuildTemplate(string name = "PackCell") =>
        Ui(name).Box(500, 270).Panel(UIPalette.CellBack, catchInput: false).With<MBShopPackGECell>().Children(new[]
        {
            Ui("Bg").Fill(6).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Item").Box(90, 100).With<MBShopPackGEItem>().Children(
                Ui("ImageBg").Fill().Panel(UIPalette.OfferPaper, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("Icon").Box(70, 70, 0.5f, 1, 0, -40).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("Num").Band(26, 0, y: 14).Label("", 18, color: UIPalette.Ink)),
            Ui("Title").Box(200, 40).Label("", 24, TextAlignment.MiddleLeft, UIPalette.Ink),
            Ui("Stock").Box(90, 34, 0.5f, 0.5f, -198, 64.1f).Panel(UIPalette.OfferBlue, catchInput: false).Children(
                Ui("Text").Fill().Label("", 16, color: UIPalette.OnButton)),
            Ui("Discount").Box(86, 38, 1, 1, -52, -26).Panel(UIPalette.Offer, catchInput: false).Children(
                Ui("Text").Fill().Label("", 20, color: UIPalette.OnButton)),
            Ui("Desc").Box(300, 26, 0.5f, 1, 0, -70).Label("", 16, TextAlignment.MiddleLeft, UIPalette.Ink).Hidden(),
            Ui("ItemArea").Box(460, 100, 0.5f, 0.5f, 0, -4).Children(
                Ui("Items").Fill().With<GridLayoutGroup>(g =>
                {
                    g.CellSize = new Vector2(90, 100) * kUnit;
                    g.Spacing = new Vector2(8, 0) * kUnit;
                    g.ChildAlignment = TextAlignment.MiddleCenter;
                })),
            Ui("CountDown").Box(210, 34, 0, 0, 125, 40).Hidden().Children(
                Ui("Text").Fill().Label("", 18, TextAlignment.MiddleLeft, UIPalette.Ink)),
        }.Concat(PushShopView.PriceAndWait("BtnBuy", 170, 140, 40)).ToArray()).Build();
}

/// <summary>One item of a pack cell: its picture and "x{count}".</summary>
public sealed class MBShopPackGEItem : UIRewardIconItemBase<(int id, int count)>
{
    protected override (int id, int count) reward => data;
}
