/*
 * Runs a battle pass event through its real manager against in-memory rows, boards, store, ranking
 * and clock, and checks what the player would see. A fixture builds the rows and a manager; its
 * start helper syncs the manager, looks the event up and, by default, confirms the start notice.
 * Tests then add tokens, claim, buy plus or move the fixture's clock, and read results from the
 * event, the recorded analytics, logs and messages. Most expected numbers follow from the node
 * thresholds 10, 30 and, on the second bar, 20. Save tests fill a user record from one manager and
 * load it into a fresh one over the same neighbours.
 */
using Config;
using EL;
using GameNet;
using SolvaneMerge;
using SolvaneMerge.Tests;

namespace Solvane.Game.Tests.Events;

/// <summary>A battle pass on fixture rows: a free track (10, 30 | 20) and a plus track whose first node is the plus itself (0, 10, 30 | 20).</summary>
public sealed class BattlePassFixture : IDisposable
{
    /// <summary>
    /// ActId ties the event row, its detail and the pass row together. PlusProduct is the product
    /// number in the pass row; the store knows it by the string PlusStoreId, and the two are linked
    /// in the store's product table.
    /// </summary>
    public const int Id = 500_020, ActId = 60, Token = 802, PlusProduct = 201, PassItem = 1002;
    public const string PlusStoreId = "com.solvane.bp.plus";
    public readonly SeasonFixture s = new();
    /// <summary>
    /// The manager reads this field through a lambda, so a test may replace the object after the
    /// manager is built and the next read sees the new one.
    /// </summary>
    public GlobalConfig global = new();
    public ActivityMan man;
    public readonly List<string> messages = new();
    /// <summary>
    /// The constructor's subscriptions are made on MessageCenter, not on the fixture's own
    /// services, so they are kept here to be ended on dispose; otherwise later tests' messages
    /// would still reach this list.
    /// </summary>
    readonly List<IDisposable> mSubs = new();

    public ActivityFixture f => s.f;

    public BattlePassFixture()
    {
        var row = f.Row(Id, ActivityType.BpEvent, actId: ActId);
        // Clears details already held for this ActId, so the one added next is the only match.
        f.tables.details.RemoveAll(d => d.ActId == ActId);
        f.tables.details.Add(new SEDetailConfig { ActId = ActId, TokenId = Token, TaskBarStartID = 21, ShopBarStartID = 31 });
        // Bar 21 fills at 30 and leads to bar 22; a next bar of 0 ends the chain. Points past 30
        // carry over: 45 tokens put the track at 15 on bar 22. Bar 22 fills at 40, but its only
        // node is at 20.
        s.Bar(21, 30, 22, 2101, 2102);
        s.Bar(22, 40, 0, 2103);
        // A node has an id, the points needed on its own bar, not in total, and a reward written
        // as id:count. Node 2103 at 20 on bar 22 is therefore reached at 30 + 20 = 50 tokens.
        s.Node(2101, 10, "5:10");
        s.Node(2102, 30, "1:2");
        s.Node(2103, 20, "5:50");
        s.Bar(31, 30, 32, 3100, 3101, 3102);
        s.Bar(32, 40, 0, 3103);
        // A threshold of 0 is met before any token arrives. This node stands for plus itself and
        // is marked claimed from the start, so its 1:1 is never part of a claim or settlement.
        s.Node(3100, 0, "1:1");
        s.Node(3101, 10, "1:5");
        s.Node(3102, 30, "5:100");
        s.Node(3103, 20, "1:9");
        var pass = new BpConfig { ActId = ActId, VipPrice = PlusProduct, EnergyReward = 100 };
        // The same item is put in both lists, while the end of the pass is expected to collect it
        // once only.
        pass.Nooutputs.Add(PassItem);
        pass.Outputs.Add(PassItem);
        pass.OutputsWeight.Add(1);
        f.tables.passes.Add(pass);
        // Without this entry the purchase cannot name a store product and fails before reaching
        // the store.
        f.store.products[PlusProduct] = PlusStoreId;
        man = NewManager();
        mSubs.Add(MessageCenter.Get<MSG.GAME_ACTIVITY_BP_PLUS>().Subscribe(() => messages.Add("plus")));
        mSubs.Add(MessageCenter.Get<MSG.GAME_BP_EVENT_TOKEN_UPDATE>().Subscribe(n => messages.Add($"tokens {n}")));
    }

