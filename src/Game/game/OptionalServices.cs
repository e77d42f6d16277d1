namespace SolvaneMerge;

/// <summary>A service or manager a running game may really be without, and when it is.</summary>
public sealed record OptionalService(Type type, string absentWhen);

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
        new(typeof(Game), "the merge game object: the hall registers it when it makes the game and removes it when the game closes, so the launch and login screens, a logout and the hall's own windows run without it"),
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
        new(typeof(EL.ISharedPreferences), "the device's shared preferences, registered by a host that has them; the desktop build has none"),
        new(typeof(UILoading.OpenWindow), "the loading window's mark: registered while that window is open, absent once it closes"),
        new(typeof(IAccountRemovalService), "the account-removal service: installed at the first sync with a game server (or by a host with its own), so offline and before that sync there is none"),
        new(typeof(UIManager), "the window manager: made by the hall with its canvas and removed when its windows end (the hall's end, a host's shutdown), so code that runs after that, and a host without windows, find none (UIManager.HasInstance asks)"),
        new(typeof(EL.Notification.IDesktopNotifier), "the desktop session's system notifications, registered by the desktop program when it opens a window; a headless run (a scripted play without a window, a tool) has no session to show them in, so a notification that comes due is only logged"),
        new(typeof(EL.IWebTexturePool), "the pictures at web addresses (avatars, mail pictures), registered by the hall over the game's connections; the window and scene demos (--ui-demo, --scene-demo) build windows without a hall and download none, so a web picture keeps its placeholder there"),
        new(typeof(IMainBoardSource), "the main board: registered by the main-board managers when the game's creation pass makes them (a restart makes new ones), so the launch and login screens and a restart's loading run before it; the board view itself only runs once it is there"),
        new(typeof(Merge.IMergeEnvironment), "the main board's merge environment, registered with the main board by the main-board managers: absent before they are made, as the main board is"),
        new(typeof(CommonRes), "the shared resources: joined by the start-up's common-resource step, so the hall's own windows and the loading before it run without them"),
    ];

    /// <summary>Whether a manager that is a <paramref name="type"/> may be missing from a created game.</summary>
    public static bool IsOptionalManager(Type type) => Managers.Any(m => m.type == type);
}
