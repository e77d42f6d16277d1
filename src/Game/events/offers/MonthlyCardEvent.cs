using Config;
using EL;

namespace SolvaneMerge;

/// <summary>What the monthly card event asks of the VIP cards: whether a card runs, and adding a bought one.</summary>
public sealed class MonthlyCardServices
{
    public Func<int, bool> isVipActive { get; init; } = _ => false;
    public Action<int, GameAction> addVipCard { get; init; } = (_, _) => { };
}

/// <summary>
/// The monthly card: sells a VIP reward card through a store product and hands the bought card to the VIP cards.
/// The card is granted once, when the store's delivery arrives; the purchase's completion only reports it.
/// </summary>
public sealed class MonthlyCardEvent(MonthlyCardServices cards) : ActivityEvent
{
    public int CardId { get; private set; } = 3001;
    /// <summary>The product row that sells the card: the detail row's price.</summary>
    public int CardIapId { get; private set; } = 28;

    public override bool TaskVisible => false;
    public bool IsVisited => Phase >= ActivityNotice.PhaseStart;

    public override void SetupDetail()
    {
        base.SetupDetail();
        if (DetailConfig is { Price: > 0 } d) CardIapId = d.Price;
    }

    /// <summary>The event counts as seen; its entries refresh.</summary>
    public void MarkVisited()
    {
        AdvancePhase(ActivityNotice.PhaseStart);
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_REFRESH>().Dispatch(this);
    }

    /// <summary>Buys the card unless it runs already or the event does not; the callback gets whether it was bought.</summary>
    public void PurchaseCard(int cardId, Action<bool>? callback)
    {
        if (cards.isVipActive(cardId) || !EventActive)
        {
            callback?.Invoke(false);
            return;
        }
        Man.services.runModal(Man.TryPurchaseAsync(Id, CardIapId, ok => PurchaseResult(ok, callback)));
    }

    /// <summary>The purchase ended: its delivery has granted the card already, so this only tells the caller.</summary>
    public void PurchaseResult(bool ok, Action<bool>? callback) => callback?.Invoke(ok);

    /// <summary>The card's delivery grants the card; another product is not the card's.</summary>
    public override bool ProcessIAP(int productId)
    {
        if (productId != CardIapId)
        {
            GameLog.Events.Warning("MonthlyCardEvent: unrecognized iap " + productId);
            return false;
        }
        cards.addVipCard(CardId, GameAction.Purchase);
        return true;
    }
}
