/*
 * Checks whether an address lies in one of the configured networks; no address or no networks
 * means no.
 */
using System.Net;

namespace Plorvex.Server.Observability;

/// <summary>The networks allowed to read the metrics.</summary>
public sealed class MetricsNetworks(IPNetwork[] networks)
{
    public bool Contains(IPAddress? address)
    {
        if (address is null)
        {
            return false;
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        foreach (var network in networks)
        {
            if (network.Contains(address))
            {
                return true;
            }
        }
        return false;
    }
}
