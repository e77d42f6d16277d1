using System.Numerics;
using EL;
using Solvane.Engine.Scene;

/// <summary>
/// Pools of scene objects keyed by text (a <see cref="PoolItemType"/> uses its name). Each pool keeps a
/// copy of its template and a free list under a holder named by the key, with a "_cache" child, inside
/// the manager's inactive root. Reuse is first in, first out. Released objects keep their own active
/// flag and components as they are; parked under "_cache" they are inactive in the hierarchy.
/// </summary>
public sealed class GameObjectPoolManager : MonoSingleton<GameObjectPoolManager>
{
    sealed class Pool
    {
        public Node template = null!;
        public Node holder = null!;
        public Node cache = null!;
        public readonly Queue<Node> free = new();
        public readonly HashSet<Node> freeSet = new(ReferenceEqualityComparer.Instance);
    }

    readonly Dictionary<string, Pool> mPools = new();
    Node? mRoot;

    Node Root()
    {
        if (Node.IsAlive(mRoot)) return mRoot!;
        mRoot = new Node("_pools", Node);
        mRoot.SetActive(false);
        return mRoot;
    }

    // Every kind's key made once: a key asked for per frame allocates nothing.
    static readonly Dictionary<PoolItemType, string> sKeys = Enum.GetValues<PoolItemType>().Distinct().ToDictionary(t => t, t => t.ToString());

    /// <summary>The pool key of a kind of pooled item: its name, the same string every time.</summary>
    public static string KeyOf(PoolItemType type) => sKeys.TryGetValue(type, out var key) ? key : type.ToString();

    public bool HasPool(string key) => key != null && mPools.ContainsKey(key);
    public bool HasPool(PoolItemType type) => HasPool(KeyOf(type));

    /// <summary>Once per key: keeps a copy of the template and an empty free list; later calls change nothing.</summary>
    public void PreparePool(string key, Node template)
    {
        if (key == null || !Node.IsAlive(template) || mPools.ContainsKey(key)) return;
        var holder = new Node(key, Root());
        var pool = new Pool
        {
            holder = holder,
            cache = new Node("_cache", holder),
        };
        pool.template = Node.Instantiate(template, holder);
        pool.template.Name = template.Name;
        mPools[key] = pool;
    }

    public void PreparePool(PoolItemType type, Node template) => PreparePool(KeyOf(type), template);

    /// <summary>
    /// The first free object of the key, or a new copy of its template; a root object, or with a parent
    /// reparented there with local scale one. None for a key without a pool.
    /// </summary>
    public Node? CreateObject(string key, Node? parent = null)
    {
        if (key == null || !mPools.TryGetValue(key, out var pool)) return null;
        Node? obj = null;
        while (pool.free.Count > 0 && obj == null)
        {
            var candidate = pool.free.Dequeue();
            pool.freeSet.Remove(candidate);
            if (Node.IsAlive(candidate)) obj = candidate;
        }
        if (obj == null)
        {
            obj = Node.Instantiate(pool.template, null);
            obj.Name = pool.template.Name;
        }
        obj.SetParent(parent, false);
        if (parent != null) obj.LocalScale = Vector3.One;
        return obj;
    }

    public Node? CreateObject(PoolItemType type, Node? parent = null) => CreateObject(KeyOf(type), parent);

    /// <summary>Appends the object to the key's free list and parks it under "_cache"; unknown keys are ignored.</summary>
    public void ReleaseObject(string key, Node? obj)
    {
        if (key == null || !Node.IsAlive(obj) || !mPools.TryGetValue(key, out var pool)) return;
        if (!pool.freeSet.Add(obj!))
        {
            // Queued twice it would be handed to two users at once.
            FrameworkLog.Scene.Here().FormatWarning("{0} released twice to {1}", obj!.Name, key);
            return;
        }
        pool.free.Enqueue(obj!);
        obj!.SetParent(pool.cache, false);
    }

    public void ReleaseObject(PoolItemType type, Node? obj) => ReleaseObject(KeyOf(type), obj);

    /// <summary>Removes the key's template and free list and destroys its holder; nothing for an unknown key.</summary>
    public void ClearPool(string key)
    {
        if (key == null || !mPools.Remove(key, out var pool)) return;
        if (Node.IsAlive(pool.holder)) pool.holder.Destroy();
    }

    public void ClearPool(PoolItemType type) => ClearPool(KeyOf(type));

    public void ClearAllPool()
    {
        foreach (var key in mPools.Keys.ToList()) ClearPool(key);
    }

    /// <summary>Free objects waiting under the key.</summary>
    public int FreeCount(string key) => mPools.TryGetValue(key, out var pool) ? pool.free.Count : 0;
}
