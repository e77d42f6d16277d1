using EL;
using QuorvelGame.AppUpdaterLib.Runtime.Configs;
using QuorvelGame.AppUpdaterLib.Runtime.Interfaces;
using QuorvelGame.AppUpdaterLib.Runtime.Managers;
using QuorvelGame.AppUpdaterLib.Runtime.Manifests;
using QuorvelGame.AppUpdaterLib.Runtime.States.Concretes;
using QuorvelGame.Core.FSM;
using QuorvelGame.LoggerModule.Runtime;
using Solvane.Engine;
using Solvane.Engine.Scene;

namespace QuorvelGame.AppUpdaterLib.Runtime
{
    public delegate void AppUpdaterErrorCallback(AppUpdaterErrorType errorType, string desc);
    public delegate void AppUpdaterServerMaintenanceCallback(FarwatchConfig.MaintenanceInfo maintenanceInfo);
    public delegate void AppUpdaterForceUpdateCallback(FarwatchConfig.UpdateDataInfo info);
    public delegate void AppUpdaterOnTargetVersionObtainCallback(string version);
    public delegate void AppUpdaterPerformCompletedCallback();
    public delegate void AppNeedUpdateResCallback();

    /// <summary>The game's download judge: told the bytes to download, it later calls exactly one of the two actions.</summary>
    public delegate void AppUpdaterEnableDownloadJudge(ulong size, Action downloadAction, Action stopAction);

    /// <summary>
    /// Opens a web page outside the game (the store page of a forced update). The default,
    /// <see cref="NoExternalUrlOpener"/>, opens nothing and says so in the log: a platform layer that can
    /// show a page registers its own with the game's services.
    /// </summary>
    public interface IExternalUrlOpener
    {
        void OpenUrl(string url);
    }

    public sealed class NoExternalUrlOpener : IExternalUrlOpener
    {
        LazyLogger mLogger = new("AppUpdaterManager");
        public void OpenUrl(string url) => mLogger.Value?.Warn("This platform cannot open the page " + url + " .");
    }

    /// <summary>
    /// Owner of the updater's state machine: the game's callbacks, the download judge, the one download
    /// poller every download of a pass shares, and the overall result of the pass. It also says what the
    /// pass works with (context, hints, version store, settings) and which class plays each state; an
    /// updater configured differently is a subclass that answers these otherwise, and runs the same states.
    /// </summary>
    public class AppUpdaterFsmOwner : IFSMOwner<AppUpdaterFsmOwner>
    {
        public enum AppUpdaterState
        {
            Idle = 0,
            Runing = 1,
            Maintenance = 2,
            ForceUpdate = 3,
            Error = 4,
            Done = 5,
        }

        public sealed class AppUpdaterCallBacks
        {
            public AppUpdaterErrorCallback? ErrorCallback;
            public AppUpdaterServerMaintenanceCallback? ServermaintenanceCallback;
            public AppUpdaterForceUpdateCallback? ForceUpdateCallback;
            public AppUpdaterOnTargetVersionObtainCallback? OnTargetVersionObtainCallback;
            public AppUpdaterPerformCompletedCallback? PerformCompletedCallback;
            public AppNeedUpdateResCallback? NeedManualUpdateResCallback;
        }

        public AppUpdaterState State;
        readonly AppUpdaterCallBacks mCallBacks = new();
        AppUpdaterEnableDownloadJudge? _enableDownloadJudger;
        StateMachine<AppUpdaterFsmOwner>? mFSM;

        /// <param name="request">The pass's download poller.</param>
        /// <param name="frameTime">Unscaled seconds of the frame being ticked (download time is counted in it).</param>
        public AppUpdaterFsmOwner(HttpRequest request, Func<float> frameTime)
        {
            Request = request;
            FrameTime = frameTime;
        }

        public HttpRequest Request { get; set; }
        public Func<float> FrameTime { get; }
        /// <summary>What the states of a pass share.</summary>
        public virtual AppUpdaterContext Context => AppUpdaterContext.Current;
        /// <summary>The switches the game set for this updater.</summary>
        public virtual AppUpdaterHints Hints => AppUpdaterHints.Instance;
        /// <summary>The installed state and the pass's choices.</summary>
        public virtual AppVersionStore Versions => Managers.AppVersionManager.Store;
        /// <summary>The settings the pass reads (skip switch, channel).</summary>
        public virtual AppUpdaterConfig Settings => Managers.AppUpdaterManager.AppUpdaterConfig;
        /// <summary>Whether reaching the end of a pass stores the game server's revision in the app version.</summary>
        public virtual bool SavesAppRevision => true;

