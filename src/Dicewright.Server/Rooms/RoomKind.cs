namespace Dicewright.Server.Rooms;

/// <summary>How a room came about: matchmaking, a code among friends, or a challenge of a buddy.</summary>
public enum RoomKind
{
    Regular = 0,
    Friends = 1,
    Challenge = 2,
}
