using System.Text.Json;
using System.Text.Json.Nodes;
using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>A place decided: "uuid", "position", and the prize in "coins" (0 for none).</summary>
[GenerateSerializer, Immutable]
public sealed record PlayerFinishedMessage([property: Id(0)] string uuid, [property: Id(1)] int position, [property: Id(2)] ulong coins) : ServerMessage
{
    public override RequestFunction function => RequestFunction.PlayerFinished;

    public override void write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteString("uuid", uuid);
        json.WriteNumber("position", position);
        json.WriteNumber("coins", coins);
        json.WriteEndObject();
    }

    /// <summary>The form a match journal keeps it in.</summary>
    public JsonObject toJson() => new() { ["uuid"] = uuid, ["position"] = position, ["coins"] = coins };

    public static PlayerFinishedMessage fromJson(JsonObject kept)
        => new((string)kept["uuid"]!, (int)kept["position"]!, (ulong)kept["coins"]!);
}
