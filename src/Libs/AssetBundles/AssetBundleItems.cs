/*
 * Loads asset bundles with reference counts and keeps the table that finds them by path.
 * ABConfigHandle.Load creates the ABItems and links their dependencies, and GetRequest maps an
 * asset path to the bundle holding it. ABItem.LoadItem loads the direct dependencies of a main
 * bundle, then its own file, and queues callbacks until both steps have ended. Asynchronous loads
 * advance only through UpdateItem, which polls them. A main LoadItem is balanced by Delete(true),
 * which gives back the same references.
 */
using System.Diagnostics;
using System.Text.Json.Serialization;
using QuorvelGame.LoggerModule.Runtime;
using Solvane.Engine.Assets;

namespace QuorvelGame.AssetBundleManager.Runtime
{
    /// <summary>One bundle of the list: its name (a "/" path without extension, compared without case) and the bundles it needs.</summary>
    public sealed class ABTableItem
    {
        public string Name { get; set; } = "";
        public string[]? Dependencies { get; set; }
    }

    /// <summary>The bundle list "file_list.x".</summary>
    public sealed class ResManifest
    {
        public List<ABTableItem>? Tables { get; set; }
    }

    public enum ResourceLoadInitError
    {
        LoadResManifestFailure = 0,
        UnKnow = 1,
    }

    public delegate void ABItemCallBack(ABItem ab);
    public delegate void ABItemAsyncAction();
    public delegate void ABRequestCallBack(ABRequest ab);
    public delegate void ObjectCallBack(object? obj);
    public delegate void BundleLoadCompletedCallBack(bool success);
    public delegate void ABObjectCallBack(Solvane.Engine.Scene.Node? obj);

    /// <summary>
    /// One bundle of the table: its dependencies (followed one level), its reference count, and the bundle
    /// once loaded. A main load takes a reference on the bundle and each dependency; a release gives them
    /// back, and the bundle is unloaded with everything taken out of it when its own count reaches zero.
    /// A bundle file that cannot be read ends its waiters without a bundle instead of leaving them waiting.
    /// </summary>
    public sealed class ABItem
    {
        public enum LoadDependenciesState
        {
            Ready = 0,
            Loading = 1,
            Complete = 2,
        }

        LazyLogger mLogger = new("ABItem");
        /// <summary>
        /// Main loads and loads on behalf of other bundles both count here. If A needs B, two main
        /// loads of A put both at 2, and one Delete(true) on A brings both to 1.
        /// </summary>
        public int UseCount;
        /// <summary>
        /// Called when an asynchronous load starts; ABConfigHandle hooks it to put the item on the
        /// list whose Update calls finish the load.
        /// </summary>
        public ABItemCallBack? AddListHandle;
        public readonly ABTableItem Table;
        public ABItem?[]? Dependencies;
        internal bool dependenciesResolved;
        public AssetBundle? AB;
        public bool Async;
        /// <summary>
        /// Callers are kept in two queues because they wait for different things: a dependency
        /// caller needs only this file, a main caller also needs this bundle's dependencies to have
        /// ended.
        /// </summary>
        readonly Queue<ABItemCallBack> dependencCalls = new();
        readonly Queue<ABItemCallBack> mianABcalls = new();
        /// <summary>
        /// Dependencies that have answered so far, counting failures and gaps in the table as well.
        /// </summary>
        int dependenciesCount;
        public LoadDependenciesState loadDependenciesState;
        BundleOperation<AssetBundle>? abReq;
        readonly Func<string, string> mBundlePath;

        /// <param name="bundlePath">The file of a bundle name: the downloaded copy when there is one, else the package's.</param>
        public ABItem(ABTableItem table, Func<string, string> bundlePath)
        {
            Table = table;
            mBundlePath = bundlePath;
        }

        public string Name => Table.Name;
        public bool deleteState => UseCount < 1;
        public bool canLoadAB => AB == null && abReq == null;
        /// <summary>The latest load of the bundle file ended without a bundle.</summary>
        public bool failed { get; private set; }
        internal bool loading => abReq != null;

        public void AddUseCount() => UseCount++;

        public void LoadItem(ABItemCallBack? callback, bool async, bool isMainAB)
        {
            // Stored because the file load may start later, from ItemCallBack; the latest caller's
            // choice applies.
            Async = async;
            if (callback != null)
                (isMainAB ? mianABcalls : dependencCalls).Enqueue(callback);
            UseCount++;
            if (isMainAB)
            {
                if (Table.Dependencies == null || Table.Dependencies.Length == 0)
                    loadDependenciesState = LoadDependenciesState.Complete;
                else if (loadDependenciesState == LoadDependenciesState.Ready)
                {
                    // Set before the loop because a dependency that is already loaded calls back
                    // inside its LoadItem. The last such call sets Complete, which a later
                    // assignment would overwrite.
                    loadDependenciesState = LoadDependenciesState.Loading;
                    // Dependencies must already be linked and as long as Table.Dependencies, since
                    // ItemCallBack counts up to that length. They load with isMainAB false, so
                    // their own dependencies are not followed.
                    foreach (var d in Dependencies ?? [])
                    {
                        if (d != null) d.LoadItem(ItemCallBack, Async, false);
                        else ItemCallBack(this);   // a gap in the table: nothing to wait for
                    }
                }
                else
                    foreach (var d in Dependencies ?? [])
                        d?.AddUseCount();
                // While dependencies are still loading, the last ItemCallBack goes on to the file.
                // If they all answered during the loop, the state is already Complete and the call
                // continues here.
                if (loadDependenciesState != LoadDependenciesState.Complete)
                    return;
            }
            LoadBundleFile();
        }

