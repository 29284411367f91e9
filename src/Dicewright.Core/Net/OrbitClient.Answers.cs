/*
 * Checks a server answer about the player and carries it into the client's state. An info answer
 * must have its required parts, and its positional my_player array must turn into a complete
 * record, before that record replaces the current one; a false result leaves the old one in place.
 * A profile edit changes only the name, in the credentials, the record and the preferences alike.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Data;

namespace Dicewright.Core.Net;

// How the answers that belong to the player's data are applied before the requester hears of them.
public sealed partial class OrbitClient
{
    // False when a required part is missing: the answer is then a server fault and changes nothing.
    private bool applyInfoAnswer(JsonObject answer)
    {
        // An absent part, a JSON null and a wrong type all fail these patterns.
        if (answer["misc"] is not JsonObject || answer["online_players"] is not JsonObject || answer["my_player"] is not JsonArray myPlayer)
        {
            log.LogError("info answer without misc, online_players or my_player");
            return false;
        }
        var record = readRecord(myPlayer);
        if (record is null)
        {
            log.LogError("info answer with an unreadable my_player");
            return false;
        }
        player = record;
        // With many clients in one process, each answer would overwrite the others' player in this
        // static.
        if (sharesProcessState)
            PlayerInfo.myInfo = record;
        return true;
    }

    private static PlayerInfo? readRecord(JsonArray list)
    {
        if (list.Count < 9)
            return null;
        try
        {
            // Slots are read by position. Only the picture in slot 5 may be null and becomes ""; a
            // null elsewhere throws and rejects the record.
            var record = new PlayerInfo
            {
                uuid = list[0]!.GetValue<string>(),
                wins = list[1]!.GetValue<int>(),
                losses = list[2]!.GetValue<int>(),
                coins = list[3]!.GetValue<ulong>(),
                gems = list[4]!.GetValue<ulong>(),
                profilePictureUrl = list[5]?.GetValue<string>() ?? "",
                computerWins = list[6]!.GetValue<int>(),
                computerLosses = list[7]!.GetValue<int>(),
                coinsWon = list[8]!.GetValue<ulong>(),
            };
            record.computeRank();
            return record;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException)
        {
            return null;
        }
    }

    private void applyEditProfile(JsonObject answer)
    {
        if (answer["new_uuid"]?.GetValue<string>() is not { Length: > 0 } newName || authTokenBytes is null)
            return;
        // The token stays the same; only the name it goes with changes.
        setAuth(newName, authTokenBytes);
        var record = localRecord();
        if (record is not null)
            record.uuid = newName;
        prefs.set("playerUUID", newName);
    }

    private void applyClaim(JsonObject answer)
    {
        _ = answer;
    }
}
