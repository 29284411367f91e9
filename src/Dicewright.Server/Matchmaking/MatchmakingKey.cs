namespace Dicewright.Server.Matchmaking;

/// <summary>What players must share to be paired: room size, bet tier and mode.</summary>
public readonly record struct MatchmakingKey(int players, int betTier, bool powerups);
