using System.Collections.Concurrent;
using System.Threading.Channels;
using Dicewright.Server.Logic;
using Dicewright.Server.Storage;

namespace Dicewright.Server.Gateway;

/// <summary>
/// For servers that share their database: an identity this server does not know, or whose key did
/// not open a request, is looked up again in the background, never on the way to the answer, so the
/// refusal costs the same whether the name exists or not. What is found is known from then on, and
/// the device's next try succeeds. One lookup at a time, a bounded number waiting.
/// </summary>
internal sealed class IdentityLookups
{
    private const int MaxWaiting = 256;

    private readonly GameStore store;
    private readonly ServerContext ctx;
    private readonly ConcurrentDictionary<string, byte> waiting = new(StringComparer.Ordinal);
    private readonly Channel<string> names = Channel.CreateBounded<string>(new BoundedChannelOptions(MaxWaiting) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });

    /// <summary>Test seam: told of each name looked up and whether it was found.</summary>
    internal Action<string, bool>? lookedUp;

    public IdentityLookups(GameStore store, ServerContext ctx)
    {
        this.store = store;
        this.ctx = ctx;
        _ = Task.Run(runAsync);
    }

    public void lookUpLater(string identity)
    {
        if (NameRules.nameProblem(identity) is not null)
            return;
        var key = PlayerRow.keyOf(identity);
        if (waiting.Count < MaxWaiting && waiting.TryAdd(key, 0) && !names.Writer.TryWrite(key))
            waiting.TryRemove(key, out _);
    }

    public void stop() => names.Writer.TryComplete();

    private async Task runAsync()
    {
        await foreach (var key in names.Reader.ReadAllAsync())
        {
            try
            {
                PlayerRow? found;
                await using (var tx = await store.beginAsync())
                    found = await tx.findPlayerByName(key);
                if (found is not null)
                    ctx.remember(found);
                lookedUp?.Invoke(key, found is not null);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or ChannelClosedException)
            {
                // Storage busy or the server stopping: the device tries again and is looked up then.
            }
            finally
            {
                waiting.TryRemove(key, out _);
            }
        }
    }
}
