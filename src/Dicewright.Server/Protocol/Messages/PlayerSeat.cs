using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>A player's server seat 0..3 in a match.</summary>
[GenerateSerializer, Immutable]
public readonly record struct PlayerSeat([property: Id(0)] string name, [property: Id(1)] int seat);
