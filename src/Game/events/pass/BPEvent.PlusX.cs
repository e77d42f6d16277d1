using System.Collections;
using EL;
using Gamekitdata;

namespace SolvaneMerge;

/// <summary>
/// Plus-x: plus sold together with a shipped prize in limited stock. While its offer runs (from the pass's start for the
/// row's <c>realbuyOffset</c> hours) and stock is left, the player reserves one unit (the prize server's snap-up makes a
/// pending order of theirs), then pays that order with the <c>realPrice</c> product within <c>realbuyPayOffset</c> hours;
/// the delivery activates plus as a plus purchase does and marks plus-x bought. The player may decline for good, and the
/// plain plus offer shows again. Stock and order are fetched after every start of the game and never saved.
/// </summary>
public sealed partial class BPEvent
{
    public const string PlusXWindow = "UIBPPlusX";
    /// <summary>Attempts of each refresh of the stock and the order (the first and two retries).</summary>
    public const int kPlusXRefreshAttempts = 3;

    IPrizeDeliveries prizes => Man.services.prizes;

    /// <summary>The stock was fetched since the game started.</summary>
    public bool PlusXStockUpdated { get; private set; }
    /// <summary>The player's orders of this pass were fetched since the game started.</summary>
    public bool PlusXOrderUpdated { get; private set; }
    /// <summary>
    /// The notice reminds the player of a missing address once: set when the order is fetched after a start of the
    /// game, cleared when the reminder opens the order's window.
    /// </summary>
    public bool PlusXInfoFillCheck { get; set; }
    /// <summary>The plus-x order of this pass, once known.</summary>
    public IDelivery? PlusXOrder { get; private set; }

    public bool PlusXEnabled => BPConfig is { RealPrice: > 0 };
    public long TimestampPlusXStart => TimestampStart;
    public long TimestampPlusXEnd => TimestampPlusXStart + (int)Math.Floor((BPConfig?.RealbuyOffset ?? 0) * 3600.0);
    public long TimestampPlusXInfoFillEnd => TimestampPlusXStart + (int)Math.Floor((BPConfig?.Lastfilltime ?? 0) * 3600.0);
    public bool PlusXTimeValid => TimestampPlusXStart <= Now && Now < TimestampPlusXEnd;
    /// <summary>Units of the prize left; −1 while unknown.</summary>
    public int PlusXStock => prizes.GetStockForActivity(Id);
    /// <summary>A unit is reserved.</summary>
    public bool PlusXCandidate => PlusXCandidateTSOffset > 0;

    /// <summary>A reservation may be offered now.</summary>
    public bool PlusXValid => PlusXEnabled && PlusXTimeValid && PlusXStock >= 1 && !PlusXCandidate && !PlusActive && !PlusXCanceled;

    /// <summary>The reservation is still payable: less than <c>realbuyPayOffset</c> hours have passed since it was made.</summary>
    public bool PlusXCandidateValid =>
        PlusXCandidate && !PlusActive && (BPConfig?.RealbuyPayOffset ?? 0) * 3600.0 > (double)(OffsetSinceStart - PlusXCandidateTSOffset);

    /// <summary>The payment deadline the window counts down to.</summary>
    public long TimestampPlusXCandidateEnd => TimestampStart + PlusXCandidateTSOffset + (int)Math.Floor((BPConfig?.RealbuyPayOffset ?? 0) * 3600.0);

    public bool PlusXSync => PlusXStockUpdated && PlusXOrderUpdated;
    public bool PlusXActive => PlusXActiveRecord && PlusXOrder != null;

    /// <summary>Plus-x was bought and its own paid order still lacks a delivery address (other prizes' orders do not count).</summary>
    public bool PlusXInfoNeedFill =>
        PlusActive && PlusXActive && !PlusXCanceled && PlusXOrder is { } order && prizes.HasUnavailableAddress(order.orderId, OrderStatus.OrderPaid);

    bool IEntryBattlePass.PlusXInfoNeedFill => PlusXInfoNeedFill;

    /// <summary>After set-up: the stock and the order are fetched (when plus-x is sold at all).</summary>
    void SetupPlusX()
    {
        if (!PlusXEnabled) return;
        StartUpdateStock(0);
        StartUpdateOrder(0);
        PlusXOrder = TryGetPlusXOrder();
    }

