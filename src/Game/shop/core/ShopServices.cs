using Config;
using EL;

namespace SolvaneMerge;

/// <summary>The shop's design tables.</summary>
public interface IShopTables
{
    IEnumerable<ShopDailyDealConfig> GetShopDailyDealConfigs();
    IEnumerable<ShopSkillSaleConfig> GetShopSkillSaleConfigs();
    IEnumerable<ShopBoxesConfig> GetShopBoxesConfigs();
    /// <summary>The flash-sale rows of the highest config version not above <paramref name="targetVersion"/>, in table order.</summary>
    IEnumerable<ShopFlashSaleConfig> GetShopFlashSaleConfigs(int targetVersion, out int realVersion);
}

/// <summary>The design-table store as the shop reads it.</summary>
public sealed class ConfigShopTables(ConfigMan config) : IShopTables
{
    public IEnumerable<ShopDailyDealConfig> GetShopDailyDealConfigs() => config.GetShopDailyDealConfigs();
    public IEnumerable<ShopSkillSaleConfig> GetShopSkillSaleConfigs() => config.GetShopSkillSaleConfigs();
    public IEnumerable<ShopBoxesConfig> GetShopBoxesConfigs() => config.GetShopBoxesConfigs();
    public IEnumerable<ShopFlashSaleConfig> GetShopFlashSaleConfigs(int targetVersion, out int realVersion) =>
        config.GetShopFlashSaleConfigs(targetVersion, out realVersion);
}

/// <summary>
/// The uniform random source of the shop's draws (shuffles, slot rolls, weighted prices). The game's
/// services hold one; a test registers a scripted one so a draw is exact.
/// </summary>
public interface IShopRandom
{
    /// <summary>A uniform integer in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    int Range(int min, int max);
}

/// <summary>The runtime's shared generator.</summary>
public sealed class SystemShopRandom : IShopRandom
{
    public static readonly SystemShopRandom Instance = new();
    public int Range(int min, int max) => max <= min ? min : Random.Shared.Next(min, max);
}

/// <summary>What the shop uses of the main board: level, the main world's config version and energy.</summary>
public interface IShopBoardPort
{
    int mergeLevel { get; }
    int mainWorldConfigVersion { get; }
    bool CanUseEnergy(int amount);
    bool UseEnergy(int amount, GameAction reason);
    /// <summary>Pays the gem price of one energy purchase and begins its reward; none when the gems are short.</summary>
    RewardCommitData? PurchaseEnergy();
    int energyPurchasePrice { get; }
    int energyCountPerPurchase { get; }
    bool isInfiniteEnergy => false;
    /// <summary>Energy with the gains still flying counted in.</summary>
    int energyAfterFly => 0;
}

/// <summary>The merge managers of one run, taken once they are made (a restart makes a new shop, and this with it).</summary>
public sealed class ManagersShopBoard : IShopBoardPort
{
    MergeEnergyMan energy = null!;
    MergeLevelMan level = null!;
    MainMergeMan main = null!;

    public ManagersShopBoard(IManagerLookup find) => find.WhenManagersMade(() =>
    {
        energy = find.GetManager<MergeEnergyMan>();
        level = find.GetManager<MergeLevelMan>();
        main = find.GetManager<MainMergeMan>();
    });

    public int mergeLevel => level.level;
    public int mainWorldConfigVersion => main.world?.configVersion ?? 0;
    public bool CanUseEnergy(int amount) => energy.CanUseEnergy(amount);
    public bool UseEnergy(int amount, GameAction reason) => energy.UseEnergy(amount, reason);
    public RewardCommitData? PurchaseEnergy() => energy.PurchaseEnergy();
    public int energyPurchasePrice => energy.purchasePrice;
    public int energyCountPerPurchase => energy.countPerPurchase;
    public bool isInfiniteEnergy => energy.isInfiniteEnergy;
    public int energyAfterFly => energy.energyAfterFly;
}

/// <summary>What the shop uses of the map tasks.</summary>
public interface IShopTaskPort
{
    bool IsTaskCompleted(int taskId);
    /// <summary>Above 0 when the active map tasks still need the item or a later item of its chain.</summary>
    int CalculateItemScoreInTask(int itemId);
    /// <summary>Task counters of shop purchases. Not in this build yet: nothing is counted.</summary>
    void OnShopBuy(IShopGoods goods, IReadOnlyList<RewardCommitData> rewards) { }
}

/// <summary>The map managers, found when used: the map's task progress and the goal registry the purchases count in.</summary>
public sealed class ManagersShopTasks(Func<SchoolMan> school, Func<TaskMan> goals) : IShopTaskPort
{
    public bool IsTaskCompleted(int taskId) => school().IsTaskCompleted(taskId);
    public int CalculateItemScoreInTask(int itemId) => school().CalculateItemScoreInTask(itemId);
    public void OnShopBuy(IShopGoods goods, IReadOnlyList<RewardCommitData> rewards) => goals().OnShopBuy(goods, rewards);
}

/// <summary>
/// The days the shop counts by, standing in for the account record's day changes until it exists:
/// the play day is the UTC day of the server clock, the local day that of the player's time zone.
/// <see cref="ShopMan"/> watches both once a second and tells its providers when one changes.
/// </summary>
public interface IShopCalendar
{
    int playDay { get; }
    int localZoneDay { get; }
    /// <summary>UTC seconds of the next local midnight.</summary>
    long nextLocalDayRefreshTime { get; }
}

