/*
 * Checks the parts that an update pass relies on, one at a time and without stepping an engine:
 * hints, error texts, remote URLs, local paths and the saved app version. Each test opens a scope
 * first, because the static entry points find their state through it, and disposing the scope ends
 * that state. LibsScope comes without folders or settings, while UpdaterScope supplies both and
 * accepts settings as JSON.
 */
using QuorvelGame.AppUpdaterLib.Runtime;
using QuorvelGame.AppUpdaterLib.Runtime.Helps;
using QuorvelGame.AppUpdaterLib.Runtime.Interfaces;
using QuorvelGame.AppUpdaterLib.Runtime.Managers;
using QuorvelGame.AppUpdaterLib.Runtime.Manifests;

namespace Solvane.Libs.Tests;

public class UpdaterContextTests
{
    [Theory]
    [InlineData(AppUpdaterHintName.LOWER_LUA_NAME)]
    [InlineData(AppUpdaterHintName.MANUAL_PERFORM_APP_UPDATE)]
    [InlineData(AppUpdaterHintName.MANUAL_RES_UPDATE)]
    [InlineData(AppUpdaterHintName.ENABLE_TABLE_DATA_UPDATE)]
    public void Hints_take_zero_or_one_and_refuse_other_values(AppUpdaterHintName hint)
    {
        using var s = new LibsScope();
        var h = AppUpdaterHints.Instance;
        // The last arm stands for ENABLE_TABLE_DATA_UPDATE. A hint added to the cases above needs
        // its own arm, or it would be checked against the wrong property.
        Func<bool> read = hint switch
        {
            AppUpdaterHintName.LOWER_LUA_NAME => () => h.LowerLuaName,
            AppUpdaterHintName.MANUAL_PERFORM_APP_UPDATE => () => h.ManualPerformAppUpdate,
            AppUpdaterHintName.MANUAL_RES_UPDATE => () => h.ManualResUpdate,
            _ => () => h.EnableTableDataUpdate,
        };
        h.SetHintValue(hint, 1);
        Assert.True(read());
        var e = Assert.Throws<ArgumentException>(() => h.SetHintValue(hint, 2));
        Assert.StartsWith($"hintName : {hint}  , hintVal : 2 .", e.Message);
        // The refused 2 must leave the earlier 1 in force.
        Assert.True(read());
        h.SetHintValue(hint, 0);
        Assert.False(read());
        // A number outside the hints tested above is accepted without an exception, even with a
        // value other than 0 or 1.
        h.SetHintValue((AppUpdaterHintName)7, 5);
    }

    [Fact]
    public void Hints_start_with_table_data_update_on_and_belong_to_one_game()
    {
        // The using covers this one statement, so the first scope is gone before the second opens.
        // The second must see the default true again and not the false set here.
        using (new LibsScope()) AppUpdaterHints.Instance.EnableTableDataUpdate = false;
        using var s = new LibsScope();
        var h = AppUpdaterHints.Instance;
        Assert.Equal((false, false, true, false), (h.LowerLuaName, h.ManualPerformAppUpdate, h.EnableTableDataUpdate, h.ManualResUpdate));
    }

    /// <summary>
    /// None, Unknow and an undefined number share one fallback text. The texts are compared
    /// exactly, with their spelling and trailing space.
    /// </summary>
    [Theory]
    [InlineData(AppUpdaterErrorType.None, "Error ! Unknow appupdater error! ")]
    [InlineData(AppUpdaterErrorType.Unknow, "Error ! Unknow appupdater error! ")]
    [InlineData((AppUpdaterErrorType)99, "Error ! Unknow appupdater error! ")]
    [InlineData(AppUpdaterErrorType.FarwatchConfigServersIsUnReachable, "The servers data from farwatch config is not reachable!")]
    [InlineData(AppUpdaterErrorType.UserGiveUpDownload, "User give up download")]
    public void Error_kinds_have_their_texts(AppUpdaterErrorType type, string text) => Assert.Equal(text, ErrorTypeHelper.GetErrorString(type));

    [Fact]
    public void Version_configuration_urls_carry_channel_id_and_minute_count()
    {
        using var u = new UpdaterScope("""{"cdnUrl":"R","ossUrl":"O","channel":"C"}""");
        var ctx = AppUpdaterContext.Current;
        // Whole minutes by the updater's own clock, which u.time moves: second 125 gives 2. The
        // URL therefore stays the same within a minute and changes with the next, as the
        // one-minute advance below shows.
        long minutes = QuorvelGame.AppUpdaterLib.Runtime.Utilities.TimeUtility.GetCurrentTimeSeconds() / 60;
        Assert.Equal($"R/C-farwatch.json?v={minutes}&t={minutes}", ctx.GetFarwatchUrl("", FileServerType.CDN, 0));
        Assert.Equal($"R/C-farwatch.json_7?v={minutes}&t={minutes}", ctx.GetFarwatchUrl("7", FileServerType.CDN, 0));
        Assert.Equal($"O/C-farwatch.json?v={minutes}&t={minutes}", ctx.GetFarwatchUrl("", FileServerType.OSS, 0));
        u.time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal($"R/C-farwatch.json?v={minutes + 1}&t={minutes + 1}", ctx.GetFarwatchUrl("", FileServerType.CDN, 0));
    }

