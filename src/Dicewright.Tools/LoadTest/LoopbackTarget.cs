using System.Globalization;
using System.Net;

namespace Dicewright.Tools.LoadTest;

/// <summary>The server the load goes to: a loopback address and a port, nothing else.</summary>
internal sealed record LoopbackTarget(IPAddress address, int port)
{
    /// <summary>
    /// Reads "HOST:PORT" ("[::1]:PORT" for IPv6). Only loopback hosts are taken: 127.0.0.0/8, ::1
    /// (also IPv4-mapped) and "localhost", which stands for 127.0.0.1 without asking any resolver.
    /// Anything else is refused with an <see cref="ArgumentException"/> saying why.
    /// </summary>
    public static LoopbackTarget parse(string text)
    {
        text = text.Trim();
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
            throw new ArgumentException($"--server '{text}' is not HOST:PORT (for example 127.0.0.1:8081 or [::1]:8081)");
        var host = text[..colon];
        var portText = text[(colon + 1)..];
        if (host.StartsWith('[') && host.EndsWith(']'))
            host = host[1..^1];
        else if (host.Contains(':'))
            throw new ArgumentException($"--server '{text}': write an IPv6 address in brackets, as [::1]:8081");
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            throw new ArgumentException($"--server '{text}': the port must be a number from 1 to 65535");
        IPAddress address;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
            address = IPAddress.Loopback;
        else if (!IPAddress.TryParse(host, out address!))
            throw new ArgumentException($"--server '{text}': '{host}' is not a loopback address; the load tool only sends traffic to this machine (127.0.0.1, ::1 or localhost)");
        var plain = address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
        if (!IPAddress.IsLoopback(plain))
            throw new ArgumentException($"--server '{text}': {host} is not a loopback address; the load tool only sends traffic to this machine (127.0.0.1, ::1 or localhost)");
        return new LoopbackTarget(plain, port);
    }

    public override string ToString() => address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
        ? "[" + address + "]:" + port.ToString(CultureInfo.InvariantCulture)
        : address + ":" + port.ToString(CultureInfo.InvariantCulture);
}
