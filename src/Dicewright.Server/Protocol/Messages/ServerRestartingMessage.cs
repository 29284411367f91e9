using System.Text.Json;
using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>The maintenance notice before a shutdown ("m", which the client does not use further).</summary>
[GenerateSerializer, Immutable]
public sealed record ServerRestartingMessage : ServerMessage
{
    public static readonly ServerRestartingMessage instance = new();

    public override RequestFunction function => RequestFunction.ServerBeingRestarted;

    public override void write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteNumber("m", 1);
        json.WriteEndObject();
    }
}
