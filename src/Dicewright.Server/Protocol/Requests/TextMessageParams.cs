using Orleans;

namespace Dicewright.Server.Protocol.Requests;

/// <summary>Chat: "message" (empty when missing) and its "cost" in coins (0 when missing).</summary>
[GenerateSerializer, Immutable]
public sealed record TextMessageParams(string? room, [property: Id(0)] string message, [property: Id(1)] long cost) : InRoomParams(room);
