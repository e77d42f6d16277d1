/*
 * Builds a demo window from code and feeds each of its widgets sample data. Show supplies missing
 * texts, makes sure a window manager exists, registers BuildWidgets as the window's template and
 * prepares the item pools before it asks for the window. DemoWidgetsWindow then works in two
 * stages: OnCreate finds nodes by path and attaches the widget components, and OnPreOpen fills
 * them with values. The node names in BuildWidgets and the paths in OnCreate therefore have to
 * change together. Layout calls take plain layout numbers, while sizes handed straight to
 * components are multiplied by kUnit.
 */
using System.Globalization;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A look at the window framework on a running engine: one window holding its widgets — an offer
/// carousel, an animated progress bar, a paged grid of items, a recycling list of 10,000 orders
/// and a trail behind a flying coin, all with localised texts.
/// </summary>
public static class UIDemo
{
    public static readonly UIResource DemoWidgets = new UIResource("UIDemoWidgets" + UIResource.TemplateExtension, UILayer.AboveStatus, "ui_demo").SupportNavBack();

    /// <summary>Pool kinds of the demo's list items; the order rows have kinds of their own, no feature's list shares them.</summary>
    private const PoolItemType kGridItem = PoolItemType.MANUAL_ITEM;
    /// <summary>
    /// Short and tall rows have separate kinds because the height is built into the pooled node;
    /// with one shared kind a 48-high order could be given a 64-high row.
    /// </summary>
    private const PoolItemType kOrderRow = PoolItemType.UI_DEMO_ORDER_ROW;
    private const PoolItemType kOrderRowTall = PoolItemType.UI_DEMO_ORDER_ROW_TALL;
    /// <summary>
    /// Heights in layout numbers, as OrderRow takes them. DemoOrderScroller multiplies the same
    /// constants by kUnit, so the space reserved for a row and the row itself stay equal.
    /// </summary>
    private const float kRowHeight = 48, kTallRowHeight = 64;

