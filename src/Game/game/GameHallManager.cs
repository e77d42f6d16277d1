using System.Collections;
using EL;
using Microsoft.Extensions.Logging;
using Solvane.Engine;
using Solvane.Engine.Assets;
using Solvane.Engine.Preferences;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>
/// The application's hall and the game's one composition root: it builds the services of one game
/// into its engine's <see cref="EngineLoop.Services"/> (one engine is one game's scope), hands them
/// down, and is the only code that registers and removes the game's static views (<see cref="Instance"/>,
/// <c>Game.Instance</c>, the clock, the loading tracker, ...). It lives for the whole run, owns the device
/// store, the settings and the loading screen, holds the game entries and switches between them.
/// Long-lived resumable steps that must outlive any window run on it.
/// </summary>
public sealed class GameHallManager : Component, IDisposable
{
    readonly Dictionary<GameEntryType, GameEntry> mEntries = [];
    GameEntry? mActive;
    Solvane.Engine.Coroutines.Coroutine? mCurrentLoading;
    bool mLogoutRunning;
    IDisposable? mOwnedStore;
    bool mClosed;
    ServiceScope mScope = null!;
    // The bridge to the find game, registered with the hall's services; its fault handler is asked first.
    FindGameProxy mFindGameProxy = null!;
    // Every registration of this hall, removed again when the hall closes or is destroyed.
    readonly Lifetime mRegistrations = new();

    /// <summary>The hall of the running game's services: it made them, so code of its game always finds it.</summary>
    public static GameHallManager Instance => GameScope.Get<GameHallManager>();

    /// <summary>The services of this hall's game (its engine's).</summary>
    public ServiceScope scope => mScope;

    public AppSettings appSettings { get; private set; } = new();
    public ShellServices services { get; private set; } = null!;
    public IGameUIPort ui { get; set; } = new LogOnlyUI();
    public MBGameHallLoading loading { get; private set; } = null!;
    public Node canvasRoot { get; private set; } = null!;

    /// <summary>The game shown when the hall starts and after a logout.</summary>
    public GameEntryType defaultGame { get; set; } = GameEntryType.MergeGame;

    public GameEntryType activeGameType => mActive?.type ?? GameEntryType.None;
    public GameSessionManager sessions { get; private set; } = null!;
    public AppHideContextType hideContext { get; private set; }
    public bool isSwitching { get; private set; }

    /// <summary>
    /// The one entry point of the application: creates the hall on <paramref name="engine"/>,
    /// with its device store in <paramref name="dataDir"/> (in memory when none; opened by
    /// <paramref name="openPreferences"/>, which the host provides, and needed with a folder) and the design
    /// tables under <paramref name="contentDir"/>, registers the game's services in the engine's
    /// scope, and starts showing the launch entry and then the default game. Afterwards the host only
    /// steps frames: the hall's root component runs the game object once per frame. Disposing the hall
    /// (or the engine's quit notice) saves the player and closes the store.
    /// <paramref name="services"/> replaces the whole set (tests: a memory store, a fake clock, stand-ins);
    /// <paramref name="firstState"/> names the first scene state when no services are given, and <paramref name="time"/>
    /// the game's clock (required when no services are given).
    /// <paramref name="updater"/> is the platform's updater (none: no updater, the update check ends at once).
    /// </summary>
    public static GameHallManager Create(EngineLoop engine, AppSettings settings, string? dataDir, string? contentDir = null,
        ShellServices? services = null, Func<GameState>? firstState = null, OpenPreferencesStore? openPreferences = null, TimeProvider? time = null,
        IUpdaterPort? updater = null)
    {
        // Everything the hall builds now already belongs to the game: its scope is current meanwhile.
        using var entered = engine.Services.Enter();
        IKeyValueStore store;
        IDisposable? owned = null;
        if (services != null)
            store = services.store;
        else if (!string.IsNullOrEmpty(dataDir))
            (store, owned) = OpenDeviceStore(dataDir, openPreferences
                ?? throw new ArgumentException("a game with a data folder needs the device's preferences store", nameof(openPreferences)));
        else
            store = new MemoryKeyValueStore();

        string? emptyStore = owned is IPreferencesStore { FoundEmpty: true } prefs ? prefs.FilePath : null;
        services ??= firstState == null
            ? new ShellServices
            {
                store = store, settings = settings, dataDir = dataDir, contentDir = contentDir, emptyStore = emptyStore, time = time ?? throw new ArgumentNullException(nameof(time), "a hall built without its services needs the game's clock"),
            }
            : new ShellServices
            {
                store = store, settings = settings, dataDir = dataDir, contentDir = contentDir, firstState = firstState, emptyStore = emptyStore, time = time ?? throw new ArgumentNullException(nameof(time), "a hall built without its services needs the game's clock"),
            };
        var node = new Node("GameHall", engine.KeepRoot);
        var hall = node.AddComponent<GameHallManager>();
        hall.mOwnedStore = owned;
        hall.mScope = engine.Services;
        if (updater != null) hall.Register(updater);
        hall.RegisterServices(services);
        hall.Init(settings, services);
        return hall;
    }

    SolvaneMerge.Platform.AdsCenter? mAdsCenter;

    /// <summary>The hall's per-frame step: the ad scheduler runs on the frame's real time.</summary>

    /// <summary>The folder of the pictures the art tool draws, under the content folder.</summary>
    public const string kArtFolder = "content/art";
    FolderAssetSource? mOwnAssetSource;
    Func<string, string, Sprite?>? mMadeInCode;
    Action<string>? mArtLog;

