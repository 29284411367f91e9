using Orleans;

namespace Dicewright.Server.Protocol.Requests;

/// <summary>A seat in matchmaking: "players" 2..4, "bettier", "allow_powerups" (1 for power-ups).</summary>
[GenerateSerializer, Immutable]
public sealed record MakeMatchParams([property: Id(0)] int players, [property: Id(1)] int betTier, [property: Id(2)] bool powerups) : RoomParams;
