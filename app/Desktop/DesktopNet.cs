using System.Security.Cryptography;
using EL;
using GameNet;
using Solvane.Engine.Services;
using Solvane.Server;
using SolvaneMerge;

namespace Solvane.Desktop;

/// <summary>
/// The desktop game's game server: by default a local one, in-process on a loopback port with its
/// data beside the player's; <c>--server URL</c> uses another; <c>--offline</c> none.
/// </summary>
public static class DesktopNet
{
    /// <summary>The local game server's folder in the data folder.</summary>
    public const string kServerFolder = "server";

    /// <summary>
    /// Opens the local game server's store (its database beside the player's data) on a worker thread, when the
    /// options ask for a local server: it needs no settings, so it opens while they are read. Null when none runs.
    /// </summary>
    public static Task<SqliteGameServerStore>? OpenLocalStore(DesktopOptions options) =>
        WantsLocalServer(options) ? Task.Run(() => new SqliteGameServerStore(Path.Combine(options.DataDir, kServerFolder), options.Clock)) : null;

    /// <summary>What the player reads on the console when the local server cannot start.</summary>
    public static string OfflineNotice(string reason) => $"Solvane: the local game server cannot start: {reason}. Playing offline; progress stays on this device.";

    static bool WantsLocalServer(DesktopOptions options) => !options.Offline && options.ServerUrl == null;

    /// <summary>
    /// Starts the local game server on a worker thread when the options ask for one (neither <c>--offline</c>
    /// nor <c>--server URL</c>): it comes up while the window opens and the game loads its tables, and
    /// <see cref="Register"/> waits for it only where the game needs its address. Null when no local server runs.
    /// <paramref name="store"/> is its store on its way (<see cref="OpenLocalStore"/>); none opens one here.
    /// </summary>
    public static LocalServerStart? StartLocalServer(AppSettings settings, DesktopOptions options, Task<SqliteGameServerStore>? store = null,
        LoopbackListener? listener = null)
    {
        if (!WantsLocalServer(options))
        {
            listener?.Dispose();
            return null;
        }
        store ??= OpenLocalStore(options)!;
        // The test store and the server share a key of their own for this run, made fresh; the game's client never
        // holds it (its calls are signed with the key its login hands out).
        byte[] key = RandomNumberGenerator.GetBytes(32);
        var serverOptions = new GameServerOptions
        {
            dataDir = Path.Combine(options.DataDir, kServerFolder), testStoreKey = key,
            welcomeMail = SocialService.DesktopWelcomeMail, listener = listener,
            findGameResources = FindGameWiring.ResourceFolder,
            updates = DesktopUpdater.ServedContent(options, settings.version), time = options.Clock,
        };
        var starting = Task.Run(async () =>
        {
            SqliteGameServerStore opened;
            try { opened = await store.ConfigureAwait(false); }
            catch
            {
                listener?.Dispose();
                throw;
            }
            try { return new LocalServer(await GameServer.StartAsync(serverOptions with { store = opened }).ConfigureAwait(false), opened); }
            catch
            {
                listener?.Dispose();
                opened.Dispose();
                throw;
            }
        });
        _ = starting.ContinueWith(t => WarmUp(t.Result.server.url), TaskContinuationOptions.OnlyOnRanToCompletion).Unwrap();
        return new LocalServerStart(key, listener?.url, store, starting);
    }

    /// <summary>A loopback port held for the local server when the options ask for one and the system can hand it over.</summary>
    public static LoopbackListener? ReserveLocalPort(DesktopOptions options)
    {
        if (!WantsLocalServer(options)) return null;
        try { return LoopbackListener.TryOpen(); }
        catch (System.Net.Sockets.SocketException) { return null; }
    }

    /// <summary>A running local server with the store it was handed; disposing stops the server, then closes the store.</summary>
    public sealed record LocalServer(GameServer server, SqliteGameServerStore store) : IDisposable
    {
        public void Dispose()
        {
            try { server.Dispose(); }
            finally { store.Dispose(); }
        }
    }

    /// <summary>
    /// A local game server on its way up, with the test store's key it was given and, where its port was held open
    /// before it started, its address (the game can be pointed at it before the server accepts).
    /// </summary>
    public sealed class LocalServerStart(byte[] testStoreKey, string? url, Task<SqliteGameServerStore> store, Task<LocalServer> starting) : IDisposable
    {
        bool mTaken;

        /// <summary>The key the desktop's test store signs its paid notices with.</summary>
        public byte[] testStoreKey { get; } = testStoreKey;
        /// <summary>The server's address known before it listens; null when only <see cref="Take"/> tells it.</summary>
        public string? url { get; } = url;

        /// <summary>The server's start, for development tools that talk to it directly.</summary>
        public Task<LocalServer> server => starting;
        /// <summary>The server once it runs; none while it starts or when it failed.</summary>
        public GameServer? running => starting.IsCompletedSuccessfully ? starting.Result.server : null;

        /// <summary>Waits for the server's store; a store that cannot open is thrown here.</summary>
        public void WaitForStore() => store.GetAwaiter().GetResult();

