using System.Text.Json;
using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>A refusal under the function it answers: "error", the text the player is shown.</summary>
[GenerateSerializer, Immutable]
public sealed record ErrorMessage([property: Id(0)] RequestFunction code, [property: Id(1)] string text) : ServerMessage
{
    public override RequestFunction function => code;

    public override bool isError => true;

    public override void write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteString("error", text);
        json.WriteEndObject();
    }
}
