/*
 * Fills a window with one pooled cell per delivery order and draws each cell from its order.
 * Opening requests a refresh, subscribes to order updates and fills the list; every fill hands the
 * old cells back to the pool, then creates cells for the orders DeliveryOrders.Listed selects. A
 * cell takes its texts from DeliveryOrders.RowsOf and its badge from DeliveryOrders.StateOf, and a
 * tap acts on the badge on display. The pool must exist before the first fill, which OnCreate sees
 * to.
 */
using System.Globalization;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;
using PackageState = SolvaneMerge.DeliveryOrders.PackageState;

namespace SolvaneMerge;

/// <summary>
/// The player's shipped prizes, one cell each: the prize, by when the address must be given, whether its event
/// still runs, the shipping state and, once shipped, the tracking number to copy. Opening it asks the server for
/// the orders again without waiting; a later answer redraws the list. Orders not yet paid and invalid ones are not
/// listed; with none left the empty display stays.
/// </summary>
public sealed class UIDeliveryList : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIDeliveryList));
    const string kList = "Content/Panel/Scroll/View/List";
    /// <summary>
    /// Preparing the pool, creating cells and releasing them all use this key, so it must not
    /// change while cells are out.
    /// </summary>
    public PoolItemType itemType = PoolItemType.SEADON_EVENT_DELIVERY_ITEM;

    Node itemRoot = null!, goEmpty = null!;

    public Node listRoot => itemRoot;
    public Node emptyDisplay => goEmpty;
    /// <summary>
    /// Evaluated lazily over the live children: each enumeration reads the list as it is then, so a
    /// result kept across a Fill shows the new cells.
    /// </summary>
    public IEnumerable<MBDeliveryCell> cells => Enumerable.Range(0, itemRoot.ChildCount).Select(i => itemRoot.GetChild(i).GetComponent<MBDeliveryCell>()!);

    protected override void OnCreate()
    {
        ChainWindows.MaskCloses(this);
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
        itemRoot = Node.Find(kList)!;
        goEmpty = Node.Find("Content/Panel/Empty")!;
        if (Node.Find("Content/Panel/Scroll")?.GetComponent<ScrollRect>() is { } sr)
        {
            sr.Horizontal = false;
            sr.Viewport = Node.Find("Content/Panel/Scroll/View")?.RectTransform;
            sr.Content = itemRoot.RectTransform;
        }
        // The pool belongs to the shared manager, not to this window, so it may already exist; the
        // template is built only when it does not.
        if (!GameObjectPoolManager.Instance.HasPool(itemType)) GameObjectPoolManager.Instance.PreparePool(itemType, MBDeliveryCell.BuildTemplate());
    }

    DeliveryMan deliveries = null!;

    protected override void OnPreOpen(object?[] items)
    {
        deliveries = global::Game.Current.GetManager<DeliveryMan>();
        goEmpty.SetActive(true);
        // Runs before the subscription below, so an update sent during this very call would not
        // reach the window; the Fill that ends this method picks up such a change.
        deliveries.TryRefreshAllOrder();
        // Orders the refresh (or an address, a payment) changed are drawn anew while the window is open.
        MessageCenter.Get<MSG.GAME_DELIVERY_ORDER_UPDATE>().Subscribe(_ => Fill(), opening);
        Fill();
    }

    void Fill()
    {
        // Without this release a redraw would add the new cells below the old ones.
        UIUtility.ReleaseClearableItemChecked(itemRoot, itemType);
        var all = new List<IDelivery>();
        deliveries.FillAllOrders(all);
        var shown = DeliveryOrders.Listed(all, global::Game.GetTimestampSeconds(), o => DeliveryOrders.RowsOf(o));
        UIUtility.CreateGenericPooItem(itemRoot, itemType, shown);
        goEmpty.SetActive(shown.Count == 0);
        // Each redraw scrolls back to the start, also one caused by an order update while the
        // player is reading further down.
        itemRoot.RectTransform!.AnchoredPosition = Vector2.Zero;
    }

    protected override void OnPostClose() => UIUtility.ReleaseClearableItemChecked(itemRoot, itemType);

    public void OnNavBack() => Close();

    public static Node BuildTemplate() =>
        UICommonWindows.Dialog<UIDeliveryList>(nameof(UIDeliveryList), 560, 860, animated: false, closesOnTapOutside: true,
            UIWindowFrame.TitleBand("#DeliveryListTitle"),
            UIWindowFrame.Close(),
            Ui("Empty").Band(120, 0.5f, 0, 40).Label("#DeliveryListEmpty", 24),
            Ui("Scroll").Fill(20, 20, 20, 80).ScrollList().Children(
                Ui("View").Fill().Children(UICommonWindows.TopList("List", 12))))
        .Build();
}

