using Config;
using Merge;

namespace SolvaneMerge;

/// <summary>
/// What the board view needs of the main-board managers: the main world, the energy and what to do when it is
/// short, the merge level, and the special-cell rules. The main-board managers answer it in the game.
/// </summary>
public interface IMainBoardSource
{
    MergeWorld world { get; }
    int energy { get; }
    int level { get; }
    /// <summary>The item types a special cell of grid type <paramref name="gridTid"/> accepts; their count.</summary>
    int FillMatchItemByGridTemplate(int gridTid, List<int>? container);
    /// <summary>The row of special-cell type <paramref name="gridTid"/> (its work effects, hint, sound); none when unknown.</summary>
    MergeGridConfig? GetMergeGridConfig(int gridTid) => null;
    /// <summary>The row of board <paramref name="bid"/> (its own open-box effect, wallpaper); none when unknown.</summary>
    MergeBoardConfig? GetBoardConfig(int bid) => null;
    /// <summary>The board view shows <paramref name="shown"/> (none once it leaves); a source with a board registry marks it the active world.</summary>
    void OnWorldShown(MergeWorld? shown) { }
}

/// <summary>
/// The source the running game's board view reads: the one its main-board managers registered when they were made
/// (a host of the board view alone registers its own, such as a <see cref="StandInMainBoard"/>).
/// </summary>
public static class MainBoardSource
{
    /// <summary>The main board the board view shows; it only runs once a source is registered.</summary>
    public static IMainBoardSource current => EL.GameScope.Get<IMainBoardSource>();

    /// <summary>The main board when one is registered; none before the main-board managers are made.</summary>
    public static IMainBoardSource? installed => EL.GameScope.Find<IMainBoardSource>();

    public static bool isInstalled => installed != null;
}

/// <summary>
/// A playable main board built in code, with its own model environment: three item chains, a generator that
/// costs one energy per tap, a chest, an energy bonus, a frozen, a locked and a clouded item, and a bag entry.
/// The board of a board view run without the main-board managers (the board-view tests, the frame benchmark).
/// </summary>
public sealed class StandInMainBoard : IMainBoardSource, IBoardRewardSink
{
    public const int Cols = 7, Rows = 9;
    // Chains: flowers, pastries, tools; a generator chain; chest, bonus and bag entry.
    public static readonly int[] Flowers = { 10101, 10102, 10103, 10104, 10105, 10106 };
    public static readonly int[] Pastries = { 10201, 10202, 10203, 10204, 10205 };
    public static readonly int[] Tools = { 10301, 10302, 10303, 10304 };
    public const int Generator = 19001, Generator2 = 19002, Chest = 19101, EnergyBonus = 19201, Bag = 19301;
    public const int EnergyObjId = 31;

    public readonly StandInMergeEnv env;
    public MergeWorld world { get; }
    public int energy => env.energy;
    public int level => env.mergeLevel;

    public StandInMainBoard(int startEnergy = 100)
    {
        env = new StandInMergeEnv { energy = startEnergy };
        env.AddChain(1, Flowers);
        env.AddChain(2, Pastries);
        env.AddChain(3, Tools);
        env.AddChain(9, Generator, Generator2);
        var tap = new ComMergeTapSourceConfig { Id = Generator, EnergyCost = 1, OutputTime = 60, ReviveTime = 120, ReviveCount = 20, OutputCount = 20, LimitCount = 20 };
        tap.Outputs.AddRange(new[] { Flowers[0], Flowers[0], Pastries[0], Flowers[0], Tools[0], Pastries[0] });
        env.coms[Generator] = new ItemComConfig { clickSourceConfig = tap };
        var tap2 = new ComMergeTapSourceConfig { Id = Generator2, EnergyCost = 1, OutputTime = 60, ReviveTime = 120, ReviveCount = 30, OutputCount = 30, LimitCount = 30 };
        tap2.Outputs.AddRange(new[] { Flowers[1], Pastries[1], Tools[0] });
        env.coms[Generator2] = new ItemComConfig { clickSourceConfig = tap2 };
        var chest = new ComMergeChestConfig { Id = Chest, WaitTime = 30, Capacity = 3 };
        chest.Outputs.AddRange(new[] { Flowers[2], Pastries[2], Tools[1] });
        env.AddItem(Chest);
        env.coms[Chest] = new ItemComConfig { chestConfig = chest };
        env.AddItem(EnergyBonus);
        env.coms[EnergyBonus] = new ItemComConfig { bonusConfig = new ComMergeBonusConfig { Id = EnergyBonus, BonusId = EnergyObjId, BonusCount = 10 } };
        env.AddItem(Bag);
        env.coms[Bag] = new ItemComConfig { featureConfig = new ComMergeFeatureConfig { Id = Bag, Feature = FeatureEntry.FeatureBag } };

        world = new MergeWorld(env);
        world.SetWorldParam(new MergeWorldParam { dataTrackName = "main" });
        world.inventory.AddBag(0);
        world.inventory.SetCapacity(6, 0);
        var b = world.activeBoard;
        b.Reset(1, Cols, Rows);
        b.AddCloud(new Cloud(new CellRect(1, 8, 7, 2), 5, 1));
        Put(Generator, 3, 3);
        Put(Flowers[0], 1, 1); Put(Flowers[0], 2, 1);
        Put(Flowers[1], 5, 1); Put(Flowers[1], 5, 2);
        Put(Pastries[0], 1, 4); Put(Pastries[1], 1, 5);
        Put(Tools[0], 5, 5);
        Put(Flowers[5], 0, 0);
        Put(Chest, 6, 0);
        Put(EnergyBonus, 0, 6);
        Put(Bag, 6, 6);
        Put(Pastries[2], 3, 6, frozen: true);
        Put(Tools[1], 4, 6, locked: true);
        Put(Flowers[2], 2, 7);
        Put(Pastries[3], 4, 8);
    }

    /// <summary>No reward system yet: the energy of claimed bonuses goes straight to the counter.</summary>
    public void Commit(Merge.IRewardCommit reward)
    {
        if (reward.objId == EnergyObjId) env.energy += reward.count;
    }

    void Put(int tid, int col, int row, bool locked = false, bool frozen = false) =>
        world.activeBoard.SpawnItem(tid, col, row, locked, frozen);

    public int FillMatchItemByGridTemplate(int gridTid, List<int>? container)
    {
        int n = 0;
        foreach (var (tid, cfg) in env.items)
            if (cfg.MergeGrid.Contains(gridTid)) { container?.Add(tid); n++; }
        return n;
    }
}
