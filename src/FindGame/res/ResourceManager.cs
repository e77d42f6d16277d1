using System.Collections;
using System.Numerics;
using Solvane.Engine.Assets;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// The one entry point through which the find game opens bundles, takes assets out of them and closes them.
/// Every bundle is addressed by its group name, which is also its file name. The work is its loader's.
/// </summary>
public sealed class ResourceManager : Singleton<ResourceManager>, IManagerBase, ISyncLoadingCount
{
    IResourceLoader? mResourceLoader;
    readonly List<string> mSyncLoadingBundle = [];

    public ResourceManager() => AssetBundleLoadHelper = new AssetBundleLoadHelper(this);

    public bool UseAssetBundle { get; private set; }
    /// <summary>How stored assets become objects; windows and scenes register their template kinds here.</summary>
    public BundleAssetReaders readers { get; } = new();
    /// <summary>The counted opens of the window groups.</summary>
    public AssetBundleLoadHelper AssetBundleLoadHelper { get; }
    public int SyncLoadingCount => mSyncLoadingBundle.Count;

    IResourceLoader loader => mResourceLoader ?? throw new InvalidOperationException("the resource manager opens bundles once it has started");

    public void Initial()
    {
        UseAssetBundle = true;
        var options = FindGameOptions.Of(this);
        mResourceLoader = new AssetBundleLoader(this, options.persistentDataPath, options.streamingAssetsPath, readers);
    }

    public void Release() { }

    public IEnumerator CoFillPackageFiles(List<string> files) => loader.CoFillPackageFiles(files);
    public bool HasAssetBundle(string groupName) => loader.HasAssetBundle(groupName);
    public bool AsssetBundleLoaded(string groupName) => loader.AsssetBundleLoaded(groupName);
    public bool LoadAssetBundle(string groupName) => loader.LoadAssetBundle(groupName);
    public void LoadAssetBundleAsync(string groupName, ProgressCallback<string>? callback) => loader.LoadAssetBundleAsync(groupName, callback);
    public List<string> GetAllAssetNames(string groupName) => loader.GetAllAssetNames(groupName);
    public T? CreateResource<T>(string resName, string groupName) where T : class => loader.CreateResource<T>(resName, groupName);
    public bool CreateResourceAsync<T>(string resName, string groupName, ProgressCallback<T> callback) where T : class =>
        loader.CreateResourceAsync(resName, groupName, callback);
    public void ReleaseAssetBundle(string groupName) => loader.ReleaseAssetBundle(groupName);
    public void AdoptAssetBundle(string groupName, AssetBundle bundle) => loader.AdoptAssetBundle(groupName, bundle);
}

/// <summary>
/// Counts the users of each group opened through it: the first open opens the group, the last release closes
/// it. Groups opened through here are closed through here (the window groups); others go to the manager directly.
/// </summary>
public sealed class AssetBundleLoadHelper(ResourceManager manager)
{
    readonly Dictionary<string, int> mAssetBundleCountMap = new(StringComparer.Ordinal);

    public int CountOf(string groupName) => mAssetBundleCountMap.GetValueOrDefault(groupName);

    public bool LoadAssetBundle(string groupName)
    {
        if (mAssetBundleCountMap.TryGetValue(groupName, out var count))
            mAssetBundleCountMap[groupName] = count + 1;
        else
        {
            manager.LoadAssetBundle(groupName);
            mAssetBundleCountMap[groupName] = 1;
        }
        return true;
    }

    /// <summary>A later request while the group is counted hears one frame later that it is ready, even while the first open still runs.</summary>
    public void LoadAssetBundleAsync(string groupName, ProgressCallback<string>? callback)
    {
        if (mAssetBundleCountMap.TryGetValue(groupName, out var count))
        {
            mAssetBundleCountMap[groupName] = count + 1;
            if (callback != null) manager.StartCoroutine(AssetBundleLoader.CoFinishNextFrame(callback, groupName));
            return;
        }
        manager.LoadAssetBundleAsync(groupName, callback);
        mAssetBundleCountMap[groupName] = 1;
    }

    public void ReleaseAssetBundle(string groupName)
    {
        if (!mAssetBundleCountMap.TryGetValue(groupName, out var count)) return;
        if (count > 1)
        {
            mAssetBundleCountMap[groupName] = count - 1;
            return;
        }
        mAssetBundleCountMap.Remove(groupName);
        manager.ReleaseAssetBundle(groupName);
    }
}

/// <summary>The base of every window: it announces when its resources go.</summary>
public class ResourceController : Component
{
    public delegate void ReleaseCallbackHandler();

    public event ReleaseCallbackHandler? Release;

    public void ReleaseResource() => Release?.Invoke();
}

/// <summary>
/// Named pools of scene objects copied from bundle templates, parked far out of sight under the find game's
/// application object: the lists that show many equal rows take their rows from here.
/// </summary>
public sealed class ResourceRecycle : Singleton<ResourceRecycle>
{
    public enum InflationType { INCREMENT, DOUBLE }

