using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// Registers the shop's manager with a game object and the shop's routes in the game's services: the
/// money-not-enough path and the board's shop entry reach the merge shop through <see cref="MergeShopRouting"/>,
/// and the board's lack-of-energy path opens the shop at its energy section.
/// </summary>
public static class ShopManagers
{
    public static void Register(global::Game game)
    {
        game.managerFactories.TryAdd("ShopMan", () =>
        {
            // A neighbour replaced by a stand-in (a test's) leaves the shop an economy of its own.
            var objects = game.GetManager<ObjectMan>();
            var coins = game.GetManager<CoinMan>();
            var shop = new ShopMan(new ShopServices
            {
                tables = new ConfigShopTables(game.configMan),
                objects = objects,
                coins = coins,
                rewards = game.GetManager<RewardMan>(),
                board = new ManagersShopBoard(game),
                clock = new GameMergeClock(),
                playDays = () => game.GetManager<AccountMan>().playDay,
                globalConfig = () => game.globalConfig,
                tasks = new ManagersShopTasks(() => game.GetManager<SchoolMan>(), () => game.GetManager<TaskMan>()),
                store = new IAPShopStore(() => game.GetManager<IAPShopMan>()),
                ads = new MiscShopAds(game),
                analytics = new GameShopAnalytics(),
                targets = () => game.GetManager<TargetMan>(),
            });
            if (GameScope.HasCurrent) RegisterRoutes(GameScope.Current, new MergeShopRouting(shop, game));
            return shop;
        });
    }

    /// <summary>Puts the shop's routes into a game's services (the app does it when it makes the shop's manager).</summary>
    public static void RegisterRoutes(Solvane.Engine.Services.ServiceScope scope, MergeShopRouting routing)
    {
        scope.Add<IShopRouting>(routing, owned: false);
        scope.Add<IBoardPrompts>(ShopBoardPrompts.Instance, owned: false);
    }
}

/// <summary>One game's shop answers to the money checks and the shop entries: the merge shop window, the store's totals.</summary>
public sealed class MergeShopRouting(ShopMan shop, global::Game game) : IShopRouting
{
    public UIResource? mergeShopRes => shop.events.MergeShopRes();
    /// <summary>On the race's own board the race's energy shop; elsewhere the energy shop.</summary>
    public UIResource? energyShopRes => BoardViewWrapper.GetEnergyShopRes();
    public ulong totalIAPCent => shop.services.store.totalIAPCent;
    /// <summary>The price the windows show: the store's once it has answered, the packaged one until then.</summary>
    public bool HasPrice(int iapId) => shop.services.store.manager.GetProductById(iapId) is { price.Length: > 0 };

    /// <summary>Short of coins or gems and the way to the shop declined: for gems the gem special's packs may show, then the custom gift may switch on.</summary>
    public void OnLackMoneyAndNoPay(CoinType ct)
    {
        if (ct == CoinType.Gem && game.GetManager<ActivityMan>().Lookup<GemSpecialEvent>(ActivityType.GemSpecial) is { } gems)
        {
            gems.MarkPopup();
            gems.TryMarkedPopup();
        }
        OnLackMoneyAndNoPayCustomGift();
    }

    public void OnLackMoneyAndNoPayCustomGift() => game.GetManager<CustomGiftMan>().OnLackMoneyAndNoPay();

    public void TrackMergeShopOpen(string from) => DataTracker.TrackMergeShopOpen(from);
    public void TrackPushShop(PushShopType type, UIUtility.PushShopPopupType popType) => ShopAnalytics.PushShopShown(type, popType);

    /// <summary>Short of gems and no purchase followed: the new-user sale may switch on.</summary>
    public void OnLackGemAndNoPayFlashSale() => game.GetManager<NewUserFlashSaleMan>().OnLackMoneyAndNoPay();
}

/// <summary>The board's prompts with the lack-of-energy path leading to the energy shop (whose close may bring the starter pack).</summary>
public sealed class ShopBoardPrompts : IBoardPrompts
{
    public static readonly ShopBoardPrompts Instance = new();
    public void ShowToast(string key) => UIUtility.ShowToast(key);

    /// <summary>
    /// The race's energy shop on its board, opened as it is anywhere; elsewhere the energy shop, told (by an argument)
    /// that the player ran out, so that its close may bring the starter pack.
    /// </summary>
    public void OpenLackOfEnergy()
    {
        if (!UIManager.HasInstance || UIUtility.shopRouting.energyShopRes is not { } res) return;
        if (res == UIEnergyShopForActivity.Res) UIManager.Instance.OpenWindow(res);
        else UIManager.Instance.OpenWindow(res, true);
    }
}

/// <summary>The merge managers' shop hooks: a merge level-up reaches the shop's providers.</summary>
public sealed class ManagersMergeShop(Func<ShopMan> shop, Func<NewUserFlashSaleMan> sale, Func<CustomGiftMan> gift, Func<PushShopMan> push) : IMergeShopPort
{
    public ManagersMergeShop(global::Game game) : this(() => game.GetManager<ShopMan>(),
        () => game.GetManager<NewUserFlashSaleMan>(), () => game.GetManager<CustomGiftMan>(),
        () => game.GetManager<PushShopMan>())
    { }
    public void OnMergeLevelChange()
    {
        shop().OnMergeLevelChange();
        push().OnMergeLevelChange();
    }
    /// <summary>Energy spent down to 0 may switch the custom gift and the new-user sale on.</summary>
    public void OnEnergyEmpty()
    {
        gift().OnEnergyEmpty();
        sale().OnEnergyEmpty();
    }
}

/// <summary>The map's hook: a change of the map task list reaches the shop's providers.</summary>
public sealed class ManagersShopOrderList(Func<ShopMan> shop) : IMapOrderListListeners
{
    public ManagersShopOrderList(global::Game game) : this(() => game.GetManager<ShopMan>()) { }
    public void OnOrderListRefresh() => shop().OnOrderListRefresh();
}