/// <summary>
/// One prize order in the delivery list. Its badge says what happens next: tapped while the address is missing it
/// opens the address form (and redraws itself once the address is stored); while the order is processed it says
/// so. A shipped order shows its tracking number on a taller background with a copy button.
/// </summary>
public sealed class MBDeliveryCell : UIGenericItemBase<IDelivery>
{
    /// <summary>
    /// The 60 extra units hold the tracking row: the copy button is 48 high and centred at -196, so
    /// it spans -172 to -220, below the normal 170 and inside 230.
    /// </summary>
    public const float kWidth = 520, kHeight = 170, kHeightWithPackage = 230;
    public const string kDeadlineTip = "#BpRealbuyTip24", kProcessingTip = "#BpRealbuyTip29", kTrackingTip = "#BpRealbuyTip31", kCopiedTip = "#BpRealbuyTip32";
    const string kTimeFormat = "yyyy.MM.dd HH:mm:ss";

    public UIImageRes icon = null!;
    public Text textTitle = null!, textDesc = null!, textPackageInfo = null!;
    public Button btnCopy = null!, packageStateButton = null!;
    public Node bgNormal = null!, bgWithPackageInfo = null!, packageStateRoot = null!, actStateRoot = null!;

    /// <summary>The badge shown now: the first shown child of the badge root, <see cref="PackageState.None"/> when none is.</summary>
    public PackageState shownState
    {
        get
        {
            // The child index is cast straight to the enum, so the badges must stand in the
            // template in the order of the PackageState values.
            for (int i = 0; i < packageStateRoot.ChildCount; i++)
                if (packageStateRoot.GetChild(i).ActiveSelf) return (PackageState)i;
            return PackageState.None;
        }
    }

    protected override void InitComponents()
    {
        icon = Node.FindComponent<UIImageRes>("Icon");
        textTitle = Node.FindComponent<Text>("TextTitle");
        textDesc = Node.FindComponent<Text>("TextDesc");
        textPackageInfo = Node.FindComponent<Text>("TextPackageInfo");
        btnCopy = Node.FindComponent<Button>("BtnCopy");
        bgNormal = Node.Find("BgNormal")!;
        bgWithPackageInfo = Node.Find("BgWithPackageInfo")!;
        packageStateRoot = Node.Find("PackageState")!;
        actStateRoot = Node.Find("ActState")!;
        packageStateButton = packageStateRoot.GetComponent<Button>()!;
        packageStateButton.AddClick(PackageStateClick);
        btnCopy.AddClick(CopyClick);
    }

    protected override void UpdateOnDataChange() => _Refresh();

