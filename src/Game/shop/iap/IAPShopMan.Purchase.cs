using System.Collections;
using Config;
using EL;
using GameNet;
using SolvaneMerge.Platform;

namespace SolvaneMerge;

/// <summary>
/// The purchase pipeline: one purchase at a time; the server's pass (through-cargo); the store's
/// payment; polling the server for the delivery; routing each delivery to the feature that sold it;
/// and the recovery of paid purchases that were never delivered. Nothing is granted for a payment
/// that does not come back from the server as a delivery.
/// </summary>
public sealed partial class IAPShopMan
{
    /// <summary>The store's description of a purchase that brings none of its own.</summary>
    public const string kDefaultGoodsDesc = "Buy {0}";
    /// <summary>Device seconds a purchase waits for a store that is not ready before it fails.</summary>
    public const double kStoreWaitSeconds = 15;
    /// <summary>Device seconds the purchase polls for its delivery: after a cancel on the store's screen, and otherwise.</summary>
    public const double kCancelDeadlineSeconds = 1, kDeliveryDeadlineSeconds = 15;

    SimpleResultedAsyncTask<IAPDelivery>? mPayTask;
    readonly List<IDeliveryPreProcessor> preProcessorList = [];

    public RecentRechargePreProcessor? processorForIAPRecord { get; set; }
    public bool isPurchasing => mPayTask is { keepWaiting: true };

    // ---- entry points ----

    public ResultedAsyncTask<IAPDelivery> Purchase(int skuId, string product) =>
        _Purchase(product, Context(PaymentType.Default, skuId), new PaymentDetail());

    // The first purchase pays out twice: the store's question names what arrives, not the product's single amount.
    public ResultedAsyncTask<IAPDelivery> PurchaseWithIapX2(int skuId, string product) =>
        _Purchase(product, Context(PaymentType.BaseIapx2, skuId), GetProduct(product) is { } p ? Detail(GetProductTitle(p, 2)) : new PaymentDetail());

    public ResultedAsyncTask<IAPDelivery> PurchasePushShop(string product, int pushShopGoodId) =>
        _Purchase(product, Context(PaymentType.PushShop, pushShopGoodId), Detail(mServices.neighbours.PushShopGoodsTitle(pushShopGoodId) ?? ""));

    public ResultedAsyncTask<IAPDelivery> PurchaseActivity(string product, int instanceId) =>
        _Purchase(product, Context(PaymentType.Activity, instanceId), new PaymentDetail());

    public ResultedAsyncTask<IAPDelivery> PurchaseActivityWithOrder(string product, int instanceId, ulong orderId)
    {
        var context = Context(PaymentType.Activity, instanceId);
        context.OrderId = orderId;
        return _Purchase(product, context, new PaymentDetail());
    }

    public ResultedAsyncTask<IAPDelivery> PurchaseShopProviderBase(string product, string name, int skuId) =>
        _Purchase(product, Context(PaymentType.ShopProviderBase, skuId), Detail(name));

    public ResultedAsyncTask<IAPDelivery> PurchaseStarterPack(string product, int packId) =>
        _Purchase(product, Context(PaymentType.StarterPack, packId), new PaymentDetail());

    public ResultedAsyncTask<IAPDelivery> PurchaseMarliskVip(string product, int cardId, string name) =>
        _Purchase(product, Context(PaymentType.MarliskVip, cardId), Detail(name));

    public ResultedAsyncTask<IAPDelivery> PurchaseNewUserFlashSale(string product, int packId) =>
        _Purchase(product, Context(PaymentType.NewUserFlashSale, packId), new PaymentDetail());

    public ResultedAsyncTask<IAPDelivery> PurchaseCustomGift(string product, int giftId, string name) =>
        _Purchase(product, Context(PaymentType.CustomGift, giftId), Detail(name));

    static PayContext Context(PaymentType type, int storeId) => new() { PayStoreType = type, PayStoreId = storeId };
    static PaymentDetail Detail(string title) => new() { goodsTitle = title };

    public bool HasFirstPayDoubleReward(string productId) =>
        mServices.featureUnlocked(FeatureEntry.FeatureFirstPayX2) && !mIapx2Record.Contains(productId);

    public void RegisterDeliveryPreProcessor(IDeliveryPreProcessor processor)
    {
        if (preProcessorList.Contains(processor)) return;
        preProcessorList.Add(processor);
        if (processor is RecentRechargePreProcessor r) processorForIAPRecord = r;
    }

    // ---- one purchase ----