        /// <summary>Waits for the server; its start-up failure is thrown here. The caller owns the server from then on.</summary>
        public LocalServer Take()
        {
            mTaken = true;
            return starting.GetAwaiter().GetResult();
        }

        /// <summary>
        /// Hands the server to the caller without waiting for it: disposing the result stops it. A start that fails
        /// after this is logged (the game's requests to it then fail as a lost connection does).
        /// </summary>
        public IDisposable TakeLater()
        {
            mTaken = true;
            _ = starting.ContinueWith(t =>
            {
                string reason = t.Exception!.GetBaseException().Message;
                DebugEx.Here().FormatError("the local game server did not start ({0})", reason);
                Console.Error.WriteLine(OfflineNotice(reason));
            }, TaskContinuationOptions.OnlyOnFaulted);
            return new Later(starting);
        }

        /// <summary>Stops a server that was started and never taken (the game failed before it needed it).</summary>
        public void Dispose()
        {
            if (mTaken) return;
            mTaken = true;
            new Later(starting).Dispose();
        }

        sealed class Later(Task<LocalServer> starting) : IDisposable
        {
            public void Dispose()
            {
                try { starting.GetAwaiter().GetResult().Dispose(); }
                catch (Exception e) when (IsStartFailure(e)) { }
            }
        }
    }

    /// <summary>
    /// One request the server turns away (a page it does not serve) while the game still loads: the first
    /// connection, request and reply cost their set-up here instead of in the player's login.
    /// </summary>
    static async Task WarmUp(string url)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var reply = await http.GetAsync(url + "/").ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
    }

    internal static bool IsStartFailure(Exception e) => e is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException;

    /// <summary>
    /// Registers the game-server client the options ask for in <paramref name="services"/>: none offline, the one
    /// of <c>--server URL</c>, else the local server of <paramref name="local"/> (waiting for its store, and for the
    /// server to listen only where its port could not be held open before it started).
    /// Dispose the result to stop the local server.
    /// </summary>
    public static IDisposable Register(ServiceScope services, AppSettings settings, DesktopOptions options, LocalServerStart? local)
    {
        if (options.Offline)
        {
            NetServices.Register(services, settings, new NetSettings { offline = true });
            return new Nothing();
        }
        if (options.ServerUrl is { } url || local == null)
        {
            NetServices.Register(services, settings, new NetSettings { serverUrl = options.ServerUrl ?? "", dataDir = options.DataDir });
            return new Nothing();
        }
        string address;
        IDisposable owned;
        try
        {
            if (local.url is { } known)
            {
                // The port is held open already: the game goes on while the server comes up behind it.
                local.WaitForStore();
                address = known;
                owned = local.TakeLater();
            }
            else
            {
                var running = local.Take();
                address = running.server.url;
                owned = running;
            }
        }
        catch (Exception e) when (IsStartFailure(e))
        {
            DebugEx.Here().FormatError("the local game server did not start ({0}); playing offline", e.Message);
            Console.Error.WriteLine(OfflineNotice(e.Message));
            NetServices.Register(services, settings, new NetSettings { offline = true });
            return new Nothing();
        }
        DebugEx.Here().FormatInfo("local game server on {0}", address);
        NetServices.Register(services, settings, new NetSettings { serverUrl = address, dataDir = options.DataDir });
        DesktopStore.Register(services, address, local.testStoreKey, options);
        if (options.Dev) services.Add<SolvaneMerge.ISocialSeeder>(new LocalSocialSeeder(local.server));
        if (options.Open is { } look && SolvaneMerge.DeliveryOpenings.Names.Contains(look)) services.Add<SolvaneMerge.IPrizeOrderSeeder>(new LocalPrizeOrderSeeder(local.server));
        // The scripted plays reach the local server through it (their "mail" question); the result owns it.
        services.Add(local, owned: false);
        return owned;
    }

    /// <summary>Starts what the options ask for and registers the client in <paramref name="services"/>; dispose to stop the server.</summary>
    public static IDisposable Start(ServiceScope services, AppSettings settings, DesktopOptions options) =>
        Register(services, settings, options, StartLocalServer(settings, options, listener: ReserveLocalPort(options)));

    /// <summary>
    /// Headless frames cost no time: while a request is on the wire, give the server a moment
    /// (at most a second per frame), so that the frames' game time and the server's replies keep
    /// the pace they keep in a window.
    /// </summary>
    public static void WaitWhileRequestInFlight(ServiceScope services)
    {
        var client = services.Find<HttpGameClientMainThread>();
        for (int i = 0; i < 1000 && client?.head?.response is { isDone: false }; i++) Thread.Sleep(1);
    }

    /// <summary>Disposes the game first, then its server.</summary>
    public sealed class Both(IDisposable game, IDisposable server) : IDisposable
    {
        public void Dispose()
        {
            try { game.Dispose(); }
            finally { server.Dispose(); }
        }
    }

    private sealed class Nothing : IDisposable { public void Dispose() { } }
}
