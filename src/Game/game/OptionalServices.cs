namespace SolvaneMerge;

/// <summary>A service or manager a running game may really be without, and when it is.</summary>
public sealed record OptionalService(Type type, string absentWhen);

/// <summary>
/// A member (<c>Type.Member</c>, the innermost type that declares it) that reads the game with <see cref="Game.Instance"/>
/// because it really runs where there may be no game, and when that is.
/// </summary>
public sealed record GameAbsentRead(string member, string absentWhen);

/// <summary>
/// A hook (<c>Type.member</c>: a field, property, parameter or local typed <c>Func&lt;XMan?&gt;</c>) that answers a
/// manager as maybe none because it is made before the managers are and really asked then, and when that is.
/// </summary>
public sealed record EarlyManagerHook(string member, string askedWhen);

/// <summary>
/// The services and managers a game may really be without. Code may look one of these up with a lookup that
/// answers null (<see cref="Game.FindManager{T}"/>, <c>GameScope.Find</c>) and go on without it. Every other
/// service is registered by the composition root (the game hall, <see cref="GameHallManager.RegisterDefaults"/>,
/// <see cref="GameHallManager.RegisterManagers"/>) and every other manager is made by the creation pass, so a lookup
/// of one that misses is a wiring fault: it throws (<see cref="Game.GetManager{T}"/>, <c>GameScope.Get</c>).
/// A test scans the sources for null-tolerant lookups of anything not named here.
/// </summary>
public static class OptionalServices
{
    /// <summary>Managers of <see cref="ManagerOrder.Optional"/>, by the types code looks them up with.</summary>
    public static readonly IReadOnlyList<OptionalService> Managers =
    [
        new(typeof(GameNet.NetworkMan), "made only when the game has a game server (an IHttpGameClient is registered); offline there is none"),
        new(typeof(IGameNetwork), "the network manager's face: absent with it, when the game runs without a game server"),
    ];

    /// <summary>Services of a game's scope that may be missing while code that reads them runs.</summary>
    public static readonly IReadOnlyList<OptionalService> Services =
    [
        new(typeof(GameNet.IHttpGameClient), "registered by the network wiring only when a game server is configured; offline there is none"),
        new(typeof(GameNet.HttpGameClientMainThread), "the game-server client itself: absent offline, as its IHttpGameClient"),
        new(typeof(GameNet.NetworkManTest), "registered with the game-server client, so absent offline"),
        new(typeof(SchoolScene), "the map scene: registered when the map is first shown and removed when it is destroyed (a restart), so the board, the loading screen and the start-up run without it"),
        new(typeof(EL.IFindGameLauncher), "registered by a host that ships the find game (the desktop program does); a host without it offers no find game, so no hidden-object event reaches its scene"),
        new(typeof(Microsoft.Extensions.Logging.ILoggerFactory), "registered by the host that starts the engine (the desktop program does); a host that registers none (a tool, a test) logs through GameLogging's outside-any-game factory, and no log lines are kept for a report"),
        new(typeof(EL.I18N), "the text lookup: the merge game registers its own when its managers are made; before that (the hall's launch and login windows, a window demo) there is none, and a text looked up shows its key in braces on screen (a window with built-in texts makes one first)"),
        new(typeof(GameHealth), "the process's exit health: registered by the host (the desktop program) or else by the hall, which takes its own away when it closes, so a save after that and a game made without a hall (a tool, a test) record none"),
        new(typeof(IPrizeOrderSeeder), "registered by the desktop program over its local server only when it is started to open a delivery window; elsewhere no prize orders are seeded"),
        new(typeof(ISocialSeeder), "development builds only: the desktop program registers one over its local server when started with --dev; elsewhere there is no one to seed"),
        new(typeof(UILoading.OpenWindow), "the loading window's mark: registered while that window is open, absent once it closes"),
        new(typeof(IAccountRemovalService), "the account-removal service: installed at the first sync with a game server (or by a host with its own), so offline and before that sync there is none"),
        new(typeof(UIManager), "the window manager: made by the hall with its canvas and removed when its windows end (the hall's end, a host's shutdown), so code that runs after that, and a host without windows, find none (UIManager.HasInstance asks)"),
        new(typeof(EL.Notification.IDesktopNotifier), "the desktop session's system notifications, registered by the desktop program when it opens a window; a headless run (a scripted play without a window, a tool) has no session to show them in, so a notification that comes due is only logged"),
        new(typeof(EL.IWebTexturePool), "the pictures at web addresses (avatars, mail pictures), registered by the hall over the game's connections; the window and scene demos (--ui-demo, --scene-demo) build windows without a hall and download none, so a web picture keeps its placeholder there"),
        new(typeof(IMainBoardSource), "the main board: registered by the main-board managers when the game's creation pass makes them (a restart makes new ones), so the launch and login screens and a restart's loading run before it; the board view itself only runs once it is there"),
        new(typeof(Solvane.Engine.Assets.ILoadScheduler), "where background loads run: a host registers one to run them its own way (the tests run them inline or by hand); the desktop program and the find game register none, and loads run on the thread pool"),
        new(typeof(CommonRes), "the shared resources: joined by the start-up's common-resource step, so the hall's own windows and the loading before it run without them"),
    ];

