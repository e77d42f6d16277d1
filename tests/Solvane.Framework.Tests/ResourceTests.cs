/*
 * Tests asset, group and file loading through the static ResManager, plus file manifests, table
 * encryption, signing and temp files. ResourceTests opens a service scope in its constructor, and
 * the static calls then reach the ResourceManager added to that scope. Asset and group loads end
 * when a test calls the done callback kept by ManualAssetSource. File loads may need two queues: a
 * job run by the ManualLoadScheduler produces the answer, and the ThreadDispatcher finishes the
 * task on the test's thread; Pump drains both.
 */
using System.Text;
using EL;
using EL.Resource;
using Solvane.Engine.Services;
using ILoadScheduler = Solvane.Engine.Assets.ILoadScheduler;
using ManualLoadScheduler = Solvane.Engine.Assets.ManualLoadScheduler;

namespace Solvane.Framework.Tests;

/// <summary>An asset source whose loads wait until the test finishes them.</summary>
sealed class ManualAssetSource : IAssetSource
{
    /// <summary>
    /// Requests are kept in order of arrival, so loads[i].done ends the i-th one, and the count
    /// shows how many requests got past the cache.
    /// </summary>
    public readonly List<(string group, string asset, Type type, Action<object?, string?> done)> loads = new();
    public readonly List<(string group, Action<string?> done)> groups = new();
    /// <summary>
    /// Keyed by asset name alone; group and type play no part in the lookup.
    /// </summary>
    public readonly Dictionary<string, object> syncAssets = new();

    public void LoadAsset(string group, string asset, Type type, Action<object?, string?> done) => loads.Add((group, asset, type, done));

    /// <summary>
    /// Result and error go together: a known name gives its asset and a null error, an unknown one
    /// gives null and "missing".
    /// </summary>
    public object? LoadAssetSync(string group, string asset, Type type, out string? error)
    {
        error = syncAssets.ContainsKey(asset) ? null : "missing";
        return syncAssets.GetValueOrDefault(asset);
    }

    public void LoadGroup(string group, Action<string?> done) => groups.Add((group, done));
}

/// <summary>Files from a map; with a scheduler the answer comes when the scheduler runs it (as from a worker).</summary>
sealed class MapFileLoader : IFileLoader
{
    readonly Dictionary<string, byte[]> mFiles;
    /// <summary>
    /// Null means the callback runs inside LoadFile, on the calling thread.
    /// </summary>
    readonly ILoadScheduler? mScheduler;
    /// <summary>
    /// Filled before the lookup, so a path the map lacks still counts as asked; an empty list
    /// proves the loader was passed over.
    /// </summary>
    public readonly List<string> asked = new();
    public MapFileLoader(ILoadScheduler? scheduler, params (string path, string text)[] files)
    {
        mScheduler = scheduler;
        mFiles = files.ToDictionary(f => f.path, f => Encoding.UTF8.GetBytes(f.text));
    }

    public void LoadFile(string path, Action<byte[]?, string?> callback)
    {
        asked.Add(path);
        var bytes = mFiles.GetValueOrDefault(path);
        // The bytes are already looked up here; the queued job merely delivers them, on whichever
        // thread runs the scheduler.
        if (mScheduler != null) mScheduler.Schedule(() => callback(bytes, bytes == null ? "missing" : null));
        else callback(bytes, bytes == null ? "missing" : null);
    }
}

/// <summary>A loader that throws instead of answering.</summary>
sealed class ThrowingFileLoader(Exception thrown) : IFileLoader
{
    /// <summary>
    /// The exception leaves on the caller's stack and the callback is not invoked, so the code that
    /// walks the loaders has to deal with it.
    /// </summary>
    public void LoadFile(string path, Action<byte[]?, string?> callback) => throw thrown;
}

public class ResourceTests : ScopedTest
{
    readonly ManualAssetSource mBundles = new();
    readonly ManualAssetSource mBuiltin = new();
    /// <summary>
    /// Holds the jobs until a test calls RunAll, which lets a test look at a task before its file
    /// has been read.
    /// </summary>
    readonly ManualLoadScheduler mWorker = new();
    readonly ThreadDispatcher mMain = new(TimeProvider.System); // owned by the test's thread
    readonly ServiceScope mScope = new("resource test");
    readonly ServiceScope.Entered mEntered;
    readonly ResourceManager mRes;

