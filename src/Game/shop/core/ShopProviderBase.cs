using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The base of every goods provider: its id, the reason of its reward commits, and the one payment
/// routine of the shop: pay by the goods' price kind (a currency, energy, a rewarded ad or real money),
/// then begin one reward commit per item of the goods.
/// </summary>
public abstract class ShopProviderBase : IShopProvider, IShopProviderIAPProcessor
{
    protected readonly ShopServices services;
    int mId;
    /// <summary>The reason of every reward commit the provider begins.</summary>
    protected GameAction reason = GameAction.Purchase;
    protected RewardContext rewardContext = new(null, false);
    /// <summary>The rewards of the last payment; reused, so the standard purchase hands out a copy.</summary>
    protected readonly List<RewardCommitData> mCachedRewards = [];
    /// <summary>The goods of the real-money purchase under way.</summary>
    protected IShopGoods? mPurchasingGoods;

    protected ShopProviderBase(ShopServices services) => this.services = services;

    public int id => mId;
    public abstract bool hasUnread { get; }
    public void SetProviderId(int id) => mId = id;
    public abstract string GetProviderName();
    public abstract void LoadConfig();
    public abstract void FillCurrentGoods(ICollection<IShopGoods> container);
    public abstract long GetNextRefreshTime();
    public abstract ResultedAsyncTask<List<RewardCommitData>> Purchase(IShopGoods goods);
    public abstract void SetShowedToPlayer();
    public virtual void OnItemPurchased(IShopGoods goods, List<RewardCommitData> rewards) { }
    public abstract IShopGoods? CreateGoodsForIAPUnfinishOrder(int skuId);

    protected void TriggerUnreadChange() => MessageCenter.Get<MSG.GAME_SHOP_PROVIDER_UNREAD_CHANGE>().Dispatch(id);

    protected void SlotChanged(int goodsId) => MessageCenter.Get<MSG.GAME_SHOP_SLOT_CHANGE>().Dispatch(id, goodsId);

    /// <summary>True when every listed map task is completed (an empty list passes).</summary>
    public bool IsPreorderCompleted(IEnumerable<int> preOrders)
    {
        foreach (var t in preOrders)
            if (!services.tasks.IsTaskCompleted(t)) return false;
        return true;
    }

    /// <summary>The standard purchase: pay through the base, fail with the code or succeed with a copy of the rewards.</summary>
    protected ResultedAsyncTask<List<RewardCommitData>> StandardPurchase(IShopGoods goods, string? failText = null)
    {
        var task = new SimpleResultedAsyncTask<List<RewardCommitData>>();
        DoPurchaseItemForReward(goods, (code, text, rewards) =>
        {
            if (code != 0) task.Fail(failText ?? text, code, ErrorCodeType.GameError);
            else task.Success(rewards == null ? [] : [.. rewards]);
        });
        return task;
    }

    /// <summary>Pays for the goods and reports (code, text, rewards) through <paramref name="cb"/>; code 0 is success.</summary>
    public void DoPurchaseItemForReward(IShopGoods goods, Action<long, string?, List<RewardCommitData>?>? cb)
    {
        GameLog.Shop.FormatInfo("[ShopProviderBase][DoPurchaseItemForReward] ----> for provider {0}, goods {1}, price {2}", id, goods.id, goods.price);
        if (goods.stockLeft == 0)
        {
            GameLog.Shop.FormatWarning("[ShopProviderBase][DoPurchaseItemForReward] ----> fail for no stock provider {0}, goods {1}, price {2}, stock {3}", id, goods.id, goods.price, goods.stockLeft);
            Report(cb, GameErrorCode.NoItem);
            return;
        }
        switch (goods.priceType)
        {
            case CoinType.EnergyCoin:
                _EnergyCoinPurchase(goods, cb);
                return;
            case CoinType.Ads:
                _AdsCoinPurchase(goods, cb);
                return;
            case CoinType.Iapcoin:
                _IAPCoinPurchase(goods, cb);
                return;
        }
        var balance = services.coins.GetCoin(goods.priceType);
        if (balance < goods.price)
        {
            GameLog.Shop.FormatWarning("[ShopProviderBase][DoPurchaseItemForReward] ----> fail for no coin provider {0}, goods {1}, price {2}, coin {3}", id, goods.id, goods.price, balance);
            Report(cb, GameErrorCode.NotEnoughCoin);
            return;
        }
        // A free goods with an empty purse spends nothing; otherwise the spend must go through, or
        // the rewards would be given for nothing.
        if (balance >= 1 && !services.coins.UseCoin(goods.priceType, goods.price, GameAction.Purchase))
        {
            GameLog.Shop.FormatWarning("[ShopProviderBase][DoPurchaseItemForReward] ----> spend refused provider {0}, goods {1}, price {2}", id, goods.id, goods.price);
            Report(cb, GameErrorCode.NotEnoughCoin);
            return;
        }
        GameLog.Shop.FormatInfo("[ShopProviderBase][DoPurchaseItemForReward] ----> success for provider {0}, goods {1}, price {2}", id, goods.id, goods.price);
        Granted(goods, cb);
    }

