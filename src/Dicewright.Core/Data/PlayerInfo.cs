using Dicewright.Core.Rules;

namespace Dicewright.Core.Data;

/// <summary>The record of one player as the game server knows it.</summary>
public sealed class PlayerInfo
{
    /// <summary>Number of built-in avatar pictures; the last two are kept for computer players.</summary>
    public const int avatarCount = 52;

    /// <summary>The local player's record; null until loaded.</summary>
    public static PlayerInfo? myInfo;

    public string uuid = "";
    public int wins;
    public int losses;
    public ulong coins;
    public ulong gems;
    public ulong coinsWon;
    public int computerWins;
    public int computerLosses;
    public string profilePictureUrl = "";
    public Rank rank;

    public PlayerInfo() => rank = Ranks.computeRank(0);

    /// <summary>Recomputes <see cref="rank"/> after <see cref="wins"/> changed.</summary>
    public void computeRank() => rank = Ranks.computeRank(wins);

    /// <summary>The made-up record of seat <paramref name="num"/> of a match between people on one device.</summary>
    public static PlayerInfo makeGenericHumanPlayerInfo(int num, Random random) => new()
    {
        uuid = "Player " + num,
        profilePictureUrl = "ppIndex" + random.Next(avatarCount),
        coins = 0,
    };

    /// <summary>A computer opponent's record for a playing style.</summary>
    public static PlayerInfo makeComputerInfo(TeamStrategy strategy, Random random)
    {
        var name = strategy switch
        {
            TeamStrategy.SafeZoneHop => "ScaredyBot",
            TeamStrategy.Killer => "KillerBot",
            _ => random.Next(2) == 0 ? "Computer" : "NormieBot",
        };
        return new PlayerInfo
        {
            uuid = name,
            profilePictureUrl = "ppIndex" + (avatarCount - 2 + random.Next(2)),
            gems = (ulong)random.Next(2, 10) * Powerups.boostCost,
        };
    }
}
