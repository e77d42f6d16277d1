using System.Collections;
using Config;
using EL;
using GameNet;
using SolvaneMerge.Platform;

namespace SolvaneMerge;

/// <summary>One purchasable product: the store's price joined with the server's configuration and the design row.</summary>
public sealed class GameIAPProduct
{
    public string productId = "";
    /// <summary>The store's localised price; for a fallback product the row's dollar price (see IAPShopMan.FallbackPrice).</summary>
    public string price = "";
    public int order;
    public IAPProductConfig config = new();
    public PaymentConf serverConfig = new();

    public override string ToString() => $"[Id:{productId}, Price:{price}, clientSide:{config}, serverSide: {serverConfig}";
}

/// <summary>The routed result of one delivery: its pay context and the rewards begun for it, not yet committed.</summary>
public sealed class IAPDelivery(PayContext? context)
{
    public PayContext? context { get; } = context;
    public List<RewardCommitData> rewards { get; } = [];
    public override string ToString() => $"{{{context?.PayStoreType}:{context?.PayStoreId} {context?.ProductId}, rewards {rewards.Count}}}";
}

/// <summary>Runs on every delivery before it is routed.</summary>
public interface IDeliveryPreProcessor
{
    void Process(Delivery delivery);
}

/// <summary>Remembers which products were delivered when (in memory only), for the accumulated-recharge event.</summary>
public sealed class RecentRechargePreProcessor(Func<long> nowSeconds) : IDeliveryPreProcessor
{
    public readonly record struct Record(string iapStr, long deliveryTime);
    readonly List<Record> mRecentIapRecordList = [];

    public IReadOnlyList<Record> records => mRecentIapRecordList;

    public void Process(Delivery delivery) => mRecentIapRecordList.Add(new Record(delivery.PayContext?.ProductId ?? "", nowSeconds()));

    /// <summary>Appends the product of every record delivered strictly after <paramref name="syncTime"/>.</summary>
    public void SyncIapRecord(List<string>? container, long syncTime)
    {
        if (container == null) return;
        foreach (var r in mRecentIapRecordList)
            if (r.deliveryTime > syncTime) container.Add(r.iapStr);
    }

    public void DebugClear() => mRecentIapRecordList.Clear();
}

/// <summary>The three payment calls of the game server.</summary>
public interface IIAPNetwork
{
    TypedNetAsyncTask<PaymentConfResp> IAPFetchConfig();
    TypedNetAsyncTask<MakeThroughCargoResp> IAPMakeThroughCargo(int chargeId, ThroughCargoType type, PayContext context);
    TypedNetAsyncTask<DeliverCargoResp> IAPDeliverCargo();
}

/// <summary>Through the game's network manager; without one (offline) every call fails at once.</summary>
public sealed class ManagerIAPNetwork(Func<NetworkMan?> net) : IIAPNetwork
{
    public TypedNetAsyncTask<PaymentConfResp> IAPFetchConfig() => net()?.IAPFetchConfig() ?? Offline<PaymentConfResp>();
    public TypedNetAsyncTask<MakeThroughCargoResp> IAPMakeThroughCargo(int chargeId, ThroughCargoType type, PayContext context) =>
        net()?.IAPMakeThroughCargo(chargeId, type, context) ?? Offline<MakeThroughCargoResp>();
    public TypedNetAsyncTask<DeliverCargoResp> IAPDeliverCargo() => net()?.IAPDeliverCargo() ?? Offline<DeliverCargoResp>();

    static TypedNetAsyncTask<T> Offline<T>() where T : class, Google.Protobuf.IMessage<T>, new()
    {
        var t = new TypedNetAsyncTask<T>();
        t.Fail("no game server", (long)GameErrorCode.NoConnection);
        return t;
    }
}

/// <summary>
/// The features a delivery reaches. Each feature the game has answers here; the others keep the
/// documented default: a routing call answers false (declined), so the pipeline grants the server's
/// cargo instead of nothing, and the notices do nothing.
/// </summary>
public interface IIAPNeighbours
{
    bool ProcessStarterPack(int packId, Delivery delivery, List<RewardCommitData> rewards) => false;
    /// <summary>The new-player flash sale's packs.</summary>
    bool ProcessNewUserFlashSale(int packId, Delivery delivery, List<RewardCommitData> rewards) => false;
    /// <summary>The custom gifts.</summary>
    bool ProcessCustomGift(int giftId, List<RewardCommitData> rewards) => false;
    /// <summary>The live events' packs.</summary>
    bool ProcessActivity(int instanceId, Delivery delivery, List<RewardCommitData> rewards) => false;
    /// <summary>VIP reward cards: adds or renews the paid card; false when the card has no row.</summary>
    bool AddRewardVipCard(int cardId) => false;
    /// <summary>Market gifts of live events: appends the event's gift for the sku.</summary>
    void CheckMarketIAPActivity(int skuId, List<RewardCommitData> rewards) { }
    /// <summary>Prize orders learn an order was paid.</summary>
    void OnIAPDelivery(Delivery delivery) { }
    /// <summary>The push shop's goods title.</summary>
    string? PushShopGoodsTitle(int goodsId) => null;
    /// <summary>A push-shop payment was delivered (also late, by the recovery): the goods counts as bought.</summary>
    void OnPushShopDelivered(int goodsId) { }
    /// <summary>The total spend changed: the push shop's tag, the first-purchase flag, conditions, the card album.</summary>
    void OnIAPTotalChanged(ulong totalCent) { }
    /// <summary>The ads manager re-reads its VIP state.</summary>
    void RefreshVIPState() { }
}

