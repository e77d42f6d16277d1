using System.Collections;
using System.Reflection;
using System.Text;

namespace EL;

/// <summary>
/// The global pool of one element type, safe to use from any thread. <see cref="Free"/> runs the
/// recycle action (chosen on first use from the kind of T: collections, text builders and JSON
/// nodes are cleared, memory streams emptied) so pooled objects come back empty; callers may still
/// empty what they take. Freeing an object that is already in the pool is refused with a warning,
/// so one object is never handed out twice.
/// </summary>
public sealed class ObjectPool<T> where T : class, new()
{
    public static readonly ObjectPool<T> Instance = new();

    readonly object mLock = new();
    readonly Stack<T> mFree = new();
    readonly HashSet<T> mInPool = new(ReferenceEqualityComparer.Instance);
    Action<T>? mRecycle;
    bool mRecycleChosen;

    ObjectPool() { }

    /// <summary>Objects waiting in the pool.</summary>
    public int freeCount
    {
        get { lock (mLock) return mFree.Count; }
    }

    /// <summary>A free instance, or a new one when the pool is empty.</summary>
    public static T Alloc()
    {
        var pool = Instance;
        lock (pool.mLock)
        {
            if (pool.mFree.TryPop(out var obj))
            {
                pool.mInPool.Remove(obj);
                return obj;
            }
        }
        return new T();
    }

    /// <summary>Recycles the object and keeps it for reuse; null is ignored.</summary>
    public static void Free(T? obj)
    {
        if (obj == null) return;
        var pool = Instance;
        Action<T>? recycle;
        lock (pool.mLock)
        {
            if (pool.mInPool.Contains(obj))
            {
                FrameworkLog.Framework.Here().FormatWarning("{0} freed twice, ignored", typeof(T).Name);
                return;
            }
            if (!pool.mRecycleChosen)
            {
                pool.mRecycle ??= DefaultRecycle();
                pool.mRecycleChosen = true;
            }
            recycle = pool.mRecycle;
        }
        recycle?.Invoke(obj);
        lock (pool.mLock)
        {
            if (pool.mInPool.Add(obj)) pool.mFree.Push(obj);
        }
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
        readonly object mLock = new();
        internal int version;

        internal void Release(int expectedVersion)
        {
            lock (mLock)
            {
                if (version != expectedVersion) return;
                version++;
            }
            FreeTarget();
        }

        protected abstract void FreeTarget();
    }

    sealed class Stub<T> : StubBase where T : class, new()
    {
        static readonly Stack<Stub<T>> sFree = new();
        T? mObj;

        internal static Stub<T> Take(T obj)
        {
            Stub<T>? stub;
            lock (sFree) sFree.TryPop(out stub);
            stub ??= new Stub<T>();
            stub.mObj = obj;
            return stub;
        }

        protected override void FreeTarget()
        {
            var obj = mObj;
            mObj = null;
            lock (sFree) sFree.Push(this);
            ObjectPool<T>.Free(obj);
        }
    }
}