    /// <summary>English texts of the demo, used when no language has been loaded.</summary>
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#UIDemoTitle"] = "Window widgets",
        ["#UIDemoOffers"] = "Offers roll by themselves",
        ["#UIDemoOffer0"] = "Starter pack: 500 coins",
        ["#UIDemoOffer1"] = "Gem chest: 120 gems",
        ["#UIDemoOffer2"] = "Energy bundle: 100 energy",
        ["#UIDemoProgress"] = "Daily orders",
        ["#UIDemoPages"] = "Collection, page by page",
        ["#UIDemoOrders"] = "10,000 orders, a handful of rows",
        ["#UIDemoOrderRow"] = "Order {0}: bring {1} bread to the bakery",
        ["#UIDemoTrail"] = "A coin leaves a trail under a bent caption",
        ["#CommonConfirm"] = "OK",
        ["#CommonCancel"] = "Cancel",
        ["#CommonRetry"] = "Retry",
        ["#CommonSupport"] = "Help",
        ["#CommonLoading"] = "Loading...",
        ["#CommonQuitConfirm"] = "Quit the game?",
        ["#CommonReturn"] = "Back",
    };

    /// <summary>Opens the widgets window on <paramref name="engine"/>, creating the window manager when the game has not.</summary>
    public static void Show(EngineLoop engine)
    {
        // Texts come first because the template's labels are given "#" keys, which need a text to
        // show.
        EnsureTexts();
        var mgr = UIManager.HasInstance ? UIManager.Instance : UIManager.Create(engine);
        UITemplateRegistry.Register(DemoWidgets, BuildWidgets);
        var pools = GameObjectPoolManager.Instance;
        // The pools have to be ready before the window opens, since OnPreOpen asks for items of
        // these three kinds by their pool kind alone.
        pools.PreparePool(kGridItem, Ui("Item").Box(120, 100).With<DemoGridItem>().Children(
            Ui("Back").Fill(5).Panel(UIPalette.Paper, catchInput: false).Children(
                Ui("Text").Fill(4).Label(string.Empty, 22, color: UIPalette.OnButton))));
        pools.PreparePool(kOrderRow, OrderRow(kRowHeight));
        pools.PreparePool(kOrderRowTall, OrderRow(kTallRowHeight));
        mgr.OpenWindow(DemoWidgets);
    }

    /// <summary>
    /// Fills gaps only: a key that already has a text keeps it, so a loaded language wins over the
    /// English fallback.
    /// </summary>
    private static void EnsureTexts()
    {
        // The new object is discarded here because the static I18N members are what the rest of
        // the code uses.
        if (I18N.instance == null)
            _ = new I18N();
        foreach (var (key, text) in Texts)
        {
            if (!I18N.HasText(key))
                I18N.SetPredefineText(key, text);
        }
    }

    /// <summary>
    /// A copy of the palette's row colours, shared by the offers and the grid items. BuildWidgets
    /// indexes it with 0 to 2, so the palette must hold at least three.
    /// </summary>
    private static readonly Color[] sColors =
    [.. UIPalette.Demo.Rows];

    /// <summary>
    /// Builds the template for one row height. The Image sits on the row node itself and the text
    /// on its child "Text", which is where DemoOrderRow looks for them.
    /// </summary>
    private static Node OrderRow(float height) =>
        Ui("Row").Band(height, 1).Panel(UIPalette.Paper, catchInput: false).With<DemoOrderRow>()
            .Children(Ui("Text").Fill(16, 0, 16, 0).Label(string.Empty, 22, TextAlignment.MiddleLeft));

    /// <summary>
    /// The y is measured from the top edge of the parent, so lower captions have larger negative
    /// values, from -95 for the offers to -640 for the orders.
    /// </summary>
    private static UILayout Caption(string name, string key, float y) =>
        Ui(name).Band(34, 1, y: y, inset: 24).Label(key, 24, TextAlignment.MiddleLeft, UIPalette.Header);

    /// <summary>
    /// Builds the node tree alone; apart from masks, the dot grid, the caption bend and the fill
    /// pivot, behaviour is attached later in OnCreate. The spotlight's offset of 65, -55 is the
    /// centre of the third column and first row if the 520 x 220 page is split into four columns of
    /// 130 and two rows of 110. Its 124 x 104 size leaves 2 on each side of a 120 x 100 item.
    /// </summary>
    private static Node BuildWidgets()
    {
        var offers = new UILayout[3];
        for (int i = 0; i < offers.Length; i++)
            offers[i] = Ui("Offer" + i).Box(480, 110).Panel(sColors[i]).Children(
                Ui("Text").Fill(12).Label("#UIDemoOffer" + i, 28, color: UIPalette.OnButton));
        return Ui("UIDemoWidgets").Fill().With<DemoWidgetsWindow>().Children(
            Ui("Content").Fill().Panel(UIPalette.Demo.Content).Children(
                UIWindowFrame.TitleBand("#UIDemoTitle", height: 70, size: 34),
                Caption("OffersCaption", "#UIDemoOffers", -95),
                Ui("Roller").Box(480, 110, 0.5f, 1, 0, -175).CatchInput().With<RectMask>().Children(
                    Ui("Items").Fill().Children(offers)),
                Ui("Dots").Box(90, 14, 0.5f, 1, 0, -242).With<GridLayoutGroup>(g =>
                {
                    // Three dots of 14 with two gaps of 14 take 70 of the row's 90, and the single
                    // fixed row keeps them on one line.
                    g.CellSize = new Vector2(14, 14) * kUnit;
                    g.Spacing = new Vector2(14, 0) * kUnit;
                    g.Constraint = GridConstraint.FixedRowCount;
                    g.ConstraintCount = 1;
                }).Children(
                    Ui("Dot").Box(14, 14).Panel(UIPalette.Neutral.WithAlpha(0.35f), catchInput: false).Children(
                        Ui("On").Fill().Panel(UIPalette.Neutral, catchInput: false))),
                Caption("ProgressCaption", "#UIDemoProgress", -275),
                Ui("Progress").Box(520, 34, 0.5f, 1, 0, -315).Panel(UIPalette.Ink.WithAlpha(0.25f), catchInput: false).Children(
                    Ui("Fill").Box(0, 34, 0, 0.5f).Panel(UIPalette.Confirm, catchInput: false).With<DemoLeftPivot>(),
                    Ui("Label").Fill().Label(string.Empty, 22, color: UIPalette.OnButton)),
                Caption("PagesCaption", "#UIDemoPages", -355),
                Ui("Pages").Box(520, 220, 0.5f, 1, 0, -480).CatchInput().With<RectMask>().Children(
                    Ui("Container").Fill(),
                    // A spotlight: the page is dimmed everywhere but one cell (an inverted mask image, touches pass).
                    Ui("Spotlight").Box(124, 104, 0.5f, 1, 65, -55).With<RectMask>().Children(
                        Ui("Dim").Box(1200, 600).Panel(UIPalette.Dim, catchInput: false).With<MBInvertedMaskImage>())),
                Ui("PageNum").Box(200, 30, 0.5f, 1, 0, -605).Label(string.Empty, 22, color: UIPalette.Ink),
                Caption("OrdersCaption", "#UIDemoOrders", -640),
                Ui("Orders").Box(520, 290, 0.5f, 1, 0, -805).Panel(UIPalette.Ink.WithAlpha(0.12f)).With<RectMask>().Children(
                    Ui("Content").Fill()),
                Ui("TrailCaption").Band(40, 1, y: -985, inset: 24).Label("#UIDemoTrail", 26, color: UIPalette.Header)
                    .With<UICircularText>(c => c.arcAngle = 24),
                Ui("Coin").Box(36, 36, 0.5f, 0, 0, 40).Children(
                    Ui("Face").Fill().Panel(UIPalette.Demo.Face, catchInput: false))));
    }

    /// <summary>Puts a bar's fill pivot on its left edge so that its width grows to the right.</summary>
    private sealed class DemoLeftPivot : Component
    {
        /// <summary>
        /// The fill starts with zero width at the bar's left edge. Around a centred pivot a width
        /// of 364 would spread 182 to either side of that edge; with the pivot at x = 0 all of it
        /// lies inside the bar.
        /// </summary>
        protected override void Awake() => Node.RectTransform!.Pivot = new Vector2(0, 0.5f);
    }

    /// <summary>Wires the demo window's widgets when it opens.</summary>
    private sealed class DemoWidgetsWindow : UIBase
    {
        private UICommonProgressBar mBar = null!;

        /// <summary>
        /// Attaches components and hands them their nodes, with no sample values yet. Each "!"
        /// after Find asserts that the template has that path, so a renamed node fails here with a
        /// null reference.
        /// </summary>
        protected override void OnCreate()
        {
            var roller = Node.Find("Content/Roller")!.AddComponent<MBPackRoller>();
            roller.itemRoot = Node.Find("Content/Roller/Items");
            roller.indRoot = Node.Find("Content/Dots");
            roller.autoRollInterval = () => 4f;

            var bar = Node.Find("Content/Progress")!;
            mBar = bar.AddComponent<UICommonProgressBar>();
            mBar.container = bar.RectTransform;
            mBar.fill = bar.Find("Fill")!.RectTransform;
            mBar.textInd = bar.FindComponent<Text>("Label");

            var pages = Node.Find("Content/Pages")!;
            // The container goes on the child that holds the items, while holder and dragger share
            // the outer Pages node, which catches the input. The page number lies outside Pages,
            // where its RectMask cannot clip it.
            var container = pages.Find("Container")!.AddComponent<UIPageContainerGeneric>();
            var holder = pages.AddComponent<UIPageContentHolderGeneric>();
            holder.container = container;
            holder.pageDragger = pages.AddComponent<UIPageContentDraggerGeneric>();
            var ind = Node.Find("Content/PageNum")!.AddComponent<UICommonPageIndicator>();
            ind.showPageNumber = true;
            holder.pageIndicator = ind;
            mHolder = holder;

            var orders = Node.Find("Content/Orders")!;
            var content = orders.Find("Content")!.RectTransform!;
            // The template's Fill would tie the content to the viewport's height. Anchored to the
            // top edge with its pivot there, it keeps the viewport's width and grows downwards, so
            // the first order stays at the top.
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
            var scroll = orders.AddComponent<ScrollRect>();
            scroll.Content = content;
            scroll.Horizontal = false;
            mOrders = orders.AddComponent<DemoOrderScroller>();
            mOrders.viewport = orders.RectTransform;
            mOrders.content = content;

            var coin = Node.Find("Content/Coin")!;
            coin.AddComponent<DemoOrbit>();
            var trail = coin.AddComponent<UITrail>();
            // The curves take u from 0 to 1: alpha falls from 1 to 0 while the half width shrinks
            // from 16 to 3.2, a fifth, so the trail thins as it fades out.
            trail.halfWidth = 16f * kUnit;
            trail.minStep = 8f * kUnit;
            trail.lifetime = 0.5f;
            trail.Color = UIPalette.Demo.Trail;
            trail.gradient = u => new Color(1, 1, 1, 1 - u);
            trail.widthCurve = u => 1 - 0.8f * u;
        }

        private UIPageContentHolderGeneric mHolder = null!;
        private DemoOrderScroller mOrders = null!;

        /// <summary>
        /// Relies on the fields OnCreate has set. It puts in every value anew, so an opening does
        /// not depend on what was shown before.
        /// </summary>
        protected override void OnPreOpen(object?[] items)
        {
            mBar.Setup(0, 100, 0);
            mBar.SetProgress(70);
            // A 520 x 220 page has room for at most eight items of 120 x 100, so 19 items cannot
            // fit on one page and there is something to turn to.
            mHolder.SetData(kGridItem, Enumerable.Range(1, 19).ToList());
            // Clear goes before Build, which appends all 10,000 entries, so that a repeated
            // opening starts from an empty list.
            mOrders.Clear();
            mOrders.Build();
            // Entries count from 0 and rows show the number plus one, so this jumps to "Order
            // 1234", a tall row (1233 is divisible by 3) that asks for 1 + 1233 % 5 = 4 bread.
            mOrders.JumpToMatch(p => p.data == 1233);
        }
    }

    private sealed class DemoGridItem : UIGenericItemBase<int>
    {
        private Text? mText;
        private Image? mImage;

        protected override void InitComponents()
        {
            mText = Node.Find("Back/Text")?.GetComponent<Text>();
            mImage = Node.Find("Back")?.GetComponent<Image>();
        }

        protected override void UpdateOnDataChange()
        {
            if (mText != null) mText.Value = "No. " + data.ToString(CultureInfo.InvariantCulture);
            // Adding data / 4 shifts the colour one step further after every four numbers: 3 gives
            // 3, 4 gives 5 and 8 gives 10, each then wrapped to the number of colours. Items four
            // apart thus differ by five steps, not four.
            if (mImage != null) mImage.Color = sColors[(data + data / 4) % sColors.Length];
        }
    }

    private sealed class DemoOrderRow : UIGenericItemBase<(int, DemoOrderContext)>
    {
        private Text? mText;
        private Image? mImage;

        protected override void InitComponents()
        {
            mText = Node.Find("Text")?.GetComponent<Text>();
            mImage = GetComponent<Image>();
        }

        /// <summary>
        /// Sets both text and colour in every case, so a recycled row keeps nothing of the order it
        /// showed before. The bread count cycles from 1 to 5.
        /// </summary>
        protected override void UpdateOnDataChange()
        {
            int id = data.Item1;
            if (mText != null) mText.Value = I18N.FormatText("#UIDemoOrderRow", id + 1, 1 + id % 5);
            if (mImage != null) mImage.Color = id % 2 == 0 ? UIPalette.Paper : UIPalette.Demo.RowAlternate;
        }
    }

    /// <summary>
    /// Empty because a row needs only its number; it fills the context type on which the scroller
    /// and DemoOrderRow have to agree.
    /// </summary>
    private sealed class DemoOrderContext { }

    /// <summary>10,000 orders, two heights, top-down.</summary>
    private sealed class DemoOrderScroller : UIFixedSizeScroller<int, DemoOrderContext>
    {
        public override void Build()
        {
            base.Build();
            // Every third entry from 0 on is tall: 3,334 tall and 6,666 short rows, 533,344 layout
            // units of row height in all. Pool kind and height follow the same test and must keep
            // doing so.
            for (int i = 0; i < 10_000; i++)
                AppendEntry(i, i % 3 == 0 ? kOrderRowTall : kOrderRow, (i % 3 == 0 ? kTallRowHeight : kRowHeight) * kUnit);
            FinishBuild();
        }
    }

    /// <summary>Flies its object round an ellipse so that the trail behind it shows.</summary>
    private sealed class DemoOrbit : Component
    {
        private Vector3 mCentre;
        /// <summary>
        /// The centre is read once, and each Update places the coin from it afresh. Positions
        /// therefore do not accumulate error, and the path does not depend on the frame rate.
        /// </summary>
        protected override void Start() => mCentre = Node.LocalPosition;

        protected override void Update()
        {
            float t = (float)Time.Time * 2.2f;
            // The offsets make an ellipse 440 wide and 28 high in layout units.
            Node.LocalPosition = mCentre + new Vector3(MathF.Cos(t) * 220 * kUnit, MathF.Sin(t) * 14 * kUnit, 0);
        }
    }
}
