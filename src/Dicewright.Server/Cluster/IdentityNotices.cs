using Orleans;

namespace Dicewright.Server.Cluster;

/// <summary>An identity that changed: a new key, a new name, or a new player.</summary>
[GenerateSerializer, Immutable]
public sealed record IdentityNotice([property: Id(0)] long playerId, [property: Id(1)] string? oldName, [property: Id(2)] string name, [property: Id(3)] byte[] key);

/// <summary>A node's cache of identities, told of every change made on any node.</summary>
public interface IIdentityWatch : IGrainObserver
{
    Task changed(IdentityNotice notice);
}

/// <summary>The nodes watching identities; one for the cluster (key 0). Nodes subscribe again now and then, so a lost activation is rebuilt.</summary>
public interface IIdentityNoticesGrain : IGrainWithIntegerKey
{
    Task subscribe(IIdentityWatch watch);

    Task unsubscribe(IIdentityWatch watch);

    Task changed(IdentityNotice notice);
}

internal sealed class IdentityNoticesGrain : Grain, IIdentityNoticesGrain
{
    // A node that stopped subscribing (gone without a goodbye) drops out after this.
    private static readonly TimeSpan kept = TimeSpan.FromMinutes(2);

    private readonly Dictionary<IIdentityWatch, DateTime> watches = [];

    public Task subscribe(IIdentityWatch watch)
    {
        watches[watch] = DateTime.UtcNow;
        return Task.CompletedTask;
    }

    public Task unsubscribe(IIdentityWatch watch)
    {
        watches.Remove(watch);
        return Task.CompletedTask;
    }

    public async Task changed(IdentityNotice notice)
    {
        var cutoff = DateTime.UtcNow - kept;
        foreach (var (watch, at) in watches.ToList())
        {
            if (at < cutoff)
                watches.Remove(watch);
        }
        var told = watches.Keys.Select(async w =>
        {
            try
            {
                await w.changed(notice);
            }
            catch (Exception e) when (e is Orleans.Runtime.OrleansException or TimeoutException)
            {
                // A node gone without a goodbye; its watch is dropped when it stops subscribing.
            }
        });
        await Task.WhenAll(told);
    }
}
