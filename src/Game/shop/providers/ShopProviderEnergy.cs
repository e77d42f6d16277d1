/*
 * Presents two features of other managers as shop goods: energy bought with gems through
 * services.board and energy claimed from an ad through services.ads. LoadConfig creates both
 * slots, but FillCurrentGoods hands out only the gem one; the ad slot is reached through adsGoods.
 * Purchase picks the feature by the slot's type and turns its outcome into the task that shop
 * callers expect. Limits and prices are read from the managers when asked, so no state needs
 * saving here.
 */
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The energy tab: energy for gems (price, amount and daily counting belong to the energy manager) and
/// energy for a rewarded ad (not listed). Its purchases go to those two features directly; it saves nothing.
/// </summary>
public sealed class ShopProviderEnergy(ShopServices services) : ShopProviderBase(services), IShopProviderGeneralSerializable
{
    public const int kEnergyObjectId = 31;
    public const string kFailText = "not enough money";

    public sealed class EnergySlot(ShopProviderEnergy provider, ShopGoodsItem item) : IShopGoods
    {
        public readonly ShopGoodsItem mEnergyItem = item;
        public int skuId => 9999;
        /// <summary>
        /// Matches the SlotChanged(1) sent after a gem purchase, as the ad slot's id 2 matches
        /// SlotChanged(2). Change the id and the call together.
        /// </summary>
        public int id => 1;
        public string name => "Energy";
        public int providerId => provider.id;
        public bool isRead => true;
        public int stockLeft => -1;
        public int itemCount => 1;
        public int discount => 0;
        public IShopGoodsItem GetItem(int idx) => mEnergyItem;
        public CoinType priceType => CoinType.Gem;
        /// <summary>
        /// Read from the board manager on each access, so a price that moves with the day's
        /// purchases shows without rebuilding the slot. The amount, by contrast, is fixed when
        /// LoadConfig runs.
        /// </summary>
        public int price => provider.services.board.energyPurchasePrice;
        public string localizedPrice => Digits(price);
    }

    public sealed class EnergyAdsSlot(ShopProviderEnergy provider, ShopGoodsItem item) : IShopGoods, IShopGoodsCooldown
    {
        public readonly ShopGoodsItem mEnergyItem = item;
        public int skuId => 9998;
        public int id => 2;
        public string name => "Ads Energy";
        public int providerId => provider.id;
        public bool isRead => true;
        /// <summary>
        /// Here the stock is the number of ad claims remaining, while the gem slot reports -1
        /// because this shop sets no limit on it.
        /// </summary>
        public int stockLeft => provider.services.ads.adsEnergyCountRemain;
        public int itemCount => 1;
        public int discount => 0;
        public IShopGoodsItem GetItem(int idx) => mEnergyItem;
        public CoinType priceType => CoinType.Ads;
        public int price => 1;
        public string localizedPrice => Digits(price);
        public long nextUsableTime => provider.services.ads.nextAdsEnergyTime;
    }

    EnergySlot? mData;
    EnergyAdsSlot? mAdsData;

    public EnergyAdsSlot? adsGoods => mAdsData;

    /// <summary>
    /// The gem slot's isRead is constantly true, so this is false before and after LoadConfig and
    /// the tab shows no unread mark.
    /// </summary>
    public override bool hasUnread => mData is { isRead: false };
    public override string GetProviderName() => services.text("#ShopTabEnergy");

    public override void LoadConfig()
    {
        // The energy's picture; its icon where its row names no picture.
        var row = services.objects.GetBasicConfig(kEnergyObjectId);
        var icon = StringConverterExt.ConvertToAssetConfig(row?.Image is { Length: > 0 } image ? image : row?.Icon);
        mData = new EnergySlot(this, new ShopGoodsItem(services.objects) { iconValue = icon, itemIdValue = kEnergyObjectId, itemCount = services.board.energyCountPerPurchase });
        var ad = services.ads.adsEnergyReward;
        mAdsData = new EnergyAdsSlot(this, new ShopGoodsItem(services.objects) { iconValue = icon, itemIdValue = ad.Id, itemCount = ad.Count });
    }

    public override void FillCurrentGoods(ICollection<IShopGoods> container)
    {
        if (mData != null) container.Add(mData);
    }

    public override long GetNextRefreshTime() => services.calendar.nextLocalDayRefreshTime;

    public override ResultedAsyncTask<List<RewardCommitData>> Purchase(IShopGoods goods)
    {
        // Both branches return this task. The gem branch has finished it by the time it is
        // returned; the ad branch finishes it when the claim ends, so a caller must wait for its
        // end and not read the result straight away.
        var task = new SimpleResultedAsyncTask<List<RewardCommitData>>();
        if (goods is EnergySlot)
        {
            if (services.board.PurchaseEnergy() is { } commit)
            {
                SlotChanged(1);
                task.Success([commit]);
            }
            else
            {
                // Code 0 as the feature reports it: callers test the task's state, never the code.
                task.Fail(kFailText, 0, ErrorCodeType.GameError);
            }
            return task;
        }
        // Anything that isn't an EnergySlot ends up here; the goods passed in isn't checked to be
        // the ad slot.
        var claim = services.ads.ClaimAdsEnergy();
        claim.OnFinish(_ =>
        {
            // A claim that succeeds but carries no result is passed on as a failure, so a
            // successful task holds exactly one reward.
            if (claim.isSuccess && claim.result != null)
            {
                SlotChanged(2);
                task.Success([claim.result]);
            }
            else
            {
                task.Fail(claim.error, claim.errorCode, ErrorCodeType.GameError);
            }
        });
        return task;
    }

    public override void SetShowedToPlayer() { }
    public override IShopGoods? CreateGoodsForIAPUnfinishOrder(int skuId) => null;
    public void ResetUserData(GameNet.User data) { }
    public void FillUserData(GameNet.User data) { }
}