    /// <summary>
    /// Each call gives a manager with no events of its own over the same tables, boards and
    /// recorders. Clock, level, map and global settings are passed as lambdas, so changes a test
    /// makes later are seen without rebuilding.
    /// </summary>
    public ActivityMan NewManager()
    {
        var m = new ActivityMan(new ActivityServices
        {
            deviceClock = TimeProvider.System,
            // A game's neighbours the events here do not reach.
            goods = new NoExchangeGoods(), packs = new NoEventPacks(), history = new NoHistoryClient(),
            eventRows = new NoEventRows(), prizes = new NoPrizeDeliveries(),
            tables = f.tables, now = () => f.now, displayLevel = () => f.level, mapShown = () => f.onMap, text = k => k,
            localDay = ActivityMan.PlayDayOf, windows = f.windows, store = f.store, runModal = f.modal.Add,
            boards = s.boards, rewards = s.rewards, ranking = s.ranking, states = s.states, analytics = s.analytics,
            global = () => global,
        });
        // The kind must be registered before a sync or a load, since this factory is what makes
        // the BPEvent object.
        m.RegisterKind("BPEvent", () => new BPEvent());
        return m;
    }

    /// <summary>
    /// Pass confirm: false to look at the state before the player accepts the start notice: the bag
    /// and the drop handler are added only by ConfirmStart.
    /// </summary>
    public BPEvent Start(bool confirm = true)
    {
        man.SyncCheckLocal();
        var e = Assert.IsType<BPEvent>(man.Lookup(ActivityType.BpEvent));
        if (confirm) e.NoticeBP.ConfirmStart();
        return e;
    }

    /// <summary>
    /// Only what FillData writes into the record crosses over to the new manager; tables, boards,
    /// clock and recorded calls stay shared. Use the returned event afterwards, as the earlier one
    /// belongs to the replaced manager.
    /// </summary>
    public BPEvent Reload()
    {
        var user = new User { PlayerGameData = new PlayerGameData() };
        man.FillData(user);
        man = NewManager();
        man.SetData(user);
        // Comes after SetData, because it finishes the set-up of events that the record has just
        // restored.
        man.OnPostSetUserData();
        return Assert.IsType<BPEvent>(man.Lookup(ActivityType.BpEvent));
    }

    /// <summary>
    /// The pay context carries both keys needed for routing: PayStoreId names the event instance,
    /// ProductId the store's string for plus.
    /// </summary>
    public static Delivery PlusDelivery() => new() { PayContext = new PayContext { ProductId = PlusStoreId, PayStoreType = PaymentType.Activity, PayStoreId = Id } };

    public void Dispose()
    {
        foreach (var sub in mSubs) sub.Dispose();
        s.Dispose();
    }
}

/// <summary>The battle pass: tokens on both tracks, claims, plus through the store, the bag and handler, daily energy, notices, save.</summary>
public sealed class BattlePassTests
{
    static List<RewardInfo> Claims() => new();

    [Fact]
    public void Tokens_move_both_tracks_report_each_reached_node_once_and_rank_by_every_token_added()
    {
        using var b = new BattlePassFixture();
        var e = b.Start();
        e.AddToken(BattlePassFixture.Token, 12);
        // The plus track gathers points before plus is bought; buying it only opens the claims.
        Assert.Equal((12, 12), (e.FreeTrack!.value, e.PlusTrack!.value));
        Assert.Equal(12, e.rankScore);
        Assert.Equal(1, e.ActiveProgress);
        // The report holds the node's index, its reward row, the tokens at that moment and the
        // track's kind. Only the free node at 10 is passed by 12 tokens, and the plus track's own
        // node at 10 sends no report.
        Assert.Equal(["bp node 0 reward 2101 at 12 plus False"], b.s.analytics.sent.Where(x => x.StartsWith("bp ")));
        // The first tokens ever ask for the player's group once.
        Assert.Single(b.s.ranking.sent);

        e.AddToken(BattlePassFixture.Token, 3);
        // 15 tokens are still short of 30, so no new node is counted.
        Assert.Equal(1, e.ActiveProgress);
        e.AddToken(BattlePassFixture.Token, 30);
        // 45 passes 30 (node 1) and carries 15 onto bar 22, short of its node at 20.
        Assert.Equal(2, e.ActiveProgress);
        Assert.Equal(45, e.rankScore);
        Assert.Equal(2, b.s.analytics.sent.Count(x => x.StartsWith("bp node")));
        Assert.Single(b.s.ranking.sent);
        // Each message carries the amount just added, not the running total.
        Assert.Equal(["tokens 12", "tokens 3", "tokens 30"], b.messages);
    }

