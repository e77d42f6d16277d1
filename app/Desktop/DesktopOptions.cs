using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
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
    /// <summary>Print CI's looks at the windows --open shows, a tab-separated line each, as .ci/run reads them (--look-table).</summary>
    public bool ShowLookTable { get; init; }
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
    /// <summary>With --play-campaign: stop as soon as a level-up is ready, before it is taken (--campaign-until-levelup).</summary>
    public bool CampaignUntilLevelup { get; init; }
    /// <summary>What a scripted play has set up once the game is ready (--play-setup decos,notice,social); empty for nothing.</summary>
    public IReadOnlyList<string> PlaySetup { get; init; } = [];
    /// <summary>The loopback port where a scripted play asks where things are (--play-port; 0 picks one); null opens none.</summary>
    public int? PlayPort { get; init; }
    /// <summary>The find game's social pages given with --follow-page KIND=URL (facebook, instagram, youtube); none by default, so its home page shows no social button.</summary>
    public IReadOnlyDictionary<string, string> FollowPages { get; init; } = new Dictionary<string, string>();
    /// <summary>The frame (counted from 1) inside which an unexpected error is thrown (--fail-at-frame N); 0 for none.</summary>
    public int FailAtFrame { get; init; }
    /// <summary>The day given with --date: the game and its local server take it for today; null for the machine's own day.</summary>
    public DateOnly? Date { get; init; }
    /// <summary>
    /// The run's one clock, read by the game, its local server and the find game: the machine's, or with --date the
    /// machine's moved to that day (<see cref="DayShiftedClock"/>).
    /// </summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    public static readonly string[] FollowPageKinds = ["facebook", "instagram", "youtube"];

    /// <summary>The one-line reminder printed under a refused command line.</summary>
    public const string Usage = "usage: Solvane.Desktop [--frames N] [--screenshot PATH] [--headless] [--data-dir DIR] [--log-level LEVEL] [--open WINDOW] ... (--help lists every option)";

    /// <summary>The help --help prints, made from the option definitions.</summary>
    public static string Help()
    {
        var text = new StringWriter();
        Command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = text });
        return text.ToString();
    }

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

    /// <summary>Parses <paramref name="token"/> with <paramref name="parse"/>; its refusal becomes the option's error.</summary>
    static T Checked<T>(ArgumentResult result, Func<string, T> parse)
    {
        string value = result.Tokens[0].Value;
        // "--data-dir --headless" forgot the folder: an option's name is never taken as a value.
        if (value.StartsWith("--", StringComparison.Ordinal))
        {
            result.AddError($"{(result.Parent as OptionResult)?.Option.Name} needs a value, not the option '{value}'");
            return default!;
        }
        try { return parse(value); }
        catch (ArgumentException e) { result.AddError(e.Message); return default!; }
    }

    static readonly Option<int> sFrames = new("--frames") { Description = "Quit after N frames (0 = run until the window closes)", HelpName = "N", CustomParser = r => Checked(r, ParseFrames) };
    static readonly Option<string?> sScreenshot = new("--screenshot") { Description = "Save the last frame as a PNG", HelpName = "PATH", CustomParser = r => Checked(r, Path.GetFullPath) };
    static readonly Option<bool> sHeadless = new("--headless") { Description = "Run without a window" };
    static readonly Option<string?> sDataDir = new("--data-dir") { Description = "Where preferences and saves live (default ~/.local/share/SolvaneMerge)", HelpName = "DIR", CustomParser = r => Checked(r, Path.GetFullPath) };
    static readonly Option<string?> sServer = new("--server") { Description = "Use the game server at URL instead of starting the local one", HelpName = "URL", CustomParser = r => Checked(r, ParseServerUrl) };
    static readonly Option<DateOnly?> sDate = new("--date")
    {
        Description = "Play as if today were DAY (the time of day stays this machine's): the live events, daily resets and the local "
            + "server's calendar are that day's. The scripted plays run on one day of the event calendar so",
        HelpName = "DAY", CustomParser = r => Checked<DateOnly?>(r, v => ParseDay(v)),
    };
    static readonly Option<bool> sOffline = new("--offline") { Description = "Play with no game server" };
    static readonly Option<bool> sServerMaintenance = new("--server-maintenance") { Description = "Start the local game server in maintenance" };
    static readonly Option<Microsoft.Extensions.Logging.LogLevel?> sLogLevel = new("--log-level")
    {
        Description = "What the game logs: " + GameLogging.kLevelNames + " (default warning, or the settings file's logLevel)", HelpName = "LEVEL",
        CustomParser = r => Checked<Microsoft.Extensions.Logging.LogLevel?>(r, v => GameLogging.ParseLevel(v, "--log-level")),
    };
    static readonly Option<bool> sSkipTutorial = new("--skip-tutorial") { Description = "Start with the tutorial's guides done" };
    static readonly Option<string?> sTestStore = new("--test-store")
    {
        Description = "How the test store answers a purchase: ask (the player confirms), pay, or stall (pays, then hangs)", HelpName = "MODE",
        CustomParser = r => Checked(r, v => v is "ask" or "pay" or "stall" ? v : throw new ArgumentException("--test-store takes: ask, pay or stall")),
    };
    static readonly Option<string?> sBuy = new("--buy") { Description = "Buy that gem or coin pack through the test store once the game runs", HelpName = "PRODUCT", CustomParser = r => Checked(r, v => v) };
    static readonly Option<string?> sOpen = new("--open")
    {
        Description = "Open a window once the game is ready: shop (at its gems), popup (the pop-up pack), vip (the VIP cards), chain (the board's first item), chest (the board's first chest), palette (the board's colours), mail, daily (orders), dailytasks (the daily tasks), day3 (the three-day tasks, started and opened from their entry), faq, pinata, bot (the merge bot playing the board), welfare (the welfare centre), wallpaper (the board with a bought wallpaper), taskdetail (a map task's detail window), eventshop (an event's shop with a running sale), timedshop (the timed event's shop), icebreak, timelimited or threeday (a push-shop offer put on sale; threeday is the three-day card), firstpurchase, energyshop or customgift (a custom gift started), language, and for a look at the season (the player raised to its level): seasonstart (its start notice), seasontasks (the task list with its panel), seasonboard (its board, entered through its gate), seasonranking (its ranking window; seasonrankingarea at its area tab, seasonrankingreward with its world frames' preview over it), seasonwarn (its will-end warning) or seasongate (the season started and its gate on the main board, the player on the map); maplevel11 or maplevel26 (the player raised to that level, on the map with the events it opens); timedevents (the map task that unlocks the timed events handed in, the player on the map), timedboard (the first timed event started, on its board); passinfo or passplus (the star pass started, its first order handed in: its main window or its plus window); cardpack, cardalbum, cardreward, cardjoker, cardunlock or carddraw (the player raised to the card album's level: its first pack taken from the gift box and opened, the map with the album's entry, packs drawn until a set is complete, its reward shown, a joker granted, the album's unlock window, or with --dev the debug panel's card draw tool after one draw); piggybank (the piggy bank started, nine board orders counted), oneplusone (the one-plus-one offer started) recharge (the recharge ladder joined), surprise (the surprise packs started), endless (the endless pack started) gemspecial (the gem special started) or marketgift (the market gift started); packsale (the pack sale started), seasonpack (the player raised to the season's level, its packs), tokenpack (that player, the token event's packs) or adticket (an ad-free ticket spent on a rewarded video: its notice); findgame (the find game, the player raised to the level that opens it), findgame-entry (that player on the map with its entry), findgame-download (its download window), findgame-login (the find game, logged in from its opening window, its player printed), findgame-widgets (the find game's widgets test screen) or findgame-hidden (the hidden-object event, opened from its map entry), findgame-collab (the collab hunt, the same way); findgame-screens (the find game's privacy consent, review request, video event and subscription test, each after the last closes)",
        HelpName = "WINDOW",
        CustomParser = r => Checked(r, v => OpenWindows.Contains(v) ? v : throw new ArgumentException("--open takes: " + string.Join(", ", OpenWindows))),
    };
    static readonly Option<bool> sLogin = new("--login") { Description = "Open on the login screen: log in, then tap to enter the game" };
    static readonly Option<bool> sDev = new("--dev") { Description = "Development tools: the map's Debug entry and its panel; a message listener's exception reaches its sender" };
    static readonly Option<bool> sOpenTable = new("--open-table") { Description = "Print the table of the windows --open shows, as docs/running.md has it, and exit" };
    static readonly Option<bool> sLookTable = new("--look-table")
    {
        Description = "Print CI's looks at the windows --open shows (a line each: name, window, set-up and a text it shows, tab-separated), and exit",
    };
    static readonly Option<string[]> sFollowPage = new("--follow-page")
    {
        Description = "A social page of the find game's home page (KIND facebook, instagram or youtube; an http or https address); may be given once a kind",
        HelpName = "KIND=URL", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false,
        CustomParser = r =>
        {
            var pages = new Dictionary<string, string>();
            try { foreach (var token in r.Tokens) pages = WithFollowPage(pages, token.Value); }
            catch (ArgumentException e) { r.AddError(e.Message); }
            return r.Tokens.Select(t => t.Value).ToArray();
        },
    };
    static readonly Option<bool> sPlayCampaign = new("--play-campaign")
    {
        Description = "With --headless: a new player plays the campaign (the merge bot on the board, waiting for energy on the game clock, "
            + "every task handed in, offline) and the run ends with \"campaign: N of N tasks, level L, H game hours\"; exit 0 only when every "
            + "task was handed in. With --data-dir the player is saved there",
    };
    static readonly Option<bool> sCampaignUntilLevelup = new("--campaign-until-levelup") { Description = "With --play-campaign: stop as soon as a level-up is ready, leaving it for the player to take" };
    static readonly Option<int> sCampaignAreas = new("--campaign-areas") { Description = "With --play-campaign: stop once N areas are complete (exit 0 when reached)", HelpName = "N", CustomParser = r => Checked(r, ParseAreas) };
    static readonly Option<bool> sStartupReport = new("--startup-report") { Description = "Print each start-up phase's time and the total to the first frame that takes input" };
    static readonly Option<int?> sPlayPort = new("--play-port") { Description = "Answer a scripted play's questions on 127.0.0.1:PORT (0 picks a free port, printed as \"play port N\")", HelpName = "PORT", CustomParser = r => Checked<int?>(r, v => ParsePort(v)) };
    static readonly Option<IReadOnlyList<string>> sPlaySetup = new("--play-setup")
    {
        Description = "For a scripted play, once the game is ready: decos (every decoration given), notice (a broadcast notice of a find sent, "
            + "notices fetched every 10 s), social (the local server seeded with the demo cast and fetched); comma-separated. The play's "
            + "\"wait setup\" answers once they have run",
        HelpName = "LIST", CustomParser = r => Checked(r, SolvaneMerge.PlaySetup.Parse),
    };
    static readonly Option<int> sFailAtFrame = new("--fail-at-frame") { Description = "Throw an unexpected error inside frame N, to check how the game ends after a fault (exit 1)", HelpName = "N", CustomParser = r => Checked(r, ParseFailFrame) };
    static readonly Option<bool> sUiDemo = new("--ui-demo") { Description = "Show the window widgets demo instead of the game" };
    static readonly Option<bool> sSceneDemo = new("--scene-demo") { Description = "Show the scene components demo instead of the game" };
    static readonly Option<string?> sCheckImage = new("--check-image") { Description = "Check that a PNG is a real picture, not one flat colour, and exit", HelpName = "PATH", CustomParser = r => Checked(r, v => v) };

    /// <summary>Every option of the desktop game, in the order --help lists them.</summary>
    static readonly RootCommand Command = new("Solvane Merge: the merge game and the find game on this machine.")
    {
        sFrames, sScreenshot, sHeadless, sDataDir, sServer, sOffline, sDate, sServerMaintenance, sLogLevel, sSkipTutorial, sTestStore, sBuy,
        sOpen, sLogin, sDev, sOpenTable, sLookTable, sFollowPage, sPlayCampaign, sCampaignAreas, sCampaignUntilLevelup, sStartupReport, sPlayPort, sPlaySetup, sFailAtFrame,
        sUiDemo, sSceneDemo, sCheckImage,
    };

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var parsed = Command.Parse(args.ToArray());
        if (parsed.Errors.Count > 0)
            throw new ArgumentException(string.Join("; ", parsed.Errors.Select(e => e.Message)));
        var pages = new Dictionary<string, string>();
        foreach (var page in parsed.GetValue(sFollowPage) ?? []) pages = WithFollowPage(pages, page);
        var o = new DesktopOptions
        {
            Frames = parsed.GetValue(sFrames),
            ScreenshotPath = parsed.GetValue(sScreenshot),
            Headless = parsed.GetValue(sHeadless),
            DataDirGiven = parsed.GetValue(sDataDir),
            CheckImagePath = parsed.GetValue(sCheckImage),
            UiDemo = parsed.GetValue(sUiDemo),
            SceneDemo = parsed.GetValue(sSceneDemo),
            StartupReport = parsed.GetValue(sStartupReport),
            SkipTutorial = parsed.GetValue(sSkipTutorial),
            Login = parsed.GetValue(sLogin),
            Dev = parsed.GetValue(sDev),
            ServerUrl = parsed.GetValue(sServer),
            Offline = parsed.GetValue(sOffline),
            Date = parsed.GetValue(sDate),
            ServerMaintenance = parsed.GetValue(sServerMaintenance),
            LogLevel = parsed.GetValue(sLogLevel),
            Open = parsed.GetValue(sOpen),
            TestStore = parsed.GetValue(sTestStore),
            Buy = parsed.GetValue(sBuy),
            PlayPort = parsed.GetValue(sPlayPort),
            PlaySetup = parsed.GetValue(sPlaySetup) ?? [],
            PlayCampaign = parsed.GetValue(sPlayCampaign),
            CampaignAreas = parsed.GetValue(sCampaignAreas),
            CampaignUntilLevelup = parsed.GetValue(sCampaignUntilLevelup),
            FollowPages = pages,
            FailAtFrame = parsed.GetValue(sFailAtFrame),
            // --help (and -h, -?) answers with the help and ends the run.
            ShowHelp = parsed.Action is HelpAction,
            ShowOpenTable = parsed.GetValue(sOpenTable),
            ShowLookTable = parsed.GetValue(sLookTable),
        };
        if (o.Headless && o.ScreenshotPath is not null)
            throw new ArgumentException("--screenshot needs a window; it cannot be combined with --headless");
        if (o.Headless && o.PlayPort is not null)
            throw new ArgumentException("--play-port needs a window; it cannot be combined with --headless");
        if (o.PlayCampaign && !o.Headless)
            throw new ArgumentException("--play-campaign runs without a window; add --headless");
        if (o.CampaignAreas > 0 && !o.PlayCampaign)
            throw new ArgumentException("--campaign-areas goes with --play-campaign");
        if (o.CampaignUntilLevelup && !o.PlayCampaign)
            throw new ArgumentException("--campaign-until-levelup goes with --play-campaign");
        if (o.PlayCampaign && (o.Open is not null || o.SkipTutorial || o.Dev || o.Buy is not null || o.ServerUrl is not null || o.ServerMaintenance || o.PlaySetup.Count > 0))
            throw new ArgumentException("--play-campaign starts a new player on the board by itself, offline; it cannot be combined with --open, --skip-tutorial, --dev, --buy, --server, --server-maintenance or --play-setup");
        // The play moves the game clock by the hours it waits, which no game server would accept: it plays offline.
        if (o.PlayCampaign) o = o with { Offline = true };
        if (o.Date is { } day)
        {
            if (o.ServerUrl is not null)
                throw new ArgumentException("--date moves this machine's clock; a server given with --server keeps its own, so they cannot be combined");
            o = o with { Clock = new DayShiftedClock(day) };
        }
        if (o.Offline && o.ServerUrl is not null)
            throw new ArgumentException("--offline and --server cannot be combined");
        if (o.ServerMaintenance && (o.Offline || o.ServerUrl is not null))
            throw new ArgumentException("--server-maintenance is for the local game server; it cannot be combined with --offline or --server");
        return o;
    }

    private static DateOnly ParseDay(string s) =>
        DateOnly.TryParseExact(s, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            ? day
            : throw new ArgumentException($"--date takes a day as YYYY-MM-DD, not '{s}'");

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
