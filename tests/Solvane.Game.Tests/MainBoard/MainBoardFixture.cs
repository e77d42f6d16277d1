using Config;
using EL;
using Solvane.Game.Tests.Economy;

namespace SolvaneMerge.Tests.MainBoard;

/// <summary>Design tables built in code for the merge managers; the economy's rows are its own test tables.</summary>
public sealed class MemoryTables : IMergeTables
{
    /// <summary>
    /// The cap of 100 is the base other tests count from: buff 9100 raises it by 50 to 150.
    /// </summary>
    public GlobalConfig global = new()
    {
        MergeEnergyAutoSec = 120, MergeEnergyAutoMax = 100, InventoryInitCap = 5, Version = 0,
        MergeEnergyPrice = { 10, 20, 50 },
    };
    /// <summary>
    /// The getters below hand out these collections themselves, not copies. Rows belong in them
    /// before LoadConfig, since managers may keep what they built from an earlier read.
    /// </summary>
    public readonly Dictionary<int, MergeBoardConfig> boards = new();
    public readonly Dictionary<int, MergeBoardGrpConfig> groups = new();
    public readonly List<MergeCloudConfig> clouds = new();
    public readonly List<MergeGridConfig> grids = new();
    public readonly List<MergeGridAreaConfig> areas = new();
    public readonly List<InventoryUnlockConfig> inventoryUnlock = new();
    public readonly List<MergeLevelConfig> levels = new();
    public readonly List<ComMergeAutoSourceConfig> autoSources = new();
    public readonly List<ComMergeBonusConfig> bonuses = new();
    public readonly List<ComMergeChestConfig> chests = new();
    public readonly List<ComMergeTapSourceConfig> taps = new();
    public readonly List<MergeItemCategoryConfig> categories = new();
    public readonly Dictionary<int, GalleryCategoryConfig> galleries = new();
    public readonly List<MergeRuleConfig> rules = new();
    public readonly List<BubbleSpawnConfig> bubbleSpawns = new();
    public readonly TestTables economy = new TestTables().Basic(1).Basic(5).Coin(1, CoinType.Gem).Coin(5, CoinType.MergeCoin);
    /// <summary>
    /// These three are views of the economy's lists, so a row added here reaches the economy
    /// managers and the merge managers alike.
    /// </summary>
    public List<ObjBuffConfig> buffs => economy.buffs;
    public List<ObjBasicConfig> basics => economy.basics;
    public List<ObjWallpaperConfig> wallpapers => economy.wallpapers;

    /// <summary>
    /// Picks one version for the whole table, the highest not above the target, and returns only
    /// its rows. With rows at 0 and 2, target 1 gives those of 0 and target 5 those of 2. Versions
    /// are not merged: an id missing from the chosen one is simply absent.
    /// </summary>
    static IEnumerable<T> Versioned<T>(IEnumerable<T> rows, Func<T, int> version, int target, out int real)
    {
        // Starts at 0, so when every row is newer than the target the result is version 0 with an
        // empty list.
        int chosen = 0;
        foreach (var r in rows) { int v = version(r); if (v > chosen && v <= target) chosen = v; }
        real = chosen;
        // ToList fixes the result now, so rows added to the table later do not slip into a list
        // already handed out.
        return rows.Where(r => version(r) == chosen).ToList();
    }

