using System.Net;
using Dicewright.Server.Rooms;

namespace Dicewright.Server.Gateway;

/// <summary>What the server remembers about one connection between its requests.</summary>
public sealed class ConnectionState
{
    internal ConnectionState(long id, IPAddress address, TokenBucket frames, IClientLink link)
    {
        this.id = id;
        this.address = address;
        this.frames = frames;
        this.link = link;
    }

    public long id { get; }
    public IPAddress address { get; }

    /// <summary>The frame rate of this connection, refilled as frames come.</summary>
    internal TokenBucket frames { get; }
    public IClientLink link { get; }

    /// <summary>The registration identity is shared by every new device, so its stamps are ordered per connection.</summary>
    public double lastRegistrationStamp { get; set; } = double.NegativeInfinity;

    private byte[]? key;
    private long player;

    /// <summary>The key of the last answer, for messages nobody asked for (read by rooms' loops).</summary>
    public byte[]? lastKey
    {
        get => Volatile.Read(ref key);
        set => Volatile.Write(ref key, value);
    }

    public long playerId
    {
        get => Volatile.Read(ref player);
        set => Volatile.Write(ref player, value);
    }

    /// <summary>The function of the request being answered, once it is opened (for its latency).</summary>
    public Dicewright.Core.Net.Function function { get; set; }
}