    /// <summary>
    /// The merge game object is registered by the hall when it makes the game and removed when the game closes. Code
    /// that runs inside a game reads it with <see cref="Game.Current"/> (a miss throws) or is handed it when it is made;
    /// only these members read <see cref="Game.Instance"/>, which answers none, and each says when there is no game.
    /// </summary>
    public static readonly IReadOnlyList<GameAbsentRead> GameReads =
    [
        new("Game.Instance", "the lookup itself: none before the hall makes the game and after it closes"),
        new("Game.Bias", "the server clock's correction, read by every clock read: the launch and login screens read the clock before the hall makes the game, and go uncorrected"),
        new("NetServices.Register", "the game-server client sends from the login on, before the hall makes the game, and after a logout: those calls carry no game clock"),
        new("GameHallManager.RegisterServices", "the hall's own services live for the whole run (the log uploader's gate, the login's restart, the ad centre's subscriber skip, the analytics gate): the launch and login screens and a logout run before or after any game"),
        new("GameHallManager.Init", "the hall's mute keys work on every screen, the login screen's too, where there is no game whose settings they change"),
        new("PlatformSDK.adsMan", "the platform facade lives on the hall's node and outlives every run: an advert asked for with no merge game running (the find game's) has no ad-free cards to count"),
        new("PlatformSDK.JumpToHelpShift", "the customer-service view opens from an error box, which the login screen shows too: with no game loaded the player is reported first"),
        new("PlatformSDK.UpdateGameUserInfo", "the player is reported to the platform from the login on: before the game has loaded its archive the platform's own user id goes"),
        new("GameAnalyticsSource.game", "analytics events go from the launch and login screens too, before the hall makes the game: they carry no game's facts"),
        new("UILoading._SendLoadLog", "the loading screen shows before the hall makes the game (the launch, a login): its milestones then go to no game server"),
        new("UILoading.TryPickTip", "the loading screen shows before the hall makes the game: with no game's tables it shows no tip"),
        new("MBGameHallLoading.SendLoadLog", "the hall's loading screen shows before it makes the game: its milestones then go to no game server"),
        new("IAPManagers.Register", "a purchase routine may outlive its game (a logout, a restart): it stops once its game is no longer the running one, none included"),
        new("HiddenEventBridge.CoPlayAds", "the hidden-object event's adverts play inside the find game, where no merge game may run: the hall's own adverts play then"),
        new("FindGameBridgeHost.Handle", "the find game's calls to the host come while it runs, when no merge game may run: an ad-free card then has no merge game to come from"),
        new("PlatformSDK._CoTestSocialFriends", "the platform facade outlives every run: the made-up friend answers a friend-list request on any screen, with no account id when no game runs"),
        new("OfferWindows.Event", "the offer windows close at the hall's end too, after its game has gone: then no event runs"),
        new("WelfareSources.Of", "the welfare centre closes at the hall's end after its game has gone: that close hides no dot"),
        new("FindGameBridgeHost.ShowUseAdTicket", "an ad ticket used inside the find game, when no merge game may run, has no merge game's card count to announce"),
        new("SceneReady.game", "openings, scripted plays and the desktop program wait for a settled scene from start-up, before the hall makes the game"),
        new("BoardConditions.game", "the board's windows tell the conditions they close, and the window manager's shutdown at the hall's end (an exit, a logout) closes them after the game has gone"),
        new("PlayOpening.runningGame", "a scripted play's waits are read each frame from start-up, before the hall makes the game (\"counters none\")"),
    ];