    public GlobalConfig? GetGlobalConfig() => global;
    public IReadOnlyDictionary<int, MergeBoardConfig> GetMergeBoardConfigs() => boards;
    public IReadOnlyDictionary<int, MergeBoardGrpConfig> GetMergeBoardGrpConfigs() => groups;
    public IReadOnlyList<MergeCloudConfig> GetMergeCloudConfigs() => clouds;
    public IEnumerable<MergeGridConfig> GetMergeGridConfigs() => grids;
    public IReadOnlyList<MergeGridAreaConfig> GetMergeGridAreaConfigs() => areas;
    public IReadOnlyList<InventoryUnlockConfig> GetInventoryUnlockConfigs() => inventoryUnlock;
    public IReadOnlyList<MergeLevelConfig> GetMergeLevelConfigs() => levels;
    public IEnumerable<ObjWallpaperConfig> GetObjWallpaperConfigs() => wallpapers;
    public IEnumerable<ComMergeAutoSourceConfig> GetComMergeAutoSourceConfigs() => autoSources;
    public IEnumerable<ComMergeBonusConfig> GetComMergeBonusConfigs() => bonuses;
    /// <summary>
    /// Tables without a list here read as empty, never null, so a loop over them just does nothing.
    /// A test that needs such rows has to give the table a field first.
    /// </summary>
    public IEnumerable<ComMergeDyingConfig> GetComMergeDyingConfigs() => [];
    public IEnumerable<ComMergeEatSourceConfig> GetComMergeEatSourceConfigs() => [];
    public IEnumerable<ComMergeTimeSkipConfig> GetComMergeTimeSkipConfigs() => [];
    public IEnumerable<ComMergeBoxConfig> GetComMergeBoxConfigs() => [];
    public IEnumerable<ComMergeSkillConfig> GetComMergeSkillConfigs() => [];
    public IEnumerable<ComMergeFeatureConfig> GetComMergeFeatureConfigs() => [];
    public IEnumerable<ComMergeEatConfig> GetComMergeEatConfigs() => [];
    public IReadOnlyList<MergeFixedOutputConfig> GetMergeFixedOutputConfigs() => [];
    public IEnumerable<MergeRuleConfig> GetMergeRuleConfigs() => rules;
    public IReadOnlyList<BubbleSpawnConfig> GetBubbleSpawnConfigs() => bubbleSpawns;
    public IReadOnlyDictionary<int, GalleryCategoryConfig> GetGalleryCategoryConfigs() => galleries;
    /// <summary>
    /// Item rows live in the economy's tables, where AddItem puts them, and their version is chosen
    /// there and not by Versioned.
    /// </summary>
    public IEnumerable<ObjMergeItemConfig> GetObjMergeItemConfigs(int targetVersion, out int realVersion) => economy.GetObjMergeItemConfigs(targetVersion, out realVersion);
    public IEnumerable<ComMergeChestConfig> GetComMergeChestConfigs(int targetVersion, out int realVersion) => Versioned(chests, r => r.ConfigVersion, targetVersion, out realVersion);
    public IEnumerable<ComMergeTapSourceConfig> GetComMergeClickSourceConfigs(int targetVersion, out int realVersion) => Versioned(taps, r => r.ConfigVersion, targetVersion, out realVersion);
    public IEnumerable<MergeItemCategoryConfig> GetMergeCategoryConfigs(int targetVersion, out int realVersion) => Versioned(categories, r => r.ConfigVersion, targetVersion, out realVersion);

    /// <summary>
    /// Adds the item row only: a chain, a tap source or a chest needs its own row in its own table.
    /// The id is not checked, so a repeated one leaves two rows. The returned row is the live one
    /// and can still be changed.
    /// </summary>
    public ObjMergeItemConfig AddItem(int tid, int boardId = 0, int sellPrice = 1)
    {
        var row = new ObjMergeItemConfig { Id = tid, BoardId = boardId, SellPrice = sellPrice };
        economy.mergeItems.Add(row);
        return row;
    }

