namespace Dicewright.Server.Storage;

/// <summary>
/// A player's check of sixes carried between matches: its score, the rolls checked, and when it
/// flagged the player (null while it has not, or once an operator cleared it).
/// </summary>
public sealed record DiceCheckRow(long playerId, double score, long rolls, long? flaggedAt);