    /// <summary>
    /// Entering the scope makes it current, which is how the static ResManager finds mRes. The
    /// manager gets separate bundle and builtin sources, so a test can tell which of them served a
    /// request.
    /// </summary>
    public ResourceTests()
    {
        mEntered = mScope.Enter();
        mScope.Add<ILoadScheduler>(mWorker);
        mRes = mScope.Add(new ResourceManager { bundleSource = mBundles, builtinSource = mBuiltin, dispatcher = mMain });
    }

    /// <summary>
    /// Leaves the scope before disposing it, then lets the base class undo its own set-up.
    /// </summary>
    public override void Dispose()
    {
        mEntered.Dispose();
        mScope.Dispose();
        base.Dispose();
    }

    /// <summary>Runs what the workers have queued, then what they handed to the main thread, until nothing is left.</summary>
    void Pump(AsyncTaskBase task)
    {
        while (mWorker.RunAll() > 0 || mMain.pendingCount > 0) mMain.Execute();
        // The loop ends once a RunAll finds no job and the dispatcher is empty. A task that still
        // waits at that point has nothing queued that could finish it.
        Assert.False(task.keepWaiting, "task did not finish");
    }

    /// <summary>
    /// The cache key is group plus asset name. Asking for the same pair as string and then as Uri
    /// gives one task and one source request, so the type of the first request is the one the
    /// source sees.
    /// </summary>
    [Fact]
    public void CacheIsPerGroupAndAssetWhateverTheTypeAndNullMeansEmpty()
    {
        var a = ResManager.LoadAsset<string>("g", "a");
        Assert.Same(a, ResManager.LoadAsset<Uri>("g", "a"));
        Assert.Single(mBundles.loads);
        // Comes after the count check because this pair is a new key and may start a load of its
        // own; loads[0] still belongs to the first request.
        Assert.Same(ResManager.LoadAsset(null, null), ResManager.LoadAsset("", ""));
        mBundles.loads[0].done("loaded", null);
        Assert.True(a.isSuccess);
        Assert.Equal("loaded", a.asset);
        // A finished task stays cached, so a later request gets the loaded asset without asking
        // the source again.
        Assert.Same(a, ResManager.LoadAsset("g", "a"));
    }

    /// <summary>
    /// A failed load is reported through the task and through onLoadAsset, and it is dropped from
    /// the cache so that the next request reaches the source again.
    /// </summary>
    [Fact]
    public void FailedAssetFailsWithAClearCodeAndLoadsAgainOnTheNextRequest()
    {
        using var log = new LogCapture();
        var events = new List<(string, string, object?)>();
        Action<string, string, Type, object?> onLoad = (g, a, _, o) => events.Add((g, a, o));
        // Removed in the finally block, so a failing assertion does not leave the handler
        // subscribed.
        ResManager.onLoadAsset += onLoad;
        try
        {
            var first = ResManager.LoadAssetByType("g", "bad", typeof(string));
            mBundles.loads[0].done(null, "broken bundle");
            Assert.Equal(AsyncTaskState.Error, first.state);
            // The source reports a failure as text without a number, so the task carries the
            // Unknown code next to the unchanged text.
            Assert.Equal((long)GameErrorCode.Unknown, first.errorCode);
            Assert.Equal("broken bundle", first.error);
            Assert.Null(first.asset);

            var second = ResManager.LoadAsset("g", "bad");
            Assert.NotSame(first, second);
            Assert.Equal(2, mBundles.loads.Count);
            mBundles.loads[1].done("fixed", null);
            Assert.True(second.isSuccess);
            // The event fires for the failure too, with a null object; a handler has to expect
            // null.
            Assert.Equal(new[] { ("g", "bad", (object?)null), ("g", "bad", (object?)"fixed") }, events);
        }
        finally { ResManager.onLoadAsset -= onLoad; }
    }