    /// <summary>The standard content: board 1 of 4 × 3 cells with its layout, clouds, a producer chain and two levels.</summary>
    public static MemoryTables Standard()
    {
        var t = new MemoryTables();
        // One Col string for each of the four columns, with up to three cells. The second ends in
        // a blank cell, the third has a single cell and the fourth is empty, so short and blank
        // columns are covered too.
        t.boards[1] = new MergeBoardConfig
        {
            Id = 1, ColCount = 4, RowCount = 3,
            Col = { "12000101:1,12000102:2,12000103:3", "12000104:7,0:2,", "12000101", "" },
        };
        t.boards[2] = new MergeBoardConfig { Id = 2, ColCount = 2, RowCount = 2 };
        // Board 1's clouds open at levels 2, 3 and 4, while the level rows below stop at 3. Cloud
        // id 1 appears again on board 2, so an id names a cloud only together with its board.
        t.clouds.Add(new MergeCloudConfig { BoardId = 1, CloudId = 1, Rect = { 4, 3, 1, 1 }, UnlockLevel = 2 });
        t.clouds.Add(new MergeCloudConfig { BoardId = 1, CloudId = 2, Rect = { 4, 2, 1, 1 }, UnlockLevel = 3 });
        t.clouds.Add(new MergeCloudConfig { BoardId = 1, CloudId = 33, Rect = { 4, 1, 1, 1 }, UnlockLevel = 4 });
        t.clouds.Add(new MergeCloudConfig { BoardId = 2, CloudId = 1, Rect = { 1, 1, 1, 1 } });
        foreach (var tid in new[] { 12000104, 12000101, 12000102, 12000103, 12000201, 12000202 }) t.AddItem(tid);
        // Only these three form a chain. 12000104, 12000201 and 12000202 are items without one,
        // which lets a test give them a rule or a chest of their own.
        t.categories.Add(new MergeItemCategoryConfig { Id = 1, Progress = { 12000101, 12000102, 12000103 } });
        // A producer: one energy per tap, output 12000101.
        t.AddItem(12000900);
        t.taps.Add(new ComMergeTapSourceConfig { Id = 12000900, EnergyCost = 1, Outputs = { 12000101 }, ReviveCount = 100, LimitCount = 100 });
        t.levels.Add(new MergeLevelConfig { Level = 2, Exp = 10, Rewards = { "31:5" } });
        t.levels.Add(new MergeLevelConfig { Level = 3, Exp = 25 });
        t.inventoryUnlock.Add(new InventoryUnlockConfig { Coin = 100, Diamond = 10 });
        t.inventoryUnlock.Add(new InventoryUnlockConfig { Coin = 0, Diamond = 20 });
        t.buffs.Add(new ObjBuffConfig { Id = 9100, Type = BuffType.EnergyLimit, IntParams = { 50 } });
        return t;
    }
}

/// <summary>A clock the test sets: UTC, no zone offset.</summary>
public sealed class FakeMergeClock : IMergeClock
{
    /// <summary>
    /// A fixed start: time moves only when a test moves it, so end times can be compared exactly.
    /// </summary>
    public long milli = 1_700_000_000_000;
    /// <summary>
    /// Whole seconds, with the rest dropped: 999 ms past a second still reads as that second.
    /// </summary>
    public long nowSeconds => milli / 1000;
    public long nowMilli => milli;
    public long ToLocalSeconds(long utcSeconds) => utcSeconds;
    public long ToUtcSeconds(long localSeconds) => localSeconds;
    public void AddSeconds(long s) => milli += s * 1000;

    /// <summary>The same clock for the parts that read a <see cref="TimeProvider"/> (the reward manager).</summary>
    public TimeProvider time => mTime ??= new ClockTime(this);
    /// <summary>
    /// Made on the first read and then kept, so every reader gets the same provider.
    /// </summary>
    TimeProvider? mTime;

    sealed class ClockTime(FakeMergeClock clock) : TimeProvider
    {
        /// <summary>
        /// Reads the clock at each call, so AddSeconds also reaches a manager that took the
        /// provider earlier. Only this method is overridden; timestamps and timers of the base
        /// class still follow the system.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(clock.milli);
    }
}