        /// <summary>The class that plays the library state <paramref name="libraryState"/> in this updater.</summary>
        public virtual Type StateClass(Type libraryState) => libraryState;

        /// <summary>Writes one line of the pass's progress (a routed message, a configuration's text): at debug level here.</summary>
        public virtual void LogStep(ILogger? logger, string line) => logger?.Debug(line);

        /// <summary>Called with the state class just before the machine changes to it; the library's updater says nothing.</summary>
        protected virtual void OnChangingState(Type state) { }

        /// <summary>The description the error callback receives with a failure.</summary>
        public virtual string ErrorDescription(AppUpdaterErrorType type) => Helps.ErrorTypeHelper.GetErrorString(type);

        /// <summary>The parser of one resource group's manifests, writing into <see cref="Versions"/>.</summary>
        public virtual ResManifestParser.BaseResManifestParser CreateParser(UpdateResourceType kind) => kind == UpdateResourceType.TableData
            ? new ResManifestParser.DataResManifestParser(Versions)
            : new ResManifestParser.EngineResManifestParser(Versions);
        public AppUpdaterEnableDownloadJudge? EnableDownloadJudger => _enableDownloadJudger;
        public StateMachine<AppUpdaterFsmOwner> FSM => mFSM ?? throw new InvalidOperationException("the updater's state machine is not built yet");

        public void Init() => InitializeFSM();
        public void InitializeComponent() => InitializeFSM();

        public void InitializeFSM()
        {
            mFSM = new StateMachine<AppUpdaterFsmOwner>(this);
            mFSM.SetCurrentState(StateClass(typeof(AppUpdateInitState)));
            mFSM.SetGlobalState(StateClass(typeof(AppUpdaterGlobalState)));
        }

        public void AddListeners() { }

        public bool HandleMessage(IRoutedEventArgs msg) => mFSM?.HandleMessage(msg) ?? false;

        public void ChangeState<T>() where T : State<AppUpdaterFsmOwner>, new()
        {
            var type = StateClass(typeof(T));
            OnChangingState(typeof(T));
            if (type == typeof(T)) FSM.ChangeState<T>(null);
            else FSM.ChangeState(type, null);
        }

        /// <summary>One frame: the download poller first, then the machine.</summary>
        public void Update()
        {
            Request.Update();
            mFSM?.Update();
        }

        public void StartUpdateOperationAgain()
        {
            Clear();
            ChangeState<AppUpdateInitState>();
        }

        public void Clear() => Context.Clear();

        public void SetErrorCallback(AppUpdaterErrorCallback? cb) => mCallBacks.ErrorCallback = cb;
        public void SetServerMaintenanceCallback(AppUpdaterServerMaintenanceCallback? cb) => mCallBacks.ServermaintenanceCallback = cb;
        public void SetForceUpdateCallback(AppUpdaterForceUpdateCallback? cb) => mCallBacks.ForceUpdateCallback = cb;
        public void SetOnTargetVersionObtainCallback(AppUpdaterOnTargetVersionObtainCallback? cb) => mCallBacks.OnTargetVersionObtainCallback = cb;
        public void SetPerformCompletedCallback(AppUpdaterPerformCompletedCallback? cb) => mCallBacks.PerformCompletedCallback = cb;
        public void SetNeedManualUpdateResCallback(AppNeedUpdateResCallback? cb) => mCallBacks.NeedManualUpdateResCallback = cb;
        public void BindEnableDownloadJudger(AppUpdaterEnableDownloadJudge? judge) => _enableDownloadJudger = judge;
        public void UnBindEnableDownloadJudger() => _enableDownloadJudger = null;

        public void OnErrorCallback(AppUpdaterErrorType errorType, string desc)
        {
            State = AppUpdaterState.Error;
            mCallBacks.ErrorCallback?.Invoke(errorType, desc);
        }

        public void OnMaintenanceCallBack(FarwatchConfig.MaintenanceInfo? info)
        {
            State = AppUpdaterState.Maintenance;
            mCallBacks.ServermaintenanceCallback?.Invoke(info ?? new FarwatchConfig.MaintenanceInfo());
        }

        public void OnForceUpdateCallBack(FarwatchConfig.UpdateDataInfo? info)
        {
            State = AppUpdaterState.ForceUpdate;
            mCallBacks.ForceUpdateCallback?.Invoke(info ?? new FarwatchConfig.UpdateDataInfo());
        }