    /// <summary>
    /// Covers two ways out of the normal path: a cancelled task is not handed out again, and the
    /// builtin group is answered during the call through LoadAssetSync.
    /// </summary>
    [Fact]
    public void CancelledLoadIsReplacedAndBuiltinGroupLoadsAtOnce()
    {
        var t = ResManager.LoadAsset("g", "x");
        t.Cancel();
        // The source answers after the cancel; the task must stay cancelled and ignore the asset.
        mBundles.loads[0].done("late", null);
        Assert.True(t.isCanceled);
        Assert.NotSame(t, ResManager.LoadAsset("g", "x"));

        mBuiltin.syncAssets["layout"] = "L";
        var hit = ResManager.LoadAsset(ResManager.kGroupResources, "layout");
        Assert.True(hit.isSuccess);
        Assert.Equal("L", hit.asset);
        var miss = ResManager.LoadAsset(ResManager.kGroupResources, "nope");
        Assert.Equal(AsyncTaskState.Error, miss.state);
        // The source is swapped on the live manager. Because the failed "nope" was not cached, the
        // second request reaches the new source, and its different error text proves it.
        mRes.builtinSource = EmptyAssetSource.Instance;
        var miss2 = ResManager.LoadAsset(ResManager.kGroupResources, "nope");
        Assert.Equal("not exists in Resources folder", miss2.error);
    }

    /// <summary>
    /// TryLoadAssetSync gives a finished task or null, without a failed task for a missing asset.
    /// Groups follow the same caching rule as assets: a pending one is shared, a failed one is
    /// replaced.
    /// </summary>
    [Fact]
    public void TryLoadAssetSyncAndGroups()
    {
        mBundles.syncAssets["s"] = 5;
        var sync = ResManager.TryLoadAssetSync("g", "s");
        Assert.NotNull(sync);
        Assert.True(sync!.isSuccess);
        Assert.Equal(5, sync.asset);
        Assert.Null(ResManager.TryLoadAssetSync("g", "none"));

        // The builtin group succeeds at once and adds no entry to mBundles.groups, which is why
        // groups[0] below belongs to merge_main.
        Assert.True(ResManager.LoadGroup(ResManager.kGroupResources).isSuccess);
        var g = ResManager.LoadGroup("merge_main");
        Assert.Same(g, ResManager.LoadGroup("merge_main"));
        mBundles.groups[0].done("offline");
        Assert.True(g.isFailOrCancel);
        var again = ResManager.LoadGroup("merge_main");
        Assert.NotSame(g, again);
        mBundles.groups[1].done(null);
        Assert.True(again.isSuccess);
    }

    /// <summary>
    /// A.bytes exists in both places with different text, so the content shows who answered.
    /// B.bytes exists in the package alone, so it shows the fallback.
    /// </summary>
    [Fact]
    public void LoadFileAsksDownloadFolderFirstAndPackageLast()
    {
        var download = new MapFileLoader(mWorker, ("lua/gen/A.bytes", "new"));
        var package = new MapFileLoader(mWorker, ("lua/gen/A.bytes", "old"), ("lua/gen/B.bytes", "pkg"));
        ResManager.AddFileLoader(download);
        mRes.packageFileLoader = package;
        Assert.Same(download, ResManager.firstFileLoader);

        var a = ResManager.LoadFile("lua/gen/A.bytes", false);
        Pump(a);
        Assert.Equal("new", Encoding.UTF8.GetString(a.result!));
        // The first hit ends the search; the package loader was not even asked.
        Assert.Empty(package.asked);

        var b = ResManager.LoadFile("lua/gen/B.bytes", false);
        Pump(b);
        Assert.Equal("pkg", Encoding.UTF8.GetString(b.result!));

        // Passing true leaves packageFileLoader out. The download loader lacks B.bytes, so the
        // task ends with "no file" although the package has it.
        var skip = ResManager.LoadFile("lua/gen/B.bytes", true);
        Pump(skip);
        Assert.False(skip.isSuccess);
        Assert.Equal("no file", skip.error);
        // The error code also carries its kind, so a caller can sort it as a game error without
        // reading the text.
        ErrorCodeUtility.ExtractComonCode(skip.errorCode, out var kind, out _);
        Assert.Equal(ErrorCodeType.GameError, kind);
        Assert.Null(skip.result);
    }

