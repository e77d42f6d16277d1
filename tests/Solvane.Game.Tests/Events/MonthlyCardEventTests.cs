/*
 * Checks the monthly card event from purchase to delivery, on an ActivityFixture that stands for
 * the store, the clock and the activity manager. The constructor adds the calendar row, the price
 * and the store products, then registers the event kind with two callbacks: active answers whether
 * a VIP card is running, and granted records what was given. The tests take their event from
 * Card(), so the registration has to come first.
 */
using Config;
using EL;
using GameNet;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The monthly card over the activity manager: the VIP card reaches the cards once per purchase.</summary>
public sealed class MonthlyCardEventTests : IDisposable
{
    const int kId = 3101, kProduct = 40;
    readonly ActivityFixture f = new();
    readonly List<(int card, GameAction reason)> granted = [];
    readonly HashSet<int> active = [];

    public MonthlyCardEventTests()
    {
        f.Row(kId, ActivityType.MonthlyCard, actId: 31);
        f.tables.details.Single(d => d.ActId == 31).Price = kProduct;
        f.store.products[kProduct] = "com.solvane.monthly.card";
        f.store.products[41] = "com.solvane.other";
        f.man.RegisterKind("MonthlyCardEvent", () => new MonthlyCardEvent(new MonthlyCardServices
        {
            isVipActive = active.Contains,
            addVipCard = (card, reason) => granted.Add((card, reason)),
        }));
    }

    public void Dispose() => f.Dispose();

    MonthlyCardEvent Card() => f.Dispatched<MonthlyCardEvent>(ActivityType.MonthlyCard)!;

    [Fact]
    public void A_bought_card_is_granted_once_at_its_delivery_and_the_purchase_then_only_reports_it()
    {
        var e = Card();
        Assert.Equal(kProduct, e.CardIapId);
        bool? result = null;
        e.PurchaseCard(3001, ok => result = ok);
        // PurchaseCard leaves its routine last in f.modal. One step carries it to the store
        // request, which is why bought is filled before the store has answered.
        var routine = f.modal[^1];
        routine.MoveNext();
        Assert.Equal([("com.solvane.monthly.card", kId)], f.store.bought);
        // The delivery comes while the store request is still pending and grants the card. The
        // success resolved after it only turns result to true, so granted keeps a single entry.
        Assert.True(f.man.ProcessIAP(kId, new Delivery { PayContext = new PayContext { ProductId = "com.solvane.monthly.card" } }));
        f.store.pending!.ResolveTaskSuccess();
        Wait.UntilEnd(routine, what: "the monthly card purchase's end once the store answered");
        Assert.True(result);
        Assert.Equal([(3001, GameAction.Purchase)], granted);
    }

    [Fact]
    public void A_running_card_is_not_sold_again_and_another_product_is_not_the_cards()
    {
        var e = Card();
        active.Add(3001);
        bool? result = null;
        e.PurchaseCard(3001, ok => result = ok);
        // The callback has answered by now without a routine being stepped.
        Assert.False(result);
        Assert.Empty(f.store.bought);
        // The product text decides, not kId: com.solvane.other belongs to product 41 while the
        // card's is 40.
        Assert.False(f.man.ProcessIAP(kId, new Delivery { PayContext = new PayContext { ProductId = "com.solvane.other" } }));
        Assert.True(f.Logged(LogLevel.Warning, "MonthlyCardEvent: unrecognized iap 41"));
        Assert.Empty(granted);
    }

    [Fact]
    public void A_visit_starts_the_event_and_refreshes_its_entries_with_it()
    {
        var e = Card();
        var refreshed = new List<IEntryActivity?>();
        using var sub = MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_REFRESH>().Subscribe(refreshed.Add);
        Assert.False(e.IsVisited);
        e.MarkVisited();
        Assert.True(e.IsVisited);
        Assert.Equal([e], refreshed);
    }
}
