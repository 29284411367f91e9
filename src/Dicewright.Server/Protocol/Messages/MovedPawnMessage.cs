using System.Text.Json;
using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>A move the room took: "uuid", pawn "index", and "total_steps", the pawn's new square in its owner's count.</summary>
[GenerateSerializer, Immutable]
public sealed record MovedPawnMessage([property: Id(0)] string uuid, [property: Id(1)] int index, [property: Id(2)] int totalSteps) : ServerMessage
{
    public override RequestFunction function => RequestFunction.MovedPawn;

    public override void write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteString("uuid", uuid);
        json.WriteNumber("index", index);
        json.WriteNumber("total_steps", totalSteps);
        json.WriteEndObject();
    }
}
