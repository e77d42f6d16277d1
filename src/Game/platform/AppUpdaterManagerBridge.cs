using QuorvelGame.AppUpdaterLib.Runtime;
using QuorvelGame.AppUpdaterLib.Runtime.Configs;
using QuorvelGame.AppUpdaterLib.Runtime.Interfaces;
using QuorvelGame.AppUpdaterLib.Runtime.Manifests;
using Lib = QuorvelGame.AppUpdaterLib.Runtime.Managers.AppUpdaterManager;

namespace QX4.AppUpdater;

/// <summary>
/// The game's one way into the updater library: every operation forwards to the library manager's
/// operation of the same name and hands its result back unchanged (its initialisation guard and errors
/// included).
/// </summary>
public static class AppUpdaterManagerBridge
{
    public static void Init() => Lib.Init();

    /// <summary>The updater settings; the game may overwrite their channel before a pass.</summary>
    public static AppUpdaterConfig AppUpdaterConfig => Lib.AppUpdaterConfig;

    /// <summary>The client id sent with the get-version request; empty unless someone sets it.</summary>
    public static string ClientUniqueId { get => Lib.ClientUniqueId; set => Lib.ClientUniqueId = value; }

    public static void AppUpdaterSetAppUpdaterRequester(IAppUpdaterRequester requester) => Lib.AppUpdaterSetAppUpdaterRequester(requester);
    public static void AppUpdaterSetErrorCallback(AppUpdaterErrorCallback cb) => Lib.AppUpdaterSetErrorCallback(cb);
    public static void AppUpdaterSetServerMaintenanceCallback(AppUpdaterServerMaintenanceCallback cb) => Lib.AppUpdaterSetServerMaintenanceCallback(cb);
    public static void AppUpdaterSetForceUpdateCallback(AppUpdaterForceUpdateCallback cb) => Lib.AppUpdaterSetForceUpdateCallback(cb);
    public static void AppUpdaterSetOnTargetVersionObtainCallback(AppUpdaterOnTargetVersionObtainCallback cb) => Lib.AppUpdaterSetOnTargetVersionObtainCallback(cb);
    public static void AppUpdaterSetPerformCompletedCallback(AppUpdaterPerformCompletedCallback cb) => Lib.AppUpdaterSetPerformCompletedCallback(cb);
    public static void AppUpdaterBindEnableDownloadJudger(AppUpdaterEnableDownloadJudge judge) => Lib.AppUpdaterBindEnableDownloadJudger(judge);
    public static void AppUpdaterSetManualNeedUpdateResCallback(AppNeedUpdateResCallback cb) => Lib.AppUpdaterSetManualNeedUpdateResCallback(cb);
    public static void AppUpdaterSetStorageInfoProvider(IStorageInfoProvider provider) => Lib.AppUpdaterSetStorageInfoProvider(provider);
    public static AppUpdaterProgressData AppUpdaterGetAppUpdaterProgressData() => Lib.AppUpdaterGetAppUpdaterProgressData();
    public static void AppUpdaterStartUpdateAgain() => Lib.AppUpdaterStartUpdateAgain();
    public static void OpenAppStore() => Lib.OpenAppStore();
    public static FarwatchConfig.Server? AppUpdaterGetServerData() => Lib.AppUpdaterGetServerData();
    public static AppInfoManifest? AppUpdaterGetAppInfoManifest() => Lib.AppUpdaterGetAppInfoManifest();
    public static FarwatchConfig? AppUpdaterGetFWConfig() => Lib.AppUpdaterGetFWConfig();
    public static string AppUpdaterGetChannel() => Lib.AppUpdaterGetChannel();
    public static bool AppUpdaterIsSucceed() => Lib.AppUpdaterIsSucceed();
    public static string AppUpdaterGetServerUrl() => Lib.AppUpdaterGetServerUrl();
    public static void AppUpdaterHint(AppUpdaterHintName hintName, int hintVal) => Lib.AppUpdaterHint(hintName, hintVal);
    public static void ManualStartAppUpdate() => Lib.ManualStartAppUpdate();
    public static void AppUpdaterDisposeAppUpdaterService() => Lib.AppUpdaterDisposeAppUpdaterService();

    /// <summary>Does nothing: the updater ticks itself.</summary>
    public static void Update() { }

    sealed class GameSideData
    {
        public VersionManifest dataFileManifest = new();
    }

    /// <summary>The table-data manifest the game-side updater parsed last; empty until it parses one.</summary>
    public static VersionManifest dataFileManifest => EL.GameScope.State<GameSideData>().dataFileManifest;

    internal static void SetDataFileManifest(VersionManifest manifest) => EL.GameScope.State<GameSideData>().dataFileManifest = manifest;

    /// <summary>
    /// The first server entry of <paramref name="config"/>, in list order, whose version range admits the game-side
    /// updater's current app version; null when there is none (or no current app info yet).
    /// </summary>
    public static FarwatchConfig.Server? GetCurrentServerDataEx(FarwatchConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var version = AppVersionManager.AppInfo?.version;
        return string.IsNullOrEmpty(version) ? null : config.GetCurrentServerData(version);
    }

    /// <summary>The maintenance information of <see cref="GetCurrentServerDataEx"/>'s entry, or null.</summary>
    public static FarwatchConfig.MaintenanceInfo? GetMaintenanceInfoEx(FarwatchConfig config) => GetCurrentServerDataEx(config)?.MaintenanceInfo;
}
