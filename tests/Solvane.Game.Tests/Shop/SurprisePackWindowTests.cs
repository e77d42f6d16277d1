/*
 * Plays the surprise pack's window as a player would, by clicking its nodes in a running game and
 * answering the test store's message box. The constructor starts the offer and waits until its
 * window can be tapped, so each test begins with an open window w bound to the event ev. Buy
 * carries one purchase from the tap to its end, and the tests then read the window's text, the
 * event's count and the captured log. Closing takes frames, so tests step until open turns false
 * instead of checking at once.
 */
using Config;
using EL;
using Solvane.Game.Tests.Economy;
using SolvaneMerge.Tests.Net;

namespace SolvaneMerge.Tests.Shop;

/// <summary>The surprise pack's window bought through the test store: the purchases made of the stock, and its closing.</summary>
public sealed class SurprisePackWindowTests : IDisposable
{
    /// <summary>
    /// This cashier asks through a message box, which lets Buy choose between paying and
    /// cancelling.
    /// </summary>
    readonly IAPGame f = new(new UITestStoreCashier());
    readonly LogCapture log;
    readonly SurprisePackEvent ev;
    readonly UISurprisePack w;

    public SurprisePackWindowTests()
    {
        log = new LogCapture(f.g.services);
        // Calls made from the test, outside the game's own frames, enter the game's services
        // first; the event has to be running before it can be looked up.
        using (f.g.services.Enter()) Assert.True(OfferEvents.DebugStart(f.g.game!, ActivityType.ActivityMultiLevelPack));
        ev = ActivityManagers.Of(f.g.game!)!.Lookup<SurprisePackEvent>(ActivityType.ActivityMultiLevelPack)!;
        using (f.g.services.Enter()) ev.ShowPack();
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.TryGetUI(UISurprisePack.Res) is UISurprisePack { isOpen: true });
        w = (UISurprisePack)UIManager.Instance.TryGetUI(UISurprisePack.Res)!;
        // An open window is not yet a usable one: loading must be over, the first price filled in
        // and its buy button active, or a click would find nothing to press.
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.loadingCount == 0 && w.PriceOf(0) != "" && w.Pack(0)!.Find("BtnBuy")!.ActiveInHierarchy);
        // Half a second more for the cards' pop-in to settle before a test taps them.
        for (int i = 0; i < 30; i++) f.g.host.Step();
    }

    public void Dispose()
    {
        // The log was built on the game's services, so it goes before the game does.
        log.Dispose();
        f.Dispose();
    }

    bool open => UIManager.Instance.IsOpen(UISurprisePack.Res);

    /// <summary>Presses the pack's buy button and answers the test store; waits until the purchase has ended.</summary>
    void Buy(int pack, bool pay)
    {
        f.g.host.Click(w.Pack(pack)!.Find("BtnBuy")!);
        // The box opens some frames after the click, so it can be fetched only once it is reported
        // open.
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIConfig.UIMessageBoxTop));
        var box = (UIMessageBox)UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxTop)!;
        f.g.host.Click(box.Node.Find(pay ? "Content/Panel/Button/BtnConfirm" : "Content/Panel/Button/BtnCancel")!);
        // The purchase ends some time after the answer, so the game runs on a second at a time
        // until isPurchasing clears.
        Wait.Until(() => f.Seconds(1), () => !w.isPurchasing, 20, "the purchase's end");
        Assert.False(w.isPurchasing);
        f.Landed();
    }

    [Fact]
    public void Opened_without_its_event_the_window_shows_no_offer_and_its_buttons_buy_nothing()
    {
        // Opened through ShowPack the window carries its event; opened through its resource below,
        // it has none.
        Assert.Same(ev, w.eventInst);
        w.Close();
        SessionHarness.StepUntil(f.g, () => !open);
        // The offer is still running here, so the missing link to it is the only thing that keeps
        // this window from selling.
        using (f.g.services.Enter()) UISurprisePack.Res.Open();
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.TryGetUI(UISurprisePack.Res) is UISurprisePack { isOpen: true });
        var bare = (UISurprisePack)UIManager.Instance.TryGetUI(UISurprisePack.Res)!;
        Assert.Null(bare.eventInst);
        f.g.host.Click(bare.Pack(0)!.Find("BtnBuy")!);
        // Gives a wrongly started purchase time to show its box before the checks.
        f.Seconds(1);
        Assert.False(bare.isPurchasing);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIMessageBoxTop));
        Assert.Equal(0, ev.boughtCount);
    }

    [Fact]
    public void The_tip_counts_the_purchases_made_and_the_last_of_the_stock_closes_the_window_on_the_next_second()
    {
        Assert.Equal("Bought 0 of 3", w.stockText);
        Buy(0, pay: true);
        // The packs are bought in the order 0, 2, 1: the tip counts purchases, whichever card they
        // came from.
        Buy(2, pay: true);
        Assert.Equal("Bought 2 of 3", w.stockText);
        Assert.Equal(2, log.Count(LogLevel.Information, "UISurprisePack::_OnHandleIAPPurchase success"));

        Buy(1, pay: true);
        Assert.True(ev.hasSoldOut);
        Assert.Equal("Bought 3 of 3", w.stockText);
        // Being sold out does not close the window by itself; its next one-second check does, and
        // the closing then takes some frames.
        f.Seconds(1);
        SessionHarness.StepUntil(f.g, () => !open);
    }

    [Fact]
    public void A_cancelled_purchase_warns_and_keeps_the_window_open()
    {
        Buy(1, pay: false);
        Assert.Equal(1, log.Count(LogLevel.Warning, "UISurprisePack::_OnHandleIAPPurchase ----> error"));
        Assert.Equal(0, ev.boughtCount);
        // The same second that closes a sold-out window leaves this one open, since nothing was
        // bought.
        f.Seconds(1);
        Assert.True(open);
        Assert.Equal("Bought 0 of 3", w.stockText);
    }

    [Fact]
    public void The_window_closes_within_a_second_once_the_offer_has_ended()
    {
        // While the offer runs, the one-second check leaves the window alone; this shows that the
        // closing below comes from the end of the offer.
        f.Seconds(1);
        Assert.True(open);
        // Jumps exactly to the extended end: with 3600 seconds left the clock moves 3600. The
        // second after it lets the window notice.
        f.g.time.Advance(TimeSpan.FromSeconds(ev.TimestampEndExtended - global::Game.GetTimestampSeconds()));
        f.Seconds(1);
        SessionHarness.StepUntil(f.g, () => !open);
    }

    [Fact]
    public void A_tap_beside_the_panel_keeps_the_offer_open_and_its_close_button_closes_it()
    {
        // A corner of the screen, on the dimmed mask and off the panel.
        f.g.host.Click(new System.Numerics.Vector2(6, 6));
        f.g.host.Step(3); // three frames in which the tap beside the panel must not close it
        Assert.True(open);
        // The button closes the window with the same kind of click, so the tap before it was not
        // ignored merely because input was dead.
        f.g.host.Click(w.Node.Find("Content/Panel/BtnClose")!);
        SessionHarness.StepUntil(f.g, () => !open);
    }
}
