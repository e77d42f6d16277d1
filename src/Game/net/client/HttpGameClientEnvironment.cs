using EL;
using SolvaneMerge;

namespace GameNet;

/// <summary>
/// What an HTTP game client takes from the game around it. Everything is handed in: the
/// dispatcher that runs callbacks, the clock, the settings, the game's server-corrected clock, the analytics ids,
/// the design values and the error tracker. A missing source means "not there" as the client's
/// rules say (no game object: no "client_send_ts"; no design tables: the built-in defaults).
/// </summary>
public sealed class HttpGameClientEnvironment
{
    public required ThreadDispatcher dispatcher { get; init; }
    /// <summary>The clock that stamps each request's send time.</summary>
    public required TimeProvider time { get; init; }
    public AppSettings? settings { get; init; }
    /// <summary>Server-corrected Unix seconds of the game object; null when there is no game object.</summary>
    public Func<long?> gameTimestampSeconds { get; init; } = static () => null;
    /// <summary>The analytics distinct id (may be empty).</summary>
    public Func<string> distinctId { get; init; } = static () => "";
    /// <summary>The updater's client id; empty when there is none.</summary>
    public Func<string> clientId { get; init; } = static () => "";
    /// <summary>The design-table values the client reads; null before the tables load.</summary>
    public Func<NetDesignValues?> designValues { get; init; } = static () => null;
    public INetworkErrorTracker tracker { get; init; } = LogNetworkErrorTracker.Instance;
    /// <summary>
    /// The game's HTTP handler (its <see cref="EL.HttpConnections"/>: no redirects, for a redirect could
    /// lead a signed request to another host or from https to http); the client never disposes it.
    /// </summary>
    public required HttpMessageHandler handler { get; init; }
    /// <summary>Replies longer than this are not read (2, "no response").</summary>
    public long maxReplyBytes { get; init; } = 8 * 1024 * 1024;
}

/// <summary>The design-table values of the global configuration that the client reads.</summary>
public sealed record NetDesignValues(int hobbitsName2, int clientHttpTimeoutSeconds, bool clientHttpContinue)
{
    public static NetDesignValues From(Config.GlobalConfig g) => new(g.HobbitsName2, g.ClientHttpTimeout, g.ClientHttpContinue);
}

/// <summary>Kinds of network error reports.</summary>
public enum NetworkErrorType
{
    network_send = 1,
    network_response = 2,
    network_logic = 3,
}

/// <summary>One network error report for analytics. Every text in it is masked of secrets.</summary>
public sealed record NetworkErrorReport(
    NetworkErrorType type,
    string message,
    string requestText,
    DateTime timeStart,
    DateTime timeEnd,
    string requestBase64,
    long code,
    string url,
    int requestLength,
    string responseText,
    string stackTrace,
    string requestType = "");

/// <summary>Receives the client's error reports on the main thread.</summary>
public interface INetworkErrorTracker
{
    void TrackNetworkError(NetworkErrorReport report);
}

/// <summary>No analytics service: reports become warnings in the log (the game's own tracker also sends them as error events).</summary>
public sealed class LogNetworkErrorTracker : INetworkErrorTracker
{
    public static readonly LogNetworkErrorTracker Instance = new();

    public void TrackNetworkError(NetworkErrorReport r) =>
        DebugEx.Here().FormatWarning("{0} {1} code {2} url {3}", r.type, r.message, r.code, r.url);
}