    /// <summary>
    /// An IOException counts as "this loader has no answer": LoadFile swallows it and moves on to
    /// the loader added after it.
    /// </summary>
    [Fact]
    public void A_loader_that_cannot_read_the_file_makes_way_for_the_next()
    {
        ResManager.AddFileLoader(new ThrowingFileLoader(new IOException("the disk is gone")));
        ResManager.AddFileLoader(new MapFileLoader(null, ("f", "next")));
        var t = ResManager.LoadFile("f", true);
        Pump(t);
        Assert.Equal("next", Encoding.UTF8.GetString(t.result!));
    }

    /// <summary>
    /// The counterpart of the IOException case: any such programming fault leaves LoadFile directly
    /// instead of becoming a failed task, and the search stops there, so a loader further on cannot
    /// mask it.
    /// </summary>
    [Fact]
    public void A_loader_that_fails_in_its_own_code_reaches_the_caller_and_no_other_loader_hides_it()
    {
        var next = new MapFileLoader(null, ("f", "next"));
        ResManager.AddFileLoader(new ThrowingFileLoader(new InvalidOperationException("a loader's own fault")));
        ResManager.AddFileLoader(next);
        var e = Assert.Throws<InvalidOperationException>(() => ResManager.LoadFile("f", true));
        Assert.Equal("a loader's own fault", e.Message);
        Assert.Empty(next.asked);
    }

    /// <summary>
    /// A loader may answer on a worker thread, but the task changes state and runs its OnFinish
    /// callbacks when the main thread drains the dispatcher.
    /// </summary>
    [Fact]
    public void LoadFileCompletesOnTheMainThreadOnly()
    {
        ResManager.AddFileLoader(new MapFileLoader(mWorker, ("f", "x")));
        var t = ResManager.LoadFile("f", true);
        // No managed thread has the id -1, so the last check also fails if the callback did not
        // run at all.
        int finishedOn = -1;
        t.OnFinish(_ => finishedOn = Environment.CurrentManagedThreadId);
        var worker = new Thread(() => mWorker.RunAll());
        worker.Start();
        // Waiting for the worker makes the next two checks certain: its answer has been handed
        // over by now, and the main thread has not drained it yet.
        worker.Join();
        Assert.Equal(1, mMain.pendingCount); // the worker's answer waits for the main thread's drain
        Assert.True(t.keepWaiting);
        mMain.Execute();
        Assert.False(t.keepWaiting);
        Assert.Equal(Environment.CurrentManagedThreadId, finishedOn);
    }

    /// <summary>
    /// Both scopes ask for the same group and asset name, so a cache shared between them would show
    /// up as one common task or a missing source request.
    /// </summary>
    [Fact]
    public void TwoGamesKeepTheirOwnSourcesCachesAndLoaders()
    {
        var other = new ManualAssetSource();
        using var otherScope = new ServiceScope("other game");
        otherScope.Add(new ResourceManager { bundleSource = other, dispatcher = mMain });
        var mine = ResManager.LoadAsset("g", "a");
        ResourceAsyncTask theirs;
        // Inside this block the static calls reach the other manager; leaving it makes the test's
        // own scope current again.
        using (otherScope.Enter())
        {
            theirs = ResManager.LoadAsset("g", "a");
            ResManager.AddFileLoader(new MapFileLoader(null));
        }
        Assert.NotSame(mine, theirs);
        Assert.Single(mBundles.loads);
        Assert.Single(other.loads);
        // The loader was added while the other scope was current, so this manager still has none.
        Assert.Null(ResManager.firstFileLoader);
        Assert.Same(mBundles, ResManager.bundleSource);
    }

