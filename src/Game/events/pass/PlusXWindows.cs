using Config;
using EL;
using Gamekitdata;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The plus-x window: plain plus beside the plus-x offer (prize, stock left, the offer's count-down), or the payment of
/// a reservation with its count-down and a way to decline, or the bought order with its delivery state. The groups
/// shown follow the pass's plus-x state each time the window opens.
/// </summary>
public sealed class UIBPPlusX : ActivityUI<BPEvent>
{
    public const string kPanel = "Content/Panel";
    public const string kNotice = kPanel + "/Notice";
    public const string kGroupN = kPanel + "/GroupN", kGroupX = kPanel + "/GroupX", kGroupP = kPanel + "/GroupP", kGroupD = kPanel + "/GroupD";
    public const string kBtnN = kGroupN + "/GroupPrice/BtnConfirm", kBtnX = kGroupX + "/GroupPrice/BtnConfirm", kBtnP = kGroupP + "/BtnConfirm";
    public const string kBtnCancel = kGroupP + "/BtnCancel", kBtnProduct = kGroupX + "/BtnProduct", kBtnAddress = kGroupD + "/DeliveryCell/BtnAddress";
    protected override ActivityType activityType => ActivityType.BpEvent;

    int mFrom;
    bool mBuying;
    /// <summary>The plus-x order shown (none before a reservation).</summary>
    public IDelivery? order { get; private set; }

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind(kPanel + "/BtnClose", Close);
        Bind(kBtnN, ConfirmClickN);
        Bind(kBtnX, ConfirmClickX);
        Bind(kBtnProduct, ProductClickX);
        Bind(kBtnP, ConfirmClickP);
        Bind(kBtnCancel, CancelClickP);
        Bind(kBtnAddress, AddressClick);
    }

    protected override void OnOpenWith(BPEvent e, object?[] items)
    {
        mFrom = items is { Length: > 0 } && items[0] is int from ? from : 0;
        mBuying = false;
        MessageCenter.Get<MSG.IAP_INIT>().Subscribe(RefreshIAPPrice, opening);
        // An address given from here (or anywhere) changes what the order group says.
        MessageCenter.Get<MSG.GAME_DELIVERY_ORDER_UPDATE>().Subscribe(_ => Refresh(), opening);
        e.RefreshPlusXStock();
        if (e.PlusXValid)
        {
            MessageCenter.Get<MSG.GAME_DELIVERY_STOCK_UPDATE>().Subscribe(_ => RefreshStock(), opening);
            MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshPlusXCD, opening);
        }
        if (e.PlusXCandidateValid) MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshPlusXCandidateCD, opening);
        Refresh();
        if (e.PlusXValid) RefreshPlusXCD();
        if (e.PlusXCandidateValid) RefreshPlusXCandidateCD();
    }

    void Show(string path, bool on) => Node.Find(path)?.SetActive(on);

    /// <summary>Which groups show, and what they say, from the pass's plus-x state.</summary>
    public void Refresh()
    {
        if (Activity is not { BPConfig: { } c } e) return;
        order = e.TryGetPlusXOrder();
        // The plus pass's worth, where the design gives one.
        Show(kGroupN + "/TextValue", c.VipDiscount > 0);
        SetText(kGroupN + "/TextValue", I18N.FormatText(PlusXWindows.kValue, c.VipDiscount));
        RefreshIAPPrice();
        var (n, p, x, d, notice) = order == null || e.PlusXValid ? (true, false, true, false, PlusXWindows.kTipOffer)
            : e.PlusXCandidateValid ? (false, true, true, false, "")
            : e.PlusXActive ? (true, false, false, true, PlusXWindows.kTipBought)
            : (false, true, true, false, "");
        Show(kGroupN, n);
        Show(kGroupP, p);
        Show(kGroupX, x);
        Show(kGroupD, d);
        SetText(kNotice, notice.Length > 0 ? I18N.Text(notice) : "");
        bool priceValid = PriceValid(e);
        Show(kGroupN + "/GroupPrice", priceValid);
        Show(kGroupX + "/GroupPrice", priceValid);
        SetText(kGroupX + "/Name", I18N.Text(c.Realbuyname));
        // The offer's count-down runs only while the offer does (a reservation counts down its payment instead).
        Show(kGroupX + "/Ends", e.PlusXValid);
        Show(kGroupX + "/TextCD", e.PlusXValid);
        RefreshStock();
        // The prize's details are the delivery windows' (shown once they are in the game).
        Show(kBtnProduct, PlusXWindows.CanOpen(UIConfig.Get(PlusXWindows.ProductWindow)));
        if (d) RefreshOrder(e);
    }

    bool PriceValid(BPEvent e) => (e.PlusXValid && !e.PlusXActive && !e.PlusXCandidateValid) || order == null;

    void RefreshOrder(BPEvent e)
    {
        if (order is not { } o) return;
        SetText(kGroupD + "/DeliveryCell/Order", I18N.FormatText(PlusXWindows.kOrderNumber, o.orderId));
        SetText(kGroupD + "/DeliveryCell/Status", I18N.Text(PlusXWindows.StatusKey(o, e.PlusXInfoNeedFill)));
        Show(kBtnAddress, e.PlusXInfoNeedFill && PlusXWindows.CanOpen(UIConfig.Get(PlusXWindows.AddressWindow)));
    }

    /// <summary>Prices once the store knows them; until then the buttons wait.</summary>
    void RefreshIAPPrice()
    {
        if (Activity is not { BPConfig: { } c }) return;
        var iap = Game.Current.GetManager<IAPShopMan>();
        bool ready = iap.isInitialized;
        foreach (var (group, button, product) in new[] { (kGroupN + "/GroupPrice", kBtnN, c.VipPrice), (kGroupX + "/GroupPrice", kBtnX, c.RealPrice), (kGroupP, kBtnP, c.RealPrice) })
        {
            if (Node.Find(button)?.GetComponent<Button>() is { } b) b.Interactable = ready;
            Show(button + "/Text", ready);
            Show(group + "/WaitPrice", !ready);
            if (ready) SetText(button + "/Text", PlusXWindows.PriceText(iap, product));
        }
    }

    void RefreshStock()
    {
        if (Activity is { } e) SetText(kGroupX + "/Stock", I18N.FormatText(PlusXWindows.kStock, Math.Max(0, e.PlusXStock)));
    }

    /// <summary>Shows the time left to <paramref name="ts"/> (never below 0) and answers it.</summary>
    long RefreshCD(string path, long ts)
    {
        long remaining = ts - Game.GetTimestampSeconds();
        if (Node.Find(path)?.GetComponent<Text>() is { } t) UIUtility.CountdownShortDDHHMMSS(t, Math.Max(remaining, 0));
        return remaining;
    }

    void RefreshPlusXCD()
    {
        if (Activity is not { } e) return;
        if (RefreshCD(kGroupX + "/TextCD", e.TimestampPlusXEnd) >= 1) return;
        Show(kGroupX, false);
        SetText(kNotice, "");
    }

    void RefreshPlusXCandidateCD()
    {
        if (Activity is not { } e) return;
        if (RefreshCD(kGroupP + "/TextCD", e.TimestampPlusXCandidateEnd) >= 1) return;
        // The reservation lapsed: the plain plus offer again.
        Close();
        e.OpenWindow(BattlePassWindows.PlusWindow, mFrom);
    }

    /// <summary>One purchase at a time; one that goes through closes the window and opens <paramref name="next"/>.</summary>
    void Buy(Action<BPEvent, Action<bool>> purchase, string next)
    {
        if (Activity is not { } e || mBuying) return;
        mBuying = true;
        DataTracker.TrackBPStartBuyDuring((DataTracker.BPBuyFrom)mFrom, e.BPConfig?.PriceType);
        purchase(e, PlusXWindows.OnBought(this, e, next, mFrom, () => mBuying = false));
    }

    void ConfirmClickN() => Buy((e, done) => e.TryPurchasePlus(done), UINoticeBPPlus.WindowName);

    void ConfirmClickX()
    {
        var e = Activity;
        Close();
        e?.OpenWindow(PlusXWindows.ConfirmWindow, mFrom);
    }

    void ProductClickX()
    {
        if (PlusXWindows.CanOpen(UIConfig.Get(PlusXWindows.ProductWindow))) UIConfig.Get(PlusXWindows.ProductWindow).Open();
    }

    void ConfirmClickP() => Buy((e, done) => e.TryPurchasePlusX(done), PlusXWindows.BoughtWindow);

    void CancelClickP()
    {
        if (Activity is not { } e) return;
        e.CancelPlusX();
        Close();
        e.OpenWindow(BattlePassWindows.PlusWindow, mFrom);
    }

    void AddressClick()
    {
        if (order is { } o && PlusXWindows.CanOpen(UIConfig.Get(PlusXWindows.AddressWindow))) UIConfig.Get(PlusXWindows.AddressWindow).Open(o.orderId);
    }
}

