using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;

namespace Solvane.Server;

/// <summary>
/// The standalone server's options. Each may also come from the environment (the variable its help names); the
/// command line wins. A value that cannot be used is refused before the server starts, with the option's name.
/// </summary>
public sealed class ServerCommandLine
{
    /// <summary>What the options give: the server's start options (without the test store key) and the log format.</summary>
    public sealed record Settings(GameServerOptions server, string? store, string? keyFile, ServerLogFormat logFormat);

    public RootCommand root { get; }
    readonly Option<int> mPort;
    readonly Option<IPEndPoint?> mListen;
    readonly Option<string?> mPublicUrl;
    readonly Option<int> mGatePort;
    readonly Option<IReadOnlyList<IPNetwork>?> mTrustedProxies;
    readonly Option<int> mAccountShare;
    readonly Option<string> mDataDir;
    readonly Option<string?> mStore;
    readonly Option<string?> mKeyFile;
    readonly Option<ServerLogFormat> mLogFormat;

    readonly Func<string, string?> mEnvironment;

    /// <param name="environment">Reads a variable of the environment (the process's own when null).</param>
    public ServerCommandLine(Func<string, string?>? environment = null)
    {
        mEnvironment = environment ?? Environment.GetEnvironmentVariable;
        mPort = Make("--port", "SOLVANE_SERVER_PORT", "The loopback port to listen on (0: a free one)", 0, text => Number(text, 0, 65535));
        mListen = Make<IPEndPoint?>("--listen", "SOLVANE_SERVER_LISTEN",
            "ADDRESS:PORT to listen on when the server faces a network ([v6]:PORT for IPv6); loopback when not given", null, ServerProgram.ParseListen);
        mPublicUrl = Make<string?>("--public-url", "SOLVANE_SERVER_PUBLIC_URL",
            "http(s)://HOST[:PORT]: the address players reach (needed when listening on every address)", null, PublicUrl);
        mGatePort = Make("--gate-port", "SOLVANE_SERVER_GATE_PORT", "The messaging gate's TCP port (0: a free one)", 0, text => Number(text, 0, 65535));
        mTrustedProxies = Make<IReadOnlyList<IPNetwork>?>("--trusted-proxy", "SOLVANE_SERVER_TRUSTED_PROXY",
            "ADDRESS[,ADDRESS...]: the proxies (addresses or networks) whose X-Forwarded-For names the client (may be repeated)", null,
            ClientAddress.ParseProxies, repeats: true);
        mAccountShare = Make("--account-share", "SOLVANE_SERVER_ACCOUNT_SHARE", "New accounts one client address may make a minute",
            CallLimits.kNewAccountsPerAddressPerMinute, text => Number(text, 1, int.MaxValue, "a number of accounts above 0"));
        mDataDir = Make("--data-dir", "SOLVANE_SERVER_DATA_DIR", "The folder of the server's own files (the embedded database, uploads)",
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "SolvaneMerge", "server"), Path.GetFullPath);
        mStore = Make<string?>("--store", ServerProgram.kStoreVariable,
            "sqlite, or postgres://user@host:port/database (a password only through PGPASSWORD, ~/.pgpass or the variable)", null,
            ServerProgram.CheckStoreArgument, fromEnvironment: text => text);
        mKeyFile = Make<string?>("--test-store-key-file", null,
            $"A file (the owner's only) holding the test store's key; else {ServerProgram.kTestStoreKeyVariable}", null, text => text);
        mLogFormat = Make("--log-format", ServerLog.kFormatVariable, "simple (readable lines) or json (one object a line)",
            ServerLogFormat.Simple, LogFormat);
        // A key on the command line is one every user of the machine can read: refused, with where it goes instead.
        var key = new Option<string?>("--key") { Hidden = true };
        key.Validators.Add(r => r.AddError(
            $"a key is not taken on the command line (other users can read it there): use --test-store-key-file or {ServerProgram.kTestStoreKeyVariable}"));
        root = new RootCommand("The Solvane Merge game server: the peer of the game's online features. Stops on Ctrl+C or SIGTERM.")
        {
            mPort, mListen, mPublicUrl, mGatePort, mTrustedProxies, mAccountShare, mDataDir, mStore, mKeyFile, mLogFormat, key,
        };
    }

    /// <summary>The settings of a parse without errors.</summary>
    public Settings Read(ParseResult parsed) => new(
        new GameServerOptions
        {
            dataDir = parsed.GetValue(mDataDir)!,
            storeAddress = parsed.GetValue(mStore),
            port = parsed.GetValue(mPort),
            listen = parsed.GetValue(mListen),
            publicUrl = parsed.GetValue(mPublicUrl),
            gatePort = parsed.GetValue(mGatePort),
            trustedProxies = parsed.GetValue(mTrustedProxies),
            accountShare = parsed.GetValue(mAccountShare),
        },
        parsed.GetValue(mStore), parsed.GetValue(mKeyFile), parsed.GetValue(mLogFormat));

    /// <summary>
    /// An option read by <paramref name="parse"/> (an <see cref="ArgumentException"/> or <see cref="FormatException"/>
    /// is the refusal, in its words); when it is not given, the environment's <paramref name="variable"/> read the same
    /// way (or by <paramref name="fromEnvironment"/>), else <paramref name="fallback"/>.
    /// </summary>
    Option<T> Make<T>(string name, string? variable, string description, T fallback, Func<string, T> parse, Func<string, T>? fromEnvironment = null, bool repeats = false)
    {
        var option = new Option<T>(name)
        {
            HelpName = kHelpNames.GetValueOrDefault(name),
            Description = variable == null ? description : $"{description} [{variable}]",
            // A repeated option adds to the list; any other takes its last value.
            CustomParser = r => Parse(r, name, repeats ? string.Join(',', r.Tokens.Select(t => t.Value)) : r.Tokens.Count > 0 ? r.Tokens[^1].Value : "", parse, fallback),
            DefaultValueFactory = r => variable != null && mEnvironment(variable) is { Length: > 0 } text
                ? Parse(r, variable, text, fromEnvironment ?? parse, fallback)
                : fallback,
        };
        if (repeats) option.AllowMultipleArgumentsPerToken = false;
        return option;
    }

    static readonly Dictionary<string, string> kHelpNames = new()
    {
        ["--port"] = "N", ["--listen"] = "ADDRESS:PORT", ["--public-url"] = "URL", ["--gate-port"] = "N", ["--trusted-proxy"] = "ADDRESS",
        ["--account-share"] = "N", ["--data-dir"] = "DIR", ["--store"] = "ADDRESS", ["--test-store-key-file"] = "FILE",
    };

    static T Parse<T>(ArgumentResult r, string where, string text, Func<string, T> parse, T fallback)
    {
        try { return parse(text); }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            r.AddError(e.Message.StartsWith(where, StringComparison.Ordinal) ? e.Message : $"{where}: {e.Message}");
            return fallback;
        }
    }

    static int Number(string text, int least, int most, string? what = null)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= least && n <= most) return n;
        throw new ArgumentException($"takes {what ?? $"a whole number from {least} to {most}"}, not '{text}'");
    }

    static string PublicUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" && u.PathAndQuery == "/"
            ? text
            : throw new ArgumentException($"takes http(s)://host[:port], not '{text}'");

    static ServerLogFormat LogFormat(string text) => text.ToLowerInvariant() switch
    {
        "simple" => ServerLogFormat.Simple,
        "json" => ServerLogFormat.Json,
        _ => throw new ArgumentException($"takes simple or json, not '{text}'"),
    };
}
