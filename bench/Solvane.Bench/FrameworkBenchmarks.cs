using BenchmarkDotNet.Attributes;
using EL;

namespace Solvane.Bench;

/// <summary>Message dispatch and pooled allocation: both must not allocate per call once warmed up.</summary>
[MemoryDiagnoser]
public class FrameworkBenchmarks
{
    public sealed class BenchMessage : MessageBase<int> { }

    readonly BenchMessage mMessage = new();
    int mSum;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < 10; i++)
        {
            int k = i;
            mMessage.AddListener(v => mSum += v + k);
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
