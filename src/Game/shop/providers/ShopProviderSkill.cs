/*
 * Offers skills for sale according to the player's merge level. _RefreshProducts rebuilds the
 * whole list from the sale table on a user data reset and on a level change, then reports the
 * slots as changed. FillCurrentGoods hands out that list, and purchases go through the base
 * class's StandardPurchase.
 */
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>The skill sale: every table row whose level the player's merge level has reached, unlimited; nothing is saved.</summary>
public sealed class ShopProviderSkill(ShopServices services) : ShopProviderBase(services), IShopProviderGeneralSerializable, IMergeLevelListener
{
    /// <summary>
    /// Joins a sale row with the object's basic row, which may be null; the icon and the slot's
    /// name are then looked up from null, while the id falls back to the sale row.
    /// </summary>
    public sealed class SkillShopItem(ShopSkillSaleConfig shopConfig, ObjBasicConfig? basicConfig) : IShopGoodsItem
    {
        public readonly ShopSkillSaleConfig shopConfig = shopConfig;
        public readonly ObjBasicConfig? basicConfig = basicConfig;
        public AssetConfig? icon => StringConverterExt.ConvertToAssetConfig(basicConfig?.Icon);
        // The row's item when the object has no basic row.
        public int itemId => basicConfig?.Id ?? shopConfig.Item;
        public int count => 1;
    }

    public sealed class SkillShopSlot(ShopProviderSkill provider, SkillShopItem item) : IShopGoods
    {
        public readonly SkillShopItem item = item;
        ShopSkillSaleConfig row => item.shopConfig;
        public int skuId => row.Id;
        public int id => row.Id;
        public string name => provider.services.text(item.basicConfig?.Name);
        public int providerId => provider.id;
        public bool isRead => true;
        public int stockLeft => -1;
        public int itemCount => 1;
        public int discount => 0;
        /// <summary>
        /// A slot holds exactly one item, so the index is ignored and any value returns that item.
        /// </summary>
        public IShopGoodsItem GetItem(int idx) => item;
        public CoinType priceType => row.PriceType;
        public int price => row.Price;
        public string localizedPrice => Digits(price);
    }

    readonly List<SkillShopSlot> mAllData = [];

    public override bool hasUnread => false;
    public override string GetProviderName() => services.text("#ShopTabSkillSale");
    /// <summary>
    /// Nothing is cached here because _RefreshProducts reads the table afresh; a changed table
    /// shows only after the next reset or level change.
    /// </summary>
    public override void LoadConfig() { }

    public override void FillCurrentGoods(ICollection<IShopGoods> container)
    {
        foreach (var s in mAllData) container.Add(s);
    }

    public override long GetNextRefreshTime() => 0;
    public override ResultedAsyncTask<List<RewardCommitData>> Purchase(IShopGoods goods) => StandardPurchase(goods);
    public override void SetShowedToPlayer() { }
    public override IShopGoods? CreateGoodsForIAPUnfinishOrder(int skuId) => null;

    public void ResetUserData(GameNet.User data) => _RefreshProducts();
    public void FillUserData(GameNet.User data) { }
    public void OnMergeLevelChanged() => _RefreshProducts();

    void _RefreshProducts()
    {
        // Slots are replaced rather than updated, so one held from before a refresh is no longer
        // in the list. The level test is inclusive: at merge level 5 a row for level 5 is offered
        // and a row for level 6 is not.
        mAllData.Clear();
        int level = services.board.mergeLevel;
        foreach (var row in services.tables.GetShopSkillSaleConfigs())
            if (row.Level <= level)
                mAllData.Add(new SkillShopSlot(this, new SkillShopItem(row, services.objects.GetBasicConfig(row.Item))));
        SlotChanged(-1);
    }
}
