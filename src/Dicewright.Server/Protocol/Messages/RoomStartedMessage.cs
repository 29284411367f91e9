using System.Text.Json;
using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>The seat taken: the room's code "roomUUID", the records of the "players" already in it, its "bettier".</summary>
[GenerateSerializer, Immutable]
public sealed record RoomStartedMessage([property: Id(0)] string code, [property: Id(1)] PlayerCard[] players, [property: Id(2)] int betTier) : ServerMessage
{
    public override RequestFunction function => RequestFunction.RoomStarted;

    public override void write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteString("roomUUID", code);
        json.WriteStartArray("players");
        foreach (var player in players)
            player.write(json);
        json.WriteEndArray();
        json.WriteNumber("bettier", betTier);
        json.WriteEndObject();
    }
}
