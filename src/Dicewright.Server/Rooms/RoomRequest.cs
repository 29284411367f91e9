using Dicewright.Server.Protocol;

namespace Dicewright.Server.Rooms;

/// <summary>A room function from a signed-in player, as the gateway hands it to the rooms.</summary>
/// <param name="player">The row as the gateway read it for this request, when it did (requests that open a room).</param>
public sealed record RoomRequest(long playerId, string playerName, RequestFunction function, RequestParams parameters, IClientLink link, Storage.PlayerRow? player = null);
