using EL;
using Gamekitdata;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Solvane.Game.Tests.Economy;
using SolvaneMerge;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;
using PackageState = SolvaneMerge.DeliveryOrders.PackageState;

namespace Solvane.Game.Tests.Events;

/// <summary>
/// The delivery list and the address form on the shipped game against the local game server: the orders the server
/// holds for the player, their badges and order, the tracking number copied, and an address going from the form
/// through its check to the server, or refused there.
/// </summary>
public sealed class DeliveryWindowTests : IDisposable
{
    // 3 February 2026: the first pass (500101) ended on 18 January and its two weeks for addresses are over; the second
    // (500102) ended on 1 February and its addresses are due by the 15th; the third (500103) runs.
    static readonly DateTimeOffset kAt = new(2026, 2, 3, 0, 0, 0, TimeSpan.Zero);
    const int kOver = 500101, kRunning = 500102, kNext = 500103;
    static readonly Address kSent = new() { Contact = "R. Tester", Mobile = "07700900123", Detail = "England, Cornwall, Truro, 1 Quay Street" };

    readonly SessionHarness h = new();
    readonly TestGame g;
    readonly string account;

    public DeliveryWindowTests()
    {
        h.time.SetUtcNow(kAt);
        g = h.StartInSync(firstState: () => new GameSchoolState()).WithTutorialDone();
        account = h.server.store.FindPlayerByUid(g.game!.GetManager<AccountMan>()!.uid)!.account;
    }

    public void Dispose() => h.Dispose();

    DeliveryMan man => g.game!.GetManager<DeliveryMan>()!;
    static string? Toast() => SolvaneMerge.Tests.Settings.SettingWindowTests.Toast();
    static T? Window<T>(UIResource res) where T : UIBase => UIManager.Instance.TryGetUI(res) as T is { isOpen: true } w ? w : null;

    ulong Add(int act, OrderStatus status, Address? address = null, string tracking = "")
    {
        ulong id = h.server.prizeOrders.AddOrder(account, act, status, tracking);
        if (address != null) h.server.prizeOrders.SetAddress(account, id, address);
        return id;
    }

