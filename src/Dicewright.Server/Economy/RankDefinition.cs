namespace Dicewright.Server.Economy;

/// <summary>One step of the server's rank ladder; <see cref="number"/> 1 is the lowest.</summary>
public sealed record RankDefinition(
    int number,
    int winsNeeded,
    int multiplier,
    uint dailyCoins,
    IReadOnlyList<uint> adRewards,
    uint dailyCoinsInc,
    int gemChance,
    uint coinsOnComputerWin)
{
    /// <summary>Check-in reward of a 1-based day, in the same 32-bit arithmetic as the client.</summary>
    public uint dailyCoinsForDay(int day) => unchecked(dailyCoins + dailyCoinsInc * (uint)(Math.Max(day, 0) - 1));
}
