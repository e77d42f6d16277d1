/*
 * Drives a battle pass's plus-x offer through reserving, paying, declining and restarting, with
 * the test playing the prize server. Requests made to FakePrizes are logged and left open until
 * the test resolves their tasks, and coroutines given to it advance only when the test calls Step,
 * so an answer shows its effect after the next Step. PlusXFixture sets up the pass's config row
 * and store product, then wires an ActivityMan to this server and to the fakes of
 * BattlePassFixture. Time has two sources: the game's seconds in b.f.now, which set the offer and
 * pay limits, and the device clock, which paces the retries.
 */
using System.Collections;
using Config;
using EL;
using Gamekitdata;
using GameNet;
using SolvaneMerge;
using SolvaneMerge.Tests;

namespace Solvane.Game.Tests.Events;

/// <summary>The prize server as plus-x sees it: the stock and orders a test sets, requests the test answers, steps the test runs.</summary>
public sealed class FakePrizes : IPrizeDeliveries
{
    /// <summary>
    /// Starts at -1, the value the offer table treats as an unknown stock; 0 is sold out. One
    /// number serves whatever activity id is asked for.
    /// </summary>
    public int stock = -1;
    public readonly List<IDelivery> orders = new();
    public bool addressMissing;
    /// <summary>
    /// Coroutines in the order given to Run. None executes before the next Step, and each leaves
    /// the list when its MoveNext returns false, so an empty list means nothing is still running.
    /// </summary>
    public readonly List<IEnumerator> steps = new();
    public readonly List<AsyncTaskBase> modal = new();
    /// <summary>
    /// One line of text per request, such as "pay 91". Ask adds to this list and to pending
    /// together, so their indexes match until TryFlashBuy, which adds only here.
    /// </summary>
    public readonly List<string> asked = new();
    /// <summary>Requests in the order asked, each answered by the test.</summary>
    public readonly List<SimpleAsyncTask> pending = new();
    /// <summary>
    /// Null until TryFlashBuy is called, then the latest reservation request. It is kept apart from
    /// pending because its answer carries an order.
    /// </summary>
    public SimpleResultedAsyncTask<IDelivery>? flashBuy;

    public int GetStockForActivity(int activityId) => stock;
    /// <summary>
    /// Appends this activity's orders to the caller's list without clearing it and returns how many
    /// there are; with a null list it only counts.
    /// </summary>
    public int FillActivityOrders(int activityId, List<IDelivery>? list)
    {
        var mine = orders.Where(o => o.activityId == activityId).ToList();
        list?.AddRange(mine);
        return mine.Count;
    }
    /// <summary>
    /// The phase plays no part: the flag counts for an order id present in orders, and an unknown
    /// id is false even with the flag up.
    /// </summary>
    public bool HasUnavailableAddress(ulong orderId, OrderStatus phase) => addressMissing && orders.Any(o => o.orderId == orderId);
    SimpleAsyncTask Ask(string what)
    {
        asked.Add(what);
        var t = new SimpleAsyncTask();
        pending.Add(t);
        return t;
    }
    public AsyncTaskBase TryUpdateActivityStock(int activityId) => Ask($"stock {activityId}");
    public AsyncTaskBase TryRefreshActivityOrder(int activityId) => Ask($"order {activityId}");
    public ResultedAsyncTask<IDelivery> TryFlashBuy(int activityId)
    {
        asked.Add($"snap {activityId}");
        return flashBuy = new SimpleResultedAsyncTask<IDelivery>();
    }
    public AsyncTaskBase TryPurchase(ulong orderId) => Ask($"pay {orderId}");
    public void Run(IEnumerator step) => steps.Add(step);
    public void ShowModal(AsyncTaskBase task) => modal.Add(task);

    /// <summary>Runs every step once (new steps started by one run on the next call).</summary>
    public void Step()
    {
        // Walks a copy, since a step may call Run while it executes and a finished one is removed;
        // changing the list under the foreach would throw. Only the outer enumerator advances, and
        // what it yields is ignored.
        foreach (var s in steps.ToList())
            if (!s.MoveNext()) steps.Remove(s);
    }
}

