using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>The pack group: one pack cell per goods of a provider whose goods are several items to one price.</summary>
public sealed class UIMergeShopPackGroup : UIMergeShopGroupBase
{
    protected override string cellKey => PoolItemType.MERGE_SHOP_ITEM_PACK.ToString();
    protected override string poolKey => PoolItemType.MERGE_SHOP_GROUP_PACK.ToString();

    public override void Refresh()
    {
        ReleaseCells();
        ShowGoods();
    }

    public static UILayout Layout(string name) => GroupLayout<UIMergeShopPackGroup>(name, new Vector2(520, 150), 1);
}

/// <summary>
/// A cell of one pack: its name, one short cell per item and a buy button. A pack is bought without a
/// flight: its rewards are committed at once.
/// </summary>
public sealed class UIMergeShopItemPack : UIGenericItemBase<IShopGoods>
{
    static readonly string kShortKey = PoolItemType.MERGE_SHOP_ITEM_SHORT.ToString();
    Node? itemRoot, btnBuy, dot;
    Text? textName, textPrice;
    UIImageRes? iconPrice;

    public Node? buyButton => btnBuy;
    public string priceText => textPrice?.Value ?? "";
    public string nameText => textName?.Value ?? "";
    public Node? items => itemRoot;

    /// <summary>The shop of the cell's game, taken when the cell is made.</summary>
    ShopMan mShop = null!;

    protected override void InitComponents()
    {
        mShop = this.GameManager<ShopMan>();
        itemRoot = Node.Find("Items");
        btnBuy = Node.Find("BtnBuy");
        dot = Node.Find("Dot");
        textName = Node.FindComponent<Text>("Name");
        textPrice = Node.FindComponent<Text>("BtnBuy/Price");
        iconPrice = Node.FindComponent<UIImageRes>("BtnBuy/PriceIcon");
        btnBuy!.GetComponent<Button>()!.AddClick(_OnBtnBuy);
    }

    protected override void UpdateOnDataChange() => Redraw();

    protected override void UpdateOnDataClear()
    {
        if (itemRoot != null) UIUtility.ReleaseClearableItem(itemRoot, kShortKey);
    }

    public void Redraw()
    {
        if (data is not { } g) return;
        dot?.SetActive(!g.isRead);
        if (textName != null) textName.Value = g.name;
        btnBuy?.SetActive(g.stockLeft != 0);
        var icon = g.priceType == CoinType.Iapcoin ? null : UIMergeShopUtility.CoinIcon(g.priceType);
        bool free = g.price == 0;
        iconPrice?.Node.SetActive(icon != null && !free);
        if (icon != null) iconPrice?.SetImage(icon);
        if (textPrice != null) textPrice.Value = free ? I18N.Text("#MergeBtnFree") : g.localizedPrice;
        if (itemRoot == null) return;
        UIUtility.ReleaseClearableItem(itemRoot, kShortKey);
        var list = new List<IShopGoodsItem>();
        for (int i = 0; i < g.itemCount; i++)
            if (g.GetItem(i) is { } item) list.Add(item);
        UIUtility.CreateGenericPooItem(itemRoot, kShortKey, list);
    }

    void _OnBtnBuy()
    {
        if (data is not { } g) return;
        if (UIUtility.ShowMergeShopMoneyNotEnoughToast(g.priceType, g.price)) return;
        var task = mShop.Purchase(g);
        UIUtility.RunModalTask(task, t =>
        {
            if (!t.isSuccess)
            {
                GameLog.Shop.FormatWarning("UIMergeShopItemPack::_OnBtnBuy ----> error {0}", t.error);
                return;
            }
            foreach (var reward in task.result ?? []) UIRewardUtility.economy.CommitReward(reward);
            Redraw();
        });
    }

