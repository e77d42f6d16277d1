using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using EL;
using QuorvelGame.AppUpdaterLib.Runtime.Configs;
using QuorvelGame.AppUpdaterLib.Runtime.ResManifestParser;
using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.AppUpdaterLib.Runtime.Manifests
{
    /// <summary>
    /// The installed state: app version (whose patch part is the resource revision), table-data and
    /// engine-resource versions and platform. Stored as "app_info.x", an indented JSON object.
    /// </summary>
    public sealed class AppInfoManifest
    {
        [JsonPropertyName("version")] public string version = "";
        [JsonPropertyName("dataResVersion")] public string dataResVersion = "";
        [JsonPropertyName("engineDataResVersion")] public string engineDataResVersion = "";
        [JsonPropertyName("TargetPlatform")] public string TargetPlatform = "";
    }
}

namespace QuorvelGame.AppUpdaterLib.Runtime
{
    /// <summary>One file of a manifest: name, size, content hash and its name on the file server.</summary>
    public class FileDesc
    {
        public string N = "";
        public int S;
        public string H = "";
        /// <summary>The name on the file server; may contain "#".</summary>
        public string RN = "";

        public FileDesc() { }

        public FileDesc(FileDesc info) => info.CopyTo(this);

        public void CopyTo(FileDesc other)
        {
            other.N = N;
            other.S = S;
            other.H = H;
            other.RN = RN;
        }

        /// <summary>A copy taken from the manifest parser's pool.</summary>
        public FileDesc Clone()
        {
            var c = VersionManifestParser.Pools.Obtain();
            CopyTo(c);
            return c;
        }

        /// <summary>The remote name as it goes into a URL: every "#" as "%23".</summary>
        public string GetRNUTF8() => RN.Replace("#", CommonConst.WellNumUtf8, StringComparison.Ordinal);
    }

    /// <summary>The files of one resource kind, in manifest order, with a name index built on first need.</summary>
    public sealed class VersionManifest
    {
        public List<FileDesc> Datas = new();
        readonly Dictionary<string, FileDesc> mFileDscsDic = new(StringComparer.Ordinal);
        bool mDicIsInitialized;
        LazyLogger s_mLogger = new("VersionManifest");

        public int Count => Datas.Count;

        /// <summary>First call only: indexes <see cref="Datas"/> by name, a later entry of a name winning.</summary>
        public void InitDic()
        {
            if (mDicIsInitialized) return;
            mDicIsInitialized = true;
            foreach (var d in Datas) mFileDscsDic[d.N] = d;
        }

        /// <summary>
        /// The entries of <paramref name="other"/> (the remote manifest) that this one lacks or holds with
        /// another hash, in remote order; null when nothing differs. Local-only files are not reported.
        /// </summary>
        public List<FileDesc>? CalculateDifference(VersionManifest other)
        {
            InitDic();
            List<FileDesc>? result = null;
            foreach (var d in other.Datas)
            {
                if (mFileDscsDic.TryGetValue(d.N, out var local) && string.Equals(local.H, d.H, StringComparison.Ordinal)) continue;
                (result ??= new()).Add(d);
            }
            return result;
        }

        /// <summary>Records one downloaded file: overwrites the entry of its name in place, or appends it.</summary>
        public void UpdateInnerFile(FileDesc desc)
        {
            InitDic();
            s_mLogger.Value?.Debug("Update inner file that name is \"" + desc.N + "\" .");
            if (mFileDscsDic.TryGetValue(desc.N, out var existing)) desc.CopyTo(existing);
            else
            {
                mFileDscsDic[desc.N] = desc;
                Datas.Add(desc);
            }
        }

        public ulong GetTotalSize()
        {
            ulong total = 0;
            foreach (var d in Datas) total += (ulong)Math.Max(0, d.S);
            return total;
        }
    }

    /// <summary>An asset-bundle table entry for a client (not used by the updater itself).</summary>
    public sealed class ABTableItemInfoClient : FileDesc
    {
        public bool R;

        public ABTableItemInfoClient() { }
        public ABTableItemInfoClient(FileDesc d) : base(d) { }
    }

