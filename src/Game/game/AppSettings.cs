using System.Text.Json;
using System.Text.Json.Serialization;

namespace SolvaneMerge;

/// <summary>
/// The application settings, read from a JSON file that ships beside the game. Everything a
/// build or a deployment may change lives here, secrets included (the SDK signing key, the
/// archive key): they are settings, never constants in code. The file may be absent; then
/// every value has its default.
/// </summary>
public sealed class AppSettings
{
    public enum SDKEnvironment
    {
        Sandbox = 0,
        Prod = 1,
    }

    public sealed class HttpClientConfig
    {
        /// <summary>Game-server root, without a trailing slash.</summary>
        public string urlRoot { get; set; } = "";
        /// <summary>Request time-out in milliseconds.</summary>
        public int timeout { get; set; } = 10_000;
        /// <summary>When set, replaces every server URL that the version config names.</summary>
        public string forceUrlRoot { get; set; } = "";
    }

    public sealed class UpdaterConfig
    {
        public string channel { get; set; } = "";
    }

    public sealed class InstallIntEvent
    {
        public int intValue { get; set; }
        public string firebaseToken { get; set; } = "";
        public string adjustToken { get; set; } = "";
        public string leyunToken { get; set; } = "";
        public bool isSendFirebase { get; set; }
        public bool isSendAdjust { get; set; }
    }

    public sealed class InstallTypeEvent
    {
        public int type { get; set; }
        public string firebaseToken { get; set; } = "";
        public string adjustToken { get; set; } = "";
        public string leyunToken { get; set; } = "";
        public bool isSendFirebase { get; set; }
        public bool isSendAdjust { get; set; }
    }

    public sealed class InstallTrackConfig
    {
        public List<InstallIntEvent> levels { get; set; } = [];
        public List<InstallIntEvent> tasks { get; set; } = [];
        public List<InstallIntEvent> purchase { get; set; } = [];
        public List<InstallTypeEvent> other { get; set; } = [];
    }

    /// <summary>Pages the game links to; an empty or non-web address hides its button.</summary>
    public sealed class LinkConfig
    {
        /// <summary>The game's page on the microblog service (gift-code window).</summary>
        public string giftCodeMicroblog { get; set; } = "";
        /// <summary>The game's gift-code article on the messaging platform (gift-code window).</summary>
        public string giftCodeArticle { get; set; } = "";
    }

    public string variant { get; set; } = "";
    /// <summary>Empty means no gift codes.</summary>
    public string sdkId { get; set; } = "";
    /// <summary>The request-signing secret. Never logged.</summary>
    public string sdkKey { get; set; } = "";
    public HttpClientConfig httpServer { get; set; } = new();
    /// <summary>Three numbers joined by dots.</summary>
    public string version { get; set; } = "1.0.0";
    public string versionCode { get; set; } = "1";
    public UpdaterConfig updaterConfig { get; set; } = new();
    public SDKEnvironment sdkEnv { get; set; } = SDKEnvironment.Sandbox;
    public InstallTrackConfig adjustConfig { get; set; } = new();
    /// <summary>The install-attribution service's application key (empty on the desktop).</summary>
    public string installTrackKey { get; set; } = "";
    public string rewardedAdUnit { get; set; } = "";
    public LinkConfig links { get; set; } = new();

    /// <summary>
    /// Secret from which the cipher key of the archive copy on the device is derived. Empty
    /// means: use a random key created once per device and kept in the data folder.
    /// </summary>
    public string archiveKey { get; set; } = "";

    /// <summary>
    /// Secrets <see cref="archiveKey"/> held before (newest first). Saves made with them, or with
    /// the device's own key, still open; the next save writes them with the current key.
    /// </summary>
    public List<string> previousArchiveKeys { get; set; } = [];

    /// <summary>
    /// What the game logs: trace, debug, info, warning, error or none. Empty means warnings and
    /// errors only. The command line's --log-level wins over it.
    /// </summary>
    public string logLevel { get; set; } = "";

    /// <summary>
    /// The game opens on the launch and login windows: the player logs in and taps to enter. Off, the
    /// game enters at once (logging in to the game server behind the loading window).
    /// </summary>
    public bool loginWindows { get; set; }

