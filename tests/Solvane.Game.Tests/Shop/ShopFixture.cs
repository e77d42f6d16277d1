/*
 * Builds a working shop for tests: the real shop manager over the board fixture's economy, with
 * tables, tasks, calendar, random source and analytics replaced by simple recorders and settable
 * values. A test fills the tables, calls Start, then lists goods with Goods and buys them with
 * Buy. The shop is created on first use and kept, so whatever is handed to it by value must be in
 * place before then.
 */
using Config;
using EL;
using SolvaneMerge.Tests.MainBoard;

namespace SolvaneMerge.Tests.Shop;

/// <summary>The shop's tables built in code.</summary>
public sealed class ShopTables : IShopTables
{
    public readonly List<ShopDailyDealConfig> daily = [];
    public readonly List<ShopSkillSaleConfig> skills = [];
    public readonly List<ShopBoxesConfig> boxes = [];
    public readonly List<ShopFlashSaleConfig> flash = [];

    public IEnumerable<ShopDailyDealConfig> GetShopDailyDealConfigs() => daily;
    public IEnumerable<ShopSkillSaleConfig> GetShopSkillSaleConfigs() => skills;
    public IEnumerable<ShopBoxesConfig> GetShopBoxesConfigs() => boxes;

    /// <summary>
    /// Picks the highest version not above the target: with rows of versions 1, 3 and 5 and target
    /// 4 it returns those of 3. When none fits, realVersion is 0.
    /// </summary>
    public IEnumerable<ShopFlashSaleConfig> GetShopFlashSaleConfigs(int targetVersion, out int realVersion)
    {
        // A local is needed because a lambda cannot capture an out parameter.
        int chosen = 0;
        foreach (var r in flash) if (r.ConfigVersion > chosen && r.ConfigVersion <= targetVersion) chosen = r.ConfigVersion;
        realVersion = chosen;
        return flash.Where(r => r.ConfigVersion == chosen).ToList();
    }
}

public sealed class FakeShopTasks : IShopTaskPort
{
    public readonly HashSet<int> completed = [];
    public readonly Dictionary<int, int> scores = [];
    public readonly List<IShopGoods> bought = [];
    /// <summary>The goal registry the purchases are reported to, when a test has one.</summary>
    public TaskMan? goals;
    public bool IsTaskCompleted(int taskId) => completed.Contains(taskId);
    public int CalculateItemScoreInTask(int itemId) => scores.GetValueOrDefault(itemId);
    public void OnShopBuy(IShopGoods goods, IReadOnlyList<RewardCommitData> rewards)
    {
        // Recorded in order of purchase, before the goal registry, if there is one, hears of it.
        bought.Add(goods);
        goals?.OnShopBuy(goods, rewards);
    }
}

/// <summary>
/// The three values are independent: moving playDay leaves the local day and the refresh time,
/// which starts as the beginning of day 101, where they were.
/// </summary>
public sealed class FakeCalendar : IShopCalendar
{
    public int playDay { get; set; } = 100;
    public int localZoneDay { get; set; } = 100;
    public long nextLocalDayRefreshTime { get; set; } = 101 * 86_400L;
}

/// <summary>Draws the scripted values in turn (folded into the asked range), then the lowest value of the range.</summary>
public sealed class ScriptedRandom : IShopRandom
{
    public readonly Queue<int> values = new();
    /// <summary>
    /// The upper bound is excluded: for the range 2 to 5 a scripted 7 gives 2 + 7 % 3 = 3. An empty
    /// range returns min and leaves the queue untouched.
    /// </summary>
    public int Range(int min, int max) => max <= min ? min : values.Count > 0 ? min + values.Dequeue() % (max - min) : min;
}

public sealed class RecordingShopAnalytics : IShopAnalytics
{
    /// <summary>
    /// Keeps sku, item and price only; coin type and discount are dropped.
    /// </summary>
    public readonly List<(int skuId, int itemId, int price)> buys = [];
    public void TrackBuyItem(int skuId, int itemId, CoinType priceType, int price, int discount) => buys.Add((skuId, itemId, price));
}

