using EL;
using QuorvelGame.AppUpdaterLib.Runtime.Configs;
using QuorvelGame.AppUpdaterLib.Runtime.Protocols;

namespace QuorvelGame.AppUpdaterLib.Runtime
{
    /// <summary>Event types of the messages sent to the updater's state machine.</summary>
    public enum AppUpdaterInnerEventType
    {
        PerformAppUpdate = 0,
        StartPerformResUpdateOperation = 1,
        OnCurrentResUpdateCompleted = 2,
        PerformResUpdateOperation = 3,
        /// <summary>Carries a bool: true when the application gained focus.</summary>
        OnApplicationFocus = 4,
        OnApplicationQuit = 5,
    }

    public enum AppUpdaterHintName
    {
        LOWER_LUA_NAME = 0,
        MANUAL_PERFORM_APP_UPDATE = 1,
        ENABLE_TABLE_DATA_UPDATE = 2,
        MANUAL_RES_UPDATE = 3,
    }

    public enum AppUpdaterBool
    {
        FALSE = 0,
        TRUE = 1,
    }

    /// <summary>The switches the game sets before a pass; one per game.</summary>
    public sealed class AppUpdaterHints
    {
        public static AppUpdaterHints Instance => GameScope.State<AppUpdaterHints>();

        /// <summary>Local paths of table-data files are lower-cased.</summary>
        public bool LowerLuaName { get; set; }
        /// <summary>The start state waits for the game's manual start.</summary>
        public bool ManualPerformAppUpdate { get; set; }
        public bool EnableTableDataUpdate { get; set; } = true;
        /// <summary>Resources to update end the pass with the manual-resource callback instead of a download.</summary>
        public bool ManualResUpdate { get; set; }

        /// <summary>Sets a known hint from 0 or 1; another value is refused and the hint keeps its value; an unknown hint is ignored.</summary>
        public void SetHintValue(AppUpdaterHintName hintName, int hintVal)
        {
            if (!Enum.IsDefined(hintName)) return;
            if (hintVal is not (0 or 1)) throw new ArgumentException($"hintName : {hintName}  , hintVal : {hintVal} .", nameof(hintVal));
            bool on = hintVal == (int)AppUpdaterBool.TRUE;
            switch (hintName)
            {
                case AppUpdaterHintName.LOWER_LUA_NAME: LowerLuaName = on; break;
                case AppUpdaterHintName.MANUAL_PERFORM_APP_UPDATE: ManualPerformAppUpdate = on; break;
                case AppUpdaterHintName.ENABLE_TABLE_DATA_UPDATE: EnableTableDataUpdate = on; break;
                case AppUpdaterHintName.MANUAL_RES_UPDATE: ManualResUpdate = on; break;
            }
        }
    }

    public enum UpdateResourceType
    {
        UnKnow = 0,
        TableData = 1,
        NormalResource = 2,
    }

    /// <summary>The figures the game's loading screen reads while a pass runs.</summary>
    public sealed class AppUpdaterProgressData
    {
        public UpdateResourceType CurrentUpdateResourceType { get; set; }
        /// <summary>0 to 1 for the current kind; 1 when the pass completed.</summary>
        public float Progress { get; set; }
        public ulong TotalDownloadFileCount { get; set; }
        public ulong TotalDownloadSize { get; set; }
        public ulong CurrentDownloadingFileSize { get; set; }
        public ulong CurrentDownloadFileCount { get; set; }
        public ulong CurrentDownloadSize { get; set; }
        /// <summary>Seconds spent downloading (unscaled frame time), over all passes.</summary>
        public float CurrentDownloadFileTotalTime { get; set; }

        /// <summary>Does nothing: the context zeroes the figures at the start of a pass.</summary>
        public void Clear() { }

        internal void ZeroForPass()
        {
            CurrentUpdateResourceType = UpdateResourceType.UnKnow;
            Progress = 0;
            TotalDownloadFileCount = TotalDownloadSize = CurrentDownloadingFileSize = CurrentDownloadFileCount = CurrentDownloadSize = 0;
        }
    }

