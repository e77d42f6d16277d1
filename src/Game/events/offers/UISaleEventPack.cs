using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The pack sale's window: its title from the sale's detail row and one pack cell per pack still offered. Every
/// purchase rebuilds it; when nothing is left to buy (sold out, expired, or the sale closed) it closes.
/// </summary>
public sealed class UISaleEventPack : UIBase
{
    public static UIResource Res => UIConfig.UISaleEventPack;
    public const string kPanel = "Content/Panel";
    public const PoolItemType kCellPool = PoolItemType.PACK_SALE_EVENT_PACK_ITEM;

    Node? mItemRoot;
    Text? mTitle;

    public PackSaleEvent? activity { get; private set; }
    public ShopProviderEventPack? pack { get; private set; }
    public string title => mTitle?.Value ?? "";

    public IReadOnlyList<MBShopPackGECell> cells => MBShopPackGECell.CellsUnder(mItemRoot);

    protected override void OnCreate()
    {
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find(kPanel + "/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        mItemRoot = Node.Find(kPanel + "/Scroll/View/Packs");
        if (Node.FindComponent<ScrollRect>(kPanel + "/Scroll") is { } scroll) scroll.Content = mItemRoot?.RectTransform;
        mTitle = Node.FindComponent<Text>(kPanel + "/Title/Text");
    }

    protected override void OnPreOpen(object?[] items)
    {
        var pool = GameObjectPoolManager.Instance;
        if (!pool.HasPool(kCellPool)) pool.PreparePool(kCellPool, MBShopPackGECell.BuildTemplate());
        activity = OfferWindows.Event<PackSaleEvent>(ActivityType.PackSale);
        if (Show()) MessageCenter.Get<MSG.GAME_PACK_SALE_EVENT_PACK_UPDATE>().Subscribe(OnActivityPackUpdate, opening);
    }

    public void OnActivityPackUpdate() => Show();

    /// <summary>Rebuilds the cells from the sale's offer; an empty offer closes the window (false).</summary>
    public bool Show()
    {
        if (mTitle != null) mTitle.Value = I18N.Text(activity?.TitleKey ?? "");
        pack = activity?.PackProvider;
        var goods = new List<IShopGoods>();
        pack?.FillCurrentGoods(goods);
        if (goods.Count == 0 || mItemRoot == null)
        {
            Release();
            // While the window opens, the manager carries the close out once it is open.
            Close();
            return false;
        }
        MBShopPackGECell.Rebuild(mItemRoot, GameObjectPoolManager.KeyOf(kCellPool), pack!, goods);
        return true;
    }

    void Release()
    {
        if (mItemRoot != null) UIUtility.ReleaseClearableItemChecked<MBShopPackGECell>(mItemRoot, GameObjectPoolManager.KeyOf(kCellPool));
    }

    protected override void OnPostClose()
    {
        Release();
    }

    public static Node BuildTemplate() =>
        Ui("UIPackSale").Fill().With<UISaleEventPack>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                Ui("Panel").Box(560, 900).Panel(UIPalette.OfferPaper).Children(
                    UIWindowFrame.TitleBand("", inset: 60, rightInset: 60),
                    UIWindowFrame.Close(),
                    Ui("Scroll").Fill(20, 20, 20, 90).ScrollList().Children(
                        Ui("View").Fill().Children(UICommonWindows.TopList("Packs", 14)))))).Build();
}