    /// <summary>The services of one game, registered in its scope; the hall removes them again when it closes.</summary>
    void RegisterServices(ShellServices services)
    {
        Register<GameHallManager>(this);
        Register(services);
        Register(services.settings);
        // What workers hand to the main thread waits in the game's one dispatcher, on the game's clock.
        ThreadDispatcher.Register(mScope, services.time);
        // The game's own, kept with its services after the hall closes (the game's last frames and a window torn down
        // late still read them): its one clock and the loading tracker that runs on it.
        mScope.Add(services.time, owned: false);
        mScope.Add(new LoadingTracker(services.time), owned: false);
        // The game's one HTTP connection pool (the network wiring may have made it already). It keeps no cookies: the find
        // game's backend login sends its own, and no other server sets any.
        if (mScope.Find<HttpConnections>() == null) mRegistrations.OnEnd(Register(new HttpConnections(useCookies: false)).Dispose);
        // Pictures at web addresses (avatars, mail pictures), downloaded through the same connections.
        mRegistrations.OnEnd(((NetTexture2DPool)Register<IWebTexturePool>(
            NetTexture2DPool.OverHttp(mScope.Get<HttpConnections>(), ThreadDispatcher.For(mScope)))).Dispose);
        Register(new EL.Resource.ResourceManager());
        // The game's drawn item art and its word filter (loaded when the merge game starts).
        // Pictures come from content/art first; what has no file there is drawn in code (said at debug level).
        if (Engine.Assets.Source == null && !string.IsNullOrEmpty(services.contentDir))
        {
            mOwnAssetSource = new FolderAssetSource(Path.Combine(services.contentDir, kArtFolder));
            Engine.Assets.Source = mOwnAssetSource;
        }
        Register(new ItemIconCache(Engine.Assets));
        Register<IBoardWallpaperArt>(new BoardWallpaperArt(Engine.Assets));
        Register(new StringFilterManager());
        Register<IBoardPrompts>(new WindowBoardPrompts());
        mScope.Add(new BoardViewManager(), owned: false);
        // The engine's mouse-built touches write the simulated second finger's steps to the game's trace log.
        Engine.Touches.trace = text => GameLog.Map.Trace(text);
        mRegistrations.OnEnd(() => Engine.Touches.trace = null);
        // The launcher may hand in its own, to learn how the game ended.
        if (mScope.Find<GameHealth>() == null) Register(new GameHealth());
        // Test builds (the sandbox environment) keep the signed-in account's error lines for testers' reports.
        Register(new DebugLogUploaderManager(() => Game.Instance is { } g ? g.switches.isDebugMode && !g.switches.isDataTracking
            : !GameSwitchManager.IsDataTrackingFor(services.settings)));
        // The defaults of what the host did not register (the platform pieces among them are named in one line).
        if (RegisterDefaults(mScope) is { Count: > 0 } standIns)
            GameLogging.current.CreateLogger("Hall").LogWarning("stand-ins in force: {StandIns}", string.Join("; ", standIns));
        // The platform SDK facade lives on the hall's node, so it outlives every scene; analytics read through it.
        // Its adapter is the desktop's unless the launcher (or a test) hands in one of its own.
        // The desktop adapter logs in with the device's guest account (the network wiring may have made it already).
        if (mScope.Find<GameNet.IPlatformAccount>() == null)
        {
            var dataDir = services.dataDir;
            var settings = services.settings;
            Register<GameNet.IPlatformAccount>(new GameNet.DeviceGuestAccount(dataDir, () => ArchiveCodec.ForDevice(settings, dataDir)));
        }
        if (mScope.Find<PlatformSDKAdapter>() == null)
            Register<PlatformSDKAdapter>(new SolvaneMerge.Platform.DesktopPlatformAdapter(proxy: mScope.Get<SolvaneMerge.Platform.IMiddleProxy>(), findGame: SolvaneMerge.Platform.FindGameAds.Of(this)));
        var adapter = mScope.Get<PlatformSDKAdapter>();
        adapter.Init(services.store, mScope.Get<AppSettings>(), () =>
        {
            var game = Game.Current;
            return new GiftCodePlayer(game.GetManager<AccountMan>().uid, game.FindManager<GameNet.NetworkMan>()?.zxId ?? "");
        });
        var sdk = Register(SolvaneMerge.Platform.PlatformSDK.AddTo(Node, adapter));
        // The start-up login: platform initialisation, then the remembered, cached or guest login.
        Register(new SolvaneMerge.Platform.AccountCenter(sdk, services.store, (notice, code) =>
        {
            if (Game.Instance is not { } game) return;
            game.updateManager?.SetNeedWaitUpdate(true);
            game.updateManager?.SetNeedWaitUpdate2(true);
            game.AbortRestart(notice, code);
        }, mScope.Get<SolvaneMerge.Platform.ICredentialStore>()));
        // Every rewarded video goes through the ad scheduler and the facade (a test may hand in its own videos).
        mAdsCenter = Register(new SolvaneMerge.Platform.AdsCenter(sdk, () => Game.Instance?.GetManager<AdsMan>().isVIP ?? false, SetAppHideContext));
        // Over the root's no-ads default; a host's or a test's own ads are kept. The game's ad units always go to it.
        OverDefault<IPlatformAds>(mScope, () => mAdsCenter, owned: false);
        OverDefault<IAdUnitScheduler>(mScope, () => mAdsCenter, owned: false);
        // Once the hall ends, what still runs in its scope (a shutdown's last frames) reads the no-ads default again.
        if (mScope.Find<IPlatformAds>() == mAdsCenter)
            mRegistrations.OnEnd(() =>
            {
                if (mScope.Remove<IPlatformAds>(mAdsCenter) && !mScope.IsDisposed) Default<IPlatformAds>(mScope, () => NoPlatformAds.Instance);
            });
        // Before a game runs (the login screen) the gate is the settings' own.
        Register(new DataTrackerState { isDataTracking = () => Game.Instance?.switches.isDataTracking ?? GameSwitchManager.IsDataTrackingFor(services.settings) });
        // The map walkers' speech bubbles take turns on screen.
        Register(Node.AddComponent<SpeechBubbleManager>());
        Register(new DataBridge.MediatorAdapters());
        // Local notifications: the game's notification scheduler initialises it with its channels.
        Register(Node.AddComponent<EL.Notification.GameNotificationsManager>());
        // The host's side of the bridge is in place before the find game exists, so its first request has a receiver.
        var bridge = mFindGameProxy = Register(new FindGameProxy());
        bridge.Register(Register(new FindGameBridgeHost(this, sdk)).Handle);
        bridge.Register(Register(new HiddenEventBridge(this)).Handle);
        // The account provider of both games: the platform's account centre, the one the game-server login asks.
        if (mScope.Find<IAuth>() == null)
            Register<IAuth>(new PlatformAccountAuth(() => mScope.Get<SolvaneMerge.Platform.AccountCenter>(), () => mScope.Get<SolvaneMerge.Platform.PlatformSDK>(),
                new AdultAgeService(services.settings.playerAge), bridge, () => mScope.Get<Platform.PlatformSDK>().payments));
        // The find game is handed the same provider object.
        if (mScope.Find<AuthManagerResolver>() == null)
            Register(new AuthManagerResolver { Resolver = () => mScope.Get<IAuth>() });
        // The windows that open on what the managers report, for as long as this hall runs.
        mRegistrations.Own(Register(new GameWindowOpenings()));
        // ---- the window layer's services register here (one call from the window framework) ----
    }