    public static UILayout Layout(string name) =>
        Ui(name).Box(520, 150).Panel(UIPalette.RowBack).With<UIMergeShopItemPack>().Children(
            Ui("Name").Box(340, 34, 0, 1, 182, -20).Label("", 20, TextAlignment.MiddleLeft, UIPalette.Ink),
            Ui("Dot").Box(16, 16, 0, 1, 8, -8).Panel(UICommonDot.kRed, catchInput: false),
            Ui("Items").Box(360, 100, 0, 0, 190, 56).With<GridLayoutGroup>(g =>
            {
                g.CellSize = new Vector2(84, 100) * kUnit;
                g.Spacing = new Vector2(6, 0) * kUnit;
                g.Constraint = GridConstraint.FixedColumnCount;
                g.ConstraintCount = 4;
            }),
            Ui("BtnBuy").Box(130, 50, 1, 0.5f, -75, 0).Button(UIPalette.Confirm, "").Children(
                Ui("PriceIcon").Box(30, 30, 0, 0.5f, 20, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("Price").Fill(34, 0, 4, 0).Label("", 22, color: UIPalette.OnButton)));
}

/// <summary>One item of a pack: icon, "x" count, and the merge chain behind an info button.</summary>
public sealed class UIMergeShopItemShort : UIGenericItemBase<IShopGoodsItem>
{
    UIImageRes? iconRes;
    Node? btnInfo;
    Text? textCount;

    public string countText => textCount?.Value ?? "";
    public bool showsInfo => btnInfo?.ActiveSelf ?? false;

    /// <summary>The shop of the item's game, taken when the item is made.</summary>
    ShopMan mShop = null!;

    protected override void InitComponents()
    {
        mShop = this.GameManager<ShopMan>();
        iconRes = Node.FindComponent<UIImageRes>("Icon");
        btnInfo = Node.Find("BtnInfo");
        textCount = Node.FindComponent<Text>("Count");
        btnInfo!.GetComponent<Button>()!.AddClick(() => { if (data is { } d) UIUtility.ShowMergeChain(d.itemId); });
    }

    protected override void UpdateOnDataChange()
    {
        if (data is not { } item) return;
        if (item.icon is { } icon) iconRes?.SetImage(icon.Group, icon.Asset);
        if (textCount != null) textCount.Value = "x" + item.count.ToString(CultureInfo.InvariantCulture);
        btnInfo?.SetActive(UIMergeShopUtility.HasMergeChain(mShop, item.itemId));
    }

    public static UILayout Layout(string name) =>
        Ui(name).Box(84, 100).With<UIMergeShopItemShort>().Children(
            Ui("Icon").Box(70, 70, 0.5f, 1, 0, -37).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Count").Band(26, 0, y: 13).Label("", 18, color: UIPalette.Ink),
            Ui("BtnInfo").Box(24, 24, 1, 1, -12, -12).Mark(UIMarks.kInfo, catchInput: true).With<Button>());
}

/// <summary>
/// The merge-item level badge: the item's place in its chain, a mark at the chain's top, hidden for
/// items without a chain to show.
/// </summary>
public sealed class MBShopItemLevel : Component
{
    Text? textLevel;
    Node? goMax;

    public string levelText => textLevel?.Value ?? "";
    public bool showsBadge => textLevel?.Node.Parent?.ActiveSelf ?? false;
    public bool showsMax => goMax?.ActiveSelf ?? false;

    protected override void Awake()
    {
        textLevel = Node.FindComponent<Text>("Badge/Text");
        goMax = Node.Find("Max");
    }

    public void Refresh(int tid)
    {
        // A badge filled while its object has not been active yet finds its parts first.
        if (textLevel == null) Awake();
        // Levels by the run's main board's chains, which the item art is drawn by (the shop only shows in a run).
        var env = this.ItemIcons().RequireRules();
        int level = Merge.ItemUtility.GetItemLevel(env, tid);
        if (textLevel != null) textLevel.Value = level.ToString(CultureInfo.InvariantCulture);
        goMax?.SetActive(Merge.ItemUtility.IsItemMaxLevel(env, tid));
        textLevel?.Node.Parent?.SetActive(level >= 1 && UIUtility.CanPopupMergeItemDetail(tid));
    }

