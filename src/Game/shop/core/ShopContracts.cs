using Config;

namespace SolvaneMerge;

/// <summary>
/// Provider kinds; for each kind the mask value is 1 shifted left by the kind. Some kind and mask
/// names share a value (the flash sale's mask and the daily reward kind are both 1), and no kind is 6.
/// </summary>
public enum ShopProviderType
{
    ShopProviderFlashSale = 0,
    ShopProviderFlashSaleMask = 1,
    ShopProviderDailyFreeReward = 1,
    ShopProviderDailyFreeRewardMask = 2,
    ShopProviderCoin = 2,
    ShopProviderCoinMask = 4,
    ShopProviderGem = 3,
    ShopProviderGemMask = 8,
    ShopProviderSkill = 4,
    ShopProviderSkillMask = 16,
    ShopProviderDecoCoin = 5,
    ShopProviderDecoCoinMask = 32,
    ShopProviderDailyRewardMask = 2,
    ShopProviderDustyBox = 7,
    ShopProviderDustyBoxMask = 128,
    ShopProviderEnergy = 8,
    ShopProviderEnergyMask = 256,
    ShopProviderUnknown = 9,
}

/// <summary>The sections of the shop windows. No section and the daily section are the same value: opening at 0 opens at the top.</summary>
public enum ShopSection
{
    None = 0,
    Daily = 0,
    Sale = 1,
    EventSale = 2,
    SeasonEventSale = 3,
    Energy = 4,
    Box = 5,
    Gem = 6,
    Coin = 7,
    Misc = 8,
}

/// <summary>A source of goods: one shop tab or event shop.</summary>
public interface IShopProvider
{
    int id { get; }
    bool hasUnread { get; }
    void SetProviderId(int id);
    /// <summary>The display name, already localised.</summary>
    string GetProviderName();
    /// <summary>Called once, right after registration.</summary>
    void LoadConfig();
    /// <summary>Adds the goods on offer now in display order; never clears the collection.</summary>
    void FillCurrentGoods(ICollection<IShopGoods> container);
    /// <summary>Epoch seconds at which the goods change next; 0 without a refresh time.</summary>
    long GetNextRefreshTime();
    EL.ResultedAsyncTask<List<RewardCommitData>> Purchase(IShopGoods goods);
    void SetShowedToPlayer();
}

/// <summary>Turns a delivered real-money order back into the goods' rewards.</summary>
public interface IShopProviderIAPProcessor
{
    bool ProcessIAPForNotExistingGoods(GameNet.Delivery delivery, List<RewardCommitData> reward);
    bool ProcessIAPForExistingGoods(GameNet.Delivery delivery, List<RewardCommitData> reward);
}

public interface IShopProviderGeneralSerializable
{
    void ResetUserData(GameNet.User data);
    void FillUserData(GameNet.User data);
}

public interface IShopProviderQueryPurchaseCount
{
    void FillGoodsPurchasedCount(ICollection<(IShopGoods, int)> container);
}

public interface IShopProviderManualyRefresh
{
    int GetCurrentRefreshPrice();
    bool DoManualRefresh();
}

public interface IShopProviderAutoRefresh
{
    bool DoAutoRefresh();
}

public interface IShopProviderDebugable
{
    void ForceRefreshAll();
}

public interface IShopProviderCondition
{
    void OnConditionChanged();
}

public interface ITicker
{
    void Update(float dt);
}

public interface IPlayDayListener
{
    void OnPlayDayChange(bool isLocalZone);
}

public interface IMergeOrderListener
{
    void OnMergeOrderListRefresh();
}

public interface IMergeLevelListener
{
    void OnMergeLevelChanged();
}

public interface IIAPListener
{
    void OnIAPInitChanged();
}

public interface IBoardChangeListener
{
    void OnBoardChanged();
}

/// <summary>One goods on sale.</summary>
public interface IShopGoods
{
    /// <summary>The id by which a real-money delivery names the goods.</summary>
    int skuId { get; }
    /// <summary>The goods' id within its provider.</summary>
    int id { get; }
    string name { get; }
    int providerId { get; }
    bool isRead { get; }
    /// <summary>Purchases left: 0 sold out, negative unlimited.</summary>
    int stockLeft { get; }
    int itemCount { get; }
    int discount { get; }
    IShopGoodsItem? GetItem(int idx);
    CoinType priceType { get; }
    /// <summary>The amount in <see cref="priceType"/>; for real money the id of the product.</summary>
    int price { get; }
    string localizedPrice { get; }
}

public interface IShopGoodsItem
{
    AssetConfig? icon { get; }
    int itemId { get; }
    int count { get; }
}

/// <summary>Goods that can be bought again only after a wait.</summary>
public interface IShopGoodsCooldown
{
    long nextUsableTime { get; }
}

/// <summary>A plain goods item; without a stored icon it shows the icon of the object's basic row.</summary>
public sealed class ShopGoodsItem(ObjectMan? objects) : IShopGoodsItem
{
    public AssetConfig? iconValue;
    public int itemIdValue;
    public int itemCount;

    public AssetConfig? icon => iconValue ?? StringConverterExt.ConvertToAssetConfig(objects?.GetBasicConfig(itemIdValue)?.Icon);
    public int itemId => itemIdValue;
    public int count => itemCount;
}

/// <summary>Names the event class that registered a provider; event code makes it, the registry only keeps it.</summary>
public sealed class ShopProviderMetadata
{
    public Type? ownerType;
}