    /// <summary>
    /// The documented defaults of a game's services, each registered here unless the host registered its own
    /// first: web links that only log (no platform SDK), gift codes checked through the platform facade where one
    /// runs, the error box's view of the platform (its user id and help page), the tutorial's analytics kept in memory, the find game's resource download over no downloads (the host replaces it when it starts them), and the windows' views of the board, the bag, the merge level, the tutorial and the economy, read from
    /// the running game's managers. The hall calls it for its game; parts of a game built without a hall (tests)
    /// call it for their scope. Returns the stand-ins in force in the scope (a service a platform would give, here
    /// doing nothing real), one description each, for the line the game writes at start: the ones registered here
    /// and the ones a parent scope's defaults already put in force; a part the host registered is none.
    /// </summary>
    public static IReadOnlyList<string> RegisterDefaults(ServiceScope scope)
    {
        var standIns = new List<string>();
        // The game's one clock is its host's: the hall registers the one it was made with, a tool's or test's scope its
        // own. The defaults below read it, so a scope with none is a wiring fault, not the machine's clock.
        _ = scope.Get<TimeProvider>();
        // The framework's own: what workers hand to the main thread (the hall registers its own first, on its clock),
        // where listener failures go, the random source and the temporary folder.
        FrameworkServices.RegisterDefaults(scope);
        // The real-time messages watch the machine's network interfaces for the network coming back.
        Default<Kvrn.Rtm.INetworkReachability>(scope, () => new Kvrn.Rtm.SystemNetworkReachability());
        StandIn<IPlatformLinks>(scope, () => new LoggedPlatformLinks(), "web links only logged (LoggedPlatformLinks)", standIns);
        StandIn<IClipboard>(scope, () => new NoClipboard(), "no clipboard (NoClipboard)", standIns);
        StandIn<ISurveyViewFactory>(scope, () => new BrowserSurveyViews(), "survey pages open in the system browser and never count as completed (BrowserSurveyViews)", standIns);
        // The platform's share sheet, Android runtime and browser: the launcher registers them.
        StandIn<INativeSharePlugin>(scope, () => new NoSharePlugin(), "no share sheet (NoSharePlugin)", standIns);
        StandIn<QX4.AppUpdater.IAndroidBridge>(scope, () => new QX4.AppUpdater.NoAndroidBridge(), "no Android runtime (NoAndroidBridge)", standIns);
        StandIn<QuorvelGame.AppUpdaterLib.Runtime.IExternalUrlOpener>(scope, () => new QuorvelGame.AppUpdaterLib.Runtime.NoExternalUrlOpener(), "external links not opened (NoExternalUrlOpener)", standIns);
        StandIn<IUpdaterPort>(scope, () => new NoAppUpdater(), "no updater: the game plays offline or without a window, so the update check ends at once (NoAppUpdater)", standIns);
        // The desktop has no protected store for an e-mail password and no maker's proxy for gift codes.
        StandIn<SolvaneMerge.Platform.ICredentialStore>(scope, () => new SolvaneMerge.Platform.NoCredentialStore(), "no protected credential store: an e-mail password is never remembered (NoCredentialStore)", standIns);
        StandIn<SolvaneMerge.Platform.IMiddleProxy>(scope, () => new SolvaneMerge.Platform.NoMiddleProxy(), "no maker's middle proxy: its gift-code check fails at once (NoMiddleProxy)", standIns);
        // A build without the find game has no player of it; the find game's wiring registers its record after the hall.
        Default<IFindGameRecord>(scope, () => new NoFindGameRecord());
        Default(scope, () => new AppSettings());
        Default(scope, () => new quorvelgame.QVSdkSettings());
        Default(scope, () => new ItemIconCache());
        Default<IRewardDisplayPort>(scope, () => new GameRewardDisplayPort());
        Default<IIdlePopups>(scope, () => new WindowIdlePopups());
        // Every window loaded gets the click and toggle sounds on its buttons.
        Default<IUIWindowDecorator>(scope, () => new SoundWindowDecorator());
        Default<ISceneClock>(scope, () => new GameSceneClock());
        Default<IUiCapture>(scope, () => new ToolUiCapture());
        Default<GameNet.IGiftCodeNetwork>(scope, () => new GameNet.HttpGiftCodeNetwork());
        Default<IActivityAnalytics>(scope, () => new GameActivityAnalytics());
        Default<IIAPAnalytics>(scope, () => new GameIAPAnalytics());
        // Before a game is made its windows read no daily tasks, puzzle, event icons or market gifts; the game's replace them.
        Default<IDailyTasksPort>(scope, () => new NoDailyTasks());
        Default<IBlockPuzzlePort>(scope, () => new NoBlockPuzzle());
        Default<ISystemIconSource>(scope, () => new NoSystemIcons());
        Default<IMarketIAPGiftsPort>(scope, () => new NoMarketIAPGifts());
        // Before a game's events exist no piggy bank runs, so fake gems land nowhere of their own; the game's replaces it.
        Default<IPiggyBankFlyPort>(scope, () => new NoPiggyBank());
        // Before a game is made every player is in group 0 of each test; the game's player groups replace it.
        Default<IPlayerGroups>(scope, () => new CurrentPlayerGroups(() => null));
        // The task windows' map model: the running game's, once its managers are made. The feature windows' unlock
        // rows, the board's condition events and the three-day activity: none before a game is made; the game's
        // replace them.
        Default(scope, TaskSchoolSource.OfRunningGame);
        Default(scope, () => new ManagerSource<FeatureUnlockMan>(() => null));
        Default(scope, () => new ManagerSource<ConditionMan>(() => null));
        // The welfare centre's ad allowances of a scope with no merge game; a merge game's root registers its own.
        Default(scope, WelfareSources.Allowances);
        // Before a game is made no push shop offers anything; the game's push-shop manager replaces it.
        Default<IPushShopPopups>(scope, () => new GamePushShopPopups(() => null));
        // Before a game is made nothing is spent; the game's purchase manager's totals replace these.
        Default<IPurchaseTotals>(scope, () => new NoPurchases());
        // The puzzle's levels and the platform's files are read from the shipped content folder unless a host gives its own.
        Default<IUnblockLevelSource>(scope, () => new ShippedUnblockLevels(ShippedUnblockLevels.DefaultFolder));
        Default<GameNet.NetUtility.IPlatformFileReader>(scope, () => new GameNet.NetUtility.LocalFileReader());
        Default<IPlayerSupport>(scope, () => new PlatformPlayerSupport());
        Default<IGiftCodePlatform>(scope, () => new PlatformGiftCodes());
        Default<IGuideTracker>(scope, () => new AnalyticsGuideTracker());
        Default<IAroundBoardTracking>(scope, () => new GameAroundBoardTracking());
        Default<IMergeBotHost>(scope, () => new GameMergeBotHost(() => (float)GameScope.Get<EngineLoop>().Time.UnscaledTime));
        Default<IOpenStepReport>(scope, () => new AnalyticsOpenStepReport());
        Default<IDecoAnalytics>(scope, () => new GameDecoAnalytics());
        Default<ISocialPlatform>(scope, () => new AnalyticsSocialPlatform());
        // Before a game is made no economy answers (no object has a kind, balances are 0); the game's replaces it.
        Default<IUIRewardEconomy>(scope, () => new NoRewardEconomy());
        // Until a game's merge managers and shop register theirs, navigation and the shop routes only report that they
        // cannot go anywhere yet (a window shown on a bare host).
        Default<IUINavigationHost>(scope, () => UIUtility.NoNavigationHost.Instance);
        Default<IShopRouting>(scope, () => NoShopRouting.Instance);
        Default<IBoardViewPort>(scope, () => new BoardViewManagerPort());
        // The board's way back to the map, which the merge managers' navigation takes when they are made: before a
        // game is made there is no map to go to (the game's replaces it).
        Default<IMapNavigation>(scope, () => new MapSceneNavigation(() => null));
        // The board's tutorial hints, which a merge game's own replaces: before a game is made there is no tutorial.
        Default<IBoardGuidePort>(scope, () => new GameBoardGuidePort(() => null, () => null));
        Default(scope, () => new HudEntryServices());
        // What the windows read of the game's values, texts, rules and chance: the game's own, the same in every game.
        Default<IBuiltInTexts>(scope, () => EmbeddedBuiltInTexts.Instance);
        Default<IBoardColorSetting>(scope, () => NoBoardColorSetting.Instance);
        Default<IUIBridgeOpener>(scope, () => UIBridge.ManagerLayerOpener.Instance);
        Default<IShopRandom>(scope, () => SystemShopRandom.Instance);
        // The machine's store: none can buy anything; the desktop program registers its test store over the local
        // server once the hall is made, so it is not named among the stand-ins at the start.
        Default<SolvaneMerge.Platform.IPaymentPlatform>(scope, () => new SolvaneMerge.Platform.NoPaymentPlatform());
        // Without a game (a window demo) the ad buttons offer no ad: the loading mark shows.
        Default<IAdsButtonSource>(scope, () => new CurrentAdsButtonSource(() => null));
        // Before a game is made no timed, hidden-object or zodiac event runs; the game's registrations replace these.
        Default<ITimedEvents>(scope, () => new GameTimedEvents(() => null));
        Default<IFindGameEventsPort>(scope, () => new ActivityFindGameEvents(() => null));
        // A scope with no hall has no ad centre: no video is ever ready and no unit loads (the hall's centre replaces both).
        Default<IPlatformAds>(scope, () => NoPlatformAds.Instance);
        Default<IAdUnitScheduler>(scope, () => NoAdUnitScheduler.Instance);
        // Before a game's live events exist the HUD, the task list, the energy shop and the board's marks show none
        // running; the game's registrations replace these.
        Default<IEventEnergyPort>(scope, () => NoEventEnergy.Instance);
        Default<IEnergyShopEvents>(scope, () => NoEnergyShopEvents.Instance);
        Default<ITaskListEvents>(scope, () => NoTaskListEvents.Instance);
        Default<IActivityEntrySource>(scope, () => NoActivityEntries.Instance);
        Default<IItemIndicatorQueries>(scope, () => NoIndicatorQueries.Instance);
        // Account removal logs out and quits through the hall; a development overlay hides no tags of pictures.
        Default(scope, () => new AccountRemovalHooks { logoutAndQuit = () => Instance.LogoutAndQuitGame() });
        Default(scope, () => new UIImageResOverlay());
        Default(scope, () => new UISoundPlayer());
        Default(scope, () => new BoardViewManager());
        // Analytics and the outside adapters: a game built without a hall has no platform to send to (so nothing passes
        // its gate) and fans out to no adapter; the hall registers its own over these.
        Default(scope, () => new DataTrackerState { isDataTracking = () => false, sdk = () => null });
        Default(scope, () => new DataBridge.MediatorAdapters());
        Default(scope, () => new LoadingTracker(scope.Get<TimeProvider>()));
        // The resources the scenes load from (the hall registers its own, over the game's pictures).
        Default(scope, () => new EL.Resource.ResourceManager());
        // The updater's and the asset bundles' downloads go through the game's one connection pool.
        Default<QuorvelGame.AppUpdaterLib.Runtime.IWebRequestFactory>(scope, () => new QuorvelGame.AppUpdaterLib.Runtime.HttpClientWebRequestFactory(static () => GameScope.Get<HttpConnections>()));
        // The find game's downloads, over none until the host starts them (a host without a resource server never does).
        Default(scope, () => new UIResDownloadUtility(null));
        return standIns;
    }

