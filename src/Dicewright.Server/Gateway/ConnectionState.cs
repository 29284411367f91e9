using System.Net;
using System.Threading.RateLimiting;
using Dicewright.Server.Rooms;

namespace Dicewright.Server.Gateway;

/// <summary>What the server remembers about one connection between its requests.</summary>
public sealed class ConnectionState(long id, IPAddress address, RateLimiter frames, IClientLink link)
{
    public long id { get; } = id;
    public IPAddress address { get; } = address;
    public RateLimiter frames { get; } = frames;
    public IClientLink link { get; } = link;

    /// <summary>The registration identity is shared by every new device, so its stamps are ordered per connection.</summary>
    public double lastRegistrationStamp { get; set; } = double.NegativeInfinity;

    /// <summary>The key of the last answer, for messages nobody asked for.</summary>
    public byte[]? lastKey { get; set; }

    public long playerId { get; set; }

    /// <summary>The function of the request being answered, once it is opened (for its latency).</summary>
    public Dicewright.Core.Net.Function function { get; set; }
}
