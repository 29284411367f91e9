using System.Text.Json;
using System.Text.Json.Nodes;
using Orleans;

namespace Dicewright.Server.Protocol.Messages;

/// <summary>
/// A player's record as rooms announce it: the array of name, wins, losses, coins, gems, picture,
/// computer wins and losses and coins won; a computer player of the server's ends with "A".
/// </summary>
[GenerateSerializer, Immutable]
public sealed record PlayerCard(
    [property: Id(0)] string name, [property: Id(1)] int wins, [property: Id(2)] int losses, [property: Id(3)] ulong coins, [property: Id(4)] ulong gems,
    [property: Id(5)] string pictureUrl, [property: Id(6)] int computerWins, [property: Id(7)] int computerLosses, [property: Id(8)] ulong coinsWon,
    [property: Id(9)] bool computer)
{
    private const string ComputerMark = "A";

    public void write(Utf8JsonWriter json)
    {
        json.WriteStartArray();
        json.WriteStringValue(name);
        json.WriteNumberValue(wins);
        json.WriteNumberValue(losses);
        json.WriteNumberValue(coins);
        json.WriteNumberValue(gems);
        json.WriteStringValue(pictureUrl);
        json.WriteNumberValue(computerWins);
        json.WriteNumberValue(computerLosses);
        json.WriteNumberValue(coinsWon);
        if (computer)
            json.WriteStringValue(ComputerMark);
        json.WriteEndArray();
    }

    /// <summary>The array form, as a match journal keeps it and the rules engine's record reads it.</summary>
    public JsonArray toJson()
    {
        var array = new JsonArray(name, wins, losses, coins, gems, pictureUrl, computerWins, computerLosses, coinsWon);
        if (computer)
            array.Add(ComputerMark);
        return array;
    }

    public static PlayerCard fromJson(JsonArray a)
        => new((string)a[0]!, (int)a[1]!, (int)a[2]!, (ulong)a[3]!, (ulong)a[4]!, (string)a[5]!, (int)a[6]!, (int)a[7]!, (ulong)a[8]!,
            a.Count > 9 && a[9] is JsonValue mark && mark.TryGetValue<string>(out var text) && text == ComputerMark);
}