/// <summary>Analytics and install tracking of purchases.</summary>
public interface IIAPAnalytics
{
    void TraceTotalRevenue(ulong totalCent) { }
    void TrackFirstPurchaseInstallEvent() { }
    void TrackPurchaseInstallEvent(PaymentType type, int storeId) { }
    /// <summary>A delivered purchase; <paramref name="amountCent"/> is its price in cents of <paramref name="currency"/>.</summary>
    void Purchase(string contentType, string contentName, string contentId, string channel, string currency, ulong amountCent) { }
    void TrackPaymentDelivery(string productId, int storeId, PaymentType type, int error) { }
    void TrackFirstDoubleBuy(string productId) { }
}

/// <summary>The install events of purchases (the first, every one, and a push-shop package's own); deliveries are logged.</summary>
public sealed class GameIAPAnalytics : IIAPAnalytics
{
    public void TraceTotalRevenue(ulong totalCent) => DataTracker.TraceUser().total_revenue().Apply();

    public void TrackFirstPurchaseInstallEvent() => AdjustTracker.TrackEvent(AdjustEventType.FirstPurchase);

    public void TrackPurchaseInstallEvent(PaymentType type, int storeId)
    {
        AdjustTracker.TrackEvent(AdjustEventType.Purchase);
        if (type == PaymentType.PushShop) AdjustTracker.TrackPackagePurchaseEvent(storeId);
    }

    public void TrackPaymentDelivery(string productId, int storeId, PaymentType type, int error) =>
        DataTracker.TrackPaymentDelivery(productId, storeId, type, error);

    public void TrackFirstDoubleBuy(string productId) => DataTracker.TrackFirstDoubleBuy(productId);

    // The outside adapters hear the purchase in whole currency units (cents divided by 100, rounded down).
    public void Purchase(string contentType, string contentName, string contentId, string channel, string currency, ulong amountCent) =>
        DataBridge.Mediator.Purchase(contentType, contentName, contentId, 1, channel, currency, true, (int)Math.Min(int.MaxValue, amountCent / 100), null);
}

/// <summary>What the store manager uses of the rest of the game.</summary>
public sealed class IAPServices
{
    public required IIAPNetwork net { get; init; }
    public required Func<IPaymentPlatform> platform { get; init; }
    public required Func<IEnumerable<IAPProductConfig>> products { get; init; }
    public Func<IEnumerable<RTagConfig>> rtags { get; init; } = () => [];
    /// <summary>The packaged fallback prices: product id and price, in sheet order.</summary>
    public Func<IReadOnlyList<(string productId, string price)>> priceSheet { get; init; } = () => [];
    public required ObjectMan objects { get; init; }
    public required CoinMan coins { get; init; }
    public required RewardMan rewards { get; init; }
    public Func<FeatureEntry, bool> featureUnlocked { get; init; } = _ => false;
    public IClientStoragePort storage { get; init; } = new DeviceClientStorage(new MemoryKeyValueStore());
    public required Func<ShopMan> shop { get; init; }
    public required IIAPNeighbours neighbours { get; init; }
    public IIAPAnalytics analytics { get; init; } = new GameIAPAnalytics();
    /// <summary>Runs a resumable step on the game's root component.</summary>
    public required Action<IEnumerator> startRoutine { get; init; }
    /// <summary>False once this manager is no longer the running game's store manager.</summary>
    public Func<IAPShopMan, bool> isCurrent { get; init; } = _ => true;
    public Func<IEnumerator?> waitForRunning { get; init; } = () => null;
    public Action<AppHideContextType> setHideContext { get; init; } = _ => { };
    /// <summary>Saves the player on the device at once.</summary>
    public Action saveOnDevice { get; init; } = () => { };
    /// <summary>The device's clock: the purchase's deadlines and its one-second polls.</summary>
    public required TimeProvider deviceClock { get; init; }
    /// <summary>Game time in seconds.</summary>
    public Func<long> nowSeconds { get; init; } = global::Game.GetTimestampSeconds;
    /// <summary>Asks the modal task window for its loading indicator.</summary>
    public Action showLoading { get; init; } = () => { if (UIManager.HasInstance) UIModalTask.ShowLoading(); };
    public Func<string?, string> text { get; init; } = I18N.Text;
    public Func<string?, object?[], string> format { get; init; } = I18N.FormatText;
}
