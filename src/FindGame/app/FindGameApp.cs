using System.Collections;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;

namespace Solvane.FindGame;

/// <summary>The find game's settings, handed to its composition root.</summary>
public sealed record FindGameOptions
{
    /// <summary>The host's system clipboard: puts a text on it, false where there is none; null where shares go to the platform.</summary>
    public Func<string, bool>? copyText { get; init; }
    /// <summary>The find game's own version; the host may override it.</summary>
    public string gameVersion { get; init; } = "1.0.0";
    /// <summary>Base address of the web configuration, package lists and announcements.</summary>
    public string webConfigPath { get; init; } = "";
    /// <summary>File name of the key-value store.</summary>
    public string persistName { get; init; } = "findgame_persist.xml";
    /// <summary>The secret the store and save-file passwords are derived from (a setting of the application).</summary>
    public string? keySecret { get; init; }
    /// <summary>The folder the find game keeps its files in; downloads never leave it. Null: a folder under the temp path.</summary>
    public string? dataPath { get; init; }
    /// <summary>The data folder as a full path.</summary>
    public string persistentDataPath => Path.GetFullPath(dataPath ?? Path.Combine(Path.GetTempPath(), "solvane-findgame"));
    /// <summary>The read-only folder of the bundles built into the application.</summary>
    public string streamingAssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "findgame");
    /// <summary>Whether the platform reports a reachable network.</summary>
    public Func<bool> internetReachable { get; init; } = () => true;
    /// <summary>Makes the key-value store from its file name and password.</summary>
    public Func<string, Func<string>, IPersistent> createPersistent { get; init; } = (_, _) => new MemoryPersistent();
    /// <summary>
    /// Places the manager components under the application object's scene object; their order there is the
    /// order of start-up. Null: the managers this build has, in their standard order.
    /// </summary>
    public Action<Node>? addManagers { get; init; }

    /// <summary>
    /// These options with <paramref name="more"/> run after <see cref="addManagers"/>, so a host completes a set of its own
    /// before the start-up lists it; the standard set already has every manager and is left as it is.
    /// </summary>
    public FindGameOptions ThenAddManagers(Action<Node> more) =>
        addManagers is { } own ? this with { addManagers = root => { own(root); more(root); } } : this;
    public ProcedureBase? startupProcedure { get; init; }
    public ProcedureBase? gameProcedure { get; init; }
    /// <summary>The base address of the find game's backend (its routes follow); none: every request fails as not a web address.</summary>
    public string backendUrl { get; init; } = "";
    /// <summary>Where the find game posts its log lines once the player is logged in; none: the log stays on the device.</summary>
    public string logCollectorUrl { get; init; } = "";
    /// <summary>The ad configuration; the default enables the desktop's advertiser with one rewarded and one interstitial unit.</summary>
    public string adConfig { get; init; } = kDesktopAdConfig;
    public const string kDesktopAdConfig =
        "<AdConfig><Ad name=\"editor\"><PackageSetting platform=\"android\" area=\"mainland\" enable=\"true\">" +
        "<AppId id=\"desktop\"><Rewarded id=\"desktop_rewarded\"/><interstitial id=\"desktop_interstitial\"/></AppId>" +
        "</PackageSetting></Ad></AdConfig>";
    /// <summary>The package folder of the resource server below <see cref="webConfigPath"/>, for downloads that begin before the first entry.</summary>
    public string backendResPath { get; init; } = "/res/";
    /// <summary>The device's locale, logged when the first language is chosen.</summary>
    public string locale { get; init; } = System.Globalization.CultureInfo.CurrentUICulture.Name;
    /// <summary>The global UI and scene resources the game procedure loads; null: <see cref="GlobalBundles"/>.</summary>
    public IGlobalResources? globalResources { get; init; }
    /// <summary>The application's store page, which an update opens when the configuration names no address of its own.</summary>
    public string storePageUrl { get; init; } = "";
    /// <summary>The game's video channel, which the video event window opens; empty: its button does nothing.</summary>
    public string videoChannelUrl { get; init; } = "";
    /// <summary>The game's community, photo and video pages, which the social links window opens; empty: that button is hidden.</summary>
    public string facebookUrl { get; init; } = "";
    public string instagramUrl { get; init; } = "";
    public string youtubeUrl { get; init; } = "";
    /// <summary>The services the scenes use that other parts of the find game will provide; null: their defaults.</summary>
    public SceneServicesOptions? scenes { get; init; }

    /// <summary>The options of the find game <paramref name="component"/> belongs to (its application object's, or its downloads root's).</summary>
    public static FindGameOptions Of(Component component) =>
        component.GetComponentInParent<GlobalObjects>()?.options ?? component.GetComponentInParent<FindGameOptionsHolder>()?.options ?? new FindGameOptions();
}

