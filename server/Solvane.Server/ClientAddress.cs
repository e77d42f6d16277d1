using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using IPNetwork = System.Net.IPNetwork;

namespace Solvane.Server;

/// <summary>
/// The address of the client a request comes from, as every limit keyed by address counts it. It is the connecting
/// peer's address, unless the peer is one of the proxies the operator named as trusted: then it is taken from
/// <c>X-Forwarded-For</c>, read from the right, the first entry that is not itself a trusted proxy (each trusted proxy
/// appends the address it was reached from, so what lies left of the first untrusted entry is whatever the client
/// wrote). A header from any other peer is ignored, so a client cannot choose the address it is counted under.
/// </summary>
public static class ClientAddress
{
    /// <summary>The client address of <paramref name="ctx"/> (after <see cref="UseTrustedProxies"/> has read the header); "" when unknown.</summary>
    public static string Of(HttpContext ctx)
    {
        var a = ctx.Connection.RemoteIpAddress;
        if (a == null) return "";
        return (a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a).ToString();
    }

    /// <summary>
    /// "ADDRESS[,ADDRESS...]", each an address (10.0.0.2, ::1) or a network (10.0.0.0/24, fd00::/8): the proxies whose
    /// <c>X-Forwarded-For</c> the server believes.
    /// </summary>
    public static IReadOnlyList<IPNetwork> ParseProxies(string text)
    {
        var list = new List<IPNetwork>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (IPAddress.TryParse(part, out var one) && !part.Contains('/'))
                list.Add(new IPNetwork(one, one.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? 128 : 32));
            else if (IPNetwork.TryParse(part, out var net)) list.Add(net);
            else throw new ArgumentException($"--trusted-proxy takes addresses or networks (10.0.0.2, 10.0.0.0/24, ::1), not '{part}'");
        }
        if (list.Count == 0) throw new ArgumentException("--trusted-proxy names no address");
        return list;
    }

    /// <summary>
    /// Reads the client address from <c>X-Forwarded-For</c> for requests whose peer is in <paramref name="proxies"/>
    /// (none: the header is never read).
    /// </summary>
    public static void UseTrustedProxies(IApplicationBuilder app, IReadOnlyList<IPNetwork>? proxies)
    {
        if (proxies is not { Count: > 0 }) return;
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        // Loopback is trusted by default; here only what the operator named is.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var p in proxies) options.KnownIPNetworks.Add(p);
        var wrapped = Options.Create(options);
        app.Use(next => new ForwardedHeadersMiddleware(next, NullLoggerFactory.Instance, wrapped).Invoke);
    }
}
