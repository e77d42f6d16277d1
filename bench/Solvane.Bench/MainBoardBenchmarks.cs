using BenchmarkDotNet.Attributes;
using Config;
using SolvaneMerge;

namespace Solvane.Bench;

/// <summary>
/// One hour of main-board frames at 60 frames a second: energy refill from empty and the shown main
/// world's clock with its fractions carried, as the game and the board view run them every frame. The design data is
/// the empty table store with a global-settings row built here.
/// </summary>
[MemoryDiagnoser]
public class MainBoardBenchmarks
{
    const int Frames = 60 * 3600;

    MergeManagers _m = null!;
    readonly Solvane.Engine.Services.ServiceScope _game = new("bench game");

    [GlobalSetup]
    public void Setup()
    {
        // The game's services stay current on the benchmark thread, as on a game's main thread.
        _game.Enter();
        SolvaneMerge.GameHallManager.RegisterDefaults(_game);
        var tables = new ConfigMan(new FolderTableFileSource("."));
        var global = new GlobalConfig { MergeEnergyAutoSec = 120, MergeEnergyAutoMax = 100, InventoryInitCap = 5 };
        var objects = new ObjectMan(tables);
        var coins = new CoinMan(objects) { tracker = new NoEconomyTracker() };
        var rewards = new RewardMan(objects, coins, _game.Get<TimeProvider>())
        {
            tracker = new NoEconomyTracker(), collections = new NoCollections(), counters = new NoFlyCounters(), events = new NoEventRewards(),
        };
        _m = new MergeManagers(new MergeServices
        {
            tables = tables, objects = objects, coins = coins, rewards = rewards, globalConfig = () => global,
            tasks = new NoMergeTasks(), events = new NoMergeEvents(), shop = new NoMergeShop(), miniFeatures = new NoMergeMiniFeatures(),
            progress = new NoMergeProgress(), handbook = new NoMergeHandbook(), analytics = new NoMergeAnalytics(),
            islands = new NoMergeIslands(),
            // No game runs here: the board's moves reach no task conditions.
            isRunning = () => false,
        });
        _m.mergeEnergyMan.OnConfigLoaded();
        _m.mainMergeMan.world.activeBoard.Reset(1, 7, 9);
    }

    [Benchmark]
    public int HourOfFrames()
    {
        var energy = _m.mergeEnergyMan;
        energy.UseEnergy(energy.energy, GameAction.Cheat);
        var clock = new MilliClock();
        var boardClock = new MilliClock();
        var world = _m.mainMergeMan.world;
        for (int i = 0; i < Frames; i++)
        {
            energy.Update(clock.Advance(1f / 60f));
            world.Update((int)boardClock.Advance(1f / 60f));
        }
        return energy.energy;
    }
}
