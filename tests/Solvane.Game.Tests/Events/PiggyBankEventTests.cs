/*
 * Drives a PiggyBankEvent through ActivityFixture, with a clock the tests move by hand and a store
 * whose answers they give. The constructor adds the activity row and four config rows and
 * registers the kind; Bank() then has the fixture dispatch the event. The event reads rows and tag
 * through delegates, so a test that wants another payer tag sets it before calling Bank(). What
 * the event pays, flies or reports as an error lands in the paid, flown and errors lists.
 * Reloaded() saves the game and loads it into a second manager built on the same delegates, so
 * both events share those lists.
 */
using Config;
using EL;
using GameNet;
using SolvaneMerge;
using Stage = SolvaneMerge.IEntryPiggyBank.PiggyBankStageState;

namespace Solvane.Game.Tests.Events;

/// <summary>The piggy bank over the activity manager: filling by orders, buying turn after turn, the daily opening, the stay time.</summary>
public sealed class PiggyBankEventTests : IDisposable
{
    /// <summary>
    /// kId is the id of the activity row and also the ActId by which config rows are matched to it;
    /// the actId 21 given to the fixture is a separate number.
    /// </summary>
    const int kId = 2101, kProduct = 117, kSecondProduct = 118;
    readonly ActivityFixture f = new();
    readonly List<PiggyBankConfig> rows = [];
    readonly List<int> flown = [];
    readonly List<(int id, int count)> paid = [];
    readonly List<(long code, string? text)> errors = [];
    int tag = 1;