    public sealed class ABConfigInfoClient
    {
        public string Ver = "";
        public ABTableItemInfoClient[] List = [];
        [JsonIgnore] Version? mVersion;

        public ABConfigInfoClient() { }

        public ABConfigInfoClient(VersionManifest? dat)
        {
            if (dat != null) List = dat.Datas.Select(d => new ABTableItemInfoClient(d)).ToArray();
        }

        public Version GetVersion() => mVersion ??= new Version(Ver);
    }
}

namespace QuorvelGame.AppUpdaterLib.Runtime.Managers
{
    using QuorvelGame.AppUpdaterLib.Runtime.Manifests;

    /// <summary>
    /// One updater's installed state and the choices of its update pass (current and target app info,
    /// version configuration, server URL, channel). The library's store keeps the app info and manifests
    /// in files between runs; a store made <paramref name="inMemory"/> keeps everything in memory and
    /// writes nothing. Frame-loop thread only.
    /// </summary>
    public sealed class AppVersionStore(bool inMemory = false, string loggerName = "AppVersionManager")
    {
        static readonly JsonSerializerOptions sIndented = new() { IncludeFields = true, WriteIndented = true };

        readonly LazyLogger mLogger = new(loggerName);
        ILogger? Log => mLogger.Value;

        /// <summary>True for a store that never reads or writes a file.</summary>
        public bool InMemory { get; } = inMemory;
        public AppInfoManifest? AppInfo { get; set; }
        public FarwatchConfig? FWConfig { get; set; }
        public string ServerUrl { get; set; } = "";
        public AppInfoManifest? TargetAppInfo { get; set; }
        public string Channel { get; set; } = "";

        public void SetChannel(string channel) => Channel = channel;

        public void MakeCurrentAppInfo(AppInfoManifest appInfo)
        {
            AppInfo = appInfo;
            SaveCurrentAppInfo();
        }

        public void SaveCurrentAppInfo()
        {
            if (InMemory) return;
            var info = AppInfo ?? throw new InvalidOperationException("no current app info to save");
            var text = JsonSerializer.Serialize(info, sIndented);
            var path = AssetsFileSystem.GetWritePath(AssetsFileSystem.AppInfoFileName, true, "");
            Log?.Debug(" SaveCurrentAppInfo [version : " + info.version + " , dataResVersion : " + info.dataResVersion
                + " , engineDataResVersion : " + info.engineDataResVersion + "]");
            AppVersionManager.WriteAtomically(path, AppVersionManager.m_Encoding.GetBytes(text));
        }

        public void MakeCurrentFarwatchConfig(FarwatchConfig config)
        {
            Log?.Info("Set current farwatch config!");
            FWConfig = config;
        }

        public void MakeCurrentServerUrl(string url)
        {
            // An in-memory store belongs to a game-side updater, whose server choice is worth an info line.
            if (InMemory) Log?.Info("Make current server url : " + url + " .");
            else Log?.Debug("Make current server url : " + url + " .");
            ServerUrl = url;
        }

        public void SetTargetVersion(AppInfoManifest targetAppInfo) => TargetAppInfo = targetAppInfo;

        public void SaveToLocalDataResManifest(string json, string fileName)
        {
            if (InMemory) return;
            Log?.Info("Save manifest file that name is " + fileName + " !");
            AppVersionManager.WriteAtomically(AssetsFileSystem.GetWritePath(fileName, true, ""), AppVersionManager.m_Encoding.GetBytes(json));
        }

        public void SaveToLocalDataResManifest(byte[] bytes, string fileName)
        {
            if (InMemory) return;
            AppVersionManager.WriteAtomically(AssetsFileSystem.GetWritePath(fileName, true, ""), bytes);
        }

        public void SaveDeferredDownloadManifestToLocal() { }

        /// <summary>The first server, in document order, whose range admits the current app version; null when none does.</summary>
        public FarwatchConfig.Server? GetCurrentServerData(FarwatchConfig config) => config.GetCurrentServerData(CurrentVersion());

        public FarwatchConfig.MaintenanceInfo? GetMaintenanceInfo(FarwatchConfig config) => GetCurrentServerData(config)?.MaintenanceInfo;

