using System.Text;
using System.Text.Json.Nodes;
using EL;
using Microsoft.AspNetCore.Http;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Solvane.FindGame;
using SolvaneMerge.Tests.Updater;

namespace SolvaneMerge.Tests.Shell;

/// <summary>
/// The map's Find entry over the find game's real downloads from a resource server that lists a group the game
/// carries built in beside one it does not: the player downloads what is missing (the window showing its progress),
/// enters the find game (whose first start of this version cleans up downloaded copies of what the game carries) and
/// starts again, and is not asked to download anything again; nor after a new version's clean-up.
/// </summary>
public sealed class FindGameBuiltInDownloadTests : IAsyncLifetime
{
    const string kBuiltIn = "ui_global", kDownloadOnly = "scenes_extra";
    LocalHttpPeer peer = null!;
    readonly string root = Directory.CreateTempSubdirectory().FullName;
    readonly MemoryKeyValueStore store = new();
    readonly MemorySharedPreferences shared = new();
    readonly Microsoft.Extensions.Time.Testing.FakeTimeProvider time = new(TestGame.kStart);
    // The download-only group is served in two halves: the second only once the test has seen the first one's progress.
    readonly TaskCompletionSource secondHalf = new(TaskCreationOptions.RunContinuationsAsynchronously);
    static readonly byte[] kDownloadOnlyBytes = Enumerable.Range(0, 1_572_864).Select(i => (byte)(i * 7)).ToArray();
    string data => Path.Combine(root, "data");
    string streaming => Path.Combine(root, "streaming");
    string packages => Path.Combine(data, BackendDownloadManager.kPackagesFolder);