/// <summary>Carries the options on a find-game root that has no application object (the downloads that run before the first entry).</summary>
public sealed class FindGameOptionsHolder : Component
{
    public FindGameOptions options { get; internal set; } = new();
}

/// <summary>The find game's composition root.</summary>
public static class FindGameApp
{
    /// <summary>
    /// Builds the find game under <paramref name="parent"/> on <paramref name="engine"/>: its own services (a scope
    /// below the engine's, reachable from it), its application object with the managers below it, and its window
    /// and scene roots on a canvas layer of their own. The application object's start-up begins at once.
    /// </summary>
    public static GlobalObjects Create(EngineLoop engine, Node parent, FindGameProxy bridge, FindGameOptions? options = null, BackendDownloadManager? downloads = null)
    {
        options ??= new FindGameOptions();
        using var entered = engine.Services.Enter();
        var services = new ServiceScope("find game", engine.Services);
        var root = new Node("FindGame");
        var app = root.AddComponent<GlobalObjects>();
        app.services = services;
        app.bridge = bridge;
        app.options = options;
        app.GameVersion = options.gameVersion;
        app.WebConfigPath = options.webConfigPath;
        app.PersistName = options.persistName;
        // The standard build runs the standard procedures; a build with managers of its own brings its own.
        bool standard = options.addManagers == null;
        app.StartupProcedure = options.startupProcedure ?? (standard ? new StartupProcedure() : null);
        app.GameProcedure = options.gameProcedure ?? (standard ? new GameProcedure() : null);
        services.Add(options, owned: false);
        services.Add(bridge, owned: false);
        // The framework's services, on the host's clock: a host that runs the find game inside another keeps that one's.
        FrameworkServices.RegisterDefaults(services);
        // The rank weeks of the play modes come from the game server; a test puts its own answers in their place.
        services.Add<IRankRefreshSource>(new GameServerRankRefresh(services.Get<GameServer>), owned: false);
        // The find game writes its own keys in the shared preferences through a view that keeps their index.
        if (engine.Services.Find<ISharedPreferences>() is { } shared and not FindGamePreferences) services.Add<ISharedPreferences>(new FindGamePreferences(shared));

        var layer = engine.Canvas.GetOrCreateLayer("FindGame");
        app.SceneRoot = Node.CreateUI("SceneRoot", layer);
        app.SceneRoot.RectTransform!.Stretch();
        app.UIRoot = Node.CreateUI("UIRoot", layer);
        app.UIRoot.RectTransform!.Stretch();

        if (options.addManagers != null) options.addManagers(root);
        else AddStandardManagers(root, downloads == null);
        // The pools of the lists that show many equal rows, whichever managers the build makes.
        ResourceRecycle.MadeUnder(root);
        // Downloads that began before the first entry are the find game's downloads from now on.
        if (downloads != null)
        {
            services.Add(downloads, owned: false);
            app.adoptedManagers.Add(downloads);
            downloads.AdoptBy(app);
        }
        if (root.GetComponentInChildren<WindowManager>() is { } windows)
        {
            CodeWindows.Register(windows);
            SceneWindows.Register(windows);
            ShopWindows.Register(windows);
            WidgetWindows.Register(windows);
            ScreenWindows.Register(windows);
            HomeWindows.Register(windows);
            PlayerMakerWindows.Register(windows);
            LoginWindows.Register(windows);
        }
        var scopeView = new FindGameScope(services);
        engine.Services.Add(scopeView, owned: false);
        // A fault in the find game's frame is logged and its window closed; the game goes on.
        Func<Exception, bool> faults = fault => FindGameFaults.Handle(app, fault);
        bridge.HandleFault = faults;
        app.Lifetime.OnEnd(() =>
        {
            if (bridge.HandleFault == faults) bridge.HandleFault = null;
            engine.Services.Remove(scopeView);
            app.SceneRoot?.Destroy();
            app.UIRoot?.Destroy();
            services.Dispose();
        });
        root.SetParent(parent, worldPositionStays: false);
        return app;
    }

    /// <summary>The managers of this build, one scene object each, in the order they start.</summary>
    public static void AddStandardManagers(Node root) => AddStandardManagers(root, withDownloads: true);