    /// <summary>A fresh pass forgets the reservation, the cancellation, the bought mark and the order.</summary>
    void ResetPlusX()
    {
        PlusXCandidateTSOffset = 0;
        PlusXCanceled = PlusXActiveRecord = PlusXInfoFillCheck = false;
        PlusXOrder = null;
    }

    /// <summary>Asks for the stock now (the plus-x window does when it opens); the answer comes as a stock message.</summary>
    public AsyncTaskBase RefreshPlusXStock() => prizes.TryUpdateActivityStock(Id);

    public void StartUpdateStock(int attempt) => prizes.Run(UpdateStock(attempt));
    public void StartUpdateOrder(int attempt) => prizes.Run(UpdateOrder(attempt));

    IEnumerator UpdateStock(int attempt) => Refresh(attempt, () => prizes.TryUpdateActivityStock(Id), () => PlusXStockUpdated = true, StartUpdateStock);

    IEnumerator UpdateOrder(int attempt) => Refresh(attempt, () => prizes.TryRefreshActivityOrder(Id), () =>
    {
        PlusXOrderUpdated = true;
        PlusXOrder = TryGetPlusXOrder();
        PlusXInfoFillCheck = true;
    }, StartUpdateOrder);

    /// <summary>One attempt of a refresh: after the first sync, the request; a failure tries again a second later, three times in all.</summary>
    IEnumerator Refresh(int attempt, Func<AsyncTaskBase> request, Action done, Action<int> again)
    {
        while (!Man.services.networkReady()) yield return null;
        var task = request();
        while (task.keepWaiting) yield return null;
        if (task.isSuccess)
        {
            done();
            yield break;
        }
        var clock = Man.services.deviceClock;
        var resume = clock.GetUtcNow().AddSeconds(1);
        while (clock.GetUtcNow() < resume) yield return null;
        if (attempt + 1 < kPlusXRefreshAttempts) again(attempt + 1);
    }

    /// <summary>The plus-x order: the one known, else the first of this pass the delivery manager holds (kept), else none.</summary>
    public IDelivery? TryGetPlusXOrder()
    {
        if (PlusXOrder != null) return PlusXOrder;
        using (ObjectPool<List<IDelivery>>.AllocStub(out var list))
        {
            list.Clear();
            prizes.FillActivityOrders(Id, list);
            PlusXOrder = list.Count > 0 ? list[0] : null;
            list.Clear();
        }
        return PlusXOrder;
    }

    /// <summary>Reserves one unit of the prize behind the modal wait; the task yields the new order.</summary>
    public ResultedAsyncTask<IDelivery> TryReservePlusX()
    {
        var task = prizes.TryFlashBuy(Id);
        prizes.ShowModal(task);
        return task;
    }

    /// <summary>
    /// Records the reservation's time. A reservation in the pass's very first second is kept as made one second in
    /// (an offset of 0 reads as no reservation at all).
    /// </summary>
    public void ReservePlusX() => PlusXCandidateTSOffset = (int)Math.Max(1, OffsetSinceStart);

    /// <summary>
    /// Pays the plus-x order through the store behind the modal wait; the callback gets whether the payment went
    /// through. Plus itself is activated by the delivery. Without an order nothing happens and the callback is not called.
    /// </summary>
    public void TryPurchasePlusX(Action<bool>? callback)
    {
        if (TryGetPlusXOrder() is not { } order)
        {
            GameLog.Events.Error("no delivery order found");
            return;
        }
        var task = prizes.TryPurchase(order.orderId);
        prizes.ShowModal(task);
        prizes.Run(WaitPurchase(task, callback));
    }

    static IEnumerator WaitPurchase(AsyncTaskBase task, Action<bool>? callback)
    {
        while (task.keepWaiting) yield return null;
        callback?.Invoke(task.isSuccess);
    }

    public void PlusXPurchaseResult(bool ok, Action<bool>? callback)
    {
        if (ok)
        {
            PlusXActiveRecord = true;
            ActivatePlus();
            TryGetPlusXOrder();
            Man.services.analytics.BattlePassRealBuy(this);
        }
        callback?.Invoke(ok);
    }

    /// <summary>The address reminder is asked for, the paid order still lacks an address, and it may still be given.</summary>
    public bool PlusXAddressReminderDue => PlusXInfoFillCheck && PlusXInfoNeedFill && Now < TimestampPlusXInfoFillEnd;

    bool IBattlePassNoticeOwner.AddressReminderDue => PlusXAddressReminderDue;