/// <summary>Confirms plus-x at its price: reserves one prize, then pays it; a reservation refused shows the failure notice.</summary>
public sealed class UINoticeBPPlusXConfirm : ActivityUI<BPEvent>
{
    public const string kBtnConfirm = "Content/Panel/GroupPrice/BtnConfirm";
    protected override ActivityType activityType => ActivityType.BpEvent;
    int mFrom;
    bool mWorking;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind(kBtnConfirm, ConfirmClick);
    }

    protected override void OnOpenWith(BPEvent e, object?[] items)
    {
        mFrom = items is { Length: > 0 } && items[0] is int from ? from : 0;
        mWorking = false;
        SetText(kBtnConfirm + "/Text", PlusXWindows.PriceText(Game.Current.GetManager<IAPShopMan>(), e.BPConfig?.RealPrice ?? 0));
    }

    void ConfirmClick()
    {
        if (Activity is not { } e || mWorking) return;
        mWorking = true;
        StartCoroutine(WaitFlashBuy(e));
    }

    System.Collections.IEnumerator WaitFlashBuy(BPEvent e)
    {
        var task = e.TryReservePlusX();
        while (task.keepWaiting) yield return null;
        if (!task.isSuccess)
        {
            Close();
            e.OpenWindow(PlusXWindows.FailWindow, mFrom);
            yield break;
        }
        e.ReservePlusX();
        e.TryPurchasePlusX(PlusXWindows.OnBought(this, e, PlusXWindows.BoughtWindow, mFrom, () => mWorking = false));
    }
}

