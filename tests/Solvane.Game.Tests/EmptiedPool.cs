using EL;

namespace SolvaneMerge.Tests;

/// <summary>
/// Empties the calling thread's pool of <typeparamref name="T"/> for a test, so what the code under test takes and
/// gives back shows in the pool's free count; the objects taken out go back on disposal.
/// </summary>
public sealed class EmptiedPool<T> : IDisposable where T : class, new()
{
    readonly List<T> mHeld = new();

    public EmptiedPool()
    {
        while (ObjectPool<T>.Instance.freeCount > 0) mHeld.Add(ObjectPool<T>.Alloc());
    }

    /// <summary>Objects back in the thread's pool since it was emptied.</summary>
    public int free => ObjectPool<T>.Instance.freeCount;

    public void Dispose()
    {
        foreach (var o in mHeld) ObjectPool<T>.Free(o);
    }
}
