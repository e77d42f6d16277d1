using BenchmarkDotNet.Attributes;
using Config;
using Merge;

namespace Solvane.Bench;

/// <summary>Merge-rule checks, whole merges, and one world update on a full 7 × 9 board whose timers all run.</summary>
[MemoryDiagnoser]
public class MergeBenchmarks
{
    const int A1 = 12000001, A2 = 12000002, A3 = 12000003, Gen = 12000100, Dying = 12000140, Chest = 12000120, Auto = 12000110;
    const int ChecksPerInvoke = 1024;

    TestMergeEnv _env = null!;
    MergeWorld _world = null!;
    MergeWorld _full = null!;
    Item[] _src = null!, _dst = null!;
    Item _a = null!, _b = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new TestMergeEnv { record = false };
        _env.AddChain(1, A1, A2, A3);
        var gen = new ComMergeTapSourceConfig { Id = Gen, EnergyCost = 1, ReviveTime = 1_000_000, ReviveCount = 1, OutputCount = 1, LimitCount = 3, OutputTime = 1_000_000 };
        gen.Outputs.Add(A1);
        _env.AddItem(Gen); _env.coms[Gen] = new ItemComConfig { clickSourceConfig = gen };
        _env.AddItem(Dying); _env.coms[Dying] = new ItemComConfig { dyingConfig = new ComMergeDyingConfig { Id = Dying, DieTime = 1_000_000, AutoDie = true } };
        var chest = new ComMergeChestConfig { Id = Chest, WaitTime = 1_000_000, Capacity = 2 };
        chest.Outputs.Add(A1);
        _env.AddItem(Chest); _env.coms[Chest] = new ItemComConfig { chestConfig = chest };
        var auto = new ComMergeAutoSourceConfig { Id = Auto, OutputTime = 1, Limit = 5 };
        auto.Outputs.Add(A1);
        _env.AddItem(Auto); _env.coms[Auto] = new ItemComConfig { autoSourceConfig = auto };

        // Rule checks over a mix of pairs: equal, different, frozen, locked, top of chain.
        _world = _env.NewWorld();
        _world.activeBoard.Reset(1, 7, 9);
        var items = new List<Item>();
        int[] tids = { A1, A1, A2, A2, A3, A3, A1, A2 };
        for (int i = 0; i < 63; i++)
            items.Add(_world.activeBoard.SpawnItem(tids[i % tids.Length], i % 7, i / 7, i % 11 == 0, i % 5 == 0)!);
        var rnd = new Random(7);
        _src = new Item[ChecksPerInvoke]; _dst = new Item[ChecksPerInvoke];
        for (int i = 0; i < ChecksPerInvoke; i++) { _src[i] = items[rnd.Next(items.Count)]; _dst[i] = items[rnd.Next(items.Count)]; }

        // A full board of running timers: reviving sources, dying items, one waiting chest, auto sources with no room.
        _full = _env.NewWorld();
        var board = _full.activeBoard;
        board.Reset(1, 7, 9);
        for (int i = 0; i < 63; i++)
        {
            int tid = (i % 4) switch { 0 => Gen, 1 => Dying, 2 => Auto, _ => A1 };
            board.SpawnItem(i == 3 ? Chest : tid, i % 7, i / 7, false, false);
        }
        // Sources hold one charge and revive toward three; the chest waits; the auto sources fill up and then wait for room.
        ItemUtility.UseItem(board.GetItemByCoord(3, 0)!);
        for (int i = 0; i < 100; i++) _full.Update(16);
        if (board.emptyGridCount != 0 || _full.currentWaitChest == 0) throw new InvalidOperationException("the update benchmark needs a full board with a waiting chest");
    }

    /// <summary>The floor of a rule check: the same pairs, only their two types compared.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = ChecksPerInvoke)]
    public int CompareTypesOnly()
    {
        int ok = 0;
        for (int i = 0; i < ChecksPerInvoke; i++) if (_src[i].tid == _dst[i].tid) ok++;
        return ok;
    }

    /// <summary>The chain step a rule check ends on, for every pair's source.</summary>
    [Benchmark(OperationsPerInvoke = ChecksPerInvoke)]
    public int ChainLookupOnly()
    {
        int ok = 0;
        for (int i = 0; i < ChecksPerInvoke; i++) if (_src[i].world.chains.Next(_src[i].tid) != 0) ok++;
        return ok;
    }

    [Benchmark(OperationsPerInvoke = ChecksPerInvoke)]
    public int MergeRuleCheck()
    {
        int ok = 0;
        for (int i = 0; i < ChecksPerInvoke; i++) if (ItemUtility.GetMergeState(_src[i], _dst[i]) == MergeState.CanMerge) ok++;
        return ok;
    }

    /// <summary>Two items placed, merged, and the result cleared again.</summary>
    [Benchmark]
    public Item? MergeTwoItems()
    {
        var board = _world.activeBoard;
        var a = board.GetItemByCoord(0, 0);
        if (a != null) board.DisposeItem(a, ItemDeadType.None);
        var b = board.GetItemByCoord(1, 0);
        if (b != null) board.DisposeItem(b, ItemDeadType.None);
        _a = board.SpawnItem(A1, 0, 0, false, false)!;
        _b = board.SpawnItem(A1, 1, 0, false, false)!;
        return board.Merge(_a, _b);
    }

    [Benchmark]
    public void WorldUpdateFullBoard() => _full.Update(16);
}
