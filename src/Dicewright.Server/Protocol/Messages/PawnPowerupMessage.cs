/*
 * Writes the body that pawn power-ups share; derived records supply only the function code, which
 * alone tells a shield from a zap with equal fields.
 */
using System.Text.Json;
using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>A power-up bought for one pawn: "uuid", pawn "index".</summary>
[GenerateSerializer, Immutable]
public abstract record PawnPowerupMessage([property: Id(0)] string uuid, [property: Id(1)] long index) : ServerMessage
{
    public override void write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteString("uuid", uuid);
        json.WriteNumber("index", index);
        json.WriteEndObject();
    }
}
