using System.Text.Json;
using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>No answer to write: the room sent it through the player's link already, in order with its other traffic.</summary>
[GenerateSerializer, Immutable]
public sealed record SentThroughLink : ServerMessage
{
    public static readonly SentThroughLink instance = new();

    public override RequestFunction function => RequestFunction.None;

    public override void write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteEndObject();
    }
}