public sealed record FakeOrder(ulong orderId, int activityId, OrderStatus status = OrderStatus.OrderPending) : IDelivery
{
    public Address? address => null;
    public string trackingNumber => "";
}

/// <summary>A battle pass with plus-x (product 202, offered 10 hours, payable 2 hours) over a prize server the test plays.</summary>
public sealed class PlusXFixture : IDisposable
{
    public const int PlusXProduct = 202;
    public const string PlusXStoreId = "com.solvane.bp.plusx";
    public readonly BattlePassFixture b = new();
    public readonly FakePrizes prizes = new();
    /// <summary>
    /// The live config row, so a test can still change a value after construction, as long as it
    /// does so before the code under test reads it.
    /// </summary>
    public BpConfig row => b.f.tables.passes[0];
    /// <summary>The device clock the retries wait on, a fraction of a second at a time.</summary>
    public readonly Microsoft.Extensions.Time.Testing.FakeTimeProvider clock = new(DateTimeOffset.FromUnixTimeSeconds(1_000_000).AddMilliseconds(700));

    /// <summary>
    /// The offsets are in hours. A realPrice of 0 gives a pass without a plus-x product. Row and
    /// store entry are filled in before the manager is built and the event started.
    /// </summary>
    public PlusXFixture(float realbuyOffset = 10, float payOffset = 2, int realPrice = PlusXProduct)
    {
        row.RealPrice = realPrice;
        row.RealbuyOffset = realbuyOffset;
        row.RealbuyPayOffset = payOffset;
        row.Lastfilltime = 48;
        row.Realbuyname = "#Prize";
        b.f.store.products[PlusXProduct] = PlusXStoreId;
        b.man = NewManager();
    }

    /// <summary>
    /// Managers made here share the same fakes, so windows, logs, orders and open steps outlast a
    /// Reload. Time, level and network state are read through lambdas at each call, so a change a
    /// test makes to them is seen at once.
    /// </summary>
    public ActivityMan NewManager()
    {
        var f = b.f;
        var m = new ActivityMan(new ActivityServices
        {
            // A game's neighbours the events here do not reach.
            goods = new NoExchangeGoods(), packs = new NoEventPacks(), history = new NoHistoryClient(), eventRows = new NoEventRows(),
            tables = f.tables, now = () => f.now, displayLevel = () => f.level, mapShown = () => f.onMap, text = k => k,
            localDay = ActivityMan.PlayDayOf, windows = f.windows, store = f.store, runModal = f.modal.Add,
            boards = b.s.boards, rewards = b.s.rewards, ranking = b.s.ranking, states = b.s.states, analytics = b.s.analytics,
            global = () => b.global, prizes = prizes, networkReady = () => f.networkReady, deviceClock = clock,
        });
        m.RegisterKind("BPEvent", () => new BPEvent());
        return m;
    }

    public BPEvent Start() => b.Start();

    /// <summary>A new game on the saved record: the flags and the order are fetched again.</summary>
    public BPEvent Reload()
    {
        // The old manager must write its record before it is replaced. The event returned belongs
        // to the new manager; one held from before the call no longer reflects what the game does.
        var user = new User { PlayerGameData = new PlayerGameData() };
        b.man.FillData(user);
        b.man = NewManager();
        b.man.SetData(user);
        b.man.OnPostSetUserData();
        return Assert.IsType<BPEvent>(b.man.Lookup(ActivityType.BpEvent));
    }

    /// <summary>
    /// The product is named by its store id, not by number 202, and PayStoreId names the pass. The
    /// order number should match a FakeOrder's id.
    /// </summary>
    public static Delivery PlusXDelivery(ulong order) =>
        new() { PayContext = new PayContext { ProductId = PlusXStoreId, PayStoreType = PaymentType.Activity, PayStoreId = BattlePassFixture.Id, OrderId = order } };

    public void Dispose() => b.Dispose();
}

/// <summary>Plus-x on the battle pass: when it is offered and payable, which plus window opens, the refreshes, reserve, pay, decline.</summary>
public sealed class BattlePassPlusXTests
{
    const long kHour = 3600;

