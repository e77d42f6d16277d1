using System.Globalization;
using EL;

namespace Solvane.Desktop;

/// <summary>The command line of the desktop game.</summary>
public sealed record DesktopOptions
{
    /// <summary>The windows --open can open once the game is ready, in the order the help lists them (<see cref="DesktopOpenings"/>).</summary>
    public static IReadOnlyList<string> OpenWindows => DesktopOpenings.Names;

    public int Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Headless { get; init; }
    /// <summary>The folder given with --data-dir; null for the default one.</summary>
    public string? DataDirGiven { get; init; }

    /// <summary>
    /// Where preferences, saves and the lock live: the one given, else the user's data folder. The
    /// default is worked out only when asked, so an unusable HOME stops nothing that does not need it.
    /// </summary>
    public string DataDir => DataDirGiven ?? DefaultDataDir();
    public string? CheckImagePath { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>Print the table of the windows --open shows, as docs/running.md has it (--open-table).</summary>
    public bool ShowOpenTable { get; init; }
    /// <summary>Show the window framework's demo (stacked windows, a toast, a message box) instead of the game.</summary>
    public bool UiDemo { get; init; }
    /// <summary>Show the scene components' demo (blur, capture, tabs, rewards, notices) instead of the game.</summary>
    public bool SceneDemo { get; init; }
    /// <summary>Game server root to use instead of the local one started in-process; null for the local one.</summary>
    public string? ServerUrl { get; init; }
    /// <summary>Play with no game server at all.</summary>
    public bool Offline { get; init; }
    /// <summary>Start the local game server in maintenance: the update check answers with the maintenance notice.</summary>
    public bool ServerMaintenance { get; init; }
    /// <summary>The level given with --log-level; null leaves it to the settings file (else warnings and errors only).</summary>
    public Microsoft.Extensions.Logging.LogLevel? LogLevel { get; init; }
    /// <summary>A window to open once the game is ready (one of <see cref="OpenWindows"/>); null for none.</summary>
    public string? Open { get; init; }
    /// <summary>Start with the tutorial done (scripted plays of other features).</summary>
    public bool SkipTutorial { get; init; }
    /// <summary>How the test store answers (--test-store ask|pay|stall); null asks the player.</summary>
    public string? TestStore { get; init; }
    /// <summary>A gem or coin pack to buy once the game runs (--buy PRODUCT).</summary>
    public string? Buy { get; init; }
    /// <summary>Print each start-up phase's time and the total when the run ends.</summary>
    public bool StartupReport { get; init; }
    /// <summary>Open on the launch and login windows (--login): log in, then tap to enter.</summary>
    public bool Login { get; init; }
    /// <summary>Turn on the development tools (--dev): the map's Debug entry and its panel.</summary>
    public bool Dev { get; init; }
    /// <summary>Play the campaign headless with the merge bot from a new player's start (--play-campaign), and report how far it got.</summary>
    public bool PlayCampaign { get; init; }
    /// <summary>With --play-campaign: stop once this many areas are complete (--campaign-areas N); 0 plays to the last task.</summary>
    public int CampaignAreas { get; init; }
    /// <summary>The loopback port where a scripted play asks where things are (--play-port; 0 picks one); null opens none.</summary>
    public int? PlayPort { get; init; }
    /// <summary>The find game's social pages given with --follow-page KIND=URL (facebook, instagram, youtube); none by default, so its home page shows no social button.</summary>
    public IReadOnlyDictionary<string, string> FollowPages { get; init; } = new Dictionary<string, string>();
    /// <summary>The frame (counted from 1) inside which an unexpected error is thrown (--fail-at-frame N); 0 for none.</summary>
    public int FailAtFrame { get; init; }
    public static readonly string[] FollowPageKinds = ["facebook", "instagram", "youtube"];

    public const string Usage =
        "usage: Solvane.Desktop [--frames N] [--screenshot PATH] [--headless] [--data-dir DIR] [--log-level LEVEL]\n" +
        "  --frames N         quit after N frames (0 = run until the window closes)\n" +
        "  --screenshot PATH  save the last frame as a PNG\n" +
        "  --headless         run without a window\n" +
        "  --data-dir DIR     where preferences and saves live (default ~/.local/share/SolvaneMerge)\n" +
        "  --server URL       use the game server at URL instead of starting the local one\n" +
        "  --offline          play with no game server\n" +
        "  --server-maintenance  start the local game server in maintenance\n" +
        "  --log-level LEVEL  what the game logs: " + GameLogging.kLevelNames + "\n" +
        "                     (default warning, or the settings file's logLevel)\n" +
        "  --skip-tutorial    start with the tutorial's guides done\n" +
        "  --test-store MODE  how the test store answers a purchase: ask (the player confirms), pay, or stall (pays, then hangs)\n" +
        "  --buy PRODUCT      buy that gem or coin pack through the test store once the game runs\n" +
        "  --open WINDOW      open a window once the game is ready: shop (at its gems), popup (the pop-up pack), vip (the VIP cards), chain (the board's first item), chest (the board's first chest), palette (the board's colours), mail, daily (orders),\n" +
        "                     dailytasks (the daily tasks), day3 (the three-day tasks, started and opened from their entry), faq, pinata, bot (the merge bot playing the board), welfare (the welfare centre), wallpaper (the board with a bought wallpaper),\n" +
        "                     taskdetail (a map task's detail window), eventshop (an event's shop with a running sale), timedshop (the timed event's shop),\n" +
        "                     icebreak or timelimited (a push-shop offer put on sale), firstpurchase, energyshop or customgift (a custom gift started),\n" +
        "                     language, and for a look at the season (the player raised to its level): seasonstart (its start notice), seasontasks (the task list\n" +
        "                     with its panel), seasonboard (its board, entered through its gate), seasonranking (its ranking window; seasonrankingarea at its area tab,\n" +
        "                     seasonrankingreward with its world frames' preview over it), seasonwarn (its will-end warning) or seasongate\n" +
        "                     (the season started and its gate on the main board, the player on the map); maplevel11 or maplevel26 (the player\n" +
        "                     raised to that level, on the map with the events it opens); timedevents (the map task that\n" +
        "                     unlocks the timed events handed in, the player on the map), timedboard (the first timed event started, on its board);\n" +
        "                     passinfo or passplus (the star pass started, its first order handed in: its main window or its plus window);\n" +
        "                     cardpack, cardalbum, cardreward, cardjoker, cardunlock or carddraw (the player raised to the card album's level: its first pack taken from the gift box and opened, the map with the album's entry, packs drawn until a set is complete, its reward shown, a joker granted, the album's unlock window, or with --dev the debug panel's card draw tool after one draw);\n" +
        "                     piggybank (the piggy bank started, nine board orders counted), oneplusone (the one-plus-one offer started)\n" +
        "                     recharge (the recharge ladder joined), surprise (the surprise packs started), endless (the endless pack started)\n" +
        "                     gemspecial (the gem special started) or marketgift (the market gift started);\n" +
        "                     packsale (the pack sale started), seasonpack (the player raised to the season's level, its packs),\n" +
        "                     tokenpack (that player, the token event's packs)\n" +
        "                     or adticket (an ad-free ticket spent on a rewarded video: its notice);\n" +
        "                     findgame (the find game, the player raised to the level that opens it), findgame-entry (that player on the map with\n" +
        "                     its entry), findgame-download (its download window), findgame-login (the find game, logged in from its opening\n" +
        "                     window, its player printed), findgame-widgets (the find game's widgets test screen) or findgame-hidden (the\n" +
        "                     hidden-object event, opened from its map entry), findgame-collab (the collab hunt, the same way); findgame-screens (the find game's privacy consent, review\n" +
        "                     request, video event and subscription test, each after the last closes)\n" +
        "  --login            open on the login screen: log in, then tap to enter the game\n" +
        "  --dev              development tools: the map's Debug entry and its panel\n" +
        "  --open-table       print the table of the windows --open shows, as docs/running.md has it, and exit\n" +
        "  --follow-page KIND=URL  a social page of the find game's home page (KIND facebook, instagram or youtube; an http or https address)\n" +
        "  --play-campaign    with --headless: a new player plays the campaign (the merge bot on the board, waiting for energy on the\n" +
        "                     game clock, every task handed in, offline) and the run ends with \"campaign: N of N tasks, level L, H game hours\";\n" +
        "                     exit 0 only when every task was handed in. With --data-dir the player is saved there\n" +
        "  --campaign-areas N with --play-campaign: stop once N areas are complete (exit 0 when reached)\n" +
        "  --startup-report   print each start-up phase's time and the total to the first frame that takes input\n" +
        "  --play-port PORT   answer a scripted play's questions on 127.0.0.1:PORT (0 picks a free port, printed as \"play port N\")\n" +
        "  --fail-at-frame N  throw an unexpected error inside frame N, to check how the game ends after a fault (exit 1)\n" +
        "  --ui-demo          show the window widgets demo instead of the game\n" +
        "  --scene-demo       show the scene components demo instead of the game\n" +
        "  --check-image PATH check that a PNG is a real picture, not one flat colour, and exit";

    /// <summary>
    /// $XDG_DATA_HOME/SolvaneMerge, else ~/.local/share/SolvaneMerge (the local application data
    /// folder on Windows). Throws <see cref="IOException"/> when the environment names no usable folder.
    /// </summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            return local.Length > 0 ? Path.Combine(local, "SolvaneMerge") : throw new IOException("no data folder: the local application data folder is unknown; give one with --data-dir DIR");
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "SolvaneMerge");
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            throw new IOException($"no data folder: HOME is {(string.IsNullOrEmpty(home) ? "not set" : $"'{home}', not a full path")}; give one with --data-dir DIR");
        return Path.Combine(home, ".local", "share", "SolvaneMerge");
    }

    static Dictionary<string, string> WithFollowPage(IReadOnlyDictionary<string, string> pages, string value)
    {
        int eq = value.IndexOf('=');
        string kind = eq < 0 ? "" : value[..eq], url = eq < 0 ? "" : value[(eq + 1)..];
        if (!FollowPageKinds.Contains(kind))
            throw new ArgumentException($"--follow-page takes KIND=URL with KIND one of {string.Join(", ", FollowPageKinds)}, not '{value}'");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ArgumentException($"--follow-page takes an http or https address, not '{url}'");
        return new Dictionary<string, string>(pages) { [kind] = url };
    }

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            o = a switch
            {
                "--frames" => o with { Frames = ParseFrames(Value()) },
                "--screenshot" => o with { ScreenshotPath = Path.GetFullPath(Value()) },
                "--headless" => o with { Headless = true },
                "--data-dir" => o with { DataDirGiven = Path.GetFullPath(Value()) },
                "--check-image" => o with { CheckImagePath = Value() },
                "--ui-demo" => o with { UiDemo = true },
                "--scene-demo" => o with { SceneDemo = true },
                "--startup-report" => o with { StartupReport = true },
                "--skip-tutorial" => o with { SkipTutorial = true },
                "--login" => o with { Login = true },
                "--dev" => o with { Dev = true },
                "--server" => o with { ServerUrl = ParseServerUrl(Value()) },
                "--offline" => o with { Offline = true },
                "--server-maintenance" => o with { ServerMaintenance = true },
                "--log-level" => o with { LogLevel = GameLogging.ParseLevel(Value(), "--log-level") },
                "--open" => o with { Open = Value() is var w && OpenWindows.Contains(w) ? w : throw new ArgumentException("--open takes: " + string.Join(", ", OpenWindows)) },
                "--test-store" => o with { TestStore = Value() is var m && m is "ask" or "pay" or "stall" ? m : throw new ArgumentException("--test-store takes: ask, pay or stall") },
                "--buy" => o with { Buy = Value() },
                "--play-port" => o with { PlayPort = ParsePort(Value()) },
                "--play-campaign" => o with { PlayCampaign = true },
                "--campaign-areas" => o with { CampaignAreas = ParseAreas(Value()) },
                "--follow-page" => o with { FollowPages = WithFollowPage(o.FollowPages, Value()) },
                "--fail-at-frame" => o with { FailAtFrame = ParseFailFrame(Value()) },
                "--help" or "-h" => o with { ShowHelp = true },
                "--open-table" => o with { ShowOpenTable = true },
                _ => throw new ArgumentException($"unknown option '{a}'"),
            };
        }
        if (o.Headless && o.ScreenshotPath is not null)
            throw new ArgumentException("--screenshot needs a window; it cannot be combined with --headless");
        if (o.Headless && o.PlayPort is not null)
            throw new ArgumentException("--play-port needs a window; it cannot be combined with --headless");
        if (o.PlayCampaign && !o.Headless)
            throw new ArgumentException("--play-campaign runs without a window; add --headless");
        if (o.CampaignAreas > 0 && !o.PlayCampaign)
            throw new ArgumentException("--campaign-areas goes with --play-campaign");
        if (o.PlayCampaign && (o.Open is not null || o.SkipTutorial || o.Dev || o.Buy is not null || o.ServerUrl is not null || o.ServerMaintenance))
            throw new ArgumentException("--play-campaign starts a new player on the board by itself, offline; it cannot be combined with --open, --skip-tutorial, --dev, --buy, --server or --server-maintenance");
        // The play moves the game clock by the hours it waits, which no game server would accept: it plays offline.
        if (o.PlayCampaign) o = o with { Offline = true };
        if (o.Offline && o.ServerUrl is not null)
            throw new ArgumentException("--offline and --server cannot be combined");
        if (o.ServerMaintenance && (o.Offline || o.ServerUrl is not null))
            throw new ArgumentException("--server-maintenance is for the local game server; it cannot be combined with --offline or --server");
        return o;
    }

    private static string ParseServerUrl(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            ? s.TrimEnd('/')
            : throw new ArgumentException($"--server takes an http or https url, not '{s}'");

    private static int ParsePort(string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= 65535
            ? n
            : throw new ArgumentException($"--play-port takes a port number (0 to 65535), not '{s}'");

    private static int ParseAreas(string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new ArgumentException($"--campaign-areas takes a number of areas (1 or more), not '{s}'");

    private static int ParseFailFrame(string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new ArgumentException($"--fail-at-frame takes a frame number (1 or more), not '{s}'");

    private static int ParseFrames(string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new ArgumentException($"--frames takes a whole number of frames, not '{s}'");
}
