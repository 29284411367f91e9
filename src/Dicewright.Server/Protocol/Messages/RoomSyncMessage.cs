using System.Text.Json;
using System.Text.Json.Nodes;
using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>The room's state: "current", the player on turn (null for none), then under each player's name its squares and chances.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomSyncMessage([property: Id(0)] string? current, [property: Id(1)] SyncedSeat[] seats) : ServerMessage
{
    private const string Current = "current";

    public override RequestFunction function => RequestFunction.RoomSync;

    public override void write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        // One object: a player named "current" takes that key's place, as the tree this was built as did.
        var named = Array.FindIndex(seats, s => s.name == Current);
        if (named >= 0)
        {
            json.WritePropertyName(Current);
            writeValues(json, seats[named]);
        }
        else
            json.WriteString(Current, current);
        foreach (var seat in seats)
        {
            if (seat.name == Current)
                continue;
            json.WritePropertyName(seat.name);
            writeValues(json, seat);
        }
        json.WriteEndObject();
    }

    private static void writeValues(Utf8JsonWriter json, SyncedSeat seat)
    {
        json.WriteStartArray();
        foreach (var value in seat.squaresAndChances)
            json.WriteNumberValue(value);
        json.WriteEndArray();
    }

    /// <summary>The form a match journal keeps it in, key for key what is sent.</summary>
    public JsonObject toJson()
    {
        var state = new JsonObject { [Current] = current };
        foreach (var seat in seats)
            state[seat.name] = new JsonArray([.. seat.squaresAndChances.Select(v => (JsonNode)v)]);
        return state;
    }

    /// <summary>A kept state as it is sent again; a journal that kept none ("{}") is sent as it is.</summary>
    public static ServerMessage fromJson(JsonObject kept)
    {
        if (kept.Count == 0)
            return new EmptyMessage(RequestFunction.RoomSync);
        string? current = null;
        var seats = new List<SyncedSeat>(kept.Count);
        foreach (var (key, value) in kept)
        {
            if (value is JsonArray values)
                seats.Add(new SyncedSeat(key, [.. values.Select(v => (int)v!)]));
            else if (key == Current)
                current = (string?)value;
        }
        return new RoomSyncMessage(current, [.. seats]);
    }
}
