using System.Security.Cryptography;
using EL;
using QuorvelGame.AppUpdaterLib.Runtime;
using QuorvelGame.AppUpdaterLib.Runtime.Managers;
using QX4.AppUpdater;
using Solvane.Engine.Hosting;
using Solvane.Server;

namespace SolvaneMerge.Tests.Updater;

/// <summary>
/// The update control on the real updater library against the local server: a whole pass in a headless engine,
/// then the table source reading what it downloaded before the shipped tables.
/// </summary>
public sealed class LibraryUpdaterTests : IDisposable
{
    readonly string mRoot = Directory.CreateTempSubdirectory("solvane-updater-").FullName;
    readonly string mPackage;
    readonly string mData;
    readonly string mChanged;
    readonly HeadlessHost mHost = new();
    readonly Solvane.Engine.Services.ServiceScope.Entered mEntered;
    readonly Settings mSettings = new();

    sealed class Settings : IBuiltinTextResources
    {
        public string text = "";
        public string? LoadText(string name) => name == AppUpdaterManager.ConfigResourceName ? text : null;
    }

    public LibraryUpdaterTests()
    {
        mPackage = Path.Combine(mRoot, "package");
        mData = Path.Combine(mRoot, "data");
        mChanged = Path.Combine(mRoot, "changed");
        Directory.CreateDirectory(Path.Combine(mPackage, TableFile.Directory));
        Directory.CreateDirectory(mData);
        Directory.CreateDirectory(mChanged);
        // The package: two tables, their manifest, the installed state and the (empty) engine resource list.
        Ship("ItemConf.bytes", "old items");
        Ship("ShopConf.bytes", "shop");
        File.WriteAllText(Path.Combine(mPackage, TableFile.ManifestName),
            $$"""{"gen/ItemConf.bytes":"ItemConf.bytes#9#{{Md5("old items")}}","gen/ShopConf.bytes":"ShopConf.bytes#4#{{Md5("shop")}}"}""");
        File.WriteAllText(Path.Combine(mPackage, "app_info.x"), """{"version":"1.0.0","dataResVersion":"shipped","engineDataResVersion":"1","TargetPlatform":"Linux"}""");
        File.WriteAllText(Path.Combine(mPackage, "res_android.json"), "{}");
        File.WriteAllText(Path.Combine(mChanged, "ItemConf.bytes"), "new items!");

        // Frames here take no game time: the real server answers at its own pace, and a download stalls only
        // after seconds of frames without progress, which the test's fast frames would otherwise make up.
        mHost.FrameTime = 0f;
        mEntered = mHost.Engine.Services.Enter();
        mHost.Engine.Services.Add(new HttpConnections());
        mHost.Engine.Services.Add<IBuiltinTextResources>(mSettings);
        // The game's settings, which the hall registers: the requests read the server override from them (none here).
        mHost.Engine.Services.Add(new SolvaneMerge.AppSettings());
    }

    public void Dispose()
    {
        mEntered.Dispose();
        try { Directory.Delete(mRoot, true); } catch (IOException) { }
    }

    void Ship(string name, string text) => File.WriteAllText(Path.Combine(mPackage, TableFile.Directory, name), text);

