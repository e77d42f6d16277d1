/*
 * Sets up the small world the tests play on: item types and config rows go into a TestMergeEnv,
 * then a world with one inventory bag and an empty board is built from it. The rows are public
 * fields, so a test can adjust one before spawning the item that uses it. Spawn and FillBoard put
 * items on the board. Save and Load carry its state over into a second world that shares the same
 * environment.
 */
using Config;
using Merge;

namespace Solvane.Merge.Tests;

/// <summary>A 7 × 9 world with one chain, producers of each kind and a few special items.</summary>
public sealed class Fixture
{
    /// <summary>
    /// The chain from lowest to top: two A1 make an A2, and A4 has nothing above it.
    /// </summary>
    public const int A1 = 12000001, A2 = 12000002, A3 = 12000003, A4 = 12000004;
    public const int Gen = 12000100, Auto = 12000110, Chest = 12000120, Box = 12000130, Dying = 12000140;
    public const int EatSrc = 12000150, Eater = 12000160, EaterResult = 12000161;
    public const int SandGlass = 12000170, Tesla = 12000171, Degrade = 12000172, NoCd = 12000173, Bonus = 12000180, DeadBubble = 12000190;

    public readonly TestMergeEnv env = new();
    public readonly MergeWorld world;
    /// <summary>
    /// Looked up through the world on each use, so it follows whatever board is active.
    /// </summary>
    public Board board => world.activeBoard;

    public readonly ComMergeTapSourceConfig gen = new() { Id = Gen, EnergyCost = 1, OutputTime = 10, ReviveTime = 60, ReviveCount = 3, OutputCount = 3, LimitCount = 3 };
    public readonly ComMergeAutoSourceConfig auto = new() { Id = Auto, OutputTime = 30, FirstOutputTime = 10, Limit = 2 };
    public readonly ComMergeChestConfig chest = new() { Id = Chest, WaitTime = 60, Capacity = 2 };
    public readonly ComMergeBoxConfig box = new() { Id = Box, EnergyCost = 2 };
    public readonly ComMergeDyingConfig dying = new() { Id = Dying, DieTime = 20, AutoDie = true };
    public readonly ComMergeEatSourceConfig eatSrc = new() { Id = EatSrc, EnergyCost = 1, EatTime = 30, LimitCount = 2 };
    public readonly ComMergeEatConfig eater = new() { Id = Eater };

    public Fixture(int cols = 7, int rows = 9)
    {
        env.AddChain(1, A1, A2, A3, A4);
        // A1 is listed twice and A2 once, so two out of three outputs are A1.
        gen.Outputs.AddRange(new[] { A1, A1, A2 });
        auto.Outputs.Add(A1);
        chest.Outputs.AddRange(new[] { A2, A3 });
        box.Outputs.AddRange(new[] { A1, A2 });
        dying.CreateItem.AddRange(new[] { A1, A1 });
        // Needs are written as type:count, here two A1. The eater below has one group with two
        // types, one A2 and one A3.
        eatSrc.Eat.Add($"{A1}:2");
        eatSrc.Outputs.AddRange(new[] { A3, A4 });
        eater.Eat.Add($"{A2}:1,{A3}:1");
        eater.Changeid.Add(EaterResult);
        Add(Gen, new ItemComConfig { clickSourceConfig = gen });
        Add(Auto, new ItemComConfig { autoSourceConfig = auto });
        Add(Chest, new ItemComConfig { chestConfig = chest });
        Add(Box, new ItemComConfig { boxConfig = box });
        Add(Dying, new ItemComConfig { dyingConfig = dying });
        Add(EatSrc, new ItemComConfig { eatSourceConfig = eatSrc });
        Add(Eater, new ItemComConfig { eatConfig = eater });
        env.AddItem(EaterResult);
        Add(SandGlass, new ItemComConfig { skillConfig = Skill(SkillType.SandGlass, 30) });
        Add(Tesla, new ItemComConfig { skillConfig = Skill(SkillType.Tesla, 10) });
        // The only skill here that also needs a second parameter list, so it is completed before
        // being registered.
        var deg = Skill(SkillType.Degrade, 0); deg.Param2.Add(3);
        Add(Degrade, new ItemComConfig { skillConfig = deg });
        Add(NoCd, new ItemComConfig { skillConfig = Skill(SkillType.NoCd, 60) });
        Add(Bonus, new ItemComConfig { bonusConfig = new ComMergeBonusConfig { Id = Bonus, BonusId = 5, BonusCount = 10 } });
        Add(DeadBubble, new ItemComConfig { bonusConfig = new ComMergeBonusConfig { Id = DeadBubble, BonusId = 5, BonusCount = 4 } });
        env.globalConfig.BubbleDeadItem = DeadBubble;
        world = env.NewWorld();
        // The bag has to exist before its capacity is set, because setting the capacity of a
        // missing bag does nothing but warn.
        world.inventory.AddBag(0);
        world.inventory.SetCapacity(4, 0);
        // Gives the board its id 1 and its size; items, clouds and special cells can be placed
        // from here on.
        board.Reset(1, cols, rows);
    }

