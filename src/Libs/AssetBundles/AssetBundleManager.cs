using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using EL;
using QuorvelGame.AppUpdaterLib.Runtime;
using QuorvelGame.LoggerModule.Runtime;
using Solvane.Engine;
using Solvane.Engine.Assets;
using Solvane.Engine.Scene;

namespace QuorvelGame.AssetBundleManager.Runtime
{
    /// <summary>
    /// One asset path and the bundle that holds it: its own reference count on top of the bundle's, the
    /// callers waiting for the bundle, and the asynchronous asset load in flight.
    /// </summary>
    public sealed class ABRequest
    {
        LazyLogger mLogger = new("ABItem");
        public readonly string Path;
        public readonly string? AssetPath;
        public readonly ABItem ABHandle;
        public int UseCount;
        public bool Async;
        public bool IsDone;
        public readonly bool IsScene;
        /// <summary>How the scene of a scene request is loaded.</summary>
        public LoadSceneMode LoadSceneMode;
        public ABRequestCallBack? AddListHandle;
        readonly Queue<ABRequestCallBack> calls = new();
        BundleOperation<object>? AsyncRequest;
        readonly Queue<ObjectCallBack?> AsyncLoadTasks = new();
        readonly ABConfigHandle mTable;

        public ABRequest(string path, ABItem item, bool isScene, ABConfigHandle table)
        {
            Path = path;
            ABHandle = item;
            IsScene = isScene;
            mTable = table;
            if (!isScene)
            {
                int slash = path.LastIndexOf('/');
                AssetPath = slash >= 0 ? path[(slash + 1)..] : path;
            }
        }

        /// <summary>A request outside the table: no path, the asset named <paramref name="assetPath"/>, done.</summary>
        internal ABRequest(string assetPath, ABConfigHandle table)
        {
            Path = "";
            AssetPath = assetPath;
            ABHandle = new ABItem(new ABTableItem(), _ => "");
            IsDone = true;
            mTable = table;
        }

        public bool deleteState => IsDone && UseCount < 1;
        internal bool asyncPending => AsyncRequest != null;
        public void AddUseCount() => UseCount++;

        public void LoadAsset(ABRequestCallBack? callback, bool async)
        {
            Async = async;
            UseCount++;
            if (callback != null) calls.Enqueue(callback);
            ABHandle.LoadItem(requestCallBack, Async, true);
        }

        /// <summary>Loads the scene request's bundle, the scene to be loaded in <paramref name="mode"/>.</summary>
        public void LoadScene(ABRequestCallBack? callback, bool async, LoadSceneMode mode)
        {
            LoadSceneMode = mode;
            LoadAsset(callback, async);
        }

        void requestCallBack(ABItem item)
        {
            // A bundle that could not be loaded ends the waiters all the same; they find no bundle.
            if (item.AB != null) IsDone = true;
            if (UseCount <= 0) return;
            while (calls.TryDequeue(out var cb)) cb(this);
        }

        public object? LoadByType(Type? type)
        {
            var bundle = ABHandle.AB;
            if (bundle == null || AssetPath == null) return null;
            return bundle.LoadAsset(AssetPath, type ?? typeof(TextAsset), mTable.readers);
        }

        public object? Load(Type? type) => !IsScene && IsDone ? LoadByType(type) : null;
        public object? MainAsset => Load(null);
        public T? Load<T>() where T : class => Load(typeof(T)) as T;

        public void LoadAsync(ObjectCallBack? callback, Type? type = null, bool addCache = false)
        {
            AddListHandle?.Invoke(this);
            var bundle = ABHandle.AB;
            AsyncRequest = bundle != null && AssetPath != null
                ? bundle.LoadAssetAsync(AssetPath, type ?? typeof(TextAsset), mTable.readers)
                : BundleOperation<object>.Completed(null);
            AsyncLoadTasks.Enqueue(callback);
        }