/// <summary>The merge managers over in-memory tables with the real economy, told of the tables in the game's order.</summary>
public sealed class MainBoardFixture
{
    public readonly MemoryTables tables;
    public readonly FakeMergeClock clock = new();
    public readonly ObjectMan objects;
    public readonly CoinMan coins;
    public readonly RewardMan rewards;
    public readonly MergeManagers m;

    /// <summary>
    /// Each economy manager takes the ones made before it, so their order is fixed. Without tables
    /// of its own, a test gets a fresh standard set.
    /// </summary>
    public MainBoardFixture(MemoryTables? tables = null, Action<MergeServices>? configure = null)
    {
        this.tables = tables ?? MemoryTables.Standard();
        objects = new ObjectMan(this.tables.economy);
        coins = new CoinMan(objects) { tracker = new NoEconomyTracker() };
        rewards = BareRewards(objects, coins, clock.time);
        var services = Bare(this.tables, objects, coins, rewards, clock, isRunning: () => true);
        // Runs before the managers are built, so a port replaced here, such as the fault box or
        // the islands, is the one they receive.
        configure?.Invoke(services);
        m = new MergeManagers(services);
    }

    /// <summary>The managers' services for a board alone: the economy given, every other neighbour absent.</summary>
    public static MergeServices Bare(IMergeTables tables, ObjectMan objects, CoinMan coins, RewardMan rewards, IMergeClock clock,
        Func<bool> isRunning, Func<GlobalConfig?>? globalConfig = null, IMergeProgressPort? progress = null) => new()
        {
            tables = tables, objects = objects, coins = coins, rewards = rewards, clock = clock, isRunning = isRunning, globalConfig = globalConfig,
            tasks = new NoMergeTasks(), events = new NoMergeEvents(), shop = new NoMergeShop(), miniFeatures = new NoMergeMiniFeatures(),
            progress = progress ?? new NoMergeProgress(), handbook = new NoMergeHandbook(), analytics = new NoMergeAnalytics(),
            islands = new NoMergeIslands(),
        };

    /// <summary>A reward manager with nothing tracked, collected, counted or owed to an event.</summary>
    public static RewardMan BareRewards(ObjectMan objects, CoinMan coins, TimeProvider time) => new(objects, coins, time)
    {
        tracker = new NoEconomyTracker(), collections = new NoCollections(), counters = new NoFlyCounters(), events = new NoEventRewards(),
    };

    /// <summary>The condition manager over the fixture's tables and coins (the tables list no conditions).</summary>
    public ConditionMan conditions => mConditions ??= new ConditionMan(tables.economy, coins, new DefaultConditionGameState());
    ConditionMan? mConditions;

    /// <summary>The feature gate over the fixture's tables, at the board's merge level: an entry without a row is open.</summary>
    public FeatureUnlockMan features => mFeatures ??= new FeatureUnlockMan(tables.economy, new BoardFeatureProgress(m.mergeLevelMan));
    /// <summary>
    /// Built on first read, not in the constructor, because it needs the level manager from m.
    /// </summary>
    FeatureUnlockMan? mFeatures;

    sealed class BoardFeatureProgress(MergeLevelMan level) : IFeatureProgress
    {
        /// <summary>
        /// Passes on the level at each read, so a level gained after the gate was built counts.
        /// </summary>
        public int displayLevel => level.displayLevel;
    }

    /// <summary>
    /// Objects and coins load before the merge managers. It may be called again on the same fixture
    /// to test a reload. If one step throws, the later ones stay unloaded.
    /// </summary>
    public MainBoardFixture LoadConfig()
    {
        objects.OnConfigLoaded();
        coins.OnConfigLoaded();
        m.targetMan.OnConfigLoaded();
        m.mergeBoardMan.OnConfigLoaded();
        m.mergeLevelMan.OnConfigLoaded();
        m.mergeEnergyMan.OnConfigLoaded();
        m.mergeItemMan.OnConfigLoaded();
        m.mainMergeMan.OnConfigLoaded();
        m.wallpaperMan.OnConfigLoaded();
        return this;
    }