    /// <summary>
    /// The end is exclusive: with 10 hours offered, second 35999 still opens plus-x and second
    /// 36000 opens the plain window.
    /// </summary>
    public static TheoryData<string, int, long, bool, bool, string> Offers => new()
    {
        // case, stock, seconds since the start, plus bought, declined → the plus window that opens
        { "offered", 5, 0, false, false, BPEvent.PlusXWindow },
        { "offered to its last second", 5, 10 * kHour - 1, false, false, BPEvent.PlusXWindow },
        { "offer over", 5, 10 * kHour, false, false, BattlePassWindows.PlusWindow },
        { "stock unknown", -1, 60, false, false, BattlePassWindows.PlusWindow },
        { "sold out", 0, 60, false, false, BattlePassWindows.PlusWindow },
        { "plus bought", 5, 60, true, false, BattlePassWindows.PlusWindow },
        { "declined", 5, 60, false, true, BattlePassWindows.PlusWindow },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void Plus_x_is_offered_inside_its_hours_with_stock_before_plus_and_unless_declined(string name, int stock, long since, bool plus, bool declined, string window)
    {
        using var x = new PlusXFixture();
        var e = x.Start();
        x.prizes.stock = stock;
        x.b.f.now = e.TimestampStart + since;
        if (plus) Assert.True(e.ProcessIAP(BattlePassFixture.PlusProduct));
        if (declined) e.CancelPlusX();
        Assert.Equal(window == BPEvent.PlusXWindow, e.PlusXValid);
        // Each case asks for the plain plus window; the event itself swaps in plus-x. The argument
        // 3 must reach whichever window opens.
        e.OpenWindow(BattlePassWindows.PlusWindow, 3);
        Assert.True(window == x.b.f.windows.opened[^1].window, name);
        Assert.Equal(3, x.b.f.windows.args[^1][0]);
    }

    [Fact]
    public void Without_a_plus_x_product_nothing_is_fetched_the_plain_plus_window_opens_and_only_plus_is_delivered()
    {
        using var x = new PlusXFixture(realPrice: 0);
        var e = x.Start();
        x.prizes.stock = 5;
        // No step was queued at the start, so neither stock nor order is ever asked for, and a
        // stock of 5 alone does not bring up the offer.
        Assert.Empty(x.prizes.steps);
        e.OpenWindow(BattlePassWindows.PlusWindow);
        Assert.Equal(BattlePassWindows.PlusWindow, x.b.f.windows.opened[^1].window);
        Assert.False(e.ProcessIAP(PlusXFixture.PlusXProduct));
        Assert.False(e.PlusActive);
        Assert.True(e.ProcessIAP(BattlePassFixture.PlusProduct));
    }

    [Fact]
    public void A_reservation_is_payable_until_its_hours_are_over_then_the_plain_plus_window_opens_again()
    {
        using var x = new PlusXFixture();
        var e = x.Start();
        x.prizes.stock = 0;
        x.b.f.now = e.TimestampStart + 5 * kHour;
        // Reserved at hour 5 with 2 hours to pay, so the end is hour 7, counted from the
        // reservation and not from the offer's end at hour 10.
        e.ReservePlusX();
        Assert.True(e.PlusXCandidate);
        Assert.False(e.PlusXValid);
        Assert.Equal(e.TimestampStart + 7 * kHour, e.TimestampPlusXCandidateEnd);

        // Sold out and past the offer's end: a reserved player still pays.
        x.b.f.now = e.TimestampStart + 11 * kHour;
        // Hour 11 lies beyond the reservation's end at hour 7. The next check steps back to one
        // second before that end, where paying is still possible.
        Assert.False(e.PlusXCandidateValid);
        x.b.f.now = e.TimestampStart + 7 * kHour - 1;
        Assert.True(e.PlusXCandidateValid);
        e.OpenWindow(BattlePassWindows.PlusWindow);
        Assert.Equal(BPEvent.PlusXWindow, x.b.f.windows.opened[^1].window);

        x.b.f.now = e.TimestampStart + 7 * kHour;
        Assert.False(e.PlusXCandidateValid);
        e.OpenWindow(BattlePassWindows.PlusWindow);
        Assert.Equal(BattlePassWindows.PlusWindow, x.b.f.windows.opened[^1].window);

        // Declining keeps the plain plus window even while a reservation would be payable.
        x.b.f.now = e.TimestampStart + 6 * kHour;
        // Declining leaves the reservation itself in place, so PlusXCandidateValid stays true; the
        // choice of window puts the decline first.
        e.CancelPlusX();
        Assert.True(e.PlusXCandidateValid);
        e.OpenWindow(BattlePassWindows.PlusWindow);
        Assert.Equal(BattlePassWindows.PlusWindow, x.b.f.windows.opened[^1].window);
    }

    [Fact]
    public void A_reservation_in_the_pass_first_second_still_counts_as_made()
    {
        using var x = new PlusXFixture();
        var e = x.Start();
        // Zero seconds have passed since the start, so a reservation must not be recognised by an
        // elapsed time above zero.
        x.b.f.now = e.TimestampStart;
        e.ReservePlusX();
        Assert.True(e.PlusXCandidate);
        Assert.True(e.PlusXCandidateValid);
    }

    [Fact]
    public void The_refreshes_wait_for_the_first_sync_retry_a_second_after_a_failure_and_stop_after_three_attempts()
    {
        using var x = new PlusXFixture();
        var e = x.Start();
        // One step for the stock and one for the order. Both idle until networkReady is set, then
        // ask in that order, which makes pending[1] the order's request.
        Assert.Equal(2, x.prizes.steps.Count);
        x.prizes.Step();
        Assert.Empty(x.prizes.asked);

        x.b.f.networkReady = true;
        x.prizes.Step();
        Assert.Equal([$"stock {e.Id}", $"order {e.Id}"], x.prizes.asked);
        // The order arrives: it is the pass's order from then on.
        x.prizes.orders.Add(new FakeOrder(77, e.Id));
        x.prizes.pending[1].ResolveTaskSuccess();
        x.prizes.Step();
        Assert.True(e.PlusXOrderUpdated);
        Assert.Equal(77UL, e.PlusXOrder!.orderId);

        // The stock fails three times, a second apart; then the loop gives up with the flag still down.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // The index of the last stock request in asked also finds its task in pending, because
            // no flash buy was made here.
            x.prizes.pending[x.prizes.asked.FindLastIndex(a => a.StartsWith("stock", StringComparison.Ordinal))].ResolveTaskFail((long)GameErrorCode.Unknown, "down");
            x.prizes.Step();
            x.prizes.Step();
            Assert.Equal(1 + attempt, x.prizes.asked.Count(a => a.StartsWith("stock", StringComparison.Ordinal)));
            // A whole second after the failure, wherever in the clock's second it came: not sooner.
            x.clock.Advance(TimeSpan.FromMilliseconds(400));
            // The device clock went from .700 to 1.100, into a new second, and the game's clock
            // moves on too; neither may start the retry early.
            x.b.f.now += 1;
            x.prizes.Step();
            // 400 + 599 = 999 ms since the failure, still too soon. The last millisecond completes
            // the second, and each round begins at .700 again.
            x.clock.Advance(TimeSpan.FromMilliseconds(599));
            x.prizes.Step();
            Assert.Equal(1 + attempt, x.prizes.asked.Count(a => a.StartsWith("stock", StringComparison.Ordinal)));
            x.clock.Advance(TimeSpan.FromMilliseconds(1));
            x.prizes.Step();
            x.prizes.Step();
            x.prizes.Step();
        }
        Assert.Equal(3, x.prizes.asked.Count(a => a.StartsWith("stock", StringComparison.Ordinal)));
        Assert.Empty(x.prizes.steps);
        Assert.False(e.PlusXStockUpdated);
        // The order did arrive, but without the stock the pass does not count as synced.
        Assert.False(e.PlusXSync);
        e.OpenWindow(BattlePassWindows.PlusWindow);
        Assert.True(x.b.f.Logged(LogLevel.Warning, "plusx state not yet synced"));
        // The state the choice was made on goes to the warnings as well, so a report from a player carries it.
        Assert.True(x.b.f.Logged(LogLevel.Warning, $"plusx state {e.PlusXTimeValid} {e.TimestampPlusXStart} {e.TimestampPlusXEnd} {e.PlusXStock} "));
    }

