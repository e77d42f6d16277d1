using EL;
using QuorvelGame.AssetBundleManager.Runtime;
using QuorvelGame.Framework.Http;
using QuorvelGame.Framework.Lua;
using QuorvelGame.Framework.Network;
using QuorvelGame.LogBackendBridge.Runtime;
using QuorvelGame.LoggerModule.Runtime;
using Solvane.Engine;
using Solvane.Engine.Scene;
using AbManager = QuorvelGame.AssetBundleManager.Runtime.AssetBundleManager;

namespace QuorvelGame.Framework
{
    /// <summary>The game's entry object, made by the launcher once the asset-bundle library has started.</summary>
    public interface IGameEntry
    {
        void StartGame();
        void Update();
        void LateUpdate();
        void FixedUpdate();
        void QuitGame();
        void OnApplicationFocus(bool focus);
        void OnApplicationPause(bool pause);
    }

    /// <summary>
    /// The entry classes a launcher may make, by full class name: whoever makes the launcher hands them to it
    /// with its entry name. Only concrete, non-generic classes with a constructor without arguments that
    /// implement <see cref="IGameEntry"/> are ever chosen.
    /// </summary>
    public sealed class GameEntryRegistry
    {
        readonly List<Type> mTypes = new();

        public GameEntryRegistry Add<T>() where T : IGameEntry => Add(typeof(T));

        public GameEntryRegistry Add(Type type)
        {
            mTypes.Add(type);
            return this;
        }

        public Type? Find(string fullName) => mTypes.FirstOrDefault(t =>
            typeof(IGameEntry).IsAssignableFrom(t) && t.IsClass && !t.IsAbstract && !t.IsGenericType
            && t.GetConstructor(Type.EmptyTypes) != null && t.FullName == fullName);
    }

    /// <summary>
    /// The framework's start-up component: installs the logging backend, makes the framework modules,
    /// starts the asset-bundle library and then makes and starts the game's entry object; afterwards it
    /// forwards the frames and the application's focus, pause and quit to the modules and the entry.
    /// </summary>
    public sealed class GameLauncher : Component
    {
        sealed class Modules
        {
            public LuaManager? Lua;
            public UI.UIManager? UI;
            public NetworkManager? Network;
            public HttpManager? Http;
        }

        LazyLogger mLogger = new("GameLauncher");
        EngineLoop? mEngine;

        /// <summary>The full class name of the entry class.</summary>
        public string GameEntryTypeName = "";
        /// <summary>The entry classes this launcher may make; none until its maker hands them in.</summary>
        public GameEntryRegistry GameEntries = new();
        public IGameEntry? GameEntry { get; private set; }

        public static LuaManager? Lua => GameScope.FindState<Modules>()?.Lua;
        public static UI.UIManager? UI => GameScope.FindState<Modules>()?.UI;
        public static NetworkManager? Network => GameScope.FindState<Modules>()?.Network;
        public static HttpManager? Http => GameScope.FindState<Modules>()?.Http;

        protected override void Awake()
        {
            var engine = mEngine = Node.Engine!;
            Node.KeepAcrossScenes();
            engine.App.FocusChanged += OnFocus;
            engine.App.PauseChanged += OnPause;
            engine.App.Quitting += OnQuit;
        }

        protected override void Start()
        {
            LoggerManager.SetCurrentLoggerProvider(new LogBackendLoggerProvider());
            InitFrameworkModules();
            AbManager.Initialize(OnABMgrInited, OnABMgrInitFailed);
        }

        public void InitFrameworkModules()
        {
            var m = GameScope.State<Modules>();
            m.Lua = FrameworkEntry.GetModule<LuaManager>();
            m.UI = FrameworkEntry.GetModule<UI.UIManager>();
            m.Network = FrameworkEntry.GetModule<NetworkManager>();
            m.Http = FrameworkEntry.GetModule<HttpManager>();
        }

        public bool CreateGameEntry(string? typeName)
        {
            if (string.IsNullOrEmpty(typeName))
            {
                mLogger.Value?.Error("未设置游戏入口类型");
                return false;
            }
            var type = GameEntries.Find(typeName);
            if (type == null)
            {
                mLogger.Value?.Error(string.Format("无法创建游戏入口, 游戏入口类型={0}", typeName));
                return false;
            }
            GameEntry = (IGameEntry)Activator.CreateInstance(type)!;
            return true;
        }

        public void OnABMgrInited()
        {
            if (CreateGameEntry(GameEntryTypeName) && GameEntry != null)
                GameEntry.StartGame();
        }

        public void OnABMgrInitFailed(ResourceLoadInitError errCode) =>
            mLogger.Value?.Error(string.Format("AssetBundleManager初始化失败, error code = {0}", errCode));

        /// <summary>Game seconds between two fixed steps.</summary>
        public const float kFixedStep = 0.02f;
        /// <summary>The most game time one frame catches up in fixed steps; a longer frame drops the rest.</summary>
        public const float kMaxFixedCatchUp = 1f / 3f;
        float mFixedTime;

        protected override void Update()
        {
            var time = mEngine!.Time;
            RunFixedSteps(time.DeltaTime);
            FrameworkEntry.Update(time.DeltaTime, time.UnscaledDeltaTime);
            GameEntry?.Update();
        }

        /// <summary>The entry's fixed steps, one per <see cref="kFixedStep"/> of game time, before the frame's update.</summary>
        void RunFixedSteps(float dt)
        {
            mFixedTime += Math.Min(Math.Max(dt, 0f), kMaxFixedCatchUp);
            while (mFixedTime >= kFixedStep)
            {
                mFixedTime -= kFixedStep;
                GameEntry?.FixedUpdate();
            }
        }

        protected override void LateUpdate()
        {
            FrameworkEntry.LateUpdate();
            GameEntry?.LateUpdate();
        }

        void OnFocus(bool focus) => GameEntry?.OnApplicationFocus(focus);
        void OnPause(bool pause) => GameEntry?.OnApplicationPause(pause);

        void OnQuit()
        {
            using var _ = mEngine!.Services.Enter();
            FrameworkEntry.ShutDown();
            GameEntry?.QuitGame();
            LoggerManager.Shutdown();
        }

        protected override void OnDestroy()
        {
            if (mEngine == null) return;
            mEngine.App.FocusChanged -= OnFocus;
            mEngine.App.PauseChanged -= OnPause;
            mEngine.App.Quitting -= OnQuit;
        }
    }
}
