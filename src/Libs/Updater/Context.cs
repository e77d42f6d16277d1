using System.Globalization;
using System.Text;
using EL;
using QuorvelGame.AppUpdaterLib.Runtime.Configs;
using QuorvelGame.AppUpdaterLib.Runtime.Interfaces;
using QuorvelGame.AppUpdaterLib.Runtime.Managers;
using QuorvelGame.AppUpdaterLib.Runtime.Protocols;
using QuorvelGame.AppUpdaterLib.Runtime.ResManifestParser;
using QuorvelGame.AppUpdaterLib.Runtime.Utilities;

namespace QuorvelGame.AppUpdaterLib.Runtime
{
    public enum FileServerType
    {
        /// <summary>The primary content-delivery root.</summary>
        CDN = 0,
        /// <summary>The object storage behind it.</summary>
        OSS = 1,
        /// <summary>One of the listed alternative CDN roots.</summary>
        CDNFallback = 2,
    }

    public static class CommonConst
    {
        /// <summary>The disk margin a download must leave, in the game's disk unit.</summary>
        public const int MIN_DISK_AVAILABLE_SPACE = 10;
        /// <summary>"#" as it is written in URLs.</summary>
        public const string WellNumUtf8 = "%23";
    }

    /// <summary>The last disk figures fetched from the game's provider.</summary>
    public sealed class DiskInfo
    {
        public bool IsGetReady;
        public int AvailableSpace;
        public int BusySpace;
        public int TotalSpace;
        public DateTime time = DateTime.UnixEpoch;

        public void Clear()
        {
            IsGetReady = false;
            AvailableSpace = BusySpace = TotalSpace = 0;
            time = DateTime.UnixEpoch;
        }
    }

    /// <summary>
    /// The folders of the running game that the updater works in: the writable persistent-data folder,
    /// the read-only assets that ship with the application, and the application's data path (where its
    /// asset bundles are packed). The composition root registers them with the game's services.
    /// </summary>
    public sealed class UpdaterFolders
    {
        public UpdaterFolders(string persistentDataPath, string streamingAssetsPath, string dataPath = "")
        {
            ArgumentException.ThrowIfNullOrEmpty(persistentDataPath);
            ArgumentException.ThrowIfNullOrEmpty(streamingAssetsPath);
            PersistentDataPath = persistentDataPath.Replace('\\', '/').TrimEnd('/');
            StreamingAssetsPath = streamingAssetsPath.Replace('\\', '/').TrimEnd('/');
            DataPath = dataPath.Replace('\\', '/');
        }

        public string PersistentDataPath { get; }
        public string StreamingAssetsPath { get; }
        public string DataPath { get; }

        internal readonly StringBuilder pathBuffer = new();

        internal static UpdaterFolders Current => GameScope.Find<UpdaterFolders>()
            ?? throw new InvalidOperationException("the updater's folders are not set: the composition root registers UpdaterFolders with the game's services");
    }

    /// <summary>
    /// The updater's file layout: its writable root "assets" under the persistent-data folder and the
    /// read-only assets of the application. Names handed in are relative to those folders and may not
    /// leave them. Frame-loop thread only.
    /// </summary>
    public static class AssetsFileSystem
    {
        public const string AppInfoFileName = "app_info.x";
        public const string AppDataResManifestName = "res_data.json";
        public const string EngineABFileName = "file_list.x";
        public const string EngineResManifestNamePattern = "res_{0}.json";
        public const string RootFolderName = "assets";

        public static string PersistentDataPath => UpdaterFolders.Current.PersistentDataPath;
        public static string RootFolder => PersistentDataPath + "/" + RootFolderName;
        public static string StreamingAssetsUrl => UpdaterFolders.Current.StreamingAssetsPath + "/";

        public static string EngineResManifestName => string.Format(CultureInfo.InvariantCulture, EngineResManifestNamePattern, GetPlatformStringForConfig());

