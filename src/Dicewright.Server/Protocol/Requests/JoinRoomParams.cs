using Orleans;

namespace Dicewright.Server.Protocol.Requests;

/// <summary>A room joined by its code, "roomUUID".</summary>
[GenerateSerializer, Immutable]
public sealed record JoinRoomParams([property: Id(0)] string code) : RoomParams;