    [Fact]
    public void The_display_copies_start_at_the_free_track_s_place_and_take_every_token_at_their_own_pace()
    {
        using var b = new BattlePassFixture();
        b.Start().AddToken(BattlePassFixture.Token, 35);
        // Set up again from the save: the collect copy stands where the free track's points are, already run up
        // (past the first bar's 30 onto the next bar), while the live track keeps its run-up.
        var e = b.Reload();
        var (shown, info, infoPlus) = (e.VisualTrack!, e.InfoActiveTrack!, e.InfoPlusTrack!);
        // Cumulative counts passed bars too: 30 from bar 21 plus 5 on bar 22. The one history
        // entry is bar 21.
        Assert.Equal(35, shown.Cumulative());
        Assert.Single(shown.History!);
        Assert.True(shown.Stable);
        Assert.False(e.FreeTrack!.Stable);
        Assert.Equal((BPEvent.kVisualTrackSpeed, BPEvent.kInfoTrackSpeed), (shown.speed, info.speed));
        Assert.NotNull(info.History);
        Assert.NotNull(infoPlus.History);

        // The copy stood at 5 on bar 22, so 5 more make its value 10, while suspend holds the 5
        // points whose run-up has not been played.
        e.AddToken(BattlePassFixture.Token, 5);
        // Both free copies take the points with their run-up still to play; the plus copy follows the window only.
        Assert.Equal((10, 5f), (shown.value, shown.suspend));
        Assert.Equal(5f, info.suspend);
        Assert.Equal(0, infoPlus.value);
        // A token of another id moves no copy.
        e.AddToken(801, 10);
        Assert.Equal(10, shown.value);
    }

    [Fact]
    public void A_claim_shows_on_the_collect_copy_on_its_current_bar_and_on_a_bar_it_has_passed()
    {
        using var b = new BattlePassFixture();
        b.Start().AddToken(BattlePassFixture.Token, 35);
        // Set up again: the collect copy has run past bar 21 on its own, the free track still stands on it.
        var e = b.Reload();
        var shown = e.VisualTrack!;
        Assert.Equal((22, 21), (shown.conf.Id, e.FreeTrack!.conf.Id));
        // The second number of the pair is the node's index on the bar, so this claims the node at
        // 30. IsClaimed takes the node's threshold instead, hence the 30 and 10 below.
        Assert.True(e.TryClaimReward(e.FreeTrack, (0, 1), Claims()));
        Assert.True(shown.History![0].IsClaimed(30));
        Assert.False(shown.History[0].IsClaimed(10));

        // On the bar both stand on: a claim marks the copy's own list.
        using var c = new BattlePassFixture();
        var f = c.Start();
        f.AddToken(BattlePassFixture.Token, 12);
        Assert.True(f.TryClaimReward(f.FreeTrack!, (0, 0), Claims()));
        Assert.True(f.VisualTrack!.IsClaimed(10));
        // The settlement's claims reach it too.
        f.AddToken(BattlePassFixture.Token, 20);
        f.UnclaimedMerged();
        Assert.True(f.VisualTrack.IsClaimed(30));
    }