        public static string GetPlatformStringForConfig() =>
            string.IsNullOrEmpty(AppUpdaterManager.CustomPlatformName) ? "android" : AppUpdaterManager.CustomPlatformName;

        public static string GetPlatformStr() => "/Android/";

        /// <summary>
        /// Refuses a name that could reach outside the folder it is meant for: rooted names, drive names
        /// and any ".." part. Manifests and the game server supply these names, so they are outside input.
        /// </summary>
        public static void RequireInsideRoot(string path)
        {
            bool bad = Path.IsPathRooted(path) || path.StartsWith('/') || path.StartsWith('\\') || path.Contains(':')
                || path.Split('/', '\\').Any(p => p == "..");
            if (bad) throw new ArgumentException($"the file name \"{path}\" leaves the updater's folder", nameof(path));
        }

        /// <summary>A path in the application's read-only assets (or, for asset bundles, inside its packed data).</summary>
        public static string GetStreamingAssetsPath(string path, string ext, bool loadAB)
        {
            RequireInsideRoot(path);
            var f = UpdaterFolders.Current;
            var sb = f.pathBuffer.Clear();
            if (loadAB) sb.Append(f.DataPath).Append("!assets/").Append(path);
            else sb.Append(f.StreamingAssetsPath).Append('/').Append(path);
            if (!string.IsNullOrEmpty(ext)) sb.Append(ext);
            return sb.ToString();
        }

        /// <summary>
        /// A path under the writable root (made when missing). With <paramref name="createFolder"/>, the
        /// folders of a name with "/" are made too and empty parts dropped.
        /// </summary>
        public static string GetWritePath(string path, bool createFolder, string ext)
        {
            if (string.IsNullOrEmpty(path)) return "";
            RequireInsideRoot(path);
            var root = RootFolder;
            Directory.CreateDirectory(root);
            var sb = UpdaterFolders.Current.pathBuffer.Clear().Append(root);
            var pieces = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (createFolder && pieces.Length > 1)
            {
                for (int i = 0; i < pieces.Length; i++)
                {
                    sb.Append('/').Append(pieces[i]);
                    if (i < pieces.Length - 1) Directory.CreateDirectory(sb.ToString());
                }
            }
            else sb.Append('/').Append(path);
            if (!string.IsNullOrEmpty(ext)) sb.Append(ext);
            return sb.ToString();
        }

        /// <summary>Empties the writable root; the root itself stays.</summary>
        public static void ClearExternalStorage()
        {
            var root = RootFolder;
            if (!Directory.Exists(root)) return;
            foreach (var d in Directory.GetDirectories(root)) Directory.Delete(d, recursive: true);
            foreach (var file in Directory.GetFiles(root)) File.Delete(file);
        }
    }

    public static class Utility
    {
        public const string AssetBundlesOutputPath = "AssetBundles";

        /// <summary>The asset-bundle platform name of the running platform, or empty for one without.</summary>
        public static string GetPlatformName()
        {
            if (OperatingSystem.IsAndroid()) return "Android";
            if (OperatingSystem.IsIOS()) return "iOS";
            if (OperatingSystem.IsMacOS()) return "OSX";
            if (OperatingSystem.IsWindows()) return "Windows";
            if (OperatingSystem.IsLinux()) return "Linux";
            if (OperatingSystem.IsBrowser()) return "WebGL";
            return "";
        }
    }

    /// <summary>
    /// Text resources that ship inside the application. The default reads them from a folder:
    /// name + ".json", else name + ".txt", else the bare name.
    /// </summary>
    public interface IBuiltinTextResources
    {
        /// <summary>The resource's text, or null when there is none of that name.</summary>
        string? LoadText(string name);
    }

    public sealed class FolderTextResources(string folder) : IBuiltinTextResources
    {
        public string? LoadText(string name)
        {
            AssetsFileSystem.RequireInsideRoot(name);
            foreach (var candidate in new[] { name + ".json", name + ".txt", name })
            {
                var path = Path.Combine(folder, candidate);
                if (File.Exists(path)) return AppVersionManager.m_Encoding.GetString(File.ReadAllBytes(path));
            }
            return null;
        }
    }

