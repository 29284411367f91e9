using System.Text.Json;
using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>A chat line under "TextMessage": "uuid", "message", and the "cost" the sender paid in coins.</summary>
[GenerateSerializer, Immutable]
public sealed record ChatMessage([property: Id(0)] string uuid, [property: Id(1)] string message, [property: Id(2)] long cost) : ServerMessage
{
    public override RequestFunction function => RequestFunction.TextMessage;

    public override void write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteString("uuid", uuid);
        json.WriteString("message", message);
        json.WriteNumber("cost", cost);
        json.WriteEndObject();
    }
}
