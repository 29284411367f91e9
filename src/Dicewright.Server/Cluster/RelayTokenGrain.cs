using Orleans;

namespace Dicewright.Server.Cluster;

/// <summary>
/// Where one relay token's subscriber is connected, so a push made on any node reaches it; what
/// comes while nobody is subscribed anywhere waits here, as in a node's own mailbox.
/// </summary>
public interface IRelayTokenGrain : IGrainWithStringKey
{
    /// <summary>A subscriber for the token connected on that node; the messages that waited for it are returned.</summary>
    Task<Dictionary<string, string>[]> subscribedAt(INodeDelivery node);

    Task unsubscribedAt(INodeDelivery node);

    /// <summary>A push made at <paramref name="sentAt"/> by the sending node's clock (a mailbox keeps it a day from then).</summary>
    Task send(Dictionary<string, string> message, DateTimeOffset sentAt);
}

internal sealed class RelayTokenGrain(Hosting.GameServerOptions options) : Grain, IRelayTokenGrain
{
    private INodeDelivery? at;
    private readonly Queue<(DateTimeOffset at, Dictionary<string, string> message)> waiting = new();

    private string token => this.GetPrimaryKeyString();

    public Task<Dictionary<string, string>[]> subscribedAt(INodeDelivery node)
    {
        at = node;
        var cutoff = options.Clock.GetUtcNow() - Push.PushRelay.MailboxLife;
        var held = waiting.Where(w => w.at >= cutoff).Select(w => w.message).ToArray();
        waiting.Clear();
        return Task.FromResult(held);
    }

    public Task unsubscribedAt(INodeDelivery node)
    {
        if (Equals(at, node))
            at = null;
        return Task.CompletedTask;
    }

    public async Task send(Dictionary<string, string> message, DateTimeOffset sentAt)
    {
        if (at is { } node)
        {
            try
            {
                await node.push(token, message);
                return;
            }
            catch (Exception e) when (e is Orleans.Runtime.OrleansException or TimeoutException)
            {
                // That node went away with its subscriber; the message waits for the next one.
                at = null;
            }
        }
        if (waiting.Count >= Push.PushRelay.MailboxMessages)
            waiting.Dequeue();
        waiting.Enqueue((sentAt, message));
    }
}