    [Fact]
    public void The_debug_reset_puts_both_tracks_on_their_first_bars_with_no_earlier_bars_and_the_copies_with_them()
    {
        using var b = new BattlePassFixture();
        var e = b.Start();
        e.AddToken(BattlePassFixture.Token, 45);
        var (free, plus) = (e.FreeTrack!, e.PlusTrack!);
        // Plays the waiting run-up by hand with a step large enough to finish it. Without this the
        // live tracks would still stand on bars 21 and 31 with empty histories, and the reset
        // would have little to undo.
        free.UpdateStep(1000, null, manual: true);
        plus.UpdateStep(1000, null, manual: true);
        // The first number of the pair picks the bar from the track's start: the track now stands
        // on bar 22 at 15, short of 20, so this claim can only be for bar 21's node at 10.
        Assert.True(e.TryClaimReward(free, (0, 0), Claims()));
        Assert.Equal((22, 32), (free.conf.Id, plus.conf.Id));
        Assert.Single(free.History!);

        e.DebugReset();
        // free and plus were taken before the reset, so these checks also demand that the reset
        // changes the live track objects in place and does not swap them.
        Assert.Equal((21, 0, 0, 0f), (free.conf.Id, free.value, free.cumulative, free.suspend));
        Assert.Equal((31, 0), (plus.conf.Id, plus.value));
        Assert.Empty(free.History!);
        Assert.Empty(plus.History!);
        Assert.Empty(free.rewardClaimed);
        // The plus track's first row stands for the plus itself and is marked again; the next reward is the first.
        Assert.Equal([0], plus.rewardClaimed);
        Assert.Equal(0, free.nextReward);
        Assert.Equal((21, 0), (e.VisualTrack!.conf.Id, e.VisualTrack.value));
        Assert.Empty(e.VisualTrack.History!);
        Assert.False(e.AnyUnclaimed());
    }

    [Fact]
    public void A_token_of_another_id_changes_nothing_and_is_logged()
    {
        using var b = new BattlePassFixture();
        var e = b.Start();
        e.AddToken(801, 10);
        Assert.Equal(0, e.FreeTrack!.value);
        Assert.True(b.f.Logged(LogLevel.Error, $"invalid token add 801:10 to bp event {BattlePassFixture.Id}"));
    }

    [Fact]
    public void Early_passes_rank_by_the_nodes_reached()
    {
        using var b = new BattlePassFixture();
        // Removes the usual row so that the lookup finds the low event id. The detail, bars and
        // pass row still apply because they hang on the shared ActId.
        b.f.tables.basics.Clear();
        b.f.Row(500_001, ActivityType.BpEvent, actId: BattlePassFixture.ActId);
        var e = b.Start();
        e.AddToken(BattlePassFixture.Token, 35);
        // The score is 2 for the nodes at 10 and 30, where the fixture's usual id would rank by
        // all 35 tokens.
        Assert.Equal(2, e.rankScore);
    }

    [Fact]
    public void Reached_free_rewards_are_claimed_once_the_plus_track_only_with_plus_and_the_plus_node_itself_never()
    {
        using var b = new BattlePassFixture();
        var e = b.Start();
        e.AddToken(BattlePassFixture.Token, 12);
        // The task entry counts the pass once while a reward waits.
        Assert.Equal(1, e.ReadyTaskCount);
        var claims = Claims();
        // Node 1 needs 30 and only 12 tokens are in, so the claim is refused.
        Assert.False(e.TryClaimReward(e.FreeTrack!, (0, 1), claims));
        Assert.True(e.TryClaimReward(e.FreeTrack!, (0, 0), claims));
        Assert.False(e.TryClaimReward(e.FreeTrack!, (0, 0), claims));
        // One entry after three attempts shows that refused claims add nothing to the list.
        Assert.Equal(["5:10"], claims.Select(c => c.conf.Reward[0]));

        // PlusChance is true while the plus track holds a reached reward that only buying plus
        // would open, and turns false once it is bought and claimed.
        Assert.True(e.PlusChance());
        Assert.False(e.TryClaimReward(e.PlusTrack!, (0, 1), claims));
        Assert.True(e.ProcessIAP(BattlePassFixture.PlusProduct));
        Assert.True(e.TryClaimReward(e.PlusTrack!, (0, 1), claims));
        // The plus track's first node stands for the plus: it was marked claimed at the start.
        Assert.False(e.TryClaimReward(e.PlusTrack!, (0, 0), claims));
        Assert.False(e.PlusChance());
        Assert.False(e.AnyUnclaimed());
        Assert.Equal(0, e.ReadyTaskCount);
    }