        void ItemCallBack(ABItem _)
        {
            dependenciesCount++;
            // With three dependencies, the first two answers return here and the third starts the
            // file load. A failed dependency also answers, so it does not hold this bundle back.
            if (dependenciesCount < (Table.Dependencies?.Length ?? 0))
                return;
            loadDependenciesState = LoadDependenciesState.Complete;
            LoadBundleFile();
        }

        /// <summary>
        /// Starts a load only when there is neither a bundle nor a pending operation, then notifies
        /// whoever can be served. A synchronous caller that arrives during an asynchronous load is
        /// therefore left in its queue until Update takes the result.
        /// </summary>
        void LoadBundleFile()
        {
            if (canLoadAB)
            {
                var path = mBundlePath(Name);
                failed = false;
                if (Async)
                {
                    abReq = AssetBundle.LoadFromFileAsync(path);
                    AddListHandle?.Invoke(this);
                }
                else
                {
                    // These exception types become an ordinary failure with a null bundle; others
                    // reach the caller.
                    try { AB = AssetBundle.LoadFromFile(path); }
                    catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException) { AB = null; }
                    if (AB == null) Failed(path);
                }
            }
            callback();
        }

        void Failed(string path)
        {
            failed = true;
            mLogger.Value?.Error("ABItem: the bundle " + Name + " cannot be loaded from " + path);
            // Waiters end now, with no bundle, rather than waiting for ever.
            Drain();
        }

        void callback()
        {
            // No bundle yet means the load is still pending, or that Failed has already emptied
            // the queues it may empty.
            if (AB == null) return;
            Drain();
        }

        void Drain()
        {
            // This bundle can be loaded as someone's dependency before its own dependencies have
            // ended. Main callers then stay queued until ItemCallBack sets Complete, while
            // dependency callers are answered now.
            if (loadDependenciesState == LoadDependenciesState.Complete)
                while (mianABcalls.TryDequeue(out var cb)) cb(this);
            while (dependencCalls.TryDequeue(out var cb)) cb(this);
        }

        /// <summary>Once per frame while an asynchronous load is pending: takes the bundle (or the failure) and notifies.</summary>
        internal void Update()
        {
            if (abReq == null || !abReq.isDone) return;
            AB = abReq.result;
            // Cleared before any callback runs, so that callbacks see the load as ended and a
            // failed bundle can be requested again.
            abReq = null;
            if (AB == null) Failed(mBundlePath(Name));
            else callback();
        }

        /// <summary>
        /// Gives back one reference. Pass true to balance a main load, which also counted on each
        /// dependency; the nested calls pass false because dependencies were taken only one level
        /// deep.
        /// </summary>
        public void Delete(bool deleteDepend)
        {
            UseCount--;
            if (UseCount < 0)
            {
                // Clamping at zero keeps a surplus release from cancelling out a later load.
                UseCount = 0;
                mLogger.Value?.Warn("ABItem:无效的删除操作:" + Name);
            }
            if (deleteDepend)
                foreach (var d in Dependencies ?? [])
                    d?.Delete(false);
            if (UseCount >= 1) return;
            AB?.Unload();
            AB = null;
            mianABcalls.Clear();
            dependencCalls.Clear();
            // Both resets are needed for a reload: a count left at its old total would let the
            // first dependency to answer release the main bundle early, and a state left at
            // Complete would skip loading the dependencies.
            dependenciesCount = 0;
            loadDependenciesState = LoadDependenciesState.Ready;
        }

