/*
 * Supplies default limits that EconomyTables.parse overlays with the economy file's "limits"
 * object: a property the file leaves out keeps the value written here.
 */
namespace Dicewright.Server.Economy;

/// <summary>Limits and intervals of rewards, buddies and reports.</summary>
public sealed record EconomyLimits
{
    /// <summary>
    /// Each rank must list at least this many advert rewards, so raising it alone makes
    /// EconomyTables.validate reject the tables.
    /// </summary>
    public int maxAds { get; init; } = 5;
    public int adIntervalHours { get; init; } = 3;
    public int minSecondsBetweenAds { get; init; } = 10;
    public int maxSpins { get; init; } = 5;
    public int spinIntervalHours { get; init; } = 3;
    public int maxBuddies { get; init; } = 50;
    public int searchResults { get; init; } = 20;
    public int leaderboardSize { get; init; } = 100;
    public int offlineWinsPerReport { get; init; } = 20;
    public int offlineWinsPerHour { get; init; } = 30;
    public int offlineGamesPerReport { get; init; } = 40;
    public int offlinePowerupsPerReport { get; init; } = 200;
    public uint startCoins { get; init; } = 1000;
    public uint startGems { get; init; } = 20;
    public int clientCounterStep { get; init; } = 20;
    /// <summary>
    /// A list given in the economy file replaces these names instead of adding to them.
    /// </summary>
    public IReadOnlyList<string> clientReportedCounters { get; init; } = ["lm_plays", "lm_wins", "c_winstreak"];
}