    static void AddStandardManagers(Node root, bool withDownloads)
    {
        new Node(nameof(LogManager), root).AddComponent<LogManager>();
        new Node(nameof(ActionDispatcher), root).AddComponent<ActionDispatcher>();
        new Node(nameof(DeviceOrientation), root).AddComponent<DeviceOrientation>();
        new Node(nameof(FollowManager), root).AddComponent<FollowManager>();
        new Node(nameof(HttpManager), root).AddComponent<HttpManager>();
        new Node(nameof(ResourceManager), root).AddComponent<ResourceManager>();
        new Node(nameof(SoundManager), root).AddComponent<SoundManager>();
        // Tables first among the managers that read data.
        new Node(nameof(TableManager), root).AddComponent<TableManager>();
        new Node(nameof(GameSetting), root).AddComponent<GameSetting>();
        new Node(nameof(GameRandomManager), root).AddComponent<GameRandomManager>();
        new Node(nameof(StringFilter), root).AddComponent<StringFilter>();
        new Node(nameof(LanguageText), root).AddComponent<LanguageText>();
        new Node(nameof(ConfigManager), root).AddComponent<ConfigManager>();
        new Node(nameof(GameServer), root).AddComponent<GameServer>();
        new Node(nameof(NTPSystem), root).AddComponent<NTPSystem>();
        if (withDownloads) new Node(nameof(BackendDownloadManager), root).AddComponent<BackendDownloadManager>();
        new Node(nameof(AuthManager), root).AddComponent<AuthManager>();
        new Node(nameof(AuthShenHeHelper), root).AddComponent<AuthShenHeHelper>();
        new Node(nameof(GameFollow), root).AddComponent<GameFollow>();
        new Node(nameof(Myself), root).AddComponent<Myself>();
        new Node(nameof(WindowManager), root).AddComponent<WindowManager>();
        new Node(nameof(WindowPopupManager), root).AddComponent<WindowPopupManager>();
        // The volume scenes listen to the scripted microphone (a held key), which needs no capture device: the desktop grants it.
        new Node(nameof(PermissionAuthorizationManager), root).AddComponent<PermissionAuthorizationManager>().permissions = new DesktopRuntimePermissions(() => true);
        new Node(nameof(NotificationManager), root).AddComponent<NotificationManager>();
        var ads = new Node(nameof(AdvertisementManager), root);
        ads.AddComponent<AdvertisementManager>();
        // The adapters in the order the manager tries them; the configuration enables the one a build plays.
        ads.AddComponent<Topon_CN.Topon>();
        ads.AddComponent<admob_AdUnitManager>();
        ads.AddComponent<AdmobOld>();
        ads.AddComponent<Upltv>();
        ads.AddComponent<EditorAdvertiser>();
        // The scenes: the player's data first, then the catalogue over it, then the screen switches.
        new Node(nameof(FindPlayer), root).AddComponent<FindPlayer>();
        new Node(nameof(SceneManager), root).AddComponent<SceneManager>();
        new Node(nameof(LoadingManager), root).AddComponent<LoadingManager>();
        new Node(nameof(ShopManager), root).AddComponent<ShopManager>();
        new Node(nameof(BagManager), root).AddComponent<BagManager>();
        new Node(nameof(BarrageManager), root).AddComponent<BarrageManager>();
        new Node(nameof(UserDataManager), root).AddComponent<UserDataManager>();
        new Node(nameof(GhostManager), root).AddComponent<GhostManager>();
        new Node(nameof(AwardManager), root).AddComponent<AwardManager>();
        new Node(nameof(HomeManager), root).AddComponent<HomeManager>();
        new Node(nameof(PlayerMakerLikes), root).AddComponent<PlayerMakerLikes>();
        new Node(nameof(VolumeManager), root).AddComponent<VolumeManager>();
        // No client-script bundle ships with the game: its scripts are off, and the binds on the templates run none.
        var scripts = new Node(nameof(ScriptManager), root);
        scripts.SetActive(false);
        scripts.AddComponent<ScriptManager>().UseHot = false;
        scripts.SetActive(true);
    }

    /// <summary>
    /// Starts the background downloads before the find game itself: its package list and queue, so the host can
    /// offer the download before the first entry. The find game adopts them when it is built.
    /// </summary>
    public static BackendDownloadManager CreateDownloads(Node parent, FindGameProxy bridge, FindGameOptions options, bool startList = true)
    {
        var root = new Node("FindGameDownloads", parent);
        root.AddComponent<FindGameOptionsHolder>().options = options;
        var http = new Node(nameof(HttpManager), root).AddComponent<HttpManager>();
        var downloads = new Node(nameof(BackendDownloadManager), root).AddComponent<BackendDownloadManager>();
        downloads.http = http;
        downloads.bridge = bridge;
        downloads.Initial();
        if (startList) downloads.LoadPackageFile(options.webConfigPath + options.backendResPath);
        return downloads;
    }
}

