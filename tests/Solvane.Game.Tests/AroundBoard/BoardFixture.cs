using Config;
using Merge;
using SolvaneMerge;

namespace Solvane.Game.Tests.AroundBoardUI;

/// <summary>A 7 × 9 world with one chain, a chest and a generator, shown by the stand-in board view.</summary>
public sealed class BoardFixture : IDisposable
{
    public const int A1 = 12000001, A2 = 12000002, A3 = 12000003, A4 = 12000004, Chest = 12000120, Gen = 12000100;
    public readonly TestMergeEnv env = new();
    public readonly MergeWorld world;
    public readonly BoardViewNotReady view = new();
    public readonly Solvane.Game.Tests.BoardView.TestBoardViewGame shownIn = new();
    public readonly ComMergeChestConfig chest = new() { Id = Chest, WaitTime = 60, Capacity = 2, SpeedCost = 20 };
    public readonly ComMergeTapSourceConfig gen = new() { Id = Gen, EnergyCost = 1, OutputTime = 10, ReviveTime = 60, ReviveCount = 3, OutputCount = 3, LimitCount = 3, SpeedCost = 10 };
    readonly Solvane.Game.Tests.UI.TestGameScope scope = new("board test");

    public Board board => world.activeBoard;

    public BoardFixture(int cols = 7, int rows = 9)
    {
        world = env.NewWorld();
        env.AddChain(1, A1, A2, A3, A4);
        chest.Outputs.AddRange(new[] { A2, A3 });
        env.AddItem(Chest);
        env.coms[Chest] = new ItemComConfig { chestConfig = chest };
        gen.Outputs.AddRange(new[] { A1, A1, A2 });
        env.AddChain(9, Gen);
        env.coms[Gen] = new ItemComConfig { clickSourceConfig = gen };
        env.globalConfig.InventoryInitCap = 4;
        world.inventory.AddBag(0);
        world.inventory.SetCapacity(4, 0);
        board.Reset(1, cols, rows);
        view.world = world;
        scope.Use<IBoardViewPort>(view);
        scope.Use<IAroundBoardRules>(new Solvane.Game.Tests.BoardView.TestAroundBoardRules());
        scope.Use<IMainMergeSlots>(new InventorySlotShop(env));
        scope.Use<IMergeLevelPort>(new Solvane.Game.Tests.BoardView.FirstMergeLevel());
        scope.Use<IMergeChainData>(new ModelChainData(env));
        // The fixture's board is its main board: the item art and the windows around it follow its rules.
        scope.Scope.Get<ItemIconCache>().UseMainBoard(scope.Use<IMainMergeEnv>(new FixedMainMergeEnv(env)));
        // The shared resources the start-up's common-resource step joins, made as it makes them.
        if (scope.Scope.Find<CommonRes>() == null) scope.Use(CommonRes.CreateBuiltIn(scope.Scope.Get<ItemIconCache>(), AppContext.BaseDirectory));
        scope.Use<IRunningEvents>(new Solvane.Game.Tests.UI.UIHost.NoEventsRun());
        scope.Use<IBoardViewGame>(shownIn);
    }

    /// <summary>Registers <paramref name="service"/> as the game's <typeparamref name="T"/> for the life of the fixture.</summary>
    public T Use<T>(T service) where T : class => scope.Use(service);

    public Item Spawn(int tid, int col, int row) => board.SpawnItem(tid, col, row, false, false)!;

    /// <summary>Fills every free cell with A4 (which merges with nothing on a full board).</summary>
    public void FillBoard()
    {
        for (int c = 0; c < board.cols; c++)
            for (int r = 0; r < board.rows; r++)
                if (board.GetItemByCoord(c, r) == null) Spawn(A4, c, r);
    }

    public void Dispose() => scope.Dispose();
}

/// <summary>Records what the panels report for analytics.</summary>
public sealed class RecordingTracking : IAroundBoardTracking
{
    public List<(CoinType ct, int cap, int paid, int items, int space)> bagUnlocks = new();
    public List<int> giftBoxesLeft = new();
    public List<(string action, int tid, object? detail)> actions = new();

    public void BagUnlock(CoinType coin, int capacity, int paid, int items, int free) => bagUnlocks.Add((coin, capacity, paid, items, free));
    public void GiftBoxOut(int tid, int left) => giftBoxesLeft.Add(left);
    public void ItemAction(string action, Item item, object? detail) => actions.Add((action, item.tid, detail));
}

/// <summary>
/// The chains of a board test's merge environment, where a game's would also ask its handbook and item manager: every
/// step is discovered and every producer drawn in colour, and no producer is listed for an item.
/// </summary>
public sealed class ModelChainData(IMergeEnvironment env) : IMergeChainData
{
    public MergeItemCategoryConfig? Category(int tid) => env.GetCategoryByItem(tid);
    public void FillDisplayOutputs(int tid, List<int> container) => env.FillItemDisplayOutputs(tid, container, new List<ItemComponentType>());
    public void FillGenerators(int tid, List<int> container) { }
    public bool IsStepUnlocked(int tid) => true;
    public bool IsShownAsUnlocked(int tid) => true;
    public bool IsMaxLevel(int tid) => env.IsItemMaxLevel(tid);
    public int Level(int tid) => env.GetItemLevel(tid);
    public bool IsUseChestDetailView(int tid) => env.IsUseChestDetailView(tid);
    public bool IsChest(int tid) => env.GetItemComConfig(tid).chestConfig != null;
    public bool IsEatType(int tid) => env.GetItemComConfig(tid).eatConfig != null;
    public ComMergeEatConfig? EatConfig(int tid) => env.GetItemComConfig(tid).eatConfig;
    public string LevelText(int tid) => env.GetItemLevelStr(tid);
    public bool IsContentCovered(int tid) => env.GetItemComConfig(tid) is { } c && (c.chestConfig?.Frozen ?? c.boxConfig != null);
    public string Name(int tid) => env.GetItemShortName(tid);
    public int Point(int tid) => env.GetItemMergeConfig(tid)?.Point ?? 0;
    public int NextItem(int tid) => env.GetNextItem(tid);
}
