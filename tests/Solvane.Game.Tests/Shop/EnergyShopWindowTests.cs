/*
 * Drives the two energy shop windows of a running game through taps and frame steps, then checks
 * their texts, the gem and energy balances and which windows are open. xUnit builds a new instance
 * of the class for every test, so no balance or open window carries over from one test to the
 * next, and Dispose ends that test's game. The usual path is OpenFromCounter, a tap or a Close,
 * and then StepUntil on a window's state, because windows open and close over several frames. The
 * theory on the banner's words needs no window and calls a static function directly.
 */
using Config;
using EL;

namespace SolvaneMerge.Tests.Shop;

/// <summary>The energy shops as a player meets them: from the energy counter and from running out of energy.</summary>
public sealed class EnergyShopWindowTests : IDisposable
{
    readonly IAPGame f = new();
    public void Dispose() => f.Dispose();

    MergeEnergyMan energy => f.g.game!.GetManager<MergeEnergyMan>()!;

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) f.g.host.Step();
    }

    /// <summary>
    /// Frames are stepped until the shop counts as open before it is fetched, so callers can read
    /// its texts at once. After a close and a reopening the tests call this again instead of using
    /// the earlier reference.
    /// </summary>
    UIEnergyShop OpenFromCounter()
    {
        UIUtility.ShowEnergyShop();
        f.g.StepUntilOpen(UIEnergyShop.Res);
        return (UIEnergyShop)UIManager.Instance.TryGetUI(UIEnergyShop.Res)!;
    }

    [Fact]
    public void Energy_is_bought_for_gems_and_the_shop_closes_and_without_gems_the_tip_shows_and_it_stays()
    {
        var w = OpenFromCounter();
        // Integer division gives whole minutes: a setting of 150 seconds would be written as 2.
        // The rule line and its longer description are both checked against this number.
        int minutes = f.g.game!.globalConfig!.MergeEnergyAutoSec / 60;
        Assert.Equal("Energy", w.title);
        Assert.Equal(I18N.FormatText("#CommonCntOverMinute2", minutes), w.rule);
        Assert.Equal(I18N.FormatText("#EnergyRecoverDesc", minutes), w.ruleDesc);
        Assert.Equal("+100", w.rewardText);
        int price = energy.purchasePrice;
        Assert.True(price > 0);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), w.priceText);
        // The energy buff notice sits in the shop and was told of the opening.
        Assert.Equal(MBEnergyBuffNotice.kShow, w.notice!.lastAnim);
        // No event runs in this build: no battle-pass banner, the rule text shows; no event-energy advert.
        Assert.False(w.showsBattlePass);
        Assert.False(w.banner!.shown);

        // Short of gems: the tip, the shop stays open, nothing changes.
        f.coins.UseCoin(CoinType.Gem, f.gems, GameAction.Cheat);
        // Read after all gems are spent. The refused purchase must leave this count as it is, and
        // the paid one must end exactly 100 above it.
        int before = energy.energy;
        f.g.Tap(w.purchaseButton!);
        f.g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIMessageBox), what: "the not-enough tip");
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UIMessageBox));
        Assert.True(w.isOpen);
        Assert.Equal(before, energy.energyAfterFly);
        var tip = (UIMessageBox)UIManager.Instance.TryGetUI(UIConfig.UIMessageBox)!;
        f.g.Tap(tip.Node.Find("Content/Panel/Button/BtnCancel")!);
        f.g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIMessageBox), what: "the tip closed");

        // Exactly the price is added to an empty balance, so a purchase that charges the right
        // amount must end at 0 gems.
        f.coins.AddCoin(CoinType.Gem, price, GameAction.Cheat);
        f.g.Tap(w.purchaseButton!);
        f.Landed();
        Assert.Equal(0, f.gems);
        Assert.Equal(before + 100, energy.energy);
        Assert.False(UIManager.Instance.IsOpen(UIEnergyShop.Res));
    }

    /// <summary>
    /// Both halves close the same window and differ only in how it was opened. The flag is read
    /// before Close, while the window is still up: false from the counter, true after
    /// OnLackOfEnergy.
    /// </summary>
    [Fact]
    public void Closing_the_shop_opened_for_lack_of_energy_brings_the_starter_pack_one_frame_later_but_not_from_the_counter()
    {
        var w = OpenFromCounter();
        Assert.False(w.willOfferStarterPack);
        w.Close();
        Frames(10); // a sixth of a second after the close in which no starter pack may follow
        Assert.False(UIManager.Instance.IsOpen(UIStarterPackShop.Res));

        BoardUtility.OnLackOfEnergy();
        f.g.StepUntilOpen(UIEnergyShop.Res);
        w = (UIEnergyShop)UIManager.Instance.TryGetUI(UIEnergyShop.Res)!;
        Assert.True(w.isOpen);
        Assert.True(w.willOfferStarterPack);
        w.Close();
        f.g.StepUntilOpen(UIStarterPackShop.Res);
        Assert.True(UIManager.Instance.IsOpen(UIStarterPackShop.Res));
    }

    [Fact]
    public void A_tap_beside_the_panel_leaves_the_shop_open_and_its_close_button_closes_it()
    {
        var w = OpenFromCounter();
        var beside = new System.Numerics.Vector2(8, 8);
        // The hit test has to name the mask first. If the point lay on something else, the shop
        // staying open after the click would prove nothing about taps beside the panel.
        f.g.StepUntil(() => f.g.host.HitAt(beside) == w.Node.Find("Mask"), what: "the shop's mask drawn beside the panel");
        f.g.host.Click(beside);
        Frames(10); // a sixth of a second in which the tap beside the window may not close it
        Assert.True(UIManager.Instance.IsOpen(UIEnergyShop.Res));

        f.g.Tap(w.Node.Find("Content/Panel/BtnClose")!);
        f.g.StepUntil(() => !UIManager.Instance.IsOpen(UIEnergyShop.Res), what: "the energy shop closed");
        Assert.False(UIManager.Instance.IsOpen(UIEnergyShop.Res));
    }

    [Fact]
    public void The_vip_panel_shows_only_on_the_main_board_and_leads_to_the_welfare_centre()
    {
        var w = OpenFromCounter();
        Assert.Equal(BoardViewWrapper.IsMainBoard(), w.showsVip);
        // The line above would also pass if both sides were false, so this one makes sure the
        // counter was used on the main board before the panel's text and button are tried.
        Assert.True(w.showsVip, "the counter opened the energy window away from the main board");
        Assert.Equal(I18N.Text("#MemberTitle"), w.vipText);
        f.g.Tap(w.Node.Find("Content/Panel/Vip/BtnAd")!);
        f.g.StepUntilOpen(UIWelfareCenter.Res);
        Assert.True(UIManager.Instance.IsOpen(UIWelfareCenter.Res));
        Assert.False(UIManager.Instance.IsOpen(UIMarliskVip.Res));
    }

    /// <summary>
    /// While an advert can be claimed the count is written and the wait is ignored; otherwise the
    /// wait in seconds is written and the count is ignored. 3907 seconds are 1 hour, 5 minutes and
    /// 7 seconds, and the hour is dropped, giving 05:07. A wait already past, such as -5, reads
    /// 00:00.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0, "0 left")]
    [InlineData(3, true, 0, "3 left")]
    [InlineData(2, false, 3907, "05:07")]
    [InlineData(2, false, -5, "00:00")]
    public void The_banner_counts_adverts_left_or_the_minutes_and_seconds_to_the_next(int remain, bool canClaim, long wait, string text) =>
        Assert.Equal(text, MBEnergyBanner.WatchText(remain, canClaim, wait));

    [Fact]
    public void The_pvp_energy_shop_shows_its_energy_and_when_locked_opens_the_sale_tip_and_buys_nothing()
    {
        var res = UIEnergyShopForActivity.Res;
        res.Open();
        f.g.StepUntilOpen(res);
        var w = (UIEnergyShopForActivity)UIManager.Instance.TryGetUI(res)!;
        Assert.NotEqual("", w.tip);
        // A "{0}" left in the text would mean the window showed its template without filling in
        // the value.
        Assert.DoesNotContain("{0}", w.tip);
        Assert.True(w.showsPrice);
        // The test sets the lock by hand, after the unlocked price has been checked, so the tap
        // that follows takes the locked route to the tip instead of a purchase.
        w.locked = true;
        int gems = f.gems;
        f.g.Tap(w.buyButton!);
        f.g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.Get(nameof(UIEnergyShopForActivityTip))), what: "the sale tip");
        var tipRes = UIConfig.Get(nameof(UIEnergyShopForActivityTip));
        Assert.True(UIManager.Instance.IsOpen(tipRes));
        Assert.Equal(gems, f.gems);
        var tip = (UIEnergyShopForActivityTip)UIManager.Instance.TryGetUI(tipRes)!;
        Assert.DoesNotContain("{0}", tip.tip);
        f.g.Tap(tip.Node.Find("Content/Panel/BtnConfirm")!);
        f.g.StepUntil(() => !UIManager.Instance.IsOpen(tipRes), what: "the sale tip closed");
        Assert.False(UIManager.Instance.IsOpen(tipRes));
    }

    /// <summary>
    /// Walks the notice through its three states in order: the offer before any purchase, the claim
    /// once a pack is paid for, and nothing after the gift is taken. The shop is closed and
    /// reopened between the states, so each is read from a new opening.
    /// </summary>
    [Fact]
    public void After_a_purchase_the_banner_asks_for_the_first_purchase_gift_and_after_the_claim_it_is_gone()
    {
        var w = OpenFromCounter();
        Assert.True(w.notice!.isInactiveShown);
        Assert.Equal(I18N.Text(MBEnergyBuffNotice.kOfferKey), w.notice.inactiveText);
        w.Close();
        f.g.StepUntil(() => !UIManager.Instance.IsOpen(UIEnergyShop.Res), what: "the energy shop closed");

        // A gem pack bought through the test store: the first purchase is made, its gift not yet claimed.
        UIUtility.ShowMergeShop((int)ShopSection.Gem, CoinType.NoneCoin);
        f.g.StepUntilOpen(UIConfig.UIMergeShop);
        var shop = (UIMergeShop)UIManager.Instance.TryGetUI(UIConfig.UIMergeShop)!;
        f.Seconds(2);
        var cell = shop.groups.Single(x => x.section == ShopSection.Gem).Node.Find("Items")!.GetChild(0).GetComponent<UIMergeShopItemIap>()!;
        int gems = f.gems;
        // The answer is queued before the tap, so it is already waiting when the purchase asks the
        // test store for one.
        f.cashier.answers.Enqueue(SolvaneMerge.Platform.TestStoreAnswer.Pay);
        f.g.Tap(cell.Node.Find("BtnBuy")!);
        // Waits up to 20 seconds in steps of one and stops as soon as the gem count moves. The
        // assertion after it tells a purchase that arrived from a wait that ran out.
        for (int i = 0; i < 20 && f.gems == gems; i++) f.Seconds(1);
        Assert.True(f.gems > gems, "the gem pack brought no gems");
        shop.Close();
        f.g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIMergeShop), what: "the merge shop closed");

        w = OpenFromCounter();
        Assert.True(w.notice!.isInactiveShown);
        Assert.Equal(I18N.Text(MBEnergyBuffNotice.kClaimKey), w.notice.inactiveText);
        // Searches the words drawn on the whole screen, so an offer text still showing beside the
        // claim text is caught too.
        Assert.DoesNotContain(I18N.Text(MBEnergyBuffNotice.kOfferKey), f.g.host.DrawnTexts());

        // The banner leads to the gift, claimed there; then it has nothing left to say.
        f.g.Tap(w.notice.inactiveButton!.Node);
        f.g.StepUntilOpen(UIFirstPurchase.Res);
        var first = (UIFirstPurchase)UIManager.Instance.TryGetUI(UIFirstPurchase.Res)!;
        Assert.True(first.isOpen);
        Assert.Equal("Claim", first.confirmText);
        f.g.Tap(first.confirmButton!);
        for (int i = 0; i < 5; i++) f.Seconds(1);
        f.Landed();
        Assert.True(f.g.game!.GetManager<MiscMan>()!.FirstPurchaseClaimed);
        UIManager.Instance.CloseWindow(UIEnergyShop.Res);
        f.g.StepUntil(() => !UIManager.Instance.IsOpen(UIEnergyShop.Res), what: "the energy shop closed");
        w = OpenFromCounter();
        Assert.False(w.notice!.isShown);
    }
}
