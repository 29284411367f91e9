using System.Net;
using System.Net.Sockets;

namespace Dicewright.Server.Gateway;

/// <summary>
/// What the per-address limits count by: an IPv4 address as it is, an IPv6 address by its /64
/// prefix, the block one subscriber or host is usually given whole, so that walking through the
/// addresses of one network does not multiply the limits.
/// </summary>
public static class AddressGroup
{
    public const int Ipv6PrefixBytes = 8;

    public static IPAddress of(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
            return address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address;
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[Ipv6PrefixBytes..].Clear();
        return new IPAddress(bytes);
    }
}