    /// <summary>
    /// Resolve returns null for a path that ends outside the root, and LoadFile then reports it as
    /// it would a missing file.
    /// </summary>
    [Fact]
    public void DirectoryLoaderRefusesPathsLeavingItsRoot()
    {
        var root = Directory.CreateTempSubdirectory("fwres");
        try
        {
            File.WriteAllText(Path.Combine(root.FullName, "ok.txt"), "fine");
            var loader = new DirectoryFileLoader(root.FullName); // reads through the scope's scheduler
            Assert.NotNull(loader.Resolve("ok.txt"));
            Assert.Null(loader.Resolve("../secret"));
            Assert.Null(loader.Resolve("/etc/passwd"));
            // Goes down one level and up two, so it ends one level above the root although it does
            // not begin with "..".
            Assert.Null(loader.Resolve("a/../../x"));
            ResManager.AddFileLoader(loader);
            var ok = ResManager.LoadFile("ok.txt", true);
            Pump(ok);
            Assert.Equal("fine", Encoding.UTF8.GetString(ok.result!));
            var bad = ResManager.LoadFile("../ok.txt", true);
            Pump(bad);
            Assert.Equal("no file", bad.error);
        }
        finally { root.Delete(true); }
    }
}

public class ManifestTests
{
    /// <summary>
    /// File names stand for themselves; the "%23" lets the test see that the remote path enters the
    /// URL without being escaped a second time.
    /// </summary>
    sealed class Parser : IWebFileManifestParser<string[], string>
    {
        public IEnumerable<string> GetFileList(string[] m) => m;
        public string GetLocalRoot(string f) => "lua/gen/" + f;
        public string GetRemotePath(string f) => "/" + f + "%23v";
    }

    /// <summary>
    /// Entries are added one at a time: a and b go in, the second a throws, and c is not reached.
    /// The two entries added before the exception stay usable.
    /// </summary>
    [Fact]
    public void WebManifestMapsLocalPathsAndStopsAtADuplicate()
    {
        var m = new WebFileManifest();
        // The trailing slash is cut, so joining the root with "/b%23v" gives a single slash
        // between them.
        m.SetHttpRoot("https://cdn.example/root/");
        Assert.Equal("https://cdn.example/root", m.httpRoot);
        Assert.Throws<ArgumentException>(() => m.AddManifest(new Parser(), new[] { "a", "b", "a", "c" }));
        Assert.Equal(2, m.count);
        Assert.True(m.TryGetUrl("lua/gen/b", out var url));
        Assert.Equal("https://cdn.example/root/b%23v", url);
        Assert.False(m.TryGetUrl("lua/gen/c", out _));
        m.Clear();
        Assert.Equal(0, m.count);
        Assert.Equal("", m.httpRoot);
    }

