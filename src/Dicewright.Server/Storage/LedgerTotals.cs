namespace Dicewright.Server.Storage;

/// <summary>Sums of a player's ledger rows.</summary>
public sealed record LedgerTotals(long coins, long gems, int rows);
