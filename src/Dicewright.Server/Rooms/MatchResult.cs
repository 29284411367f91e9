namespace Dicewright.Server.Rooms;

/// <summary>One person's outcome of a match: the place and the prize (0 for none).</summary>
public sealed record MatchResult(long playerId, int place, long prize);
