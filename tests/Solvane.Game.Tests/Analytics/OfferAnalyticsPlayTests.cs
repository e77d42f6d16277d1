/*
 * Plays the paid offers and the membership through their windows and checks the analytics events
 * sent, their order and their key fields. A test starts or triggers an offer, opens its window,
 * waits until it is up and, where it pays, goes through Buy or ConfirmStore, which answers the
 * test store's message box. The recorder listens on the engine of the same IAPGame from
 * construction on, so an offer's start event is caught without further setup. Names returns the
 * events asked for in the order recorded, whatever the order of its arguments. xUnit builds a new
 * instance for each test, so no game or recording is shared between them.
 */
using Config;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;
using SolvaneMerge.Tests.Shop;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The offers' and the membership's events, their windows used and paid through the test store.</summary>
public sealed class OfferAnalyticsPlayTests : IDisposable
{
    /// <summary>
    /// This cashier asks for confirmation in a message box, so a purchase stays pending until
    /// ConfirmStore has pressed its button.
    /// </summary>
    readonly IAPGame f = new(new UITestStoreCashier());
    readonly AnalyticsRecorder rec;

    /// <summary>
    /// The recorder needs the game's engine, so it is made in the constructor, after the field
    /// initialiser has built the game.
    /// </summary>
    public OfferAnalyticsPlayTests() => rec = new AnalyticsRecorder(f.g.host.Engine);
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Counts single frames, for waits too short or too exact for f.Seconds; 30 frames make half a
    /// second.
    /// </summary>
    void Frames(int n)
    {
        for (int i = 0; i < n; i++) f.g.host.Step();
    }

    /// <summary>Pays with <paramref name="button"/> through the test store and waits until the goods have landed.</summary>
    void Buy(Solvane.Engine.Scene.Node button)
    {
        // Taken before the tap, so that gems landing at any moment after it are noticed.
        int gems = f.gems;
        f.g.Tap(button);
        ConfirmStore();
        // A changed gem count is the sign that the purchase went through. Buy therefore suits only
        // goods that change the gems; others would run into the limit and need a wait of their
        // own.
        Wait.Until(() => f.Seconds(1), () => f.gems != gems, 10, "the purchase's gems");
        f.Landed();
    }

    /// <summary>Starts the offer of <paramref name="type"/> (at <paramref name="level"/> when one is given) and returns it.</summary>
    T Started<T>(ActivityType type, int level = 0) where T : ActivityEvent
    {
        using (f.g.services.Enter())
        {
            // The level is raised before the start, so the offer starts with the player already at
            // it; zero leaves the level as it is.
            if (level > 0) SeasonOpenings.RaiseLevel(level);
            Assert.True(OfferEvents.DebugStart(f.g.game!, type));
        }
        return ActivityManagers.Of(f.g.game!)!.Lookup<T>(type)!;
    }

