namespace Dicewright.Server.Rooms;

/// <summary>Players in public matches and in rooms among friends, for the menu's counts.</summary>
public sealed record RoomCounts(int onlineMatches, int friendRooms);