    /// <summary>Opens the list from the settings window, as a player does, and lets its refresh come back.</summary>
    UIDeliveryList OpenList()
    {
        g.StepUntilMapMenu();
        g.host.StepSeconds(1f);
        g.Tap(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/SettingEntry/BtnSetting")!);
        g.StepUntilOpen(UISetting.Res);
        g.Tap(((UISetting)UIManager.Instance.TryGetUI(UISetting.Res)!).deliveryButton.Node);
        g.StepUntilOpen(UIDeliveryList.Res);
        SessionHarness.SettleRequests(g);
        g.host.StepSeconds(0.5f);
        return Window<UIDeliveryList>(UIDeliveryList.Res)!;
    }

    static MBDeliveryCell Cell(UIDeliveryList list, ulong order) => list.cells.Single(c => c.data!.orderId == order);

    [Fact]
    public void The_list_shows_paid_orders_needing_the_player_first_with_their_badges_and_copies_a_tracking_number()
    {
        ulong late = Add(kOver, OrderStatus.OrderPaid);
        ulong open = Add(kRunning, OrderStatus.OrderPaid);
        ulong packedOld = Add(kOver, OrderStatus.OrderProcessing, kSent);
        ulong packedNew = Add(kNext, OrderStatus.OrderProcessing, kSent);
        ulong shipped = Add(kRunning, OrderStatus.OrderShipped, kSent, "SV-42");
        ulong arrived = Add(kRunning, OrderStatus.OrderDelivered, kSent);
        Add(kRunning, OrderStatus.OrderPending);
        Add(kRunning, OrderStatus.OrderInvalid);
        Add(kRunning, OrderStatus.OrderNone);

        var list = OpenList();
        Assert.False(list.emptyDisplay.ActiveSelf);
        Assert.Equal(
            [(late, PackageState.CustomService), (open, PackageState.NoAddress), (packedNew, PackageState.Processing),
             (packedOld, PackageState.Processing), (shipped, PackageState.Shipped), (arrived, PackageState.None)],
            list.cells.Select(c => (c.data!.orderId, c.shownState)));

        // Only the orders of the pass that runs now carry its running tag; the earlier passes' orders say it is over.
        Assert.Equal([packedNew], list.cells.Where(c => c.actStateRoot.GetChild(0).ActiveSelf).Select(c => c.data!.orderId));
        Assert.All(list.cells.Where(c => c.data!.orderId != packedNew), c => Assert.True(c.actStateRoot.GetChild(1).ActiveSelf));

        // The deadline shown is the event's end plus the pass's fill-in time (336 hours), in local time.
        Assert.Equal("Give your delivery address by 2026.02.15 00:00:00 ", Cell(list, open).textDesc.Value);

        // Only the shipped order has the tracking line, on its taller background, and the cell takes that height.
        var sent = Cell(list, shipped);
        var plain = Cell(list, open);
        Assert.True(sent.bgWithPackageInfo.ActiveSelf && !sent.bgNormal.ActiveSelf && sent.btnCopy.Node.ActiveSelf);
        Assert.False(plain.bgWithPackageInfo.ActiveSelf || plain.btnCopy.Node.ActiveSelf);
        Assert.Equal(sent.bgWithPackageInfo.RectTransform!.SizeDelta, sent.Node.RectTransform!.SizeDelta);
        Assert.True(sent.Node.RectTransform.SizeDelta.Y > plain.Node.RectTransform!.SizeDelta.Y);
        Assert.Equal("Tracking number: SV-42", sent.textPackageInfo.Value);

        // The shipped order sits low in the list: the player scrolls down to it.
        list.Node.Find("Content/Panel/Scroll")!.GetComponent<ScrollRect>()!.NormalizedPosition = new System.Numerics.Vector2(0, 0);
        g.Tap(sent.btnCopy.Node);
        g.StepUntil(() => Toast() != null, what: "the copied number's toast");
        Assert.Equal("SV-42", ((NoClipboard)g.services.Find<IClipboard>()!).lastText);
        Assert.Equal("Tracking number copied.", Toast());

        list.Node.Find("Content/Panel/Scroll")!.GetComponent<ScrollRect>()!.NormalizedPosition = new System.Numerics.Vector2(0, 1);
        g.Tap(Cell(list, packedNew).packageStateRoot);
        g.StepUntil(() => Toast() == "Your prize is being packed. We will send it soon.", what: "the packing toast");
        Assert.Equal("Your prize is being packed. We will send it soon.", Toast());

        // Past its deadline an order without an address sends the player to support: its badge opens nothing.
        g.Tap(Cell(list, late).packageStateRoot);
        g.host.StepSeconds(0.5f);
        Assert.Null(Window<UIAddressEdit>(UIAddressEdit.Res));

        // A toast on screen takes the back key: it is let go first.
        g.StepUntil(() => Toast() == null, maxFrames: 2000, what: "the toast to go");
        g.host.PressKey(Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIDeliveryList.Res), what: "Escape to close the list");
    }

    [Fact]
    public void With_only_unpaid_and_invalid_orders_the_empty_display_stays()
    {
        Add(kRunning, OrderStatus.OrderPending);
        Add(kRunning, OrderStatus.OrderInvalid);
        var list = OpenList();
        Assert.Equal(2, man.FillAllOrders(null));
        Assert.Empty(list.cells);
        Assert.True(list.emptyDisplay.ActiveSelf);
    }

    /// <summary>Taps the badge of <paramref name="order"/> and fills the form: the region chosen in the picker, the rest typed.</summary>
    UIAddressEdit FillForm(UIDeliveryList list, ulong order, string mobile)
    {
        g.Tap(Cell(list, order).packageStateRoot);
        g.StepUntilOpen(UIAddressEdit.Res);
        var form = Window<UIAddressEdit>(UIAddressEdit.Res)!;
        Assert.Equal(order, form.orderId);
        Assert.False(form.btnConfirm.button!.Interactable);
        form.entryName.input.value = "R. Tester";
        form.entryMobile.input.value = mobile;
        form.entryAddressDetail.input.value = "1 Quay Street";
        Assert.False(form.btnConfirm.button.Interactable);   // the region is still empty

        g.Tap(form.entryAddress.button.Node);
        g.StepUntil(() => form.selector.isShown, what: "the region picker");
        var picker = form.selector;
        Assert.Equal(["England", "Scotland", "Wales", "Northern Ireland"], picker.listA);
        // The first province is selected at once, and with it its first city's districts.
        Assert.Equal("England, Greater London, Camden", picker.regionText);
        g.host.Step();
        // Names fade towards the list's edges.
        float Alpha(int i) => picker.svB.ShownCell(i)!.GetComponent<MBAddressSelectItem>()!.text.Color.A;
        Assert.True(Alpha(0) < Alpha(2), $"the top name ({Alpha(0)}) is fainter than one nearer the middle ({Alpha(2)})");
        g.Tap(picker.svA.ShownCell(1)!);
        Assert.Equal(["City of Edinburgh", "Glasgow City", "Highland"], picker.listB);
        Assert.Equal("Scotland, City of Edinburgh, Leith", picker.regionText);
        g.host.Step();
        g.Tap(picker.svB.ShownCell(2)!);
        // Highland's towns are written as an object's keys.
        Assert.Equal(["Fort William", "Inverness", "Thurso"], picker.listC);
        g.Tap(picker.btnConfirm.Node);
        Assert.False(picker.isShown);
        Assert.Equal("Scotland, Highland, Fort William", form.entryAddress.text);
        Assert.True(form.btnConfirm.button.Interactable);
        return form;
    }

