using System.Globalization;
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The season-type or versus event a sale provider serves. While none is running (and in a shop built without
/// the events) <see cref="SaleEventNotRunning"/> answers "no event", so the sale never refreshes.
/// </summary>
public interface ISaleEventHost
{
    bool exists { get; }
    /// <summary>Seconds between the stock coming back.</summary>
    int shopRefreshTime { get; }
    /// <summary>The event's name as a text key.</summary>
    string name { get; }
    /// <summary>Every sale row of every event, in table order.</summary>
    IEnumerable<SEItemShopConfig> saleRows { get; }
}

/// <summary>The sale's event while none runs (before the first one starts and after one ends): nothing to sell.</summary>
public sealed class SaleEventNotRunning : ISaleEventHost
{
    public static readonly SaleEventNotRunning Instance = new();
    public bool exists => false;
    public int shopRefreshTime => 0;
    public string name => "";
    public IEnumerable<SEItemShopConfig> saleRows => [];
}

/// <summary>
/// An event's sale on its board: single items with a stock and a price that rises with each purchase, and
/// free items claimable while stock is left. The whole stock comes back every refresh interval of the event;
/// after missed intervals it comes back once and the next refresh lands on the interval grid after now.
/// </summary>
public class ShopProviderSeasonEventSale : ShopProviderBase, IShopProviderAutoRefresh, ITicker
{
    public sealed class ShopItem(SEItemShopConfig config, ObjBasicConfig? basicConfig) : IShopGoodsItem
    {
        public readonly SEItemShopConfig config = config;
        public readonly ObjBasicConfig? basicConfig = basicConfig;
        public AssetConfig? icon => StringConverterExt.ConvertToAssetConfig(basicConfig?.Icon);
        public int itemId => config.GoodId;
        public int count => config.Num;
    }

    public sealed class ShopSlot(ShopProviderSeasonEventSale provider, ShopItem item) : IShopGoods
    {
        public readonly ShopItem item = item;
        public int purchaseCount;
        public bool read;

        public int skuId => item.config.SkuId;
        public int id => item.config.GoodId;
        public string name => provider.services.text(item.basicConfig?.Name);
        public int providerId => provider.id;
        public bool isRead => read;
        public int stockLeft => Math.Max(0, item.config.Stock - purchaseCount);
        public int discount => 0;
        public int itemCount => 1;
        public IShopGoodsItem? GetItem(int idx) => item;
        public CoinType priceType => item.config.PriceType;
        public int price => item.config.Price + item.config.PriceAdd * purchaseCount;
        public bool Free => price == 0;
        public string localizedPrice => price.ToString(CultureInfo.InvariantCulture);
    }

    readonly ISaleEventHost mHost;
    readonly List<ShopSlot> mAllData = [];
    int actId = -1;

    public ShopProviderSeasonEventSale(ShopServices services, ISaleEventHost host) : base(services) => mHost = host;

    public long TSRefresh { get; set; }
    public IReadOnlyList<ShopSlot> slots => mAllData;
    long now => services.clock.nowSeconds;

    public override bool hasUnread => mAllData.Any(s => !s.read);
    public override string GetProviderName() => services.text(mHost.name);
    public override void LoadConfig() { }
    public override long GetNextRefreshTime() => TSRefresh;
    public override void FillCurrentGoods(ICollection<IShopGoods> container)
    {
        foreach (var s in mAllData) container.Add(s);
    }

    /// <summary>The live event row the sale sells for; 0 before one started it.</summary>
    public int activityId => Math.Max(actId, 0);

    public void Reset(int id)
    {
        actId = id;
        Reset();
    }

    public void Reset() => _RefreshProducts(true);

    /// <summary>A fresh start: the first stock return one interval from now.</summary>
    public void StartFresh() => TSRefresh = now + mHost.shopRefreshTime;

    ShopSlot CreateShopSlot(SEItemShopConfig row, int purchased, bool isRead) =>
        new(this, new ShopItem(row, services.objects.GetBasicConfig(row.GoodId))) { purchaseCount = purchased, read = isRead };

    void _RefreshProducts(bool reset)
    {
        var have = new HashSet<int>();
        foreach (var s in mAllData)
        {
            have.Add(s.item.config.GoodId);
            if (reset) s.purchaseCount = 0;
        }
        int added = 0;
        foreach (var row in mHost.saleRows)
        {
            if (row.ActId != actId || have.Contains(row.GoodId)) continue;
            mAllData.Add(CreateShopSlot(row, 0, false));
            added++;
        }
        if (added > 0) mAllData.Sort((a, b) => a.skuId.CompareTo(b.skuId));
        MessageCenter.Get<MSG.GAME_SHOP_SLOT_REFRESH>().Dispatch(id);
        if (reset)
        {
            foreach (var s in mAllData) s.read = false;
            TriggerUnreadChange();
        }
        else if (added > 0) TriggerUnreadChange();
    }

    public void TryRefresh()
    {
        if (!mHost.exists || now < TSRefresh) return;
        // Without an interval the quotient is 0: the stock comes back at every check and the due time stays.
        long step = Math.Max(0, mHost.shopRefreshTime);
        long k = (step == 0 ? 0 : (now - TSRefresh) / step) + 1;
        Reset();
        TSRefresh += step * k;
    }

    public void Update(float dt) => TryRefresh();

    public bool DoAutoRefresh()
    {
        TryRefresh();
        return true;
    }

    public override ResultedAsyncTask<List<RewardCommitData>> Purchase(IShopGoods goods)
    {
        var task = new SimpleResultedAsyncTask<List<RewardCommitData>>();
        DoPurchaseItemForReward(goods, (code, text, rewards) =>
        {
            if (code != 0)
            {
                task.Fail(text, code, ErrorCodeType.GameError);
                return;
            }
            // The record carries the price this purchase paid, read before the raise.
            int paid = goods.price;
            if (goods is ShopSlot slot)
            {
                slot.purchaseCount++;
                if (slot.Free) slot.read = slot.stockLeft == 0;
            }
            SlotChanged(goods.id);
            services.analytics.TrackMergeShopBuy(id, goods.skuId.ToString(CultureInfo.InvariantCulture), rewards ?? [], goods.priceType, paid, 100);
            task.Success(rewards == null ? [] : [.. rewards]);
        });
        return task;
    }

    public override void SetShowedToPlayer()
    {
        bool anyUnread = false;
        foreach (var s in mAllData)
        {
            anyUnread |= !s.read;
            if (!(s.Free && s.stockLeft >= 1)) s.read = true;
        }
        if (anyUnread) TriggerUnreadChange();
    }

    public override IShopGoods? CreateGoodsForIAPUnfinishOrder(int skuId) =>
        mHost.saleRows.FirstOrDefault(r => r.SkuId == skuId) is { } row ? CreateShopSlot(row, 0, false) : null;

    public GameNet.ShopBox Serialize()
    {
        var box = new GameNet.ShopBox { TSRefresh = TSRefresh };
        foreach (var s in mAllData) box.Items.Add(new GameNet.ShopBoxItem { Id = s.skuId, PurchaseCount = s.purchaseCount, Read = s.read });
        return box;
    }

    public void Deserialize(GameNet.ShopBox? data)
    {
        mAllData.Clear();
        if (data != null)
        {
            var bySku = new Dictionary<int, SEItemShopConfig>();
            foreach (var r in mHost.saleRows) bySku[r.SkuId] = r;
            foreach (var item in data.Items)
            {
                if (!bySku.TryGetValue(item.Id, out var row))
                {
                    GameLog.Shop.FormatWarning("ShopProviderSeasonEventSale::ResetUserData ----> no config for item {0}", item.Id);
                    continue;
                }
                mAllData.Add(CreateShopSlot(row, item.PurchaseCount, item.Read));
            }
            TSRefresh = data.TSRefresh;
        }
        _RefreshProducts(false);
    }
}

/// <summary>The same sale, bound to the versus event.</summary>
public sealed class ShopProviderPvpEventSale(ShopServices services, ISaleEventHost host) : ShopProviderSeasonEventSale(services, host);
