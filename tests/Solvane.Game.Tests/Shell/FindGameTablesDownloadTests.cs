/*
 * Runs the find game's table download against a local HTTP server, from the package list to the
 * file on disk and its use at the next start. InitializeAsync lays out the built-in bundle and
 * prepares newer bytes with one scene more; a test then calls Serve to fix what the server offers,
 * and Start to bring a game to the map twice. The temporary folder and the two stores belong to
 * the test instance, so a second Start finds what the first one left behind. Serve must come
 * before Start, which waits until the package list has been read.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using EL;
using Microsoft.AspNetCore.Http;
using Solvane.Engine.Scene;
using Solvane.FindGame;
using Solvane.Game.Tests.Economy;
using SolvaneMerge.Tests.Updater;

namespace SolvaneMerge.Tests.Shell;

/// <summary>
/// The find game's tables from the resource server: opening the map asks the background downloads for them, a
/// server whose tables are newer than the built-in ones hands them over, and from then on the downloaded copy is read.
/// </summary>
public sealed class FindGameTablesDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// Tells the two table versions apart: HasScene answers false for it with the built-in tables
    /// and true with the served ones.
    /// </summary>
    const int kNewScene = 99_001;
    LocalHttpPeer peer = null!;
    /// <summary>
    /// The folders below live under a fresh temporary directory, so no test reads another's
    /// download.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory().FullName;
    /// <summary>
    /// Kept outside the game because Start may run twice in one test and the second game must
    /// continue on the same saved data.
    /// </summary>
    readonly MemoryKeyValueStore store = new();
    readonly MemorySharedPreferences shared = new();
    byte[] served = [];
    string data => Path.Combine(root, "data");
    string streaming => Path.Combine(root, "streaming");
    /// <summary>
    /// Where a finished download is expected, under the data folder; the built-in copy stays apart
    /// in the streaming folder.
    /// </summary>
    string downloaded => Path.Combine(data, BackendDownloadManager.kPackagesFolder, TableManager.GroupName);

    public async Task InitializeAsync()
    {
        peer = await LocalHttpPeer.Start();
        Directory.CreateDirectory(streaming);
        var builtIn = Path.Combine(AppContext.BaseDirectory, "findgame", TableManager.GroupName);
        File.Copy(builtIn, Path.Combine(streaming, TableManager.GroupName));
        // The built-in list names the bundle with 0, and the test relies on the served copy being
        // taken as newer than that.
        File.WriteAllText(Path.Combine(streaming, AssetBundleLoader.StreamingListFilename), "{ \"" + TableManager.GroupName + "\": 0 }");
        // Built once from the built-in bundle, so list entry, download and final comparison all
        // use the same bytes.
        served = WithExtraScene(File.ReadAllBytes(builtIn), kNewScene);
    }

    /// <summary>Newer tables: the built-in bundle with one scene more in its catalogue.</summary>
    static byte[] WithExtraScene(byte[] bundle, int sceneId)
    {
        using var result = new MemoryStream();
        // The writing archive completes its zip directory only when disposed, so the bytes may be
        // taken only after this block; leaveOpen keeps the memory stream usable until then.
        using (var from = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read))
        using (var to = new ZipArchive(result, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var entry in from.Entries)
            {
                // Entries pass through as text, which holds as long as the bundle carries text
                // tables; a binary entry would not survive the decoding.
                using var read = new StreamReader(entry.Open());
                var text = read.ReadToEnd();
                if (entry.FullName == Solvane.FindGame.SceneManager.kSceneTable)
                {
                    var table = JsonNode.Parse(text)!;
                    var rows = table["Scene"]!.AsObject();
                    // Cloned because a JSON node can have just one parent, and so that the new
                    // scene has all the columns of a real row.
                    var row = rows.First().Value!.DeepClone();
                    // The id stands both in the row and as the row's key, and the two must agree.
                    row["SceneId"] = sceneId;
                    rows[sceneId.ToString(System.Globalization.CultureInfo.InvariantCulture)] = row;
                    text = table.ToJsonString();
                }
                using var write = new StreamWriter(to.CreateEntry(entry.FullName).Open());
                write.Write(text);
            }
        }
        return result.ToArray();
    }

    /// <summary>
    /// Sets the server's answers. With listTables false the package list is still served but its
    /// file list is empty, and the bundle has no route.
    /// </summary>
    void Serve(bool listTables)
    {
        var list = new JsonObject();
        if (listTables)
        {
            // Length and MD5 come from the very bytes the route sends, so the entry describes the
            // download exactly.
            list[TableManager.GroupName] = new JsonObject { ["len"] = served.Length, ["md5"] = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(served)) };
            peer.routes["/findgame/res/" + TableManager.GroupName] = ctx => ctx.Response.Body.WriteAsync(served).AsTask();
        }
        var packageInfo = new JsonObject { ["filelist"] = list }.ToJsonString();
        peer.routes["/findgame/res/" + BackendDownloadManager.kPackageInfo] = ctx => ctx.Response.WriteAsync(packageInfo);
    }

    public async Task DisposeAsync()
    {
        await peer.DisposeAsync();
        // A file still held open must not fail a test that has already passed, so a leftover
        // folder is tolerated.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// A start of the game on the kept data, stepped to the map with the package list read; then the player goes to
    /// the board and back, so the menu opens once more with the list surely in (the first opening may come before it).
    /// </summary>
    (TestGame g, BackendDownloadManager downloads, FindGameLauncher launcher, LogCapture log) Start()
    {
        var options = new FindGameOptions
        {
            dataPath = data, streamingAssetsPath = streaming, webConfigPath = peer.root + "/findgame", keySecret = "test",
            createPersistent = (_, _) => new MemoryPersistent(),
            addManagers = managers => new Node(nameof(ResourceManager), managers).AddComponent<ResourceManager>(),
        };
        // A new launcher for each start, so the second one has to read its tables from disk
        // instead of keeping the first one's.
        var launcher = new FindGameLauncher(options);
        var g = TestGame.Create(store, configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameSchoolState(),
        }, beforeHall: scope =>
        {
            // Not owned by the scope: the launcher goes back to the test, and the shared
            // preferences have to outlive the first game.
            scope.Add<IFindGameLauncher>(launcher, owned: false);
            scope.Add<ISharedPreferences>(shared, owned: false);
        });
        // The menu's first opening may ask before the list has arrived, and the downloader then
        // logs this error although the server does have the tables.
        g.ExpectLoggedError("res not exist: " + TableManager.GroupName);
        // Attached before the downloads start, so the counts in the tests cover the first request
        // as well.
        var log = new LogCapture(g.services);
        var downloads = (BackendDownloadManager)launcher.StartDownloads(g.hall.Node, g.services.Get<FindGameProxy>());
        g.services.Add(new UIResDownloadUtility(downloads));
        g.RunUntilStarted().WithTutorialDone().StepUntilMapMenu();
        g.StepUntil(() => downloads.listLoaded, what: "the package list from the server");
        var menu = (UIGameMenu)UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        // Lets the idle time after a touch run out before the board button is clicked.
        g.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds);
        menu.boardButton!.Click();
        // The return button is looked up next, so the board must be open and settled, the menu
        // closed and nothing still loading.
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIMainMerge) && SceneReady.settled && !UIManager.Instance.IsOpen(UIConfig.UIGameMenu) && UIManager.Instance.loadingCount == 0, what: "the board");
        UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node.Find(UIMainMerge.kBtnReturn)!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        g.StepUntilMapMenu();
        return (g, downloads, launcher, log);
    }

    [Fact]
    public void Opening_the_map_downloads_the_servers_tables_and_the_next_start_reads_them()
    {
        Serve(listTables: true);
        var (g, downloads, launcher, log) = Start();
        using (g)
        using (log)
        {
            // The resource info may be null before the download is known, which simply counts as
            // not finished yet.
            g.StepUntil(() => downloads.GetResourceInfo(TableManager.GroupName)?.State == DownloadState.Finished, maxFrames: 3000, what: "the tables downloaded");
            Assert.Equal(served, File.ReadAllBytes(downloaded));
            Assert.True(File.Exists(downloaded + ".info"));
            Assert.True(log.Count(Microsoft.Extensions.Logging.LogLevel.Information, "Download Queue added: " + TableManager.GroupName) > 0);
        }
        // The built-in catalogue has no such scene; the downloaded tables, read at the next start, do.
        var (again, _, launcherAgain, logAgain) = Start();
        using (again)
        using (logAgain)
        {
            Assert.True(launcherAgain.HasScene(kNewScene));
            // Scene 1 is still there: the newer tables add a row and replace none.
            Assert.True(launcherAgain.HasScene(1));
        }
        Assert.NotSame(launcher, launcherAgain);
    }

    [Fact]
    public void A_server_without_the_tables_is_asked_for_them_and_its_downloader_says_it_has_none()
    {
        Serve(listTables: false);
        var (g, downloads, launcher, log) = Start();
        using (g)
        using (log)
        {
            // Each opening of the menu asked.
            Assert.Equal(2, log.Count(Microsoft.Extensions.Logging.LogLevel.Error, "res not exist: " + TableManager.GroupName));
            // The request ended in the logged error; nothing was left waiting in the queue for a
            // file the server does not list.
            Assert.Empty(downloads.queue);
            Assert.False(File.Exists(downloaded));
            Assert.False(launcher.HasScene(kNewScene));
        }
    }
}
