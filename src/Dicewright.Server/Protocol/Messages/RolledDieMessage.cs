/*
 * Carries a roll as the roller's uuid and the number, written just as given. The record checks no
 * range, so any limit has to be applied before it is built.
 */
using System.Text.Json;
using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>A roll the room took, to every seat: "uuid", "number".</summary>
[GenerateSerializer, Immutable]
public sealed record RolledDieMessage([property: Id(0)] string uuid, [property: Id(1)] long number) : ServerMessage
{
    public override RequestFunction function => RequestFunction.RolledDie;

    public override void write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteString("uuid", uuid);
        json.WriteNumber("number", number);
        json.WriteEndObject();
    }
}