        internal void Update()
        {
            if (AsyncRequest == null || !AsyncRequest.isDone) return;
            var asset = AsyncRequest.result;
            if (asset == null) mLogger.Value?.Error("load asset async return a null, Path = " + Path);
            while (AsyncLoadTasks.TryDequeue(out var cb))
            {
                if (asset == null) mLogger.Value?.Error("Async load asset failure , asset path is \"" + Path + "\" .");
                if (cb == null) continue;
                try { cb(asset); }
                catch (Exception e)
                {
                    mLogger.Value?.Fatal("Load asset exception , error message : " + e.Message + " \n  stackTrace : " + e.StackTrace);
                }
            }
            AsyncRequest = null;
        }

        sealed class ObjSlot
        {
            public readonly Dictionary<int, ABRequest> objCache = new();
        }

        /// <summary>The scene objects made from requests in the running game, by instance id.</summary>
        static Dictionary<int, ABRequest> objCache => GameScope.State<ObjSlot>().objCache;

        internal static bool IsCached(Node obj) => GameScope.FindState<ObjSlot>()?.objCache.ContainsKey(obj.InstanceId) ?? false;

        /// <summary>
        /// A copy in the scene of the request's object template (<paramref name="asset"/>, else the request's loaded
        /// one), placed as the template is with <paramref name="usePos"/>, else at <paramref name="pos"/> turned by
        /// the Euler angles <paramref name="rot"/> in degrees. The copy is remembered with its request, so releasing
        /// it releases the request; it takes no reference of its own. None when there is no template.
        /// </summary>
        public static Node? InitObj(ABRequest req, Vector3 pos, Vector3 rot, bool usePos, object? asset = null)
        {
            if ((asset ?? req.Load(typeof(Node))) is not Node template) return null;
            // A template read from a bundle stands in no scene: its copy goes to the running game's.
            var copy = Node.Instantiate(template, template.Engine?.SceneRoot ?? GameScope.Get<EngineLoop>().SceneRoot);
            if (!usePos)
            {
                copy.Position = pos;
                copy.LocalEulerAngles = rot;
            }
            objCache[copy.InstanceId] = req;
            return copy;
        }

        /// <summary>Destroys a copy made by <see cref="InitObj"/> and releases one reference of its request; the record stays while others remain.</summary>
        public static void DeleteObj(Node g)
        {
            int id = g.InstanceId;
            if (!g.IsDestroyed) g.Destroy();
            var cache = objCache;
            if (!cache.TryGetValue(id, out var req)) return;
            req.Delete();
            if (req.UseCount > 0) return;
            cache.Remove(id);
        }

        public void LoadABObject(ABObjectCallBack callback, Vector3 pos, Vector3 rot, bool useDefaultPos, bool async) =>
            callback(InitObj(this, pos, rot, useDefaultPos));

        public void Delete()
        {
            UseCount--;
            if (UseCount < 0)
            {
                UseCount = 0;
                mLogger.Value?.Error("ABRequest:无效的删除操作 " + Path);
            }
            if (IsDone && UseCount < 1) IsDone = false;
            ABHandle.Delete(true);
        }
    }

    /// <summary>
    /// The manager component: reads the bundle list (the downloaded copy, else the package's), builds the
    /// table, pumps it every frame, and offers the load and release operations on it.
    /// </summary>
    public class ABMgrHandle : Component
    {
        public enum InitialState
        {
            UnKnow = 0,
            StartInit = 1,
            LoadingResManifest = 2,
            BeforeInitialized = 3,
            Initialized = 4,
        }

        static readonly UTF8Encoding sStrict = new(false, true);
        LazyLogger mLogger = new("ABMgrHandle");
        public InitialState InitState;
        // The scenes this library loads into its engine, made when the library wakes.
        BundleScenes? mScenes;
        BundleScenes scenes => mScenes ?? throw new InvalidOperationException("the bundle library loads scenes once it has woken in an engine's tree");

        sealed class SceneFolder
        {
            public string name = "abscene";
        }