    /// <summary>Registers a stand-in as <see cref="Default{T}"/> does and names it while it is the one in force.</summary>
    static void StandIn<T>(ServiceScope scope, Func<T> make, string description, List<string> standIns) where T : class
    {
        Default(scope, make);
        if (scope.HoldsDefault<T>()) standIns.Add(description);
    }

    /// <summary>Registers what <paramref name="make"/> makes unless a <typeparamref name="T"/> is there; whether it did.</summary>
    static bool Default<T>(ServiceScope scope, Func<T> make) where T : class
    {
        if (scope.IsRegistered<T>()) return false;
        scope.AddDefault(make());
        return true;
    }

    /// <summary>
    /// Registers the game's own <typeparamref name="T"/> that <paramref name="make"/> makes, over the default
    /// <see cref="RegisterDefaults"/> put there; one a host or a test registered itself is kept. A default that was
    /// already read is not replaced: the scope throws, since what read it would keep the default.
    /// </summary>
    public static void OverDefault<T>(ServiceScope scope, Func<T> make, bool owned = true) where T : class
    {
        if (scope.IsRegistered<T>() && !scope.HoldsDefault<T>()) return;
        scope.Add(make(), owned);
    }

    /// <summary>
    /// Registers how each manager of <paramref name="game"/> is made: a factory for every name of the manager orders,
    /// each subsystem's through its own <c>Register</c>. Call it once, right after making the game object; a factory
    /// a test installed first is kept.
    /// </summary>
    public static void RegisterManagers(global::Game game)
    {
        // The HUD reads the daily tasks and the live events of whichever managers are current (a restart makes new ones).
        if (GameScope.HasCurrent)
        {
            var scope = GameScope.Current;
            // A game made without a hall (a tool, a test) reads the same defaults as one the hall makes, on its own clock.
            if (game is Game own && scope.Find<TimeProvider>() == null) scope.Add(own.services.time, owned: false);
            RegisterDefaults(scope);
            GameAccount.Register(scope, game);
            // The game's text lookup over the same table files as its design data (the player's language lives on the
            // device): registered once, so a restart and a host that registered its own keep theirs.
            if (game is Game merge && scope.Find<GameI18N>() == null) scope.Add(new GameI18N(merge.configMan.fileSource, merge.services.store));
            OverDefault<IPlayerGroups>(scope, () => new CurrentPlayerGroups(() => game.GetManager<PlayerGroupMan>()));
            OverDefault<IDailyTasksPort>(scope, () => new CurrentDailyTasks(() => game.GetManager<DailyTaskMan>()));
            OverDefault<IPurchaseTotals>(scope, () => new GamePurchaseTotals(game));
            // The reward flights' economy and the reward texts: this game's current run's managers.
            OverDefault<IUIRewardEconomy>(scope, () => new GameRewardEconomy(game));
            OverDefault<IRewardTexts>(scope, () => new GameRewardTexts(game));
            // The board colour the player picks is kept in the game's settings.
            if (game is Game withSettings) OverDefault<IBoardColorSetting>(scope, () => new GameBoardColorSetting(withSettings.settings));
            // The welfare centre reads the player's rewarded-ad features.
            if (game is Game) OverDefault(scope, () => WelfareSources.Of(game));
            OverDefault<IActivityEntrySource>(scope, () => new ActivityEntrySource(() => game.GetManager<ActivityMan>()));
            // The menu entries read this game's shop managers, switches and feature unlocks.
            OverDefault(scope, () => HudEntryServices.Of(game));
            // The task list shows the running events with orders in their panels.
            OverDefault<ITaskListEvents>(scope, () => new ActivityTaskListEvents(() => game.GetManager<ActivityMan>()));
            // The feature windows' unlock rows, the board's condition events, the three-day activity, the push shop's
            // offers and the way back to the map: this game's, once its managers are made.
            OverDefault(scope, () => ManagerSource<FeatureUnlockMan>.Of(game));
            OverDefault(scope, () => ManagerSource<ConditionMan>.Of(game));
            OverDefault<IPushShopPopups>(scope, () => new GamePushShopPopups(() => game.ManagerOnceMade<PushShopMan>()));
            OverDefault<IMapNavigation>(scope, () => new MapSceneNavigation(() => game));
            // Items shown away from a board (rewards, tasks, the shop, the chain windows, the item art, the free
            // speed-up) follow this game's main board's rules.
            if (scope.Find<Merge.IMainMergeEnv>() == null) scope.Add<Merge.IMainMergeEnv>(new Merge.GameMainMergeEnv(game));
            var mainBoard = scope.Get<Merge.IMainMergeEnv>();
            // The board's finger hints and bonus collections go to this game's tutorial.
            if (game is Game tutorial) OverDefault<IBoardGuidePort>(scope, () => new GameBoardGuidePort(() => tutorial.ManagerOnceMade<GuideManager>(), () => mainBoard.env));
            // The red dots ask this game's managers; they show only in the game's own windows.
            if (scope.Find<INoticeSources>() == null) scope.Add<INoticeSources>(new GameNoticeSources(game));
            // The timed events' windows and entries read the current game's manager.
            OverDefault<ITimedEvents>(scope, () => new GameTimedEvents(() => TimedEventManagers.Of(game)));
            // The ad buttons follow the ad manager: a subscriber's skip, a video once one is ready.
            OverDefault<IAdsButtonSource>(scope, () => new CurrentAdsButtonSource(() => game.GetManager<AdsMan>()));
            // The hidden-object and zodiac events' entries read the activity manager's events of those kinds.
            OverDefault<IFindGameEventsPort>(scope, () => new ActivityFindGameEvents(() => ActivityManagers.Of(game)));
            // The block puzzle's levels, progress and delayed rewards, read by its map entry and its windows.
            OverDefault<IBlockPuzzlePort>(scope, () => PuzzleWindows.Create(game));
            // The top bar and the race shop's bar show this game's level, energy and balances, and the race's own energy.
            OverDefault<ITopBarValues>(scope, () => new GameTopBarValues(game));
            OverDefault<IEventEnergyPort>(scope, () => new RaceEnergyView(() => game.GetManager<ActivityEnergyMan>()));
            // Items are marked with the orders that want them and the running race's energy they carry.
            OverDefault<IItemIndicatorQueries>(scope, () => new GameItemIndicatorQueries(game));
            // The board's wallpapers are this game's choice and rows.
            if (game is Game withWallpapers && scope.Find<IBoardWallpapers>() == null) scope.Add<IBoardWallpapers>(new GameBoardWallpapers(withWallpapers));
            // The board's view reads this game's events, daily order, map tasks and tables; its item art the rows' pictures.
            if (scope.Find<IBoardViewGame>() == null) scope.Add<IBoardViewGame>(new GameBoardView(game));
            scope.Get<ItemIconCache>().UseMainBoard(mainBoard);
            if (game is Game withTables) scope.Get<ItemIconCache>().UseTables(withTables.configMan);
            // The chain windows ask this game's item manager and handbook.
            if (scope.Find<IMergeChainData>() == null) scope.Add<IMergeChainData>(new GameMergeChainData(game, mainBoard));
            // The panels around the board ask this game's feature unlocks and grid table.
            if (scope.Find<IAroundBoardRules>() == null) scope.Add<IAroundBoardRules>(new GameAroundBoardRules(game));
            // Hand-ins and claims play on after their windows close, on this game's root.
            if (scope.Find<IGlobalRoutines>() == null) scope.Add<IGlobalRoutines>(new GameGlobalRoutines(game));
            // The event panels, reward tracks and the pass bag show this game's running events.
            if (scope.Find<IRunningEvents>() == null) scope.Add<IRunningEvents>(new ActivityManEvents(() => game.GetManager<ActivityMan>()));
            if (scope.Find<IOrderTapSources>() == null) scope.Add<IOrderTapSources>(new GameOrderTapSources(game));
            if (scope.Find<IBoardChangeConditions>() == null) scope.Add<IBoardChangeConditions>(new FlashSaleBoardConditions(() => game.GetManager<NewUserFlashSaleMan>()));
            OverDefault<ISystemIconSource>(scope, () => new GameSystemIcons(() => game.GetManager<ActivityMan>(), () => game.GetManager<Day3TaskMan>()));
            OverDefault<IEnergyShopEvents>(scope, () => new ActivityEnergyShopEvents(() => game.GetManager<ActivityMan>()));
            // The energy shops and the shop's buff banner read this game's energy, adverts, first purchase and race energy.
            OverDefault<IEnergyShopGame>(scope, () => GameEnergyShop.Of(game, scope.Get<IGlobalRoutines>()));
            // The pack cells and the prices on buy buttons sell through this game's shop and read its store's prices.
            if (scope.Find<IPackShop>() == null) scope.Add<IPackShop>(new GamePackShop(game));
            OverDefault<IRaceEnergyShop>(scope, () => GameRaceEnergyShop.Of(game));
            if (game is Game withBuffs) OverDefault<IEnergyBuffNoticeSource>(scope, () => GameEnergyBuffNoticeSource.Of(withBuffs));
            // The push shop's offers the game asks at its entry and syncs: its own, now registered over the hall's default.
            game.TakePushShopPopups(scope.Get<IPushShopPopups>());
        }
        game.managerFactories.TryAdd("GameTimeMan", () => new GameTimeMan(global::Game.deviceTime) { onFastUpdate = MBDayLight.SetFastUpdate });
        game.managerFactories.TryAdd("ArchiveMan", () => new ArchiveMan(game));
        EconomyManagers.Register(game);
        MergeManagers.Register(game);
        MapManagers.Register(game);
        HandbookManagers.Register(game);
        GameNet.NetManagers.Register(game);
        ServiceManagers.Register(game);
        ShopManagers.Register(game);
        IAPManagers.Register(game);
        PushShopManagers.Register(game);
        HudManagers.Register(game);
        GuideManagers.Register(game);
        AroundBoardManagers.Register(game);
        SocialManagers.Register(game);
        ActivityManagers.Register(game);
        CardManagers.Register(game);
        TimedEventManagers.Register(game);
    }

