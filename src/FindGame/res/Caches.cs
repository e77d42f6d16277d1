namespace Solvane.FindGame;

/// <summary>A free list of reusable objects: <see cref="Get"/> hands out the one returned longest ago, or a new one.</summary>
public sealed class Cache<T>(Func<T> newFunc)
{
    readonly Queue<T> mCache = new();

    public int freeCount => mCache.Count;

    public T Get() => mCache.Count == 0 ? newFunc() : mCache.Dequeue();

    /// <summary>Gives an object back; callers return each object once.</summary>
    public void Return(T item) => mCache.Enqueue(item);
}

/// <summary>The newest entries first, at most <c>size</c> of them: adding beyond that drops the oldest.</summary>
public sealed class FixedList<T>(uint size)
{
    LinkedList<T> mData = new();

    public int Count => mData.Count;

    public void Add(T item)
    {
        mData.AddFirst(item);
        while (mData.Count > size) mData.RemoveLast();
    }

    /// <summary>Takes out the newest entry; the list must not be empty.</summary>
    public T Get()
    {
        var first = mData.First ?? throw new InvalidOperationException("the list is empty");
        mData.RemoveFirst();
        return first.Value;
    }

    public void Clear() => mData = new LinkedList<T>();
}

/// <summary>A ring buffer that keeps the newest entries: when full, adding drops the oldest waiting one.</summary>
public sealed class CircleCache<T>
{
    readonly T mEmpty;
    readonly T[] mBuffer;
    long mIndex;
    long mDirty;

    public CircleCache(T empty, int cacheSize)
    {
        mEmpty = empty;
        mBuffer = new T[Math.Max(1, cacheSize)];
    }

    public void Add(T item)
    {
        mBuffer[mIndex % mBuffer.Length] = item;
        mIndex++;
        if (mIndex - mBuffer.Length > mDirty) mDirty = mIndex - mBuffer.Length;
    }

    public bool HasContent => mDirty != mIndex;

    /// <summary>The oldest waiting entry, or the empty value when none waits.</summary>
    public T Get() => HasContent ? mBuffer[mDirty++ % mBuffer.Length] : mEmpty;

    public int Count => (int)(mIndex - mDirty);
}