        /// <summary>The folder of the scene bundles: a scene's bundle is (folder + "/" + scene name) in lower case.</summary>
        public static string m_sSceneFolderName
        {
            get => GameScope.State<SceneFolder>().name;
            set => GameScope.State<SceneFolder>().name = value;
        }
        HttpRequest? mRequest;
        Action? onCompletedEvent;
        Action<ResourceLoadInitError>? onInitErrorEvent;
        EngineLoop? mEngine;

        /// <summary>How the library turns stored assets into objects; the game may register its own kinds.</summary>
        public BundleAssetReaders Readers { get; } = new();
        public ABConfigHandle? ABConfigOperate { get; private set; }
        /// <summary>The parsed list between reading and building the table.</summary>
        public ResManifest? AbConfig { get; private set; }

        protected override void Awake()
        {
            mEngine = Node.Engine ?? throw new InvalidOperationException("the bundle library wakes in an engine's tree");
            mScenes = new BundleScenes(mEngine);
            mScenes.sceneLoaded += OnSceneLoaded;
            mScenes.sceneUnloaded += OnSceneUnloaded;
            Node.KeepAcrossScenes();
        }

        /// <summary>Starts the start-up on the next frame (only from <see cref="InitialState.UnKnow"/>); the callbacks replace earlier ones.</summary>
        public void Init(Action? onInitCompleted, Action<ResourceLoadInitError>? onInitError)
        {
            onCompletedEvent = onInitCompleted;
            onInitErrorEvent = onInitError;
            if (InitState == InitialState.UnKnow) InitState = InitialState.StartInit;
        }

        void OnSceneLoaded(string name, LoadSceneMode mode) =>
            mLogger.Value?.DebugFormat("Scene load , scene name : {0} , loadMode : {1} .", name, mode);

        void OnSceneUnloaded(string name) => mLogger.Value?.Debug("Scene unload , scene name : " + name + "  .");

        protected override void OnDestroy()
        {
            if (mScenes == null) return;
            mScenes.sceneLoaded -= OnSceneLoaded;
            mScenes.sceneUnloaded -= OnSceneUnloaded;
        }

        protected override void Update()
        {
            if (InitState == InitialState.BeforeInitialized)
            {
                ABConfigOperate = new ABConfigHandle(AbConfig, BundlePath, Readers);
                InitState = InitialState.Initialized;
                var done = onCompletedEvent;
                onCompletedEvent = null;
                done?.Invoke();
            }
            else if (InitState == InitialState.StartInit)
                LoadAbConfig();
            mRequest?.Update();
            ABConfigOperate?.UpdateItem();
            mScenes?.Update();
        }

