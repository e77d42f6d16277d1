using EL;
using GameNet;
using Solvane.Engine;
using Solvane.FindGame;
using SolvaneMerge;

namespace Solvane.Desktop;

/// <summary>
/// The find game on the desktop: its launcher in the hall's services, its configuration and resources from
/// the local game server, its store passwords from a per-installation secret (kept like the archive key,
/// never in the code), and its downloads begun at once so the merge map can offer them. Its account provider is the
/// hall's own, over the device's guest account, which the hall hands to the find game.
/// </summary>
public static class FindGameWiring
{
    public const string kSecretFile = "findgame.key";
    public const string kDataFolder = "findgame";

    /// <summary>The shipped folder of the find game's downloadable resources, which the local server serves.</summary>
    public static string ResourceFolder => Path.Combine(AppContext.BaseDirectory, "content", "findgame", "res");

    /// <summary>Registers the find game with the hall; returns the downloads it began (none without a server to fetch from).</summary>
    public static IFindGameDownloads? Register(EngineLoop loop, GameHallManager hall, DesktopOptions desktop, string? serverUrl)
    {
        var services = loop.Services;
        var dataPath = Path.Combine(desktop.DataDir, kDataFolder);
        var secret = Convert.ToBase64String(ArchiveCodec.DeviceSecret(Path.Combine(desktop.DataDir, kSecretFile)));
        var options = new FindGameOptions
        {
            webConfigPath = serverUrl == null ? "" : serverUrl + "/findgame",
            backendUrl = serverUrl == null ? "" : serverUrl + "/findgame/api",
            logCollectorUrl = serverUrl == null ? "" : serverUrl + "/findgame/log",
            dataPath = dataPath,
            keySecret = secret,
            createPersistent = (name, password) => new XmlPersistentEncrypt(dataPath, name, password()),
            facebookUrl = desktop.FollowPages.GetValueOrDefault("facebook", ""),
            instagramUrl = desktop.FollowPages.GetValueOrDefault("instagram", ""),
            youtubeUrl = desktop.FollowPages.GetValueOrDefault("youtube", ""),
            // A share on the desktop copies its text, as the merge game's invite does.
            copyText = text => services.Get<IClipboard>().SetText(text),
        };
        var launcher = new FindGameLauncher(options);
        var bridge = services.Get<FindGameProxy>();
        Add<IFindGameLauncher>(hall, launcher);
        Add<ISharedPreferences>(hall, new HostPreferences(hall.services.store));
        Add<IFindGameRecord>(hall, new SharedFindGameRecord(hall.services.store));
        if (serverUrl == null) return null;
        var downloads = launcher.StartDownloads(hall.Node, bridge);
        Add(hall, downloads);
        Add(hall, new UIResDownloadUtility(downloads));
        return downloads;
    }

    /// <summary>
    /// The find game <paramref name="hall"/> launched: none before the player first enters it; once launched it stays,
    /// hidden, while the player is back on the merge game.
    /// </summary>
    public static GlobalObjects? Launched(GameHallManager hall) =>
        ((hall.GetEntry(GameEntryType.FindGame) as GameEntryFindGame)?.session as FindGameSession)?.app;

    // The hall's services are its engine's: one hall, one set of find-game services.
    /// <summary>
    /// --open findgame: the find game once the map is up, the player raised to the level that lets new players in;
    /// --open findgame-entry: the same player left on the map with the find game's entry; --open findgame-download: its download window.
    /// </summary>
    public const string kOpenFindGame = "findgame";
    public const string kOpenEntry = "findgame-entry";
    public const string kOpenDownload = "findgame-download";
    /// <summary>--open findgame-login: enters the find game and logs in from its opening window, telling the player's data on the standard output.</summary>
    public const string kOpenLogin = "findgame-login";
    /// <summary>--open findgame-widgets: enters the find game and opens its widgets' test screen over its opening window.</summary>
    public const string kOpenWidgets = "findgame-widgets";

    /// <summary>--open findgame-hidden: the hidden-object event opened from its map entry, the player raised to the event's level.</summary>
    public const string kOpenHidden = "findgame-hidden";
    /// <summary>--open findgame-collab: the collab hunt opened the same way, the player raised to its level.</summary>
    public const string kOpenCollab = "findgame-collab";
    /// <summary>--open findgame-global: enters the find game as the overseas edition: its opening window (the login choice) and its shop page.</summary>
    public const string kOpenGlobal = "findgame-global";
    /// <summary>--open findgame-screens: enters the find game and, over its opening window, the windows no screen opens yet, one after another as each closes: the privacy consent, the review request, the video event, the subscription test and, staying to the end, the on-screen log.</summary>
    public const string kOpenScreens = "findgame-screens";

    public static bool IsOpening(string? open) => open is kOpenFindGame or kOpenEntry or kOpenDownload or kOpenLogin or kOpenWidgets or kOpenHidden or kOpenCollab or kOpenGlobal or kOpenScreens;

    /// <summary>Opens <paramref name="open"/> once the merge game is ready; <paramref name="downloads"/> are those <see cref="Register"/> began.</summary>
    public static void OpenWhenGameReady(GameHallManager hall, string open, IFindGameDownloads? downloads) =>
        hall.StartCoroutine(CoOpen(hall, open, downloads));

