namespace Dicewright.Server.Storage;

/// <summary>Progress of one task (kind 0) or achievement (kind 1) of a player; tasks count per day.</summary>
public sealed record ProgressRow(int kind, int index, int counter, int pos, long day);