    static readonly Vector3 kFarAway = new(9999999, 9999999, 9999999);
    readonly Dictionary<string, RecyclePool> poolDict = new(StringComparer.Ordinal);

    /// <summary>The pool holder of the running find game (its root makes one); throws when no find game runs.</summary>
    public static ResourceRecycle Instance => GlobalObjects.Running().services.Get<ResourceRecycle>();

    /// <summary>Makes the find game's pool holder under its application object.</summary>
    internal static ResourceRecycle MadeUnder(Node app) =>
        new Node(nameof(ResourceRecycle), app) { LocalPosition = kFarAway }.AddComponent<ResourceRecycle>();

    public bool HasPool(string poolName) => poolDict.ContainsKey(poolName);

    public void InitPool(string poolName, int size, InflationType type, string group)
    {
        if (poolDict.ContainsKey(poolName)) return;
        var template = CreateUI(poolName, group);
        if (template == null)
        {
            FindGameLog.Log.Error("[ResourceManager] Invalide prefab name for pooling :" + poolName);
            return;
        }
        poolDict[poolName] = new RecyclePool(poolName, template, Node, size, type);
    }

    /// <summary>
    /// A pool of objects a screen builds in code (their buttons hold the screen's actions, which a copy would not
    /// keep): each object is made by <paramref name="make"/> under the pool's root. Nothing when the pool exists.
    /// </summary>
    public void InitPool(string poolName, int size, InflationType type, Func<Node, Node> make)
    {
        if (poolDict.ContainsKey(poolName)) return;
        poolDict[poolName] = new RecyclePool(poolName, make, Node, size, type);
    }

    /// <summary>A new copy of the template <paramref name="uiName"/> of the group, at the origin.</summary>
    public Node? CreateUI(string uiName, string group)
    {
        var template = GetService<ResourceManager>().CreateResource<Node>(uiName, group);
        if (template == null) return null;
        var copy = Node.Instantiate(template, Node);
        copy.LocalPosition = Vector3.Zero;
        copy.LocalRotation = Quaternion.Identity;
        return copy;
    }

    public Node? GetObjectFromPool(string poolName, bool autoActive, int autoCreate)
    {
        if (!poolDict.ContainsKey(poolName) && autoCreate > 0)
            InitPool(poolName, autoCreate, InflationType.INCREMENT, "");
        return poolDict.TryGetValue(poolName, out var pool) ? pool.Next(autoActive) : null;
    }

    public void ReturnObjectToPool(Node? go)
    {
        if (go?.GetComponent<PoolTag>() is { } tag && poolDict.TryGetValue(tag.poolName, out var pool))
            pool.Return(go);
    }

    public void ReturnTransformToPool(Node? trans) => ReturnObjectToPool(trans);

    public void DeletePool(string poolName)
    {
        if (poolDict.Remove(poolName, out var pool)) pool.Destroy();
    }
}

/// <summary>Marks a pooled object with the name of its pool.</summary>
public sealed class PoolTag : Component
{
    public string poolName { get; internal set; } = "";
}

/// <summary>One pool: free objects kept inactive under the pool's root, grown by one or doubled when empty.</summary>
sealed class RecyclePool
{
    readonly Func<Node, Node> mMake;
    readonly Node mRoot;
    readonly Queue<Node> mFree = new();
    readonly ResourceRecycle.InflationType mType;
    readonly string mName;
    int mTotal;

    /// <summary>A pool of copies of a bundle template (kept inactive under the root as the pattern).</summary>
    public RecyclePool(string name, Node template, Node parent, int size, ResourceRecycle.InflationType type)
        : this(name, root =>
        {
            if (template.Parent != root)
            {
                template.SetActive(false);
                template.SetParent(root, worldPositionStays: false);
            }
            return Node.Instantiate(template, root);
        }, parent, size, type)
    { }

    public RecyclePool(string name, Func<Node, Node> make, Node parent, int size, ResourceRecycle.InflationType type)
    {
        mName = name;
        mType = type;
        mMake = make;
        mRoot = new Node("Pool_" + name, parent);
        Grow(Math.Max(1, size));
    }

    void Grow(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var made = mMake(mRoot);
            made.SetActive(false);
            if (made.Parent != mRoot) made.SetParent(mRoot, worldPositionStays: false);
            (made.GetComponent<PoolTag>() ?? made.AddComponent<PoolTag>()).poolName = mName;
            mFree.Enqueue(made);
            mTotal++;
        }
    }

    public Node Next(bool autoActive)
    {
        if (mFree.Count == 0) Grow(mType == ResourceRecycle.InflationType.DOUBLE ? Math.Max(1, mTotal) : 1);
        var node = mFree.Dequeue();
        if (autoActive) node.SetActive(true);
        return node;
    }

    public void Return(Node node)
    {
        node.SetActive(false);
        node.SetParent(mRoot, worldPositionStays: false);
        if (!mFree.Contains(node)) mFree.Enqueue(node);
    }

    public void Destroy() => mRoot.Destroy();
}