        /// <summary>
        /// Only logs, changing nothing; gaps in the table and failed bundles count as not loaded.
        /// </summary>
        public void CheckDependencies()
        {
            var deps = Dependencies ?? [];
            int loaded = deps.Count(d => d?.AB != null);
            if (loaded != deps.Length)
                mLogger.Value?.Error("ABItem: checkDependencies error:" + deps.Length + "," + loaded);
        }
    }

    /// <summary>The bundle table of one list: the items by name, the requests made on them, and the per-frame pump.</summary>
    public sealed class ABConfigHandle
    {
        /// <summary>
        /// In TimeSpan ticks of 100 ns, so 50,000 is 5 ms.
        /// </summary>
        const long kActionBudgetTicks = 50_000;
        LazyLogger mLogger = new("ABMgrHandle");
        public Dictionary<string, ABItem> ABItemList = new(StringComparer.OrdinalIgnoreCase);
        public readonly Dictionary<string, ABRequest> Cache = new(StringComparer.OrdinalIgnoreCase);
        readonly List<ABItem> updateList = new();
        readonly Queue<ABItemAsyncAction> itemActionList = new();
        readonly List<ABRequest> asyncReqList = new();
        readonly Func<string, string> mBundlePath;
        internal readonly BundleAssetReaders readers;
        public ResManifest? config;

        public ABConfigHandle(ResManifest? conf, Func<string, string> bundlePath, BundleAssetReaders readers)
        {
            mBundlePath = bundlePath;
            this.readers = readers;
            Load(conf);
        }

        public void Initialize(ResManifest? conf) => Load(conf);

        public void Load(ResManifest? conf)
        {
            config = conf;
            ABItemList = new Dictionary<string, ABItem>(StringComparer.OrdinalIgnoreCase);
            // When a name appears twice, ignoring case, the later entry replaces the earlier one.
            foreach (var entry in conf?.Tables ?? [])
                ABItemList[entry.Name] = new ABItem(entry, mBundlePath) { AddListHandle = addUpdateList };
            // Linking takes a second pass because an entry may name a bundle that comes later in
            // the list.
            foreach (var item in ABItemList.Values)
            {
                if (item.dependenciesResolved) continue;
                item.dependenciesResolved = true;
                var names = item.Table.Dependencies;
                if (names == null || names.Length == 0) continue;
                item.Dependencies = new ABItem?[names.Length];
                for (int i = 0; i < names.Length; i++)
                {
                    // An unknown name is logged and leaves a null slot, which keeps the array as
                    // long as the name list; LoadItem counts that slot as answered.
                    if (ABItemList.TryGetValue(names[i], out var d)) item.Dependencies[i] = d;
                    else mLogger.Value?.Error("Load dependencie fail:" + item.Name + "," + names[i]);
                }
            }
        }

        public ABItem? GetItem(string pathName) => ABItemList.GetValueOrDefault(pathName);

        public bool RequestExist(string pathName) => Cache.ContainsKey(pathName);

        public ABRequest? GetRequestFormLoaded(string pathName) => Cache.GetValueOrDefault(pathName);

        /// <summary>The cached request of the path, else one on the bundle that is the path or its nearest "/" parent; none when no bundle holds it.</summary>
        public ABRequest? GetRequest(string pathName, bool isScene = false)
        {
            // A cached request is returned as it was created, so isScene matters only on the first
            // call for a path.
            if (Cache.TryGetValue(pathName, out var r)) return r;
            if (ABItemList.TryGetValue(pathName, out var item)) return CreateAndAdd(pathName, item, isScene);
            var p = pathName;
            // Drops one "/" part at a time, so the longest matching parent wins: "ui/icons/coin"
            // tries "ui/icons", then "ui".
            for (int cut = p.LastIndexOf('/'); cut >= 0; cut = p.LastIndexOf('/'))
            {
                p = p[..cut];
                if (ABItemList.TryGetValue(p, out item)) return CreateAndAdd(pathName, item, isScene);
            }
            return null;
        }

        ABRequest CreateAndAdd(string path, ABItem item, bool isScene)
        {
            var r = new ABRequest(path, item, isScene, this) { AddListHandle = addAsyncRequest };
            // Cached under the full asset path, not the bundle name, so assets of one bundle get
            // separate requests and a repeated lookup skips the parent search.
            Cache[path] = r;
            return r;
        }

        public void addUpdateList(ABItem item) => updateList.Add(item);
        public void addUploadListList(ABItemAsyncAction action) => itemActionList.Enqueue(action);
        public void addAsyncRequest(ABRequest req) => asyncReqList.Add(req);

        /// <summary>Items with a bundle load pending.</summary>
        public int loadingCount => updateList.Count(i => i.loading);

        /// <summary>
        /// Call it regularly, since pending loads end only here. Bundles go first, so what their
        /// callbacks queue can still run in the same call, followed by the queued actions and the
        /// asynchronous requests.
        /// </summary>
        public void UpdateItem()
        {
            for (int i = 0; i < updateList.Count;)
            {
                var item = updateList[i];
                item.Update();
                // After a removal the next item slides into slot i, so i advances only when the
                // item stays. Count is read again on each pass, which picks up loads that
                // callbacks append.
                if (item.AB != null || item.failed) updateList.RemoveAt(i);
                else i++;
            }
            long start = Stopwatch.GetTimestamp();
            while (itemActionList.TryDequeue(out var action))
            {
                action();
                // Checked after the action, so at least one queued action runs per call however
                // slow it is; the rest wait for the next call. Stopwatch ticks are converted
                // first: at a frequency of 1,000,000,000, 6,000,000 of them become 60,000, which
                // ends the loop.
                if ((Stopwatch.GetTimestamp() - start) * TimeSpan.TicksPerSecond / Stopwatch.Frequency > kActionBudgetTicks) break;
            }
            for (int i = 0; i < asyncReqList.Count;)
            {
                var r = asyncReqList[i];
                r.Update();
                if (!r.asyncPending) asyncReqList.RemoveAt(i);
                else i++;
            }
        }
    }
}
