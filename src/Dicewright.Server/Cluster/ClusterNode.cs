using Dicewright.Server.Logic;
using Dicewright.Server.Storage;
using Microsoft.Extensions.Logging;
using Orleans;

namespace Dicewright.Server.Cluster;

/// <summary>
/// This node's part in the cluster, for the gateway: the players' grains, and this node's watch on
/// the identities other nodes change.
/// </summary>
public sealed class ClusterNode(IGrainFactory grains, ILoggerFactory loggers) : IIdentityWatch
{
    private static readonly TimeSpan resubscribeEvery = TimeSpan.FromSeconds(30);

    private readonly ILogger logger = loggers.CreateLogger("Dicewright.Server.Cluster");
    private readonly CancellationTokenSource stopping = new();
    private ServerContext? ctx;
    private IIdentityWatch? watchReference;
    private Task watching = Task.CompletedTask;

    public IGrainFactory grainFactory => grains;

    public IPlayerGrain player(long playerId) => grains.GetGrain<IPlayerGrain>(playerId);

    internal void attach(ServerContext context)
    {
        ctx = context;
        watchReference = grains.CreateObjectReference<IIdentityWatch>(this);
        watching = watchAsync(stopping.Token);
    }

    /// <summary>Resolves once this node is subscribed (tests wait for it before changing identities elsewhere).</summary>
    public Task subscribed => firstSubscription.Task;

    private readonly TaskCompletionSource firstSubscription = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private async Task watchAsync(CancellationToken ct)
    {
        var notices = grains.GetGrain<IIdentityNoticesGrain>(0);
        while (!ct.IsCancellationRequested)
        {
            var wait = resubscribeEvery;
            try
            {
                await notices.subscribe(watchReference!);
                firstSubscription.TrySetResult();
            }
            catch (Exception e) when (e is Orleans.Runtime.OrleansException or TimeoutException or InvalidOperationException)
            {
                // The silo is still starting, or the notices' node went away: try again soon.
                ClusterLog.watchFailed(logger, e);
                wait = TimeSpan.FromSeconds(1);
            }
            try
            {
                await Task.Delay(wait, ct);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    public async Task stopAsync()
    {
        await stopping.CancelAsync();
        await watching;
        if (watchReference is null)
            return;
        try
        {
            await grains.GetGrain<IIdentityNoticesGrain>(0).unsubscribe(watchReference).WaitAsync(TimeSpan.FromSeconds(2));
        }
        catch (Exception e) when (e is Orleans.Runtime.OrleansException or TimeoutException or InvalidOperationException or ObjectDisposedException)
        {
            // The cluster is going too; the subscription runs out by itself.
        }
        grains.DeleteObjectReference<IIdentityWatch>(watchReference);
    }

    /// <summary>Tells every node of a player's new key or name before the device hears the answer.</summary>
    internal Task identityChangedAsync(string? oldName, PlayerRow player) => this.player(player.id).identityChanged(oldName, player.name, player.authKey);

    Task IIdentityWatch.changed(IdentityNotice notice)
    {
        if (ctx is null)
            return Task.CompletedTask;
        if (notice.oldName is { } old && !string.Equals(PlayerRow.keyOf(old), PlayerRow.keyOf(notice.name), StringComparison.Ordinal))
            ctx.forget(old);
        ctx.remember(notice.playerId, notice.name, notice.key);
        return Task.CompletedTask;
    }
}
