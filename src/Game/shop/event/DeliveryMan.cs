using Dbstate;
using EL;
using Gamekitdata;
using GameNet;

namespace SolvaneMerge;

/// <summary>A prize order as windows and events see it.</summary>
public interface IDelivery
{
    ulong orderId { get; }
    int activityId { get; }
    OrderStatus status { get; }
    Address? address { get; }
    string trackingNumber { get; }
}

/// <summary>The four server calls of prize orders; each task carries the reply or fails with the server's code and text.</summary>
public interface IDeliveryNetwork
{
    ResultedAsyncTask<QueryOrderResp> QueryOrder(int activityId);
    ResultedAsyncTask<QueryStockResp> QueryStock(int activityId);
    ResultedAsyncTask<SetAddressResp> SetAddress(ulong orderId, Address address);
    ResultedAsyncTask<SnapUpResp> SnapUp(int activityId);
}

/// <summary>The game server's calls through the session.</summary>
public sealed class SessionDeliveryNetwork(Func<NetworkMan?> net) : IDeliveryNetwork
{
    public ResultedAsyncTask<QueryOrderResp> QueryOrder(int activityId) => Typed(n => n.DeliveryQueryOrder(new QueryOrderReq { ActivityId = activityId }));
    public ResultedAsyncTask<QueryStockResp> QueryStock(int activityId) => Typed(n => n.DeliveryQueryStock(new QueryStockReq { ActivityId = activityId }));
    public ResultedAsyncTask<SetAddressResp> SetAddress(ulong orderId, Address address) =>
        Typed(n => n.DeliverySetAddress(new SetAddressReq { OrderId = orderId, Address = address }));
    public ResultedAsyncTask<SnapUpResp> SnapUp(int activityId) => Typed(n => n.DeliverySnapUp(new SnapUpReq { ActivityId = activityId }));

    ResultedAsyncTask<T> Typed<T>(Func<NetworkMan, TypedNetAsyncTask<T>> send) where T : class, Google.Protobuf.IMessage<T>, new()
    {
        var t = new SimpleResultedAsyncTask<T>();
        if (net() is not { } n)
        {
            t.Fail("no connection to the game server", (long)GameErrorCode.NotInitialize);
            return t;
        }
        var call = send(n);
        call.OnFinish(_ =>
        {
            // A reply without fields may come without a body: a success is a success.
            if (call.isSuccess) t.Success(call.body ?? new T());
            else t.Fail(call.error ?? "no reply", call.errorCode == 0 ? (long)GameErrorCode.Unknown : call.errorCode);
        });
        return t;
    }
}

/// <summary>The product row that pays an activity's prize (0: none) and its store product, when the store has it.</summary>
public readonly record struct ActivityProduct(int configId, string? productId);

/// <summary>What prize orders use of the rest of the game.</summary>
public sealed class DeliveryServices
{
    public required IDeliveryNetwork network { get; init; }
    /// <summary>What pays an activity's prize: none for an activity without a schedule row, else its product row's id and that row's store product (none when the store lacks it).</summary>
    public required Func<int, ActivityProduct?> productOfActivity { get; init; }
    /// <summary>Pays an order: the product, the activity instance and the order id.</summary>
    public required Func<string, int, ulong, AsyncTaskBase> purchase { get; init; }
}

/// <summary>
/// Shipped prizes in limited stock: the player snaps one up (the server makes a pending order and the local
/// stock drops by one), pays it with real money (the delivery marks it paid), gives an address and later
/// sees it shipped. The server owns orders and stock; the client keeps what it last fetched, in memory only.
/// Addresses are personal data: they are sent to the server and never written to the log.
/// </summary>
public sealed class DeliveryMan
{
    public sealed class CargoOrder(ActivityOrder data) : IDelivery
    {
        public ActivityOrder data = data;
        public ulong orderId => data.OrderId;
        public int activityId => data.ActivityId;
        public OrderStatus status => data.Status;
        public Address? address => data.Address;
        public string trackingNumber => data.TrackingNumber;
    }

    readonly DeliveryServices mServices;
    readonly List<CargoOrder> mAllOrders = [];
    readonly Dictionary<int, int> mActivityCargoStock = [];
    readonly List<ulong> mChangedOrder = [];

    public DeliveryMan(DeliveryServices services) => mServices = services;

    public IDelivery? GetOrderById(ulong orderId) => mAllOrders.FirstOrDefault(o => o.orderId == orderId);

    public int FillAllOrders(List<IDelivery>? list)
    {
        list?.AddRange(mAllOrders);
        return mAllOrders.Count;
    }

    public int GetStockForActivity(int activityInstanceId) => mActivityCargoStock.TryGetValue(activityInstanceId, out var n) ? n : -1;

    public int FillActivityOrders(int activityInstanceId, List<IDelivery>? list)
    {
        var mine = mAllOrders.Where(o => o.activityId == activityInstanceId).ToList();
        list?.AddRange(mine);
        return mine.Count;
    }