/// <summary>The reservation failed (sold out, or the server refused): plain plus stays on sale.</summary>
public sealed class UINoticeBPPlusXFail : ActivityUI<BPEvent>
{
    protected override ActivityType activityType => ActivityType.BpEvent;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind("Content/Panel/BtnConfirm", Close);
    }

    protected override void OnOpenWith(BPEvent e, object?[] items) { }
}

/// <summary>Plus-x bought, with the prize's name; closing plays the plus unlock and goes on to the pass.</summary>
public sealed class UINoticeBPPlusX : UIBPPlusBoughtNotice
{
    protected override void OnOpenWith(BPEvent e, object?[] items) => SetText("Content/Panel/TextName", I18N.Text(e.BPConfig?.Realbuyname));
}

/// <summary>The plus-x windows drawn in code, their texts, and their registration.</summary>
public static class PlusXWindows
{
    public const string ConfirmWindow = "UINoticeBPPlusXConfirm";
    public const string FailWindow = "UINoticeBPPlusXFail";
    public const string BoughtWindow = "UINoticeBPPlusX";
    /// <summary>The delivery screens' windows plus-x leads to: the prize's details and the address form of an order.</summary>
    public const string ProductWindow = "UIDeliveryProduct", AddressWindow = "UIAddressEdit";

    public const string kTitle = "#BpPlusXTitle";
    public const string kTipOffer = "#BpRealbuyTip2";
    public const string kStock = "#BpRealbuyTip3";
    public const string kTipBought = "#BpRealbuyTip23";
    public const string kValue = "#BpbuyDesc8";
    public const string kOrderNumber = "#BpPlusXOrderNo";
    public const string kOrderHead = "#BpPlusXOrder";
    /// <summary>The prize's picture: wrapped gifts.</summary>
    public const string kPrizeIcon = "icon_oneplusone.png";

    /// <summary>
    /// Whether a window of the delivery screens is in the game yet (the prize's details, the address form): until it is,
    /// the buttons that lead there do not show.
    /// </summary>
    public static bool CanOpen(UIResource res) => UITemplateRegistry.Has(res.templateGroup, UITemplateRegistry.PlainPath(res));

    /// <summary>A purchase's result: <paramref name="ended"/> first; when it went through, the window closes and the pass opens <paramref name="next"/>.</summary>
    public static Action<bool> OnBought(UIBase window, BPEvent e, string next, int from, Action ended) => ok =>
    {
        ended();
        if (!ok) return;
        window.Close();
        e.OpenWindow(next, from);
    };

