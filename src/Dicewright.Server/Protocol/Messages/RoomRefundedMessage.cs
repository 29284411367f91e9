using System.Text.Json;
using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>The answer to a room sync for a match that was called off: the coins "refunded" to the player.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomRefundedMessage([property: Id(0)] long refunded) : ServerMessage
{
    public override RequestFunction function => RequestFunction.RoomSync;

    public override void write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteNumber("refunded", refunded);
        json.WriteEndObject();
    }
}