    /// <summary>
    /// Registers <paramref name="service"/> as the <typeparamref name="T"/> of this hall's game until the hall
    /// closes. The hall's parts (its game entries) register what they make through here.
    /// </summary>
    internal T Register<T>(T service) where T : class
    {
        mScope.Add(service, owned: false);
        mRegistrations.OnEnd(() => mScope.Remove(service));
        return service;
    }

    static (IKeyValueStore, IDisposable?) OpenDeviceStore(string dataDir, OpenPreferencesStore open)
    {
        var prefs = open(dataDir, text => ShellLog.Warning("{0}", text));
        return (new PreferencesKeyValueStore(prefs), prefs);
    }

    void Init(AppSettings settings, ShellServices services)
    {
        appSettings = settings;
        this.services = services;
        sessions = new GameSessionManager(services.time);
        var engine = Engine;
        mScope.Get<LoadingTracker>().frameCount = () => engine.Time.FrameCount;
        // Binds the main-thread dispatcher to this thread and lets the framework find the engine.
        FrameworkRuntime.Bind(Engine);
        Connect<Action<Exception>>(h => Engine.UnhandledException += h, h => Engine.UnhandledException -= h, OnUnhandled);
        Connect<Action<string>>(h => Engine.Warning += h, h => Engine.Warning -= h, text => ShellLog.Here().FormatWarning("engine: {0}", text));
        Connect<Action>(h => Engine.App.Quitting += h, h => Engine.App.Quitting -= h, OnQuitting);

        GameAudio.AddMuteKeys(Node, () => global::Game.Instance?.settings);
        canvasRoot = Engine.Canvas.GetOrCreateLayer("Canvas");
        loading = MBGameHallLoading.Create(Engine.Canvas.GetOrCreateLayer("HallLoading"));
        ui = new UIShellUI();
        // The error box must be able to show before the game object exists. The board's reward queue, made before it,
        // waits on its windows from now on.
        mScope.Get<BoardViewManager>().worldSlot.windows = new BoardRewardWindows(UIManager.Create(Engine));
        // The merge bot's debug overlay, above every window, hidden until the debug panel shows it.
        mBotHelper = MergeBotHelper.Create(Engine.Canvas.Node);
        UIServices.Register(Engine.Services, quitApplication: QuitApp).isHallLoadingShown = () => loading.isShown;
        // Where content/art has no picture, windows that show an item by its row's icon name get the item art the
        // board draws, and the currencies their drawn icons.
        var icons = mScope.Get<ItemIconCache>();
        mMadeInCode = (group, asset) => icons.ForIconAsset(group, asset) ?? CurrencyArt.ForAsset(group, asset);
        Engine.Assets.MadeInCode = mMadeInCode;
        var artLog = GameLogging.current.CreateLogger("Art");
        mArtLog = message => artLog.LogDebug("{Message}", message);
        Engine.Assets.Log = mArtLog;

        // A store file that could not be read was kept aside and a fresh one started: the saved
        // game in it is gone from this start, so the player must hear of it.
        if (mOwnedStore is IPreferencesStore { LastRecovery: { } recovery })
        {
            ShellLog.Here().FormatError("{0}", recovery);
            ui.ShowErrorMessageWith("#StoreUnreadable", [recovery.StorePath, recovery.KeptAs], ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.ArchiveError), null, null);
        }

