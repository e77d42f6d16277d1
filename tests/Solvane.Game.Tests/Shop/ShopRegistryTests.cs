/*
 * Checks how the shop registers providers, finds them by id or type, passes payments and
 * deliveries to them, and reports purchases. The tests append an EventProvider beside the seven
 * built-in ones and sell its Goods, whose stock, price and price type they set freely. A purchase
 * runs through the provider's StandardPurchase, and a success ends in OnItemPurchased, which
 * writes to the provider's log; an empty log therefore proves that nothing was delivered. Start
 * has to come before AppendProvider, since the expected ids rest on the built-in providers being
 * there first.
 */
using Config;
using EL;
using SolvaneMerge.Tests.MainBoard;

namespace SolvaneMerge.Tests.Shop;

public sealed class ShopRegistryTests
{
    /// <summary>A provider of event code selling one goods whose sku the test chooses.</summary>
    sealed class EventProvider(ShopServices s, int sku, bool rebuilds = false) : ShopProviderBase(s)
    {
        /// <summary>
        /// Gets one entry per completed purchase or delivery, which shows which provider handled
        /// it.
        /// </summary>
        public readonly List<string> log = [];
        public override bool hasUnread => unread;
        public bool unread;
        public override string GetProviderName() => "event";
        public override void LoadConfig() { }
        /// <summary>
        /// With rebuilds set, the goods is never listed and exists only through
        /// CreateGoodsForIAPUnfinishOrder. That separates the two ways a delivery can find its
        /// goods.
        /// </summary>
        public override void FillCurrentGoods(ICollection<IShopGoods> container) { if (!rebuilds) container.Add(new Goods(this, sku)); }
        public override long GetNextRefreshTime() => 0;
        public override ResultedAsyncTask<List<RewardCommitData>> Purchase(IShopGoods goods) => StandardPurchase(goods);
        public override void SetShowedToPlayer() => unread = false;
        public override IShopGoods? CreateGoodsForIAPUnfinishOrder(int skuId) => rebuilds && skuId == sku ? new Goods(this, sku) : null;
        public override void OnItemPurchased(IShopGoods goods, List<RewardCommitData> rewards) => log.Add("bought " + goods.skuId);
    }

    /// <summary>
    /// One sku serves as both skuId and id. By default the stock is -1, which means no limit, and
    /// the price is 5 gems.
    /// </summary>
    sealed class Goods(IShopProvider p, int sku, int stock = -1, CoinType type = CoinType.Gem, int cost = 5, int items = 1) : IShopGoods
    {
        public int skuId => sku;
        public int id => sku;
        public string name => "goods";
        public int providerId => p.id;
        public bool isRead => true;
        public int stockLeft => stock;
        public int itemCount => items;
        public int discount => 0;
        /// <summary>
        /// Returns 7 of item 5 for any index, so itemCount alone decides how many rewards a
        /// purchase gives.
        /// </summary>
        public IShopGoodsItem GetItem(int idx) => new ShopGoodsItem(null) { itemIdValue = 5, itemCount = 7 };
        public CoinType priceType => type;
        public int price => cost;
        public string localizedPrice => cost.ToString();
    }

    /// <summary>
    /// The mask is a set of type bits and may match several providers: 12 finds both in-app
    /// purchase providers, 6 and 7. The expected ids are in registration order.
    /// </summary>
    [Theory]
    [InlineData(12UL, new[] { 6, 7 })]
    [InlineData(17UL, new[] { 2, 3 })]
    [InlineData(2UL, new[] { 1 })]
    [InlineData(128UL, new[] { 4 })]
    [InlineData(256UL, new[] { 5 })]
    [InlineData(64UL, new int[0])]
    public void Built_in_providers_are_found_by_type_mask_and_event_providers_never(ulong mask, int[] expected)
    {
        var f = new ShopFixture().Start();
        // The event provider has a type and an owner, yet must show up under none of the masks.
        // Its id 8 follows directly on the seven built-in ones.
        int eventId = f.shop.AppendProvider(new EventProvider(f.shop.services, 1), ShopProviderType.ShopProviderDustyBox, new ShopProviderMetadata { ownerType = typeof(string) });
        Assert.Equal(8, eventId);
        var ids = new List<int>();
        f.shop.FillProvidersByTypeMask(ids, mask);
        Assert.Equal(expected, ids);
    }

