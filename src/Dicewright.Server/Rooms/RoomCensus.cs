using Dicewright.Server.Matchmaking;

namespace Dicewright.Server.Rooms;

/// <summary>Rooms by kind and phase (every pair, zeros included) and the open matchmaking queues, read without waiting on any room.</summary>
public sealed record RoomCensus(IReadOnlyDictionary<(RoomKind kind, RoomPhase phase), int> rooms, IReadOnlyList<QueueLength> queues)
{
    public static readonly RoomCensus empty = new(new Dictionary<(RoomKind, RoomPhase), int>(), []);
}

/// <summary>One matchmaking key's open rooms and the people waiting in them.</summary>
public readonly record struct QueueLength(MatchmakingKey key, int rooms, int people);