    [Fact]
    public void Plus_is_bought_through_the_store_and_activated_by_its_delivery_exactly_once()
    {
        using var b = new BattlePassFixture();
        var e = b.Start();
        // Starts as null so that the later check also fails if the callback is never called: an
        // xUnit true or false assertion does not accept null.
        bool? result = null;
        var routine = e.TryPurchasePlus(ok => result = ok)!;
        Assert.Single(b.f.modal);
        // The test steps the coroutine itself, since no game loop runs here. It stops once the
        // store holds a pending purchase, leaving room to deliver plus before the store answers.
        Wait.Until(() => routine.MoveNext(), () => b.f.store.pending != null, most: 1000, what: "the plus purchase sent to the store");
        Assert.Equal([(BattlePassFixture.PlusStoreId, BattlePassFixture.Id)], b.f.store.bought);
        Assert.False(e.PlusActive);

        // The store's delivery names the instance; the manager hands it to the pass.
        Assert.True(b.man.ProcessIAP(BattlePassFixture.Id, BattlePassFixture.PlusDelivery()));
        // Only now can the routine end. Plus was already activated by the delivery, and the
        // store's answer lets the callback report success.
        b.f.store.pending!.ResolveTaskSuccess();
        Wait.UntilEnd(routine, what: "the plus purchase's end once the store answered");
        Assert.True(result);
        Assert.True(e.PlusActive);
        Assert.True(e.PlusVisual);
        Assert.Equal(["plus"], b.messages);
        Assert.Contains($"bp buy {BattlePassFixture.Id}", b.s.analytics.sent);

        // A second delivery of plus is not the pass's: the pipeline then grants the server's cargo.
        Assert.False(b.man.ProcessIAP(BattlePassFixture.Id, BattlePassFixture.PlusDelivery()));
        Assert.True(b.f.Logged(LogLevel.Warning, "BPEvent: unrecognized iap " + BattlePassFixture.PlusProduct));
        Assert.False(e.ProcessIAP(999));
        Assert.Equal(["plus"], b.messages);
    }

    [Fact]
    public void A_pass_with_no_plus_product_in_the_store_fails_the_purchase_at_once()
    {
        using var b = new BattlePassFixture();
        // Drops the link from the plus product number to its store id, so the routine ends with
        // false and nothing is sent to the store.
        b.f.store.products.Clear();
        var e = b.Start();
        bool? result = null;
        var routine = e.TryPurchasePlus(ok => result = ok)!;
        Wait.UntilEnd(routine, what: "the plus purchase failed for want of its product");
        Assert.False(result);
        Assert.Empty(b.f.store.bought);
    }

    [Fact]
    public void The_start_adds_the_bag_and_the_drop_handler_plus_widens_the_bag_the_end_shuts_it_and_collects_the_pass_items()
    {
        using var b = new BattlePassFixture();
        var e = b.Start(confirm: false);
        var inv = b.s.boards.main.inventory;
        Assert.Null(inv.GetBag(e.BagId));
        Assert.Empty(b.s.boards.handlers);

        e.NoticeBP.ConfirmStart();
        Assert.Same(e.mergeHandler, Assert.Single(b.s.boards.handlers));
        Assert.NotNull(inv.GetBag(e.BagId));
        // Fetched once, before plus is bought. The later check of PlusActive on the same object
        // shows that the purchase updates the bag's data in place.
        var meta = inv.GetBagMetaInfo<BPEventBagMetaInfo>(e.BagId)!;
        Assert.False(meta.PlusActive);
        Assert.Equal(e.TimestampEndExtended, meta.TimestampEnd);

        e.ProcessIAP(BattlePassFixture.PlusProduct);
        Assert.Equal(BPEvent.kPlusBagCapacity, inv.GetCapacity(e.BagId));
        Assert.True(meta.PlusActive);

        e.OnEnded();
        Assert.Empty(b.s.boards.handlers);
        Assert.Equal(0, inv.GetCapacity(e.BagId));
        // The outer Single demands one collect call, the inner list one item in it, although the
        // pass row names the item twice.
        Assert.Equal([BattlePassFixture.PassItem], Assert.Single(b.s.boards.collected));
        // Ending the pass only brings the bag's capacity to 0; after the claim notice is confirmed
        // the bag can no longer be looked up.
        e.NoticeBP.ConfirmClaim();
        Assert.Null(inv.GetBag(e.BagId));
    }

    /// <summary>
    /// The cases sit on both sides of each boundary: true from 500,013 through 589,999, false again
    /// at 590,000, and true once more from 590,006.
    /// </summary>
    [Theory]
    [InlineData(500_012, false)]
    [InlineData(500_013, true)]
    [InlineData(589_999, true)]
    [InlineData(590_000, false)]
    [InlineData(590_005, false)]
    [InlineData(590_006, true)]
    public void The_drop_handler_counts_auto_produced_merges_by_event_id(int id, bool auto) => Assert.Equal(auto, BPEvent.CheckAuto(id));

