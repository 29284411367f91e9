using System.Text.Json.Nodes;

namespace Dicewright.Core.Data;

/// <summary>The local player of the client process: its record and where it is kept.</summary>
public static class ClientPlayer
{
    /// <summary>The local player's record; null until loaded.</summary>
    public static PlayerInfo? myInfo;

    /// <summary>Loads <see cref="myInfo"/> from the cached record in the shared store; false when there is none or it is malformed.</summary>
    public static bool tryLoadMyInfo()
    {
        var stored = LUtils.prefs?.get<JsonNode?>(PlayerInfo.myInfoKey, null);
        if (stored is null)
            return false;
        var info = PlayerInfo.fromJson(stored);
        if (info is null)
            return false;
        myInfo = info;
        return true;
    }

    /// <summary>Writes the record's JSON form to the shared store under <paramref name="key"/> (no flush).</summary>
    public static void save(this PlayerInfo info, string key) => info.save(LUtils.prefs, key);
}
