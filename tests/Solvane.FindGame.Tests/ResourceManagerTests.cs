/*
 * Runs the resource manager against real zip files in a temporary folder with two sides: the
 * built-in copies under "streaming" and the downloaded ones under "data/packages". The constructor
 * copies the game's tables to the built-in side, starts a game on both folders and steps it until
 * the manager is ready. A test then writes the bundles it needs, opens groups by name and creates
 * assets from them. The test framework builds a new instance for each test, so folder, game and
 * log are not shared. Failures are checked through the log as well as through return values.
 */
using System.IO.Compression;
using System.Text;
using EL;
using Solvane.Engine.Assets;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

public sealed class ResourceManagerTests : IDisposable
{
    readonly FindGameHarness h = new();
    /// <summary>
    /// The GUID keeps tests that run side by side out of each other's bundles.
    /// </summary>
    readonly string mRoot = Path.Combine(Path.GetTempPath(), "findgame-res-" + Guid.NewGuid().ToString("N"));
    readonly ResourceManager res;

    string persistent => Path.Combine(mRoot, "data");
    string streaming => Path.Combine(mRoot, "streaming");
    /// <summary>
    /// Downloaded copies live below the data path; a file here is preferred to one of the same name
    /// in the streaming folder.
    /// </summary>
    string packages => Path.Combine(persistent, "packages");

