using Orleans;

namespace Dicewright.Server.Protocol.Requests;

/// <summary>The sender's move, pawn "index"; none when missing, which the room refuses.</summary>
[GenerateSerializer, Immutable]
public sealed record MovedPawnParams(string? room, [property: Id(0)] long? index) : InRoomParams(room);
