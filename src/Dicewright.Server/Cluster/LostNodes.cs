using Microsoft.Extensions.Logging;
using Orleans.Runtime;

namespace Dicewright.Server.Cluster;

/// <summary>
/// Takes over here the matches of the nodes the cluster declares dead, as soon as it does, instead
/// of when their leases run out (which stays the way for a node outside the cluster, or when this
/// watch misses the news). Each silo carries its node's id as its name, the name its matches'
/// journal rows carry. A node declared dead stops as soon as it learns it, and its journal writes
/// fail once its rows name another node, so a match is never played in two places.
/// </summary>
internal sealed class LostNodes(IClusterMembershipService membership, ILocalSiloDetails silo, ILogger logger)
{
    private readonly CancellationTokenSource stopping = new();
    private readonly HashSet<SiloAddress> handled = [];
    private Task watching = Task.CompletedTask;

    /// <param name="takeOver">Takes over the matches of a node by its id; the number taken.</param>
    public void start(Func<string, Task<int>> takeOver) => watching = Task.Run(() => watchAsync(takeOver, stopping.Token));

    public async Task stopAsync()
    {
        await stopping.CancelAsync();
        await watching;
    }

    private async Task watchAsync(Func<string, Task<int>> takeOver, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(ct))
                    await lookAsync(snapshot, takeOver, ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                ClusterLog.membershipWatchFailed(logger, e);
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(1), ct);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private async Task lookAsync(ClusterMembershipSnapshot snapshot, Func<string, Task<int>> takeOver, CancellationToken ct)
    {
        foreach (var lost in deadNodes(snapshot, silo.SiloAddress, silo.Name).ToList())
        {
            // The latest word of the cluster: a node started again under its name meanwhile holds its matches.
            if (ct.IsCancellationRequested || handled.Contains(lost.SiloAddress) || !deadNodes(membership.CurrentSnapshot, silo.SiloAddress, silo.Name).Any(m => m.SiloAddress.Equals(lost.SiloAddress)))
                continue;
            try
            {
                var taken = await takeOver(lost.Name);
                handled.Add(lost.SiloAddress);
                if (taken > 0)
                    ClusterLog.nodeLost(logger, lost.Name, lost.SiloAddress.ToString(), taken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Tried again with the cluster's next word; the leases run out meanwhile all the same.
                ClusterLog.takeOverFailed(logger, e, lost.Name);
            }
        }
    }

    /// <summary>Whether the cluster declared the node of that id dead, and none of its name lives.</summary>
    internal static bool isDeclaredDead(ClusterMembershipSnapshot snapshot, ILocalSiloDetails silo, string nodeId)
        => deadNodes(snapshot, silo.SiloAddress, silo.Name).Any(m => m.Name == nodeId);

    /// <summary>
    /// The members declared dead that are not this node, under a name no member still in the cluster
    /// carries: a node started again under the same id takes its own matches back at its start.
    /// </summary>
    internal static IEnumerable<ClusterMember> deadNodes(ClusterMembershipSnapshot snapshot, SiloAddress self, string selfName)
    {
        var members = snapshot.Members.Values;
        var living = members.Where(m => m.Status != SiloStatus.Dead).Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
        return members.Where(m => m.Status == SiloStatus.Dead && !m.SiloAddress.Equals(self) && m.Name != selfName && !living.Contains(m.Name));
    }
}