    /// <summary>The kind of failure of a pass, reported to the game with its text.</summary>
    public enum AppUpdaterErrorType
    {
        None = 0,
        LoadBuiltinAppInfoFailure = 1,
        ParseBuiltinAppInfoFailure = 2,
        ParseLocalAppInfoFailure = 3,
        DownloadFarwatchFailure = 4,
        ParseFarwatchConfigError = 5,
        FarwatchConfigServersIsUnReachable = 6,
        DownloadFarwatchConfigInvalid = 7,
        RequestGetVersionFailure = 8,
        RequestDataResVersionFailure = 9,
        RequestEngineResVersionFailure = 10,
        RequestAppRevisionNumIsSmallToLocal = 11,
        RequestAppRevisionNumFailure = 12,
        RequestResManifestFailure = 13,
        ParseLocalResManifestFailure = 14,
        ParseRemoteResManifestFailure = 15,
        DownloadFileFailure = 16,
        DiskIsNotEnoughToDownPatchFiles = 17,
        AppBuiltInVersionNumNotCompatibleToExternal = 18,
        UserGiveUpDownload = 19,
        Unknow = 20,
    }
}

namespace QuorvelGame.AppUpdaterLib.Runtime.Helps
{
    public static class ErrorTypeHelper
    {
        public const string UnknownText = "Error ! Unknow appupdater error! ";

        public static string GetErrorString(AppUpdaterErrorType type) => type switch
        {
            AppUpdaterErrorType.LoadBuiltinAppInfoFailure => "Load builtin appinfo.x failure!",
            AppUpdaterErrorType.ParseBuiltinAppInfoFailure => "Parse builtin appinfo.x failure !",
            AppUpdaterErrorType.ParseLocalAppInfoFailure => "Parse local appinfo.x failure !",
            AppUpdaterErrorType.DownloadFarwatchFailure => "Download farwatch config failure!",
            AppUpdaterErrorType.ParseFarwatchConfigError => "Parser farwatch config error!",
            AppUpdaterErrorType.FarwatchConfigServersIsUnReachable => "The servers data from farwatch config is not reachable!",
            AppUpdaterErrorType.DownloadFarwatchConfigInvalid => "Download farwatch config is invalid!",
            AppUpdaterErrorType.RequestGetVersionFailure => "Request verison check data from remote http serve failure!",
            AppUpdaterErrorType.RequestDataResVersionFailure => "Request table data resource version failure!",
            AppUpdaterErrorType.RequestEngineResVersionFailure => "Request engine resource version failure!",
            AppUpdaterErrorType.RequestAppRevisionNumIsSmallToLocal => "The revision that receive is small to local revision .",
            AppUpdaterErrorType.RequestAppRevisionNumFailure => "Request app revision number failure!",
            AppUpdaterErrorType.RequestResManifestFailure => "Request resource manifest that from remote file server failure!",
            AppUpdaterErrorType.ParseLocalResManifestFailure => "Parse local resource manifest failure!",
            AppUpdaterErrorType.ParseRemoteResManifestFailure => "Parse remote resource manifest failure!",
            AppUpdaterErrorType.DownloadFileFailure => "Download file that from remote file server failure!",
            AppUpdaterErrorType.DiskIsNotEnoughToDownPatchFiles => "The disk available space is not enough to download path files !",
            AppUpdaterErrorType.AppBuiltInVersionNumNotCompatibleToExternal => "The builtIn version is not compatible to external!",
            AppUpdaterErrorType.UserGiveUpDownload => "User give up download",
            _ => UnknownText,
        };
    }
}

namespace QuorvelGame.AppUpdaterLib.Runtime.Protocols
{
    /// <summary>The game server's version verdict of one pass.</summary>
    public sealed class GetVersionResponseInfo
    {
        public string url = "";
        public string farwatchId = "";
        public bool maintenance;
        public bool forceUpdate;
        public ResUpdateDetail update_detail = new();
    }

    public sealed class ResUpdateDetail
    {
        public string DataVersion = "";
        public string ResVersionNum = "";
        public string AndroidVersion = "";
        public string IOSVersion = "";
    }
}

namespace QuorvelGame.AppUpdaterLib.Runtime.Interfaces
{
    /// <summary>The game's get-version requester.</summary>
    public interface IAppUpdaterRequester
    {
        /// <summary>Advances the requester by one frame.</summary>
        void Update();

        /// <summary>
        /// Starts one get-version request to <paramref name="serverData"/>'s entry point (then its fallbacks);
        /// <paramref name="getVersionResponseInfoAction"/> receives the verdict, or null on failure.
        /// </summary>
        void ReqGetVersion(FarwatchConfig.Server serverData, string appVersion, string farwatchId, string channel,
            FileServerType fromTo, Action<GetVersionResponseInfo?> getVersionResponseInfoAction);
    }

    /// <summary>The game's disk figures, in its own unit (the updater's margin is 10 of them).</summary>
    public interface IStorageInfoProvider
    {
        int GetAvailableDiskSpace();
        int GetTotalDiskSpace();
        int GetBusyDiskSpace();
    }
}
