using System.Collections.Concurrent;
using Dicewright.Server.Protocol;
using Dicewright.Server.Rooms;

namespace Dicewright.Server.Cluster;

/// <summary>
/// A room's way back to a player connected to another node. One pump per connection sends what
/// is queued as one batch at a time, so the messages arrive in the order the room sent them.
/// </summary>
internal sealed class RemoteLink(INodeDelivery node, long connectionId, Action<RemoteLink> gone) : IClientLink
{
    private readonly ConcurrentQueue<WireMessage> queued = new();
    private int pumping;
    private volatile bool closed;

    public long connectionId { get; } = connectionId;

    public INodeDelivery node { get; } = node;

    public bool trySend(ServerMessage message)
    {
        if (closed)
            return false;
        queued.Enqueue(WireMessage.of(message));
        if (Interlocked.CompareExchange(ref pumping, 1, 0) == 0)
            _ = pumpAsync();
        return true;
    }

    private async Task pumpAsync()
    {
        while (true)
        {
            var batch = new List<WireMessage>();
            while (queued.TryDequeue(out var m))
                batch.Add(m);
            if (batch.Count > 0)
            {
                try
                {
                    if (!await node.deliver(connectionId, [.. batch]))
                        close();
                }
                catch (Exception e) when (e is Orleans.Runtime.OrleansException or TimeoutException or InvalidOperationException)
                {
                    // The player's node went away: the room hears of the drop as of any other.
                    close();
                }
            }
            Volatile.Write(ref pumping, 0);
            if (queued.IsEmpty || Interlocked.CompareExchange(ref pumping, 1, 0) != 0)
                return;
        }
    }

    private void close()
    {
        closed = true;
        queued.Clear();
        gone(this);
    }
}