        public void OnnTargetVersionObtainCallback(string version) => mCallBacks.OnTargetVersionObtainCallback?.Invoke(version);

        public void OnCompletedCallback()
        {
            State = AppUpdaterState.Done;
            mCallBacks.PerformCompletedCallback?.Invoke();
        }

        public void OnNeedManualUpdateResCallback() => mCallBacks.NeedManualUpdateResCallback?.Invoke();
    }

    /// <summary>
    /// The updater's driver component: owns the state-machine owner, ticks it once per frame and
    /// forwards the application's focus changes and quitting to the machine.
    /// </summary>
    public sealed class AppUpdaterService : Component
    {
        AppUpdaterFsmOwner? mOwner;
        IStorageInfoProvider? _mStorageInfoProvider;
        EngineLoop? mEngine;

        public AppUpdaterContext? Context { get; set; }

        internal AppUpdaterFsmOwner Owner => mOwner ?? throw new InvalidOperationException("the updater service is not set up yet");

        protected override void Awake()
        {
            mEngine = Node.Engine;
            Node.KeepAcrossScenes();
            Context = AppUpdaterContext.Current;
            if (_mStorageInfoProvider != null) Context.StorageInfoProvider = _mStorageInfoProvider;
            var engine = mEngine!;
            mOwner = new AppUpdaterFsmOwner(new HttpRequest(frameTime: () => engine.Time.UnscaledDeltaTime), () => engine.Time.UnscaledDeltaTime);
            mOwner.InitializeFSM();
            Managers.AppVersionManager.SetChannel(Managers.AppUpdaterManager.AppUpdaterConfig.channel);
            engine.App.FocusChanged += OnFocus;
            engine.App.Quitting += OnQuit;
        }

        /// <summary>One frame of the pass: the download poller takes one step, then the machine one tick.</summary>
        protected override void Update() => mOwner?.Update();

        protected override void OnDestroy()
        {
            if (mEngine == null) return;
            mEngine.App.FocusChanged -= OnFocus;
            mEngine.App.Quitting -= OnQuit;
        }

        void OnFocus(bool focused) => mOwner?.HandleMessage(new RoutedEventArgs<bool>((int)AppUpdaterInnerEventType.OnApplicationFocus, focused));
        void OnQuit() => mOwner?.HandleMessage(new RoutedEventArgs((int)AppUpdaterInnerEventType.OnApplicationQuit));

        public void SetErrorCallback(AppUpdaterErrorCallback? cb) => Owner.SetErrorCallback(cb);
        public void SetServerMaintenanceCallback(AppUpdaterServerMaintenanceCallback? cb) => Owner.SetServerMaintenanceCallback(cb);
        public void SetForceUpdateCallback(AppUpdaterForceUpdateCallback? cb) => Owner.SetForceUpdateCallback(cb);
        public void SetOnTargetVersionObtainCallback(AppUpdaterOnTargetVersionObtainCallback? cb) => Owner.SetOnTargetVersionObtainCallback(cb);
        public void SetPerformCompletedCallback(AppUpdaterPerformCompletedCallback? cb) => Owner.SetPerformCompletedCallback(cb);
        public void SetNeedManualUpdateResCallback(AppNeedUpdateResCallback? cb) => Owner.SetNeedManualUpdateResCallback(cb);
        public void SetAppUpdaterRequester(IAppUpdaterRequester? requester) => (Context ?? AppUpdaterContext.Current).Requester = requester;

        public void SetStorageInfoProvider(IStorageInfoProvider? provider)
        {
            _mStorageInfoProvider = provider;
            if (Context != null) Context.StorageInfoProvider = provider;
        }

        public void BindEnableDownloadJudger(AppUpdaterEnableDownloadJudge? judge) => Owner.BindEnableDownloadJudger(judge);
        public void UnBindEnableDownloadJudger() => Owner.UnBindEnableDownloadJudger();

        public void ManualStartAppUpdate() => Owner.HandleMessage(new RoutedEventArgs((int)AppUpdaterInnerEventType.PerformAppUpdate));

        public void StartUpdateAgain()
        {
            Owner.StartUpdateOperationAgain();
            if (AppUpdaterHints.Instance.ManualPerformAppUpdate) ManualStartAppUpdate();
        }

        public bool IsSucceed() => mOwner?.State == AppUpdaterFsmOwner.AppUpdaterState.Done;
    }
}

