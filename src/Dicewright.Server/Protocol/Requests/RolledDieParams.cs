using Orleans;

namespace Dicewright.Server.Protocol.Requests;

/// <summary>The sender's roll, "number"; none when missing, which the room refuses as out of range.</summary>
[GenerateSerializer, Immutable]
public sealed record RolledDieParams(string? room, [property: Id(0)] long? number) : InRoomParams(room);
