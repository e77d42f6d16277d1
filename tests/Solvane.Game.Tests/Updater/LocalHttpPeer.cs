/*
 * Start returns a web server already listening inside the test process; the test then fills
 * routes, sends requests to root plus a path, and checks what seen recorded.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace SolvaneMerge.Tests.Updater;

/// <summary>An HTTP peer on the loopback, started in the test: each path answers through its own handler (404 otherwise).</summary>
public sealed class LocalHttpPeer : IAsyncDisposable
{
    WebApplication mApp = null!;
    public readonly Dictionary<string, Func<HttpContext, Task>> routes = new();
    /// <summary>Each request's path and headers (copied: the server reuses its header objects).</summary>
    public readonly List<(string path, Dictionary<string, string> headers)> seen = new();
    public string root { get; private set; } = "";

    public static async Task<LocalHttpPeer> Start()
    {
        var peer = new LocalHttpPeer();
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        // Port 0 has the system pick a free port, so the real address can be read only after
        // StartAsync.
        b.WebHost.UseUrls("http://127.0.0.1:0");
        peer.mApp = b.Build();
        peer.mApp.Run(async ctx =>
        {
            Func<HttpContext, Task>? route;
            // Requests may run in parallel, so one lock guards both collections here; the handler
            // is awaited after it, since a lock cannot span an await.
            lock (peer.seen)
            {
                peer.seen.Add((ctx.Request.Path.Value!, ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase)));
                // The key is the path alone, case-sensitive: "/a?x=1" finds "/a", but "/A" does
                // not.
                route = peer.routes.GetValueOrDefault(ctx.Request.Path.Value!);
            }
            if (route == null) ctx.Response.StatusCode = 404;
            else await route(ctx);
        });
        await peer.mApp.StartAsync();
        peer.root = peer.mApp.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return peer;
    }

    public async ValueTask DisposeAsync() => await mApp.DisposeAsync();
}