    /// <summary>The store's price of a product row, or the row's own price text while the store has none.</summary>
    public static string PriceText(IAPShopMan iap, int product) =>
        iap.GetProductById(product) is { } p ? (p.price.Length > 0 ? p.price : p.config.PriceText ?? "") : "";

    /// <summary>What the order cell says of an order.</summary>
    public static string StatusKey(IDelivery order, bool addressNeeded) => addressNeeded ? "#BpPlusXOrderStatus2" : order.status switch
    {
        OrderStatus.OrderPaid => "#BpPlusXOrderPaidDone",
        OrderStatus.OrderProcessing => "#BpPlusXOrderStatus3",
        OrderStatus.OrderShipped => "#BpPlusXOrderStatus4",
        OrderStatus.OrderDelivered => "#BpPlusXOrderStatus5",
        OrderStatus.OrderInvalid => "#BpPlusXOrderStatus10",
        _ => "#BpPlusXOrderStatus1",
    };

    public static void Register()
    {
        RegisterIfFree(UIConfig.Get(BPEvent.PlusXWindow), Template);
        RegisterIfFree(UIConfig.Get(ConfirmWindow), ConfirmTemplate);
        RegisterIfFree(UIConfig.Get(FailWindow), () => Notice<UINoticeBPPlusXFail>(FailWindow, "#BpPlusXFailTitle", "#BpPlusXFailDesc", null));
        RegisterIfFree(UIConfig.Get(BoughtWindow), () => Notice<UINoticeBPPlusX>(BoughtWindow, "#BpPlusXBoughtTitle", "#BpPlusXBoughtDesc", "TextName"));
        RegisterIfFree(UIConfig.Get(UINoticeBPPlus.WindowName), UINoticeBPPlus.Template);
    }

    static void RegisterIfFree(UIResource res, Func<Node> factory)
    {
        string path = UITemplateRegistry.PlainPath(res);
        if (!UITemplateRegistry.Has(res.templateGroup, path)) UITemplateRegistry.Register(res.templateGroup, path, factory);
    }

