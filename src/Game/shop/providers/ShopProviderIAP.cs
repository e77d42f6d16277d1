/*
 * Sells the store's real-money packs of one category and passes their purchases to the store
 * manager. LoadConfig should come first: it gives the bundles their refresh interval, without
 * which the bundle list would hold the whole category instead of one pick. _TryRefreshIAPList
 * builds the slots, reached from store initialisation, a user data reset and, for bundles, the
 * ticker. The interval, the last refresh time and the picked id together decide whether a bundle
 * is kept or replaced, and FillCurrentGoods hands out the slots built last.
 */
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The store's real-money packs in the merge shop, one provider per product group: the gem packs and
/// the coin packs (registered as ids 6 and 7), and the bundles, one random pick that changes every six
/// hours. Each goods is one store product at the store's price; buying it runs a real-money purchase,
/// with the first-pay double when it applies. Nothing of it is saved.
/// </summary>
public sealed class ShopProviderIAP(ShopServices services, IAPShopMan.Category kind) : ShopProviderBase(services),
    IIAPListener, ITicker, IShopProviderGeneralSerializable
{
    public const long kBundlesRefreshSeconds = 21_600;

    /// <summary>One pack: a store product and its rewards.</summary>
    public sealed class IAPSlot : IShopGoods
    {
        public readonly GameIAPProduct config;
        public readonly ShopProviderIAP provider;
        readonly List<IAPItem> mItems = [];

        /// <summary>
        /// Rewards and title are read once here, so a slot keeps showing what it was built with
        /// until the list is rebuilt.
        /// </summary>
        public IAPSlot(GameIAPProduct product, ShopProviderIAP owner)
        {
            config = product;
            provider = owner;
            foreach (var r in product.serverConfig.Cargos) mItems.Add(new IAPItem(r, owner.services));
            name = owner.manager.GetProductTitle(product);
        }

        public int skuId => config.config.Id;
        public int id => config.config.Id;
        public string name { get; }
        public int providerId => provider.id;
        public bool isRead => true;
        public int stockLeft => -1;
        public int itemCount => mItems.Count;
        public int discount => 0;
        public IShopGoodsItem? GetItem(int idx) => idx >= 0 && idx < mItems.Count ? mItems[idx] : null;
        public CoinType priceType => CoinType.Iapcoin;
        /// <summary>
        /// A nominal 1 in Iapcoin; the amount the player really pays is the store's own text in
        /// localizedPrice.
        /// </summary>
        public int price => 1;
        public string localizedPrice => config.price;
    }

    public sealed class IAPItem(GameNet.Reward cargo, ShopServices services) : IShopGoodsItem
    {
        public readonly GameNet.Reward reward = cargo;
        /// <summary>The reward's picture for its amount: a pile of gems or coins for a large pack.</summary>
        public AssetConfig? icon => services.rewards.GetRewardImage(reward.Id, reward.Count);
        public int itemId => reward.Id;
        public int count => reward.Count;
    }

    readonly List<IAPSlot> mAllGoods = [];
    /// <summary>
    /// Config id of the bundle on offer, or 0 when none is picked. ResetUserData leaves it alone,
    /// so the same bundle returns if its interval is still running.
    /// </summary>
    int mRandomGoodsId;
    /// <summary>
    /// Below 1 means no timed refresh, which is how the gem and coin packs stay.
    /// </summary>
    long mRefreshInterval = -1;
    long mLastRefresh;

    public IAPShopMan.Category category => kind;
    IAPShopMan manager => services.store.manager;

    public override bool hasUnread => false;

    public override string GetProviderName() => category switch
    {
        IAPShopMan.Category.Gem => services.text("#ShopTabDiamond"),
        IAPShopMan.Category.MergeCoin => services.text("#ShopTabCoin"),
        IAPShopMan.Category.Bundles => services.text("#MergeTimeOffer"),
        _ => "Not Define",
    };

    public override void LoadConfig()
    {
        if (category == IAPShopMan.Category.Bundles) mRefreshInterval = kBundlesRefreshSeconds;
    }

    public override void FillCurrentGoods(ICollection<IShopGoods> container)
    {
        foreach (var g in mAllGoods) container.Add(g);
    }

    /// <summary>
    /// With a last refresh at 100,000 the bundles are next due at 121,600: at 121,599 the pick
    /// stays, at 121,600 it is replaced. Packs without an interval report 0.
    /// </summary>
    public override long GetNextRefreshTime() => mRefreshInterval < 1 ? 0 : mLastRefresh + mRefreshInterval;

    public override ResultedAsyncTask<List<RewardCommitData>> Purchase(IShopGoods goods)
    {
        var task = new SimpleResultedAsyncTask<List<RewardCommitData>>();
        if (goods is not IAPSlot slot)
        {
            task.Fail("not a store pack", (long)GameErrorCode.NotInitialize);
            return task;
        }
        // The product comes from the slot passed in, not from the current list, so a bundle that
        // rotated out while its window was open is still the one bought.
        string product = slot.config.productId;
        var iap = manager;
        var buy = iap.HasFirstPayDoubleReward(product) ? iap.PurchaseWithIapX2(slot.skuId, product) : iap.Purchase(slot.skuId, product);
        buy.OnFinish(_ =>
        {
            if (!buy.isSuccess)
            {
                GameLog.Shop.FormatWarning("ShopProviderIAP::_ATPurchase ----> fail {0}", buy.error);
                task.Fail(buy.error, buy.errorCode);
                return;
            }
            // A success without a result or rewards completes with an empty list, never null.
            task.Success([.. buy.result?.rewards ?? []]);
        });
        return task;
    }

    public override void SetShowedToPlayer() { }
    public override IShopGoods? CreateGoodsForIAPUnfinishOrder(int skuId) => null;

    /// <summary>
    /// Gem and coin packs get no tick, so a list skipped because the store was not ready is filled
    /// from here or from ResetUserData.
    /// </summary>
    public void OnIAPInitChanged() => _TryRefreshIAPList();

    public void Update(float dt)
    {
        if (mRefreshInterval > 0) _TryRefreshIAPList();
    }

    public void ResetUserData(GameNet.User data)
    {
        // Emptying the list first is what lets the refresh rebuild it before the interval has run
        // out.
        mAllGoods.Clear();
        _TryRefreshIAPList();
    }

    public void FillUserData(GameNet.User data) { }

    void _TryRefreshIAPList()
    {
        var iap = manager;
        if (!iap.isInitialized) return;
        long now = services.clock.nowSeconds;
        bool repick = mRefreshInterval >= 1 && now >= GetNextRefreshTime();
        // A filled list is left alone until a repick is due; an empty one is tried again on every
        // call.
        if (mAllGoods.Count > 0 && !repick) return;
        if (repick)
        {
            // Clearing the old id sends the code below to the whole category; otherwise the lookup
            // would bring the same bundle back.
            mRandomGoodsId = 0;
            mLastRefresh = now;
        }
        var candidates = new List<GameIAPProduct>();
        if (mRefreshInterval > 0 && mRandomGoodsId > 0)
        {
            if (iap.GetProductById(mRandomGoodsId) is { } kept) candidates.Add(kept);
            else
            {
                GameLog.Shop.FormatWarning("ShopProviderIAP::_TryRefreshIAPList ----> random item {0} not exists!", mRandomGoodsId);
                mRandomGoodsId = 0;
            }
        }
        // Reached with no kept bundle: after a repick, when the kept id has left the store, or for
        // packs without an interval.
        if (candidates.Count == 0) iap.FillProductByCategory(category, candidates);
        mAllGoods.Clear();
        if (mRefreshInterval > 0)
        {
            if (candidates.Count > 1)
            {
                var random = services.random();
                // Shuffles from the end down, swapping each place with one at or before it, and
                // then keeps only the first entry as the pick.
                for (int i = candidates.Count - 1; i > 0; i--)
                {
                    int j = random.Range(0, i + 1);
                    (candidates[i], candidates[j]) = (candidates[j], candidates[i]);
                }
                GameLog.Shop.FormatWarning("ShopProviderIAP::_TryRefreshIAPList ----> random candidates: {0}", string.Join(", ", candidates.Select(c => c.productId)));
                candidates.RemoveRange(1, candidates.Count - 1);
            }
            if (candidates.Count > 0)
            {
                GameLog.Shop.FormatWarning("ShopProviderIAP::_TryRefreshIAPList ----> new random item is: {0}", candidates[0].productId);
                mRandomGoodsId = candidates[0].config.Id;
            }
        }
        // Orders packs from small to large by the amount of their first reward; a pack without
        // rewards counts as 0 and so comes first.
        candidates.Sort((a, b) => FirstCount(a).CompareTo(FirstCount(b)));
        foreach (var c in candidates) mAllGoods.Add(new IAPSlot(c, this));
        SlotChanged(-1);
    }

    static int FirstCount(GameIAPProduct p) => p.serverConfig.Cargos.Count > 0 ? p.serverConfig.Cargos[0].Count : 0;
}