    /// <summary>
    /// Folders, tables and the sign-in resolver are in place before h.Create, because the game
    /// reads them while it starts. A bundle a test writes comes later and is found only when its
    /// group is opened.
    /// </summary>
    public ResourceManagerTests()
    {
        Directory.CreateDirectory(packages);
        Directory.CreateDirectory(streaming);
        // The game these tests run in starts from its built tables, as a shipped one does.
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "findgame"))) File.Copy(file, Path.Combine(streaming, Path.GetFileName(file)));
        h.services.Add(new AuthManagerResolver { Resolver = () => new StartingAuth() });
        var app = h.Create(new FindGameOptions { dataPath = persistent, streamingAssetsPath = streaming });
        res = ResourceManager.GetSingleton()!;
        // Stops at whichever comes first: these tests need the manager to be using bundles, not
        // the whole game to be running.
        h.StepUntil(() => app.isRunning || res.UseAssetBundle, what: "the resource manager's start");
    }

    /// <summary>
    /// The game goes before its folder: on Windows a bundle file still held open would make the
    /// recursive delete throw.
    /// </summary>
    public void Dispose()
    {
        h.Dispose();
        if (Directory.Exists(mRoot)) Directory.Delete(mRoot, recursive: true);
    }

    /// <summary>
    /// A bundle is a plain zip with one entry for each asset. Create mode throws if the path
    /// already exists, and the zip's directory is written on disposal, so the file is complete only
    /// once this method has returned.
    /// </summary>
    static void WriteBundle(string path, params (string entry, byte[] bytes)[] assets)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, bytes) in assets)
        {
            // Closed at the end of each turn of the loop, because an archive in Create mode allows
            // only one entry to be open for writing at a time.
            using var s = zip.CreateEntry(entry).Open();
            s.Write(bytes);
        }
    }

    static (string, byte[]) Text(string entry, string text) => (entry, Encoding.UTF8.GetBytes(text));
    /// <summary>
    /// Four bytes a pixel, so 2 x 1 x 4 = 8 bytes. The width of 2 is what a test later looks for in
    /// the sprite's texture.
    /// </summary>
    static (string, byte[]) Picture(string entry) => (entry, Png.Encode(2, 1, new byte[] { 255, 0, 0, 255, 0, 255, 0, 255 }));

    [Fact]
    public void A_downloaded_copy_wins_and_a_broken_one_gives_way_to_the_built_in_copy()
    {
        // Both copies hold the same asset name with different text, so the text read back tells
        // which file was opened.
        WriteBundle(Path.Combine(streaming, "ui_notes"), Text("Scene.json", "built in"));
        WriteBundle(Path.Combine(packages, "ui_notes"), Text("Scene.json", "downloaded"));
        Assert.True(res.LoadAssetBundle("ui_notes"));
        Assert.Equal("downloaded", res.CreateResource<TextAsset>("Scene", "ui_notes")!.text);
        // The group must be closed first: while it is loaded, a second direct open returns false
        // and the changed file would not be looked at.
        res.ReleaseAssetBundle("ui_notes");

        File.WriteAllText(Path.Combine(packages, "ui_notes"), "not a bundle");
        // The open still returns true, because the built-in copy takes over. The unreadable
        // download is deleted on the way, so a later open does not meet it again.
        Assert.True(res.LoadAssetBundle("ui_notes"));
        Assert.Equal("built in", res.CreateResource<TextAsset>("Scene", "ui_notes")!.text);
        Assert.False(File.Exists(Path.Combine(packages, "ui_notes")));
        h.Logged("load bundle failed : " + Path.Combine(packages, "ui_notes") + " | ");
    }

    [Fact]
    public void Opening_a_loaded_group_again_is_refused_directly_and_finished_at_once_asynchronously()
    {
        WriteBundle(Path.Combine(streaming, "ui_global"), Text("a.txt", "a"));
        Assert.True(res.LoadAssetBundle("ui_global"));
        // A repeated open returns false although the group is usable, so a caller must not read
        // false as "not available".
        Assert.False(res.LoadAssetBundle("ui_global"));
        Assert.Contains("assetbundle already loaded:ui_global", h.log.Texts(LogLevel.Warning));
        string? finished = null;
        // No frame is stepped between this call and the check, so OnFinish has to run before the
        // call returns.
        res.LoadAssetBundleAsync("ui_global", new ProgressCallback<string> { OnFinish = (g, _) => finished = g });
        Assert.Equal("ui_global", finished);
    }

    /// <summary>
    /// A direct open with no file on either side returns true and records the group without a
    /// bundle. Creations from it then give null, its name list is empty, and it still has to be
    /// released. The asynchronous open of a missing group reports an error instead and records
    /// nothing.
    /// </summary>
    [Fact]
    public void A_group_that_exists_nowhere_counts_as_loaded_without_a_bundle()
    {
        Assert.True(res.LoadAssetBundle("scenes_missing"));
        Assert.True(res.AsssetBundleLoaded("scenes_missing"));
        Assert.Null(res.CreateResource<TextAsset>("x", "scenes_missing"));
        Assert.False(res.CreateResourceAsync("x", "scenes_missing", new ProgressCallback<TextAsset>()));
        h.Logged("load bundle failed : " + Path.Combine(streaming, "scenes_missing") + " | ab == null");
        h.Logged("CreateResourceAsync error: scenes_missing is null.");
        Assert.Empty(res.GetAllAssetNames("scenes_missing"));
        res.ReleaseAssetBundle("scenes_missing");
        Assert.False(res.AsssetBundleLoaded("scenes_missing"));
        // The first release removed the record, so this one finds none: it warns and does not
        // throw.
        res.ReleaseAssetBundle("scenes_missing");
        Assert.Contains("assetbundle does not exist:scenes_missing", h.log.Texts(LogLevel.Warning));
    }

    /// <summary>
    /// The rows climb with "..", start at the root, or are empty. Path.Combine drops the folder
    /// before a rooted name and returns the folder itself for an empty one, so the name has to be
    /// judged before any path is built.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("packages/../../x")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void A_group_name_that_is_not_a_plain_file_name_opens_nothing(string group)
    {
        // Seen from the streaming folder, "../outside" is exactly this file. It is no bundle, and
        // an unreadable download gets deleted, so the last check makes sure it is still there.
        File.WriteAllText(Path.Combine(mRoot, "outside"), "x");
        Assert.False(res.LoadAssetBundle(group));
        h.Logged("invalid bundle group name: " + group);
        Assert.False(res.AsssetBundleLoaded(group));
        Assert.True(File.Exists(Path.Combine(mRoot, "outside")));
    }

    [Fact]
    public void An_asset_comes_out_once_and_a_second_type_is_loaded_beside_the_cached_first()
    {
        WriteBundle(Path.Combine(streaming, "ui_shop"), Picture("icons/coin.png"), Text("about.txt", "shop"));
        res.LoadAssetBundle("ui_shop");
        // Names keep their folder and lose their extension. Sorting and then reversing gives
        // "icons/coin" before "about" whatever order the manager lists them in.
        Assert.Equal(["icons/coin", "about"], res.GetAllAssetNames("ui_shop").Order(StringComparer.Ordinal).Reverse());
        var text = res.CreateResource<TextAsset>("icons/coin", "ui_shop");
        Assert.Same(text, res.CreateResource<TextAsset>("icons/coin", "ui_shop"));

        // The name is already cached as a TextAsset. Asking for another type logs a warning naming
        // the cached type, loads the sprite as well, and leaves the cached text in place, which
        // the later Assert.Same proves.
        var sprite = res.CreateResource<Sprite>("icons/coin", "ui_shop");
        Assert.NotNull(sprite);
        Assert.Equal(2, sprite!.Texture.Width);
        Assert.Contains("GetResource type error. TextAsset", h.log.Texts(LogLevel.Warning));
        Assert.Same(text, res.CreateResource<TextAsset>("icons/coin", "ui_shop"));
        Assert.Null(res.CreateResource<Sprite>("nothing", "ui_shop"));
        // This group was never opened: the answer is null with a warning, not an exception.
        Assert.Null(res.CreateResource<Sprite>("about", "ui_other"));
        Assert.Contains("Res not found. resName:about groupName:ui_other", h.log.Texts(LogLevel.Warning));

        // Closing the group lets its textures go.
        res.ReleaseAssetBundle("ui_shop");
        // The sprite object is still in hand but its texture is gone, so whoever shows a sprite
        // must let go of it before the group is released.
        Assert.True(sprite.Texture.IsDisposed);
    }

    [Fact]
    public void Asynchronous_opens_and_creations_report_through_their_callbacks()
    {
        WriteBundle(Path.Combine(streaming, "scenes_park"), Text("MainScene.txt", "park"));
        var open = new WaitForProgressCallback<string>("park");
        res.LoadAssetBundleAsync("scenes_park", open.ProgressCallback);
        // isFinished is also reached by a failed open, as the missing group below shows, so
        // success is checked separately.
        h.StepUntilReal(() => open.isFinished, what: "the open");
        Assert.True(open.succeeded);
        Assert.Equal("scenes_park", open.Target);
        Assert.True(res.AsssetBundleLoaded("scenes_park"));

        var create = new WaitForProgressCallback<TextAsset>();
        Assert.True(res.CreateResourceAsync("MainScene", "scenes_park", create.ProgressCallback));
        h.StepUntilReal(() => create.isFinished, what: "the creation");
        Assert.Equal("park", create.Target!.text);

        // A cached asset is reported once, one frame later.
        int finishes = 0;
        // Counts the calls instead of setting a flag, so that a callback made twice would be
        // noticed.
        Assert.True(res.CreateResourceAsync("MainScene", "scenes_park", new ProgressCallback<TextAsset> { OnFinish = (_, _) => finishes++ }));
        Assert.Equal(0, finishes);
        h.StepUntil(() => finishes > 0, what: "the scene's load finished");
        Assert.Equal(1, finishes);

        var missing = new WaitForProgressCallback<string>();
        // Here a missing file is a failure: the callback gets the error, the same text is logged,
        // and the group does not count as loaded.
        res.LoadAssetBundleAsync("scenes_gone", missing.ProgressCallback);
        h.StepUntilReal(() => missing.isFinished, what: "the failed open");
        Assert.Equal("No exist to assetBundle: " + Path.Combine(streaming, "scenes_gone") + ", groupName:scenes_gone", missing.Error?.Message);
        h.Logged(missing.Error!.Message);
        Assert.False(res.AsssetBundleLoaded("scenes_gone"));
    }

    [Fact]
    public void Counted_opens_close_the_group_with_the_last_release()
    {
        WriteBundle(Path.Combine(streaming, "ui_mail"), Text("a.txt", "a"));
        var helper = res.AssetBundleLoadHelper;
        // Two opens make the count 2. The first release leaves 1 and the group stays open; the
        // second reaches 0 and closes it. The third has nothing left to give back and must not
        // reach the manager, which would warn.
        Assert.True(helper.LoadAssetBundle("ui_mail"));
        Assert.True(helper.LoadAssetBundle("ui_mail"));
        helper.ReleaseAssetBundle("ui_mail");
        Assert.True(res.AsssetBundleLoaded("ui_mail"));
        helper.ReleaseAssetBundle("ui_mail");
        Assert.False(res.AsssetBundleLoaded("ui_mail"));
        helper.ReleaseAssetBundle("ui_mail");
        Assert.DoesNotContain(h.log.Texts(LogLevel.Warning), l => l.StartsWith("assetbundle does not exist"));

        // A second counted request while the first open runs is told one frame later that the group is ready.
        var first = new WaitForProgressCallback<string>();
        var second = new WaitForProgressCallback<string>();
        // The count is back at 0, so this opens the group anew. The second request comes before
        // any frame has been stepped, while the first is still under way.
        helper.LoadAssetBundleAsync("ui_mail", first.ProgressCallback);
        helper.LoadAssetBundleAsync("ui_mail", second.ProgressCallback);
        h.StepUntil(() => second.succeeded, what: "the second load of the same bundle");
        Assert.True(second.succeeded);
        // Both requests count even though the bundle is opened once, so two releases are owed.
        Assert.Equal(2, helper.CountOf("ui_mail"));
    }

    [Fact]
    public void The_built_in_list_names_the_groups_and_an_unreadable_one_names_none()
    {
        var files = new List<string>();
        // The read fails here, which ends in a warning and an empty list, not in an exception out
        // of the coroutine.
        h.Run(res.CoFillPackageFiles(files));
        Assert.Empty(files);
        Assert.Contains(h.log.Texts(LogLevel.Warning), l => l.StartsWith("AssetBundleLoader::CoFillPackageFiles ----> load package files from " + Path.Combine(streaming, "streamingfiles.json") + " fail:"));
        // The empty list is kept: the file is not asked for again this run.
        File.WriteAllText(Path.Combine(streaming, "streamingfiles.json"), "{\"tables\":1}");
        h.Run(res.CoFillPackageFiles(files));
        Assert.Empty(files);
    }

    [Fact]
    public void The_built_in_list_is_read_once_and_answers_which_groups_exist()
    {
        // The group names are the object's member names, given back in the order they are written.
        File.WriteAllText(Path.Combine(streaming, "streamingfiles.json"), "{\"tables\":1,\"ui_global\":1}");
        WriteBundle(Path.Combine(packages, "scenes_extra"), Text("a.txt", "a"));
        // The three answers come from different places: ui_global is only in the list and has no
        // bundle file, scenes_extra is only a downloaded file, and scenes_none is in neither.
        Assert.True(res.HasAssetBundle("ui_global"));
        Assert.True(res.HasAssetBundle("scenes_extra"));
        Assert.False(res.HasAssetBundle("scenes_none"));
        var files = new List<string>();
        h.Run(res.CoFillPackageFiles(files));
        Assert.Equal(["tables", "ui_global"], files);
    }

    [Fact]
    public void Pools_hand_out_copies_of_a_bundle_template_and_take_them_back()
    {
        // Teaches the manager to build a node from an asset's bytes, named by the text, so a plain
        // text entry can serve as a pool's template.
        res.readers.Register<Node>((name, bytes) => new Node(Encoding.UTF8.GetString(bytes)));
        WriteBundle(Path.Combine(streaming, "ui_rank"), Text("RankRow.txt", "row"));
        res.LoadAssetBundle("ui_rank");
        var pools = ResourceRecycle.Instance!;
        Assert.Same(pools, ResourceRecycle.Instance);
        // Without a pool of that name, and with autoCreate at 0, the answer is null.
        Assert.Null(pools.GetObjectFromPool("RankRow", autoActive: true, autoCreate: 0));

        // The pool starts with one object. The first request takes it, so the second has to make
        // the pool grow, which is why a and b must differ. autoActive alone decides whether an
        // object comes out active.
        pools.InitPool("RankRow", 1, ResourceRecycle.InflationType.DOUBLE, "ui_rank");
        var a = pools.GetObjectFromPool("RankRow", autoActive: true, autoCreate: 0)!;
        var b = pools.GetObjectFromPool("RankRow", autoActive: false, autoCreate: 0)!;
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.NotSame(a, b);
        // Giving an object back also switches it off, so the caller need not do so.
        pools.ReturnObjectToPool(a);
        Assert.False(a.ActiveSelf);
        Assert.NotNull(pools.GetObjectFromPool("RankRow", true, 0));

        // A template the bundle does not hold is logged as an error; InitPool does not throw.
        pools.InitPool("Missing", 1, ResourceRecycle.InflationType.INCREMENT, "ui_rank");
        h.Logged("[ResourceManager] Invalide prefab name for pooling :Missing");
        pools.DeletePool("RankRow");
        Assert.False(pools.HasPool("RankRow"));
    }
}