/// <summary>The shop's manager over the real economy and merge managers, with in-memory tables, a fake calendar and a scripted random source.</summary>
public sealed class ShopFixture
{
    public readonly MainBoardFixture board = new();
    public readonly ShopTables tables = new();
    public readonly FakeShopTasks tasks = new();
    public readonly FakeCalendar calendar = new();
    public readonly ScriptedRandom random = new();
    public readonly RecordingShopAnalytics analytics = new();
    /// <summary>
    /// Like store, read once when the shop is created, so a test replaces it before Start or any
    /// other use of shop.
    /// </summary>
    public IShopAds ads = new NoRewardedAds();
    /// <summary>The real-money store: by default the game's store manager before its store answered, which knows no product.</summary>
    public IShopStore store;
    ShopMan? mShop;
    readonly TargetMan mTargets = new();

    /// <summary>
    /// Set here because a field initializer cannot refer to noProducts. The lambda delays making
    /// that manager until the store is asked.
    /// </summary>
    public ShopFixture() => store = new IAPShopStore(() => noProducts);

    IAPShopMan? mNoProducts;
    /// <summary>
    /// This manager and the shop refer to each other through lambdas, so neither needs the other
    /// while it is being built. Its product list is empty, and a routine started anyway throws and
    /// fails the test.
    /// </summary>
    IAPShopMan noProducts => mNoProducts ??= new IAPShopMan(new IAPServices
    {
        shop = () => shop,
        deviceClock = TimeProvider.System,
        neighbours = new NoIAPNeighbours(),
        net = new ManagerIAPNetwork(() => null),
        platform = () => new Platform.NoPaymentPlatform(),
        products = () => [],
        objects = board.objects, coins = board.coins, rewards = board.rewards,
        startRoutine = _ => throw new InvalidOperationException("a store that knows no product starts no purchase"),
    });

    public ShopMan shop => mShop ??= new ShopMan(new ShopServices
    {
        targets = () => mTargets,
        tables = tables,
        objects = board.objects,
        coins = board.coins,
        rewards = board.rewards,
        board = new ManagersShopBoard(board.m),
        clock = board.clock,
        globalConfig = () => board.tables.global,
        tasks = tasks,
        calendarOverride = calendar,
        random = () => random,
        ads = ads,
        store = store,
        analytics = analytics,
        text = k => k ?? "",
    });

    /// <summary>Items 12000101.. are merge items of board 0 with basic rows.</summary>
    public ShopFixture Item(int tid, int boardId = 0)
    {
        // Rows are added only when missing, so repeating an item does no harm, and returning the
        // fixture lets calls be chained.
        if (!board.tables.economy.mergeItems.Exists(r => r.Id == tid)) board.tables.AddItem(tid, boardId);
        if (!board.tables.basics.Exists(r => r.Id == tid)) board.tables.economy.Basic(tid, "#Name" + tid, icon: "ui_items:x.png");
        return this;
    }

    /// <summary>Configuration and a player's archive (a new one when none), in the game's order.</summary>
    public ShopFixture Start(GameNet.User? user = null)
    {
        // Reward 31 needs a basic row before the configuration is loaded; a row the test added
        // itself is kept.
        if (!board.tables.basics.Exists(r => r.Id == 31)) board.tables.economy.Basic(31, "#Energy", icon: "ui_common:icon_energy.png");
        board.StartNewPlayer();
        shop.OnConfigLoaded();
        shop.SetData(user ?? MainBoardFixture.NewArchive());
        return this;
    }

    /// <summary>
    /// A provider of another type fails at the cast, but the null-forgiving mark checks nothing at
    /// run time.
    /// </summary>
    public T Provider<T>(int id) where T : class => (T)shop._GetProvider(id)!;

    public List<IShopGoods> Goods(int providerId)
    {
        var list = new List<IShopGoods>();
        shop.FillGoods(providerId, list);
        return list;
    }

    public void AddCoins(CoinType ct, int n) => board.coins.AddCoin(ct, n, GameAction.Cheat);

    public GameNet.User Save()
    {
        // Holds what the shop alone writes; handing it to another fixture's Start reloads that
        // state.
        var user = MainBoardFixture.NewArchive();
        shop.FillData(user);
        return user;
    }

    /// <summary>Buys and returns the finished task (the shop's own payments finish at once).</summary>
    public ResultedAsyncTask<List<RewardCommitData>> Buy(IShopGoods goods)
    {
        var t = shop.Purchase(goods);
        // Asserts only that the task finished; whether the purchase succeeded is for the caller to
        // check on the returned task.
        Assert.False(t.keepWaiting, "the purchase did not finish");
        return t;
    }
}
