namespace Dicewright.Server.Rooms;

/// <summary>
/// The seam between the gateway and rooms with matchmaking. The gateway calls
/// <see cref="handleAsync"/> for codes 7, 8, 9, 11 and 200 up, in the order the player sent them, and
/// sends the returned message as the answer (a room that answers only through the link returns its
/// own copy of the echo). Rooms keep their state on their own single-threaded owner, one per room,
/// so that they can later become grains; they reach coins, counters and pushes only through
/// <see cref="IRoomHost"/>, whose calls are idempotent by key.
/// </summary>
public interface IRoomService
{
    Task<Protocol.ServerMessage> handleAsync(RoomRequest request);

    /// <summary>The player's connection went away (for "PlayerDisconnected"). Called from the connection's own thread.</summary>
    void disconnected(long playerId, long connectionId);

    RoomCounts counts();

    /// <summary>Storage, economy and the relay are up: the rooms may settle what the last run left open.</summary>
    Task attachAsync(RoomBackend backend) => Task.CompletedTask;

    /// <summary>Rooms by kind and phase and the matchmaking queues, read without waiting on any room (the metrics).</summary>
    RoomCensus census() => RoomCensus.empty;

    /// <summary>Every live room of this process with its seats and turn (the operator's console).</summary>
    Task<IReadOnlyList<RoomSnapshot>> snapshotAsync() => Task.FromResult<IReadOnlyList<RoomSnapshot>>([]);

    /// <summary>The economy was reloaded: rooms opened from now on play by it; running ones keep theirs.</summary>
    void economyChanged(Economy.EconomyTables economy) { }

    /// <summary>Shutting down: running matches are refunded before this returns.</summary>
    Task shutdownAsync();
}