    /// <summary>
    /// Each value is split at "#": the second field is the size, the third the hash, and a fourth
    /// is ignored. Keys are trimmed and placed under the local root.
    /// </summary>
    [Fact]
    public void ResourceManifestParsesEntriesAndThrowsOnMalformedText()
    {
        var m = new ResourceManifest();
        Assert.Equal(0, m.fileCount);
        // The first key gets "lua/gen/" put in front; the second already starts with "gen", and
        // that prefix is replaced by "lua/gen" instead of being doubled.
        m.ParseFromQuorvelGameManifest("{\" ItemConf.bytes \":\"x#120#abc\",\"gen/LangEnConf.bytes\":\"y#5#h#extra\"}", "gen", "lua/gen");
        Assert.Equal(2, m.fileCount);
        Assert.True(m.TryGetInfo("lua/gen/ItemConf.bytes", out var info));
        Assert.Equal(120, info!.size);
        Assert.Equal("abc", info.hash);
        Assert.True(m.TryGetInfo("lua/gen/LangEnConf.bytes", out _));
        Assert.False(m.TryGetInfo("ItemConf.bytes", out _));
        // Three kinds of bad text give the same exception type: broken JSON, a size that is not a
        // number, and an array where an object is expected.
        Assert.Throws<FormatException>(() => new ResourceManifest().ParseFromQuorvelGameManifest("{oops", "gen", "lua/gen"));
        Assert.Throws<FormatException>(() => new ResourceManifest().ParseFromQuorvelGameManifest("{\"a\":\"x#big#h\"}", "gen", "lua/gen"));
        Assert.Throws<FormatException>(() => new ResourceManifest().ParseFromQuorvelGameManifest("[1]", "gen", "lua/gen"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12)] // length and content fill one block exactly
    [InlineData(13)]
    [InlineData(100)]
    [InlineData(5000)]
    public void DwarfDecryptsInPlaceFromAnOffsetAndAcrossKeyChanges(int size)
    {
        var content = new byte[size];
        // Seeded with the size, so each run tests the same bytes and a failure can be repeated.
        new Random(size).NextBytes(content);
        // The first key returns after the second, so anything kept from the previous key would
        // spoil a later round.
        foreach (var key in new[] { "first key", "second key", "first key" })
        {
            var wrapped = DwarfUtility.Encrypt(content, key);
            var file = new byte[3 + wrapped.Length]; // the data starts inside a larger file, as a wrapped table does
            wrapped.CopyTo(file, 3);
            // The output needs room for the whole wrapped data, not just the content: the content
            // starts at ContentOffset and the returned length says where it ends.
            var plain = new byte[wrapped.Length];
            var length = DwarfUtility.DecryptInto(new ArraySegment<byte>(file, 3, wrapped.Length), key, plain);
            Assert.Equal(content, plain.AsSpan(DwarfUtility.ContentOffset, length).ToArray());
        }
        var bad = DwarfUtility.Encrypt(content, "first key");
        // Data one byte short is refused with -1 rather than decrypted in part.
        Assert.Equal(-1, DwarfUtility.DecryptInto(new ArraySegment<byte>(bad, 0, bad.Length - 1), "first key", new byte[bad.Length]));
    }

    /// <summary>
    /// Null and empty differ here: empty input or empty content gives an empty array, while data
    /// that cannot be decrypted gives null. A caller must check for null before using the length.
    /// </summary>
    [Fact]
    public void DwarfRoundTripsAndRejectsBadData()
    {
        var content = Encoding.UTF8.GetBytes("table bytes, long enough to span blocks");
        var wrapped = DwarfUtility.Encrypt(content, "a-key-longer-than-sixteen-bytes");
        Assert.Equal(content, DwarfUtility.Decrypt(wrapped, "a-key-longer-than-sixteen-bytes"));
        Assert.Equal(content, DwarfUtility.Decrypt(wrapped, "a-key-longer-tha")); // cut to 16 bytes
        Assert.Empty(DwarfUtility.Decrypt(Array.Empty<byte>(), "k")!);
        Assert.Null(DwarfUtility.Decrypt(new byte[7], "k"));
        Assert.Null(DwarfUtility.Decrypt(wrapped, "another key")); // length no longer fits
        Assert.Equal(Array.Empty<byte>(), DwarfUtility.Decrypt(DwarfUtility.Encrypt(Array.Empty<byte>(), "k"), "k"));
    }

    [Fact]
    public void FrodoSignersMd5InUppercaseHex()
    {
        var f = new FrodoCalc();
        var data = Encoding.ASCII.GetBytes("xxabcxx");
        f.RL(data, 2, 3);
        Assert.Equal(32, f.GL());
        // Expected is the MD5 of "abc", the three bytes at offset 2 of the data. Its 32 hex digits
        // start at index 1, so 34 bytes leave one spare on each side.
        var buffer = new byte[34];
        f.LL2(buffer, 1);
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Encoding.ASCII.GetString(buffer, 1, 32));
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", f.LL()); // count was reset
        var n = new FrodoCalc2();
        n.RL(data, 0, 1);
        Assert.Equal(0, n.GL());
        Assert.Equal("", n.LL());
    }
}

public class PlatformUtilityTests : ScopedTest
{
    [Fact]
    public void WriteTempFileWritesPlainNamesOnly()
    {
        // The random part keeps parallel or aborted runs from sharing a folder.
        var dir = Path.Combine(Path.GetTempPath(), "fwtmp" + Guid.NewGuid().ToString("N"));
        scope.Add(new TempFolder(dir));
        try
        {
            // Both calls write to the same two variables, so the null path after the second call
            // comes from its callback and is not left over from the first.
            string? path = null, error = null;
            PlatformUtility.WriteTempFile("shot.png", new byte[] { 1, 2 }, (p, e) => (path, error) = (p, e));
            Assert.Null(error);
            Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(path!));
            PlatformUtility.WriteTempFile("../escape.png", new byte[] { 1 }, (p, e) => (path, error) = (p, e));
            Assert.Null(path);
            Assert.NotNull(error);
        }
        finally
        {
            // Directory.Delete throws when the folder is missing, which would hide the real
            // failure if nothing was written.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
