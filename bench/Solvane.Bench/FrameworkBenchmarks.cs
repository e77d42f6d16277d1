using BenchmarkDotNet.Attributes;
using EL;
using Solvane.Engine.Services;

namespace Solvane.Bench;

/// <summary>
/// Message dispatch (held, and looked up in the running game's registry first) and pooled
/// allocation: none may allocate per call once warmed up.
/// </summary>
[MemoryDiagnoser]
public class FrameworkBenchmarks
{
    public sealed class BenchMessage : MessageBase<int> { }

    public sealed class LookedUpMessage : MessageBase<int> { }

    readonly BenchMessage mMessage = new();
    readonly ServiceScope mGame = new("bench game");
    int mSum;

    [GlobalSetup]
    public void Setup()
    {
        // The game's services stay current on the benchmark thread, as they do on a game's main thread.
        mGame.Enter();
        for (int i = 0; i < 10; i++)
        {
            int k = i;
            mMessage.AddListener(v => mSum += v + k);
            MessageCenter.Get<LookedUpMessage>().AddListener(v => mSum += v + k);
        }
        // Warm the pools so the measured cycles reuse objects.
        ObjectPool<List<int>>.Free(ObjectPool<List<int>>.Alloc());
        ObjectPool<List<int>>.AllocStub(out _).Dispose();
    }

    [Benchmark]
    public int DispatchToTenListeners()
    {
        mMessage.Dispatch(1);
        return mSum;
    }

    [Benchmark]
    public int LookUpAndDispatchToTenListeners()
    {
        MessageCenter.Get<LookedUpMessage>().Dispatch(1);
        return mSum;
    }

    [GlobalCleanup]
    public void Cleanup() => mGame.Dispose();

    [Benchmark]
    public int PooledAllocFree()
    {
        var list = ObjectPool<List<int>>.Alloc();
        list.Add(1);
        int n = list.Count;
        ObjectPool<List<int>>.Free(list);
        return n;
    }

    [Benchmark]
    public int PooledStubCycle()
    {
        using var stub = ObjectPool<List<int>>.AllocStub(out var list);
        list.Add(1);
        return list.Count;
    }
}
