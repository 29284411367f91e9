using System.Text.Json;
using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>An answer with nothing in it, which the room handler passes over (a declined challenge's).</summary>
[GenerateSerializer, Immutable]
public sealed record EmptyMessage([property: Id(0)] RequestFunction code) : ServerMessage
{
    public override RequestFunction function => code;

    public override void write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteEndObject();
    }
}