    [Fact]
    public void Registration_gives_ids_one_to_seven_in_the_fixed_order()
    {
        var f = new ShopFixture().Start();
        Assert.Equal(7, f.shop.providerCount);
        Assert.IsType<ShopProviderDailyDeal>(f.shop._GetProvider(1));
        Assert.IsType<ShopProviderFlashSaleGlobal>(f.shop._GetProvider(2));
        Assert.IsType<ShopProviderSkill>(f.shop._GetProvider(3));
        Assert.IsType<ShopProviderBox>(f.shop._GetProvider(4));
        Assert.IsType<ShopProviderEnergy>(f.shop._GetProvider(5));
        Assert.Equal(IAPShopMan.Category.Gem, f.Provider<ShopProviderIAP>(6).category);
        Assert.Equal(IAPShopMan.Category.MergeCoin, f.Provider<ShopProviderIAP>(7).category);
        // Valid ids start at 1. Asking for 0, 8, -1 or 99 throws nothing and gives Unknown, null
        // or 0, depending on the call.
        Assert.Equal(ShopProviderType.ShopProviderUnknown, f.shop.GetProviderType(0));
        Assert.Equal(ShopProviderType.ShopProviderUnknown, f.shop.GetProviderType(8));
        Assert.Null(f.shop.GetProviderMetadata(1));
        Assert.Null(f.shop._GetProvider(-1));
        Assert.Equal(0, f.shop.GetNextRefreshTime(99));
        var all = new List<int>();
        f.shop.FillAllProviders(all);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], all);
    }

    [Fact]
    public void Unread_state_skips_missing_ids_and_the_read_notice_is_sent_for_any_id()
    {
        var f = new ShopFixture().Start();
        var ev = new EventProvider(f.shop.services, 1) { unread = true };
        int id = f.shop.AppendProvider(ev, ShopProviderType.ShopProviderFlashSale, null);
        using var notices = new MessageLog<int>(MessageCenter.Get<MSG.GAME_SHOP_PROVIDER_UNREAD_CHANGE>());
        // Id 0 belongs to no provider and is passed over, so the answer comes from the event
        // provider alone.
        Assert.True(f.shop.IsShopHasUnread([0, id]));
        // The notice goes out even for the missing id 0, while only the real provider has its
        // unread flag cleared.
        f.shop.SetShowedToPlayer(0);
        f.shop.SetShowedToPlayer(id);
        Assert.Equal([0, id], notices.items);
        Assert.False(f.shop.IsShopHasUnread([0, id]));
    }

    /// <summary>
    /// Deliveries look for a listed goods first, in registration order, and only then ask providers
    /// to rebuild one. Sku 77 is offered twice and must reach the first provider only; sku 88 is
    /// listed nowhere and has to be rebuilt.
    /// </summary>
    [Fact]
    public void A_delivery_goes_to_the_first_provider_offering_it_and_else_to_one_that_rebuilds_it()
    {
        var f = new ShopFixture().Start();
        var first = new EventProvider(f.shop.services, 77);
        var second = new EventProvider(f.shop.services, 77);
        var rebuilder = new EventProvider(f.shop.services, 88, rebuilds: true);
        f.shop.AppendProvider(first, ShopProviderType.ShopProviderFlashSale, null);
        f.shop.AppendProvider(second, ShopProviderType.ShopProviderFlashSale, null);
        f.shop.AppendProvider(rebuilder, ShopProviderType.ShopProviderFlashSale, null);

        var rewards = new List<RewardCommitData>();
        Assert.True(f.shop.ProcessIAP(Delivery(PaymentType.ShopProviderBase, 77), rewards));
        Assert.Equal(["bought 77"], first.log);
        Assert.Empty(second.log);
        Assert.True(Assert.Single(rewards).flags.HasFlag(RewardFlags.IsUseIAP));

        Assert.True(f.shop.ProcessIAP(Delivery(PaymentType.ShopProviderBase, 88), rewards));
        Assert.Equal(["bought 88"], rebuilder.log);

        // The wrong payment type is refused even though sku 77 is on offer, and sku 99 can be
        // neither found nor rebuilt. Neither adds a reward, so the count stays at one for each of
        // the two good deliveries.
        Assert.False(f.shop.ProcessIAP(Delivery(PaymentType.StarterPack, 77), rewards));
        Assert.False(f.shop.ProcessIAP(Delivery(PaymentType.ShopProviderBase, 99), rewards));
        Assert.Equal(2, rewards.Count);
    }

    /// <summary>
    /// PayStoreId carries the sku the shop searches for, and PayStoreType decides whether the shop
    /// takes the delivery at all.
    /// </summary>
    static GameNet.Delivery Delivery(PaymentType type, int storeId) =>
        new() { PayContext = new GameNet.PayContext { PayStoreType = type, PayStoreId = storeId } };

    [Fact]
    public void Only_a_successful_purchase_is_tracked()
    {
        var f = new ShopFixture().Start();
        var ev = new EventProvider(f.shop.services, 5);
        f.shop.AppendProvider(ev, ShopProviderType.ShopProviderFlashSale, null);
        var goods = new Goods(ev, 5, cost: 10);
        // The fixture has no gems yet, so the price of 10 cannot be paid, and neither the tasks
        // nor the analytics may hear of the attempt.
        Assert.True(f.Buy(goods).isFailOrCancel);
        Assert.Empty(f.tasks.bought);
        Assert.Empty(f.analytics.buys);

        f.AddCoins(CoinType.Gem, 10);
        var ok = f.Buy(goods);
        Assert.True(ok.isSuccess);
        Assert.Equal(0, (int)f.board.coins.GetCoin(CoinType.Gem));
        Assert.Single(f.tasks.bought);
        Assert.Equal((5, 5, 10), Assert.Single(f.analytics.buys));
    }

    /// <summary>
    /// With a stock of 0 the code is 312 whatever the price type, which proves that stock is
    /// checked before payment. With -1 each price type answers in its own way: a gem price of 0
    /// passes with no gems, and a price of 1 fails with 301.
    /// </summary>
    public static TheoryData<int, CoinType, int, long> Payments => new()
    {
        // stock, price type, price, expected code (0 success)
        { 0, CoinType.Gem, 0, 312 },
        { 0, CoinType.Ads, 1, 312 },
        { 0, CoinType.Iapcoin, 1, 312 },
        { -1, CoinType.Gem, 0, 0 },
        { -1, CoinType.Gem, 1, 301 },
        { -1, CoinType.EnergyCoin, 1000, 301 },
        { -1, CoinType.Ads, 1, (long)GameErrorCode.AdsNotReady },
        { -1, CoinType.Iapcoin, 1, 3 },
    };

    [Theory]
    [MemberData(nameof(Payments))]
    public void The_payment_routine_checks_stock_first_then_pays_by_price_kind(int stock, CoinType type, int price, long code)
    {
        // Set up ahead of the purchase for the row that gets as far as an in-app payment, where
        // sku 5 matches no product.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("no such iap product");
        var f = new ShopFixture().Start();
        var ev = new EventProvider(f.shop.services, 5);
        f.shop.AppendProvider(ev, ShopProviderType.ShopProviderFlashSale, null);
        var task = f.Buy(new Goods(ev, 5, stock, type, price));
        if (code == 0)
        {
            Assert.True(task.isSuccess);
            Assert.Single(task.result!);
        }
        else
        {
            Assert.True(task.isFailOrCancel);
            Assert.Equal(code, task.errorCode);
            // A refused payment must stop before OnItemPurchased.
            Assert.Empty(ev.log);
        }
    }

    /// <summary>Rewarded ads that end as the test says: watched, or refused with a code and a text.</summary>
    sealed class ScriptedAds(long? refusal) : IShopAds
    {
        public readonly List<string> placements = [];
        public AsyncTaskBase WatchNextAds(string placement)
        {
            placements.Add(placement);
            var t = new SimpleAsyncTask();
            // A null refusal means the ad was watched, while 0 is a refusal with code 0; the
            // nullable type keeps the two apart.
            if (refusal is { } code) t.ResolveTaskFail(code, "not watched");
            else t.ResolveTaskSuccess();
            return t;
        }
        public int adsEnergyCountRemain => 0;
        public long nextAdsEnergyTime => 0;
        public RewardConfig adsEnergyReward { get; } = new();
        public ResultedAsyncTask<RewardCommitData> ClaimAdsEnergy() => new SimpleResultedAsyncTask<RewardCommitData>();
    }

    /// <summary>
    /// A refusal with code 0 comes out as 1, since 0 is the code of the successful case; 7 is
    /// passed on as it is. The refusal's text is kept in both cases, and the goods is delivered
    /// only after a watched ad.
    /// </summary>
    [Theory]
    [InlineData(null, 0L)]
    [InlineData(0L, 1L)]
    [InlineData(7L, 7L)]
    public void An_ad_priced_goods_pays_once_the_ad_is_watched_and_a_refused_ad_keeps_its_code_but_never_0(long? refusal, long code)
    {
        var ads = new ScriptedAds(refusal);
        var f = new ShopFixture { ads = ads }.Start();
        var ev = new EventProvider(f.shop.services, 5);
        f.shop.AppendProvider(ev, ShopProviderType.ShopProviderFlashSale, null);
        var task = f.Buy(new Goods(ev, 5, type: CoinType.Ads, cost: 1));
        Assert.Equal(["goods5"], ads.placements);
        Assert.Equal(code, task.errorCode);
        Assert.Equal(refusal == null, task.isSuccess);
        Assert.Equal(refusal == null ? ["bought 5"] : [], ev.log);
        if (refusal != null) Assert.Equal("not watched", task.error);
    }

    /// <summary>
    /// A free goods with an itemCount of 0 gives an empty reward list, not null, and
    /// OnItemPurchased still runs once.
    /// </summary>
    [Fact]
    public void A_goods_without_items_succeeds_with_no_rewards_and_is_still_counted()
    {
        var f = new ShopFixture().Start();
        var ev = new EventProvider(f.shop.services, 5);
        f.shop.AppendProvider(ev, ShopProviderType.ShopProviderFlashSale, null);
        var task = f.Buy(new Goods(ev, 5, cost: 0, items: 0));
        Assert.True(task.isSuccess);
        Assert.Empty(task.result!);
        Assert.Equal(["bought 5"], ev.log);
    }
}