        public void LoadAbConfig()
        {
            InitState = InitialState.LoadingResManifest;
            var written = AssetsFileSystem.GetWritePath(AssetsFileSystem.EngineABFileName, false, "");
            if (File.Exists(written))
            {
                mLogger.Value?.Info("Load file list path:" + written);
                byte[]? bytes;
                try { bytes = File.ReadAllBytes(written); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { bytes = null; }
                Parse(bytes);
                return;
            }
            var builtin = AssetsFileSystem.GetStreamingAssetsPath(AssetsFileSystem.EngineABFileName, "", false);
            mLogger.Value?.Info("load buildin file list path :" + builtin);
            var engine = mEngine!;
            mRequest ??= new HttpRequest(frameTime: () => engine.Time.UnscaledDeltaTime);
            mRequest.Load(builtin, Parse);
        }

        /// <summary>A list that cannot be read or is not UTF-8 JSON is reported like a list that cannot be fetched.</summary>
        void Parse(byte[]? bytes)
        {
            ResManifest? list = null;
            if (bytes is { Length: > 0 })
            {
                try { list = JsonSerializer.Deserialize<ResManifest>(sStrict.GetString(bytes)); }
                catch (Exception e) when (e is JsonException or DecoderFallbackException)
                {
                    mLogger.Value?.Error("The bundle list cannot be read: " + e.Message);
                }
            }
            if (list == null)
            {
                onInitErrorEvent?.Invoke(ResourceLoadInitError.LoadResManifestFailure);
                return;
            }
            AbConfig = list;
            InitState = InitialState.BeforeInitialized;
        }

        static string BundlePath(string name)
        {
            var written = AssetsFileSystem.GetWritePath(name, false, AbHelp.AbFileExt);
            return File.Exists(written) ? written : AssetsFileSystem.GetStreamingAssetsPath(name, AbHelp.AbFileExt, false);
        }

        ABConfigHandle Table => ABConfigOperate ?? throw new InvalidOperationException("the bundle table is not built yet");

        public ABItem? GetItem(string path) => Table.GetItem(path);

        public ABRequest? LoadAB(string path)
        {
            var r = Table.GetRequest(path);
            r?.LoadAsset(null, false);
            return r;
        }

        public object? Load(string path) => Load(path, null);

        public object? Load(string path, Type? type)
        {
            var r = LoadAB(path);
            if (r == null)
            {
                mLogger.Value?.Error(type == null
                    ? "Load asset failure , path : \"" + path + "\" ."
                    : "Load asset failure , path : \"" + path + "\" , asset type : \"" + type.Name + "\" .");
                return null;
            }
            return r.Load(type);
        }

        public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

        /// <summary>
        /// The asset of <paramref name="path"/> (<paramref name="exist"/> true), else the one of <paramref name="defaultPath"/>
        /// when given; <paramref name="request"/> is the last request looked up. Neither found: the path is written as an error.
        /// </summary>
        public T? Load<T>(string path, string? defaultPath, out bool exist, out ABRequest? request) where T : class
        {
            request = LoadAB(path);
            exist = request != null;
            if (request != null) return request.Load<T>();
            if (!string.IsNullOrEmpty(defaultPath))
            {
                request = LoadAB(defaultPath);
                if (request != null) return request.Load<T>();
            }
            mLogger.Value?.Error(path);
            return null;
        }

        /// <summary>
        /// An asset of the engine's own resources in the application package ("group/asset"), not of a bundle: its
        /// sprite or texture, or its bytes. A missing asset, or one that is not of that kind, logs the error and
        /// gives none.
        /// </summary>
        public T? LoadFromResource<T>(string path) where T : class
        {
            object? asset = null;
            int slash = path.IndexOf('/');
            if (slash > 0 && slash < path.Length - 1 && mEngine?.Assets is { Source: { } source } store)
            {
                string group = path[..slash], name = path[(slash + 1)..];
                try
                {
                    if (source.Contains(group, name))
                    {
                        if (typeof(T) == typeof(byte[])) asset = source.Read(group, name);
                        else if (typeof(T).IsAssignableFrom(typeof(Solvane.Engine.Rendering.Sprite))) asset = store.GetSprite(group, name);
                        else if (typeof(T) == typeof(Solvane.Engine.Rendering.Texture)) asset = store.GetTexture(group, name);
                    }
                }
                catch (Exception e) when (e is AssetLoadException or ArgumentException or IOException) { asset = null; }
            }
            if (asset is T found) return found;
            mLogger.Value?.Error("ABMgrHandle Load Fail: " + path);
            return null;
        }

        public void LoadAsync(string path, ObjectCallBack? callback) => LoadAsync(path, null, callback);

        /// <summary>The asset arrives in a later frame; none at once when no bundle holds the path, none later when the bundle cannot be loaded.</summary>
        public void LoadAsync(string path, Type? type, ObjectCallBack? callback)
        {
            var r = Table.GetRequest(path);
            if (r == null)
            {
                mLogger.Value?.Error("get ABRequest fail, path = " + path);
                callback?.Invoke(null);
                return;
            }
            r.LoadAsset(req => req.LoadAsync(callback, type), true);
        }

        public void LoadAsync<T>(string path, ObjectCallBack? callback) where T : class => LoadAsync(path, typeof(T), callback);

        public ABRequest? LoadBundleOnly(string path)
        {
            var r = LoadAB(path);
            if (r == null) mLogger.Value?.Error("Load asset bundle failure , path : \"" + path + "\" .");
            return r;
        }

        public void LoadBundleOnlyAsync(string path, BundleLoadCompletedCallBack? callback)
        {
            var r = Table.GetRequest(path);
            if (r == null)
            {
                mLogger.Value?.Error("get ABRequest fail, path = " + path);
                callback?.Invoke(false);
                return;
            }
            r.LoadAsset(req => callback?.Invoke(req.ABHandle.AB != null), true);
        }

        public void UnLoadBundle(string path) => Delete(path);

        /// <summary>Releases one reference of a request that is done; anything else is left alone.</summary>
        public void Delete(string? path)
        {
            if (string.IsNullOrEmpty(path)) return;
            var r = Table.GetRequestFormLoaded(path);
            if (r is { IsDone: true }) r.Delete();
        }

        public bool ABExist(string path) => Table.RequestExist(path);

        public bool abExist(string sceneName) => true;

        /// <summary>A request outside the table, done, naming <paramref name="sceneName"/> as its asset.</summary>
        public ABRequest getABRequest(string sceneName) => new(sceneName, Table);

        static string ScenePath(string sceneName) => (m_sSceneFolderName + "/" + sceneName).ToLowerInvariant();

        /// <summary>Looks the scene's bundle up and loads it; none, with an error line, when no bundle is the scene's.</summary>
        ABRequest? loadSceneBase(string sceneName, LoadSceneMode mode, bool isAsync, ABRequestCallBack? callback)
        {
            var path = ScenePath(sceneName);
            var r = Table.GetRequest(path, true);
            if (r == null)
            {
                mLogger.Value?.Error("loadSceneBase failure ! scenePath : \"" + path + "\" .");
                return null;
            }
            r.LoadScene(callback, isAsync, mode);
            return r;
        }

        void unLoadSceneBase(string sceneName)
        {
            var path = ScenePath(sceneName);
            var r = Table.GetRequest(path, true);
            if (r == null)
            {
                mLogger.Value?.Error("unLoadSceneBase failure ! scenePath : \"" + path + "\" .");
                return;
            }
            r.Delete();
        }

        /// <summary>Loads the scene's bundle at once, then the scene by its name in <paramref name="mode"/>.</summary>
        public Node? LoadScene(string sceneName, LoadSceneMode mode)
        {
            var r = loadSceneBase(sceneName, mode, false, null);
            return scenes.Load(sceneName, mode, r?.ABHandle.AB, Readers);
        }

        /// <summary>Loads the scene's bundle at once; the scene itself follows on the next frame.</summary>
        public SceneOperation LoadSceneAsync(string sceneName, LoadSceneMode mode)
        {
            var r = loadSceneBase(sceneName, mode, false, null);
            return scenes.LoadAsync(sceneName, mode, r?.ABHandle.AB, Readers);
        }

        /// <summary>Releases the scene's bundle reference first, then unloads the scene.</summary>
        public void UnLoadScene(string sceneName)
        {
            unLoadSceneBase(sceneName);
            scenes.Unload(sceneName);
        }

        public SceneOperation UnLoadSceneAsync(string sceneName)
        {
            unLoadSceneBase(sceneName);
            return scenes.UnloadAsync(sceneName);
        }

        public void LoadAndInit(string path, ABObjectCallBack? callback, Vector3 pos, Vector3 rot, bool useDefaultPos)
        {
            var r = LoadAB(path);
            if (r == null)
            {
                mLogger.Value?.Debug("LoadAndInit failure ! Path : \"" + path + "\" .");
                callback?.Invoke(null);
                return;
            }
            callback?.Invoke(ABRequest.InitObj(r, pos, rot, useDefaultPos));
        }

        public void LoadAndInit(string path, ABObjectCallBack? callback, bool useDefaultPos) =>
            LoadAndInit(path, callback, Vector3.Zero, Vector3.Zero, useDefaultPos);

        public Node? LoadAndInit(string path, Vector3 pos, Vector3 rot, bool useDefaultPos)
        {
            var r = LoadAB(path);
            if (r == null)
            {
                mLogger.Value?.Debug("LoadAndInit gameobject failure ! Path : \"" + path + "\" .");
                return null;
            }
            return ABRequest.InitObj(r, pos, rot, useDefaultPos);
        }

        /// <summary>The copy arrives in a later frame; none at once when no bundle holds the path, none later when the template does not load.</summary>
        public void LoadAndInitAsync(string path, ABObjectCallBack? callback, Vector3 pos, Vector3 rot, bool useDefaultPos)
        {
            var r = Table.GetRequest(path);
            if (r == null)
            {
                mLogger.Value?.Error("get ABRequest fail, path = " + path);
                callback?.Invoke(null);
                return;
            }
            r.LoadAsset(req => req.LoadAsync(asset => callback?.Invoke(asset == null ? null : ABRequest.InitObj(req, pos, rot, useDefaultPos, asset)),
                typeof(Node)), true);
        }

        public void LoadAndInitAsync(string path, ABObjectCallBack? callback, bool useDefaultPos) =>
            LoadAndInitAsync(path, callback, Vector3.Zero, Vector3.Zero, useDefaultPos);

        /// <summary>Destroys a copy made here and releases its request's reference.</summary>
        public void Delete(Node? obj)
        {
            if (obj != null) ABRequest.DeleteObj(obj);
        }
    }