    /// <summary>The reminder opens plus-x's window (its order view, with the way to the address) and is spent.</summary>
    void IBattlePassNoticeOwner.OpenAddressReminder()
    {
        PlusXInfoFillCheck = false;
        OpenWindow(BattlePassWindows.PlusWindow);
    }

    /// <summary>The player declines plus-x for this pass, for good.</summary>
    public void CancelPlusX() => PlusXCanceled = true;

    /// <summary>A delivered plus-x product while plus-x is sold and not yet bought: plus-x is bought.</summary>
    bool ProcessPlusXIAP(int productId)
    {
        if (!PlusXEnabled || PlusXActiveRecord || PlusActive || productId != BPConfig!.RealPrice) return false;
        PlusXPurchaseResult(true, null);
        return true;
    }

    /// <summary>The plus window asked for: plus-x's window while plus-x is offered, payable or bought (and not declined).</summary>
    public string ChoosePlusWindow()
    {
        if (!PlusXEnabled) return BattlePassWindows.PlusWindow;
        if (!PlusXSync) GameLog.Events.Warning("plusx state not yet synced");
        GameLog.Events.FormatWarning("plusx state {0} {1} {2} {3} {4} {5} {6} {7}", PlusXTimeValid, TimestampPlusXStart, TimestampPlusXEnd, PlusXStock,
            PlusXCandidate, PlusXCandidateValid, PlusActive, PlusXCanceled);
        return !PlusXCanceled && (PlusXValid || PlusXCandidateValid || PlusXActive) ? PlusXWindow : BattlePassWindows.PlusWindow;
    }

    public override void OpenWindow(string window, params object?[] args) =>
        base.OpenWindow(window == BattlePassWindows.PlusWindow ? ChoosePlusWindow() : window, args);
}

/// <summary>The prize orders as the battle pass's plus-x uses them (the game's delivery manager), and where its steps run.</summary>
public interface IPrizeDeliveries
{
    /// <summary>Units left of an activity's prize; −1 while unknown.</summary>
    int GetStockForActivity(int activityId);
    /// <summary>Adds the activity's orders to <paramref name="list"/>; answers their count.</summary>
    int FillActivityOrders(int activityId, List<IDelivery>? list);
    /// <summary>Order <paramref name="orderId"/>, at <paramref name="phase"/> or later (not invalid), lacks an address.</summary>
    bool HasUnavailableAddress(ulong orderId, OrderStatus phase);
    AsyncTaskBase TryUpdateActivityStock(int activityId);
    AsyncTaskBase TryRefreshActivityOrder(int activityId);
    ResultedAsyncTask<IDelivery> TryFlashBuy(int activityId);
    AsyncTaskBase TryPurchase(ulong orderId);
    /// <summary>Runs a resumable step on the game's global step runner.</summary>
    void Run(IEnumerator step);
    /// <summary>Shows a running task as the modal wait (input blocked until it ends).</summary>
    void ShowModal(AsyncTaskBase task);
}

/// <summary>The running game's delivery manager, its global step runner and its modal task window.</summary>
public sealed class GamePrizeDeliveries : IPrizeDeliveries
{
    readonly global::Game game;
    // The delivery manager is made after the live events that hold this.
    DeliveryMan man = null!;

    public GamePrizeDeliveries(global::Game game)
    {
        this.game = game;
        game.WhenManagersMade(() => man = game.GetManager<DeliveryMan>());
    }

    public int GetStockForActivity(int activityId) => man.GetStockForActivity(activityId);
    public int FillActivityOrders(int activityId, List<IDelivery>? list) => man.FillActivityOrders(activityId, list);
    public bool HasUnavailableAddress(ulong orderId, OrderStatus phase) => man.HasUnavailableAddress(orderId, phase);
    public AsyncTaskBase TryUpdateActivityStock(int activityId) => man.TryUpdateActivityStock(activityId);
    public AsyncTaskBase TryRefreshActivityOrder(int activityId) => man.TryRefreshActivityOrder(activityId);
    public ResultedAsyncTask<IDelivery> TryFlashBuy(int activityId) => man.TryFlashBuy(activityId);
    public AsyncTaskBase TryPurchase(ulong orderId) => man.TryPurchase(orderId);
    public void Run(IEnumerator step) => game.StartCoroutineGlobal(step);
    public void ShowModal(AsyncTaskBase task) => UIUtility.RunModalTask(task, null);
}
