using Orleans;

namespace Dicewright.Server.Protocol.Requests;

/// <summary>A room by code, or a challenge of a buddy (both functions carry the same fields): "bettier", "challengedUUID", "allow_powerups".</summary>
[GenerateSerializer, Immutable]
public sealed record CreateRoomParams([property: Id(0)] int betTier, [property: Id(1)] string? challengedName, [property: Id(2)] bool powerups) : RoomParams;