    /// <summary>
    /// Call it after the tap on a buy button: it waits for the store's box and confirms it. It
    /// returns before the goods arrive, so the caller still has to wait for a sign of the purchase.
    /// </summary>
    void ConfirmStore()
    {
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIConfig.UIMessageBoxTop));
        var box = (UIMessageBox)UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxTop)!;
        f.g.Tap(box.Node.Find("Content/Panel/Button/BtnConfirm")!);
    }

    [Fact]
    public void A_pop_up_pack_reports_its_start_its_window_and_each_purchase_with_the_count()
    {
        var ev = Started<PopupEvent>(ActivityType.PopupPack);
        UIPopupEvent.Res.Open();
        f.g.StepUntilOpen(UIPopupEvent.Res);
        var w = (UIPopupEvent)UIManager.Instance.TryGetUI(UIPopupEvent.Res)!;
        Buy(w.buyButton!);
        Assert.Equal(["popuppack_active", "popuppack_popupshow", "popuppack_paysuccess"],
            rec.Names("popuppack_active", "popuppack_popupshow", "popuppack_paysuccess"));
        // total_pay_times counts the purchase being reported, so the first one gives 1.
        var paid = rec.Single("popuppack_paysuccess");
        Assert.Equal((ev.Id, ev.rTag, 1), (paid.Int("activity_id"), paid.Int("rtag"), paid.Int("total_pay_times")));
        Assert.NotEqual(0, paid.Int("pkg_id"));
    }

    [Fact]
    public void The_recharge_ladder_reports_its_start_a_purchase_climbing_a_step_its_window_and_the_step_claimed()
    {
        // Two offers are started because the ladder sells nothing itself here: the pop-up pack is
        // what the player buys, and the ladder counts the money spent on it.
        using (f.g.services.Enter())
        {
            Assert.True(OfferEvents.DebugStart(f.g.game!, ActivityType.AccumulateRechargeEvent));
            Assert.True(OfferEvents.DebugStart(f.g.game!, ActivityType.PopupPack));
        }
        var ladder = ActivityManagers.Of(f.g.game!)!.Lookup<AccumulateRechargeEvent>(ActivityType.AccumulateRechargeEvent)!;
        // The player reaches the ladder's level: it joins at the archive's next save, and counts purchases at saves.
        using (f.g.services.Enter()) SeasonOpenings.RaiseLevel(ladder.ActiveConfig!.UnlockLevel);
        // Joining has to come before the purchase, since the test relies on a joined ladder
        // counting it.
        Wait.Until(() => f.Seconds(1), () => ladder.IsJoinedAndActive, 12, "the ladder joined at a save");
        UIPopupEvent.Res.Open();
        f.g.StepUntilOpen(UIPopupEvent.Res);
        Buy(((UIPopupEvent)UIManager.Instance.TryGetUI(UIPopupEvent.Res)!).buyButton!);
        // The ladder's window is opened only after the purchase is counted, so that its climber
        // has an amount to climb to.
        Wait.Until(() => f.Seconds(1), () => ladder.GetTotalRechargeAmount() > 0, 12, "the purchase counted at a save");
        UIPopupEvent.Res.Close();
        UIAccumulateRecharge.Res.Open(ladder);
        f.g.StepUntilOpen(UIAccumulateRecharge.Res);
        var w = (UIAccumulateRecharge)UIManager.Instance.TryGetUI(UIAccumulateRecharge.Res)!;
        // The climber climbs to the purchase (input held meanwhile); the first tier's claim shows once it is passed.
        Wait.Until(() => f.Seconds(1), () => !w.blocked, 10, "the climber's end");
        Assert.True(w.Tier(0)!.claimButton!.ActiveSelf);
        f.g.Tap(w.Tier(0)!.claimButton!);
        f.Landed();

        // In the order the player met them: the start, the purchase climbing a step, the window, the claim.
        Assert.Equal(["accrecharge_active", "accrecharge_index", "accrecharge_total", "accrecharge_pop", "accrecharge_claim"],
            rec.Names("accrecharge_active", "accrecharge_pop", "accrecharge_index", "accrecharge_total", "accrecharge_claim"));
        // The filter goes by name prefix, so an accrecharge event missing from the list above is
        // held to the same id and rtag.
        Assert.All(rec.events.Where(e => e.name.StartsWith("accrecharge", StringComparison.Ordinal)),
            e => Assert.Equal((ladder.Id, ladder.RTag), (e.data.Int("event_id"), e.data.Int("rtag"))));
        // One purchase passes the first tier, hence index 1, and the claim has to name the same
        // step id that the climb reported.
        var step = rec.Single("accrecharge_index");
        Assert.Equal(1, step.Int("index"));
        Assert.Equal(step.Int("id"), rec.Single("accrecharge_claim").Int("id"));
        Assert.True(rec.Single("accrecharge_total").Int("iapcent") > 0);
    }

    [Fact]
    public void The_starter_pack_reports_its_start_its_window_and_its_purchase_with_the_pack()
    {
        var man = f.g.game!.GetManager<StarterPackShopMan>()!;
        Assert.True(man.TryActivate());
        // Read before the purchase, so the comparison below doesn't depend on what curPackId holds
        // afterwards.
        int pack = man.curPackId;
        UIStarterPackShop.Res.Open();
        f.g.StepUntilOpen(UIStarterPackShop.Res);
        Buy(((UIStarterPackShop)UIManager.Instance.TryGetUI(UIStarterPackShop.Res)!).buyButton!);

        // icebreakpkg_end is asked for but not expected: buying the pack must not have reported an
        // end by this point.
        Assert.Equal(["icebreakpkg_active", "icebreakpkg_pop", "icebreakpkg_buy"],
            rec.Names("icebreakpkg_active", "icebreakpkg_pop", "icebreakpkg_buy", "icebreakpkg_end"));
        Assert.All(rec.events.Where(e => e.name.StartsWith("icebreakpkg", StringComparison.Ordinal)), e => Assert.Equal(pack, e.data.Int("pkgui_id")));
    }

    [Fact]
    public void The_gem_special_reports_its_start_its_window_and_a_pack_bought_under_the_event()
    {
        var ev = Started<GemSpecialEvent>(ActivityType.GemSpecial, level: 10);
        UIGemSpecial.Res.Open();
        f.g.StepUntilOpen(UIGemSpecial.Res);
        var w = (UIGemSpecial)UIManager.Instance.TryGetUI(UIGemSpecial.Res)!;
        Buy(w.low!.root.Find("BtnBuy")!);

        Assert.Equal(["gemspecial_active", "gemspecial_pop", "gemspecial_buy"], rec.Names("gemspecial_active", "gemspecial_pop", "gemspecial_buy"));
        // The start, the window and the purchase must all carry this event's id, which ties the
        // bought pack to the event.
        Assert.All(rec.events.Where(e => e.name.StartsWith("gemspecial", StringComparison.Ordinal)), e => Assert.Equal(ev.Id, e.data.Int("activity_id")));
        var buy = rec.Single("gemspecial_buy");
        // The first pack bought: none used up before it.
        Assert.Equal(0, buy.Int("paytimes_num"));
        Assert.NotEqual(0, buy.Int("pkg_id"));
    }

    [Fact]
    public void The_gem_special_bought_out_in_its_window_reports_its_end_once_after_the_last_purchase()
    {
        var ev = Started<GemSpecialEvent>(ActivityType.GemSpecial, level: 10);
        int bought = 0;
        // Each pass buys one pack and the loop ends when the event's phase reaches its end. With
        // two low packs and one middle pack in stock, say, the passes would buy low, low, middle.
        Wait.Until(() =>
        {
            // The window may have shut after the previous purchase, so it is opened again only
            // when it is not open.
            if (!UIManager.Instance.IsOpen(UIGemSpecial.Res)) UIGemSpecial.Res.Open();
            f.g.StepUntilOpen(UIGemSpecial.Res);
            var w = (UIGemSpecial)UIManager.Instance.TryGetUI(UIGemSpecial.Res)!;
            // Takes the first gift from low to high that still has stock; the pattern also passes
            // over a gift or slot that is null.
            var gift = new[] { w.low, w.middle, w.high }.FirstOrDefault(x => x?.packSlot is { stockLeft: > 0 });
            Assert.True(gift != null, $"no gift with a stock left: [{string.Join(",", new[] { w.low, w.middle, w.high }.Select(x => x?.packSlot?.stockLeft))}]");
            Buy(gift!.root.Find("BtnBuy")!);
            bought++;
            Assert.Equal(bought, rec.All("gemspecial_buy").Count);
            // Checked after each purchase: no end while the event runs and exactly one once the
            // phase has ended, so an early or doubled end fails in the pass that caused it.
            Assert.Equal(ev.Phase >= ActivityNotice.PhaseEnd ? 1 : 0, rec.All("gemspecial_end").Count);
        }, () => ev.Phase >= ActivityNotice.PhaseEnd, 12, "the gem special's end");
        Assert.True(ev.Phase >= ActivityNotice.PhaseEnd);
        // Three more seconds give the map's end pass time to run before the events are counted for
        // good.
        f.Seconds(3);
        // The end follows the purchase that left nothing in stock, and the map's end pass does not send it again.
        var names = rec.Names("gemspecial_active", "gemspecial_buy", "gemspecial_end");
        // With three packs bought the list reads active, buy, buy, buy, end.
        Assert.Equal(["gemspecial_active", .. Enumerable.Repeat("gemspecial_buy", bought), "gemspecial_end"], names);
        Assert.Equal(ev.Id, rec.Single("gemspecial_end").Int("activity_id"));
    }

    [Fact]
    public void The_one_plus_one_pack_reports_its_start_its_window_and_the_paid_half_bought_in_it()
    {
        var ev = Started<OnePlusOneEvent>(ActivityType.ActivityOnePlusOne);
        // The event opens its window with itself, as its menu entry and its pop-up do.
        UIOnePlusOnePack.Res.Open(ev);
        f.g.StepUntilOpen(UIOnePlusOnePack.Res);
        var w = (UIOnePlusOnePack)UIManager.Instance.TryGetUI(UIOnePlusOnePack.Res)!;
        // Before the paid pack the free pack's button stands as it is (locked mark up) and a tap on it takes nothing.
        Assert.True(w.freeLocked);
        // The button is interactable although the pack is locked, so the refusal has to come from
        // the event's own state; boughtCount staying at 0 shows that it does.
        Assert.True(w.freeButton!.GetComponent<Button>()!.Interactable);
        f.g.host.Click(w.freeButton!);
        Frames(2); // two frames in which the locked pack's tap may take nothing
        Assert.Equal(0, ev.boughtCount);
        Buy(w.payButton!);

        Assert.Equal(["oneplusone_active", "oneplusone_popupshow", "oneplusone_paysuccess"],
            rec.Names("oneplusone_active", "oneplusone_popupshow", "oneplusone_paysuccess"));
        Assert.All(rec.events.Where(e => e.name.StartsWith("oneplusone", StringComparison.Ordinal)),
            e => Assert.Equal((ev.Id, ev.rTag), (e.data.Int("activity_id"), e.data.Int("rtag"))));
        var paid = rec.Single("oneplusone_paysuccess");
        // The tap on the locked free pack must not have been counted, so the paid half is purchase
        // number 1.
        Assert.Equal(1, paid.Int("total_pay_times"));
    }

    [Fact]
    public void The_endless_pack_reports_its_start_its_first_window_once_and_the_head_pack_bought()
    {
        var ev = Started<EndlessPkgEvent>(ActivityType.EndlessPkgEvent);
        // The player reaches the pack's level: it opens on its next second.
        using (f.g.services.Enter()) SeasonOpenings.RaiseLevel(Math.Max(1, ev.ActiveConfig?.UnlockLevel ?? 1));
        f.Seconds(2);
        // Without the entry allowed the window would not be a fair test of what a player can open,
        // so this is settled before ShowWindow.
        Assert.True(ev.EntryAllowed);
        // The event's menu entry opens its window.
        using (f.g.services.Enter()) ev.ShowWindow();
        f.g.StepUntilOpen(UIEndlessPkg.Res);
        var w = (UIEndlessPkg)UIManager.Instance.TryGetUI(UIEndlessPkg.Res)!;
        // The modules are picked only once they stand still, so the tap lands on the pack that was
        // chosen.
        SessionHarness.StepUntil(f.g, () => !w.isMoving);
        // The head is the module whose index equals the event's current record; modules without
        // data are passed over.
        var head = w.modules.First(m => m.data != null && m.curIndex == ev.curRecIndex);
        f.g.Tap(head.priceNode!);
        ConfirmStore();
        // Buy is not used here: the wait watches the record index leave 0, which works whatever
        // the pack contains.
        Wait.Until(() => f.Seconds(1), () => ev.curRecIndex != 0, 30, "the next pack's turn");
        f.Landed();
        UIEndlessPkg.Res.Close();
        f.g.StepUntil(() => !UIManager.Instance.IsOpen(UIEndlessPkg.Res), what: "the endless pack's window closed");
        // The second opening is there for the check below, where endlesspkg_pop must still appear
        // once.
        using (f.g.services.Enter()) ev.ShowWindow();
        f.g.StepUntilOpen(UIEndlessPkg.Res);

        Assert.Equal(["endlesspkg_active", "endlesspkg_pop", "endlesspkg_paysuccess"],
            rec.Names("endlesspkg_active", "endlesspkg_pop", "endlesspkg_paysuccess"));
        Assert.All(rec.events.Where(e => e.name.StartsWith("endlesspkg", StringComparison.Ordinal)),
            e => Assert.Equal((ev.Id, ev.rTag), (e.data.Int("activity_id"), e.data.Int("rtag"))));
        Assert.Equal(1, rec.Single("endlesspkg_paysuccess").Int("total_pay_times"));
    }

    [Fact]
    public void The_piggy_bank_reports_its_start_its_window_and_the_bank_broken_with_its_round_and_gems()
    {
        var bank = Started<PiggyBankEvent>(ActivityType.PiggyBankEvent);
        // Finished orders fill the bank past the threshold that opens its buy button.
        using (f.g.services.Enter())
            for (int i = 0; i < 9; i++) bank.OnMergeOrderFinish();
        // Filling the bank may bring up its collect window, which has to be gone before the bank's
        // own window is opened and tapped.
        SessionHarness.StepUntil(f.g, () => !UIManager.Instance.IsOpen(UIPiggyBankCollect.Res));
        f.Landed();
        UIPiggyBank.Res.Open();
        f.g.StepUntilOpen(UIPiggyBank.Res);
        var w = (UIPiggyBank)UIManager.Instance.TryGetUI(UIPiggyBank.Res)!;
        Assert.True(w.buyInteractable);
        // Taken after everything has landed, so that the difference at the end is the bank's
        // payout alone.
        int gems = f.gems;
        Buy(w.buyButton!);

        // piggybank_leave is asked for but not expected, in line with the if_leave of 0 checked
        // below.
        Assert.Equal(["piggybank_active", "piggybank_pop", "piggybank_paysuccess"],
            rec.Names("piggybank_active", "piggybank_pop", "piggybank_leave", "piggybank_paysuccess"));
        Assert.All(rec.events.Where(e => e.name.StartsWith("piggybank", StringComparison.Ordinal)),
            e => Assert.Equal((bank.Id, bank.rTag), (e.data.Int("activity_id"), e.data.Int("rtag"))));
        var paid = rec.Single("piggybank_paysuccess");
        // The first round, the bank's gems as paid out, bought before the stay time.
        Assert.Equal((1, 90, 0), (paid.Int("round"), paid.Int("gemnum"), paid.Int("if_leave")));
        Assert.Equal(gems + 90, f.gems);
    }

    [Fact]
    public void The_membership_reports_the_visit_the_purchase_start_the_purchase_the_first_and_daily_claims_and_its_end()
    {
        UIMarliskVip.Res.Open();
        f.g.StepUntilOpen(UIMarliskVip.Res);
        Assert.Equal(1, rec.Single("member_active").Int("active_times"));
        var week = ((UIMarliskVip)UIManager.Instance.TryGetUI(UIMarliskVip.Res)!).weekVipModule;
        f.g.Tap(week.buyButton!);
        ConfirmStore();
        Wait.Until(() => f.Seconds(1), () => week.state != RewardVipMan.MarliskVipState.UnPurchase, 10, "the weekly card's purchase");
        f.g.StepUntil(() => week.showsClaim, what: "the bought card's claim");
        f.g.Tap(week.claimButton!);
        f.Landed();
        // member_active is left out because it reports the visit; what remains are the events of
        // the card itself.
        var names = rec.Names().Where(n => n.StartsWith("member", StringComparison.Ordinal) && n != "member_active").ToList();
        // The card's part of the name is not spelled out: a name such as member_x_start is cut at
        // its last underscore into member_x and _start, and only the ending is compared here.
        Assert.Equal(["_start", "_success", "_buytimes", "_firstclaim"], names.Select(n => n[n.LastIndexOf('_')..]));
        // The part before the last underscore must be the same in all of them, so they belong to
        // one card.
        Assert.Single(names.Select(n => n[..n.LastIndexOf('_')]).Distinct());
        Assert.Equal(RewardVipMan.kMarliskVipWeekCardId, rec.Single(names[^1]).Int("item_id"));
        // This shared prefix builds the names of the daily claim and the end events further down.
        string card = names[0][..names[0].LastIndexOf('_')];

        // The next day's reward, claimed in the window still open: the days claimed so far and when.
        f.h.Run(f.g, 86_400);
        f.g.StepUntil(() => week.claimButton!.ActiveInHierarchy, what: "the next day's claim");
        Assert.True(week.claimButton!.ActiveInHierarchy);
        f.g.Tap(week.claimButton!);
        f.Landed();
        var daily = rec.Single(card + "_dailyclaim");
        // The first claim counts as day one, so the claim on the next day reports 2.
        Assert.Equal((RewardVipMan.kMarliskVipWeekCardId, 2), (daily.Int("item_id"), daily.Int("claim_times")));
        Assert.Equal(global::Game.GetTimestampSeconds(), daily.GetProperty("claim_every_time").GetInt64(), 5f);
        Assert.Empty(rec.All(card + "_end"));

        // Past the week the card has run out: the next save reports its end once, with the time it ended.
        f.h.Run(f.g, 7 * 86_400);
        // One second more than the autosave interval, so that a save falls within the wait.
        f.Seconds(SolvaneMerge.Constant.kArchiveAutoSaveInterval + 1);
        long ended = rec.Single(card + "_end").GetProperty("end_time").GetInt64();
        // The save can come at any point of the wait just played, so the end time may lie up to
        // the interval plus two seconds back, but not in the future.
        Assert.InRange(ended, global::Game.GetTimestampSeconds() - SolvaneMerge.Constant.kArchiveAutoSaveInterval - 2, global::Game.GetTimestampSeconds());
        // A further save interval passes, and the card that has already ended must not be reported
        // again.
        f.Seconds(SolvaneMerge.Constant.kArchiveAutoSaveInterval + 1);
        Assert.Single(rec.All(card + "_end"));
    }

    /// <summary>The player's energy spent to nothing, as taps on the board's spawners spend it, until <paramref name="reacts"/>.</summary>
    void SpendAllEnergy(Func<bool> reacts, string what)
    {
        var energy = f.g.game!.GetManager<MergeEnergyMan>()!;
        // The whole amount goes in one call, and a refusal fails here instead of showing up later
        // as a wait that runs out.
        using (f.g.services.Enter()) Assert.True(energy.UseEnergy(energy.energyAfterFly, GameAction.MergeSource));
        f.g.StepUntil(reacts, what: what);
    }

    [Fact]
    public void The_custom_gift_reports_its_start_at_no_energy_its_first_and_later_windows_a_purchase_and_its_end()
    {
        var gift = f.g.game!.GetManager<CustomGiftMan>()!;
        SpendAllEnergy(() => gift.IsCustomGiftActive, "the custom gift's start");
        // The start event's rtag is the reference for the rest of the test: the later events are
        // compared with it.
        int rTag = rec.Single("customgift_active").Int("rtag");

        UICustomGift.Res.Open();
        f.g.StepUntilOpen(UICustomGift.Res);
        var w = (UICustomGift)UIManager.Instance.TryGetUI(UICustomGift.Res)!;
        var small = w.modules[0];
        // The offer's own slot is picked first, as the window asks.
        f.g.Tap(small.Custom(0)!.root!);
        var panel = w.selectPanel!;
        // The choice is tapped only when the panel is shown and at rest, so the tap is not lost in
        // its animation.
        SessionHarness.StepUntil(f.g, () => panel.shown && !panel.animating);
        f.g.Tap(panel.Choice(0)!.root!);
        f.g.StepUntil(() => panel.claimShown, what: "the claim of a picked choice");
        f.g.Tap(panel.claimButton!);
        // The panel has to be gone before the buy button in the window behind it is tapped.
        SessionHarness.StepUntil(f.g, () => !panel.shown);
        Buy(small.buyButton!);
        w.Close();
        f.g.StepUntil(() => !UIManager.Instance.IsOpen(UICustomGift.Res), what: "the custom gift's window closed");
        // Opened a second time to tell the two window events apart: customgift_pop comes again,
        // customgift_firstopen does not.
        UICustomGift.Res.Open();
        f.g.StepUntilOpen(UICustomGift.Res);

        var success = rec.Single("customgift_success");
        Assert.Equal((rTag, 1), (success.Int("rtag"), success.Int("pay_times")));
        Assert.NotEqual(0, success.Int("pkg_id"));
        // The ids are split at the comma and compared whole, so an id of 12 would not be found
        // inside 123.
        Assert.Contains(small.Custom(0)!.itemId.ToString(System.Globalization.CultureInfo.InvariantCulture), success.Str("product_id").Split(", "));
        Assert.Equal(["customgift_active", "customgift_firstopen", "customgift_pop", "customgift_success", "customgift_pop"],
            rec.Names("customgift_active", "customgift_firstopen", "customgift_pop", "customgift_success", "customgift_end"));

        // Its time runs out while the player plays on.
        f.g.time.Advance(TimeSpan.FromDays(1) + TimeSpan.FromMinutes(1));
        f.Seconds(2);
        Assert.False(gift.IsCustomGiftActive);
        Assert.Equal(rTag, rec.Single("customgift_end").Int("rtag"));
        Assert.All(rec.events.Where(e => e.name.StartsWith("customgift", StringComparison.Ordinal)), e => Assert.Equal(rTag, e.data.Int("rtag")));
    }

    [Fact]
    public void The_new_player_sale_reports_its_start_at_no_energy_its_window_and_its_purchase_with_the_pack()
    {
        var sale = f.g.game!.GetManager<NewUserFlashSaleMan>()!;
        SpendAllEnergy(() => sale.PackValid, "the flash sale's pack");
        // Kept from before the purchase, so the events are compared with the pack that was on
        // offer.
        int pack = sale.curPackConfig!.Id;

        UINewUserFlashSale.Res.Open();
        f.g.StepUntilOpen(UINewUserFlashSale.Res);
        // While it stays open with its pack, the window reports itself shown once a second.
        int pops = rec.Names("flashsale_pop").Count;
        Assert.True(pops >= 1, "no pop at opening");
        f.Seconds(3);
        // Three seconds should bring about three reports; the range of 2 to 4 allows for a tick
        // falling just inside or outside the wait.
        Assert.InRange(rec.Names("flashsale_pop").Count - pops, 2, 4);
        Buy(((UINewUserFlashSale)UIManager.Instance.TryGetUI(UINewUserFlashSale.Res)!).buyButton!);

        Assert.True(sale.hasBought);
        // The number of window reports depends on how long the window is open, so repeats are
        // dropped and the order of first appearance is compared.
        Assert.Equal(["flashsale_active", "flashsale_pop", "flashsale_success"], rec.Names("flashsale_active", "flashsale_pop", "flashsale_success").Distinct());
        Assert.All(rec.events.Where(e => e.name.StartsWith("flashsale", StringComparison.Ordinal)), e => Assert.Equal(pack, e.data.Int("pkg_id")));
    }

    [Fact]
    public void The_multi_level_pack_reports_its_start_its_window_and_the_middle_pack_bought_with_its_index()
    {
        var ev = Started<SurprisePackEvent>(ActivityType.ActivityMultiLevelPack);
        using (f.g.services.Enter()) ev.ShowPack();
        f.g.StepUntilOpen(UISurprisePack.Res);
        var w = (UISurprisePack)UIManager.Instance.TryGetUI(UISurprisePack.Res)!;
        // Packs are counted from 0, so 1 is the middle one.
        Buy(w.Pack(1)!.Find("BtnBuy")!);

        Assert.Equal(["multilevel_active", "multilevel_popupshow", "multilevel_paysuccess"],
            rec.Names("multilevel_active", "multilevel_popupshow", "multilevel_paysuccess"));
        Assert.All(rec.events.Where(e => e.name.StartsWith("multilevel", StringComparison.Ordinal)),
            e => Assert.Equal((ev.Id, ev.rTag), (e.data.Int("activity_id"), e.data.Int("rtag"))));
        var paid = rec.Single("multilevel_paysuccess");
        // pay_index counts from 0 as well, so it equals the index passed to Pack.
        Assert.Equal(1, paid.Int("pay_index"));
        Assert.NotEqual(0, paid.Int("pkg_id"));
    }

    [Fact]
    public void The_market_gift_reports_its_start_and_its_window_opening_by_itself_once_a_day_on_the_way_to_the_map()
    {
        using (f.g.services.Enter())
        {
            // A player meets it from level 11 on.
            SeasonOpenings.RaiseLevel(11);
            Assert.True(OfferEvents.DebugStart(f.g.game!, ActivityType.MarketIapgift));
        }
        var ev = ActivityManagers.Of(f.g.game!)!.Lookup<MarketIAPEvent>(ActivityType.MarketIapgift)!;
        // The start must be reported before any trip to the board, with the id of the event just
        // started.
        Assert.Equal(ev.Id, rec.Single("shopgift_active").Int("activity_id"));

        // Enters the board and returns to the map, the way on which the gift's window may open by
        // itself. Each state must be ready and its scene settled before the next move, so that a
        // trip never begins in the middle of a change.
        void ToBoardAndBack()
        {
            using (f.g.services.Enter()) UIUtility.TryEntreMainMerge();
            SessionHarness.StepUntil(f.g, () => f.g.game!.state is GameMainMergeState s && s.IsReady() && SceneReady.settled);
            using (f.g.services.Enter()) UIUtility.TryLeaveMerge();
            SessionHarness.StepUntil(f.g, () => f.g.game!.state is GameSchoolState s && s.IsReady() && SceneReady.settled);
            Frames(30); // half a second on the map, in which its pop-ups come up
        }
        ToBoardAndBack();
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIMarketIAP.Res));
        Assert.Equal(ev.Id, rec.Single("shopgift_popupshow").Int("activity_id"));
        UIManager.Instance.TryGetUI(UIMarketIAP.Res)!.Close();
        f.g.StepUntil(() => !UIManager.Instance.IsOpen(UIMarketIAP.Res), what: "the market gift's window closed");
        // Later the same day it stays shut.
        ToBoardAndBack();
        // After the second trip there is still a single window event, which shows that coming back
        // to the map the same day does not open it again.
        Assert.Single(rec.All("shopgift_popupshow"));
        Assert.Equal(["shopgift_active", "shopgift_popupshow"], rec.Names("shopgift_active", "shopgift_popupshow"));
    }
}
