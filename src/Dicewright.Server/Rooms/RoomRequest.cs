using Dicewright.Server.Protocol;

namespace Dicewright.Server.Rooms;

/// <summary>A room function from a signed-in player, as the gateway hands it to the rooms.</summary>
public sealed record RoomRequest(long playerId, string playerName, RequestFunction function, RequestParams parameters, IClientLink link);
