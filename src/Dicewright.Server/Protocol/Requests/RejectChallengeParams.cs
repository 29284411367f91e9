using Orleans;

namespace Dicewright.Server.Protocol.Requests;

/// <summary>A challenge declined: the room's code, from "room" or else "roomUUID"; none when neither is there.</summary>
[GenerateSerializer, Immutable]
public sealed record RejectChallengeParams([property: Id(0)] string? code) : RoomParams;
