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
    /// <summary>Starts what the options ask for and registers the client in <paramref name="services"/>; dispose to stop the server.</summary>
    public static IDisposable Start(ServiceScope services, AppSettings settings, DesktopOptions options)
    {
        if (options.Offline)
        {
            NetServices.Register(services, settings, new NetSettings { offline = true });
            return new Nothing();
        }
        if (options.ServerUrl is { } url)
        {
            NetServices.Register(services, settings, new NetSettings { serverUrl = url, dataDir = options.DataDir });
            return new Nothing();
        }
        // The local server and the game share the signing secret: the settings' one, else a fresh
        // one for this run (it is never a constant of the code).
        string key = settings.sdkKey.Length > 0 ? settings.sdkKey : Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        GameServer server;
        try
        {
            server = GameServer.Start(new GameServerOptions
            {
                dataDir = Path.Combine(options.DataDir, "server"), signingKey = key,
                welcomeMail = SocialService.DesktopWelcomeMail,
            });
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            DebugEx.FormatError("DesktopNet ----> the local game server did not start ({0}); playing offline", e.Message);
            NetServices.Register(services, settings, new NetSettings { offline = true });
            return new Nothing();
        }
        DebugEx.FormatInfo("DesktopNet ----> local game server on {0}", server.url);
        NetServices.Register(services, settings, new NetSettings { serverUrl = server.url, signingKey = key, dataDir = options.DataDir });
        DesktopStore.Register(services, server.url, key, options);
        return server;
    }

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
