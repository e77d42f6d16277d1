using EL;
using Solvane.Engine;
using Solvane.Engine.Services;
using SolvaneMerge;

namespace GameNet;

/// <summary>Where the game finds its game server, chosen at start.</summary>
public sealed record NetSettings
{
    /// <summary>No game server at all: nothing is registered and nothing is posted.</summary>
    public bool offline { get; init; }
    /// <summary>Server root (no trailing slash); empty takes the settings' <c>httpServer.urlRoot</c>.</summary>
    public string serverUrl { get; init; } = "";
    /// <summary>The clock the client stamps its calls' send times with; null takes the game's (registered by the hall).</summary>
    public TimeProvider? clock { get; init; }
    /// <summary>The data folder: the device's guest account lives there (in memory when none).</summary>
    public string? dataDir { get; init; }
}

/// <summary>
/// Wires the game-server client into one game's services: the client (as
/// <see cref="IHttpGameClient"/> and as itself), the canned-answer hook, the error tracker, the
/// platform account,
/// and a frame system that ticks the client once per frame. Everything ends with the scope.
/// </summary>
public static class NetServices
{
    /// <summary>Registers the client in <paramref name="scope"/>; null (and nothing registered) when offline.</summary>
    public static HttpGameClientMainThread? Register(ServiceScope scope, AppSettings appSettings, NetSettings net)
    {
        if (net.offline)
        {
            DebugEx.Here().Info("offline: no game server");
            return null;
        }
        var config = new AppSettings.HttpClientConfig
        {
            urlRoot = (net.serverUrl.Length > 0 ? net.serverUrl : appSettings.httpServer.urlRoot).TrimEnd('/'),
            timeout = appSettings.httpServer.timeout,
            forceUrlRoot = appSettings.httpServer.forceUrlRoot,
        };
        if (NetUrlPolicy.Check(config.urlRoot) is { } refusal)
            DebugEx.Here().FormatWarning("{0}: requests will fail until it is mended", refusal);
        var tracker = scope.Find<INetworkErrorTracker>() ?? scope.Add<INetworkErrorTracker>(SolvaneMerge.AnalyticsNetworkErrorTracker.Instance);
        // The game's one connection pool: the hall's when it is built first, else made here for the game.
        var http = scope.Find<HttpConnections>() ?? scope.Add(new HttpConnections(useCookies: false));
        var client = new HttpGameClientMainThread(new HttpGameClientEnvironment
        {
            dispatcher = ThreadDispatcher.For(scope),
            time = net.clock ?? scope.Get<TimeProvider>(),
            settings = appSettings,
            // The game object's server-corrected clock, read at each send (no game object: none).
            gameTimestampSeconds = () => SolvaneMerge.Game.Instance != null ? SolvaneMerge.Game.GetTimestampSeconds() : null,
            tracker = tracker,
            handler = http.handler,
            // The install's device id, sent with every call (at login the server lets a known device in at once).
            distinctId = () => scope.Get<IPlatformAccount>().GetTrackDistinctId(),
        });
        client.InitWithConfig(config);
        scope.Add(new ClientOwner(client, scope.Find<EngineLoop>()));
        scope.Add<IHttpGameClient>(client, owned: false);
        scope.Add(client, owned: false);
        if (scope.Find<NetworkManTest>() == null) scope.Add(new NetworkManTest());
        // The messaging client the session logs in with, on the gate the game server names.
        if (scope.Find<IRTMClientFactory>() == null)
            scope.Add<IRTMClientFactory>(new TcpRTMClientFactory(net.clock ?? scope.Get<TimeProvider>(), scope.Find<EngineLoop>()));
        // The platform account the login starts from: on the desktop a guest account of this
        // device, enciphered with the device's archive key.
        if (scope.Find<IPlatformAccount>() == null) scope.Add<IPlatformAccount>(new DeviceGuestAccount(net.dataDir, () => ArchiveCodec.ForDevice(appSettings, net.dataDir)));
        DebugEx.Here().FormatInfo("game server {0}", config.urlRoot);
        return client;
    }

    /// <summary>Ticks the client each frame and closes it when the game's services end.</summary>
    sealed class ClientOwner : IFrameSystem, IDisposable
    {
        readonly HttpGameClientMainThread mClient;
        readonly EngineLoop? mEngine;

        public ClientOwner(HttpGameClientMainThread client, EngineLoop? engine)
        {
            mClient = client;
            mEngine = engine;
            mEngine?.AddFrameSystem(this);
        }

        public void Tick(float scaledDelta, float unscaledDelta) => mClient.Update(unscaledDelta);

        public void Dispose()
        {
            mEngine?.RemoveFrameSystem(this);
            mClient.Close();
        }
    }
}
