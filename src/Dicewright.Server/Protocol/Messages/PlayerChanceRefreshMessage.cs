/*
 * Reports the chances a player has left, as a total and not a change. For uuid "ann" with 2 left
 * the body is {"uuid":"ann","chances":2}; MessageBytes puts the function byte ahead of it.
 */
using System.Text.Json;
using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>A missed turn counted: "uuid" and the "chances" left.</summary>
[GenerateSerializer, Immutable]
public sealed record PlayerChanceRefreshMessage([property: Id(0)] string uuid, [property: Id(1)] int chances) : ServerMessage
{
    public override RequestFunction function => RequestFunction.PlayerChanceRefresh;

    public override void write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteString("uuid", uuid);
        json.WriteNumber("chances", chances);
        json.WriteEndObject();
    }
}