    /// <summary>Draws the order as it is now; also the address form's callback.</summary>
    public void _Refresh()
    {
        // This also runs as a callback from the address form, outside a data change, so it checks
        // for an order first.
        if (data is not { } order) return;
        var rows = DeliveryOrders.RowsOf(order);
        if (!string.IsNullOrEmpty(rows.pass?.Littleicon)) icon.SetImage(rows.pass.Littleicon);
        textTitle.Value = I18N.Text(rows.act?.Name is { Length: > 0 } name ? name : "#DeliveryUnknownPrize");
        var zone = global::Game.Current.serverTime.LocalTimeZone;
        // The deadline is in Unix seconds and is shown in the server time's local zone: 86400 in a
        // UTC+8 zone gives "1970.01.02 08:00:00", with a space appended before it goes into the
        // translated text. Without a deadline the line is empty.
        textDesc.Value = rows.deadline is { } deadline
            ? string.Format(CultureInfo.InvariantCulture, I18N.Text(kDeadlineTip),
                TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(deadline), zone).ToString(kTimeFormat, CultureInfo.InvariantCulture) + " ")
            : "";
        _SyncState_Act();
        // The state depends on the current time but is worked out only here; nothing in this class
        // redraws the badge when a deadline passes while the cell is shown.
        _SyncState_Package(DeliveryOrders.StateOf(order, rows.deadline, global::Game.GetTimestampSeconds()));
        _SyncState_Item(order.trackingNumber);
    }

    void _SyncState_Act()
    {
        // The active pass must also be the one the order came from: an order from an earlier pass
        // shows "Over" even while a newer pass runs.
        bool running = this.GameManager<ActivityMan>().Lookup(Config.ActivityType.BpEvent) is BPEvent { EventActive: true } bp
            && bp.Id == data?.activityId;
        // Child 0 is "Running" and child 1 "Over", as BuildTemplate lists them; exactly one of the
        // two is shown.
        actStateRoot.GetChild(0).SetActive(running);
        actStateRoot.GetChild(1).SetActive(!running);
    }

    /// <summary>
    /// Shows the badge whose index equals the state's number and hides the others. A number with no
    /// matching child hides them all, and shownState then reports None.
    /// </summary>
    void _SyncState_Package(PackageState state)
    {
        for (int i = 0; i < packageStateRoot.ChildCount; i++)
            packageStateRoot.GetChild(i).SetActive(i == (int)state);
    }

    /// <summary>
    /// Sets every part both ways, because a pooled cell may have shown a shipped order before and
    /// would otherwise keep its tracking row.
    /// </summary>
    void _SyncState_Item(string? tracking)
    {
        bool shipped = !string.IsNullOrEmpty(tracking);
        bgWithPackageInfo.SetActive(shipped);
        bgNormal.SetActive(!shipped);
        textPackageInfo.Node.SetActive(shipped);
        btnCopy.Node.SetActive(shipped);
        textPackageInfo.Value = shipped ? I18N.Text(kTrackingTip) + " " + tracking : "";
        var rt = Node.RectTransform!;
        // The cell itself takes the size of the visible background, 520 by 230 when shipped and
        // 520 by 170 otherwise.
        rt.SizeDelta = (shipped ? bgWithPackageInfo : bgNormal).RectTransform!.SizeDelta;
    }

    public void PackageStateClick()
    {
        if (data is not { } order) return;
        // Decides by the badge the player sees instead of working the state out again, so the
        // reaction fits the picture even if time has moved on. The other badges do nothing when
        // tapped.
        switch (shownState)
        {
            case PackageState.Processing: UIUtility.ShowToast(kProcessingTip); break;
            case PackageState.NoAddress: UIUtility.ShowAddressEdit(order.orderId, _Refresh); break;
        }
    }

    public void CopyClick()
    {
        // A null or empty number copies nothing and shows no toast. What is copied is the bare
        // number, without the caption that textPackageInfo puts before it.
        if (data?.trackingNumber is not { Length: > 0 } tracking) return;
        GameScope.Get<IClipboard>().SetText(tracking);
        UIUtility.ShowToast(kCopiedTip);
    }

    /// <summary>
    /// Starts hidden until _SyncState_Package picks it, and takes no input itself, so taps go to
    /// the button on the badge root.
    /// </summary>
    static UILayout Badge(string name, string caption, Color color) =>
        Ui(name).Fill().Panel(color, catchInput: false).Hidden().Children(
            Ui("Text").Fill().Label(caption, 20, TextAlignment.MiddleCenter, UIPalette.OnButton));

    static UILayout Tag(string name, string caption, Color color) =>
        Ui(name).Fill().Panel(color, catchInput: false).Hidden().Children(
            Ui("Text").Fill().Label(caption, 18, TextAlignment.MiddleCenter, UIPalette.OnButton));

    /// <summary>
    /// InitComponents finds the parts by these names, and the children of ActState and PackageState
    /// are picked by position, so renaming or reordering them here needs matching changes there.
    /// </summary>
    public static Node BuildTemplate() =>
        Ui("DeliveryCell").Box(kWidth, kHeight).With<MBDeliveryCell>().Children(
            Ui("BgNormal").Box(kWidth, kHeight, 0.5f, 1, 0, -kHeight / 2).Panel(UIPalette.CellBack, catchInput: false),
            Ui("BgWithPackageInfo").Box(kWidth, kHeightWithPackage, 0.5f, 1, 0, -kHeightWithPackage / 2).Panel(UIPalette.CellBack, catchInput: false).Hidden(),
            Ui("Icon").Box(110, 110, 0, 1, 75, -80).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.mHideWhenEmpty = true; }),
            Ui("TextTitle").Box(200, 40, 0, 1, 245, -40).Label("", 26, TextAlignment.MiddleLeft),
            Ui("TextDesc").Box(370, 50, 0, 1, 330, -100).Label("", 18, TextAlignment.UpperLeft),
            Ui("ActState").Box(140, 32, 0, 1, 215, -146).Children(
                Tag("Running", "#DeliveryActRunning", UIPalette.Confirm),
                Tag("Over", "#DeliveryActOver", UIPalette.Inactive)),
            Ui("PackageState").Box(150, 52, 1, 1, -90, -40).Panel(UIPalette.TapCatcher).With<Button>().Children(
                Badge("NoAddress", "#DeliveryStateNoAddress", UIPalette.Alert),
                Badge("Processing", "#DeliveryStateProcessing", UIPalette.Accent),
                Badge("Shipped", "#DeliveryStateShipped", UIPalette.Confirm),
                Badge("CustomService", "#DeliveryStateCustomService", UIPalette.Neutral)),
            Ui("TextPackageInfo").Box(360, 40, 0, 1, 200, -196).Label("", 20, TextAlignment.MiddleLeft).Hidden(),
            Ui("BtnCopy").Box(110, 48, 1, 1, -70, -196).Button(UIPalette.Neutral, "#DeliveryCopy", 22).Hidden());
}