    public PiggyBankEventTests()
    {
        f.Row(kId, ActivityType.PiggyBankEvent, actId: 21);
        // Turn one: an order adds 30, the first threshold is 100 and the cap is 200. Three orders
        // give 90, still below the threshold, and a fourth gives 120.
        rows.Add(new PiggyBankConfig { Id = 1, ActId = kId, RTag = 1, Priority = 1, IapId = kProduct, ItemId = 1, PerOrderNum = 30, StageOneNum = 100, StageTwoNum = 200 });
        // Turn two has its own scale: 50 an order, threshold 200, cap 400. Five orders give 250,
        // which is past the first threshold and short of the cap.
        rows.Add(new PiggyBankConfig { Id = 2, ActId = kId, RTag = 1, Priority = 2, IapId = kSecondProduct, ItemId = 1, PerOrderNum = 50, StageOneNum = 200, StageTwoNum = 400 });
        // Another tag's and another event's rows are never taken.
        rows.Add(new PiggyBankConfig { Id = 3, ActId = kId, RTag = 2, Priority = 1, IapId = 119, ItemId = 1, PerOrderNum = 99, StageOneNum = 1, StageTwoNum = 2 });
        rows.Add(new PiggyBankConfig { Id = 4, ActId = 9999, RTag = 1, Priority = 1, IapId = 120, ItemId = 1, PerOrderNum = 99, StageOneNum = 1, StageTwoNum = 2 });
        f.store.products[kProduct] = "com.solvane.piggy.1";
        f.store.products[kSecondProduct] = "com.solvane.piggy.2";
        Install(f.man);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The kind must be registered before a manager dispatches or loads the event, because this
    /// factory is what builds it. The lambdas read the fields at call time, so changes to rows or
    /// tag reach an event that asks again.
    /// </summary>
    void Install(ActivityMan man) => man.RegisterKind("PiggyBankEvent", () => new PiggyBankEvent(new OfferEventServices
    {
        piggyRows = () => rows,
        payerTag = () => tag,
        fly = (list, _) => paid.AddRange(list.Select(r => (r.rewardId, r.rewardCount))),
        showError = (code, text) => errors.Add((code, text)),
        flyBankGems = (_, amount, arrived) =>
        {
            // The flight lands within the same call. That is why cacheProgressValue can be
            // compared with progressValue right after an order, with no waiting.
            flown.Add(amount);
            arrived(amount, true);
        },
    }));

    PiggyBankEvent Bank() => f.Dispatched<PiggyBankEvent>(ActivityType.PiggyBankEvent)!;

    PiggyBankEvent Reloaded()
    {
        // The new manager needs its kind before SetData, and OnPostSetUserData comes last, once
        // the saved records are in. The first bank stays alive in f.man, so a test can go on using
        // both.
        var user = f.Save();
        var man = f.NewManager();
        Install(man);
        man.SetData(user);
        man.OnPostSetUserData();
        return man.Lookup<PiggyBankEvent>(ActivityType.PiggyBankEvent)!;
    }

    /// <summary>
    /// The gain is the smaller of 30 and the room left under 200: from 180 only 20 fly, from 190
    /// only 10. Going from 90 to 120 crosses 100 and sets the dot. A full bank stays at MaxStage,
    /// flies nothing and sets no dot, since no threshold is crossed.
    /// </summary>
    [Theory]
    [InlineData(0, 30, 30, false, Stage.OneStage)]
    [InlineData(90, 120, 30, true, Stage.TwoStage)]
    [InlineData(180, 200, 20, true, Stage.MaxStage)]
    [InlineData(190, 200, 10, true, Stage.MaxStage)]
    [InlineData(200, 200, 0, false, Stage.MaxStage)]
    public void An_order_adds_its_gems_up_to_the_cap_and_a_crossed_threshold_sets_the_dot(int from, int to, int fly, bool dot, Stage stage)
    {
        var bank = Bank();
        bank.DebugSetProgressValue(from);
        // Hidden after the starting value is set, so the dot checked below can only come from the
        // order itself.
        bank.HidePiggyDot();
        bank.OnMergeOrderFinish();
        Assert.Equal(to, bank.progressValue);
        Assert.Equal(fly == 0 ? [] : [fly], flown);
        Assert.Equal(dot, bank.CanShowPiggyDot);
        Assert.Equal(stage, bank.PiggyStageState);
        Assert.Equal(to, bank.cacheProgressValue);
    }

    [Fact]
    public void A_fresh_bank_needs_no_start_and_takes_its_tags_rows_in_turn_order()
    {
        var bank = Bank();
        Assert.Equal(ActivityNotice.PhaseStart, bank.Phase);
        Assert.Equal([1, 2], bank.curConfigList.Select(r => r.Id));
        // Turns count from 1. Zero is the value an ended bank holds, with no config behind it.
        Assert.Equal(1, bank.turnIndex);
        Assert.Equal(Stage.ZeroStage, bank.PiggyStageState);
        Assert.True(bank.CanShowEntry);
    }

    [Fact]
    public void A_purchase_pays_exactly_the_banked_gems_and_opens_the_next_turn_until_every_turn_is_bought()
    {
        var bank = Bank();
        for (int i = 0; i < 3; i++) bank.OnMergeOrderFinish();
        bool? result = null;
        bank.IAPPurchasePiggyBank(default, ok => result = ok);
        // The purchase is a routine that the fixture only collects. One step takes it as far as
        // the store request, so the product asked for can be read before the store has answered.
        f.modal[0].MoveNext();
        Assert.Equal([("com.solvane.piggy.1", kId)], f.store.bought);
        // The delivery pays the gems and moves the turn on; the store task resolved next only lets
        // the routine finish and report success.
        Assert.True(f.man.ProcessIAP(kId, Delivery(f.store.bought[0].product)));
        f.store.pending!.ResolveTaskSuccess();
        Wait.UntilEnd(f.modal[0], what: "the piggy bank purchase's end once the store answered");
        Assert.True(result);
        Assert.Equal([(1, 90)], paid);
        Assert.Contains((1, 90, RewardFlags.IsUseIAP), f.rewards.begun);
        Assert.Equal((2, 0, Stage.ZeroStage), (bank.turnIndex, bank.progressValue, bank.PiggyStageState));

        // The second turn's row: its own product and amounts. An empty bank pays 0 and still moves on.
        Assert.False(bank.ProcessIAP(kProduct));
        Assert.True(bank.ProcessIAP(kSecondProduct));
        Assert.Equal((1, 0), paid[^1]);
        Assert.True(bank.IsBuyAllTurn);
        Assert.False(bank.CanShowEntry);
        // Nothing is left to buy: a late delivery is declined, so the pipeline grants the product's cargo instead.
        Assert.False(bank.ProcessIAP(kSecondProduct));
        Assert.Equal(2, paid.Count);
    }

    [Fact]
    public void A_failed_purchase_is_told_with_its_code_and_text_and_pays_nothing()
    {
        var bank = Bank();
        bank.OnMergeOrderFinish();
        bool? result = null;
        bank.IAPPurchasePiggyBank(default, ok => result = ok);
        f.modal[0].MoveNext();
        // The routine has to be stepped first, as the pending store task exists only once the
        // request is sent.
        f.store.pending!.ResolveTaskFail(7, "declined");
        Wait.UntilEnd(f.modal[0], what: "the piggy bank purchase's end after the store's decline");
        Assert.False(result);
        Assert.Equal([(7L, (string?)"declined")], errors);
        Assert.Empty(paid);
        // The turn and its 30 gems stay as they were, so the same purchase can be tried again.
        Assert.Equal((1, 30), (bank.turnIndex, bank.progressValue));
    }

    [Fact]
    public void A_store_without_the_product_starts_no_purchase()
    {
        f.store.products.Remove(kProduct);
        bool? result = null;
        // No routine is stepped here, yet the result is already false: the missing product is
        // found within the call itself.
        Bank().IAPPurchasePiggyBank(default, ok => result = ok);
        Assert.False(result);
        Assert.Empty(f.store.bought);
        Assert.True(f.Logged(LogLevel.Error, "product not exist, iapId = 117"));
    }

    [Fact]
    public void The_bank_window_opens_by_itself_at_most_once_a_day_and_never_once_all_is_bought()
    {
        var bank = Bank();
        f.man.OnEnterGameSchoolState();
        f.man.OnEnterGameSchoolState();
        Assert.Equal([("UIPiggyBank", kId)], f.windows.opened);
        // One second short of the interval the window stays shut, and exactly at the interval it
        // opens again, so the boundary counts as elapsed.
        f.now += PiggyBankEvent.kPopupInterval - 1;
        f.man.OnEnterGameSchoolState();
        Assert.Single(f.windows.opened);
        f.now += 1;
        f.man.OnEnterGameSchoolState();
        Assert.Equal(2, f.windows.opened.Count);

        // The time of the last opening is kept with the record.
        var again = Reloaded();
        Assert.Equal(f.now, again.lastPopupTS);
        f.now += PiggyBankEvent.kPopupInterval;
        // Both turns are bought on the first bank, since that is the one f.man asks on entering
        // the map. The interval has passed by now, so only the finished turns can hold the window
        // back.
        bank.ProcessIAP(kProduct);
        bank.ProcessIAP(kSecondProduct);
        f.man.OnEnterGameSchoolState();
        Assert.Equal(2, f.windows.opened.Count);
    }

    [Fact]
    public void After_the_end_a_bank_past_its_first_threshold_stays_on_offer_and_orders_no_longer_fill_it()
    {
        var bank = Bank();
        bank.DebugSetProgressValue(120);
        // Entry closes at 2,000,000 while the data lives 3,600 seconds longer. A bank at 120, past
        // its threshold of 100, stays on offer for that hour.
        f.now = 2_000_000;
        f.man.CheckDuration();
        Assert.False(bank.EntryAllowed);
        Assert.True(bank.IsInStayTime);
        Assert.True(bank.CanShowEntry);
        bank.OnMergeOrderFinish();
        Assert.Equal(120, bank.progressValue);
        Assert.Empty(flown);
        // Saved in its stay time: a reload is still in it and does not count it as entered again.
        Assert.True(bank.isCurInStayTime);
        var again = Reloaded();
        Assert.True(again.isCurInStayTime);
        Assert.Equal(120, again.progressValue);
        Assert.True(again.IsInStayTime);

        // Past its data's end the bank is gone.
        f.now = 2_000_000 + 3_600;
        // The end is exclusive: at exactly 2,003,600 the stay time is already over.
        Assert.False(bank.IsInStayTime);
    }

    [Fact]
    public void A_bank_below_its_first_threshold_has_no_stay_time_and_giving_up_empties_it()
    {
        var bank = Bank();
        bank.DebugSetProgressValue(60);
        // CheckDuration is not called here, so IsInStayTime and CanShowEntry must follow from the
        // clock and the balance as they are read. That is why raising 60 to 150 brings the entry
        // back without moving the clock.
        f.now = 2_000_000;
        Assert.False(bank.IsInStayTime);
        Assert.False(bank.CanShowEntry);
        bank.DebugSetProgressValue(150);
        Assert.True(bank.CanShowEntry);
        bank.GiveUpLastChance();
        Assert.Equal((0, Stage.ZeroStage), (bank.progressValue, bank.PiggyStageState));
        Assert.False(bank.CanShowEntry);
    }

    [Fact]
    public void No_rows_for_the_players_tag_hide_the_entry_and_orders_fill_nothing()
    {
        // Set before the bank is dispatched. No row carries tag 7, and a bank with no turns counts
        // as one whose turns are all bought.
        tag = 7;
        var bank = Bank();
        Assert.True(bank.IsBuyAllTurn);
        Assert.False(bank.CanShowEntry);
        bank.OnMergeOrderFinish();
        Assert.Equal(0, bank.progressValue);
    }

    [Fact]
    public void The_bank_turn_and_tag_survive_a_reload_and_the_tag_is_not_taken_again()
    {
        var bank = Bank();
        bank.ProcessIAP(kProduct);
        for (int i = 0; i < 5; i++) bank.OnMergeOrderFinish();
        // Changed before the reload to tell the saved tag from a fresh one: a bank that asked
        // again would come back with rTag 2.
        tag = 2;
        var again = Reloaded();
        Assert.Equal((1, 2, 250, Stage.TwoStage), (again.rTag, again.turnIndex, again.progressValue, again.PiggyStageState));
        Assert.Equal(kSecondProduct, again.CurPiggyTurnConfig!.IapId);
        Assert.True(again.CanShowPiggyDot);
    }

    [Fact]
    public void An_ended_bank_is_emptied_and_declines_a_delivery_that_arrives_later()
    {
        var bank = Bank();
        bank.DebugSetProgressValue(150);
        bank.AdvancePhase(ActivityNotice.PhaseEnd);
        bank.OnEnded();
        // With turnIndex at 0 there is no current config, so the delivery below has no product to
        // match, although kProduct was the first turn's.
        Assert.Equal((0, 0, (PiggyBankConfig?)null), (bank.progressValue, bank.turnIndex, bank.CurPiggyTurnConfig));
        Assert.False(bank.ProcessIAP(kProduct));
        Assert.Empty(paid);
    }

    /// <summary>
    /// 500 is cut to the first turn's cap of 200, while -5 leaves the starting 0 in place.
    /// </summary>
    [Theory]
    [InlineData(500, 200)]
    [InlineData(-5, 0)]
    public void The_debug_value_is_capped_at_the_turns_cap_and_a_negative_one_is_ignored(int set, int stored)
    {
        var bank = Bank();
        bank.DebugSetProgressValue(set);
        Assert.Equal(stored, bank.progressValue);
    }

    /// <summary>
    /// Deliveries that go through the manager carry the store's product string, whereas the bank's
    /// own ProcessIAP takes the numeric IapId.
    /// </summary>
    static Delivery Delivery(string product) => new() { PayContext = new PayContext { ProductId = product } };
}
