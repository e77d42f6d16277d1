/*
 * Keeps the shelf of box goods as a list of slots, each pairing a table row with its purchase
 * count and read flag. ResetUserData rebuilds the list from the archive, and _RefreshProducts then
 * brings it in line with the game: it runs again after each order-list or board change, drops
 * slots whose item can't be bought any more and adds rows that have become available. A purchase
 * raises the slot's count, from which the next price is computed. FillUserData writes the same
 * ids, counts and flags back.
 */
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The box shop: merge items offered once the map tasks of their row are completed, unlimited, at a
/// price that rises by a fixed step with every purchase; the counts are kept in the archive.
/// </summary>
public sealed class ShopProviderBox(ShopServices services) : ShopProviderBase(services),
    IMergeOrderListener, IBoardChangeListener, IShopProviderGeneralSerializable
{
    public sealed class BoxShopItem(ShopBoxesConfig config, ObjBasicConfig? basicConfig) : IShopGoodsItem
    {
        public readonly ShopBoxesConfig config = config;
        public readonly ObjBasicConfig? basicConfig = basicConfig;
        public AssetConfig? icon => StringConverterExt.ConvertToAssetConfig(basicConfig?.Icon);
        public int itemId => config.Item;
        public int count => 1;
    }

    public sealed class BoxShopSlot(ShopProviderBox provider, BoxShopItem item) : IShopGoods
    {
        public readonly BoxShopItem item = item;
        /// <summary>
        /// Drives the price and is saved with the slot. A slot that _RefreshProducts removes loses
        /// it, so the same row starts again from its base price if it is offered later.
        /// </summary>
        public int purchaseCount;
        public bool read;
        ShopBoxesConfig row => item.config;
        public int skuId => row.Id;
        public int id => row.Id;
        public string name => provider.services.text(item.basicConfig?.Name);
        public int providerId => provider.id;
        public bool isRead => read;
        public int stockLeft => -1;
        public int itemCount => 1;
        public int discount => 0;
        public IShopGoodsItem GetItem(int idx) => item;
        public CoinType priceType => row.PriceType;
        /// <summary>
        /// Computed on each read, so it follows purchaseCount at once. With BasePrice 10 and
        /// PriceAdd 5, the first purchase costs 10, the second 15 and the third 20.
        /// </summary>
        public int price => row.BasePrice + row.PriceAdd * purchaseCount;
        public string localizedPrice => Digits(price);
    }

    readonly List<BoxShopSlot> mAllData = [];

    public IReadOnlyList<BoxShopSlot> slots => mAllData;

    public override bool hasUnread => mAllData.Exists(s => !s.read);
    public override string GetProviderName() => services.text("#ShopTabBox");
    public override void LoadConfig() { }

    public override void FillCurrentGoods(ICollection<IShopGoods> container)
    {
        foreach (var s in mAllData) container.Add(s);
    }

    /// <summary>
    /// No timer drives this shelf; it changes through the order-list and board callbacks and
    /// through ResetUserData.
    /// </summary>
    public override long GetNextRefreshTime() => 0;
    public override ResultedAsyncTask<List<RewardCommitData>> Purchase(IShopGoods goods) => StandardPurchase(goods);

    public override void SetShowedToPlayer()
    {
        foreach (var s in mAllData) s.read = true;
    }

    public override void OnItemPurchased(IShopGoods goods, List<RewardCommitData> rewards)
    {
        // The count goes up before SlotChanged, so whoever reads the slot in answer to the change
        // finds the raised price.
        if (goods is BoxShopSlot slot) slot.purchaseCount++;
        SlotChanged(goods.id);
    }

    public override IShopGoods? CreateGoodsForIAPUnfinishOrder(int skuId) => null;

    public void OnMergeOrderListRefresh() => _RefreshProducts();
    public void OnBoardChanged() => _RefreshProducts();

    ShopBoxesConfig? _GetConfig(int id)
    {
        foreach (var row in services.tables.GetShopBoxesConfigs())
            if (row.Id == id) return row;
        return null;
    }

    /// <summary>A merge item of board 0 or 1.</summary>
    bool IsItemPurchasable(int id) => services.objects.GetMergeItemConfig(id) is { } row && (uint)row.BoardId < 2;

    BoxShopSlot NewSlot(ShopBoxesConfig row) => new(this, new BoxShopItem(row, services.objects.GetBasicConfig(row.Item)));

    public void ResetUserData(GameNet.User data)
    {
        mAllData.Clear();
        if (data.PlayerCommercialData?.ShopBox is { } saved)
        {
            foreach (var item in saved.Items)
            {
                // A saved id whose row has left the table is dropped, and its count goes with it
                // at the next save, because FillUserData writes only the slots in the list.
                if (_GetConfig(item.Id) is not { } row)
                {
                    GameLog.Shop.FormatWarning("ShopProviderBox::ResetUserData ----> no config for item {0}", item.Id);
                    continue;
                }
                var slot = NewSlot(row);
                slot.purchaseCount = item.PurchaseCount;
                slot.read = item.Read;
                mAllData.Add(slot);
            }
        }
        // Runs after the restore, so that saved rows count as offered and aren't added a second
        // time with a zero count.
        _RefreshProducts();
    }

    public void FillUserData(GameNet.User data)
    {
        var c = data.PlayerCommercialData ??= new GameNet.PlayerCommercialData();
        var rec = c.ShopBox = new GameNet.ShopBox();
        foreach (var s in mAllData)
            rec.Items.Add(new GameNet.ShopBoxItem { Id = s.item.config.Id, PurchaseCount = s.purchaseCount, Read = s.read });
    }

    void _RefreshProducts()
    {
        int removed = 0;
        // Walks backwards because RemoveAt shifts the later slots down; going forwards would skip
        // the slot after each removal. Only the item's board is tested here, so a slot once
        // offered stays even if its OrderIds would no longer pass.
        for (int i = mAllData.Count - 1; i >= 0; i--)
        {
            if (IsItemPurchasable(mAllData[i].item.config.Item)) continue;
            GameLog.Shop.FormatInfo("ShopProviderBox::_RefreshProducts ----> remove unpurchasable item {0}", mAllData[i].item.config.Item);
            mAllData.RemoveAt(i);
            removed++;
        }
        using var _o = ObjectPool<HashSet<int>>.AllocStub(out var offered);
        using var _a = ObjectPool<List<ShopBoxesConfig>>.AllocStub(out var added);
        offered.Clear();
        added.Clear();
        // Holds row ids, not item ids, so two rows selling the same item can both be on the shelf.
        foreach (var s in mAllData) offered.Add(s.item.config.Id);
        foreach (var row in services.tables.GetShopBoxesConfigs())
        {
            if (offered.Contains(row.Id) || !IsPreorderCompleted(row.OrderIds)) continue;
            if (IsItemPurchasable(row.Item)) added.Add(row);
        }
        foreach (var row in added) mAllData.Add(NewSlot(row));
        // With nothing removed, each new slot is reported by its own id and the unread mark is
        // raised. After a removal a single SlotChanged(-1) stands for the whole list, additions
        // included.
        if (removed == 0)
        {
            foreach (var row in added) SlotChanged(row.Id);
            if (added.Count > 0) TriggerUnreadChange();
        }
        else
        {
            SlotChanged(-1);
        }
    }
}
