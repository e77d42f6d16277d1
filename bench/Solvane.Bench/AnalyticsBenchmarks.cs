using BenchmarkDotNet.Attributes;
using Config;
using Solvane.Engine.Services;
using SolvaneMerge;

namespace Solvane.Bench;

/// <summary>
/// Currency changes send an analytics event each: a send reuses the event's object, buffer and
/// writer, so what it allocates is its JSON text (and the boxed field values it reads).
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    ServiceScope mScope = null!;
    ServiceScope.Entered mEntered;

    [GlobalSetup]
    public void Setup()
    {
        mScope = new ServiceScope("bench");
        mScope.Add(new DataTrackerState { isDataTracking = () => true, sdk = () => null });
        mEntered = mScope.Enter();
        // The game's one clock, the machine's here as in a real run.
        mScope.Add<TimeProvider>(TimeProvider.System, owned: false);
        // The documented defaults the composition root gives every game (built here without a hall).
        SolvaneMerge.GameHallManager.RegisterDefaults(mScope);
        DataTracker.TrackIntCoinChange(CoinType.Gem, GameAction.Cheat, true, 1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mEntered.Dispose();
        mScope.Dispose();
    }

    [Benchmark]
    public void GemChangeEvent() => DataTracker.TrackIntCoinChange(CoinType.Gem, GameAction.Cheat, true, 5);
}
