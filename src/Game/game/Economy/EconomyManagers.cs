using EL;

namespace SolvaneMerge;

/// <summary>
/// Registers the economy's managers with a game object: the object registry, currencies, rewards,
/// feature unlocks and conditions. A factory installed first (a test's stand-in) is kept; a manager
/// whose neighbour was replaced by such a stand-in gets a registry or currency store of its own.
/// </summary>
public static class EconomyManagers
{
    public static void Register(global::Game game)
    {
        var f = game.managerFactories;
        f.TryAdd("ObjectMan", () => new ObjectMan(game.configMan, () => game.GetManager<RewardMan>().merge));
        f.TryAdd("CoinMan", () => new CoinMan(Objects(game)) { tracker = new AnalyticsEconomyTracker(), abort = new GameObjectAbort(game) });
        // The features wrap these chains with their own layers; past the last layer nothing is collected, counted or
        // owed to an event.
        f.TryAdd("RewardMan", () => new RewardMan(Objects(game), Coins(game), game.serverTime)
        {
            tracker = new AnalyticsEconomyTracker(), collections = new NoCollections(), counters = new NoFlyCounters(),
            events = new NoEventRewards(),
        });
        f.TryAdd("FeatureUnlockMan", () => new FeatureUnlockMan(game.configMan, new GameFeatureProgress(game)));
        // The shop and the live events are made after the conditions: they are looked up when a result changes.
        f.TryAdd("ConditionMan", () => new ConditionMan(game.configMan, Coins(game), new GameConditionState(game))
        {
            shop = new ConditionChangeAction(() => game.GetManager<ShopMan>().OnConditionChanged()),
            activity = new ConditionChangeAction(() => ActivityManagers.Of(game)?.SyncCheckLocal()),
        });
    }

    static ObjectMan Objects(global::Game game) => game.GetManager<ObjectMan>();

    static CoinMan Coins(global::Game game) => game.GetManager<CoinMan>();
}

/// <summary>
/// The game state conditions read, taken from the managers that own it at the moment of each check: the merge
/// level, the play days, the window manager, the energy, the map tasks and the daily order, the push shop's goods,
/// the purchases, the main board's world and its items, and the player's A/B groups.
/// </summary>
public sealed class GameConditionState : IConditionGameState
{
    readonly List<Merge.MergeOrder> mTasks = [];

    // Made with the condition manager, before most of these: they are taken once the game's managers are made.
    AccountMan account = null!;
    MergeEnergyMan energyMan = null!;
    SchoolMan school = null!;
    MainMergeMan main = null!;
    PushShopMan pushShop = null!;
    MergeItemMan items = null!;
    MergeLevelMan level = null!;
    DailyOrderMan dailyOrders = null!;
    IAPShopMan iap = null!;
    /// <summary>The windows a condition asks about (none where the game shows none), taken with the managers.</summary>
    UIManager? ui;

    public GameConditionState(global::Game game) => game.WhenManagersMade(() =>
    {
        ui = UIManager.HasInstance ? UIManager.Instance : null;
        account = game.GetManager<AccountMan>();
        energyMan = game.GetManager<MergeEnergyMan>();
        school = game.GetManager<SchoolMan>();
        main = game.GetManager<MainMergeMan>();
        pushShop = game.GetManager<PushShopMan>();
        items = game.GetManager<MergeItemMan>();
        level = game.GetManager<MergeLevelMan>();
        dailyOrders = game.GetManager<DailyOrderMan>();
        iap = game.GetManager<IAPShopMan>();
    });

    public int mergeLevel => level.level;
    public int playDay => (int)Math.Min(int.MaxValue, account.playDay);
    public int continuePlayDay => (int)Math.Min(int.MaxValue, account.continuePlayDay);
    public bool IsIdleInMainMenu(bool ignoreGuide) => ui?.IsIdleInMainMenu(ignoreGuide) ?? false;
    public bool IsWindowOpen(UIResource res) => ui?.IsOpen(res) ?? false;
    public int energy => energyMan.energy;
    public int energyAfterFly => energyMan.energyAfterFly;
    public int energyPurchasePrice => energyMan.purchasePrice;
    public IReadOnlyDictionary<int, int> itemNeededInTotal => school.itemNeededInTotal;

    public (IReadOnlyList<int> itemIds, IReadOnlyList<int> itemCounts)? currentDailyOrder =>
        dailyOrders.currentOrder is { } order ? (order.ItemIds, order.ItemCounts) : null;

    public bool IsGoodsPurchased(int goodsId) => pushShop.IsGoodsPurchased(goodsId);
    public bool IsGoodsShowed(int goodsId) => pushShop.IsGoodsShowed(goodsId);
    public int totalTaskProgress => school.GetTotalTaskProgress();
    public IReadOnlyDictionary<int, int> mainWorldActiveItemCount => main.worldTracer.GetCurrentActiveItemCount();
    public IReadOnlyDictionary<int, int> mainBoardActiveItemCount => main.GetCurrentActiveBoardItemCount();

    public IEnumerable<IReadOnlyList<int>> activeTaskItemIds
    {
        get
        {
            mTasks.Clear();
            school.FillActiveTasks(mTasks);
            foreach (var task in mTasks) yield return task.itemIds;
        }
    }

    public int GetGroup(int groupId) => GameScope.Get<IPlayerGroups>().GetGroup(groupId);
    public ulong totalIAPCent => iap.totalIAPCent;
    public Merge.MergeWorld? mainWorld => main.world;
    public int GetItemCategoryId(int tid) => items.GetItemCategoryId(tid);
    public IReadOnlyList<int>? GetCategoryProgress(int categoryId) => items.GetCategoryConfig(categoryId)?.Progress;
}
