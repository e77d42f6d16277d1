using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>Pool kinds of the scene-object pool the window framework itself uses; a kind's key is its name.</summary>
public enum PoolItemType
{
    NONE = 0,
    TOAST_ITEM = 70,
}

/// <summary>Scene-object pools keyed by string, as the list and toast windows use them.</summary>
public interface ISceneObjectPool
{
    /// <summary>Once per key: a copy of the template becomes the key's master; later calls change nothing.</summary>
    void PreparePool(string key, Node template);
    bool HasPool(string key);
    /// <summary>A free instance taken out of the pool (detached), or a new copy; null for an unknown key.</summary>
    Node? CreateObject(string key);
    /// <summary>Parks the instance in the pool, inactive in the hierarchy; an unknown key is ignored.</summary>
    void ReleaseObject(string key, Node obj);
    void ClearAllPool();
}

/// <summary>
/// The pool the windows use. The framework's scene-object pool takes this place once it is up;
/// until then <see cref="SimpleScenePool"/> serves.
/// </summary>
public static class UIPool
{
    public static ISceneObjectPool shared { get; set; } = new SimpleScenePool();
}

/// <summary>
/// A plain scene-object pool: detached masters, free lists, released objects parked under the
/// engine's inactive parking root.
/// </summary>
public sealed class SimpleScenePool : ISceneObjectPool
{
    private readonly Dictionary<string, (Node master, List<Node> free)> mPools = new();

    public void PreparePool(string key, Node template)
    {
        if (mPools.ContainsKey(key))
            return;
        var master = Node.Instantiate(template);
        master.SetParent(null, false);
        mPools[key] = (master, new List<Node>());
    }

    public bool HasPool(string key) => mPools.ContainsKey(key);

    public Node? CreateObject(string key)
    {
        if (!mPools.TryGetValue(key, out var pool))
            return null;
        pool.free.RemoveAll(n => !Node.IsAlive(n));
        if (pool.free.Count == 0)
            return Node.Instantiate(pool.master);
        var obj = pool.free[0];
        pool.free.RemoveAt(0);
        return obj;
    }

    public void ReleaseObject(string key, Node obj)
    {
        if (!mPools.TryGetValue(key, out var pool))
            return;
        pool.free.Add(obj);
        if (obj.Engine is { } engine)
            obj.SetParent(engine.ParkingRoot, false);
    }

    public void ClearAllPool()
    {
        foreach (var (master, free) in mPools.Values)
        {
            master.Destroy();
            foreach (var n in free)
                n.Destroy();
        }
        mPools.Clear();
    }
}