    /// <summary>
    /// The library's entry point: makes the manager component, starts it, and refuses every operation
    /// until its start-up has completed. Its state belongs to the running game.
    /// </summary>
    public sealed class AssetBundleManager : Component
    {
        sealed class Slot
        {
            public LazyLogger logger = new("AssetBundleManager");
            public bool s_mInitialize;
            public ABMgrHandle? handle;
        }

        static Slot S => GameScope.State<Slot>();

        public static bool IsInitialize => GameScope.FindState<Slot>()?.s_mInitialize ?? false;

        public static ABMgrHandle? ABMgrHandle => GameScope.FindState<Slot>()?.handle;

        public static void Initialize(Action? onInitCompleted, Action<ResourceLoadInitError>? onInitError)
        {
            var s = S;
            if (s.s_mInitialize)
            {
                s.logger.Value?.Error("AssetBundleManager is initialized!");
                return;
            }
            var engine = GameScope.Find<EngineLoop>()
                ?? throw new InvalidOperationException("the asset-bundle manager runs in the game's engine: call Initialize inside the game");
            var node = engine.CreateNode("AssetBundleManager");
            node.AddComponent<AssetBundleManager>();
            node.KeepAcrossScenes();
            s.handle = node.AddComponent<ABMgrHandle>();
            s.handle.Init(() =>
            {
                s.s_mInitialize = true;
                s.logger.Value?.Info("AssetBundleManager initialize completed !");
                onInitCompleted?.Invoke();
            }, e =>
            {
                s.logger.Value?.Error(string.Format(CultureInfo.InvariantCulture, "AssetBundleManager initialize fail! Error : {0} .", e));
                onInitError?.Invoke(e);
            });
        }