    [Fact]
    public void Reserve_then_pay_buys_plus_x_once_through_the_delivery_and_it_is_kept_after_a_restart()
    {
        using var x = new PlusXFixture();
        var e = x.Start();
        x.prizes.stock = 3;
        var reserve = e.TryReservePlusX();
        Assert.Same(reserve, Assert.Single(x.prizes.modal));
        x.prizes.orders.Add(new FakeOrder(91, e.Id));
        // The order is both the answer to the request and an entry in orders, where the payment
        // can look it up.
        x.prizes.flashBuy!.Success(x.prizes.orders[0]);
        e.ReservePlusX();

        // Nullable, to tell a callback that has not come from one that came with false. A Step
        // while the request is open must leave it null.
        bool? paid = null;
        e.TryPurchasePlusX(ok => paid = ok);
        Assert.Contains("pay 91", x.prizes.asked);
        Assert.Equal(2, x.prizes.modal.Count);
        x.prizes.Step();
        Assert.Null(paid);
        x.prizes.pending[^1].ResolveTaskSuccess();
        x.prizes.Step();
        Assert.True(paid);

        // The delivery activates plus and marks plus-x bought; a second delivery of it is not the pass's.
        Assert.True(x.b.man.ProcessIAP(e.Id, PlusXFixture.PlusXDelivery(91)));
        Assert.True(e.PlusActive);
        Assert.True(e.PlusXActiveRecord);
        Assert.True(e.PlusXActive);
        Assert.Contains("plus", x.b.messages);
        Assert.False(e.ProcessIAP(PlusXFixture.PlusXProduct));
        Assert.False(e.PlusXValid);
        Assert.False(e.PlusXCandidateValid);
        // Bought: the plus window is plus-x's order view.
        e.OpenWindow(BattlePassWindows.PlusWindow);
        Assert.Equal(BPEvent.PlusXWindow, x.b.f.windows.opened[^1].window);
        x.prizes.addressMissing = true;
        Assert.True(e.PlusXInfoNeedFill);
        Assert.True(((IEntryBattlePass)e).PlusXInfoNeedFill);
        // Progress made from now on is reported as made with plus-x.
        e.AddToken(BattlePassFixture.Token, 12);
        Assert.Equal(["bp node 0 reward 2101 at 12 plus True plusx"], x.b.s.analytics.sent.Where(m => m.StartsWith("bp node")));

        // No Step runs after the reload, so the order is known before any refresh is answered,
        // while the stock flag starts down again.
        var again = x.Reload();
        Assert.True(again.PlusActive);
        Assert.True(again.PlusXActiveRecord);
        Assert.True(again.PlusXCandidate);
        Assert.False(again.PlusXStockUpdated);
        Assert.Equal(91UL, again.PlusXOrder!.orderId);
    }