/// <summary>The shop's days: the account's play-day count (<paramref name="playDays"/>) and the clock's local day.</summary>
public sealed class ClockShopCalendar(IMergeClock clock, Func<long> playDays) : IShopCalendar
{
    public int playDay => (int)Math.Clamp(playDays(), 0, int.MaxValue);
    public int localZoneDay => clock.localZoneDay;
    public long nextLocalDayRefreshTime => clock.ToUtcSeconds((clock.ToLocalSeconds(clock.nowSeconds) / 86_400 + 1) * 86_400);
}

/// <summary>Rewarded ads of the shop: the video itself and the energy-for-an-ad allowance.</summary>
public interface IShopAds
{
    AsyncTaskBase WatchNextAds(string placement);
    /// <summary>Energy for an ad: claims left today, when the next may be claimed, its reward.</summary>
    int adsEnergyCountRemain { get; }
    long nextAdsEnergyTime { get; }
    RewardConfig adsEnergyReward { get; }
    ResultedAsyncTask<RewardCommitData> ClaimAdsEnergy();
}

/// <summary>The real-money store as the shop uses it: prices by product row id and purchases of goods sold for real money.</summary>
public interface IShopStore
{
    /// <summary>The store price text of a product configuration id; none while unknown.</summary>
    string? GetProductPriceText(int productId);
    bool HasProduct(int productId) => GetProductPriceText(productId) != null;
    /// <summary>The store's product id of a product configuration id; none while unknown.</summary>
    string? GetProductStoreId(int productId) => null;
    /// <summary>Buys the product; the task's result carries the begun rewards of the routed delivery.</summary>
    ResultedAsyncTask<List<RewardCommitData>> PurchaseShopProviderBase(int productId, string goodsName, int skuId);
    ulong totalIAPCent => 0;
    /// <summary>The game's store manager.</summary>
    IAPShopMan manager { get; }
}

/// <summary>
/// The game's store manager as the shop sees it. A product the store does not know has no price, and real-money
/// goods of it fail with <c>NotInitialize</c> before reaching any store.
/// </summary>
public sealed class IAPShopStore(Func<IAPShopMan> find) : IShopStore
{
    public IAPShopMan manager => find();
    // The store's own price: a fallback price does not make a product buyable.
    public string? GetProductPriceText(int productId) => manager.GetProductById(productId) is { } p && manager.GetProduct(p.productId) != null ? p.price : null;
    public string? GetProductStoreId(int productId) => manager.GetProductById(productId)?.productId;
    public ulong totalIAPCent => manager.totalIAPCent;

    public ResultedAsyncTask<List<RewardCommitData>> PurchaseShopProviderBase(int productId, string goodsName, int skuId)
    {
        var t = new SimpleResultedAsyncTask<List<RewardCommitData>>();
        var m = manager;
        if (m.GetProductById(productId) is not { } product)
        {
            t.Fail("no such store product", (long)GameErrorCode.NotInitialize);
            return t;
        }
        var purchase = m.PurchaseShopProviderBase(product.productId, goodsName, skuId);
        purchase.OnFinish(_ =>
        {
            if (purchase.isSuccess) t.Success([.. purchase.result?.rewards ?? []]);
            else t.Fail(purchase.error, purchase.errorCode);
        });
        return t;
    }
}

/// <summary>Analytics of the shop. Not in this build yet: nothing is sent.</summary>
public interface IShopAnalytics
{
    void TrackBuyItem(int skuId, int itemId, CoinType priceType, int price, int discount) { }
    void TrackMergeShopBuy(int providerId, string rowId, IReadOnlyList<RewardCommitData> rewards, CoinType priceType, int price, float rate) { }
    void TrackItemShopRefresh(CoinType ct, int cost) { }
    void TrackMergeShopRefresh(int providerId) { }
    /// <summary>A gem special pack bought: the event, the pack, its row's priority and how many packs had finished before it.</summary>
    void TrackGemSpecialBuy(string eventName, int packId, int priority, int finishedBefore) { }
}

/// <summary>What the shop managers use of the rest of the game. Economy, tables, board and clock are required; the rest has a documented default.</summary>
public sealed class ShopServices
{
    public required IShopTables tables { get; init; }
    public required ObjectMan objects { get; init; }
    public required CoinMan coins { get; init; }
    public required RewardMan rewards { get; init; }
    public required IShopBoardPort board { get; init; }
    public required IMergeClock clock { get; init; }
    public Func<GlobalConfig?> globalConfig { get; init; } = () => null;
    public required IShopTaskPort tasks { get; init; }
    public IShopCalendar? calendarOverride { get; init; }
    /// <summary>The account's count of play days (0 without an account record).</summary>
    public Func<long> playDays { get; init; } = () => 0;
    public IShopCalendar calendar => calendarOverride ?? (mCalendar ??= new ClockShopCalendar(clock, playDays));
    IShopCalendar? mCalendar;
    /// <summary>The random source; the game's registered <see cref="IShopRandom"/> when none is given.</summary>
    public Func<IShopRandom> random { get; init; } = () => GameScope.Get<IShopRandom>();
    public required IShopAds ads { get; init; }
    public required IShopStore store { get; init; }
    public required IShopAnalytics analytics { get; init; }
    /// <summary>The hub of the player's target actions.</summary>
    public required Func<TargetMan> targets { get; init; }
    /// <summary>Localised text of a key.</summary>
    public Func<string?, string> text { get; init; } = I18N.Text;

    public GlobalConfig global => globalConfig() ?? sEmptyGlobal;
    static readonly GlobalConfig sEmptyGlobal = new();
}
