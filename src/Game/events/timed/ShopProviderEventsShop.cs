using System.Globalization;
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>The running timed event as its shop reads it (the timed events' manager).</summary>
public interface ITimedEventShopHost
{
    /// <summary>Game-clock seconds when the running event ends; 0 when none runs.</summary>
    long activeEventEndTime { get; }
    /// <summary>The running event's name as a text key.</summary>
    string? activeName { get; }
    IEnumerable<TimedEventShopConfig> shopRows { get; }
}

/// <summary>
/// The timed event's own shop: one slot per row of the running event, unlimited, at a price that rises
/// by the row's step with every purchase. Kept with the timed event.
/// </summary>
public sealed class ShopProviderEventsShop(ShopServices services, ITimedEventShopHost host) : ShopProviderBase(services), ITimedEventShop
{
    public sealed class BoxShopItem(TimedEventShopConfig config, ObjBasicConfig? basicConfig) : IShopGoodsItem
    {
        public readonly TimedEventShopConfig config = config;
        public readonly ObjBasicConfig? basicConfig = basicConfig;
        public AssetConfig? icon => StringConverterExt.ConvertToAssetConfig(basicConfig?.Icon);
        public int itemId => config.GoodId;
        public int count => 1;
    }

    public sealed class BoxShopSlot(ShopProviderEventsShop provider, BoxShopItem item) : IShopGoods
    {
        public readonly BoxShopItem item = item;
        public int purchaseCount;
        public bool read;

        public int skuId => item.config.SkuId;
        public int id => item.config.GoodId;
        public string name => provider.services.text(item.basicConfig?.Name);
        public int providerId => provider.id;
        public bool isRead => read;
        public int stockLeft => -1;
        public int discount => 0;
        public int itemCount => 1;
        public IShopGoodsItem? GetItem(int idx) => item;
        public CoinType priceType => item.config.PriceType;
        public int price => item.config.Price + item.config.PriceAdd * purchaseCount;
        public string localizedPrice => price.ToString(CultureInfo.InvariantCulture);
    }

    readonly List<BoxShopSlot> mAllData = [];
    int mTimedEventId = -1;

    public IReadOnlyList<BoxShopSlot> slots => mAllData;
    /// <summary>The timed event whose rows it serves: -1 before the first, 0 after one ended.</summary>
    public int eventId => mTimedEventId;

    public override bool hasUnread => mAllData.Any(s => !s.read);
    public override string GetProviderName() => services.text(host.activeName);
    public override void LoadConfig() { }
    public override long GetNextRefreshTime() => host.activeEventEndTime;
    public override void FillCurrentGoods(ICollection<IShopGoods> container)
    {
        foreach (var s in mAllData) container.Add(s);
    }

    public override void SetShowedToPlayer()
    {
        foreach (var s in mAllData) s.read = true;
    }

    public void Reset(int eventId)
    {
        mAllData.Clear();
        mTimedEventId = eventId;
        _RefreshProducts();
    }

    BoxShopSlot Slot(TimedEventShopConfig row) => new(this, new BoxShopItem(row, services.objects.GetBasicConfig(row.GoodId)));

    void _RefreshProducts()
    {
        using var _h = ObjectPool<HashSet<int>>.AllocStub(out var have);
        using var _r = ObjectPool<List<TimedEventShopConfig>>.AllocStub(out var rows);
        have.Clear();
        rows.Clear();
        foreach (var s in mAllData) have.Add(s.item.config.GoodId);
        // Rows taken in this pass do not enter the set: two rows of one event with the same goods both get a slot.
        foreach (var r in host.shopRows)
            if (r.EventId == mTimedEventId && !have.Contains(r.GoodId)) rows.Add(r);
        foreach (var r in rows) mAllData.Add(Slot(r));
        foreach (var r in rows) SlotChanged(r.GoodId);
        if (rows.Count > 0) TriggerUnreadChange();
    }

    public override ResultedAsyncTask<List<RewardCommitData>> Purchase(IShopGoods goods) => StandardPurchase(goods);

    public override void OnItemPurchased(IShopGoods goods, List<RewardCommitData> rewards)
    {
        // The record carries the price this purchase paid, read before the raise.
        int paid = goods.price;
        if (goods is BoxShopSlot slot) slot.purchaseCount++;
        SlotChanged(goods.id);
        services.analytics.TrackMergeShopBuy(id, goods.skuId.ToString(CultureInfo.InvariantCulture), rewards, goods.priceType, paid, 100);
    }

    public override IShopGoods? CreateGoodsForIAPUnfinishOrder(int skuId) =>
        host.shopRows.FirstOrDefault(r => r.SkuId == skuId) is { } row ? Slot(row) : null;

    public GameNet.ShopBox Serialize()
    {
        var box = new GameNet.ShopBox();
        foreach (var s in mAllData) box.Items.Add(new GameNet.ShopBoxItem { Id = s.skuId, PurchaseCount = s.purchaseCount, Read = s.read });
        return box;
    }

    public void Deserialize(GameNet.ShopBox? data)
    {
        mAllData.Clear();
        if (data != null)
        {
            var bySku = new Dictionary<int, TimedEventShopConfig>();
            foreach (var r in host.shopRows) bySku[r.SkuId] = r;
            foreach (var item in data.Items)
            {
                if (!bySku.TryGetValue(item.Id, out var row))
                {
                    GameLog.Shop.FormatWarning("ShopProviderEventsShop::ResetUserData ----> no config for item {0}", item.Id);
                    continue;
                }
                var slot = Slot(row);
                slot.purchaseCount = item.PurchaseCount;
                slot.read = item.Read;
                mAllData.Add(slot);
            }
        }
        _RefreshProducts();
    }
}