    static ComMergeSkillConfig Skill(SkillType type, int p0)
    {
        var s = new ComMergeSkillConfig { Type = type };
        s.Params.Add(p0);
        return s;
    }

    /// <summary>
    /// Registers the type and then its component rows; both are needed for a spawned item to have
    /// components.
    /// </summary>
    void Add(int tid, ItemComConfig com) { env.AddItem(tid); env.coms[tid] = com; }

    /// <summary>
    /// Turns the board's null for an unusable cell into an exception, so a test with a bad layout
    /// stops at the spawn and not at a later, puzzling assert.
    /// </summary>
    public Item Spawn(int tid, int col, int row, bool locked = false, bool frozen = false) =>
        board.SpawnItem(tid, col, row, locked, frozen) ?? throw new InvalidOperationException($"cell ({col},{row}) taken");

    /// <summary>Fills every free cell with the top item of the chain (which never merges).</summary>
    public void FillBoard(int tid = A4)
    {
        // Cells that already hold an item are left alone, so a test can place its own items first
        // and fill up around them.
        for (int r = 0; r < board.rows; r++)
            for (int c = 0; c < board.cols; c++)
                if (board.GetItemByCoord(c, r) == null) Spawn(tid, c, r);
    }

    /// <summary>
    /// Each call writes into a new message, so two saves can be compared or changed independently.
    /// </summary>
    public GameNet.Merge Save()
    {
        var data = new GameNet.Merge();
        world.Serialize(data);
        return data;
    }

    /// <summary>A fresh world of the same layout (size, clouds, special cells) loaded from a save, as an owner
    /// sets up its board before reading.</summary>
    public MergeWorld Load(GameNet.Merge data) => Load(data, board.cols, board.rows);

    /// <summary>The same, on a board of another size (a design update resized it).</summary>
    public MergeWorld Load(GameNet.Merge data, int cols, int rows)
    {
        // Built on the same environment, so config rows, clock, energy and logs are shared with
        // the fixture's own world.
        var w = env.NewWorld();
        // The bag is added without a capacity, unlike in the constructor, so a capacity seen after
        // loading comes from the save.
        w.inventory.AddBag(0);
        w.activeBoard.Reset(board.boardId, cols, rows);
        // Clouds are created anew from their values, so opening one in the loaded world can't
        // touch the fixture's.
        foreach (var c in board.clouds) w.activeBoard.AddCloud(new Cloud(c.rect, c.unlockCondIntValue, c.configId));
        board.WalkAllGrid((cell, g) => w.activeBoard.SetGrid(cell.col, cell.row, g.gridTid));
        // Comes last because the items are read onto a board that already has its size, clouds and
        // special cells.
        w.Deserialize(data);
        return w;
    }
}
