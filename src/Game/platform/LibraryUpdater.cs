using System.Text.Json.Nodes;
using EL;
using QuorvelGame.AppUpdaterLib.Runtime;
using QuorvelGame.AppUpdaterLib.Runtime.Configs;
using QuorvelGame.AppUpdaterLib.Runtime.Interfaces;
using QuorvelGame.Framework;
using QuorvelGame.Framework.Http;
using SolvaneMerge;
using Bridge = QX4.AppUpdater.AppUpdaterManagerBridge;

namespace QX4.AppUpdater;

/// <summary>
/// The update control's updater on a platform that has one: the updater library, reached through its bridge,
/// with the game's get-version requester. Its files live under <see cref="UpdaterFolders"/>: what it downloads
/// under the persistent folder's "assets", the files the application ships in the read-only folder.
/// <para>
/// When no update server can be reached at all (the version configuration cannot be fetched, or the game server
/// gives no verdict) the pass ends as completed with the files already in place: the game starts offline on the
/// tables it shipped with or downloaded before, and the failure is a warning in the log rather than a box the
/// player must answer. Every other failure is reported as it is.
/// </para>
/// </summary>
public sealed class LibraryUpdater : IUpdaterPort
{
    readonly UpdaterFolders mFolders;
    AppUpdaterHttpRequester? mRequester;
    bool mInited;

    public LibraryUpdater(UpdaterFolders folders) => mFolders = folders ?? throw new ArgumentNullException(nameof(folders));

    /// <summary>The folder the updater writes its downloads into (table files under its "lua/gen").</summary>
    public string downloadRoot => mFolders.PersistentDataPath + "/" + AssetsFileSystem.RootFolderName;

    public bool isAvailable => true;

    public void Initialize(IUpdaterListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Bridge.Init();
        mInited = true;
        mRequester = new AppUpdaterHttpRequester(FrameworkEntry.GetModule<HttpManager>());
        Bridge.AppUpdaterSetAppUpdaterRequester(mRequester);
        Bridge.AppUpdaterSetStorageInfoProvider(new DiskSpace(mFolders.PersistentDataPath));
        Bridge.AppUpdaterSetErrorCallback((type, desc) =>
        {
            if (type is AppUpdaterErrorType.DownloadFarwatchFailure or AppUpdaterErrorType.RequestGetVersionFailure)
            {
                DebugEx.Warning("[AppUpdater] no update server answers (" + desc + "); starting with the files in place");
                listener.OnPerformCompleted();
                return;
            }
            listener.OnError((int)type, desc);
        });
        Bridge.AppUpdaterSetForceUpdateCallback(info => listener.OnForceUpdate(ToInfo(info)));
        Bridge.AppUpdaterSetOnTargetVersionObtainCallback(listener.OnTargetVersion);
        Bridge.AppUpdaterBindEnableDownloadJudger(listener.OnDownloadJudge);
        Bridge.AppUpdaterSetPerformCompletedCallback(listener.OnPerformCompleted);
        Bridge.AppUpdaterSetServerMaintenanceCallback(m => listener.OnMaintenance(m.IsOpen, m.UrlPattern));
        Bridge.AppUpdaterSetManualNeedUpdateResCallback(listener.OnManualUpdate);
    }

    public void StartUpdateAgain() => Bridge.AppUpdaterStartUpdateAgain();

    public void SetHints(bool manualPerformAppUpdate, bool enableTableDataUpdate, bool manualResUpdate)
    {
        Bridge.AppUpdaterHint(AppUpdaterHintName.MANUAL_PERFORM_APP_UPDATE, manualPerformAppUpdate ? 1 : 0);
        Bridge.AppUpdaterHint(AppUpdaterHintName.ENABLE_TABLE_DATA_UPDATE, enableTableDataUpdate ? 1 : 0);
        Bridge.AppUpdaterHint(AppUpdaterHintName.MANUAL_RES_UPDATE, manualResUpdate ? 1 : 0);
    }

    public string channel
    {
        get => Bridge.AppUpdaterConfig.channel;
        set => Bridge.AppUpdaterConfig.channel = value ?? "";
    }

    public float progress => mInited ? Bridge.AppUpdaterGetAppUpdaterProgressData().Progress : 0f;

    public UpdaterProgressKind progressKind => !mInited ? UpdaterProgressKind.Unknown : Bridge.AppUpdaterGetAppUpdaterProgressData().CurrentUpdateResourceType switch
    {
        UpdateResourceType.TableData => UpdaterProgressKind.TableData,
        UpdateResourceType.NormalResource => UpdaterProgressKind.Resources,
        _ => UpdaterProgressKind.Unknown,
    };

    public UpdaterVersionInfo? versionConfig => mInited && Bridge.AppUpdaterGetFWConfig() is { } c ? ToInfo(c.UpdateData) : null;

    public string appInfoVersion => mInited ? Bridge.AppUpdaterGetAppInfoManifest()?.version ?? "" : "";

    public string? currentServerUrl => mRequester?.httpRoot;

    public bool hasFileLoader => true;

    /// <summary>The downloaded copy of <paramref name="name"/> first, else the one the application ships.</summary>
    public void LoadFile(string name, Action<byte[]?, string?> done)
    {
        try
        {
            AssetsFileSystem.RequireInsideRoot(name);
            foreach (var path in new[] { downloadRoot + "/" + name, mFolders.StreamingAssetsPath + "/" + name })
                if (File.Exists(path))
                {
                    done(File.ReadAllBytes(path), null);
                    return;
                }
            done(null, "no file " + name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            done(null, e.Message);
        }
    }

    public void ClearExternalStorage() => AssetsFileSystem.ClearExternalStorage();

    static UpdaterVersionInfo ToInfo(FarwatchConfig.UpdateDataInfo u) => new(u.Versoin, u.PackageUrl, u.AppStoreUrl, u.DescUrl, u.DisplayPerDay);

    /// <summary>
    /// The updater's settings text ("appupdater") for a game whose update files come from one server:
    /// its content and object-storage roots are both <paramref name="filesRoot"/>.
    /// </summary>
    public static string SettingsText(string filesRoot, string channel) => new JsonObject
    {
        ["cdnUrl"] = filesRoot,
        ["ossUrl"] = filesRoot,
        ["channel"] = channel,
    }.ToJsonString();

    /// <summary>The disk figures of the drive holding the download folder, in megabytes.</summary>
    sealed class DiskSpace(string folder) : IStorageInfoProvider
    {
        DriveInfo? Drive()
        {
            try { return new DriveInfo(Path.GetPathRoot(Path.GetFullPath(folder)) ?? "/"); }
            catch (ArgumentException) { return null; }
        }

        static int Mb(long bytes) => (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
        public int GetAvailableDiskSpace() => Drive() is { IsReady: true } d ? Mb(d.AvailableFreeSpace) : int.MaxValue;
        public int GetTotalDiskSpace() => Drive() is { IsReady: true } d ? Mb(d.TotalSize) : int.MaxValue;
        public int GetBusyDiskSpace() => Drive() is { IsReady: true } d ? Mb(d.TotalSize - d.TotalFreeSpace) : 0;
    }
}
