using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// An event board's shop: the merge shop's list with the event's own goods first, then the main shop's gems
/// and coins. Opened through the merge shop's path, which picks the board's event shop.
/// </summary>
public abstract class UIEventShopBase : UIMergeShopBase
{
    public const string kSaleRoot = "saleRoot", kGemRoot = "gemRoot", kCoinRoot = "coinRoot";

    protected Node? saleRoot, gemRoot, coinRoot;
    protected EventShops events => shop.events;

    protected override void Awake()
    {
        base.Awake();
        VerticalScroll.Bind(Node.Find("Content/Panel/Scroll"));
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        saleRoot = contentRoot?.Node.Find(kSaleRoot);
        gemRoot = contentRoot?.Node.Find(kGemRoot);
        coinRoot = contentRoot?.Node.Find(kCoinRoot);
    }

    /// <summary>The event's own group (anchoring its section at the group's first child), then gems and coins.</summary>
    protected void FillSections(int eventProviderId, ShopSection eventSection)
    {
        if (saleRoot != null && eventProviderId > 0)
        {
            AddGroup(saleRoot, eventProviderId, eventSection);
            var group = mAllGroup[^1].Node;
            if (group.ChildCount > 0) BindAnchor(eventSection, group.GetChild(0));
        }
        if (gemRoot != null) AppendGroupByMask(gemRoot, (ulong)ShopProviderType.ShopProviderGemMask, ShopSection.Gem);
        if (coinRoot != null) AppendGroupByMask(coinRoot, (ulong)ShopProviderType.ShopProviderCoinMask, ShopSection.Coin);
    }

    /// <summary>The window's layout: the merge shop's frame with the three roots, and the pooled group and cell templates.</summary>
    protected static Node BuildLayout<T>(string name, string titleKey, UILayout groupTemplate, params UILayout[] extra) where T : UIEventShopBase, new() =>
        BuildLayout<T>(name, titleKey, groupTemplate, 130, extra);

    /// <param name="scrollTop">Room above the goods' list (title, top bar and whatever the window puts there).</param>
    protected static Node BuildLayout<T>(string name, string titleKey, UILayout groupTemplate, float scrollTop, params UILayout[] extra) where T : UIEventShopBase, new()
    {
        ShopWindows.EnsureTexts();
        EventShopWindows.EnsureTexts();
        var list = Ui("List").ListContent(v =>
        {
            v.Spacing = 10 * kUnit; v.Padding = new Padding(0, 0, 0, 20 * kUnit);
        });
        var roots = new[] { kSaleRoot, kGemRoot, kCoinRoot }
            .Select(r => Ui(r).Box(520, 10).With<VerticalLayoutGroup>(v => { v.FitContentHeight = true; v.Spacing = 10 * kUnit; })).ToArray();
        return Ui(name).Fill().With<T>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(560, 980).Children(
                    new[]
                    {
                        UIWindowFrame.TitleBand(titleKey, height: 60),
                        UIWindowFrame.Close(),
                        UIMergeShopTop.Layout("Top"),
                        Ui("Scroll").Fill(20, 20, 20, scrollTop).ScrollList().Children(
                            Ui("View").Fill().Children(list.Children(roots))),
                        Ui("Block").Fill().With<InputCatcher>().Hidden(),
                        Ui("Root").Fill().Hidden().Children(
                            groupTemplate,
                            UIMergeShopItemNormal.Layout("item_normal"),
                            UIMergeShopItemIap.Layout("item_iap")),
                    }.Concat(extra).ToArray())));
    }
}
