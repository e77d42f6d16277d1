/*
 * Exercises the resumable downloader end to end, and its range handler on its own. InitializeAsync
 * starts a local HTTP peer whose routes serve a known byte pattern, and makes a temp folder. A
 * test calls Enter before it touches the downloader, because Enter adds the UpdaterFolders that
 * point into that folder. It may then plant a partial file under Folder, and Download steps the
 * routine to its end through Drive. Results are judged by the bytes on disk, the Range header the
 * peer saw, the progress reports and the log lines.
 */
using System.Collections;
using Microsoft.AspNetCore.Http;
using QuorvelGame.AppUpdaterLib.Runtime;
using QX4.AppUpdater;
using Solvane.Game.Tests.Economy;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Updater;

/// <summary>Resumable package downloads against a local server that honours byte ranges.</summary>
public sealed class DownloadWrapperTests : IAsyncLifetime
{
    /// <summary>
    /// The pattern repeats after 256 bytes, so a resume at a wrong offset shows up as different
    /// content. A gap or overlap of a multiple of 256 would keep the pattern but still change the
    /// length, which the array comparisons also check.
    /// </summary>
    static readonly byte[] Package = Enumerable.Range(0, 20_000).Select(i => (byte)(i * 7)).ToArray();
    const string kSuffix = "_newversiontmp_";
    LocalHttpPeer mPeer = null!;
    string mData = "";