    /// <summary>An order's list entry asks for its address: none given, or one without a name or without its street address.</summary>
    public static bool AddressMissing(Address? a) => a == null || string.IsNullOrEmpty(a.Contact) || string.IsNullOrEmpty(a.Detail);

    /// <summary>An order cannot be shipped: it has no address, or its address has no street (<c>Detail</c>).</summary>
    public static bool NoShippingAddress(Address? a) => a == null || string.IsNullOrEmpty(a.Detail);

    /// <summary>Some order at <paramref name="phase"/> or later (not invalid) cannot be shipped for want of its street address.</summary>
    public bool HasUnavailableAddress(OrderStatus phase) =>
        mAllOrders.Any(o => o.status != OrderStatus.OrderInvalid && (int)o.status >= (int)phase && NoShippingAddress(o.address));

    /// <summary>The one order <paramref name="orderId"/> is at <paramref name="phase"/> or later (not invalid) and lacks its street address.</summary>
    public bool HasUnavailableAddress(ulong orderId, OrderStatus phase) =>
        mAllOrders.Any(o => o.orderId == orderId && o.status != OrderStatus.OrderInvalid && (int)o.status >= (int)phase && NoShippingAddress(o.address));

    void _NotifyChangedOrder()
    {
        if (mChangedOrder.Count == 0) return;
        var ids = mChangedOrder.ToList();
        mChangedOrder.Clear();
        GameLog.Shop.FormatInfo("DeliveryMan::_NotifyChangedOrder ----> order changed {0}", string.Join(",", ids));
        MessageCenter.Get<MSG.GAME_DELIVERY_ORDER_UPDATE>().Dispatch(ids);
    }

    static SimpleAsyncTask Failed(SimpleAsyncTask t, AsyncTaskBase reply)
    {
        t.ResolveTaskFail(reply.errorCode, reply.error);
        return t;
    }

    public AsyncTaskBase TryRefreshAllOrder() => TryRefreshActivityOrder(0);

    public AsyncTaskBase TryRefreshActivityOrder(int activityId)
    {
        var t = new SimpleAsyncTask();
        var call = mServices.network.QueryOrder(activityId);
        call.OnFinish(_ =>
        {
            if (!call.isSuccess)
            {
                GameLog.Shop.FormatWarning("DeliveryMan::_ATUpdateOrder ----> fail to update order {0}: {1}", activityId, call.error);
                Failed(t, call);
                return;
            }
            var reply = call.result!.Orders.ToList();
            for (int i = 0; i < mAllOrders.Count; i++)
            {
                var order = mAllOrders[i];
                if (activityId != 0 && order.activityId != activityId) continue;
                mChangedOrder.Add(order.orderId);
                int k = reply.FindIndex(r => r.OrderId == order.orderId);
                if (k >= 0)
                {
                    order.data = reply[k];
                    reply.RemoveAt(k);
                }
                else mAllOrders.RemoveAt(i--);
            }
            foreach (var r in reply)
            {
                mAllOrders.Add(new CargoOrder(r));
                mChangedOrder.Add(r.OrderId);
            }
            _NotifyChangedOrder();
            t.ResolveTaskSuccess();
        });
        return t;
    }

    public AsyncTaskBase TryUpdateActivityStock(int activityId)
    {
        var t = new SimpleAsyncTask();
        var call = mServices.network.QueryStock(activityId);
        call.OnFinish(_ =>
        {
            if (!call.isSuccess)
            {
                GameLog.Shop.FormatWarning("DeliveryMan::_ATUpdateActivityStock ----> fail to update stock actid {0}: {1}", activityId, call.error);
                Failed(t, call);
                return;
            }
            mActivityCargoStock[activityId] = call.result!.Num;
            MessageCenter.Get<MSG.GAME_DELIVERY_STOCK_UPDATE>().Dispatch(activityId);
            GameLog.Shop.FormatTrace("DeliveryMan::_ATUpdateActivityStock ----> update stock actid {0}: {1}", activityId, call.result.Num);
            t.ResolveTaskSuccess();
        });
        return t;
    }

    public AsyncTaskBase TrySetAddress(ulong orderId, Address address)
    {
        var t = new SimpleAsyncTask();
        var sent = address.Clone();
        var call = mServices.network.SetAddress(orderId, sent);
        call.OnFinish(_ =>
        {
            if (!call.isSuccess)
            {
                // The address itself stays out of the log.
                GameLog.Shop.FormatWarning("DeliveryMan::_ATUpdateAddress ----> fail to update address orderId {0}: {1}, {2}", orderId, call.errorCode, call.error);
                Failed(t, call);
                return;
            }
            if (mAllOrders.FirstOrDefault(o => o.orderId == orderId) is { } order)
            {
                order.data.Address = sent;
                mChangedOrder.Add(orderId);
            }
            GameLog.Shop.FormatTrace("DeliveryMan::_ATUpdateAddress ----> update orderId {0}", orderId);
            t.ResolveTaskSuccess();
            _NotifyChangedOrder();
        });
        return t;
    }

