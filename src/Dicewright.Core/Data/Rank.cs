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
}