    static System.Collections.IEnumerator CoOpen(GameHallManager hall, string open, IFindGameDownloads? fetched)
    {
        while (!SceneReady.settled) yield return null;
        if (open == kOpenDownload)
        {
            UIManager.Instance.OpenWindow(UIResDownload.Resource);
            yield break;
        }
        // New players enter the find game from its unlock level: they reach it the way levels are reached.
        SeasonOpenings.RaiseLevel(UIMenuEntrySolvaneMarlisk.UnlockLevel(global::Game.Current));
        if (open == kOpenEntry) yield break;
        if (open is kOpenHidden or kOpenCollab)
        {
            // The player is raised to the event's level, where the event is offered; its menu entry opens it.
            var kind = open == kOpenHidden ? Config.ActivityType.HiddenEvent : Config.ActivityType.HiddenCollabEvent;
            int level = global::Game.Current.configMan.GetNUActConfigs().Values.Where(r => r.ActivityType == kind)
                .Select(r => r.UnlockLevel).DefaultIfEmpty(1).Min();
            SeasonOpenings.RaiseLevel(level);
            global::Game.Current.GetManager<ActivityMan>().SyncCheck();
            IMenuHiddenEvent? hidden;
            while ((hidden = open == kOpenHidden ? FarEventEntries.events.HiddenEvent : FarEventEntries.events.HiddenCollabEvent) == null) yield return null;
            FarEventEntries.events.EnterHidden(hidden);
            yield break;
        }
        // These openings enter the find game as a player who has downloaded it: what the game does not carry is
        // fetched from the server first, as the map's Find entry fetches it.
        if (fetched is BackendDownloadManager downloads)
        {
            while (!downloads.listLoaded) yield return null;
            var utility = UIResDownloadUtility.Current;
            utility.DownloadAllResForSolvaneMarlisk();
            while (!utility.IsAllSolvaneMarliskResReady()) yield return null;
        }
        hall.SwitchGame(GameEntryType.FindGame);
        if (open == kOpenGlobal)
        {
            // The edition is chosen before the start-up opens the opening window.
            // Its window manager is there once its managers are made, before the start-up opens a window.
            GlobalObjects? app;
            while ((app = Launched(hall)) is not { mManagers.Length: > 0 }) yield return null;
            var manager = app.services.Get<WindowManager>();
            GlobalOpeningWindow.Use(manager);
            GlobalNewShopWindow.Use(manager);
            yield break;
        }
        if (open != kOpenLogin && open != kOpenWidgets && open != kOpenScreens) yield break;
        OpeningWindow? opening = null;
        while ((opening = Launched(hall) is { mManagers.Length: > 0 } started
            ? started.services.Get<WindowManager>().FindWindow<OpeningWindow>() : null) == null)
        {
            if (Launched(hall)?.startupFailed == true)
            {
                Console.WriteLine("findgame player: none (the find game did not start)");
                yield break;
            }
            yield return null;
        }
        if (open == kOpenScreens)
        {
            OpenInTurn(Launched(hall)!, [
                app => PrivacyMessageWindow.Show(app, null),
                app => app.services.Get<WindowManager>().OpenWindow(RequestReviewWindow.kName, RequestReviewWindow.kGroup, false),
                app => app.services.Get<WindowManager>().OpenWindow(YoutubeEventWindow.kName, YoutubeEventWindow.kGroup, false),
                app => app.services.Get<WindowManager>().OpenWindow(TestSubcribeWindow.kName, TestSubcribeWindow.kGroup, false),
                // Last, the on-screen log, which stays: it lists what the game logs from then on.
                app => LogWindow.Show(app),
            ]);
            yield break;
        }
        if (open == kOpenWidgets)
        {
            Launched(hall)!.services.Get<WindowManager>().OpenWindow(WidgetShowcaseWindow.kName, Solvane.FindGame.UIUtility.kGlobalGroup, false);
            yield break;
        }
        var player = Launched(hall)!.services.Get<Myself>();
        player.Uploaded += () => Console.WriteLine("findgame uploaded");
        opening.Play();
        while (opening.loggingIn) yield return null;
        Console.WriteLine(player.Profile is { } profile
            ? $"findgame player: {player.UserId} {profile.nickname} level {player.PlayerData.level} gold {player.PlayerData.gold}"
            : "findgame player: none (" + opening.prompt + ")");
    }

    static void Add<T>(GameHallManager hall, T service) where T : class => hall.Engine.Services.Add(service, owned: false);

    /// <summary>Opens the first window; each one's closing opens the next.</summary>
    static void OpenInTurn(GlobalObjects app, IReadOnlyList<Func<GlobalObjects, WindowBase?>> opens, int index = 0)
    {
        if (index >= opens.Count || opens[index](app) is not { } window) return;
        window.Closed += () => OpenInTurn(app, opens, index + 1);
    }
}

/// <summary>The host's device store as the find game reads its shared switches (game mute, version override) in it.</summary>
public sealed class HostPreferences(IKeyValueStore store) : ISharedPreferences
{
    public string? GetString(string key) => store.GetString(key);
    public void SetString(string key, string value) => store.SetString(key, value);
    public void DeleteKey(string key) => store.Delete(key);
}