        mEntries[GameEntryType.Launch] = new GameEntryLaunch(this);
        mEntries[GameEntryType.MergeGame] = new GameEntryMergeGame(this);
        mEntries[GameEntryType.FindGame] = new GameEntryFindGame(this);
        var platform = mScope.Get<SolvaneMerge.Platform.PlatformSDK>();
        platform.Initialize();
        platform.InitInstallTrack(mScope.Get<AppSettings>().installTrackKey, SolvaneMerge.Platform.PlatformSDK.kInstallTrackChannel);
        DataBridge.Mediator.Init();
        mCurrentLoading = StartCoroutine(_CoFirstShow());
    }

    public GameEntry GetEntry(GameEntryType type) => mEntries[type];

    IEnumerator _CoFirstShow()
    {
        yield return _CoSwitchGame(GameEntryType.Launch, null, null);
        // With the login windows the player enters the game from the login screen.
        if (!LaunchShowsWindows())
            yield return _CoSwitchGame(defaultGame, null, null);
    }

    bool LaunchShowsWindows() => mEntries[GameEntryType.Launch] is GameEntryLaunch { showsWindows: true };

    /// <summary>Where the player starts and comes back to after a logout: the login windows when they are shown, else the default game.</summary>
    GameEntryType entryGame => LaunchShowsWindows() ? GameEntryType.Launch : defaultGame;

    /// <summary>Switches the active game with the loading screen shown; nothing when it is already active.</summary>
    public void SwitchGame(GameEntryType type, Action? beforeHide = null, Action? afterShow = null) =>
        mCurrentLoading = StartCoroutine(_CoSwitchGame(type, beforeHide, afterShow));

    IEnumerator _CoSwitchGame(GameEntryType type, Action? beforeHide, Action? afterShow, bool withLoading = true)
    {
        if (!mEntries.TryGetValue(type, out var target) || target == mActive)
            yield break;
        isSwitching = true;
        loading.Show(withLoading && target.showsLoading);
        var current = mActive;
        if (current != null)
        {
            while (!current.CanHide())
                yield return null;
        }
        beforeHide?.Invoke();
        if (current != null)
        {
            yield return current.CoHide();
            mActive = null;
        }
        sessions.StartSession(type);
        mActive = target;
        bool first = !target.shownOnce;
        target.shownOnce = true;
        bool restart = target.needRestart;
        target.needRestart = false;
        yield return target.CoShow(first, restart);
        if (UIManager.HasInstance)
            UIManager.Instance.CloseWindow(UIConfig.UILoading);
        afterShow?.Invoke();
        loading.Hide();
        isSwitching = false;
        if (type == GameEntryType.MergeGame)
            LoadingPhases.SetLoadingFinish();
    }

    /// <summary>Restarts the merge game; afterwards enters <paramref name="gameAfterRestart"/> unless it is None.</summary>
    public void RestartGame(GameEntryType gameAfterRestart)
    {
        StopCurrentLoadingCoroutine();
        mCurrentLoading = StartCoroutine(_CoRestart(gameAfterRestart));
    }

    IEnumerator _CoRestart(GameEntryType after)
    {
        var merge = (GameEntryMergeGame)mEntries[GameEntryType.MergeGame];
        loading.Show(true);
        yield return merge.CoRestart();
        loading.Hide();
        if (after != GameEntryType.None)
            yield return _CoSwitchGame(after, null, null);
    }

    public void StopCurrentLoadingCoroutine()
    {
        if (mCurrentLoading != null)
            StopCoroutine(mCurrentLoading);
        mCurrentLoading = null;
    }

    /// <summary>Logs out with the loading screen: every entry restarts, the default game shows again.</summary>
    public void Logout() => _StartLogout(quit: false);

    public void LogoutAndQuitGame() => _StartLogout(quit: true);

    /// <summary>Logs out as <see cref="Logout"/> does, but leaves the game on screen without the loading screen (switching account).</summary>
    public void LogoutWithoutLoading() => _StartLogout(quit: false, withLoading: false);

    void _StartLogout(bool quit, bool withLoading = true)
    {
        if (mLogoutRunning)
            return;
        mLogoutRunning = true;
        mCurrentLoading = StartCoroutine(_CoLogout(quit, withLoading));
    }

    IEnumerator _CoLogout(bool quit, bool withLoading)
    {
        try
        {
            mScope.Get<IAuth>().Logout();
            // The outside analytics adapters forget the player who left.
            DataBridge.Mediator.SetUserUniqueID(null);
            MessageCenter.Get<MSG.GAME_ACCOUNT_CHANGED>().Dispatch();
            services.store.Delete("__LoginType__");
            foreach (var e in mEntries.Values)
                e.needRestart = true;
            if (mActive != null)
            {
                if (withLoading) loading.Show(true);
                yield return mActive.CoHide();
                mActive = null;
            }
            if (quit)
            {
                QuitApp();
                yield break;
            }
            yield return _CoSwitchGame(entryGame, null, null, withLoading);
        }
        finally
        {
            mLogoutRunning = false;
        }
    }

    public void SetAppHideContext(AppHideContextType type)
    {
        ShellLog.Info("GameHallManager::SetAppHideContext ----> to {0}", type);
        hideContext = type;
    }

    /// <summary>Stops every resumable task of the hall and asks the application to end.</summary>
    public void QuitApp()
    {
        StopAllCoroutines();
        Engine.App.RequestQuit();
    }

    /// <summary>Saves the player and closes the device store; the same as the application quitting.</summary>
    public void Dispose() => OnQuitting();

    void OnQuitting()
    {
        // Quitting saves the player on the device, as going to the background does.
        if (mClosed)
            return;
        mClosed = true;
        if (mActive is GameEntryMergeGame merge)
            merge.game?.AppWillEnterBackground();
        try { services.store.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Every write is already on disk; folding the log into the store file is what failed.
            ShellLog.Here().FormatWarning("could not tidy the device store on quit: {0}", e.Message);
        }
        mOwnedStore?.Dispose();
        mOwnedStore = null;
        // Code that asks "is a game running?" must not see a closed one, and a closed game runs no more frames.
        EndRegistrations();
        if (GetEntry(GameEntryType.MergeGame) is GameEntryMergeGame { main: { } main }) main.EndGameFrames();
    }

    void EndRegistrations()
    {
        // The engine may outlive this game: it stops asking this game's item art.
        if (mMadeInCode != null && Engine.Assets.MadeInCode == mMadeInCode) Engine.Assets.MadeInCode = null;
        if (mArtLog != null && Engine.Assets.Log == mArtLog) Engine.Assets.Log = null;
        if (mOwnAssetSource != null && Engine.Assets.Source == mOwnAssetSource) Engine.Assets.Source = null;
        if (!mScope.IsDisposed) mRegistrations.Dispose();
    }

    void OnUnhandled(Exception ex)
    {
        if (ex is GameAbortException abort)
        {
            ShellLog.Here().FormatWarning("task ended by abort {0} ({1})", abort.Message, abort.errorCode);
            return;
        }
        // A fault of the find game's is the find game's to handle: it keeps the application running.
        if (mFindGameProxy.HandleFault?.Invoke(ex) == true) return;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex).Throw();
    }

    /// <summary>
    /// The merge game drains the main thread's queue from its own frame; while it is hidden (the find game shows) the
    /// hall does, so what the host's services hand back from other threads (the store's payments) still arrives.
    /// </summary>
    protected override void Update()
    {
        mAdsCenter?.Update(Time.UnscaledDeltaTime);
        if (activeGameType != GameEntryType.MergeGame) EL.ThreadDispatcher.For(mScope).ExecuteFrame();
    }

    MergeBotHelper? mBotHelper;

    protected override void OnDestroy()
    {
        EndRegistrations();
        if (mBotHelper is { } bot && Node.IsAlive(bot.Node)) bot.Node.Destroy();
    }
}
