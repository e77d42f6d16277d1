/*
 * Keeps two collections in step: the slots on offer and the ids of packs that finished by selling
 * out or timing out. RefreshPack moves eligible rows into the offer; RefreshPacksAfterBuy and
 * Update take slots out, record their ids and call RefreshPack again, since a finished id can
 * unlock another row. Serialize and Deserialize carry both collections through the event's record.
 * Store products are attached separately, because the store may become ready before or after the
 * packs are made. Update has to run regularly, or timed packs stay on offer past their end.
 */
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The gift packs of a live event: picked from the event's rows, offered while their stock and time last,
/// followed by the packs they unlock once they sold out or timed out, and kept in the event's record.
/// Items go to the event's board; the board is named only while the goods are applied, so rewards begun
/// elsewhere while a real-money payment is under way are not drawn into the event.
/// </summary>
public abstract class ShopProviderEventPack : ShopProviderBase, ITicker
{
    public sealed class PackItem(int itemId, int count, ObjBasicConfig? basicConfig) : IShopGoodsItem
    {
        public int itemId { get; } = itemId;
        public int count { get; } = count;
        public ObjBasicConfig? basicConfig { get; } = basicConfig;
        public AssetConfig? icon => StringConverterExt.ConvertToAssetConfig(basicConfig?.Icon);
    }

    public sealed class PackSlot(ShopProviderEventPack provider, SEGiftConfig config) : IShopGoods
    {
        public List<PackItem> itemList = [];
        public int purchaseCount;
        public bool read;
        public GameIAPProduct? product;
        public readonly SEGiftConfig config = config;
        public ObjBasicConfig? basicConfig;
        public long tsExpire;

        public int skuId => config.Id;
        public int id => config.Id;
        public string name => config.Title;
        public int providerId => provider.id;
        public bool isRead => read;
        /// <summary>
        /// Stock 0 in the row means no limit and gives -1, so a test for 0 finds sold-out packs
        /// only. With Stock 3, one purchase leaves 2, and four purchases give 0 rather than -1.
        /// </summary>
        public int stockLeft => config.Stock == 0 ? -1 : Math.Max(0, config.Stock - purchaseCount);
        public int itemCount => itemList.Count;
        public int discount => config.Discount;
        /// <summary>
        /// The cast turns a negative index into a huge number, so one comparison rejects both ends.
        /// </summary>
        public IShopGoodsItem? GetItem(int idx) => (uint)idx < (uint)itemList.Count ? itemList[idx] : null;
        public CoinType priceType => config.PriceType;
        public int price => config.Price;
        /// <summary>
        /// A real-money pack has an empty price until its store product is attached; other
        /// currencies are formatted from the row's price.
        /// </summary>
        public string localizedPrice => product?.price
            ?? (priceType == CoinType.Iapcoin ? "" : provider.services.store.GetProductPriceText(config.Price) ?? "");
    }

    readonly IEventPackHost mHost;
    Dictionary<int, SEGiftConfig>? packMap;
    /// <summary>
    /// Doubles as the unlock list: a row whose UnlockGift is 5 waits until 5 is in here.
    /// </summary>
    readonly List<int> packExpired = [];
    readonly List<PackSlot> packList = [];
    /// <summary>
    /// Slots made for the same pack id share one list from here, so changing one slot's itemList
    /// changes it for the others.
    /// </summary>
    readonly Dictionary<int, List<PackItem>> packItemRef = [];
    List<SEGiftConfig>? packCandidate;
    int actId = -1;
    /// <summary>
    /// 1 when RefreshIAP was asked for products before the store was ready, 2 once it is ready, 0
    /// before either.
    /// </summary>
    int iapInit;
    /// <summary>
    /// Non-zero while FillCurrentGoods is refreshing, so a request for goods made from within
    /// RefreshNotify does not start another refresh.
    /// </summary>
    int refreshStack;
    readonly IDisposable mIapInit;

    protected ShopProviderEventPack(ShopServices services, IEventPackHost host) : base(services)
    {
        mHost = host;
        reason = GameAction.SeIAP;
        mIapInit = MessageCenter.Get<MSG.IAP_INIT>().Subscribe(WaitForIAPInit);
    }

    protected IEventPackHost Activity => mHost;
    public IReadOnlyList<PackSlot> offered => packList;
    public IReadOnlyList<int> expired => packExpired;
    public int recordedActId => actId;
    public bool Valid => packList.Count > 0;
    /// <summary>When the provider's event ends (seconds); 0 when its event does not say.</summary>
    public long eventEnd => mHost.timestampEnd;

    /// <summary>Ends the provider's listening (its event ended).</summary>
    public void Dispose() => mIapInit.Dispose();

