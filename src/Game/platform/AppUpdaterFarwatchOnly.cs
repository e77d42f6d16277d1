using EL;
using EL.Resource;
using QuorvelGame.AppUpdaterLib.Runtime;
using QuorvelGame.AppUpdaterLib.Runtime.Configs;
using QuorvelGame.AppUpdaterLib.Runtime.Interfaces;
using QuorvelGame.AppUpdaterLib.Runtime.Manifests;
using QuorvelGame.Core.FSM;
using QuorvelGame.LoggerModule.Runtime;
using Solvane.Engine;
using AppVersionStore = QuorvelGame.AppUpdaterLib.Runtime.Managers.AppVersionStore;
using Lib = QuorvelGame.AppUpdaterLib.Runtime;
using LibManager = QuorvelGame.AppUpdaterLib.Runtime.Managers.AppUpdaterManager;
using LibParsers = QuorvelGame.AppUpdaterLib.Runtime.ResManifestParser;
using LibStates = QuorvelGame.AppUpdaterLib.Runtime.States.Concretes;

namespace QX4.AppUpdater;

// The game-side updater: the library's updater with another owner, so it runs the library's states and
// differs only where the owner and the state subclasses below say. It fetches no resource file: each changed
// resource group's remote manifest is registered in the resource manager's web-file manifest, from which
// files load on demand. Its version data lives in memory only and its app version is the game's own.

/// <summary>The game-side updater's per-game state.</summary>
sealed class FarwatchOnlyState
{
    public readonly LazyLogger s_mLogger = new("AppUpdaterManagerBridge");
    public bool s_mInitialized;
    public AppUpdaterFsmOwner? s_mFSM;
    public AppUpdaterConfig? mAppUpdaterConfig;
    public string ClientUniqueId = "";
    public readonly AppVersionStore versions = new(inMemory: true);
    public readonly AppUpdaterHints hints = new();
    public readonly AppUpdaterContext context;

    public FarwatchOnlyState(ResourceManager resources) =>
        context = new AppUpdaterContext(resources) { Versions = versions, UsesCustomPlatformName = false };

    public static FarwatchOnlyState Current => GameScope.State(static () => new FarwatchOnlyState(ResManager.current));
}

/// <summary>
/// What the game-side updater's states share: the library's context with the app info its manager made at
/// start and the resource manager's web-file manifest. It keeps no custom platform name, so engine-resource
/// manifests are always named by the running platform.
/// </summary>
public sealed class AppUpdaterContext(ResourceManager resources) : Lib.AppUpdaterContext
{
    /// <summary>The app info the manager's <see cref="AppUpdaterManagerFarwatchOnly.Init"/> made from the game's settings.</summary>
    public AppInfoManifest? PreloadedAppManifests { get; set; }

    /// <summary>The running game's map of files loaded on demand.</summary>
    public WebFileManifest WebFileManifest => resources.webManifest;
}

/// <summary>The game-side updater's state-machine owner: its own context, hints and in-memory versions; no download judge.</summary>
public sealed class AppUpdaterFsmOwner : Lib.AppUpdaterFsmOwner
{
    static readonly Dictionary<Type, Type> sStates = new()
    {
        [typeof(LibStates.AppUpdateInitState)] = typeof(AppUpdateInitState),
        [typeof(LibStates.AppUpdaterGlobalState)] = typeof(AppUpdaterGlobalState),
        [typeof(LibStates.AppUpdateGetFarwatchConfigState)] = typeof(AppUpdateGetFarwatchConfigState),
        [typeof(LibStates.AppVersionCheckState)] = typeof(AppVersionCheckState),
        [typeof(LibStates.AppUpdateDataResState)] = typeof(AppUpdateDataResState),
        [typeof(LibStates.AppUpdateCompletedState)] = typeof(AppUpdateCompletedState),
        [typeof(LibStates.AppUpdateFinalState)] = typeof(AppUpdateFinalState),
        [typeof(LibStates.AppUpdateFailureState)] = typeof(AppUpdateFailureState),
    };

    readonly FarwatchOnlyState mState;

    internal AppUpdaterFsmOwner(FarwatchOnlyState state, HttpRequest request) : base(request, static () => 0f) => mState = state;

    public override Lib.AppUpdaterContext Context => mState.context;
    public override AppUpdaterHints Hints => mState.hints;
    public override AppVersionStore Versions => mState.versions;
    public override AppUpdaterConfig Settings => AppUpdaterManagerFarwatchOnly.AppUpdaterConfig;
    public override bool SavesAppRevision => false;

    public override Type StateClass(Type libraryState) => sStates.GetValueOrDefault(libraryState, libraryState);

    LazyLogger mLogger = new(nameof(AppUpdaterFsmOwner));

    /// <summary>The game-side updater writes its progress at information level.</summary>
    public override void LogStep(ILogger? logger, string line) => logger?.Info(line);