        /// <summary>A non-empty name replaces the folder of the scene bundles; an empty or absent one is ignored.</summary>
        public static void SetSceneFolderName(string? sceneFolderName)
        {
            if (!string.IsNullOrEmpty(sceneFolderName)) global::QuorvelGame.AssetBundleManager.Runtime.ABMgrHandle.m_sSceneFolderName = sceneFolderName;
        }

        public static ABMgrHandle CheckIsInitialize(string methodName)
        {
            var s = GameScope.FindState<Slot>();
            if (s is not { s_mInitialize: true, handle: { } h })
                throw new NullReferenceException("Your want to use \"AssetBuildManager\" that not initialized ! Call method :  \"" + methodName + "\" .");
            return h;
        }

        public static object? Load(string path) => CheckIsInitialize("Load(string path)").Load(path);
        public static void LoadAsync(string path, ObjectCallBack? callback) => CheckIsInitialize("LoadAsync(string path, ObjectCallBack callback)").LoadAsync(path, callback);
        public static object? Load(string path, Type type) => CheckIsInitialize("Load(string path, System.Type type)").Load(path, type);
        public static void LoadAsync(string path, Type type, ObjectCallBack? callBack) => CheckIsInitialize("LoadAsync(string path, System.Type type, ObjectCallBack callBack)").LoadAsync(path, type, callBack);
        public static T? Load<T>(string path) where T : class => CheckIsInitialize("Load<T>").Load<T>(path);
        public static void LoadAsync<T>(string path, ObjectCallBack? callBack) where T : class => CheckIsInitialize("LoadAsync<T>(string path, ObjectCallBack callBack)").LoadAsync<T>(path, callBack);
        public static T? LoadFromResourceFolder<T>(string path) where T : class =>
            CheckIsInitialize("LoadFromResourceFolder<T>(string path)").LoadFromResource<T>(path);
        public static ABRequest? LoadBundleOnly(string path) => CheckIsInitialize("LoadBundleOnly").LoadBundleOnly(path);
        public static void LoadBundleOnlyAsync(string path, BundleLoadCompletedCallBack? callback) => CheckIsInitialize("LoadBundleOnlyAsync(string path, BundleLoadCompletedCallBack callback)").LoadBundleOnlyAsync(path, callback);
        public static void ReleaseBundle(string path) => CheckIsInitialize("ReleaseBundle(string path)").UnLoadBundle(path);
        public static void Release(string path) => CheckIsInitialize("Release path").Delete(path);
        public static void Release(Node? obj) => CheckIsInitialize("Release obj").Delete(obj);
        public static void LoadAndInit(string path, ABObjectCallBack? callback, Vector3 pos, Vector3 rot, bool useDefaultPos) =>
            CheckIsInitialize("LoadAndInit1").LoadAndInit(path, callback, pos, rot, useDefaultPos);
        public static void LoadAndInitAsync(string path, ABObjectCallBack? callback, Vector3 pos, Vector3 rot, bool useDefaultPos) =>
            CheckIsInitialize("LoadAndInitAsync1").LoadAndInitAsync(path, callback, pos, rot, useDefaultPos);
        public static void LoadAndInit(string path, ABObjectCallBack? callback, bool useDefaultPos) =>
            CheckIsInitialize("LoadAndInit2").LoadAndInit(path, callback, useDefaultPos);
        public static void LoadAndInitAsync(string path, ABObjectCallBack? callback, bool useDefaultPos) =>
            CheckIsInitialize("LoadAndInitAsync2").LoadAndInitAsync(path, callback, useDefaultPos);
        public static Node? LoadAndInit(string path, Vector3 pos, Vector3 rot, bool useDefaultPos) =>
            CheckIsInitialize("LoadAndInit3").LoadAndInit(path, pos, rot, useDefaultPos);
        public static Node? LoadScene(string sceneName, LoadSceneMode mode) => CheckIsInitialize("LoadScene").LoadScene(sceneName, mode);
        public static void UnLoadScene(string sceneName) => CheckIsInitialize("UnLoadScene").UnLoadScene(sceneName);
        public static SceneOperation LoadSceneAsync(string sceneName, LoadSceneMode mode) => CheckIsInitialize("LoadSceneAsync").LoadSceneAsync(sceneName, mode);
        public static SceneOperation UnLoadSceneAsync(string sceneName) => CheckIsInitialize("UnLoadSceneAsync").UnLoadSceneAsync(sceneName);
    }