    [Fact]
    public void Paying_without_an_order_is_refused_with_a_log_and_no_callback_and_a_declined_offer_is_saved()
    {
        using var x = new PlusXFixture();
        var e = x.Start();
        bool called = false;
        // With no order the callback is not called at all, unlike a failed payment, which calls it
        // with false.
        e.TryPurchasePlusX(_ => called = true);
        x.prizes.Step();
        Assert.False(called);
        Assert.DoesNotContain(x.prizes.asked, a => a.StartsWith("pay", StringComparison.Ordinal));
        Assert.True(x.b.f.Logged(LogLevel.Error, "no delivery order found"));

        e.CancelPlusX();
        Assert.True(x.Reload().PlusXCanceled);
    }

    [Fact]
    public void A_failed_payment_calls_back_false_and_leaves_plus_off()
    {
        using var x = new PlusXFixture();
        var e = x.Start();
        x.prizes.orders.Add(new FakeOrder(5, e.Id));
        e.ReservePlusX();
        bool? paid = null;
        e.TryPurchasePlusX(ok => paid = ok);
        // The payment was the last request asked, so it is the last one pending. Its failure
        // reaches the callback through the steps that follow, and plus stays off because no
        // delivery was processed.
        x.prizes.pending[^1].ResolveTaskFail((long)GameErrorCode.Unknown, "cancelled");
        x.prizes.Step();
        x.prizes.Step();
        Assert.False(paid);
        Assert.False(e.PlusActive);
        Assert.False(e.PlusXActiveRecord);
    }
}