    ResultedAsyncTask<IAPDelivery> _Purchase(string product, PayContext context, PaymentDetail detail)
    {
        var task = new SimpleResultedAsyncTask<IAPDelivery>();
        if (mPayTask is { keepWaiting: true })
        {
            GameLog.Shop.FormatError("IAPShopMan.Purchase ----> a purchase is in progress");
            task.Fail("duplicated", 0, ErrorCodeType.GameError);
            return task;
        }
        mPayTask = task;
        GameLog.Shop.FormatInfo("IAPShopMan.Purchase ----> start purchase {0}, {1}", product, context);
        mServices.startRoutine(_CoPurchase(task, product, context, detail));
        return task;
    }

    DateTimeOffset deviceNow => mServices.deviceClock.GetUtcNow();

    IEnumerator WaitDeviceSeconds(double seconds)
    {
        var until = deviceNow.AddSeconds(seconds);
        while (deviceNow < until) yield return null;
    }

    IEnumerator _CoPurchase(SimpleResultedAsyncTask<IAPDelivery> task, string productId, PayContext context, PaymentDetail detail)
    {
        // 1. The store. A store that is not ready is asked again and waited for a while: a purchase
        // runs behind the modal window, so waiting for ever would block the player's input for good.
        if (!isInitialized && mServices.isCurrent(this))
        {
            var init = Initialize();
            var limit = deviceNow.AddSeconds(kStoreWaitSeconds);
            while (init.keepWaiting && mServices.isCurrent(this) && deviceNow < limit) yield return null;
        }
        if (!mServices.isCurrent(this))
        {
            GameLog.Shop.FormatError("IAPShopMan::_CoPurchase ----> game context changed");
            task.Fail("game context changed", 1);
            yield break;
        }
        if (!isInitialized)
        {
            GameLog.Shop.Here().FormatError("store not ready: {0}", mInitTask?.error);
            task.Fail("store not ready", (long)GameErrorCode.NotInitialize);
            yield break;
        }

        // 2. The product and the pay context.
        if (GetProduct(productId) is not { } product)
        {
            GameLog.Shop.FormatError("IAPShopMan::_CoPurchase ----> product not found");
            task.Fail("not found", (long)GameErrorCode.NoItem);
            yield break;
        }
        mServices.showLoading();
        MessageCenter.Get<MSG.UI_MODAL_TASK_SHOW_LOADING>().Dispatch();
        var platform = mServices.platform();
        context.IapChannel = platform.GetIAPChannel();
        context.ProductId = productId;
        context.SessionId = platform.GetBiSessionId() ?? "";
        context.ProductName = detail.goodsTitle ?? "";
        long sdkCode = 0;
        string? sdkText = null;

        // 3. The server's pass.
        var pass = mServices.net.IAPMakeThroughCargo(product.serverConfig.ChargeId, ThroughCargoType.Payment, context);
        yield return pass;
        if (!pass.isSuccess || pass.body is not { } passReply)
        {
            GameLog.Shop.FormatError("IAPShopMan.Purchase ----> sdk carge fail:{0}", pass.error);
            task.Fail(pass.error, pass.errorCode);
            yield break;
        }

        // 4. The store's payment. A store can report a payment that went through as failed or
        // cancelled, so the server is asked in every case.
        detail.productId = product.productId;
        detail.localPrice = product.price;
        detail.serverId = passReply.ServerId;
        detail.throughCargo = _IsSubscribeProduct(product) ? "" : passReply.ThroughCargo;
        // A purchase without a title of its own is named by its store product's title.
        if (string.IsNullOrEmpty(detail.goodsTitle)) detail.goodsTitle = GetProductTitle(product);
        if (string.IsNullOrEmpty(detail.goodsDesc)) detail.goodsDesc = string.Format(System.Globalization.CultureInfo.InvariantCulture, kDefaultGoodsDesc, detail.goodsTitle);
        mServices.setHideContext(AppHideContextType.Payment);
        var pay = platform.Purchase(detail);
        yield return pay;
        mServices.setHideContext(AppHideContextType.None);
        if (!pay.isSuccess)
        {
            GameLog.Shop.FormatWarning("IAPShopMan.Purchase ----> sdk purchase fail:{0}", pay.error);
            sdkCode = pay.isCanceled ? ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.UserCanceled) : pay.errorCode;
            sdkText = pay.error ?? (pay.isCanceled ? "cancel" : "");
        }
        yield return null;
        if (mServices.waitForRunning() is { } wait) yield return wait;