    public void Reset(int id) => actId = id;
    protected virtual bool ShouldRefreshPack() => true;
    protected virtual bool CheckPackValid(SEGiftConfig c) => true;
    protected abstract void RefreshNotify();

    public override bool hasUnread => packList.Any(p => !p.read);
    public override string GetProviderName() => I18N.Text(mHost.name);
    public override void LoadConfig() { }
    public override long GetNextRefreshTime() => 0;

    public override void SetShowedToPlayer()
    {
        foreach (var p in packList) p.read = true;
    }

    long now => services.clock.nowSeconds;

    /// <summary>
    /// Rows repeating an id are reduced to the first, as ToDictionary throws on a duplicate key.
    /// The map is built once and outlives ResetPack.
    /// </summary>
    Dictionary<int, SEGiftConfig> Map() => packMap ??= mHost.giftRows.GroupBy(r => r.Id).ToDictionary(g => g.Key, g => g.First());

    /// <summary>
    /// The result tells whether the pass ran, not whether it added a pack; true also means
    /// RefreshNotify has been called.
    /// </summary>
    public bool RefreshPack()
    {
        if (!ShouldRefreshPack() || !mHost.exists) return false;
        packCandidate ??= [.. Map().Values.Where(r => r.ActId == mHost.detailActId)];
        foreach (var c in packCandidate)
        {
            // Comparing rows by reference works because candidates and restored slots both take
            // their rows from Map. A finished id is not offered again until ResetPack clears it.
            if (packList.Any(p => ReferenceEquals(p.config, c)) || packExpired.Contains(c.Id)) continue;
            if (c.UnlockGift > 0 && !packExpired.Contains(c.UnlockGift)) continue;
            if (c.UnlockTask > 0 && !mHost.IsTaskDone(c.UnlockTask)) continue;
            if (c.CondId.Count > 0 && !mHost.CheckConditions(c.CondId)) continue;
            if (!CheckPackValid(c)) continue;
            packList.Add(CreatePack(c));
        }
        packList.Sort(SortPack);
        RefreshNotify();
        return true;
    }

    /// <summary>
    /// Lower priority values come first. List.Sort is not stable, so equal priorities fall back to
    /// the id to keep the order fixed.
    /// </summary>
    static int SortPack(PackSlot a, PackSlot b) =>
        a.config.Priority != b.config.Priority ? a.config.Priority.CompareTo(b.config.Priority) : a.config.Id.CompareTo(b.config.Id);

    /// <summary>
    /// A GiftDuration of 600 at second 1000 gives an end of 1600; below 1 it gives 0, which Update
    /// reads as no end.
    /// </summary>
    PackSlot CreatePack(SEGiftConfig c) => new(this, c)
    {
        itemList = ParseItem(c),
        product = iapInit == 2 && c.PriceType == CoinType.Iapcoin ? services.store.manager.GetProductById(c.Price) : null,
        basicConfig = services.objects.GetBasicConfig(c.Id),
        tsExpire = c.GiftDuration >= 1 ? now + c.GiftDuration : 0,
    };

    List<PackItem> ParseItem(SEGiftConfig c)
    {
        if (packItemRef.TryGetValue(c.Id, out var list)) return list;
        list = [];
        packItemRef[c.Id] = list;
        foreach (var text in c.Goods)
            if (StringConverterExt.ConvertToRewardConfig(text) is { } r)
                list.Add(new PackItem(r.Id, r.Count, services.objects.GetBasicConfig(r.Id)));
        return list;
    }

    public override void FillCurrentGoods(ICollection<IShopGoods> container)
    {
        if (!mHost.exists || !mHost.entryAllowed) return;
        if (packList.Count == 0 && refreshStack == 0)
        {
            refreshStack = 1;
            RefreshPack();
            refreshStack--;
        }
        foreach (var p in packList) container.Add(p);
    }

    public override ResultedAsyncTask<List<RewardCommitData>> Purchase(IShopGoods goods)
    {
        // The event's board receives the items; the base names it only while it applies them.
        rewardContext = new RewardContext(mHost.world, false);
        var task = new SimpleResultedAsyncTask<List<RewardCommitData>>();
        DoPurchaseItemForReward(goods, (code, text, rewards) =>
        {
            if (code != 0)
            {
                task.Fail(text, code, ErrorCodeType.GameError);
                return;
            }
            task.Success(rewards == null ? [] : [.. rewards]);
            RefreshPacksAfterBuy(goods);
        });
        return task;
    }

    public override void OnItemPurchased(IShopGoods goods, List<RewardCommitData> rewards)
    {
        if (goods is PackSlot slot) slot.purchaseCount++;
        SlotChanged(goods.id);
    }

