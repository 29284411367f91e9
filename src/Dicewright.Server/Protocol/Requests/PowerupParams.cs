using Orleans;

namespace Dicewright.Server.Protocol.Requests;

/// <summary>A boost, shield or zap bought for pawn "index" (0 when missing; a boost takes no pawn).</summary>
[GenerateSerializer, Immutable]
public sealed record PowerupParams(string? room, [property: Id(0)] long index) : InRoomParams(room);