    [Fact]
    public void The_remote_sub_folder_goes_into_root_urls_but_not_into_resource_file_urls()
    {
        using var u = new UpdaterScope("""{"cdnUrl":"R","ossUrl":"O","remoteRoot":"x","cdnFallback":"F0|F1"}""");
        var ctx = AppUpdaterContext.Current;
        Assert.Equal("R/x", ctx.GetRemoteRootUrl(FileServerType.CDN, 0));
        Assert.Equal("F1/x", ctx.GetRemoteRootUrl(FileServerType.CDNFallback, 1));
        // There are two fallbacks, at indexes 0 and 1; an index past the last one goes on to the
        // OSS root.
        Assert.Equal("O/x", ctx.GetRemoteRootUrl(FileServerType.CDNFallback, 2));
        Assert.Equal("F0/a%23b", ctx.GetRemoteResFileUrl("a%23b", FileServerType.CDNFallback, 0));
        Assert.Equal("O/f", ctx.GetRemoteResFileUrl("f", FileServerType.OSS, 0));
        // A negative index gives an empty string and does not throw.
        Assert.Equal("", ctx.GetCdnFallbackUrl(-1));
    }

    [Fact]
    public void Fallback_roots_drop_empty_pieces()
    {
        using var u = new UpdaterScope();
        var ctx = AppUpdaterContext.Current;
        // Relies on the scope's default settings, so changing the fallbacks there changes this
        // count. Indexes run over the roots that were kept, without gaps.
        Assert.Equal(2, ctx.GetCdnFallbackUrlCount());
        Assert.Equal(("http://fb0", "http://fb1"), (ctx.GetCdnFallbackUrl(0), ctx.GetCdnFallbackUrl(1)));
    }

    [Fact]
    public void Manifest_names_and_the_current_kind_url()
    {
        using var u = new UpdaterScope("""{"cdnUrl":"R"}""");
        var ctx = AppUpdaterContext.Current;
        Assert.Equal("res_data.json%2312", ctx.GetCurDataResManifestName("12"));
        // The # between name and version is escaped as %23. The detected platform name is
        // lowercased, whereas a custom one is used exactly as given, as Droid shows below.
        Assert.Equal("res_" + Utility.GetPlatformName().ToLowerInvariant() + ".json%237", ctx.GetCurEngineResManifestName("7"));
        AppUpdaterManager.CustomPlatformName = "Droid";
        Assert.Equal("res_Droid.json%237", ctx.GetCurEngineResManifestName("7"));
        Assert.Equal("res_Droid.json", AssetsFileSystem.EngineResManifestName);

        // At index -1 no manifest is current yet. Asking for its URL throws, but asking for its
        // name gives null.
        var e = Assert.Throws<InvalidOperationException>(() => ctx.GetCurrentVerisonFileUrl(FileServerType.CDN, 0));
        Assert.Equal("Get current version file url error ! CurrentResVersionIdx ：-1", e.Message);
        Assert.Null(ctx.GetCurrentVersionFileName());
        // The two lists run in parallel and share CurrentResVersionIdx: one holds the versioned
        // remote name, the other the plain name of the local copy.
        ctx.ResVersions = ["res_data.json%231"];
        ctx.LocalResFiles = ["res_data.json"];
        ctx.CurrentResVersionIdx = 0;
        Assert.Equal("R/version_list/res_data.json%231", ctx.GetCurrentVerisonFileUrl(FileServerType.CDN, 0));
        Assert.Equal("res_data.json", ctx.GetCurrentLocalVersionFileName());
    }

    /// <summary>
    /// 50 free and 40 busy do not add up to 100, so a context that worked out one figure from the
    /// others would fail the comparison.
    /// </summary>
    sealed class Disk : IStorageInfoProvider
    {
        public int GetAvailableDiskSpace() => 50;
        public int GetTotalDiskSpace() => 100;
        public int GetBusyDiskSpace() => 40;
    }