    /// <summary>
    /// Expects OnItemPurchased to have counted the purchase already: with Stock 1, the count must
    /// be 1 for stockLeft to reach 0. Unlimited packs give -1 and stay. A slot rebuilt for an
    /// unfinished order is not in packList, so Remove returns false and nothing is retired. When
    /// RefreshPack returns true it has already notified, hence the early return.
    /// </summary>
    void RefreshPacksAfterBuy(IShopGoods goods)
    {
        if (goods is PackSlot slot && slot.stockLeft == 0 && packList.Remove(slot))
        {
            packExpired.Add(slot.id);
            if (RefreshPack()) return;
        }
        RefreshNotify();
    }

    /// <summary>
    /// Searches the event's rows without the unlock checks, so a paid order can still find its
    /// goods after the pack has left the offer. The slot starts with no purchases and is not added
    /// to packList.
    /// </summary>
    public override IShopGoods? CreateGoodsForIAPUnfinishOrder(int skuId) =>
        mHost.giftRows.FirstOrDefault(r => r.Id == skuId) is { } row ? CreatePack(row) : null;

    public void Update(float dt)
    {
        long t = now;
        int removed = 0;
        // In offer order, so packs ending in the same second are recorded finished in the order they were offered.
        for (int i = 0; i < packList.Count; i++)
        {
            if (packList[i].tsExpire <= 0 || packList[i].tsExpire > t) continue;
            removed++;
            packExpired.Add(packList[i].id);
            // Stepping back keeps the pack that slid into this place from being skipped.
            packList.RemoveAt(i--);
        }
        // Waits for the loop to end because RefreshPack adds to packList and sorts it, which would
        // upset the index.
        if (removed > 0) RefreshPack();
    }

    public PackSlot? FindPack(int id) => packList.FirstOrDefault(p => p.id == id);
    public static long PackTS(IShopGoods goods) => goods is PackSlot p ? p.tsExpire : 0;

    public void FillPackId(List<int> ids)
    {
        if (mHost.eventActive) ids.AddRange(packList.Select(p => p.id));
    }

    /// <summary>Empties the offer and what it has finished, then, unless told not to, picks the packs again.</summary>
    public void ResetPack(bool refill = true)
    {
        packList.Clear();
        packExpired.Clear();
        // Makes the next RefreshPack filter the rows again by the host's current detailActId.
        packCandidate = null;
        if (refill) RefreshPack();
    }

    public GameNet.ShopDragonPack Serialize()
    {
        var d = new GameNet.ShopDragonPack();
        foreach (var p in packList)
            d.Items.Add(new GameNet.ShopBoxItem { Id = p.id, PurchaseCount = p.purchaseCount, Read = p.read, TSRefresh = p.tsExpire });
        d.Expired.AddRange(packExpired);
        return d;
    }

    public void Deserialize(GameNet.ShopDragonPack? data)
    {
        var map = Map();
        if (data == null) return;
        packExpired.AddRange(data.Expired);
        packList.Clear();
        long t = now;
        bool anyExpired = false;
        foreach (var item in data.Items)
        {
            // A saved pack whose row is gone is dropped without being recorded as finished, so it
            // unlocks nothing.
            if (!map.TryGetValue(item.Id, out var row)) continue;
            // Finishes packs that ran out since the save. One ending exactly at t is still
            // restored, and the next Update ends it.
            if ((row.Stock > 0 && item.PurchaseCount >= row.Stock) || (row.GiftDuration > 0 && item.TSRefresh < t))
            {
                packExpired.Add(item.Id);
                anyExpired = true;
                continue;
            }
            var slot = CreatePack(row);
            slot.purchaseCount = item.PurchaseCount;
            slot.read = item.Read;
            // Replaces the end CreatePack counted from now; otherwise loading would restart the
            // countdown.
            slot.tsExpire = item.TSRefresh;
            packList.Add(slot);
        }
        // Has to follow the loop: run earlier, it could offer a pack that a later saved item then
        // restores, giving two slots for one row.
        if (anyExpired) RefreshPack();
        RefreshIAP();
        SlotChanged(-1);
    }

    void WaitForIAPInit()
    {
        int was = iapInit;
        iapInit = 2;
        // Repeats only a refresh that came too early; packs made from now on get their product in
        // CreatePack.
        if (was == 1) RefreshIAP();
    }

    void RefreshIAP()
    {
        if (iapInit < 2)
        {
            iapInit = 1;
            return;
        }
        foreach (var p in packList)
            if (p.product == null && p.priceType == CoinType.Iapcoin) p.product = services.store.manager.GetProductById(p.config.Price);
    }
}
