using System.Collections;
using System.Reflection;
using System.Text;

namespace EL;

/// <summary>
/// The pool of one element type, usable from any thread: each thread keeps its own stack of free objects, so the
/// game thread's allocations take no lock. <see cref="Free"/> runs the recycle action (chosen on first use from the
/// kind of T: collections, text builders and JSON nodes are cleared, memory streams emptied) so pooled objects come
/// back empty; callers may still empty what they take. Freeing an object that is already in the thread's pool is
/// refused with a warning, so one object is never handed out twice.
/// </summary>
public sealed class ObjectPool<T> where T : class, new()
{
    public static readonly ObjectPool<T> Instance = new();

    /// <summary>Free objects a thread keeps at most; more are left to the collector.</summary>
    public const int kMaxFreePerThread = 256;

    [ThreadStatic] static T[]? sFree;
    [ThreadStatic] static int sCount;

    readonly object mLock = new();
    volatile Action<T>? mRecycle;
    volatile bool mRecycleChosen;

    ObjectPool() { }

    /// <summary>Objects waiting in the calling thread's pool.</summary>
    public int freeCount => sFree == null ? 0 : sCount;

    /// <summary>A free instance, or a new one when the thread's pool is empty.</summary>
    public static T Alloc()
    {
        var free = sFree;
        if (free != null && sCount > 0)
        {
            int i = --sCount;
            var obj = free[i];
            free[i] = null!;
            return obj;
        }
        return new T();
    }

    /// <summary>Recycles the object and keeps it for reuse; null is ignored.</summary>
    public static void Free(T? obj)
    {
        if (obj == null) return;
        var free = sFree ??= new T[16];
        int count = sCount;
        for (int i = 0; i < count; i++)
        {
            if (!ReferenceEquals(free[i], obj)) continue;
            FrameworkLog.Framework.Here().FormatWarning("{0} freed twice, ignored", typeof(T).Name);
            return;
        }
        var pool = Instance;
        if (!pool.mRecycleChosen)
        {
            lock (pool.mLock)
            {
                if (!pool.mRecycleChosen)
                {
                    pool.mRecycle ??= DefaultRecycle();
                    pool.mRecycleChosen = true;
                }
            }
        }
        pool.mRecycle?.Invoke(obj);
        if (count == kMaxFreePerThread) return;
        if (count == free.Length)
        {
            Array.Resize(ref free, Math.Min(free.Length * 2, kMaxFreePerThread));
            sFree = free;
        }
        free[count] = obj;
        sCount = count + 1;
    }

    /// <summary>Allocates as <see cref="Alloc"/> and answers a stub whose disposal frees the object.</summary>
    public static ObjectPoolStub AllocStub(out T obj)
    {
        obj = Alloc();
        return ObjectPoolStub.Make(obj);
    }

    /// <summary>Replaces the recycle action (null: none) and answers the pool.</summary>
    public static ObjectPool<T> SetRecycleCB(Action<T>? cb)
    {
        var pool = Instance;
        lock (pool.mLock)
        {
            pool.mRecycle = cb;
            pool.mRecycleChosen = true;
        }
        return pool;
    }

    static Action<T>? DefaultRecycle()
    {
        var type = typeof(T);
        if (typeof(MemoryStream).IsAssignableFrom(type)) return static o => { var s = (MemoryStream)(object)o; s.SetLength(0); s.Position = 0; };
        if (type == typeof(StringBuilder)) return static o => ((StringBuilder)(object)o).Clear();
        var collection = type.GetInterfaces().Append(type)
            .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
        if (collection != null)
        {
            var m = typeof(ObjectPool<T>).GetMethod(nameof(ClearCollection), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(collection.GetGenericArguments()[0]);
            return (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), m);
        }
        if (typeof(IList).IsAssignableFrom(type)) return static o => ((IList)o).Clear();
        if (typeof(IDictionary).IsAssignableFrom(type)) return static o => ((IDictionary)o).Clear();
        return null;
    }

    static void ClearCollection<TItem>(T obj) => ((ICollection<TItem>)obj).Clear();
}

/// <summary>
/// A disposable handle that returns a pooled object when disposed. Disposing it again, or a copy
/// of it, does nothing; the handle's own storage is pooled too.
/// </summary>
public readonly struct ObjectPoolStub : IDisposable
{
    readonly StubBase? mStub;
    readonly int mVersion;

    ObjectPoolStub(StubBase stub)
    {
        mStub = stub;
        mVersion = stub.version;
    }

    internal static ObjectPoolStub Make<T>(T obj) where T : class, new() => new(Stub<T>.Take(obj));

    public void Dispose() => mStub?.Release(mVersion);

    internal abstract class StubBase
    {
        internal int version;

        internal void Release(int expectedVersion)
        {
            if (Interlocked.CompareExchange(ref version, expectedVersion + 1, expectedVersion) != expectedVersion) return;
            FreeTarget();
        }

        protected abstract void FreeTarget();
    }

    sealed class Stub<T> : StubBase where T : class, new()
    {
        [ThreadStatic] static Stack<Stub<T>>? sFree;
        T? mObj;

        internal static Stub<T> Take(T obj)
        {
            if (sFree is not { Count: > 0 } free || !free.TryPop(out var stub)) stub = new Stub<T>();
            stub.mObj = obj;
            return stub;
        }

        protected override void FreeTarget()
        {
            var obj = mObj;
            mObj = null;
            var free = sFree ??= new Stack<Stub<T>>();
            if (free.Count < ObjectPool<T>.kMaxFreePerThread) free.Push(this);
            ObjectPool<T>.Free(obj);
        }
    }
}