    public static UILayout Layout(string name) =>
        Ui(name).Box(40, 40).With<MBShopItemLevel>().Children(
            Ui("Badge").Box(34, 24, 0, 1, 17, -12).Panel(UIPalette.Neutral, catchInput: false).Children(
                Ui("Text").Fill().Label("", 16, color: UIPalette.OnButton)),
            Ui("Max").Box(34, 14, 0, 1, 17, -31).Label("MAX", 11, color: UIPalette.Cancel).Hidden());
}

/// <summary>
/// A price: a currency icon and amount, or the store's price text for real money, and an optional
/// pre-discount line above it, crossed out. The discount is the pre-discount price in per cent of the current one.
/// The price stands in the middle of its box; with the earlier price above it the two stand there together.
/// </summary>
public class MBShopPrice : Component
{
    protected UIImageRes? priceIcon, originPriceIcon;
    protected Text? priceNum, originPriceNum;
    static readonly Regex kTrailingNumber = new(@"([\d.]+[\s]*$)", RegexOptions.CultureInvariant);

    public string priceText => priceNum?.Value ?? "";
    public string originText => originPriceNum?.Value ?? "";
    public bool showsOrigin => originLine?.ActiveSelf ?? false;
    Node? originLine => originPriceIcon?.Node.Parent ?? originPriceNum?.Node.Parent;

    /// <summary>The room the currency's icon takes left of each amount (design units).</summary>
    public const float kIconRoom = 40f, kOriginIconRoom = 28f;
    /// <summary>How far the price goes down, and the earlier price stands up, from the middle when both show (design units).</summary>
    public const float kPriceDrop = 9f, kOriginRise = 17f;
    Vector2? mIconAt;
    /// <summary>The shop of the game the price is shown in, which has the store's prices.</summary>
    IPackShop mShop = null!;
    // Where each amount stands beside its icon, as laid out; a store price has no icon and spans its whole line.
    (Vector2 pos, Vector2 size, TextAlignment align)? mNumBeside, mOriginBeside;

    protected override void Awake()
    {
        mShop = Resolve<IPackShop>();
        priceIcon = Node.FindComponent<UIImageRes>("Icon");
        priceNum = Node.FindComponent<Text>("Num");
        originPriceIcon = Node.FindComponent<UIImageRes>("Origin/Icon");
        originPriceNum = Node.FindComponent<Text>("Origin/Num");
        mNumBeside = Beside(priceNum);
        mOriginBeside = Beside(originPriceNum);
        mIconAt = priceIcon?.Node.RectTransform?.AnchoredPosition;
    }

    static (Vector2, Vector2, TextAlignment)? Beside(Text? t) =>
        t?.Node.RectTransform is { } rt ? (rt.AnchoredPosition, rt.SizeDelta, t.Alignment) : null;

    /// <summary>The amount beside its icon, or (no icon: a store price) over the whole line, centred.</summary>
    static void Span(Text? t, (Vector2 pos, Vector2 size, TextAlignment align)? beside, float room, bool icon, float down = 0)
    {
        if (t?.Node.RectTransform is not { } rt || beside is not { } b) return;
        float r = room * UILayout.kUnit;
        var at = b.pos with { Y = b.pos.Y - down * UILayout.kUnit };
        rt.AnchoredPosition = icon ? at : at with { X = at.X - r / 2 };
        rt.SizeDelta = icon ? b.size : b.size with { X = b.size.X + r };
        t.Alignment = icon ? b.align : TextAlignment.MiddleCenter;
    }

    public void SetPrice(CoinType ct, int price)
    {
        // A price set while its object has not been active yet (a pooled card filled before it shows) finds its parts first.
        if (priceNum == null) Awake();
        if (originPriceIcon != null) originLine?.SetActive(false);
        WritePrice(ct, price, withOrigin: false);
    }

    public void SetPriceWithDiscount(CoinType ct, int price, int discount)
    {
        SetPrice(ct, price);
        // Without a discount there is no earlier price to show (a line of zero would read as free).
        if (discount <= 0) return;
        originLine?.SetActive(true);
        WriteOrigin(ct, price, discount);
        WritePrice(ct, price, withOrigin: true);
    }

