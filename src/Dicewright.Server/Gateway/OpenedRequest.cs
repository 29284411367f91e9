using System.Text.Json.Nodes;
using Dicewright.Server.Protocol.Requests;

namespace Dicewright.Server.Gateway;

/// <summary>
/// A request opened on its connection's path: decrypted, parsed and its stamp checked. A room
/// function comes with its record, every other function with its JSON tree.
/// </summary>
internal sealed record OpenedRequest(
    string identity,
    bool registering,
    long playerId,
    byte[] key,
    RequestFunction function,
    JsonObject? json,
    RoomParams? room,
    long stampTicks,
    long nowTicks,
    double stamp)
{
    /// <summary>Traffic inside a room: goes straight to the room, no storage on the way.</summary>
    public bool inRoomTraffic => !registering && (byte)function >= 200 && function != RequestFunction.ServerBeingRestarted;
}
