namespace Dicewright.Server.Rooms;

/// <summary>A live room as the operator sees it: its seats and whose turn it is, taken on the room's own loop.</summary>
public sealed record RoomSnapshot(string code, RoomKind kind, RoomPhase phase, int capacity, int betTier, bool powerups, bool doubleStakes,
    string matchId, DateTimeOffset createdAt, string? currentTurn, IReadOnlyList<SeatSnapshot> seats);

/// <summary>One seat: the person (or computer, player id 0), its server seat (-1 before the start), link, chances and the four pawns' steps.</summary>
public sealed record SeatSnapshot(string name, long playerId, int seat, bool connected, int chances, IReadOnlyList<int> pawns, string status);