namespace QuorvelGame.AppUpdaterLib.Runtime.Managers
{
    /// <summary>
    /// The game's one entry point into the updater. Its state belongs to the running game: the driver
    /// object lives in that game's engine, and the settings, context and hints in its services.
    /// </summary>
    public static class AppUpdaterManager
    {
        sealed class Slot
        {
            public LazyLogger logger = new("AppUpdaterManager");
            public bool s_mInitialized;
            public AppUpdaterService? s_mService;
            public AppUpdaterConfig? mAppUpdaterConfig;
            public string ClientUniqueId = "";
            public string CustomPlatformName = "";
        }

        static Slot S => GameScope.State<Slot>();

        /// <summary>The text resource the settings are read from.</summary>
        public const string ConfigResourceName = "appupdater";

        public static string ClientUniqueId { get => S.ClientUniqueId; set => S.ClientUniqueId = value ?? ""; }

        /// <summary>When not empty, replaces the platform name in the engine-resource manifest names.</summary>
        public static string CustomPlatformName { get => S.CustomPlatformName; set => S.CustomPlatformName = value ?? ""; }

        /// <summary>The updater settings, read on first use from the game's text resource "appupdater" and kept.</summary>
        public static AppUpdaterConfig AppUpdaterConfig
        {
            get
            {
                var s = S;
                return s.mAppUpdaterConfig ??= ReadConfig();
            }
        }

        /// <summary>Reads a fresh copy of the updater settings from the running game's text resource "appupdater".</summary>
        public static AppUpdaterConfig ReadConfig()
        {
            var resources = GameScope.Find<IBuiltinTextResources>()
                ?? throw new InvalidOperationException("the game has no text resources to read the updater settings \"" + ConfigResourceName + "\" from");
            var text = resources.LoadText(ConfigResourceName)
                ?? throw new FileNotFoundException("the text resource with the updater settings is missing", ConfigResourceName);
            return AppUpdaterConfig.Parse(text);
        }

        /// <summary>Makes the driver object in the running game's engine, once.</summary>
        public static void Init()
        {
            var s = S;
            if (s.s_mInitialized) return;
            s.s_mService = CreateService();
            s.s_mInitialized = true;
        }

        static AppUpdaterService CreateService()
        {
            var engine = GameScope.Find<EngineLoop>()
                ?? throw new InvalidOperationException("the updater runs in the game's engine: call Init inside the game");
            var node = engine.CreateNode("AppUpdater");
            node.KeepAcrossScenes();
            return node.AddComponent<AppUpdaterService>();
        }

        static AppUpdaterService CheckIsInitialize(string name)
        {
            var s = S;
            if (!s.s_mInitialized || s.s_mService == null)
                throw new NullReferenceException("Your want to use \"AppUpdaterManager\" that not initialized ! Call method :  \"" + name + "\" .");
            return s.s_mService;
        }

        public static void AppUpdaterSetAppUpdaterRequester(IAppUpdaterRequester requester) => CheckIsInitialize(nameof(AppUpdaterSetAppUpdaterRequester)).SetAppUpdaterRequester(requester);
        public static void AppUpdaterSetErrorCallback(AppUpdaterErrorCallback cb) => CheckIsInitialize(nameof(AppUpdaterSetErrorCallback)).SetErrorCallback(cb);
        public static void AppUpdaterSetServerMaintenanceCallback(AppUpdaterServerMaintenanceCallback cb) => CheckIsInitialize(nameof(AppUpdaterSetServerMaintenanceCallback)).SetServerMaintenanceCallback(cb);
        public static void AppUpdaterSetForceUpdateCallback(AppUpdaterForceUpdateCallback cb) => CheckIsInitialize(nameof(AppUpdaterSetForceUpdateCallback)).SetForceUpdateCallback(cb);
        public static void AppUpdaterSetOnTargetVersionObtainCallback(AppUpdaterOnTargetVersionObtainCallback cb) => CheckIsInitialize(nameof(AppUpdaterSetOnTargetVersionObtainCallback)).SetOnTargetVersionObtainCallback(cb);
        public static void AppUpdaterSetPerformCompletedCallback(AppUpdaterPerformCompletedCallback cb) => CheckIsInitialize(nameof(AppUpdaterSetPerformCompletedCallback)).SetPerformCompletedCallback(cb);
        public static void AppUpdaterSetManualNeedUpdateResCallback(AppNeedUpdateResCallback cb) => CheckIsInitialize(nameof(AppUpdaterSetManualNeedUpdateResCallback)).SetNeedManualUpdateResCallback(cb);
        public static void AppUpdaterBindEnableDownloadJudger(AppUpdaterEnableDownloadJudge judge) => CheckIsInitialize(nameof(AppUpdaterBindEnableDownloadJudger)).BindEnableDownloadJudger(judge);
        public static void AppUpdaterUnBindEnableDownloadJudger() => CheckIsInitialize(nameof(AppUpdaterUnBindEnableDownloadJudger)).UnBindEnableDownloadJudger();
        public static void AppUpdaterSetStorageInfoProvider(IStorageInfoProvider provider) => CheckIsInitialize("SetStorageInfoProvider").SetStorageInfoProvider(provider);

