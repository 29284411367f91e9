using System.Text.Json.Nodes;

namespace Dicewright.Server.Storage;

/// <summary>
/// One player as stored. Balances change only through the ledger. The player's grain holds a copy
/// of the last committed row; grain calls hand out copies of it, never the one held.
/// </summary>
[Orleans.GenerateSerializer]
public sealed class PlayerRow
{
    [Orleans.Id(0)] public long id;
    [Orleans.Id(1)] public string name = "";
    [Orleans.Id(2)] public byte[] authKey = [];
    [Orleans.Id(3)] public string? socialId;
    [Orleans.Id(4)] public string? relayToken;
    [Orleans.Id(5)] public string ppUrl = "";
    [Orleans.Id(6)] public int wins;
    [Orleans.Id(7)] public int losses;
    [Orleans.Id(8)] public long coins;
    [Orleans.Id(9)] public long gems;
    [Orleans.Id(10)] public long coinsWon;
    [Orleans.Id(11)] public int computerWins;
    [Orleans.Id(12)] public int computerLosses;
    [Orleans.Id(13)] public int adsLeft;
    [Orleans.Id(14)] public long lastAdWatch;
    [Orleans.Id(15)] public int spinsLeft;
    [Orleans.Id(16)] public long lastSpinTime;
    [Orleans.Id(17)] public int loginDays;
    [Orleans.Id(18)] public int dayClaimed;
    [Orleans.Id(19)] public long lastLoginDay = -1;
    [Orleans.Id(20)] public long offlineHourStart;
    [Orleans.Id(21)] public int offlineWinsInHour;
    [Orleans.Id(22)] public long createdAt;

    /// <summary>Counts the row's committed changes: of two copies the one with the higher version is the newer.</summary>
    [Orleans.Id(23)]
    public long version;

    /// <summary>A copy to change apart from this one (the key's bytes are replaced, never changed in place).</summary>
    public PlayerRow copy() => (PlayerRow)MemberwiseClone();

    /// <summary>The key names are unique by: case does not make a different player.</summary>
    public static string keyOf(string name) => name.ToLowerInvariant();

    /// <summary>The nine-element record array the client reads.</summary>
    public JsonArray toRecord() => new(
        name, wins, losses, (ulong)Math.Max(coins, 0), (ulong)Math.Max(gems, 0), ppUrl, computerWins, computerLosses, (ulong)Math.Max(coinsWon, 0));
}
