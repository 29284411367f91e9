using Dicewright.Server.Rooms;
using Orleans;
using Orleans.Runtime;

namespace Dicewright.Server.Cluster;

/// <summary>
/// One room of the cluster, by its code: the code is taken once in the whole cluster, and the
/// room's traffic from any node comes here, on the node whose rooms hold its state machine.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Takes the code for a room opened on the node <paramref name="node"/>; false when it is in use (or this activation is elsewhere).</summary>
    Task<bool> open(string node);

    Task<RoomCallAnswer> handle(RoomCall call);

    /// <summary>Seats a matchmaking entrant when this open room still takes one; null when it does not.</summary>
    Task<RoomCallAnswer?> joinQueued(RoomCall call);

    Task disconnected(long playerId, long connectionId, INodeDelivery origin);
}

[Orleans.Placement.PreferLocalPlacement]
internal sealed class RoomGrain(RoomService rooms, ClusterNode node, ILocalSiloDetails silo, IClusterMembershipService membership) : Grain, IRoomGrain
{
    private static readonly TimeSpan checkEvery = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan lookAgainAfter = TimeSpan.FromSeconds(2);

    private bool hosting;
    private IGrainTimer? keepAlive;
    private long lookedAt;
    private Func<Action, ITurnAlarm>? alarms;
    private readonly List<GrainAlarm> made = [];

    private string code => this.GetPrimaryKeyString();

    public Task<bool> open(string nodeName)
    {
        if (hosting && rooms.hosts(code))
            return Task.FromResult(false);
        // The room's state lives where it was opened; an activation elsewhere cannot hold it.
        if (nodeName != silo.SiloAddress.ToParsableString())
        {
            DeactivateOnIdle();
            return Task.FromResult(false);
        }
        hosting = true;
        keepAlive ??= this.RegisterGrainTimer(checkAsync, new GrainTimerCreationOptions(checkEvery, checkEvery) { KeepAlive = true });
        // The room's turns ring through this activation's timers from now on.
        alarms ??= ring => madeHere(new GrainAlarm(this, ring));
        rooms.grainHosts(code, alarms);
        return Task.FromResult(true);
    }

    private GrainAlarm madeHere(GrainAlarm alarm)
    {
        lock (made)
            made.Add(alarm);
        return alarm;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        if (alarms is not null)
            rooms.grainHostsNoMore(code, alarms);
        // A room that outlives this activation goes on with its clock's own timers: each alarm rings
        // once more, and the clock, finding its time not yet come, sets the time left on its own.
        List<GrainAlarm> ringing;
        lock (made)
            ringing = [.. made];
        foreach (var alarm in ringing)
            alarm.gone();
        // Orleans may end an activation whose room still lives here: the room takes its code back,
        // or requests from other nodes would reach a new activation elsewhere, without the room.
        if (hosting && rooms.hosts(code) && rooms.reserveCode is { } reserve)
            _ = Task.Run(() => takeBackAsync(reserve));
        return Task.CompletedTask;
    }

    private async Task takeBackAsync(Func<string, Task<bool>> reserve)
    {
        // A request from another node may have made an activation there first: it lets go when asked.
        for (var attempt = 0; attempt < 10 && rooms.hosts(code); attempt++)
        {
            await Task.Delay(TimeSpan.FromMilliseconds(100 + 400 * attempt));
            try
            {
                if (await reserve(code))
                    return;
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                ClusterLog.roomUnreachable(rooms.logger, e, "take back", 0);
            }
        }
    }

    // Kept while the room lives, then gone, so the code can be drawn again.
    private Task checkAsync(CancellationToken _)
    {
        if (!rooms.hosts(code))
        {
            hosting = false;
            if (alarms is not null)
                rooms.grainHostsNoMore(code, alarms);
            keepAlive?.Dispose();
            keepAlive = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }

    public async Task<RoomCallAnswer> handle(RoomCall call)
    {
        if (!node.acceptPassedOn(call))
            return RoomCallAnswer.replay;
        // Off the grain's scheduler: the room runs its own loop, which must not capture this activation's.
        var look = !hosting && mayLook();
        var answer = await Task.Run(async () =>
        {
            if (look)
                await resumeHereAsync();
            return await rooms.handleAsync(node.roomRequest(call));
        });
        return new RoomCallAnswer(WireMessage.of(answer), rooms.roomOf(call.playerId)?.code);
    }

    // A request for a room no node holds (its node is gone, so this activation is new): its match is
    // played on here from its journal when the cluster declared that node dead or its lease ran out,
    // claimed on that condition, so of the nodes that try (the survivors' watch on the membership,
    // their sweep of leases) one does. Otherwise the request is answered from what this node knows
    // of the player's matches. A node that takes it over takes this code for itself.
    private async Task resumeHereAsync()
    {
        try
        {
            await rooms.resumeCodeAsync(code, id => LostNodes.isDeclaredDead(membership.CurrentSnapshot, silo, id));
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
        {
            ClusterLog.roomNotTakenOver(rooms.logger, e, code);
        }
    }

    // While the lost node's lease still runs and the cluster has not declared it dead, the players'
    // requests would each read the journal: once every few seconds is enough.
    private bool mayLook()
    {
        var now = Environment.TickCount64;
        if (lookedAt != 0 && now - lookedAt < (long)lookAgainAfter.TotalMilliseconds)
            return false;
        lookedAt = now;
        return true;
    }

    public async Task<RoomCallAnswer?> joinQueued(RoomCall call)
    {
        if (!rooms.hosts(code))
            return null;
        var answer = await Task.Run(() => rooms.joinQueuedAsync(code, node.roomRequest(call)));
        return answer is null ? null : new RoomCallAnswer(WireMessage.of(answer), rooms.roomOf(call.playerId)?.code);
    }

    public Task disconnected(long playerId, long connectionId, INodeDelivery origin)
    {
        // Only the connection that sits in the room counts; a later one of the same player may have taken its seat.
        return Task.Run(() => rooms.disconnected(playerId, connectionId));
    }

    /// <summary>
    /// A turn alarm of this grain: a grain timer, made and changed on the grain's own scheduler (the
    /// room's loop only queues the change there), whose ringing interleaves with the grain's calls
    /// and only posts to the room's loop, so the room's state stays on its loop alone.
    /// </summary>
    private sealed class GrainAlarm : ITurnAlarm
    {
        private readonly IGrainContext context;
        private readonly Action ring;
        private IGrainTimer? timer;
        private volatile bool over;

        public GrainAlarm(RoomGrain grain, Action ring)
        {
            context = ((IGrainBase)grain).GrainContext;
            this.ring = ring;
            queue(() => timer = grain.RegisterGrainTimer(_ =>
            {
                ring();
                return Task.CompletedTask;
            }, new GrainTimerCreationOptions(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan) { Interleave = true }));
        }

        public bool set(TimeSpan wait) => !over && queue(() => timer?.Change(wait, Timeout.InfiniteTimeSpan));

        /// <summary>The activation is going: the clock is rung once so it sets its time on its own.</summary>
        public void gone()
        {
            over = true;
            ring();
        }

        private bool queue(Action action)
        {
            if (over || context.Deactivated.IsCompleted)
                return false;
            try
            {
                context.Scheduler.QueueAction(action);
                return true;
            }
            catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
            {
                return false;
            }
        }

        public void Dispose()
        {
            queue(() => timer?.Dispose());
            over = true;
        }
    }
}
