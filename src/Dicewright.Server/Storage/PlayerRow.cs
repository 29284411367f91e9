using System.Text.Json.Nodes;

namespace Dicewright.Server.Storage;

/// <summary>One player as stored. Balances change only through the ledger.</summary>
public sealed class PlayerRow
{
    public long id;
    public string name = "";
    public byte[] authKey = [];
    public string? socialId;
    public string? relayToken;
    public string ppUrl = "";
    public int wins;
    public int losses;
    public long coins;
    public long gems;
    public long coinsWon;
    public int computerWins;
    public int computerLosses;
    public int adsLeft;
    public long lastAdWatch;
    public int spinsLeft;
    public long lastSpinTime;
    public int loginDays;
    public int dayClaimed;
    public long lastLoginDay = -1;
    public long offlineHourStart;
    public int offlineWinsInHour;
    public long createdAt;

    /// <summary>The key names are unique by: case does not make a different player.</summary>
    public static string keyOf(string name) => name.ToLowerInvariant();

    /// <summary>The nine-element record array the client reads.</summary>
    public JsonArray toRecord() => new(
        name, wins, losses, (ulong)Math.Max(coins, 0), (ulong)Math.Max(gems, 0), ppUrl, computerWins, computerLosses, (ulong)Math.Max(coinsWon, 0));
}
