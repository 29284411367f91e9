using System.Collections.Concurrent;
using Dicewright.Server.Gateway;
using Dicewright.Server.Logic;
using Dicewright.Server.Protocol;
using Dicewright.Server.Push;
using Dicewright.Server.Rooms;
using Dicewright.Server.Storage;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;

namespace Dicewright.Server.Cluster;

/// <summary>
/// This node's part in the cluster: the players' grains, this node's watch on the identities other
/// nodes change, and its way in for messages other nodes send to its connections and relay.
/// </summary>
public sealed class ClusterNode(IGrainFactory grains, ILoggerFactory loggers, ILocalSiloDetails silo)
    : IIdentityWatch, INodeDelivery
{
    private static readonly TimeSpan resubscribeEvery = TimeSpan.FromSeconds(30);

    private readonly ILogger logger = loggers.CreateLogger("Dicewright.Server.Cluster");
    private readonly CancellationTokenSource stopping = new();
    private ServerContext? ctx;
    private IIdentityWatch? watchReference;
    private Task watching = Task.CompletedTask;

    public IGrainFactory grainFactory => grains;

    public IPlayerGrain player(long playerId) => grains.GetGrain<IPlayerGrain>(playerId);

    /// <summary>This silo, as the room grains compare it.</summary>
    public string siloName => silo.SiloAddress.ToParsableString();

    private GatewayListener? gateway;
    private PushRelay? relay;
    private INodeDelivery? deliveryReference;
    // Weakly held: a room that ends drops its seats' links, and nothing else keeps them. While a
    // link has messages on their way its pump holds it, so one connection never has two pumps.
    private readonly ConcurrentDictionary<(INodeDelivery node, long connection), WeakReference<RemoteLink>> remoteLinks = new();
    private int linksMade;

    /// <summary>The reference other nodes reach this one's connections through.</summary>
    public INodeDelivery delivery => deliveryReference ?? throw new InvalidOperationException("the node is not attached");

    internal void attach(ServerContext context)
    {
        ctx = context;
        watchReference = grains.CreateObjectReference<IIdentityWatch>(this);
        deliveryReference = grains.CreateObjectReference<INodeDelivery>(this);
        watching = watchAsync(stopping.Token);
    }

    internal void attach(GatewayListener listener, PushRelay pushRelay, RequestRouter requests)
    {
        gateway = listener;
        router = requests;
        relay = pushRelay;
        pushRelay.elsewhere = (token, message) => _ = pushOnwardAsync(token, message);
        pushRelay.subscribedHere = token => _ = subscribedAsync(token);
        pushRelay.unsubscribedHere = token => _ = quietly(grains.GetGrain<IRelayTokenGrain>(token).unsubscribedAt(delivery));
    }

    private Task pushOnwardAsync(string token, IReadOnlyDictionary<string, string> message)
        => quietly(grains.GetGrain<IRelayTokenGrain>(token).send(new Dictionary<string, string>(message), ctx!.options.Clock.GetUtcNow()));

    private async Task subscribedAsync(string token)
    {
        try
        {
            foreach (var held in await grains.GetGrain<IRelayTokenGrain>(token).subscribedAt(delivery))
                relay?.sendHere(token, held);
        }
        catch (Exception e) when (e is OrleansException or TimeoutException or InvalidOperationException)
        {
            ClusterLog.relayUnreachable(logger, e);
        }
    }

    private async Task quietly(Task call)
    {
        try
        {
            await call;
        }
        catch (Exception e) when (e is OrleansException or TimeoutException or InvalidOperationException)
        {
            ClusterLog.relayUnreachable(logger, e);
        }
    }

    Task<bool> INodeDelivery.deliver(long connectionId, WireMessage[] messages)
    {
        if (gateway?.linkOf(connectionId) is not { } link)
            return Task.FromResult(false);
        link.cork();
        var sent = true;
        try
        {
            foreach (var m in messages)
                sent &= link.trySend(m.toMessage());
        }
        finally
        {
            link.uncork();
        }
        return Task.FromResult(sent);
    }

    Task INodeDelivery.push(string token, Dictionary<string, string> message)
    {
        relay?.sendHere(token, message);
        return Task.CompletedTask;
    }

    /// <summary>This node's rooms, once the cluster's routing is in front of them.</summary>
    internal RoomService? rooms;

    async Task<RoomCallAnswer> INodeDelivery.openQueued(RoomCall call)
    {
        var here = rooms ?? throw new InvalidOperationException("this node hosts no rooms");
        var answer = await Task.Run(() => here.openQueuedAsync(roomRequest(call)));
        return new RoomCallAnswer(WireMessage.of(answer), here.roomOf(call.playerId)?.code);
    }

    /// <summary>A room request that came from a node, with the link back to the player's connection there.</summary>
    internal RoomRequest roomRequest(RoomCall call)
        => new(call.playerId, call.playerName, (RequestFunction)call.function, call.parameters, linkFor(call.origin, call.connectionId),
            call.player?.toRow());

    internal RoomCall callOf(RoomRequest request)
        => new(request.playerId, request.playerName, (byte)request.function, request.parameters, delivery, request.link.connectionId,
            request.stampTicks, request.nowTicks, request.player is { } row ? PlayerSnapshot.of(row) : null);

    private RequestRouter? router;

    /// <summary>Room traffic another node passed on is taken here once more: a frame replayed on another node meets its first copy here.</summary>
    internal bool acceptPassedOn(RoomCall call)
        => call.stampTicks == 0 || router is null || call.origin.Equals(deliveryReference) // this node's gateway took it already
            || router.acceptPassedOn(call.playerId, call.stampTicks, call.nowTicks);

    private IClientLink linkFor(INodeDelivery origin, long connectionId)
    {
        if (origin.Equals(deliveryReference))
            return gateway?.linkOf(connectionId) ?? GoneLink.instance;
        var key = (origin, connectionId);
        while (true)
        {
            if (remoteLinks.TryGetValue(key, out var held))
            {
                if (held.TryGetTarget(out var alive))
                    return alive;
                remoteLinks.TryRemove(new KeyValuePair<(INodeDelivery, long), WeakReference<RemoteLink>>(key, held));
                continue;
            }
            var made = new RemoteLink(origin, connectionId, linkGone);
            if (remoteLinks.TryAdd(key, new WeakReference<RemoteLink>(made)))
            {
                if (Interlocked.Increment(ref linksMade) % 1024 == 0)
                    pruneLinks();
                return made;
            }
        }
    }

    private void pruneLinks()
    {
        foreach (var (key, held) in remoteLinks)
        {
            if (!held.TryGetTarget(out _))
                remoteLinks.TryRemove(new KeyValuePair<(INodeDelivery, long), WeakReference<RemoteLink>>(key, held));
        }
    }

    private void linkGone(RemoteLink link)
    {
        var key = (link.node, link.connectionId);
        if (remoteLinks.TryGetValue(key, out var held) && held.TryGetTarget(out var current) && ReferenceEquals(current, link))
            remoteLinks.TryRemove(new KeyValuePair<(INodeDelivery, long), WeakReference<RemoteLink>>(key, held));
    }

    private sealed class GoneLink : IClientLink
    {
        public static readonly GoneLink instance = new();

        public long connectionId => 0;

        public bool trySend(ServerMessage message) => false;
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
        if (deliveryReference is not null)
            grains.DeleteObjectReference<INodeDelivery>(deliveryReference);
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
