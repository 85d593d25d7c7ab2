using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace TowerTide.Server;

/// <summary>
/// Which address a request is from. Straight from a player it is the connection's; through one of the
/// trusted proxies it is what the proxy put in X-Forwarded-For (read from the right, past trusted
/// proxies only, so a client cannot plant an address of its own choosing). The rate limiter, the
/// per-client cap and the rooms' host address all read the result from the connection's remote address.
/// </summary>
public sealed class ClientAddresses
{
    readonly List<IPAddress> proxies = new();
    readonly List<System.Net.IPNetwork> networks = new();

    /// <summary>Key under which a request keeps the address its connection came from.</summary>
    static readonly object PeerKey = new();

    /// <param name="trusted">Addresses and networks ("10.0.0.0/8"); a bad entry is refused with its text.</param>
    public ClientAddresses(IEnumerable<string> trusted)
    {
        // An entry may list several, so one environment variable can hold them all.
        foreach (string entry in trusted.SelectMany(t => (t ?? "").Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries)))
        {
            if (entry.Contains('/'))
            {
                if (!System.Net.IPNetwork.TryParse(entry, out var network))
                    throw new ArgumentException($"TrustedProxies: \"{entry}\" is not a network (address/prefix, e.g. 10.0.0.0/8)");
                networks.Add(network);
            }
            else if (IPAddress.TryParse(entry, out var address))
            {
                proxies.Add(Plain(address));
            }
            else
            {
                throw new ArgumentException($"TrustedProxies: \"{entry}\" is not an IP address or network");
            }
        }
    }

    public bool Any => proxies.Count > 0 || networks.Count > 0;

    public static IPAddress Plain(IPAddress a) => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;

    public bool IsTrusted(IPAddress? address)
    {
        if (address == null) return false;
        address = Plain(address);
        return proxies.Contains(address) || networks.Exists(n => n.Contains(address));
    }

    /// <summary>The framework's forwarded-headers options, trusting only these (not its default of loopback).</summary>
    public ForwardedHeadersOptions Options()
    {
        var o = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            // A chain of trusted proxies is walked to its end; the first untrusted hop is the client.
            ForwardLimit = null,
        };
        o.KnownProxies.Clear();
        o.KnownIPNetworks.Clear();
        foreach (var p in proxies) o.KnownProxies.Add(p);
        foreach (var n in networks) o.KnownIPNetworks.Add(n);
        return o;
    }

    /// <summary>Remembers the connection's own address before the forwarded headers replace it.</summary>
    public static RequestDelegate KeepPeer(RequestDelegate next) => ctx =>
    {
        ctx.Items[PeerKey] = ctx.Connection.RemoteIpAddress;
        return next(ctx);
    };

    /// <summary>The address of the connection itself (the proxy's, for a forwarded request).</summary>
    public static IPAddress? PeerOf(HttpContext ctx) => ctx.Items.TryGetValue(PeerKey, out var p) ? p as IPAddress : ctx.Connection.RemoteIpAddress;

    /// <summary>The client's address, as the rest of the server takes it.</summary>
    public static IPAddress ClientOf(HttpContext ctx) => Plain(ctx.Connection.RemoteIpAddress ?? IPAddress.Loopback);

    /// <summary>
    /// The per-address cap for clients behind a proxy: their connections end at the proxy, so what one of
    /// them holds of this server is its requests in progress. Past the cap a request gets 429.
    /// </summary>
    public Func<RequestDelegate, RequestDelegate> PerClientCap(ConnectionLimits limits) => next => async ctx =>
    {
        if (!IsTrusted(PeerOf(ctx)))
        {
            await next(ctx);
            return;
        }
        var client = ClientOf(ctx);
        if (!limits.TryEnter(client))
        {
            ctx.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            return;
        }
        try
        {
            await next(ctx);
        }
        finally
        {
            limits.Leave(client);
        }
    };
}