    protected void WritePrice(CoinType ct, int price, bool withOrigin)
    {
        float down = withOrigin ? kPriceDrop : 0;
        Span(priceNum, mNumBeside, kIconRoom, icon: ct != CoinType.Iapcoin, down);
        if (priceIcon?.Node.RectTransform is { } iconRt && mIconAt is { } iconAt)
            iconRt.AnchoredPosition = iconAt with { Y = iconAt.Y - down * UILayout.kUnit };
        if (ct == CoinType.Iapcoin)
        {
            priceIcon?.Node.SetActive(false);
            if (priceNum != null) priceNum.Value = StorePriceText(price) ?? "";
            return;
        }
        ShowCoinIcon(priceIcon, ct);
        if (priceNum != null) priceNum.Value = price.ToString(CultureInfo.InvariantCulture);
    }

    protected void WriteOrigin(CoinType ct, int price, int discount)
    {
        Span(originPriceNum, mOriginBeside, kOriginIconRoom, icon: ct != CoinType.Iapcoin);
        if (ct == CoinType.Iapcoin)
        {
            originPriceIcon?.Node.SetActive(false);
            // Without the product the line keeps what it showed: an empty pre-discount price would read as free.
            if (originPriceNum != null && StorePriceText(price) is { } text) originPriceNum.Value = RescaleStorePrice(text, discount);
            return;
        }
        ShowCoinIcon(originPriceIcon, ct);
        if (originPriceNum != null) originPriceNum.Value = OriginAmount(price, discount).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The pre-discount amount in a game currency, truncated.</summary>
    public static long OriginAmount(int price, int discount) => (long)price * discount / 100;

    /// <summary>
    /// Rescales the trailing number of a store price text by the discount, written with two decimals;
    /// the text before it (currency signs, a thousands part) stays. A text without a trailing number stays as it is.
    /// </summary>
    public static string RescaleStorePrice(string text, int discount)
    {
        var m = kTrailingNumber.Match(text);
        if (!m.Success || !float.TryParse(m.Groups[1].Value.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float v))
            return text;
        float scaled = v * discount / 100f;
        return text[..m.Index] + scaled.ToString("F2", CultureInfo.InvariantCulture) + text[(m.Index + m.Length)..];
    }

    /// <summary>A store price's text with its amount replaced: "$0.99" with 30 is "$30" (the store's own currency sign).</summary>
    public static string WithStoreAmount(string priceText, long amount)
    {
        var m = kTrailingNumber.Match(priceText);
        string amountText = amount.ToString(CultureInfo.InvariantCulture);
        return m.Success ? priceText[..m.Index] + amountText + priceText[(m.Index + m.Length)..] : amountText;
    }

    string? StorePriceText(int productId) => mShop.StorePrice(productId);

    static void ShowCoinIcon(UIImageRes? icon, CoinType ct)
    {
        if (icon == null) return;
        icon.Node.SetActive(true);
        if (UIMergeShopUtility.CoinIcon(ct) is { } asset) icon.SetImage(asset);
    }

    /// <summary>A price on a buy button: its words in the buttons' own colour, so they read on the button's face.</summary>
    public static UILayout Layout<T>(string name, float width = 160) where T : MBShopPrice, new() =>
        Ui(name).Box(width, 60).With<T>().Children(
            Ui("Origin").Box(width, 20, 0.5f, 0.5f, 0, kOriginRise).Hidden().Children(
                Ui("Icon").Box(18, 18, 0, 0.5f, 14, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("Num").Fill(kOriginIconRoom, 0, 0, 0).Label("", 15, TextAlignment.MiddleLeft, UIPalette.OnButton).Struck()),
            Ui("Icon").Box(30, 30, 0, 0.5f, 19, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Num").Box(width - kIconRoom, 32, 0, 0.5f, (width + kIconRoom) / 2, 0).Label("", 22, TextAlignment.MiddleLeft, UIPalette.OnButton));
}

/// <summary>A price whose current and pre-discount lines are written separately; the caller shows or hides the second.</summary>
public sealed class MBDiscountPrice : MBShopPrice
{
    public new void SetPrice(CoinType ct, int price) => WritePrice(ct, price, withOrigin: false);
    public void SetOriginPrice(CoinType ct, int price, int discount) => WriteOrigin(ct, price, discount);
}