    public async Task InitializeAsync()
    {
        mPeer = await LocalHttpPeer.Start();
        mPeer.routes["/pkg.apk"] = async ctx =>
        {
            long from = 0;
            var range = ctx.Request.Headers.Range.ToString();
            // "bytes=5000-" loses its first six characters and the trailing dash, which leaves
            // 5000. Without the header the offset stays 0 and the whole package is sent.
            if (range.StartsWith("bytes=", StringComparison.Ordinal)) from = long.Parse(range[6..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture);
            // A client that already holds 20000 bytes asks for "bytes=20000-", where nothing is
            // left to send, so it gets 416 and no body.
            if (from >= Package.Length) { ctx.Response.StatusCode = 416; return; }
            ctx.Response.StatusCode = from > 0 ? 206 : 200;
            // The length covers only the bytes still to come, 15000 for an offset of 5000, so the
            // client has to add what it already has to know the full size.
            ctx.Response.ContentLength = Package.Length - from;
            await ctx.Response.Body.WriteAsync(Package.AsMemory((int)from));
        };
        // Never looks at the Range header and sends the package from byte zero with the default
        // status 200.
        mPeer.routes["/whole.apk"] = async ctx =>
        {
            ctx.Response.ContentLength = Package.Length;
            await ctx.Response.Body.WriteAsync(Package);
        };
        // Two package links, the first ended by a tag, so the page test can tell the first link
        // from the second and see where the address stops.
        mPeer.routes["/page"] = async ctx => await ctx.Response.WriteAsync("<a href=\"x\">http://cdn.example/app_1.2.apk</a> http://other/b.apk");
        mData = Directory.CreateTempSubdirectory("solvane-apk-").FullName;
    }

    public async Task DisposeAsync()
    {
        await mPeer.DisposeAsync();
        Directory.Delete(mData, true);
    }

    /// <summary>The test's game services with the download folder under its temp folder; entered on the test's own thread.</summary>
    TestScope Enter()
    {
        var scope = new TestScope();
        scope.scope.Add(new UpdaterFolders(mData, mData));
        return scope;
    }

    /// <summary>Steps a routine as the runner does, one step per frame, until it ends.</summary>
    static void Drive(IEnumerator routine)
    {
        // The limit turns a transfer that never ends into a failed test instead of a hung run.
        // Values the routine yields are ignored, and the thread yields between steps so that the
        // network work can move on.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (routine.MoveNext())
        {
            Assert.True(DateTime.UtcNow < deadline, "the download did not end");
            Thread.Yield();
        }
    }

    /// <summary>
    /// Tests plant and read files here directly, so this path has to match the folder the
    /// downloader derives from UpdaterFolders.
    /// </summary>
    string Folder => mData + "/new_version";

    (bool? ok, List<(long total, long onDisk)> progress) Download(string path, string name = "pkg.apk")
    {
        // Stays null if the result callback never runs, and both Assert.True and Assert.False fail
        // on null, so a missing callback cannot pass for either outcome.
        bool? ok = null;
        var progress = new List<(long, long)>();
        Drive(DownloadWrapper.StartDownload(mPeer.root + path, "?t=1&v=1", name, kSuffix, (t, d) => progress.Add((t, d)), r => ok = r));
        return (ok, progress);
    }

    static string[] DownloadLines(LogCapture log)
    {
        // Copies the lines out under the lock on the list, and prefixes the level so that one
        // string comparison covers both level and text.
        lock (log.lines) return log.lines.Where(l => l.line.StartsWith("[Download]", StringComparison.Ordinal)).Select(l => l.level + " " + l.line).ToArray();
    }

    [Fact]
    public void A_new_download_asks_from_byte_zero_and_ends_under_its_final_name()
    {
        using var scope = Enter();
        using var log = new LogCapture(scope.scope);
        var (ok, progress) = Download("/pkg.apk");
        // The order is part of the check: content completes before the request reports done, and
        // the clean-up runs three times, after completion, manual disposal and disposal, so it has
        // to bear repetition.
        Assert.Equal(new[]
        {
            "Information [Download] DownloadHandlerFileRange start",
            "Information [Download] DownloadHandlerFileRange end LocalFileSize 0",
            "Information [Download] SendWebRequest start",
            "Information [Download] ReceiveContentLength 20000",
            "Information [Download] CompleteContent()",
            "Information [Download] Clean()",
            "Information [Download] SendWebRequest done True ",
            "Information [Download] ManualDispose()",
            "Information [Download] Clean()",
            "Information [Download] Dispose()",
            "Information [Download] Clean()",
        }, DownloadLines(log));
        Assert.True(ok);
        Assert.Equal(Package, File.ReadAllBytes(Folder + "/pkg.apk"));
        Assert.False(File.Exists(Folder + "/pkg.apk" + kSuffix));
        Assert.Equal("bytes=0-", mPeer.seen.Single().headers["Range"]);
        Assert.Equal((Package.Length, (long)Package.Length), progress[^1]);
        // The lookup uses the address without the "?t=1&v=1" query that the download was started
        // with, and a finished download is no longer listed.
        Assert.False(DownloadWrapper.IsDownloading(mPeer.root + "/pkg.apk", "pkg.apk"));
    }

    [Fact]
    public void A_partial_file_is_continued_from_its_end()
    {
        using var scope = Enter();
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(Folder + "/pkg.apk" + kSuffix, Package[..5000]);
        var (ok, progress) = Download("/pkg.apk");
        Assert.True(ok);
        Assert.Equal("bytes=5000-", mPeer.seen.Single().headers["Range"]);
        Assert.Equal(Package, File.ReadAllBytes(Folder + "/pkg.apk"));
        // The total is 5000 on disk plus 15000 announced in every report, not the 15000 of the
        // answer alone.
        Assert.All(progress, p => Assert.Equal(Package.Length, p.total));
        var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Package));
        Assert.True(DownloadWrapper.IsFileValid("pkg.apk", md5));
        // The comparison is case-sensitive: the same digest in upper case is rejected.
        Assert.False(DownloadWrapper.IsFileValid("pkg.apk", md5.ToUpperInvariant()));
    }

    [Fact]
    public void A_whole_partial_file_is_finished_by_the_416_answer()
    {
        using var scope = Enter();
        Directory.CreateDirectory(Folder);
        // Nothing is missing, so the request starts at byte 20000 and gets 416. That has to count
        // as success and give the file its final name.
        File.WriteAllBytes(Folder + "/pkg.apk" + kSuffix, Package);
        Assert.True(Download("/pkg.apk").ok);
        Assert.Equal(Package, File.ReadAllBytes(Folder + "/pkg.apk"));
    }

    [Fact]
    public void A_server_that_ignores_the_range_replaces_the_partial_file()
    {
        using var scope = Enter();
        Directory.CreateDirectory(Folder);
        // The full answer must not be appended: 3000 old bytes plus 20000 new ones would make a
        // file of 23000.
        File.WriteAllBytes(Folder + "/pkg.apk" + kSuffix, Package[..3000]);
        Assert.True(Download("/whole.apk").ok);
        Assert.Equal(Package, File.ReadAllBytes(Folder + "/pkg.apk"));
    }

    [Fact]
    public void A_missing_package_fails_and_leaves_the_partial_file_as_it_was()
    {
        using var scope = Enter();
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(Folder + "/pkg.apk" + kSuffix, Package[..100]);
        mPeer.routes["/gone.apk"] = async ctx =>
        {
            ctx.Response.StatusCode = 404;
            ctx.Response.ContentLength = "no such package".Length;
            await ctx.Response.WriteAsync("no such package");
        };
        using var log = new LogCapture(scope.scope);
        Assert.False(Download("/gone.apk").ok);
        var lines = DownloadLines(log);
        Assert.Contains("Information [Download] DownloadHandlerFileRange end LocalFileSize 100", lines);
        // The error answer's length is taken as any answer's; its body is then refused.
        int length = Array.IndexOf(lines, "Information [Download] ReceiveContentLength 15");
        int refused = Array.FindIndex(lines, l => l.StartsWith("Information [Download] ReceiveData return false: data: ", StringComparison.Ordinal) && l.EndsWith(" length: 15 responseCode: 404", StringComparison.Ordinal));
        // The length line must exist and precede the refusal. A line that was not found has index
        // -1, which fails the range check on either side.
        Assert.InRange(length, 0, refused - 1);
        Assert.Contains("Information [Download] isHttpError true: 404", lines);
        Assert.DoesNotContain("Information [Download] CompleteContent()", lines);
        // The 15 bytes of error text must not reach the partial file, or a later resume would
        // continue from corrupt content.
        Assert.Equal(Package[..100], File.ReadAllBytes(Folder + "/pkg.apk" + kSuffix));
        Assert.False(DownloadWrapper.IsFileExists("pkg.apk"));
    }

    [Fact]
    public void The_handler_appends_blocks_and_measures_speed_over_windows_of_a_second()
    {
        using var scope = Enter();
        var path = mData + "/part" + kSuffix;
        File.WriteAllBytes(path, Package[..5000]);
        using var msg = new HttpRequestMessage(HttpMethod.Get, "http://x/pkg.apk");
        // The constructor itself puts the Range header on the message, taking the start from the
        // size of the existing file.
        var h = new DownloadHandlerFileRange(path, msg, scope.time);
        Assert.Equal("bytes=5000-", string.Join(",", msg.Headers.GetValues("Range")));
        Assert.Equal(0f, h.GetProgress());
        Assert.Null(h.GetData());
        // Starts at -1 so that an event that is never raised differs from one raised too early.
        // The handler must know the full size, 5000 + 15000, before it raises the event.
        long totalAtStart = -1;
        var sizes = new List<ulong>();
        h.StartDownloadEvent += () => totalAtStart = h.FileSize;
        h.DownloadedSizeUpdateEvent += sizes.Add;

        h.ReceiveContentLength(15_000);
        Assert.Equal(20_000, h.FileSize);
        Assert.Equal(20_000, totalAtStart);
        var block = Package[5000..];
        scope.time.Advance(TimeSpan.FromSeconds(0.5));
        // The second argument says how many bytes count: the array holds 15000, yet only 1024 are
        // written.
        Assert.True(h.ReceiveData(block, 1024, 206));
        Assert.Equal(0f, h.Speed);   // the window is not a second long yet
        scope.time.Advance(TimeSpan.FromSeconds(1.5));
        Assert.True(h.ReceiveData(block[1024..], 3072, 206));
        Assert.Equal(2f, h.Speed);   // 4096 bytes over 2 s
        scope.time.Advance(TimeSpan.FromSeconds(1));
        Assert.True(h.ReceiveData(block[4096..], 1000, 206));
        Assert.Equal(0.97f, h.Speed);   // 1000 B/s is 0.9765 KB/s, cut and not rounded
        // 5000 bytes from before plus 1024, 3072 and 1000 received make 10096 of 20000.
        Assert.Equal(10_096 / 20_000f, h.DownloadProgress);

        Assert.False(h.ReceiveData(Package, 10, 404));   // an error body is refused
        Assert.False(h.ReceiveData(Package, 0, 206));
        // Each written block reports the bytes on disk; a refused one reports nothing.
        Assert.Equal(new ulong[] { 6024, 9096, 10_096 }, sizes);
        // A second call must do no harm. The file is then read back before Dispose, so the written
        // bytes have to be readable after Clean alone.
        h.Clean();
        h.Clean();
        Assert.Equal(0f, h.Speed);
        Assert.Equal(Package[..10_096], File.ReadAllBytes(path));
        h.Dispose();
    }

    [Fact]
    public void Stopping_a_download_ends_it_as_failed()
    {
        using var scope = Enter();
        // Holds the server's answer open after 10 of 20000 bytes, so the download is still running
        // when it is stopped.
        var release = new TaskCompletionSource();
        mPeer.routes["/slow.apk"] = async ctx =>
        {
            ctx.Response.ContentLength = Package.Length;
            await ctx.Response.Body.WriteAsync(Package.AsMemory(0, 10));
            await ctx.Response.Body.FlushAsync();
            await release.Task;
        };
        bool? ok = null;
        var routine = DownloadWrapper.StartDownload(mPeer.root + "/slow.apk", "", "slow.apk", kSuffix, null, r => ok = r);
        // One step is enough to list the download as running, and StopDownload then finds it by
        // the same address and name.
        routine.MoveNext();
        Assert.True(DownloadWrapper.IsDownloading(mPeer.root + "/slow.apk", "slow.apk"));
        DownloadWrapper.StopDownload(mPeer.root + "/slow.apk", "slow.apk");
        Drive(routine);
        release.SetResult();
        Assert.False(ok);
        Assert.False(DownloadWrapper.IsFileExists("slow.apk"));
    }

    [Fact]
    public void Folder_helpers_delete_by_suffix_and_refuse_names_outside_the_folder()
    {
        using var scope = Enter();
        Directory.CreateDirectory(Folder);
        foreach (var n in new[] { "a" + kSuffix, "md5x" + kSuffix, "c.apk" }) File.WriteAllText(Folder + "/" + n, "x");
        Assert.True(DownloadWrapper.HasAnyDownloadingApkOrFullApk(".apk", kSuffix));
        // Removes the first partial file but spares the one whose name carries "md5x"; the
        // finished package has another ending and is not touched.
        DownloadWrapper.DeleteFilesBySuffixExcept(kSuffix, "md5x");
        Assert.Equal(new[] { "c.apk", "md5x" + kSuffix }, Directory.GetFiles(Folder).Select(Path.GetFileName).Order());
        DownloadWrapper.DeleteFilesBySuffix(kSuffix);
        DownloadWrapper.DropFile("c.apk");
        Assert.Empty(Directory.GetFiles(Folder));
        Assert.Throws<ArgumentException>(() => DownloadWrapper.DropFile("../outside"));
    }

    [Fact]
    public void The_download_page_yields_its_first_package_link()
    {
        using var scope = Enter();
        (bool, string?) got = default;
        Drive(DownloadWrapper.GetAndroidDownloadInfo(mPeer.root + "/page", (ok, url) => got = (ok, url)));
        Assert.Equal((true, "http://cdn.example/app_1.2.apk"), got);
        // No route serves this path. The earlier result is still in the variable, so the
        // comparison also proves that the callback ran again.
        Drive(DownloadWrapper.GetAndroidDownloadInfo(mPeer.root + "/nothing", (ok, url) => got = (ok, url)));
        Assert.Equal((false, null), got);
    }
}
