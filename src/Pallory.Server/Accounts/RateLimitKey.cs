using System.Net;
using System.Net.Sockets;

namespace Pallory.Server.Accounts;

/// <summary>Which client addresses share one account rate limit.</summary>
internal static class RateLimitKey
{
    /// <summary>
    /// An IPv4 address counts on its own; an IPv6 address counts by its /64 network, since one subscriber is usually
    /// given a whole /64 and could otherwise take a fresh address, and a fresh limit, for every request.
    /// </summary>
    public static string Of(IPAddress? address)
    {
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes).ToString() + "/64";
    }
}