    protected override void OnChangingState(Type state) => mLogger.Value?.InfoFormat("[AppUpdater] change state {0}", state.Name);

    /// <summary>The game-side updater names a failure by its kind.</summary>
    public override string ErrorDescription(AppUpdaterErrorType type) => type.ToString();

    public override LibParsers.BaseResManifestParser CreateParser(UpdateResourceType kind) => kind == UpdateResourceType.TableData
        ? new DataResManifestParser(Versions)
        : new EngineResManifestParser(Versions);
}

/// <summary>Table-data manifests of the game-side updater; versions go into its in-memory app info.</summary>
public sealed class DataResManifestParser(AppVersionStore versions) : LibParsers.DataResManifestParser(versions);

/// <summary>Engine-resource manifests of the game-side updater; versions go into its in-memory app info.</summary>
public sealed class EngineResManifestParser(AppVersionStore versions) : LibParsers.EngineResManifestParser(versions);

public sealed class AppUpdateInitState : LibStates.AppUpdateInitState;
public sealed class AppUpdaterGlobalState : LibStates.AppUpdaterGlobalState;
public sealed class AppVersionCheckState : LibStates.AppVersionCheckState;
public sealed class AppUpdateCompletedState : LibStates.AppUpdateCompletedState;
public sealed class AppUpdateFinalState : LibStates.AppUpdateFinalState;
public sealed class AppUpdateFailureState : LibStates.AppUpdateFailureState;

/// <summary>The game-side updater's name of a library state's step: the member of the same name (it takes fewer steps).</summary>
static class GameSideSteps
{
    public static T Of<T>(Enum libraryStep) where T : struct, Enum => Enum.TryParse<T>(libraryStep.ToString(), out var s)
        ? s
        : throw new InvalidOperationException("the game-side updater has no step " + libraryStep);
}

/// <summary>
/// The version-configuration step of the game-side updater: the app info is the one its manager made (no
/// file is read), there is no local manifest check and no second try from the object storage, and a missing
/// verdict from the game server is always a failure.
/// </summary>
public sealed class AppUpdateGetFarwatchConfigState : LibStates.AppUpdateGetFarwatchConfigState
{
    public new enum LogicState
    {
        Idle = 0,
        ReqFarwatchConfig = 1,
        RequestingFarwatchConfig = 2,
        LoadAppVerisonInfo = 3,
        LoadingAppVerisonInfo = 4,
        ReqHttpServer = 5,
        RequestingHttpServer = 6,
        ReqFarwatchConfigAgain = 7,
        RequestingFarwatchConfigAgain = 8,
        ReqFarwatchConfigFailure = 9,
        GetFarwatchCompleted = 10,
    }

    /// <summary>The current step in this updater's terms.</summary>
    public new LogicState SubStep => GameSideSteps.Of<LogicState>(base.SubStep);

    protected override bool RetriesUnreadableConfigFromOss => false;
    protected override bool MissingVerdictMayMeanMaintenance => false;

    protected override void LoadAppVersionInfo()
    {
        if (Context is not AppUpdaterContext { PreloadedAppManifests: { } preloaded })
        {
            Fail(AppUpdaterErrorType.ParseBuiltinAppInfoFailure, "no builtin version is provided");
            Logic = LibStates.AppUpdateGetFarwatchConfigState.LogicState.ReqFarwatchConfigFailure;
            return;
        }
        AcceptAppInfo(preloaded, LibStates.AppUpdateGetFarwatchConfigState.LogicState.ReqHttpServer);
    }
}

/// <summary>
/// One resource group of the game-side updater: its remote manifest is fetched (CDN, fallbacks, object storage)
/// and every file of it is registered in the web-file manifest under the CDN root; no file is downloaded.
/// </summary>
public sealed class AppUpdateDataResState : LibStates.AppUpdateDataResState
{
    public new enum InnerState
    {
        Idle = 0,
        StartRequestResManifest = 1,
        RequestingManifest = 2,
        ResUpdateCompleted = 3,
        ResUpdateFailed = 4,
    }

    /// <summary>The current step in this updater's terms.</summary>
    public new InnerState SubStep => GameSideSteps.Of<InnerState>(base.SubStep);

    protected override bool DownloadsFiles => false;

    protected override LibStates.AppUpdateDataResState.InnerState AfterRemoteManifestParsed(string manifestText)
    {
        if (CurrentParser is LibParsers.DataResManifestParser data) AppUpdaterManagerBridge.SetDataFileManifest(data.Parse(manifestText));
        return LibStates.AppUpdateDataResState.InnerState.ResUpdateCompleted;
    }