    /// <summary>Hands an archive to the holders in the archive's order (a new player gets the initialisers).</summary>
    public MainBoardFixture SetData(GameNet.User user, bool newUser = false)
    {
        foreach (var name in ManagerOrder.DataHolders)
        {
            // The order list may name managers that m does not have or that keep no user data;
            // these are passed over.
            if (m.Get(name) is not IUserDataHolder h) continue;
            h.SetData(user);
            // The initialiser runs right after its own holder's SetData and before the next
            // holder's, so later holders meet the earlier ones already set up.
            if (newUser && h is IUserDataInitializer init) init.InitUserData();
        }
        // Comes after the loop, when every holder has its data.
        m.mergeItemMan.OnPostSetUserData();
        return this;
    }

    /// <summary>
    /// The way back from SetData: the holders write into a new archive in the same order, so a test
    /// can hand the result to another fixture and compare.
    /// </summary>
    public GameNet.User FillData()
    {
        var user = new GameNet.User();
        // Creates the archive's branches first, so that the holders find them in place when they
        // write.
        ArchiveUpgrade.EnsureBranches(user);
        foreach (var name in ManagerOrder.DataHolders)
            if (m.Get(name) is IUserDataHolder h) h.FillData(user);
        return user;
    }

    public static GameNet.User NewArchive()
    {
        var user = new GameNet.User { Version = Constant.kArchiveVersion };
        ArchiveUpgrade.EnsureBranches(user);
        return user;
    }

    /// <summary>
    /// LoadConfig finishes before the data is set, so the initialisers work with loaded tables.
    /// </summary>
    public MainBoardFixture StartNewPlayer() => LoadConfig().SetData(NewArchive(), newUser: true);
}

/// <summary>Records the messages of one type for the length of a test.</summary>
public sealed class MessageLog<T1, T2> : IDisposable where T1 : notnull
{
    /// <summary>
    /// Kept in a field because RemoveListener must be given the same delegate that was added; a
    /// second lambda with the same body would not match.
    /// </summary>
    readonly Action<T1, T2> mHandler;
    readonly MessageBase<T1, T2> mMessage;
    public readonly List<(T1, T2)> items = new();

    public MessageLog(MessageBase<T1, T2> message)
    {
        mMessage = message;
        mHandler = (a, b) => items.Add((a, b));
        message.AddListener(mHandler);
    }

    public void Dispose() => mMessage.RemoveListener(mHandler);
}

public sealed class MessageLog<T> : IDisposable
{
    readonly Action<T> mHandler;
    readonly MessageBase<T> mMessage;
    public readonly List<T> items = new();

    /// <summary>
    /// Listens from construction on, so messages sent earlier are missing from items.
    /// </summary>
    public MessageLog(MessageBase<T> message)
    {
        mMessage = message;
        mHandler = items.Add;
        message.AddListener(mHandler);
    }

    public void Dispose() => mMessage.RemoveListener(mHandler);
}

/// <summary>Gives each test services of its own (the board view's source lives there).</summary>
public abstract class MainBoardTest : IDisposable
{
    protected readonly Solvane.Engine.Services.ServiceScope scope = new("main board test");
    /// <summary>
    /// Being inside the scope is a thing of its own to undo, apart from the scope itself.
    /// </summary>
    readonly Solvane.Engine.Services.ServiceScope.Entered mEntered;

    /// <summary>
    /// Runs before the body of a derived constructor, so what a test class builds there already
    /// finds the scope entered.
    /// </summary>
    protected MainBoardTest() => mEntered = scope.Enter();

    public virtual void Dispose()
    {
        // Leaves the scope before disposing it, the reverse of the set-up. An override has to call
        // this base method, or the scope stays entered after the test.
        mEntered.Dispose();
        scope.Dispose();
        GC.SuppressFinalize(this);
    }
}
