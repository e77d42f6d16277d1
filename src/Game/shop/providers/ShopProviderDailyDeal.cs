/*
 * Sells a fixed list of goods whose purchase counts belong to one local day, remembered in
 * mRefreshDay. LoadConfig builds the slots from the table and must run before ResetUserData, which
 * only writes saved counts into slots that exist. _TryRefreshAllItem compares the remembered day
 * with the calendar's and, on a new day or when forced, zeroes the counts and marks the tab
 * unread. It is reached from the restore, from the day-change callback and from ForceRefreshAll.
 */
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The daily deals: one goods per table row, each bought a limited number of times per local day;
/// the counts start again at local midnight and the tab shows unread after each new day.
/// </summary>
public sealed class ShopProviderDailyDeal(ShopServices services) : ShopProviderBase(services),
    IPlayDayListener, IShopProviderDebugable, IShopProviderGeneralSerializable, IShopProviderQueryPurchaseCount
{
    public const string kFailText = "not enough money";

    public sealed class DailyDealItem(RewardConfig config, ObjBasicConfig? basicConfig) : IShopGoodsItem
    {
        public readonly RewardConfig config = config;
        public readonly ObjBasicConfig? basicConfig = basicConfig;
        public AssetConfig? icon => StringConverterExt.ConvertToAssetConfig(basicConfig?.Icon);
        public int itemId => config.Id;
        public int count => config.Count;
    }

    public sealed class DailyDealSlot(ShopProviderDailyDeal provider, ShopDailyDealConfig config, DailyDealItem item) : IShopGoods
    {
        public readonly ShopDailyDealConfig config = config;
        public readonly DailyDealItem item = item;
        public int purchaseCount;
        public int skuId => config.Id;
        public int id => config.Id;
        public string name => provider.services.text(item.basicConfig?.Name);
        public int providerId => provider.id;
        public bool isRead => provider.mIsRead;
        /// <summary>
        /// Held at zero for a saved count above the table's stock: with Stock 3 and 5 purchases
        /// restored, the difference of -2 reads as 0.
        /// </summary>
        public int stockLeft => Math.Max(0, config.Stock - purchaseCount);
        public int itemCount => 1;
        public int discount => 0;
        public IShopGoodsItem GetItem(int idx) => item;
        public CoinType priceType => config.PriceType;
        public int price => config.Price;
        public string localizedPrice => Digits(price);
    }

    readonly List<DailyDealSlot> mAllData = [];
    int mRefreshDay;
    /// <summary>
    /// One flag for the whole tab: every slot's isRead answers with it, so showing the tab marks
    /// them read together.
    /// </summary>
    bool mIsRead;

    public int refreshDay => mRefreshDay;
    public IReadOnlyList<DailyDealSlot> slots => mAllData;

    public override bool hasUnread => !mIsRead;
    public override string GetProviderName() => services.text("#ShopTabDailyReward");

    public override void LoadConfig()
    {
        // Slots are made anew with zero counts, so a reload needs a ResetUserData after it to
        // bring the player's counts back.
        mAllData.Clear();
        foreach (var row in services.tables.GetShopDailyDealConfigs())
        {
            // A row without a reward text has nothing to sell.
            if (row.Items.Count == 0 || StringConverterExt.ConvertToRewardConfig(row.Items[0]) is not { } reward)
            {
                GameLog.Shop.Here().FormatWarning("row {0} has no reward, skipped", row.Id);
                continue;
            }
            // Only the first entry of the row's Items is sold; further entries are not looked at.
            mAllData.Add(new DailyDealSlot(this, row, new DailyDealItem(reward, services.objects.GetBasicConfig(reward.Id))));
        }
    }

    public override void FillCurrentGoods(ICollection<IShopGoods> container)
    {
        foreach (var s in mAllData) container.Add(s);
    }

    public override long GetNextRefreshTime() => services.calendar.nextLocalDayRefreshTime;

    // Every failure reads "not enough money", a sold-out slot included; the code tells them apart.
    public override ResultedAsyncTask<List<RewardCommitData>> Purchase(IShopGoods goods) => StandardPurchase(goods, kFailText);

    public override void SetShowedToPlayer() => mIsRead = true;

    public override void OnItemPurchased(IShopGoods goods, List<RewardCommitData> rewards)
    {
        if (goods is DailyDealSlot slot) slot.purchaseCount++;
        SlotChanged(goods.id);
    }

    public override IShopGoods? CreateGoodsForIAPUnfinishOrder(int skuId) => null;

    public void OnPlayDayChange(bool isLocalZone)
    {
        // Only the change of the local day matters, since the counts are kept against
        // localZoneDay; the other kind of day change is ignored.
        if (isLocalZone) _TryRefreshAllItem(false);
    }

    public void ForceRefreshAll() => _TryRefreshAllItem(true);

    void _TryRefreshAllItem(bool force)
    {
        int day = services.calendar.localZoneDay;
        // Makes repeated calls within a day harmless: the counts are zeroed once, and later calls
        // return here until the day differs. Any difference counts, so a day number lower than the
        // saved one also refreshes.
        if (day == mRefreshDay && !force) return;
        GameLog.Shop.FormatInfo("ShopProviderDailyDeal::_TryRefreshAllItem ----> refresh {0}, {1}", day, mRefreshDay);
        foreach (var s in mAllData) s.purchaseCount = 0;
        mIsRead = false;
        mRefreshDay = day;
        // Sent after the counts, flag and day are set, so listeners that read the slots see the
        // new day's state.
        SlotChanged(-1);
        TriggerUnreadChange();
    }

    public void ResetUserData(GameNet.User data)
    {
        GameLog.Shop.Debug("ShopProviderDailyDeal::_Clear");
        foreach (var s in mAllData) s.purchaseCount = 0;
        // Day 0 stands for no saved day. For a player without a record it differs from any
        // non-zero calendar day, so the call at the end refreshes and turns the tab unread.
        mRefreshDay = 0;
        mIsRead = true;
        if (data.PlayerCommercialData?.ShopDailyDeal is { } saved)
        {
            // Matches by row id, not position, so reordering the table keeps the counts. A row new
            // to the table stays at 0, and a saved id without a row is ignored.
            foreach (var s in mAllData)
                foreach (var item in saved.Items)
                    if (item.Id == s.config.Id)
                    {
                        s.purchaseCount = item.PurchaseCount;
                        break;
                    }
            mIsRead = saved.Read;
            mRefreshDay = saved.RefreshDay;
        }
        // Must follow the restore. If the record says day 5 and today is day 6, the counts just
        // read are zeroed again; if it also says 6, they stand.
        _TryRefreshAllItem(false);
    }

    public void FillUserData(GameNet.User data)
    {
        var c = data.PlayerCommercialData ??= new GameNet.PlayerCommercialData();
        var rec = c.ShopDailyDeal ??= new GameNet.ShopDailyDeal();
        rec.RefreshDay = mRefreshDay;
        rec.Read = mIsRead;
        // The record may be one that already exists, so its old items are cleared first; without
        // this each save would append another set.
        rec.Items.Clear();
        foreach (var s in mAllData) rec.Items.Add(new GameNet.ShopDailyDealItem { Id = s.config.Id, PurchaseCount = s.purchaseCount });
    }

    public void FillGoodsPurchasedCount(ICollection<(IShopGoods, int)> container)
    {
        // Lists just the goods bought at least once since the last refresh; untouched slots are
        // left out.
        foreach (var s in mAllData)
            if (s.purchaseCount > 0) container.Add((s, s.purchaseCount));
    }
}