    public async Task InitializeAsync()
    {
        peer = await LocalHttpPeer.Start();
        Directory.CreateDirectory(streaming);
        File.WriteAllText(Path.Combine(streaming, AssetBundleLoader.StreamingListFilename), "{ \"" + kBuiltIn + "\": 0 }");
        File.WriteAllText(Path.Combine(streaming, kBuiltIn), "built in");
        // The find game's table bundle, built in as the game ships it (the hall reads its scene catalogue).
        File.Copy(Path.Combine(AppContext.BaseDirectory, "findgame", TableManager.GroupName), Path.Combine(streaming, TableManager.GroupName));
        var files = new Dictionary<string, byte[]>
        {
            [kBuiltIn] = Encoding.UTF8.GetBytes("the same group, served"),
            [kDownloadOnly] = kDownloadOnlyBytes,
        };
        var list = new JsonObject();
        foreach (var (name, bytes) in files)
        {
            list[name] = new JsonObject { ["len"] = bytes.Length, ["md5"] = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)) };
            peer.routes["/findgame/res/" + name] = ctx => ctx.Response.Body.WriteAsync(bytes).AsTask();
        }
        peer.routes["/findgame/res/" + kDownloadOnly] = async ctx =>
        {
            ctx.Response.ContentLength = kDownloadOnlyBytes.Length;
            await ctx.Response.Body.WriteAsync(kDownloadOnlyBytes.AsMemory(0, 1_048_576));
            await ctx.Response.Body.FlushAsync();
            await secondHalf.Task;
            await ctx.Response.Body.WriteAsync(kDownloadOnlyBytes.AsMemory(1_048_576));
        };
        var packageInfo = new JsonObject { ["filelist"] = list }.ToJsonString();
        peer.routes["/findgame/res/" + BackendDownloadManager.kPackageInfo] = ctx => ctx.Response.WriteAsync(packageInfo);
    }

    public async Task DisposeAsync()
    {
        secondHalf.TrySetResult();
        await peer.DisposeAsync();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>A start of the game (of that version) on the kept data, its downloads begun from the server, stepped to the map.</summary>
    (TestGame g, BackendDownloadManager downloads, UIMenuEntrySolvaneMarlisk entry) Start(string version = "1")
    {
        var options = new FindGameOptions
        {
            dataPath = data, streamingAssetsPath = streaming, webConfigPath = peer.root + "/findgame", keySecret = "test",
            createPersistent = (_, _) => new MemoryPersistent(),
            // The resources the downloads fill; the player, the ads and the account the host's session over the find game
            // reads, with the managers the player starts on.
            addManagers = managers =>
            {
                new Node(nameof(ResourceManager), managers).AddComponent<ResourceManager>();
                new Node(nameof(TableManager), managers).AddComponent<TableManager>();
                new Node(nameof(GameSetting), managers).AddComponent<GameSetting>();
                new Node(nameof(Solvane.FindGame.SoundManager), managers).AddComponent<Solvane.FindGame.SoundManager>();
                new Node(nameof(GameFollow), managers).AddComponent<GameFollow>();
                new Node(nameof(Myself), managers).AddComponent<Myself>();
                new Node(nameof(GhostManager), managers).AddComponent<GhostManager>();
                new Node(nameof(AdvertisementManager), managers).AddComponent<AdvertisementManager>();
                new Node(nameof(FindPlayer), managers).AddComponent<FindPlayer>();
                new Node(nameof(AuthManager), managers).AddComponent<AuthManager>();
            },
        };
        var launcher = new FindGameLauncher(options);
        var g = TestGame.Create(store, time: time, configure: s => new ShellServices
        {
            store = s.store, settings = Versioned(s.settings, version), time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameSchoolState(),
        }, beforeHall: scope =>
        {
            scope.Add<IFindGameLauncher>(launcher, owned: false);
            scope.Add<ISharedPreferences>(shared, owned: false);
            scope.Add<IFindGameRecord>(new SharedFindGameRecord(store));
        });
        // This server offers no tables: the map's menu asks for them all the same, and the downloader says it has none.
        g.ExpectLoggedError("res not exist: " + TableManager.GroupName);
        var downloads = (BackendDownloadManager)launcher.StartDownloads(g.hall.Node, g.services.Get<FindGameProxy>());
        g.services.Add(new UIResDownloadUtility(downloads));
        g.RunUntilStarted().WithTutorialDone().StepUntilReady<GameSchoolState>();
        SeasonOpenings.RaiseLevel(UIMenuEntrySolvaneMarlisk.UnlockLevel(global::Game.Current));
        g.StepUntil(() => downloads.listLoaded, what: "the package list from the server");
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node;
        var entry = menu.GetComponentInChildren<UIMenuEntrySolvaneMarlisk>(includeInactive: true)!;
        g.StepUntil(() => entry.IsStarted && entry.Node.ActiveSelf, what: "the Find entry on the map");
        entry._Refresh();
        return (g, downloads, entry);
    }

    static AppSettings Versioned(AppSettings settings, string version)
    {
        settings.versionCode = version;
        return settings;
    }

    static UIResDownload? DownloadWindow() =>
        UIManager.Instance.IsOpen(UIResDownload.Resource) && UIManager.Instance.loadingCount == 0 ? (UIResDownload)UIManager.Instance.TryGetUI(UIResDownload.Resource)! : null;

    static void Tap(TestGame g, Node node)
    {
        node.GetComponent<Button>()!.Click();
        g.host.Step();
    }

    [Fact]
    public void A_player_who_downloaded_what_was_missing_is_not_asked_to_download_again_after_entering_a_restart_or_a_new_version()
    {
        var (g, downloads, entry) = Start();
        using (g)
        {
            // Only the group the game lacks is asked for.
            Assert.Equal([kDownloadOnly], UIResDownloadUtility.Current.allSolvaneMarliskResGroupList);
            Tap(g, entry.Node);
            g.StepUntil(() => DownloadWindow() != null, what: "the download window");
            var window = DownloadWindow()!;
            Assert.True(window.showsNotStart);
            Tap(g, window.Node.Find("Content/Panel/NotStart/BtnStart")!);
            // The server holds the second half back: the window shows the first one's progress meanwhile.
            g.StepUntil(() => window.progressLabel == "1.0MB/1.5MB", maxFrames: 3000, what: "the first half's progress");
            Assert.True(window.showsDownloading);
            secondHalf.SetResult();
            g.StepUntil(() => window.showsPlay, maxFrames: 3000, what: "the download done and Play shown");
            Assert.True(File.Exists(Path.Combine(packages, kDownloadOnly)));
            Tap(g, window.Node.Find("Content/Panel/Ready/BtnEnter")!);
            g.StepUntil(() => g.hall.activeGameType == GameEntryType.FindGame && !g.hall.isSwitching, what: "the find game shown");
            var app = GlobalObjects.GetSingleton()!;
            g.StepUntil(() => app.isRunning, what: "the find game's start, its clean-up of old downloads done");
            Assert.Equal("1", shared.GetString(BackendDownloadManager.kLastCheckDelete));
            g.game!.archiveMan!.SendImmediately(false);
        }

        var (again, _, entryAgain) = Start();
        using (again)
        {
            Assert.Empty(UIResDownloadUtility.Current.allSolvaneMarliskResGroupList);
            Assert.False(entryAgain.Node.Find("NotStart")!.ActiveSelf, "the entry marks a download not started");
            Tap(again, entryAgain.Node);
            Assert.True(again.hall.activeGameType == GameEntryType.FindGame || again.hall.isSwitching, "the tap on Find enters the find game");
            Assert.Null(DownloadWindow());
        }

        // A new version: the find game's first start of it runs the clean-up again, which keeps what the game lacks.
        var (updated, _, entryUpdated) = Start("2");
        using (updated)
        {
            Assert.Empty(UIResDownloadUtility.Current.allSolvaneMarliskResGroupList);
            Tap(updated, entryUpdated.Node);
            updated.StepUntil(() => updated.hall.activeGameType == GameEntryType.FindGame && !updated.hall.isSwitching, what: "the find game shown");
            var app = GlobalObjects.GetSingleton()!;
            updated.StepUntil(() => app.isRunning, what: "the find game's start at the new version");
            Assert.Equal("2", shared.GetString(BackendDownloadManager.kLastCheckDelete));
            Assert.True(File.Exists(Path.Combine(packages, kDownloadOnly)), "the clean-up deleted a download the game does not carry");
            Assert.True(File.Exists(Path.Combine(packages, kDownloadOnly + ".info")), "the clean-up deleted the download's mark");
            updated.game!.archiveMan!.SendImmediately(false);
        }

        var (later, _, entryLater) = Start("2");
        using (later)
        {
            Assert.Empty(UIResDownloadUtility.Current.allSolvaneMarliskResGroupList);
            Assert.False(entryLater.Node.Find("NotStart")!.ActiveSelf, "the entry marks a download not started");
            Tap(later, entryLater.Node);
            Assert.True(later.hall.activeGameType == GameEntryType.FindGame || later.hall.isSwitching, "the tap on Find enters the find game");
            Assert.Null(DownloadWindow());
        }
    }
}