    /// <summary>
    /// The development tools: the map's "Debug" entry and its panel (cheats, the clock, the merge bot). Off
    /// in the shipped game; <c>--dev</c> turns it on for a run.
    /// </summary>
    public bool devTools { get; set; }

    /// <summary>
    /// The player's age as the desktop's age service answers it: the desktop has no real-name or age service, so
    /// every player is an adult unless this names an age (a minor is then held to the minors' play-time rules).
    /// </summary>
    public int? playerAge { get; set; }

    /// <summary>The level <see cref="logLevel"/> names, or null when it is empty.</summary>
    public Microsoft.Extensions.Logging.LogLevel? GetLogLevel() =>
        string.IsNullOrWhiteSpace(logLevel) ? null : EL.GameLogging.ParseLevel(logLevel, "logLevel");

    /// <summary>Parses settings text; a malformed file is an error the caller must show, not a silent default.</summary>
    public static AppSettings Parse(string json)
    {
        if (string.IsNullOrWhiteSpace(json))
            throw new JsonException("the file is empty");
        var settings = JsonSerializer.Deserialize(json, AppSettingsJson.Default.AppSettings) ?? throw new JsonException("the file holds null, not the settings object");
        // A section written as null would surface much later as a bare null reference.
        foreach (var (name, value) in new (string, object?)[]
        {
            ("httpServer", settings.httpServer), ("updaterConfig", settings.updaterConfig), ("adjustConfig", settings.adjustConfig),
            ("variant", settings.variant), ("sdkId", settings.sdkId), ("sdkKey", settings.sdkKey), ("version", settings.version),
            ("versionCode", settings.versionCode), ("rewardedAdUnit", settings.rewardedAdUnit), ("archiveKey", settings.archiveKey),
            ("previousArchiveKeys", settings.previousArchiveKeys), ("logLevel", settings.logLevel), ("links", settings.links), ("installTrackKey", settings.installTrackKey),
        })
        {
            if (value == null)
                throw new JsonException($"\"{name}\" is null; leave it out for its default");
        }
        if (settings.httpServer.urlRoot == null || settings.httpServer.forceUrlRoot == null || settings.updaterConfig.channel == null
            || settings.links.giftCodeMicroblog == null || settings.links.giftCodeArticle == null)
            throw new JsonException("a text inside \"httpServer\", \"updaterConfig\" or \"links\" is null; leave it out for its default");
        settings.httpServer.urlRoot = settings.httpServer.urlRoot.TrimEnd('/');
        try { settings.GetLogLevel(); }
        catch (ArgumentException e) { throw new JsonException(e.Message, e); }
        return settings;
    }

    public const string kFileName = "appsettings.json";

    /// <summary>The settings file shipped in the content folder.</summary>
    public static AppSettings LoadFromContent(string contentDir) => Load(Path.Combine(contentDir, kFileName));

    /// <summary>Reads the settings file; an absent file gives the defaults. Anything else wrong is an <see cref="AppSettingsException"/> naming the file.</summary>
    public static AppSettings Load(string path)
    {
        if (Directory.Exists(path))
            throw new AppSettingsException($"the settings file {path} is a folder, not a file");
        if (!File.Exists(path))
        {
            ShellLog.Here().FormatWarning("no settings file at {0}, using defaults", path);
            return new AppSettings();
        }
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AppSettingsException($"the settings file {path} cannot be read: {e.Message}", e);
        }
        try
        {
            return Parse(text);
        }
        catch (JsonException e)
        {
            throw new AppSettingsException($"the settings file {path} is not valid: {e.Message}", e);
        }
    }
}

/// <summary>
/// How the settings file is read, made when the game is built: reading it through reflection cost the
/// start-up a tenth of a second before the local server could start.
/// </summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    PropertyNameCaseInsensitive = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(AppSettings))]
internal sealed partial class AppSettingsJson : JsonSerializerContext;

/// <summary>The settings file is wrong; the message names it and says what is wrong.</summary>
public sealed class AppSettingsException(string message, Exception? inner = null) : IOException(message, inner);
