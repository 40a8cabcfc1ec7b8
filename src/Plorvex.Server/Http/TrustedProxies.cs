using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Plorvex.Server.Http;

/// <summary>
/// Which proxies may tell the server a client's address (X-Forwarded-For) and scheme (X-Forwarded-Proto): only
/// those listed in the settings, none by default, not even loopback. From anyone else the headers are ignored, so a
/// client cannot pick its own rate-limit bucket. The client is the first address, from the right, that is not a
/// listed proxy. ASP.NET Core's middleware believes everyone when both lists are empty, so the server adds it only
/// when one of them is set.
/// </summary>
public static class TrustedProxies
{
    public static void Configure(ForwardedHeadersOptions options, ServerOptions settings)
    {
        options.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var text in settings.TrustedProxies)
        {
            options.KnownProxies.Add(IPAddress.TryParse(text, out var address)
                ? address
                : throw new InvalidOperationException($"Server:TrustedProxies: '{text}' is not an IP address."));
        }
        foreach (var text in settings.TrustedNetworks)
        {
            options.KnownIPNetworks.Add(System.Net.IPNetwork.TryParse(text, out var network)
                ? network
                : throw new InvalidOperationException($"Server:TrustedNetworks: '{text}' is not a network such as 10.0.0.0/8."));
        }
        // Hops are taken from the right while the sender of each is a listed proxy, so a chain of proxies works and
        // whatever a client wrote into the header itself stops at the first address that is not one.
        options.ForwardLimit = null;
    }
}
