using Orleans;

namespace Dicewright.Server.Protocol.Requests;

/// <summary>
/// The parameters of one room function as the gateway read them from the frame (<see cref="RoomParamsReader"/>),
/// one record per function; they cross to the room's node as they are.
/// </summary>
[GenerateSerializer, Immutable]
public abstract record RoomParams;