        public static AppUpdaterProgressData AppUpdaterGetAppUpdaterProgressData()
        {
            CheckIsInitialize("GetAppUpdaterProgressData");
            return AppUpdaterContext.Current.ProgressData;
        }

        public static void AppUpdaterStartUpdateAgain() => CheckIsInitialize(nameof(AppUpdaterStartUpdateAgain)).StartUpdateAgain();

        public static FarwatchConfig.Server? AppUpdaterGetServerData()
        {
            CheckIsInitialize("GetServerData");
            var config = AppVersionManager.FWConfig ?? throw new InvalidOperationException("Get server config data failure !");
            return config.GetCurrentServerData();
        }

        public static AppInfoManifest? AppUpdaterGetAppInfoManifest()
        {
            CheckIsInitialize("GetAppInfoManifest");
            return AppVersionManager.AppInfo;
        }

        public static FarwatchConfig? AppUpdaterGetFWConfig()
        {
            CheckIsInitialize("GetFWConfig");
            return AppVersionManager.FWConfig;
        }

        public static string AppUpdaterGetChannel()
        {
            CheckIsInitialize(nameof(AppUpdaterGetChannel));
            return AppVersionManager.Channel;
        }

        public static string AppUpdaterGetServerUrl()
        {
            CheckIsInitialize("GetServerUrl");
            return AppVersionManager.ServerUrl;
        }

        public static void ManualStartAppUpdate() => CheckIsInitialize(nameof(ManualStartAppUpdate)).ManualStartAppUpdate();

        public static bool AppUpdaterIsSucceed()
        {
            var svc = GameScope.FindState<Slot>()?.s_mService;
            return svc != null && svc.IsSucceed();
        }

        public static void AppUpdaterHint(AppUpdaterHintName hintName, int hitVal) => AppUpdaterHints.Instance.SetHintValue(hintName, hitVal);

        /// <summary>
        /// Opens the store page of the current version configuration, else its package page. Only web
        /// addresses are opened: the configuration comes from the file servers, so anything else is refused.
        /// </summary>
        public static void OpenAppStore() => OpenStorePage(AppVersionManager.FWConfig, S.logger.Value);

        /// <summary>
        /// Opens the store page of <paramref name="config"/>, else its package page, through the game's page
        /// opener. Only web addresses are opened: the configuration comes from the file servers.
        /// </summary>
        public static void OpenStorePage(FarwatchConfig? config, ILogger? logger)
        {
            if (config == null) throw new InvalidOperationException("there is no current version configuration to take the store page from");
            var u = config.UpdateData;
            var url = !string.IsNullOrEmpty(u.AppStoreUrl) ? u.AppStoreUrl : u.PackageUrl;
            if (string.IsNullOrEmpty(url))
            {
                logger?.Error("Current farwatch config is invalid! Farwatch id : " + config.MetaData.farwatchId);
                return;
            }
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            {
                logger?.Error("The store page of the version configuration is not a web address: " + url);
                return;
            }
            GameScope.Get<IExternalUrlOpener>().OpenUrl(uri.AbsoluteUri);
        }

        /// <summary>Destroys the driver object; a later <see cref="Init"/> builds a new one.</summary>
        public static void AppUpdaterDisposeAppUpdaterService()
        {
            var s = S;
            if (s.s_mService != null && Component.IsAlive(s.s_mService)) s.s_mService.Node.Destroy();
            s.s_mService = null;
            s.s_mInitialized = false;
        }

        /// <summary>The driver component of the running game, or null before <see cref="Init"/>.</summary>
        public static AppUpdaterService? Service => GameScope.FindState<Slot>()?.s_mService;
    }
}