    // The event starts at 1,000,000: its day begins at 921,600 (days counted at UTC+8).
    const long kDay0 = 921_600;

    [Fact]
    public void Plus_gives_one_free_energy_a_day_from_its_own_day_on()
    {
        using var b = new BattlePassFixture();
        var e = b.Start();
        // The pair is whether today's energy is unavailable or taken, and the day number counted
        // from plus. Without plus it reads true and -1, so nothing can be claimed.
        Assert.Equal((true, -1), e.EnergyClaimInfo());
        Assert.Equal(0, e.ClaimEnergyDaily());

        // Two days after the event's first day, yet the day number below is 0, because counting
        // begins on the day plus is activated and not on the day the event starts.
        b.f.now = kDay0 + 2 * 86_400 + 100;
        e.ProcessIAP(BattlePassFixture.PlusProduct);
        Assert.Equal((false, 0), e.EnergyClaimInfo());
        Assert.Equal(100, e.ClaimEnergyDaily());
        Assert.Equal((true, 0), e.EnergyClaimInfo());
        Assert.Equal(0, e.ClaimEnergyDaily());
        Assert.True(b.f.Logged(LogLevel.Error, "bp plus daily energy already claimed"));

        // Five seconds into the next play day is enough to open a new claim: the day boundary
        // counts, not 24 hours since the last one.
        b.f.now = kDay0 + 3 * 86_400 + 5;
        Assert.Equal((false, 1), e.EnergyClaimInfo());
        Assert.Equal(100, e.ClaimEnergyDaily());
        Assert.Equal(["bp energy day 0", "bp energy day 1"], b.s.analytics.sent.Where(x => x.StartsWith("bp energy")));
    }

