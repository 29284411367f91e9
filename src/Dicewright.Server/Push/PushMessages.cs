/*
 * Builds the text dictionaries that PushRelay.send encodes as one JSON frame, reading "function"
 * back for its log entry.
 */
using System.Globalization;
using Dicewright.Server.Storage;

namespace Dicewright.Server.Push;

/// <summary>The data messages the relay carries: text keys to text values.</summary>
public static class PushMessages
{
    /// <summary>
    /// The player's record goes in as JSON serialised to a string, so it is escaped inside the
    /// frame and needs a second parse.
    /// </summary>
    public static Dictionary<string, string> buddyRequest(PlayerRow from) => new()
    {
        ["function"] = "buddy_req",
        ["from_uuid"] = from.toRecord().ToJsonString(),
    };

    public static Dictionary<string, string> buddyAccepted(PlayerRow by) => new()
    {
        ["function"] = "accepted_buddy_request",
        ["from_uuid"] = by.toRecord().ToJsonString(),
    };

    /// <summary>
    /// Here "from_uuid" is the challenger string unchanged, not a record; 500 coins with powerups
    /// on become "500" and "1".
    /// </summary>
    public static Dictionary<string, string> challenge(string challenger, string roomCode, uint entryCoins, bool powerups, bool doubleOrNothing) => new()
    {
        ["function"] = "challenge",
        ["from_uuid"] = challenger,
        ["room_uuid"] = roomCode,
        ["entry_coins"] = entryCoins.ToString(CultureInfo.InvariantCulture),
        ["powerups_enabled"] = powerups ? "1" : "0",
        ["d_o_n"] = doubleOrNothing ? "1" : "0",
    };
}