    [Fact]
    public void Clear_resets_the_pass_and_keeps_requester_provider_and_download_time()
    {
        using var u = new UpdaterScope();
        var ctx = AppUpdaterContext.Current;
        // Without a provider the call does nothing harmful and the disk info stays not ready.
        ctx.FetchDeviceStorageInfo();
        Assert.False(ctx.DiskInfo.IsGetReady);
        ctx.StorageInfoProvider = new Disk();
        ctx.FetchDeviceStorageInfo();
        Assert.Equal((true, 50, 40, 100), (ctx.DiskInfo.IsGetReady, ctx.DiskInfo.AvailableSpace, ctx.DiskInfo.BusySpace, ctx.DiskInfo.TotalSpace));

        // Every value set here differs from its cleared one, so a field that Clear forgets is
        // noticed.
        ctx.ErrorType = AppUpdaterErrorType.DownloadFileFailure;
        ctx.ProgressData.Progress = 0.5f;
        ctx.ProgressData.CurrentDownloadSize = 9;
        ctx.ProgressData.CurrentDownloadFileTotalTime = 3;
        ctx.CurrentResVersionIdx = 1;
        ctx.ResVersions = ["a", "b"];
        ctx.IsFirstRun = true;
        ctx.Clear();
        Assert.Equal(AppUpdaterErrorType.None, ctx.ErrorType);
        // The total file time of 3 outlives Clear, while the other progress values return to zero.
        Assert.Equal((0f, 0ul, 3f), (ctx.ProgressData.Progress, ctx.ProgressData.CurrentDownloadSize, ctx.ProgressData.CurrentDownloadFileTotalTime));
        Assert.Equal((-1, 0, false), (ctx.CurrentResVersionIdx, ctx.ResVersions.Count, ctx.IsFirstRun));
        Assert.False(ctx.DiskInfo.IsGetReady);
        Assert.NotNull(ctx.StorageInfoProvider);
        // Clear resets the context in place, so references taken earlier still point to the
        // current one.
        Assert.Same(ctx, AppUpdaterContext.Current);
    }

    [Fact]
    public void Write_paths_make_the_folders_of_a_name()
    {
        using var u = new UpdaterScope();
        // With the flag set, the folders above the last segment are created but the last segment
        // itself is not, as it names the file. A doubled slash counts as one, and the extension is
        // appended to the name.
        Assert.Equal(u.WriteRoot + "/a/b/c.bytes", AssetsFileSystem.GetWritePath("a/b/c.bytes", true, ""));
        Assert.True(Directory.Exists(u.WriteRoot + "/a/b"));
        Assert.False(Directory.Exists(u.WriteRoot + "/a/b/c.bytes"));
        Assert.Equal(u.WriteRoot + "/a/b.x", AssetsFileSystem.GetWritePath("a//b", true, ".x"));
        Assert.Equal(u.WriteRoot + "/p/q", AssetsFileSystem.GetWritePath("p/q", false, ""));
        // The folder p appears nowhere earlier in this test, so its absence shows that a false
        // flag creates nothing.
        Assert.False(Directory.Exists(u.WriteRoot + "/p"));
        Assert.Equal("", AssetsFileSystem.GetWritePath("", true, ""));
        Assert.Equal(u.Streaming + "/app_info.x", AssetsFileSystem.GetStreamingAssetsPath("app_info.x", "", false));
    }

    /// <summary>
    /// Covers climbing out at once, climbing out after entering a folder, backslashes as
    /// separators, a rooted path and a drive letter. Read and write paths must both refuse them.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("a/../../escape.txt")]
    [InlineData("a\\..\\x")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/x")]
    public void Names_that_leave_the_root_are_refused(string name)
    {
        using var u = new UpdaterScope();
        Assert.Throws<ArgumentException>(() => AssetsFileSystem.GetWritePath(name, true, ""));
        Assert.Throws<ArgumentException>(() => AssetsFileSystem.GetStreamingAssetsPath(name, "", false));
    }

    [Fact]
    public void Clearing_external_storage_leaves_an_empty_root()
    {
        using var u = new UpdaterScope();
        // One nested file and one at the top, so that folders and loose files both have to go
        // while the root itself stays.
        File.WriteAllText(AssetsFileSystem.GetWritePath("a/b/c.txt", true, ""), "x");
        File.WriteAllText(AssetsFileSystem.GetWritePath("top.txt", true, ""), "x");
        AssetsFileSystem.ClearExternalStorage();
        Assert.True(Directory.Exists(u.WriteRoot));
        Assert.Empty(Directory.EnumerateFileSystemEntries(u.WriteRoot));
    }

    [Fact]
    public void Saving_the_revision_replaces_the_patch_part_and_stores_the_app_info()
    {
        using var u = new UpdaterScope();
        AppVersionManager.AppInfo = new AppInfoManifest { version = "2.0.7" };
        var ctx = AppUpdaterContext.Current;
        // No target revision is set yet, so 2.0.7 is stored unchanged. With "12" only the last
        // part is replaced, giving 2.0.12.
        ctx.SaveAppRevision();
        Assert.Equal("2.0.7", AppVersionManager.LoadLocalAppInfo()!.version);
        ctx.TargetResVersionNum = "12";
        ctx.SaveAppRevision();
        Assert.Equal("2.0.12", AppVersionManager.LoadLocalAppInfo()!.version);
    }

    [Fact]
    public void Without_folders_or_settings_the_updater_says_what_is_missing()
    {
        // The bare scope is needed here, as UpdaterScope would supply what the two messages must
        // name as missing.
        using var s = new LibsScope();
        Assert.Contains("UpdaterFolders", Assert.Throws<InvalidOperationException>(() => AssetsFileSystem.RootFolder).Message);
        Assert.Contains("appupdater", Assert.Throws<InvalidOperationException>(() => AppUpdaterManager.AppUpdaterConfig).Message);
    }
}
