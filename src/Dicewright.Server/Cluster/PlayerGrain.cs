using System.Diagnostics;
using Dicewright.Server.Gateway;
using Dicewright.Server.Hosting;
using Dicewright.Server.Storage;
using Orleans;

namespace Dicewright.Server.Cluster;

/// <summary>
/// One player's cluster-wide state. Nothing here needs to outlive the activation: the stamps of
/// requests that changed something are kept in storage with the change, a replay window's worth
/// of room stamps is all a lost activation forgets, and the copy of the row is read again.
/// </summary>
[Orleans.Placement.PreferLocalPlacement]
internal sealed partial class PlayerGrain(GameServerOptions options, IGrainFactory grains, GameServerService server, Microsoft.Extensions.Logging.ILogger<PlayerGrain> logger)
    : Grain, IPlayerGrain
{
    private readonly StampWindow stamps = new(options.ReplayWindowSeconds);
    private readonly TokenBucket rate = new(options.IdentityRequestBurst, options.IdentityRequestsPerSecond, Stopwatch.GetTimestamp());
    private string? room;

    // Whether this activation was told the room, or looked it up: an activation that follows one
    // lost with its node has heard nothing of the room the player sits in.
    private bool roomKnown;

    // The last committed row as heard of, by its version. A failed commit may or may not have kept
    // its change: then no copy is trusted until a node reads the row again after it.
    private PlayerRow? copy;
    private bool mustRead;
    private long changesHeard;

    private long id => this.GetPrimaryKeyLong();

    public Task<PlayerAdmission> admit(long stampTicks, long nowTicks)
    {
        if (stamps.seen(id, stampTicks, nowTicks))
            return Task.FromResult(new PlayerAdmission(Admission.StampSeen, none));
        if (!rate.tryTake(Stopwatch.GetTimestamp()))
            return Task.FromResult(new PlayerAdmission(Admission.RateExceeded, none));
        return Task.FromResult(new PlayerAdmission(stamps.tryAccept(id, stampTicks, nowTicks) ? Admission.Accepted : Admission.StampSeen, cached));
    }

    private CachedRow none => new(null, changesHeard);

    private CachedRow cached => new(mustRead ? null : copy, changesHeard);

    public Task<CachedRow> row() => Task.FromResult(cached);

    public Task rowRead(PlayerRow row, long generation)
    {
        // A change heard of since the node looked may be newer than what it read.
        if (generation == changesHeard && (copy is null || row.version >= copy.version))
        {
            copy = row;
            mustRead = false;
        }
        return Task.CompletedTask;
    }

    public Task rowCommitted(PlayerRow row)
    {
        changesHeard++;
        // Of two commits heard out of order, the later version stands.
        if (!mustRead && (copy is null || row.version > copy.version))
            copy = row;
        return Task.CompletedTask;
    }

    public Task rowUncertain()
    {
        changesHeard++;
        copy = null;
        mustRead = true;
        return Task.CompletedTask;
    }

    public Task identityChanged(string? oldName, string name, byte[] key)
        => grains.GetGrain<IIdentityNoticesGrain>(0).changed(new IdentityNotice(id, oldName, name, key));

    public async Task<string?> roomCode()
    {
        if (!roomKnown)
        {
            roomKnown = true;
            room ??= await unfinishedMatchRoomAsync();
        }
        return room;
    }

    // The room of the player's newest match that storage has running or settling (its people paid
    // their fees with it), so a device that comes back through any node is sent there before the
    // room announces itself; it may even live on a node that never went away.
    private async Task<string?> unfinishedMatchRoomAsync()
    {
        if (server.store is not { } store)
            return null;
        try
        {
            await using var tx = await store.beginAsync();
            foreach (var matchId in await tx.matchIdsOf(id, 3))
            {
                if (await tx.roomMatch(matchId) is (Rooms.RoomLedger.Running or Rooms.RoomLedger.Settling, var data))
                    return Rooms.MatchJournal.fromJson(matchId, data).roomCode;
            }
        }
        catch (System.Data.Common.DbException e)
        {
            matchNotLookedUp(logger, e, id);
        }
        return null;
    }

    public Task enteredRoom(string? code)
    {
        roomKnown = true;
        room = code;
        return Task.CompletedTask;
    }

    public Task leftRoom(string code)
    {
        roomKnown = true;
        if (string.Equals(room, code, StringComparison.OrdinalIgnoreCase))
            room = null;
        return Task.CompletedTask;
    }

    [Microsoft.Extensions.Logging.LoggerMessage(EventId = 921, Level = Microsoft.Extensions.Logging.LogLevel.Warning,
        Message = "the unfinished match of player {playerId} could not be looked up; its grain knows of no room until the player enters one")]
    private static partial void matchNotLookedUp(Microsoft.Extensions.Logging.ILogger logger, Exception e, long playerId);
}