        string CurrentVersion() => AppInfo?.version
            ?? throw new InvalidOperationException("no current app info: the version configuration picks its server by the app version");
    }

    /// <summary>
    /// The library updater's installed state: a thin view onto the running game's <see cref="AppVersionStore"/>,
    /// plus the files that keep it between runs. Frame-loop thread only.
    /// </summary>
    public static class AppVersionManager
    {
        /// <summary>UTF-8 without a byte-order mark; bytes that are not UTF-8 are refused.</summary>
        public static readonly UTF8Encoding m_Encoding = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

        static readonly JsonSerializerOptions sIndented = new() { IncludeFields = true, WriteIndented = true };

        /// <summary>The library updater's store of the running game.</summary>
        public static AppVersionStore Store => GameScope.State<AppVersionStore>(static () => new AppVersionStore());

        static AppVersionStore S => Store;

        public static AppInfoManifest? AppInfo { get => S.AppInfo; set => S.AppInfo = value; }
        public static FarwatchConfig? FWConfig { get => S.FWConfig; set => S.FWConfig = value; }
        public static string ServerUrl { get => S.ServerUrl; set => S.ServerUrl = value; }
        public static AppInfoManifest? TargetAppInfo { get => S.TargetAppInfo; set => S.TargetAppInfo = value; }
        public static string Channel { get => S.Channel; set => S.Channel = value; }

        public static void SetChannel(string channel) => S.SetChannel(channel);
        public static void MakeCurrentAppInfo(AppInfoManifest appInfo) => S.MakeCurrentAppInfo(appInfo);
        public static void SaveCurrentAppInfo() => S.SaveCurrentAppInfo();

        /// <summary>The stored app info, or null when there is none; a damaged file fails.</summary>
        public static AppInfoManifest? LoadLocalAppInfo()
        {
            var path = AssetsFileSystem.GetWritePath(AssetsFileSystem.AppInfoFileName, true, "");
            return File.Exists(path) ? ParseAppInfo(File.ReadAllBytes(path)) : null;
        }

        public static AppInfoManifest ParseAppInfo(string contents) =>
            JsonSerializer.Deserialize<AppInfoManifest>(contents, sIndented) ?? throw new JsonException("the app info is not a JSON object");

        public static AppInfoManifest ParseAppInfo(byte[] contents) => ParseAppInfo(m_Encoding.GetString(contents));

        public static void MakeCurrentFarwatchConfig(FarwatchConfig config) => S.MakeCurrentFarwatchConfig(config);
        public static void MakeCurrentServerUrl(string url) => S.MakeCurrentServerUrl(url);
        public static void SetTargetVersion(AppInfoManifest targetAppInfo) => S.SetTargetVersion(targetAppInfo);

        /// <summary>The stored manifest of that name, or null when there is none.</summary>
        public static VersionManifest? LoadLocalResManifest(string manifestName)
        {
            var text = LoadLocalResManifestContents(manifestName);
            return text == null ? null : VersionManifestParser.Parse(text, "");
        }

        public static string? LoadLocalResManifestContents(string manifestName)
        {
            var path = AssetsFileSystem.GetWritePath(manifestName, true, "");
            return File.Exists(path) ? m_Encoding.GetString(File.ReadAllBytes(path)) : null;
        }

        public static bool IsLocalResManifestExist(string manifestName) => File.Exists(AssetsFileSystem.GetWritePath(manifestName, true, ""));

        public static void SaveToLocalDataResManifest(string json, string fileName) => S.SaveToLocalDataResManifest(json, fileName);
        public static void SaveToLocalDataResManifest(byte[] bytes, string fileName) => S.SaveToLocalDataResManifest(bytes, fileName);
        public static void SaveDeferredDownloadManifestToLocal() { }

        /// <summary>
        /// Writes beside the file and then moves over it, so a crash mid-write leaves the old file whole
        /// rather than a truncated one that the next start cannot read.
        /// </summary>
        internal static void WriteAtomically(string path, byte[] bytes)
        {
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
    }
}