    /// <summary>
    /// What the states of one update pass share, and the URLs of the file servers. One per game; each
    /// pass after the first starts from <see cref="Clear"/>.
    /// </summary>
    public class AppUpdaterContext
    {
        public static AppUpdaterContext Current => GameScope.State<AppUpdaterContext>();

        AppVersionStore? mVersions;

        /// <summary>The version store the context records the revision in: the library updater's unless another was given.</summary>
        public AppVersionStore Versions { get => mVersions ?? AppVersionManager.Store; init => mVersions = value; }

        /// <summary>Whether the game's custom platform name replaces the platform in engine-resource manifest names.</summary>
        public bool UsesCustomPlatformName { get; init; } = true;

        List<string>? cdnFallbackUrls;
        public string StateName { get; set; } = "";
        public AppUpdaterProgressData ProgressData { get; set; } = new();
        public AppUpdaterErrorType ErrorType { get; set; }
        public StringBuilder InfoStringBuilder { get; set; } = new();
        readonly StringBuilder mTempSb = new();
        public bool IsFirstRun;
        public GetVersionResponseInfo? GetVersionResponseInfo { get; set; }
        public IAppUpdaterRequester? Requester { get; set; }
        public List<string> ResVersions = new();
        public List<string> ResVersionNums = new();
        public List<string> LocalResVersionNums = new();
        public List<string> LocalResFiles = new();
        public List<BaseResManifestParser> ResVersionParsers = new();
        public int CurrentResVersionIdx = -1;
        public string TargetResVersionNum = "";
        public FarwatchConfigDownloader? FarwatchConfigDownloader;
        public RemoteFileDownloader? RemoteFileDownloader;
        public IStorageInfoProvider? StorageInfoProvider;
        public DiskInfo DiskInfo = new();

        static AppUpdaterConfig Config => AppUpdaterManager.AppUpdaterConfig;

        List<string> FallbackUrls => cdnFallbackUrls ??= Config.GetCdnFallbackUrls();

        public string GetCdnFallbackUrl(int index) => index >= 0 && index < FallbackUrls.Count ? FallbackUrls[index] : "";

        public int GetCdnFallbackUrlCount() => FallbackUrls.Count;

        string ChooseRoot(FileServerType type, int cdnFallbackIndex)
        {
            var c = Config;
            switch (type)
            {
                case FileServerType.OSS: return c.ossUrl;
                case FileServerType.CDNFallback:
                    var fb = GetCdnFallbackUrl(cdnFallbackIndex);
                    return string.IsNullOrEmpty(fb) ? c.ossUrl : fb;
                default: return c.cdnUrl;
            }
        }

        public string GetRemoteRootUrl(FileServerType fileServerType, int cdnFallbackIndex)
        {
            var root = ChooseRoot(fileServerType, cdnFallbackIndex);
            var sub = Config.remoteRoot;
            return string.IsNullOrWhiteSpace(sub) ? root : root + "/" + sub;
        }

        /// <summary>The version-configuration document's URL; its query changes once a minute so caches are passed by.</summary>
        public string GetFarwatchUrl(string farwatchId, FileServerType fileServerType, int cdnFallbackIndex)
        {
            long minutes = Utilities.TimeUtility.GetCurrentTimeSeconds() / 60;
            var root = GetRemoteRootUrl(fileServerType, cdnFallbackIndex);
            var channel = Config.channel ?? "";
            return string.IsNullOrEmpty(farwatchId)
                ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}-farwatch.json?v={2}&t={3}", root, channel, minutes, minutes)
                : string.Format(CultureInfo.InvariantCulture, "{0}/{1}-farwatch.json_{2}?v={3}&t={4}", root, channel, farwatchId, minutes, minutes);
        }

