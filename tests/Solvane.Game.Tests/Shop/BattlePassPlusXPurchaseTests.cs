using System.Text.Json;
using Config;
using EL;
using Gamekitdata;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Platform;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.PlatformSdk;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shop;

/// <summary>
/// Plus-x in the window against the local server: the offer beside plain plus, the reservation notice, the payment in the
/// test store delivered once, the bought order; a refused reservation; a declined and a lapsed one.
/// </summary>
public sealed class BattlePassPlusXPurchaseTests : IDisposable
{
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    /// <summary>On the map, where the event windows are registered.</summary>
    readonly IAPGame f = new(firstState: () => new GameSchoolState());
    public void Dispose() => f.Dispose();

    string account => f.h.server.store.FindPlayerByUid(f.g.game!.GetManager<AccountMan>()!.uid)!.account;

    BPEvent StartedPass()
    {
        var pass = f.StartPass(kInSeason);
        SessionHarness.StepUntil(f.g, () => pass.PlusXSync);
        CloseLevelUpWindows();
        return pass;
    }

    /// <summary>The windows the level-up opens by themselves, closed as a player would.</summary>
    void CloseLevelUpWindows()
    {
        // Two seconds of frames, closing the three-day window whenever it opens.
        for (int i = 0; i < 120; i++)
        {
            using (f.g.services.Enter())
                if (UIManager.Instance.IsOpen(UIDay3Task.Res)) UIDay3Task.Res.Close();
            f.g.host.StepTime(1f / 60f);
        }
    }

    BPEvent Pass() => Assert.IsType<BPEvent>(ActivityManagers.Of(f.g.game!)!.Lookup(ActivityType.BpEvent));

    static T? Window<T>(string name) where T : UIBase => UIManager.Instance.TryGetUI(UIConfig.Get(name)) as T is { isOpen: true } w ? w : null;

    T WaitFor<T>(string name) where T : UIBase
    {
        SessionHarness.StepUntil(f.g, () => Window<T>(name) != null);
        return Window<T>(name)!;
    }

    static bool Shown(UIBase w, string path) => w.Node.Find(path)!.ActiveSelf;
    static string TextOf(UIBase w, string path) => w.Node.Find(path)!.GetComponent<Text>()!.Value;
    static void Click(UIBase w, string path) => w.Node.Find(path)!.GetComponent<Button>()!.Click();

    UIBPPlusX OpenPlus(BPEvent pass)
    {
        using (f.g.services.Enter()) pass.OpenWindow(BattlePassWindows.PlusWindow, 1);
        return WaitFor<UIBPPlusX>(BPEvent.PlusXWindow);
    }

    void Escape(string window)
    {
        f.g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        SessionHarness.StepUntil(f.g, () => !UIManager.Instance.IsOpen(UIConfig.Get(window)));
    }

