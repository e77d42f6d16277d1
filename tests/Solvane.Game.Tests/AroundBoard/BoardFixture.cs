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
