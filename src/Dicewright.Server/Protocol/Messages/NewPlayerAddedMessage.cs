/*
 * Announces a taken seat as a JSON object that nests the array PlayerCard writes.
 */
using System.Text.Json;
using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>Someone took a seat: "uuid" and the "player" record.</summary>
[GenerateSerializer, Immutable]
public sealed record NewPlayerAddedMessage([property: Id(0)] string uuid, [property: Id(1)] PlayerCard player) : ServerMessage
{
    public override RequestFunction function => RequestFunction.NewPlayerAdded;

    public override void write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteString("uuid", uuid);
        // The card writes a bare array, so its name must come first: inside an object the writer
        // refuses a value without one.
        json.WritePropertyName("player");
        player.write(json);
        json.WriteEndObject();
    }
}