    [Fact]
    public void Plus_x_reserved_and_paid_in_the_test_store_activates_plus_pays_the_prize_once_and_shows_the_order_after_a_restart()
    {
        var pass = StartedPass();
        int gems = f.gems;
        var adapter = new RecordingAdapter();
        var sdk = PlatformSDK.AddTo(new Node("rec", f.g.host.Engine.KeepRoot), adapter);
        f.g.services.Add(new DataTrackerState { isDataTracking = () => true, sdk = () => sdk });
        var w = OpenPlus(pass);
        // Offered: plain plus beside plus-x, the prize's name, the stock the server holds and the store's prices.
        Assert.True(Shown(w, UIBPPlusX.kGroupN) && Shown(w, UIBPPlusX.kGroupX));
        Assert.False(Shown(w, UIBPPlusX.kGroupP) || Shown(w, UIBPPlusX.kGroupD));
        Assert.Equal(I18N.Text(PlusXWindows.kTipOffer), TextOf(w, UIBPPlusX.kNotice));
        Assert.Equal(I18N.FormatText(PlusXWindows.kStock, 50), TextOf(w, UIBPPlusX.kGroupX + "/Stock"));
        Assert.Equal("$9.99", TextOf(w, UIBPPlusX.kBtnX + "/Text"));
        Assert.Equal("$4.99", TextOf(w, UIBPPlusX.kBtnN + "/Text"));
        Assert.NotEqual("", TextOf(w, UIBPPlusX.kGroupX + "/TextCD"));

        Click(w, UIBPPlusX.kBtnX);
        var confirm = WaitFor<UINoticeBPPlusXConfirm>(PlusXWindows.ConfirmWindow);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.Get(BPEvent.PlusXWindow)));
        Assert.Equal("$9.99", TextOf(confirm, UINoticeBPPlusXConfirm.kBtnConfirm + "/Text"));
        Click(confirm, UINoticeBPPlusXConfirm.kBtnConfirm);
        // The store's payment moves on the device clock.
        Wait.Until(() => f.Seconds(1), () => Window<UINoticeBPPlusX>(PlusXWindows.BoughtWindow) != null, 60, "the plus-x bought notice");
        WaitFor<UINoticeBPPlusX>(PlusXWindows.BoughtWindow);

        Assert.True(pass.PlusActive);
        Assert.True(pass.PlusXActive);
        Assert.Contains("com.solvane.bp.plusx", f.purchased);
        // The delivery is reported once with the plus-x package bought.
        var bought = JsonDocument.Parse(Assert.Single(adapter.events, a => a.name == "bp_realbuy").json).RootElement;
        Assert.Equal((pass.BPConfig!.RealPricepkgId, "realPrice"), (bought.GetProperty("realPricepkg_id").GetInt32(), bought.GetProperty("type").GetString()));
        var order = Assert.Single(f.h.server.prizeOrders.Orders(account, pass.Id));
        Assert.Equal(OrderStatus.OrderPaid, order.Status);
        Assert.Equal(49, f.h.server.prizeOrders.Stock(pass.Id));
        f.Settle();
        // The delivery went to the pass: the server's stand-in cargo was not granted beside it.
        Assert.Equal(gems, f.gems);

        Escape(PlusXWindows.BoughtWindow);
        WaitFor<UIInfoBP>(BattlePassWindows.InfoWindow);
        Escape(BattlePassWindows.InfoWindow);
        // Bought: the plus window shows the order, which still needs an address.
        w = OpenPlus(pass);
        Assert.True(Shown(w, UIBPPlusX.kGroupD));
        Assert.False(Shown(w, UIBPPlusX.kGroupX));
        Assert.Equal(I18N.Text("#BpPlusXOrderStatus2"), TextOf(w, UIBPPlusX.kGroupD + "/DeliveryCell/Status"));
        Assert.True(pass.PlusXInfoNeedFill);
        Escape(BPEvent.PlusXWindow);

        // A new game on the same server: plus-x stays bought, its order is fetched again, nothing is delivered twice.
        f.Start();
        f.Seconds(2);
        var again = Pass();
        SessionHarness.StepUntil(f.g, () => again.PlusXSync);
        CloseLevelUpWindows();
        Assert.True(again.PlusActive);
        Assert.True(again.PlusXActive);
        Assert.Equal(order.OrderId, again.PlusXOrder!.orderId);
        Assert.Equal(gems, f.gems);
        Assert.Equal(OrderStatus.OrderPaid, Assert.Single(f.h.server.prizeOrders.Orders(account, pass.Id)).Status);
    }

    [Fact]
    public void A_reservation_the_server_refuses_shows_the_failure_notice_and_leaves_plus_x_on_offer()
    {
        var pass = StartedPass();
        f.h.server.prizeOrders.SetStock(pass.Id, 0);
        var w = OpenPlus(pass);
        Click(w, UIBPPlusX.kBtnX);
        var confirm = WaitFor<UINoticeBPPlusXConfirm>(PlusXWindows.ConfirmWindow);
        Click(confirm, UINoticeBPPlusXConfirm.kBtnConfirm);
        WaitFor<UINoticeBPPlusXFail>(PlusXWindows.FailWindow);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.Get(PlusXWindows.ConfirmWindow)));
        Assert.False(pass.PlusActive);
        Assert.False(pass.PlusXCandidate);
        Assert.Empty(f.h.server.prizeOrders.Orders(account, pass.Id));
        Escape(PlusXWindows.FailWindow);
    }

    /// <summary>A unit reserved whose payment the player cancels in the store: the reservation stays and the window offers its payment.</summary>
    UIBPPlusX Reserved(BPEvent pass)
    {
        var w = OpenPlus(pass);
        Click(w, UIBPPlusX.kBtnX);
        var confirm = WaitFor<UINoticeBPPlusXConfirm>(PlusXWindows.ConfirmWindow);
        f.cashier.answers.Enqueue(Platform.TestStoreAnswer.Cancel);
        Click(confirm, UINoticeBPPlusXConfirm.kBtnConfirm);
        SessionHarness.StepUntil(f.g, () => pass.PlusXCandidate);
        for (int i = 0; i < 10; i++) f.Seconds(1);
        // The payment was cancelled: the notice stays, nothing is bought.
        Assert.True(UIManager.Instance.IsOpen(UIConfig.Get(PlusXWindows.ConfirmWindow)));
        Assert.False(pass.PlusActive);
        Escape(PlusXWindows.ConfirmWindow);
        w = OpenPlus(pass);
        Assert.True(Shown(w, UIBPPlusX.kGroupP) && Shown(w, UIBPPlusX.kGroupX));
        Assert.False(Shown(w, UIBPPlusX.kGroupN) || Shown(w, UIBPPlusX.kGroupD));
        Assert.False(Shown(w, UIBPPlusX.kGroupX + "/GroupPrice"));
        Assert.Equal("", TextOf(w, UIBPPlusX.kNotice));
        return w;
    }

    [Fact]
    public void A_declined_reservation_opens_plain_plus_for_good()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("ErrorCode = 8");
        var pass = StartedPass();
        var w = Reserved(pass);
        Click(w, UIBPPlusX.kBtnCancel);
        WaitFor<UIBPPlus>(BattlePassWindows.PlusWindow);
        Assert.True(pass.PlusXCanceled);
        Escape(BattlePassWindows.PlusWindow);
        using (f.g.services.Enter()) pass.OpenWindow(BattlePassWindows.PlusWindow, 1);
        WaitFor<UIBPPlus>(BattlePassWindows.PlusWindow);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.Get(BPEvent.PlusXWindow)));
    }

    [Fact]
    public void A_reservation_that_lapses_while_the_window_is_open_turns_it_into_plain_plus_and_the_server_takes_the_unit_back()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("ErrorCode = 8");
        var pass = StartedPass();
        Reserved(pass);
        Assert.Equal(49, f.h.server.prizeOrders.Stock(pass.Id));
        f.h.Run(f.g, 2 * 3600);
        WaitFor<UIBPPlus>(BattlePassWindows.PlusWindow);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.Get(BPEvent.PlusXWindow)));
        Assert.False(pass.PlusXCandidateValid);
        // The server holds the unit a while longer, then gives it back.
        Assert.Equal(49, f.h.server.prizeOrders.Stock(pass.Id));
        f.h.time.Advance(TimeSpan.FromHours(1));
        Assert.Equal(50, f.h.server.prizeOrders.Stock(pass.Id));
    }

    /// <summary>Plus-x reserved and paid through the test store, up to its bought notice.</summary>
    void BuyPlusX(BPEvent pass)
    {
        Click(OpenPlus(pass), UIBPPlusX.kBtnX);
        Click(WaitFor<UINoticeBPPlusXConfirm>(PlusXWindows.ConfirmWindow), UINoticeBPPlusXConfirm.kBtnConfirm);
        Wait.Until(() => f.Seconds(1), () => Window<UINoticeBPPlusX>(PlusXWindows.BoughtWindow) != null, 60, "the plus-x bought notice");
        WaitFor<UINoticeBPPlusX>(PlusXWindows.BoughtWindow);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Plain_plus_bought_shows_the_plus_notice_whose_closing_plays_the_unlock_and_opens_the_pass(bool declinedPlusX)
    {
        var pass = StartedPass();
        var adapter = new RecordingAdapter();
        var sdk = PlatformSDK.AddTo(new Node("rec", f.g.host.Engine.KeepRoot), adapter);
        f.g.services.Add(new DataTrackerState { isDataTracking = () => true, sdk = () => sdk });
        if (declinedPlusX)
        {
            pass.CancelPlusX();
            using (f.g.services.Enter()) pass.OpenWindow(BattlePassWindows.PlusWindow, 1);
            Click(WaitFor<UIBPPlus>(BattlePassWindows.PlusWindow), UIBPPlus.kBtnBuy);
        }
        else Click(OpenPlus(pass), UIBPPlusX.kBtnN);
        Wait.Until(() => f.Seconds(1), () => Window<UINoticeBPPlus>(UINoticeBPPlus.WindowName) != null, 60, "the plus bought notice");
        var notice = WaitFor<UINoticeBPPlus>(UINoticeBPPlus.WindowName);
        // The purchase's start was reported once, with the source the window was opened with.
        var start = Assert.Single(adapter.events, a => a.name == "bp_start_buy_during");
        Assert.Equal(nameof(DataTracker.BPBuyFrom.Energy), JsonDocument.Parse(start.json).RootElement.GetProperty("from").GetString());
        // The delivery is reported once with the plus package bought; plus-x was not.
        var bought = JsonDocument.Parse(Assert.Single(adapter.events, a => a.name == "bp_buy").json).RootElement;
        Assert.Equal((pass.BPConfig!.VipPricepkgId, "vipPrice"), (bought.GetProperty("vipPricepkg_id").GetInt32(), bought.GetProperty("type").GetString()));
        Assert.DoesNotContain(adapter.events, a => a.name == "bp_realbuy");
        Assert.True(pass.PlusActive);
        Assert.False(pass.PlusXActive);
        Assert.Equal(I18N.Text(UINoticeBPPlus.kTitle), TextOf(notice, "Content/Panel/Title/Text"));
        Assert.False(UIManager.Instance.IsOpen(UIConfig.Get(BattlePassWindows.InfoWindow)));

        int visuals = 0;
        using var sub = MessageCenter.Get<MSG.GAME_ACTIVITY_BP_PLUS_VISUAL>().Subscribe(() => visuals++);
        Escape(UINoticeBPPlus.WindowName);
        var info = WaitFor<UIInfoBP>(BattlePassWindows.InfoWindow);
        Assert.Equal(1, visuals);
        Assert.Equal(UIBPPlusBoughtNotice.kFromNoticePlus, info.mFrom);
        // Plain plus: "plus active" has no order to dot; it still leads to the plus window, which says plus is bought.
        Assert.Equal(I18N.Text("#BpPlusActive"), TextOf(info, UIInfoBP.kUnlocked));
        Assert.False(Shown(info, UIInfoBP.kOrderDot));

        // The unlock is shown a moment after the window opens: until then the plus side stays as it was.
        Assert.True(Shown(info, "Content/Panel/GroupPurchase"));
        Assert.False(Shown(info, UIInfoBP.kPlusUnlock));
        Assert.True(info.Cells[0].trackPlus.objLock!.ActiveSelf);
        SessionHarness.StepUntil(f.g, () => Shown(info, UIInfoBP.kPlusUnlock));
        Assert.False(pass.PlusVisual);
        Assert.True(Shown(info, "Content/Panel/GroupUnlocked"));
        Assert.False(Shown(info, "Content/Panel/GroupPurchase"));
        // The plus locks play their opening with the unlock; they stay until the list is next redrawn.
        Assert.True(info.Cells[0].trackPlus.objLock!.ActiveSelf);
        Assert.True(info.Cells[0].trackPlus.animLock!.Player.IsPlayingClip(MBBPRewardCell.kLockOpen));
        // Plain plus: no plus-x window follows.
        f.Seconds(4);
        Assert.Null(Window<UIBPPlusX>(BPEvent.PlusXWindow));
        Assert.True(info.isOpen);
    }

    [Fact]
    public void Plus_x_bought_plays_the_unlock_in_the_pass_window_and_its_window_follows_a_moment_later()
    {
        var pass = StartedPass();
        BuyPlusX(pass);
        Escape(PlusXWindows.BoughtWindow);
        var info = WaitFor<UIInfoBP>(BattlePassWindows.InfoWindow);
        Assert.True(pass.PlusVisual);
        SessionHarness.StepUntil(f.g, () => Shown(info, UIInfoBP.kPlusUnlock));
        Assert.False(pass.PlusVisual);
        Assert.Equal(BattlePassWindows.kPlusXIcon, info.Node.Find(UIInfoBP.kImgPlus)!.GetComponent<UIImageRes>()!.asset);
        // The plus-x window waits its moment after the unlock.
        f.g.host.StepTime(2f);
        Assert.Null(Window<UIBPPlusX>(BPEvent.PlusXWindow));
        var x = WaitFor<UIBPPlusX>(BPEvent.PlusXWindow);
        Assert.True(Shown(x, UIBPPlusX.kGroupD));
        // Shown once: the pass opened again shows it unlocked at once and opens no plus-x window.
        Escape(BPEvent.PlusXWindow);
        if (info.isOpen) Escape(BattlePassWindows.InfoWindow);
        info = OpenInfo(pass);
        Assert.True(Shown(info, "Content/Panel/GroupUnlocked"));
        f.Seconds(4);
        Assert.Null(Window<UIBPPlusX>(BPEvent.PlusXWindow));
    }

    [Fact]
    public void Plus_x_bought_dots_the_pass_window_until_its_address_is_given_and_leads_to_the_order_and_its_address_form()
    {
        var pass = StartedPass();
        // The offer's prize details are the delivery screens' product window.
        var offer = OpenPlus(pass);
        Assert.True(Shown(offer, UIBPPlusX.kBtnProduct));
        Click(offer, UIBPPlusX.kBtnProduct);
        WaitFor<UIDeliveryProduct>(PlusXWindows.ProductWindow);
        Escape(PlusXWindows.ProductWindow);
        Escape(BPEvent.PlusXWindow);

        BuyPlusX(pass);
        Escape(PlusXWindows.BoughtWindow);
        var info = WaitFor<UIInfoBP>(BattlePassWindows.InfoWindow);
        Assert.True(pass.PlusXInfoNeedFill);
        Assert.Equal(I18N.Text(PlusXWindows.kOrderHead), TextOf(info, UIInfoBP.kUnlocked));
        Assert.True(Shown(info, UIInfoBP.kBtnOrder) && Shown(info, UIInfoBP.kOrderDot));

        Click(info, UIInfoBP.kBtnOrder);
        var w = WaitFor<UIBPPlusX>(BPEvent.PlusXWindow);
        Assert.True(Shown(w, UIBPPlusX.kGroupD));
        Assert.Equal(pass.PlusXOrder!.orderId, w.order!.orderId);
        // The order's address button opens the address form for that order.
        Assert.True(Shown(w, UIBPPlusX.kBtnAddress));
        Click(w, UIBPPlusX.kBtnAddress);
        Assert.Equal(pass.PlusXOrder!.orderId, WaitFor<UIAddressEdit>(PlusXWindows.AddressWindow).orderId);
        Escape(PlusXWindows.AddressWindow);
        Escape(BPEvent.PlusXWindow);

        info = OpenInfo(pass);
        using (f.g.services.Enter())
            f.g.game!.GetManager<DeliveryMan>()!.TrySetAddress(pass.PlusXOrder!.orderId, new Address { Detail = "Region 1, 2 Mill Lane", Contact = "Sam Reed", Mobile = "13800000000" });
        SessionHarness.StepUntil(f.g, () => !Shown(info, UIInfoBP.kOrderDot));
        Assert.False(pass.PlusXInfoNeedFill);
        Assert.True(Shown(info, UIInfoBP.kBtnOrder));
    }

    UIInfoBP OpenInfo(BPEvent pass)
    {
        using (f.g.services.Enter()) pass.OpenWindow(BattlePassWindows.InfoWindow);
        return WaitFor<UIInfoBP>(BattlePassWindows.InfoWindow);
    }
}