    /// <summary>An object of the bundle library with no members of its own.</summary>
    public class ABObject
    {
    }

    /// <summary>The asset-bundle library's values of one game, kept with its services.</summary>
    public sealed class AbHelpValues
    {
        public Component? coroutineHandle;
        public bool isFirstRun;
        public string assetVer = "";
        public string[]? checkPath, checkPeople;
        internal bool firstGetWritePath = true;
        internal readonly StringBuilder scratch = new();
    }

    /// <summary>Paths, size texts and shared values of the asset-bundle library.</summary>
    public static class AbHelp
    {
        public const string AbFileExt = ".x";
        public const string AbConfigInfoClientName = "FileListClientInfo.x";
        /// <summary>The root folder of the library's files under the persistent data folder.</summary>
        public const string RootFolder = "Assets";
        /// <summary>The download site of a development build (the local server's update files).</summary>
        public const string DefaultFileSite = "http://127.0.0.1:5000/updates/";
        static readonly string[] SizeName = ["B", "KB", "MB", "GB", "TB"];
        static readonly string[] TriSizeName = ["", "K", "W"];

        /// <summary>The running game's values of the library (each game has its own; set them there).</summary>
        public static AbHelpValues Values => GameScope.Current.State<AbHelpValues>();

        /// <summary>The component callers run their background routines on; none until the game sets one.</summary>
        public static Component? CoroutineHandle => Values.coroutineHandle;
        public static bool IsFirstRun => Values.isFirstRun;
        public static string AssetVer => Values.assetVer;
        public static string[]? checkPath => Values.checkPath;
        public static string[]? checkPeople => Values.checkPeople;

