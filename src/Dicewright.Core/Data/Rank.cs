using System.Text.Json.Nodes;

namespace Dicewright.Core.Data;

/// <summary>One step of the rank ladder: what it needs in online wins and what it gives.</summary>
public struct Rank
{
    /// <summary>Localisation keys of the rank names, index = number - 1.</summary>
    public static readonly string[] rankNames =
    [
        "intern", "likableIntern", "employee", "teamLead", "regionalManager",
        "manager", "generalManager", "vicePresident", "president", "magnate",
    ];

    /// <summary><see cref="gemChance"/> of an entry the server sends without it.</summary>
    public const int defaultGemChance = 4;

    /// <summary><see cref="coinsOnComputerWin"/> of an entry the server sends without it.</summary>
    public const uint defaultCoinsOnComputerWin = 250;

    /// <summary>One picture per rank, index = number - 1, set by the rank ladder screen; null until then.</summary>
    public static object?[]? rankSprites;

    /// <summary>Looks a localisation key up in the language table; null until the localisation is loaded.</summary>
    public static Func<string, string>? localiser;

    public int number;
    public int winsNeeded;
    public int multiplier;
    public uint[] adRewards;
    public uint dailyCoins;
    public uint dailyCoinsInc;
    public int gemChance;
    public uint coinsOnComputerWin;

    /// <summary>Check-in reward of a 1-based day, in 32-bit arithmetic as the server computes it.</summary>
    public readonly uint dailyCoinsForDay(int day) => unchecked(dailyCoins + dailyCoinsInc * (uint)(Math.Max(day, 0) - 1));

    /// <summary>The localisation key of this rank's name.</summary>
    public readonly string localisedNameKey() => rankNames[Math.Clamp(number - 1, 0, rankNames.Length - 1)];

    /// <summary>This rank's name in the player's language; the key itself before the language table is loaded.</summary>
    public readonly string localisedName()
    {
        var key = localisedNameKey();
        return localiser?.Invoke(key) ?? key;
    }

    /// <summary>This rank's picture, or null when no pictures are set.</summary>
    public readonly object? sprite()
    {
        var sprites = rankSprites;
        var at = number - 1;
        return sprites is not null && at >= 0 && at < sprites.Length ? sprites[at] : null;
    }

    /// <summary>
    /// One ladder entry: [winsNeeded, multiplier, dailyCoins, adRewards, dailyCoinsInc, gemChance,
    /// coinsOnComputerWin]; an entry of fewer than 7 elements takes the two defaults for the last
    /// two. Null when the entry has fewer than 5 elements or an element of the wrong type.
    /// </summary>
    public static Rank? parse(JsonNode? entry, int number)
    {
        if (entry is not JsonArray e || e.Count < 5)
            return null;
        var rank = new Rank { number = number, gemChance = defaultGemChance, coinsOnComputerWin = defaultCoinsOnComputerWin };
        var ads = JsonRead.numberArray<uint>(e[3]);
        if (!JsonRead.tryNumber(e[0], out rank.winsNeeded)
            || !JsonRead.tryNumber(e[1], out rank.multiplier)
            || !JsonRead.tryNumber(e[2], out rank.dailyCoins)
            || ads is null
            || !JsonRead.tryNumber(e[4], out rank.dailyCoinsInc))
            return null;
        rank.adRewards = ads;
        if (e.Count >= 7 && (!JsonRead.tryNumber(e[5], out rank.gemChance) || !JsonRead.tryNumber(e[6], out rank.coinsOnComputerWin)))
            return null;
        return rank;
    }
}