/// <summary>The find game as the host's hall drives it.</summary>
public sealed class FindGameSession(GlobalObjects app) : IFindGameSession
{
    public GlobalObjects app { get; } = app;
    // The host asks the find game's ads, the player's ad tickets and the account key often: the session takes them
    // when it is made.
    readonly AdvertisementManager mAds = app.services.Get<AdvertisementManager>();
    readonly FindPlayer mPlayer = app.services.Get<FindPlayer>();
    readonly AuthManager mAuth = app.services.Get<AuthManager>();

    /// <summary>Ends once the start-up has handed over to its procedures, or has stopped on an error.</summary>
    public IEnumerator CoFirstShow()
    {
        while (!app.isRunning && !app.startupFailed) yield return null;
    }

    public void ShowTopQuestion(int textId, Action<bool> answer) =>
        MessageBoxWindow.Show(app.services.Get<WindowManager>(), textId, MessageBoxWindow.Style.YesNo, answer);

    public bool startFailed => app.startupFailed;

    public string GetAuthKey() => mAuth.Auth?.GetKey() ?? "";

    public void SetShown(bool shown)
    {
        app.Node.SetActive(shown);
        app.UIRoot?.SetActive(shown);
        app.SceneRoot?.SetActive(shown);
    }

    public void ShowRemainPlayTime(long minutes, bool showTotalLimit, bool isHoliday) =>
        app.services.Get<AuthShenHeHelper>().ShowRemainPlayTime(minutes, showTotalLimit, isHoliday);

    public bool IsAdReady(int type) => mAds.IsReady(type);

    public void LoadAdByUnitId(string unitId) => mAds.LoadAdByUnitId(unitId);

    public bool ShowADByAdTicked(int type, Action<FindGameProxy.AdShowState, string, string> callback) =>
        mAds.ShowADByAdTicked(type, (state, place, message) => callback((FindGameProxy.AdShowState)state, place, message));

    public int adTickets => mPlayer.data.adTicket;
    public bool infiniteAdTicket => mPlayer.data.infiniteAdTicket;

    public void ShowUseAdTicket(Action closed)
    {
        if (UseAdTicketWindow.Show(app.services.Get<WindowManager>(), closed) == null) closed();
    }

    public string GetRemainTimeTip(int minutes, bool isHoliday) =>
        app.services.Get<AuthShenHeHelper>().GetRemainTimeTipStrV2(minutes, isHoliday) ?? minutes + " minutes of play left today";

    public IEnumerator CoEnterAgain(bool restart, int? sceneId) =>
        restart ? CoSwitchToLogout(sceneId)
        : sceneId is { } id ? CoSwitchToScene(id)
        : CoSwitchToStart();

    /// <summary>
    /// After the host logged out or changed the account: the find game logs out and shows its opening window, where the
    /// player logs in again; a scene the host named for this entry (an event's) opens once the player has.
    /// </summary>
    IEnumerator CoSwitchToLogout(int? sceneId)
    {
        var loading = app.services.Get<LoadingManager>();
        while (loading.isSwitching) yield return null;
        // The logout forgets the way back to the menus and any scene asked for before; this entry's is asked again.
        if (loading.SwitchToLogout())
            while (loading.isSwitching) yield return null;
        if (sceneId is { } id) loading.pendingSceneId = id;
    }

    /// <summary>
    /// A plain entry (the map's Find) of a logged-in player: the first scene while the player has not completed it, else
    /// the main window afresh (also in place of a scene the host named for an earlier entry, such as an event's, or of
    /// another menu the player left it on, such as the player-made scenes). Before the
    /// player taps to start on the opening window, it is shown again as it was left.
    /// </summary>
    IEnumerator CoSwitchToStart()
    {
        var loading = app.services.Get<LoadingManager>();
        if (!app.services.Get<Myself>().Online || app.services.Get<WindowManager>().FindWindow<OpeningWindowBase>() != null) yield break;
        while (loading.isSwitching) yield return null;
        var first = app.services.Get<SceneManager>().FirstScene;
        bool firstDone = first == null || app.services.Get<FindPlayer>().FirstSceneIsNotCompleted() != true;
        if (firstDone ? loading.SwitchToMainWindow(null, false, 0, 0) : loading.SwitchToScene(first!.SceneId))
            while (loading.isSwitching) yield return null;
    }