    static UILayout Header(string key) =>
        Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Windows.PassBand, catchInput: false).Children(Ui("Text").Fill().Label(key, 28, color: UIPalette.OnButton));

    static UILayout Close() => Ui("BtnClose").Box(48, 48, 1, 1, -28, -32).Mark(UIMarks.kClose, catchInput: true).With<Button>();

    /// <summary>A price button with the wait mark beside it (shown until the store's prices are known).</summary>
    static UILayout Price(string name, float x, float y, string caption) =>
        Ui(name).Box(220, 64, 0.5f, 0, x, y).Children(
            Ui("BtnConfirm").Fill().Button(UIPalette.Accent, caption, 24),
            Ui("WaitPrice").Fill().Label(UIUtility.kNotOnSale, 22, color: UIPalette.OnButton).Hidden());

    const float kW = 500;

    static Node Template() =>
        Ui(BPEvent.PlusXWindow).Fill().With<UIBPPlusX>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(540, 680, 0.5f, 0.5f).Panel(UIPalette.Paper).Children(
                    Header(kTitle),
                    Ui("Notice").Box(kW, 56, 0.5f, 1, 0, -104).Label("", 18),
                    // The upper place: plain plus, or the payment of a reservation.
                    Ui("GroupN").Box(kW, 200, 0.5f, 1, 0, -240).Panel(UIPalette.Windows.PassCell, catchInput: false).Children(
                        Ui("Title").Box(300, 34, 0.5f, 1, 0, -26).Label(BattlePassWindows.kPlusName, 24, color: UIPalette.Windows.PassBand),
                        Ui("Badge").Box(72, 72, 0, 1, 60, -80).Panel(UIPalette.Picture, catchInput: false)
                            .With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(CurrencyArt.kGroup, BattlePassWindows.kPlusIcon); }),
                        Ui("Desc").Box(340, 56, 0, 1, 280, -70).Label(BattlePassWindows.kPlusDesc, 16),
                        Ui("TextValue").Box(300, 26, 0.5f, 1, 0, -118).Label("", 18, color: UIPalette.Alert),
                        Price("GroupPrice", 0, 14, "")),
                    Ui("GroupP").Box(kW, 200, 0.5f, 1, 0, -240).Panel(UIPalette.Windows.PassCellReady, catchInput: false).Children(
                        Ui("Tip").Box(460, 48, 0.5f, 1, 0, -30).Label("#BpPlusXPayTip", 17),
                        Ui("TextCD").Box(300, 36, 0.5f, 1, 0, -82).Label("", 26, color: UIPalette.Alert),
                        Ui("BtnConfirm").Box(200, 64, 0.5f, 0, 110, 14).Button(UIPalette.Accent, "", 24),
                        Ui("WaitPrice").Box(200, 64, 0.5f, 0, 110, 14).Label(UIUtility.kNotOnSale, 22).Hidden(),
                        Ui("BtnCancel").Box(200, 64, 0.5f, 0, -110, 14).Button(UIPalette.Cancel, "#BpBtnDecline", 22)).Hidden(),
                    // The lower place: the plus-x offer, or the bought order.
                    Ui("GroupX").Box(kW, 300, 0.5f, 1, 0, -500).Panel(UIPalette.Windows.PassCell, catchInput: false).Children(
                        Ui("Head").Box(300, 34, 0.5f, 1, 0, -26).Label("#BpPlusXOffer", 24, color: UIPalette.Windows.PassBand),
                        Ui("Name").Box(460, 52, 0.5f, 1, 0, -78).Label("", 18),
                        Ui("Prize").Box(84, 84, 0, 1, 70, -148).Panel(UIPalette.Picture, catchInput: false)
                            .With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(CurrencyArt.kGroup, kPrizeIcon); }),
                        Ui("Stock").Box(160, 30, 0, 1, 200, -140).Label("", 20, color: UIPalette.Ink),
                        Ui("Ends").Box(200, 26, 1, 1, -120, -116).Label("#BpPlusXOfferEnds", 15),
                        Ui("TextCD").Box(200, 30, 1, 1, -120, -140).Label("", 20, color: UIPalette.Alert),
                        Ui("BtnProduct").Box(160, 48, 0.5f, 1, 0, -188).Button(UIPalette.Confirm, "#BpBtnProduct", 18),
                        Price("GroupPrice", 0, 14, "")),
                    Ui("GroupD").Box(kW, 300, 0.5f, 1, 0, -500).Panel(UIPalette.Windows.PassCell, catchInput: false).Children(
                        Ui("Head").Box(300, 34, 0.5f, 1, 0, -26).Label(kOrderHead, 24, color: UIPalette.Windows.PassBand),
                        Ui("DeliveryCell").Box(460, 200, 0.5f, 1, 0, -160).Panel(UIPalette.Paper, catchInput: false).Children(
                            Ui("Order").Box(420, 30, 0.5f, 1, 0, -30).Label("", 18, color: UIPalette.Ink),
                            Ui("Status").Box(420, 50, 0.5f, 1, 0, -80).Label("", 18),
                            Ui("BtnAddress").Box(220, 56, 0.5f, 0, 0, 14).Button(UIPalette.Accent, "#BpBtnAddress", 20).Hidden())).Hidden(),
                    Close()))).Build();

    static Node ConfirmTemplate() =>
        Ui(ConfirmWindow).Fill().With<UINoticeBPPlusXConfirm>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(480, 340, 0.5f, 0.5f).Panel(UIPalette.Paper).Children(
                    Header("#BpPlusXConfirmTitle"),
                    Ui("Desc").Box(420, 80, 0.5f, 1, 0, -120).Label("#BpPlusXConfirmDesc", 18),
                    Ui("GroupPrice").Box(240, 68, 0.5f, 0, 0, 50).Children(
                        Ui("BtnConfirm").Fill().Button(UIPalette.Accent, "", 26)),
                    Close()))).Build();

    static Node Notice<T>(string name, string title, string desc, string? nameLine) where T : Component, new() =>
        Ui(name).Fill().With<T>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(480, 360, 0.5f, 0.5f).Panel(UIPalette.Paper).Children(
                    Header(title),
                    Ui("Desc").Box(420, 80, 0.5f, 1, 0, -120).Label(desc, 18),
                    nameLine != null ? Ui(nameLine).Box(420, 56, 0.5f, 1, 0, -190).Label("", 20, color: UIPalette.Windows.PassBand) : Ui("NoName").Hidden(),
                    Ui("BtnConfirm").Box(200, 64, 0.5f, 0, 0, 40).Button(UIPalette.Confirm, "#CommonConfirm", 24),
                    Close()))).Build();
}
