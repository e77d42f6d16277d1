/*
 * Tests the configuration lookup and download, the background resource downloads, and the cleanup
 * of downloaded copies when the find game starts. A local peer plays the server with scripted
 * replies, and the harness advances the engine frame by frame until a condition holds, because the
 * transfers take real time while pauses count in game time. Package lists are built with real
 * digests, so a test can serve matching or differing bytes. Files go to temporary folders, one per
 * test instance.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Scene;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame.Tests;

public sealed class ConfigTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly LocalPeer peer = new();
    readonly ConfigManager config;

    public ConfigTests()
    {
        // The attempts' deadlines run on a clock that stands still: an answer slowed by a busy machine is not a failed attempt.
        h.services.Add<TimeProvider>(new Microsoft.Extensions.Time.Testing.FakeTimeProvider());
        h.services.Add(h.Add<HttpManager>("Http"), owned: false);
        config = h.Add<ConfigManager>("Config");
    }

    public void Dispose()
    {
        peer.Dispose();
        h.Dispose();
    }

    /// <summary>
    /// The document holds one case for each lookup: a plain and a platform form of one key, a
    /// readable number, and a word where a number is expected.
    /// </summary>
    const string kDoc = "<config><Server>plain</Server><AndroidServer>phone</AndroidServer><Interval>12</Interval><Bad>twelve</Bad></config>";

    [Theory]
    [InlineData("Interval", 12)]
    [InlineData("Missing", 0)]
    [InlineData("Bad", -5)]
    public void Integer_lookups_read_a_missing_key_as_zero_and_a_word_as_the_default(string key, int expected)
    {
        config.LoadXml(kDoc);
        // The default is -5 in all cases, which tells the two fallbacks apart: a missing key gives
        // 0 and ignores the default, while "twelve" gives -5.
        Assert.Equal(expected, config.GetInt(key, -5));
    }

    [Fact]
    public void A_platform_lookup_reads_the_platform_element_and_an_empty_document_gives_defaults()
    {
        // No document has been loaded at this point, so the lookup has only the caller's default
        // to return.
        Assert.Equal("none", config.GetPlatformString("Server", "none"));
        config.LoadXml(kDoc);
        // The platform lookup of "Server" finds the AndroidServer element, while GetString below
        // reads the element with the exact name.
        Assert.Equal("phone", config.GetPlatformString("Server", "none"));
        Assert.Equal("plain", config.GetString("Server", "none"));
    }

    [Fact]
    public void A_download_that_fails_twice_succeeds_at_the_third_attempt_two_seconds_later()
    {
        // The counter n starts at 0, so requests 0 and 1 get status 500 and the third request gets
        // the document.
        peer.AnswerInTurn("/config/1.xml", n => n < 2 ? (500, "down") : (200, kDoc));
        var start = h.host.Engine.Time.Time;
        var wait = config.LoadXmlFromUrl(peer.Url("/config/1.xml"));
        h.StepUntilReal(() => !wait.KeepWaiting, what: "the end of the download");
        Assert.True(config.LoadSuccess);
        Assert.Equal(ConfigManager.SourceType.Net, config.LoadSourceType);
        // Two pauses of a second of game time, plus the frames the three answers took to arrive (real time, so no upper bound).
        Assert.True(h.host.Engine.Time.Time - start >= 2.0 - 1e-6);
        Assert.Equal(3, peer.CountOf("/config/1.xml"));
        // Each failed attempt is said by the transfer, by the wait for it and by the configuration.
        var failure = "WebRequest get error:HTTP/1.1 500 Internal Server Error url:" + peer.Url("/config/1.xml");
        Assert.Equal(2, h.Logged("loadXml error:" + failure));
        // Two failed attempts times three reporters make six. The "loadXml error:" lines counted
        // above contain the same text and are among them.
        Assert.Equal(6, h.Logged(failure));
        Assert.Equal("phone", config.GetPlatformString("Server", ""));
    }

    [Fact]
    public void A_reply_that_is_no_xml_counts_as_a_failed_attempt_and_the_wait_still_ends()
    {
        // The transfer itself succeeds here and only the parsing fails, so three requests at the
        // peer prove that a bad document is retried like a failed transfer.
        peer.Answer("/config/1.xml", "<html><body>gateway");
        var wait = config.LoadXmlFromUrl(peer.Url("/config/1.xml"));
        h.StepUntilReal(() => !wait.KeepWaiting, what: "the end of the download");
        Assert.False(config.LoadSuccess);
        Assert.Equal(3, peer.CountOf("/config/1.xml"));
        Assert.Equal(3, h.Logged("loadXml error:not an XML document"));
    }
}

public sealed class BackgroundDownloadTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly LocalPeer peer = new();
    readonly string data = Directory.CreateTempSubdirectory().FullName;
    readonly BackendDownloadManager downloads;
    readonly Dictionary<string, byte[]> files = [];

    public BackgroundDownloadTests()
    {
        var options = new FindGameOptions { dataPath = data };
        // With startList false nothing is fetched on creation, so each test decides when the list
        // arrives, through ReadList directly or LoadPackageFile over the peer.
        downloads = FindGameApp.CreateDownloads(h.host.Engine.KeepRoot, h.bridge, options, startList: false);
    }

    public void Dispose()
    {
        peer.Dispose();
        h.Dispose();
    }

    static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// Besides building the package list, this records the bytes of each entry in the files
    /// dictionary, from which Serve later answers. A test can replace an entry in between to serve
    /// content that contradicts the list.
    /// </summary>
    string List(params (string name, byte[] bytes)[] entries)
    {
        var list = new JsonObject();
        foreach (var (name, bytes) in entries)
        {
            list[name] = new JsonObject { ["len"] = bytes.Length, ["md5"] = Md5(bytes) };
            files[name] = bytes;
        }
        return new JsonObject { ["filelist"] = list }.ToJsonString();
    }

    /// <summary>
    /// The list must have been built before this runs, because the loop answers only for names
    /// already in files. In a call such as Serve(List(...)) the argument is evaluated first, which
    /// keeps that order.
    /// </summary>
    void Serve(string list)
    {
        peer.Answer("/res/packageinfo.json", list);
        foreach (var (name, bytes) in files) peer.Answer("/res/" + name, 200, bytes);
    }

    [Fact]
    public void Names_that_would_leave_the_download_folder_are_refused()
    {
        var bytes = Encoding.UTF8.GetBytes("x");
        // The five refused names cover a parent step, an absolute path, a drive prefix, a
        // subfolder and the bare parent folder. Each is logged once, hence the count of 5 below.
        downloads.ReadList(List(("good", bytes), ("../evil", bytes), ("/etc/evil", bytes), ("C:evil", bytes), ("sub/evil", bytes), ("..", bytes)));
        var names = new List<string>();
        downloads.FillAllResourceName(names);
        Assert.Equal(["good"], names);
        Assert.Equal(5, h.Logged("ReadList ----> a listed name that leaves the download folder is refused: "));
    }

    [Fact]
    public void A_marker_with_another_digest_leaves_the_resource_to_be_downloaded_again()
    {
        var a = Encoding.UTF8.GetBytes("aaa");
        Directory.CreateDirectory(downloads.LocalDownloadPath);
        // Only the markers are written, not the resources. A counts as finished because the digest
        // in its marker equals the listed one, and B does not because "0123" differs.
        File.WriteAllText(downloads.LocalDownloadPath + "A.info", new JsonObject { ["md5"] = Md5(a) }.ToJsonString());
        File.WriteAllText(downloads.LocalDownloadPath + "B.info", new JsonObject { ["md5"] = "0123" }.ToJsonString());
        downloads.ReadList(List(("A", a), ("B", Encoding.UTF8.GetBytes("bbb"))));
        Assert.Equal(DownloadState.Finished, downloads.GetResourceInfo("A")!.State);
        Assert.Equal(DownloadState.None, downloads.GetResourceInfo("B")!.State);
    }

    /// <summary>
    /// A star marks the entry that is downloading. The rows cover a move behind the running entry,
    /// a move to the front, a resource not queued before, an empty queue, and the finished resource
    /// F, which leaves the queue as it was.
    /// </summary>
    [Theory]
    [InlineData("A*,B,C", "C", "A,C,B")]
    [InlineData("A,B", "B", "B,A")]
    [InlineData("A*", "B", "A,B")]
    [InlineData("", "A", "A")]
    [InlineData("A,B", "F", "A,B")]
    public void A_resource_wanted_now_goes_first_or_right_after_the_running_one(string queue, string insert, string expected)
    {
        downloads.ReadList(List(("A", [1]), ("B", [2]), ("C", [3]), ("F", [4])));
        downloads.GetResourceInfo("F")!.State = DownloadState.Finished;
        foreach (var entry in queue.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            downloads.AddDownloadQueue(entry.TrimEnd('*'));
            // Setting the state by hand stands for a running transfer, so the ordering can be
            // checked without a server.
            if (entry.EndsWith('*')) downloads.GetResourceInfo(entry.TrimEnd('*'))!.State = DownloadState.Downloading;
        }
        downloads.InsertDownloadToNext(insert);
        Assert.Equal(expected, string.Join(",", downloads.queue));
    }

    [Fact]
    public void Queued_resources_download_one_at_a_time_and_are_checked_by_their_digest()
    {
        var list = List(("A", new byte[5000]), ("B", Encoding.UTF8.GetBytes("good")));
        // The list already carries the length and digest of "good", so serving other bytes makes
        // the check after the download fail. The replacement has to come before Serve, which reads
        // the dictionary.
        files["B"] = Encoding.UTF8.GetBytes("tampered");
        Serve(list);
        var states = new List<bool>();
        downloads.RegisterOnDownloadStateChange(states.Add);
        downloads.LoadPackageFile(peer.Url("/res/"));
        // A second start in the same run changes nothing.
        downloads.LoadPackageFile(peer.Url("/res/"));
        // The resources are known only once the list has been read, so queueing and
        // GetResourceInfo have to wait for it.
        h.StepUntilReal(() => downloads.listLoaded, what: "the package list");
        downloads.AddDownloadQueue("A");
        h.StepUntilReal(() => downloads.GetResourceInfo("A")!.State == DownloadState.Finished, what: "A downloaded");
        Assert.True(File.Exists(downloads.LocalDownloadPath + "A.info"));
        // The listener hears true when downloading begins and false when the queue has run dry,
        // once each for A.
        Assert.Equal([true, false], states);

        downloads.AddDownloadQueue("B");
        h.StepUntilReal(() => downloads.lastError != null, what: "B's check");
        Assert.Equal("Failed to CheckFile: B", downloads.lastError);
        h.Logged("Failed to CheckFile: B");
        // A failed check puts the resource back to None and leaves no file under its name, so the
        // bad bytes cannot be taken for a finished download.
        Assert.Equal(DownloadState.None, downloads.GetResourceInfo("B")!.State);
        Assert.False(File.Exists(downloads.LocalDownloadPath + "B"));
        // One request for the list proves that the second LoadPackageFile call did not start
        // another fetch.
        Assert.Equal(1, peer.CountOf("/res/packageinfo.json"));
    }

    [Fact]
    public void An_aborted_download_goes_to_the_end_of_the_queue_after_the_pause()
    {
        Serve(List(("A", new byte[4000]), ("B", [2]), ("C", [3])));
        // These two replies replace the complete ones that Serve registered for the same paths, so
        // they must come after it. Half of A arrives, which gives it progress, and then the
        // transfer stays open until it is aborted.
        peer.AnswerHalfThenHang("/res/A", new byte[4000]);
        peer.Hang("/res/B");
        downloads.LoadPackageFile(peer.Url("/res/"));
        h.StepUntilReal(() => downloads.listLoaded, what: "the package list");
        foreach (var n in new[] { "A", "B", "C" }) downloads.AddDownloadQueue(n);
        h.StepUntilReal(() => downloads.GetResourceInfo("A")!.Progress > 0, what: "A under way");
        // The abort ends A's transfer; B's, hanging, may be under way when the test ends.
        h.Expect("Request aborted url:" + peer.Url("/res/"));
        downloads.AbortDownloading();
        h.StepUntilReal(() => downloads.GetResourceInfo("A")!.State == DownloadState.None, what: "A aborted");
        var aborted = h.host.Engine.Time.Time;
        // After the abort A keeps its place until the retry pause is over. The wait therefore
        // measures the pause, which the range below compares with kResourceRetryPause, allowing
        // for frame steps.
        h.StepUntilReal(() => downloads.queue[^1] == "A", what: "A moved to the end");
        Assert.Equal(["B", "C", "A"], downloads.queue);
        Assert.InRange(h.host.Engine.Time.Time - aborted, BackendDownloadManager.kResourceRetryPause - 0.1, BackendDownloadManager.kResourceRetryPause + 0.5);
    }

    [Fact]
    public void A_small_files_fast_digest_is_its_plain_digest()
    {
        var path = Path.Combine(data, "ten");
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes("0123456789"));
        Assert.Equal(MD5Utility.GetMD5HashFromFile(path), MD5Utility.GetFastMD5HashFromFile(path, 200));
        // The framework's own MD5 anchors the result, since the line above would also pass if both
        // methods were wrong in the same way.
        Assert.Equal(Md5(Encoding.UTF8.GetBytes("0123456789")), MD5Utility.GetMD5HashFromFile(path));
    }
}

/// <summary>Downloads the hall started before the first entry, once the find game has taken them over.</summary>
public sealed class AdoptedDownloadCleanupTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly MemorySharedPreferences shared = new();
    readonly string root = Directory.CreateTempSubdirectory().FullName;
    string data => Path.Combine(root, "data");
    string packages => Path.Combine(data, BackendDownloadManager.kPackagesFolder);
    string streaming => Path.Combine(root, "streaming");

    public AdoptedDownloadCleanupTests()
    {
        Directory.CreateDirectory(packages);
        Directory.CreateDirectory(streaming);
        h.services.Add<ISharedPreferences>(shared);
        // The bridge answers only the version question, with "418". The tests compare this with
        // the version stored in the shared preferences.
        h.bridge.Register((type, _, answer) => { if (type == RT.RT_GAMEHALL_VERSION_CODE) answer?.Invoke("418"); });
        // The application now carries "tables" and "ui_global"; "scenes_extra" only comes by download.
        File.WriteAllText(Path.Combine(streaming, AssetBundleLoader.StreamingListFilename), """{"tables":1,"ui_global":1}""");
        // Each resource gets its file and its marker, because the cleanup has to remove or keep
        // the two together.
        foreach (var name in new[] { "tables", "scenes_extra" })
        {
            File.WriteAllText(Path.Combine(packages, name), "downloaded");
            File.WriteAllText(Path.Combine(packages, name + ".info"), """{"md5":"x"}""");
        }
    }

    public void Dispose()
    {
        h.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Follows the order of a real start: the downloads exist first and are then handed to the
    /// application, which takes them over. Stepping also stops on startupFailed, so a failed start
    /// shows at once in the assertion instead of as a timeout.
    /// </summary>
    void StartTheFindGame()
    {
        var options = new FindGameOptions
        {
            dataPath = data, streamingAssetsPath = streaming, keySecret = "installation secret",
            createPersistent = (_, _) => new MemoryPersistent(),
            addManagers = managers => new Node(nameof(ResourceManager), managers).AddComponent<ResourceManager>(),
        };
        var downloads = FindGameApp.CreateDownloads(h.host.Engine.KeepRoot, h.bridge, options, startList: false);
        var app = FindGameApp.Create(h.host.Engine, h.host.Engine.KeepRoot, h.bridge, options, downloads);
        h.StepUntilReal(() => app.isRunning || app.startupFailed, what: "the find game's start");
        Assert.True(app.isRunning);
    }

    [Fact]
    public void A_new_host_version_deletes_the_downloaded_copies_of_what_the_application_now_carries_and_is_recorded()
    {
        // The stored 417 differs from the host's 418, which sets off the cleanup. "tables" is in
        // the streaming list and goes, "scenes_extra" is not and stays, and 418 is stored so that
        // the next start finds equal versions.
        shared.SetString(BackendDownloadManager.kLastCheckDelete, "417");
        StartTheFindGame();
        Assert.False(File.Exists(Path.Combine(packages, "tables")));
        Assert.False(File.Exists(Path.Combine(packages, "tables.info")));
        Assert.True(File.Exists(Path.Combine(packages, "scenes_extra")));
        Assert.True(File.Exists(Path.Combine(packages, "scenes_extra.info")));
        Assert.Equal("418", shared.GetString(BackendDownloadManager.kLastCheckDelete));
        Assert.Contains("BackendDownloadManager::CoCheckDeleteOldFile remove res: tables", h.log.Texts(LogLevel.Information));
    }

    [Fact]
    public void The_same_host_version_deletes_nothing()
    {
        shared.SetString(BackendDownloadManager.kLastCheckDelete, "418");
        StartTheFindGame();
        Assert.True(File.Exists(Path.Combine(packages, "tables")));
        Assert.True(File.Exists(Path.Combine(packages, "tables.info")));
        // The missing log lines show that no removal was reported, beyond the two files still
        // being there.
        Assert.DoesNotContain(h.log.Texts(LogLevel.Information), l => l.StartsWith("BackendDownloadManager::CoCheckDeleteOldFile"));
    }
}