    /// <summary>
    /// A named scene: while the player has not logged in yet (the opening window is up) it waits for the login,
    /// else the loading manager switches to it behind its curtain once a running switch has ended.
    /// </summary>
    IEnumerator CoSwitchToScene(int sceneId)
    {
        var loading = app.services.Get<LoadingManager>();
        if (app.services.Get<WindowManager>().FindWindow<OpeningWindowBase>() != null)
        {
            loading.pendingSceneId = sceneId;
            yield break;
        }
        while (loading.isSwitching) yield return null;
        if (!loading.SwitchToScene(sceneId)) yield break;
        while (loading.isSwitching) yield return null;
    }

    public void SetTargetScene(int sceneId)
    {
        app.services.Get<LoadingManager>().pendingSceneId = sceneId;
    }

    SceneData? Record(int sceneId) =>
        app.services.Get<SceneManager>().GetSceneInfo(sceneId) is { } info ? app.services.Get<FindPlayer>().data.GetScene(info.SceneName) : null;

    public int GetFoundKeyCount(int sceneId) => Record(sceneId)?.GetFoundKeyCount() ?? 0;

    /// <summary>
    /// Clears the scene's finds; asked as the find game is just built (the merge game's event entered first), before its
    /// scene catalogue is read, the clear waits for the catalogue instead of being lost.
    /// </summary>
    public void ClearSceneKeys(int sceneId)
    {
        if (app.services.Get<SceneManager>().SceneInfos.Length == 0) app.StartCoroutine(CoClearWhenCatalogued(sceneId));
        else Record(sceneId)?.ClearKeyData();
    }

    IEnumerator CoClearWhenCatalogued(int sceneId)
    {
        while (app.services.Get<SceneManager>().SceneInfos.Length == 0) yield return null;
        Record(sceneId)?.ClearKeyData();
    }

    public bool PlayRewardedAd(Action<bool> done)
    {
        bool told = false;
        void Tell(bool watched)
        {
            if (told) return;
            told = true;
            done(watched);
        }
        // The host's own ad: the find game's tickets never pay for it.
        return app.services.Get<FindPlayer>().ads.ShowAD(0, state =>
        {
            if (state == AdState.Given) Tell(true);
            else if (state is AdState.Close or AdState.Failed) Tell(false);
        });
    }
}

/// <summary>Builds the find game for the host's hall with fixed options.</summary>
public sealed class FindGameLauncher(FindGameOptions options) : IFindGameLauncher
{
    BackendDownloadManager? mDownloads;

    public FindGameOptions options { get; } = options;

    /// <summary>Starts the background downloads under the hall's node; the launch adopts them.</summary>
    public IFindGameDownloads StartDownloads(Node parent, FindGameProxy bridge) =>
        mDownloads ??= FindGameApp.CreateDownloads(parent, bridge, options);

    public IFindGameSession Launch(EngineLoop engine, Node parent, FindGameProxy bridge) =>
        new FindGameSession(FindGameApp.Create(engine, parent, bridge, options, mDownloads));

    Dictionary<int, string>? mSceneResNames;

    /// <summary>The scenes of the catalogue in the find game's table bundle (a downloaded copy before the built-in one), read once.</summary>
    public string SceneResName(int sceneId) => (mSceneResNames ??= ReadSceneResNames()).GetValueOrDefault(sceneId, "");

    public bool HasScene(int sceneId) => (mSceneResNames ??= ReadSceneResNames()).ContainsKey(sceneId);

    Dictionary<int, string> ReadSceneResNames()
    {
        var ids = new Dictionary<int, string>();
        var downloaded = Path.Combine(options.persistentDataPath, AssetBundleLoader.kPackagesFolder, TableManager.GroupName);
        var path = File.Exists(downloaded) ? downloaded : Path.Combine(options.streamingAssetsPath, TableManager.GroupName);
        try
        {
            using var zip = System.IO.Compression.ZipFile.OpenRead(path);
            if (zip.GetEntry(SceneManager.kSceneTable) is not { } entry) return ids;
            using var stream = entry.Open();
            if (System.Text.Json.Nodes.JsonNode.Parse(stream) is not System.Text.Json.Nodes.JsonObject table) return ids;
            foreach (var sheet in new[] { "Scene", "ScenePlayerMaker" })
                if (table[sheet] is System.Text.Json.Nodes.JsonObject rows)
                    foreach (var (_, row) in rows)
                        if (row?["SceneId"] is { } id && id.GetValueKind() == System.Text.Json.JsonValueKind.Number
                            && row["ResName"] is { } res && res.GetValueKind() == System.Text.Json.JsonValueKind.String && res.GetValue<string>() is { Length: > 0 } name)
                            ids.TryAdd(id.GetValue<int>(), name);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            FindGameLog.Log.Error("the scene catalogue could not be read from " + path + ": " + e.Message);
        }
        return ids;
    }
}