    void Granted(IShopGoods goods, Action<long, string?, List<RewardCommitData>?>? cb)
    {
        mCachedRewards.Clear();
        _ApplyGoods(goods, mCachedRewards, false);
        cb?.Invoke(0, null, mCachedRewards);
    }

    static void Report(Action<long, string?, List<RewardCommitData>?>? cb, GameErrorCode code) =>
        cb?.Invoke(ErrorCodeUtility.ConvertToCommonCode(code), null, null);

    void _EnergyCoinPurchase(IShopGoods goods, Action<long, string?, List<RewardCommitData>?>? cb)
    {
        int amount = goods.price;
        if (services.board.CanUseEnergy(amount) && services.board.UseEnergy(amount, GameAction.PurchaseActivityEnergy))
        {
            GameLog.Shop.FormatInfo("[ShopProviderBase][_EnergyCoinPurchase] ----> success for provider {0}, goods {1}, price {2}", id, goods.id, goods.price);
            Granted(goods, cb);
            return;
        }
        Report(cb, GameErrorCode.NotEnoughCoin);
    }

    void _AdsCoinPurchase(IShopGoods goods, Action<long, string?, List<RewardCommitData>?>? cb)
    {
        var ad = services.ads.WatchNextAds(string.Format(System.Globalization.CultureInfo.InvariantCulture, "goods{0}", goods.id));
        ad.OnFinish(t =>
        {
            if (t.isSuccess)
            {
                GameLog.Shop.FormatInfo("[ShopProviderBase][_CoAdsCoinPurchase] ----> ads success {0}", goods.id);
                Granted(goods, cb);
                return;
            }
            GameLog.Shop.FormatWarning("[ShopProviderBase][_CoAdsCoinPurchase] ----> ads fail {0}:{1}", goods.id, t.error);
            cb?.Invoke(t.errorCode == 0 ? 1 : t.errorCode, t.error, null);
        });
    }

    void _IAPCoinPurchase(IShopGoods goods, Action<long, string?, List<RewardCommitData>?>? cb)
    {
        var store = services.store;
        if (!store.HasProduct(goods.price))
        {
            GameLog.Shop.FormatError("[ShopProviderBase][_CoIAPCoinPurchase] ----> no such iap product {0}:{1}", goods.id, goods.price);
            Report(cb, GameErrorCode.NotInitialize);
            return;
        }
        mPurchasingGoods = goods;
        var task = store.PurchaseShopProviderBase(goods.price, services.text(goods.name), goods.skuId);
        task.OnFinish(t =>
        {
            if (!t.isSuccess)
            {
                GameLog.Shop.FormatError("[ShopProviderBase][_CoIAPCoinPurchase] ----> iap error {0}:{1}:{2}", goods.id, goods.price, t.error);
                cb?.Invoke(t.errorCode, t.error, null);
                return;
            }
            mCachedRewards.Clear();
            if (task.result != null) mCachedRewards.AddRange(task.result);
            cb?.Invoke(0, null, mCachedRewards);
        });
    }

    /// <summary>Begins the goods' reward commits into <paramref name="rewards"/>, then lets the provider count the purchase.</summary>
    protected void _ApplyGoods(IShopGoods goods, List<RewardCommitData> rewards, bool iapFlag)
    {
        var r = services.rewards;
        r.PushContext(rewardContext);
        try
        {
            for (int i = 0; i < goods.itemCount; i++)
            {
                if (goods.GetItem(i) is not { } item) continue;
                rewards.Add(r.BeginReward(item.itemId, item.count, reason, iapFlag ? RewardFlags.IsUseIAP : RewardFlags.None));
            }
        }
        finally { r.PopContext(); }
        OnItemPurchased(goods, rewards);
    }

    public bool ProcessIAPForExistingGoods(GameNet.Delivery delivery, List<RewardCommitData> reward)
    {
        if (delivery.PayContext is not { PayStoreType: PaymentType.ShopProviderBase } c) return false;
        if (mPurchasingGoods is { } buying && buying.skuId == c.PayStoreId && _IsProductOf(buying, c))
        {
            _ApplyGoods(buying, reward, true);
            mPurchasingGoods = null;
            return true;
        }
        var list = new List<IShopGoods>();
        FillCurrentGoods(list);
        foreach (var g in list)
        {
            if (g.skuId != c.PayStoreId || !_IsProductOf(g, c)) continue;
            _ApplyGoods(g, reward, true);
            return true;
        }
        return false;
    }

    public bool ProcessIAPForNotExistingGoods(GameNet.Delivery delivery, List<RewardCommitData> reward)
    {
        if (delivery.PayContext is not { PayStoreType: PaymentType.ShopProviderBase } c) return false;
        if (CreateGoodsForIAPUnfinishOrder(c.PayStoreId) is not { } goods || !_IsProductOf(goods, c)) return false;
        _ApplyGoods(goods, reward, true);
        return true;
    }

    // The goods granted must be what was paid for: a pay context naming a cheap product cannot claim
    // dearer goods with the same sku. Unknown to the store (no catalogue), the sku decides.
    bool _IsProductOf(IShopGoods goods, GameNet.PayContext context) =>
        services.store.GetProductStoreId(goods.price) is not { } storeId || storeId == context.ProductId;

    /// <summary>A price as decimal digits.</summary>
    protected static string Digits(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