        // 5. Poll for the delivery. A cancel, or a store whose outcome may read as a cancel, is given a
        // short wait: a payment it did take reaches the next recovery of undelivered orders.
        GameLog.Shop.FormatInfo("IAPShopMan.Purchase ----> deliver cargo!");
        bool mayBeCancel = platform.GetPaymentChannelFlag() == PaymentChannelFlag.SuccessMayBeCancel;
        var deadline = deviceNow.AddSeconds(sdkCode == ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.UserCanceled) || mayBeCancel ? kCancelDeadlineSeconds : kDeliveryDeadlineSeconds);
        TypedNetAsyncTask<DeliverCargoResp>? poll = null;
        while (deviceNow < deadline && !(poll is { isSuccess: true, body.Deliveries.Count: > 0 }))
        {
            yield return WaitDeviceSeconds(1);
            GameLog.Shop.FormatInfo("IAPShopMan.Purchase ----> deliver cargo once!");
            poll = mServices.net.IAPDeliverCargo();
            yield return poll;
        }
        if (poll is not { isSuccess: true, body: { Deliveries.Count: > 0 } reply })
        {
            _FailUndelivered(task, sdkCode, sdkText, mayBeCancel);
            yield break;
        }

        // 6. Route every delivery; this purchase's own comes back uncommitted.
        _UpdatePayStat(reply.PayStatInfo);
        platform.UpdateGameUserInfo(UpdateUserInfoType.EXIST);
        GameLog.Shop.FormatInfo("IAPShopMan.Purchase ----> server cargo success, give items {0}", productId);
        IAPDelivery? mine = null;
        foreach (var d in reply.Deliveries)
        {
            var routed = _ProcessDelivery(d);
            // Matched on the selling feature and its item too: a stale delivery of the same product
            // sold elsewhere is not taken for this one.
            if (mine == null && d.PayContext is { } c && c.ProductId == productId && c.PayStoreType == context.PayStoreType && c.PayStoreId == context.PayStoreId)
            {
                mine = routed;
                continue;
            }
            foreach (var r in routed.rewards) mServices.rewards.CommitReward(r);
        }
        if (mine == null)
        {
            GameLog.Shop.FormatError("IAPShopMan.Purchase ----> product is empty, delivery {0}", reply);
            _FailUndelivered(task, 0, null, mayBeCancel);
            yield break;
        }
        MessageCenter.Get<MSG.IAP_PURCHASED>().Dispatch(product.serverConfig.ProductId);
        if (_IsSubscribeProduct(product))
        {
            GameLog.Shop.FormatInfo("IAPShopMan.Purchase ----> product is subscribe item, update all subscribe item");
            mIsFetchingSubscribeItem = false;
            TryRefreshSubscribeProducts();
        }
        task.Success(mine);
    }

    /// <summary>
    /// No delivery by the deadline: the store's own failure when it reported one, else "delay" (the next recovery
    /// delivers it), or "cancel" from a store whose outcome may read as a cancel.
    /// </summary>
    static void _FailUndelivered(SimpleResultedAsyncTask<IAPDelivery> task, long sdkCode, string? sdkText, bool mayBeCancel)
    {
        if (sdkCode != 0)
        {
            GameLog.Shop.FormatError("IAPShopMan.Purchase ----> product fail to pay {0}, {1}", sdkText, sdkCode);
            task.Fail(sdkText, sdkCode);
            return;
        }
        GameLog.Shop.FormatError("IAPShopMan.Purchase ----> product is delayed");
        if (mayBeCancel) task.Fail("cancel", (long)GameErrorCode.UserCanceled);
        else task.Fail("delay", (long)GameErrorCode.Delayed);
    }

    // ---- routing ----

    /// <summary>Routes one delivery to the feature that sold it and begins (does not commit) what it grants.</summary>
    public IAPDelivery _ProcessDelivery(Delivery delivery)
    {
        var context = delivery.PayContext;
        var type = context?.PayStoreType ?? PaymentType.Default;
        int storeId = context?.PayStoreId ?? 0;
        string productId = context?.ProductId ?? "";
        if (context != null && delivery.Detail is { } pay)
        {
            // The amount stays in whole cents: a float or a division by 100 would report 19.99 as 19.9899998 or 19.
            mServices.platform().InstallTrackPurchase(pay.Tid, context.IapChannel, pay.Currency, pay.AmountCent);
            string typeText = type.ToString();
            mServices.analytics.Purchase(typeText, $"{typeText}-{storeId}", storeId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                context.IapChannel, pay.Currency, pay.AmountCent);
        }
        else GameLog.Shop.FormatError("IAPShopMan::_ProcessDelivery ----> delivery without info {0}", delivery);

        var result = new IAPDelivery(context);
        var rewards = result.rewards;
        foreach (var p in preProcessorList) p.Process(delivery);
        var n = mServices.neighbours;
        bool routed;
        switch (type)
        {
            case PaymentType.Activity: routed = n.ProcessActivity(storeId, delivery, rewards); break;
            case PaymentType.StarterPack: routed = n.ProcessStarterPack(storeId, delivery, rewards); break;
            case PaymentType.BaseIapx2:
                int m = _TryApplyFirstPayDoubleReward(productId);
                foreach (var c in delivery.Cargos)
                    rewards.Add(mServices.rewards.BeginReward(c.Id, m * c.Count, GameAction.IAP, RewardFlags.IsUseIAP));
                mServices.analytics.TrackFirstDoubleBuy(productId);
                routed = true;
                break;
            case PaymentType.MarliskVip: routed = n.AddRewardVipCard(storeId); break;
            case PaymentType.NewUserFlashSale: routed = n.ProcessNewUserFlashSale(storeId, delivery, rewards); break;
            case PaymentType.CustomGift: routed = n.ProcessCustomGift(storeId, rewards); break;
            default:
                if (mServices.shop().ProcessIAP(delivery, rewards))
                {
                    GameLog.Shop.FormatInfo("IAPShopMan::_ProcessDelivery ----> delivery process by shop {0}", delivery);
                    routed = true;
                }
                else
                {
                    _GrantCargo(delivery, rewards, type == PaymentType.PushShop ? GameAction.PushShop : GameAction.IAP);
                    routed = type is PaymentType.Default or PaymentType.PushShop;
                    if (type == PaymentType.PushShop) n.OnPushShopDelivered(storeId);
                }
                break;
        }
        // A feature that declines a paid delivery (its offer moved on, its row is gone, the feature
        // is not in this build) would leave the player with nothing for the money: the server's
        // cargo is granted instead.
        if (!routed && type is PaymentType.Activity or PaymentType.StarterPack or PaymentType.MarliskVip
                or PaymentType.NewUserFlashSale or PaymentType.CustomGift)
        {
            GameLog.Shop.Here().FormatWarning("declined by its feature, server cargo granted {0}", delivery);
            _GrantCargo(delivery, rewards, GameAction.IAP);
        }
        n.CheckMarketIAPActivity(storeId, rewards);
        n.OnIAPDelivery(delivery);
        mServices.saveOnDevice();
        mServices.analytics.TrackPurchaseInstallEvent(type, storeId);
        mServices.analytics.TrackPaymentDelivery(productId, storeId, type, routed ? 0 : 1);
        return result;
    }

    void _GrantCargo(Delivery delivery, List<RewardCommitData> rewards, GameAction reason)
    {
        foreach (var c in delivery.Cargos)
            rewards.Add(mServices.rewards.BeginReward(c.Id, c.Count, reason, RewardFlags.IsUseIAP));
    }

    /// <summary>2 the first time a product is bought with the first-pay double (and recorded), 1 after.</summary>
    public int _TryApplyFirstPayDoubleReward(string productId)
    {
        if (mIapx2Record.Contains(productId)) return 1;
        mIapx2Record.Add(productId);
        return 2;
    }

    // ---- recovery ----

    /// <summary>One pass over the paid, undelivered purchases; the caller commits the rewards of the returned deliveries.</summary>
    public ResultedAsyncTask<List<IAPDelivery>> ProcessUndeliveredCargo()
    {
        var task = new SimpleResultedAsyncTask<List<IAPDelivery>>();
        mServices.startRoutine(_ATProcessUndeliveredCargo(task));
        return task;
    }

    IEnumerator _ATProcessUndeliveredCargo(SimpleResultedAsyncTask<List<IAPDelivery>> task)
    {
        // Waits for the store however long its set-up takes, through failed attempts and the retries that follow
        // them; a manager the game has replaced stops waiting.
        while (!isInitialized && mServices.isCurrent(this)) yield return null;
        if (!isInitialized)
        {
            GameLog.Shop.FormatInfo("IAPShopMan._ATProcessUndeliveredCargo ---->  fail:{0}", "game context changed");
            task.Fail("game context changed", 1);
            yield break;
        }
        var poll = mServices.net.IAPDeliverCargo();
        yield return poll;
        if (!poll.isSuccess || poll.body is not { } reply)
        {
            GameLog.Shop.FormatInfo("IAPShopMan._ATProcessUndeliveredCargo ---->  fail:{0}", poll.error);
            task.Fail(poll.error, 0);
            yield break;
        }
        _UpdatePayStat(reply.PayStatInfo);
        var result = new List<IAPDelivery>();
        foreach (var d in reply.Deliveries)
        {
            if (d.PayContext == null)
            {
                GameLog.Shop.FormatWarning("IAPShopMan._ATProcessUndeliveredCargo ---->  no pay context {0}", d);
                continue;
            }
            var routed = _ProcessDelivery(d);
            if (routed.rewards.Count == 0)
                GameLog.Shop.FormatInfo("IAPShopMan._ATProcessUndeliveredCargo ---->  skip delivery {0}, will processed in server", d);
            else
            {
                GameLog.Shop.FormatInfo("IAPShopMan._ATProcessUndeliveredCargo ---->  add delivery {0}", d);
                result.Add(routed);
            }
            MessageCenter.Get<MSG.IAP_PURCHASED>().Dispatch(d.PayContext.ProductId);
        }
        task.Success(result);
    }
}