    protected override void ProcessResUpdateCompleted()
    {
        var c = Context;
        int group = CurrentGroup;
        var parser = CurrentParser;
        parser.WriteToAppInfo(c.ResVersionNums[group], c.TargetResVersionNum);
        var root = c.GetRemoteResFileUrl("", FileServerType.CDN, 0);
        Logger?.Info("Update current resource completed , remote manifest name is \"" + c.ResVersions[group] + "\" url is " + root + " .");
        if (c is AppUpdaterContext own && RemoteManifest != null)
        {
            var web = own.WebFileManifest;
            web.SetHttpRoot(root);
            web.SetManifest(new WebFiles(parser), RemoteManifest);
        }
        Owner.HandleMessage(new RoutedEventArgs((int)AppUpdaterInnerEventType.OnCurrentResUpdateCompleted));
    }

    /// <summary>
    /// A group's files as the web-file manifest takes them: its root has no trailing "/", so each remote name
    /// is joined with one; a later version of a group replaces the URLs of the earlier one.
    /// </summary>
    sealed class WebFiles(LibParsers.BaseResManifestParser parser) : IWebFileManifestParser<VersionManifest, FileDesc>
    {
        public IEnumerable<FileDesc> GetFileList(VersionManifest manifest) => manifest.Datas;
        public string GetLocalRoot(FileDesc file) => parser.GetLocalRoot(file);
        public string GetRemotePath(FileDesc file) => "/" + parser.GetRemotePath(file);
    }
}

/// <summary>The game-side updater's version data, a thin view onto its in-memory store (nothing is read from or written to a file).</summary>
public static class AppVersionManager
{
    static AppVersionStore S => FarwatchOnlyState.Current.versions;

    public static AppInfoManifest? AppInfo => S.AppInfo;
    public static FarwatchConfig? FWConfig => S.FWConfig;
    public static string ServerUrl => S.ServerUrl;
    public static AppInfoManifest? TargetAppInfo => S.TargetAppInfo;
    public static string Channel => S.Channel;

    /// <summary>Only stores: this updater keeps no app info file.</summary>
    public static void MakeCurrentAppInfo(AppInfoManifest appInfo) => S.MakeCurrentAppInfo(appInfo);
    public static void SaveCurrentAppInfo() { }
    public static void SaveDeferredDownloadManifestToLocal() { }
    public static void MakeCurrentFarwatchConfig(FarwatchConfig config) => S.MakeCurrentFarwatchConfig(config);
    public static void MakeCurrentServerUrl(string url) => S.MakeCurrentServerUrl(url);
    public static void SetTargetVersion(AppInfoManifest targetAppInfo) => S.SetTargetVersion(targetAppInfo);
}

/// <summary>
/// The game-side updater's entry point, with the library manager's operations. Its state belongs to the
/// running game. Nothing in the game starts it: the code that embeds it calls <see cref="Init"/>, hands over
/// its requester and callbacks, and calls <see cref="Update"/> once per frame.
/// </summary>
public static class AppUpdaterManagerFarwatchOnly
{
    static FarwatchOnlyState S => FarwatchOnlyState.Current;

    /// <summary>This updater's own copy of the settings, read once from the same text resource as the library's.</summary>
    public static AppUpdaterConfig AppUpdaterConfig => S.mAppUpdaterConfig ??= LibManager.ReadConfig();

    public static string ClientUniqueId { get => S.ClientUniqueId; set => S.ClientUniqueId = value ?? ""; }

    /// <summary>The switches of this updater (separate from the library updater's).</summary>
    public static AppUpdaterHints Hints => S.hints;

    /// <summary>Builds the owner and its machine, and the app info from the game's settings; once.</summary>
    public static void Init()
    {
        var s = S;
        if (s.s_mInitialized) return;
        s.s_mFSM = new AppUpdaterFsmOwner(s, new HttpRequest());
        s.s_mFSM.InitializeFSM();
        ((AppUpdaterContext)s.context).PreloadedAppManifests = new AppInfoManifest
        {
            version = global::Game.appSettings.version,
            dataResVersion = "",
            engineDataResVersion = "",
            TargetPlatform = Utility.GetPlatformName(),
        };
        s.s_mInitialized = true;
    }

    static AppUpdaterFsmOwner CheckIsInitialize(string name)
    {
        var s = S;
        if (!s.s_mInitialized || s.s_mFSM == null)
            throw new NullReferenceException("Your want to use \"AppUpdaterManagerBridge\" that not initialized ! Call method :  \"" + name + "\" .");
        return s.s_mFSM;
    }

    public static void AppUpdaterSetAppUpdaterRequester(IAppUpdaterRequester requester)
    {
        CheckIsInitialize(nameof(AppUpdaterSetAppUpdaterRequester));
        S.context.Requester = requester;
    }