    /// <summary>
    /// The hall's defaults that read a game's manager and are made over none in
    /// <see cref="GameHallManager.RegisterDefaults"/>: they serve the hall's own windows and a host's bare windows before
    /// a game exists, and each game's root registers its own over them, so they answer none exactly while there is no
    /// game. Each says what it shows then.
    /// </summary>
    public static readonly IReadOnlyList<OptionalService> HallViews =
    [
        new(typeof(CurrentPlayerGroups), "the player groups over no player-group manager: every player is in group 0 of each test"),
        new(typeof(ManagerSource<>), "the feature windows' unlock rows and the board's condition events over no unlock or condition manager: none"),
        new(typeof(GamePushShopPopups), "the push shop over no push-shop manager: it offers nothing"),
        new(typeof(MapSceneNavigation), "the board's way back to the map over no game: there is no map to go to"),
        new(typeof(GameBoardGuidePort), "the board's tutorial hints over no game: there is no tutorial, so none shows, and no main board to offer a free speed-up on"),
        new(typeof(CurrentAdsButtonSource), "the ad buttons over no ad manager (a window demo): they offer no ad and the loading mark shows"),
        new(typeof(GameTimedEvents), "the timed events over no timed-event manager: no timed, hidden-object or zodiac event runs"),
        new(typeof(ActivityFindGameEvents), "the find game's events over no event manager: none runs"),
        new(typeof(WelfareSources), "the welfare centre's ad allowances of a scope with no merge game: no custom gift and no reward manager to grant an ad's reward with"),
    ];

    /// <summary>
    /// The hooks typed to answer a manager as maybe none (<c>Func&lt;XMan?&gt;</c>): ports the hall or the root makes
    /// before the game's managers exist, bound to <see cref="Game.ManagerOnceMade{T}"/>, and asked then. Every other
    /// hook of a manager every game makes answers it as always there; each says when it is asked before the managers.
    /// </summary>
    public static readonly IReadOnlyList<EarlyManagerHook> BeforeManagersMade =
    [
        // The hall's views (HallViews), made over none in RegisterDefaults for the hall's own windows and a host's bare
        // windows before any game exists; each game's port over them is registered before its creation pass.
        new("CurrentPlayerGroups.man", "the hall's default over no game, and a game's port until its creation pass ends: every player is in group 0"),
        new("GameBoardGuidePort.guide", "the hall's default over no game, and a game's port until its creation pass ends: no tutorial hint shows"),
        new("CurrentAdsButtonSource.ads", "the hall's default over no ad manager (a window demo): the ad buttons offer no advert"),
        new("GamePushShopPopups.man", "the hall's default over no game, and a game's port, which the game takes before its creation pass: the push shop offers nothing"),
        new("GameTimedEvents.man", "the hall's default over no game, and a game's port until its creation pass ends: no timed event runs"),
        new("ActivityFindGameEvents.activities", "the hall's default over no game, and a game's port until its creation pass ends: no find-game event runs"),
        new("WelfareSources.customGift", "the welfare centre's sources of a scope with no merge game, and a game's until its creation pass ends: no custom gift runs"),
        new("AdsFeatureWelfare.misc", "the welfare centre's sources of a scope with no merge game, and a game's until its creation pass ends: no ad feature offers energy"),
        new("AdsAllowance.rewardMan", "the welfare centre's allowances of a scope with no merge game: there is no merge game to grant an advert's reward in"),
    ];

    /// <summary>Whether a manager that is a <paramref name="type"/> may be missing from a created game.</summary>
    public static bool IsOptionalManager(Type type) => Managers.Any(m => m.type == type);
}