    [Fact]
    public void An_address_goes_from_the_form_through_a_five_second_check_to_the_server_and_the_cell_redraws()
    {
        ulong order = Add(kRunning, OrderStatus.OrderPaid);
        var list = OpenList();
        // A paid prize without an address: the settings' delivery button and the menu's settings entry show a dot.
        var deliveryDot = ((UISetting)UIManager.Instance.TryGetUI(UISetting.Res)!).deliveryButton.Node.GetComponentInChildren<UICommonDot>(includeInactive: true)!;
        var entryDot = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/SettingEntry/BtnSetting")!.GetComponentInChildren<UICommonDot>(includeInactive: true)!;
        Assert.True(deliveryDot.isShown);
        Assert.True(entryDot.isShown);
        var form = FillForm(list, order, mobile: "0770090012");

        // Ten digits: refused on the spot, nothing typed is lost and no check opens.
        g.Tap(form.btnConfirm.Node);
        g.StepUntil(() => Toast()?.StartsWith("Please check the form", StringComparison.Ordinal) == true, what: "the form's refusal");
        Assert.Equal("Please check the form: a name, a mobile number of 11 digits, your region and your street address.", Toast());
        Assert.Null(Window<UIAddressConfirm>(UIAddressConfirm.Res));
        Assert.Equal(("R. Tester", "0770090012", "1 Quay Street"), (form.entryName.text, form.entryMobile.text, form.entryAddressDetail.text));

        form.entryMobile.input.value = "07700900123";
        g.Tap(form.btnConfirm.Node);
        g.StepUntilOpen(UIAddressConfirm.Res);
        var check = Window<UIAddressConfirm>(UIAddressConfirm.Res)!;
        Assert.Equal(("Name: R. Tester", "Mobile: 07700900123", "Address: Scotland, Highland, Fort William, 1 Quay Street"),
            (check.textName.Value, check.textMobile.Value, check.textAddress.Value));

        // The confirm button stays locked for five seconds, counting 5, 4, 3, 2, 1 on itself.
        var shown = new List<string>();
        // One look a second for the five seconds.
        for (int i = 0; i < 5; i++)
        {
            Assert.False(check.isConfirmUsable);
            Assert.True(check.textCD.Node.ActiveSelf && !check.textConfirm.Node.ActiveSelf);
            shown.Add(check.textCD.Value);
            if (i < 4) g.host.StepSeconds(i == 0 ? 1.5f : 1f);
        }
        Assert.Equal(["5", "4", "3", "2", "1"], shown);
        g.host.StepSeconds(1f);
        Assert.True(check.isConfirmUsable);
        Assert.True(check.textConfirm.Node.ActiveSelf && !check.textCD.Node.ActiveSelf);
        Assert.DoesNotContain(h.server.prizeOrders.Orders(account, kRunning), o => o.Address != null);

        g.Tap(check.btnConfirm.Node);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIAddressEdit.Res), maxFrames: 2000, what: "the form to close once the address is stored");
        SessionHarness.SettleRequests(g);
        var stored = h.server.prizeOrders.Orders(account, kRunning).Single().Address;
        Assert.Equal(("R. Tester", "07700900123", "Scotland, Highland, Fort William, 1 Quay Street"), (stored.Contact, stored.Mobile, stored.Detail));
        Assert.Equal(stored.Detail, man.GetOrderById(order)!.address!.Detail);
        // Back in the list, the order now waits to be packed, and nothing is asked of the player any more.
        g.host.StepSeconds(0.5f);
        Assert.Equal(PackageState.Processing, Cell(list, order).shownState);
        Assert.False(deliveryDot.isShown);
        Assert.False(entryDot.isShown);
    }

    [Fact]
    public void A_refused_address_keeps_the_form_as_typed_and_the_order_unchanged_and_no_log_line_carries_it()
    {
        using var log = new LogCapture(g.services);
        ulong order = Add(kRunning, OrderStatus.OrderPaid);
        var list = OpenList();
        var form = FillForm(list, order, mobile: "07700900123");
        // Meanwhile the prize leaves the warehouse: the server keeps the address it had (none).
        h.server.prizeOrders.Advance(order, OrderStatus.OrderShipped, "SV-7");

        form.ConfirmClick();
        g.StepUntilOpen(UIAddressConfirm.Res);
        g.host.StepSeconds(5.5f);
        var check = Window<UIAddressConfirm>(UIAddressConfirm.Res)!;
        g.Tap(check.btnConfirm.Node);
        g.StepUntil(() => Toast() is { } t && t.Length > 0 && !UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool), maxFrames: 2000,
            what: $"the refusal ({Toast()}, modal {UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool)}, check {UIManager.Instance.IsOpen(UIAddressConfirm.Res)})");
        Assert.Equal(I18N.GameErrorText(20_000_000 + (long)GameNet.ErrorCode.SnapUpAddressInvalid), Toast());
        Assert.NotNull(Window<UIAddressEdit>(UIAddressEdit.Res));
        Assert.Equal(("R. Tester", "07700900123", "Scotland, Highland, Fort William", "1 Quay Street"),
            (form.entryName.text, form.entryMobile.text, form.entryAddress.text, form.entryAddressDetail.text));
        Assert.Null(man.GetOrderById(order)!.address);
        Assert.Null(h.server.prizeOrders.Orders(account, kRunning).Single().Address);
        lock (log.lines)
            Assert.Empty(log.lines.Where(l => l.line.Contains("Quay", StringComparison.Ordinal) || l.line.Contains("07700900123", StringComparison.Ordinal)).Select(l => l.line));

        // Escape leaves the picker before the form.
        g.StepUntil(() => Toast() == null, maxFrames: 2000, what: "the toast to go");
        form.AddressEdit();
        g.host.Step();
        g.host.PressKey(Key.Escape);
        g.StepUntil(() => !form.selector.isShown, what: "the region selector hidden");
        Assert.False(form.selector.isShown);
        Assert.True(form.isOpen);
        g.host.PressKey(Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIAddressEdit.Res), what: "Escape to close the form");
    }

    [Fact]
    public void The_region_picker_reads_a_municipality_as_province_and_district()
    {
        Add(kRunning, OrderStatus.OrderPaid);
        OpenList();
        UIUtility.ShowAddressEdit(1, null);
        g.StepUntilOpen(UIAddressEdit.Res);
        var form = Window<UIAddressEdit>(UIAddressEdit.Res)!;
        string? chosen = null;
        form.selector.data = """{ "北京市": { "市辖区": ["东城区", "西城区"] }, "河北省": { "石家庄市": { "长安区": {} } } }""";
        form.selector.Setup(t => chosen = t);
        form.selector.Show();
        form.selector.svC.SelectCell(1);
        form.selector._OnBtnConfirm();
        Assert.Equal("北京市, 西城区", chosen);
        form.selector.Show();
        form.selector.svA.SelectCell(1);
        form.selector._OnBtnConfirm();
        Assert.Equal("河北省, 石家庄市, 长安区", chosen);
    }

    [Fact]
    public void The_prize_window_shows_the_running_passs_prize_and_closes_on_Escape()
    {
        g.StepUntilMapMenu();
        UIDeliveryProduct.Res.Open();
        g.StepUntilOpen(UIDeliveryProduct.Res);
        var w = Window<UIDeliveryProduct>(UIDeliveryProduct.Res)!;
        Assert.Equal("Star Pass Plus and the Solvane plush, sent to you", w.textTitle.Value);
        Assert.Equal("icon_prize_teddy.png", w.picture.asset);
        g.host.PressKey(Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIDeliveryProduct.Res), what: "Escape to close the prize");
    }
}
