using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>One player in a room sync: the four pawns' squares, in the player's own count, then the chances left.</summary>
[GenerateSerializer, Immutable]
public readonly record struct SyncedSeat([property: Id(0)] string name, [property: Id(1)] int[] squaresAndChances);