        public string GetCurrentVerisonFileUrl(FileServerType fileServerType, int cdnFallbackIndex)
        {
            if (CurrentResVersionIdx < 0 || CurrentResVersionIdx >= ResVersions.Count)
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Get current version file url error ! CurrentResVersionIdx ：{0}", CurrentResVersionIdx));
            return GetRemoteRootUrl(fileServerType, cdnFallbackIndex) + "/version_list/" + ResVersions[CurrentResVersionIdx];
        }

        public string? GetCurrentVersionFileName() =>
            CurrentResVersionIdx >= 0 && CurrentResVersionIdx < ResVersions.Count ? ResVersions[CurrentResVersionIdx] : null;

        public string? GetCurrentLocalVersionFileName() =>
            CurrentResVersionIdx >= 0 && CurrentResVersionIdx < LocalResFiles.Count ? LocalResFiles[CurrentResVersionIdx] : null;

        public string GetCurEngineResManifestName(string version)
        {
            var p = UsesCustomPlatformName ? AppUpdaterManager.CustomPlatformName : "";
            if (string.IsNullOrEmpty(p)) p = Utility.GetPlatformName().ToLowerInvariant();
            return "res_" + p + ".json" + CommonConst.WellNumUtf8 + version;
        }

        public string GetCurDataResManifestName(string version) => AssetsFileSystem.AppDataResManifestName + CommonConst.WellNumUtf8 + version;

        /// <summary>A resource file's URL: the root and the file's remote name (which carries its own path; no sub-folder).</summary>
        public string GetRemoteResFileUrl(string fileName, FileServerType fileServerType, int cdnFallbackIndex) =>
            ChooseRoot(fileServerType, cdnFallbackIndex) + "/" + fileName;

        public string GetStreamingAssetsPath(string path)
        {
            mTempSb.Clear().Append(UpdaterFolders.Current.StreamingAssetsPath).Append('/').Append(path);
            return mTempSb.ToString();
        }

        public void FetchDeviceStorageInfo()
        {
            var p = StorageInfoProvider;
            if (p == null) return;
            DiskInfo.AvailableSpace = p.GetAvailableDiskSpace();
            DiskInfo.BusySpace = p.GetBusyDiskSpace();
            DiskInfo.TotalSpace = p.GetTotalDiskSpace();
            DiskInfo.time = GameScope.Clock.GetUtcNow().UtcDateTime;
            DiskInfo.IsGetReady = true;
        }

        /// <summary>Writes the game server's revision into the app version's patch part (when one came) and stores the app info.</summary>
        public void SaveAppRevision()
        {
            if (!string.IsNullOrEmpty(TargetResVersionNum))
            {
                var info = Versions.AppInfo ?? throw new InvalidOperationException("no current app info to record the revision in");
                info.version = new Version(info.version) { Patch = TargetResVersionNum }.GetVersionString();
            }
            Versions.SaveCurrentAppInfo();
        }

        public void Clear()
        {
            StateName = "";
            ProgressData.ZeroForPass();
            ErrorType = AppUpdaterErrorType.None;
            mTempSb.Clear();
            IsFirstRun = false;
            GetVersionResponseInfo = null;
            ResVersions = new();
            LocalResFiles = new();
            ResVersionParsers = new();
            CurrentResVersionIdx = -1;
            FarwatchConfigDownloader?.Clear();
            RemoteFileDownloader?.Clear();
            DiskInfo.Clear();
        }

        public void AppendInfo(string info) { }
    }
}

namespace QuorvelGame.AppUpdaterLib.Runtime.Utilities
{
    public static class TimeUtility
    {
        /// <summary>Whole seconds from 1970-01-01 00:00:00 to the current local date-time, read on the game's clock.</summary>
        public static long GetCurrentTimeSeconds()
        {
            var local = GameScope.Clock.GetLocalNow().DateTime;
            return (long)(local - DateTime.UnixEpoch).TotalSeconds;
        }
    }
}
