using Orleans;

namespace Dicewright.Server.Protocol.Requests;

/// <summary>
/// A function inside the player's room with no fields of its own ("RoomSync", "StartMatch",
/// "QuitRoom", and the codes a room refuses); "room" names the room the device means, when it does.
/// </summary>
[GenerateSerializer, Immutable]
public record InRoomParams([property: Id(0)] string? room) : RoomParams;
