using System.Text.Json;
using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>The match begins: under "game", the room's code, the turn's "timeout" in seconds, "powerups" (1 on) and each player's seat.</summary>
[GenerateSerializer, Immutable]
public sealed record StartMatchMessage([property: Id(0)] string code, [property: Id(1)] double timeout, [property: Id(2)] bool powerups, [property: Id(3)] PlayerSeat[] seats) : ServerMessage
{
    public override RequestFunction function => RequestFunction.StartMatch;

    public override void write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteStartObject("game");
        json.WriteString("roomUUID", code);
        json.WriteNumber("timeout", timeout);
        json.WriteNumber("powerups", powerups ? 1 : 0);
        json.WriteStartObject("players");
        foreach (var seat in seats)
            json.WriteNumber(seat.name, seat.seat);
        json.WriteEndObject();
        json.WriteEndObject();
        json.WriteEndObject();
    }
}
