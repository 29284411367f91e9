using System.Collections.Concurrent;
using Dicewright.Server.Economy;
using Dicewright.Server.Protocol;
using Dicewright.Server.Protocol.Requests;
using Dicewright.Server.Rooms;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Cluster;

/// <summary>
/// Rooms across the nodes of a cluster, in front of this node's own <see cref="RoomService"/>: a
/// matchmaking request goes to its queue key's grain (whose node holds that key's open rooms), a
/// room by code is opened here under a code taken in the whole cluster, and a player's requests go
/// to the node of the room the player sits in. A room on this node is reached without a hop.
/// </summary>
public sealed class ClusterRooms : IRoomService
{
    private readonly ClusterNode node;
    private readonly ILogger logger;
    private readonly LostNodes lostNodes;

    // Players connected here whose room is on another node, by that room's code.
    private readonly ConcurrentDictionary<long, string> elsewhere = new();

    public ClusterRooms(RoomService local, ClusterNode node, ILoggerFactory loggers, Orleans.Runtime.IClusterMembershipService membership, Orleans.Runtime.ILocalSiloDetails silo)
    {
        this.local = local;
        this.node = node;
        logger = loggers.CreateLogger("Dicewright.Server.Cluster");
        lostNodes = new LostNodes(membership, silo, logger);
        local.reserveCode = code => roomGrain(code).open(node.siloName);
        local.roomResumed = announceResumedAsync;
        node.rooms = local;
    }

    // Players type codes in either case; the grain of a code is that of its capitals.
    private IRoomGrain roomGrain(string code) => node.grainFactory.GetGrain<IRoomGrain>(code.ToUpperInvariant());

    /// <summary>The rooms this node holds.</summary>
    public RoomService local { get; }

    public async Task<ServerMessage> handleAsync(RoomRequest request)
    {
        switch (request.parameters)
        {
            case MakeMatchParams m:
                var key = MatchmakingGrain.keyOf(m.players, m.betTier, m.powerups);
                // The room the player sits in now, which a device asking again goes back to.
                var seatedIn = local.roomOf(request.playerId)?.code ?? elsewhere.GetValueOrDefault(request.playerId);
                return await viaAsync(request, call => node.grainFactory.GetGrain<IMatchmakingGrain>(key).enter(call with { seatedIn = seatedIn }), entry: true);
            case CreateRoomParams:
                return await hereAsync(request, entry: true);
            case JoinRoomParams or RejectChallengeParams:
                var joining = request.parameters is JoinRoomParams;
                var code = request.parameters is JoinRoomParams j ? j.code : ((RejectChallengeParams)request.parameters).code;
                if (code is null || local.hosts(code))
                    return await hereAsync(request, entry: joining);
                return await viaAsync(request, call => roomGrain(code).handle(call), entry: joining, code);
        }
        if (local.roomOf(request.playerId) is not null)
            return await local.handleAsync(request);
        // A device that reconnected to this node asks for a room another node holds.
        var room = elsewhere.TryGetValue(request.playerId, out var known) ? known : await node.player(request.playerId).roomCode();
        if (room is null || local.hosts(room))
            return await local.handleAsync(request);
        return await viaAsync(request, call => roomGrain(room).handle(call), entry: false, room);
    }

    private async Task<ServerMessage> hereAsync(RoomRequest request, bool entry)
    {
        var answer = await local.handleAsync(request);
        if (entry)
            await seatedAsync(request.playerId, local.roomOf(request.playerId)?.code);
        return answer;
    }

    private async Task<ServerMessage> viaAsync(RoomRequest request, Func<RoomCall, Task<RoomCallAnswer>> send, bool entry, string? roomCode = null)
    {
        RoomCallAnswer answer;
        try
        {
            answer = await send(node.callOf(request));
        }
        catch (Exception e) when (e is Orleans.Runtime.OrleansException or TimeoutException)
        {
            ClusterLog.roomUnreachable(logger, e, request.function.ToString(), request.playerId);
            return ServerMessage.error(request.function, "The server could not do this; please try again");
        }
        if (answer.replayed)
            throw new Gateway.HostileInputException("stamp seen");
        if (entry)
            await seatedAsync(request.playerId, answer.roomCode);
        else if (answer.roomCode is null && roomCode is not null)
        {
            // The room has ended: the player's next requests stay on this node.
            elsewhere.TryRemove(new KeyValuePair<long, string>(request.playerId, roomCode));
            _ = leftAsync(request.playerId, roomCode);
        }
        return answer.message.toMessage();
    }

    // The player's grain keeps the room, for a device that comes back through another node.
    private async Task seatedAsync(long playerId, string? code)
    {
        if (code is not null && !local.hosts(code))
            elsewhere[playerId] = code;
        else
            elsewhere.TryRemove(playerId, out _);
        try
        {
            await node.player(playerId).enteredRoom(code);
        }
        catch (Exception e) when (e is Orleans.Runtime.OrleansException or TimeoutException)
        {
            ClusterLog.roomUnreachable(logger, e, "seat", playerId);
        }
    }

    private async Task leftAsync(long playerId, string roomCode)
    {
        try
        {
            await node.player(playerId).leftRoom(roomCode);
        }
        catch (Exception e) when (e is Orleans.Runtime.OrleansException or TimeoutException)
        {
            ClusterLog.roomUnreachable(logger, e, "leave", playerId);
        }
    }

    // A room taken over from a node that is gone takes its code here, and its people's grains learn
    // where it is, so a device that comes back through any node reaches it. The code's grain may
    // still be active on a node without the room for a moment (it lets go when asked): try again.
    private async Task announceResumedAsync(string code, IReadOnlyCollection<long> people)
    {
        for (var attempt = 0; attempt < 10 && local.hosts(code); attempt++)
        {
            try
            {
                if (await roomGrain(code).open(node.siloName))
                    break;
            }
            catch (Exception e) when (e is Orleans.Runtime.OrleansException or TimeoutException)
            {
                ClusterLog.roomUnreachable(logger, e, "resume", 0);
            }
            await Task.Delay(TimeSpan.FromSeconds(1));
        }
        foreach (var id in people)
            await seatedAsync(id, code);
    }

    public void disconnected(long playerId, long connectionId)
    {
        local.disconnected(playerId, connectionId);
        if (elsewhere.TryGetValue(playerId, out var code))
            _ = tellAsync(code, playerId, connectionId);
    }

    private async Task tellAsync(string code, long playerId, long connectionId)
    {
        try
        {
            await roomGrain(code).disconnected(playerId, connectionId, node.delivery);
        }
        catch (Exception e) when (e is Orleans.Runtime.OrleansException or TimeoutException or InvalidOperationException)
        {
            ClusterLog.roomUnreachable(logger, e, "disconnect", playerId);
        }
    }

    public RoomCounts counts() => local.counts();

    public async Task attachAsync(RoomBackend backend)
    {
        await local.attachAsync(backend);
        // Once this node's own matches from before are back: a node the cluster declares dead from
        // now on has its matches taken over at once.
        lostNodes.start(local.takeOverFromDeadAsync);
    }

    /// <summary>Test seam: this node no longer takes over the matches of nodes the cluster declares dead.</summary>
    internal Task stopWatchingMembershipForTests() => lostNodes.stopAsync();

    public RoomCensus census() => local.census();

    public Task<IReadOnlyList<RoomSnapshot>> snapshotAsync() => local.snapshotAsync();

    public void economyChanged(EconomyTables economy) => local.economyChanged(economy);

    public async Task shutdownAsync()
    {
        await lostNodes.stopAsync();
        await local.shutdownAsync();
    }
}
