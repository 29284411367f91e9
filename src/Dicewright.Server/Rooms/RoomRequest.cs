using Dicewright.Server.Protocol.Requests;

namespace Dicewright.Server.Rooms;

/// <summary>A room function from a signed-in player, as the gateway hands it to the rooms.</summary>
/// <param name="player">The row as the gateway read it for this request, when it did (requests that open a room).</param>
public sealed record RoomRequest(long playerId, string playerName, RequestFunction function, RoomParams parameters, IClientLink link, Storage.PlayerRow? player = null)
{
    /// <summary>The time stamp of room traffic (0 for requests that enter rooms), for the room's node of a cluster to take once more.</summary>
    public long stampTicks { get; init; }

    public long nowTicks { get; init; }
}
