using System.Text.Json;
using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>A room message that only names the player it concerns: "uuid".</summary>
[GenerateSerializer, Immutable]
public abstract record PlayerMessage([property: Id(0)] string uuid) : ServerMessage
{
    public override void write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteString("uuid", uuid);
        json.WriteEndObject();
    }
}