    public ResultedAsyncTask<IDelivery> TryFlashBuy(int activityId)
    {
        var t = new SimpleResultedAsyncTask<IDelivery>();
        var call = mServices.network.SnapUp(activityId);
        call.OnFinish(_ =>
        {
            if (!call.isSuccess || call.result?.Order is not { } record)
            {
                GameLog.Shop.FormatWarning("DeliveryMan::_ATFlashBuy ----> fail to flash buy activity {0}: {1}", activityId, call.error);
                t.Fail(call.error, call.isSuccess ? (long)GameErrorCode.Unknown : call.errorCode);
                return;
            }
            GameLog.Shop.FormatTrace("DeliveryMan::_ATFlashBuy ----> success activityId: {0}: {1}", activityId, record.OrderId);
            var order = new CargoOrder(record);
            mAllOrders.Add(order);
            mChangedOrder.Add(record.OrderId);
            ReduceStock(activityId);
            _NotifyChangedOrder();
            t.Success(order);
        });
        return t;
    }

    /// <summary>
    /// A snapped-up prize leaves the stock at once. A stock never fetched stays unknown (-1); a known one stops at 0, so
    /// that a prize snapped up on a count already at 0 reads sold out, not unknown.
    /// </summary>
    void ReduceStock(int activityId)
    {
        if (mActivityCargoStock.TryGetValue(activityId, out var n)) mActivityCargoStock[activityId] = Math.Max(0, n - 1);
        MessageCenter.Get<MSG.GAME_DELIVERY_STOCK_UPDATE>().Dispatch(activityId);
    }

    public AsyncTaskBase TryPurchase(ulong orderId)
    {
        var t = new SimpleAsyncTask();
        SimpleAsyncTask Refuse(string line, object value, GameErrorCode code, string text)
        {
            GameLog.Shop.FormatError(line, value);
            t.ResolveTaskFail((long)code, text);
            return t;
        }
        if (mAllOrders.FirstOrDefault(o => o.orderId == orderId) is not { } order)
            return Refuse("DeliveryMan::_ATPurchase ----> not found {0}", orderId, GameErrorCode.NoItem, "not found");
        if (order.status != OrderStatus.OrderPending)
            return Refuse("DeliveryMan::_ATPurchase ----> wrong state {0}", order.status, GameErrorCode.WrongState, "wrong state");
        if (order.activityId < 1)
            return Refuse("DeliveryMan::_ATPurchase ----> not activity id {0}", order.activityId, GameErrorCode.WrongState, "wrong act id");
        if (mServices.productOfActivity(order.activityId) is not { } paidBy)
            return Refuse("DeliveryMan::_ATPurchase ----> act id not found {0}", order.activityId, GameErrorCode.NoItem, "not found");
        if (paidBy.productId is not { } product)
        {
            GameLog.Shop.FormatError("DeliveryMan::_ATPurchase ----> iap not found {0}: {1}", order.activityId, paidBy.configId);
            t.ResolveTaskFail((long)GameErrorCode.NoItem, "not found");
            return t;
        }
        var pay = mServices.purchase(product, order.activityId, orderId);
        pay.OnFinish(_ =>
        {
            if (pay.isSuccess)
            {
                GameLog.Shop.FormatTrace("DeliveryMan::_ATPurchase ----> purchase success {0}", orderId);
                t.ResolveTaskSuccess();
                return;
            }
            GameLog.Shop.FormatError("DeliveryMan::_ATPurchase ----> fail in iap purchase {0}, {1}", orderId, pay.error);
            t.ResolveTaskFail(pay.errorCode, pay.error);
        });
        return t;
    }

    public static void Register(global::Game game) =>
        game.managerFactories.TryAdd("DeliveryMan", () => new DeliveryMan(new DeliveryServices
        {
            network = new SessionDeliveryNetwork(() => game.networkMan as NetworkMan),
            productOfActivity = act =>
            {
                var tables = game.configMan;
                if (tables.GetSEBasicConfigs().GetValueOrDefault(act) is not { } row) return null;
                int config = tables.GetBpConfigs().FirstOrDefault(r => r.ActId == row.ActId)?.RealPrice ?? 0;
                // Row id 0 names no product (a store product without a row of its own also reads 0).
                return new ActivityProduct(config, config == 0 ? null : game.GetManager<IAPShopMan>().GetProductById(config)?.productId);
            },
            purchase = (product, act, order) => game.GetManager<IAPShopMan>().PurchaseActivityWithOrder(product, act, order),
        }));

    /// <summary>A delivered real-money purchase: the order it names (if any) is paid.</summary>
    public void OnIAPDelivery(Delivery? delivery)
    {
        if (delivery?.PayContext is not { } context) return;
        if (mAllOrders.FirstOrDefault(o => o.orderId == context.OrderId) is { } order)
        {
            order.data.Status = OrderStatus.OrderPaid;
            mChangedOrder.Add(order.orderId);
            GameLog.Shop.FormatInfo("DeliveryMan::ProcessIAPDelivery ----> paid {0}", order.orderId);
        }
        _NotifyChangedOrder();
    }
}