    [Fact]
    public void The_ending_notice_shows_at_most_three_times_a_day_in_the_last_three_days()
    {
        using var b = new BattlePassFixture();
        var e = b.Start();
        Assert.False(e.EndingNoticeCheck());
        // 200,000 seconds before 2,000,000 is about 2.3 days, inside the three-day window of
        // 259,200 seconds.
        b.f.now = 2_000_000 - 200_000;
        var answers = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            bool show = e.EndingNoticeCheck();
            answers.Add(show);
            // The check does not count a showing by itself; whoever shows the notice must raise
            // the counter, or the limit of three is never reached.
            if (show) e.EndingNoticeCount++;
        }
        Assert.Equal([true, true, true, false], answers);
        // A full day later is still before the end and falls on a new play day, so the three
        // showings of the day before no longer count.
        b.f.now += 86_400;
        Assert.True(e.EndingNoticeCheck());
    }

    [Fact]
    public void A_save_keeps_plus_the_tracks_their_claims_and_the_drop_counters()
    {
        using var b = new BattlePassFixture();
        var e = b.Start();
        e.AddToken(BattlePassFixture.Token, 35);
        e.ProcessIAP(BattlePassFixture.PlusProduct);
        Assert.True(e.TryClaimReward(e.FreeTrack!, (0, 0), Claims()));
        // Plus was bought on the event's first day, so this claim is for day 1, the number
        // expected after the reload.
        b.f.now = kDay0 + 86_400;
        e.ClaimEnergyDaily();

        var r = b.Reload();
        Assert.True(r.PlusActive);
        // The live track comes back with its run-up unplayed, so it still stands on bar 21 with
        // all 35 points instead of 5 on bar 22.
        Assert.Equal(35, r.FreeTrack!.value);
        Assert.Equal(35, r.PlusTrack!.value);
        Assert.True(r.FreeTrack.IsClaimed(10));
        Assert.True(r.PlusTrack.IsClaimed(0));
        Assert.Equal(2, r.ActiveProgress);
        Assert.Equal((true, 1), r.EnergyClaimInfo());
        Assert.NotNull(r.mergeHandler);
        // The handler is matched by reference, so the check is that the reloaded event's own
        // handler is registered exactly once, whatever else the shared board list holds.
        Assert.Single(b.s.boards.handlers, h => ReferenceEquals(h, r.mergeHandler));
        Assert.Equal(BPEvent.kPlusBagCapacity, b.s.boards.main.inventory.GetCapacity(r.BagId));
    }

    [Fact]
    public void A_record_without_the_pass_values_keeps_them_at_their_defaults()
    {
        using var b = new BattlePassFixture();
        var e = b.Start();
        e.ProcessIAP(BattlePassFixture.PlusProduct);
        var user = new User { PlayerGameData = new PlayerGameData() };
        b.man.FillData(user);
        // Keeps each activity's record but empties its stored values, so the event is still
        // restored while plus, though bought above, reads as not active.
        foreach (var rec in user.PlayerGameData.ActivityData) rec.AnyState.Clear();
        b.man = b.NewManager();
        b.man.SetData(user);
        var r = Assert.IsType<BPEvent>(b.man.Lookup(ActivityType.BpEvent));
        Assert.False(r.PlusActive);
        Assert.Equal(0, r.ActiveProgress);
    }

    [Fact]
    public void The_end_settlement_pays_every_reached_unclaimed_reward_once_merged_by_reward_plus_only_with_plus()
    {
        using var b = new BattlePassFixture();
        var e = b.Start();
        // 45: bar 21 (10 "5:10", 30 "1:2") passed, bar 22 at 15 (its 20 not reached).
        e.AddToken(BattlePassFixture.Token, 45);
        Assert.True(e.TryClaimReward(e.FreeTrack!, (0, 0), Claims()));
        // The node at 10 was claimed by hand, and the plus rewards are left out without plus, so
        // only 1:2 remains. Settling marks what it pays as claimed, which is why the second call
        // returns nothing.
        Assert.Equal([(1, 2)], e.UnclaimedMerged());
        Assert.Empty(e.UnclaimedMerged());

        using var p = new BattlePassFixture();
        var plus = p.Start();
        // 65 tokens fill bar 21 and leave 35 on bar 22, past its node at 20, so all the nodes on
        // both tracks are reached.
        plus.AddToken(BattlePassFixture.Token, 65);
        plus.ProcessIAP(BattlePassFixture.PlusProduct);
        // Free: 5:10, 1:2, 5:50; plus (its first node stands for the plus): 1:5, 5:100, 1:9. Listed in display order.
        Assert.Equal([(1, 16), (5, 160)], plus.UnclaimedMerged());
        Assert.False(plus.AnyUnclaimed());
    }

    [Fact]
    public void With_every_ranking_hidden_the_pass_puts_nothing_in_the_ranking_map()
    {
        using var b = new BattlePassFixture();
        var e = b.Start();
        e.AddToken(BattlePassFixture.Token, 5);
        var map = new Dictionary<int, Gamekitdata.RankingState>();
        e.FillRanking(map);
        // The map is keyed by event type, and its entry holds one state per ranking shown, here
        // the global and the group one.
        Assert.Equal([(int)RankingType.RankingGlobal, (int)RankingType.RankingGroup], map[(int)ActivityType.BpEvent].Data.Keys.Order());
        // The same event sees the new settings because they are read anew through the fixture's
        // lambda. With both rankings hidden the event's key itself must be missing, not present
        // with an empty entry.
        b.global = new GlobalConfig { BpRankingWorldHide = true, BpGroupRankingHide = true };
        map.Clear();
        e.FillRanking(map);
        Assert.Empty(map);
    }
}

/// <summary>Reached nodes counted ahead of the run-up, on bars that end at their last node (no maximum of their own).</summary>
public sealed class BattlePassProgressTests
{
    /// <summary>
    /// 30 lands exactly on the last node of bar 21 and counts it. 49 carries 19 onto bar 22, one
    /// short of its node at 20, and 50 carries exactly 20, giving the third node.
    /// </summary>
    [Theory]
    // tokens added at once: nodes reached once the run-up has played
    [InlineData(4, 0)]
    [InlineData(12, 1)]
    [InlineData(30, 2)]
    [InlineData(49, 2)]
    [InlineData(50, 3)]
    public void A_commit_counts_the_nodes_its_run_up_will_reach(int tokens, int reached)
    {
        using var b = new BattlePassFixture();
        // Bar 21 ends at its last node (30), bar 22 at its only one (20).
        b.f.tables.bars[21].MaxValue = 0;
        b.f.tables.bars[22].MaxValue = 0;
        var e = b.Start();
        e.AddToken(BattlePassFixture.Token, tokens);
        Assert.Equal(reached, e.ActiveProgress);
    }
}