    static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text)));

    (GameUpdateManager control, LibraryUpdater updater) Start(string filesRoot)
    {
        mSettings.text = LibraryUpdater.SettingsText(filesRoot, "desktop");
        var updater = new LibraryUpdater(mHost.Engine.Services.Add(new UpdaterFolders(mData, mPackage)));
        var control = new GameUpdateManager(new MemoryKeyValueStore(), updater);
        control.StartUpdate(true);
        return (control, updater);
    }

    /// <summary>Steps frames, with the replies of the server handed over between them, until the check has an outcome.</summary>
    void StepUntilDone(GameUpdateManager control)
    {
        var dispatcher = ThreadDispatcher.For(mHost.Engine.Services);
        dispatcher.BindToCurrentThread();
        // The server answers on its own threads: the frames go on until the check has its outcome, however long a
        // loaded machine takes to answer; the minute is only a guard against a check that never ends.
        var patience = System.Diagnostics.Stopwatch.StartNew();
        while (control.state == GameUpdateManager.State.Checking && patience.Elapsed < TimeSpan.FromMinutes(1))
        {
            mHost.Step();
            dispatcher.Execute();
            Thread.Yield();
        }
        Assert.NotEqual(GameUpdateManager.State.Checking, control.state);
    }

    [Fact]
    public async Task A_cold_start_downloads_the_changed_table_and_the_next_table_load_reads_it()
    {
        await using var server = await GameServer.StartAsync(new GameServerOptions
        {
            dataDir = Path.Combine(mRoot, "server"),
            updates = new UpdateContent(Path.Combine(mPackage, TableFile.Directory), mChanged) { appVersion = "1.0.0" },
        });
        var (control, updater) = Start(server.url + UpdateRoutes.kPrefix);
        StepUntilDone(control);

        Assert.Equal(GameUpdateManager.State.Finish, control.state);
        Assert.Equal(server.url, control.httpRoot);
        Assert.Equal("new items!", File.ReadAllText(Path.Combine(updater.downloadRoot, TableFile.Directory, "ItemConf.bytes")));
        // Only the changed file is downloaded; the unchanged one is still read from the package.
        Assert.False(File.Exists(Path.Combine(updater.downloadRoot, TableFile.Directory, "ShopConf.bytes")));

        var tables = new FolderTableFileSource(mPackage, updater.downloadRoot);
        Assert.Equal("new items!", System.Text.Encoding.UTF8.GetString(tables.LoadFile(TableFile.Directory + "/ItemConf.bytes", false).result!));
        Assert.Equal("shop", System.Text.Encoding.UTF8.GetString(tables.LoadFile(TableFile.Directory + "/ShopConf.bytes", false).result!));
        // The table loader checks every file against the downloaded manifest, which now names the new file.
        Assert.Contains("ItemConf.bytes#10#" + Md5("new items!"), File.ReadAllText(Path.Combine(updater.downloadRoot, TableFile.ManifestName)));
        Assert.NotNull(control.dataResManifest);
    }

    [Fact]
    public async Task A_newer_version_on_offer_is_recommended_with_the_address_of_its_description_on_the_server()
    {
        await using var server = await GameServer.StartAsync(new GameServerOptions
        {
            dataDir = Path.Combine(mRoot, "server"),
            updates = new UpdateContent(Path.Combine(mPackage, TableFile.Directory)) { appVersion = "9.0.0", updateTitle = "Spring", updateNotes = "New garden" },
        });
        var (control, _) = Start(server.url + UpdateRoutes.kPrefix);
        StepUntilDone(control);

        Assert.Equal(GameUpdateManager.State.Finish, control.state);
        Assert.Equal("9.0.0", control.recommendVersion);
        Assert.Equal(server.url + UpdateRoutes.kPrefix + "/" + UpdateRoutes.kDescription, control.jsonUrl);
    }

    [Fact]
    public void With_the_server_unreachable_the_check_ends_quietly_on_the_files_in_place()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("fail to parse recommend update info");
        // A port held bound but never listening: connections are refused, and no other test's server can be given it
        // while this one runs (a port freed at once may be handed out again).
        using var held = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        held.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int closedPort = ((System.Net.IPEndPoint)held.LocalEndPoint!).Port;
        var (control, updater) = Start($"http://127.0.0.1:{closedPort}" + UpdateRoutes.kPrefix);
        StepUntilDone(control);

        Assert.Equal(GameUpdateManager.State.Finish, control.state);
        Assert.Equal(0, control.errorCode);
        // The shipped manifest is the one in force, and the table source reads the shipped file.
        Assert.NotNull(control.dataResManifest);
        Assert.False(File.Exists(Path.Combine(updater.downloadRoot, TableFile.Directory, "ItemConf.bytes")));
        var tables = new FolderTableFileSource(mPackage, updater.downloadRoot);
        Assert.Equal("old items", System.Text.Encoding.UTF8.GetString(tables.LoadFile(TableFile.Directory + "/ItemConf.bytes", false).result!));
    }

    [Fact]
    public async Task A_server_in_maintenance_stops_the_check_in_maintenance()
    {
        await using var server = await GameServer.StartAsync(new GameServerOptions
        {
            dataDir = Path.Combine(mRoot, "server"),
            updates = new UpdateContent(Path.Combine(mPackage, TableFile.Directory)) { maintenance = true },
        });
        var (control, _) = Start(server.url + UpdateRoutes.kPrefix);
        StepUntilDone(control);
        Assert.Equal(GameUpdateManager.State.Maintenance, control.state);
    }
}