        public static string GetPlatformStr() => "/Android/";
        public static string GetPlatformNameNoSlash() => "Android";

        /// <summary>The running game's persistent data folder (read from its updater folders each time: a second game in the process has its own).</summary>
        public static string PersistentDataPath => AssetsFileSystem.PersistentDataPath;

        /// <summary>
        /// persistent data folder + "/Assets/" + <paramref name="path"/> (+ <paramref name="ext"/>); none for an empty path.
        /// The first call makes sure the root folder exists; with <paramref name="createFolder"/> the empty parts of a
        /// path of several parts drop out and every folder above its last part is made. A path with a ".." part, or a
        /// rooted one, would leave the library's folder and is refused.
        /// </summary>
        public static string? GetWritePath(string? path, bool createFolder = false, string? ext = null)
        {
            if (string.IsNullOrEmpty(path)) return null;
            var parts = path.Split('/');
            if (Path.IsPathRooted(path) || path.Contains('\\') || parts.Any(p => p == ".."))
                throw new ArgumentException($"\"{path}\" leaves the asset folder", nameof(path));
            string root = PersistentDataPath + "/" + RootFolder;
            var values = Values;
            if (values.firstGetWritePath)
            {
                values.firstGetWritePath = false;
                Directory.CreateDirectory(root);
            }
            var text = values.scratch.Clear().Append(root).Append('/');
            var kept = parts.Where(p => p.Length > 0).ToArray();
            if (createFolder && kept.Length > 1)
            {
                text.AppendJoin('/', kept);
                Directory.CreateDirectory(root + "/" + string.Join('/', kept[..^1]));
            }
            else text.Append(path);
            if (!string.IsNullOrEmpty(ext)) text.Append(ext);
            return text.ToString();
        }

        /// <summary>Deletes the folder <c>GetWritePath(RootFolder)</c> (persistent data + "/Assets/Assets") with its contents.</summary>
        public static void DeleteRootFolder()
        {
            var folder = GetWritePath(RootFolder);
            if (folder != null && Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }

        /// <summary>The bytes of <paramref name="o"/> as the platform's general serialiser (JSON) writes it; its errors reach the caller.</summary>
        public static int GetObjectSize(object o) => JsonSerializer.SerializeToUtf8Bytes(o, o.GetType()).Length;

        /// <summary>Divided by 1024 while above 1024, two decimals and the unit; past terabytes the count stays in terabytes.</summary>
        public static string GetSizeStr(double size)
        {
            int unit = 0;
            while (size > 1024 && unit < SizeName.Length - 1)
            {
                size /= 1024;
                unit++;
            }
            return size.ToString("F2", CultureInfo.InvariantCulture) + SizeName[unit];
        }

        public static string GetTriStr(double size) =>
            size > 10000 ? (size / 10000).ToString("F2", CultureInfo.InvariantCulture) + TriSizeName[2]
            : size > 1000 ? (size / 1000).ToString("F2", CultureInfo.InvariantCulture) + TriSizeName[1]
            : size.ToString("F2", CultureInfo.InvariantCulture) + TriSizeName[0];
    }
}