    public static void AppUpdaterSetErrorCallback(AppUpdaterErrorCallback cb) => CheckIsInitialize(nameof(AppUpdaterSetErrorCallback)).SetErrorCallback(cb);
    public static void AppUpdaterSetServerMaintenanceCallback(AppUpdaterServerMaintenanceCallback cb) => CheckIsInitialize(nameof(AppUpdaterSetServerMaintenanceCallback)).SetServerMaintenanceCallback(cb);
    public static void AppUpdaterSetForceUpdateCallback(AppUpdaterForceUpdateCallback cb) => CheckIsInitialize(nameof(AppUpdaterSetForceUpdateCallback)).SetForceUpdateCallback(cb);
    public static void AppUpdaterSetOnTargetVersionObtainCallback(AppUpdaterOnTargetVersionObtainCallback cb) => CheckIsInitialize(nameof(AppUpdaterSetOnTargetVersionObtainCallback)).SetOnTargetVersionObtainCallback(cb);
    public static void AppUpdaterSetPerformCompletedCallback(AppUpdaterPerformCompletedCallback cb) => CheckIsInitialize(nameof(AppUpdaterSetPerformCompletedCallback)).SetPerformCompletedCallback(cb);
    public static void AppUpdaterSetManualNeedUpdateResCallback(AppNeedUpdateResCallback cb) => CheckIsInitialize(nameof(AppUpdaterSetManualNeedUpdateResCallback)).SetNeedManualUpdateResCallback(cb);

    public static AppUpdaterProgressData AppUpdaterGetAppUpdaterProgressData()
    {
        CheckIsInitialize("GetAppUpdaterProgressData");
        return S.context.ProgressData;
    }

    public static void AppUpdaterStartUpdateAgain()
    {
        CheckIsInitialize(nameof(AppUpdaterStartUpdateAgain));
        StartUpdateAgain();
    }

    /// <summary>Clears the context and starts over from the initial state; with the manual hint set, starts the pass at once.</summary>
    public static void StartUpdateAgain()
    {
        var s = S;
        if (s.s_mFSM == null) return;
        s.s_mFSM.StartUpdateOperationAgain();
        if (s.hints.ManualPerformAppUpdate) DoManualStartAppUpdate();
    }

    public static void ManualStartAppUpdate()
    {
        CheckIsInitialize(nameof(ManualStartAppUpdate));
        DoManualStartAppUpdate();
    }

    public static void DoManualStartAppUpdate() => S.s_mFSM?.HandleMessage(new RoutedEventArgs((int)AppUpdaterInnerEventType.PerformAppUpdate));

    /// <summary>One frame: the download poller, then the machine. Nothing happens before <see cref="Init"/>.</summary>
    public static void Update() => S.s_mFSM?.Update();

    public static FarwatchConfig.Server? AppUpdaterGetServerData()
    {
        CheckIsInitialize("GetServerData");
        var config = S.versions.FWConfig ?? throw new InvalidOperationException("Get server config data failure !");
        return AppUpdaterManagerBridge.GetCurrentServerDataEx(config);
    }

    public static AppInfoManifest? AppUpdaterGetAppInfoManifest()
    {
        CheckIsInitialize("GetAppInfoManifest");
        return S.versions.AppInfo;
    }

    public static FarwatchConfig? AppUpdaterGetFWConfig()
    {
        CheckIsInitialize("GetFWConfig");
        return S.versions.FWConfig;
    }

    /// <summary>Always empty: this updater never sets a channel.</summary>
    public static string AppUpdaterGetChannel()
    {
        CheckIsInitialize(nameof(AppUpdaterGetChannel));
        return S.versions.Channel;
    }

    public static string AppUpdaterGetServerUrl()
    {
        CheckIsInitialize("GetServerUrl");
        return S.versions.ServerUrl;
    }

    public static bool AppUpdaterIsSucceed() => GameScope.FindState<FarwatchOnlyState>()?.s_mFSM?.State == Lib.AppUpdaterFsmOwner.AppUpdaterState.Done;

    public static void AppUpdaterHint(AppUpdaterHintName hintName, int hintVal) => S.hints.SetHintValue(hintName, hintVal);

    /// <summary>Opens the store page of the current version configuration, else its package page.</summary>
    public static void OpenAppStore() => LibManager.OpenStorePage(S.versions.FWConfig, S.s_mLogger.Value);

    /// <summary>Clears the context and forgets the owner; a later <see cref="Init"/> builds a new one.</summary>
    public static void AppUpdaterDisposeAppUpdaterService()
    {
        var s = S;
        s.context.Clear();
        s.s_mFSM = null;
        s.s_mInitialized = false;
    }

    /// <summary>The web-file manifest the passes register files in, while an owner exists; else null.</summary>
    public static WebFileManifest? WebFileManifest => GameScope.FindState<FarwatchOnlyState>() is { s_mFSM: not null } s
        ? ((AppUpdaterContext)s.context).WebFileManifest
        : null;
}
